/*
 * Checks the records that tell the client which bundles exist, which to download and where to find
 * them: the catalogue, the bundle map, the game settings and the directory set. The merge and
 * settings tests build their objects in memory, the catalogue ones through Item, Local and Remote.
 * The classes further down start a client with TestEnv.Start and then read the GetInstance
 * singletons and the static directories of GameSettings. A JSON file that the start should find
 * must be written in the iBeforeStart callback, because later is too late.
 */
using Client.Assets;

namespace Assets.Tests;

public class CatalogueTests
{
    /// <summary>
    /// Entries count as downloaded by default, so one becomes a download target only when the merge
    /// finds a reason for it.
    /// </summary>
    private static BundlesResultItem Item(string iId, string iVersion, string iCode = "c", long iSize = 10, bool iDownloaded = true) =>
        new() { id = iId, version = iVersion, checkCode = iCode, dataSize = iSize, downloaded = iDownloaded };

    /// <summary>
    /// The update time of 100 is the reference for the tests: a remote catalogue with 50 is older
    /// and one with 200 is newer.
    /// </summary>
    private static BundlesResult Local(params BundlesResultItem[] iItems)
    {
        var c = new BundlesResult();
        c.data.version = AssetConfigVersion.Decode("1.0.0.0.5")!;
        c.data.version.updateTime = 100;
        c.data.buildName = "local";
        c.data.targets.AddRange(iItems);
        return c;
    }

    private static BundlesResultData Remote(long iUpdateTime, params BundlesResultItem[] iItems)
    {
        var d = new BundlesResultData { buildName = "remote" };
        d.version = AssetConfigVersion.Decode("1.0.0.0.6")!;
        d.version.updateTime = iUpdateTime;
        d.targets.AddRange(iItems);
        return d;
    }

    [Fact]
    public void Merge_keeps_newer_local_files_and_targets_changed_or_new_ones()
    {
        // One entry for each outcome. "kept" is newer here (5 against 4) and stays, although the
        // remote entry says it is not downloaded. "older" loses to version 6. "samever" has equal
        // versions but another check code, c1 against c2. "gone" is missing from the remote list,
        // so it is marked scraped yet remains in Targets.
        var c = Local(Item("kept", "1.0.0.0.5"), Item("older", "1.0.0.0.5"), Item("samever", "1.0.0.0.5", "c1"), Item("gone", "1.0.0.0.5"));
        c.UpdateByData(Remote(50,
            Item("kept", "1.0.0.0.4", iDownloaded: false), Item("older", "1.0.0.0.6"), Item("samever", "1.0.0.0.5", "c2"), Item("fresh", "1.0.0.0.6")));
        var targets = c.DownloadTargets!.Select(t => t.id).ToArray();
        Assert.Equal(new[] { "older", "samever", "fresh" }, targets);
        Assert.True(c.Targets!.Single(t => t.id == "gone").scraped);
        // The version is taken over even from a catalogue with an older update time, but the build
        // name is not: 50 is below 100, so "local" stays until the merge with 200 below.
        Assert.Equal("1.0.0.0.6", c.Version!.Version);
        Assert.Equal("local", c.BuildName);
        c.UpdateByData(Remote(200));
        Assert.Equal("remote", c.BuildName);
    }

    [Fact]
    public void Merge_of_a_malformed_or_hostile_catalogue_neither_throws_nor_takes_bad_ids()
    {
        var c = Local(Item("a.bundle", "1.0.0.0.5"));
        // The two ids that would lead out of the bundle folder are dropped, which leaves the
        // single local entry.
        c.UpdateByData(Remote(50, Item("a.bundle", "1.x.0.0.5"), Item("../../evil", "1.0.0.0.6"), Item("/abs.bundle", "1.0.0.0.6")));
        Assert.Single(c.Targets!);
        // An undecodable remote version counts as the smallest: the local file stays.
        Assert.Empty(c.DownloadTargets!);
        // An entry with an undecodable version still counts as listed, so the local file is not
        // marked as gone.
        Assert.False(c.Targets![0].scraped);
    }

