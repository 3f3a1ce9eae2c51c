/*
 * Tests the launch scene and the script-driven downloader, each on a headless engine whose frames
 * the test steps itself. The launch tests load the scene through Launch, then set _ready to let
 * the bundle tables appear finished and count frames from there. The download tests call Start for
 * a file server, a host and the ThreadManager, queue work with Add, and let RunUntil step frames
 * until the expected notification is in _heard. Both classes replace static hooks or limits that
 * outlive a test, so their disposal has to put these back.
 */
using System.Text;
using Client.App;
using Client.Assets;
using Client.Core;
using Client.Update;
using Engine;
using Servers.Content;

namespace Update.Tests;

/// <summary>The launch scene over the shell's seams: a test decides when the bundle tables are ready.</summary>
public sealed class LaunchSceneTests : IDisposable
{
    readonly EngineHost _host;
    bool _ready;
    /// <summary>
    /// The frame in which the scene was first told that the tables are ready; -1 until then.
    /// </summary>
    int _readyFrame = -1;

    public LaunchSceneTests()
    {
        UpdateEnv.ResetStatics();
        string root = UpdateEnv.NewTempDir("launch");
        _host = new EngineHost(new EngineOptions
        {
            PersistentDataPath = Path.Combine(root, "persistent"), TemporaryCachePath = Path.Combine(root, "cache"),
            DataPath = Path.Combine(root, "data"), PackageContentPath = Path.Combine(root, "package"),
        });
        // The scene asks through this hook, so the frame is noted when the answer is first seen,
        // not when the test sets the flag. The check for a negative value keeps later calls from
        // moving it.
        StartScenes.BundlesReady = () =>
        {
            if (_ready && _readyFrame < 0) _readyFrame = _host.Time.FrameCount;
            return _ready;
        };
        // Given as text; the first test expects it back as a target frame rate of 30.
        LaunchSceneUI.TargetFrameRateText = "30";
    }

    readonly TrackedEvents _events = new();

    public void Dispose()
    {
        _host.Dispose();
        _events.Dispose();
        // The hook set in the constructor captures this instance and its disposed host, so it must
        // be replaced before another test loads a scene.
        StartScenes.BundlesReady = () => true;
        AppServices.Settings = () => null;
        UpdateEnv.ResetStatics();
    }

    LaunchSceneUI Launch(PlatformType iPlatform = PlatformType.Test, BuildMode iMode = BuildMode.Dev)
    {
        // Platform and build mode reach the scene through this hook, so it has to be set before
        // the scene is loaded.
        AppServices.Settings = () => new AppSettingsInfo(iMode, "1.0.0.0.0", "1.0.0.0.1") { PlatformType = iPlatform };
        _host.Scenes.Register(StartScenes.LaunchScene, _ => StartScenes.BuildLaunchView());
        // A bare marker object takes the place of the real Start scene, so reaching it can be
        // checked without building that scene.
        _host.Scenes.Register(StartScenes.StartScene, _ => new SceneObject("StartMarker"));
        _host.Scenes.LoadScene(StartScenes.LaunchScene);
        // One frame is stepped before the view is looked up, so that the requested scene is there
        // to be searched.
        _host.Step(1f / 30f);
        return EngineObject.FindObjectOfType<LaunchSceneUI>()!;
    }

    [Fact]
    public void Start_is_requested_once_thirty_five_frames_after_the_tables_are_ready()
    {
        var view = Launch();
        int loads = 0;
        _host.Scenes.SceneLoaded += (s, _) => { if (s.Name == StartScenes.StartScene) loads++; };
        _host.Step(1f / 30f, 10);
        Assert.False(view.AbInitCompleted);
        Assert.Equal(30, _host.Screen.TargetFrameRate);
        Assert.Equal((0, 100), (view._ProgressBar!.CurCount, view._ProgressBar.TotalCount));
        _ready = true;
        // Sixty frames go well past the 35 needed, so a second request for Start would show up in
        // loads.
        _host.Step(1f / 30f, 60);
        // Measured from the frame in which the scene saw the tables ready: seen in frame 12, Start
        // must be requested in frame 47.
        Assert.Equal(35, view.StartRequestedFrame - _readyFrame);
        Assert.Equal(1, loads);
        // The count is not held at the total of 100 seen earlier; it ends two above it.
        Assert.Equal(102, view._ProgressBar.CurCount);
        Assert.Equal("正在初始化", view._ProgressBar.tipsTxt!.TextValue);
    }

