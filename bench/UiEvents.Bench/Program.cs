/*
 * Measures pointer events and list scrolling on hosts stepped in a plain loop, without a window.
 * Host() makes the shared scene base, Rect() adds the objects, and Measure() gives time and bytes
 * per frame. The event scenario times direct calls to the event system, and sets the cost of one
 * event against an idle frame. The list scenario runs once with image rows and once with labelled
 * rows, moving the content by hand each frame. Each scenario builds its own host and disposes it
 * at its end.
 */
using System.Diagnostics;
using System.Numerics;
using Client.Ui.Widgets;
using Engine;
using Engine.Ui;
using Engine.Ui.Events;
using Engine.Ui.Widgets;

namespace UiEvents.Bench;

// 1. Ray cast and dispatch per pointer event over a panel of 2,000 graphics: a frame with a moving, pressing
//    pointer against the same frame with the pointer standing still off the panel (the static baseline).
// 2. Scrolling the 1,000-item virtual list: frame time and bytes per frame, against a static frame of the same panel,
//    with image rows and with rows carrying a label (a reused row's label rebuilds its text mesh).
// Headless, stepped clock; figures are per frame after warm-up.
public static class Program
{
    const int Graphics = 2000, Items = 1000;

    public static int Main(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        RaycastAndDispatch(frames);
        ScrollList(frames, withLabels: false);
        ScrollList(frames, withLabels: true);
        return 0;
    }

