using Client.App;

namespace Client.Sdk;

/// <summary>
/// The SDK's calls into the scripts. They take the Lua host without creating one and do nothing once it is
/// closed or when the scripts do not define the function. Main thread.
/// </summary>
public static class SdkCallouts
{
    /// <summary>"SDKCallLua.NqSDKCallback"(result code, request code, data); null data arrives as nil.</summary>
    public static void NqSDKCallback(int resultCode, int requestCode, string? resultData)
    {
        if (!Util.Callout(LuaFunctionType.NqSDKCallback, out var c)) return;
        c.Integer(resultCode);
        c.Integer(requestCode);
        c.String(resultData);
        c.End(3);
    }

    /// <summary>"SDKCallLua.LoginServiceCallback"(success, step as its number, reply text).</summary>
    public static void LoginServiceCallback(bool success, ENqLoginStep step, string text)
    {
        if (!Util.Callout(LuaFunctionType.LoginServiceCallback, out var c)) return;
        c.Boolean(success);
        c.Integer((int)step);
        c.String(text);
        c.End(3);
    }
}
