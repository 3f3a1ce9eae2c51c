namespace Client.Core;

/// <summary>Console sink with the engine's three entry kinds. Implementations must accept calls from any thread.</summary>
public interface ICoreConsole
{
    void Log(string iText);
    void LogWarning(string iText);
    void LogError(string iText);
}

/// <summary>Writes plain and warning entries to stdout and error entries to stderr.</summary>
public sealed class StdCoreConsole : ICoreConsole
{
    public static readonly StdCoreConsole Instance = new();

    public void Log(string iText) => Console.Out.WriteLine(iText);
    public void LogWarning(string iText) => Console.Out.WriteLine(iText);
    public void LogError(string iText) => Console.Error.WriteLine(iText);
}

/// <summary>
/// What the core framework needs of the platform: the console, the persistent and data directories and the
/// mobile flag. The application points these at the engine at start-up; tests point them at fixtures.
/// </summary>
public static class CorePlatform
{
    private static ICoreConsole _console = StdCoreConsole.Instance;
    private static Func<string> _persistentDataPath = DefaultPersistentDataPath;
    private static Func<string> _dataPath = DefaultDataPath;

    /// <summary>Console sink; never null (setting null restores stdout/stderr). Any thread.</summary>
    public static ICoreConsole Console
    {
        get => Volatile.Read(ref _console);
        set => Volatile.Write(ref _console, value ?? StdCoreConsole.Instance);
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
    public static bool IsMobilePlatform { get; set; }

    private static string DefaultPersistentDataPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.GetTempPath();
        }
        return Path.Combine(root, "GameClient").Replace('\\', '/');
    }

    private static string DefaultDataPath() => Path.Combine(AppContext.BaseDirectory, "Assets").Replace('\\', '/').TrimEnd('/');
}
