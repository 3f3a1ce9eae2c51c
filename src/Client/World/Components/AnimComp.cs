using Client.Lua;
using Client.Core;
using Engine;
using Engine.Animation;

namespace Client.World;

/// <summary>A clip of a body: its name and duration in seconds.</summary>
public sealed class AnimInfo
{
    public string name = "";
    public float duration;
}

/// <summary>
/// The driver of a body's animations, by clip name. <see cref="speed"/> is the whole body's time scale. Main thread only.
/// </summary>
public abstract class AnimHandle
{
    private float _speed;
    public readonly Dictionary<string, AnimInfo> animInfoMap = new(StringComparer.Ordinal);

    #pragma warning disable IDE1006 // names the scripts use
    public virtual float speed { get => _speed; set => _speed = value; }
    #pragma warning restore IDE1006
    public abstract void Play(string name, bool loop, int layerIndex);
    public abstract void PlayInFixed(string name, bool loop, float precent, int layerIndex);
    public abstract void SetSkin(string name);
    public abstract void SetMix(string from, string to, float time);
    public abstract AnimInfo? GetAnimInfo(string? name);
    /// <summary>The fraction of the clip played since the last play (plus the fraction it was started at).</summary>
    public abstract float GetPassTime();
    public abstract void SetAnimWrapMode(string name, int mode);
    public virtual void ChangeDirection(bool change) { }
    public abstract void OnRemove();
    public abstract void OnCollection();
}

/// <summary>Drives the skeletal body (<see cref="SkeletonAnimation"/>) of an entity.</summary>
public sealed class AnimAnimationHandle : AnimHandle
{
    /// <summary>The engine's loop wrap mode.</summary>
    public const int LoopWrapMode = 2;

    public SkeletonAnimation? animation;
    public SkeletonStateData? stateData;
    public string runningStateName = "";
    public float currentBeginTime;
    public float currentBeginPrecent;

    public AnimAnimationHandle(SceneObject body)
    {
        animation = body.GetComponentInChildren<SkeletonAnimation>(true);
        if (animation == null || !Init())
        {
            animation = null;
            EngineConsole.LogError("获取不到动画组件");
            return;
        }
        stateData = animation.Skeleton!.Data.StateData;
        runningStateName = animation.CurrentAnimationName ?? "";
        foreach (var clip in animation.Skeleton.Data.Animations)
            animInfoMap[clip.Name] = new AnimInfo { name = clip.Name, duration = clip.Duration };
        _lastName = null;
    }

    private bool Init()
    {
        animation!.Initialize(false);
        return animation.IsValid;
    }

    private static float Now => Time.TimeSinceStart;

    public override float speed
    {
        get => animation.IsAlive() ? animation.timeScale : 0f;
        set { if (animation.IsAlive()) animation.timeScale = value; }
    }

    public override void Play(string name, bool loop, int layerIndex)
    {
        if (animation.IsAlive()) animation.SetAnimation(Math.Max(0, layerIndex), name, loop);
        runningStateName = name;
        currentBeginTime = Now;
        currentBeginPrecent = 0;
    }

    public override void PlayInFixed(string name, bool loop, float precent, int layerIndex)
    {
        var entry = animation.IsAlive() ? animation.SetAnimation(Math.Max(0, layerIndex), name, loop) : null;
        if (entry != null) entry.TrackTime = 0;
        else
        {
            var parent = animation.IsAlive() ? animation.Transform.Parent?.Name ?? animation.Name : "";
            EngineConsole.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "预制体：{0}，无法获取到动画:{1}", parent, name));
        }
        runningStateName = name;
        currentBeginTime = Now;
        currentBeginPrecent = precent;
    }

    public override void SetSkin(string name) => animation?.Skeleton?.SetSkin(name);

    public override void SetMix(string from, string to, float time) => stateData?.SetMix(from, to, time);

    // The clip asked for last (the current one, every frame), while the table is unchanged.
    private string? _lastName;
    private AnimInfo? _lastInfo;
    private int _lastMapCount = -1;

    public override AnimInfo? GetAnimInfo(string? name)
    {
        if (name == null) return null;
        if (ReferenceEquals(name, _lastName) && _lastMapCount == animInfoMap.Count) return _lastInfo;
        _lastInfo = animInfoMap.TryGetValue(name, out var info) ? info : null;
        _lastName = name;
        _lastMapCount = animInfoMap.Count;
        return _lastInfo;
    }

    public override float GetPassTime()
    {
        if (string.IsNullOrEmpty(runningStateName) || GetAnimInfo(runningStateName) is not { duration: > 0 } info) return 0f;
        float t = (Now - currentBeginTime) / info.duration;
        return t - MathF.Floor(t) + currentBeginPrecent;
    }

    public override void SetAnimWrapMode(string name, int mode)
    {
        if (animation.IsAlive()) animation.loop = mode == LoopWrapMode;
    }

    public override void ChangeDirection(bool change)
    {
        if (change && animation?.Skeleton is { } s) s.FlipX = !s.FlipX;
    }

    // The component is left as it is: its body goes back to the loader with the entity.
    public override void OnRemove() => Clear();

    public override void OnCollection() => Clear();

    private void Clear()
    {
        base.speed = 0;
        animInfoMap.Clear();
        _lastName = null;
        animation = null;
        stateData = null;
        runningStateName = "";
        currentBeginTime = 0;
        currentBeginPrecent = 0;
    }
}

