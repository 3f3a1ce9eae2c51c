using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Client.Assets;
using Client.Core;
using Client.Update;
using Engine;
using Engine.Archive;
using Servers.Content;
using Tools.Content;

namespace Update.Tests;

/// <summary>The content built once per test run (the package, and a server tree with the package's version and its update).</summary>
public static class UpdateEnv
{
    public const string Mode = "Dev", App = "1.0.0.0.0", Platform = "Android_Nq", V1 = "1.0.0.0.1", V2 = "1.0.0.0.2";

    private static readonly string _runDir = Path.Combine(Path.GetTempPath(), "update-tests-" + Environment.ProcessId);

    static UpdateEnv()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(_runDir, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
    }

    private static readonly Lazy<ContentBuildResult> _built = new(() =>
        ContentBuilder.Build(new ContentBuildOptions { ContentDir = Path.Combine(RepoRoot, "content"), OutDir = Path.Combine(_runDir, "built") }));

    public static ContentBuildResult Built => _built.Value;
    public static string BuiltDir => Path.GetDirectoryName(Built.PackageDir)!;
    public static string PrivateKeyPem => File.ReadAllText(Path.Combine(BuiltDir, ContentBuilder.DevKeyFile));

    public static string RepoRoot
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) d = d.Parent;
            return d?.FullName ?? throw new DirectoryNotFoundException("repository root");
        }
    }

    public static string NewTempDir(string iName)
    {
        string d = Path.Combine(_runDir, iName + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>A private copy of the built server tree that a test may change.</summary>
    public static string CopyServerTree()
    {
        string dst = NewTempDir("server");
        foreach (var f in Directory.EnumerateFiles(Built.ServerDir, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(dst, Path.GetRelativePath(Built.ServerDir, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return dst;
    }

    public static string VersionDir(string iRoot, string iRes) => Path.Combine(iRoot, Mode, App, Platform, iRes);
    public static string ServersConfPath(string iRoot) => Path.Combine(iRoot, Mode, "ServersConf.json");

    /// <summary>Rewrites the served server list's rows.</summary>
    public static void EditServersConf(string iRoot, Action<JsonArray> iEdit)
    {
        var o = JsonNode.Parse(File.ReadAllText(ServersConfPath(iRoot)))!.AsObject();
        iEdit(o["Servers"]!.AsArray());
        File.WriteAllText(ServersConfPath(iRoot), o.ToJsonString());
    }

    public static string CheckCode(byte[] iBytes) => UtilsIo.ConvertToMd5Text(MD5.HashData(iBytes));

    /// <summary>
    /// A further resource version in the tree: the package's catalogue and map plus the given bundle files, signed
    /// with the build's key, and the server list pointing at it. Gives the version folder.
    /// </summary>
    public static string AddVersion(string iRoot, string iRes, IEnumerable<(string Id, byte[] Bytes)> iFiles)
    {
        var catalogue = ConfJson.Deserialize<BundlesResultData>(File.ReadAllText(Path.Combine(VersionDir(iRoot, V1), ContentBuilder_Catalogue)))!;
        string dir = VersionDir(iRoot, iRes);
        Directory.CreateDirectory(Path.Combine(dir, "Normals"));
        foreach (var (id, bytes) in iFiles)
        {
            File.WriteAllBytes(Path.Combine(dir, "Normals", id), bytes);
            catalogue.targets.Add(new BundlesResultItem { id = id, dataSize = bytes.Length, appVersion = App, version = iRes, checkCode = CheckCode(bytes) });
        }
        var v = AssetConfigVersion.Decode(iRes)!;
        catalogue.version.CopyParts(v);
        WriteSignedCatalogue(dir, catalogue);
        File.Copy(Path.Combine(VersionDir(iRoot, V1), "BundlesMapData.json"), Path.Combine(dir, "BundlesMapData.json"), true);
        EditServersConf(iRoot, rows => { foreach (var r in rows) r!["ResVersion"] = iRes; });
        return dir;
    }

    public const string ContentBuilder_Catalogue = "BundlesResultData.json";

    public static void WriteSignedCatalogue(string iDir, BundlesResultData iCatalogue)
    {
        var bytes = Encoding.UTF8.GetBytes(ConfJson.Serialize(iCatalogue));
        File.WriteAllBytes(Path.Combine(iDir, ContentBuilder_Catalogue), bytes);
        File.WriteAllBytes(Path.Combine(iDir, ContentBuilder_Catalogue + CatalogueSignature.Suffix), CatalogueSignature.Sign(bytes, PrivateKeyPem));
    }

    /// <summary>A headless engine over the built package whose framework log lines (warnings and up) go to <paramref name="iLines"/>.</summary>
    /// <summary>Steps frames until the condition holds, with a generous real-time bound.</summary>
    public static void RunUntil(EngineHost iHost, LogLines iLines, Func<bool> iDone, string iWhat, int iTimeoutMs)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(iTimeoutMs);
        while (!iDone())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(iWhat + " not reached\n" + iLines);
            iHost.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    public static EngineHost NewPackageHost(LogLines iLines, string iPersistent, string iCache)
    {
        CorePlatform.Console = iLines;
        Loger.SetInfo(LogLevel.Warning, false, 2, false);
        string package = Built.PackageDir;
        return new EngineHost(new EngineOptions
        {
            DataPath = Path.Combine(package, "Assets"), PackageContentPath = package, PersistentDataPath = iPersistent, TemporaryCachePath = iCache,
        });
    }

    /// <summary>Drops every singleton the hot update and the bundle system keep.</summary>
    public static void ResetStatics()
    {
        GameSingletons.ResetForNewRun();
    }
}

/// <summary>Log lines of the framework's logger, collected from every thread.</summary>
public sealed class LogLines : ICoreConsole
{
    private readonly List<string> _all = new();
    public void Log(string iText) { lock (_all) _all.Add(iText); }
    public void LogWarning(string iText) => Log(iText);
    public void LogError(string iText) => Log(iText);
    public List<string> Snapshot() { lock (_all) return _all.ToList(); }
    public bool Any(string iPart) { lock (_all) return _all.Any(l => l.Contains(iPart, StringComparison.Ordinal)); }
    public override string ToString() { lock (_all) return string.Join("\n", _all.TakeLast(80)); }
}

/// <summary>
/// A headless engine over the built package with fresh persistent and cache folders, a content server over a
/// private copy of the server tree, and the bundle system started. Frames are stepped by the test; awaits of the
/// hot update come back in them.
/// </summary>
public sealed class UpdateRig : IAsyncDisposable
{
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;

    public EngineHost Host { get; }
    public ContentServer Server { get; private set; } = null!;
    public string ServerRoot { get; }
    public string PersistentDir { get; }
    public string CacheDir { get; }
    public LogLines Lines { get; } = new();

    private UpdateRig(string iServerRoot, string iPersistent, string iCache)
    {
        ServerRoot = iServerRoot;
        PersistentDir = iPersistent;
        CacheDir = iCache;
        Host = UpdateEnv.NewPackageHost(Lines, iPersistent, iCache);
        AssetRoots.Configure(UpdateEnv.Built.PackageDir, iPersistent, iCache);
        EngineAssets.Install(Host);
        SynchronizationContext.SetSynchronizationContext(Host.SyncContext);
    }

    /// <summary>A started rig; <paramref name="iEditTree"/> may change the server tree and <paramref name="iPersistent"/> names a folder to reuse.</summary>
    public static Task<UpdateRig> StartAsync(Action<string>? iEditTree = null, string? iPersistent = null, string? iCache = null)
    {
        // built on the test's own flow and thread: a host made inside an async method would not stay current for the
        // test, and the bundle manager belongs to the thread that made it
        var saved = SynchronizationContext.Current;
        UpdateEnv.ResetStatics();
        string tree = UpdateEnv.CopyServerTree();
        iEditTree?.Invoke(tree);
        var rig = new UpdateRig(tree, iPersistent ?? UpdateEnv.NewTempDir("persistent"), iCache ?? UpdateEnv.NewTempDir("cache"));
        rig.Server = ContentServer.StartAsync(new ContentServerOptions { Root = tree }).GetAwaiter().GetResult();
        DownloadManager.DownloadHostOverride = rig.Server.BaseUrl;
        var manager = AbManager.Instance;
        rig.RunUntil(() => manager.Initialized || manager.Startup!.IsFaulted, "bundle tables");
        SynchronizationContext.SetSynchronizationContext(saved);
        return Task.FromResult(rig);
    }

    /// <summary>A front in the active scene, with the given settings.</summary>
    public DownloadManager NewFront(int iRetry = 3, int iTimeOut = 30, UiDownloadBar? iBar = null)
    {
        var go = new SceneObject("DownloadManager");
        go.SetActive(false);
        var front = go.AddComponent<DownloadManager>();
        front.RetryCount = iRetry;
        front.TimeOutSeconds = iTimeOut;
        if (iBar != null) front.DownloadBar = iBar;
        go.SetActive(true);
        return front;
    }

    public void Step(int iFrames = 1)
    {
        for (int i = 0; i < iFrames; i++) Host.Step(1f / 60f);
    }

    /// <summary>Steps frames until the condition holds, with a generous real-time bound.</summary>
    public void RunUntil(Func<bool> iDone, string iWhat, int iTimeoutMs = 30000) => UpdateEnv.RunUntil(Host, Lines, iDone, iWhat, iTimeoutMs);

    public string RemoteNormals => Path.Combine(PersistentDir, "Bundles", "Normals");
    public string RemoteScenes => Path.Combine(PersistentDir, "Bundles", "Scenes");
    public string StoredCataloguePath => Path.Combine(PersistentDir, "Bundles", "Json", "BundlesResultData.json");

    /// <summary>The catalogue as stored in the persistent configuration folder.</summary>
    public BundlesResultData? StoredCatalogue() =>
        File.Exists(StoredCataloguePath) ? ConfJson.Deserialize<BundlesResultData>(File.ReadAllText(StoredCataloguePath)) : null;

    /// <summary>The bundle paths the server was asked for.</summary>
    public List<string> BundleRequests() => Server.Requests.Where(r => r.Contains("/Normals/") || r.Contains("/Scenes/")).ToList();

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        // nothing pumps the host's queue any more: the awaits below must not post to it
        SynchronizationContext.SetSynchronizationContext(_previous);
        await Server.DisposeAsync();
        CorePlatform.Console = EngineCoreConsole.Instance;
        Loger.SetInfo(LogLevel.Off, false, 2, false);
        EngineAssets.Uninstall();
        UpdateEnv.ResetStatics();
    }
}

/// <summary>A fresh desktop SDK plugin for the client to talk to, and the tracking events it was handed.</summary>
public sealed class TrackedEvents : IDisposable
{
    private readonly Client.Sdk.Desktop.DesktopPlugin _plugin;

    public TrackedEvents()
    {
        Client.Sdk.NqSDKHelper.ResetForTests();
        _plugin = new Client.Sdk.Desktop.DesktopPlugin { DefaultDelayMs = 1 };
        Client.Sdk.Interop.JavaVM.Current = _plugin.VM;
    }

    /// <summary>The parameters of each "log" call with the event id so far (the calls reach the plugin on its own thread).</summary>
    public List<IReadOnlyDictionary<string, string?>> Of(string iEventId) =>
        _plugin.CallsOf("log").Where(c => c.Text(0) == iEventId).Select(c => c.Map(1)!.Entries).ToList();

    /// <summary>Waits until the plugin is idle, so that every call made so far is counted.</summary>
    public void Settle() => Assert.True(_plugin.WaitIdle(TimeSpan.FromSeconds(10)), "the SDK stand-in did not go idle");

    public void Dispose()
    {
        _plugin.Dispose();
        Client.Sdk.NqSDKHelper.ResetForTests();
        Client.Sdk.Interop.JavaVM.ResetCurrent();
    }
}

/// <summary>What a front's completion carried.</summary>
public sealed record Completion(bool Succeeded, int Count, long Size, string? App, string? Res, DownloadErrorInfo? Error);

public static class FrontExtensions
{
    /// <summary>Runs the server-list stage, then a check that starts the download at once; gives the completion.</summary>
    public static Completion Update(this UpdateRig iRig, DownloadManager iFront, Action<int, long>? iNotified = null, bool iSync = true)
    {
        if (iSync)
        {
            bool? synced = null;
            _ = iFront.SyncServerVersion((ok, _, _) => synced = ok);
            iRig.RunUntil(() => synced != null, "server list");
            Assert.True(synced, "server list stage failed\n" + iRig.Lines);
        }
        Completion? done = null;
        OnAbsDownloadCompleted handler = (ok, count, size, a, r, _, error) => done = new Completion(ok, count, size, a, r, error);
        iFront.OnDownloadCompleted += handler;
        try
        {
            var check = iFront.CheckDownload((count, size, setup) => { iNotified?.Invoke(count, size); setup(); });
            iRig.RunUntil(() => done != null, "completion");
            Assert.False(check.IsFaulted, check.Exception?.ToString());
            return done!;
        }
        finally
        {
            iFront.OnDownloadCompleted -= handler;
        }
    }
}
