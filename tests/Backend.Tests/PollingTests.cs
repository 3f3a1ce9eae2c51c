/*
 * Covers PollingHttpInvoker, whose requests make progress only when the proxy's Update is called,
 * once per frame. A call is started through SnowflakeService, the loop is pumped until the
 * callback has set a local variable, and the reply is then checked. Transport failures,
 * undecodable bodies and timeouts all reach the callback as a reply with a code and error text,
 * not as an exception.
 */
using Client.Backend;
using Servers.Backend;

namespace Backend.Tests;

public class PollingTests
{
    /// <summary>
    /// The code is the second word of the status line and the reason may be missing. Anything
    /// without a number there counts as 500.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK", 200)]
    [InlineData("HTTP/1.1 404 Not Found", 404)]
    [InlineData("HTTP/1.1 200", 200)]
    [InlineData("garbage", 500)]
    [InlineData("HTTP/1.1 abc Nope", 500)]
    [InlineData("", 500)]
    public void StatusLines(string line, int code) => Assert.Equal(code, PollingHttpInvoker.parseResponseCode(line));

    /// <summary>
    /// Status 0 means that no fault is injected and the server answers normally. An HTTP failure
    /// keeps its own code with the status line as error, while a 200 whose body is empty, not JSON
    /// or the word null becomes 500.
    /// </summary>
    [Theory]
    [InlineData(0, null, 0, "")]
    [InlineData(404, null, 404, "HTTP/1.1 404 Not Found")]
    [InlineData(200, "", 500, "empty response")]
    [InlineData(200, "<html/>", 500, "json decode failed.")]
    [InlineData(200, "null", 500, "json decode failed.")]
    public async Task Outcomes(int status, string? body, int code, string error)
    {
        await using var loop = await Loop.StartAsync();
        if (status != 0) loop.Server.FailNext(new BackendFault { Status = status, Body = body });
        var inv = new PollingHttpInvoker(loop.Proxy) { URL = loop.Server.BaseUrl, Token = Loop.Token };
        Response<GetUUIDReply>? reply = null;
        new SnowflakeService(inv).GetUUIDAsync(r => reply = r);
        loop.PumpUntil(() => reply != null);
        Assert.Equal(code, reply!.Code);
        Assert.Equal(error, reply.Error ?? "");
        Assert.Equal("application/json", loop.Server.Requests[0].ContentType);
        Assert.Equal("{}", loop.Server.Requests[0].BodyText);
    }

    /// <summary>
    /// Gathers all three log levels in one queue that tolerates writes from several threads.
    /// </summary>
    private sealed class Lines : Client.Core.ICoreConsole
    {
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> All = new();
        public void Log(string iText) => All.Enqueue(iText);
        public void LogWarning(string iText) => All.Enqueue(iText);
        public void LogError(string iText) => All.Enqueue(iText);
    }

    [Fact]
    public async Task AReplyThatDoesNotDecodeIsLoggedWithoutItsText()
    {
        var lines = new Lines();
        // Console and log level are static and so shared by the whole process, which is why the
        // finally block has to put them back even when an assertion fails.
        Client.Core.CorePlatform.Console = lines;
        Client.Core.Loger.SetInfo(Client.Core.LogLevel.All, false, 2, false);
        try
        {
            await using var loop = await Loop.StartAsync();
            // The closing braces are missing, so decoding fails while the token is already in the
            // body. The log may describe the body's shape but not quote it.
            loop.Server.FailNext(new BackendFault { Status = 200, Body = "{\"code\":0,\"data\":{\"token\":\"secret-7f3a\"" });
            var inv = new PollingHttpInvoker(loop.Proxy) { URL = loop.Server.BaseUrl, Token = Loop.Token };
            Response<GetUUIDReply>? reply = null;
            new SnowflakeService(inv).GetUUIDAsync(r => reply = r);
            loop.PumpUntil(() => reply != null);
            Assert.Equal(500, reply!.Code);
            var logged = Assert.Single(lines.All, l => l.Contains("json decode failed", StringComparison.Ordinal));
            Assert.DoesNotContain("secret-7f3a", logged, StringComparison.Ordinal);
            Assert.Contains("JSON-like", logged, StringComparison.Ordinal);
        }
        finally
        {
            Client.Core.Loger.SetInfo(Client.Core.LogLevel.Off, false, 2, false);
            Client.Core.CorePlatform.Console = null!;
        }
    }

    /// <summary>
    /// The timeout counts the seconds passed to Update, not the clock: 0.6 s stays under the limit
    /// of 1000 ms, and 1.2 s is over it, although the server's delay is still running.
    /// </summary>
    [Fact]
    public async Task TheFrameTimerTimesOut()
    {
        await using var loop = await Loop.StartAsync();
        loop.Server.FailNext(new BackendFault { Delay = TimeSpan.FromSeconds(3) });
        var inv = new PollingHttpInvoker(loop.Proxy) { URL = loop.Server.BaseUrl, Token = Loop.Token, TimeoutMS = 1000 };
        Response<GetUUIDReply>? reply = null;
        var handle = new SnowflakeService(inv).GetUUIDAsync(r => reply = r);
        // Waits without pumping, so no frame time is used up before the two measured steps.
        Wait.Until(() => loop.Server.Requests.Count == 1);
        loop.Proxy.Update(0.6f);
        Assert.Null(reply);
        loop.Proxy.Update(0.6f);
        Assert.Equal(504, reply!.Code);
        Assert.Equal("request timeout", reply.Error);
        Assert.NotNull(handle.Request);
    }
    [Fact]
    public async Task AReplyCallbackMayCancelAnotherPolledCall()
    {
        await using var loop = await Loop.StartAsync();
        loop.Server.FailNext(new BackendFault { Delay = TimeSpan.FromSeconds(5) });
        var inv = new PollingHttpInvoker(loop.Proxy) { URL = loop.Server.BaseUrl, Token = Loop.Token };
        var snow = new SnowflakeService(inv);
        Response<GetUUIDReply>? slow = null, fast = null;
        var slowCall = snow.GetUUIDAsync(r => slow = r);
        // The delayed fault must be taken by the first call before the second is sent, or the fast
        // call could be the one held up.
        Wait.Until(() => loop.Server.Requests.Count == 1);
        snow.GetUUIDAsync(r =>
        {
            fast = r;
            // The cancel happens inside Update, while the proxy is working through its calls, so
            // removing another call at that point must not disturb it.
            slowCall.Closer();
        });
        loop.PumpUntil(() => fast != null);
        // Further frames give a cancelled call the chance to report by mistake; the empty proxy
        // then shows that both calls are gone.
        for (var i = 0; i < 3; i++) loop.Proxy.Update(0.1f);
        Assert.Equal(0, fast!.Code);
        Assert.Null(slow);
        Assert.Equal(0, loop.Proxy.Count);
    }
}
