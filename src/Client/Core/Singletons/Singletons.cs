using System.Collections;
using Engine;

namespace Client.Core;

/// <summary>The per-type slots and quitting flags of every <see cref="GameSingleton{T}"/> used so far.</summary>
public static class GameSingletons
{
    private static readonly List<Action> _resets = new();

    static GameSingletons() => ProcessState.Register(nameof(GameSingletons), ResetManagers);

    internal static void Track(Action reset)
    {
        lock (_resets) _resets.Add(reset);
    }

    /// <summary>
    /// Empties everything the process keeps (<see cref="ProcessState"/>: every kind of singleton, the settings and
    /// caches their owners registered, these managers), so that a new run in the same process (the desktop started
    /// again, a test's rig) begins as a fresh process would. Call it first, before the run is configured. Main
    /// thread, between runs.
    /// </summary>
    public static void ResetForNewRun() => ProcessState.ResetAll();

    /// <summary>
    /// Empties the managers' slots and quitting flags only, so that a boot in the same process (a new engine host)
    /// gets its managers again while what the caller configured before it stays. Main thread, between runs.
    /// </summary>
    public static void ResetManagers()
    {
        Action[] resets;
        lock (_resets) resets = _resets.ToArray();
        foreach (var reset in resets) reset();
    }
}

/// <summary>
/// Base of the game-side managers: one component per T. <see cref="Instance"/> finds T in the loaded scenes or
/// creates an object named after T under the persistent holder "GameManager"; once T's quitting flag is set it
/// creates nothing. Main thread.
/// </summary>
public abstract class GameSingleton<T> : Component where T : GameSingleton<T>, new()
{
    public const string HolderName = "GameManager";

    private static T? _instance;
    private static bool _applicationIsQuit;

    static GameSingleton() => GameSingletons.Track(ResetStatics);

    /// <summary>T's quitting flag, set by the quit hook of a live instance.</summary>
    public static bool ApplicationIsQuit => _applicationIsQuit;

    /// <summary>The live manager, found or created; null once T's quitting flag is set and no live one exists.</summary>
    public static T? Instance
    {
        get
        {
            if (_instance.IsAlive())
            {
                return _instance;
            }
            _instance = null;
            if (_applicationIsQuit)
            {
                return null;
            }
            _instance = FindObjectOfType<T>();
            if (_instance == null)
            {
                var created = new SceneObject(typeof(T).Name);
                // The creation hook runs inside AddComponent and may already fill the slot.
                var component = created.AddComponent<T>();
                _instance = component;
                var holder = FindOrCreateHolder(created);
                if (holder != null)
                {
                    created.Transform.SetParent(holder.Transform, false);
                }
            }
            return _instance;
        }
    }

    /// <summary>Start-up hook; the start-up command calls it once.</summary>
    public virtual void Startup()
    {
    }

    /// <summary>Called from the base creation hook.</summary>
    public virtual void Init()
    {
    }

    /// <summary>Called from <see cref="DestroySelf"/>.</summary>
    public virtual void Dispose()
    {
    }

    /// <summary><see cref="Dispose"/>, empty T's slot, destroy the manager's object.</summary>
    public void DestroySelf()
    {
        Dispose();
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
        if (!IsDestroyed && !SceneObject.IsDestroyRequested)
        {
            Destroy(SceneObject);
        }
    }

    /// <summary>Fills an empty slot, keeps the object across scene loads and calls <see cref="Init"/>.</summary>
    protected override void Awake()
    {
        if (!_instance.IsAlive())
        {
            _instance = (T)this;
        }
        SceneObject.KeepAcrossSceneLoads(this);
        Init();
    }

    protected override void OnApplicationQuit() => _applicationIsQuit = true;

    /// <summary>Overrides call the base as their last step.</summary>
    protected override void OnDestroy() => DestroySelf();

    /// <summary>For tests: forgets T's slot and quitting flag.</summary>
    internal static void ResetStatics()
    {
        _instance = null;
        _applicationIsQuit = false;
    }

