/*
 * Runs four measurements in a row, two on asset loading and lookup, one on file hashing and one on
 * building in-memory tables. The first two write templates, package them through Build and bring
 * up a fresh manager through Start, so both need the pump context that Main installs beforehand.
 * Their state is process-wide: the manager, its settings and the asset roots are singletons or
 * statics, which Start resets before each use. Files go below one temporary folder, which Main
 * deletes at the end, also after an exception. The measured pairs are handed to BenchRounds, with
 * the round count held in a static field.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bench;
using Client.Assets;
using Client.Core;
using Engine.Archive;
using Tools.Content;

namespace Assets.Bench;

/// <summary>
/// Bundle-system benchmarks, each against a baseline doing the same work in the same run, in alternating rounds
/// after a warm-up past the optimising compiler:
/// blocking loads of 200 templates across 40 bundles, the manager's start included, against reading the same
/// catalogue, map and zip entries by hand; lookups of loaded assets with 400 bundles open against a dictionary;
/// the per-frame status pass (bytes allocated); check codes of a large file against `openssl md5`; the table build
/// for 5,000 bundles against one flat dictionary.
/// Arguments: [check-code file size in MB, default 200] [rounds, default 7].
/// </summary>
public static class Program
{
    /// <summary>
    /// Queues posted callbacks from whatever thread and runs them only inside RunUntil, on the
    /// thread that calls it. Send is not overridden, so the base class runs it directly on the
    /// sending thread.
    /// </summary>
    private sealed class PumpContext : SynchronizationContext
    {
        private readonly System.Collections.Concurrent.BlockingCollection<(SendOrPostCallback, object?)> _q = new();
        public override void Post(SendOrPostCallback d, object? s) => _q.Add((d, s));
        /// <summary>
        /// Waits at most 10 ms for a callback before testing the condition again, so a condition
        /// that turns true without a post is still noticed. There is no time limit: the condition
        /// must also turn true on failure, as the one in Start does by testing IsFaulted.
        /// </summary>
        public void RunUntil(Func<bool> iDone) { while (!iDone()) if (_q.TryTake(out var i, 10)) i.Item1(i.Item2); }
    }

    private static int _rounds = 7;

    public static int Main(string[] args)
    {
        // Both arguments are parsed before the try block, so a malformed number throws before a
        // folder exists or a manager is started.
        int md5Mb = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 200;
        if (args.Length > 1) _rounds = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
        // The process id keeps the folders of runs going on at the same time apart.
        string root = Path.Combine(Path.GetTempPath(), "assets-bench-" + Environment.ProcessId);
        try
        {
            var ctx = new PumpContext();
            SynchronizationContext.SetSynchronizationContext(ctx);
            Loads(root, ctx);
            Lookups(root, ctx);
            // From here on nothing drains the queue. TableBuild blocks on tasks, and a
            // continuation posted to the pump would then wait forever, so the context has to go
            // first.
            SynchronizationContext.SetSynchronizationContext(null);
            CheckCodesVersusOpenssl(root, md5Mb);
            TableBuild();
        }
        finally
        {
            // The manager works on bundles inside the folder, so it is released before the folder
            // is deleted. An IOException, which includes a folder that was never created, does not
            // hide the outcome of the run; other exception types still pass through.
            AbManager.ReleaseInstance();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>
    /// Writes the content to one folder and packages it into a sibling ending in "-out", so each
    /// measurement needs its own iName. The keys come back in bundle order, all templates of one
    /// bundle next to each other.
    /// </summary>
    private static string Build(string iRoot, string iName, int iBundles, int iPerBundle, out List<string> oKeys)
    {
        string content = Path.Combine(iRoot, iName);
        oKeys = WriteContent(content, iBundles, iPerBundle);
        var built = ContentBuilder.Build(new ContentBuildOptions { ContentDir = content, OutDir = Path.Combine(iRoot, iName + "-out") });
        return built.PackageDir;
    }

    private static AbManager Start(PumpContext iCtx, string iRoot, string iPackage)
    {
        // The old instances must go before Configure, and Configure must run before Instance is
        // touched again, so that the new manager comes up on this package and not on the previous
        // one. The persistent and cache folders are the same for each start under one root and are
        // not emptied here.
        AbManager.ReleaseInstance();
        BundlesResult.ReleaseInstance(); BundlesMap.ReleaseInstance(); GameSettings.ReleaseInstance(); GameSettings.IsDirInitialized = false;
        AssetRoots.Configure(iPackage, Path.Combine(iRoot, "persistent"), Path.Combine(iRoot, "cache"));
        var m = AbManager.Instance;
        // Startup is read only while Initialized is still false. A faulted startup also ends the
        // wait, and the check after it turns that into an exception.
        iCtx.RunUntil(() => m.Initialized || m.Startup!.IsFaulted);
        if (!m.Initialized) throw new InvalidOperationException("the bundle manager did not start");
        return m;
    }

    // ---- blocking loads, the manager's start included on both sides ----

    private static void Loads(string iRoot, PumpContext iCtx)
    {
        string package = Build(iRoot, "loads", 40, 5, out var keys);
        string conf = Path.Combine(package, "Assets", "Resources", "Conf", "Json");
        string normals = Path.Combine(package, "StreamingAssets", "Normal");
        Console.WriteLine($"content: {keys.Count} templates in 40 bundles");

        void Framework()
        {
            // Start drops the manager of the round before, so each round pays for a full start and
            // finds no bundle already open. A load that returns null throws, so a failed round
            // cannot pass for a fast one.
            Start(iCtx, iRoot, package);
            foreach (var k in keys) if (AbManager.LoadSync<TemplateAsset>(k, LoadOption.DefaultAuto, 30f, AssetFileType.Template) == null) throw new InvalidOperationException(k);
        }

        // The same work by hand: read the catalogue and the map, build the key-to-bundle table, open each bundle
        // once and parse each template it holds.
        void Baseline()
        {
            var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(conf, "BundlesResultData.json")))!;
            var map = JsonNode.Parse(File.ReadAllText(Path.Combine(conf, "BundlesMapData.json")))!;
            var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
            // The sizes are not used for the loads. They are collected because reading the
            // catalogue is part of the work being compared, and the KeepAlive at the end keeps the
            // table in use.
            foreach (var t in catalogue["targets"]!.AsArray()) sizes[(string)t!["id"]!] = (long)t["dataSize"]!;
            var bundleOf = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var m in map["maps"]!.AsArray())
                foreach (var s in m!["subAssets"]!.AsArray()) bundleOf[(string)s!] = (string)m["id"]!;
            var open = new Dictionary<string, ZipArchive>(StringComparer.Ordinal);
            foreach (var k in keys)
            {
                string id = bundleOf[k];
                // A bundle is read into memory whole at its first key and reused for the rest: 200
                // keys at 5 per bundle give 40 opens. The entry name inside the zip is the key
                // itself.
                if (!open.TryGetValue(id, out var zip)) open[id] = zip = new ZipArchive(new MemoryStream(File.ReadAllBytes(Path.Combine(normals, id))), ZipArchiveMode.Read);
                using var s = zip.GetEntry(k)!.Open();
                JsonNode.Parse(s);
            }
            foreach (var z in open.Values) z.Dispose();
            GC.KeepAlive(sizes);
        }

        BenchRounds.WarmUp(1500, Framework, Baseline);
        BenchRounds.Compare(_rounds, () => BenchRounds.Ms(Framework), () => BenchRounds.Ms(Baseline))
            .Print($"start + blocking load of {keys.Count} templates", "ms");
    }

    // ---- lookups of loaded assets with 400 bundles open ----

    private static void Lookups(string iRoot, PumpContext iCtx)
    {
        string package = Build(iRoot, "lookups", 400, 1, out var keys);
        var m = Start(iCtx, iRoot, package);
        // Loads everything once before timing, so the lookups below measure hits only.
        foreach (var k in keys) if (AbManager.LoadSync<TemplateAsset>(k, LoadOption.DefaultAuto, 30f, AssetFileType.Template) == null) throw new InvalidOperationException(k);
        var pool = m.AbPool!;
        // Abs can hold empty places, so its length is not the number of open bundles.
        int open = pool.Abs.Count(a => a != null);
        var ids = keys.Select(k => pool.GetAssetInfoByKey(k, AssetFileType.Template)!.AbId!).ToArray();
        var dict = keys.ToDictionary(k => k, k => (object)k, StringComparer.Ordinal);
        // ToDictionary throws on a repeated key. It works here because each bundle holds one
        // template, which makes the bundle ids as distinct as the keys.
        var idDict = ids.ToDictionary(k => k, k => (object)k, StringComparer.Ordinal);
        const int n = 400_000;
        // Each hit is counted and the sum kept alive at the end, so the lookups have a visible
        // result and cannot be dropped as dead code.
        int sink = 0;
        // The index wraps round the key list: 400,000 calls over 400 keys visit each key 1,000
        // times. The dictionary side does the same modulo and list access, so that cost is in both
        // figures.
        double Asset() => BenchRounds.NsPerCall(n, i => { if (pool.GetAssetInfoByKey(keys[i % keys.Count], AssetFileType.Template) != null) sink++; });
        double Loaded() => BenchRounds.NsPerCall(n, i => { if (pool.IsAssetLoaded(keys[i % keys.Count], AssetFileType.Template, out _)) sink++; });
        double Bundle() => BenchRounds.NsPerCall(n, i => { if (pool.IsAbLoaded(ids[i % ids.Length], out _)) sink++; });
        double Dict() => BenchRounds.NsPerCall(n, i => { if (dict.TryGetValue(keys[i % keys.Count], out _)) sink++; });
        double IdDict() => BenchRounds.NsPerCall(n, i => { if (idDict.TryGetValue(ids[i % ids.Length], out _)) sink++; });
        BenchRounds.WarmUp(1500, () => Asset(), () => Loaded(), () => Bundle(), () => Dict(), () => IdDict());
        Console.WriteLine($"lookups with {open} bundles open and {pool.Assets.Count} assets loaded:");
        BenchRounds.Compare(_rounds, Asset, Dict).Print("  loaded asset by key (GetAssetInfoByKey: its bundle, then the asset)", "ns");
        BenchRounds.Compare(_rounds, Loaded, Dict).Print("  IsAssetLoaded", "ns");
        // Bundle lookups go by bundle id and not by asset key, hence the separate dictionary over
        // the same ids.
        BenchRounds.Compare(_rounds, Bundle, IdDict).Print("  IsAbLoaded", "ns");

        // The per-frame status pass with everything counting down: it walks the records in place.
        foreach (var k in keys) m.ReleaseAsset(k, AssetFileType.Template);
        // The assets are released, loaded again with the delayed option and released once more,
        // which leaves them counting down instead of staying loaded.
        foreach (var k in keys) AbManager.LoadSync<TemplateAsset>(k, LoadOption.DefaultDelay, 30f, AssetFileType.Template);
        foreach (var k in keys) m.ReleaseAsset(k, AssetFileType.Template);
        // The step is tiny so that the countdown does not run out while measuring: 3,000 passes of
        // 0.0001 add up to 0.3, against the 30 given to each load.
        AssetClock.DeltaTime = 0.0001f;
        // These passes are not counted, which keeps one-time allocations out of the figure.
        for (int i = 0; i < 2000; i++) m.RefreshStatus();
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 1000;
        for (int i = 0; i < frames; i++) m.RefreshStatus();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"  status pass over {pool.Assets.Count} counting assets: {(double)bytes / frames:0.0} bytes allocated per frame");
        // The clock step is static, so it is set back before other code runs.
        AssetClock.DeltaTime = 0;
        GC.KeepAlive(sink);
        AbManager.ReleaseInstance();
    }

    // ---- check codes against openssl ----

    private static void CheckCodesVersusOpenssl(string iRoot, int iMb)
    {
        string big = Path.Combine(iRoot, "big.bin");
        string small = Path.Combine(iRoot, "small.bin");
        // The cast comes before the shift, so sizes from 2,048 MB up do not overflow an int. 200
        // gives 209,715,200 bytes.
        WriteRandom(big, (long)iMb << 20);
        // A tenth of the size, but at least 1 MB: 200 gives 20, and 5 gives 1 because the integer
        // division yields 0.
        WriteRandom(small, (long)Math.Max(1, iMb / 10) << 20);
        string? expected = OpensslMd5(big, out _);
        if (expected == null) { Console.WriteLine("check codes: openssl is not there, skipped"); return; }
        // openssl prints two digits per byte; the catalogue form drops leading zeros.
        string mine = CheckCodes.Compute(big)!;
        // Both sides must agree on the hash before speed is compared.
        if (mine != UtilsIo.ConvertToMd5Text(Convert.FromHexString(expected))) throw new InvalidOperationException("check codes differ from openssl");

        // Returns a rate, not a time: 200 MB in 0.4 s gives 500 MB/s.
        double Framework() { var sw = Stopwatch.StartNew(); CheckCodes.Compute(big); return iMb / sw.Elapsed.TotalSeconds; }
        double Baseline() { OpensslMd5(big, out double seconds); return iMb / seconds; }
        BenchRounds.WarmUp(500, () => CheckCodes.Compute(small));
        Framework(); Baseline();
        BenchRounds.Compare(_rounds, Framework, Baseline).Print($"check code of a {iMb} MB file (MB/s, higher is better)", "MB/s", "0");

        // Two sizes are measured so that allocations growing with the file would show as a gap
        // between the two figures.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        CheckCodes.Compute(small);
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        CheckCodes.Compute(big);
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"  bytes allocated per check code: {a1 - a0:N0} for {Math.Max(1, iMb / 10)} MB, {a2 - a1:N0} for {iMb} MB; " +
                          $"peak working set {Process.GetCurrentProcess().PeakWorkingSet64 >> 20} MB");

        // A remembered code of an unchanged file costs a file-status read, not a hash.
        CheckCodes.OfFile(big);
        double remembered = BenchRounds.NsPerCall(2000, _ => CheckCodes.OfFile(big));
        Console.WriteLine($"  remembered check code of the unchanged file: {remembered / 1000:0.0} us");
    }

    private static void WriteRandom(string iPath, long iBytes)
    {
        // The fixed seed gives the same bytes in each run on the same runtime.
        var rnd = new Random(1);
        var buf = new byte[1 << 20];
        using var f = new FileStream(iPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        for (long done = 0; done < iBytes; done += buf.Length)
        {
            rnd.NextBytes(buf);
            // The last block is cut to what remains, so the file has exactly iBytes bytes.
            f.Write(buf, 0, (int)Math.Min(buf.Length, iBytes - done));
        }
    }

    // The time of the whole openssl run, process start included: the figure a team would compare with.
    private static string? OpensslMd5(string iPath, out double oSeconds)
    {
        oSeconds = 0;
        try
        {
            var sw = Stopwatch.StartNew();
            // With -r the digest comes first on the line, followed by a space, so the first piece
            // of the split is the hash. The quotes keep a path with spaces in one argument.
            using var p = Process.Start(new ProcessStartInfo("openssl", $"md5 -r \"{iPath}\"") { RedirectStandardOutput = true, UseShellExecute = false })!;
            // Output is read to its end before waiting, since a child blocked on a full pipe would
            // never exit.
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            oSeconds = sw.Elapsed.TotalSeconds;
            return p.ExitCode == 0 ? text.Split(' ')[0].Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    // ---- table build ----

    private static void TableBuild()
    {
        // Built once, outside the timing, and shared by both sides: 5,000 bundles of 4 keys make
        // 20,000 keys.
        var (catalogue, map) = BigCatalogue(5000, 4);
        double Framework() => BenchRounds.Ms(() =>
        {
            // A new pool per round, so no round finds tables filled by the one before.
            var big = AbPool.Create(4999);
            big.InitAbsRelationsAsync(map).GetAwaiter().GetResult();
            big.InitAbDetailsAsync(catalogue).GetAwaiter().GetResult();
        });
        double Baseline() => BenchRounds.Ms(() =>
        {
            var flat = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var m in map.Maps!) foreach (var s in m.subAssets) flat[s] = m.id!;
            var details = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var t in catalogue.Targets!) details[t.id!] = t.dataSize;
        });
        BenchRounds.WarmUp(1000, () => Framework(), () => Baseline());
        BenchRounds.Compare(_rounds, Framework, Baseline).Print("table build, 5,000 bundles / 20,000 keys", "ms");
    }

    private static List<string> WriteContent(string iDir, int iBundles, int iPerBundle)
    {
        if (Directory.Exists(iDir)) Directory.Delete(iDir, true);
        var keys = new List<string>();
        var bundles = new List<string>();
        for (int b = 0; b < iBundles; b++)
        {
            // One folder becomes one bundle. The number is padded to three digits, so 7 gives
            // B007; longer numbers simply get wider and stay distinct.
            string folder = $"Assets/Bench/B{b:D3}";
            bundles.Add(folder);
            for (int t = 0; t < iPerBundle; t++)
            {
                string key = $"{folder}/T{t}.template";
                string path = Path.Combine(iDir, key);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, JsonSerializer.Serialize(new { name = $"T{t}", active = true, components = new[] { new { type = "Image", fields = new { color = new[] { 1, 1, 1, 1 } } } } }));
                keys.Add(key);
            }
        }
        // Lists the bundle folders for the builder, relative to the content folder like the keys.
        File.WriteAllText(Path.Combine(iDir, "build.json"), JsonSerializer.Serialize(new { bundles }));
        return keys;
    }

    /// <summary>
    /// Makes catalogue and map in memory only, with no files behind them. Both use the same id per
    /// bundle: bundle 2 is assets_big_b2.bundle, with keys Assets/Big/B2/k0.png onwards.
    /// </summary>
    private static (BundlesResult, BundlesMap) BigCatalogue(int iBundles, int iKeysPerBundle)
    {
        var c = new BundlesResult();
        var m = new BundlesMap();
        for (int b = 0; b < iBundles; b++)
        {
            string id = $"assets_big_b{b}.bundle";
            c.data.targets.Add(new BundlesResultItem { id = id, dataSize = 1000, version = "1.0.0.0.1" });
            var entry = new BundleMap { id = id, dir = $"Assets/Big/B{b}" };
            for (int k = 0; k < iKeysPerBundle; k++) entry.subAssets.Add($"Assets/Big/B{b}/k{k}.png");
            m.data.maps.Add(entry);
        }
        return (c, m);
    }
}
