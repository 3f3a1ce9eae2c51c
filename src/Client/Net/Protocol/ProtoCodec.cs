using System.Collections;
using Google.Protobuf;

namespace Client.Net.Protocol;

/// <summary>A payload that does not decode as the expected message.</summary>
public sealed class ProtoDecodeException : Exception
{
    public ProtoDecodeException(string message) : base(message) { }

    public ProtoDecodeException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// The proto2 codec under the message classes: required fields are always written (even when 0), floats as fixed32,
/// repeated fields written unpacked and read packed or unpacked, unknown fields kept in the extension slot.
/// Only Google.Protobuf's wire primitives are used; fields go through the class's accessor by field number.
/// </summary>
internal static class ProtoCodec
{
    private const int MaxDepth = 32;

    public static ProtoSchema SchemaOf(Type type) =>
        ProtoSchemas.Get(type) ?? throw new InvalidOperationException("not a protocol message: " + type.Name);

    // ---------- encoding ----------

    public static int ComputeSize(object msg, int depth = 0)
    {
        if (depth > MaxDepth) throw new InvalidOperationException("message nesting too deep");
        var schema = SchemaOf(msg.GetType());
        var acc = ProtoModel.AccessorFor(schema.Type, schema);
        int size = 0;
        foreach (var f in schema.Fields)
        {
            int tagSize = CodedOutputStream.ComputeTagSize(f.Number);
            object? v = acc.GetValue(msg, f.Number);
            if (f.Label == ProtoLabel.Repeated)
            {
                if (v is List<uint> lu)
                {
                    foreach (uint u in lu) size += tagSize + CodedOutputStream.ComputeUInt32Size(u);
                }
                else if (v is IList list)
                {
                    for (int i = 0; i < list.Count; i++) size += tagSize + ElementSize(f, list[i], depth);
                }
                continue;
            }
            if (v == null && (f.Kind == ProtoKind.Message || f.Label == ProtoLabel.Optional)) continue;
            size += tagSize + ElementSize(f, v, depth);
        }
        if (msg is IExtensible ext && ext.GetExtensionObject(false) is { } e) size += e.Length;
        return size;
    }

    private static int ElementSize(ProtoFieldDef f, object? v, int depth)
    {
        switch (f.Kind)
        {
            case ProtoKind.Float:
                ProtoValueBox.ReleaseIfBox(v);
                return 4;
            case ProtoKind.Bytes:
                return CodedOutputStream.ComputeLengthSize(((byte[]?)v)?.Length ?? 0) + (((byte[]?)v)?.Length ?? 0);
            case ProtoKind.String:
                return CodedOutputStream.ComputeStringSize((string?)v ?? "");
            case ProtoKind.Message:
                int n = ComputeSize(v!, depth + 1);
                return CodedOutputStream.ComputeLengthSize(n) + n;
            case ProtoKind.Int32:
            case ProtoKind.Enum:
                return CodedOutputStream.ComputeInt32Size(unchecked((int)ProtoValueBox.TakeBits(v)));
            default:
                return CodedOutputStream.ComputeUInt64Size(ProtoValueBox.TakeBits(v));
        }
    }

    public static void Write(CodedOutputStream output, object msg, int depth = 0)
    {
        if (depth > MaxDepth) throw new InvalidOperationException("message nesting too deep");
        var schema = SchemaOf(msg.GetType());
        var acc = ProtoModel.AccessorFor(schema.Type, schema);
        foreach (var f in schema.Fields)
        {
            object? v = acc.GetValue(msg, f.Number);
            if (f.Label == ProtoLabel.Repeated)
            {
                if (v is List<uint> lu)
                {
                    foreach (uint u in lu)
                    {
                        output.WriteTag(f.Number, WireFormat.WireType.Varint);
                        output.WriteUInt32(u);
                    }
                }
                else if (v is IList list)
                {
                    for (int i = 0; i < list.Count; i++) WriteElement(output, f, list[i], depth);
                }
                continue;
            }
            if (v == null && (f.Kind == ProtoKind.Message || f.Label == ProtoLabel.Optional)) continue;
            WriteElement(output, f, v, depth);
        }
        if (msg is IExtensible ext && ext.GetExtensionObject(false) is { Fields: { } unknown }) unknown.WriteTo(output);
    }

    private static void WriteElement(CodedOutputStream output, ProtoFieldDef f, object? v, int depth)
    {
        switch (f.Kind)
        {
            case ProtoKind.Float:
                output.WriteTag(f.Number, WireFormat.WireType.Fixed32);
                output.WriteFloat(ProtoValueBox.TakeSingle(v));
                break;
            case ProtoKind.Bytes:
                output.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
                var bytes = (byte[]?)v;
                output.WriteBytes(bytes == null || bytes.Length == 0 ? ByteString.Empty : UnsafeByteOperations.UnsafeWrap(bytes));
                break;
            case ProtoKind.String:
                output.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
                output.WriteString((string?)v ?? "");
                break;
            case ProtoKind.Message:
                output.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
                output.WriteLength(ComputeSize(v!, depth + 1));
                Write(output, v!, depth + 1);
                break;
            case ProtoKind.Int32:
            case ProtoKind.Enum:
                output.WriteTag(f.Number, WireFormat.WireType.Varint);
                output.WriteInt32(unchecked((int)ProtoValueBox.TakeBits(v)));
                break;
            default:
                output.WriteTag(f.Number, WireFormat.WireType.Varint);
                output.WriteUInt64(ProtoValueBox.TakeBits(v));
                break;
        }
    }

