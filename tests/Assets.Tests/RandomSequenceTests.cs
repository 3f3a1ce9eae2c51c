/*
 * Drives a booted bundle system with seeded random operations and compares its use counts with a
 * simple model: a count of direct loads per key and a list of live template instances. Each load
 * or release updates both sides, so CheckInvariants can recompute what every record and bundle
 * should hold. At the end all holds are given back and frames run until the pool should be empty.
 * A second class builds the content into temporary folders and checks the files, the catalogue
 * with its signature, and the manifest's dependency lists.
 */
using Client.Assets;
using Engine.Archive;
using Client.Core;

namespace Assets.Tests;

/// <summary>10,000 random loads, releases and frames checked against a reference model of the use accounting.</summary>
[Collection("Assets")]
public class RandomSequenceTests
{
    private static readonly (string Key, AssetFileType Kind)[] _assets =
    {
        ("Assets/AssetRes/Materials/Stone/stone.mat", AssetFileType.Mat),
        ("Assets/AssetRes/Texture/Stone/stone.png", AssetFileType.Texture),
        ("Assets/AssetRes/Data/Texts/notes.txt", AssetFileType.Txt),
        ("Assets/AssetRes/Data/Texts/hello.json", AssetFileType.Json),
    };
    private static readonly string[] _templates = { "Assets/AssetRes/Prefabs/Rock/Rock.template", "Assets/AssetRes/UI/Main/MainView.template" };

    /// <summary>
    /// The seed fixes the whole sequence, so a failing run can be repeated step for step. Adding or
    /// reordering rnd calls gives a different sequence.
    /// </summary>
    [Theory]
    [InlineData(12345, LoadOption.DefaultAuto)]
    [InlineData(777, LoadOption.AAAAEA)]
    public void Random_sequences_never_leak_or_release_twice(int iSeed, LoadOption iOption)
    {
        using var rig = TestEnv.Start();
        var rnd = new Random(iSeed);
        var direct = new Dictionary<string, int>();
        var instances = new List<(string Key, TemplateAsset Obj)>();
        var seen = new HashSet<AssetObject>();
        foreach (var (k, _) in _assets) direct[k] = 0;

        for (int step = 0; step < 10_000; step++)
        {
            // Draws 0-2 load an asset, 3-4 release one, 5 creates a template instance, 6 releases
            // one, and 7-9 run one to three frames with a frame time below 6.
            int op = rnd.Next(10);
            if (op < 3)
            {
                var (key, kind) = _assets[rnd.Next(_assets.Length)];
                object? obj = kind switch
                {
                    AssetFileType.Mat => AbManager.LoadMatSync(key, false, iOption),
                    AssetFileType.Texture => AbManager.LoadTextureSync(key, false, iOption),
                    _ => AbManager.LoadTextAssetSync(key, iOption, 30f, kind),
                };
                Assert.NotNull(obj);
                seen.Add((AssetObject)obj!);
                direct[key]++;
            }
            else if (op < 5)
            {
                // Only keys with an outstanding load may be released, so the model stays at zero
                // or above. With no candidate, continue also skips this step's invariant check.
                var candidates = _assets.Where(a => direct[a.Key] > 0).ToArray();
                if (candidates.Length == 0) continue;
                var (key, kind) = candidates[rnd.Next(candidates.Length)];
                rig.Manager.ReleaseAsset(key, kind);
                direct[key]--;
            }
            else if (op < 6)
            {
                string key = _templates[rnd.Next(_templates.Length)];
                var inst = (TemplateAsset?)AbManager.LoadSync(key, iOption);
                Assert.NotNull(inst);
                instances.Add((key, inst!));
            }
            else if (op < 7)
            {
                if (instances.Count == 0) continue;
                int i = rnd.Next(instances.Count);
                rig.Facade.ReleaseEntity(instances[i].Obj);
                Assert.True(instances[i].Obj.IsDestroyed);
                instances.RemoveAt(i);
            }
            else rig.Frames(rnd.Next(1, 4), (float)(rnd.NextDouble() * 6));

            // Checks every seventh step, and each of the last nine (9991 to 9999).
            if (step % 7 == 0 || step > 9_990) CheckInvariants(rig, direct, instances);
        }

        // The post-decrement releases exactly the outstanding count: from 2 it releases twice and
        // leaves -1, which nothing reads afterwards.
        foreach (var (key, kind) in _assets) while (direct[key]-- > 0) rig.Manager.ReleaseAsset(key, kind);
        foreach (var (_, obj) in instances) rig.Facade.ReleaseEntity(obj);
        // A record may stay for a while after its count reaches zero, so frames have to pass
        // before only immortal records can be expected.
        rig.Frames(70, 1f);
        Assert.DoesNotContain(rig.Manager.Assets!, a => !a.Immortal);
        Assert.Empty(rig.Manager.Entities!);
        Assert.Equal(new[] { "Normal" }, rig.Pool.Abs.Where(a => a != null).Select(a => a!.AbId));
        Assert.Equal(new[] { "Normal" }, BundleArchive.GetAllLoadedAssetBundles().Select(a => a.Name));
        Assert.All(seen, o => Assert.True(o.IsDestroyed));
    }

