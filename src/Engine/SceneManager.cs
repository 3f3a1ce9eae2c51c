/*
 * Keeps the list of loaded scenes, resolves scene names to builders, runs loads and unloads, and
 * searches the loaded scenes for objects, tags and components. LoadScene and LoadSceneNow both get
 * an operation from CreateOperation and end in Apply; the first queues it until ApplyPending runs,
 * the second applies it immediately. While Apply runs, _building overrides _active as the home of
 * new objects. The persistent scene sits in the same _loaded list as the others, so counting,
 * naming and unloading skip it explicitly, while the finders search it too.
 */
namespace Engine;

/// <summary>
/// Loaded scenes, the scene registry and scene loads. Loads requested with <see cref="LoadScene"/> are applied at the
/// start of the next frame; <see cref="LoadSceneNow"/> applies at once. Main thread only.
/// </summary>
public sealed class SceneManager
{
    /// <summary>
    /// GetSceneByName skips the persistent scene, so looking up this name does not return it.
    /// </summary>
    public const string PersistentSceneName = "KeepAcrossLoads";

    private readonly EngineHost _host;
    /// <summary>
    /// In load order, which decides the indexes of GetSceneAt and which match a finder returns
    /// first.
    /// </summary>
    private readonly List<Scene> _loaded = new();
    private readonly Dictionary<string, Action<Scene>> _registry = new(StringComparer.Ordinal);
    private readonly List<ISceneSource> _sources = new();
    /// <summary>
    /// Two lists, so a LoadScene call made by a builder or event handler during ApplyPending joins
    /// _pending and waits for the next call instead of growing the batch being walked.
    /// </summary>
    private readonly List<SceneLoadOperation> _pending = new();
    private readonly List<SceneLoadOperation> _applying = new();
    private Scene? _persistent;
    private Scene _active;
    /// <summary>
    /// Non-null only inside Apply.
    /// </summary>
    private Scene? _building;
    private int _nextHandle = 1;

    /// <summary>
    /// The first scene starts empty and active without going through Apply, so no SceneLoaded is
    /// raised for it.
    /// </summary>
    internal SceneManager(EngineHost host, string initialSceneName)
    {
        _host = host;
        _active = new Scene(initialSceneName, _nextHandle++, false);
        _loaded.Add(_active);
    }

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene's objects have been destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>
    /// Arguments are the old scene, then the new one. UnloadScene raises it while the old scene
    /// still has its objects; Apply raises it only after the build.
    /// </summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>The scene new objects go into (unless a scene is being built).</summary>
    public Scene ActiveScene => _active;

