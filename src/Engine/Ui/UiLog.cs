namespace Engine.Ui;

/// <summary>
/// Where the UI layer writes its log lines: by default the current host's console (warnings and errors as such); the
/// client may route them to its logger through <see cref="Sink"/>. Tests capture them with <see cref="Capture"/>.
/// </summary>
public static class UiLog
{
    public enum Level { Info, Warning, Error }

    /// <summary>Receives every line; main thread only.</summary>
    public static Action<Level, string> Sink { get; set; } = static (level, text) => EngineConsole.Current.Add(
        level switch { Level.Error => ConsoleEntryKind.Error, Level.Warning => ConsoleEntryKind.Warning, _ => ConsoleEntryKind.Log }, text);

    private static readonly AsyncLocal<List<string>?> Captured = new();

    public static void Info(string text) => Write(Level.Info, text);
    public static void Warning(string text) => Write(Level.Warning, text);
    public static void Error(string text) => Write(Level.Error, text);

    private static void Write(Level level, string text)
    {
        var cap = Captured.Value;
        if (cap is not null) { lock (cap) cap.Add(text); return; }
        Sink(level, text);
    }

    /// <summary>Collects the lines written on this logical call chain (tests) instead of sending them to the sink.</summary>
    public static List<string> Capture()
    {
        var list = new List<string>();
        Captured.Value = list;
        return list;
    }
}
