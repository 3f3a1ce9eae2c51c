/*
 * Runs the backend server in process and talks to it over real HTTP and WebSocket connections on
 * the local machine. The tests cover routing and bearer checks, the first frame of a push socket,
 * signed tokens, refused bodies, and the order of pushes under concurrent senders. Each test
 * starts its own server and disposes it at the end, so state does not leak between them; the HTTP
 * client is shared. EmbeddedBackendTests covers the choice between a named backend and a local
 * one.
 */
using System.Net;
using System.Text;
using Client.Backend;
using Servers.Backend;

namespace Backend.Tests;

public class ServerTests
{
    /// <summary>
    /// Shared by the tests to reuse its connections. It carries no default Authorization header, so
    /// each request sets its own.
    /// </summary>
    private static readonly HttpClient _http = new();

    /// <summary>
    /// Each failing row changes one part of the accepted first row. The 401 rows show that the
    /// match is exact: a lower-case scheme, a second space or a token in another case is refused,
    /// just like a missing header.
    /// </summary>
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
        // Adding without validation sends the text as typed. Parsing it into a header value could
        // tidy the double space away, and that row would no longer test anything. A null leaves
        // the header out altogether.
        if (auth != null) request.Headers.TryAddWithoutValidation("Authorization", auth);
        using var response = await _http.SendAsync(request);
        Assert.Equal(status, response.StatusCode);
        if (status == HttpStatusCode.Unauthorized)
            Assert.Equal("{\"error\":\"bad token\",\"code\":1001}", await response.Content.ReadAsStringAsync());
        if (status == HttpStatusCode.OK)
            Assert.Equal("application/json; charset=utf-8", response.Content.Headers.ContentType!.ToString());
    }

    /// <summary>
    /// The token of a push socket travels in its first text frame, not in the handshake. A wrong
    /// token, text that is not JSON and an empty frame must end the same way.
    /// </summary>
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
        // The timeout turns a server that never closes the socket into a cancelled receive after
        // five seconds instead of a test that hangs.
        var result = await ws.ReceiveAsync(buffer, new CancellationTokenSource(5000).Token);
        Assert.Equal(System.Net.WebSockets.WebSocketMessageType.Close, result.MessageType);
        Assert.Equal(System.Net.WebSockets.WebSocketCloseStatus.PolicyViolation, result.CloseStatus);
        Assert.Equal(0, loop.Server.OpenConnections);
    }

    /// <summary>
    /// Server and invoker are given the same AppKey, so the server can check a token that the
    /// invoker signed itself.
    /// </summary>
    [Fact]
    public async Task SignedTokensFromTheConfiguredKeyAreAccepted()
    {
        var options = new BackendServerOptions { HeartbeatInterval = TimeSpan.Zero, AppKey = "test-signing-key" };
        await using var server = await BackendServer.StartAsync(options);
        var inv = new JwtHttpServiceInvoker { URL = server.BaseUrl, AppId = "app1", UserId = "u1", AppKey = "test-signing-key" };
        inv.FlushClientToken(new BaseAttrib { Name = "n" });
        Assert.Equal(0, new SnowflakeService(inv).GetUUID().Code);
        inv.AppKey = "another key";
        // The token is made again after the key has changed, so the next calls carry a signature
        // the server's key does not match. The refusal reaches the caller as code 1001 in the
        // reply, not as an exception.
        inv.FlushServerToken();
        Assert.Equal(1001, new SnowflakeService(inv).GetUUID().Code);
        Assert.Equal(1001, new NSAuthService(inv).VerifyToken(inv.Token).Code);
    }

    [Fact]
    public async Task OversizedBodiesAreRefused()
    {
        await using var loop = await Loop.StartAsync();
        // The text is 2 × 1024 × 1024 letters plus 8 characters of JSON around them, 2,097,160
        // bytes in all. It is well-formed JSON, so size is the reason for the refusal.
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes("{\"x\":\"" + new string('a', 2 * 1024 * 1024) + "\"}"));
        using var request = new HttpRequestMessage(HttpMethod.Post, loop.Server.BaseUrl + "/KVStoreService.SetValue") { Content = content };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer tok-1");
        // The server may answer before the upload ends and drop the rest; either way nothing is stored.
        try
        {
            using var response = await _http.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        }
        catch (HttpRequestException)
        {
        }
        Assert.Empty(loop.Server.Requests);
    }

    /// <summary>
    /// Sends raw bytes, so a test can post bodies that no serializer would produce. Status and body
    /// come back separately because a failed call can still be HTTP 200 with its error code in the
    /// body.
    /// </summary>
    private static async Task<(int Status, string Body)> PostAsync(Loop loop, string call, byte[] body, string user = "u1")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, loop.Server.BaseUrl + "/" + call) { Content = new ByteArrayContent(body) };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Loop.Token);
        using var response = await _http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    // Bodies that are not UTF-8 (or hold text no call can read) are the caller's fault: code 400 and why.
    [Theory]
    [InlineData("7b2278223a22c328227d", "not valid UTF-8 (at byte 6)")]
    [InlineData("7b2278223a22c0af227d", "not valid UTF-8 (at byte 6)")]
    [InlineData("7b2278223a22eda080227d", "not valid UTF-8 (at byte 6)")]
    [InlineData("7b2278223a22e282", "not valid UTF-8 (at byte 6)")]
    [InlineData("ff7b7d", "not valid UTF-8 (at byte 0)")]
    public async Task ABodyThatIsNotUtf8IsAnsweredWithCode400AndTheReason(string hex, string reason)
    {
        await using var loop = await Loop.StartAsync();
        // The reported offset counts from zero: 7b2278223a22 is six bytes, at 0 to 5, so the first
        // bad sequence starts at byte 6.
        var (status, body) = await PostAsync(loop, "KVStoreService.SetValue", Convert.FromHexString(hex));
        Assert.Equal(200, status);
        using var reply = System.Text.Json.JsonDocument.Parse(body);
        Assert.Equal(400, reply.RootElement.GetProperty("code").GetInt32());
        Assert.Equal("bad request body: " + reason, reply.RootElement.GetProperty("error").GetString());
    }

    [Fact]
    public async Task AStringTheCallCannotReadIsAnsweredWithCode400()
    {
        await using var loop = await Loop.StartAsync();
        // The body carries the surrogate as a six-character escape, so its bytes are valid UTF-8
        // and pass that check. It fails later, when the string itself is read, and just the start
        // of the message is compared.
        var (_, body) = await PostAsync(loop, "ChattingService.SendChat",
            Encoding.UTF8.GetBytes("{\"appid\":\"app1\",\"userid\":\"u1\",\"sid\":\"77\",\"text\":\"\\ud800\"}"));
        using var reply = System.Text.Json.JsonDocument.Parse(body);
        Assert.Equal(400, reply.RootElement.GetProperty("code").GetInt32());
        Assert.StartsWith("bad request body: ", reply.RootElement.GetProperty("error").GetString());
    }

    // Six users talk into one chat at once: the listener hears every message in the chat's own order.
    [Fact]
    public async Task PushesOfConcurrentSendersArriveInTheChatsOrder()
    {
        await using var loop = await Loop.StartAsync(demoData: false);
        var users = Enumerable.Range(1, 6).Select(i => "u" + i).ToArray();
        long sid = loop.Server.State.AddChat(Loop.AppId, Servers.Backend.State.BackendState.CtGroup, "g", null, ["u0", .. users]);
        using var ws = new System.Net.WebSockets.ClientWebSocket();
        await ws.ConnectAsync(new Uri(loop.Server.CometUrl), CancellationToken.None);
        await ws.SendAsync(Encoding.UTF8.GetBytes("{\"token\":\"" + Loop.Token + "\",\"appid\":\"app1\",\"userid\":\"u0\"}"),
            System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);
        // Sending must wait until the listener is counted as connected. A message pushed before
        // that could miss it, and the loop below would then wait for a count it never reaches.
        Wait.Until(() => loop.Server.OpenConnections == 1);

        const int each = 640;
        // Each user waits for one reply before posting again, so the concurrency is between the
        // six users: 6 × 640 = 3840 messages in all.
        var senders = users.Select(u => Task.Run(async () =>
        {
            var body = Encoding.UTF8.GetBytes("{\"appid\":\"app1\",\"userid\":\"" + u + "\",\"sid\":\"" + sid + "\",\"text\":\"m\",\"parameters\":\"\"}");
            for (int i = 0; i < each; i++) Assert.Equal(200, (await PostAsync(loop, "ChattingService.SendChat", body)).Status);
        })).ToArray();

        var versions = new List<long>();
        var buffer = new byte[64 * 1024];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (versions.Count < users.Length * each)
        {
            using var frame = new MemoryStream();
            System.Net.WebSockets.WebSocketReceiveResult r;
            // One message may arrive in several pieces, so they are gathered until EndOfMessage
            // before parsing.
            do
            {
                r = await ws.ReceiveAsync(buffer, timeout.Token);
                frame.Write(buffer, 0, r.Count);
            }
            while (!r.EndOfMessage);
            using var push = System.Text.Json.JsonDocument.Parse(frame.ToArray());
            var data = push.RootElement.GetProperty("data");
            if (data.GetProperty("event").GetString() != "OnChatEvent") continue;
            // The inner data is a string that itself holds JSON, hence the second parse. Its ver
            // is a 64-bit number sent as a decimal string.
            using var chat = System.Text.Json.JsonDocument.Parse(data.GetProperty("data").GetString()!);
            versions.Add(long.Parse(chat.RootElement.GetProperty("msg").GetProperty("ver").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
        }
        // Awaited after the reading so that a failed assertion inside a sender surfaces here.
        await Task.WhenAll(senders);
        // Counts neighbours that do not rise: versions 1, 2, 2, 1 would give 2. Zero means
        // strictly increasing order; gaps are allowed.
        int inversions = versions.Zip(versions.Skip(1), (a, b) => b <= a ? 1 : 0).Sum();
        Assert.Equal(0, inversions);
        Assert.Equal(versions.Count, versions.Distinct().Count());
    }
}

public class EmbeddedBackendTests
{
    /// <summary>
    /// A given address is passed through with no token, while null starts a local server with a
    /// token of 32 lower-case hex digits. The last calls show that this token is really checked:
    /// the right one gives code 0 and a guess gives 1001.
    /// </summary>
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
