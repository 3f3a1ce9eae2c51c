/*
 * Steps the client's start scene against a local content server and asserts on what it leaves
 * behind: popups, log lines, server requests, opened addresses, tracked events and stored files. A
 * test starts a FlowRig, in some cases with an edited server tree, may set a fault on the server,
 * then runs frames until a condition holds. Faults and changed settings have to be in place before
 * the frames that would use them are stepped. Recovery tests clear the fault, press the popup's
 * button through ClickShown and run on until ScriptsRan. The client's managers are reached through
 * static instances, so the tests share them through the process and each test works with its own
 * rig.
 */
using Client.App;
using Client.Assets;
using Client.Update;
using Engine;
using Engine.Ui;
using Servers.Content;

namespace Update.Tests;

/// <summary>The start scene as the client runs it: its view and popups from their templates, the update and the hand-over.</summary>
public sealed class StartSceneTests
{
    /// <summary>
    /// Expected texts come from the localization table by id, so a reworded text does not break a
    /// test. The tables must be loaded by the time this is called, and an id without a row throws
    /// here.
    /// </summary>
    static string Local(int id) => LocationAsset.GetTable(id)!.Text!;

    // The front of this run at its creation, before its first check.
    static DownloadManager FrontBeforeTheCheck(FlowRig iRig)
    {
        DownloadManager? front = null;
        // Instance is static, so the Host comparison makes sure that the front belongs to this
        // rig. The assignment inside the condition keeps the very object that passed the test.
        iRig.RunUntil(() => DownloadManager.Instance is { } f && f.Host == iRig.Host && (front = f) != null, "front");
        // A null Pool is the sign that no check has begun; a caller can still change settings such
        // as DeadlineSeconds and have them apply to the first check.
        Assert.Null(front!.Pool);
        return front;
    }

    [Fact]
    public async Task A_fresh_start_updates_shows_the_versions_and_hands_over_to_the_new_scripts()
    {
        // Created before the rig so that the launch event already reaches this plugin. Disposal
        // runs in reverse order, so the rig is gone before the plugin is.
        using var tracked = new TrackedEvents();
        await using var rig = await FlowRig.StartAsync();
        StartSceneUI? view = null;
        // The ??= keeps the first view found. The reference is still needed after the view closes,
        // when IsAlive is asked on it.
        rig.RunUntil(() => (view ??= EngineObject.FindObjectOfType<StartSceneUI>()) != null, "start view");
        Assert.Equal("AppVersion:" + UpdateEnv.App, view!.TextAppVersion!.TextValue);
        // Still the package's resource version, because the view is read before the update has
        // run.
        Assert.Equal("ResVersion:" + UpdateEnv.V1, view.TextResVersion!.TextValue);
        Assert.NotNull(view.IMGBG!.m_Sprite);
        Assert.Same(view.downloadBar, DownloadManager.Instance!.DownloadBar);

        rig.RunUntil(() => rig.ScriptsRan, "scripts");
        Assert.True(rig.Lines.Any("content update 1.0.0.0.2: news script loaded"), rig.Lines.ToString());
        Assert.Equal(5, rig.BundleRequests().Count);
        string[] order = ["开始检测版本", "ServersConfig 下载成功", "检测是否需要包更", "不需要包更", "检测是否需要热更", "需要热更", "StartInitRes", "Game.OnInitOK()"];
        var lines = rig.Lines.Snapshot();
        // FindIndex gives the first line holding each text, or -1 when none does.
        var at = order.Select(o => lines.FindIndex(l => l.Contains(o, StringComparison.Ordinal))).ToArray();
        // Checked before the order, because a missing first text would slip through there: [-1, 4,
        // 9] is ascending too.
        Assert.All(at.Zip(order), p => Assert.True(p.First >= 0, "missing: " + p.Second));
        Assert.Equal(at.Order(), at);
        // the shell closes the view once the scripts run; the sample is an Android_Nq build, which reports both events
        rig.RunUntil(() => !view.IsAlive(), "view closed");
        // the stored settings keep the package's host, not this run's content server
        var stored = ConfJson.Deserialize<GameSettingsData>(File.ReadAllText(Path.Combine(rig.PersistentDir, "Bundles", "Json", "GameSettingsData.json")))!;
        var shipped = ConfJson.Deserialize<GameSettingsData>(File.ReadAllText(Path.Combine(UpdateEnv.RepoRoot, "content", "Conf", "GameSettings.json")))!;
        Assert.Equal(shipped.General.DownloadHost, stored.General.DownloadHost);
        Assert.NotEqual(rig.Server.BaseUrl, stored.General.DownloadHost);
        // The SDK calls reach the plugin on its own thread; counting before it is idle could miss
        // an event.
        tracked.Settle();
        // Assert.Single returns the one element, so this checks both that the event was sent once
        // and what it carried.
        Assert.Equal("launch_game", Assert.Single(tracked.Of("110000::GAME_CLIENT_LAUNCH"))["log"]);
        Assert.Equal("update_game", Assert.Single(tracked.Of("310000::GAME_CLIENT_UPDATE"))["log"]);
        Assert.Null(rig.Popup);
    }

