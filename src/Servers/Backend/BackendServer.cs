using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Servers.Backend;

/// <summary>Settings of the local backend.</summary>
public sealed class BackendServerOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Path the call names follow, e.g. "/api".</summary>
    public string BasePath { get; set; } = "/api";

    /// <summary>Bearer tokens accepted as they stand.</summary>
    public HashSet<string> Tokens { get; } = new(StringComparer.Ordinal);

    /// <summary>Key for HS256 tokens minted by a trusted tool; null accepts none. A setting, never built in.</summary>
    public string? AppKey { get; set; }

    /// <summary>Period of the pushed heartbeat events; zero sends none.</summary>
    public TimeSpan HeartbeatInterval { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest request body read.</summary>
    public int MaxBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>How many accepted requests (and push authentication frames) are kept for inspection (the oldest go first).</summary>
    public int MaxRecordedRequests { get; set; } = 256;

    /// <summary>Most body bytes kept by that history; the oldest entries go first.</summary>
    public long MaxRecordedBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>A push socket that sent no authentication frame within this time is closed.</summary>
    public TimeSpan CometAuthTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Start each application with the demo world (characters, clubs, a world chat, a leaderboard, red packets).</summary>
    public bool DemoData { get; set; } = true;

    /// <summary>How long a demo character takes to answer a chat message.</summary>
    public TimeSpan DemoReplyDelay { get; set; } = TimeSpan.FromMilliseconds(800);
}