    private static void CheckInvariants(Rig rig, Dictionary<string, int> iDirect, List<(string Key, TemplateAsset Obj)> iInstances)
    {
        var pool = rig.Pool;
        Assert.Equal(iInstances.Count, pool.Entities.Count);
        // The lookup tables agree with a scan of the slots and the records.
        foreach (var id in pool.AbDetails.Keys)
        {
            var slot = pool.Abs.FirstOrDefault(a => a?.AbId == id);
            Assert.Equal(slot != null, pool.IsAbLoaded(id, out var found));
            Assert.Same(slot, found);
        }
        foreach (var (key, kind) in _assets.Concat(_templates.Select(t => (t, AssetFileType.Template))))
        {
            var first = pool.Assets.FirstOrDefault(a => a.AssetKey == key && a.Type == kind);
            // A key with no record, or whose first record is no longer valid, has nothing to
            // compare.
            if (first is not { Valid: true }) continue;
            Assert.True(pool.IsAssetLoaded(key, kind, out var byTable));
            Assert.Same(first, byTable);
        }
        foreach (var (key, _) in _assets.Concat(_templates.Select(t => (t, AssetFileType.Template))))
        {
            // Asset keys have only direct loads and template keys only instances, so one term is
            // always zero: two Rock instances give 0 + 2 = 2.
            int expected = (iDirect.TryGetValue(key, out var d) ? d : 0) + iInstances.Count(i => i.Key == key);
            bool held = pool.IsAssetLoaded(key, AssetFileType.None, out var rec);
            if (expected > 0) { Assert.True(held, key); Assert.Equal(expected, rec!.ReferenceCount); }
            else if (held) Assert.Equal(0, rec!.ReferenceCount);
        }
        foreach (var b in pool.Abs)
        {
            if (b == null || b.AbId == "Normal") continue;
            Assert.True(b.Valid, b.AbId);
            Assert.True(b.ReferenceCount >= 0, b.AbId);
            int expected = 0;
            foreach (var a in pool.Assets)
            {
                if (!a.Valid || !a.IsFromAb || a.AbId == null) continue;
                var deps = pool.Abs.FirstOrDefault(x => x?.AbId == a.AbId)?.Depends ?? new List<string>();
                // An asset's uses count on its own bundle and on each bundle in that bundle's
                // Depends, plus one while isCounting is set. Two Rock instances and one direct
                // load of stone.png, none with isCounting set, give the stone texture bundle 2 + 1
                // = 3.
                if (a.AbId == b.AbId || deps.Contains(b.AbId!)) expected += a.ReferenceCount + (a.isCounting ? 1 : 0);
            }
            Assert.Equal(expected, b.ReferenceCount);
        }
    }
}