    /// <summary>
    /// Its handlers add to one static counter shared by all the graphics. The counter is not reset,
    /// so the printed total includes the warm-up events.
    /// </summary>
    sealed class Counter : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public static int Events;
        public void OnPointerDown(PointerEventData e) => Events++;
        public void OnPointerUp(PointerEventData e) => Events++;
        public void OnPointerClick(PointerEventData e) => Events++;
        public void OnPointerEnter(PointerEventData e) => Events++;
        public void OnPointerExit(PointerEventData e) => Events++;
    }

    /// <summary>
    /// The caller owns the host and must dispose it. The raycaster on the canvas and the
    /// EventSystem object are both needed by the event scenario, which casts through
    /// EventSystem.current.
    /// </summary>
    static (EngineHost Host, InjectedInput Input, SceneObject Canvas) Host()
    {
        var host = new EngineHost(new EngineOptions { ScreenWidth = 750, ScreenHeight = 1334 });
        var input = new InjectedInput();
        host.AddInputSource(input);
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        return (host, input, canvas);
    }

    static SceneObject Rect(SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent.Transform, false);
        // With both anchors at the parent's centre, pos is an offset from that centre and size is
        // the full size of the rectangle.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return o;
    }

    static (double Ms, double Bytes) Measure(EngineHost host, int frames, Action? perFrame)
    {
        // These 300 uncounted frames run the same action as the timed ones, so state held by the
        // action, such as a scroll position, carries on into the measurement. The collection after
        // them clears earlier garbage before the clock starts.
        for (int i = 0; i < 300; i++) { perFrame?.Invoke(); host.Step(); }
        GC.Collect();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { perFrame?.Invoke(); host.Step(); }
        sw.Stop();
        return (sw.Elapsed.TotalMilliseconds / frames, (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames);
    }

    static void RaycastAndDispatch(int frames)
    {
        var (host, input, canvas) = Host();
        using var _ = host;
        // 40 x 50 cells of 18 x 26 over the canvas, each an image with a handler.
        for (int i = 0; i < Graphics; i++)
        {
            // Graphic 85 is column 5, row 2, centred at (-261, -585). The grid runs from -351 to
            // 351 and from -637 to 637, so it is centred on the canvas. Images of 16 x 24 leave
            // gaps of 2 in which a ray can miss.
            int x = i % 40, y = i / 40;
            var o = Rect(canvas, "G" + i, new Vector2(-351 + x * 18, -637 + y * 26), new Vector2(16, 24));
            o.AddComponent<Image>();
            o.AddComponent<Counter>();
        }
        input.MousePresent = false;
        var idle = Measure(host, frames, null);

        // Direct: ray cast through every raycaster, then down, up and click to the hit's handler.
        var es = EventSystem.current!;
        // The event data and the result list are created once and reused, so they do not add to
        // the bytes per event.
        var data = new PointerEventData(es);
        var results = new List<RaycastResult>();
        // Twenty events per requested frame: the default 600 gives 12,000 timed events, after
        // 2,000 uncounted ones.
        int events = frames * 20;
        for (int i = 0; i < 2000; i++) Once(i);
        GC.Collect();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < events; i++) Once(i);
        sw.Stop();
        // Milliseconds become microseconds here, and the ratio printed below divides by 1000 again
        // to compare with the idle frame in milliseconds.
        double usPerEvent = sw.Elapsed.TotalMilliseconds * 1000 / events;
        double bytesPerEvent = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)events;
        Console.WriteLine($"raycast + dispatch over {Graphics} graphics: {usPerEvent:F1} us per pointer event, {bytesPerEvent:F1} bytes per event; " +
                          $"static frame of the same panel {idle.Ms:F3} ms, {idle.Bytes:F0} bytes; ratio event/static frame {usPerEvent / 1000 / Math.Max(idle.Ms, 1e-6):F3}; " +
                          $"handler calls {Counter.Events}");

        void Once(int i)
        {
            // The steps 37 and 53 share no factor with 700 and 1290, so x passes through all of 20
            // to 719 and y through all of 20 to 1309 before repeating. Event 100 gives x = 20 +
            // 200 = 220 and y = 20 + 140 = 160.
            data.position = new Vector2(20 + (i * 37) % 700, 20 + (i * 53) % 1290);
            es.RaycastAll(data, results);
            var hit = results.Count > 0 ? results[0].gameObject : null;
            // The release and the click go to the object returned by the press, not to the raw
            // hit, so all three reach the same handler.
            var pressed = ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.pointerDownHandler);
            ExecuteEvents.Execute(pressed, data, ExecuteEvents.pointerUpHandler);
            ExecuteEvents.Execute(pressed, data, ExecuteEvents.pointerClickHandler);
        }
    }

    static void ScrollList(int frames, bool withLabels)
    {
        var (host, _, canvas) = Host();
        using var __ = host;
        var view = Rect(canvas, "List", Vector2.Zero, new Vector2(700, 1000));
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = Rect(view, "Content", Vector2.Zero, new Vector2(700, 1000));
        scroll.content = (RectTransform)content.Transform;
        var row = Rect(canvas, "Row", Vector2.Zero, new Vector2(700, 80));
        row.AddComponent<Image>();
        if (withLabels) Rect(row, "Label", Vector2.Zero, new Vector2(600, 60)).AddComponent<Text>();
        // Row and header serve only as templates for the list, so they are switched off once their
        // components are in place.
        row.SetActive(false);
        var header = Rect(canvas, "Header", Vector2.Zero, new Vector2(700, 40));
        header.AddComponent<Image>();
        header.SetActive(false);
        var list = view.AddComponent<UIRichMultiScroller>();
        var sizes = new int[Items];
        var prefabs = new SceneObject[Items];
        // Every tenth item is a header of 40, the rest are rows of 80, matching the heights of the
        // two templates. That makes 100 x 40 + 900 x 80 = 76,000 units of items. The array repeats
        // two shared objects, not 1,000 separate ones.
        for (int i = 0; i < Items; i++) { sizes[i] = i % 10 == 0 ? 40 : 80; prefabs[i] = i % 10 == 0 ? header : row; }
        list.SetData(sizes, 700, prefabs, null);

        // Measured before any scrolling, so the baseline is the list at rest as SetData left it.
        var still = Measure(host, frames, null);
        var rt = scroll.content!;
        float dir = 6;
        var scrolling = Measure(host, frames, () =>
        {
            var p = rt.AnchoredPosition + new Vector2(0, dir);
            // The direction turns after a step has passed either end, so the position can
            // overshoot by up to 6 before coming back. The 60,000 limit stays below the 76,000 of
            // items. A default run moves (300 + 600) x 6 = 5,400 units.
            if (p.Y > 60000 || p.Y < 0) dir = -dir;
            rt.AnchoredPosition = p;
        });
        int live = 0;
        // Entries with a null value are left out, so this counts the items that currently have an
        // object. The content's child count is printed beside it for comparison.
        foreach (var kv in list.dataItem) if (kv.Value != null) live++;
        Console.WriteLine($"scrolling the {Items}-item list ({(withLabels ? "rows with a label" : "image rows")}): {scrolling.Ms:F3} ms/frame, {scrolling.Bytes:F0} bytes/frame; static frame of the same panel " +
                          $"{still.Ms:F3} ms/frame, {still.Bytes:F0} bytes/frame; ratio {scrolling.Ms / Math.Max(still.Ms, 1e-6):F2}; live items {live}, children {rt.ChildCount}");
    }
}