    [Fact]
    public async Task An_unreachable_server_list_shows_its_popup_whose_button_checks_again()
    {
        await using var rig = await FlowRig.StartAsync();
        rig.Server.SetFault(new ContentFault { PathContains = "ServersConf.json", Status = 500 });
        var popup = rig.WaitForPopup("server list");
        Assert.Equal(PopStartSceneUIMessageEnum.DownloadServerConfigError, popup.eResult!.messageEnum);
        Assert.Equal((Local(1015009), Local(1015007), Local(1015006)), (popup.TextTitle!.TextValue, popup.TextContext!.TextValue, popup.TextMiddle!.TextValue));
        Assert.True(popup.BtnMiddle!.ActiveSelf);
        // The popup offers one action, so the middle button stands alone.
        Assert.False(popup.BtnLeft!.ActiveSelf || popup.BtnRight!.ActiveSelf);
        // The run stops at the server list: without it no bundle is asked for.
        Assert.Empty(rig.BundleRequests());

        rig.Server.ClearFaults();
        popup.ClickShown();
        rig.RunUntil(() => rig.ScriptsRan, "scripts after the retry");
        Assert.False(popup.IsAlive());
        Assert.Equal(5, rig.BundleRequests().Count);
    }

    // One byte every two seconds meets each per-read time-out: only the download's deadline ends it.
    [Theory]
    [InlineData("/ServersConf.json", PopStartSceneUIMessageEnum.DownloadServerConfigError)]
    [InlineData("/Normals/", PopStartSceneUIMessageEnum.DownloadError)]
    public async Task A_server_dripping_a_byte_every_two_seconds_ends_at_its_popup_within_the_deadline_and_the_button_finishes_once_it_is_back(
        string iPath, PopStartSceneUIMessageEnum iCase)
    {
        const int deadline = 5;
        await using var rig = await FlowRig.StartAsync();
        rig.Server.SetFault(new ContentFault { PathContains = iPath, DripBytes = 1, DripEvery = TimeSpan.FromSeconds(2) });
        // Has to happen before the first check, which is why the front is caught at its creation.
        FrontBeforeTheCheck(rig).DeadlineSeconds = deadline;
        DateTime? asked = null;
        rig.RunUntil(() =>
        {
            // The clock starts when the dripping path is first requested, not when the test
            // starts. In the "/Normals/" case the server list and the catalogue are fetched first,
            // and their time must not count.
            if (asked == null && rig.Server.Requests.Any(r => r.Contains(iPath, StringComparison.Ordinal))) asked = DateTime.UtcNow;
            return rig.Popup?.eResult != null;
        }, "popup");
        // With a deadline of 5 the accepted range is 4.5 to 8 seconds. The lower bound is below
        // the deadline because the request is only noticed on a later poll, so the measured time
        // can come out slightly short.
        double took = (DateTime.UtcNow - asked!.Value).TotalSeconds;
        var popup = rig.Popup!;
        Assert.Equal(iCase, popup.eResult!.messageEnum);
        // a frame or two after the deadline, on a loaded machine
        Assert.InRange(took, deadline - 0.5, deadline + 3);
        Assert.True(rig.Lines.Any("ran past its deadline"), rig.Lines.ToString());
        // Only the bundle case is asserted to carry error details; the server-list case is told by
        // its message alone.
        if (iCase == PopStartSceneUIMessageEnum.DownloadError) Assert.Equal(DownloaderStatus.NetworkErr, popup.eResult.errInfo!.Code);
        Assert.False(rig.ScriptsRan);

        rig.Server.ClearFaults();
        popup.ClickShown();
        rig.RunUntil(() => rig.ScriptsRan, "scripts after the retry");
    }

