/*
 * Exercises the dissolve effect on a box body, reading its progress from the _step value in the
 * renderer's property block. The constructor points UiAssets at a temporary content root with one
 * mask image, and Dispose puts the shared root back. A test casts with SetEffect, advances the
 * world's clock with Frame, then calls OnUpdate itself, since the step is checked only after both.
 * RevertEffect and OnRecycle are expected to leave the block without a step.
 */
using System.Numerics;
using Client.World;
using Client.World.Scene;
using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace Effects.Tests;

/// The dissolve on a body: the mask comes from a real PNG under a temporary content root.
public sealed class DissolveTests : IDisposable
{
    const string MaskKey = "Tex/mask.png";
    readonly string _root = Directory.CreateTempSubdirectory("dissolve-").FullName;
    readonly string _savedRoot = UiAssets.ContentRoot;
    readonly EffectsWorld _w = new();

    public DissolveTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Tex"));
        File.Copy(Path.Combine(Path.GetDirectoryName(Window.EffectsSceneWindowTests.ScenePath())!, "..", "Assets", "AssetRes", "Samples", "Effects", "dissolve_mask.png"), Path.Combine(_root, MaskKey));
        UiAssets.ContentRoot = _root;
        // The cache is shared between tests, so it is emptied whenever the root changes; an entry
        // loaded under another root could otherwise answer for this one.
        UiAssets.ClearCache();
    }

    public void Dispose()
    {
        _w.Dispose();
        UiAssets.ContentRoot = _savedRoot;
        UiAssets.ClearCache();
        Directory.Delete(_root, true);
    }

    static float Step(Renderer r)
    {
        var b = new MaterialPropertyBlock();
        r.GetPropertyBlock(b);
        // NaN marks a block that has no _step, so an untouched body can't be mistaken for one
        // whose step is 0.
        return b.HasVector("_step") ? b.GetFloat("_step") : float.NaN;
    }

    [Fact]
    public void The_step_rises_from_0_5_through_1_25_to_2_over_a_second_and_reverting_gives_the_block_back()
    {
        var body = EffectsWorld.Box("Body", Vector3.Zero);
        var before = new MaterialPropertyBlock();
        // A value foreign to the effect: it must survive both the cast and the revert, which shows
        // that the effect merges into the block rather than replacing it.
        before.SetFloat("_Tint", 3);
        body.SetPropertyBlock(before);
        body.SceneObject.SetActive(false);
        var entity = new SceneObject("Entity");
        var fx = entity.AddComponent<TwDissolveEffect>();

        fx.SetEffect(body.SceneObject, MaskKey);
        Assert.True(body.SceneObject.ActiveSelf);
        Assert.Equal(0.5f, Step(body));
        var block = new MaterialPropertyBlock();
        body.GetPropertyBlock(block);
        Assert.NotNull(block.GetTexture("_MaskTex"));
        Assert.Equal(3f, block.GetFloat("_Tint"));

        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            // Thirty frames make half a second, and the step follows that clock, not the 1/60
            // passed to OnUpdate: 0.5 + 1.5 × 0.5 = 1.25, then 2, where it stays.
            _w.Frame(1f / 60f, 30);
            fx.OnUpdate(1f / 60f);
            seen.Add(Step(body));
        }
        Assert.Equal([1.25f, 2f, 2f, 2f], seen.Select(v => MathF.Round(v, 3)));
        Assert.False(fx.isAnim);

        // A pooled body must not come back dissolved.
        fx.RevertEffect();
        Assert.True(float.IsNaN(Step(body)));
        body.GetPropertyBlock(block);
        Assert.Equal(3f, block.GetFloat("_Tint"));
        Assert.Null(block.GetTexture("_MaskTex"));
    }

    /// <summary>
    /// The keys cover a file that does not exist, a path that climbs out of the content root, and
    /// no key at all.
    /// </summary>
    [Theory]
    [InlineData(MaskKey + ".missing")]
    [InlineData("../outside.png")]
    [InlineData(null)]
    public void Without_a_texture_it_logs_and_the_body_stays_inactive_and_untouched(string? key)
    {
        var body = EffectsWorld.Box("Body", Vector3.Zero);
        body.SceneObject.SetActive(false);
        var fx = new SceneObject("Entity").AddComponent<TwDissolveEffect>();

        fx.SetEffect(body.SceneObject, key);
        _w.Frame(0.5f);
        fx.OnUpdate(0.5f);

        Assert.Contains("无法获得纹理", _w.Log);
        Assert.False(body.SceneObject.ActiveSelf);
        Assert.True(float.IsNaN(Step(body)));
    }

    [Fact]
    public void Cast_by_name_without_an_object_it_dissolves_the_body_below_and_recycling_restores_it()
    {
        Assert.Equal(typeof(TwDissolveEffect), EffectComp.EffectTypeByName(EffectComp.DissolveName));
        var entity = new SceneObject("Entity");
        var body = EffectsWorld.Box("Body", Vector3.Zero, parent: entity);
        var fx = entity.AddComponent<TwDissolveEffect>();

        fx.SetEffect(null, MaskKey);
        _w.Frame(0.5f);
        fx.OnUpdate(0.5f);
        Assert.Equal(1.25f, Step(body), 3);

        // Casting again restarts from 0.5; recycling stops and clears.
        fx.RevertEffect();
        fx.SetEffect(null, MaskKey);
        Assert.Equal(0.5f, Step(body));
        fx.OnRecycle();
        // Time runs on after the recycle, so an animation that was cleared but not stopped would
        // write _step again and fail here.
        _w.Frame(0.5f);
        fx.OnUpdate(0.5f);
        Assert.True(float.IsNaN(Step(body)));
    }
}
