using System.Collections;
using System.Globalization;
using Client.App;
using Client.Assets;
using Client.Core;
using Client.Ui;
using Client.Ui.Widgets;
using Engine;
using Engine.Templates;
using Engine.Ui;
using Engine.Rendering;

namespace Client.Update;

public enum StartSceneViewEnum
{
    None = 0,
    StartSceneUI = 1,
    PopStartSceneUI = 2,
}

/// <summary>Body of the view command {commond, eView}; the constructor sets neither.</summary>
public class IViewCommandMessage
{
    public string? commond;
    public StartSceneViewEnum eView;
}

public enum PopStartSceneUIMessageEnum
{
    None = 0,
    DownloadError = 1,
    NeedHotUpdate = 2,
    NeedPackageUpdate = 3,
    DownloadServerConfigError = 4,
}

/// <summary>What the popup shows: the case, and its error or update details.</summary>
public class PopStartSceneUIMessage : IViewCommandMessage
{
    public PopStartSceneUIMessageEnum messageEnum;
    public DownloadErrorInfo? errInfo;
    public HotUpdateInfo? updateInfo;
}

/// <summary>"View_Message": opens a start-scene view from its built-in template under its UI layer.</summary>
public sealed class ViewCommand : ControllerCommand
{
    public const string StartSceneTemplate = "UI/StartSceneUI";
    public const string PopupTemplate = "UI/PopStartSceneUI";

    public override void Execute(IMessage message)
    {
        if (message.Body is not IViewCommandMessage body || body.commond != NotiConst.VIEW_MESSAGE_OPEN) return;
        switch (body.eView)
        {
            case StartSceneViewEnum.StartSceneUI:
                Open<StartSceneUI>(StartSceneTemplate, UIManager.Instance?.UISceneRoot);
                AppFacade.Instance().SendMessageCommand(NotiConst.UI_STARTSCENEUI_OPEN);
                break;
            case StartSceneViewEnum.PopStartSceneUI:
                Open<PopStartSceneUI>(PopupTemplate, UIManager.Instance?.UIPopRoot);
                AppFacade.Instance().SendMessageCommand(NotiConst.UI_POP_STARTSCENEUI_OPEN, body);
                break;
        }
    }

    /// <summary>
    /// The template's instance under the layer, local placement kept and scale 1. A package without the template
    /// still gets the view (bare, logged), so the start flow goes on.
    /// </summary>
    private static SceneObject Open<T>(string iTemplate, SceneObject? iLayer) where T : View, new()
    {
        var template = Engine.Archive.BuiltinResources.Load<Template>(iTemplate);
        SceneObject? go = null;
        if (template != null)
        {
            try { go = template.Instantiate(iLayer?.Transform); }
            catch (TemplateException e) { Loger.Error("ViewCommand::Execute():" + e.Message); }
        }
        if (go == null)
        {
            Loger.Error("ViewCommand::Execute():No built-in template " + iTemplate + ", the view opens without its layout");
            go = new SceneObject(typeof(T).Name, typeof(RectTransform));
            go.Transform.SetParent(iLayer?.Transform, false);
            go.AddComponent<T>();
        }
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        return go;
    }
}

/// <summary>
/// The start scene's view: shows the versions and the download bar, runs the version check and the content update
/// through <see cref="DownloadManager"/>, asks for a package update or a retry in a popup, and hands over to the
/// shell with "StartUp"/"Startup_Init_Res". Main thread.
/// </summary>
public sealed class StartSceneUI : View
{
    public const string BackgroundSprite = "PictureBackground/StartSceneUI_BG";

    public readonly string[] MessageList =
    [
        NotiConst.UI_STARTSCENEUI_OPEN, NotiConst.UI_STARTSCENEUI_CLOSE, NotiConst.UI_STARTSCENEUI_DOWNLOAD_TIPS,
        NotiConst.UI_STARTSCENEUI_DOWNLOAD_RETRY, NotiConst.UI_STARTSCENEUI_DOWNLOAD_SERVERCONFIG_RETRY,
    ];

