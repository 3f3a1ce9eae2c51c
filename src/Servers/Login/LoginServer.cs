/*
 * Serves a small HTTP login flow for local use, with faults that can be switched on. StartAsync
 * creates the server and ListenAsync hosts HandleAsync, which checks route, method and size,
 * records the request, applies at most one fault and then calls Login, ServerList or Select. Login
 * stores a new session token in _sessions, and the other two accept only such a token, so a client
 * has to log in first. Requests may overlap, so the fault list is used under a lock and the
 * sessions sit in a concurrent dictionary. Sessions, faults and records belong to the server
 * object and outlast a stop and resume of listening.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Servers.Login;

/// <summary>Settings of the local login service.</summary>
public sealed class LoginServerOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Account tokens a login may carry (the SDK's); a login with any other token is refused.</summary>
    public HashSet<string> Tokens { get; } = new(StringComparer.Ordinal);

    /// <summary>The game server the server list names.</summary>
    public string GameHost { get; set; } = "127.0.0.1";

    /// <summary>
    /// Read again for each reply, so a change made while the server runs shows in the next server
    /// list or selection.
    /// </summary>
    public int GamePort { get; set; } = 7100;

    /// <summary>Largest request body read.</summary>
    public int MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Most requests the recorder keeps, newest first kept: anyone may post, so it must not grow.</summary>
    public int MaxRecordedRequests { get; set; } = 256;

    /// <summary>Most body bytes the recorder keeps.</summary>
    public long MaxRecordedBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Faults applied from the start (the standalone command's --fault).</summary>
    public List<LoginFault> Faults { get; } = new();
}

/// <summary>
/// A fault for the requests of one route ("Login", "ServerList", "Select"; null: every route): another status with
/// a body, an empty 200, a delay before the answer, or a dropped connection; for <see cref="Times"/> requests
/// (-1: every one).
/// </summary>
public sealed record LoginFault
{
    public string? Route { get; init; }
    /// <summary>
    /// Status 200 with a null Body means the answer is not replaced; a fault with only a Delay then
    /// goes on to the normal reply.
    /// </summary>
    public int Status { get; init; } = 200;
    public string? Body { get; init; }
    public bool Empty { get; init; }
    public TimeSpan Delay { get; init; }
    public bool Abort { get; init; }
    public int Times { get; init; } = 1;

    /// <summary>
    /// Both the fault parser and the request handler check against these names, and case matters.
    /// </summary>
    public static readonly string[] Routes = ["Login", "ServerList", "Select"];

    /// <summary>ROUTE=KIND[:ARG] with KIND status:N, empty, delay:MS or abort; ROUTE "*" for every route. Applies to every request.</summary>
    public static bool TryParse(string text, out LoginFault? fault, out string? error)
    {
        fault = null;
        error = null;
        int eq = text.IndexOf('=');
        // Refuses a missing "=" as well as an empty route. Only the first "=" splits the text.
        if (eq <= 0)
        {
            error = "needs ROUTE=KIND[:ARG]";
            return false;
        }
        var route = text[..eq];
        if (route != "*" && !Routes.Contains(route))
        {
            error = "unknown route '" + route + "' (Login, ServerList, Select or *)";
            return false;
        }
        var kind = text[(eq + 1)..];
        // Without a colon arg is null, with a trailing colon it is an empty string, so "empty" is
        // accepted and "empty:" is refused.
        var arg = kind.Contains(':') ? kind[(kind.IndexOf(':') + 1)..] : null;
        var name = kind.Contains(':') ? kind[..kind.IndexOf(':')] : kind;
        var f = new LoginFault { Route = route == "*" ? null : route, Times = -1 };
        switch (name)
        {
            // NumberStyles.None admits digits only, and a null arg fails to parse.
            // "Login=status:503" gives route Login, status 503 and a JSON body with code 503.
            case "status" when int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var status) && status is >= 100 and <= 599:
                fault = f with { Status = status, Body = "{\"code\":" + status + ",\"error\":\"fault\"}" };
                return true;
            case "empty" when arg == null:
                fault = f with { Empty = true };
                return true;
            // "*=delay:250" gives a null Route and a 250 ms wait, with the normal answer after it.
            case "delay" when int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var ms):
                fault = f with { Delay = TimeSpan.FromMilliseconds(ms) };
                return true;
            case "abort" when arg == null:
                fault = f with { Abort = true };
                return true;
            default:
                error = "unknown fault '" + kind + "' (status:N, empty, delay:MS, abort)";
                return false;
        }
    }
}

/// <summary>One request the service received: route, content type and raw body.</summary>
public sealed record LoginRequest(string Route, string? ContentType, string Body);

/// <summary>
/// The local login service on 127.0.0.1: POST {base}/LoginService.Login, .ServerList and .Select with JSON bodies.
/// A login with a known account token opens a session; the server list and the selection need its session token.
/// The base URL has no trailing slash. Fault switches and a request recorder serve the tests.
/// </summary>
public sealed class LoginServer : IAsyncDisposable, IDisposable
{
    public const string Zone = "1";
    public const string Server = "1";

    readonly LoginServerOptions _options;
    readonly Backend.RecentHistory<LoginRequest> _requests;
    /// <summary>
    /// Session token to uid. Nothing here removes an entry, so a token stays valid as long as the
    /// server object is used.
    /// </summary>
    readonly ConcurrentDictionary<string, string> _sessions = new(StringComparer.Ordinal);
    readonly List<LoginFault> _faults;
    /// <summary>
    /// Null while the server is not listening.
    /// </summary>
    WebApplication? _app;
    readonly PortHold _portHold = new();

    LoginServer(LoginServerOptions options)
    {
        _options = options;
        // A copy, so FailNext, ClearFaults and the countdown in TakeFault leave the caller's
        // options unchanged.
        _faults = [.. options.Faults];
        // The size of an entry is two bytes per UTF-16 character of the body plus a flat 256: a
        // body of 100 characters counts as 456.
        _requests = new(options.MaxRecordedRequests, options.MaxRecordedBytes, r => r.Body.Length * 2L + 256);
    }

    /// <summary>
    /// The port really bound, set by ListenAsync; it differs from Options.Port when that is 0.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>e.g. http://127.0.0.1:5000, without a trailing slash.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public LoginServerOptions Options => _options;

    public IReadOnlyList<LoginRequest> Requests => _requests.ToArray();

    public void ClearRequests() => _requests.Clear();

    public static async Task<LoginServer> StartAsync(LoginServerOptions options)
    {
        var server = new LoginServer(options);
        await server.ListenAsync(options.Port).ConfigureAwait(false);
        return server;
    }

    /// <summary>Adds a fault; it applies to the next <see cref="LoginFault.Times"/> requests of its route.</summary>
    public void FailNext(LoginFault fault)
    {
        // New faults go to the end, so an older fault that matches the same route is used first.
        lock (_faults) _faults.Add(fault);
    }

    public void ClearFaults()
    {
        lock (_faults) _faults.Clear();
    }

    /// <summary>Stops listening (connections are refused) until <see cref="ResumeAsync"/>; the port stays held.</summary>
    public async Task StopListeningAsync()
    {
        // The app has to release the port before the hold can take it, so this order matters.
        await StopAppAsync().ConfigureAwait(false);
        _portHold.Take(Port);
    }

    /// <summary>
    /// Listens on the stored Port, not on Options.Port, which may be 0; BaseUrl therefore stays the
    /// same for clients.
    /// </summary>
    public Task ResumeAsync() => _portHold.ListenAgainAsync(() => ListenAsync(Port));

    public async ValueTask DisposeAsync()
    {
        await StopAppAsync().ConfigureAwait(false);
        _portHold.Dispose();
    }

    /// <summary>
    /// Blocks until the asynchronous shutdown is done. The awaits in this class use
    /// ConfigureAwait(false), so they do not need the blocked caller's context.
    /// </summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    async Task ListenAsync(int port)
    {
        var (app, bound) = await LoopbackApp.StartAsync(port, _options.MaxBodyBytes, HandleAsync).ConfigureAwait(false);
        _app = app;
        Port = bound;
    }

    async Task StopAppAsync()
    {
        // The field is cleared before the await, so a later stop does not hand over the same app
        // again.
        var app = _app;
        _app = null;
        await LoopbackApp.StopAsync(app).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns the first fault in list order that fits the route, and uses up one of its counted
    /// requests. With Times 2, the first call stores a copy with Times 1 and the second removes it;
    /// values of zero or below are not counted down.
    /// </summary>
    LoginFault? TakeFault(string route)
    {
        lock (_faults)
            for (int i = 0; i < _faults.Count; i++)
            {
                var f = _faults[i];
                if (f.Route != null && f.Route != route) continue;
                if (f.Times > 0)
                {
                    if (f.Times == 1) _faults.RemoveAt(i);
                    else _faults[i] = f with { Times = f.Times - 1 };
                }
                return f;
            }
        return null;
    }

    /// <summary>
    /// The order of the checks matters: requests answered with 404, 405 or 413 leave before the
    /// recorder and the faults, so they neither show up in Requests nor use up a fault.
    /// </summary>
    async Task HandleAsync(HttpContext ctx)
    {
        const string prefix = "/LoginService.";
        var path = ctx.Request.Path.Value ?? "";
        // "/LoginService.Login" gives "Login"; a path without the prefix gives an empty route,
        // which is not in Routes and ends in 404.
        var route = path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : "";
        if (!LoginFault.Routes.Contains(route))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        if (!HttpMethods.IsPost(ctx.Request.Method))
        {
            ctx.Response.StatusCode = 405;
            return;
        }
        var body = await ReadBodyAsync(ctx).ConfigureAwait(false);
        if (body == null)
        {
            ctx.Response.StatusCode = 413;
            return;
        }
        var contentType = ctx.Request.ContentType;
        // Recorded before the faults and the content checks, so Requests also shows those that are
        // then delayed, dropped or refused.
        _requests.Add(new LoginRequest(route, contentType, body));

        // A fault comes before the checks of content type, JSON and token, so it hits malformed
        // requests too. Delay runs first and combines with the others; after it, Abort wins over
        // Empty, and Empty over Status and Body.
        if (TakeFault(route) is { } fault)
        {
            if (fault.Delay > TimeSpan.Zero)
            {
                // RequestAborted ends the wait when the client goes away, and there is then nobody
                // left to answer.
                try { await Task.Delay(fault.Delay, ctx.RequestAborted).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
            }
            if (fault.Abort)
            {
                ctx.Abort();
                return;
            }
            if (fault.Empty)
            {
                ctx.Response.StatusCode = 200;
                return;
            }
            if (fault.Status != 200 || fault.Body != null)
            {
                await AnswerAsync(ctx, fault.Status, fault.Body ?? "").ConfigureAwait(false);
                return;
            }
        }

        // Only the start is compared, so that parameters such as "; charset=utf-8" may follow.
        if (contentType == null || !contentType.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
        {
            await AnswerAsync(ctx, 415, Error(415, "the body must be application/json")).ConfigureAwait(false);
            return;
        }
        JsonObject? args = null;
        try
        {
            // Broken JSON is caught below, and valid JSON of another kind, such as an array, fails
            // the cast. Both leave args null and get the same 401.
            args = JsonNode.Parse(body) as JsonObject;
        }
        catch (JsonException)
        {
        }
        // The route was checked against Routes above, so the last arm can only be Select.
        var (status, reply) = args == null ? (401, Error(401, "the body is not a JSON object")) : route switch
        {
            "Login" => Login(args),
            "ServerList" => ServerList(args),
            _ => Select(args),
        };
        await AnswerAsync(ctx, status, reply).ConfigureAwait(false);
    }

    // Either shape: channel 1 (test login) with extends.platID, or channel 5 (the maker's) with platID, chanId and loginType.
    (int, string) Login(JsonObject args)
    {
        // Missing members and members of the wrong type both become null here, so the checks below
        // refuse them without an exception.
        var channel = Number(args["channel"]);
        var uid = Text(args["uid"]);
        var token = Text(args["token"]);
        var ext = args["extends"] as JsonObject;
        // platID has to be a JSON integer on both channels, while chanId and loginType have to be
        // strings. A channel sent as the string "1" reads as null and is refused.
        bool shaped = channel switch
        {
            1 => ext != null && Number(ext["platID"]) != null,
            5 => ext != null && Number(ext["platID"]) != null && Text(ext["chanId"]) != null && Text(ext["loginType"]) != null,
            _ => false,
        };
        if (!shaped || string.IsNullOrEmpty(uid)) return (401, Error(401, "malformed login"));
        if (token == null || !_options.Tokens.Contains(token)) return (401, Error(401, "bad token"));
        // Twelve random bytes give 24 hex digits after "S-". Each login gets its own token, so one
        // uid may hold several sessions at once.
        var session = "S-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        _sessions[session] = uid;
        return (200, new JsonObject { ["code"] = 0, ["uid"] = uid, ["token"] = session, ["channel"] = channel }.ToJsonString());
    }

    (int, string) ServerList(JsonObject args)
    {
        // This is the session token from Login's reply, not the account token that Login itself
        // takes.
        if (Text(args["token"]) is not { } token || !_sessions.ContainsKey(token)) return (401, Error(401, "no such session"));
        var server = new JsonObject
        {
            ["server"] = Server, ["name"] = "Local server", ["host"] = _options.GameHost, ["port"] = _options.GamePort, ["state"] = "open",
        };
        return (200, new JsonObject
        {
            ["code"] = 0,
            ["zones"] = new JsonArray(new JsonObject { ["zone"] = Zone, ["name"] = "Local zone", ["servers"] = new JsonArray(server) }),
        }.ToJsonString());
    }

    (int, string) Select(JsonObject args)
    {
        if (Text(args["token"]) is not { } token || !_sessions.ContainsKey(token)) return (401, Error(401, "no such session"));
        // Both values must be JSON strings: a zone sent as the number 1 reads as null and ends in
        // 404.
        if (Text(args["zone"]) != Zone || Text(args["server"]) != Server) return (404, Error(404, "no such server"));
        // Each selection draws a new ticket, 16 hex digits after "K-", so selecting twice gives
        // two different ones.
        return (200, new JsonObject
        {
            ["code"] = 0, ["zone"] = Zone, ["server"] = Server, ["host"] = _options.GameHost, ["port"] = _options.GamePort,
            ["ticket"] = "K-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)),
        }.ToJsonString());
    }

    /// <summary>
    /// The kind is tested first because GetValue&lt;string&gt; would throw on a number or a
    /// boolean.
    /// </summary>
    static string? Text(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>
    /// 5 gives 5, while "5", 5.5 and a number outside the int range give null.
    /// </summary>
    static int? Number(JsonNode? n) => n is JsonValue v && v.TryGetValue<int>(out var i) ? i : null;

    static string Error(int code, string text) => new JsonObject { ["code"] = code, ["error"] = text }.ToJsonString();

    static async Task AnswerAsync(HttpContext ctx, int status, string body)
    {
        // Status and content type have to be set before the first write, as that sends the
        // headers.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(body)).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns null for a body that is too large, whether the web server rejects it while reading
    /// or the length check finds it; HandleAsync turns null into 413. A body of exactly
    /// MaxBodyBytes is accepted, and an empty one gives an empty string.
    /// </summary>
    async Task<string?> ReadBodyAsync(HttpContext ctx)
    {
        try
        {
            using var buffer = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(buffer, ctx.RequestAborted).ConfigureAwait(false);
            // GetBuffer avoids a second copy but may be longer than the data, so the real length
            // is passed along.
            return buffer.Length > _options.MaxBodyBytes ? null : Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException)
        {
            return null;
        }
    }
}
