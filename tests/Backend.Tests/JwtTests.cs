/*
 * Checks the tokens made by JwtUtils down to claim order and signature, and how the two HTTP
 * invokers that use them behave. The token tests take a token apart by its dots and recompute the
 * signature independently. The invoker tests cover a refresh without a signing key and the path of
 * a reply from the network through Update to the caller's executor.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Client.Backend;
using Servers.Backend;

namespace Backend.Tests;

public class JwtTests
{
    // A test key only; real keys come from settings.
    private const string Key = "test-signing-key";

    /// <summary>
    /// The payload is the middle of the three parts separated by dots, in unpadded base64url.
    /// </summary>
    private static JsonElement Payload(string token) => JsonDocument.Parse(Base64Url.DecodeFromChars(token.Split('.')[1])).RootElement;

    [Fact]
    public void MintedTokenHasTheClaimsInOrderAndVerifies()
    {
        // The extra 700 ms show that x-iat is cut down to whole seconds: it must be 1700000000,
        // not 1700000001.
        var now = DateTimeOffset.FromUnixTimeSeconds(1700000000).AddMilliseconds(700);
        var token = JwtUtils.genJwtToken("app1", Key, "u1", "client", 2, new BaseAttrib(), now);
        var parts = token.Split('.');
        Assert.Equal("{\"typ\":\"JWT\",\"alg\":\"HS256\"}", Encoding.UTF8.GetString(Base64Url.DecodeFromChars(parts[0])));
        Assert.DoesNotContain('=', token);
        var claims = Payload(token).EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(["iss", "role", "appid", "userid", "salt", "x-iat", "exp", "data"], claims);
        var p = Payload(token);
        Assert.Equal("client", p.GetProperty("role").GetString());
        Assert.Equal(1700000000, p.GetProperty("x-iat").GetInt64());
        Assert.Equal(JsonValueKind.Number, p.GetProperty("x-iat").ValueKind);
        // Two hours of validity are 2 * 3600 = 7200 seconds, counted from the same whole second as
        // x-iat.
        Assert.Equal(1700000000 + 7200, p.GetProperty("exp").GetInt64());
        // The data claim is a string holding JSON, not a nested object, so an empty record appears
        // as the text {}.
        Assert.Equal("{}", p.GetProperty("data").GetString());
        Assert.Matches("^[0-9a-f]{32}$", p.GetProperty("salt").GetString()!);
        // The signature covers the encoded header and payload with the dot between them, exactly
        // as sent, so any change to that text invalidates it.
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(Key), Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
        Assert.Equal(Base64Url.EncodeToString(mac), parts[2]);
    }

    [Fact]
    public void NoExpiryForZeroHoursNoDataForNullAndDistinctSalts()
    {
        // Zero hours means a token without an exp claim. The second token only serves to show that
        // two tokens for the same user get different salts.
        var a = JwtUtils.genServerJwtToken("app1", Key, "u1", 0);
        var b = JwtUtils.genServerJwtToken("app1", Key, "u1", -3);
        Assert.False(Payload(a).TryGetProperty("exp", out _));
        Assert.False(Payload(a).TryGetProperty("data", out _));
        Assert.Equal("server", Payload(a).GetProperty("role").GetString());
        Assert.NotEqual(Payload(a).GetProperty("salt").GetString(), Payload(b).GetProperty("salt").GetString());
        var withData = JwtUtils.genClientJwtToken("app1", Key, "u1", 2, new BaseAttrib { Name = "名", Level = 2 });
        Assert.Equal("{\"name\":\"名\",\"level\":2}", Payload(withData).GetProperty("data").GetString());
    }

    [Fact]
    public void MissingKeyRaisesAndKeepsTheToken()
    {
        // The old token must outlive a failed refresh, so the key has to be checked before Token
        // is assigned.
        var inv = new JwtHttpServiceInvoker { Token = "old" };
        Assert.Equal(2, inv.TokenExpireHour);
        Assert.Equal("Missing AppKey!", Assert.Throws<InvalidOperationException>(() => inv.FlushClientToken(null)).Message);
        Assert.Equal("Missing AppKey!", Assert.Throws<InvalidOperationException>(() => inv.FlushServerToken()).Message);
        Assert.Equal("old", inv.Token);
        inv.AppKey = Key;
        inv.FlushServerToken();
        Assert.True(JwtCheck.Verify(inv.Token!, Key));
        Assert.False(JwtCheck.Verify(inv.Token!, "other key"));
    }

    [Fact]
    public async Task ExecutorInvokerDeliversEachReplyOnceAfterUpdate()
    {
        await using var loop = await Loop.StartAsync();
        var executed = new System.Collections.Concurrent.ConcurrentQueue<Action>();
        var inv = new JwtHttpInvoker(executed.Enqueue) { URL = loop.Server.BaseUrl, Token = Loop.Token };
        var replies = 0;
        inv.CallAsync<GetUUIDReply>("SnowflakeService.GetUUID", new GetUUIDArgs(), r => { replies++; Assert.Equal(0, r.Code); });
        Wait.Until(() => inv.Pending == 0 && loop.Server.Requests.Count == 1);
        // The reply has arrived, yet nothing has reached the executor: handing it over is left to
        // Update.
        Assert.Empty(executed);
        // Update only queues the action. The callback runs when the executor runs that action, so
        // replies is still 0 on the next line.
        Wait.Until(() => { inv.Update(0); return !executed.IsEmpty; });
        Assert.Equal(0, replies);
        Assert.True(executed.TryDequeue(out var run));
        run();
        Assert.Equal(1, replies);
        // A further Update must not hand over the same reply again.
        inv.Update(0);
        Assert.Empty(executed);
        Assert.Equal(1, replies);
    }
}
