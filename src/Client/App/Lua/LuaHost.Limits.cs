using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Client.App.Lua;

/// <summary>Limits every script state runs under; read when a host is created and at the start of each call into Lua.</summary>
public static class LuaLimits
{
    /// <summary>Bytes the Lua heap may hold; an allocation past it fails as a Lua memory error. 0 = no cap.</summary>
    public static long MemoryCapBytes { get; set; } = 512L * 1024 * 1024;

    /// <summary>
    /// Longest one call from the engine into Lua may run; past it the call ends with a Lua error. Zero when a host is
    /// created = no cap and no instruction hook for that host (stop requests then wait for the call to return).
    /// </summary>
    public static TimeSpan TimeCap { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>VM instructions between two checks of the time cap and the stop request.</summary>
    public static int CheckEveryInstructions { get; set; } = 10_000;
}

public sealed partial class LuaHost
{
    // The hook is a Lua function: an error raised there unwinds only Lua and C frames, never managed ones.
    // Its "count" event is the time cap: once a call is over its cap the hook fires on every instruction, so a
    // script catching the error with pcall cannot go on running. Its "return" event raises the error a native
    // member reported, as the member returns (armed for that one return, see RaiseOnReturn), at the script's line.
    const string HookBoot = """
        local check, sethook, count, getinfo = ...
        local running, error, create, wrap = coroutine.running, error, coroutine.create, coroutine.wrap
        local hot = setmetatable({}, { __mode = "k" })
        local box = {}
        local hook
        local function rearm()
          if count > 0 then sethook(hook, "", hot[running()] and 1 or count) else sethook() end
        end
        hook = function(ev)
          if ev == "return" then
            local m, f = box[1], box[2]
            box[1], box[2] = nil, nil
            rearm()
            -- only the member's own return (a finaliser runs without hooks: its error is dropped, as Lua would warn)
            if m == nil or getinfo(2, "f").func ~= f then return end
            -- a member refused memory: the same memory error the VM raises itself, without a position
            if m == "not enough memory" then error(m, 0) end
            local level = 3
            while true do
              local i = getinfo(level, "S")
              if not i or i.source ~= "=index" then break end
              level = level + 1
            end
            error(m, level)
          end
          local msg = check()
          local co = running()
          if msg then
            if not hot[co] then hot[co] = true sethook(hook, "", 1) end
            error(msg, 2)
          elseif hot[co] then
            hot[co] = nil
            sethook(hook, "", count)
          end
        end
        if count > 0 then
          -- hooks are per coroutine: each new one arms its own before running script code
          coroutine.create = function(f)
            return create(function(...) sethook(hook, "", count) return f(...) end)
          end
          coroutine.wrap = function(f)
            return wrap(function(...) sethook(hook, "", count) return f(...) end)
          end
        end
        return hook, box
        """;

    /// <summary>Heap accounting of one state; kept after the host closes, because closing frees through it.</summary>
    sealed class HeapBudget
    {
        public long Used;
        public long Peak;
        public long Cap;
        // Memory native code holds for the scripts outside the heap (see HeldOutsideHeap): it counts against the cap.
        public long External;
        // Only while Lua code runs in a call from the engine, or the VM compiles a chunk: inside native code a
        // refused allocation would raise a Lua error across managed frames, so native members check before they
        // build instead (EnsureRoom).
        public bool Refuse;
    }

    static readonly List<HeapBudget> s_budgets = new();
    static int s_stopSeq;

    HeapBudget _budget = null!;
    int _callDepth;
    long _deadline;
    int _callStopSeq;

    /// <summary>
    /// Asks every running script call to end (window close, SIGTERM, the last frame): the call running now ends at
    /// its next check with a Lua error; calls started afterwards run normally. Any thread.
    /// </summary>
    public static void RequestStop() => Interlocked.Increment(ref s_stopSeq);

    /// <summary>Bytes the state's heap holds right now, as the allocator counts them.</summary>
    public long HeapBytes => _budget.Used;

    /// <summary>The most the heap has held since the host was made or <see cref="ResetHeapPeak"/>.</summary>
    public long HeapPeakBytes => _budget.Peak;

    public void ResetHeapPeak() => _budget.Peak = _budget.Used;

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern unsafe void lua_setallocf(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, UIntPtr, UIntPtr, IntPtr> f, IntPtr ud);

