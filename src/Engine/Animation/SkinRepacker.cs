using Engine.Rendering;

namespace Engine.Animation;

/// <summary>A skin whose region attachments all show one new atlas, with that atlas and a material drawing it.</summary>
public sealed record RepackedSkin(Skin Skin, Texture2D Atlas, Material Material);

/// <summary>
/// Copies the pictures of a skin's region attachments into one RGBA32 atlas (rows of regions, tallest first,
/// <c>padding</c> pixels apart, no mipmaps), so a skeleton whose skin mixes atlases draws in one batch again.
/// Attachments that are not regions are kept as they are. Main thread only.
/// </summary>
public static class SkinRepacker
{
    /// <param name="template">Material whose shader and properties the new one copies; null: the unlit transparent one.</param>
    /// <returns>Null (with <paramref name="error"/>) when the regions do not fit in <paramref name="maxSize"/> pixels square.</returns>
    public static RepackedSkin? Repack(Skin source, string newName, Material? template, out string? error, int maxSize = 1024, int padding = 2)
    {
        error = null;
        var placed = new Dictionary<(Texture2D, int, int, int, int), Rect>();
        var order = new List<(Texture2D Tex, int X, int Y, int W, int H)>();
        foreach (var (_, _, a) in source.Attachments)
        {
            if (a is not RegionAttachment ra) continue;
            var key = Key(ra.Region);
            if (placed.ContainsKey(key)) continue;
            placed[key] = default;
            order.Add(key);
        }
        order.Sort((p, q) => q.H != p.H ? q.H.CompareTo(p.H) : q.W.CompareTo(p.W));
        int x = padding, y = padding, row = 0, usedW = 0;
        foreach (var r in order)
        {
            if (r.W + 2 * padding > maxSize) { error = $"region {r.W}x{r.H} is wider than {maxSize}"; return null; }
            if (x + r.W + padding > maxSize) { x = padding; y += row + padding; row = 0; }
            if (y + r.H + padding > maxSize) { error = $"the regions do not fit in {maxSize}x{maxSize}"; return null; }
            placed[r] = new Rect(x, y, r.W, r.H);
            x += r.W + padding;
            row = Math.Max(row, r.H);
            usedW = Math.Max(usedW, x);
        }
        int width = Pow2(Math.Max(usedW, 1), maxSize), height = Pow2(Math.Max(y + row + padding, 1), maxSize);
        var atlas = new Texture2D(newName, width, height);
        foreach (var r in order) Blit(r.Tex, r.X, r.Y, r.W, r.H, atlas, placed[r]);
        atlas.Apply();

        var skin = new Skin(newName);
        var pages = new Dictionary<(Texture2D, int, int, int, int), AtlasRegion>();
        foreach (var (slot, name, a) in source.Attachments)
        {
            if (a is not RegionAttachment ra) { skin.SetAttachment(slot, name, a); continue; }
            var key = Key(ra.Region);
            if (!pages.TryGetValue(key, out var region)) pages[key] = region = new AtlasRegion(ra.Region.Name, atlas, placed[key]);
            skin.SetAttachment(slot, name, ra.WithRegion(region));
        }
        var material = template is null
            ? new Material(Shader.Find("Unlit/Transparent") ?? new Shader("Unlit/Transparent"))
            : new Material(template);
        material.Name = newName;
        material.MainTexture = atlas;
        material.DontSave = true;
        return new RepackedSkin(skin, atlas, material);
    }

    private static (Texture2D, int, int, int, int) Key(AtlasRegion r)
    {
        int x = (int)MathF.Floor(r.Rect.X), y = (int)MathF.Floor(r.Rect.Y);
        int w = Math.Clamp((int)MathF.Round(r.Rect.Width), 0, r.Texture.Width - Math.Max(x, 0));
        int h = Math.Clamp((int)MathF.Round(r.Rect.Height), 0, r.Texture.Height - Math.Max(y, 0));
        return (r.Texture, Math.Max(x, 0), Math.Max(y, 0), w, h);
    }

    private static int Pow2(int n, int max)
    {
        int p = 1;
        while (p < n) p <<= 1;
        return Math.Min(p, max);
    }

    // Both textures keep their bottom row first, so rows copy straight.
    private static void Blit(Texture2D src, int sx, int sy, int w, int h, Texture2D dst, Rect at)
    {
        int dx = (int)at.X, dy = (int)at.Y;
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(src.Pixels, ((sy + row) * src.Width + sx) * 4, dst.Pixels, ((dy + row) * dst.Width + dx) * 4, w * 4);
    }
}
