using System.Globalization;
using System.Text.Json;
using Servers.Backend.State;

namespace Servers.Backend;

// The calls the local backend answers: unique ids, the comet endpoint, token checks and a key-value store here,
// the facade's calls from the state, and every other call from the canned table.
public sealed partial class BackendServer
{
    /// <summary>Error text of a missing key; callers look for "not found" in it.</summary>
    public const string KeyNotFound = "key not found";

    private (int Code, string Error, string? Data) Dispatch(string call, JsonElement args)
    {
        switch (call)
        {
            case "CometService.GetEndpoint":
                if (EndpointFault.Code != 0) return (EndpointFault.Code, EndpointFault.Error, null);
                return (0, "", "{\"endpoint\":" + JsonSerializer.Serialize(EndpointOverride ?? CometUrl, BackendServer.Json) + "}");
            case "SnowflakeService.GetUUID":
                return (0, "", "{\"id\":\"" + Interlocked.Increment(ref _nextId).ToString(CultureInfo.InvariantCulture) + "\"}");
            case "NSAuthService.VerifyToken":
                return IsValidToken(Str(args, "token")) ? (0, "", "{}") : (1001, "bad token", null);
            case "KVStoreService.SetValue":
                Store(args)[Str(args, "key") ?? ""] = Str(args, "value") ?? "";
                return (0, "", "{}");
            case "KVStoreService.GetValue":
                return Store(args).TryGetValue(Str(args, "key") ?? "", out var value)
                    ? (0, "", "{\"value\":" + JsonSerializer.Serialize(value, BackendServer.Json) + "}")
                    : (14001, KeyNotFound, null);
            case "KVStoreService.GetKeys":
                return (0, "", "{\"keys\":" + JsonSerializer.Serialize(Store(args).Keys.Order(StringComparer.Ordinal).ToArray(), BackendServer.Json) + "}");
            case "KVStoreService.DelValue":
                var store = Store(args);
                if (args.TryGetProperty("keys", out var keys) && keys.ValueKind == JsonValueKind.Array)
                {
                    foreach (var k in keys.EnumerateArray())
                    {
                        if (k.ValueKind == JsonValueKind.String) store.TryRemove(k.GetString()!, out _);
                    }
                }
                return (0, "", "{}");
            default:
                return Stateful(call, args);
        }
    }

    // The facade's calls answer from the state, every other call from the canned table.
    private (int Code, string Error, string? Data) Stateful(string call, JsonElement args)
    {
        var pushes = new List<Push>();
        // The pushes are handed to the connections' queues inside the state's lock (OnPushes).
        var reply = State.Handle(call, new Args(args), pushes);
        if (reply is { Code: 0 } && call == "ChattingService.SendChat" && State.DemoData) AnswerLater(new Args(args));
        if (reply is { } r) return (r.Code, r.Error, r.Data);
        return CannedReplies.Table.TryGetValue(call, out var data) ? (0, "", data) : (404, "no such call: " + call, null);
    }

    // Queues each push on its connections in the order given; the socket writes happen after, in that order.
    private void Deliver(IReadOnlyList<Push> pushes)
    {
        foreach (var p in pushes)
        {
            foreach (var c in _connections.Values)
            {
                if (c.AppId == p.AppId && c.UserId == p.UserId) _ = c.SendEventAsync(this, p.Event, p.Data, binary: false, queueOnly: true);
            }
        }
    }

    // A demo character answers a moment later, as another user would; a stopping server drops the answer.
    private void AnswerLater(Args sent)
    {
        var stopping = _stopping.Token;
        var delay = _options.DemoReplyDelay;
        _ = Task.Run(async () =>
        {
            try
            {
                await Task.Delay(delay, stopping).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            State.DemoAnswer(sent);
        }, CancellationToken.None);
    }

    private bool IsOnline(string appid, string userid)
    {
        foreach (var c in _connections.Values)
        {
            if (c.AppId == appid && c.UserId == userid) return true;
        }
        return false;
    }

    private System.Collections.Concurrent.ConcurrentDictionary<string, string> Store(JsonElement args) =>
        _kv.GetOrAdd((Str(args, "appid") ?? "") + "\n" + (Str(args, "userid") ?? ""), _ => new(StringComparer.Ordinal));

    private static string? Str(JsonElement args, string key) =>
        args.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
