using System.Linq.Expressions;
using System.Reflection;
using KeraLua;

namespace Client.Lua;

/// <summary>
/// A held Lua function, shared by everyone holding the same function. Main thread only. <see cref="Dispose"/>
/// gives back one hold and releases the reference with the last; a reference dropped without it is released by
/// the host on a later frame. Calls after the host closed do nothing.
/// </summary>
public sealed class LuaFunctionRef : IDisposable
{
    readonly LuaHost _host;
    int _ref;
    Dictionary<Type, Delegate>? _delegates;
    // one reference per Lua function is handed to every holder; each Dispose gives back one hand-out, so a
    // call by name or a one-shot callback cannot release a function a listener or the call-out cache still holds
    int _uses = 1;

    internal void AddUse() => _uses++;

    internal LuaFunctionRef(LuaHost host, int reference)
    {
        _host = host;
        _ref = reference;
    }

    public bool IsAlive => _ref != 0 && _host.IsOpen;

    internal void Push(KeraLua.Lua L)
    {
        if (IsAlive) L.RawGetInteger(LuaRegistry.Index, _ref);
        else L.PushNil();
    }

    /// <summary>Calls with the given arguments; a Lua error is logged with its traceback and gives null.</summary>
    public object?[]? Call(params object?[] args)
    {
        if (!IsAlive) return null;
        _host.CheckThread("Call");
        int top = PushWithArgs(args, out var L);
        return _host.PCallCollect(L, top, args.Length);
    }

    /// <summary>Calls ignoring results; false when the call failed (the error is logged).</summary>
    public bool CallVoid(params object?[] args)
    {
        if (!IsAlive) return false;
        _host.CheckThread("CallVoid");
        int top = PushWithArgs(args, out var L);
        return _host.PCallNoResults(L, top, args.Length);
    }

    // Pushes the function and its arguments; gives the stack top from before, for the protected call.
    int PushWithArgs(object?[] args, out KeraLua.Lua L)
    {
        L = _host.State;
        int top = L.GetTop();
        L.CheckStack(args.Length + 4);
        L.RawGetInteger(LuaRegistry.Index, _ref);
        foreach (var a in args) LuaMarshal.Push(_host, L, a);
        return top;
    }

    /// <summary>Calls with no arguments and no results, without allocating.</summary>
    public bool Call0()
    {
        if (!IsAlive) return false;
        _host.CheckThread(nameof(Call0));
        var L = _host.State;
        int top = L.GetTop();
        L.RawGetInteger(LuaRegistry.Index, _ref);
        return _host.PCallNoResults(L, top, 0);
    }

    /// <summary>Calls with one float and no results, without allocating (timers, frame events).</summary>
    public bool Call1(double a)
    {
        if (!IsAlive) return false;
        _host.CheckThread(nameof(Call1));
        var L = _host.State;
        int top = L.GetTop();
        L.RawGetInteger(LuaRegistry.Index, _ref);
        L.PushNumber(a);
        return _host.PCallNoResults(L, top, 1);
    }

    /// <summary>Starts a typed call by hand: the function pushed, its arguments to follow (see <see cref="LuaCall"/>).</summary>
    public LuaCall Begin() => new(this);

    /// <summary>Starts a typed call by hand: pushes the function, returns the stack top to pass to <see cref="EndCall"/>.</summary>
    public int BeginCall(out KeraLua.Lua L)
    {
        _host.CheckThread(nameof(BeginCall));
        L = _host.State;
        int top = L.GetTop();
        L.RawGetInteger(LuaRegistry.Index, _ref);
        return top;
    }

    public bool EndCall(KeraLua.Lua L, int top, int nargs) => _host.PCallNoResults(L, top, nargs);

    /// <summary>A delegate of the given type that calls this function; one per type, so removal by equality works.</summary>
    public Delegate ToDelegate(Type delegateType)
    {
        _delegates ??= new();
        if (_delegates.TryGetValue(delegateType, out var d)) return d;
        d = Build(delegateType);
        _delegates[delegateType] = d;
        return d;
    }

