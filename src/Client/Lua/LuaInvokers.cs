using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using KeraLua;

namespace Client.Lua;

/// <summary>Reads one argument of type T from the stack without boxing it; false when the value does not fit.</summary>
static unsafe class ArgReader<T>
{
    public delegate bool Reader(LuaHost h, KeraLua.Lua L, int idx, out T value);

    public static readonly Reader TryRead = Build();

    static Reader Build()
    {
        var t = typeof(T);
        object? r = null;
        if (t == typeof(int)) r = (ArgReader<int>.Reader)DirectArgs.ReadInt;
        else if (t == typeof(long)) r = (ArgReader<long>.Reader)DirectArgs.ReadLong;
        else if (t == typeof(uint)) r = (ArgReader<uint>.Reader)((LuaHost h, KeraLua.Lua L, int i, out uint v) =>
        {
            if (Number(L.Handle, i, out long n) && n >= 0 && n <= uint.MaxValue) { v = (uint)n; return true; }
            v = 0;
            return false;
        });
        else if (t == typeof(double)) r = (ArgReader<double>.Reader)DirectArgs.ReadDouble;
        else if (t == typeof(float)) r = (ArgReader<float>.Reader)((LuaHost h, KeraLua.Lua L, int i, out float v) =>
        {
            bool ok = LuaFast.lua_type(L.Handle, i) == LuaFast.TNumber;
            v = ok ? (float)LuaFast.lua_tonumberx(L.Handle, i, null) : 0;
            return ok;
        });
        else if (t == typeof(bool)) r = (ArgReader<bool>.Reader)DirectArgs.ReadBool;
        else if (t == typeof(string)) r = (ArgReader<string?>.Reader)((LuaHost h, KeraLua.Lua L, int i, out string? v) =>
        {
            switch (L.Type(i))
            {
                case LuaType.String: v = LuaMarshal.ReadString(h, L, i); return true;
                case LuaType.Nil or LuaType.None: v = null; return true;
                case LuaType.Number:
                    v = L.IsInteger(i) ? L.ToInteger(i).ToString(System.Globalization.CultureInfo.InvariantCulture)
                        : L.ToNumber(i).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
                    return true;
                default: v = null; return false;
            }
        });
        if (r != null) return (Reader)r;
        if (t.IsEnum)
        {
            // enums cross as numbers; the conversion is a value cast, not Enum.ToObject
            var under = Enum.GetUnderlyingType(t);
            return (LuaHost h, KeraLua.Lua L, int i, out T v) =>
            {
                if (L.Type(i) != LuaType.Number) { v = default!; return false; }
                long n = L.IsInteger(i) ? L.ToInteger(i) : Round(L.ToNumber(i));
                v = EnumCast<T>.From(n);
                return true;
            };
        }
        if (t == typeof(Vector3) || t == typeof(Vector2) || t == typeof(Engine.Color) || !t.IsValueType || Nullable.GetUnderlyingType(t) != null)
        {
            // reference types and small structs: the general conversion (a reference costs no allocation)
            return (LuaHost h, KeraLua.Lua L, int i, out T v) =>
            {
                if (LuaMarshal.TryFromLua(h, L, i, typeof(T), out var o, out _)) { v = (T)o!; return true; }
                v = default!;
                return false;
            };
        }
        return (LuaHost h, KeraLua.Lua L, int i, out T v) =>
        {
            if (LuaMarshal.TryFromLua(h, L, i, typeof(T), out var o, out _) && o is T tv) { v = tv; return true; }
            v = default!;
            return false;
        };
    }

    internal static long Round(double d) => double.IsNaN(d) || double.IsInfinity(d) ? 0 : (long)Math.Round(d, MidpointRounding.ToEven);

    // a Lua number as an integer: floats round half to even, as the general conversion does
    internal static unsafe bool Number(IntPtr L, int i, out long n)
    {
        if (LuaFast.lua_type(L, i) != LuaFast.TNumber) { n = 0; return false; }
        // an integer, or a float of integral value, converts exactly; other floats round
        int exact;
        n = LuaFast.lua_tointegerx(L, i, &exact);
        if (exact == 0) n = Round(LuaFast.lua_tonumberx(L, i, null));
        return true;
    }
}

