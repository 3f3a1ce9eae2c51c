using Engine;

namespace Client.Core;

/// <summary>The component on a pooled scene object: told before it goes back into its pool and before it is destroyed.</summary>
public interface IComponent<T>
{
    void OnRecyle();
    void OnRelease();
}

/// <summary>Registry of every <see cref="GameObjPool{T}"/>, in creation order. Main thread.</summary>
public abstract class GameObjPoolPoolBase : IDisposable
{
    public static readonly List<GameObjPoolPoolBase> instanceList = new();

    public static void AddInstance(GameObjPoolPoolBase instance) => instanceList.Add(instance);

    /// <summary>Disposes every registered pool in registration order and empties the registry.</summary>
    public static void DisposeAll()
    {
        var pools = instanceList.ToArray();
        instanceList.Clear();
        foreach (var pool in pools)
        {
            pool.Dispose();
        }
    }

    public abstract void Recyle(SceneObject? obj);

    public abstract void Destroy(SceneObject? obj);

    public abstract void Dispose();
}

/// <summary>
/// Per-type pool of scene objects carrying a <typeparamref name="T"/>, at most <see cref="POOL_SIZE_LIMIT"/> idle.
/// Callers reach it through <see cref="instance"/>; while the type has no pool that is a stand-in which refuses
/// recycled objects with an error line and destroys them, so a late recycle neither crashes nor leaks. Main thread.
/// </summary>
public class GameObjPool<T> : GameObjPoolPoolBase where T : Component, IComponent<T>, new()
{
    public const int POOL_SIZE_LIMIT = 1000;

    private static GameObjPool<T>? _instance;
    private static readonly GameObjPool<T> _standIn = new() { _refusing = true };

    public readonly Queue<SceneObject> pool = new();

    // Set on the stand-in and on a disposed pool: what is recycled into them would never be handed out again.
    private bool _refusing;

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>This type's pool; before the first <see cref="Get"/> and after disposal, the refusing stand-in.</summary>
    public static GameObjPool<T> instance => _instance ?? _standIn;
    #pragma warning restore IDE1006

    /// <summary>Whether the type has a pool (one that <see cref="Get"/> made since the last disposal).</summary>
    public static bool HasInstance => _instance != null;

    /// <summary>The component of the oldest live idle object (destroyed ones are dropped), or of a new root object.</summary>
    public static T Get()
    {
        var current = _instance;
        if (current == null)
        {
            current = new GameObjPool<T>();
            _instance = current;
            AddInstance(current);
        }
        while (current.pool.Count > 0)
        {
            var obj = current.pool.Dequeue();
            if (!obj.IsAlive() || obj.IsDestroyRequested)
            {
                continue;
            }
            var component = obj.GetComponent<T>();
            if (component.IsAlive())
            {
                return component;
            }
        }
        return new SceneObject().AddComponent<T>();
    }

    /// <summary>
    /// <c>OnRecyle</c>, then the object is queued; over the limit, or without a live pool (after an error line), it
    /// is destroyed instead.
    /// </summary>
    public override void Recyle(SceneObject? obj)
    {
        if (!obj.IsAlive() || obj.IsDestroyRequested)
        {
            return;
        }
        if (_refusing)
        {
            Loger.Error("GameObjPool::Recyle():The pool is not exist!(Type:" + typeof(T).Name + " Object:" + obj.Name + ")");
            Destroy(obj);
            return;
        }
        if (pool.Count >= POOL_SIZE_LIMIT)
        {
            Destroy(obj);
            return;
        }
        obj.GetComponent<T>()?.OnRecyle();
        pool.Enqueue(obj);
    }

    /// <summary><c>OnRelease</c> on the live component, then the object is destroyed.</summary>
    public override void Destroy(SceneObject? obj)
    {
        if (obj == null)
        {
            return;
        }
        var component = obj.IsAlive() ? obj.GetComponent<T>() : null;
        if (!component.IsAlive())
        {
            return;
        }
        component.OnRelease();
        EngineObject.Destroy(obj);
    }

    public override void Dispose()
    {
        if (!ReferenceEquals(this, _standIn))
        {
            _refusing = true;
        }
        while (pool.Count > 0)
        {
            Destroy(pool.Dequeue());
        }
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
        GC.SuppressFinalize(this);
    }
}
