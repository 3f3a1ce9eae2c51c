using System.Collections.Concurrent;
using Client.Assets;
using Client.Core;

namespace Client.Update;

/// <summary>Result of a file download; log texts print it by name.</summary>
public enum DownloaderStatus
{
    Ok = 0,
    StillExecuting = 1,
    Failed = 2,
    FileSizeNotMatch = 3,
    CheckCodeNotMatch = 4,
    NetworkErr = 5,
}

/// <summary>The step the pool is in.</summary>
public enum DownloadStage
{
    Stoped = 0,
    ServerConf = 1,
    BundlesResult = 2,
    BundlesMap = 3,
    DownloadList = 4,
}

/// <summary>
/// What bounds one file's download besides the per-read time-out, so that every download ends: an overall
/// deadline over all its attempts, and a lowest rate that each window of the body must reach. 0 turns either off.
/// </summary>
public sealed record DownloadLimits(int DeadlineSeconds, int LowestBytesPerSecond, int RateWindowSeconds)
{
    /// <summary>Half an hour a file; at least 1 KB/s over each 30 s (a slow mobile link still passes both).</summary>
    public static DownloadLimits Default { get; } = new(1800, 1024, 30);
}

/// <summary>One file to fetch: where from, where it is saved while it downloads, where it goes when checked.</summary>
[Serializable]
public class DownloadInfo : JsonDataBase
{
    public string? Url;
    public string? FileName;
    public string? DownloadDir;
    public string? SavePath;
    public string? LoadDir;
    public string? LoadPath;
    public bool NeedCheck = true;
    /// <summary>Expected bytes; replaced by the response's length once a response arrives.</summary>
    public long DataSize;
    /// <summary>Expected check code (the catalogue's MD5 text form).</summary>
    public string? CheckCode;

    /// <summary>
    /// The fifth argument carries the check code. The file name is the URL's last segment; a target whose name
    /// could leave its folders ("", ".", "..") is not <see cref="Valid"/>.
    /// </summary>
    public static DownloadInfo Create(string? iUrl, string? iDownloadDir, string? iLoadDir, long iDataSize, string? iCheckMode, bool iNeedCheck)
    {
        var info = new DownloadInfo();
        info.InitByUrl(iUrl, iDownloadDir, iLoadDir, iDataSize, iCheckMode, iNeedCheck);
        return info;
    }

    public void InitByUrl(string? iUrl, string? iDownloadDir, string? iLoadDir, long iDataSize, string? iCheckMode, bool iNeedCheck)
    {
        Url = iUrl;
        FileName = UtilsIo.GetFileNameByUrl(iUrl);
        DownloadDir = iDownloadDir;
        SavePath = Join(iDownloadDir, FileName);
        LoadDir = iLoadDir;
        LoadPath = Join(iLoadDir, FileName);
        DataSize = iDataSize;
        CheckCode = iCheckMode;
        NeedCheck = iNeedCheck;
    }

    private static string? Join(string? iDir, string? iName)
    {
        if (iDir == null || iName == null) return null;
        return iDir.EndsWith('/') ? iDir + iName : iDir + "/" + iName;
    }

    public override bool Valid => !string.IsNullOrEmpty(Url) && UtilsIo.IsSafeFileName(FileName) && SavePath != null && LoadPath != null;

    public override void Clear()
    {
        base.Clear();
        Url = null; FileName = null; DownloadDir = null; SavePath = null; LoadDir = null; LoadPath = null;
        NeedCheck = true; DataSize = 0; CheckCode = null;
    }
}

/// <summary>The result of one file as the pool records it.</summary>
[Serializable]
public class DownloadedInfo : JsonDataBase
{
    public string? AbId;
    /// <summary>Bytes; 0 for a failure.</summary>
    public long DownloadedSize;
    public DownloaderStatus Code;
    public new string? Error;

    public bool Succeeded => Code == DownloaderStatus.Ok;

    public override void Clear()
    {
        base.Clear();
        AbId = null; DownloadedSize = 0; Code = DownloaderStatus.Ok; Error = null;
    }
}

/// <summary>A failed file as the front hands it to the start scene.</summary>
[Serializable]
public class DownloadErrorInfo : JsonDataBase
{
    public string? AbId;
    public DownloaderStatus Code;
    public string? Desc;

    public override void Clear()
    {
        base.Clear();
        AbId = null; Code = DownloaderStatus.Ok; Desc = null;
    }

    public override string ToString() => "AbId:" + AbId + " Code:" + Code + " Desc:" + Desc;
}