    [Fact]
    public void Download_targets_and_total_size_skip_scraped_and_idless_entries()
    {
        // Without any targets the list is null, not empty, so callers have to check for it.
        Assert.Null(new BundlesResult().DownloadTargets);
        var c = Local(Item("a", "1.0.0.0.1", iSize: 5, iDownloaded: false), Item("b", "1.0.0.0.1", iSize: 7), new BundlesResultItem { dataSize = 100 });
        c.Targets![1].scraped = true;
        Assert.Equal(new[] { "a" }, c.DownloadTargets!.Where(t => t.id != null).Select(t => t.id));
        // Only the 5 of "a" is counted: "b" is scraped, and the 100 belongs to an entry without an
        // id.
        Assert.Equal(5, c.TotalSize);
    }

    [Fact]
    public void Map_import_merges_one_id_listed_twice_and_sub_assets_match_without_extension()
    {
        var map = new BundlesMap();
        var data = new BundlesMapData { FileExtension = "bundle" };
        // The two entries with the same id become one, whose assets keep their first-seen order
        // with c.png listed once. The entry "../y" is refused, so Count is 1.
        data.maps.Add(new BundleMap { id = "x.bundle", subAssets = { "Assets/A/b.png", "Assets/A/c.png" } });
        data.maps.Add(new BundleMap { id = "x.bundle", subAssets = { "Assets/A/c.png", "Assets/A/d.png" } });
        data.maps.Add(new BundleMap { id = "../y", subAssets = { "Assets/A/e.png" } });
        map.ApplyData(data);
        Assert.Equal(1, map.Count);
        Assert.Equal(new[] { "Assets/A/b.png", "Assets/A/c.png", "Assets/A/d.png" }, map.Maps![0].subAssets);
        // Asking for .tga finds the stored .png, and the out value gives the path as stored, which
        // is the one to load with.
        Assert.True(map.Maps[0].IsSubAssetExist("Assets/A/b.tga", out var stored));
        Assert.Equal("Assets/A/b.png", stored);
        Assert.Null(map.GetManifestFileNameById(""));
        Assert.Equal("x.manifest", map.GetManifestFileNameById("x"));
        Assert.Equal("x.manifest", BundlesResult.GetAssetBundleFileName("x", BundleFileType.NormalManifest));
    }

    [Fact]
    public async Task Map_merge_drops_duplicate_and_empty_old_keys_so_the_tables_see_each_asset_once()
    {
        var map = new BundlesMap();
        var data = new BundlesMapData { FileExtension = "bundle" };
        // The repeated and the empty key sit in the first entry, so the merge must clean the list
        // it already holds and not just the one it adds.
        data.maps.Add(new BundleMap { id = "x.bundle", subAssets = { "Assets/A/b.png", "", "Assets/A/b.png" } });
        data.maps.Add(new BundleMap { id = "x.bundle", subAssets = { "Assets/A/d.png", "Assets/A/b.png" } });
        map.ApplyData(data);
        Assert.Equal(new[] { "Assets/A/b.png", "Assets/A/d.png" }, map.Maps![0].subAssets);

        // The pool reports an asset registered twice through the log only, so the capture must be
        // open before the tables are built.
        using var log = new LogCapture();
        var pool = AbPool.Create(4);
        await pool.InitAbsRelationsAsync(map);
        Assert.DoesNotContain("This asset had been exist!", log.Text);
    }
}