    public Text? TextDownloadTip;
    public Text? TextAppVersion;
    public Text? TextResVersion;
    public UiDownloadBar? downloadBar;
    public Image? IMGBG;

    private DownloadManager? _front;
    private bool _registered;
    private bool _handedOver;

    /// <summary>True once "StartUp"/"Startup_Init_Res" was sent.</summary>
    public bool HandedOver => _handedOver;

    protected override void Awake()
    {
        _front = DownloadManager.Instance;
        if (_front.IsAlive())
        {
            _front!.OnDownloadCompleted += OnDownloadCompleted;
            if (!_front.DownloadBar.IsAlive() && downloadBar.IsAlive()) _front.DownloadBar = downloadBar;
        }
        AppFacade.Instance().RegisterViewCommand(this, MessageList);
        _registered = true;
    }

    protected override void OnDestroy()
    {
        Leave();
        if (IMGBG.IsAlive())
        {
            var texture = IMGBG!.m_Sprite?.Texture;
            IMGBG.m_Sprite = null;
            if (texture != null) Engine.Archive.ObjectOps.Destroy(texture);
        }
    }

    private void Leave()
    {
        if (_front.IsAlive()) _front!.OnDownloadCompleted -= OnDownloadCompleted;
        _front = null;
        if (_registered) AppFacade.Instance().RemoveViewCommand(this, MessageList);
        _registered = false;
    }

    public override void OnMessage(IMessage message)
    {
        switch (message.Name)
        {
            case NotiConst.UI_STARTSCENEUI_OPEN: StartRoutine(UIOpen()); break;
            case NotiConst.UI_STARTSCENEUI_CLOSE:
                Leave();
                Destroy(SceneObject);
                break;
            case NotiConst.UI_STARTSCENEUI_DOWNLOAD_TIPS:
                if (TextResVersion != null) TextResVersion.TextValue = message.Body?.ToString() ?? "";
                break;
            case NotiConst.UI_STARTSCENEUI_DOWNLOAD_RETRY: StartRoutine(RetryDownload()); break;
            case NotiConst.UI_STARTSCENEUI_DOWNLOAD_SERVERCONFIG_RETRY: StartRoutine(CheckVersion()); break;
        }
    }

    private IEnumerator UIOpen()
    {
        Loger.Warning("StartSceneUI UIOpen");
        Loger.Warning(string.Format(CultureInfo.InvariantCulture, "AbManager.Instance.Initialized = {0}", StartScenes.BundlesReady()));
        var settings = AppServices.Settings();
        if (TextAppVersion != null) TextAppVersion.TextValue = "AppVersion:" + settings?.AppVersion;
        if (TextResVersion != null) TextResVersion.TextValue = "ResVersion:" + settings?.ResourceVersion;
        if (IMGBG != null) IMGBG.m_Sprite = Engine.Archive.BuiltinResources.Load<Sprite>(BackgroundSprite);
        bool needDownload = !GameSettings.AbDebug;
        Loger.Warning(string.Format(CultureInfo.InvariantCulture, "StartSceneUI needDownload={0}", needDownload));
        if (needDownload && !CanUpdate())
        {
            // a shell without the hot update (no front or no game settings) has nothing to check with
            Loger.Warning("StartSceneUI: no hot-update front or game settings, the content present is used");
            StartRoutine(StartInitRes());
            yield break;
        }
        if (needDownload)
        {
            UIManager.Instance?.CloseFakeLoadingUI();
            StartRoutine(CheckVersion());
            yield break;
        }
        downloadBar?.InitCountInfo(1, 100);
        yield return WaitForEndOfFrame.Instance;
        VersionManager.Instance?.InitMyServerConfig();
        StartRoutine(StartInitRes());
    }

    private bool CanUpdate() => _front.IsAlive() && _front!.Settings != null;

