/*
 * Pins down the wire format in both directions. Outgoing frames are built by Frames.Build,
 * scrambled with a one-byte key and stamped with a serial, and are compared with bytes written out
 * by hand and with the server's own unscramble. Incoming bytes go through FrameUnpacker, which
 * keeps an unfinished frame between calls to Append and hands each complete one to a callback as
 * action and payload. The unpacker tests vary where reads are cut, what the callback does and
 * which lengths are announced.
 */
using Client.Net;
using Client.Net.Protocol;
using Servers.Game;

namespace Net.Tests;

public class FrameTests : NetTestBase
{
    [Fact]
    public void ScrambleMatchesTheWorkedExamples()
    {
        // The length field counts what follows it: 16 header bytes plus 2 of payload, less its own
        // 4, gives 14, or 0e.
        var ping = Frames.Build(100, Hex.Bytes("08 01"), 0, 0);
        Assert.Equal("0e000000010000000000640000000000" + "0801", Hex.Of(ping));
        Frames.Scramble(ping, 0x5A);
        // Past the length, each byte is XORed with the plain byte after it and the last one with
        // the key. Here 08 01 becomes 09 (08 ^ 01) and 5b (01 ^ 5A), and the zero before them
        // becomes 08.
        Assert.Equal(Hex.Of(Hex.Bytes("0e 00 00 00 01 00 00 00 00 64 64 00 00 00 00 08 09 5b")), Hex.Of(ping));

        var empty = Frames.Build(100, ReadOnlySpan<byte>.Empty, 0, 5);
        Frames.Scramble(empty, 0x5A);
        Assert.Equal(Hex.Of(Hex.Bytes("0c 00 00 00 01 05 05 00 00 64 64 00 00 00 00 5a")), Hex.Of(empty));
    }

    // One plain frame per kind the client sends: header written from the frame table, payload from the field tables.
    [Theory]
    [InlineData(2, 7, 3, "08 05 12 02 68 69", "12000000 0100 0300 0700 0200 00000000 08 05 12 02 68 69")]
    [InlineData(4, 0, 4, "0a 1b 08 00 15 00000000 1d 00000000 25 00000000 2d 00000000 35 00000000 10 00 28 00 30 00",
        "2f000000 0100 0400 0000 0400 00000000 0a 1b 08 00 15 00000000 1d 00000000 25 00000000 2d 00000000 35 00000000 10 00 28 00 30 00")]
    [InlineData(6, 0, 255, "10 05 18 03", "10000000 0100 ff00 0000 0600 00000000 10 05 18 03")]
    [InlineData(10, 0, 9, "08 07 30 02", "10000000 0100 0900 0000 0a00 00000000 08 07 30 02")]
    [InlineData(100, 0, 0, "08 01", "0e000000 0100 0000 0000 6400 00000000 08 01")]
    [InlineData(102, 0, 1, "08 0a 10 14", "10000000 0100 0100 0000 6600 00000000 08 0a 10 14")]
    [InlineData(0x10064, 0x10007, 2, "", "0c000000 0100 0200 0700 6400 00000000")]
    public void FramesFollowTheHeaderTable(int action, int service, int serial, string payload, string expected)
    {
        // Action and service keep their low 16 bits only: the last row passes 0x10064 and 0x10007
        // and expects 6400 and 0700, low byte first.
        var frame = Frames.Build(action, Hex.Bytes(payload), service, (byte)serial);
        Assert.Equal(Hex.Of(Hex.Bytes(expected)), Hex.Of(frame));

        // The server's own unscramble restores the plain frame.
        var wire = frame.ToArray();
        Frames.Scramble(wire, 0x33);
        // The length stays readable in a scrambled frame, so a receiver can tell where the frame
        // ends before it unscrambles the rest.
        Assert.Equal(Hex.Of(frame.AsSpan(0, 4)), Hex.Of(wire.AsSpan(0, 4)));
        ServerFrames.Unscramble(wire, 0x33);
        Assert.Equal(Hex.Of(frame), Hex.Of(wire));

        // Built and scrambled first, the serial stamped after: the same bytes on the wire.
        var stamped = Frames.Build(action, Hex.Bytes(payload), service, 0);
        Frames.Scramble(stamped, 0x33);
        // Works without the key because the serial, at offset 6, affects just the scrambled bytes
        // 5 and 6; the frame has to be built with serial 0 for this.
        Frames.StampSerial(stamped, (byte)serial);
        var direct = frame.ToArray();
        Frames.Scramble(direct, 0x33);
        Assert.Equal(Hex.Of(direct), Hex.Of(stamped));
    }

    /// <summary>
    /// One unpacker takes all the reads, so a frame may span several. Payloads are kept as hex text
    /// because tuples holding arrays would compare by reference.
    /// </summary>
    private static List<(int, string)> Feed(IEnumerable<byte[]> reads, out bool ok)
    {
        var unpacker = new FrameUnpacker();
        var got = new List<(int, string)>();
        ok = true;
        foreach (var r in reads)
        {
            if (!unpacker.Append(r, 1000, (a, p) => got.Add((a, Hex.Of(p))), out _)) ok = false;
        }
        return got;
    }

