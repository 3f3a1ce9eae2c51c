using StbImageSharp;
using TestCommon;

namespace EndToEnd.Tests.Window;

public class OverlaySmokeTests
{
    /// <summary>The last frame of a windowed run with <paramref name="args"/>, and where its picture is.</summary>
    static (ImageResult Image, string Shot, string Output) Screenshot(string name, params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory(name + "-").FullName;
        var shot = Path.Combine(dir, "last.png");
        var (code, output) = ProgramProcess.RunDesktop([.. args, "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")]);
        Assert.True(code == 0 && File.Exists(shot), "exit " + code + ": " + output);
        return (ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha), shot, output);
    }

    static int Count(ImageResult image, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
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

    static bool Yellow(byte r, byte g, byte b) => r > 200 && g > 200 && b < 90;

    [DisplayFact]
    public void The_window_draws_the_counters_line_of_the_overlay_at_the_top_left()
    {
        var (image, shot, output) = Screenshot("overlay-smoke", "--frames", "5", "--stats", "--width", "800", "--height", "600");
        Assert.DoesNotContain("No font for the window's texts", output);
        // The counters line: yellow at the top left.
        int yellow = Count(image, 8, 6, 300, 30, Yellow);
        Assert.True(yellow > 80, $"no counters line at the top left ({yellow} yellow pixels); see {shot}");
        // Nothing but the line itself: the band below it is still the clear colour or the UI.
        Assert.Equal(0, Count(image, 8, 34, 300, 40, Yellow));
        Clean(shot);
    }

    // a passing run leaves nothing behind; a failing one keeps its picture for the message
    static void Clean(string shot) => Directory.Delete(Path.GetDirectoryName(shot)!, true);

    [DisplayFact]
    public void In_a_narrow_window_the_counters_line_wraps_and_the_console_sits_on_a_dark_band()
    {
        var (image, shot, _) = Screenshot("overlay-narrow", "--frames", "5", "--stats", "--console", "--width", "375", "--height", "667");
        Assert.True(Count(image, 8, 6, 367, 26, Yellow) > 80, "no first row of counters; see " + shot);
        Assert.True(Count(image, 8, 27, 367, 48, Yellow) > 40, "the counters line did not wrap onto a second row; see " + shot);
        // the console's band: darker than the clear colour behind the bottom lines
        Assert.True(Count(image, 0, 650, 375, 660, static (r, g, b) => r < 20 && g < 22 && b < 28) > 200, "no dark band under the console; see " + shot);
        Clean(shot);
    }

    [DisplayFact]
    public void The_safe_area_keeps_the_panels_out_of_the_top_inset_in_the_default_run()
    {
        // frames for the launch, the start scene's content update and the scripts' first panel
        var (image, shot, _) = Screenshot("safe-area", "--frames", "150", "--safe-area", "0,60,0,80", "--width", "375", "--height", "667");
        // the main panel is blue; the top 80 pixels show none of it, below them it begins
        bool Panel(int x, int y) => Count(image, x, y, x + 1, y + 1, static (r, g, b) => b > r + 40) == 1;
        Assert.False(Panel(300, 40) || Panel(300, 70), "a panel reaches into the top inset; see " + shot);
        Assert.True(Panel(300, 120), "no panel below the inset; see " + shot);
        Clean(shot);
    }
}
