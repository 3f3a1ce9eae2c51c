/*
 * Drives the bridge between C# and Lua from both ends: C# callouts into scripts, script calls into
 * managers and scene objects, and what happens when either side fails or is closed. Each class
 * makes a fresh AppWorld per test and disposes it afterwards, while LuaManager.Instance, the
 * callout cache and other managers are reached through statics, hence the shared collection. Most
 * tests start Lua, define globals from a script, trigger something from C# or step the host's
 * frames, and read the globals back.
 */
using Client.App;
using Client.Lua;

namespace App.Tests;

[Collection("App")]
public sealed class LuaManagerTests : IDisposable
{
    readonly AppWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Tests that need UpdateBeat or the startup scripts begin here; InitStart has to run before
    /// frames are stepped.
    /// </summary>
    LuaManager Started()
    {
        var m = LuaManager.Instance!;
        m.InitStart();
        return m;
    }

    /// <summary>
    /// Turns a null result into an exception that carries the script, so a failing script isn't
    /// mistaken for one that returned nothing. Looks up the manager on each call, so it can't be
    /// used after Close, which sets lua to null.
    /// </summary>
    object?[] Lua(string code) => LuaManager.Instance!.lua!.DoString(code) ?? throw new Xunit.Sdk.XunitException("Lua failed: " + code);

    [Fact]
    public void InitStartRunsBindingScriptThenMainAttachesTheBridgeOnce()
    {
        var m = Started();
        Assert.True(AppConst.IsLuaManagerInited);
        Assert.Equal(true, Lua("return UpdateBeat ~= nil and type(Main) == 'function'")[0]);
        Assert.NotNull(m.loop);
        // A second start must not attach a second LuaLooper, or each frame would drive UpdateBeat
        // twice.
        m.InitStart();
        Assert.Single(m.SceneObject.GetComponents<LuaLooper>());

        // One listener counts and the other throws in each frame. Three steps must still give
        // three, so an error neither stops the loop nor unhooks the counter.
        Lua("frames = 0 UpdateBeat:Add(function(dt) frames = frames + 1 end) UpdateBeat:Add(function() error('listener fails') end)");
        _world.Host.Step(1f / 30f, 3);
        Assert.Equal(3L, Lua("return frames")[0]);

        // Closing twice is allowed. The inited flag stays true afterwards, so it can't serve to
        // tell whether a Lua state is alive; stepping frames with no state must not throw.
        m.Close();
        m.Close();
        Assert.Null(m.lua);
        Assert.True(AppConst.IsLuaManagerInited);
        _world.Host.Step(1f / 30f, 2);
    }