    // The manager "GameManager" carries the holder's own name: its object is then the holder, never its own child.
    private static SceneObject? FindOrCreateHolder(SceneObject iCreated)
    {
        var scenes = iCreated.Host.Scenes;
        var roots = new List<SceneObject>();
        scenes.PersistentScene.GetRootObjects(roots);
        for (var s = 0; s < scenes.SceneCount; s++)
        {
            scenes.GetSceneAt(s).GetRootObjects(roots);
        }
        foreach (var root in roots)
        {
            if (root.Name == HolderName && !ReferenceEquals(root, iCreated) && root.IsAlive() && !root.IsDestroyRequested)
            {
                return root;
            }
        }
        if (iCreated.Name == HolderName)
        {
            SceneObject.KeepAcrossSceneLoads(iCreated);
            return null;
        }
        var holder = new SceneObject(HolderName);
        SceneObject.KeepAcrossSceneLoads(holder);
        return holder;
    }
}

/// <summary>Plain single-instance base: constructed on first use, <see cref="Init"/> once. Main thread.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static T? _instance;

    static Singleton() => ProcessState.Register(typeof(T).Name, Release);

    public static T Instance()
    {
        if (_instance == null)
        {
            _instance = new T();
            _instance.Init();
        }
        return _instance;
    }

    /// <summary>Empties the slot; <see cref="Dispose"/> is not called.</summary>
    public static void Release() => _instance = null;

    public virtual void Init()
    {
    }

    public virtual void StartUp()
    {
    }

    public virtual void Dispose()
    {
    }
}

public interface ISingleton
{
    Task SingletonInit(bool iAutoInit);
}

/// <summary>
/// Plain singleton whose data loads on the thread pool: the constructor registers the instance and starts
/// <see cref="InitData"/>; <see cref="Init"/> and <see cref="Initialized"/> then follow on the constructing thread's
/// context (the engine's main-thread queue, so in a later frame).
/// </summary>
public abstract class SingletonBase<T> : ClassExtension, ISingleton, IDisposable where T : SingletonBase<T>, new()
{
    private static T? _instance;

    static SingletonBase() => ProcessState.Register(typeof(T).Name, ResetStatics);

    protected SingletonBase(bool iAutoInit)
    {
        if (this is T self)
        {
            _instance = self;
        }
        _ = SingletonInit(iAutoInit);
    }

    /// <summary>The instance, constructed on first use; null (with an error line) when construction left the slot empty.</summary>
    public static T? Instance
    {
        get
        {
            if (_instance == null)
            {
                _ = new T();
                if (_instance == null)
                {
                    Loger.Error("SingletonBase:Instance new failed!!(Type:" + typeof(T).Name + ")");
                    return null;
                }
            }
            return _instance;
        }
    }

    public bool Initialized { get; protected set; }

    public bool EventRegistered { get; protected set; }

    /// <summary>
    /// Loads the data, then runs <see cref="Init"/> back on the constructing thread's context. A failure leaves
    /// <see cref="Initialized"/> false and is logged (callers poll the flag and would otherwise wait forever).
    /// </summary>
    public virtual async Task SingletonInit(bool iAutoInit)
    {
        if (!iAutoInit || Initialized)
        {
            return;
        }
        var context = CoreContext.Capture();
        try
        {
            await InitData().ConfigureAwait(false);
            await CoreContext.RunOn(context, () =>
            {
                Init();
                Initialized = true;
            }).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Error("SingletonInit():Failed!(Type:" + typeof(T).Name + ") Exception:" + e);
        }
    }

    public virtual void Init()
    {
        if (!EventRegistered)
        {
            RegisterEvents();
            EventRegistered = true;
        }
    }

    public virtual void Dispose()
    {
        if (Initialized)
        {
            Release();
            Initialized = false;
        }
        GC.SuppressFinalize(this);
    }

    public virtual void Release()
    {
        if (EventRegistered)
        {
            RemoveEvents();
            EventRegistered = false;
        }
    }

    /// <summary>The subclass's data loading; the base runs an empty action on the pool.</summary>
    public virtual Task InitData() => UtilsTask.RunTaskAsync(static () => { }, "InitData");

    public virtual void RegisterEvents()
    {
    }

    public virtual void RemoveEvents()
    {
    }

