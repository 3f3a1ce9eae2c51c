using System.Collections.Concurrent;
using System.Globalization;
using Client.Assets;
using Client.Core;
using Engine;

namespace Client.Update;

/// <summary>
/// The hot-update front of the start scene: builds the content server's URLs and targets, drives the pool,
/// counts the files the downloader threads report, shows them on the download bar once per frame, marks their
/// catalogue entries downloaded, and when every queued file is counted saves the versions and the catalogue and
/// raises its completion. The counters change on downloader threads; everything else runs on the main thread.
/// </summary>
public sealed class DownloadManager : ComponentSingleton<DownloadManager>, IDownloadManager, IDisposable
{
    public const string ServerConfFile = "ServersConf.json";
    public const string BundlesResultFile = "BundlesResultData.json";
    public const string BundlesMapFile = "BundlesMapData.json";

    /// <summary>
    /// The download host used in place of the settings' one for this run (the desktop's embedded content server, or
    /// --content-host); null keeps the settings'. Never written into the settings: it names a port of this run only.
    /// </summary>
    public static string? DownloadHostOverride { get; set; }

    /// <summary>A package update was chosen: the catalogue is then not saved again.</summary>
    public static bool ForceUpdate { get; set; }

    static DownloadManager() => Engine.ProcessState.Register(nameof(DownloadManager), static () => { DownloadHostOverride = null; ForceUpdate = false; });

    /// <summary>
    /// How often the downloaded flags are saved during a file stage, so a killed run keeps its finished files; the
    /// save runs off the main thread.
    /// </summary>
    public static TimeSpan ProgressSaveInterval { get; set; } = TimeSpan.FromSeconds(1);

    [Engine.Templates.Serialized] private int _retry = 3;
    [Engine.Templates.Serialized] private int _downloaderMaxCount = 10;
    [Engine.Templates.Serialized] private int _timeout = 30;
    [Engine.Templates.Serialized] private int _buffSize = 1024;
    [Engine.Templates.Serialized] private int _deadline = DownloadLimits.Default.DeadlineSeconds;
    [Engine.Templates.Serialized] private int _lowestRate = DownloadLimits.Default.LowestBytesPerSecond;
    [Engine.Templates.Serialized] private int _rateWindow = DownloadLimits.Default.RateWindowSeconds;

    private OnAbsDownloadCompleted _onDownloadCompleted = static (_, _, _, _, _, _, _) => { };
    private UiDownloadBar? _downloadBar;
    private int _totalCount = -1;
    private int _downloadedCount;
    private long _totalSize = -1;
    private long _downloadedSize;
    private DateTime _lastProgressSave;
    private bool _progressUnsaved;
    private readonly CatalogueSaver _saver = new();

    public GameSettings? Settings { get; private set; }
    public BundlesResult? Save { get; private set; }
    public BundlesMap? Maps { get; private set; }
    public ServersConfig? Servers { get; private set; }
    public IDownloadPool? Pool { get; private set; }
    public bool IsDownloadCompletedCalled { get; private set; }

    /// <summary>Attempts per file (3).</summary>
    public int RetryCount { get => _retry; set => _retry = value; }
    /// <summary>Downloader threads (10).</summary>
    public int DownloaderMaxCount { get => _downloaderMaxCount; set => _downloaderMaxCount = value; }
    /// <summary>Seconds: the limit of each read; twice it for a response (30).</summary>
    public int TimeOutSeconds { get => _timeout; set => _timeout = value; }
    /// <summary>Bytes per read (1024).</summary>
    public int BufferSize { get => _buffSize; set => _buffSize = value; }
    /// <summary>Seconds one file may take over all its attempts before it fails with a network error (1800; 0: none).</summary>
    public int DeadlineSeconds { get => _deadline; set => _deadline = value; }
    /// <summary>Bytes per second each rate window of a body must reach (1024; 0: none).</summary>
    public int LowestBytesPerSecond { get => _lowestRate; set => _lowestRate = value; }
    /// <summary>Seconds of one rate window (30).</summary>
    public int RateWindowSeconds { get => _rateWindow; set => _rateWindow = value; }

