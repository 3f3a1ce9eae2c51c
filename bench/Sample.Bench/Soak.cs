using System.Diagnostics;
using System.Globalization;
using Client.App;
using Engine;

namespace Sample.Bench;

/// <summary>
/// The sample game run headless for a long time with a server fault turned on every minute, in turn: the game
/// server resets and refuses the link for 5 s, the game server stops answering pings until the client declares
/// heart death, the backend goes down for 10 s under the open social screens. Prints memory and handle counts at
/// the start and the end and each fault's recovery time (from the fault lifted to the state back).
/// </summary>
internal static class Soak
{
    sealed class Fault(string name)
    {
        public string Name { get; } = name;
        public List<double> Recoveries { get; } = new();
        public int Failures;
    }

    public static int Run(double minutes)
    {
        string root = Directory.CreateTempSubdirectory("sample-soak-").FullName;
        try
        {
            string repo = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(repo, "GameClient.slnx"))) repo = Path.GetDirectoryName(repo) ?? throw new DirectoryNotFoundException("repository");
            string package = Tools.Content.ContentBuilder.PreparePackage(Path.Combine(repo, "content"), Path.Combine(root, "built"));
            var faults = new[] { new Fault("game server reset, refused 5 s"), new Fault("game server silent until heart death"), new Fault("backend down 10 s") };
            var total = TimeSpan.FromMinutes(minutes);
            var clock = Stopwatch.StartNew();
            string? startFigures = null;
            int index = -1, stage = 0;
            double at = 0, lifted = 0;
            var o = new StringWriter();
            Console.WriteLine($"Soak: the sample game headless for {minutes:0.#} min, a fault every minute");

            bool Step(EngineHost host)
            {
                var lua = LuaManager.Current?.lua;
                if (lua is not { IsOpen: true }) return clock.Elapsed > TimeSpan.FromMinutes(1) && Abort("the scripts did not start", o);
                double now = clock.Elapsed.TotalSeconds;
                var servers = Desktop.Program.Embedded!;
                string? net = lua.DoString("return NetMonitor and NetMonitor.state")?[0] as string;
                if (startFigures == null)
                {
                    if (net != "Success" || lua.DoString("return World and World.loaded")?[0] is not true) return false;
                    lua.DoString("Game.OpenSocial()");
                    startFigures = Figures();
                    Console.WriteLine("start: " + startFigures);
                    at = now + 60;
                    return false;
                }
                if (index < 0 || stage == 0)
                {
                    if (now < at) return false;
                    if (clock.Elapsed >= total) return true;
                    index++;
                    var f = faults[index % faults.Length];
                    switch (index % faults.Length)
                    {
                        case 0:
                            servers.Game!.RefuseConnections();
                            servers.Game.AbortClients();
                            break;
                        case 1:
                            servers.Game!.SilentHeartbeat = true;
                            break;
                        case 2:
                            Task.Run(() => servers.Backend!.StopListeningAsync()).Wait();
                            lua.DoString("Social.state.friends = {} Social.RefreshAll()");
                            break;
                    }
                    stage = 1;
                    return false;
                }
                var fault = faults[index % faults.Length];
                bool answered = lua.DoString("return NetMonitor.unanswered")?[0] is not true;
                switch (index % faults.Length, stage)
                {
                    case (0, 1) when now - (at) >= 5:
                        servers.Game!.AcceptConnections();
                        (lifted, stage) = (now, 2);
                        break;
                    case (0, 2) or (1, 2) when net == "Success" && answered:
                        Recovered(fault, now - lifted);
                        break;
                    case (1, 1) when net == "HeartDeath" || now - at > 50:
                        if (net != "HeartDeath") fault.Failures++;
                        servers.Game!.SilentHeartbeat = false;
                        (lifted, stage) = (now, 2);
                        break;
                    case (2, 1) when now - at >= 10:
                        Task.Run(() => servers.Backend!.ResumeAsync()).Wait();
                        (lifted, stage) = (now, 2);
                        break;
                    case (2, 2):
                        if (lua.DoString("return #Social.state.friends > 0")?[0] is true) Recovered(fault, now - lifted);
                        else if ((int)(now * 2) != (int)((now - host.LastFrameSeconds) * 2)) lua.DoString("Social.RefreshFriends()");
                        break;
                }
                if (stage != 0 && now - lifted > 50 && lifted > 0)
                {
                    fault.Failures++;
                    Recovered(fault, double.NaN);
                }
                return false;

                void Recovered(Fault f, double seconds)
                {
                    if (!double.IsNaN(seconds)) f.Recoveries.Add(seconds);
                    stage = 0;
                    lifted = 0;
                    at += 60;
                }
            }

            int code = Desktop.Program.Run(["--headless", "--data-dir", Path.Combine(root, "data"), "--content-dir", package], o, o, host =>
            {
                bool done = Step(host);
                if (done) Console.WriteLine("end:   " + Figures());
                return done;
            });
            Console.WriteLine($"exit code {code}; {index + 1} faults in {clock.Elapsed.TotalMinutes:0.0} min");
            foreach (var f in faults)
            {
                var r = f.Recoveries.OrderBy(v => v).ToArray();
                Console.WriteLine(r.Length == 0
                    ? $"  {f.Name}: no recovery measured, {f.Failures} not recovered"
                    : string.Create(CultureInfo.InvariantCulture,
                        $"  {f.Name}: recovered {r.Length} times in {r[r.Length / 2]:0.00} s median [{r[0]:0.00} .. {r[^1]:0.00}], {f.Failures} not recovered"));
            }
            return code;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    static bool Abort(string why, StringWriter o)
    {
        Console.Error.WriteLine(why + ":\n" + o);
        Environment.Exit(1);
        return true;
    }

    // Working set, managed heap after a full collection, open file descriptors and threads of this process.
    static string Figures()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var p = Process.GetCurrentProcess();
        int fds = Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : -1;
        return string.Create(CultureInfo.InvariantCulture,
            $"working set {p.WorkingSet64 / (1024 * 1024)} MB, managed heap {GC.GetTotalMemory(true) / (1024 * 1024)} MB, {fds} file descriptors, {p.Threads.Count} threads");
    }
}
