namespace Engine;

/// <summary>
/// Frame time of one host. Advanced only by the loop, so a test that steps frames with a given delta controls it fully.
/// Seconds throughout. Main thread only (reads from other threads see a recent value).
/// </summary>
public sealed class EngineTime
{
    private readonly TimeProvider? _realClock;
    private readonly long _realStart;
    private double _time, _unscaledTime, _fixedTime, _realAccumulated, _accumulator;
    private float _delta, _unscaledDelta, _timeScale = 1f, _fixedDelta = 0.02f;

    internal EngineTime(TimeProvider? realClock, float fixedDeltaTime)
    {
        _realClock = realClock;
        if (realClock is not null) _realStart = realClock.GetTimestamp();
        FixedDeltaTime = fixedDeltaTime;
    }

    /// <summary>Scaled seconds of the current frame (the fixed step, in scaled time, inside fixed updates).</summary>
    public float DeltaTime => InFixedStep ? _fixedDelta : _delta;

    public float UnscaledDeltaTime => InFixedStep ? _fixedDelta : _unscaledDelta;

    /// <summary>Scaled seconds since the start, as of the current frame.</summary>
    public float TimeSinceStart => (float)_time;

    public double TimeSinceStartAsDouble => _time;

    public float UnscaledTimeSinceStart => (float)_unscaledTime;

    /// <summary>Real seconds since the host started: from the real clock when one was given, else the sum of unscaled deltas.</summary>
    public float RealtimeSinceStartup => (float)RealtimeAsDouble;

    public double RealtimeAsDouble => _realClock is null
        ? _realAccumulated
        : _realClock.GetElapsedTime(_realStart).TotalSeconds;

    /// <summary>Frames begun so far (1 during the first frame).</summary>
    public int FrameCount { get; private set; }

    /// <summary>Multiplier of scaled time; 0 pauses scaled time and fixed steps.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public float FixedDeltaTime
    {
        get => _fixedDelta;
        set => _fixedDelta = value > 0.0001f ? value : 0.0001f;
    }

    public float FixedTime => (float)_fixedTime;

    /// <summary>At most this much scaled time is fed to fixed steps per frame, so a long frame does not spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float unscaledDt)
    {
        if (!(unscaledDt >= 0f) || float.IsInfinity(unscaledDt)) unscaledDt = 0f;
        FrameCount++;
        _unscaledDelta = unscaledDt;
        _delta = unscaledDt * _timeScale;
        _unscaledTime += unscaledDt;
        _time += _delta;
        _realAccumulated += unscaledDt;
        _accumulator += Math.Min(_delta, MaximumDeltaTime);
    }

    internal bool TryTakeFixedStep()
    {
        double step = _fixedDelta;
        if (_accumulator + 1e-7 < step) return false;
        _accumulator -= step;
        _fixedTime += step;
        return true;
    }
}

/// <summary>Static access to the current host's <see cref="EngineTime"/>.</summary>
public static class Time
{
    private static EngineTime T => EngineHost.Current.Time;

    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float TimeSinceStart => T.TimeSinceStart;
    public static float UnscaledTimeSinceStart => T.UnscaledTimeSinceStart;
    public static float RealtimeSinceStartup => T.RealtimeSinceStartup;
    public static int FrameCount => T.FrameCount;
    public static float FixedTime => T.FixedTime;
    public static bool InFixedStep => T.InFixedStep;

    public static float TimeScale
    {
        get => T.TimeScale;
        set => T.TimeScale = value;
    }

    public static float FixedDeltaTime
    {
        get => T.FixedDeltaTime;
        set => T.FixedDeltaTime = value;
    }
}
