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

/// <summary>A layer that counts its draw calls and texture uploads of the last frame, for the overlay's counters line.</summary>
public interface IDrawCounters
{
    int LastDrawCalls { get; }
    int LastUploads { get; }
}

/// <summary>What the on-screen console shows: nothing (the default), every line, or only warnings and errors.</summary>
public enum ConsoleMode
{
    Hidden,
    All,
    Problems,
}

public sealed class WindowOptions
{
    /// <summary>Window size in pixels; null fits the design resolution to the screen.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    public string Title { get; init; } = "Game Client";
    public bool Resizable { get; init; } = true;
    public Color ClearColor { get; init; } = new(0.12f, 0.14f, 0.18f);
    /// <summary>Most rows the console takes at the bottom when shown; 0 draws none (and its key does nothing).</summary>
    public int ConsoleLines { get; init; } = 14;
    public int ConsoleFontSize { get; init; } = 16;
    /// <summary>The console's mode at the start; its key steps through the modes.</summary>
    public ConsoleMode Console { get; init; } = ConsoleMode.Hidden;
    /// <summary>The key that steps the console: hidden, all lines, warnings and errors, hidden again.</summary>
    public KeyCode ConsoleKey { get; init; } = KeyCode.F1;
    /// <summary>Most of the window's height the console takes, and the error panel.</summary>
    public float ConsoleShare { get; init; } = 0.3f;
    public float ErrorPanelShare { get; init; } = 0.4f;
    /// <summary>Where F12 writes its screenshots (a new file each press); null: F12 writes none.</summary>
    public string? ScreenshotFolder { get; init; }
    /// <summary>The start of those files' names, before the time stamp.</summary>
    public string ScreenshotPrefix { get; init; } = "screenshot";
}

/// <summary>
/// The desktop window: registered as the host's renderer, it clears, runs the draw layers, draws the console (when
/// shown) and the script error panel, and writes PNGs of frames (on request and on F12). One window per process;
/// main thread only.
/// </summary>
public sealed class RaylibWindow : IFrameSystem, IDisposable
{
    private readonly EngineHost _host;
    private readonly WindowOptions _options;
    private readonly List<IDrawLayer> _layers = new();
    private readonly OverlayPass.ConsoleView _console = new();
    private readonly OverlayPass.ErrorPanelView _panel = new();
    private readonly RaylibInput _input = new();
    private readonly PanelClickGate _gate;
    private string? _screenshotPath;
    private bool _keyShot;
    private bool _open;
    private GlyphText? _text;

    private RaylibWindow(EngineHost host, WindowOptions options)
    {
        _host = host;
        _options = options;
        ClearColor = options.ClearColor;
        ConsoleMode = options.Console;
        _gate = new PanelClickGate(this);
    }

    /// <summary>Opens the window and attaches it to the host as input source and renderer; null when no window can be opened.</summary>
    public static RaylibWindow? Open(EngineHost host, WindowOptions? options = null)
    {
        var window = Open(host, options, out var error);
        if (window is null) host.Console.Add(ConsoleEntryKind.Error, "The window could not be opened: " + error + ".");
        return window;
    }