    [Fact]
    public void EveryCalloutReachesItsRecorderWithExactArguments()
    {
        Started();
        // The recorder script has to be loaded before the callouts, since its calls list is what
        // the test reads: one entry per call, with a name, the arguments by position and their
        // count n.
        LuaManager.Instance!.DoFile("Tests/Recorder");
        // Each byte value once, so a payload treated as text, or cut at a zero byte, would show up
        // in the hex comparison.
        var all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        // The ids here and below go beyond the signed 32-bit range, so a conversion through int
        // would turn them negative.
        Util.CallMethod_MessageManager_OnLuaMessage(4000000001u, all);
        Util.CallMethod_AOIManager_DestroyEntities([1u, 3000000000u], 7);
        Util.CallMethod_AOIManager_CreateEntities([5u, 4294967295u], [1f, 2f], [0.5f, 0f], [-1f, 3f], [90f, 180f], [[0, 255], [10, 0, 13]], 9);
        Util.CallMethod_AOIManager_EntityMove(2, 11u, 1f, 2f, 3f, 4.5f, 270f, 120);
        Util.CallMethod_AOIManager_EntityStopMove(2, 11u, 1f, 2f, 3f, 90f);
        Util.CallMethod_AOIManager_EntitySetPosition(2, 12u, 5f, 6f, 7f);
        Util.CallLua_LoginServiceCallback(true, 2, "{\"list\":\"不\"}");
        Util.CallLua_NqSDKCallback(0, 5, "data");
        foreach (var t in new[] { LuaFunctionType.ChatMessageRet, LuaFunctionType.SystemNoticeMessageRet, LuaFunctionType.ClubInfoRet,
                     LuaFunctionType.SystemLegionMessageRet, LuaFunctionType.SystemLegionRedPacketRet, LuaFunctionType.SystemLegionOccupyRet })
            Util.CallLua_Json(t, "{\"t\":" + (int)t + "}");
        Util.CallLua_OnApplicationPause(true);

        // Reads the log in call order: one message, five entity calls, two service callbacks, six
        // JSON calls at 9 to 14 and the pause at 15. Adding a callout above shifts the later
        // indexes. Number text also checks the type: floats print as 1.0 and integers as 2, so
        // "2,11,1.0,4.5,270.0,120,8" shows ids, position, speed and the rest unchanged, and then
        // the argument count.
        var r = Lua("""
            local c, out = Recorder.calls, {}
            local function add(v) out[#out + 1] = tostring(v) end
            add(#c)
            add(c[1].name) add(c[1][1]) add(Recorder.Hex(c[1][2]))
            add(c[2][1][1]) add(c[2][1][2]) add(c[2][2])
            local ce = c[3]
            add(ce[1][2]) add(ce[2][2]) add(ce[3][1]) add(ce[4][1]) add(ce[5][2]) add(Recorder.Hex(ce[6][1])) add(Recorder.Hex(ce[6][2])) add(ce[7])
            add(table.concat({ c[4][1], c[4][2], c[4][3], c[4][6], c[4][7], c[4][8], c[4].n }, ","))
            add(table.concat({ c[5][1], c[5][2], c[5][6], c[5].n }, ","))
            add(table.concat({ c[6][2], c[6][5], c[6].n }, ","))
            add(tostring(c[7][1]) .. "," .. c[7][2] .. "," .. c[7][3])
            add(c[8][1] .. "," .. c[8][2] .. "," .. c[8][3])
            for i = 9, 14 do add(c[i].name .. "=" .. c[i][1]) end
            add(c[15].name .. "=" .. tostring(c[15][1]))
            return table.concat(out, "|")
            """)[0] as string;
        // Lowered because ToHexString writes capitals while the recorder's hex is in small
        // letters.
        var hex = Convert.ToHexString(all).ToLowerInvariant();
        Assert.Equal(string.Join("|",
            "15", "MessageManager.OnLuaMessage", "4000000001", hex,
            "1", "3000000000", "7",
            "4294967295", "2.0", "0.5", "-1.0", "180.0", "00ff", "0a000d", "9",
            "2,11,1.0,4.5,270.0,120,8", "2,11,90.0,6", "12,7.0,5",
            "true,2,{\"list\":\"不\"}", "0,5,data",
            "SDKCallLua.ChatMessageRet={\"t\":9}", "SDKCallLua.SystemNoticeMessageRet={\"t\":10}", "SDKCallLua.ClubInfoRet={\"t\":12}",
            "SDKCallLua.SystemLegionMessageRet={\"t\":13}", "SDKCallLua.SystemLegionRedPacketRet={\"t\":14}", "SDKCallLua.SystemLegionOccupyRet={\"t\":15}",
            "EngineCallLua.OnApplicationPause=true"), r);
    }

    [Fact]
    public void CalloutCacheKeepsHitsOnlyAndIsEmptiedByClose()
    {
        var m = Started();
        // A miss must leave no entry behind, otherwise the function defined two lines below could
        // not be found later.
        Assert.Null(m.GetCustomFunction(LuaFunctionType.OnApplicationPause));
        Assert.Empty(LuaManager.MessageCallLuaMethod);
        Lua("EngineCallLua = { OnApplicationPause = function(p) which = 'first' end }");
        var first = m.GetCustomFunction(LuaFunctionType.OnApplicationPause);
        Assert.NotNull(first);
        // Replacing the function in Lua doesn't change the callout: the cached reference still
        // runs, and which stays 'first'. A script that swaps such a function after its first use
        // won't be heard until the cache is emptied.
        Lua("EngineCallLua.OnApplicationPause = function(p) which = 'second' end");
        Util.CallLua_OnApplicationPause(false);
        Assert.Equal("first", Lua("return which")[0]);
        // Values without a function give null and add nothing, so the cache still holds its single
        // entry.
        foreach (var bad in new[] { LuaFunctionType.None, (LuaFunctionType)16, (LuaFunctionType)(-1) })
            Assert.Null(m.GetCustomFunction(bad));
        Assert.Single(LuaManager.MessageCallLuaMethod);

        Assert.Null(Util.CallMethod("NoModule", "NoFunc"));
        Lua("Game = { Add = function(a, b) return a + b end }");
        Assert.Equal(5L, Util.CallMethod("Game", "Add", 2, 3)![0]);

        // Close empties the cache and ends the references handed out earlier, including first.
        // Later callouts then do nothing and lookups by name give null, so C# callers needn't
        // check whether Lua is running.
        m.Close();
        Assert.Empty(LuaManager.MessageCallLuaMethod);
        Assert.Null(m.GetCustomFunction(LuaFunctionType.OnApplicationPause));
        Assert.False(first!.IsAlive);
        Util.CallLua_OnApplicationPause(true);
        Util.CallMethod_MessageManager_OnLuaMessage(1, [1, 2]);
        Assert.Null(Util.CallMethod("Game", "Add", 1, 2));
    }

