using System.Numerics;
using Client.Ui;
using Client.Ui.Effects;
using Client.World.Scene;
using Effects.Tests.Window;
using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace Effects.Tests;

/// The effects sample scene headless: its objects are wired as the window shows them.
public class EffectsSceneTests
{
    [Fact]
    public void The_sample_scene_clips_its_sparks_binds_split_alpha_dissolves_the_body_hides_the_roof_as_the_hero_walks_and_toggles_the_fog()
    {
        using var w = new EffectsWorld(600, 800);
        Time.FixedDeltaTime = 1 / 60f;
        Assert.True(UiSceneLoader.Open(w.Host, EffectsSceneWindowTests.ScenePath()));
        w.Frame();
        Assert.Contains("EffectsSample: ready", w.Log);

        var sparks = SceneObject.Find("Canvas/ClipPanel/Sparks")!.GetComponent<ParticleSystemRenderer>()!;
        var block = new MaterialPropertyBlock();
        sparks.GetPropertyBlock(block);
        Assert.Equal((1f, 30f, 190f, 270f, 390f), (block.GetFloat("_EnableTailoring"), block.GetFloat("_MinX"), block.GetFloat("_MinY"), block.GetFloat("_MaxX"), block.GetFloat("_MaxY")));
        SceneObject.Find("ClippedSkeleton")!.GetComponent<Engine.Animation.SkeletonAnimation>()!.GetPropertyBlock(block);
        Assert.Equal((1f, new Vector4(-10, 10, 3.9f, 10)), (block.GetFloat("_ClipEnable"), block.GetVector("_ClipRect")));
        var split = SceneObject.Find("Canvas/SplitAlpha")!.GetComponent<Image>()!;
        Assert.True(split.Material.IsKeywordEnabled(UIMaterialETC1.Keyword));
        Assert.NotNull(split.Material.GetTexture("_AlphaTex"));
        var strip = SceneObject.Find("Strip")!.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(new Vector2(4, 1), strip.MainTextureScale);
        Assert.Equal(WrapMode.Repeat, strip.MainTexture!.WrapMode);
        Assert.Equal(Shader.DissolveName, SceneObject.Find("Body")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader.Name);
        Assert.True(Shader.IsKeywordEnabled(Shader.HeightFogKeyword));

        // The hero walks under the roof within two seconds and out again within five; the fog flips every three.
        var roof = SceneObject.Find("House/Roof")!.GetComponent<MeshRenderer>()!;
        var rain = SceneObject.Find("Rain")!;
        bool hidden = false, rainHidden = false, shownAgain = false;
        var fogStates = new HashSet<bool>();
        // The body dissolves from 2.5 s and is whole again at 5 s.
        var body = SceneObject.Find("Body")!.GetComponent<MeshRenderer>()!;
        var steps = new List<float>();
        for (int i = 0; i < 320; i++)
        {
            w.Frame(1 / 60f);
            body.GetPropertyBlock(block);
            if (i % 20 == 0) steps.Add(block.HasVector("_step") ? block.GetFloat("_step") : 0f);
            if (!roof.Enabled) hidden = true;
            if (rain.Layer == SceneNames.InvisibleLayer) rainHidden = true;
            if (hidden && roof.Enabled) shownAgain = true;
            fogStates.Add(Shader.IsKeywordEnabled(Shader.HeightFogKeyword));
        }
        Assert.True(hidden && rainHidden && shownAgain, $"roof hidden {hidden}, rain hidden {rainHidden}, shown again {shownAgain}");
        Assert.Equal(2, fogStates.Count);
        Assert.True(steps.Contains(2f) && steps[^1] == 0f && steps.Any(v => v is > 0.5f and < 2f), "dissolve steps: " + string.Join(", ", steps));
        Assert.DoesNotContain(w.Log, l => l.Contains("missing", StringComparison.Ordinal) || l.Contains("refused", StringComparison.Ordinal));
    }
}