    /// <summary>Loaded scenes, not counting the persistent one.</summary>
    public int SceneCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _loaded.Count; i++) if (!_loaded[i].IsPersistent) n++;
            return n;
        }
    }

    /// <summary>
    /// The index counts non-persistent scenes only: with A, the persistent scene and B loaded in
    /// that order, index 1 is B. A negative or too large index throws.
    /// </summary>
    public Scene GetSceneAt(int index)
    {
        int n = 0;
        for (int i = 0; i < _loaded.Count; i++)
        {
            if (_loaded[i].IsPersistent) continue;
            if (n++ == index) return _loaded[i];
        }
        throw new ArgumentOutOfRangeException(nameof(index));
    }

    /// <summary>
    /// Additive loads can give several scenes the same name; the earliest loaded one wins.
    /// </summary>
    public Scene? GetSceneByName(string name)
    {
        for (int i = 0; i < _loaded.Count; i++)
            if (!_loaded[i].IsPersistent && _loaded[i].Name == name) return _loaded[i];
        return null;
    }

    /// <summary>The scene of objects kept across loads; created on first use.</summary>
    public Scene PersistentScene => _persistent ??= AddLoaded(new Scene(PersistentSceneName, _nextHandle++, true));

    internal Scene SceneForNewObjects => _building ?? _active;

    /// <summary>
    /// Returns false for an unloaded or persistent scene. Choosing the scene that is already active
    /// succeeds without raising the event.
    /// </summary>
    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent) return false;
        if (scene == _active) return true;
        var old = _active;
        _active = scene;
        ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    // ---- registry ----

    /// <summary>Registers (or replaces) the builder of scene <paramref name="name"/>; the builder creates objects into the scene it gets.</summary>
    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // The null check runs before the store, so a null builder leaves an earlier registration
        // in place.
        _registry[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    public bool IsRegistered(string name) => FindBuilder(name) is not null;

    /// <summary>Adds a source consulted for names that are not in the registry.</summary>
    public void AddSource(ISceneSource source) => _sources.Add(source);

    /// <summary>
    /// The registry wins over the sources, and sources are asked in the order they were added until
    /// one answers.
    /// </summary>
    private Action<Scene>? FindBuilder(string name)
    {
        if (_registry.TryGetValue(name, out var b)) return b;
        for (int i = 0; i < _sources.Count; i++)
        {
            var found = _sources[i].FindScene(name);
            if (found is not null) return found;
        }
        return null;
    }

    // ---- loading ----

    /// <summary>Requests a load at the start of the next frame. Returns null (and logs an error) for an unknown scene.</summary>
    public SceneLoadOperation? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        _host.CheckMainThread("LoadScene");
        // The builder is resolved here, at request time; registering another one under this name
        // later does not affect the queued load.
        var op = CreateOperation(name, mode);
        if (op is not null) _pending.Add(op);
        return op;
    }

    /// <summary>Loads at once; the caller must not be a component of a scene this unloads, unless it tolerates being destroyed.</summary>
    public Scene? LoadSceneNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = CreateOperation(name, mode);
        if (op is null) return null;
        Apply(op);
        return op.Scene;
    }

    /// <summary>Unloads a loaded scene now (destroying its objects). The last loaded scene is replaced by an empty one.</summary>
    public bool UnloadScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent) return false;
        _host.CheckMainThread("UnloadScene");
        if (_active == scene)
        {
            // The active scene is moved off the leaving one before its objects are destroyed, so
            // objects created by destroy hooks do not land in a scene that is going away. Without
            // another regular scene, an empty one takes over.
            Scene? next = null;
            for (int i = 0; i < _loaded.Count; i++) if (!_loaded[i].IsPersistent && _loaded[i] != scene) { next = _loaded[i]; break; }
            next ??= AddLoaded(new Scene("Untitled", _nextHandle++, false));
            _active = next;
            ActiveSceneChanged?.Invoke(scene, next);
        }
        Unload(scene);
        return true;
    }

    /// <summary>
    /// A null name is reported like an unknown one: an error is logged and null returned, with no
    /// exception.
    /// </summary>
    private SceneLoadOperation? CreateOperation(string name, LoadSceneMode mode)
    {
        var builder = name is null ? null : FindBuilder(name);
        if (builder is null)
        {
            _host.Console.Add(ConsoleEntryKind.Error, "Scene '" + name + "' cannot be loaded: no scene of that name is registered.");
            return null;
        }
        return new SceneLoadOperation(name!, mode) { Builder = builder };
    }

    internal void ApplyPending()
    {
        if (_pending.Count == 0) return;
        _applying.AddRange(_pending);
        _pending.Clear();
        for (int i = 0; i < _applying.Count; i++) Apply(_applying[i]);
        _applying.Clear();
    }

    /// <summary>
    /// A Single load of C over A, the persistent scene and B unloads B, then A, and leaves the
    /// persistent scene followed by C. An Additive load leaves the active scene as it was.
    /// </summary>
    private void Apply(SceneLoadOperation op)
    {
        var scene = new Scene(op.SceneName, _nextHandle++, false);
        var oldActive = _active;
        var outer = _building;
        // Objects made while the old scenes go (destroy hooks) and while building land in the new scene.
        _building = scene;
        try
        {
            if (op.Mode == LoadSceneMode.Single)
            {
                _active = scene;
                // Unloading runs destroy hooks and SceneUnloaded handlers, which may unload
                // further scenes and shrink the list; hence the backward walk and the repeated
                // bounds check.
                for (int i = _loaded.Count - 1; i >= 0; i--)
                    if (i < _loaded.Count && !_loaded[i].IsPersistent) Unload(_loaded[i]);
            }
            // Added after the unload loop, which would otherwise unload it too, and before the
            // builder, so finders called while building already see the new objects.
            AddLoaded(scene);
            op.Builder(scene);
        }
        catch (Exception e)
        {
            // A failed build still completes with whatever was created, so routines waiting on the
            // operation continue. The check below covers an exception thrown while unloading,
            // before the scene was listed.
            _host.Console.Add(ConsoleEntryKind.Error, "Scene '" + op.SceneName + "' failed while building: " + e);
            if (!_loaded.Contains(scene)) AddLoaded(scene);
        }
        finally
        {
            // Restores the previous value rather than null, because a builder may call
            // LoadSceneNow and nest one Apply in another.
            _building = outer;
        }
        // Completed before the events, so handlers see a finished operation.
        op.Scene = scene;
        op.IsDone = true;
        if (oldActive != _active) ActiveSceneChanged?.Invoke(oldActive, _active);
        SceneLoaded?.Invoke(scene, op.Mode);
    }

    private void Unload(Scene scene)
    {
        // Walks a copy because destroying objects changes scene.Roots. The loop after it relies on
        // DestroyObjectTree removing the root from that list.
        var roots = new List<SceneObject>(scene.Roots);
        foreach (var root in roots) _host.DestroyObjectTree(root);
        // Destroy hooks may have made new roots here; they go too.
        while (scene.Roots.Count > 0) _host.DestroyObjectTree(scene.Roots[^1]);
        // Hooks above still see the scene as loaded; SceneUnloaded handlers see it unloaded and
        // off the list.
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        SceneUnloaded?.Invoke(scene);
    }

    private Scene AddLoaded(Scene scene)
    {
        _loaded.Add(scene);
        return scene;
    }

    /// <summary>
    /// Expects a parentless object; KeepAcrossSceneLoads passes the top ancestor. The first move
    /// creates the persistent scene.
    /// </summary>
    internal void MoveToPersistent(SceneObject root)
    {
        var target = PersistentScene;
        var from = root.RootScene;
        if (from == target) return;
        from?.RemoveRoot(root);
        target.AddRoot(root);
    }

    /// <summary>
    /// Includes the persistent scene and pairs with LoadedAt, unlike SceneCount and GetSceneAt.
    /// </summary>
    internal int LoadedCount => _loaded.Count;

    internal Scene LoadedAt(int i) => _loaded[i];

    /// <summary>Destroys every object of every loaded scene, the persistent one included (shutdown).</summary>
    internal void DestroyAll()
    {
        // Unlike Unload, this leaves the scenes listed and marked loaded, and raises no
        // SceneUnloaded.
        for (int i = _loaded.Count - 1; i >= 0; i--)
        {
            var roots = new List<SceneObject>(_loaded[i].Roots);
            foreach (var root in roots) _host.DestroyObjectTree(root);
        }
    }

    // ---- finding ----

    internal SceneObject? FindObject(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            // "/Root/Child/Leaf" gives root name "Root" and passes "Child/Leaf" to Transform.Find.
            // "/Root" has no slash left after trimming, so it matches roots only, whereas plain
            // "Root" searches whole trees.
            var path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            for (int s = 0; s < _loaded.Count; s++)
            {
                var roots = _loaded[s].Roots;
                for (int i = 0; i < roots.Count; i++)
                {
                    var r = roots[i];
                    if (r.Name != rootName) continue;
                    var t = slash < 0 ? r.Transform : r.Transform.Find(path[(slash + 1)..]);
                    // An inactive or missing target does not end the search; a later root of the
                    // same name may still match.
                    if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            }
            return null;
        }
        for (int s = 0; s < _loaded.Count; s++)
        {
            var roots = _loaded[s].Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = FindByName(roots[i].Transform, nameOrPath);
                if (found is not null) return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Depth first, parent before children, so a deep match under an early sibling beats a shallow
    /// one under a later sibling. An inactive object ends its branch, since nothing below it can be
    /// active.
    /// </summary>
    private static SceneObject? FindByName(Transform t, string name)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindByName(t.GetChild(i), name);
            if (found is not null) return found;
        }
        return null;
    }

    internal SceneObject? FindWithTag(string tag)
    {
        for (int s = 0; s < _loaded.Count; s++)
        {
            var roots = _loaded[s].Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = FindByTag(roots[i].Transform, tag);
                if (found is not null) return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Appends in scene, root and depth-first order without clearing the list.
    /// </summary>
    internal void FindAllWithTag(string tag, List<SceneObject> into)
    {
        for (int s = 0; s < _loaded.Count; s++)
        {
            var roots = _loaded[s].Roots;
            for (int i = 0; i < roots.Count; i++) CollectByTag(roots[i].Transform, tag, into);
        }
    }

    private static void CollectByTag(Transform t, string tag, List<SceneObject> into)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        if (o.CompareTag(tag)) into.Add(o);
        for (int i = 0; i < t.ChildCount; i++) CollectByTag(t.GetChild(i), tag, into);
    }

    private static SceneObject? FindByTag(Transform t, string tag)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return null;
        if (o.CompareTag(tag)) return o;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindByTag(t.GetChild(i), tag);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Returns the first match in scene and root order; each root checks its own components before
    /// its children's.
    /// </summary>
    internal T? FindComponent<T>(bool includeInactive) where T : class
    {
        for (int s = 0; s < _loaded.Count; s++)
        {
            var roots = _loaded[s].Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        }
        return null;
    }

    internal void FindComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        for (int s = 0; s < _loaded.Count; s++)
        {
            var roots = _loaded[s].Roots;
            for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(into, includeInactive);
        }
    }
}
