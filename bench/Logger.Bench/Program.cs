/*
 * Measures a process-wide logger by restarting it for every run inside one temporary directory.
 * Main reads the optional counts, installs a silent console, warms up the three paths, then lets
 * BenchRounds pair each logger mode with Baseline. Logger performs one complete run, from emptying
 * the Logs directory to counting the lines that reached disk. Loger and CorePlatform hold static
 * state, so runs must follow one another and never overlap.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Client.Core;

// Records per second of the logger writing to a file, synchronous and threaded, against a plain StreamWriter
// writing the same lines in the same run. Console output goes to a sink that drops it, so files are what is measured.
internal static class Program
{
    private sealed class NullConsole : ICoreConsole
    {
        public void Log(string iText)
        {
        }

        public void LogWarning(string iText)
        {
        }

        public void LogError(string iText)
        {
        }
    }

    private static int Main(string[] args)
    {
        // Arguments are positional: "50000 8" means 50000 records from 8 threads with the default
        // 7 rounds. Text that isn't an integer throws here, before the directory exists.
        var records = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20000;
        var writers = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4;
        var rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 7;
        var root = Path.Combine(Path.GetTempPath(), "logger-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        CorePlatform.Console = new NullConsole();
        try
        {
            Console.WriteLine($"records: {records}, writer threads: {writers}, rounds: {rounds}");
            Bench.BenchRounds.WarmUp(2000,
                () => Baseline(root, 2000),
                () => Logger(root, "warm-sync", 2000, writers, false, out _),
                () => Logger(root, "warm-threaded", 2000, writers, true, out _));
            // Filled as a side effect of the threaded lambda below, since a round can return only
            // one number; warm-up runs discard theirs.
            var caller = new List<double>();
            var sync = Bench.BenchRounds.Compare(rounds, () => Logger(root, "sync", records, writers, false, out _), () => Baseline(root, records));
            var threaded = Bench.BenchRounds.Compare(rounds, () => { var r = Logger(root, "threaded", records, writers, true, out var c); caller.Add(c); return r; },
                () => Baseline(root, records));
            sync.Print("Loger synchronous (records/s, higher is better)", "records/s", "N0");
            threaded.Print("Loger threaded    (records/s, higher is better)", "records/s", "N0");
            Console.WriteLine($"threaded caller side: {Bench.Spread.Of(caller).Format("N0")} records/s queued");
            return 0;
        }
        finally
        {
            // The logger is shut down before the tree is deleted, because a log file still open
            // can make the delete fail.
            Loger.Dispose();
            Directory.Delete(root, true);
        }
    }

    // The same lines written by one StreamWriter that flushes after every line, as the logger does.
    private static double Baseline(string iRoot, int iRecords)
    {
        var path = Path.Combine(iRoot, "baseline.log");
        // The writer opens in append mode, so without this the file would grow from round to
        // round. Deleting a missing file is no error.
        File.Delete(path);
        var watch = Stopwatch.StartNew();
        using (var writer = new StreamWriter(path, true, new UTF8Encoding(false)))
        {
            for (var i = 0; i < iRecords; i++)
            {
                var time = UtilsTime.ConvertByFormat(UtilsTime.GetCurDateTimeTicks(), DateFormat.HhMmSsMs);
                writer.Write(time + " +(0 ms) [" + i.ToString(CultureInfo.InvariantCulture) + "] [LI] bench record " + i.ToString(CultureInfo.InvariantCulture) + "\n");
                writer.Flush();
            }
        }
        // Read after the using block, so closing the file counts towards the time.
        return iRecords / watch.Elapsed.TotalSeconds;
    }

    private static double Logger(string iRoot, string iName, int iRecords, int iWriters, bool iThreaded, out double oCallerRate)
    {
        // Ends the previous run's logger before its directory is removed below.
        Loger.Dispose();
        // The logger keeps its directory for the process: each run starts with an empty one.
        CorePlatform.PersistentDataPathSource = () => iRoot;
        var logs = Path.Combine(iRoot, "Logs");
        if (Directory.Exists(logs))
        {
            Directory.Delete(logs, true);
        }
        Directory.CreateDirectory(logs);
        Loger.SetInfo(LogLevel.All, true, 2047, iThreaded);
        // Integer division drops the remainder: 20000 records over 3 writers gives 6666 each,
        // 19998 in all, which is why the rates use total and not iRecords.
        var perWriter = iRecords / iWriters;
        // Holds every writer until all threads are started, keeping thread start-up out of the
        // timing.
        using var start = new ManualResetEventSlim(false);
        var threads = new List<Thread>();
        for (var w = 0; w < iWriters; w++)
        {
            threads.Add(new Thread(() =>
            {
                start.Wait();
                for (var i = 0; i < perWriter; i++)
                {
                    Loger.LInfo("bench record " + i.ToString(CultureInfo.InvariantCulture));
                }
            }));
        }
        threads.ForEach(t => t.Start());
        var watch = Stopwatch.StartNew();
        start.Set();
        threads.ForEach(t => t.Join());
        // Covers only the LInfo calls; the second reading, after Flush, also includes the writing
        // still pending.
        var callerSeconds = watch.Elapsed.TotalSeconds;
        if (!Loger.Flush(TimeSpan.FromMinutes(5)))
        {
            Console.WriteLine(iName + ": flush timed out");
        }
        var seconds = watch.Elapsed.TotalSeconds;
        var total = perWriter * iWriters;
        // Comes after the last clock reading, so shutdown and the line count cost the result
        // nothing. A mismatch is printed but does not stop the benchmark.
        Loger.Dispose();
        var written = Directory.GetFiles(logs).Sum(f => File.ReadLines(f).Count());
        if (written != total)
        {
            Console.WriteLine($"{iName}: {written} lines written of {total}");
        }
        oCallerRate = total / callerSeconds;
        return total / seconds;
    }
}
