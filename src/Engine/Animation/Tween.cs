using System.Numerics;

namespace Engine.Animation;

public enum TweenState
{
    /// <summary>Created, waiting out its delay; the start value is not taken yet.</summary>
    Delayed,
    Playing,
    Paused,
    Completed,
    Killed,
}

/// <summary>
/// One running tween. Handles are returned to callers and scripts; all calls are main-thread only.
/// A tween takes its start value when its delay has passed, so a colour tween starts from the current colour.
/// </summary>
public abstract class Tween
{
    float _elapsed;
    float _delayLeft;
    Action? _onComplete;
    Action? _onKill;
    Action? _onUpdate;

    protected Tween(float duration)
    {
        Duration = duration < 0f ? 0f : duration;
    }

    /// <summary>Seconds from start to end, without the delay.</summary>
    public float Duration { get; }
    public Ease Ease { get; private set; } = Ease.Unset;
    public TweenState State { get; private set; } = TweenState.Delayed;
    /// <summary>Whatever the tween animates; <see cref="TweenRunner.Kill(object, bool)"/> finds tweens by it.</summary>
    public object? Target { get; private set; }
    /// <summary>Steps with unscaled time (ignores the time scale).</summary>
    public bool IsUnscaled { get; private set; }
    /// <summary>Rounds animated values to whole units.</summary>
    public bool IsSnapping { get; private set; }
    public float Elapsed => _elapsed;
    internal TweenRunner? Runner { get; set; }

    public bool IsActive => State is TweenState.Delayed or TweenState.Playing or TweenState.Paused;
    public bool IsPlaying() => State is TweenState.Delayed or TweenState.Playing;
    public bool IsComplete() => State == TweenState.Completed;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetEase(int easeId) => SetEase((Ease)easeId);
    public Tween SetDelay(float seconds) { _delayLeft = seconds < 0f ? 0f : seconds; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween SetUpdate(bool unscaled) { IsUnscaled = unscaled; return this; }
    public Tween SetSnapping(bool snapping) { IsSnapping = snapping; return this; }
    public Tween OnComplete(Action? action) { _onComplete = action; return this; }
    public Tween OnKill(Action? action) { _onKill = action; return this; }
    public Tween OnUpdate(Action? action) { _onUpdate = action; return this; }

    public void Pause() { if (State == TweenState.Playing) State = TweenState.Paused; }
    public void Play() { if (State == TweenState.Paused) State = TweenState.Playing; }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> the value jumps to the end and the completion
    /// callback runs first; without, the value stays where it is and no completion is reported.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            Finish();
            return;
        }
        State = TweenState.Killed;
        _onKill?.Invoke();
    }

    /// <summary>Jumps to the end and reports completion.</summary>
    public void Complete() => Kill(true);

    /// <summary>Advances by <paramref name="dt"/> seconds; false once the tween has ended.</summary>
    internal bool Step(float dt)
    {
        if (State == TweenState.Paused) return true;
        if (!IsActive) return false;
        if (State == TweenState.Delayed)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return true;
            dt = -_delayLeft;
            _delayLeft = 0f;
            State = TweenState.Playing;
            Begin();
        }
        _elapsed += dt;
        if (_elapsed >= Duration)
        {
            Finish();
            return false;
        }
        Apply(EaseFunctions.Evaluate(Ease, _elapsed / Duration));
        _onUpdate?.Invoke();
        return State == TweenState.Playing || State == TweenState.Paused;
    }

    void Finish()
    {
        if (State == TweenState.Delayed) Begin();
        _elapsed = Duration;
        State = TweenState.Completed;
        Apply(1f);
        _onUpdate?.Invoke();
        _onComplete?.Invoke();
        _onKill?.Invoke();
    }

    /// <summary>Takes the start value.</summary>
    protected abstract void Begin();
    /// <summary>Writes the value at eased progress <paramref name="eased"/> (1 is the end value).</summary>
    protected abstract void Apply(float eased);
}

/// <summary>A tween of one value through a getter and a setter.</summary>
public sealed class Tween<T> : Tween
{
    readonly Func<T>? _getter;
    readonly Action<T> _setter;
    readonly Func<T, T, float, T> _lerp;
    readonly Func<T, T>? _snap;
    readonly bool _hasFrom;
    T _from;
    readonly T _to;

    internal Tween(Func<T>? getter, Action<T> setter, T from, bool hasFrom, T to, float duration,
        Func<T, T, float, T> lerp, Func<T, T>? snap) : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _from = from;
        _hasFrom = hasFrom;
        _to = to;
        _lerp = lerp;
        _snap = snap;
    }

    public T StartValue => _from;
    public T EndValue => _to;

    protected override void Begin()
    {
        if (!_hasFrom && _getter != null) _from = _getter();
    }

    protected override void Apply(float eased)
    {
        // The end value exactly at the end; eases that overshoot pass values above 1 on the way.
        T v = eased == 1f ? _to : _lerp(_from, _to, eased);
        if (IsSnapping && _snap != null) v = _snap(v);
        _setter(v);
    }
}

/// <summary>Interpolators shared by the typed tween helpers.</summary>
public static class TweenLerp
{
    public static readonly Func<float, float, float, float> Float = (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, float, Vector2> Vec2 = (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vec3 = (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector4, Vector4, float, Vector4> Vec4 = (a, b, t) => a + (b - a) * t;

    public static readonly Func<float, float> SnapFloat = MathF.Round;
    public static readonly Func<Vector2, Vector2> SnapVec2 = v => new Vector2(MathF.Round(v.X), MathF.Round(v.Y));
    public static readonly Func<Vector3, Vector3> SnapVec3 =
        v => new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
    public static readonly Func<Vector4, Vector4> SnapVec4 =
        v => new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));
}
