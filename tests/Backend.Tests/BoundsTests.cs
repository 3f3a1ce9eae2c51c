/*
 * Measures how much memory the process still holds after flooding a local backend twice with large
 * posts and idle push sockets. The test takes a baseline, runs FloodAsync, measures, and runs it
 * again, so that one-time growth is told apart from growth that repeats. FloodAsync also checks
 * the answers, the short request history and the closing of the sockets.
 */
using System.Net.WebSockets;
using Servers.Backend;

namespace Backend.Tests;

/// <summary>The local backend under a bounded flood: what it keeps stays small, and silent push sockets are closed.</summary>
public class BoundsTests
{
    /// <summary>
    /// Collects again after the finalizers have run, so that what they release is not counted. The
    /// figure covers the whole process, client side included.
    /// </summary>
    static long Retained()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public async Task Large_posts_and_push_sockets_that_never_authenticate_leave_its_memory_bounded()
    {
        var options = new BackendServerOptions { HeartbeatInterval = TimeSpan.Zero, CometAuthTimeout = TimeSpan.FromMilliseconds(500) };
        options.Tokens.Add(Loop.Token);
        await using var server = await BackendServer.StartAsync(options);
        using var http = new HttpClient();
        // Exactly one million bytes of valid JSON: an opening, a filler of the letter a, and a
        // closing quote and brace over the last two bytes.
        var body = new byte[1_000_000];
        Array.Fill(body, (byte)'a');
        "{\"x\":\""u8.CopyTo(body);
        "\"}"u8.CopyTo(body.AsSpan(body.Length - 2));
        long before = Retained();
        await FloodAsync(server, http, body);
        long first = Retained() - before;
        await FloodAsync(server, http, body);
        // Subtracting the baseline and the first growth leaves what the second round alone added.
        long second = Retained() - before - first;

        // The first round fills the pools and the bounded history; the second, as large (600 MB posted), adds only
        // pool growth under a loaded machine, far below what keeping its bodies would.
        Assert.True(first < 96L * 1024 * 1024, "the backend kept " + first / (1024 * 1024) + " MB after the first flood");
        Assert.True(second < 48L * 1024 * 1024, "the backend kept " + second / (1024 * 1024) + " MB more after a second flood");
    }

    // 300 posts of 1 MB without a good token, 300 with one, then 200 push sockets that never authenticate.
    static async Task FloodAsync(BackendServer server, HttpClient http, byte[] body)
    {
        int accepted = 0;
        await Parallel.ForEachAsync(Enumerable.Range(0, 600), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, ct) =>
        {
            // Odd numbers carry the good token, so 0 to 599 splits into 300 good and 300 refused
            // posts.
            bool good = i % 2 == 1;
            using var request = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + "/SnowflakeService.GetUUID") { Content = new ByteArrayContent(body) };
            request.Headers.TryAddWithoutValidation("Authorization", good ? "Bearer " + Loop.Token : "Bearer forged");
            try
            {
                // A refused post may break off during its upload and is tolerated below; the same
                // exception on a good post fails the test.
                using var response = await http.SendAsync(request, ct);
                Assert.Equal(good ? 200 : 401, (int)response.StatusCode);
                if (good) Interlocked.Increment(ref accepted);
            }
            catch (HttpRequestException) when (!good)
            {
                // Refused before its upload ended.
            }
        });
        Assert.Equal(300, accepted);
        var kept = server.Requests;
        // Of the 300 accepted posts at most eight may be kept, and refused ones must be kept
        // without their bodies.
        Assert.InRange(kept.Count, 1, 8);
        Assert.All(kept, r => Assert.Equal("Bearer " + Loop.Token, r.Authorization));
        Assert.All(server.RefusedRequests, r => Assert.Empty(r.Body));

        var sockets = new List<ClientWebSocket>();
        for (int i = 0; i < 200; i++)
        {
            var ws = new ClientWebSocket();
            await ws.ConnectAsync(new Uri(server.CometUrl), CancellationToken.None);
            sockets.Add(ws);
        }
        var closes = await Task.WhenAll(sockets.Select(async ws =>
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            // The client sends nothing, so the first thing received must be the server's close,
            // due after 500 ms and awaited for up to 15 seconds.
            var r = await ws.ReceiveAsync(new byte[64], limit.Token);
            return (r.MessageType, r.CloseStatus);
        }));
        Assert.All(closes, c => Assert.Equal((WebSocketMessageType.Close, (WebSocketCloseStatus?)WebSocketCloseStatus.PolicyViolation), c));
        // The client can see the close before the server has dropped the socket from its count.
        Wait.Until(() => server.UnauthenticatedConnections == 0);
        foreach (var ws in sockets) ws.Dispose();
    }
}
