using Client.Backend;
using Servers.Backend;

namespace Backend.Tests;

public class PollingTests
{
    [Theory]
    [InlineData("HTTP/1.1 200 OK", 200)]
    [InlineData("HTTP/1.1 404 Not Found", 404)]
    [InlineData("HTTP/1.1 200", 200)]
    [InlineData("garbage", 500)]
    [InlineData("HTTP/1.1 abc Nope", 500)]
    [InlineData("", 500)]
    public void StatusLines(string line, int code) => Assert.Equal(code, PollingHttpInvoker.parseResponseCode(line));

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

    [Fact]
    public async Task TheFrameTimerTimesOut()
    {
        await using var loop = await Loop.StartAsync();
        loop.Server.FailNext(new BackendFault { Delay = TimeSpan.FromSeconds(3) });
        var inv = new PollingHttpInvoker(loop.Proxy) { URL = loop.Server.BaseUrl, Token = Loop.Token, TimeoutMS = 1000 };
        Response<GetUUIDReply>? reply = null;
        var handle = new SnowflakeService(inv).GetUUIDAsync(r => reply = r);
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
        Wait.Until(() => loop.Server.Requests.Count == 1);
        snow.GetUUIDAsync(r =>
        {
            fast = r;
            slowCall.Closer();
        });
        loop.PumpUntil(() => fast != null);
        for (var i = 0; i < 3; i++) loop.Proxy.Update(0.1f);
        Assert.Equal(0, fast!.Code);
        Assert.Null(slow);
        Assert.Equal(0, loop.Proxy.Count);
    }
}