    [Fact]
    public void ScriptsReachTablesNestedEnumsManagerHooksAndSceneRoutines()
    {
        Started();
        // Static, so a hook set elsewhere would otherwise still be in place when the scene element
        // is loaded.
        LoadingSceneManager.UpdateNavMesh = null;
        var r = Lua("""
            Game = Game or {}
            Game.answer = 42
            local t = LuaManager.Instance:GetTable("Game")
            local miss = LuaManager.Instance:GetTable("No.Such", false)
            local timer = TimerInfo.New(1, 0, function() end)
            timer.timerType = TimerInfo.TimerType.Numeral
            GameManager.Instance:Startup()
            local lsm = LoadingSceneManager.Instance
            lsm:StartRoutine(lsm:LoadSceneElement("Nowhere", function() finished = true end))
            local c = Util.HexToColor("00FF0080")
            return t.answer, miss, timer.timerType, TimerInfo.TimerType.Forever, type(TimerManager.Instance.DestroySelf), c.r, c.g, math.floor(c.a * 255 + 0.5)
            """);
        // In 00FF0080 the last pair, hex 80, is 128; divided by 255 it is about 0.502, and the
        // script's scaling and rounding bring back 128. Enum members arrive as integers, colour
        // parts as floats, and a missing table as null when the second argument is false.
        Assert.Equal(new object?[] { 42L, null, 1L, 0L, "function", 0.0, 1.0, 128L }, r);
        _world.Host.Step(1f / 30f, 2);
        // The routine gets its frames from the host, so the callback's flag is read only after
        // stepping. It is called although no scene element has that name.
        Assert.Equal(true, Lua("return finished")[0]);
    }

    /// <summary>
    /// The same Lua function can be held by the callout cache, a timer and a scene callback at
    /// once. A call by name takes its own hold and must give up only that one.
    /// </summary>
    [Fact]
    public void ACallByNameLeavesTheSameFunctionHeldElsewhereWorking()
    {
        var m = Started();
        Lua("pauses = 0 EngineCallLua = { OnApplicationPause = function(p) pauses = pauses + 1 end }");
        Assert.NotNull(m.GetCustomFunction(LuaFunctionType.OnApplicationPause));
        Util.CallMethod("EngineCallLua", "OnApplicationPause", true);
        Util.CallLua_OnApplicationPause(false);
        Lua("ticks = 0 Game = { Tick = function() ticks = ticks + 1 end } TimerManager.Instance:AddTimerEvent(TimerInfo.New(0, 0, Game.Tick))");
        Util.CallMethod("Game", "Tick");
        Util.LoadSceneObject("Nowhere", Lua("return Game.Tick")[0] as LuaFunctionRef);
        Assert.NotNull(GameManager.Instance);
        _world.Host.Step(1f / 30f, 3);
        // Two pauses: one by name, one through the cache. The direct call accounts for a single
        // tick, so reaching four depends on the timer still calling Game.Tick in the stepped
        // frames.
        Assert.Equal(new object?[] { 2L, true }, Lua("return pauses, ticks >= 4"));
    }

    [Fact]
    public void SetLuaTableHandsFiveMapsToGame()
    {
        Started();
        LuaManager.Instance!.DoFile("Tests/Recorder");
        Util.SetLuaTable(new() { [1] = "a", [20] = "名" }, new() { [1] = 2 }, new(), new() { [3] = 4 }, new() { [-1] = 0 });
        // next needs a table, so its nil shows that the empty map arrived as an empty table and
        // not as nil. Key -1 and the value 0 check that the maps aren't treated as lists and that
        // zeros aren't dropped.
        var r = Lua("local c = Recorder.calls[1] return c.name, c[1][20], c[2][1], next(c[3]), c[4][3], c[5][-1], c.n");
        Assert.Equal(new object?[] { "Game.SetCSTable", "名", 2L, null, 4L, 0L, 5L }, r);
    }
}

/// <summary>
/// Covers the editor's way of starting Lua, which goes through EditorFacade instead of a direct
/// InitStart. The facade is static, so it is reset before the test and again before the world is
/// disposed.
/// </summary>
[Collection("App")]
public sealed class EditorBootTests : IDisposable
{
    readonly AppWorld _world = new();