    /// <summary>The version check; also the server-list popup's retry.</summary>
    private IEnumerator CheckVersion()
    {
        // a message may come from outside a frame (a test, a tool): the check runs in a frame, whose awaits come back to it
        yield return null;
        Loger.Warning("开始检测版本");
        var front = _front;
        if (front.IsAlive())
        {
            // A build without a download host still runs the check, which then ends at the server-list popup: a
            // misconfigured build says so instead of starting on old content for ever.
            if (string.IsNullOrEmpty(DownloadManager.HostOf(front!.Settings)))
                Loger.Error("StartSceneUI: the settings name no download host, the version check cannot reach a content server");
            _ = front.SyncServerVersion((ok, _, _) =>
            {
                if (ok)
                {
                    Loger.Warning("ServersConfig 下载成功");
                    CheckUpdate();
                }
                else if (front.Pool is { ServerListLacksPlatform: true })
                {
                    // The list arrived but serves no content to this platform: no retry can help, while a new
                    // package can. The update check demands it (no row is a package update).
                    Loger.Warning("ServersConfig: no row for this platform, a package update is needed");
                    CheckUpdate();
                }
                else
                {
                    Loger.Warning("ServersConfig 下载失败");
                    OpenPopup(new PopStartSceneUIMessage { messageEnum = PopStartSceneUIMessageEnum.DownloadServerConfigError });
                }
            }).ContinueWith(LogFault, TaskScheduler.Current);
        }
        yield return null;
    }

    private void CheckUpdate()
    {
        Loger.Warning("检测是否需要包更");
        if (VersionManager.Instance?.CheckPackageUpdate() ?? true)
        {
            Loger.Warning("需要包更");
            OpenPopup(new PopStartSceneUIMessage { messageEnum = PopStartSceneUIMessageEnum.NeedPackageUpdate });
            ReportUpdate("package_update_game");
            return;
        }
        Loger.Warning("不需要包更");
        Loger.Warning("检测是否需要热更");
        _ = _front?.CheckDownload((_, _, setup) =>
        {
            Loger.Warning("需要热更");
            setup();
            ReportUpdate("update_game");
        }).ContinueWith(LogFault, TaskScheduler.Current);
    }

    private IEnumerator RetryDownload()
    {
        yield return null;
        _ = _front?.CheckDownload((_, _, setup) => setup()).ContinueWith(LogFault, TaskScheduler.Current);
        yield return null;
    }

    private static void LogFault(Task iTask)
    {
        if (iTask.IsFaulted) Loger.Error("StartSceneUI: the content update failed!(Error:" + iTask.Exception?.GetBaseException() + ")");
    }

    private void OnDownloadCompleted(bool succeeded, int count, long size, string? appVersion, string? resVersion, long costTime, DownloadErrorInfo? error)
    {
        if (succeeded)
        {
            var settings = _front?.Settings;
            if (settings?.data != null)
            {
                var app = AssetConfigVersion.Decode(appVersion);
                if (app != null) settings.data.version.CopyParts(app);
                var res = AssetConfigVersion.Decode(resVersion);
                if (res != null)
                {
                    settings.ResourceVersion = resVersion;
                    settings.ResourceCode = res.TotalCode;
                }
                // the completion's frame: the disk flush follows off it
                if (!string.IsNullOrEmpty(GameSettings.LoadRemoteDirOfConf)) settings.ExportByDirSync(GameSettings.LoadRemoteDirOfConf, null, true);
            }
            StartRoutine(StartInitRes());
            return;
        }
        OpenPopup(new PopStartSceneUIMessage { messageEnum = PopStartSceneUIMessageEnum.DownloadError, errInfo = error });
        string detail = error == null ? "" : string.Format(CultureInfo.InvariantCulture, "AbId:{0} Code:{1} Desc:{2}", error.AbId, error.Code, error.Desc);
        Loger.Error(string.Format(CultureInfo.InvariantCulture, "OnDownloadCompleted():Succeeded:{0} Count:{1} Size:{2} Bytes Cost:+{3} ms {4}", false, count, size, costTime, detail));
    }

