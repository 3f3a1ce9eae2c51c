using System.Net;
using System.Security.Authentication;

namespace Engine.Net;

/// <summary>
/// The process-wide HTTP client behind web requests and blocking calls: no proxy, up to 200 connections
/// per server, the platform's certificate and host-name checks, TLS 1.2 or newer.
/// </summary>
public static class EngineHttp
{
    #pragma warning disable IDE1006 // the system's given name
    private static readonly Lazy<HttpClient> Shared = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);
    #pragma warning restore IDE1006

    public static HttpClient Client => Shared.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            MaxConnectionsPerServer = 200,
            AllowAutoRedirect = false,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            SslOptions = { EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13 },
        };
        // Time-outs are per request (stage limits and web-request seconds), never the client-wide one.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
