using System.Diagnostics;
using TestCommon;

namespace EndToEnd.Tests.Scripts;

/// <summary>The real client, headless, running content whose scripts loop for ever, exhaust memory or exit.</summary>
[Collection("Programs")]
public class ScriptLimitsTests
{
    // the bomb's large pieces reach the memory cap long before the time cap, even on a loaded machine
    const string HostileMain = """
        function Main()
          Util.MyLog("Main.lua Main()")
          local frames = 0
          UpdateBeat:Add(function()
            frames = frames + 1
            if frames == 10 then
              local t = {}
              while true do t[#t + 1] = string.rep("x", 1 << 16) .. #t end
            end
            if frames == 20 then Util.MyLog("frames go on after the memory bomb") end
          end)
          local n = 0
          while true do n = n + 1 end
        end
        """;

    [Fact]
    public void A_runaway_boot_and_a_memory_bomb_end_their_calls_and_the_frames_end_on_time()
    {
        var root = Directory.CreateTempSubdirectory("script-limits-").FullName;
        try
        {
            var content = Path.Combine(root, "content");
            CopyTree(Repo.Content, content);
            File.WriteAllText(Path.Combine(content, "Lua", "Main.lua"), HostileMain);
            var package = Tools.Content.ContentBuilder.PreparePackage(content, Path.Combine(root, "built"));

            var sw = Stopwatch.StartNew();
            // the frames cover the launch, the start scene's content update and the twenty frames of the scripts
            var (code, output) = ProgramProcess.RunDesktop("--headless", "--frames", "120", "--fps", "30",
                "--content-dir", package, "--data-dir", Path.Combine(root, "data"), "--lua-time-cap", "1000", "--lua-memory-cap", "64");
            sw.Stop();

            Assert.True(code == 0, "exit " + code + ": " + output);
            Assert.Contains("Main.lua:13: script call exceeded its time cap of 1000 ms", output);
            Assert.True(output.Contains("not enough memory"), output);
            Assert.Contains("frames go on after the memory bomb", output);
            // 120 frames at 30 per second plus one capped call: far from the minute a stuck run would take
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(45), "took " + sw.Elapsed + ": " + output);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    const string ExitingMain = """
        function Main()
          local frames = 0
          UpdateBeat:Add(function()
            frames = frames + 1
            if frames == 5 then
              PlayerPrefsManager.Instance:UpdatePlayerPrefsString("before-exit", "kept")
              os.exit(7)
            end
          end)
        end
        """;

    [Fact]
    public void Os_exit_quits_in_order_with_the_scripts_code()
    {
        var root = Directory.CreateTempSubdirectory("script-exit-").FullName;
        try
        {
            var content = Path.Combine(root, "content");
            CopyTree(Repo.Content, content);
            File.WriteAllText(Path.Combine(content, "Lua", "Main.lua"), ExitingMain);
            var package = Tools.Content.ContentBuilder.PreparePackage(content, Path.Combine(root, "built"));
            var data = Path.Combine(root, "data");

            var (code, output) = ProgramProcess.RunDesktop("--headless", "--frames", "3000", "--fps", "60",
                "--content-dir", package, "--data-dir", data);

            Assert.True(code == 7, "exit " + code + ": " + output);
            Assert.Contains("a script asked the client to quit with code 7", output);
            // the quit hooks ran: the preference set just before is on disk
            Assert.Contains("\"kept\"", File.ReadAllText(Path.Combine(data, "PlayerPrefs.json")));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // The preference is set before the script gets stuck and is only on disk if the run ends in order.
    const string StuckMain = """
        function Main()
          PlayerPrefsManager.Instance:UpdatePlayerPrefsString("before-stuck", "kept")
          local frames = 0
          UpdateBeat:Add(function()
            frames = frames + 1
            if frames == 5 then
              Util.MyLog("the script is stuck now")
              BODY
            end
          end)
        end
        """;

    public static TheoryData<string, string, string> StuckCalls => new()
    {
        // a C call the host bounds: the stop request ends it at once, and the frames quit in order
        { "bounded", "string.find(('a'):rep(40), ('a*'):rep(40) .. 'b')", "script stopped: the client is quitting" },
        // one nothing reaches (each position of the subject scans to its end, in LPeg's C loop): the watchdog
        // gives up on it and the run ends from outside the main thread
        { "unbounded", "lpeg.match((-(lpeg.P(1)^0 * 'x') * 1)^0, ('a'):rep(1000000))", "stuck inside a native function" },
    };

    [Theory]
    [MemberData(nameof(StuckCalls))]
    public void SIGTERM_while_a_script_is_stuck_in_a_C_call_ends_the_run_in_order(string what, string body, string expected)
    {
        var root = Directory.CreateTempSubdirectory("script-stuck-").FullName;
        try
        {
            var content = Path.Combine(root, "content");
            CopyTree(Repo.Content, content);
            File.WriteAllText(Path.Combine(content, "Lua", "Main.lua"), StuckMain.Replace("BODY", body));
            var package = Tools.Content.ContentBuilder.PreparePackage(content, Path.Combine(root, "built"));
            var data = Path.Combine(root, "data");

            // a cap far longer than the test: only the stop can end the call
            using var p = ProgramProcess.Desktop("--headless", "--fps", "30", "--content-dir", package, "--data-dir", data,
                "--lua-time-cap", "600000");
            Assert.True(p.Wait(l => l.Contains("the script is stuck now", StringComparison.Ordinal), TimeSpan.FromSeconds(90)), what + ": never got stuck:\n" + p.Output());
            Thread.Sleep(500);
            var sw = Stopwatch.StartNew();
            p.Signal(ProgramProcess.SIGTERM);
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), what + ": still running after SIGTERM:\n" + p.Output());
            Assert.True(p.ExitCode == 0, what + ": exit " + p.ExitCode + "\n" + p.Output());
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(15), what + ": took " + sw.Elapsed + " after the signal");
            Assert.Contains(expected, p.Output());
            Assert.Contains("\"kept\"", File.ReadAllText(Path.Combine(data, "PlayerPrefs.json")));
            // the player log is written off the main thread: the end without it still has the last lines there
            var log = File.ReadAllText(Path.Combine(data, "Player.log"));
            Assert.Contains("the script is stuck now", log);
            Assert.Contains(expected, log);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
