/*
 * Drives the client from a callback that is asked again and again during the run, so every wait is
 * a state checked on a later call and not a blocking loop. Run holds the shared state in local
 * variables; Step reads them, switches faults on and off in the embedded servers, watches the
 * scripts' state for recovery, and books the result in a Fault. When Step returns true the run
 * ends and the booked times are summed up. The client writes into a TailWriter, whose last lines
 * go into the failure reports.
 */
using System.Diagnostics;
using System.Globalization;
using Client.App;
using Engine;

namespace Sample.Bench;

/// <summary>
/// The sample game run headless for a long time with a server fault turned on every minute, in turn: the game
/// server resets and refuses the link for 5 s, the game server stops answering pings until the client declares
/// heart death, the backend goes down for 10 s under the open social screens. Prints memory and handle counts at
/// the start, every five minutes and at the end, a line per fault, and each fault's recovery times (from the
/// fault lifted to the state back): median and range.
/// </summary>
internal static class Soak
{
    const double FiguresEveryMinutes = 5;
    /// <summary>
    /// Bounds two separate waits: for the client to declare heart death, counted from the fault's
    /// slot, and for the state to come back, counted from the lifting.
    /// </summary>
    const double GiveUpSeconds = 50;

    /// <summary>
    /// Outcomes of one thing that is watched for recovery. The backend fault fills two of these,
    /// since friends and push channel come back independently.
    /// </summary>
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
            // Walks up from the program's folder to the one holding the solution file; at the file
            // system's root the parent is null and the walk ends in an exception.
            string repo = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(repo, "GameClient.slnx"))) repo = Path.GetDirectoryName(repo) ?? throw new DirectoryNotFoundException("repository");
            string package = Tools.Content.ContentBuilder.PreparePackage(Path.Combine(repo, "content"), Path.Combine(root, "built"));
            var reset = new Fault("game server reset, refused 5 s: link and pings back");
            var silent = new Fault("game server silent until heart death: link and pings back");
            var backend = new Fault("backend down 10 s: friends listed again");
            var push = new Fault("backend down 10 s: push channel signed in again");
            var recorded = new[] { reset, silent, backend, push };
            var total = TimeSpan.FromMinutes(minutes);
            // Started before the client, so loading time counts towards the requested minutes.
            var clock = Stopwatch.StartNew();
            string? startFigures = null;
            // Stage 0 waits for the next slot, 1 has the fault on, 2 has it lifted and waits for
            // recovery. All times are seconds on the clock above: "at" is the slot of the current
            // or next fault, "lifted" the moment recovery is timed from. NaN means not back yet.
            int index = -1, stage = 0;
            double at = 0, lifted = 0, nextFigures = 0, nextRefresh = 0, friendsBack = double.NaN, pushBack = double.NaN;
            // The client's own output, last lines only: a whole soak's log kept in memory would read as a leak.
            var o = new TailWriter(400);
            Console.WriteLine($"Soak: the sample game headless for {minutes:0.#} min, a fault every minute");

            // Returns true only when the soak is to end. Each call takes the time once, so all
            // decisions and lines of that call share one "now".
            bool Step()
            {
                var lua = LuaManager.Current?.lua;
                if (lua is not { IsOpen: true }) return clock.Elapsed > TimeSpan.FromMinutes(1) && Abort("the scripts did not start", o);
                double now = clock.Elapsed.TotalSeconds;
                var servers = Desktop.Program.Embedded!;
                string? net = lua.DoString("return NetMonitor and NetMonitor.state")?[0] as string;
                // Null figures also mark that the soak has not begun: nothing is scheduled until
                // the link is up and the world loaded, so loading is not measured as a fault.
                if (startFigures == null)
                {
                    if (net != "Success" || lua.DoString("return World and World.loaded")?[0] is not true) return false;
                    lua.DoString("Game.OpenSocial()");
                    startFigures = Figures(servers, lua);
                    Console.WriteLine(Stamp(now) + "start: " + startFigures);
                    at = now + 60;
                    nextFigures = now + FiguresEveryMinutes * 60;
                    return false;
                }
                // Past the total no periodic figures are printed, as the end figures follow.
                if (now >= nextFigures && clock.Elapsed < total)
                {
                    Console.WriteLine(Stamp(now) + "figures: " + Figures(servers, lua));
                    nextFigures += FiguresEveryMinutes * 60;
                }
                if (index < 0 || stage == 0)
                {
                    if (now < at) return false;
                    // The end is tested only between faults, so a fault once begun is always seen
                    // through. With 3 minutes and a start at 10 s, faults begin at 70 s and 130 s,
                    // and the slot at 190 s ends the run.
                    if (clock.Elapsed >= total) return true;
                    index++;
                    switch (index % 3)
                    {
                        case 0:
                            servers.Game!.RefuseConnections();
                            servers.Game.AbortClients();
                            break;
                        case 1:
                            servers.Game!.SilentHeartbeat = true;
                            break;
                        case 2:
                            // Waits on a pool thread's task, so the async work does not need the
                            // thread that is blocked here.
                            Task.Run(() => servers.Backend!.StopListeningAsync()).Wait();
                            // The list is emptied so that the old friends cannot pass for an
                            // answer given after the backend is back.
                            lua.DoString("Social.state.friends = {} Social.RefreshAll()");
                            (friendsBack, pushBack) = (double.NaN, double.NaN);
                            break;
                    }
                    stage = 1;
                    return false;
                }
                bool answered = lua.DoString("return NetMonitor.unanswered")?[0] is not true;
                switch (index % 3, stage)
                {
                    case (0, 1) when now - at >= 5:
                        servers.Game!.AcceptConnections();
                        (lifted, stage) = (now, 2);
                        break;
                    // An open link is not enough: pings must be answered too, or a link to a
                    // server that is still silent would count.
                    case (0, 2) or (1, 2) when net == "Success" && answered:
                        Recovered(index % 3 == 0 ? reset : silent, now - lifted);
                        break;
                    // Without heart death in time a failure is booked, yet the fault is still
                    // lifted and its recovery awaited, so one silent fault can add both a failure
                    // and a recovery.
                    case (1, 1) when net == "HeartDeath" || now - at > GiveUpSeconds:
                        if (net != "HeartDeath") Failed(silent, "no heart death");
                        servers.Game!.SilentHeartbeat = false;
                        (lifted, stage) = (now, 2);
                        break;
                    case (2, 1) when now - at >= 10:
                        // "lifted" takes the time read before this call, so the time the backend
                        // needs to resume is part of the recovery.
                        Task.Run(() => servers.Backend!.ResumeAsync()).Wait();
                        (lifted, stage) = (now, 2);
                        break;
                    case (2, 2):
                        // Each half keeps the first time it was seen back; the NaN test stops
                        // later calls from overwriting it.
                        if (double.IsNaN(friendsBack) && lua.DoString("return #Social.state.friends > 0")?[0] is true) friendsBack = now - lifted;
                        if (double.IsNaN(pushBack) && servers.Backend!.OpenConnections > 0) pushBack = now - lifted;
                        if (!double.IsNaN(friendsBack) && !double.IsNaN(pushBack))
                        {
                            // Added directly, because Recovered also calls Next, and a second call
                            // would move the schedule on by two slots.
                            push.Recoveries.Add(pushBack);
                            Recovered(backend, friendsBack, $", push channel {pushBack:0.00} s");
                        }
                        else if (double.IsNaN(friendsBack) && now >= nextRefresh)
                        {
                            // Asked again every half second, as a player pressing refresh would.
                            lua.DoString("Social.RefreshFriends()");
                            nextRefresh = now + 0.5;
                        }
                        break;
                }
                // Recovered has already set the stage to 0, so a fault that came back in this same
                // call does not get here.
                if (stage == 2 && now - lifted > GiveUpSeconds)
                {
                    if (index % 3 == 2)
                    {
                        // The halves are booked apart: friends back after 3 s and no push channel
                        // gives the backend a recovery of 3 s and push a failure.
                        if (double.IsNaN(friendsBack)) Failed(backend, "friends not listed");
                        else backend.Recoveries.Add(friendsBack);
                        if (double.IsNaN(pushBack)) Failed(push, "push channel not signed in");
                        else push.Recoveries.Add(pushBack);
                        Next();
                    }
                    else
                    {
                        Failed(index % 3 == 0 ? reset : silent, $"not back: link {net}, pings {(answered ? "answered" : "unanswered")}");
                        Next();
                    }
                }
                return false;

                void Recovered(Fault f, double seconds, string more = "")
                {
                    f.Recoveries.Add(seconds);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Stamp(now)}fault {index + 1}, {f.Name}: {seconds:0.00} s{more}"));
                    Next();
                }

                // Leaves the schedule alone, unlike Recovered, since the missing heart death is
                // reported in the middle of a fault; callers that are finished call Next
                // themselves.
                void Failed(Fault f, string why)
                {
                    f.Failures++;
                    Console.WriteLine($"{Stamp(now)}fault {index + 1}, {f.Name}: NOT RECOVERED ({why}); client's last lines:\n{o.Tail(20)}");
                }

                void Next()
                {
                    stage = 0;
                    lifted = 0;
                    // Counted from the slot and not from now, so recovery times do not shift the
                    // rhythm: a fault of slot 70 s that recovers at 82 s is followed by one at 130
                    // s.
                    at += 60;
                }
            }

            int code = Desktop.Program.Run(["--headless", "--data-dir", Path.Combine(root, "data"), "--content-dir", package], o, o, _ =>
            {
                bool done = Step();
                // Taken inside the callback, while the servers and scripts can still be asked.
                if (done) Console.WriteLine(Stamp(clock.Elapsed.TotalSeconds) + "end:   " + Figures(Desktop.Program.Embedded!, LuaManager.Current?.lua));
                return done;
            });
            Console.WriteLine($"exit code {code}; {index + 1} faults in {clock.Elapsed.TotalMinutes:0.0} min");
            foreach (var f in recorded)
            {
                // Sorted because Median needs it, and so that the first and last values give the
                // range.
                var r = f.Recoveries.OrderBy(v => v).ToArray();
                Console.WriteLine(r.Length == 0
                    ? $"  {f.Name}: no recovery measured, {f.Failures} not recovered"
                    : string.Create(CultureInfo.InvariantCulture,
                        $"  {f.Name}: recovered {r.Length} times in {Median(r):0.00} s median [{r[0]:0.00} .. {r[^1]:0.00}], {f.Failures} not recovered"));
            }
            return code;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Needs a sorted array with at least one value; the caller handles the empty case. For 2, 3,
    /// 4, 9 it gives (3 + 4) / 2 = 3.5.
    /// </summary>
    static double Median(double[] sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;

    static string Stamp(double seconds) => string.Create(CultureInfo.InvariantCulture, $"[{seconds / 60,5:0.0} min] ");

    /// <summary>
    /// Exit ends the process; the return value only lets the call stand in a boolean expression.
    /// </summary>
    static bool Abort(string why, TailWriter o)
    {
        Console.Error.WriteLine(why + ":\n" + o.Tail(400));
        Environment.Exit(1);
        return true;
    }

    // Working set, managed heap after a full collection (and what the collector keeps committed), the scripts' heap,
    // open file descriptors (sockets among them), threads of this process; and the servers' open sessions, so a
    // socket leak can be told to be the client's or a server's.
    static string Figures(Desktop.Program.EmbeddedServers servers, Client.Lua.LuaHost? lua)
    {
        // Garbage is cleared first, here and in the scripts' heap, so that growth between two
        // lines points to memory still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Lua counts in kilobytes, hence the division by 1024 below; NaN is shown when the scripts
        // are closed.
        double luaKb = lua is { IsOpen: true } && lua.DoString("collectgarbage() return collectgarbage('count')")?[0] is double kb ? kb : double.NaN;
        using var p = Process.GetCurrentProcess();
        // Stays -1 on systems without /proc, which tells "not known" from a real count.
        int fds = -1, sockets = 0;
        if (Directory.Exists("/proc/self/fd"))
        {
            var entries = Directory.GetFiles("/proc/self/fd");
            fds = entries.Length;
            foreach (var fd in entries)
                if (new FileInfo(fd).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true) sockets++;
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"working set {p.WorkingSet64 / (1024 * 1024)} MB, managed heap {GC.GetTotalMemory(true) / (1024 * 1024)} MB " +
            $"({GC.GetGCMemoryInfo().TotalCommittedBytes / (1024 * 1024)} MB committed), Lua heap {luaKb / 1024:0.0} MB, " +
            $"{fds} file descriptors ({sockets} sockets), {p.Threads.Count} threads; " +
            $"game server sessions {servers.Game?.SessionCount}, push sockets {servers.Backend?.OpenConnections}");
    }

    // Keeps the last lines written, for the failure reports.
    sealed class TailWriter(int lines) : TextWriter
    {
        readonly Queue<string> _lines = new();
        readonly System.Text.StringBuilder _line = new();

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value) => Write(value.ToString());

        public override void Write(string? value)
        {
            // One lock guards the queue and the unfinished line, so Tail can be called while
            // another thread writes.
            lock (_lines)
                foreach (char c in value ?? "")
                {
                    // Text may come in pieces: "a\nb" queues "a" and keeps "b" until its line
                    // break arrives. Tail does not show such an unfinished line.
                    if (c != '\n')
                    {
                        _line.Append(c);
                        continue;
                    }
                    _lines.Enqueue(_line.ToString());
                    _line.Clear();
                    while (_lines.Count > lines) _lines.Dequeue();
                }
        }

        public string Tail(int count)
        {
            // With 400 lines held and 20 wanted, 380 are skipped; with fewer held than wanted the
            // clamp to 0 returns them all.
            lock (_lines) return string.Join('\n', _lines.Skip(Math.Max(0, _lines.Count - count)));
        }
    }
}
