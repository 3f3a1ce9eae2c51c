using System.Collections;
using Client.Core;
using Engine;

namespace Client.App;

/// <summary>
/// The launch and start scenes as far as the shell needs them: the launch view waits for the bundle system,
/// fills its bar and loads "Start"; the start view, once opened, sends "Startup_Init_Res" when the bundle system
/// is ready (the content update runs before that where a content server is configured).
/// </summary>
public static class StartScenes
{
    public const string LaunchScene = "Launch";
    public const string StartScene = "Start";

    /// <summary>Whether the bundle system has built its tables (the launch and start views wait for it).</summary>
    public static Func<bool> BundlesReady { get; set; } = () => true;

    /// <summary>Runs once the launch view saw the bundle system ready (logging set-up from the settings).</summary>
    public static Action? OnBundlesReady { get; set; }

    static readonly string[] s_layers = ["base", "pop", "adaption", "scene", "loading", "notice"];

    /// <summary>The UI root "UIManager": a canvas with the six layer roots stretched over the screen.</summary>
    public static SceneObject BuildUiRoot()
    {
        var root = new SceneObject("UIManager");
        root.SetActive(false);
        var canvas = new SceneObject("Canvas", typeof(Engine.Ui.RectTransform));
        canvas.Transform.SetParent(root.Transform, false);
        canvas.AddComponent<Engine.Ui.Canvas>();
        canvas.AddComponent<Engine.Ui.CanvasScaler>();
        // panels under the roots receive pointer events
        canvas.AddComponent<Engine.Ui.Events.GraphicRaycaster>();
        foreach (var name in s_layers)
        {
            var layer = Stretched(name, canvas.Transform);
            if (name == "adaption") Stretched("AdaptionUI", layer.Transform);
        }
        root.AddComponent<Client.Ui.UIManager>();
        root.SetActive(true);
        return root;
    }

    static SceneObject Stretched(string name, Transform parent)
    {
        var go = new SceneObject(name, typeof(Engine.Ui.RectTransform));
        go.Transform.SetParent(parent, false);
        var rt = (Engine.Ui.RectTransform)go.Transform;
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        rt.AnchorMax = System.Numerics.Vector2.One;
        rt.SizeDelta = System.Numerics.Vector2.Zero;
        return go;
    }

    /// <summary>Registers the two scenes with the engine; <paramref name="decorateStart"/> adds content objects to "Start".</summary>
    public static void Register(EngineHost host, Action<Scene>? decorateStart = null)
    {
        host.Scenes.Register(LaunchScene, scene =>
        {
            var root = new SceneObject("LaunchSceneUI");
            root.AddComponent<LaunchSceneUI>();
        });
        host.Scenes.Register(StartScene, scene =>
        {
            var ui = BuildUiRoot();
            var sfx = new SceneObject("SoundEffect");
            sfx.AddComponent<Engine.Audio.AudioSource>();
            var bgm = new SceneObject("BackgroundMusic");
            bgm.AddComponent<Engine.Audio.AudioSource>().loop = true;
            var events = new SceneObject("EventSystem");
            events.AddComponent<Engine.Ui.Events.EventSystem>();
            var start = new SceneObject("StartSceneUI");
            start.AddComponent<StartSceneUI>();
            var mainObj = new SceneObject("Main");
            mainObj.SetActive(false);
            var main = mainObj.AddComponent<Main>();
            main.DontDestroyObjects.Add(ui);
            main.DontDestroyObjects.Add(sfx);
            main.DontDestroyObjects.Add(bgm);
            main.DontDestroyObjects.Add(events);
            decorateStart?.Invoke(scene);
            mainObj.SetActive(true);
        });
    }
}

/// <summary>The first scene's view: waits for the bundle system, advances its bar by 3 a frame, then loads "Start" once.</summary>
public sealed class LaunchSceneUI : View
{
    public float Progress { get; private set; }
    public string Tip { get; private set; } = "";
    bool _ready, _loading;

    protected override void Awake() => InitGame();

    /// <summary>Screen size into the settings the UI reads; heartbeat on, remote debugging off.</summary>
    public void InitGame()
    {
        AppConst.ScreenWidth = Host.Screen.Width;
        AppConst.ScreenHeigh = Host.Screen.Height;
        AppConst.HeartBeatEnable = true;
        AppConst.IsVsCodeDebug = false;
    }

    protected override void Update()
    {
        if (!_ready)
        {
            if (!StartScenes.BundlesReady()) return;
            _ready = true;
            StartScenes.OnBundlesReady?.Invoke();
        }
        if (Progress < 100)
        {
            Progress = Math.Min(100, Progress + 3);
            Tip = "正在初始化";
            return;
        }
        if (_loading) return;
        _loading = true;
        Loger.Warning("LaunchSceneUI::Update(): bundle tables ready, loading scene " + StartScenes.StartScene);
        Host.Scenes.LoadScene(StartScenes.StartScene);
    }
}

/// <summary>The start scene's main view: opened by the view command, closed by "UI_StartSceneUI_Close".</summary>
public sealed class StartSceneUI : View
{
    static readonly string[] s_names = [NotiConst.UI_STARTSCENEUI_OPEN, NotiConst.UI_STARTSCENEUI_CLOSE];
    bool _sent;

    public bool IsOpen { get; private set; }

    protected override void Awake()
    {
        AppFacade.Instance().RegisterViewCommand(this, s_names);
        ViewCommand.OpenView = (view, body) =>
        {
            if (view == StartSceneViewEnum.StartSceneUI && this.IsAlive()) Open();
        };
    }

    protected override void OnDestroy() => AppFacade.Instance().RemoveViewCommand(this, s_names);

    public void Open()
    {
        IsOpen = true;
        StartRoutine(StartInitRes());
    }

    public override void OnMessage(IMessage message)
    {
        if (message.Name == NotiConst.UI_STARTSCENEUI_OPEN) Open();
        else if (message.Name == NotiConst.UI_STARTSCENEUI_CLOSE)
        {
            IsOpen = false;
            SceneObject.SetActive(false);
        }
    }

    IEnumerator StartInitRes()
    {
        yield return new WaitUntil(StartScenes.BundlesReady);
        if (_sent) yield break;
        _sent = true;
        Loger.Warning("StartSceneUI::StartInitRes(): content ready, starting the managers");
        AppFacade.Instance().SendMessageCommand(NotiConst.START_UP, NotiConst.STARTUP_INIT_RES);
    }
}
