/*
 * Checks that title quads keep matching a real TrueType atlas while it regrows. The constructor
 * loads the CJK font into a 64-pixel atlas, hands it to the fixture's HUD font and only then
 * enters the game. The test lays out a short name, adds a line long enough to outgrow the atlas,
 * and compares the texture coordinates stored in both lines with what the font reports afterwards.
 */
using System.Numerics;
using Client.World;
using Engine.Ui;
using Engine.Rendering;

namespace Hud.Tests;

/// <summary>Titles on the engine's TrueType font (the CJK face the setup installs), with an atlas small enough to regrow.</summary>
public class RealFontTests : IDisposable
{
    private const string CjkPath = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    private readonly HudFixture _f = new();
    private readonly Font _font;

    public RealFontTests()
    {
        _font = Font.FromBytes("cjk", File.ReadAllBytes(CjkPath), 2, atlasSize: 64)!;
        _f.HudFont.mDynamicFont = EngineDynamicFont.For(_font);
        HUDTitleRender.Instance.OnEnterGame();
    }

    public void Dispose()
    {
        _f.Dispose();
        _font.Dispose();
    }

    /// <summary>
    /// Asks the font again for each quad's character at size 16, so it suits only lines laid out at
    /// that size and made of glyphs alone.
    /// </summary>
    private void AssertGlyphsCurrent(HUDTilteLine line)
    {
        for (int i = 0; i < line.HUDVertexList.size; i++)
        {
            var v = line.HUDVertexList[i];
            Assert.True(_font.TryGetCharacterInfo(v.ch, 16, out var g), "glyph of " + v.ch);
            Assert.Equal((g.UvBottomLeft, g.UvTopRight), (v.uvLD, v.uvRU));
        }
    }

    [Fact]
    public void A_chinese_name_lays_out_and_keeps_its_glyphs_when_the_atlas_regrows_in_the_middle_of_the_title()
    {
        var hud = _f.Hud(new Vector3(0, 0, 4));
        hud.ShowText(HUDTitleType.PlayerName, "勇者 Lv", 0);
        _f.Step();
        var t = hud.hudTitleInfo!;
        var name = t.titleLines[0]!;
        var before = name.HUDVertexList[0].uvRU;
        int rebuilds = _font.RebuildCount;
        int expected = 0;
        // A character takes its width plus a gap of 2, and the last gap is taken off: widths 8 and
        // 9 would give 10 + 11 − 2 = 19.
        for (int i = 0; i < name.HUDVertexList.size; i++) expected += name.HUDVertexList[i].width + 2;
        Assert.Equal(expected - 2, name.Width);
        // The space takes its advance.
        Assert.True(name.HUDVertexList[2].width > 0);
        Assert.True(name.HUDVertexList[0].width >= 8);

        const string Long = "龙王之怒火焰风暴雷霆万钧天地玄黄宇宙洪荒日月盈昃辰宿列张寒来暑往秋收冬藏";
        hud.ShowText(HUDTitleType.MonsterName, Long, 0);
        Assert.True(_font.RebuildCount > rebuilds, "the atlas regrew");
        Assert.NotEqual(before, name.HUDVertexList[0].uvRU);
        AssertGlyphsCurrent(name);
        var monster = t.titleLines[1]!;
        // The outline's shadows come first: every quad of the line is a glyph quad of the current atlas.
        AssertGlyphsCurrent(monster);
        // 36 characters × 5 quads = 180: four shadows and the glyph itself for each character.
        Assert.Equal(Long.Length * 5, monster.HUDVertexList.size);
        _f.Step();
        Assert.All(t.HUDVertexList.buffer![..t.HUDVertexList.size], v => Assert.NotNull(v.HudMesh));
    }
}
