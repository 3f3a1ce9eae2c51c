/*
 * Runs a real GameServer on a local port and drives it with clients that misuse it or cannot talk
 * to it, then checks that the harm stays limited. The game client's connection comes from
 * NetworkManager and is pumped through Update, while the raw clients are TcpClients that build and
 * scramble their frames by hand. The verdicts come from the server's log lines, gathered in
 * concurrent queues, its session and history counts, and what clients receive. Socket effects
 * arrive with a delay, so the tests wait for a condition before judging it. NetTestBase resets the
 * process-wide heartbeat, key and call-outs around each test.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using Client.Net;
using Engine;
using Microsoft.Extensions.Time.Testing;
using Servers.Game;
using Xunit.Abstractions;

namespace Net.Tests;

// A client and a server whose scramble keys differ: the socket is up, but nothing the client sends decodes.
public class ScrambleKeyMismatchTests : NetTestBase
{
    [Fact]
    public void TheServerLogsTheFramesAndTheClientShowsThatNothingAnswers()
    {
        var serverLog = new ConcurrentQueue<string>();
        using var server = new GameServer(0x5A) { Log = serverLog.Enqueue };
        server.Start();
        // The client now scrambles with 0x33 against the server's 0x5A. This is set before
        // Connect, so that the connection's first frames are already wrong.
        NetSettings.ScrambleKey = 0x33;
        // Silence is measured on this fake clock while the heartbeat thread still wakes in real
        // time. The 20 ms tick lets it notice each Advance soon.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        HeartBeat.Clock = clock;
        HeartBeat.TickIntervalMs = 20;
        using var log = new LogCapture();
        var overlay = new SceneObject("overlay").AddComponent<ShowNetworkDelay>();
        var c = NetworkManager.Instance!.CreateConnection();
        var states = new ConcurrentQueue<string>();
        c.Connect("127.0.0.1", server.Port, 5, m => states.Enqueue("Success"), null, null, null, m => states.Enqueue("HeartDeath"), null);
        Assert.True(Wait.Pump(c, () => states.Count == 1));

        // The test sends no message of its own, so the rejected frames are those the connection
        // sends by itself.
        Assert.True(Wait.Until(() => serverLog.Any(l => l.Contains("frame not decodable", StringComparison.Ordinal))));
        Assert.Contains(serverLog, l => l.Contains("the client's scramble key differs from this server's", StringComparison.Ordinal));
        // Still false, however long the waits above took: the fake clock has not moved yet.
        Assert.False(HeartBeat.IsUnanswered);

        clock.Advance(TimeSpan.FromSeconds(8));
        Assert.True(Wait.Until(() => HeartBeat.IsUnanswered));
        Assert.True(Wait.Until(() => log.Has("no answer to pings for 8000 ms")));
        overlay.Build();
        Assert.Equal(("Network: no answer", Color.Red), (overlay.Text, overlay.TextColor));
        // Eight seconds of silence warn and turn the overlay red but leave the connection up.
        Assert.Equal(ConnectState.Success, c.SocketState.connectState);

        // 8 s + 13 s makes 21 s of silence, enough for the heart death. This wait pumps the
        // connection so that the callback can be delivered.
        clock.Advance(TimeSpan.FromSeconds(13));
        Assert.True(Wait.Pump(c, () => states.Count == 2));
        Assert.Equal(new[] { "Success", "HeartDeath" }, states);
        // Many 20 ms ticks can pass during the silence, yet the warning must appear once and not
        // at each tick.
        Assert.Equal(1, log.Count("no answer to pings"));
    }
}

// Hostile clients for a bounded time: the server's memory, sessions and log stay bounded.
public class ServerBoundsTests(ITestOutputHelper output) : NetTestBase
{
    [Fact]
    public void BoundedAbuseKeepsTheServersMemorySessionsAndLogBounded()
    {
        var lines = new ConcurrentQueue<string>();
        using var server = new GameServer { Log = lines.Enqueue, MaxSessions = 32 };
        server.Start();
        // Collect first, so that garbage from earlier tests does not raise the baseline and hide
        // growth. Clients and server share this process, so the clients' own buffers count towards
        // the peak too.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long baseline = GC.GetTotalMemory(true);

        var sockets = new List<TcpClient>();
        // More idle connections than the server keeps: those past the limit are closed at once.
        for (int i = 0; i < 60; i++) sockets.Add(new TcpClient("127.0.0.1", server.Port));
        Assert.True(Wait.Until(() => server.SessionCount > 0 && lines.Any(l => l.Contains("connect refused", StringComparison.Ordinal))));
        // Of 60 sockets 20 stay open, so at most 20 sessions can remain, whichever ones the server
        // had accepted. That leaves room for the three flooding clients: 20 + 3 is under the limit
        // of 32.
        for (int i = 0; i < 40; i++) sockets[i].Dispose();
        Assert.True(Wait.Until(() => server.SessionCount <= 20));

        // Two clients send valid moves as fast as they can, one sends frames scrambled with another key; none reads.
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(1.5);
        // ToList matters: without it each pass over the query would create new threads, and the
        // loop below would poll threads that were never started.
        var floods = Enumerable.Range(0, 3).Select(i => new Thread(() => Flood(server.Port, i < 2 ? NetSettings.DefaultScrambleKey : (byte)0x33, end))).ToList();
        floods.ForEach(t => t.Start());
        long peak = 0;
        while (floods.Any(t => t.IsAlive))
        {
            Thread.Sleep(250);
            // Passing true forces a collection before the reading, so the peak counts live objects
            // and not garbage waiting to be collected. At 250 ms a sample, 1.5 s of flooding gives
            // about six.
            peak = Math.Max(peak, GC.GetTotalMemory(true) - baseline);
        }
        int undecodable = lines.Count(l => l.Contains("frame not decodable", StringComparison.Ordinal));
        string figures = $"peak live memory +{peak / 1e6:F1} MB, {server.Received.Count} frames kept, {undecodable} lines of undecodable frames, " +
                         $"{server.SessionCount} sessions";
        output.WriteLine(figures);
        Assert.True(peak < 32_000_000, figures);
        // The lower bound of 1 proves that the flood was really received; without it a server that
        // read nothing would pass. The next check does the same for the frames under the wrong
        // key.
        Assert.InRange(server.Received.Count, 1, server.HistoryLimit);
        Assert.InRange(server.Problems.Count, 1, server.HistoryLimit);
        // Logged at the 1st, 10th, 100th... undecodable frame.
        Assert.InRange(undecodable, 1, 8);
        Assert.True(server.SessionCount <= server.MaxSessions, figures);
        sockets.ForEach(s => s.Dispose());
    }

    // A player that never reads and asks for large echoes, and 400 idle sockets: the world still ticks for the
    // others, the deaf player is dropped, and once the idle ones time out a new client is served.
    [Fact]
    public void ADeafPlayerAndFourHundredIdleSocketsDenyTheServerToNobody()
    {
        var lines = new ConcurrentQueue<string>();
        // The wide radius is there to keep the world's entities in the player's view. The 3 s idle
        // limit lets the sockets expire within the test, and the 1,000,000-byte queue is small
        // enough for the echoes to overflow.
        using var server = new GameServer { Log = lines.Enqueue, World = new GameWorld(count: 30) { AoiRadius = 1000 }, IdleTimeoutMs = 3000, SessionQueueBytes = 1_000_000 };
        server.Start();
        var moves = new ConcurrentQueue<long>();
        // Installed before Connect, so that the first moves are timed too.
        MessageHandler.CallOuts = new MoveClock(moves);
        var c = NetworkManager.Instance!.CreateConnection();
        c.Connect("127.0.0.1", server.Port, 5, null, null, null, null, null, null);
        Assert.True(Wait.Pump(c, () => c.SocketState.connectState == ConnectState.Success && server.SessionCount == 1));
        var walk = Client.Net.Protocol.ProtoBufSerializer.SerializeToBytes(new Client.Net.Protocol.CS_CLIENT_MOVE
        {
            MyPostion = new Client.Net.Protocol.Position { ProxyID = 35 }, SceneID = 1,
        });

        // A small receive buffer, set before connecting, takes in few unread bytes, so the
        // server's answers soon pile up on its own side.
        using var deaf = new TcpClient { ReceiveBufferSize = 4096 };
        deaf.Connect("127.0.0.1", server.Port);
        // Each echo carries 60,000 bytes: 17 of them already exceed the 1,000,000-byte queue, and
        // the 100 requests ask for about 6,000,000, which leaves a wide margin for what the
        // sockets themselves buffer.
        var echo = Frames.Build(2, Client.Net.Protocol.ProtoBufSerializer.SerializeToBytes(new Client.Net.Protocol.CS_Lua_RunRequest
        {
            opcode = 5, parameters = new byte[60_000],
        }), 0, 0);
        Frames.Scramble(echo, NetSettings.DefaultScrambleKey);
        // Sent from its own thread, because a write can block once the server stops taking data,
        // and the walking player must go on meanwhile.
        var deafSends = new Thread(() =>
        {
            try
            {
                for (int i = 0; i < 100; i++) deaf.GetStream().Write(echo);
            }
            catch (IOException)
            {
                // Dropped by the server.
            }
        });
        deafSends.Start();
        var idle = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 400; i++) idle.Add(new TcpClient("127.0.0.1", server.Port));

            // Four seconds of the hero walking: the world's moves keep arriving at their pace.
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(4))
            {
                // One walk message per 12 frames of 16 ms, so about every 192 ms: well inside the
                // 3 s idle limit that ends the silent sockets.
                c.SendMessage(4, walk, 0);
                for (int f = 0; f < 12; f++)
                {
                    c.Update();
                    Thread.Sleep(16);
                }
            }
            var times = moves.ToArray();
            // Pairs each timestamp with the next: arrivals at 0, 50 and 250 ms give gaps of 50 and
            // 200, so 200. With fewer than two moves there is no pair, and the default of MaxValue
            // fails the check below instead of letting Max throw.
            double worstGapMs = times.Zip(times.Skip(1), (a, b) => Stopwatch.GetElapsedTime(a, b).TotalMilliseconds).DefaultIfEmpty(double.MaxValue).Max();
            output.WriteLine($"{times.Length} moves, worst gap {worstGapMs:F0} ms, {server.SessionCount} sessions");
            Assert.True(times.Length > 20, times.Length + " moves");
            Assert.True(worstGapMs < 2000, $"worst gap between world moves {worstGapMs:F0} ms");
            Assert.Contains(lines, l => l.Contains("dropped: its write queue is full", StringComparison.Ordinal));
            Assert.Equal(ConnectState.Success, c.SocketState.connectState);

            // The idle sockets time out and their slots come back: a new client is answered.
            Assert.True(Wait.Until(() => PingAnswered(server.Port), TimeSpan.FromSeconds(20)), "no new client was served");
            Assert.Contains(lines, l => l.Contains("dropped: idle for", StringComparison.Ordinal));
            Assert.Equal(ConnectState.Success, c.SocketState.connectState);
        }
        finally
        {
            // Also runs after a failed assertion. The deaf socket is closed before Join, so that a
            // write still blocked on it ends and the thread can finish.
            idle.ForEach(t => t.Dispose());
            deaf.Dispose();
            deafSends.Join();
        }
    }

    // Connects, pings and reads the answer; false when the server closed the connect or did not answer in time.
    private static bool PingAnswered(int port)
    {
        try
        {
            // The timeout turns a missing answer into an IOException, which the catch reports as
            // false, so the caller can try again.
            using var client = new TcpClient("127.0.0.1", port) { ReceiveTimeout = 1000 };
            var ping = Frames.Build(100, Client.Net.Protocol.ProtoBufSerializer.SerializeToBytes(new Client.Net.Protocol.CS_PING { clienttime = 1 }), 0, 0);
            Frames.Scramble(ping, NetSettings.DefaultScrambleKey);
            client.GetStream().Write(ping);
            var header = new byte[16];
            client.GetStream().ReadExactly(header);
            // Looks at the first frame alone: the little-endian number at offset 10 of its header
            // must be 101, the answer to the ping sent as 100.
            return System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(10)) == 101;
        }
        catch (Exception e) when (e is IOException or SocketException or EndOfStreamException)
        {
            // Wait.Until calls this again at once, so the pause keeps the retries from becoming a
            // flood of connects.
            Thread.Sleep(100);
            return false;
        }
    }

    // The arrival time of each move the world sends.
    private sealed class MoveClock(ConcurrentQueue<long> times) : INetScriptCallOuts
    {
        /// <summary>
        /// Stores raw Stopwatch ticks, the unit GetElapsedTime expects. The other call-outs stay
        /// empty because the pace of the world is judged by moves alone.
        /// </summary>
        public void EntityMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float speed, float rotation, int delayTime) =>
            times.Enqueue(Stopwatch.GetTimestamp());

        public void OnLuaMessage(uint opcode, byte[] parameters) { }
        public void DestroyEntities(IReadOnlyList<uint> proxyIds, int sceneId) { }
        public void CreateEntities(uint[] proxyId, float[] posX, float[] posY, float[] posZ, float[] orientation, byte[][] info, int sceneId) { }
        public void EntityStopMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float rotation) { }
        public void EntitySetPosition(int sceneId, uint proxyId, float posX, float posY, float posZ) { }
    }

    /// <summary>
    /// Prepares 200 scrambled frames once and writes them as one block until the deadline, so that
    /// the sending costs little and the server bears the load. The deadline is checked between
    /// writes, not during one.
    /// </summary>
    private static void Flood(int port, byte key, DateTime end)
    {
        using var client = new TcpClient("127.0.0.1", port);
        var move = new Client.Net.Protocol.CS_CLIENT_MOVE { MyPostion = new Client.Net.Protocol.Position { ProxyID = 35, DestX = 1 }, SceneID = 1 };
        var payload = Client.Net.Protocol.ProtoBufSerializer.SerializeToBytes(move);
        using var batch = new MemoryStream();
        for (int i = 0; i < 200; i++)
        {
            var frame = Frames.Build(4, payload, 0, (byte)i);
            // Scrambles the array in place, so it must come before the copy into the batch.
            Frames.Scramble(frame, key);
            batch.Write(frame);
        }
        var bytes = batch.ToArray();
        var stream = client.GetStream();
        try
        {
            while (DateTime.UtcNow < end) stream.Write(bytes);
        }
        catch (IOException)
        {
            // The server may end a session it finds abusive.
        }
    }
}
