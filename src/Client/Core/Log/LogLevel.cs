namespace Client.Core;

/// <summary>Log levels; a line is written when its level is at or above the configured one.</summary>
public enum LogLevel
{
    All = 0,
    Debug = 1,
    Test = 1,
    RInfo = 2,
    LInfo = 3,
    Warning = 4,
    Error = 5,
    Fatal = 6,
    Off = 7,
    UnKnow = 99999,
}

/// <summary>Hands a record's formatted lines to the printer's owner.</summary>
public delegate void LogPopup(List<string> iLogs);

/// <summary>Read side of a log record.</summary>
public interface ILogData
{
    long No { get; }
    long CostTime { get; }
    LogLevel Level { get; }
    string? Log { get; }
}

/// <summary>A log record: sequence number, level and text.</summary>
public class LogData : ClassExtension, ILogData
{
    private long _no;
    private long _costTime;
    private LogLevel _level = LogLevel.UnKnow;
    private string? _log;

    public virtual long No => _no;

    /// <summary>Never set; always 0.</summary>
    public virtual long CostTime => _costTime;

    public virtual LogLevel Level => _level;

    public virtual string? Log => _log;

    /// <summary>Makes a record; <paramref name="iIsBuild"/> is ignored.</summary>
    public static LogData Create(long iNo, string? iLog, LogLevel iLevel, bool iIsBuild)
    {
        _ = iIsBuild;
        return new LogData { _no = iNo, _log = iLog, _level = iLevel, _costTime = 0 };
    }

    /// <summary>The level tag: "[T]", "[RI]", "[LI]", "[W]", "[E]", "[F]"; "[RI]" outside 1..6; empty on mobile.</summary>
    public static string GetLevelTag(LogLevel iLevel)
    {
        if (CorePlatform.IsMobilePlatform)
        {
            return string.Empty;
        }
        return iLevel switch
        {
            LogLevel.Debug => "[T]",
            LogLevel.RInfo => "[RI]",
            LogLevel.LInfo => "[LI]",
            LogLevel.Warning => "[W]",
            LogLevel.Error => "[E]",
            LogLevel.Fatal => "[F]",
            _ => "[RI]",
        };
    }

    /// <summary>
    /// The record's line: "{time} +({cost} ms) [{no}]" + " " + tag + " " + text, the time of day taken now.
    /// A text with line feeds stays one line entry.
    /// </summary>
    public static List<string> GenerateLog(long iNo, LogLevel iLevel, string? iLog, long iCostTime)
    {
        var time = UtilsTime.ConvertByFormat(UtilsTime.GetCurDateTimeTicks(), DateFormat.HhMmSsMs);
        var header = string.Concat(time, " +(", iCostTime.ToString(System.Globalization.CultureInfo.InvariantCulture), " ms) [",
            iNo.ToString(System.Globalization.CultureInfo.InvariantCulture), "]");
        return new List<string>(1) { string.Concat(header, " ", GetLevelTag(iLevel), " ", iLog) };
    }

    /// <summary>Writes a line to the console with the entry kind of its level. Never throws.</summary>
    internal static void WriteConsole(LogLevel iLevel, string? iLine)
    {
        if (string.IsNullOrEmpty(iLine))
        {
            return;
        }
        try
        {
            var kind = iLevel switch
            {
                LogLevel.Warning => Engine.ConsoleEntryKind.Warning,
                LogLevel.Error or LogLevel.Fatal => Engine.ConsoleEntryKind.Error,
                _ => Engine.ConsoleEntryKind.Log,
            };
            CorePlatform.Console.Write(kind, iLine, BodyStart(iLine));
        }
        catch (Exception)
        {
            // A failing console must not reach the caller of a log method.
        }
    }

    /// <summary>
    /// Where the text of a line built by <see cref="GenerateLog"/> begins: after "+(cost ms) [no]", one blank, the
    /// level tag (empty on mobile) and its blank. 0 for a line without that header.
    /// </summary>
    internal static int BodyStart(string iLine)
    {
        int cost = iLine.IndexOf(" ms) [", StringComparison.Ordinal);
        if (cost < 0)
        {
            return 0;
        }
        int number = iLine.IndexOf("] ", cost + 6, StringComparison.Ordinal);
        if (number < 0)
        {
            return 0;
        }
        int body = number + 2;
        if (body < iLine.Length && iLine[body] == '[')
        {
            int tag = iLine.IndexOf("] ", body, StringComparison.Ordinal);
            return tag < 0 ? body : tag + 2;
        }
        return body < iLine.Length && iLine[body] == ' ' ? body + 1 : body;
    }
}
