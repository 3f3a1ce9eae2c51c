namespace Engine.Animation;

public enum AnimationWrapMode { Once = 1, Loop = 2, ClampForever = 8 }

/// <summary>An authored clip: a name, a length, a wrap mode, and optionally the curves it moves and its events.</summary>
[Serializable]
public struct AnimationClipInfo
{
    public string name;
    /// <summary>Seconds.</summary>
    public float length;
    public AnimationWrapMode wrapMode;
    public CurveBinding[]? curves;
    public AnimationEvent[]? events;
}

/// <summary>One named state of a legacy animation: its clip, time, speed and whether it plays.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip)
    {
        this.clip = clip;
        name = clip.name;
        length = clip.length;
        wrapMode = clip.wrapMode;
    }

    #pragma warning disable IDE1006 // names templates and scenes use; names the scripts use
    public AnimationClip clip { get; }
    public string name { get; }
    /// <summary>Seconds into the clip.</summary>
    public float time { get; set; }
    /// <summary>Playback rate; negative plays backwards.</summary>
    public float speed { get; set; } = 1f;
    public float length { get; }
    public AnimationWrapMode wrapMode { get; set; }
    public bool enabled { get; set; }
    #pragma warning restore IDE1006
    public float Weight { get; set; }
    public float NormalizedTime { get => length > 0 ? time / length : 0; set => time = value * length; }

    internal float FadeTarget = -1;
    internal float FadeRate;
    internal bool Fresh;
}

/// <summary>
/// Legacy animation: named states with time, speed, length and playing flag, played directly or by a cross-fade
/// over seconds. Time advances in scaled seconds while the component is enabled; playing states move their clips'
/// curves on the objects below (blended by weight) and send the clips' events to the object's receivers
/// (<see cref="AnimationEvents"/>). <see cref="defaultClip"/> names the clip of <see cref="clip"/> (the first when empty).
/// </summary>
public sealed class Animation : Component
{
    public AnimationClipInfo[] clips = Array.Empty<AnimationClipInfo>();
    public string defaultClip = "";
    /// <summary>Plays the default clip when the component starts.</summary>
    public bool playAutomatically;

    readonly List<AnimationState> _states = new();
    readonly ClipBindings _bindings = new();
    AnimationClipInfo[]? _builtFrom;

    public AnimationState? this[string name]
    {
        get
        {
            Build();
            foreach (var s in _states) if (s.name == name) return s;
            return null;
        }
    }

    #pragma warning disable IDE1006 // names templates and scenes use
    /// <summary>The default clip (events added to it reach its state), or null without clips.</summary>
    public AnimationClip? clip
    #pragma warning restore IDE1006
    {
        get
        {
            Build();
            if (_states.Count == 0) return null;
            return (defaultClip.Length > 0 ? this[defaultClip] : null)?.clip ?? _states[0].clip;
        }
    }

    public int GetClipCount() { Build(); return _states.Count; }

    #pragma warning disable IDE1006 // names the scripts use
    public bool isPlaying
    #pragma warning restore IDE1006
    {
        get
        {
            Build();
            foreach (var s in _states) if (s.enabled) return true;
            return false;
        }
    }

    public bool IsPlaying(string name) => this[name]?.enabled == true;

    /// <summary>Plays the default clip.</summary>
    public bool Play() => clip is { } c && Play(c.name);

    public bool Play(string name)
    {
        var target = this[name];
        if (target == null) return false;
        foreach (var s in _states)
        {
            if (s == target) continue;
            s.enabled = false;
            s.Weight = 0;
            s.time = 0;
        }
        if (!target.enabled) target.Fresh = true;
        target.enabled = true;
        target.Weight = 1;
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
        if (!target.enabled) target.Fresh = true;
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
            s.Weight = 0;
            s.time = 0;
        }
    }

    void Build()
    {
        if (ReferenceEquals(_builtFrom, clips)) return;
        _builtFrom = clips;
        _states.Clear();
        _bindings.Clear();
        foreach (var c in clips) _states.Add(new AnimationState(AnimationClip.FromInfo(c)));
    }

    protected override void Start()
    {
        if (playAutomatically) Play();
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
                s.Weight = s.Weight < s.FadeTarget ? MathF.Min(s.FadeTarget, s.Weight + step) : MathF.Max(s.FadeTarget, s.Weight - step);
                if (s.Weight == s.FadeTarget)
                {
                    bool faded = s.FadeTarget == 0;
                    s.FadeTarget = -1;
                    if (faded) { s.enabled = false; s.time = 0; continue; }
                }
            }
            float before = s.time;
            s.time += s.speed * dt;
            float after = s.time;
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
            _bindings.Apply(Transform, s.clip, s.time, s.Weight);
            bool fresh = s.Fresh;
            s.Fresh = false;
            if (s.speed > 0) AnimationEvents.Crossed(SceneObject, s.clip, before, after, fresh);
        }
    }
}

