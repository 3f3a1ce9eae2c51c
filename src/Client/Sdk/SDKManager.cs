using System.Text.Json;
using System.Text.Json.Nodes;
using Client.App;
using Client.Assets;
using Client.Core;
using Engine;

namespace Client.Sdk;

/// <summary>One plugin result waiting for the main thread; copied when it is read out.</summary>
#pragma warning disable IDE1006 // names the scripts use
public record struct NqSDKMessage(int requestCode, int resultCode, string? resultData);
#pragma warning restore IDE1006

/// <summary>
/// The manager's result sink, handed to the plugin bridge. It runs on the plugin's thread: it logs and queues, and
/// nothing else (a login result's data, which holds the account token, is masked).
/// </summary>
public class NqUnionSdkCallback : INqSDKEngineCallback
{
    public virtual void onNqSDKResult(int requestCode, int resultCode, string? resultData)
    {
        Loger.Info("request:" + requestCode + ", result:" + resultCode + ", Data:" + (requestCode == NqSDKConst.REQ_LOGIN ? SdkLog.Mask : resultData));
        Loger.Info("-------onNqSDKResult CurrentThreadID = " + Environment.CurrentManagedThreadId);
        var manager = SDKManager.Live;
        if (manager == null)
        {
            Loger.Warning("NqUnionSdkCallback::onNqSDKResult(): no SDK manager; the result is dropped (request:" + requestCode + ")");
            return;
        }
        manager.AddNqSDKMessage(requestCode, resultCode, resultData);
    }

    // A text code of a login result carries the token as well.
    public virtual void onNqSDKResult(string requestCode, int resultCode, string? resultData) =>
        Loger.Info("request:" + requestCode + ", result:" + resultCode + ", Data:" + (IsLogin(requestCode) ? SdkLog.Mask : resultData));

    internal static bool IsLogin(string? code) =>
        int.TryParse(code, System.Globalization.NumberStyles.AllowLeadingSign | System.Globalization.NumberStyles.AllowLeadingWhite | System.Globalization.NumberStyles.AllowTrailingWhite,
            System.Globalization.CultureInfo.InvariantCulture, out var n) && n == NqSDKConst.REQ_LOGIN;
}

/// <summary>The game connection's heartbeat as the SDK manager stops and restarts it around adverts. Main thread.</summary>
public interface IGameHeartBeat
{
    void StopHeartBeat();
    void RestartHeartBeat(string name);
}

/// <summary>The heartbeat of the game connection's manager.</summary>
public sealed class NetworkHeartBeat : IGameHeartBeat
{
    public static readonly NetworkHeartBeat Instance = new();

    public void StopHeartBeat() => Client.Net.NetworkManager.Instance?.StopHeartBeat();
    public void RestartHeartBeat(string name) => Client.Net.NetworkManager.Instance?.RestartHeartBeat(name);
}

/// <summary>The do-nothing stand-in of the crash-report agent's start-up component (release builds of the maker's channel).</summary>
public sealed class CrashReportStartup : Component
{
}

/// <summary>
/// The scripts' route to the SDK plugin, the login service and the backend. It picks the platform SDK object when
/// it is created, initialises the plugin, and each frame hands the plugin's results to "SDKCallLua.NqSDKCallback"
/// in arrival order, then pumps the backend client. Main thread, except <see cref="AddNqSDKMessage"/> (any thread).
/// </summary>
public sealed partial class SDKManager : GameSingleton<SDKManager>
{
    // Most results one drain processes: a script that queues a result from every call-out would otherwise hold the frame.
    internal const int DrainLimit = 4096;

    static SDKManager? _live;
    static SDKManager() => Engine.ProcessState.Register(nameof(SDKManager), ResetForTests);

    /// <summary>The platform SDK object, chosen once when the component is created.</summary>
    public SDKBase? sdkBase;

    /// <summary>Whether the plugin counts as initialised: false from <see cref="AwakeNq"/> on the maker's platforms until its init succeeds.</summary>
    public bool NqSDKInited;

    /// <summary>The one result sink handed to the bridge.</summary>
    public static NqUnionSdkCallback mUnionSdkCallback = new();

