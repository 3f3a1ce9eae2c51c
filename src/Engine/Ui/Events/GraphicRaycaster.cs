using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;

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

    public float? EventCameraDepth => eventCamera is Camera c ? c.Depth : null;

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

    protected override void OnDisable()
    {
        RaycasterManager.GetRaycasters(Host).Remove(this);
        _matrices = Array.Empty<Matrices>();
        _matricesUsed = 0;
    }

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

    /// <summary>Whether a screen point lies in the camera's viewport; without a camera the screen is the
    /// viewport, and a zero-sized screen holds no point.</summary>
    protected bool PointerInViewport(Vector2 pos, Camera? cam)
    {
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
        return !(viewport.X < 0 || viewport.X > 1 || viewport.Y < 0 || viewport.Y > 1);
    }

    public virtual void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var canvas = Canvas;
        if (canvas == null) return;
        var graphics = GraphicRegistry.GetGraphicsForCanvas(canvas);
        if (graphics.Count == 0) return;
        var cam = eventCamera as Camera;
        var pos = eventData.position;

        if (!PointerInViewport(pos, cam)) return;

        _hits.Clear();
        // The pointer's ray is the same for every graphic, and siblings share their parent's world matrix. The
        // parent's matrix is remembered only between graphics with no outside code run in between (a raycast
        // filter may move things), so it never outlives a change.
        var hitRay = RectTransformUtility.RayOf(pos, cam);
        Transform? memoParent = null;
        Matrix4x4 memoMatrix = default;
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.RaycastTarget || g.Depth == -1 || g.Culled || g.RectTransform is not { } rt) continue;
            var parent = rt.Parent;
            if (parent is not null && parent != memoParent) { memoParent = parent; memoMatrix = parent.LocalToWorldMatrix; }
            ref var m = ref MatricesOf(i, g, rt, parent is not null, memoMatrix);
            if (!RectTransformUtility.ContainsPoint(rt, m.World, m.Inverse, hitRay)) continue;
            if (cam != null)
            {
                var at = parent is null ? rt.LocalPosition : Vector3.Transform(rt.LocalPosition, memoMatrix);
                if (cam.WorldToScreenPoint(at).Z > cam.FarClipPlane) continue;
            }
            memoParent = null;
            if (!g.Raycast(pos, cam)) continue;
            // Keep the list ordered by depth, highest first, stable for equal depths.
            int slot = _hits.Count;
            while (slot > 0 && _hits[slot - 1].Depth < g.Depth) slot--;
            _hits.Insert(slot, g);
        }

        // Entries past the end of a shrunk list would only keep removed graphics alive.
        if (_matricesUsed > graphics.Count) Array.Clear(_matrices, graphics.Count, _matricesUsed - graphics.Count);
        _matricesUsed = Math.Min(graphics.Count, _matrices.Length);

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

    // A graphic's world matrix and its inverse, kept from the last ray cast with the local values and parent
    // matrix they came from. Reused only when all of those are bit for bit the same, so any move, rotation, scale,
    // re-parenting or ancestor change recomputes them.
    struct Matrices
    {
        public Graphic? Graphic;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public bool HasParent;
        public Matrix4x4 Parent, World, Inverse;
    }

    Matrices[] _matrices = Array.Empty<Matrices>();
    int _matricesUsed;

    ref Matrices MatricesOf(int index, Graphic g, Transform t, bool hasParent, in Matrix4x4 parentWorld)
    {
        if (index >= _matrices.Length) Array.Resize(ref _matrices, Math.Max(index + 1, _matrices.Length * 2));
        ref var e = ref _matrices[index];
        var p = t.LocalPosition; var r = t.LocalRotation; var s = t.LocalScale;
        if (e.Graphic == g && e.HasParent == hasParent && Same(e.Position, p) && Same(e.Rotation, r) && Same(e.Scale, s)
            && (!hasParent || Same(e.Parent, parentWorld)))
            return ref e;
        // Composed the same way the transform composes its own matrix, onto the parent's.
        var local = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
        e.Graphic = g;
        e.Position = p; e.Rotation = r; e.Scale = s;
        e.HasParent = hasParent;
        e.Parent = hasParent ? parentWorld : default;
        e.World = hasParent ? local * parentWorld : local;
        e.Inverse = RectTransformUtility.InverseOf(e.World);
        return ref e;
    }

    static bool Same<T>(in T a, in T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
}
