using System.Globalization;

namespace Client.Core;

/// <summary>Patterns of <see cref="UtilsTime.ConvertDateFormat"/>; every character but the fields is written as it stands.</summary>
public enum DateFormat
{
    YyyyMmDdHhMmSsMs = 0,
    YyyyMmDdHhMmSs = 1,
    YyyyMmDdHhMmSs_0 = 2,
    YyyyMmDdTHhMmSsZ = 3,
    YyyyMmDdHhMm = 4,
    YyyyMmDdHh = 5,
    YyyyMmDd = 6,
    YyyyMm = 7,
    MmDdYyyy = 8,
    MmDd = 9,
    HhMmSsMs = 10,
    HhMmSs = 11,
    HhMm = 12,
    MmSsMs = 13,
    MmSs = 14,
    SsMs = 15,
    Ss = 16,
}

/// <summary>
/// Framework timestamps: milliseconds from 1970-01-01 00:00 with both sides read as local wall-clock time, i.e.
/// Unix milliseconds plus the local zone's offset on 1970-01-01. Every text is culture-invariant. Any thread.
/// </summary>
public static class UtilsTime
{
    public const int START_YEAR = 1970;
    public const int START_MONTH = 1;
    public const int START_DAY = 1;

    private static readonly string[] _patterns =
    {
        "yyyy/MM/dd HH:mm:ss.ff", "yyyy/MM/dd HH:mm:ss", "yyyyMMddHHmmss", "yyyy-MM-ddTHH:mm:ssZ",
        "yyyy/MM/dd HH:mm", "yyyy/MM/dd HH", "yyyy/MM/dd", "yyyy/MM", "MM/dd/yyyy", "MM/dd", "HH:mm:ss.ff",
        "HH:mm:ss", "HH:mm", "mm:ss.ff", "mm:ss", "ss.ff", "ss",
    };

    private static readonly DateTime _stdDateTime = new(START_YEAR, START_MONTH, START_DAY, 0, 0, 0, DateTimeKind.Unspecified);
    private static TimeProvider _clock = TimeProvider.System;
    private static EpochCache? _epoch;

    /// <summary>Clock and local zone of every time operation of the framework; tests put a fake here.</summary>
    public static TimeProvider Clock
    {
        get => Volatile.Read(ref _clock);
        set => Volatile.Write(ref _clock, value ?? TimeProvider.System);
    }

    public static string ConvertDateFormat(DateFormat iFormat)
    {
        var index = (int)iFormat;
        return index >= 0 && index < _patterns.Length ? _patterns[index] : _patterns[(int)DateFormat.YyyyMmDdHhMm];
    }

    public static DateTime GetStdDataTime() => _stdDateTime;

    /// <summary>The current local wall-clock time of <see cref="Clock"/>.</summary>
    public static DateTime GetLocalNow() => Clock.GetLocalNow().DateTime;

    public static long GetCurDateTimeTicks() => (Clock.GetUtcNow().UtcDateTime.Ticks - EpochUtcTicks()) / 10000;

    /// <summary>Timestamp of a moment; a moment without a zone is local time.</summary>
    public static long GetDateTimeTicks(DateTime iDateTime) => (ToUtcTicks(iDateTime) - EpochUtcTicks()) / 10000;

    /// <summary>Timestamp of a local date text in the order of <paramref name="iFormat"/>; an unparsable text throws.</summary>
    public static long GetDateTimeTicks(string iDateTime, DateFormat iFormat) =>
        GetDateTimeTicks(ParseLocal(iDateTime, iFormat));

    /// <summary>
    /// "Invalid" for a timestamp of 0 or less, or beyond the last date the calendar holds (a corrupt stored time
    /// must not throw); otherwise epoch + timestamp, without zone conversion.
    /// </summary>
    public static string ConvertByFormat(long iTimeTicks, DateFormat iFormat)
    {
        if (iTimeTicks <= 0 || iTimeTicks > (DateTime.MaxValue.Ticks - _stdDateTime.Ticks) / 10000)
        {
            return "Invalid";
        }
        return _stdDateTime.AddTicks(iTimeTicks * 10000).ToString(ConvertDateFormat(iFormat), CultureInfo.InvariantCulture);
    }

    public static long ConvertToMilliSecond(long iValue) => iValue / 10000;

    /// <summary>Milliseconds between two instants in 100-ns units; 0 below 2 ms, negative differences included.</summary>
    public static long GetDeltaDateTimeTicks(long iStart, long iCurrent)
    {
        var delta = iCurrent - iStart;
        return delta < 20000 ? 0 : delta / 10000;
    }

    public static string GetDisplayDeltaTime(long iStart, long iCurrent, bool iIsShort) =>
        GetDisplayDeltaTime(iCurrent - iStart, iIsShort);