    /// <summary>Opens the window as above; null and the reason (for the caller to report once) when it cannot be opened.</summary>
    public static RaylibWindow? Open(EngineHost host, WindowOptions? options, out string? error)
    {
        options ??= new WindowOptions();
        error = null;
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            error = reason;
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
            error = "the display refused a window";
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
        GpuTextures.Shared.Forget();
        Raylib_cs.Raylib.SetTargetFPS(host.Screen.TargetFrameRate);
        host.Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        host.Screen.Dpi = 96f * Raylib_cs.Raylib.GetWindowScaleDPI().X;
        if (!WindowCallbacks.TryInstall(out var hookError))
            host.Console.Add(ConsoleEntryKind.Warning, "Mouse buttons are polled once a frame (" + hookError + "): a click shorter than a frame may be missed.");
        // Raylib's own F12 capture stays off: its key is taken from it where it can be, and its files are refused.
        Screenshot.RefuseRaylibCaptures();
        host.AddInputSource(window._input);
        host.AddInputSource(window._gate);
        host.AddSystem(FramePhase.Render, FrameOrder.Window, window);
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

    /// <summary>What the console shows now; its key steps it.</summary>
    public ConsoleMode ConsoleMode { get; set; }

    /// <summary>The file the last F12 wrote, or null.</summary>
    public string? LastKeyScreenshot { get; private set; }

    /// <summary>Writes a new time-stamped PNG of the next frame, as F12 does (nothing without a screenshot folder).</summary>
    public void RequestKeyScreenshot() => _keyShot = _options.ScreenshotFolder is not null;

    /// <summary>The error panel as last drawn, in raylib pixels from the top left; null when none is shown.</summary>
    public (int X, int Y, int Width, int Height)? ErrorPanelBounds => _panel.Bounds;

    /// <summary>The error panel's rows as last laid out, top first.</summary>
    public IEnumerable<string> ErrorPanelRows => _panel.RowTexts;

    /// <summary>Rows of the console band as last drawn (0 when hidden with nothing pinned).</summary>
    public int ConsoleRows => _console.RowCount;

    /// <summary>Top of the console band in raylib pixels (the window's height when nothing is drawn).</summary>
    public int ConsoleTop => _console.Top;

    void IFrameSystem.RunFrame(EngineHost host)
    {
        if (!_open) return;
        // The gate runs after every other input source, also one added after the window (a test's injected input).
        host.RemoveInputSource(_gate);
        host.AddInputSource(_gate);
        host.Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        bool focused = Raylib_cs.Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            host.SetFocused(focused);
            if (!host.RunInBackground) host.SetPaused(!focused);
        }
        TakeKeys(host);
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
        try
        {
            _console.Draw(_host, _text!, _options.ConsoleLines > 0 ? ConsoleMode : ConsoleMode.Hidden, _options.ConsoleLines, _options.ConsoleShare, _options.ConsoleFontSize, _options.ConsoleKey);
            _panel.Draw(_host, _text!, _options.ErrorPanelShare, _options.ConsoleFontSize, 8);
        }
        catch (Exception e) { host.LogException(e, null); }
        if (_screenshotPath is not null)
        {
            var path = _screenshotPath;
            _screenshotPath = null;
            LastScreenshotError = Screenshot.Write(path);
            if (LastScreenshotError is not null) host.Console.Add(ConsoleEntryKind.Error, LastScreenshotError);
        }
        if (_keyShot)
        {
            _keyShot = false;
            var path = Screenshot.NextPath(_options.ScreenshotFolder!, _options.ScreenshotPrefix, DateTime.Now);
            var error = Screenshot.Write(path);
            if (error is not null) host.Console.Add(ConsoleEntryKind.Error, error);
            else
            {
                LastKeyScreenshot = path;
                host.Console.Add(ConsoleEntryKind.Log, "Screenshot: " + path);
            }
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

    // The console key steps the mode; F12 (taken from raylib by the key hook, else polled) asks for a screenshot.
    private void TakeKeys(EngineHost host)
    {
        if (_options.ConsoleLines > 0 && host.Input.GetKeyDown(_options.ConsoleKey))
            ConsoleMode = ConsoleMode switch { ConsoleMode.Hidden => ConsoleMode.All, ConsoleMode.All => ConsoleMode.Problems, _ => ConsoleMode.Hidden };
        int presses = WindowCallbacks.KeyInstalled ? WindowCallbacks.TakeScreenshotPresses() : host.Input.GetKeyDown(KeyCode.F12) ? 1 : 0;
        if (presses > 0) RequestKeyScreenshot();
    }

    /// <summary>
    /// Runs after the window's input: a press on the error panel dismisses it and is kept from the game, and so is
    /// the rest of that press until its release. Every other press goes through.
    /// </summary>
    private sealed class PanelClickGate : IInputSource
    {
        private readonly RaylibWindow _window;
        private readonly Func<Vector2, bool> _onPanel;
        private bool _holding;

        public PanelClickGate(RaylibWindow window)
        {
            _window = window;
            _onPanel = p => window._panel.Contains(p, Raylib_cs.Raylib.GetScreenHeight());
        }

        public void Poll(InputState state)
        {
            if (PanelClick.Gate(state, ref _holding, _onPanel)) _window._host.Console.DismissScriptError();
        }
    }

    /// <summary>Converts an engine colour to raylib's.</summary>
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
        _host.RemoveInputSource(_gate);
        WindowCallbacks.Uninstall();
        Raylib_cs.Raylib.CloseWindow();
    }
}

/// <summary>The click rule of the error panel, apart from the window so that it can be checked without one.</summary>
public static class PanelClick
{
    /// <summary>
    /// After the input sources polled: a left press on the panel (<paramref name="onPanel"/>, screen point, bottom-left
    /// origin) is taken out of <paramref name="state"/> and true is returned (dismiss); while that press is held it
    /// stays out, so the game sees neither the press nor its release.
    /// </summary>
    public static bool Gate(InputState state, ref bool holding, Func<System.Numerics.Vector2, bool> onPanel)
    {
        if (holding)
        {
            if (state.GetMouseButton(0)) state.SetMouseButton(0, false);
            else holding = false;
            return false;
        }
        if (!state.GetMouseButtonDown(0) || !onPanel(state.MousePosition)) return false;
        state.SetMouseButton(0, false);
        holding = true;
        return true;
    }
}
