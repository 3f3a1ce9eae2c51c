/*
 * Checks how calls behave on the wire and when they go wrong, on the callback path that a pump
 * drives and on the blocking path. Most tests start a Loop, script the server's next answer with
 * FailNext, make calls and pump until the callbacks have run. The two paths report the same
 * failure with different codes and texts, so each has its own table. A scripted fault goes to the
 * next request that arrives, so tests mixing slow and normal replies first wait until the server
 * has logged the slow one. The rest covers identity, tokens, closing, threads, timeouts and
 * text-level calls.
 */
using Client.Backend;
using Servers.Backend;

namespace Backend.Tests;

public class TransportTests
{
    /// <summary>
    /// Failures shared by both tables. ServiceCode is the one where the service itself answers with
    /// an error code.
    /// </summary>
    public enum Case { NotFound, Unauthorized, ServerError, Html, Empty, Null, Timeout, Refused, ServiceCode }

    /// <summary>
    /// Scripts the server's next answer. Refused has no branch because it is no answer at all: the
    /// tests stop the listener themselves.
    /// </summary>
    private static void Arrange(Loop loop, Case c)
    {
        var s = loop.Server;
        switch (c)
        {
            case Case.NotFound: s.FailNext(new BackendFault { Status = 404 }); break;
            // The status and the body carry different codes, which shows which one a path trusts:
            // the callback path reports 401, the blocking path 1001.
            case Case.Unauthorized: s.FailNext(new BackendFault { Status = 401, Body = "{\"error\":\"x\",\"code\":1001}" }); break;
            case Case.ServerError: s.FailNext(new BackendFault { Status = 500, Body = "oops" }); break;
            case Case.Html: s.FailNext(new BackendFault { Body = "<html>hi</html>" }); break;
            case Case.Empty: s.FailNext(new BackendFault { Body = "" }); break;
            case Case.Null: s.FailNext(new BackendFault { Body = "null" }); break;
            // Four seconds outlast both limits the tests set, 1500 ms and 500 ms.
            case Case.Timeout: s.FailNext(new BackendFault { Delay = TimeSpan.FromSeconds(4) }); break;
            case Case.ServiceCode: s.FailNext(new BackendFault { Code = 14001, Error = "key not found" }); break;
        }
    }