    /// <summary>Duration text of <paramref name="iTime"/>, a duration in 100-ns units (what the callers pass).</summary>
    public static string GetDisplayDeltaTime(long iTime, bool iIsShort) =>
        FormatDuration(GetDeltaDateTimeTicks(0, iTime), iIsShort);

    /// <summary>Duration text of <paramref name="iMilliseconds"/> by the table of boundaries 999, 60,000 and 3,599,999.</summary>
    public static string FormatDuration(long iMilliseconds, bool iIsShort)
    {
        var d = iMilliseconds;
        var s = d / 1000;
        var m = s / 60;
        var sec = s - 60 * m;
        var ms = d - 1000 * s;
        var h = m / 60;
        var min = m - 60 * h;
        var inv = CultureInfo.InvariantCulture;
        if (d >= 0 && d <= 999)
        {
            return string.Format(inv, "{0} ms", d);
        }
        if (d >= 1000 && d <= 60000)
        {
            return iIsShort ? string.Format(inv, "{0} s", s) : string.Format(inv, "{0} s {1} ms", s, ms);
        }
        if (d >= 60001 && d <= 3599999)
        {
            return iIsShort ? string.Format(inv, "{0} m {1} s", m, sec) : string.Format(inv, "{0} m {1} s {2} ms", m, sec, ms);
        }
        return iIsShort
            ? string.Format(inv, "{0} h {1} m {2} s", h, min, sec)
            : string.Format(inv, "{0} h {1} m {2} s {3} ms", h, min, sec, ms);
    }

    /// <summary>Spins on the wall clock (no sleep) for at least the given milliseconds.</summary>
    public static void WaitForAWhile(long iWaitTime)
    {
        if (iWaitTime < 0)
        {
            return;
        }
        var start = Clock.GetTimestamp();
        while (Clock.GetElapsedTime(start).TotalMilliseconds < iWaitTime)
        {
            Thread.SpinWait(20);
        }
    }

    /// <summary>False for an empty text or "-"; otherwise whether the local now is before the date.</summary>
    public static bool IsBeforeDate(string? iStartDate, DateFormat iFormat)
    {
        if (string.IsNullOrEmpty(iStartDate) || iStartDate == "-")
        {
            return false;
        }
        return GetLocalNow() < ParseLocal(iStartDate, iFormat);
    }

    /// <summary>
    /// Whether the local now lies in the window [start date's midnight, end date's midnight); "-" or empty leaves
    /// a side open. Dates are compared as local dates with local now.
    /// </summary>
    public static bool CheckDate(string? iStartDate, string? iEndDate, DateFormat iFormat)
    {
        var now = GetLocalNow();
        if (!string.IsNullOrEmpty(iStartDate) && iStartDate != "-")
        {
            if (now < ParseLocal(iStartDate, iFormat).Date)
            {
                return false;
            }
        }
        if (string.IsNullOrEmpty(iEndDate) || iEndDate == "-")
        {
            return true;
        }
        return ParseLocal(iEndDate, iFormat).Date > now;
    }

    private static DateTime ParseLocal(string iText, DateFormat iFormat)
    {
        var pattern = ConvertDateFormat(iFormat);
        var inv = CultureInfo.InvariantCulture;
        if (DateTime.TryParseExact(iText, pattern, inv, DateTimeStyles.AllowWhiteSpaces, out var exact))
        {
            return DateTime.SpecifyKind(exact, DateTimeKind.Unspecified);
        }
        // Lenient: the usual written forms, with the pattern's order of month and day.
        var culture = pattern.StartsWith("MM", StringComparison.Ordinal) ? CultureInfo.GetCultureInfo("en-US") : inv;
        var parsed = DateTime.Parse(iText, culture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.NoCurrentDateDefault);
        return DateTime.SpecifyKind(parsed, DateTimeKind.Unspecified);
    }

    private static long ToUtcTicks(DateTime iMoment)
    {
        if (iMoment.Kind == DateTimeKind.Utc)
        {
            return iMoment.Ticks;
        }
        var zone = iMoment.Kind == DateTimeKind.Local && ReferenceEquals(Clock, TimeProvider.System)
            ? TimeZoneInfo.Local
            : Clock.LocalTimeZone;
        return iMoment.Ticks - zone.GetUtcOffset(DateTime.SpecifyKind(iMoment, DateTimeKind.Unspecified)).Ticks;
    }

    // The epoch in UTC ticks for the clock's local zone, cached per zone.
    private static long EpochUtcTicks()
    {
        var zone = Clock.LocalTimeZone;
        var cache = Volatile.Read(ref _epoch);
        if (cache == null || !ReferenceEquals(cache.Zone, zone))
        {
            cache = new EpochCache(zone, _stdDateTime.Ticks - zone.GetUtcOffset(_stdDateTime).Ticks);
            Volatile.Write(ref _epoch, cache);
        }
        return cache.UtcTicks;
    }

    private sealed record EpochCache(TimeZoneInfo Zone, long UtcTicks);
}
