/*
 * Tests how pointer, touch and key input becomes events on scene objects, and how raycast hits are
 * ordered. EventHarness supplies nodes, a raycaster with hit rectangles set by hand, and simulated
 * input. Input is set first and takes effect in the next h.Frame(); recorder components then
 * append "event:name" lines to h.Log, so a test checks both which events came and in what order.
 * RaycastOrderTests needs no input: it sorts pairs of hits with RaycastComparer.
 */
using System.Numerics;
using Engine.Ui.Events;

namespace Engine.Tests.Ui.Events;

/// <summary>
/// xUnit does not run this collection alongside others, so no other test runs while these go
/// through static members such as Engine.Input.
/// </summary>
[CollectionDefinition("UiEvents", DisableParallelization = true)]
public sealed class UiEventsCollection { }

[Collection("UiEvents")]
public class EventSystemTests
{
    static Vector2 P(float x, float y) => new(x, y);

    [Fact]
    public void ClickOnlyWhenUpOverThePressObject()
    {
        using var h = new EventHarness();
        var root = h.Node("Canvas");
        var a = h.Node("A", root);
        var b = h.Node("B", root);
        h.Add<EvRecorder>(a, "A");
        h.Add<EvRecorder>(b, "B");
        // The four numbers are the left, bottom, right and top edges of the hit area. The last one
        // decides between overlapping areas, where the higher wins.
        h.Raycaster.Add(a, 0, 0, 100, 100, 1);
        h.Raycaster.Add(b, 200, 0, 300, 100, 1);

        h.Click(P(50, 50));
        Assert.Equal(new[] { "enter:A", "down:A", "up:A", "click:A" }, h.Log);

        h.Log.Clear();
        // The pointer still rests on A after the click, so no second enter is expected.
        h.Input.MouseDown(P(50, 50)); h.Frame();
        h.Input.MouseUp(P(250, 50)); h.Frame();
        // Up goes to the press object, no click anywhere; enter and exit follow the pointer.
        Assert.Equal(new[] { "down:A", "up:A", "exit:A", "enter:B" }, h.Log);
    }

    [Fact]
    public void ListItemInsideScrollViewClicksOnTapAndLosesClickWhenTheScrollViewTakesTheDrag()
    {
        using var h = new EventHarness();
        var scroll = h.Node("Scroll");
        var content = h.Node("Content", scroll);
        var item = h.Node("Item", content);
        h.Add<DragRecorder>(scroll, "Scroll");
        h.Add<EvRecorder>(item, "Item");
        h.Raycaster.Add(item, 0, 0, 100, 100, 2);
        h.Raycaster.Add(scroll, 0, 0, 100, 300, 1);

        // A tap with a move below the threshold still clicks.
        h.Input.MouseDown(P(50, 50)); h.Frame();
        // A move by (5, 2) is about 5.4 pixels, which is still a tap and starts no drag.
        h.Input.MouseMove(P(55, 52)); h.Frame();
        h.Input.MouseUp(P(55, 52)); h.Frame();
        Assert.Equal(new[] { "enter:Item", "down:Item", "up:Item", "click:Item" }, h.Log);

        h.Log.Clear();
        h.Input.MouseDown(P(50, 50)); h.Frame();
        // Twenty pixels pass the threshold. Item has no drag handler, so the drag bubbles to
        // Scroll; as that is not the press object, Item gets its up at once and loses the click.
        // The first drag event follows in the same frame.
        h.Input.MouseMove(P(50, 70)); h.Frame();
        h.Input.MouseMove(P(50, 80)); h.Frame();
        h.Input.MouseUp(P(50, 80)); h.Frame();
        Assert.Equal(new[] { "down:Item", "begin:Scroll", "up:Item", "drag:Scroll", "drag:Scroll", "end:Scroll" }, h.Log);
    }

