using System.Numerics;
using Client.App;
using Client.World;
using Engine;
using Engine.Physics;
using Engine.Raylib;
using Engine.Rendering;
using TestCommon;

namespace World.Tests.Window;

/// <summary>
/// The desktop client's world sample, run once in this process (its singletons are process-wide): the scripts
/// build the world, the game server's entities arrive and walk, a click on the ground walks the hero there. With a
/// display it runs in the window and the last frame's pixels must show what the camera model projects.
/// </summary>
public class SampleWindowTests
{
    private static bool Blue((int R, int G, int B) p) => p.B > p.R + 60 && p.B > p.G + 30;
    private static bool Orange((int R, int G, int B) p) => p.R > 120 && p.R > p.G + 20 && p.G > p.B + 10;
    private static bool Grey((int R, int G, int B) p) => Math.Abs(p.R - p.G) < 25 && Math.Abs(p.G - p.B) < 25 && p.R > 40 && p.R < 200;
    private static bool Green((int R, int G, int B) p) => p.G > p.R + 25 && p.G > p.B + 25;

    private readonly record struct Expect(Vector3 Screen, string What, Func<(int R, int G, int B), bool> Colour);

    [Fact]
    public void The_sample_walks_the_hero_where_clicked_among_the_servers_entities_and_draws_them_where_the_model_projects()
    {
        bool window = DisplayCheck.IsAvailable(out _);
        var dir = Directory.CreateTempSubdirectory("world-sample-").FullName;
        var shot = Path.Combine(dir, "sample.png");
        var expected = new List<Expect>();
        var target = new Vector3(3, 0, 2);
        int phase = 0, stillFrames = 0, frames = 0;
        Vector3 lastHero = default;
        string? failure = null, covered = null;

        bool Step(EngineHost host)
        {
            var registry = EntityBehaviorManager.Instance;
            var hero = registry?.GetEntityByProxyId(1);
            var cam = Camera.Main;
            if (++frames > 5000)
            {
                // What stood in the way first, as the message is cut short when shown.
                failure = $"{LuaManager.Current?.lua?.DoString("return NetMonitor and NetMonitor.statusText")?[0]}; {registry?.Count} entities, "
                          + $"{registry?.entityBehaviorsQueue.Count(e => e.syncMoveComp?.IsMoving == true)} walking, hero loaded {hero?.LoadSuc}, "
                          + $"camera {cam != null}, following {CameraManager.Instance?.LookAtTarget != null}: step {phase} did not end in 5000 frames; last cover: {covered}";
                return true;
            }
            if (cam == null || hero is not { LoadSuc: true } || CameraManager.Instance?.LookAtTarget == null) return false;
            switch (phase)
            {
                case 0:
                    if (!registry!.entityBehaviorsQueue.Any(e => e.proxyId > 1000 && e.syncMoveComp is { IsMoving: true })) return false;
                    // A click where the target shows goes through the pick ray and the script.
                    var s = cam.WorldToScreenPoint(target);
                    var ci = System.Globalization.CultureInfo.InvariantCulture;
                    string x = s.X.ToString(ci), y = s.Y.ToString(ci);
                    // A click on a walker attacks it instead: wait until none stands under the target.
                    if (LuaManager.Current!.lua!.DoString($"return WorldInput.PickEntity({x}, {y}) ~= nil")?[0] is true) return false;
                    LuaManager.Current!.lua!.DoString($"World.onClick({{ x = {x}, y = {y} }})");
                    phase = 1;
                    return false;
                case 1:
                    if (Vector3.Distance(hero.Transform.Position with { Y = 0 }, target) > 0.2f || hero.moveComp is not { IsMoving: false }) return false;
                    phase = 2;
                    return !window;
            }
            stillFrames = hero.Transform.Position == lastHero ? stillFrames + 1 : 0;
            lastHero = hero.Transform.Position;
            if (stillFrames < 10) return false;
            // The shot is of the next frame: wait for one where nothing else stands over the hero and the ground.
            covered = Collect(host, cam, hero, expected);
            if (!expected.Any(x => x.What == "hero") || !expected.Any(x => x.What == "ground")) return false;
            return expected.Any(x => x.What.StartsWith("walker", StringComparison.Ordinal)) || frames > 2500;
        }

        var o = new StringWriter();
        string[] args = window
            ? ["--frames", "6000", "--screenshot", shot, "--width", "480", "--height", "800", "--data-dir", Path.Combine(dir, "data")]
            : ["--headless", "--frames", "6000", "--data-dir", Path.Combine(dir, "data")];
        int code = Desktop.Program.Run(args, o, o, Step);
        Assert.True(code == 0, o.ToString());
        Assert.True(failure == null, failure);
        Assert.Equal(2, phase);
        if (window)
        {
            Assert.True(File.Exists(shot), o.ToString());
            Assert.Contains(expected, x => x.What == "hero");
            Assert.Contains(expected, x => x.What == "ground");
            var check = new ScreenshotCheck(shot);
            foreach (var x in expected) check.ExpectWhere(x.Screen, x.Colour, x.What);
            check.Verify();
        }
        Directory.Delete(dir, true);
    }

