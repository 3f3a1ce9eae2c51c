/*
 * Checks the small helpers for time, numbers, bit flags, lists, strings, network status, paths and
 * package names, mostly as tables of input and expected output. The time and maths tests run under
 * German culture, where comma and dot swap roles in numbers, so output that follows the current
 * culture fails. Tests that depend on the current time install a fake clock at UTC+8, which the
 * base class replaces with the system clock afterwards. Where a helper reports through the log,
 * the captured console is checked for the exact line or number of lines.
 */
using System.Globalization;
using Client.Assets;
using Client.Core;

namespace Core.Tests;

/// <summary>Runs each test under German number and date conventions to catch culture leaks.</summary>
public abstract class GermanCultureTest : LoggerTestBase
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the culture is saved before it is
    /// changed.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;

    protected GermanCultureTest()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("de-DE");
    }

    public override void Dispose()
    {
        // Put back before the base clean-up, so that later tests do not inherit the German
        // settings.
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
        base.Dispose();
    }
}

[Collection(GlobalStateCollection.Name)]
public sealed class UtilsTimeTests : GermanCultureTest
{
    [Fact]
    public void TimestampsCarryTheLocal1970OffsetAndPrintAsLocalTime()
    {
        var utc = new DateTimeOffset(2026, 5, 4, 6, 3, 7, 425, TimeSpan.Zero);
        UtilsTime.Clock = ShanghaiClock(utc);

        var ticks = UtilsTime.GetCurDateTimeTicks();
        // Eight hours are 8 × 3600 × 1000 = 28800000 ms. The offset is part of the number itself,
        // so 06:03:07 UTC prints as 14:03:07 without a further zone conversion.
        Assert.Equal(utc.ToUnixTimeMilliseconds() + 28800000, ticks);
        Assert.Equal("14:03:07", UtilsTime.ConvertByFormat(ticks, DateFormat.HhMmSs));
        // The fraction has two digits and is cut, not rounded: 425 ms prints as 42.
        Assert.Equal("2026/05/04 14:03:07.42", UtilsTime.ConvertByFormat(ticks, DateFormat.YyyyMmDdHhMmSsMs));
        // The Z is only part of the pattern; the time printed before it is still local.
        Assert.Equal("2026-05-04T14:03:07Z", UtilsTime.ConvertByFormat(ticks, DateFormat.YyyyMmDdTHhMmSsZ));
        Assert.Equal(ticks, UtilsTime.GetDateTimeTicks(utc.UtcDateTime));
        // The text has no milliseconds, so the parsed value is lower by the 425 ms of the clock.
        Assert.Equal(ticks - 425, UtilsTime.GetDateTimeTicks("2026/05/04 14:03:07", DateFormat.YyyyMmDdHhMmSs));
    }

    /// <summary>
    /// Values are milliseconds since 1970. Zero, negatives and a value beyond the range of dates
    /// give "Invalid"; 1 is the smallest valid one, and 86400000 is exactly one day later.
    /// </summary>
    [Theory]
    [InlineData(0L, DateFormat.YyyyMmDdHhMmSsMs, "Invalid")]
    [InlineData(-5L, DateFormat.Ss, "Invalid")]
    [InlineData(1L, DateFormat.YyyyMmDdHhMmSsMs, "1970/01/01 00:00:00.00")]
    [InlineData(86400000L, DateFormat.MmDdYyyy, "01/02/1970")]
    [InlineData(long.MaxValue, DateFormat.YyyyMmDd, "Invalid")]
    public void ConvertByFormatCases(long iTicks, DateFormat iFormat, string iExpected) =>
        Assert.Equal(iExpected, UtilsTime.ConvertByFormat(iTicks, iFormat));