    [Fact]
    public void DragHandledByThePressObjectKeepsItsClick()
    {
        using var h = new EventHarness();
        var n = h.Node("N");
        h.Add<EvRecorder>(n, "N");
        h.Add<DragRecorder>(n, "N");
        h.Raycaster.Add(n, 0, 0, 100, 100, 1);
        h.Input.MouseDown(P(10, 10)); h.Frame();
        h.Input.MouseMove(P(40, 10)); h.Frame();
        h.Input.MouseUp(P(40, 10)); h.Frame();
        // Press object and drag object are the same here, so the press is not cancelled. Up and
        // click come on release, before the drag ends.
        Assert.Equal(new[] { "enter:N", "down:N", "begin:N", "drag:N", "up:N", "click:N", "end:N" }, h.Log);
    }

    [Fact]
    public void EventsGoToEveryEnabledComponentAndBubbleToTheFirstHandler()
    {
        using var h = new EventHarness();
        var parent = h.Node("Parent");
        var child = h.Node("Child", parent);
        h.Add<EvRecorder>(parent, "P1");
        var disabled = h.Add<EvRecorder>(parent, "P2");
        h.Add<EvRecorder>(parent, "P3");
        disabled.Enabled = false;
        // Only the child is hit and it has no handler, so the events climb to the parent. There
        // they reach the enabled recorders in the order they were added.
        h.Raycaster.Add(child, 0, 0, 10, 10, 1);

        h.Input.MouseDown(P(5, 5)); h.Frame();
        h.Input.MouseUp(P(5, 5)); h.Frame();
        Assert.Equal(new[] { "enter:P1", "enter:P3", "down:P1", "down:P3", "up:P1", "up:P3", "click:P1", "click:P3" }, h.Log);
    }

    [Fact]
    public void DisabledHandlerOnItsOwnMakesTheObjectTransparentToBubbling()
    {
        using var h = new EventHarness();
        var parent = h.Node("Parent");
        var child = h.Node("Child", parent);
        h.Add<EvRecorder>(parent, "Parent");
        // A disabled handler must not stop the climb, or the press would end at Child and reach
        // nobody.
        h.Add<EvRecorder>(child, "Child").Enabled = false;
        h.Raycaster.Add(child, 0, 0, 10, 10, 1);
        h.Input.MouseDown(P(5, 5)); h.Frame();
        h.Input.MouseUp(P(5, 5)); h.Frame();
        Assert.Equal(new[] { "enter:Parent", "down:Parent", "up:Parent", "click:Parent" }, h.Log);
    }

