/*
 * Checks the protobuf codec against bytes written by hand, in both directions, and then whole
 * received frames. CodecTests encodes messages and compares hex, decodes fields in odd orders,
 * packed or split, and covers unknown fields, merging and malformed input. ReceivedFrameTests runs
 * one frame per action through FrameUnpacker, decodes the payload by its action and compares a
 * text description. A tag byte is the field number times 8 plus the wire type, so 08 is field 1 as
 * a varint and 15 is field 2 as a fixed32.
 */
using Client.Net;
using Client.Net.Protocol;
using Google.Protobuf;

namespace Net.Tests;

// Expected bytes are written from the field tables (tag byte, varint or fixed32 little-endian), never from the codec.
public class CodecTests : NetTestBase
{
    /// <summary>
    /// The leading 1b is the length, 27: two bytes for the id and five fields of five bytes each.
    /// With it included, putting 0a in front makes a complete nested field 1. Zero values are still
    /// written out in full.
    /// </summary>
    private const string ZeroPosition = "1b 08 00 15 00000000 1d 00000000 25 00000000 2d 00000000 35 00000000";
    /// <summary>
    /// Must stay in step with Sample(): 23 is 35, and 0000c03f is 1.5 with its lowest byte first.
    /// </summary>
    private const string SamplePosition = "1b 08 23 15 0000c03f 1d 00000000 25 000000c0 2d 0000b442 35 0000af43";

    private static Position Sample() => new() { ProxyID = 35, DestX = 1.5f, DestY = 0f, DestZ = -2f, Orientation = 90f, Speed = 350f };

    /// <summary>
    /// Each row holds a factory, so a message is built when its case runs. Varints carry seven bits
    /// a byte, lowest first: 300 is ac 02, since 44 + 2 * 128 = 300. A scalar left at zero is still
    /// written, as in "08 00", while parameters that were never set are left out.
    /// </summary>
    public static TheoryData<string, Func<object>, string> ClientMessages => new()
    {
        { "ping", () => new CS_PING { clienttime = 1 }, "08 01" },
        { "ping-back-back", () => new CS_PING_BACK_BACK { clienttime = 10, servertime = 20 }, "08 0a 10 14" },
        { "lua without parameters", () => new CS_Lua_RunRequest { opcode = 0 }, "08 00" },
        { "lua with bytes", () => new CS_Lua_RunRequest { opcode = 300, parameters = new byte[] { 0xFF, 0x00, 0x80 } }, "08 ac 02 12 03 ff 00 80" },
        { "move, all zero: required fields still written", () => new CS_CLIENT_MOVE { MyPostion = new Position() }, "0a " + ZeroPosition + " 10 00 28 00 30 00" },
        {
            "move", () => new CS_CLIENT_MOVE { MyPostion = Sample(), clienttime = 1700000000000, SceneID = 1, moveType = 2 },
            "0a " + SamplePosition + " 10 80 d0 95 ff bc 31 28 01 30 02"
        },
        { "stop move", () => new CS_STOP_MOVE { MyPostion = new Position(), clienttime = 5, SceneID = 3 }, "0a " + ZeroPosition + " 10 05 18 03" },
        {
            "turn", () => new CS_TURN_DIRECTION { ProxyID = 7, DestX = 1f, Direction = 180f, SceneID = 2 },
            "08 07 15 0000803f 1d 00000000 25 00000000 2d 00003443 30 02"
        },
        { "destroy, three ids unpacked", () => { var m = new SC_DESTROY_ENTITY { SceneID = 1 }; m.EntitiesDestroy.AddRange(new uint[] { 7, 8, 9 }); return m; }, "08 01 10 07 10 08 10 09" },
    };

    [Theory]
    [MemberData(nameof(ClientMessages))]
    public void EncodesAsTheFieldTablesSay(string name, Func<object> make, string expected)
    {
        Assert.True(name.Length > 0);
        // Passing the expected text through Hex too drops its spaces, and a failure then shows two
        // plain hex strings.
        Assert.Equal(Hex.Of(Hex.Bytes(expected)), Hex.Of(ProtoBufSerializer.SerializeToBytes(make())));
    }

