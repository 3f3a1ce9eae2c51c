/*
 * Checks loads that are spread over frames, and which copy of a bundle file gets opened.
 * SteppedTests starts a load with a callback, runs frames until it fires, and usually runs some
 * more so that a second report would show. StorageTests prepares the persistent folder before the
 * boot, or damages a copy of the package, and then looks at the loaded text, the file path or the
 * load state. Each test boots its own rig, whose disposal resets the singletons, while static
 * hooks set by a test are cleared in its finally block.
 */
using System.Text;
using Client.Assets;
using Engine.Archive;
using Client.Core;

namespace Assets.Tests;

/// <summary>Stepped loads report exactly once on every path; blocking loads never throw.</summary>
[Collection("Assets")]
public class SteppedTests
{
    private sealed class Counter<T> where T : class
    {
        public int Calls;
        public T? Last;
        public void On(T? iObj) { Calls++; Last = iObj; }
    }

    [Theory]
    [InlineData("Assets/AssetRes/Texture/Stone/stone.png", true)]
    [InlineData("Assets/AssetRes/Texture/Stone/missing.png", false)]
    [InlineData("Assets/AssetRes/Nowhere/none.png", false)]
    [InlineData("NotAnAsset/none.png", false)]
    [InlineData("", false)]
    public void A_stepped_texture_load_reports_once(string iKey, bool iFound)
    {
        using var rig = TestEnv.Start();
        var c = new Counter<object>();
        rig.Facade.LoadTextureAsync(iKey, LoadOption.DefaultAuto, 30f, c.On);
        rig.FramesUntil(() => c.Calls > 0);
        // Running on after the first report gives a duplicate callback the chance to appear;
        // stopping at the first would hide it.
        rig.Frames(10);
        Assert.Equal(1, c.Calls);
        Assert.Equal(iFound, c.Last != null);
    }

    [Fact]
    public void Stepped_template_loads_with_dependencies_report_once_and_count_like_blocking_ones()
    {
        using var rig = TestEnv.Start();
        var c = new Counter<object>();
        rig.Facade.LoadPrefabAsync("Assets/AssetRes/Prefabs/Rock/Rock.template", LoadOption.DefaultAuto, 30f, c.On);
        // Nothing is reported inside the call itself; this first load needs frames to finish.
        Assert.Equal(0, c.Calls);
        rig.FramesUntil(() => c.Calls > 0);
        rig.Frames(10);
        Assert.Equal(1, c.Calls);
        Assert.IsType<TemplateAsset>(c.Last);
        Assert.Equal(1, rig.Held("assets_assetres_prefabs_rock.bundle")!.ReferenceCount);
        Assert.Equal(1, rig.Held("assets_assetres_materials_stone.bundle")!.ReferenceCount);
        Assert.Equal(1, rig.Held("assets_assetres_texture_stone.bundle")!.ReferenceCount);
        var again = new Counter<object>();
        rig.Facade.LoadPrefabAsync("Assets/AssetRes/Prefabs/Rock/Rock.template", LoadOption.DefaultAuto, 30f, again.On);
        rig.FramesUntil(() => again.Calls > 0);
        rig.Frames(5);
        Assert.Equal(1, again.Calls);
        // The second load makes a new instance over the same bundles, so the texture bundle's
        // count goes from 1 to 2.
        Assert.NotSame(c.Last, again.Last);
        Assert.Equal(2, rig.Held("assets_assetres_texture_stone.bundle")!.ReferenceCount);
    }

    [Fact]
    public void Stepped_bundle_loads_report_once_and_an_empty_key_never()
    {
        using var rig = TestEnv.Start();
        var reports = new List<bool>();
        rig.Facade.Host.StartRoutine(AbManager.LoadAbAsync("Assets/AssetRes/Audio/BGM", LoadOption.DefaultAuto, (ok, _) => { reports.Add(ok); return ok; }));
        rig.FramesUntil(() => reports.Count > 0);
        rig.Frames(5);
        Assert.Equal(new[] { true }, reports);
        reports.Clear();
        rig.Facade.Host.StartRoutine(AbManager.LoadAbAsync("Assets/AssetRes/Audio/BGM", LoadOption.DefaultAuto, (ok, _) => { reports.Add(ok); return ok; }));
        // The bundle is already open, so the routine reports during StartRoutine, before any
        // frame. It still counts as a second use.
        Assert.Equal(new[] { true }, reports);
        Assert.Equal(2, rig.Held("assets_assetres_audio_bgm.bundle")!.ReferenceCount);
        reports.Clear();
        rig.Facade.Host.StartRoutine(AbManager.LoadAbAsync("Assets/AssetRes/Audio/None", LoadOption.DefaultAuto, (ok, _) => { reports.Add(ok); return ok; }));
        rig.Facade.Host.StartRoutine(AbManager.LoadAbAsync("", LoadOption.DefaultAuto, (ok, _) => { reports.Add(ok); return ok; }));
        rig.Frames(20);
        Assert.Equal(new[] { false }, reports);
    }

