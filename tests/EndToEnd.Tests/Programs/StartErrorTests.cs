/*
 * Gives the desktop, the servers and the tools paths, content and ports they cannot use, and
 * checks the exit code and the message that come back. Most theories name a fault; a switch turns
 * that name into arguments, preparing the broken file or folder under _dir as it does so, and the
 * program then runs as a child process. The test methods share no files, because xUnit builds a
 * new instance, and so a new _dir, for each case. The last theory covers the opposite end:
 * programs that did start must leave with code 0 when signalled.
 */
using System.Net;
using System.Net.Sockets;
using TestCommon;

namespace EndToEnd.Tests.Programs;

/// <summary>What the programs do when what they are given cannot be used: one line naming it and why, a documented exit code, no stall.</summary>
[Collection("Programs")]
public sealed class StartErrorTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case, which is why fixed names such as "data", "out" and "a-file"
    /// can be reused without clashing.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("start-errors-").FullName;

    /// <summary>
    /// Runs after each case, passed or failed. The folder without write bits that UnwritableFolder
    /// leaves here is empty, so removing it needs write access to _dir only.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    // A package with one broken record: cut short, as an interrupted copy leaves it, or hand-edited out of shape.
    string BrokenPackage(string record, string text)
    {
        // The path is fixed within _dir, so a second call in the same test adds its record to the
        // same package.
        var package = Path.Combine(_dir, "package");
        Directory.CreateDirectory(Path.Combine(package, "Assets", "Resources", "Conf"));
        Directory.CreateDirectory(Path.Combine(package, "StreamingAssets"));
        // The text is written as given, without any check, since the callers pass malformed JSON
        // on purpose. For "GameSettings" the file is Assets/Resources/Conf/GameSettings.asset, the
        // path the expected messages name.
        File.WriteAllText(Path.Combine(package, "Assets", "Resources", "Conf", record + ".asset"), text);
        return package;
    }

    /// <summary>
    /// Breaks two records in one package. Both calls return the same folder, so the path from the
    /// second stands for both.
    /// </summary>
    string BrokenPackage(string record, string text, string other, string otherText)
    {
        BrokenPackage(other, otherText);
        return BrokenPackage(record, text);
    }

    // A folder that exists and refuses files, also for root (who may write to a folder without write bits).
    static string UnwritableFolder(string parent)
    {
        var dir = Path.Combine(parent, "read-only");
        Directory.CreateDirectory(dir);
        // Read and execute without write lets the owner list and enter the folder but not create a
        // file in it. The call is not supported on Windows, hence the condition.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // Tried in order. Root is not held back by the mode bits, so for root the first folder
        // accepts the probe and the search goes on to folders of the kernel's own file systems.
        foreach (var candidate in new[] { dir, "/sys/kernel", "/proc/driver" })
        {
            // Tries a real write instead of reading permissions, because only the attempt shows
            // what this user may do. A write that succeeds is undone and rules the candidate out.
            try
            {
                File.WriteAllText(Path.Combine(candidate, "probe"), "");
                File.Delete(Path.Combine(candidate, "probe"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The refusal is the result looked for, so the exception ends the search.
                return candidate;
            }
        }
        // Reached only when each candidate took the probe. Throwing stops the case here, where
        // otherwise it would run with a folder that accepts files and fail with a misleading
        // message.
        throw new InvalidOperationException("no folder here refuses a file");
    }

    [Fact]
    public void Without_a_display_the_desktop_says_so_in_one_line_before_anything_starts()
    {
        var data = Path.Combine(_dir, "data");
        // The empty DISPLAY goes into the child's environment only. --headless is left out, since
        // with it no window would be asked for, and --frames keeps the run short should a window
        // open after all.
        using var p = new ProgramProcess("Desktop", ["--data-dir", data, "--frames", "5"], new Dictionary<string, string> { ["DISPLAY"] = "" });
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), p.Output());
        // Code 3 belongs to the missing window; unusable paths and bad content have 4 and 5 in the
        // cases below.
        Assert.Equal(3, p.ExitCode);
        var line = Assert.Single(p.Lines());
        Assert.Equal("Desktop: no window could be opened (DISPLAY is not set); use --headless to run without one", line);
        // nothing was built or started: not even the data folder
        Assert.False(Directory.Exists(data));
    }

    /// <summary>
    /// Each row is a fault name, the exit code and a fragment of the message. Code 4 goes with a
    /// path that cannot be used, code 5 with content or a scene that cannot. The line between them
    /// is not whether the path exists: a missing package folder gives 4, a folder without a package
    /// gives 5, and a missing scene file gives 5 as well.
    /// </summary>
    [Theory]
    [InlineData("data-file", 4, "is a file, not a folder")]
    [InlineData("data-under-file", 4, "lies under the file")]
    [InlineData("data-unwritable", 4, "is not writable")]
    [InlineData("content-missing", 4, "--content-dir")]
    [InlineData("content-file", 4, "is a file, not a folder")]
    [InlineData("content-empty", 5, "holds no built package")]
    [InlineData("content-broken-settings", 5, "Assets/Resources/Conf/GameSettings.asset is not valid JSON")]
    [InlineData("content-commented-settings", 5, "Assets/Resources/Conf/GameSettings.asset is not valid JSON")]
    [InlineData("content-settings-not-a-record", 5, "Assets/Resources/Conf/GameSettings.asset is not a GameSettings record (it needs an object under \"data\")")]
    [InlineData("content-settings-field-of-wrong-type", 5, "Assets/Resources/Conf/GameSettings.asset is not a GameSettings record (The JSON value could not be converted")]
    [InlineData("content-table-of-wrong-shape", 5, "Assets/Resources/Conf/BundlesMap.asset is not a BundlesMap record (")]
    [InlineData("content-two-broken-records", 5, "Assets/Resources/Conf/GameSettings.asset is not valid JSON")]
    [InlineData("sdk-plugin-missing", 4, "--sdk-plugin")]
    [InlineData("sdk-plugin-folder", 4, "is a folder, not a file")]
    [InlineData("source-file", 4, "--source")]
    [InlineData("screenshot-folder", 4, "is a folder, not a file")]
    [InlineData("screenshot-unwritable", 4, "is not writable")]
    [InlineData("scene-missing", 5, "no such file")]
    [InlineData("scene-folder", 5, "it is a folder, not a scene file")]
    [InlineData("scene-malformed", 5, "not valid JSON")]
    [InlineData("scene-unknown-component", 5, "component type 'Nope' is not registered")]
    public void The_desktop_refuses_what_it_cannot_use_with_one_line_and_its_exit_code(string fault, int expectedCode, string expected)
    {
        // Stands wherever a file is given in place of a folder. "data-under-file" goes one step
        // further and asks for a-file/data, a folder that cannot be made because its parent is a
        // file.
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        var data = Path.Combine(_dir, "data");
        // Writes a scene file and returns its path, so that a switch arm can prepare and name it
        // in one expression.
        string Scene(string text)
        {
            var path = Path.Combine(_dir, "s.scene");
            File.WriteAllText(path, text);
            return path;
        }
        // Only the matching arm is evaluated, so BrokenPackage, UnwritableFolder and Scene touch
        // the disk just for the case at hand. The arms pass --data-dir under _dir, so no run uses
        // the user's own data folder. A fault name without an arm throws, so a misspelt row fails
        // with its own error.
        string[] args = fault switch
        {
            "data-file" => ["--data-dir", file],
            "data-under-file" => ["--data-dir", Path.Combine(file, "data")],
            "data-unwritable" => ["--data-dir", UnwritableFolder(_dir)],
            "content-missing" => ["--data-dir", data, "--content-dir", Path.Combine(_dir, "no-such-package")],
            "content-file" => ["--data-dir", data, "--content-dir", file],
            "content-empty" => ["--data-dir", data, "--content-dir", _dir],
            "content-broken-settings" => ["--data-dir", data, "--content-dir", BrokenPackage("GameSettings", "{\"data\":")],
            // The boot's reader takes no comments: one let through here would fail there without a word.
            "content-commented-settings" => ["--data-dir", data, "--content-dir", BrokenPackage("GameSettings", "{\"data\": {} // edited\n}")],
            "content-settings-not-a-record" => ["--data-dir", data, "--content-dir", BrokenPackage("GameSettings", "{\"data\": 5}")],
            "content-settings-field-of-wrong-type" => ["--data-dir", data, "--content-dir",
                BrokenPackage("GameSettings", "{\"data\": {\"General\": {\"Log\": {\"LogLevel\": \"loud\"}}}}")],
            // Checked side by side: the settings' refusal is still the one given, whichever read ends first.
            "content-two-broken-records" => ["--data-dir", data, "--content-dir", BrokenPackage("GameSettings", "{\"data\":", "BundlesMap", "{\"data\": {\"maps\": 5}}")],
            "content-table-of-wrong-shape" => ["--data-dir", data, "--content-dir", BrokenPackage("BundlesMap", "{\"data\": {\"maps\": 5}}")],
            "sdk-plugin-missing" => ["--data-dir", data, "--sdk-plugin", Path.Combine(_dir, "none.json")],
            "sdk-plugin-folder" => ["--data-dir", data, "--sdk-plugin", _dir],
            "source-file" => ["--data-dir", data, "--source", file],
            "screenshot-folder" => ["--data-dir", data, "--screenshot", _dir],
            "screenshot-unwritable" => ["--data-dir", data, "--screenshot", Path.Combine(UnwritableFolder(_dir), "shot.png")],
            // A scene run uses no package: the temporary folder stands in for one.
            "scene-missing" => ["--data-dir", data, "--content-dir", _dir, "--scene", Path.Combine(_dir, "none.scene")],
            "scene-folder" => ["--data-dir", data, "--content-dir", _dir, "--scene", _dir],
            "scene-malformed" => ["--data-dir", data, "--content-dir", _dir, "--scene", Scene("{\"name\": \"s\", \"objects\": [")],
            "scene-unknown-component" => ["--data-dir", data, "--content-dir", _dir,
                "--scene", Scene("{\"name\": \"s\", \"objects\": [{\"name\": \"a\", \"components\": [{\"type\": \"Nope\"}]}]}")],
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };
        // No --frames: a run that went on instead of ending would hit the time-out.
        var (code, stdout, stderr) = ProgramProcess.Run("Desktop", ["--headless", .. args], TimeSpan.FromSeconds(60));
        // Checked first and with both streams in the message, because a wrong code is best
        // explained by what the program printed.
        Assert.True(code == expectedCode, "exit " + code + "\n" + stdout + "\n" + stderr);
        Assert.Contains(expected, stderr);
        Assert.StartsWith("Desktop: ", stderr);
        // The final newline yields an empty entry, which is dropped, so exactly one line of text
        // may remain.
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("   at ", stdout + stderr);
    }

    /// <summary>
    /// The extra arguments are the options a server requires. Without them it would stop at the
    /// command line with code 2 and never try the port.
    /// </summary>
    [Theory]
    [InlineData("game")]
    [InlineData("backend", "--token", "t")]
    [InlineData("content", "--root", ".")]
    [InlineData("login", "--token", "t")]
    public void A_server_whose_port_is_taken_says_so_and_exits_6(string server, params string[] extra)
    {
        // Port 0 lets the system choose a free port. The listener holds it until the test ends, so
        // it stays taken for the whole run of the server.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        // The chosen number can be read only after Start; before that the endpoint still says 0.
        var port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var (code, stdout, stderr) = ProgramProcess.Run("Servers", [server, "--port", port, .. extra]);
        Assert.True(code == 6, "exit " + code + "\n" + stdout + "\n" + stderr);
        // Compares the whole of stderr, trimmed of its newline, so a second line or a missing
        // server name fails too.
        Assert.Equal("Servers " + server + ": cannot listen on 127.0.0.1:" + port + ": Address already in use", stderr.Trim());
    }

    [Fact]
    public void Servers_content_refuses_a_missing_root_with_exit_4()
    {
        // _dir exists but "nothing" was not created in it, so the root is the only thing wrong
        // with this command line.
        var (code, _, stderr) = ProgramProcess.Run("Servers", ["content", "--port", "0", "--root", Path.Combine(_dir, "nothing")]);
        Assert.Equal(4, code);
        Assert.Contains("no such folder", stderr);
    }

    [Fact]
    public void The_content_build_refuses_broken_content_with_exit_5_and_writes_nothing()
    {
        var content = Path.Combine(_dir, "content");
        var source = Path.Combine(RepoRoot(), "content");
        // Builds from a copy of the repository's content, so the broken file added below is the
        // one difference and the repository is left untouched.
        foreach (var f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            // Keeps the layout: content/Ui/Sample.scene in the repository becomes
            // content/Ui/Sample.scene under _dir.
            var to = Path.Combine(content, Path.GetRelativePath(source, f));
            // File.Copy does not create folders, so the target's folder must exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        // The faulty "type" sits on the third line of the text, in the first component of the
        // object named "x"; the expected message repeats this as ":3: x: components[0]".
        // WriteAllText creates no folder, so Assets/AssetRes/UI/Main has to be among the copied
        // ones.
        File.WriteAllText(Path.Combine(content, "Assets/AssetRes/UI/Main/Broken.template"), "{\n  \"name\": \"x\",\n  \"components\": [{\"type\": 3}]\n}");
        var output = Path.Combine(_dir, "out");
        var (code, stdout, stderr) = ProgramProcess.Run("Tools", ["build", "--content", content, "--out", output]);
        Assert.True(code == 5, "exit " + code + "\n" + stdout + "\n" + stderr);
        Assert.Contains("Assets/AssetRes/UI/Main/Broken.template:3: x: components[0]: \"type\" must be a string", stderr);
        Assert.Contains("nothing was written", stderr);
        // Even an empty output folder would fail: the content has to be checked before the folder
        // is made.
        Assert.False(Directory.Exists(output));
    }

    [Theory]
    [InlineData("gen-backend-root-missing", "no such folder")]
    [InlineData("gen-protocol-root-without-schema", "holds no schema")]
    [InlineData("build-content-file", "--content")]
    [InlineData("build-out-file", "--out")]
    [InlineData("build-key-missing", "--signing-key")]
    [InlineData("build-key-not-pem", "not a PEM private key")]
    public void The_tools_refuse_a_folder_or_file_they_cannot_use_with_exit_4_and_write_nothing(string fault, string expected)
    {
        // One file serves three faults: a file where --content wants a folder, a file where --out
        // wants one, and, by its text, a signing key that is not PEM.
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "not a key");
        var output = Path.Combine(_dir, "out");
        // The real content, so that the cases about --out and --signing-key have nothing else to
        // be refused for.
        var content = Path.Combine(RepoRoot(), "content");
        // As in the desktop's cases, the fault name picks the arguments and an unknown name
        // throws. Both generator cases pass --check and a root under the temporary folder.
        string[] args = fault switch
        {
            "gen-backend-root-missing" => ["gen-backend", "--check", "--root", Path.Combine(_dir, "none")],
            "gen-protocol-root-without-schema" => ["gen-protocol", "--check", "--root", _dir],
            "build-content-file" => ["build", "--content", file, "--out", output],
            "build-out-file" => ["build", "--content", content, "--out", file],
            "build-key-missing" => ["build", "--content", content, "--out", output, "--signing-key", Path.Combine(_dir, "none.pem")],
            "build-key-not-pem" => ["build", "--content", content, "--out", output, "--signing-key", file],
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };
        var (code, stdout, stderr) = ProgramProcess.Run("Tools", args);
        Assert.True(code == 4, "exit " + code + "\n" + stdout + "\n" + stderr);
        Assert.Contains(expected, stderr);
        Assert.StartsWith("Tools ", stderr);
        // A refusal has to be one the tool foresaw; an unexpected failure reported as an internal
        // error does not count, even with the right code.
        Assert.DoesNotContain("internal error", stderr);
        // Three of the build cases name this folder as --out, among them both about the key: the
        // key must be read before any output is made.
        Assert.False(Directory.Exists(output));
    }

    /// <summary>
    /// Each row is a program, its arguments, the text that shows it is up, and the signal to send;
    /// each command appears once per signal. "SCENE" is a placeholder that the test replaces with a
    /// real path. Port 0 lets the system choose, so runs do not depend on a fixed port being free.
    /// </summary>
    public static TheoryData<string, string[], string, int> Stoppable() => new()
    {
        { "Servers", ["game", "--port", "0"], "game server listening on", ProgramProcess.SIGTERM },
        { "Servers", ["game", "--port", "0"], "game server listening on", ProgramProcess.SIGINT },
        { "Servers", ["backend", "--port", "0", "--token", "t"], "backend: listening on", ProgramProcess.SIGTERM },
        { "Servers", ["backend", "--port", "0", "--token", "t"], "backend: listening on", ProgramProcess.SIGINT },
        { "Servers", ["content", "--port", "0", "--root", "."], "content server on", ProgramProcess.SIGTERM },
        { "Servers", ["content", "--port", "0", "--root", "."], "content server on", ProgramProcess.SIGINT },
        { "Servers", ["login", "--port", "0", "--token", "t"], "login service on", ProgramProcess.SIGTERM },
        { "Servers", ["login", "--port", "0", "--token", "t"], "login service on", ProgramProcess.SIGINT },
        // "started" is an info line: only --verbose puts it on the terminal
        { "Desktop", ["--headless", "--verbose", "--scene", "SCENE", "--content-dir", "."], "started (headless)", ProgramProcess.SIGTERM },
        { "Desktop", ["--headless", "--verbose", "--scene", "SCENE", "--content-dir", "."], "started (headless)", ProgramProcess.SIGINT },
    };

    [Theory]
    [MemberData(nameof(Stoppable))]
    public void Each_long_running_program_stops_cleanly_on_SIGTERM_and_SIGINT(string program, string[] args, string ready, int signal)
    {
        var scene = Path.Combine(RepoRoot(), "content", "Ui", "Sample.scene");
        // Only an argument equal to "SCENE" is replaced. The desktop also gets a data folder here,
        // because _dir belongs to the instance and the static rows cannot name it; the servers'
        // arguments pass through unchanged.
        args = [.. args.Select(a => a == "SCENE" ? scene : a), .. program == "Desktop" ? new[] { "--data-dir", Path.Combine(_dir, "data") } : []];
        using var p = new ProgramProcess(program, args);
        // The signal must wait for this text: sent earlier, it could end the process before the
        // program is ready to handle it, and the exit code would say nothing about a clean stop.
        p.Expect(ready);
        p.Signal(signal);
        // The limit turns a program that ignores the signal, or hangs while stopping, into a
        // failure with its output shown.
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "still running after the signal:\n" + p.Output());
        // Code 0 shows the program handled the signal and ended by itself; a process killed by a
        // signal does not report 0.
        Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + "\n" + p.Output());
        Assert.DoesNotContain("   at ", p.Output());
    }

    static string RepoRoot()
    {
        // Climbs from the folder the tests run in to the first one that holds GameClient.slnx, so
        // the result does not depend on the working directory. Parent is null above the root,
        // which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root above " + AppContext.BaseDirectory);
    }
}
