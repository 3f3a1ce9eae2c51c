/*
 * Checks how renderers that belong to no canvas, particle systems included, reach the draw queue
 * that UiSystem builds, and how materials, property blocks and shader lookups behave. The queue
 * tests share one order: create a host, add components, run Update or Step, then read commands,
 * vertices and indices from the queue. QuadRenderer supplies a mesh with a recognisable colour for
 * this. The particle tests first drive the simulation by itself, then follow emitted particles
 * into the same queue.
 */
using System.Numerics;
using Engine.Ui;
using Engine.Rendering;

namespace Engine.Tests.Ui;

internal sealed class QuadRenderer : Renderer
{
    public override void Emit(ScreenDrawList queue)
    {
        // The four corners lie on one diagonal, (0,0) to (3,3), so the quad covers no area; the
        // tests look for its command and its colour, not its shape.
        Span<ScreenVertex> v = stackalloc ScreenVertex[4];
        for (int i = 0; i < 4; i++) v[i] = new ScreenVertex { Position = new Vector2(i, i), Color = new Color32(1, 2, 3, 4) };
        // Indices count from this mesh's own first vertex. The queue has to shift them past
        // vertices that are already there, which the lookup through Indices in the sorting test
        // depends on.
        queue.AddMesh(Texture2D.WhiteTexture, SharedMaterial, v, [0, 1, 2, 2, 3, 0]);
    }
}

public class RendererTests
{
    [Fact]
    public void Outside_renderers_join_the_queue_between_canvases_by_sorting_order()
    {
        using var host = UiScene.Host(400, 400);
        var low = UiScene.Canvas("Low");
        var high = UiScene.Canvas("High");
        high.SortingOrder = 10;
        var a = UiScene.Add<Image>(UiScene.Rect((RectTransform)low.Transform, "A", Vector2.Zero, Vector2.Zero, new(10, 10)));
        var b = UiScene.Add<Image>(UiScene.Rect((RectTransform)high.Transform, "B", Vector2.Zero, Vector2.Zero, new(10, 10)));
        var fx = new SceneObject("Fx").AddComponent<QuadRenderer>();
        // 5 lies between Low's default order and High's 10, so the expected commands are A, the
        // quad, B.
        fx.SortingOrder = 5;
        fx.SharedMaterial = new Material(Shader.Find(Shader.DefaultUiName)!);
        UiSystem.Current.Update();
        // The same queue object is read again after the second Update, so the test relies on it
        // being refilled in place.
        var q = UiSystem.Current.Queue;
        Assert.Equal(3, q.Commands.Count); // the particle material breaks the batch on both sides
        Assert.Equal(new Color32(1, 2, 3, 4), q.Vertices[q.Indices[q.Commands[1].FirstIndex]].Color);
        Assert.True(a.Depth < b.Depth);
        fx.Enabled = false;
        UiSystem.Current.Update();
        // With the quad gone nothing separates A and B, so images from two canvases merge into one
        // command.
        Assert.Single(q.Commands);
    }

    [Fact]
    public void A_renderer_without_any_canvas_is_in_the_screen_queue_built_in_its_first_frame()
    {
        // No UI at all and nobody asking for the UI pass: the renderer's registration starts it.
        using var host = Hosts.Headless();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var fx = new SceneObject("Fx").AddComponent<QuadRenderer>();
        host.Step();
        // The queue is fetched after the step on purpose: asking for it earlier could itself start
        // the UI pass and hide whether registration did.
        var q = UiSystem.For(host).Queue;
        Assert.Equal(1, q.Version);
        Assert.Single(q.Commands);
        Assert.Same(cam, Assert.Single(RenderRegistry.For(host).Cameras));
        Assert.Same(fx, Assert.Single(RenderRegistry.For(host).Sources));
    }

    [Fact]
    public void Material_access_makes_one_instance_and_leaves_the_shared_one_alone()
    {
        using var host = UiScene.Host();
        var shared = new Material(Shader.Find(Shader.DefaultUiName)!);
        var r1 = new SceneObject("R1").AddComponent<QuadRenderer>();
        var r2 = new SceneObject("R2").AddComponent<QuadRenderer>();
        r1.SharedMaterial = shared;
        r2.SharedMaterial = shared;
        // Reading Material, unlike SharedMaterial, creates the renderer's own copy on first access
        // and returns that same copy afterwards.
        var inst = r1.Material!;
        Assert.NotSame(shared, inst);
        Assert.Same(inst, r1.Material);
        inst.SetFloat("_step", 0.5f);
        // The value never set on the shared material reads as 0, which shows that the write stayed
        // in the instance.
        Assert.Equal(0, shared.GetFloat("_step"));
        Assert.Same(shared, r2.SharedMaterial);
        Assert.True(inst.DontSave);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        r2.SetPropertyBlock(block);
        // GetPropertyBlock fills the block it is given, so reading into a fresh one shows that the
        // renderer kept the values. The colour comes back as a vector, red being (1, 0, 0, 1).
        var back = new MaterialPropertyBlock();
        r2.GetPropertyBlock(back);
        Assert.Equal(new Vector4(1, 0, 0, 1), back.GetVector("_Color"));
    }

