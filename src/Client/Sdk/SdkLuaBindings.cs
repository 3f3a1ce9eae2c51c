/*
 * Gives Lua scripts the SDK manager and the enums and constants that go with it. Register hands
 * each type to the given LuaHost under its script name; the names inside the constant classes are
 * gathered by reflection in Constants, while the members of the other classes are listed by hand.
 */
using Client.Lua;

namespace Client.Sdk;

/// <summary>What the scripts may reach of the SDK bridge: the SDK manager's operations, its codes and enums. The app registers it.</summary>
public static class SdkLuaBindings
{
    public static void Register(LuaHost host)
    {
        host.ExposeEnum(typeof(ENqLoginStep), "ENqLoginStep");
        host.ExposeEnum(typeof(SDKPayType), "SDKPayType");
        // Constants returns only literal fields, so a new public const reaches scripts without an
        // edit here, while a static readonly field is left out.
        host.Expose(typeof(NqSDKConst), "NqSDKConst", b => b.ReadOnly(Constants(typeof(NqSDKConst))));
        host.Expose(typeof(NqSDKSharePlatform), "NqSDKSharePlatform", b => b.ReadOnly(Constants(typeof(NqSDKSharePlatform))));
        host.Expose(typeof(NqSDKShareType), "NqSDKShareType", b => b.ReadOnly(Constants(typeof(NqSDKShareType))));
        host.Expose<NqUnionSdkCallback>("NqUnionSdkCallback", b => b.Members("onNqSDKResult"));
        // Members are named by string, so a rename in SDKManager must be repeated here; the
        // compiler does not check it.
        host.Expose<SDKManager>("SDKManager", b => b
            .ReadOnly("Instance", "ApplicationIsQuit")
            .Members("NqSDKInited", "mUnionSdkCallback", "AwakeNq", "AddNqSDKMessage", "Startup",
                "Nq_Login", "Nq_Logout", "Nq_Exit", "Nq_Pay", "Nq_PlayAd", "Nq_CheckPlayAd", "Nq_Share", "Nq_Query", "Nq_CheckRealName",
                "Nq_RealNameAuth", "Nq_ShowFloatView", "Nq_HideFloatView", "Nq_TrackData", "Nq_SetTrackUserId", "Nq_SetGameUserInfo",
                "Nq_OpenUserCenter", "Nq_RequireChannelId", "Nq_QueryBindPhone", "Nq_SendSMS", "Nq_BindPhone", "Nq_Link", "Nq_Exec", "Nq_Log",
                "LoginServiceLogin", "LoginServiceServerlist", "LoginServiceSelectServer", "GetHttpJsonLoginServiceLogin", "AwakeLoginService")
            .Members(BackendFacadeLuaBindings.Members));
    }

    // Declared order, so the script API lists them as the code does.
    static string[] Constants(Type t) =>
        t.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static).Where(f => f.IsLiteral).Select(f => f.Name).ToArray();
}