    public void Dispose()
    {
        EditorFacade.ResetForTests();
        _world.Dispose();
    }

    [Fact]
    public void EditorBootStartsLuaAndTimersUnderTheHolder()
    {
        EditorFacade.ResetForTests();
        var f = EditorFacade.Instance;
        f.StartUp();
        // Asking for a manager that StartUp already added returns the same object, so repeated
        // calls don't create a second Lua state.
        Assert.Same(f.LuaManager, f.AddManager<LuaManager>(ManagerName.Lua));
        Assert.NotNull(f.timerManager);
        Assert.Equal("GameManager", f.LuaManager!.SceneObject.Name);
        Assert.Equal(true, f.LuaManager.lua!.DoString("return EditorGame.inited")![0]);
    }
}

/// <summary>
/// Checks two error routes. Timer callbacks report to the OnError event of the Lua host, while
/// failures in frame listeners are looked for on the host's console; both must carry a stack
/// traceback.
/// </summary>
[Collection("App")]
public sealed class LuaErrorTests : IDisposable
{
    readonly AppWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ErrorsInCallbacksAndFrameFunctionsAreLoggedAndTheLoopGoesOn()
    {
        var m = LuaManager.Instance!;
        m.InitStart();
        var errors = new List<string>();
        m.lua!.OnError += errors.Add;
        // The failing timer is added before the counting one, so ticks can rise only if the error
        // doesn't end the pass.
        m.lua.DoString("""
            ticks = 0
            TimerManager.Instance:AddTimerEvent(TimerInfo.New(0, 0, function() error("timer fails") end))
            TimerManager.Instance:AddTimerEvent(TimerInfo.New(0, 0, function() ticks = ticks + 1 end))
            """);
        // Run is called directly, without frames: two passes give two ticks and two errors, which
        // also shows that the failing timer stays registered.
        TimerManager.Instance!.Run(0.1f);
        TimerManager.Instance.Run(0.1f);
        Assert.Equal(2L, m.lua.DoString("return ticks")![0]);
        Assert.Equal(2, errors.Count(e => e.Contains("timer fails") && e.Contains("stack traceback")));

        m.lua.DoString("frames = 0 UpdateBeat:Add(function() error('listener fails') end) UpdateBeat:Add(function() frames = frames + 1 end)");
        _world.Host.Step(1f / 30f, 3);
        Assert.Equal(3L, m.lua.DoString("return frames")![0]);
        // One report per frame for three frames: a listener that fails is kept and called again.
        Assert.Equal(3, _world.Host.Console.Snapshot().Count(e => e.Text.Contains("listener fails") && e.Text.Contains("stack traceback")));
    }
}

/// <summary>
/// Covers what scripts may do with scene objects: find a child by path, get or add a component by
/// name, and read transforms.
/// </summary>
[Collection("App")]
public sealed class ScriptSceneAccessTests : IDisposable
{
    readonly AppWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ScriptsGetAndAddComponentsByRegisteredName()
    {
        // Fills the table of names that Util.Get and Util.Add accept, so it must run before the
        // script.
        AppComponents.Register();
        var m = LuaManager.Instance!;
        var root = new Engine.SceneObject("Root");
        var child = new Engine.SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<Engine.Audio.AudioSource>();
        child.AddComponent<Engine.Audio.AudioSource>();
        m.lua!.SetGlobal("root", root);
        // A missing child gives nil, but an unregistered name raises an error, here caught by
        // pcall. Names are looked up among the registered kinds, so the full name of a .NET type
        // such as System.IO.File gets nothing.
        var r = m.lua.DoString("""
            local got = Util.Get(root, "Child", "AudioSource")
            local added = Util.Add(Util.Find(root, "Child"), "AudioSource")
            local ok, err = pcall(Util.Get, root, "", "System.IO.File")
            Util.SetLocalPos(root, 1, 2, 3)
            return got ~= nil, added.volume, Util.Get(root, "Nope", "AudioSource"), ok, err, root.Transform.LocalPosition.y
            """)!;
        Assert.Equal(new object?[] { true, 1.0, null, false }, r[..4]);
        Assert.Contains("unknown component kind", (string)r[4]!);
        Assert.Equal(2.0, r[5]);
        // The child began with two audio sources and ends with one: Util.Add removes the existing
        // components of that kind before adding its own.
        Assert.Single(child.GetComponents<Engine.Audio.AudioSource>());
    }
}
