/*
 * Exercises the push channel from Start to reconnect against a local server with real sockets.
 * Start asks CometService.GetEndpoint for an address, connects and sends an auth frame; incoming
 * frames are then turned into events on the invoker. Timers for pings, silence and retries advance
 * by the dt given to each frame, so tests pass through many seconds quickly and exactly. Work on
 * the network takes real time, which is why waits on a condition and fixed numbers of frames are
 * mixed.
 */
using System.Text;
using Client.Backend;
using Servers.Backend;

namespace Backend.Tests;

public class PushChannelTests
{
    /// <summary>
    /// Both sides must agree before a test goes on: the client can be OPEN slightly before the
    /// server has counted the connection, and a push sent in that gap could be missed.
    /// </summary>
    private static WSCometServiceWrapper Open(Loop loop)
    {
        var channel = new WSCometServiceWrapper(loop.Invoker);
        channel.Start();
        loop.PumpUntil(() => channel.State == CometState.OPEN && loop.Server.OpenConnections == 1);
        return channel;
    }

    /// <summary>
    /// Reads one entry of the channel's debug output, the tests' view of its internal timers.
    /// </summary>
    private static string Info(WSCometServiceWrapper c, string key)
    {
        var d = new Dictionary<string, string>();
        c.DebugInfo(d);
        return d[key];
    }

    /// <summary>
    /// Runs an exact number of frames, for tests where one frame more or less changes the outcome.
    /// </summary>
    private static void Pump(Loop loop, int frames, float dt)
    {
        for (var i = 0; i < frames; i++) loop.Frame(dt);
    }

    [Fact]
    public async Task StartConnectsAndAuthenticates()
    {
        await using var loop = await Loop.StartAsync();
        var states = new List<CometState>();
        var channel = new WSCometServiceWrapper(loop.Invoker) { StateChanged = states.Add };
        Assert.Equal(CometState.CLOSED, channel.State);
        channel.Start();
        // Start changes the state at once, before any frame has run; OPEN comes only through
        // pumping.
        Assert.Equal(CometState.CONNECTING, channel.State);
        loop.PumpUntil(() => channel.State == CometState.OPEN);
        Assert.Equal([CometState.CONNECTING, CometState.OPEN], states);
        // The client may be OPEN before the server has read the auth frame, so its arrival needs a
        // wait of its own.
        Wait.Until(() => loop.Server.AuthFrameCount == 1);
        Assert.Equal("{\"token\":\"tok-1\",\"appid\":\"app1\",\"userid\":\"u1\"}", loop.Server.AuthFrames[0]);
        Assert.Equal(1, channel.ConnectCount);
        Assert.Equal(loop.Server.CometUrl, channel.LastUrl);
        Assert.Equal("CometService.GetEndpoint", loop.Server.Requests[0].CallName);
        Assert.Equal("{}", loop.Server.Requests[0].BodyText);
    }

    [Fact]
    public async Task EventsReachHandlersByNameOnTheMainThread()
    {
        await using var loop = await Loop.StartAsync();
        var channel = Open(loop);
        var main = Environment.CurrentManagedThreadId;
        var got = new List<string>();
        // A handler registered by type alone listens to the plain name HeartbeatEvent. The pbs.
        // name is a separate event, so each of the two heartbeats below reaches just one of these
        // handlers.
        loop.Invoker.On<HeartbeatEvent>(e => got.Add("record " + e.ServerTime + (Environment.CurrentManagedThreadId == main ? " main" : " other")));
        loop.Invoker.On<HeartbeatEvent>("pbs.HeartbeatEvent", e => got.Add("pbs record " + e.ServerTime));
        loop.Invoker.On("system_notice", (string t) => got.Add("notice " + t));
        loop.Invoker.On("OnChatEvent", (string t) => got.Add("chat " + t));
        // system_notice has no decoder, so a handler for object receives the raw text, after the
        // handler for text.
        loop.Invoker.On<object>("system_notice", o => got.Add("object " + o));

        await loop.Server.PushAsync("u1", "HeartbeatEvent", "{\"serverTime\":\"1700000000000\"}");
        await loop.Server.PushAsync("u1", "pbs.HeartbeatEvent", "{\"serverTime\":7}");
        await loop.Server.PushAsync("u1", "system_notice", "{\"title\":\"maintenance\"}");
        // Addressed to another user, so it must not add to the five expected entries.
        await loop.Server.PushAsync("someone else", "system_notice", "{\"title\":\"not for u1\"}");
        string? sent = null;
        // The chat event is not pushed by the test: sending this message makes the server push it
        // back. It also shows that a call given as raw JSON works beside the push channel.
        loop.Invoker.AsyncCall("ChattingService.SendChat", "{\"appid\":\"app1\",\"userid\":\"u1\",\"sid\":\"9007199254740993\",\"text\":\"hi\",\"parameters\":\"\"}", t => sent = t);
        loop.PumpUntil(() => got.Count == 5 && sent != null);
        Assert.Equal("record 1700000000000 main", got[0]);
        Assert.Equal("pbs record 7", got[1]);
        Assert.Equal("notice {\"title\":\"maintenance\"}", got[2]);
        Assert.Equal("object {\"title\":\"maintenance\"}", got[3]);
        Assert.StartsWith("chat {\"appid\":\"app1\",\"sid\":\"9007199254740993\",\"chatType\":2,", got[4]);
        Assert.Contains("\"text\":\"hi\"", got[4]);
        // The later pbs.HeartbeatEvent carried 7 and must not have moved the server time.
        Assert.Equal(1700000000000, channel.ServerTime);
    }

