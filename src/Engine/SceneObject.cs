namespace Engine;

/// <summary>
/// A named node of a scene: active flag, layer, tag, a transform and components. Created in the active scene
/// (or the scene being built). Main thread only.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = new(4);
    private Transform _transform;
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = DefaultTag;

    internal bool ActiveInHierarchyState;
    internal Scene? RootScene; // set while the object is a root
    internal bool Destroying;

    public SceneObject(string name = "New Object") : this(name, typeof(Transform))
    {
    }

    /// <param name="transformType">A <see cref="Transform"/> type with a parameterless constructor (e.g. a rect transform).</param>
    public SceneObject(string name, Type transformType) : base(name)
    {
        if (!typeof(Transform).IsAssignableFrom(transformType))
            throw new ArgumentException("Not a transform type: " + transformType.FullName, nameof(transformType));
        Host.CheckMainThread("Creating a scene object");
        _transform = (Transform)Activator.CreateInstance(transformType)!;
        _transform.Attach(this);
        _transform.LifeState = ComponentState.Awake;
        _components.Add(_transform);
        var scene = Host.Scenes.SceneForNewObjects;
        scene.AddRoot(this);
        ActiveInHierarchyState = true;
    }

    public Transform Transform => _transform;

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyState;

    /// <summary>Layer 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0..31.");
            if (_layer == value) return;
            _layer = value;
            Interlocked.Increment(ref LayersChanged);
        }
    }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? DefaultTag : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>The scene whose root this object (or its top ancestor) is.</summary>
    public Scene? Scene
    {
        get
        {
            var t = _transform;
            while (t.Parent is not null) t = t.Parent;
            return t.SceneObject.RootScene;
        }
    }

    public int ComponentCount => _components.Count;

    /// <summary>Component by index; index 0 is the transform.</summary>
    public Component GetComponentAt(int index) => _components[index];

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        Host.CheckMainThread("SetActive");
        _activeSelf = value;
        var parent = _transform.Parent;
        Host.PropagateActive(this, parent is null || parent.SceneObject.ActiveInHierarchyState);
    }

    // ---- components ----

    /// <summary>Adds a component; its creation hook runs before this returns when the object is active in the hierarchy.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException("AddComponent on a destroyed object: " + Name);
        Host.CheckMainThread("AddComponent");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("Not a concrete component type: " + type.FullName, nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type.IsInstanceOfType(_transform)) return _transform;
            return ReplaceTransform(type);
        }
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        _components.Add(c);
        ComponentsVersion++;
        if (ActiveInHierarchyState) Host.ActivateComponent(c);
        return c;
    }

    private Transform ReplaceTransform(Type type)
    {
        var old = _transform;
        var t = (Transform)Activator.CreateInstance(type)!;
        t.Attach(this);
        t.LifeState = ComponentState.Awake;
        t.TakeOver(old);
        _transform = t;
        _components[0] = t;
        for (int i = 0; i < _components.Count; i++) _components[i].TransformSwapped(t);
        ComponentsVersion++;
        old.MarkDestroyed();
        return t;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed) return _components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Appends the components of type T to <paramref name="into"/> (it is not cleared).</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) into.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyState) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < _transform.ChildCount; i++)
        {
            var found = _transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyState) return;
        GetComponents(into);
        for (int i = 0; i < _transform.ChildCount; i++)
            _transform.GetChild(i).SceneObject.GetComponentsInChildren(into, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchyState) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal List<Component> ComponentList => _components;

    internal void RemoveComponentEntry(Component c)
    {
        if (_components.Remove(c)) ComponentsVersion++;
    }

    /// <summary>Bumped whenever a component is added, removed or replaced, so per-frame code can keep what it found.</summary>
    internal int ComponentsVersion
    {
        get => _componentsVersion;
        private set
        {
            _componentsVersion = value;
            Interlocked.Increment(ref AnyComponentsChanged);
        }
    }

    private int _componentsVersion;

    // Process-wide counts of layer and component changes on any object: per-frame code that keeps what it read from
    // many objects re-reads only after one of them moved.
    internal static int LayersChanged;
    internal static int AnyComponentsChanged;

    internal override void DestroyNow() => Host.DestroyObjectTree(this);

    internal void MarkDestroyedObject()
    {
        IsDestroyRequested = true;
        IsDestroyed = true;
    }

    internal void MarkRequested() => IsDestroyRequested = true;

    // ---- static finders over the loaded scenes ----

    /// <summary>An active object by name, or by slash path from a root ("Root/Child/Leaf"); null when none.</summary>
    public static SceneObject? Find(string nameOrPath) => EngineHost.Current.Scenes.FindObject(nameOrPath);

    /// <summary>The first active object with the tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => EngineHost.Current.Scenes.FindWithTag(tag);

    /// <summary>Every active object with the tag, in scene and tree order (a new array; empty when none).</summary>
    public static SceneObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        EngineHost.Current.Scenes.FindAllWithTag(tag, list);
        return list.ToArray();
    }

    /// <summary>Moves the object's root to the scene that survives scene loads.</summary>
    public static void KeepAcrossSceneLoads(EngineObject obj)
    {
        var o = obj as SceneObject ?? (obj as Component)?.SceneObject;
        if (o is null || o.IsDestroyed) return;
        var root = o.Transform.Root.SceneObject;
        root.Host.Scenes.MoveToPersistent(root);
    }
}
