using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Archive;

/// <summary>
/// Base of the objects read out of archives and built-in resources: an instance id and a destroyed state, so a
/// holder can tell when the archive that produced it has been unloaded with its objects. Main thread only.
/// </summary>
public abstract class AssetObject
{
    private static int _nextId;
    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; set; } = "";
    /// <summary>Set on objects made at run time that tools must neither list nor write back.</summary>
    public HideFlags HideFlags { get; set; }
    public bool IsDestroyed { get; private set; }
    public virtual void Destroy() => IsDestroyed = true;
    /// <summary>A new, independent object with the same content (the engine's instantiation of an asset).</summary>
    public virtual AssetObject? Clone() => null;
}

/// <summary>How tools treat an object made at run time.</summary>
[Flags]
public enum HideFlags { None = 0, HideInHierarchy = 1, HideInInspector = 2, DontSaveInEditor = 4, NotEditable = 8, DontSaveInBuild = 16, DontUnloadUnusedAsset = 32, DontSave = 52, HideAndDontSave = 61 }

/// <summary>Text or raw bytes (".txt", ".json", ".bytes", ".lua.bytes"...).</summary>
public sealed class TextAsset : AssetObject
{
    public TextAsset(byte[] iBytes) { Bytes = iBytes; }
    public byte[] Bytes { get; }
    private string? _text;
    public string Text => _text ??= DecodeUtf8(Bytes);
    public override AssetObject? Clone() => new TextAsset(Bytes) { Name = Name };
    public static string DecodeUtf8Public(byte[] iBytes) => DecodeUtf8(iBytes);
    internal static string DecodeUtf8(byte[] iBytes)
    {
        ReadOnlySpan<byte> s = iBytes;
        if (s.Length >= 3 && s[0] == 0xEF && s[1] == 0xBB && s[2] == 0xBF) s = s[3..];
        return Encoding.UTF8.GetString(s);
    }
}

/// <summary>
/// Base of data assets (".asset"): serialised records read from JSON into the concrete class. The JSON reader can
/// be replaced (<see cref="Deserializer"/>) so the framework's own record rules apply.
/// </summary>
public abstract class DataAsset : AssetObject
{
    private static readonly JsonSerializerOptions _options = new() { IncludeFields = true };
    public static Func<string, Type, object?> Deserializer { get; set; } = static (t, ty) => JsonSerializer.Deserialize(t, ty, _options);
}

/// <summary>A decoded picture (PNG and the other formats the image decoder reads), RGBA rows from the top.</summary>
public sealed class TextureAsset : AssetObject
{
    public TextureAsset(int iWidth, int iHeight, byte[] iRgba) { Width = iWidth; Height = iHeight; Rgba = iRgba; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public override AssetObject? Clone() => new TextureAsset(Width, Height, (byte[])Rgba.Clone()) { Name = Name };
}

/// <summary>A sprite: a rectangle of a texture with border, pivot and pixels per unit (from its JSON sidecar).</summary>
public sealed class SpriteAsset : AssetObject
{
    public SpriteAsset(TextureAsset iTexture) { Texture = iTexture; Rect = new Vector4(0, 0, iTexture.Width, iTexture.Height); }
    public TextureAsset Texture { get; }
    /// <summary>x, y, width, height in pixels, origin bottom left.</summary>
    public Vector4 Rect { get; set; }
    /// <summary>left, bottom, right, top in pixels.</summary>
    public Vector4 Border { get; set; }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public float PixelsPerUnit { get; set; } = 100f;
    public override AssetObject? Clone() =>
        new SpriteAsset(Texture) { Name = Name, Rect = Rect, Border = Border, Pivot = Pivot, PixelsPerUnit = PixelsPerUnit };
}

/// <summary>A sprite atlas: named sprites of one bundle.</summary>
public sealed class SpriteAtlasAsset : AssetObject
{
    public SpriteAtlasAsset(IReadOnlyDictionary<string, SpriteAsset> iSprites) { Sprites = iSprites; }
    public IReadOnlyDictionary<string, SpriteAsset> Sprites { get; }
    public int SpriteCount => Sprites.Count;
    /// <summary>The sprite by name (file name without extension), or null.</summary>
    public SpriteAsset? GetSprite(string iName) => Sprites.TryGetValue(iName, out var s) ? s : null;
}

/// <summary>An audio clip's encoded bytes (OGG or WAV); decoding is the audio backend's.</summary>
public sealed class AudioClipAsset : AssetObject
{
    public AudioClipAsset(byte[] iBytes, string iFormat) { Bytes = iBytes; Format = iFormat; }
    public byte[] Bytes { get; }
    public string Format { get; }
    public override AssetObject? Clone() => new AudioClipAsset(Bytes, Format) { Name = Name };
}

/// <summary>A TTF font's bytes; the glyph atlas is built by the text layer.</summary>
public sealed class FontAsset : AssetObject
{
    public FontAsset(byte[] iBytes) { Bytes = iBytes; }
    public byte[] Bytes { get; }
}

/// <summary>
/// A JSON document asset (object template, scene or material): the parsed tree. The engine layer turns templates
/// and scenes into scene objects; until then a clone is a deep copy of the tree.
/// </summary>
public abstract class JsonTreeAsset : AssetObject
{
    protected JsonTreeAsset(JsonNode iRoot) { Root = iRoot; }
    public JsonNode Root { get; }
    protected abstract JsonTreeAsset Create(JsonNode iRoot);
    public override AssetObject? Clone()
    {
        var c = Create(Root.DeepClone());
        c.Name = Name;
        return c;
    }
}

public sealed class TemplateAsset : JsonTreeAsset
{
    public TemplateAsset(JsonNode iRoot) : base(iRoot) { }
    protected override JsonTreeAsset Create(JsonNode iRoot) => new TemplateAsset(iRoot);
}

public sealed class SceneAsset : JsonTreeAsset
{
    public SceneAsset(JsonNode iRoot) : base(iRoot) { }
    protected override JsonTreeAsset Create(JsonNode iRoot) => new SceneAsset(iRoot);
}

public sealed class MaterialAsset : JsonTreeAsset
{
    public MaterialAsset(JsonNode iRoot) : base(iRoot) { }
    protected override JsonTreeAsset Create(JsonNode iRoot) => new MaterialAsset(iRoot);
}