/// <summary>
/// The animation component of bodies: plays named clips for the scripts, keeps timed loops of attack and skill
/// clips, and each step picks idle or run by itself when nothing more specific plays. Idle and run are played
/// without the loop flag and restarted whenever they have played out. Main thread only.
/// </summary>
public sealed class AnimComp : EntityComp, ICustomComponent<AnimComp>
{
    public AnimHandle? animHandler;
    public float attackAnimSpeed = 1f;
    public string? idleAnimation = "idle";
    public string? runAnimation = "run";
    public string? dieAnimation = "dead";
    public string? currentAnim;
    public float currentAnimTime;
    public string loopAnimName = "";
    public float loopAnimTime;
    public Transform? cacheTrans;
    public CameraShake? ctl;
    public Action<string>? OnPlayAnimation;
    public float crossTime;

    private static float Now => Time.TimeSinceStart;

    public float LogicSpeed => behavior?.logicSpeed ?? 1f;

    /// <summary>A controllable entity moves by its local movement, any other by its remote movement.</summary>
    public bool IsEntityMoving
    {
        get
        {
            var b = behavior;
            if (b == null) return false;
            if (b.isControlable) return b.moveComp?.IsMoving ?? false;
            // The same as the remote movement's IsMoving, without reaching that component.
            return b.RemoteMoving;
        }
    }

    /// <summary>Not empty and beginning with "att" or "s_".</summary>
    public static bool IsAttackOrSkillAnim(string? animName) =>
        !string.IsNullOrEmpty(animName) && (animName.StartsWith("att", StringComparison.Ordinal) || animName.StartsWith("s_", StringComparison.Ordinal));

    /// <summary>Beginning with "hurt".</summary>
    public static bool IsBeHitAnim(string? animName) => animName != null && animName.StartsWith("hurt", StringComparison.Ordinal);

    /// <summary>The same as <see cref="IsAttackOrSkillAnim"/> (the entity's attack query).</summary>
    public bool IsAttackAnimation(string? name) => IsAttackOrSkillAnim(name);

    /// <summary>
    /// Plays <paramref name="name"/> from its start; a positive <paramref name="time"/> (milliseconds) keeps it
    /// looping that long. Returns its play length in seconds (less the cross time unless <paramref name="immediately"/>).
    /// </summary>
    public float PlayAnimation(string? name, float time, bool bEvent, string? layerName, bool immediately)
    {
        var h = animHandler;
        if (h == null) return 0f;
        float duration = h.GetAnimInfo(name)?.duration ?? 0f;
        if (name != null && name == runAnimation) h.speed = 1f;
        if (time > 0)
        {
            loopAnimName = name ?? "";
            loopAnimTime = time / 1000f;
        }
        h.PlayInFixed(name ?? "", time > 0, 0f, 0);
        currentAnim = name;
        currentAnimTime = Now;
        if (bEvent && name != null) OnPlayAnimation?.Invoke(name);
        return PlayLength((immediately ? 1f : 1f - crossTime) * duration, h.speed);
    }

    // A frozen body (speed 0) never ends a clip that has a length; one without a length is over at once. Never NaN.
    private static float PlayLength(float length, float speed) =>
        speed > 0 ? length / speed : length > 0 ? float.PositiveInfinity : 0f;

    public void StopAnimation(string? stateName)
    {
        if (string.IsNullOrEmpty(stateName) || currentAnim == null || animHandler == null) return;
        if (stateName != currentAnim || stateName == dieAnimation) return;
        PlayAnimation(idleAnimation, 0, true, null, false);
    }

    public void BreakCurrentSkill() => StopAnimation(currentAnim);

