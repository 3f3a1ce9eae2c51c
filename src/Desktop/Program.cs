using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Exit codes: 0 done, 2 bad command line, 3 no window could be opened.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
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
        var contentDir = Path.GetFullPath(options.ContentDir);
        Directory.CreateDirectory(dataDir);
        using var host = new EngineHost(new EngineOptions
        {
            PersistentDataPath = dataDir,
            TemporaryCachePath = DesktopOptions.DefaultCacheDir(),
            PackageContentPath = contentDir,
            DataPath = Path.Combine(contentDir, "Assets"),
            TargetFrameRate = options.TargetFrameRate,
            ScreenWidth = options.Width ?? Engine.EngineInfo.DesignWidth,
            ScreenHeight = options.Height ?? Engine.EngineInfo.DesignHeight,
            ConsoleEcho = true,
            RealClock = TimeProvider.System,
            Headless = options.Headless,
        });

        // Signals may come on any thread; the loop quits on the main thread.
        int stopRequested = 0;
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            Interlocked.Exchange(ref stopRequested, 1);
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            Interlocked.Exchange(ref stopRequested, 1);
        });
        bool Stop() => Volatile.Read(ref stopRequested) != 0;

        using var backend = Servers.Backend.EmbeddedBackend.Start(options.Get("backend"));
        Client.Backend.BackendSettings.Use(backend.BaseUrl, backend.Token);
        Start(host, options);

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
        RaylibLoop.Run(host, window, options.Frames, options.ScreenshotPath, Stop);
        return window.LastScreenshotError is null ? 0 : 1;
    }

    // The client starts here; later layers register their scenes and start-up objects.
    private static void Start(EngineHost host, DesktopOptions options)
    {
        host.Console.Add(ConsoleEntryKind.Log, DesktopOptions.AppName + " started (" + (options.Headless ? "headless" : "window") + ")");
        host.Console.Add(ConsoleEntryKind.Log, "Data: " + host.Paths.PersistentDataPath);
    }
}
