using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Servers.Content;

public sealed class ContentServerOptions
{
    /// <summary>The content server's tree (the content build's "server" folder).</summary>
    public required string Root { get; init; }
    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }
    /// <summary>Files larger than this are not served.</summary>
    public long MaxFileBytes { get; init; } = 512L * 1024 * 1024;
}

/// <summary>A fault for the next request whose path contains <see cref="PathContains"/> (any request when null).</summary>
public sealed record ContentFault
{
    public string? PathContains { get; init; }
    /// <summary>An HTTP status to answer with instead of the file (0: serve the file).</summary>
    public int Status { get; init; }
    /// <summary>Serve only the first half of the file.</summary>
    public bool Truncate { get; init; }
    /// <summary>Flip a byte in the middle of the file.</summary>
    public bool Corrupt { get; init; }
    public TimeSpan Delay { get; init; }
    /// <summary>Drop the connection without an answer.</summary>
    public bool Abort { get; init; }
}

/// <summary>
/// The local content server: serves the content build's server tree ("{mode}/ServersConf.json",
/// "{mode}/{app}/{platform}/{res}/BundlesResultData.json", ".../Normals/{id}") over HTTP on 127.0.0.1, GET and
/// HEAD only, with queued faults for tests. Paths are checked segment by segment and never leave the root.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly ContentServerOptions _options;
    private readonly string _root;
    private readonly ConcurrentQueue<ContentFault> _faults = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private WebApplication? _app;

    private ContentServer(ContentServerOptions iOptions)
    {
        _options = iOptions;
        _root = Path.GetFullPath(iOptions.Root);
    }

    public int Port { get; private set; }
    /// <summary>The download host the game settings name: http://127.0.0.1:port.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);
    public IReadOnlyList<string> Requests => _requests.ToArray();

    public static async Task<ContentServer> StartAsync(ContentServerOptions iOptions)
    {
        var server = new ContentServer(iOptions);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, iOptions.Port));
        var app = builder.Build();
        app.Run(server.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        server._app = app;
        server.Port = new Uri(app.Urls.First()).Port;
        return server;
    }

    public void FailNext(ContentFault iFault) => _faults.Enqueue(iFault);

    /// <summary>The file under the root for a request path, or null when the path is not a plain relative path.</summary>
    public string? MapPath(string? iRequestPath)
    {
        if (string.IsNullOrEmpty(iRequestPath) || iRequestPath.Contains('\\') || iRequestPath.Contains('\0')) return null;
        var segments = iRequestPath.Trim('/').Split('/');
        if (segments.Length == 0) return null;
        foreach (var s in segments)
            if (s.Length == 0 || s == "." || s == ".." || s.Length > 255 || s.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return null;
        string full = Path.GetFullPath(Path.Combine(_root, Path.Combine(segments)));
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private async Task HandleAsync(HttpContext iContext)
    {
        var req = iContext.Request;
        var resp = iContext.Response;
        string path = Uri.UnescapeDataString(req.Path.Value ?? "");
        _requests.Enqueue(path);
        if (!HttpMethods.IsGet(req.Method) && !HttpMethods.IsHead(req.Method)) { resp.StatusCode = 405; return; }
        var fault = TakeFault(path);
        if (fault != null)
        {
            if (fault.Delay > TimeSpan.Zero) await Task.Delay(fault.Delay).ConfigureAwait(false);
            if (fault.Abort) { iContext.Abort(); return; }
            if (fault.Status != 0) { resp.StatusCode = fault.Status; return; }
        }
        string? file = MapPath(path);
        if (file == null) { resp.StatusCode = 400; return; }
        var info = new FileInfo(file);
        if (!info.Exists) { resp.StatusCode = 404; return; }
        if (info.Length > _options.MaxFileBytes) { resp.StatusCode = 413; return; }
        byte[] bytes = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
        if (fault?.Truncate == true) bytes = bytes[..(bytes.Length / 2)];
        if (fault?.Corrupt == true && bytes.Length > 0) bytes[bytes.Length / 2] ^= 0xFF;
        resp.StatusCode = 200;
        resp.ContentType = file.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "application/octet-stream";
        resp.ContentLength = bytes.Length;
        if (HttpMethods.IsHead(req.Method)) return;
        await resp.Body.WriteAsync(bytes).ConfigureAwait(false);
    }

    private ContentFault? TakeFault(string iPath)
    {
        if (!_faults.TryPeek(out var f)) return null;
        if (f.PathContains != null && !iPath.Contains(f.PathContains, StringComparison.Ordinal)) return null;
        return _faults.TryDequeue(out f) ? f : null;
    }

    public async ValueTask DisposeAsync()
    {
        if (_app != null) { await _app.StopAsync().ConfigureAwait(false); await _app.DisposeAsync().ConfigureAwait(false); _app = null; }
    }
}
