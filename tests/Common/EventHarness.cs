/*
 * Drives the event system in tests without graphics: a harness steps a host by hand while
 * rectangles stand in for what the pointer can hit. Input queued on the injected source is handled
 * in the next stepped frame, where the raycaster supplies the hits and recorder components on the
 * hit nodes write down the events they get. Recorders added through the harness share one log, so
 * a test can check the order of events across nodes. A node can be hit only once a rectangle for
 * it is added to the raycaster.
 */
using System.Numerics;
using Engine;
using Engine.Ui.Events;

namespace TestCommon;

/// Hits rectangles in screen pixels, top-most (highest depth) first; stands in for graphics where only
/// the event rules are under test.
public sealed class RectRaycaster : IRaycaster
{
    public readonly List<(SceneObject Node, float X0, float Y0, float X1, float Y1, int Depth)> Rects = new();
    public object? eventCamera => null;
    public float? EventCameraDepth => null;
    public int sortOrderPriority => RaycasterManager.DefaultPriority;
    public int renderOrderPriority => RaycasterManager.DefaultPriority;
    public bool IsRaycasterActive { get; set; } = true;
    public void Add(SceneObject n, float x0, float y0, float x1, float y1, int depth) => Rects.Add((n, x0, y0, x1, y1, depth));
    public void Raycast(PointerEventData e, List<RaycastResult> results)
    {
        // Edges count as inside on all four sides. The sort is stable, so rectangles of equal
        // depth keep the order they were added in. With an empty result list, hits of depth 1 and
        // 5 come out as 5 with index 0, then 1 with index 1.
        foreach (var r in Rects.Where(r => e.position.X >= r.X0 && e.position.X <= r.X1 && e.position.Y >= r.Y0 && e.position.Y <= r.Y1)
                     .OrderByDescending(r => r.Depth))
            results.Add(new RaycastResult { gameObject = r.Node, module = this, depth = r.Depth, index = results.Count, screenPosition = e.position });
    }
}

/// Records every pointer event it gets as "kind:Tag" into the harness log.
public class EvRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public List<string>? Log;
    public string Label = "";
    public void OnPointerDown(PointerEventData e) => Log?.Add("down:" + Label);
    public void OnPointerUp(PointerEventData e) => Log?.Add("up:" + Label);
    public void OnPointerClick(PointerEventData e) => Log?.Add("click:" + Label);
    public void OnPointerEnter(PointerEventData e) => Log?.Add("enter:" + Label);
    public void OnPointerExit(PointerEventData e) => Log?.Add("exit:" + Label);
}

/// <summary>
/// Kept apart from the pointer recorder, so a node handles drags only when a test adds this one.
/// </summary>
public sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string>? Log;
    public string Label = "";
    public void OnBeginDrag(PointerEventData e) => Log?.Add("begin:" + Label);
    public void OnDrag(PointerEventData e) => Log?.Add("drag:" + Label);
    public void OnEndDrag(PointerEventData e) => Log?.Add("end:" + Label);
}

/// A headless host with an event system, injected pointer and touch input and a stepped clock.
public sealed class EventHarness : IDisposable
{
    public readonly EngineHost Host = new(new EngineOptions());
    public readonly InjectedInput Input = new();
    public readonly RectRaycaster Raycaster = new();
    public readonly EventSystem System;
    public readonly List<string> Log = new();

    public EventHarness()
    {
        // The field initialisers have already built the host, the input and the raycaster here.
        Host.AddInputSource(Input);
        RaycasterManager.GetRaycasters(Host).Add(Raycaster);
        System = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public SceneObject Node(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    public T Add<T>(SceneObject o, string? label = null) where T : Component, new()
    {
        // The log is attached only after the component is added, so an event arriving during the
        // add is not recorded.
        var c = o.AddComponent<T>();
        if (c is EvRecorder r) { r.Log = Log; r.Label = label ?? o.Name; }
        if (c is DragRecorder d) { d.Log = Log; d.Label = label ?? o.Name; }
        return c;
    }

    public void Frame(float dt = 1f / 60f) => Host.Step(dt);

    public void Click(Vector2 p)
    {
        // Press and release each get their own frame, so a click advances the clock by two default
        // steps, 1/30 s.
        Input.MouseDown(p); Frame();
        Input.MouseUp(p); Frame();
    }

    public List<string> Errors()
    {
        var entries = new List<ConsoleEntry>();
        // Looks at the last 200 console entries of every kind, so an error followed by 200 others
        // is not returned.
        Host.Console.CopyLast(200, entries);
        return entries.Where(e => e.Kind == ConsoleEntryKind.Error).Select(e => e.Text).ToList();
    }

    public void Dispose() => Host.Dispose();
}
