/*
 * Runs the plugin's calls from a column of buttons and shows their results in a box near the
 * bottom edge. Awake builds the layout, Start initialises the plugin, and each button then calls
 * NqSDKHelper, mostly with the shared receiver. The receiver logs a result, queues it through
 * AddMessage and acts on some codes, while Update polls CurrentMessage on the main thread and
 * copies the text into the box. The queue, the account and the host are static, so the receiver
 * works without a reference to the screen.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Core;
using Engine;
using Engine.Templates;
using Engine.Ui;

namespace Client.Sdk.Samples;

/// <summary>A message of the sample screen and when it became the one shown.</summary>
public sealed class NoticeMsg
{
    public string msg = "";
    /// <summary>
    /// Holds a real time only while the message is at the head of the list; a message waiting
    /// behind another keeps the default value.
    /// </summary>
    public DateTime beginTime;
}

/// <summary>
/// The SDK plugin's test screen: a title and eight buttons that call the bridge directly (no SDK manager), and the
/// plugin's results as short messages, each shown for more than 3 seconds. Its scene is <see cref="SceneName"/>;
/// "log" opens <see cref="NqLog"/>'s. Results arrive on the plugin's thread; the message list has one lock.
/// </summary>
public sealed class UIMain : Component
{
    public const string SceneName = "SdkSample";
    public const string Title = "SDK Sample";
    public const string PayCaption = "Pay Product";
    public const int LabelFontSize = 50, ButtonFontSize = 40, BoxFontSize = 20;
    public static readonly string[] Products = ["sku.gold.1", "sku.gold.2", "sku.gold.3"];

    /// <summary>
    /// Serves as its own lock: the receiver adds to it on the plugin's thread while Update reads
    /// and trims it on the main thread.
    /// </summary>
    public static readonly List<NoticeMsg> showMsgList = new();
    public static readonly NqUnionSdkCallback mUnionSdkCallback = new();
    /// <summary>
    /// Empty until a successful login result fills them in OnOk; the pay routines send whatever
    /// they hold at the click.
    /// </summary>
    public static string uid = "", uname = "";

    /// <summary>
    /// A negative value means not measured yet. Being static, the pitch outlives the scene, so a
    /// later change of screen height does not move the rows.
    /// </summary>
    static int _cachedMaxHeight = -1;
    /// <summary>
    /// Lets the static receiver reach the main thread's SyncContext; while it is null, an exit
    /// result quits nothing.
    /// </summary>
    static EngineHost? _host;

    /// <summary>The local time the message rule reads; tests replace it.</summary>
    public static Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    Text? _box;

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>Row pitch: the screen height divided by 9, taken once.</summary>
    public static int _maxHeight => _cachedMaxHeight;
    public const int _spaceHeight = 10;
    /// <summary>
    /// Leaves the gap between rows: a pitch of 120 gives widgets 110 high. Meaningful only after
    /// Awake has set the pitch.
    /// </summary>
    public static int _newHeight => _cachedMaxHeight - _spaceHeight;
    #pragma warning restore IDE1006

#pragma warning disable CA2255
    /// <summary>
    /// The runtime calls this before other code of the module is used, so both components are
    /// registered before a scene can create them.
    /// </summary>
    [ModuleInitializer]
    internal static void RegisterTypes()
    {
        ComponentRegistry.Register<UIMain>();
        ComponentRegistry.Register<NqLog>();
    }
#pragma warning restore CA2255

    /// <summary>Makes both sample scenes loadable by name on the host.</summary>
    public static void RegisterScenes(EngineHost host)
    {
        // The check by name makes repeated calls harmless, which matters because both screens call
        // this from Awake. The factory only adds the component, whose Awake builds the rest.
        if (!host.Scenes.IsRegistered(SceneName)) host.Scenes.Register(SceneName, _ => new SceneObject("UIMain").AddComponent<UIMain>());
        if (!host.Scenes.IsRegistered(NqLog.SceneName)) host.Scenes.Register(NqLog.SceneName, _ => new SceneObject("NqLog").AddComponent<NqLog>());
    }

    protected override void Awake()
    {
        _host = Host;
        RegisterScenes(Host);
        // Must come before the first use of Row or _newHeight, which both read the cached pitch.
        if (_cachedMaxHeight < 0) _cachedMaxHeight = Host.Screen.Height / 9;
        int w = Host.Screen.Width, h = Host.Screen.Height;
        var canvas = SampleGui.Canvas("UIMainCanvas");
        canvas.Transform.SetParent(SceneObject.Transform, false);
        float x = 50, width = w - 100;
        // At a screen height of 1080, Row(3) is 10 + 3 * 120 = 370; that widget ends at 480 and
        // the next starts at 490. The title takes row 0 and the buttons rows 1 to 8.
        float Row(int i) => _spaceHeight + i * _maxHeight;
        SampleGui.Label(canvas, Title, x, Row(0), width, _newHeight, LabelFontSize);
        SampleGui.Button(canvas, "Login", x, Row(1), width, _newHeight, ButtonFontSize, () => NqSDKHelper.login(mUnionSdkCallback));
        SampleGui.Button(canvas, "Logout", x, Row(2), width, _newHeight, ButtonFontSize, () => NqSDKHelper.logout(mUnionSdkCallback));
        SampleGui.Button(canvas, PayCaption, x, Row(3), width, _newHeight, ButtonFontSize, PayProduct);
        SampleGui.Button(canvas, "Pay For CP Only", x, Row(4), width, _newHeight, ButtonFontSize, PayForCPOnly);
        SampleGui.Button(canvas, "openUserCenterHome", x, Row(5), width, _newHeight, ButtonFontSize,
            () => NqSDKHelper.openUserCenter(NqJsonParam.Builder().put("areaId", "100").put("page", "home").toJson()));
        SampleGui.Button(canvas, "openUserCenterPhone", x, Row(6), width, _newHeight, ButtonFontSize,
            () => NqSDKHelper.openUserCenter(NqJsonParam.Builder().put("areaId", "101").put("page", "phone").toJson()));
        SampleGui.Button(canvas, "exit", x, Row(7), width, _newHeight, ButtonFontSize, () => NqSDKHelper.exit(mUnionSdkCallback));
        SampleGui.Button(canvas, "log", x, Row(8), width, _newHeight, ButtonFontSize, () => Host.Scenes.LoadScene(NqLog.SceneName));
        // At a height of 1080 the box spans 930 to 1030 and overlaps the "log" button, which
        // starts at 970. The button stays clickable because the box takes no pointer hits.
        _box = SampleGui.Box(canvas, 0, h - 150, w, 100, BoxFontSize);
    }

    protected override void Start() => NqSDKHelper.init(mUnionSdkCallback);

    protected override void Update()
    {
        // Called before the null check because the call also ages the queue, which therefore moves
        // on even without a box.
        var shown = CurrentMessage();
        if (_box == null) return;
        // The parent is the background that SampleGui.Box created; switching it shows or hides
        // background and text together.
        var box = _box.SceneObject.Transform.Parent!.SceneObject;
        if (box.ActiveSelf != (shown != null)) box.SetActive(shown != null);
        if (shown != null && _box.TextValue != shown) _box.TextValue = shown;
    }

    /// <summary>The message to show now: the oldest, dropped once shown for more than 3 s (the next one's time then starts).</summary>
    public static string? CurrentMessage()
    {
        lock (showMsgList)
        {
            if (showMsgList.Count == 0) return null;
            var now = Clock();
            // Strictly more than 3, so a message aged exactly 3 seconds stays. One call drops at
            // most one message: three queued together at second 0 appear in turn for about 3
            // seconds each, and a long pause between frames does not skip the waiting ones.
            if ((now - showMsgList[0].beginTime).TotalSeconds > 3)
            {
                showMsgList.RemoveAt(0);
                if (showMsgList.Count == 0) return null;
                // Replaces the default time the message was queued with; without this its age
                // would count from year 1 and the next call would drop it.
                showMsgList[0].beginTime = now;
            }
            return showMsgList[0].msg;
        }
    }

    public static void AddMessage(string text)
    {
        // The lock covers the count as well as the add, so the emptiness test still holds when the
        // message goes in. Only a message entering an empty list is shown at once and needs its
        // start time now.
        lock (showMsgList)
            showMsgList.Add(new NoticeMsg { msg = text, beginTime = showMsgList.Count == 0 ? Clock() : default });
    }

    // ---- the buttons' routines ----

    public static void PayProduct() => NqSDKHelper.pay(new NqSDKPayInfo
    {
        Uid = uid, Uname = uname, RoleId = "0", ProId = "B001", ProNum = "1", Price = "30", Currency = "CNY", AreaId = "100", ProName = "Gold",
        Memo = "This is gold",
    }, mUnionSdkCallback);

    public static void PayForCPOnly() => NqSDKHelper.pay(new NqSDKPayInfo { Uid = uid, CPOrderId = "AX0DFJASD13", Price = "1", Memo = "This is gold" }, mUnionSdkCallback);

    // Routines that no row draws; each calls the bridge the same way.
    public static void RequireProductsInfo() => NqSDKHelper.querySkus(Products, mUnionSdkCallback);

    public static void Share() => NqSDKHelper.share(new NqSDKShareContent
    {
        Desc = "Description 1", Image = "/storage/emulated/0/Download/image.jpg", Type = NqSDKShareType.shareType_image, Platform = NqSDKSharePlatform.Platform_None,
    }, mUnionSdkCallback);

    public static void ShowFloatView() => NqSDKHelper.showFloat(mUnionSdkCallback);
    public static void RequireChannelId() => NqSDKHelper.getChannelId(mUnionSdkCallback);
    public static void HideFloatView() => NqSDKHelper.hideFloat(mUnionSdkCallback);

    public static void TrackData() =>
        NqSDKHelper.track("pay", NqParam.Builder().put("orderId", "112233445566").put("revenue", "6").put("currency", "USD").toDictionary());

    public static void PlayAd() =>
        NqSDKHelper.playAd(NqParam.Builder().put("uid", "123456").put("adType", "1").put("methodName", "couldPlayName").toDictionary(), mUnionSdkCallback);

    /// <summary>
    /// Also runs from the receiver after a successful init, so it can execute on the plugin's
    /// thread as well as from a direct call.
    /// </summary>
    public static void Query()
    {
        Loger.Info("imei: " + SdkLog.MaskId(NqSDKHelper.query("imei")));
        Loger.Info("shumei_deviceid: " + SdkLog.MaskId(NqSDKHelper.query("shumei_deviceid")));
    }

    public static void RealNameAuth() => NqSDKHelper.realNameAuth(mUnionSdkCallback);

    public static void SetGameUserInfo() => NqSDKHelper.setGameUserInfo("CREATE_ROLE", NqJsonParam.Builder()
        .put("areaId", "100").put("areaName", "Area 100").put("roleId", "0").put("roleName", "Tester").put("roleLevel", "1")
        .put("roleVipLevel", "0").put("userGuild", "").put("roleBalance", "0").put("roleCTime", "1767225600").toJson());

    public static void BindPhone() => NqSDKHelper.queryBindPhone("", mUnionSdkCallback);

    /// <summary>The screen's own receiver: logs each result and queues it as a message (login data masked). Plugin thread.</summary>
    public sealed class NqUnionSdkCallback : INqSDKEngineCallback
    {
        public void onNqSDKResult(int requestCode, int resultCode, string? resultData)
        {
            // Only the logged and shown line is masked; OnOk still gets the raw data, since it
            // reads the account from it.
            var line = "request:" + requestCode + ", result:" + resultCode + ", Data:" + (requestCode == NqSDKConst.REQ_LOGIN ? SdkLog.Mask : resultData);
            Loger.Info(line);
            // Queued before the code is acted on, so the result is shown even if its handler
            // throws. A result code other than RET_OK and RET_FAIL is shown and nothing more.
            AddMessage(line);
            if (resultCode == NqSDKConst.RET_OK) OnOk(requestCode, resultData);
            else if (resultCode == NqSDKConst.RET_FAIL) OnFail(requestCode, resultData);
        }

        public void onNqSDKResult(string requestCode, int resultCode, string? resultData)
        {
            // IsLogin compares the code as a number, so blanks around it do not defeat the
            // masking. The qualified name is needed because this nested class hides the manager's
            // class of the same name.
            var line = "request:" + requestCode + ", result:" + resultCode + ", Data:" + (Client.Sdk.NqUnionSdkCallback.IsLogin(requestCode) ? SdkLog.Mask : resultData);
            Loger.Info(line);
            AddMessage(line);
        }

        static void OnOk(int requestCode, string? data)
        {
            switch (requestCode)
            {
                case NqSDKConst.REQ_INIT:
                    Query();
                    break;
                case NqSDKConst.REQ_LOGIN:
                    // The data is parsed only when the plugin answers exactly "true". If the flag
                    // differs or the data is not a JSON object, uid and uname keep their earlier
                    // values; a member missing from the object becomes an empty text.
                    if (NqSDKHelper.query(Desktop.DesktopPlugin.ChannelFlagKey) == "true" && Parse(data) is JsonObject account)
                    {
                        uid = account["accountid"]?.ToString() ?? "";
                        uname = account["account"]?.ToString() ?? "";
                    }
                    // Runs whether or not the account was read, and passes on the uid held at that
                    // moment.
                    NqSDKHelper.setTrackUserId(uid);
                    break;
                case NqSDKConst.REQ_PAY:
                    // Data that is not JSON leaves a warning from Parse and then this line with
                    // nothing after the colon.
                    Loger.Info("payJson:" + Parse(data)?.ToJsonString());
                    break;
                case NqSDKConst.REQ_SHARE:
                    Loger.Info("shareJson:" + Parse(data)?.ToJsonString());
                    break;
                case NqSDKConst.REQ_EXIT:
                    // An engine call: made on the main thread, not the plugin's.
                    _host?.SyncContext.Post(_ => Application.Quit(), null);
                    break;
                case NqSDKConst.REQ_CID: Loger.Info("GetChanneIdJson,ChannelID:" + data); break;
                case NqSDKConst.REQ_AD: Loger.Info("AD:" + data); break;
                case NqSDKConst.REQ_REALNAMEAUTH: Loger.Info("realNameAuth:" + data); break;
                case NqSDKConst.REQ_CHEKREAL: Loger.Info("checkReal:" + data); break;
                case NqSDKConst.REQ_FACEBOOK_FRIENDS: Loger.Info("FACEBOOK:" + data); break;
                // Passes the remaining codes to LogPhone, which logs the three phone codes and
                // ignores others.
                default: LogPhone(requestCode, data); break;
            }
        }

        static void OnFail(int requestCode, string? data)
        {
            if (requestCode == NqSDKConst.REQ_REALNAMEAUTH) Loger.Info("realNameAuth:" + data);
            else LogPhone(requestCode, data);
        }

        // The phone codes log on failure as well as on success.
        static void LogPhone(int requestCode, string? data)
        {
            switch (requestCode)
            {
                case NqSDKConst.REQ_QUERY_BIND_PHONE: Loger.Info("EQ_QUERY_BIND_PHONE:" + data); break;
                case NqSDKConst.REQ_SEND_SMS: Loger.Info("REQ_SEND_SMS:" + data); break;
                case NqSDKConst.REQ_BIND_PHONE: Loger.Info("REQ_BIND_PHONE:" + data); break;
            }
        }

        static JsonNode? Parse(string? data)
        {
            try
            {
                // Null data becomes an empty text, which is not valid JSON and so takes the
                // warning path. The literal text "null" is valid and returns null without a
                // warning.
                return JsonNode.Parse(data ?? "");
            }
            catch (JsonException e)
            {
                Loger.Warning("UIMain::onNqSDKResult(): the result data is not JSON (" + e.Message + ")");
                return null;
            }
        }
    }

    /// <summary>For tests: the state of a fresh start.</summary>
    internal static void ResetForTests()
    {
        lock (showMsgList) showMsgList.Clear();
        uid = uname = "";
        // Back to unmeasured, so the next Awake reads the screen height again.
        _cachedMaxHeight = -1;
        _host = null;
        Clock = () => DateTime.Now;
    }
}
