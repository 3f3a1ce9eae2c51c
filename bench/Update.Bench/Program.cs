using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Bench;
using Client.Assets;
using Client.Core;
using Client.Update;
using Engine;
using Servers.Content;
using Tools.Content;

// The file stage of the hot update: 200 bundles (1 KB to 4 MB, about 150 MB) from the local content server with ten
// downloaders and the checks on, against curl fetching the same files ten at a time from the same server; the
// check code against md5sum and openssl md5 over the same files; and the main thread's frame time while the real
// front downloads, against idle frames of the same scene.
namespace UpdateBench;

public static class Program
{
    private const int Files = 200, Downloaders = 10, Rounds = 4;
    private const long TotalBytes = 150L * 1024 * 1024;
    private const string Mode = "Dev", App = "1.0.0.0.0", Platform = "Android_Nq", Res = "1.0.0.0.9";

    /// <summary>
    /// No argument runs every figure; "frames" only the frame times during the front's download. The frame times are
    /// taken with the logger off and again with the sample's log settings (info lines, a log file, no log thread)
    /// and the desktop's console (the player log, warnings and errors echoed).
    /// </summary>
    public static int Main(string[] args)
    {
        string root = Directory.CreateTempSubdirectory("update-bench-").FullName;
        try
        {
            return Run(root, args.Contains("frames"));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static int Run(string iRoot, bool iFramesOnly)
    {
        foreach (var tool in new[] { "curl", "md5sum", "openssl" })
            if (!Exists(tool)) { Console.Error.WriteLine(tool + " is needed for the baseline"); return 2; }
        Console.WriteLine("building the content and " + Files + " bundles ...");
        var built = ContentBuilder.Build(new ContentBuildOptions { ContentDir = RepoContent(), OutDir = Path.Combine(iRoot, "built") });
        var files = MakeVersion(built, Path.GetDirectoryName(built.PackageDir)!);
        long bytes = files.Sum(f => f.Bytes);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} files, {1:F1} MB, {2} .. {3} bytes", files.Count, bytes / 1048576.0, files.Min(f => f.Bytes), files.Max(f => f.Bytes)));

        var server = ContentServer.StartAsync(new ContentServerOptions { Root = built.ServerDir }).GetAwaiter().GetResult();
        try
        {
            string baseUrl = server.BaseUrl + "/" + Mode + "/" + App + "/" + Platform + "/" + Res + "/Normals/";
            string work = Path.Combine(iRoot, "work");
            Directory.CreateDirectory(work);

            if (!iFramesOnly)
            {
                foreach (int buffer in new[] { 1024, 64 * 1024 })
                {
                    double Framework() => Mb(bytes, PoolRound(files, baseUrl, work, buffer));
                    double Curl() => Mb(bytes, CurlRound(files, baseUrl, work));
                    BenchRounds.WarmUp(0, () => Framework(), () => Curl());
                    BenchRounds.Compare(Rounds, Framework, Curl).Print("download, " + Downloaders + " threads, checks on, " + buffer + "-byte reads (framework / curl)", "MB/s");
                }

                var paths = files.Select(f => f.Path).ToArray();
                double Codes() => Mb(bytes, BenchRounds.Ms(() => { foreach (var p in paths) CheckCodes.Compute(p); }));
                BenchRounds.WarmUp(0, () => Codes());
                BenchRounds.Compare(Rounds, Codes, () => Mb(bytes, ToolRound("md5sum", [], paths))).Print("check codes (framework / md5sum)", "MB/s");
                BenchRounds.Compare(Rounds, Codes, () => Mb(bytes, ToolRound("openssl", ["md5"], paths))).Print("check codes (framework / openssl md5)", "MB/s");
            }

            // paced, so that the download spans some hundreds of frames
            server.SetFault(new ContentFault { PathContains = "/Normals/bench_", BytesPerSecond = 2 * 1024 * 1024 });
            FrameTimes(built, server.BaseUrl, iRoot, logged: false);
            FrameTimes(built, server.BaseUrl, iRoot, logged: true);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return 0;
    }

    private sealed record Bundle(string Id, string Path, long Bytes, string Code);

    /// <summary>200 seeded random files with sizes spread evenly on a log scale, scaled to about 150 MB, as a signed resource version.</summary>
    private static List<Bundle> MakeVersion(ContentBuildResult iBuilt, string iBuiltDir)
    {
        var rng = new Random(11);
        var weights = Enumerable.Range(0, Files).Select(_ => Math.Exp(rng.NextDouble() * Math.Log(4096))).ToArray();
        double scale = TotalBytes / weights.Sum();
        string dir = Path.Combine(iBuilt.ServerDir, Mode, App, Platform, Res);
        Directory.CreateDirectory(Path.Combine(dir, "Normals"));
        var catalogue = ConfJson.Deserialize<BundlesResultData>(File.ReadAllText(Path.Combine(iBuilt.ServerVersionDir, "BundlesResultData.json")))!;
        var list = new List<Bundle>();
        for (int i = 0; i < Files; i++)
        {
            long size = Math.Clamp((long)(weights[i] * scale), 1024, 4L * 1024 * 1024);
            var data = new byte[size];
            rng.NextBytes(data);
            string id = "bench_" + i.ToString("000", CultureInfo.InvariantCulture) + ".bundle";
            string path = Path.Combine(dir, "Normals", id);
            File.WriteAllBytes(path, data);
            string code = UtilsIo.ConvertToMd5Text(MD5.HashData(data));
            catalogue.targets.Add(new BundlesResultItem { id = id, dataSize = size, appVersion = App, version = Res, checkCode = code });
            list.Add(new Bundle(id, path, size, code));
        }
        var version = AssetConfigVersion.Decode(Res)!;
        version.createTime = catalogue.version.createTime;
        version.updateTime = catalogue.version.updateTime + 1;
        catalogue.version = version;
        var text = Encoding.UTF8.GetBytes(ConfJson.Serialize(catalogue));
        File.WriteAllBytes(Path.Combine(dir, "BundlesResultData.json"), text);
        File.WriteAllBytes(Path.Combine(dir, "BundlesResultData.json.sig"), CatalogueSignature.Sign(text, File.ReadAllText(Path.Combine(iBuiltDir, ContentBuilder.DevKeyFile))));
        File.Copy(Path.Combine(iBuilt.ServerVersionDir, "BundlesMapData.json"), Path.Combine(dir, "BundlesMapData.json"), true);
        string list2 = Path.Combine(iBuilt.ServerDir, Mode, "ServersConf.json");
        var servers = JsonNode.Parse(File.ReadAllText(list2))!.AsObject();
        foreach (var r in servers["Servers"]!.AsArray()) r!["ResVersion"] = Res;
        File.WriteAllText(list2, servers.ToJsonString());
        return list;
    }

    /// <summary>Milliseconds for the pool's file stage over every file, size and check code checked.</summary>
    private static double PoolRound(List<Bundle> iFiles, string iBaseUrl, string iWork, int iBuffer)
    {
        Clean(iWork);
        var pool = DownloadPool.Create(null, PlatformType.Test, null, 3, Downloaders, 30, iBuffer);
        foreach (var f in iFiles) pool.Targets.Enqueue(DownloadInfo.Create(iBaseUrl + f.Id, iWork + "/save", iWork + "/load", f.Bytes, f.Code, true));
        using var done = new CountdownEvent(iFiles.Count);
        var sw = Stopwatch.StartNew();
        pool.StartDownload(_ => done.Signal());
        done.Wait();
        sw.Stop();
        int failed = pool.Downloaded.Count(d => !d.Succeeded);
        if (failed > 0) throw new InvalidOperationException(failed + " files failed: " + pool.Downloaded.First(d => !d.Succeeded).Error);
        pool.Dispose();
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>Milliseconds for one curl fetching every file, ten transfers at a time.</summary>
    private static double CurlRound(List<Bundle> iFiles, string iBaseUrl, string iWork)
    {
        Clean(iWork);
        string config = Path.Combine(iWork, "curl.cfg");
        var sb = new StringBuilder();
        foreach (var f in iFiles) sb.Append("url = \"").Append(iBaseUrl).Append(f.Id).Append("\"\noutput = \"").Append(iWork).Append("/load/").Append(f.Id).Append("\"\n");
        File.WriteAllText(config, sb.ToString());
        return ToolRound("curl", ["-s", "--fail", "--parallel", "--parallel-max", Downloaders.ToString(CultureInfo.InvariantCulture), "--create-dirs", "-K", config], []);
    }

    private static double ToolRound(string iTool, string[] iArgs, string[] iFiles)
    {
        var psi = new ProcessStartInfo(iTool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in iArgs.Concat(iFiles)) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException(iTool + " failed: " + errors.Result);
        _ = output.Result;
        return sw.Elapsed.TotalMilliseconds;
    }

    private const int FrameRounds = 3, IdleFrames = 500;

    /// <summary>
    /// The real front downloads the 200 files (about 20 MB/s in all) while frames run at 60 per second, against as
    /// many idle frames of the same scene (the front and its bar, nothing to fetch). Each round is a fresh install;
    /// the first warms up (every path of the update compiled), then download and idle runs alternate which goes first.
    /// </summary>
    private static void FrameTimes(ContentBuildResult iBuilt, string iHost, string iRoot, bool logged)
    {
        var update = new Figures();
        var files = new Figures();
        var idle = new Figures();
        for (int round = 0; round <= FrameRounds; round++)
        {
            var (all, fileStage, idleFrames) = FrameRound(iBuilt, iHost, Path.Combine(iRoot, (logged ? "logged" : "quiet") + round), idleFirst: round % 2 == 0, logged);
            if (round == 0) continue;
            update.Add(all, idleFrames);
            files.Add(fileStage, idleFrames);
            idle.Add(idleFrames, idleFrames);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "  round {0}: {1} frames of the update, p99 {2:F3} ms, max {3:F3} ms; of them {4} of the file stage and its completion, p99 {5:F3} ms, max {6:F3} ms; {7} idle frames, p99 {8:F3} ms, max {9:F3} ms",
                round, all.Count, P99(all), all.Max(), fileStage.Count, P99(fileStage), fileStage.Max(), idleFrames.Count, P99(idleFrames), idleFrames.Max()));
        }
        Console.WriteLine("main-thread frame time, logger " + (logged ? "at info level into its file and the player log" : "off") + ", over " + FrameRounds + " rounds after one to warm up, median [range]:");
        update.Print("  the whole update (server list, catalogue, map, file stage, completion)");
        files.Print("  the file stage and its completion");
        Console.WriteLine("  idle: p99 " + Spread.Of(idle.P99).Format("0.000") + " ms, max " + Spread.Of(idle.Max).Format("0.000") + " ms");
    }

    // Per round: the p99 and the longest frame, and the p99 over the same round's idle p99.
    private sealed class Figures
    {
        public readonly List<double> P99 = new(), Max = new(), Ratio = new();

        public void Add(List<double> iFrames, List<double> iIdle)
        {
            P99.Add(Program.P99(iFrames));
            Max.Add(iFrames.Max());
            Ratio.Add(Program.P99(iFrames) / Program.P99(iIdle));
        }

        public void Print(string iLabel) => Console.WriteLine(iLabel + ": p99 " + Spread.Of(P99).Format("0.000") + " ms, max " + Spread.Of(Max).Format("0.000")
                                                              + " ms, p99 over idle p99 " + Spread.Of(Ratio).Format("0.00"));
    }

    private static (List<double> Update, List<double> FileStage, List<double> Idle) FrameRound(ContentBuildResult iBuilt, string iHost, string iRoot, bool idleFirst, bool logged)
    {
        string persistent = Path.Combine(iRoot, "persistent"), cache = Path.Combine(iRoot, "cache");
        var host = new EngineHost(new EngineOptions
        {
            DataPath = Path.Combine(iBuilt.PackageDir, "Assets"), PackageContentPath = iBuilt.PackageDir, PersistentDataPath = persistent, TemporaryCachePath = cache,
            ConsoleEcho = logged,
        });
        if (logged)
        {
            // The desktop's console: every line into the player log, the terminal given warnings and errors folded.
            if (!host.Console.OpenLogFile(Path.Combine(persistent, "Player.log"), out var error)) throw new IOException("no player log: " + error);
            host.Console.EchoInfo = false;
            host.Console.FoldRepeats = true;
        }
        AssetRoots.Configure(iBuilt.PackageDir, persistent, cache);
        EngineAssets.Install(host);
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(host.SyncContext);
        if (logged) Loger.SetInfo(LogLevel.LInfo, true, 2, false);
        try
        {
            return FrontFrames(host, iHost, idleFirst);
        }
        finally
        {
            Loger.SetInfo(LogLevel.Off, false, 2, false);
            host.Dispose();
            // nothing pumps the host's queue after this: a later await must not post to it
            SynchronizationContext.SetSynchronizationContext(previous);
            EngineAssets.Uninstall();
            ForgetRound();
        }
    }

    // The next round starts from a fresh install: no table, record or check code of this one is kept.
    private static void ForgetRound()
    {
        AbManager.ReleaseInstance();
        Engine.Archive.BundleArchive.UnloadAllAssetBundles(true);
        GameSettings.ReleaseInstance();
        BundlesMap.ReleaseInstance();
        BundlesResult.ReleaseInstance();
        ServersConfig.ReleaseInstance();
        GameSettings.IsDirInitialized = false;
        LoadingAssetsManager.ReleaseInstance();
        Engine.Archive.BuiltinResources.ClearRegistered();
        CheckCodes.Forget();
    }

    private static (List<double> Update, List<double> FileStage, List<double> Idle) FrontFrames(EngineHost host, string iHost, bool idleFirst)
    {
        DownloadManager.DownloadHostOverride = iHost;
        var manager = AbManager.Instance;
        while (!manager.Initialized) { host.Step(1f / 60f); Thread.Sleep(1); }
        var barObject = new SceneObject("Bar");
        var bar = barObject.AddComponent<UiDownloadBar>();
        var front = new SceneObject("DownloadManager").AddComponent<DownloadManager>();
        front.DownloadBar = bar;
        var idle = new List<double>();
        if (idleFirst) for (int i = 0; i < IdleFrames; i++) Frame(host, idle);
        // every frame of the update counts: the server list, the catalogue and its merge, the file stage and its start,
        // the completion
        var during = new List<double>();
        bool synced = false, completed = false;
        _ = front.SyncServerVersion((_, _, _) => synced = true);
        while (!synced) Frame(host, during);
        front.OnDownloadCompleted += (ok, count, _, _, _, _, _) =>
        {
            completed = true;
            if (!ok || count != Files) Console.Error.WriteLine("the front's download failed: " + count + " files");
        };
        int fileStage = 0;
        // the setup runs inside a frame: the one recorded next
        _ = front.CheckDownload((_, _, setup) => { fileStage = during.Count; setup(); });
        while (!completed) Frame(host, during);
        if (!idleFirst) for (int i = 0; i < IdleFrames; i++) Frame(host, idle);
        return (during, during.GetRange(fileStage, during.Count - fileStage), idle);
    }

    // One frame at the pace of 60 per second; its work time in milliseconds is recorded.
    private static void Frame(EngineHost iHost, List<double>? iInto)
    {
        var sw = Stopwatch.StartNew();
        iHost.Step(1f / 60f);
        double ms = sw.Elapsed.TotalMilliseconds;
        iInto?.Add(ms);
        int rest = (int)(1000.0 / 60 - ms);
        if (rest > 0) Thread.Sleep(rest);
    }

    internal static double P99(List<double> iValues)
    {
        var sorted = iValues.OrderBy(v => v).ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
    }

    private static double Mb(long iBytes, double iMs) => iBytes / 1048576.0 / (iMs / 1000.0);

    private static void Clean(string iWork)
    {
        foreach (var sub in new[] { "save", "load" })
        {
            string d = Path.Combine(iWork, sub);
            if (Directory.Exists(d)) Directory.Delete(d, true);
            Directory.CreateDirectory(d);
        }
        CheckCodes.Forget();
    }

    private static bool Exists(string iTool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, iTool)));

    private static string RepoContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("repository root above " + AppContext.BaseDirectory);
    }
}