    [Theory]
    [InlineData(PlatformType.None, false)]
    [InlineData(PlatformType.iOS, true)]
    [InlineData(PlatformType.Android, false)]
    [InlineData(PlatformType.Huawei, false)]
    [InlineData(PlatformType.Android_Nq, true)]
    [InlineData(PlatformType.Test, false)]
    public void The_launch_event_is_reported_by_the_two_mobile_platforms_only(PlatformType iPlatform, bool iReported)
    {
        Launch(iPlatform);
        _events.Settle();
        var events = _events.Of("110000::GAME_CLIENT_LAUNCH");
        Assert.Equal(iReported ? 1 : 0, events.Count);
        // The whole payload is compared: both ids must be present as empty strings, and an extra
        // key would fail too.
        if (iReported) Assert.Equal(new Dictionary<string, string?> { ["log"] = "launch_game", ["account_id"] = "", ["role_id"] = "" }, events[0]);
    }

    [Theory]
    [InlineData(BuildMode.Release, false)]
    [InlineData(BuildMode.Dev, true)]
    [InlineData(BuildMode.Production, true)]
    public void The_log_viewer_exists_outside_release_builds_and_survives_the_change_to_Start(BuildMode iMode, bool iCreated)
    {
        // The template must be registered before Launch, since the scene creates the viewer from
        // it. It describes an empty object, of which only the name matters here.
        Engine.Archive.BuiltinResources.Register(LaunchSceneUI.LogViewerTemplate, "LogViewer.template",
            Encoding.UTF8.GetBytes("{\"name\":\"LogViewer\",\"components\":[]}"));
        var view = Launch(iMode: iMode);
        Assert.Equal(iCreated, view.LogViewer != null);
        _ready = true;
        _host.Step(1f / 30f, 40);
        Assert.NotNull(SceneObject.Find("StartMarker"));
        // Counts every object of that name, so a viewer lost in the scene change and one created
        // twice both fail.
        Assert.Equal(iCreated ? 1 : 0, EngineObject.FindObjectsOfType<Transform>().Count(t => t.SceneObject.Name == "LogViewer"));
    }
}

/// <summary>The script-driven downloader on a headless engine, against a local file server.</summary>
public sealed class ScriptDownloadTests : IAsyncLifetime
{
    // made in the test's own flow, so that the engine's current host is this one there
    EngineHost _host = null!;
    readonly string _persistent;
    /// <summary>
    /// Guarded by a lock on itself, in the callbacks that add to it as well as in Heard, which
    /// reads it.
    /// </summary>
    readonly List<NotiData> _heard = new();
    FileServer? _files;

    public ScriptDownloadTests()
    {
        UpdateEnv.ResetStatics();
        string root = UpdateEnv.NewTempDir("scripts-dl");
        _persistent = Path.Combine(root, "persistent");
        Directory.CreateDirectory(_persistent);
        _root = root;
        // Shortened so that the stall test ends quickly; DisposeAsync sets ten seconds again.
        ThreadManager.ProgressTimeOut = TimeSpan.FromSeconds(1);
    }

    readonly string _root;