    /// <summary>Plugin results for the main thread; the list itself is the lock.</summary>
    public readonly List<NqSDKMessage> NqSDKMessageList = new();

    int _count;

    /// <summary>How the heartbeat is stopped and restarted around adverts; the game connection's by default.</summary>
    public static IGameHeartBeat HeartBeat { get; set; } = NetworkHeartBeat.Instance;

    public SDKManager()
    {
        NqSDKInited = true;
    }

    /// <summary>The created manager, for the plugin's thread (which must not create one); null before creation and after destroy.</summary>
    internal static SDKManager? Live => Volatile.Read(ref _live);

    public static bool IsMakerPlatform(PlatformType platform) => platform is PlatformType.Android_Nq or PlatformType.iOS;

    protected override void Awake()
    {
        base.Awake();
        Volatile.Write(ref _live, this);
        var settings = GameSettings.GetInstance();
        var platform = settings?.PlatformType ?? PlatformType.None;
        sdkBase = IsMakerPlatform(platform) ? new SDKForNq() : new SDKForAndroid();
        AwakeNq();
        if ((settings?.BuildMode ?? BuildMode.Dev) == BuildMode.Release && platform == PlatformType.Android_Nq)
            SceneObject.AddComponent<CrashReportStartup>();
    }

    protected override void OnDestroy()
    {
        Interlocked.CompareExchange(ref _live, null, this);
        base.OnDestroy();
    }

    /// <summary>Initialises the plugin on the maker's platforms (iOS, Android_Nq); elsewhere nothing. Scripts may run it again.</summary>
    public void AwakeNq()
    {
        if (!IsMakerPlatform(GameSettings.GetInstance()?.PlatformType ?? PlatformType.None)) return;
        NqSDKInited = false;
        NqSDKHelper.init(mUnionSdkCallback);
        sdkBase?.Nq_Log("", "", "210000::GAME_CLIENT_INIT", "init_game");
    }

    /// <summary>Queues one result for the next drain. Any thread; during a drain it waits for the drain's end, except on the draining thread itself.</summary>
    public void AddNqSDKMessage(int requestCode, int resultCode, string? resultData)
    {
        lock (NqSDKMessageList)
        {
            NqSDKMessageList.Add(new NqSDKMessage(requestCode, resultCode, resultData));
            Volatile.Write(ref _count, NqSDKMessageList.Count);
        }
    }

    protected override void Update()
    {
        UpdateNq();
        UpdateCommonService();
    }

    /// <summary>
    /// Hands every queued result to the scripts. The lock is held throughout, so a script's own
    /// <see cref="AddNqSDKMessage"/> is processed in this drain and a plugin result waits for the next.
    /// </summary>
    internal void UpdateNq()
    {
        if (Volatile.Read(ref _count) == 0) return;
        lock (NqSDKMessageList)
        {
            try
            {
                for (int i = 0; i < NqSDKMessageList.Count; i++)
                {
                    if (i == DrainLimit)
                    {
                        Loger.Error("SDKManager::UpdateNq(): more than " + DrainLimit + " results in one frame; " + (NqSDKMessageList.Count - i) + " dropped");
                        break;
                    }
                    var message = NqSDKMessageList[i];
                    try
                    {
                        OnProcessNqSDKMessage(message);
                    }
                    catch (Exception e)
                    {
                        Loger.Error("SDKManager::UpdateNq(): processing a result failed (request:" + message.requestCode + ", " + e.GetType().Name + ": " + e.Message + ")");
                    }
                }
            }
            finally
            {
                NqSDKMessageList.Clear();
                Volatile.Write(ref _count, 0);
            }
        }
    }

