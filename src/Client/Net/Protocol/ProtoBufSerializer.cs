using Client.Core;
using Google.Protobuf;

namespace Client.Net.Protocol;

/// <summary>
/// Registers the field accessors and pools of the game protocol and offers encode, decode and the accessor-side
/// release. Encode and decode may run on any thread once <see cref="Init"/> has run on the main thread.
/// </summary>
public sealed class ProtoBufSerializer : Singleton<ProtoBufSerializer>
{
    [ThreadStatic] private static byte[]? _scratch;
    [ThreadStatic] private static byte[]? _encoded;

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>True once <see cref="Init"/> has registered the accessors and pools (until <see cref="Dispose"/>).</summary>
    public object? model { get; private set; }
    #pragma warning restore IDE1006

    public override void Init()
    {
        base.Init();
        model = typeof(ProtoModel);
        // The pooled classes, their accessors and pools come from the schema (Generated/Pools.gen.cs).
        foreach (var (type, accessor, _) in PooledMessages.All) ProtoModel.RegisterAccessor(type, accessor());
        foreach (var (type, _, pool) in PooledMessages.All) ProtoFactory.AddProtoPool(type, pool());
        ProtoModel.InstanceProvider = ProtoFactory.Get;
    }

    public override void Dispose()
    {
        model = null;
        foreach (var (type, _, _) in PooledMessages.All) ProtoModel.RemoveAccessor(type);
        ProtoModel.InstanceProvider = null;
        ProtoFactory.ClearProtoPool();
    }

    /// <summary>Encodes the message into <paramref name="dest"/> at its position. Encoding errors reach the caller.</summary>
    public static void Serialize(Stream dest, object instance)
    {
        var codec = ProtoCodecs.Find(instance.GetType());
        if (codec == null)
        {
            if (instance is not IMessage record) throw new InvalidOperationException("not a protocol message: " + instance.GetType().Name);
            record.WriteTo(dest);
            return;
        }
        int size = codec.CalculateObjectSize(instance);
        var buffer = _encoded is { } e && e.Length >= size ? e : (_encoded = new byte[Math.Max(size, 256)]);
        codec.WriteObject(buffer.AsSpan(0, size), instance);
        dest.Write(buffer, 0, size);
    }

    /// <summary>Encodes the message into a new array of its exact size.</summary>
    public static byte[] SerializeToBytes(object instance)
    {
        var codec = ProtoCodecs.Find(instance.GetType());
        if (codec == null)
        {
            if (instance is not IMessage record) throw new InvalidOperationException("not a protocol message: " + instance.GetType().Name);
            return record.ToByteArray();
        }
        var bytes = new byte[codec.CalculateObjectSize(instance)];
        codec.WriteObject(bytes, instance);
        return bytes;
    }


    /// <summary>
    /// Decodes one message of class T from <paramref name="source"/>: <paramref name="length"/> bytes, or the rest of
    /// the stream for -1. The object comes from its pool when T has one; on a decoding error the partly filled object
    /// goes back to its pool and the error reaches the caller.
    /// </summary>
    public static T Deserialize<T>(Stream source, int length) where T : class, new()
    {
        long available = source.CanSeek ? source.Length - source.Position : int.MaxValue;
        int count = length < 0 ? (int)Math.Min(available, int.MaxValue) : length;
        byte[] buffer;
        int offset;
        if (source is MemoryStream ms && ms.TryGetBuffer(out var seg))
        {
            if (count > available) throw new ProtoDecodeException("payload shorter than its length");
            buffer = seg.Array!;
            offset = seg.Offset + (int)ms.Position;
            ms.Position += count;
        }
        else
        {
            if (length < 0 && !source.CanSeek)
            {
                using var copy = new MemoryStream();
                source.CopyTo(copy);
                return DeserializeBytes<T>(copy.GetBuffer(), 0, (int)copy.Length);
            }
            buffer = _scratch is { } s && s.Length >= count ? s : (_scratch = new byte[Math.Max(count, 256)]);
            source.ReadExactly(buffer, 0, count);
            offset = 0;
        }
        return DeserializeBytes<T>(buffer, offset, count);
    }

    /// <summary>Decodes one message of class T from buffer[offset, offset+count).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static T DeserializeBytes<T>(byte[] buffer, int offset, int count) where T : class, new() =>
        Deserialize<T>(buffer.AsSpan(offset, count));

    /// <summary>
    /// Decodes one message of class T straight from the bytes (a frame's payload): the object and its nested ones
    /// come from their pools; on a decoding error the partly filled object goes back to its pool and the error
    /// reaches the caller.
    /// </summary>
    // Inlined where the class is known, so finding its codec is a field read.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static T Deserialize<T>(ReadOnlySpan<byte> data) where T : class, new() =>
        CodecOf<T>.Value is { } codec ? codec.Decode(data) : DeserializeRecord<T>(data);

    // A record compiled by the protobuf compiler (server-internal schemas) decodes itself, into a new object.
    private static T DeserializeRecord<T>(ReadOnlySpan<byte> data) where T : class, new()
    {
        if (!CodecOf<T>.IsRecord) throw new InvalidOperationException("not a protocol message: " + typeof(T).Name);
        var record = new T();
        ((IMessage)record).MergeFrom(data);
        return record;
    }

    /// <summary>The registered accessor's release for class T (looked up by T, not by the object's class).</summary>
    public static void Recycle<T>(object obj) => ProtoModel.AccessorFor<T>()?.Recycle(obj);
}
