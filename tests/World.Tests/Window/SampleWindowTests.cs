using System.Numerics;
using Client.World;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace World.Tests.Window;

/// <summary>The desktop client's world sample in the window: what is drawn sits where the camera model projects it.</summary>
public class SampleWindowTests
{
    private static bool Blue((int R, int G, int B) p) => p.B > p.R + 60 && p.B > p.G + 30;
    private static bool Orange((int R, int G, int B) p) => p.R > 120 && p.R > p.G + 20 && p.G > p.B + 10;
    private static bool Grey((int R, int G, int B) p) => Math.Abs(p.R - p.G) < 25 && Math.Abs(p.G - p.B) < 25 && p.R > 40 && p.R < 200;
    private static bool Green((int R, int G, int B) p) => p.G > p.R + 25 && p.G > p.B + 25;

    private readonly record struct Expect(Vector3 Screen, string What, Func<(int R, int G, int B), bool> Colour);

    [DisplayFact]
    public void The_hero_the_walkers_the_obstacles_and_the_ground_are_where_the_model_projects_them()
    {
        var dir = Directory.CreateTempSubdirectory("world-sample-").FullName;
        var shot = Path.Combine(dir, "sample.png");
        var expected = new List<Expect>();
        int stillFrames = 0;
        Vector3 lastHero = default;

        bool Ready(EngineHost host)
        {
            var cam = Camera.Main;
            var hero = EntityBehaviorManager.Instance?.GetEntityByProxyId(1);
            if (cam == null || hero is not { LoadSuc: true } || CameraManager.Instance?.LookAtTarget == null) return false;
            stillFrames = hero.Transform.Position == lastHero ? stillFrames + 1 : 0;
            lastHero = hero.Transform.Position;
            if (stillFrames < 10) return false;
            expected.Clear();
            // Only points in the clear middle of the window: away from the panel on top, the labels on the left
            // and the console at the bottom; and only what the camera sees first along its ray.
            bool Clear(Vector3 s) => s.Z > 0 && s.X > 180 && s.X < host.Screen.Width - 20 && s.Y > 270 && s.Y < host.Screen.Height - 150;
            bool SeenFirst(Vector3 world, Collider own)
            {
                var from = cam.Transform.Position;
                return Physics.Raycast(new Ray(from, world - from), out var hit, Vector3.Distance(from, world) + 1f) && hit.Collider == own;
            }
            var heroCentre = hero.Transform.Position + new Vector3(0, 0.8f, 0);
            var hs = cam.WorldToScreenPoint(heroCentre);
            if (!Clear(hs)) return false;
            expected.Add(new Expect(hs, "hero", Blue));
            foreach (var e in EntityBehaviorManager.Instance!.entityBehaviorsQueue)
            {
                if (e.proxyId == 1 || e.syncMoveComp is not { IsMoving: false } || e.Body?.GetComponent<BoxCollider>() is not { } box) continue;
                var c = e.Transform.Position + new Vector3(0, 0.7f, 0);
                var s = cam.WorldToScreenPoint(c);
                if (Clear(s) && SeenFirst(c, box)) expected.Add(new Expect(s, "walker " + e.proxyId, Orange));
            }
            var scene = SceneObject.Find("Enverenment/Scene")!.Transform;
            for (int i = 0; i < scene.ChildCount; i++)
            {
                var o = scene.GetChild(i);
                if (o.Name != "Obstacle" || o.SceneObject.GetComponent<BoxCollider>() is not { } box) continue;
                var s = cam.WorldToScreenPoint(o.Position);
                if (Clear(s) && SeenFirst(o.Position, box)) expected.Add(new Expect(s, "obstacle at " + o.Position, Grey));
            }
            var groundPoint = hero.Transform.Position + new Vector3(0, 0, -2.5f);
            var gs = cam.WorldToScreenPoint(groundPoint);
            if (gs.Y > 150) expected.Add(new Expect(gs, "ground", Green));
            // Wait for at least one resting walker in view as well, within a bound.
            return expected.Any(x => x.What.StartsWith("walker", StringComparison.Ordinal)) || host.Time.FrameCount > 1500;
        }

        var o = new StringWriter();
        int code = Desktop.Program.Run(["--frames", "2400", "--screenshot", shot, "--width", "480", "--height", "800", "--data-dir", Path.Combine(dir, "data")],
            o, o, Ready);
        Assert.True(code == 0, o.ToString());
        Assert.True(File.Exists(shot), o.ToString());
        var check = new ScreenshotCheck(shot);
        Assert.Contains(expected, x => x.What == "hero");
        Assert.Contains(expected, x => x.What == "ground");
        foreach (var x in expected) check.ExpectWhere(x.Screen, x.Colour, x.What);
        check.Verify();
        Directory.Delete(dir, true);
    }
}
