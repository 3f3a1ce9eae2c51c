using Engine;

namespace Client.App;

// Stand-in base until the core framework's GameSingleton lands: find or create under "GameManager",
// nothing created once quitting. Managers derive from it only through this one file.
public abstract class PendingGameSingleton<T> : Component where T : PendingGameSingleton<T>, new()
{
    static T? s_instance;

    public static T Instance
    {
        get
        {
            if (s_instance.IsAlive()) return s_instance;
            if (ApplicationIsQuit) return null!;
            var holder = SceneObject.Find("GameManager") ?? new SceneObject("GameManager");
            SceneObject.KeepAcrossSceneLoads(holder);
            var go = new SceneObject(typeof(T).Name);
            go.Transform.SetParent(holder.Transform, false);
            s_instance = go.AddComponent<T>();
            return s_instance;
        }
    }

    /// <summary>The instance if one exists; never creates.</summary>
    public static T? InstanceOrNull => s_instance.IsAlive() ? s_instance : null;

    public static bool ApplicationIsQuit => EngineHost.CurrentOrNull?.IsQuitting ?? false;

    public virtual void Startup() { }
    public virtual void Init() { }
    public virtual void Dispose() { }

    protected override void Awake()
    {
        s_instance = (T)this;
        Init();
    }

    protected override void OnDestroy() => DestroySelf();

    public void DestroySelf()
    {
        Dispose();
        if (s_instance == this) s_instance = null;
        if (!IsDestroyRequested) Destroy(SceneObject);
    }
}