    /// <summary>
    /// Stands in for a user script that fails inside an event.
    /// </summary>
    sealed class Thrower : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => throw new InvalidOperationException("script error");
    }

    [Fact]
    public void ThrowingHandlerIsLoggedWithThePathAndTheOthersStillRun()
    {
        using var h = new EventHarness();
        var root = h.Node("UIManager");
        var btn = h.Node("Button", h.Node("Canvas", root));
        // Added before the recorder, so the exception comes first and click:B proves that the loop
        // went on after it.
        h.Add<Thrower>(btn);
        h.Add<EvRecorder>(btn, "B");
        h.Raycaster.Add(btn, 0, 0, 10, 10, 1);
        h.Input.MouseDown(P(5, 5)); h.Frame();
        h.Input.MouseUp(P(5, 5)); h.Frame();
        Assert.Contains("click:B", h.Log);
        var err = Assert.Single(h.Errors());
        Assert.Contains("UIManager/Canvas/Button", err);
        Assert.Contains("script error", err);
        // The frame goes on: the next press is handled as usual.
        h.Log.Clear();
        h.Input.MouseDown(P(5, 5)); h.Frame();
        // Enter is missing because the pointer never left the button.
        Assert.Equal(new[] { "down:B" }, h.Log);
    }

    [Fact]
    public void EnterAndExitFollowTheHierarchyDifference()
    {
        using var h = new EventHarness();
        var panel = h.Node("Panel");
        var a = h.Node("A", panel);
        var a1 = h.Node("A1", a);
        var b = h.Node("B", panel);
        foreach (var n in new[] { panel, a, a1, b }) h.Add<EvRecorder>(n);
        h.Raycaster.Add(a1, 0, 0, 10, 10, 2);
        h.Raycaster.Add(b, 20, 0, 30, 10, 2);
        h.Raycaster.Add(panel, 0, 0, 100, 100, 1);

        h.Input.MouseMove(P(5, 5)); h.Frame();
        // Enter runs from the hit object outwards to the root, and so does exit below.
        Assert.Equal(new[] { "enter:A1", "enter:A", "enter:Panel" }, h.Log);
        h.Log.Clear();
        h.Input.MouseMove(P(25, 5)); h.Frame();
        // Panel is an ancestor of both A1 and B, so it gets neither exit nor enter; only the parts
        // of the two chains that differ do.
        Assert.Equal(new[] { "exit:A1", "exit:A", "enter:B" }, h.Log);
        h.Log.Clear();
        h.Input.MouseMove(P(50, 50)); h.Frame();
        // The pointer is now on the bare panel, which was entered long ago, so B's exit is the
        // only event.
        Assert.Equal(new[] { "exit:B" }, h.Log);
        h.Log.Clear();
        h.Input.MouseMove(P(500, 500)); h.Frame();
        Assert.Equal(new[] { "exit:Panel" }, h.Log);
    }

    [Fact]
    public void TwoFingersAreTwoPointersAndTheTouchCountIsSeen()
    {
        using var h = new EventHarness();
        var a = h.Node("A");
        var b = h.Node("B");
        h.Add<EvRecorder>(a, "A");
        h.Add<EvRecorder>(b, "B");
        h.Raycaster.Add(a, 0, 0, 10, 10, 1);
        h.Raycaster.Add(b, 20, 0, 30, 10, 1);
        int countAtClick = 0;
        h.Add<ClickProbe>(a).OnClick = () => countAtClick = Engine.Input.TouchCount;

        h.Input.TouchDown(0, P(5, 5));
        h.Input.TouchDown(1, P(25, 5));
        h.Frame();
        h.Input.TouchUp(0);
        h.Frame();
        // The finger lifted in this frame is still counted while its click is handled, so the
        // handler sees both touches.
        Assert.Equal(2, countAtClick);
        // Touches are handled one after the other, so A's enter and down come before B's. A lifted
        // finger also leaves its object, unlike a mouse, hence the exit after the click.
        Assert.Equal(new[] { "enter:A", "down:A", "enter:B", "down:B", "up:A", "click:A", "exit:A" }, h.Log);
        h.Input.TouchUp(1); h.Frame();
        Assert.Equal("exit:B", h.Log[^1]);
        Assert.Equal(0, h.Input.TouchCount);
    }

    sealed class ClickProbe : Component, IPointerClickHandler
    {
        public Action? OnClick;
        public void OnPointerClick(PointerEventData e) => OnClick?.Invoke();
    }

    [Fact]
    public void NoRaycasterNoEventsAndDisabledRaycasterIsSkipped()
    {
        using var h = new EventHarness();
        var a = h.Node("A");
        h.Add<EvRecorder>(a, "A");
        h.Raycaster.Add(a, 0, 0, 10, 10, 1);
        // The hit area stays registered; only the inactive raycaster keeps it from being found.
        h.Raycaster.IsRaycasterActive = false;
        h.Input.MouseDown(P(5, 5)); h.Frame();
        h.Input.MouseUp(P(5, 5)); h.Frame();
        Assert.Empty(h.Log);
    }

    sealed class Selectish : Component, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
    {
        public List<string> Log = new();
        public void OnSelect(BaseEventData e) => Log.Add("select");
        public void OnDeselect(BaseEventData e) => Log.Add("deselect");
        public void OnSubmit(BaseEventData e) => Log.Add("submit");
        public void OnCancel(BaseEventData e) => Log.Add("cancel");
    }

    [Fact]
    public void SelectedObjectGetsSubmitAndCancelAndIsDeselectedByAPressElsewhere()
    {
        using var h = new EventHarness();
        var a = h.Node("A");
        // Shares the harness log in place of the component's own list.
        h.Add<Selectish>(a).Log = h.Log;
        h.Raycaster.Add(a, 0, 0, 10, 10, 1);
        // Logs "select" without any input; Enter and Escape then go to the selected object
        // wherever the pointer is.
        h.System.SetSelectedGameObject(a);
        h.Input.Tap(KeyCode.Enter); h.Frame();
        h.Input.Tap(KeyCode.Escape); h.Frame();
        // The point lies outside all hit areas, and a press on nothing also clears the selection.
        h.Input.MouseDown(P(500, 500)); h.Frame();
        Assert.Equal(new[] { "select", "submit", "cancel", "deselect" }, h.Log);
        Assert.Null(h.System.CurrentSelectedGameObject);
    }
}

