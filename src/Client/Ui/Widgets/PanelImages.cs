using System.Numerics;
using Client.Assets;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.LayoutGroups;
using Engine.Ui.Widgets;

namespace Client.Ui.Widgets;

/// <summary>
/// Where <see cref="Pz_Image"/> gets its sprites by atlas key ("Hero/Icon01" is "Assets/AssetRes/Picture/Hero/Icon01.png"):
/// the loading facade while the bundle system runs, otherwise the loose file under the UI content root (scene files
/// opened directly). Tests may replace both. Main thread only.
/// </summary>
public static class UiAtlasSprites
{
    public const string PictureRoot = "Assets/AssetRes/Picture/";

    public static Func<string, Sprite?> Load { get; set; } = DefaultLoad;
    public static Action<string> Release { get; set; } = DefaultRelease;

    public static void Reset()
    {
        Load = DefaultLoad;
        Release = DefaultRelease;
    }

    // The facade blocks until the sprite is there (load option DefaultAuto, released after a 10 s count-down).
    static Sprite? DefaultLoad(string key) => AbManager.HasInstance
        ? LoadingAssetsManager.Instance.LoadSpriteFromAtlasSync(key, LoadOption.DefaultAuto, 10f) as Sprite
        : UiAssets.LoadSprite(PictureRoot + key + ".png");

    static void DefaultRelease(string key)
    {
        if (AbManager.HasInstance) LoadingAssetsManager.Instance.ReleaseSpriteFromAtlas(key);
    }
}

/// <summary>
/// An image of the panels that stands for itself in hit tests through its canvas renderer and, while it is no
/// raycast target, keeps out of its canvas's raycast registry so raycasters never test it.
/// </summary>
public abstract class PanelImage : Image
{
    Graphic? _canvasRenderer;

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>The graphic whose depth and cull state stand for this image in hit tests (itself unless set).</summary>
    public Graphic canvasRenderer
    #pragma warning restore IDE1006
    {
        get => _canvasRenderer is { IsDestroyed: false } r ? r : this;
        set => _canvasRenderer = value;
    }

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>Absolute draw depth of the canvas renderer; -1 when not drawn.</summary>
    public int depth => canvasRenderer.Depth;
    #pragma warning restore IDE1006

    void LeaveRegistryIfNotTarget()
    {
        if (!RaycastTarget) GraphicRegistry.Unregister(this);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        LeaveRegistryIfNotTarget();
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        LeaveRegistryIfNotTarget();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        LeaveRegistryIfNotTarget();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _canvasRenderer = null;
    }
}

/// <summary>
/// The panels' image whose sprite scripts choose by atlas key. It holds at most one loaded key: a new key releases
/// the old one first, and destruction releases the last. Writing <see cref="assetKey"/> only stores the text.
/// </summary>
public class Pz_Image : PanelImage
{
    public string assetKey = "";

    /// <summary>Releases the held key, stores the new one and loads its sprite (blocking); null or "" shows none.</summary>
    public void SetSprite(string? key)
    {
        if (!string.IsNullOrEmpty(assetKey)) UiAtlasSprites.Release(assetKey);
        assetKey = key ?? "";
        Sprite = assetKey.Length == 0 ? null : UiAtlasSprites.Load(assetKey);
    }

    protected override void OnDestroy()
    {
        if (!string.IsNullOrEmpty(assetKey)) UiAtlasSprites.Release(assetKey);
        assetKey = "";
        base.OnDestroy();
    }
}

/// <summary>
/// A sliced image that, in a rect smaller than its sprite's borders, cuts the borders off instead of squeezing them:
/// the left and bottom borders stay whole while they fit and the right and top ones lose their outer side.
/// </summary>
public class Custom_FillImage : PanelImage
{
    #pragma warning disable IDE1006 // the system's given name
    static readonly Vector2[] s_VertScratch = new Vector2[4];
    static readonly Vector2[] s_UVScratch = new Vector2[4];
    static readonly Vector2[] s_VertDelta = new Vector2[3];
    #pragma warning restore IDE1006

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var sprite = ActiveSprite;
        var r = GetPixelAdjustedRect();
        if (sprite == null || IsMissing || Type != ImageType.Sliced || !HasBorder || sprite.Texture.IsDisposed)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        float ppu = PixelsPerUnit;
        var border = sprite.Border / ppu;
        if (!(r.Width < border.X + border.Z || r.Height < border.Y + border.W))
        {
            base.OnPopulateMesh(vh);
            return;
        }
        vh.Clear();
        var outer = sprite.OuterUv;
        var inner = sprite.InnerUv;
        var padding = sprite.Padding / ppu;
        var vs = s_VertScratch;
        var uv = s_UVScratch;
        var vd = s_VertDelta;
        vs[0] = new Vector2(padding.X, padding.Y);
        vs[1] = new Vector2(border.X, border.Y);
        vs[2] = new Vector2(r.Width - border.Z, r.Height - border.W);
        vs[3] = new Vector2(r.Width - padding.Z, r.Height - padding.W);
        vd[0] = vs[1] - vs[0];
        vd[1] = vs[2] - vs[1];
        vd[2] = vs[3] - vs[2];
        uv[0] = new Vector2(outer.X, outer.Y);
        uv[1] = new Vector2(inner.X, inner.Y);
        uv[2] = new Vector2(inner.Z, inner.W);
        uv[3] = new Vector2(outer.Z, outer.W);