    [Fact]
    public async Task Settings_that_name_no_download_host_run_the_check_to_the_server_list_popup()
    {
        await using var rig = await FlowRig.StartAsync();
        // The rig points downloads at its own server through this override; with it gone the host
        // comes from the settings.
        DownloadManager.DownloadHostOverride = null;
        // from the launch scene on, before the start view looks at it
        rig.RunUntil(() => EngineObject.FindObjectOfType<LaunchSceneUI>() != null, "launch scene");
        // The moment matters: the settings must exist, and the start view must not have read them
        // yet.
        GameSettings.GetInstance()!.DownloadHost = "";
        var popup = rig.WaitForPopup("server list");
        Assert.Equal(PopStartSceneUIMessageEnum.DownloadServerConfigError, popup.eResult!.messageEnum);
        Assert.True(rig.Lines.Any("the settings name no download host"), rig.Lines.ToString());
        // The check fails before anything is sent, so the server sees no request, not even for the
        // list.
        Assert.Empty(rig.Server.Requests);
        Assert.False(rig.ScriptsRan);

        // its button checks again, and that check ends at the popup again
        popup.ClickShown();
        // The first popup may still be the current one just after the click, so a different object
        // is required, and one whose eResult is already filled in.
        rig.RunUntil(() => rig.Popup is { eResult: not null } again && !ReferenceEquals(again, popup), "the popup again");
        Assert.Empty(rig.Server.Requests);
    }

    // No retry can make a list serve this platform; a new package can, and the list says so by leaving it out.
    [Fact]
    public async Task A_server_list_without_this_platforms_row_asks_for_the_package_update_not_for_a_retry()
    {
        // Every row is moved to another platform, so the list itself still downloads and parses
        // but holds no row for Android_Nq.
        await using var rig = await FlowRig.StartAsync(tree => UpdateEnv.EditServersConf(tree, rows => { foreach (var r in rows) r!["Platfrom"] = (int)PlatformType.Test; }));
        var popup = rig.WaitForPopup("package update");
        Assert.Equal(PopStartSceneUIMessageEnum.NeedPackageUpdate, popup.eResult!.messageEnum);
        Assert.Equal((Local(1015008), Local(1015003)), (popup.TextContext!.TextValue, popup.TextMiddle!.TextValue));
        Assert.True(rig.Lines.Any("DownloadServerConf():ServersConf.GetServerConf() Failed!(Platform:Android_Nq)"), rig.Lines.ToString());
        // Further frames give an unwanted automatic retry the time to show up, as a second request
        // or a second popup.
        rig.Step(30);
        Assert.Single(rig.Server.Requests);
        Assert.DoesNotContain(rig.Server.Requests, r => r.EndsWith("BundlesResultData.json"));
        Assert.Single(EngineObject.FindObjectsOfType<PopStartSceneUI>());
    }

