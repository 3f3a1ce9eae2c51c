/*
 * Checks the SDK objects directly, with no engine, manager or Lua: an operation is called on the
 * test's thread, and the desktop plugin records what arrives on its own side. Since the call
 * returns before the plugin has necessarily run, the tests wait for the rig to be idle before they
 * read the calls. SDKForNq must turn each operation into one plugin call with exact arguments, or
 * throw before sending; SDKForAndroid must do nothing. The platform setting and the heartbeat are
 * static, so they are set for each test and restored afterwards.
 */
using Client.Assets;
using Client.Sdk;
using Client.Sdk.Desktop;
using Client.Sdk.Interop;

namespace Sdk.Tests;

public sealed class SdkObjectTests : IDisposable
{
    readonly PluginRig _rig = new();
    readonly CountingHeartBeat _heartBeat = new();
    DesktopPlugin Plugin => _rig.Plugin;

    public SdkObjectTests()
    {
        // The event log depends on this setting: SDKForNq sends it on Android_Nq but not on
        // Android, as the last test shows.
        GameSettings.SetInstance(new GameSettings { PlatformType = PlatformType.Android_Nq });
        SDKManager.HeartBeat = _heartBeat;
    }

    public void Dispose()
    {
        SDKManager.HeartBeat = NetworkHeartBeat.Instance;
        GameSettings.ReleaseInstance();
        _rig.Dispose();
    }