        if (border.X > r.Width) vs[1].X = r.Width;
        if (border.Y > r.Height) vs[1].Y = r.Height;
        vs[2] = Vector2.Max(vs[2], vs[1]);
        vs[3] = Vector2.Max(vs[3], vs[2]);

        // A border equal to its padding has no width to cut by; its uv stays (the cell is empty anyway).
        if (uv[1].X - uv[0].X > 0 && vd[0].X != 0) uv[1].X = uv[0].X + (vs[1].X - vs[0].X) / vd[0].X * (uv[1].X - uv[0].X);
        if (uv[1].Y - uv[0].Y > 0 && vd[0].Y != 0) uv[1].Y = uv[0].Y + (vs[1].Y - vs[0].Y) / vd[0].Y * (uv[1].Y - uv[0].Y);
        if (uv[3].X - uv[2].X > 0 && vd[2].X != 0) uv[3].X = uv[2].X + (vs[3].X - vs[2].X) / vd[2].X * (uv[3].X - uv[2].X);
        if (uv[3].Y - uv[2].Y > 0 && vd[2].Y != 0) uv[3].Y = uv[2].Y + (vs[3].Y - vs[2].Y) / vd[2].Y * (uv[3].Y - uv[2].Y);

        for (int i = 0; i < 4; i++) vs[i] += r.Position;
        Color32 c = Color;
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!FillCenter && x == 1 && y == 1) continue;
                AddQuad(vh, new Vector2(vs[x].X, vs[y].Y), new Vector2(vs[x + 1].X, vs[y + 1].Y), c,
                    new Vector2(uv[x].X, uv[y].Y), new Vector2(uv[x + 1].X, uv[y + 1].Y));
            }
        }
    }

    /// <summary>A quad BL, TL, TR, BR with triangles (0,1,2) (2,3,0); nothing when inverted, kept when empty.</summary>
    public static void AddQuad(VertexHelper vertexHelper, Vector2 posMin, Vector2 posMax, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        if (posMin.X > posMax.X || posMin.Y > posMax.Y) return;
        ImageMesh.AddQuad(vertexHelper, posMin, posMax, color, uvMin, uvMax);
    }
}

/// <summary>A raw image showing the left part of its texture in proportion to the slider two levels above it.</summary>
public class SegmetImage : RawImage
{
    public Slider? segSlider;

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        if (segSlider == null || segSlider.IsDestroyed) segSlider = Transform.Parent?.Parent?.GetComponent<Slider>();
        if (segSlider != null) UvRect = new Rect(0, 0, segSlider.value, 1);
    }
}

/// <summary>A plain maskable graphic with a sprite and an override sprite that reports its layout sizes from the
/// sprite; its hit test always passes.</summary>
public class BaseImage : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    public Sprite? m_Sprite;
    #pragma warning disable IDE1006 // the system's given name
    Sprite? m_OverrideSprite;
    #pragma warning restore IDE1006

    #pragma warning disable IDE1006 // names the scripts use
    public Sprite? sprite
    #pragma warning restore IDE1006
    {
        get => m_Sprite;
        set
        {
            if (ReferenceEquals(m_Sprite, value)) return;
            m_Sprite = value;
            SetAllDirty();
        }
    }

    #pragma warning disable IDE1006 // the system's given name
    public Sprite? overrideSprite
    #pragma warning restore IDE1006
    {
        get => activeSprite;
        set
        {
            if (ReferenceEquals(m_OverrideSprite, value)) return;
            m_OverrideSprite = value;
            SetAllDirty();
        }
    }

    #pragma warning disable IDE1006 // the system's given name
    public Sprite? activeSprite => m_OverrideSprite ?? m_Sprite;
    #pragma warning restore IDE1006

    #pragma warning disable IDE1006 // names templates and content use
    /// <summary>The sprite's pixels per unit (100 without one) over the canvas's reference (100 without a canvas).</summary>
    public float pixelsPerUnit
    #pragma warning restore IDE1006
    {
        get
        {
            float spritePpu = m_Sprite?.PixelsPerUnit ?? 100f;
            float refPpu = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / (refPpu > 0 ? refPpu : 100f);
        }
    }

    public override Texture2D MainTexture => activeSprite?.Texture ?? Texture2D.WhiteTexture;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float PreferredWidth => activeSprite is { } s ? s.Rect.Width / pixelsPerUnit : 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => activeSprite is { } s ? s.Rect.Height / pixelsPerUnit : 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => true;

    /// <summary>Sizes the rect to the displayed sprite's rect over <see cref="pixelsPerUnit"/>.</summary>
    public void SetNativeSizeTest()
    {
        if (activeSprite is not { } s) return;
        var rt = RectTransform;
        float ppu = pixelsPerUnit;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width / ppu, s.Rect.Height / ppu);
        SetAllDirty();
    }
}
