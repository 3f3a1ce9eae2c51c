/*
 * Checks the click, long-press, drag, hover and press listeners by feeding mouse and touch input
 * to an EventHarness and stepping its time by hand. Setup gives a harness with one button that a
 * fake raycaster reports inside a small rectangle. Input is queued and then takes effect in
 * h.Frame, whose argument is the time that passes, so the frame lengths decide when holds and
 * delays expire. The tests share the "UiEvents" collection and so do not run in parallel with one
 * another.
 */
using System.Numerics;
using Engine;
using Client.Ui.Widgets;

namespace Ui.Tests.Widgets;

[Collection("UiEvents")]
public class ListenerTests
{
    static readonly Vector2 _in = new(5, 5);

    static (EventHarness H, SceneObject Button) Setup()
    {
        var h = new EventHarness();
        var b = h.Node("Button");
        // The button is hit from 0 to 10 on both axes. _in is its middle, and points such as (100,
        // 100) miss it.
        h.Raycaster.Add(b, 0, 0, 10, 10, 1);
        return (h, b);
    }

    [Fact]
    public void ClickDebounceStartsFromTimeZeroAndDropsClicksCloserThanTheDelay()
    {
        var (h, b) = Setup();
        using var _ = h;
        var l = ClickEventListener.Get(b, false, false, 0.5f);
        int clicks = 0;
        l.onClick = _ => clicks++;
        h.Click(_in);                      // t ~ 0: inside the first 0.5 s, dropped
        Assert.Equal(0, clicks);
        h.Frame(1f);
        h.Click(_in);                      // accepted
        h.Frame(0.3f);
        h.Click(_in);                      // 0.3 s later: dropped
        Assert.Equal(1, clicks);
        // With the 0.3 s before, at least 0.8 s have passed since the last accepted click, so this
        // one is past the 0.5 s delay.
        h.Frame(0.5f);
        h.Click(_in);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void HoldRepeatsEveryThresholdAtMostOncePerFrameAndReleaseGivesNoClick()
    {
        var (h, b) = Setup();
        using var _ = h;
        var l = ClickEventListener.Get(b, true);
        int clicks = 0, repeats = 0;
        l.onClick = _ => clicks++;
        // A repeat comes from the update and not from a pointer event, so the callback is given
        // null.
        l.onPress = e => { Assert.Null(e); repeats++; };
        h.Input.MouseDown(_in); h.Frame(0.021f);
        for (int i = 0; i < 10; i++) h.Frame(0.021f);
        // Eleven frames have run but ten repeats are due, because the frame that delivers the
        // press gives none.
        Assert.Equal(10, repeats);
        h.Frame(0.5f);                    // a long frame still repeats only once
        Assert.Equal(11, repeats);
        h.Input.MouseUp(_in); h.Frame(0.01f);
        Assert.Equal(0, clicks);
        // A short press afterwards clicks again.
        h.Click(_in);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void TwoFingerClickIsDroppedUnlessTouchCountIsIgnored(bool disTouchCount, int expected)
    {
        var (h, b) = Setup();
        using var _ = h;
        var l = ClickEventListener.Get(b, false, disTouchCount);
        int clicks = 0;
        l.onClick = _ => clicks++;
        h.Input.TouchDown(0, _in);
        // The second finger is far from the button but still counts. It stays down while the first
        // is released, so the click arrives with two touches active.
        h.Input.TouchDown(1, new Vector2(500, 500));
        h.Frame();
        h.Input.TouchUp(0);
        h.Frame();
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void LongPressFiresEveryRespondTimeWhileHeld()
    {
        var (h, b) = Setup();
        using var _ = h;
        var l = LongPressEventListener.Get(b);
        var calls = new List<Vector2>();
        l.onLongPress = calls.Add;
        h.Input.MouseDown(_in); h.Frame(0.1f);
        for (int i = 0; i < 21; i++) h.Frame(0.1f);   // 2.2 s held
        Assert.Equal(new[] { Vector2.Zero, Vector2.Zero, Vector2.Zero }, calls);
        // The pointer has moved, but without bdrag the release adds no report.
        h.Input.MouseUp(new Vector2(8, 9)); h.Frame(0.1f);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void LongPressWithDragCancelReportsOnceAtReleaseOrExit()
    {
        var (h, b) = Setup();
        using var _ = h;
        var l = LongPressEventListener.Get(b, bdrag: true);
        var calls = new List<Vector2>();
        l.onLongPress = calls.Add;
        // Hovering out before any press reports nothing.
        h.Input.MouseMove(_in); h.Frame();
        h.Input.MouseMove(new Vector2(100, 100)); h.Frame();
        Assert.Empty(calls);

        h.Input.MouseDown(_in); h.Frame(0.1f);
        for (int i = 0; i < 21; i++) h.Frame(0.1f);
        h.Input.MouseUp(new Vector2(8, 9)); h.Frame(0.1f);
        // Three reports come from the hold, as without bdrag, and the fourth from the release. It
        // carries the movement since the press, (8, 9) - (5, 5) = (3, 4).
        Assert.Equal(4, calls.Count);
        Assert.Equal(new Vector2(3, 4), calls[3]);

        // Leave while held, then release outside: one report, from the exit.
        calls.Clear();
        h.Input.MouseDown(_in); h.Frame(0.1f);
        h.Input.MouseMove(new Vector2(100, 100)); h.Frame(0.1f);
        h.Input.MouseUp(new Vector2(100, 100)); h.Frame(0.1f);
        Assert.Single(calls);
    }

    [Fact]
    public void LongPressIgnoresTwoFingersAndRemovedCallbackStaysQuiet()
    {
        var (h, b) = Setup();
        using var _ = h;
        var l = LongPressEventListener.Get(b);
        int calls = 0;
        l.onLongPress = _ => calls++;
        // The other finger goes down first, so two touches are already active when the button is
        // pressed and the press is never taken up.
        h.Input.TouchDown(1, new Vector2(500, 500)); h.Frame();
        h.Input.TouchDown(0, _in); h.Frame(0.1f);
        for (int i = 0; i < 10; i++) h.Frame(0.1f);
        Assert.Equal(0, calls);
        Assert.False(l.press);
        h.Input.TouchUp(0); h.Input.TouchUp(1); h.Frame();

        l.onLongPress = null;
        h.Input.MouseDown(_in); h.Frame(0.1f);
        for (int i = 0; i < 10; i++) h.Frame(0.1f);
        Assert.Empty(h.Errors());
    }

    [Fact]
    public void DragSumsTheDeltasAndHoverAndPressForward()
    {
        var (h, b) = Setup();
        using var _ = h;
        // With no threshold, the first small move already begins the drag.
        h.System.PixelDragThreshold = 0;
        var drag = DragEventListener.Get(b);
        var log = new List<string>();
        Vector2 sum = default;
        drag.onBeginDrag = _ => log.Add("begin");
        drag.onEndDrag = _ => log.Add("end");
        drag.onForwardDrag = (_, v) => sum = v;
        HoverEventListener.Get(b).onHover = (_, on) => log.Add("hover" + on);
        PressEventListener.Get(b).onPress = (_, on) => log.Add("press" + on);

        var start = new Vector2(2, 2);
        h.Input.MouseDown(start); h.Frame();
        h.Input.MouseMove(start + new Vector2(3, 4)); h.Frame();
        h.Input.MouseMove(start + new Vector2(2, 6)); h.Frame();
        h.Input.MouseUp(start + new Vector2(2, 6)); h.Frame();
        // The steps are (3, 4) and then (-1, 2). The callback overwrites sum, so (2, 6) shows that
        // the listener passes the running total, not the last step.
        Assert.Equal(new Vector2(2, 6), sum);
        // On release the press ends before the drag does.
        Assert.Equal(new[] { "hoverTrue", "pressTrue", "begin", "pressFalse", "end" }, log);
    }

    [Fact]
    public void DisabledListenerGetsNoEventsAndNoHoldUpdates()
    {
        var (h, b) = Setup();
        using var _ = h;
        var l = ClickEventListener.Get(b, true);
        int repeats = 0, clicks = 0;
        l.onPress = _ => repeats++;
        l.onClick = _ => clicks++;
        h.Input.MouseDown(_in); h.Frame(0.05f);
        // The listener is switched off in mid-hold, so neither the update nor the release may
        // reach the callbacks.
        l.Enabled = false;
        for (int i = 0; i < 5; i++) h.Frame(0.05f);
        h.Input.MouseUp(_in); h.Frame();
        Assert.Equal(0, repeats);
        Assert.Equal(0, clicks);
        // Get finds the existing listener even while it is disabled and adds no second one.
        Assert.Same(l, ClickEventListener.Get(b));
    }
}
