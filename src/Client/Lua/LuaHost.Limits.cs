using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Client.Lua;

/// <summary>Limits every script state runs under; the memory cap is read at the start of each call into Lua, the time cap by the watchdog.</summary>
public static class LuaLimits
{
    /// <summary>Bytes the Lua heap may hold; an allocation past it fails as a Lua memory error. 0 = no cap.</summary>
    public static long MemoryCapBytes { get; set; } = 512L * 1024 * 1024;

    /// <summary>
    /// Longest one call from the engine into Lua may run (each per-frame listener is a call of its own); past it the
    /// call ends with a Lua error. Zero when a call starts = no cap for that call (a stop request still ends it).
    /// </summary>
    public static TimeSpan TimeCap { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// How long a call may stay past its cap (or a stop request) with the hook armed before the watchdog gives up
    /// on reaching it (a script stuck inside one C call) and reports it through <see cref="LuaWatchdog.Stuck"/>.
    /// </summary>
    public static TimeSpan StuckGrace { get; set; } = TimeSpan.FromSeconds(2);
}

public sealed partial class LuaHost
{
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

    static readonly List<HeapBudget> _budgets = new();
    static int _stopSeq;

    HeapBudget _budget = null!;
    int _callDepth;

    /// <summary>
    /// Asks every running script call to end (window close, SIGTERM, the last frame): the watchdog ends the call
    /// running now with a Lua error; calls started afterwards run normally. Any thread.
    /// </summary>
    public static void RequestStop() => Interlocked.Increment(ref _stopSeq);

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
        lock (_budgets) { index = _budgets.Count; _budgets.Add(budget); }
        budget.Used = L.GarbageCollector(LuaGC.Count, 0) * 1024L + L.GarbageCollector(LuaGC.Countb, 0);
        _budget = budget;
        lua_setallocf(L.Handle, &Allocate, index);

        InstallTimeCap();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe IntPtr Allocate(IntPtr ud, IntPtr ptr, UIntPtr osize, UIntPtr nsize)
    {
        var b = _budgets[(int)ud];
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

    /// <summary>
    /// Every call from the engine into Lua: the outermost one starts the time cap; Lua code in it may be refused
    /// memory past the cap.
    /// </summary>
    internal LuaStatus GuardedPCall(KeraLua.Lua L, int nargs, int nresults, int msgh)
    {
        bool saved = BeginGuard(refuse: true);
        // a callback from a native member runs Lua again: the hook reaches it
        bool native = _inNative;
        _inNative = false;
        try { return L.PCall(nargs, nresults, msgh); }
        finally
        {
            _inNative = native;
            EndGuard(saved);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool BeginGuard(bool refuse)
    {
        if (_callDepth++ == 0)
        {
            // no clock here: the watchdog times the call from when it first sees it
            _callStopSeq = Volatile.Read(ref _stopSeq);
            _callSeq++;
            _stalled = false;
            // published last: the watchdog reads the call's deadline only once it sees the call
            _inCall = true;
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
        if (--_callDepth == 0) _inCall = false;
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