    public enum Frame { NotJson, NonZeroCode, EmptyEvent, EmptyText, NoData, BadRecord, Binary }

    /// <summary>
    /// Whatever arrives resets the silence timer, even when it cannot be used. Only the intact
    /// heartbeat reaches the handlers, and it does so although it is sent as a binary frame.
    /// </summary>
    [Theory]
    [InlineData(Frame.NotJson, false)]
    [InlineData(Frame.NonZeroCode, false)]
    [InlineData(Frame.EmptyEvent, false)]
    [InlineData(Frame.EmptyText, false)]
    [InlineData(Frame.NoData, false)]
    [InlineData(Frame.BadRecord, false)]
    [InlineData(Frame.Binary, true)]
    public async Task EveryFrameProvesTheLinkAliveAndOnlyValidOnesFire(Frame kind, bool fires)
    {
        await using var loop = await Loop.StartAsync();
        var channel = Open(loop);
        var fired = 0;
        loop.Invoker.On<object>("HeartbeatEvent", _ => fired++);
        // Listens under the empty name too, so that an event fired without a name would be
        // noticed.
        loop.Invoker.On<object>("", _ => fired++);
        // Twenty silent seconds make a reset visible while staying below the thirty at which the
        // channel gives up.
        Pump(loop, 20, 1f);
        Assert.Equal("20", Info(channel, "LastHeartbeat"));
        var before = channel.MessageCount;
        // The faulty frames are made from this valid one by a single replacement, so each is wrong
        // in one respect only.
        const string valid = "{\"code\":0,\"error\":\"\",\"data\":{\"event\":\"HeartbeatEvent\",\"data\":\"{\\\"serverTime\\\":\\\"1\\\"}\"}}";
        var task = kind switch
        {
            Frame.NotJson => loop.Server.SendRawAsync("not json"),
            Frame.NonZeroCode => loop.Server.SendRawAsync(valid.Replace("\"code\":0", "\"code\":3")),
            Frame.EmptyEvent => loop.Server.SendRawAsync(valid.Replace("\"event\":\"HeartbeatEvent\"", "\"event\":\"\"")),
            Frame.EmptyText => loop.Server.SendRawAsync(""),
            Frame.NoData => loop.Server.SendRawAsync("{\"code\":0,\"error\":\"\",\"data\":{\"event\":\"HeartbeatEvent\"}}"),
            Frame.BadRecord => loop.Server.SendRawAsync(valid.Replace("\\\"1\\\"", "\\\"x\\\"")),
            _ => loop.Server.SendRawAsync(Encoding.UTF8.GetBytes(valid), binary: true),
        };
        await task;
        Wait.Until(() => channel.MessageCount == before + 1);
        // These three kinds leave an exception behind, which is recorded instead of closing the
        // channel.
        if (kind is Frame.NotJson or Frame.NoData or Frame.BadRecord) Wait.Until(() => channel.LatestException != null);
        if (fires) loop.PumpUntil(() => fired == 1, dt: 1f);
        else loop.Frame(1f);
        // A valid heartbeat resets the timer once more when its handler runs.
        Assert.Equal(fires ? "0" : "1", Info(channel, "LastHeartbeat"));
        Assert.Equal(fires ? 1 : 0, fired);
        Assert.Equal(CometState.OPEN, channel.State);
    }

