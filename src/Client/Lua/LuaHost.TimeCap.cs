using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Client.Lua;

public sealed partial class LuaHost
{
    // The steady path runs with no hook at all (a count hook alone makes the VM about a third slower). The
    // watchdog arms the count hook with lua_sethook, the one Lua API call meant to be made from another thread,
    // once a call is over its cap or a stop is asked; the hook then fires on every instruction, so a script that
    // catches the error with pcall cannot go on running. The hook is a Lua function (debug.sethook's C hook calls
    // it): an error raised there unwinds only Lua and C frames, never managed ones. Its "return" event raises the
    // error a native member reported, as the member returns (armed for that one return, see RaiseOnReturn).
    const string HookBoot = """
        local check, getinfo, track, untrack, late = ...
        local running, error, type, setmetatable = coroutine.running, error, type, setmetatable
        local create, wrap, rawxpcall = coroutine.create, coroutine.wrap, xpcall
        local box = {}
        -- the cap's error names the script's line, not one of the host's own wrappers it runs through
        local own = { ["=bounds"] = true, ["=lpeg bounds"] = true, ["=gsub index"] = true, ["=[C]"] = true }
        local function scriptlevel()
          local level = 3
          while true do
            local i = getinfo(level, "S")
            if not i then return 2 end
            if not own[i.source] then return level - 1 end
            level = level + 1
          end
        end
        local function hook(ev)
          if ev == "return" then
            local m, f, raw = box[1], box[2], box[3]
            box[1], box[2], box[3] = nil, nil, nil
            local msg = check(true)
            -- only the member's own return (a finaliser runs without hooks: its error is dropped, as Lua would warn)
            if m ~= nil and getinfo(2, "f").func == f then
              -- raw: the VM's own memory error, without a position, as a member refused memory
              if raw or m == "not enough memory" then error(m, 0) end
              local level = 3
              while true do
                local i = getinfo(level, "S")
                if not i or i.source ~= "=index" then break end
                level = level + 1
              end
              error(m, level)
            end
            if msg then error(msg, scriptlevel()) end
            return
          end
          local msg = check(false)
          if msg then error(msg, scriptlevel()) end
        end
        -- hooks are per coroutine: each one makes itself known as it starts, so the watchdog reaches it too;
        -- the token's finaliser forgets it before the coroutine itself can be freed (the token holds it); a native
        -- finaliser, which no hook can cut short
        local known = setmetatable({}, { __mode = "k" })
        local gone = { __gc = untrack }
        local function enter()
          local co = running()
          if known[co] == nil then known[co] = setmetatable({ co, track() }, gone) end
        end
        coroutine.create = function(f)
          if type(f) ~= "function" then return create(f) end
          return create(function(...) enter() return f(...) end)
        end
        coroutine.wrap = function(f)
          if type(f) ~= "function" then return wrap(f) end
          return wrap(function(...) enter() return f(...) end)
        end
        -- a message handler runs inside the hook when the hook raised the error, where no hook reaches it:
        -- once the call is over its cap the script's handler is skipped
        local handlers = setmetatable({}, { __mode = "k" })
        xpcall = function(f, msgh, ...)
          if type(msgh) ~= "function" then return rawxpcall(f, msgh, ...) end
          local h = handlers[msgh]
          if h == nil then
            h = function(m) if late() then return m end return msgh(m) end
            handlers[msgh] = h
          end
          return rawxpcall(f, h, ...)
        end
        return hook, box
        """;

    const int MaskReturn = 1 << 1, MaskCount = 1 << 3;

    // What the watchdog reads from its own thread.
    int _callStopSeq;
    int _callSeq;            // counts outermost calls
    int _overdueSeq = -1;    // set by the watchdog: the call it found running for longer than the cap
    volatile bool _inCall;   // an outermost call is running
    volatile bool _inNative; // a native member runs: the hook acts once it returns
    volatile bool _stalled;  // set by the watchdog: no call began for longer than the cap
    int _hookStops;          // times the hook ended a call's instruction
    internal LuaWatchdog.Slot? WatchSlot;

    int _hookRef, _errorBoxRef, _hookTableRef;
    IntPtr _cHook;

