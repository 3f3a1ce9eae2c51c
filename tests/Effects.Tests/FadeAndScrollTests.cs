/*
 * Checks the alpha fade and the texture scroll by stepping frames of known length and comparing
 * the material values with results worked out by hand. Faded and Scroller build a configured
 * object, and Run records the alpha after each frame. Both effects are read through the renderer's
 * Material, its own instance, while SharedMaterial shows what other users of the material would
 * see. Frame counts matter: a delay that ends inside a frame shows its effect only in the next
 * one.
 */
using System.Numerics;
using Client.Ui.Effects;
using Engine;
using Engine.Rendering;

namespace Effects.Tests;

public class FadeAndScrollTests
{
    const float Dt = 0.1f;

    static (FadeInOutEffect Fade, MeshRenderer Renderer) Faded(EffectsWorld w, float inSpeed, float outSpeed, float outDelay, float startDelay = 0, float alpha = 0.8f)
    {
        // Layer 4 is just a value other than the layer 1 used during a fade-in, so the tests can
        // tell whether the layer was changed and given back. The effect sits on this root and the
        // renderer on a child, so the fade has to reach down the tree.
        var root = new SceneObject("Fader") { Layer = 4 };
        var child = EffectsWorld.Box("Body", Vector3.Zero, new Material(Shader.Find("Unlit/Transparent")!) { Color = new Color(1, 0.5f, 0.25f, alpha) }, root);
        child.SceneObject.Layer = 4;
        var fade = root.AddComponent<FadeInOutEffect>();
        fade.FadeInSpeed = inSpeed;
        fade.FadeOutSpeed = outSpeed;
        fade.FadeOutDelay = outDelay;
        fade.StartDelay = startDelay;
        return (fade, child);
    }

