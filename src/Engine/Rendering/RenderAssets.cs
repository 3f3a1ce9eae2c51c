namespace Engine.Rendering;

/// <summary>
/// Resolves the asset keys that renderers name (sprites, textures) and caches what it loaded; the UI's asset keys
/// (<c>UiAssets</c>) add fonts on top. Keys are paths relative to <see cref="ContentRoot"/> with '/' separators:
/// "Ui/Atlas/common.png#button" is the sprite "button" of an atlas, "Ui/Sprites/logo.png" a whole-image sprite
/// (with its optional sidecar). The asset layer may replace the resolvers. A key with ".." or a rooted path is
/// refused.
/// </summary>
public static class RenderAssets
{
    private static readonly Dictionary<string, SpriteAtlas?> _atlases = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    /// <summary>Directory that keys are relative to (default: "content" beside the executable).</summary>
    public static string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public static Func<string, Sprite?> SpriteResolver { get; set; } = DefaultSprite;
    public static Func<string, Texture2D?> TextureResolver { get; set; } = DefaultTexture;

    public static Sprite? LoadSprite(string key) => string.IsNullOrEmpty(key) ? null : SpriteResolver(key);
    public static Texture2D? LoadTexture(string key) => string.IsNullOrEmpty(key) ? null : TextureResolver(key);

    /// <summary>Forgets everything cached (textures stay alive while graphics hold them).</summary>
    public static void ClearCache()
    {
        _atlases.Clear(); _textures.Clear();
    }

    /// <summary>Clears the cache and puts the default resolvers back.</summary>
    public static void Reset()
    {
        ClearCache();
        SpriteResolver = DefaultSprite;
        TextureResolver = DefaultTexture;
    }

    /// <summary>True for a relative key without "..", a drive or a leading slash.</summary>
    public static bool IsSafeKey(string key)
    {
        if (string.IsNullOrWhiteSpace(key) || Path.IsPathRooted(key) || key.Contains('\\') || key.Contains('\0')) return false;
        foreach (var part in key.Split('/'))
            if (part == ".." || part.Length == 0) return false;
        return true;
    }

    /// <summary>The file of a safe key under <see cref="ContentRoot"/>, else null.</summary>
    public static string? Resolve(string relative)
    {
        if (!IsSafeKey(relative)) return null;
        return Path.Combine(ContentRoot, relative);
    }

    private static Sprite? DefaultSprite(string key)
    {
        string file = key, name = "";
        int hash = key.IndexOf('#');
        if (hash >= 0) { file = key[..hash]; name = key[(hash + 1)..]; }
        var path = Resolve(file);
        if (path is null) return null;
        if (!_atlases.TryGetValue(file, out var atlas))
        {
            // A sprite of the bundled content carries its sidecar as "<name>.png.sprite"; loose sprites as "<name>.json".
            var bundled = path + ".sprite";
            atlas = File.Exists(path) ? SpriteAtlas.Load(path, File.Exists(bundled) && !File.Exists(Path.ChangeExtension(path, ".json")) ? bundled : null) : null;
            _atlases[file] = atlas;
        }
        if (atlas is null) return null;
        if (name.Length == 0) return atlas.SpriteCount > 0 ? atlas.Sprites[0] : null;
        return atlas.GetSprite(name);
    }

    private static Texture2D? DefaultTexture(string key)
    {
        var path = Resolve(key);
        if (path is null) return null;
        if (!_textures.TryGetValue(key, out var tex))
        {
            tex = File.Exists(path) ? Texture2D.Load(path) : null;
            _textures[key] = tex;
        }
        return tex;
    }
}
