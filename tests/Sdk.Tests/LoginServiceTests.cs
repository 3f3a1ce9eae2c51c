/*
 * Tests the SDK's three login-service calls (log in, fetch the server list, select a server) from
 * the JSON they post to the callout the Lua scripts receive. Each call returns at once; its reply
 * is delivered while the test runs frames, so tests wait with FramesUntil and then read the
 * callouts through Logins. The scripts hear success or failure, a step number (1 login, 2 server
 * list, 3 selection) and the reply text. SDKManager's settings are static, so each test sets the
 * service address after creating its SdkWorld.
 */
using Client.App;
using Client.Assets;
using Client.Sdk;
using Servers.Login;

namespace Sdk.Tests;

public sealed class LoginServiceTests
{
    /// <summary>
    /// The one account token that StartServer registers; a login with another is refused.
    /// </summary>
    const string Token = "T-account";

    /// <summary>
    /// Keeps the login callouts in the order they were heard. Each reads "login", true or false,
    /// "integer:" with the step number, then the reply text, which is empty on failure: "login
    /// false integer:2 ".
    /// </summary>
    static List<string> Logins(SdkWorld w) => w.Callouts().Where(c => c.StartsWith("login ", StringComparison.Ordinal)).ToList();

    static async Task<LoginServer> StartServer()
    {
        var options = new LoginServerOptions { GameHost = "127.0.0.1", GamePort = 7777 };
        options.Tokens.Add(Token);
        return await LoginServer.StartAsync(options);
    }

