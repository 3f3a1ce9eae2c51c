/*
 * Runs the built client as a child process and checks its exit code, output, files and pixels,
 * with a last test that calls the command line code in-process. RunDesktop is the shared way in:
 * it starts the client, drains its output and returns once it has quit, so callers must pass
 * arguments that make it end by itself, such as a frame count. Tests that open a window carry
 * DisplayFact; the headless and command line tests are plain facts and run without a display.
 */
using System.Diagnostics;
using Engine.Raylib;
using StbImageSharp;

namespace EndToEnd.Tests.Window;

/// <summary>A fact that is skipped, not failed, when no X display can be reached.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // Setting Skip while the attribute is constructed is what makes xUnit report the test as
        // skipped, with the reason shown.
        if (!DisplayCheck.IsAvailable(out var reason)) Skip = "No display: " + reason;
    }
}

public class WindowSmokeTests
{
    internal static (int ExitCode, string Output) RunDesktop(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read before the wait: a child that fills an unread pipe blocks on its
        // next write and would run into the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("Desktop did not quit within 60 s");
        }
        // Result waits for the end of each stream. All of stdout comes before stderr, so the text
        // does not show how their lines interleaved.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [DisplayFact]
    public void The_window_draws_the_clear_colour_and_the_console_and_writes_a_screenshot()
    {
        var dir = Directory.CreateTempSubdirectory("window-smoke-").FullName;
        // The test does not create the shots folder, so the client has to.
        var shot = Path.Combine(dir, "shots", "last.png");
        var (code, output) = RunDesktop("--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--width", "375", "--height", "667");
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

        // The points avoid the console: even (370, 600) lies right of and above the area counted
        // below.
        foreach (var (x, y) in new[] { (5, 5), (370, 5), (187, 333), (370, 600) })
            Assert.True(IsClear(Pixel(x, y)), $"pixel ({x},{y}) is {Pixel(x, y)}, not the clear colour; see {shot}");

        // The console's lines sit at the bottom left in light text.
        int bright = 0;
        // Rows 607 to 662 at this height; red alone is enough, as the background's is about 31.
        for (int y = image.Height - 60; y < image.Height - 4; y++)
            for (int x = 8; x < 250; x++)
                if (Pixel(x, y).R > 180) bright++;
        Assert.True(bright > 50, $"no console text at the bottom left ({bright} bright pixels); see {shot}");
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Headless_runs_the_given_frames_and_quits()
    {
        var dir = Directory.CreateTempSubdirectory("headless-").FullName;
        var (code, output) = RunDesktop("--headless", "--frames", "10", "--data-dir", Path.Combine(dir, "data"));
        Assert.True(code == 0, output);
        Assert.Contains("started (headless)", output);
        Assert.True(Directory.Exists(Path.Combine(dir, "data")));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Help_lists_every_option_and_a_bad_command_line_is_refused()
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(0, Desktop.Program.Run(["--help"], o, e));
        foreach (var option in Desktop.DesktopOptions.Table) Assert.Contains(option.Name, o.ToString());
        // Named one by one because the loop above follows the table and would not notice an option
        // dropped from it.
        foreach (var name in new[] { "--headless", "--frames", "--screenshot", "--data-dir", "--width", "--height" })
            Assert.Contains(name, o.ToString());

        Assert.Equal(2, Desktop.Program.Run(["--frames", "x"], o, e));
        Assert.Equal(2, Desktop.Program.Run(["--bogus"], o, e));
        // An option at the end of the line with its value missing.
        Assert.Equal(2, Desktop.Program.Run(["--width"], o, e));
        Assert.Contains("Unknown option: --bogus", e.ToString());

        // Covers both ways to give a value, joined by an equals sign or as the next argument, and
        // a switch that takes none.
        var parsed = Desktop.DesktopOptions.Parse(["--width=320", "--height", "480", "--headless"], out var error)!;
        Assert.Null(error);
        Assert.Equal((320, 480, true), (parsed.Width, parsed.Height, parsed.Headless));
    }
}