    public T ToDelegate<T>() where T : Delegate => (T)ToDelegate(typeof(T));

    Delegate Build(Type t)
    {
        if (t == typeof(Action)) return new Action(() => Call0());
        if (t == typeof(Action<float>)) return new Action<float>(a => Call1(a));
        // the delegate kinds the bound members take were written at build time; others are compiled once
        if (LuaInvokers.GeneratedDelegate(t) is { } make) return make(this);
        var invoke = t.GetMethod("Invoke") ?? throw new LuaArgumentException("not a delegate type: " + t.Name);
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression body;
        if (invoke.ReturnType == typeof(void))
        {
            body = Expression.Call(Expression.Constant(this), typeof(LuaFunctionRef).GetMethod(nameof(CallVoid))!, args);
            body = Expression.Block(typeof(void), body);
        }
        else
        {
            var call = Expression.Call(Expression.Constant(this), typeof(LuaFunctionRef).GetMethod(nameof(CallFirst), BindingFlags.NonPublic | BindingFlags.Instance)!, args, Expression.Constant(invoke.ReturnType));
            body = Expression.Convert(call, invoke.ReturnType);
        }
        return LuaInvokers.Compile(Expression.Lambda(t, body, ps));
    }

    internal object? CallFirst(object?[] args, Type resultType)
    {
        var r = Call(args);
        object? v = r is { Length: > 0 } ? r[0] : null;
        if (v == null) return resultType.IsValueType ? Activator.CreateInstance(resultType) : null;
        if (resultType.IsInstanceOfType(v)) return v;
        try { return Convert.ChangeType(v, resultType, System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception) { return resultType.IsValueType ? Activator.CreateInstance(resultType) : null; }
    }

    public void Dispose()
    {
        if (_ref == 0 || --_uses > 0) return;
        int r = _ref;
        _ref = 0;
        GC.SuppressFinalize(this);
        _host.ReleaseFunction(r);
    }

    ~LuaFunctionRef()
    {
        if (_ref != 0) _host.QueueRelease(_ref);
    }
}

/// <summary>A held Lua table (script tables handed to native code, such as the click-sound path table).</summary>
public sealed class LuaTableRef : IDisposable
{
    readonly LuaHost _host;
    int _ref;

    internal LuaTableRef(LuaHost host, int reference)
    {
        _host = host;
        _ref = reference;
    }

    internal void Push(KeraLua.Lua L)
    {
        if (_ref != 0 && _host.IsOpen) L.RawGetInteger(LuaRegistry.Index, _ref);
        else L.PushNil();
    }

    /// <summary>Copies the table's entries converted to the given key and value types; entries that do not convert are skipped.</summary>
    public Dictionary<TK, TV> ToDictionary<TK, TV>() where TK : notnull
    {
        var result = new Dictionary<TK, TV>();
        if (_ref == 0 || !_host.IsOpen) return result;
        _host.CheckThread(nameof(ToDictionary));
        var L = _host.State;
        int top = L.GetTop();
        L.RawGetInteger(LuaRegistry.Index, _ref);
        L.PushNil();
        while (L.Next(top + 1))
        {
            if (LuaMarshal.TryFromLua(_host, L, -2, typeof(TK), out var k, out _) && k != null &&
                LuaMarshal.TryFromLua(_host, L, -1, typeof(TV), out var v, out _))
                result[(TK)k] = (TV)v!;
            L.Pop(1);
        }
        L.SetTop(top);
        return result;
    }

    public void Dispose()
    {
        if (_ref == 0) return;
        int r = _ref;
        _ref = 0;
        GC.SuppressFinalize(this);
        if (_host.IsOpen) _host.QueueRelease(r);
    }

    ~LuaTableRef()
    {
        if (_ref != 0) _host.QueueRelease(_ref);
    }
}
