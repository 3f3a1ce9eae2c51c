using System.Runtime.InteropServices;
using System.Text;
using Engine;
using KeraLua;

namespace Client.Lua;

/// <summary>
/// Raises the scripts' per-frame events. The binding layer's base script ("bindlua.lua") defines the events
/// <c>UpdateBeat</c>, <c>LateUpdateBeat</c> and <c>FixedUpdateBeat</c> and the table <c>Time</c>; the bridge calls
/// each listener of an event from here, in its own protected call, so each has its own time cap and a failing one
/// (logged with its traceback) leaves the others running. Without those events it calls the global functions
/// <c>Update(deltaTime, unscaledDeltaTime)</c>, <c>LateUpdate()</c> and <c>FixedUpdate(fixedDeltaTime)</c> instead.
/// Main thread only; allocates nothing per frame.
/// </summary>
public sealed class LuaFrameBridge : IDisposable
{
    public const string UpdateFunction = "Update";
    public const string LateUpdateFunction = "LateUpdate";
    public const string FixedUpdateFunction = "FixedUpdate";
    public const string UpdateEvent = "UpdateBeat";
    public const string LateUpdateEvent = "LateUpdateBeat";
    public const string FixedUpdateEvent = "FixedUpdateBeat";

    readonly LuaHost _host;
    LuaFunctionRef? _update, _late, _fixed;
    LuaTableRef? _updateBeat, _lateBeat, _fixedBeat, _time;

