using System.Numerics;
using Client.World;
using Engine;
using Engine.Ui;

namespace Hud.Tests;

public class TitleLayoutTests : IDisposable
{
    private readonly HudFixture _f = new();

    public TitleLayoutTests()
    {
        // Fixed widths let the sums be done by hand: "ab" is 10 + 2 + 12 = 24 wide.
        _f.Font.Widths['a'] = 10;
        _f.Font.Widths['b'] = 12;
    }

    public void Dispose() => _f.Dispose();

    private HUDTitleInfo Title() => _f.Hud(Vector3.Zero).hudTitleInfo!;

    /// <summary>
    /// GetTitleTypeLines gives the indices of a type's lines within titleLines, and nth counts
    /// among those only. A type with no lines gives null there, so the helper throws instead of
    /// returning null.
    /// </summary>
    private static HUDTilteLine Line(HUDTitleInfo t, HUDTitleType type, int nth = 0) => t.titleLines[t.GetTitleTypeLines(type)![nth]]!;

    /// <summary>
    /// The backing array can be longer than the list, so only the first size entries are read.
    /// </summary>
    private static float[] Xs(HUDTilteLine line) => line.HUDVertexList.buffer![..line.HUDVertexList.size].Select(v => v.Offset.X).ToArray();

    [Fact]
    public void A_centred_text_line_is_as_wide_as_its_glyphs_and_gaps_and_centred_on_the_anchor()
    {
        var t = Title();
        var hud = t.transform!.SceneObject.GetComponent<HUDComponent>()!;
        hud.ShowText(HUDTitleType.PlayerName, "ab", 1);
        var line = Line(t, HUDTitleType.PlayerName);
        Assert.Equal((24f, 20f, "ab", "ab"), (line.Width, line.Height, line.WholeText, line.ParsedText));
        // The first glyph starts at -24/2 = -12, the second at -12 + 10 + 2 = 0.
        Assert.Equal([-12f, 0f], Xs(line));
        var a = line.HUDVertexList[0];
        Assert.Equal(('a', 10, 12), (a.ch, (int)a.width, (int)a.height));
        Assert.Equal(new Color32(255, 217, 51, 255), a.vertexColor);
        Assert.Equal(new Vector2(10, 12), a.vecRU);
        // One block, one line, one type. The title height is the line's 20 plus the gap of 4,
        // which is taken off here to compare with 20.
        Assert.Equal((1, 1, 1, 24f, 20f), (t.TitleLinesCount, t.TitleLineNumber, t.TitleTypeLineDict.Count, t.CurrentTitleWidth, t.TitleHeight - 4));
    }

    [Fact]
    public void Outline_puts_four_shadows_before_each_glyph_and_a_colour_tag_overrides_the_type_colour()
    {
        var t = Title();
        t.BeginTitle();
        // The tag's nine digits are read in threes as red, green and blue: 000, 255, 000 is pure
        // green.
        t.PushLineTitleText(HUDTitleType.MonsterName, "[2#000255000]a", 0);
        t.EndTitle(HUDTitleType.MonsterName);
        var q = Line(t, HUDTitleType.MonsterName).HUDVertexList;
        Assert.Equal(5, q.size);
        // The shadows share the glyph's character and differ from it by Move, one pixel out on
        // each diagonal. The glyph itself comes last, at index 4.
        Assert.Equal([new(1, 1), new(1, -1), new(-1, 1), new(-1, -1), Vector2.Zero], q.buffer![..5].Select(v => v.Move));
        Assert.All(q.buffer[..4], v => Assert.Equal(new Color32(0, 0, 0, 255), v.vertexColor));
        Assert.Equal(new Color32(0, 255, 0, 255), q[4].vertexColor);
        Assert.All(q.buffer[..5], v => Assert.Equal('a', v.ch));
    }

    [Fact]
    public void An_icon_sits_inline_after_the_text_and_does_not_count_in_the_width_and_a_line_feed_lays_out_as_a_character()
    {
        var t = Title();
        t.BeginTitle();
        t.PushLineTitleText(HUDTitleType.PlayerName, "ab[5#icon]", 0);
        t.PushLineTitleText(HUDTitleType.PlayerName, "a\nb", 0);
        t.EndTitle(HUDTitleType.PlayerName);
        var icon = Line(t, HUDTitleType.PlayerName, 0);
        Assert.Equal(24f, icon.Width);
        Assert.Equal("icon", icon.HUDVertexList[2].SpriteName);
        // The icon starts one gap after the text, at 24 + 2 = 26 from the first glyph, though the
        // line's Width stays 24 and so centres on the text alone.
        Assert.Equal(24f + 2, icon.HUDVertexList[2].Offset.X - icon.HUDVertexList[0].Offset.X);
        var feed = Line(t, HUDTitleType.PlayerName, 1);
        Assert.Equal(3, feed.HUDVertexList.size);
        Assert.Equal('\n', feed.HUDVertexList[1].ch);
        // The middle 10 is the line feed, measured like a glyph with a gap on both sides: 36 in
        // all.
        Assert.Equal(10 + 2 + 10 + 2 + 12f, feed.Width);
        // One block of two lines: the second stands a line higher.
        Assert.Equal(20f, feed.HUDVertexList[0].Offset.Y - icon.HUDVertexList[0].Offset.Y);
    }

