using System.Collections;
using System.Globalization;
using System.Text;
using Client.App;
using Client.Assets;
using Client.Core;
using Client.Ui.Widgets;
using Engine;

namespace Client.Update;

/// <summary>
/// The first scene's view: prepares the directories and the screen, waits for the bundle manager's tables,
/// configures logging from the settings, fills its bar by 3 a frame and then loads "Start", once. Main thread.
/// </summary>
public sealed class LaunchSceneUI : Component
{
    public const string LogViewerTemplate = "UI/LogViewer";
    public const string TipsText = "正在初始化";

    /// <summary>The target frame rate as the launch scene sets it; null keeps the host's (the desktop passes its --fps).</summary>
    public static string? TargetFrameRateText { get; set; } = "30";

    public object? abTest;
    public UISlider? _ProgressBar;
    public string[] _PreloadAssets = [];
    public StringBuilder SBTips = new(TipsText);
    public bool _PreloadCompleted;
    public bool AbInitCompleted;

    /// <summary>The frame in which "Start" was requested (-1 before).</summary>
    public int StartRequestedFrame { get; private set; } = -1;

    /// <summary>The in-game log viewer this launch created, if any.</summary>
    public SceneObject? LogViewer { get; private set; }

    protected override void Awake()
    {
        GameSettings.InitDirs();
        PrepareScreen();
        InitGame();
        var settings = AppServices.Settings();
        if ((settings?.BuildMode ?? BuildMode.Dev) != BuildMode.Release) CreateLogViewer();
        _PreloadCompleted = false;
        if (_ProgressBar == null) Loger.Error("LaunchSceneUI::Awake():The launch scene has no progress bar!");
        _ProgressBar?.InitCountInfo(100);
        StartRoutine(WaitForBundles());
        var platform = settings?.PlatformType ?? PlatformType.None;
        if (platform is PlatformType.Android_Nq or PlatformType.iOS)
            StartScenes.ReportGameEvent?.Invoke("110000::GAME_CLIENT_LAUNCH", new Dictionary<string, string?> { ["log"] = "launch_game", ["account_id"] = "", ["role_id"] = "" });
    }

    // The desktop has no sleep time-out and runs in a window: only the frame rate and the reports apply.
    private void PrepareScreen()
    {
        if (TargetFrameRateText != null && int.TryParse(TargetFrameRateText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int fps))
            Host.Screen.TargetFrameRate = fps;
        var safe = Engine.Ui.UiScreen.SafeArea;
        Loger.Warning("Screen.safeArea = " + safe);
        Loger.Warning("Screen.currentResolution = " + Host.Screen.Width + " x " + Host.Screen.Height + " @ " + Host.Screen.TargetFrameRate + "Hz");
        Loger.Warning(string.Format(CultureInfo.InvariantCulture, "Screen = {0} {1}", Host.Screen.Width, Host.Screen.Height));
    }

    /// <summary>Screen size into the settings the UI reads; heartbeat on, remote debugging off.</summary>
    public void InitGame()
    {
        AppConst.ScreenWidth = Host.Screen.Width;
        AppConst.ScreenHeigh = Host.Screen.Height;
        AppConst.HeartBeatEnable = true;
        AppConst.IsVsCodeDebug = false;
    }

    private void CreateLogViewer()
    {
        var template = Engine.Archive.BuiltinResources.Load<Engine.Templates.Template>(LogViewerTemplate);
        if (template == null)
        {
            Loger.Warning("LaunchSceneUI::Awake():No in-game log viewer template " + LogViewerTemplate);
            return;
        }
        try
        {
            LogViewer = template.Instantiate();
            SceneObject.KeepAcrossSceneLoads(LogViewer);
        }
        catch (Engine.Templates.TemplateException e)
        {
            Loger.Error("LaunchSceneUI::Awake():" + e.Message);
        }
    }

    private IEnumerator WaitForBundles()
    {
        yield return new WaitUntil(StartScenes.BundlesReady);
        // the bundle system's configuration records exist only with the bundle system
        if (AbManager.HasInstance) ServersConfig.GetInstance();
        StartScenes.OnBundlesReady?.Invoke();
        if (AbManager.HasInstance)
        {
            BundlesMap.GetInstance();
            BundlesResult.GetInstance();
        }
        AbInitCompleted = true;
        yield return WaitForEndOfFrame.Instance;
    }

    protected override void Update()
    {
        if (_PreloadCompleted || !AbInitCompleted) return;
        if (_ProgressBar != null && _ProgressBar.CurCount < _ProgressBar.TotalCount)
        {
            _ProgressBar.UpdateByDeltaValue(3, SBTips.ToString());
            return;
        }
        _PreloadCompleted = true;
        StartRequestedFrame = Host.Time.FrameCount;
        Loger.Warning("LaunchSceneUI::Update(): bundle tables ready, loading scene " + StartScenes.StartScene);
        Host.Scenes.LoadScene(StartScenes.StartScene);
    }
}