    /// <summary>
    /// Tag 10 carries one id and tag 12 a packed run of them. The last row mixes both: 7 comes
    /// alone, 8 and 9 are packed, and the list must join them in wire order, with the scene id
    /// arriving last.
    /// </summary>
    [Theory]
    [InlineData("08 01 10 07 10 08 10 09")]
    [InlineData("08 01 12 03 07 08 09")]
    [InlineData("10 07 12 02 08 09 08 01")]
    public void DestroyListReadsPackedAndUnpacked(string wire)
    {
        var m = ProtoBufSerializer.DeserializeBytes<SC_DESTROY_ENTITY>(Hex.Bytes(wire), 0, Hex.Bytes(wire).Length);
        Assert.Equal(1u, m.SceneID);
        Assert.Equal(new uint[] { 7, 8, 9 }, m.EntitiesDestroy);
        ProtoFactory.Recycle(m);
    }

    [Fact]
    public void DecodesMoveSyncFromHandWrittenBytes()
    {
        // e9 07 is 105 + 7 * 128 = 1001, the server time.
        var wire = Hex.Bytes("0a " + SamplePosition + " 10 e9 07 28 04 30 01");
        var m = ProtoBufSerializer.DeserializeBytes<SC_MOVE_SYNC>(wire, 0, wire.Length);
        Assert.NotNull(m.SyncPostion);
        Assert.Equal((35u, 1.5f, 0f, -2f, 90f, 350f), (m.SyncPostion!.ProxyID, m.SyncPostion.DestX, m.SyncPostion.DestY, m.SyncPostion.DestZ,
            m.SyncPostion.Orientation, m.SyncPostion.Speed));
        Assert.Equal((1001ul, 4u, 1u), (m.servertime, m.SceneID, m.moveType));
        ProtoFactory.Recycle(m);
    }

    // Fields may come in any order and more than once: the last scalar wins, a repeated nested message merges.
    [Theory]
    [InlineData("0a " + SamplePosition + " 10 e9 07 28 04 30 01")]
    [InlineData("30 01 28 04 10 e9 07 0a " + SamplePosition)]
    [InlineData("28 09 0a 02 08 07 10 e9 07 0a " + SamplePosition + " 28 04 30 01")]
    [InlineData("0a 11 08 23 15 0000c03f 1d 00000000 25 000000c0 10 e9 07 0a 0a 2d 0000b442 35 0000af43 28 04 30 01")]
    public void MoveSyncDecodesTheSameInAnyFieldOrder(string wire)
    {
        var bytes = Hex.Bytes(wire);
        var m = ProtoBufSerializer.DeserializeBytes<SC_MOVE_SYNC>(bytes, 0, bytes.Length);
        // The third row first gives scene 9 and proxy 7, and the later 4 and 35 must replace them.
        // The fourth splits the position into a part of 17 bytes (id and coordinates) and one of
        // 10 (orientation and speed), which must end up in one object.
        Assert.Equal((35u, 1.5f, 0f, -2f, 90f, 350f), (m.SyncPostion!.ProxyID, m.SyncPostion.DestX, m.SyncPostion.DestY, m.SyncPostion.DestZ,
            m.SyncPostion.Orientation, m.SyncPostion.Speed));
        Assert.Equal((1001ul, 4u, 1u), (m.servertime, m.SceneID, m.moveType));
        ProtoFactory.Recycle(m);
    }

    [Fact]
    public void UnknownFieldsSurviveARoundTrip()
    {
        // Field 3 (varint 5) and field 9 (bytes "hi") are not in the schema.
        var wire = Hex.Bytes("08 01 18 05 4a 02 68 69");
        // The wire holds opcode 1 in its first two bytes; the rest belongs to no known field.
        var m = ProtoBufSerializer.DeserializeBytes<SC_Lua_RunRequest>(wire, 0, wire.Length);
        Assert.Equal(1u, m.opcode);
        Assert.Null(m.parameters);
        // The unknown bytes are kept with their tags: two for field 3 and four for field 9.
        Assert.Equal(6, m.GetExtensionObject(false)!.Length);
        // Only the opcode is copied, so the new message carries none of the unknown bytes and
        // encodes to two bytes.
        var back = new CS_Lua_RunRequest { opcode = m.opcode };
        ProtoFactory.Recycle(m);
        Assert.Equal("0801", Hex.Of(ProtoBufSerializer.SerializeToBytes(back)));

        var decoded = ProtoBufSerializer.DeserializeBytes<ConnectServerReply>(wire, 0, wire.Length);
        Assert.Equal(ReplyType.CONNECTED, decoded.type);
        // Encoding the decoded object itself writes the kept bytes back after the known field.
        Assert.Equal("08011805" + "4a026869", Hex.Of(ProtoBufSerializer.SerializeToBytes(decoded)));
    }

