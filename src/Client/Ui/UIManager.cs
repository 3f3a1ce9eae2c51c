using System.Globalization;
using System.Numerics;
using Client.Core;
using Engine;
using Engine.Ui;

namespace Client.Ui;

/// <summary>
/// The UI root on the scene object "UIManager": finds the canvas and layer roots by their scene paths and keeps the
/// UI adapted to the screen and its safe area. The first <see cref="UpdateAdaption"/> (from the loading screen's
/// release) arms a check every 30th frame. Main thread only.
/// </summary>
public sealed class UIManager : Component
{
    #pragma warning disable IDE1006 // the system's given name
    private static UIManager? _Instance;
    #pragma warning restore IDE1006

    public SceneObject? UICanvas { get; private set; }
    public SceneObject? UISceneRoot { get; private set; }
    public SceneObject? UIBaseRoot { get; private set; }
    public SceneObject? UIPopRoot { get; private set; }
    public SceneObject? UIAdaptionRoot { get; private set; }
    /// <summary>Declared and never set.</summary>
    public SceneObject? UINormalRoot { get; private set; }
    public SceneObject? UINoticeRoot { get; private set; }
    /// <summary>Declared and never set.</summary>
    public SceneObject? UINetworkRoot { get; private set; }
    public SceneObject? UILoadingRoot { get; private set; }
    public SceneObject? UIAdaptionPanel { get; private set; }
    #pragma warning disable IDE1006 // names the scripts use
    public FakeLoadingUI? _FakeLoadingUI { get; private set; }
    #pragma warning restore IDE1006

    public List<AdaptionCanvas> AdaptionCanvasList { get; } = new();
    public AdaptionUI? AdaptionUIComponent { get; private set; }
    public AdaptionCanvasScale? AdaptionCanvasScaleComponent { get; private set; }

    /// <summary>The width-to-height ratio last adapted to; 0 until the first adaption.</summary>
    public float AspectScreen { get; private set; }

    /// <summary>The cached instance, found again on the object named "UIManager" when empty or destroyed.</summary>
    public static UIManager? Instance
    {
        get
        {
            if (_Instance is null || _Instance.IsDestroyed || _Instance.Host != EngineHost.CurrentOrNull)
                _Instance = SceneObject.Find("UIManager")?.GetComponent<UIManager>();
            return _Instance;
        }
    }

    protected override void Awake() => AwakeStep();

    /// <summary>The creation step (finds the roots, sets up the adaption components); scripts may run it again.</summary>
    public void AwakeStep()
    {
        UICanvas = FindPath("UIManager/Canvas");
        UIBaseRoot = FindPath("UIManager/Canvas/base");
        UIPopRoot = FindPath("UIManager/Canvas/pop");
        UIAdaptionRoot = FindPath("UIManager/Canvas/adaption");
        UIAdaptionPanel = FindPath("UIManager/Canvas/adaption/AdaptionUI");
        UISceneRoot = FindPath("UIManager/Canvas/scene");
        UILoadingRoot = FindPath("UIManager/Canvas/loading");
        UINoticeRoot = FindPath("UIManager/Canvas/notice");

        _FakeLoadingUI = UIBaseRoot is null ? null : FirstActive<FakeLoadingUI>(UIBaseRoot.Transform);

        AdaptionCanvasList.Clear();
        foreach (var root in new[] { UIBaseRoot, UIPopRoot, UINoticeRoot })
        {
            if (root is null) continue;
            var ac = root.GetComponent<AdaptionCanvas>() ?? root.AddComponent<AdaptionCanvas>();
            AdaptionCanvasList.Add(ac);
        }
        if (UIAdaptionPanel is not null)
            AdaptionUIComponent = UIAdaptionPanel.GetComponent<AdaptionUI>() ?? UIAdaptionPanel.AddComponent<AdaptionUI>();
        if (UICanvas is not null)
            AdaptionCanvasScaleComponent = UICanvas.GetComponent<AdaptionCanvasScale>() ?? UICanvas.AddComponent<AdaptionCanvasScale>();
        UIAdaptionRoot?.SetActive(false);
    }

    // A full scene path; paths under this object are resolved through it, since this runs while the scene is being
    // activated and the engine's lookup only sees objects already active in the hierarchy.
    private SceneObject? FindPath(string path)
    {
        int slash = path.IndexOf('/');
        if (slash > 0 && path[..slash] == SceneObject.Name && Transform.Parent is null)
            return Transform.Find(path[(slash + 1)..])?.SceneObject;
        return SceneObject.Find(path);
    }

    // "Active" by the objects' own flags from the root down: this runs while the scene is being activated, before
    // the hierarchy flags of the children are all up to date.
    private static T? FirstActive<T>(Transform t) where T : Component
    {
        if (!t.SceneObject.ActiveSelf) return null;
        var c = t.SceneObject.GetComponent<T>();
        if (c is not null) return c;
        for (int i = 0; i < t.ChildCount; i++)
            if (FirstActive<T>(t.GetChild(i)) is { } found) return found;
        return null;
    }

    protected override void Update() => UpdateStep();