    [Fact]
    public void PatternTableFallsBackOutsideItsRange()
    {
        // Values past the end and below zero both get the default pattern instead of an index
        // error.
        Assert.Equal("yyyy/MM/dd HH:mm", UtilsTime.ConvertDateFormat((DateFormat)17));
        Assert.Equal("yyyy/MM/dd HH:mm", UtilsTime.ConvertDateFormat((DateFormat)(-1)));
        Assert.Equal("ss", UtilsTime.ConvertDateFormat(DateFormat.Ss));
    }

    /// <summary>
    /// One millisecond is 10000 ticks and differences under two milliseconds count as nothing:
    /// 19999 gives 0, while 20000 gives 2. A current time before the start gives 0 as well.
    /// </summary>
    [Theory]
    [InlineData(0L, 19999L, 0L)]
    [InlineData(0L, 20000L, 2L)]
    [InlineData(0L, -50000L, 0L)]
    public void DeltaTicksThreshold(long iStart, long iCurrent, long iExpected) =>
        Assert.Equal(iExpected, UtilsTime.GetDeltaDateTimeTicks(iStart, iCurrent));

    /// <summary>
    /// The largest unit is chosen first: 60000 still shows as seconds, while 3600000 already shows
    /// as an hour. The short form drops the milliseconds unless they are the only unit. For
    /// example, 3723004 is 1 h, 2 m, 3 s and 4 ms. A negative duration takes the hour form.
    /// </summary>
    [Theory]
    [InlineData(999L, true, "999 ms")]
    [InlineData(1500L, true, "1 s")]
    [InlineData(1500L, false, "1 s 500 ms")]
    [InlineData(60000L, true, "60 s")]
    [InlineData(61500L, false, "1 m 1 s 500 ms")]
    [InlineData(3723004L, true, "1 h 2 m 3 s")]
    [InlineData(3600000L, false, "1 h 0 m 0 s 0 ms")]
    [InlineData(-1500L, true, "0 h 0 m -1 s")]
    public void DurationTable(long iMs, bool iShort, string iExpected)
    {
        Assert.Equal(iExpected, UtilsTime.FormatDuration(iMs, iShort));
        // The negative row is left out here. The factor 10000 turns milliseconds into ticks, which
        // is what this method takes.
        if (iMs >= 2)
        {
            Assert.Equal(iExpected, UtilsTime.GetDisplayDeltaTime(iMs * 10000, iShort));
        }
    }

    [Fact]
    public void DateWindowsCompareLocalDatesWithLocalNow()
    {
        // 2024/01/10 00:30 local at UTC+8 (2024/01/09 16:30 UTC).
        UtilsTime.Clock = ShanghaiClock(new DateTimeOffset(2024, 1, 9, 16, 30, 0, TimeSpan.Zero));
        // The local date is already the 10th while the UTC date is still the 9th, so a comparison
        // with UTC would fail here.
        Assert.True(UtilsTime.CheckDate("2024/01/10", "2024/01/11", DateFormat.YyyyMmDd));
        Assert.False(UtilsTime.CheckDate("2024/01/11", "-", DateFormat.YyyyMmDd));
        // An end date means its midnight, which passed half an hour ago. A dash or an empty text
        // leaves that side of the window open.
        Assert.False(UtilsTime.CheckDate("-", "2024/01/10", DateFormat.YyyyMmDd));
        Assert.True(UtilsTime.CheckDate("", "", DateFormat.YyyyMmDd));
        Assert.True(UtilsTime.IsBeforeDate("2024/01/10 01:00", DateFormat.YyyyMmDdHhMm));
        // With no date to compare against, the answer is false, unlike the open side in CheckDate.
        Assert.False(UtilsTime.IsBeforeDate("-", DateFormat.YyyyMmDdHhMm));
        Assert.ThrowsAny<FormatException>(() => UtilsTime.CheckDate("not a date", "-", DateFormat.YyyyMmDd));
    }
}

