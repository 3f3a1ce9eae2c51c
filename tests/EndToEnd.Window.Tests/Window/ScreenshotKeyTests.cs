/*
 * Tests the screenshot key in a running client, then the two naming helpers behind it on their
 * own. The window test starts the client in an empty working folder, waits for its log to report
 * the window, presses the key twice and compares the folders where pictures could appear.
 * Screenshot.IsRaylibCapture tells raylib's files from the client's, so the window test is only as
 * good as the name table that checks it.
 */
using Engine.Raylib;
using static EndToEnd.Tests.Window.WidgetsWindowTests;
using TestCommon;

namespace EndToEnd.Tests.Window;

/// <summary>F12 in a real window: each press a new time-stamped PNG under the data folder, and none of raylib's own.</summary>
public class ScreenshotKeyTests
{
    [XdotoolFact]
    public void Each_F12_writes_a_new_picture_under_the_data_folder_and_raylib_writes_none()
    {
        var dir = Directory.CreateTempSubdirectory("screenshot-key-").FullName;
        var work = Directory.CreateDirectory(Path.Combine(dir, "work")).FullName;
        var data = Path.Combine(dir, "data");
        var shots = Path.Combine(data, "Screenshots");
        // Listed before the client starts, so captures already lying in the test folder do not
        // count against this run.
        var appRaylibShots = RaylibShots(AppContext.BaseDirectory);
        using var desktop = new ProgramProcess("Desktop",
            ["--scene", Scene(), "--width", "375", "--height", "667", "--data-dir", data], workingDirectory: work);
        var window = Xdotool("search", "--sync", "--onlyvisible", "--pid", X(desktop.Id)).Split('\n')[0].Trim();
        var log = Path.Combine(data, "Player.log");
        desktop.Until("the window's start in the player log", TimeSpan.FromSeconds(40), () =>
        {
            Thread.Sleep(200);
            return File.Exists(log) && File.ReadAllText(log).Contains("started (window)", StringComparison.Ordinal);
        });
        for (int press = 1; press <= 2; press++)
        {
            // raylib's GIF capture listens for Ctrl+F12: the second press tries that too
            Xdotool("key", "--window", window, press == 1 ? "F12" : "ctrl+F12");
            desktop.Until("screenshot " + press, TimeSpan.FromSeconds(20), () =>
            {
                // The count must equal the number of presses so far. The second key goes out only
                // after the first file exists, and an extra matching file would keep the condition
                // from holding.
                Thread.Sleep(200);
                return Directory.Exists(shots) && Directory.GetFiles(shots, "screenshot-*.png").Length == press;
            });
            // two presses within one millisecond would still get two files
            Thread.Sleep(50);
        }
        // No name pattern here, unlike the wait above, so a stray file of any kind breaks the
        // count of two.
        var files = Directory.GetFiles(shots).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(2, files.Length);
        Assert.All(files, f => Assert.Matches(@"^screenshot-\d{8}-\d{6}-\d{3}(-\d+)?\.png$", f!));
        Assert.Empty(RaylibShots(work));
        Assert.Equal(appRaylibShots, RaylibShots(AppContext.BaseDirectory));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Sorted, because the listing order is not guaranteed and the before and after arrays are
    /// compared element by element.
    /// </summary>
    static string[] RaylibShots(string folder) =>
        Directory.GetFiles(folder).Where(f => Screenshot.IsRaylibCapture(Path.GetFileName(f))).Order().ToArray();

    static string Scene()
    {
        // Climbs from the test binaries to the folder with the solution file, and throws if the
        // root is passed without finding it.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return Path.Combine(d.FullName, "content", "Ui", "widgets.scene");
        throw new InvalidOperationException("repository not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Raylib's names have only digits after the prefix, at least one, and may follow a folder
    /// path. The client's own begin with the same word, but the hyphen after it sets them apart.
    /// </summary>
    [Theory]
    [InlineData("screenshot000.png", true)]
    [InlineData("screenshot12.png", true)]
    [InlineData("screenrec003.gif", true)]
    [InlineData("/tmp/x/screenshot001.png", true)]
    [InlineData("screenshot-20250101-120000-000.png", false)]
    [InlineData("screenshot.png", false)]
    [InlineData("screenshotA1.png", false)]
    [InlineData("last.png", false)]
    public void Raylib_capture_names_are_told_from_the_clients_own(string name, bool raylibs) =>
        Assert.Equal(raylibs, Screenshot.IsRaylibCapture(name));

    [Fact]
    public void A_second_picture_in_the_same_millisecond_gets_a_name_of_its_own()
    {
        var dir = Directory.CreateTempSubdirectory("screenshot-names-").FullName;
        // A fixed time makes both names predictable; 89 milliseconds is padded to 089.
        var at = new DateTime(2025, 3, 4, 5, 6, 7, 89);
        var first = Screenshot.NextPath(dir, "last", at);
        Assert.Equal(Path.Combine(dir, "last-20250304-050607-089.png"), first);
        // Puts the first name on disk, so the second call, with the same folder, prefix and time,
        // finds it taken and has to answer with -2.
        File.WriteAllText(first, "");
        var second = Screenshot.NextPath(dir, "last", at);
        Assert.Equal(Path.Combine(dir, "last-20250304-050607-089-2.png"), second);
        Directory.Delete(dir, true);
    }
}
