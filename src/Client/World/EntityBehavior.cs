using System.Numerics;
using System.Text;
using Client.Core;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// One scene entity: a pooled scene object with the ids the server and the scripts use, its life state (driven by
/// <see cref="EntityBehaviorManager"/>), its body (an instance of the template <see cref="res"/>, a child named
/// "@Body_Entity@") and at most one component of each kind, stepped in the order they were added. Main thread only.
/// </summary>
public sealed class EntityBehavior : Component, IComponent<EntityBehavior>
{
    /// <summary>This entity's place in the registry's update order (in no list while unregistered).</summary>
    internal readonly LinkedListNode<EntityBehavior> RegistryNode;
    /// <summary>The registry whose list holds <see cref="RegistryNode"/> (kept beside it: the walk reads it for every entity).</summary>
    internal EntityBehaviorManager? RegisteredIn;

    public EntityBehavior()
    {
        RegistryNode = new LinkedListNode<EntityBehavior>(this);
        // No component steps in fixed steps until one that does is added.
        FixedUpdateActive = false;
    }

    public const int HeroType = 35;
    public const string BodyName = "@Body_Entity@";
    /// <summary>Layer of the ground the height ray looks for (mask 2048).</summary>
    public const int GroundLayer = 11;

    /// <summary>Where bodies come from; the loading facade unless a test installs another.</summary>
    public static IEntityBodyLoader BodyLoader { get; set; } = new FacadeBodyLoader();

    private readonly List<EntityComp> _compOrder = new(6);
    private readonly EntityComp?[] _compByKind = new EntityComp?[8];
    private int _compVersion;
    private SceneObject? _body;
    // Bumped by every body load and by Reset: a load that calls back late for an earlier life is turned away.
    private int _loadGeneration;

    public Action<EntityComp?[]>? onBodyCreate;
    public float logicSpeed = 1f;
    public float createDelaySecs, createDeltaSecs, destroyDelaySecs, destroyDeltaSecs;
    public string uid = "";
    public uint proxyId;
    public uint sceneid;
    public int entityType;
    public bool isControlable;
    public bool isSyncable;
    public bool isHero;
    public int resHash;
    public string res = "";
    public float initRotationY;
    public EEntityLifeState eLifeState;
    public bool LoadSuc;
    public Action<bool>? onMoveStateChange;
    public Action<int>? onEnterTriggerArea, onEnterTaskTriggerAres, onEnterStepDialogAreas;
    public int triggerAreaId = -1, taskTriggerAreaId = -1, step_dailog_trigger_area_Id = -1;
    public RaycastHit hit;
    public HUDComponent? hudComp;
    public bool initFlipX;
    public SkeletonAnimation? m_SkeletonAnimation;
    public string defaultSkineName = "default";
    public string weaponSlotName = "weapon";
    public string weaponAttachmentName = "default";
    public string currentSkinName = "default";
    public Skin? m_CurrentSkin;
    public Skin? equipSkin;
    public Material? runtimeMaterial;
    public Texture2D? runtimeAtlas;

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>The body's skeletal animation (cached), or null.</summary>
    public SkeletonAnimation? skeletonAnim
    #pragma warning restore IDE1006
    {
        get
        {
            if (!m_SkeletonAnimation.IsAlive()) m_SkeletonAnimation = Body?.GetComponentInChildren<SkeletonAnimation>(true);
            return m_SkeletonAnimation;
        }
    }

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>The cached character skin, else the skeleton's skin named <see cref="currentSkinName"/> (then cached).</summary>
    public Skin? currentSkin => m_CurrentSkin ??= skeletonAnim?.Skeleton?.Data.FindSkin(currentSkinName);
    #pragma warning restore IDE1006

    /// <summary>The components, in the order they were added (the order they are stepped in).</summary>
    public IReadOnlyList<EntityComp> EntityCompList => _compOrder;

    public SceneObject? Body => _body.IsAlive() ? _body : null;

