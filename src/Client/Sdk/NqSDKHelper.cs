using Client.Core;
using Client.Sdk.Desktop;
using Client.Sdk.Interop;

namespace Client.Sdk;

/// <summary>A receiver of plugin results. Called on the plugin's own thread.</summary>
public interface INqSDKEngineCallback
{
    #pragma warning disable IDE1006 // names the scripts use
    void onNqSDKResult(int requestCode, int resultCode, string? resultData);

    void onNqSDKResult(string requestCode, int resultCode, string? resultData);
    #pragma warning restore IDE1006
}

/// <summary>
/// The one object that implements the plugin's callback interface. It hands each result, in the same form, to the
/// receiver stored at the moment it arrives, synchronously on the plugin's thread; with none stored the result is
/// dropped.
/// </summary>
public sealed class INqEngineCallbackProxy : JavaProxy
{
    public INqEngineCallbackProxy(JavaVM vm) : base(vm, DesktopPlugin.CallbackInterface)
    {
    }

    public override object? Invoke(string methodName, object?[] args)
    {
        if (methodName != "onNqSDKResult" || args.Length != 3 || args[1] is not int resultCode) return null;
        var receiver = NqSDKHelper.mEngineCallback;
        if (receiver == null)
        {
            Loger.Info("INqEngineCallbackProxy::Invoke(): no receiver is stored; the result is dropped (request:" + args[0] + ")");
            return null;
        }
        switch (args[0])
        {
            case int code:
                receiver.onNqSDKResult(code, resultCode, args[2] as string);
                break;
            case string code:
                receiver.onNqSDKResult(code, resultCode, args[2] as string);
                break;
        }
        return null;
    }
}

/// <summary>
/// The only code that calls the SDK plugin. It binds itself on first use. Most operations post one action to the
/// UI thread and return at once; the action stores the receiver (where the operation takes one), converts maps and
/// records there, and calls the plugin with the callback proxy last. Results come back on the plugin's thread
/// through <see cref="INqEngineCallbackProxy"/> to the receiver stored last. <see cref="query"/>, <see cref="tool"/>,
/// <see cref="toolExtend"/>, <see cref="setAlias"/> and <see cref="delAlias"/> run on the caller's thread.
/// Any thread.
/// </summary>
public static class NqSDKHelper
{
    static readonly object _bindLock = new();
    static volatile bool _bound;
    static bool _failureLogged;

    static float _version;
    static JavaClass? _plugin;
    static JavaObject? _activity;
    static INqEngineCallbackProxy? _callbackProxy;
    static INqSDKEngineCallback? _engineCallback;
    static Action? _showFloat, _hideFloat, _closeHeartBeat;

    /// <summary>The bridge's version number; nothing reads it.</summary>
    public static float VERSION
    {
        get
        {
            Bind();
            return _version;
        }
    }

    /// <summary>The plugin class; null while the bridge could not bind.</summary>
    public static JavaClass? NqEngineHelperProxy => Bind() ? _plugin : null;

