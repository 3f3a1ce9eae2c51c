using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

public struct TextGenerationSettings
{
    public Font? Font;
    public int FontSize;
    public float LineSpacing;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public bool RichText;
    public Color Color;
    /// <summary>Size of the box in canvas units.</summary>
    public Vector2 Extents;
    /// <summary>The box's pivot: the generated positions are relative to it.</summary>
    public Vector2 Pivot;
    /// <summary>Canvas scale factor: glyphs are rasterised at FontSize x ScaleFactor pixels for sharpness.</summary>
    public float ScaleFactor;
}

/// <summary>A generated line: index of its first character, height and top edge (local y).</summary>
public struct UiLineInfo
{
    public int StartCharIdx;
    public float Height;
    public float TopY;
}

/// <summary>A generated character: its pen position on the baseline (local) and advance.</summary>
public struct UiCharInfo
{
    public Vector2 CursorPos;
    public float CharWidth;
}

/// <summary>A link of rich text: id and the range of characters (indices in the text without tags) it covers.</summary>
public readonly record struct TextLink(string Id, int FirstCharIndex, int LastCharIndex);

/// <summary>
/// Lays out text for a label: rich-text markup, wrapping, alignment, overflow. Produces four vertices per character
/// of the text without its tags (spaces and line breaks included, as zero-size quads at the pen), in the order
/// bottom-left, top-left, top-right, bottom-right; characters cut off by vertical truncation get none.
/// Markup: &lt;color=#rrggbb[aa]|name&gt;…&lt;/color&gt;, &lt;link="id"&gt;…&lt;/link&gt; (also &lt;a href="id"&gt;…&lt;/a&gt;),
/// &lt;b&gt;, &lt;i&gt;, &lt;size=n&gt;, &lt;noparse&gt;…&lt;/noparse&gt; (shown as written); an unknown or malformed tag stays as text. Reused between generations; main thread only.
/// </summary>
public sealed class TextGenerator
{
    private struct RichChar
    {
        public int Codepoint;
        public Color32 Color;
        public int Size;
        public int Link;
    }

    private readonly List<RichChar> _chars = new();
    private readonly List<Color> _colorStack = new();
    private readonly List<int> _sizeStack = new();
    private readonly List<(int start, int end)> _lineRanges = new();
    private readonly List<float> _lineWidths = new();
    private readonly System.Text.StringBuilder _plain = new();

    public readonly List<UiVertex> Vertices = new();
    public readonly List<UiLineInfo> Lines = new();
    public readonly List<UiCharInfo> Characters = new();
    public readonly List<TextLink> Links = new();

    /// <summary>Characters that got a quad (the rest were truncated).</summary>
    public int CharacterCountVisible { get; private set; }
    /// <summary>The text without its markup.</summary>
    public string PlainText => _plainText ??= _plain.ToString();
    private string? _plainText;
    /// <summary>Width and height of the laid-out text in canvas units.</summary>
    public Vector2 PreferredSize { get; private set; }
    /// <summary>False when the font was missing (nothing generated).</summary>
    public bool Generated { get; private set; }

    /// <summary>Generates the layout; returns false (and produces nothing) without a font.</summary>
    public bool Populate(string? text, in TextGenerationSettings s) => Populate(text.AsSpan(), s);

