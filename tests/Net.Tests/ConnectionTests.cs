/*
 * Runs the client's connection against a real game server on the loopback address: connecting,
 * heartbeat, script and movement messages, and the ways a link can end. The socket work happens in
 * the background and its results are queued; a test has to pump the connection, through Wait.Pump,
 * Update or the host's frames, before a callback or message shows. ConnectionTests notes state
 * callbacks in _states and script calls in _recorder, and the tests compare those lists. Two
 * smaller classes cover pumping by NetworkManager and a connect that is never answered.
 */
using System.Collections.Concurrent;
using Client.Net;
using Microsoft.Extensions.Time.Testing;
using Servers.Game;

namespace Net.Tests;

public class ConnectionTests : NetTestBase
{
    private readonly GameServer _server = new();
    /// <summary>
    /// One line per state callback, in order, with the callback's name before the first colon.
    /// Tests check the count as well as the text, so a callback that fires twice is noticed.
    /// </summary>
    private readonly ConcurrentQueue<string> _states = new();
    private readonly CallRecorder _recorder = new();

    /// <summary>
    /// The server must be listening before Connect reads its port.
    /// </summary>
    public ConnectionTests()
    {
        _server.Start();
        MessageHandler.CallOuts = _recorder;
    }

    /// <summary>
    /// The base class cleans up while the server is still running; the server goes last.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Returns before the outcome is known, and the caller must pump to see it. The Success line
    /// also notes whether the heartbeat thread existed at the moment the callback ran.
    /// </summary>
    private Connection Connect(int? port = null, int timeout = 5)
    {
        var c = NetworkManager.Instance!.CreateConnection();
        c.Connect("127.0.0.1", port ?? _server.Port, timeout,
            m => _states.Enqueue("Success:" + m + ":hb=" + (HeartBeat.threadHandler != null)),
            m => _states.Enqueue("Failed:" + m),
            m => _states.Enqueue("Error:" + m),
            m => _states.Enqueue("Close:" + m),
            m => _states.Enqueue("HeartDeath:" + m),
            m => _states.Enqueue("ServerClose:" + m));
        return c;
    }

    /// <summary>
    /// Leaves exactly one entry in _states, so the next state a test waits for is the second.
    /// Waiting for the session matters as well: without it the server could be told to send or
    /// close before it has a client.
    /// </summary>
    private Connection Connected()
    {
        var c = Connect();
        Assert.True(Wait.Pump(c, () => _states.Count == 1));
        Assert.Equal("Success:connect succeed!:hb=True", _states.Single());
        Assert.True(_server.WaitForSession(Wait.Long));
        return c;
    }

    [Fact]
    public void ConnectsPingsAndGetsTheServerClock()
    {
        // One hour in milliseconds. The ranges below allow ten seconds either way for the run
        // itself.
        _server.ClockSkewMs = 3_600_000;
        var c = Connected();
        var ping = _server.WaitForFrame(100, Wait.Long);
        Assert.NotNull(ping);
        Assert.Equal((1, 0, 0u), (ping!.Flag, ping.ServiceType, ping.Reserved));
        // Frame 102 is the client's answer to a ping reply, so waiting for it puts the clock
        // checks after that reply.
        Assert.True(Wait.Until(() => _server.WaitForFrame(102, TimeSpan.FromMilliseconds(10)) != null));
        Assert.InRange(c.delayTime, 3_590_000, 3_610_000);
        Assert.InRange(c.ServerTimestamp - c.ClientTimestamp, 3_590_000, 3_610_000);
        Assert.Single(_states);
        Assert.Empty(_server.Problems);
    }

    [Fact]
    public void AZeroServerTimeIsNotAnswered()
    {
        _server.ZeroServerTime = true;
        using var log = new LogCapture();
        var c = Connected();
        // The log line shows that the reply has arrived. Only then does the absence of frame 102
        // mean that it was left unanswered, not that it was still on its way.
        Assert.True(Wait.Until(() => log.Has("OnReceiveHeartBeat")));
        Assert.Null(_server.WaitForFrame(102, TimeSpan.FromMilliseconds(200)));
        Assert.Empty(_server.Problems);
        Assert.Equal(ConnectState.Success, c.SocketState.connectState);
    }