[Collection(GlobalStateCollection.Name)]
public sealed class UtilsMathTests : GermanCultureTest
{
    /// <summary>
    /// A unit is left only when its limit is exceeded: 1048576 stays at 1,024.00 Kb and one byte
    /// more becomes 1.00 Mb. The dot for decimals and the comma for thousands must hold under
    /// German culture too.
    /// </summary>
    [Theory]
    [InlineData(0L, "0.00 Bytes")]
    [InlineData(1024L, "1,024.00 Bytes")]
    [InlineData(1536L, "1.50 Kb")]
    [InlineData(1048576L, "1,024.00 Kb")]
    [InlineData(1048577L, "1.00 Mb")]
    [InlineData(1610612736L, "1.50 Gb")]
    [InlineData(1073741825L, "1,024.00 Mb")]
    public void DisplaySizes(long iSize, string iExpected) => Assert.Equal(iExpected, UtilsMath.GetDataDisplaySize(iSize));

    [Fact]
    public void PercentsConversionsAndTests()
    {
        Assert.Equal("50%", UtilsMath.GetPercentText0(0.5f, null));
        Assert.Equal("12.3%", UtilsMath.GetPercentText1(0.123f));
        Assert.Equal("100.00%", UtilsMath.GetPercentText2(1f, "{0}"));
        Assert.Equal("25%", UtilsMath.GetPercentText(1, 4, null));
        // A total of zero gives 0% instead of a division by zero.
        Assert.Equal("0%", UtilsMath.GetPercentText(3, 0, null));
        Assert.Equal("1,234%", UtilsMath.GetPercentText0(12.34f, null));
        // 16777217 is 2^24 + 1, which a float cannot hold exactly. The expected value is 16777216
        // × 1024.
        Assert.Equal(17179869184L, UtilsMath.ConvertKbToBytes(16777217));
        Assert.Equal(0f, UtilsMath.ConvertByteToMb(-1));
        Assert.Equal(new[] { true, true, false, false }, new[] { 0, 1, 2, -4 }.Select(UtilsMath.IsSquare));
        Assert.Equal(new[] { true, false, false, true }, new[] { 1, 0, -8, 64 }.Select(UtilsMath.IsPowerOf2));
        Assert.True(UtilsMath.IsNumber('7'));
        // This is the Arabic-Indic digit three. Unicode counts it as a digit, so the check has to
        // be limited to 0 to 9.
        Assert.False(UtilsMath.IsNumber('٣'));
    }

    [Fact]
    public void BytesArraysAndTexts()
    {
        Assert.True(UtilsBytes.CheckBytes(5, 4));
        // Every bit of the mask must be set: 5 is 101 and 6 is 110, so the middle bit is missing.
        // A mask of zero matches only a value of zero.
        Assert.False(UtilsBytes.CheckBytes(5, 6));
        Assert.True(UtilsBytes.CheckBytes(0, 0));
        Assert.False(UtilsBytes.CheckBytes(1, 0));
        // False clears the given bits, 101 without 100 being 001. True sets them, 101 with 010
        // being 111.
        Assert.Equal(1, UtilsBytes.SetBytes(5, 4, false));
        Assert.Equal(7, UtilsBytes.SetBytes(5, 2, true));

        // Duplicates are dropped within the first list as well as between the two, and the order
        // of first appearance is kept.
        Assert.Equal(new[] { "a", "b", "c" }, UtilsArray.Merge(new List<string> { "a", "b", "a" }, new List<string> { "c", "b" }));
        var same = new List<string> { "x" };
        // When the second list brings nothing new, the first list itself comes back, not a copy.
        Assert.Same(same, UtilsArray.Merge(same, new List<string> { "x" }));
        Assert.False(UtilsArray.Diff(new List<string>(), new List<string>()));
        // For lists, null and empty differ; for strings, checked further down, they are equal.
        Assert.True(UtilsArray.Diff(null, new List<string>()));
        Assert.Equal(new[] { "a", "b" }, UtilsArray.Merge(new[] { "a", "", "a" }, new[] { "b", "a", null! }));
        var list = new List<string> { "a" };
        // Adding an item that is already there reports success but leaves the list as it was.
        Assert.True(UtilsArray.Add(list, "a", true));
        Assert.Single(list);
        // The empty text is refused, which makes the result false, yet "b" has still been added.
        Assert.False(UtilsArray.Add(list, new List<string> { "b", "" }, true));
        Assert.Equal(new[] { "a", "b" }, list);
        Assert.False(UtilsArray.Exist(list, ""));

        Assert.False(UtilsString.Diff(null, ""));
        Assert.True(UtilsString.Diff("a", null));
        Assert.True(UtilsString.Diff("a", "A"));

        Loger.SetInfo(LogLevel.All, false, 2, false);
        // Status 0 passes and logs nothing, which the single line expected after the second call
        // confirms.
        Assert.True(UtilsNetwork.CheckResponseStatus(0, "x", "t"));
        Assert.False(UtilsNetwork.CheckResponseStatus(404, "missing", "Download"));
        Assert.EndsWith("[E] UtilsNetwork::CheckResponseStatus():Code:404 Error:missing Tag:Download", Console.Texts.Single(), StringComparison.Ordinal);
    }
}

