/*
 * Drives the title registry frame by frame and checks how titles pass between its dynamic and
 * static batches, how they are sorted and drawn, and when they are dropped. Each test opens its
 * own HudFixture, places entities, shows text or bars on them and advances time with Step. Quads
 * get their mesh during a step, so the tests step before they read HudMesh. The registry instance,
 * the camera scales on HUDMesh and the clock are static state that the tests read directly.
 */
using System.Numerics;
using Client.World;
using Engine;
using Engine.Rendering;

namespace Hud.Tests;

public class RegistryTests
{
    /// <summary>
    /// Evaluated on every use, so the tests follow whatever instance is current instead of holding
    /// one from an earlier moment.
    /// </summary>
    private static HUDTitleRender Registry => HUDTitleRender.Instance;

    /// <summary>
    /// The scale is cached and recomputed on camera movement alone. At width 1500 it stays 1 until
    /// the camera moves, then becomes 2; halving the width to 750 leaves it at 2 through two steps,
    /// and only the turn brings it to 1.
    /// </summary>
    [Fact]
    public void The_screen_scale_changes_only_when_the_camera_moves_or_turns()
    {
        using var f = new HudFixture(1500, 2668, stillCamera: true);
        f.Step(3);
        Assert.Equal(1f, HUDMesh.CameraScaleX);
        f.Camera.Transform.Position = new Vector3(0, 0, -1);
        f.Step();
        Assert.Equal((2f, 2f), (HUDMesh.CameraScaleX, HUDMesh.CameraScaleY));
        f.Host.Screen.SetSize(750, 667);
        f.Step(2);
        Assert.Equal(2f, HUDMesh.CameraScaleX);
        f.Camera.Transform.LocalEulerAngles = new Vector3(0, 10, 0);
        f.Step();
        Assert.Equal(1f, HUDMesh.CameraScaleX);
    }

    /// <summary>
    /// The delay is measured from the title's own LastMoveTime, not from the start of the loop.
    /// Half a second is the least a title must rest; the upper bound leaves room for the wait until
    /// a sweep comes round.
    /// </summary>
    [Fact]
    public void A_still_title_joins_the_static_batch_at_the_first_sweep_half_a_second_after_its_last_move()
    {
        using var f = new HudFixture();
        var hud = f.Hud(new Vector3(1, 0, 4));
        hud.ShowText(HUDTitleType.PlayerName, "ab", 0);
        var t = hud.hudTitleInfo!;
        Assert.Same(Registry.dynamicBatcher, t.TitleBatcher);
        float? joined = null;
        for (int i = 0; i < 60 && joined is null; i++)
        {
            f.Step();
            if (t.TitleBatcher == Registry.staticBatcher) joined = Time.TimeSinceStart - t.LastMoveTime;
        }
        Assert.NotNull(joined);
        Assert.InRange(joined!.Value, 0.5f, 1.55f);
        Assert.True(t.IsInitHUDMesh);
        Assert.Same(Registry.staticBatcher.HUDMeshRender.FontMesh(), t.HUDVertexList[0].HudMesh);

        // Walking sends it back at the next sweep.
        for (int i = 0; i < 30 && t.TitleBatcher == Registry.staticBatcher; i++)
        {
            hud.Transform.Position += new Vector3(0.05f, 0, 0);
            f.Step();
        }
        Assert.Same(Registry.dynamicBatcher, t.TitleBatcher);
    }

    /// <summary>
    /// Destroying the entity does not release its title; a sweep does that, and sweeps are held off
    /// while the camera moves. The still title "kept" is the control: it too stays in the dynamic
    /// batch for the 60 moving frames, and has joined the static one by the time the dead title is
    /// gone.
    /// </summary>
    [Fact]
    public void While_the_camera_moves_nothing_changes_batch_and_dead_titles_wait_for_the_first_sweep_a_second_after_it_stops()
    {
        using var f = new HudFixture();
        var gone = f.Entity("Gone", new Vector3(0, 0, 3));
        int id = Registry.RegisterTitle(gone.Transform, 1);
        var kept = f.Hud(new Vector3(1, 0, 3));
        EngineObject.DestroyImmediate(gone);
        for (int i = 0; i < 60; i++)
        {
            f.Camera.Transform.Position += new Vector3(0.01f, 0, 0);
            f.Step();
        }
        Assert.NotNull(Registry.GetTitle(id));
        Assert.Same(Registry.dynamicBatcher, kept.hudTitleInfo!.TitleBatcher);
        float stopped = Time.TimeSinceStart;
        while (Registry.GetTitle(id) is not null) f.Step();
        Assert.InRange(Time.TimeSinceStart - stopped, 1f, 1.1f);
        Assert.Same(Registry.staticBatcher, kept.hudTitleInfo.TitleBatcher);
    }