/// <summary>What the update popup offers: the files and bytes to fetch and the call that starts it.</summary>
public sealed class HotUpdateInfo
{
    public int fileCount;
    public long totalSize;
    public Action? nextSetup;
}

/// <summary>A downloader finished a file and asks for its next one (null: no more work). Downloader threads.</summary>
public delegate DownloadInfo? OnDownloadCompleted(StatusInfo iStatus, IDownloader iDownloader);

/// <summary>The result of the server-list stage. Main thread.</summary>
public delegate void NotifyVersion(bool succeeded, string? appVersion, string? resVersion);

/// <summary>The size of the file queue, once known. The pool's merge task.</summary>
public delegate void OnDownloadProgressInit(int totalCount, long totalSize);

/// <summary>One more result record is in the pool's queue. Downloader threads.</summary>
public delegate void OnDownloadPoolUpdated(IDownloadPool pool);

/// <summary>The front's completion. Main thread.</summary>
public delegate void OnAbsDownloadCompleted(bool succeeded, int downloadedCount, long downloadedSize, string? aVersion, string? rVersion, long costTime, DownloadErrorInfo? curError);

/// <summary>Files are queued: <paramref name="setup"/> starts their download. Main thread.</summary>
public delegate void NotifyDownload(int totalCount, long totalSize, Action setup);

public interface IDownloader : IThreader
{
    int Index { get; }
    bool OverWrite { get; set; }
    DownloadInfo? Target { get; }
    int BufferSize { get; }
    float Progress { get; }
    long DownloadedSize { get; }
    int TimeOut { get; set; }
    int ReadWriteTimeOut { get; }
    int TimeOutWait { get; }
    int Retry { get; }
    int RestRetry { get; }
    StatusInfo Status { get; }
    bool UseThread { get; }
    string? Url { get; }
    string? FileName { get; }
    string? SavePath { get; }
    string? LoadPath { get; }
    long DataSize { get; set; }
    DownloaderStatus Code { get; }
    string? Desc { get; }
    /// <summary>The deadline and lowest rate of the next file; set between files.</summary>
    DownloadLimits Limits { get; set; }
    void Start(DownloadInfo? iTarget, bool iUseThread, OnDownloadCompleted? iOnDownloadCompleted);
}

public interface IDownloadPool : IThreader
{
    int TimeOut { get; }
    int BufferSize { get; }
    int Retry { get; }
    int TotalCount { get; }
    long TotalSize { get; }
    bool NeedDownload { get; }
    DownloadStage Stage { get; }
    PlatformType Platform { get; }
    string? AppVersion { get; }
    string? ResVersion { get; }
    DownloadInfo? ResultTarget { get; }
    DownloadInfo? MapTarget { get; }
    /// <summary>Why the last check failed before any file was queued; null when it did not fail.</summary>
    DownloadErrorInfo? LastError { get; }
    /// <summary>The last server list arrived and was read, but has no row for <see cref="Platform"/>.</summary>
    bool ServerListLacksPlatform { get; }
    void SetDownloadDetail(DownloadInfo? iResultTarget, DownloadInfo? iMapTarget);
    void SetDepends(DownloadInfo? iServerConf, DownloadInfo? iResultTarget, DownloadInfo? iMapTarget);
    Task<bool> SyncServerVersion(NotifyVersion? iNotifyVersion);
    Task<bool> CheckDownload();
    int DownloaderCount { get; }
    IDownloader?[]? Downloaders { get; }
    ConcurrentQueue<DownloadInfo> Targets { get; }
    ConcurrentQueue<DownloadedInfo> Downloaded { get; }
    OnDownloadProgressInit? OnProgressInit { get; }
    OnDownloadPoolUpdated? OnPoolUpdated { get; }
    void StartDownload(OnDownloadPoolUpdated? iOnPoolUpdated);
    bool IsAllDownloaderCompleted { get; }
    /// <summary>The deadline and lowest rate of every download the pool makes; read when a download starts.</summary>
    DownloadLimits Limits { get; set; }
}

public interface IDownloadManager
{
    Client.Assets.GameSettings? Settings { get; }
    Client.Assets.BundlesResult? Save { get; }
    IDownloadPool? Pool { get; }
    int TotalCount { get; }
    int DownloadedCount { get; }
    long TotalSize { get; }
    long DownloadedSize { get; }
    ConcurrentQueue<string> CurDownloadTargets { get; }
    ConcurrentQueue<DownloadErrorInfo> Errors { get; }
    DownloadErrorInfo? CurrentError { get; }
    bool Succeeded { get; }
    Task<bool> SyncServerVersion(NotifyVersion? iNotifyVersion);
    Task CheckDownload(NotifyDownload? iNotifyDownload);
}
