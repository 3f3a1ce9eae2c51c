using System.Numerics;
using System.Text;
using Client.Ui.Widgets;
using Engine;
using Engine.Rendering;
using Engine.Animation;
using Engine.Ui;
using Engine.Ui.Events;
using Engine.Ui.LayoutGroups;
using Engine.Ui.Widgets;
using Client.Core;

namespace Client.Ui;

#pragma warning disable IDE1006 // the system's given name
/// <summary>Called by <see cref="UIUtil.ShowGameError"/>.</summary>
public delegate void errorMsgDelegate();
#pragma warning restore IDE1006

/// <summary>
/// The scripts' UI toolkit: finders, pointer and value-change callbacks, text, image and string helpers (this file),
/// layout, positions, draw order, particles and animations (the other parts of the class). A missing object or
/// component makes an operation return empty or do nothing. Main thread only.
/// </summary>
public static partial class UIUtil
{
    public static errorMsgDelegate? errorMsg;

    static SceneObject? _defaultCanvas;
    static bool _canvasLooked;

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>The object named "Canvas", looked up on first use (or set by scripts).</summary>
    public static SceneObject? defaultCanvas
    #pragma warning restore IDE1006
    {
        get
        {
            if (!_canvasLooked || _defaultCanvas is { IsDestroyed: true })
            {
                _canvasLooked = true;
                _defaultCanvas = EngineHost.CurrentOrNull != null ? SceneObject.Find("Canvas") : null;
            }
            return _defaultCanvas;
        }
        set
        {
            _canvasLooked = true;
            _defaultCanvas = value;
        }
    }

    /// <summary>The canvas of <see cref="defaultCanvas"/>, looked up by the position helpers on first need.</summary>
    public static Canvas? cacheCanvas;

    #pragma warning disable IDE1006 // the system's given name
    internal const float canvasWidth = 750f;
    internal const float canvasHeight = 1334f;
    #pragma warning restore IDE1006

    /// <summary>Forgets the cached canvas (a new scene or a test).</summary>
    public static void ResetCache()
    {
        _defaultCanvas = null;
        _canvasLooked = false;
        cacheCanvas = null;
        errorMsg = null;
    }

    // ---------- finders ----------

    public static RectTransform? FindRectTransform(SceneObject? go, string? subnode = null) => SceneLookup.Get<RectTransform>(go, subnode);
    public static Button? FindButton(SceneObject? go, string? subnode = null) => SceneLookup.Get<Button>(go, subnode);
    public static Toggle? FindToggle(SceneObject? go, string? subnode = null) => SceneLookup.Get<Toggle>(go, subnode);
    public static ToggleGroup? FindToggleGroup(SceneObject? go, string? subnode = null) => SceneLookup.Get<ToggleGroup>(go, subnode);
    public static TextLabelEx? FindTextLabel(SceneObject? go, string? subnode = null) => SceneLookup.Get<TextLabelEx>(go, subnode);
    public static InputFieldEx? FindInputFieldEx(SceneObject? go, string? subnode = null) => SceneLookup.Get<InputFieldEx>(go, subnode);
    public static Pz_Image? FindImage(SceneObject? go, string? subnode = null) => SceneLookup.Get<Pz_Image>(go, subnode);
    public static LayoutElement? FindLayoutElement(SceneObject? go, string? subnode = null) => SceneLookup.Get<LayoutElement>(go, subnode);
    public static Slider? FindSlider(SceneObject? go, string? subnode = null) => SceneLookup.Get<Slider>(go, subnode);
    public static Engine.Animation.Animation? FindAnimation(SceneObject? go, string? subnode = null) => SceneLookup.Get<Engine.Animation.Animation>(go, subnode);
    public static ScrollRect? FindScrollRect(SceneObject? go, string? subnode = null) => SceneLookup.Get<ScrollRect>(go, subnode);
    public static LoopListView? FindLoopList(SceneObject? go, string? subnode = null) => SceneLookup.Get<LoopListView>(go, subnode);

