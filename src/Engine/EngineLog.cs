namespace Engine;

/// <summary>
/// The engine's one log seam: every engine area writes its lines here, and the client's loggers write theirs here
/// too. By default a line goes to the current host's console (warnings and errors as such); the application may
/// route the engine's lines elsewhere through <see cref="Sink"/>. Tests capture them with <see cref="Capture"/>.
/// Any thread (the default sink, the console, takes any thread).
/// </summary>
public static class EngineLog
{
    public enum Level { Info, Warning, Error }

    /// <summary>Receives every line that is not captured; never null (null restores the console).</summary>
    public static Action<Level, string> Sink
    {
        get => Volatile.Read(ref _sink);
        set => Volatile.Write(ref _sink, value ?? _toConsole);
    }

    private static readonly Action<Level, string> _toConsole = static (level, text) => Write(KindOf(level), text, 0);
    private static Action<Level, string> _sink = _toConsole;

    private static readonly AsyncLocal<List<string>?> _captured = new();

    public static void Info(string text) => Write(Level.Info, text);
    public static void Warning(string text) => Write(Level.Warning, text);
    public static void Error(string text) => Write(Level.Error, text);

    public static void Write(Level level, string text)
    {
        var cap = _captured.Value;
        if (cap is not null) { lock (cap) cap.Add(text); return; }
        Sink(level, text);
    }

    /// <summary>
    /// A line for the current host's console as it is (the end of the seam): <paramref name="bodyStart"/> is where
    /// the text after a logger's header begins, so that repeats are told apart by what follows it.
    /// </summary>
    public static void Write(ConsoleEntryKind kind, string? text, int bodyStart, bool fromScript = false)
        => EngineConsole.Current.Add(kind, text, bodyStart, fromScript);

    public static ConsoleEntryKind KindOf(Level level) =>
        level switch { Level.Error => ConsoleEntryKind.Error, Level.Warning => ConsoleEntryKind.Warning, _ => ConsoleEntryKind.Log };

    /// <summary>Collects the lines written on this logical call chain (tests) instead of sending them to the sink.</summary>
    public static List<string> Capture()
    {
        var list = new List<string>();
        _captured.Value = list;
        return list;
    }
}