/// <summary>One recorded call: name, the two headers that matter, raw body.</summary>
public sealed record RecordedRequest(string CallName, string? ContentType, string? Authorization, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>A fault for the next matching request.</summary>
public sealed record BackendFault
{
    /// <summary>Only this call (null: any call).</summary>
    public string? Call { get; init; }

    /// <summary>HTTP status to answer with (200 keeps the normal status).</summary>
    public int Status { get; init; } = 200;

    /// <summary>Raw body to answer with in place of the envelope.</summary>
    public string? Body { get; init; }

    /// <summary>A service error: 200 with this non-zero code.</summary>
    public int Code { get; init; }
    public string? Error { get; init; }

    /// <summary>A stall before answering.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Drop the connection without an answer.</summary>
    public bool Abort { get; init; }
}

/// <summary>
/// The local backend on 127.0.0.1: POST {base}/{Service.Method} with the bearer check and the reply envelope,
/// a small stateful dev mode (unique ids, comet endpoint, key-value store, chat send pushing a chat event),
/// fault switches, and the websocket push endpoint "/comet" with control operations for tests.
/// </summary>
public sealed partial class BackendServer : IAsyncDisposable
{
    private static readonly Regex _callNamePattern = CallNameRegex();

    /// <summary>The server's own JSON writing: non-ASCII and HTML characters as they are.</summary>
    internal static readonly JsonSerializerOptions Json = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly BackendServerOptions _options;
    private readonly ConcurrentQueue<BackendFault> _faults = new();
    private readonly RecentHistory<RecordedRequest> _requests;
    private readonly RecentHistory<RecordedRequest> _refused;
    private readonly ConcurrentDictionary<int, CometConnection> _connections = new();
    private readonly RecentHistory<string> _authFrames;
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, string>> _kv = new(StringComparer.Ordinal);
    private WebApplication? _app;
    private readonly PortHold _portHold = new();
    // Cut at stop: a comet socket still waiting for its authentication frame is in no list to abort.
    private CancellationTokenSource _stopping = new();
    private Timer? _heartbeat;
    private long _nextId = 9007199254740992;
    private int _connectionOrdinal;
    private int _awaitingAuth;
    private int _pingCount;
    private volatile string? _lastToken;

    private BackendServer(BackendServerOptions options)
    {
        _options = options;
        _requests = new(options.MaxRecordedRequests, options.MaxRecordedBytes, r => r.Body.Length + 256);
        _refused = new(options.MaxRecordedRequests, options.MaxRecordedBytes, r => (r.Authorization?.Length ?? 0) * 2L + 256);
        _authFrames = new(options.MaxRecordedRequests, options.MaxRecordedBytes, f => f.Length * 2L + 64);
        State = new State.BackendState(options.DemoData, IsOnline) { OnPushes = Deliver };
    }

    /// <summary>The state behind the stateful calls; tests seed and read it.</summary>
    public State.BackendState State { get; }

    public int Port { get; private set; }

    /// <summary>Base URL of the calls, e.g. http://127.0.0.1:5000/api.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + _options.BasePath;

    /// <summary>Websocket endpoint handed out by "CometService.GetEndpoint".</summary>
    public string CometUrl => "ws://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/comet";

    public BackendServerOptions Options => _options;

    /// <summary>Answer "CometService.GetEndpoint" with this code and error when non-zero.</summary>
    public (int Code, string Error) EndpointFault { get; set; }

    /// <summary>An endpoint to hand out in place of this server's own, when set.</summary>
    public string? EndpointOverride { get; set; }

    /// <summary>Send nothing on the websockets (a stalled server).</summary>
    public bool Silent { get; set; }

    /// <summary>The recent calls that passed the token check, with their bodies.</summary>
    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    /// <summary>The recent calls the token check refused; their bodies are never read.</summary>
    public IReadOnlyList<RecordedRequest> RefusedRequests => _refused.ToArray();
    public string? LastToken => _lastToken;
    public int ConnectionCount => Volatile.Read(ref _connectionOrdinal);
    public int OpenConnections => _connections.Count;
    public IReadOnlyList<string> AuthFrames => _authFrames.ToArray();
    public int AuthFrameCount => _authFrames.Count;

    /// <summary>Push sockets open and still waiting for their authentication frame.</summary>
    public int UnauthenticatedConnections => Volatile.Read(ref _awaitingAuth);
    public int PingCount => Volatile.Read(ref _pingCount);

    public static async Task<BackendServer> StartAsync(BackendServerOptions options)
    {
        var server = new BackendServer(options);
        await server.ListenAsync(options.Port).ConfigureAwait(false);
        return server;
    }

    /// <summary>Queues a fault for the next request (of its call, if it names one).</summary>
    public void FailNext(BackendFault fault)
    {
        lock (_faults) _faults.Enqueue(fault);
    }

    public void ClearRequests()
    {
        _requests.Clear();
        _refused.Clear();
    }

    /// <summary>Stops listening and listens again on the same port; state and tokens are kept.</summary>
    public async Task RestartAsync()
    {
        await StopListeningAsync().ConfigureAwait(false);
        await ResumeAsync().ConfigureAwait(false);
    }

    /// <summary>Stops listening (connections refused) until <see cref="ResumeAsync"/>; the port stays held.</summary>
    public async Task StopListeningAsync()
    {
        await StopAppAsync().ConfigureAwait(false);
        _portHold.Take(Port);
    }

    public Task ResumeAsync() => _portHold.ListenAgainAsync(() => ListenAsync(Port));

    private async Task ListenAsync(int port)
    {
        _stopping = new CancellationTokenSource();
        var (app, bound) = await LoopbackApp.StartAsync(port, _options.MaxBodyBytes, HandleAsync, webSockets: true).ConfigureAwait(false);
        _app = app;
        Port = bound;
        if (_options.HeartbeatInterval > TimeSpan.Zero)
            _heartbeat = new Timer(_ => PushAll("HeartbeatEvent", "{\"serverTime\":\"" + Now() + "\"}"), null, _options.HeartbeatInterval, _options.HeartbeatInterval);
    }

    private async Task StopAppAsync()
    {
        _stopping.Cancel();
        _heartbeat?.Dispose();
        _heartbeat = null;
        foreach (var c in _connections.Values) c.Socket.Abort();
        _connections.Clear();
        var app = _app;
        _app = null;
        await LoopbackApp.StopAsync(app).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAppAsync().ConfigureAwait(false);
        _portHold.Dispose();
    }

    private static string Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);

    private bool TokenAccepted(string? header, out string token)
    {
        token = "";
        const string prefix = "Bearer ";
        if (header == null || !header.StartsWith(prefix, StringComparison.Ordinal)) return false;
        token = header[prefix.Length..];
        return IsValidToken(token);
    }

    /// <summary>A listed token, or an HS256 token signed with the configured key.</summary>
    public bool IsValidToken(string? token)
    {
        if (string.IsNullOrEmpty(token)) return false;
        if (_options.Tokens.Contains(token)) return true;
        return _options.AppKey is { Length: > 0 } key && JwtCheck.Verify(token, key);
    }

    private async Task HandleAsync(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "";
        if (path == "/comet")
        {
            await CometAsync(ctx).ConfigureAwait(false);
            return;
        }
        var basePath = _options.BasePath.TrimEnd('/');
        if (!path.StartsWith(basePath + "/", StringComparison.Ordinal) || !_callNamePattern.IsMatch(path[(basePath.Length + 1)..]))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        if (!HttpMethods.IsPost(ctx.Request.Method))
        {
            ctx.Response.StatusCode = 405;
            return;
        }
        var call = path[(basePath.Length + 1)..];
        var auth = ctx.Request.Headers.Authorization.Count > 0 ? ctx.Request.Headers.Authorization.ToString() : null;
        var contentType = ctx.Request.Headers.ContentType.Count > 0 ? ctx.Request.Headers.ContentType.ToString() : null;
        // Only a caller with a good token gets its body read and kept: others cost no memory.
        var accepted = TokenAccepted(auth, out var token);
        var body = Array.Empty<byte>();
        if (accepted)
        {
            if (await ReadBodyAsync(ctx).ConfigureAwait(false) is not { } read)
            {
                ctx.Response.StatusCode = 413;
                return;
            }
            body = read;
            _requests.Add(new RecordedRequest(call, contentType, auth, body));
        }
        else
        {
            _refused.Add(new RecordedRequest(call, contentType, auth, []));
        }

        var fault = TakeFault(call);
        if (fault != null)
        {
            if (fault.Delay > TimeSpan.Zero)
            {
                try { await Task.Delay(fault.Delay, ctx.RequestAborted).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
            }
            if (fault.Abort)
            {
                ctx.Abort();
                return;
            }
            if (fault.Status != 200 || fault.Body != null)
            {
                ctx.Response.StatusCode = fault.Status;
                if (fault.Body != null)
                {
                    ctx.Response.ContentType = fault.Body.StartsWith('<') ? "text/html" : "application/json; charset=utf-8";
                    await ctx.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(fault.Body)).ConfigureAwait(false);
                }
                return;
            }
            if (fault.Code != 0)
            {
                await ReplyAsync(ctx, fault.Code, fault.Error ?? "", null).ConfigureAwait(false);
                return;
            }
        }

        if (!accepted)
        {
            ctx.Response.StatusCode = 401;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.Body.WriteAsync("{\"error\":\"bad token\",\"code\":1001}"u8.ToArray()).ConfigureAwait(false);
            return;
        }
        _lastToken = token;

        // JSON text is UTF-8: a body that is not would only fail later, deep in a call, as a bare 500.
        if (!System.Text.Unicode.Utf8.IsValid(body))
        {
            await ReplyAsync(ctx, 400, "bad request body: not valid UTF-8 (at byte " + InvalidUtf8At(body).ToString(CultureInfo.InvariantCulture) + ")", null)
                .ConfigureAwait(false);
            return;
        }
        JsonElement args;
        try
        {
            using var doc = JsonDocument.Parse(body.Length == 0 ? "{}"u8.ToArray() : body);
            args = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            await ReplyAsync(ctx, 400, "bad request body", null).ConfigureAwait(false);
            return;
        }
        if (args.ValueKind != JsonValueKind.Object)
        {
            await ReplyAsync(ctx, 400, "bad request body", null).ConfigureAwait(false);
            return;
        }
        int code;
        string error;
        string? data;
        try
        {
            (code, error, data) = Dispatch(call, args);
        }
        catch (InvalidOperationException e)
        {
            // A value the call cannot read as the type it needs (a string with an unpaired surrogate, a number
            // where text belongs): the request's fault, said as such.
            (code, error, data) = (400, "bad request body: " + e.Message, null);
        }
        await ReplyAsync(ctx, code, error, data).ConfigureAwait(false);
    }

    // Offset of the first byte that does not start or continue a valid UTF-8 sequence.
    private static int InvalidUtf8At(ReadOnlySpan<byte> bytes)
    {
        System.Text.Unicode.Utf8.ToUtf16(bytes, new char[bytes.Length], out int read, out _, replaceInvalidSequences: false);
        return read;
    }

    private BackendFault? TakeFault(string call)
    {
        // Faults apply in order; one naming another call waits for that call. One request looks at a time, or a
        // fault passed over for another call would be missing from the queue while this one looks.
        lock (_faults)
        {
            var count = _faults.Count;
            for (var i = 0; i < count && _faults.TryDequeue(out var f); i++)
            {
                if (f.Call == null || f.Call == call) return f;
                _faults.Enqueue(f);
            }
            return null;
        }
    }

    private async Task<byte[]?> ReadBodyAsync(HttpContext ctx)
    {
        using var buffer = new MemoryStream();
        var chunk = ArrayPool<byte>.Shared.Rent(8192);
        try
        {
            int n;
            while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > _options.MaxBodyBytes) return null;
                buffer.Write(chunk, 0, n);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or BadHttpRequestException)
        {
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return buffer.ToArray();
    }

    private static async Task ReplyAsync(HttpContext ctx, int code, string error, string? dataJson)
    {
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        var text = "{\"code\":" + code.ToString(CultureInfo.InvariantCulture) + ",\"error\":" + JsonSerializer.Serialize(error, BackendServer.Json) + ",\"data\":" + (dataJson ?? "null") + "}";
        await ctx.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(text)).ConfigureAwait(false);
    }

    [GeneratedRegex("^[A-Za-z]+Service\\.[A-Za-z0-9]+$", RegexOptions.CultureInvariant)]
    private static partial Regex CallNameRegex();
}
