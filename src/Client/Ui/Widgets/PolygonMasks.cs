using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Events;
using Engine.Ui.Widgets;

namespace Client.Ui.Widgets;

/// <summary>
/// An authored polygon (points in this object's local space, three indices per triangle) that the polygon effects
/// of the images below it draw instead of their rectangles. At creation it hands itself to every
/// <see cref="MeshImage"/> and <see cref="MeshRawImage"/> whose object also carries an engine image.
/// </summary>
public sealed class MeshMask : Component
{
    public List<int> triangles = new();
    public List<Vector2> vertices = new();

    Image? _image;

    #pragma warning disable IDE1006 // names the scripts use
    public Image? image => _image ??= GetComponent<Image>();
    #pragma warning restore IDE1006

    /// <summary>Authoring step of the editor; the polygon is authored in the template here.</summary>
    public void CreateMeshMaskByImage() { }

    /// <summary>Authoring step of the editor; the polygon is authored in the template here.</summary>
    public void CreateMeshMaskByPolygonCollider2D() { }

    protected override void Awake()
    {
        var images = new List<Image>();
        SceneObject.GetComponentsInChildren(images, true);
        foreach (var img in images)
        {
            if (img.SceneObject == SceneObject) continue;
            if (img.GetComponent<MeshImage>() is { } mi) mi.mask = this;
            if (img.GetComponent<MeshRawImage>() is { } mr) mr.mask = this;
        }
    }
}

/// <summary>Shared steps of the two polygon effects: the movement check and the polygon in own local space.</summary>
public abstract class PolygonMaskEffect : BaseMeshEffect
{
    public MeshMask? mask;
    public bool isRebuildMeshMask;

    protected readonly List<UiVertex> _uiVertices = new();
    readonly List<int> _indices = new();
    protected Vector3 lastPos;
    protected Quaternion lastRot = Quaternion.Identity;
    protected Vector3 lastScale = Vector3.One;

    readonly List<Vector2> _corners = new(4);

    protected virtual bool ForceUpdate { get => false; set { } }

    protected override void Update()
    {
        var t = Transform;
        if (!RectTransformUtility.Approximately(t.LocalPosition, lastPos) || !RectTransformUtility.Approximately(t.LocalRotation, lastRot)
            || !RectTransformUtility.Approximately(t.LocalScale, lastScale) || ForceUpdate)
        {
            Graphic?.SetVerticesDirty();
            lastPos = t.LocalPosition;
            lastRot = t.LocalRotation;
            lastScale = t.LocalScale;
            ForceUpdate = false;
        }
    }

    /// <summary>The mask's points in this object's local space (x and y), clipped to the own rect when asked, and the
    /// triangles to draw them with.</summary>
    protected void BuildPolygon(MeshMask m, List<Vector2> points, out List<int> triangles)
    {
        points.Clear();
        foreach (var p in m.vertices)
        {
            var world = m.Transform.TransformPoint(new Vector3(p, 0));
            var local = Transform.InverseTransformPoint(world);
            points.Add(new Vector2(local.X, local.Y));
        }
        triangles = m.triangles;
        if (!isRebuildMeshMask || Graphic is not { } g) return;
        var r = g.GetPixelAdjustedRect();
        _corners.Clear();
        _corners.Add(new Vector2(r.XMin, r.YMin));
        _corners.Add(new Vector2(r.XMin, r.YMax));
        _corners.Add(new Vector2(r.XMax, r.YMax));
        _corners.Add(new Vector2(r.XMax, r.YMin));
        if (!ImageUtil.PolygonClip(points, _corners, out var clipped)) return;
        if (clipped.Count > 1 && EdgeUtil.Same(clipped[^1], clipped[0])) clipped.RemoveAt(clipped.Count - 1);
        points.Clear();
        points.AddRange(clipped);
        triangles = new List<int>(new Triangulator(points).Triangulate());
    }

    /// <summary>One vertex per point with the uv of the picture at that place, then the triangles.</summary>
    protected void Emit(VertexHelper vh, List<Vector2> points, List<int> triangles, Vector4 uvRect, Color32 color)
    {
        var g = Graphic!;
        var r = g.GetPixelAdjustedRect();
        var pivot = g.RectTransform.Pivot;
        float du = uvRect.Z - uvRect.X, dv = uvRect.W - uvRect.Y;
        foreach (var p in points)
        {
            var v = new UiVertex
            {
                Position = new Vector3(p.X, p.Y, 0),
                Color = color,
                Uv0 = new Vector2(uvRect.X + du * pivot.X + (r.Width != 0 ? du / r.Width : 0) * p.X,
                    uvRect.Y + dv * pivot.Y + (r.Height != 0 ? dv / r.Height : 0) * p.Y),
            };
            _uiVertices.Add(v);
        }
        // Indices outside the points (a mask authored with stale triangles) are skipped rather than thrown.
        var idx = _indices;
        idx.Clear();
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)points.Count || (uint)b >= (uint)points.Count || (uint)c >= (uint)points.Count) continue;
            idx.Add(a); idx.Add(b); idx.Add(c);
        }
        vh.AddUIVertexStream(_uiVertices, idx);
    }
}

