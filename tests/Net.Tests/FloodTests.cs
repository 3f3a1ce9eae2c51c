/*
 * Puts the client under load from a local GameServer over a real socket and checks that its limits
 * hold: frame time, live memory, queue lengths, pending bytes and read-stack depth. The
 * constructor starts the server and installs a Counter as the script side; Connected then opens
 * the link, and the tests drive Connection.Update themselves, through Frame or Wait.Pump. Two
 * tests first leave the connection unpumped, to see the reader stop at its cap, and then pump to
 * see everything arrive. Limits in NetSettings are static and are set before connecting.
 */
using System.Diagnostics;
using Client.Net;
using Servers.Game;
using Xunit.Abstractions;

namespace Net.Tests;

// A peer that sends valid moves as fast as the client takes them: the frame loop, memory and the link stay healthy.
public class FloodTests : NetTestBase
{
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the server and the counts start
    /// fresh every time.
    /// </summary>
    private readonly GameServer _server = new();
    private readonly Counter _counter = new();

    public FloodTests(ITestOutputHelper output)
    {
        _output = output;
        _server.Start();
        MessageHandler.CallOuts = _counter;
    }

    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Waits for both ends: the connect callback, which arrives through the pump, speaks for the
    /// client only, and the server needs its session before a test can have it send.
    /// </summary>
    private Connection Connected()
    {
        var c = NetworkManager.Instance!.CreateConnection();
        bool up = false;
        c.Connect("127.0.0.1", _server.Port, 5, m => up = true, null, null, null, null, null);
        Assert.True(Wait.Pump(c, () => up));
        Assert.True(_server.WaitForSession(Wait.Long));
        return c;
    }

    private sealed class Counter : INetScriptCallOuts
    {
        public long Moves;
        public long LuaMessages;
        /// <summary>
        /// Stays 0 until the first script message with opcode 777 and then keeps that first
        /// timestamp; the flood test uses 0 as "not answered yet".
        /// </summary>
        public long ProbeAnsweredTicks;

        public void OnLuaMessage(uint opcode, byte[] parameters)
        {
            LuaMessages++;
            if (opcode == 777 && ProbeAnsweredTicks == 0) ProbeAnsweredTicks = Stopwatch.GetTimestamp();
        }

        public void EntityMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float speed, float rotation, int delayTime) => Moves++;