    /// <summary>The hand-over: once the bundle manager is ready, "StartUp" with "Startup_Init_Res", once.</summary>
    public IEnumerator StartInitRes()
    {
        yield return new WaitUntil(StartScenes.BundlesReady);
        if (_handedOver) yield break;
        _handedOver = true;
        Loger.Warning("StartSceneUI::StartInitRes(): content ready, starting the managers");
        AppFacade.Instance().SendMessageCommand(NotiConst.START_UP, NotiConst.STARTUP_INIT_RES);
        yield return null;
    }

    private static void OpenPopup(PopStartSceneUIMessage iMessage)
    {
        iMessage.eView = StartSceneViewEnum.PopStartSceneUI;
        iMessage.commond = NotiConst.VIEW_MESSAGE_OPEN;
        AppFacade.Instance().SendMessageCommand(NotiConst.VIEW_MESSAGE, iMessage);
    }

    /// <summary>The client-update tracking event, sent only by the two mobile platforms.</summary>
    private static void ReportUpdate(string iText)
    {
        var platform = AppServices.Settings()?.PlatformType ?? PlatformType.None;
        if (platform is not (PlatformType.Android_Nq or PlatformType.iOS)) return;
        StartScenes.ReportGameEvent?.Invoke("310000::GAME_CLIENT_UPDATE", new Dictionary<string, string?> { ["log"] = iText, ["account_id"] = "", ["role_id"] = "" });
    }
}

/// <summary>The start scene's popup: a title, a text and one button whose action depends on the case shown. Main thread.</summary>
public sealed class PopStartSceneUI : View
{
    public enum PopStartSceneUIButtonMode
    {
        None = 0,
        One = 1,
        Two = 2,
    }

    public const int TitleId = 1015009, ErrorTextId = 1015007, RetryButtonId = 1015006, UpdateTextId = 1015005, PackageTextId = 1015008, OkButtonId = 1015003;

    /// <summary>How the package address is opened; the system's handler by default (tests replace it).</summary>
    public static Func<string, bool> OpenUrl { get; set; } = GameManager.OpenUrl;

    public readonly string[] MessageList = [NotiConst.UI_POP_STARTSCENEUI_OPEN, NotiConst.UI_POP_STARTSCENEUI_CLOSE];

    public Text? TextTitle;
    public Text? TextContext;
    public SceneObject? BtnLeft;
    public Text? TextLeft;
    public SceneObject? BtnRight;
    public Text? TextRight;
    public SceneObject? BtnMiddle;
    public Text? TextMiddle;
    public PopStartSceneUIMessage? eResult;

    private bool _registered;