    /// <summary>The first active animator at or below the object.</summary>
    public static Animator? FindAnimator(SceneObject? go) => go?.GetComponentInChildren<Animator>();

    /// <summary>The selector on the object (or its child); added when missing, replacing any other selector there. Empty
    /// when the child does not exist.</summary>
    public static TextSelectorEx? FindTextSelector(SceneObject? go, string? subnode = null)
    {
        if (go == null) return null;
        var target = string.IsNullOrEmpty(subnode) ? go : go.Transform.Find(subnode)?.SceneObject;
        if (target == null) return null;
        return target.GetComponent<TextSelectorEx>() ?? SceneLookup.Add<TextSelectorEx>(target);
    }

    // ---------- pointer callbacks ----------

    /// <summary>On a link label only its empty-link click is set; otherwise the click listener gets the settings and
    /// both callbacks.</summary>
    public static void AddClick(SceneObject? go, Action<PointerEventData>? onclick, bool bHold, bool disTouchCount = false,
        float delayTime = 0f, float paddingTime = 0f, Action<PointerEventData?>? onPress = null)
    {
        if (go == null) return;
        if (go.GetComponent<TextSelectorEx>() is { } selector)
        {
            selector.onEmptyLinkClick = onclick;
            return;
        }
        var l = ClickEventListener.Get(go, bHold, disTouchCount, delayTime, paddingTime);
        l.onClick = onclick;
        l.onPress = onPress;
    }

    // The Remove operations get or add their listener before clearing it, so a later Add finds it in place.
    public static void RemoveClick(SceneObject? go)
    {
        if (go == null) return;
        var l = ClickEventListener.Get(go);
        l.onClick = null;
        l.onPress = null;
    }

    /// <summary>A real pointer click through the event system: the listener's debounce, hold and touch guards apply.</summary>
    public static void AutoClick(SceneObject? gob)
    {
        if (gob == null) return;
        var data = new PointerEventData(EventSystem.current);
        ExecuteEvents.Execute(gob, data, ExecuteEvents.pointerClickHandler);
    }

    /// <summary>Calls the click callback directly with no event and no guard.</summary>
    public static void SimClick(SceneObject? go)
    {
        if (go == null) return;
        ClickEventListener.Get(go).onClick?.Invoke(null!);
    }

    public static void EnableOrDisableClick(SceneObject? go, bool Enable)
    {
        var l = go?.GetComponent<ClickEventListener>();
        if (l != null && l.IsActiveAndEnabled != Enable) l.Enabled = Enable;
    }

    public static bool IsHaveClick(SceneObject? go) => go?.GetComponent<ClickEventListener>() is { onClick: not null };

    public static void AddDrag(SceneObject? go, Action<PointerEventData>? onBeginDrag, Action<PointerEventData>? onDrag,
        Action<PointerEventData>? onEndDrag, Action<PointerEventData, Vector2>? onForwardDrag = null)
    {
        if (go == null) return;
        var l = DragEventListener.Get(go);
        l.onBeginDrag = onBeginDrag;
        l.onDrag = onDrag;
        l.onEndDrag = onEndDrag;
        l.onForwardDrag = onForwardDrag;
    }

    public static void RemoveDrag(SceneObject? go) => AddDrag(go, null, null, null, null);

    public static void AddHover(SceneObject? go, Action<PointerEventData, bool>? onHover)
    {
        if (go == null) return;
        HoverEventListener.Get(go).onHover = onHover;
    }

    public static void RemoveHover(SceneObject? go) => AddHover(go, null);

    public static void AddPress(SceneObject? go, Action<PointerEventData, bool>? onPress)
    {
        if (go == null) return;
        PressEventListener.Get(go).onPress = onPress;
    }

    public static void RemovePress(SceneObject? go) => AddPress(go, null);

