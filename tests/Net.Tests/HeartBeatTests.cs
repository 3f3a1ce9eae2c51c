/*
 * Drives the heartbeat by calling its tick directly under a fake clock, which makes ping times,
 * heart death and the server clock offset exact numbers. Two tests start the real thread to check
 * how it is registered, stopped and replaced. HeartBeat and NetworkManager are reached through
 * static members, so the constructor installs the clock and a main connection before a test ticks.
 * The overlay tests at the end read the delay that HeartBeat publishes.
 */
using Client.Net;
using Client.Net.Protocol;
using Microsoft.Extensions.Time.Testing;
using Servers.Game;

namespace Net.Tests;

// Ticks are driven by hand with a fake clock; the thread itself is checked for its life only.
public class HeartBeatTests : NetTestBase
{
    /// <summary>
    /// Time stands still until a test advances it, so timestamps read twice in a row are equal and
    /// the offsets can be compared exactly.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 12, 27, 12, 0, 0, TimeSpan.Zero));
    private readonly Connection _connection;

    public HeartBeatTests()
    {
        HeartBeat.Clock = _clock;
        _connection = NetworkManager.Instance!.CreateConnection();
        // No socket is opened. The state is set by hand because heart death is declared on a link
        // that counts as connected, as the ServerClose test below shows.
        _connection.SocketState = new SocketState(ConnectState.Success, "up");
    }