/// <summary>Numbers to and from an enum type as the numeric conversions do: truncated in, extended by the underlying sign out.</summary>
static class EnumCast<T>
{
    static readonly TypeCode _code = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T)));

    public static T From(long n)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { byte b = (byte)n; return Unsafe.As<byte, T>(ref b); }
            case 2: { ushort s = (ushort)n; return Unsafe.As<ushort, T>(ref s); }
            case 4: { uint i = (uint)n; return Unsafe.As<uint, T>(ref i); }
            default: return Unsafe.As<long, T>(ref n);
        }
    }

    public static long ToLong(T v) => _code switch
    {
        TypeCode.SByte => Unsafe.As<T, sbyte>(ref v),
        TypeCode.Byte => Unsafe.As<T, byte>(ref v),
        TypeCode.Int16 => Unsafe.As<T, short>(ref v),
        TypeCode.UInt16 => Unsafe.As<T, ushort>(ref v),
        TypeCode.Int32 => Unsafe.As<T, int>(ref v),
        TypeCode.UInt32 => Unsafe.As<T, uint>(ref v),
        TypeCode.UInt64 => unchecked((long)Unsafe.As<T, ulong>(ref v)),
        _ => Unsafe.As<T, long>(ref v),
    };
}

/// <summary>Pushes a result of type T without boxing the common value kinds.</summary>
static class ResultPusher<T>
{
    public static readonly Action<LuaHost, KeraLua.Lua, T> Push = Build();

    static Action<LuaHost, KeraLua.Lua, T> Build()
    {
        var t = typeof(T);
        object? r = null;
        if (t == typeof(int)) r = (Action<LuaHost, KeraLua.Lua, int>)DirectArgs.PushInt;
        else if (t == typeof(long)) r = (Action<LuaHost, KeraLua.Lua, long>)DirectArgs.PushLong;
        else if (t == typeof(uint)) r = (Action<LuaHost, KeraLua.Lua, uint>)((h, L, v) => LuaFast.lua_pushinteger(L.Handle, v));
        else if (t == typeof(double)) r = (Action<LuaHost, KeraLua.Lua, double>)DirectArgs.PushDouble;
        else if (t == typeof(float)) r = (Action<LuaHost, KeraLua.Lua, float>)((h, L, v) => LuaFast.lua_pushnumber(L.Handle, v));
        else if (t == typeof(bool)) r = (Action<LuaHost, KeraLua.Lua, bool>)DirectArgs.PushBool;
        else if (t == typeof(string)) r = (Action<LuaHost, KeraLua.Lua, string?>)((h, L, v) => { if (v == null) L.PushNil(); else LuaMarshal.PushString(h, L, v); });
        if (r != null) return (Action<LuaHost, KeraLua.Lua, T>)r;
        if (t.IsEnum) return static (h, L, v) => L.PushInteger(EnumCast<T>.ToLong(v));
        return (h, L, v) => LuaMarshal.Push(h, L, v);
    }
}

