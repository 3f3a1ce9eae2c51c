using Engine;
using Engine.Raylib;
using Programs;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        _ownProcess = true;
        StartJitProfile(args);
        StartAhead.Begin(args);
        WarmBesideTheStart();
        return Run(args, Console.Out, Console.Error);
    }

    // Only a run that owns its process may end it from outside the main thread (not one inside a test host).
    private static bool _ownProcess;

    // Read on workers beside the start instead of in it (once per process): the records the content check and the
    // boot read (their reader's first use is costly) and the default font (a large CJK face) for the first frame.
    private static void WarmBesideTheStart()
    {
        if (!StartAhead.Checking) Client.App.StartWarmUp.BeginRecords();
        _ = Task.Run(static () => Engine.Rendering.Font.Default);
    }

    /// <summary>
    /// The local servers the running client started in this process (null for one named on the command line),
    /// so that in-process tests can turn their fault switches; null outside a run.
    /// </summary>
    /// <remarks>The servers start beside the first frames: reading this (on the main thread) waits until they have.</remarks>
    public static EmbeddedServers? Embedded => _servers?.Wait();

    private static StartingServers? _servers;

    public sealed record EmbeddedServers(Servers.Game.GameServer? Game, Servers.Login.LoginServer? Login, Servers.Backend.BackendServer? Backend,
        Servers.Content.ContentServer? Content = null);


    /// <summary>Runs the client; the exit codes are those of <see cref="DesktopOptions.ExitCodes"/> (listed by --help).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => Run(args, stdout, stderr, null);

    /// <param name="until">Checked on the main thread after each frame; true quits (for in-process runs by tests).</param>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<EngineHost, bool>? until)
    {
        var root = DesktopOptions.CreateCommand();
        root.SetAction(r => RunClient(DesktopOptions.FromParse(r), stdout, stderr, until));
        return ProgramCommandLine.Run(root, DesktopOptions.ProgramName, args, stdout, stderr, DesktopOptions.ExitCodes);
    }

    private static int RunClient(DesktopOptions options, TextWriter stdout, TextWriter stderr, Func<EngineHost, bool>? until)
    {
        // Signals may come on any thread; the loop quits on the main thread. The running script call is ended
        // too, so that the stop is seen at once; one the main thread cannot come back from ends the run from here.
        using var stop = _ownProcess ? new StopSignal(OnStopSignal, () => LastResort.EndNow(0, "a second stop signal"))
            : new StopSignal(Client.Lua.LuaHost.RequestStop);
        using var stuck = _ownProcess ? LastResort.Watch() : null;
        // Before anything is built or started: a run that cannot open its window says so at once, in one line.
        if (!options.Headless && !DisplayCheck.IsAvailable(out var noDisplay)) throw NoWindow(noDisplay);
        WarmBesideTheStart();
        var dataDir = StartChecks.WritableFolder(options.DataDirGiven ? "--data-dir" : "the data folder (set it with --data-dir)", options.DataDir);
        var cacheDir = options.DataDirGiven
            ? StartChecks.WritableFolder("--data-dir", Path.Combine(dataDir, "Cache"))
            : StartChecks.WritableFolder("the cache folder (set XDG_CACHE_HOME, or give --data-dir)", DesktopOptions.DefaultCacheDir());
        if (options.Get("sdk-plugin") is { } pluginFile) StartChecks.ExistingFile("--sdk-plugin", pluginFile);
        if (options.ScreenshotPath is { } shot) StartChecks.FileToWrite("--screenshot", shot);
        PreparePackage(options, stderr);
        var contentDir = Path.GetFullPath(options.ContentDir);
        if (options.Get("scene") is null) StartAhead.Package(options.ContentDirGiven ? "--content-dir" : "the package", contentDir);

        using var host = new EngineHost(new EngineOptions
        {
            PersistentDataPath = dataDir,
            TemporaryCachePath = cacheDir,
            PackageContentPath = contentDir,
            DataPath = Path.Combine(contentDir, "Assets"),
            TargetFrameRate = options.TargetFrameRate,
            ScreenWidth = options.Width ?? Engine.EngineInfo.DesignWidth,
            ScreenHeight = options.Height ?? Engine.EngineInfo.DesignHeight,
            ConsoleEcho = true,
            RealClock = TimeProvider.System,
            StrictMainThread = true,
            SlowFrameWarningSeconds = 0.25f,
            Headless = options.Headless,
        });
        LastResort.ReportTo(host.Console);
        // Every line of the run, from the first, also goes to the player log (a scene run's too).
        if (!host.Console.OpenLogFile(Path.Combine(dataDir, Client.App.ClientBoot.PlayerLogName), out var logError))
            host.Console.Add(ConsoleEntryKind.Warning, "no player log in " + dataDir + " (" + logError + ")");
        // The terminal gets warnings, errors and the scripts' print, repeats folded; Player.log gets every line.
        bool verbose = options.Has("verbose");
        host.Console.EchoInfo = verbose;
        host.Console.FoldRepeats = !verbose;
        using var repeats = new OnDispose(host.Console.WriteRepeatCounts);
        ForgetEarlierRun(options);
        // The embedded servers (web hosts to build) start on a worker beside the first frames; the launch scene
        // goes on to "Start", the first scene that talks to them, only once they listen.
        using var servers = _servers = new StartingServers(host, Task.Run(() => StartServers(options, contentDir, dataDir)));
        if (options.Get("scene") is not null && servers.Wait() is null) servers.ThrowIfFailed();
        Start(host, options);
        servers.HoldLaunchScene();

        bool firstFrame = false;
        bool Stop()
        {
            if (!firstFrame)
            {
                // the start-up bench times the process to this line
                firstFrame = true;
                host.Console.Add(ConsoleEntryKind.Log, "First frame: " + SinceProcessStart() + " ms after the process started");
            }
            return servers.Failed || stop.Requested || (until?.Invoke(host) ?? false);
        }

        if (options.Headless)
        {
            if (options.ScreenshotPath is not null)
                host.Console.Add(ConsoleEntryKind.Warning, "--screenshot needs the window; headless runs draw nothing.");
            RealTimeLoop.Run(host, options.Frames, Stop);
            servers.ThrowIfFailed();
            return host.ExitCode;
        }

        using var window = RaylibWindow.Open(host, WindowOptionsFor(options, dataDir), out var windowError);
        if (window is null) throw NoWindow(windowError);
        Engine.Raylib.Rendering.WorldRenderer.Attach(window);
        Engine.Raylib.Ui.UiRenderer.Attach(window);
        RaylibLoop.Run(host, window, options.Frames, options.ScreenshotPath, Stop);
        servers.ThrowIfFailed();
        if (window.LastScreenshotError is { } shotError) throw new ProgramError(ExitCodes.Failed, "--screenshot " + options.ScreenshotPath + ": " + shotError);
        return host.ExitCode;
    }

    private static ProgramError NoWindow(string? reason) =>
        new(ExitCodes.NoWindow, "no window could be opened (" + reason + "); use --headless to run without one");

    // F12 writes beside --screenshot's file, else under the data folder; the console starts hidden unless asked for.
    private static WindowOptions WindowOptionsFor(DesktopOptions options, string dataDir)
    {
        var shot = options.ScreenshotPath is { } path ? Path.GetFullPath(path) : null;
        return new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Title = DesktopOptions.AppName,
            Console = options.Has("console") ? ConsoleMode.All : ConsoleMode.Hidden,
            ConsoleKey = Enum.Parse<KeyCode>(DesktopOptions.ConsoleKeyName),
            ScreenshotFolder = shot is not null ? Path.GetDirectoryName(shot) : Path.Combine(dataDir, DesktopOptions.ScreenshotFolderName),
            ScreenshotPrefix = shot is not null ? Path.GetFileNameWithoutExtension(shot) : "screenshot",
        };
    }

    private sealed class OnDispose(Action action) : IDisposable
    {
        public void Dispose() => action();
    }

    private static void OnStopSignal()
    {
        Client.Lua.LuaHost.RequestStop();
        LastResort.Arm();
    }

    private static string SinceProcessStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return ((long)(DateTime.Now - self.StartTime).TotalMilliseconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // The methods a start compiles are recorded in the cache folder, and the next start compiles them on a
    // background thread ahead of the main thread, so that its first frames wait far less for the JIT. Begun before
    // the command line is parsed (its code is part of every start); a run that only prints help records nothing,
    // since its short profile would replace the start's.
    private static void StartJitProfile(string[] args)
    {
        if (args.Any(a => a is "-h" or "--help" or "-?" or "--version")) return;
        string? cache = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Length) cache = Path.Combine(Path.GetFullPath(args[i + 1]), "Cache");
            else if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal)) cache = Path.Combine(Path.GetFullPath(args[i]["--data-dir=".Length..]), "Cache");
        }
        cache ??= DesktopOptions.DefaultCacheDir();
        // the start's own checks create and vouch for the folder: a first start records from the next one on
        if (!Directory.Exists(cache)) return;
        System.Runtime.ProfileOptimization.SetProfileRoot(cache);
        System.Runtime.ProfileOptimization.StartProfile("Desktop.jitprofile");
    }

    private sealed record StartedServers(Servers.Backend.EmbeddedBackend Backend, EmbeddedContent? Content, Servers.Game.GameServer? Game,
        Servers.Login.LoginServer? Login, List<(ConsoleEntryKind Kind, string Text)> Lines);

    // On the worker: each server in turn, the ones started so far stopped again when a later one fails. Their
    // console lines are kept for the main thread.
    private static StartedServers StartServers(DesktopOptions options, string contentDir, string dataDir)
    {
        var lines = new List<(ConsoleEntryKind Kind, string Text)>();
        void Log(string line) => lines.Add((ConsoleEntryKind.Log, line));
        void Warn(string line) => lines.Add((ConsoleEntryKind.Warning, line));
        var backend = Servers.Backend.EmbeddedBackend.Start(options.Get("backend"));
        EmbeddedContent? content = null;
        Servers.Game.GameServer? game = null;
        try
        {
            Client.Backend.BackendSettings.Use(backend.BaseUrl, backend.Token ?? options.Get("backend-token"));
            Log("Backend: " + (backend.IsEmbedded ? backend.BaseUrl + " (embedded)" : "as given by --backend"));
            content = StartContentServer(Log, options, contentDir);
            game = StartGameServer(Log, options);
            return new StartedServers(backend, content, game, StartLoginService(Log, Warn, options, dataDir), lines);
        }
        catch
        {
            game?.Dispose();
            content?.Dispose();
            backend.Dispose();
            throw;
        }
    }

    // The servers' start seen from the main thread: what it set is read only once it has ended (the launch
    // scene's wait, or Wait), and its failure ends the run with its own error.
    private sealed class StartingServers(EngineHost host, Task<StartedServers> start) : IDisposable
    {
        private Func<bool>? _bundlesReady;
        private EmbeddedServers? _published;

        public bool Failed => start.IsFaulted || start.IsCanceled;

        /// <summary>The started servers once they have started (null when their start failed). Main thread.</summary>
        public EmbeddedServers? Wait()
        {
            try { start.Wait(); }
            catch (AggregateException) { return null; }
            return _published ?? Publish(start.Result);
        }

        public void HoldLaunchScene()
        {
            var bundlesReady = _bundlesReady = Client.Update.StartScenes.BundlesReady;
            Client.Update.StartScenes.BundlesReady = () => Ready() && bundlesReady();
        }

        private bool Ready()
        {
            if (!start.IsCompletedSuccessfully) return false;
            Publish(start.Result);
            return true;
        }

        // once, on the main thread (a test's early read of Embedded is one): the servers' lines go to the console
        private EmbeddedServers Publish(StartedServers s)
        {
            if (_published != null) return _published;
            foreach (var (kind, text) in s.Lines) host.Console.Add(kind, text);
            return _published = new EmbeddedServers(s.Game, s.Login, s.Backend.Server, s.Content?.Server);
        }

        public void ThrowIfFailed()
        {
            if (Failed) start.GetAwaiter().GetResult();
        }

        public void Dispose()
        {
            if (_bundlesReady != null) Client.Update.StartScenes.BundlesReady = _bundlesReady;
            if (_servers == this) _servers = null;
            // a run that ends early still stops what the worker starts
            try { start.Wait(); }
            catch (AggregateException) { return; }
            var s = start.Result;
            s.Login?.Dispose();
            s.Game?.Dispose();
            s.Content?.Dispose();
            s.Backend.Dispose();
        }
    }

    // A run starts from nothing an earlier run in this process left behind (the end-to-end tests run several).
    private static void ForgetEarlierRun(DesktopOptions options)
    {
        // its hosts, settings, catalogue, folders, bundle manager and managers, which name its own data folder
        Client.Core.GameSingletons.ResetForNewRun();
        Client.Update.LaunchSceneUI.TargetFrameRateText = options.TargetFrameRate.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // The embedded content server serves the server tree built beside the package (so a run shows the update),
    // unless --content-host names another; without either the settings' download host stands.
    private static EmbeddedContent? StartContentServer(Action<string> log, DesktopOptions options, string contentDir)
    {
        // a UI scene run has no start scene, so nothing to update
        if (options.Get("scene") is not null) return null;
        if (options.Get("content-host") is { } url)
        {
            Client.Update.DownloadManager.DownloadHostOverride = url.TrimEnd('/');
            log("Content server: " + url + " (as given by --content-host)");
            return null;
        }
        var tree = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(contentDir))!, Tools.Content.ContentBuilder.ServerFolder);
        if (!Directory.Exists(tree))
        {
            log("Content server: none beside the package, the settings' download host is used");
            return null;
        }
        var server = Servers.Content.ContentServer.StartAsync(new Servers.Content.ContentServerOptions { Root = tree }).GetAwaiter().GetResult();
        Client.Update.DownloadManager.DownloadHostOverride = server.BaseUrl;
        log("Content server: " + server.BaseUrl + " (embedded, serving " + tree + ")");
        return new EmbeddedContent(server);
    }

    private sealed class EmbeddedContent(Servers.Content.ContentServer server) : IDisposable
    {
        public Servers.Content.ContentServer Server => server;
        public void Dispose() => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    // The embedded game server runs unless --game-server names another; the scripts connect to what is set here.
    private static Servers.Game.GameServer? StartGameServer(Action<string> log, DesktopOptions options)
    {
        if (Client.Net.NetSettings.TryParseScrambleKey(options.Get("scramble-key"), out var key)) Client.Net.NetSettings.ScrambleKey = key;
        if (Client.Net.NetSettings.TryParseHostPort(options.Get("game-server"), out var gameHost, out var gamePort))
        {
            (Client.Net.NetSettings.GameServerHost, Client.Net.NetSettings.GameServerPort) = (gameHost, gamePort);
            return null;
        }
        var server = new Servers.Game.GameServer(Client.Net.NetSettings.ScrambleKey) { World = new Servers.Game.GameWorld() };
        server.Start();
        (Client.Net.NetSettings.GameServerHost, Client.Net.NetSettings.GameServerPort) = (server.Host, server.Port);
        log("Game server: " + server.Host + ":" + server.Port + " (embedded)");
        return server;
    }

    // The embedded login service runs unless --login-service names another; its server list names the game server
    // set above, and it accepts the account token of the desktop SDK plugin: --account-token, else random per run
    // (never printed). A login service of its own needs that option, or a --sdk-plugin login answer with a token.
    private static Servers.Login.LoginServer? StartLoginService(Action<string> log, Action<string> warn, DesktopOptions options, string dataDir)
    {
        Client.Sdk.Desktop.DesktopPlugin.SettingsPath = options.Get("sdk-plugin") ?? Path.Combine(dataDir, Client.Sdk.Desktop.DesktopPlugin.SettingsFileName);
        var token = options.Get("account-token") ?? "T-" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12));
        // The stand-in lives for the process: one made already (by the start-up beside this thread, or by an earlier
        // run here in in-process tests) takes this run's token.
        if (Client.Sdk.Desktop.DesktopPlugin.UseLoginToken(token) is { } earlier && File.Exists(Client.Sdk.Desktop.DesktopPlugin.SettingsPath))
            earlier.LoadSettings(Client.Sdk.Desktop.DesktopPlugin.SettingsPath);
        if (options.Get("login-service") is { } url)
        {
            Client.Sdk.SDKManager.LoginServiceUrl = url.TrimEnd('/');
            log("Login service: as given by --login-service");
            if (options.Get("account-token") is null && options.Get("sdk-plugin") is null)
                warn("--login-service without --account-token: the SDK stand-in logs in with a token of this run, which that service refuses; give --account-token T with one of its --token values");
            return null;
        }
        var loginOptions = new Servers.Login.LoginServerOptions { GameHost = Client.Net.NetSettings.GameServerHost, GamePort = Client.Net.NetSettings.GameServerPort };
        loginOptions.Tokens.Add(token);
        var server = Servers.Login.LoginServer.StartAsync(loginOptions).GetAwaiter().GetResult();
        Client.Sdk.SDKManager.LoginServiceUrl = server.BaseUrl;
        log("Login service: " + server.BaseUrl + " (embedded)");
        return server;
    }

    // Builds the package from the game content when it is missing or older than the content, so a fresh clone
    // runs with one command. A package named by --content-dir is used as it is.
    private static void PreparePackage(DesktopOptions options, TextWriter notes)
    {
        if (options.ContentDirGiven) return;
        var source = options.SourceDir ?? FindRepositoryContent();
        if (source is null)
        {
            // An installed client carries its package beside the program.
            if (Directory.Exists(options.ContentDir) || options.Get("scene") is not null) return;
            throw new ProgramError(ExitCodes.ContentInvalid, "no content: give --content-dir DIR (a built package) or --source DIR (the game content)");
        }
        var sourceFull = Path.GetFullPath(source);
        if (!Directory.Exists(sourceFull))
            throw new ProgramError(ExitCodes.FolderUnusable, "--source " + sourceFull + (File.Exists(sourceFull) ? ": it is a file, not a folder" : ": no such folder"));
        if (!File.Exists(Path.Combine(sourceFull, "build.json")))
            throw new ProgramError(ExitCodes.ContentInvalid, "--source " + sourceFull + " holds no game content (build.json is missing)");
        var outDir = Path.Combine(Path.GetDirectoryName(sourceFull)!, "build", "content");
        try
        {
            // One staleness check: it hashes every content file.
            if (StartAhead.IsStale(sourceFull, outDir))
            {
                // a note while the build runs, not an info line of the run: stdout is the scripts'
                notes.WriteLine("Building the package from " + sourceFull + " ...");
                Tools.Content.ContentBuilder.Build(new Tools.Content.ContentBuildOptions { ContentDir = sourceFull, OutDir = outDir });
            }
            options.ContentDir = Path.Combine(Path.GetFullPath(outDir), Tools.Content.ContentBuilder.PackageFolder);
        }
        catch (Tools.Content.ContentCheckException e)
        {
            throw new ProgramError(ExitCodes.ContentInvalid, "the content build refused " + sourceFull + ":\n" + e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ProgramError(ExitCodes.FolderUnusable, "the content build into " + outDir + " failed: " + e.Message);
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or System.Security.Cryptography.CryptographicException)
        {
            throw new ProgramError(ExitCodes.ContentInvalid, "the content build of " + sourceFull + " failed: " + e.Message);
        }
    }

    // The repository's content/ above the working directory or the program.
    internal static string? FindRepositoryContent()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "build.json")) && File.Exists(Path.Combine(dir.FullName, "GameClient.slnx")))
                    return candidate;
            }
        }
        return null;
    }

    // The client starts here; later layers register their scenes and start-up objects.
    private static void Start(EngineHost host, DesktopOptions options)
    {
        host.Console.Add(ConsoleEntryKind.Log, DesktopOptions.AppName + " started (" + (options.Headless ? "headless" : "window") + ")");
        host.Console.Add(ConsoleEntryKind.Log, "Data: " + host.Paths.PersistentDataPath);
        if (options.Has("stats")) DebugOverlay.For(host).ShowCounters = true;
        if (options.Get("lua-time-cap") is { } timeCap) Client.Lua.LuaLimits.TimeCap = TimeSpan.FromMilliseconds(int.Parse(timeCap, System.Globalization.CultureInfo.InvariantCulture));
        if (options.Get("lua-memory-cap") is { } memCap) Client.Lua.LuaLimits.MemoryCapBytes = long.Parse(memCap, System.Globalization.CultureInfo.InvariantCulture) * 1024 * 1024;
        if (!options.Headless) Engine.Audio.AudioSystem.For(host).Backend = new Engine.Raylib.Audio.RaylibAudioBackend();
        if (Engine.Ui.UiScreen.TryParseInsets(options.Get("safe-area") ?? "", out var insets)) Engine.Ui.UiScreen.SafeAreaInsets = insets;
        if (options.Get("scene") is { } scene)
        {
            // A scene may name the client's own components (the world's samples), not only the UI's.
            Client.App.AppComponents.Register();
            // A scene that cannot be built leaves nothing to show: end with its reason instead of an empty window.
            if (!Client.Ui.UiSceneLoader.Open(scene, out var reason))
                throw new ProgramError(ExitCodes.ContentInvalid, "--scene " + scene + ": " + reason);
        }
        else
        {
            Client.App.ClientBootHooks.Install = Client.App.AssetBoot.Install;
            Client.App.ClientBoot.Start(host);
        }
    }
}