    // ---------- decoding ----------

    /// <summary>Decodes buffer[offset, offset+count) into <paramref name="msg"/>, merging into what it holds.</summary>
    public static void Merge(byte[] buffer, int offset, int count, object msg)
    {
        var schema = SchemaOf(msg.GetType());
        if (!HasBytes(schema))
        {
            MergeStreamed(buffer, offset, count, msg);
            return;
        }
        var input = new CodedInputStream(buffer, offset, count);
        var src = new Source(buffer, offset - input.Position);
        try
        {
            MergeFields(input, src, input.Position + count, msg, 0);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new ProtoDecodeException(e.Message, e);
        }
    }

    // Messages without bytes fields (movement, heartbeat) decode through one long-lived reader per thread, fed one
    // payload at a time, so steady decoding allocates nothing. After any error the reader is dropped: its buffer may
    // still hold the rest of the bad payload.
    [ThreadStatic] private static SharedReader? _reader;

    private sealed class SharedReader
    {
        // Renewed well before the reader's lifetime limit of 2 GB read.
        public const long RenewAfter = 1L << 30;
        public readonly PayloadFeed Feed = new();
        public readonly CodedInputStream Input;

        public SharedReader() => Input = new CodedInputStream(Feed, true);
    }

    private sealed class PayloadFeed : Stream
    {
        private byte[] _buffer = Array.Empty<byte>();
        private int _offset;
        private int _remaining;
        private long _delivered;

        public void Set(byte[] buffer, int offset, int count)
        {
            _buffer = buffer;
            _offset = offset;
            _remaining = count;
        }

        public int Remaining => _remaining;

        public long Delivered => _delivered;

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = Math.Min(count, _remaining);
            Buffer.BlockCopy(_buffer, _offset, buffer, offset, n);
            _offset += n;
            _remaining -= n;
            _delivered += n;
            if (_remaining == 0) _buffer = Array.Empty<byte>();
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => _delivered;
            set => throw new NotSupportedException();
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private static void MergeStreamed(byte[] buffer, int offset, int count, object msg)
    {
        var reader = _reader ??= new SharedReader();
        _reader = null;
        reader.Feed.Set(buffer, offset, count);
        long start = reader.Input.Position;
        try
        {
            MergeFields(reader.Input, default, start + count, msg, 0);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new ProtoDecodeException(e.Message, e);
        }
        if (reader.Feed.Remaining == 0 && reader.Input.Position == start + count && reader.Feed.Delivered < SharedReader.RenewAfter)
        {
            _reader = reader;
        }
    }

    private static bool HasBytes(ProtoSchema schema, int depth = 0)
    {
        if (schema.HasBytes is { } known) return known;
        bool has = depth > MaxDepth;
        foreach (var f in schema.Fields)
        {
            if (f.Kind is ProtoKind.Bytes or ProtoKind.String) has = true;
            else if (f.Kind == ProtoKind.Message && f.MessageType != null && ProtoSchemas.Get(f.MessageType) is { } child && HasBytes(child, depth + 1)) has = true;
        }
        schema.HasBytes = has;
        return has;
    }

    private readonly struct Source
    {
        public readonly byte[] Buffer;
        // Buffer index = Position + Shift.
        public readonly long Shift;

        public Source(byte[] buffer, long shift)
        {
            Buffer = buffer;
            Shift = shift;
        }
    }

