/*
 * Checks which lines the logger lets through and how they look, mostly by reading the entries that
 * reach the test's console. Each test configures Loger with SetInfo, logs directly or through the
 * prefixing methods of Probe, and compares the results, often after Body has cut away the changing
 * time, cost and number. Synchronous lines are on the console as soon as the call returns, while
 * threaded ones and file content need Flush first. Level, line number and director are static
 * state of Loger, so the class belongs to the global-state collection.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Client.Core;

namespace Core.Tests;

[Collection(GlobalStateCollection.Name)]
public sealed partial class LogerTests : LoggerTestBase
{
    /// <summary>
    /// The groups are the cost in ms, the line number, the optional tag and the text. Singleline
    /// lets the last group run across line breaks, so a record with several lines still matches as
    /// one.
    /// </summary>
    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d\d \+\((-?\d+) ms\) \[(\d+)\] (\[[A-Z]+\])? (.*)$", RegexOptions.Singleline)]
    private static partial Regex LineRegex();

    /// <summary>
    /// Adds nothing of its own; it only gives the inherited logging methods a class name to put in
    /// front of the text.
    /// </summary>
    private sealed class Probe : ClassExtension
    {
    }

    [Fact]
    public void NothingIsWrittenOrNumberedBeforeSetInfo()
    {
        Loger.Error("lost");
        Loger.Fatal("lost");
        new Probe().Error("lost {0}", 1);

        Assert.Equal(LogLevel.Off, Loger.Level);
        // Lines dropped before SetInfo take no number, so the first line written later still gets
        // 1.
        Assert.Equal(0, Loger.LogNo);
        Assert.Empty(Console.Entries);
    }

    [Fact]
    public void AtOffTheWorkersRunButNothingIsWritten()
    {
        Loger.SetInfo(LogLevel.Off, true, 2, true);
        var director = Loger.Director!;
        // The three workers start on their own threads, so the test waits for all of them before
        // it logs.
        Assert.True(Wait.Until(() => director.Executing && director.Printer!.Executing && director.Output!.Executing));
        Assert.Equal("LogPrinter", director.Printer!.ThreadName);
        Loger.Fatal("dropped");
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));
        Assert.Empty(Console.Entries);
        Assert.Equal(0, Loger.LogNo);
        // Either the folder was never created or it holds no file; both count as nothing written.
        Assert.False(Directory.Exists(LogDir) && Directory.GetFiles(LogDir).Length > 0);
    }

    [Fact]
    public void SynchronousLineHasTheExactFormatAndLocalTimeOfDay()
    {
        // 06:03:07.425 UTC is 14:03:07.42 at UTC+8.
        UtilsTime.Clock = ShanghaiClock(new DateTimeOffset(2026, 5, 4, 6, 3, 7, 425, TimeSpan.Zero));
        Loger.SetInfo(LogLevel.All, false, 2, false);

        Loger.Error("LogDirector ResetInfo():StartThread() Failed!");

        var entry = Assert.Single(Console.Entries);
        Assert.Equal(ConsoleKind.Error, entry.Kind);
        Assert.Equal("14:03:07.42 +(0 ms) [1] [E] LogDirector ResetInfo():StartThread() Failed!", entry.Text);
    }

    [Fact]
    public void GateAtWarningLetsOnlyWarningErrorAndFatalThroughWithTheirEntryKinds()
    {
        Loger.SetInfo(LogLevel.Warning, false, 2, false);

        Loger.Test("t");
        Loger.Info("i");
        Loger.LInfo("l");
        Loger.Warning("w");
        Loger.Error("e");
        Loger.Fatal("f");

        var entries = Console.Entries.ToList();
        // The console has no kind of its own for Fatal, which arrives as Error; the tag in the
        // text still tells them apart.
        Assert.Equal(new[] { ConsoleKind.Warning, ConsoleKind.Error, ConsoleKind.Error }, entries.Select(e => e.Kind));
        Assert.Equal(new[] { "[W] w", "[E] e", "[F] f" }, entries.Select(e => Body(e.Text)));
        // Six calls, three of them below the gate: a line that is held back takes no number.
        Assert.Equal(3, Loger.LogNo);
    }

    [Theory]
    [InlineData(LogLevel.All, "[RI]")]
    [InlineData(LogLevel.Debug, "[T]")]
    [InlineData(LogLevel.RInfo, "[RI]")]
    [InlineData(LogLevel.LInfo, "[LI]")]
    [InlineData(LogLevel.Warning, "[W]")]
    [InlineData(LogLevel.Error, "[E]")]
    [InlineData(LogLevel.Fatal, "[F]")]
    [InlineData(LogLevel.UnKnow, "[RI]")]
    public void LevelTags(LogLevel iLevel, string iTag)
    {
        Loger.SetInfo(LogLevel.All, false, 2, false);
        // OutputLog takes the level as a value. All and UnKnow are not levels of a line, and both
        // come out with the [RI] tag.
        Loger.OutputLog(iLevel, "x");
        Assert.Equal(iTag + " x", Body(Assert.Single(Console.Entries).Text));
    }

    [Fact]
    public void MobileLinesHaveNoTagAndTwoBlanks()
    {
        CorePlatform.IsMobilePlatform = true;
        try
        {
            Loger.SetInfo(LogLevel.All, false, 2, false);
            Loger.Error("x");
            // Only the tag is left out; the blanks before and after it stay, hence two blanks
            // between the number and the text.
            Assert.EndsWith("[1]  x", Assert.Single(Console.Entries).Text, StringComparison.Ordinal);
        }
        finally
        {
            // The flag is static, so it is reset even after a failed assertion; otherwise later
            // tests would get lines without tags.
            CorePlatform.IsMobilePlatform = false;
        }
    }

    [Fact]
    public void SynchronousEmptyTextTakesNoNumberButThreadedEmptyTextIsWritten()
    {
        Loger.SetInfo(LogLevel.All, false, 2, false);
        Loger.Error("");
        Loger.Error(null);
        Assert.Equal(0, Loger.LogNo);
        Assert.Empty(Console.Entries);

        // Switching to the printer thread changes the rule: an empty text now becomes a line. It
        // gets number 1, which shows that the two empty calls above used none.
        Loger.SetInfo(LogLevel.All, false, 2, true);
        Loger.Error("");
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));
        var entry = Assert.Single(Console.Entries);
        Assert.EndsWith("[1] [E] ", entry.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void FirstThreadedLineCostsMinusOneAndKeepsTheCallerOrder()
    {
        Loger.SetInfo(LogLevel.All, false, 2, true);
        for (var i = 0; i < 50; i++)
        {
            Loger.LInfo("n" + i.ToString(CultureInfo.InvariantCulture));
        }
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));

        var lines = Console.Texts;
        Assert.Equal(50, lines.Count);
        // The first line through the printer shows a cost of -1, whereas a synchronous first line
        // shows 0.
        Assert.Equal("-1", LineRegex().Match(lines[0]).Groups[1].Value);
        for (var i = 0; i < 50; i++)
        {
            var match = LineRegex().Match(lines[i]);
            Assert.True(match.Success, lines[i]);
            Assert.Equal((i + 1).ToString(CultureInfo.InvariantCulture), match.Groups[2].Value);
            Assert.Equal("n" + i.ToString(CultureInfo.InvariantCulture), match.Groups[4].Value);
        }
    }

    [Fact]
    public void MultiLineTextStaysOneRecord()
    {
        Loger.SetInfo(LogLevel.All, true, 2, false);
        Loger.Error("first\nsecond");
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));

        Assert.Single(Console.Entries);
        var fileLines = File.ReadAllText(Assert.Single(Directory.GetFiles(LogDir))).Split('\n');
        // The line break inside the text is written as it is, so splitting gives "first" with its
        // prefix, "second" without one, and an empty part after the final line end.
        Assert.Equal(3, fileLines.Length);
        Assert.EndsWith("[1] [E] first", fileLines[0], StringComparison.Ordinal);
        Assert.Equal("second", fileLines[1]);
        Assert.Equal("", fileLines[2]);
    }

    [Fact]
    public void PrefixingMethodsWriteTheClassNameOrTypeAndNeverThrowOnBadFormats()
    {
        Loger.SetInfo(LogLevel.All, false, 2, false);
        var probe = new Probe();

        probe.Error("");
        probe.Warning("value {0:N2}", 1536.5);
        // "{}" is not a valid placeholder and string.Format would throw on it, so the text has to
        // come out unformatted.
        probe.Error("StartThread():AddThread() Failed!(ID:{})");
        // Placeholder {1} has no matching argument. The raw format is written instead of an
        // exception reaching the caller.
        probe.Fatal("missing {1}", "only one");
        // Called through the class name, because probe.Error would pick the inherited instance
        // method over an extension method. This route writes the type in brackets, "[Probe]", not
        // the bare class name.
        SObjectEx.Error(probe, "u {0}", 7);
        new List<int>().Error("s");
        probe.Info("info {0}", 1);
        probe.LInfo("linfo");

        Assert.Equal(new[]
        {
            "[E] Probe ",
            "[W] Probe value 1,536.50",
            "[E] Probe StartThread():AddThread() Failed!(ID:{})",
            "[F] Probe missing {1}",
            "[E] [Probe] u 7",
            "[E] [List`1] s",
            "[RI] Probe info 1",
            "[LI] Probe linfo",
        }, Console.Texts.Select(Body));
    }

    [Fact]
    public void PrefixingMethodsDoNotFormatBelowTheGate()
    {
        Loger.SetInfo(LogLevel.Error, false, 2, false);
        var formatted = false;
        // The spy sets the flag from its ToString, so the flag shows whether the argument was ever
        // turned into text.
        var spy = new FormatSpy(() => formatted = true);
        // Warning lies below the Error gate, so the level must be tested before formatting; a
        // suppressed line then costs no string work.
        new Probe().Warning("{0}", spy);
        Assert.False(formatted);
        new Probe().Error("{0}", spy);
        Assert.True(formatted);
    }

    private sealed class FormatSpy(Action iOnFormat)
    {
        public override string ToString()
        {
            iOnFormat();
            return "spy";
        }
    }

    [Fact]
    public void SecondSetInfoReconfiguresTheSameDirector()
    {
        Loger.SetInfo(LogLevel.Error, false, 2, false);
        var director = Loger.Director;
        Assert.NotNull(director);
        Assert.False(Loger.FileOutput);

        Loger.SetInfo(LogLevel.Warning, true, 3, false);
        // The director is kept while level, file output and size take their new values, so a
        // reference to it stays valid across SetInfo.
        Assert.Same(director, Loger.Director);
        Assert.Equal(LogLevel.Warning, Loger.Level);
        Assert.True(Loger.FileOutput);
        Assert.Equal(3, Loger.LogFileSize);

        Loger.Warning("to file");
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));
        Assert.Contains("[W] to file", File.ReadAllText(Loger.CurLogFile!), StringComparison.Ordinal);
    }

    [Fact]
    public void DisposeSilencesAndAFreshSetInfoMakesANewDirector()
    {
        Loger.SetInfo(LogLevel.All, false, 2, false);
        var first = Loger.Director;
        Loger.Dispose();
        Assert.Null(Loger.Director);
        // Dispose also puts the level back to Off, which is why the next call is dropped quietly
        // although no director exists.
        Assert.Equal(LogLevel.Off, Loger.Level);
        Loger.Error("dropped");
        Assert.Empty(Console.Entries);

        Loger.SetInfo(LogLevel.All, false, 2, false);
        Assert.NotSame(first, Loger.Director);
    }

    [Fact]
    public void UnusableLogDirectoryReportsOnTheConsoleAndLoggingGoesOn()
    {
        var blocker = Path.Combine(Root, "file");
        // An ordinary file stands where the persistent folder should be, so a Logs folder below it
        // cannot be created.
        File.WriteAllText(blocker, "not a directory");
        CorePlatform.PersistentDataPathSource = () => blocker;

        Loger.SetInfo(LogLevel.All, true, 2, false);
        Loger.Error("still on the console");
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));

        var texts = Console.Texts;
        // The report comes first and is a bare text without time, number or tag, so LineRegex
        // would not match it.
        Assert.Equal("The dir is not exist!(Dir:" + blocker + "/Logs/)", texts[0]);
        Assert.EndsWith("[E] still on the console", texts[1], StringComparison.Ordinal);
        // Passes when OutputDir is null and also when it names a folder that does not exist.
        Assert.Null(Loger.OutputDir is { } dir && Directory.Exists(dir) ? dir : null);
    }

    /// <summary>
    /// Reduces a line to tag and text, so "14:03:07.42 +(0 ms) [1] [E] x" becomes "[E] x". A line
    /// that does not have the standard form fails the test here and is shown in the message.
    /// </summary>
    private static string Body(string iLine)
    {
        var match = LineRegex().Match(iLine);
        Assert.True(match.Success, iLine);
        return match.Groups[3].Value + " " + match.Groups[4].Value;
    }
}
