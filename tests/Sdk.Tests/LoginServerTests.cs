/*
 * Tests the local login service over real HTTP, each test starting its own server and adding "T"
 * as an accepted account token where it needs one. The tests cover how requests are refused, the
 * path from login through server list to selection, the text form of fault switches, and the
 * limits on recorded requests. A login trades the account token for a session token, which the two
 * later routes require.
 */
using System.Net;
using System.Text;
using Servers.Login;

namespace Sdk.Tests;

public sealed class LoginServerTests
{
    /// <summary>
    /// The second and third rows differ only in chanId and loginType: channel 5 needs them, while
    /// channel 1 is accepted with platID alone. A malformed login, such as an empty body or an
    /// array, gets the same 401 as a wrong token. A trailing slash makes the path a different,
    /// unknown route.
    /// </summary>
    public static TheoryData<string, string, string?, string, HttpStatusCode> Requests => new()
    {
        // method, path, content type, body -> status
        { "POST", "/LoginService.Login", "application/json", "{\"channel\":1,\"uid\":\"u\",\"token\":\"T\",\"extends\":{\"platID\":1}}", HttpStatusCode.OK },
        { "POST", "/LoginService.Login", "application/json", "{\"channel\":5,\"uid\":\"u\",\"token\":\"T\",\"extends\":{\"platID\":1,\"chanId\":\"1\",\"loginType\":\"1\"}}", HttpStatusCode.OK },
        { "POST", "/LoginService.Login", "application/json", "{\"channel\":5,\"uid\":\"u\",\"token\":\"T\",\"extends\":{\"platID\":1}}", HttpStatusCode.Unauthorized },
        { "POST", "/LoginService.Login", "application/json", "{\"channel\":1,\"uid\":\"u\",\"token\":\"other\",\"extends\":{\"platID\":1}}", HttpStatusCode.Unauthorized },
        { "POST", "/LoginService.Login", "application/json", "{\"channel\":1,\"uid\":\"\",\"token\":\"T\",\"extends\":{\"platID\":1}}", HttpStatusCode.Unauthorized },
        { "POST", "/LoginService.Login", "application/json", "", HttpStatusCode.Unauthorized },
        { "POST", "/LoginService.Login", "application/json", "[1]", HttpStatusCode.Unauthorized },
        { "POST", "/LoginService.Login", "text/plain", "{}", HttpStatusCode.UnsupportedMediaType },
        { "GET", "/LoginService.Login", null, "", HttpStatusCode.MethodNotAllowed },
        { "POST", "/LoginService.Login/", "application/json", "{}", HttpStatusCode.NotFound },
        { "POST", "/LoginService.Logout", "application/json", "{}", HttpStatusCode.NotFound },
        { "POST", "/LoginService.ServerList", "application/json", "{\"token\":\"S-unknown\"}", HttpStatusCode.Unauthorized },
        { "POST", "/LoginService.Select", "application/json", "{\"token\":\"S-unknown\",\"zone\":\"1\",\"server\":\"1\"}", HttpStatusCode.Unauthorized },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task The_service_checks_method_route_type_shape_and_tokens(string method, string path, string? type, string body, HttpStatusCode status)
    {
        var options = new LoginServerOptions();
        options.Tokens.Add("T");
        await using var server = await LoginServer.StartAsync(options);
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(new HttpMethod(method), server.BaseUrl + path);
        // A null type means the request carries no content at all, which is what the GET row
        // needs.
        if (type != null) request.Content = new StringContent(body, Encoding.UTF8, type);
        using var reply = await http.SendAsync(request);
        Assert.Equal(status, reply.StatusCode);
        // The address must not end in a slash, because callers append paths that begin with one,
        // as this test does.
        Assert.False(server.BaseUrl.EndsWith('/'));
    }

    [Fact]
    public async Task A_session_lists_the_game_server_it_names_and_selects_only_a_listed_one()
    {
        // Values unlike those used elsewhere show that the listed host and port come from these
        // options.
        var options = new LoginServerOptions { GameHost = "10.0.0.7", GamePort = 4321 };
        options.Tokens.Add("T");
        await using var server = await LoginServer.StartAsync(options);
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        // Posts JSON to a route and returns the status with the parsed reply. Clone gives an
        // element that does not depend on the lifetime of its JsonDocument. The body must be valid
        // JSON even on an error status, since it is parsed before the status is looked at.
        async Task<(HttpStatusCode, System.Text.Json.JsonElement)> Post(string route, string body)
        {
            using var r = await http.PostAsync("/LoginService." + route, new StringContent(body, Encoding.UTF8, "application/json"));
            var text = await r.Content.ReadAsStringAsync();
            return (r.StatusCode, System.Text.Json.JsonDocument.Parse(text).RootElement.Clone());
        }
        var (_, login) = await Post("Login", "{\"channel\":1,\"uid\":\"u\",\"token\":\"T\",\"extends\":{\"platID\":1}}");
        // From here on the session token from the reply is used, not the account token "T".
        var session = login.GetProperty("token").GetString();
        var (listed, list) = await Post("ServerList", "{\"token\":\"" + session + "\"}");
        Assert.Equal(HttpStatusCode.OK, listed);
        var entry = list.GetProperty("zones")[0].GetProperty("servers")[0];
        Assert.Equal(("10.0.0.7", 4321), (entry.GetProperty("host").GetString(), entry.GetProperty("port").GetInt32()));
        // With a valid session, a server that was not listed gives 404; an unknown session gives
        // 401, as the request table shows. The two cases stay distinguishable to a client.
        Assert.Equal(HttpStatusCode.NotFound, (await Post("Select", "{\"token\":\"" + session + "\",\"zone\":\"1\",\"server\":\"9\"}")).Item1);
        var (selected, choice) = await Post("Select", "{\"token\":\"" + session + "\",\"zone\":\"1\",\"server\":\"1\"}");
        Assert.Equal(HttpStatusCode.OK, selected);
        Assert.Equal(4321, choice.GetProperty("port").GetInt32());
    }

    /// <summary>
    /// The form is route=kind, with ":number" for the kinds that take one, and "*" is accepted as a
    /// route. The refused rows are a status of 99, an unknown route, a number on abort, which takes
    /// none, and a route with no fault.
    /// </summary>
    [Theory]
    [InlineData("Login=status:500", true)]
    [InlineData("*=delay:20", true)]
    [InlineData("Select=empty", true)]
    [InlineData("ServerList=abort", true)]
    [InlineData("Login=status:99", false)]
    [InlineData("Logout=abort", false)]
    [InlineData("Login=abort:3", false)]
    [InlineData("Login", false)]
    public void Fault_switches_parse_from_their_command_line_form(string text, bool ok) =>
        Assert.Equal(ok, LoginFault.TryParse(text, out _, out _));

    [Fact]
    public async Task A_flood_of_large_posts_without_a_token_keeps_only_a_bounded_recent_history()
    {
        // Two limits apply together, a count and a size. Each junk body has 60,012 characters, or
        // 120,024 bytes at two bytes each, so 1,048,576 bytes hold at most 8 of them and the size
        // limit is reached before the count of 16.
        var options = new LoginServerOptions { MaxRecordedRequests = 16, MaxRecordedBytes = 1024 * 1024 };
        options.Tokens.Add("T");
        await using var server = await LoginServer.StartAsync(options);
        using var http = new HttpClient();
        var junk = "{\"token\":\"" + new string('a', 60_000) + "\"}";
        // Eight posts run at a time, so the history is also trimmed while several requests are
        // being recorded. The loop is awaited to its end, which makes the next post certain to be
        // the newest.
        await Parallel.ForEachAsync(Enumerable.Range(0, 400), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (_, ct) =>
        {
            using var r = await http.PostAsync(server.BaseUrl + "/LoginService.Login", new StringContent(junk, Encoding.UTF8, "application/json"), ct);
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        });
        // A short, valid login after the flood shows that the service still answers normally and
        // gives the history a recognisable last entry.
        var last = "{\"channel\":1,\"uid\":\"u\",\"token\":\"T\",\"extends\":{\"platID\":1}}";
        using (var r = await http.PostAsync(server.BaseUrl + "/LoginService.Login", new StringContent(last, Encoding.UTF8, "application/json")))
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);

        // Before, every body stayed: 400 of them, about 48 MB of text.
        var kept = server.Requests;
        Assert.InRange(kept.Count, 1, 16);
        // Length counts UTF-16 characters, so doubling it gives the bytes that the limit is
        // measured in.
        Assert.True(kept.Sum(k => k.Body.Length) * 2L <= 1024 * 1024);
        // Trimming must drop the oldest entries: the newest request is kept and stands last.
        Assert.Equal(last, kept[^1].Body);
    }
}
