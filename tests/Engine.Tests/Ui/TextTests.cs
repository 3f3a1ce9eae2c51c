/*
 * Checks text layout at two levels: TextGenerator and Font used directly, and Text labels drawn
 * through a host and canvas. The direct tests call Populate with settings from the Settings helper
 * and then read characters, lines, vertices and links, which a later Populate replaces. The label
 * tests run a frame first, because the mesh and the cached generator are read after the update has
 * built them. Fonts come from system paths, so expected positions are mostly computed from
 * measured glyphs and line heights.
 */
using System.Numerics;
using Engine.Ui;
using Engine.Rendering;

namespace Engine.Tests.Ui;

public class TextTests
{
    private const string Cjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    private const string Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static Font LatinFont() => Font.Load(File.Exists(Latin) ? Latin : Cjk)!;

    /// <summary>
    /// A zero pivot puts the box's lower left corner at the origin, with y pointing up, so
    /// positions compare directly with 0 to w and 0 to h. The default 1000 x 1000 box is large
    /// enough that short strings neither wrap nor get cut.
    /// </summary>
    private static TextGenerationSettings Settings(Font f, float w = 1000, float h = 1000, TextAnchor a = TextAnchor.UpperLeft) => new()
    {
        Font = f, FontSize = 20, LineSpacing = 1, Alignment = a, HorizontalOverflow = HorizontalWrapMode.Wrap,
        VerticalOverflow = VerticalWrapMode.Truncate, RichText = true, Color = Color.White, Extents = new Vector2(w, h),
        Pivot = Vector2.Zero, ScaleFactor = 1,
    };

    [Fact]
    public void Four_vertices_per_character_line_breaks_and_spaces_included()
    {
        var f = LatinFont();
        var gen = new TextGenerator();
        Assert.True(gen.Populate("ab c\nd", Settings(f)));
        // The characters are a, b, space, c, line break and d. Since each has four vertices,
        // character i starts at vertex 4 * i, which the index arithmetic in these tests relies on.
        Assert.Equal(6 * 4, gen.Vertices.Count);
        Assert.Equal(6, gen.CharacterCountVisible);
        Assert.Equal(2, gen.Lines.Count);
        // The line break at index 4 still belongs to the first line, so the second starts with "d"
        // at 5.
        Assert.Equal(5, gen.Lines[1].StartCharIdx);
        // Glyph quads are BL, TL, TR, BR.
        var v = gen.Vertices;
        Assert.Equal(v[0].Position.X, v[1].Position.X);
        Assert.True(v[1].Position.Y > v[0].Position.Y);
        Assert.Equal(v[1].Position.Y, v[2].Position.Y);
        Assert.True(v[3].Position.X > v[0].Position.X);
        // The space is a zero-size quad at the pen.
        Assert.Equal(v[8].Position, v[10].Position);
        // The second line sits one line height lower.
        Assert.Equal(gen.Lines[0].TopY - gen.Lines[0].Height, gen.Lines[1].TopY, 3);
    }

    [Fact]
    public void Rich_text_colours_and_links_are_stripped_from_the_characters()
    {
        var f = LatinFont();
        var gen = new TextGenerator();
        gen.Populate("a<color=#ff0000>b</color><link=\"shop\">cd</link><bogus>", Settings(f));
        // Known tags disappear from the text, while an unknown one stays as literal characters.
        Assert.Equal("abcd<bogus>", gen.PlainText);
        // Vertex 4 belongs to "b" and vertex 8 to "c", where the closing tag has brought back the
        // default white.
        Assert.Equal(new Color32(255, 0, 0, 255), gen.Vertices[4].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), gen.Vertices[8].Color);
        var link = Assert.Single(gen.Links);
        // Link ends are inclusive and count stripped characters: "c" is 2 and "d" is 3.
        Assert.Equal(new TextLink("shop", 2, 3), link);
        // Hit test in the middle of "c".
        var c = gen.Characters[2];
        var hit = new Vector2(c.CursorPos.X + c.CharWidth / 2, c.CursorPos.Y + 5);
        // The result is an index into Links, with -1 for a point outside them.
        Assert.Equal(0, gen.FindLinkAt(hit));
        var a = gen.Characters[0];
        Assert.Equal(-1, gen.FindLinkAt(new Vector2(a.CursorPos.X + 1, a.CursorPos.Y + 5)));
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_truncation_drops_lines_that_do_not_fit()
    {
        var f = LatinFont();
        var gen = new TextGenerator();
        var s = Settings(f, w: 60, h: 1000);
        gen.Populate("aaa bbb ccc", s);
        Assert.Equal(3, gen.Lines.Count);
        // The space at index 3 stays at the end of the first line, so "bbb" starts at 4.
        Assert.Equal(4, gen.Lines[1].StartCharIdx);
        float lineH = gen.Lines[0].Height;
        // Room for two lines plus one unit, so that rounding cannot push out the second line.
        s.Extents = new Vector2(60, lineH * 2 + 1);
        gen.Populate("aaa bbb ccc", s);
        // "aaa bbb " with its trailing space makes 8; the third line is dropped whole and gets no
        // vertices.
        Assert.Equal(8, gen.CharacterCountVisible);
        Assert.Equal(8 * 4, gen.Vertices.Count);
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        gen.Populate("aaa bbb ccc", s);
        Assert.Equal(11, gen.CharacterCountVisible);
    }

