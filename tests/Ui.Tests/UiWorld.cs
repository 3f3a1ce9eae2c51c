using System.Numerics;
using Client.Ui;
using Client.Ui.Widgets;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Events;

namespace Ui.Tests;

/// A headless host with an overlay canvas named "Canvas" of the design size (canvas point (x, y) is screen point
/// (375 + x, 667 + y)), its graphic raycaster, an event system, injected input and a stepped clock. Disposing resets
/// the toolkit's process-wide state.
sealed class UiWorld : IDisposable
{
    public readonly EngineHost Host;
    public readonly InjectedInput Input = new();
    public readonly SceneObject CanvasObject;
    public readonly Canvas Canvas;
    public readonly EventSystem Events;
    public readonly List<string> Log;

    public UiWorld(int width = 750, int height = 1334)
    {
        Client.Core.GameSingletons.ResetForNewRun();
        Host = new EngineHost(new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        Host.AddInputSource(Input);
        CanvasObject = new SceneObject("Canvas", typeof(RectTransform));
        Canvas = CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<GraphicRaycaster>();
        UiSystem.Current.Update();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Log = EngineLog.Capture();
        UIUtil.ResetCache();
    }

    public Vector2 Screen(float x, float y) => new(Host.Screen.Width / 2f + x, Host.Screen.Height / 2f + y);

    /// A rect object under <paramref name="parent"/> (the canvas by default), centred at (x, y) of the parent.
    public SceneObject Rect(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.SetParent((parent ?? CanvasObject).Transform, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    public void Frame(float dt = 1f / 60f, int frames = 1) => Host.Step(dt, frames);

    // Each starts with a frame, so graphics made since the last one are drawn (and hit) before the press.
    public void Click(Vector2 p)
    {
        Frame();
        Input.MouseDown(p); Frame();
        Input.MouseUp(p); Frame();
    }

    /// Press, move in steps, release: a drag the event system sees as one.
    public void Drag(Vector2 from, Vector2 to, int steps = 6, bool release = true)
    {
        Frame();
        Input.MouseDown(from); Frame();
        for (int i = 1; i <= steps; i++)
        {
            Input.MouseMove(Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
        if (release) { Input.MouseUp(to); Frame(); }
    }

    public List<string> Errors()
    {
        var entries = new List<ConsoleEntry>();
        Host.Console.CopyLast(500, entries);
        return entries.Where(e => e.Kind == ConsoleEntryKind.Error).Select(e => e.Text).ToList();
    }

    /// A texture whose pixel (x, y) has red = x and green = y.
    public static Texture2D Texture(int w, int h)
    {
        var t = new Texture2D("t", w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, new Color32((byte)x, (byte)y, 0, 255));
        return t;
    }

    public void Dispose()
    {
        UIBezierManager.Release();
        UIBezierManager.ConfigLoader = UIBezierManager.LoadConfig;
        UiAtlasSprites.Reset();
        UIUtil.ResetCache();
        Engine.Animation.TweenRunner.Default.KillAll();
        Host.Dispose();
    }
}

static class MeshAssert
{
    public static void Near(Vector2 expected, Vector2 actual, float eps = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    public static Vector2 Xy(this UiVertex v) => new(v.Position.X, v.Position.Y);
}
