using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>Rewrites a graphic's mesh after its populate step (runs in component order, only while enabled).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>Swaps the material a graphic draws with (e.g. a masked copy).</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}

/// <summary>Refuses raycast hits outside its shape (masks, custom hit areas).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>
/// Base of everything drawn on a canvas. Marked dirty, it is rebuilt once in the frame's UI pass: populate into the
/// shared vertex helper, then every enabled mesh modifier on the same object in component order, then the result is
/// stored in <see cref="Mesh"/> (local space). Drawing reads <see cref="Mesh"/> only. Main thread only.
/// </summary>
public abstract class Graphic : UiBehaviour, ICanvasElement
{
    /// <summary>Shared scratch used by every rebuild (the UI pass is single-threaded).</summary>
    protected static readonly VertexHelper SharedVertexHelper = new();

    public Color m_Color = Color.White;
    public bool m_RaycastTarget = true;
    public Material? m_Material;

    private Canvas? _canvas;
    private bool _canvasValid;
    private bool _vertsDirty = true;
    private bool _materialDirty = true;
    private readonly List<Component> _scratch = new();

    /// <summary>Raised when a graphic's layout inputs changed; the layout system listens and marks its layout root.</summary>
    public static event Action<RectTransform>? LayoutDirtied;

    /// <summary>The mesh built by the last rebuild, in the graphic's local space.</summary>
    public UiMesh Mesh { get; } = new();
    /// <summary>Bumped after each mesh rebuild.</summary>
    public int MeshVersion { get; private set; }
    /// <summary>Order in which the graphic was drawn last frame among all UI; −1 when it was not drawn.</summary>
    public int Depth { get; internal set; } = -1;
    /// <summary>True when a rect mask culled the graphic last frame.</summary>
    public bool Culled { get; internal set; }

    public Color Color { get => m_Color; set { if (m_Color != value) { m_Color = value; SetVerticesDirty(); } } }

    public bool RaycastTarget
    {
        get => m_RaycastTarget;
        set
        {
            if (m_RaycastTarget == value) return;
            m_RaycastTarget = value;
            if (IsActiveAndEnabled) { GraphicRegistry.Unregister(this); if (value && Canvas is { } c) GraphicRegistry.Register(c, this); }
        }
    }

    public virtual Material DefaultMaterial => Material.DefaultUi;

    public virtual Material Material
    {
        get => m_Material ?? DefaultMaterial;
        set { if (m_Material != value) { m_Material = value; SetMaterialDirty(); } }
    }

    /// <summary>The material after every enabled material modifier on this object.</summary>
    public virtual Material MaterialForRendering
    {
        get
        {
            var m = Material;
            _scratch.Clear();
            SceneObject.GetComponents(_scratch);
            for (int i = 0; i < _scratch.Count; i++)
                if (_scratch[i] is IMaterialModifier mm && (_scratch[i] is not Component c || c.IsActiveAndEnabled)) m = mm.GetModifiedMaterial(m);
            _scratch.Clear();
            return m;
        }
    }

    /// <summary>The texture drawn; white for untextured graphics.</summary>
    public virtual Texture2D MainTexture => Texture2D.WhiteTexture;

    /// <summary>Alpha companion of an alpha-split texture, or null.</summary>
    public virtual Texture2D? AlphaTexture => null;

