using Client.World;
using Engine.Templates;
using Engine.Ui;
using Engine.Rendering;

namespace Hud.Tests;

/// <summary>The shipped head-up font read at the smallest window the sample is shown in.</summary>
public class LegibilityTests : IDisposable
{
    private readonly HudFixture _f = new(450, 800);

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData('A', 10)]
    [InlineData('L', 10)]
    [InlineData('x', 7)]
    [InlineData('艾', 12)]
    public void Names_at_450_by_800_are_drawn_large_enough_to_read(char ch, int pixels)
    {
        WorldSetup.RegisterComponents();
        var path = Path.Combine(HudFixture.RepoRoot, "content", "Assets", "AssetRes", "HUDUI", "UIPrefab", "DFont.template");
        var font = Template.Load(path).Instantiate().GetComponent<HudFont>()!;
        font.PrepareQueryText(ch.ToString());
        var glyph = default(CharacterInfo);
        Assert.True(font.GetCharacterInfo(ch, ref glyph), "no glyph for " + ch);
        // the title renderer's screen scale at this window: quads are drawn that much smaller than the design size
        _f.Step();
        float drawn = glyph.GlyphHeight * HUDMesh.CameraScaleY;
        Assert.InRange(HUDMesh.CameraScaleY, 0.59f, 0.61f);
        Assert.True(drawn >= pixels, $"'{ch}' is drawn {drawn:0.0} px high at 450 x 800, less than {pixels}");
    }
}
