using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Client.App;
using Client.Core;
using Engine;
using Client.Lua;

namespace Client.Update;

/// <summary>
/// The scripts' single-file downloader: one worker thread takes queued events and, for a download, fetches one
/// file into memory, writes it to its path under persistent storage and reports "UpdateProgressDownLoad",
/// "UpdateFail" and "UpdateDownload". It throttles its own reading with a speed limit measured over its first
/// second. Notifications are queued and delivered on the main thread, in order, to the listener and the router.
/// </summary>
public sealed class ThreadManager : GameSingleton<ThreadManager>
{
    public const string UpdateExtract = "UpdateExtract";
    public const string UpdateDownload = "UpdateDownload";
    private const int PassSleepMs = 50;

    /// <summary>A download without a progress report for this long fails with "timeOut".</summary>
    public static TimeSpan ProgressTimeOut { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A download that takes longer than this in all fails with "deadline": a server that sends a byte now and then
    /// meets the progress time-out for ever. (No lowest rate here: the downloader's own throttle slows it on purpose.)
    /// </summary>
    public static TimeSpan Deadline { get; set; } = TimeSpan.FromSeconds(DownloadLimits.Default.DeadlineSeconds);

    /// <summary>A file larger than this is refused (it is held in memory until written).</summary>
    public static long MaxFileBytes { get; set; } = 256L * 1024 * 1024;

    #pragma warning disable IDE1006 // the system's given name
    private static readonly object m_lockObject = new();
    private static readonly Queue<ThreadEvent> events = new();

    private WorkerThread? thread;
    private Action<NotiData>? func;
    private readonly Stopwatch sw = new();
    private string currDownFile = "";
    private long currentSize;
    private readonly Action<NotiData> m_SyncEvent;
    private ScriptDownload? Currentclient;
    private bool ToBeStop;
    private readonly Stopwatch swTimeOut = new();
    private readonly Stopwatch cb = new();
    private long ReciveByte;
    private float limitSpeed = 800;
    private bool bSpeedLimit;
    private int SleepTime = 200;
    private double averageReciveByte;
    #pragma warning restore IDE1006
    private volatile bool _closing;
    private readonly ConcurrentQueue<NotiData> _notifications = new();
    private IReadOnlyList<SandboxPaths.Root> _persistentRoots = [];

    /// <summary>No throttling at all; scripts may set it.</summary>
    public bool ForceFullSpeed { get; set; }

    public float LimitSpeed { get { lock (m_lockObject) return limitSpeed; } }
    public bool SpeedLimited { get { lock (m_lockObject) return bSpeedLimit; } }
    public int CurrentSleepTime { get { lock (m_lockObject) return SleepTime; } }
    public bool IsDownloading { get { lock (m_lockObject) return Currentclient != null; } }

    public ThreadManager() => m_SyncEvent = OnSyncEvent;

    public override void Init()
    {
        // the worker never asks the engine: its one folder is taken here, on the main thread
        _persistentRoots = SandboxPaths.RootsOf((Host.Paths.PersistentDataPath, true));
        thread = WorkerThread.Create(nameof(ThreadManager), Run, ThreadPriority.BelowNormal);
    }

    protected override void Start()
    {
        cb.Stop();
        if (thread is { State: WorkerState.Created }) thread.Start();
    }

    /// <summary>Delivers the queued notifications, in the order raised. Main thread.</summary>
    protected override void Update()
    {
        while (_notifications.TryDequeue(out var n)) m_SyncEvent(n);
    }

    protected override void OnDestroy()
    {
        Close();
        base.OnDestroy();
    }

    /// <summary>Queues an event; its listener replaces the previous one. Any thread.</summary>
    public void AddEvent(ThreadEvent? ev, Action<NotiData>? func)
    {
        lock (m_lockObject)
        {
            this.func = func;
            if (ev != null) events.Enqueue(ev);
        }
    }

    /// <summary>For scripts, which cannot build a <see cref="ThreadEvent"/>: queues the download of a URL to a path.</summary>
    public void AddDownloadEvent(string? url, string? path, Action<NotiData>? func)
    {
        var ev = new ThreadEvent { Key = UpdateDownload };
        ev.evParams.Add(url);
        ev.evParams.Add(path);
        AddEvent(ev, func);
    }

    /// <summary>Drops the queued events and abandons the running download (without a notification). Any thread.</summary>
    public void Stop()
    {
        lock (m_lockObject)
        {
            events.Clear();
            if (Currentclient != null) ToBeStop = true;
        }
    }

    /// <summary>Ends the worker and releases the running download.</summary>
    public void Close()
    {
        _closing = true;
        lock (m_lockObject)
        {
            Currentclient?.Cancel();
            Currentclient = null;
        }
        if (thread is { IsAlive: true, IsCurrent: false }) thread.Join(1000);
    }

    private void OnSyncEvent(NotiData iData)
    {
        try
        {
            func?.Invoke(iData);
        }
        catch (Exception e)
        {
            Loger.Error("ThreadManager::OnSyncEvent():The listener failed!(Event:" + iData.evName + " Error:" + e.Message + ")");
        }
        AppFacade.Instance().SendMessageCommand(iData.evName, iData.evParam);
    }

    private void Notify(string iName, object? iParam) => _notifications.Enqueue(new NotiData(iName, iParam));

    private void Run()
    {
        while (!_closing)
        {
            lock (m_lockObject) Pass();
            Thread.Sleep(PassSleepMs);
        }
    }

    /// <summary>One worker pass; the caller holds the lock.</summary>
    private void Pass()
    {
        string? ended = Currentclient == null ? null : swTimeOut.Elapsed > ProgressTimeOut ? "timeOut" : sw.Elapsed > Deadline ? "deadline" : null;
        if (ended != null)
        {
            Loger.Warning(string.Format(CultureInfo.InvariantCulture, "DownLoadFail {0} {1}", currDownFile, ended));
            Notify(NotiConst.UPDATE_FAIL, currDownFile);
            currDownFile = "";
            Currentclient!.Cancel();
            Currentclient = null;
            swTimeOut.Reset();
            return;
        }
        if (bSpeedLimit && cb.Elapsed > TimeSpan.FromSeconds(30))
        {
            bSpeedLimit = false;
            averageReciveByte = 0;
            cb.Reset();
            SleepTime = 50;
            Loger.Warning("无限速度》");
        }
        if (!bSpeedLimit && cb.Elapsed > TimeSpan.FromSeconds(1))
        {
            bSpeedLimit = true;
            SleepTime = 50;
            limitSpeed = ComputeLimit(averageReciveByte, cb.Elapsed.TotalSeconds);
            cb.Restart();
            Loger.Warning("限速=》" + limitSpeed.ToString(CultureInfo.InvariantCulture));
        }
        if (ToBeStop)
        {
            Currentclient?.Cancel();
            Currentclient = null;
            swTimeOut.Reset();
            ToBeStop = false;
        }
        if (Currentclient != null || events.Count == 0) return;
        var ev = events.Dequeue();
        switch (ev.Key)
        {
            case UpdateExtract:
                Loger.Warning("Thread evParams: >>" + ev.evParams.Count.ToString(CultureInfo.InvariantCulture));
                Notify(NotiConst.UPDATE_DOWNLOAD, null);
                break;
            case UpdateDownload:
                BeginDownload(ev);
                break;
        }
    }

    /// <summary>
    /// The limit in kilobytes per second from what the first second measured: v = 0.6 × KB/s; ×0.3 below 200,
    /// ×0.7 below 600, else ×0.9.
    /// </summary>
    public static float ComputeLimit(double iBytes, double iSeconds)
    {
        double v = iSeconds <= 0 ? 0 : 0.6 * (iBytes / 1024d) / iSeconds;
        return (float)(v < 200 ? v * 0.3 : v < 600 ? v * 0.7 : v * 0.9);
    }

    private void BeginDownload(ThreadEvent iEvent)
    {
        string? url = iEvent.evParams.Count > 0 ? iEvent.evParams[0]?.ToString() : null;
        string? path = iEvent.evParams.Count > 1 ? iEvent.evParams[1]?.ToString() : null;
        // the path comes from a script: it may only name a file under persistent storage
        string? target = null;
        string error = "no path";
        if (!string.IsNullOrEmpty(path))
        {
            target = SandboxPaths.TryResolve(path, SandboxPaths.Access.Write, _persistentRoots, out error);
        }
        if (target == null || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Loger.Warning(string.Format(CultureInfo.InvariantCulture, "DownLoadFail {0} {1}", path, target == null ? error : "not an http(s) address: " + url));
            Notify(NotiConst.UPDATE_FAIL, path);
            return;
        }
        currDownFile = path!;
        sw.Restart();
        swTimeOut.Restart();
        ReciveByte = 0;
        currentSize = 0;
        var client = new ScriptDownload(uri, target, MaxFileBytes);
        client.Progress = (received, total) => OnProgress(client, received, total);
        client.Completed = (bytes, canceled, failure) => OnCompleted(client, bytes, canceled, failure);
        Currentclient = client;
        client.Start();
    }

    // The client's callback thread: the shared fields change under the lock; the throttling pause is taken after it.
    private void OnProgress(ScriptDownload iClient, long iReceived, long iTotal)
    {
        int sleep = 0;
        string speed, delta, total;
        lock (m_lockObject)
        {
            if (!ReferenceEquals(Currentclient, iClient)) return;
            double seconds = Math.Max(sw.Elapsed.TotalSeconds, 1e-3);
            long step = iReceived - currentSize;
            speed = string.Format(CultureInfo.InvariantCulture, "{0} kb/s", (iReceived / 1024d / seconds).ToString("0.0", CultureInfo.InvariantCulture));
            delta = (step / 1024d).ToString("0.0", CultureInfo.InvariantCulture);
            total = (iTotal / 1024d).ToString("0.0", CultureInfo.InvariantCulture);
            currentSize = iReceived;
            if (!ForceFullSpeed)
            {
                // each report counts the bytes it adds, not the running total again
                if (!bSpeedLimit)
                {
                    if (!cb.IsRunning) cb.Start();
                    averageReciveByte += step;
                }
                ReciveByte += step;
                if (bSpeedLimit)
                {
                    double rate = ReciveByte / 1024d / seconds;
                    SleepTime = Math.Clamp(SleepTime + (rate < limitSpeed ? -5 : 5), 0, 1000);
                    sleep = SleepTime >= 1 ? SleepTime : 0;
                }
                else
                {
                    SleepTime = Math.Clamp(SleepTime - 10, 0, 1000);
                    sleep = SleepTime;
                }
            }
            Notify(NotiConst.UPDATE_PROGRESS, new[] { speed, delta, total });
            swTimeOut.Restart();
        }
        if (sleep > 0) Thread.Sleep(sleep);
    }

    private void OnCompleted(ScriptDownload iClient, byte[]? iBytes, bool iCanceled, string? iFailure)
    {
        lock (m_lockObject)
        {
            if (iCanceled)
            {
                Loger.Warning(string.Format(CultureInfo.InvariantCulture, "DownLoadCancelled {0}", iClient.Path));
                if (ReferenceEquals(Currentclient, iClient)) currDownFile = "";
                return;
            }
            if (!ReferenceEquals(Currentclient, iClient)) return;
            string path = currDownFile;
            if (iFailure != null)
            {
                sw.Reset();
                swTimeOut.Reset();
                ReciveByte = 0;
                Loger.Warning(string.Format(CultureInfo.InvariantCulture, "DownLoadFail {0} {1}", path, iFailure));
                Notify(NotiConst.UPDATE_FAIL, path);
                currDownFile = "";
                Currentclient = null;
                return;
            }
            // no byte: nothing is written, and the pass's time-out reports the failure later
            if (iBytes == null || iBytes.Length == 0) return;
            sw.Reset();
            swTimeOut.Reset();
            ReciveByte = 0;
            try
            {
                WriteReplacing(iClient.Target, iBytes);
                Notify(NotiConst.UPDATE_DOWNLOAD, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Loger.Warning(string.Format(CultureInfo.InvariantCulture, "DownLoadFail {0} {1}", path, e.Message));
                Notify(NotiConst.UPDATE_FAIL, path);
            }
            currDownFile = "";
            currentSize = 0;
            Currentclient = null;
        }
    }

    /// <summary>Written to a temporary file beside the target and renamed over it: an existing file is replaced whole or not at all.</summary>
    private static void WriteReplacing(string iPath, byte[] iBytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(iPath)!);
        string temp = iPath + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(iBytes);
                fs.Flush(true);
            }
            File.Move(temp, iPath, true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>One download into memory with progress reports (received, total) and one completion, on a pool thread.</summary>
    private sealed class ScriptDownload(Uri iUri, string iTarget, long iMaxBytes)
    {
        private readonly CancellationTokenSource _cancel = new();
        public string Target { get; } = iTarget;
        public string Path => Target;
        public Action<long, long>? Progress { get; set; }
        public Action<byte[]?, bool, string?>? Completed { get; set; }

        public void Cancel()
        {
            try { _cancel.Cancel(); }
            catch (ObjectDisposedException) { }
        }

        public void Start() => _ = Task.Run(RunAsync);

        private async Task RunAsync()
        {
            byte[]? result = null;
            string? failure = null;
            bool canceled = false;
            try
            {
                using var response = await Engine.Net.EngineHttp.Client.GetAsync(iUri, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) throw new HttpRequestException("status " + (int)response.StatusCode);
                long total = response.Content.Headers.ContentLength ?? -1;
                if (total > iMaxBytes) throw new InvalidDataException("the file is larger than " + iMaxBytes + " bytes");
                await using var body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
                using var memory = new MemoryStream(total > 0 ? (int)total : 0);
                var buffer = new byte[16 * 1024];
                int n;
                while ((n = await body.ReadAsync(buffer, _cancel.Token).ConfigureAwait(false)) > 0)
                {
                    if (memory.Length + n > iMaxBytes) throw new InvalidDataException("the file is larger than " + iMaxBytes + " bytes");
                    memory.Write(buffer, 0, n);
                    Progress?.Invoke(memory.Length, total);
                }
                result = memory.ToArray();
            }
            catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
            {
                canceled = true;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException or OperationCanceledException)
            {
                failure = e.Message;
            }
            Completed?.Invoke(result, canceled, failure);
        }
    }
}
