using System.Collections.Concurrent;
using Client.Assets;
using Engine.Archive;
using Tools.Content;

namespace Assets.Tests;

/// <summary>All tests that touch the bundle system's singletons run one at a time in this collection.</summary>
[CollectionDefinition("Assets", DisableParallelization = true)]
public sealed class AssetsCollection { }

/// <summary>A main-thread context pumped by the test, so awaits in the manager come back to the test thread.</summary>
public sealed class PumpContext : SynchronizationContext
{
    private readonly BlockingCollection<(SendOrPostCallback, object?)> _queue = new();
    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));
    public override void Send(SendOrPostCallback d, object? state) => d(state);

    public void RunUntil(Func<bool> iDone, int iTimeoutMs = 20000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(iTimeoutMs);
        while (!iDone())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("condition not reached");
            if (_queue.TryTake(out var item, 20)) item.Item1(item.Item2);
        }
    }
}

/// <summary>The content built once per run, and a fresh bundle system over it per test.</summary>
public static class TestEnv
{
    private static readonly string _runDir = Path.Combine(Path.GetTempPath(), "assets-tests-" + Environment.ProcessId);

    static TestEnv()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(_runDir, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
    }

    private static readonly Lazy<string> _built = new(() =>
    {
        string outDir = Path.Combine(Path.GetTempPath(), "assets-tests-" + Environment.ProcessId, "built");
        ContentBuilder.Build(new ContentBuildOptions { ContentDir = ContentDir, OutDir = outDir });
        return outDir;
    });

    public static string RepoRoot
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) d = d.Parent;
            return d?.FullName ?? throw new DirectoryNotFoundException("repository root");
        }
    }

    public static string ContentDir => Path.Combine(RepoRoot, "content");
    public static string BuiltDir => _built.Value;
    public static string PackageDir => Path.Combine(BuiltDir, ContentBuilder.PackageFolder);

    /// <summary>Copies every file under <paramref name="iFrom"/> to the same place under <paramref name="iTo"/>.</summary>
    public static void CopyTree(string iFrom, string iTo)
    {
        foreach (var f in Directory.EnumerateFiles(iFrom, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(iTo, Path.GetRelativePath(iFrom, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    public static string NewTempDir(string iName)
    {
        string d = Path.Combine(Path.GetTempPath(), "assets-tests-" + Environment.ProcessId, iName + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Drops every singleton and archive of the bundle system.</summary>
    public static void ResetStatics()
    {
        Client.Core.GameSingletons.ResetForNewRun();
    }

    /// <summary>A started bundle system over <paramref name="iPackageDir"/> (default: the built content).</summary>
    public static Rig Start(string? iPackageDir = null, Action<string>? iBeforeStart = null)
    {
        ResetStatics();
        var rig = new Rig(iPackageDir ?? PackageDir, NewTempDir("persistent"), NewTempDir("cache"));
        iBeforeStart?.Invoke(rig.PersistentDir);
        rig.Boot();
        return rig;
    }
}

public sealed class Rig : IDisposable
{
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    public PumpContext Context { get; } = new();
    public string PackageDir { get; }
    public string PersistentDir { get; }
    public string CacheDir { get; }

    public Rig(string iPackage, string iPersistent, string iCache)
    {
        PackageDir = iPackage; PersistentDir = iPersistent; CacheDir = iCache;
        AssetRoots.Configure(iPackage, iPersistent, iCache);
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>An engine host reading the rig's package, persistent and cache folders.</summary>
    public Engine.EngineHost NewEngineHost() => new(new Engine.EngineOptions
    {
        DataPath = Path.Combine(PackageDir, "Assets"), PersistentDataPath = PersistentDir, TemporaryCachePath = CacheDir,
    });

    public AbManager Manager => AbManager.Instance;
    public AbPool Pool => Manager.AbPool!;
    public LoadingAssetsManager Facade => LoadingAssetsManager.Instance;

    public void Boot()
    {
        var m = AbManager.Instance;
        Context.RunUntil(() => m.Initialized || m.Startup!.IsFaulted);
    }

    /// <summary>One frame: the facade's update with the given frame time.</summary>
    public void Frame(float iDt = 0.1f)
    {
        AssetClock.DeltaTime = iDt;
        Facade.Update();
    }

    public void Frames(int iCount, float iDt = 0.1f) { for (int i = 0; i < iCount; i++) Frame(iDt); }

    /// <summary>Frames until the condition holds (stepped loads), at most <paramref name="iMax"/>.</summary>
    public int FramesUntil(Func<bool> iDone, int iMax = 200)
    {
        int n = 0;
        while (!iDone()) { if (++n > iMax) throw new TimeoutException("frames exhausted"); Frame(0.016f); }
        return n;
    }

    public IAbInfo? Held(string iId) => Pool.GetAbInfoById(iId);

    public void Dispose()
    {
        TestEnv.ResetStatics();
        SynchronizationContext.SetSynchronizationContext(_previous);
    }
}

/// <summary>Captures the log lines of warnings and above while it lives.</summary>
public sealed class LogCapture : IDisposable, Client.Core.ICoreConsole
{
    private readonly System.Text.StringBuilder _sb = new();
    public LogCapture()
    {
        Client.Core.CorePlatform.Console = this;
        Client.Core.Loger.SetInfo(Client.Core.LogLevel.Warning, false, 2, false);
    }
    public string Text { get { lock (_sb) return _sb.ToString(); } }
    public void Log(string iText) { lock (_sb) _sb.AppendLine(iText); }
    public void LogWarning(string iText) => Log(iText);
    public void LogError(string iText) => Log(iText);
    public void Dispose()
    {
        Client.Core.Loger.SetInfo(Client.Core.LogLevel.Off, false, 2, false);
        Client.Core.CorePlatform.Console = null!;
    }
}
