namespace Engine;

/// <summary>Where the application keeps its files; set from the options once at start.</summary>
public sealed class AppPaths
{
    /// <summary>Writable per-user storage that survives updates (logs, downloads, settings).</summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>Writable storage the OS may clear.</summary>
    public required string TemporaryCachePath { get; init; }

    /// <summary>Read-only content shipped inside the package.</summary>
    public required string PackageContentPath { get; init; }

    /// <summary>The application's content root (ends in "Assets"; built-in resources live under its "Resources").</summary>
    public required string DataPath { get; init; }
}

/// <summary>Screen size in pixels and the frame-rate target; the window updates the size when it is resized.</summary>
public sealed class ScreenSettings
{
    private int _width, _height;

    internal ScreenSettings(int width, int height, int targetFrameRate)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        TargetFrameRate = targetFrameRate;
    }

    public int Width => _width;
    public int Height => _height;

    /// <summary>Dots per inch reported by the platform; 96 when unknown.</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>Frames per second the real-time loop aims at; 0 or less runs unthrottled.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>Raised on the main thread after the size changed.</summary>
    public event Action<int, int>? Resized;

    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        Resized?.Invoke(width, height);
    }
}

/// <summary>Static access to the current host's application state.</summary>
public static class Application
{
    private static EngineHost H => EngineHost.Current;

    public static string PersistentDataPath => H.Paths.PersistentDataPath;
    public static string TemporaryCachePath => H.Paths.TemporaryCachePath;
    public static string PackageContentPath => H.Paths.PackageContentPath;
    public static string DataPath => H.Paths.DataPath;

    /// <summary>Always false on the desktop.</summary>
    public static bool IsMobilePlatform => false;

    public static bool IsEditor => false;

    public static bool IsPlaying => EngineHost.CurrentOrNull is { IsShutDown: false };

    public static bool IsQuitting => H.IsQuitting;

    /// <summary>Keep running frames when the window loses focus.</summary>
    public static bool RunInBackground
    {
        get => H.RunInBackground;
        set => H.RunInBackground = value;
    }

    public static int TargetFrameRate
    {
        get => H.Screen.TargetFrameRate;
        set => H.Screen.TargetFrameRate = value;
    }

    /// <summary>Asks the loop to quit after the current frame.</summary>
    public static void Quit() => H.Quit();

    /// <summary>Asks the loop to quit after the current frame; the process ends with <paramref name="exitCode"/>.</summary>
    public static void Quit(int exitCode) => H.Quit(exitCode);
}

/// <summary>Static access to the current host's screen.</summary>
public static class Screen
{
    public static int Width => EngineHost.Current.Screen.Width;
    public static int Height => EngineHost.Current.Screen.Height;
    public static float Dpi => EngineHost.Current.Screen.Dpi;
}