    #pragma warning disable IDE1006 // the system's given name
    public EffectComp? effectComp => _compByKind[(int)EEntityCompType.EffectComp] as EffectComp;
    public AnimComp? animComp => _compByKind[(int)EEntityCompType.AnimComp] as AnimComp;
    public SyncMoveComp? syncMoveComp => _compByKind[(int)EEntityCompType.SyncMoveComp] as SyncMoveComp;
    public SpurtComp? spurtComp => _compByKind[(int)EEntityCompType.SpurtComp] as SpurtComp;
    public SyncComp? syncComp => _compByKind[(int)EEntityCompType.SyncComp] as SyncComp;
    public MoveComp? moveComp => _compByKind[(int)EEntityCompType.MoveComp] as MoveComp;
    public BulletComp? bulletComp => _compByKind[(int)EEntityCompType.BulletComp] as BulletComp;
    #pragma warning restore IDE1006

    public bool IsPlayingDie => animComp is { } a && a.currentAnim != null && a.currentAnim == a.dieAnimation;
    public bool IsPlayRun => animComp is { } a && a.currentAnim != null && a.currentAnim == a.runAnimation;
    public bool IsPlayingAttack => animComp is { } a && a.IsAttackAnimation(a.currentAnim);
    public bool IsOnSpurt => spurtComp is { isOnSpurt: true };

    /// <summary>
    /// (box collider size x, the entity's local scale x, box collider size z), else (1, 1, 1). The middle value is
    /// the scale, not a height: that is how the size is defined, and the scripts read it so.
    /// </summary>
    public Vector3 ModelSize
    {
        get
        {
            var box = GetComponentInChildren<BoxCollider>();
            if (box is null) return Vector3.One;
            return new Vector3(box.Size.X, Transform.LocalScale.X, box.Size.Z);
        }
    }

    /// <summary>A stable 32-bit hash of a text (FNV-1a over its UTF-8 bytes): the same in every run, unlike string.GetHashCode.</summary>
    public static int StableHash(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        uint h = 2166136261;
        Span<byte> buffer = stackalloc byte[256];
        int n = Encoding.UTF8.GetMaxByteCount(text.Length) <= buffer.Length ? Encoding.UTF8.GetBytes(text, buffer) : -1;
        ReadOnlySpan<byte> bytes = n >= 0 ? buffer[..n] : Encoding.UTF8.GetBytes(text);
        foreach (var b in bytes) h = (h ^ b) * 16777619;
        return unchecked((int)h);
    }

    // ---------------------------------------------------------------- creation and body

    public void CreateEntityBehavior(uint sceneid, string uid, uint proxyId, string res, Vector3 initPos, float initRotateY, bool initFlipX, float scale,
        int entityType, float createDelaySecs, float destroyDelaySecs, Action<EntityComp?[]>? onBodyCreated)
    {
        eLifeState = EEntityLifeState.Create;
        res ??= "";
        SceneObject.Name = res;
        Transform.LocalScale = new Vector3(scale, scale, scale);
        var container = EntityBehaviorManager.Instance?.EntityContainer;
        Transform.SetParent(container?.Transform, false);
        Transform.Position = initPos;
        Transform.Rotation = Engine.Transform.FromEuler(new Vector3(0, initRotateY, 0));
        initRotationY = initRotateY;
        this.uid = uid ?? "";
        this.proxyId = proxyId;
        this.sceneid = sceneid;
        this.entityType = entityType;
        this.initFlipX = initFlipX;
        this.res = res;
        resHash = StableHash(res);
        onBodyCreate = onBodyCreated;
        this.destroyDelaySecs = destroyDelaySecs;
        isHero = entityType == HeroType;
        this.createDelaySecs = createDelaySecs;
    }

