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
        var f = Util.Callout(LuaFunctionType.NqSDKCallback, out var L, out int top);
        if (f == null) return;
        L.PushInteger(resultCode);
        L.PushInteger(requestCode);
        if (resultData == null) L.PushNil();
        else L.PushString(resultData);
        f.EndCall(L, top, 3);
    }

    /// <summary>"SDKCallLua.LoginServiceCallback"(success, step as its number, reply text).</summary>
    public static void LoginServiceCallback(bool success, ENqLoginStep step, string text)
    {
        var f = Util.Callout(LuaFunctionType.LoginServiceCallback, out var L, out int top);
        if (f == null) return;
        L.PushBoolean(success);
        L.PushInteger((int)step);
        L.PushString(text);
        f.EndCall(L, top, 3);
    }
}