    [Fact]
    public async Task During_a_slowed_download_the_bars_fill_is_the_shown_fraction_of_its_full_width()
    {
        await using var rig = await FlowRig.StartAsync();
        // the largest bundle comes slowly, the other four at once: the bar stands part way for seconds
        rig.Server.SetFault(new ContentFault { PathContains = "assets_luabundles_lua.bundle", BytesPerSecond = 6000 });
        StartSceneUI? view = null;
        rig.RunUntil(() => (view ??= EngineObject.FindObjectOfType<StartSceneUI>()) != null, "start view");
        var bar = view!.downloadBar!;
        var fill = (RectTransform)bar.fillImg!.Transform;
        // The background's width is the reference for a full bar.
        var full = ((RectTransform)bar.bgImg!.Transform).Rect.Width;
        int partWay = 0;
        float percent = 0;
        rig.RunUntil(() =>
        {
            // Until the bar is shown there is no label to read.
            if (!bar.SceneObject.ActiveInHierarchy) return false;
            // Asserted inside the condition, so it holds on each frame with the bar shown:
            // FillImgWidth stays the full width while the fill's rect changes.
            Assert.Equal(full, bar.FillImgWidth);
            // what the detail label shows, e.g. "4/5(11.67%:2.43 Kb)"
            string shown = bar.detailTxt!.TextValue!;
            // Cuts out the text between "(" and "%", so the label above gives 11.67. The invariant
            // culture keeps the point a decimal separator on any machine.
            percent = float.Parse(shown[(shown.IndexOf('(') + 1)..shown.IndexOf('%')], System.Globalization.CultureInfo.InvariantCulture);
            // The label is rounded, so the fill may differ by one percent of the full width: at a
            // width of 800, 11.67% expects 93.36, give or take 8.
            Assert.Equal(percent / 100f * full, fill.Rect.Width, 0.01f * full);
            if (percent > 0 && percent < 100) partWay++;
            return percent >= 100;
        }, "a full bar");
        // Guards the test itself: a bar that jumped from 0 to 100 would meet the checks above
        // without having shown a fraction.
        Assert.True(partWay > 10, "the bar stood part way in only " + partWay + " frames");
        Assert.Equal(full, fill.Rect.Width);
        rig.RunUntil(() => rig.ScriptsRan, "scripts");
    }

    [Fact]
    public async Task A_failed_bundle_shows_the_retry_popup_and_the_retry_fetches_only_that_bundle()
    {
        const string id = "assets_assetres_data_news.bundle";
        await using var rig = await FlowRig.StartAsync();
        rig.Server.SetFault(new ContentFault { PathContains = id, Corrupt = true });
        var popup = rig.WaitForPopup("download error");
        Assert.Equal(PopStartSceneUIMessageEnum.DownloadError, popup.eResult!.messageEnum);
        Assert.Equal((id, DownloaderStatus.CheckCodeNotMatch), (popup.eResult.errInfo!.AbId, popup.eResult.errInfo.Code));
        Assert.Equal(Local(1015006), popup.TextMiddle!.TextValue);
        // The count covers all five bundles of the update, including the one that failed.
        Assert.True(rig.Lines.Any("OnDownloadCompleted():Succeeded:False Count:5"), rig.Lines.ToString());
        Assert.False(rig.ScriptsRan);

        rig.Server.ClearFaults();
        // Emptied before the click, so that the list read at the end holds the retry's requests
        // alone.
        rig.Server.ClearRequests();
        popup.ClickShown();
        rig.RunUntil(() => rig.ScriptsRan, "scripts after the retry");
        // The slice keeps the last slash and the file name. Comparing whole lists also proves that
        // the bundle was fetched just once.
        Assert.Equal(["/" + id], rig.BundleRequests().Select(r => r[r.LastIndexOf('/')..]));
    }

    [Fact]
    public async Task A_forced_package_update_downloads_nothing_opens_the_package_address_and_quits_keeping_only_the_settings()
    {
        // 1.1.0.0.0 is above the running 1.0.0.0.0, which forces the package update.
        await using var rig = await FlowRig.StartAsync(tree => UpdateEnv.EditServersConf(tree, rows => rows[0]!["ForceVersion"] = "1.1.0.0.0"));
        var popup = rig.WaitForPopup("package update");
        Assert.Equal(PopStartSceneUIMessageEnum.NeedPackageUpdate, popup.eResult!.messageEnum);
        Assert.Equal((Local(1015008), Local(1015003)), (popup.TextContext!.TextValue, popup.TextMiddle!.TextValue));
        // The run ends at the server list, before the catalogue is requested.
        Assert.DoesNotContain(rig.Server.Requests, r => r.EndsWith("BundlesResultData.json"));
        string json = Path.Combine(rig.PersistentDir, "Bundles", "Json");
        Assert.True(File.Exists(Path.Combine(json, "ServersConf.json")));

        popup.ClickShown();
        // Asserted with no frame stepped in between: the click opens the address and shuts the
        // host down before it returns.
        Assert.Equal([rig.Server.BaseUrl + "/pkg/demo_Android_Nq_1_Dev_v1.0.0.0.0_r1.0.0.0.2.apk"], rig.Opened);
        Assert.True(DownloadManager.ForceUpdate);
        Assert.True(rig.Host.IsShutDown);
        // the quit wrote the settings again, and not the catalogue
        Assert.True(File.Exists(Path.Combine(json, "GameSettingsData.json")));
        Assert.False(File.Exists(Path.Combine(json, "BundlesResultData.json")));
    }

