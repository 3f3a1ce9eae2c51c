using System.Numerics;
using Client.World;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using TestCommon;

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
            .. SampleRun.ToTheWorld(),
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

    // The band under the console's rows darkens what lies behind it; the ground and the bodies stay bright without it.
    static bool Band((int R, int G, int B) p) => Math.Max(p.R, Math.Max(p.G, p.B)) < 70;
    static bool NotBand((int R, int G, int B) p) => !Band(p);
    static bool PanelRed((int R, int G, int B) p) => p.R > p.G + 40 && p.R > p.B + 40;

    static RaylibWindow Window => RaylibWindow.Current!;

    // A screenshot of the next frame, taken while the run goes on.
    static Step Shot(string name, string path, Action<SampleProbe>? then = null) =>
        new(name, p => File.Exists(path), p =>
        {
            then?.Invoke(p);
            Window.RequestScreenshot(path);
        });

    const string ClickError = """
        local chunk = load([[
        return function()
          local missing = nil
          return missing.field
        end
        ]], "@Logic/ClickError.lua")
        Game.OpenGallery = chunk()
        """;

    [DisplayFact]
    public void The_console_stays_off_the_world_until_its_key_and_a_script_error_from_a_click_shows_its_panel_while_the_game_goes_on()
    {
        string plain = Path.Combine(_root, "plain.png"), console = Path.Combine(_root, "console.png"), panel = Path.Combine(_root, "panel.png");
        int consoleRowsWhenPlain = -1, consoleTop = -1, clicksBefore = 0, gameClicksBeforeDismiss = 0, gameClicksAfterDismiss = -1;
        string[] panelRows = [];
        (int X, int Y, int Width, int Height) panelBounds = default;
        var run = new SampleRun(Path.Combine(_root, "data")) { Windowed = true };
        Step[] steps =
        [
            .. SampleRun.ToTheWorld(),
            Shot("a frame of the world as the default run draws it", plain),
            new("the console's key shows the console", p => Window.ConsoleMode == ConsoleMode.All && Window.ConsoleRows > 1,
                p =>
                {
                    consoleRowsWhenPlain = Window.ConsoleRows;
                    p.Input.Tap(KeyCode.F1);
                }),
            Shot("a frame with the console", console, p => consoleTop = Window.ConsoleTop),
            // (a tap holds the key for one frame: the next tap comes after a frame without it)
            new("pressed again it keeps warnings and errors only", p => Window.ConsoleMode == ConsoleMode.Problems && p.StepSeconds > 0.2, p => p.Input.Tap(KeyCode.F1)),
            new("and a third time it hides", p => Window.ConsoleMode == ConsoleMode.Hidden && Window.ConsoleRows == 0, p => p.Input.Tap(KeyCode.F1)),
            new("a click on the gallery button runs a handler that fails: the error panel shows its file and line",
                p =>
                {
                    if (p.Host.Console.ScriptError == null || Window.ErrorPanelBounds is not { } bounds) return false;
                    (panelRows, panelBounds) = (Window.ErrorPanelRows.ToArray(), bounds);
                    return true;
                },
                p =>
                {
                    p.Do(ClickError);
                    Assert.True(p.ClickUi("UIManager/Canvas/base/MainView/Gallery"), "no gallery button on the main panel");
                }),
            Shot("a frame with the panel", panel),
            new("the game goes on: a click in the world reaches the scripts and the link stays up",
                p => p.Number("World.counts.clicks") > clicksBefore && p.Text("NetMonitor.state") == "Success" && p.Host.Console.ScriptError != null,
                p =>
                {
                    clicksBefore = (int)p.Number("World.counts.clicks");
                    var hero = EntityBehaviorManager.Instance!.GetEntityByProxyId(1)!;
                    var at = Camera.Main!.WorldToScreenPoint(hero.Transform.Position + new Vector3(2, 0, -2));
                    p.Click(new Vector2(at.X, at.Y));
                }),
            new("a click on the panel dismisses it, and the game does not see that click",
                p =>
                {
                    if (p.Host.Console.ScriptError != null || Window.ErrorPanelBounds != null || p.StepSeconds < 1) return false;
                    gameClicksAfterDismiss = (int)p.Number("Game.state.clicks");
                    return true;
                },
                p =>
                {
                    gameClicksBeforeDismiss = (int)p.Number("Game.state.clicks");
                    var (x, y, w, h) = Window.ErrorPanelBounds!.Value;
                    p.Click(new Vector2(x + w / 2f, Height - (y + h / 2f)));
                }),
        ];
        Assert.True(run.Run(steps, TimeSpan.FromSeconds(90), "--width", Width.ToString(), "--height", Height.ToString()), run.Transcript());
        Assert.Equal(0, run.ExitCode);

        // Without the key: no console rows and nothing of its band over the bottom of the world.
        Assert.Equal(0, consoleRowsWhenPlain);
        var shotPlain = new ScreenshotCheck(plain);
        for (int x = 40; x < Width; x += 90) shotPlain.ExpectWhere(new Vector3(x, 4, 1), NotBand, "the ground at the bottom, clear of any console");
        shotPlain.Verify();

        // With it: the band across the bottom, no higher than its share of the window.
        Assert.InRange(consoleTop, (int)(Height * 0.7f), Height - 40);
        var shotConsole = new ScreenshotCheck(console);
        for (int x = 40; x < Width; x += 90) shotConsole.ExpectWhere(new Vector3(x, 4, 1), Band, "the console's band at the bottom");
        shotConsole.Verify();

        // The panel: red-framed and dark red where the window says it drew it, naming the script's file and line.
        // a row cut at a blank keeps it: joined, the rows read as the texts
        var rows = string.Concat(panelRows);
        Assert.Contains("Script error at Logic/ClickError.lua:3", rows);
        Assert.Contains("attempt to index a nil value (local 'missing')", rows);
        var (px, py, pw, ph) = panelBounds;
        Assert.True(py < Height * 0.1 && ph <= Height * 0.4, $"panel at {py}, {ph} high");
        var shotPanel = new ScreenshotCheck(panel);
        shotPanel.ExpectWhere(new Vector3(px + pw / 2f, Height - py - ph + 10, 1), PanelRed, "the panel's band near its bottom");
        shotPanel.ExpectWhere(new Vector3(px + pw - 6, Height - py - ph / 2f, 1), PanelRed, "the panel's right edge");
        shotPanel.Verify();
        Assert.Equal(gameClicksBeforeDismiss, gameClicksAfterDismiss);
    }
}
