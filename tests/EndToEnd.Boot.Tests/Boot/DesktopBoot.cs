using System.Diagnostics;
using System.Globalization;
using Client.App;
using Client.Backend;
using Engine;

namespace EndToEnd.Tests.Boot;

/// <summary>The desktop's statics (bundle system, logger, singletons) are process-wide: one boot, nothing beside it.</summary>
[CollectionDefinition("DesktopBoot", DisableParallelization = true)]
public sealed class DesktopBootCollection : ICollectionFixture<DesktopBoot> { }

/// <summary>
/// Runs the desktop program once in this process, headless and in real time, against its embedded game server and
/// backend, over a package built from the repository's content. What the tests check is read on the main thread
/// while the client runs; once everything has been seen (or after a generous bound), the run counts the bytes of
/// its steady frames and stops.
/// </summary>
public sealed class DesktopBoot : IDisposable
{
    static readonly TimeSpan _bound = TimeSpan.FromSeconds(25);
    static readonly TimeSpan _steadyBound = TimeSpan.FromSeconds(90);

    public string Root { get; }
    public string DataDir { get; }
    public int ExitCode { get; }
    public string Output { get; }
    public bool TimedOut { get; private set; }

    /// <summary>Every console line of the run, in order.</summary>
    public List<string> Console { get; } = new();

    public bool ScriptsStarted { get; private set; }
    public string? NetState { get; private set; }
    public List<string> NetHistory { get; } = new();
    public long Creates { get; private set; }
    public long Moves { get; private set; }
    public long ScriptMessages { get; private set; }
    public string? ServerClockText { get; private set; }
    public string? NetworkDelayText { get; private set; }
    public string? NetLabel { get; private set; }
    public List<string> LoginHistory { get; } = new();
    public string? SelectedServer { get; private set; }
    /// <summary>The gallery panel opened over the main panel by a click on its button.</summary>
    public bool GalleryOpened { get; private set; }
    bool _galleryAsked;
    /// <summary>The social screens' list, once they were opened from the main panel (after the backend checks below).</summary>
    public string? SocialList { get; private set; }
    bool _socialAsked;

    public byte[]? ClickSound { get; private set; }
    public string? ClickSoundFormat { get; private set; }

    public string? BackendUrl { get; private set; }
    public List<CometState> BackendStates { get; } = new();
    public string? BackendReply { get; private set; }
    public List<string> BackendPushes { get; } = new();

    /// <summary>Main-thread allocations of the steady frames after everything else was seen.</summary>
    /// <summary>Expression trees the Lua layer compiled in this process: before the run, once the scripts had started, after the run.</summary>
    public int CompiledBefore { get; }
    public int CompiledAtScripts { get; private set; } = -1;
    public int CompiledAfter { get; }

    public SteadyFrames Steady { get; } = new();
    public bool SteadyTimedOut { get; private set; }
    bool _seen;
    long _mark;

    bool _subscribed, _soundTried, _backendStarted, _chatSent;
    readonly Stopwatch _clock = new();

    public DesktopBoot()
    {
        Root = Directory.CreateTempSubdirectory("desktop-boot-").FullName;
        DataDir = Path.Combine(Root, "data");
        var package = Tools.Content.ContentBuilder.PreparePackage(RepoContent(), Path.Combine(Root, "built"));
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        _clock.Start();
        CompiledBefore = Client.Lua.LuaInvokers.CompiledCount;
        try
        {
            ExitCode = Desktop.Program.Run(["--headless", "--data-dir", DataDir, "--content-dir", package, "--fps", "240", "--frames", "30000"],
                stdout, stderr, Observe);
        }
        finally
        {
            if (AppsManager.Instance.Invoker != null) AppsManager.Instance.Destroy();
        }
        CompiledAfter = Client.Lua.LuaInvokers.CompiledCount;
        Client.Core.Loger.Flush(TimeSpan.FromSeconds(5));
        Output = stdout + "\n" + stderr;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The run so far, for assertion messages.</summary>
    public string Transcript()
    {
        lock (Console) return Output + "\n" + string.Join("\n", Console.TakeLast(120));
    }

    /// <summary>The text of every log file the run wrote under the data folder's Logs.</summary>
    public string LogFiles()
    {
        var dir = Path.Combine(DataDir, "Logs");
        if (!Directory.Exists(dir)) return "";
        return string.Join("\n", Directory.GetFiles(dir, "*.log").OrderBy(f => f, StringComparer.Ordinal).Select(File.ReadAllText));
    }

    // Main thread, after each frame: true stops the run. What the observers allocate is left out of the steady
    // count: it runs from the end of one call to the start of the next.
    bool Observe(EngineHost host)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _mark;
        bool stop;
        if (!_seen)
        {
            _seen = ObserveBoot(host);
            stop = TimedOut;
        }
        else if (_clock.Elapsed > _steadyBound) stop = SteadyTimedOut = true;
        else stop = Steady.Check(host, bytes, _clock.Elapsed);
        _mark = GC.GetAllocatedBytesForCurrentThread();
        return stop;
    }