    // every coroutine that ran script code, for the watchdog to arm; the main thread is always in it
    readonly HashSet<IntPtr> _threads = new();

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)] static extern void lua_sethook(IntPtr L, IntPtr f, int mask, int count);
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)] static extern IntPtr lua_gethook(IntPtr L);
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)] static extern int lua_gethookmask(IntPtr L);
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)] static extern int lua_gethookcount(IntPtr L);
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern unsafe void lua_setwarnf(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void> f, IntPtr ud);

    unsafe void InstallTimeCap()
    {
        var L = MainState;
        LoadBoot(HookBoot, "=limits");
        PushRawMemberFunction(AddMember(CheckLimits));
        L.GetGlobal("debug");
        L.GetField(-1, "getinfo");
        L.Remove(-2);
        PushRawMemberFunction(AddMember(TrackThread));
        PushRawMemberFunction(AddMember(UntrackThread));
        PushRawMemberFunction(AddMember(static (h, S) => { S.PushBoolean(h.OverdueReason() != null); return 1; }));
        if (L.PCall(5, 2, 0) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
        _errorBoxRef = L.Ref(LuaRegistry.Index);
        _hookRef = L.Ref(LuaRegistry.Index);

        // debug.sethook keeps each thread's Lua hook in a registry table and installs its own C hook, which calls
        // it: set once to learn both (a line hook, and no Lua code runs before it is read), then taken off again;
        // the table keeps the main thread's entry, so arming is one lua_sethook
        L.GetGlobal("debug");
        L.GetField(-1, "sethook");
        L.Remove(-2);
        L.RawGetInteger(LuaRegistry.Index, _hookRef);
        L.PushString("l");
        if (L.PCall(2, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
        _cHook = lua_gethook(L.Handle);
        if (_cHook == IntPtr.Zero) throw new InvalidOperationException("debug.sethook installed no hook");
        lua_sethook(L.Handle, IntPtr.Zero, 0, 0);
        L.GetField(LuaRegistry.Index, "_HOOKKEY");
        _hookTableRef = L.Ref(LuaRegistry.Index);
        lock (_threads) _threads.Add(L.Handle);

        ProbeHookFlag(L);
        // warnings, "error in __gc" among them (a finaliser the watchdog ended), go to the log
        lua_setwarnf(L.Handle, &Warn, _id);
        LuaWatchdog.Watch(this);
    }

    /// <summary>
    /// The reason the running call must end now, or null: over its cap, or a stop was asked since it began. Outside
    /// any call Lua code runs only in finalisers (a collection step of a native push): once the watchdog saw the
    /// main thread outside calls for longer than the cap, one still running there is ended too.
    /// </summary>
    internal string? OverdueReason()
    {
        if (!_inCall) return _stalled ? "a finaliser ran past the time cap" : null;
        if (Volatile.Read(ref _stopSeq) != _callStopSeq) return "script stopped: the client is quitting";
        if (Volatile.Read(ref _overdueSeq) == _callSeq)
            return string.Create(CultureInfo.InvariantCulture, $"script call exceeded its time cap of {LuaLimits.TimeCap.TotalMilliseconds:0} ms");
        return null;
    }

    // The hook's question, check(isReturn): nil to go on, or the reason the running call must end. A hook that is
    // no longer needed on this thread (the call it was armed for is over) is taken off here.
    static int CheckLimits(LuaHost h, KeraLua.Lua L)
    {
        IntPtr p = L.Handle;
        if (h._probing) h.RecordProbe(p);
        bool isReturn = LuaFast.lua_toboolean(p, 1) != 0;
        var reason = h.OverdueReason();
        // outside calls only a finaliser may be ended: anything else runs where an error would not be caught
        if (reason != null && !h._inCall && !InFinaliser(L)) reason = null;
        int mask = lua_gethookmask(p), keep = mask;
        if (reason == null) keep &= ~MaskCount;
        if (isReturn) keep &= ~MaskReturn;
        if (keep != mask) lua_sethook(p, keep == 0 ? IntPtr.Zero : h._cHook, keep, (keep & MaskCount) != 0 ? 1 : 0);
        if (reason == null) return 0;
        Interlocked.Increment(ref h._hookStops);
        L.PushString(reason);
        return 1;
    }

    // Lua names the function it called as a finaliser "__gc", a metamethod; no script call can be named so
    static bool InFinaliser(KeraLua.Lua L)
    {
        for (int level = 1; level < 256; level++)
        {
            if (!CallName(L.Handle, level, out var name, out var what)) return false;
            if (name == "__gc" && what == "metamethod") return true;
        }
        return false;
    }

    [StructLayout(LayoutKind.Sequential)]
    unsafe struct DebugRecord
    {
        public int Event;
        public IntPtr Name, NameWhat, What, Source;
        public nuint SourceLength;
        public int CurrentLine, LineDefined, LastLineDefined;
        public byte Ups, Params, IsVarArg, IsTailCall;
        public ushort FirstTransfer, Transferred;
        public fixed byte ShortSource[60];
        public IntPtr Ci;
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)] static extern unsafe int lua_getstack(IntPtr L, int level, DebugRecord* ar);
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)] static extern unsafe int lua_getinfo(IntPtr L, [MarshalAs(UnmanagedType.LPStr)] string what, DebugRecord* ar);

    /// <summary>The name the function at <paramref name="level"/> was called by, and how ("method", "metamethod"...).</summary>
    internal static unsafe bool CallName(IntPtr L, int level, out string? name, out string? nameWhat)
    {
        // KeraLua's own record reads no "namewhat"
        DebugRecord ar;
        name = nameWhat = null;
        if (lua_getstack(L, level, &ar) == 0 || lua_getinfo(L, "n", &ar) == 0) return false;
        name = Marshal.PtrToStringUTF8(ar.Name);
        nameWhat = Marshal.PtrToStringUTF8(ar.NameWhat);
        return true;
    }

    // track() in a coroutine that starts: its hook entry, and a place in the watchdog's list; gives its handle
    static int TrackThread(LuaHost h, KeraLua.Lua L)
    {
        IntPtr p = L.Handle;
        L.RawGetInteger(LuaRegistry.Index, h._hookTableRef);
        L.PushThread();
        L.RawGetInteger(LuaRegistry.Index, h._hookRef);
        L.RawSet(-3);
        L.Pop(1);
        lock (h._threads)
        {
            h._threads.Add(p);
            // started inside a call the watchdog has armed already
            if (h.WatchSlot is { Armed: true }) lua_sethook(p, h._cHook, MaskCount, 1);
        }
        L.PushInteger((long)p);
        return 1;
    }

    // the finaliser of a coroutine's token { co, handle }
    static int UntrackThread(LuaHost h, KeraLua.Lua L)
    {
        if (L.Type(1) != LuaType.Table) return 0;
        L.RawGetInteger(1, 2);
        var p = (IntPtr)L.ToInteger(-1);
        L.Pop(1);
        if (p == h.MainState.Handle) return 0;
        lock (h._threads) h._threads.Remove(p);
        return 0;
    }

    /// <summary>Watchdog thread: the count hook on every thread of the state, so the running one ends its call.</summary>
    internal void ArmHooks()
    {
        lock (_threads)
            foreach (var p in _threads)
                lua_sethook(p, _cHook, MaskCount | (lua_gethookmask(p) & MaskReturn), 1);
    }

    /// <summary>
    /// Watchdog thread: Lua turns hooks off inside finalisers and inside a hook (where a message handler runs when
    /// the hook raised the error); a script looping there is reached only by turning them back on.
    /// </summary>
    internal unsafe void ReopenHooks()
    {
        if (_allowHookOffset < 0) return;
        lock (_threads)
            foreach (var p in _threads)
            {
                byte* allow = (byte*)p + _allowHookOffset;
                if (Volatile.Read(ref *allow) == 0) Volatile.Write(ref *allow, 1);
            }
    }

    internal int HookStops => Volatile.Read(ref _hookStops);
    internal int CallSeq => Volatile.Read(ref _callSeq);

    /// <summary>Watchdog thread: call <paramref name="seq"/> has run for longer than the cap.</summary>
    internal void MarkOverdue(int seq) => Volatile.Write(ref _overdueSeq, seq);
    internal bool InCall => _inCall;
    internal bool InNative => _inNative;
    internal bool Stalled { get => _stalled; set => _stalled = value; }
    internal bool StopAsked => _inCall && Volatile.Read(ref _stopSeq) != _callStopSeq;

    // ---------------------------------------------------------------- where Lua keeps a thread's "hooks allowed" flag

    // The flag is the byte after the status in lua_State's header (next pointer, type, mark, status, allowhook).
    // Its place is checked once on a live state: the type byte says "thread", the flag reads 1 outside a hook and 0
    // inside one; anywhere else, hooks that Lua turned off stay off (and the watchdog's last resort applies).
    const int ThreadTypeOffset = 8, AllowHookOffset = 11, LuaVThread = 8;
    static int _allowHookOffset = -2; // -2 unknown, -1 unusable
    bool _probing;
    int _probeInside = -1;

    unsafe void ProbeHookFlag(KeraLua.Lua L)
    {
        if (_allowHookOffset != -2) return;
        byte* b = (byte*)L.Handle;
        int outside = b[AllowHookOffset], type = b[ThreadTypeOffset];
        _probing = true;
        try
        {
            lua_sethook(L.Handle, _cHook, MaskCount, 1);
            if (L.LoadString("local x = 1 return x", "=probe") == LuaStatus.OK) L.PCall(0, 0, 0);
            else L.Pop(1);
        }
        finally
        {
            _probing = false;
            lua_sethook(L.Handle, IntPtr.Zero, 0, 0);
        }
        _allowHookOffset = type == LuaVThread && outside == 1 && _probeInside == 0 && b[AllowHookOffset] == 1 ? AllowHookOffset : -1;
        if (_allowHookOffset < 0)
            Client.Core.Loger.Warning("LuaHost::ProbeHookFlag(): this Lua core's thread layout is not the known one; scripts looping inside finalisers are left to the watchdog's last resort");
    }

    unsafe void RecordProbe(IntPtr p) => _probeInside = ((byte*)p)[AllowHookOffset];

    // ---------------------------------------------------------------- warnings

    [ThreadStatic] static System.Text.StringBuilder? _warning;

    // Lua's warning function: pieces until one that does not continue; "@..." alone is a control message.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Warn(IntPtr ud, IntPtr msg, int tocont)
    {
        try
        {
            var piece = Marshal.PtrToStringUTF8(msg) ?? "";
            var sb = _warning ??= new System.Text.StringBuilder();
            if (sb.Length == 0 && tocont == 0 && piece.StartsWith('@')) return;
            sb.Append(piece);
            if (tocont != 0) return;
            var text = sb.ToString();
            sb.Clear();
            // to the console whatever the log level, as script errors go
            Engine.EngineConsole.LogWarning("Lua warning: " + text);
        }
        catch (Exception)
        {
            // nothing may cross back into the VM
        }
    }

    /// <summary>
    /// The running native member failed with <paramref name="message"/> at the top of the stack: the hook raises it
    /// as the member returns, from Lua, so no error crosses managed frames and no Lua shim sits on the call path.
    /// <paramref name="raw"/> raises the value as it is (an error a callback raised), without a position.
    /// </summary>
    void RaiseOnReturn(KeraLua.Lua L, bool raw = false)
    {
        int message = L.GetTop();
        L.RawGetInteger(LuaRegistry.Index, _errorBoxRef);
        L.PushCopy(message);
        L.RawSetInteger(-2, 1);
        var ar = new LuaDebug();
        if (L.GetStack(0, ref ar) != 0 && L.GetInfo("f", ref ar)) L.RawSetInteger(-2, 2);
        L.PushBoolean(raw);
        L.RawSetInteger(-2, 3);
        L.Pop(1);
        L.RawGetInteger(LuaRegistry.Index, _hookTableRef);
        L.PushThread();
        L.RawGetInteger(LuaRegistry.Index, _hookRef);
        L.RawSet(-3);
        L.Pop(1);
        int mask = lua_gethookmask(L.Handle);
        lua_sethook(L.Handle, _cHook, mask | MaskReturn, (mask & MaskCount) != 0 ? 1 : 0);
    }
}