public class GameSettingsTests
{
    [Fact]
    public void Construction_and_clear_give_different_values()
    {
        // The constructor and Clear give different defaults, for example 0 against 60 for fps, so
        // one cannot stand in for the other.
        var g = new GameGeneralData();
        Assert.Equal((BuildMode.Test, 0, 0, 40), (g.buildMode, g.fps, g.sleepTimeOut, g.language));
        g.Clear();
        Assert.Equal((BuildMode.Dev, 60, -1, 40), (g.buildMode, g.fps, g.sleepTimeOut, g.language));
        Assert.Equal("bundle", g.Resource.Extension);
        // With no data at all the getters must fall back to fixed values instead of throwing.
        var none = new GameSettings { data = null! };
        Assert.Equal((null, PlatformType.None, BuildMode.Dev, 0, Client.Core.LogLevel.Off, false, 2),
            (none.BuildId, none.PlatformType, none.BuildMode, none.ResourceCode, none.LogLevel, none.LogOutPut, none.LogFileSize));
    }

    [Fact]
    public void UpdateVersion_cases()
    {
        var s = new GameSettings();
        // The resource code is the fifth part of the resource version: 1.2.0.3.17 gives 17.
        s.UpdateVersion("1.2.0.0.0", "1.2.0.3.17");
        Assert.Equal(("1.2.0.0.0", "1.2.0.3.17", 17), (s.AppVersion, s.ResourceVersion, s.ResourceCode));
        // An empty or null argument leaves the stored version as it was, so either one can be
        // updated alone.
        s.UpdateVersion("", "1.0.0.0.5");
        Assert.Equal(("1.2.0.0.0", 5), (s.AppVersion, s.ResourceCode));
        // Three parts hold no resource code: the text is stored but the code stays 5. The same
        // happens below when the fifth part is not a number.
        s.UpdateVersion(null, "1.2.3");
        Assert.Equal(("1.2.3", 5), (s.ResourceVersion, s.ResourceCode));
        s.UpdateVersion(null, "1.0.0.0.x");
        Assert.Equal(5, s.ResourceCode);
        s.UpdateVersion(null, "");
        Assert.Equal("1.0.0.0.x", s.ResourceVersion);
    }

    [Fact]
    public void Package_url_and_apply_data_keeps_build_id()
    {
        var s = new GameSettings();
        s.BuildName = "demo"; s.PlatformType = PlatformType.Android; s.BuildMode = BuildMode.Release; s.DownloadHost = "H";
        // The third argument lands between platform and build mode. The extension follows the
        // platform, and without a host there is no address, so the result is null.
        Assert.Equal("H/pkg/demo_Android_7_Release_v1.2.0.0.0_r1.2.0.3.17.apk", s.GenerateDownloadUrlForApp("1.2.0.0.0", "1.2.0.3.17", "7"));
        s.PlatformType = PlatformType.iOS;
        Assert.EndsWith(".ipa", s.GenerateDownloadUrlForApp("1", "2", "7"));
        s.DownloadHost = "";
        Assert.Null(s.GenerateDownloadUrlForApp("1", "2", "7"));
        s.BuildId = "keep";
        var other = new GameSettingsData();
        other.General.buildId = "other"; other.General.appId = "app2";
        // Everything in the new data may replace the old except the build id, which stays that of
        // the running build.
        s.ApplyData(other);
        Assert.Equal(("keep", "app2"), (s.BuildId, s.data.General.appId));
    }
}

[Collection("Assets")]
public class SettingsExportTests
{
    [Fact]
    public void The_written_settings_copy_leaves_the_application_key_out()
    {
        using var rig = TestEnv.Start();
        var s = GameSettings.GetInstance()!;
        s.data.General.appKey = "secret-key";
        string path = s.ExportByDirSync(GameSettings.LoadRemoteDirOfConf, null)!;
        string text = File.ReadAllText(path);
        Assert.Contains("\"appKey\":\"\"", text);
        Assert.DoesNotContain("secret-key", text);
        // The key is blanked only in the written text; the settings in memory must still hold it
        // after the export.
        Assert.Equal("secret-key", s.data.General.appKey);
    }
}