    /// <summary>
    /// The tick runs before the clock moves, so tick 1 happens at 0 s and tick n at n - 1 seconds.
    /// </summary>
    private void Tick()
    {
        HeartBeat.UpdateHeartBeat();
        _clock.Advance(TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// Pings go out at 0, 5, 10, 15 and 20 s, which are ticks 1, 6, 11, 16 and 21. With no answer
    /// in between, the tick at 20 s also declares the link dead.
    /// </summary>
    [Fact]
    public void PingsAtTheFirstTickThenEveryFifthAndDiesAtTheTwentyFirst()
    {
        using var log = new LogCapture();
        var pingTicks = new List<int>();
        for (int tick = 1; tick <= 21; tick++)
        {
            // Comparing the log count before and after the tick ties a ping to the tick that sent
            // it.
            int before = log.Count("SendHeartBeatMessage");
            Tick();
            if (log.Count("SendHeartBeatMessage") > before) pingTicks.Add(tick);
            if (tick < 21) Assert.Equal(ConnectState.Success, _connection.SocketState.connectState);
        }
        Assert.Equal(new[] { 1, 6, 11, 16, 21 }, pingTicks);
        Assert.Equal(ConnectState.HeartDeath, _connection.SocketState.connectState);
        Assert.True(_connection.SocketStateQueue.TryPeek(out _));
        // The newest queued state carries the silent time in milliseconds: 20 one-second steps
        // give 20000. The counter itself is back at zero afterwards.
        Assert.Equal("20000", _connection.SocketStateQueue.Last().message);
        Assert.Equal(0, HeartBeat.receiveHeartIntervalTime);
    }

    [Fact]
    public void AnAnswerResetsTheDeathCountAndSetsTheOffset()
    {
        for (int i = 0; i < 15; i++) Tick();
        long now = HeartBeat.ClientTimestamp;
        // Sent 100 ms ago by our clock; the server's clock runs an hour ahead.
        HeartBeat.OnReceiveHeartBeat(ServerMessages.PingBack((ulong)(now - 100), (ulong)(now + 3_600_000)));
        Assert.Equal(0, HeartBeat.receiveHeartIntervalTime);
        // The ping was stamped 100 ms ago, so one way is taken as half of that, 50 ms. The
        // server's stamp is that old on arrival, which makes the offset 3,600,000 + 50.
        Assert.Equal(50, HeartBeat.fluctuationTime);
        Assert.Equal(3_600_050, HeartBeat.deltaTime);
        Assert.Equal(HeartBeat.ClientTimestamp + 3_600_050, HeartBeat.ServerTimestamp);
        // Together with the 15 ticks before the answer this makes 34, well past the limit of 21,
        // so the link survives only if the answer restarted the count.
        for (int i = 0; i < 19; i++) Tick();
        Assert.Equal(ConnectState.Success, _connection.SocketState.connectState);

        // Stamped with the current time, this answer has a round trip of zero. The offset is then
        // the plain difference, and it may be negative when the server's clock is behind.
        HeartBeat.OnReceiveHeartBeat(ServerMessages.PingBack((ulong)HeartBeat.ClientTimestamp, (ulong)(HeartBeat.ClientTimestamp - 5000)));
        Assert.Equal(-5000, HeartBeat.deltaTime);
        Assert.Equal(-5000, _connection.delayTime);

        // Stopping drops the offset, so the server time falls back to the client's own clock.
        HeartBeat.StopHeartBeat();
        Assert.Equal(0, HeartBeat.deltaTime);
        Assert.Equal(HeartBeat.ClientTimestamp, HeartBeat.ServerTimestamp);
    }

    [Fact]
    public void AZeroServerTimeSetsTheOffsetButIsNotAnswered()
    {
        using var log = new LogCapture();
        long now = HeartBeat.ClientTimestamp;
        HeartBeat.OnReceiveHeartBeat(ServerMessages.PingBack((ulong)now, 0));
        // The offset is compared as a 32-bit value: the cast keeps the low 32 bits of the
        // timestamp and the subtraction wraps, which unchecked allows.
        Assert.Equal(unchecked(0 - (int)now), HeartBeat.deltaTime);
        Assert.False(log.Has("SendHeartBeatBackMessage"));
        // The same answer with a server time other than zero is the counter-case: it does log the
        // message back.
        HeartBeat.OnReceiveHeartBeat(ServerMessages.PingBack((ulong)now, (ulong)now));
        Assert.True(log.Has("SendHeartBeatBackMessage CLIENT_MESSAGE_OPCODE_PING_BACK"));
    }

    [Fact]
    public void NoHeartDeathOnALinkThatAlreadyDied()
    {
        _connection.SocketState = new SocketState(ConnectState.ServerClose, "SERVER_CLOSE");
        // 25 ticks pass the limit of 21. The earlier ServerClose must stay, or the real reason for
        // the lost link would be overwritten.
        for (int i = 0; i < 25; i++) Tick();
        Assert.Equal(ConnectState.ServerClose, _connection.SocketState.connectState);
    }

    [Fact]
    public void StartTwiceMakesOneThreadAndAStoppedThreadLeavesANewOneAlone()
    {
        // With ten seconds between ticks the thread spends the test waiting, so the five-second
        // joins below succeed only if stopping wakes it.
        HeartBeat.TickIntervalMs = 10_000;
        using var log = new LogCapture();
        HeartBeat.StartHeartBeat();
        var first = HeartBeat.threadHandler;
        HeartBeat.StartHeartBeat();
        Assert.Same(first, HeartBeat.threadHandler);
        Assert.Equal(1, log.Count("启动心跳检测"));

        HeartBeat.StopHeartBeat();
        HeartBeat.StartHeartBeat();
        var second = HeartBeat.threadHandler;
        Assert.NotSame(first, second);
        // Stopping cuts the ten-second wait: the old thread ends at once and must not reset the new one.
        Assert.True(first!.Join(TimeSpan.FromSeconds(5)));
        Assert.Same(second, HeartBeat.threadHandler);
        Assert.False(HeartBeat.isStop);
        HeartBeat.StopHeartBeat();
        Assert.True(second!.Join(TimeSpan.FromSeconds(5)));
        // With no newer thread registered, the ending thread clears the handle itself.
        Assert.Null(HeartBeat.threadHandler);
    }

    [Fact]
    public void WithoutAMainConnectionTheFirstTickEndsTheThread()
    {
        // Discards the manager state that the constructor set up. The tick then finds no main
        // connection and throws, and the thread logs the exception and ends instead of bringing
        // down the process.
        NetworkManager.ResetForTests();
        HeartBeat.TickIntervalMs = 1;
        using var log = new LogCapture();
        HeartBeat.StartHeartBeat();
        // The thread logs its end before it unregisters itself.
        Assert.True(Wait.Until(() => HeartBeat.threadHandler == null && log.Has("UpdateHeartBeat Reset")));
        Assert.True(log.Has("UpdateHeartBeat Exception="));
        Assert.True(log.Has("UpdateHeartBeat Reset"));
        Assert.Null(HeartBeat.threadHandler);
    }

    [Fact]
    public void TheSerialWrapsAfter256Frames()
    {
        var nm = NetworkManager.Instance!;
        nm.PackageSerialNumber = 7;
        // The serial is one byte wide: 7 + 256 = 263, which wraps back to 7.
        for (int i = 0; i < 256; i++) _connection.SendMessage(100, null, 0);
        Assert.Equal(7, nm.PackageSerialNumber);
    }
}

public class ShowNetworkDelayTests : NetTestBase
{
    [Fact]
    public void ShowsTheRoundTripInColourOrNanWhenNotConnected()
    {
        // Build is called by hand so that the text exists before the first host step. At this
        // point there is no connection, which gives NAN in red.
        var overlay = new Engine.SceneObject("overlay").AddComponent<ShowNetworkDelay>();
        overlay.Build();
        Assert.Equal(("Network: NAN", Engine.Color.Red), (overlay.Text, overlay.TextColor));
        Assert.Equal((0, Host.Screen.Height / 2, 200, 100), overlay.LabelRect);

        var c = NetworkManager.Instance!.CreateConnection();
        c.SocketState = new SocketState(ConnectState.Success, "");
        HeartBeat.delayTimestamp = 150;
        // A host step is enough to refresh the text from the new delay; no explicit Build is
        // needed.
        Host.Step();
        Assert.Equal(("Network: 150", Engine.Color.Green), (overlay.Text, overlay.TextColor));
        // 150 is shown in green and 700 in red, so the colour changes somewhere between these two
        // values.
        HeartBeat.delayTimestamp = 700;
        overlay.Build();
        Assert.Equal(Engine.Color.Red, overlay.TextColor);
    }
}
