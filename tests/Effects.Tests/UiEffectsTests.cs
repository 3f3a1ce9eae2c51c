/*
 * Tests for the UI effect components: clipping of renderers and particles to a mask, split alpha
 * textures, the z test override and particle scaling. Each test lays out rects in an EffectsWorld,
 * adds the component after what it works on, and then runs a frame or calls its method. Results
 * are read from property blocks, material instances or transforms. A recurring rule is that a
 * shared material must not change when one object is clipped or given its own settings.
 */
using System.Numerics;
using Client.Ui.Effects;
using Client.Ui.Widgets;
using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace Effects.Tests;

public class UiEffectsTests
{
    /// <summary>
    /// Makes a new material on each call, so tests do not affect one another; renderers share one
    /// only when a test passes the same result to both.
    /// </summary>
    static Material Shared() => new(Shader.Find("Unlit/Transparent")!) { Name = "shared" };

    /// <summary>
    /// SetSharedMaterials picks where the values go: true writes property blocks and keeps the
    /// shared material, false writes into each renderer's own material. Without a mask only
    /// _EnableTailoring = 0 is written, which turns clipping off.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Tailoring_writes_the_masks_corners_0_and_2_or_only_a_zero_flag_on_either_path(bool blocks, bool withMask)
    {
        using var w = new EffectsWorld();
        var panel = w.Rect("Panel", 100, -50, 300, 200);
        if (withMask)
        {
            panel.AddComponent<Image>();
            panel.AddComponent<Mask>();
        }
        var holder = w.Rect("Effects", 0, 0, 10, 10, panel);
        var shared = Shared();
        var a = EffectsWorld.Particles("A", holder, shared);
        var b = EffectsWorld.Particles("B", holder, shared);
        var tailoring = holder.AddComponent<CustomRenderTailoring>();
        tailoring.SetSharedMaterials(blocks);
        w.Frame();
        tailoring.SetClip();

        // Corner 0 is the bottom left of the mask's rect, corner 2 the top right, in world (here screen) units.
        float minX = 375 + 100 - 150, minY = 667 - 50 - 100, maxX = 375 + 100 + 150, maxY = 667 - 50 + 100;
        // The screen is 750 by 1334, so its centre is (375, 667). The panel at (100, -50) with
        // size 300 by 200 therefore runs from (325, 517) to (625, 717).
        foreach (var r in new[] { a, b })
        {
            var got = new MaterialPropertyBlock();
            r.GetPropertyBlock(got);
            if (blocks)
            {
                Assert.False(r.HasMaterialInstance);
                Assert.Same(shared, r.SharedMaterial);
                Assert.Equal(withMask ? 1f : 0f, got.GetFloat("_EnableTailoring"));
                // Without a mask the corners must be absent from the block, not merely zero.
                Assert.Equal(withMask, got.HasProperty("_MinX"));
                if (withMask) Assert.Equal((minX, minY, maxX, maxY), (got.GetFloat("_MinX"), got.GetFloat("_MinY"), got.GetFloat("_MaxX"), got.GetFloat("_MaxY")));
            }
            else
            {
                Assert.True(got.IsEmpty);
                var m = r.Material!;
                Assert.NotSame(shared, m);
                Assert.Equal(withMask ? 1f : 0f, m.GetFloat("_EnableTailoring"));
                if (withMask) Assert.Equal((minX, minY, maxX, maxY), (m.GetFloat("_MinX"), m.GetFloat("_MinY"), m.GetFloat("_MaxX"), m.GetFloat("_MaxY")));
                else Assert.Equal(0f, m.GetFloat("_MaxX"));
            }
        }
        // On either path the material common to both renderers must stay as it was, or other users
        // of it would be clipped too.
        Assert.Equal(0f, shared.GetFloat("_EnableTailoring"));
    }

    [Fact]
    public void Tailoring_finds_an_inactive_mask_and_takes_inactive_renderers_when_it_had_none()
    {
        using var w = new EffectsWorld();
        var panel = w.Rect("Panel", 0, 0, 100, 100);
        panel.AddComponent<Image>();
        var mask = panel.AddComponent<Mask>();
        var holder = w.Rect("Effects", 0, 0, 10, 10, panel);
        var tailoring = holder.AddComponent<CustomRenderTailoring>();
        var hidden = EffectsWorld.Particles("Hidden", holder, Shared());
        hidden.SceneObject.SetActive(false);
        // Only the mask component is disabled, while the particle object is inactive as a whole.
        // Both must still be found.
        mask.Enabled = false;
        w.Frame();
        Assert.Same(mask, tailoring.mask);
        // The normal gathering skips the inactive renderer, so the list is empty. SetClip must
        // then look again with inactive objects included, which is why the hidden renderer has the
        // flag below.
        Assert.Empty(tailoring.renders!);
        tailoring.SetClip();
        var got = new MaterialPropertyBlock();
        hidden.GetPropertyBlock(got);
        Assert.Equal(1f, got.GetFloat("_EnableTailoring"));
    }

