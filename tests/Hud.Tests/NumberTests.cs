/*
 * Follows a flying number from AddHudNumber to its removal. Adding one looks up the type's
 * settings, lays out a head and digit sprites as quads in a HUDNumberEntry, and appends the entry
 * to a static list, where the tests read it through Last. Stepping the fixture then ages the entry
 * along its animation curves until its duration ends and it returns to the pool. The expected
 * pixels and times come from the fixture's sprite sizes and default animation.
 */
using System.Numerics;
using Client.World;
using Engine;
using Engine.Rendering;

namespace Hud.Tests;

public class NumberTests : IDisposable
{
    private readonly HudFixture _f = new();
    private readonly SceneObject _target;

    /// <summary>
    /// Field initialisers run before the constructor, so the fixture and its host exist when the
    /// target entity is created.
    /// </summary>
    public NumberTests() => _target = _f.Entity("Target", new Vector3(0, 0, 4));

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reads the instance anew on each use, because the fixture resets it between tests.
    /// </summary>
    private static HUDNumberRender Numbers => HUDNumberRender.Instance;

    /// <summary>
    /// Valid only while a number is alive: with an empty list the index would be −1.
    /// </summary>
    private static HUDNumberEntry Last => HUDNumberRender.NumberEntryList[HUDNumberRender.NumberEntryList.size - 1];

    /// <summary>
    /// The buffer can be longer than the list, so it is cut to the size in use before the names are
    /// read.
    /// </summary>
    private static string[] Sprites(HUDNumberEntry e) => e.HUDVertexList.buffer![..e.HUDVertexList.size].Select(v => v.SpriteName).ToArray();

    /// <summary>
    /// Changes the single default animation in place; tests call it before adding the number that
    /// should use it.
    /// </summary>
    private void Animation(Func<HudAnimAttibute, HudAnimAttibute> change)
    {
        var list = _f.Settings.FlyNumberSetting.AnimationAttributes!;
        list[0] = change(list[0]);
    }

    /// <summary>
    /// Zero still shows one digit, −42 shows its digits without a sign, and the ShanBi type shows
    /// only its head although a value is passed.
    /// </summary>
    [Theory]
    [InlineData(HUDNumberRenderType.HUD_SHOW_BeHurt, 0, new[] { "head_crit", "num0" })]
    [InlineData(HUDNumberRenderType.HUD_SHOW_BeHurt, 1205, new[] { "head_crit", "num1", "num2", "num0", "num5" })]
    [InlineData(HUDNumberRenderType.HUD_SHOW_ShanBi, 1205, new[] { "head_crit" })]
    [InlineData(HUDNumberRenderType.HUB_SHOW_JianShe, -42, new[] { "head_crit", "num4", "num2" })]
    public void A_number_shows_its_head_then_its_digits_most_significant_first(HUDNumberRenderType type, int n, string[] sprites)
    {
        Numbers.AddHudNumber(_target.Transform, type, n, 0);
        Assert.Equal(sprites, Sprites(Last));
        Assert.All(Last.HUDVertexList.buffer![..sprites.Length], v => Assert.Same(Numbers.HUDMeshRender.QueryMesh(""), v.HudMesh));
    }

    [Theory]
    [InlineData(HUDAlignType.Align_Left, 0f)]
    [InlineData(HUDAlignType.Align_Center, -22f)]
    [InlineData(HUDAlignType.Align_Right, -44f)]
    public void Sprites_line_up_with_their_gaps_and_align_on_the_anchor_with_the_shorter_ones_centred_vertically(HUDAlignType align, float headX)
    {
        // OffsetY is set to 0 because it would otherwise be added to the head's pixel offset and
        // blur the expected values.
        Animation(a => a with { AlignType = align, OffsetY = 0 });
        Numbers.AddHudNumber(_target.Transform, HUDNumberRenderType.HUD_SHOW_BeHurt, 12, 0);
        var e = Last;
        // 20 + 2 + 10 + 2 + 10 + 2, less the trailing gap
        Assert.Equal((44f, 30f), (e.Width, e.Height));
        Assert.Equal(new Vector2(headX, 0), e.HUDVertexList[0].Offset);
        // The first digit starts after the 20 px head and a 2 px gap, at 22, and the second after
        // another 10 + 2, at 34. A 20 px digit in a 30 px row is raised by (30 − 20) / 2 = 5.
        Assert.Equal(new Vector2(headX + 22, 5), e.HUDVertexList[1].Offset);
        Assert.Equal(new Vector2(headX + 34, 5), e.HUDVertexList[2].Offset);
        Assert.Equal(_target.Transform.Position, e.Position);
    }

