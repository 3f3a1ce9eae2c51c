/*
 * Drives LoginFlow.lua from SDK login to a chosen game server, with one failure planted in the SDK
 * step and one in the service step. The desktop plugin answers the SDK login and a local
 * LoginServer answers the HTTP calls, while the test's frame loop calls LoginFlow.Update to move
 * the script on. The script's history and the server's recorded requests then show which steps
 * were repeated.
 */
using Client.App;
using Client.Sdk;
using Client.Sdk.Desktop;
using Servers.Login;

namespace Sdk.Tests;

/// <summary>The sample content's login script, run against the desktop plugin and the local login service.</summary>
public sealed class LoginFlowScriptTests
{
    /// <summary>
    /// Looks for the script in each folder from the test output upwards, and throws with the
    /// relative path when the root is reached without a match.
    /// </summary>
    static string Script()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "content", "Lua", "Login", "LoginFlow.lua");
            if (File.Exists(f)) return File.ReadAllText(f);
        }
        throw new FileNotFoundException("content/Lua/Login/LoginFlow.lua");
    }

    [Fact]
    public async Task The_script_logs_in_through_the_SDK_and_the_service_retrying_failed_steps_then_names_the_game_server()
    {
        var options = new LoginServerOptions { GameHost = "127.0.0.1", GamePort = 7777 };
        options.Tokens.Add("T-flow");
        await using var server = await LoginServer.StartAsync(options);
        server.FailNext(new LoginFault { Route = "Login", Status = 500, Body = "{}" });
        using var w = new SdkWorld();
        SDKManager.LoginServiceUrl = server.BaseUrl;
        w.Plugin.LoginToken = "T-flow";
        // This outcome stays in force until it is cleared, unlike the server's fault, so the frame
        // loop below has to remove it or each retry would be cancelled too.
        w.Plugin.SetOutcome(NqSDKConst.REQ_LOGIN, PluginOutcome.Cancel);
        var lua = LuaManager.Current!.lua!;
        lua.DoString(Script(), "=LoginFlow");
        // The callback stores its result in the Lua global "selected", which stays nil until a
        // server is chosen; the loop uses that as its end condition.
        lua.DoString("LoginFlow.retryAfter = 0.2 LoginFlow.Start(function(host, port) selected = host .. ':' .. port end)");
        w.FramesUntil(() =>
        {
            lua.DoString("LoginFlow.Update(0.05)");
            // Clearing the outcome once the script reports Failed lets the next SDK login succeed.
            // The later failure of the service login passes here as well, where clearing again
            // changes nothing.
            if (lua.DoString("return LoginFlow.state")?[0] as string == "Failed") w.Plugin.SetOutcome(NqSDKConst.REQ_LOGIN, null);
            return lua.DoString("return selected")?[0] is string;
        }, "a selected server");
        Assert.Equal("127.0.0.1:7777", lua.DoString("return selected")![0]);
        var history = (string)lua.DoString("return table.concat(LoginFlow.history, ',')")![0]!;
        // The cancelled SdkLogin is repeated, then the service Login that got status 500 is
        // repeated by itself, without going back to SdkLogin. SdkInit is optional in the pattern
        // because the history may or may not contain it.
        Assert.Matches("^(SdkInit,)?SdkLogin,Failed,SdkLogin,Login,Failed,Login,ServerList,Select,Selected$", history);
        Assert.Equal(["Login", "Login", "ServerList", "Select"], server.Requests.Select(r => r.Route));
        // the maker's shape with the account the plugin reported
        Assert.Contains("\"uid\":\"10001\",\"token\":\"T-flow\",\"extends\":{\"platID\":1,\"chanId\":\"1\",\"loginType\":\"1\"}", server.Requests[1].Body);
    }
}
