/*
 * Builds a package and a content server tree from a content folder, and can skip the work when a
 * stored hash matches the content. Build first reads the configuration, gathers the files of the
 * base version and of each update overlay, and checks them and any given signing key; then it
 * starts writing. BuildBundles turns one version's sources into archives, manifest, map and
 * catalogue, and WriteServerVersion publishes such a set. Updates are handled in ascending order
 * because unchanged bundles take over their version from the catalogue before. A mark file and a
 * closing fingerprint tell a finished output from a broken-off one.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Client.Assets;
using Client.Core;
using Engine.Archive;

namespace Tools.Content;

/// <summary>What to build and where.</summary>
public sealed class ContentBuildOptions
{
    public required string ContentDir { get; init; }
    public required string OutDir { get; init; }
    /// <summary>PEM file of the catalogue signing key; null takes GAMECLIENT_SIGNING_KEY, else a development key in the output.</summary>
    public string? SigningKeyPath { get; init; }
    /// <summary>Overrides the resource version of build.json.</summary>
    public string? ResVersion { get; init; }
}

/// <summary>
/// The paths are absolute, as Build expands OutDir before deriving them.
/// </summary>
public sealed class ContentBuildResult
{
    public required string PackageDir { get; init; }
    public required string ServerDir { get; init; }
    /// <summary>The server tree's folder of the package's resource version.</summary>
    public required string ServerVersionDir { get; init; }
    /// <summary>The folder of the newest resource version served (the package's when there is no update).</summary>
    public required string LatestServerVersionDir { get; init; }
    public required string LatestResVersion { get; init; }
    /// <summary>
    /// Ids of the package's own bundles in ordinal order; bundles added by an update are not among
    /// them.
    /// </summary>
    public required IReadOnlyList<string> BundleIds { get; init; }
}

/// <summary>
/// The content build: turns content/ into the package tree (built-in resources with settings, server list,
/// catalogue and bundle map; "Normal" and "Scene" bundle directories with the main manifest "Normal") and the
/// content server's tree for the resource version. Deterministic: unchanged content gives the same bytes.
/// </summary>
public static class ContentBuilder
{
    public const string PackageFolder = "package";
    public const string ServerFolder = "server";
    public const string FingerprintFile = "content.fingerprint";
    public const string BuildingMarkFile = "content.building";
    public const string DevKeyFile = "keys/dev-signing-key.pem";
    /// <summary>
    /// This key and the next serve as bundle folder names and as prefixes of the script keys, but
    /// no such folder has to exist: the scripts come from the content's "Lua" and "LuaBinding"
    /// folders.
    /// </summary>
    public const string LuaBundleKey = "Assets/LuaBundles/lua";
    public const string BindLuaBundleKey = "Assets/LuaBundles/bindlua";
    public const string UpdatesFolder = "Updates";
    public const string UpdateConfigFile = "update.json";
    /// <summary>
    /// IncludeFields is required because BuildConfig consists of public fields, which
    /// System.Text.Json ignores by default; without it each setting would silently keep its
    /// default.
    /// </summary>
    private static readonly JsonSerializerOptions _jsonOptions = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    /// <summary>
    /// Finds quoted strings that begin with "Assets/", with the bare key in group 1. Backslashes
    /// are excluded, so a reference has to be written without escapes to be found.
    /// </summary>
    private static readonly Regex _assetRef = new("\"(Assets/[^\"\\\\]+)\"", RegexOptions.Compiled);

    /// <summary>
    /// Shape of both build.json and an update's update.json. A member missing from the JSON keeps
    /// the value given here, and ReadUpdateConfig relies on that for the timestamp.
    /// </summary>
    private sealed class BuildConfig
    {
        public string buildName = "demo";
        public string appVersion = "1.0.0.0.0";
        public string resVersion = "1.0.0.0.1";
        public string buildTarget = "Linux";
        /// <summary>
        /// Goes into versions and settings in place of the current time, which would make two
        /// builds of the same content differ.
        /// </summary>
        public long timestamp = 1767225600000;
        public List<string> bundles = new();
        public List<string> sceneBundles = new();
        /// <summary>
        /// Maps a bundle folder to the folders it needs. The folder used as key must be written
        /// without a trailing '/', while the listed ones may have it.
        /// </summary>
        public Dictionary<string, List<string>> depends = new();
    }

    /// <summary>True when the output is missing or was built from other content.</summary>
    public static bool IsStale(string iContentDir, string iOutDir)
    {
        string stamp = Path.Combine(iOutDir, FingerprintFile);
        // The cheap file tests come first, as the fingerprint reads every content file. The mark
        // overrides a matching stamp, because a broken-off rebuild leaves the stamp of the earlier
        // build in place.
        return !File.Exists(stamp) || File.Exists(Path.Combine(iOutDir, BuildingMarkFile)) || File.ReadAllText(stamp) != Fingerprint(iContentDir);
    }

    /// <summary>Builds <paramref name="iContentDir"/> into <paramref name="iOutDir"/> when stale and gives the package folder.</summary>
    public static string PreparePackage(string iContentDir, string iOutDir)
    {
        BuildIfStale(iContentDir, iOutDir);
        return Path.Combine(Path.GetFullPath(iOutDir), PackageFolder);
    }

    /// <summary>Builds when stale; returns true when a build ran. For the desktop's start.</summary>
    public static bool BuildIfStale(string iContentDir, string iOutDir)
    {
        if (!IsStale(iContentDir, iOutDir)) return false;
        // Passes nothing but the folders, so the version comes from build.json and the key from
        // the environment variable or the development pair.
        Build(new ContentBuildOptions { ContentDir = iContentDir, OutDir = iOutDir });
        return true;
    }

    /// <summary>
    /// Hashes each file's relative path and bytes, so a rename counts as a change just like an
    /// edit. Ordinal sorting and "/" separators make the result independent of the platform and of
    /// the order in which the file system lists files. Build options and the signing key are not
    /// part of it.
    /// </summary>
    private static string Fingerprint(string iContentDir)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var f in Directory.EnumerateFiles(iContentDir, "*", SearchOption.AllDirectories).Select(f => Rel(iContentDir, f)).OrderBy(f => f, StringComparer.Ordinal))
        {
            sha.AppendData(Encoding.UTF8.GetBytes(f + "\n"));
            sha.AppendData(File.ReadAllBytes(Path.Combine(iContentDir, f)));
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    private static string Rel(string iRoot, string iPath) => Path.GetRelativePath(iRoot, iPath).Replace('\\', '/');

    /// <summary>
    /// A bad version, a missing bundle folder, a content problem or an unusable given key throws
    /// before the output is touched. A later failure, such as a dependency cycle found in
    /// BuildBundles, leaves the mark behind, so the next IsStale answers true.
    /// </summary>
    public static ContentBuildResult Build(ContentBuildOptions iOptions)
    {
        string content = Path.GetFullPath(iOptions.ContentDir);
        string outDir = Path.GetFullPath(iOptions.OutDir);
        var cfg = ReadConfig(content);
        // Applied before the test below, so that an overriding version is validated too.
        if (iOptions.ResVersion != null) cfg.resVersion = iOptions.ResVersion;
        if (AssetConfigVersion.Decode(cfg.appVersion) == null || AssetConfigVersion.Decode(cfg.resVersion) == null)
            throw new InvalidDataException("build.json: appVersion and resVersion must be five-part versions.");

        string package = Path.Combine(outDir, PackageFolder);
        string streaming = Path.Combine(package, AssetRoots.StreamingFolder);
        string resources = Path.Combine(package, AssetRoots.ResourcesFolder);
        string conf = Path.Combine(resources, "Conf");

        // Every version's sources, and everything packed checked, before the first file is written.
        var tree = ContentTree.FromFolder(content);
        var baseSources = CollectSources(tree, cfg);
        var updates = new List<(string Version, BuildConfig Cfg, Sources Sources)>();
        string newest = cfg.resVersion;
        foreach (var (version, dir) in Updates(content))
        {
            // The updates arrive sorted, so comparing with the one before also refuses two folders
            // of equal version, and the first comparison refuses an update that is not newer than
            // the package.
            if (!(AssetConfigVersion.Decode(version) > AssetConfigVersion.Decode(newest)))
                throw new InvalidDataException(UpdatesFolder + "/" + version + ": an update's resource version must be above " + newest + ".");
            // File overlays add up, so the second update also sees the files of the first. The
            // configuration is composed anew each time from the base one and this update's own
            // update.json.
            tree = tree.With(dir);
            var ucfg = ReadUpdateConfig(cfg, dir);
            // The update's version travels beside its configuration because ucfg.resVersion still
            // holds the package's version.
            updates.Add((version, ucfg, CollectSources(tree, ucfg)));
            newest = version;
        }
        // Distinct, because an unchanged file appears with the same path in the sources of several
        // versions. The two Conf files lie outside the bundle folders and have to be added by
        // name.
        var checkedFiles = baseSources.Values.Concat(updates.SelectMany(u => u.Sources.Values)).SelectMany(v => v.Files.Select(f => f.Path)).Distinct(StringComparer.Ordinal)
            .Concat(new[] { "GameSettings.json", "ServersConf.json" }.Select(f => Path.Combine(content, "Conf", f)).Where(File.Exists));
        var problems = ContentChecks.Run(content, checkedFiles);
        if (problems.Count > 0) throw new ContentCheckException(problems);

        string? givenKey = GivenSigningKey(iOptions);

        // An interrupted build must not pass for a finished one: the mark stays until the last file is written.
        string building = Path.Combine(outDir, BuildingMarkFile);
        Directory.CreateDirectory(outDir);
        File.WriteAllText(building, "");

        var set = BuildBundles(baseSources, cfg, cfg.resVersion, streaming);
        var catalogue = set.Catalogue;
        var map = set.Map;

        // Settings from content/Conf/GameSettings.json with the build's versions.
        var settings = ReadRecord<GameSettingsData>(Path.Combine(content, "Conf", "GameSettings.json")) ?? new GameSettingsData();
        // The build's values replace those read from the file, so editing these members in
        // GameSettings.json has no effect.
        settings.VersionInfo = cfg.appVersion;
        settings.version.createTime = cfg.timestamp; settings.version.updateTime = cfg.timestamp;
        settings.General.buildName = cfg.buildName;
        settings.General.Resource.Version = cfg.resVersion;
        settings.General.Resource.VersionCode = AssetConfigVersion.Decode(cfg.resVersion)!.TotalCode;
        settings.General.Resource.Extension = "bundle";
        // Parsing and writing back drops the file's formatting and makes invalid JSON fail here.
        // Without the file the list is an empty object.
        string servers = File.Exists(Path.Combine(content, "Conf", "ServersConf.json"))
            ? JsonNode.Parse(File.ReadAllText(Path.Combine(content, "Conf", "ServersConf.json")))!.ToJsonString() : "{}";

        // Built-in resources: extra files first, then the configuration assets and their static JSON copies.
        string extra = Path.Combine(content, "Resources");
        // These files must be copied before the configuration is written, so that a generated file
        // wins when both have the same path.
        if (Directory.Exists(extra))
            foreach (var f in Directory.EnumerateFiles(extra, "*", SearchOption.AllDirectories))
                if (!f.EndsWith(".md", StringComparison.OrdinalIgnoreCase))
                    BundleArchiveWriter.WriteFile(Path.Combine(resources, Rel(extra, f)), File.ReadAllBytes(f));
        WriteConf(conf, "GameSettings", ConfJson.Serialize(settings));
        WriteConf(conf, "BundlesResult", ConfJson.Serialize(catalogue.data));
        WriteConf(conf, "BundlesMap", ConfJson.Serialize(map.data));
        WriteConf(conf, "ServersConfig", servers);
        Text(Path.Combine(conf, "Json", "GameSettingsData.json"), ConfJson.Serialize(settings));
        Text(Path.Combine(conf, "Json", "BundlesResultData.json"), ConfJson.Serialize(catalogue.data));
        Text(Path.Combine(conf, "Json", "BundlesMapData.json"), ConfJson.Serialize(map.data));
        Text(Path.Combine(conf, "Json", "ServersConf.json"), servers);

        // Signing key: option, environment, or a development pair kept in the output.
        string privatePem = givenKey ?? SigningKey(outDir);
        // Derived from the same key that signs the catalogues below, so the package and the server
        // tree of one build fit together.
        Text(Path.Combine(conf, "CataloguePublicKey.pem"), CatalogueSignature.PublicFromPrivate(privatePem));

        // The content server's tree: the package's resource version, then each update of content/Updates, whose
        // folder holds only the bundles that changed or were added; unchanged entries keep the version they had,
        // so their URLs stay in the folder of that version and a client that has them fetches nothing.
        string mode = settings.General.buildMode.ToString();
        string platform = settings.General.platformType.ToString();
        string serverDir = Path.Combine(outDir, ServerFolder);
        // Folders nest by build mode, app version and platform, with one folder for each resource
        // version inside.
        string platformDir = Path.Combine(serverDir, mode, cfg.appVersion, platform);
        // The first entry is the package's version and the last one the newest; the result below
        // picks its folders by these positions.
        var versionDirs = new List<string> { WriteServerVersion(platformDir, cfg.resVersion, set, privatePem) };
        string latest = cfg.resVersion;
        var previous = catalogue.data;
        foreach (var (version, ucfg, usources) in updates)
        {
            // Goes to a folder of its own outside the package, so the package keeps the bundles of
            // the base version.
            var uset = BuildBundles(usources, ucfg, version, Path.Combine(outDir, UpdatesFolder, version, AssetRoots.StreamingFolder));
            foreach (var t in uset.Catalogue.data.targets)
            {
                // Entries match by id and file type and count as unchanged when size and check
                // code agree. The previous catalogue already holds carried-over versions, so they
                // pass down the chain: with a package 1 and updates 2 and 3, a bundle changed in 2
                // alone still has version 2 in the third catalogue. This must happen before
                // WriteServerVersion, which picks the files to copy by that version.
                var before = previous.targets.FirstOrDefault(p => p.id == t.id && p.fileType == t.fileType);
                if (before != null && before.dataSize == t.dataSize && before.checkCode == t.checkCode) { t.version = before.version; t.appVersion = before.appVersion; }
            }
            versionDirs.Add(WriteServerVersion(platformDir, version, uset, privatePem));
            previous = uset.Catalogue.data;
            latest = version;
        }
        // Removes folders of versions that are no longer built. ToArray ends the listing first, so
        // the folder is not enumerated while entries are being deleted from it.
        if (Directory.Exists(platformDir))
            foreach (var stale in Directory.EnumerateDirectories(platformDir).Where(d => !versionDirs.Contains(d)).ToArray()) Directory.Delete(stale, true);
        // The package's copy keeps the resource versions as written in the content; the server's
        // copy names the newest one.
        Text(Path.Combine(serverDir, mode, "ServersConf.json"), WithResVersion(servers, latest));

        // Written while the mark still stands, so a stop between these two lines leaves an output
        // that counts as stale and is built again.
        Text(Path.Combine(outDir, FingerprintFile), Fingerprint(content));
        File.Delete(building);
        return new ContentBuildResult
        {
            PackageDir = package, ServerDir = serverDir, ServerVersionDir = versionDirs[0], LatestServerVersionDir = versionDirs[^1],
            LatestResVersion = latest, BundleIds = set.Ids,
        };
    }

    private sealed record BundleSet(BundlesMap Map, BundlesResult Catalogue, IReadOnlyList<string> Ids, string NormalDir, string SceneDir);

    /// <summary>
    /// Maps a bundle folder to its type and files. The ordinal order gives the loops over it the
    /// same sequence on every run, which the repeatable output depends on.
    /// </summary>
    private sealed class Sources : SortedDictionary<string, (BundleType Type, List<(string Key, string Path)> Files)>
    {
        public Sources() : base(StringComparer.Ordinal) { }
    }

    /// <summary>The bundle folders of a content tree and their files (key, full path).</summary>
    private static Sources CollectSources(ContentTree iTree, BuildConfig iCfg)
    {
        var sources = new Sources();
        // Trimming makes "Assets/UI/" and "Assets/UI" one key. A folder named in both lists ends
        // up as Scene, as the later assignment replaces the earlier.
        foreach (var dir in iCfg.bundles) sources[dir.TrimEnd('/')] = (BundleType.Normal, AssetFiles(iTree, dir.TrimEnd('/')));
        foreach (var dir in iCfg.sceneBundles) sources[dir.TrimEnd('/')] = (BundleType.Scene, AssetFiles(iTree, dir.TrimEnd('/')));
        // The two script entries are made even when their folders are missing, and then have no
        // files.
        sources[LuaBundleKey] = (BundleType.Normal, LuaFiles(iTree, "Lua", LuaBundleKey));
        sources[BindLuaBundleKey] = (BundleType.Normal, LuaFiles(iTree, "LuaBinding", BindLuaBundleKey));
        // A folder nested in another bundle's folder belongs to the nested bundle only.
        foreach (var outer in sources.Keys.ToArray())
            foreach (var inner in sources.Keys.Where(k => k != outer && k.StartsWith(outer + "/", StringComparison.Ordinal)))
                sources[outer].Files.RemoveAll(f => f.Key.StartsWith(inner + "/", StringComparison.Ordinal));
        // With "Assets/UI" and "Assets/UI/Shop" both listed, keys under "Assets/UI/Shop/" have now
        // left the outer list. The "/" in the test keeps "Assets/UI2" from passing for a nested
        // folder. BuildBundles refuses a key it meets twice, so it depends on this step.
        return sources;
    }

    /// <summary>Writes the bundles and the main manifest of a set of sources into a streaming folder; gives their map and catalogue.</summary>
    private static BundleSet BuildBundles(Sources sources, BuildConfig iCfg, string iResVersion, string iStreaming)
    {
        // This table and the ids must be complete before dependencies are collected, because a
        // file may refer to a bundle that sorts later. A key met twice stops the build even within
        // one bundle: "A.lua" and "a.lua" get the same lower-cased key.
        var keyToBundle = new Dictionary<string, string>(StringComparer.Ordinal);
        var ids = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (dir, src) in sources)
        {
            string id = BundlesMap.GenerateAbId(dir, "bundle")!;
            if (!Client.Assets.BundleIds.IsSafe(id)) throw new InvalidDataException("Bundle folder gives no usable id: " + dir);
            ids[dir] = id;
            foreach (var (key, _) in src.Files)
                if (!keyToBundle.TryAdd(key, dir)) throw new InvalidDataException("Asset key in two bundles: " + key);
        }

        // Direct dependencies: declared ones plus asset keys referenced from text assets of another bundle.
        var direct = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (dir, src) in sources)
        {
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            // A declared folder has to be a bundle of this set; unlike a reference found in text,
            // an unknown one is an error.
            if (iCfg.depends.TryGetValue(dir, out var declared)) foreach (var d in declared) deps.Add(ids.TryGetValue(d.TrimEnd('/'), out var did) ? did : throw new InvalidDataException("Unknown bundle in depends: " + d));
            foreach (var (key, path) in src.Files)
            {
                if (!IsReferencingText(key)) continue;
                // Keys that are in no bundle, and keys of the bundle itself, are passed over, so
                // just references across bundles become dependencies.
                foreach (Match m in _assetRef.Matches(File.ReadAllText(path)))
                    if (keyToBundle.TryGetValue(m.Groups[1].Value, out var other) && other != dir) deps.Add(ids[other]);
            }
            direct[ids[dir]] = deps.ToArray();
        }
        var manifest = new BundleManifest(direct);
        // References within a bundle were left out above, so an id among its own dependencies
        // means a cycle, as when a file of A names an asset of B and a file of B one of A, or a
        // folder declared as depending on itself.
        foreach (var id in direct.Keys) if (manifest.GetAllDependencies(id).Contains(id)) throw new InvalidDataException("Bundle depends on itself: " + id);

        // Archives into the streaming folder.
        string normalDir = Path.Combine(iStreaming, BundleType.Normal.ToString());
        string sceneDir = Path.Combine(iStreaming, BundleType.Scene.ToString());
        Directory.CreateDirectory(normalDir);
        Directory.CreateDirectory(sceneDir);
        // Collects what this run writes, so that other files in the two folders can be deleted
        // afterwards. A folder moved from bundles to sceneBundles, for instance, leaves its old
        // archive among the normal ones.
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (dir, src) in sources)
        {
            string id = ids[dir];
            var header = new BundleHeader { Id = id, Kind = src.Type == BundleType.Scene ? ArchiveKind.Scene : ArchiveKind.Normal, Dependencies = direct[id] };
            var bytes = BundleArchiveWriter.Build(header, src.Files.Select(f => new KeyValuePair<string, byte[]>(f.Key, File.ReadAllBytes(f.Path))));
            string target = Path.Combine(src.Type == BundleType.Scene ? sceneDir : normalDir, id);
            BundleArchiveWriter.WriteFile(target, bytes);
            written.Add(target);
        }
        // The manifest lies beside the normal bundles as an archive without files. It has to be
        // added to the written set, or the deletion below would remove it.
        string mainPath = Path.Combine(normalDir, BundleIds.MainManifestId);
        BundleArchiveWriter.WriteFile(mainPath, BundleArchiveWriter.Build(new BundleHeader { Id = BundleIds.MainManifestId, Kind = ArchiveKind.MainManifest }, Array.Empty<KeyValuePair<string, byte[]>>(), manifest));
        written.Add(mainPath);
        foreach (var stale in Directory.EnumerateFiles(normalDir).Concat(Directory.EnumerateFiles(sceneDir)).Where(f => !written.Contains(f)).ToArray()) File.Delete(stale);

        // Bundle map and catalogue through the build operations.
        var resVer = AssetConfigVersion.Decode(iResVersion)!;
        resVer.createTime = iCfg.timestamp; resVer.updateTime = iCfg.timestamp;
        var map = new BundlesMap();
        map.data.version = resVer;
        map.data.FileExtension = "bundle";
        foreach (var (dir, src) in sources)
        {
            var m = new BundleMap { id = ids[dir], dir = dir, type = src.Type };
            // A file whose type is not recognised stays out of the map, although the archive holds
            // it.
            foreach (var (key, _) in src.Files.OrderBy(f => f.Key, StringComparer.Ordinal))
                if (UtilsIo.GetAssetFileTypeByAssetKey(key, out _) != AssetFileType.None) m.subAssets.Add(key);
            map.data.maps.Add(m);
        }
        var catalogue = new BundlesResult { BundlesOutputDir = iStreaming.Replace('\\', '/') };
        // A copy, so that map and catalogue do not share one version object.
        catalogue.data.version = Clone(resVer);
        catalogue.data.buildName = iCfg.buildName; catalogue.data.fileExtension = "bundle"; catalogue.data.checkMode = CheckMode.CustomMd5;
        catalogue.data.buildTarget = iCfg.buildTarget; catalogue.data.appVersion = iCfg.appVersion; catalogue.data.compressFormat = CompressFormat.Zip;
        // PushBundleResult receives neither map nor catalogue, so both are installed as current
        // instances for the two calls and taken out again even on failure. Two builds in one
        // process must therefore not overlap here. Nothing else in this class adds the catalogue's
        // targets, which Build and WriteServerVersion read afterwards.
        BundlesMap.SetInstance(map);
        BundlesResult.SetInstance(catalogue);
        try
        {
            BundlesMap.PushBundleResult(iCfg.appVersion, iResVersion, BundleType.Normal, true, null);
            BundlesMap.PushBundleResult(iCfg.appVersion, iResVersion, BundleType.Scene, true, null);
        }
        finally
        {
            BundlesMap.SetInstance(null);
            BundlesResult.SetInstance(null);
        }
        return new BundleSet(map, catalogue, ids.Values.OrderBy(i => i, StringComparer.Ordinal).ToArray(), normalDir, sceneDir);
    }

    /// <summary>
    /// One resource version in the server tree: the signed catalogue (downloaded flags off), the bundle map, and the
    /// bundle files whose catalogue entry carries this version. Gives the version's folder.
    /// </summary>
    private static string WriteServerVersion(string iPlatformDir, string iResVersion, BundleSet iSet, string iPrivatePem)
    {
        string versionDir = Path.Combine(iPlatformDir, iResVersion);
        // The round trip through JSON gives a separate copy, so resetting the flags leaves the
        // set's own catalogue alone, which Build still compares with the next update.
        var served = ConfJson.Deserialize<BundlesResultData>(ConfJson.Serialize(iSet.Catalogue.data))!;
        foreach (var t in served.targets) t.downloaded = false;
        // One byte array is both written and signed; serialising again for the signature would
        // risk signing other bytes than those served.
        var catalogueBytes = Encoding.UTF8.GetBytes(ConfJson.Serialize(served));
        BundleArchiveWriter.WriteFile(Path.Combine(versionDir, "BundlesResultData.json"), catalogueBytes);
        BundleArchiveWriter.WriteFile(Path.Combine(versionDir, "BundlesResultData.json" + CatalogueSignature.Suffix), CatalogueSignature.Sign(catalogueBytes, iPrivatePem));
        Text(Path.Combine(versionDir, "BundlesMapData.json"), ConfJson.Serialize(iSet.Map.data));
        // Entries carried over from an older version drop out here, so an update that changed one
        // bundle copies that bundle while its catalogue still lists the others.
        var here = served.targets.Where(t => t.version == iResVersion).Select(t => BundlesResult.GetAssetBundleFileName(t.id!, t.fileType)).ToHashSet(StringComparer.Ordinal);
        foreach (var (folder, local) in new[] { ("Normals", iSet.NormalDir), ("Scenes", iSet.SceneDir) })
        {
            string dst = Path.Combine(versionDir, folder);
            Directory.CreateDirectory(dst);
            var keep = new HashSet<string>(StringComparer.Ordinal);
            foreach (var f in Directory.EnumerateFiles(local).Where(f => here.Contains(Path.GetFileName(f))))
            {
                BundleArchiveWriter.WriteFile(Path.Combine(dst, Path.GetFileName(f)), File.ReadAllBytes(f));
                keep.Add(Path.GetFileName(f));
            }
            // Matters when the tree is rebuilt over an earlier one: a bundle that no longer
            // differs in this version must not stay in its folder.
            foreach (var stale in Directory.EnumerateFiles(dst).Where(f => !keep.Contains(Path.GetFileName(f))).ToArray()) File.Delete(stale);
        }
        return versionDir;
    }

    /// <summary>The update folders of content/Updates, named by their resource version, in ascending order.</summary>
    private static IEnumerable<(string Version, string Dir)> Updates(string iContent)
    {
        string root = Path.Combine(iContent, UpdatesFolder);
        if (!Directory.Exists(root)) return [];
        var list = new List<(string, string, AssetConfigVersion)>();
        foreach (var dir in Directory.EnumerateDirectories(root))
        {
            string name = Path.GetFileName(dir);
            // A folder with any other name stops the build; loose files in Updates are not looked
            // at.
            var v = AssetConfigVersion.Decode(name) ?? throw new InvalidDataException("Updates/" + name + ": an update folder is named by a five-part resource version.");
            list.Add((name, dir, v));
        }
        // Sorted by decoded version, since as text "1.0.0.0.10" comes before "1.0.0.0.9". Build
        // needs ascending order for its newer-than test and for carrying versions over.
        list.Sort((a, b) => a.Item3 < b.Item3 ? -1 : a.Item3 > b.Item3 ? 1 : 0);
        return list.Select(x => (x.Item1, x.Item2));
    }

    /// <summary>The build configuration with an update's added bundle folders and dependencies.</summary>
    private static BuildConfig ReadUpdateConfig(BuildConfig iBase, string iUpdateDir)
    {
        // The lists are copied, as the additions below would otherwise change the base
        // configuration and with it the updates that follow.
        var cfg = new BuildConfig
        {
            buildName = iBase.buildName, appVersion = iBase.appVersion, resVersion = iBase.resVersion, buildTarget = iBase.buildTarget,
            timestamp = iBase.timestamp, bundles = new(iBase.bundles), sceneBundles = new(iBase.sceneBundles),
            depends = iBase.depends.ToDictionary(p => p.Key, p => new List<string>(p.Value)),
        };
        string path = Path.Combine(iUpdateDir, UpdateConfigFile);
        if (!File.Exists(path)) return cfg;
        var add = ReadJsonConfig(path, UpdatesFolder + "/" + Path.GetFileName(iUpdateDir) + "/" + UpdateConfigFile);
        // A timestamp equal to the built-in default counts as not given, so the base's value
        // stays. Members such as buildName or resVersion are not taken over from update.json.
        if (add.timestamp != new BuildConfig().timestamp) cfg.timestamp = add.timestamp;
        cfg.bundles.AddRange(add.bundles.Where(b => !cfg.bundles.Contains(b)));
        cfg.sceneBundles.AddRange(add.sceneBundles.Where(b => !cfg.sceneBundles.Contains(b)));
        // Replaces the folder's whole list, so an update has to repeat the dependencies it wants
        // to keep.
        foreach (var (k, v) in add.depends) cfg.depends[k] = v;
        return cfg;
    }

    /// <summary>The server list with every row's resource version set to the newest one served.</summary>
    private static string WithResVersion(string iServers, string iResVersion)
    {
        // Text without a "Servers" array, such as the "{}" used when there is no file, comes back
        // unchanged.
        if (JsonNode.Parse(iServers) is not JsonObject o || o["Servers"] is not JsonArray rows) return iServers;
        foreach (var row in rows) if (row is JsonObject r) r["ResVersion"] = iResVersion;
        return o.ToJsonString();
    }

    /// <summary>The content's files by relative path ("/"-separated): the content folder, with update overlays on top.</summary>
    private sealed class ContentTree
    {
        /// <summary>
        /// Maps a relative path to the full path of the file that supplies it, so after an overlay
        /// neighbouring entries may point into different folders. File contents are not read here.
        /// </summary>
        private readonly SortedDictionary<string, string> _files = new(StringComparer.Ordinal);

        public static ContentTree FromFolder(string iDir)
        {
            var t = new ContentTree();
            foreach (var f in Directory.EnumerateFiles(iDir, "*", SearchOption.AllDirectories))
            {
                string rel = Rel(iDir, f);
                // Left out so that files of an update do not count as part of the base version.
                if (!rel.StartsWith(UpdatesFolder + "/", StringComparison.Ordinal)) t._files[rel] = f;
            }
            return t;
        }

        /// <summary>A copy with the overlay's files added or replacing (its update.json left out).</summary>
        public ContentTree With(string iOverlayDir)
        {
            // Starts from a new tree and leaves this one as it was. An overlay can add or replace
            // files but not remove one.
            var t = new ContentTree();
            foreach (var p in _files) t._files[p.Key] = p.Value;
            foreach (var f in Directory.EnumerateFiles(iOverlayDir, "*", SearchOption.AllDirectories))
            {
                string rel = Rel(iOverlayDir, f);
                if (rel != UpdateConfigFile) t._files[rel] = f;
            }
            return t;
        }

        /// <summary>
        /// The tree knows files, not folders, so an empty folder counts as missing.
        /// </summary>
        public bool HasFolder(string iRelDir) => Under(iRelDir).Any();

        public IEnumerable<(string Rel, string Path)> Under(string iRelDir)
        {
            // The closing "/" keeps "Lua" from also matching the files under "LuaBinding/".
            string prefix = iRelDir.TrimEnd('/') + "/";
            foreach (var p in _files) if (p.Key.StartsWith(prefix, StringComparison.Ordinal)) yield return (p.Key, p.Value);
        }
    }

    private static AssetConfigVersion Clone(AssetConfigVersion v) => new()
    {
        Max = v.Max, Mid = v.Mid, Min = v.Min, ShortCode = v.ShortCode, TotalCode = v.TotalCode, createTime = v.createTime, updateTime = v.updateTime,
    };

    /// <summary>
    /// Kinds of files searched for quoted asset keys. Scripts are not among them, since their keys
    /// end in ".bytes", so a bundle that a script needs becomes a dependency through depends alone.
    /// </summary>
    private static bool IsReferencingText(string iKey) =>
        iKey.EndsWith(".template") || iKey.EndsWith(".scene") || iKey.EndsWith(".mat") || iKey.EndsWith(".asset") || iKey.EndsWith(".spriteatlas");

    private static BuildConfig ReadConfig(string iContent)
    {
        string path = Path.Combine(iContent, "build.json");
        if (!File.Exists(path)) throw new FileNotFoundException("The content has no build.json.", path);
        return ReadJsonConfig(path, "build.json");
    }

    private static BuildConfig ReadJsonConfig(string iPath, string iName)
    {
        try
        {
            // Null comes from a file that holds the JSON literal null; a file without any text
            // raises JsonException instead. The exception thrown here is not a JsonException, so
            // the catch below lets it pass.
            return JsonSerializer.Deserialize<BuildConfig>(File.ReadAllText(iPath), _jsonOptions) ?? throw new ContentCheckException([iName + ":1: empty"]);
        }
        catch (JsonException e)
        {
            // JsonException counts lines from 0, so an error in the third line has LineNumber 2
            // and is reported as "build.json:3:".
            throw new ContentCheckException([iName + ":" + ((e.LineNumber ?? 0) + 1) + ": " + e.Message]);
        }
    }

    private static T? ReadRecord<T>(string iPath) where T : class => File.Exists(iPath) ? ConfJson.Deserialize<T>(File.ReadAllText(iPath)) : null;

    private static List<(string Key, string Path)> AssetFiles(ContentTree iTree, string iDirKey)
    {
        if (!iDirKey.StartsWith("Assets/", StringComparison.Ordinal)) throw new InvalidDataException("Bundle folders are asset keys beginning \"Assets/\": " + iDirKey);
        if (!iTree.HasFolder(iDirKey)) throw new DirectoryNotFoundException("Bundle folder missing: " + iDirKey);
        // For these bundles the relative path itself is the asset key. Dot files and Markdown
        // notes are not packed.
        return iTree.Under(iDirKey)
            .Where(f => !Path.GetFileName(f.Rel).StartsWith('.') && !f.Rel.EndsWith(".md", StringComparison.OrdinalIgnoreCase))
            .Select(f => (f.Rel, f.Path)).OrderBy(f => f.Item1, StringComparer.Ordinal).ToList();
    }

    /// <summary>Lua scripts under their chunk keys: prefix + "/" + lower-cased path + ".bytes" (".lua.bytes").</summary>
    private static List<(string Key, string Path)> LuaFiles(ContentTree iTree, string iFolder, string iPrefix)
    {
        // With the prefix "Assets/LuaBundles/lua", "Lua/UI/Main.lua" gets the key
        // "Assets/LuaBundles/lua/ui/main.lua.bytes", while its path keeps the case it has on disk.
        // The ".lua" test is case-sensitive, and a missing folder gives an empty list.
        return iTree.Under(iFolder)
            .Where(f => f.Rel.EndsWith(".lua", StringComparison.Ordinal))
            .Select(f => (iPrefix + "/" + f.Rel[(iFolder.Length + 1)..].ToLowerInvariant() + ".bytes", f.Path))
            .OrderBy(f => f.Item1, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Wraps the record in an object with a single "data" member, whereas the copies under
    /// Conf/Json hold the bare record.
    /// </summary>
    private static void WriteConf(string iConfDir, string iClass, string iRecordJson) =>
        Text(Path.Combine(iConfDir, iClass + ".asset"), "{\"data\":" + iRecordJson + "}");

    private static void Text(string iPath, string iText) => BundleArchiveWriter.WriteFile(iPath, Encoding.UTF8.GetBytes(iText));

    // Read and tried before the first file is written, so a wrong key leaves no half-built output.
    private static string? GivenSigningKey(ContentBuildOptions iOptions)
    {
        // The option wins over the variable. An empty value counts as no key, and the null
        // returned for it sends Build to the development pair.
        string? path = iOptions.SigningKeyPath ?? Environment.GetEnvironmentVariable("GAMECLIENT_SIGNING_KEY");
        if (string.IsNullOrEmpty(path)) return null;
        string what = (iOptions.SigningKeyPath != null ? "--signing-key " : "GAMECLIENT_SIGNING_KEY ") + Path.GetFullPath(path);
        if (!File.Exists(path)) throw new IOException(what + ": no such file");
        string pem = File.ReadAllText(path);
        try
        {
            // Signs a single byte and drops the result, to find out whether the text is a private
            // key that works. A failure becomes an IOException that names the setting and the
            // path.
            CatalogueSignature.Sign([0], pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new IOException(what + ": not a PEM private key that can sign");
        }
        return pem;
    }

    private static string SigningKey(string iOutDir)
    {
        string dev = Path.Combine(iOutDir, DevKeyFile);
        // An existing pair is used again, so packages built into the same output keep the same
        // public key; deleting the output leads to a new pair.
        if (File.Exists(dev)) return File.ReadAllText(dev);
        var (priv, _) = CatalogueSignature.CreateKeyPair();
        Text(dev, priv);
        Console.Error.WriteLine("content build: no signing key given; a development key pair was generated at " + dev);
        return priv;
    }
}
