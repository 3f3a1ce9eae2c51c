using System.Globalization;
using System.Text.Json;

namespace Servers.Backend;

// The dev-mode calls: enough state for the sample scripts. Unknown calls of a known shape answer an empty success.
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
            case "ChattingService.SendChat":
                return SendChat(args);
            default:
                return (0, "", "{}");
        }
    }

    private System.Collections.Concurrent.ConcurrentDictionary<string, string> Store(JsonElement args) =>
        _kv.GetOrAdd((Str(args, "appid") ?? "") + "\n" + (Str(args, "userid") ?? ""), _ => new(StringComparer.Ordinal));

    // Every connected user of the application receives the chat event, the sender included.
    private (int, string, string?) SendChat(JsonElement args)
    {
        var appid = Str(args, "appid") ?? "";
        var sid = Long(args, "sid");
        var ver = Interlocked.Increment(ref _chatVersion);
        var msg = new Dictionary<string, object?>
        {
            ["eventType"] = 5,
            ["userid"] = Str(args, "userid"),
            ["time"] = Now(),
            ["ver"] = ver.ToString(CultureInfo.InvariantCulture),
            ["text"] = Str(args, "text"),
            ["parameters"] = Str(args, "parameters"),
        };
        var ev = new Dictionary<string, object?>
        {
            ["appid"] = appid,
            ["sid"] = sid.ToString(CultureInfo.InvariantCulture),
            ["chatType"] = 2,
            ["related"] = "",
            ["msg"] = msg,
        };
        var data = JsonSerializer.Serialize(ev, BackendServer.Json);
        foreach (var c in _connections.Values)
        {
            if (c.AppId == appid) _ = c.SendEventAsync(this, "OnChatEvent", data, binary: false);
        }
        return (0, "", "{\"unlockTime\":\"0\",\"lockReason\":\"\"}");
    }

    private static string? Str(JsonElement args, string key) =>
        args.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static long Long(JsonElement args, string key)
    {
        if (!args.TryGetProperty(key, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)) return n;
        return v.ValueKind == JsonValueKind.String && long.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s) ? s : 0;
    }
}