    [Fact]
    public void ScriptMessagesEchoByteExactAndSerialsCount()
    {
        _server.SilentHeartbeat = true;
        var c = Connected();
        // C3 28 is not valid UTF-8, and zero and line feed bytes are included, so a body treated
        // as text anywhere on the way would come back changed.
        var body = new byte[] { 0x00, 0xFF, 0xC3, 0x28, 0x80, 0x0A };
        var nm = NetworkManager.Instance!;
        // Pings take serials too; without them the script frames' serials are exact.
        HeartBeat.StopHeartBeat();
        // The serial is one byte on the wire: eight frames from 250 run up to 255 and go on with 0
        // and 1.
        nm.PackageSerialNumber = 250;
        for (int i = 0; i < 8; i++) c.RunLuaRequest((uint)(100 + i), body, 7);
        Assert.True(Wait.Pump(c, () => _recorder.Calls.Count == 8));
        Assert.All(_recorder.LuaBodies, b => Assert.Equal(body, b));
        Assert.Equal("OnLuaMessage(100,00ffc328800a)", _recorder.Calls.First());
        var scripts = _server.Received.Where(f => f.Action == 2).ToList();
        Assert.All(scripts, f => Assert.Equal(7, f.ServiceType));
        Assert.Equal(new[] { 250, 251, 252, 253, 254, 255, 0, 1 }, scripts.Select(f => (int)f.Serial));
    }

    [Fact]
    public void ScriptedRepliesReplaceTheEcho()
    {
        // A request with opcode 5 is answered with opcode 6 and these two bytes, so the recorded
        // call cannot be mistaken for an echo.
        _server.ScriptReplies[5] = (6, new byte[] { 1, 2 });
        var c = Connected();
        c.RunLuaRequest(5, null, 0);
        Assert.True(Wait.Pump(c, () => _recorder.Calls.Count == 1));
        Assert.Equal("OnLuaMessage(6,0102)", _recorder.Calls.Single());
    }

    [Fact]
    public void MovementIsRecordedAndMirrored()
    {
        _server.MirrorMovement = true;
        var c = Connected();
        var move = new Client.Net.Protocol.CS_CLIENT_MOVE
        {
            MyPostion = new Client.Net.Protocol.Position { ProxyID = 35, DestX = 4, DestZ = 5, Speed = 350 },
            clienttime = 1,
            SceneID = 2,
            moveType = 1,
        };
        Assert.True(c.SendMessage(4, Client.Net.Protocol.ProtoBufSerializer.SerializeToBytes(move), 0));
        Assert.NotNull(_server.WaitForFrame(4, Wait.Long));
        Assert.True(Wait.Pump(c, () => _recorder.Calls.Count == 1));
        // Scene 2, proxy 35, then x, y and z, where DestY was never set and arrives as 0, then the
        // speed.
        Assert.Equal("EntityMove(2,35,4,0,5,350,0," + c.delayTime + ")", _recorder.Calls.Single());
    }

    /// <summary>
    /// TCP keeps no frame borders. One case cuts the writes into pieces, the other puts ten frames
    /// into one write, and both must give the same ten calls.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SplitAndCoalescedFramesDecodeIdentically(bool split)
    {
        var c = Connected();
        _server.SplitWrites = split;
        // Each frame gets its own id and coordinates, so a lost, doubled or swapped frame shows in
        // the comparison.
        var frames = Enumerable.Range(0, 10).Select(i =>
            (5, ServerMessages.MoveSync(1, ServerMessages.Position((uint)i, i, 0, -i, 0, 100), 0, 0))).ToList();
        if (split) foreach (var (a, p) in frames) _server.Send(a, p);
        else _server.SendCoalesced(frames);
        Assert.True(Wait.Pump(c, () => _recorder.Calls.Count == 10));
        // the last argument is the link's delay, which a ping reply may change between two frames
        var expected = Enumerable.Range(0, 10).Select(i => $"EntityMove(1,{i},{i},0,{-i},100,0,");
        // Each call is cut after its last comma, as in "EntityMove(1,3,3,0,-3,100,0,".
        Assert.Equal(expected, _recorder.Calls.Select(call => call[..(call.LastIndexOf(',') + 1)]));
    }

