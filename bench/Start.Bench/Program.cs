using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Bench;

namespace Start.Bench;

/// <summary>
/// The client's start as processes: the time from launching the headless client to its first frame against a bare
/// raylib window's first frame (a process that opens a window and draws one frame), in alternating rounds; then
/// whole default headless starts of 600 frames with the start-up figures of their logs: "LuaManager StartUp", the
/// managers' sum, and the frames after the first that the frame log names as slower than 250 ms.
/// Run with a display (xvfb-run -a dotnet run --project bench/Start.Bench -c Release) for the window baseline.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => args.Length > 0 && args[0] == "bare-window" ? BareWindow.Run() : Parent.Run(args);
}

/// <summary>The baseline process: raylib opens its window and draws one frame, nothing else.</summary>
internal static class BareWindow
{
    public static int Run()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(750, 1334, "bare");
        if (!Raylib_cs.Raylib.IsWindowReady()) return 3;
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib_cs.Raylib.EndDrawing();
        Console.Out.WriteLine("First frame");
        Console.Out.Flush();
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }
}

internal static partial class Parent
{
    // The client's info lines (this one, and the start figures of the whole starts) reach the terminal with --verbose.
    const string Marker = "First frame";

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
        int starts = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4;
        string repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "GameClient.slnx"))) repo = Path.GetDirectoryName(repo) ?? throw new DirectoryNotFoundException("the repository");
        string desktop = Path.Combine(repo, "src", "Desktop", "bin", "Release", "net10.0", "Desktop.dll");
        if (!File.Exists(desktop)) throw new FileNotFoundException("build the client first (dotnet build src/Desktop -c Release)", desktop);
        string self = typeof(Program).Assembly.Location;
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        string root = Directory.CreateTempSubdirectory("start-bench-").FullName;
        try
        {
            string kept = Path.Combine(root, "kept");
            // the kept folder's first start downloads the content update and writes the JIT profile; not measured
            var first = Launch(repo, "dotnet", [desktop, "--headless", "--verbose", "--frames", "3", "--data-dir", kept], Marker, null);
            Console.WriteLine($"Start: first start of the kept data folder {first.ToMarkerMs:0} ms to its first frame (warm-up, not counted)");
            if (display) Launch(repo, "dotnet", [self, "bare-window"], Marker, null);
            else Console.WriteLine("no DISPLAY: the bare raylib window is left out (run under xvfb-run -a)");

            int fresh = 0;
            double Client(bool again) => Launch(repo, "dotnet",
                [desktop, "--headless", "--verbose", "--frames", "3", "--data-dir", again ? kept : Path.Combine(root, "fresh" + fresh++)], Marker, null).ToMarkerMs;
            double Bare() => Launch(repo, "dotnet", [self, "bare-window"], Marker, null).ToMarkerMs;
            if (display)
            {
                BenchRounds.Compare(rounds, () => Client(true), Bare).Print("first frame, headless client (a later start) vs bare raylib window", "ms", "0");
                BenchRounds.Compare(rounds, () => Client(false), Bare).Print("first frame, headless client (first start, fresh data folder) vs bare raylib window", "ms", "0");
            }
            else
            {
                Console.WriteLine("first frame, headless client (a later start): " + Spread.Of(Enumerable.Range(0, rounds).Select(_ => Client(true)).ToList()).Format("0") + " ms");
                Console.WriteLine("first frame, headless client (first start): " + Spread.Of(Enumerable.Range(0, rounds).Select(_ => Client(false)).ToList()).Format("0") + " ms");
            }

            // whole default starts: 600 frames each, alternately a later start and a first one
            var lua = new List<double>();
            var managers = new List<double>();
            var slow = new List<string>();
            for (int i = 0; i < starts; i++)
            {
                bool again = i % 2 == 0;
                var run = Launch(repo, "dotnet", [desktop, "--headless", "--verbose", "--frames", "600", "--data-dir", again ? kept : Path.Combine(root, "fresh" + fresh++)], null, TimeSpan.FromMinutes(2));
                foreach (var line in run.Lines)
                {
                    if (LuaStartUp().Match(line) is { Success: true } m) lua.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                    if (AllTime().Match(line) is { Success: true } a) managers.Add(double.Parse(a.Groups[1].Value, CultureInfo.InvariantCulture) * 1000);
                    if (SlowFrame().Match(line) is { Success: true } f && f.Groups[1].Value != "1")
                        slow.Add((again ? "later" : "first") + " start, frame " + f.Groups[1].Value + ": " + f.Groups[2].Value + " ms");
                }
            }
            if (starts == 0) return 0;
            Console.WriteLine($"default headless starts ({starts}, 600 frames each, later and first starts in turn):");
            Console.WriteLine("  LuaManager StartUp: " + Spread.Of(lua).Format("0.0") + " ms");
            Console.WriteLine("  the managers' start (InitRest AllTime): " + Spread.Of(managers).Format("0.0") + " ms");
            Console.WriteLine("  frames after the first over 250 ms: " + (slow.Count == 0 ? "none" : string.Join("; ", slow)));
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    sealed record Launched(double ToMarkerMs, List<string> Lines);

    // The process from its launch to the marker line on its output (or to its end when there is none).
    static Launched Launch(string workDir, string exe, string[] args, string? marker, TimeSpan? bound)
    {
        var psi = new ProcessStartInfo(exe) { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var lines = new List<string>();
        double at = -1;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + exe);
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (at < 0 && marker != null && line.StartsWith(marker, StringComparison.Ordinal)) at = sw.Elapsed.TotalMilliseconds;
            lock (lines) lines.Add(line);
        }
        if (!p.WaitForExit((int)(bound ?? TimeSpan.FromMinutes(1)).TotalMilliseconds))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(exe + " " + string.Join(' ', args) + " did not end");
        }
        if (marker != null && at < 0) throw new InvalidOperationException(exe + " " + string.Join(' ', args) + " printed no '" + marker + "' line:\n" + string.Join("\n", lines.TakeLast(20)));
        return new Launched(at, lines);
    }

    [GeneratedRegex(@"LuaManager StartUp：([0-9.]+)\(")]
    private static partial Regex LuaStartUp();

    [GeneratedRegex(@"InitRest AllTime ([0-9.]+)\(")]
    private static partial Regex AllTime();

    [GeneratedRegex(@"^Frame (\d+) took ([0-9.]+) ms")]
    private static partial Regex SlowFrame();
}