    /// <summary>
    /// Seen from z = −10 the depths are 19 for "Far", 10 for A and B, and 5 for "Near". A and B
    /// tie, so their order of creation decides.
    /// </summary>
    [Fact]
    public void Titles_sort_far_to_near_stably_and_a_moving_batch_sorts_again_on_its_eleventh_update_with_movement()
    {
        using var f = new HudFixture(stillCamera: true);
        f.Camera.Transform.Position = new Vector3(0, 0, -10);
        var a = f.Hud(new Vector3(-2, 0, 0), name: "A").hudTitleInfo!;
        var b = f.Hud(new Vector3(2, 0, 0), name: "B").hudTitleInfo!;
        var near = f.Hud(new Vector3(0, 0, -5), name: "Near").hudTitleInfo!;
        var far = f.Hud(new Vector3(0, 0, 9), name: "Far").hudTitleInfo!;
        f.Step();
        var batch = Registry.dynamicBatcher;
        // The backing array can be longer than the list, so it is cut to size before comparing.
        HUDTitleInfo?[] Order() => batch.ValidTitles.buffer![..batch.ValidTitles.size];
        Assert.Equal([far, a, b, near], Order());

        // "Near" walks behind everyone else: the order holds for ten moving updates and changes at the eleventh.
        for (int i = 1; i <= 11; i++)
        {
            // "Near" goes to z = 11 on the first pass, already beyond "Far" at 9, so the old order
            // that follows is a postponed sort and not a matter of distance.
            near.transform!.Position = new Vector3(0, 0, 10 + i);
            f.Step();
            if (i <= 10) Assert.Equal([far, a, b, near], Order());
        }
        Assert.Equal([near, far, a, b], Order());
    }

    /// <summary>
    /// The draw order matters because later commands paint over earlier ones: the dynamic batch
    /// comes before the static one, and within a batch the sprites come before the glyphs, so text
    /// lies on top of its own batch's bars.
    /// </summary>
    [Fact]
    public void The_command_buffer_draws_dynamic_sprites_and_glyphs_then_static_ones_and_is_left_alone_on_steady_frames()
    {
        using var f = new HudFixture();
        var still = f.Hud(new Vector3(-1, 0, 4), name: "Still");
        still.ShowText(HUDTitleType.PlayerName, "ab", 0);
        still.ShowHpBar(HUDTitleType.BloodRed, 5, 10, 0, 0);
        for (int i = 0; i < 40 && still.hudTitleInfo!.TitleBatcher != Registry.staticBatcher; i++) f.Step();
        var moving = f.Hud(new Vector3(1, 0, 4), name: "Moving");
        moving.ShowText(HUDTitleType.PlayerName, "b", 0);
        moving.ShowHpBar(HUDTitleType.BloodRed, 5, 10, 0, 0);
        f.Step();
        var cmd = Registry.CommandBuffer!;
        Assert.Contains(cmd, f.Camera.GetCommandBuffers(CameraEvent.AfterImageEffects));
        // Finds the mesh through the quad that uses it. "b" makes one glyph, so the moving bar's
        // background is quad 1; "ab" makes two, so the still one's is quad 2.
        Mesh Of(HUDComponent h, int quad) => h.hudTitleInfo!.HUDVertexList[quad].HudMesh!.mesh!;
        // quad 0 is the name's first glyph; the bar's background follows the name ("b", "ab")
        Assert.Equal([Of(moving, 1), Of(moving, 0), Of(still, 2), Of(still, 0)], cmd.Commands.Select(c => c.Mesh));
        Assert.Equal([Shader.HudSpriteName, Shader.HudFontName, Shader.HudSpriteName, Shader.HudFontName], cmd.Commands.Select(c => c.Material.Shader.Name));

        // Once both stand still, frames rebuild no mesh and record nothing.
        for (int i = 0; i < 40 && moving.hudTitleInfo!.TitleBatcher != Registry.staticBatcher; i++) f.Step();
        // Two more steps let the rebuild and the new recording caused by the batch change finish
        // before the counters are read.
        f.Step(2);
        var meshes = Registry.staticBatcher.HUDMeshRender.meshList;
        int records = Registry.RecordCount;
        int[] rebuilds = meshes.buffer![..meshes.size].Select(m => m.RebuildCount).ToArray();
        int version = Of(still, 0).Version;
        f.Step(50);
        Assert.Equal(records, Registry.RecordCount);
        Assert.Equal(rebuilds, meshes.buffer![..meshes.size].Select(m => m.RebuildCount));
        Assert.Equal(version, Of(still, 0).Version);
    }

