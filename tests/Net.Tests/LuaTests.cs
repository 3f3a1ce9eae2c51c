/*
 * Checks the networking from the scripts' side: real Lua code connects to an in-process game
 * server, and the messages come back into Lua handlers. Control passes from a server send through
 * the connection and the dispatcher to MessageHandler.CallOuts, which calls a Lua function by
 * name. The first class uses its own LuaHost and a small call-out class, the last one the app's
 * LuaManager and UtilCallOuts. Received messages are handled while the host is pumped, so tests
 * wait by pumping in a loop, not by sleeping alone.
 */
using Client.Lua;
using Client.Net;
using Servers.Game;

namespace Net.Tests;

// The scripts' side: the bindings, the monitor script under content/, and byte-exact payloads through real Lua.
public sealed class LuaTests : NetTestBase
{
    private readonly LuaHost _lua = new();
    private readonly GameServer _server = new();

    /// <summary>
    /// The bindings must be in the Lua state before a script names NetworkManager, and the
    /// call-outs must be in place before the first message arrives.
    /// </summary>
    public LuaTests()
    {
        _server.Start();
        NetLuaBindings.Register(_lua);
        MessageHandler.CallOuts = new LuaCallOuts(_lua);
    }

    /// <summary>
    /// The Lua state is closed last because the static call-outs were given a wrapper around it,
    /// and a message delivered during the shutdown could still reach it.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
        _lua.Dispose();
    }

    private static string MonitorScript()
    {
        // Climbs from the output directory to the one holding the solution file. At the top of the
        // drive GetDirectoryName gives null, which ends the loop, and Path.Combine then throws.
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "GameClient.slnx"))) dir = Path.GetDirectoryName(dir);
        return File.ReadAllText(Path.Combine(dir!, "content", "Lua", "Net", "NetMonitor.lua"));
    }

    private object? Global(string path) => _lua.GetGlobal(path);

    /// <summary>
    /// One round steps the host, runs the monitor's own update and then tests the condition, so the
    /// condition sees fresh state. The short sleep gives the socket threads and the server time to
    /// work. A timeout returns false, so callers must assert the result.
    /// </summary>
    private bool PumpUntil(Func<bool> condition)
    {
        var end = DateTime.UtcNow + Wait.Long;
        while (DateTime.UtcNow < end)
        {
            Host.Step();
            _lua.DoString("NetMonitor.Update()");
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    [Fact]
    public void TheMonitorConnectsAndLogsTheWorldItReceives()
    {
        // The leading '=' makes Lua show the chunk name as it stands in error messages, instead of
        // quoting the source.
        _lua.DoString(MonitorScript(), "=NetMonitor");
        _lua.DoString($"NetMonitor.Start('127.0.0.1', {_server.Port})");
        Assert.True(PumpUntil(() => (string?)Global("NetMonitor.state") == "Success"));
        // The monitor's first script message comes back as the echo.
        Assert.True(PumpUntil(() => Convert.ToInt64(Global("NetMonitor.counts.lua"), System.Globalization.CultureInfo.InvariantCulture) == 1));

        _server.SendCreate(1, new ServerMessages.EntityEntry("e"u8.ToArray(), "{\"name\":\"A\"}"u8.ToArray(), ServerMessages.Position(1001, 1, 0, 2, 90, 0), 1001));
        _server.SendMoveSync(1, 1001, 5, 0, 6, 90, 300);
        _server.SendStopMove(1, (1001, 5, 0, 6, 90));
        _server.SendDestroy(1, 1001);
        // Messages on one connection arrive in the order sent and the destroy was sent last. Once
        // it is counted the other three have been handled, so their counts are asserted without
        // more pumping.
        Assert.True(PumpUntil(() => Convert.ToInt64(Global("NetMonitor.counts.destroy"), System.Globalization.CultureInfo.InvariantCulture) == 1));
        Assert.Equal(1L, Convert.ToInt64(Global("NetMonitor.counts.create"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(1L, Convert.ToInt64(Global("NetMonitor.counts.move"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(1L, Convert.ToInt64(Global("NetMonitor.counts.stop"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains("server clock:", (string)_lua.DoString("return NetMonitor.ServerClockText()")![0]!);

        // An orderly close by the server must show up as ServerClose, not as Error.
        _server.CloseClients();
        Assert.True(PumpUntil(() => (string?)Global("NetMonitor.state") == "ServerClose"));
    }

    /// <summary>
    /// Rows give the fault and the full list of states the script should record, in order and
    /// without repeats.
    /// </summary>
    [Theory]
    [InlineData("refused", "Connecting,Failed")]
    [InlineData("server close", "Connecting,Success,ServerClose")]
    [InlineData("reset", "Connecting,Success,Error")]
    [InlineData("silence", "Connecting,Success,HeartDeath")]
    public void EachFaultReachesTheScriptsAsItsStateOnce(string fault, string expected)
    {
        if (fault == "silence")
        {
            // The clock jumps 700 ms at each reading and the ticks come 1 ms apart, so a silence
            // of many seconds passes in a moment. Both are set before the connection starts the
            // heartbeat.
            HeartBeat.Clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow) { AutoAdvanceAmount = TimeSpan.FromMilliseconds(700) };
            HeartBeat.TickIntervalMs = 1;
            _server.SilentHeartbeat = true;
        }
        // Must come before Start, or the first connection attempt would succeed.
        if (fault == "refused") _server.RefuseConnections();
        _lua.DoString(MonitorScript(), "=NetMonitor");
        _lua.DoString($"NetMonitor.Start('127.0.0.1', {_server.Port})");
        if (fault is "server close" or "reset")
        {
            // The client can see the connection as made before the server has registered its
            // session. Cutting the link in that gap would find no client to cut, so both sides are
            // awaited.
            Assert.True(PumpUntil(() => (string?)Global("NetMonitor.state") == "Success" && _server.SessionCount == 1));
            // An abort resets the connection and reaches the script as Error, while a normal close
            // reaches it as ServerClose.
            if (fault == "reset") _server.AbortClients();
            else _server.CloseClients();
        }
        string last = expected.Split(',')[^1];
        Assert.True(PumpUntil(() => (string?)Global("NetMonitor.state") == last));
        // The extra steps give a repeated state the chance to arrive before the history is
        // compared.
        for (int i = 0; i < 20; i++) Host.Step();
        Assert.Equal(expected, (string)_lua.DoString("return table.concat(NetMonitor.history, ',')")![0]!);
    }

    [Fact]
    public void TheMonitorShowsALinkWhosePingsGoUnanswered()
    {
        // This clock does not advance by itself, so the silence the monitor reports comes from the
        // explicit nine seconds below.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow);
        HeartBeat.Clock = clock;
        HeartBeat.TickIntervalMs = 20;
        // The server gets a scramble key that the client is not told about: the link stays up, but
        // its pings get no answer.
        _server.ScrambleKey = 0x33;
        _server.Log = _ => { };
        _lua.DoString(MonitorScript(), "=NetMonitor");
        _lua.DoString($"NetMonitor.Start('127.0.0.1', {_server.Port})");
        Assert.True(PumpUntil(() => (string?)Global("NetMonitor.state") == "Success"));
        // Nine seconds is long enough for the monitor to report the silence and well short of the
        // 20 s after which the link would be declared dead.
        clock.Advance(TimeSpan.FromSeconds(9));
        Assert.True(PumpUntil(() => ((string?)Global("NetMonitor.statusText"))?.Contains("no answer to pings for 9 s", StringComparison.Ordinal) == true));
        // The server's time is learned from an answer to a ping; without one the text shows a
        // dash.
        Assert.Equal("server clock: -", (string)_lua.DoString("return NetMonitor.ServerClockText()")![0]!);
        Assert.Equal("Success", (string?)Global("NetMonitor.state"));
    }

    [Fact]
    public void ScriptBytesCrossByteExactBothWays()
    {
        // In a raw string opened with two dollar signs, double braces insert a C# value and single
        // braces stay as Lua tables. The callback sets a global that the test can poll for the
        // connection.
        _lua.DoString($$"""
            got = nil
            MessageManager = { OnLuaMessage = function(op, body) got = body; gotOp = op end }
            conn = NetworkManager.Instance:CreateConnection()
            conn:Connect("127.0.0.1", {{_server.Port}}, 5, function() up = true end, nil, nil, nil, nil, nil)
            """);
        Assert.True(PumpUntil(() => Global("up") is true));
        // The Lua escapes are decimal, giving the five bytes 00 FF C3 28 80. They include a zero
        // byte and sequences that are not valid UTF-8, so a text conversion anywhere on the way
        // would change or cut them.
        _lua.DoString("sent = '\\0\\255\\195\\40\\128' conn:RunLuaRequest(77, sent, 3)");
        Assert.True(PumpUntil(() => Global("gotOp") != null));
        // Compared inside Lua, so that handing the string over to C# cannot hide or cause a
        // difference.
        Assert.Equal(true, _lua.DoString("return got == sent and #got == 5")![0]);
        var frame = _server.WaitForFrame(2, Wait.Long)!;
        Assert.Equal(3, frame.ServiceType);
        // 08 4d is field 1 as a varint, 0x4d = 77, the opcode. 12 05 is field 2 with a length of
        // five, followed by the script's bytes unchanged.
        Assert.Equal("084d1205" + "00ffc32880", Hex.Of(frame.Payload));
        Assert.Equal((long)ConnectState.Success, Convert.ToInt64(_lua.DoString("return NetworkManager.Instance.SocketState")![0], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void TheStateQueueIsReadableAndWritable()
    {
        var c = NetworkManager.Instance!.CreateConnection();
        var mine = new System.Collections.Concurrent.ConcurrentQueue<SocketState>();
        _lua.DoString("q = NetworkManager.Instance.MainConnection.SocketStateQueue");
        // The script must hold the queue object itself; a copy would never see later states.
        Assert.Same(c.SocketStateQueue, Global("q"));
        _lua.SetGlobal("mine", mine);
        _lua.DoString("NetworkManager.Instance.MainConnection.SocketStateQueue = mine");
        Assert.Same(mine, c.SocketStateQueue);
        // Refused with a script error; the pump keeps a queue to read.
        Assert.Equal(false, _lua.DoString("return (pcall(function() NetworkManager.Instance.MainConnection.SocketStateQueue = nil end))")![0]);
        Assert.Same(mine, c.SocketStateQueue);
    }

    // Stands in for the app's call-outs: looks each handler up by name and skips a missing one.
    private sealed class LuaCallOuts : INetScriptCallOuts
    {
        private readonly LuaHost _host;

        public LuaCallOuts(LuaHost host) => _host = host;

        /// <summary>
        /// The function is looked up at each call, so a script may define or replace a handler
        /// after the call-outs were installed. A missing handler is an ordinary case here, so the
        /// miss is not logged, and the handle is disposed after use.
        /// </summary>
        private void Call(string path, params object?[] args)
        {
            using var fn = _host.GetFunction(path, logMiss: false);
            fn?.CallVoid(args);
        }

        public void OnLuaMessage(uint opcode, byte[] parameters) => Call("MessageManager.OnLuaMessage", opcode, parameters);
        /// <summary>
        /// The list becomes an array so that the script gets its ids in the same form as in
        /// CreateEntities.
        /// </summary>
        public void DestroyEntities(IReadOnlyList<uint> proxyIds, int sceneId) => Call("MessageAOIManager.DestroyEntities", proxyIds.ToArray(), sceneId);
        public void CreateEntities(uint[] proxyId, float[] posX, float[] posY, float[] posZ, float[] orientation, byte[][] info, int sceneId) =>
            Call("MessageAOIManager.CreateEntities", proxyId, posX, posY, posZ, orientation, info, sceneId);
        public void EntityMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float speed, float rotation, int delayTime) =>
            Call("MessageAOIManager.EntityMove", sceneId, proxyId, posX, posY, posZ, speed, rotation, delayTime);
        public void EntityStopMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float rotation) =>
            Call("MessageAOIManager.EntityStopMove", sceneId, proxyId, posX, posY, posZ, rotation);
        public void EntitySetPosition(int sceneId, uint proxyId, float posX, float posY, float posZ) =>
            Call("MessageAOIManager.EntitySetPosition", sceneId, proxyId, posX, posY, posZ);
    }
}

// The same path the client runs: the dispatcher through the app's Util call-outs into the Lua manager's state.
public sealed class UtilCallOutTests : NetTestBase
{
    [Fact]
    public void MessagesReachTheScriptsThroughUtil()
    {
        using var server = new GameServer();
        server.Start();
        // This is the state owned by the app's manager, where UtilCallOuts looks for the handlers.
        // Registering the bindings in a separate LuaHost would not reach it.
        var lua = Client.App.LuaManager.Instance!.lua!;
        NetLuaBindings.Register(lua);
        MessageHandler.CallOuts = new UtilCallOuts();
        // Handlers append one line per message to a shared table, which records the order of
        // arrival as well as the values. Lua arrays start at 1, so ids[1] is the first id.
        lua.DoString("""
            seen = {}
            MessageManager = { OnLuaMessage = function(op, body) seen[#seen + 1] = "lua " .. op .. " " .. #body end }
            MessageAOIManager = {
              CreateEntities = function(ids, xs, ys, zs, os, infos, scene) seen[#seen + 1] = "create " .. ids[1] .. " " .. infos[1] .. " " .. scene end,
              DestroyEntities = function(ids, scene) seen[#seen + 1] = "destroy " .. #ids .. " " .. ids[2] end,
              EntityMove = function(scene, id, x, y, z, speed, rot, delay) seen[#seen + 1] = "move " .. id .. " " .. speed .. " " .. rot end,
            }
            """);
        var c = NetworkManager.Instance!.CreateConnection();
        c.Connect("127.0.0.1", server.Port, 5, null, null, null, null, null, null);
        // Waits for the server's session too, since the sends below need a client to go to.
        Assert.True(Wait.Pump(c, () => c.SocketState.connectState == ConnectState.Success && server.SessionCount == 1));
        server.SendLua(4, new byte[] { 0, 1, 2 });
        server.SendCreate(2, new ServerMessages.EntityEntry("x"u8.ToArray(), "info"u8.ToArray(), ServerMessages.Position(31, 0, 0, 0, 0, 0), 31));
        server.SendMoveSync(2, 31, 1, 2, 3, 45, 250);
        server.SendDestroy(2, 31, 32);
        Assert.True(Wait.Pump(c, () => Convert.ToInt64(lua.DoString("return #seen")![0], System.Globalization.CultureInfo.InvariantCulture) == 4));
        var seen = (string)lua.DoString("return table.concat(seen, '|')")![0]!;
        // "lua 4 3" is opcode 4 with three bytes, and "destroy 2 32" is two ids of which the
        // second is 32. The server call takes rotation 45 before speed 250, while the handler gets
        // the speed first. Both cross as floats, so Lua prints them with ".0", unlike the integer
        // ids.
        Assert.Equal("lua 4 3|create 31 info 2|move 31 250.0 45.0|destroy 2 32", seen);
    }
}
