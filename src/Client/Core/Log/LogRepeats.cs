using System.Diagnostics;
using System.Globalization;

namespace Client.Core;

/// <summary>
/// Counts error lines that repeat within a second instead of writing each one: the first line of a text is written,
/// its repeats within the next second are only counted, and the count is written as one line when the second has
/// passed and the text comes again, when the text is pushed out by others, or at a flush. A peer that sends one bad
/// frame after another then costs two lines a second, not one per frame. Any thread.
/// </summary>
internal static class LogRepeats
{
    /// <summary>Texts followed at once; a flood that alternates between more texts than this is written as it comes.</summary>
    public const int Tracked = 16;

    private static long _window = Stopwatch.Frequency;

    /// <summary>The counting window in stopwatch ticks (one second; tests shorten it).</summary>
    internal static long WindowTicks { get => Interlocked.Read(ref _window); set => Interlocked.Exchange(ref _window, value); }
    private static readonly object _lock = new();
    private static readonly List<Entry> _entries = new(Tracked);

    private sealed class Entry
    {
        public LogLevel Level;
        public string Text = "";
        public long Since;
        public long LastSeen;
        public int Repeats;
    }

    /// <summary>True when the line is only counted; otherwise the caller writes it (after any count now due).</summary>
    public static bool Suppress(LogLevel iLevel, string? iText)
    {
        if (string.IsNullOrEmpty(iText))
        {
            return false;
        }
        long now = Stopwatch.GetTimestamp();
        (LogLevel Level, string Text, int Count) due = default;
        lock (_lock)
        {
            Entry? entry = null;
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Level == iLevel && string.Equals(e.Text, iText, StringComparison.Ordinal))
                {
                    entry = e;
                    break;
                }
            }
            if (entry != null && now - entry.Since < WindowTicks)
            {
                entry.Repeats++;
                entry.LastSeen = now;
                return true;
            }
            if (entry == null)
            {
                if (_entries.Count >= Tracked)
                {
                    // The text seen longest ago makes room, its count written first.
                    int oldest = 0;
                    for (int i = 1; i < _entries.Count; i++)
                    {
                        if (_entries[i].LastSeen < _entries[oldest].LastSeen)
                        {
                            oldest = i;
                        }
                    }
                    entry = _entries[oldest];
                    if (entry.Repeats > 0)
                    {
                        due = (entry.Level, entry.Text, entry.Repeats);
                    }
                }
                else
                {
                    entry = new Entry();
                    _entries.Add(entry);
                }
                entry.Level = iLevel;
                entry.Text = iText;
            }
            else if (entry.Repeats > 0)
            {
                due = (entry.Level, entry.Text, entry.Repeats);
            }
            entry.Since = now;
            entry.LastSeen = now;
            entry.Repeats = 0;
        }
        if (due.Count > 0)
        {
            Loger.OutputLogDetail(due.Level, RepeatLine(due.Text!, due.Count));
        }
        return false;
    }

    /// <summary>Writes every count not yet written (a flush, the end of the run).</summary>
    public static void WriteCounts()
    {
        var due = new List<(LogLevel, string, int)>();
        lock (_lock)
        {
            foreach (var e in _entries)
            {
                if (e.Repeats > 0)
                {
                    due.Add((e.Level, e.Text, e.Repeats));
                    e.Repeats = 0;
                }
            }
        }
        foreach (var (level, text, count) in due)
        {
            Loger.OutputLogDetail(level, RepeatLine(text, count));
        }
    }

    /// <summary>Forgets every text (tests).</summary>
    public static void Reset()
    {
        lock (_lock)
        {
            _entries.Clear();
        }
        WindowTicks = Stopwatch.Frequency;
    }

    internal static string RepeatLine(string iText, int iCount) =>
        string.Format(CultureInfo.InvariantCulture, "(repeated {0} more times within 1 s) {1}", iCount, iText);
}