    /// <summary>
    /// OpenClip stores its arguments as min x, max x, min y, max y. ParticleMask fills the same
    /// property name as min x, min y, max x, max y, so the two layouts must not be mixed. Each also
    /// has its own flag, _ClipEnable here and _UseClipRect there.
    /// </summary>
    [Fact]
    public void The_skeleton_clip_keeps_the_x_range_then_the_y_range_and_closing_only_clears_the_flag()
    {
        using var w = new EffectsWorld();
        var body = EffectsWorld.Box("Skeleton", Vector3.Zero);
        var clip = body.SceneObject.AddComponent<CustomRenderTailoringSkeleton>();
        clip.OpenClip(0, 100, 10, 50);
        var got = new MaterialPropertyBlock();
        body.GetPropertyBlock(got);
        Assert.Equal(new Vector4(0, 100, 10, 50), got.GetVector("_ClipRect"));
        Assert.Equal(1f, got.GetFloat("_ClipEnable"));
        clip.CloseClip();
        body.GetPropertyBlock(got);
        Assert.Equal(0f, got.GetFloat("_ClipEnable"));
        // The old rect stays in the block after closing; the flag alone decides whether it is
        // used.
        Assert.Equal(new Vector4(0, 100, 10, 50), got.GetVector("_ClipRect"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_particle_mask_writes_min_x_min_y_max_x_max_y_of_the_rect_mask_into_instances_once(bool withMask)
    {
        using var w = new EffectsWorld();
        var panel = w.Rect("Panel", -100, 200, 200, 80);
        if (withMask) panel.AddComponent<RectMask2D>();
        var holder = w.Rect("Effects", 0, 0, 10, 10, panel);
        var shared = Shared();
        var r = EffectsWorld.Particles("P", holder, shared);
        holder.AddComponent<ParticleMask>();
        w.Frame();
        // Without a RectMask2D above it the component leaves the renderer alone and makes no
        // material instance.
        Assert.Equal(withMask, r.HasMaterialInstance);
        if (!withMask) return;
        // The panel's centre is (275, 867) and its half size (100, 40), which gives (175, 827) to
        // (375, 907).
        Assert.Equal(new Vector4(375 - 200, 667 + 160, 375, 667 + 240), r.Material!.GetVector("_ClipRect"));
        Assert.Equal(1f, r.Material.GetFloat("_UseClipRect"));
        Assert.Equal(0f, shared.GetFloat("_UseClipRect"));
        // Done once: moving the mask later changes nothing.
        ((RectTransform)panel.Transform).AnchoredPosition = new Vector2(0, 0);
        // With the panel moved to the middle, a fresh calculation would give a left edge of 275.
        // It must stay at 175.
        w.Frame(frames: 2);
        Assert.Equal(375 - 200, r.Material.GetVector("_ClipRect").X);
    }

    [Fact]
    public void Split_alpha_binds_the_alpha_texture_or_turns_the_keyword_off_or_warns_without_the_property()
    {
        using var w = new EffectsWorld();
        var rgb = new Texture2D("rgb", 4, 4);
        var alpha = new Texture2D("alpha", 4, 4);

        // With the companion: its own copy of the default material, texture set, keyword on.
        var split = w.Rect("Split", 0, 0, 10, 10).AddComponent<Image>();
        split.Sprite = new Sprite("s", rgb, new Rect(0, 0, 4, 4)) { AlphaTexture = alpha };
        split.SceneObject.AddComponent<UIMaterialETC1>();

        // Without: the keyword goes off even on a material shared with others.
        var shared = new Material(Material.DefaultUi) { Name = "shared split" };
        // Switched on first, so that finding it off later proves that the component did it. It is
        // changed in place, with no copy made, and so for each user of this material.
        shared.EnableKeyword(UIMaterialETC1.Keyword);
        var plain = w.Rect("Plain", 0, 0, 10, 10).AddComponent<Image>();
        plain.Sprite = new Sprite("p", rgb, new Rect(0, 0, 4, 4));
        plain.Material = shared;
        plain.SceneObject.AddComponent<UIMaterialETC1>();

        // A shader with no "_AlphaTex": one warning naming the object.
        var odd = w.Rect("Odd", 0, 0, 10, 10).AddComponent<Image>();
        odd.Sprite = new Sprite("o", rgb, new Rect(0, 0, 4, 4)) { AlphaTexture = alpha };
        odd.Material = new Material(new Shader("Custom/NoAlpha"));
        odd.SceneObject.AddComponent<UIMaterialETC1>();
        // The three components do their work in this frame, after sprites and materials have been
        // set.
        w.Frame();

        Assert.NotSame(Material.DefaultUi, split.Material);
        Assert.Same(alpha, split.Material.GetTexture("_AlphaTex"));
        Assert.True(split.Material.IsKeywordEnabled(UIMaterialETC1.Keyword));
        // The image with split alpha started from the default material. Had that one been changed
        // instead of a copy, images without an alpha texture would get the keyword too.
        Assert.False(Material.DefaultUi.IsKeywordEnabled(UIMaterialETC1.Keyword));
        Assert.False(shared.IsKeywordEnabled(UIMaterialETC1.Keyword));
        Assert.False(odd.Material.IsKeywordEnabled(UIMaterialETC1.Keyword));
        // The object's name is put straight in front of the message, with no space. The other two
        // images must log nothing.
        Assert.Equal(["OddUIMaterialETC1 ---> shader has no _AlphaTex Property"], w.Log);
    }

    /// <summary>
    /// The component sits on the panel and treats the graphics below it by their material. No
    /// material or the default one leads to a single shared copy, a custom material is left alone,
    /// and a label gets a copy of its font's material.
    /// </summary>
    [Fact]
    public void Z_test_override_gives_default_images_one_always_copy_and_labels_copies_of_their_font_material()
    {
        using var w = new EffectsWorld();
        var panel = w.Rect("Panel", 0, 0, 100, 100);
        var plain = w.Rect("Plain", 0, 0, 10, 10, panel).AddComponent<Image>();
        var defaulted = w.Rect("Defaulted", 0, 0, 10, 10, panel).AddComponent<Image>();
        defaulted.Material = Material.DefaultUi;
        var custom = new Material(Material.DefaultUi) { Name = "custom" };
        var own = w.Rect("Own", 0, 0, 10, 10, panel).AddComponent<Image>();
        own.Material = custom;
        var label = w.Rect("Label", 0, 0, 10, 10, panel).AddComponent<TextLabelEx>();
        var zt = panel.AddComponent<UIZTestModify>();
        w.Frame();

        int id = Shader.PropertyToID(Shader.UiZTestProperty);
        Assert.Equal(id, UIZTestModify.id);
        Assert.True(zt.UIDefaultZTest!.DontSave);
        Assert.Equal(8f, zt.UIDefaultZTest.GetFloat(id));
        Assert.Same(zt.UIDefaultZTest, plain.Material);
        Assert.Same(zt.UIDefaultZTest, defaulted.Material);
        Assert.Same(custom, own.Material);
        var font = label.Font;
        Assert.NotNull(font);
        Assert.NotSame(font.Material, label.Material);
        Assert.True(label.Material.DontSave);
        Assert.Equal(8f, label.Material.GetFloat(id));
        // The copy must keep the font's texture, since the label's glyphs are drawn from it.
        Assert.Same(font.Texture, label.Material.MainTexture);
    }

    /// <summary>
    /// The factor is the screen's width / height over the design's 750 / 1334, capped at 1. For
    /// 1080 by 2400 that is 0.45 / 0.5622 = 0.8004; 1080 by 1920 gives slightly more than 1 and
    /// stays at 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0.80040f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(750, 1334, 1f)]
    [InlineData(600, 1334, 0.80000f)]
    public void Particle_scale_shrinks_only_screens_narrower_than_the_design(int width, int height, float expected)
    {
        using var w = new EffectsWorld(width, height);
        var root = new SceneObject("Effects");
        var ps = new SceneObject("Sparks");
        ps.Transform.SetParent(root.Transform, false);
        ps.Transform.LocalScale = new Vector3(2, 2, 2);
        ps.AddComponent<ParticleSystem>();
        // Inactive particle systems are gathered as well, and already when the component is added,
        // before a frame has run.
        ps.SetActive(false);
        var scale = root.AddComponent<UIParticleScale>();
        Assert.Single(scale.scaleDatas);
        scale.UpdateScale();
        // The factor multiplies the scale that the object had, here 2, and does not replace it.
        Assert.Equal(2 * expected, ps.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Disabling_the_particle_scale_gives_the_scales_back_and_enabling_regathers_without_compounding()
    {
        using var w = new EffectsWorld(1080, 2400);
        var root = new SceneObject("Effects");
        var ps = new SceneObject("Sparks");
        ps.Transform.SetParent(root.Transform, false);
        ps.AddComponent<ParticleSystem>();
        var scale = root.AddComponent<UIParticleScale>();
        scale.UpdateScale();
        scale.Enabled = false;
        Assert.Empty(scale.scaleDatas);
        Assert.Equal(1f, ps.Transform.LocalScale.X);
        // Enabling gathers the scales again, so they must have been restored first. Otherwise
        // 0.8004 would be taken as the base and the next update would give about 0.6406.
        scale.Enabled = true;
        scale.UpdateScale();
        Assert.Equal(0.8004f, ps.Transform.LocalScale.X, 4);
    }
}
