/*
 * Drives the looping carousel, the ellipse view and the circular selector with hand-made pointer
 * events, direct calls and stepped frames, and compares the resulting positions with worked
 * numbers. Carousel builds the children that Init lays out, At makes the events and Vs reads the
 * items' v values in list order. The carousel tests call Init first, because it assigns the v
 * values and takes the callbacks. A drag then goes begin, drag, end, and _w.Frame advances what
 * follows the release.
 */
using System.Numerics;
using Client.Ui.Widgets;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Events;

namespace Ui.Tests;

public sealed class ScrollViewTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test, so no test sees objects left in the
    /// world by another.
    /// </summary>
    readonly UiWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The width sets how far a drag goes, since v is a fraction of it: 100 pixels add 0.25 at a
    /// width of 400 but 0.025 at 4000.
    /// </summary>
    ScrollViewLoop Carousel(int children, float width = 400)
    {
        var o = _w.Rect("Loop", 0, 0, width, 200);
        o.AddComponent<Image>();
        var loop = o.AddComponent<ScrollViewLoop>();
        for (int i = 0; i < children; i++)
        {
            var c = _w.Rect("Skill" + i, 0, 0, 60, 60, o);
            var bg = _w.Rect("imgSkillBg", 0, 0, 60, 60, c);
            _w.Rect("imgSkill", 0, 0, 60, 60, bg);
            _w.Rect("bgcountdown", 0, 0, 60, 60, bg);
            // Built at (5, 5) so that the move to zero made by Init can be seen.
            _w.Rect("linecountdown", 5, 5, 60, 60, bg);
        }
        return loop;
    }

    /// <summary>
    /// The delta is not worked out from x. The caller passes the step since the last event, so
    /// going from 60 to 80 needs dx = 20.
    /// </summary>
    PointerEventData At(float x, float dx = 0) => new(_w.Events) { position = new Vector2(x, 0), delta = new Vector2(dx, 0) };

    static float[] Vs(ScrollViewLoop l) => l.Items.Select(i => i.v).ToArray();

    /// <summary>
    /// Slots are 0.2 apart. Seven items start at 0.01 and their range ends at 0.01 + 7 · 0.2 =
    /// 1.41. Five start one slot later, at 0.21, and leave the component disabled.
    /// </summary>
    [Fact]
    public void Five_children_shift_one_slot_in_and_stay_still_seven_extend_the_range()
    {
        var five = Carousel(5);
        five.Init(null, null);
        Assert.Equal(0.21f, five.StartValue, 5);
        Assert.Equal([0.21f, 0.41f, 0.61f, 0.81f, 1.01f], Vs(five), new FloatEq());
        Assert.False(five.Enabled);
        Assert.Equal(1, five.GetCurrentIndex());
        var item = five.Items[0];
        Assert.False(item.Transform.Find("imgSkillBg/imgSkill")!.SceneObject.ActiveSelf);
        Assert.False(item.Transform.Find("imgSkillBg/bgcountdown")!.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, item.Transform.Find("imgSkillBg/linecountdown")!.LocalPosition);
        // An item's place follows from its v alone, through GetPosition.
        MeshAssert.Near(five.GetPosition(0.21f), new Vector2(item.Transform.LocalPosition.X, item.Transform.LocalPosition.Y));
        // an item wholly beyond the right edge (x = 1.31 · 400 − 200 = 324) is hidden by scale only
        Assert.Equal(Vector3.One, five.Items[4].Transform.LocalScale);
        five.Items[4].Drag(0.3f);
        Assert.Equal(Vector3.Zero, five.Items[4].Transform.LocalScale);
        Assert.True(five.Items[4].SceneObject.ActiveSelf);

        // initialising again lays the items out the same way instead of creeping one slot further
        five.Init(null, null);
        Assert.Equal([0.21f, 0.41f, 0.61f, 0.81f, 1.01f], Vs(five), new FloatEq());

        var seven = Carousel(7);
        seven.Init(null, null);
        Assert.Equal(1.41f, seven.VMax, 5);
        Assert.Equal([0.01f, 0.21f, 0.41f, 0.61f, 0.81f, 1.01f, 1.21f], Vs(seven), new FloatEq());
        Assert.True(seven.Enabled);
    }

    /// <summary>
    /// A step of 0.05 pixels on a width of 400 would be 0.000125 in v. The arrays are compared
    /// without FloatEq, so even that shift would fail the test.
    /// </summary>
    [Fact]
    public void A_tiny_drag_moves_nothing_and_ends_without_animation()
    {
        var loop = Carousel(7);
        loop.Init(null, null);
        var before = Vs(loop);
        loop.OnBeginDrag(At(0));
        loop.OnDrag(At(0.05f, 0.05f));
        loop.OnEndDrag(At(0.05f));
        Assert.Equal(before, Vs(loop));
        Assert.False(loop.IsAnimating);
    }

    /// <summary>
    /// On this width 100 pixels (0.025) turn the page and 50 pixels (0.0125) do not, so the limit
    /// lies between them. The end callback gets true for a turned page and false for a return.
    /// </summary>
    [Fact]
    public void A_long_drag_turns_a_page_at_1_8_per_second_and_a_short_one_settles_back()
    {
        var loop = Carousel(7, width: 4000);
        var finished = new List<bool>();
        int begun = 0;
        loop.Init(finished.Add, () => begun++);
        loop.OnBeginDrag(At(0));
        loop.OnDrag(At(100, 100));
        Assert.Equal(1, begun);
        Assert.Equal(0.01f + 100f / 4000, loop.Items[0].v, 5);
        loop.OnEndDrag(At(100));
        Assert.True(loop.IsAnimating);
        Assert.Equal(3, loop.GetCurrentIndex());
        var first = loop.Items[0];
        float v0 = first.v;
        _w.Frame(0.1f);
        // 0.1 s at 1.8 per second is 0.18, added in the direction of the drag.
        Assert.Equal(v0 + 0.18f, first.v, 4);
        loop.OnBeginDrag(At(0));   // ignored while animating
        _w.Frame(0.1f, 10);
        Assert.Equal([true], finished);
        Assert.False(loop.IsAnimating);

        loop.OnBeginDrag(At(0));
        loop.OnDrag(At(50, 50));
        loop.OnEndDrag(At(50));
        Assert.Equal(3, loop.GetCurrentIndex());
        _w.Frame(0.1f, 10);
        Assert.Equal([true, false], finished);
        // Settling ends with the first item at 0, not at the 0.01 that Init gave it.
        Assert.Equal(0f, loop.Items[0].v, 4);
    }

    [Fact]
    public void Items_wrap_at_both_ends()
    {
        var loop = Carousel(7);
        loop.Init(null, null);
        var last = loop.Items[6];
        loop.OnBeginDrag(At(0));
        loop.OnDrag(At(60, 60));   // the last item reaches 1.36, short of 1.41 − 0.03
        Assert.Same(last, loop.Items[6]);
        loop.OnDrag(At(80, 20));   // 1.41: it moves to the front, one slot before the first
        Assert.Same(last, loop.Items[0]);
        Assert.Equal(loop.Items[1].v - 0.2f, last.v, 5);

        loop.OnDrag(At(-100, -180));   // back by 0.45: items below 0.01 − 0.15 go to the end
        // The drag leaves the first three items at −0.44, −0.24 and −0.04. With the limit at −0.14
        // two of them move, and they follow the 0.76 of the old last item as 0.96 and 1.16.
        var tail = loop.Items[^1];
        Assert.Equal(loop.Items[^2].v + 0.2f, tail.v, 5);
        Assert.True(loop.Items[0].v >= 0.01f - 0.15f);
    }

    [Fact]
    public void Pages_turn_by_whole_rotations_of_the_list()
    {
        var loop = Carousel(10);
        loop.Init(null, null);
        var order = loop.Items.ToList();
        loop.SetPage(3);   // two pages of five on ten items: a full turn
        Assert.Equal(order, loop.Items);
        Assert.Equal(3, loop.GetCurrentIndex());
        Assert.Equal(0.01f, loop.Items[0].v, 5);
        loop.SetPage(2);   // back one page: a right rotation by five
        Assert.Same(order[5], loop.Items[0]);
        Assert.Same(order[4], loop.Items[9]);
        // Ten items make 0 to 9 the valid range, so 10 is the first index to fail.
        Assert.Throws<ArgumentOutOfRangeException>(() => loop.GetItemIndex(10));
        Assert.Same(order[5].Transform, loop.GetItemIndex(0));
    }

    [Fact]
    public void The_ellipse_view_moves_its_object_along_a_parabola_or_a_circle()
    {
        var content = _w.Rect("Content", 0, 0, 10, 10);
        var obj = _w.Rect("Obj", 5, 7, 10, 10);
        var view = _w.Rect("View", 0, 0, 10, 10).AddComponent<ScrollViewEllipse>();
        view.Content = (RectTransform)content.Transform;
        view.Object = (RectTransform)obj.Transform;
        // One frame runs with the content at rest, before the move whose effect is measured from
        // the object's start at (5, 7).
        _w.Frame();
        ((RectTransform)content.Transform).AnchoredPosition = new Vector2(100, 0);
        _w.Frame();
        Assert.Equal(new Vector2(5, 407), ((RectTransform)obj.Transform).AnchoredPosition);

        view.Curve = ScrollViewEllipse.CurvePath.Circular;
        _w.Frame();
        Assert.Equal(new Vector2(5, 7), ((RectTransform)obj.Transform).AnchoredPosition);
        ((RectTransform)content.Transform).AnchoredPosition = new Vector2(0.12f, 0);
        _w.Frame();
        // The circle lowers the object here: 0.12 and 0.16 are the legs of a right triangle with
        // hypotenuse 0.2. At an offset of 100, above, the object is simply back at its start
        // height.
        MeshAssert.Near(new Vector2(5, 7 - 0.16f), ((RectTransform)obj.Transform).AnchoredPosition);
    }

    [Fact]
    public void The_circular_selector_rotates_its_five_objects_by_one_slot()
    {
        var mgrObj = _w.Rect("Circle", 0, 0, 500, 500);
        mgrObj.AddComponent<Image>();
        var mgr = mgrObj.AddComponent<CircleDragManager>();
        var gos = Enumerable.Range(0, 5).Select(i => _w.Rect("G" + i, i * 100, 0, 50, 50, mgrObj)).ToArray();
        mgr.Init(gos[0], gos[1], gos[2], gos[3], gos[4]);
        // Turning right from index 0 wraps to 4. G4 takes the place of G0 at x = 0 with full
        // scale, and G0 moves on to x = 100 and shrinks to 0.85.
        mgr.DragRight();
        Assert.Equal(4, mgr.CurSelectIndex);
        _w.Frame(0.1f, 4);
        MeshAssert.Near(new Vector2(0, 0), ((RectTransform)gos[4].Transform).AnchoredPosition);
        Assert.Equal(Vector3.One, gos[4].Transform.LocalScale);
        MeshAssert.Near(new Vector2(100, 0), ((RectTransform)gos[0].Transform).AnchoredPosition);
        Assert.Equal(new Vector3(0.85f), gos[0].Transform.LocalScale);
        mgr.DragLeft();
        // The index changes within the call, while the objects need frames to arrive.
        Assert.Equal(0, mgr.CurSelectIndex);
        // a drag on the selector steps to the lower index (its offset is never gathered) and says so
        _w.Drag(_w.Screen(0, 0), _w.Screen(150, 0));
        Assert.Equal(4, mgr.CurSelectIndex);
        var log = new List<Engine.ConsoleEntry>();
        _w.Host.Console.CopyLast(100, log);
        Assert.Contains(log, e => e.Text.StartsWith("CircleDragManager: dragOffset", StringComparison.Ordinal));
    }

    sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        /// <summary>
        /// Two floats can be equal within the tolerance and still differ in their bits, so the one
        /// hash code valid for all of them is a constant.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