[Collection(GlobalStateCollection.Name)]
public sealed class UtilsIoTests : LoggerTestBase
{
    public UtilsIoTests()
    {
        CorePlatform.DataPathSource = () => Root + "/Assets";
        Loger.SetInfo(LogLevel.All, false, 2, false);
    }

    public override void Dispose()
    {
        CorePlatform.DataPathSource = null!;
        base.Dispose();
    }

    /// <summary>
    /// Upper case is accepted in the last extension, as .PNG shows, but not in the inner one:
    /// main.LUA.bytes is plain binary. A name with no extension, or with only a final dot, gives no
    /// extension and two log lines.
    /// </summary>
    [Theory]
    [InlineData("Assets/Lua/main.lua.bytes", AssetFileType.Lua, ".bytes", 0)]
    [InlineData("Assets/Lua/main.LUA.bytes", AssetFileType.Binary, ".bytes", 0)]
    [InlineData("Assets/UI/a.PNG", AssetFileType.Texture, ".png", 0)]
    [InlineData("Assets/UI/a.xyz", AssetFileType.None, ".xyz", 0)]
    [InlineData("Assets/UI/noext", AssetFileType.None, null, 2)]
    [InlineData("Assets/UI/dot.", AssetFileType.None, null, 2)]
    [InlineData("Assets/Ui/w.template", AssetFileType.Template, ".template", 0)]
    public void AssetKindsByExtension(string iKey, AssetFileType iType, string? iExtension, int iLogLines)
    {
        Assert.Equal(iType, UtilsIo.GetAssetFileTypeByAssetKey(iKey, out var extension));
        Assert.Equal(iExtension, extension);
        Assert.Equal(iLogLines, Console.Entries.Count);
        if (iLogLines == 2)
        {
            Assert.Equal(new[] { ConsoleKind.Warning, ConsoleKind.Error }, Console.Entries.Select(e => e.Kind));
        }
    }

