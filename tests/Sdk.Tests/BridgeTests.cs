using Client.Sdk;
using Client.Sdk.Desktop;
using Client.Sdk.Interop;

namespace Sdk.Tests;

public sealed class BridgeTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of this class for each test, so each gets its own
    /// rig, and Dispose releases it.
    /// </summary>
    readonly PluginRig _rig = new();
    DesktopPlugin Plugin => _rig.Plugin;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Builds a new map at each call, so the expected entries do not share an object with the map
    /// handed to the bridge.
    /// </summary>
    static Dictionary<string, string?> LogMap() => new() { ["log"] = "launch_game", ["account_id"] = "", ["role_id"] = "" };

    [Fact]
    public void The_first_use_is_a_log_that_binds_the_bridge_and_stores_no_receiver()
    {
        NqSDKHelper.log("110000::GAME_CLIENT_LAUNCH", LogMap());
        // The log call is posted, so reading the records without this wait could find none.
        _rig.Idle();
        var call = Assert.Single(Plugin.Calls);
        Assert.Equal(("log", Plugin.UiThreadId, "110000::GAME_CLIENT_LAUNCH"), (call.Method, call.ThreadId, call.Text(0)));
        var map = call.Map(1)!;
        // Both sides are sorted by key because a dictionary promises no order.
        Assert.Equal(LogMap().OrderBy(p => p.Key), map.Entries.OrderBy(p => p.Key));
        // converted on the UI thread, as the call itself
        Assert.Equal(Plugin.UiThreadId, map.CreatedOnThread);
        Assert.All(map.PutThreads, t => Assert.Equal(Plugin.UiThreadId, t));
        Assert.Null(NqSDKHelper.mEngineCallback);
        Assert.Equal(1.31f, NqSDKHelper.VERSION);
    }

    [Fact]
    public void The_receiver_is_stored_when_the_posted_action_runs_and_the_last_one_wins()
    {
        var a = new Receiver();
        var b = new Receiver();
        // Silences init's own answer, so the answers to it are just the two delivered by hand
        // below.
        Plugin.SetOutcome(NqSDKConst.REQ_INIT, PluginOutcome.Silent);
        // While the UI thread is held, posted actions queue up. This makes the moment before
        // init's action observable instead of a race.
        using (Plugin.HoldUiThread())
        {
            NqSDKHelper.init(a);
            Assert.Null(NqSDKHelper.mEngineCallback);
            // before init's action ran: nobody to hand it to
            Plugin.Deliver(NqSDKConst.REQ_INIT, NqSDKConst.RET_OK, "early");
            // Waits for the plugin thread alone, since the UI thread is held. The early answer is
            // thus handled while no receiver is stored, and it is lost rather than kept for later.
            Assert.True(Plugin.WaitPluginIdle(PluginRig.Wait));
            // Queued behind init, so after the release a is stored first and b replaces it before
            // login is answered.
            NqSDKHelper.login(b);
        }
        _rig.Idle();
        Assert.Same(b, NqSDKHelper.mEngineCallback);
        // init's late answer goes to the receiver stored last
        Plugin.Deliver(NqSDKConst.REQ_INIT, NqSDKConst.RET_OK, "late");
        _rig.Idle();
        Assert.Empty(a.Got);
        // Request 1 is login's own answer and 0 is init's late one. Both reach b although a
        // started init: answers follow the stored receiver, not the caller.
        Assert.Equal(["1", "0"], b.Got.Select(g => g.Request));
        Assert.Equal("late", b.Got.Last().Data);
        Assert.All(b.Got, g => Assert.Equal(("int", Plugin.PluginThreadId), (g.Form, g.Thread)));
        Assert.Equal(["init", "login"], Plugin.Calls.Select(c => c.Method));
    }

    [Fact]
    public void Float_view_calls_leave_the_stored_receiver_alone()
    {
        var a = new Receiver();
        NqSDKHelper.init(a);
        NqSDKHelper.showFloat(new Receiver());
        NqSDKHelper.hideFloat(new Receiver());
        NqSDKHelper.showFloat(new Receiver());
        _rig.Idle();
        // Three other receivers were passed in between, and none replaced a. The empty argument
        // list below shows that the plugin is not given one either.
        Assert.Same(a, NqSDKHelper.mEngineCallback);
        Assert.Equal(["init", "showFloat", "hideFloat", "showFloat"], Plugin.Calls.Select(c => c.Method));
        Assert.Empty(Plugin.CallsOf("showFloat")[0].Args);
    }

    [Fact]
    public void A_text_request_code_reaches_the_text_form_and_a_double_answer_arrives_twice()
    {
        var a = new Receiver();
        Plugin.SetOutcome(NqSDKConst.REQ_LOGIN, new PluginOutcome { TextForm = true, Data = null });
        Plugin.SetOutcome(NqSDKConst.REQ_LOGOUT, new PluginOutcome { ResultCode = NqSDKConst.RET_FAIL, Data = "no", Twice = true });
        NqSDKHelper.login(a);
        // Login is finished before logout starts, so the order of the answers is fixed.
        _rig.Idle();
        NqSDKHelper.logout(a);
        _rig.Idle();
        // Each tuple holds the form, request code, result and data. Login keeps its null data in
        // the text form, and the doubled logout answer is passed on twice, not merged.
        Assert.Equal([("text", "1", 0, (string?)null), ("int", "4", 1, "no"), ("int", "4", 1, "no")], a.Got.Select(g => (g.Form, g.Request, g.Result, g.Data)));
    }

    [Fact]
    public void Track_converts_its_map_on_the_calling_thread_and_the_others_on_the_UI_thread()
    {
        int me = Environment.CurrentManagedThreadId;
        NqSDKHelper.track("pay", new Dictionary<string, string?> { ["orderId"] = "1" });
        NqSDKHelper.playAd(new Dictionary<string, string?> { ["uid"] = null, ["event_type"] = "couldPlayAd" }, new Receiver());
        NqSDKHelper.track("empty", new Dictionary<string, string?>());
        NqSDKHelper.log("none", null);
        _rig.Idle();
        var calls = Plugin.Calls;
        // The track map is converted by the caller, before the posted call runs on the UI thread.
        // Later changes to the dictionary by the caller therefore cannot reach that call, while
        // playAd reads its map on the UI thread.
        Assert.Equal(me, calls[0].Map(1)!.CreatedOnThread);
        Assert.Equal(Plugin.UiThreadId, calls[0].ThreadId);
        Assert.Equal(Plugin.UiThreadId, calls[1].Map(0)!.CreatedOnThread);
        Assert.True(calls[1].Map(0)!.Entries.ContainsKey("uid"));
        // A null value keeps its key instead of being dropped. Likewise an empty map arrives as an
        // empty map, and a null map as null.
        Assert.Null(calls[1].Map(0)!.Entries["uid"]);
        Assert.Empty(calls[2].Map(1)!.Entries);
        Assert.Null(calls[3].Args[1]);
    }

    [Fact]
    public void Query_answers_on_the_calling_thread_with_the_plugin_text_null_included()
    {
        Plugin.SetQuery("missing", null);
        // If query were posted like the other calls, it would wait here for a thread that this
        // test itself is holding.
        using (Plugin.HoldUiThread())
        {
            // a held UI thread does not hold a synchronous query
            Assert.Null(NqSDKHelper.query("missing"));
            Assert.Equal("000000000000000", NqSDKHelper.query("imei"));
        }
        Assert.All(Plugin.CallsOf("query"), c => Assert.Equal(Environment.CurrentManagedThreadId, c.ThreadId));
    }

    [Fact]
    public void A_failing_posted_action_is_logged_and_the_UI_thread_goes_on()
    {
        var a = new Receiver();
        // The null pay info makes the posted action fail before it reaches the plugin, so no pay
        // call is recorded. Login, queued behind it, must still run, and its answer is the single
        // one that a receives.
        NqSDKHelper.pay(null!, a);
        NqSDKHelper.login(a);
        _rig.Idle();
        Assert.Equal(["login"], Plugin.Calls.Select(c => c.Method));
        Assert.Single(a.Got);
    }

    [Fact]
    public void A_runtime_without_the_plugin_leaves_every_call_harmless()
    {
        // Drops the current binding first, so that the next call has to look for the plugin again,
        // this time in a JavaVM where none was set up.
        NqSDKHelper.ResetForTests();
        JavaVM.Current = new JavaVM();
        NqSDKHelper.init(new Receiver());
        NqSDKHelper.tool("t", new Receiver());
        // Calls that return a value give null here instead of throwing, and init stores no
        // receiver.
        Assert.Null(NqSDKHelper.query("imei"));
        Assert.Null(NqSDKHelper.toolExtend("t", null, null));
        Assert.Null(NqSDKHelper.ActivityProxy);
        Assert.Null(NqSDKHelper.mEngineCallback);
    }

    /// <summary>
    /// One row per case of the theory below. A null code means that no answer may arrive, even
    /// where a receiver is passed, as for openHeartBeat. The count includes the proxy: pay has 2,
    /// its info and the proxy, while setTrackUserId has 1, the text alone.
    /// </summary>
    public static TheoryData<string, Action<INqSDKEngineCallback>, string, int, int?> EntryPoints => new()
    {
        // bridge operation, plugin method, argument count (the proxy last where passed), answering code
        { "init", r => NqSDKHelper.init(r), "init", 1, NqSDKConst.REQ_INIT },
        { "login", r => NqSDKHelper.login(r), "login", 1, NqSDKConst.REQ_LOGIN },
        { "logout", r => NqSDKHelper.logout(r), "logout", 1, NqSDKConst.REQ_LOGOUT },
        { "exit", r => NqSDKHelper.exit(r), "exit", 1, NqSDKConst.REQ_EXIT },
        { "pay", r => NqSDKHelper.pay(new NqSDKPayInfo { Uid = "7" }, r), "pay", 2, NqSDKConst.REQ_PAY },
        { "share", r => NqSDKHelper.share(new NqSDKShareContent(), r), "share", 2, NqSDKConst.REQ_SHARE },
        { "playAd", r => NqSDKHelper.playAd(new Dictionary<string, string?> { ["event_type"] = "playAd" }, r), "playAd", 2, NqSDKConst.REQ_AD },
        { "playAd other", r => NqSDKHelper.playAd(new Dictionary<string, string?> { ["methodName"] = "x" }, r), "playAd", 2, null },
        { "getChannelId", r => NqSDKHelper.getChannelId(r), "requireChannelId", 1, NqSDKConst.REQ_CID },
        { "checkRealName", r => NqSDKHelper.checkRealName(r), "checkRealName", 1, NqSDKConst.REQ_CHEKREAL },
        { "realNameAuth", r => NqSDKHelper.realNameAuth(r), "realNameAuth", 1, NqSDKConst.REQ_REALNAMEAUTH },
        { "link", r => NqSDKHelper.link(r), "link", 1, NqSDKConst.REQ_LINK },
        { "link text", r => NqSDKHelper.link("p", r), "link", 2, NqSDKConst.REQ_LINK },
        { "queryBindPhone", r => NqSDKHelper.queryBindPhone("", r), "queryBindPhone", 2, NqSDKConst.REQ_QUERY_BIND_PHONE },
        { "sendSMS", r => NqSDKHelper.sendSMS("{}", r), "sendSMS", 2, NqSDKConst.REQ_SEND_SMS },
        { "bindPhone", r => NqSDKHelper.bindPhone("{}", r), "bindPhone", 2, NqSDKConst.REQ_BIND_PHONE },
        { "exec", r => NqSDKHelper.exec("e", r), "exec", 2, NqSDKConst.REQ_EXEC },
        { "querySkus", r => NqSDKHelper.querySkus(["a"], r), "querySkus", 2, NqSDKConst.REQ_SKUS },
        { "facebookFriends", r => NqSDKHelper.facebookFriends("p", r), "facebookFriends", 2, NqSDKConst.REQ_FACEBOOK_FRIENDS },
        { "gameInviteBestowal", r => NqSDKHelper.gameInviteBestowal(null, r), "gameInviteBestowal", 2, null },
        { "openHeartBeat", r => NqSDKHelper.openHeartBeat(r), "openHeartBeat", 1, null },
        { "tool", r => NqSDKHelper.tool("t", r), "tool", 2, NqSDKConst.REQ_TOOL },
        { "toolExtend", r => NqSDKHelper.toolExtend("t", new Dictionary<string, string?>(), r), "toolExtend", 3, NqSDKConst.REQ_TOOL },
        { "setTrackUserId", _ => NqSDKHelper.setTrackUserId("u"), "setUid", 1, null },
        { "setGameUserInfo", _ => NqSDKHelper.setGameUserInfo("CREATE_ROLE", "not json"), "setGameUserInfo", 2, null },
        { "openUserCenter", _ => NqSDKHelper.openUserCenter("{}"), "openUserCenter", 1, null },
        { "showFAQ", _ => NqSDKHelper.showFAQ(null), "showFaqs", 1, null },
        { "closeHeartBeat", _ => NqSDKHelper.closeHeartBeat(), "closeHeartBeat", 0, null },
        { "setAlias", _ => NqSDKHelper.setAlias("u"), "setAlias", 1, null },
        { "delAlias", _ => NqSDKHelper.delAlias("u"), "delAlias", 1, null },
    };

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void Each_entry_point_reaches_its_plugin_method_and_is_answered_under_its_code(string what, Action<INqSDKEngineCallback> call, string method, int argCount, int? code)
    {
        var r = new Receiver();
        call(r);
        _rig.Idle();
        var c = Assert.Single(Plugin.Calls);
        Assert.Equal((method, argCount), (c.Method, c.Args.Count));
        // Where the last argument is a proxy, it must be the bridge's shared one and not a new
        // object per call. The count check keeps closeHeartBeat, which has no arguments, from
        // indexing an empty list.
        if (argCount > 0 && c.Args[^1] is JavaProxy proxy) Assert.Same(NqSDKHelper.mCallbackProxy, proxy);
        // These four run directly on the calling thread; the other rows are posted to the UI
        // thread. A new row for a direct call must be added here as well.
        bool callerThread = what is "tool" or "toolExtend" or "setAlias" or "delAlias";
        Assert.Equal(callerThread ? Environment.CurrentManagedThreadId : Plugin.UiThreadId, c.ThreadId);
        // Login expects exactly the list with "1"; a row without a code expects an empty list, so
        // an extra answer fails the test as surely as a missing one.
        Assert.Equal(code is { } n ? [n.ToString(System.Globalization.CultureInfo.InvariantCulture)] : [], r.Got.Select(g => g.Request));
    }
}