    [Fact]
    public void Preload_opens_the_five_immortal_bundles_and_closes_the_loading_screen_once()
    {
        using var rig = TestEnv.Start();
        int closes = 0;
        // This hook is static and captures a local counter, so it is cleared in the finally block;
        // left in place it could run during later tests.
        LoadingAssetsManager.DestoryLoadingUI = force => { Assert.False(force); closes++; };
        try
        {
            Assert.False(rig.Facade.IsPerloadingCompleted);
            rig.Facade.PreloadingAssetBundle();
            rig.FramesUntil(() => rig.Facade.IsPerloadingCompleted);
            rig.Frames(5);
            Assert.Equal(1, closes);
            foreach (var p in rig.Facade.PerloadingList)
            {
                var rec = rig.Manager.GetAbInfoByAssetKey(p.Key)!;
                Assert.True(rec.Immortal);
                // These bundles are kept by the Immortal flag and not by a use count, which stays
                // at zero.
                Assert.Equal(0, rec.ReferenceCount);
            }
            rig.Facade.PreloadingAssetBundle();
            // With the bundles already open, the repeated preload calls the hook five more times
            // before it returns, with no frame run: 1 + 5 = 6.
            Assert.Equal(6, closes);
        }
        finally { LoadingAssetsManager.DestoryLoadingUI = null; }
    }

    private sealed class ConsoleCapture : Client.Core.ICoreConsole
    {
        public readonly List<string> Errors = new();
        public void Log(string iText) { }
        public void LogWarning(string iText) { }
        public void LogError(string iText) { lock (Errors) Errors.Add(iText); }
    }

    [Fact]
    public void A_failed_preload_is_reported_on_the_engine_console_even_with_the_logger_off()
    {
        // Works on a copy, because the built package is shared by the whole run and a deletion
        // there would break other tests.
        string package = TestEnv.NewTempDir("nohero");
        TestEnv.CopyTree(TestEnv.PackageDir, package);
        foreach (var f in Directory.EnumerateFiles(package, "assets_assetres_audio_hero.bundle", SearchOption.AllDirectories)) File.Delete(f);
        var console = new ConsoleCapture();
        // The logger is off before the console is attached, so the expected error has to reach the
        // console regardless of the log level.
        Client.Core.Loger.SetInfo(Client.Core.LogLevel.Off, false, 2, false);
        Client.Core.CorePlatform.Console = console;
        try
        {
            using var rig = TestEnv.Start(package);
            rig.Facade.PreloadingAssetBundle();
            rig.Frames(30);
            Assert.False(rig.Facade.IsPerloadingCompleted);
            // Contains on a list looks for an equal element, so the whole line must match and not
            // just a part of it.
            Assert.Contains("PreloadingAssetBundle Faild Assets/AssetRes/Audio/Hero", console.Errors);
        }
        finally { Client.Core.CorePlatform.Console = null!; }
    }

    [Fact]
    public void Stepped_loads_during_a_reset_report_failure_once()
    {
        using var rig = TestEnv.Start();
        // The reset is started but not awaited, so the load below arrives while it is pending and
        // must report null within the call.
        var reset = rig.Manager.ResetData();
        var c = new Counter<object>();
        rig.Facade.LoadTextureAsync("Assets/AssetRes/Texture/Stone/stone.png", LoadOption.DefaultAuto, 30f, c.On);
        Assert.Equal(1, c.Calls);
        Assert.Null(c.Last);
        // The reset's continuations are queued on the rig's context, so they need pumping here to
        // finish before the rig is disposed.
        rig.Context.RunUntil(() => reset.IsCompleted);
    }
}

