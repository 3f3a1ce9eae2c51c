using Engine;
using Engine.Ui;
using Engine.Ui.Events;

namespace Client.Ui.Widgets;

/// <summary>
/// Lifts an element onto a sorting layer and order while a tutorial step points at it, and reports the click.
/// The canvas sorting it had before is restored by <see cref="RemoveGuide"/>.
/// </summary>
public sealed class GuideEventListener : Component, IPointerClickHandler
{
    public Action<PointerEventData>? callBack;
    public Action<bool>? breakBack;
    public bool haveCanvas;
    public string layerName = "";
    public int order = 1;
    // The original override flag, and whether the guide has lifted the canvas: a second guide on a lifted
    // element must not record the lift as the original.
    bool _overrideSorting;
    bool _lifted;

    public static GuideEventListener GetOrAddGuide(SceneObject go, bool needChangeLayer = false, int sortingOrder = 1, string layerName = "guide")
    {
        ArgumentNullException.ThrowIfNull(go);
        var l = go.GetComponent<GuideEventListener>() ?? go.AddComponent<GuideEventListener>();
        l.callBack = null;
        l.breakBack = null;
        ListenerUtil.MakeRaycastTarget(go);
        var canvas = go.GetComponent<Canvas>();
        if (canvas != null && !l._lifted)
        {
            l.haveCanvas = true;
            l.layerName = canvas.SortingLayerName;
            l.order = canvas.SortingOrder;
            l._overrideSorting = canvas.OverrideSorting;
        }
        if (needChangeLayer)
        {
            l._lifted = true;
            canvas ??= go.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingLayerName = layerName;
            canvas.SortingOrder = sortingOrder + 1;
            if (go.GetComponent<Pz_GraphicRaycaster>() == null) go.AddComponent<Pz_GraphicRaycaster>();
        }
        return l;
    }

    public void AddClick(Action<PointerEventData>? action, Action<bool>? breakAction)
    {
        if (action != null) callBack = action;
        if (breakAction != null) breakBack = breakAction;
    }

    public void RemoveClick()
    {
        callBack = null;
        breakBack = null;
    }

    public static void RemoveGuide(SceneObject go)
    {
        var l = go?.GetComponent<GuideEventListener>();
        if (l == null) return;
        l.RemoveClick();
        if (l.haveCanvas)
        {
            if (go!.GetComponent<Canvas>() is { } canvas)
            {
                canvas.OverrideSorting = l._overrideSorting;
                canvas.SortingLayerName = l.layerName;
                canvas.SortingOrder = l.order;
            }
        }
        else
        {
            if (go!.GetComponent<Pz_GraphicRaycaster>() is { } r) DestroyImmediate(r);
            if (go.GetComponent<Canvas>() is { } c) DestroyImmediate(c);
        }
        l._lifted = false;
        Destroy(l);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (callBack == null) return;
        callBack(eventData);
        breakBack = null;
    }

    protected override void OnEnable() => breakBack?.Invoke(true);
    protected override void OnDisable() => breakBack?.Invoke(false);
    protected override void OnApplicationQuit() => RemoveClick();
}
