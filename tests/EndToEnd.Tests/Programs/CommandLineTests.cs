/*
 * Starts the desktop, the servers and the tools as child processes through ProgramProcess.Run and
 * judges them by exit code, stdout and stderr. Each row of a theory gives a program, its arguments
 * as one string and a fragment of the expected text; the string is cut at spaces, so an argument
 * in a row cannot itself hold a space. Refused command lines are read from stderr, help and
 * version from stdout. The last test needs no process: it calls the desktop's parser and its Run
 * method directly.
 */
using TestCommon;
namespace EndToEnd.Tests.Programs;

/// <summary>The desktop, the servers and the tools as their users meet them: one style of command line, exit codes, one-line errors.</summary>
[Collection("Programs")]
public class CommandLineTests
{
    /// <summary>
    /// Empty entries are dropped before counting, so the newline that ends the message does not
    /// count as a second line.
    /// </summary>
    static void AssertOneLine(string stderr, string expected)
    {
        Assert.Contains(expected, stderr);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Three spaces and "at" begin a frame of a .NET stack trace; this also catches one folded
        // into the single line.
        Assert.DoesNotContain("   at ", stderr);
    }

    [Theory]
    [InlineData("Desktop", "--frames x", "--frames needs a whole number, not 'x'")]
    [InlineData("Desktop", "--fps 0", "--fps 0 is out of range (1-1000)")]
    [InlineData("Desktop", "--width", "'--width'")]
    [InlineData("Desktop", "--bogus", "'--bogus'")]
    [InlineData("Desktop", "--game-server 127.0.0.1:99999", "port 99999 is out of range (1-65535)")]
    [InlineData("Desktop", "--game-server nohostport", "--game-server needs HOST:PORT")]
    [InlineData("Desktop", "--backend notaurl", "--backend needs an http:// or https:// URL")]
    [InlineData("Desktop", "--scramble-key 300", "--scramble-key needs a byte")]
    [InlineData("Desktop", "--safe-area 1,2", "--safe-area needs four numbers")]
    [InlineData("Servers", "", "Required command was not provided")]
    [InlineData("Servers", "bogus", "'bogus'")]
    [InlineData("Servers", "login --port 0", "Option '--token' is required")]
    [InlineData("Servers", "login --token t --fault Login=teapot", "--fault Login=teapot: unknown fault 'teapot'")]
    [InlineData("Servers", "game --port abc", "Servers game: --port needs a whole number, not 'abc'")]
    [InlineData("Servers", "game --port 70000", "--port 70000 is out of range (0-65535)")]
    [InlineData("Servers", "game --scramble-key zz", "--scramble-key needs a byte")]
    [InlineData("Servers", "backend --port 0", "give at least one --token T")]
    [InlineData("Servers", "backend --token t --base-path api", "--base-path needs a path beginning with '/'")]
    [InlineData("Servers", "content --port 0", "'--root' is required")]
    [InlineData("Tools", "", "Required command was not provided")]
    [InlineData("Tools", "build --out x", "'--content' is required")]
    [InlineData("Tools", "build --content c --out x --res-version 1.2", "--res-version needs a five-part version")]
    [InlineData("Tools", "gen-backend --bogus", "'--bogus'")]
    public void A_bad_command_line_is_one_line_and_exit_2(string program, string args, string expected)
    {
        // Dropping empty entries matters for the rows with "": a plain Split would pass one empty
        // argument, where the case means no arguments at all.
        var (code, stdout, stderr) = ProgramProcess.Run(program, args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // Assert.True with a message, not Assert.Equal, so that a failure shows both streams next
        // to the code.
        Assert.True(code == 2, "exit " + code + "\n" + stdout + "\n" + stderr);
        AssertOneLine(stderr, expected);
        // The game server and the backend print "listening on" once they are up, so this shows the
        // refusal came before that.
        Assert.DoesNotContain("listening", stdout);
    }

    [Theory]
    [InlineData("Desktop", "-h", "--game-server <HOST:PORT>")]
    [InlineData("Desktop", "--help", "5   content or the --scene file is missing or invalid")]
    [InlineData("Servers", "--help", "content")]
    [InlineData("Servers", "game --help", "--port <N>")]
    [InlineData("Servers", "backend --help", "--token <T>")]
    [InlineData("Servers", "content -h", "--root <DIR>")]
    [InlineData("Servers", "login --help", "--fault <ROUTE=KIND[:ARG]>")]
    [InlineData("Tools", "--help", "gen-backend")]
    [InlineData("Tools", "build --help", "--signing-key <PEM>")]
    [InlineData("Tools", "gen-backend --help", "--check")]
    public void Help_lists_the_options_and_the_exit_codes_and_runs_nothing(string program, string args, string expected)
    {
        // Rows here hold at least one argument and single spaces, so a plain Split yields no empty
        // argument.
        var (code, stdout, stderr) = ProgramProcess.Run(program, args.Split(' '));
        Assert.True(code == 0, "exit " + code + "\n" + stdout + "\n" + stderr);
        Assert.Contains("Usage:", stdout);
        Assert.Contains(expected, stdout);
        Assert.Contains("Exit codes:", stdout);
        Assert.Contains("2   bad command line", stdout);
        Assert.DoesNotContain("listening", stdout);
        // The two spaces before a name and the one after it match an entry in the command list,
        // not the same word inside a sentence.
        if (program == "Servers" && args == "--help")
        {
            // Only servers that exist are offered.
            foreach (var server in new[] { "game", "backend", "content", "login" }) Assert.Contains("  " + server + " ", stdout);
        }
    }

    [Theory]
    [InlineData("Desktop")]
    [InlineData("Servers")]
    [InlineData("Tools")]
    public void Version_prints_the_version(string program)
    {
        var (code, stdout, _) = ProgramProcess.Run(program, ["--version"]);
        Assert.Equal(0, code);
        // Anchored at the start only: "1.2.3" passes with or without a suffix, while "1.2" or any
        // text before the number fails.
        Assert.Matches(@"^\d+\.\d+\.\d+", stdout);
    }

    [Fact]
    public void Desktop_options_take_both_value_forms_and_help_lists_every_option()
    {
        // --headless stands before --scene on purpose of the check: it takes no value, so the word
        // after it must be read as the next option.
        var parsed = Desktop.DesktopOptions.Parse(["--width=320", "--height", "480", "--headless", "--scene", "a.scene"], out var error)!;
        Assert.Null(error);
        Assert.Equal((320, 480, true, "a.scene"), (parsed.Width, parsed.Height, parsed.Headless, parsed.Get("scene")));
        // "-4" looks like an option but must be taken as the value of --height; the range message
        // proves it was, since Parse returns null for a refusal and puts the reason in error.
        Assert.Null(Desktop.DesktopOptions.Parse(["--height", "-4"], out error));
        Assert.Contains("out of range", error);

        var help = new StringWriter();
        Assert.Equal(0, Desktop.Program.Run(["--help"], help, new StringWriter()));
        // Goes through the parser's own table, so an option added there but left out of the help
        // text fails here.
        foreach (var option in Desktop.DesktopOptions.Table) Assert.Contains(option.Name, help.ToString());
    }
}
