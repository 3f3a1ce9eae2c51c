/*
 * Pins down how HUDTextParse turns marked-up text into character, icon and line-feed units. Each
 * case parses through the shared parser instance, flattens the units with Units into one readable
 * string, and compares that and the parsed text with what is expected. The remaining tests cover
 * the growth of the unit array and a HudFont that has no dynamic font behind it.
 */
using Client.World;

namespace Hud.Tests;

public class MarkupTests : IDisposable
{
    private readonly HudFixture _f = new();

    public void Dispose() => _f.Dispose();

    // Each unit: the character, with "(r,g,b,a)" when it has its own colour; "<name>" an icon; "⏎" a line feed.
    private static string Units(HUDTextParse p)
    {
        var parts = new List<string>();
        // Stops at the used count, not at the array's length: the array is larger than the text
        // needs, and slots past the count are not part of the result.
        for (int i = 0; i < p.HUDCharInfoUsedCount; i++)
        {
            var u = p.HUDCharInfos[i];
            parts.Add(u.CharType switch
            {
                HudFontUnitType.UnitType_Icon => "<" + u.SpriteName + ">",
                HudFontUnitType.UnitType_Enter => "⏎",
                _ => u.SingleCharacter + (u.IsCustomColor ? $"({u.CustomColor.R},{u.CustomColor.G},{u.CustomColor.B},{u.CustomColor.A})" : ""),
            });
        }
        return string.Join("|", parts);
    }

    /// <summary>
    /// A [2#...] tag takes nine digits, three per channel, and 999 is held to 255; with eight
    /// digits the tag stays as plain text. [0#] returns to the colour before the last tag, so in
    /// the nested case c is green again and d has no colour. Icons and line feeds yield units but
    /// add nothing to the parsed text of a marked-up input. An unknown tag keeps its bracket,
    /// except in "[9abc", where the bracket is dropped.
    /// </summary>
    [Theory]
    [InlineData("[2#255000000]Hi[0#] there", "H(255,0,0,255)|i(255,0,0,255)| |t|h|e|r|e", "Hi there")]
    [InlineData("[1#128000255000]x", "x(0,255,0,128)", "x")]
    [InlineData("[2#999000000]x", "x(255,0,0,255)", "x")]
    [InlineData("[2#25500000]x", "[|2|#|2|5|5|0|0|0|0|0|]|x", "[2#25500000]x")]
    [InlineData("[2#000255000]a[1#128255255255]b[0#]c[0#]d", "a(0,255,0,255)|b(255,255,255,128)|c(0,255,0,255)|d", "abcd")]
    [InlineData("[0#]a", "a", "a")]
    [InlineData("[5#Icon_A]x", "<Icon_A>|x", "x")]
    [InlineData("[5:Icon_A]", "<Icon_A>", "")]
    [InlineData("[5#", "[|5|#", "[5#")]
    [InlineData("abc[", "a|b|c|[", "abc[")]
    [InlineData("[9abc", "9|a|b|c", "9abc")]
    [InlineData("[Boss]", "[|B|o|s|s|]", "[Boss]")]
    [InlineData("[8#10-20]x", "[|8|#|1|0|-|2|0|]|x", "[8#10-20]x")]
    [InlineData("[2#255000000]a\\nb", "a(255,0,0,255)|⏎|b(255,0,0,255)", "ab")]
    // Without a '[' the parsed text is the input itself, escapes and line feeds included.
    [InlineData("a\\nb", "a|⏎|b", "a\\nb")]
    [InlineData("a\nb", "a|⏎|b", "a\nb")]
    [InlineData("a\\\\b", "a|\\|b", "a\\\\b")]
    [InlineData("a\\xb", "a|\\|x|b", "a\\xb")]
    [InlineData("x\\", "x|\\", "x\\")]
    [InlineData("\0a", "a", "\0a")]
    [InlineData("名字[2#000000255]蓝", "名|字|蓝(0,0,255,255)", "名字蓝")]
    public void Markup_parses_into_units_colours_and_the_parsed_text(string input, string units, string parsed)
    {
        var p = HUDTextParse.Instance;
        p.ParseText(input);
        Assert.Equal(units, Units(p));
        // An input that is only an icon leaves an empty parsed text, and the font request is not
        // checked for it.
        Assert.Equal(parsed, p.HUDInputChars);
        // The font is asked for the parsed text's glyphs, once, before the layout queries them.
        if (parsed.Length > 0) Assert.Equal(parsed, _f.Font.Requests[^1]);
    }

    [Fact]
    public void A_long_text_doubles_the_unit_array_and_keeps_what_it_parsed()
    {
        // 99 + 2 = 101 units, since the tag itself takes none, and they end up in 200 slots. The
        // 401 units further down need two more doublings, from 200 to 400 to 800.
        var p = HUDTextParse.Instance;
        p.ParseText(new string('a', 99) + "[2#000255000]bc");
        Assert.Equal(200, p.HUDCharInfos.Length);
        Assert.Equal(101, p.HUDCharInfoUsedCount);
        Assert.Equal(('a', false), (p.HUDCharInfos[0].SingleCharacter, p.HUDCharInfos[0].IsCustomColor));
        Assert.Equal(('c', true), (p.HUDCharInfos[100].SingleCharacter, p.HUDCharInfos[100].IsCustomColor));
        Assert.Equal(new string('a', 99) + "bc", p.HUDInputChars);
        p.ParseText(new string('x', 401));
        Assert.Equal(800, p.HUDCharInfos.Length);
        // Empty input must clear the previous count and text, because the same parser instance is
        // used again.
        p.ParseText("");
        Assert.Equal((0, ""), (p.HUDCharInfoUsedCount, p.HUDInputChars));
    }

    [Fact]
    public void A_font_without_a_dynamic_font_answers_no_glyph_and_its_height_is_the_spacing()
    {
        var bare = new Engine.SceneObject("Bare").AddComponent<HudFont>();
        bare.mDynamicFont = null;
        bare.mSpacingY = 3;
        // The 7 is a marker: a failed lookup must leave the caller's glyph as it was.
        var glyph = new Engine.Rendering.CharacterInfo { MaxX = 7 };
        Assert.False(bare.GetCharacterInfo('a', ref glyph));
        Assert.Equal(7, glyph.MaxX);
        Assert.Equal(3, bare.GetFontHeight());
        // Has no assertion of its own; the call only has to return without throwing when there is
        // no dynamic font.
        bare.PrepareQueryText("abc");
        // A replacement stands in for the font's size.
        bare.mReplacement = _f.HudFont;
        // 16 is the size taken through the fixture's HudFont, which never sets one itself, and 3
        // is the spacing set on the bare font above.
        Assert.Equal(16 + 3, bare.GetFontHeight());
    }
}
