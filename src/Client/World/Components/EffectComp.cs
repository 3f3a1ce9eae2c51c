using System.Numerics;
using Client.Core;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Templates;

namespace Client.World;

/// <summary>
/// The effect component of every entity with a positive type: attaches effect instances (templates with
/// particles, skeletons or animators) at the "Attach" mount point, at a child path or detached beside the entity,
/// placed, mirrored, tilted to the camera and run at their own speed; and casts one material effect (an
/// <see cref="Effect"/> chosen by name) on the entity, stepping it each frame. Main thread only.
/// </summary>
public sealed class EffectComp : EntityComp, ICustomComponent<EffectComp>
{
    public const string MountName = "Attach";
    public const string DissolveName = "TwDissolveEffect";
    /// <summary>Load option of effect templates (delayed release).</summary>
    public const int DefaultDelay = 0x20202;

    private Effect? _castEffect;

    public EffectComp() => StepIdle = true;

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>The material effect cast on the entity; without one the entity passes this component's frame step over.</summary>
    public Effect? castEffect
    #pragma warning restore IDE1006
    {
        get => _castEffect;
        set
        {
            _castEffect = value;
            SetStepping(value is not null);
        }
    }
    /// <summary>Playback speed of the effects; recorded for the scripts.</summary>
    public float Speed { get; set; } = 1f;
    public string effectName = "";
    public SceneObject? effectObject;
    #pragma warning disable IDE1006 // the system's given name
    private SceneObject? parentRoot;
    #pragma warning restore IDE1006
    // Template uses this component took by loading effects, per key: what RemoveEffect(res) may give back.
    private readonly Dictionary<string, int> _templateUses = new(StringComparer.Ordinal);

    /// <summary>The "Attach" mount point, made on first use under a loaded entity (null before it loaded).</summary>
    public SceneObject? ParentRoot
    {
        get
        {
            if (parentRoot.IsAlive() || behavior is not { eLifeState: EEntityLifeState.LoadingCompleted } b || !b.IsAlive())
                return parentRoot.IsAlive() ? parentRoot : null;
            var found = b.Transform.Find(MountName);
            if (found == null)
            {
                var mount = new SceneObject(MountName);
                mount.Transform.SetParent(b.Transform, false);
                mount.Transform.LocalPosition = Vector3.Zero;
                found = mount.Transform;
            }
            parentRoot = found.SceneObject;
            return parentRoot;
        }
    }

    /// <summary>
    /// Loads the effect template <paramref name="resName"/> (released <paramref name="recyle"/> seconds after its
    /// last use, 10 when ≤ 0) and attaches it; <paramref name="onAdd"/> gets the instance, or null when it could not
    /// be attached.
    /// </summary>
    public void AddEffect(string resName, string rootName, float recyle, Vector3 localPosition, Vector3 scale, bool isDetach,
        float controlSpeed, bool initFlipX, Action<SceneObject?>? onAdd)
    {
        var cb = onAdd;
        void Done(SceneObject? o) { var c = cb; cb = null; c?.Invoke(o); }
        EntityBehavior.BodyLoader.LoadPrefab(resName ?? "", DefaultDelay, recyle <= 0 ? 10f : recyle, instance =>
        {
            if (instance != null) _templateUses[resName ?? ""] = _templateUses.GetValueOrDefault(resName ?? "") + 1;
            if (instance != null && behavior is { eLifeState: EEntityLifeState.LoadingCompleted } b && b.IsAlive())
            {
                Done(InitEffect(instance, resName ?? "", rootName, localPosition, scale, isDetach, controlSpeed, initFlipX) ? instance : null);
                return;
            }
            this.Warning("effected is loaded but behavior is destroy res=" + resName);
            // Nobody would own it: back to the loader rather than left in the scene.
            if (instance.IsAlive()) EntityBehavior.BodyLoader.ReleaseEntity(instance);
            Done(null);
        });
    }

