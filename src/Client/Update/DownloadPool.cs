/*
 * Fetches the configuration files one after another and then downloads the bundle files in
 * parallel. CheckDownload runs the server list, which yields the versions, then the catalogue,
 * which fills Targets, then the map; the caller starts the file stage with StartDownload
 * afterwards. RunStage is the shared frame of the configuration stages: fetch, merge, export, with
 * StageFailed recording the error. In the file stage StartDownload seeds the idle downloaders, and
 * OnDownloaderCompleted, on their threads, queues a result in Downloaded and returns the next
 * target. Dispose empties the queue and lets the PrevExecute, CurExecute and NextExecute steps
 * take the downloaders down.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Client.Assets;
using Client.Core;

namespace Client.Update;

/// <summary>
/// The four stages of the content update: the server list, the catalogue (its signature verified before it is
/// read), the bundle map, and the bundle files on a pool of downloader threads. The first three are awaitable
/// operations started on the main thread whose network and merge work runs on thread-pool tasks; the file stage
/// hands each idle downloader a target and the downloaders pull the rest from <see cref="Targets"/> themselves.
/// Configuration files are fetched into a staging folder and only the merged record is written to the persistent
/// configuration folder, so a failed merge or a crash never leaves a raw download in place of the local record.
/// </summary>
public sealed class DownloadPool : Threader, IDownloadPool
{
    public int TimeOut { get; private set; }
    public int BufferSize { get; private set; }
    public int Retry { get; private set; }
    public DownloadStage Stage { get; private set; } = DownloadStage.Stoped;
    public bool NeedDownload { get; private set; }
    public PlatformType Platform { get; private set; } = PlatformType.Android;
    public string? AppVersion { get; private set; }
    public string? ResVersion { get; private set; }
    public DownloadInfo? ServerConf { get; private set; }
    public DownloadInfo? ResultTarget { get; private set; }
    public DownloadInfo? MapTarget { get; private set; }
    /// <summary>
    /// Set by StageFailed and cleared when SyncServerVersion or CheckDownload begins. After a false
    /// result, null means that no stage recorded a failure.
    /// </summary>
    public DownloadErrorInfo? LastError { get; private set; }
    /// <summary>The last server list arrived and was read, but has no row for <see cref="Platform"/>.</summary>
    public bool ServerListLacksPlatform { get; private set; }
    public OnDownloadProgressInit? OnProgressInit { get; private set; }
    public ConcurrentQueue<DownloadedInfo> Downloaded { get; } = new();
    /// <summary>
    /// Counts the targets put in the queue, not the catalogue entries looked at. DownloadManager
    /// completes when it has counted this many reports, so each counted target must lead to one
    /// record in Downloaded.
    /// </summary>
    public int TotalCount { get; private set; }
    public long TotalSize { get; private set; }
    public ConcurrentQueue<DownloadInfo> Targets { get; } = new();
    public IDownloader?[]? Downloaders { get; private set; }
    public int DownloaderCount { get; private set; }
    public OnDownloadPoolUpdated? OnPoolUpdated { get; private set; }
    /// <summary>The deadline and lowest rate of every download the pool makes; read when a download starts.</summary>
    public DownloadLimits Limits { get; set; } = DownloadLimits.Default;

    /// <summary>Both versions of this platform's row are five-part versions (they enter the content URLs).</summary>
    public override bool Valid => AssetConfigVersion.Decode(AppVersion) != null && AssetConfigVersion.Decode(ResVersion) != null;

    /// <summary>The name of the signature file fetched beside the catalogue.</summary>
    public static string SignatureUrl(string? iCatalogueUrl) => iCatalogueUrl + CatalogueSignature.Suffix;

    public static DownloadPool Create(DownloadInfo? iServerConf, PlatformType iPlatform, OnDownloadProgressInit? iOnProgressInit,
        int iRetry, int iDownloaderCount, int iTimeOut, int iBufferSize)
    {
        var pool = new DownloadPool();
        pool.Init(iServerConf, iPlatform, iOnProgressInit, iRetry, iDownloaderCount, iTimeOut, iBufferSize);
        pool.Init(null, null, null);
        return pool;
    }

    /// <summary>
    /// A null iServerConf keeps the one set before; the other settings are overwritten. The
    /// downloaders are built from these values when StartDownload finds no array, so a change made
    /// later does not reach existing ones.
    /// </summary>
    public bool Init(DownloadInfo? iServerConf, PlatformType iPlatform, OnDownloadProgressInit? iOnProgressInit,
        int iRetry, int iDownloaderCount, int iTimeOut, int iBufferSize)
    {
        Retry = iRetry;
        Stage = DownloadStage.Stoped;
        Platform = iPlatform;
        DownloaderCount = iDownloaderCount;
        TimeOut = iTimeOut;
        BufferSize = iBufferSize;
        if (iServerConf != null) ServerConf = iServerConf;
        ClearCounters();
        OnProgressInit = iOnProgressInit;
        return true;
    }

    /// <summary>
    /// Resets the totals and the cancel and pause flags only. Interrupted, the queued Targets and
    /// LastError are left as they are.
    /// </summary>
    private void ClearCounters()
    {
        NeedDownload = false;
        CostTime = 0;
        TotalCount = 0;
        TotalSize = 0;
        Canceled = false;
        Paused = false;
    }

    public void SetDepends(DownloadInfo? iServerConf, DownloadInfo? iResultTarget, DownloadInfo? iMapTarget)
    {
        ClearCounters();
        InitDownloaderOfServerConf(iServerConf);
        SetDownloadDetail(iResultTarget, iMapTarget);
    }

    /// <summary>
    /// A null target leaves the earlier one in place, as in the three setters below. CheckDownload
    /// replaces both targets again once it has read the versions.
    /// </summary>
    public void SetDownloadDetail(DownloadInfo? iResultTarget, DownloadInfo? iMapTarget)
    {
        ClearCounters();
        InitDownloaderOfBundlesResult(iResultTarget);
        InitDownloaderOfBundlesMap(iMapTarget);
    }

    public void InitDownloaderOfServerConf(DownloadInfo? iTarget) { if (iTarget != null) ServerConf = iTarget; }
    public void InitDownloaderOfBundlesResult(DownloadInfo? iTarget) { if (iTarget != null) ResultTarget = iTarget; }
    public void InitDownloaderOfBundlesMap(DownloadInfo? iTarget) { if (iTarget != null) MapTarget = iTarget; }

    // ---------- the three configuration stages ----------

    /// <summary>Fetches, merges and writes back one configuration file. Main thread between awaits.</summary>
    private async Task<bool> RunStage(DownloadStage iStage, string iName, DownloadInfo? iTarget, DownloadInfo? iSignature,
        Func<bool> iMerge, Func<bool> iExport)
    {
        // Stage and stopwatch restart per configuration file, so CostTime covers the latest stage
        // and not the sum of them.
        Stage = iStage;
        TimeWatch.Restart();
        var downloader = Downloader.Create(-1, true, TimeOut, BufferSize, Retry, ThreadPriority.AboveNormal);
        if (downloader == null)
        {
            return StageFailed(iStage, iName, "Download Failed!", null, iTarget, DownloaderStatus.Failed, "no downloader");
        }
        downloader.Limits = Limits;
        bool fetched = await UtilsTask.RunTaskAsync(() =>
        {
            downloader.Start(iTarget, false, null);
            // Code is read straight after Start, so this form of the call runs the download to its
            // end on the task's thread. The signature is fetched only after its file arrived, with
            // the same downloader, whose Code and FileName then describe whichever file came last.
            if (downloader.Code != DownloaderStatus.Ok || iSignature == null) return downloader.Code == DownloaderStatus.Ok;
            downloader.Start(iSignature, false, null);
            return downloader.Code == DownloaderStatus.Ok;
        }, "Download " + iName);
        if (!fetched)
        {
            // Both staged files go, even when only the signature failed: a catalogue without its
            // signature is of no use to the merge.
            DropStaged(iTarget);
            DropStaged(iSignature);
            return StageFailed(iStage, iName, "Download Failed!", downloader, iTarget, downloader.Code, downloader.Desc);
        }
        // An interrupt between fetch and merge ends the stage without an error record, so
        // LastError stays null and the local record is not touched.
        if (Interrupted)
        {
            downloader.Dispose();
            StopWatch();
            Stage = DownloadStage.Stoped;
            return false;
        }
        string? mergeError = null;
        bool merged = await UtilsTask.RunTaskAsync(() =>
        {
            try
            {
                // The export runs only after a merge that returned true, so a refused file is
                // never written to the persistent folder. The exception types listed below become
                // a failed stage with their text as the reason.
                if (!iMerge()) return false;
                if (!iExport()) { mergeError = "the merged record could not be written"; return false; }
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException or FormatException)
            {
                mergeError = e.GetType().Name + " - " + e.Message;
                return false;
            }
        }, "Update " + iName);
        if (!merged)
        {
            // The most specific reason wins: first an export failure or exception, then the text
            // the merge left through Refuse, then the general one. StageFailed replaces the Failed
            // code passed here with _mergeCode.
            return StageFailed(iStage, iName, "Update Failed!", downloader, iTarget, DownloaderStatus.Failed, mergeError ?? _mergeError ?? "the downloaded file could not be merged");
        }
        StopWatch();
        downloader.Dispose();
        return true;
    }

    // The merge step's own reason for a refusal (a bad signature, a missing row); read on the main thread after it.
    private volatile string? _mergeError;
    /// <summary>
    /// Written by the merge on a task thread and read by StageFailed after the await, hence
    /// volatile like the reason above.
    /// </summary>
    private volatile DownloaderStatus _mergeCode = DownloaderStatus.Failed;

    /// <summary>
    /// Returns false so that a caller can end with it. The text in iWhat also steers the code:
    /// "Update Failed!" selects _mergeCode and "Download Failed!" selects the downloader's file
    /// name, so the literals here and in RunStage must stay equal.
    /// </summary>
    private bool StageFailed(DownloadStage iStage, string iName, string iWhat, Downloader? iDownloader, DownloadInfo? iTarget, DownloaderStatus iCode, string? iDesc)
    {
        if (iWhat == "Update Failed!") iCode = _mergeCode;
        Error("{0}():{1}(Status:{2}({3}/{4})(Completed:{5}) Detail:{6}) Target:{7}", iName, iWhat, iCode, iDownloader?.RestRetry ?? 0, iDownloader?.Retry ?? Retry,
            iDownloader?.Stopped ?? false, string.IsNullOrEmpty(iDesc) ? "-" : iDesc, iTarget?.ToString() ?? "null");
        // a failed fetch names the file that failed (the catalogue or its signature), a failed merge the stage's file
        string? file = iWhat == "Download Failed!" ? iDownloader?.FileName ?? iTarget?.FileName : iTarget?.FileName;
        LastError = new DownloadErrorInfo { AbId = file, Code = iCode, Desc = iDesc };
        iDownloader?.Dispose();
        StopWatch();
        // A failed server list or catalogue leaves Stage at the stage that failed; only the map,
        // the last configuration stage, sets it back.
        if (iStage == DownloadStage.BundlesMap) Stage = DownloadStage.Stoped;
        return false;
    }

    private void StopWatch()
    {
        TimeWatch.Stop();
        CostTime = TimeWatch.ElapsedMilliseconds;
    }

    private static string? StagedPath(DownloadInfo? iTarget) => iTarget?.LoadPath;

    /// <summary>
    /// A null path or a missing file is a no-op, and a file that is locked or protected stays
    /// behind without failing the stage.
    /// </summary>
    private static void DropStaged(DownloadInfo? iTarget)
    {
        var path = StagedPath(iTarget);
        try { if (path != null && File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Each merge calls this first with its general reason. A later plain "return false" or an
    /// exception then reports this stage's reason, not one left over from the stage before, and a
    /// more exact refusal simply overwrites it.
    /// </summary>
    private void Refuse(DownloaderStatus iCode, string iDesc)
    {
        _mergeCode = iCode;
        _mergeError = iDesc;
    }

    private Task<bool> DownloadServerConf()
    {
        var servers = ServersConfig.GetInstance();
        // Taken once so that the fetch and the merge work on the same target, even if the property
        // is replaced meanwhile.
        var target = ServerConf;
        ServerListLacksPlatform = false;
        return RunStage(DownloadStage.ServerConf, "DownloadServerConf", target, null, () =>
        {
            Refuse(DownloaderStatus.Failed, "the server list could not be read");
            // With no record to merge into, the stage passes and the versions keep their earlier
            // values; the export step below makes the same exception.
            if (servers == null) return true;
            var record = UtilsAsset.ImportByPathSync<ServersConf>(StagedPath(target), out _, false);
            // Dropped before the null test so that an unreadable file is removed too.
            DropStaged(target);
            if (record == null) return false;
            servers.UpdateByData(record);
            // The row is looked up in the merged list. Without one the versions are not changed
            // and the export is skipped, and ServerListLacksPlatform lets a caller tell this case
            // from a failed download.
            var row = servers.GetServerConf(Platform);
            if (row == null)
            {
                Error("DownloadServerConf():ServersConf.GetServerConf() Failed!(Platform:{0})", Platform);
                ServerListLacksPlatform = true;
                Refuse(DownloaderStatus.Failed, "ServersConf.GetServerConf() Failed!(Platform:" + Platform + ")");
                return false;
            }
            AppVersion = row.AppVersion;
            ResVersion = row.ResVersion;
            return true;
        }, () => servers == null || servers.ExportByDirSync(GameSettings.LoadRemoteDirOfConf, null) != null);
    }

    private Task<bool> DownloadBundlesResult()
    {
        var catalogue = BundlesResult.GetInstance();
        var target = ResultTarget;
        // The signature is staged beside the catalogue, with no expected size or check code and
        // with the checks off; its worth is settled by Verify in the merge.
        var signature = target == null ? null : DownloadInfo.Create(SignatureUrl(target.Url), target.DownloadDir, target.LoadDir, 0, null, false);
        // read on the main thread: the built-in resources are not for worker threads
        string? publicKey = Engine.Archive.BuiltinResources.Load<Engine.Archive.TextAsset>(CatalogueSignature.PublicKeyResource)?.Text;
        // The version is fixed before the download starts and is compared with the catalogue's own
        // further down.
        string? asked = ResVersion;
        return RunStage(DownloadStage.BundlesResult, "DownloadBundlesResult", target, signature, () =>
        {
            Refuse(DownloaderStatus.Failed, "the catalogue could not be read");
            if (catalogue == null) return true;
            byte[] bytes, sig;
            try
            {
                // Both files are read whole before either is deleted, and the finally block
                // deletes them even when a read throws.
                bytes = File.ReadAllBytes(StagedPath(target)!);
                sig = File.ReadAllBytes(StagedPath(signature)!);
            }
            finally
            {
                DropStaged(target);
                DropStaged(signature);
            }
            // Bundles are checked against this catalogue, so it is used only when it is the one the build signed.
            if (publicKey == null || !CatalogueSignature.Verify(bytes, sig, publicKey))
            {
                Error("DownloadBundlesResult():The signature of the catalogue does not verify!(Url:{0})", target?.Url);
                Refuse(DownloaderStatus.CheckCodeNotMatch, publicKey == null ? "no public key in the package to verify the catalogue" : "the signature of the catalogue does not verify");
                return false;
            }
            // exactly the verified bytes are read, never the file again
            var record = UtilsJson<BundlesResultData>.ConvertFromJsonString(System.Text.Encoding.UTF8.GetString(bytes));
            if (record == null) return false;
            // The signature ties the bytes to the build, not to a version: an older signed catalogue served in place
            // of the one asked for would roll the content back, so its version must be the one asked for.
            var wanted = AssetConfigVersion.Decode(asked);
            // The null test matters by itself: an undecodable version asked for would otherwise
            // match a catalogue that carries no version.
            if (wanted == null || record.version != wanted)
            {
                string got = AssetConfigVersion.Encode(record.version) ?? "none";
                Error("DownloadBundlesResult():The catalogue is of another version than the one asked for!(Asked:{0} Got:{1} Url:{2})", asked, got, target?.Url);
                Refuse(DownloaderStatus.CheckCodeNotMatch, "the catalogue is of version " + got + ", not the " + asked + " asked for");
                return false;
            }
            catalogue.UpdateByData(record);
            // Comes after UpdateByData because the entries still to fetch are taken from the
            // merged catalogue. It also runs before the export, so the queue is already filled
            // when the record is written.
            UpdateDownloadTargets(catalogue.DownloadTargets);
            return true;
        }, () => catalogue == null || catalogue.ExportByDirSync(GameSettings.LoadRemoteDirOfConf, null) != null);
    }

    /// <summary>
    /// Runs only when files are queued, and follows the server list's pattern: read the staged
    /// file, drop it, merge, export. A missing map singleton passes the stage.
    /// </summary>
    private Task<bool> DownloadBundlesMap()
    {
        var map = BundlesMap.GetInstance();
        var target = MapTarget;
        return RunStage(DownloadStage.BundlesMap, "DownloadBundlesMap", target, null, () =>
        {
            Refuse(DownloaderStatus.Failed, "the bundle map could not be read");
            if (map == null) return true;
            var record = UtilsAsset.ImportByPathSync<BundlesMapData>(StagedPath(target), out _, false);
            DropStaged(target);
            if (record == null) return false;
            map.UpdateByData(record);
            return true;
        }, () => map == null || map.ExportByDirSync(GameSettings.LoadRemoteDirOfConf, null) != null);
    }

    /// <summary>Rebuilds the file queue from the catalogue entries still to fetch. The catalogue merge task.</summary>
    public void UpdateDownloadTargets(List<BundlesResultItem>? iTargets)
    {
        if (iTargets == null || iTargets.Count == 0) return;
        ConcurrentQueueExtensions.Clear(Targets);
        TotalCount = 0;
        TotalSize = 0;
        int count = 0;
        foreach (var t in iTargets)
        {
            if (t == null) continue;
            var info = DownloadManager.GenerateDownloadInfo(t);
            // A skipped entry must stay out of the count and the size, since no downloader will
            // ever report it. With 5 entries and 1 unusable, TotalCount is 4 and the fourth report
            // completes the stage; a count of 5 would never be reached.
            if (info == null || !info.Valid)
            {
                Error("UpdateDownloadTargets():The entry gives no usable target!(Id:{0} App:{1} Res:{2})", t.id, t.appVersion, t.version);
                continue;
            }
            TotalSize += t.dataSize;
            Targets.Enqueue(info);
            count++;
        }
        // Set once the loop is over, so the progress callback gets the final count and size. The
        // callback runs on the merge task's thread.
        TotalCount = count;
        OnProgressInit?.Invoke(TotalCount, TotalSize);
    }

    // ---------- the public operations ----------

    public async Task<bool> SyncServerVersion(NotifyVersion? iNotifyVersion)
    {
        LastError = null;
        // Without a target nothing is fetched and LastError stays null, but the caller is still
        // notified.
        if (ServerConf == null)
        {
            iNotifyVersion?.Invoke(false, null, null);
            return false;
        }
        bool ok = await DownloadServerConf();
        if (ok) iNotifyVersion?.Invoke(true, AppVersion, ResVersion);
        else iNotifyVersion?.Invoke(false, null, null);
        return ok;
    }

    /// <summary>
    /// True means files are queued and StartDownload may follow. False with LastError set is a
    /// failed stage; false with it null covers the other endings, such as an empty queue or an
    /// interrupt.
    /// </summary>
    public async Task<bool> CheckDownload()
    {
        LastError = null;
        if (ServerConf == null) return false;
        // The list is fetched again even after SyncServerVersion, so the versions below are those
        // the server names now.
        if (!await DownloadServerConf()) return false;
        // Tested before the URLs are built, because both versions become path segments of them.
        if (!Valid)
        {
            Warning("CheckDownload():No usable versions in the server list!(App:{0} Res:{1})", AppVersion, ResVersion);
            return false;
        }
        var settings = GameSettings.GetInstance();
        string? host = DownloadManager.HostOf(settings);
        var mode = settings?.BuildMode ?? BuildMode.Dev;
        var platform = settings?.PlatformType ?? PlatformType.None;
        string staging = DownloadManager.ConfStagingDir;
        // Targets set earlier were built from the versions known before this call. If the list has
        // just moved from one resource version to the next, they would still point to the old
        // catalogue.
        ResultTarget = DownloadManager.GenerateBundlesResultDownloadInfo(host, mode, AppVersion, ResVersion, platform, GameSettings.DownloadDir, staging);
        MapTarget = DownloadManager.GenerateBundlesMapDownloadInfo(host, mode, AppVersion, ResVersion, platform, GameSettings.DownloadDir, staging);
        if (!await DownloadBundlesResult()) return false;
        // An empty queue means there is nothing to fetch, so the map is not downloaded either.
        if (Interrupted || Targets.IsEmpty)
        {
            StopWatch();
            Stage = DownloadStage.Stoped;
            return false;
        }
        if (!await DownloadBundlesMap() || Interrupted)
        {
            StopWatch();
            Stage = DownloadStage.Stoped;
            return false;
        }
        return true;
    }

    /// <summary>Starts the file stage: at most <see cref="DownloaderCount"/> files at once. Main thread.</summary>
    public void StartDownload(OnDownloadPoolUpdated? iOnPoolUpdated)
    {
        TimeWatch.Stop();
        // An interrupt that came between the check and this call is honoured before any state of
        // the file stage is set. CostTime then keeps the time of the last configuration stage.
        if (Interrupted)
        {
            CostTime = TimeWatch.ElapsedMilliseconds;
            Stage = DownloadStage.Stoped;
            return;
        }
        TimeWatch.Restart();
        OnPoolUpdated = iOnPoolUpdated;
        CostTime = 0;
        Canceled = false;
        Stage = DownloadStage.DownloadList;
        Paused = false;
        // The array is kept for later file stages until the disposal steps drop it. Max turns a
        // negative count into an empty array, where the allocation would throw.
        if (Downloaders == null)
        {
            Downloaders = new IDownloader?[Math.Max(0, DownloaderCount)];
            for (int i = 0; i < Downloaders.Length; i++) Downloaders[i] = Downloader.Create(i, true, TimeOut, BufferSize, Retry, ThreadPriority.Normal);
        }
        // Set again at each start, because kept downloaders would otherwise go on with the limits
        // of an earlier stage.
        foreach (var d in Downloaders)
            if (d != null) d.Limits = Limits;
        // Has to come before the first Start: records left from an earlier stage would be counted
        // as files of this one.
        ConcurrentQueueExtensions.Clear(Downloaded);
        // Only the first round is handed out here. With 25 files and 10 idle downloaders that are
        // all still busy, ten passes start ten files and the eleventh finds none idle and returns;
        // the other 15 are pulled through OnDownloaderCompleted.
        while (!Targets.IsEmpty)
        {
            if (Interrupted)
            {
                StopWatch();
                return;
            }
            IDownloader? idle = null;
            foreach (var d in Downloaders)
                if (d != null && !d.Executing) { idle = d; break; }
            if (idle == null) return;
            // Can fail although the queue was not empty a moment ago, since downloaders already
            // running take targets from it at the same time.
            if (!Targets.TryDequeue(out var target)) return;
            idle.Start(target, true, OnDownloaderCompleted);
        }
    }

    /// <summary>Records one finished file and hands back the next target. Downloader threads.</summary>
    public DownloadInfo? OnDownloaderCompleted(StatusInfo? iStatus, IDownloader? iDownloader)
    {
        if (iStatus == null || iDownloader == null) return null;
        // Ok and the range from Failed to NetworkErr count as finished files. Any other code
        // leaves no record, raises no update and returns null, so that downloader gets no further
        // target.
        var code = (DownloaderStatus)iStatus.Code;
        if (code == DownloaderStatus.Ok)
        {
            Downloaded.Enqueue(new DownloadedInfo { AbId = iDownloader.FileName, DownloadedSize = iDownloader.DataSize, Code = code });
        }
        else if (code >= DownloaderStatus.Failed && code <= DownloaderStatus.NetworkErr)
        {
            Error("OnDownloaderCompleted():Index:{0} {1} {2} Bytes Time:+{3} ms Code:{4} Desc:{5}", iDownloader.Index, iDownloader.FileName, iDownloader.DataSize,
                iDownloader.CostTime, code, iStatus.Desc);
            Downloaded.Enqueue(new DownloadedInfo { AbId = iDownloader.FileName, DownloadedSize = 0, Code = code, Error = iStatus.Desc });
        }
        else
        {
            return null;
        }
        // Raised after the enqueue and once per record: DownloadManager takes one record out per
        // call, so the reverse order could leave a file uncounted.
        OnPoolUpdated?.Invoke(this);
        // The file just finished is still recorded after a cancel or an interrupt; only the next
        // one is withheld.
        if (Canceled || Interrupted) return null;
        return Targets.TryDequeue(out var next) ? next : null;
    }

    public override void Pause()
    {
        Paused = true;
        ForEachDownloader(d => d.Pause());
    }

    public override void Resume()
    {
        Paused = false;
        ForEachDownloader(d => d.Resume());
    }

    public override void Cancel()
    {
        base.Cancel();
        ForEachDownloader(d => d.Cancel());
    }

    private void ForEachDownloader(Action<IDownloader> iAction)
    {
        // Outside the file stage only the pool's own flag changes, because the configuration
        // stages use a downloader that is not in this array. The null test covers slots already
        // emptied by CurExecute.
        if (Stage != DownloadStage.DownloadList || Downloaders == null) return;
        foreach (var d in Downloaders) if (d != null) iAction(d);
    }

    public bool IsAllDownloaderCompleted
    {
        get
        {
            // A local copy, since NextExecute may set the property to null during the loop. No
            // array or an empty one counts as completed, so a pool that never started a file has
            // nothing to wait for.
            var all = Downloaders;
            if (all == null || all.Length == 0) return true;
            foreach (var d in all) if (d != null && d.Executing) return false;
            return true;
        }
    }

    /// <summary>
    /// No file is handed out any more; a worker waits for the running downloads to end, then stops and drops every
    /// downloader. Main thread.
    /// </summary>
    public override void Dispose()
    {
        // Emptied first, so a downloader finishing from now on finds no next target in
        // OnDownloaderCompleted and ends by itself.
        ConcurrentQueueExtensions.Clear(Targets);
        Canceled = false;
        Interrupted = false;
        Execute();
    }

    public override bool PrevExecute()
    {
        // True while paused or while a downloader still executes, false once all have ended. The
        // configuration targets are dropped only when the pool is not paused.
        if (Paused) return true;
        ResultTarget = null;
        MapTarget = null;
        return !IsAllDownloaderCompleted;
    }

    public override bool CurExecute()
    {
        var all = Downloaders;
        if (all == null) return true;
        // Each downloader is stopped and its slot emptied in turn, so code walking the same array
        // meanwhile skips those already gone.
        for (int i = 0; i < all.Length; i++)
        {
            all[i]?.Stop();
            all[i] = null;
        }
        return true;
    }

    public override bool NextExecute(bool iIsLastSucceed)
    {
        // Sleeping puts the reset off: nothing is cleared and true is returned. Otherwise the
        // state is cleared and false is returned.
        if (Sleeping) return true;
        Downloaders = null;
        ConcurrentQueueExtensions.Clear(Targets);
        Stage = DownloadStage.Stoped;
        // With the count and the read settings at zero, Init has to supply them again before this
        // pool can start files. The versions and TotalCount keep their last values.
        DownloaderCount = 0;
        TimeOut = 0;
        BufferSize = 0;
        TotalSize = 0;
        Canceled = false;
        Interrupted = false;
        Stopped = true;
        return false;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "DownloadPool(Stage:{0} App:{1} Res:{2} Files:{3})", Stage, AppVersion, ResVersion, TotalCount);
}
