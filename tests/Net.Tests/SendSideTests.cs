using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Client.Net;
using Servers.Game;
using Xunit.Abstractions;

namespace Net.Tests;

// What the client writes: bounded when the peer stops reading, and in serial order whichever threads send.
public class SendSideTests(ITestOutputHelper output) : NetTestBase
{
    private readonly ConcurrentQueue<string> _states = new();

    private Connection Connect(int port)
    {
        var c = NetworkManager.Instance!.CreateConnection();
        c.Connect("127.0.0.1", port, 5, m => _states.Enqueue("Success"), m => _states.Enqueue("Failed:" + m), m => _states.Enqueue("Error:" + m),
            null, m => _states.Enqueue("HeartDeath:" + m), m => _states.Enqueue("ServerClose:" + m));
        return c;
    }

    [Fact]
    public void APeerThatNeverReadsIsClosedAsDeadWithinTheBoundAndTheLinkIsMadeAgain()
    {
        // Accepts and never reads; its small window keeps what the kernels hold small too.
        using var deaf = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        deaf.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        deaf.Listen(1);
        var c = Connect(((IPEndPoint)deaf.LocalEndPoint!).Port);
        Assert.True(Wait.Pump(c, () => _states.Count == 1));
        using var accepted = deaf.Accept();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        long baseline = GC.GetTotalMemory(true);
        long peak = 0;
        var body = new byte[16 * 1024];
        long sent = 0;
        var clock = Stopwatch.StartNew();
        // The scripts send every frame as if the server were there, for 20 s or 400 MB at most.
        while (_states.Count == 1 && clock.Elapsed < TimeSpan.FromSeconds(20) && sent < 400_000_000)
        {
            for (int i = 0; i < 16; i++) c.RunLuaRequest(7, body, 0);
            sent += 16 * body.Length;
            c.Update();
            if (sent % (64 * body.Length) == 0) peak = Math.Max(peak, GC.GetTotalMemory(true) - baseline);
        }
        Assert.True(Wait.Pump(c, () => _states.Count == 2));
        string figures = $"sent {sent / 1e6:F1} MB in {clock.Elapsed.TotalSeconds:F1} s, peak live memory +{peak / 1e6:F1} MB, states {string.Join("|", _states)}";
        output.WriteLine(figures);
        Assert.StartsWith("Error:send side full: ", _states.Last());
        Assert.Contains("(cap " + NetSettings.DefaultMaxSendBytesOutstanding + ")", _states.Last(), StringComparison.Ordinal);
        Assert.True(peak < NetSettings.DefaultMaxSendBytesOutstanding + 32_000_000, figures);
        Assert.False(c.socketClient.IsConnected);
        // Once the queued writes have ended on the closed socket nothing of them is held.
        Assert.True(Wait.Until(() => c.socketClient.SendBytesOutstanding == 0), c.socketClient.SendBytesOutstanding + " bytes still held");

        // Connecting again starts clean: a real server answers at once.
        using var server = new GameServer();
        server.Start();
        var recorder = new CallRecorder();
        MessageHandler.CallOuts = recorder;
        c = Connect(server.Port);
        Assert.True(Wait.Pump(c, () => _states.Count == 3));
        Assert.Equal("Success", _states.Last());
        // Nothing of the dead link is carried over; the new link's own first frames may still be on their way.
        Assert.True(Wait.Until(() => c.socketClient.SendBytesOutstanding == 0), c.socketClient.SendBytesOutstanding + " bytes held on the new link");
        c.RunLuaRequest(9, new byte[] { 1, 2 }, 0);
        Assert.True(Wait.Pump(c, () => recorder.Calls.Count == 1));
        Assert.Equal("OnLuaMessage(9,0102)", recorder.Calls.Single());
    }

    [Fact]
    public void OneFrameLargerThanTheCapStillGoesWhenNothingIsOutstanding()
    {
        NetSettings.MaxSendBytesOutstanding = 1000;
        using var server = new GameServer();
        server.Start();
        var recorder = new CallRecorder();
        MessageHandler.CallOuts = recorder;
        var c = Connect(server.Port);
        Assert.True(Wait.Pump(c, () => _states.Count == 1));
        c.RunLuaRequest(3, new byte[5000], 0);
        Assert.True(Wait.Pump(c, () => recorder.Calls.Count == 1));
        Assert.Equal(new[] { "Success" }, _states);
    }

    [Fact]
    public void FramesSentFromSeveralThreadsAtOnceLeaveInSerialOrder()
    {
        using var server = new GameServer { SilentHeartbeat = true, HistoryLimit = 20_000 };
        server.Start();
        var c = Connect(server.Port);
        Assert.True(Wait.Pump(c, () => _states.Count == 1));
        HeartBeat.StopHeartBeat();
        const int perThread = 2000;
        var move = Client.Net.Protocol.ProtoBufSerializer.SerializeToBytes(new Client.Net.Protocol.CS_PING { clienttime = 1 });
        using var go = new ManualResetEventSlim();
        // A heartbeat, a read thread answering and the main thread, each as fast as it can.
        var senders = new[] { 100, 102, 21 }.Select(action => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < perThread; i++) c.SendMessage(action, move, 0);
        })).ToList();
        senders.ForEach(t => t.Start());
        go.Set();
        senders.ForEach(t => t.Join());
        Assert.True(Wait.Until(() => server.Received.Count >= 3 * perThread), server.Received.Count + " frames");
        var serials = server.Received.Select(f => (int)f.Serial).ToList();
        int outOfOrder = 0;
        for (int i = 1; i < serials.Count; i++)
        {
            if (serials[i] != (serials[i - 1] + 1) % 256) outOfOrder++;
        }
        Assert.Equal(0, outOfOrder);
        Assert.All(serials, s => Assert.InRange(s, 0, 255));
    }
}
