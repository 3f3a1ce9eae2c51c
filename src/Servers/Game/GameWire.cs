/*
 * Holds the server's side of the wire format in two layers, frames and the protobuf payloads
 * inside them. Outgoing data starts in ServerMessages, which chains PbWriter calls into a payload,
 * and ServerFrames.Build puts the 16-byte header before it. Incoming frames take the opposite
 * path: Unscramble changes the bytes in place, ServerFrames.Parse splits them, and PbMessage.Parse
 * can then decode the payload. Unscramble has to come before Parse, as it covers the header fields
 * after the length too.
 */
using System.Buffers.Binary;

namespace Servers.Game;

// The server's own protocol code, written apart from the client's so that the two check each other.

/// <summary>Minimal protobuf writer: varints, fixed32 floats, length-delimited bytes and nested messages.</summary>
public sealed class PbWriter
{
    private readonly MemoryStream _ms = new();

    /// <summary>
    /// Zero is written like any other value, so a field set here is present for the reader.
    /// Returning this allows chaining.
    /// </summary>
    public PbWriter Varint(int field, ulong value)
    {
        Tag(field, 0);
        Raw(value);
        return this;
    }

    public PbWriter Float(int field, float value)
    {
        Tag(field, 5);
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        _ms.Write(b);
        return this;
    }

    public PbWriter Bytes(int field, ReadOnlySpan<byte> value)
    {
        Tag(field, 2);
        Raw((ulong)value.Length);
        _ms.Write(value);
        return this;
    }

    /// <summary>
    /// The inner bytes are copied at this call, so fields added to inner afterwards do not reach
    /// the outer message.
    /// </summary>
    public PbWriter Message(int field, PbWriter inner) => Bytes(field, inner.ToArray());

    public byte[] ToArray() => _ms.ToArray();

    /// <summary>
    /// The low three bits hold the wire type, the rest the field number: field 2 with wire type 2
    /// gives 18 (0x12).
    /// </summary>
    private void Tag(int field, int wire) => Raw((ulong)((field << 3) | wire));

    /// <summary>
    /// Writes seven bits per byte, lowest group first, with the high bit set on all but the last:
    /// 300 becomes AC 02.
    /// </summary>
    private void Raw(ulong v)
    {
        while (v >= 0x80)
        {
            _ms.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        _ms.WriteByte((byte)v);
    }
}

/// <summary>A decoded message as field number → values (varints as ulong, fixed32 as raw bits, bytes as arrays).</summary>
public sealed class PbMessage
{
    /// <summary>
    /// Repeated fields keep their order of arrival. Parse adds a value as soon as it creates a
    /// list, so the accessors can read l[0].
    /// </summary>
    public Dictionary<int, List<object>> Fields { get; } = new();

    /// <summary>
    /// Reads the first value of the field. An absent field and one of another type both give 0; Has
    /// tells an absent field from a sent zero.
    /// </summary>
    public ulong Varint(int field) => Fields.TryGetValue(field, out var l) && l[0] is ulong v ? v : 0;

    public float Float(int field) =>
        Fields.TryGetValue(field, out var l) && l[0] is uint bits ? BitConverter.Int32BitsToSingle(unchecked((int)bits)) : 0f;

    public byte[]? Bytes(int field) => Fields.TryGetValue(field, out var l) && l[0] is byte[] b ? b : null;

    /// <summary>
    /// Nested messages are decoded only when asked for, so malformed inner bytes throw
    /// InvalidDataException here and not in the outer Parse.
    /// </summary>
    public PbMessage? Message(int field) => Bytes(field) is { } b ? Parse(b) : null;

    public bool Has(int field) => Fields.ContainsKey(field);

    public static PbMessage Parse(ReadOnlySpan<byte> data)
    {
        var m = new PbMessage();
        int i = 0;
        while (i < data.Length)
        {
            ulong tag = ReadVarint(data, ref i);
            int field = (int)(tag >> 3);
            int wire = (int)(tag & 7);
            // The wire type alone decides the stored type, and the accessors test for that type.
            // An unknown wire type has to throw, because its length, and so the start of the next
            // tag, is not known.
            object value = wire switch
            {
                0 => ReadVarint(data, ref i),
                5 => ReadFixed32(data, ref i),
                1 => ReadFixed64(data, ref i),
                2 => ReadBytes(data, ref i),
                _ => throw new InvalidDataException("unsupported wire type " + wire),
            };
            if (!m.Fields.TryGetValue(field, out var list)) m.Fields[field] = list = new List<object>();
            list.Add(value);
        }
        return m;
    }

    /// <summary>
    /// Takes at most ten bytes (shifts 0 to 63), enough for 64 bits. AC 02 gives 0x2C + (2 &lt;&lt;
    /// 7) = 300, and i ends just past the last byte read.
    /// </summary>
    private static ulong ReadVarint(ReadOnlySpan<byte> d, ref int i)
    {
        ulong r = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (i >= d.Length) throw new InvalidDataException("truncated varint");
            byte b = d[i++];
            r |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return r;
        }
        throw new InvalidDataException("varint too long");
    }

    /// <summary>
    /// The bits stay a uint, which lets Float tell them from the ulong of a varint.
    /// </summary>
    private static object ReadFixed32(ReadOnlySpan<byte> d, ref int i)
    {
        if (i + 4 > d.Length) throw new InvalidDataException("truncated fixed32");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(d[i..]);
        i += 4;
        return v;
    }

    private static object ReadFixed64(ReadOnlySpan<byte> d, ref int i)
    {
        if (i + 8 > d.Length) throw new InvalidDataException("truncated fixed64");
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(d[i..]);
        i += 8;
        return v;
    }

