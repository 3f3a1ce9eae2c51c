using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Steps every live tween once per frame. Main thread only. Tweens started from a callback during a step
/// begin stepping on the next frame. A steady frame allocates nothing.
/// </summary>
public sealed class TweenRunner
{
    readonly List<Tween> _tweens = new();
    readonly List<Tween> _added = new();
    bool _stepping;

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineHost, TweenRunner> _byHost = new();
    static readonly TweenRunner _detached = new();

    /// <summary>The runner of the current engine host, stepped by its frame loop before the updates (a runner
    /// that no loop steps when there is no host).</summary>
    public static TweenRunner Default
    {
        get
        {
            var host = EngineHost.CurrentOrNull;
            if (host == null) return _detached;
            return _byHost.GetValue(host, static h =>
            {
                var r = new TweenRunner();
                h.AddSystem(FramePhase.AfterInput, FrameOrder.Tweens, new Stepper(r));
                return r;
            });
        }
    }

    sealed class Stepper(TweenRunner runner) : IFrameSystem
    {
        public void RunFrame(EngineHost host)
        {
            runner.OnError ??= (t, e) => host.Console.Add(ConsoleEntryKind.Error,
                "TweenRunner.Update(): tween callback threw (" + e.GetType().Name + ": " + e.Message + ")");
            runner.Update(host.Time.DeltaTime, host.Time.UnscaledDeltaTime);
        }
    }

    /// <summary>Where an exception thrown by a tween callback is reported; the other tweens keep running.</summary>
    public Action<Tween, Exception>? OnError { get; set; }

    /// <summary>Live tweens, including those waiting out a delay.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            foreach (var t in _added) if (t.IsActive) n++;
            return n;
        }
    }

    public T Add<T>(T tween) where T : Tween
    {
        tween.Runner = this;
        (_stepping ? _added : _tweens).Add(tween);
        return tween;
    }

    public Tween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new Tween<float>(getter, setter, default, false, end, duration, TweenLerp.Float, TweenLerp.SnapFloat));

    public Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new Tween<Vector2>(getter, setter, default, false, end, duration, TweenLerp.Vec2, TweenLerp.SnapVec2));

    public Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new Tween<Vector3>(getter, setter, default, false, end, duration, TweenLerp.Vec3, TweenLerp.SnapVec3));

    public Tween<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Add(new Tween<Vector4>(getter, setter, default, false, end, duration, TweenLerp.Vec4, TweenLerp.SnapVec4));

    public Tween<Vector3> FromTo(Action<Vector3> setter, Vector3 from, Vector3 end, float duration) =>
        Add(new Tween<Vector3>(null, setter, from, true, end, duration, TweenLerp.Vec3, TweenLerp.SnapVec3));

    /// <summary>A tween of any value type with its own interpolation.</summary>
    public Tween<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp) =>
        Add(new Tween<T>(getter, setter, default!, false, end, duration, lerp, null));

    /// <summary>Kills every live tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].IsActive && ReferenceEquals(_tweens[i].Target, target)) { _tweens[i].Kill(complete); n++; }
        for (int i = 0; i < _added.Count; i++)
            if (_added[i].IsActive && ReferenceEquals(_added[i].Target, target)) { _added[i].Kill(complete); n++; }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Kill(complete);
        for (int i = 0; i < _added.Count; i++) _added[i].Kill(complete);
    }

    /// <summary>One frame: scaled tweens advance by <paramref name="deltaTime"/>, unscaled ones by
    /// <paramref name="unscaledDeltaTime"/>, in seconds.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        _stepping = true;
        int keep = 0;
        try
        {
            for (int i = 0; i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                bool alive;
                try
                {
                    // A tween of a destroyed object stops where it is.
                    if (t.Target is EngineObject eo && eo.IsDestroyed) t.Kill();
                    alive = t.Step(t.IsUnscaled ? unscaledDeltaTime : deltaTime);
                }
                catch (Exception e)
                {
                    // A throwing callback ends only its own tween.
                    alive = false;
                    if (t.IsActive) t.Kill();
                    Report(t, e);
                }
                if (alive && t.IsActive) _tweens[keep++] = t;
            }
        }
        finally
        {
            _tweens.RemoveRange(keep, _tweens.Count - keep);
            _stepping = false;
            if (_added.Count > 0)
            {
                _tweens.AddRange(_added);
                _added.Clear();
            }
        }
    }

    void Report(Tween t, Exception e)
    {
        if (OnError != null) OnError(t, e);
        else Console.Error.WriteLine("[E] TweenRunner.Update(): tween callback threw (" + e.GetType().Name + ": " + e.Message + ")");
    }
}
