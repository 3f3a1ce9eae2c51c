using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Events;

namespace TestCommon;

/// <summary>
/// A headless host with an overlay canvas named "Canvas" (canvas point (x, y) is screen point (width / 2 + x,
/// height / 2 + y)), its graphic raycaster, an event system, injected input and a stepped clock. The UI log is
/// captured into <see cref="Log"/> unless asked otherwise (then its errors reach the console, see <see cref="Errors"/>).
/// </summary>
public class UiWorld : IDisposable
{
    public const int DesignWidth = 750, DesignHeight = 1334;

    public readonly EngineHost Host;
    public readonly InjectedInput Input = new();
    public readonly SceneObject CanvasObject;
    public readonly Canvas Canvas;
    public readonly EventSystem Events;
    /// <summary>The UI log's lines, or empty when the world was made with the log left to the console.</summary>
    public readonly List<string> Log = new();

    /// <summary>Frames stepped before a click or a drag presses, so graphics made since the last frame are drawn (and hit) first.</summary>
    public int FramesBeforeInput { get; init; }

    /// <summary>Frames a drag moves in when the call names none.</summary>
    public int DragSteps { get; init; } = 5;

    public UiWorld(int width = DesignWidth, int height = DesignHeight, bool captureLog = true)
    {
        Host = new EngineHost(new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        Host.AddInputSource(Input);
        CanvasObject = new SceneObject("Canvas", typeof(RectTransform));
        Canvas = CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<GraphicRaycaster>();
        UiSystem.Current.Update();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        if (captureLog) Log = EngineLog.Capture();
    }

    public Vector2 Screen(float x, float y) => new(Host.Screen.Width / 2f + x, Host.Screen.Height / 2f + y);

    /// <summary>A rect object under <paramref name="parent"/> (the canvas by default), centred at (x, y) of the parent.</summary>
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

    public Image ImageAt(string name, float x, float y, float w, float h, SceneObject? parent = null) =>
        Rect(name, x, y, w, h, parent).AddComponent<Image>();

    /// <summary>Switches the canvas to camera rendering through an orthographic camera placed in front of it.</summary>
    public Camera UseCameraCanvas()
    {
        var camObj = new SceneObject("UICamera");
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 6.67f;
        camObj.Transform.Position = new Vector3(0, 0, -10);
        Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        Canvas.WorldCamera = cam;
        return cam;
    }

    public void Frame(float dt = 1f / 60f, int frames = 1) => Host.Step(dt, frames);

    public void Click(Vector2 p)
    {
        Frame(frames: FramesBeforeInput);
        Input.MouseDown(p); Frame();
        Input.MouseUp(p); Frame();
    }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames (<see cref="DragSteps"/> by default) to <paramref name="to"/>, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 0, bool release = true)
    {
        if (steps <= 0) steps = DragSteps;
        Frame(frames: FramesBeforeInput);
        Input.MouseDown(from); Frame();
        for (int i = 1; i <= steps; i++)
        {
            Input.MouseMove(Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
        if (release) { Input.MouseUp(to); Frame(); }
    }

    /// <summary>The console's error lines among its last 500.</summary>
    public List<string> Errors()
    {
        var entries = new List<ConsoleEntry>();
        Host.Console.CopyLast(500, entries);
        return entries.Where(e => e.Kind == ConsoleEntryKind.Error).Select(e => e.Text).ToList();
    }

    public virtual void Dispose() => Host.Dispose();
}