    // Alpha of the renderer's own material after each step of Dt, the first sample after the first frame.
    static List<float> Run(EffectsWorld w, MeshRenderer r, int frames)
    {
        var alphas = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            w.Frame(Dt);
            alphas.Add(MathF.Round(r.Material!.GetColor("_Color").A, 3));
        }
        return alphas;
    }

    [Fact]
    public void Without_a_fade_in_it_shows_at_full_alpha_waits_the_delay_then_fades_out_over_speed_times_alpha()
    {
        using var w = new EffectsWorld();
        var (fade, r) = Faded(w, inSpeed: 0, outSpeed: 0.5f, outDelay: 0.25f);
        var alphas = Run(w, r, 10);
        // The delay ends in the fourth frame (after its update); each frame then takes 0.1 / 0.5 = 0.2 off 0.8,
        // so 0 comes 0.5 × 0.8 seconds later.
        Assert.Equal([0.8f, 0.8f, 0.8f, 0.8f, 0.6f, 0.4f, 0.2f, 0f, 0f, 0f], alphas);
        Assert.True(fade.FadeOutCompleted);
        // No fade-in: the tree never left its layer.
        Assert.Equal(4, r.SceneObject.Layer);
        Assert.Equal(1f, r.SharedMaterial!.Color.R);
    }

    [Fact]
    public void A_fade_in_runs_on_layer_1_up_to_the_start_alpha_then_the_layer_returns_and_the_fade_out_follows()
    {
        using var w = new EffectsWorld();
        var (fade, r) = Faded(w, inSpeed: 0.4f, outSpeed: 0.2f, outDelay: 0.15f, alpha: 0.5f);
        w.Frame(Dt);
        Assert.Equal(1, r.SceneObject.Layer);
        Assert.Equal(1, fade.SceneObject.Layer);
        // Each frame adds 0.1 / 0.4 = 0.25, so the start alpha of 0.5 is reached in the second
        // frame. After the delay of 0.15 s, one frame takes off 0.1 / 0.2 = 0.5 and the alpha
        // drops straight to 0.
        Assert.Equal(0.25f, r.Material!.GetColor("_Color").A);
        var alphas = Run(w, r, 6);
        Assert.Equal([0.5f, 0.5f, 0.5f, 0f, 0f, 0f], alphas);
        Assert.True(fade.FadeInCompleted);
        Assert.Equal(4, r.SceneObject.Layer);
    }

    [Fact]
    public void A_start_delay_holds_the_fade_and_re_enabling_restarts_it()
    {
        using var w = new EffectsWorld();
        var (fade, r) = Faded(w, inSpeed: 0.2f, outSpeed: 0, outDelay: 0, startDelay: 0.25f, alpha: 1f);
        Assert.Equal([0f, 0f, 0f, 0f, 0.5f, 1f], Run(w, r, 6));
        // Disabling in the middle must hand the layer back at once, without another frame.
        fade.Enabled = false;
        Assert.Equal(4, r.SceneObject.Layer);
        fade.Enabled = true;
        Assert.Equal(0f, r.Material!.GetColor("_Color").A);
        // One zero fewer than in the first run: there the delay of 0.25 s began within the first
        // frame, here it begins at the enabling, before any frame. After it, each frame adds 0.1 /
        // 0.2 = 0.5.
        Assert.Equal([0f, 0f, 0f, 0.5f], Run(w, r, 4));
    }

    [Fact]
    public void Fading_out_after_a_collision_without_a_fade_in_never_fades()
    {
        using var w = new EffectsWorld();
        var (fade, r) = Faded(w, inSpeed: 0, outSpeed: 0.5f, outDelay: 0);
        fade.FadeOutAfterCollision = true;
        // At 0.2 a frame, an ordinary fade-out would go from 0.8 to 0 in four frames, so eight
        // frames leave ample room to notice one.
        Assert.All(Run(w, r, 8), a => Assert.Equal(0.8f, a));
    }

    [Fact]
    public void A_material_without_the_colour_property_leaves_the_fade_uninitialised()
    {
        using var w = new EffectsWorld();
        var (fade, r) = Faded(w, inSpeed: 0.5f, outSpeed: 0.5f, outDelay: 0);
        // The box's shader has _Color but not this property. The fade-in speed is set, so an
        // initialised fade would have moved the tree to layer 1.
        fade.ShaderColorName = "_TintColor";
        w.Frame(Dt, 3);
        Assert.False(fade.IsInitialized);
        Assert.Equal(4, r.SceneObject.Layer);
    }

    static ZorboUvAnimation Scroller(float duration, float speedX, float speedY)
    {
        var r = EffectsWorld.Box("Strip", Vector3.Zero, new Material(Shader.Find("Unlit/Texture")!));
        // Inactive until its fields are set, as a template builds it: creation runs at the activation.
        r.SceneObject.SetActive(false);
        var uv = r.SceneObject.AddComponent<ZorboUvAnimation>();
        uv.fTilingX = 2;
        uv.fTilingY = 3;
        uv.fStartOffsetX = 0.25f;
        uv.fDurationTime = duration;
        uv.fScrollSpeedX = speedX;
        uv.fScrollSpeedY = speedY;
        r.SceneObject.SetActive(true);
        return uv;
    }

    [Theory]
    [InlineData("ZorboUvAnimation")]
    [InlineData("UvScrollAnimation")]
    public void The_texture_scroll_binds_under_its_name_and_its_earlier_one_and_is_saved_under_its_name(string typeName)
    {
        using var w = new EffectsWorld();
        // Both type names must resolve to the same component, while saving writes only
        // ZorboUvAnimation.
        var json = "{\"name\": \"Strip\", \"components\": [{\"type\": \"" + typeName + "\", \"fields\": {\"fScrollSpeedX\": 0.5}}]}";
        var strip = Engine.Templates.Template.Parse(json, "strip.template").Instantiate();
        var uv = strip.GetComponent<ZorboUvAnimation>();
        Assert.NotNull(uv);
        Assert.Equal(0.5f, uv.fScrollSpeedX);
        Assert.Contains("\"ZorboUvAnimation\"", Engine.Templates.Template.FromObject(strip).ToJson());
    }

    [Fact]
    public void Uv_scroll_sets_the_tiling_at_creation_and_adds_speed_times_frame_time_with_duration_0()
    {
        using var w = new EffectsWorld();
        var r = EffectsWorld.Box("Strip", Vector3.Zero, new Material(Shader.Find("Unlit/Texture")!));
        var shared = r.SharedMaterial!;
        // Set before creation, as the content does.
        var o = new SceneObject("Strip2");
        o.AddComponent<MeshFilter>().m_Primitive = "Quad";
        var r2 = o.AddComponent<MeshRenderer>();
        r2.SharedMaterial = shared;
        var uv = o.AddComponent<ZorboUvAnimation>();
        Assert.Equal(Vector2.One, r2.Material!.MainTextureScale);
        uv.fScrollSpeedX = 0.5f;
        uv.fScrollSpeedY = -1f;
        uv.fStartOffsetY = 0.1f;
        w.Frame(0.2f, 3);
        // Three frames of 0.2 s make 0.6 s: 0.5 × 0.6 = 0.3 on x, and on y the start offset 0.1
        // less 0.6. The shared material's offset stays at zero because the scroll writes to the
        // renderer's own copy.
        Assert.Equal(0.3f, r2.Material.MainTextureOffset.X, 5);
        Assert.Equal(0.1f - 0.6f, r2.Material.MainTextureOffset.Y, 5);
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
    }

    [Fact]
    public void Uv_scroll_holds_with_a_negative_duration_and_disables_itself_when_told()
    {
        using var w = new EffectsWorld();
        var uv = Scroller(-1, 1, 1);
        var m = uv.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(new Vector2(2, 3), m.MainTextureScale);
        w.Frame(0.1f, 3);
        // With a duration of -1 not even the start offset of 0.25 is written.
        Assert.Equal(Vector2.Zero, m.MainTextureOffset);
        uv.fDurationTime = 0;
        uv.isEnable = false;
        // Clearing isEnable takes effect in the next frame's update, whereas setting it enables
        // the component immediately, as the assertion without a frame shows.
        w.Frame(0.1f);
        Assert.False(uv.Enabled);
        uv.isEnable = true;
        Assert.True(uv.Enabled);
        w.Frame(0.1f);
        // Start offset 0.25 plus one frame of 1 × 0.1; the held frames and the one that disabled
        // the component add nothing.
        Assert.Equal(0.35f, m.MainTextureOffset.X, 5);
    }

    [Fact]
    public void Uv_scroll_by_curve_moves_alike_at_30_and_60_frames_per_second()
    {
        float At(int fps)
        {
            using var w = new EffectsWorld();
            var uv = Scroller(duration: 10, speedX: 0.1f, speedY: 0);
            uv.scrollCurve = Engine.Animation.AnimationCurve.Linear(0, 1, 1, 1);
            // One second at either rate. At 60 fps each frame must count as half a reference
            // frame: 60 × 0.1 × 0.5 = 3, the same as 30 × 0.1.
            w.Frame(1f / fps, fps);
            return uv.OffsetX;
        }
        // A constant curve of 1 at the reference 30 fps adds the speed each frame: 3 per second.
        Assert.Equal(3f, At(30), 3);
        Assert.Equal(At(30), At(60), 3);
    }
}
