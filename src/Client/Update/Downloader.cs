using System.Diagnostics;
using System.Globalization;
using System.Net;
using Client.Core;

namespace Client.Update;

/// <summary>
/// Fetches one file over HTTP into its save path, checks its length and check code against the target, retries a
/// failed file, and moves a finished one to its load path. Runs inline on the caller's thread (configuration files)
/// or on a worker thread of its own that asks its completion callback for the next file after each one.
/// Pause, resume and cancel may come from any thread; they act between two reads. Besides the per-read time-out,
/// every file has an overall deadline over all its attempts and a lowest rate (<see cref="Limits"/>), so a server
/// that drips its bytes cannot hold a download for ever; a file that fails leaves no partial save file behind.
/// </summary>
public sealed class Downloader : Threader, IDownloader
{
    private const int PauseSleepMs = 500;

    /// <summary>Files fetched without checks (configuration files) larger than this are refused.</summary>
    public static long MaxUncheckedBytes { get; set; } = 64L * 1024 * 1024;

    private int _timeOut;
    private OnDownloadCompleted? _onCompleted;
    private byte[]? _buffer;
    // The response in flight, cut by Cancel and Stop so that a stalled read ends at once.
    private volatile CancellationTokenSource? _inFlight;
    // The file's own clock: its deadline spans every attempt, and it stands still while the download is paused.
    private readonly Stopwatch _fileClock = new();
    // The rate window of the body being read: when it began (file clock) and the bytes saved by then; -1 before a body.
    private long _windowStartMs = -1;
    private long _windowStartBytes;
    // Which bound the wait in progress was given, so a cut wait is reported by its cause.
    private Cut _cutBy;
    // A wait was cut at the deadline (its timer may fire a moment before the clock reads it).
    private bool _deadlineHit;

    private enum Cut { TimeOut, Deadline, Rate }

    public int Index { get; private set; }
    public bool OverWrite { get; set; }
    public bool LastOverWrite { get; set; }
    public DownloadInfo? Target { get; private set; }
    public int BufferSize { get; private set; } = 1024;
    public float Progress { get; private set; }
    public long DownloadedSize { get; private set; }

    /// <summary>Seconds; also sets <see cref="ReadWriteTimeOut"/> (×1000 ms per read) and <see cref="TimeOutWait"/> (×2000 ms for the response).</summary>
    public int TimeOut
    {
        get => _timeOut;
        set
        {
            _timeOut = value;
            ReadWriteTimeOut = value * 1000;
            TimeOutWait = value * 2000;
        }
    }

    public int ReadWriteTimeOut { get; private set; }
    public int TimeOutWait { get; private set; }
    public int Retry { get; private set; }
    public int RestRetry { get; private set; }
    public StatusInfo Status { get; private set; } = new();
    public bool UseThread { get; private set; }
    public OnDownloadCompleted? OnDownloadCompleted => _onCompleted;
    /// <summary>The deadline and lowest rate of each file; set between files.</summary>
    public DownloadLimits Limits { get; set; } = DownloadLimits.Default;

    public string? Url => Target?.Url;
    public string? DownloadDir => Target?.DownloadDir;
    public string? FileName => Target?.FileName;
    public string? CheckCode => Target?.CheckCode;
    public string? SavePath => Target?.SavePath;
    public string? LoadPath => Target?.LoadPath;
    public bool NeedCheck => Target?.NeedCheck ?? false;

    public long DataSize
    {
        get => Target?.DataSize ?? 0;
        set { if (Target != null) Target.DataSize = value; }
    }

    public DownloaderStatus Code
    {
        get => (DownloaderStatus)Status.Code;
        private set => Status.Code = (int)value;
    }

    public string? Desc => Status.Desc;
    public string? Detail => Status.Detail;

    public override bool Valid => Status != null && Code == DownloaderStatus.Ok;

    public override string GetThreaderName() => string.Format(CultureInfo.InvariantCulture, "Download_{0}", Index);

    /// <summary>A downloader with these settings, or null when it cannot be initialised.</summary>
    public static Downloader? Create(int iIndex, bool iOverWrite, int iTimeOut, int iBufferSize, int iRetry, ThreadPriority iPriority)
    {
        var d = new Downloader
        {
            Index = iIndex, OverWrite = iOverWrite, LastOverWrite = iOverWrite, TimeOut = iTimeOut,
            BufferSize = iBufferSize > 0 ? iBufferSize : 1024, Retry = iRetry, RestRetry = iRetry,
        };
        d.Priority = iPriority;
        return d.Init(null, null, null) ? d : null;
    }

