using System.Numerics;
using Client.Ui.Widgets;
using Client.App;
using Engine;
using Engine.Ui;

namespace Client.Update;

/// <summary>
/// The launch and start scenes: the launch scene's view waits for the bundle system, fills its bar and loads
/// "Start"; "Start" holds the UI root, the hot-update front and <see cref="Main"/>, whose start-up opens the
/// start view (the content update, then "Startup_Init_Res").
/// </summary>
public static class StartScenes
{
    public const string LaunchScene = "Launch";
    public const string StartScene = "Start";

    /// <summary>Whether the bundle system has built its tables (the launch and start views wait for it).</summary>
    public static Func<bool> BundlesReady { get; set; } = () => true;

    /// <summary>Runs once the launch view saw the bundle system ready (logging set-up from the settings).</summary>
    public static Action? OnBundlesReady { get; set; }

    /// <summary>Where the launch and the update report their steps (the platform SDK's event log); the boot sets it. Main thread.</summary>
    public static Action<string?, IReadOnlyDictionary<string, string?>?>? ReportGameEvent { get; set; }

    // Drawn in this order: the views under "base" and "scene", every popup over them, the filler bars over the
    // safe area's edges, then the loading screen and the notices over everything.
    static readonly string[] _layers = ["base", "scene", "pop", "adaption", "loading", "notice"];

    /// <summary>
    /// The UI root "UIManager": a canvas (with a raycaster, so the start scene's popups take clicks) and the six
    /// layer roots stretched over the screen in drawing order, the placeholder loading view under "base".
    /// </summary>
    public static SceneObject BuildUiRoot()
    {
        var root = new SceneObject("UIManager");
        root.SetActive(false);
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.Transform.SetParent(root.Transform, false);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Engine.Ui.Events.GraphicRaycaster>();
        foreach (var name in _layers)
        {
            var layer = Stretched(name, canvas.Transform);
            if (name == "adaption") Stretched("AdaptionUI", layer.Transform);
            if (name == "base") Stretched("FakeLoadingUI", layer.Transform).AddComponent<Client.Ui.FakeLoadingUI>();
        }
        root.AddComponent<Client.Ui.UIManager>();
        root.SetActive(true);
        return root;
    }

    /// <summary>The launch scene's canvas: the counted bar with its tips, in the design resolution, over the clear colour.</summary>
    public static LaunchSceneUI BuildLaunchView()
    {
        var root = new SceneObject("LaunchSceneUI", typeof(RectTransform));
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(EngineInfo.DesignWidth, EngineInfo.DesignHeight);
        scaler.MatchWidthOrHeight = 0.5f;
        var bar = Placed("ProgressBar", root.Transform, new Vector2(0.5f, 0f), new Vector2(0, 460), new Vector2(600, 24));
        var bg = Stretched("Bg", bar.Transform).AddComponent<Image>();
        bg.Color = new Color(0.25f, 0.27f, 0.3f, 1f);
        var fill = Placed("Fill", bar.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(600, 24), new Vector2(0f, 0.5f)).AddComponent<Image>();
        fill.Color = new Color(0.3f, 0.75f, 0.45f, 1f);
        var detail = Placed("detailTxt", bar.Transform, new Vector2(0.5f, 1f), new Vector2(0, 24), new Vector2(600, 30)).AddComponent<Text>();
        detail.FontSize = 22;
        detail.Alignment = TextAnchor.MiddleCenter;
        var tips = Placed("tipsTxt", bar.Transform, new Vector2(0.5f, 0f), new Vector2(0, -30), new Vector2(600, 30)).AddComponent<Text>();
        tips.FontSize = 22;
        tips.Alignment = TextAnchor.MiddleCenter;
        var slider = bar.AddComponent<UISlider>();
        slider.bgImg = bg;
        slider.fillImg = fill;
        slider.detailTxt = detail;
        slider.tipsTxt = tips;
        var view = root.AddComponent<LaunchSceneUI>();
        view._ProgressBar = slider;
        root.SetActive(true);
        return view;
    }

    static SceneObject Placed(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go;
    }

    static SceneObject Stretched(string name, Transform parent)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return go;
    }

    /// <summary>Registers the two scenes with the engine; <paramref name="decorateStart"/> adds content objects to "Start".</summary>
    public static void Register(EngineHost host, Action<Scene>? decorateStart = null)
    {
        host.Scenes.Register(LaunchScene, _ => BuildLaunchView());
        host.Scenes.Register(StartScene, scene =>
        {
            var ui = BuildUiRoot();
            var sfx = new SceneObject("SoundEffect");
            sfx.AddComponent<Engine.Audio.AudioSource>();
            var bgm = new SceneObject("BackgroundMusic");
            bgm.AddComponent<Engine.Audio.AudioSource>().loop = true;
            var events = new SceneObject("EventSystem");
            events.AddComponent<Engine.Ui.Events.EventSystem>();
            // the hot-update front; the start view, opened later from its template, hands it the bar
            new SceneObject("DownloadManager").AddComponent<DownloadManager>();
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
