using System.Diagnostics;
using System.Globalization;
using Bench;
using Client.Backend;
using Engine.Net;
using Servers.Backend;

namespace Backend.Bench;

// Calls per second and allocations per call of the client's web-request path against a bare HttpClient doing the
// same work (each request serialised, each reply parsed) against the same local backend (both measured here, in
// this run), then push events per second.
// Allocations are counted for the whole process, so the in-process server's share is in both figures.
public static class Program
{
    private const int Calls = 10_000;
    private const int InFlight = 32;
    private const string Token = "bench-token";

    public static async Task<int> Main(string[] args)
    {
        var calls = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : Calls;
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7;
        var options = new BackendServerOptions { HeartbeatInterval = TimeSpan.Zero };
        options.Tokens.Add(Token);
        await using var server = await BackendServer.StartAsync(options);
        var args0 = new JoinChannelsArgs { Appid = "app1", Userid = "u1", Channels = ["world", "club:7"], PerChannelNum = 50 };
        var url = server.BaseUrl + "/CometService.JoinChannels";

        BenchRounds.WarmUp(3000, () => Baseline(url, args0, 500).GetAwaiter().GetResult(), () => ClientCalls(server, args0, 500, out _));
        var mainThread = new List<double>();
        var baseBytes = new List<double>();
        var clientBytes = new List<double>();
        var rates = BenchRounds.Compare(rounds,
            () =>
            {
                double main = 0;
                var (seconds, bytes) = Measure(() => ClientCalls(server, args0, calls, out main));
                mainThread.Add(main * 1e6 / calls);
                clientBytes.Add(bytes / (double)calls);
                return calls / seconds;
            },
            () =>
            {
                var (seconds, bytes) = Measure(() => Baseline(url, args0, calls).GetAwaiter().GetResult());
                baseBytes.Add(bytes / (double)calls);
                return calls / seconds;
            });
        Console.WriteLine($"calls: {calls} per round, in flight: {InFlight}, rounds: {rounds}");
        rates.Print("client web request (calls/s, higher is better)", "calls/s", "N0");
        Console.WriteLine($"main-thread time per call (queue the request, later run its reply): {Spread.Of(mainThread).Format("0.00")} us");
        Console.WriteLine($"bytes allocated per call (whole process): client {Spread.Of(clientBytes).Format("N0")}, baseline {Spread.Of(baseBytes).Format("N0")}");

        var events = Push(server, calls);
        Console.WriteLine($"push events delivered to handlers: {events,10:F0} events/s");
        return 0;
    }

    private static (double Seconds, long Bytes) Measure(Action run)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var bytes = GC.GetTotalAllocatedBytes(true);
        var watch = Stopwatch.StartNew();
        run();
        watch.Stop();
        return (watch.Elapsed.TotalSeconds, GC.GetTotalAllocatedBytes(true) - bytes);
    }

    // The same work as the client's call, done plainly: each request serialised, posted, and its reply parsed into
    // the typed envelope.
    private static async Task Baseline(string url, JoinChannelsArgs args, int calls)
    {
        var next = 0;
        var failed = 0;
        async Task Worker()
        {
            while (Interlocked.Increment(ref next) <= calls)
            {
                var body = JsonRules.ToUtf8(args, JsonForm.Full);
                using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
                request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
                request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Token);
                using var response = await EngineHttp.Client.SendAsync(request).ConfigureAwait(false);
                var reply = Response<JoinChannelsReply>.Decode(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
                if (reply is not { Code: 0 }) Interlocked.Increment(ref failed);
            }
        }
        await Task.WhenAll(Enumerable.Range(0, InFlight).Select(_ => Task.Run(Worker)));
        if (failed > 0) Console.WriteLine($"baseline calls failed: {failed}");
    }

    // The frame loop: one thread pumps the host and keeps 32 calls in flight. What the frame spends on the calls
    // (making and queueing requests, running replies) is timed apart from its idle yields.
    private static void ClientCalls(BackendServer server, JoinChannelsArgs args, int calls, out double mainSeconds)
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
        long busy = 0;
        while (done < calls)
        {
            long t0 = Stopwatch.GetTimestamp();
            var startedBefore = started;
            while (started < calls && started - done < InFlight)
            {
                comet.JoinChannelsAsync(args, onReply);
                started++;
            }
            var before = done;
            proxy.Update();
            invoker.Update(0);
            // Polls that found nothing are the pump's per-frame cost, not the calls': a real frame makes 60 a second.
            if (done != before || started != startedBefore) busy += Stopwatch.GetTimestamp() - t0;
            // A frame loop sleeps between frames; here it only yields when nothing finished.
            if (done == before) Thread.Yield();
        }
        mainSeconds = busy / (double)Stopwatch.Frequency;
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
