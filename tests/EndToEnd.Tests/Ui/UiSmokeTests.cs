/*
 * Starts the real desktop client on the sample scene, lets it save a screenshot and compares
 * chosen pixels with expected colours. WindowFactAttribute skips the tests when Launcher finds no
 * way to open a window. Otherwise Run starts the process and loads the image, Check and HasBright
 * examine it through Pixel, and Report fails once with the collected mismatches. Positions are
 * given in canvas units, two to a pixel, measured from the bottom left.
 */
using System.Diagnostics;
using StbImageSharp;

namespace EndToEnd.Tests.Ui;

/// <summary>Runs only where a window can be opened: a display, or Xvfb to start one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set while the attribute is constructed, so the runner reports the test as skipped
    /// and its body does not run.
    /// </summary>
    public WindowFactAttribute()
    {
        if (UiSmokeTests.Launcher() is null) Skip = "no display and no xvfb-run: the window smoke test cannot run";
    }
}

public class UiSmokeTests
{
    private const int W = 375, H = 667; // half the design size: one canvas unit is half a pixel

    /// <summary>
    /// The result has three meanings: an empty string when a display exists and the client can
    /// start directly, a path when xvfb-run must wrap it, and null when neither is available.
    /// </summary>
    internal static string? Launcher()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return "";
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "xvfb-run"))) return Path.Combine(dir, "xvfb-run");
        return null;
    }

    // Runs the desktop client on the sample; null when no window could be opened after all.
    private static ImageResult? Run(DirectoryInfo dir, params string[] extra)
    {
        var shot = Path.Combine(dir.FullName, "out.png");
        // The client is expected next to the test assembly, so the test project has to bring it
        // into its output folder.
        var desktop = Path.Combine(AppContext.BaseDirectory, "Desktop.dll");
        var args = new List<string> { desktop, "--scene", Sample.ScenePath, "--frames", "3", "--screenshot", shot,
            "--width", W.ToString(System.Globalization.CultureInfo.InvariantCulture), "--height", H.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(dir.FullName, "data") };
        args.AddRange(extra);
        var launcher = Launcher()!;
        var psi = launcher.Length == 0 ? new ProcessStartInfo("dotnet") : new ProcessStartInfo(launcher);
        // The -a option picks a free display number, so parallel runs do not collide, and -s
        // passes the screen setup on to the server. 800 x 800 leaves room for the 375 x 667
        // window.
        if (launcher.Length > 0) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add("-s"); psi.ArgumentList.Add("-screen 0 800x800x24"); psi.ArgumentList.Add("dotnet"); }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        // Both streams are drained while the process runs. If they were read only after the wait,
        // a full pipe could block the client until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the desktop client did not finish");
        string output = stdout.Result + stderr.Result;
        if (p.ExitCode == 3) return null; // no window could be opened on this machine after all
        Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + ":\n" + output);
        Assert.True(File.Exists(shot), output);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // Pixel maps canvas units with a fixed factor of 2, so a screenshot of another size would
        // make it sample the wrong places.
        Assert.Equal(W, img.Width);
        Assert.Equal(H, img.Height);
        return img;
    }

    /// <summary>
    /// Allows a difference of 24 per colour channel for blending and rounding. A mismatch is added
    /// to the list instead of thrown, so one slow client run can report several of them.
    /// </summary>
    private static void Check(ImageResult img, List<string> failures, string what, float cx, float cy, (int r, int g, int b) rgb)
    {
        var (r, g, b) = Pixel(img, cx, cy);
        if (Math.Abs(r - rgb.r) > 24 || Math.Abs(g - rgb.g) > 24 || Math.Abs(b - rgb.b) > 24)
            failures.Add($"{what} at canvas ({cx}, {cy}): got ({r}, {g}, {b}), expected ({rgb.r}, {rgb.g}, {rgb.b})");
    }

    private static void Report(ImageResult img, List<string> failures, string name)
    {
        if (failures.Count == 0) return;
        // The test's own folder is deleted in its finally block, so the image is written again to
        // the temp folder. The name is fixed, and a later failure overwrites it.
        var keep = Path.Combine(Path.GetTempPath(), name);
        using (var fs = File.Create(keep))
            new StbImageWriteSharp.ImageWriter().WritePng(img.Data, img.Width, img.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, fs);
        Assert.Fail(string.Join("\n", failures) + "\nscreenshot kept at " + keep);
    }

    [WindowFact]
    public void The_sample_scene_renders_in_the_window()
    {
        var dir = Directory.CreateTempSubdirectory("ui-smoke");
        try
        {
            var img = Run(dir);
            // Null means the client could not open a window, so the test ends here without
            // checking anything.
            if (img is null) return;
            var failures = new List<string>();
            void Expect(string what, float cx, float cy, (int r, int g, int b) rgb) => Check(img, failures, what, cx, cy, rgb);
            var background = (31, 31, 41);
            Expect("background", 700, 1300, background);
            Expect("horizontal fill, filled half", 100, 930, (26, 204, 51));
            Expect("horizontal fill, empty half", 300, 930, background);
            Expect("vertical fill, filled half", 410, 880, (230, 51, 51));
            Expect("vertical fill, empty half", 410, 960, background);
            Expect("masked child inside the mask's shape", 495, 775, (51, 102, 255));
            Expect("masked child outside the shape, inside the mask rect", 428, 708, background);
            Expect("masked child outside the mask rect", 600, 640, background);
            Expect("progress bar, filled part", 300, 400, (26, 204, 51));
            Expect("progress bar, rest", 690, 400, (102, 102, 115));
            Expect("sliced frame border", 226, 1106, (30, 60, 160));
            Expect("sliced frame centre", 345, 1175, (200, 220, 255));
            // Glyph edges depend on the rasteriser, so text is only checked for some near-white
            // pixel inside the label's area.
            if (!HasBright(img, 40, 560, 710, 620)) failures.Add("no Latin text drawn");
            if (!HasBright(img, 40, 480, 710, 540)) failures.Add("no Chinese text drawn");
            Report(img, failures, "ui-smoke-failed.png");
        }
        finally { dir.Delete(true); }
    }

    [WindowFact]
    public void A_simulated_notch_gets_the_filler_bars_and_moves_the_layers()
    {
        var dir = Directory.CreateTempSubdirectory("ui-smoke-notch");
        try
        {
            // 60 px at the top and 40 px at the bottom of the 667 px window are outside the safe area.
            var img = Run(dir, "--safe-area", "0,40,0,60");
            if (img is null) return;
            var failures = new List<string>();
            // 60 px are 120 canvas units, so the top bar covers y 1214 to 1334 and 1294 is well
            // inside it. At the bottom 40 px make 80 units; y 1194 below lies 20 units under the
            // top bar.
            Check(img, failures, "top filler bar", 375, 1334 - 40, (0, 0, 0));
            Check(img, failures, "bottom filler bar", 746, 6, (0, 0, 0));
            Check(img, failures, "layer background just inside the safe area", 740, 1334 - 140, (31, 31, 41));
            // The other test finds the bar's filled part at y 400; the 80 units of the bottom
            // inset raise it to 480.
            Check(img, failures, "the base layer starts above the bottom bar: the progress bar moved up", 300, 400 + 80, (26, 204, 51));
            Report(img, failures, "ui-smoke-notch-failed.png");
        }
        finally { dir.Delete(true); }
    }

    // Canvas units to screenshot pixels: x / 2, and y up from the bottom.
    private static (int, int, int) Pixel(ImageResult img, float cx, float cy)
    {
        // Image rows run from the top down, so y is flipped. Canvas (100, 930) becomes column 50,
        // row 667 - 1 - 465 = 201, and byte index (201 x 375 + 50) x 4 = 301700. Points must stay
        // below 750 and 1334 to fall inside the image.
        int x = (int)(cx / 2), y = img.Height - 1 - (int)(cy / 2);
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    /// <summary>
    /// Steps of 2 canvas units visit neighbouring pixels one by one. The upper bounds are
    /// exclusive, and the search stops at the first pixel with all three channels above 200.
    /// </summary>
    private static bool HasBright(ImageResult img, float x0, float y0, float x1, float y1)
    {
        for (float y = y0; y < y1; y += 2)
            for (float x = x0; x < x1; x += 2)
            {
                var (r, g, b) = Pixel(img, x, y);
                if (r > 200 && g > 200 && b > 200) return true;
            }
        return false;
    }
}
