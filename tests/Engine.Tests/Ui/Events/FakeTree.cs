/*
 * Runs the UI event system without a scene, renderer or real clock. EventHarness wires one
 * EventSystem to injected input, a FakeRaycaster and a FakeTree; tests build FakeNode objects, add
 * rectangles and recorders, then call Frame to process one step. A hit travels from rectangle to
 * node, then through the tree's parent links to handlers, which append lines to a shared log. The
 * harness swaps static state on ExecuteEvents, RaycasterManager and EventSystem, so it must be
 * disposed before another test relies on that state.
 */
using System.Numerics;
using Engine.Ui.Events;

namespace Engine.Tests.Ui.Events;

// A minimal hierarchy for the event logic alone; the scene-object binding has its own tests.
sealed class FakeNode
{
    /// <summary>
    /// Only the child knows the link: the parent keeps no child list, so the tree can be walked
    /// upward but not downward.
    /// </summary>
    public FakeNode(string name, FakeNode? parent = null)
    {
        Name = name;
        Parent = parent;
    }
    public string Name;
    public FakeNode? Parent;
    public bool Active = true;
    public readonly List<FakeHandler> Components = new();
    public T Add<T>(T c) where T : FakeHandler { Components.Add(c); return c; }
    public override string ToString() => Name;
}

class FakeHandler
{
    public bool Enabled = true;
}

sealed class FakeTree : IEventTree
{
    public object? GetParent(object node) => ((FakeNode)node).Parent;
    public bool IsActive(object node)
    {
        // Starts at the node itself and climbs to the root, so one inactive ancestor makes the
        // whole branch below it inactive.
        for (var n = (FakeNode?)node; n != null; n = n.Parent) if (!n.Active) return false;
        return true;
    }
    public void GetHandlers<T>(object node, List<T> results) where T : class, IEventSystemHandler
    {
        foreach (var c in ((FakeNode)node).Components)
            if (c.Enabled && c is T t) results.Add(t);
    }
    /// <summary>
    /// An object that is not a FakeHandler has no Enabled flag here and counts as active.
    /// </summary>
    public bool IsHandlerActive(object handler) => handler is not FakeHandler f || f.Enabled;
    public string GetPath(object node)
    {
        var n = (FakeNode)node;
        // Recurses to the root first, so names come out root to leaf, such as "root/panel/button".
        return n.Parent == null ? n.Name : GetPath(n.Parent) + "/" + n.Name;
    }
}

/// Hits rectangles, top-most (highest depth) first.
sealed class FakeRaycaster : IRaycaster
{
    public readonly List<(FakeNode Node, float X0, float Y0, float X1, float Y1, int Depth)> Rects = new();
    public object? eventCamera => null;
    public float? eventCameraDepth { get; set; }
    public int sortOrderPriority { get; set; } = RaycasterManager.DefaultPriority;
    public int renderOrderPriority { get; set; } = RaycasterManager.DefaultPriority;
    public bool IsRaycasterActive { get; set; } = true;
    public void Add(FakeNode n, float x0, float y0, float x1, float y1, int depth) => Rects.Add((n, x0, y0, x1, y1, depth));
    public void Raycast(PointerEventData e, List<RaycastResult> results)
    {
        // Edges count as hits on all four sides. The sort is stable, so rectangles of equal depth
        // keep the order they were added in.
        var hits = Rects.Where(r => e.position.X >= r.X0 && e.position.X <= r.X1 && e.position.Y >= r.Y0 && e.position.Y <= r.Y1)
            .OrderByDescending(r => r.Depth);
        // The index is read before the result is added, so it equals the result's place in the
        // list, even when the list already holds other hits.
        foreach (var h in hits)
            results.Add(new RaycastResult { gameObject = h.Node, module = this, depth = h.Depth, index = results.Count, screenPosition = e.position });
    }
}

/// Records every event it gets as "Kind:Node".
sealed class Recorder : FakeHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler
{
    readonly List<string> _log;
    readonly string _node;
    public Recorder(List<string> log, string node) { _log = log; _node = node; }
    public void OnPointerDown(PointerEventData e) => _log.Add("down:" + _node);
    public void OnPointerUp(PointerEventData e) => _log.Add("up:" + _node);
    public void OnPointerClick(PointerEventData e) => _log.Add("click:" + _node);
    public void OnPointerEnter(PointerEventData e) => _log.Add("enter:" + _node);
    public void OnPointerExit(PointerEventData e) => _log.Add("exit:" + _node);
}

sealed class DragRecorder : FakeHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    readonly List<string> _log;
    readonly string _node;
    public DragRecorder(List<string> log, string node) { _log = log; _node = node; }
    public void OnBeginDrag(PointerEventData e) => _log.Add("begin:" + _node);
    public void OnDrag(PointerEventData e) => _log.Add("drag:" + _node);
    public void OnEndDrag(PointerEventData e) => _log.Add("end:" + _node);
}

/// The event system over a fake tree with injected input and a stepped clock.
sealed class EventHarness : IDisposable
{
    public readonly InjectedInput Input = new();
    public readonly FakeRaycaster Raycaster = new();
    public readonly EventSystem System;
    public readonly List<string> Log = new();
    public readonly List<string> Errors = new();
    public float Time;
    readonly IEventTree? _oldTree;
    readonly Action<string> _oldLog;

    public EventHarness()
    {
        // Saved before the fakes are installed, because Dispose puts these values back.
        _oldTree = ExecuteEvents.Tree;
        _oldLog = ExecuteEvents.LogError;
        ExecuteEvents.Tree = new FakeTree();
        ExecuteEvents.LogError = Errors.Add;
        RaycasterManager.Clear();
        RaycasterManager.AddRaycaster(Raycaster);
        // The lambda reads the field at each call, so a later change to Time reaches the event
        // system.
        System = new EventSystem(Input, () => Time);
        EventSystem.current = System;
    }

    public void Frame(float dt = 1f / 60f)
    {
        // Input is processed before it is advanced, so events injected before the call belong to
        // this frame. Time moves last, so the frame sees the old time.
        System.Process();
        Input.NextFrame();
        Time += dt;
    }

    public void Dispose()
    {
        ExecuteEvents.Tree = _oldTree;
        ExecuteEvents.LogError = _oldLog;
        RaycasterManager.Clear();
        EventSystem.current = null;
    }
}