[Collection("Assets")]
public class ConfigurationAssetTests
{
    [Fact]
    public void The_directory_set_has_its_singular_and_plural_names_and_is_made_once()
    {
        using var rig = TestEnv.Start();
        // The directory set uses forward slashes, so the expected roots are brought to the same
        // form before they are compared.
        string p = Path.GetFullPath(rig.PersistentDir).Replace('\\', '/'), c = Path.GetFullPath(rig.CacheDir).Replace('\\', '/');
        Assert.Equal(p + "/Bundles/Normals", GameSettings.LoadRemoteDirOfNormals);
        Assert.Equal(p + "/Bundles/Scenes", GameSettings.LoadRemoteDirOfScenes);
        Assert.Equal(p + "/Bundles/Json", GameSettings.LoadRemoteDirOfConf);
        // The names differ on purpose of the layout: "Normals" in persistent data, "Normal" in the
        // download cache and the package. Mixing them up would look in a folder that does not
        // exist.
        Assert.Equal(c + "/Downloads/Normal", GameSettings.DownloadDirOfNormals);
        Assert.EndsWith("/StreamingAssets/Normal", GameSettings.LoadLocalDirOfNormals);
        Assert.True(Directory.Exists(c + "/Decompressed/Scene"));
        GameSettings.LoadRemoteDir = "changed";
        // A second call must not rebuild the set, or it would overwrite the value changed on the
        // line before.
        GameSettings.InitDirs();
        Assert.Equal("changed", GameSettings.LoadRemoteDir);
        Assert.Equal(p + "/Bundles/Json", GameSettings.LoadRemoteDirOfConf);
    }

    [Fact]
    public void A_missing_dynamic_file_keeps_the_built_in_record_and_says_so_while_settings_never_import()
    {
        // The messages come from the start itself, so the log capture has to exist before the rig.
        using var log = new LogCapture();
        using var rig = TestEnv.Start(iBeforeStart: p =>
        {
            string json = Path.Combine(p, "Bundles", "Json");
            Directory.CreateDirectory(json);
            // This file is present and readable, yet the build name must remain "demo" below,
            // since settings are not imported from this folder.
            File.WriteAllText(Path.Combine(json, "GameSettingsData.json"), "{\"General\":{\"buildName\":\"from-file\"}}");
        });
        Assert.Contains("ImportByDirSync():File Not Exist!(Path:", log.Text);
        Assert.Contains("Init():ImportByDirSync() Failed!(Dir:", log.Text);
        // The message uses a full-width colon, U+FF1A, so an ordinary colon would not match.
        Assert.Contains("Dynamic\uFF1ATrue)", log.Text);
        Assert.Equal(30, BundlesResult.GetInstance()!.Count);
        Assert.Equal("demo", GameSettings.GetInstance()!.BuildName);
        Assert.Same(GameSettings.GetInstance(), GameSettings.GetInstance());
    }
}

public class LegacyVersionFileTests
{
    [Fact]
    public void A_downloaded_file_in_the_old_format_keeps_its_Version_and_leaves_the_built_in_one_valid()
    {
        using var rig = TestEnv.Start(iBeforeStart: p =>
        {
            string json = Path.Combine(p, "Bundles", "Json");
            Directory.CreateDirectory(json);
            // The old format names the key "Version" with a capital. Its parts read Max, Mid, Min,
            // ShortCode, TotalCode, which gives 1.0.0.0.7.
            File.WriteAllText(Path.Combine(json, "BundlesMapData.json"),
                "{\"Version\":{\"Min\":0,\"Mid\":0,\"Max\":1,\"ShortCode\":0,\"TotalCode\":7},\"FileExtension\":\"bundle\",\"maps\":[]}");
        });
        var map = BundlesMap.GetInstance()!;
        Assert.Equal("1.0.0.0.7", map.Version!.Version);
        Assert.True(map.Version.Valid);
    }
}
