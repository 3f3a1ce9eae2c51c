using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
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
/// Pool of one message class, keeping at most <see cref="POOL_SIZE_LIMIT"/> objects, oldest out first. Given-back
/// objects are reset (nested messages and byte arrays go back to their own pools) even when the pool is full.
/// While a message waits here it may keep its single nested messages, reset and marked as waiting, so that the
/// next decode into it fills them in place instead of taking new ones from their pools; <see cref="Get"/> gives
/// those back to their pools before it hands the message out, so a caller sees them absent as always.
/// Any thread: the queue is a bounded ring taken and filled without a lock (the decoder takes while the main thread
/// gives back).
/// </summary>
public abstract class ProtoPoolBase<T> : IProtoPool where T : class, new()
{
    public const int POOL_SIZE_LIMIT = 256;
    private const int Mask = POOL_SIZE_LIMIT - 1;

    // Guards the record of queued objects of classes that carry no mark of their own.
    protected readonly Lock mutex = new();
    private readonly Slot[] _slots = new Slot[POOL_SIZE_LIMIT];
    private int _enqueuePos;
    private int _dequeuePos;
    // Objects now queued: a second give-back of the same object would hand it to two users later. Generated
    // messages carry the mark themselves; other classes are remembered here.
    private readonly HashSet<T> _queued = new(ReferenceEqualityComparer.Instance);

    // A slot's sequence says whose turn it is: equal to a writer's position when free, one past it when filled.
    private struct Slot
    {
        public int Sequence;
        public T? Item;
    }

    // Whether T carries its own mark, decided once: the hot paths then need no type test for it.
    private readonly bool _marked = typeof(IPooledMessage).IsAssignableFrom(typeof(T));

    protected ProtoPoolBase()
    {
        for (int i = 0; i < POOL_SIZE_LIMIT; i++) _slots[i].Sequence = i;
    }

    // The object as a T: the exact class needs no cast test (message classes are sealed).
    private static T? AsT(object data) => data.GetType() == typeof(T) ? Unsafe.As<T>(data) : data as T;

    public int Count => Math.Clamp(Volatile.Read(ref _enqueuePos) - Volatile.Read(ref _dequeuePos), 0, POOL_SIZE_LIMIT);

    /// <summary>A reset message with its nested messages absent (the ones it kept are back in their pools), or a new one.</summary>
    public virtual object Get()
    {
        var data = Take();
        ReleaseSpares(data);
        return data;
    }

    /// <summary>A message to decode into: as <see cref="Get"/>, but the nested messages it kept stay with it.</summary>
    internal T Take()
    {
        if (!TryDequeue(out var data)) return new T();
        if (_marked) Unsafe.As<IPooledMessage>(data).UnmarkPooled();
        else lock (mutex) _queued.Remove(data);
        return data;
    }

    public virtual void Recycle(object data)
    {
        if (AsT(data) is { } typed) GiveBack(typed);
    }

    /// <summary>The give-back of <see cref="Recycle"/> for an object known to be a T.</summary>
    internal void GiveBack(T typed)
    {
        // Reset first: an object given back twice is reset again, which changes nothing, and is then refused.
        RecycleChildren(typed);
        ClearForPool(typed);
        bool accepted;
        if (_marked)
        {
            var marked = Unsafe.As<IPooledMessage>(typed);
            // Unknown fields of one use must not travel with the object into the next (the mark drops them).
            accepted = marked.MarkPooled();
            if (accepted && !TryEnqueue(typed))
            {
                marked.UnmarkPooled();
                // Dropped: what it kept goes back to its pools.
                ReleaseSpares(typed);
            }
        }
        else
        {
            if (typed is IExtensible extensible) extensible.GetExtensionObject(false)?.Clear();
            lock (mutex) accepted = _queued.Add(typed);
            if (accepted && !TryEnqueue(typed))
            {
                lock (mutex) _queued.Remove(typed);
                ReleaseSpares(typed);
            }
        }
        if (!accepted) NetLog.Error("ProtoPoolBase::Recycle():given back twice, ignored (" + typeof(T).Name + ")");
    }

