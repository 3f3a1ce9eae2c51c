/*
 * Checks skeletal bodies from the data up to the drawn mesh. The lower tests pose a Skeleton
 * directly: an animation is applied to the bones at a given time, then UpdateWorldTransform turns
 * local poses into world ones. The middle ones advance a SkeletonState, which keeps track time,
 * raises events and completions and mixes animations before Apply writes the result to a skeleton.
 * The upper ones run a SkeletonAnimation component in an EngineHost and read its sections, meshes
 * and materials after a step. Skin repacking, attachment cloning and refused files are covered as
 * well. The tests build their data through SkeletonFixture and rely on its key times and sizes.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Ui;
using Engine.Tests.Rendering;

namespace Engine.Tests.Animation;

public class SkeletonTests
{
    /// <summary>
    /// Reads the world values as last computed. After a change of pose or flip they are stale until
    /// UpdateWorldTransform has run, while a new skeleton can be read at once.
    /// </summary>
    private static Vector2 HandPosition(Skeleton s) => new(s.FindBone("hand")!.WorldX, s.FindBone("hand")!.WorldY);

    [Fact]
    public void Bones_pose_from_setup_and_keys_relative_to_it_and_the_flip_mirrors_the_whole_skeleton()
    {
        var data = SkeletonFixture.Data();
        var s = new Skeleton(data);
        Assert.Equal(new Vector2(0.5f, 1f), HandPosition(s));
        Assert.Equal(2f, s.FindBone("head")!.WorldY, 4);

        // Half way up the idle rotation (0.25 s of 0 → 10° over 0.5 s) the body leans 5° left: children follow.
        data.FindAnimation("idle")!.Apply(s, 0.25f);
        // Apply changes only the local pose, so this call is needed before world values are read.
        // The body stands at (0, 1) with the head 1 above it, so a lean of 5° puts the head at
        // about (-0.087, 1.996).
        s.UpdateWorldTransform();
        Assert.Equal(5f, s.FindBone("body")!.WorldRotation, 3);
        var head = s.FindBone("head")!;
        Assert.Equal(-MathF.Sin(5 * MathF.PI / 180), head.WorldX, 4);
        Assert.Equal(1 + MathF.Cos(5 * MathF.PI / 180), head.WorldY, 4);

        // Translate keys add to the setup offset, scale keys multiply it; past the last key the last value holds.
        s.SetBonesToSetupPose();
        // Apply does not wrap the time: 5 s lies far beyond the run's 0.5 s, so the last key holds
        // and the body stays 1 to the side. Applying att1 afterwards leaves that offset alone, so
        // animations can be laid over one another.
        data.FindAnimation("run")!.Apply(s, 5f);
        data.FindAnimation("att1")!.Apply(s, 0.15f);
        s.UpdateWorldTransform();
        Assert.Equal(1f, s.FindBone("body")!.WorldX, 4);
        Assert.Equal(1.5f, s.FindBone("hand")!.ScaleX, 4);

        s.SetToSetupPose();
        // The flip mirrors x about the skeleton's origin, so the hand goes from (0.5, 1) to (-0.5,
        // 1). It is kept as the sign of ScaleX, which is why setting it twice must not turn the
        // sign back.
        s.FlipX = true;
        s.UpdateWorldTransform();
        Assert.Equal(new Vector2(-0.5f, 1f), HandPosition(s));
        s.FlipX = true;   // setting it again changes nothing
        Assert.Equal(-1f, s.ScaleX);
    }

    [Fact]
    public void Skins_fall_back_to_the_default_skin_and_attachment_keys_switch_slots()
    {
        var data = SkeletonFixture.Data();
        var s = new Skeleton(data);
        var weapon = s.FindSlot("weapon")!;
        // The attachment's name in the slot and the name of its picture differ: a skin maps the
        // slot and the name to a region, here sword in the default skin.
        Assert.Equal("sword", ((RegionAttachment)weapon.Attachment!).Region.Name);
        Assert.Null(s.FindSlot("cape")!.Attachment);
        // Changing the skin swaps what the slot shows at once, with no call to reset the slots.
        Assert.True(s.SetSkin("skin2"));
        Assert.Equal("sword2", ((RegionAttachment)weapon.Attachment!).Region.Name);
        Assert.Equal("body", ((RegionAttachment)s.FindSlot("body")!.Attachment!).Region.Name);   // not in skin2: default skin
        // An unknown skin is reported by false and the current one stays on.
        Assert.False(s.SetSkin("missing"));
        Assert.Equal("skin2", s.Skin!.Name);

        var att = data.FindAnimation("att1")!;
        // Walks through att1's attachment keys: weapon and cape are both on at 0.1 s, the weapon
        // is gone at 0.35 s and back at 0.55 s. It comes back as sword2 because a key holds a
        // name, which is looked up in the skin worn at that moment.
        att.ApplyAttachments(s, 0.1f);
        Assert.NotNull(weapon.Attachment);
        Assert.NotNull(s.FindSlot("cape")!.Attachment);
        att.ApplyAttachments(s, 0.35f);
        Assert.Null(weapon.Attachment);
        att.ApplyAttachments(s, 0.55f);
        Assert.Equal("sword2", ((RegionAttachment)weapon.Attachment!).Region.Name);
        // A name that no skin has is refused with false, while null is a valid request that
        // empties the slot.
        Assert.False(s.SetAttachment("weapon", "nope"));
        Assert.True(s.SetAttachment("weapon", null));
        Assert.Null(weapon.Attachment);
    }

    [Theory]
    // clip, loop, steps, step seconds, events told, completions told
    [InlineData("idle", true, 20, 0.125f, 3, 2)]    // 2.5 s of a 1 s loop: "step" at 0.5, 1.5, 2.5
    [InlineData("idle", true, 1, 2.5f, 3, 2)]       // the same in one long step
    [InlineData("idle", false, 20, 0.125f, 1, 1)]   // once: one event, one completion, then it holds
    [InlineData("att1", false, 2, 0.1f, 0, 0)]      // 0.2 s: before the hit
    [InlineData("att1", false, 3, 0.1f, 1, 0)]      // the hit at exactly 0.3 s
    [InlineData("run", true, 20, 0.125f, 0, 5)]     // a clip without events: 2.5 s of a 0.5 s loop
    [InlineData("run", true, 1, 2.5f, 0, 5)]        // the same in one long step
    [InlineData("run", false, 20, 0.125f, 0, 1)]    // once
    public void Tracks_tell_each_event_and_completion_once_per_cycle(string clip, bool loop, int steps, float step, int events, int completes)
    {
        var data = SkeletonFixture.Data();
        var state = new SkeletonState(data.StateData);
        var told = new List<SkeletonEvent>();
        int done = 0;
        state.Event += (_, e) => told.Add(e);
        state.Complete += _ => done++;
        state.SetAnimation(data, 0, clip, loop);
        // The sum of the steps matters, not their number. As 0.125 is exact in binary, twenty
        // steps give exactly 2.5 s, so an event or completion on the last instant is counted: the
        // 0.5 s run completes at 0.5, 1, 1.5, 2 and 2.5.
        for (int i = 0; i < steps; i++) state.Update(step);
        Assert.Equal(events, told.Count);
        Assert.Equal(completes, done);
        // Compares the whole event by value, so its time and its parameters must arrive as well as
        // its name.
        if (clip == "att1" && events > 0) Assert.Equal(new SkeletonEvent("hit", 0.3f, 7, 0, "x"), told[0]);
    }

    [Fact]
    public void Time_scales_multiply_and_a_jump_of_track_time_skips_events()
    {
        var data = SkeletonFixture.Data();
        var state = new SkeletonState(data.StateData) { TimeScale = 0.5f };
        int events = 0;
        state.Event += (_, _) => events++;
        var e = state.SetAnimation(data, 0, "idle", true)!;
        e.TimeScale = 2f;
        // The state's scale of 0.5 times the entry's 2 is 1, so track time moves by the full 0.4
        // s.
        state.Update(0.4f);
        Assert.Equal(0.4f, e.TrackTime, 5);
        // Jumps over the "step" event at 0.5 s. Neither the assignment nor the next update may
        // tell it later.
        e.TrackTime = 0.9f;
        Assert.Equal(0, events);
        // Track time goes on to 1.1 s while the animation time wraps to 0.1 s in the one-second
        // loop.
        state.Update(0.2f);
        Assert.Equal(0.1f, e.AnimationTime, 4);
        Assert.Equal(0, events);
        // An unknown animation gives null and leaves the entry that is playing in place.
        Assert.Null(state.SetAnimation(data, 0, "missing", true));
        Assert.Same(e, state.GetCurrent(0));
    }

    [Fact]
    public void Attachment_keys_applied_every_frame_follow_a_skin_that_changes_or_is_switched()
    {
        var data = SkeletonFixture.Data();
        var s = new Skeleton(data);
        var att = data.FindAnimation("att1")!;
        string Weapon() => ((RegionAttachment)s.FindSlot("weapon")!.Attachment!).Region.Name;
        // Applied twice at the same time on purpose: a repeated key must give the same result as
        // the first.
        att.ApplyAttachments(s, 0.6f);
        att.ApplyAttachments(s, 0.6f);
        Assert.Equal("sword", Weapon());
        // The default skin's weapon is replaced: the same key now shows the new one.
        var axe = new RegionAttachment("default", new AtlasRegion("axe", data.Textures[0], new global::Engine.Rect(0, 0, 4, 4)));
        // Puts the axe under the name the key already uses, in a skin the skeleton is showing. A
        // result remembered from the earlier calls would still give the sword.
        data.DefaultSkin!.SetAttachment(s.FindSlot("weapon")!.Data.Index, "default", axe);
        att.ApplyAttachments(s, 0.6f);
        Assert.Equal("axe", Weapon());
        Assert.True(s.SetSkin("skin2"));
        att.ApplyAttachments(s, 0.6f);
        Assert.Equal("sword2", Weapon());
        // The cast picks the overload that takes a Skin, since a bare null would fit the one that
        // takes a name too. With no skin set the lookup ends at the default skin, which now holds
        // the axe.
        s.SetSkin((Skin?)null);
        att.ApplyAttachments(s, 0.6f);
        Assert.Equal("axe", Weapon());
    }

    [Fact]
    public void A_new_body_plays_cross_fades_and_raises_events_without_allocating()
    {
        // Bodies often play for the first time in a busy frame (one among many coming into view): a fresh state
        // must already hold what its first plays, cross-fades and events need.
        var data = SkeletonFixture.Data();
        // One skeleton serves all the plays, so building it stays out of the measurement.
        var s = new Skeleton(data);
        var warm = new SkeletonState(data.StateData);
        int events = 0;
        Action<TrackEntry, SkeletonEvent> count = (_, _) => events++;
        // Runs through a first play, two cross-fades started shortly after one another, a change
        // to att1 and two events, so a buffer that is first created in one of these cases would
        // show up as allocated bytes.
        void Play(SkeletonState state)
        {
            state.SetAnimation(data, 0, "idle", true);
            state.Update(0.6f);   // the "step" event at 0.5 s
            state.SetAnimation(data, 0, "run", true);
            state.Update(0.05f);   // within the 0.2 s mix
            state.SetAnimation(data, 0, "idle", true);
            state.Update(0.05f);
            state.SetAnimation(data, 0, "att1", false);
            state.Update(0.35f);   // "hit" at 0.3 s
            state.Apply(s);
        }
        warm.Event += count;
        // The first run is not measured: it takes the one-time costs, such as compiling the
        // methods, that would otherwise count against a new state.
        Play(warm);
        for (int i = 0; i < 3; i++)
        {
            var state = new SkeletonState(data.StateData);
            state.Event += count;
            // Read after the state is built and subscribed to, because those may allocate and only
            // playing may not. The counter covers this thread alone, so work on other threads does
            // not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Play(state);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Two events per play, "step" and "hit", over the warm run and three measured ones make 8.
        // This shows the measured plays did raise their events.
        Assert.Equal(8, events);
    }

    [Fact]
    public void A_mix_crossfades_bone_poses_linearly_and_settles_on_the_new_animation()
    {
        var data = SkeletonFixture.Data();
        var s = new Skeleton(data);
        var state = new SkeletonState(data.StateData);
        state.SetAnimation(data, 0, "idle", true);
        state.Update(0.5f);   // body rotated 10°
        state.Apply(s);
        Assert.Equal(10f, s.FindBone("body")!.Rotation, 3);
        var run = state.SetAnimation(data, 0, "run", true)!;
        // The mix time comes from the state data for the pair idle and run; the call itself gives
        // none.
        Assert.Equal(0.2f, run.MixDuration);
        state.Update(0.1f);   // half the mix: idle at 0.6 s rotates 8°, run at 0.1 s moves x 0.2
        state.Apply(s);
        var body = s.FindBone("body")!;
        // Half of idle's 8° and half of run's 0.2 remain, since the animation that does not move a
        // value counts as the setup pose for it.
        Assert.Equal(4f, body.Rotation, 3);
        Assert.Equal(0.1f, body.X, 3);
        // The mix is now 0.25 s old and past its 0.2 s, so the old entry is dropped. Run alone, at
        // 0.25 s, puts x at 0.5.
        state.Update(0.15f);
        state.Apply(s);
        Assert.Null(run.MixingFrom);
        Assert.Equal(0f, body.Rotation, 3);   // idle's rotation is gone with the mix
        Assert.Equal(0.5f, body.X, 3);

        // A pair without a mix switches at once.
        state.SetAnimation(data, 0, "dead", false);
        state.Update(0.5f);
        // No reset is called between the two animations, so Apply itself must take the body's x
        // from 0.5 back to 0.
        state.Apply(s);
        Assert.Equal(45f, s.FindBone("root")!.Rotation, 3);
        Assert.Equal(0f, body.X, 3);
    }

    [Fact]
    public void The_body_draws_quads_in_draw_order_one_mesh_per_page_run_and_batches_after_a_repack()
    {
        using var host = new EngineHost();
        var data = SkeletonFixture.Data();
        var sa = SkeletonFixture.Body(data, animation: "att1");
        sa.loop = false;
        // A step is needed before the sections can be read, as the meshes are built during the
        // frame.
        host.Step(0.1f);
        // att1 shows the cape (second page) after body, head and weapon (first page).
        Assert.Equal(2, sa.SectionCount);
        // Four vertices make a quad, so this counts body, head and weapon in the first section. A
        // new section starts where the draw order moves on to another page.
        Assert.Equal(3, sa.SectionMesh(0).VertexCount / 4);
        Assert.Same(data.Textures[1], sa.SectionTexture(1));
        // The body quad: 1 × 2 around the body bone at (0, 1).
        var v = sa.SectionMesh(0).Vertices;
        // Corner 0 is the bottom left and corner 2 the top right. The quad is 1 wide and 2 high
        // around (0, 1), so it reaches from (-0.5, 0) to (0.5, 2).
        Assert.Equal(new Vector3(-0.5f, 0, 0), v[0]);
        Assert.Equal(new Vector3(0.5f, 2, 0), v[2]);
        Assert.Equal(new Vector2(16f / 64, 1), sa.SectionMesh(0).Uv![2]);

        var cam = SceneKit.MakeCamera(new Vector3(0, 1, -10), Vector3.Zero);
        // The passes are read after a step that had the camera in the scene.
        host.Step(0.1f);
        var draws = RenderWorld.For(host).Passes[0].Draws.Where(d => d.Renderer == sa).ToList();
        Assert.Equal(2, draws.Count);
        Assert.True(draws.All(d => d.Quads && d.Queue == SkeletonData.CutoutQueue));
        Assert.Same(data.Textures[0], draws[0].Material!.MainTexture);

        // Repacking the pictures the skin shows onto one page leaves one mesh.
        var skin = new Skin("Equip");
        skin.AddSkin(data.DefaultSkin!);
        var packed = SkinRepacker.Repack(skin, "RepackedSkin", null, out var error);
        Assert.Null(error);
        Assert.Single(packed!.Skin.Attachments.Select(a => ((RegionAttachment)a.Attachment).Region.Texture).Distinct());
        // The repacked skin has to be added to the data before SetSkin can find it by name.
        data.AddSkin(packed.Skin);
        sa.Skeleton!.SetSkin("RepackedSkin");
        // Shows the setup attachments again, now from the repacked skin. The cape slot is empty in
        // the setup pose, so the cape is put on by name to have all four pictures in view.
        sa.Skeleton.SetSlotsToSetupPose();
        sa.Skeleton.SetAttachment("cape", "cape");
        host.Step(0.01f);
        // With all regions on one texture nothing breaks the run: body, head, weapon and cape
        // become four quads in a single mesh.
        Assert.Equal(1, sa.SectionCount);
        Assert.Equal(4, sa.QuadCount);
        Assert.Same(packed.Atlas, sa.SectionTexture(0));
        cam.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Starts an animation from inside a frame's Update, where a test can't call directly. Body
    /// must be set before Next, because a waiting Next is played on it without a check.
    /// </summary>
    private sealed class Switcher : Component
    {
        public SkeletonAnimation? Body;
        public string? Next;
        protected override void Update()
        {
            if (Next is null) return;
            Body!.SetAnimation(0, Next, true);
            // Cleared so that the animation is started once and not restarted from its beginning
            // in each later frame.
            Next = null;
        }
    }

    [Fact]
    public void A_play_started_by_a_later_update_is_posed_and_drawn_in_the_same_frame()
    {
        using var host = new EngineHost();
        var data = SkeletonFixture.Data();
        var sa = SkeletonFixture.Body(data, animation: "idle");
        // Made after the body, for the case where the change comes once the body's own Update has
        // run. The pose must therefore be worked out later in the frame than the updates.
        var switcher = new SceneObject("switcher").AddComponent<Switcher>();
        switcher.Body = sa;
        host.Step(0.25f);
        host.Step(0.25f);
        // Half way up idle's lean, the head's quad has moved off the upright pose.
        var body = sa.Skeleton!.FindBone("body")!;
        // Two steps of 0.25 s reach the key at 0.5 s, where idle leans its full 10°.
        Assert.Equal(10f, body.Rotation, 3);
        // Vertices 0 to 3 belong to the body's quad, so vertex 4 is the head's first corner. The
        // number is kept now because the next step changes the mesh.
        float leanedHeadX = sa.SectionMesh(0).Vertices[4].X;
        switcher.Next = "dead";   // no cross-fade from idle, and the body upright at its start
        host.Step(0.01f);
        Assert.Equal(0f, body.Rotation, 3);
        var upright = new Skeleton(data);
        // A second skeleton, posed by hand at the start of dead, gives the expected corner without
        // going through the component.
        data.FindAnimation("dead")!.Apply(upright, 0f);
        upright.UpdateWorldTransform();
        var head = upright.FindBone("head")!;
        Assert.NotEqual(leanedHeadX, sa.SectionMesh(0).Vertices[4].X, 3);
        // The bone rotation alone would not prove that the mesh was rebuilt, so the drawn vertex
        // is compared with the head's corner carried into world space.
        Assert.Equal(head.LocalToWorld(((RegionAttachment)upright.FindSlot("head")!.Attachment!).Corners[0]).X, sa.SectionMesh(0).Vertices[4].X, 4);
    }

    [Fact]
    public void Each_frame_the_body_meshes_are_bounded_by_their_vertices_and_follow_every_change_of_material()
    {
        using var host = new EngineHost();
        var data = SkeletonFixture.Data();
        var sa = SkeletonFixture.Body(data, animation: "att1");
        // Away from the origin, a mix-up of local and world space between vertices and bounds
        // would show as an offset of 3.
        sa.Transform.Position = new Vector3(3, 0, 0);
        host.Step(0.1f);
        for (int frame = 0; frame < 4; frame++)
        {
            Assert.Equal(2, sa.SectionCount);
            for (int i = 0; i < sa.SectionCount; i++)
            {
                var mesh = sa.SectionMesh(i);
                // Only the first VertexCount entries are taken, so leftovers in a longer array
                // can't widen the expected box.
                var v = mesh.Vertices.AsSpan(0, mesh.VertexCount).ToArray();
                var box = Bounds.MinMax(v.Aggregate(Vector3.Min), v.Aggregate(Vector3.Max));
                Assert.True(mesh.BoundsKnown);
                Assert.Equal(box.Min, mesh.Bounds.Min, new Vector3Comparer(1e-5f));
                Assert.Equal(box.Max, mesh.Bounds.Max, new Vector3Comparer(1e-5f));
                // Two triangles per quad take six indices: three quads have 12 vertices and 18
                // indices.
                Assert.Equal(mesh.VertexCount / 4 * 6, mesh.IndexCount);
            }
            host.Step(0.1f);   // the hand swings: the weapon's quad moves
        }

        // Steps one short frame before asking, so that a change of material or texture made just
        // before has reached the draw.
        Material Page(int section)
        {
            host.Step(0.01f);
            sa.GetDraw(section, out _, out var m);
            return m!;
        }
        Assert.Same(SkeletonData.MaterialFor(data.Textures[0]), Page(0));
        var custom = new Material(Shader.Find("Unlit/Transparent")!) { MainTexture = data.Textures[0] };
        // A material set on the component is used only for the page whose texture it carries. The
        // first page takes it, and the second gets another material with its own texture.
        sa.SharedMaterial = custom;
        Assert.Same(custom, Page(0));
        Assert.Same(data.Textures[1], Page(1).MainTexture);
        Assert.NotSame(custom, Page(1));
        // Pointing the same material at the other page's texture moves it there: the first page
        // must fall back to a different material and the second must now use this one. The choice
        // can't be settled once when the material is assigned.
        custom.MainTexture = data.Textures[1];
        Assert.NotSame(custom, Page(0));
        Assert.Same(data.Textures[0], Page(0).MainTexture);
        Assert.Same(custom, Page(1));
        // With no material set, the first page returns to the one shared for its texture, the same
        // object as before.
        sa.SharedMaterial = null;
        Assert.Same(SkeletonData.MaterialFor(data.Textures[0]), Page(0));
        sa.cutout = false;
        Assert.Same(SkeletonData.MaterialFor(data.Textures[0], cutout: false), Page(0));
        var own = new Material(Shader.Find("Unlit/Texture")!);
        // A material tied to a page is used as it stands. It was given no texture here, so the
        // match goes by the page passed in and not by the material's own texture.
        sa.SetPageMaterial(data.Textures[0], own);
        Assert.Same(own, Page(0));
    }

    [Fact]
    public void Repacking_copies_each_picture_once_with_padding_and_refuses_what_does_not_fit()
    {
        var data = SkeletonFixture.Data();
        var skin = new Skin("Equip");
        skin.AddSkin(data.DefaultSkin!);
        // Adds the head a second time under another name. The copied attachment still points at
        // the same picture, so there is one more attachment but no new region to pack.
        skin.SetAttachment(data.FindSlotIndex("head"), "again", data.DefaultSkin!.GetAttachment(data.FindSlotIndex("head"), "head")!.Copy());
        var packed = SkinRepacker.Repack(skin, "RepackedSkin", null, out _, maxSize: 64, padding: 2)!;
        // Sharing a picture must not merge attachments: as many come out as went in.
        Assert.Equal(skin.Count, packed.Skin.Count);
        var regions = packed.Skin.Attachments.Select(a => ((RegionAttachment)a.Attachment).Region).ToList();
        // The head is shared by two attachments but copied once.
        var heads = regions.Where(r => r.Name == "head").Select(r => r.Rect).Distinct().ToList();
        Assert.Single(heads);
        foreach (var r in regions)
        {
            Assert.True(r.Rect.X >= 2 && r.Rect.Y >= 2, "padding at the atlas edge");
            // Grows a region by the padding of 2 on all sides and asks that it touches no other.
            // Regions with an equal rectangle are left out, as these are the region itself or one
            // that shares its picture.
            foreach (var o in regions.Where(o => o.Rect != r.Rect))
                Assert.False(Rect.MinMax(r.Rect.X - 2, r.Rect.Y - 2, r.Rect.XMax + 2, r.Rect.YMax + 2).Overlaps(o.Rect), r.Name + " too close to " + o.Name);
        }
        var body = regions.First(r => r.Name == "body").Rect;
        // Samples a pixel inside the body and the first one of the cape. The two come from
        // different pages, so this shows that pixels were copied from both and landed where the
        // new rectangles say.
        Assert.Equal(SkeletonFixture.Red, packed.Atlas.GetPixel((int)body.X + 3, (int)body.Y + 20));
        var cape = regions.First(r => r.Name == "cape").Rect;
        Assert.Equal(new Color32(255, 255, 255, 255), packed.Atlas.GetPixel((int)cape.X, (int)cape.Y));
        Assert.Equal(packed.Atlas, packed.Material.MainTexture);

        // A page of 32 is too small for these pictures. The result is null instead of a partly
        // filled atlas, and the error names the limit.
        Assert.Null(SkinRepacker.Repack(skin, "Tiny", null, out var error, maxSize: 32));
        Assert.Contains("32", error);
    }

    [Fact]
    public void A_remapped_clone_keeps_its_place_and_height_and_takes_the_sprites_shape()
    {
        var data = SkeletonFixture.Data();
        var sword = (RegionAttachment)data.DefaultSkin!.GetAttachment(data.FindSlotIndex("weapon"), "default")!;
        var tex = new Texture2D("axe", 32, 32);
        // The height of 1 is kept and the width follows the sprite's shape: 32 by 16 is 2 to 1, so
        // the width becomes 2. The name stays "default", so the clone can take the sword's place
        // in a skin.
        var clone = sword.GetRemappedClone(new Sprite("axe", tex, new Rect(0, 0, 32, 16)));
        Assert.Equal("default", clone.Name);
        Assert.Same(tex, clone.Region.Texture);
        Assert.Equal((0.5f, 1f, 2f), (clone.Y, clone.Height, clone.Width));
        Assert.Equal(0.25f, sword.Width);   // the original is untouched
    }

    [Theory]
    [InlineData("""{"bones": []}""", "root bone")]
    [InlineData("""{"bones": [{"name": "a"}, {"name": "b", "parent": "c"}]}""", "'c' is not listed before it")]
    [InlineData("""{"bones": [{"name": "a"}], "slots": [{"name": "s", "bone": "x"}]}""", "no bone 'x'")]
    [InlineData("""{"bones": [{"name": "a"}], "slots": [{"name": "s", "bone": "a"}], "skins": {"default": {"s": {"q": {"region": "r"}}}}}""", "no atlas region 'r'")]
    [InlineData("""{"bones": [{"name": "a"}], "animations": {"x": {"bones": {"a": {"rotate": [[1, 0], [0.5, 2]]}}}}}""", "time order")]
    [InlineData("""{"bones": [{"name": "a", "x": "1"}]}""", "expected a number")]
    [InlineData("""{"atlas": [{"image": "missing.png"}], "bones": [{"name": "a"}]}""", "no picture 'missing.png'")]
    [InlineData("""{"bones": [""", "hero.skeleton")]
    public void Bad_skeleton_files_are_refused_with_the_place_named(string json, string expected)
    {
        // Breaks one rule per row and expects the same exception type for all, even for text that
        // is not complete JSON. For that last row only the file's name is expected in the message.
        var e = Assert.Throws<SkeletonFormatException>(() => SkeletonFixture.Data(json));
        Assert.Contains(expected, e.Message);
        // The path comes first in the message, so a content author can see which file to open.
        Assert.StartsWith("Bodies/Hero/hero.skeleton", e.Message);
    }

    [Fact]
    public void A_body_without_data_stays_invalid_and_draws_nothing()
    {
        using var host = new EngineHost();
        var go = new SceneObject("Empty");
        var sa = go.AddComponent<SkeletonAnimation>();
        host.Step(0.1f);
        Assert.False(sa.IsValid);
        // Without data there is no track to start, so the call answers null instead of throwing,
        // and callers have to allow for that.
        Assert.Null(sa.SetAnimation(0, "idle", true));
        Assert.Equal(0, sa.DrawCount);
        Assert.False(sa.IsVisible);
    }
}
