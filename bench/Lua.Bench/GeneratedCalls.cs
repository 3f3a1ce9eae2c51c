using Client.Lua;
using Engine.Ui.Widgets;

namespace Lua.Bench;

/// <summary>
/// Lua-to-native calls of members of the client's binding tables, whose invokers are generated at build time,
/// without the time cap; against a bare KeraLua state doing the same work: its objects are userdata carrying an
/// object number, found again by the closure before it calls the same member. Two shapes of class: one of methods
/// only (the metatable indexes a table of methods) and one with properties (an __index function looks the key up).
/// </summary>
static unsafe class GeneratedCalls
{
    static readonly List<object> _objects = new();
    static readonly KeraLua.LuaFunction _invoke = Invoke;
    static readonly KeraLua.LuaFunction _setInterval = SetInterval;
    static readonly KeraLua.LuaFunction _interval = Interval;

    public static void Run(int calls)
    {
        var saved = LuaLimits.TimeCap;
        LuaLimits.TimeCap = TimeSpan.Zero;
        using var host = new LuaHost();
        LuaLimits.TimeCap = saved;
        host.Expose(typeof(UiEvent<bool>), "UiEventBool", b => b.Members("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke"));
        host.Expose(typeof(Client.App.TimerInfo), "TimerInfo", b => b.Constructor().Members("SetInterval", "interval"));
        var flag = new UiEvent<bool>();
        var timer = new Client.App.TimerInfo(1, 0, null);
        host.SetGlobal("flag", flag);
        host.SetGlobal("timer", timer);

        using var bare = new KeraLua.Lua();
        bare.OpenLibs();
        // the methods-only kind: its metatable's __index is the methods table
        bare.NewTable();
        bare.NewTable();
        bare.PushCFunction(_invoke);
        bare.SetField(-2, "Invoke");
        bare.SetField(-2, "__index");
        PushObject(bare, flag);
        bare.PushCopy(-2);
        bare.SetMetaTable(-2);
        bare.SetGlobal("flag");
        bare.Pop(1);
        // the kind with properties: the same __index function as the layer's over methods and getters
        bare.DoString("""
            local methods, getters = {}, {}
            kindWithProperties = { methods = methods, getters = getters, __index = function(o, k)
              local m = methods[k]
              if m ~= nil then return m end
              local g = getters[k]
              if g ~= nil then return g(o) end
              error("no member " .. tostring(k), 2)
            end }
            """);
        bare.GetGlobal("kindWithProperties");
        bare.GetField(-1, "methods");
        bare.PushCFunction(_setInterval);
        bare.SetField(-2, "SetInterval");
        bare.Pop(1);
        bare.GetField(-1, "getters");
        bare.PushCFunction(_interval);
        bare.SetField(-2, "interval");
        bare.Pop(1);
        PushObject(bare, timer);
        bare.PushCopy(-2);
        bare.SetMetaTable(-2);
        bare.SetGlobal("timer");
        bare.Pop(1);

        const string loops = "function Invoke(n) local e = flag for i = 1, n do e:Invoke(true) end end " +
                             "function SetInterval(n) local t = timer for i = 1, n do t:SetInterval(i) end end";
        host.DoString(loops);
        bare.DoString(loops);
        foreach (var (loop, what) in new[] { ("Invoke", "a class of methods (UiEventBool:Invoke)"), ("SetInterval", "a class with properties (TimerInfo:SetInterval)") })
        {
            var layer = host.GetFunction(loop)!;
            Program.Compare("Lua-to-native member call, generated invoker, " + what, calls, [
                ("layer, no cap", () => layer.Call1(calls)),
                ("bare KeraLua, same work", () =>
                {
                    bare.GetGlobal(loop);
                    bare.PushInteger(calls);
                    bare.PCall(1, 0, 0);
                })], perCallOf: 1);
        }
    }

    static void PushObject(KeraLua.Lua L, object o)
    {
        int* block = (int*)L.NewUserData(8);
        block[0] = 0x4C55;
        block[1] = _objects.Count;
        _objects.Add(o);
    }

    static T Self<T>(KeraLua.Lua L) where T : class
    {
        int* block = (int*)L.ToUserData(1);
        return block != null && block[0] == 0x4C55 && _objects[block[1]] is T t ? t : throw new InvalidOperationException("bad self");
    }

    static int Invoke(IntPtr p)
    {
        var L = KeraLua.Lua.FromIntPtr(p);
        Self<UiEvent<bool>>(L).Invoke(L.ToBoolean(2));
        return 0;
    }

    static int SetInterval(IntPtr p)
    {
        var L = KeraLua.Lua.FromIntPtr(p);
        Self<Client.App.TimerInfo>(L).SetInterval((float)L.ToNumber(2));
        return 0;
    }

    static int Interval(IntPtr p)
    {
        var L = KeraLua.Lua.FromIntPtr(p);
        L.PushNumber(Self<Client.App.TimerInfo>(L).interval);
        return 1;
    }
}