    public override bool Init(ThreadCurOperation? iCurrent, ThreadPrevOperation? iPrev, ThreadNextOperation? iNext)
    {
        Target = null;
        Status.Clear();
        Progress = 0;
        DownloadedSize = 0;
        Stopped = false;
        Paused = false;
        Canceled = false;
        UseThread = false;
        InitOperations(iCurrent, iPrev, iNext);
        Initialized = true;
        return true;
    }

    /// <summary>Begins a file: inline on this thread, or on the worker thread, which then pulls files from the callback.</summary>
    public void Start(DownloadInfo? iTarget, bool iUseThread, OnDownloadCompleted? iOnDownloadCompleted)
    {
        Target = iTarget;
        Code = DownloaderStatus.Ok;
        Status.Desc = null;
        Stopped = false;
        Paused = false;
        Canceled = false;
        Interrupted = false;
        UseThread = iUseThread;
        if (iTarget != null && iTarget.Valid)
        {
            RestRetry = Retry;
            Execute(iOnDownloadCompleted);
            return;
        }
        Status.Desc = string.Format(CultureInfo.InvariantCulture, "Idx:{0} DownloadInfo null or invalid!", Index);
        Code = DownloaderStatus.Failed;
        Error("Start():Index:{0} Desc:{1}", Index, Desc);
        iOnDownloadCompleted?.Invoke(Status, this);
    }

    public void Execute(OnDownloadCompleted? iOnDownloadCompleted)
    {
        _onCompleted = iOnDownloadCompleted;
        if (UseThread)
        {
            Execute();
            return;
        }
        Executing = true;
        try
        {
            if (!CurExecute())
            {
                Error("Execute():CurOperation() Failed!(Index:{0} Target:{1} Retry:{2}/{3} Code:{4} Desc:{5})", Index, FileName, RestRetry, Retry, Code, Desc);
            }
            else if (!Interrupted)
            {
                iOnDownloadCompleted?.Invoke(Status, this);
            }
        }
        finally
        {
            Executing = false;
            Stopped = true;
        }
    }

    public override bool PrevExecute()
    {
        if (!Initialized || Paused) return true;
        DownloadedSize = 0;
        Code = DownloaderStatus.Ok;
        Status.Desc = string.Empty;
        return Target == null || !Target.Valid;
    }

    /// <summary>The retry loop: up to <see cref="Retry"/> attempts back to back; a canceled or stopped file is not retried.</summary>
    public override bool CurExecute()
    {
        _fileClock.Restart();
        _deadlineHit = false;
        if (RestRetry <= 0)
        {
            OverWrite = LastOverWrite;
            return false;
        }
        do
        {
            Code = DownloaderStatus.Ok;
            if (WriteToFile(Target?.Url, Target?.SavePath) == DownloaderStatus.Ok)
            {
                OverWrite = LastOverWrite;
                return true;
            }
            if (Canceled || Interrupted) break;
            LastOverWrite = OverWrite;
            OverWrite = true;
            RestRetry--;
            Warning("CurExecute():Index:{0} OverWrite:{1} Target:{2} Retry:{3}/{4} Code:{5} Desc:{6}", Index, OverWrite, Url, RestRetry, Retry, Code, Desc);
            // the deadline covers every attempt: none starts past it
            if (PastDeadline) break;
        }
        while (RestRetry > 0);
        OverWrite = LastOverWrite;
        // nothing resumes from a failed file (every attempt starts over), so its bytes only take space
        TryDelete(Target?.SavePath);
        return false;
    }

    public override bool NextExecute(bool iIsLastSucceed)
    {
        var callback = _onCompleted;
        if (callback == null)
        {
            Target = null;
            return false;
        }
        Target = callback(Status, this);
        if (Target == null) return false;
        RestRetry = Retry;
        return true;
    }

    public override void Cancel()
    {
        base.Cancel();
        CutInFlight();
    }

    public override void Stop()
    {
        base.Stop();
        CutInFlight();
    }

