/*
 * Finds the graphic of one canvas that the pointer hits and appends at most one entry for it to
 * the caller's result list. OnEnable fetches the canvas and rect that the rest reads, so Raycast
 * finds nothing before it has run. Raycast first tests the canvas as a whole (position, scale,
 * display, viewport), then scans the registered graphics for the greatest depth, and last checks
 * facing and distance on the winner. A null eventCamera switches these steps from camera space to
 * plain screen pixels.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Engine.Ui.Events;
using Engine.Rendering;

namespace Client.Ui.Widgets;

public enum BlockingObjects { None = 0, TwoD = 1, ThreeD = 2, All = 3 }

/// <summary>
/// The raycaster of override-sorted panels: one top-most hit per canvas, off-screen and zero-scale canvases skipped
/// before any graphic is looked at. The event camera is found once and kept for the raycaster's life.
/// </summary>
public sealed class Pz_GraphicRaycaster : GraphicRaycaster
{
    /// <summary>Stored only; nothing blocks hits.</summary>
    public BlockingObjects m_BlockingObjects = BlockingObjects.None;
    public int m_BlockingMask = -1;
    #pragma warning disable IDE1006 // the system's given name
    Camera? m_EventCamera;
    Canvas? m_Canvas;
    RectTransform? m_RectTransform;
    /// <summary>
    /// Position for which _IsOutScreen was worked out; the two are updated together.
    /// </summary>
    Vector3 mLastCheckPostion;
    bool _IsOutScreen;
    #pragma warning restore IDE1006

    #pragma warning disable IDE1006 // names the scripts use; the system's given name
    public bool ignoreReversedGraphics { get => m_IgnoreReversedGraphics; set => m_IgnoreReversedGraphics = value; }
    public BlockingObjects blockingObjects { get => m_BlockingObjects; set => m_BlockingObjects = value; }
    public Canvas? canvas => m_Canvas;
    #pragma warning restore IDE1006

    /// <summary>
    /// A plain transform leaves m_RectTransform null, and Raycast then gives no hit. A canvas
    /// swapped while the component stays enabled is not seen until the next enable.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        m_Canvas = GetComponent<Canvas>();
        m_RectTransform = Transform as RectTransform;
    }

    public override int sortOrderPriority =>
        m_Canvas is { } c && c.RenderMode == RenderMode.ScreenSpaceOverlay ? c.SortingOrder : RaycasterManager.DefaultPriority;

    /// <summary>
    /// Takes the root canvas's order, so overlay canvases nested under one root return the same
    /// value.
    /// </summary>
    public override int renderOrderPriority =>
        m_Canvas is { } c && c.RenderMode == RenderMode.ScreenSpaceOverlay ? c.RootCanvas.RenderOrder : RaycasterManager.DefaultPriority;

    public override object? eventCamera
    {
        get
        {
            if (m_EventCamera != null) return m_EventCamera;
            var c = m_Canvas;
            if (c == null || c.RenderMode == RenderMode.ScreenSpaceOverlay) return null;
            // A null result is not cached, so a canvas whose camera is assigned later picks it up
            // on the next read.
            if (c.RenderMode == RenderMode.ScreenSpaceCamera && c.WorldCamera == null) return null;
            // The fallback to the main camera serves the remaining render modes, as both
            // screen-space modes without a camera have returned above.
            m_EventCamera = c.WorldCamera ?? Camera.Main;
            return m_EventCamera;
        }
    }

    /// <summary>Whether the panel's pivot lies outside the viewport; recomputed only when the raycaster moved, so a
    /// camera move alone is not seen. Without a camera the screen size is the viewport.</summary>
    public bool IsOutScreen
    {
        get
        {
            var pos = Transform.Position;
            if (pos != mLastCheckPostion)
            {
                mLastCheckPostion = pos;
                Vector2 vp;
                if (eventCamera is Camera cam)
                {
                    var v = cam.WorldToViewportPoint(pos);
                    vp = new Vector2(v.X, v.Y);
                }
                else
                {
                    float w = Host.Screen.Width, h = Host.Screen.Height;
                    // A pivot at X 2400 on a 1920-wide screen gives 1.25, which is outside. A
                    // screen of size zero gives 0, which counts as inside.
                    vp = new Vector2(w > 0 ? pos.X / w : 0, h > 0 ? pos.Y / h : 0);
                }
                _IsOutScreen = vp.X < 0 || vp.X > 1 || vp.Y < 0 || vp.Y > 1;
            }
            return _IsOutScreen;
        }
    }

    // Without a camera the viewport is the screen, or the size of the secondary display the canvas draws to.
    bool InViewport(Vector2 pos, Camera? cam, int targetDisplay)
    {
        if (cam != null) return PointerInViewport(pos, cam);
        float w = Host.Screen.Width, h = Host.Screen.Height;
        // Display 0 and an index beyond the known displays keep the main screen's size.
        if (targetDisplay > 0 && targetDisplay < Display.Count)
        {
            var d = Display.Displays[targetDisplay];
            w = d.SystemWidth;
            h = d.SystemHeight;
        }
        // A width or height of zero gives -1, so no position passes.
        float x = w > 0 ? pos.X / w : -1, y = h > 0 ? pos.Y / h : -1;
        return x >= 0 && x <= 1 && y >= 0 && y <= 1;
    }

    public static Graphic GetGraphicCanvasRenderer(Graphic graphic) => graphic switch
    {
        TextLabelEx label => label.canvasRenderer,
        PanelImage image => image.canvasRenderer,
        _ => graphic,
    };

    /// <summary>
    /// Raycast picks the winner by this number and skips a graphic that reports -1.
    /// </summary>
    public static int GetGraphicDepth(Graphic graphic) => graphic switch
    {
        TextLabelEx label => label.depth,
        PanelImage image => image.depth,
        _ => graphic.Depth,
    };

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var c = m_Canvas;
        if (c == null || m_RectTransform == null) return;
        if (IsOutScreen) return;
        if (m_RectTransform.LossyScale == Vector3.Zero) return;
        var graphics = GraphicRegistry.GetGraphicsForCanvas(c);
        if (graphics.Count == 0) return;

        var cam = eventCamera as Camera;
        var pos = eventData.position;
        int targetDisplay = c.RenderMode == RenderMode.ScreenSpaceOverlay || cam == null ? c.TargetDisplay : cam.TargetDisplay;
        // Z carries the display index, X and Y the position on it. A zero vector is taken as no
        // answer: the event's own position is kept, with no display check.
        var onDisplay = Display.RelativeMouseAt(new Vector3(pos, 0));
        if (onDisplay != Vector3.Zero)
        {
            // A pointer on another display than the one this canvas draws to hits nothing here.
            if ((int)onDisplay.Z != targetDisplay) return;
            pos = new Vector2(onDisplay.X, onDisplay.Y);
        }
        if (!InViewport(pos, cam, targetDisplay)) return;

        Graphic? best = null;
        int bestDepth = int.MinValue;
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            int depth = GetGraphicDepth(g);
            if (!g.RaycastTarget || depth == -1 || GetGraphicCanvasRenderer(g).Culled) continue;
            if (g.RectTransform is not { } rt || rt.LossyScale == Vector3.Zero) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(rt, pos, cam)) continue;
            // Judges by the graphic's pivot, not by the point under the pointer.
            if (cam != null && cam.WorldToScreenPoint(rt.Position).Z > cam.FarClipPlane) continue;
            if (!g.Raycast(pos, cam)) continue;
            // Strictly greater: on equal depth the first registered stays.
            if (depth > bestDepth)
            {
                best = g;
                bestDepth = depth;
            }
        }
        if (best == null) return;

        var t = best.Transform;
        var forward = t.Forward;
        if (m_IgnoreReversedGraphics)
        {
            var camForward = cam != null ? cam.Transform.Forward : Vector3.UnitZ;
            // Tested on the winner alone: when the topmost graphic faces away or is edge-on, the
            // canvas reports no hit and lower graphics are not tried.
            if (Vector3.Dot(camForward, forward) <= 0) return;
        }
        float distance = 0;
        Ray ray = default;
        if (cam != null && c.RenderMode != RenderMode.ScreenSpaceOverlay)
        {
            ray = cam.ScreenPointToRay(pos);
            float denom = Vector3.Dot(forward, ray.Direction);
            // Ray against the graphic's plane: with forward (0,0,1), the graphic at Z 10 and a ray
            // from the origin along (0,0,1), this is 10 / 1 = 10. A ray parallel to the plane
            // counts as distance 0; a negative result means the plane lies behind the ray's
            // origin, and the hit is dropped.
            distance = denom == 0 ? 0 : Vector3.Dot(forward, t.Position - ray.Origin) / denom;
            if (distance < 0 || distance >= float.MaxValue) return;
        }
        // The count is read before the add, so index is this entry's own place in the list.
        resultAppendList.Add(new RaycastResult
        {
            gameObject = best.SceneObject,
            module = this,
            distance = distance,
            screenPosition = pos,
            displayIndex = 0,
            index = resultAppendList.Count,
            depth = bestDepth,
            sortingLayer = c.SortingLayerID,
            sortingOrder = c.SortingOrder,
            worldPosition = cam != null ? ray.GetPoint(distance) : t.Position,
            worldNormal = -forward,
        });
    }
}
