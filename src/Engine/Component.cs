using System.Collections;

namespace Engine;

/// <summary>
/// A behaviour attached to a <see cref="SceneObject"/>. Hooks run on the main thread in this order:
/// <see cref="Awake"/> inside AddComponent (or at the object's first activation), <see cref="OnEnable"/>,
/// <see cref="Start"/> before the first fixed update or update, then each frame <see cref="FixedUpdate"/>,
/// <see cref="Update"/>, <see cref="LateUpdate"/>; <see cref="OnDisable"/> when disabled or deactivated;
/// <see cref="OnDestroy"/> when destroyed (only if Awake ran); <see cref="OnApplicationQuit"/> on quit.
/// Disabled components, and components of inactive objects, get no updates.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;
    private bool _enabled = true;

    internal bool EnabledState;   // OnEnable ran and OnDisable has not
    internal readonly int[] Slots = [-1, -1, -1];
    internal ComponentTypeInfo TypeInfo = null!;
    internal bool FixedUpdateIdle;

    /// <summary>
    /// Whether <see cref="FixedUpdate"/> is called (true unless the component turns it off): a component that knows it
    /// has nothing to do in fixed steps for now, and knows when that changes, leaves the fixed pass meanwhile.
    /// </summary>
    protected bool FixedUpdateActive
    {
        get => !FixedUpdateIdle;
        set
        {
            if (FixedUpdateIdle == !value) return;
            FixedUpdateIdle = !value;
            if (EnabledState) Host.RefreshFixedUpdate(this);
        }
    }

    protected Component() : base("")
    {
    }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("Component is not attached to a scene object.");

    // The owner's transform, kept here so per-frame reads do not go through the scene object (a cache miss each
    // for a few hundred bodies); the owner sets it again when it swaps its transform.
    private Transform? _transform;

    public Transform Transform => _transform ?? SceneObject.Transform;

    internal void TransformSwapped(Transform t) => _transform = t;

    internal Transform? TransformOrNull => _transform;

    /// <summary>The owning object's name.</summary>
    public override string Name
    {
        get => _owner?.Name ?? "";
        set { if (_owner is not null) _owner.Name = value; }
    }

    /// <summary>Whether the component wants updates; it gets them only while its object is also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || this is Transform) return;
            _enabled = value;
            if (_owner is null || IsDestroyed || !Awoken) return;
            if (value && _owner.ActiveInHierarchy) Host.EnableComponent(this);
            else if (!value) Host.DisableComponent(this);
        }
    }

    public bool IsActiveAndEnabled => EnabledState;

    /// <summary>Where the component is in its life; the loop alone moves it. Main thread.</summary>
    public ComponentState LifeState { get; internal set; }

    // Awake ran (the destroy and quit hooks go only to components that woke)
    internal bool Awoken => LifeState != ComponentState.Created;

    public int Layer => SceneObject.Layer;

    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        // A transform is attached before its owner holds it.
        _transform = this as Transform ?? owner.Transform;
        TypeInfo = ComponentTypeInfo.Get(GetType());
    }

    internal SceneObject? OwnerOrNull => _owner;

    // ---- hooks (override as protected) ----
    /// <summary>Before a template captures the serialized fields (clone, save): bring them up to date.</summary>
    internal virtual void OnBeforeCapture() { }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    /// <summary>Called after the owning transform's parent changed (also for descendants).</summary>
    protected virtual void OnTransformParentChanged() { }
    /// <summary>Called after a child was added to or removed from the owning transform.</summary>
    protected virtual void OnTransformChildrenChanged() { }

    /// <summary>
    /// Asks for the memory a coming <see cref="Update"/> or <see cref="LateUpdate"/> (<paramref name="late"/>) reads
    /// beyond the component's own fields, called a few components ahead of it (<paramref name="near"/>: the second,
    /// nearer call, when what the first asked for has arrived). A hint: only what the first call asked for may be
    /// read besides the component's own fields. Nothing by default.
    /// </summary>
    internal virtual void PrefetchHook(bool late, bool near) { }

    // The loop calls the hooks through these, so overrides stay plainly protected in every assembly.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallOnTransformParentChanged() => OnTransformParentChanged();
    internal void CallOnTransformChildrenChanged() => OnTransformChildrenChanged();

    // ---- components of the owner ----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) where T : class => SceneObject.TryGetComponent(out component);
    public void GetComponents<T>(List<T> into) where T : class => SceneObject.GetComponents(into);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren(into, includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    // ---- routines ----
    /// <summary>Starts a routine owned by this component; it runs synchronously up to its first wait.</summary>
    public Routine? StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine);

    /// <summary>Stops one routine started on this component (and the routines it is waiting on).</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) Host.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Host.Routines.StopAll(this);

    // ---- named invocations ----
    /// <summary>Calls the parameterless instance method <paramref name="methodName"/> after <paramref name="delay"/> seconds (scaled).</summary>
    public void Invoke(string methodName, float delay) => Host.Invocations.Add(this, methodName, null, delay, -1f);

    /// <summary>Calls the method after <paramref name="delay"/> and then every <paramref name="rate"/> seconds (scaled) until cancelled.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => Host.Invocations.Add(this, methodName, null, delay, Math.Max(rate, 0f));

    /// <summary>Runs <paramref name="action"/> under <paramref name="name"/> after <paramref name="delay"/>; cancel by that name.</summary>
    public void Invoke(string name, Action action, float delay) => Host.Invocations.Add(this, name, action, delay, -1f);

    public void InvokeRepeating(string name, Action action, float delay, float rate) => Host.Invocations.Add(this, name, action, delay, Math.Max(rate, 0f));

    public void CancelInvoke() => Host.Invocations.Cancel(this, null);

    public void CancelInvoke(string name) => Host.Invocations.Cancel(this, name);

    public bool IsInvoking() => Host.Invocations.IsInvoking(this, null);

    public bool IsInvoking(string name) => Host.Invocations.IsInvoking(this, name);

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform)
        {
            Host.Console.Add(ConsoleEntryKind.Error, "Destroying a transform is not allowed; destroy its scene object instead (" + Name + ").");
            return;
        }
        IsDestroyRequested = true;
        if (_owner is null) { IsDestroyed = true; return; }
        Host.TearDownComponent(this);
        _owner.RemoveComponentEntry(this);
        IsDestroyed = true;
    }

    internal void MarkDestroyed() => IsDestroyed = true;
}