    private static void MergeFields(CodedInputStream input, in Source src, long end, object msg, int depth)
    {
        if (depth > MaxDepth) throw new ProtoDecodeException("message nesting too deep");
        var schema = SchemaOf(msg.GetType());
        var acc = ProtoModel.AccessorFor(schema.Type, schema);
        while (input.Position < end)
        {
            uint tag = input.ReadTag();
            if (tag == 0) throw new ProtoDecodeException("truncated message");
            int number = WireFormat.GetTagFieldNumber(tag);
            var wire = WireFormat.GetTagWireType(tag);
            var f = schema.Find(number);
            if (f == null || !Accepts(f, wire))
            {
                KeepUnknown(input, end, msg);
                continue;
            }
            if (f.Label == ProtoLabel.Repeated && wire == WireFormat.WireType.LengthDelimited && f.Kind != ProtoKind.Message
                && f.Kind != ProtoKind.Bytes && f.Kind != ProtoKind.String)
            {
                int len = input.ReadLength();
                long packedEnd = input.Position + len;
                if (len < 0 || packedEnd > end) throw new ProtoDecodeException("packed field runs past its message");
                var list = acc.GetValue(msg, f.Number);
                while (input.Position < packedEnd) AddScalar(acc, msg, f, list, ReadScalar(input, f));
                if (input.Position != packedEnd) throw new ProtoDecodeException("packed field ends inside a value");
                continue;
            }
            switch (f.Kind)
            {
                case ProtoKind.Message:
                {
                    int len = input.ReadLength();
                    long nestedEnd = input.Position + len;
                    if (len < 0 || nestedEnd > end) throw new ProtoDecodeException("nested message runs past its parent");
                    var childSchema = SchemaOf(f.MessageType!);
                    if (f.Label == ProtoLabel.Repeated)
                    {
                        object child = ProtoModel.NewInstance(childSchema);
                        MergeFields(input, src, nestedEnd, child, depth + 1);
                        if (acc.GetValue(msg, f.Number) is IList list) list.Add(child);
                    }
                    else
                    {
                        object? child = acc.GetValue(msg, f.Number);
                        bool fresh = child == null;
                        child ??= ProtoModel.NewInstance(childSchema);
                        if (fresh) acc.SetValue(msg, child, f.Number);
                        MergeFields(input, src, nestedEnd, child, depth + 1);
                    }
                    if (input.Position != nestedEnd) throw new ProtoDecodeException("nested message ends inside a field");
                    break;
                }
                case ProtoKind.Bytes:
                case ProtoKind.String:
                {
                    long lenStart = input.Position;
                    input.SkipLastField();
                    if (input.Position > end) throw new ProtoDecodeException("bytes field runs past its message");
                    int idx = (int)(lenStart + src.Shift);
                    int len = ReadVarint32(src.Buffer, ref idx);
                    object value;
                    if (f.Kind == ProtoKind.String) value = System.Text.Encoding.UTF8.GetString(src.Buffer, idx, len);
                    else
                    {
                        var arr = ProtoModel.ByteBufferProvider(len);
                        Buffer.BlockCopy(src.Buffer, idx, arr, 0, len);
                        value = arr;
                    }
                    if (f.Label == ProtoLabel.Repeated)
                    {
                        if (acc.GetValue(msg, f.Number) is IList list) list.Add(value);
                    }
                    else acc.SetValue(msg, value, f.Number);
                    break;
                }
                default:
                {
                    object box = ReadScalar(input, f);
                    if (f.Label == ProtoLabel.Repeated) AddScalar(acc, msg, f, acc.GetValue(msg, f.Number), box);
                    else acc.SetValue(msg, box, f.Number);
                    break;
                }
            }
        }
        if (input.Position != end) throw new ProtoDecodeException("field runs past the end of its message");
    }

    private static bool Accepts(ProtoFieldDef f, WireFormat.WireType wire)
    {
        var expected = f.Kind switch
        {
            ProtoKind.Float => WireFormat.WireType.Fixed32,
            ProtoKind.Bytes or ProtoKind.String or ProtoKind.Message => WireFormat.WireType.LengthDelimited,
            _ => WireFormat.WireType.Varint,
        };
        return wire == expected || (f.Label == ProtoLabel.Repeated && wire == WireFormat.WireType.LengthDelimited);
    }

    private static object ReadScalar(CodedInputStream input, ProtoFieldDef f) => f.Kind switch
    {
        ProtoKind.Float => ProtoValueBox.FromSingle(input.ReadFloat()),
        ProtoKind.Int32 or ProtoKind.Enum => ProtoValueBox.FromBits(unchecked((ulong)(long)input.ReadInt32())),
        ProtoKind.UInt32 => ProtoValueBox.FromBits(input.ReadUInt32()),
        ProtoKind.Bool => ProtoValueBox.FromBits(input.ReadBool() ? 1UL : 0UL),
        _ => ProtoValueBox.FromBits(input.ReadUInt64()),
    };

    private static void AddScalar(ICustomProtoSerializer acc, object msg, ProtoFieldDef f, object? list, object box)
    {
        if (list is List<uint> lu) lu.Add(ProtoValueBox.TakeUInt32(box));
        else acc.SetValue(msg, box, f.Number);
    }

    private static void KeepUnknown(CodedInputStream input, long end, object msg)
    {
        if (msg is IExtensible ext)
        {
            var slot = ext.GetExtensionObject(true)!;
            slot.Fields = UnknownFieldSet.MergeFieldFrom(slot.Fields, input);
        }
        else input.SkipLastField();
        if (input.Position > end) throw new ProtoDecodeException("unknown field runs past its message");
    }

    private static int ReadVarint32(byte[] buffer, ref int idx)
    {
        int result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = buffer[idx++];
            result |= (b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw new ProtoDecodeException("malformed length");
    }
}
