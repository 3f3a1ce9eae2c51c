namespace Client.Core;

/// <summary>Console sink with the engine's three entry kinds. Implementations must accept calls from any thread.</summary>
public interface ICoreConsole
{
    void Log(string iText);
    void LogWarning(string iText);
    void LogError(string iText);

    /// <summary>
    /// A logger line of that kind; <paramref name="iBodyStart"/> is where the text after its header begins, so a
    /// console can tell repeats apart. By default the three entry methods.
    /// </summary>
    void Write(Engine.ConsoleEntryKind iKind, string iLine, int iBodyStart)
    {
        switch (iKind)
        {
            case Engine.ConsoleEntryKind.Warning: LogWarning(iLine); break;
            case Engine.ConsoleEntryKind.Error: LogError(iLine); break;
            default: Log(iLine); break;
        }
    }
}

/// <summary>
/// The engine log, which ends at the current host's console (one that echoes to stdout/stderr when no host exists):
/// the framework's loggers sit on the engine's one log seam.
/// </summary>
public sealed class EngineCoreConsole : ICoreConsole
{
    public static readonly EngineCoreConsole Instance = new();

    public void Log(string iText) => Engine.EngineLog.Write(Engine.ConsoleEntryKind.Log, iText, 0);
    public void LogWarning(string iText) => Engine.EngineLog.Write(Engine.ConsoleEntryKind.Warning, iText, 0);
    public void LogError(string iText) => Engine.EngineLog.Write(Engine.ConsoleEntryKind.Error, iText, 0);

    public void Write(Engine.ConsoleEntryKind iKind, string iLine, int iBodyStart) => Engine.EngineLog.Write(iKind, iLine, iBodyStart);
}

/// <summary>
/// What the core framework needs of the platform: the console, the persistent and data directories and the
/// mobile flag. By default they come from the engine's current host (the paths set from the options); tests and
/// tools may point them elsewhere.
/// </summary>
public static class CorePlatform
{
    private static ICoreConsole _console = EngineCoreConsole.Instance;
    private static Func<string> _persistentDataPath = DefaultPersistentDataPath;
    private static Func<string> _dataPath = DefaultDataPath;

    /// <summary>Console sink; never null (setting null restores the engine console). Any thread.</summary>
    public static ICoreConsole Console
    {
        get => Volatile.Read(ref _console);
        set => Volatile.Write(ref _console, value ?? EngineCoreConsole.Instance);
    }

    /// <summary>Source of the persistent-data directory (writable, survives restarts).</summary>
    public static Func<string> PersistentDataPathSource
    {
        get => Volatile.Read(ref _persistentDataPath);
        set => Volatile.Write(ref _persistentDataPath, value ?? DefaultPersistentDataPath);
    }

    /// <summary>Source of the data path: the application's content root, ending in "Assets".</summary>
    public static Func<string> DataPathSource
    {
        get => Volatile.Read(ref _dataPath);
        set => Volatile.Write(ref _dataPath, value ?? DefaultDataPath);
    }

    public static string PersistentDataPath => PersistentDataPathSource() ?? string.Empty;

    public static string DataPath => DataPathSource() ?? string.Empty;

    /// <summary>True on phones: log lines then carry no level tag.</summary>
    public static bool IsMobilePlatform { get; set; } = Engine.Application.IsMobilePlatform;

    private static string DefaultPersistentDataPath()
    {
        var host = Engine.EngineHost.CurrentOrNull;
        if (host != null)
        {
            return host.Paths.PersistentDataPath.Replace('\\', '/');
        }
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.GetTempPath();
        }
        return Path.Combine(root, "GameClient").Replace('\\', '/');
    }

    private static string DefaultDataPath()
    {
        var host = Engine.EngineHost.CurrentOrNull;
        var path = host != null ? host.Paths.DataPath : Path.Combine(AppContext.BaseDirectory, "Assets");
        return path.Replace('\\', '/').TrimEnd('/');
    }
}