    unsafe void InstallLimits()
    {
        var L = MainState;
        var budget = new HeapBudget { Cap = LuaLimits.MemoryCapBytes };
        int index;
        lock (s_budgets) { index = s_budgets.Count; s_budgets.Add(budget); }
        budget.Used = L.GarbageCollector(LuaGC.Count, 0) * 1024L + L.GarbageCollector(LuaGC.Countb, 0);
        _budget = budget;
        lua_setallocf(L.Handle, &Allocate, index);

        // the count hook makes the VM check every instruction (about a third slower): no cap, no count hook
        int count = LuaLimits.TimeCap <= TimeSpan.Zero ? 0 : Math.Max(100, LuaLimits.CheckEveryInstructions);
        LoadBoot(HookBoot, "=limits");
        PushRawMemberFunction(AddMember(CheckLimits));
        L.GetGlobal("debug");
        L.GetField(-1, "sethook");
        L.Remove(-2);
        L.PushInteger(count);
        L.GetGlobal("debug");
        L.GetField(-1, "getinfo");
        L.Remove(-2);
        if (L.PCall(4, 2, 0) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
        _errorBoxRef = L.Ref(LuaRegistry.Index);
        _hookRef = L.Ref(LuaRegistry.Index);

        // debug.sethook keeps each coroutine's Lua hook in a registry table and installs its own C hook, which calls
        // it: set once to learn both (for line events: no Lua code runs before it is read), then armed as the cap wants
        RunHookSet(L, "l");
        _cHook = lua_gethook(L.Handle);
        if (_cHook == IntPtr.Zero) throw new InvalidOperationException("debug.sethook installed no hook");
        L.GetField(LuaRegistry.Index, "_HOOKKEY");
        _hookTableRef = L.Ref(LuaRegistry.Index);
        if (count > 0) RunHookSet(L, "");
        else
        {
            L.GetGlobal("debug");
            L.GetField(-1, "sethook");
            L.Remove(-2);
            if (L.PCall(0, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
        }

        void RunHookSet(KeraLua.Lua S, string mask)
        {
            S.GetGlobal("debug");
            S.GetField(-1, "sethook");
            S.Remove(-2);
            S.RawGetInteger(LuaRegistry.Index, _hookRef);
            S.PushString(mask);
            S.PushInteger(count);
            if (S.PCall(3, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(S.ToString(-1));
        }
    }

    int _hookRef, _errorBoxRef, _hookTableRef;
    IntPtr _cHook;
    const int MaskReturn = 1 << 1;

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)] static extern void lua_sethook(IntPtr L, IntPtr f, int mask, int count);
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)] static extern IntPtr lua_gethook(IntPtr L);
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)] static extern int lua_gethookmask(IntPtr L);
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)] static extern int lua_gethookcount(IntPtr L);

    /// <summary>
    /// The running native member failed with <paramref name="message"/> at the top of the stack: the hook raises it
    /// as the member returns, from Lua, so no error crosses managed frames and no Lua shim sits on the call path.
    /// </summary>
    void RaiseOnReturn(KeraLua.Lua L)
    {
        int message = L.GetTop();
        L.RawGetInteger(LuaRegistry.Index, _errorBoxRef);
        L.PushCopy(message);
        L.RawSetInteger(-2, 1);
        var ar = new LuaDebug();
        if (L.GetStack(0, ref ar) != 0 && L.GetInfo("f", ref ar)) L.RawSetInteger(-2, 2);
        L.Pop(1);
        L.RawGetInteger(LuaRegistry.Index, _hookTableRef);
        L.PushThread();
        L.RawGetInteger(LuaRegistry.Index, _hookRef);
        L.RawSet(-3);
        L.Pop(1);
        lua_sethook(L.Handle, _cHook, lua_gethookmask(L.Handle) | MaskReturn, lua_gethookcount(L.Handle));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe IntPtr Allocate(IntPtr ud, IntPtr ptr, UIntPtr osize, UIntPtr nsize)
    {
        var b = s_budgets[(int)ud];
        long old = ptr == IntPtr.Zero ? 0 : (long)(ulong)osize;
        if (nsize == UIntPtr.Zero)
        {
            if (ptr != IntPtr.Zero)
            {
                NativeMemory.Free((void*)ptr);
                b.Used -= old;
            }
            return IntPtr.Zero;
        }
        long grow = (long)(ulong)nsize - old;
        if (grow > 0 && b.Refuse && b.Cap > 0 && b.Used + b.External + grow > b.Cap) return IntPtr.Zero;
        var p = (IntPtr)NativeMemory.Realloc((void*)ptr, nsize);
        if (p == IntPtr.Zero) return IntPtr.Zero;
        b.Used += grow;
        if (b.Used > b.Peak) b.Peak = b.Used;
        return p;
    }

    // The count hook's question: nil to go on, or the reason the running call must end.
    static int CheckLimits(LuaHost h, KeraLua.Lua L)
    {
        if (h._callDepth == 0) return 0;
        if (Volatile.Read(ref s_stopSeq) != h._callStopSeq)
        {
            L.PushString("script stopped: the client is quitting");
            return 1;
        }
        if (h._deadline != 0 && Stopwatch.GetTimestamp() > h._deadline)
        {
            L.PushString(string.Create(CultureInfo.InvariantCulture, $"script call exceeded its time cap of {LuaLimits.TimeCap.TotalMilliseconds:0} ms"));
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Every call from the engine into Lua: the outermost one starts the time cap; Lua code in it may be refused
    /// memory past the cap.
    /// </summary>
    internal LuaStatus GuardedPCall(KeraLua.Lua L, int nargs, int nresults, int msgh)
    {
        bool saved = BeginGuard(refuse: true);
        try { return L.PCall(nargs, nresults, msgh); }
        finally { EndGuard(saved); }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool BeginGuard(bool refuse)
    {
        if (_callDepth++ == 0)
        {
            var cap = LuaLimits.TimeCap;
            _deadline = cap > TimeSpan.Zero ? Stopwatch.GetTimestamp() + (long)(cap.TotalSeconds * Stopwatch.Frequency) : 0;
            _callStopSeq = Volatile.Read(ref s_stopSeq);
            _budget.Cap = LuaLimits.MemoryCapBytes;
            _budget.External = Held();
        }
        bool saved = _budget.Refuse;
        _budget.Refuse = refuse;
        return saved;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void EndGuard(bool savedRefuse)
    {
        _budget.Refuse = savedRefuse;
        _callDepth--;
    }

    /// <summary>
    /// Memory that native code holds for this state's scripts outside the Lua heap (the preferences they wrote, in
    /// bytes); it counts against the memory cap. Read at the start of each call from the engine and at each
    /// <see cref="EnsureRoom"/>. Main thread.
    /// </summary>
    public Func<long>? HeldOutsideHeap { get; set; }

    /// <summary>The text of the memory error, as the VM raises it.</summary>
    internal const string NoMemory = "not enough memory";

    /// <summary>
    /// Bytes a native member may still build for the scripts before the memory cap (heap plus what is held outside
    /// it); long.MaxValue outside a member call or without a cap, where nothing is refused.
    /// </summary>
    internal long RoomLeft()
    {
        var b = _budget;
        if (_depth == 0 || b.Cap <= 0) return long.MaxValue;
        b.External = Held();
        return b.Cap - b.Used - b.External;
    }

    /// <summary>Managed bytes the host's own modules keep for the scripts (pb's schemas), counted like <see cref="HeldOutsideHeap"/>.</summary>
    internal long HeldByModules;

    long Held() => HeldByModules + (HeldOutsideHeap?.Invoke() ?? 0);

    /// <summary>
    /// Inside a native member a script called: unless <paramref name="bytes"/> more fit under the memory cap (after a
    /// full collection, as the VM's own allocator tries), the member fails with the Lua memory error. Every member
    /// that builds Lua values or managed copies from a large input calls it before building, since refusing the
    /// allocation itself would raise across managed frames. Outside member calls it does nothing.
    /// </summary>
    internal void EnsureRoom(long bytes)
    {
        if (bytes <= RoomLeft()) return;
        CollectForRoom();
        if (bytes > RoomLeft()) throw new LuaMemoryException();
    }

    /// <summary>A full collection before a native member refuses memory.</summary>
    internal void CollectForRoom() => State.GarbageCollector(LuaGC.Collect, 0);

    /// <summary>The text of a failed call, with what a memory error means here.</summary>
    internal string FailureText(KeraLua.Lua L, LuaStatus status, int idx)
    {
        var text = ErrorText(L, idx);
        if (status == LuaStatus.ErrMem)
            text += string.Create(CultureInfo.InvariantCulture, $" (scripts may hold {_budget.Cap / (1024 * 1024)} MB)");
        return text;
    }
}

/// <summary>A native member would pass the scripts' memory cap: the script gets the Lua memory error.</summary>
public sealed class LuaMemoryException() : Exception(LuaHost.NoMemory);
