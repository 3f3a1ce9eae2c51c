/*
 * Checks what the client draws over its scene by running it for a fixed number of frames and
 * examining the screenshot it leaves. The tests share one path: WindowSmokeTests.RunDesktop starts
 * the client and waits for its exit, the exit code and the file are checked, and then pixels are
 * counted or probed by colour. The colour tests are loose thresholds, so they show that something
 * of the right colour is in the right place, not which text it spells.
 */
using StbImageSharp;

namespace EndToEnd.Tests.Window;

public class OverlaySmokeTests
{
    [DisplayFact]
    public void The_window_draws_the_counters_line_of_the_overlay_at_the_top_left()
    {
        var dir = Directory.CreateTempSubdirectory("overlay-smoke-").FullName;
        var shot = Path.Combine(dir, "last.png");
        var (code, output) = WindowSmokeTests.RunDesktop("--frames", "5", "--stats", "--screenshot", shot,
            "--data-dir", Path.Combine(dir, "data"), "--width", "800", "--height", "600");
        // The exit code comes with the client's output, so a crash is told from a missing picture
        // without a second run.
        Assert.True(code == 0 && File.Exists(shot), "exit " + code + ": " + output);
        Assert.DoesNotContain("No font for the window's texts", output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The right and bottom edges are excluded: (8, 6, 300, 30) covers 292 by 24 pixels. The
        // rectangle must lie inside the picture, as an x beyond the width would read from the next
        // row.
        int Count(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    int i = (y * image.Width + x) * 4; // rows run top to bottom
                    if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2])) n++;
                }
            return n;
        }
        // The counters line: yellow at the top left.
        int yellow = Count(8, 6, 300, 30, static (r, g, b) => r > 200 && g > 200 && b < 90);
        Assert.True(yellow > 80, $"no counters line at the top left ({yellow} yellow pixels); see {shot}");
        // Nothing but the line itself: the band below it is still the clear colour or the UI.
        Assert.Equal(0, Count(8, 34, 300, 40, static (r, g, b) => r > 200 && g > 200 && b < 90));
        Directory.Delete(dir, true);
    }

    [DisplayFact]
    public void In_a_narrow_window_the_counters_line_wraps_and_the_console_sits_on_a_dark_band()
    {
        var dir = Directory.CreateTempSubdirectory("overlay-narrow-").FullName;
        var shot = Path.Combine(dir, "last.png");
        var (code, output) = WindowSmokeTests.RunDesktop("--frames", "5", "--stats", "--screenshot", shot,
            "--data-dir", Path.Combine(dir, "data"), "--width", "375", "--height", "667");
        Assert.True(code == 0 && File.Exists(shot), "exit " + code + ": " + output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        int Count(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    int i = (y * image.Width + x) * 4;
                    if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2])) n++;
                }
            return n;
        }
        static bool Yellow(byte r, byte g, byte b) => r > 200 && g > 200 && b < 90;
        Assert.True(Count(8, 6, 367, 26, Yellow) > 80, "no first row of counters; see " + shot);
        // Starts at row 27, under the rectangle counted above, so no pixel of the first count is
        // counted again. The lower limit allows for a second row shorter than the first.
        Assert.True(Count(8, 27, 367, 48, Yellow) > 40, "the counters line did not wrap onto a second row; see " + shot);
        // the console's band: darker than the clear colour behind the bottom lines
        Assert.True(Count(0, 650, 375, 660, static (r, g, b) => r < 20 && g < 22 && b < 28) > 200, "no dark band under the console; see " + shot);
        Directory.Delete(dir, true);
    }

    [DisplayFact]
    public void The_safe_area_keeps_the_panels_out_of_the_top_inset_in_the_default_run()
    {
        var dir = Directory.CreateTempSubdirectory("safe-area-").FullName;
        var shot = Path.Combine(dir, "last.png");
        var (code, output) = WindowSmokeTests.RunDesktop("--frames", "40", "--safe-area", "0,60,0,80", "--screenshot", shot,
            "--data-dir", Path.Combine(dir, "data"), "--width", "375", "--height", "667");
        Assert.True(code == 0 && File.Exists(shot), "exit " + code + ": " + output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        (int R, int G, int B) Pixel(int x, int y)
        {
            int i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // Blue must beat red by more than 40. The clear colour, about (31, 36, 46), leads by only
        // 15 and so does not pass for a panel.
        static bool Panel((int R, int G, int B) p) => p.B > p.R + 40;
        // the top 80 pixels show no panel; below them the main panel's blue begins
        Assert.False(Panel(Pixel(300, 40)) || Panel(Pixel(300, 70)), "a panel reaches into the top inset; see " + shot);
        // Without this probe in the same column, a run that drew no panel at all would pass the
        // check above.
        Assert.True(Panel(Pixel(300, 120)), "no panel below the inset; see " + shot);
        Directory.Delete(dir, true);
    }
}