    public static void AddLongPress(SceneObject? go, Action<Vector2>? onLongPress, bool bdrag = false, bool disTouchCount = false)
    {
        if (go == null) return;
        LongPressEventListener.Get(go, bdrag, disTouchCount).onLongPress = onLongPress;
    }

    /// <summary>Clears the long-press callback; both of the listener's flags go back to off.</summary>
    public static void RemoveLongPress(SceneObject? go) => AddLongPress(go, null);

    public static void AddGuide(SceneObject? go, bool needChangeLayer, int sortingOrder, string? layerName, Action<PointerEventData>? onclick,
        Action<bool>? breakBack)
    {
        if (go == null) return;
        GuideEventListener.GetOrAddGuide(go, needChangeLayer, sortingOrder, layerName ?? "guide").AddClick(onclick, breakBack);
    }

    public static void RemoveGuide(SceneObject? go)
    {
        if (go != null) GuideEventListener.RemoveGuide(go);
    }

    public static void UIButtonOn(SceneObject? go) => go?.GetComponent<UIButton>()?.pointerDown();

    public static void UIButtonUp(SceneObject? go) => go?.GetComponent<UIButton>()?.pointerUp();

    /// <summary>The name of the first UI object under the pointer (the mouse, or the first touch), or null.</summary>
    public static string? DetClickUI()
    {
        var es = EventSystem.current;
        if (es == null) return null;
        var data = new PointerEventData(es) { position = PointerPosition(es.Host) };
        var hits = new List<RaycastResult>();
        es.RaycastAll(data, hits);
        return hits.Count > 0 ? hits[0].gameObject?.Name : null;
    }

    internal static Vector2 PointerPosition(EngineHost host) =>
        host.Input.TouchCount > 0 ? host.Input.GetTouch(0).Position : host.Input.MousePosition;

    /// <summary>Sets the label's text and routes its link clicks (by link id) to <paramref name="handler"/>.</summary>
    public static void InitTextSelector(SceneObject go, string? txt, Action<string>? handler)
    {
        ArgumentNullException.ThrowIfNull(go);
        var label = go.GetComponent<TextLabelEx>()
            ?? throw new InvalidOperationException("InitTextSelector(): '" + go.Name + "' has no TextLabelEx");
        label.TextValue = txt ?? "";
        var selector = go.GetComponent<TextSelectorEx>() ?? go.AddComponent<TextSelectorEx>();
        selector.onPointerClick = handler;
    }

    public static void ShowGameError() => errorMsg?.Invoke();

    /// <summary>
    /// Text from players (names, chat) made safe to put between rich-text markup: each "&lt;" is shown as itself and
    /// can no longer open a tag, so the text cannot close a link or open one with another id.
    /// </summary>
    public static string EscapeRichText(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text ?? "";
        var sb = new StringBuilder(text.Length + 32);
        foreach (char c in text)
        {
            if (c == '<') sb.Append(TextGenerator.EscapedLessThan);
            else sb.Append(c);
        }
        return sb.ToString();
    }

    // ---------- value-change callbacks ----------

    public static void AddScrollBarListener(SceneObject? go, Action<float>? onScroll)
    {
        if (onScroll == null) return;
        go?.GetComponent<Scrollbar>()?.onValueChanged.AddListener(v => onScroll(v));
    }

    public static void RemoveAllScrollBarListener(SceneObject? go) => go?.GetComponent<Scrollbar>()?.onValueChanged.RemoveAllListeners();

    public static void AddScrollListener(SceneObject? go, Action<Vector2>? onScroll)
    {
        if (onScroll == null) return;
        go?.GetComponent<ScrollRect>()?.onValueChanged.AddListener(v => onScroll(v));
    }

    public static void RemoveAllScrollListener(SceneObject? go) => go?.GetComponent<ScrollRect>()?.onValueChanged.RemoveAllListeners();