    /// <summary>
    /// Frame i carries i payload bytes and an action that cycles through 5, 6 and 7, so a lost,
    /// swapped or shortened frame shows up in the comparison; frame 0 covers the empty payload.
    /// </summary>
    private static byte[] Stream(int count)
    {
        using var ms = new MemoryStream();
        for (int i = 0; i < count; i++) ms.Write(ServerFrames.Build(5 + i % 3, Enumerable.Range(0, i).Select(b => (byte)(b * 7)).ToArray()));
        return ms.ToArray();
    }

    [Fact]
    public void SplitAndCoalescedReadsDeliverTheSameFrames()
    {
        var bytes = Stream(10);
        var whole = Feed(new[] { bytes }, out _);
        Assert.Equal(10, whole.Count);
        Assert.Equal((5, ""), whole[0]);
        Assert.Equal(whole, Feed(bytes.Select(b => new[] { b }), out _));
        // The first frames take 16, 17 and 18 bytes, so cuts 1 to 39 fall inside headers, inside a
        // payload, on the frame ends at 16 and 33, and within the third header.
        for (int cut = 1; cut < 40; cut++)
        {
            Assert.Equal(whole, Feed(new[] { bytes[..cut], bytes[cut..] }, out _));
        }
    }

    [Fact]
    public void KeepsTheStartOfTheNextFrame()
    {
        var unpacker = new FrameUnpacker();
        var got = new List<int>();
        var two = ServerFrames.Build(3, new byte[] { 1 }).Concat(ServerFrames.Build(7, new byte[] { 2 })).ToArray();
        // 17 bytes are the whole first frame, 16 of header and 1 of payload; the 4 after it are
        // just the length field of the second and must stay pending.
        Assert.True(unpacker.Append(two.AsSpan(0, 17 + 4), 1000, (a, _) => got.Add(a), out _));
        Assert.Equal(new[] { 3 }, got);
        Assert.Equal(4, unpacker.Pending);
        Assert.True(unpacker.Append(two.AsSpan(21), 1000, (a, _) => got.Add(a), out _));
        Assert.Equal(new[] { 3, 7 }, got);
        Assert.Equal(0, unpacker.Pending);
    }

    [Fact]
    public void AFrameWhoseDeliveryFailsDoesNotHoldBackTheFramesAfterIt()
    {
        var unpacker = new FrameUnpacker();
        var got = new List<int>();
        var errors = new List<string>();
        var three = ServerFrames.Build(101, new byte[] { 0xff }).Concat(ServerFrames.Build(3, new byte[] { 1 })).Concat(ServerFrames.Build(5, new byte[] { 2 })).ToArray();
        // The exception goes to the optional error callback and Append still returns true: a
        // failed delivery costs that one frame, not the stream.
        Assert.True(unpacker.Append(three, 1000, (a, _) =>
        {
            if (a == 101) throw new InvalidDataException("bad ping-back");
            got.Add(a);
        }, out _, e => errors.Add(e.Message)));
        Assert.Equal(new[] { 3, 5 }, got);
        Assert.Equal(new[] { "bad ping-back" }, errors);
        Assert.Equal(0, unpacker.Pending);
    }

    /// <summary>
    /// 11 is one below the smallest valid length, the 12 header bytes after the length field, and
    /// 1001 is one above the limit passed in. int.MaxValue would overflow if the field's own 4
    /// bytes were added before the check.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(-1)]
    [InlineData(1001)]
    [InlineData(int.MaxValue)]
    public void LengthsOutOfRangeAreRefusedWithoutBuffering(int length)
    {
        var unpacker = new FrameUnpacker();
        var bad = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bad, length);
        var delivered = 0;
        // The good frame in front is still delivered. The bad one is refused on its length alone,
        // since just 8 of its bytes are there, and nothing of it stays pending.
        Assert.False(unpacker.Append(ServerFrames.Build(3, new byte[] { 1 }).Concat(bad).ToArray(), 1000, (_, _) => delivered++, out var error));
        Assert.Equal(1, delivered);
        Assert.Contains("frame length out of range", error);
        Assert.Equal(0, unpacker.Pending);
    }

    [Fact]
    public void PayloadsComeFromTheExactLengthPool()
    {
        var unpacker = new FrameUnpacker();
        byte[]? payload = null;
        unpacker.Append(ServerFrames.Build(3, new byte[] { 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9 }), 1000, (_, p) => payload = p, out _);
        Assert.Equal(13, payload!.Length);
        ProtoBytePool.Return(payload);
        // Getting the very same array back shows that the payload had exactly the pool's length
        // for 13. It also means that a payload must not be used after Return, as the next Get may
        // hand it out again.
        Assert.Same(payload, ProtoBytePool.Get(13));
    }
}
