using System.Buffers;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Client.Backend;

/// <summary>
/// An invoker that can mint its own bearer token. The signing key is never part of the application: a
/// creator that mints (a tool, a test, a server-side helper) sets <see cref="AppKey"/> from its settings.
/// </summary>
public class JwtHttpServiceInvoker : DefaultHttpServiceInvoker
{
    public const int MinTokenExpireHour = 2;

    public JwtHttpServiceInvoker() => TokenExpireHour = MinTokenExpireHour;

    /// <summary>The application's signing key; null until its creator sets it.</summary>
    public string? AppKey { get; set; }

    /// <summary>Token lifetime in hours; 0 or less gives a token without expiry.</summary>
    public int TokenExpireHour { get; set; }

    public void FlushClientToken(BaseAttrib? data)
    {
        if (string.IsNullOrEmpty(AppKey)) throw new InvalidOperationException("Missing AppKey!");
        Token = JwtUtils.genClientJwtToken(AppId, AppKey, UserId, TokenExpireHour, data);
    }

    public void FlushServerToken()
    {
        if (string.IsNullOrEmpty(AppKey)) throw new InvalidOperationException("Missing AppKey!");
        Token = JwtUtils.genServerJwtToken(AppId, AppKey, UserId, TokenExpireHour);
    }
}

/// <summary>An invoker that hands every reply, event and deferred action to its creator's executor once.</summary>
public class JwtHttpInvoker : JwtHttpServiceInvoker
{
    public JwtHttpInvoker(Action<Action> executor)
    {
        Executor = executor ?? throw new ArgumentNullException(nameof(executor));
        TokenExpireHour = MinTokenExpireHour;
    }

    /// <summary>Runs an action when and where its owner decides.</summary>
    public Action<Action> Executor { get; }

    public override void Invoke(Action action) => Executor(() => base.Invoke(action));

    public override void Fire<T>(string type, T arg) => Executor(() => base.Fire(type, arg));

    public override void FireObject(string type, object? arg, string? rawJson) => Executor(() => base.FireObject(type, arg, rawJson));

    public override HttpRequest CallAsync<T>(string method, IJsonWritable args, Action<Response<T>> callback) =>
        base.CallAsync<T>(method, args, envelope => Executor(() => callback?.Invoke(envelope)));
}

/// <summary>HS256 tokens with the claims iss, role, appid, userid, salt, x-iat, exp and data, in that order.</summary>
public static class JwtUtils
{
    /// <summary>The issuer claim: names the client library.</summary>
    public const string Issuer = "game-client-backend";

    #pragma warning disable IDE1006 // the system's given name
    public static string genClientJwtToken(string? appId, string appKey, string? userId, int tokenExpireHour, BaseAttrib? data) =>
        genJwtToken(appId, appKey, userId, "client", tokenExpireHour, data);

    public static string genServerJwtToken(string? appId, string appKey, string? userId, int tokenExpireHour) =>
        genJwtToken(appId, appKey, userId, "server", tokenExpireHour, null);

    /// <summary>Mints a token now (UTC) with a fresh random salt.</summary>
    public static string genJwtToken(string? appId, string appKey, string? userId, string role, int tokenExpireHour, BaseAttrib? data) =>
        genJwtToken(appId, appKey, userId, role, tokenExpireHour, data, DateTimeOffset.UtcNow);

    internal static string genJwtToken(string? appId, string appKey, string? userId, string role, int tokenExpireHour, BaseAttrib? data, DateTimeOffset now)
    #pragma warning restore IDE1006
    {
        ArgumentException.ThrowIfNullOrEmpty(appKey);
        var payload = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(payload, new JsonWriterOptions { Encoder = BackendJsonEncoder.Full }))
        {
            w.WriteStartObject();
            w.WriteString("iss"u8, Issuer);
            w.WriteString("role"u8, role);
            WriteNullable(w, "appid"u8, appId);
            WriteNullable(w, "userid"u8, userId);
            w.WriteString("salt"u8, Guid.NewGuid().ToString("N"));
            var iat = now.ToUnixTimeSeconds();
            w.WriteNumber("x-iat"u8, iat);
            if (tokenExpireHour > 0) w.WriteNumber("exp"u8, iat + tokenExpireHour * 3600L);
            if (data != null) w.WriteString("data"u8, JsonRules.ToJson(data, JsonForm.Compact, escapeNonAscii: false));
            w.WriteEndObject();
        }
        var header = Base64Url.EncodeToString("{\"typ\":\"JWT\",\"alg\":\"HS256\"}"u8);
        var signingInput = header + "." + Base64Url.EncodeToString(payload.WrittenSpan);
        var signature = HMACSHA256.HashData(Encoding.UTF8.GetBytes(appKey), Encoding.ASCII.GetBytes(signingInput));
        return signingInput + "." + Base64Url.EncodeToString(signature);
    }

    private static void WriteNullable(Utf8JsonWriter w, ReadOnlySpan<byte> name, string? value)
    {
        if (value == null) w.WriteNull(name); else w.WriteString(name, value);
    }
}
