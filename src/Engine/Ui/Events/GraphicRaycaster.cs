using System.Numerics;

namespace Engine.Ui.Events;

/// <summary>
/// The default raycaster of a canvas: every registered graphic of the canvas under the pointer that is a
/// ray-cast target, drawn, inside its rect and accepted by its masks and ray-cast filters, top-most (highest
/// depth) first. Registered with the event system while enabled.
/// </summary>
public class GraphicRaycaster : UiBehaviour, IRaycaster
{
    public bool m_IgnoreReversedGraphics = true;

    readonly List<Graphic> _hits = new();
    Canvas? _canvas;

    public bool IgnoreReversedGraphics { get => m_IgnoreReversedGraphics; set => m_IgnoreReversedGraphics = value; }

    public Canvas? Canvas => _canvas ??= GetComponent<Canvas>();

    public virtual object? eventCamera => EventCameraOf(Canvas);

    public float? eventCameraDepth => eventCamera is Camera c ? c.Depth : null;

    public virtual int sortOrderPriority =>
        Canvas is { } c && c.RenderMode == RenderMode.ScreenSpaceOverlay ? c.SortingOrder : RaycasterManager.DefaultPriority;

    public virtual int renderOrderPriority =>
        Canvas is { } c && c.RenderMode == RenderMode.ScreenSpaceOverlay ? c.RootCanvas.RenderOrder : RaycasterManager.DefaultPriority;

    public bool IsRaycasterActive => IsActiveAndEnabled;

    protected override void OnEnable()
    {
        _canvas = null;
        var list = RaycasterManager.GetRaycasters(Host);
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => RaycasterManager.GetRaycasters(Host).Remove(this);

    protected internal override void OnCanvasHierarchyChanged() => _canvas = null;

    // A camera canvas without its camera is placed and drawn like an overlay, so it is hit like one; only a
    // world canvas falls back to the scene's main camera.
    static Camera? EventCameraOf(Canvas? canvas)
    {
        if (canvas == null || canvas.RenderMode == RenderMode.ScreenSpaceOverlay) return null;
        var cam = canvas.WorldCamera is { IsDestroyed: false } c ? c : null;
        if (canvas.RenderMode == RenderMode.ScreenSpaceCamera) return cam;
        return cam ?? Camera.Main;
    }

    public virtual void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var canvas = Canvas;
        if (canvas == null) return;
        var graphics = GraphicRegistry.GetGraphicsForCanvas(canvas);
        if (graphics.Count == 0) return;
        var cam = eventCamera as Camera;
        var pos = eventData.position;

        Vector2 viewport;
        if (cam == null)
        {
            float w = Host.Screen.Width, h = Host.Screen.Height;
            viewport = new Vector2(w > 0 ? pos.X / w : -1, h > 0 ? pos.Y / h : -1);
        }
        else
        {
            var v = cam.ScreenToViewportPoint(new Vector3(pos, 0));
            viewport = new Vector2(v.X, v.Y);
        }
        if (viewport.X < 0 || viewport.X > 1 || viewport.Y < 0 || viewport.Y > 1) return;

        _hits.Clear();
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.RaycastTarget || g.Depth == -1 || g.Culled || g.RectTransform is not { } rt) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(rt, pos, cam)) continue;
            if (cam != null && cam.WorldToScreenPoint(rt.Position).Z > cam.FarClipPlane) continue;
            if (!g.Raycast(pos, cam)) continue;
            // Keep the list ordered by depth, highest first, stable for equal depths.
            int at = _hits.Count;
            while (at > 0 && _hits[at - 1].Depth < g.Depth) at--;
            _hits.Insert(at, g);
        }

        Ray ray = cam != null ? cam.ScreenPointToRay(pos) : default;
        for (int i = 0; i < _hits.Count; i++)
        {
            var g = _hits[i];
            var t = g.Transform;
            var forward = t.Forward;
            if (m_IgnoreReversedGraphics)
            {
                var camForward = cam != null ? cam.Transform.Forward : Vector3.UnitZ;
                if (Vector3.Dot(camForward, forward) <= 0) continue;
            }
            float distance = 0;
            if (cam != null && canvas.RenderMode != RenderMode.ScreenSpaceOverlay)
            {
                float denom = Vector3.Dot(forward, ray.Direction);
                distance = denom == 0 ? 0 : Vector3.Dot(forward, t.Position - ray.Origin) / denom;
                if (distance < 0) continue;
            }
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.SceneObject,
                module = this,
                distance = distance,
                screenPosition = pos,
                index = resultAppendList.Count,
                depth = g.Depth,
                sortingLayer = canvas.SortingLayerID,
                sortingOrder = canvas.SortingOrder,
                worldPosition = cam != null ? ray.GetPoint(distance) : t.Position,
                worldNormal = -forward,
            });
        }
        _hits.Clear();
    }
}