    [Fact]
    public void ServerCloseReachesTheScriptsOnce()
    {
        var c = Connected();
        _server.CloseClients();
        Assert.True(Wait.Pump(c, () => _states.Count == 2));
        Assert.Equal("ServerClose:SERVER_CLOSE", _states.Last());
        // The heartbeat ends with the link: no heart death follows later.
        Assert.True(Wait.Until(() => HeartBeat.threadHandler == null));
        // Further updates give a second callback the chance to appear before the count is checked.
        for (int i = 0; i < 20; i++) c.Update();
        Assert.Equal(2, _states.Count);
    }

    [Fact]
    public void AResetIsAnError()
    {
        var c = Connected();
        using var log = new LogCapture();
        _server.AbortClients();
        // The log is captured only to explain a failure; the check itself is on the states.
        Assert.True(Wait.Pump(c, () => _states.Count == 2), string.Join("|", _states) + string.Join("\n", log.Lines));
        Assert.True(_states.Last().StartsWith("Error:", StringComparison.Ordinal), string.Join("|", _states));
        // The socket's own error, whichever of the read or a heartbeat write met the reset first.
        Assert.Contains("transport connection", _states.Last(), StringComparison.Ordinal);
    }

    [Fact]
    public void ARefusedConnectFailsOnce()
    {
        // The port is noted first and passed on explicitly, so that the attempt goes to one the
        // server no longer serves.
        int port = _server.Port;
        _server.RefuseConnections();
        var c = Connect(port);
        // Waits for at least one state, not exactly one: with the extra updates below, a failure
        // reported twice reaches the Single check.
        Assert.True(Wait.Pump(c, () => _states.Count >= 1));
        for (int i = 0; i < 5; i++) c.Update();
        Assert.Single(_states);
        Assert.StartsWith("Failed:", _states.Single());
        Assert.Equal(ConnectState.Failed, c.SocketState.connectState);
    }

    [Fact]
    public void AnUnresolvableHostFails()
    {
        var c = NetworkManager.Instance!.CreateConnection();
        // The top-level name "invalid" is reserved and never resolves. The null callbacks show
        // that a caller may leave some out.
        c.Connect("no-such-host.invalid", 1, 1, null, m => _states.Enqueue("Failed:" + m), null, null, null, null);
        Assert.True(Wait.Pump(c, () => _states.Count == 1));
        Assert.StartsWith("Failed:", _states.Single());
    }

    [Fact]
    public void AnEmptyHostOrBadPortIsIgnored()
    {
        var c = NetworkManager.Instance!.CreateConnection();
        c.Connect("", 5, 1, m => _states.Enqueue(m), m => _states.Enqueue(m), null, null, null, null);
        c.Connect("127.0.0.1", 0, 1, m => _states.Enqueue(m), m => _states.Enqueue(m), null, null, null, null);
        // Neither call starts an attempt: nothing is queued for these updates to deliver and the
        // state stays Unknown.
        for (int i = 0; i < 3; i++) c.Update();
        Assert.Empty(_states);
        Assert.Equal(ConnectState.Unknown, c.SocketState.connectState);
    }

