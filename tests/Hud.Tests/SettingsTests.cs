/*
 * Checks what the HUD takes from its assets and settings: sprite lookup, atlas packing, title and
 * fly-number attributes, the two materials and the HUD camera. Most tests go through the fixture's
 * Sprites object, while the attribute tests use HudSetting or plain reflection. Materials and
 * camera are refreshed when their property is read, so several tests change the source first, read
 * the property again and compare.
 */
using System.Numerics;
using Client.World;
using Engine;
using Engine.Archive;
using Engine.Rendering;
using Engine.Ui;

namespace Hud.Tests;

public class SettingsTests : IDisposable
{
    private readonly HudFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Both sprites end up under the key "star", and the one loaded last replaces the other. The
    /// suffix is removed on loading only, so asking for "star(Clone)" finds nothing.
    /// </summary>
    [Fact]
    public void Sprite_names_lose_their_clone_suffix_and_a_later_duplicate_wins()
    {
        var tex = new Texture2D("t", 64, 64);
        var early = new Sprite("star(Clone)", tex, new Rect(0, 0, 8, 8));
        var late = new Sprite("star", tex, new Rect(8, 0, 8, 8));
        _f.Sprites.LoadSprites([early, late]);
        Assert.Same(late, _f.Sprites.GetSpriteInfo("star")!.hudSprite);
        Assert.Null(_f.Sprites.GetSpriteInfo("star(Clone)"));
        var info = _f.Sprites.GetSpriteInfo("star")!;
        Assert.Equal((new Rect(8, 0, 8, 8), info.outer), (info.inner, info.outer));
        // Pixels divided by the texture's 64: x from 8 / 64 = 0.125 to 16 / 64 = 0.25, y from 0 to
        // 8 / 64 = 0.125.
        Assert.Equal(Rect.MinMax(0.125f, 0, 0.25f, 0.125f), info.ConvertToTexcoords());
        // The atlas texture is the first sprite's.
        Assert.Same(_f.Atlas, _f.Sprites.AtlasTexture);
        tex.Dispose();
        // With its texture gone the entry answers with a unit rectangle instead of throwing, so a
        // caller still gets a size that is not zero.
        Assert.Equal(new Rect(0, 0, 1, 1), info.outer);
    }

    [Fact]
    public void The_atlas_asset_is_packed_onto_one_page_with_each_sprite_upright()
    {
        // Two 2 × 2 pictures, rows top-down: top row red, bottom row blue; and a green one.
        static TextureAsset Picture(byte[] top, byte[] bottom) => new(2, 2, [.. top, .. top, .. bottom, .. bottom]);
        var a = new SpriteAsset(Picture([255, 0, 0, 255], [0, 0, 255, 255]));
        var b = new SpriteAsset(Picture([0, 255, 0, 255], [0, 255, 0, 255]));
        var sprites = HudAtlasPage.Pack(new SpriteAtlasAsset(new Dictionary<string, SpriteAsset> { ["a"] = a, ["b"] = b }), "page");
        Assert.Equal(["a", "b"], sprites.Select(s => s.Name));
        Assert.Same(sprites[0].Texture, sprites[1].Texture);
        var page = sprites[0].Texture;
        var r = sprites[0].Rect;
        Assert.Equal((2f, 2f), (r.Width, r.Height));
        // The source lists its top row first, but the page counts y upwards, so the blue bottom
        // row is at r.Y and the red top row at r.Y + 1. Without the flip in packing the two would
        // trade places.
        Assert.Equal(new Color32(0, 0, 255, 255), page.GetPixel((int)r.X, (int)r.Y));
        Assert.Equal(new Color32(255, 0, 0, 255), page.GetPixel((int)r.X, (int)r.Y + 1));
        // The padding repeats the edge, so filtering at the border picks up no neighbour.
        Assert.Equal(new Color32(255, 0, 0, 255), page.GetPixel((int)r.X, (int)r.Y + 2));
        Assert.False(sprites[0].Rect.Overlaps(sprites[1].Rect));
    }

