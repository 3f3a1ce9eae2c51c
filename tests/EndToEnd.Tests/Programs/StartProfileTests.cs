using System.Text.RegularExpressions;
using TestCommon;

namespace EndToEnd.Tests.Programs;

/// <summary>The desktop's start as a process: the line with its first frame's time, and the JIT profile each start leaves for the next.</summary>
[Collection("Programs")]
public sealed partial class StartProfileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("start-profile-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_start_logs_its_first_frame_and_leaves_a_jit_profile_for_the_next_one_that_a_help_run_leaves_alone()
    {
        var data = Path.Combine(_dir, "data");
        var profile = Path.Combine(data, "Cache", "Desktop.jitprofile");
        // the line is an info line: the terminal shows it with --verbose
        string[] start = ["--headless", "--verbose", "--frames", "3", "--data-dir", data, "--content-dir", SampleRun.Package];

        var first = ProgramProcess.Run("Desktop", start);
        Assert.True(first.ExitCode == 0, first.Stdout + "\n" + first.Stderr);
        var line = FirstFrame().Match(first.Stdout);
        Assert.True(line.Success, first.Stdout);
        Assert.InRange(long.Parse(line.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 1, 600_000);
        // the first start made the cache folder only as it ran: it records nothing yet
        Assert.False(File.Exists(profile));

        var second = ProgramProcess.Run("Desktop", start);
        Assert.True(second.ExitCode == 0, second.Stdout + "\n" + second.Stderr);
        Assert.True(File.Exists(profile) && new FileInfo(profile).Length > 0, "no JIT profile after the second start");
        var recorded = File.ReadAllBytes(profile);

        var help = ProgramProcess.Run("Desktop", ["--data-dir", data, "--help"]);
        Assert.Equal(0, help.ExitCode);
        Assert.Equal(recorded, File.ReadAllBytes(profile));
    }

    [GeneratedRegex(@"^First frame: (\d+) ms after the process started$", RegexOptions.Multiline)]
    private static partial Regex FirstFrame();
}
