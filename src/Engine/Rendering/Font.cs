using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Engine.Rendering;

/// <summary>One glyph placed in a font's atlas. Box in pixels relative to the pen on the baseline, y up.</summary>
public struct CharacterInfo
{
    public int Codepoint;
    public int Size;
    public float Advance;
    public int MinX, MinY, MaxX, MaxY;
    public System.Numerics.Vector2 UvBottomLeft, UvTopRight;
    public readonly int GlyphWidth => MaxX - MinX;
    public readonly int GlyphHeight => MaxY - MinY;
}

/// <summary>Requested style; a font file holds one face, so every style is drawn with it as it is.</summary>
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>Vertical metrics of a font at a pixel size.</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineHeight);

/// <summary>
/// A TrueType font (or one face of a collection) with a dynamic glyph atlas: glyphs are rasterised with
/// StbTrueTypeSharp when first requested and packed into <see cref="Texture"/> (white, coverage in alpha).
/// When the atlas must grow, every glyph is placed again and <see cref="TextureRebuilt"/> fires: glyph uvs held
/// from before are stale and meshes using them must be rebuilt. Glyphs missing from the face are taken from
/// <see cref="Fallbacks"/> in order. Main thread only.
/// </summary>
public sealed unsafe class Font : IDisposable
{
    public const int MaxAtlasSize = 4096;
    private const int Pad = 1;

    private readonly byte* _data;
    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly Dictionary<long, CharacterInfo> _glyphs = new(256);
    private readonly List<long> _order = new(256);
    private int _shelfX, _shelfY, _shelfH;
    private bool _disposed;

    private Font(string name, byte* data, StbTrueType.stbtt_fontinfo info, int atlasSize)
    {
        Name = name;
        _data = data;
        _info = info;
        Texture = new Texture2D(name + " Atlas", atlasSize, atlasSize);
    }

    public string Name { get; }
    public Texture2D Texture { get; }

    private Material? _material;
    /// <summary>The material its labels draw with when they have none of their own (the UI shader over the atlas).</summary>
    public Material Material => _material ??= new Material(Shader.Find(Shader.DefaultUiName)!) { Name = Name + " Material", MainTexture = Texture };
    /// <summary>Fonts asked, in order, for glyphs this face lacks.</summary>
    public List<Font> Fallbacks { get; } = new();
    /// <summary>Counts atlas rebuilds (regrowth or clear).</summary>
    public int RebuildCount { get; private set; }

    /// <summary>Raised after the atlas was rebuilt; every previously returned glyph uv is stale.</summary>
    public event Action<Font>? TextureRebuilt;
    /// <summary>Raised for any font whose atlas was rebuilt.</summary>
    public static event Action<Font>? AnyTextureRebuilt;