    /// <summary>
    /// One length is above the limit set below. The other is too small to be a frame, since the
    /// length must cover at least the 12 header bytes after it.
    /// </summary>
    [Theory]
    [InlineData(5_000_000)]
    [InlineData(3)]
    public void ALengthOutOfRangeClosesWithALogLine(int length)
    {
        NetSettings.MaxFrameLength = 4096;
        using var log = new LogCapture();
        var c = Connected();
        // Sixteen bytes are a full header, with the length in the first four.
        var bad = new byte[16];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bad, length);
        _server.SendRaw(bad);
        Assert.True(Wait.Pump(c, () => _states.Count == 2));
        Assert.StartsWith("Error:frame length out of range (Length = " + length, _states.Last());
        Assert.True(log.Has("SocketClient::OnMessageUnpacking():frame length out of range"));
        // The server sees the session end too, so the client has really closed the link and not
        // just reported an error.
        Assert.True(Wait.Until(() => _server.SessionCount == 0));
    }

    [Fact]
    public void AMalformedMovePayloadIsSkipped()
    {
        var c = Connected();
        // The nested message claims 64 bytes and only one follows. The script message sent after
        // it shows that the stream goes on: it is the only call recorded, and the link stays up.
        _server.Send(5, new byte[] { 0x0a, 0x40, 0x01 });
        _server.SendLua(9, new byte[] { 1 });
        Assert.True(Wait.Pump(c, () => _recorder.Calls.Count == 1));
        Assert.Equal("OnLuaMessage(9,01)", _recorder.Calls.Single());
        Assert.Equal(ConnectState.Success, c.SocketState.connectState);
    }

    [Fact]
    public void HeartDeathAfterTheSilenceReachesTheScriptsOnce()
    {
        // Each reading of this clock moves it on by half a second, so ten seconds of silence pass
        // in 20 readings. Clock and tick must be set before connecting, because the heartbeat
        // thread is already running when Success is reported.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow) { AutoAdvanceAmount = TimeSpan.FromMilliseconds(500) };
        HeartBeat.Clock = clock;
        HeartBeat.TickIntervalMs = 1;
        _server.SilentHeartbeat = true;
        // A frame that never completes leaves the link silent too.
        var c = Connected();
        // Ten bytes that announce a length of 100 and stop inside the header.
        var partial = new byte[10];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(partial, 100);
        _server.SendRaw(partial);
        Assert.True(Wait.Pump(c, () => _states.Count == 2));
        Assert.StartsWith("HeartDeath:", _states.Last());
        // The text after the colon is the length of the silence in milliseconds.
        Assert.True(long.Parse(_states.Last().Split(':')[1], System.Globalization.CultureInfo.InvariantCulture) >= HeartBeat.DeathIntervalMs);
        Assert.True(Wait.Until(() => HeartBeat.threadHandler == null));
        for (int i = 0; i < 10; i++) c.Update();
        Assert.Equal(2, _states.Count);
        using var log = new LogCapture();
        // The unfinished bytes are still held after the heart death, and closing reports them.
        c.Close();
        Assert.True(log.Has("dropped 10 bytes of an unfinished frame (Length = 100)"));
    }

    [Fact]
    public void CloseIsAtOnceAndCallsNothing()
    {
        var c = Connected();
        // The state changes within the call, without an update, and no callback follows a close
        // the client asked for. A second Close does nothing, and sending afterwards returns false.
        c.Close();
        Assert.Equal(ConnectState.Close, c.SocketState.connectState);
        for (int i = 0; i < 3; i++) c.Update();
        Assert.Single(_states);
        c.Close();
        Assert.False(c.SendMessage(100, null, 0));
    }

    [Fact]
    public void ClosingOnPurposeLogsNoReadFailure()
    {
        var c = Connected();
        using var log = new LogCapture();
        // Taken before closing, so that the wait below sees this read end. Checking the log any
        // earlier could miss a line the completion thread had yet to write.
        int ended = c.socketClient.ReadsEnded;
        c.Close();
        // the pending read ends on its completion thread
        Assert.True(Wait.Until(() => Volatile.Read(ref c.socketClient.ReadsEnded) > ended));
        Assert.True(log.Has("socket client close"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("OnRead", StringComparison.Ordinal));
    }

    [Fact]
    public void OneStatePerFrameAndMessagesWait()
    {
        var c = Connected();
        c.OnMessageReceive(3, ServerMessages.LuaMessage(1, null));
        // Setting the state queues it for a callback. The second Error follows one of the same
        // kind and is not delivered: the updates bring e1 and then the server close. The message
        // received first waits until both states are out.
        c.SocketState = new SocketState(ConnectState.Error, "e1");
        c.SocketState = new SocketState(ConnectState.Error, "e2");
        c.SocketState = new SocketState(ConnectState.ServerClose, "s");
        c.Update();
        Assert.Equal(new[] { "Error:e1" }, _states.Skip(1));
        Assert.Empty(_recorder.Calls);
        c.Update();
        Assert.Equal(new[] { "Error:e1", "ServerClose:s" }, _states.Skip(1));
        Assert.True(Wait.Pump(c, () => _recorder.Calls.Count == 1));
    }

    [Fact]
    public void StatesOfAnOldAttemptDoNotReachNewCallbacks()
    {
        var c = Connected();
        c.Close();
        var c2 = Connect();
        // The second entry must be the new Success; a Close left over from the first attempt would
        // take its place.
        Assert.True(Wait.Pump(c2, () => _states.Count == 2));
        Assert.StartsWith("Success:", _states.Last());
    }

    [Fact]
    public void DeltaServerTimestampChecksItsRange()
    {
        var c = NetworkManager.Instance!.CreateConnection();
        // The result is the server time minus the argument, here about 4.6e18. That would still
        // fit a long, so the exception shows that a narrower range is enforced.
        Assert.Throws<OverflowException>(() => c.GetDeltaServerTimestamp(long.MinValue / 2));
        Assert.InRange(c.GetDeltaServerTimestamp(c.ServerTimestamp - 1000), 900, 1100);
        // Without a main connection the manager answers 0 and does not throw.
        NetworkManager.Instance!.MainConnection = null;
        Assert.Equal(0, NetworkManager.Instance!.ClientTimestamp);
    }
}

