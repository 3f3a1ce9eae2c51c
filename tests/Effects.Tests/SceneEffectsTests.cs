/*
 * Tests for the components that change a 3D scene while it runs: HideRoof, HeavyShadowItemObj,
 * HighFog, Water and Combine. Each test builds objects in an EffectsWorld, advances it with Frame
 * and reads the effect from renderers, layers, shader globals or the log. Some effects act as soon
 * as the component is added, such as the fog keyword and static batching, while others need a
 * frame, so the place of each Frame call matters. Shader keywords and the batching counter are
 * global, so they are checked as changes or switched off again.
 */
using System.Numerics;
using Client.World.Scene;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Effects.Tests;

public class SceneEffectsTests
{
    /// <summary>
    /// Used both as the frame length and as the fixed step. If the two differed, a frame could run
    /// no trigger pass or several, and the counts of frames below would no longer hold.
    /// </summary>
    const float Dt = 0.02f;

    static EffectsWorld World()
    {
        var w = new EffectsWorld();
        // One fixed step, so one trigger pass, per frame.
        Time.FixedDeltaTime = Dt;
        return w;
    }

    /// <summary>
    /// The player is recognised by its tag, and its collider is what sets off the roof's trigger.
    /// Tests move it in and out by setting the position of the collider's transform.
    /// </summary>
    static BoxCollider Hero(Vector3 at)
    {
        var o = new SceneObject("Hero") { Tag = SceneNames.PlayerTag };
        o.Transform.Position = at;
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The trigger spans -5 to 5 in x and z and 0 to 6 in y, so the hero is outside at x = 30 and
    /// inside at (1, 1, 1). Entering hides the roof's renderers and moves the camera effects to the
    /// invisible layer; leaving undoes both.
    /// </summary>
    [Fact]
    public void The_roof_hides_on_enter_rehides_on_every_fifth_frame_while_staying_and_shows_on_exit_with_the_camera_effects()
    {
        using var w = World();
        var roofObject = new SceneObject("Roof");
        roofObject.Transform.Position = new Vector3(0, 3, 0);
        var trigger = roofObject.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(10, 6, 10);
        var tiles = EffectsWorld.Box("Tiles", Vector3.Zero, parent: roofObject);
        var roof = roofObject.AddComponent<HideRoof>();
        roof.roofs = [tiles];

        var rain = new SceneObject("Rain") { Tag = SceneNames.CameraEffectTag, Layer = 6 };
        // Drops has no tag of its own. It is moved and restored because its parent is tagged, and
        // its layer differs from the parent's to show that each object's layer is remembered
        // separately.
        var drops = new SceneObject("Drops") { Layer = 3 };
        drops.Transform.SetParent(rain.Transform, false);
        var mist = new SceneObject("Mist") { Tag = SceneNames.CameraEffectTag, Layer = SceneNames.InvisibleLayer };
        // A stranger standing in the trigger changes nothing.
        var stranger = new SceneObject("Stranger");
        stranger.AddComponent<BoxCollider>();
        stranger.AddComponent<Rigidbody>();

        var hero = Hero(new Vector3(30, 1, 0));
        // The hero is still outside, so after three frames only the stranger could have hidden the
        // tiles.
        w.Frame(Dt, 3);
        Assert.True(tiles.Enabled);

        hero.Transform.Position = new Vector3(1, 1, 1);
        w.Frame(Dt);
        Assert.False(tiles.Enabled);
        Assert.Equal((SceneNames.InvisibleLayer, SceneNames.InvisibleLayer), (rain.Layer, drops.Layer));

        // Shown again by someone else, it is hidden again only on frames whose count is a multiple of 5.
        var hiddenOn = new List<int>();
        var frames = new List<int>();
        // Twelve frames in a row contain at least two multiples of 5, whatever the count starts
        // at. With frames 6 to 17, for example, they are 10 and 15.
        for (int i = 0; i < 12; i++)
        {
            // Switched on again before each frame, so a hidden renderer afterwards was hidden by
            // that very frame.
            tiles.Enabled = true;
            w.Frame(Dt);
            frames.Add(Time.FrameCount);
            if (!tiles.Enabled) hiddenOn.Add(Time.FrameCount);
        }
        Assert.Equal(frames.Where(f => f % 5 == 0), hiddenOn);
        Assert.True(hiddenOn.Count >= 2);

        hero.Transform.Position = new Vector3(30, 1, 0);
        w.Frame(Dt);
        Assert.True(tiles.Enabled);
        // Each camera effect object back on its own layer; one that was on "Invisible" before goes to 0.
        Assert.Equal((6, 3, 0), (rain.Layer, drops.Layer, mist.Layer));
    }

    /// <summary>
    /// SetPop turns the object itself into the roof: its own renderer becomes the list in roofs,
    /// its collider a trigger, and its body loses gravity and is frozen so that it cannot fall or
    /// be pushed.
    /// </summary>
    [Fact]
    public void Set_pop_makes_the_object_a_still_trigger_with_its_own_renderer_hidden_as_the_roof()
    {
        using var w = World();
        var o = new SceneObject("Pop");
        o.AddComponent<MeshFilter>().m_Primitive = "Cube";
        var own = o.AddComponent<MeshRenderer>();
        var box = o.AddComponent<BoxCollider>();
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = true;
        var roof = o.AddComponent<HideRoof>();
        roof.SetPop();
        Assert.Equal([own], roof.roofs);
        Assert.False(own.Enabled);
        Assert.True(box.IsTrigger);
        Assert.False(body.UseGravity);
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.Constraints);
        Assert.Contains(w.Log, l => l.Contains("center", StringComparison.Ordinal));
    }