    /// <summary>
    /// The value is copied out, so the message does not depend on the input span. Length zero gives
    /// an empty array.
    /// </summary>
    private static object ReadBytes(ReadOnlySpan<byte> d, ref int i)
    {
        int len = (int)ReadVarint(d, ref i);
        if (len < 0 || i + len > d.Length) throw new InvalidDataException("truncated bytes");
        var b = d.Slice(i, len).ToArray();
        i += len;
        return b;
    }
}

/// <summary>A frame as the server received it, after unscrambling.</summary>
public sealed record ReceivedFrame(ushort Flag, ushort Serial, ushort ServiceType, ushort Action, uint Reserved, byte[] Payload);

/// <summary>
/// Header layout, little-endian: length at 0 (4 bytes), flag at 4, serial at 6, service type at 8,
/// action at 10, reserved at 12 (4 bytes), payload from 16.
/// </summary>
public static class ServerFrames
{
    /// <summary>Builds a plain server frame (server frames are never scrambled).</summary>
    public static byte[] Build(int action, ReadOnlySpan<byte> payload)
    {
        var f = new byte[16 + payload.Length];
        // The length leaves out its own four bytes: a 5-byte payload makes a 21-byte frame with
        // length 17. Header fields not written here stay zero.
        BinaryPrimitives.WriteInt32LittleEndian(f, 12 + payload.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(10), (ushort)action);
        payload.CopyTo(f.AsSpan(16));
        return f;
    }

    /// <summary>Undoes the client's scramble on a whole frame of N bytes: last byte first, then downwards.</summary>
    public static void Unscramble(Span<byte> frame, byte key)
    {
        int n = frame.Length;
        // The four length bytes are not scrambled, so a frame of four bytes or fewer has nothing
        // to undo.
        if (n <= 4) return;
        frame[n - 1] ^= key;
        // Each byte needs its right neighbour already restored, hence the downward order. With key
        // 0x5A, a frame ending in 03 58 gives 58 ^ 5A = 02, then 03 ^ 02 = 01.
        for (int i = n - 2; i >= 4; i--) frame[i] ^= frame[i + 1];
    }

    /// <summary>
    /// Needs at least the 16 header bytes; a shorter span makes the slicing throw. The length field
    /// is not compared with the span.
    /// </summary>
    public static ReceivedFrame Parse(ReadOnlySpan<byte> frame) => new(
        BinaryPrimitives.ReadUInt16LittleEndian(frame[4..]),
        BinaryPrimitives.ReadUInt16LittleEndian(frame[6..]),
        BinaryPrimitives.ReadUInt16LittleEndian(frame[8..]),
        BinaryPrimitives.ReadUInt16LittleEndian(frame[10..]),
        BinaryPrimitives.ReadUInt32LittleEndian(frame[12..]),
        frame[16..].ToArray());
}

/// <summary>Payload builders for what the server sends.</summary>
public static class ServerMessages
{
    public static PbWriter Position(uint proxyId, float x, float y, float z, float orientation, float speed) =>
        new PbWriter().Varint(1, proxyId).Float(2, x).Float(3, y).Float(4, z).Float(5, orientation).Float(6, speed);

    public static byte[] PingBack(ulong clientTime, ulong serverTime) => new PbWriter().Varint(1, clientTime).Varint(2, serverTime).ToArray();

    /// <summary>
    /// Null leaves field 2 out, while an empty array still writes it with length zero.
    /// </summary>
    public static byte[] LuaMessage(uint opcode, byte[]? parameters)
    {
        var w = new PbWriter().Varint(1, opcode);
        if (parameters != null) w.Bytes(2, parameters);
        return w.ToArray();
    }

    public static byte[] MoveSync(uint sceneId, PbWriter position, ulong serverTime, uint moveType) =>
        new PbWriter().Message(1, position).Varint(2, serverTime).Varint(5, sceneId).Varint(6, moveType).ToArray();

    /// <summary>
    /// Field 1 repeats once per position; with no positions only the time and the scene are
    /// written.
    /// </summary>
    public static byte[] StopMoveSync(uint sceneId, IEnumerable<PbWriter> positions, ulong serverTime)
    {
        var w = new PbWriter();
        foreach (var p in positions) w.Message(1, p);
        return w.Varint(2, serverTime).Varint(3, sceneId).ToArray();
    }

    public static byte[] ForceMove(uint sceneId, uint proxyId, float x, float y, float z) =>
        new PbWriter().Varint(1, proxyId).Float(2, x).Float(3, y).Float(4, z).Varint(5, sceneId).ToArray();

    public static byte[] TurnDirection(uint sceneId, uint proxyId, float x, float y, float z, float direction) =>
        new PbWriter().Varint(1, proxyId).Float(2, x).Float(3, y).Float(4, z).Float(5, direction).Varint(6, sceneId).ToArray();

    public sealed record EntityEntry(byte[] EntityId, byte[] EntityInfo, PbWriter Position, uint ProxyId);

    public static byte[] CreateEntity(uint sceneId, IEnumerable<EntityEntry> entities)
    {
        var w = new PbWriter().Varint(1, sceneId);
        foreach (var e in entities)
        {
            w.Message(2, new PbWriter().Bytes(1, e.EntityId).Bytes(2, e.EntityInfo).Message(3, e.Position).Varint(4, e.ProxyId));
        }
        return w.ToArray();
    }

    /// <summary>
    /// Each id is written with its own tag, not packed into one block, so PbMessage collects them
    /// as several values of field 2.
    /// </summary>
    public static byte[] DestroyEntity(uint sceneId, IEnumerable<uint> proxyIds)
    {
        var w = new PbWriter().Varint(1, sceneId);
        foreach (var id in proxyIds) w.Varint(2, id);
        return w.ToArray();
    }
}