    /// <summary>
    /// hx is the share of free width left of the text. vy merely selects a case: 100 for top, 0 for
    /// bottom, anything else for middle.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void Alignment_places_the_block_in_the_box(TextAnchor anchor, float hx, float vy)
    {
        var f = LatinFont();
        var gen = new TextGenerator();
        gen.Populate("x", Settings(f, 200, 100, anchor));
        var ch = gen.Characters[0];
        var line = gen.Lines[0];
        float expectedX = (200 - ch.CharWidth) * hx;
        Assert.Equal(expectedX, ch.CursorPos.X, 2);
        // TopY is the line's upper edge, so a line resting on the bottom has TopY equal to its
        // height, and a centred one reaches half its height above 50.
        float expectedTop = vy == 100f ? 100 : vy == 0f ? line.Height : 50 + line.Height / 2;
        Assert.Equal(expectedTop, line.TopY, 2);
    }

    [Fact]
    public void Chinese_text_gets_glyphs_from_the_collection_face_and_breaks_between_characters()
    {
        // On a machine without this font the test ends here and passes without checking anything.
        if (!File.Exists(Cjk)) return;
        var f = Font.Load(Cjk, 2)!;
        var gen = new TextGenerator();
        gen.Populate("你好世界你好世界", Settings(f, w: 90));
        // The string has no spaces, so more than one line means it was broken between characters.
        Assert.True(gen.Lines.Count > 1);
        Assert.True(f.TryGetCharacterInfo('你', 20, out var g));
        Assert.True(g.GlyphWidth > 0 && g.Advance > 10);
    }

    [Fact]
    public void Atlas_growth_rebuilds_and_notifies()
    {
        var f = Font.FromBytes("small", File.ReadAllBytes(File.Exists(Latin) ? Latin : Cjk), 0, atlasSize: 64)!;
        int rebuilt = 0;
        f.TextureRebuilt += _ => rebuilt++;
        // These 62 glyphs at size 24 do not fit a 64 pixel atlas, which forces it to grow during
        // the request.
        f.RequestCharacters("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 24);
        Assert.True(rebuilt > 0);
        Assert.True(f.Texture.Width > 64);
        // "A" was requested before the growth and "9" comes last, so both old and new glyphs must
        // be found afterwards.
        Assert.True(f.TryGetCharacterInfo('A', 24, out var a));
        Assert.True(f.TryGetCharacterInfo('9', 24, out _));
        // uvs are inside the current atlas.
        Assert.InRange(a.UvTopRight.X, 0f, 1f);
        Assert.InRange(a.UvTopRight.Y, 0f, 1f);
    }

    [Fact]
    public void A_label_built_before_another_regrows_the_atlas_is_rebuilt_before_drawing()
    {
        using var host = UiScene.Host();
        var font = Font.FromBytes("small", File.ReadAllBytes(File.Exists(Latin) ? Latin : Cjk), 0, atlasSize: 64)!;
        var canvas = UiScene.Canvas();
        Text Label(string name, string text)
        {
            var t = UiScene.Add<Text>(UiScene.Rect((RectTransform)canvas.Transform, name, Vector2.Zero, Vector2.Zero, new(900, 100)));
            t.Font = font;
            t.FontSize = 24;
            t.TextValue = text;
            return t;
        }
        // First needs just "A", which fits the small atlas; Second then makes the atlas grow
        // within the same Update.
        var first = Label("First", "A");
        Label("Second", "BCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789");
        UiSystem.Current.Update();
        Assert.True(font.RebuildCount > 0);
        Assert.True(font.TryGetCharacterInfo('A', 24, out var a));
        // Vertex 2 is the top right corner. A mesh left over from before the growth would still
        // hold the uv of the smaller atlas.
        Assert.Equal(a.UvTopRight, first.Mesh.Vertices[2].Uv0);
    }

    [Fact]
    public void Missing_font_draws_nothing_and_logs_one_line()
    {
        using var host = UiScene.Host();
        var log = EngineLog.Capture();
        var canvas = UiScene.Canvas();
        var t = UiScene.Add<Text>(UiScene.Rect((RectTransform)canvas.Transform, "T", Vector2.Zero, Vector2.Zero, new(100, 30)));
        t.FontKey = "Fonts/none.ttf";
        t.TextValue = "hello";
        host.Step(frames: 2);
        // New text makes the label rebuild, which must not log the missing font a second time.
        t.TextValue = "again";
        host.Step();
        Assert.True(t.IsMissing);
        Assert.Empty(t.Mesh.Vertices);
        Assert.Single(log, l => l.Contains("Fonts/none.ttf"));
        Assert.Equal(1, log.Count(l => l.Contains("font missing")));
    }

    [Fact]
    public void Label_mesh_and_link_hit_test_through_the_screen()
    {
        using var host = UiScene.Host(400, 300);
        var canvas = UiScene.Canvas();
        // Zero anchors and pivot put the label's lower left corner at screen (10, 100), the offset
        // added to the character position below.
        var rt = UiScene.Rect((RectTransform)canvas.Transform, "T", Vector2.Zero, Vector2.Zero, new(300, 40), Vector2.Zero, new(10, 100));
        var t = UiScene.Add<Text>(rt);
        t.Font = LatinFont();
        t.FontSize = 20;
        t.TextValue = "go <link=\"home\">home</link>";
        host.Step();
        Assert.Equal(7 * 4, t.Mesh.Vertices.Count);
        Assert.Same(t.Font!.Texture, UiSystem.Current.Queue.Commands[0].Texture);
        // In the stripped text "go home" index 4 is the "o" of "home", well inside the link.
        var ch = t.CachedTextGenerator.Characters[4];
        var screen = new Vector2(10 + ch.CursorPos.X + ch.CharWidth / 2, 100 + ch.CursorPos.Y + 4);
        int link = t.FindIntersectingLink(screen, null);
        Assert.Equal("home", t.GetLinkId(link));
        // This point lies 2 units into the label, over the "g" before the link.
        Assert.Equal(-1, t.FindIntersectingLink(new Vector2(12, 105), null));
    }
}
