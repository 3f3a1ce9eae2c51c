/*
 * Drives timers, the same timers from Lua, and stored preferences through the managers' shared
 * instances. xUnit builds the class anew for each test, so each runs in its own AppWorld, disposed
 * afterwards. Time moves only when a test calls Run with a delta, which makes every firing
 * predictable. Preferences pass through two layers, a caching manager over a store, and reach the
 * disk only after the manager is destroyed and the host has stepped.
 */
using Client.App;

namespace App.Tests;

[Collection("App")]
public sealed class TimerAndPrefsTests : IDisposable
{
    readonly AppWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TimersFireDropTheExcessAndFollowTheirStates()
    {
        var tm = TimerManager.Instance!;
        var fired = new List<(int frame, float tick)>();
        int frame = 0;
        var one = new TimerInfo(1f, 0, t => fired.Add((frame, t)));
        tm.AddTimerEvent(one);
        // Adding a timer that is already listed changes nothing, so the count stays at 1.
        tm.AddTimerEvent(one);
        Assert.Equal(1, tm.Count);
        // Ticks run 0.4, 0.8, 1.2, and the third passes the interval of 1. The tick then restarts
        // from zero; carrying the extra 0.2 over would fire again at frame 5, not 6.
        for (frame = 1; frame <= 6; frame++) tm.Run(0.4f);
        Assert.Equal(new[] { 3, 6 }, fired.Select(f => f.frame));
        Assert.All(fired, f => Assert.Equal(1.2f, f.tick, 4));

        TimerInfo? self = null;
        self = new TimerInfo(0f, 0, _ => tm.RemoveTimerEvent(self!));
        bool addedRan = false;
        var added = new TimerInfo(0f, 0, _ => addedRan = true);
        var adder = new TimerInfo(0f, 0, _ => tm.AddTimerEvent(added));
        tm.AddTimerEvent(self);
        tm.AddTimerEvent(adder);
        tm.Run(0.01f);
        Assert.True(addedRan);
        Assert.Equal(3, tm.Count); // one, adder, added; self removed at the end of the same run

        // Stopping or removing a timer that was never added leaves its state alone, and
        // SetInterval ignores zero and negative values.
        var never = new TimerInfo(1f, 0, null);
        tm.StopTimerEvent(never);
        tm.RemoveTimerEvent(never);
        Assert.Equal(TimerState.Run, never.timerState);
        never.SetInterval(0);
        never.SetInterval(-1);
        Assert.Equal(1f, never.interval);

        var paused = new TimerInfo(1f, 0, null);
        tm.AddTimerEvent(paused);
        tm.Run(0.5f);
        tm.StopTimerEvent(paused);
        // A stopped timer keeps its 0.5 through this long run, and resuming counts on from there
        // to 0.75.
        tm.Run(5f);
        Assert.Equal(0.5f, paused.tick, 4);
        tm.ResumeTimerEvent(paused);
        tm.Run(0.25f);
        Assert.Equal(0.75f, paused.tick, 4);
    }

    [Fact]
    public void ScriptTimersTickThroughTheBindings()
    {
        var m = LuaManager.Instance!;
        m.InitStart();
        // Four runs of 0.25 reach the 0.5 interval twice, hence two hits; the run after Stop adds
        // none. Enum values come back from Lua as integers.
        var r = m.lua!.DoString("""
            local hits = {}
            local t = TimerInfo.New(0.5, 0, function(tick) hits[#hits + 1] = tick end)
            TimerManager.Instance:AddTimerEvent(t)
            for i = 1, 4 do TimerManager.Instance:Run(0.25) end
            t.timerState = TimerState.Stop
            TimerManager.Instance:Run(1)
            return #hits, hits[1], t.timerState, TimerInfo.Numeral
            """)!;
        Assert.Equal(new object?[] { 2L, 0.5, 1L, 1L }, r);
    }

    [Fact]
    public void PreferencesDefaultCacheAndSurviveARestart()
    {
        var p = PlayerPrefsManager.Instance!;
        p.Startup();
        Assert.Equal(1, p.GetPlayerPrefsInt("EffectAudioIsOpen"));
        Assert.True(PlayerPrefsStore.Shared.HasKey("EffectAudioIsOpen"));
        Assert.Equal(1f, p.GetPlayerPrefsFloat("Volume"));
        Assert.Equal("", p.GetPlayerPrefsString("ServerName"));
        Assert.True(PlayerPrefsStore.Shared.HasKey("ServerName"));

        // Written behind the manager's back: its cached 1 is still returned until Startup runs
        // again.
        PlayerPrefsStore.Shared.SetInt("EffectAudioIsOpen", 5);
        Assert.Equal(1, p.GetPlayerPrefsInt("EffectAudioIsOpen"));
        p.Startup();
        Assert.Equal(5, p.GetPlayerPrefsInt("EffectAudioIsOpen"));
        // another kind's read of a key gives that kind's zero
        Assert.Equal(0, p.GetPlayerPrefsInt("ServerName"));

        p.UpdatePlayerPrefsInt("EffectAudioIsOpen", 0);
        p.UpdatePlayerPrefsFloat("Odd", float.NaN);
        var path = PlayerPrefsStore.Shared.FilePath;
        Assert.False(File.Exists(path));
        p.DestroySelf();
        _world.Host.Step();
        Assert.True(File.Exists(path));
        Assert.False(File.Exists(path + ".tmp"));
        var reread = new PlayerPrefsStore(path);
        Assert.Equal(0, reread.GetInt("EffectAudioIsOpen"));
        Assert.True(float.IsNaN(reread.GetFloat("Odd")));

        // An unreadable file yields an empty store and is kept under the ".broken" name.
        File.WriteAllText(path, "{ not json");
        var broken = new PlayerPrefsStore(path);
        Assert.False(broken.HasKey("EffectAudioIsOpen"));
        Assert.True(File.Exists(path + ".broken"));
    }
}