    private DownloadLimits Limits => new(_deadline, _lowestRate, _rateWindow);

    /// <summary>The bar the file stage shows; the start view hands over its own when the scene has none.</summary>
    public UiDownloadBar? DownloadBar
    {
        get => _downloadBar;
        set
        {
            _downloadBar = value;
            if (value.IsAlive()) value!.SceneObject.SetActive(false);
        }
    }

    public int TotalCount => Volatile.Read(ref _totalCount);
    public int DownloadedCount => Volatile.Read(ref _downloadedCount);
    public long TotalSize => Interlocked.Read(ref _totalSize);
    public long DownloadedSize => Interlocked.Read(ref _downloadedSize);
    public ConcurrentQueue<string> CurDownloadTargets { get; } = new();
    public ConcurrentQueue<DownloadErrorInfo> Errors { get; } = new();
    public string? AppVersion { get; private set; }
    public string? ResVersion { get; private set; }

    public bool Succeeded => Errors.IsEmpty;
    /// <summary>Takes the oldest error, or null.</summary>
    public DownloadErrorInfo? CurrentError => Errors.TryDequeue(out var e) ? e : null;

    /// <summary>The worker that saves the downloaded flags during a file stage.</summary>
    public CatalogueSaver ProgressSaver => _saver;

    public event OnAbsDownloadCompleted OnDownloadCompleted
    {
        add => _onDownloadCompleted += value;
        remove => _onDownloadCompleted = (_onDownloadCompleted - value) ?? (static (_, _, _, _, _, _, _) => { });
    }

    /// <summary>Where the configuration files wait between their download and a successful merge.</summary>
    public static string ConfStagingDir => GameSettings.DownloadDir + "/Conf";

    // ---------- URLs and targets ----------

    /// <summary>The content base of a build mode: host, "/" unless the host ends with one, the mode's name.</summary>
    public static string GenerateDownloadUrl(string? iDownloadHost, BuildMode iBuildMode) =>
        string.Format(CultureInfo.InvariantCulture, iDownloadHost != null && iDownloadHost.EndsWith('/') ? "{0}{1}" : "{0}/{1}", iDownloadHost, iBuildMode);

    public static string GenerateDownloadUrl(string? iDownloadHost, BuildMode iBuildMode, string? iRelativePath) =>
        GenerateDownloadUrl(iDownloadHost, iBuildMode) + "/" + iRelativePath;