    /// <summary>
    /// Nothing is prepared here, because each test calls Start with its own file size and rate.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The host is still null when a test never called Start, as with the speed limit cases.
        _host?.Dispose();
        if (_files != null) await _files.DisposeAsync();
        ThreadManager.ProgressTimeOut = TimeSpan.FromSeconds(10);
        ThreadManager.Deadline = TimeSpan.FromSeconds(DownloadLimits.Default.DeadlineSeconds);
        // Drops the singleton, so the next test gets a new manager on its own host and not this
        // one on a disposed host.
        GameSingleton<ThreadManager>.ResetStatics();
    }

    async Task<ThreadManager> Start(int iBytes = 100_000, int iRate = 0)
    {
        _files = await FileServer.StartAsync(1, iBytes);
        if (iRate > 0) _files.Server.SetFault(new ContentFault { BytesPerSecond = iRate });
        _host = new EngineHost(new EngineOptions
        {
            PersistentDataPath = _persistent, TemporaryCachePath = Path.Combine(_root, "cache"),
            DataPath = Path.Combine(_root, "data"), PackageContentPath = Path.Combine(_root, "package"),
        });
        // First touched only after the host exists, as the manager lives on the current one; the
        // step that follows gives it a frame before work is queued.
        var tm = ThreadManager.Instance!;
        _host.Step(1f / 60f);
        return tm;
    }

    string Url => _files!.Server.BaseUrl + "/" + FileServer.Name(0);

    void Add(ThreadManager iManager, string iPath) => iManager.AddDownloadEvent(Url, iPath, n => { lock (_heard) _heard.Add(n); });

    /// <summary>
    /// Returns a copy made under the lock, so callers can go through it while further notifications
    /// arrive.
    /// </summary>
    List<NotiData> Heard(string iName) { lock (_heard) return _heard.Where(n => n.evName == iName).ToList(); }

    /// <summary>
    /// Steps frames until the condition holds. The limit is twenty seconds of real time, since the
    /// transfers run on the real clock and not on the engine's.
    /// </summary>
    void RunUntil(Func<bool> iDone, string iWhat)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!iDone())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(iWhat);
            _host.Step(1f / 60f);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// The argument is turned into bytes over two seconds: 1000 becomes 2,048,000 bytes in 2 s,
    /// which is 1000 KB/s. The limit is a smaller share of a slower line: 54% of 1000, 42% of 500
    /// and 18% of 300.
    /// </summary>
    [Theory]
    [InlineData(1000, 540f)]
    [InlineData(500, 210f)]
    [InlineData(300, 54f)]
    public void The_speed_limit_follows_the_first_second(double iKbPerSecond, float iLimit) =>
        Assert.Equal(iLimit, ThreadManager.ComputeLimit(iKbPerSecond * 1024 * 2, 2), 3);

    [Fact]
    public async Task A_download_reports_progress_and_arrives_under_persistent_storage_replacing_an_older_file()
    {
        var tm = await Start();
        tm.ForceFullSpeed = true;
        string path = Path.Combine(_persistent, "Downloads", "news.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "an older copy");
        Add(tm, path);
        RunUntil(() => Heard(NotiConst.UPDATE_DOWNLOAD).Count == 1, "download");
        Assert.Equal(path, Heard(NotiConst.UPDATE_DOWNLOAD)[0].evParam);
        Assert.Equal(FileServer.Bytes(0, 100_000), File.ReadAllBytes(path));
        var progress = Heard(NotiConst.UPDATE_PROGRESS);
        Assert.NotEmpty(progress);
        var last = (string[])progress[^1].evParam!;
        Assert.EndsWith(" kb/s", last[0]);
        // The third value is the total received so far in units of 1024 bytes: 100,000 / 1024 is
        // 97.66, shown as 97.7.
        Assert.Equal("97.7", last[2]);
        // each report adds what arrived since the one before (its own delta, rounded to a tenth)
        Assert.InRange(progress.Sum(p => double.Parse(((string[])p.evParam!)[1], System.Globalization.CultureInfo.InvariantCulture)), 96.9, 98.5);
        // full speed: the throttle never measured and never slept
        Assert.Equal((800f, false, 200), (tm.LimitSpeed, tm.SpeedLimited, tm.CurrentSleepTime));
        // The finished file must leave no temporary file beside it.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp-*"));
    }

    /// <summary>
    /// Four ways out of the storage folder: an absolute path, a step to the parent, a link inside
    /// the folder that leads outside, and no path at all.
    /// </summary>
    [Theory]
    [InlineData("/etc/gameclient-escape")]
    [InlineData("../outside.bin")]
    [InlineData("link/escape.bin")]
    [InlineData("")]
    public async Task A_path_outside_persistent_storage_fails_and_nothing_is_written(string iPath)
    {
        var tm = await Start(1000);
        string outside = UpdateEnv.NewTempDir("outside");
        // With this link "link/escape.bin" looks like a path inside storage while the file would
        // land outside, so comparing the path's text alone would let it through.
        Directory.CreateSymbolicLink(Path.Combine(_persistent, "link"), outside);
        Add(tm, iPath);
        RunUntil(() => Heard(NotiConst.UPDATE_FAIL).Count == 1, "refusal");
        Assert.Equal(iPath, Heard(NotiConst.UPDATE_FAIL)[0].evParam);
        // The path is refused before the server is asked for anything.
        Assert.Empty(_files!.Server.Requests);
        Assert.Empty(Directory.GetFiles(outside));
        Assert.False(File.Exists("/etc/gameclient-escape"));
    }

    [Fact]
    public async Task Stop_abandons_a_running_download_at_once_without_a_notification()
    {
        // At 20,000 bytes a second the 200,000 bytes need about ten seconds, so the download is
        // certain to be running when Stop is called.
        var tm = await Start(200_000, 20_000);
        Add(tm, Path.Combine(_persistent, "slow.bin"));
        RunUntil(() => Heard(NotiConst.UPDATE_PROGRESS).Count > 0, "first progress");
        tm.Stop();
        var stopped = DateTime.UtcNow;
        while (tm.IsDownloading && DateTime.UtcNow - stopped < TimeSpan.FromSeconds(2)) Thread.Sleep(5);
        Assert.False(tm.IsDownloading);
        // Half a second is below the one-second progress time-out, so the end must come from Stop
        // and not from a time-out. No frame is stepped in the wait, so it must not depend on one
        // either.
        Assert.True(DateTime.UtcNow - stopped < TimeSpan.FromMilliseconds(500), "took " + (DateTime.UtcNow - stopped));
        // A few frames give a notification that was already queued the chance to be delivered,
        // without which the two empty checks would prove little.
        _host.Step(1f / 60f, 5);
        Assert.Empty(Heard(NotiConst.UPDATE_DOWNLOAD));
        Assert.Empty(Heard(NotiConst.UPDATE_FAIL));
        Assert.False(File.Exists(Path.Combine(_persistent, "slow.bin")));
    }

    [Fact]
    public async Task A_stalled_download_fails_with_its_path_after_the_progress_time_out()
    {
        var tm = await Start(50_000);
        // Sends 20,000 of the 50,000 bytes and then nothing more, so progress has begun before it
        // stops.
        _files!.Server.SetFault(new ContentFault { StallAfterBytes = 20_000 });
        string path = Path.Combine(_persistent, "stalled.bin");
        Add(tm, path);
        RunUntil(() => Heard(NotiConst.UPDATE_FAIL).Count == 1, "time-out");
        Assert.Equal(path, Heard(NotiConst.UPDATE_FAIL)[0].evParam);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public async Task A_download_that_drips_a_byte_every_half_second_fails_with_its_path_at_the_deadline()
    {
        var tm = await Start(50_000);
        tm.ForceFullSpeed = true;
        // each byte is a progress report well inside the progress time-out
        _files!.Server.SetFault(new ContentFault { DripBytes = 1, DripEvery = TimeSpan.FromMilliseconds(500) });
        // Two bytes a second would take almost seven hours for 50,000 bytes, and each one renews
        // the progress time-out, so only this deadline can end the download. It is set before the
        // event is queued.
        ThreadManager.Deadline = TimeSpan.FromSeconds(3);
        string path = Path.Combine(_persistent, "dripped.bin");
        var started = DateTime.UtcNow;
        Add(tm, path);
        RunUntil(() => Heard(NotiConst.UPDATE_FAIL).Count == 1, "deadline");
        // The lower bound rules out the one-second progress time-out as the cause of the failure.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 2.5, 8);
        Assert.True(Heard(NotiConst.UPDATE_PROGRESS).Count > 2);
        Assert.Equal(path, Heard(NotiConst.UPDATE_FAIL)[0].evParam);
        Assert.False(File.Exists(path));
        Assert.False(tm.IsDownloading);
    }

    /// <summary>
    /// No a.zip is created by the test, yet the event must be reported as done, and the parameter
    /// it carried must not come back with the notification.
    /// </summary>
    [Fact]
    public async Task An_extract_event_only_reports_UpdateDownload_without_a_parameter()
    {
        var tm = await Start(10);
        var ev = new ThreadEvent { Key = ThreadManager.UpdateExtract };
        ev.evParams.Add("a.zip");
        tm.AddEvent(ev, n => { lock (_heard) _heard.Add(n); });
        RunUntil(() => Heard(NotiConst.UPDATE_DOWNLOAD).Count == 1, "extract");
        Assert.Null(Heard(NotiConst.UPDATE_DOWNLOAD)[0].evParam);
    }
}
