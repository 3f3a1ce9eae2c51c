using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Animation;
using Engine.Ui;
using Engine.Ui.LayoutGroups;
using Engine.Ui.Widgets;

namespace Client.Ui;

public static partial class UIUtil
{
    #pragma warning disable IDE1006 // the system's given name
    static float aspect => canvasWidth / canvasHeight;
    #pragma warning restore IDE1006

    /// <summary>One short vibration; the desktop has none, so the default does nothing.</summary>
    public static Action VibrateDevice { get; set; } = static () => { };

    // ---------- rect layout ----------

    /// <summary>Size delta = (x, y); an object without a rect transform is an error raised in the script.</summary>
    public static void SetRectSize(SceneObject go, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(go);
        var rt = go.Transform as RectTransform ?? throw new InvalidOperationException("SetRectSize(): '" + go.Name + "' has no RectTransform");
        rt.SizeDelta = new Vector2(x, y);
    }

    public static void SetRectAnchor(SceneObject? go, float x1, float y1, float x2, float y2) =>
        SetRectAnchor(go, new Vector2(x1, y1), new Vector2(x2, y2));

    /// <summary>
    /// New anchors. Between two point anchors the element is moved as if its parent were 1920 x 1080 units, whatever
    /// the parent's real size: the numbers the panels were authored with.
    /// </summary>
    public static void SetRectAnchor(SceneObject? go, Vector2 min, Vector2 max)
    {
        if (go?.Transform is not RectTransform rt) return;
        var p = rt.AnchoredPosition;
        var oldMin = rt.AnchorMin;
        var oldMax = rt.AnchorMax;
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        if (oldMin == oldMax && min == max)
        {
            p.X += (min.X - oldMin.X) * -1920f;
            p.Y += (min.Y - oldMin.Y) * -1080f;
            rt.AnchoredPosition = p;
        }
    }

    /// <summary>Pins the element to a point of its parent ("lb", "rt", "lt", "rb", "b", "l", "t", "r"); through the centre
    /// first, so an unknown code leaves it at the centre.</summary>
    public static void SetRectAttachment(SceneObject? go, string? attach)
    {
        if (go?.Transform is not RectTransform) return;
        var centre = new Vector2(0.5f, 0.5f);
        SetRectAnchor(go, centre, centre);
        Vector2? point = attach switch
        {
            "lb" => new Vector2(0, 0),
            "rt" => new Vector2(1, 1),
            "lt" => new Vector2(0, 1),
            "rb" => new Vector2(1, 0),
            "b" => new Vector2(0.5f, 0),
            "l" => new Vector2(0, 0.5f),
            "t" => new Vector2(0.5f, 1),
            "r" => new Vector2(1, 0.5f),
            _ => null,
        };
        if (point is { } pt) SetRectAnchor(go, pt, pt);
    }

    public static void SetRectPivot(SceneObject? go, float x, float y) => SetRectPivot(go, new Vector2(x, y));

    /// <summary>New pivot; the anchored position moves by the pivot change times the size delta so the rect stays put.</summary>
    public static void SetRectPivot(SceneObject? go, Vector2 pivot)
    {
        if (go?.Transform is not RectTransform rt) return;
        var d = pivot - rt.Pivot;
        var p = rt.AnchoredPosition + d * rt.SizeDelta;
        rt.Pivot = pivot;
        rt.AnchoredPosition = p;
    }