/// <summary>
/// The delegate of each bound member: reads the arguments from the stack, calls the member directly and pushes its
/// result, with no reflection and, for value arguments, no allocation per call. The client's members have theirs
/// written at build time (LuaInvokers.gen.cs, from the binding tables); any other member's is compiled from an
/// expression tree on its first call, never while it is registered.
/// </summary>
static partial class LuaInvokers
{
    static readonly ParameterExpression _h = Expression.Parameter(typeof(LuaHost), "h");
    #pragma warning disable IDE1006 // the system's given name
    static readonly ParameterExpression S = Expression.Parameter(typeof(KeraLua.Lua), "L");
    #pragma warning restore IDE1006
    static readonly MethodInfo _selfMethod = typeof(LuaHost).GetMethod(nameof(LuaHost.Self), BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>An overload's call: (host, state, first argument index, argument count) → results, or -1 when the arguments do not fit.</summary>
    public delegate int OverloadCall(LuaHost h, KeraLua.Lua L, int first, int nargs);

    static int _compiled;

    /// <summary>Expression trees compiled so far in this process (members without a generated invoker, on their first call).</summary>
    public static int CompiledCount => Volatile.Read(ref _compiled);

    // every compile of this layer goes through here, so that the count above is the whole of it
    internal static TDelegate Compile<TDelegate>(Expression<TDelegate> lambda) where TDelegate : Delegate
    {
        Interlocked.Increment(ref _compiled);
        return lambda.Compile();
    }

    internal static Delegate Compile(LambdaExpression lambda)
    {
        Interlocked.Increment(ref _compiled);
        return lambda.Compile();
    }

    static Type? _holder;
    // the methods of the holder they were read from, read again when another holder is installed
    sealed record GeneratedTable(Type? Holder, Dictionary<string, MethodInfo> Methods);
    static GeneratedTable? _generated;

    /// <summary>
    /// The class that holds the build-time invokers: the binding table's project installs its generated class as its
    /// assembly loads. Null: every member is compiled on its first call. Any thread.
    /// </summary>
    public static Type? GeneratedHolder
    {
        get => Volatile.Read(ref _holder);
        set => Volatile.Write(ref _holder, value);
    }

    /// <summary>Off, registrations take the compiled forms only (tests compare the two). Main thread.</summary>
    internal static bool UseGenerated { get; set; } = true;

    // The generated method of a name the member's key gives: no table to build or compile at start.
    static TDelegate? Generated<TDelegate>(string? name) where TDelegate : Delegate
    {
        if (name == null || !UseGenerated) return null;
        var holder = GeneratedHolder;
        var table = Volatile.Read(ref _generated);
        if (table == null || table.Holder != holder)
        {
            var methods = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
            if (holder != null)
                foreach (var m in holder.GetMethods(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
                    methods[m.Name] = m;
            table = new GeneratedTable(holder, methods);
            Volatile.Write(ref _generated, table);
        }
        return table.Methods.TryGetValue(name, out var found) ? (TDelegate)found.CreateDelegate(typeof(TDelegate)) : null;
    }

    // noted for the generator, then looked up
    static TDelegate? Generated<TDelegate>(LuaInvokerCatalog.Entry e) where TDelegate : Delegate
    {
        LuaInvokerCatalog.Note(e);
        return Generated<TDelegate>(LuaInvokerCatalog.MethodNameOf(e));
    }

    /// <summary>Compiles every generated invoker ahead of its first call. Any thread (a worker at start).</summary>
    public static void PrepareGenerated()
    {
        var holder = GeneratedHolder;
        if (holder == null) return;
        foreach (var m in holder.GetMethods(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
    }

    /// <summary>Whether an entry of the catalog finds its generated invoker.</summary>
    internal static bool HasGenerated(LuaInvokerCatalog.Entry e) => e.Kind switch
    {
        LuaInvokerCatalog.Kind.Overload => Generated<OverloadCall>(LuaInvokerCatalog.MethodNameOf(e)) != null,
        LuaInvokerCatalog.Kind.Getter => Generated<LuaMember>(LuaInvokerCatalog.MethodNameOf(e)) != null,
        _ => Generated<Func<string, LuaMember>>(LuaInvokerCatalog.MethodNameOf(e)) != null,
    };

    /// <summary>The values a call of <paramref name="m"/> always takes (self included) when it has no optional or params parameters.</summary>
    public static int FixedArity(MethodBase m, bool isStatic)
    {
        var ps = m.GetParameters();
        if (ps.Any(p => p.IsOptional || p.IsDefined(typeof(ParamArrayAttribute), false) || p.ParameterType.IsByRef)) return -1;
        return ps.Length + (isStatic ? 0 : 1);
    }

    /// <summary>Whether an overload has a direct call at all; the others (params arrays, by-reference parameters, generic methods) take the general path.</summary>
    public static bool HasDirectCall(MethodBase m) =>
        !m.ContainsGenericParameters && !m.GetParameters().Any(p => p.ParameterType.IsByRef || p.IsDefined(typeof(ParamArrayAttribute), false));

    /// <summary>The direct call of an overload, null for the general path; <paramref name="self"/> is the type self is checked against.</summary>
    public static OverloadCall? ForOverload(MethodBase m, Type self)
    {
        if (!HasDirectCall(m)) return null;
        var found = Generated<OverloadCall>(new LuaInvokerCatalog.Entry(LuaInvokerCatalog.Kind.Overload, m, self, m.IsStatic || m is ConstructorInfo));
        if (found != null) return found;
        OverloadCall? compiled = null;
        return (h, L, first, nargs) => (compiled ??= CompileOverload(m, self))(h, L, first, nargs);
    }

    /// <summary>A delegate of type <paramref name="t"/> over a Lua function, when one was generated for it.</summary>
    public static Func<LuaFunctionRef, Delegate>? GeneratedDelegate(Type t)
        => Generated<Func<LuaFunctionRef, Delegate>>(LuaInvokerKeys.DelegateMethodName(t));

    static OverloadCall CompileOverload(MethodBase m, Type self)
    {
        var ps = m.GetParameters();
        var first = Expression.Parameter(typeof(int), "first");
        var nargs = Expression.Parameter(typeof(int), "nargs");
        var ret = Expression.Label(typeof(int));
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        int required = ps.Count(p => !p.IsOptional);
        body.Add(Expression.IfThen(
            Expression.OrElse(Expression.LessThan(nargs, Expression.Constant(required)), Expression.GreaterThan(nargs, Expression.Constant(ps.Length))),
            Expression.Return(ret, Expression.Constant(-1))));
        var args = new Expression[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            var v = Expression.Variable(pt, "a" + i);
            locals.Add(v);
            args[i] = v;
            var read = ReadOf(pt, Expression.Add(first, Expression.Constant(i)), v);
            Expression step = Expression.IfThen(Expression.Not(read), Expression.Return(ret, Expression.Constant(-1)));
            if (ps[i].IsOptional)
            {
                var dv = ps[i].HasDefaultValue && ps[i].DefaultValue != null ? Expression.Constant(ps[i].DefaultValue, pt) : (Expression)Expression.Default(pt);
                if (ps[i].HasDefaultValue && ps[i].DefaultValue != null && dv.Type != pt) dv = Expression.Convert(dv, pt);
                step = Expression.IfThenElse(Expression.LessThanOrEqual(nargs, Expression.Constant(i)), Expression.Assign(v, dv), step);
            }
            body.Add(step);
        }
        Expression call;
        Type rt;
        switch (m)
        {
            case ConstructorInfo ci:
                call = Expression.New(ci, args);
                rt = ci.DeclaringType!;
                break;
            case MethodInfo mi when mi.IsStatic:
                call = Expression.Call(mi, args);
                rt = mi.ReturnType;
                break;
            case MethodInfo mi:
                call = Expression.Call(SelfOf(self), mi, args);
                rt = mi.ReturnType;
                break;
            default:
                throw new ArgumentException(m.Name + " is neither a method nor a constructor");
        }
        if (rt == typeof(void))
        {
            body.Add(call);
            body.Add(Expression.Label(ret, Expression.Constant(0)));
        }
        else
        {
            body.Add(PushOf(rt, call));
            body.Add(Expression.Label(ret, Expression.Constant(1)));
        }
        return Compile(Expression.Lambda<OverloadCall>(Expression.Block(locals, body), _h, S, first, nargs));
    }

    public static LuaMember Getter(MemberInfo member, Type self, bool isStatic)
    {
        var found = Generated<LuaMember>(new LuaInvokerCatalog.Entry(LuaInvokerCatalog.Kind.Getter, member, self, isStatic));
        if (found != null) return found;
        LuaMember? compiled = null;
        return (h, L) => (compiled ??= CompileGetter(member, self, isStatic))(h, L);
    }

    public static LuaMember Setter(MemberInfo member, Type self, bool isStatic, string name)
    {
        var found = Generated<Func<string, LuaMember>>(new LuaInvokerCatalog.Entry(LuaInvokerCatalog.Kind.Setter, member, self, isStatic));
        if (found != null) return found(name);
        LuaMember? compiled = null;
        return (h, L) => (compiled ??= CompileSetter(member, self, isStatic, name))(h, L);
    }

    static LuaMember CompileGetter(MemberInfo member, Type self, bool isStatic)
    {
        Expression target = isStatic ? null! : SelfOf(self);
        Expression value = member switch
        {
            PropertyInfo p => Expression.Property(isStatic ? null : target, p),
            FieldInfo f => Expression.Field(isStatic ? null : target, f),
            _ => throw new ArgumentException(member.Name),
        };
        var body = Expression.Block(PushOf(value.Type, value), Expression.Constant(1));
        return Compile(Expression.Lambda<LuaMember>(body, _h, S));
    }

    static LuaMember CompileSetter(MemberInfo member, Type self, bool isStatic, string name)
    {
        var type = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        var v = Expression.Variable(type, "v");
        var reader = Expression.Field(null, typeof(ArgReader<>).MakeGenericType(type).GetField("TryRead")!);
        var fail = typeof(LuaInvokers).GetMethod(nameof(BadValue), BindingFlags.Static | BindingFlags.NonPublic)!;
        Expression target = isStatic ? null! : SelfOf(self);
        Expression assign = member switch
        {
            PropertyInfo pi => Expression.Assign(Expression.Property(isStatic ? null : target, pi), v),
            FieldInfo fi => Expression.Assign(Expression.Field(isStatic ? null : target, fi), v),
            _ => throw new ArgumentException(member.Name),
        };
        var body = Expression.Block(new[] { v },
            Expression.IfThen(Expression.Not(Expression.Invoke(reader, _h, S, Expression.Constant(2), v)),
                Expression.Call(fail, _h, S, Expression.Constant(name), Expression.Constant(type))),
            assign,
            Expression.Constant(0));
        return Compile(Expression.Lambda<LuaMember>(body, _h, S));
    }

    // the general conversion gives the same text a script got before
    internal static void BadValue(LuaHost h, KeraLua.Lua L, string name, Type type)
    {
        if (!LuaMarshal.TryFromLua(h, L, 2, type, out _, out var expected))
            throw new LuaArgumentException("bad value for '" + name + "' (" + expected + " expected, got " + L.TypeName(L.Type(2)) + ")");
        throw new LuaArgumentException("bad value for '" + name + "'");
    }

    // (self as T) ?? throw bad self; a type check as cheap as a cast
    static Expression SelfOf(Type self)
    {
        var o = Expression.Call(_h, _selfObjectMethod, S);
        if (self.IsValueType) return Expression.Convert(Expression.Call(_h, _selfMethod, S, Expression.Constant(self, typeof(Type))), self);
        return Expression.Coalesce(Expression.TypeAs(o, self), Expression.Throw(Expression.Call(_badSelfMethod, Expression.Constant(self, typeof(Type))), self));
    }

    static readonly MethodInfo _selfObjectMethod = typeof(LuaHost).GetMethod(nameof(LuaHost.SelfObject), BindingFlags.Instance | BindingFlags.NonPublic)!;
    static readonly MethodInfo _badSelfMethod = typeof(LuaHost).GetMethod(nameof(LuaHost.BadSelf), BindingFlags.Static | BindingFlags.NonPublic)!;

    // the commonest kinds as direct calls (the compiled call inlines them), the others through their reader
    static Expression ReadOf(Type t, Expression index, ParameterExpression into)
    {
        if (DirectArgs.Reader(t) is { } direct) return Expression.Call(direct, _h, S, index, into);
        var reader = Expression.Field(null, typeof(ArgReader<>).MakeGenericType(t).GetField("TryRead")!);
        return Expression.Invoke(reader, _h, S, index, into);
    }

    static Expression PushOf(Type t, Expression value)
    {
        if (DirectArgs.Pusher(t) is { } direct) return Expression.Call(direct, _h, S, value);
        var pusher = Expression.Field(null, typeof(ResultPusher<>).MakeGenericType(t).GetField("Push")!);
        return Expression.Invoke(pusher, _h, S, value);
    }
}

/// <summary>Readers and pushers of the commonest value kinds as plain static methods.</summary>
static unsafe class DirectArgs
{
    public static bool ReadInt(LuaHost h, KeraLua.Lua L, int i, out int v)
    {
        if (ArgReader<int>.Number(L.Handle, i, out long n) && n >= int.MinValue && n <= int.MaxValue) { v = (int)n; return true; }
        v = 0;
        return false;
    }

    public static bool ReadLong(LuaHost h, KeraLua.Lua L, int i, out long v) => ArgReader<long>.Number(L.Handle, i, out v);

    public static bool ReadDouble(LuaHost h, KeraLua.Lua L, int i, out double v)
    {
        bool ok = LuaFast.lua_type(L.Handle, i) == LuaFast.TNumber;
        v = ok ? LuaFast.lua_tonumberx(L.Handle, i, null) : 0;
        return ok;
    }

    public static bool ReadBool(LuaHost h, KeraLua.Lua L, int i, out bool v)
    {
        int lt = LuaFast.lua_type(L.Handle, i);
        v = lt == LuaFast.TBoolean && LuaFast.lua_toboolean(L.Handle, i) != 0;
        return lt is LuaFast.TBoolean or LuaFast.TNil or LuaFast.TNone;
    }

    public static void PushInt(LuaHost h, KeraLua.Lua L, int v) => LuaFast.lua_pushinteger(L.Handle, v);
    public static void PushLong(LuaHost h, KeraLua.Lua L, long v) => LuaFast.lua_pushinteger(L.Handle, v);
    public static void PushDouble(LuaHost h, KeraLua.Lua L, double v) => LuaFast.lua_pushnumber(L.Handle, v);
    public static void PushBool(LuaHost h, KeraLua.Lua L, bool v) => LuaFast.lua_pushboolean(L.Handle, v ? 1 : 0);

    public static MethodInfo? Reader(Type t) =>
        t == typeof(int) ? Method(nameof(ReadInt)) : t == typeof(long) ? Method(nameof(ReadLong))
        : t == typeof(double) ? Method(nameof(ReadDouble)) : t == typeof(bool) ? Method(nameof(ReadBool)) : null;

    public static MethodInfo? Pusher(Type t) =>
        t == typeof(int) ? Method(nameof(PushInt)) : t == typeof(long) ? Method(nameof(PushLong))
        : t == typeof(double) ? Method(nameof(PushDouble)) : t == typeof(bool) ? Method(nameof(PushBool)) : null;

    static MethodInfo Method(string name) => typeof(DirectArgs).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;
}
