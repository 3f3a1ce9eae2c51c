/*
 * Exercises an entity's effect component in a stepped test world: mounting, placing, speeding up,
 * casting and removing effects. A loader kit stands in for the body loader and counts loads,
 * releases and returned templates, while a recording effect logs the calls made on it. Tests get
 * an entity from Loaded, which steps the world until its body is there, and then attach effects
 * through Add, which expects the completion callback before the call returns. The effect type
 * lookup, the body loader and the call log are static, so the constructor sets them up for each
 * test, and Dispose restores the lookup before it closes the world.
 */
using System.Numerics;
using Client.World;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace World.Tests.Entities;

/// <summary>A cast effect that records what the effect component asks of it.</summary>
public sealed class RecordingEffect : Effect
{
    /// <summary>
    /// Static because the component creates the effect itself from the Type it looks up, so a test
    /// holds no instance in advance. The list outlives a test and is therefore cleared in the
    /// constructor.
    /// </summary>
    public static readonly List<string> Calls = new();
    public override void SetEffect(SceneObject? effectObj, string? effectPath) => Calls.Add("set " + effectPath);
    public override void RevertEffect() => Calls.Add("revert");
    public override void OnUpdate(float deltaTime) => Calls.Add("update");
    public override void OnRecycle() => Calls.Add("recycle");
}

public sealed class EffectCompTests : IDisposable
{
    private readonly WorldFixture _w = new();
    private readonly BodyKit _kit = new();
    /// <summary>
    /// Captured by the field initializer, which runs before the constructor body overwrites the
    /// static lookup; Dispose puts this value back.
    /// </summary>
    private readonly Func<string, Type?> _types = EffectComp.EffectTypeByName;

    public EffectCompTests()
    {
        // Runs after the fixture has been built by its field initializer, so this loader has the
        // last word over anything the fixture installed.
        EntityBehavior.BodyLoader = _kit;
        RecordingEffect.Calls.Clear();
        // One name resolves to the recorder and any other gives null, which is how the casts named
        // "Other" come to have no effect type.
        EffectComp.EffectTypeByName = name => name == EffectComp.DissolveName ? typeof(RecordingEffect) : null;
    }

    public void Dispose()
    {
        EffectComp.EffectTypeByName = _types;
        _w.Dispose();
    }

    /// <summary>
    /// Creates an entity of type 3, which carries an effect component, and steps at most ten frames
    /// until the body has loaded. The assertion makes a load that never finishes fail here instead
    /// of as a null component later.
    /// </summary>
    private EntityBehavior Loaded(uint id, float scale = 1, Vector3? at = null)
    {
        var e = _w.Create(id, 3, res: "skel", scale: scale, at: at);
        for (int i = 0; i < 10 && !e.LoadSuc; i++) _w.Step();
        Assert.True(e.LoadSuc);
        return e;
    }

    /// <summary>
    /// Turns the callback style of AddEffect into a return value. This works only because the
    /// completion runs inside the call. A null result means that the component reported failure,
    /// and the separate flag tells that apart from a callback that never came.
    /// </summary>
    private static SceneObject? Add(EffectComp fx, string res, string root, float recyle = 0, Vector3? pos = null, Vector3? scale = null,
        bool detach = false, float speed = 1, bool flip = false)
    {
        SceneObject? got = null;
        bool called = false;
        fx.AddEffect(res, root, recyle, pos ?? Vector3.Zero, scale ?? Vector3.One, detach, speed, flip, o => { got = o; called = true; });
        Assert.True(called, "the completion is called at once");
        return got;
    }

    [Fact]
    public void The_mount_point_is_made_once_and_a_missing_path_releases_the_effect()
    {
        var e = Loaded(1);
        var fx = e.effectComp!;
        var a = Add(fx, "fx/skel", "Attach", recyle: 0)!;
        var b = Add(fx, "fx/skel", "Attach", recyle: 3)!;
        Assert.Same(a.Transform.Parent, b.Transform.Parent);
        Assert.Equal("Attach", a.Transform.Parent!.Name);
        // The grandparent is the entity, so a mount point made on demand hangs directly under the
        // entity and not under its body.
        Assert.Same(e.Transform, a.Transform.Parent.Parent);
        Assert.Equal("fx/skel", a.Name);
        // The last number follows the recycle time: 3 is passed on as it is, while 0 arrives at
        // the loader as 10.
        Assert.Equal(["fx/skel 0x20202 10", "fx/skel 0x20202 3"], _kit.Loads.Where(l => l.StartsWith("fx/")));
        // The body's own name as root takes the existing body as parent; no mount point of that
        // name is made.
        var onBody = Add(fx, "fx/skel", EntityBehavior.BodyName)!;
        Assert.Same(e.Body!.Transform, onBody.Transform.Parent);

        // The object is loaded before its mount path is resolved, so a failed lookup must hand it
        // back exactly once or the instance leaks. The count is compared with this baseline.
        int released = _kit.Released;
        Assert.Null(Add(fx, "fx/skel", "No/Such/Child"));
        Assert.Equal(released + 1, _kit.Released);
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text.Contains("获取不到特效挂点，effectPath : fx/skel"));