    /// <summary>Generates the layout of characters (a label's text buffer); returns false without a font.</summary>
    public bool Populate(ReadOnlySpan<char> text, in TextGenerationSettings s)
    {
        Vertices.Clear(); Lines.Clear(); Characters.Clear(); Links.Clear();
        _chars.Clear(); _lineRanges.Clear(); _lineWidths.Clear();
        CharacterCountVisible = 0;
        PreferredSize = Vector2.Zero;
        Generated = false;
        var font = s.Font;
        if (font is null) { _plain.Clear(); _plainText = ""; return false; }
        float scale = s.ScaleFactor > 0 ? s.ScaleFactor : 1f;
        int baseSize = Math.Max(1, s.FontSize);
        Parse(text, s.RichText, s.Color, baseSize);

        // Request glyphs at raster size.
        for (int i = 0; i < _chars.Count; i++)
        {
            int px = RasterSize(_chars[i].Size, scale);
            if (!font.TryGetCharacterInfo(_chars[i].Codepoint, px, out _)) RequestOne(font, _chars[i].Codepoint, px);
        }
        // Requests may have regrown the atlas; a second pass below reads current uvs only.

        var metrics = font.GetMetrics(RasterSize(baseSize, scale));
        float lineHeight = metrics.LineHeight / scale * (s.LineSpacing == 0 ? 1f : s.LineSpacing);
        float ascent = metrics.Ascent / scale;
        float maxWidth = s.HorizontalOverflow == HorizontalWrapMode.Wrap ? s.Extents.X : float.PositiveInfinity;
        BreakLines(font, scale, maxWidth);

        int lineCount = _lineRanges.Count;
        float textHeight = lineCount * lineHeight;
        int visibleLines = lineCount;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate && lineHeight > 0)
        {
            // A line is kept while its full height fits; the first line is always tried.
            visibleLines = Math.Min(lineCount, Math.Max(0, (int)Math.Floor((s.Extents.Y + 0.001f) / lineHeight)));
        }
        float maxLine = 0;
        for (int i = 0; i < _lineWidths.Count; i++) maxLine = Math.Max(maxLine, _lineWidths[i]);
        PreferredSize = new Vector2(maxLine, textHeight);

        float left = -s.Pivot.X * s.Extents.X, bottom = -s.Pivot.Y * s.Extents.Y;
        float top = bottom + s.Extents.Y;
        int a = (int)s.Alignment;
        int hAlign = a % 3, vAlign = a / 3;
        float shownHeight = visibleLines * lineHeight;
        float startTop = vAlign switch
        {
            0 => top,
            1 => top - (s.Extents.Y - shownHeight) * 0.5f,
            _ => bottom + shownHeight,
        };

