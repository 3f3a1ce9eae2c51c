using Client.App;
using Client.Lua;
using Engine.Ui.Widgets;

namespace App.Tests.Lua;

/// <summary>
/// The invokers written at build time against the expression trees they replace: the same script calls through the
/// client's real bindings give the same results and the same error texts either way.
/// </summary>
[Collection("App")]
public sealed class GeneratedInvokerTests : IDisposable
{
    const string Show = """
        local function one(v)
          if type(v) ~= "table" then return tostring(v) end
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = tostring(k) end
          table.sort(keys)
          local parts = {}
          for _, k in ipairs(keys) do parts[#parts + 1] = k .. "=" .. tostring(v[k] == nil and v[tonumber(k)] or v[k]) end
          return "{" .. table.concat(parts, ",") .. "}"
        end
        function show(...)
          local out = {}
          for i = 1, select("#", ...) do out[i] = one((select(i, ...))) end
          return table.concat(out, " ")
        end
        """;

    readonly int _screenWidth = AppConst.ScreenWidth;
    readonly LuaHost _generated;
    readonly LuaHost _compiled;

    public GeneratedInvokerTests()
    {
        LuaBindings.AddClientRegistrations();
        _generated = Registered();
        LuaInvokers.UseGenerated = false;
        try { _compiled = Registered(); }
        finally { LuaInvokers.UseGenerated = true; }
    }

    static LuaHost Registered()
    {
        var host = new LuaHost();
        LuaBindings.Register(host);
        host.DoString(Show);
        host.SetGlobal("textEvent", new UiEvent<string>());
        host.SetGlobal("flagEvent", new UiEvent<bool>());
        return host;
    }

    public void Dispose()
    {
        _generated.Dispose();
        _compiled.Dispose();
        AppConst.ScreenWidth = _screenWidth;
    }

    string Run(LuaHost host, string body) => (string)host.DoString("return show(pcall(function() " + body + " end))", "=case")![0]!;

    [Theory]
    // statics: value arguments, a vector table, a colour table back, a number where text is taken
    [InlineData("return Util.Vector3GetDistance(1, 2, 3, 4, 6, 3)", "true 5.0")]
    [InlineData("return Util.HexToColor('FF800000')", "true {a=0.0,b=0.0,g=0.50196081399918,r=1.0}")]
    [InlineData("return Util.HexToColor(12345678)", "true {a=0.4705882370472,b=0.33725491166115,g=0.20392157137394,r=0.070588238537312}")]
    // a wrong kind of argument, too few, a native exception
    [InlineData("return Util.Vector3GetDistance('a', 2, 3, 4, 6, 3)", "false case:1: LuaArgumentException: bad argument #1 to 'Util.Vector3GetDistance' (number expected, got string)")]
    [InlineData("return Util.HexToColor()", "false case:1: LuaArgumentException: no overload of 'Util.HexToColor' takes 0 arguments")]
    [InlineData("return Util.HexToColor('12')", "false case:1: ArgumentException: HexToColor(): eight hexadecimal digits expected (12)")]
    // a constructor with a callback, fields read and written, an enum field, an int that does not fit
    [InlineData("local t = TimerInfo.New(1.5, 3, nil) t:SetInterval(2) return t.interval, t.loop, t.timerState, t.timerType",
        "true 2.0 3 0 0")]
    [InlineData("local t = TimerInfo.New(1, 0, nil) t.timerType = 1 t.loop = 7.0 return t.timerType, t.loop", "true 1 7")]
    [InlineData("return TimerInfo.New(1, 2^40, nil)", "false case:1: LuaArgumentException: bad argument #2 to 'TimerInfo.New' (Int32 in range expected, got number)")]
    [InlineData("local t = TimerInfo.New(1, 0, nil) t.interval = 'x'", "false case:1: LuaArgumentException: bad value for 'TimerInfo.interval' (number expected, got string)")]
    [InlineData("local t = TimerInfo.New(1, 0, nil) t.nothing = 1", "false case:1: 'TimerInfo' has no writable member 'nothing'")]
    // self checked: a call with '.' instead of ':'
    [InlineData("return TimerInfo.New(1, 0, nil).SetInterval(5, 2)", "false case:1: LuaArgumentException: bad self: expected TimerInfo (call with ':')")]
    [InlineData("local got local t = TimerInfo.New(0.5, 0, function(x) got = x end) t:Tick(0.75) return got, t.tick", "true 0.75 0.0")]
    // a static property written and read back
    [InlineData("AppConst.ScreenWidth = 640 return AppConst.ScreenWidth, AppConst.IsTestLoginMode", "true 640 false")]
    // script functions as delegates of kinds other than the two written by hand
    [InlineData("local got = {} textEvent:AddListener(function(s) got[#got + 1] = s end) textEvent:Invoke('a') textEvent:Invoke('b') return got",
        "true {1=a,2=b}")]
    [InlineData("local got flagEvent:AddListener(function(b) got = b end) flagEvent:Invoke(true) return got", "true true")]
    public void AScriptCallGivesTheSameThroughTheGeneratedAndTheCompiledInvoker(string body, string expected)
    {
        int before = LuaInvokers.CompiledCount;
        var generated = Run(_generated, body);
        Assert.Equal(before, LuaInvokers.CompiledCount);
        var compiled = Run(_compiled, body);
        Assert.True(LuaInvokers.CompiledCount > before, "the compiled host compiled nothing: the case did not reach a bound member");
        Assert.Equal(compiled, generated);
        Assert.Equal(expected, generated);
    }

    [Fact]
    public void TheClientsBindingsRegisterWithoutCompilingAndFindAGeneratedInvokerForEveryMember()
    {
        int before = LuaInvokers.CompiledCount;
        var entries = LuaInvokerCatalog.Record(() =>
        {
            using var host = new LuaHost();
            LuaBindings.Register(host);
        });
        Assert.Equal(before, LuaInvokers.CompiledCount);
        Assert.True(entries.Count > 1000, entries.Count + " members");
        var missing = entries.Where(e => LuaInvokers.HasGenerated(e) == false).Select(e => LuaInvokerCatalog.KeyOf(e) ?? e.Member.Name).Distinct().ToList();
        Assert.True(missing.Count == 0, "no generated invoker (run gen-lua): " + string.Join(", ", missing.Take(10)));
    }

    [Fact]
    public void AHostRegisteredBeforeTheGeneratedInvokersAreInstalledDoesNotLeaveItsCompiledFormsToLaterHosts()
    {
        // a name of its own, so that no earlier registration of the process resolved it
        static LuaHost Host()
        {
            var host = new LuaHost();
            host.Expose(typeof(TimerInfo), "EarlyTimerInfo", b => b.Constructor().Members("SetInterval", "interval"));
            return host;
        }
        const string call = "local t = EarlyTimerInfo.New(1, 0, nil) t:SetInterval(2) return t.interval";
        var holder = LuaInvokers.GeneratedHolder;
        Assert.NotNull(holder);
        LuaInvokers.GeneratedHolder = null;
        // registered only: its members would compile on their first call
        try { Host().Dispose(); }
        finally { LuaInvokers.GeneratedHolder = holder; }
        int before = LuaInvokers.CompiledCount;
        using var later = Host();
        Assert.Equal(2.0, later.DoString(call, "=later")![0]);
        Assert.Equal(before, LuaInvokers.CompiledCount);
    }
}
