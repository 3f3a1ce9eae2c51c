using System.Numerics;
using Client.World;
using Engine.Rendering;
using World.Tests.Window;

namespace EndToEnd.Tests.Sample;

/// <summary>
/// The sample game's default run in a real window: once in the world, the last frame's pixels show the head-up
/// titles' bars where the title model puts them (the hero's green, the still walkers' red).
/// </summary>
public sealed class SampleWindowTests() : SampleTest("sample-window-")
{
    const int Width = 480, Height = 800;

    static bool Green((int R, int G, int B) p) => p.G > p.R + 60 && p.G > p.B + 40;
    static bool Red((int R, int G, int B) p) => p.R > p.G + 80 && p.R > p.B + 80;

    readonly record struct Expect(Vector3 Screen, string What, Func<(int R, int G, int B), bool> Colour);

    // The middle of a bar's fill on screen (y up), over the quads its sliced sprite is drawn with: each quad's
    // anchor projected plus its corners and offsets at the title scale. Null when the title has no such quad.
    static Vector3? FillCentre(Camera cam, IEnumerable<HUDVertex> quads, string sprite)
    {
        float k = HUDMesh.CameraScaleX;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        float z = 0;
        foreach (var q in quads)
        {
            if (q.SpriteName != sprite) continue;
            var s = cam.WorldToScreenPoint(q.WorldPos);
            var at = new Vector2(s.X, s.Y) + q.Offset * k + q.Move;
            min = Vector2.Min(min, Vector2.Min(at + q.vecLD * k, at + q.vecRU * k));
            max = Vector2.Max(max, Vector2.Max(at + q.vecLD * k, at + q.vecRU * k));
            z = s.Z;
        }
        if (min.X > max.X) return null;
        var c = (min + max) / 2;
        return new Vector3(c.X, c.Y, z);
    }

    // Only points clear of the main panel on top and the console at the bottom, and of every other entity's body
    // and title and any flying number.
    static bool Clear(Camera cam, Vector3 s, EntityBehavior own) =>
        s.Z > 0 && s.X > 20 && s.X < Width - 20 && s.Y > 270 && s.Y < Height - 150 && Cover.At(cam, s, own, own) == null;

    static void Collect(List<Expect> expected)
    {
        expected.Clear();
        var cam = Camera.Main!;
        foreach (var e in EntityBehaviorManager.Instance!.entityBehaviorsQueue)
        {
            bool hero = e.proxyId == 1;
            // A walker's title moves with it between this frame and the drawn one.
            if (!hero && e.syncMoveComp is not { IsMoving: false }) continue;
            if (e.hudComp?.hudTitleInfo?.HUDVertexList is not { } quads) continue;
            var list = new List<HUDVertex>();
            foreach (var q in quads) list.Add(q);
            if (FillCentre(cam, list, hero ? "hud_bar_green" : "hud_bar_red") is { } s && Clear(cam, s, e))
                expected.Add(new Expect(s, (hero ? "the hero's" : "walker " + e.proxyId + "'s") + " hit-point bar", hero ? Green : Red));
        }
    }

    [DisplayFact]
    public void The_world_shows_the_titles_bars_where_the_title_model_puts_them()
    {
        var shot = Path.Combine(_root, "world.png");
        var expected = new List<Expect>();
        Vector3 last = default;
        int still = 0;
        var run = new SampleRun(Path.Combine(_root, "data")) { Windowed = true };
        Step[] steps =
        [
            .. SamplePathTests.ToTheWorld(),
            // No hits from here on: the numbers they fly (for two seconds) would cover the bars.
            new("the hero stands still with its title and a still walker's in view, uncovered, no number flying", p =>
            {
                if (p.StepSeconds < 2.5) return false;
                var hero = EntityBehaviorManager.Instance!.GetEntityByProxyId(1)!;
                still = hero.Transform.Position == last ? still + 1 : 0;
                last = hero.Transform.Position;
                if (still < 10) return false;
                Collect(expected);
                return expected.Any(x => x.What.StartsWith("the hero", StringComparison.Ordinal)) && expected.Any(x => x.What.StartsWith("walker", StringComparison.Ordinal));
            }, p => p.Do("TimerManager.Instance:RemoveTimerEvent(WorldHud.timer)")),
        ];
        Assert.True(run.Run(steps, TimeSpan.FromSeconds(60), "--width", Width.ToString(), "--height", Height.ToString(), "--screenshot", shot), run.Transcript());
        Assert.Equal(0, run.ExitCode);
        Assert.True(File.Exists(shot), run.Transcript());
        var check = new ScreenshotCheck(shot);
        Assert.Equal((Width, Height), (check.Width, check.Height));
        foreach (var x in expected) check.ExpectWhere(x.Screen, x.Colour, x.What);
        check.Verify();
    }
}