    public static void AddToggleListener(SceneObject? go, Action<bool>? onValChange) =>
        go?.GetComponent<Toggle>()?.onValueChanged.AddListener(v => onValChange?.Invoke(v));

    public static void RemoveToggleListener(SceneObject? go) => go?.GetComponent<Toggle>()?.onValueChanged.RemoveAllListeners();

    public static void AddSliderListener(SceneObject? go, Action<float>? onValChange) =>
        go?.GetComponent<Slider>()?.onValueChanged.AddListener(v => onValChange?.Invoke(v));

    public static void RemoveSliderListener(SceneObject? go) => go?.GetComponent<Slider>()?.onValueChanged.RemoveAllListeners();

    public static void AddInputFieldOnValueChanged(SceneObject? go, Action<string>? onValChange) =>
        go?.GetComponent<InputFieldEx>()?.onValueChanged.AddListener(v => onValChange?.Invoke(v));

    public static void RemoveInputFieldOnValueChanged(SceneObject? go) => go?.GetComponent<InputFieldEx>()?.onValueChanged.RemoveAllListeners();

    public static void AddInputFieldOnEndEdit(SceneObject? go, Action<string>? onValChange) =>
        go?.GetComponent<InputFieldEx>()?.onEndEdit.AddListener(v => onValChange?.Invoke(v));

    public static void RemoveInputFieldOnEndEdit(SceneObject? go) => go?.GetComponent<InputFieldEx>()?.onEndEdit.RemoveAllListeners();

    // ---------- text helpers ----------

    /// <summary>Legacy text anchor 0 (upper left) to 8 (lower right); other values are ignored.</summary>
    public static void SetTextAlignment(Text? text, int anchor)
    {
        if (text == null || anchor < 0 || anchor > 8) return;
        text.Alignment = (TextAnchor)anchor;
    }

    /// <summary>The label family's alignment option value as scripts pass it (horizontal and vertical bits).</summary>
    public static void SetTextLabelAlignment(TextLabelEx? text, int anchor)
    {
        if (text == null) return;
        text.Alignment = TextAlignmentOptionsMap.ToAnchor(anchor);
    }

    public static void AddTextOutline(SceneObject? go, float r, float g, float b, float a = 1f) => AddTextOutline(go, new Color(r, g, b, a));

    public static void AddTextOutline(SceneObject? go, Color color)
    {
        if (go == null) return;
        var outline = go.GetComponent<Outline>() ?? go.AddComponent<Outline>();
        outline.EffectColor = color;
    }

    public static void SetInputField(InputField? inputField, string? text)
    {
        if (inputField != null) inputField.text = text ?? "";
    }

    public static void CopyText(string? text) => InputField.SetClipboard(text ?? "");

    // ---------- image helpers ----------