    /// <summary>Starts the body load (the entity turns Loading); <paramref name="result"/> hears whether the body was placed.</summary>
    public void LoadEntityPrefab(Action<bool>? result)
    {
        eLifeState = EEntityLifeState.Loading;
        var loadingRes = res;
        int generation = ++_loadGeneration;
        BodyLoader.LoadPrefab(loadingRes, 0x20201, 10f, instance =>
        {
            if (instance == null)
            {
                this.Error("EntityBehavior.LoadEntityPrefab load failed res = " + loadingRes);
                result?.Invoke(false);
                return;
            }
            if (eLifeState == EEntityLifeState.Loading && !IsDestroyed && generation == _loadGeneration)
            {
                instance.Name = BodyName;
                instance.Transform.SetParent(Transform, false);
                instance.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                _body = instance;
                InitComp();
                result?.Invoke(true);
            }
            else
            {
                BodyLoader.ReleaseEntity(instance);
                this.Warning("EntityBehavior.LoadEntityPrefab Entity Already destroyed res = " + loadingRes);
                result?.Invoke(false);
            }
        });
    }

    /// <summary>Releases the body through the loader.</summary>
    public void UnLoadEntityPrefab()
    {
        if (_body.IsAlive()) BodyLoader.ReleaseEntity(_body);
        _body = null;
    }

    private void InitComp()
    {
        if (entityType <= 0) return;
        AddEntityComp(EEntityCompType.EffectComp);
        switch (entityType)
        {
            case 3:
            case 10:
            case 37:
                AddEntityComp(EEntityCompType.AnimComp);
                AddEntityComp(EEntityCompType.SyncMoveComp);
                break;
            case 7:
            case 36:
                AddEntityComp(EEntityCompType.BulletComp);
                break;
            case HeroType:
                AddEntityComp(EEntityCompType.AnimComp);
                AddEntityComp(EEntityCompType.SpurtComp);
                AddEntityComp(EEntityCompType.SyncComp);
                AddEntityComp(EEntityCompType.MoveComp);
                AddEntityComp(EEntityCompType.SyncMoveComp);
                break;
        }
    }

    internal EntityComp? AddEntityComp(EEntityCompType kind)
    {
        int k = (int)kind;
        if (k < 1 || k > 7 || _compByKind[k] != null) return null;
        EntityComp comp = kind switch
        {
            EEntityCompType.EffectComp => CustomObjectPool<EffectComp>.Get(),
            EEntityCompType.AnimComp => CustomObjectPool<AnimComp>.Get(),
            EEntityCompType.SyncMoveComp => CustomObjectPool<SyncMoveComp>.Get(),
            EEntityCompType.SpurtComp => CustomObjectPool<SpurtComp>.Get(),
            EEntityCompType.SyncComp => CustomObjectPool<SyncComp>.Get(),
            EEntityCompType.MoveComp => CustomObjectPool<MoveComp>.Get(),
            _ => CustomObjectPool<BulletComp>.Get(),
        };
        return AddEntityComp(kind, comp);
    }

    /// <summary>Adds <paramref name="comp"/> under <paramref name="kind"/> when the kind is free: Init, listed, OnAdd.</summary>
    internal EntityComp? AddEntityComp(EEntityCompType kind, EntityComp comp)
    {
        int k = (int)kind;
        if (k < 1 || k > 7 || _compByKind[k] != null) return null;
        comp.Init(this);
        _compByKind[k] = comp;
        _compOrder.Add(comp);
        _compVersion++;
        SortStepped();
        comp.OnAdd();
        return comp;
    }

    private int KindOf(EntityComp c)
    {
        for (int k = 1; k < _compByKind.Length; k++) if (ReferenceEquals(_compByKind[k], c)) return k;
        return 0;
    }

    internal T? GetEntityComp<T>(EEntityCompType kind) where T : EntityComp => (int)kind is >= 1 and <= 7 ? _compByKind[(int)kind] as T : null;

    /// <summary>The seven slots in the fixed order effect, animation, remote movement, dash, projectile, movement report, local movement.</summary>
    internal EntityComp?[] ComponentArray() =>
    [
        effectComp, animComp, syncMoveComp, spurtComp, bulletComp, syncComp, moveComp,
    ];

    // ---------------------------------------------------------------- stepping

