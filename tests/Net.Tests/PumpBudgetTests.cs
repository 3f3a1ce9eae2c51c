/*
 * Checks how Connection.Update spreads script calls over frames. The tests hand server messages
 * straight to OnMessageReceive, with no socket involved, and call Update repeatedly while a script
 * receiver records what arrives. SlowScripts makes calls expensive enough to use up the time
 * share, whereas the last test goes through UtilCallOuts into a real Lua state. Limits are read
 * from the static NetSettings and the receiver from the static MessageHandler.CallOuts, so both
 * are set before the first message goes in.
 */
using System.Diagnostics;
using Client.Net;
using Servers.Game;

namespace Net.Tests;

// The pump's share of a frame is bounded in time and in entities per call, and what the scripts see stays the same.
public class PumpBudgetTests : NetTestBase
{
    // Each script call takes 2 ms of wall time.
    private sealed class SlowScripts : INetScriptCallOuts
    {
        /// <summary>
        /// A plain list without a lock: it relies on the calls being made inside Update, on the
        /// thread that reads it.
        /// </summary>
        public readonly List<string> Calls = new();
        public int CallsThisFrame;

        private void Spin()
        {
            CallsThisFrame++;
            // Spins instead of sleeping, because a sleep can overrun by a whole timer tick and a
            // single call would then use up the frame's share.
            var t = Stopwatch.StartNew();
            while (t.Elapsed.TotalMilliseconds < 2) Thread.SpinWait(50);
        }

        public void OnLuaMessage(uint opcode, byte[] parameters)
        {
            Spin();
            Calls.Add("lua " + opcode);
        }

        public void CreateEntities(uint[] proxyId, float[] posX, float[] posY, float[] posZ, float[] orientation, byte[][] info, int sceneId)
        {
            Spin();
            Calls.Add("create " + string.Join(",", proxyId));
        }

        public void DestroyEntities(IReadOnlyList<uint> proxyIds, int sceneId)
        {
            Spin();
            Calls.Add("destroy " + string.Join(",", proxyIds));
        }