public class RaycastOrderTests
{
    sealed class Module(float? camDepth, int sortPrio, int renderPrio) : IRaycaster
    {
        public object? eventCamera => null;
        public float? EventCameraDepth => camDepth;
        public int sortOrderPriority => sortPrio;
        public int renderOrderPriority => renderPrio;
        public bool IsRaycasterActive => true;
        /// <summary>
        /// Adds no hits, because the comparer is given finished results and needs only the
        /// properties above.
        /// </summary>
        public void Raycast(PointerEventData e, List<RaycastResult> r) { }
    }

    /// <summary>
    /// Keys left at their defaults are equal in both hits, so a case names only those it sets
    /// apart. Each hit gets its own scene object, by which the test recognises it after sorting.
    /// </summary>
    static RaycastResult R(IRaycaster m, int layer = 0, int order = 0, int depth = 0, float dist = 0, float index = 0) =>
        new() { gameObject = new SceneObject("hit"), module = m, sortingLayer = layer, sortingOrder = order, depth = depth, distance = dist, index = index };

    public static TheoryData<string> Keys => new() { "camera", "sortPrio", "renderPrio", "layer", "order", "depth", "distance", "index" };

    [Theory]
    [MemberData(nameof(Keys))]
    public void EachKeyDecidesWhenTheEarlierOnesAreEqual(string key)
    {
        using var host = new EngineHost();
        var oldValue = RaycastComparer.SortingLayerValue;
        // Lets the layer number in a hit count as its own sort value, so the cases need no layers
        // set up. The delegate is static, so the old one is put back in the finally block even
        // when an assertion fails.
        RaycastComparer.SortingLayerValue = id => id;
        try
        {
        var m = new Module(0, 0, 0);
        RaycastResult top, below;
        switch (key)
        {
            // In most cases a later key favours the other hit, here both priorities and the order,
            // so the result shows that the earlier key wins. Higher values come first for camera
            // depth, priorities, layer, order and depth.
            case "camera": top = R(new Module(2, 0, 0), order: -5); below = R(new Module(1, 9, 9), order: 5); break;
            case "sortPrio": top = R(new Module(1, 5, 0)); below = R(new Module(1, 4, 9), layer: 3); break;
            case "renderPrio": top = R(new Module(1, 5, 2)); below = R(new Module(1, 5, 1), layer: 3); break;
            case "layer": top = R(m, layer: 2, order: -1); below = R(m, layer: 1, order: 10); break;
            case "order": top = R(m, order: 2, depth: 0); below = R(m, order: 1, depth: 50); break;
            case "depth": top = R(m, depth: 7, dist: 100); below = R(m, depth: 6, dist: 0); break;
            // From here on the smaller value wins: the nearer hit, and below it the lower index.
            case "distance": top = R(m, dist: 1, index: 5); below = R(m, dist: 2, index: 0); break;
            default: top = R(m, index: 0); below = R(m, index: 1); break;
        }
        // Starts in the wrong order, so the sort has to swap the two.
        var list = new List<RaycastResult> { below, top };
        list.Sort(RaycastComparer.Instance);
        Assert.Same(top.gameObject, list[0].gameObject);
        }
        finally
        {
            RaycastComparer.SortingLayerValue = oldValue;
        }
    }
}