    /// <summary>Loads face <paramref name="faceIndex"/> of a TTF/OTF/TTC file; null with one log line when missing or invalid.</summary>
    public static Font? Load(string path, int faceIndex = 0, int atlasSize = 512)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Error("Font::Load():font missing or unreadable(" + path + ")");
            return null;
        }
        var font = FromBytes(Path.GetFileNameWithoutExtension(path), bytes, faceIndex, atlasSize);
        if (font is null) EngineLog.Error("Font::Load():not a font or no face " + faceIndex + "(" + path + ")");
        return font;
    }

    /// <summary>Null when the bytes hold no such face.</summary>
    public static Font? FromBytes(string name, byte[] bytes, int faceIndex = 0, int atlasSize = 512)
    {
        if (bytes.Length < 12) return null;
        var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        Marshal.Copy(bytes, 0, (IntPtr)data, bytes.Length);
        int offset = StbTrueType.stbtt_GetFontOffsetForIndex(data, faceIndex);
        var info = new StbTrueType.stbtt_fontinfo();
        if (offset < 0 || StbTrueType.stbtt_InitFont(info, data, offset) == 0)
        {
            NativeMemory.Free(data);
            return null;
        }
        return new Font(name, data, info, Math.Clamp(atlasSize, 64, MaxAtlasSize));
    }

    private static Font? _default;
    private static bool _defaultTried;

    /// <summary>Candidate files for <see cref="Default"/>: a CJK-capable face first, then a Latin one.</summary>
    public static readonly List<(string Path, int Face)> DefaultCandidates = new()
    {
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2),
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 0),
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0),
    };

    /// <summary>The first font of <see cref="DefaultCandidates"/> that loads (null, logged once, when none does).</summary>
    public static Font? Default
    {
        get
        {
            lock (DefaultCandidates) return LoadDefault();
        }
    }

    private static Font? LoadDefault()
    {
        {
            if (_defaultTried) return _default;
            _defaultTried = true;
            foreach (var (path, face) in DefaultCandidates)
            {
                if (!File.Exists(path)) continue;
                byte[] bytes = File.ReadAllBytes(path);
                _default = FromBytes(Path.GetFileNameWithoutExtension(path), bytes, face);
                if (_default is not null) return _default;
            }
            EngineLog.Error("Font::Default():no default font found");
            return null;
        }
    }

    public float ScaleFor(int size) => StbTrueType.stbtt_ScaleForPixelHeight(_info, size);

    public FontMetrics GetMetrics(int size)
    {
        lock (_glyphs) return GetMetricsLocked(size);
    }

    private FontMetrics GetMetricsLocked(int size)
    {
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(_info, &a, &d, &g);
        float s = ScaleFor(size);
        return new FontMetrics(a * s, d * s, (a - d + g) * s);
    }

    public bool HasGlyph(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;

    private static long Key(int cp, int size) => ((long)size << 32) | (uint)cp;

    /// <summary>Makes sure every character of <paramref name="text"/> has a glyph at <paramref name="size"/>; true when any was added.</summary>
    public bool RequestCharacters(ReadOnlySpan<char> text, int size)
    {
        lock (_glyphs) return RequestLocked(text, size);
    }

    private bool RequestLocked(ReadOnlySpan<char> text, int size)
    {
        bool added = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp < 32) continue;
            if (!_glyphs.ContainsKey(Key(cp, size))) added |= AddGlyph(cp, size);
        }
        return added;
    }

    /// <summary>As <see cref="RequestCharacters(ReadOnlySpan{char}, int)"/>; the style does not change the glyphs.</summary>
    public bool RequestCharacters(string text, int size, FontStyle style) => RequestCharacters(text.AsSpan(), size);

    /// <summary>As <see cref="TryGetCharacterInfo(int, int, out CharacterInfo)"/>; the style does not change the glyphs.</summary>
    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size, FontStyle style) => TryGetCharacterInfo(ch, size, out info);

    /// <summary>The glyph if it was requested before; false when it was not (or the atlas was rebuilt since and lost it).</summary>
    public bool TryGetCharacterInfo(int codepoint, int size, out CharacterInfo info)
    {
        lock (_glyphs) return _glyphs.TryGetValue(Key(codepoint, size), out info);
    }

    /// <summary>Glyph count currently in the atlas.</summary>
    public int GlyphCount => _glyphs.Count;

    private (Font face, float scale) FaceFor(int cp, int size)
    {
        if (HasGlyph(cp)) return (this, ScaleFor(size));
        foreach (var f in Fallbacks)
            if (f.HasGlyph(cp)) return (f, f.ScaleFor(size) * 1f);
        return (this, ScaleFor(size));
    }

    // One glyph's coverage, kept between glyphs (per thread: each font locks only itself), so a new character in
    // a label allocates nothing here.
    [ThreadStatic] private static byte[]? _raster;

    private bool AddGlyph(int cp, int size)
    {
        var (face, scale) = FaceFor(cp, size);
        int x0, y0, x1, y1, adv, lsb;
        StbTrueType.stbtt_GetCodepointHMetrics(face._info, cp, &adv, &lsb);
        StbTrueType.stbtt_GetCodepointBitmapBox(face._info, cp, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        var ci = new CharacterInfo { Codepoint = cp, Size = size, Advance = adv * scale, MinX = x0, MaxX = x1, MinY = -y1, MaxY = -y0 };
        if (w > 0 && h > 0)
        {
            if (!Place(w, h, out int px, out int py))
            {
                if (!Grow()) return false;
                if (!Place(w, h, out px, out py)) return false;
            }
            Rasterize(face, cp, scale, px, py, w, h);
            ci.UvBottomLeft = new((float)px / Texture.Width, (float)py / Texture.Height);
            ci.UvTopRight = new((float)(px + w) / Texture.Width, (float)(py + h) / Texture.Height);
            Texture.Apply();
        }
        long key = Key(cp, size);
        _glyphs[key] = ci;
        _order.Add(key);
        return true;
    }

    private bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + Pad > Texture.Width || h + Pad > Texture.Height) return false;
        if (_shelfX + w + Pad > Texture.Width) { _shelfY += _shelfH; _shelfX = 0; _shelfH = 0; }
        if (_shelfY + h + Pad > Texture.Height) return false;
        x = _shelfX + Pad;
        y = _shelfY + Pad;
        _shelfX += w + Pad;
        _shelfH = Math.Max(_shelfH, h + Pad);
        return true;
    }

    private void Rasterize(Font face, int cp, float scale, int px, int py, int w, int h)
    {
        var buf = _raster;
        if (buf is null || buf.Length < w * h) _raster = buf = new byte[Math.Max(w * h, Math.Max(128 * 128, (buf?.Length ?? 0) * 2))];
        fixed (byte* b = buf) StbTrueType.stbtt_MakeCodepointBitmap(face._info, b, w, h, w, scale, scale, cp);
        var pixels = Texture.Pixels;
        int tw = Texture.Width;
        for (int r = 0; r < h; r++)
        {
            int ty = py + (h - 1 - r); // glyph rows come top-down; the atlas is bottom row first
            int row = (ty * tw + px) * 4;
            for (int c = 0; c < w; c++)
            {
                int i = row + c * 4;
                pixels[i] = 255; pixels[i + 1] = 255; pixels[i + 2] = 255; pixels[i + 3] = buf[r * w + c];
            }
        }
    }

    // Doubles the atlas (or clears it at the maximum size) and places every known glyph again.
    private bool Grow()
    {
        int size = Texture.Width;
        var keys = _order.ToArray();
        if (size < MaxAtlasSize) Texture.Resize(size * 2, size * 2);
        else
        {
            Texture.Resize(size, size);
            keys = Array.Empty<long>();
        }
        _glyphs.Clear();
        _order.Clear();
        _shelfX = _shelfY = _shelfH = 0;
        foreach (var k in keys) AddGlyph((int)(k & 0xffffffff), (int)(k >> 32));
        RebuildCount++;
        TextureRebuilt?.Invoke(this);
        AnyTextureRebuilt?.Invoke(this);
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        NativeMemory.Free(_data);
        Texture.Dispose();
    }
}