    private void CutInFlight()
    {
        try { _inFlight?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>One attempt: GET the URL into the save path, check it, move it to the load path.</summary>
    public DownloaderStatus WriteToFile(string? iUrl, string? iSavePath)
    {
        var target = Target;
        if (target == null || string.IsNullOrEmpty(iUrl) || string.IsNullOrEmpty(iSavePath))
        {
            Fail(DownloaderStatus.Failed, string.Format(CultureInfo.InvariantCulture, "Idx:{0} DownloadInfo null or invalid!", Index));
            return Code;
        }
        FileStream? file = null;
        HttpResponseMessage? response = null;
        Stream? body = null;
        using var inFlight = new CancellationTokenSource();
        _inFlight = inFlight;
        try
        {
            if (Canceled || Interrupted) throw new OperationCanceledException();
            if (PastDeadline)
            {
                Fail(DownloaderStatus.NetworkErr, DeadlineText(iUrl));
                return Code;
            }
            if (OverWrite && File.Exists(iSavePath)) File.Delete(iSavePath);
            Directory.CreateDirectory(Path.GetDirectoryName(iSavePath)!);
            file = new FileStream(iSavePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1);
            DownloadedSize = file.Length;

            if (!Uri.TryCreate(iUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Fail(DownloaderStatus.NetworkErr, "HttpWebRequest.Create() Failed!(URL:" + iUrl + ")");
                return Code;
            }
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(DownloadedSize, null);
            request.Headers.ConnectionClose = false;
            _windowStartMs = -1;
            inFlight.CancelAfter(WaitLimit(TimeOutWait, long.MaxValue));
            response = Engine.Net.EngineHttp.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, inFlight.Token);
            inFlight.CancelAfter(Timeout.Infinite);
            int status = (int)response.StatusCode;
            if (status != 200 && status != 206)
            {
                Fail(DownloaderStatus.NetworkErr, string.Format(CultureInfo.InvariantCulture, "HttpWebRequest.GetResponse() Failed!(URL:{0} Code:{1})", iUrl, response.StatusCode));
                return Code;
            }
            // A server that ignores the range sends the whole file: start over.
            if (status == 200 && DownloadedSize > 0)
            {
                file.SetLength(0);
                DownloadedSize = 0;
            }
            long length = response.Content.Headers.ContentLength ?? -1;
            // the stated length is what is compared: a resumed body adds to what the save file holds
            long remote = length < 0 ? -1 : status == 206 ? DownloadedSize + length : length;
            if (target.NeedCheck) CheckFileSize(remote, target.DataSize, iUrl);
            else if (remote > MaxUncheckedBytes) Fail(DownloaderStatus.FileSizeNotMatch, string.Format(CultureInfo.InvariantCulture,
                "Idx:{0} The size of download file is not match!(Url:{1} Size:R-{2}/L-{3})", Index, iUrl, remote, MaxUncheckedBytes));
            if (Code == DownloaderStatus.Ok)
            {
                target.DataSize = remote;
                if (remote >= 0 && DownloadedSize >= remote)
                {
                    Progress = 1f;
                }
                else
                {
                    file.Seek(DownloadedSize, SeekOrigin.Begin);
                    DownloadFileByHttp(response, file, inFlight, out body);
                }
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or WebException or TimeoutException)
        {
            // a wait that was cut is named by the bound that cut it; a reset or refusal by its own message
            bool cut = e is OperationCanceledException;
            if (Canceled || Interrupted) Fail(DownloaderStatus.Failed, string.Format(CultureInfo.InvariantCulture, "Idx:{0} Download be canceled!", Index));
            else if ((cut && _cutBy == Cut.Deadline) || PastDeadline)
            {
                _deadlineHit = true;
                Fail(DownloaderStatus.NetworkErr, DeadlineText(iUrl));
            }
            else if (cut && _cutBy == Cut.Rate) Fail(DownloaderStatus.NetworkErr, TooSlowText(iUrl));
            else Fail(DownloaderStatus.NetworkErr, e.GetType().Name + " - " + e.Message);
        }
        catch (Exception e)
        {
            Fail(DownloaderStatus.Failed, e.GetType().Name + " - " + e.Message);
        }
        finally
        {
            _inFlight = null;
            body?.Dispose();
            file?.Dispose();
            response?.Dispose();
        }

        if (Code == DownloaderStatus.Ok && target.NeedCheck)
        {
            string? code = CheckCodes.Compute(iSavePath);
            if (code == null || !string.Equals(code, target.CheckCode, StringComparison.Ordinal))
            {
                Fail(DownloaderStatus.CheckCodeNotMatch, string.Format(CultureInfo.InvariantCulture,
                    "Idx:{0} Download file check failed(Md5)!(Downloaded:{1} CheckCode:{2} Url:{3})", Index, code, target.CheckCode, iUrl));
                TryDelete(iSavePath);
            }
        }
        if (Code == DownloaderStatus.Ok) MoveToLoadPath(target, iSavePath);
        return Code;
    }

    /// <summary>Sets <see cref="DownloaderStatus.FileSizeNotMatch"/> when the sizes differ; returns the remote size.</summary>
    public long CheckFileSize(long iRemoteSize, long iDataSize, string? iUrl)
    {
        if (iRemoteSize != iDataSize)
            Fail(DownloaderStatus.FileSizeNotMatch, string.Format(CultureInfo.InvariantCulture,
                "Idx:{0} The size of download file is not match!(Url:{1} Size:R-{2}/L-{3})", Index, iUrl, iRemoteSize, iDataSize));
        return iRemoteSize;
    }

    /// <summary>The read loop: one buffer at a time, each written and flushed; pauses and cancels act between reads.</summary>
    public DownloaderStatus DownloadFileByHttp(HttpResponseMessage iRsp, FileStream iFs, CancellationTokenSource iInFlight, out Stream? iSt)
    {
        iSt = iRsp.Content.ReadAsStream(iInFlight.Token);
        if (iSt == null)
        {
            Fail(DownloaderStatus.Failed, string.Format(CultureInfo.InvariantCulture, "Idx:{0} GetResponseStream() Failed!", Index));
            return Code;
        }
        if (_buffer == null || _buffer.Length != BufferSize) _buffer = new byte[BufferSize];
        var buffer = _buffer;
        long cap = DataSize >= 0 ? DataSize : MaxUncheckedBytes;
        _windowStartMs = _fileClock.ElapsedMilliseconds;
        _windowStartBytes = DownloadedSize;
        while (true)
        {
            if (!RateHeld(out long rateCut))
            {
                Fail(DownloaderStatus.NetworkErr, TooSlowText(Url));
                break;
            }
            if (PastDeadline)
            {
                Fail(DownloaderStatus.NetworkErr, DeadlineText(Url));
                break;
            }
            iInFlight.CancelAfter(WaitLimit(ReadWriteTimeOut, rateCut));
            int read = iSt.ReadAsync(buffer.AsMemory(), iInFlight.Token).AsTask().GetAwaiter().GetResult();
            if (read <= 0) break;
            if (Canceled)
            {
                Fail(DownloaderStatus.Failed, string.Format(CultureInfo.InvariantCulture, "Idx:{0} Download be canceled!", Index));
                break;
            }
            if (Paused)
            {
                // a pause is the caller's: it counts against neither the deadline nor the rate
                _fileClock.Stop();
                while (Paused)
                {
                    if (Canceled)
                    {
                        Fail(DownloaderStatus.Failed, string.Format(CultureInfo.InvariantCulture, "Idx:{0} Download be canceled!", Index));
                        break;
                    }
                    iInFlight.CancelAfter(Timeout.Infinite);
                    Thread.Sleep(PauseSleepMs);
                }
                _fileClock.Start();
                _windowStartMs = _fileClock.ElapsedMilliseconds;
                _windowStartBytes = DownloadedSize + read;
            }
            if (Code != DownloaderStatus.Ok) break;
            if (DownloadedSize + read > cap)
            {
                Fail(DownloaderStatus.FileSizeNotMatch, string.Format(CultureInfo.InvariantCulture,
                    "Idx:{0} The size of download file is not match!(Url:{1} Size:R-{2}/L-{3})", Index, Url, DownloadedSize + read, cap));
                break;
            }
            iFs.Write(buffer, 0, read);
            iFs.Flush();
            DownloadedSize += read;
            Progress = DataSize > 0 ? (float)((double)DownloadedSize / DataSize) : 1f;
        }
        iInFlight.CancelAfter(Timeout.Infinite);
        // a body shorter than its stated length ends without an error on some servers
        if (Code == DownloaderStatus.Ok && DataSize >= 0 && DownloadedSize != DataSize)
            Fail(DownloaderStatus.NetworkErr, string.Format(CultureInfo.InvariantCulture, "Idx:{0} The body ended at {1} of {2} bytes!(Url:{3})", Index, DownloadedSize, DataSize, Url));
        return Code;
    }

    private long RemainingMs => Limits.DeadlineSeconds > 0 ? Limits.DeadlineSeconds * 1000L - _fileClock.ElapsedMilliseconds : long.MaxValue;

    private bool PastDeadline => _deadlineHit || RemainingMs <= 0;

    /// <summary>
    /// The bound of one wait: <paramref name="iLimitMs"/> (0: none), cut to what is left of the file's deadline and to
    /// <paramref name="iRateCutMs"/>; the cause of the nearest bound is kept for the failure's text.
    /// </summary>
    private int WaitLimit(int iLimitMs, long iRateCutMs)
    {
        long limit = iLimitMs > 0 ? iLimitMs : long.MaxValue;
        _cutBy = Cut.TimeOut;
        long remaining = RemainingMs;
        if (remaining < limit) { limit = remaining; _cutBy = Cut.Deadline; }
        if (iRateCutMs < limit) { limit = iRateCutMs; _cutBy = Cut.Rate; }
        return limit == long.MaxValue ? Timeout.Infinite : (int)Math.Clamp(limit, 0, int.MaxValue);
    }

    /// <summary>
    /// False once a rate window ended short of the lowest rate. Otherwise <paramref name="oCutMs"/> is how long the
    /// next read may wait: until the window's end while it is still short (it is lost if nothing comes by then),
    /// without a bound once it has its bytes.
    /// </summary>
    private bool RateHeld(out long oCutMs)
    {
        oCutMs = long.MaxValue;
        int rate = Limits.LowestBytesPerSecond, window = Limits.RateWindowSeconds;
        if (rate <= 0 || window <= 0) return true;
        long windowMs = window * 1000L, need = (long)rate * window;
        long now = _fileClock.ElapsedMilliseconds, got = DownloadedSize - _windowStartBytes;
        if (now - _windowStartMs >= windowMs)
        {
            if (got < need) return false;
            _windowStartMs = now;
            _windowStartBytes = DownloadedSize;
            got = 0;
        }
        if (got < need) oCutMs = Math.Max(0, _windowStartMs + windowMs - now);
        return true;
    }

    private string DeadlineText(string? iUrl) => string.Format(CultureInfo.InvariantCulture,
        "Idx:{0} The download ran past its deadline!(Url:{1} Deadline:{2} s Bytes:{3})", Index, iUrl, Limits.DeadlineSeconds, DownloadedSize);

    private string TooSlowText(string? iUrl) => string.Format(CultureInfo.InvariantCulture,
        "Idx:{0} The download is slower than its lowest rate!(Url:{1} Bytes:{2} in {3} s Lowest:{4} B/s)", Index, iUrl,
        DownloadedSize - _windowStartBytes, Limits.RateWindowSeconds, Limits.LowestBytesPerSecond);

    private void MoveToLoadPath(DownloadInfo iTarget, string iSavePath)
    {
        string? load = iTarget.LoadPath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(load!)!);
            if (File.Exists(load)) File.Delete(load);
            File.Move(iSavePath, load!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Status.Detail = e.GetType().Name + " - " + e.Message;
        }
        if (!File.Exists(load))
        {
            Error("WriteToFile():File.Move() Failed! {0} {1} -> {2}", Index, iSavePath, load);
            // a file that is not where the bundle manager reads it must not count as downloaded
            Fail(DownloaderStatus.Failed, string.Format(CultureInfo.InvariantCulture, "WriteToFile():File.Move() Failed! {0} {1} -> {2}", Index, iSavePath, load));
            return;
        }
        if (iTarget.NeedCheck && iTarget.CheckCode != null) CheckCodes.Remember(load!, iTarget.CheckCode);
    }

    private void Fail(DownloaderStatus iCode, string iDesc)
    {
        Code = iCode;
        Status.Desc = iDesc;
    }

    private static void TryDelete(string? iPath)
    {
        try { if (iPath != null && File.Exists(iPath)) File.Delete(iPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public override void Dispose()
    {
        base.Dispose();
        TimeOut = 0;
        Target = null;
        BufferSize = 0;
        Progress = 0;
        DownloadedSize = 0;
        _buffer = null;
    }
}
