/*
 * Creates the widgets that the sample screens are made of and keeps no state of its own. A screen
 * calls Canvas first and passes the result as the parent of its labels, buttons and box. Each of
 * those goes through Rect, which makes the positioned object, and then adds its components to it.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Engine.Ui.Events;
using Engine.Ui.Widgets;

namespace Client.Sdk.Samples;

/// <summary>
/// Labels, buttons and boxes of the SDK sample screens, placed by screen rectangles measured from the top left in
/// pixels, on an overlay canvas of unscaled pixels. Main thread.
/// </summary>
internal static class SampleGui
{
    public static SceneObject Canvas(string name)
    {
        // Creates an EventSystem only when none is found, so a further canvas does not add a
        // second one.
        if (Component.FindObjectOfType<EventSystem>() == null) new SceneObject("EventSystem").AddComponent<EventSystem>();
        var root = new SceneObject(name, typeof(RectTransform));
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        return root;
    }

    public static RectTransform Rect(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent.Transform, false);
        // Anchors and pivot share the parent's top left corner, so the position places the
        // rectangle's own top left corner and SizeDelta is its full size.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        // Callers measure y downwards while the anchored position grows upwards, so y = 130
        // becomes -130.
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public static Text Label(SceneObject parent, string text, float x, float y, float w, float h, int fontSize)
    {
        var label = Rect(parent, text, x, y, w, h).SceneObject.AddComponent<Text>();
        label.TextValue = text;
        label.FontSize = fontSize;
        label.Alignment = TextAnchor.MiddleCenter;
        return label;
    }

    public static Button Button(SceneObject parent, string caption, float x, float y, float w, float h, int fontSize, Action onClick)
    {
        var rt = Rect(parent, caption, x, y, w, h);
        rt.SceneObject.AddComponent<Image>().Color = new Color(0.22f, 0.25f, 0.3f, 1f);
        var button = rt.SceneObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        // Offsets count from the button's corner, so 0, 0 with the same size covers it exactly.
        var text = Rect(rt.SceneObject, "Text", 0, 0, w, h).SceneObject.AddComponent<Text>();
        text.TextValue = caption;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        // The caption covers the whole image; this leaves pointer hits to the button's image
        // beneath.
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>A box with a text; hidden until it has one to show.</summary>
    public static Text Box(SceneObject parent, float x, float y, float w, float h, int fontSize)
    {
        var rt = Rect(parent, "Box", x, y, w, h);
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.Color = new Color(0f, 0f, 0f, 0.7f);
        bg.RaycastTarget = false;
        var text = Rect(rt.SceneObject, "Text", 0, 0, w, h).SceneObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        // Hides the background object, which takes its child text with it. The caller receives
        // only the text and reaches the box through the text's parent.
        rt.SceneObject.SetActive(false);
        return text;
    }
}