    [Fact]
    public void The_anchor_height_comes_from_the_caller_or_the_animation_and_the_head_takes_it_as_pixels_too()
    {
        Numbers.AddHudNumber(_target.Transform, HUDNumberRenderType.HUD_SHOW_BeHurt, 7, 0);
        // The caller passes 0, so the height of 2 comes from the animation's OffsetY; the target
        // itself stands at y = 0.
        Assert.Equal((2f, new Vector3(0, 2, 4)), (Last.NumberOffsetY, Last.Position));
        Numbers.AddHudNumber(_target.Transform, HUDNumberRenderType.HUD_SHOW_BeHurt, 7, 3);
        Assert.Equal(new Vector3(0, 3, 4), Last.Position);
        // As the settings define it: the head's pixel offset adds the anchor height given in world units.
        Assert.Equal(3f, Last.HUDVertexList[0].Offset.Y - (Last.Height - 30) / 2);
    }

    [Fact]
    public void A_number_takes_its_curves_in_the_frame_it_is_added_and_lives_for_the_duration()
    {
        while (Time.TimeSinceStart < 10) _f.Step();
        // The clock is past 10 s by now, so a number that read its curves by absolute time instead
        // of its own age would already be beyond their 2 s end.
        float start = Time.TimeSinceStart;
        Numbers.AddHudNumber(_target.Transform, HUDNumberRenderType.HUD_SHOW_BeHurt, 7, 0);
        var e = Last;
        var head = e.HUDVertexList[0];
        // These are the curves at age 0, read before any step: alpha 1 becomes 255, and the scale
        // is 1.5.
        Assert.Equal((255, 1.5f, Vector2.Zero), (head.vertexColor.A, head.Scale, head.Move));
        _f.Step();
        Assert.Contains(Numbers.CommandBuffer, _f.Camera.GetCommandBuffers(CameraEvent.AfterImageEffects));
        Assert.Single(Numbers.CommandBuffer.Commands);
        _f.Step(9);
        Assert.True(head.vertexColor.A < 255 && head.Move.Y > 0);
        // Counts the 1 + 9 steps already taken above.
        int frames = 10;
        while (HUDNumberRender.NumberEntryList.size > 0) { _f.Step(); frames++; }
        // 2 s at 0.05 s a frame is 40 frames; the ranges allow one more, since the summed floats
        // may fall just short of 2 at the fortieth.
        Assert.InRange(Time.TimeSinceStart - start, 2f, 2.06f);
        Assert.InRange(frames, 40, 41);
        Assert.DoesNotContain(Numbers.CommandBuffer, _f.Camera.GetCommandBuffers(CameraEvent.AfterImageEffects));
        // The entry and its quads went back to their pools.
        Assert.Contains(e, HUDNumberRender.RecoveryNumberEntryQueue);
        Assert.Equal(0, e.HUDVertexList.size);
    }

    [Fact]
    public void Nothing_starts_without_a_camera_or_settings_for_the_type_and_leaving_the_game_drops_every_number()
    {
        // The fixture defines no settings for this type, so the call returns without adding an
        // entry.
        Numbers.AddHudNumber(_target.Transform, HUDNumberRenderType.HUD_SHOW_MAX, 7, 0);
        Assert.Equal(0, HUDNumberRender.NumberEntryList.size);
        Numbers.AddHudNumber(_target.Transform, HUDNumberRenderType.HUD_SHOW_BeCure, 7, 0);
        Numbers.AddHudNumber(_target.Transform, HUDNumberRenderType.HUD_SHOW_BeCure, 8, 0);
        _f.Step();
        // The title renderer's exit also clears the numbers, and their command buffer must come
        // off the camera with them.
        HUDTitleRender.Instance.OnLeaveGame();
        Assert.Equal(0, HUDNumberRender.NumberEntryList.size);
        Assert.Empty(_f.Camera.GetCommandBuffers(CameraEvent.AfterImageEffects));

        // Destroys the component at once, so the next call already finds no camera; the type does
        // have settings, which leaves the camera as the only reason to refuse.
        EngineObject.DestroyImmediate(_f.Camera);
        Numbers.AddHudNumber(_target.Transform, HUDNumberRenderType.HUD_SHOW_BeCure, 7, 0);
        Assert.Equal(0, HUDNumberRender.NumberEntryList.size);
    }
}
