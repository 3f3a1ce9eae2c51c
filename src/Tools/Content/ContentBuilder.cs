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

public sealed class ContentBuildResult
{
    public required string PackageDir { get; init; }
    public required string ServerDir { get; init; }
    public required string ServerVersionDir { get; init; }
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
    public const string DevKeyFile = "keys/dev-signing-key.pem";
    public const string LuaBundleKey = "Assets/LuaBundles/lua";
    public const string BindLuaBundleKey = "Assets/LuaBundles/bindlua";
    private static readonly Regex _assetRef = new("\"(Assets/[^\"\\\\]+)\"", RegexOptions.Compiled);

    private sealed class BuildConfig
    {
        public string buildName = "demo";
        public string appVersion = "1.0.0.0.0";
        public string resVersion = "1.0.0.0.1";
        public string buildTarget = "Linux";
        public long timestamp = 1767225600000;
        public List<string> bundles = new();
        public List<string> sceneBundles = new();
        public Dictionary<string, List<string>> depends = new();
    }

    /// <summary>True when the output is missing or was built from other content.</summary>
    public static bool IsStale(string iContentDir, string iOutDir)
    {
        string stamp = Path.Combine(iOutDir, FingerprintFile);
        return !File.Exists(stamp) || File.ReadAllText(stamp) != Fingerprint(iContentDir);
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
        Build(new ContentBuildOptions { ContentDir = iContentDir, OutDir = iOutDir });
        return true;
    }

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

    public static ContentBuildResult Build(ContentBuildOptions iOptions)
    {
        string content = Path.GetFullPath(iOptions.ContentDir);
        string outDir = Path.GetFullPath(iOptions.OutDir);
        var cfg = ReadConfig(content);
        if (iOptions.ResVersion != null) cfg.resVersion = iOptions.ResVersion;
        if (AssetConfigVersion.Decode(cfg.appVersion) == null || AssetConfigVersion.Decode(cfg.resVersion) == null)
            throw new InvalidDataException("build.json: appVersion and resVersion must be five-part versions.");

        string package = Path.Combine(outDir, PackageFolder);
        string streaming = Path.Combine(package, AssetRoots.StreamingFolder);
        string resources = Path.Combine(package, AssetRoots.ResourcesFolder);
        string conf = Path.Combine(resources, "Conf");

        // Bundle sources: folder key -> files (key, full path).
        var sources = new SortedDictionary<string, (BundleType Type, List<(string Key, string Path)> Files)>(StringComparer.Ordinal);
        foreach (var dir in cfg.bundles) sources[dir.TrimEnd('/')] = (BundleType.Normal, AssetFiles(content, dir.TrimEnd('/')));
        foreach (var dir in cfg.sceneBundles) sources[dir.TrimEnd('/')] = (BundleType.Scene, AssetFiles(content, dir.TrimEnd('/')));
        sources[LuaBundleKey] = (BundleType.Normal, LuaFiles(Path.Combine(content, "Lua"), LuaBundleKey));
        sources[BindLuaBundleKey] = (BundleType.Normal, LuaFiles(Path.Combine(content, "LuaBinding"), BindLuaBundleKey));
        // A folder nested in another bundle's folder belongs to the nested bundle only.
        foreach (var outer in sources.Keys.ToArray())
            foreach (var inner in sources.Keys.Where(k => k != outer && k.StartsWith(outer + "/", StringComparison.Ordinal)))
                sources[outer].Files.RemoveAll(f => f.Key.StartsWith(inner + "/", StringComparison.Ordinal));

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
            if (cfg.depends.TryGetValue(dir, out var declared)) foreach (var d in declared) deps.Add(ids.TryGetValue(d.TrimEnd('/'), out var did) ? did : throw new InvalidDataException("Unknown bundle in depends: " + d));
            foreach (var (key, path) in src.Files)
            {
                if (!IsReferencingText(key)) continue;
                foreach (Match m in _assetRef.Matches(File.ReadAllText(path)))
                    if (keyToBundle.TryGetValue(m.Groups[1].Value, out var other) && other != dir) deps.Add(ids[other]);
            }
            direct[ids[dir]] = deps.ToArray();
        }
        var manifest = new BundleManifest(direct);
        foreach (var id in direct.Keys) if (manifest.GetAllDependencies(id).Contains(id)) throw new InvalidDataException("Bundle depends on itself: " + id);

