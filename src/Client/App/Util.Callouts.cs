using System.Text;
using Client.Lua;
using KeraLua;

namespace Client.App;

/// <summary>Calls from native code into the scripts: the typed call-outs and calls by module and name. Main thread only.</summary>
public static partial class Util
{
    static readonly StringBuilder mStringBuilder = new(256);
    static readonly object[] s_empty = Array.Empty<object>();

    // The typed call-outs take the host without creating it: a platform result that arrives before start-up
    // must not build the Lua state out of order. After Close they find nothing.
    internal static LuaFunctionRef? Callout(LuaFunctionType type, out KeraLua.Lua L, out int top)
    {
        L = null!;
        top = 0;
        var f = LuaManager.Current?.GetCustomFunction(type);
        if (f is not { IsAlive: true }) return null;
        top = f.BeginCall(out L);
        return f;
    }

    public static object[] CallMethod_MessageManager_OnLuaMessage(uint args, byte[] args1)
    {
        var f = Callout(LuaFunctionType.OnLuaMessage, out var L, out int top);
        if (f == null) return s_empty;
        L.PushInteger(args);
        if (args1 == null) L.PushNil();
        else L.PushBuffer(args1);
        f.EndCall(L, top, 2);
        return s_empty;
    }

    public static object[] CallMethod_AOIManager_DestroyEntities(uint[] args, int args1)
    {
        var f = Callout(LuaFunctionType.DestroyEntities, out var L, out int top);
        if (f == null) return s_empty;
        PushIds(L, args);
        L.PushInteger(args1);
        f.EndCall(L, top, 2);
        return s_empty;
    }

    public static object[] CallMethod_AOIManager_CreateEntities(uint[] proxyId, float[] posX, float[] posY, float[] posZ, float[] orientation, byte[][] info, int sceneid)
    {
        var f = Callout(LuaFunctionType.CreateEntities, out var L, out int top);
        if (f == null) return s_empty;
        L.CheckStack(10);
        PushIds(L, proxyId);
        PushFloats(L, posX);
        PushFloats(L, posY);
        PushFloats(L, posZ);
        PushFloats(L, orientation);
        L.CreateTable(info?.Length ?? 0, 0);
        if (info != null)
            for (int i = 0; i < info.Length; i++)
            {
                if (info[i] == null) L.PushString("");
                else L.PushBuffer(info[i]);
                L.RawSetInteger(-2, i + 1);
            }
        L.PushInteger(sceneid);
        f.EndCall(L, top, 7);
        return s_empty;
    }

    public static object[] CallMethod_AOIManager_EntityMove(int sceneid, uint proxyId, float posX, float posY, float posZ, float speed, float rotation, int delayTime)
    {
        var f = Callout(LuaFunctionType.EntityMove, out var L, out int top);
        if (f == null) return s_empty;
        L.PushInteger(sceneid);
        L.PushInteger(proxyId);
        L.PushNumber(posX);
        L.PushNumber(posY);
        L.PushNumber(posZ);
        L.PushNumber(speed);
        L.PushNumber(rotation);
        L.PushInteger(delayTime);
        f.EndCall(L, top, 8);
        return s_empty;
    }

    public static object[] CallMethod_AOIManager_EntityStopMove(int sceneid, uint proxyId, float posX, float posY, float posZ, float rotation)
    {
        var f = Callout(LuaFunctionType.EntityStopMove, out var L, out int top);
        if (f == null) return s_empty;
        L.PushInteger(sceneid);
        L.PushInteger(proxyId);
        L.PushNumber(posX);
        L.PushNumber(posY);
        L.PushNumber(posZ);
        L.PushNumber(rotation);
        f.EndCall(L, top, 6);
        return s_empty;
    }

    public static object[] CallMethod_AOIManager_EntitySetPosition(int sceneid, uint proxyId, float posX, float posY, float posZ)
    {
        var f = Callout(LuaFunctionType.EntitySetPosition, out var L, out int top);
        if (f == null) return s_empty;
        L.PushInteger(sceneid);
        L.PushInteger(proxyId);
        L.PushNumber(posX);
        L.PushNumber(posY);
        L.PushNumber(posZ);
        f.EndCall(L, top, 5);
        return s_empty;
    }

    /// <summary>Call-out 7: a login-service reply (step 1 login, 2 server list, 3 select).</summary>
    public static void CallLua_LoginServiceCallback(bool success, int step, string reply)
    {
        var f = Callout(LuaFunctionType.LoginServiceCallback, out var L, out int top);
        if (f == null) return;
        L.PushBoolean(success);
        L.PushInteger(step);
        L.PushString(reply);
        f.EndCall(L, top, 3);
    }

    /// <summary>Call-out 8: an SDK result.</summary>
    public static void CallLua_NqSDKCallback(int result, int request, string data)
    {
        var f = Callout(LuaFunctionType.NqSDKCallback, out var L, out int top);
        if (f == null) return;
        L.PushInteger(result);
        L.PushInteger(request);
        L.PushString(data);
        f.EndCall(L, top, 3);
    }

    /// <summary>Call-outs 9, 10 and 12 to 15: a backend push event as JSON text.</summary>
    public static void CallLua_Json(LuaFunctionType type, string json)
    {
        if (type is not (LuaFunctionType.ChatMessageRet or LuaFunctionType.SystemNoticeMessageRet or LuaFunctionType.ClubInfoRet
            or LuaFunctionType.SystemLegionMessageRet or LuaFunctionType.SystemLegionRedPacketRet or LuaFunctionType.SystemLegionOccupyRet)) return;
        var f = Callout(type, out var L, out int top);
        if (f == null) return;
        L.PushString(json);
        f.EndCall(L, top, 1);
    }

    /// <summary>Call-out 11: the application's pause.</summary>
    public static void CallLua_OnApplicationPause(bool paused)
    {
        var f = Callout(LuaFunctionType.OnApplicationPause, out var L, out int top);
        if (f == null) return;
        L.PushBoolean(paused);
        f.EndCall(L, top, 1);
    }

    static void PushIds(KeraLua.Lua L, uint[]? ids)
    {
        L.CreateTable(ids?.Length ?? 0, 0);
        if (ids == null) return;
        for (int i = 0; i < ids.Length; i++)
        {
            L.PushInteger(ids[i]);
            L.RawSetInteger(-2, i + 1);
        }
    }

    static void PushFloats(KeraLua.Lua L, float[]? values)
    {
        L.CreateTable(values?.Length ?? 0, 0);
        if (values == null) return;
        for (int i = 0; i < values.Length; i++)
        {
            L.PushNumber(values[i]);
            L.RawSetInteger(-2, i + 1);
        }
    }

    /// <summary>Calls module.func by name; its results, or null when the function is missing or the host closed.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args)
    {
        mStringBuilder.Clear();
        var mgr = LuaManager.Current;
        if (mgr?.lua is not { IsOpen: true }) return null;
        mStringBuilder.Append(module).Append('.').Append(func);
        return mgr.CallFunction(mStringBuilder.ToString(), args);
    }

    /// <summary>Hands five maps (int→text, then four int→int) to Game.SetCSTable.</summary>
    public static void SetLuaTable(Dictionary<int, string> dic, Dictionary<int, int> dic1, Dictionary<int, int> dic2, Dictionary<int, int> dic3, Dictionary<int, int> dic4)
        => CallMethod("Game", "SetCSTable", dic, dic1, dic2, dic3, dic4);
}
