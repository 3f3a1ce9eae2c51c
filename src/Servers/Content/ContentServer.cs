using System.Buffers;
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
    public long MaxFileBytes { get; init; } = 4L * 1024 * 1024 * 1024;
    /// <summary>Faults in force from the start (the standalone command's --fault options).</summary>
    public IReadOnlyList<ContentFault> Faults { get; init; } = [];
}

/// <summary>
/// A fault for requests whose path contains <see cref="PathContains"/> (any request when null). Queued with
/// <see cref="ContentServer.FailNext"/> it acts on the next matching request; set with
/// <see cref="ContentServer.SetFault"/> it acts on every matching request (at most <see cref="Times"/> when above 0).
/// </summary>
public sealed record ContentFault
{
    public string? PathContains { get; init; }
    /// <summary>An HTTP status to answer with instead of the file (0: serve the file).</summary>
    public int Status { get; init; }
    /// <summary>Serve only the first half of the file (the stated length says so too).</summary>
    public bool Truncate { get; init; }
    /// <summary>Flip a byte in the middle of the file.</summary>
    public bool Corrupt { get; init; }
    /// <summary>Wait before answering.</summary>
    public TimeSpan Delay { get; init; }
    /// <summary>Drop the connection without an answer.</summary>
    public bool Abort { get; init; }
    /// <summary>Added to the stated Content-Length while the body stays the file's bytes.</summary>
    public long LengthDelta { get; init; }
    /// <summary>Stop sending after this many body bytes (-1: never) and hold the connection for <see cref="StallFor"/>.</summary>
    public long StallAfterBytes { get; init; } = -1;
    /// <summary>How long a stall lasts; infinite holds until the client gives up or the server stops.</summary>
    public TimeSpan StallFor { get; init; } = Timeout.InfiniteTimeSpan;
    /// <summary>Drop the connection after this many body bytes (-1: never); the stated length stays the whole file's.</summary>
    public long CutAfterBytes { get; init; } = -1;
    /// <summary>Send the body at this rate (0: as fast as the client reads).</summary>
    public int BytesPerSecond { get; init; }
    /// <summary>Send the body <see cref="DripBytes"/> at a time, each after a pause of <see cref="DripEvery"/> (0: no drip).</summary>
    public int DripBytes { get; init; }
    public TimeSpan DripEvery { get; init; } = TimeSpan.FromSeconds(1);
    /// <summary>For a set fault: how many requests it acts on (0: all).</summary>
    public int Times { get; init; }

