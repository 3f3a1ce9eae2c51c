using System.Numerics;
using Raylib_cs;
using Engine.Rendering;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;
using UFont = Engine.Rendering.Font;

namespace Engine.Raylib;

/// <summary>
/// Draws the window's own texts (console lines, debug overlay) from a dynamic glyph atlas, so Chinese log texts
/// show as glyphs, not "?". The atlas is its own (not the UI's), so growing it never makes UI meshes stale.
/// Without any usable font it falls back to raylib's built-in font, with one log line. Main thread, inside drawing.
/// </summary>
public sealed unsafe class GlyphText : IDisposable
{
    /// <summary>Fonts tried in order: a small Latin face first, with the CJK face as its fallback for other glyphs.</summary>
    public static readonly List<(string Path, int Face)> Candidates = new()
    {
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0),
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2),
    };

    private readonly UFont? _font;
    private RTexture _texture;
    private int _textureVersion = -1;
    private bool _disposed;

    public GlyphText(EngineHost host)
    {
        _font = LoadFont();
        if (_font is null)
            host.Console.Add(ConsoleEntryKind.Warning, "No font for the window's texts was found; drawing them with the built-in font (no Chinese glyphs).");
    }

    /// <summary>True when texts are drawn from the glyph atlas (false: the built-in fallback).</summary>
    public bool HasFont => _font is not null;

    private static UFont? LoadFont()
    {
        UFont? main = null;
        foreach (var (path, face) in Candidates)
        {
            if (!File.Exists(path)) continue;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            main = UFont.FromBytes("Window " + Path.GetFileNameWithoutExtension(path), bytes, face, 256);
            if (main is not null) break;
        }
        if (main is null) return null;
        // Glyphs the face lacks (Chinese) come from the UI's default face, rasterised into this atlas.
        if (!main.HasGlyph(0x6BEB) && UFont.Default is { } cjk && cjk.HasGlyph(0x6BEB)) main.Fallbacks.Add(cjk);
        return main;
    }

    /// <summary>Makes the glyphs of <paramref name="text"/> ready; call for every text of a frame before drawing any.</summary>
    public void Prepare(ReadOnlySpan<char> text, int size) => _font?.RequestCharacters(text, size);

    /// <summary>Width in pixels of one line of <paramref name="text"/>, after <see cref="Prepare"/>.</summary>
    public float Measure(ReadOnlySpan<char> text, int size)
    {
        if (_font is null)
            return Raylib_cs.Raylib.MeasureText(text.ToString(), size);
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp >= 32 && _font.TryGetCharacterInfo(cp, size, out var ci)) w += ci.Advance;
        }
        return w;
    }

    /// <summary>Ascent and descent (negative) in pixels at <paramref name="size"/>.</summary>
    public (float Ascent, float Descent) Metrics(int size)
    {
        if (_font is null) return (size * 0.8f, -size * 0.2f);
        var m = _font.GetMetrics(size);
        return (m.Ascent, m.Descent);
    }

    /// <summary>
    /// Draws one line with its top at <paramref name="top"/> (raylib pixels, y down). Bold is drawn twice, one pixel
    /// apart: the faces have no bold of their own.
    /// </summary>
    public void Draw(ReadOnlySpan<char> text, float x, float top, int size, RColor colour, bool bold = false)
    {
        if (_font is null)
        {
            var s = text.ToString();
            Raylib_cs.Raylib.DrawText(s, (int)x, (int)top, size, colour);
            if (bold) Raylib_cs.Raylib.DrawText(s, (int)x + 1, (int)top, size, colour);
            return;
        }
        var tex = Upload();
        if (tex.Id == 0) return;
        float baseline = MathF.Round(top + _font.GetMetrics(size).Ascent);
        DrawRun(text, MathF.Round(x), baseline, size, colour, tex);
        if (bold) DrawRun(text, MathF.Round(x) + 1, baseline, size, colour, tex);
    }

    private void DrawRun(ReadOnlySpan<char> text, float pen, float baseline, int size, RColor colour, RTexture tex)
    {
        float tw = tex.Width, th = tex.Height;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp < 32 || !_font!.TryGetCharacterInfo(cp, size, out var ci)) continue;
            if (ci.GlyphWidth > 0 && ci.GlyphHeight > 0)
            {
                // The atlas keeps its bottom row first: a negative source height flips the glyph upright.
                var source = new Rectangle(ci.UvBottomLeft.X * tw, ci.UvBottomLeft.Y * th, ci.GlyphWidth, -ci.GlyphHeight);
                var dest = new Rectangle(pen + ci.MinX, baseline - ci.MaxY, ci.GlyphWidth, ci.GlyphHeight);
                Raylib_cs.Raylib.DrawTexturePro(tex, source, dest, Vector2.Zero, 0f, colour);
            }
            pen += ci.Advance;
        }
    }

    private static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(c, text[++i]);
        return c;
    }

    // Sent again only when glyphs were added (the atlas's version changed).
    private RTexture Upload()
    {
        var t = _font!.Texture;
        if (_textureVersion == t.Version && _texture.Id != 0) return _texture;
        _textureVersion = t.Version;
        // Quads already batched use the texture as it is now: draw them before it changes.
        Rlgl.DrawRenderBatchActive();
        fixed (byte* p = t.Pixels)
        {
            if (_texture.Id != 0 && _texture.Width == t.Width && _texture.Height == t.Height)
            {
                Raylib_cs.Raylib.UpdateTexture(_texture, p);
                return _texture;
            }
            if (_texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(_texture);
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _texture = Raylib_cs.Raylib.LoadTextureFromImage(img);
            Raylib_cs.Raylib.SetTextureFilter(_texture, TextureFilter.Point);
            return _texture;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_texture.Id != 0 && Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.UnloadTexture(_texture);
        _texture = default;
        _font?.Dispose();
    }
}