    /// <summary>
    /// Resets a nested message given back with its parent so that it waits there, marked like a queued one; false
    /// (and nothing kept) when its class carries no mark or it is waiting somewhere already.
    /// </summary>
    internal bool ResetToKeep(T typed)
    {
        if (!_marked) return false;
        RecycleChildren(typed);
        ClearForPool(typed);
        return Unsafe.As<IPooledMessage>(typed).MarkPooled();
    }

    public virtual void ClearData(object data)
    {
        if (AsT(data) is { } typed) ClearNetData(typed);
    }

    public virtual object DeepCopy(object data) => throw new NotImplementedException("DeepCopy is not implemented");

    public object DeepCopy<TAny>(TAny data) => throw new NotImplementedException("DeepCopy is not implemented");

    public virtual void Dispose()
    {
        while (TryDequeue(out var data))
        {
            if (data is IPooledMessage marked) marked.UnmarkPooled();
        }
        lock (mutex) _queued.Clear();
    }

    /// <summary>The accessor's release: byte arrays to the byte pool, id lists emptied.</summary>
    protected abstract void RecycleChildren(T data);

    /// <summary>Every field reset: numbers 0, byte arrays and nested messages absent (given back), lists empty.</summary>
    protected abstract void ClearNetData(T data);

    /// <summary>The reset of a give-back: as <see cref="ClearNetData"/>, or keeping nested messages as spares.</summary>
    protected virtual void ClearForPool(T data) => ClearNetData(data);

    /// <summary>Gives the nested messages kept with the message back to their pools.</summary>
    protected virtual void ReleaseSpares(T data) { }

    /// <summary>
    /// Keeps a nested message, reset, in the parent's spare slot when that is free and the nested class's pool can
    /// mark it; else gives it back to its pool as usual.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static void KeepSpare<TNested>(TNested? nested, ref TNested? spare) where TNested : class, new()
    {
        if (nested == null) return;
        if (spare == null && ProtoFactory.PoolBase<TNested>() is { } pool && pool.ResetToKeep(nested)) spare = nested;
        else ProtoFactory.Recycle(nested);
    }

    /// <summary>Gives a kept nested message back to its pool and empties the slot.</summary>
    protected static void ReleaseSpare<TNested>(ref TNested? spare) where TNested : class
    {
        var kept = spare;
        if (kept == null) return;
        spare = null;
        if (kept is IPooledMessage marked) marked.UnmarkPooled();
        ProtoFactory.Recycle(kept);
    }


    // A bounded queue for many writers and readers: each side claims a position with one compare-and-swap.
    private bool TryEnqueue(T item)
    {
        int pos = Volatile.Read(ref _enqueuePos);
        while (true)
        {
            ref var slot = ref _slots[pos & Mask];
            int diff = Volatile.Read(ref slot.Sequence) - pos;
            if (diff == 0)
            {
                int seen = Interlocked.CompareExchange(ref _enqueuePos, pos + 1, pos);
                if (seen == pos)
                {
                    slot.Item = item;
                    Volatile.Write(ref slot.Sequence, pos + 1);
                    return true;
                }
                pos = seen;
            }
            else if (diff < 0) return false;
            else pos = Volatile.Read(ref _enqueuePos);
        }
    }

    private bool TryDequeue(out T item)
    {
        int pos = Volatile.Read(ref _dequeuePos);
        while (true)
        {
            ref var slot = ref _slots[pos & Mask];
            int diff = Volatile.Read(ref slot.Sequence) - (pos + 1);
            if (diff == 0)
            {
                int seen = Interlocked.CompareExchange(ref _dequeuePos, pos + 1, pos);
                if (seen == pos)
                {
                    item = slot.Item!;
                    slot.Item = null;
                    Volatile.Write(ref slot.Sequence, pos + POOL_SIZE_LIMIT);
                    return true;
                }
                pos = seen;
            }
            else if (diff < 0)
            {
                item = null!;
                return false;
            }
            else pos = Volatile.Read(ref _dequeuePos);
        }
    }
}

