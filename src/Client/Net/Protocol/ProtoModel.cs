using System.Collections.Concurrent;

namespace Client.Net.Protocol;

/// <summary>A message whose pool marks it while it waits there, so that a second give-back is noticed.</summary>
internal interface IPooledMessage
{
    /// <summary>
    /// Drops the unknown fields kept from its last use and marks it as waiting in its pool; false when it was
    /// marked already (given back twice). The mark is a plain field: a give-back twice on one thread, or one after
    /// the other, is caught; two at the same instant on two threads may not be.
    /// </summary>
    bool MarkPooled();

    void UnmarkPooled();
}

/// <summary>A message that keeps the fields the codec does not know.</summary>
public interface IExtensible
{
    /// <summary>The message's slot for unknown fields; made on request when <paramref name="createIfMissing"/>.</summary>
    ProtoExtension? GetExtensionObject(bool createIfMissing);
}

/// <summary>Unknown fields of one message, kept as read and written back out after the known fields.</summary>
public sealed class ProtoExtension
{
    internal Google.Protobuf.UnknownFieldSet? Fields;

    /// <summary>Encoded size of the kept fields in bytes.</summary>
    public int Length => Fields?.CalculateSize() ?? 0;

    /// <summary>The kept fields in wire form (a new array).</summary>
    public byte[] ToBytes()
    {
        if (Fields == null) return Array.Empty<byte>();
        var bytes = new byte[Fields.CalculateSize()];
        var output = new Google.Protobuf.CodedOutputStream(bytes);
        Fields.WriteTo(output);
        output.Flush();
        return bytes;
    }

    public void Clear() => Fields = null;
}

/// <summary>
/// Field accessor of one pooled message class, by field number. The codec does not call it (it reads and writes the
/// fields itself); its <see cref="Recycle"/> is the release a pool runs first on a give-back.
/// </summary>
public interface ICustomProtoSerializer
{
    void SetValue(object target, object? value, int fieldNumber);

    object? GetValue(object target, int fieldNumber);

    void Recycle(object target);
}

/// <summary>
/// Pooled box for scalar field values, so the accessors hand scalars to their callers without a heap box per field.
/// Any thread; a box is released by whoever reads it.
/// </summary>
public sealed class ProtoValueBox
{
    private const int PoolLimit = 64;
    // Per thread: an accessor rents a box on the thread that reads the field, and the box goes back on the thread that
    // takes its value.
    [ThreadStatic] private static Stack<ProtoValueBox>? _pool;

    internal ulong Bits;
    internal float Single;

    private static ProtoValueBox Rent() => _pool is { Count: > 0 } p ? p.Pop() : new ProtoValueBox();

    private void Release()
    {
        Bits = 0;
        Single = 0;
        var p = _pool ??= new Stack<ProtoValueBox>(PoolLimit);
        if (p.Count < PoolLimit) p.Push(this);
    }

    public static ProtoValueBox Get(uint v) { var b = Rent(); b.Bits = v; return b; }
    public static ProtoValueBox Get(ulong v) { var b = Rent(); b.Bits = v; return b; }
    public static ProtoValueBox Get(int v) { var b = Rent(); b.Bits = unchecked((ulong)(long)v); return b; }
    public static ProtoValueBox Get(bool v) { var b = Rent(); b.Bits = v ? 1UL : 0UL; return b; }
    public static ProtoValueBox Get(float v) { var b = Rent(); b.Single = v; return b; }

    internal static ProtoValueBox FromBits(ulong bits) { var b = Rent(); b.Bits = bits; return b; }
    internal static ProtoValueBox FromSingle(float v) { var b = Rent(); b.Single = v; return b; }

    /// <summary>Reads a box as raw integer bits (or a plain boxed integer) and releases the box.</summary>
    internal static ulong TakeBits(object? value)
    {
        switch (value)
        {
            case ProtoValueBox b:
                ulong bits = b.Bits;
                b.Release();
                return bits;
            case uint u: return u;
            case ulong ul: return ul;
            case int i: return unchecked((ulong)(long)i);
            case long l: return unchecked((ulong)l);
            case bool z: return z ? 1UL : 0UL;
            case Enum e: return unchecked((ulong)Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
            default: throw new InvalidCastException("not an integer value: " + (value?.GetType().Name ?? "null"));
        }
    }

    internal static float PeekSingle(object? value) => value switch
    {
        ProtoValueBox b => b.Single,
        float f => f,
        _ => throw new InvalidCastException("not a float value: " + (value?.GetType().Name ?? "null")),
    };

    internal static void ReleaseIfBox(object? value)
    {
        if (value is ProtoValueBox b) b.Release();
    }

    public static uint TakeUInt32(object? value) => unchecked((uint)TakeBits(value));
    public static ulong TakeUInt64(object? value) => TakeBits(value);
    public static int TakeInt32(object? value) => unchecked((int)TakeBits(value));
    public static bool TakeBoolean(object? value) => TakeBits(value) != 0;

    public static float TakeSingle(object? value)
    {
        float f = PeekSingle(value);
        ReleaseIfBox(value);
        return f;
    }
}

/// <summary>
/// Byte arrays of exactly the requested length: received payloads take theirs here, and the bytes fields of
/// messages come back here when their message is recycled. Any thread.
/// </summary>
public static class ProtoBytePool
{
    private const int PerLengthLimit = 32;
    private const int MaxPooledLength = 64 * 1024;
    // Arrays waiting in the pool, at most this many over all lengths.
    private const int Slots = 4096;
    private static readonly object _lock = new();
    // Per length a list threaded through the slots, so a give-back of a length not seen before allocates nothing.
    private static readonly Dictionary<int, (int Head, int Count)> _free = new(1024);
    private static readonly byte[]?[] _arrays = new byte[]?[Slots];
    #pragma warning disable IDE1006 // the system's given name
    private static readonly int[] Next = InitNext();
    #pragma warning restore IDE1006
    private static int _freeSlot;

