/*
 * Checks how a JSON settings file changes the answers of the desktop plugin. Each test writes a
 * temporary file, loads it with LoadSettings, makes SDK calls with a Receiver and waits for the
 * plugin to go idle before comparing what arrived. A valid file overrides outcomes by request
 * code; a refused one must leave the default answers as they were.
 */
using Client.Sdk;
using Client.Sdk.Desktop;

namespace Sdk.Tests;

public sealed class PluginSettingsTests : IDisposable
{
    readonly PluginRig _rig = new();
    /// <summary>
    /// A new name for each test instance keeps parallel tests apart. File.Delete accepts a missing
    /// file, so Dispose also works if a test stops before writing it.
    /// </summary>
    readonly string _file = Path.Combine(Path.GetTempPath(), "sdk-plugin-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose()
    {
        _rig.Dispose();
        File.Delete(_file);
    }

    [Fact]
    public void A_settings_file_scripts_failure_cancel_silence_text_and_double_answers()
    {
        // The outcome keys are request codes: login is 1, pay 2, exit 3, logout 4 and getChannelId
        // 6.
        File.WriteAllText(_file, """
            {
              // comments are allowed
              "delayMs": 0,
              "outcomes": {
                "1": { "result": "fail", "data": "{\"error\":\"no account\"}" },
                "4": { "result": "cancel" },
                "3": { "noAnswer": true },
                "6": { "text": true, "twice": true, "data": null },
                "2": { "result": 9, "delayMs": 10 }
              },
              "queries": { "imei": "123456789012345" }
            }
            """);
        Assert.True(_rig.Plugin.LoadSettings(_file));
        var r = new Receiver();
        NqSDKHelper.login(r);
        NqSDKHelper.logout(r);
        NqSDKHelper.exit(r);
        NqSDKHelper.getChannelId(r);
        NqSDKHelper.pay(new NqSDKPayInfo(), r);
        _rig.Idle();
        // Exit is absent because it was told not to answer, and getChannelId appears twice in the
        // text form. Logout and pay set no data, so they keep the plugin's own, such as the
        // default memo for pay, whereas an explicit null for getChannelId replaces it with null.
        Assert.Equal(
            [("int", "1", 1, "{\"error\":\"no account\"}"), ("int", "4", PluginOutcome.CancelCode, "{\"method\":\"logout\"}"), ("text", "6", 0, null), ("text", "6", 0, null), ("int", "2", 9, "{\"memo\":\"memo\"}")],
            r.Got.Select(g => (g.Form, g.Request, g.Result, g.Data)));
        Assert.Equal("123456789012345", NqSDKHelper.query("imei"));
    }

    [Theory]
    [InlineData("{ \"outcomes\": { \"x\": {} } }")]
    [InlineData("{ \"outcomes\": { \"1\": { \"result\": \"maybe\" } } }")]
    [InlineData("{ \"outcomes\": { \"1\": { \"delayMs\": -1 } } }")]
    [InlineData("{ \"outcomes\": { \"1\": { \"twice\": 1 } } }")]
    [InlineData("{ \"speed\": 1 }")]
    [InlineData("[1]")]
    [InlineData("{ not json")]
    public void A_settings_file_that_does_not_parse_is_refused_whole_and_changes_nothing(string text)
    {
        File.WriteAllText(_file, text);
        // A bad file is reported by the return value, not by an exception. The rows include a
        // non-numeric request code, an unknown result word, a negative delay, a number in place of
        // a flag and an unknown setting.
        Assert.False(_rig.Plugin.LoadSettings(_file));
        var r = new Receiver();
        NqSDKHelper.login(r);
        _rig.Idle();
        // A single answer with result 0 for request 1 is the default, so no part of the refused
        // file took effect.
        Assert.Equal((0, "1"), (r.Got.Single().Result, r.Got.Single().Request));
    }
}
