using System.Numerics;
using Engine.Ui;
using Engine.Ui.Events;
using Engine.Rendering;

namespace Engine.Tests.Ui.Widgets;

/// A headless host with a 750 x 1334 overlay canvas (canvas point (x, y) is screen point (375 + x, 667 + y)),
/// its graphic raycaster, an event system, injected input and a stepped clock.
sealed class UiFixture : IDisposable
{
    public readonly EngineHost Host = new(new EngineOptions { ScreenWidth = 750, ScreenHeight = 1334 });
    public readonly InjectedInput Input = new();
    public readonly SceneObject CanvasObject;
    public readonly Canvas Canvas;
    public readonly EventSystem Events;

    public UiFixture()
    {
        Host.AddInputSource(Input);
        CanvasObject = new SceneObject("Canvas", typeof(RectTransform));
        Canvas = CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<GraphicRaycaster>();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public static Vector2 Screen(float x, float y) => new(375 + x, 667 + y);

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

    /// Switches the canvas to camera rendering through an orthographic camera placed in front of it.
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

    public Image ImageAt(string name, float x, float y, float w, float h, SceneObject? parent = null) =>
        Rect(name, x, y, w, h, parent).AddComponent<Image>();

    public void Frame(float dt = 1f / 60f) => Host.Step(dt);

    public void Click(Vector2 p)
    {
        Input.MouseDown(p); Frame();
        Input.MouseUp(p); Frame();
    }

    /// Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release.
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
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
        Host.Console.CopyLast(200, entries);
        return entries.Where(e => e.Kind == ConsoleEntryKind.Error).Select(e => e.Text).ToList();
    }

    public void Dispose() => Host.Dispose();
}
