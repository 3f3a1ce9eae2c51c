using System.Collections;
using System.Runtime.InteropServices;
using KeraLua;

namespace Client.Lua;

/// <summary>Native objects held by Lua userdata: id → object with a count of live userdata per id.</summary>
sealed class LuaObjectTable
{
    readonly List<object?> _objects = new() { null };
    readonly List<int> _counts = new() { 0 };
    readonly Stack<int> _free = new();
    readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    public int Count => _ids.Count;

    public int IdOf(object o)
    {
        if (_ids.TryGetValue(o, out int id)) return id;
        if (_free.Count > 0)
        {
            id = _free.Pop();
            _objects[id] = o;
            _counts[id] = 0;
        }
        else
        {
            id = _objects.Count;
            _objects.Add(o);
            _counts.Add(0);
        }
        _ids[o] = id;
        return id;
    }

    public object? Get(int id) => id > 0 && id < _objects.Count ? _objects[id] : null;

    public void AddUse(int id) => _counts[id]++;

    public void ReleaseUse(int id)
    {
        if (id <= 0 || id >= _objects.Count || _objects[id] == null) return;
        if (--_counts[id] > 0) return;
        _ids.Remove(_objects[id]!);
        _objects[id] = null;
        _free.Push(id);
    }

    public void Clear()
    {
        _objects.Clear();
        _counts.Clear();
        _ids.Clear();
        _free.Clear();
        _objects.Add(null);
        _counts.Add(0);
    }
}

public sealed partial class LuaHost
{
    const string ObjectTag = "__luahost_object";
    const long ObjectBytes = 40 + 8 + 72;

    /// <summary>Creates an object metatable; <paramref name="binding"/> null gives an opaque kind without members.</summary>
    int NewObjectMetatable(string typeName, LuaClassBinding? binding)
    {
        var L = MainState;
        L.NewTable();
        L.PushString(typeName);
        L.SetField(-2, "__name");
        L.PushBoolean(false);
        L.SetField(-2, "__metatable");
        L.PushBoolean(true);
        L.SetField(-2, ObjectTag);
        L.PushInteger(_id);
        L.PushCClosure(_gc, 1);
        L.SetField(-2, "__gc");
        PushIndexPair(typeName, binding?.InstanceMethods, binding?.InstanceGetters, binding?.InstanceSetters);
        L.SetField(-3, "__newindex");
        L.SetField(-2, "__index");
        PushFactory(ref _tostringFactoryRef, "local n = ... return function() return n end", "=tostring");
        L.PushString(typeName);
        L.PCall(1, 1, 0);
        L.SetField(-2, "__tostring");
        return L.Ref(LuaRegistry.Index);
    }

    /// <summary>Pushes __index and __newindex functions over the given member tables.</summary>
    internal void PushIndexPair(string typeName, Dictionary<string, int>? methods, Dictionary<string, int>? getters, Dictionary<string, int>? setters)
    {
        var L = MainState;
        PushFactory(ref _indexFactoryRef, LuaBootScripts.IndexFactory, "=index");
        L.PCall(0, 1, 0);
        PushMemberTable(methods);
        PushMemberTable(getters);
        PushMemberTable(setters);
        L.PushString(typeName);
        L.PCall(4, 2, 0);
    }

    int _indexFactoryRef, _tostringFactoryRef;

    // Each exposed class runs these chunks for its metatables: compiled once per state, not once per class.
    void PushFactory(ref int reference, string source, string name)
    {
        var L = MainState;
        if (reference == 0)
        {
            LoadBoot(source, name);
            reference = L.Ref(LuaRegistry.Index);
        }
        L.RawGetInteger(LuaRegistry.Index, reference);
    }

    void PushMemberTable(Dictionary<string, int>? members)
    {
        var L = MainState;
        L.NewTable();
        if (members == null) return;
        foreach (var (name, id) in members)
        {
            PushMemberFunction(id);
            L.SetField(-2, name);
        }
    }

    static int CollectHandle(IntPtr p)
    {
        try
        {
            var L = KeraLua.Lua.FromIntPtr(p);
            int hostId = (int)L.ToInteger(KeraLua.Lua.UpValueIndex(1));
            var host = hostId < _hosts.Count ? _hosts[hostId] : null;
            IntPtr block = L.ToUserData(1);
            if (block == IntPtr.Zero || L.RawLen(1) != 8 || Marshal.ReadInt32(block) != Magic) return 0;
            int id = Marshal.ReadInt32(block, 4);
            if (id <= 0) return 0;
            Marshal.WriteInt32(block, 4, 0); // a second __gc on the same userdata is a no-op
            host?._objects.ReleaseUse(id);
        }
        catch
        {
            // a finaliser must never raise into Lua
        }
        return 0;
    }

