using KeraLua;

namespace Client.Lua;

public sealed partial class LuaHost
{
    /// <summary>
    /// Exposes a class under a global (dotted) name. <paramref name="configure"/> names its members.
    /// Register base classes first: their instance members are inherited by the later ones.
    /// </summary>
    public LuaClassBinding Expose(Type type, string name, Action<LuaClassBinding> configure)
    {
        CheckThread(nameof(Expose));
        var b = new LuaClassBinding(this, type, name);
        configure(b);
        for (var baseType = type.BaseType; baseType != null; baseType = baseType.BaseType)
        {
            if (!_bindings.TryGetValue(baseType, out var bb)) continue;
            foreach (var kv in bb.InstanceMethods) b.InstanceMethods.TryAdd(kv.Key, kv.Value);
            foreach (var kv in bb.InstanceGetters) b.InstanceGetters.TryAdd(kv.Key, kv.Value);
            foreach (var kv in bb.InstanceSetters) b.InstanceSetters.TryAdd(kv.Key, kv.Value);
        }
        if (!type.IsAbstract || !type.IsSealed) b.MetatableRef = NewObjectMetatable(name, b);
        _bindings[type] = b;
        _bindingOrder.Add(b);
        _metaCache.Clear();
        PushClassTable(b);
        SetPath(name);
        return b;
    }

    readonly List<LuaClassBinding> _bindingOrder = new();
    readonly List<string> _globalFunctions = new();

    /// <summary>Every exposed class and enum, in registration order.</summary>
    public IReadOnlyList<LuaClassBinding> Bindings => _bindingOrder;

    /// <summary>The dotted paths of the native global functions set with <see cref="SetFunction"/>.</summary>
    public IReadOnlyList<string> GlobalFunctions => _globalFunctions;

    /// <summary>The script-visible name of a type: its own binding, else the nearest bound base class; null when none.</summary>
    public string? BoundName(Type t)
    {
        for (var x = t; x != null; x = x.BaseType)
            if (_bindings.TryGetValue(x, out var b)) return b.Name;
        return null;
    }

    public LuaClassBinding Expose<T>(string name, Action<LuaClassBinding> configure) => Expose(typeof(T), name, configure);

    /// <summary>Whether a class is exposed already (layers that share a class expose it once).</summary>
    public bool IsExposed(Type type) => _bindings.ContainsKey(type);

    /// <summary>Exposes an enum as a table of numbers.</summary>
    public void ExposeEnum(Type enumType, string name) => Expose(enumType, name, b => b.EnumValues(enumType));

    void PushClassTable(LuaClassBinding b)
    {
        var L = MainState;
        L.NewTable();
        foreach (var (n, v) in b.Constants)
        {
            L.PushInteger(v);
            L.SetField(-2, n);
        }
        foreach (var (n, id) in b.StaticMethods)
        {
            PushMemberFunction(id);
            L.SetField(-2, n);
        }
        L.NewTable();
        PushIndexPair(b.Name, null, b.StaticGetters, b.StaticSetters);
        L.SetField(-3, "__newindex");
        L.SetField(-2, "__index");
        L.PushBoolean(false);
        L.SetField(-2, "__metatable");
        L.SetMetaTable(-2);
    }

    /// <summary>Sets a global function (its failures raised as Lua errors) at a dotted path.</summary>
    public void SetFunction(string path, LuaMember fn)
    {
        CheckThread(nameof(SetFunction));
        _globalFunctions.Add(path);
        PushMemberFunction(AddMember(fn));
        SetPath(path);
    }

    /// <summary>Pushes a native value as a global at a dotted path.</summary>
    public void SetGlobal(string path, object? value)
    {
        CheckThread(nameof(SetGlobal));
        LuaMarshal.Push(this, MainState, value);
        SetPath(path);
    }

    /// <summary>Reads a global at a dotted path converted to its natural native form.</summary>
    public object? GetGlobal(string path)
    {
        CheckThread(nameof(GetGlobal));
        if (_disposed) return null;
        var L = State;
        int top = L.GetTop();
        PushPath(L, path);
        var v = LuaMarshal.ToObject(this, L, -1);
        L.SetTop(top);
        return v;
    }
}
