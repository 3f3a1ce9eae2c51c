using System.Diagnostics;
using Engine.Raylib;
using StbImageSharp;
using TestCommon;

namespace EndToEnd.Tests.Window;

/// <summary>A fact that is skipped, not failed, when no X display can be reached.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayCheck.IsAvailable(out var reason)) Skip = "No display: " + reason;
    }
}

/// <summary>A theory that is skipped, not failed, when no X display can be reached.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayCheck.IsAvailable(out var reason)) Skip = "No display: " + reason;
    }
}

public class WindowSmokeTests
{
    // The console is hidden unless asked for: --console shows its lines at the bottom left on a dark band.
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_window_draws_the_clear_colour_the_console_when_asked_for_and_writes_a_screenshot(bool console)
    {
        var dir = Directory.CreateTempSubdirectory("window-smoke-").FullName;
        var shot = Path.Combine(dir, "shots", "last.png");
        string[] args = ["--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--width", "375", "--height", "667"];
        var (code, output) = ProgramProcess.RunDesktop(console ? [.. args, "--console"] : args);
        Assert.True(code == 0, "exit " + code + ": " + output);
        Assert.True(File.Exists(shot), output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((375, 667), (image.Width, image.Height));
        (int R, int G, int B) Pixel(int x, int y)
        {
            int i = (y * image.Width + x) * 4; // PNG rows run top to bottom
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        bool IsClear((int R, int G, int B) p) => Math.Abs(p.R - 31) <= 3 && Math.Abs(p.G - 36) <= 3 && Math.Abs(p.B - 46) <= 3;

        foreach (var (x, y) in new[] { (5, 5), (370, 5), (187, 333), (370, 380) })
            Assert.True(IsClear(Pixel(x, y)), $"pixel ({x},{y}) is {Pixel(x, y)}, not the clear colour; see {shot}");

        // The console's lines sit at the bottom left in light text, on a band darker than the clear colour.
        var band = Pixel(370, 650);
        int bright = 0;
        for (int y = image.Height - 60; y < image.Height - 4; y++)
            for (int x = 8; x < 250; x++)
                if (Pixel(x, y).R > 180) bright++;
        if (console)
        {
            Assert.True(band.R < 31 && band.G < 36 && band.B < 46, $"pixel (370,650) is {band}, not the console's band; see {shot}");
            Assert.True(bright > 50, $"no console text at the bottom left ({bright} bright pixels); see {shot}");
        }
        else
        {
            Assert.True(IsClear(band), $"pixel (370,650) is {band}, not the clear colour: a console drawn unasked; see {shot}");
            Assert.True(bright == 0, $"{bright} bright pixels at the bottom left: a console drawn unasked; see {shot}");
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Headless_runs_the_given_frames_and_quits()
    {
        var dir = Directory.CreateTempSubdirectory("headless-").FullName;
        var (code, output) = ProgramProcess.RunDesktop("--headless", "--frames", "10", "--data-dir", Path.Combine(dir, "data"));
        Assert.True(code == 0, output);
        // an info line: in the player log, not on the terminal
        Assert.Contains("started (headless)", File.ReadAllText(Path.Combine(dir, "data", "Player.log")));
        Assert.True(Directory.Exists(Path.Combine(dir, "data")));
        Directory.Delete(dir, true);
    }
}