    /// <summary>Pushes a native object as userdata, one userdata per live object.</summary>
    internal void PushObject(KeraLua.Lua L, object o)
    {
        // room for a new userdata and its cache entry, before the object gets an id it would then keep
        EnsureRoom(ObjectBytes);
        int id = _objects.IdOf(o);
        L.RawGetInteger(LuaRegistry.Index, _cacheRef);
        if (L.RawGetInteger(-1, id) == LuaType.UserData)
        {
            L.Remove(-2);
            return;
        }
        L.Pop(1);
        IntPtr block = L.NewUserData(8);
        Marshal.WriteInt32(block, Magic);
        Marshal.WriteInt32(block, 4, id);
        _objects.AddUse(id);
        L.RawGetInteger(LuaRegistry.Index, MetatableRefFor(o.GetType()));
        L.SetMetaTable(-2);
        L.PushCopy(-1);
        L.RawSetInteger(-3, id);
        L.Remove(-2);
    }

    int MetatableRefFor(Type t)
    {
        if (_metaCache.TryGetValue(t, out int r)) return r;
        r = _opaqueMetaRef;
        if (typeof(IList).IsAssignableFrom(t) && !t.IsArray) r = _listMetaRef;
        for (var b = t; b != null; b = b.BaseType)
        {
            if (_bindings.TryGetValue(b, out var binding) && binding.MetatableRef != 0)
            {
                r = binding.MetatableRef;
                break;
            }
        }
        _metaCache[t] = r;
        return r;
    }

    readonly Dictionary<Type, int> _metaCache = new();

    /// <summary>The native object of a userdata made by this host, or null.</summary>
    internal unsafe object? ToNativeObject(KeraLua.Lua L, int index)
    {
        // our userdata: 8 bytes, a magic word then the object id (other userdata have other sizes or words)
        var h = L.Handle;
        if (LuaFast.lua_type(h, index) != LuaFast.TUserData || LuaFast.lua_rawlen(h, index) != 8) return null;
        int* block = (int*)LuaFast.lua_touserdata(h, index);
        if (block == null || block[0] != Magic) return null;
        return _objects.Get(block[1]);
    }

    const int Magic = 0x4C48_4F42;

    // Lists (List<T>, loading-screen item lists...) cross as live userdata: 1-based index, # and a few methods.
    int CreateListMetatable()
    {
        var binding = new LuaClassBinding(this, typeof(IList), "List");
        binding.Method("Add", (h, L) =>
        {
            var list = (IList)h.Self(L, typeof(IList));
            var itemType = ListItemType(list.GetType());
            list.Add(LuaMarshal.FromLua(h, L, 2, itemType));
            return 0;
        });
        binding.Method("Clear", (h, L) => { ((IList)h.Self(L, typeof(IList))).Clear(); return 0; });
        binding.Method("RemoveAt", (h, L) =>
        {
            var list = (IList)h.Self(L, typeof(IList));
            list.RemoveAt((int)LuaMarshal.CheckInteger(L, 2) - 1);
            return 0;
        });
        binding.Getter("Count", (h, L) => { L.PushInteger(((IList)h.Self(L, typeof(IList))).Count); return 1; });
        binding.Method("Get", (h, L) =>
        {
            var list = (IList)h.Self(L, typeof(IList));
            long i = LuaMarshal.CheckInteger(L, 2);
            if (i < 1 || i > list.Count) throw new IndexOutOfRangeException("list index " + i + " out of 1.." + list.Count);
            LuaMarshal.Push(h, L, list[(int)i - 1]);
            return 1;
        });
        binding.Method("Set", (h, L) =>
        {
            var list = (IList)h.Self(L, typeof(IList));
            long i = LuaMarshal.CheckInteger(L, 2);
            if (i < 1 || i > list.Count) throw new IndexOutOfRangeException("list index " + i + " out of 1.." + list.Count);
            list[(int)i - 1] = LuaMarshal.FromLua(h, L, 3, ListItemType(list.GetType()));
            return 0;
        });
        int r = NewObjectMetatable("List", binding);
        var L0 = MainState;
        LoadBoot("""
            local meta = ...
            local index = meta.__index
            meta.__index = function(o, k)
              if math.type(k) == "integer" then return o:Get(k) end
              return index(o, k)
            end
            meta.__len = function(o) return o.Count end
            """, "=list");
        L0.RawGetInteger(LuaRegistry.Index, r);
        L0.PCall(1, 0, 0);
        return r;
    }

    internal static Type ListItemType(Type listType)
    {
        for (var t = listType; t != null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return typeof(object);
    }

    /// <summary>The native self argument (index 1) of an instance member.</summary>
    /// <summary>The object at index 1 whatever its kind; the compiled members cast it themselves.</summary>
    internal object? SelfObject(KeraLua.Lua L) => ToNativeObject(L, 1);

    internal static Exception BadSelf(Type type) => new LuaArgumentException("bad self: expected " + type.Name + " (call with ':')");

    internal object Self(KeraLua.Lua L, Type type)
    {
        var o = ToNativeObject(L, 1);
        if (o == null || !type.IsInstanceOfType(o))
            throw new LuaArgumentException("bad self: expected " + type.Name + " (call with ':')");
        return o;
    }
}

/// <summary>A wrong argument from a script; its message goes to the script as the Lua error.</summary>
public sealed class LuaArgumentException(string message) : Exception(message);
