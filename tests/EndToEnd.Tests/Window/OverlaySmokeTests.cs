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
        Assert.True(code == 0 && File.Exists(shot), "exit " + code + ": " + output);
        Assert.DoesNotContain("No font for the window's texts", output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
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
}