    [Fact]
    public void DecodingIntoAPresentNestedMessageMerges()
    {
        var pos = new Position { ProxyID = 9, Speed = 4f };
        var m = new SC_MOVE_SYNC { SyncPostion = pos };
        // The nested message is five bytes long and holds only DestX = 1. ProxyID and Speed must
        // therefore survive, and in the same object, not a fresh one.
        var wire = Hex.Bytes("0a 05 15 0000803f");
        Client.Net.Protocol.ProtoCodec.Merge(wire, 0, wire.Length, m);
        Assert.Same(pos, m.SyncPostion);
        Assert.Equal((9u, 1f, 4f), (pos.ProxyID, pos.DestX, pos.Speed));
    }

    /// <summary>
    /// All rows are decoded as SC_MOVE_SYNC. The first announces 27 bytes where two follow. Any
    /// exception type passes, so the test pins that decoding fails, not how.
    /// </summary>
    [Theory]
    [InlineData("0a 1b 08 23")]          // nested message longer than what follows
    [InlineData("08")]                   // tag without its value
    [InlineData("0a 03 15 00 00")]       // float cut inside the nested message
    [InlineData("12 05 07 08")]          // packed list running past the end
    [InlineData("0f 01")]                // wire type 7 does not exist
    public void MalformedPayloadsFailWithADecodeError(string wire)
    {
        var bytes = Hex.Bytes(wire);
        Assert.ThrowsAny<Exception>(() => ProtoBufSerializer.DeserializeBytes<SC_MOVE_SYNC>(bytes, 0, bytes.Length));
    }

    [Fact]
    public void RecordSchemasRoundTripThroughTheSerializer()
    {
        var msg = new Client.Net.Records.DbProxy.FindDocRequest();
        Assert.Equal((-1, 1, false, 0), (msg.CallbackId, msg.Limit, msg.Seqflag, msg.ReadPref));
        // Setting the default explicitly still marks the field as present, which is why the
        // encoded bytes begin with it. A negative int32 is extended to 64 bits, and at seven bits
        // a byte that takes ten bytes.
        msg.CallbackId = -1;
        msg.Db = ByteString.CopyFromUtf8("game");
        msg.Collection = ByteString.CopyFromUtf8("users");
        msg.Query = ByteString.Empty;
        msg.ServerId = 3;
        var bytes = ProtoBufSerializer.SerializeToBytes(msg);
        // callback_id -1 is a ten-byte varint.
        Assert.StartsWith("08ffffffffffffffffff01", Hex.Of(bytes));
        var back = ProtoBufSerializer.DeserializeBytes<Client.Net.Records.DbProxy.FindDocRequest>(bytes, 0, bytes.Length);
        // The two are separate objects, so this compares field by field through the generated
        // equality.
        Assert.Equal(msg, back);

        var info = new Client.Net.Records.ServerMessage.ServerInfo();
        Assert.Equal((false, 0, 0), (info.Banclient, info.Svrtype, info.Scenetype));
        // With nothing set, a record message encodes to no bytes at all, unlike the messages above
        // that write their zeros.
        Assert.Empty(ProtoBufSerializer.SerializeToBytes(new Client.Net.Records.ServerMessage.ServiceSubscribe()));
        Assert.Equal(2, (int)Client.Net.Records.DbProxy.OperIndexRequest.Types.OperType.Reset);
    }
}

// One whole server frame per kind the client receives, written by hand from the frame and field tables.
public class ReceivedFrameTests : NetTestBase
{
    /// <summary>
    /// 27 bytes without a length of their own; the row that uses this text puts "0a 1b" in front.
    /// </summary>
    private const string Pos5 = "08 05 15 0000803f 1d 00000040 25 00004040 2d 0000b442 35 0000003f";