    [Fact]
    public async Task PingsEveryTenSecondsOfPumpingAsEmptyBinaryFramesOnlyWhileOpen()
    {
        await using var loop = await Loop.StartAsync();
        var channel = Open(loop);
        Pump(loop, 9, 1f);
        // A ping that is not sent cannot be waited for, so a short real pause gives a wrong one
        // time to arrive.
        Thread.Sleep(50);
        Assert.Equal(0, loop.Server.PingCount);
        // The tenth second completes the interval and triggers the ping; the next one needs ten
        // full seconds again.
        loop.Frame(1f);
        Wait.Until(() => loop.Server.PingCount == 1);
        Pump(loop, 9, 1f);
        Thread.Sleep(50);
        Assert.Equal(1, loop.Server.PingCount);
        loop.Frame(1f);
        Wait.Until(() => loop.Server.PingCount == 2);
        // Stop ends the timers but does not close the open socket: the state remains OPEN through
        // thirty more seconds without a ping.
        channel.Stop();
        Pump(loop, 30, 1f);
        Assert.Equal(2, loop.Server.PingCount);
        Assert.Equal(CometState.OPEN, channel.State);
    }

    [Fact]
    public async Task ASilentServerIsLeftAfterThirtySecondsPlusTheReconnectDelay()
    {
        await using var loop = await Loop.StartAsync();
        var channel = Open(loop);
        loop.Server.Silent = true;
        // Thirty silent seconds, then the connect timer counts from the frame that reached 30.
        Pump(loop, 31, 1f);
        Assert.Equal(CometState.OPEN, channel.State);
        loop.Frame(1f);
        Assert.Equal(CometState.CONNECTING, channel.State);
        loop.Server.Silent = false;
        loop.PumpUntil(() => channel.State == CometState.OPEN);
        Assert.Equal(2, channel.ConnectCount);
        Assert.Equal(2, loop.Server.ConnectionCount);
        // A reconnect asks for the endpoint again instead of reusing the last address.
        Assert.Equal(2, loop.Server.Requests.Count(r => r.CallName == "CometService.GetEndpoint"));
    }

    [Fact]
    public async Task AServerCloseReconnectsAboutOneSecondLaterAndDeliversNoEventTwice()
    {
        await using var loop = await Loop.StartAsync();
        var channel = Open(loop);
        var events = new List<string>();
        loop.Invoker.On("system_notice", (string t) => events.Add(t));
        await loop.Server.PushAsync("u1", "system_notice", "1");
        loop.PumpUntil(() => events.Count == 1);

        await loop.Server.CloseConnectionsAsync();
        // CLOSED has to be seen first, as the delay starts there: half a second is too early, and
        // the second half completes it.
        loop.PumpUntil(() => channel.State == CometState.CLOSED);
        loop.Frame(0.5f);
        Assert.Equal(CometState.CLOSED, channel.State);
        loop.Frame(0.5f);
        Assert.Equal(CometState.CONNECTING, channel.State);
        loop.PumpUntil(() => channel.State == CometState.OPEN && loop.Server.OpenConnections == 1);
        await loop.Server.PushAsync("u1", "system_notice", "2");
        loop.PumpUntil(() => events.Count == 2);
        // Frames with dt 0 deliver what has arrived without moving any timer, and the pause
        // between them lets a late duplicate show up.
        Pump(loop, 5, 0f);
        Thread.Sleep(50);
        Pump(loop, 5, 0f);
        Assert.Equal(["1", "2"], events);
        Assert.Equal(2, loop.Server.ConnectionCount);
    }