    /// <summary>The per-frame step: every 30th frame, once armed, re-adapts when the screen changed. Scripts may run it.</summary>
    public void UpdateStep()
    {
        if (Time.FrameCount % 30 == 0 && AspectScreen != 0) UpdateAdaption();
    }

    public void StartUp() { }

    /// <summary>Re-adapts the whole UI when the screen's ratio differs from the one last adapted to.</summary>
    public void UpdateAdaption()
    {
        int w = Screen.Width, h = Screen.Height;
        float r = (float)w / h;
        if (r == AspectScreen) return;
        Loger.Warning(string.Format(CultureInfo.InvariantCulture, "Screen.width={0} Screen.height={1}", w, h));
        Loger.Warning(string.Format(CultureInfo.InvariantCulture, "Screen.Aspect={0}", h == 0 ? 0 : w / h));
        AspectScreen = r;
        AdaptionCanvasScaleComponent?.Apply();
        foreach (var ac in AdaptionCanvasList) if (!ac.IsDestroyed) ac.Apply();
        UIAdaptionRoot?.SetActive(true);
        AdaptionUIComponent?.Apply();
        foreach (var fix in SceneObject.GetComponentsInChildren<FixRectTransformAnchors>(false)) fix.Apply();
    }

    /// <summary>Hides the placeholder loading view; without one (a scene set-up error) it logs instead of failing.</summary>
    public void CloseFakeLoadingUI()
    {
        if (_FakeLoadingUI is null || _FakeLoadingUI.IsDestroyed)
        {
            Loger.Error("UIManager::CloseFakeLoadingUI():no placeholder loading view under the base layer");
            return;
        }
        _FakeLoadingUI.SceneObject.SetActive(false);
    }
}

/// <summary>The placeholder loading view the start scene puts under the base layer; no behaviour of its own.</summary>
public sealed class FakeLoadingUI : Component
{
    public UiProgressBar? slider;
    public Text? tip;
}

/// <summary>Applies the design scaler settings to the canvas scaler of its object (at creation and on each adaption).</summary>
public sealed class AdaptionCanvasScale : Component
{
    protected override void Awake() => Apply();

    public void Apply()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is null) return;
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750, 1334);
        scaler.MatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        scaler.MatchWidthOrHeight = UIConfig.ScreenMatchType == eScreenMatchType.Height ? 1f : 0f;
        scaler.Handle();
    }
}

/// <summary>Makes its layer root fill exactly the safe area (offsets kept).</summary>
public sealed class AdaptionCanvas : Component
{
    public void Apply()
    {
        if (UIConfig.ScreenMatchType == eScreenMatchType.Perfect) return;
        if (Transform is not RectTransform rt) return;
        rt.AnchorMin = new Vector2(0, UIConfig.SafeAreaToBottom);
        rt.AnchorMax = new Vector2(1, 1 - UIConfig.SafeAreaToUp);
    }
}

/// <summary>The two filler bars over the unsafe strips above and below the layers.</summary>
public sealed class AdaptionUI : Component
{
    public SceneObject? TopRect;
    public SceneObject? BottomRect;
    public SceneObject? LeftRect;
    public SceneObject? RightRect;

    public void Apply()
    {
        if (UIConfig.ScreenMatchType == eScreenMatchType.Perfect)
        {
            TopRect?.SetActive(false);
            BottomRect?.SetActive(false);
            return;
        }
        TopRect?.SetActive(true);
        BottomRect?.SetActive(true);
        if (TopRect?.Transform is RectTransform top)
        {
            top.AnchorMin = new Vector2(0, 1 - UIConfig.SafeAreaToUp);
            top.AnchorMax = new Vector2(1, 1);
        }
        if (BottomRect?.Transform is RectTransform bottom)
        {
            bottom.AnchorMin = new Vector2(0, 0);
            bottom.AnchorMax = new Vector2(1, UIConfig.SafeAreaToBottom);
        }
    }
}

/// <summary>Gives a panel one of the fixed anchor sets (at creation and on each adaption).</summary>
public sealed class FixRectTransformAnchors : Component
{
    public UILayoutType uiLayoutType;
    private RectTransform? _uiRect;

    #pragma warning disable IDE1006 // names the scripts use
    public RectTransform? uiRect => _uiRect ??= Transform as RectTransform;
    #pragma warning restore IDE1006

    protected override void Awake() => Apply();

    public void Apply()
    {
        var rt = uiRect;
        if (rt is null) return;
        switch (uiLayoutType)
        {
            case UILayoutType.FightScreen:
                rt.AnchorMin = new Vector2(0, UIConfig.BottomUIAnchorsMaxY);
                rt.AnchorMax = new Vector2(1, 1 - UIConfig.TopUIHeight / UIConfig.CanvasScreenHeighSafeArea);
                break;
            case UILayoutType.FullScreenExcludeTop:
                rt.AnchorMin = new Vector2(0, 0);
                rt.AnchorMax = new Vector2(1, 1 - UIConfig.TopUIHeight / UIConfig.CanvasScreenHeighSafeArea);
                break;
            case UILayoutType.TopAndFightScreen:
                rt.AnchorMin = new Vector2(0, UIConfig.BottomUIAnchorsMaxY);
                rt.AnchorMax = new Vector2(1, 1 - UIConfig.SafeAreaToUp);
                break;
        }
    }
}