        // Recycling the entity takes its attached effects (children) and the mount point with it.
        _w.Registry.RecyleEntity(1);
        _w.Step(3);
        Assert.False(a.IsAlive());
        Assert.False(onBody.IsAlive());
    }

    [Fact]
    public void Placement_is_rotation_then_position_as_a_local_vector_then_scale_times_the_entity_when_detached()
    {
        // Scale 2 and a position off the origin make a missing factor or a missing offset visible
        // in the results below.
        var e = Loaded(2, scale: 2, at: new Vector3(1, 0, 0));
        e.Transform.EulerAngles = new Vector3(0, 30, 0);
        var fx = e.effectComp!;
        var detached = Add(fx, "fx/turned", "", pos: new Vector3(2, 4, 0), detach: true)!;
        Assert.Same(_w.Registry.EntityContainer.Transform, detached.Transform.Parent);
        // The detached effect is no child of the entity, yet it reads 30°, the yaw given to the
        // entity above.
        Assert.Equal(30f, detached.Transform.EulerAngles.Y, 3);
        // The offset taken into the effect's space as a vector: its rotation (30°) and scale (2) undone.
        var expected = new Vector3(1, 0, 0) + Vector3.TransformNormal(new Vector3(2, 4, 0), Matrix4x4.Invert(
            Matrix4x4.CreateScale(2) * Matrix4x4.CreateFromQuaternion(global::Engine.Transform.FromEuler(new Vector3(0, 30, 0))), out var inv) ? inv : default);
        Assert.Equal(expected.X, detached.Transform.Position.X, 3);
        Assert.Equal(2f, detached.Transform.Position.Y, 3);
        Assert.Equal(expected.Z, detached.Transform.Position.Z, 3);
        Assert.Equal(new Vector3(2, 2, 2), detached.Transform.LocalScale);
        var attached = Add(fx, "fx/skel", "Attach", scale: new Vector3(3, 3, 3))!;
        // An attached effect keeps the requested 3 as its local scale, because the entity's 2
        // already reaches it through the parent chain. Multiplying here as well would count it
        // twice.
        Assert.Equal(new Vector3(3, 3, 3), attached.Transform.LocalScale);
    }

    [Fact]
    public void The_speed_walk_reaches_every_active_skeleton_particle_animator_and_default_clip_and_a_flip_mirrors_once()
    {
        var e = Loaded(3);
        var fx = e.effectComp!;
        var all = Add(fx, "fx/all", "Attach", speed: 0.5f, flip: true)!;
        var on = all;
        // The "off" child carries the same kinds of component as the root; its values staying at 1
        // show that the walk passes over inactive objects.
        var off = all.Transform.Find("off")!.SceneObject;
        Assert.Equal(0.5f, on.GetComponent<SkeletonAnimation>()!.timeScale);
        Assert.Equal(0.5f, on.GetComponent<ParticleSystem>()!.SimulationSpeed);
        Assert.Equal(0.5f, on.GetComponent<Animator>()!.speed);
        var legacy = on.GetComponent<global::Engine.Animation.Animation>()!;
        // Only the default clip "main" takes the new speed; the other clip, "x", keeps 1.
        Assert.Equal((0.5f, 1f), (legacy["main"]!.speed, legacy["x"]!.speed));
        Assert.Equal(1f, off.GetComponent<SkeletonAnimation>()!.timeScale);
        Assert.Equal(1f, off.GetComponent<ParticleSystem>()!.SimulationSpeed);
        Assert.Equal(1f, off.GetComponent<Animator>()!.speed);
        Assert.True(on.GetComponent<SkeletonAnimation>()!.Skeleton!.FlipX);
        fx.ChangeEffectSpeedAlone(all, 2);
        // The speed is set, not multiplied: 2 on top of the earlier 0.5 reads 2 and not 1.
        Assert.Equal(2f, on.GetComponent<SkeletonAnimation>()!.timeScale);
    }

    [Theory]
    // casts in order (name:path), the recorded calls, the effect left on the entity
    [InlineData("TwDissolveEffect:p1", "set p1", true)]
    [InlineData("TwDissolveEffect:p1,TwDissolveEffect:p2", "set p1,revert,set p2", true)]
    [InlineData("TwDissolveEffect:p1,Other:p2", "set p1,recycle", false)]
    [InlineData("Other:p1", "", false)]
    public void Casting_sets_reverts_on_the_same_name_and_recycles_on_another(string casts, string calls, bool left)
    {
        var e = Loaded(4);
        var fx = e.effectComp!;
        RecordingEffect? first = null;
        foreach (var c in casts.Split(','))
        {
            var (name, path) = (c.Split(':')[0], c.Split(':')[1]);
            fx.CastEffect(name, null, path);
            // Keeps the first recorder seen, so that the Same check below proves a second cast of
            // the same name reuses the component instead of adding another.
            first ??= fx.castEffect as RecordingEffect;
        }
        Assert.Equal(calls, string.Join(",", RecordingEffect.Calls));
        Assert.Equal(left, e.GetComponent<RecordingEffect>() != null);
        if (left) Assert.Same(first, fx.castEffect);
        RecordingEffect.Calls.Clear();
        _w.Step();
        Assert.Equal(left ? new[] { "update" } : Array.Empty<string>(), RecordingEffect.Calls);
        // With no effect on the entity the null-conditional assignment does nothing, so every row
        // can run the same steps. Where there is one, a completed revert must end its per-frame
        // updates.
        fx.castEffect?.RevertComplited = true;
        RecordingEffect.Calls.Clear();
        _w.Step();
        Assert.Empty(RecordingEffect.Calls);
        // Removes the component from the entity and clears the name, also when nothing was cast.
        fx.RevertEffect();
        Assert.Null(e.GetComponent<RecordingEffect>());
        Assert.Equal("", fx.effectName);
    }

    [Fact]
    public void An_effect_for_a_gone_entity_is_given_back_and_template_uses_are_returned_at_most_once()
    {
        var e = Loaded(5);
        var fx = e.effectComp!;
        // One add takes one use of the template. The first removal returns it, and the second
        // finds none held, so it logs and returns nothing.
        Add(fx, "fx/skel", "Attach");
        fx.RemoveEffect("fx/skel");
        fx.RemoveEffect("fx/skel");
        Assert.Equal(["fx/skel"], _kit.TemplatesReleased);
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text.Contains("RemoveEffect(): no use of fx/skel is held"));

        // Sets the state by hand while the object still exists, to imitate an entity that is given
        // up during the load. The loaded effect must then go back to the loader, and the caller
        // gets null.
        e.eLifeState = EEntityLifeState.NeedRecyle;
        int released = _kit.Released;
        Assert.Null(Add(fx, "fx/skel", "Attach"));
        Assert.Equal(released + 1, _kit.Released);
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text.Contains("effected is loaded but behavior is destroy res=fx/skel"));
        Assert.Null(Add(fx, "missing", "Attach"));
    }

    [Fact]
    public void Except_renderer_spares_sprites_particles_and_the_named_layers()
    {
        LayerMask.Define(20, "shadow");
        var fx = new SceneObject("E").AddComponent<Effect>();
        // Layer 3 is used for the mesh, particle and sprite cases so that the renderer type alone
        // decides them; layer 0 is itself spared and would hide the difference.
        var mesh = new SceneObject("M") { Layer = 3 }.AddComponent<MeshRenderer>();
        Assert.False(fx.ExceptRenderer(mesh));
        Assert.True(fx.ExceptRenderer(null));
        Assert.True(fx.ExceptRenderer(new SceneObject("P") { Layer = 3 }.AddComponent<ParticleBillboardRenderer>()));
        Assert.True(fx.ExceptRenderer(new SceneObject("S") { Layer = 3 }.AddComponent<SpriteRenderer>()));
        Assert.True(fx.ExceptRenderer(new SceneObject("D").AddComponent<MeshRenderer>()));   // layer 0, "Default"
        Assert.True(fx.ExceptRenderer(new SceneObject("H") { Layer = 20 }.AddComponent<MeshRenderer>()));
    }
}