    public LuaFrameBridge(LuaHost host)
    {
        _host = host;
        _updateBeat = host.GetTable(UpdateEvent, false);
        _lateBeat = host.GetTable(LateUpdateEvent, false);
        _fixedBeat = host.GetTable(FixedUpdateEvent, false);
        _time = host.GetTable("Time", false);
        if (_updateBeat == null) _update = host.GetFunction(UpdateFunction);
        if (_lateBeat == null) _late = host.GetFunction(LateUpdateFunction);
        if (_fixedBeat == null) _fixed = host.GetFunction(FixedUpdateFunction);
    }

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        _host.DrainReleased();
        if (_updateBeat != null)
        {
            if (!_host.IsOpen) return;
            SetTime(deltaTime, unscaledDeltaTime, fixedDelta: null);
            Raise(_updateBeat, 2, deltaTime, unscaledDeltaTime);
            return;
        }
        if (_update is not { IsAlive: true }) return;
        int top = _update.BeginCall(out var L);
        L.PushNumber(deltaTime);
        L.PushNumber(unscaledDeltaTime);
        _update.EndCall(L, top, 2);
    }

    public void LateUpdate()
    {
        if (_lateBeat != null) { if (_host.IsOpen) Raise(_lateBeat, 0, 0, 0); }
        else _late?.Call0();
        _host.StepGC();
    }

    public void FixedUpdate(float fixedDeltaTime)
    {
        if (_fixedBeat != null)
        {
            if (!_host.IsOpen) return;
            SetTime(0, 0, fixedDeltaTime);
            Raise(_fixedBeat, 1, fixedDeltaTime, 0);
            return;
        }
        _fixed?.Call1(fixedDeltaTime);
    }

    // What bindlua's own Update and FixedUpdate keep in Time: raw sets, nothing of the scripts runs.
    void SetTime(float delta, float unscaled, float? fixedDelta)
    {
        if (_time == null) return;
        var L = _host.State;
        IntPtr p = L.Handle;
        int top = L.GetTop();
        _time.Push(L);
        int time = top + 1;
        if (Api.lua_type(p, time) == TTable)
        {
            if (fixedDelta is { } f) SetNumber(p, time, _fixedDeltaTime, f);
            else
            {
                SetNumber(p, time, _deltaTime, delta);
                SetNumber(p, time, _unscaledDeltaTime, unscaled);
                long frames = RawGetInteger(p, time, _frameCount);
                LuaFast.PushBytes(p, _frameCount);
                LuaFast.lua_pushinteger(p, frames + 1);
                Api.lua_rawset(p, time);
            }
        }
        Api.lua_settop(p, top);
    }

    static readonly byte[] _deltaTime = Encoding.ASCII.GetBytes("deltaTime"), _unscaledDeltaTime = Encoding.ASCII.GetBytes("unscaledDeltaTime"),
        _fixedDeltaTime = Encoding.ASCII.GetBytes("fixedDeltaTime"), _frameCount = Encoding.ASCII.GetBytes("frameCount"),
        _funcs = Encoding.ASCII.GetBytes("funcs"), _objs = Encoding.ASCII.GetBytes("objs"), _n = Encoding.ASCII.GetBytes("n"),
        _dirty = Encoding.ASCII.GetBytes("dirty");

    const int TTable = 5;

    static void SetNumber(IntPtr p, int table, byte[] key, double value)
    {
        LuaFast.PushBytes(p, key);
        LuaFast.lua_pushnumber(p, value);
        Api.lua_rawset(p, table);
    }

    // table[key] pushed; the keys are short strings Lua already holds, so pushing them allocates nothing
    static int RawGet(IntPtr p, int table, byte[] key)
    {
        LuaFast.PushBytes(p, key);
        return Api.lua_rawget(p, table);
    }

    static unsafe long RawGetInteger(IntPtr p, int table, byte[] key)
    {
        RawGet(p, table, key);
        long v = LuaFast.lua_isinteger(p, -1) != 0 ? LuaFast.lua_tointegerx(p, -1, null) : 0;
        Api.lua_settop(p, -2);
        return v;
    }

    static bool IsFalse(IntPtr p, int type) => type == LuaFast.TNil || (type == LuaFast.TBoolean && LuaFast.lua_toboolean(p, -1) == 0);

    // One protected call per listener of the event (fields funcs, objs, n, dirty as bindlua's Event keeps them),
    // each a call of its own from the engine with its own cap; listeners added while it runs wait for the next frame.
    void Raise(LuaTableRef ev, int nargs, double a, double b)
    {
        var L = _host.State;
        IntPtr p = L.Handle;
        int top = L.GetTop();
        L.CheckStack(nargs + 8);
        _host.PushTraceback(L);
        int handler = top + 1, evIdx = top + 2, funcs = top + 3, objs = top + 4;
        ev.Push(L);
        if (Api.lua_type(p, evIdx) != TTable || RawGet(p, evIdx, _funcs) != TTable || RawGet(p, evIdx, _objs) != TTable)
        {
            Api.lua_settop(p, top);
            return;
        }
        long n = RawGetInteger(p, evIdx, _n);
        for (long i = 1; i <= n; i++)
        {
            if (IsFalse(p, Api.lua_rawgeti(p, funcs, i)))
            {
                Api.lua_settop(p, objs);
                continue;
            }
            int args = nargs;
            if (IsFalse(p, Api.lua_rawgeti(p, objs, i))) Api.lua_settop(p, objs + 1);
            else args++;
            if (nargs > 0) LuaFast.lua_pushnumber(p, a);
            if (nargs > 1) LuaFast.lua_pushnumber(p, b);
            var status = _host.GuardedPCall(L, args, 0, handler);
            if (status != LuaStatus.OK)
            {
                // where the binding layer's listener errors have always gone: the engine console, whatever the log level
                var text = _host.FailureText(L, status, -1);
                EngineConsole.LogError("bindlua " + text);
                _host.NoteError(text);
            }
            // a listener may close the host
            if (!_host.IsOpen) return;
            Api.lua_settop(p, objs);
        }
        RawGet(p, evIdx, _dirty);
        bool dirty = LuaFast.lua_toboolean(p, -1) != 0;
        Api.lua_settop(p, objs);
        if (dirty) Compact(L, evIdx, funcs, objs);
        Api.lua_settop(p, top);
    }

    // Removed listeners leave false behind; close the gaps once the event has run, as bindlua's Event:Call does.
    static void Compact(KeraLua.Lua L, int evIdx, int funcs, int objs)
    {
        IntPtr p = L.Handle;
        long n = RawGetInteger(p, evIdx, _n);
        long j = 0;
        for (long i = 1; i <= n; i++)
        {
            L.RawGetInteger(funcs, i);
            if (!L.ToBoolean(-1))
            {
                L.Pop(1);
                continue;
            }
            j++;
            L.RawSetInteger(funcs, j);
            L.RawGetInteger(objs, i);
            L.RawSetInteger(objs, j);
        }
        for (long i = j + 1; i <= n; i++)
        {
            L.PushNil();
            L.RawSetInteger(funcs, i);
            L.PushNil();
            L.RawSetInteger(objs, i);
        }
        LuaFast.PushBytes(p, _n);
        LuaFast.lua_pushinteger(p, j);
        Api.lua_rawset(p, evIdx);
        LuaFast.PushBytes(p, _dirty);
        LuaFast.lua_pushboolean(p, 0);
        Api.lua_rawset(p, evIdx);
    }

    public void Dispose()
    {
        _update?.Dispose();
        _late?.Dispose();
        _fixed?.Dispose();
        _updateBeat?.Dispose();
        _lateBeat?.Dispose();
        _fixedBeat?.Dispose();
        _time?.Dispose();
        _update = _late = _fixed = null;
        _updateBeat = _lateBeat = _fixedBeat = _time = null;
    }
}

// Stack calls of the per-listener loop: none allocates, raises, or runs script code (the tables are raw-accessed).
static class Api
{
    [DllImport("lua54"), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport("lua54"), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport("lua54"), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport("lua54"), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    // may grow the table: the normal transition
    [DllImport("lua54")] public static extern void lua_rawset(IntPtr L, int idx);
}

/// <summary>The component that drives <see cref="LuaFrameBridge"/> from the engine's frame hooks.</summary>
public sealed class LuaLooper : Component
{
    public LuaFrameBridge? Bridge { get; set; }

    protected override void Update() => Bridge?.Update(Engine.Time.DeltaTime, Engine.Time.UnscaledDeltaTime);

    protected override void LateUpdate() => Bridge?.LateUpdate();

    protected override void FixedUpdate() => Bridge?.FixedUpdate(Engine.Time.FixedDeltaTime);

    protected override void OnDestroy()
    {
        Bridge?.Dispose();
        Bridge = null;
    }
}
