namespace Engine.Tweening;

public enum AnimationWrapMode { Once = 1, Loop = 2, ClampForever = 8 }

/// <summary>An authored clip: a name and a length; what it animates is outside this model.</summary>
[Serializable]
public struct AnimationClipInfo
{
    public string name;
    /// <summary>Seconds.</summary>
    public float length;
    public AnimationWrapMode wrapMode;
}

/// <summary>One named state of a legacy animation: its time, speed and whether it plays.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClipInfo clip)
    {
        name = clip.name ?? "";
        length = clip.length;
        wrapMode = clip.wrapMode == 0 ? AnimationWrapMode.Once : clip.wrapMode;
    }

    public string name { get; }
    /// <summary>Seconds into the clip.</summary>
    public float time { get; set; }
    /// <summary>Playback rate; negative plays backwards.</summary>
    public float speed { get; set; } = 1f;
    public float length { get; }
    public AnimationWrapMode wrapMode { get; set; }
    public bool enabled { get; set; }
    public float weight { get; set; }
    public float normalizedTime { get => length > 0 ? time / length : 0; set => time = value * length; }

    internal float FadeTarget = -1;
    internal float FadeRate;
}

/// <summary>
/// Legacy animation: named states with time, speed, length and playing flag, played directly or by a cross-fade
/// over seconds. Time advances in scaled seconds while the component is enabled.
/// </summary>
public sealed class Animation : Component
{
    public AnimationClipInfo[] clips = Array.Empty<AnimationClipInfo>();

    readonly List<AnimationState> _states = new();
    bool _built;

    public AnimationState? this[string name]
    {
        get
        {
            Build();
            foreach (var s in _states) if (s.name == name) return s;
            return null;
        }
    }

    public bool isPlaying
    {
        get
        {
            Build();
            foreach (var s in _states) if (s.enabled) return true;
            return false;
        }
    }

    public bool IsPlaying(string name) => this[name]?.enabled == true;

    public bool Play(string name)
    {
        var target = this[name];
        if (target == null) return false;
        foreach (var s in _states)
        {
            if (s == target) continue;
            s.enabled = false;
            s.weight = 0;
            s.time = 0;
        }
        target.enabled = true;
        target.weight = 1;
        target.FadeTarget = -1;
        return true;
    }

    /// <summary>Fades <paramref name="name"/> in and the others out over <paramref name="fadeLength"/> seconds.
    /// A state that is already playing keeps its time.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        var target = this[name];
        if (target == null) return;
        if (fadeLength <= 0f) { Play(name); return; }
        float rate = 1f / fadeLength;
        foreach (var s in _states)
        {
            if (s == target) continue;
            if (!s.enabled) continue;
            s.FadeTarget = 0;
            s.FadeRate = rate;
        }
        target.enabled = true;
        target.FadeTarget = 1;
        target.FadeRate = rate;
    }

    public void Stop()
    {
        Build();
        foreach (var s in _states)
        {
            s.enabled = false;
            s.weight = 0;
            s.time = 0;
        }
    }

    void Build()
    {
        if (_built) return;
        _built = true;
        foreach (var c in clips) _states.Add(new AnimationState(c));
    }

    protected override void Update()
    {
        Build();
        float dt = Host.Time.DeltaTime;
        foreach (var s in _states)
        {
            if (!s.enabled) continue;
            if (s.FadeTarget >= 0)
            {
                float step = s.FadeRate * dt;
                s.weight = s.weight < s.FadeTarget ? MathF.Min(s.FadeTarget, s.weight + step) : MathF.Max(s.FadeTarget, s.weight - step);
                if (s.weight == s.FadeTarget)
                {
                    bool faded = s.FadeTarget == 0;
                    s.FadeTarget = -1;
                    if (faded) { s.enabled = false; s.time = 0; continue; }
                }
            }
            s.time += s.speed * dt;
            if (s.wrapMode == AnimationWrapMode.Loop && s.length > 0)
            {
                s.time %= s.length;
                if (s.time < 0) s.time += s.length;
            }
            else if (s.time > s.length || s.time < 0)
            {
                s.time = Math.Clamp(s.time, 0, s.length);
                if (s.wrapMode != AnimationWrapMode.ClampForever) s.enabled = false;
            }
        }
    }
}

/// <summary>The current state of an animator layer.</summary>
public readonly record struct AnimatorStateInfo(string Name, float length, float normalizedTime, float speed)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// A state-machine animator reduced to what the UI needs: named states with clip lengths, a speed (negative plays
/// back), a cross-fade to a state by normalised transition time, and the current layer-0 state and clip length.
/// </summary>
public sealed class Animator : Component
{
    public AnimationClipInfo[] states = Array.Empty<AnimationClipInfo>();
    public float speed = 1f;

    int _current = -1;
    float _normalizedTime;

    /// <summary>Length in seconds of the clip of the current layer-0 state, 0 when none.</summary>
    public float CurrentClipLength => Current >= 0 ? states[_current].length : 0f;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) =>
        Current < 0 ? new AnimatorStateInfo("", 0, 0, speed) : new AnimatorStateInfo(states[_current].name, states[_current].length, _normalizedTime, speed);

    // Until something is played the animator is in its first state, the default one of the authored list.
    int Current
    {
        get
        {
            if (_current < 0 && states.Length > 0) _current = 0;
            return _current;
        }
    }

    public bool HasState(string name) => IndexOf(name) >= 0;

    public void Play(string name, int layer = 0, float normalizedTime = 0f)
    {
        int i = IndexOf(name);
        if (i < 0) return;
        _current = i;
        _normalizedTime = normalizedTime;
    }

    /// <summary>Switches to the state; the blend over <paramref name="normalizedTransitionDuration"/> of the target
    /// clip is not modelled beyond the switch.</summary>
    public void CrossFade(string name, float normalizedTransitionDuration, int layer = 0, float normalizedTimeOffset = 0f)
    {
        int i = IndexOf(name);
        if (i < 0) return;
        if (i != _current) _normalizedTime = normalizedTimeOffset;
        _current = i;
    }

    int IndexOf(string name)
    {
        for (int i = 0; i < states.Length; i++) if (states[i].name == name) return i;
        return -1;
    }

    protected override void Update()
    {
        if (Current < 0) return;
        float len = states[_current].length;
        if (len <= 0) return;
        _normalizedTime += speed * Host.Time.DeltaTime / len;
        if (states[_current].wrapMode == AnimationWrapMode.Loop) _normalizedTime -= MathF.Floor(_normalizedTime);
        else _normalizedTime = Math.Clamp(_normalizedTime, 0f, 1f);
    }
}