    [Fact]
    public void Blocks_stack_with_their_line_gaps_and_the_height_below_a_type_counts_gaps_at_type_changes()
    {
        var t = Title();
        _f.Title(HUDTitleType.MonsterName, a => a with { FontHeight = 30, Style = 0 });
        t.BeginTitle();
        t.PushLineTitleText(HUDTitleType.PlayerName, "a", 0);
        t.EndTitle(HUDTitleType.PlayerName);
        t.BeginTitle();
        t.PushLineTitleText(HUDTitleType.MonsterName, "a", 0);
        t.EndTitle(HUDTitleType.MonsterName);
        Assert.Equal(0f, Line(t, HUDTitleType.PlayerName).HUDVertexList[0].Offset.Y);
        // The second block starts above the first one's height and gap, 20 + 4 = 24. The total is
        // then 24 + 30 + 4 = 58.
        Assert.Equal(24f, Line(t, HUDTitleType.MonsterName).HUDVertexList[0].Offset.Y);
        Assert.Equal(58f, t.TitleHeight);
        t.BeginTitle();
        t.PushLineTitleText(HUDTitleType.Level, "9", 0);
        t.EndTitle(HUDTitleType.Level);
        Assert.Equal(20 + 30 + 4 + 4f, t.GetTitleHeightStart(HUDTitleType.Level));

        // Two lines of one type form a single block here, so the gap counts once: 20 + 30 + 4 = 54
        // below the level. Nothing lies below the name itself, which gives 0.
        var u = _f.Hud(Vector3.One).hudTitleInfo!;
        u.BeginTitle();
        u.BeginTitleLine(HUDTitleType.PlayerName);
        u.EndTitleLine(50, 20, "", "");
        u.BeginTitleLine(HUDTitleType.PlayerName);
        u.EndTitleLine(50, 30, "", "");
        u.EndTitle(HUDTitleType.PlayerName);
        u.BeginTitle();
        u.PushLineTitleText(HUDTitleType.Level, "9", 0);
        u.EndTitle(HUDTitleType.Level);
        Assert.Equal(54f, u.GetTitleHeightStart(HUDTitleType.Level));
        Assert.Equal(0f, u.GetTitleHeightStart(HUDTitleType.PlayerName));
    }

    [Fact]
    public void A_left_placed_level_stands_a_gap_left_of_the_block_and_keeps_its_place_when_updated_later()
    {
        var hud = _f.Hud(Vector3.Zero);
        var t = hud.hudTitleInfo!;
        _f.Title(HUDTitleType.PlayerName, a => a with { LineGap = 10 });
        hud.ShowText(HUDTitleType.PlayerName, "aaaa", 0);
        hud.ShowText(HUDTitleType.Level, "ab", 0);
        var level = Line(t, HUDTitleType.Level);
        // block width 24 (the level itself): −24/2 − 24 − 2
        Assert.Equal(-38f, level.HUDVertexList[0].Offset.X);
        // The level stands on the name's height of 20 plus the name's own gap, set to 10 above.
        Assert.Equal(20f + 10, level.HUDVertexList[0].Offset.Y);
        // This block is 8 * 10 + 7 * 2 = 94 wide. The update after it must keep the level's old
        // place and not measure against the wider title; "ba" is as wide as "ab", so the expected
        // X stays the same.
        hud.ShowText(HUDTitleType.MonsterName, "aaaaaaaa", 0);
        hud.UpdateText(HUDTitleType.Level, "ba", 0);
        Assert.Equal(-38f, level.HUDVertexList[0].Offset.X);
        Assert.Equal(30f, level.HUDVertexList[0].Offset.Y);
        Assert.Equal("ba", level.WholeText);
    }

