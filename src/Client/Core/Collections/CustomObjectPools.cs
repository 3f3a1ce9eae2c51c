namespace Client.Core;

/// <summary>A pooled plain object: told when it leaves for good and when it has been put back.</summary>
public interface ICustomComponent<T>
{
    void OnDestroy();
    void OnRecyle();
}

/// <summary>Registry of every <see cref="CustomObjectPool{T}"/>, in creation order. Main thread.</summary>
public abstract class CustomObjectPoolBase : IDisposable
{
    public static readonly List<CustomObjectPoolBase> instanceList = new();

    public static void AddInstance(CustomObjectPoolBase instance) => instanceList.Add(instance);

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

    public abstract void Dispose();
}

/// <summary>
/// Per-type pool of plain objects, at most <see cref="POOL_SIZE_LIMIT"/> idle. Callers reach it through
/// <see cref="instance"/>; while the type has no pool that is a stand-in which refuses recycled objects with an
/// error line and gives them up, so a late recycle after a disposal neither crashes nor leaks. Main thread.
/// </summary>
public class CustomObjectPool<T> : CustomObjectPoolBase where T : class, ICustomComponent<T>, new()
{
    public const int POOL_SIZE_LIMIT = 1000;

    private static CustomObjectPool<T>? _instance;
    private static readonly CustomObjectPool<T> _standIn = new() { _refusing = true };

    public readonly Queue<T> pool = new();

    // Set on the stand-in and on a disposed pool: what is recycled into them would never be handed out again.
    private bool _refusing;

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>This type's pool; before the first <see cref="Get"/> and after disposal, the refusing stand-in.</summary>
    public static CustomObjectPool<T> instance => _instance ?? _standIn;
    #pragma warning restore IDE1006

    /// <summary>Whether the type has a pool (one that <see cref="Get"/> made since the last disposal).</summary>
    public static bool HasInstance => _instance != null;

    /// <summary>The oldest idle object, or a new one; the pool is made and registered on first use.</summary>
    public static T Get()
    {
        var current = _instance;
        if (current == null)
        {
            current = new CustomObjectPool<T>();
            _instance = current;
            AddInstance(current);
        }
        return current.pool.Count > 0 ? current.pool.Dequeue() : new T();
    }

    /// <summary>
    /// Queues the object, then calls its <c>OnRecyle</c>; over the limit, or without a live pool (after an error
    /// line), it gets <c>OnDestroy</c> only.
    /// </summary>
    public virtual void Recyle(T? obj)
    {
        if (obj == null)
        {
            return;
        }
        if (_refusing)
        {
            Loger.Error("CustomObjectPool::Recyle():The pool is not exist!(Type:" + typeof(T).Name + ")");
            obj.OnDestroy();
            return;
        }
        if (pool.Count < POOL_SIZE_LIMIT)
        {
            pool.Enqueue(obj);
            obj.OnRecyle();
        }
        else
        {
            obj.OnDestroy();
        }
    }

    public virtual void Destroy(T? obj) => obj?.OnDestroy();

    public override void Dispose()
    {
        if (!ReferenceEquals(this, _standIn))
        {
            _refusing = true;
        }
        while (pool.Count > 0)
        {
            pool.Dequeue().OnDestroy();
        }
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
        GC.SuppressFinalize(this);
    }
}

/// <summary>An object that knows the <see cref="ObjectPool{T}"/> that made it.</summary>
public interface IPoolAllocatedObject<T> where T : class, IPoolAllocatedObject<T>, new()
{
    void InitPool(ObjectPool<T> pool);
    T Downcast();
}

/// <summary>A FIFO pool instance without a limit.</summary>
public class ObjectPool<T> where T : class, IPoolAllocatedObject<T>, new()
{
    #pragma warning disable IDE1006 // the system's given name
    private readonly Queue<T> m_UnusedObjects = new();
    #pragma warning restore IDE1006

    public int Count => m_UnusedObjects.Count;

    public void Init(int initPoolSize)
    {
        for (var i = 0; i < initPoolSize; i++)
        {
            var item = new T();
            item.InitPool(this);
            m_UnusedObjects.Enqueue(item);
        }
    }

    public T Alloc()
    {
        if (m_UnusedObjects.Count > 0)
        {
            return m_UnusedObjects.Dequeue();
        }
        var item = new T();
        item.InitPool(this);
        return item;
    }

    public void Recycle(IPoolAllocatedObject<T>? t)
    {
        if (t != null)
        {
            m_UnusedObjects.Enqueue(t.Downcast());
        }
    }
}

/// <summary>
/// A LIFO pool with optional get/recycle actions. Recycling an object that is already idle in the pool is refused
/// with an error line (handing one object to two users later would corrupt both).
/// </summary>
internal class Pool<T> where T : class, new()
{
    public const string AlreadyReleasedError = "Internal error. Trying to destroy object that is already released to pool.";

    private readonly Stack<T> _stack = new();
    private readonly HashSet<T> _idle = new(ReferenceEqualityComparer.Instance);
    private readonly Action<T>? _actionOnGet;
    private readonly Action<T>? _actionOnRecycle;

    public Pool(Action<T>? iActionOnGet, Action<T>? iActionOnRecycle)
    {
        _actionOnGet = iActionOnGet;
        _actionOnRecycle = iActionOnRecycle;
    }

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>Objects made and not forgotten through <see cref="Clear"/>.</summary>
    public int count { get; private set; }
    #pragma warning restore IDE1006

    #pragma warning disable IDE1006 // the system's given name
    public int activeCount => count - inactiveCount;

    public int inactiveCount => _stack.Count;
    #pragma warning restore IDE1006

    public T Get()
    {
        T element;
        if (_stack.Count > 0)
        {
            element = _stack.Pop();
            _idle.Remove(element);
        }
        else
        {
            element = new T();
            count++;
        }
        _actionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Runs the recycle action and keeps the element; an element already idle here is refused.</summary>
    public bool Recycle(T element)
    {
        if (_idle.Contains(element))
        {
            CorePlatform.Console.LogError(AlreadyReleasedError);
            return false;
        }
        _actionOnRecycle?.Invoke(element);
        _stack.Push(element);
        _idle.Add(element);
        return true;
    }

    public void Clear()
    {
        _stack.Clear();
        _idle.Clear();
        count = 0;
    }
}

/// <summary>A pool of lists per element type; lists come back empty. Main thread.</summary>
public static class ListPool<T>
{
    private static readonly Pool<List<T>> _listPool = new(null, static l => l.Clear());

    public static List<T> Get() => _listPool.Get();

    public static void Recycle(List<T> element) => _listPool.Recycle(element);

    internal static Pool<List<T>> Inner => _listPool;
}