    [Fact]
    public async Task A_package_address_is_built_only_from_five_part_versions()
    {
        await using var rig = await FlowRig.StartAsync(tree => UpdateEnv.EditServersConf(tree, rows =>
        {
            // Brings up the package popup; the AppVersion below is the part that must not reach an
            // address.
            rows[0]!["ForceVersion"] = "9.0.0.0.0";
            rows[0]!["AppVersion"] = "../../evil?x=1";
        }));
        var popup = rig.WaitForPopup("package update");
        popup.ClickShown();
        Assert.Empty(rig.Opened);
        Assert.True(rig.Lines.Any("are not five-part versions, no address is opened"), rig.Lines.ToString());
    }

    [Fact]
    public async Task Reading_the_bundles_as_shipped_skips_the_check_and_hands_over_once_the_tables_are_ready()
    {
        await using var rig = await FlowRig.StartAsync(iAbDebug: true);
        rig.RunUntil(() => rig.ScriptsRan, "scripts");
        // Not even the server list is requested in this mode.
        Assert.Empty(rig.Server.Requests);
        // The server entry is set all the same, so code that reads it after the hand-over finds
        // one.
        Assert.NotNull(VersionManager.Instance!.MyServer);
        // The full update logs this line from its news script, so its absence shows that the
        // package's own bundles were used.
        Assert.False(rig.Lines.Any("content update 1.0.0.0.2"));
    }

    [Fact]
    public async Task Each_popup_case_shows_its_texts_and_its_button_does_its_action()
    {
        // This mode gets the scene's own flow out of the way, so the popups below come only from
        // the messages sent here.
        await using var rig = await FlowRig.StartAsync(iAbDebug: true);
        rig.RunUntil(() => rig.ScriptsRan, "scripts");
        var retries = new List<string>();
        var probe = new SceneObject("Probe").AddComponent<MessageProbe>();
        probe.Seen = retries;
        AppFacade.Instance().RegisterViewCommand(probe, NotiConst.UI_STARTSCENEUI_DOWNLOAD_RETRY, NotiConst.UI_STARTSCENEUI_DOWNLOAD_SERVERCONFIG_RETRY);
        int setups = 0;
        // Each row holds the message, the ids of its text and button, and the notification the
        // button sends. A null Sent means that the button calls nextSetup instead.
        var cases = new (PopStartSceneUIMessage Message, int Text, int Button, string? Sent)[]
        {
            (new() { messageEnum = PopStartSceneUIMessageEnum.DownloadError, errInfo = new() { Code = DownloaderStatus.NetworkErr } }, 1015007, 1015006, NotiConst.UI_STARTSCENEUI_DOWNLOAD_RETRY),
            (new() { messageEnum = PopStartSceneUIMessageEnum.DownloadServerConfigError }, 1015007, 1015006, NotiConst.UI_STARTSCENEUI_DOWNLOAD_SERVERCONFIG_RETRY),
            (new() { messageEnum = PopStartSceneUIMessageEnum.NeedHotUpdate, updateInfo = new() { fileCount = 3, totalSize = 1_572_864, nextSetup = () => setups++ } }, 1015005, 1015003, null),
            // a case this build does not know still offers a way on
            (new() { messageEnum = (PopStartSceneUIMessageEnum)42 }, 1015007, 1015006, NotiConst.UI_STARTSCENEUI_DOWNLOAD_SERVERCONFIG_RETRY),
        };
        foreach (var (message, text, button, sent) in cases)
        {
            // Each case is compared with its own notifications only.
            retries.Clear();
            message.eView = StartSceneViewEnum.PopStartSceneUI;
            message.commond = NotiConst.VIEW_MESSAGE_OPEN;
            AppFacade.Instance().SendMessageCommand(NotiConst.VIEW_MESSAGE, message);
            // Read straight after the send, with no frame between: the message opens the popup at
            // once.
            var popup = rig.Popup!;
            Assert.Same(message, popup.eResult);
            // Only the hot-update text has placeholders, for the file count and the size:
            // 1,572,864 / 1,048,576 is 1.5, shown as "1.50 Mb".
            string expected = text == 1015005 ? string.Format(Local(text), 3, "1.50 Mb") : Local(text);
            Assert.Equal((Local(1015009), expected, Local(button)), (popup.TextTitle!.TextValue, popup.TextContext!.TextValue, popup.TextMiddle!.TextValue));
            Assert.Same(popup.SceneObject.Transform.Parent, Client.Ui.UIManager.Instance!.UIPopRoot!.Transform);
            popup.ClickShown();
            // One frame passes before the popup is expected to be gone.
            rig.Step(1);
            Assert.False(popup.IsAlive());
            Assert.Equal(sent == null ? [] : [sent], retries);
        }
        // Only the hot-update case has a nextSetup, so one call in total also rules out a double
        // click effect.
        Assert.Equal(1, setups);
    }

