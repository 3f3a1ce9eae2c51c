/*
 * Opens the effects sample scene in a headless host and checks it as a viewer would see it. One
 * test steps the scene for over five seconds and samples clipping, materials, the roof, the rain,
 * the fog and the dissolve on the way. The other projects each exhibit and label to screen pixels
 * at two window sizes and requires them to lie inside the window and under the main panel's band.
 * Objects are found by their scene paths, so renaming one in the scene breaks these tests.
 */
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
        // Makes the fixed step as long as the frames stepped below.
        Time.FixedDeltaTime = 1 / 60f;
        Assert.True(UiSceneLoader.Open(w.Host, EffectsSceneWindowTests.ScenePath()));
        w.Frame();
        Assert.Contains("EffectsSample: ready", w.Log);

        // The sparks are clipped to their panel's rectangle on the screen, taken again when the canvas has scaled
        // to the window (after the first frame) and whenever the window changes size.
        var sparks = SceneObject.Find("Canvas/ClipPanel/Sparks")!.GetComponent<ParticleSystemRenderer>()!;
        var panel = (RectTransform)SceneObject.Find("Canvas/ClipPanel")!.Transform;
        var block = new MaterialPropertyBlock();
        (float, float, float, float, float) Clip()
        {
            // The block is refilled on each call, so the tuple holds the renderer's present values
            // and not those from before a resize.
            sparks.GetPropertyBlock(block);
            return (block.GetFloat("_EnableTailoring"), block.GetFloat("_MinX"), block.GetFloat("_MinY"), block.GetFloat("_MaxX"), block.GetFloat("_MaxY"));
        }
        (float, float, float, float, float) PanelOnScreen()
        {
            var corners = new Vector3[4];
            panel.GetWorldCorners(corners);
            // Corner 0 is the bottom left and corner 2 the top right, which gives the minimum and
            // maximum in the order Clip returns them; the leading 1 is the expected enable flag.
            return (1f, corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        }
        static void Near((float, float, float, float, float) want, (float, float, float, float, float) got)
        {
            // The values are compared one by one with a tolerance of 0.01, because canvas scaling
            // leaves rounding errors that an exact comparison would reject.
            float[] a = [want.Item1, want.Item2, want.Item3, want.Item4, want.Item5], b = [got.Item1, got.Item2, got.Item3, got.Item4, got.Item5];
            Assert.True(a.Zip(b).All(p => Math.Abs(p.First - p.Second) < 0.01f), $"clip {got}, expected {want}");
        }
        w.Frame();
        Near(PanelOnScreen(), Clip());
        // the design size's exhibits along the bottom, scaled to fit the height of 800 (750 x 1334 is taller), centred
        const float k = 800 / 1334f;
        // With k about 0.5997 and the centre at 300, the rectangle runs from about (93.1, 54.0) to
        // (225.0, 161.9). These numbers don't depend on the panel's own corners, so a panel and
        // clip that were wrong together would still fail.
        Near((1f, 300 - 345 * k, 90 * k, 300 - 125 * k, 270 * k), Clip());
        w.Host.Screen.SetSize(450, 800);
        // Two frames let the canvas take the new size and the clip follow it before they are
        // compared.
        w.Frame(1 / 60f, 2);
        Near(PanelOnScreen(), Clip());
        // Only the centre moves, from 300 to 225. The width would allow a scale of 450 / 750 =
        // 0.6, just above 800 / 1334, so the height still decides and k holds.
        Near((1f, 225 - 345 * k, 90 * k, 225 - 125 * k, 270 * k), Clip());
        w.Host.Screen.SetSize(600, 800);
        w.Frame(1 / 60f, 2);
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
        // Collects the distinct keyword states; a count of 2 at the end means the fog was seen
        // both on and off.
        var fogStates = new HashSet<bool>();
        // The body dissolves from 2.5 s and is whole again at 5 s.
        var body = SceneObject.Find("Body")!.GetComponent<MeshRenderer>()!;
        var steps = new List<float>();
        // 320 frames of 1/60 s are about 5.3 seconds, enough to pass the end of the dissolve at 5
        // s and at least one flip of the fog.
        for (int i = 0; i < 320; i++)
        {
            w.Frame(1 / 60f);
            body.GetPropertyBlock(block);
            // Samples every third of a second. A block without _step counts as 0, which is how a
            // whole body reads. The last sample falls at i = 300, just past 5 s, so it must be 0
            // again.
            if (i % 20 == 0) steps.Add(block.HasVector("_step") ? block.GetFloat("_step") : 0f);
            if (!roof.Enabled) hidden = true;
            if (rain.Layer == SceneNames.InvisibleLayer) rainHidden = true;
            // Counts only after the roof has been hidden, since it is also enabled at the start.
            if (hidden && roof.Enabled) shownAgain = true;
            fogStates.Add(Shader.IsKeywordEnabled(Shader.HeightFogKeyword));
        }
        Assert.True(hidden && rainHidden && shownAgain, $"roof hidden {hidden}, rain hidden {rainHidden}, shown again {shownAgain}");
        Assert.Equal(2, fogStates.Count);
        Assert.True(steps.Contains(2f) && steps[^1] == 0f && steps.Any(v => v is > 0.5f and < 2f), "dissolve steps: " + string.Join(", ", steps));
        Assert.DoesNotContain(w.Log, l => l.Contains("missing", StringComparison.Ordinal) || l.Contains("refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(450, 800)]
    [InlineData(750, 1334)]
    public void Every_effect_and_its_label_stand_in_a_portrait_window_below_the_main_panels_band(int width, int height)
    {
        using var w = new EffectsWorld(width, height);
        Assert.True(UiSceneLoader.Open(w.Host, EffectsSceneWindowTests.ScenePath()));
        w.Frame(1 / 60f, 2);
        var cam = SceneObject.Find("Main Camera")!.GetComponent<Camera>()!;
        // the game's main panel covers the top 16 % of the screen while the sample shows inside the game
        float top = 0.84f * height;
        // Misses are gathered instead of asserted one at a time, so a single failure lists each
        // object that is out of place.
        var outside = new List<string>();
        void InView(string what, Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            // A z of 0 or less means the point is not in front of the camera, where its x and y
            // could look valid by accident.
            if (s.Z <= 0 || s.X < 0 || s.X > width || s.Y < 0 || s.Y > top) outside.Add($"{what} at ({s.X:0}, {s.Y:0})");
        }
        void BoxInView(string what, Bounds b)
        {
            // The three bits of i choose the minimum or maximum on x, y and z, which visits all
            // eight corners; i = 5 gives max x, min y, max z.
            for (int i = 0; i < 8; i++)
                InView(what, new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z));
        }
        // each effect with the label that names it
        (string Effect, string Label)[] pairs =
        [
            ("House/Roof", "Roof"), ("Rain", "Roof"), ("Body", "Dissolve"), ("Fader", "Fade"), ("ClippedSkeleton", "Clipped"),
            ("ControlSkeleton", "Unclipped"), ("DissolvingSkeleton", "SkeletonDissolve"),
        ];
        foreach (var (effect, label) in pairs)
        {
            BoxInView(effect, SceneObject.Find(effect)!.GetComponent<MeshRenderer>()!.Bounds);
            var rect = (RectTransform)SceneObject.Find("Labels/" + label)!.Transform;
            var corners = new Vector3[4];
            rect.GetWorldCorners(corners);
            foreach (var c in corners) InView("the label " + label, c);
            Assert.False(string.IsNullOrWhiteSpace(SceneObject.Find("Labels/" + label + "/Text")!.GetComponent<Text>()!.TextValue), label);
        }
        // the walker's whole path, the middle of the scrolling strip and the fog's label
        var walker = SceneObject.Find("Hero")!.GetComponent<SampleWalker>()!;
        InView("the walker's start", walker.from);
        InView("the walker's end", walker.to);
        InView("the strip", SceneObject.Find("Strip")!.Transform.Position);
        InView("the fog's label", SceneObject.Find("Labels/Fog")!.Transform.Position);
        // the UI exhibits and their captions on the overlay canvas (its world space is the screen's pixels)
        foreach (var path in new[] { "Canvas/ClipPanel", "Canvas/ControlSparks", "Canvas/SplitAlpha", "Canvas/ClipCaption", "Canvas/ControlCaption", "Canvas/SplitCaption" })
        {
            var corners = new Vector3[4];
            ((RectTransform)SceneObject.Find(path)!.Transform).GetWorldCorners(corners);
            // These corners are already in pixels, so they are compared directly and not sent
            // through the camera.
            foreach (var c in corners)
                if (c.X < 0 || c.X > width || c.Y < 0 || c.Y > top) outside.Add($"{path} at ({c.X:0}, {c.Y:0})");
        }
        Assert.True(outside.Count == 0, $"out of the {width} x {height} window or under the panel:\n" + string.Join("\n", outside));
        // Only two frames have passed, well before the first flip at three seconds, so the label
        // must still say that the fog is on.
        Assert.Equal("Height fog on", SceneObject.Find("Labels/Fog/Text")!.GetComponent<Text>()!.TextValue);
    }
}