    /// <summary>The activity the UI-thread posting goes through; null while the bridge could not bind.</summary>
    public static JavaObject? ActivityProxy => Bind() ? _activity : null;

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>The receiver stored last; written on the UI thread (or the caller's, for the tool calls), read on the plugin's.</summary>
    public static INqSDKEngineCallback? mEngineCallback
    #pragma warning restore IDE1006
    {
        get => Volatile.Read(ref _engineCallback);
        private set => Volatile.Write(ref _engineCallback, value);
    }

    #pragma warning disable IDE1006 // the system's given name
    public static INqEngineCallbackProxy? mCallbackProxy => Bind() ? _callbackProxy : null;
    #pragma warning restore IDE1006

    // Once per process, in the order version, class, activity, receiver slot, proxy. A failed binding is logged once
    // and tried again on the next use: a bridge call then does nothing (query answers null).
    static bool Bind()
    {
        if (_bound) return true;
        lock (_bindLock)
        {
            if (_bound) return true;
            try
            {
                var vm = JavaVM.Current;
                _version = 1.31f;
                _plugin = new JavaClass(vm, DesktopPlugin.PluginClass);
                _activity = new JavaClass(vm, DesktopPlugin.PlayerClass).GetStatic<JavaObject>("currentActivity")
                             ?? throw new JavaException("the engine player has no current activity");
                mEngineCallback = null;
                _callbackProxy = new INqEngineCallbackProxy(vm);
                _bound = true;
                return true;
            }
            catch (JavaException e)
            {
                if (!_failureLogged) Loger.Error("NqSDKHelper::Bind():the SDK plugin cannot be reached(" + e.Message + ")");
                _failureLogged = true;
                return false;
            }
        }
    }

    /// <summary>For tests: unbinds, so that the next use binds against the runtime installed then.</summary>
    internal static void ResetForTests()
    {
        lock (_bindLock)
        {
            _bound = false;
            _failureLogged = false;
            _plugin = null;
            _activity = null;
            _callbackProxy = null;
            mEngineCallback = null;
            _showFloat = _hideFloat = _closeHeartBeat = null;
        }
    }

    /// <summary>Posts an action to the UI thread and returns at once. A failing action is logged there.</summary>
    public static void Run(Action action)
    {
        if (!Bind()) return;
        _activity!.Call("runOnUiThread", new JavaRunnable(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                // No caller waits for a posted action: its failure can only be logged.
                Loger.Error("NqSDKHelper::Run():a plugin call failed on the UI thread(" + e.GetType().Name + ": " + e.Message + ")");
            }
        }));
    }

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>A platform map with the dictionary's entries; null for null. The plugin sees no order of keys.</summary>
    public static JavaObject? dicToMap(IReadOnlyDictionary<string, string?>? dict)
    #pragma warning restore IDE1006
    {
        if (dict == null || !Bind()) return null;
        var map = new JavaObject(_plugin!.VM, DesktopPlugin.HashMapClass);
        foreach (var (k, v) in dict) map.Call<string>("put", k, v);
        return map;
    }

    // The storing UI-thread form: store when the action runs, then call with the proxy last.
    static void Post(INqSDKEngineCallback? callback, string method, Func<object?[]> args, bool stores = true)
    {
        Run(() =>
        {
            if (stores) mEngineCallback = callback;
            _plugin!.CallStatic(method, args());
        });
    }

    static void PostStoring(INqSDKEngineCallback? callback, string method) => Post(callback, method, () => [_callbackProxy]);

    static void PostStoring(INqSDKEngineCallback? callback, string method, string? param) => Post(callback, method, () => [param, _callbackProxy]);

    static void PostShared(ref Action? shared, string method)
    {
        if (!Bind()) return;
        shared ??= () => _plugin!.CallStatic(method);
        Run(shared);
    }

    #pragma warning disable IDE1006 // the system's given name
    public static void init(INqSDKEngineCallback? callback) => PostStoring(callback, "init");
    public static void login(INqSDKEngineCallback? callback) => PostStoring(callback, "login");
    public static void logout(INqSDKEngineCallback? callback) => PostStoring(callback, "logout");
    public static void exit(INqSDKEngineCallback? callback) => PostStoring(callback, "exit");

    /// <summary>The record's JSON is written on the UI thread: hand over a record you no longer change.</summary>
    public static void pay(NqSDKPayInfo payInfo, INqSDKEngineCallback? callback) => Post(callback, "pay", () => [payInfo.toJson(), _callbackProxy]);

    public static void share(NqSDKShareContent content, INqSDKEngineCallback? callback) => Post(callback, "share", () => [content.toJson(), _callbackProxy]);

    /// <summary>The map is converted on the UI thread: hand over a map you no longer change.</summary>
    public static void playAd(IReadOnlyDictionary<string, string?>? adInfo, INqSDKEngineCallback? callback) =>
        Post(callback, "playAd", () => [dicToMap(adInfo), _callbackProxy]);

    public static void getChannelId(INqSDKEngineCallback? callback) => PostStoring(callback, "requireChannelId");
    public static void checkRealName(INqSDKEngineCallback? callback) => PostStoring(callback, "checkRealName");
    public static void realNameAuth(INqSDKEngineCallback? callback) => PostStoring(callback, "realNameAuth");
    public static void link(INqSDKEngineCallback? callback) => PostStoring(callback, "link");
    public static void link(string? param, INqSDKEngineCallback? callback) => PostStoring(callback, "link", param);
    public static void queryBindPhone(string? param, INqSDKEngineCallback? callback) => PostStoring(callback, "queryBindPhone", param);
    public static void sendSMS(string? param, INqSDKEngineCallback? callback) => PostStoring(callback, "sendSMS", param);
    public static void bindPhone(string? param, INqSDKEngineCallback? callback) => PostStoring(callback, "bindPhone", param);
    public static void exec(string? param, INqSDKEngineCallback? callback) => PostStoring(callback, "exec", param);
    public static void facebookFriends(string? param, INqSDKEngineCallback? callback) => PostStoring(callback, "facebookFriends", param);
    public static void openHeartBeat(INqSDKEngineCallback? callback) => PostStoring(callback, "openHeartBeat");

    /// <summary>The product ids go as the array text "[ \"a\", \"b\" ]", written on the UI thread.</summary>
    public static void querySkus(IReadOnlyList<string?>? skusList, INqSDKEngineCallback? callback) =>
        Post(callback, "querySkus", () => [PluginJson.SkuArray(skusList), _callbackProxy]);

    public static void gameInviteBestowal(IReadOnlyDictionary<string, string?>? data, INqSDKEngineCallback? callback) =>
        Post(callback, "gameInviteBestowal", () => [dicToMap(data), _callbackProxy]);

    /// <summary>The receiver is not used and not stored.</summary>
    public static void showFloat(INqSDKEngineCallback? callback) => PostShared(ref _showFloat, "showFloat");

    /// <summary>The receiver is not used and not stored.</summary>
    public static void hideFloat(INqSDKEngineCallback? callback) => PostShared(ref _hideFloat, "hideFloat");

    public static void closeHeartBeat() => PostShared(ref _closeHeartBeat, "closeHeartBeat");

    public static void setGameUserInfo(string? type, string? gameUserInfo) => Post(null, "setGameUserInfo", () => [type, gameUserInfo], stores: false);
    public static void setTrackUserId(string? userId) => Post(null, "setUid", () => [userId], stores: false);
    public static void openUserCenter(string? param) => Post(null, "openUserCenter", () => [param], stores: false);

    /// <summary>Unlike the other map calls, the map is converted here, on the caller's thread, before posting.</summary>
    public static void track(string? eventName, IReadOnlyDictionary<string, string?>? eventParams)
    #pragma warning restore IDE1006
    {
        var map = dicToMap(eventParams);
        Post(null, "track", () => [eventName, map], stores: false);
    }

    #pragma warning disable IDE1006 // names the scripts use
    public static void log(string? eventId, IReadOnlyDictionary<string, string?>? logParams) =>
        Post(null, "log", () => [eventId, dicToMap(logParams)], stores: false);
    #pragma warning restore IDE1006

    #pragma warning disable IDE1006 // the system's given name
    public static void showFAQ(IReadOnlyDictionary<string, string?>? faqParams) => Post(null, "showFaqs", () => [dicToMap(faqParams)], stores: false);

    /// <summary>The plugin's answer, synchronously on the calling thread; null stays null.</summary>
    public static string? query(string? key) => Bind() ? _plugin!.CallStatic<string>("query", key) : null;

    /// <summary>Stores the receiver and calls the plugin on the caller's thread.</summary>
    public static void tool(string? type, INqSDKEngineCallback? callback)
    #pragma warning restore IDE1006
    {
        if (!Bind()) return;
        mEngineCallback = callback;
        _plugin!.CallStatic("tool", type, _callbackProxy);
    }

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>Stores the receiver, converts the map and calls the plugin on the caller's thread; the plugin's text.</summary>
    public static string? toolExtend(string? type, IReadOnlyDictionary<string, string?>? param, INqSDKEngineCallback? callback)
    #pragma warning restore IDE1006
    {
        if (!Bind()) return null;
        mEngineCallback = callback;
        return _plugin!.CallStatic<string>("toolExtend", type, dicToMap(param), _callbackProxy);
    }

    #pragma warning disable IDE1006 // the system's given name
    public static void setAlias(string? userId)
    #pragma warning restore IDE1006
    {
        if (Bind()) _plugin!.CallStatic("setAlias", userId);
    }

    #pragma warning disable IDE1006 // the system's given name
    public static void delAlias(string? userId)
    #pragma warning restore IDE1006
    {
        if (Bind()) _plugin!.CallStatic("delAlias", userId);
    }
}
