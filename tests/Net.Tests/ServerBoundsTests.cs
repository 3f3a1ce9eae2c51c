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
        NetSettings.ScrambleKey = 0x33;
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        HeartBeat.Clock = clock;
        HeartBeat.TickIntervalMs = 20;
        using var log = new LogCapture();
        var overlay = new SceneObject("overlay").AddComponent<ShowNetworkDelay>();
        var c = NetworkManager.Instance!.CreateConnection();
        var states = new ConcurrentQueue<string>();
        c.Connect("127.0.0.1", server.Port, 5, m => states.Enqueue("Success"), null, null, null, m => states.Enqueue("HeartDeath"), null);
        Assert.True(Wait.Pump(c, () => states.Count == 1));

        Assert.True(Wait.Until(() => serverLog.Any(l => l.Contains("frame not decodable", StringComparison.Ordinal))));
        Assert.Contains(serverLog, l => l.Contains("the client's scramble key differs from this server's", StringComparison.Ordinal));
        Assert.False(HeartBeat.IsUnanswered);

        clock.Advance(TimeSpan.FromSeconds(8));
        Assert.True(Wait.Until(() => HeartBeat.IsUnanswered));
        Assert.True(Wait.Until(() => log.Has("no answer to pings for 8000 ms")));
        overlay.Build();
        Assert.Equal(("Network: no answer", Color.Red), (overlay.Text, overlay.TextColor));
        Assert.Equal(ConnectState.Success, c.SocketState.connectState);

        clock.Advance(TimeSpan.FromSeconds(13));
        Assert.True(Wait.Pump(c, () => states.Count == 2));
        Assert.Equal(new[] { "Success", "HeartDeath" }, states);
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
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long baseline = GC.GetTotalMemory(true);

        var sockets = new List<TcpClient>();
        // More idle connections than the server keeps: those past the limit are closed at once.
        for (int i = 0; i < 60; i++) sockets.Add(new TcpClient("127.0.0.1", server.Port));
        Assert.True(Wait.Until(() => server.SessionCount > 0 && lines.Any(l => l.Contains("connect refused", StringComparison.Ordinal))));
        for (int i = 0; i < 40; i++) sockets[i].Dispose();
        Assert.True(Wait.Until(() => server.SessionCount <= 20));

        // Two clients send valid moves as fast as they can, one sends frames scrambled with another key; none reads.
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(1.5);
        var floods = Enumerable.Range(0, 3).Select(i => new Thread(() => Flood(server.Port, i < 2 ? NetSettings.DefaultScrambleKey : (byte)0x33, end))).ToList();
        floods.ForEach(t => t.Start());
        long peak = 0;
        while (floods.Any(t => t.IsAlive))
        {
            Thread.Sleep(250);
            peak = Math.Max(peak, GC.GetTotalMemory(true) - baseline);
        }
        int undecodable = lines.Count(l => l.Contains("frame not decodable", StringComparison.Ordinal));
        string figures = $"peak live memory +{peak / 1e6:F1} MB, {server.Received.Count} frames kept, {undecodable} lines of undecodable frames, " +
                         $"{server.SessionCount} sessions";
        output.WriteLine(figures);
        Assert.True(peak < 32_000_000, figures);
        Assert.InRange(server.Received.Count, 1, server.HistoryLimit);
        Assert.InRange(server.Problems.Count, 1, server.HistoryLimit);
        // Logged at the 1st, 10th, 100th... undecodable frame.
        Assert.InRange(undecodable, 1, 8);
        Assert.True(server.SessionCount <= server.MaxSessions, figures);
        sockets.ForEach(s => s.Dispose());
    }

    private static void Flood(int port, byte key, DateTime end)
    {
        using var client = new TcpClient("127.0.0.1", port);
        var move = new Client.Net.Protocol.CS_CLIENT_MOVE { MyPostion = new Client.Net.Protocol.Position { ProxyID = 35, DestX = 1 }, SceneID = 1 };
        var payload = Client.Net.Protocol.ProtoBufSerializer.SerializeToBytes(move);
        using var batch = new MemoryStream();
        for (int i = 0; i < 200; i++)
        {
            var frame = Frames.Build(4, payload, 0, (byte)i);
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
