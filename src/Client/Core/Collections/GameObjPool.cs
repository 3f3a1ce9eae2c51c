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

/// <summary>Per-type pool of scene objects carrying a <typeparamref name="T"/>, at most <see cref="POOL_SIZE_LIMIT"/> idle.</summary>
public class GameObjPool<T> : GameObjPoolPoolBase where T : Component, IComponent<T>, new()
{
    public const int POOL_SIZE_LIMIT = 1000;

    /// <summary>This type's pool; null before the first <see cref="Get"/> and after disposal.</summary>
    public static GameObjPool<T>? instance;

    public readonly Queue<SceneObject> pool = new();

    /// <summary>The component of the oldest live idle object (destroyed ones are dropped), or of a new root object.</summary>
    public static T Get()
    {
        if (instance == null)
        {
            instance = new GameObjPool<T>();
            AddInstance(instance);
        }
        while (instance.pool.Count > 0)
        {
            var obj = instance.pool.Dequeue();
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

    /// <summary><c>OnRecyle</c>, then the object is queued; over the limit it is destroyed instead.</summary>
    public override void Recyle(SceneObject? obj)
    {
        if (!obj.IsAlive() || obj.IsDestroyRequested)
        {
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
        while (pool.Count > 0)
        {
            Destroy(pool.Dequeue());
        }
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
        GC.SuppressFinalize(this);
    }
}