    /// <summary>
    /// With left as the share of the duration that remains, the scale is 1.2 - 0.3 * left and the
    /// power is left times the material's own _AllPower. Steps of 0.25 s give left = 0.75, 0.5,
    /// 0.25 and 0.
    /// </summary>
    [Fact]
    public void The_decal_grows_from_0_9_to_1_2_fades_its_power_and_is_destroyed_at_its_delete_time()
    {
        using var w = World();
        var mat = new Material(Shader.Find(Shader.ShadowDecalName)!);
        mat.SetFloat("_AllPower", 0.8f);
        var r = EffectsWorld.Box("Decal", Vector3.Zero, mat);
        var decal = r.SceneObject.AddComponent<HeavyShadowItemObj>();
        decal.meshRenderer = r;
        decal.duration = 1f;
        // The delete time is a point on the engine's clock, not a length, so it is counted from
        // the current time.
        decal.deleteTime = Time.TimeSinceStart + 1f;
        var block = new MaterialPropertyBlock();

        w.Frame(0.25f);
        // 0.75 s left of 1.
        Assert.Equal(1.2f - 0.3f * 0.75f, r.Transform.LocalScale.X, 4);
        r.GetPropertyBlock(block);
        // 0.75 * 0.8 = 0.6 goes into the renderer's property block. The material must keep its
        // 0.8, since it is the base for the next frame's product and may be shared by other
        // decals.
        Assert.Equal(0.75f * 0.8f, block.GetFloat("_AllPower"), 4);
        w.Frame(0.25f, 2);
        Assert.Equal(1.2f - 0.3f * 0.25f, r.Transform.LocalScale.X, 4);
        Assert.Equal(0.8f, mat.GetFloat("_AllPower"));
        w.Frame(0.25f);
        Assert.True(decal.IsDestroyed);
        Assert.Equal(1.2f, r.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// The keyword follows the component's state at once, without a frame, while the three globals
    /// are written during a frame. HighFogRange is not set here, so 0.5 is the field's default.
    /// </summary>
    [Fact]
    public void The_height_fog_keyword_follows_enable_disable_and_destroy_and_the_globals_come_from_the_fields()
    {
        using var w = World();
        var o = new SceneObject("Fog");
        var fog = o.AddComponent<HighFog>();
        fog.HighFogStart = 2.5f;
        fog.HighFogColor = new Color(0.2f, 0.3f, 0.4f, 1);
        Assert.True(Shader.IsKeywordEnabled(Shader.HeightFogKeyword));
        w.Frame();
        Assert.Equal(2.5f, Shader.GetGlobalFloat("_HighFogStart"));
        Assert.Equal(0.5f, Shader.GetGlobalFloat("_HighFogRange"));
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1), Shader.GetGlobalColor("_HighFogColor"));
        fog.Enabled = false;
        Assert.False(Shader.IsKeywordEnabled(Shader.HeightFogKeyword));
        fog.Enabled = true;
        Assert.True(Shader.IsKeywordEnabled(Shader.HeightFogKeyword));
        // The version must change with the keyword set, so code that remembers a version can tell
        // that the keywords are different.
        int version = Shader.GlobalKeywordsVersion;
        EngineObject.DestroyImmediate(o);
        Assert.False(Shader.IsKeywordEnabled(Shader.HeightFogKeyword));
        Assert.NotEqual(version, Shader.GlobalKeywordsVersion);
    }

    /// <summary>
    /// The first two rounds each leave out one condition, first the component and then the
    /// material, and the camera must stay untouched. The camera stands at z = -10 so that the water
    /// at the origin is in view.
    /// </summary>
    [Fact]
    public void Water_asks_the_camera_about_to_draw_it_for_depth_only_with_an_enabled_renderer_and_material()
    {
        using var w = World();
        var camObject = new SceneObject("Camera");
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        var surface = EffectsWorld.Box("Water", Vector3.Zero);
        var water = surface.SceneObject.AddComponent<Water>();
        water.Enabled = false;
        w.Frame();
        Assert.Equal(DepthTextureMode.None, cam.DepthTextureMode);
        water.Enabled = true;
        surface.SharedMaterial = null;
        w.Frame();
        Assert.Equal(DepthTextureMode.None, cam.DepthTextureMode);
        surface.SharedMaterial = new Material(Shader.Find("Standard")!);
        // A flag set beforehand shows that the water adds Depth to the camera's mode and does not
        // overwrite what others asked for.
        cam.DepthTextureMode = DepthTextureMode.MotionVectors;
        w.Frame();
        Assert.Equal(DepthTextureMode.MotionVectors | DepthTextureMode.Depth, cam.DepthTextureMode);
        Assert.Null(Camera.Current);
    }

    [Fact]
    public void Combine_batches_the_tagged_objects_at_creation_and_logs_its_time()
    {
        using var w = World();
        // The rocks must exist before Combine is added, because it gathers the tagged objects at
        // that moment; no frame is run. The counter is global, so only its rise by 3 is compared.
        for (int i = 0; i < 3; i++) new SceneObject("Rock" + i) { Tag = SceneNames.StaticCombineTag };
        int before = StaticBatchingUtility.CombinedObjects;
        new SceneObject("Scene").AddComponent<Combine>();
        Assert.Equal(before + 3, StaticBatchingUtility.CombinedObjects);
        Assert.Matches(@"^【LoadingScene】\[Static Combine\]\d+ms$", Assert.Single(w.Log));
    }
}