    public static void SetAnchoredPosition(SceneObject? go, float x, float y)
    {
        if (go?.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>Inset 0 and size 0 from the top, left, bottom and right edges in turn.</summary>
    public static void SetFullFromParentEdge(Transform? transform)
    {
        if (transform is not RectTransform rt) return;
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 0, 0);
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 0, 0);
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Bottom, 0, 0);
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Right, 0, 0);
    }

    // ---------- positions and measures ----------

    static Canvas UiCanvas()
    {
        if (cacheCanvas == null || cacheCanvas.IsDestroyed)
            cacheCanvas = defaultCanvas?.GetComponent<Canvas>() ?? throw new InvalidOperationException("UIUtil: no object \"Canvas\" with a canvas");
        return cacheCanvas;
    }

    static Camera CanvasCamera(Canvas canvas) =>
        canvas.WorldCamera is { IsDestroyed: false } cam ? cam : throw new InvalidOperationException("UIUtil: the canvas \"" + canvas.Name + "\" has no camera");

    /// <summary>The element's position in the UI canvas's local space, through the canvas's camera; (0, 0) with an error
    /// line when its local z is not 0.</summary>
    public static Vector2 GetUIPosition(RectTransform uiRect)
    {
        ArgumentNullException.ThrowIfNull(uiRect);
        if (uiRect.LocalPosition.Z != 0)
        {
            EngineLog.Error("RectTransform z坐标必须为0");
            return Vector2.Zero;
        }
        var canvas = UiCanvas();
        var cam = CanvasCamera(canvas);
        var screen = RectTransformUtility.WorldToScreenPoint(cam, uiRect.Position);
        RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)canvas.Transform, screen, cam, out var local);
        return local;
    }

    /// <summary>Places the element over a world point seen by <paramref name="camera"/>; a point behind the camera goes
    /// to screen (10000, 10000), far off screen.</summary>
    public static void SetUIPosition(Camera? camera, Vector3 worldPosition, RectTransform? uiRect, float offsetX, float offsetY)
    {
        if (camera == null || camera.IsDestroyed)
        {
            EngineLog.Error("摄像机为空");
            return;
        }
        if (uiRect == null || uiRect.IsDestroyed)
        {
            EngineLog.Error("Transform为空");
            return;
        }
        var s = camera.WorldToScreenPoint(worldPosition);
        var screen = s.Z < 0 ? new Vector2(10000, 10000) : new Vector2(s.X, s.Y);
        var canvas = UiCanvas();
        var cam = CanvasCamera(canvas);
        RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)canvas.Transform, screen, cam, out var local);
        uiRect.AnchoredPosition = local + new Vector2(offsetX, offsetY);
    }

    /// <summary>The canvas size in canvas units for the current screen: the design width or height kept, the other
    /// grown to the screen's aspect; (0, 0) for a zero screen.</summary>
    public static Vector2 GetPlatformRealCanvasSize()
    {
        var host = EngineHost.Current;
        float w = host.Screen.Width, h = host.Screen.Height;
        if (w == 0 || h == 0) return Vector2.Zero;
        return aspect < w / h ? new Vector2(canvasHeight / h * w, canvasHeight) : new Vector2(canvasWidth, canvasWidth / w * h);
    }

    /// <summary>
    /// Whether a's local rect overlaps b's local rect moved by b's and b's parent's local positions (edges
    /// exclusive). Only meaningful for siblings in one frame, as the panels use it.
    /// </summary>
    public static bool RectOverlap(RectTransform a, RectTransform b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var ra = a.Rect;
        var rb = b.Rect;
        var move = b.LocalPosition + (b.Parent?.LocalPosition ?? Vector3.Zero);
        rb.X += move.X;
        rb.Y += move.Y;
        return ra.Overlaps(rb);
    }

    /// <summary>The size the element's content-size fitter would give it (its current size without a fitter).</summary>
    public static Vector2 GetContentSizeFitterPreferredSize(RectTransform rectTransform)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        var size = rectTransform.Rect.Size;
        var fitter = rectTransform.SceneObject.GetComponent<ContentSizeFitter>();
        if (fitter == null) return size;
        LayoutRebuilder.ForceRebuildLayoutImmediate(rectTransform);
        size.X = fitter.HorizontalFit == ContentSizeFitter.FitMode.MinSize
            ? LayoutUtility.GetMinSize(rectTransform, 0) : LayoutUtility.GetPreferredSize(rectTransform, 0);
        size.Y = fitter.VerticalFit == ContentSizeFitter.FitMode.MinSize
            ? LayoutUtility.GetMinSize(rectTransform, 1) : LayoutUtility.GetPreferredSize(rectTransform, 1);
        return size;
    }

    /// <summary>The object's position in the root object's frame, by the scene motion helpers' rule (translations only).</summary>
    public static Vector3 GetAbsPositionToRoot(SceneObject? rootObject, SceneObject? obj) =>
        CoordinateTransformation.GetAbsPositionToRoot(rootObject, obj);

    /// <summary>Rotates <paramref name="obj"/> about the world position of <paramref name="Circle"/>, around (0, 0, −1), by degrees.</summary>
    public static void TransRotateSelfSpace(SceneObject? obj, SceneObject? Circle, float angle)
    {
        if (obj == null || Circle == null) return;
        var pivot = Circle.Transform.Position;
        var q = Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, angle * (MathF.PI / 180f));
        var t = obj.Transform;
        t.Position = pivot + Vector3.Transform(t.Position - pivot, q);
        t.Rotation = q * t.Rotation;
    }

    // ---------- draw order ----------

    /// <summary>Every renderer at or below the object (inactive ones with <paramref name="includeInactive"/>) gets the
    /// named sorting layer and the order.</summary>
    public static void SetUIRenderLayer(SceneObject? go, string? sortingLayerName, int order, bool includeInactive = false)
    {
        if (go == null) return;
        int layer = SortingLayer.NameToID(sortingLayerName ?? "");
        var found = new List<Component>();
        go.GetComponentsInChildren(found, includeInactive);
        foreach (var c in found)
        {
            switch (c)
            {
                case Renderer r: r.SortingLayerID = layer; r.SortingOrder = order; break;
                case ISortingRenderer s: s.SortingLayerID = layer; s.SortingOrder = order; break;
            }
        }
    }

    /// <summary>The active renderers at or below the object.</summary>
    public static Renderer[] GetRenderArray(SceneObject? go) => go?.GetComponentsInChildren<Renderer>() ?? Array.Empty<Renderer>();

    // ---------- UI particles ----------

    /// <summary>Every active particle system at or below the object rewinds to 0 and plays.</summary>
    public static void ResetShowEffect(SceneObject? goRoot)
    {
        if (goRoot == null) return;
        foreach (var ps in goRoot.GetComponentsInChildren<ParticleSystem>())
        {
            ps.Simulate(0f, true);
            ps.Play();
        }
    }

    public static void AddUIParticleEffect(SceneObject? effectObj, bool maskable, bool ignoreCanvasScaler, float fScale)
    {
        if (effectObj == null) return;
        var p = effectObj.GetComponent<UiParticleRenderer>() ?? effectObj.AddComponent<UiParticleRenderer>();
        p.maskable = maskable;
        p.ignoreCanvasScaler = ignoreCanvasScaler;
        p.scale = fScale;
        p.RefreshParticles();
    }

    public static void AddUIParticleEffect3D(SceneObject? effectObj, bool maskable, Vector3 scale3D)
    {
        if (effectObj == null) return;
        var p = effectObj.GetComponent<UiParticleRenderer>() ?? effectObj.AddComponent<UiParticleRenderer>();
        p.maskable = maskable;
        p.ignoreCanvasScaler = true;
        p.scale3D = scale3D;
        p.RefreshParticles();
    }

    // ---------- animation ----------

    /// <summary>Speed ±<paramref name="speed"/>, then a cross-fade to the state over <paramref name="during"/> (normalised).</summary>
    public static void PlayAnimator(Animator? anim, string name, float speed, float during, bool reverse = false)
    {
        if (anim == null) return;
        anim.speed = reverse ? -speed : speed;
        anim.CrossFade(name, during);
    }

    /// <summary>Cross-fades a legacy state over <paramref name="during"/> seconds; reversing an idle state starts it
    /// from its end, and a playing state keeps its time.</summary>
    public static void PlayAnimation(Engine.Animation.Animation? anim, string name, float speed, float during, bool reverse = false)
    {
        var state = anim?[name];
        if (state == null) return;
        if (reverse)
        {
            if (!state.enabled) state.time = state.length;
            speed = -speed;
        }
        else if (!state.enabled) state.time = 0;
        state.speed = speed;
        anim!.CrossFade(name, during);
    }

    /// <summary>Tweens the object's size delta to the end size in whole units, easing back in (or out when
    /// <paramref name="isOut"/>); the script may kill the returned tween.</summary>
    public static Tween SetScrollViewDynamicEffect(SceneObject go, float endXValue, float endYValue, float duration, bool isOut, Action? cb = null)
    {
        ArgumentNullException.ThrowIfNull(go);
        var rt = go.Transform as RectTransform ?? throw new InvalidOperationException("SetScrollViewDynamicEffect(): '" + go.Name + "' has no RectTransform");
        return UiTweens.SizeDelta(rt, new Vector2(endXValue, endYValue), duration, snapping: true)
            .SetTarget(rt)
            .SetEase(isOut ? Ease.OutBack : Ease.InBack)
            .OnComplete(cb);
    }

    // ---------- flying rewards and vibration ----------

    public static void MoneyToIconUIBezierAnim(SceneObject origin, Vector2 endPos, int count, float duration, Action<SceneObject>? action, bool isStartPosRandom) =>
        UIBezierManager.Instance().MoneyCommonUIBezierAnim(origin, endPos, count, duration, action, isStartPosRandom);

    public static void ItemsToBagUIBezierAnim(SceneObject origin, Vector2 endPos, int count, Action<SceneObject, int>? action, bool isStartPosRandom) =>
        UIBezierManager.Instance().ItemCommonUIBezierAnim(origin, endPos, count, action, isStartPosRandom);

    public static void MoneyStartBoomUIBezierAnim(SceneObject origin, float originScale, Vector2 startPos, Vector2 endPos, int count, float duration, Action<SceneObject>? action) =>
        UIBezierManager.Instance().MoneyStartBoomUIBezierAnim(origin, originScale, startPos, endPos, count, duration, action);

    public static void Vibrate() => VibrateDevice();
}