/// <summary>The content build: deterministic bytes, MD5 check codes and a verifying signature.</summary>
[Collection("Assets")]
public class ContentBuildTests
{
    [Fact]
    public void Rebuilding_unchanged_content_changes_no_byte_and_check_codes_match()
    {
        string outA = TestEnv.NewTempDir("buildA"), outB = TestEnv.NewTempDir("buildB");
        var a = Tools.Content.ContentBuilder.Build(new() { ContentDir = TestEnv.ContentDir, OutDir = outA });
        string key = Path.Combine(outA, Tools.Content.ContentBuilder.DevKeyFile);
        // The second folder is signed with the first one's key; with different keys the signature
        // files would fail the byte comparison below.
        Tools.Content.ContentBuilder.Build(new() { ContentDir = TestEnv.ContentDir, OutDir = outB, SigningKeyPath = key });
        var stamp = Directory.EnumerateFiles(outA, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        Tools.Content.ContentBuilder.Build(new() { ContentDir = TestEnv.ContentDir, OutDir = outA });
        // The repeated build must leave its files alone: rewriting even the same bytes would move
        // the write time.
        foreach (var (f, t) in stamp) Assert.Equal(t, File.GetLastWriteTimeUtc(f));
        foreach (var f in Directory.EnumerateFiles(outA, "*", SearchOption.AllDirectories).Where(f => !f.Contains("keys")))
            Assert.Equal(File.ReadAllBytes(f), File.ReadAllBytes(Path.Combine(outB, Path.GetRelativePath(outA, f))));
        Assert.False(Tools.Content.ContentBuilder.IsStale(TestEnv.ContentDir, outA));

        string catalogue = Path.Combine(a.ServerVersionDir, "BundlesResultData.json");
        var data = ConfJson.Deserialize<BundlesResultData>(File.ReadAllText(catalogue))!;
        // Tied to the present content, so adding or removing a bundle means changing this number.
        Assert.Equal(30, data.targets.Count);
        foreach (var t in data.targets)
        {
            string file = Path.Combine(a.ServerVersionDir, "Normals", t.id!);
            Assert.Equal(Client.Core.UtilsIo.GetMd5ByFilePath(file), t.checkCode);
            Assert.Equal(new FileInfo(file).Length, t.dataSize);
            Assert.True(BundleIds.IsSafe(t.id));
        }
        string pub = File.ReadAllText(Path.Combine(a.PackageDir, "Assets", "Resources", "Conf", "CataloguePublicKey.pem"));
        var sig = File.ReadAllBytes(catalogue + CatalogueSignature.Suffix);
        Assert.True(CatalogueSignature.Verify(File.ReadAllBytes(catalogue), sig, pub));
        var tampered = File.ReadAllBytes(catalogue);
        // Flipping one bit keeps the length, so the signature has to cover the bytes themselves to
        // notice it.
        tampered[10] ^= 1;
        Assert.False(CatalogueSignature.Verify(tampered, sig, pub));
        Assert.True(File.Exists(Path.Combine(a.ServerDir, "Dev", "ServersConf.json")));
        Assert.True(Directory.Exists(Path.Combine(a.PackageDir, "StreamingAssets", "Scene")));
    }

    [Fact]
    public void The_main_manifest_lists_indirect_dependencies()
    {
        var main = BundleArchive.LoadFromFile(Path.Combine(TestEnv.PackageDir, "StreamingAssets", "Normal", "Normal"))!;
        try
        {
            var m = main.GetManifest()!;
            // Rock needs the stone material, which in turn needs the stone texture, so the full
            // list has two entries and the direct list one. Comparing arrays also fixes their
            // order.
            Assert.Equal(new[] { "assets_assetres_materials_stone.bundle", "assets_assetres_texture_stone.bundle" }, m.GetAllDependencies("assets_assetres_prefabs_rock.bundle"));
            Assert.Equal(new[] { "assets_assetres_materials_stone.bundle" }, m.GetDirectDependencies("assets_assetres_prefabs_rock.bundle"));
        }
        finally { main.Unload(true); }
    }
}