    [Fact]
    public async Task Another_platform_reports_no_client_update_event()
    {
        using var tracked = new TrackedEvents();
        await using var rig = await FlowRig.StartAsync();
        var shipped = AppServices.Settings;
        // The wrapper calls the captured delegate; going through AppServices.Settings would call
        // itself without end. The with expression changes a copy, and missing settings stay null.
        AppServices.Settings = () => shipped() is { } s ? s with { PlatformType = PlatformType.Android } : null;
        rig.RunUntil(() => rig.ScriptsRan, "scripts");
        // Needed before asserting an absence, which would otherwise pass while a call was still on
        // its way.
        tracked.Settle();
        Assert.Empty(tracked.Of("310000::GAME_CLIENT_UPDATE"));
    }

    [Fact]
    public async Task Scripts_reach_the_script_downloader_and_it_writes_only_under_persistent_storage()
    {
        await using var rig = await FlowRig.StartAsync(iAbDebug: true);
        rig.RunUntil(() => rig.ScriptsRan, "scripts");
        var lua = LuaManager.Current!.lua!;
        string url = rig.Server.BaseUrl + "/" + UpdateEnv.Mode + "/ServersConf.json";
        // Both downloads use the same good address and differ only in the target path, so a
        // different outcome can only come from the path. The listener notes name and parameter, as
        // in "UpdateDownload|Downloads/list.json".
        lua.DoString("heard = {} " +
                     "local function listen(n) heard[#heard + 1] = n.evName .. '|' .. tostring(n.evParam) end " +
                     "ThreadManager.Instance:AddDownloadEvent('" + url + "', 'Downloads/list.json', listen) " +
                     "ThreadManager.Instance:AddDownloadEvent('" + url + "', '/tmp/gameclient-script-escape.json', listen)");
        // Leaves out the progress events, whose number varies, and joins the outcomes in the order
        // they arrived.
        string Heard() => string.Join(",", (lua.DoString("local t = {} for _, h in ipairs(heard) do if not h:find('UpdateProgress') then t[#t + 1] = h end end return table.concat(t, ',')")
            ?.FirstOrDefault() as string ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries));
        rig.RunUntil(() => Heard().Split(',').Length >= 2, "both downloads reported");
        Assert.Equal("UpdateDownload|Downloads/list.json,UpdateFail|/tmp/gameclient-script-escape.json", Heard());
        Assert.Equal(File.ReadAllBytes(UpdateEnv.ServersConfPath(rig.ServerRoot)), File.ReadAllBytes(Path.Combine(rig.PersistentDir, "Downloads", "list.json")));
        Assert.False(File.Exists("/tmp/gameclient-script-escape.json"));
    }

    public sealed class MessageProbe : View
    {
        /// <summary>
        /// Null until the test assigns it, since AddComponent creates the probe first; a message
        /// arriving before that is dropped.
        /// </summary>
        public List<string>? Seen;
        public override void OnMessage(IMessage message) => Seen?.Add(message.Name);
    }
}
