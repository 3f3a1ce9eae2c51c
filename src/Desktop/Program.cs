using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Exit codes: 0 done, 2 bad command line, 3 no window could be opened.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => Run(args, stdout, stderr, null);

    /// <param name="until">Checked on the main thread after each frame; true quits (for in-process runs by tests).</param>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<EngineHost, bool>? until)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            stderr.WriteLine(error);
            stderr.WriteLine("Try --help.");
            return 2;
        }
        if (options.Help)
        {
            stdout.Write(DesktopOptions.Usage());
            return 0;
        }

        var dataDir = Path.GetFullPath(options.DataDir);
        if (!PreparePackage(options, stdout, stderr)) return 1;
        var contentDir = Path.GetFullPath(options.ContentDir);
        Directory.CreateDirectory(dataDir);
        using var host = new EngineHost(new EngineOptions
        {
            PersistentDataPath = dataDir,
            TemporaryCachePath = options.DataDirGiven ? Path.Combine(dataDir, "Cache") : DesktopOptions.DefaultCacheDir(),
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

        // Signals may come on any thread; the loop quits on the main thread.
        int stopRequested = 0;
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            Interlocked.Exchange(ref stopRequested, 1);
            Client.App.Lua.LuaHost.RequestStop();
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            Interlocked.Exchange(ref stopRequested, 1);
            Client.App.Lua.LuaHost.RequestStop();
        });
        bool Stop() => Volatile.Read(ref stopRequested) != 0 || (until?.Invoke(host) ?? false);

        using var backend = Servers.Backend.EmbeddedBackend.Start(options.Get("backend"));
        Client.Backend.BackendSettings.Use(backend.BaseUrl, backend.Token);
        host.Console.Add(ConsoleEntryKind.Log, "Backend: " + (backend.IsEmbedded ? backend.BaseUrl + " (embedded)" : "as given by --backend"));
        Start(host, options);
        using var gameServer = StartGameServer(host, options);

        if (options.Headless)
        {
            if (options.ScreenshotPath is not null)
                host.Console.Add(ConsoleEntryKind.Warning, "--screenshot needs the window; headless runs draw nothing.");
            RealTimeLoop.Run(host, options.Frames, Stop);
            return 0;
        }

        using var window = RaylibWindow.Open(host, new WindowOptions { Width = options.Width, Height = options.Height, Title = DesktopOptions.AppName });
        if (window is null)
        {
            stderr.WriteLine("No window could be opened; use --headless to run without one.");
            return 3;
        }
        Engine.Raylib.Ui.UiRenderer.Attach(window);
        RaylibLoop.Run(host, window, options.Frames, options.ScreenshotPath, Stop);
        return window.LastScreenshotError is null ? 0 : 1;
    }

    // The embedded game server runs unless --game-server names another; the scripts connect to what is set here.
    private static Servers.Game.GameServer? StartGameServer(EngineHost host, DesktopOptions options)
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
        host.Console.Add(ConsoleEntryKind.Log, "Game server: " + server.Host + ":" + server.Port + " (embedded)");
        return server;
    }

    // Builds the package from the game content when it is missing or older than the content, so a fresh clone
    // runs with one command. A package named by --content-dir is used as it is.
    private static bool PreparePackage(DesktopOptions options, TextWriter stdout, TextWriter stderr)
    {
        if (options.ContentDirGiven) return true;
        var source = options.SourceDir ?? FindRepositoryContent();
        if (source is null) return true;
        if (!File.Exists(Path.Combine(source, "build.json")))
        {
            stderr.WriteLine("No game content at " + source + " (build.json is missing).");
            return false;
        }
        var outDir = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(source))!, "build", "content");
        try
        {
            // One staleness check: it hashes every content file.
            if (Tools.Content.ContentBuilder.IsStale(source, outDir))
            {
                stdout.WriteLine("Building the package from " + source + " ...");
                Tools.Content.ContentBuilder.Build(new Tools.Content.ContentBuildOptions { ContentDir = source, OutDir = outDir });
            }
            options.ContentDir = Path.Combine(Path.GetFullPath(outDir), Tools.Content.ContentBuilder.PackageFolder);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException
                                      or System.Text.Json.JsonException or System.Security.Cryptography.CryptographicException)
        {
            stderr.WriteLine("The content build failed: " + e.Message);
            return false;
        }
    }

    // The repository's content/ above the working directory or the program.
    private static string? FindRepositoryContent()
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
        if (options.Get("lua-time-cap") is { } timeCap) Client.App.Lua.LuaLimits.TimeCap = TimeSpan.FromMilliseconds(int.Parse(timeCap, System.Globalization.CultureInfo.InvariantCulture));
        if (options.Get("lua-memory-cap") is { } memCap) Client.App.Lua.LuaLimits.MemoryCapBytes = long.Parse(memCap, System.Globalization.CultureInfo.InvariantCulture) * 1024 * 1024;
        if (!options.Headless) Engine.Audio.AudioSystem.For(host).Backend = new Engine.Raylib.Audio.RaylibAudioBackend();
        if (Engine.Ui.UiScreen.TryParseInsets(options.Get("safe-area") ?? "", out var insets)) Engine.Ui.UiScreen.SafeAreaInsets = insets;
        if (options.Get("scene") is { } scene) Client.Ui.UiSceneLoader.Open(host, scene);
        else
        {
            Client.App.ClientBootHooks.Install = Client.Assets.AssetBoot.Install;
            Client.App.ClientBoot.Start(host);
        }
    }
}
