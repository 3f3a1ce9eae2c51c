using System.Diagnostics;

namespace EndToEnd.Tests.Scripts;

/// <summary>The real client, headless, running content whose scripts loop for ever, exhaust memory or exit.</summary>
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
            CopyTree(Boot.DesktopBoot.RepoContent(), content);
            File.WriteAllText(Path.Combine(content, "Lua", "Main.lua"), HostileMain);
            var package = Tools.Content.ContentBuilder.PreparePackage(content, Path.Combine(root, "built"));

            var sw = Stopwatch.StartNew();
            // the frames cover the launch, the start scene's content update and the twenty frames of the scripts
            var (code, output) = Window.WindowSmokeTests.RunDesktop("--headless", "--frames", "120", "--fps", "30",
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
            CopyTree(Boot.DesktopBoot.RepoContent(), content);
            File.WriteAllText(Path.Combine(content, "Lua", "Main.lua"), ExitingMain);
            var package = Tools.Content.ContentBuilder.PreparePackage(content, Path.Combine(root, "built"));
            var data = Path.Combine(root, "data");

            var (code, output) = Window.WindowSmokeTests.RunDesktop("--headless", "--frames", "3000", "--fps", "60",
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

    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
