/*
 * Checks the way from a received action number and its payload bytes to the script call-outs,
 * without a socket. Each test puts its own INetScriptCallOuts into the static
 * MessageHandler.CallOuts, feeds payloads in through Connection.OnMessageReceive and then pumps
 * the connection until the expected calls have arrived. Decoding is done by ProtoBufThread, apart
 * from the pump, so the tests wait for a condition and do not count on one Update being enough.
 */
using Client.Net;
using Client.Net.Protocol;
using Servers.Game;

namespace Net.Tests;

public class DispatchTests : NetTestBase
{
    private static byte[] Pos(uint id, float x, float y, float z, float o, float s) => ServerMessages.Position(id, x, y, z, o, s).ToArray();

    /// <summary>
    /// Rows of action, payload and the calls expected in CallRecorder's text form; an empty array
    /// means the message must reach no call-out. Argument order changes on the way: Position(7, 1,
    /// 2, 3, 90, 350) comes out as 7,1,2,3,350,90, speed before rotation. A stop with two positions
    /// reports just the first, a stop or destroy with no entries reports nothing, yet an empty
    /// create still calls CreateEntities with empty arrays. For two entities the create turns
    /// records into parallel arrays, so x values 1 and 5 become [1,5].
    /// </summary>
    public static TheoryData<int, byte[], string[]> Cases => new()
    {
        { 3, ServerMessages.LuaMessage(42, new byte[] { 0xC3, 0x28, 0x00, 0xFF }), new[] { "OnLuaMessage(42,c32800ff)" } },
        { 3, ServerMessages.LuaMessage(43, null), new[] { "OnLuaMessage(43,)" } },
        { 5, ServerMessages.MoveSync(2, ServerMessages.Position(7, 1, 2, 3, 90, 350), 5, 0), new[] { "EntityMove(2,7,1,2,3,350,90,0)" } },
        { 7, ServerMessages.StopMoveSync(4, new[] { ServerMessages.Position(8, 1, 0, 2, 45, 0), ServerMessages.Position(9, 5, 5, 5, 5, 0) }, 1), new[] { "EntityStopMove(4,8,1,0,2,45)" } },
        { 7, ServerMessages.StopMoveSync(4, Array.Empty<PbWriter>(), 1), Array.Empty<string>() },
        { 9, ServerMessages.ForceMove(3, 11, 1.5f, 2, -3), new[] { "EntitySetPosition(3,11,1.5,2,-3)" } },
        { 11, ServerMessages.TurnDirection(3, 11, 1, 2, 3, 180), Array.Empty<string>() },
        {
            12, ServerMessages.CreateEntity(6, new[]
            {
                new ServerMessages.EntityEntry(new byte[] { 1 }, new byte[] { 0xAA, 0x00 }, ServerMessages.Position(21, 1, 2, 3, 4, 0), 21),
                new ServerMessages.EntityEntry(new byte[] { 2 }, new byte[] { 0xBB }, ServerMessages.Position(22, 5, 6, 7, 8, 0), 22),
            }),
            new[] { "CreateEntities([21,22],[1,5],[2,6],[3,7],[4,8],[aa00,bb],6)" }
        },
        { 12, ServerMessages.CreateEntity(6, Array.Empty<ServerMessages.EntityEntry>()), new[] { "CreateEntities([],[],[],[],[],[],6)" } },
        { 13, ServerMessages.DestroyEntity(6, new uint[] { 21, 22 }), new[] { "DestroyEntities([21,22],6)" } },
        { 13, ServerMessages.DestroyEntity(6, Array.Empty<uint>()), Array.Empty<string>() },
        { 15, Pos(1, 1, 1, 1, 1, 1), Array.Empty<string>() },
        { 21, new byte[] { 8, 1 }, Array.Empty<string>() },
        { 999, new byte[] { 1, 2, 3 }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachActionCallsItsHandlerWithTheArgumentsInOrder(int action, byte[] payload, string[] expected)
    {
        var recorder = new CallRecorder();
        MessageHandler.CallOuts = recorder;
        var connection = NetworkManager.Instance!.CreateConnection();
        connection.OnMessageReceive(action, payload);
        // A script message behind it marks the end: order is kept, so everything before it has been dispatched.
        connection.OnMessageReceive(3, ServerMessages.LuaMessage(0xFFFF, null));
        // 65535 is the 0xFFFF of the marker in decimal, as the recorder writes it; no row in Cases
        // uses that opcode, so a row's own message can't end the wait early.
        Assert.True(Wait.Pump(connection, () => recorder.Calls.Any(c => c.StartsWith("OnLuaMessage(65535", StringComparison.Ordinal))));
        // SkipLast drops the marker's own call; what remains must match exactly, so a surplus call
        // fails the row just as a missing one does.
        Assert.Equal(expected, recorder.Calls.SkipLast(1).ToArray());
    }

    [Fact]
    public void MessagesKeepTheirOrderAndGoBackToThePoolWithoutScripts()
    {
        var connection = NetworkManager.Instance!.CreateConnection();
        // The pool is emptied first because the count below is exact: 3 can only come from the
        // three messages of this test.
        ProtoFactory.GetPool(typeof(SC_MOVE_SYNC))!.Dispose();
        for (int i = 0; i < 3; i++) connection.OnMessageReceive(5, ServerMessages.MoveSync(1, ServerMessages.Position((uint)i, 0, 0, 0, 0, 0), 0, 0));
        connection.Update();
        // Waiting until all three are decoded lets the single Update that follows dispatch the
        // whole set; without the wait it could run ahead of the decoder and the pool would hold
        // fewer.
        Wait.Until(() => ProtoBufThread.Instance().DecodedCount == 3);
        connection.Update();
        Assert.Equal(3, ((SC_MOVE_SYNCPool)ProtoFactory.GetPool(typeof(SC_MOVE_SYNC))!).Count);

        var recorder = new CallRecorder();
        MessageHandler.CallOuts = recorder;
        for (int i = 0; i < 3; i++) connection.OnMessageReceive(5, ServerMessages.MoveSync(1, ServerMessages.Position((uint)i, 0, 0, 0, 0, 0), 0, 0));
        Assert.True(Wait.Pump(connection, () => recorder.Calls.Count == 3));
        // Splitting "EntityMove(1,0,..." at the commas leaves the proxy id at index 1; the ids
        // were sent as 0, 1, 2, so they show the order of dispatch.
        Assert.Equal(new[] { 0, 1, 2 }, recorder.Calls.Select(c => int.Parse(c.Split(',')[1], System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void TheDecoderSurvivesAPayloadThatFailsToDecode()
    {
        using var log = new LogCapture();
        var recorder = new CallRecorder();
        MessageHandler.CallOuts = recorder;
        var connection = NetworkManager.Instance!.CreateConnection();
        // Cut short on purpose: in protobuf terms 0a 1b announces a 27-byte field, but one byte
        // follows. The payload for action 12 is a varint whose two bytes both say that more is to
        // come.
        connection.OnMessageReceive(5, new byte[] { 0x0a, 0x1b, 0x08 });
        connection.OnMessageReceive(12, new byte[] { 0xff, 0xff });
        connection.OnMessageReceive(3, ServerMessages.LuaMessage(1, new byte[] { 9 }));
        // The good message was queued last, so once its call arrives both bad payloads have been
        // dealt with and their log lines can be checked without another wait.
        Assert.True(Wait.Pump(connection, () => recorder.Calls.Count == 1));
        Assert.Equal("OnLuaMessage(1,09)", recorder.Calls.Single());
        Assert.True(log.Has("payload of action 5 (3 bytes) failed to decode"));
        Assert.True(log.Has("payload of action 12 (2 bytes) failed to decode"));
    }

    [Fact]
    public void AHandlerThatThrowsDoesNotStopTheOthers()
    {
        var connection = NetworkManager.Instance!.CreateConnection();
        var recorder = new ThrowingOnce();
        MessageHandler.CallOuts = recorder;
        connection.OnMessageReceive(3, ServerMessages.LuaMessage(1, null));
        connection.OnMessageReceive(3, ServerMessages.LuaMessage(2, null));
        Assert.True(Wait.Pump(connection, () => recorder.Seen.Count == 2));
        Assert.Equal(new uint[] { 1, 2 }, recorder.Seen);
    }

    /// <summary>
    /// Throws for opcode 1 and accepts anything else; the remaining call-outs are empty because the
    /// test sends only script messages.
    /// </summary>
    private sealed class ThrowingOnce : INetScriptCallOuts
    {
        public List<uint> Seen { get; } = new();

        public void OnLuaMessage(uint opcode, byte[] parameters)
        {
            // Recorded before the throw, so the failing message counts too and the test can wait
            // for two entries.
            Seen.Add(opcode);
            if (opcode == 1) throw new InvalidOperationException("script error");
        }

        public void DestroyEntities(IReadOnlyList<uint> proxyIds, int sceneId) { }
        public void CreateEntities(uint[] proxyId, float[] posX, float[] posY, float[] posZ, float[] orientation, byte[][] info, int sceneId) { }
        public void EntityMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float speed, float rotation, int delayTime) { }
        public void EntityStopMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float rotation) { }
        public void EntitySetPosition(int sceneId, uint proxyId, float posX, float posY, float posZ) { }
    }
}