/// <summary>
/// Registry from message class to its pool; every take and give-back of a message object goes through it.
/// Any thread. Each pool guards its own queue; the registry is read without a lock (it changes only at start-up),
/// and the typed calls find their pool per class without a lookup by type.
/// </summary>
public static class ProtoFactory
{
    #pragma warning disable IDE1006 // the system's given name
    private static readonly ConcurrentDictionary<Type, IProtoPool> poolMap = new();
    private static readonly object m_lockObject = new();
    #pragma warning restore IDE1006
    private static int _version;

    private static class PoolOf<T>
    {
        public static IProtoPool? Pool;
        public static int Version = -1;
    }

    // Inlined into callers that know their class, so the lookup per class becomes a plain field read.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static IProtoPool? Pool<T>()
    {
        int version = Volatile.Read(ref _version);
        if (PoolOf<T>.Version != version)
        {
            PoolOf<T>.Pool = poolMap.TryGetValue(typeof(T), out var pool) ? pool : null;
            Volatile.Write(ref PoolOf<T>.Version, version);
        }
        return PoolOf<T>.Pool;
    }

    private static class PoolBaseOf<T> where T : class, new()
    {
        public static ProtoPoolBase<T>? Pool;
        public static int Version = -1;
    }

    /// <summary>The class's registered pool when it is one of ours (the decode and the spares go straight to it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ProtoPoolBase<T>? PoolBase<T>() where T : class, new()
    {
        int version = Volatile.Read(ref _version);
        if (PoolBaseOf<T>.Version != version)
        {
            PoolBaseOf<T>.Pool = poolMap.TryGetValue(typeof(T), out var pool) ? pool as ProtoPoolBase<T> : null;
            Volatile.Write(ref PoolBaseOf<T>.Version, version);
        }
        return PoolBaseOf<T>.Pool;
    }

    /// <summary>Registers the pool for a class; the first registration stays.</summary>
    public static void AddProtoPool(Type protoType, IProtoPool protoPool)
    {
        if (poolMap.TryAdd(protoType, protoPool)) Interlocked.Increment(ref _version);
    }

    public static void RemoveProtoPool(Type protoType)
    {
        if (poolMap.TryRemove(protoType, out _)) Interlocked.Increment(ref _version);
    }

    public static void ClearProtoPool()
    {
        Dispose();
        poolMap.Clear();
        Interlocked.Increment(ref _version);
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
    public static object? Get(Type protoType) => poolMap.TryGetValue(protoType, out var pool) ? pool.Get() : null;

    /// <summary>A pooled object when the class has a pool, else a new one. The caller owns it until <see cref="Recycle"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Get<T>() where T : class, new() => Pool<T>()?.Get() as T ?? new T();

    /// <summary>
    /// A message to decode into: from its pool with the nested messages it kept (reset) still attached for the
    /// decode to fill, else as <see cref="Get{T}"/>. The caller owns it until <see cref="Recycle"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T Take<T>() where T : class, new() => PoolBase<T>() is { } pool ? pool.Take() : Get<T>();

    /// <summary>Gives an object back to the pool of its exact class; null is ignored.</summary>
    public static void Recycle(object? protoData)
    {
        if (protoData == null) return;
        if (poolMap.TryGetValue(protoData.GetType(), out var pool))
        {
            pool.Recycle(protoData);
            return;
        }
        Client.App.Util.LogError("cant find +" + protoData.GetType().Name);
        NetLog.Watch("E", "cant find +" + protoData.GetType().Name);
    }

    /// <summary>As <see cref="Recycle(object)"/>, finding the pool by the static class when that is the object's own.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Recycle<T>(T? protoData) where T : class
    {
        if (protoData == null) return;
        if (protoData.GetType() == typeof(T) && Pool<T>() is { } pool) pool.Recycle(protoData);
        else Recycle((object)protoData);
    }

    public static object? DeepCopy(object? protoData)
    {
        if (protoData == null) return null;
        if (!poolMap.TryGetValue(protoData.GetType(), out var pool)) return protoData;
        return pool.DeepCopy(protoData);
    }
}