    /// <summary>Sets the image's sprite; an empty image is an error raised in the calling script.</summary>
    public static void SetImage(Image image, Sprite? sprite)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.Sprite = sprite;
    }

    /// <summary>Makes the object's image filled with the named method and origin; an unknown method keeps the old one,
    /// an unknown origin the old origin. Radial fills always run counter-clockwise.</summary>
    public static void SetImageFillType(SceneObject? go, string? fillMethod, string? origin)
    {
        var img = go?.GetComponent<Image>();
        if (img == null) return;
        img.Type = ImageType.Filled;
        int? o = null;
        switch (fillMethod)
        {
            case "horizontal":
                img.FillMethod = FillMethod.Horizontal;
                o = origin switch { "left" => 0, "right" => 1, _ => null };
                break;
            case "vertical":
                img.FillMethod = FillMethod.Vertical;
                o = origin switch { "bottom" => 0, "top" => 1, _ => null };
                break;
            case "radial90":
                img.FillMethod = FillMethod.Radial90;
                img.FillClockwise = false;
                o = origin switch { "bottom_left" => 0, "top_left" => 1, "top_right" => 2, "bottom_right" => 3, _ => null };
                break;
            case "radial180":
                img.FillMethod = FillMethod.Radial180;
                img.FillClockwise = false;
                o = origin switch { "bottom" => 0, "left" => 1, "top" => 2, "right" => 3, _ => null };
                break;
            case "radial360":
                img.FillMethod = FillMethod.Radial360;
                img.FillClockwise = false;
                o = origin switch { "bottom" => 0, "right" => 1, "top" => 2, "left" => 3, _ => null };
                break;
            default:
                return;
        }
        if (o is { } origin1) img.FillOrigin = origin1;
    }

    public static void SetImageAlpha(SceneObject? goImg, float alpha)
    {
        var img = goImg?.GetComponent<Pz_Image>();
        if (img == null) return;
        var c = img.Color;
        img.Color = new Color(c.R, c.G, c.B, alpha);
    }

    public static void SetImageColor(SceneObject? goImg, float r, float g, float b, float alpha)
    {
        var img = goImg?.GetComponent<Pz_Image>();
        if (img != null) img.Color = new Color(r, g, b, alpha);
    }

    public static void AddButtonEffect(SceneObject? go)
    {
        if (go == null) return;
        var b = go.GetComponent<Button>() ?? go.AddComponent<Button>();
        b.Enabled = true;
        b.m_Transition = Selectable.Transition.ColorTint;
    }

    public static void RemoveButtonEffect(SceneObject? go)
    {
        var b = go?.GetComponent<Button>();
        if (b != null) b.Enabled = false;
    }

    /// <summary>A new material with the named shader, or null when no shader has that name.</summary>
    public static Material? CreateMaterial(string? shaderName) =>
        shaderName != null && Shader.Find(shaderName) is { } s ? new Material(s) : null;

    // ---------- string helpers ----------

    /// <summary>The text before the first <paramref name="ch"/>; a path without it is an error raised in the script.</summary>
    public static string GetAtlasNameByPath(string pathUrl, string ch)
    {
        ArgumentNullException.ThrowIfNull(pathUrl);
        int i = string.IsNullOrEmpty(ch) ? -1 : pathUrl.IndexOf(ch, StringComparison.Ordinal);
        if (i < 0) throw new ArgumentException("GetAtlasNameByPath(): '" + ch + "' does not occur in '" + pathUrl + "'");
        return pathUrl[..i];
    }

    /// <summary>The text after the last <paramref name="ch"/> (whole characters), the whole text without one, "" when it
    /// ends with one.</summary>
    public static string GetFileName(string strUrl, string ch)
    {
        ArgumentNullException.ThrowIfNull(strUrl);
        if (string.IsNullOrEmpty(ch)) return strUrl;
        var reversed = ReverseStr(strUrl);
        int n = reversed.IndexOf(ReverseStr(ch), StringComparison.Ordinal);
        if (n < 0) return strUrl;
        return ReverseStr(reversed[..n]);
    }

    /// <summary>The characters in reverse order; a surrogate pair stays one character.</summary>
    public static string ReverseStr(string? str)
    {
        if (string.IsNullOrEmpty(str)) return str ?? "";
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(str);
        var parts = new List<string>();
        while (e.MoveNext()) parts.Add(e.GetTextElement());
        parts.Reverse();
        return string.Concat(parts);
    }
}

/// <summary>The label family's alignment options: horizontal bits 1-32, vertical bits 256-8192.</summary>
public static class TextAlignmentOptionsMap
{
    public static TextAnchor ToAnchor(int option)
    {
        int h = (option & 0xFF) switch
        {
            2 or 32 => 1,   // center, geometry center
            4 => 2,         // right
            _ => 0,         // left, justified, flush
        };
        int v = (option & 0xFF00) switch
        {
            512 or 4096 => 1,   // middle, midline
            1024 or 2048 => 2,  // bottom, baseline
            _ => 0,             // top, capline
        };
        return (TextAnchor)(v * 3 + h);
    }
}
