using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Assets;
using Engine.Archive;
using Tools.Content;

namespace Assets.Bench;

/// <summary>
/// Bundle-system benchmarks, each against a baseline measured in the same run:
/// blocking loads of 200 templates across 40 bundles against reading the same entries straight out of the zips;
/// asset lookups through the tables against a plain dictionary lookup; the table build for 5,000 bundles.
/// </summary>
public static class Program
{
    private sealed class PumpContext : SynchronizationContext
    {
        private readonly System.Collections.Concurrent.BlockingCollection<(SendOrPostCallback, object?)> _q = new();
        public override void Post(SendOrPostCallback d, object? s) => _q.Add((d, s));
        public void RunUntil(Func<bool> iDone) { while (!iDone()) if (_q.TryTake(out var i, 10)) i.Item1(i.Item2); }
    }

    public static int Main()
    {
        string root = Path.Combine(Path.GetTempPath(), "assets-bench-" + Environment.ProcessId);
        string content = Path.Combine(root, "content");
        var keys = WriteContent(content, 40, 5);
        var built = ContentBuilder.Build(new ContentBuildOptions { ContentDir = content, OutDir = Path.Combine(root, "out") });
        Console.WriteLine($"content: {keys.Count} templates in 40 bundles");

        // Baseline: open each zip, read and parse each template entry.
        string normals = Path.Combine(built.PackageDir, "StreamingAssets", "Normal");
        double baseline = Measure(5, () =>
        {
            foreach (var file in Directory.EnumerateFiles(normals, "*.bundle"))
            {
                var bytes = File.ReadAllBytes(file);
                using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
                foreach (var e in zip.Entries.Where(e => e.FullName.EndsWith(".template")))
                {
                    using var s = e.Open();
                    JsonNode.Parse(s);
                }
            }
        });

        var ctx = new PumpContext();
        SynchronizationContext.SetSynchronizationContext(ctx);
        double loads = Measure(5, () =>
        {
            AbManager.ReleaseInstance();
            BundlesResult.ReleaseInstance(); BundlesMap.ReleaseInstance(); GameSettings.ReleaseInstance(); GameSettings.IsDirInitialized = false;
            AssetRoots.Configure(built.PackageDir, Path.Combine(root, "persistent"), Path.Combine(root, "cache"));
            var m = AbManager.Instance;
            ctx.RunUntil(() => m.Initialized);
            foreach (var k in keys) if (AbManager.LoadSync<TemplateAsset>(k, LoadOption.DefaultAuto, 30f, AssetFileType.Template) == null) throw new InvalidOperationException(k);
        });
        Console.WriteLine($"blocking load of {keys.Count} templates: {loads:F2} ms (baseline zip read+parse {baseline:F2} ms, ratio {loads / baseline:F2})");

        // Lookups through the tables (already-loaded assets) against a dictionary.
        var pool = AbManager.Instance.AbPool!;
        var dict = keys.ToDictionary(k => k, k => k);
        const int n = 200_000;
        double tableMs = Measure(3, () => { for (int i = 0; i < n; i++) pool.GetAbInfoByAssetKey(keys[i % keys.Count], AssetFileType.Template, LoadOption.DefaultAuto, 30f); });
        double dictMs = Measure(3, () => { for (int i = 0; i < n; i++) dict.TryGetValue(keys[i % keys.Count], out _); });
        Console.WriteLine($"lookups: {n / tableMs * 1000:N0}/s through the tables, {n / dictMs * 1000:N0}/s plain dictionary (ratio {tableMs / dictMs:F1})");

        // Table build for a catalogue of 5,000 bundles.
        SynchronizationContext.SetSynchronizationContext(null);
        var (catalogue, map) = BigCatalogue(5000, 4);
        long before = GC.GetTotalAllocatedBytes(true);
        var sw = Stopwatch.StartNew();
        var big = AbPool.Create(4999);
        big.InitAbsRelationsAsync(map).GetAwaiter().GetResult();
        big.InitAbDetailsAsync(catalogue).GetAwaiter().GetResult();
        sw.Stop();
        long alloc = GC.GetTotalAllocatedBytes(true) - before;
        var sw2 = Stopwatch.StartNew();
        var copy = map.Maps!.SelectMany(m => m.subAssets.Select(s => (s, m.id))).ToDictionary(p => p.s, p => p.id);
        sw2.Stop();
        Console.WriteLine($"table build, 5,000 bundles / 20,000 keys: {sw.Elapsed.TotalMilliseconds:F1} ms, {alloc / 1024.0 / 1024.0:F1} MB allocated " +
                          $"(baseline one flat dictionary {sw2.Elapsed.TotalMilliseconds:F1} ms, ratio {sw.Elapsed.TotalMilliseconds / Math.Max(sw2.Elapsed.TotalMilliseconds, 0.001):F1})");
        AbManager.ReleaseInstance();
        GC.KeepAlive(copy);
        return 0;
    }

    private static double Measure(int iRuns, Action iAction)
    {
        iAction();
        var best = double.MaxValue;
        for (int i = 0; i < iRuns; i++)
        {
            var sw = Stopwatch.StartNew();
            iAction();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }

    private static List<string> WriteContent(string iDir, int iBundles, int iPerBundle)
    {
        if (Directory.Exists(iDir)) Directory.Delete(iDir, true);
        var keys = new List<string>();
        var bundles = new List<string>();
        for (int b = 0; b < iBundles; b++)
        {
            string folder = $"Assets/Bench/B{b:D2}";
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
        File.WriteAllText(Path.Combine(iDir, "build.json"), JsonSerializer.Serialize(new { bundles }));
        return keys;
    }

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
