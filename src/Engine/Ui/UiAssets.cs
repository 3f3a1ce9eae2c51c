using System.Globalization;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// Resolves the asset keys that UI components name (sprites, textures, fonts) and caches what it loaded: sprites
/// and textures through <see cref="RenderAssets"/> (which renderers share), fonts here. "Fonts/x.ttc#2" is face 2
/// of a collection; an absolute font path is allowed for system fonts. The asset layer may replace the three
/// resolvers. A key with ".." or a rooted path is refused.
/// </summary>
public static class UiAssets
{
    private static readonly Dictionary<string, Font?> _fonts = new(StringComparer.Ordinal);

    /// <summary>Directory that keys are relative to (default: "content" beside the executable).</summary>
    public static string ContentRoot { get => RenderAssets.ContentRoot; set => RenderAssets.ContentRoot = value; }

    public static Func<string, Sprite?> SpriteResolver { get => RenderAssets.SpriteResolver; set => RenderAssets.SpriteResolver = value; }
    public static Func<string, Texture2D?> TextureResolver { get => RenderAssets.TextureResolver; set => RenderAssets.TextureResolver = value; }
    public static Func<string, Font?> FontResolver { get; set; } = DefaultFont;

    public static Sprite? LoadSprite(string key) => RenderAssets.LoadSprite(key);
    public static Texture2D? LoadTexture(string key) => RenderAssets.LoadTexture(key);
    public static Font? LoadFont(string key) => string.IsNullOrEmpty(key) ? null : FontResolver(key);

    /// <summary>Forgets everything cached (textures stay alive while graphics hold them).</summary>
    public static void ClearCache()
    {
        RenderAssets.ClearCache(); _fonts.Clear();
    }

    /// <summary>Clears the cache and puts the default resolvers back.</summary>
    public static void Reset()
    {
        RenderAssets.Reset();
        _fonts.Clear();
        FontResolver = DefaultFont;
    }

    /// <summary>True for a relative key without "..", a drive or a leading slash.</summary>
    public static bool IsSafeKey(string key) => RenderAssets.IsSafeKey(key);

    private static Font? DefaultFont(string key)
    {
        if (_fonts.TryGetValue(key, out var cached)) return cached;
        string file = key;
        int face = 0;
        int hash = key.LastIndexOf('#');
        if (hash >= 0)
        {
            file = key[..hash];
            if (!int.TryParse(key.AsSpan(hash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out face)) face = 0;
        }
        string? path = Path.IsPathRooted(file) && !file.Split('/').Contains("..") ? file : RenderAssets.Resolve(file);
        Font? font = path is not null && File.Exists(path) ? Font.Load(path, face) : null;
        _fonts[key] = font;
        return font;
    }
}
