using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>Something the window draws each frame, in ascending <see cref="Order"/> (3D pass, canvases, overlays).</summary>
public interface IDrawLayer
{
    int Order { get; }

    /// <summary>Draws between the clear and the console overlay. Main thread, inside the window's drawing.</summary>
    void Draw(RaylibWindow window);
}

public sealed class WindowOptions
{
    /// <summary>Window size in pixels; null fits the design resolution to the screen.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    public string Title { get; init; } = "Game Client";
    public bool Resizable { get; init; } = true;
    public Color ClearColor { get; init; } = new(0.12f, 0.14f, 0.18f);
    /// <summary>Console lines drawn at the bottom left; 0 draws none.</summary>
    public int ConsoleLines { get; init; } = 12;
    public int ConsoleFontSize { get; init; } = 16;
}

/// <summary>
/// The desktop window: registered as the host's renderer, it clears, runs the draw layers, draws the console's last
/// lines and can write a PNG of a frame. One window per process; main thread only.
/// </summary>
public sealed class RaylibWindow : IFrameSystem, IDisposable
{
    private readonly EngineHost _host;
    private readonly WindowOptions _options;
    private readonly List<IDrawLayer> _layers = new();
    private readonly OverlayPass.ConsoleView _console = new();
    private readonly RaylibInput _input = new();
    private string? _screenshotPath;
    private bool _open;
    private GlyphText? _text;

    private RaylibWindow(EngineHost host, WindowOptions options)
    {
        _host = host;
        _options = options;
        ClearColor = options.ClearColor;
    }

    /// <summary>Opens the window and attaches it to the host as input source and renderer; null when no window can be opened.</summary>
    public static RaylibWindow? Open(EngineHost host, WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            host.Console.Add(ConsoleEntryKind.Error, "The window could not be opened: " + reason + ".");
            return null;
        }
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = options.Resizable ? ConfigFlags.ResizableWindow : 0;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        int width = options.Width ?? EngineInfo.DesignWidth / 2;
        int height = options.Height ?? EngineInfo.DesignHeight / 2;
        Raylib_cs.Raylib.InitWindow(width, height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            host.Console.Add(ConsoleEntryKind.Error, "The window could not be opened (no display?).");
            return null;
        }
        if (options.Width is null || options.Height is null)
        {
            var (w, h) = FitDesign();
            Raylib_cs.Raylib.SetWindowSize(w, h);
        }
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(160, 160);
        var window = new RaylibWindow(host, options) { _open = true };
        // Texture ids of an earlier window's context mean nothing in this one.
        Rendering.GpuTextures.Shared.Forget();
        Raylib_cs.Raylib.SetTargetFPS(host.Screen.TargetFrameRate);
        host.Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        host.Screen.Dpi = 96f * Raylib_cs.Raylib.GetWindowScaleDPI().X;
        if (!WindowCallbacks.TryInstall(out var hookError))
            host.Console.Add(ConsoleEntryKind.Warning, "Mouse buttons are polled once a frame (" + hookError + "): a click shorter than a frame may be missed.");
        host.AddInputSource(window._input);
        host.AddSystem(FramePhase.Render, window);
        Current = window;
        return window;
    }

    // The design resolution scaled down (never up) to fit 90% of the monitor.
    private static (int, int) FitDesign()
    {
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        int mw = Raylib_cs.Raylib.GetMonitorWidth(monitor);
        int mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        float scale = 1f;
        if (mw > 0 && mh > 0)
            scale = MathF.Min(1f, MathF.Min(0.9f * mw / EngineInfo.DesignWidth, 0.9f * mh / EngineInfo.DesignHeight));
        return ((int)MathF.Round(EngineInfo.DesignWidth * scale), (int)MathF.Round(EngineInfo.DesignHeight * scale));
    }

    public EngineHost Host => _host;

    /// <summary>The open window (raylib has one per process), or null; benchmarks read its layers' counters.</summary>
    public static RaylibWindow? Current { get; private set; }

    /// <summary>The draw layers in drawing order.</summary>
    public IReadOnlyList<IDrawLayer> Layers => _layers;

    public int Width => Raylib_cs.Raylib.GetScreenWidth();
    public int Height => Raylib_cs.Raylib.GetScreenHeight();

    /// <summary>Set when the user asked to close the window.</summary>
    public bool CloseRequested => _open && Raylib_cs.Raylib.WindowShouldClose();

    public Color ClearColor { get; set; }

    /// <summary>Error text of the last failed screenshot, or null.</summary>
    public string? LastScreenshotError { get; private set; }

    public void AddLayer(IDrawLayer layer)
    {
        _layers.Add(layer);
        _layers.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public bool RemoveLayer(IDrawLayer layer) => _layers.Remove(layer);

    /// <summary>Writes a PNG of the next rendered frame to <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    void IFrameSystem.RunFrame(EngineHost host)
    {
        if (!_open) return;
        host.Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        bool focused = Raylib_cs.Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            host.SetFocused(focused);
            if (!host.RunInBackground) host.SetPaused(!focused);
        }
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(ToRaylib(ClearColor));
        for (int i = 0; i < _layers.Count; i++)
        {
            try { _layers[i].Draw(this); }
            catch (Exception e) { host.LogException(e, null); }
        }
        _text ??= new GlyphText(host);
        try { OverlayPass.Draw(this, _layers, _text); }
        catch (Exception e) { host.LogException(e, null); }
        DrawConsole();
        if (_screenshotPath is not null)
        {
            var path = _screenshotPath;
            _screenshotPath = null;
            LastScreenshotError = Screenshot.Write(path);
            if (LastScreenshotError is not null) host.Console.Add(ConsoleEntryKind.Error, LastScreenshotError);
        }
        Raylib_cs.Raylib.EndDrawing();
        int fps = host.Screen.TargetFrameRate;
        if (fps != _appliedFps)
        {
            _appliedFps = fps;
            Raylib_cs.Raylib.SetTargetFPS(Math.Max(fps, 0));
        }
    }

    private int _appliedFps = -1;
    private bool _focused = true;

    private void DrawConsole() => _console.Draw(_host, _text!, _options.ConsoleLines, _options.ConsoleFontSize);

    public static RColor ToRaylib(Color c)
    {
        Color32 b = c;
        return new RColor(b.R, b.G, b.B, b.A);
    }

    /// <summary>Converts a bottom-left, y-up screen point to raylib's top-left, y-down pixels.</summary>
    public Vector2 ToRaylibPixels(Vector2 screen) => new(screen.X, Raylib_cs.Raylib.GetScreenHeight() - screen.Y);

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        if (Current == this) Current = null;
        _text?.Dispose();
        _host.RemoveSystem(FramePhase.Render, this);
        _host.RemoveInputSource(_input);
        WindowCallbacks.Uninstall();
        Raylib_cs.Raylib.CloseWindow();
    }
}