    /// <summary>For tests: empties the slot.</summary>
    internal static void ResetStatics() => _instance = null;
}

public interface IComponentSingleton
{
    void SingletonAwake();
    void SingletonStart();
    void SingletonOnEnable();
    void SingletonOnDisable();
    void SingletonOnDestroy();
    void SingletonUpdate();
}

/// <summary>
/// A component that is its type's instance from its creation and initialises once, synchronously or stepped
/// across frames (<see cref="Async"/>). Main thread.
/// </summary>
public abstract class ComponentSingleton<T> : Component, IComponentSingleton, ISingleton where T : ComponentSingleton<T>
{
    private static T? _instance;

    static ComponentSingleton() => ProcessState.Register(typeof(T).Name, static () => _instance = null);

    /// <summary>Stepped initialisation; set on the component in the scene.</summary>
    public bool Async;

    /// <summary>The slot; never creates anything.</summary>
    public static T? Instance => _instance;

    public bool Initialized { get; protected set; }

    public bool InitStarted { get; protected set; }

    /// <summary>
    /// The one-time initialisation; later calls return at once. <paramref name="onCompleted"/> runs only on the call
    /// that started the work.
    /// </summary>
    public void Init(Action? onCompleted)
    {
        if (InitStarted)
        {
            return;
        }
        InitStarted = true;
        if (!Async)
        {
            InitSync();
            Initialized = true;
            onCompleted?.Invoke();
            return;
        }
        StartRoutine(InitRoutine(onCompleted));
    }

    public virtual Task SingletonInit(bool iAutoInit) => Task.CompletedTask;

    public virtual void SingletonAwake() => Init(null);

    public virtual void SingletonStart()
    {
    }

    public virtual void SingletonOnEnable()
    {
        if (!Initialized)
        {
            Init(null);
        }
    }

    public virtual void SingletonOnDisable()
    {
    }

    public virtual void SingletonUpdate()
    {
    }

    public virtual void SingletonOnDestroy()
    {
    }

    public virtual void InitSync()
    {
    }

    /// <summary>The stepped initialisation; the base waits for one end of frame.</summary>
    public virtual IEnumerator InitAsync()
    {
        yield return WaitForEndOfFrame.Instance;
    }

    protected override void Awake()
    {
        _instance = (T)this;
        _ = SingletonInit(true);
        SingletonAwake();
    }

    protected override void Start() => SingletonStart();

    protected sealed override void OnEnable() => SingletonOnEnable();

    protected sealed override void OnDisable() => SingletonOnDisable();

    protected sealed override void Update() => SingletonUpdate();

    protected sealed override void OnDestroy() => SingletonOnDestroy();

    private IEnumerator InitRoutine(Action? iOnCompleted)
    {
        yield return InitAsync();
        Initialized = true;
        iOnCompleted?.Invoke();
        yield return WaitForEndOfFrame.Instance;
    }
}

public interface IManager : IComponentSingleton, ISingleton
{
}

/// <summary>A <see cref="ComponentSingleton{T}"/> carrying the <see cref="IManager"/> marker.</summary>
public abstract class ManagerBase<T> : ComponentSingleton<T>, IManager where T : ManagerBase<T>
{
}

/// <summary>Main-thread context capture for work that must come back to the main thread.</summary>
public static class CoreContext
{
    /// <summary>
    /// On the engine's main thread its per-frame context (also outside a frame); elsewhere the current context, or
    /// null (work then continues on the pool).
    /// </summary>
    public static SynchronizationContext? Capture()
    {
        var host = EngineHost.CurrentOrNull;
        if (host != null && !host.IsShutDown && host.SyncContext.IsMainThread)
        {
            return host.SyncContext;
        }
        return SynchronizationContext.Current;
    }

    /// <summary>Runs the action on the context (inline without one) and completes when it has run.</summary>
    public static Task RunOn(SynchronizationContext? iContext, Action iAction)
    {
        if (iContext == null)
        {
            iAction();
            return Task.CompletedTask;
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        iContext.Post(_ =>
        {
            try
            {
                iAction();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }, null);
        return done.Task;
    }
}
