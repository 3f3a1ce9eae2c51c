/*
 * Checks what the logger leaves on disk: file names and encoding, rollover by size and by hour,
 * deletion of old files, folding of repeated errors, and lines from many threads. A test usually
 * sets the static clock or platform path, configures Loger through SetInfo, logs, and then calls
 * Flush before it reads a file, because a separate worker writes the lines. RunWriters produces
 * the parallel load and StressLine takes its lines apart again. The logger, clock and platform
 * paths are static, so the class belongs to the global-state collection, whose tests run one after
 * another.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Client.Core;

namespace Core.Tests;

[Collection(GlobalStateCollection.Name)]
public sealed partial class LogFileTests : LoggerTestBase
{
    /// <summary>
    /// Captures the line number, the writer index and that writer's sequence number. It is anchored
    /// only at the end, so the time and cost in front are ignored: a line ending in "[17] [LI] w3
    /// 250" gives 17, 3 and 250.
    /// </summary>
    [GeneratedRegex(@"\[(\d+)\] \[LI\] w(\d+) (\d+)$")]
    private static partial Regex StressLine();

    private static string HourName(DateTime iLocal, int iNo) =>
        iLocal.ToString("yyyyMMddHH", CultureInfo.InvariantCulture) + "_" + iNo.ToString(CultureInfo.InvariantCulture) + ".log";

    [Fact]
    public void FilesAreUtf8WithoutBomUnderLogsAndNamedForTheHour()
    {
        // 02:30 UTC is 10:30 at UTC+8, so the file name below carries hour 10, not 02.
        var clock = ShanghaiClock(new DateTimeOffset(2026, 5, 4, 2, 30, 0, TimeSpan.Zero));
        UtilsTime.Clock = clock;
        // The arguments are the level gate, file output, the size limit of one file in MB, and
        // whether lines pass through the printer thread.
        Loger.SetInfo(LogLevel.All, true, 2, false);

        Loger.Error("中文 line");
        // Even without the printer thread the file is written by a worker, so reading before Flush
        // has returned true could find no file or a partial one.
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));

        var path = Path.Combine(LogDir, "2026050410_0.log");
        // Only separators may differ between the two paths, so backslashes on one side and doubled
        // slashes on the other are evened out before comparing.
        Assert.Equal(path.Replace('\\', '/'), Loger.CurLogFile!.Replace("//", "/"));
        var bytes = File.ReadAllBytes(path);
        // 0xEF is the first byte of the UTF-8 byte order mark; without the mark the file starts
        // directly with the digits of the time.
        Assert.NotEqual(0xEF, bytes[0]);
        // The line has to end in a bare "\n" on every platform, and the Chinese text has to
        // survive decoding as UTF-8.
        Assert.EndsWith("[1] [E] 中文 line\n", System.Text.Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
    }

    /// <summary>
    /// The persistent folder is placed below the data path here, and the logger must still use its
    /// Logs folder rather than turn it down for lying inside the content.
    /// </summary>
    [Fact]
    public void PersistentDataInsideTheContentFolderStillGetsItsLogFiles()
    {
        var content = Path.Combine(Root, "Assets").Replace('\\', '/');
        var persistent = content + "/Persistent";
        Directory.CreateDirectory(persistent);
        CorePlatform.DataPathSource = () => content;
        try
        {
            CorePlatform.PersistentDataPathSource = () => persistent;
            Loger.SetInfo(LogLevel.All, true, 2, false);
            Loger.Error("kept");
            Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));
            Assert.Equal(persistent + "/Logs/", Loger.OutputDir);
            var file = Assert.Single(Directory.GetFiles(persistent + "/Logs"));
            Assert.EndsWith("[E] kept\n", File.ReadAllText(file), StringComparison.Ordinal);
        }
        finally
        {
            // The source is static, so it is cleared even when an assertion fails; otherwise later
            // tests would see this test's content folder.
            CorePlatform.DataPathSource = null!;
        }
    }

    [Fact]
    public void RollsOverAtExactlyTheLimitAndANewHourKeepsTheNumber()
    {
        var clock = ShanghaiClock(new DateTimeOffset(2026, 5, 4, 2, 10, 0, TimeSpan.Zero));
        UtilsTime.Clock = clock;
        Directory.CreateDirectory(LogDir);
        var full = Path.Combine(LogDir, "2026050410_0.log");
        using (var stream = File.Create(full))
        {
            // SetLength makes the file exactly 2,097,152 bytes long without logging anything,
            // which equals the 2 MB limit passed to SetInfo below.
            stream.SetLength(2 * 1024 * 1024);
        }

        Loger.SetInfo(LogLevel.All, true, 2, false);
        Loger.Error("after full");
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));

        // A file exactly at the limit counts as full. Its length must stay unchanged, and the line
        // goes to number 1 of the same hour.
        Assert.Equal(2 * 1024 * 1024, new FileInfo(full).Length);
        Assert.Contains("after full", File.ReadAllText(Path.Combine(LogDir, "2026050410_1.log")), StringComparison.Ordinal);

        // Local time moves from 10:10 to 11:10. The hour in the name changes but the number 1 is
        // carried over, which is why a file 2026050411_0.log must not appear.
        clock.Advance(TimeSpan.FromHours(1));
        Loger.Error("next hour");
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));
        Assert.Contains("next hour", File.ReadAllText(Path.Combine(LogDir, "2026050411_1.log")), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(LogDir, "2026050411_0.log")));
    }

    [Fact]
    public void FileJustBelowTheLimitStillTakesTheLine()
    {
        var clock = ShanghaiClock(new DateTimeOffset(2026, 5, 4, 2, 10, 0, TimeSpan.Zero));
        UtilsTime.Clock = clock;
        Directory.CreateDirectory(LogDir);
        var almost = Path.Combine(LogDir, "2026050410_0.log");
        using (var stream = File.Create(almost))
        {
            // One byte short of 1 MB, so the file still has room by the rule that only the present
            // size counts, not the size plus the coming line.
            stream.SetLength(1024 * 1024 - 1);
        }

        Loger.SetInfo(LogLevel.All, true, 1, false);
        Loger.Error("goes past the limit");
        Loger.Error("rolls");
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));

        // The first line was written whole and took the file past 1 MB; only the second line found
        // it full and moved on to number 1.
        Assert.True(new FileInfo(almost).Length > 1024 * 1024);
        Assert.Contains("rolls", File.ReadAllText(Path.Combine(LogDir, "2026050410_1.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void KeptOpenTheFileGetsExactlyTheLinesInOrderAndStillRollsAtTheLimit()
    {
        UtilsTime.Clock = ShanghaiClock(new DateTimeOffset(2026, 5, 4, 2, 10, 0, TimeSpan.Zero));
        Loger.SetInfo(LogLevel.All, true, 1, false);
        // Each line is over 1,000 bytes, so 1,100 of them exceed 1,100,000 bytes. That passes the
        // limit of 1,048,576 once and leaves the remainder for a second file.
        var line = new string('x', 1000);
        for (var i = 0; i < 1100; i++)
        {
            Loger.LInfo(line + " " + i.ToString(CultureInfo.InvariantCulture));
        }
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(20)));
        var first = File.ReadAllText(Path.Combine(LogDir, "2026050410_0.log"));
        var second = File.ReadAllText(Path.Combine(LogDir, "2026050410_1.log"));
        // The text is pure ASCII, so the character count equals the byte count and can be compared
        // with 1 MB.
        Assert.True(first.Length >= 1 << 20);
        var lines = (first + second).Split('\n');
        // 1,100 lines that each end in "\n" split into 1,101 parts, the last one empty. A line cut
        // in two by the rollover or a missing line end would change the count or fail the loop
        // below.
        Assert.Equal(1101, lines.Length);
        Assert.Equal("", lines[^1]);
        for (var i = 0; i < 1100; i++)
        {
            // Line numbers start at 1 while i starts at 0, so the line with i = 0 carries [1].
            // Checking both shows that numbering and order run on across the two files.
            Assert.EndsWith("[" + (i + 1).ToString(CultureInfo.InvariantCulture) + "] [LI] " + line + " " + i.ToString(CultureInfo.InvariantCulture), lines[i], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void RolledFilesBeyondTheCountOrTheTotalSizeGoOldestFirstAndOthersStay()
    {
        var clock = ShanghaiClock(new DateTimeOffset(2026, 5, 4, 2, 10, 0, TimeSpan.Zero));
        UtilsTime.Clock = clock;
        Directory.CreateDirectory(LogDir);
        var old = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            var path = Path.Combine(LogDir, "2026050300_" + i.ToString(CultureInfo.InvariantCulture) + ".log");
            File.WriteAllBytes(path, new byte[300 * 1024]);
            // The write times lie one minute apart and rise with the number in the name, so oldest
            // first means the same order by either measure.
            File.SetLastWriteTimeUtc(path, new DateTime(2021, 5, 3, 0, 0, 0, DateTimeKind.Utc).AddMinutes(i));
            old.Add(path);
        }
        var foreign = Path.Combine(LogDir, "notes.log");
        File.WriteAllText(foreign, "not a log of ours");
        // This file is older than all the rolled ones, so it would be the first to go if deletion
        // looked at age alone. Its name lacks the hour and number form, and that must keep it.
        File.SetLastWriteTimeUtc(foreign, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        // The first file of the run leaves at most five rolled ones.
        Loger.SetRetention(5, 0);
        Loger.SetInfo(LogLevel.All, true, 2, false);
        Loger.Error("first");
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));
        // SetRetention takes a file count and a total in MB, and 0 lifts that bound. Of the eight
        // old files five may stay, so numbers 0 to 2 are gone and 3 to 7 remain.
        Assert.Equal(old.Skip(3), old.Where(File.Exists));
        Assert.True(File.Exists(foreign));

        // A new hour rolls the current file over; now the total size bounds them: 1 MB keeps the newest three.
        Loger.SetRetention(0, 1);
        clock.Advance(TimeSpan.FromHours(1));
        Loger.Error("next hour");
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));
        Assert.True(File.Exists(Path.Combine(LogDir, "2026050410_0.log")));
        Assert.True(File.Exists(Path.Combine(LogDir, "2026050411_0.log")));
        // Three files of 300 KB make 900 KB and fit into 1,024 KB together with the tiny log of
        // hour 10; a fourth would make 1,200 KB. So numbers 5 to 7 remain.
        Assert.Equal(old.Skip(5), old.Where(File.Exists));

        // By count again: the two files of this run are the newest, so one old file stays beside them.
        Loger.SetRetention(3, 0);
        clock.Advance(TimeSpan.FromHours(1));
        Loger.Error("third hour");
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));
        // The three allowed rolled files are those of hours 10 and 11 plus old number 7. The file
        // of hour 12 is being written and does not count towards the three.
        Assert.Equal(old.Skip(7), old.Where(File.Exists));
        Assert.True(File.Exists(Path.Combine(LogDir, "2026050410_0.log")));
        Assert.True(File.Exists(Path.Combine(LogDir, "2026050412_0.log")));
        Assert.True(File.Exists(foreign));
    }

    [Fact]
    public void RepeatedErrorLinesWithinTheWindowAreCountedNotEachWritten()
    {
        UtilsTime.Clock = ShanghaiClock(new DateTimeOffset(2026, 5, 4, 2, 10, 0, TimeSpan.Zero));
        Loger.SetInfo(LogLevel.All, true, 2, false);
        // The window is measured in Stopwatch ticks, not with the fake clock. Sixty seconds is
        // long enough for the whole loop to fall inside one window.
        LogRepeats.WindowTicks = System.Diagnostics.Stopwatch.Frequency * 60;
        for (var i = 0; i < 500; i++)
        {
            Loger.Error("bad frame from the peer");
            Loger.Error("other fault");
            Loger.LInfo("info " + i.ToString(CultureInfo.InvariantCulture));
        }
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));
        var lines = File.ReadAllLines(Path.Combine(LogDir, "2026050410_0.log"));
        // Two first occurrences, 500 info lines and two summaries. Each error was logged 500
        // times, so one is written and 499 are counted. The summaries are there once Flush has
        // returned, although the window is still open.
        Assert.Equal(2 + 500 + 2, lines.Length);
        Assert.Single(lines, l => l.EndsWith("[E] bad frame from the peer", StringComparison.Ordinal));
        Assert.Single(lines, l => l.EndsWith("[E] (repeated 499 more times within 1 s) bad frame from the peer", StringComparison.Ordinal));
        Assert.Single(lines, l => l.EndsWith("[E] (repeated 499 more times within 1 s) other fault", StringComparison.Ordinal));

        // Once the window has passed, the next repeat writes the count and the line again.
        LogRepeats.WindowTicks = 0;
        Loger.Error("bad frame from the peer");
        Loger.Error("bad frame from the peer");
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));
        // One line comes from the loop above and two from the calls just made with a window of
        // zero. Summary lines do not match, since their repeat count stands between the tag and
        // the text.
        Assert.Equal(3, File.ReadAllLines(Path.Combine(LogDir, "2026050410_0.log")).Count(l => l.EndsWith("[E] bad frame from the peer", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With a limit of 0 or less every file would look full and the search for a free number could
    /// not end. 4096 MB is 2^32 bytes, which wraps to 0 in an int, so the large value would lead to
    /// the same trouble.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(4096)]
    public void OutOfRangeSizesAreClampedInsteadOfSearchingForever(int iSizeMb)
    {
        UtilsTime.Clock = ShanghaiClock(new DateTimeOffset(2026, 5, 4, 2, 10, 0, TimeSpan.Zero));
        Loger.SetInfo(LogLevel.All, true, iSizeMb, false);
        Loger.Error("written");
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));
        Assert.Contains("written", File.ReadAllText(Path.Combine(LogDir, "2026050410_0.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void ThreadedStressLosesAndReordersNothingAcrossPrinterReaping()
    {
        const int writers = 8;
        const int perWriter = 1500;
        Loger.SetInfo(LogLevel.All, true, 2, true);

        RunWriters(writers, perWriter, 0);
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(30)));
        // The printer ends after its burst and is reaped; the second burst runs on a restarted printer.
        Assert.True(Wait.Until(() => Loger.Director!.Children.IsEmpty));
        // Starting at perWriter continues each writer's sequence: the first burst runs from 0 to
        // 1499, the second from 1500 to 2999. The check below can then treat both bursts as one
        // run.
        RunWriters(writers, perWriter, perWriter);
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(30)));

        var lines = Directory.GetFiles(LogDir).SelectMany(File.ReadAllLines).ToList();
        // 8 writers times 1,500 lines times 2 bursts makes 24,000. At roughly 41 bytes a line they
        // stay below the 2 MB limit, so size does not spread them over several files.
        Assert.Equal(writers * perWriter * 2, lines.Count);
        Assert.Equal(lines.Count, Console.Entries.Count);
        var numbers = new HashSet<long>();
        var lastSeq = new int[writers];
        // Starting at -1 makes sequence 0 the expected first value of each writer.
        Array.Fill(lastSeq, -1);
        foreach (var line in lines)
        {
            var match = StressLine().Match(line);
            Assert.True(match.Success, line);
            // Add returns false for a number already seen, so two lines sharing a number fail
            // here.
            Assert.True(numbers.Add(long.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture)));
            var writer = int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
            var seq = int.Parse(match.Groups[3].Value, CultureInfo.InvariantCulture);
            // Demanding exactly the next value catches loss and reordering alike: after 7, both 9
            // and 6 fail. Only the order within one writer is fixed; the writers may interleave
            // freely.
            Assert.Equal(lastSeq[writer] + 1, seq);
            lastSeq[writer] = seq;
        }
        // The counter equals the number of distinct lines found, so no number was used up by a
        // line that never arrived.
        Assert.Equal(writers * perWriter * 2, Loger.LogNo);
    }

    [Fact]
    public void FileOutputSwitchedOnAfterThePrinterWasReapedSurvivesSupervision()
    {
        Loger.SetInfo(LogLevel.All, false, 2, true);
        Loger.Error("console only");
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));
        // Wait until the finished printer has left the director's children, so that file output is
        // switched on when no worker is running.
        Assert.True(Wait.Until(() => Loger.Director!.Children.IsEmpty));

        Loger.SetInfo(LogLevel.All, true, 2, true);
        Loger.Error("first to file");
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));
        var output = Loger.Director!.Output!;
        // The output's run must have ended before the next line is logged; that line then has to
        // bring a worker without a supervised child back to work.
        Assert.True(Wait.Until(() => !output.Executing));
        Assert.Empty(Loger.Director.Children);
        Loger.Error("second to file");
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));

        var lines = File.ReadAllLines(Loger.CurLogFile!);
        // The console-only line was logged while file output was off and must not show up in the
        // file later.
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("second to file", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void TheNextBurstOfLinesFindsTheWriterThreadOfTheLastOneStillThere()
    {
        Loger.SetInfo(LogLevel.All, true, 2, false);
        Loger.LInfo("first burst");
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));
        var writer = Loger.Director!.Output!;
        // the run is over (its queue empty); a line logged in a frame must not pay for a thread start now
        Assert.True(SpinWait.SpinUntil(() => !writer.Executing, TimeSpan.FromSeconds(10)));
        var thread = writer.Executor;
        // The pause gives an idle thread time to end if it were going to. Finding the same
        // Executor object afterwards shows that the second burst did not need a new thread.
        Thread.Sleep(300);
        Loger.LInfo("second burst");
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));
        Assert.NotNull(thread);
        Assert.Same(thread, writer.Executor);
        var lines = Directory.GetFiles(LogDir).SelectMany(File.ReadAllLines).ToList();
        Assert.Collection(lines, l => Assert.EndsWith("first burst", l), l => Assert.EndsWith("second burst", l));
    }

    [Fact]
    public void DisposeFlushesWhatWasQueued()
    {
        Loger.SetInfo(LogLevel.All, true, 2, true);
        RunWriters(4, 2000, 0);
        // There is no Flush before this on purpose: Dispose itself has to write out the queue, and
        // all 4 times 2,000 lines must be in the files when it returns.
        Loger.Dispose();

        var lines = Directory.GetFiles(LogDir).SelectMany(File.ReadAllLines).ToList();
        Assert.Equal(8000, lines.Count);
    }

    [Fact]
    public void SynchronousWritersFromManyThreadsReachTheFile()
    {
        Loger.SetInfo(LogLevel.All, true, 2, false);
        RunWriters(4, 500, 0);
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(30)));

        var lines = Directory.GetFiles(LogDir).SelectMany(File.ReadAllLines).ToList();
        Assert.Equal(2000, lines.Count);
        // With the printer thread off, the numbers are taken while four threads log at once. 2,000
        // distinct values mean that no two lines received the same one.
        Assert.Equal(2000, lines.Select(l => StressLine().Match(l).Groups[1].Value).Distinct().Count());
    }

    /// <summary>
    /// Runs iWriters threads that each log iPerWriter lines of the form "w2 1500", counting up from
    /// iFirstSeq. When it returns every line has been handed to Loger, but not necessarily written,
    /// so callers still need Flush or Dispose.
    /// </summary>
    private static void RunWriters(int iWriters, int iPerWriter, int iFirstSeq)
    {
        using var start = new ManualResetEventSlim(false);
        // ToList creates the threads once; a lazy query would build a fresh set on each pass, and
        // Start and Join would meet different threads.
        var threads = Enumerable.Range(0, iWriters).Select(w => new Thread(() =>
        {
            start.Wait();
            for (var i = 0; i < iPerWriter; i++)
            {
                Loger.LInfo("w" + w.ToString(CultureInfo.InvariantCulture) + " " + (iFirstSeq + i).ToString(CultureInfo.InvariantCulture));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // The threads wait at the gate until all have been started, so their calls really overlap.
        start.Set();
        // Joining here also keeps the event from being disposed while a thread still waits on it.
        threads.ForEach(t => t.Join());
    }
}
