using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.Raylib;
using Raylib_cs;
using TestCommon;

namespace EndToEnd.Tests.Window;

/// <summary>A fact that needs an X display and xdotool to drive real mouse and keyboard events; skipped without them.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (!DisplayCheck.IsAvailable(out var reason)) Skip = "No display: " + reason;
        else if (!OnPath("xdotool")) Skip = "xdotool is not installed";
    }

    static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, name)));
}

/// <summary>The widgets sample in a real window, driven by X mouse and keyboard events.</summary>
public class WidgetsWindowTests
{
    // The window is half the design size, so one canvas unit is half a pixel and the canvas centre is the window's.
    const int Width = 375, Height = 667;
    static (int X, int Y) Screen(float cx, float cy) =>
        ((int)MathF.Round(Width / 2f + cx / 2f), (int)MathF.Round(Height / 2f - cy / 2f));

    // Buttons stay down, and up, for several frames: the window polls button state once a frame, so a release and
    // the next press (or a press and its release) that land between two polls are not seen (raylib keeps no queue
    // of mouse buttons).
    const string Hold = "0.3";

    [XdotoolFact]
    public void The_widgets_sample_can_be_clicked_dragged_scrolled_and_typed_into()
    {
        var dir = Directory.CreateTempSubdirectory("widgets-window-").FullName;
        var (desktop, window) = StartSample(dir);
        try
        {
            // The toggle is clicked again until it reports a change (a click lost in a long frame under load changes
            // nothing); its first change turns it off.
            var (tx, ty) = Screen(180, 480);
            desktop.Until("the toggle to change", TimeSpan.FromSeconds(40), () =>
            {
                Click(window, tx, ty);
                return desktop.Wait(l => l.Contains("WidgetsSample: toggle ", StringComparison.Ordinal), TimeSpan.FromSeconds(3));
            });
            Assert.True(desktop.Lines().First(l => l.Contains("WidgetsSample: toggle ", StringComparison.Ordinal)).EndsWith("toggle off", StringComparison.Ordinal), desktop.Output());

            // The slider: pressed near 0.2, dragged in steps to 0.8.
            var (_, sy) = Screen(0, 380);
            int SliderX(float v) => (int)MathF.Round(Width / 2f + (-300 + 600 * v) / 2f);
            Xdotool("mousemove", "--window", window, X(SliderX(0.2f)), X(sy), "mousedown", "1");
            desktop.Expect(l => l.StartsWith("WidgetsSample: slider ", StringComparison.Ordinal) && Math.Abs(SliderValue(l) - 0.2f) < 0.05f, "the slider to jump to 0.2");
            for (float v = 0.3f; v < 0.85f; v += 0.1f)
            {
                Xdotool("mousemove", "--window", window, X(SliderX(v)), X(sy));
                desktop.Wait(l => l.StartsWith("WidgetsSample: slider ", StringComparison.Ordinal) && SliderValue(l) >= v - 0.05f, TimeSpan.FromSeconds(10));
            }
            Xdotool("mouseup", "1", "sleep", Hold);
            Assert.True(desktop.Lines().Where(l => l.StartsWith("WidgetsSample: slider ", StringComparison.Ordinal)).Select(SliderValue).Max() >= 0.75f, desktop.Output());

            // The list: the wheel scrolls it down, then a drag over its items pulls it further without clicking one.
            var (lx, ly) = Screen(0, -250);
            Xdotool("mousemove", "--window", window, X(lx), X(ly));
            desktop.Until("the wheel to scroll the list", TimeSpan.FromSeconds(20), () =>
            {
                Xdotool("click", "5");
                return desktop.Wait(l => FirstShown(l) > 0, TimeSpan.FromSeconds(1));
            });
            int afterWheel = desktop.Lines().Select(FirstShown).Max();
            var (_, dragFrom) = Screen(0, -550);
            var (_, dragTo) = Screen(0, 50);
            Xdotool("mousemove", "--window", window, X(lx), X(dragFrom), "mousedown", "1");
            for (int y = dragFrom - 20; y >= dragTo; y -= 20)
                Xdotool("mousemove", "--window", window, X(lx), X(y), "sleep", "0.03");
            desktop.Expect(l => FirstShown(l) > afterWheel + 3, "the drag to move the list past item " + (afterWheel + 3));
            Xdotool("mouseup", "1", "sleep", Hold);
            Assert.DoesNotContain(desktop.Lines(), l => Regex.IsMatch(l, @"WidgetsSample: item \d+ clicked"));

            // The input field: clicked, typed into, and Enter ends the edit.
            var (ix, iy) = Screen(0, 290);
            Click(window, ix, iy);
            Xdotool("type", "--delay", "60", "hi5");
            desktop.Expect("WidgetsSample: typing: hi5");
            Xdotool("key", "Return");
            desktop.Expect("WidgetsSample: entered: hi5");
        }
        finally
        {
            desktop.Dispose();
            Directory.Delete(dir, true);
        }
    }

