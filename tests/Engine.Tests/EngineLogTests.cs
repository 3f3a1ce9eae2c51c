/*
 * Checks that log lines from separate engine areas reach the host's console, and that setting
 * EngineLog.Sink diverts them until it is set back to null. A second test checks how an entry
 * splits header from body and marks script output. The sink is static, so a test that sets it must
 * restore it.
 */
using Engine.Archive;
using Engine.Rendering;

namespace Engine.Tests;

public class EngineLogTests
{
    private static List<ConsoleEntry> Lines(EngineHost host) => host.Console.Snapshot().ToList();

    [Fact]
    public void The_areas_lines_reach_the_host_console_through_one_seam_that_a_sink_can_take_over()
    {
        var dir = Directory.CreateTempSubdirectory("engine-log");
        try
        {
            // Declared inside the try so that the host is disposed before the finally block
            // deletes the directory.
            using var host = Hosts.Headless();
            var junk = Path.Combine(dir.FullName, "junk.bundle");
            File.WriteAllBytes(junk, [1, 2, 3, 4, 5, 6, 7, 8]);
            // A renderer's asset and an archive fault, each from its own area, and the console's own helper.
            Assert.Null(SpriteAtlas.Load(Path.Combine(dir.FullName, "missing.png")));
            Assert.Null(BundleArchive.LoadFromFile(junk));
            EngineConsole.LogWarning("plain warning");
            var lines = Lines(host);
            Assert.Contains(lines, e => e.Kind == ConsoleEntryKind.Error && e.Text.StartsWith("SpriteAtlas::Load():texture missing", StringComparison.Ordinal));
            Assert.Contains(lines, e => e.Kind == ConsoleEntryKind.Error && e.Text.StartsWith("BundleArchive.LoadFromFile():", StringComparison.Ordinal));
            Assert.Contains(lines, e => e.Kind == ConsoleEntryKind.Warning && e.Text == "plain warning");

            var taken = new List<(EngineLog.Level, string)>();
            EngineLog.Sink = (level, text) => taken.Add((level, text));
            try
            {
                // Emptied first, so that the later emptiness check shows the sink replaces the
                // console rather than copying to it.
                host.Console.Clear();
                SpriteAtlas.Load(Path.Combine(dir.FullName, "missing.png"));
                EngineLog.Info("an info line");
                Assert.Contains(taken, t => t.Item1 == EngineLog.Level.Error && t.Item2.StartsWith("SpriteAtlas::Load():", StringComparison.Ordinal));
                Assert.Contains((EngineLog.Level.Info, "an info line"), taken);
                Assert.Empty(Lines(host));
            }
            finally { EngineLog.Sink = null!; }
            // With the sink null again, lines go back to the console.
            EngineLog.Info("back on the console");
            Assert.Contains(Lines(host), e => e.Kind == ConsoleEntryKind.Log && e.Text == "back on the console");
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_logger_line_keeps_its_header_mark_and_script_lines_stay_marked()
    {
        using var host = Hosts.Headless();
        // 14 is the length of the header "+(3 ms) [7] E ", trailing space included, so the body
        // starts at index 14 and reads "body".
        EngineLog.Write(ConsoleEntryKind.Error, "+(3 ms) [7] E body", 14);
        EngineConsole.Print("from a script");
        var lines = Lines(host);
        Assert.Equal("body", lines[0].Body.ToString());
        Assert.True(lines[1].FromScript);
    }
}
