using Google.Protobuf;
using Google.Protobuf.Collections;

namespace Client.Net.Protocol;

/// <summary>A payload that does not decode as the expected message.</summary>
public sealed class ProtoDecodeException : Exception
{
    public ProtoDecodeException(string message) : base(message) { }

    public ProtoDecodeException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>The codec of one message class, object-typed, for callers that hold only the object.</summary>
internal interface IMessageCodec
{
    Type MessageType { get; }

    void MergeObject(ReadOnlySpan<byte> data, object message);

    int CalculateObjectSize(object message);

    void WriteObject(Span<byte> destination, object message);
}

/// <summary>
/// The codec of one message class, generated from the schema (proto2: required fields always written, repeated
/// fields written unpacked and read packed or unpacked, unknown fields kept in the extension slot). It reads and
/// writes through Google.Protobuf's wire primitives only, from and into the caller's bytes; the library enters the
/// message through the buffer-message interface the class implements, which hands the work to this codec.
/// </summary>
internal abstract class MessageCodec<T> : IMessageCodec where T : class
{
    public Type MessageType => typeof(T);

    /// <summary>Reads fields until the end of the message (or of its length, when nested), merging into <paramref name="m"/>.</summary>
    public abstract void Merge(ref ParseContext input, T m);

    public abstract int CalculateSize(T m);

    public abstract void WriteTo(ref WriteContext output, T m);

    /// <summary>Reads a whole message from the bytes into <paramref name="m"/>.</summary>
    public abstract void MergeFrom(ReadOnlySpan<byte> data, T m);

    /// <summary>Writes the message into exactly <see cref="CalculateSize(T)"/> bytes.</summary>
    public abstract void WriteTo(Span<byte> destination, T m);

    /// <summary>A message object for decoding: from the instance provider (the class's pool), else made new.</summary>
    public abstract T New();

    /// <summary>
    /// Decodes one whole message into an object from <see cref="New"/>. On a decoding error the partly filled object
    /// goes back to its pool (when its class has one) and the error reaches the caller.
    /// </summary>
    public T Decode(ReadOnlySpan<byte> data)
    {
        var m = New();
        try
        {
            // Every class with a codec is a generated message, which Google.Protobuf enters as a buffer message.
            MessageExtensions.MergeFrom(System.Runtime.CompilerServices.Unsafe.As<IMessage>(m), data);
        }
        catch (InvalidProtocolBufferException e)
        {
            GiveBackFailed(m);
            throw new ProtoDecodeException(e.Message, e);
        }
        catch
        {
            GiveBackFailed(m);
            throw;
        }
        return m;
    }

    private static void GiveBackFailed(T m)
    {
        if (ProtoFactory.HasPool(typeof(T))) ProtoFactory.Recycle(m);
    }

    public void MergeObject(ReadOnlySpan<byte> data, object message) => ProtoCodec.Merge(this, data, (T)message);

    public int CalculateObjectSize(object message) => CalculateSize((T)message);

    public void WriteObject(Span<byte> destination, object message) => WriteTo(destination, (T)message);
}

/// <summary>The codec of a message class, found once per class.</summary>
internal static class CodecOf<T> where T : class
{
    public static readonly MessageCodec<T>? Value = ProtoCodecs.Find(typeof(T)) as MessageCodec<T>;

    /// <summary>A record class compiled by the protobuf compiler (server-internal schemas), which codes itself.</summary>
    public static readonly bool IsRecord = typeof(IMessage).IsAssignableFrom(typeof(T));
}

internal static partial class ProtoCodecs
{
    public static IMessageCodec? Find(Type type) => All.TryGetValue(type, out var codec) ? codec : null;

    public static IEnumerable<Type> Types => All.Keys;
}

/// <summary>What the generated codecs share: sizes, bytes, packed lists, unknown fields and decode errors.</summary>
internal static class ProtoCodec
{
    public static void Merge<T>(MessageCodec<T> codec, ReadOnlySpan<byte> data, T message) where T : class
    {
        try
        {
            codec.MergeFrom(data, message);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new ProtoDecodeException(e.Message, e);
        }
    }

    /// <summary>Decodes buffer[offset, offset+count) into <paramref name="message"/>, merging into what it holds.</summary>
    public static void Merge(byte[] buffer, int offset, int count, object message) =>
        (ProtoCodecs.Find(message.GetType()) ?? throw new InvalidOperationException("not a protocol message: " + message.GetType().Name))
        .MergeObject(buffer.AsSpan(offset, count), message);

    /// <summary>The nested message the parent kept, reset, from its last use (taken out of the slot), or null.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static T? Spare<T>(ref T? slot) where T : class, IPooledMessage
    {
        var kept = slot;
        if (kept != null)
        {
            slot = null;
            kept.UnmarkPooled();
        }
        return kept;
    }

    public static NotSupportedException NoDescriptor() => new("the game protocol's classes carry no descriptor");

    public static int MessageSize<T>(MessageCodec<T> codec, T child) where T : class
    {
        int size = codec.CalculateSize(child);
        return CodedOutputStream.ComputeLengthSize(size) + size;
    }

    public static void WriteMessage<T>(ref WriteContext output, MessageCodec<T> codec, T child) where T : class
    {
        output.WriteLength(codec.CalculateSize(child));
        codec.WriteTo(ref output, child);
    }

    // The reader copies the field once out of the frame into an array of its exact length, which the message
    // then owns (it joins the byte pool when the message is given back).
    public static byte[] ReadBytes(ref ParseContext input)
    {
        var value = input.ReadBytes();
        if (value.Length == 0) return Array.Empty<byte>();
        if (System.Runtime.InteropServices.MemoryMarshal.TryGetArray(value.Memory, out var segment)
            && segment.Offset == 0 && segment.Count == segment.Array!.Length)
        {
            return segment.Array;
        }
        return value.ToByteArray();
    }

    public static int BytesSize(byte[]? value)
    {
        int n = value?.Length ?? 0;
        return CodedOutputStream.ComputeLengthSize(n) + n;
    }

    public static void WriteBytes(ref WriteContext output, byte[]? value) =>
        output.WriteBytes(value == null || value.Length == 0 ? ByteString.Empty : UnsafeByteOperations.UnsafeWrap(value));

    private static class Scratch<T>
    {
        [ThreadStatic] public static RepeatedField<T>? List;
    }

    public static void ReadPacked<T>(ref ParseContext input, List<T> list, FieldCodec<T> codec)
    {
        var scratch = Scratch<T>.List ??= new RepeatedField<T>();
        scratch.Clear();
        scratch.AddEntriesFrom(ref input, codec);
        for (int i = 0; i < scratch.Count; i++) list.Add(scratch[i]);
        scratch.Clear();
    }

    public static void KeepUnknown(ref ParseContext input, IExtensible message)
    {
        var slot = message.GetExtensionObject(true)!;
        slot.Fields = UnknownFieldSet.MergeFieldFrom(slot.Fields, ref input);
    }

    public static int UnknownSize(IExtensible message) => message.GetExtensionObject(false)?.Fields?.CalculateSize() ?? 0;

    public static void WriteUnknown(ref WriteContext output, IExtensible message) => message.GetExtensionObject(false)?.Fields?.WriteTo(ref output);
}
