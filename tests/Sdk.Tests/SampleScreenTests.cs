/*
 * Drives the sample screen UIMain through a headless engine and checks what reaches the recording
 * desktop plugin. A click goes from the injected input through a drawn row to a plugin call, while
 * the other tests call the receiver and the message list directly. UIMain, the log level and the
 * console are static state, so the constructor sets them and Dispose puts them back. The plugin
 * works on its own thread, so its calls are read after the rig is idle.
 */
using System.Numerics;
using Client.Core;
using Client.Sdk;
using Client.Sdk.Desktop;
using Client.Sdk.Samples;
using Engine;
using Engine.Ui.Events;

namespace Sdk.Tests;

public sealed class SampleScreenTests : IDisposable
{
    readonly PluginRig _rig = new();
    readonly LogLines _log = new();
    readonly EngineHost _host = new(new EngineOptions { ScreenWidth = 750, ScreenHeight = 1334 });
    readonly InjectedInput _input = new();
    DesktopPlugin Plugin => _rig.Plugin;

    public SampleScreenTests()
    {
        UIMain.ResetForTests();
        CorePlatform.Console = _log;
        Loger.SetInfo(LogLevel.All, false, 2, false);
        _host.AddInputSource(_input);
    }

    public void Dispose()
    {
        _host.Dispose();
        UIMain.ResetForTests();
        Loger.SetInfo(LogLevel.Off, false, 2, false);
        CorePlatform.Console = EngineCoreConsole.Instance;
        _rig.Dispose();
    }

    // The centre of a rectangle given from the top left, as a screen point (origin bottom left).
    Vector2 At(float x, float y, float w, float h) => new(x + w / 2, _host.Screen.Height - (y + h / 2));

    void Click(Vector2 p)
    {
        // Press and release get a frame each, so the screen sees the button down and then up. The
        // idle wait comes last, so the plugin has recorded the call before a test reads it.
        _input.MouseDown(p);
        _host.Step(1f / 60f);
        _input.MouseUp(p);
        _host.Step(1f / 60f);
        _rig.Idle();
    }

    void ClickRow(int row) => Click(At(50, UIMain._spaceHeight + row * UIMain._maxHeight, 650, UIMain._newHeight));

    [Fact]
    public void Each_drawn_row_makes_its_plugin_call_with_the_sample_values()
    {
        UIMain.RegisterScenes(_host);
        _host.Scenes.LoadSceneNow(UIMain.SceneName);
        _host.Step(1f / 60f);
        _rig.Idle();
        Assert.Equal(1334 / 9, UIMain._maxHeight);
        // init, then the two device queries its result asks for
        Assert.Equal(["init", "query", "query"], Plugin.Calls.Select(c => c.Method));
        // a login first, so the payments carry its account
        ClickRow(1);
        Assert.Equal(("10001", "tester"), (UIMain.uid, UIMain.uname));
        Plugin.ClearCalls();
        // Row 2 logs out before the payments in rows 3 and 4, yet their expected JSON still
        // carries uid 10001: the stored account outlives the logout.
        for (int row = 2; row <= 6; row++) ClickRow(row);
        var calls = Plugin.Calls;
        Assert.Equal(["logout", "pay", "pay", "openUserCenter", "openUserCenter"], calls.Select(c => c.Method));
        Assert.Equal("{\"uid\":\"10001\", \"uname\":\"tester\", \"roleId\":\"0\", \"areaId\":\"100\", \"proId\":\"B001\", \"proName\":\"Gold\", \"proNum\":\"1\", \"price\":\"30\", \"currency\":\"CNY\", \"memo\":\"This is gold\"}", calls[1].Text(0));
        Assert.Equal("{\"uid\":\"10001\", \"price\":\"1\", \"memo\":\"This is gold\", \"cpOrderId\":\"AX0DFJASD13\"}", calls[2].Text(0));
        Assert.Equal("{\"areaId\":\"100\", \"page\":\"home\"}", calls[3].Text(0));
        Assert.Equal("{\"areaId\":\"101\", \"page\":\"phone\"}", calls[4].Text(0));

        ClickRow(8);
        _host.Step(1f / 60f);
        Assert.Equal(NqLog.SceneName, _host.Scenes.ActiveScene.Name);
        int h = 1334 / 9;
        Plugin.ClearCalls();
        // With h = 148 the top is 750 and the height 138, so the centre lies 819 from the top and
        // At gives the screen point (375, 515).
        Click(At(50, 5 * h + 10, 650, h - 10));
        Click(At(50, 6 * h + 10, 650, h - 10));
        var track = Plugin.Calls;
        Assert.Equal([("track", "ups_delay", 19), ("track", "ups_fps", 10)], track.Select(c => (c.Method, c.Text(0), c.Map(1)!.Entries.Count)));
        Assert.Equal("velmora", track[0].Map(1)!.Entries["track_platform"]);
        Click(At(50, h + 10, 650, h - 10));
        _host.Step(1f / 60f);
        Assert.Equal(UIMain.SceneName, _host.Scenes.ActiveScene.Name);

        // exit: its result quits the application, on the main thread
        Assert.False(_host.IsQuitting);
        ClickRow(7);
        _host.Step(1f / 60f);
        Assert.True(_host.IsQuitting);
    }

