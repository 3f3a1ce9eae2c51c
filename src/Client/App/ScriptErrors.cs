using System.Text.RegularExpressions;
using Engine;

namespace Client.App;

/// <summary>
/// Turns the Lua host's errors into the window's error panel: the message, the script's file and line and the
/// traceback, shown until dismissed or replaced by the next error. Any thread (the console takes it under its lock).
/// </summary>
public static partial class ScriptErrors
{
    /// <summary>Traceback lines kept for the panel; the player log has them all.</summary>
    public const int MaxTracebackLines = 24;

    const string TracebackHeading = "stack traceback:";

    /// <summary>Shows <paramref name="luaError"/> (message and traceback as the host reports them) in the current console's panel.</summary>
    public static void Show(string luaError) => EngineConsole.Current.ShowScriptError(Parse(luaError));

    /// <summary>
    /// Splits a Lua error into message, location and traceback. The location is the first "file:line:" of the
    /// message (where the error was raised), else of the traceback's first frame in a script; null when neither names one.
    /// </summary>
    public static ScriptErrorReport Parse(string luaError)
    {
        var text = (luaError ?? "").Replace("\r\n", "\n", StringComparison.Ordinal);
        int heading = text.IndexOf(TracebackHeading, StringComparison.Ordinal);
        var message = (heading >= 0 ? text[..heading] : text).Trim();
        var traceback = new List<string>();
        if (heading >= 0)
        {
            foreach (var raw in text[(heading + TracebackHeading.Length)..].Split('\n'))
            {
                var line = raw.Trim();
                if (line.Length == 0) continue;
                if (traceback.Count == MaxTracebackLines)
                {
                    traceback.Add("...");
                    break;
                }
                traceback.Add(line);
            }
        }
        string? location = Location(message);
        if (location == null)
        {
            foreach (var frame in traceback)
            {
                if (frame.StartsWith("[C]", StringComparison.Ordinal)) continue;
                location = Location(frame);
                if (location != null) break;
            }
        }
        if (message.Length == 0) message = "(no message)";
        return new ScriptErrorReport(message, location, traceback);
    }

    static string? Location(string text)
    {
        var m = FileLine().Match(text);
        return m.Success ? m.Groups["file"].Value + ":" + m.Groups["line"].Value : null;
    }

    // a chunk name (a path, or [string "..."]) followed by :line:
    [GeneratedRegex("""(?:^|[\s(<])(?<file>\[string "[^"\n]*"\]|[^\s:()<>"']+):(?<line>\d+):""")]
    private static partial Regex FileLine();
}
