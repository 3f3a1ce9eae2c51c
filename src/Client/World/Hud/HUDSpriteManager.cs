using System.Numerics;
using Client.App;
using Client.Assets;
using Client.Core;
using Engine;
using Engine.Archive;
using Engine.Rendering;
using Engine.Ui;

namespace Client.World;

/// <summary>One sprite of the head-up atlas.</summary>
public sealed class HUDSpriteInfo
{
    public Sprite? hudSprite;
    /// <summary>The sprite's name with every "(Clone)" removed.</summary>
    public string spriteName = "";
    /// <summary>Nothing reads it.</summary>
    public string hudAtlasPath = "Assets/AssetRes/HUDUI/Picture/";

    private bool Exists => hudSprite is { Texture.IsDisposed: false };

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>The sprite's rectangle in the atlas texture in pixels; (0, 0, 1, 1) once the sprite is gone.</summary>
    public Rect outer => Exists ? hudSprite!.Rect : new Rect(0, 0, 1, 1);

    /// <summary>The same as <see cref="outer"/>: head-up sprites have no borders.</summary>
    public Rect inner => outer;
    #pragma warning restore IDE1006

    /// <summary>The rectangle normalised by the texture's size (v from the bottom).</summary>
    public Rect ConvertToTexcoords()
    {
        var r = outer;
        if (!Exists) return r;
        float w = hudSprite!.Texture.Width, h = hudSprite.Texture.Height;
        return Rect.MinMax(r.XMin / w, r.YMin / h, r.XMax / w, r.YMax / h);
    }
}

/// <summary>
/// What every part of the head-up display shares: the atlas with its sprites by name, the HUD font, the two HUD
/// materials, the HUD camera; and, late in each frame, the title renderer's update and then the floating numbers'.
/// Main thread only.
/// </summary>
public sealed class HUDSpriteManager : GameSingleton<HUDSpriteManager>
{
    public const string FontTemplateKey = "Assets/AssetRes/HUDUI/UIPrefab/DFont.template";
    public const string CameraPath = "CameraManager/MainCamera/CameraObj";

    public readonly Dictionary<string, HUDSpriteInfo> HUDSpriteDict = new(StringComparer.Ordinal);
    public string hudAtlasPath = "Assets/AssetRes/HUDUI/Atlas/HUDUI.spriteatlas";
    /// <summary>Declared; nothing uses it.</summary>
    public float deltaTime;
    #pragma warning disable IDE1006 // the system's given name
    private HudFont? hudFont;
    #pragma warning restore IDE1006
    private bool _fontTried;
    #pragma warning disable IDE1006 // the system's given name
    private Material? spriteMaterial;
    private Material? fontMaterial;
    private Camera? hudCamera;
    #pragma warning restore IDE1006

    /// <summary>The live manager without creating one.</summary>
    internal static HUDSpriteManager? Existing { get; private set; }

    /// <summary>The atlas page: every head-up sprite lies on it, so one material serves them all.</summary>
    public Texture2D? AtlasTexture { get; set; }

    protected override void Awake()
    {
        base.Awake();
        Existing = this;
    }

    protected override void OnDestroy()
    {
        if (Existing == this) Existing = null;
        base.OnDestroy();
    }

    /// <summary>Loads the atlas and fills the sprite table. A missing atlas leaves the table empty (every lookup fails).</summary>
    public override void Startup()
    {
        var atlas = AppServices.Assets?.LoadAssetSync(hudAtlasPath, AssetFileType.Atlas, 0x20201, 10f) as SpriteAtlasAsset;
        if (atlas is null)
        {
            Loger.Error("HUDSpriteManager::Startup():atlas missing (" + hudAtlasPath + ")");
            return;
        }
        LoadSprites(HudAtlasPage.Pack(atlas, "HUDUI"));
    }

    /// <summary>Takes the sprites in order; a later sprite of the same name (after "(Clone)" is removed) replaces an earlier one.</summary>
    public void LoadSprites(IReadOnlyList<Sprite> sprites)
    {
        foreach (var sprite in sprites)
        {
            if (sprite is null || sprite.Texture.IsDisposed) continue;
            AtlasTexture ??= sprite.Texture;
            var name = sprite.Name.Replace("(Clone)", "", StringComparison.Ordinal);
            HUDSpriteDict[name] = new HUDSpriteInfo { hudSprite = sprite, spriteName = name };
        }
    }

    public HUDSpriteInfo? GetSpriteInfo(string? spriteName) =>
        spriteName is not null && HUDSpriteDict.TryGetValue(spriteName, out var info) ? info : null;

    /// <summary>The font template's component, loaded on first read; null when it does not load.</summary>
    public HudFont? HUDFont
    {
        get
        {
            if (hudFont.IsAlive() || _fontTried) return hudFont;
            _fontTried = true;
            var go = AppServices.Assets?.LoadPrefabSync(FontTemplateKey, 0x20201, 10f);
            hudFont = go?.GetComponent<HudFont>();
            if (hudFont is null) Loger.Error("HUDSpriteManager::HUDFont():no HudFont in " + FontTemplateKey);
            return hudFont;
        }
        internal set { hudFont = value; _fontTried = true; }
    }