        // Archives into the package.
        string normalDir = Path.Combine(streaming, BundleType.Normal.ToString());
        string sceneDir = Path.Combine(streaming, BundleType.Scene.ToString());
        Directory.CreateDirectory(normalDir);
        Directory.CreateDirectory(sceneDir);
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
        string mainPath = Path.Combine(normalDir, BundleIds.MainManifestId);
        BundleArchiveWriter.WriteFile(mainPath, BundleArchiveWriter.Build(new BundleHeader { Id = BundleIds.MainManifestId, Kind = ArchiveKind.MainManifest }, Array.Empty<KeyValuePair<string, byte[]>>(), manifest));
        written.Add(mainPath);
        foreach (var stale in Directory.EnumerateFiles(normalDir).Concat(Directory.EnumerateFiles(sceneDir)).Where(f => !written.Contains(f)).ToArray()) File.Delete(stale);

        // Bundle map and catalogue through the build operations.
        var resVer = AssetConfigVersion.Decode(cfg.resVersion)!;
        resVer.createTime = cfg.timestamp; resVer.updateTime = cfg.timestamp;
        var map = new BundlesMap();
        map.data.version = resVer;
        map.data.FileExtension = "bundle";
        foreach (var (dir, src) in sources)
        {
            var m = new BundleMap { id = ids[dir], dir = dir, type = src.Type };
            foreach (var (key, _) in src.Files.OrderBy(f => f.Key, StringComparer.Ordinal))
                if (UtilsIo.GetAssetFileTypeByAssetKey(key, out _) != AssetFileType.None) m.subAssets.Add(key);
            map.data.maps.Add(m);
        }
        var catalogue = new BundlesResult { BundlesOutputDir = streaming.Replace('\\', '/') };
        catalogue.data.version = Clone(resVer);
        catalogue.data.buildName = cfg.buildName; catalogue.data.fileExtension = "bundle"; catalogue.data.checkMode = CheckMode.CustomMd5;
        catalogue.data.buildTarget = cfg.buildTarget; catalogue.data.appVersion = cfg.appVersion; catalogue.data.compressFormat = CompressFormat.Zip;
        BundlesMap.SetInstance(map);
        BundlesResult.SetInstance(catalogue);
        try
        {
            BundlesMap.PushBundleResult(cfg.appVersion, cfg.resVersion, BundleType.Normal, true, null);
            BundlesMap.PushBundleResult(cfg.appVersion, cfg.resVersion, BundleType.Scene, true, null);
        }
        finally
        {
            BundlesMap.SetInstance(null);
            BundlesResult.SetInstance(null);
        }

        // Settings from content/Conf/GameSettings.json with the build's versions.
        var settings = ReadRecord<GameSettingsData>(Path.Combine(content, "Conf", "GameSettings.json")) ?? new GameSettingsData();
        settings.VersionInfo = cfg.appVersion;
        settings.version.createTime = cfg.timestamp; settings.version.updateTime = cfg.timestamp;
        settings.General.buildName = cfg.buildName;
        settings.General.Resource.Version = cfg.resVersion;
        settings.General.Resource.VersionCode = resVer.TotalCode;
        settings.General.Resource.Extension = "bundle";
        string servers = File.Exists(Path.Combine(content, "Conf", "ServersConf.json"))
            ? JsonNode.Parse(File.ReadAllText(Path.Combine(content, "Conf", "ServersConf.json")))!.ToJsonString() : "{}";

        // Built-in resources: extra files first, then the configuration assets and their static JSON copies.
        string extra = Path.Combine(content, "Resources");
        if (Directory.Exists(extra))
            foreach (var f in Directory.EnumerateFiles(extra, "*", SearchOption.AllDirectories))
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
        string privatePem = SigningKey(iOptions, outDir);
        Text(Path.Combine(conf, "CataloguePublicKey.pem"), CatalogueSignature.PublicFromPrivate(privatePem));

        // The content server's tree for this resource version: downloaded flags off, signature beside the catalogue.
        string mode = settings.General.buildMode.ToString();
        string platform = settings.General.platformType.ToString();
        string serverDir = Path.Combine(outDir, ServerFolder);
        string versionDir = Path.Combine(serverDir, mode, cfg.appVersion, platform, cfg.resVersion);
        foreach (var t in catalogue.data.targets) t.downloaded = false;
        var catalogueBytes = Encoding.UTF8.GetBytes(ConfJson.Serialize(catalogue.data));
        BundleArchiveWriter.WriteFile(Path.Combine(versionDir, "BundlesResultData.json"), catalogueBytes);
        BundleArchiveWriter.WriteFile(Path.Combine(versionDir, "BundlesResultData.json" + CatalogueSignature.Suffix), CatalogueSignature.Sign(catalogueBytes, privatePem));
        Text(Path.Combine(versionDir, "BundlesMapData.json"), ConfJson.Serialize(map.data));
        Text(Path.Combine(serverDir, mode, "ServersConf.json"), servers);
        foreach (var (folder, local) in new[] { ("Normals", normalDir), ("Scenes", sceneDir) })
        {
            string dst = Path.Combine(versionDir, folder);
            Directory.CreateDirectory(dst);
            foreach (var f in Directory.EnumerateFiles(local)) BundleArchiveWriter.WriteFile(Path.Combine(dst, Path.GetFileName(f)), File.ReadAllBytes(f));
        }