/// <summary>
/// Nothing here calls Update: stepping the host runs the manager, and the manager pumps its
/// connection. CreateConnection hands back the same object while one exists. Destroying the
/// manager's scene object closes the link, which is checked after one more step.
/// </summary>
public class NetworkManagerFrameTests : NetTestBase
{
    [Fact]
    public void TheManagerPumpsOnEachFrameAndClosesWhenDestroyed()
    {
        using var server = new GameServer();
        server.Start();
        var states = new List<string>();
        var nm = NetworkManager.Instance!;
        var c = nm.CreateConnection();
        Assert.Same(c, nm.CreateConnection());
        c.Connect("127.0.0.1", server.Port, 5, m => states.Add("ok"), null, null, m => states.Add("close"), null, null);
        // The deadline ends the loop if no callback ever comes, and the next assertion then fails.
        var end = DateTime.UtcNow + Wait.Long;
        while (states.Count == 0 && DateTime.UtcNow < end) Host.Step();
        Assert.Equal(new[] { "ok" }, states);
        Assert.Equal(ConnectState.Success, nm.SocketState);
        Engine.EngineObject.Destroy(nm.SceneObject);
        Host.Step();
        Assert.Equal(ConnectState.Close, c.SocketState.connectState);
        Assert.Null(NetworkManager.Existing);
    }
}

public class ConnectTimeoutTests : NetTestBase
{
    [Fact]
    public void AConnectThatIsNeverAnsweredTimesOut()
    {
        // A listener that never accepts, its queue filled: further handshakes are not answered.
        using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        // The smallest queue the system allows, so that a few waiting connections fill it.
        listener.Listen(0);
        int port = ((System.Net.IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<System.Net.Sockets.Socket>();
        for (int i = 0; i < 8; i++)
        {
            var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            // A non-blocking connect returns at once, by an exception while the handshake is in
            // progress, so the loop never waits on the full queue.
            s.Blocking = false;
            try
            {
                s.Connect(System.Net.IPAddress.Loopback, port);
            }
            catch (System.Net.Sockets.SocketException)
            {
                // In progress.
            }
            // The sockets are kept open until the test ends, since closing them early could free
            // places in the queue.
            fillers.Add(s);
        }
        try
        {
            var states = new List<string>();
            var c = NetworkManager.Instance!.CreateConnection();
            c.Connect("127.0.0.1", port, 1, m => states.Add("ok"), m => states.Add("failed:" + m), null, null, null, null);
            // With the handshake unanswered, only the connection's own timeout, set to 1 above,
            // can end the attempt, and it must arrive as a single failure.
            Assert.True(Wait.Pump(c, () => states.Count == 1));
            Assert.Equal("failed:OnConnectedFailed! 连接超时", states.Single());
        }
        finally
        {
            foreach (var s in fillers) s.Dispose();
        }
    }
}
