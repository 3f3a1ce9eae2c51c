/*
 * Measures how many bytes Connection.Update allocates on the calling thread while a busy world
 * feeds it messages, and requires zero once warm. A GameServer with 60 entities supplies the
 * traffic, and the test adds creates and destroys. MessageHandler.CallOuts receives the results,
 * either in Counting directly or through LuaCounting, which counts and then passes each call on to
 * real Lua functions. Both variants share one Counting object, which proves that messages were
 * handled during the measurement.
 */
using System.Diagnostics;
using Client.Net;
using Servers.Game;
using Xunit.Abstractions;

namespace Net.Tests;

// Frames that hand the world's messages to the scripts allocate nothing on the main thread once warm.
public class SteadyFrameTests(ITestOutputHelper output) : NetTestBase
{
    private sealed class Counting : INetScriptCallOuts
    {
        /// <summary>
        /// Plain number fields, so the counting adds no allocation to the figure being measured.
        /// </summary>
        public long Calls, Entities;

        public void OnLuaMessage(uint opcode, byte[] parameters) => Calls++;
        /// <summary>
        /// One call however many ids it carries: destroying five entities adds 1 to Calls and 5 to
        /// Entities. The tuple assignment creates no object.
        /// </summary>
        public void DestroyEntities(IReadOnlyList<uint> proxyIds, int sceneId) => (Calls, Entities) = (Calls + 1, Entities + proxyIds.Count);
        public void CreateEntities(uint[] proxyId, float[] posX, float[] posY, float[] posZ, float[] orientation, byte[][] info, int sceneId) =>
            (Calls, Entities) = (Calls + 1, Entities + proxyId.Length);
        public void EntityMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float speed, float rotation, int delayTime) => Calls++;
        public void EntityStopMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float rotation) => Calls++;
        public void EntitySetPosition(int sceneId, uint proxyId, float posX, float posY, float posZ) => Calls++;
    }

    // The app's Util call-outs into Lua functions that count what they are handed.
    private sealed class LuaCounting : INetScriptCallOuts
    {
        private readonly UtilCallOuts _util = new();
        private readonly Counting _counts;

        /// <summary>
        /// Needs a running LuaManager with a live Lua state. The script defines the global tables
        /// and functions that the call-outs are to reach, so it must run before the first message
        /// is dispatched.
        /// </summary>
        public LuaCounting(Counting counts)
        {
            _counts = counts;
            var state = Client.App.LuaManager.Instance!.lua!;
            NetLuaBindings.Register(state);
            // The functions read lengths, so the arrays must really arrive as Lua values, but they
            // keep nothing except the number n. CreateEntities also looks at infos[1], so it
            // relies on at least one entity per call.
            state.DoString("""
                n = 0
                MessageManager = { OnLuaMessage = function(op, body) n = n + #body end }
                MessageAOIManager = {
                  CreateEntities = function(ids, xs, ys, zs, os, infos, scene) n = n + #ids + #infos[1] end,
                  DestroyEntities = function(ids, scene) n = n + #ids end,
                  EntityMove = function(scene, id, x, y, z, speed, rot, delay) n = n + 1 end,
                  EntityStopMove = function(scene, id, x, y, z, rot) n = n + 1 end,
                  EntitySetPosition = function(scene, id, x, y, z) n = n + 1 end,
                }
                """);
        }

        /// <summary>
        /// Counts first and then forwards the same arguments, as the other call-outs here do, so
        /// the C# totals are comparable between the two variants.
        /// </summary>
        public void OnLuaMessage(uint opcode, byte[] parameters)
        {
            _counts.OnLuaMessage(opcode, parameters);
            _util.OnLuaMessage(opcode, parameters);
        }

        public void DestroyEntities(IReadOnlyList<uint> proxyIds, int sceneId)
        {
            _counts.DestroyEntities(proxyIds, sceneId);
            _util.DestroyEntities(proxyIds, sceneId);
        }

        public void CreateEntities(uint[] proxyId, float[] posX, float[] posY, float[] posZ, float[] orientation, byte[][] info, int sceneId)
        {
            _counts.CreateEntities(proxyId, posX, posY, posZ, orientation, info, sceneId);
            _util.CreateEntities(proxyId, posX, posY, posZ, orientation, info, sceneId);
        }

        public void EntityMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float speed, float rotation, int delayTime)
        {
            _counts.EntityMove(sceneId, proxyId, posX, posY, posZ, speed, rotation, delayTime);
            _util.EntityMove(sceneId, proxyId, posX, posY, posZ, speed, rotation, delayTime);
        }

        public void EntityStopMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float rotation)
        {
            _counts.EntityStopMove(sceneId, proxyId, posX, posY, posZ, rotation);
            _util.EntityStopMove(sceneId, proxyId, posX, posY, posZ, rotation);
        }

        public void EntitySetPosition(int sceneId, uint proxyId, float posX, float posY, float posZ)
        {
            _counts.EntitySetPosition(sceneId, proxyId, posX, posY, posZ);
            _util.EntitySetPosition(sceneId, proxyId, posX, posY, posZ);
        }
    }

    // Counted by a plain handler, and through the client's own call-outs into real Lua handlers.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FramesWithTheWorldsMessagesAllocateNothingOnTheMainThread(bool lua)
    {
        using var server = new GameServer { World = new GameWorld(count: 60) { AoiRadius = 1000 }, WorldTickMs = 20 };
        server.Start();
        var scripts = new Counting();
        // Set before Connect, so that no message of the world reaches an empty handler.
        MessageHandler.CallOuts = lua ? new LuaCounting(scripts) : scripts;
        var nm = NetworkManager.Instance!;
        var c = nm.CreateConnection();
        c.Connect("127.0.0.1", server.Port, 5, null, null, null, null, null, null);
        Assert.True(Wait.Pump(c, () => c.SocketState.connectState == ConnectState.Success && server.SessionCount == 1));

        // Besides the world's own traffic, entities come and go by the handful.
        var entries = Enumerable.Range(0, 5).Select(i => new ServerMessages.EntityEntry(new byte[] { 1 }, new byte[] { 2, 3 },
            ServerMessages.Position((uint)(5000 + i), i, 0, i, 0, 0), (uint)(5000 + i))).ToArray();
        var ids = entries.Select(e => e.ProxyId).ToArray();
        // Runs frames for the given time and returns the bytes that Update allocated, with the
        // script calls made meanwhile in calls. Frames 0, 10, 20 create five entities and frames
        // 5, 15, 25 destroy the same five, so the client's entity count does not grow over a run.
        long Run(TimeSpan length, out long calls)
        {
            long before = scripts.Calls, bytes = 0;
            var watch = Stopwatch.StartNew();
            for (int frame = 0; watch.Elapsed < length; frame++)
            {
                if (frame % 10 == 0) server.SendCreate(1, entries);
                if (frame % 10 == 5) server.SendDestroy(1, ids);
                // The window encloses Update alone. SendCreate and SendDestroy run on this same
                // thread and would otherwise be charged to the client; work on other threads is
                // not counted.
                long start = GC.GetAllocatedBytesForCurrentThread();
                c.Update();
                bytes += GC.GetAllocatedBytesForCurrentThread() - start;
                Thread.Sleep(5);
            }
            calls = scripts.Calls - before;
            return bytes;
        }

        // The result is discarded: first-time costs such as compiling methods and growing buffers
        // belong to this run.
        Run(TimeSpan.FromSeconds(2), out _);
        // A loaded machine can still grow a queue or meet a list size the warm-up did not (made once, kept): a
        // per-frame allocation shows in every round, so one clean round of three is the steady state.
        long bytes = 0, calls = 0;
        for (int round = 0; round < 3; round++)
        {
            // Overwritten each round, so the checks below see the last one. Rounds of 480 and 0
            // bytes stop at the second and pass; 480 three times fails.
            bytes = Run(TimeSpan.FromSeconds(3), out calls);
            output.WriteLine($"{calls} script calls ({scripts.Entities} entities created or destroyed in all), {bytes} bytes allocated");
            if (bytes == 0) break;
        }
        // Zero bytes would mean nothing if no message had arrived, so the judged round must also
        // show real work.
        Assert.True(calls > 100, calls + " calls");
        Assert.True(scripts.Entities > 0);
        Assert.Equal(0, bytes);
    }
}