    /// <summary>
    /// The value is held to the range 0 to 1, with NaN taken as 0, and then scaled by the width of
    /// 100: 1.7 shows 100 pixels and 0.333 shows 33.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 50)]
    [InlineData(1.7f, 100)]
    [InlineData(-1f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(0.333f, 33)]
    public void A_sliced_bar_shows_the_value_of_its_width_from_the_left_with_the_whole_sprite(float value, int visible)
    {
        var t = Title();
        t.BeginTitle();
        t.BeginTitleLine(HUDTitleType.BloodRed);
        t.PushSliceTitle("bar_red", 100, 8, 2, 0, value);
        t.EndTitleLine(104, 12, "", "");
        // The block is still open at this point, so the quads are read from tempVertexList. There
        // are nine, in a three by three grid with the middle at index 4.
        var q = t.tempVertexList;
        Assert.Equal(9, q.size);
        var middle = q[4];
        Assert.Equal(visible, middle.vecRU.X - middle.vecLU.X);
        Assert.Equal(8, middle.vecRD.Y - middle.vecRU.Y);
        var uv = _f.Sprites.GetSpriteInfo("bar_red")!.ConvertToTexcoords();
        // The texture coordinates span the whole sprite at any value, so a half-full bar is the
        // sprite squeezed into 50 pixels, not cut off.
        Assert.Equal((uv.XMin, uv.YMin, uv.XMax, uv.YMax), (middle.uvLU.X, middle.uvLU.Y, middle.uvRD.X, middle.uvRD.Y));
        // The eight border quads have no width or no height, so only the middle one covers any
        // area.
        for (int i = 0; i < 9; i++)
            if (i != 4) Assert.True(q[i].vecRU.X == q[i].vecLU.X || q[i].vecRD.Y == q[i].vecRU.Y);
        Assert.Equal(new Vector2(2, 0), middle.Offset);
    }

    [Fact]
    public void Removing_the_last_block_restores_the_counts_and_a_block_removed_from_the_middle_leaves_no_hole()
    {
        var hud = _f.Hud(Vector3.Zero);
        var t = hud.hudTitleInfo!;
        hud.ShowText(HUDTitleType.PlayerName, "a", 0);
        var before = (t.TitleHeight, t.TitleLinesCount, t.TitleLineNumber);
        hud.ShowBuffIcons(["buff_a", "buff_b", "buff_a", "buff_b", "buff_a"]);
        // Five icons wrap onto two lines but form one block, hence +2 lines and +1 block.
        Assert.Equal((before.TitleLineNumber + 2, before.TitleLinesCount + 1), (t.TitleLineNumber, t.TitleLinesCount));
        hud.ShowBuffIcons([]);
        Assert.Equal(before, (t.TitleHeight, t.TitleLinesCount, t.TitleLineNumber));
        // A type whose last line is gone has no entry, which reads as null and not as an empty
        // list.
        Assert.Null(t.GetTitleTypeLines(HUDTitleType.BuffIcon));
        Assert.Equal(1, t.HUDVertexList.size);

        // The stack is now name, buff row, monster name. Showing other buffs takes the row out of
        // the middle and adds it again on top, so the monster name goes from index 2 to 1.
        hud.ShowBuffIcons(["buff_a"]);
        hud.ShowText(HUDTitleType.MonsterName, "b", 0);
        var name = Line(t, HUDTitleType.MonsterName);
        float y = name.HUDVertexList[0].Offset.Y;
        hud.ShowBuffIcons(["buff_b", "buff_b"]);
        // The name moved down into the buff row's slot and by its height and gap; the new row stands on top.
        Assert.Equal(y - (16 + 2), name.HUDVertexList[0].Offset.Y);
        Assert.Equal([0], t.GetTitleTypeLines(HUDTitleType.PlayerName)!);
        Assert.Equal([1], t.GetTitleTypeLines(HUDTitleType.MonsterName)!);
        Assert.Equal([2], t.GetTitleTypeLines(HUDTitleType.BuffIcon)!);
        Assert.Equal(3, t.TitleLineNumber);
        // The line object itself moves down a slot, so a reference taken earlier stays valid.
        Assert.Same(name, t.titleLines[1]);
        Assert.Equal(2, t.titleLines[2]!.HUDVertexList.size);
    }

    [Fact]
    public void An_eleventh_line_is_refused_with_a_log_line_and_the_ten_stay()
    {
        var t = Title();
        // Each pass makes a block of its own. The eleventh runs the same calls without throwing,
        // but adds neither a line nor a quad.
        for (int i = 0; i < 11; i++)
        {
            t.BeginTitle();
            t.PushLineTitleText(HUDTitleType.PlayerName, "a", 0);
            t.EndTitle(HUDTitleType.PlayerName);
        }
        Assert.Equal(10, t.TitleLineNumber);
        Assert.Equal(10, t.HUDVertexList.size);
        Assert.Equal(10, t.GetTitleTypeLines(HUDTitleType.PlayerName)!.Count);
    }

    [Fact]
    public void Hiding_takes_the_quads_out_of_the_meshes_once_and_showing_puts_them_back()
    {
        var hud = _f.Hud(new Vector3(0, 0, 5));
        var t = hud.hudTitleInfo!;
        hud.ShowText(HUDTitleType.PlayerName, "ab", 0);
        _f.Step();
        // The mesh is kept in a local because hiding clears HudMesh on the quads, and its count is
        // needed afterwards. SpriteNumb is read after a Step.
        var font = t.HUDVertexList[0].HudMesh!;
        Assert.Equal(2, font.SpriteNumb);
        t.ShowTitle(false);
        Assert.True(t.IsNeedHide);
        Assert.All(t.HUDVertexList.buffer![..2], v => Assert.Null(v.HudMesh));
        _f.Step();
        Assert.Equal(0, font.SpriteNumb);
        // Repeated calls must change nothing: quads put back twice would give a count of 4, not 2.
        t.ShowTitle(false);
        t.ShowTitle(true);
        t.ShowTitle(true);
        Assert.False(t.IsNeedHide);
        _f.Step();
        Assert.Equal(2, font.SpriteNumb);
    }
}
