/*
 * Follows lines from the logger or a direct Add into the engine console, and from there to its
 * three outputs: the entries kept in memory, the echo to stdout and stderr, and the player log
 * file. Echo and file are written behind a queue, so a test has to flush, close the log or dispose
 * the console's host before it reads them. The fixture gives each test a fresh host rooted in its
 * own temporary directory, with the logger reset before and after. Tests that look at the echo
 * replace the process-wide console writers and put them back in a finally block.
 */
using Client.Core;
using Engine;

namespace Core.Tests;

[Collection(GlobalStateCollection.Name)]
public sealed class EngineConsoleTests : IDisposable
{
    /// <summary>
    /// The random part keeps runs that overlap, or that left files behind, from sharing a
    /// directory.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "core-console-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one. The logger is
    /// reset first, so that settings from an earlier test do not carry over to the new host.
    /// </summary>
    public EngineConsoleTests()
    {
        Loger.ResetForTests();
        _host = new EngineHost(new EngineOptions { PersistentDataPath = _root });
        // The defaults: the engine's console and its persistent-data path.
        CorePlatform.Console = null!;
        CorePlatform.PersistentDataPathSource = null!;
    }

    /// <summary>
    /// The directory goes last, because logger and host write files beneath it. It may not exist
    /// when a test wrote no file, and Directory.Delete would throw then.
    /// </summary>
    public void Dispose()
    {
        Loger.ResetForTests();
        _host.Dispose();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    [Fact]
    public void LinesReachTheEngineConsoleWithTheirEntryKindsAndFilesGoUnderItsPersistentPath()
    {
        // Here the second argument is true, unlike in the other tests of this class, and here the
        // logger's own file is read back.
        Loger.SetInfo(LogLevel.All, true, 2, false);
        var obj = new SceneObject("Holder");
        Loger.LInfo("plain");
        obj.Warning("warned {0}", 1);
        Loger.Fatal("fatal");
        // The file is read further down, so the queued lines have to be written first.
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));