        for (int li = 0; li < lineCount; li++)
        {
            var (start, end) = _lineRanges[li];
            float lineTop = startTop - li * lineHeight;
            Lines.Add(new UiLineInfo { StartCharIdx = start, Height = lineHeight, TopY = lineTop });
            float width = _lineWidths[li];
            float x = hAlign switch { 0 => left, 1 => left + (s.Extents.X - width) * 0.5f, _ => left + s.Extents.X - width };
            float baseline = lineTop - ascent;
            bool visible = li < visibleLines;
            for (int ci = start; ci < end; ci++)
            {
                var rc = _chars[ci];
                int px = RasterSize(rc.Size, scale);
                float adv = 0;
                bool hasGlyph = font.TryGetCharacterInfo(rc.Codepoint, px, out var g);
                if (hasGlyph) adv = g.Advance / scale;
                Characters.Add(new UiCharInfo { CursorPos = new Vector2(x, baseline), CharWidth = adv });
                if (visible)
                {
                    if (hasGlyph && g.GlyphWidth > 0 && g.GlyphHeight > 0)
                    {
                        float x0 = x + g.MinX / scale, x1 = x + g.MaxX / scale, y0 = baseline + g.MinY / scale, y1 = baseline + g.MaxY / scale;
                        AddVert(x0, y0, rc.Color, g.UvBottomLeft.X, g.UvBottomLeft.Y);
                        AddVert(x0, y1, rc.Color, g.UvBottomLeft.X, g.UvTopRight.Y);
                        AddVert(x1, y1, rc.Color, g.UvTopRight.X, g.UvTopRight.Y);
                        AddVert(x1, y0, rc.Color, g.UvTopRight.X, g.UvBottomLeft.Y);
                    }
                    else
                    {
                        for (int k = 0; k < 4; k++) AddVert(x, baseline, rc.Color, 0, 0);
                    }
                    CharacterCountVisible++;
                }
                x += adv;
            }
        }
        Generated = true;
        return true;
    }

    private static void RequestOne(Font font, int cp, int px)
    {
        Span<char> buf = stackalloc char[2];
        if (!System.Text.Rune.TryCreate(cp, out var rune)) return;
        int n = rune.EncodeToUtf16(buf);
        font.RequestCharacters(buf[..n], px);
    }

    private static int RasterSize(int size, float scale) => Math.Max(1, (int)Math.Round(size * scale));

    private void AddVert(float x, float y, Color32 c, float u, float v)
    {
        var vert = UiVertex.Simple;
        vert.Position = new Vector3(x, y, 0);
        vert.Color = c;
        vert.Uv0 = new Vector2(u, v);
        Vertices.Add(vert);
    }

    /// <summary>The link under a point in the label's local space, or -1. Each character's box spans its line's height.</summary>
    public int FindLinkAt(Vector2 local)
    {
        for (int li = 0; li < Links.Count; li++)
        {
            var link = Links[li];
            for (int ci = link.FirstCharIndex; ci <= link.LastCharIndex && ci < Characters.Count; ci++)
            {
                int line = LineOf(ci);
                if (line < 0) continue;
                var info = Lines[line];
                var ch = Characters[ci];
                if (local.X >= ch.CursorPos.X && local.X < ch.CursorPos.X + Math.Max(ch.CharWidth, 0.0001f)
                    && local.Y <= info.TopY && local.Y > info.TopY - info.Height)
                    return li;
            }
        }
        return -1;
    }

    private int LineOf(int charIndex)
    {
        for (int i = Lines.Count - 1; i >= 0; i--)
            if (Lines[i].StartCharIdx <= charIndex) return i;
        return -1;
    }

    private void BreakLines(Font font, float scale, float maxWidth)
    {
        int lineStart = 0;
        float width = 0;
        int lastBreak = -1; // index after which a break may go
        float widthAtBreak = 0;
        for (int i = 0; i < _chars.Count; i++)
        {
            var rc = _chars[i];
            if (rc.Codepoint == '\n')
            {
                _lineRanges.Add((lineStart, i + 1));
                _lineWidths.Add(width);
                lineStart = i + 1; width = 0; lastBreak = -1;
                continue;
            }
            float adv = font.TryGetCharacterInfo(rc.Codepoint, RasterSize(rc.Size, scale), out var g) ? g.Advance / scale : 0;
            bool isSpace = rc.Codepoint == ' ' || rc.Codepoint == '\t';
            if (!isSpace && width + adv > maxWidth && i > lineStart)
            {
                int cut = lastBreak >= lineStart ? lastBreak + 1 : i;
                float cutWidth = lastBreak >= lineStart ? widthAtBreak : width;
                _lineRanges.Add((lineStart, cut));
                _lineWidths.Add(cutWidth);
                // Recompute the width of what moved to the new line.
                lineStart = cut;
                width = 0;
                for (int k = cut; k < i; k++)
                    width += font.TryGetCharacterInfo(_chars[k].Codepoint, RasterSize(_chars[k].Size, scale), out var gk) ? gk.Advance / scale : 0;
                lastBreak = -1;
            }
            width += adv;
            if (isSpace) { lastBreak = i; widthAtBreak = width - adv; }
            else if (IsCjk(rc.Codepoint) || (i + 1 < _chars.Count && IsCjk(_chars[i + 1].Codepoint))) { lastBreak = i; widthAtBreak = width; }
        }
        _lineRanges.Add((lineStart, _chars.Count));
        _lineWidths.Add(width);
    }

    private static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    private void Parse(ReadOnlySpan<char> text, bool rich, Color baseColor, int baseSize)
    {
        _colorStack.Clear(); _sizeStack.Clear();
        _plain.Clear();
        Color color = baseColor;
        int size = baseSize;
        int link = -1;
        int linkStart = 0;
        string linkId = "";
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (rich && c == '<')
            {
                int close = text[(i + 1)..].IndexOf('>');
                if (close >= 0)
                {
                    close += i + 1;
                    var tag = text.Slice(i + 1, close - i - 1);
                    if (tag.SequenceEqual(NoParse))
                    {
                        // Everything up to the closing tag is shown as written (player text between markup).
                        int end = text[(close + 1)..].IndexOf(NoParseEnd, StringComparison.Ordinal);
                        if (end >= 0) end += close + 1;
                        int stop = end < 0 ? text.Length : end;
                        for (int k = close + 1; k < stop; k++) AddPlain(text, ref k, color, baseColor, size, link);
                        i = end < 0 ? text.Length : end + NoParseEnd.Length - 1;
                        continue;
                    }
                    if (ApplyTag(tag, baseColor, ref color, ref size, ref link, ref linkStart, ref linkId))
                    {
                        i = close;
                        continue;
                    }
                }
            }
            AddPlain(text, ref i, color, baseColor, size, link);
        }
        if (link >= 0) CloseLink(ref link, linkStart, linkId);
        _plainText = null;
    }

    private const string NoParse = "noparse";
    private const string NoParseEnd = "</noparse>";

    /// <summary>Markup that shows one "&lt;" as written, whatever follows it.</summary>
    public const string EscapedLessThan = "<noparse><</noparse>";

    private void AddPlain(ReadOnlySpan<char> text, ref int i, Color color, Color baseColor, int size, int link)
    {
        char c = text[i];
        int cp = c;
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(c, text[i + 1]); _plain.Append(c); c = text[++i]; }
        if (cp == '\r') return;
        _plain.Append(c);
        Color32 vc = new Color(color.R, color.G, color.B, color.A * (_colorStack.Count > 0 ? baseColor.A : 1f));
        _chars.Add(new RichChar { Codepoint = cp, Color = vc, Size = size, Link = link });
    }

    private bool ApplyTag(ReadOnlySpan<char> tag, Color baseColor, ref Color color, ref int size, ref int link, ref int linkStart, ref string linkId)
    {
        if (tag.SequenceEqual("b") || tag.SequenceEqual("/b") || tag.SequenceEqual("i") || tag.SequenceEqual("/i")) return true;
        if (tag.StartsWith("color="))
        {
            if (!ColorUtility.TryParseHtmlString(Unquote(tag[6..]), out var c)) return false;
            _colorStack.Add(color);
            color = c;
            return true;
        }
        if (tag.SequenceEqual("/color"))
        {
            if (_colorStack.Count == 0) return false;
            color = _colorStack[^1];
            _colorStack.RemoveAt(_colorStack.Count - 1);
            return true;
        }
        if (tag.StartsWith("size="))
        {
            if (!int.TryParse(Unquote(tag[5..]), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) || n <= 0) return false;
            _sizeStack.Add(size);
            size = Math.Min(n, 512);
            return true;
        }
        if (tag.SequenceEqual("/size"))
        {
            if (_sizeStack.Count == 0) return false;
            size = _sizeStack[^1];
            _sizeStack.RemoveAt(_sizeStack.Count - 1);
            return true;
        }
        if (tag.StartsWith("link=") || tag.StartsWith("a href="))
        {
            if (link >= 0) CloseLink(ref link, linkStart, linkId);
            linkId = Unquote(tag[(tag.IndexOf('=') + 1)..]).ToString();
            link = Links.Count;
            linkStart = _chars.Count;
            Links.Add(new TextLink(linkId, linkStart, linkStart - 1));
            return true;
        }
        if (tag.SequenceEqual("/link") || tag.SequenceEqual("/a"))
        {
            if (link < 0) return false;
            CloseLink(ref link, linkStart, linkId);
            return true;
        }
        return false;
    }

    private void CloseLink(ref int link, int linkStart, string linkId)
    {
        Links[link] = new TextLink(linkId, linkStart, _chars.Count - 1);
        link = -1;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }
}
