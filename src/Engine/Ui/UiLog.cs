namespace Engine.Ui;

/// <summary>
/// Where the UI layer writes its log lines. The engine has no logger of its own at this level, so the host wires this
/// to its console or logger; by default lines go to standard error. Tests can swap <see cref="Sink"/> to capture them.
/// </summary>
public static class UiLog
{
    public enum Level { Info, Warning, Error }

    /// <summary>Receives every line; main thread only.</summary>
    public static Action<Level, string> Sink { get; set; } = static (level, text) => Console.Error.WriteLine("[UI " + level + "] " + text);

    public static void Info(string text) => Sink(Level.Info, text);
    public static void Warning(string text) => Sink(Level.Warning, text);
    public static void Error(string text) => Sink(Level.Error, text);
}