    protected override void Awake()
    {
        AppFacade.Instance().RegisterViewCommand(this, MessageList);
        _registered = true;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_registered) AppFacade.Instance().RemoveViewCommand(this, MessageList);
        _registered = false;
    }

    public override void OnMessage(IMessage message)
    {
        if (message.Name == NotiConst.UI_POP_STARTSCENEUI_OPEN)
        {
            // the message goes to every open popup; only one still waiting for its case takes it
            if (eResult == null && message.Body is PopStartSceneUIMessage body) UIOpen(body);
        }
        else if (message.Name == NotiConst.UI_POP_STARTSCENEUI_CLOSE) UIClose();
    }

    public void UIOpen(PopStartSceneUIMessage iMessage)
    {
        SceneObject.SetActive(true);
        eResult = iMessage;
        switch (iMessage.messageEnum)
        {
            case PopStartSceneUIMessageEnum.NeedHotUpdate:
                var info = iMessage.updateInfo;
                Show(TitleId, string.Format(CultureInfo.InvariantCulture, Local(UpdateTextId), info?.fileCount ?? 0, UtilsMath.GetDataDisplaySize(info?.totalSize ?? 0)), OkButtonId,
                    () => { info?.nextSetup?.Invoke(); UIClose(); });
                break;
            case PopStartSceneUIMessageEnum.NeedPackageUpdate:
                Show(TitleId, Local(PackageTextId), OkButtonId, OnPackageUpdate);
                break;
            case PopStartSceneUIMessageEnum.DownloadError:
                Show(TitleId, Local(ErrorTextId), RetryButtonId, () => { AppFacade.Instance().SendMessageCommand(NotiConst.UI_STARTSCENEUI_DOWNLOAD_RETRY); UIClose(); });
                break;
            default:
                // the server-list case, and any case this build does not know: retrying the whole check never strands the user
                Show(TitleId, Local(ErrorTextId), RetryButtonId, () => { AppFacade.Instance().SendMessageCommand(NotiConst.UI_STARTSCENEUI_DOWNLOAD_SERVERCONFIG_RETRY); UIClose(); });
                break;
        }
    }

    private void Show(int iTitle, string iText, int iButton, Action iAction)
    {
        if (TextTitle != null) TextTitle.TextValue = Local(iTitle);
        if (TextContext != null) TextContext.TextValue = iText;
        if (TextMiddle != null) TextMiddle.TextValue = Local(iButton);
        InitButtons(PopStartSceneUIButtonMode.One, iAction, null);
    }

    /// <summary>The localised text of an id; the id itself when the table has no row.</summary>
    private static string Local(int iId) => LocationAsset.GetTable(iId)?.Text ?? iId.ToString(CultureInfo.InvariantCulture);

    public void InitButtons(PopStartSceneUIButtonMode iMode, Action? iOnClick1, Action? iOnClick2)
    {
        foreach (var b in new[] { BtnLeft, BtnRight, BtnMiddle })
            if (b.IsAlive()) ClickEventListener.Get(b!).onClick = null;
        void Bind(SceneObject? iButton, Action? iAction, bool iShow)
        {
            if (!iButton.IsAlive()) return;
            iButton!.SetActive(iShow);
            if (!iShow || iAction == null) return;
            ClickEventListener.Get(iButton, false, true, 0f, 0f).onClick = _ => iAction();
        }
        switch (iMode)
        {
            case PopStartSceneUIButtonMode.Two:
                Bind(BtnLeft, iOnClick1, true);
                Bind(BtnRight, iOnClick2, true);
                Bind(BtnMiddle, null, false);
                break;
            case PopStartSceneUIButtonMode.One:
                Bind(BtnLeft, null, false);
                Bind(BtnRight, null, false);
                Bind(BtnMiddle, iOnClick1, true);
                break;
            default:
                Bind(BtnLeft, null, false);
                Bind(BtnRight, null, false);
                Bind(BtnMiddle, null, false);
                break;
        }
    }

    /// <summary>Clicks the button the popup shows (the middle one): for tests and keyboard use.</summary>
    public void ClickShown()
    {
        foreach (var b in new[] { BtnMiddle, BtnLeft, BtnRight })
        {
            if (!b.IsAlive() || !b!.ActiveSelf) continue;
            b.GetComponent<ClickEventListener>()?.onClick?.Invoke(new Engine.Ui.Events.PointerEventData(null));
            return;
        }
    }

    public void OnUIClose() => UIClose();

    private void UIClose()
    {
        if (!IsDestroyed && !SceneObject.IsDestroyRequested) Destroy(SceneObject);
    }

    /// <summary>
    /// Opens the package address, deletes the stored settings and catalogue, marks the forced update and quits.
    /// The address carries only five-part versions: anything else from the server list is refused.
    /// </summary>
    private void OnPackageUpdate()
    {
        var front = DownloadManager.Instance;
        var settings = front?.Settings ?? GameSettings.GetInstance();
        string? app = front?.AppVersion, res = front?.ResVersion;
        string? url = null;
        if (AssetConfigVersion.Decode(app) != null && AssetConfigVersion.Decode(res) != null)
            url = settings?.GenerateDownloadUrlForApp(app, res, settings.BuildId, DownloadManager.HostOf(settings));
        else
            Loger.Error("PopStartSceneUI::OnPackageUpdate():The server list's versions are not five-part versions, no address is opened!(App:" + app + " Res:" + res + ")");
        Loger.Warning("OnPackageUpdate url = " + url);
        if (url != null) OpenUrl(url);
        UIClose();
        settings?.ClearJsonFile();
        DownloadManager.ForceUpdate = true;
        (front?.Save ?? BundlesResult.GetInstance())?.ClearJsonFile();
        Host.Quit();
    }
}