    /// <summary>
    /// The platform type and the test order choose the shape, and the running platform chooses
    /// platID. Order 5 gives the short channel 1 body even for Android_Nq, as do Test and None at
    /// order 0; Android_Nq and iOS at order 0 give channel 5 with chanId and loginType. Android and
    /// Huawei produce an empty text. Null uid and token become empty strings, and non-ASCII
    /// characters are written unescaped.
    /// </summary>
    public static TheoryData<int, PlatformType, RuntimePlatform, string?, string?, string> Bodies => new()
    {
        // test-login order, platform type, running platform, uid, token -> body (chanId "c", loginType "l")
        { 5, PlatformType.Android_Nq, RuntimePlatform.LinuxPlayer, "u", "t", "{\"channel\":1,\"uid\":\"u\",\"token\":\"t\",\"extends\":{\"platID\":1}}" },
        { 0, PlatformType.iOS, RuntimePlatform.IPhonePlayer, "u", "t", "{\"channel\":5,\"uid\":\"u\",\"token\":\"t\",\"extends\":{\"platID\":2,\"chanId\":\"c\",\"loginType\":\"l\"}}" },
        { 0, PlatformType.Test, RuntimePlatform.LinuxEditor, "u", "t", "{\"channel\":1,\"uid\":\"u\",\"token\":\"t\",\"extends\":{\"platID\":4}}" },
        { 0, PlatformType.None, RuntimePlatform.WindowsEditor, null, null, "{\"channel\":1,\"uid\":\"\",\"token\":\"\",\"extends\":{\"platID\":5}}" },
        { 0, PlatformType.Android_Nq, RuntimePlatform.WebGLPlayer, "a\"b\\c\n中", "t", "{\"channel\":5,\"uid\":\"a\\\"b\\\\c\\n中\",\"token\":\"t\",\"extends\":{\"platID\":3,\"chanId\":\"c\",\"loginType\":\"l\"}}" },
        { 0, PlatformType.Android_Nq, RuntimePlatform.Switch, "u", "t", "{\"channel\":5,\"uid\":\"u\",\"token\":\"t\",\"extends\":{\"platID\":6,\"chanId\":\"c\",\"loginType\":\"l\"}}" },
        { 0, PlatformType.Android, RuntimePlatform.Android, "u", "t", "" },
        { 0, PlatformType.Huawei, RuntimePlatform.Android, "u", "t", "" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void The_login_body_takes_the_shape_of_the_login_mode_and_platform(int order, PlatformType platform, RuntimePlatform running, string? uid, string? token, string body)
    {
        // Only the text builder is called, so the world is created without Lua and no server is
        // needed.
        using var w = new SdkWorld(platform, lua: false);
        AppConst.TestLoginOrder = order;
        SDKManager.RunningPlatform = running;
        Assert.Equal(body, w.Sdk.GetHttpJsonLoginServiceLogin(uid, token, "c", "l"));
    }

    [Fact]
    public async Task Login_server_list_and_selection_post_their_bodies_and_hand_the_replies_to_the_scripts()
    {
        await using var server = await StartServer();
        using var w = new SdkWorld();
        SDKManager.LoginServiceUrl = server.BaseUrl;
        // Built with the same arguments as the call below, so it can be compared with what the
        // server received. The empty request list then proves that building a body sends nothing.
        var expected = w.Sdk.GetHttpJsonLoginServiceLogin("10001", Token, "1", "2");
        Assert.Empty(server.Requests);

        w.Sdk.LoginServiceLogin("10001", Token, "1", "2");
        w.FramesUntil(() => Logins(w).Count > 0, "the login reply");
        var login = Assert.Single(Logins(w));
        Assert.StartsWith("login true integer:1 {\"code\":0,", login);
        // Cuts off the callout's prefix to leave the raw JSON reply, whose token identifies the
        // session in the next two calls.
        var session = System.Text.Json.JsonDocument.Parse(login["login true integer:1 ".Length..]).RootElement.GetProperty("token").GetString()!;

        // Each step is awaited before the next because both later calls need the session, and
        // because the callouts are checked by position.
        w.Sdk.LoginServiceServerlist(session);
        w.FramesUntil(() => Logins(w).Count == 2, "the server list");
        w.Sdk.LoginServiceSelectServer(LoginServer.Zone, LoginServer.Server, session);
        w.FramesUntil(() => Logins(w).Count == 3, "the selection");

        var heard = Logins(w);
        Assert.StartsWith("login true integer:2 ", heard[1]);
        Assert.Contains("\"host\":\"127.0.0.1\",\"port\":7777", heard[1]);
        Assert.StartsWith("login true integer:3 ", heard[2]);
        Assert.Contains("\"ticket\":\"K-", heard[2]);

        var sent = server.Requests;
        Assert.Equal(["Login", "ServerList", "Select"], sent.Select(r => r.Route));
        Assert.All(sent, r => Assert.Equal("application/json", r.ContentType));
        // The posted bodies are compared as whole texts, so field order and spacing count as part
        // of the format.
        Assert.Equal(expected, sent[0].Body);
        Assert.Equal("{\"token\":\"" + session + "\"}", sent[1].Body);
        Assert.Equal("{\"token\":\"" + session + "\",\"zone\":\"1\",\"server\":\"1\"}", sent[2].Body);
        // the log shows the body with the token masked, and neither token anywhere
        Assert.True(w.Log.Any("IELoginServiceLogin:" + expected.Replace(Token, SdkLog.Mask)), w.Log.ToString());
        // The account token comes from the caller and the session token from a reply, so both the
        // sending and the receiving side must keep them out of the log.
        Assert.False(w.Log.Any(Token));
        Assert.False(w.Log.Any(session));
    }

    [Fact]
    public async Task Null_arguments_are_sent_as_empty_texts_and_a_platform_without_a_body_still_posts()
    {
        await using var server = await StartServer();
        using var w = new SdkWorld(PlatformType.Android);
        SDKManager.LoginServiceUrl = server.BaseUrl;
        w.Sdk.LoginServiceServerlist(null);
        w.Sdk.LoginServiceSelectServer(null, "s", null);
        w.Sdk.LoginServiceLogin("u", Token, null, null);
        // The calls overlap and may finish in any order, so the bodies are looked up by route
        // rather than by position.
        w.FramesUntil(() => server.Requests.Count == 3 && Logins(w).Count == 3, "three replies");
        var bodies = server.Requests.ToDictionary(r => r.Route, r => r.Body);
        Assert.Equal("{\"token\":\"\"}", bodies["ServerList"]);
        Assert.Equal("{\"token\":\"\",\"zone\":\"\",\"server\":\"s\"}", bodies["Select"]);
        // PlatformType.Android has no login body, so even the given uid and token are not sent.
        // The service refuses the empty post, and the scripts still hear a failure instead of
        // waiting without an answer.
        Assert.Equal("", bodies["Login"]);
        Assert.All(Logins(w), c => Assert.StartsWith("login false integer:", c));
    }

    /// <summary>
    /// Status 201 is a failure although HTTP counts it as success, while an empty reply with status
    /// 200 succeeds with an empty text. In the failing rows the text column is not compared.
    /// </summary>
    public static TheoryData<string, string, bool> Faults => new()
    {
        // the fault on the server-list route, then whether the step succeeds; a failure always carries no text
        { "status:201", "x", false },
        { "status:500", "x", false },
        { "status:404", "x", false },
        { "empty", "", true },
        { "abort", "", false },
        { "delay:100", "{\"code\":0", true },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_step_succeeds_exactly_on_status_200_and_a_failure_reaches_the_scripts_with_its_step(string fault, string text, bool ok)
    {
        await using var server = await StartServer();
        using var w = new SdkWorld();
        SDKManager.LoginServiceUrl = server.BaseUrl;
        Assert.True(LoginFault.TryParse("ServerList=" + fault, out var f, out _));
        // Times = 1 limits the fault to one request. The status rows get a well-formed server list
        // as their body, so the status alone can be the reason for the failure.
        server.FailNext(f! with { Times = 1, Body = fault.StartsWith("status", StringComparison.Ordinal) ? "{\"code\":0,\"zones\":[]}" : null });
        // Logging in first supplies a real session; without it the delay row would be refused for
        // its token instead of returning a list.
        w.Sdk.LoginServiceLogin("u", Token, "1", "1");
        w.FramesUntil(() => Logins(w).Count == 1, "the login");
        var session = System.Text.Json.JsonDocument.Parse(Logins(w)[0]["login true integer:1 ".Length..]).RootElement.GetProperty("token").GetString();
        w.Sdk.LoginServiceServerlist(session);
        w.FramesUntil(() => Logins(w).Count == 2, "the server list");
        var heard = Logins(w)[1];
        Assert.StartsWith("login " + (ok ? "true" : "false") + " integer:2 " + (ok ? text : ""), heard);
        // The exact comparison shows that the error reply's body is dropped: nothing follows the
        // step number.
        if (!ok) Assert.Equal("login false integer:2 ", heard);
    }

    [Fact]
    public async Task A_refused_port_a_stalled_service_a_refused_token_and_no_address_fail_their_step()
    {
        await using var server = await StartServer();
        using var w = new SdkWorld();
        // One second is well below the five-second delay planted for Select, so the client gives
        // up before the service answers.
        SDKManager.LoginTimeoutSeconds = 1;
        SDKManager.LoginServiceUrl = server.BaseUrl;
        w.Sdk.LoginServiceLogin("u", "T-wrong", "1", "1");
        w.FramesUntil(() => Logins(w).Count == 1, "the refused token");
        server.FailNext(new LoginFault { Route = "Select", Delay = TimeSpan.FromSeconds(5) });
        w.Sdk.LoginServiceSelectServer("1", "1", "S-none");
        w.FramesUntil(() => Logins(w).Count == 2, "the time-out");
        // Once the service has stopped listening, the same address refuses connections. This has
        // to follow the two cases that need a running service.
        w.Wait(server.StopListeningAsync());
        w.Sdk.LoginServiceServerlist("S-none");
        w.FramesUntil(() => Logins(w).Count == 3, "the refused port");
        // no login-service address at all: no server row, no override
        SDKManager.LoginServiceUrl = null;
        w.Sdk.LoginServiceLogin("u", Token, "1", "1");
        w.FramesUntil(() => Logins(w).Count == 4, "the missing address");
        // The step numbers 1, 3, 2, 1 repeat the order of the calls above, so each kind of failure
        // is reported under its own step.
        Assert.Equal(["login false integer:1 ", "login false integer:3 ", "login false integer:2 ", "login false integer:1 "], Logins(w));
        Assert.True(w.Log.Any("no usable login-service address"));
    }

    [Fact]
    public async Task Overlapping_calls_are_answered_in_the_order_they_complete()
    {
        await using var server = await StartServer();
        using var w = new SdkWorld();
        SDKManager.LoginServiceUrl = server.BaseUrl;
        // Delays the login by 400 milliseconds so that the server list, sent second, is answered
        // first. Calls are not queued behind one another, and a script must go by the step number
        // rather than by the order of its calls.
        server.FailNext(new LoginFault { Route = "Login", Delay = TimeSpan.FromMilliseconds(400) });
        w.Sdk.LoginServiceLogin("u", Token, "1", "1");
        w.Sdk.LoginServiceServerlist("S-none");
        w.FramesUntil(() => Logins(w).Count == 2, "both replies");
        Assert.StartsWith("login false integer:2", Logins(w)[0]);
        Assert.StartsWith("login true integer:1", Logins(w)[1]);
    }
}