    private bool InitEffect(SceneObject instance, string resName, string rootName, Vector3 localPosition, Vector3 scale, bool isDetach, float controlSpeed, bool initFlipX)
    {
        try
        {
            effectObject = instance;
            if (SetRoot(rootName, resName, isDetach))
            {
                SetSkeletonFlipX(initFlipX);
                SetRotate();
                SetPosition(localPosition);
                SetScale(scale, isDetach);
                CameraManager.Instance?.AdaptiveCamera(instance);
                ChangeEffectSpeedAlone(instance, controlSpeed);
                return true;
            }
            EntityBehavior.BodyLoader.ReleaseEntity(instance);
            EngineConsole.LogError("获取不到特效挂点，effectPath : " + resName);
            return false;
        }
        catch (Exception e)
        {
            EngineConsole.LogError("InitEffect error: " + e.Message);
            if (instance.IsAlive()) EntityBehavior.BodyLoader.ReleaseEntity(instance);
            return false;
        }
    }

    /// <summary>Parents <see cref="effectObject"/> (keeping its world placement) and names it <paramref name="resName"/>; false without a parent.</summary>
    public bool SetRoot(string? rootName, string? resName, bool isDetach)
    {
        if (!effectObject.IsAlive() || behavior is not { } b || !b.IsAlive()) return false;
        Transform? parent = isDetach ? EntityBehaviorManager.Instance?.EntityContainer.Transform
            : rootName == MountName ? ParentRoot?.Transform
            : string.IsNullOrEmpty(rootName) ? null : b.Transform.Find(rootName);
        if (parent == null) return false;
        effectObject.Transform.SetParent(parent, true);
        effectObject.Name = resName ?? "";
        return true;
    }

    /// <summary>
    /// The effect's world position: the entity's plus <paramref name="localPosition"/> taken from world into the
    /// effect's local space as a vector (its rotation and scale undone, its position not), before the move.
    /// </summary>
    public void SetPosition(Vector3 localPosition)
    {
        if (!effectObject.IsAlive() || behavior is not { } b) return;
        var t = effectObject.Transform;
        var offset = Vector3.TransformNormal(localPosition, t.WorldToLocalMatrix);
        t.Position = b.Transform.Position + offset;
    }

    /// <summary>The effect's world rotation becomes the entity's.</summary>
    public void SetRotate()
    {
        if (!effectObject.IsAlive() || behavior is not { } b) return;
        effectObject.Transform.Rotation = b.Transform.Rotation;
    }

    /// <summary>Detached: <paramref name="scale"/> times the entity's local scale; attached: <paramref name="scale"/>.</summary>
    public void SetScale(Vector3 scale, bool isDetach)
    {
        if (!effectObject.IsAlive()) return;
        effectObject.Transform.LocalScale = isDetach && behavior is { } b ? scale * b.Transform.LocalScale : scale;
    }

    /// <summary>With <paramref name="flipX"/>, the effect's skeleton mirrors once (relative to how it was authored).</summary>
    public void SetSkeletonFlipX(bool flipX)
    {
        if (!flipX || !effectObject.IsAlive()) return;
        var sa = effectObject.GetComponentInChildren<SkeletonAnimation>(true);
        if (sa == null) return;
        sa.Initialize(false);
        if (sa.Skeleton is { } s) s.FlipX = !s.FlipX;
    }

    /// <summary>
    /// Runs every active skeleton, particle system, animator and legacy animation (its default clip) on and below
    /// <paramref name="effect"/> at <paramref name="speed"/>.
    /// </summary>
    public void ChangeEffectSpeedAlone(SceneObject? effect, float speed)
    {
        if (!effect.IsAlive()) return;
        int step = 0, index = 0;
        try
        {
            var skeletons = effect.GetComponentsInChildren<SkeletonAnimation>();
            for (index = 0; index < skeletons.Length; index++) skeletons[index].timeScale = speed;
            step = 1;
            var particles = effect.GetComponentsInChildren<ParticleSystem>();
            for (index = 0; index < particles.Length; index++) particles[index].SimulationSpeed = speed;
            step = 2;
            var animators = effect.GetComponentsInChildren<Engine.Animation.Animator>();
            for (index = 0; index < animators.Length; index++) animators[index].speed = speed;
            step = 3;
            var legacy = effect.GetComponentsInChildren<Engine.Animation.Animation>();
            for (index = 0; index < legacy.Length; index++)
                if (legacy[index].clip is { } clip && legacy[index][clip.name] is { } state) state.speed = speed;
        }
        catch (Exception e)
        {
            this.Fatal("ChangeEffectSpeedAlone():Step:{0}/{1} Error : {2}({3}) - {4}", step, index, e.GetType().Name, e.Message, e.StackTrace);
        }
    }