    [Fact]
    public void Shader_and_material_properties_keywords_and_copies()
    {
        var sh = Shader.Find(Shader.DefaultUiName)!;
        Assert.True(sh.HasProperty("_ClipRect"));
        Assert.Null(Shader.Find("Missing/Shader"));
        var m = new Material(sh);
        Assert.Equal(Color.White, m.Color);
        m.EnableKeyword("UNITY_UI_ALPHACLIP");
        m.MainTextureScale = new Vector2(2, 3);
        m.MainTextureOffset = new Vector2(0.5f, 0.25f);
        // Copying must carry over keywords and the main texture's scale and offset as well as the
        // shader.
        var copy = new Material(m);
        Assert.True(copy.IsKeywordEnabled("UNITY_UI_ALPHACLIP"));
        Assert.Equal(new Vector2(2, 3), copy.MainTextureScale);
        Assert.Equal(new Vector2(0.5f, 0.25f), copy.MainTextureOffset);
        Assert.Equal(Shader.PropertyToID("_MainTex"), Shader.PropertyToID("_MainTex"));
        Assert.NotEqual(Shader.PropertyToID("_MainTex"), Shader.PropertyToID("_Color"));
    }
}

public class ParticleTests
{
    [Fact]
    public void Simulation_is_deterministic_and_ages_particles_out()
    {
        using var host = UiScene.Host();
        var go = new SceneObject("Fx");
        var ps = go.AddComponent<ParticleSystem>();
        // At 30 a second, 0.4 seconds emit about 12 particles, and a lifetime of 0.5 means none
        // has expired yet; the range leaves room for step rounding.
        ps.m_EmissionRate = 30;
        ps.m_StartLifetime = 0.5f;
        ps.Simulate(0.4f);
        int n = ps.ParticleCount;
        var first = ps.Particles[0].Position;
        Assert.InRange(n, 10, 13);
        // Simulate starts over on each call. Had it continued to 0.8 seconds, the count would have
        // settled near 15 and the first particle would have changed.
        ps.Simulate(0.4f);
        Assert.Equal(n, ps.ParticleCount);
        Assert.Equal(first, ps.Particles[0].Position);
        // About 60 are emitted in 2 seconds, but those older than 0.5 seconds are gone: 30 x 0.5 =
        // 15 remain.
        ps.Simulate(2f);
        Assert.InRange(ps.ParticleCount, 13, 16); // steady state: rate x lifetime
        ps.Play();
        // A plain Stop ends emission and keeps live particles, whereas clear: true below removes
        // them without a further step.
        ps.Stop();
        Assert.True(ps.ParticleCount > 0);
        // Ten steps of 0.1 make one second, twice the lifetime.
        host.Step(0.1f, 10);
        Assert.Equal(0, ps.ParticleCount); // no more emission; the live ones aged out
        ps.Play();
        ps.Emit(3);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Particles_draw_into_the_sorted_queue_and_render_settings_are_per_host()
    {
        using var host = UiScene.Host(400, 400);
        var go = new SceneObject("Fx");
        go.Transform.Position = new Vector3(200, 100, 0);
        var ps = go.AddComponent<ParticleSystem>();
        var r = go.AddComponent<ParticleSystemRenderer>();
        r.SortingOrder = 3;
        ps.Emit(2);
        UiSystem.Current.Update();
        var q = UiSystem.Current.Queue;
        Assert.Equal(8, q.Vertices.Count);
        // Two particles give 2 x 4 vertices. The first corner lies 5 units left of and below the
        // object's (200, 100), as no step has moved the particles.
        Assert.Equal(new Vector2(195, 95), q.Vertices[0].Position);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_EnableTailoring", 1);
        block.SetFloat("_MinX", 100); block.SetFloat("_MinY", 50); block.SetFloat("_MaxX", 300); block.SetFloat("_MaxY", 150);
        r.SetPropertyBlock(block);
        UiSystem.Current.Update();
        Assert.True(q.Commands[0].HasClip);
        // The block holds edges while ClipRect holds origin and size: 300 - 100 = 200 wide, 150 -
        // 50 = 100 high.
        Assert.Equal(new Rect(100, 50, 200, 100), q.Commands[0].ClipRect);
        // The particle mask's form: corners on the material instance, switched on by "_UseClipRect".
        r.SetPropertyBlock(null);
        r.SharedMaterial = new Material(Shader.Find(Shader.DefaultUiName)!);
        r.Material!.SetVector("_ClipRect", new Vector4(120, 60, 280, 140));
        r.Material.SetFloat("_UseClipRect", 1);
        UiSystem.Current.Update();
        Assert.True(q.Commands[0].HasClip);
        // The vector's corners convert the same way: 280 - 120 = 160 and 140 - 60 = 80.
        Assert.Equal(new Rect(120, 60, 160, 80), q.Commands[0].ClipRect);
        RenderSettings.Fog = true;
        Assert.True(RenderSettings.Fog);
        // Creating a second host makes it current, so the same static property now reads that
        // host's own setting.
        using var other = UiScene.Host();
        Assert.False(RenderSettings.Fog);
    }
}
