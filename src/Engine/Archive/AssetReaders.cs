using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using StbImageSharp;

namespace Engine.Archive;

/// <summary>What a typed read sees: the entry, its bytes, and its neighbours in the same store.</summary>
public sealed class AssetReadContext
{
    public AssetReadContext(string iKey, byte[] iBytes, Type iTargetType, Func<string, byte[]?> iReadSibling, Func<string, Type, object?> iLoadSibling)
    {
        Key = iKey; Bytes = iBytes; TargetType = iTargetType; ReadSibling = iReadSibling; LoadSibling = iLoadSibling;
    }
    public string Key { get; }
    public byte[] Bytes { get; }
    public Type TargetType { get; }
    /// <summary>Raw bytes of another entry of the same store, or null.</summary>
    public Func<string, byte[]?> ReadSibling { get; }
    /// <summary>A typed (cached) read of another entry of the same store, or null.</summary>
    public Func<string, Type, object?> LoadSibling { get; }
}

public delegate object? AssetReader(AssetReadContext iContext);

/// <summary>
/// The typed reads of archives and built-in resources, by requested type. A request for a base type (object,
/// <see cref="AssetObject"/>) picks the reader by the key's extension. Other layers register their own types
/// (the engine its scene-object templates). Readers return null for content they cannot read.
/// </summary>
public static class AssetReaders
{
    private static readonly Dictionary<Type, AssetReader> _readers = new();
    private static readonly JsonDocumentOptions _jsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Suffix of a sprite picture's sidecar entry ("x.png" + ".sprite").</summary>
    public const string SpriteSidecarSuffix = ".sprite";

    static AssetReaders()
    {
        Register(typeof(TextAsset), c => new TextAsset(c.Bytes));
        Register(typeof(TextureAsset), c => ReadTexture(c.Bytes));
        Register(typeof(SpriteAsset), ReadSprite);
        Register(typeof(SpriteAtlasAsset), ReadAtlas);
        Register(typeof(AudioClipAsset), c => new AudioClipAsset(c.Bytes, Path.GetExtension(c.Key).TrimStart('.').ToLowerInvariant()));
        Register(typeof(FontAsset), c => new FontAsset(c.Bytes));
        Register(typeof(TemplateAsset), c => ParseTree(c) is { } n ? new TemplateAsset(n) : null);
        Register(typeof(SceneAsset), c => ParseTree(c) is { } n ? new SceneAsset(n) : null);
        Register(typeof(MaterialAsset), c => ParseTree(c) is { } n ? new MaterialAsset(n) : null);
        Register(typeof(DataAsset), c => DataAsset.Deserializer(TextAsset.DecodeUtf8(c.Bytes), c.TargetType));
    }

    public static void Register(Type iType, AssetReader iReader) => _readers[iType] = iReader;

    /// <summary>Reads the entry as <paramref name="iType"/>; null when no reader fits or the content is unreadable.</summary>
    public static object? Read(AssetReadContext iContext)
    {
        var type = iContext.TargetType;
        if (type == typeof(object) || type == typeof(AssetObject)) type = TypeByExtension(iContext.Key);
        for (var t = type; t != null; t = t.BaseType)
        {
            if (!_readers.TryGetValue(t, out var reader)) continue;
            var ctx = t == iContext.TargetType ? iContext
                : new AssetReadContext(iContext.Key, iContext.Bytes, type, iContext.ReadSibling, iContext.LoadSibling);
            try
            {
                var obj = reader(ctx);
                if (obj is AssetObject a && a.Name.Length == 0) a.Name = Path.GetFileNameWithoutExtension(iContext.Key);
                return obj != null && iContext.TargetType.IsInstanceOfType(obj) ? obj : null;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException or FormatException or IOException)
            {
                Loger("AssetReaders.Read():Unreadable content!(Key:" + iContext.Key + " Type:" + type.Name + " Error:" + e.Message + ")");
                return null;
            }
        }
        return null;
    }

