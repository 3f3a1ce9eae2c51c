/*
 * Carries calls from native code into the Lua scripts by two routes. On the typed route, Callout
 * looks up the function held for a LuaFunctionType and opens a LuaCall; the caller pushes its
 * arguments in order and closes with End, giving their count. On the named route, CallMethod joins
 * module and function into one dotted name and returns what the LuaManager's call gives back. Both
 * routes do nothing when there is no live host, so callers need no check of their own.
 */
using System.Text;
using Client.Lua;

namespace Client.App;

/// <summary>Calls from native code into the scripts: the typed call-outs and calls by module and name. Main thread only.</summary>
public static partial class Util
{
    #pragma warning disable IDE1006 // the system's given name
    /// <summary>
    /// Reused by CallMethod for the dotted name. It is one buffer for the whole class, so calls
    /// from two threads would mix their names.
    /// </summary>
    static readonly StringBuilder mStringBuilder = new(256);
    #pragma warning restore IDE1006
    /// <summary>
    /// Returned whether or not the script function was found, so the result does not tell a caller
    /// if the message arrived.
    /// </summary>
    static readonly object[] _empty = Array.Empty<object>();

    // The typed call-outs take the host without creating it: a platform result that arrives before start-up
    // must not build the Lua state out of order. After Close they find nothing.
    internal static bool Callout(LuaFunctionType type, out LuaCall call)
    {
        // With no host this is null, and the pattern below rejects null as well as a function that
        // is no longer alive.
        var f = LuaManager.Current?.GetCustomFunction(type);
        if (f is not { IsAlive: true })
        {
            call = default;
            return false;
        }
        // From here the caller holds an open call and has to finish it with End.
        call = f.Begin();
        return true;
    }

    public static object[] CallMethod_MessageManager_OnLuaMessage(uint args, byte[] args1)
    {
        if (!Callout(LuaFunctionType.OnLuaMessage, out var c)) return _empty;
        c.Integer(args);
        c.Bytes(args1);
        c.End(2);
        return _empty;
    }

    /// <summary>
    /// The whole array counts as one argument: args and args1 make the two that End is given.
    /// </summary>
    public static object[] CallMethod_AOIManager_DestroyEntities(uint[] args, int args1)
    {
        if (!Callout(LuaFunctionType.DestroyEntities, out var c)) return _empty;
        c.Integers(args);
        c.Integer(args1);
        c.End(2);
        return _empty;
    }

    /// <summary>
    /// Sends a batch as parallel arrays. Their lengths are not compared here, so the caller must
    /// keep them aligned. Six arrays and sceneid make seven arguments, however many entities there
    /// are.
    /// </summary>
    public static object[] CallMethod_AOIManager_CreateEntities(uint[] proxyId, float[] posX, float[] posY, float[] posZ, float[] orientation, byte[][] info, int sceneid)
    {
        if (!Callout(LuaFunctionType.CreateEntities, out var c)) return _empty;
        c.Room(10);
        c.Integers(proxyId);
        c.Numbers(posX);
        c.Numbers(posY);
        c.Numbers(posZ);
        c.Numbers(orientation);
        c.ByteStrings(info);
        c.Integer(sceneid);
        c.End(7);
        return _empty;
    }

    /// <summary>
    /// The count given to End must equal the number of pushes, here eight; a new parameter changes
    /// both.
    /// </summary>
    public static object[] CallMethod_AOIManager_EntityMove(int sceneid, uint proxyId, float posX, float posY, float posZ, float speed, float rotation, int delayTime)
    {
        if (!Callout(LuaFunctionType.EntityMove, out var c)) return _empty;
        c.Integer(sceneid);
        c.Integer(proxyId);
        c.Number(posX);
        c.Number(posY);
        c.Number(posZ);
        c.Number(speed);
        c.Number(rotation);
        c.Integer(delayTime);
        c.End(8);
        return _empty;
    }

    public static object[] CallMethod_AOIManager_EntityStopMove(int sceneid, uint proxyId, float posX, float posY, float posZ, float rotation)
    {
        if (!Callout(LuaFunctionType.EntityStopMove, out var c)) return _empty;
        c.Integer(sceneid);
        c.Integer(proxyId);
        c.Number(posX);
        c.Number(posY);
        c.Number(posZ);
        c.Number(rotation);
        c.End(6);
        return _empty;
    }

    public static object[] CallMethod_AOIManager_EntitySetPosition(int sceneid, uint proxyId, float posX, float posY, float posZ)
    {
        if (!Callout(LuaFunctionType.EntitySetPosition, out var c)) return _empty;
        c.Integer(sceneid);
        c.Integer(proxyId);
        c.Number(posX);
        c.Number(posY);
        c.Number(posZ);
        c.End(5);
        return _empty;
    }

    /// <summary>Call-out 7: a login-service reply (step 1 login, 2 server list, 3 select).</summary>
    public static void CallLua_LoginServiceCallback(bool success, int step, string reply)
    {
        if (!Callout(LuaFunctionType.LoginServiceCallback, out var c)) return;
        c.Boolean(success);
        c.Integer(step);
        c.String(reply);
        c.End(3);
    }

    /// <summary>Call-out 8: an SDK result.</summary>
    public static void CallLua_NqSDKCallback(int result, int request, string data)
    {
        if (!Callout(LuaFunctionType.NqSDKCallback, out var c)) return;
        c.Integer(result);
        c.Integer(request);
        c.String(data);
        c.End(3);
    }

    /// <summary>Call-outs 9, 10 and 12 to 15: a backend push event as JSON text.</summary>
    public static void CallLua_Json(LuaFunctionType type, string json)
    {
        // Only these six types take a single JSON string. Another type is dropped here, before a
        // call with the wrong arguments can be opened.
        if (type is not (LuaFunctionType.ChatMessageRet or LuaFunctionType.SystemNoticeMessageRet or LuaFunctionType.ClubInfoRet
            or LuaFunctionType.SystemLegionMessageRet or LuaFunctionType.SystemLegionRedPacketRet or LuaFunctionType.SystemLegionOccupyRet)) return;
        if (!Callout(type, out var c)) return;
        c.String(json);
        c.End(1);
    }

    /// <summary>Call-out 11: the application's pause.</summary>
    public static void CallLua_OnApplicationPause(bool paused)
    {
        if (!Callout(LuaFunctionType.OnApplicationPause, out var c)) return;
        c.Boolean(paused);
        c.End(1);
    }

    /// <summary>Calls module.func by name; its results, or null when the function is missing or the host closed.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args)
    {
        mStringBuilder.Clear();
        var mgr = LuaManager.Current;
        if (mgr?.lua is not { IsOpen: true }) return null;
        mStringBuilder.Append(module).Append('.').Append(func);
        // ToString copies the name out before the script runs, so a script that comes back into
        // CallMethod can reuse the builder.
        return mgr.CallFunction(mStringBuilder.ToString(), args);
    }

    /// <summary>Hands five maps (int→text, then four int→int) to Game.SetCSTable.</summary>
    public static void SetLuaTable(Dictionary<int, string> dic, Dictionary<int, int> dic1, Dictionary<int, int> dic2, Dictionary<int, int> dic3, Dictionary<int, int> dic4)
        => CallMethod("Game", "SetCSTable", dic, dic1, dic2, dic3, dic4);
}