/// <summary>Draws the engine image on its object as the polygon of its <see cref="MeshMask"/>, the picture kept in
/// place; without a mask the image draws nothing.</summary>
public sealed class MeshImage : PolygonMaskEffect
{
    Image? _image;
    readonly List<Vector2> _points = new();

    #pragma warning disable IDE1006 // names the scripts use
    public Image? image => _image ??= GetComponent<Image>();
    #pragma warning restore IDE1006

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        vh.Clear();
        _uiVertices.Clear();
        if (mask == null || image is not { } img) return;
        BuildPolygon(mask, _points, out var tris);
        var sprite = img.ActiveSprite;
        Emit(vh, _points, tris, sprite?.InnerUv ?? Vector4.Zero, img.Color);
    }
}

/// <summary>The raw-image form of <see cref="MeshImage"/>: the uv rectangle is the raw image's, and the polygon of the
/// last rebuild is kept in <see cref="vertices"/>.</summary>
public sealed class MeshRawImage : PolygonMaskEffect
{
    public bool forceUpdate;
    public List<Vector2> vertices = new();

    RawImage? _image;

    #pragma warning disable IDE1006 // names the scripts use
    public RawImage? image => _image ??= GetComponent<RawImage>();
    #pragma warning restore IDE1006

    protected override bool ForceUpdate { get => forceUpdate; set => forceUpdate = value; }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        vh.Clear();
        _uiVertices.Clear();
        if (mask == null || image is not { } raw) return;
        BuildPolygon(mask, vertices, out var tris);
        var uv = raw.Texture != null ? new Vector4(raw.UvRect.XMin, raw.UvRect.YMin, raw.UvRect.XMax, raw.UvRect.YMax) : Vector4.Zero;
        Emit(vh, vertices, tris, uv, raw.Color);
    }
}

/// <summary>Shows one list of objects while the toggle on its object is on and the other while it is off.</summary>
public sealed class UIToggle : Component
{
    public List<SceneObject> activeObject = new();
    public List<SceneObject> deactiveObject = new();

    Toggle? _toggle;
    Action<bool>? _onChange;

    protected override void Awake()
    {
        _toggle = GetComponent<Toggle>();
        if (_toggle == null) return;
        _onChange = Apply;
        _toggle.onValueChanged.AddListener(_onChange);
        Apply(_toggle.isOn);
    }

    protected override void OnDestroy()
    {
        if (_toggle != null && _onChange != null) _toggle.onValueChanged.RemoveListener(_onChange);
    }

    void Apply(bool on)
    {
        foreach (var o in activeObject) if (o != null && !o.IsDestroyed) o.SetActive(on);
        foreach (var o in deactiveObject) if (o != null && !o.IsDestroyed) o.SetActive(!on);
    }
}

/// <summary>A drag handle that resizes its parent panel, clamped between <see cref="minSize"/> and <see cref="maxSize"/>.</summary>
public sealed class ResizePanel : Component, IPointerDownHandler, IDragHandler
{
    public Vector2 minSize = new(100, 100);
    public Vector2 maxSize = new(400, 400);
    public Vector2 direction = new(1, 1);

    #pragma warning disable IDE1006 // the system's given name
    RectTransform? panelRectTransform;
    Vector2 originalLocalPointerPosition;
    Vector2 originalSizeDelta;
    #pragma warning restore IDE1006

    protected override void Awake() => panelRectTransform = Transform.Parent as RectTransform;

    public void OnPointerDown(PointerEventData data)
    {
        if (panelRectTransform == null) return;
        originalSizeDelta = panelRectTransform.SizeDelta;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(panelRectTransform, data.position, data.PressEventCamera as Camera, out originalLocalPointerPosition);
    }

    public void OnDrag(PointerEventData data)
    {
        if (panelRectTransform == null) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(panelRectTransform, data.position, data.PressEventCamera as Camera, out var local);
        var size = originalSizeDelta + (local - originalLocalPointerPosition) * direction;
        // Max after min, so a panel authored with min above max takes min instead of throwing.
        size = new Vector2(MathF.Max(minSize.X, MathF.Min(maxSize.X, size.X)), MathF.Max(minSize.Y, MathF.Min(maxSize.Y, size.Y)));
        panelRectTransform.SizeDelta = size;
    }
}