    // True once everything the tests check has been seen.
    bool ObserveBoot(EngineHost host)
    {
        if (!_subscribed)
        {
            _subscribed = true;
            lock (Console) Console.AddRange(host.Console.Snapshot().Select(e => e.Text));
            host.Console.EntryAdded += e => { lock (Console) Console.Add(e.Text); };
        }
        if (_clock.Elapsed > _bound)
        {
            TimedOut = true;
            return true;
        }
        var lua = LuaManager.Current?.lua;
        if (lua is not { IsOpen: true } || !(lua.GetGlobal("Game.state.inited") is true)) return false;
        if (!ScriptsStarted) CompiledAtScripts = Client.Lua.LuaInvokers.CompiledCount;
        ScriptsStarted = true;

        NetState = lua.GetGlobal("NetMonitor.state") as string;
        NetHistory.Clear();
        if (lua.DoString("return table.concat(NetMonitor.history or {}, ',')")?.FirstOrDefault() is string history && history != "")
            NetHistory.AddRange(history.Split(','));
        LoginHistory.Clear();
        if (lua.DoString("return table.concat(LoginFlow and LoginFlow.history or {}, ',')")?.FirstOrDefault() is string login && login != "")
            LoginHistory.AddRange(login.Split(','));
        SelectedServer = lua.DoString("return LoginFlow and LoginFlow.host and (LoginFlow.host .. ':' .. LoginFlow.port)")?.FirstOrDefault() as string;
        Creates = Count(lua.GetGlobal("NetMonitor.counts.create"));
        Moves = Count(lua.GetGlobal("NetMonitor.counts.move")) + Count(lua.GetGlobal("NetMonitor.counts.stop"));
        ScriptMessages = Count(lua.GetGlobal("NetMonitor.counts.lua"));
        ServerClockText = LuaManager.Instance?.CallFunction("NetMonitor.ServerClockText")?.FirstOrDefault() as string;
        NetworkDelayText = EngineObject.FindObjectOfType<Client.Net.ShowNetworkDelay>()?.Text;
        NetLabel = SceneObject.Find("UIManager/Canvas/base/MainView/Net")?.GetComponent<Engine.Ui.Text>()?.TextValue;

        if (!_soundTried)
        {
            _soundTried = true;
            var clip = SoundManager.Instance?.LoadAudioClip(9001, SoundManager.Instance.onDownSoundPath);
            ClickSound = clip?.Bytes;
            ClickSoundFormat = clip?.Format;
        }

        if (!_galleryAsked && SceneObject.Find("UIManager/Canvas/base/MainView/Gallery") is { } galleryButton)
        {
            _galleryAsked = true;
            Client.Ui.UIUtil.AutoClick(galleryButton);
        }
        GalleryOpened = SceneObject.Find("UIManager/Canvas/pop/Gallery") != null;

        StepBackend();

        bool netDone = NetState == "Success" && Creates > 0 && Moves > 0 && ScriptMessages > 0
                       && NetLabel != null && NetLabel.StartsWith("game server: connected", StringComparison.Ordinal);
        bool backendDone = BackendReply != null && BackendPushes.Count > 0;
        // the social screens connect the backend client anew: only once the direct checks above are done
        if (backendDone && !_socialAsked && SceneObject.Find("UIManager/Canvas/base/MainView/Social") is { } socialButton)
        {
            _socialAsked = true;
            Client.Ui.UIUtil.AutoClick(socialButton);
        }
        SocialList = SceneObject.Find("UIManager/Canvas/pop/SocialView/Panel/List")?.GetComponent<Engine.Ui.Text>()?.TextValue;
        bool socialDone = SocialList != null && SocialList.Contains("Welcome to the world chat", StringComparison.Ordinal);
        return netDone && backendDone && GalleryOpened && socialDone;
    }

    // The client side of the backend: connect with what the desktop set up, send a chat, wait for its push.
    void StepBackend()
    {
        var apps = AppsManager.Instance;
        if (!_backendStarted)
        {
            _backendStarted = true;
            BackendUrl = BackendSettings.Url;
            if (BackendUrl == null) return;
            apps.StateChanged += BackendStates.Add;
            apps.Init(BackendUrl, "demo-app", "player-1", BackendSettings.Token ?? "", true);
            apps.Register("OnChatEvent", (string text) => BackendPushes.Add(text));
            return;
        }
        if (_chatSent || !BackendStates.Contains(CometState.OPEN) || apps.Invoker == null) return;
        _chatSent = true;
        apps.Invoker.AsyncCall("ChattingService.SendChat",
            "{\"appid\":\"demo-app\",\"userid\":\"player-1\",\"sid\":\"1\",\"text\":\"hello from the client\",\"parameters\":\"\"}",
            reply => BackendReply = reply);
    }

    static long Count(object? v) => v is null ? 0 : Convert.ToInt64(v, CultureInfo.InvariantCulture);

    internal static string RepoContent() => TestCommon.Repo.Content;
}
