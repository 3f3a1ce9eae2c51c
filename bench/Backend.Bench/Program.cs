using System.Diagnostics;
using System.Globalization;
using Client.Backend;
using Engine.Net;
using Servers.Backend;

namespace Backend.Bench;

// Calls per second and allocations per call of the client's web-request path against a bare HttpClient posting
// the same bodies to the same local backend (both measured here, in this run), then push events per second.
// Allocations are counted for the whole process, so the in-process server's share is in both figures.
public static class Program
{
    private const int Calls = 10_000;
    private const int InFlight = 32;
    private const string Token = "bench-token";

    public static async Task<int> Main(string[] args)
    {
        var calls = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : Calls;
        var options = new BackendServerOptions { HeartbeatInterval = TimeSpan.Zero };
        options.Tokens.Add(Token);
        await using var server = await BackendServer.StartAsync(options);
        var args0 = new JoinChannelsArgs { Appid = "app1", Userid = "u1", Channels = ["world", "club:7"], PerChannelNum = 50 };
        var body = JsonRules.ToUtf8(args0, JsonForm.Full);

        // Warm both paths.
        await Baseline(server.BaseUrl + "/CometService.JoinChannels", body, 500);
        ClientCalls(server, args0, 500);

        var (baseSeconds, baseBytes) = await Measure(() => Baseline(server.BaseUrl + "/CometService.JoinChannels", body, calls));
        var (clientSeconds, clientBytes) = await Measure(() => { ClientCalls(server, args0, calls); return Task.CompletedTask; });
        var baseRate = calls / baseSeconds;
        var clientRate = calls / clientSeconds;
        Console.WriteLine($"calls: {calls}, in flight: {InFlight}");
        Console.WriteLine($"baseline HttpClient: {baseRate,10:F0} calls/s  {baseBytes / (double)calls,10:F0} bytes/call");
        Console.WriteLine($"client web request:  {clientRate,10:F0} calls/s  {clientBytes / (double)calls,10:F0} bytes/call");
        Console.WriteLine($"ratio client/baseline: speed {clientRate / baseRate:F2}, allocations {clientBytes / (double)baseBytes:F2}");

        var events = Push(server, calls);
        Console.WriteLine($"push events delivered to handlers: {events,10:F0} events/s");
        return 0;
    }

    private static async Task<(double Seconds, long Bytes)> Measure(Func<Task> run)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var bytes = GC.GetTotalAllocatedBytes(true);
        var watch = Stopwatch.StartNew();
        await run();
        watch.Stop();
        return (watch.Elapsed.TotalSeconds, GC.GetTotalAllocatedBytes(true) - bytes);
    }

    private static async Task Baseline(string url, byte[] body, int calls)
    {
        var next = 0;
        async Task Worker()
        {
            while (Interlocked.Increment(ref next) <= calls)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
                request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
                request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Token);
                using var response = await EngineHttp.Client.SendAsync(request).ConfigureAwait(false);
                _ = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            }
        }
        await Task.WhenAll(Enumerable.Range(0, InFlight).Select(_ => Task.Run(Worker)));
    }

    // The frame loop: one thread pumps the host and keeps 32 calls in flight.
    private static void ClientCalls(BackendServer server, JoinChannelsArgs args, int calls)
    {
        var proxy = new DefaultProxy();
        var invoker = new ProxyHttpInvoker(proxy) { URL = server.BaseUrl, AppId = "app1", UserId = "u1", Token = Token };
        var comet = new CometService(invoker);
        int started = 0, done = 0, failed = 0;
        Action<Response<JoinChannelsReply>> onReply = r =>
        {
            done++;
            if (r.Code != 0) failed++;
        };
        while (done < calls)
        {
            while (started < calls && started - done < InFlight)
            {
                comet.JoinChannelsAsync(args, onReply);
                started++;
            }
            var before = done;
            proxy.Update();
            invoker.Update(0);
            // A frame loop sleeps between frames; here it only yields when nothing finished.
            if (done == before) Thread.Yield();
        }
        if (failed > 0) Console.WriteLine($"client calls failed: {failed}");
    }

    private static double Push(BackendServer server, int events)
    {
        var proxy = new DefaultProxy();
        var invoker = new ProxyHttpInvoker(proxy) { URL = server.BaseUrl, AppId = "app1", UserId = "u1", Token = Token };
        var channel = new WSCometServiceWrapper(invoker);
        channel.Start();
        var watch = Stopwatch.StartNew();
        while (channel.State != CometState.OPEN || server.OpenConnections == 0)
        {
            proxy.Update();
            invoker.Update(0);
            if (watch.ElapsedMilliseconds > 10000) throw new TimeoutException("push channel did not open");
        }
        var received = 0;
        invoker.On<HeartbeatEvent>(_ => received++);
        watch.Restart();
        var pushing = Task.Run(async () =>
        {
            for (var i = 0; i < events; i++) await server.PushAsync("u1", "HeartbeatEvent", "{\"serverTime\":\"" + i.ToString(CultureInfo.InvariantCulture) + "\"}");
        });
        while (received < events)
        {
            invoker.Update(0);
            if (watch.ElapsedMilliseconds > 60000) throw new TimeoutException("push events missing: " + (events - received));
        }
        watch.Stop();
        pushing.Wait();
        channel.Stop();
        return events / watch.Elapsed.TotalSeconds;
    }
}