/// <summary>Downloaded copies win, hostile ids are refused, broken archives give their state.</summary>
[Collection("Assets")]
public class StorageTests
{
    private const string NotesKey = "Assets/AssetRes/Data/Texts/notes.txt";
    private const string TextsId = "assets_assetres_data_texts.bundle";

    /// <summary>
    /// Builds a readable archive that holds only the notes text, so the text read back tells which
    /// copy was opened.
    /// </summary>
    private static byte[] TextsBundle(string iNotes) =>
        BundleArchiveWriter.Build(new BundleHeader { Id = TextsId }, new[] { new KeyValuePair<string, byte[]>(NotesKey, Encoding.UTF8.GetBytes(iNotes)) });

    /// <summary>Puts a downloaded copy of the texts bundle and, when asked, a catalogue that lists it.</summary>
    private static void Download(string iPersistent, string iNotes, bool iListed)
    {
        string normals = Path.Combine(iPersistent, "Bundles", "Normals"), json = Path.Combine(iPersistent, "Bundles", "Json");
        Directory.CreateDirectory(normals);
        Directory.CreateDirectory(json);
        string file = Path.Combine(normals, TextsId);
        File.WriteAllBytes(file, TextsBundle(iNotes));
        if (!iListed) return;
        // Starts from the package's catalogue and changes a single entry, so the size and check
        // code fit the new file while the other bundles stay listed.
        var data = ConfJson.Deserialize<BundlesResultData>(File.ReadAllText(Path.Combine(TestEnv.PackageDir, "Assets", "Resources", "Conf", "Json", "BundlesResultData.json")))!;
        var entry = data.targets.Single(t => t.id == TextsId);
        entry.dataSize = new FileInfo(file).Length;
        entry.checkCode = Client.Core.UtilsIo.GetMd5ByFilePath(file);
        File.WriteAllText(Path.Combine(json, "BundlesResultData.json"), ConfJson.Serialize(data));
    }

    [Fact]
    public void A_downloaded_bundle_in_persistent_storage_wins_over_the_package_copy()
    {
        // The callback runs once the rig has its folders but before Boot, so the copy and its
        // catalogue are in place when the system starts.
        using var rig = TestEnv.Start(iBeforeStart: p => Download(p, "downloaded copy", true));
        Assert.Equal("downloaded copy", rig.Facade.LoadTextAssetSync(NotesKey)!.Text);
        Assert.StartsWith(Path.GetFullPath(rig.PersistentDir), rig.Held(TextsId)!.Ab!.FilePath);
    }

    [Fact]
    public void After_a_content_reset_a_downloaded_copy_is_checked_against_the_new_catalogue()
    {
        using var rig = TestEnv.Start(iBeforeStart: p => Download(p, "downloaded copy", true));
        Assert.StartsWith(Path.GetFullPath(rig.PersistentDir), rig.Manager.GetAbLoadPath(TextsId));
        // A merged catalogue now expects another file under the same id, not downloaded yet.
        BundlesResult.GetInstance()!.Targets!.Single(t => t.id == TextsId).checkCode = "0";
        // No file has changed, only the check code in memory. An MD5 string cannot equal "0", so
        // the persistent copy no longer matches and the path must fall back to the package.
        var reset = rig.Manager.ResetData();
        rig.Context.RunUntil(() => reset.IsCompleted);
        Assert.StartsWith(Path.GetFullPath(rig.PackageDir), rig.Manager.GetAbLoadPath(TextsId));
    }

    [Fact]
    public void A_downloaded_bundle_that_does_not_match_the_catalogue_is_not_opened()
    {
        // Without a new catalogue the package's check code still applies, and the replaced file
        // does not match it.
        using var rig = TestEnv.Start(iBeforeStart: p => Download(p, "tampered copy", false));
        Assert.Equal("Plain text asset.\n", rig.Facade.LoadTextAssetSync(NotesKey)!.Text);
        Assert.StartsWith(Path.GetFullPath(rig.PackageDir), rig.Held(TextsId)!.Ab!.FilePath);
    }