    [Fact]
    public void The_receiver_masks_login_data_and_takes_the_account_only_when_the_channel_flag_says_so()
    {
        var receiver = new UIMain.NqUnionSdkCallback();
        const string data = "{\"accountid\":\"42\",\"account\":\"ann\",\"token\":\"T-hidden\"}";
        // The request code is a number here and text in the next call; Single below demands that
        // the two deliveries cause one setUid between them.
        receiver.onNqSDKResult(NqSDKConst.REQ_LOGIN, NqSDKConst.RET_OK, data);
        receiver.onNqSDKResult("1", NqSDKConst.RET_OK, data);
        _rig.Idle();
        Assert.Equal(("42", "ann"), (UIMain.uid, UIMain.uname));
        Assert.Equal("42", Plugin.CallsOf("setUid").Single().Text(0));
        Assert.False(_log.Any("T-hidden"));
        Assert.Equal("request:1, result:0, Data:******", UIMain.CurrentMessage());

        // With the flag at false, the login for 7 still sets the tracking user, hence the second
        // setUid, but UIMain keeps account 42.
        Plugin.SetQuery(DesktopPlugin.ChannelFlagKey, "false");
        receiver.onNqSDKResult(NqSDKConst.REQ_LOGIN, NqSDKConst.RET_OK, "{\"accountid\":\"7\"}");
        _rig.Idle();
        Assert.Equal("42", UIMain.uid);
        Assert.Equal(2, Plugin.CallsOf("setUid").Count);

        // A failed text message logs its data, while a failed real-name check must not. Payment
        // data that is not JSON ends in a log line, not in an exception here.
        receiver.onNqSDKResult(NqSDKConst.REQ_SEND_SMS, NqSDKConst.RET_FAIL, "busy");
        receiver.onNqSDKResult(NqSDKConst.REQ_CHEKREAL, NqSDKConst.RET_FAIL, "hidden-fail");
        receiver.onNqSDKResult(NqSDKConst.REQ_PAY, NqSDKConst.RET_OK, "not json");
        Assert.True(_log.Any("REQ_SEND_SMS:busy"));
        Assert.False(_log.Any("checkReal:hidden-fail"));
        Assert.True(_log.Any("the result data is not JSON"));
    }

    [Fact]
    public void Each_message_stays_more_than_three_seconds_from_when_it_became_the_one_shown()
    {
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        UIMain.Clock = () => now;
        UIMain.AddMessage("a");
        now = now.AddSeconds(2);
        UIMain.AddMessage("b");
        now = now.AddSeconds(1);
        // At exactly 3 s "a" still shows, because the limit must be exceeded. At 3.01 s "b" takes
        // over and its own time starts, so it lasts through 6.01 s and is gone at 6.02 s. Counted
        // from its adding at 2 s, it would be gone by 6.01 s.
        Assert.Equal("a", UIMain.CurrentMessage());
        now = now.AddMilliseconds(10);
        Assert.Equal("b", UIMain.CurrentMessage());
        now = now.AddSeconds(3);
        Assert.Equal("b", UIMain.CurrentMessage());
        now = now.AddMilliseconds(10);
        Assert.Null(UIMain.CurrentMessage());

        // adds from the plugin's thread while the screen reads, with a clock that moves 4 s at each reading
        long ticks = now.Ticks;
        // Both threads may read this clock, so it advances atomically. Its 4 s step exceeds the 3
        // s limit, so messages expire without real waiting.
        UIMain.Clock = () => new DateTime(Interlocked.Add(ref ticks, TimeSpan.TicksPerSecond * 4));
        var writer = new Thread(() => { for (int i = 0; i < 2000; i++) UIMain.AddMessage("m" + i); });
        writer.Start();
        int seen = 0;
        // Real time bounds the loop, since the fake clock runs far ahead.
        var end = DateTime.UtcNow.AddSeconds(20);
        while ((writer.IsAlive || UIMain.CurrentMessage() != null) && DateTime.UtcNow < end)
            if (UIMain.CurrentMessage() != null) seen++;
        Assert.True(seen > 0);
        Assert.False(writer.IsAlive);
        lock (UIMain.showMsgList) Assert.Empty(UIMain.showMsgList);
    }
}
