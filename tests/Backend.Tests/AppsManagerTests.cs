/*
 * Tests the process-wide AppsManager against a local backend: start-up, calls, pushes, a second
 * Init, running without a token and the start-up network probe. A test calls Init, then pumps the
 * shared proxy and the manager by hand until the expected replies or events have come, since
 * callbacks run inside those pumps. Because the manager outlives a test, a finally block removes
 * what was attached and calls Destroy. The last class checks the other way of pumping, where the
 * engine's own step drives the shared proxy.
 */
using System.Diagnostics;
using Client.Backend;
using Servers.Backend;

namespace Backend.Tests;

// The manager is one process-wide object: its tests run in one class, one at a time.
[Collection("AppsManager")]
public class AppsManagerTests
{
    private static readonly AppsManager _apps = AppsManager.Instance;

    /// <summary>
    /// Both pumps run before the condition is looked at, so even a condition that is already true
    /// costs one full pass. With the default dt the manager is told that no time has gone by; tests
    /// that want its timers to move pass a larger value.
    /// </summary>
    private static void PumpUntil(Func<bool> condition, float dt = 0f, int timeoutMs = 10000)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            DefaultProxy.UpdateDefault();
            _apps.Update(dt);
            if (condition()) return;
            if (watch.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("condition not reached");
            Thread.Sleep(2);
        }
    }

    private static async Task<BackendServer> Server()
    {
        // The exact list of heartbeats asserted later relies on the server sending none besides
        // those the test pushes.
        var options = new BackendServerOptions { HeartbeatInterval = TimeSpan.Zero };
        options.Tokens.Add(Loop.Token);
        return await BackendServer.StartAsync(options);
    }

    [Fact]
    public async Task EndToEndCallsAndPushes()
    {
        await using var server = await Server();
        var states = new List<CometState>();
        // Kept in a variable so that the finally block can take the same handler off the shared
        // manager.
        EventCometState listener = states.Add;
        _apps.StateChanged += listener;
        try
        {
            _apps.Init(server.BaseUrl, Loop.AppId, Loop.UserId, Loop.Token, true);
            Assert.IsType<ProxyHttpInvoker>(_apps.Invoker);
            // The client may report OPEN before the server has counted the connection, and a push
            // sent in between could miss it, so both sides are awaited.
            PumpUntil(() => states.Contains(CometState.OPEN) && server.OpenConnections == 1);

            var chats = new List<string>();
            Action<string> onChat = chats.Add;
            _apps.Register("OnChatEvent", onChat);
            var beats = new List<long>();
            Action<HeartbeatEvent> onBeat = e => beats.Add(e.ServerTime);
            // No event name is given here: the parameter type HeartbeatEvent selects the event,
            // while the registration above names its event and gets the raw text.
            _apps.Register(onBeat);

            string? set = null, get = null, missing = null;
            var inv = _apps.Invoker!;
            // The stored value is itself JSON text, quotes included, which is why it is escaped
            // twice here and comes back escaped in the reply.
            inv.AsyncCall("KVStoreService.SetValue", "{\"appid\":\"app1\",\"userid\":\"u1\",\"key\":\"k\",\"value\":\"\\\"abc\\\"\"}", t => set = t);
            // The write must be answered before the reads go out, as calls in flight together have
            // no fixed order.
            PumpUntil(() => set != null);
            inv.AsyncCall("KVStoreService.GetValue", "{\"appid\":\"app1\",\"userid\":\"u1\",\"key\":\"k\"}", t => get = t);
            inv.AsyncCall("KVStoreService.GetValue", "{\"appid\":\"app1\",\"userid\":\"u1\",\"key\":\"none\"}", t => missing = t);
            PumpUntil(() => get != null && missing != null);
            Assert.Equal("{\"code\":0,\"error\":\"\",\"data\":{\"value\":\"\\\"abc\\\"\"}}", get);
            Assert.Equal("{\"code\":14001,\"error\":\"key not found\",\"data\":null}", missing);

            inv.AsyncCall("ChattingService.SendChat", "{\"appid\":\"app1\",\"userid\":\"u1\",\"sid\":\"7\",\"text\":\"你好\",\"parameters\":\"\"}", _ => { });
            // The number travels as a JSON string, and the typed handler must still receive it as
            // the long 42.
            await server.PushAsync(Loop.UserId, "HeartbeatEvent", "{\"serverTime\":\"42\"}");
            PumpUntil(() => chats.Count == 1 && beats.Count == 1);
            Assert.Contains("\"text\":\"你好\"", chats[0]);
            Assert.Equal([42L], beats);
            // Passes exactly when the blocking GetUUID answers with code 0; another code makes the
            // actual value null.
            Assert.Equal(Loop.UserId, _apps.Service<SnowflakeService>().GetUUID().Code == 0 ? Loop.UserId : null);

            _apps.Unregister(onBeat);
            // The notice pushed after this beat serves as a marker: pushes arrive in order on one
            // channel, so once the notice is here the beat of 43 has been handled too, and beats
            // must still hold only 42.
            await server.PushAsync(Loop.UserId, "HeartbeatEvent", "{\"serverTime\":\"43\"}");
            var texts = new List<string>();
            _apps.On<string>("system_notice", texts.Add);
            await server.PushAsync(Loop.UserId, "system_notice", "n");
            PumpUntil(() => texts.Count == 1);
            var notices = new List<object?>();
            _apps.LuaOn("system_notice", notices.Add);
            await server.PushAsync(Loop.UserId, "system_notice", "n2");
            // The Lua handler joins the typed one instead of replacing it: texts has both notices,
            // while notices has only the one sent after it was registered.
            PumpUntil(() => notices.Count == 1 && texts.Count == 2);
            Assert.Equal([42L], beats);
            Assert.Equal(["n2"], notices);

            var text = _apps.DebugInfo();
            Assert.StartsWith("---------------APPS DEBUG INFO---------------\nInvoker:\n\tType: ProxyHttpInvoker\n", text);
            Assert.Contains("\nPusher:\n\tType: WSCometServiceWrapper\n", text);
            Assert.EndsWith("\n" + new string('-', 44) + "\n", text);
            Assert.DoesNotContain(Loop.Token, text);
        }
        finally
        {
            _apps.StateChanged -= listener;
            _apps.Destroy();
        }
    }

    [Fact]
    public async Task InitTwiceDropsTheFirstChannelAndItsHandlers()
    {
        await using var server = await Server();
        var states = new List<CometState>();
        EventCometState listener = states.Add;
        _apps.StateChanged += listener;
        try
        {
            var first = new ProxyHttpInvoker { URL = server.BaseUrl, AppId = "a", UserId = "u", Token = Loop.Token };
            _apps.Init(first);
            // Init replaces Pusher, so the first channel must be held here to be examined
            // afterwards.
            var oldChannel = _apps.Pusher!.Channel;
            var calls = 0;
            _apps.Register("system_notice", (string _) => calls++);
            var clientBefore = _apps.Service<CometService>();
            Assert.Same(clientBefore, _apps.Service<CometService>());
            Assert.Same(clientBefore, _apps.Service("CometService"));
            // The short and the qualified name are cached apart: each gives the same client on
            // every lookup, but not the same one as the other.
            var qualified = _apps.Service("pbs.CometService");
            Assert.NotSame(clientBefore, qualified);
            Assert.Same(qualified, _apps.Service("pbs.CometService"));
            // A name that is a real type but not a service must be refused with an exception.
            Assert.Equal("servie not found: System.IO.File", Assert.Throws<InvalidOperationException>(() => _apps.Service("System.IO.File")).Message);

            var second = new ProxyHttpInvoker { URL = server.BaseUrl, AppId = "a", UserId = "u", Token = Loop.Token };
            _apps.Init(second);
            Assert.False(oldChannel.Enabled);
            Assert.Equal(0, first.HandlerCount("system_notice"));
            Assert.NotSame(clientBefore, _apps.Service<CometService>());
            states.Clear();
            PumpUntil(() => states.Contains(CometState.OPEN));
            // The manager no longer pumps the first invoker, so it is pumped by hand with a large
            // time step, giving a reconnect left on it the chance to run.
            first.Update(5f);
            // Any state but OPEN is folded into CLOSED, so this asserts only that the old channel
            // did not open again.
            Assert.Equal(CometState.CLOSED, oldChannel.State == CometState.OPEN ? CometState.OPEN : CometState.CLOSED);
            Assert.Equal(0, calls);
        }
        finally
        {
            _apps.StateChanged -= listener;
            _apps.Destroy();
        }
    }

    [Fact]
    public async Task WithoutATokenNothingIsPumpedButRepliesStillArrive()
    {
        await using var server = await Server();
        var inv = new ProxyHttpInvoker { URL = server.BaseUrl, AppId = "a", UserId = "u", Token = "" };
        try
        {
            _apps.Init(inv);
            // With an empty token the manager must leave the invoker's frame count alone; the
            // refused reply still arrives because PumpUntil also runs the shared proxy.
            var frames = inv.Frame;
            Response<GetUUIDReply>? reply = null;
            _apps.Service<SnowflakeService>().GetUUIDAsync(r => reply = r);
            PumpUntil(() => reply != null, dt: 1f);
            Assert.Equal(401, reply!.Code);
            Assert.Equal(frames, inv.Frame);
            // The endpoint reply (refused as well) arrived without pumping; no retry follows while nothing is pumped.
            PumpUntil(() => _apps.Pusher!.Channel.State == CometState.CLOSED, dt: 1f);
            for (var i = 0; i < 10; i++) _apps.Update(1f);
            Assert.Equal(1, server.RefusedRequests.Count(r => r.CallName == "CometService.GetEndpoint"));
        }
        finally
        {
            _apps.Destroy();
        }
    }

    [Fact]
    public async Task TheStartUpProbeReportsANetworkFailureOnce()
    {
        var server = await Server();
        var url = server.BaseUrl;
        // Stopping a server that has just run leaves a well-formed address where nothing answers.
        await server.DisposeAsync();
        var errors = new List<string>();
        _apps.NetworkError = errors.Add;
        try
        {
            _apps.Init(url, "a", "u", Loop.Token, true);
            // An empty proxy means no request is still pending, so a second report would have
            // nowhere left to come from; the next line adds one more pass to let it show.
            PumpUntil(() => errors.Count == 1 && DefaultProxy.Default().Count == 0);
            PumpUntil(() => true);
            Assert.Equal(["Cannot connect to destination host"], errors);

            await using var live = await Server();
            errors.Clear();
            _apps.Init(live.BaseUrl, "a", "u", Loop.Token, true);
            PumpUntil(() => live.Requests.Any(r => r.CallName == "SnowflakeService.GetUUID") && DefaultProxy.Default().Count == 0);
            Assert.Empty(errors);
        }
        finally
        {
            _apps.NetworkError = null;
            _apps.Destroy();
        }
    }
}

