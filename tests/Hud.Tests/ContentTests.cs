/*
 * Checks the shipped HUD templates against the sprite atlas. The test instantiates the settings
 * template inside a HudFixture, hands its component to HudSetting.Use, and compares each title and
 * number type with its settings. Sprite names found there are then searched for in the atlas's
 * text, so a misspelt or dropped sprite fails here.
 */
using Client.World;
using Engine.Templates;

namespace Hud.Tests;

/// <summary>The head-up content the client ships: the settings and font templates and the atlas.</summary>
public class ContentTests : IDisposable
{
    private static readonly string _root = Path.Combine(HudFixture.RepoRoot, "content", "Assets", "AssetRes", "HUDUI");
    private readonly HudFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_settings_template_configures_every_title_type_every_number_type_and_one_animation()
    {
        // Both template loads below rely on the component types being registered first.
        WorldSetup.RegisterComponents();
        var go = Template.Load(Path.Combine(_root, "UIPrefab", "HUDSetting.template")).Instantiate();
        var s = HudSetting.Use(go.GetComponent<HudAniSetting>());
        // One comparison covers both directions: Max must have no settings, and the other types
        // must have some.
        foreach (var t in Enum.GetValues<HUDTitleType>())
            Assert.Equal(t != HUDTitleType.Max, !s.GetTitleSetting(t).IsEmpty);
        var anim = s.GetFlyNumberAnimationAttibute(HUDNumberRenderType.HUD_SHOW_BeHurt);
        Assert.False(anim.IsEmpty);
        Assert.All(new[] { anim.AlphaCurve, anim.ScaleCurve, anim.MoveCurveX, anim.MoveCurveY }, c => Assert.True(c!.Length >= 2));
        Assert.Equal(2f, s.FlyNumberSetting.DurationTime);
        var atlas = File.ReadAllText(Path.Combine(_root, "Atlas", "HUDUI.spriteatlas"));
        foreach (var t in Enum.GetValues<HUDNumberRenderType>())
        {
            var fly = s.GetFlyNumberAttibute(t);
            Assert.Equal(t != HUDNumberRenderType.HUD_SHOW_MAX, !fly.IsEmpty);
            if (fly.IsEmpty) continue;
            Assert.Equal(t, fly.NumberType);
            // The slash and the closing ".png" with its quote make the match exact: "num1" is not
            // satisfied by "bignum1.png" or "num10.png".
            foreach (var name in fly.NumberSpriteNames.Append(fly.HeadSpriteName).Where(n => !string.IsNullOrEmpty(n)))
                Assert.Contains("/" + name + ".png\"", atlas);
        }
        foreach (var t in Enum.GetValues<HUDTitleType>())
            foreach (var name in new[] { s.GetTitleSetting(t).SpriteName, s.GetTitleSetting(t).SpriteBgName, HUDComponent.EnergyOverlaySprite }.Where(n => !string.IsNullOrEmpty(n)))
                Assert.Contains("/" + name + ".png\"", atlas);

        var font = Template.Load(Path.Combine(_root, "UIPrefab", "DFont.template")).Instantiate().GetComponent<HudFont>()!;
        Assert.Equal(32, font.size);
    }
}
