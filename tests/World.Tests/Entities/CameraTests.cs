/*
 * Checks the camera code: CameraManager's orbit around a target, its easing of yaw and pitch, the
 * tilt it gives to objects, the letterbox of AdjustCamera and the callback of CameraShake. Rig
 * builds the manager with its camera and target for the first three. Some tests step the world so
 * that the components run by themselves; others call Follow, AdaptiveCamera or ViewportFor
 * directly, which keeps the frame loop out of the numbers.
 */
using System.Numerics;
using Client.World;
using Engine;
using Engine.Rendering;

namespace World.Tests.Entities;

public class CameraTests : IDisposable
{
    private readonly WorldFixture _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The root stays inactive until SceneCamera is set, so that the manager does not start without
    /// its camera. The three names form the path CameraManager/MainCamera/CameraObj, by which the
    /// scene lookup finds the camera.
    /// </summary>
    private (CameraManager Manager, Camera Camera, Transform Target) Rig(Vector3 targetAt)
    {
        var root = new SceneObject("CameraManager");
        root.SetActive(false);
        var main = new SceneObject("MainCamera");
        main.Transform.SetParent(root.Transform, false);
        var camObj = new SceneObject("CameraObj") { Tag = "MainCamera" };
        camObj.Transform.SetParent(main.Transform, false);
        var cam = camObj.AddComponent<Camera>();
        var mgr = root.AddComponent<CameraManager>();
        mgr.SceneCamera = cam;
        root.SetActive(true);
        var target = new SceneObject("Target").Transform;
        target.Position = targetAt;
        mgr.LookAtTarget = target;
        return (mgr, cam, target);
    }

    /// <summary>
    /// Two targets far apart in depth must give the same camera z, which shows that z does not
    /// follow the target.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(-40f)]
    public void The_camera_orbits_at_pitch_15_and_distance_15_with_its_depth_pinned(float targetZ)
    {
        var (mgr, cam, _) = Rig(new Vector3(3, 1, targetZ));
        Assert.Same(mgr, CameraManager.Instance);
        Assert.Equal((0f, 15f), (mgr.x, mgr.y));
        mgr.xVelocity = mgr.yVelocity = 0; // the fields start at 1, which would drift the yaw a little
        _w.Step();
        var p = cam.Transform.Position;
        // rot(15° pitch)·(0, 0, −15) = (0, 15·sin 15°, −15·cos 15°), plus the target; z is pinned.
        Assert.Equal(3f, p.X, 3);
        Assert.Equal(1 + 15 * MathF.Sin(15 * MathF.PI / 180), p.Y, 3);
        Assert.Equal(-18.3f, p.Z, 4);
        Assert.Equal(15f, cam.Transform.EulerAngles.X, 3);
        Assert.NotNull(SceneObject.Find("CameraManager/MainCamera/CameraObj"));
    }

    [Fact]
    public void Yaw_eases_the_short_way_round_while_an_untilted_pitch_jumps()
    {
        var (mgr, _, _) = Rig(Vector3.Zero);
        mgr.x = 350f;
        mgr.xVelocity = 0;
        mgr.targetX = 10f;
        mgr.targetY = 40f;
        // From 350° to 10° the short way is 20° upwards, so the yaw runs on to 370 and is not
        // wrapped back to 10. The pitch takes its target in one call as long as allowYTilt is off.
        mgr.Follow(0.05f);
        Assert.Equal(40f, mgr.y);
        Assert.True(mgr.x > 350f && mgr.x < 370f, "went the long way: " + mgr.x);
        for (int i = 0; i < 40; i++) mgr.Follow(0.05f);
        Assert.Equal(370f, mgr.x, 1); // 10° the short way
        mgr.allowYTilt = true;
        mgr.targetY = 10f;
        mgr.Follow(0.05f);
        // One call with tilt allowed must have left 40 but not yet reached 10.
        Assert.InRange(mgr.y, 10.5f, 39.9f);
        mgr.Follow(0f); // a frame of no time changes nothing and divides by nothing
        Assert.False(float.IsNaN(mgr.x) || float.IsNaN(mgr.y));
    }

    [Theory]
    [InlineData(45f, 7f, 15f)]
    [InlineData(90f, 0f, 0f)]      // square to the camera's forward: the object's own pitch stays
    [InlineData(135f, 7f, 345f)]   // facing away: the camera's pitch negated (−15 reads back as 345)
    [InlineData(180f, 345f, 345f)] // exactly opposite: its own pitch
    public void Objects_tilt_to_the_camera_by_the_angle_between_their_forwards(float yaw, float ownPitch, float expectedPitch)
    {
        var (mgr, cam, _) = Rig(Vector3.Zero);
        // Set by hand and used with no step in between, so the manager's own follow cannot move
        // the camera first.
        cam.Transform.EulerAngles = new Vector3(15, 0, 0);
        var obj = new SceneObject("Sprite");
        obj.Transform.EulerAngles = new Vector3(ownPitch, yaw, 0);
        mgr.AdaptiveCamera(obj);
        var e = obj.Transform.EulerAngles;
        Assert.Equal(expectedPitch, e.X, 2);
        // Only the pitch may change; the yaw decides the case and has to survive.
        Assert.Equal(yaw, e.Y, 2);
    }

    [Theory]
    [InlineData(750, 1334, 0f, 0f, 1f, 1f)]
    [InlineData(1080, 1920, 0.00025f, 0f, 0.9995f, 1f)]
    [InlineData(600, 1334, 0f, 0.1f, 1f, 0.8f)]
    [InlineData(0, 0, 0f, 0f, 1f, 1f)]
    public void The_viewport_keeps_the_design_aspect(int w, int h, float x, float y, float vw, float vh)
    {
        // The design size is 750 × 1334. A 600 × 1334 screen is too narrow: 600 · 1334 / 750 =
        // 1067.2 rows are used, 0.8 of the height, with 0.1 left at each end. A 0 × 0 screen gives
        // the full viewport, not a division by zero.
        var r = AdjustCamera.ViewportFor(w, h);
        Assert.Equal(x, r.X, 1e-4f);
        Assert.Equal(y, r.Y, 1e-4f);
        Assert.Equal(vw, r.Width, 1e-4f);
        Assert.Equal(vh, r.Height, 1e-4f);
    }

    [Fact]
    public void The_letterbox_follows_a_resized_window_and_shake_calls_back_without_moving_the_camera()
    {
        var go = new SceneObject("Cam");
        var cam = go.AddComponent<Camera>();
        go.AddComponent<AdjustCamera>();
        _w.Step();
        Assert.Equal(1f, cam.ViewportRect.Width, 3);
        // Twice the design width at the same height, so half of the width is used.
        _w.Host.Screen.SetSize(1500, 1334);
        _w.Step();
        Assert.Equal(0.5f, cam.ViewportRect.Width, 3);

        var shake = go.AddComponent<CameraShake>();
        var before = go.Transform.Position;
        int done = 0;
        shake.Shake(1, 0.2f, 0, 3, 1);
        // Two shakes are started, but only this one carries a callback, so it must be called
        // exactly once within the ten frames.
        shake.Shake4Lua(1, 0.2f, 0, 3, 1, () => done++);
        _w.Step(10);
        Assert.Equal(before, go.Transform.Position);
        Assert.Equal(1, done);
    }
}
