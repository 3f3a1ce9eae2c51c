using Client.Core;
using Google.Protobuf;

namespace Client.Net.Protocol;

/// <summary>
/// Registers the field accessors and pools of the game protocol and offers encode, decode and the accessor-side
/// release. Encode and decode may run on any thread once <see cref="Init"/> has run on the main thread.
/// </summary>
public sealed class ProtoBufSerializer : Singleton<ProtoBufSerializer>
{
    private static readonly (Type Type, Func<ICustomProtoSerializer> Make)[] AccessorOrder =
    {
        (typeof(CS_Lua_RunRequest), () => new CS_Lua_RunRequestProtoWarp()),
        (typeof(SC_Lua_RunRequest), () => new SC_Lua_RunRequestProtoWarp()),
        (typeof(Position), () => new PositionProtoWarp()),
        (typeof(CS_CLIENT_MOVE), () => new CS_CLIENT_MOVEProtoWarp()),
        (typeof(SC_MOVE_SYNC), () => new SC_MOVE_SYNCProtoWarp()),
        (typeof(CS_STOP_MOVE), () => new CS_STOP_MOVEProtoWarp()),
        (typeof(SC_STOP_MOVE_SYNC), () => new SC_STOP_MOVE_SYNCProtoWarp()),
        (typeof(SC_FORCE_MOVE), () => new SC_FORCE_MOVEProtoWarp()),
        (typeof(CS_TURN_DIRECTION), () => new CS_TURN_DIRECTIONProtoWarp()),
        (typeof(SC_TURN_DIRECTION), () => new SC_TURN_DIRECTIONProtoWarp()),
        (typeof(SC_CREATE_ENTITY), () => new SC_CREATE_ENTITYProtoWarp()),
        (typeof(SC_DESTROY_ENTITY), () => new SC_DESTROY_ENTITYProtoWarp()),
        (typeof(CS_PING), () => new CS_PINGProtoWarp()),
        (typeof(SC_PING_BACK), () => new SC_PING_BACKProtoWarp()),
        (typeof(CS_PING_BACK_BACK), () => new CS_PING_BACK_BACKProtoWarp()),
        (typeof(SYNC_MOVE_PARAM), () => new SYNC_MOVE_PARAMProtoWarp()),
        (typeof(SYNC_MOVE_DIR), () => new SYNC_MOVE_DIRProtoWarp()),
        (typeof(SYNC_MOVE_TO), () => new SYNC_MOVE_TOProtoWarp()),
        (typeof(SYNC_VECTOR3), () => new SYNC_VECTOR3ProtoWarp()),
    };

    private static readonly (Type Type, Func<IProtoPool> Make)[] PoolOrder =
    {
        (typeof(CS_Lua_RunRequest), () => new CS_Lua_RunRequestPool()),
        (typeof(SC_Lua_RunRequest), () => new SC_Lua_RunRequestPool()),
        (typeof(Position), () => new PositionPool()),
        (typeof(SC_MOVE_SYNC), () => new SC_MOVE_SYNCPool()),
        (typeof(SC_STOP_MOVE_SYNC), () => new SC_STOP_MOVE_SYNCPool()),
        (typeof(SC_FORCE_MOVE), () => new SC_FORCE_MOVEPool()),
        (typeof(SC_TURN_DIRECTION), () => new SC_TURN_DIRECTIONPool()),
        (typeof(SC_CREATE_ENTITY), () => new SC_CREATE_ENTITYPool()),
        (typeof(SC_DESTROY_ENTITY), () => new SC_DESTROY_ENTITYPool()),
        (typeof(CS_CLIENT_MOVE), () => new CS_CLIENT_MOVEPool()),
        (typeof(CS_STOP_MOVE), () => new CS_STOP_MOVEPool()),
        (typeof(CS_TURN_DIRECTION), () => new CS_TURN_DIRECTIONPool()),
        (typeof(CS_PING), () => new CS_PINGPool()),
        (typeof(SC_PING_BACK), () => new SC_PING_BACKPool()),
        (typeof(CS_PING_BACK_BACK), () => new CS_PING_BACK_BACKPool()),
        (typeof(SYNC_MOVE_PARAM), () => new SYNC_MOVE_PARAMPool()),
        (typeof(SYNC_MOVE_DIR), () => new SYNC_MOVE_DIRPool()),
        (typeof(SYNC_MOVE_TO), () => new SYNC_MOVE_TOPool()),
        (typeof(SYNC_VECTOR3), () => new SYNC_VECTOR3Pool()),
    };

    [ThreadStatic] private static byte[]? _scratch;
    [ThreadStatic] private static byte[]? _encoded;

    /// <summary>True once <see cref="Init"/> has registered the accessors and pools (until <see cref="Dispose"/>).</summary>
    public object? model { get; private set; }

    public override void Init()
    {
        base.Init();
        model = typeof(ProtoModel);
        foreach (var (type, make) in AccessorOrder) ProtoModel.RegisterAccessor(type, make());
        foreach (var (type, make) in PoolOrder) ProtoFactory.AddProtoPool(type, make());
        ProtoModel.InstanceProvider = ProtoFactory.Get;
    }

    public override void Dispose()
    {
        model = null;
        foreach (var (type, _) in AccessorOrder) ProtoModel.RemoveAccessor(type);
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
    public static T DeserializeBytes<T>(byte[] buffer, int offset, int count) where T : class, new() =>
        Deserialize<T>(buffer.AsSpan(offset, count));

    /// <summary>
    /// Decodes one message of class T straight from the bytes (a frame's payload): the object and its nested ones
    /// come from their pools; on a decoding error the partly filled object goes back to its pool and the error
    /// reaches the caller.
    /// </summary>
    public static T Deserialize<T>(ReadOnlySpan<byte> data) where T : class, new()
    {
        var codec = CodecOf<T>.Value;
        if (codec == null)
        {
            if (!CodecOf<T>.IsRecord) throw new InvalidOperationException("not a protocol message: " + typeof(T).Name);
            var record = new T();
            ((IMessage)record).MergeFrom(data);
            return record;
        }
        var msg = codec.New();
        try
        {
            ProtoCodec.Merge(codec, data, msg);
        }
        catch
        {
            if (ProtoFactory.HasPool(typeof(T))) ProtoFactory.Recycle(msg);
            throw;
        }
        return msg;
    }

    /// <summary>The registered accessor's release for class T (looked up by T, not by the object's class).</summary>
    public static void Recycle<T>(object obj) => ProtoModel.AccessorFor<T>()?.Recycle(obj);
}