    [XdotoolFact]
    public void Quick_clicks_whose_press_and_release_fall_in_one_frame_each_count()
    {
        var dir = Directory.CreateTempSubdirectory("quick-clicks-").FullName;
        var (desktop, window) = StartSample(dir);
        try
        {
            var (bx, by) = Screen(-180, 480);
            Thread.Sleep(500);
            int Clicks() => desktop.Lines().Count(l => l.Contains("WidgetsSample: button clicked"));
            int before = Clicks();

            // xdotool's click is a press and a release a few milliseconds apart, like a touchpad's tap.
            Xdotool("mousemove", "--window", window, X(bx), X(by), "sleep", Hold);
            for (int i = 0; i < 8; i++) Xdotool("click", "1", "sleep", "0.25");
            desktop.Wait(_ => Clicks() >= before + 8, TimeSpan.FromSeconds(10));
            Thread.Sleep(500);
            Assert.True(Clicks() == before + 8, (Clicks() - before) + " of 8 quick clicks counted:\n" + desktop.Output());
        }
        finally
        {
            desktop.Dispose();
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("PR", false, false, "100")]
    [InlineData("P", false, true, "111")]
    [InlineData("PRPR", false, false, "10100")]
    [InlineData("RP", true, true, "011")]
    [InlineData("", true, true, "11")]
    public void Every_reported_press_and_release_shows_for_a_frame_in_order(string events, bool downBefore, bool polledDown, string frames)
    {
        var pending = new Queue<bool>(events.Select(c => c == 'P'));
        bool reported = downBefore;
        var seen = "";
        foreach (var _ in frames)
        {
            reported = RaylibInput.NextButtonState(pending, reported, polledDown);
            seen += reported ? '1' : '0';
        }
        Assert.Equal(frames, seen);
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_polls_is_down_for_one_frame()
    {
        var state = new InputState();
        var tapped = new HashSet<int> { (int)KeyboardKey.Enter };
        RaylibInput.ApplyKeys(state, _ => false, tapped);
        Assert.True(state.GetKeyDown(KeyCode.Enter));
        Assert.False(state.GetKey(KeyCode.Backspace));

        state.BeginFrame();
        RaylibInput.ApplyKeys(state, _ => false, new HashSet<int>());
        Assert.True(state.GetKeyUp(KeyCode.Enter));

        state.BeginFrame();
        RaylibInput.ApplyKeys(state, k => k == KeyboardKey.Backspace, new HashSet<int>());
        Assert.True(state.GetKeyDown(KeyCode.Backspace));
        Assert.False(state.GetKey(KeyCode.Enter));
    }

    // The sample in a window of its own, its button clicked again until the sample has started and reports it.
    static (ProgramProcess Desktop, string Window) StartSample(string dir)
    {
        var desktop = ProgramProcess.Desktop(
            "--scene", SceneFile(), "--width", Width.ToString(CultureInfo.InvariantCulture),
            "--height", Height.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(dir, "data"));
        try
        {
            var window = Xdotool("search", "--sync", "--onlyvisible", "--pid", desktop.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            var (bx, by) = Screen(-180, 480);
            desktop.Until("the button's click", TimeSpan.FromSeconds(40), () =>
            {
                Click(window, bx, by);
                return desktop.Wait(l => l.Contains("WidgetsSample: button clicked"), TimeSpan.FromSeconds(3));
            });
            return (desktop, window);
        }
        catch
        {
            desktop.Dispose();
            throw;
        }
    }

    internal static string X(int v) => v.ToString(CultureInfo.InvariantCulture);

    internal static void Click(string window, int x, int y) =>
        Xdotool("mousemove", "--window", window, X(x), X(y), "sleep", Hold, "mousedown", "1", "sleep", Hold, "mouseup", "1", "sleep", Hold);

    static float SliderValue(string line) =>
        float.Parse(line["WidgetsSample: slider ".Length..], NumberStyles.Float, CultureInfo.InvariantCulture);

    static int FirstShown(string line)
    {
        var m = Regex.Match(line, @"WidgetsSample: list scrolled to item (\d+)");
        return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : -1;
    }

    static string SceneFile()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return Path.Combine(d.FullName, "content", "Ui", "widgets.scene");
        throw new InvalidOperationException("repository not found above " + AppContext.BaseDirectory);
    }

    internal static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish");
        }
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed: " + stderr.Result);
        return stdout.Result;
    }
}
