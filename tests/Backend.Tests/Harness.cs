using System.Diagnostics;
using Client.Backend;
using Servers.Backend;

namespace Backend.Tests;

/// <summary>A local backend on a free port with one accepted token, and a client invoker on a host of its own.</summary>
public sealed class Loop : IAsyncDisposable
{
    public const string Token = "tok-1";
    public const string AppId = "app1";
    public const string UserId = "u1";

    private Loop(BackendServer server, DefaultProxy proxy, ProxyHttpInvoker invoker)
    {
        Server = server;
        Proxy = proxy;
        Invoker = invoker;
    }

    public BackendServer Server { get; }
    public DefaultProxy Proxy { get; }
    public ProxyHttpInvoker Invoker { get; }

    private readonly List<ProxyHttpInvoker> _peers = [];

    public static async Task<Loop> StartAsync(string basePath = "/api", bool demoData = true)
    {
        var options = new BackendServerOptions { BasePath = basePath, HeartbeatInterval = TimeSpan.Zero, DemoData = demoData };
        options.Tokens.Add(Token);
        options.Tokens.Add("tok-2");
        var server = await BackendServer.StartAsync(options);
        var proxy = new DefaultProxy();
        var invoker = new ProxyHttpInvoker(proxy) { URL = server.BaseUrl, AppId = AppId, UserId = UserId, Token = Token };
        return new Loop(server, proxy, invoker);
    }

    /// <summary>Another user of the same application on the same host, pumped with the loop's own invoker.</summary>
    public ProxyHttpInvoker Peer(string userId)
    {
        var peer = new ProxyHttpInvoker(Proxy) { URL = Server.BaseUrl, AppId = AppId, UserId = userId, Token = Token };
        _peers.Add(peer);
        return peer;
    }

    /// <summary>One frame: replies first, then the invokers' event and queue, with a synthetic dt.</summary>
    public void Frame(float dt = 0f)
    {
        Proxy.Update();
        Invoker.Update(dt);
        foreach (var peer in _peers) peer.Update(dt);
    }

    /// <summary>Pumps frames of dt until the condition holds; network hops take real time, so it polls.</summary>
    public void PumpUntil(Func<bool> condition, float dt = 0f, int timeoutMs = 10000)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Frame(dt);
            if (condition()) return;
            if (watch.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("condition not reached");
            Thread.Sleep(2);
        }
    }

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();
}

public static class Wait
{
    public static void Until(Func<bool> condition, int timeoutMs = 10000)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("condition not reached");
            Thread.Sleep(2);
        }
    }
}
