using System.Net;
using System.Text;
using Client.Backend;
using Servers.Backend;

namespace Backend.Tests;

public class ServerTests
{
    private static readonly HttpClient Http = new();

    [Theory]
    [InlineData("POST", "/api/SnowflakeService.GetUUID", "Bearer tok-1", HttpStatusCode.OK)]
    [InlineData("GET", "/api/SnowflakeService.GetUUID", "Bearer tok-1", HttpStatusCode.MethodNotAllowed)]
    [InlineData("POST", "/api/NotAService", "Bearer tok-1", HttpStatusCode.NotFound)]
    [InlineData("POST", "/api/Snowflake.GetUUID", "Bearer tok-1", HttpStatusCode.NotFound)]
    [InlineData("POST", "/other/SnowflakeService.GetUUID", "Bearer tok-1", HttpStatusCode.NotFound)]
    [InlineData("POST", "/api/SnowflakeService.GetUUID", "bearer tok-1", HttpStatusCode.Unauthorized)]
    [InlineData("POST", "/api/SnowflakeService.GetUUID", "Bearer  tok-1", HttpStatusCode.Unauthorized)]
    [InlineData("POST", "/api/SnowflakeService.GetUUID", "Bearer TOK-1", HttpStatusCode.Unauthorized)]
    [InlineData("POST", "/api/SnowflakeService.GetUUID", null, HttpStatusCode.Unauthorized)]
    public async Task RoutesAndBearerCheck(string method, string path, string? auth, HttpStatusCode status)
    {
        await using var loop = await Loop.StartAsync();
        using var request = new HttpRequestMessage(new HttpMethod(method), "http://127.0.0.1:" + loop.Server.Port + path);
        if (method == "POST") request.Content = new ByteArrayContent("{}"u8.ToArray());
        if (auth != null) request.Headers.TryAddWithoutValidation("Authorization", auth);
        using var response = await Http.SendAsync(request);
        Assert.Equal(status, response.StatusCode);
        if (status == HttpStatusCode.Unauthorized)
            Assert.Equal("{\"error\":\"bad token\",\"code\":1001}", await response.Content.ReadAsStringAsync());
        if (status == HttpStatusCode.OK)
            Assert.Equal("application/json; charset=utf-8", response.Content.Headers.ContentType!.ToString());
    }

    [Theory]
    [InlineData("{\"token\":\"nope\",\"appid\":\"app1\",\"userid\":\"u1\"}")]
    [InlineData("not json")]
    [InlineData("")]
    public async Task APushSocketWithABadAuthFrameIsClosed(string auth)
    {
        await using var loop = await Loop.StartAsync();
        using var ws = new System.Net.WebSockets.ClientWebSocket();
        await ws.ConnectAsync(new Uri(loop.Server.CometUrl), CancellationToken.None);
        await ws.SendAsync(Encoding.UTF8.GetBytes(auth), System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[256];
        var result = await ws.ReceiveAsync(buffer, new CancellationTokenSource(5000).Token);
        Assert.Equal(System.Net.WebSockets.WebSocketMessageType.Close, result.MessageType);
        Assert.Equal(System.Net.WebSockets.WebSocketCloseStatus.PolicyViolation, result.CloseStatus);
        Assert.Equal(0, loop.Server.OpenConnections);
    }

    [Fact]
    public async Task SignedTokensFromTheConfiguredKeyAreAccepted()
    {
        var options = new BackendServerOptions { HeartbeatInterval = TimeSpan.Zero, AppKey = "test-signing-key" };
        await using var server = await BackendServer.StartAsync(options);
        var inv = new JwtHttpServiceInvoker { URL = server.BaseUrl, AppId = "app1", UserId = "u1", AppKey = "test-signing-key" };
        inv.FlushClientToken(new BaseAttrib { Name = "n" });
        Assert.Equal(0, new SnowflakeService(inv).GetUUID().Code);
        inv.AppKey = "another key";
        inv.FlushServerToken();
        Assert.Equal(1001, new SnowflakeService(inv).GetUUID().Code);
        Assert.Equal(1001, new NSAuthService(inv).VerifyToken(inv.Token).Code);
    }

    [Fact]
    public async Task OversizedBodiesAreRefused()
    {
        await using var loop = await Loop.StartAsync();
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes("{\"x\":\"" + new string('a', 2 * 1024 * 1024) + "\"}"));
        using var request = new HttpRequestMessage(HttpMethod.Post, loop.Server.BaseUrl + "/KVStoreService.SetValue") { Content = content };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer tok-1");
        // The server may answer before the upload ends and drop the rest; either way nothing is stored.
        try
        {
            using var response = await Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        }
        catch (HttpRequestException)
        {
        }
        Assert.Empty(loop.Server.Requests);
    }
}

public class EmbeddedBackendTests
{
    [Fact]
    public void StartsALocalBackendUnlessOneIsNamed()
    {
        using (var named = EmbeddedBackend.Start("https://backend.example/api"))
        {
            Assert.False(named.IsEmbedded);
            Assert.Equal("https://backend.example/api", named.BaseUrl);
            Assert.Null(named.Token);
        }
        using var local = EmbeddedBackend.Start(null);
        Assert.True(local.IsEmbedded);
        Assert.Matches("^[0-9a-f]{32}$", local.Token!);
        var inv = new DefaultHttpServiceInvoker { URL = local.BaseUrl, Token = local.Token };
        Assert.Equal(0, new SnowflakeService(inv).GetUUID().Code);
        inv.Token = "guess";
        Assert.Equal(1001, new SnowflakeService(inv).GetUUID().Code);
    }
}
