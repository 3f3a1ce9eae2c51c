using System.Collections.Concurrent;
using System.Reflection;

namespace Client.Net.Protocol;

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

/// <summary>Field accessor of one message class; the codec calls it by field number.</summary>
public interface ICustomProtoSerializer
{
    void SetValue(object target, object? value, int fieldNumber);

    object? GetValue(object target, int fieldNumber);

    void Recycle(object target);
}

internal enum ProtoKind { UInt32, UInt64, Int32, Bool, Enum, Float, Bytes, String, Message }

internal enum ProtoLabel { Required, Optional, Repeated }

internal sealed record ProtoFieldDef(int Number, string Name, ProtoKind Kind, ProtoLabel Label, Type? MessageType);

internal sealed class ProtoSchema
{
    public required Type Type { get; init; }
    public required Func<object> Create { get; init; }
    public required ProtoFieldDef[] Fields { get; init; }
    // Fallback accessor for classes that have none registered (built on reflection; slow, never on a hot path).
    public required ICustomProtoSerializer Fallback { get; init; }
    // The registered accessor, kept here so the codec needs no lookup per message.
    public volatile ICustomProtoSerializer? Accessor;
    // Whether the message or a nested one has bytes or text fields (decoded from the payload array itself).
    public bool? HasBytes;

    public ProtoFieldDef? Find(int number)
    {
        var fields = Fields;
        for (int i = 0; i < fields.Length; i++)
        {
            if (fields[i].Number == number) return fields[i];
        }
        return null;
    }
}

internal static partial class ProtoSchemas
{
    private static readonly Dictionary<Type, ProtoSchema> Map = new();

    static ProtoSchemas() => AddProtocolSchemas();

    static partial void AddProtocolSchemas();

    public static ProtoSchema? Get(Type type) => Map.TryGetValue(type, out var s) ? s : null;

    public static IEnumerable<Type> Types => Map.Keys;

    private static void Add<T>(Func<object> create, params ProtoFieldDef[] fields)
    {
        Array.Sort(fields, (a, b) => a.Number.CompareTo(b.Number));
        Map[typeof(T)] = new ProtoSchema
        {
            Type = typeof(T),
            Create = create,
            Fields = fields,
            Fallback = typeof(T) == typeof(Entity) ? new EntityAccessor() : new ReflectionAccessor(typeof(T), fields),
        };
    }

    private sealed class ReflectionAccessor : ICustomProtoSerializer
    {
        private readonly Type _type;
        private readonly Dictionary<int, PropertyInfo> _props = new();

        public ReflectionAccessor(Type type, ProtoFieldDef[] fields)
        {
            _type = type;
            foreach (var f in fields)
            {
                _props[f.Number] = type.GetProperty(f.Name) ?? throw new InvalidOperationException(type.Name + "." + f.Name);
            }
        }

        public void SetValue(object target, object? value, int fieldNumber)
        {
            if (target.GetType() != _type || !_props.TryGetValue(fieldNumber, out var p)) return;
            object? plain = value is ProtoValueBox box ? box.TakeAs(p.PropertyType) : value;
            if (p.GetValue(target) is System.Collections.IList list && p.SetMethod == null) list.Add(plain);
            else if (p.PropertyType.IsEnum) p.SetValue(target, Enum.ToObject(p.PropertyType, plain!));
            else p.SetValue(target, plain);
        }

        public object? GetValue(object target, int fieldNumber)
        {
            if (target.GetType() != _type || !_props.TryGetValue(fieldNumber, out var p)) return null;
            return p.GetValue(target);
        }

        public void Recycle(object target) { }
    }
}

/// <summary>
/// Pooled box for scalar field values, so accessors hand scalars to the codec without a heap box per field.
/// Any thread; a box is released by whoever reads it.
/// </summary>
public sealed class ProtoValueBox
{
    private const int PoolLimit = 64;
    // Per thread: the codec rents and releases boxes on the thread that encodes or decodes.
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

    internal object? TakeAs(Type t)
    {
        object? r;
        if (t == typeof(float)) r = Single;
        else if (t == typeof(uint)) r = unchecked((uint)Bits);
        else if (t == typeof(ulong)) r = Bits;
        else if (t == typeof(int) || t.IsEnum) r = unchecked((int)Bits);
        else if (t == typeof(bool)) r = Bits != 0;
        else if (t == typeof(List<uint>)) r = unchecked((uint)Bits);
        else r = null;
        Release();
        return r;
    }
}

/// <summary>
/// Byte arrays of exactly the requested length for decoded bytes fields; given back when their message is recycled.
/// Any thread.
/// </summary>
public static class ProtoBytePool
{
    private const int PerLengthLimit = 32;
    private const int MaxPooledLength = 64 * 1024;
    private static readonly object Lock = new();
    private static readonly Dictionary<int, Stack<byte[]>> Free = new();

    public static byte[] Get(int length)
    {
        if (length == 0) return Array.Empty<byte>();
        lock (Lock)
        {
            if (Free.TryGetValue(length, out var stack) && stack.Count > 0) return stack.Pop();
        }
        return new byte[length];
    }

    public static void Return(byte[]? array)
    {
        if (array == null || array.Length == 0 || array.Length > MaxPooledLength) return;
        lock (Lock)
        {
            if (!Free.TryGetValue(array.Length, out var stack)) Free[array.Length] = stack = new Stack<byte[]>();
            if (stack.Count < PerLengthLimit) stack.Push(array);
        }
    }

    /// <summary>Number of arrays of this length waiting in the pool (for checks).</summary>
    public static int CountFree(int length)
    {
        lock (Lock) return Free.TryGetValue(length, out var s) ? s.Count : 0;
    }
}

/// <summary>The process-wide type model: accessors by class, the instance provider and the byte-buffer provider.</summary>
public static class ProtoModel
{
    private static readonly ConcurrentDictionary<Type, ICustomProtoSerializer> Accessors = new();

    /// <summary>Asked for a new object of a message class while decoding; may give nothing.</summary>
    public static Func<Type, object?>? InstanceProvider { get; set; }

    /// <summary>Gives a byte array of exactly the requested length while decoding.</summary>
    public static Func<int, byte[]> ByteBufferProvider { get; set; } = n => n == 0 ? Array.Empty<byte>() : new byte[n];

    public static void RegisterAccessor(Type type, ICustomProtoSerializer accessor)
    {
        Accessors[type] = accessor;
        if (ProtoSchemas.Get(type) is { } schema) schema.Accessor = accessor;
    }

    public static void RemoveAccessor(Type type)
    {
        Accessors.TryRemove(type, out _);
        if (ProtoSchemas.Get(type) is { } schema) schema.Accessor = null;
    }

    public static ICustomProtoSerializer? GetRegisteredAccessor(Type type) => Accessors.TryGetValue(type, out var a) ? a : null;

    internal static ICustomProtoSerializer AccessorFor(Type type, ProtoSchema schema) => schema.Accessor ?? schema.Fallback;

    internal static object NewInstance(ProtoSchema schema) => InstanceProvider?.Invoke(schema.Type) ?? schema.Create();
}