        /// <summary>
        /// The movement calls do nothing, as these tests send no movement.
        /// </summary>
        public void EntityMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float speed, float rotation, int delayTime) { }
        public void EntityStopMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float rotation) { }
        public void EntitySetPosition(int sceneId, uint proxyId, float posX, float posY, float posZ) { }
    }

    // Pumps until `count` calls were made; the number of calls each frame made.
    private static List<int> PumpFrames(Connection c, SlowScripts scripts, int count)
    {
        var perFrame = new List<int>();
        var end = DateTime.UtcNow + Wait.Long;
        // The deadline keeps a missing call from hanging the test; the Assert below then reports
        // the short count. It also catches a last frame that made more calls than expected.
        while (scripts.Calls.Count < count && DateTime.UtcNow < end)
        {
            scripts.CallsThisFrame = 0;
            c.Update();
            // An Update may find nothing ready to dispatch. Such frames are left out, so the
            // result describes working frames only.
            if (scripts.CallsThisFrame > 0) perFrame.Add(scripts.CallsThisFrame);
        }
        Assert.Equal(count, scripts.Calls.Count);
        return perFrame;
    }

    [Fact]
    public void AFrameStopsDispatchingOnceItsTimeShareIsUsed()
    {
        // Has to be a small multiple of the 2 ms that a call takes, since the upper bound asserted
        // below follows from that ratio.
        NetSettings.MaxDispatchMsPerFrame = 4;
        var scripts = new SlowScripts();
        MessageHandler.CallOuts = scripts;
        var c = NetworkManager.Instance!.CreateConnection();
        for (uint i = 0; i < 60; i++) c.OnMessageReceive(3, ServerMessages.LuaMessage(i, null));
        var perFrame = PumpFrames(c, scripts, 60);
        // Two calls of 2 ms use a 4 ms share: no frame makes a third.
        Assert.InRange(perFrame.Max(), 1, 2);
        Assert.Equal(Enumerable.Range(0, 60).Select(i => "lua " + i), scripts.Calls);
    }

    /// <summary>
    /// List size and limit per call: a single id, a list exactly at the limit (one part), one id
    /// over it (parts of 256 and 1), and 1000 by 7 (143 parts, the last with 6 ids).
    /// </summary>
    public static TheoryData<int, int> ListSizes => new() { { 1, 256 }, { 256, 256 }, { 257, 256 }, { 1000, 7 } };

    [Theory]
    [MemberData(nameof(ListSizes))]
    public void LongEntityListsGoInConsecutivePartsAndWhatFollowsWaitsForTheLast(int size, int perCall)
    {
        NetSettings.MaxEntitiesPerCall = perCall;
        NetSettings.MaxDispatchMsPerFrame = 4;
        var scripts = new SlowScripts();
        MessageHandler.CallOuts = scripts;
        var c = NetworkManager.Instance!.CreateConnection();
        var ids = Enumerable.Range(1, size).Select(i => (uint)i).ToArray();
        var entities = ids.Select(id => new ServerMessages.EntityEntry(new byte[] { 1 }, new[] { (byte)id }, ServerMessages.Position(id, id, 0, -id, 0, 0), id)).ToArray();
        // The same ids are created and then destroyed, so a destroy part that overtook a remaining
        // create part would change the recorded order. The Lua message checks the same for a
        // message that is not a list.
        c.OnMessageReceive(12, ServerMessages.CreateEntity(3, entities));
        c.OnMessageReceive(13, ServerMessages.DestroyEntity(3, ids));
        c.OnMessageReceive(3, ServerMessages.LuaMessage(99, null));
        // Rounds up: (257 + 255) / 256 = 2. With both lists and the Lua message, 1000 by 7 makes 2
        // * 143 + 1 = 287 calls.
        int parts = (size + perCall - 1) / perCall;
        var perFrame = PumpFrames(c, scripts, 2 * parts + 1);

        var expected = ids.Chunk(perCall).Select(p => "create " + string.Join(",", p))
            .Concat(ids.Chunk(perCall).Select(p => "destroy " + string.Join(",", p))).Append("lua 99");
        Assert.Equal(expected, scripts.Calls);
        Assert.InRange(perFrame.Max(), 1, 2);
        Assert.Equal(0, ProtoBufThread.PendingBytes);
    }

    [Fact]
    public void AClosedConnectionDropsTheRestOfAListInParts()
    {
        // 1000 ids by 10 make 100 parts, so the list is still unfinished when Close follows the
        // first calls.
        NetSettings.MaxEntitiesPerCall = 10;
        var scripts = new SlowScripts();
        MessageHandler.CallOuts = scripts;
        var c = NetworkManager.Instance!.CreateConnection();
        c.OnMessageReceive(13, ServerMessages.DestroyEntity(3, Enumerable.Range(1, 1000).Select(i => (uint)i).ToArray()));
        Assert.True(Wait.Pump(c, () => scripts.Calls.Count >= 1));
        c.Close();
        for (int i = 0; i < 5; i++) c.Update();
        // A range, because the frames before Close may already have made several calls. Far fewer
        // than 100 shows that the remaining parts were dropped, and the two zeros below that
        // nothing stays queued or counted.
        Assert.InRange(scripts.Calls.Count, 1, 10);
        Assert.Equal(0, ProtoBufThread.Instance().DecodedCount);
        Assert.Equal(0, ProtoBufThread.PendingBytes);
    }

    // The client's real path into Lua: 200,000 ids reach the script in order, in parts, over several frames.
    [Fact]
    public void TwoHundredThousandIdsReachTheScriptsWholeAndInOrderOverSeveralFrames()
    {
        var lua = Client.App.LuaManager.Instance!.lua!;
        NetLuaBindings.Register(lua);
        MessageHandler.CallOuts = new UtilCallOuts();
        // In the script, got counts the ids and also predicts the next one, so a missing, repeated
        // or swapped id clears inOrder. OnLuaMessage copies got into after, which therefore equals
        // the full count only if that message came behind the last part.
        lua.DoString("""
            got, calls, largest, inOrder, after = 0, 0, 0, true, nil
            MessageManager = { OnLuaMessage = function(op, body) after = got end }
            MessageAOIManager = {
              DestroyEntities = function(ids, scene)
                calls = calls + 1
                if #ids > largest then largest = #ids end
                for i = 1, #ids do
                  if ids[i] ~= got + 1 then inOrder = false end
                  got = got + 1
                end
              end,
            }
            """);
        var c = NetworkManager.Instance!.CreateConnection();
        const int count = 200_000;
        c.OnMessageReceive(13, ServerMessages.DestroyEntity(5, Enumerable.Range(1, count).Select(i => (uint)i).ToArray()));
        c.OnMessageReceive(3, ServerMessages.LuaMessage(1, null));
        int frames = 0;
        Assert.True(Wait.Pump(c, () =>
        {
            frames++;
            return lua.DoString("return after")![0] != null;
        }));
        var figures = lua.DoString("return got, calls, largest, inOrder, after")!;
        // (200000 + 255) / 256 = 782 calls: 781 with 256 ids and a last one with 64. This test
        // sets no limit per call, so it depends on 256 being in force.
        Assert.Equal(new object[] { (long)count, (long)((count + 255) / 256), 256L, true, (long)count }, figures);
        Assert.True(frames > 1, frames + " frames");
    }
}