    /// <summary>The nearest enabled canvas at or above this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (!_canvasValid || _canvas is { IsDestroyed: true }) { _canvas = Canvas.FindFor(Transform); _canvasValid = true; }
            return _canvas;
        }
    }

    public new RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The rect that meshes are built over (local space).</summary>
    public Rect GetPixelAdjustedRect() => Transform is RectTransform rt ? rt.Rect : default;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetVerticesDirty()
    {
        SceneChanges.Touch();
        if (!IsActiveAndEnabled) { _vertsDirty = true; return; }
        _vertsDirty = true;
        UiSystem.For(Host).Updates.RegisterForGraphicRebuild(this);
    }

    public virtual void SetMaterialDirty()
    {
        SceneChanges.Touch();
        if (!IsActiveAndEnabled) { _materialDirty = true; return; }
        _materialDirty = true;
        UiSystem.For(Host).Updates.RegisterForGraphicRebuild(this);
    }

    public virtual void SetLayoutDirty()
    {
        if (IsActiveAndEnabled && Transform is RectTransform rt) LayoutDirtied?.Invoke(rt);
    }

    public bool VerticesDirty => _vertsDirty;

    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update != CanvasUpdate.PreRender) return;
        if (_vertsDirty) { UpdateGeometry(); _vertsDirty = false; }
        if (_materialDirty) { UpdateMaterial(); _materialDirty = false; }
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    protected virtual void UpdateMaterial() { }

    protected virtual void UpdateGeometry()
    {
        var vh = SharedVertexHelper;
        vh.Clear();
        var built = GetPixelAdjustedRect();
        _lastSize = built.Size;
        _lastMin = built.Min;
        if (Transform is RectTransform rt && rt.Rect.Width >= 0 && rt.Rect.Height >= 0) OnPopulateMesh(vh);
        _scratch.Clear();
        SceneObject.GetComponents(_scratch);
        for (int i = 0; i < _scratch.Count; i++)
            if (_scratch[i] is IMeshModifier mod && _scratch[i].IsActiveAndEnabled) mod.ModifyMesh(vh);
        _scratch.Clear();
        vh.FillMesh(Mesh);
        MeshVersion++;
    }

    /// <summary>Builds the graphic's mesh now, outside the frame's pass (tests, tools).</summary>
    public void RebuildMeshNow() => UpdateGeometry();

    /// <summary>The default mesh: one quad over the rect with uv (0,0) (0,1) (1,1) (1,0).</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh) => ImageMesh.Quad(vh, GetPixelAdjustedRect(), m_Color);

    /// <summary>
    /// Whether a screen point hits this graphic as far as its ancestors allow: walks up the tree asking raycast
    /// filters (masks and the like), refuses under a canvas group that blocks no raycasts, and stops after the first
    /// canvas that overrides sorting.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        bool ignoreGroups = false;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var so = t.SceneObject;
            bool stop = false;
            for (int i = 0; i < so.ComponentCount; i++)
            {
                var c = so.GetComponentAt(i);
                if (c is Canvas cv && cv.Enabled && cv.OverrideSorting) stop = true;
                if (c is ICanvasRaycastFilter f && c.IsActiveAndEnabled)
                {
                    if (c is CanvasGroup) continue;
                    if (!f.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
                }
                if (c is CanvasGroup g && g.IsActiveAndEnabled && !ignoreGroups)
                {
                    if (!g.BlocksRaycasts) return false;
                    if (g.IgnoreParentGroups) ignoreGroups = true;
                }
            }
            if (stop) break;
        }
        return true;
    }

    protected override void OnEnable()
    {
        _canvasValid = false;
        var sys = UiSystem.For(Host);
        sys.Register(this);
        if (m_RaycastTarget && Canvas is { } c) GraphicRegistry.Register(c, this);
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        var sys = UiSystem.For(Host);
        sys.Unregister(this);
        sys.Updates.Unregister(this);
        GraphicRegistry.Unregister(this);
        Depth = -1;
        if (Transform is RectTransform rt) LayoutDirtied?.Invoke(rt);
    }

    protected override void OnDestroy()
    {
        var sys = UiSystem.For(Host);
        sys.Unregister(this);
        sys.Updates.Unregister(this);
        GraphicRegistry.Unregister(this);
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (!IsActiveAndEnabled) return;
        // Only a size change needs a new mesh; a move is applied when drawing.
        var r = GetPixelAdjustedRect();
        if (r.Size != _lastSize || r.Min != _lastMin)
        {
            _lastSize = r.Size;
            _lastMin = r.Min;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    private Vector2 _lastSize = new(float.NaN), _lastMin = new(float.NaN);

    protected internal override void OnCanvasHierarchyChanged()
    {
        var old = _canvas;
        _canvasValid = false;
        var now = Canvas;
        if (old != now && IsActiveAndEnabled)
        {
            GraphicRegistry.Unregister(this);
            if (m_RaycastTarget && now is not null) GraphicRegistry.Register(now, this);
        }
    }

    Transform ICanvasElement.Transform => Transform;
}

/// <summary>A graphic that rect masks and stencil masks above it may clip.</summary>
public abstract class MaskableGraphic : Graphic
{
    public bool m_Maskable = true;
    public bool Maskable { get => m_Maskable; set { m_Maskable = value; SceneChanges.Touch(); } }
}

/// <summary>The graphics of each canvas that take part in raycasts, in registration order (per engine host).</summary>
public static class GraphicRegistry
{
    private static readonly List<Graphic> _empty = new();

    public static void Register(Canvas canvas, Graphic g)
    {
        var sys = UiSystem.For(canvas.Host);
        if (sys.RaycastCanvasOf.TryGetValue(g, out var old)) { if (old == canvas) return; Unregister(g); }
        if (!sys.RaycastGraphics.TryGetValue(canvas, out var list)) sys.RaycastGraphics[canvas] = list = new List<Graphic>();
        list.Add(g);
        sys.RaycastCanvasOf[g] = canvas;
    }

    public static void Unregister(Graphic g)
    {
        var sys = UiSystem.For(g.Host);
        if (!sys.RaycastCanvasOf.Remove(g, out var c)) return;
        if (sys.RaycastGraphics.TryGetValue(c, out var list))
        {
            list.Remove(g);
            if (list.Count == 0) sys.RaycastGraphics.Remove(c);
        }
    }

    /// <summary>Graphics registered for <paramref name="canvas"/>; the list is owned by the registry (do not keep it).</summary>
    public static IReadOnlyList<Graphic> GetGraphicsForCanvas(Canvas canvas)
        => UiSystem.For(canvas.Host).RaycastGraphics.TryGetValue(canvas, out var l) ? l : _empty;

    public static void UnregisterGraphicForCanvas(Canvas canvas, Graphic g)
    {
        if (UiSystem.For(g.Host).RaycastCanvasOf.TryGetValue(g, out var c) && c == canvas) Unregister(g);
    }
}

/// <summary>Base of mesh effects: rewrites the owning graphic's mesh after populate while enabled.</summary>
public abstract class BaseMeshEffect : UiBehaviour, IMeshModifier
{
    private Graphic? _graphic;

    protected Graphic? Graphic => _graphic ??= GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable() => Graphic?.SetVerticesDirty();
    protected override void OnDisable() => Graphic?.SetVerticesDirty();
}

/// <summary>Adds a copy of the mesh behind it, offset by <see cref="m_EffectDistance"/>, in the effect colour.</summary>
public class Shadow : BaseMeshEffect
{
    public Color m_EffectColor = new(0, 0, 0, 0.5f);
    public Vector2 m_EffectDistance = new(1, -1);
    public bool m_UseGraphicAlpha = true;

    public Color EffectColor { get => m_EffectColor; set { m_EffectColor = value; Graphic?.SetVerticesDirty(); } }
    public Vector2 EffectDistance { get => m_EffectDistance; set { m_EffectDistance = value; Graphic?.SetVerticesDirty(); } }

    private readonly List<UiVertex> _stream = new();
    private readonly List<UiVertex> _out = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        vh.GetUIVertexStream(_stream);
        _out.Clear();
        AppendCopies(_stream, _out);
        _out.AddRange(_stream);
        vh.AddUIVertexTriangleStream(_out);
        _stream.Clear(); _out.Clear();
    }

    /// <summary>Writes the shadow copies of <paramref name="src"/> into <paramref name="dst"/>.</summary>
    protected virtual void AppendCopies(List<UiVertex> src, List<UiVertex> dst) => AppendShifted(src, dst, m_EffectDistance.X, m_EffectDistance.Y);

    protected void AppendShifted(List<UiVertex> src, List<UiVertex> dst, float dx, float dy)
    {
        Color32 ec = m_EffectColor;
        for (int i = 0; i < src.Count; i++)
        {
            var v = src[i];
            v.Position += new Vector3(dx, dy, 0);
            var c = ec;
            if (m_UseGraphicAlpha) c.A = (byte)(c.A * v.Color.A / 255);
            v.Color = c;
            dst.Add(v);
        }
    }
}

/// <summary>A shadow in the four diagonal directions.</summary>
public sealed class Outline : Shadow
{
    protected override void AppendCopies(List<UiVertex> src, List<UiVertex> dst)
    {
        float x = m_EffectDistance.X, y = m_EffectDistance.Y;
        AppendShifted(src, dst, x, y);
        AppendShifted(src, dst, x, -y);
        AppendShifted(src, dst, -x, y);
        AppendShifted(src, dst, -x, -y);
    }
}