    /// <summary>
    /// A frame opens with 16 header bytes. The first four are a little-endian length that counts
    /// what follows them, so 12 more header bytes plus the payload: a 6 byte payload gives 18,
    /// written 12000000. The action is the two bytes at offset 10. Adding or removing payload bytes
    /// means changing the length too.
    /// </summary>
    public static TheoryData<string, int, string> Frames => new()
    {
        { "12000000 0100 0000 0000 0300 00000000 08 07 12 02 ff 00", 3, "lua 7 ff00" },
        { "30000000 0100 0000 0000 0500 00000000 0a 1b " + Pos5 + " 10 e8 07 28 02 30 01", 5, "move 2 1000 1 [5 1 2 3 90 0.5]" },
        {
            "4a000000 0100 0000 0000 0700 00000000"
            + " 0a 1b 08 08 15 0000803f 1d 00000000 25 00000040 2d 00008040 35 00000000"
            + " 0a 1b 08 09 15 000080bf 1d 000080bf 25 000080bf 2d 000080bf 35 000080bf 10 05 18 04",
            7, "stop 4 5 [8 1 0 2 4 0] [9 -1 -1 -1 -1 -1]"
        },
        { "1f000000 0100 0000 0000 0900 00000000 08 0b 15 0000c03f 1d 00000040 25 000080bf 28 03", 9, "force 3 11 1.5 2 -1" },
        { "24000000 0100 0000 0000 0b00 00000000 08 0b 15 0000803f 1d 00000040 25 00004040 2d 00003443 30 03", 11, "turn 3 11 1 2 3 180" },
        {
            "36000000 0100 0000 0000 0c00 00000000 08 06 12 26 0a 01 01 12 02 aa 00"
            + " 1a 1b 08 15 15 0000803f 1d 00000040 25 00004040 2d 00008040 35 00000000 20 15",
            12, "create 6 {01 aa00 21 [21 1 2 3 4 0]}"
        },
        { "12000000 0100 0000 0000 0d00 00000000 08 06 10 15 10 16", 13, "destroy 6 21,22" },
        { "12000000 0100 0000 0000 6500 00000000 08 e8 07 10 d0 0f", 101, "pingback 1000 2000" },
    };

    /// <summary>
    /// The invariant culture keeps the decimal point a point, whatever the machine's settings.
    /// </summary>
    private static string F(float f) => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    private static string P(Position? p) => p == null ? "none" : $"[{p.ProxyID} {F(p.DestX)} {F(p.DestY)} {F(p.DestZ)} {F(p.Orientation)} {F(p.Speed)}]";

    /// <summary>
    /// Picks the message type by action and writes its fields in a fixed order, which the expected
    /// texts in Frames must follow. A new action needs a case here as well as a row there.
    /// </summary>
    private static string Describe(int action, byte[] payload)
    {
        T D<T>() where T : class, new() => ProtoBufSerializer.DeserializeBytes<T>(payload, 0, payload.Length);
        // Declared outside the switch so that one Recycle call serves all cases. The text is
        // complete by then and no longer depends on the message.
        object m;
        string text;
        switch (action)
        {
            case 3: { var x = D<SC_Lua_RunRequest>(); m = x; text = $"lua {x.opcode} {Hex.Of(x.parameters)}"; break; }
            case 5: { var x = D<SC_MOVE_SYNC>(); m = x; text = $"move {x.SceneID} {x.servertime} {x.moveType} {P(x.SyncPostion)}"; break; }
            case 7: { var x = D<SC_STOP_MOVE_SYNC>(); m = x; text = $"stop {x.SceneID} {x.servertime} {string.Join(" ", x.SyncPostion.Select(P))}"; break; }
            case 9: { var x = D<SC_FORCE_MOVE>(); m = x; text = $"force {x.SceneID} {x.ProxyID} {F(x.DestX)} {F(x.DestY)} {F(x.DestZ)}"; break; }
            case 11: { var x = D<SC_TURN_DIRECTION>(); m = x; text = $"turn {x.SceneID} {x.ProxyID} {F(x.DestX)} {F(x.DestY)} {F(x.DestZ)} {F(x.Direction)}"; break; }
            case 12:
            {
                var x = D<SC_CREATE_ENTITY>();
                m = x;
                text = $"create {x.SceneID} " + string.Join(" ", x.EntitiesCreate.Select(e => $"{{{Hex.Of(e.EntityID)} {Hex.Of(e.EntityInfo)} {e.ProxyID} {P(e.EntityPos)}}}"));
                break;
            }
            case 13: { var x = D<SC_DESTROY_ENTITY>(); m = x; text = $"destroy {x.SceneID} {string.Join(",", x.EntitiesDestroy)}"; break; }
            case 101: { var x = D<SC_PING_BACK>(); m = x; text = $"pingback {x.clienttime} {x.servertime}"; break; }
            // An action without a case fails the test instead of giving a text that happens to
            // match.
            default: throw new ArgumentOutOfRangeException(nameof(action));
        }
        ProtoFactory.Recycle(m);
        return text;
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void EachReceivedKindCutsAndDecodesAsTheTablesSay(string frame, int action, string expected)
    {
        var got = new List<(int Action, byte[] Payload)>();
        Assert.True(new FrameUnpacker().Append(Hex.Bytes(frame), 1000, (a, p) => got.Add((a, p)), out _));
        // Exactly one message must come out; a frame that was dropped or cut in two fails here
        // before its content is compared.
        var single = Assert.Single(got);
        Assert.Equal(action, single.Action);
        Assert.Equal(expected, Describe(single.Action, single.Payload));
    }
}