    /// <summary>
    /// The text changes while the title is in the dynamic batch and moving. One step must swap the
    /// two old glyphs for four new ones; a mesh count of 6 would mean that the old quads were left
    /// behind.
    /// </summary>
    [Fact]
    public void A_name_changed_on_a_walking_entity_shows_at_once()
    {
        using var f = new HudFixture();
        var hud = f.Hud(new Vector3(0, 0, 4));
        hud.ShowText(HUDTitleType.PlayerName, "ab", 0);
        f.Step();
        hud.Transform.Position += new Vector3(0.1f, 0, 0);
        f.Step();
        Assert.Same(Registry.dynamicBatcher, hud.hudTitleInfo!.TitleBatcher);
        hud.UpdateText(HUDTitleType.PlayerName, "abab", 0);
        hud.Transform.Position += new Vector3(0.1f, 0, 0);
        f.Step();
        var quads = hud.hudTitleInfo.HUDVertexList;
        Assert.Equal(4, quads.size);
        Assert.All(quads.buffer![..4], v => Assert.NotNull(v.HudMesh));
        Assert.Equal(4, quads[0].HudMesh!.SpriteNumb);
    }

    /// <summary>
    /// Leaving detaches titles from their batch but keeps them registered under their ids, which is
    /// what lets entering bring them back. Entering puts them into the static batch at once, before
    /// any step; the meshes follow on the next one. The title holds glyphs only, hence the single
    /// draw command.
    /// </summary>
    [Fact]
    public void Leaving_the_game_empties_the_batches_and_entering_shows_every_title_again_from_the_static_batch()
    {
        using var f = new HudFixture();
        var hud = f.Hud(new Vector3(0, 0, 4));
        hud.ShowText(HUDTitleType.PlayerName, "ab", 0);
        Registry.OnEnterGame();
        f.Step();
        Registry.OnLeaveGame();
        Assert.False(HUDMesh.IsEnterGame);
        Assert.Null(hud.hudTitleInfo!.TitleBatcher);
        Assert.Empty(f.Camera.GetCommandBuffers(CameraEvent.AfterImageEffects).SelectMany(c => c.Commands));
        Assert.NotNull(Registry.GetTitle(hud.HUDTitleInfoId));
        Registry.OnEnterGame();
        Assert.Same(Registry.staticBatcher, hud.hudTitleInfo.TitleBatcher);
        f.Step();
        Assert.Single(Registry.CommandBuffer!.Commands);
        Assert.All(hud.hudTitleInfo.HUDVertexList.buffer![..2], v => Assert.NotNull(v.HudMesh));
    }

    /// <summary>
    /// Only texture coordinates of glyph quads may change: the fixture's font shifts them by 0.001
    /// on a rebuild, while the icon, which comes from the sprite atlas, and the glyph's size stay
    /// as they were. The mesh must be marked dirty, or it would go on drawing with the old
    /// coordinates.
    /// </summary>
    [Fact]
    public void A_rebuilt_font_atlas_gives_every_glyph_quad_its_new_coordinates_and_releases_check_their_ids()
    {
        using var f = new HudFixture();
        Registry.OnEnterGame();
        var hud = f.Hud(new Vector3(0, 0, 4));
        hud.ShowText(HUDTitleType.PlayerName, "ab[5#icon]", 0);
        f.Step();
        var glyph = hud.hudTitleInfo!.HUDVertexList[0];
        var icon = hud.hudTitleInfo.HUDVertexList[2];
        var (uv, iconUv, size) = (glyph.uvRU, icon.uvRU, glyph.vecRU);
        f.Font.Rebuild();
        Assert.Equal(uv.X + 0.001f, glyph.uvRU.X, 5);
        Assert.Equal((iconUv, size), (icon.uvRU, glyph.vecRU));
        Assert.True(glyph.HudMesh!.IsDirty);

        // An unknown id is ignored. So is a known id whose title carries another TitleId, here 99,
        // so a stale id cannot release a title that is not its own.
        Registry.OnDestoryTitle(12345);
        var t = hud.hudTitleInfo;
        t.TitleId = 99;
        Registry.OnDestoryTitle(hud.HUDTitleInfoId);
        Assert.Same(t, Registry.GetTitle(hud.HUDTitleInfoId));
    }
}
