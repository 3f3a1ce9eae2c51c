/*
 * Checks how SDKManager carries plugin results from the plugin's thread to the Lua scripts. A
 * result is appended to NqSDKMessageList from whichever thread delivers it; a stepped frame drains
 * the list on the test's thread, logs each entry, runs its side effects and calls the script,
 * where the recorder in SdkWorld notes it. Tests therefore wait for the plugin with Rig.Idle first
 * and step a frame second. Most build their own world, while the side-effect table shares one and
 * looks only at the log lines its own case added.
 */
using Client.App;
using Client.Assets;
using Client.Sdk;
using Client.Sdk.Desktop;

namespace Sdk.Tests;

public sealed class SdkManagerTests
{
    static void Settle(SdkWorld w)
    {
        // the plugin's init answer from creation, drained, then a clean slate
        w.Rig.Idle();
        w.Frame();
        w.Plugin.ClearCalls();
        // The recorder looks up the global calls at each call-out, so it fills this fresh table
        // from here on.
        LuaManager.Current!.lua!.DoString("calls = {}");
    }

    [Fact]
    public void Plugin_results_reach_the_scripts_on_the_main_thread_in_order_once_each_as_result_request_data()
    {
        using var w = new SdkWorld();
        int main = Environment.CurrentManagedThreadId;
        w.Rig.Idle();
        // the init result came on the plugin's thread and waits for a frame
        Assert.True(w.Log.Any("-------onNqSDKResult CurrentThreadID = " + w.Plugin.PluginThreadId), w.Log.ToString());
        Assert.Empty(w.Callouts());
        w.Frame();
        // The recorder writes result, request, data: the init answer is result 0, request 0 and
        // empty text. The word "integer" shows that Lua got an integer, not a float.
        Assert.Equal(["sdk integer 0 0 "], w.Callouts());

        var feeder = new Thread(() =>
        {
            // Arguments go in as request, result, data, but the script hears result first: these
            // two become "0 6 1" and "1 2 nil". A null arrives in Lua as nil, not as empty text.
            w.Sdk.AddNqSDKMessage(NqSDKConst.REQ_CID, NqSDKConst.RET_OK, "1");
            w.Sdk.AddNqSDKMessage(NqSDKConst.REQ_PAY, NqSDKConst.RET_FAIL, null);
        });
        feeder.Start();
        feeder.Join();
        w.Frame();
        Assert.Equal(["sdk integer 0 0 ", "sdk integer 0 6 1", "sdk integer 1 2 nil"], w.Callouts());
        Assert.Empty(w.Sdk.NqSDKMessageList);

        // a quiet frame: no line, no call-out
        int lines = w.Log.All.Count;
        w.Frame();
        Assert.Equal(lines, w.Log.All.Count);
        Assert.Equal(3, w.Callouts().Count);
        Assert.Equal(main, Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void A_result_queued_from_a_call_out_is_handed_over_in_the_same_drain()
    {
        using var w = new SdkWorld();
        Settle(w);
        // For request 50 the recorder itself queues 51 in the middle of the drain. That append
        // comes from the draining thread, so it must not block on the held list, and one frame has
        // to deliver both.
        w.Sdk.AddNqSDKMessage(50, NqSDKConst.RET_OK, "first");
        w.Frame();
        Assert.Equal(["sdk integer 0 50 first", "sdk integer 0 51 again"], w.Callouts());
        Assert.Empty(w.Sdk.NqSDKMessageList);
    }

    [Fact]
    public void A_plugin_result_that_arrives_during_a_drain_waits_for_it_and_comes_the_next_frame()
    {
        using var w = new SdkWorld();
        Settle(w);
        Thread? late = null;
        bool blocked = false;
        // the drain holds the list while it logs: start an append from the plugin's side there
        w.Log.OnLine = line =>
        {
            // The null check lets one thread start, though later lines also pass through here. If
            // Join gives up after 200 ms, the append is still waiting for the list, which is what
            // the test wants to see. Waiting without a limit would deadlock, because the drain
            // cannot go on until this hook returns.
            if (late != null || !line.Contains("requestCode = 60", StringComparison.Ordinal)) return;
            late = new Thread(() => w.Sdk.AddNqSDKMessage(61, NqSDKConst.RET_OK, "late"));
            late.Start();
            blocked = !late.Join(200);
        };
        w.Sdk.AddNqSDKMessage(60, NqSDKConst.RET_OK, "now");
        w.Frame();
        w.Log.OnLine = null;
        Assert.True(blocked, "the append did not wait for the drain");
        late!.Join();
        Assert.Equal(["sdk integer 0 60 now"], w.Callouts());
        w.Frame();
        Assert.Equal(["sdk integer 0 60 now", "sdk integer 0 61 late"], w.Callouts());
    }

    [Fact]
    public void Init_marks_the_plugin_ready_and_logs_the_masked_device_ids_before_the_scripts_hear_of_it()
    {
        using var w = new SdkWorld();
        Assert.False(w.Sdk.NqSDKInited);
        w.Rig.Idle();
        w.Frame();
        Assert.True(w.Sdk.NqSDKInited);
        int imei = w.Log.IndexOf("imei: ******0000"), device = w.Log.IndexOf("shumei_deviceid: ******0001"), callout = w.Log.IndexOf("callout 0");
        Assert.True(imei >= 0 && imei < device && device < callout, w.Log.ToString());
        // The last four characters stay readable, as in DESKTOP-DEVICE-0001 logged as ******0001;
        // the full ids must appear in no line.
        Assert.False(w.Log.Any("000000000000000"));
        Assert.False(w.Log.Any("DESKTOP-DEVICE-0001"));
        // a failed init leaves it false
        w.Plugin.SetOutcome(NqSDKConst.REQ_INIT, PluginOutcome.Fail("no"));
        // The flag is true by now, so this second init shows that a failure also takes readiness
        // back.
        w.Sdk.AwakeNq();
        w.Rig.Idle();
        w.Frame();
        Assert.False(w.Sdk.NqSDKInited);
    }

    public static TheoryData<PlatformType, BuildMode, bool, bool> Platforms => new()
    {
        // platform, build, the maker's SDK, a crash reporter
        { PlatformType.Android_Nq, BuildMode.Release, true, true },
        { PlatformType.Android_Nq, BuildMode.Dev, true, false },
        { PlatformType.iOS, BuildMode.Release, true, false },
        { PlatformType.Android, BuildMode.Release, false, false },
        { PlatformType.Test, BuildMode.Dev, false, false },
        { PlatformType.None, BuildMode.Dev, false, false },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void The_platform_picks_the_SDK_object_and_the_crash_reporter(PlatformType platform, BuildMode mode, bool maker, bool crashReporter)
    {
        using var w = new SdkWorld(platform, mode);
        Assert.Equal(maker ? typeof(SDKForNq) : typeof(SDKForAndroid), w.Sdk.sdkBase!.GetType());
        Assert.Equal(crashReporter, w.Sdk.SceneObject.GetComponent<CrashReportStartup>() != null);
        // Without the maker's SDK there is no init answer to wait for, so the manager is ready at
        // once; otherwise the flag stays false until a frame handles the answer.
        Assert.Equal(!maker, w.Sdk.NqSDKInited);
        w.Rig.Idle();
        // Checked before the first frame, while the init answer is still queued and its handling
        // cannot have added plugin calls.
        Assert.Equal(maker ? ["init", "log"] : [], w.Plugin.Calls.Select(c => c.Method));
        if (maker) Assert.Equal("210000::GAME_CLIENT_INIT", w.Plugin.CallsOf("log")[0].Text(0));
        if (maker) Assert.Equal("init_game", w.Plugin.CallsOf("log")[0].Map(1)!.Entries["log"]);
        Assert.Equal(maker ? "000000000000000" : "", w.Sdk.Nq_Query("imei"));
        // scripts may still inject results
        w.Frame();
        w.Sdk.AddNqSDKMessage(NqSDKConst.REQ_LOGOUT, NqSDKConst.RET_OK, "x");
        w.Frame();
        Assert.Contains("sdk integer 0 4 x", w.Callouts());
    }

    [Fact]
    public void Login_data_never_reaches_a_log_line_in_either_form()
    {
        using var w = new SdkWorld();
        w.Plugin.LoginToken = "T-secret-42";
        w.Sdk.Nq_Login();
        w.Rig.Idle();
        // The first login answers in the default form and this one as text; one frame then drains
        // both. The scripts must receive the token, while the log shows six asterisks in its
        // place.
        w.Plugin.SetOutcome(NqSDKConst.REQ_LOGIN, new PluginOutcome { TextForm = true });
        w.Sdk.Nq_Login();
        w.Rig.Idle();
        w.Frame();
        Assert.Contains(w.Callouts(), c => c.StartsWith("sdk integer 0 1 {", StringComparison.Ordinal) && c.Contains("T-secret-42"));
        Assert.False(w.Log.Any("T-secret-42"), w.Log.ToString());
        Assert.True(w.Log.Any("request:1, result:0, Data:******"));
        Assert.True(w.Log.Any("resultData = ******"));
    }

    [Fact]
    public void A_failure_while_processing_is_logged_and_the_drain_goes_on_and_empties_the_list()
    {
        using var w = new SdkWorld();
        Settle(w);
        w.Sdk.AddNqSDKMessage(NqSDKConst.REQ_PAY, NqSDKConst.RET_OK, "not json");
        // The recorder notes request 66 before it raises its error, so the entry is still listed.
        // The failures before and at this entry must not keep request 6 from its call-out.
        w.Sdk.AddNqSDKMessage(66, NqSDKConst.RET_OK, "script fails");
        w.Sdk.AddNqSDKMessage(NqSDKConst.REQ_CID, NqSDKConst.RET_OK, "1");
        w.Frame();
        // A second frame would show up as repeated call-outs if a failed entry had stayed in the
        // list.
        w.Frame();
        Assert.Equal(["sdk integer 0 2 not json", "sdk integer 0 66 script fails", "sdk integer 0 6 1"], w.Callouts());
        Assert.True(w.Log.Any("the result data is not JSON"));
        Assert.True(w.Log.Any("script failure"));
        Assert.Empty(w.Sdk.NqSDKMessageList);
        // the list is free again for the plugin's thread
        var t = new Thread(() => w.Sdk.AddNqSDKMessage(1000, 0, ""));
        // Join returns false if the drain left the list locked after the failures.
        t.Start();
        Assert.True(t.Join(PluginRig.Wait));
    }

    [Fact]
    public void A_script_that_queues_a_result_from_every_call_out_cannot_hold_the_frame()
    {
        using var w = new SdkWorld();
        Settle(w);
        // Each call-out queues one successor, so the list would never run empty by itself and the
        // drain has to stop at DrainLimit.
        LuaManager.Current!.lua!.DoString("function SDKCallLua.NqSDKCallback(res, req) SDKManager.Instance:AddNqSDKMessage(req + 1, res, nil) end");
        // the call-out cache still holds the recorder
        LuaManager.MessageCallLuaMethod.Remove(LuaFunctionType.NqSDKCallback, out var cached);
        // With the old function out of the cache, the next call-out has to look up the
        // replacement; its Lua reference is released here.
        cached?.Dispose();
        w.Sdk.AddNqSDKMessage(1000, NqSDKConst.RET_OK, null);
        w.Frame();
        // One entry is dropped because the last call-out handled had queued exactly one more.
        Assert.True(w.Log.Any("more than " + SDKManager.DrainLimit + " results in one frame; 1 dropped"), w.Log.ToString());
        Assert.Empty(w.Sdk.NqSDKMessageList);
    }

    [Fact]
    public void Results_with_no_receiver_no_manager_or_a_closed_Lua_state_end_with_a_log_line()
    {
        using var w = new SdkWorld();
        Settle(w);
        // a double answer reaches the scripts twice
        w.Plugin.SetOutcome(NqSDKConst.REQ_CID, new PluginOutcome { Twice = true });
        w.Sdk.Nq_RequireChannelId();
        w.Rig.Idle();
        w.Frame();
        Assert.Equal(["sdk integer 0 6 1", "sdk integer 0 6 1"], w.Callouts());

        LuaManager.Current!.Close();
        // The result still passes through the list and is logged in the frame, although no script
        // can hear it.
        w.Plugin.Deliver(NqSDKConst.REQ_CID, NqSDKConst.RET_OK, "after close");
        w.Rig.Idle();
        w.Frame();
        Assert.True(w.Log.Any("resultData = after close"));

        SDKManager.ResetForTests();
        // With no manager there is no list to wait in, so the drop is logged on delivery and no
        // frame is stepped.
        w.Plugin.Deliver(NqSDKConst.REQ_CID, NqSDKConst.RET_OK, "no manager");
        w.Rig.Idle();
        Assert.True(w.Log.Any("no SDK manager; the result is dropped"));

        NqSDKHelper.ResetForTests();
        Assert.Null(NqSDKHelper.mEngineCallback);
        // A query stores no receiver, so the delivery after it still finds none.
        NqSDKHelper.query("imei");
        w.Plugin.Deliver(NqSDKConst.REQ_CID, NqSDKConst.RET_OK, "no receiver");
        w.Rig.Idle();
        Assert.True(w.Log.Any("no receiver is stored; the result is dropped"), w.Log.ToString());
    }

    [Fact]
    public void Without_an_SDK_object_the_operations_do_nothing_and_the_query_answers_null()
    {
        using var w = new SdkWorld(lua: false);
        w.Rig.Idle();
        w.Plugin.ClearCalls();
        w.Sdk.sdkBase = null;
        w.Sdk.Nq_Login();
        w.Sdk.Nq_Pay(SDKPayType.CP, null);
        w.Sdk.Nq_Log("a", "r", "e", "l");
        // Null tells a missing SDK object apart from SDKForAndroid, which answers with empty text.
        Assert.Null(w.Sdk.Nq_Query("imei"));
        w.Rig.Idle();
        Assert.Empty(w.Plugin.Calls);
    }
}

/// <summary>The table of side effects shares one world: each case only adds one result and reads what it caused.</summary>
public sealed class SideEffectTests(SideEffectTests.World world) : IClassFixture<SideEffectTests.World>
{
    public sealed class World : IDisposable
    {
        public readonly SdkWorld W = new();

        public World()
        {
            // The init answer is drained here, so that it cannot add log lines to whichever case
            // runs first.
            W.Rig.Idle();
            W.Frame();
        }

        public void Dispose() => W.Dispose();
    }

    readonly SdkWorld _world = world.W;

    /// <summary>
    /// The data sent is { "a" : 1 } with spaces. Payment and share log it as {"a":1}, so they print
    /// the parsed JSON, while the others log the text as it came. An advert result restarts the
    /// heartbeat on success and on failure alike; result 7 is neither and has no side effect.
    /// </summary>
    public static TheoryData<int, int, string[], int> SideEffects => new()
    {
        // result, request, log lines expected between the warning and the call-out, heartbeat restarts
        { NqSDKConst.RET_OK, NqSDKConst.REQ_PAY, ["payJson:{\"a\":1}"], 0 },
        { NqSDKConst.RET_OK, NqSDKConst.REQ_SHARE, ["shareJson:{\"a\":1}"], 0 },
        { NqSDKConst.RET_OK, NqSDKConst.REQ_CID, ["GetChanneIdJson,ChannelID:{ \"a\" : 1 }"], 0 },
        { NqSDKConst.RET_OK, NqSDKConst.REQ_AD, ["AD:{ \"a\" : 1 }"], 1 },
        { NqSDKConst.RET_FAIL, NqSDKConst.REQ_AD, [], 1 },
        { NqSDKConst.RET_OK, NqSDKConst.REQ_AD_READY, ["广告准备好了:{ \"a\" : 1 }"], 0 },
        { NqSDKConst.RET_OK, NqSDKConst.REQ_REALNAMEAUTH, ["realNameAuth:{ \"a\" : 1 }"], 0 },
        { NqSDKConst.RET_FAIL, NqSDKConst.REQ_REALNAMEAUTH, ["realNameAuth:{ \"a\" : 1 }"], 0 },
        { NqSDKConst.RET_OK, NqSDKConst.REQ_CHEKREAL, ["checkReal:{ \"a\" : 1 }"], 0 },
        { NqSDKConst.RET_OK, NqSDKConst.REQ_FACEBOOK_FRIENDS, ["FACEBOOK:{ \"a\" : 1 }"], 0 },
        { NqSDKConst.RET_FAIL, NqSDKConst.REQ_QUERY_BIND_PHONE, ["EQ_QUERY_BIND_PHONE:{ \"a\" : 1 }"], 0 },
        { NqSDKConst.RET_OK, NqSDKConst.REQ_SEND_SMS, ["REQ_SEND_SMS:{ \"a\" : 1 }"], 0 },
        { NqSDKConst.RET_FAIL, NqSDKConst.REQ_BIND_PHONE, ["REQ_BIND_PHONE:{ \"a\" : 1 }"], 0 },
        { NqSDKConst.RET_FAIL, NqSDKConst.REQ_LOGIN, [], 0 },
        { NqSDKConst.RET_OK, NqSDKConst.REQ_EXIT, [], 0 },
        { NqSDKConst.RET_FAIL, NqSDKConst.REQ_PAY, [], 0 },
        { 7, NqSDKConst.REQ_AD, [], 0 },
        { 7, NqSDKConst.REQ_QUERY_BIND_PHONE, [], 0 },
    };

    [Theory]
    [MemberData(nameof(SideEffects))]
    public void Each_result_has_its_side_effects_before_the_call_out(int result, int request, string[] lines, int restarts)
    {
        var w = _world;
        // The world is shared, so the counts of earlier cases are cleared and the log is read from
        // its present end.
        w.HeartBeat.Calls.Clear();
        int from = w.Log.All.Count;
        w.Sdk.AddNqSDKMessage(request, result, "{ \"a\" : 1 }");
        w.Frame();
        var heard = w.Log.All.Skip(from).ToList();
        int warning = heard.FindIndex(l => l.Contains("OnProcessNqSDKMessage requestCode = " + request + ", resultCode = " + result + ", resultData = "));
        int callout = heard.FindIndex(l => l.Contains("callout " + request));
        Assert.True(warning >= 0 && callout == heard.Count - 1, string.Join("\n", heard));
        // Takes the lines strictly between warning and call-out and cuts two bracketed prefixes:
        // in "[a] [b] msg" the first "] " is at 2, the search from 4 finds the next at 6, and the
        // text starts at 8.
        Assert.Equal(lines, heard.Skip(warning + 1).Take(callout - warning - 1).Select(l => l[(l.IndexOf("] ", l.IndexOf("] ") + 2) + 2)..]));
        Assert.Equal(restarts, w.HeartBeat.Restarts);
        Assert.All(w.HeartBeat.Calls, c => Assert.Equal("restart Main", c));
    }
}