    void OnProcessNqSDKMessage(NqSDKMessage message)
    {
        int req = message.requestCode, res = message.resultCode;
        string? data = message.resultData;
        Loger.Warning(string.Format("OnProcessNqSDKMessage requestCode = {0}, resultCode = {1}, resultData = {2}", req, res, req == NqSDKConst.REQ_LOGIN ? SdkLog.Mask : data));
        if (res == NqSDKConst.RET_OK)
        {
            switch (req)
            {
                case NqSDKConst.REQ_INIT:
                    NqSDKInited = true;
                    Loger.Info("imei: " + SdkLog.MaskId(NqSDKHelper.query("imei")));
                    Loger.Info("shumei_deviceid: " + SdkLog.MaskId(NqSDKHelper.query("shumei_deviceid")));
                    break;
                case NqSDKConst.REQ_PAY:
                    Loger.Info("payJson:" + Reserialise(data));
                    break;
                case NqSDKConst.REQ_SHARE:
                    Loger.Info("shareJson:" + Reserialise(data));
                    break;
                case NqSDKConst.REQ_CID:
                    Loger.Info("GetChanneIdJson,ChannelID:" + data);
                    break;
                case NqSDKConst.REQ_AD:
                    HeartBeat.RestartHeartBeat("Main");
                    Loger.Info("AD:" + data);
                    break;
                case NqSDKConst.REQ_AD_READY:
                    Loger.Info("广告准备好了:" + data);
                    break;
                case NqSDKConst.REQ_REALNAMEAUTH:
                    Loger.Info("realNameAuth:" + data);
                    break;
                case NqSDKConst.REQ_CHEKREAL:
                    Loger.Info("checkReal:" + data);
                    break;
                case NqSDKConst.REQ_FACEBOOK_FRIENDS:
                    Loger.Info("FACEBOOK:" + data);
                    break;
            }
        }
        if (res is NqSDKConst.RET_OK or NqSDKConst.RET_FAIL)
        {
            switch (req)
            {
                case NqSDKConst.REQ_QUERY_BIND_PHONE:
                    Loger.Info("EQ_QUERY_BIND_PHONE:" + data);
                    break;
                case NqSDKConst.REQ_SEND_SMS:
                    Loger.Info("REQ_SEND_SMS:" + data);
                    break;
                case NqSDKConst.REQ_BIND_PHONE:
                    Loger.Info("REQ_BIND_PHONE:" + data);
                    break;
            }
        }
        if (res == NqSDKConst.RET_FAIL)
        {
            switch (req)
            {
                case NqSDKConst.REQ_AD:
                    HeartBeat.RestartHeartBeat("Main");
                    break;
                case NqSDKConst.REQ_REALNAMEAUTH:
                    Loger.Info("realNameAuth:" + data);
                    break;
            }
        }
        SdkCallouts.NqSDKCallback(res, req, data);
    }

    // Pay and share results are JSON documents; one that is not is said so, and the scripts still get it.
    static string Reserialise(string? data)
    {
        try
        {
            return JsonNode.Parse(data ?? "")?.ToJsonString() ?? "null";
        }
        catch (JsonException e)
        {
            Loger.Warning("SDKManager::OnProcessNqSDKMessage(): the result data is not JSON (" + e.Message + ")");
            return "";
        }
    }

    // ---- the SDK operations for scripts: each forwards to the SDK object, or does nothing without one (and on
    // platforms without the maker's plugin); results come back through "SDKCallLua.NqSDKCallback" ----

    /// <summary>Asks the plugin to log in; the result (its data holds the account and its token) reaches "SDKCallLua.NqSDKCallback".</summary>
    public void Nq_Login() => sdkBase?.Nq_Login();
    /// <summary>Asks the plugin to log out; the result reaches "SDKCallLua.NqSDKCallback".</summary>
    public void Nq_Logout() => sdkBase?.Nq_Logout();
    /// <summary>Asks the plugin to exit; its result (request code <c>REQ_EXIT</c>) reaches "SDKCallLua.NqSDKCallback".</summary>
    public void Nq_Exit() => sdkBase?.Nq_Exit();
    /// <summary>Starts a payment: <see cref="SDKPayType.Nq"/> takes ten texts (account id and name, role, product id, count, price, currency, area, product name, memo), <see cref="SDKPayType.CP"/> four (account id, the game's order id, price, memo); too few raise an error.</summary>
    public void Nq_Pay(SDKPayType payType, string?[]? args) => sdkBase?.Nq_Pay(payType, args);
    /// <summary>Plays an advert for the user; the game link's heartbeat stops until its result arrives.</summary>
    public void Nq_PlayAd(string? uid) => sdkBase?.Nq_PlayAd(uid);
    /// <summary>Asks whether an advert could be played for the user; the answer reaches "SDKCallLua.NqSDKCallback".</summary>
    public void Nq_CheckPlayAd(string? uid) => sdkBase?.Nq_CheckPlayAd(uid);

