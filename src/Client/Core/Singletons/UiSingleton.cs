using System.Collections;
using Engine;

namespace Client.Core;

/// <summary>
/// A UI control that is its type's instance from its creation and initialises once, synchronously or stepped
/// (<see cref="_async"/>). Its hooks run only the singleton operations: the control's own event registration on
/// enable does not run. Main thread.
/// </summary>
public abstract class UiSingleton<T> : UiControl, IComponentSingleton, ISingleton where T : UiSingleton<T>
{
    private static T? _instance;

    /// <summary>Stepped initialisation; set on the control in its template.</summary>
    [Engine.Templates.Serialized] protected bool _async;

    /// <summary>The slot; never creates anything.</summary>
    public static T? Instance => _instance;

    public bool Initialized { get; protected set; }

    public bool InitStarted { get; protected set; }

    /// <summary>The one-time initialisation; later calls return at once.</summary>
    public void Init(Action? onCompleted)
    {
        if (InitStarted)
        {
            return;
        }
        InitStarted = true;
        if (!_async)
        {
            InitSync();
            Initialized = true;
            onCompleted?.Invoke();
            return;
        }
        StartRoutine(InitRoutine(onCompleted));
    }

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

    public virtual void SingletonOnDestroy()
    {
    }

    public virtual void SingletonUpdate()
    {
    }

    public virtual Task SingletonInit(bool iAutoInit) => Task.CompletedTask;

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