    /// <summary>Every component, in order, with <see cref="logicSpeed"/> × <paramref name="fUpdateTime"/>.</summary>
    public void UpdateLogic(float fUpdateTime)
    {
        float dt = logicSpeed * fUpdateTime;
        if (_steppedVersion != _compVersion) SortStepped();
        int version = _compVersion;
        // A component may tear its entity down from a callback: stop when the list changed under us. One that has
        // nothing to do is passed over by its kind's bit, which a step earlier in the list may clear.
        var list = _updating;
        var kinds = _updatingKinds;
        for (int i = 0; i < _updatingCount && version == _compVersion; i++)
            if ((_idleKinds & (1 << kinds[i])) == 0) list[i].OnUpdate(dt);
    }

    // Asks for the memory of the components the next step will run (the registry calls it a few entities ahead).
    internal void PrefetchSteps()
    {
        var list = _updating;
        var kinds = _updatingKinds;
        for (int i = 0; i < _updatingCount; i++)
            if ((_idleKinds & (1 << kinds[i])) == 0) Prefetch.Object(list[i], 2);
    }

    /// <summary>The remote movement component is walking (its frame step has work), read without reaching it.</summary>
    internal bool RemoteMoving => _compByKind[(int)EEntityCompType.SyncMoveComp] != null && (_idleKinds & (1 << (int)EEntityCompType.SyncMoveComp)) == 0;

    internal void StepIdleChanged(EntityComp comp)
    {
        for (int k = 1; k < _compByKind.Length; k++)
        {
            if (!ReferenceEquals(_compByKind[k], comp)) continue;
            if (comp.StepIdle) _idleKinds |= 1 << k;
            else _idleKinds &= ~(1 << k);
            return;
        }
    }

    protected override void FixedUpdate()
    {
        if (_steppedVersion != _compVersion) SortStepped();
        if (_fixedUpdating.Count == 0) return;
        float dt = Host.Time.FixedDeltaTime;
        int version = _compVersion;
        var list = _fixedUpdating;
        for (int i = 0; i < list.Count && version == _compVersion; i++) list[i].OnFixedUpdate(dt);
    }

    // The components whose kind steps each frame and each fixed step, in component order: most kinds leave one or
    // both steps empty, and a few hundred entities would call those for nothing. Arrays (at most one component
    // per kind), with the kind of each frame-stepped one and a bit per kind whose component is idle for now.
    private readonly EntityComp[] _updating = new EntityComp[7];
    private readonly int[] _updatingKinds = new int[7];
    private int _updatingCount;
    private int _idleKinds;
    private readonly List<EntityComp> _fixedUpdating = new(2);
    private int _steppedVersion = -1;

    private void SortStepped()
    {
        Array.Clear(_updating);
        _updatingCount = 0;
        _idleKinds = 0;
        _fixedUpdating.Clear();
        for (int k = 1; k < _compByKind.Length; k++)
            if (_compByKind[k] is { StepIdle: true }) _idleKinds |= 1 << k;
        foreach (var c in _compOrder)
        {
            var (update, fixedUpdate) = EntityComp.Steps(c.GetType());
            if (update)
            {
                _updatingKinds[_updatingCount] = KindOf(c);
                _updating[_updatingCount++] = c;
            }
            if (fixedUpdate) _fixedUpdating.Add(c);
        }
        _steppedVersion = _compVersion;
        // Few kinds step in fixed steps: the others' entities leave the engine's fixed pass.
        FixedUpdateActive = _fixedUpdating.Count > 0;
    }

    public void SetLogicSpeed(float speed, bool effect)
    {
        logicSpeed = speed;
        if (!effect && effectComp is { } e) e.Speed = speed;
    }

    public float GetLogicSpeed() => logicSpeed;

    // ---------------------------------------------------------------- queries for the scripts

    public float GetEntityPosX() => Transform.Position.X;
    public float GetEntityPosY() => Transform.Position.Y;
    public float GetEntityPosZ() => Transform.Position.Z;
    public float GetEntityBodyPosX() => Body?.Transform.LocalPosition.X ?? 0f;
    public float GetEntityBodyPosY() => Body?.Transform.LocalPosition.Y ?? 0f;
    public float GetEntityBodyPosZ() => Body?.Transform.LocalPosition.Z ?? 0f;

