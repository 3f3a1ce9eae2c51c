using System.Buffers.Binary;

namespace Client.Net;

/// <summary>
/// The frame format of the game connection: a 4-byte little-endian length L (12 + payload), then flag, serial,
/// service type and action (16 bits each), 4 reserved bytes and the payload.
/// </summary>
public static class Frames
{
    public const int LengthBytes = 4;
    public const int HeaderBytes = 12;
    public const int ActionOffset = 10;

    /// <summary>Builds one plain frame (not yet scrambled); action and service type are cut to their low 16 bits.</summary>
    public static byte[] Build(int action, ReadOnlySpan<byte> payload, int serviceType, byte serial)
    {
        int length = HeaderBytes + payload.Length;
        var frame = new byte[length + LengthBytes];
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(0), length);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(6), serial);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(8), unchecked((ushort)serviceType));
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(10), unchecked((ushort)action));
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(12), 0);
        payload.CopyTo(frame.AsSpan(16));
        return frame;
    }

    /// <summary>
    /// Writes the serial into a frame built with serial 0 and already scrambled. The scramble is a XOR of each byte
    /// with its successor, so the serial's byte (offset 6) lands in scrambled bytes 5 and 6; its high byte stays 0.
    /// Lets the frame be built and scrambled before the serial is taken.
    /// </summary>
    public static void StampSerial(Span<byte> scrambledFrame, byte serial)
    {
        scrambledFrame[5] ^= serial;
        scrambledFrame[6] ^= serial;
    }

    /// <summary>
    /// Scrambles a whole outgoing frame in place: every byte from 4 on is XOR-ed with its plain successor, the last
    /// with the key. The length field stays plain.
    /// </summary>
    public static void Scramble(Span<byte> frame, byte key)
    {
        int n = frame.Length;
        if (n <= LengthBytes) return;
        for (int i = LengthBytes; i <= n - 2; i++) frame[i] ^= frame[i + 1];
        frame[n - 1] ^= key;
    }
}

/// <summary>
/// Cuts a received byte stream into frames across read boundaries. One reader thread at a time.
/// A length field below the header size or above the cap is a protocol error: the stream can no longer be trusted.
/// </summary>
public sealed class FrameUnpacker
{
    private byte[] _buffer = new byte[1024];
    private int _count;

    /// <summary>Bytes held of a frame not yet complete.</summary>
    public int Pending => _count;

    /// <summary>The length field of the incomplete frame held, or -1.</summary>
    public int PendingLength => _count >= Frames.LengthBytes ? BinaryPrimitives.ReadInt32LittleEndian(_buffer) : -1;

    public void Clear() => _count = 0;

    /// <summary>
    /// Appends the bytes and hands every complete frame (action, payload) to <paramref name="onFrame"/>, in order.
    /// Returns false with <paramref name="error"/> set when a length field is out of range; nothing after it is
    /// delivered and the held bytes are dropped. A frame whose delivery throws is reported to
    /// <paramref name="onDeliveryError"/> and the frames after it are still delivered (without it, the error reaches
    /// the caller and those frames wait for the next append).
    /// </summary>
    public bool Append(ReadOnlySpan<byte> bytes, int maxFrameLength, Action<int, byte[]> onFrame, out string? error,
        Action<Exception>? onDeliveryError = null)
    {
        error = null;
        if (_count + bytes.Length > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _count + bytes.Length));
        }
        bytes.CopyTo(_buffer.AsSpan(_count));
        _count += bytes.Length;
        int pos = 0;
        try
        {
            // Four bytes of length alone are not enough to try.
            while (_count - pos >= Frames.LengthBytes + 1)
            {
                int length = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(pos));
                if (length < Frames.HeaderBytes || length > maxFrameLength)
                {
                    error = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        "frame length out of range (Length = {0}, allowed {1}..{2})", length, Frames.HeaderBytes, maxFrameLength);
                    _count = 0;
                    pos = 0;
                    return false;
                }
                if (_count - pos - Frames.LengthBytes < length) break;
                int frameStart = pos + Frames.LengthBytes;
                int action = BinaryPrimitives.ReadUInt16LittleEndian(_buffer.AsSpan(frameStart + 6));
                int payloadLength = length - Frames.HeaderBytes;
                var payload = Protocol.ProtoBytePool.Get(payloadLength);
                _buffer.AsSpan(frameStart + Frames.HeaderBytes, payloadLength).CopyTo(payload);
                // Consume before delivering so a failing delivery never sees the same frame again.
                pos = frameStart + length;
                if (onDeliveryError == null)
                {
                    onFrame(action, payload);
                    continue;
                }
                try
                {
                    onFrame(action, payload);
                }
                catch (Exception e)
                {
                    onDeliveryError(e);
                }
            }
        }
        finally
        {
            if (pos > 0)
            {
                Buffer.BlockCopy(_buffer, pos, _buffer, 0, _count - pos);
                _count -= pos;
            }
        }
        return true;
    }
}