    /// <summary>Poses the clip at <paramref name="time"/> seconds (shifting only the reported pass time); the start time stays.</summary>
    public void SetAnimation(string name, float time, int layer)
    {
        if (animHandler?.GetAnimInfo(name) is not { } info) return;
        animHandler.PlayInFixed(name, false, info.duration > 0 ? time / info.duration : 0f, layer);
        currentAnim = name;
    }

    /// <summary>The whole body's speed, when the clip exists.</summary>
    public void SetAnimSpeed(string name, float speed)
    {
        if (animHandler?.GetAnimInfo(name) == null) return;
        animHandler.speed = speed;
    }

    /// <summary>
    /// Idle, run and death names from the table's elements 1, 2 and 3; an element that is not a string keeps the
    /// current name (a missing name would be replayed, and refused, every step). The table is released.
    /// </summary>
    public void InitAnims(LuaTableRef? table, float attackAnimSpeed, bool reset)
    {
        if (table != null)
        {
            var items = table.ToDictionary<long, object>();
            string? Name(long i, string? current)
            {
                if (items.TryGetValue(i, out var v) && v is string s) return s;
                this.Warning("InitAnims(): element {0} is not a name; \"{1}\" stays", i, current);
                return current;
            }
            idleAnimation = Name(1, idleAnimation);
            runAnimation = Name(2, runAnimation);
            dieAnimation = Name(3, dieAnimation);
            table.Dispose();
        }
        this.attackAnimSpeed = attackAnimSpeed;
        if (reset) Reset(false);
    }

    public void Reset(bool OnAdd)
    {
        var b = behavior;
        if (b == null || !b.IsAlive()) return;
        b.SceneObject.SetActive(true);
        var body = b.Body;
        if (body != null) cacheTrans = body.Transform;
        else if (!cacheTrans.IsAlive()) return;
        animHandler = new AnimAnimationHandle(cacheTrans!.SceneObject);
        animHandler.ChangeDirection(b.initFlipX);
        StopAnimation(currentAnim);
        currentAnim = idleAnimation;
        currentAnimTime = Now;
    }

    public bool HasAnimation(string stateName) => animHandler?.GetAnimInfo(stateName) != null;

    public bool HasAnimationClip(string stateName) => animHandler?.GetAnimInfo(stateName) != null;

    public float GetAnimationLength(string stateName) => animHandler?.GetAnimInfo(stateName)?.duration ?? 0f;

    public AnimInfo? GetCurrentAnimInfo() => animHandler?.GetAnimInfo(currentAnim);

    public float GetCurrentPassTime() => animHandler?.GetPassTime() ?? 0f;

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>The current clip has played out: now ≥ its start + duration / speed − the cross time.</summary>
    public bool isCurrentPlayOver
    #pragma warning restore IDE1006
    {
        get
        {
            if (animHandler?.GetAnimInfo(currentAnim) is not { } info) return false;
            return Now >= currentAnimTime + PlayLength(info.duration, animHandler.speed) - crossTime;
        }
    }

    public override void OnAdd()
    {
        currentAnim = null;
        Reset(false);
    }

    public override void OnUpdate(float deltaTime)
    {
        if (loopAnimName.Length > 0)
        {
            loopAnimTime -= deltaTime;
            if (loopAnimTime <= 0)
            {
                loopAnimTime = 0;
                var name = loopAnimName;
                loopAnimName = "";
                StopAnimation(name);
            }
        }
        AutoSelect();
    }

    private void AutoSelect()
    {
        bool attack = IsAttackOrSkillAnim(currentAnim);
        bool over = isCurrentPlayOver;
        if ((attack && !over) || (currentAnim != null && currentAnim == dieAnimation)) return;
        if (attack)
        {
            // Played out: replayed (without an event) while its timed loop lasts; once the loop is over idle or run follows.
            if (loopAnimName.Length > 0) { PlayAnimation(currentAnim, 0, false, null, false); return; }
        }
        if (IsEntityMoving)
        {
            if (over || currentAnim != runAnimation) PlayAnimation(runAnimation, 0, true, null, false);
        }
        else if (over || currentAnim != idleAnimation) PlayAnimation(idleAnimation, 0, true, null, false);
    }

    public override void OnDestroy()
    {
        currentAnim = null;
        OnPlayAnimation = null;
        base.OnDestroy();
    }

    public override void OnRecyle()
    {
        currentAnim = null;
        OnPlayAnimation = null;
        animHandler?.OnCollection();
        animHandler = null;
        loopAnimName = "";
        loopAnimTime = 0;
        base.OnRecyle();
    }
}
