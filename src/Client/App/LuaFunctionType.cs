/*
 * Identifies the script functions that C# code calls, pairing each enum value with a dotted Lua
 * name. LuaManager.GetCustomFunction asks LuaFunctionNames.Of for the name, looks the function up
 * in the state and caches it under the enum value.
 */
namespace Client.App;

/// <summary>The fixed call-outs from native code into the scripts.</summary>
public enum LuaFunctionType
{
    None = 0,
    OnLuaMessage = 1,
    DestroyEntities = 2,
    CreateEntities = 3,
    EntityMove = 4,
    EntityStopMove = 5,
    EntitySetPosition = 6,
    LoginServiceCallback = 7,
    NqSDKCallback = 8,
    ChatMessageRet = 9,
    SystemNoticeMessageRet = 10,
    OnApplicationPause = 11,
    ClubInfoRet = 12,
    SystemLegionMessageRet = 13,
    SystemLegionRedPacketRet = 14,
    SystemLegionOccupyRet = 15,
}

public static class LuaFunctionNames
{
    /// <summary>
    /// Indexed by the enum's number, so the order must match: ChatMessageRet is 9 and its name sits
    /// at index 9. A new call-out needs an enum value, an entry here and a higher bound in Of.
    /// </summary>
    static readonly string?[] _names =
    {
        null,
        "MessageManager.OnLuaMessage",
        "MessageAOIManager.DestroyEntities",
        "MessageAOIManager.CreateEntities",
        "MessageAOIManager.EntityMove",
        "MessageAOIManager.EntityStopMove",
        "MessageAOIManager.EntitySetPosition",
        "SDKCallLua.LoginServiceCallback",
        "SDKCallLua.NqSDKCallback",
        "SDKCallLua.ChatMessageRet",
        "SDKCallLua.SystemNoticeMessageRet",
        "EngineCallLua.OnApplicationPause",
        "SDKCallLua.ClubInfoRet",
        "SDKCallLua.SystemLegionMessageRet",
        "SDKCallLua.SystemLegionRedPacketRet",
        "SDKCallLua.SystemLegionOccupyRet",
    };

    /// <summary>The dotted Lua name of a call-out; null for None and values outside 1..15.</summary>
    public static string? Of(LuaFunctionType type) => (int)type is > 0 and < 16 ? _names[(int)type] : null;
}