    // Maps as sorted key=value lists, the callback proxy as "proxy", null as "null".
    static string Render(object? a) => a switch
    {
        null => "null",
        string s => s,
        RecordedMap m => "{" + string.Join(",", m.Entries.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + (p.Value ?? "null"))) + "}",
        JavaProxy => "proxy",
        _ => a.ToString() ?? "",
    };

    /// <summary>
    /// Elements are read by position: account, name, role, product id, count, price, currency,
    /// area, product name, extra. The JSON has its own order, so "100" at index 7 comes out as the
    /// fourth member, areaId, and "Gold" at index 8 as the sixth, proName.
    /// </summary>
    static readonly string[] _nqPay = ["acc", "name", "role", "B001", "1", "30", "CNY", "100", "Gold", "extra"];

    /// <summary>
    /// Each row holds a label, the call, the plugin method and its rendered arguments. Empty or
    /// null members are left out of the share JSON, so its seven texts shrink to three, and an
    /// empty extra drops memo in the same way; a null uid in an advert map stays as a null entry.
    /// Order pay reads account, order, price, memo, so "A1" at index 1 ends up last as cpOrderId.
    /// </summary>
    public static TheoryData<string, Action<SDKForNq>, string, string[]> Operations => new()
    {
        { "login", s => s.Nq_Login(), "login", ["proxy"] },
        { "logout", s => s.Nq_Logout(), "logout", ["proxy"] },
        { "exit", s => s.Nq_Exit(), "exit", ["proxy"] },
        { "product pay: members in field order", s => s.Nq_Pay(SDKPayType.Nq, _nqPay), "pay",
            ["{\"uid\":\"acc\", \"uname\":\"name\", \"roleId\":\"role\", \"areaId\":\"100\", \"proId\":\"B001\", \"proName\":\"Gold\", \"proNum\":\"1\", \"price\":\"30\", \"currency\":\"CNY\", \"memo\":\"extra\"}", "proxy"] },
        { "product pay: an empty extra drops memo", s => s.Nq_Pay(SDKPayType.Nq, [.. _nqPay[..9], ""]), "pay",
            ["{\"uid\":\"acc\", \"uname\":\"name\", \"roleId\":\"role\", \"areaId\":\"100\", \"proId\":\"B001\", \"proName\":\"Gold\", \"proNum\":\"1\", \"price\":\"30\", \"currency\":\"CNY\"}", "proxy"] },
        { "order pay: a fifth element is ignored", s => s.Nq_Pay(SDKPayType.CP, ["7", "A1", "6", "x", "ignored"]), "pay",
            ["{\"uid\":\"7\", \"price\":\"6\", \"memo\":\"x\", \"cpOrderId\":\"A1\"}", "proxy"] },
        { "advert", s => s.Nq_PlayAd("u"), "playAd", ["{adType=1,event_type=playAd,uid=u}", "proxy"] },
        { "advert, null uid", s => s.Nq_PlayAd(null), "playAd", ["{adType=1,event_type=playAd,uid=null}", "proxy"] },
        { "advert check", s => s.Nq_CheckPlayAd("u"), "playAd", ["{adType=1,event_type=couldPlayAd,uid=u}", "proxy"] },
        { "share", s => s.Nq_Share("t", "", null, "iu", "", "", "l", NqSDKSharePlatform.Platform_QZone, NqSDKShareType.shareType_image), "share",
            ["{\"title\":\"t\", \"imageUrl\":\"iu\", \"linkUrl\":\"l\", \"platform\":\"5\", \"type\":\"1\"}", "proxy"] },
        { "real-name check", s => s.Nq_CheckRealName(), "checkRealName", ["proxy"] },
        { "real-name auth", s => s.Nq_RealNameAuth(), "realNameAuth", ["proxy"] },
        { "float on", s => s.Nq_ShowFloatView(), "showFloat", [] },
        { "float off", s => s.Nq_HideFloatView(), "hideFloat", [] },
        { "tracking: the event's own name and members", s => s.Nq_TrackData("level_up", "{\"level\":3,\"name\":\"x\",\"deep\":{\"a\":1}}"), "track",
            ["level_up", "{deep={\"a\":1},level=3,name=x}"] },
        { "tracking without data", s => s.Nq_TrackData("ping", ""), "track", ["ping", "{}"] },
        { "tracking user", s => s.Nq_SetTrackUserId("u"), "setUid", ["u"] },
        { "game user info, not JSON, untouched", s => s.Nq_SetGameUserInfo("CREATE_ROLE", "not json {"), "setGameUserInfo", ["CREATE_ROLE", "not json {"] },
        { "user centre", s => s.Nq_OpenUserCenter("100", "home"), "openUserCenter", ["{\"areaId\":\"100\", \"page\":\"home\"}"] },
        { "channel id", s => s.Nq_RequireChannelId(), "requireChannelId", ["proxy"] },
        { "phone query, text untouched", s => s.Nq_QueryBindPhone(""), "queryBindPhone", ["", "proxy"] },
        { "text message", s => s.Nq_SendSMS("138"), "sendSMS", ["{\"mobile\":\"138\"}", "proxy"] },
        { "phone binding", s => s.Nq_BindPhone("m", "c"), "bindPhone", ["{\"mobile\":\"m\", \"code\":\"c\"}", "proxy"] },
        { "link", s => s.Nq_Link(), "link", ["proxy"] },
        { "exec", s => s.Nq_Exec("e"), "exec", ["e", "proxy"] },
        { "event log", s => s.Nq_Log("a", "r", "310000::GAME_CLIENT_UPDATE", "update_game"), "log",
            ["310000::GAME_CLIENT_UPDATE", "{account_id=a,log=update_game,role_id=r}"] },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void The_maker_SDK_object_sends_each_operation_to_its_plugin_method(string what, Action<SDKForNq> call, string method, string[] args)
    {
        call(new SDKForNq());
        _rig.Idle();
        // Queries are left out of the count, and Single fails both when the operation sent nothing
        // and when it sent two calls.
        var c = Assert.Single(Plugin.Calls, c => c.Method != "query");
        Assert.True(method == c.Method, what);
        Assert.Equal(args, c.Args.Select(Render));
    }

    [Fact]
    public void Parameters_that_cannot_be_sent_fail_to_the_caller_and_nothing_reaches_the_plugin()
    {
        var sdk = new SDKForNq();
        // Order pay needs four elements and product pay ten, so three and nine are one short.
        Assert.Throws<ArgumentException>(() => sdk.Nq_Pay(SDKPayType.CP, ["7", "A1", "6"]));
        Assert.Throws<ArgumentException>(() => sdk.Nq_Pay(SDKPayType.Nq, _nqPay[..9]));
        Assert.Throws<ArgumentException>(() => sdk.Nq_Pay(SDKPayType.Nq, null));
        // A pay type other than the two known ones is ignored without an exception, even with null
        // parameters.
        sdk.Nq_Pay(SDKPayType.None, _nqPay);
        sdk.Nq_Pay((SDKPayType)7, null);
        // Required members refuse null with InvalidOperationException, unlike the share fields,
        // which are simply dropped.
        Assert.Throws<InvalidOperationException>(() => sdk.Nq_BindPhone(null, "c"));
        Assert.Throws<InvalidOperationException>(() => sdk.Nq_SendSMS(null));
        Assert.Throws<InvalidOperationException>(() => sdk.Nq_OpenUserCenter("100", null));
        Assert.Throws<ArgumentException>(() => sdk.Nq_TrackData("e", "{not json"));
        // Valid JSON is not enough for tracking data: an array has no named members to fill the
        // map with.
        Assert.Throws<ArgumentException>(() => sdk.Nq_TrackData("e", "[1]"));
        _rig.Idle();
        Assert.Empty(Plugin.Calls);
    }

    [Fact]
    public void An_advert_stops_the_heartbeat_before_the_plugin_is_asked_and_the_readiness_check_leaves_it()
    {
        var sdk = new SDKForNq();
        // Holding the plugin's thread freezes the moment between request and execution: the stop
        // must already be recorded when Nq_PlayAd returns, while the plugin has seen nothing.
        // Without the hold, the plugin could run first and the order would go unproven.
        using (Plugin.HoldUiThread())
        {
            sdk.Nq_PlayAd("u");
            Assert.Equal(["stop"], _heartBeat.Calls);
            Assert.Empty(Plugin.Calls);
        }
        _rig.Idle();
        sdk.Nq_CheckPlayAd("u");
        _rig.Idle();
        // Still one stop after the readiness check, although both operations reach the plugin as
        // playAd and differ in event_type.
        Assert.Equal(["stop"], _heartBeat.Calls);
        Assert.Equal(["playAd", "playAd"], Plugin.Calls.Select(c => c.Method));
    }

    [Fact]
    public void Off_the_maker_platforms_every_operation_does_nothing()
    {
        SDKBase android = new SDKForAndroid();
        // Several calls below pass nulls or broken JSON that make SDKForNq throw; here they must
        // pass silently, which shows that the arguments are not checked.
        android.LoginGame("u", "s");
        android.CreateRole("s", "r", "n");
        android.Nq_Login();
        android.Nq_Logout();
        android.Nq_Exit();
        android.Nq_Pay(SDKPayType.CP, null);
        android.Nq_PlayAd("u");
        android.Nq_CheckPlayAd("u");
        android.Nq_Log("a", "r", "e", "l");
        android.Nq_Share("t", "d", "i", "iu", "ti", "tu", "l", 0, 0);
        Assert.Equal("", android.Nq_Query("imei"));
        android.Nq_CheckRealName();
        android.Nq_RealNameAuth();
        android.Nq_ShowFloatView();
        android.Nq_HideFloatView();
        android.Nq_TrackData("e", "{not json");
        android.Nq_SetTrackUserId("u");
        android.Nq_SetGameUserInfo("t", "j");
        android.Nq_OpenUserCenter(null, null);
        android.Nq_RequireChannelId();
        android.Nq_QueryBindPhone("");
        android.Nq_SendSMS(null);
        android.Nq_BindPhone(null, null);
        android.Nq_Link();
        android.Nq_Exec("e");
        // the maker's object on another platform sends no event log
        GameSettings.SetInstance(new GameSettings { PlatformType = PlatformType.Android });
        new SDKForNq().Nq_Log("a", "r", "e", "l");
        _rig.Idle();
        Assert.Empty(Plugin.Calls);
        Assert.Empty(_heartBeat.Calls);
    }
}
