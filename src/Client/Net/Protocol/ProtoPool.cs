using Client.Core;
using Client.Net;

namespace Client.Net.Protocol;

/// <summary>A pool of message objects of one class. Any thread.</summary>
public interface IProtoPool
{
    object Get();

    void Recycle(object data);

    void ClearData(object data);

    object DeepCopy(object data);

    void Dispose();
}

/// <summary>
/// Pool of one message class, keeping at most <see cref="POOL_SIZE_LIMIT"/> objects. Given-back objects are reset
/// (nested messages and byte arrays go back to their own pools) even when the pool is full.
/// </summary>
public abstract class ProtoPoolBase<T> : IProtoPool where T : class, new()
{
    public const int POOL_SIZE_LIMIT = 256;

    protected readonly object mutex = new();
    private readonly Queue<T> _pool = new(32);
    // Objects now queued: a second give-back of the same object would hand it to two users later.
    private readonly HashSet<T> _queued = new(ReferenceEqualityComparer.Instance);

    public int Count
    {
        get { lock (mutex) return _pool.Count; }
    }

    public virtual object Get()
    {
        lock (mutex)
        {
            if (_pool.Count == 0) return new T();
            var data = _pool.Dequeue();
            _queued.Remove(data);
            return data;
        }
    }

    public virtual void Recycle(object data)
    {
        if (data is not T typed) return;
        lock (mutex)
        {
            if (_queued.Contains(typed))
            {
                NetLog.Error("ProtoPoolBase::Recycle():given back twice, ignored (" + typeof(T).Name + ")");
                return;
            }
        }
        RecycleChildren(typed);
        ClearData(typed);
        // Unknown fields of one use must not travel with the object into the next.
        if (typed is IExtensible extensible) extensible.GetExtensionObject(false)?.Clear();
        lock (mutex)
        {
            if (_pool.Count < POOL_SIZE_LIMIT)
            {
                _pool.Enqueue(typed);
                _queued.Add(typed);
            }
        }
    }

    public virtual void ClearData(object data)
    {
        if (data is T typed) ClearNetData(typed);
    }

    public virtual object DeepCopy(object data) => throw new NotImplementedException("DeepCopy is not implemented");

    public object DeepCopy<TAny>(TAny data) => throw new NotImplementedException("DeepCopy is not implemented");

    public virtual void Dispose()
    {
        lock (mutex)
        {
            _pool.Clear();
            _queued.Clear();
        }
    }

    protected abstract void RecycleChildren(T data);

    protected abstract void ClearNetData(T data);
}

/// <summary>
/// Registry from message class to its pool; every take and give-back of a message object goes through it.
/// Any thread. The lock is re-entrant because giving a message back gives its nested messages back under it.
/// </summary>
public static class ProtoFactory
{
    private static readonly Dictionary<Type, IProtoPool> poolMap = new();
    private static readonly object m_lockObject = new();

    /// <summary>Registers the pool for a class; the first registration stays. Start-up only (no lock).</summary>
    public static void AddProtoPool(Type protoType, IProtoPool protoPool) => poolMap.TryAdd(protoType, protoPool);

    public static void RemoveProtoPool(Type protoType) => poolMap.Remove(protoType);

    public static void ClearProtoPool()
    {
        Dispose();
        poolMap.Clear();
    }

    public static void Dispose()
    {
        lock (m_lockObject)
        {
            foreach (var pool in poolMap.Values) pool.Dispose();
        }
    }

    public static bool HasPool(Type protoType) => poolMap.ContainsKey(protoType);

    public static IProtoPool? GetPool(Type protoType) => poolMap.TryGetValue(protoType, out var p) ? p : null;

    /// <summary>A pooled object of the class, or null when the class has no pool.</summary>
    public static object? Get(Type protoType)
    {
        lock (m_lockObject)
        {
            return poolMap.TryGetValue(protoType, out var pool) ? pool.Get() : null;
        }
    }

    /// <summary>A pooled object when the class has a pool, else a new one. The caller owns it until <see cref="Recycle"/>.</summary>
    public static T Get<T>() where T : class, new() => Get(typeof(T)) as T ?? new T();

    /// <summary>Gives an object back to the pool of its exact class; null is ignored.</summary>
    public static void Recycle(object? protoData)
    {
        if (protoData == null) return;
        lock (m_lockObject)
        {
            if (poolMap.TryGetValue(protoData.GetType(), out var pool))
            {
                pool.Recycle(protoData);
                return;
            }
        }
        Client.App.Util.LogError("cant find +" + protoData.GetType().Name);
        NetLog.Watch("E", "cant find +" + protoData.GetType().Name);
    }

    public static object? DeepCopy(object? protoData)
    {
        if (protoData == null) return null;
        IProtoPool? pool;
        lock (m_lockObject)
        {
            if (!poolMap.TryGetValue(protoData.GetType(), out pool)) return protoData;
        }
        return pool.DeepCopy(protoData);
    }
}