/// <summary>The current state of an animator layer.</summary>
#pragma warning disable IDE1006 // names the scripts use
public readonly record struct AnimatorStateInfo(string Name, float length, float NormalizedTime, float speed)
#pragma warning restore IDE1006
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// A state-machine animator reduced to clips played by state name (a state is named after its clip): from its
/// controller when one is set, else from the authored <see cref="states"/>. It has a speed (negative plays back),
/// a cross-fade that blends the curves of the old and new clip over a normalised transition time, the clips'
/// events sent to the object's receivers (<see cref="AnimationEvents"/>) as playback crosses them, and
/// <see cref="Rebind"/>. Until something is played it is in its first state.
/// </summary>
public sealed class Animator : Component
{
    public AnimationClipInfo[] states = Array.Empty<AnimationClipInfo>();
    public AnimatorController? m_Controller;
    public float speed = 1f;

    int _current = -1;
    float _normalizedTime;
    bool _fresh = true;
    int _from = -1;
    float _fromTime, _fadeTime, _fadeDuration;
    readonly ClipBindings _bindings = new();
    readonly List<AnimationClip> _own = new();
    AnimationClipInfo[]? _ownFrom;

    /// <summary>The controller whose clips are the states; setting it starts over in its first state.</summary>
    public AnimatorController? RuntimeAnimatorController
    {
        get => m_Controller;
        set
        {
            m_Controller = value;
            _current = -1;
            _from = -1;
            _normalizedTime = 0;
            _fresh = true;
            _bindings.Clear();
        }
    }

    /// <summary>The clips the states play, in order.</summary>
    public IReadOnlyList<AnimationClip> Clips
    {
        get
        {
            if (m_Controller is { } c) return c.clips;
            if (!ReferenceEquals(_ownFrom, states))
            {
                _ownFrom = states;
                _own.Clear();
                foreach (var s in states) _own.Add(AnimationClip.FromInfo(s));
            }
            return _own;
        }
    }

    /// <summary>Length in seconds of the clip of the current layer-0 state, 0 when none.</summary>
    public float CurrentClipLength => Current >= 0 ? Clips[_current].length : 0f;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) =>
        Current < 0 ? new AnimatorStateInfo("", 0, 0, speed) : new AnimatorStateInfo(Clips[_current].name, Clips[_current].length, _normalizedTime, speed);

    // Until something is played the animator is in its first state, the default one of the list.
    int Current
    {
        get
        {
            var clips = Clips;
            if (_current >= clips.Count) _current = -1;
            if (_current < 0 && clips.Count > 0) { _current = 0; _fresh = true; }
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
        _fresh = true;
        _from = -1;
    }

    /// <summary>Switches to the state, blending from the current one over <paramref name="normalizedTransitionDuration"/> of the target clip.</summary>
    public void CrossFade(string name, float normalizedTransitionDuration, int layer = 0, float normalizedTimeOffset = 0f)
    {
        int i = IndexOf(name);
        if (i < 0) return;
        int cur = Current;
        if (i != cur)
        {
            _from = cur;
            _fromTime = cur >= 0 ? _normalizedTime * Clips[cur].length : 0f;
            _fadeTime = 0;
            _fadeDuration = Math.Max(0f, normalizedTransitionDuration) * Clips[i].length;
            if (_fadeDuration <= 0) _from = -1;
            _normalizedTime = normalizedTimeOffset;
            _fresh = true;
        }
        _current = i;
    }

    /// <summary>Finds the curves' objects again and starts over in the first state.</summary>
    public void Rebind()
    {
        _bindings.Clear();
        _current = -1;
        _from = -1;
        _normalizedTime = 0;
        _fresh = true;
    }

    int IndexOf(string name)
    {
        var clips = Clips;
        for (int i = 0; i < clips.Count; i++) if (clips[i].name == name) return i;
        return -1;
    }

    protected override void Update() => Evaluate(Host.Time.DeltaTime);

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (times <see cref="speed"/>) and applies the pose; 0 applies only.</summary>
    public void Evaluate(float deltaTime)
    {
        if (Current < 0) return;
        var clip = Clips[_current];
        float len = clip.length;
        float dt = speed * deltaTime;
        if (len > 0)
        {
            float before = _normalizedTime * len;
            _normalizedTime += dt / len;
            float after = _normalizedTime * len;
            if (clip.IsLooping) _normalizedTime -= MathF.Floor(_normalizedTime);
            else _normalizedTime = Math.Clamp(_normalizedTime, 0f, 1f);
            bool fresh = _fresh;
            _fresh = false;
            if (dt > 0) AnimationEvents.Crossed(SceneObject, clip, before, after, fresh);
            if (_current < 0 || IsDestroyed) return;   // a receiver changed the animator
        }
        float weight = 1f;
        if (_from >= 0 && _from < Clips.Count)
        {
            var from = Clips[_from];
            _fromTime += dt;
            if (from.IsLooping && from.length > 0) _fromTime %= from.length;
            else _fromTime = Math.Clamp(_fromTime, 0, from.length);
            _fadeTime += Math.Abs(deltaTime);
            weight = Math.Clamp(_fadeTime / _fadeDuration, 0f, 1f);
            _bindings.Apply(Transform, from, _fromTime, 1f);
            if (weight >= 1f) _from = -1;
        }
        _bindings.Apply(Transform, clip, _normalizedTime * len, weight);
    }
}