    public Material SpriteMaterial
    {
        get
        {
            spriteMaterial ??= new Material(Shader.Find(Shader.HudSpriteName)!) { Name = "HUDSprite", DontSave = true };
            if (spriteMaterial.MainTexture != AtlasTexture) spriteMaterial.MainTexture = AtlasTexture;
            SetReverseY(spriteMaterial);
            return spriteMaterial;
        }
    }

    /// <summary>On every read it takes the HUD font material's texture, offset and scale (a rebuilt atlas stays in step).</summary>
    public Material FontMaterial
    {
        get
        {
            fontMaterial ??= new Material(Shader.Find(Shader.HudFontName)!) { Name = "HUDFont", DontSave = true };
            if (HUDFont?.material is { } source)
            {
                if (fontMaterial.MainTexture != source.MainTexture) fontMaterial.MainTexture = source.MainTexture;
                if (fontMaterial.MainTextureOffset != source.MainTextureOffset) fontMaterial.MainTextureOffset = source.MainTextureOffset;
                if (fontMaterial.MainTextureScale != source.MainTextureScale) fontMaterial.MainTextureScale = source.MainTextureScale;
                SetReverseY(fontMaterial);
            }
            return fontMaterial;
        }
    }

    private void SetReverseY(Material m)
    {
        float y = GetReserveY();
        if (m.GetFloat("_ReverseY") != y) m.SetFloat("_ReverseY", y);
    }

    /// <summary>The camera at <see cref="CameraPath"/>, looked up until found (and again once it is gone); may be null.</summary>
    public Camera? HUDCamera
    {
        get
        {
            if (hudCamera.IsAlive()) return hudCamera;
            hudCamera = SceneObject.Find(CameraPath)?.GetComponent<Camera>();
            return hudCamera;
        }
    }

    /// <summary>−1 on the iOS player, else 1 (this desktop build is never one).</summary>
    public float GetReserveY() => 1f;

    protected override void LateUpdate()
    {
        HUDTitleRender.Instance.UpdateLogic(Host.Time.DeltaTime);
        HUDNumberRender.Instance.UpdateLogic(Host.Time.DeltaTime);
    }
}

/// <summary>
/// Packs the sprites of an atlas asset (each its own picture) onto one texture page, in shelves, with a padding of
/// two pixels and the edge pixels repeated into it so that filtering never picks up a neighbour.
/// </summary>
public static class HudAtlasPage
{
    private const int Pad = 2;

    public static List<Sprite> Pack(SpriteAtlasAsset atlas, string name)
    {
        var items = new List<(string Name, SpriteAsset Sprite, int W, int H)>();
        foreach (var (key, s) in atlas.Sprites)
        {
            int w = (int)s.Rect.Z, h = (int)s.Rect.W;
            if (w > 0 && h > 0) items.Add((key, s, w, h));
        }
        var order = Enumerable.Range(0, items.Count).OrderByDescending(i => items[i].H).ToArray();
        int size = 128;
        var places = new (int X, int Y)[items.Count];
        while (!Place(items, order, size, places))
        {
            if (size >= Font.MaxAtlasSize) { Loger.Error("HudAtlasPage::Pack():the sprites do not fit a " + size + " page"); break; }
            size *= 2;
        }
        var page = new Texture2D(name, size, size) { FilterMode = FilterMode.Bilinear, WrapMode = WrapMode.Clamp };
        var sprites = new List<Sprite>(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            var (n, s, w, h) = items[i];
            var (x, y) = places[i];
            Blit(s, page, x, y, w, h);
            sprites.Add(new Sprite(n, page, new Rect(x, y, w, h), pivot: new Vector2(s.Pivot.X, s.Pivot.Y), pixelsPerUnit: s.PixelsPerUnit));
        }
        page.Apply();
        return sprites;
    }

    private static bool Place(List<(string Name, SpriteAsset Sprite, int W, int H)> items, int[] order, int size, (int X, int Y)[] places)
    {
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = items[i].W + 2 * Pad, h = items[i].H + 2 * Pad;
            if (w > size || h > size) return false;
            if (x + w > size) { x = 0; y += shelf; shelf = 0; }
            if (y + h > size) return false;
            places[i] = (x + Pad, y + Pad);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return true;
    }

    // Source rows are top-down with the rect counted from the bottom; the page keeps its bottom row first.
    private static void Blit(SpriteAsset s, Texture2D page, int px, int py, int w, int h)
    {
        var src = s.Texture;
        int sx = (int)s.Rect.X, sy = (int)s.Rect.Y;
        var dst = page.Pixels;
        for (int r = -Pad; r < h + Pad; r++)
        {
            int rr = Math.Clamp(r, 0, h - 1);
            int srcRow = src.Height - 1 - (sy + rr);
            int dy = py + r;
            for (int c = -Pad; c < w + Pad; c++)
            {
                int cc = Math.Clamp(c, 0, w - 1);
                int si = (srcRow * src.Width + sx + cc) * 4, di = (dy * page.Width + px + c) * 4;
                dst[di] = src.Rgba[si]; dst[di + 1] = src.Rgba[si + 1]; dst[di + 2] = src.Rgba[si + 2]; dst[di + 3] = src.Rgba[si + 3];
            }
        }
    }
}