    /// <summary>
    /// Error sink: by default the engine log; the framework points it at its logger (which writes through the engine
    /// log too), so that archive faults get its repeat suppression and its files. Null restores the default.
    /// </summary>
    public static Action<string> Loger { get => _loger; set => _loger = value ?? _defaultLoger; }
    private static readonly Action<string> _defaultLoger = static m => EngineLog.Error(m);
    private static Action<string> _loger = _defaultLoger;

    /// <summary>The type an untyped read of a ".template" key gives; the engine points it at its scene objects.</summary>
    public static Type TemplateType { get; set; } = typeof(TemplateAsset);
    /// <summary>The type an untyped read of a ".scene" key gives.</summary>
    public static Type SceneType { get; set; } = typeof(SceneAsset);

    public static Type TypeByExtension(string iKey)
    {
        string k = iKey.ToLowerInvariant();
        if (k.EndsWith(".template")) return TemplateType;
        if (k.EndsWith(".scene")) return SceneType;
        if (k.EndsWith(".mat")) return typeof(MaterialAsset);
        if (k.EndsWith(".png") || k.EndsWith(".jpg") || k.EndsWith(".bmp") || k.EndsWith(".tga")) return typeof(TextureAsset);
        if (k.EndsWith(".spriteatlas")) return typeof(SpriteAtlasAsset);
        if (k.EndsWith(".ogg") || k.EndsWith(".wav") || k.EndsWith(".mp3")) return typeof(AudioClipAsset);
        if (k.EndsWith(".ttf")) return typeof(FontAsset);
        return typeof(TextAsset);
    }

    private static JsonNode? ParseTree(AssetReadContext c) => JsonNode.Parse(TextAsset.DecodeUtf8(c.Bytes), null, _jsonOptions);

    private static TextureAsset? ReadTexture(byte[] iBytes)
    {
        var img = ImageResult.FromMemory(iBytes, ColorComponents.RedGreenBlueAlpha);
        return img == null ? null : new TextureAsset(img.Width, img.Height, img.Data);
    }

    private static SpriteAsset? ReadSprite(AssetReadContext c)
    {
        if (c.LoadSibling(c.Key, typeof(TextureAsset)) is not TextureAsset tex) return null;
        var sprite = new SpriteAsset(tex);
        if (c.ReadSibling(c.Key + SpriteSidecarSuffix) is { } side && JsonNode.Parse(TextAsset.DecodeUtf8(side), null, _jsonOptions) is JsonObject o)
        {
            if (Floats(o["rect"], 4) is { } r) sprite.Rect = new Vector4(r[0], r[1], r[2], r[3]);
            if (Floats(o["border"], 4) is { } b) sprite.Border = new Vector4(b[0], b[1], b[2], b[3]);
            if (Floats(o["pivot"], 2) is { } p) sprite.Pivot = new Vector2(p[0], p[1]);
            if (o["pixelsPerUnit"] is JsonValue ppu) sprite.PixelsPerUnit = ppu.GetValue<float>();
        }
        return sprite;
    }

    private static SpriteAtlasAsset? ReadAtlas(AssetReadContext c)
    {
        if (JsonNode.Parse(TextAsset.DecodeUtf8(c.Bytes), null, _jsonOptions) is not JsonObject o || o["sprites"] is not JsonArray list) return null;
        var sprites = new Dictionary<string, SpriteAsset>(StringComparer.Ordinal);
        foreach (var item in list)
        {
            string? key = item?.GetValue<string>();
            if (string.IsNullOrEmpty(key)) continue;
            if (c.LoadSibling(key, typeof(SpriteAsset)) is SpriteAsset s) sprites.TryAdd(Path.GetFileNameWithoutExtension(key), s);
        }
        return new SpriteAtlasAsset(sprites);
    }

    private static float[]? Floats(JsonNode? iNode, int iCount)
    {
        if (iNode is not JsonArray a || a.Count != iCount) return null;
        var f = new float[iCount];
        for (int i = 0; i < iCount; i++) f[i] = a[i]!.GetValue<float>();
        return f;
    }
}
