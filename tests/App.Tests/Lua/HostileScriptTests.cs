using System.Diagnostics;
using Client.App;
using Client.Lua;

namespace App.Tests.Lua;

/// <summary>
/// Scripts that try to keep the main thread for good, run as per-frame listeners through the real host and bridge,
/// headless, under a 1 s cap: each ends with a Lua error at its own line and the frames go on.
/// </summary>
[Collection("App")]
public sealed class HostileScriptTests : IDisposable
{
    readonly TimeSpan _savedTime = LuaLimits.TimeCap;
    readonly long _savedMemory = LuaLimits.MemoryCapBytes;
    readonly AppWorld _world = new();
    readonly List<string> _errors = new();

    public HostileScriptTests()
    {
        LuaLimits.TimeCap = TimeSpan.FromSeconds(1);
        LuaLimits.MemoryCapBytes = 512L * 1024 * 1024;
    }

    public void Dispose()
    {
        _world.Dispose();
        LuaLimits.TimeCap = _savedTime;
        LuaLimits.MemoryCapBytes = _savedMemory;
    }

    public static TheoryData<string, string> Freezes => new()
    {
        // the handler runs inside the hook that raised the cap's error, where hooks are off
        { "handler after the cap", "xpcall(function() while true do end end, function(m) while true do end end)" },
        // the handler of an ordinary error, with hooks on
        { "handler of an error", "xpcall(function() error('first') end, function(m) while true do end end)" },
        // finalisers run with hooks off
        { "finaliser", "setmetatable({}, { __gc = function() while true do end end }) collectgarbage()" },
        { "finaliser, error ignored", "for i = 1, 3 do setmetatable({}, { __gc = function() while true do end end }) end collectgarbage() while true do end" },
        // one long C call: backtracking that doubles with every 'a*'
        { "string.find backtracking", "string.find(('a'):rep(40), ('a*'):rep(40) .. 'b')" },
        { "string.gsub backtracking", "string.gsub(('a'):rep(40), ('a*'):rep(40) .. 'b', 'x')" },
        { "string.match backtracking", "local s = ('a'):rep(40) return s:match(('a-'):rep(40) .. 'b')" },
        { "string.gmatch backtracking", "for w in (('a'):rep(40)):gmatch(('a?'):rep(40) .. 'b') do end" },
        { "table.move of nothing", "table.move({}, 1, 1 << 40, 1, {})" },
        { "table.concat through __index", "table.concat(setmetatable({}, { __index = function() return '' end }), '', 1, 1 << 40)" },
        { "table.sort of 4 million", "local t = {} for i = 1, 4000000 do t[i] = (i * 7919) % 4000001 end table.sort(t)" },
        // building such a grammar doubles with every rule too, in C: it is refused
        { "lpeg grammar doubling per rule", """
            local P, V = lpeg.P, lpeg.V
            local g = { "r1" }
            for i = 1, 39 do g["r" .. i] = V("r" .. (i + 1)) * "x" + V("r" .. (i + 1)) end
            g.r40 = P"a"
            lpeg.match(P(g) * "b", "a")
            """ },
        // one that builds in time, matched over and over inside one match
        { "lpeg match doubling per rule", """
            local P, V = lpeg.P, lpeg.V
            local g = { "r1" }
            for i = 1, 20 do g["r" .. i] = V("r" .. (i + 1)) * "x" + V("r" .. (i + 1)) end
            g.r21 = P"a"
            lpeg.match((P(g) * "b" + 1)^0, ("a"):rep(20))
            """ },
    };

    [Theory]
    [MemberData(nameof(Freezes))]
    public void AFreezeEndsWithAnErrorAtTheScriptsLineAndTheFramesGoOn(string what, string body)
    {
        var m = LuaManager.Instance!;
        m.InitStart();
        m.lua!.OnError += _errors.Add;
        m.lua.DoString("ran, frames = false, 0\n" +
                       "UpdateBeat:Add(function() if ran then return end ran = true\n" + body + "\nend)\n" +
                       "UpdateBeat:Add(function() frames = frames + 1 end)", "@Logic/Hostile.lua");
        var sw = Stopwatch.StartNew();
        _world.Host.Step(1f / 30f, 1);
        var took = sw.Elapsed;
        _world.Host.Step(1f / 30f, 4);

        var error = Assert.Single(_errors, e => e.Contains("time cap"));
        Assert.True(error.Contains("Logic/Hostile.lua:"), what + ": " + error);
        // a small multiple of the cap, on a loaded machine too
        Assert.True(took < TimeSpan.FromSeconds(6), what + " took " + took);
        // the other listener ran in every frame, the hostile one's included
        Assert.Equal(5L, m.lua.DoString("return frames")![0]);
    }

    [Fact]
    public void EachListenerHasACapOfItsOwn()
    {
        LuaLimits.TimeCap = TimeSpan.FromSeconds(2);
        var m = LuaManager.Instance!;
        m.InitStart();
        m.lua!.OnError += _errors.Add;
        // three listeners of 0.9 s each by the wall clock: together past the cap, each well within it
        m.lua.DoString("""
            local now = require("socket.core").gettime
            done = 0
            for i = 1, 3 do
              UpdateBeat:Add(function() local t = now() + 0.9 while now() < t do end done = done + 1 end)
            end
            """, "@Logic/Slow.lua");
        _world.Host.Step(1f / 30f, 1);
        Assert.Empty(_errors);
        Assert.Equal(3L, m.lua.DoString("return done")![0]);
    }

    [Theory]
    [InlineData("return #string.rep('', 1 << 62)", 0L)]
    [InlineData("return #string.rep('', 1 << 62, '')", 0L)]
    [InlineData("local t = table.move({1, 2, 3}, 1, 3, 2) return t[1] + t[2] * 10 + t[3] * 100 + t[4] * 1000", 3211L)]
    [InlineData("local t = {} for i = 1, 40000 do t[i] = i end table.move(t, 1, 40000, 2) return t[40001] + t[2]", 40001L)]
    [InlineData("local t = {} for i = 1, 40000 do t[i] = i end table.move(t, 2, 40000, 1) return t[1] + t[39999] + #t", 80002L)]
    [InlineData("local t = {} for i = 1, 40000 do t[i] = 40001 - i end table.sort(t) return t[1] + t[40000] * 10", 400001L)]
    [InlineData("local t = setmetatable({3, 1, 2}, {}) table.sort(t, function(a, b) return a > b end) return t[1] * 100 + t[2] * 10 + t[3]", 321L)]
    [InlineData("local t = setmetatable({}, { __index = function(_, i) return tostring(i % 10) end }) return #table.concat(t, ',', 1, 40000)", 79999L)]
    [InlineData("local t = setmetatable({1, 2, 3}, {}) table.insert(t, 1, 0) table.insert(t, 5) return t[1] + t[2] * 10 + t[5] * 100 + #t * 1000", 5510L)]
    [InlineData("local t = setmetatable({1, 2, 3}, {}) local v = table.remove(t, 1) return v + t[1] * 10 + t[2] * 100 + #t * 1000", 2321L)]
    public void WhatHasLittleToDoAnswersAtOnceAndTheBoundedFunctionsKeepTheirMeaning(string code, long expected)
    {
        var m = LuaManager.Instance!;
        m.InitStart();
        m.lua!.OnError += _errors.Add;
        var sw = Stopwatch.StartNew();
        var r = m.lua.DoString(code, "@Logic/Bounded.lua");
        Assert.True(r != null, string.Join("\n", _errors));
        Assert.Equal(expected, r[0]);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(1), "took " + sw.Elapsed);
    }
}
