/*
 * Makes chosen public members of a .NET class callable from scripts. Registration stores a member
 * under its name in a dictionary for its kind, as the number LuaHost.AddMember returns, and the
 * fluent calls return the binding so they can be chained. Members and ReadOnly go through
 * AddByName, which takes a host-independent description from Resolve or the shared cache and then
 * numbers its members for this host. At a script call MethodGroup picks an overload: direct calls
 * first, then reflection with converted arguments. Dictionaries and Described belong to one
 * binding, while the two static caches are shared by bindings and threads.
 */
using System.Reflection;
using KeraLua;

namespace Client.Lua;

/// <summary>A native function reachable from Lua: reads its arguments from the stack, pushes results, returns their count.</summary>
public delegate int LuaMember(LuaHost host, KeraLua.Lua L);

/// <summary>
/// One exposed class: its global table (static members, enum values) and the metatable of its instances.
/// Only the members named here are reachable; members of registered base classes are inherited.
/// </summary>
public sealed class LuaClassBinding
{
    /// <summary>
    /// FlattenHierarchy is what brings in public statics of base classes; reflection leaves them
    /// out without it.
    /// </summary>
    const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
    const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;

    readonly LuaHost _host;
    public Type Type { get; }
    public string Name { get; }
    /// <summary>
    /// The value is the number AddMember gave. Registering a name again replaces the number here,
    /// but Described gains another entry.
    /// </summary>
    internal Dictionary<string, int> InstanceMethods { get; } = new();
    internal Dictionary<string, int> InstanceGetters { get; } = new();
    internal Dictionary<string, int> InstanceSetters { get; } = new();
    internal Dictionary<string, int> StaticMethods { get; } = new();
    internal Dictionary<string, int> StaticGetters { get; } = new();
    internal Dictionary<string, int> StaticSetters { get; } = new();
    /// <summary>
    /// Holds the values themselves, not member numbers. EnumValues fills it; a const field exposed
    /// by name becomes a static getter instead.
    /// </summary>
    internal Dictionary<string, long> Constants { get; } = new();
    internal int MetatableRef { get; set; }

    /// <summary>What each exposed member is, for the script API reference: methods, properties, fields, constants, raw functions.</summary>
    internal readonly List<(string Name, object? Info, bool Static, bool ReadOnly)> Described = new();

    internal LuaClassBinding(LuaHost host, Type type, string name)
    {
        _host = host;
        Type = type;
        Name = name;
    }

    /// <summary>
    /// In Described a null Info marks a raw function, while the accessors below put "get" or "set"
    /// there, since a delegate carries no reflection data to describe.
    /// </summary>
    public LuaClassBinding Method(string name, LuaMember fn) { InstanceMethods[name] = _host.AddMember(fn); Described.Add((name, null, false, false)); return this; }
    public LuaClassBinding Getter(string name, LuaMember fn) { InstanceGetters[name] = _host.AddMember(fn); Described.Add((name, "get", false, true)); return this; }
    public LuaClassBinding Setter(string name, LuaMember fn) { InstanceSetters[name] = _host.AddMember(fn); Described.Add((name, "set", false, false)); return this; }
    public LuaClassBinding StaticMethod(string name, LuaMember fn) { StaticMethods[name] = _host.AddMember(fn); Described.Add((name, null, true, false)); return this; }
    public LuaClassBinding StaticGetter(string name, LuaMember fn) { StaticGetters[name] = _host.AddMember(fn); Described.Add((name, "get", true, true)); return this; }
    public LuaClassBinding StaticSetter(string name, LuaMember fn) { StaticSetters[name] = _host.AddMember(fn); Described.Add((name, "set", true, false)); return this; }

    /// <summary>
    /// Replaces the setter of a member exposed before with a hand-written one of the same meaning (a faster or
    /// allocation-free form); the script API reference is unchanged.
    /// </summary>
    public LuaClassBinding FastSetter(string name, LuaMember fn)
    {
        // Must come after the call that exposed the member: a name without an instance setter,
        // such as one exposed through ReadOnly, throws. Static setters are not searched.
        if (!InstanceSetters.ContainsKey(name)) throw new ArgumentException(Name + "." + name + " has no setter to replace");
        InstanceSetters[name] = _host.AddMember(fn);
        return this;
    }

    /// <summary>Exposes the named public members (methods, properties, fields; static or instance, inherited statics included).</summary>
    public LuaClassBinding Members(params string[] names)
    {
        foreach (var n in names) AddByName(n, readOnly: false);
        return this;
    }