    // Points in the clear middle of the window only (away from the panel on top, the labels on the left and the
    // console at the bottom), only what the camera sees first along its ray, and none that another entity's body,
    // a title or a number covers. Returns what covered the last point left out.
    private static string? Collect(EngineHost host, Camera cam, EntityBehavior hero, List<Expect> expected)
    {
        expected.Clear();
        string? covered = null;
        bool Clear(Vector3 s, EntityBehavior? own = null)
        {
            if (!(s.Z > 0 && s.X > 180 && s.X < host.Screen.Width - 20 && s.Y > 270 && s.Y < host.Screen.Height - 150)) return false;
            var by = Cover.At(cam, s, own);
            if (by != null) covered = by;
            return by == null;
        }
        bool SeenFirst(Vector3 world, Collider own)
        {
            var from = cam.Transform.Position;
            return Physics.Raycast(new Ray(from, world - from), out var hit, Vector3.Distance(from, world) + 1f) && hit.Collider == own;
        }
        // Bodies are flat and tilted to the camera's pitch with their entity: a point of the body is taken through
        // the entity's transform, so it stays on the drawn figure whatever the pitch.
        var hs = cam.WorldToScreenPoint(hero.Transform.TransformPoint(new Vector3(0, 0.8f, 0)));
        if (Clear(hs, hero)) expected.Add(new Expect(hs, "hero", Blue));
        foreach (var e in EntityBehaviorManager.Instance!.entityBehaviorsQueue)
        {
            if (e.proxyId == 1 || e.syncMoveComp is not { IsMoving: false } || e.Body?.GetComponent<BoxCollider>() is not { } box) continue;
            var c = e.Transform.TransformPoint(new Vector3(0, 0.7f, 0));
            var s = cam.WorldToScreenPoint(c);
            if (SeenFirst(c, box) && Clear(s, e)) expected.Add(new Expect(s, "walker " + e.proxyId, Orange));
        }
        var scene = SceneObject.Find("Enverenment/Scene")!.Transform;
        for (int i = 0; i < scene.ChildCount; i++)
        {
            var o = scene.GetChild(i);
            if (o.Name != "Obstacle" || o.SceneObject.GetComponent<BoxCollider>() is not { } box) continue;
            var s = cam.WorldToScreenPoint(o.Position);
            if (SeenFirst(o.Position, box) && Clear(s)) expected.Add(new Expect(s, "obstacle at " + o.Position, Grey));
        }
        var gs = cam.WorldToScreenPoint(hero.Transform.Position + new Vector3(0, 0, -2.5f));
        if (gs.Y > 150)
        {
            var by = Cover.At(cam, gs);
            if (by == null) expected.Add(new Expect(gs, "ground", Green));
            else covered = by;
        }
        return covered;
    }
}