        public void DestroyEntities(IReadOnlyList<uint> proxyIds, int sceneId) { }
        public void CreateEntities(uint[] proxyId, float[] posX, float[] posY, float[] posZ, float[] orientation, byte[][] info, int sceneId) { }
        public void EntityStopMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float rotation) { }
        public void EntitySetPosition(int sceneId, uint proxyId, float posX, float posY, float posZ) { }
    }

    // 500 moves and a heartbeat answer (server time 0: answered by nothing), written as one block.
    private static byte[] Batch()
    {
        using var ms = new MemoryStream();
        for (int i = 0; i < 500; i++)
        {
            ms.Write(ServerFrames.Build(5, ServerMessages.MoveSync(1, ServerMessages.Position((uint)i, i, 0, -i, 90, 350), 1, 0)));
        }
        // Ends each batch with a heartbeat answer, so that the flood test gets a stack-depth
        // sample for every batch read.
        ms.Write(ServerFrames.Build(101, ServerMessages.PingBack(1, 0)));
        return ms.ToArray();
    }

    [Fact]
    public void AFloodKeepsFramesShortMemoryBoundedAndTheLinkAnswering()
    {
        var server = _server;
        var counter = _counter;
        // The read thread's stack depth at each heartbeat answer: a read that nests its next read grows it.
        var depths = new System.Collections.Concurrent.ConcurrentBag<int>();
        // Runs on the thread that writes the log line, which is why StackTrace sees that thread's
        // depth and why the samples go into a concurrent bag.
        void OnLine(string level, string text)
        {
            if (text.EndsWith("OnReceiveHeartBeat", StringComparison.Ordinal)) depths.Add(new StackTrace().FrameCount);
        }
        NetLog.Line += OnLine;
        try
        {
            var c = Connected();

            GC.Collect();
            GC.WaitForPendingFinalizers();
            // Taken after connecting and before the flood, with a forced collection, so that the
            // peak measures live growth under load and not set-up or garbage.
            long baseline = GC.GetTotalMemory(true);
            long peak = 0;
            double worstFrameMs = 0;
            server.StartFlood(Batch());
            var flood = Stopwatch.StartNew();
            long frames = 0;
            var decoder = ProtoBufThread.Instance();
            int decoderQueues = 0;
            while (flood.Elapsed < TimeSpan.FromSeconds(3))
            {
                worstFrameMs = Math.Max(worstFrameMs, Frame(c));
                decoderQueues = Math.Max(decoderQueues, Math.Max(decoder.PendingCount, decoder.DecodedCount));
                // A forced collection is slow, so it runs on every 60th frame, about once a second
                // at 16 ms a frame, and outside Frame, where it can't count towards the worst
                // frame.
                if (++frames % 60 == 0) peak = Math.Max(peak, GC.GetTotalMemory(true) - baseline);
            }
            server.StopFlood();
            // The probe leaves once the flood has stopped, so its time includes working off the
            // backlog that is still ahead of the answer.
            long probeSent = Stopwatch.GetTimestamp();
            c.RunLuaRequest(777, new byte[] { 1 }, 0);
            var drain = Stopwatch.StartNew();
            while (counter.ProbeAnsweredTicks == 0 && drain.Elapsed < Wait.Long) worstFrameMs = Math.Max(worstFrameMs, Frame(c));
            double probeMs = Stopwatch.GetElapsedTime(probeSent, counter.ProbeAnsweredTicks).TotalMilliseconds;

            string figures = $"moves {counter.Moves} in {frames} frames, worst frame {worstFrameMs:F1} ms, peak live memory +{peak / 1e6:F1} MB, " +
                             $"probe answered after {probeMs:F0} ms, sent {server.FloodBytes / 1e6:F1} MB, read depths {depths.Min()}..{depths.Max()}";
            _output.WriteLine(figures);
            // Must come before the probe time is judged: with no answer the end timestamp is 0,
            // the elapsed time is negative and would pass the limit of 1000 ms.
            Assert.True(counter.ProbeAnsweredTicks != 0, figures);
            Assert.True(counter.Moves > 10_000, figures);
            Assert.True(worstFrameMs < 250, figures);
            Assert.True(peak < 64_000_000, figures);
            // The lower bound of 1 shows that the decoder's queues were seen in use; without it a
            // run that never loaded them would pass.
            Assert.InRange(decoderQueues, 1, NetSettings.DecodeQueueCapacity);
            Assert.True(probeMs < 1000, figures);
            // Needs more than 20 samples for the spread to mean anything. Reads that nest would
            // deepen with each batch, while a spread below 30 frames leaves room for differing
            // call paths.
            Assert.True(depths.Count > 20 && depths.Max() - depths.Min() < 30, figures);
            Assert.Equal(ConnectState.Success, c.SocketState.connectState);
        }
        finally
        {
            NetLog.Line -= OnLine;
        }
    }

    [Fact]
    public void AFullReceiveQueueStopsTheReadAndEachFrameTakesItsBudget()
    {
        NetSettings.ReceiveQueueCapacity = 10;
        NetSettings.MaxMessagesPerFrame = 7;
        var (server, counter, c) = (_server, _counter, Connected());
        const int sent = 5000;
        var frames = Enumerable.Range(0, sent).Select(i => (5, ServerMessages.MoveSync(1, ServerMessages.Position((uint)i, 0, 0, 0, 0, 0), 0, 0))).ToList();
        // A frame is a 16-byte header plus its payload. The shortest one gives the largest number
        // of frames a single read can hold, and so the allowed overshoot past the capacity of 10.
        int smallest = frames.Min(f => 16 + f.Item2.Length);
        server.SendCoalesced(frames);
        // Not pumped: the reader stops once the queue is full, one read's frames past it at most.
        Assert.True(Wait.Until(() => c.receiveMsgQueue.Count >= 10));
        // Gives a reader that failed to stop the time to run past the bound; checking at once
        // could miss it.
        Thread.Sleep(200);
        Assert.InRange(c.receiveMsgQueue.Count, 10, 10 + SocketClient.MAX_READ / smallest);
        long dispatched = 0;
        // The condition compares the count with its last value, so no step between two checks may
        // exceed the budget of 7. All 5000 must still arrive, which takes at least 715 frames
        // (5000 / 7, rounded up).
        Assert.True(Wait.Pump(c, () =>
        {
            Assert.InRange(counter.Moves - dispatched, 0, 7);
            dispatched = counter.Moves;
            return dispatched == sent;
        }));
    }

    [Fact]
    public void LargePayloadsAreBoundedByTheirBytes()
    {
        NetSettings.MaxPendingBytes = 1_000_000;
        var (server, counter, c) = (_server, _counter, Connected());
        // 40 bodies of 200,000 bytes make 8,000,000, eight times the cap, so the reader has to
        // stop long before the server has sent everything.
        var body = new byte[200_000];
        var payload = ServerMessages.LuaMessage(1, body);
        // The server's write waits for the client to read: it runs beside the test.
        var send = new Thread(() => server.SendCoalesced(Enumerable.Range(0, 40).Select(_ => (3, payload))));
        send.Start();
        Assert.True(Wait.Until(() => ProtoBufThread.PendingBytes >= 1_000_000));
        Thread.Sleep(200);
        // Past the cap by what one read completes at most: the frame it ends and the rest of that read.
        Assert.InRange(ProtoBufThread.PendingBytes, 1_000_000, 1_000_000 + payload.Length + SocketClient.MAX_READ);
        // Pumping frees pending bytes, which lets the reader go on and the blocked server write
        // finish; the Join has to come after it.
        Assert.True(Wait.Pump(c, () => counter.LuaMessages == 40));
        Assert.True(send.Join(Wait.Long));
        // Whatever was added to the pending count must be taken off again; a remainder would
        // shrink the room for later messages.
        Assert.Equal(0, ProtoBufThread.PendingBytes);
    }

    // One frame of a 60 Hz client: the pump, then the rest of the 16 ms slept away. Returns the pump's time.
    private static double Frame(Connection c)
    {
        // Only Update is timed, so the sleep that fills up the 16 ms doesn't count; an Update of
        // 16 ms or longer is followed by no sleep.
        long start = Stopwatch.GetTimestamp();
        c.Update();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (ms < 16) Thread.Sleep(TimeSpan.FromMilliseconds(16 - ms));
        return ms;
    }
}
