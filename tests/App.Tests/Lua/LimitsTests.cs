/*
 * Runs scripts that loop for ever or fill the heap, and checks that LuaLimits ends them with an
 * error while the host stays usable. The constructor saves the process-wide limits, sets 300 ms
 * and 64 MB, and builds a host whose errors collect in _errors; Dispose closes that host before it
 * restores the limits. A test then lets a script run away, measures the wall clock or the heap,
 * and ends by looking at the error text or by running a harmless chunk.
 */
using System.Diagnostics;
using Client.Lua;

namespace App.Tests.Lua;

/// <summary>The limits change process-wide settings: one test at a time, with the shell's other tests.</summary>
[Collection("App")]
public sealed class LimitsTests : IDisposable
{
    readonly TimeSpan _savedTime = LuaLimits.TimeCap;
    readonly long _savedMemory = LuaLimits.MemoryCapBytes;
    readonly List<string> _errors = new();
    readonly LuaHost _host;

    public LimitsTests()
    {
        LuaLimits.TimeCap = TimeSpan.FromMilliseconds(300);
        LuaLimits.MemoryCapBytes = 64L * 1024 * 1024;
        _host = new LuaHost();
        _host.OnError += _errors.Add;
    }

    public void Dispose()
    {
        _host.Dispose();
        LuaLimits.TimeCap = _savedTime;
        LuaLimits.MemoryCapBytes = _savedMemory;
    }

    [Theory]
    [InlineData("while true do end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("local co = coroutine.wrap(function() while true do end end) co()")]
    [InlineData("local co = coroutine.create(function() while true do end end) while true do coroutine.resume(co) end")]
    [InlineData("local t = setmetatable({}, { __index = function(t, k) while true do end end }) return t.x")]
    public void ARunawayCallEndsWithinItsCapNamingScriptAndLine(string body)
    {
        var sw = Stopwatch.StartNew();
        Assert.Null(_host.DoString("local x = 1\n" + body, "@Logic/Runaway.lua"));
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.25, 10);
        var error = Assert.Single(_errors);
        Assert.Contains("Logic/Runaway.lua:2:", error);
        Assert.Contains("time cap of 300 ms", error);
        // the next call has its own cap and runs normally, also after a runaway in a coroutine
        Assert.Equal(3L, _host.DoString("local n = 0 for i = 1, 3 do n = n + 1 end return n")![0]);
    }

    [Theory]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 1000) .. i end")]
    [InlineData("local s = string.rep('x', 1 << 30)")]
    [InlineData("keep = {} local s = 'x' while true do s = s .. s keep[#keep + 1] = s end")]
    public void AMemoryBombFailsAsALuaMemoryErrorAndTheStateGoesOn(string bomb)
    {
        // A minute is far more than the bombs need to reach 64 MB, so the memory cap ends them and
        // not the time cap.
        LuaLimits.TimeCap = TimeSpan.FromSeconds(60);
        Assert.Null(_host.DoString(bomb, "@Bomb.lua"));
        Assert.Contains("not enough memory", Assert.Single(_errors));
        Assert.InRange(_host.HeapBytes, 0, 80L * 1024 * 1024);
        // The third bomb stores its strings in a global, which would keep them alive through the
        // collection that follows.
        _host.DoString("keep = nil");
        _host.FullGC();
        Assert.InRange(_host.HeapBytes, 0, 8L * 1024 * 1024);
        Assert.Equal("ok", _host.DoString("return ('o') .. 'k'")![0]);
    }

    [Fact]
    public void AStopRequestEndsTheRunningCallAtOnce()
    {
        // With five minutes of cap, an end within 10 s can come from the stop request alone.
        LuaLimits.TimeCap = TimeSpan.FromMinutes(5);
        var sw = Stopwatch.StartNew();
        // DoString blocks this thread, so the request has to come from a timer thread, once, after
        // 200 ms.
        using var stopper = new Timer(_ => LuaHost.RequestStop(), null, 200, Timeout.Infinite);
        Assert.Null(_host.DoString("while true do end", "@Main.lua"));
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.15, 10);
        Assert.Contains("client is quitting", Assert.Single(_errors));
        // calls started after the request run: the quit hooks of the scripts still work
        Assert.Equal(1L, _host.DoString("return 1")![0]);
    }

    [Fact]
    public void AFinaliserThatLoopsOutsideAnyCallIsEndedOnceNoCallBeganForLongerThanTheCap()
    {
        // The table is garbage once the chunk ends, and its finaliser waits for the collection
        // forced below.
        _host.DoString("setmetatable({}, { __gc = function() local n = 0 while true do n = n + 1 end end })", "@Logic/Finaliser.lua");
        var warnings = new List<string>();
        void Seen(Engine.ConsoleEntry e) { lock (warnings) warnings.Add(e.Text); }
        Engine.EngineConsole.Current.EntryAdded += Seen;
        try
        {
            var sw = Stopwatch.StartNew();
            // a collection from native code, in no call of the host: the finaliser runs with hooks off
            _host.MainState.GarbageCollector(KeraLua.LuaGC.Collect, 0);
            Assert.InRange(sw.Elapsed.TotalSeconds, 0.25, 10);
        }
        finally
        {
            Engine.EngineConsole.Current.EntryAdded -= Seen;
        }
        lock (warnings) Assert.Contains(warnings, w => w.Contains("error in __gc") && w.Contains("Logic/Finaliser.lua:1:") && w.Contains("finaliser ran past the time cap"));
        Assert.Equal(2L, _host.DoString("return 1 + 1")![0]);
    }

    [Fact]
    public void NativeCallbacksIntoLuaShareTheOuterCallsCap()
    {
        _host.Expose<Thrower>("Thrower", b => b.Members("Instance", "SetCallback"));
        _host.DoString("Thrower.Instance:SetCallback(function() while true do end end)");
        var sw = Stopwatch.StartNew();
        // The delegate is called from C# after DoString has returned. Its failure arrives through
        // OnError and does not come out of the call as an exception.
        Thrower.Instance.Callback!();
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.25, 10);
        Assert.Contains("time cap", Assert.Single(_errors));
    }
}
