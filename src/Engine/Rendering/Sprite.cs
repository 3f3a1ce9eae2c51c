using System.Numerics;
using System.Text.Json;

namespace Engine.Rendering;

/// <summary>
/// A region of a texture drawn by images. Rect and padding are in texture pixels with the origin at the lower left;
/// border is (left, bottom, right, top) in sprite pixels; pivot is normalised to the rect. Padding (left, bottom,
/// right, top) is the transparent margin inside the rect that was trimmed away: the texture holds only the rect less
/// its padding, so images draw that part, inset by the padding, and the outer uv covers just it.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D texture, Rect rect, Vector4 border = default, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 padding = default)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Border = border;
        NormalizedPivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Padding = padding;
    }

    public string Name { get; }
    public Texture2D Texture { get; }
    /// <summary>Optional alpha companion of an alpha-split sprite (colour in <see cref="Texture"/>, alpha in its red channel).</summary>
    public Texture2D? AlphaTexture { get; set; }
    public Rect Rect { get; }
    public Vector4 Border { get; }
    public Vector2 NormalizedPivot { get; }
    /// <summary>Pivot in sprite pixels from the rect's lower-left corner.</summary>
    public Vector2 Pivot => new(NormalizedPivot.X * Rect.Width, NormalizedPivot.Y * Rect.Height);
    public float PixelsPerUnit { get; }
    public Vector4 Padding { get; }
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>(uMin, vMin, uMax, vMax) of the sprite's pixels held in the texture (the rect less its padding).</summary>
    public Vector4 OuterUv => new((Rect.XMin + Padding.X) / Texture.Width, (Rect.YMin + Padding.Y) / Texture.Height,
        (Rect.XMax - Padding.Z) / Texture.Width, (Rect.YMax - Padding.W) / Texture.Height);

    /// <summary>(uMin, vMin, uMax, vMax) of the part inside the borders.</summary>
    public Vector4 InnerUv => new((Rect.XMin + Border.X) / Texture.Width, (Rect.YMin + Border.Y) / Texture.Height,
        (Rect.XMax - Border.Z) / Texture.Width, (Rect.YMax - Border.W) / Texture.Height);

    /// <summary>Makes a sprite covering a whole texture.</summary>
    public static Sprite Create(Texture2D texture, Vector4 border = default, float pixelsPerUnit = 100f)
        => new(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), border, null, pixelsPerUnit);

    public override string ToString() => Name + " (Sprite)";
}

