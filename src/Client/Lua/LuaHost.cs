using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Client.Core;
using KeraLua;

namespace Client.Lua;

/// <summary>
/// The one Lua 5.4 state with its sandbox, managed modules and explicit class registrations.
/// Main thread only. Native functions never raise Lua errors themselves: they return an error marker, which the
/// host's Lua hook raises as the member returns (raw functions hand it to their Lua caller), so no longjmp ever
/// crosses managed frames.
/// </summary>
public sealed partial class LuaHost : IDisposable
{
    static readonly List<LuaHost?> _hosts = new() { null };
    static readonly KeraLua.LuaFunction _gc = CollectHandle;
    internal static readonly IntPtr ErrorMarker = new(0x4C7541);

    readonly NLua.Lua _nlua;
    readonly int _id;
    readonly List<LuaMember> _members = new();
    // a member's direct call when it has one overload of fixed arity (null otherwise): called without the
    // overload walk; a call whose arguments do not fit falls back to the member itself
    readonly List<(LuaInvokers.OverloadCall? Call, int First)> _direct = new();
    readonly ConcurrentQueue<int> _releasedRefs = new();
    readonly Dictionary<Type, LuaClassBinding> _bindings = new();
    readonly LuaObjectTable _objects = new();
    IntPtr _current;
    int _tracebackRef, _tostringRef, _cacheRef, _funcIdsRef, _opaqueMetaRef, _listMetaRef;
    bool _disposed, _closePending;
    int _depth;

    public KeraLua.Lua MainState { get; }

    /// <summary>State that native code must use right now: the running coroutine inside a native call.</summary>
    internal KeraLua.Lua State => _current == IntPtr.Zero || _current == MainState.Handle ? MainState : KeraLua.Lua.FromIntPtr(_current);

    public bool IsOpen => !_disposed;

    /// <summary>Raised for every Lua error caught at a native boundary, with message and traceback.</summary>
    public event Action<string>? OnError;

    public LuaHost()
    {
        _nlua = new NLua.Lua(openLibs: true);
        MainState = _nlua.State;
        MainState.Encoding = Encoding.UTF8;
        lock (_hosts) { _id = _hosts.Count; _hosts.Add(this); }
        Setup();
    }