    /// <summary>
    /// On this path an HTTP error takes its code from the status and its text from the status line,
    /// whatever the body says. A body that cannot be decoded gives 500, and a timeout or a refused
    /// connection gives 504.
    /// </summary>
    [Theory]
    [InlineData(Case.NotFound, 404, "HTTP/1.1 404 Not Found")]
    [InlineData(Case.Unauthorized, 401, "HTTP/1.1 401 Unauthorized")]
    [InlineData(Case.ServerError, 500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(Case.Html, 500, "json decode failed.")]
    [InlineData(Case.Empty, 500, "json decode failed.")]
    [InlineData(Case.Null, 500, "json decode failed.")]
    [InlineData(Case.Timeout, 504, "Request timeout")]
    [InlineData(Case.Refused, 504, "Cannot connect to destination host")]
    [InlineData(Case.ServiceCode, 14001, "key not found")]
    public async Task WebRequestPathFailures(Case c, int code, string error)
    {
        await using var loop = await Loop.StartAsync();
        Arrange(loop, c);
        if (c == Case.Refused) await loop.Server.StopListeningAsync();
        // Only the delayed reply meets the short limit: a slow first answer of a busy machine must not.
        if (c == Case.Timeout) loop.Invoker.TimeoutMS = 1500;
        Response<GetUUIDReply>? reply = null;
        new SnowflakeService(loop.Invoker).GetUUIDAsync(r => reply = r);
        loop.PumpUntil(() => reply != null);
        Assert.Equal(code, reply!.Code);
        Assert.Equal(error, reply.Error);
        // A failed reply has no raw data, and reading Data throws instead of returning null, so
        // callers have to look at Code first.
        Assert.Null(reply.RawData);
        Assert.Throws<ServiceException>(() => reply.Data);
    }

    /// <summary>
    /// The blocking path reads the error body: a JSON code replaces the status (401 becomes 1001),
    /// while plain text such as "oops" becomes the message. Timeouts and refused connections give
    /// 500 here, not 504.
    /// </summary>
    [Theory]
    [InlineData(Case.NotFound, 404, " (json-resp: )")]
    [InlineData(Case.Unauthorized, 1001, "x (json-resp: )")]
    [InlineData(Case.ServerError, 500, "oops (json-resp: )")]
    [InlineData(Case.Html, 500, " (json-resp: <html>hi</html>)")]
    [InlineData(Case.Empty, 500, "empty response")]
    [InlineData(Case.Null, 500, "empty response")]
    [InlineData(Case.Timeout, 500, " (json-resp: )")]
    [InlineData(Case.Refused, 500, " (json-resp: )")]
    [InlineData(Case.ServiceCode, 14001, "key not found")]
    public async Task BlockingPathFailures(Case c, int code, string errorEnd)
    {
        await using var loop = await Loop.StartAsync();
        Arrange(loop, c);
        if (c == Case.Refused) await loop.Server.StopListeningAsync();
        if (c == Case.Timeout) loop.Invoker.TimeoutMS = 500;
        var reply = new SnowflakeService(loop.Invoker).GetUUID();
        Assert.Equal(code, reply.Code);
        // Only the end is compared, because an exception's own wording may come before it.
        Assert.EndsWith(errorEnd, reply.Error);
        // For these three the expected ending would match even if no message stood before it, so
        // the length is checked too.
        if (c is Case.Html or Case.Timeout or Case.Refused) Assert.True(reply.Error!.Length > errorEnd.Length, "the failure's own message comes first");
        Assert.Null(reply.RawData);
    }

    [Fact]
    public async Task A_stopped_server_refuses_and_listens_again_on_its_own_port()
    {
        await using var loop = await Loop.StartAsync();
        int port = loop.Server.Port;
        await loop.Server.StopListeningAsync();
        // Held while down: refused like a closed port, and never handed to a connection as its local port.
        Assert.Equal(500, new SnowflakeService(loop.Invoker).GetUUID().Code);
        // Clients keep the same URL, so the server has to come back on the port it had.
        await loop.Server.ResumeAsync();
        Assert.Equal(port, loop.Server.Port);
        Assert.Equal(0, new SnowflakeService(loop.Invoker).GetUUID().Code);
    }

    /// <summary>
    /// With no code in the JSON body the HTTP status stands, and the body text itself becomes the
    /// message.
    /// </summary>
    [Fact]
    public async Task ErrorBodyWithoutACodeKeepsTheStatus()
    {
        await using var loop = await Loop.StartAsync();
        loop.Server.FailNext(new BackendFault { Status = 503, Body = "{}" });
        var reply = new SnowflakeService(loop.Invoker).GetUUID();
        Assert.Equal(503, reply.Code);
        Assert.Equal("{} (json-resp: )", reply.Error);
    }

    [Fact]
    public async Task HeadersAndBodiesPerPath()
    {
        await using var loop = await Loop.StartAsync();
        var comet = new CometService(loop.Invoker);
        Response<JoinChannelsReply>? reply = null;
        comet.JoinChannelsAsync(["频道<&>"], 0, r => reply = r);
        loop.PumpUntil(() => reply != null);
        Assert.Equal(0, reply!.Code);
        var blocking = comet.JoinChannels(["频道<&>"], 0);
        Assert.Equal(0, blocking.Code);
        var requests = loop.Server.Requests;
        Assert.Equal("CometService.JoinChannels", requests[0].CallName);
        Assert.Equal("application/json", requests[0].ContentType);
        Assert.Equal("Bearer tok-1", requests[0].Authorization);
        Assert.Equal("{\"appid\":\"app1\",\"userid\":\"u1\",\"channels\":[\"频道<&>\"],\"perChannelNum\":0}", requests[0].BodyText);
        Assert.Null(requests[1].ContentType);
        Assert.Equal("Bearer tok-1", requests[1].Authorization);
        Assert.Equal("{\"appid\":\"app1\",\"userid\":\"u1\",\"channels\":[\"\\u9891\\u9053<&>\"]}", requests[1].BodyText);
    }

    /// <summary>
    /// Identity is read when a call is made, not when the service object is built: UserId changes
    /// after the services exist, and the bodies carry u9.
    /// </summary>
    [Fact]
    public async Task FormsTakeIdentityWhenCalled()
    {
        await using var loop = await Loop.StartAsync("/api/");
        var comet = new CometService(loop.Invoker);
        var snow = new SnowflakeService(loop.Invoker);
        var auth = new NSAuthService(loop.Invoker);
        var replies = 0;
        loop.Invoker.UserId = "u9";
        comet.GetChannelsAsync(_ => replies++);
        comet.StatChannelsAsync(["c"], _ => replies++);
        comet.StatChannelsAsync("other", ["c"], _ => replies++);
        comet.GetEndpointAsync(_ => replies++);
        snow.GetUUIDAsync(_ => replies++);
        auth.VerifyTokenAsync("tok-2", _ => replies++);
        // A ready-made argument object is sent as it stands: its own appid is kept and the unset
        // channels go out as null.
        comet.InsetChannelAsync(new InsetChannelArgs { Appid = "mine", Users = ["x"] }, _ => replies++);
        loop.PumpUntil(() => replies == 7);
        Assert.Equal(0, comet.GetChannels().Code);
        Assert.Equal(0, comet.LeaveChannels("a", "b", ["c"]).Code);
        // Grouped by name and body since the arrival order is open. GetChannelsAsync and
        // GetChannels send identical bodies, and without the grouping ToDictionary would throw on
        // the repeated key.
        var bodies = loop.Server.Requests.GroupBy(r => r.CallName + "#" + r.BodyText).ToDictionary(g => g.Key, g => g.First());
        Assert.Contains("CometService.GetChannels#{\"appid\":\"app1\",\"userid\":\"u9\"}", bodies.Keys);
        Assert.Contains("CometService.StatChannels#{\"appid\":\"app1\",\"channels\":[\"c\"]}", bodies.Keys);
        Assert.Contains("CometService.StatChannels#{\"appid\":\"other\",\"channels\":[\"c\"]}", bodies.Keys);
        Assert.Contains("CometService.GetEndpoint#{}", bodies.Keys);
        Assert.Contains("SnowflakeService.GetUUID#{}", bodies.Keys);
        Assert.Contains("CometService.InsetChannel#{\"appid\":\"mine\",\"channels\":null,\"users\":[\"x\"],\"interrupted\":false}", bodies.Keys);
        var verify = bodies["NSAuthService.VerifyToken#{\"token\":\"tok-2\"}"];
        Assert.Equal("Bearer tok-1", verify.Authorization);
        Assert.Contains("CometService.LeaveChannels#{\"appid\":\"a\",\"userid\":\"b\",\"channels\":[\"c\"]}", bodies.Keys);
    }

    /// <summary>
    /// 2^53 is 9007199254740992. Read as a double, the first id would be rounded to that value and
    /// lose its last digit.
    /// </summary>
    [Fact]
    public async Task UniqueIdsAboveTwoToThe53KeepEveryDigit()
    {
        await using var loop = await Loop.StartAsync();
        var a = new SnowflakeService(loop.Invoker).GetUUID().Data.Id;
        Response<GetUUIDReply>? b = null;
        new SnowflakeService(loop.Invoker).GetUUIDAsync(r => b = r);
        loop.PumpUntil(() => b != null);
        Assert.Equal(9007199254740993, a);
        Assert.Equal(9007199254740994, b!.Data.Id);
    }

    [Fact]
    public async Task EachRequestCarriesTheTokenAsItWasWhenBuilt()
    {
        await using var loop = await Loop.StartAsync();
        var done = 0;
        new SnowflakeService(loop.Invoker).GetUUIDAsync(_ => done++);
        // Changed while the first request has not been pumped yet, so a token read late would put
        // tok-2 on both.
        loop.Invoker.Token = "tok-2";
        new SnowflakeService(loop.Invoker).GetUUIDAsync(_ => done++);
        loop.PumpUntil(() => done == 2);
        Assert.Equal(["Bearer tok-1", "Bearer tok-2"], loop.Server.Requests.Select(r => r.Authorization!).Order());
    }

    [Fact]
    public async Task CloserBeforeCompletionMeansNoCallback()
    {
        await using var loop = await Loop.StartAsync();
        loop.Server.FailNext(new BackendFault { Delay = TimeSpan.FromMilliseconds(300) });
        var called = 0;
        var handle = new SnowflakeService(loop.Invoker).GetUUIDAsync(_ => called++);
        // Makes sure the closed request is the one that takes the delay; otherwise the second call
        // might get it.
        Wait.Until(() => loop.Server.Requests.Count == 1);
        handle.Closer();
        var other = 0;
        new SnowflakeService(loop.Invoker).GetUUIDAsync(_ => other++);
        loop.PumpUntil(() => other == 1);
        // Sleeps past the 300 ms delay and then runs some frames, so a late reply would have had
        // its chance to call back.
        Thread.Sleep(400);
        for (var i = 0; i < 5; i++) loop.Frame();
        Assert.Equal(0, called);
        Assert.Equal(0, loop.Proxy.Count);
    }

    /// <summary>
    /// A callback may call Update while Update is already running. The slow request keeps an
    /// unfinished job in the proxy meanwhile.
    /// </summary>
    [Fact]
    public async Task AReplyCallbackThatPumpsTheHostAgainBreaksNothing()
    {
        await using var loop = await Loop.StartAsync();
        loop.Server.FailNext(new BackendFault { Delay = TimeSpan.FromSeconds(5) });
        var snow = new SnowflakeService(loop.Invoker);
        var slow = snow.GetUUIDAsync(_ => { });
        Wait.Until(() => loop.Server.Requests.Count == 1);
        var codes = new List<int>();
        var calls = new[]
        {
            snow.GetUUIDAsync(r => { codes.Add(r.Code); loop.Proxy.Update(); }),
            snow.GetUUIDAsync(r => { codes.Add(r.Code); loop.Proxy.Update(); }),
        };
        // Waits without pumping, so both replies are ready when the single Update below begins and
        // the nested Update meets a finished job.
        Wait.Until(() => calls.All(c => ((DefaultProxy.Job)c.Request!).RequestObject.IsDone));
        loop.Proxy.Update();
        // Two entries mean that neither callback was skipped or run twice.
        Assert.Equal([0, 0], codes);
        slow.Closer();
    }

    [Fact]
    public async Task RepliesRunOnThePumpingThreadAndOneThrowingCallbackStopsNoOther()
    {
        await using var loop = await Loop.StartAsync();
        // Read after the await, which may resume on another thread. No await follows, so the pump
        // below runs on this same thread.
        var pumpThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var snow = new SnowflakeService(loop.Invoker);
        snow.GetUUIDAsync(_ => throw new InvalidOperationException("script error"));
        for (var i = 0; i < 5; i++) snow.GetUUIDAsync(_ => threads.Add(Environment.CurrentManagedThreadId));
        Wait.Until(() => loop.Server.Requests.Count == 6);
        // Gives the replies time to come in, so the throwing callback is likely to share a pump
        // with the others.
        Thread.Sleep(100);
        loop.PumpUntil(() => threads.Count == 5);
        Assert.All(threads, t => Assert.Equal(pumpThread, t));
    }

    /// <summary>
    /// Plain http to a host that is not local ends in code 500 on both paths, as a normal reply and
    /// not as an exception.
    /// </summary>
    [Fact]
    public async Task PlainHttpToARemoteHostIsRefused()
    {
        var inv = new ProxyHttpInvoker(new DefaultProxy()) { URL = "http://192.0.2.1/api", Token = "t" };
        var reply = new SnowflakeService(inv).GetUUID();
        Assert.Equal(500, reply.Code);
        Assert.Contains("refused", reply.Error);
        Response<GetUUIDReply>? async = null;
        new SnowflakeService(inv).GetUUIDAsync(r => async = r);
        // There is no Loop here, so the proxy is pumped by hand.
        Wait.Until(() => { inv.HttpProxy!.Update(); return async != null; });
        Assert.Equal(500, async!.Code);
        await Task.CompletedTask;
    }

    /// <summary>
    /// Milliseconds become whole seconds, rounded down (1500 gives 1), but 500 gives 1 and not the
    /// 0 that an explicit 0 gives.
    /// </summary>
    [Fact]
    public void ShortTimeoutsDoNotBecomeNone()
    {
        var inv = new WebRequestInvoker(new DefaultProxy());
        Assert.Equal(30, inv.TimeoutSeconds());
        inv.TimeoutMS = 1500;
        Assert.Equal(1, inv.TimeoutSeconds());
        inv.TimeoutMS = 500;
        Assert.Equal(1, inv.TimeoutSeconds());
        inv.TimeoutMS = 0;
        Assert.Equal(0, inv.TimeoutSeconds());
    }

    /// <summary>
    /// A success hands over the server's text unchanged. A failure is wrapped in the same code,
    /// error and data shape, so a caller can parse both alike.
    /// </summary>
    [Fact]
    public async Task TextLevelCallsHandOverTextOrAnErrorEnvelope()
    {
        await using var loop = await Loop.StartAsync();
        string? ok = null, failed = null;
        loop.Invoker.AsyncCall("SnowflakeService.GetUUID", "{}", t => ok = t);
        loop.PumpUntil(() => ok != null);
        Assert.Equal("{\"code\":0,\"error\":\"\",\"data\":{\"id\":\"9007199254740993\"}}", ok);
        loop.Server.FailNext(new BackendFault { Status = 404 });
        loop.Invoker.AsyncCall("SnowflakeService.GetUUID", "{}", t => failed = t);
        loop.PumpUntil(() => failed != null);
        Assert.Equal("{\"code\":404,\"error\":\"HTTP/1.1 404 Not Found\",\"data\":null}", failed);
    }

    [Fact]
    public async Task SystemClientAsyncPathQueuesItsReply()
    {
        await using var loop = await Loop.StartAsync();
        var inv = new DefaultHttpServiceInvoker { URL = loop.Server.BaseUrl, Token = Loop.Token };
        Response<GetUUIDReply>? reply = null;
        inv.CallAsync<GetUUIDReply>("SnowflakeService.GetUUID", new GetUUIDArgs(), r => reply = r);
        // Pending falls to 0 once the exchange is over, although the callback has not run yet.
        Wait.Until(() => inv.Pending == 0 && loop.Server.Requests.Count == 1);
        // Leaves time for a callback that did not wait for Update to show itself.
        Thread.Sleep(50);
        Assert.Null(reply);
        // Update is what delivers the queued reply, on the thread that calls it.
        Wait.Until(() => { inv.Update(0); return reply != null; });
        Assert.Equal(9007199254740993, reply!.Data.Id);
        Assert.Null(loop.Server.Requests[0].ContentType);
    }
}