/// <summary>
/// Shares the collection because the default proxy is process-wide too, and tests in one collection
/// do not run side by side.
/// </summary>
[Collection("AppsManager")]
public class EngineHostedProxyTests
{
    [Fact]
    public async Task InsideTheEngineTheSharedProxyIsPumpedByItsPersistentObject()
    {
        var options = new BackendServerOptions { HeartbeatInterval = TimeSpan.Zero };
        options.Tokens.Add(Loop.Token);
        await using var server = await BackendServer.StartAsync(options);
        using var engine = new Engine.EngineHost();
        var inv = new ProxyHttpInvoker { URL = server.BaseUrl, Token = Loop.Token };
        var obj = Engine.SceneObject.Find(DefaultProxy.ObjectName);
        Assert.NotNull(obj?.GetComponent<DefaultProxyHost>());
        Response<GetUUIDReply>? reply = null;
        var main = Environment.CurrentManagedThreadId;
        var thread = 0;
        new SnowflakeService(inv).GetUUIDAsync(r => { reply = r; thread = Environment.CurrentManagedThreadId; });
        var watch = Stopwatch.StartNew();
        while (reply == null && watch.ElapsedMilliseconds < 10000)
        {
            // Nothing here calls UpdateDefault, so the reply can arrive only through the engine's
            // step, on the thread that makes the step.
            engine.Step();
            Thread.Sleep(2);
        }
        Assert.Equal(0, reply!.Code);
        Assert.Equal(main, thread);
        Assert.Same(obj, Engine.SceneObject.Find(DefaultProxy.ObjectName));
        // Asking for the proxy again must reuse the persistent object, not add a second one.
        _ = DefaultProxy.Default();
        Assert.Same(obj, Engine.SceneObject.Find(DefaultProxy.ObjectName));
    }
}
