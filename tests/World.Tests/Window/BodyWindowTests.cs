/*
 * Draws two skeleton bodies and one additive particle in a real window, then checks the batching
 * counters and the pixels of a screenshot. Sample points come from the same camera's projection,
 * so a wrong pose, place or blend shows up as a wrong colour. Needs a display.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Raylib;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using TestCommon;

namespace World.Tests.Window;

public class BodyWindowTests
{
    [DisplayFact]
    public void Two_bodies_in_two_poses_share_one_batch_and_an_additive_effect_glows_over_the_background()
    {
        var dir = Directory.CreateTempSubdirectory("body-window-").FullName;
        var shot = Path.Combine(dir, "bodies.png");
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 480, ScreenHeight = 360 });
        using var window = RaylibWindow.Open(host, new WindowOptions { Width = 480, Height = 360, ConsoleLines = 0, Resizable = false });
        Assert.NotNull(window);
        using var world = WorldRenderer.Attach(window!);

        var cam = SceneKit.MakeCamera(new Vector3(0, 1, -10), Vector3.Zero, 45);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);

        var data = SkeletonFixture.Data();
        var standing = SkeletonFixture.Body(data, "Standing", "idle");
        standing.Transform.Position = new Vector3(-2, 0, 0);
        // Time scale 0 keeps the pose still over the frames stepped below.
        standing.timeScale = 0;   // the setup pose
        var lying = SkeletonFixture.Body(data, "Lying", "dead");
        lying.Transform.Position = new Vector3(2, 0, 0);
        lying.loop = false;
        // The track is put straight at 1 s, so the pose is there without stepping a second of
        // frames; with looping off it does not wrap back to the start.
        lying.SetAnimation(0, "dead", false)!.TrackTime = 1f;   // rotated 90° about its root: lying to the left

        var fx = new SceneObject("Glow");
        fx.Transform.Position = new Vector3(0, 3, 0);
        // Inactive while its fields are set, so the particle system first becomes active with
        // these values and not with its defaults.
        fx.SetActive(false);
        var ps = fx.AddComponent<ParticleSystem>();
        // No steady emission, one burst of one particle, no speed and a 100 s life: a single still
        // quad that outlasts the test.
        ps.m_EmissionRate = 0; ps.m_StartSpeed = 0; ps.m_StartSize = 1.2f; ps.m_StartLifetime = 100;
        ps.m_BurstCount = 1;
        ps.m_StartColor = new Color(0, 0, 1);
        fx.AddComponent<ParticleBillboardRenderer>().m_Blend = BlendMode.Additive;
        fx.SetActive(true);

        host.Step(1 / 60f, 2);
        window!.RequestScreenshot(shot);
        host.Step(1 / 60f);
        Assert.True(File.Exists(shot), window.LastScreenshotError ?? "no screenshot");
        // Both bodies (one atlas) in one batch, the effect in another.
        Assert.Equal(2, world.LastDrawCalls);
        // The one particle takes one quad, which leaves six for the two bodies.
        Assert.Equal(7, world.LastBatchedQuads);

        var check = new ScreenshotCheck(shot);
        (int, int, int) red = (255, 0, 0), green = (0, 255, 0), background = (25, 25, 25);
        check.Expect(cam.WorldToScreenPoint(new Vector3(-2, 0.8f, 0)), red, "standing body");
        check.Expect(cam.WorldToScreenPoint(new Vector3(-2, 2.1f, 0)), green, "standing head");
        check.Expect(cam.WorldToScreenPoint(new Vector3(1.0f, -0.2f, 0)), red, "lying body");
        // The head is about 2.1 above the root when standing; turned 90° to the left from x 2 it
        // lands near 2 - 2.1 = -0.1.
        check.Expect(cam.WorldToScreenPoint(new Vector3(-0.1f, 0.1f, 0)), green, "lying head");
        check.Expect(cam.WorldToScreenPoint(new Vector3(2, 1.2f, 0)), background, "where the lying body would stand");
        // Additive blending sums the channels: blue (0, 0, 255) over (25, 25, 25) gives (25, 25,
        // 255), the last one capped. Plain blending would lose the 25s.
        check.Expect(cam.WorldToScreenPoint(new Vector3(0, 3, 0)), (25, 25, 255), "additive glow");
        check.Verify();
        Directory.Delete(dir, true);
    }
}