    [Fact]
    public void PathConversions()
    {
        // The extension is removed wherever it occurs in the path, including the folder a.png.
        // With two extensions, only the last one goes.
        Assert.Equal("Assets/a/b", UtilsIo.RemoveFileExtension("Assets/a.png/b.png"));
        Assert.Equal("Assets/Lua/m.lua", UtilsIo.RemoveFileExtension("Assets/Lua/m.lua.bytes"));
        Assert.True(UtilsIo.ConvertToResourcesPath("Assets/Resources/Conf/GameSettings.asset", out var key));
        Assert.Equal("Conf/GameSettings", key);
        // The cut is made at the first Resources folder, so a deeper one stays in the key.
        Assert.True(UtilsIo.ConvertToResourcesPath("Assets/Resources/a/Resources/b.txt", out key));
        Assert.Equal("a/Resources/b", key);
        Assert.False(UtilsIo.ConvertToResourcesPath("Assets/Other/x.txt", out key));
        // On failure the out value is the path that was passed in, not null.
        Assert.Equal("Assets/Other/x.txt", key);
        Assert.Equal("Assets/Resources/Conf", UtilsIo.ConvertToAssetPath(Root + "/Assets/Resources/Conf"));
        Assert.Equal("/elsewhere/x", UtilsIo.ConvertToAssetPath("/elsewhere/x"));
        Assert.True(UtilsIo.IsAssetPath(Root + "/Assets/Resources/Conf/A.json", out var asset));
        Assert.Equal("Assets/Resources/Conf/A.json", asset);
        Assert.False(UtilsIo.IsAssetPath("/elsewhere/x", out _));
        Assert.Equal("c.zip", UtilsIo.GetFileNameByUrl("a/b/c.zip"));
        Assert.Equal("c.zip", UtilsIo.GetFileNameByUrl("c.zip"));
        // A name taken from a URL can be a parent reference or can be missing after a final slash;
        // both must be refused before it is used as a file name.
        Assert.False(UtilsIo.IsSafeFileName(UtilsIo.GetFileNameByUrl("http://h/a/..")));
        Assert.False(UtilsIo.IsSafeFileName(UtilsIo.GetFileNameByUrl("http://h/a/")));
        Assert.False(UtilsIo.IsSafeFileName("a\\b"));
        Assert.True(UtilsIo.IsSafeFileName("b.bundle"));
        Assert.Equal(Path.GetFullPath("/x/z"), UtilsIo.VerifyPath("/x/y/../z"));
    }

    [Fact]
    public void DirectoriesAreMadeSegmentBySegmentAndPackageDirsAreTakenAsExisting()
    {
        var deep = Root + "/one/two/three";
        Assert.True(UtilsIo.CheckAndCreateDirByFullDir(deep));
        Assert.True(Directory.Exists(deep));
        // A path inside an apk is not a real directory, so nothing is created: the call returns
        // true and only logs a warning.
        Assert.True(UtilsIo.CheckAndCreateDirByFullDir("/data/app/base.apk!/assets"));
        Assert.EndsWith("[W] UtilsIo::CheckAndCreateDirByFullDir():Make sure the dir is exit!(Dir:/data/app/base.apk!/assets)",
            Console.Texts.Single(), StringComparison.Ordinal);
        Assert.False(UtilsIo.CheckAndCreateDirByFullDir(""));
    }

    /// <summary>
    /// The simplified name leaves out the date, which otherwise comes last before the extension.
    /// iOS gives .ipa, while Android and Huawei give .apk.
    /// </summary>
    [Theory]
    [InlineData(PlatformType.iOS, true, "demo_iOS_7_Release_v1.2.0_r1.2.0.3.9.ipa")]
    [InlineData(PlatformType.Android, true, "demo_Android_7_Release_v1.2.0_r1.2.0.3.9.apk")]
    [InlineData(PlatformType.Huawei, false, "demo_Huawei_7_Release_v1.2.0_r1.2.0.3.9_20260504.apk")]
    public void PackageNames(PlatformType iPlatform, bool iSimplify, string iExpected)
    {
        Assert.Equal(iExpected, AppPackageNames.GenerateAppFileName("demo", iPlatform, "7", BuildMode.Release, "1.2.0", "1.2.0.3.9", iSimplify, "20260504"));
        Assert.Equal("H/pkg/" + iExpected, AppPackageNames.GenerateAppDownloadUrl("H", iExpected));
    }

    [Fact]
    public void MissingFileMd5IsNullWithTheErrorLine()
    {
        // A missing file is reported by null and one error line, so callers have to check the
        // result.
        Assert.Null(UtilsIo.GetMd5ByFilePath(Root + "/missing.bin"));
        Assert.EndsWith("[E] UtilsIo::GetMd5ByFilePath():File:" + Root + "/missing.bin", Console.Texts.Single(), StringComparison.Ordinal);
    }
}