    public void SetBodyLocalPosition(float localPosX, float localPosY, float localPosZ)
    {
        try
        {
            if (Body is { } b) b.Transform.LocalPosition = new Vector3(localPosX, localPosY, localPosZ);
        }
        catch (Exception e)
        {
            EngineConsole.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SetBodyLocalPosition {0} {1} {2} {3}", localPosX, localPosY, localPosZ, e));
        }
    }

    /// <summary>Height above the ground (layer 11) straight below, at most 100; −100 when nothing (or the player) is there.</summary>
    public float GetCurrentHighAboveGround()
    {
        var pos = Transform.Position;
        if (Engine.Physics.Physics.Raycast(new Ray(pos, -Vector3.UnitY), out hit, 100f, 1 << GroundLayer) && hit.Collider is { } c && !c.CompareTag("Player"))
            return pos.Y - hit.Point.Y;
        return -100f;
    }

    /// <summary>The tallest bounds among the skinned renderers on and below the entity; 0 without one.</summary>
    public float GetModelHeight()
    {
        float best = 0;
        foreach (var r in GetComponentsInChildren<SkinnedMeshRenderer>(true)) best = MathF.Max(best, r.Bounds.Size.Y);
        return best;
    }

    /// <summary>Keeps the x and z Euler angles, sets y, then lets the camera tilt the object to its pitch.</summary>
    public void SetRotateY(float rotationY)
    {
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, rotationY, e.Z);
        CameraManager.Instance?.AdaptiveCamera(SceneObject);
    }

    public HUDComponent? GetHUDComp(bool isSelf, float offsetY)
    {
        var hud = GetComponent<HUDComponent>();
        if (hud == null)
        {
            hud = SceneObject.AddComponent<HUDComponent>();
            hud.StartTitle(offsetY);
        }
        hudComp = hud;
        return hud;
    }

    public void DestroyHUDComp()
    {
        if (hudComp.IsAlive()) DestroyImmediate(hudComp);
        hudComp = null;
    }

    /// <summary>Does nothing: the position is set by <see cref="CreateEntityBehavior"/>.</summary>
    public void InitPos(Vector3 initPos) { }

    /// <summary>Swaps the body for the template <paramref name="res"/> without rebuilding the components.</summary>
    public void UpdateSkeletonBody(string res, Vector3 pos, float scale, Action<bool>? onUpdated)
    {
        this.res = res ?? "";
        resHash = StableHash(this.res);
        var loadingRes = this.res;
        BodyLoader.LoadPrefab(loadingRes, 0x20201, 10f, instance =>
        {
            bool result;
            if (instance == null)
            {
                this.Error("EntityBehavior.ResetBody load failed res = " + loadingRes);
                result = false;
            }
            else if (eLifeState == EEntityLifeState.LoadingCompleted && LoadSuc && !IsDestroyed)
            {
                if (_body.IsAlive())
                {
                    _body.Name = SceneObject.Name;
                    BodyLoader.ReleaseEntity(_body);
                }
                instance.Name = BodyName;
                instance.Transform.SetParent(Transform, false);
                Transform.Position = pos;
                instance.Transform.LocalPosition = Vector3.Zero;
                _body = instance;
                m_SkeletonAnimation = null;
                result = true;
            }
            else
            {
                BodyLoader.ReleaseEntity(instance);
                this.Warning("EntityBehavior.ResetBody Entity Already destroyed res = " + loadingRes);
                result = false;
            }
            onUpdated?.Invoke(result);
        });
    }

    /// <summary>
    /// The weapon swap on the body's skeleton: the skin <paramref name="skinName"/> with the picture at
    /// <paramref name="weaponPath"/> in the weapon slot, repacked into one runtime atlas. Nothing changes when the
    /// picture, the weapon slot or the default skin is missing (one error line each).
    /// </summary>
    public void UpdateSkeletonSkin(string skinName, string weaponPath)
    {
        var sa = skeletonAnim;
        if (sa == null) return;
        var sprite = BodyLoader.LoadSprite(weaponPath ?? "", 0x20201, 10f);
        if (sprite == null) { this.Error("ChangeSkeletonWeapon cannot find sprite {0}", weaponPath); return; }
        sa.Initialize(false);
        var data = sa.Skeleton?.Data;
        if (data == null) return;
        int slot = data.FindSlotIndex(weaponSlotName);
        if (slot < 0) { this.Error("ChangeSkeletonWeapon cannot find slotName {0}", weaponSlotName); return; }
        var defaultSkin = data.FindSkin(defaultSkineName);
        if (defaultSkin == null) { this.Error("ChangeSkeletonWeapon cannot find skin {0}", defaultSkineName); return; }
        equipSkin ??= new Skin("Equip");
        equipSkin.Clear();
        currentSkinName = skinName ?? "default";
        if (data.FindSkin(currentSkinName) is { } chosen) m_CurrentSkin = chosen;
        var packed = SkeletonSkinUtil.Equip(sa, equipSkin, currentSkin, defaultSkin, slot, weaponAttachmentName, sprite);
        if (packed != null)
        {
            runtimeAtlas?.Dispose();
            runtimeMaterial = packed.Material;
            runtimeAtlas = packed.Atlas;
        }
        equipSkin.Clear();
    }

    public void DestroySkeleton()
    {
        m_SkeletonAnimation = null;
        m_CurrentSkin = null;
        equipSkin = null;
        currentSkinName = "default";
        runtimeMaterial = null;
        if (runtimeAtlas != null) runtimeAtlas.Dispose();
        runtimeAtlas = null;
    }

    // ---------------------------------------------------------------- teardown

    public void OnRecyle() => RecyleEntityBehavior();

    public void OnRelease() => DestroyEntityBehavior();

    public void RecyleEntityBehavior()
    {
        RecyleEntityComps();
        DestroyHUDComp();
        DestroySkeleton();
        UnLoadEntityPrefab();
        Reset();
    }

    public void DestroyEntityBehavior()
    {
        DestroyEntityComps();
        DestroyHUDComp();
        DestroySkeleton();
        UnLoadEntityPrefab();
        Reset();
    }

    public void RecyleEntityComps()
    {
        var comps = _compOrder.ToArray();
        ClearComps();
        foreach (var c in comps) RecycleOne(c);
    }

    public void DestroyEntityComps()
    {
        var comps = _compOrder.ToArray();
        ClearComps();
        foreach (var c in comps) c.OnDestroy();
    }

    private void ClearComps()
    {
        _compOrder.Clear();
        Array.Clear(_compByKind);
        _compVersion++;
        SortStepped();
    }

    private static void RecycleOne(EntityComp c)
    {
        switch (c)
        {
            case EffectComp e: CustomObjectPool<EffectComp>.instance.Recyle(e); break;
            case AnimComp a: CustomObjectPool<AnimComp>.instance.Recyle(a); break;
            case SyncMoveComp s: CustomObjectPool<SyncMoveComp>.instance.Recyle(s); break;
            case SpurtComp s: CustomObjectPool<SpurtComp>.instance.Recyle(s); break;
            case SyncComp s: CustomObjectPool<SyncComp>.instance.Recyle(s); break;
            case MoveComp m: CustomObjectPool<MoveComp>.instance.Recyle(m); break;
            case BulletComp b: CustomObjectPool<BulletComp>.instance.Recyle(b); break;
        }
    }

    /// <summary>Back to a blank pooled entity: no ids, callbacks, body, components or children.</summary>
    public void Reset()
    {
        onBodyCreate = null;
        logicSpeed = 1f;
        resHash = 0;
        entityType = 0;
        isControlable = isSyncable = isHero = false;
        uid = "";
        proxyId = 0;
        sceneid = 0;
        eLifeState = EEntityLifeState.None;
        LoadSuc = false;
        createDelaySecs = createDeltaSecs = destroyDelaySecs = destroyDeltaSecs = 0f;
        onMoveStateChange = null;
        onEnterTriggerArea = onEnterTaskTriggerAres = onEnterStepDialogAreas = null;
        triggerAreaId = taskTriggerAreaId = step_dailog_trigger_area_Id = -1;
        res = "";
        _loadGeneration++;
        if (IsDestroyed) return;
        for (int i = Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(Transform.GetChild(i).SceneObject);
    }
}
