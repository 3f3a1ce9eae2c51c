namespace Engine;

/// <summary>How a host starts. Paths left null fall back to folders under the system temp directory.</summary>
public sealed class EngineOptions
{
    public string? PersistentDataPath { get; init; }
    public string? TemporaryCachePath { get; init; }
    public string? PackageContentPath { get; init; }
    public string? DataPath { get; init; }

    public int ScreenWidth { get; init; } = EngineInfo.DesignWidth;
    public int ScreenHeight { get; init; } = EngineInfo.DesignHeight;
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Seconds of scaled time per fixed step.</summary>
    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>Console entries kept.</summary>
    public int ConsoleCapacity { get; init; } = 200;

    /// <summary>Echo console entries to stdout/stderr.</summary>
    public bool ConsoleEcho { get; init; }

    /// <summary>The real clock; null makes real time the sum of the stepped deltas (deterministic tests).</summary>
    public TimeProvider? RealClock { get; init; }

    /// <summary>Name of the empty scene the host starts with.</summary>
    public string InitialSceneName { get; init; } = "Untitled";

    /// <summary>
    /// Fix the main thread to the creating thread and refuse scene calls from any other thread, also between frames.
    /// Off, only calls from another thread while a frame runs are refused (tests may step from changing threads).
    /// </summary>
    public bool StrictMainThread { get; init; }

    /// <summary>Log a warning for a frame that takes longer than this many real seconds; 0 turns it off.</summary>
    public float SlowFrameWarningSeconds { get; init; }

    /// <summary>No window or renderer is attached (tests, --headless).</summary>
    public bool Headless { get; init; } = true;
}