    [Fact]
    public void A_downloaded_catalogue_with_hostile_ids_loses_them_before_any_file_is_named()
    {
        using var rig = TestEnv.Start(iBeforeStart: p =>
        {
            string json = Path.Combine(p, "Bundles", "Json");
            Directory.CreateDirectory(json);
            var catalogue = File.ReadAllText(Path.Combine(TestEnv.PackageDir, "Assets", "Resources", "Conf", "Json", "BundlesResultData.json"));
            // Inserts two entries at the head of the list by text replacement. This needs the
            // catalogue to contain "targets":[ without spaces; otherwise nothing is inserted and
            // the filter is not exercised.
            catalogue = catalogue.Replace("\"targets\":[", "\"targets\":[{\"id\":\"../../outside\",\"bundleType\":1,\"fileType\":2},{\"id\":\"/etc/passwd\",\"bundleType\":1,\"fileType\":2},");
            File.WriteAllText(Path.Combine(json, "BundlesResultData.json"), catalogue);
        });
        Assert.DoesNotContain(BundlesResult.GetInstance()!.Targets!, t => t.id!.Contains('/'));
        Assert.Null(rig.Manager.GetAbLoadPath("../../outside"));
        // An ordinary id still resolves, so refusing the bad entries does not cost the good ones.
        Assert.NotNull(rig.Manager.GetAbLoadPath(TextsId));
        Assert.Null(AbManager.LoadAbSync("Assets/../../outside", LoadOption.DefaultAuto));
    }

    [Theory]
    [InlineData("corrupt")]
    [InlineData("truncated")]
    [InlineData("missing")]
    public void A_broken_bundle_fails_its_load_with_a_clear_line_and_nothing_throws(string iDamage)
    {
        string package = TestEnv.NewTempDir("package");
        foreach (var f in Directory.EnumerateFiles(TestEnv.PackageDir, "*", SearchOption.AllDirectories))
        {
            string dst = Path.Combine(package, Path.GetRelativePath(TestEnv.PackageDir, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
            File.Copy(f, dst);
        }
        string bundle = Path.Combine(package, "StreamingAssets", "Normal", TextsId);
        var bytes = File.ReadAllBytes(bundle);
        switch (iDamage)
        {
            // Keeps the length and the first and last 40 bytes, and overwrites the middle: in a
            // 200-byte file, bytes 40 to 159 become 0x5A. A file shorter than 80 bytes would give
            // a negative count and make Fill throw.
            case "corrupt": Array.Fill(bytes, (byte)0x5A, 40, bytes.Length - 80); File.WriteAllBytes(bundle, bytes); break;
            // Integer division keeps the first third: 100 bytes become 33.
            case "truncated": File.WriteAllBytes(bundle, bytes[..(bytes.Length / 3)]); break;
            default: File.Delete(bundle); break;
        }
        using var rig = TestEnv.Start(package);
        // Attached after the boot, so it captures lines from here on. Being declared after the
        // rig, it is disposed before it.
        using var log = new LogCapture();
        var states = new List<AssetLoadState>();
        // Calls the loader directly because its callback receives the load state, while the facade
        // calls below only give null.
        var loader = AssetLoader<TextAsset>.LoadAssetSync(LoadOption.DefaultAuto, NotesKey, AssetFileType.Txt,
            (s, _, target, _) => { states.Add(s); return true; }, 30f,
            rig.Manager.GetAbInfoByAssetKey(NotesKey, LoadOption.DefaultAuto, 30f, AssetFileType.Txt), null, LoadPriority.UnKnow);
        Assert.Null(loader);
        Assert.Equal(AssetLoadState.AbLoadFailed, states[0]);
        // A truncated file is reported as corrupt too; only the deleted one gives Missing.
        Assert.Contains(iDamage == "missing" ? "Missing" : "Corrupt", log.Text);
        Assert.Null(rig.Facade.LoadTextAssetSync(NotesKey));
        var c = new List<TextAsset?>();
        rig.Facade.LoadTextAssetAsync(NotesKey, LoadOption.DefaultAuto, 30f, t => c.Add(t));
        rig.FramesUntil(() => c.Count > 0);
        rig.Frames(5);
        Assert.Single(c);
        Assert.Null(c[0]);
        // The damage stays confined to one bundle: the stone material still loads from the same
        // package.
        Assert.NotNull(AbManager.LoadMatSync("Assets/AssetRes/Materials/Stone/stone.mat"));
    }
}
