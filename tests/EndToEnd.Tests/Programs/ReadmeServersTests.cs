using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using TestCommon;

namespace EndToEnd.Tests.Programs;

/// <summary>
/// The README's standalone example as written: its four server commands run as processes and its client command
/// runs the client (in this process, headless) against them, to the world. Only what a shared machine forces is
/// changed: the ports become free ones (the same everywhere they appear) and the server tree is the test's package's.
/// </summary>
public sealed partial class ReadmeServersTests() : SampleTest("readme-servers-")
{
    sealed record Command(string Project, string[] Args);

    [Fact]
    public void The_readmes_four_servers_and_its_client_command_reach_the_world()
    {
        var commands = Commands(File.ReadAllText(Path.Combine(RepoRoot(), "README.md")));
        var servers = commands.Where(c => c.Project == "src/Servers").ToList();
        Assert.Equal(["game", "backend", "content", "login"], servers.Select(c => c.Args[0]));
        var client = Assert.Single(commands, c => c.Project == "src/Desktop" && c.Args.Contains("--login-service"));

        var ports = new Dictionary<string, string>();
        foreach (var c in servers)
            ports[c.Args[Array.IndexOf(c.Args, "--port") + 1]] = FreePort().ToString(CultureInfo.InvariantCulture);
        var tree = Path.Combine(Path.GetDirectoryName(SampleRun.Package)!, Tools.Content.ContentBuilder.ServerFolder);
        string Local(string arg)
        {
            if (arg == "build/content/server") return tree;
            if (ports.TryGetValue(arg, out var port)) return port;
            return PortInText().Replace(arg, m => ports.TryGetValue(m.Groups[2].Value, out var p) ? m.Groups[1].Value + p : m.Value);
        }

        var started = new List<ProgramProcess>();
        try
        {
            foreach (var c in servers)
            {
                string portArg = c.Args[Array.IndexOf(c.Args, "--port") + 1];
                for (int attempt = 1; ; attempt++)
                {
                    var process = new ProgramProcess("Servers", c.Args.Select(Local));
                    started.Add(process);
                    process.Expect(l => l.Length > 0, "the " + c.Args[0] + " server's ready line");
                    // a port found free can be taken by another program before the server listens on it: take another
                    if (attempt == 3 || !process.Output().Contains("cannot listen on", StringComparison.Ordinal)) break;
                    ports[portArg] = FreePort().ToString(CultureInfo.InvariantCulture);
                }
            }
            var run = new SampleRun(Path.Combine(_root, "data"));
            Assert.True(run.Run(SampleRun.ToTheWorld(), TimeSpan.FromSeconds(90), client.Args.Select(Local).ToArray()),
                run.Transcript() + "\n" + string.Join("\n", started.Select(p => p.Output())));
            Assert.Equal(0, run.ExitCode);
            var lines = run.Lines();
            // the content came from the standalone content server, the login from the standalone login service
            Assert.Contains(lines, l => l.Contains("content update 1.0.0.0.2", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("login refused", StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain(lines, l => l.Contains("without --account-token", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var p in started) p.Dispose();
        }
    }

    // "    dotnet run --project P [-c Release] -- ARGS  # comment", lines ending in "\" continued on the next.
    static List<Command> Commands(string readme)
    {
        var joined = readme.Replace("\\\n", " ", StringComparison.Ordinal);
        var list = new List<Command>();
        foreach (Match m in CommandLine().Matches(joined))
        {
            var args = Regex.Replace(m.Groups[2].Value, @"\s+#.*$", "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            list.Add(new Command(m.Groups[1].Value, args));
        }
        return list;
    }

    [GeneratedRegex(@"^    dotnet run --project (\S+)(?: -c Release)? -- (.*)$", RegexOptions.Multiline)]
    private static partial Regex CommandLine();

    // a port after a host: "127.0.0.1:7000", "http://127.0.0.1:7001/api"
    [GeneratedRegex(@"(127\.0\.0\.1:)(\d+)")]
    private static partial Regex PortInText();

    static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository not found above " + AppContext.BaseDirectory);
    }
}