    [Fact]
    public async Task AServerRestartIsSurvived()
    {
        await using var loop = await Loop.StartAsync();
        var channel = Open(loop);
        var events = new List<string>();
        loop.Invoker.On("system_notice", (string t) => events.Add(t));
        await loop.Server.PushAsync("u1", "system_notice", "before");
        loop.PumpUntil(() => events.Count == 1);
        await loop.Server.StopListeningAsync();
        loop.PumpUntil(() => channel.State == CometState.CLOSED);
        // While the server is down the endpoint call fails and is retried every 3 s of pumping.
        loop.PumpUntil(() => loop.Invoker.LatestException != null || channel.LatestException != null, dt: 0.5f);
        await loop.Server.ResumeAsync();
        loop.PumpUntil(() => channel.State == CometState.OPEN && loop.Server.OpenConnections == 1, dt: 0.5f, timeoutMs: 20000);
        await loop.Server.PushAsync("u1", "system_notice", "after");
        loop.PumpUntil(() => events.Count == 2);
        Pump(loop, 5, 0f);
        Assert.Equal(["before", "after"], events);
        // The number of attempts depends on timing, so only a lower bound is checked.
        Assert.True(channel.ConnectCount >= 2);
    }

    [Fact]
    public async Task EndpointErrorClosesAndRetriesThreeSecondsLater()
    {
        await using var loop = await Loop.StartAsync();
        loop.Server.EndpointFault = (5, "x");
        var channel = new WSCometServiceWrapper(loop.Invoker);
        channel.Start();
        loop.PumpUntil(() => channel.State == CometState.CLOSED);
        // The reply's code and error text are put into one message that names the call.
        Assert.Equal("GetEndpoint: 5, x", channel.LatestException!.Message);
        // After a failed endpoint call the pause is three seconds, not the one second used after a
        // server close. Two frames are not enough, and the third retries.
        Pump(loop, 2, 1f);
        Assert.Equal(CometState.CLOSED, channel.State);
        // The fault has to be cleared before the third frame, because that frame already sends the
        // new request.
        loop.Server.EndpointFault = (0, "");
        loop.Frame(1f);
        Assert.Equal(CometState.CONNECTING, channel.State);
        loop.PumpUntil(() => channel.State == CometState.OPEN);
        Assert.Equal(2, loop.Server.Requests.Count(r => r.CallName == "CometService.GetEndpoint"));
    }

    [Fact]
    public async Task TheRenewalEventOfTheOwnConnectionReplacesTheToken()
    {
        await using var loop = await Loop.StartAsync();
        var channel = Open(loop);
        var renewals = 0;
        loop.Invoker.On<RenewTokenEvent>(_ => renewals++);
        await loop.Server.PushAsync("u1", "RenewTokenEvent", "{\"token\":\"tok-2\",\"serverTime\":\"1700000000500\"}");
        // The wait is on the handler, so the token is checked only after the event has been
        // processed.
        loop.PumpUntil(() => renewals == 1);
        Assert.Equal("tok-2", loop.Invoker.Token);
        Assert.Equal(1700000000500, channel.ServerTime);
        // A failed call yields null here and fails the comparison, so the check covers both that
        // the call works and that the server saw the new token.
        Assert.Equal("tok-2", new SnowflakeService(loop.Invoker).GetUUID().Code == 0 ? loop.Server.LastToken : null);
        await loop.Server.CloseConnectionsAsync();
        // The renewed token must also be used by the next connection, which the second auth frame
        // shows.
        loop.PumpUntil(() => loop.Server.AuthFrameCount == 2, dt: 0.5f);
        Assert.Equal("{\"token\":\"tok-2\",\"appid\":\"app1\",\"userid\":\"u1\"}", loop.Server.AuthFrames[1]);
    }

    [Fact]
    public async Task NoOtherFrameOrBusEventCanReplaceTheToken()
    {
        await using var loop = await Loop.StartAsync();
        Open(loop);
        var seen = 0;
        loop.Invoker.On<object>("pbs.RenewTokenEvent", _ => seen++);
        loop.Invoker.On<object>("RenewTokenEvent", _ => seen++);
        // Four ways that must not work: the prefixed event name, an empty token, and two events
        // fired locally on the bus without coming from the socket.
        await loop.Server.PushAsync("u1", "pbs.RenewTokenEvent", "{\"token\":\"evil\",\"serverTime\":\"1\"}");
        await loop.Server.PushAsync("u1", "RenewTokenEvent", "{\"token\":\"\",\"serverTime\":\"1\"}");
        loop.Invoker.FireObject("RenewTokenEvent", new RenewTokenEvent { Token = "evil2" }, "{}");
        loop.Invoker.Fire("RenewTokenEvent", new RenewTokenEvent { Token = "evil3" });
        // All four events have been seen by a handler at this point, so an unchanged token means
        // they were ignored and not merely late.
        loop.PumpUntil(() => seen == 4);
        Assert.Equal(Loop.Token, loop.Invoker.Token);
    }