/// <summary>
/// A set of sprites cut from one texture, loaded from a PNG plus a JSON sidecar:
/// {"pixelsPerUnit":100,"sprites":[{"name":"a","rect":[x,y,w,h],"border":[l,b,r,t],"pivot":[px,py],"pixelsPerUnit":100,"padding":[l,b,r,t]}]}.
/// A sidecar without "sprites" describes one sprite covering the whole image (its "rect" is optional).
/// Rects count pixels from the image's lower-left corner.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    private readonly List<Sprite> _sprites = new();

    public SpriteAtlas(string name, Texture2D texture) { Name = name; Texture = texture; }

    public string Name { get; }
    public Texture2D Texture { get; }
    public IReadOnlyList<Sprite> Sprites => _sprites;
    public int SpriteCount => _sprites.Count;

    public void Add(Sprite sprite)
    {
        if (_byName.TryAdd(sprite.Name, sprite)) _sprites.Add(sprite);
    }

    /// <summary>The sprite of that name, or null (without a log: callers decide whether a miss is an error).</summary>
    public Sprite? GetSprite(string name) => _byName.GetValueOrDefault(name);

    /// <summary>
    /// Loads "<paramref name="pngPath"/>" with the sidecar at <paramref name="jsonPath"/> (default: the PNG path with ".json"
    /// in place of ".png"). Returns null and logs one line naming the path and the reason when either is missing or malformed.
    /// </summary>
    public static SpriteAtlas? Load(string pngPath, string? jsonPath = null)
    {
        jsonPath ??= Path.ChangeExtension(pngPath, ".json");
        if (!File.Exists(pngPath))
        {
            EngineLog.Error("SpriteAtlas::Load():texture missing(" + pngPath + ")");
            return null;
        }
        Texture2D? tex = Texture2D.Load(pngPath);
        if (tex is null) return null;
        string? json = File.Exists(jsonPath) ? File.ReadAllText(jsonPath) : null;
        var atlas = FromJson(Path.GetFileNameWithoutExtension(pngPath), tex, json, jsonPath, out string? error);
        if (atlas is null) { EngineLog.Error("SpriteAtlas::Load():malformed sidecar(" + jsonPath + ") " + error); return null; }
        return atlas;
    }

    /// <summary>Builds an atlas from sidecar text (null: one sprite over the whole texture). Null with a reason on bad input.</summary>
    public static SpriteAtlas? FromJson(string name, Texture2D texture, string? json, string sourcePath, out string? error)
    {
        error = null;
        var atlas = new SpriteAtlas(name, texture);
        if (json is null)
        {
            atlas.Add(Sprite.Create(texture));
            return atlas;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "the root is not an object"; return null; }
            float ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
            if (root.TryGetProperty("sprites", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) { error = "\"sprites\" is not an array"; return null; }
                int i = 0;
                foreach (var s in list.EnumerateArray())
                {
                    var sprite = ReadSprite(s, texture, ppu, null, out error);
                    if (sprite is null) { error = "sprite " + i + ": " + error; return null; }
                    atlas.Add(sprite);
                    i++;
                }
            }
            else
            {
                var sprite = ReadSprite(root, texture, ppu, name, out error);
                if (sprite is null) return null;
                atlas.Add(sprite);
            }
            if (root.TryGetProperty("alphaTexture", out var alpha) && alpha.ValueKind == JsonValueKind.String)
            {
                string rel = alpha.GetString()!;
                if (!IsSafeRelative(rel)) { error = "alphaTexture must be a plain relative file name"; return null; }
                var at = Texture2D.Load(Path.Combine(Path.GetDirectoryName(sourcePath) ?? ".", rel));
                if (at is not null) foreach (var s in atlas._sprites) s.AlphaTexture = at;
            }
            return atlas;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            error = e.Message;
            return null;
        }
    }

    private static bool IsSafeRelative(string rel)
        => rel.Length > 0 && !Path.IsPathRooted(rel) && !rel.Split('/', '\\').Contains("..");

    private static Sprite? ReadSprite(JsonElement s, Texture2D texture, float defaultPpu, string? defaultName, out string? error)
    {
        error = null;
        if (s.ValueKind != JsonValueKind.Object) { error = "not an object"; return null; }
        string? name = s.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : defaultName;
        if (string.IsNullOrEmpty(name)) { error = "missing \"name\""; return null; }
        Rect rect = new(0, 0, texture.Width, texture.Height);
        if (s.TryGetProperty("rect", out var r))
        {
            if (!ReadFloats(r, 4, out var v)) { error = "\"rect\" needs four numbers"; return null; }
            rect = new Rect(v[0], v[1], v[2], v[3]);
            if (rect.Width <= 0 || rect.Height <= 0 || rect.XMin < 0 || rect.YMin < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            { error = "\"rect\" lies outside the texture (" + rect + ")"; return null; }
        }
        Vector4 border = default, padding = default;
        if (s.TryGetProperty("border", out var b))
        {
            if (!ReadFloats(b, 4, out var v)) { error = "\"border\" needs four numbers"; return null; }
            border = new Vector4(v[0], v[1], v[2], v[3]);
        }
        if (s.TryGetProperty("padding", out var pd))
        {
            if (!ReadFloats(pd, 4, out var v)) { error = "\"padding\" needs four numbers"; return null; }
            padding = new Vector4(v[0], v[1], v[2], v[3]);
        }
        Vector2 pivot = new(0.5f, 0.5f);
        if (s.TryGetProperty("pivot", out var pv))
        {
            if (!ReadFloats(pv, 2, out var v)) { error = "\"pivot\" needs two numbers"; return null; }
            pivot = new Vector2(v[0], v[1]);
        }
        float ppu = s.TryGetProperty("pixelsPerUnit", out var pp) ? pp.GetSingle() : defaultPpu;
        return new Sprite(name, texture, rect, border, pivot, ppu, padding);
    }

    private static bool ReadFloats(JsonElement e, int count, out float[] values)
    {
        values = new float[count];
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) return false;
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) return false;
            values[i++] = x.GetSingle();
        }
        return true;
    }
}