    /// <summary>
    /// Values past the end and below zero both give an empty record, so callers test IsEmpty and
    /// need no range check or null check of their own.
    /// </summary>
    [Fact]
    public void Attribute_lookups_fall_back_to_the_empty_record_where_the_lists_end()
    {
        var s = HudSetting.Instance;
        Assert.True(s.GetTitleSetting(HUDTitleType.Max).IsEmpty);
        Assert.False(s.GetTitleSetting(HUDTitleType.BuffIcon).IsEmpty);
        Assert.True(s.GetFlyNumberAttibute(HUDNumberRenderType.HUD_SHOW_MAX).IsEmpty);
        Assert.True(s.GetFlyNumberAttibute((HUDNumberRenderType)(-1)).IsEmpty);
        var first = s.GetFlyNumberAnimationAttibute(HUDNumberRenderType.HUD_SHOW_ShanBi);
        // Covers each enum value, HUD_SHOW_MAX included: the animation lookup shares one curve
        // object among them, even where the attribute lookup above comes back empty.
        foreach (HUDNumberRenderType t in Enum.GetValues<HUDNumberRenderType>())
            Assert.Same(first.AlphaCurve, s.GetFlyNumberAnimationAttibute(t).AlphaCurve);
        Assert.Equal(["num0", "num9"], new[] { s.GetFlyNumberAttibute(0).NumberSpriteNames[0], s.GetFlyNumberAttibute(0).NumberSpriteNames[9] });

        // Settings that did not load: every record is empty, the defaults stay.
        var none = HudSetting.Use(null);
        Assert.True(none.GetTitleSetting(HUDTitleType.PlayerName).IsEmpty);
        Assert.True(none.GetFlyNumberAnimationAttibute(0).IsEmpty);
        Assert.True(none.GetFlyNumberAttibute(0).IsEmpty);
        Assert.Equal((0.5f, 1f, 2f), (none.TitleSetting.TitleOffsetY, none.TitleSetting.TitleScale, none.FlyNumberSetting.DurationTime));
    }

    /// <summary>
    /// One case per public field, found by reflection, so a field added to the attribute is tested
    /// without touching this list; if IsEmpty overlooks it, the case with its name fails.
    /// </summary>
    public static TheoryData<string> TitleFields() => new(typeof(HudTitleAttribute).GetFields().Select(f => f.Name));

    [Theory]
    [MemberData(nameof(TitleFields))]
    public void Any_one_field_set_makes_a_title_attribute_configured(string field)
    {
        // Kept as an object so that SetValue writes into this very instance; a struct variable
        // would be boxed into a copy and the change lost.
        object boxed = new HudTitleAttribute();
        Assert.True(((HudTitleAttribute)boxed).IsEmpty);
        var f = typeof(HudTitleAttribute).GetField(field)!;
        // Picks a value that differs from the default as little as possible, such as a colour with
        // only its alpha at 1. A field of a type not listed throws, which asks for a new arm here.
        object value = f.FieldType switch
        {
            var t when t == typeof(int) => 1,
            var t when t == typeof(string) => "x",
            var t when t == typeof(Color32) => new Color32(0, 0, 0, 1),
            var t when t == typeof(Color[]) => new[] { Color.White },
            var t when t.IsEnum => Enum.ToObject(t, 1),
            _ => throw new InvalidOperationException(f.FieldType.Name),
        };
        f.SetValue(boxed, value);
        Assert.False(((HudTitleAttribute)boxed).IsEmpty);
    }

    /// <summary>
    /// Reading FontMaterial copies the texture and offset from the HUD font's material into one
    /// lasting material, which is why an offset set on the font appears at the next read.
    /// </summary>
    [Fact]
    public void The_font_material_follows_the_hud_font_and_a_font_without_one_leaves_it_unchanged()
    {
        var m = _f.Sprites.FontMaterial;
        Assert.Equal(Shader.HudFontName, m.Shader.Name);
        Assert.Same(_f.Font.Texture, m.MainTexture);
        Assert.Equal(1f, m.GetFloat("_ReverseY"));
        _f.Font.material.MainTextureOffset = new Vector2(0.5f, 0);
        Assert.Equal(new Vector2(0.5f, 0), _f.Sprites.FontMaterial.MainTextureOffset);

        var bare = new SceneObject("Bare").AddComponent<HudFont>();
        bare.mDynamicFont = null;
        _f.Sprites.HUDFont = bare;
        // Version is compared along with the values: it would show a write even if the same
        // texture and offset had been written back.
        var before = (m.MainTexture, m.MainTextureOffset, m.Version);
        Assert.Same(m, _f.Sprites.FontMaterial);
        Assert.Equal(before, (m.MainTexture, m.MainTextureOffset, m.Version));

        var sprite = _f.Sprites.SpriteMaterial;
        Assert.Same(_f.Atlas, sprite.MainTexture);
        Assert.Equal(1f, sprite.GetFloat("_ReverseY"));
    }

    /// <summary>
    /// The camera is found by name under CameraManager/MainCamera. A failed lookup is not
    /// remembered: the property gives null while no camera exists, and picks up the replacement
    /// without being told.
    /// </summary>
    [Fact]
    public void The_hud_camera_is_looked_up_by_its_path_until_found_and_again_once_gone()
    {
        Assert.Same(_f.Camera, _f.Sprites.HUDCamera);
        EngineObject.DestroyImmediate(_f.Camera.SceneObject);
        Assert.Null(_f.Sprites.HUDCamera);
        var again = new SceneObject("CameraObj");
        again.Transform.SetParent(SceneObject.Find("CameraManager/MainCamera")!.Transform, false);
        var cam = again.AddComponent<Camera>();
        Assert.Same(cam, _f.Sprites.HUDCamera);
    }
}