        Text(Path.Combine(outDir, FingerprintFile), Fingerprint(content));
        return new ContentBuildResult
        {
            PackageDir = package, ServerDir = serverDir, ServerVersionDir = versionDir,
            BundleIds = ids.Values.OrderBy(i => i, StringComparer.Ordinal).ToArray(),
        };
    }

    private static AssetConfigVersion Clone(AssetConfigVersion v) => new()
    {
        Max = v.Max, Mid = v.Mid, Min = v.Min, ShortCode = v.ShortCode, TotalCode = v.TotalCode, createTime = v.createTime, updateTime = v.updateTime,
    };

    private static bool IsReferencingText(string iKey) =>
        iKey.EndsWith(".template") || iKey.EndsWith(".scene") || iKey.EndsWith(".mat") || iKey.EndsWith(".asset") || iKey.EndsWith(".spriteatlas");

    private static BuildConfig ReadConfig(string iContent)
    {
        string path = Path.Combine(iContent, "build.json");
        if (!File.Exists(path)) throw new FileNotFoundException("The content has no build.json.", path);
        return JsonSerializer.Deserialize<BuildConfig>(File.ReadAllText(path), new JsonSerializerOptions { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
               ?? throw new InvalidDataException("build.json is empty.");
    }

    private static T? ReadRecord<T>(string iPath) where T : class => File.Exists(iPath) ? ConfJson.Deserialize<T>(File.ReadAllText(iPath)) : null;

    private static List<(string Key, string Path)> AssetFiles(string iContent, string iDirKey)
    {
        if (!iDirKey.StartsWith("Assets/", StringComparison.Ordinal)) throw new InvalidDataException("Bundle folders are asset keys beginning \"Assets/\": " + iDirKey);
        string dir = Path.Combine(iContent, iDirKey);
        if (!Directory.Exists(dir)) throw new DirectoryNotFoundException("Bundle folder missing: " + dir);
        return Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith('.') && !f.EndsWith(".md", StringComparison.OrdinalIgnoreCase))
            .Select(f => (Rel(iContent, f), f)).OrderBy(f => f.Item1, StringComparer.Ordinal).ToList();
    }

    /// <summary>Lua scripts under their chunk keys: prefix + "/" + lower-cased path + ".bytes" (".lua.bytes").</summary>
    private static List<(string Key, string Path)> LuaFiles(string iDir, string iPrefix)
    {
        if (!Directory.Exists(iDir)) return new();
        return Directory.EnumerateFiles(iDir, "*.lua", SearchOption.AllDirectories)
            .Select(f => (iPrefix + "/" + Rel(iDir, f).ToLowerInvariant() + ".bytes", f))
            .OrderBy(f => f.Item1, StringComparer.Ordinal).ToList();
    }

    private static void WriteConf(string iConfDir, string iClass, string iRecordJson) =>
        Text(Path.Combine(iConfDir, iClass + ".asset"), "{\"data\":" + iRecordJson + "}");

    private static void Text(string iPath, string iText) => BundleArchiveWriter.WriteFile(iPath, Encoding.UTF8.GetBytes(iText));

    private static string SigningKey(ContentBuildOptions iOptions, string iOutDir)
    {
        string? path = iOptions.SigningKeyPath ?? Environment.GetEnvironmentVariable("GAMECLIENT_SIGNING_KEY");
        if (!string.IsNullOrEmpty(path)) return File.ReadAllText(path);
        string dev = Path.Combine(iOutDir, DevKeyFile);
        if (File.Exists(dev)) return File.ReadAllText(dev);
        var (priv, _) = CatalogueSignature.CreateKeyPair();
        Text(dev, priv);
        Console.Error.WriteLine("content build: no signing key given; a development key pair was generated at " + dev);
        return priv;
    }
}