    /// <summary>Exposes the named properties or fields for reading only.</summary>
    public LuaClassBinding ReadOnly(params string[] names)
    {
        foreach (var n in names) AddByName(n, readOnly: true);
        return this;
    }

    /// <summary>Exposes a constructor as the static function "New" (overloads chosen by arguments).</summary>
    public LuaClassBinding Constructor()
    {
        var ctors = Type.GetConstructors();
        if (ctors.Length == 0) throw new ArgumentException(Type.Name + " has no public constructor");
        // Marked static because no object exists yet, so the arguments start at stack index 1.
        var inv = new MethodGroup(Name + ".New", ctors, isStatic: true);
        StaticMethods["New"] = _host.AddMember(inv.Invoke);
        Described.Add(("New", ctors, true, false));
        return this;
    }

    /// <summary>Exposes an enum's values as numbers under the class table.</summary>
    public LuaClassBinding EnumValues(Type enumType)
    {
        foreach (var v in Enum.GetValues(enumType))
        {
            // Conversion to long throws OverflowException for an enum over ulong with a value
            // above long.MaxValue.
            Constants[Enum.GetName(enumType, v)!] = Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
            Described.Add((Enum.GetName(enumType, v)!, Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture), true, true));
        }
        return this;
    }

    /// <summary>
    /// Names the target dictionary without pointing at one, so that a cached result can be applied
    /// to any binding.
    /// </summary>
    enum Table { StaticMethods, InstanceMethods, StaticGetters, InstanceGetters, StaticSetters, InstanceSetters }

    // What exposing one name gives, the same for every host: the reference's lines and each member with its table.
    sealed record Resolved(List<(string Name, object? Info, bool Static, bool ReadOnly)> Described,
        List<(Table Table, LuaMember Member, LuaInvokers.OverloadCall? Direct, int First)> Members);

    // Filled by the first registration of a name (the start's warm-up, on a worker): the state's own registration
    // then only numbers the members and builds its tables. Left alone while the generator records or compares, and
    // before the generated invokers are installed (a registration then must not keep its compiled forms for good).
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string, string, bool), Resolved> _resolved = new();

    void AddByName(string name, bool readOnly)
    {
        Resolved r;
        // The key holds the binding name because the members carry it in their error texts, and
        // the readOnly flag because it decides whether a setter exists. Two threads may resolve
        // the same key at once; GetOrAdd then gives both the one stored result.
        if (!LuaInvokers.UseGenerated || LuaInvokerCatalog.IsRecording || LuaInvokers.GeneratedHolder == null) r = Resolve(Type, Name, name, readOnly);
        else if (!_resolved.TryGetValue((Type, Name, name, readOnly), out r!))
            r = _resolved.GetOrAdd((Type, Name, name, readOnly), Resolve(Type, Name, name, readOnly));
        // The lists in r may be shared through the cache, so they are copied from here and must
        // not be changed.
        Described.AddRange(r.Described);
        foreach (var (table, member, direct, first) in r.Members)
        {
            var dict = table switch
            {
                Table.StaticMethods => StaticMethods,
                Table.InstanceMethods => InstanceMethods,
                Table.StaticGetters => StaticGetters,
                Table.InstanceGetters => InstanceGetters,
                Table.StaticSetters => StaticSetters,
                _ => InstanceSetters,
            };
            dict[name] = _host.AddMember(member, direct, first);
        }
    }

    /// <summary>
    /// Keeps the method list per type, so exposing many names of one class does not ask reflection
    /// for it again each time.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, MethodInfo[]> _methods = new();

    /// <summary>
    /// Looks for methods, then a property, then a field, and stops at the first kind found. It
    /// takes no host, which is what allows its result to be reused by another one.
    /// </summary>
    static Resolved Resolve(Type type, string bindingName, string name, bool readOnly)
    {
        var described = new List<(string, object?, bool, bool)>();
        var members = new List<(Table, LuaMember, LuaInvokers.OverloadCall?, int)>();
        var all = _methods.GetOrAdd(type, static t => t.GetMethods(StaticFlags | InstanceFlags));
        // Special names are property accessors, operators and the like, so "get_X" cannot be
        // exposed as a method. Open generic methods are left out because they cannot be invoked
        // without type arguments.
        var methods = Array.FindAll(all, m => m.Name == name && !m.IsSpecialName && !m.ContainsGenericParameters);
        if (methods.Length > 0)
        {
            // One name can have both static and instance overloads. They form two groups in two
            // tables, since the arguments start at different stack indexes; error texts show them
            // as "Name.member" and "Name:member".
            var statics = methods.Where(m => m.IsStatic).ToArray();
            var instances = methods.Where(m => !m.IsStatic).ToArray();
            if (statics.Length > 0) described.Add((name, statics, true, false));
            if (instances.Length > 0) described.Add((name, instances, false, false));
            if (statics.Length > 0) members.Add(Group(Table.StaticMethods, new MethodGroup(bindingName + "." + name, statics, true), statics, true));
            if (instances.Length > 0) members.Add(Group(Table.InstanceMethods, new MethodGroup(bindingName + ":" + name, instances, false), instances, false));
            return new Resolved(described, members);
        }
        var prop = type.GetProperty(name, StaticFlags | InstanceFlags);
        if (prop != null)
        {
            // A property has at least one accessor, possibly not public, so either one can tell
            // whether it is static. Public access is tested separately below: "get; private set;"
            // gives a getter, no setter and a read-only entry.
            bool isStatic = (prop.GetMethod ?? prop.SetMethod)!.IsStatic;
            described.Add((name, prop, isStatic, readOnly || prop.SetMethod is not { IsPublic: true }));
            if (prop.GetMethod is { IsPublic: true })
                members.Add((isStatic ? Table.StaticGetters : Table.InstanceGetters, LuaInvokers.Getter(prop, type, isStatic), null, 0));
            if (!readOnly && prop.SetMethod is { IsPublic: true })
                members.Add((isStatic ? Table.StaticSetters : Table.InstanceSetters, LuaInvokers.Setter(prop, type, isStatic, bindingName + "." + name), null, 0));
            return new Resolved(described, members);
        }
        var field = type.GetField(name, StaticFlags | InstanceFlags);
        if (field != null)
        {
            bool isStatic = field.IsStatic;
            described.Add((name, field, isStatic || field.IsLiteral, readOnly || field.IsInitOnly || field.IsLiteral));
            if (field.IsLiteral)
            {
                // The value is read once and captured, so a call only pushes it. For a const of an
                // enum type this is the underlying number.
                var cv = field.GetRawConstantValue();
                members.Add((Table.StaticGetters, (h, L) => { LuaMarshal.Push(h, L, cv); return 1; }, null, 0));
                return new Resolved(described, members);
            }
            members.Add((isStatic ? Table.StaticGetters : Table.InstanceGetters, LuaInvokers.Getter(field, type, isStatic), null, 0));
            if (!readOnly && !field.IsInitOnly)
                members.Add((isStatic ? Table.StaticSetters : Table.InstanceSetters, LuaInvokers.Setter(field, type, isStatic, bindingName + "." + name), null, 0));
            return new Resolved(described, members);
        }
        // A misspelt or non-public name fails here, at registration, rather than later in a
        // script.
        throw new ArgumentException(type.Name + " has no public member " + name);
    }

    // one overload of fixed arity is called directly from the entry, without choosing
    static (Table, LuaMember, LuaInvokers.OverloadCall?, int) Group(Table table, MethodGroup group, MethodInfo[] overloads, bool isStatic)
    {
        int arity = overloads.Length == 1 ? LuaInvokers.FixedArity(overloads[0], isStatic) : -1;
        // Passes InvokeGeneral beside the direct call, because Invoke would only try that same
        // call again. The last value is the stack index of the first argument: 2 for instance
        // methods, whose object sits at 1.
        if (arity >= 0 && group.Single is { } single) return (table, group.InvokeGeneral, single, isStatic ? 1 : 2);
        return (table, group.Invoke, null, 0);
    }

    /// <summary>Overloads of one method name, chosen by the arguments' count and kinds at the call.</summary>
    sealed class MethodGroup
    {
        readonly string _name;
        /// <summary>
        /// This and the arrays below are parallel: index o means the same overload in each, in the
        /// sorted order.
        /// </summary>
        readonly MethodBase[] _overloads;
        readonly ParameterInfo[][] _params;
        readonly bool _isStatic;
        readonly bool[] _hasParams;
        readonly int[] _required;
        readonly Type _self;
        readonly LuaInvokers.OverloadCall?[] _compiled;

        public MethodGroup(string name, MethodBase[] overloads, bool isStatic)
        {
            _name = name;
            // Fewer parameters come first and the sort is stable. The first overload that accepts
            // the arguments wins, so with one argument F(int) is tried before F(int, int = 0).
            _overloads = overloads.OrderBy(m => m.GetParameters().Length).ToArray();
            _params = _overloads.Select(m => m.GetParameters()).ToArray();
            _isStatic = isStatic;
            _hasParams = _params.Select(ps => ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute), false)).ToArray();
            // Counts parameters a caller must supply: (int a, int b = 1, params string[] rest)
            // gives 1.
            _required = _params.Select(ps => ps.Count(p => !p.IsOptional && !p.IsDefined(typeof(ParamArrayAttribute), false))).ToArray();
            // For an inherited method this is the base class that declares it, not the bound type.
            _self = _overloads[0].DeclaringType!;
            _compiled = _overloads.Select(m => LuaInvokers.ForOverload(m, _self)).ToArray();
            if (_compiled.Length == 1) Single = _compiled[0];
        }

        /// <summary>The direct call of a group of one overload, null when it takes the general path.</summary>
        public LuaInvokers.OverloadCall? Single { get; }

        public int Invoke(LuaHost host, KeraLua.Lua L)
        {
            int top = LuaFast.lua_gettop(L.Handle);
            int firstArg = _isStatic ? 1 : 2;
            for (int o = 0; o < _compiled.Length; o++)
            {
                var fast = _compiled[o];
                if (fast == null) continue;
                // With an object and two arguments, top is 3 and the count is 3 - 2 + 1 = 2. A
                // negative result means the overload declined, so the next is tried; otherwise it
                // is the number of results.
                int r = fast(host, L, firstArg, top - firstArg + 1);
                if (r >= 0) return r;
            }
            return InvokeGeneral(host, L);
        }

        // overloads the direct calls do not take (params arrays, by-reference), and the error text of a miss
        public int InvokeGeneral(LuaHost host, KeraLua.Lua L)
        {
            object? self = null;
            int first = 1;
            if (!_isStatic)
            {
                self = host.Self(L, _self);
                first = 2;
            }
            int nargs = L.GetTop() - first + 1;
            string? lastError = null;
            for (int o = 0; o < _overloads.Length; o++)
            {
                var ps = _params[o];
                bool hasParams = _hasParams[o];
                int required = _required[o];
                // Filters by count before converting anything. A params array lifts the upper
                // limit but not the lower one.
                if (nargs < required || (!hasParams && nargs > ps.Length)) continue;
                var args = new object?[ps.Length];
                bool ok = true;
                for (int i = 0; i < ps.Length && ok; i++)
                {
                    if (hasParams && i == ps.Length - 1)
                    {
                        var et = ps[i].ParameterType.GetElementType()!;
                        // With two parameters and four arguments, i is 1 and three values go into
                        // the array. With none left over the difference can be zero or negative,
                        // and the method gets an empty array.
                        int rest = Math.Max(0, nargs - i);
                        var arr = Array.CreateInstance(et, rest);
                        for (int k = 0; k < rest && ok; k++)
                        {
                            ok = LuaMarshal.TryFromLua(host, L, first + i + k, et, out var v, out var ex);
                            if (ok) arr.SetValue(v, k);
                            else lastError = "bad argument #" + (i + k + 1) + " to '" + _name + "' (" + ex + " expected, got " + L.TypeName(L.Type(first + i + k)) + ")";
                        }
                        args[i] = arr;
                        break;
                    }
                    if (i >= nargs)
                    {
                        // Reflection turns a null for a value type into its zero value.
                        args[i] = ps[i].HasDefaultValue ? ps[i].DefaultValue : null;
                        continue;
                    }
                    ok = LuaMarshal.TryFromLua(host, L, first + i, ps[i].ParameterType, out var val, out var expected);
                    if (ok) args[i] = val;
                    else lastError = "bad argument #" + (i + 1) + " to '" + _name + "' (" + expected + " expected, got " + L.TypeName(L.Type(first + i)) + ")";
                }
                // Nothing has been invoked yet, so a failed conversion just moves on to the next
                // overload.
                if (!ok) continue;
                object? result;
                Type rt;
                if (_overloads[o] is ConstructorInfo ci)
                {
                    result = ci.Invoke(args);
                    rt = ci.DeclaringType!;
                }
                else
                {
                    var mi = (MethodInfo)_overloads[o];
                    // Reflection wraps an exception thrown by the target in
                    // TargetInvocationException. For a static method self is null and ignored.
                    result = mi.Invoke(self, args);
                    rt = mi.ReturnType;
                }
                if (rt == typeof(void)) return 0;
                LuaMarshal.Push(host, L, result);
                return 1;
            }
            // Reports the last failed conversion; the count message appears when no overload got
            // as far as a failing argument.
            throw new LuaArgumentException(lastError ?? "no overload of '" + _name + "' takes " + nargs + " arguments");
        }
    }
}