    /// <summary>
    /// Casts the material effect <paramref name="name"/> on the entity: another one cast before is recycled and
    /// destroyed; the same one is reverted and set again. Only "TwDissolveEffect" names an effect; its type is the
    /// component registered under that name.
    /// </summary>
    public void CastEffect(string? name, SceneObject? effectObj, string? effectPath)
    {
        name ??= "";
        if (castEffect != null && name != effectName)
        {
            castEffect.OnRecycle();
            EngineObject.DestroyImmediate(castEffect);
            castEffect = null;
        }
        if (castEffect == null)
        {
            effectName = name;
            if (name == DissolveName && behavior is { } b && b.IsAlive()) castEffect = AddNamedEffect(b.SceneObject, name);
        }
        else castEffect.RevertEffect();
        castEffect?.SetEffect(effectObj, effectPath);
    }

    /// <summary>The effect type cast under a name: the component registered under it, when that is an <see cref="Effect"/>.</summary>
    public static Func<string, Type?> EffectTypeByName { get; set; } = static name =>
        ComponentRegistry.TryGetType(name, out var t) && typeof(Effect).IsAssignableFrom(t) ? t : null;

    private Effect? AddNamedEffect(SceneObject target, string name)
    {
        var type = EffectTypeByName(name);
        if (type == null)
        {
            this.Warning("CastEffect(): no effect type is registered as " + name);
            return null;
        }
        return (Effect)target.AddComponent(type);
    }

    public void RevertEffect()
    {
        if (castEffect != null)
        {
            castEffect.RevertEffect();
            if (castEffect.IsAlive()) EngineObject.DestroyImmediate(castEffect);
        }
        castEffect = null;
        effectName = "";
    }

    public override void OnUpdate(float deltaTime)
    {
        if (castEffect.IsAlive() && !castEffect.RevertComplited) castEffect.OnUpdate(deltaTime);
    }

    public void ChangeSpeed(float effectSpeed) => Speed = effectSpeed;

    /// <summary>
    /// Gives back one use of the effect template <paramref name="res"/> that one of this component's loads took;
    /// a key it holds no use of is refused (a use given back twice would free the template under live instances).
    /// </summary>
    public void RemoveEffect(string res)
    {
        if (res == null || !_templateUses.TryGetValue(res, out int n) || n <= 0)
        {
            this.Warning("RemoveEffect(): no use of " + res + " is held");
            return;
        }
        if (n == 1) _templateUses.Remove(res); else _templateUses[res] = n - 1;
        EntityBehavior.BodyLoader.ReleaseTemplate(res);
    }

    /// <summary>Gives an effect instance back to the body loader (destroyed or pooled); a dead object is ignored.</summary>
    public void RemoveEffect(SceneObject? obj)
    {
        if (obj.IsAlive()) EntityBehavior.BodyLoader.ReleaseEntity(obj);
    }

    public override void OnDestroy()
    {
        if (parentRoot.IsAlive() && parentRoot.Name == MountName) EngineObject.DestroyImmediate(parentRoot);
        parentRoot = null;
        RevertEffect();
        effectObject = null;
        _templateUses.Clear();
        base.OnDestroy();
    }

    public override void OnRecyle()
    {
        // The entity's reset destroys its children, the mount point with them.
        parentRoot = null;
        RevertEffect();
        Speed = 1f;
        effectName = "";
        effectObject = null;
        _templateUses.Clear();
        base.OnRecyle();
    }
}