    /// <summary>Shares a text, image or link on a platform (<c>plaform</c>, <c>type</c> as the plugin numbers them); the result reaches "SDKCallLua.NqSDKCallback".</summary>
    public void Nq_Share(string? title, string? desc, string? image, string? imageUrl, string? thumbImage, string? thumbImageUrl, string? linkUrl, int plaform, int type) =>
        sdkBase?.Nq_Share(title, desc, image, imageUrl, thumbImage, thumbImageUrl, linkUrl, plaform, type);

    /// <summary>The plugin's answer, synchronously; null without an SDK object.</summary>
    public string? Nq_Query(string? str) => sdkBase?.Nq_Query(str);

    /// <summary>Asks whether the account passed the real-name check.</summary>
    public void Nq_CheckRealName() => sdkBase?.Nq_CheckRealName();
    /// <summary>Opens the plugin's real-name check.</summary>
    public void Nq_RealNameAuth() => sdkBase?.Nq_RealNameAuth();
    /// <summary>Shows the plugin's floating button.</summary>
    public void Nq_ShowFloatView() => sdkBase?.Nq_ShowFloatView();
    /// <summary>Hides the plugin's floating button.</summary>
    public void Nq_HideFloatView() => sdkBase?.Nq_HideFloatView();
    /// <summary>Sends a tracking event named <c>eventName</c> with the members of the JSON object <c>jsonData</c> as its values (JSON that is not an object raises an error).</summary>
    public void Nq_TrackData(string? eventName, string? jsonData) => sdkBase?.Nq_TrackData(eventName, jsonData);
    /// <summary>Sets the user id the plugin's tracking events carry.</summary>
    public void Nq_SetTrackUserId(string? userId) => sdkBase?.Nq_SetTrackUserId(userId);
    /// <summary>Tells the plugin about the player's role (<c>type</c> e.g. "CREATE_ROLE", the role's details as JSON).</summary>
    public void Nq_SetGameUserInfo(string? type, string? jsonData) => sdkBase?.Nq_SetGameUserInfo(type, jsonData);
    /// <summary>Opens a page of the plugin's user centre ("home", "phone") for an area.</summary>
    public void Nq_OpenUserCenter(string? areaId, string? page) => sdkBase?.Nq_OpenUserCenter(areaId, page);
    /// <summary>Asks the plugin for its channel id; the answer reaches "SDKCallLua.NqSDKCallback".</summary>
    public void Nq_RequireChannelId() => sdkBase?.Nq_RequireChannelId();
    /// <summary>Asks whether a phone number is bound to the account.</summary>
    public void Nq_QueryBindPhone(string? str) => sdkBase?.Nq_QueryBindPhone(str);
    /// <summary>Sends a binding code to a phone number.</summary>
    public void Nq_SendSMS(string? mobile) => sdkBase?.Nq_SendSMS(mobile);
    /// <summary>Binds a phone number with the code it received.</summary>
    public void Nq_BindPhone(string? mobile, string? code) => sdkBase?.Nq_BindPhone(mobile, code);
    /// <summary>Calls the plugin's "link" entry; its result (<c>REQ_LINK</c>) reaches "SDKCallLua.NqSDKCallback".</summary>
    public void Nq_Link() => sdkBase?.Nq_Link();
    /// <summary>Calls the plugin's "exec" entry with <c>event_type</c> unchanged; its result (<c>REQ_EXEC</c>) reaches "SDKCallLua.NqSDKCallback".</summary>
    public void Nq_Exec(string? event_type) => sdkBase?.Nq_Exec(event_type);
    /// <summary>Sends a log event (<c>eventId</c>, text, account and role) on the maker's platforms; elsewhere nothing.</summary>
    public void Nq_Log(string? accountId, string? roleId, string? eventId, string? log) => sdkBase?.Nq_Log(accountId, roleId, eventId, log);

    /// <summary>For tests: forgets the live manager and the singleton slot.</summary>
    internal static void ResetForTests()
    {
        Volatile.Write(ref _live, null);
        ResetStatics();
    }
}
