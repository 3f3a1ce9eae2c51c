using System.Numerics;
using Client.Ui;
using Client.Ui.Effects;
using Client.World.Scene;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Rendering;
using Engine.Raylib.Ui;
using Engine.Rendering;
using Engine.Ui;
using TestCommon;

namespace Effects.Tests.Window;

/// The effects sample scene in a window, stepped by the test: each visible effect checked on screenshots.
public class EffectsSceneWindowTests
{
    const int Width = 600, Height = 800;

    internal static string ScenePath()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return Path.Combine(d.FullName, "content", "Ui", "effects.scene");
        throw new InvalidOperationException("repository not found above " + AppContext.BaseDirectory);
    }

    static bool Yellow((int R, int G, int B) c) => c.R > 200 && c.G > 170 && c.B < 110;
    static bool Orange((int R, int G, int B) c) => c.R > 200 && c.G is > 90 and < 170 && c.B < 80;
    static bool Red((int R, int G, int B) c) => c.R > 120 && c.G < 90 && c.B < 90;
    static bool Teal((int R, int G, int B) c) => Math.Abs(c.R - 30) < 25 && Math.Abs(c.G - 170) < 25 && Math.Abs(c.B - 160) < 25;
    static bool Blue((int R, int G, int B) c) => c.B > 180 && c.R < 110;
    static bool SkeletonBlue((int R, int G, int B) c) => c.B > 140 && c.R < 90 && c.B > c.G + 60;

    static int Distance((int R, int G, int B) a, (int R, int G, int B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [DisplayFact]
    public void Clipping_of_panels_and_skeletons_split_alpha_fades_scrolling_the_dissolve_the_roof_and_the_height_fog_show_in_the_sample_scene()
    {
        var dir = Directory.CreateTempSubdirectory("effects-window-").FullName;
        using var host = new EngineHost(new EngineOptions { ScreenWidth = Width, ScreenHeight = Height });
        using var window = RaylibWindow.Open(host, new WindowOptions { Width = Width, Height = Height, ConsoleLines = 0, Resizable = false });
        Assert.NotNull(window);
        using var world = WorldRenderer.Attach(window!);
        using var ui = UiRenderer.Attach(window!);
        try
        {
            Assert.True(UiSceneLoader.Open(host, ScenePath()));
            var sample = SceneObject.Find("Sample")!.GetComponent<EffectsSample>()!;
            sample.automate = false;
            var hero = SceneObject.Find("Hero")!;
            hero.GetComponent<SampleWalker>()!.Enabled = false;
            var fog = SceneObject.Find("Fog")!.GetComponent<HighFog>()!;
            var cam = Camera.Main!;
            int shots = 0;
            ScreenshotCheck Shot()
            {
                var path = Path.Combine(dir, "effects-" + ++shots + ".png");
                window!.RequestScreenshot(path);
                host.Step(1 / 60f);
                Assert.True(File.Exists(path), window.LastScreenshotError ?? "no screenshot");
                return new ScreenshotCheck(path);
            }
            Vector3 At(float x, float y, float z) => cam.WorldToScreenPoint(new Vector3(x, y, z));
            // A point of a rect on the overlay canvas (its world space is the screen's pixels): a fraction of the rect
            // plus an offset in design units, which the canvas scales with the window.
            var canvas = SceneObject.Find("Canvas")!.GetComponent<Canvas>()!;
            Vector3 OnCanvas(string path, float fx, float fy, float dx = 0, float dy = 0)
            {
                var corners = new Vector3[4];
                ((RectTransform)SceneObject.Find(path)!.Transform).GetWorldCorners(corners);
                float k = canvas.ScaleFactor;
                return new Vector3(corners[0].X + (corners[2].X - corners[0].X) * fx + dx * k, corners[0].Y + (corners[2].Y - corners[0].Y) * fy + dy * k, 0);
            }
            var roofTop = At(-3, 3.36f, 3);
            var rain = At(-3, 4.6f, 2.97f);
            var ground = At(5.5f, 0, -5);
            var strip = At(0.3f, 0.12f, -1.5f);
            var fader = At(4.5f, 2.6f, 0.39f);
            var body = At(3, 1.6f, 4.28f);
            var skeletonBody = At(-1.9f, 5.7f, 4);

            // One second in: fog off, the hero out in the open, the fade-in complete.
            fog.Enabled = false;
            host.Step(1 / 60f, 59);
            var a = Shot();
            a.ExpectWhere(roofTop, Red, "the roof");
            a.ExpectWhere(rain, Yellow, "the rain above the roof");
            a.ExpectWhere(fader, Orange, "the faded-in box");
            // The panel's particles stop at its mask; the same stream beside it rises on, to the same height.
            a.ExpectWhere(OnCanvas("Canvas/ClipPanel/Sparks", 0.5f, 0.5f, 0, 100), Yellow, "the clipped sparks inside their panel");
            var abovePanel = OnCanvas("Canvas/ClipPanel", 0.5f, 1, 0, 45);
            a.ExpectWhere(abovePanel, c => !Yellow(c), "above the clipped sparks' panel");
            a.ExpectWhere(OnCanvas("Canvas/ControlSparks", 0.5f, 0.5f) with { Y = abovePanel.Y }, Yellow, "the unclipped control sparks");
            // The backdrop image is cut at the mask's edge too.
            a.ExpectWhere(OnCanvas("Canvas/ClipPanel", 0.5f, 0.5f, 90, 0), Blue, "the backdrop inside the panel");
            a.ExpectWhere(OnCanvas("Canvas/ClipPanel", 1, 0.5f, 20, 0), c => !Blue(c), "the backdrop past the panel");
            // The split-alpha image: opaque inside the companion's circle, see-through in its corners.
            a.ExpectWhere(OnCanvas("Canvas/SplitAlpha", 0.5f, 0.5f), Teal, "the split-alpha circle");
            a.ExpectWhere(OnCanvas("Canvas/SplitAlpha", 0, 0, 5, 5), c => !Teal(c), "the split-alpha corner");
            // The skeleton clipped at its hips keeps its torso and loses its legs; its unclipped twin keeps both.
            a.ExpectWhere(At(1.4f, 4.4f, 4), SkeletonBlue, "the control skeleton's torso");
            a.ExpectWhere(At(1.1f, 3.2f, 4), SkeletonBlue, "the control skeleton's legs");
            a.ExpectWhere(At(-0.2f, 4.4f, 4), SkeletonBlue, "the clipped skeleton's torso");
            a.ExpectWhere(At(-0.5f, 3.2f, 4), c => !SkeletonBlue(c), "the clipped skeleton's legs");
            a.ExpectWhere(skeletonBody, SkeletonBlue, "the skeletal body before it dissolves");
            a.Verify();
            var groundClear = a.At((int)ground.X, (int)ground.Y);
            var stripA = a.At((int)strip.X, (int)strip.Y);
            var bodyWhole = a.At((int)body.X, (int)body.Y);
            var skeletonWhole = a.At((int)skeletonBody.X, (int)skeletonBody.Y);
            sample.Dissolve();

            // Under the roof with the height fog on: the roof and the camera effect hide, the ground greys.
            hero.Transform.Position = new Vector3(-3, 0.75f, 3);
            fog.Enabled = true;
            host.Step(1 / 60f, 29);
            var b = Shot();
            b.ExpectWhere(roofTop, c => !Red(c), "the hidden roof");
            b.ExpectWhere(rain, c => !Yellow(c), "the hidden rain");
            b.Verify();
            var groundFogged = b.At((int)ground.X, (int)ground.Y);
            Assert.True(groundFogged.B > groundClear.B + 40 && groundFogged.R > groundClear.R + 30,
                $"the height fog did not tint the ground: {groundClear} → {groundFogged}");

            // Out again at two seconds: roof and rain back, fog off, the strip scrolled by half a stripe period.
            hero.Transform.Position = new Vector3(8, 0.75f, 3);
            fog.Enabled = false;
            host.Step(1 / 60f, 29);
            var c2 = Shot();
            c2.ExpectWhere(roofTop, Red, "the roof shown again");
            c2.ExpectWhere(rain, Yellow, "the rain shown again");
            c2.Verify();
            Assert.Equal(groundClear, c2.At((int)ground.X, (int)ground.Y));
            var stripC = c2.At((int)strip.X, (int)strip.Y);
            Assert.True(Orange(stripA) != Orange(stripC), $"the strip did not scroll: {stripA} then {stripC}");

            // Past the fade-out (1.5 s delay, 1 s long): the box is gone.
            host.Step(1 / 60f, 119);
            var d = Shot();
            d.ExpectWhere(fader, c => !Orange(c), "the faded-out box");
            // The body dissolved two seconds ago; restored, it is whole again.
            d.ExpectWhere(body, c => Distance(c, bodyWhole) > 60, "the dissolved body (whole: " + bodyWhole + ")");
            d.ExpectWhere(skeletonBody, c => !SkeletonBlue(c), "the dissolved skeletal body");
            d.Verify();
            sample.Restore();
            var e = Shot();
            e.ExpectWhere(body, c => Distance(c, bodyWhole) < 12, "the restored body (whole: " + bodyWhole + ")");
            e.ExpectWhere(skeletonBody, c => Distance(c, skeletonWhole) < 12, "the restored skeletal body (whole: " + skeletonWhole + ")");
            e.Verify();
            var lines = new List<ConsoleEntry>();
            host.Console.CopyLast(500, lines);
            Assert.DoesNotContain(lines, l => l.Kind == ConsoleEntryKind.Error);
            Directory.Delete(dir, true);
        }
        finally
        {
            Shader.DisableKeyword(Shader.HeightFogKeyword);
        }
    }
}
