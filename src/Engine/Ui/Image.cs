/*
 * Provides two canvas graphics, one for sprites and one for plain textures, which turn their
 * settings into quads when OnPopulateMesh runs. Either takes its asset directly or by key; a key
 * is looked up lazily, on the next read of the asset or the next mesh build, and is not loaded
 * again until it changes. Property setters store the value and mark the graphic dirty, while the
 * vertices come from ImageMesh. Writing the public fields directly skips that marking and the
 * range checks in the setters.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// Draws a sprite as simple, sliced, tiled or filled (see <see cref="ImageMesh"/> for the exact meshes). Without a
/// sprite it draws a white quad tinted by its colour; when it names a sprite by key (<see cref="m_SpriteKey"/>) that
/// cannot be found, it draws nothing and logs one line.
/// </summary>
public class Image : MaskableGraphic
{
    public Sprite? m_Sprite;
    public string m_SpriteKey = "";
    public ImageType m_Type = ImageType.Simple;
    public bool m_PreserveAspect;
    public bool m_FillCenter = true;
    public FillMethod m_FillMethod = FillMethod.Radial360;
    public float m_FillAmount = 1f;
    public bool m_FillClockwise = true;
    public int m_FillOrigin;
    public float m_PixelsPerUnitMultiplier = 1f;

    private Sprite? _overrideSprite;
    /// <summary>
    /// Key of the latest lookup, successful or not; while it equals m_SpriteKey, ResolveKey does
    /// nothing.
    /// </summary>
    private string _resolvedKey = "";
    /// <summary>
    /// Holds only the last key reported, and survives the clearing of _resolvedKey. Missing keys A,
    /// A again, then B give two log lines, but going back to A after B logs a third.
    /// </summary>
    private string _loggedKey = "";

    /// <summary>True when the named sprite key could not be resolved (the image draws nothing).</summary>
    public bool IsMissing { get; private set; }

    public Sprite? Sprite
    {
        get { ResolveKey(); return m_Sprite; }
        // The key is dropped because a later ResolveKey would otherwise replace the assigned
        // sprite with the loaded one. Testing the key length lets an assignment of null take
        // effect even when m_Sprite is already null, as after a failed lookup.
        set { if (m_Sprite != value || m_SpriteKey.Length > 0) { m_Sprite = value; m_SpriteKey = ""; _resolvedKey = ""; IsMissing = false; SetAllDirty(); } }
    }

    /// <summary>Names the sprite by asset key; resolved through <see cref="UiAssets"/>.</summary>
    public string SpriteKey
    {
        get => m_SpriteKey;
        set { value ??= ""; if (m_SpriteKey != value) { m_SpriteKey = value; _resolvedKey = ""; SetAllDirty(); } }
    }

    public Sprite? OverrideSprite { get => _overrideSprite; set { if (_overrideSprite != value) { _overrideSprite = value; SetAllDirty(); } } }
    /// <summary>The sprite drawn: the override sprite if set, else the sprite.</summary>
    public Sprite? ActiveSprite => _overrideSprite ?? Sprite;

    public ImageType Type { get => m_Type; set { if (m_Type != value) { m_Type = value; SetVerticesDirty(); } } }
    public bool PreserveAspect { get => m_PreserveAspect; set { if (m_PreserveAspect != value) { m_PreserveAspect = value; SetVerticesDirty(); } } }
    public bool FillCenter { get => m_FillCenter; set { if (m_FillCenter != value) { m_FillCenter = value; SetVerticesDirty(); } } }
    /// <summary>
    /// Origin numbers mean different sides for each method (1 is Right for Horizontal but Top for
    /// Vertical), so the old one is not carried over. Set FillMethod before FillOrigin, or the
    /// origin is lost.
    /// </summary>
    public FillMethod FillMethod { get => m_FillMethod; set { if (m_FillMethod != value) { m_FillMethod = value; SetVerticesDirty(); m_FillOrigin = 0; } } }
    /// <summary>
    /// Clamped before comparing, so setting 1.5 on a full image changes nothing and triggers no
    /// rebuild.
    /// </summary>
    public float FillAmount { get => m_FillAmount; set { float v = Math.Clamp(value, 0f, 1f); if (m_FillAmount != v) { m_FillAmount = v; SetVerticesDirty(); } } }
    public bool FillClockwise { get => m_FillClockwise; set { if (m_FillClockwise != value) { m_FillClockwise = value; SetVerticesDirty(); } } }
    public int FillOrigin { get => m_FillOrigin; set { if (m_FillOrigin != value) { m_FillOrigin = value; SetVerticesDirty(); } } }
    /// <summary>
    /// The floor of 0.01 keeps the multiplier positive, since SetNativeSize divides by the
    /// resulting PixelsPerUnit.
    /// </summary>
    public float PixelsPerUnitMultiplier { get => m_PixelsPerUnitMultiplier; set { m_PixelsPerUnitMultiplier = Math.Max(0.01f, value); SetVerticesDirty(); } }

    public bool HasBorder => ActiveSprite?.HasBorder ?? false;

    /// <summary>Sprite pixels per canvas unit: sprite ppu ÷ the canvas's reference ppu, times the multiplier.</summary>
    public float PixelsPerUnit
    {
        get
        {
            // A sprite at 200 on a canvas at 100 with multiplier 1 gives 2, so 64 sprite pixels
            // span 32 canvas units. Without a sprite or canvas, 100 stands in for the absent
            // value.
            float spritePpu = ActiveSprite?.PixelsPerUnit ?? 100f;
            float refPpu = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / (refPpu <= 0 ? 100f : refPpu) * m_PixelsPerUnitMultiplier;
        }
    }

    public override Texture2D MainTexture => ActiveSprite?.Texture ?? (m_Material?.MainTexture ?? Texture2D.WhiteTexture);
    public override Texture2D? AlphaTexture => ActiveSprite?.AlphaTexture;

    private void ResolveKey()
    {
        if (m_SpriteKey.Length == 0 || _resolvedKey == m_SpriteKey) return;
        // Recorded before loading, so a key that fails is not looked up again on every read.
        _resolvedKey = m_SpriteKey;
        m_Sprite = UiAssets.LoadSprite(m_SpriteKey);
        IsMissing = m_Sprite is null;
        if (IsMissing && _loggedKey != m_SpriteKey)
        {
            _loggedKey = m_SpriteKey;
            EngineLog.Error("Image::Sprite():sprite missing(" + m_SpriteKey + ") on " + SafePath());
        }
    }

    private string SafePath() => OwnerOrNull is null ? "?" : Transform.GetPath();

    /// <summary>Sizes the rect to the sprite's pixel size divided by <see cref="PixelsPerUnit"/>.</summary>
    public void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s is null || Transform is not RectTransform rt) return;
        float ppu = PixelsPerUnit;
        // Anchors are collapsed to one point so that SizeDelta is the size itself and not an
        // offset from the span between them.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width / ppu, s.Rect.Height / ppu);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // Must come before the IsMissing test, which is only current once the key has been looked
        // up.
        ResolveKey();
        // Clearing ahead of the early returns leaves an empty mesh, not the previous one, when the
        // sprite is missing or its texture is disposed.
        vh.Clear();
        if (IsMissing) return;
        var rect = GetPixelAdjustedRect();
        var sprite = ActiveSprite;
        var pivot = (Transform as RectTransform)?.Pivot ?? new Vector2(0.5f);
        Color32 c = m_Color;
        if (sprite is not null && sprite.Texture.IsDisposed) return;
        // Only Filled and Simple honour m_PreserveAspect; an unknown type value is drawn as
        // Simple.
        switch (m_Type)
        {
            case ImageType.Sliced: ImageMesh.Sliced(vh, rect, sprite, c, m_FillCenter, PixelsPerUnit, pivot); break;
            case ImageType.Tiled: ImageMesh.Tiled(vh, rect, sprite, c, m_FillCenter, PixelsPerUnit); break;
            case ImageType.Filled: ImageMesh.Filled(vh, rect, sprite, c, m_FillMethod, m_FillOrigin, m_FillClockwise, m_FillAmount, m_PreserveAspect, pivot); break;
            default: ImageMesh.Simple(vh, rect, sprite, c, m_PreserveAspect, pivot); break;
        }
    }
}

/// <summary>Draws a texture (or a part of it by <see cref="UvRect"/>) over its rect. A named texture key that cannot be found draws nothing and logs once.</summary>
public class RawImage : MaskableGraphic
{
    public Texture2D? m_Texture;
    public string m_TextureKey = "";
    public Rect m_UVRect = new(0, 0, 1, 1);

    private string _resolvedKey = "";
    private string _loggedKey = "";

    public bool IsMissing { get; private set; }

    public Texture2D? Texture
    {
        get { ResolveKey(); return m_Texture; }
        // IsMissing has to be reset here, because ResolveKey returns early on an empty key and
        // OnPopulateMesh would go on drawing nothing.
        set { if (m_Texture != value || m_TextureKey.Length > 0) { m_Texture = value; m_TextureKey = ""; _resolvedKey = ""; IsMissing = false; SetVerticesDirty(); SetMaterialDirty(); } }
    }

    public string TextureKey { get => m_TextureKey; set { value ??= ""; if (m_TextureKey != value) { m_TextureKey = value; _resolvedKey = ""; SetAllDirty(); } } }

    public Rect UvRect { get => m_UVRect; set { if (m_UVRect != value) { m_UVRect = value; SetVerticesDirty(); } } }

    /// <summary>
    /// Reads the property and not the field, so asking for the texture also resolves a pending key.
    /// </summary>
    public override Texture2D MainTexture => Texture ?? Texture2D.WhiteTexture;

    private void ResolveKey()
    {
        if (m_TextureKey.Length == 0 || _resolvedKey == m_TextureKey) return;
        _resolvedKey = m_TextureKey;
        m_Texture = UiAssets.LoadTexture(m_TextureKey);
        IsMissing = m_Texture is null;
        if (IsMissing && _loggedKey != m_TextureKey)
        {
            _loggedKey = m_TextureKey;
            EngineLog.Error("RawImage::Texture():texture missing(" + m_TextureKey + ") on " + (OwnerOrNull is null ? "?" : Transform.GetPath()));
        }
    }

    public void SetNativeSize()
    {
        var t = Texture;
        if (t is null || Transform is not RectTransform rt) return;
        rt.AnchorMax = rt.AnchorMin;
        // Sizes to the part shown, one unit per texture pixel: a 256-pixel-wide texture with a UV
        // width of 0.5 becomes 128 wide.
        rt.SizeDelta = new Vector2(t.Width * m_UVRect.Width, t.Height * m_UVRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ResolveKey();
        vh.Clear();
        // A null texture without a failed key passes this test and is drawn as a quad with the
        // white texture from MainTexture.
        if (IsMissing || (m_Texture is { IsDisposed: true })) return;
        var r = GetPixelAdjustedRect();
        var uv = m_UVRect;
        ImageMesh.AddQuad(vh, r.Min, r.Max, m_Color, uv.Min, uv.Max);
    }
}