    public static string GenerateRelativePathOfDownload(string? iAppVersion, PlatformType iPlatformType, string? iResVersion, string? iAbId, BundleType iBundleType) =>
        iBundleType == BundleType.None
            ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}", iAppVersion, iPlatformType, iResVersion, iAbId)
            : string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}s/{4}", iAppVersion, iPlatformType, iResVersion, iBundleType, iAbId);

    public static string GenerateDownloadUrl(string? iDownloadHost, BuildMode iBuildMode, string? iAppVersion, PlatformType iPlatformType, string? iResVersion,
        string? iAbId, BundleType iBundleType) =>
        GenerateDownloadUrl(iDownloadHost, iBuildMode, GenerateRelativePathOfDownload(iAppVersion, iPlatformType, iResVersion, iAbId, iBundleType));

    /// <summary>
    /// The target of a catalogue entry (checks on), or null. The entry's versions enter its URL, so an entry whose
    /// versions are not five-part versions, or whose id could leave the bundle folders, gives none.
    /// </summary>
    public static DownloadInfo? GenerateDownloadInfo(BundlesResultItem? iTarget)
    {
        if (iTarget == null || string.IsNullOrEmpty(iTarget.id)) return null;
        if (AssetConfigVersion.Decode(iTarget.appVersion) == null || AssetConfigVersion.Decode(iTarget.version) == null) return null;
        if (!BundleIds.IsSafe(iTarget.id)) return null;
        var settings = GameSettings.GetInstance();
        var type = iTarget.bundleType == BundleType.Normal ? BundleType.Normal : BundleType.Scene;
        string file = BundlesResult.GetAssetBundleFileName(iTarget.id, iTarget.fileType);
        string url = GenerateDownloadUrl(HostOf(settings), settings?.BuildMode ?? BuildMode.Dev, iTarget.appVersion, settings?.PlatformType ?? PlatformType.None,
            iTarget.version, file, type);
        return type == BundleType.Normal
            ? DownloadInfo.Create(url, GameSettings.DownloadDirOfNormals, GameSettings.LoadRemoteDirOfNormals, iTarget.dataSize, iTarget.checkCode, true)
            : DownloadInfo.Create(url, GameSettings.DownloadDirOfScenes, GameSettings.LoadRemoteDirOfScenes, iTarget.dataSize, iTarget.checkCode, true);
    }

    public static DownloadInfo GenerateServerConfigDownloadInfo()
    {
        var settings = GameSettings.GetInstance();
        string url = GenerateDownloadUrl(HostOf(settings), settings?.BuildMode ?? BuildMode.Dev, ServerConfFile);
        return DownloadInfo.Create(url, GameSettings.DownloadDir, ConfStagingDir, 0, null, false);
    }

    public static DownloadInfo GenerateBundlesResultDownloadInfo(string? iDownloadHost, BuildMode iBuildMode, string? iAppVersion, string? iResVersion,
        PlatformType iPlatform, string? iDownloadDir, string? iLoadDir) =>
        DownloadInfo.Create(GenerateDownloadUrl(iDownloadHost, iBuildMode, iAppVersion, iPlatform, iResVersion, BundlesResultFile, BundleType.None),
            iDownloadDir, iLoadDir, 0, null, false);

    public static DownloadInfo GenerateBundlesMapDownloadInfo(string? iDownloadHost, BuildMode iBuildMode, string? iAppVersion, string? iResVersion,
        PlatformType iPlatform, string? iDownloadDir, string? iLoadDir) =>
        DownloadInfo.Create(GenerateDownloadUrl(iDownloadHost, iBuildMode, iAppVersion, iPlatform, iResVersion, BundlesMapFile, BundleType.None),
            iDownloadDir, iLoadDir, 0, null, false);

    /// <summary>The download host in force: this run's override, else the settings'.</summary>
    public static string? HostOf(GameSettings? iSettings) => DownloadHostOverride ?? iSettings?.DownloadHost;

    // ---------- the check ----------

    /// <summary>The server-list stage; <paramref name="iNotifyVersion"/> hears its result. Main thread.</summary>
    public async Task<bool> SyncServerVersion(NotifyVersion? iNotifyVersion)
    {
        var target = GenerateServerConfigDownloadInfo();
        Pool ??= DownloadPool.Create(target, Settings?.PlatformType ?? PlatformType.None, OnDownloadBarInit, _retry, _downloaderMaxCount, _timeout, _buffSize);
        var pool = Pool;
        pool.Limits = Limits;
        bool ok = await pool.SyncServerVersion(iNotifyVersion);
        AppVersion = pool.AppVersion;
        ResVersion = pool.ResVersion;
        return ok;
    }

    /// <summary>
    /// Server list, catalogue and map afresh; then either <paramref name="iNotifyDownload"/> with the queued files
    /// (its setup call starts them) or an immediate completion: a success with no file when nothing is to fetch,
    /// a failure carrying the stage's error when a configuration file could not be fetched, verified or merged.
    /// Main thread.
    /// </summary>
    public async Task CheckDownload(NotifyDownload? iNotifyDownload)
    {
        IsDownloadCompletedCalled = false;
        Volatile.Write(ref _totalCount, -1);
        Volatile.Write(ref _downloadedCount, 0);
        Interlocked.Exchange(ref _totalSize, -1);
        Interlocked.Exchange(ref _downloadedSize, 0);
        ConcurrentQueueExtensions.Clear(Errors);
        ConcurrentQueueExtensions.Clear(CurDownloadTargets);
        var pool = Pool;
        if (pool == null) return;
        pool.Limits = Limits;
        string? host = HostOf(Settings);
        var mode = Settings?.BuildMode ?? BuildMode.Dev;
        var platform = Settings?.PlatformType ?? PlatformType.None;
        pool.SetDownloadDetail(GenerateBundlesResultDownloadInfo(host, mode, pool.AppVersion, pool.ResVersion, platform, GameSettings.DownloadDir, ConfStagingDir),
            GenerateBundlesMapDownloadInfo(host, mode, pool.AppVersion, pool.ResVersion, platform, GameSettings.DownloadDir, ConfStagingDir));
        bool queued = await pool.CheckDownload();
        AppVersion = pool.AppVersion;
        ResVersion = pool.ResVersion;
        if (queued)
        {
            iNotifyDownload?.Invoke(pool.TotalCount, pool.TotalSize, () =>
            {
                if (_downloadBar.IsAlive()) _downloadBar!.SceneObject.SetActive(true);
                _lastProgressSave = DateTime.UtcNow;
                // Starting ten downloader threads takes milliseconds on a busy machine, and so does the saver's copy
                // of the catalogue: neither in a frame. Nothing changes the catalogue until a file is counted.
                ThreadPool.UnsafeQueueUserWorkItem(static s => s.Front.StartFileStage(s.Pool), (Front: this, Pool: pool), preferLocal: false);
            });
            return;
        }
        if (IsDownloadCompletedCalled) return;
        IsDownloadCompletedCalled = true;
        if (pool.LastError is { } error)
        {
            // a configuration file that failed is a failed update, not "nothing to download"
            Errors.Enqueue(error);
            RaiseCompleted(false, 0, 0, pool.CostTime, CurrentError);
            return;
        }
        const string nothing = "No target need to download";
        if (_downloadBar.IsAlive()) _downloadBar!.UpdateTips(nothing);
        this.Warning("StartDownload():There is {0}!", nothing.ToLowerInvariant());
        bool succeeded = Succeeded;
        RaiseCompleted(succeeded, 0, 0, pool.CostTime, CurrentError);
    }

    // A thread-pool thread, once per file stage.
    private void StartFileStage(IDownloadPool iPool)
    {
        try
        {
            _saver.Begin(Save, GameSettings.LoadRemoteDirOfConf);
            iPool.StartDownload(OnDownloadPoolUpdated);
        }
        catch (Exception e)
        {
            Loger.Error("DownloadManager::StartFileStage():The file stage could not start!(Error:" + e + ")");
        }
    }

    /// <summary>The pool's merge task: only the bar's numbers are stored.</summary>
    public void OnDownloadBarInit(int iTotalCount, long iTotalSize)
    {
        var bar = _downloadBar;
        if (bar != null) bar.InitCountInfo(iTotalCount, iTotalSize);
    }

    /// <summary>One finished file. Downloader threads, several at once: its id or error is queued before it is counted.</summary>
    public void OnDownloadPoolUpdated(IDownloadPool? iPool)
    {
        if (iPool == null || iPool.Downloaded.IsEmpty) return;
        Interlocked.CompareExchange(ref _totalCount, iPool.TotalCount, -1);
        Interlocked.CompareExchange(ref _totalSize, iPool.TotalSize, -1);
        if (!iPool.Downloaded.TryDequeue(out var record)) return;
        if (record.Succeeded)
        {
            Interlocked.Add(ref _downloadedSize, record.DownloadedSize);
            CurDownloadTargets.Enqueue(record.AbId ?? "");
        }
        else
        {
            Errors.Enqueue(new DownloadErrorInfo { AbId = record.AbId, Code = record.Code, Desc = record.Error });
        }
        Interlocked.Increment(ref _downloadedCount);
    }

    public override void SingletonUpdate()
    {
        // Counted before the drain: a file's id is queued before it is counted, so every file in this count has its
        // id in the queue now. Read after the drain, a file finishing in between would complete the check unmarked.
        int counted = DownloadedCount;
        string? last = null;
        while (CurDownloadTargets.TryDequeue(out var id))
        {
            if (!string.IsNullOrEmpty(id) && Save != null && Save.IsTargetExist(id, out var entry))
            {
                entry!.downloaded = true;
                _progressUnsaved = true;
            }
            last = id;
        }
        // the bar only shows progress: the counting and the completion go on without one
        var bar = _downloadBar;
        if (bar.IsAlive()) bar!.UpdateByValue(DownloadedSize, counted, last);
        int total = TotalCount;
        if (IsDownloadCompletedCalled || total != counted)
        {
            if (_progressUnsaved && DateTime.UtcNow - _lastProgressSave >= ProgressSaveInterval && _saver.TrySave())
            {
                _progressUnsaved = false;
                _lastProgressSave = DateTime.UtcNow;
            }
            return;
        }
        IsDownloadCompletedCalled = true;
        long totalSize = TotalSize;
        // the bar's progress is this ratio; computed here so that a bar without a fill image does not hide it
        float progress = totalSize > 0 ? Math.Clamp((float)((double)DownloadedSize / totalSize), 0f, 1f) : 0f;
        bool succeeded = Succeeded;
        if (progress >= 1f || (totalSize <= 0 && succeeded))
        {
            _ = AbManager.Instance.ResetData().ContinueWith(
                t => Loger.Error("DownloadManager::SingletonUpdate():AbManager.ResetData() Failed!(Error:" + t.Exception?.GetBaseException().Message + ")"),
                TaskContinuationOptions.OnlyOnFaulted);
        }
        // the versions are recorded only when every file arrived: otherwise they were not installed
        if (Settings != null && succeeded) Settings.UpdateVersion(AppVersion, ResVersion);
        // written in this frame; the disk flush follows off the frame
        SaveSettings(true);
        SaveCatalogue(true);
        RaiseCompleted(succeeded, DownloadedCount, DownloadedSize, Pool?.CostTime ?? 0, CurrentError);
    }

    private void RaiseCompleted(bool iSucceeded, int iCount, long iSize, long iCostTime, DownloadErrorInfo? iError)
    {
        try
        {
            _onDownloadCompleted(iSucceeded, iCount, iSize, AppVersion, ResVersion, iCostTime, iError);
        }
        catch (Exception e)
        {
            Loger.Error("DownloadManager::OnDownloadCompleted():A handler failed!(Error:" + e + ")");
        }
    }

    private void SaveSettings(bool iFlushLater = false)
    {
        if (Settings != null && !string.IsNullOrEmpty(GameSettings.LoadRemoteDirOfConf)) Settings.ExportByDirSync(GameSettings.LoadRemoteDirOfConf, null, iFlushLater);
    }

    /// <summary>The completion's and the quit's save, on the main thread; no worker save renames over it.</summary>
    private void SaveCatalogue(bool iFlushLater = false)
    {
        _progressUnsaved = false;
        _lastProgressSave = DateTime.UtcNow;
        _saver.Supersede();
        if (Save != null && !string.IsNullOrEmpty(GameSettings.LoadRemoteDirOfConf)) Save.ExportByDirSync(GameSettings.LoadRemoteDirOfConf, null, iFlushLater);
    }

    // ---------- life cycle ----------

    public override void SingletonAwake()
    {
        base.SingletonAwake();
        if (_downloadBar.IsAlive()) _downloadBar!.SceneObject.SetActive(false);
        Settings = GameSettings.GetInstance();
        Save = BundlesResult.GetInstance();
        Maps = BundlesMap.GetInstance();
        Servers = ServersConfig.GetInstance();
    }

    public override void SingletonOnDestroy()
    {
        base.SingletonOnDestroy();
        Dispose();
        Pool = null;
        WriteBack();
    }

    protected override void OnApplicationQuit() => WriteBack();

    private void WriteBack()
    {
        SaveSettings();
        if (!ForceUpdate) SaveCatalogue();
    }

    public void Pause() => Pool?.Pause();
    public void Resume() => Pool?.Resume();
    public void Cancel() => Pool?.Cancel();
    public void Dispose() => Pool?.Dispose();

    /// <summary>Re-reads the four configuration records from their static JSON folder.</summary>
    public void Reset()
    {
        if (Save == null) return;
        Settings?.ImportSync(null);
        Save.ImportSync(null);
        Maps?.ImportSync(null);
        Servers?.ImportSync(null);
    }
}