    void Setup()
    {
        var L = MainState;
        L.GetGlobal("debug");
        L.GetField(-1, "traceback");
        _tracebackRef = L.Ref(LuaRegistry.Index);
        L.Pop(1);
        L.GetGlobal("tostring");
        _tostringRef = L.Ref(LuaRegistry.Index);

        InstallLimits();
        InstallBounds();
        // load itself is the host's one loader (text only): the VM's own is gone before any script runs
        LoadBoot(LuaBootScripts.Sandbox, "=sandbox");
        PushMemberFunction(AddMember(LoadMember));
        if (L.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException("Lua boot script =sandbox failed: " + L.ToString(-1));
        InstallFileSandbox();
        L.NewTable(); // object id -> userdata, weak values
        L.NewTable();
        L.PushString("v");
        L.SetField(-2, "__mode");
        L.SetMetaTable(-2);
        _cacheRef = L.Ref(LuaRegistry.Index);

        L.NewTable(); // function -> ref id, weak keys
        L.NewTable();
        L.PushString("k");
        L.SetField(-2, "__mode");
        L.SetMetaTable(-2);
        _funcIdsRef = L.Ref(LuaRegistry.Index);

        // print goes to the engine console (stdout of a game is nobody's)
        LoadBoot("local out, tostring, select, concat = ... return function(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end out(concat(t, '\t')) end", "=print");
        PushRawMemberFunction(AddMember((h, S) => { Engine.EngineConsole.Print(S.ToString(1, false) ?? ""); return 0; }));
        L.GetGlobal("tostring");
        L.GetGlobal("select");
        L.GetGlobal("table");
        L.GetField(-1, "concat");
        L.Remove(-2);
        L.PCall(4, 1, 0);
        L.SetGlobal("print");

        _opaqueMetaRef = NewObjectMetatable("object", null);
        _listMetaRef = CreateListMetatable();
        LuaModules.Open(this);
        // dofile, loadfile and require read through the script loader from the start
        InstallLoader();
        BoundLpeg();
    }

    void RunBoot(string source, string name)
    {
        var L = MainState;
        LoadBoot(source, name);
        if (L.PCall(0, 0, 0) != LuaStatus.OK)
        {
            string msg = L.ToString(-1) ?? "?";
            L.Pop(1);
            throw new InvalidOperationException("Lua boot script " + name + " failed: " + msg);
        }
    }

    // ---------------------------------------------------------------- native entry points

    /// <summary>Registers a native function as a member id; returns the id for closures.</summary>
    internal int AddMember(LuaMember m) => AddMember(m, null, 0);

    /// <summary>A member with a direct call of its arguments from <paramref name="first"/> on; <paramref name="m"/> takes the calls it refuses.</summary>
    internal int AddMember(LuaMember m, LuaInvokers.OverloadCall? direct, int first)
    {
        _members.Add(m);
        _direct.Add((direct, first));
        return _members.Count - 1;
    }

    /// <summary>Pushes the Lua function that calls member <paramref name="id"/>; its failures are Lua errors.</summary>
    internal void PushMemberFunction(int id)
    {
        MainState.PushInteger(Pack(_id, id) | RaisesFlag);
        PushDispatch(MainState.Handle);
    }

    // In a closure's packed upvalue: the member's failures are raised (see RaiseOnReturn), not returned.
    const long RaisesFlag = 0x80000000L;

    static long Pack(int hostId, int memberId) => ((long)hostId << 32) | (uint)memberId;

    /// <summary>Pushes a raw native function: it reports failures as results (the error marker and the message).</summary>
    internal void PushRawMemberFunction(int id)
    {
        var L = MainState;
        L.PushInteger(Pack(_id, id));
        PushDispatch(L.Handle);
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern unsafe void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    // The entry as a bare function pointer: cheaper to enter from Lua than a marshalled delegate.
    static unsafe void PushDispatch(IntPtr L) => lua_pushcclosure(L, &Dispatch, 1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe int Dispatch(IntPtr p)
    {
        KeraLua.Lua? L = null;
        LuaHost? host = null;
        IntPtr saved = IntPtr.Zero;
        bool savedRefuse = false, raises = false, savedNative = false;
        try
        {
            long packed = LuaFast.lua_tointegerx(p, KeraLua.Lua.UpValueIndex(1), null);
            int memberId = (int)(packed & 0x7FFFFFFF);
            raises = (packed & RaisesFlag) != 0;
            host = _hosts[(int)(packed >> 32)];
            L = host != null && p == host.MainState.Handle ? host.MainState : KeraLua.Lua.FromIntPtr(p);
            if (host == null || host._disposed) return PushErrorResult(L, "Lua host is closed");
            saved = host._current;
            host._current = p;
            host._depth++;
            savedRefuse = host._budget.Refuse;
            host._budget.Refuse = false;
            savedNative = host._inNative;
            host._inNative = true;
            var (direct, first) = host._direct[memberId];
            int n = direct != null ? direct(host, L, first, LuaFast.lua_gettop(p) - first + 1) : -1;
            if (n < 0) n = host._members[memberId].Invoke(host, L);
            if (raises && n == 2 && LuaFast.lua_touserdata(p, -2) is var marker && (marker == ErrorMarker || marker == RaisedValueMarker))
            {
                host.RaiseOnReturn(L, raw: marker == RaisedValueMarker);
                return 0;
            }
            return n;
        }
        catch (Exception e)
        {
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
            L ??= KeraLua.Lua.FromIntPtr(p);
            // a refused build is the VM's own memory error (the hook raises it as one), not a native failure
            int n = PushErrorResult(L, inner is LuaMemoryException or OutOfMemoryException ? NoMemory : inner.GetType().Name + ": " + inner.Message);
            if (!raises || host == null || host._disposed) return n;
            host.RaiseOnReturn(L);
            return 0;
        }
        finally
        {
            if (host != null && host._current == p)
            {
                host._current = saved;
                host._budget.Refuse = savedRefuse;
                host._inNative = savedNative;
                if (--host._depth == 0 && host._closePending) host.Dispose();
            }
        }
    }

    internal static int PushErrorResult(KeraLua.Lua L, string message)
    {
        L.SetTop(0);
        L.PushLightUserData(ErrorMarker);
        L.PushString(message);
        return 2;
    }

    // ---------------------------------------------------------------- globals and calls

    /// <summary>Sets a global at a dotted path from the value on top of the stack (pops it); creates tables on the way.</summary>
    internal void SetPath(string path)
    {
        // raw accesses only: a class table's __newindex would raise outside any protected call
        var L = MainState;
        int value = L.GetTop();
        L.PushGlobalTable();
        var parts = path.Split('.');
        for (int i = 0; i < parts.Length - 1; i++)
        {
            L.PushString(parts[i]);
            if (L.RawGet(-2) != LuaType.Table)
            {
                L.Pop(1);
                L.NewTable();
                L.PushString(parts[i]);
                L.PushCopy(-2);
                L.RawSet(-4);
            }
            L.Remove(-2);
        }
        L.PushString(parts[^1]);
        L.PushCopy(value);
        L.RawSet(-3);
        L.SetTop(value - 1);
    }

    /// <summary>Pushes the value at a dotted path of global tables (raw lookups), nil when any step is missing.</summary>
    internal LuaType PushPath(KeraLua.Lua L, string path)
    {
        L.PushGlobalTable();
        int start = 0;
        while (true)
        {
            int dot = path.IndexOf('.', start);
            string key = dot < 0 ? path[start..] : path[start..dot];
            if (L.Type(-1) != LuaType.Table)
            {
                L.Pop(1);
                L.PushNil();
                return LuaType.Nil;
            }
            L.PushString(key);
            L.RawGet(-2);
            L.Remove(-2);
            if (dot < 0) return L.Type(-1);
            start = dot + 1;
        }
    }

    /// <summary>The function at a dotted path as a held reference, or null (the miss is logged).</summary>
    public LuaFunctionRef? GetFunction(string path, bool logMiss = true)
    {
        CheckThread(nameof(GetFunction));
        if (_disposed) return null;
        var L = State;
        int top = L.GetTop();
        var t = PushPath(L, path);
        LuaFunctionRef? f = t == LuaType.Function ? RefFunction(L, -1) : null;
        L.SetTop(top);
        if (f == null && logMiss) Loger.Warning("LuaHost::GetFunction(): Lua function not found (" + path + ")");
        return f;
    }

    /// <summary>Whether a table exists at the dotted path (logged when missing and asked to).</summary>
    public bool HasTable(string path, bool logMiss)
    {
        CheckThread(nameof(HasTable));
        if (_disposed) return false;
        var L = State;
        int top = L.GetTop();
        bool ok = PushPath(L, path) == LuaType.Table;
        L.SetTop(top);
        if (!ok && logMiss) Loger.Warning("LuaHost::GetTable(): Lua table not found (" + path + ")");
        return ok;
    }

    /// <summary>The table at a dotted path as a held reference, or null (logged when missing and asked to).</summary>
    public LuaTableRef? GetTable(string path, bool logMiss)
    {
        CheckThread(nameof(GetTable));
        if (_disposed) return null;
        var L = State;
        int top = L.GetTop();
        var t = PushPath(L, path) == LuaType.Table ? RefTable(L, -1) : null;
        L.SetTop(top);
        if (t == null && logMiss) Loger.Warning("LuaHost::GetTable(): Lua table not found (" + path + ")");
        return t;
    }

    /// <summary>Runs a chunk of source text; errors are logged with their traceback and give null.</summary>
    public object?[]? DoString(string source, string chunkName = "=chunk")
    {
        CheckThread(nameof(DoString));
        if (_disposed) return null;
        var L = State;
        int top = L.GetTop();
        var bytes = Encoding.UTF8.GetBytes(source);
        if (LoadText(L, bytes, chunkName) != LuaStatus.OK)
        {
            ReportError("load " + chunkName + ": " + ErrorText(L, -1));
            L.SetTop(top);
            return null;
        }
        return PCallCollect(L, top, 0);
    }

    /// <summary>Compiles and runs a chunk of bytes in text mode (binary chunks are refused).</summary>
    public object?[]? DoBuffer(byte[] chunk, string chunkName)
    {
        CheckThread(nameof(DoBuffer));
        if (_disposed) return null;
        var L = State;
        int top = L.GetTop();
        if (LoadText(L, chunk, chunkName) != LuaStatus.OK)
        {
            ReportError("load " + chunkName + ": " + ErrorText(L, -1));
            L.SetTop(top);
            return null;
        }
        return PCallCollect(L, top, 0);
    }

    /// <summary>Calls the function just above <paramref name="top"/> (+1) with <paramref name="nargs"/> pushed args; results collected.</summary>
    internal object?[]? PCallCollect(KeraLua.Lua L, int top, int nargs)
    {
        int fn = top + 1;
        L.RawGetInteger(LuaRegistry.Index, _tracebackRef);
        L.Insert(fn);
        var status = GuardedPCall(L, nargs, -1, fn);
        if (status != LuaStatus.OK)
        {
            ReportError(FailureText(L, status, -1));
            L.SetTop(top);
            return null;
        }
        int n = L.GetTop() - fn;
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = LuaMarshal.ToObject(this, L, fn + 1 + i);
        L.SetTop(top);
        return results;
    }

    /// <summary>Calls with no results read; returns false on a Lua error (logged). Stack: fn, args on top.</summary>
    internal bool PCallNoResults(KeraLua.Lua L, int top, int nargs)
    {
        int fn = top + 1;
        L.RawGetInteger(LuaRegistry.Index, _tracebackRef);
        L.Insert(fn);
        var status = GuardedPCall(L, nargs, 0, fn);
        if (status != LuaStatus.OK)
        {
            ReportError(FailureText(L, status, -1));
            L.SetTop(top);
            return false;
        }
        L.SetTop(top);
        return true;
    }

    /// <summary>Pushes the message handler every call from the engine runs under (the traceback).</summary>
    internal void PushTraceback(KeraLua.Lua L) => L.RawGetInteger(LuaRegistry.Index, _tracebackRef);

    /// <summary>
    /// The text of an error object. Its __tostring runs under a protected call: one that fails or gives no string
    /// would otherwise raise outside any protected call and end the process.
    /// </summary>
    internal string ErrorText(KeraLua.Lua L, int idx)
    {
        var t = L.Type(idx);
        if (t is LuaType.String or LuaType.Number) return L.ToString(idx, false) ?? "";
        int abs = L.AbsIndex(idx);
        int top = L.GetTop();
        L.RawGetInteger(LuaRegistry.Index, _tostringRef);
        L.PushCopy(abs);
        string? text = GuardedPCall(L, 1, 1, 0) == LuaStatus.OK && L.Type(-1) == LuaType.String ? L.ToString(-1, false) : null;
        L.SetTop(top);
        return text ?? "(error object is a " + L.TypeName(t) + " value)";
    }

    /// <summary>Errors reported so far, and the last one's text (for a caller that must show why a step failed).</summary>
    public int ErrorCount { get; private set; }

    public string? LastError { get; private set; }

    internal void ReportError(string message)
    {
        Loger.Error("LuaHost::Call(): Lua error: " + message);
        NoteError(message);
    }

    /// <summary>Counts an error that was logged elsewhere and tells the listeners.</summary>
    internal void NoteError(string message)
    {
        ErrorCount++;
        LastError = message;
        try { OnError?.Invoke(message); } catch (Exception e) { Loger.Error("LuaHost::Call(): error listener failed: " + e.Message); }
    }

    /// <summary>Full collection.</summary>
    public void FullGC()
    {
        CheckThread(nameof(FullGC));
        if (_disposed) return;
        bool saved = BeginGuard(refuse: false);
        try { MainState.GarbageCollector(LuaGC.Collect, 0); }
        finally { EndGuard(saved); }
    }

    /// <summary>One incremental collection step.</summary>
    public void StepGC()
    {
        CheckThread(nameof(StepGC));
        if (_disposed) return;
        bool saved = BeginGuard(refuse: false);
        try { MainState.GarbageCollector(LuaGC.Step, 0); }
        finally { EndGuard(saved); }
    }

    /// <summary>Memory in use by the state, in kilobytes.</summary>
    public int MemoryKb => _disposed ? 0 : MainState.GarbageCollector(LuaGC.Count, 0);

    /// <summary>Native objects currently held by Lua userdata.</summary>
    public int HandleCount => _objects.Count;

    /// <summary>Drops function references released by finalisers; called once per frame.</summary>
    public void DrainReleased()
    {
        CheckThread(nameof(DrainReleased));
        while (_releasedRefs.TryDequeue(out int r)) Unref(r);
    }

    internal void QueueRelease(int reference) => _releasedRefs.Enqueue(reference);

    /// <summary>Closes the state; called from inside a native call (a script closing its own host) it waits for that call to return.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (_depth > 0)
        {
            _closePending = true;
            return;
        }
        _disposed = true;
        // before the state goes: the watchdog must not arm a freed thread
        LuaWatchdog.Forget(this);
        lock (_hosts) _hosts[_id] = null;
        _funcRefs.Clear();
        LuaPb.Forget(this);
        try { _nlua.Dispose(); } catch (Exception e) { Loger.Error("LuaHost::Dispose(): " + e.Message); }
        _objects.Clear();
    }
}