    private static int[] InitNext()
    {
        var next = new int[Slots];
        for (int i = 0; i < Slots; i++) next[i] = i + 1 < Slots ? i + 1 : -1;
        return next;
    }

    public static byte[] Get(int length)
    {
        if (length == 0) return Array.Empty<byte>();
        lock (_lock)
        {
            ref var list = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_free, length);
            if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref list) && list.Count > 0)
            {
                int slot = list.Head;
                var array = _arrays[slot]!;
                _arrays[slot] = null;
                list.Head = Next[slot];
                list.Count--;
                Next[slot] = _freeSlot;
                _freeSlot = slot;
                return array;
            }
        }
        return new byte[length];
    }

    public static void Return(byte[]? array)
    {
        if (array == null || array.Length == 0 || array.Length > MaxPooledLength) return;
        lock (_lock)
        {
            if (_freeSlot < 0) return;
            ref var list = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_free, array.Length, out _);
            if (list.Count >= PerLengthLimit) return;
            int slot = _freeSlot;
            _freeSlot = Next[slot];
            _arrays[slot] = array;
            Next[slot] = list.Count > 0 ? list.Head : -1;
            list.Head = slot;
            list.Count++;
        }
    }

    /// <summary>Number of arrays of this length waiting in the pool (for checks).</summary>
    public static int CountFree(int length)
    {
        lock (_lock) return _free.TryGetValue(length, out var s) ? s.Count : 0;
    }
}

/// <summary>
/// The process-wide type model: field accessors by class, and the instance provider the codec asks for each message
/// object it needs while decoding (a nested one that its parent kept from its last use is taken from the parent).
/// </summary>
public static class ProtoModel
{
    private static readonly ConcurrentDictionary<Type, ICustomProtoSerializer> _accessors = new();
    private static Func<Type, object?>? _instanceProvider;
    private static volatile bool _providerIsFactory;
    private static int _accessorVersion;

    /// <summary>Asked for a new object of a message class while decoding; may give nothing.</summary>
    public static Func<Type, object?>? InstanceProvider
    {
        get => _instanceProvider;
        set
        {
            _instanceProvider = value;
            // The factory's own lookup is taken by class without a delegate call or a lookup by type.
            _providerIsFactory = value != null && value.Target == null && value.Method.DeclaringType == typeof(ProtoFactory)
                && value.Method.Name == nameof(ProtoFactory.Get);
        }
    }

    public static void RegisterAccessor(Type type, ICustomProtoSerializer accessor)
    {
        _accessors[type] = accessor;
        Interlocked.Increment(ref _accessorVersion);
    }

    public static void RemoveAccessor(Type type)
    {
        _accessors.TryRemove(type, out _);
        Interlocked.Increment(ref _accessorVersion);
    }

    public static ICustomProtoSerializer? GetRegisteredAccessor(Type type) => _accessors.TryGetValue(type, out var a) ? a : null;

    private static class AccessorOf<T>
    {
        public static ICustomProtoSerializer? Value;
        public static int Version = -1;
    }

    /// <summary>The accessor registered for class T, kept per class until the registry changes.</summary>
    internal static ICustomProtoSerializer? AccessorFor<T>()
    {
        int version = Volatile.Read(ref _accessorVersion);
        if (AccessorOf<T>.Version != version)
        {
            AccessorOf<T>.Value = GetRegisteredAccessor(typeof(T));
            Volatile.Write(ref AccessorOf<T>.Version, version);
        }
        return AccessorOf<T>.Value;
    }

    /// <summary>True while the instance provider is the factory's own lookup: the codecs then take from the pools directly.</summary>
    internal static bool ProviderIsFactory => _providerIsFactory;

    /// <summary>What the instance provider gives for the class (nothing without a provider).</summary>
    internal static object? Provide(Type type) => _instanceProvider?.Invoke(type);
}