    /// <summary>
    /// Reads "PATH=KIND[:ARG][,KIND[:ARG]...]" with the kinds status:N, truncate, corrupt, delay:MS, abort,
    /// length:±N, stall:BYTES[:MS], cut:BYTES, rate:BYTES_PER_SECOND, drip:BYTES[:MS], times:N; "*" as PATH matches
    /// every request.
    /// </summary>
    public static bool TryParse(string iText, out ContentFault? oFault, out string? oError)
    {
        oFault = null;
        oError = null;
        int eq = iText.IndexOf('=');
        if (eq <= 0 || eq == iText.Length - 1) { oError = "a fault is PATH=KIND[:ARG],..., not '" + iText + "'"; return false; }
        string path = iText[..eq];
        var fault = new ContentFault { PathContains = path == "*" ? null : path };
        foreach (var part in iText[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var bits = part.Split(':');
            long Arg(int i)
            {
                if (bits.Length > i && long.TryParse(bits[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v)) return v;
                throw new FormatException("'" + part + "' needs a number");
            }
            try
            {
                fault = bits[0] switch
                {
                    "status" => fault with { Status = (int)Arg(1) },
                    "truncate" => fault with { Truncate = true },
                    "corrupt" => fault with { Corrupt = true },
                    "abort" => fault with { Abort = true },
                    "delay" => fault with { Delay = TimeSpan.FromMilliseconds(Arg(1)) },
                    "length" => fault with { LengthDelta = Arg(1) },
                    "stall" => fault with { StallAfterBytes = Arg(1), StallFor = bits.Length > 2 ? TimeSpan.FromMilliseconds(Arg(2)) : Timeout.InfiniteTimeSpan },
                    "cut" => fault with { CutAfterBytes = Math.Max(0, Arg(1)) },
                    "rate" => fault with { BytesPerSecond = (int)Math.Clamp(Arg(1), 1, int.MaxValue) },
                    "drip" => fault with { DripBytes = (int)Math.Clamp(Arg(1), 1, int.MaxValue), DripEvery = bits.Length > 2 ? TimeSpan.FromMilliseconds(Math.Max(0, Arg(2))) : TimeSpan.FromSeconds(1) },
                    "times" => fault with { Times = (int)Math.Max(0, Arg(1)) },
                    _ => throw new FormatException("unknown fault kind '" + bits[0] + "'"),
                };
            }
            catch (FormatException e)
            {
                oError = e.Message;
                return false;
            }
        }
        oFault = fault;
        return true;
    }
}

/// <summary>
/// The local content server: serves the content build's server tree ("{mode}/ServersConf.json",
/// "{mode}/{app}/{platform}/{res}/BundlesResultData.json", ".../Normals/{id}") over HTTP on 127.0.0.1, GET and
/// HEAD only, with byte ranges, and faults for tests. Files are streamed through a small buffer, never read
/// whole. Paths are checked segment by segment and, after every symbolic link is resolved, must stay in the root.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private const int ChunkBytes = 64 * 1024;

    private readonly ContentServerOptions _options;
    private readonly string _root;
    private readonly string? _realRoot;
    private readonly ConcurrentQueue<ContentFault> _faults = new();
    private readonly List<(ContentFault Fault, int Used)> _setFaults = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly CancellationTokenSource _stopping = new();
    private long _bytesSent;
    private WebApplication? _app;

    private ContentServer(ContentServerOptions iOptions)
    {
        _options = iOptions;
        _root = Path.GetFullPath(iOptions.Root).TrimEnd(Path.DirectorySeparatorChar);
        _realRoot = RealPath(_root);
        foreach (var f in iOptions.Faults) SetFault(f);
    }

    public int Port { get; private set; }
    /// <summary>The download host the game settings name: http://127.0.0.1:port.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);
    public IReadOnlyList<string> Requests => _requests.ToArray();
    /// <summary>Body bytes written to clients so far.</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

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

    /// <summary>Queues a fault for the next matching request. Any thread.</summary>
    public void FailNext(ContentFault iFault) => _faults.Enqueue(iFault);

    /// <summary>Puts a fault in force for every matching request until <see cref="ClearFaults"/>. Any thread.</summary>
    public void SetFault(ContentFault iFault)
    {
        lock (_setFaults) _setFaults.Add((iFault, 0));
    }

    /// <summary>Drops the set faults (all, or those of one path) and the queued ones.</summary>
    public void ClearFaults(string? iPathContains = null)
    {
        lock (_setFaults) _setFaults.RemoveAll(f => iPathContains == null || f.Fault.PathContains == iPathContains);
        if (iPathContains == null) _faults.Clear();
    }

    public void ClearRequests() => _requests.Clear();

    /// <summary>The file under the root for a request path, or null when the path is not a plain relative path.</summary>
    public string? MapPath(string? iRequestPath)
    {
        if (string.IsNullOrEmpty(iRequestPath) || iRequestPath.Contains('\\') || iRequestPath.Contains('\0')) return null;
        var segments = iRequestPath.Trim('/').Split('/');
        if (segments.Length == 0) return null;
        foreach (var s in segments)
            if (s.Length == 0 || s == "." || s == ".." || s.Length > 255 || s.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return null;
        string full = Path.GetFullPath(Path.Combine(_root, Path.Combine(segments)));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        // The text check above cannot see links: a link inside the root may name a file anywhere.
        if (_realRoot == null) return null;
        string? real = RealPath(full);
        return real != null && real.StartsWith(_realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? real : null;
    }

    /// <summary>
    /// The path with every symbolic link along it resolved (".." after a link applies to the link's target), or
    /// null for a link loop. Parts that do not exist are kept as written.
    /// </summary>
    public static string? RealPath(string iFullPath)
    {
        var pending = new LinkedList<string>(iFullPath.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
        string current = Path.DirectorySeparatorChar.ToString();
        int hops = 0;
        while (pending.First is { } node)
        {
            pending.RemoveFirst();
            string seg = node.Value;
            if (seg == ".") continue;
            if (seg == "..") { current = Path.GetDirectoryName(current) ?? current; continue; }
            string next = Path.Join(current, seg);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            if (target == null) { current = next; continue; }
            if (++hops > 40) return null;
            if (Path.IsPathRooted(target)) current = Path.DirectorySeparatorChar.ToString();
            var parts = target.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            for (int i = parts.Length - 1; i >= 0; i--) pending.AddFirst(parts[i]);
        }
        return current;
    }

    private async Task HandleAsync(HttpContext iContext)
    {
        var req = iContext.Request;
        var resp = iContext.Response;
        string path = Uri.UnescapeDataString(req.Path.Value ?? "");
        _requests.Enqueue(path);
        if (!HttpMethods.IsGet(req.Method) && !HttpMethods.IsHead(req.Method)) { resp.StatusCode = 405; return; }
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(iContext.RequestAborted, _stopping.Token);
        var token = cancel.Token;
        var fault = TakeFault(path);
        try
        {
            if (fault != null)
            {
                if (fault.Delay > TimeSpan.Zero) await Task.Delay(fault.Delay, token).ConfigureAwait(false);
                if (fault.Abort) { iContext.Abort(); return; }
                if (fault.Status != 0) { resp.StatusCode = fault.Status; return; }
            }
            string? file = MapPath(path);
            if (file == null) { resp.StatusCode = 400; return; }
            var info = new FileInfo(file);
            if (!info.Exists) { resp.StatusCode = 404; return; }
            long length = info.Length;
            if (length > _options.MaxFileBytes) { resp.StatusCode = 413; return; }

            long start = 0, count = length;
            resp.Headers.AcceptRanges = "bytes";
            switch (ParseRange(req.Headers.Range.ToString(), length, out long rs, out long rc))
            {
                case RangeKind.Unsatisfiable:
                    resp.StatusCode = 416;
                    resp.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                    return;
                case RangeKind.Partial:
                    (start, count) = (rs, rc);
                    resp.StatusCode = 206;
                    resp.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{start + count - 1}/{length}");
                    break;
                default:
                    resp.StatusCode = 200;
                    break;
            }
            if (fault?.Truncate == true) count /= 2;
            resp.ContentType = file.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "application/octet-stream";
            long stated = Math.Max(0, count + (fault?.LengthDelta ?? 0));
            resp.ContentLength = stated;
            if (HttpMethods.IsHead(req.Method)) return;
            if (stated >= count)
            {
                await SendAsync(iContext, iContext.Response.Body, file, start, count, length, fault, token).ConfigureAwait(false);
                return;
            }
            // A short stated length with the whole body behind it: the server writes what it states, then the rest
            // past the framing straight onto the connection, and closes it (the extra bytes would be read as the
            // next answer otherwise).
            resp.Headers.Connection = "close";
            await SendAsync(iContext, iContext.Response.Body, file, start, stated, length, fault, token).ConfigureAwait(false);
            await iContext.Response.Body.FlushAsync(token).ConfigureAwait(false);
            if (iContext.Features.Get<Microsoft.AspNetCore.Connections.Features.IConnectionTransportFeature>() is { } transport)
            {
                await using var raw = transport.Transport.Output.AsStream(leaveOpen: true);
                await SendAsync(iContext, raw, file, start + stated, count - stated, length, fault! with { StallAfterBytes = -1, CutAfterBytes = -1 }, token)
                    .ConfigureAwait(false);
                await raw.FlushAsync(token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            // the client went away or the server stops
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            // a stated length the body breaks (a fault), a vanished file or a reset: the connection ends here
            iContext.Abort();
        }
    }

    private async Task SendAsync(HttpContext iContext, Stream iBody, string iFile, long iStart, long iCount, long iLength, ContentFault? iFault, CancellationToken iToken)
    {
        long corruptAt = iFault?.Corrupt == true && iLength > 0 ? iLength / 2 : -1;
        long stallAfter = iFault?.StallAfterBytes ?? -1;
        long cutAfter = iFault?.CutAfterBytes ?? -1;
        int rate = iFault?.BytesPerSecond ?? 0;
        // a paced body goes out in tenths of a second's worth, so the rate holds for small files too
        int chunk = rate > 0 ? Math.Clamp(rate / 10, 1, ChunkBytes) : ChunkBytes;
        int drip = iFault?.DripBytes ?? 0;
        if (drip > 0) chunk = Math.Min(chunk, drip);
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        try
        {
            await using var stream = new FileStream(iFile, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            stream.Seek(iStart, SeekOrigin.Begin);
            var body = iBody;
            long sent = 0;
            var pace = System.Diagnostics.Stopwatch.StartNew();
            while (sent < iCount)
            {
                int want = (int)Math.Min(chunk, iCount - sent);
                if (stallAfter >= 0 && sent + want > stallAfter) want = (int)(stallAfter - sent);
                if (cutAfter >= 0 && sent + want > cutAfter) want = (int)(cutAfter - sent);
                if (want <= 0 && cutAfter >= 0 && sent >= cutAfter)
                {
                    // what was sent reaches the client before the connection goes
                    await body.FlushAsync(iToken).ConfigureAwait(false);
                    iContext.Abort();
                    return;
                }
                if (want <= 0)
                {
                    await body.FlushAsync(iToken).ConfigureAwait(false);
                    await Task.Delay(iFault!.StallFor, iToken).ConfigureAwait(false);
                    stallAfter = -1;
                    continue;
                }
                int read = await stream.ReadAsync(buffer.AsMemory(0, want), iToken).ConfigureAwait(false);
                if (read <= 0) break;
                long at = iStart + sent;
                if (corruptAt >= at && corruptAt < at + read) buffer[corruptAt - at] ^= 0xFF;
                await body.WriteAsync(buffer.AsMemory(0, read), iToken).ConfigureAwait(false);
                sent += read;
                Interlocked.Add(ref _bytesSent, read);
                if (drip > 0 && sent < iCount)
                {
                    // each drop reaches the client before the pause
                    await body.FlushAsync(iToken).ConfigureAwait(false);
                    await Task.Delay(iFault!.DripEvery, iToken).ConfigureAwait(false);
                }
                if (rate > 0)
                {
                    var due = TimeSpan.FromSeconds((double)sent / rate) - pace.Elapsed;
                    if (due > TimeSpan.Zero) await Task.Delay(due, iToken).ConfigureAwait(false);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public enum RangeKind { Whole, Partial, Unsatisfiable }

    /// <summary>One "bytes=" range (start-end, start- or -suffix) of a file of the given length; anything else is served whole.</summary>
    public static RangeKind ParseRange(string? iHeader, long iLength, out long oStart, out long oCount)
    {
        oStart = 0;
        oCount = iLength;
        if (string.IsNullOrWhiteSpace(iHeader) || !iHeader.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return RangeKind.Whole;
        string spec = iHeader[6..].Trim();
        if (spec.Contains(',')) return RangeKind.Whole;
        int dash = spec.IndexOf('-');
        if (dash < 0) return RangeKind.Whole;
        string a = spec[..dash].Trim(), b = spec[(dash + 1)..].Trim();
        const NumberStyles n = NumberStyles.None;
        var inv = CultureInfo.InvariantCulture;
        if (a.Length == 0)
        {
            if (!long.TryParse(b, n, inv, out long suffix)) return RangeKind.Whole;
            if (suffix == 0 || iLength == 0) return RangeKind.Unsatisfiable;
            oCount = Math.Min(suffix, iLength);
            oStart = iLength - oCount;
            return RangeKind.Partial;
        }
        if (!long.TryParse(a, n, inv, out long first)) return RangeKind.Whole;
        long last = iLength - 1;
        if (b.Length > 0 && (!long.TryParse(b, n, inv, out last) || last < first)) return RangeKind.Whole;
        if (first >= iLength) return RangeKind.Unsatisfiable;
        last = Math.Min(last, iLength - 1);
        oStart = first;
        oCount = last - first + 1;
        return RangeKind.Partial;
    }

    private ContentFault? TakeFault(string iPath)
    {
        if (_faults.TryPeek(out var f) && (f.PathContains == null || iPath.Contains(f.PathContains, StringComparison.Ordinal)) && _faults.TryDequeue(out f))
            return f;
        lock (_setFaults)
        {
            for (int i = 0; i < _setFaults.Count; i++)
            {
                var (fault, used) = _setFaults[i];
                if (fault.PathContains != null && !iPath.Contains(fault.PathContains, StringComparison.Ordinal)) continue;
                if (fault.Times > 0 && used >= fault.Times) continue;
                _setFaults[i] = (fault, used + 1);
                return fault;
            }
        }
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        if (_app != null) { await _app.StopAsync().ConfigureAwait(false); await _app.DisposeAsync().ConfigureAwait(false); _app = null; }
        _stopping.Dispose();
    }
}
