using System.Text.RegularExpressions;
using TestCommon;

namespace EndToEnd.Tests.Programs;

/// <summary>
/// What a headless run prints on the terminal against what it keeps in Player.log: by default warnings and errors
/// (repeats folded) on stderr and the scripts' print on stdout; with --verbose every line; the log always every line.
/// </summary>
[Collection("Terminal")]
public sealed partial class TerminalTests() : SampleTest("terminal-")
{
    // a logger line's header and its info-level tag
    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d\d \+\(-?\d+ ms\) \[\d+\] \[(LI|RI|T)\] ")]
    private static partial Regex InfoLine();

    const string Beat = "======================>> OnReceiveHeartBeat";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_terminal_gets_warnings_errors_and_the_scripts_print_and_Player_log_gets_every_line(bool verbose)
    {
        var data = Path.Combine(_root, "data");
        // long enough for the heartbeat (every 5 s) to come three times
        string[] args = ["--headless", "--frames", "1200", "--fps", "60", "--data-dir", data, "--content-dir", SampleRun.Package];
        var (code, stdout, stderr) = ProgramProcess.Run("Desktop", verbose ? [.. args, "--verbose"] : args, TimeSpan.FromSeconds(120));
        Assert.True(code == 0, "exit " + code + "\n" + stdout + "\n" + stderr);
        var output = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var errors = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var log = File.ReadAllText(Path.Combine(data, "Player.log"));

        // the log: the run's info lines (the catalogues' JSON bodies whole), its warnings, the scripts' print
        Assert.Contains("started (headless)", log);
        Assert.Contains("[LI] UtilsAsset::ExportSync(). -> Data:{\"version\":", log);
        Assert.Contains("Game.OnInitOK()", log);
        int beatsLogged = Regex.Matches(log, Regex.Escape(Beat) + "$", RegexOptions.Multiline).Count;
        Assert.True(beatsLogged >= 3, beatsLogged + " heartbeats in the log:\n" + log);
        // every line the terminal got is in the log too
        foreach (var line in output.Concat(errors).Where(l => !l.Contains("(repeated ", StringComparison.Ordinal)))
            Assert.Contains(line, log);

        Assert.Contains("Game.OnInitOK()", output);
        Assert.Contains(errors, l => l.EndsWith("[W] ======================>> SendHeartBeatMessage CLIENT_MESSAGE_OPCODE_PING", StringComparison.Ordinal));
        int beatsPrinted = errors.Count(l => l.EndsWith("[W] " + Beat, StringComparison.Ordinal));
        if (verbose)
        {
            Assert.Contains(output, l => InfoLine().IsMatch(l));
            Assert.Contains(output, l => l.Contains("started (headless)", StringComparison.Ordinal));
            Assert.Equal(beatsLogged, beatsPrinted);
        }
        else
        {
            Assert.DoesNotContain(output, l => InfoLine().IsMatch(l));
            Assert.DoesNotContain(output.Concat(errors), l => l.Contains("started (headless)", StringComparison.Ordinal) || l.StartsWith("Backend: ", StringComparison.Ordinal));
            // the heartbeat's repeats: its first line, then one line with their count
            Assert.Equal(1, beatsPrinted);
            Assert.Contains(errors, l => Regex.IsMatch(l, @"\(repeated \d+ times in \d+ s\) " + Regex.Escape(Beat) + "$"));
        }
    }
}