        var entries = _host.Console.Snapshot();
        // The logger's levels map onto three console kinds; a fatal line arrives as an Error.
        Assert.Equal(new[] { ConsoleEntryKind.Log, ConsoleEntryKind.Warning, ConsoleEntryKind.Error }, entries.Select(e => e.Kind));
        Assert.EndsWith("[W] [SceneObject] warned 1", entries[1].Text, StringComparison.Ordinal);
        Assert.StartsWith(_root + "/Logs/", Loger.CurLogFile, StringComparison.Ordinal);
        Assert.Equal(3, File.ReadAllLines(Loger.CurLogFile!).Length);
    }

    // The terminal as a run sees it: what reached stdout and stderr while the action ran (the console's writer done).
    private (string Out, string Err) Terminal(Action action)
    {
        // The writers belong to the whole process, so the saved ones are restored even when the
        // action throws.
        var (savedOut, savedErr) = (System.Console.Out, System.Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        System.Console.SetOut(o);
        System.Console.SetError(e);
        try
        {
            action();
            // Must come before the writers are put back: lines still queued would otherwise go to
            // the real terminal and be missing from the result.
            Assert.True(_host.Console.Flush(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            System.Console.SetOut(savedOut);
            System.Console.SetError(savedErr);
        }
        return (o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTerminalLeavesInfoLinesOutAndFoldsRepeatsUnlessVerboseWhileThePlayerLogKeepsEveryLine(bool verbose)
    {
        var console = _host.Console;
        Assert.True(console.OpenLogFile(Path.Combine(_root, "Player.log"), out _));
        (console.Echo, console.EchoInfo, console.FoldRepeats) = (true, verbose, !verbose);
        // An hour is longer than the test can take, so the window does not run out by itself; the
        // test ends it by setting it to zero.
        console.FoldWindow = TimeSpan.FromHours(1);
        Loger.SetInfo(LogLevel.All, false, 2, false);
        var (stdout, stderr) = Terminal(() =>
        {
            Loger.LInfo("catalogue {\"targets\":[]}");
            EngineConsole.Print("from the script");
            // Folding prints the first of these and holds back two. The repeat after the window
            // was zeroed is printed with the count 3, the two held plus itself. One more is held
            // after that, and WriteRepeatCounts releases it with the count 1.
            for (int i = 0; i < 3; i++) Loger.Warning("beat");
            Loger.Warning("other");
            // the window has passed: the next repeat prints the count, with itself
            console.FoldWindow = TimeSpan.Zero;
            Loger.Warning("beat");
            console.FoldWindow = TimeSpan.FromHours(1);
            Loger.Warning("beat");
            console.WriteRepeatCounts();
        });
        var errLines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("from the script", stdout);
        Assert.Equal(verbose, stdout.Contains("[LI] catalogue {\"targets\":[]}", StringComparison.Ordinal));
        // Verbose turns folding off, so the 3 + 1 + 1 warnings appear one by one.
        if (verbose) Assert.Equal(5, errLines.Count(l => l.EndsWith("[W] beat", StringComparison.Ordinal)));
        else
            Assert.Collection(errLines,
                l => Assert.EndsWith("[W] beat", l),
                l => Assert.EndsWith("[W] other", l),
                l => Assert.EndsWith("[W] (repeated 3 times in 0 s) beat", l),
                l => Assert.EndsWith("[W] (repeated 1 times in 0 s) beat", l));
        // The log file is still open here; the flush inside Terminal is what makes its lines
        // complete. Neither folding nor the info filter applies to it, so both rows expect the
        // same content.
        var log = File.ReadAllLines(Path.Combine(_root, "Player.log"));
        Assert.Equal(5, log.Count(l => l.EndsWith("[W] beat", StringComparison.Ordinal)));
        Assert.Contains(log, l => l.EndsWith("[LI] catalogue {\"targets\":[]}", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith(" from the script", StringComparison.Ordinal));
        console.CloseLogFile();
    }

    [Fact]
    public void TheFoldMakesRoomForNewTextsByWritingTheOldestCountFirst()
    {
        var console = _host.Console;
        (console.Echo, console.EchoInfo, console.FoldRepeats, console.FoldWindow) = (true, false, true, TimeSpan.FromHours(1));
        var (_, stderr) = Terminal(() =>
        {
            console.Add(ConsoleEntryKind.Warning, "first");
            console.Add(ConsoleEntryKind.Warning, "first");
            // The fold remembers 32 different texts. "first" and "text 0" to "text 30" fill it,
            // and "text 31" pushes "first" out, whose held count is written before the new line.
            // That makes 1 + 32 + 1 = 34 lines.
            for (int i = 0; i < 32; i++) console.Add(ConsoleEntryKind.Error, "text " + i);
        });
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(34, lines.Length);
        Assert.Equal("(repeated 1 times in 0 s) first", lines[^2]);
        Assert.Equal("text 31", lines[^1]);
    }

    [Fact]
    public void TheFoldedViewCountsTheSameKindAndTextOnceAtItsFirstEntryAndCanKeepOnlyProblems()
    {
        Loger.SetInfo(LogLevel.All, false, 2, false);
        Loger.Warning("beat");
        Loger.LInfo("plain 1");
        Loger.Warning("beat");
        Loger.Error("beat");
        Loger.LInfo("plain 2");
        Loger.Warning("beat");
        var folded = new List<FoldedEntry>();
        _host.Console.CopyFolded(false, 10, folded);
        // The projection skips the first bracketed part of the header and starts at the kind's
        // tag. The error "beat" has its own entry, since the kind counts as well as the text, and
        // the three warnings stand where the first of them was.
        Assert.Equal(["[W] beat x3", "[LI] plain 1 x1", "[E] beat x1", "[LI] plain 2 x1"],
            folded.Select(f => f.Entry.Text[(f.Entry.Text.IndexOf('[', f.Entry.Text.IndexOf("] ", StringComparison.Ordinal)))..] + " x" + f.Count));
        Assert.Equal(["beat", "plain 1", "beat", "plain 2"], folded.Select(f => f.Entry.Body.ToString()));
        // The same list is passed again without clearing: the call replaces its contents. With
        // true, info entries are left out.
        _host.Console.CopyFolded(true, 10, folded);
        Assert.Equal([(ConsoleEntryKind.Warning, 3), (ConsoleEntryKind.Error, 1)], folded.Select(f => (f.Entry.Kind, f.Count)));
        // A limit below the number of folded entries drops from the older end: "plain 1" goes and
        // "plain 2" stays.
        _host.Console.CopyFolded(false, 2, folded);
        Assert.Equal(["beat", "plain 2"], folded.Select(f => f.Entry.Body.ToString()));
    }

    /// <summary>
    /// The expected body is the same in both rows, because cutting off the header must work
    /// whatever the platform flag does to it. The object's own tag stays part of the body.
    /// </summary>
    [Theory]
    [InlineData(false, "[SceneObject] warned 1")]
    [InlineData(true, "[SceneObject] warned 1")]
    public void AnEntrysBodyIsItsTextAfterTheLoggersHeaderAndTagOnDesktopAndOnMobile(bool mobile, string body)
    {
        CorePlatform.IsMobilePlatform = mobile;
        try
        {
            Loger.SetInfo(LogLevel.All, false, 2, false);
            new SceneObject("Holder").Warning("warned {0}", 1);
            // Added directly, without a logger header. The brackets inside the text must not be
            // taken for one, so the body is the whole text.
            _host.Console.Add(ConsoleEntryKind.Log, "no header [1] here");
            var entries = _host.Console.Snapshot();
            Assert.Equal(body, entries[0].Body.ToString());
            Assert.Equal("no header [1] here", entries[1].Body.ToString());
        }
        finally
        {
            // The flag is static and would change the lines of later tests.
            CorePlatform.IsMobilePlatform = false;
        }
    }
    [Fact]
    public void ThePlayerLogGetsEveryLineOfManyThreadsInTheOrderTheyWereAddedAndClosingWritesWhatWasQueued()
    {
        // The capacity must exceed the 4 x 500 = 2000 lines added, or the snapshot would lose the
        // oldest ones and could not serve as the reference order.
        var console = new EngineConsole(capacity: 4000);
        var path = Path.Combine(_root, "Player.log");
        Assert.True(console.OpenLogFile(path, out _));
        // Appended to every fiftieth line, so that very long lines are mixed among the short ones.
        var big = new string('j', 64 * 1024);
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 500; i++) console.Add(i % 3 == 0 ? ConsoleEntryKind.Warning : ConsoleEntryKind.Log, "t" + t + " " + i + (i % 50 == 0 ? " " + big : ""));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // no flush asked for: the close writes what is still queued
        console.CloseLogFile();

        var added = console.Snapshot().Select(e => e.Text).ToList();
        // a line is the time, the kind's tag and the text
        var logged = File.ReadAllLines(path).Select(l => l[(l.IndexOf(' ') + 1)..]).Select(l => l.StartsWith("[W] ", StringComparison.Ordinal) ? l[4..] : l).ToList();
        Assert.Equal(2000, added.Count);
        Assert.True(added.SequenceEqual(logged), "the player log's order differs from the console's");
        for (int t = 0; t < 4; t++)
        {
            // Threads may interleave freely, but the numbers of one thread must come out as 0 to
            // 499 in sequence. Splitting at spaces finds the number even where the long filler
            // follows it.
            var mine = logged.Where(l => l.StartsWith("t" + t + " ", StringComparison.Ordinal)).Select(l => int.Parse(l.Split(' ')[1])).ToList();
            Assert.Equal(Enumerable.Range(0, 500), mine);
        }
    }

    // A terminal that takes no line until it is let go.
    private sealed class HeldTerminal : StringWriter
    {
        /// <summary>
        /// Once set it stays set, so the held line and those after it pass without further waiting.
        /// </summary>
        public readonly ManualResetEventSlim Release = new(false);
        /// <summary>
        /// Tells the test that the writer has taken a line and is now stuck in WriteLine.
        /// </summary>
        public readonly ManualResetEventSlim Holding = new(false);

        public override void WriteLine(string? value)
        {
            Holding.Set();
            Release.Wait();
            base.WriteLine(value);
        }
    }

    [Fact]
    public void AFullQueueHoldsTheAdderBackUntilTheWriterMadeRoomAndLosesNoLine()
    {
        var console = new EngineConsole(echo: true);
        var saved = System.Console.Out;
        var terminal = new HeldTerminal();
        System.Console.SetOut(terminal);
        try
        {
            int total = EngineConsole.QueueCapacity + 600;
            // Sent ahead alone, so the writer is known to be blocked before the adder starts
            // filling the queue.
            console.Add(ConsoleEntryKind.Log, "line 0");
            Assert.True(terminal.Holding.Wait(TimeSpan.FromSeconds(10)));
            var adder = new Thread(() =>
            {
                for (int i = 1; i < total; i++) console.Add(ConsoleEntryKind.Log, "line " + i);
            });
            adder.Start();
            // the writer holds at most one batch besides the queue: the adder stops there
            Assert.False(adder.Join(TimeSpan.FromMilliseconds(500)));
            // Adding stops at the queue's capacity plus what the writer had already taken out. The
            // margin of 300 is well below the 600 extra lines, so an adder that was not held back
            // would fall outside the range.
            Assert.InRange(console.TotalCount, EngineConsole.QueueCapacity, EngineConsole.QueueCapacity + 300);
            terminal.Release.Set();
            Assert.True(adder.Join(TimeSpan.FromSeconds(30)));
            Assert.True(console.Flush(TimeSpan.FromSeconds(30)));
            Assert.Equal(Enumerable.Range(0, total).Select(i => "line " + i), terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            // Set again here because a failed assertion above would skip the first call and leave
            // the writer blocked.
            terminal.Release.Set();
            System.Console.SetOut(saved);
        }
    }

    [Fact]
    public void DisposingTheHostWritesEveryLineToThePlayerLog()
    {
        var host = new EngineHost(new EngineOptions { PersistentDataPath = _root });
        var path = Path.Combine(_root, "Host.log");
        Assert.True(host.Console.OpenLogFile(path, out _));
        for (int i = 0; i < 1000; i++) host.Console.Add(ConsoleEntryKind.Error, "entry " + i);
        // No flush precedes this: Dispose itself has to write what is queued and let go of the
        // file, which is read right after.
        host.Dispose();
        var lines = File.ReadAllLines(path);
        Assert.Equal(1000, lines.Length);
        Assert.EndsWith(" [E] entry 999", lines[^1], StringComparison.Ordinal);
    }
}