    [Fact]
    public async Task AnEndpointReplyAfterStopLeavesNoSocket()
    {
        await using var loop = await Loop.StartAsync();
        // The delay leaves a gap in which the request is under way but unanswered, and Stop is
        // called inside it.
        loop.Server.FailNext(new BackendFault { Call = "CometService.GetEndpoint", Delay = TimeSpan.FromMilliseconds(200) });
        var channel = new WSCometServiceWrapper(loop.Invoker);
        channel.Start();
        Wait.Until(() => loop.Server.Requests.Count == 1);
        channel.Stop();
        // An empty proxy means that the call is finished. The ten seconds that follow exceed both
        // retry delays, so a forgotten timer would show up as a connection.
        loop.PumpUntil(() => loop.Proxy.Count == 0);
        Pump(loop, 10, 1f);
        Thread.Sleep(100);
        Assert.Equal(0, loop.Server.ConnectionCount);
        Assert.False(channel.Connected);
    }

    [Fact]
    public async Task StopThenStartResetsTimersAndAsksForANewEndpoint()
    {
        await using var loop = await Loop.StartAsync();
        var channel = Open(loop);
        Pump(loop, 5, 1f);
        channel.Stop();
        Assert.False(channel.Enabled);
        channel.Start();
        // Five seconds had been counted before Stop, so zero shows that Start clears both timers.
        Assert.Equal("0", Info(channel, "LastHeartbeat"));
        Assert.Equal("0", Info(channel, "SendHeartbeat"));
        loop.PumpUntil(() => channel.State == CometState.OPEN && channel.ConnectCount == 2);
        Assert.Equal(2, loop.Server.Requests.Count(r => r.CallName == "CometService.GetEndpoint"));
        var info = new Dictionary<string, string>();
        channel.DebugInfo(info);
        // The names and their order are both fixed by this comparison.
        Assert.Equal(["Type", "Connected", "URL", "Enabled", "State", "wsState", "wsConnected", "Frame", "ConnectNum", "OnOpen", "OnClose", "OnError", "OnMessage",
            "SendHeartbeat", "LastHeartbeat", "LastConnectTime", "DectedAliveTime", "ConnectTimeout", "SendHeartbeatTime", "LatestException"], info.Keys);
        // Debug output may be shown or logged, so the token must not appear in any value.
        Assert.DoesNotContain(info.Values, v => v.Contains(Loop.Token));
    }

    [Fact]
    public async Task ASlowConnectIsNotCutOffAfterThreeSeconds()
    {
        await using var loop = await Loop.StartAsync();
        loop.Server.FailNext(new BackendFault { Call = "CometService.GetEndpoint", Delay = TimeSpan.FromMilliseconds(400) });
        var channel = new WSCometServiceWrapper(loop.Invoker);
        channel.Start();
        Wait.Until(() => loop.Server.Requests.Count == 1);
        // Five seconds of frame time pass while the reply is still under way. The three-second
        // retry delay must not apply to an attempt in progress, or a second endpoint request would
        // be counted below.
        Pump(loop, 5, 1f);
        Assert.Equal(CometState.CONNECTING, channel.State);
        loop.PumpUntil(() => channel.State == CometState.OPEN);
        Assert.Equal(1, loop.Server.Requests.Count(r => r.CallName == "CometService.GetEndpoint"));
        Assert.Equal(1, channel.ConnectCount);
    }

    /// <summary>
    /// The cases are a ws URL to a remote host, here an address reserved for documentation, a URL
    /// with the wrong scheme and text that is no URL.
    /// </summary>
    [Theory]
    [InlineData("ws://192.0.2.1/comet", "refused")]
    [InlineData("http://127.0.0.1/comet", "not a websocket URL")]
    [InlineData("not a url", "invalid")]
    public async Task UnsafeOrBadEndpointsAreNotConnected(string endpoint, string error)
    {
        await using var loop = await Loop.StartAsync();
        loop.Server.EndpointOverride = endpoint;
        var channel = new WSCometServiceWrapper(loop.Invoker);
        channel.Start();
        loop.PumpUntil(() => channel.State == CometState.CLOSED);
        Assert.Contains(error, channel.LatestException!.Message);
        // The address is rejected before a connection is attempted, so the count stays at zero.
        Assert.Equal(0, channel.ConnectCount);
    }
}
