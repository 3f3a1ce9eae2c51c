/*
 * Checks client widgets against a UI built in code: a pooled scroller, a panel raycaster, labels,
 * sorting helpers, a guide lift, a press button, a link selector and a progress slider. A test
 * makes a UiFixture, adds objects and components, usually runs ui.Frame() so that drawing and
 * input take effect, then acts on the widget and asserts on its state. The fixture is released
 * through a using when the test ends. The classes share the xunit collection "UiEvents", so their
 * tests do not run in parallel with one another, which matters because some swap static state such
 * as TextLabelEx.Lookup.
 */
using System.Numerics;
using Engine;
using Client.Ui;
using Client.Ui.Widgets;
using Engine.Ui;
using Engine.Ui.Events;
using Engine.Ui.Widgets;
using Engine.Rendering;

namespace Ui.Tests.Widgets;

[Collection("UiEvents")]
public class RichMultiScrollerTests
{
    // A scroll view of the given view size with a content rect and a scroller on it.
    static (UiFixture Ui, UIRichMultiScroller List, ScrollRect Scroll) Build(bool horizontal, float viewW, float viewH)
    {
        // The scroll axes and the content are set before the scroller is added, and the content
        // starts at the size of the view. SetData resizes it later. The caller owns the returned
        // fixture and must dispose it.
        var ui = new UiFixture();
        var view = ui.ImageAt("List", 0, 0, viewW, viewH).SceneObject;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = horizontal;
        scroll.vertical = !horizontal;
        scroll.content = (RectTransform)ui.Rect("Content", 0, 0, viewW, viewH, view).Transform;
        var list = view.AddComponent<UIRichMultiScroller>();
        return (ui, list, scroll);
    }

    /// <summary>
    /// Templates are switched off so that the source object itself is not drawn among the rows. The
    /// name matters as well, since list.pools is keyed by it.
    /// </summary>
    static SceneObject Template(UiFixture ui, string name, float w, float h)
    {
        var t = ui.ImageAt(name, 0, 0, w, h).SceneObject;
        t.SetActive(false);
        return t;
    }

    /// <summary>
    /// dataItem keeps an entry for every data index, with null for a row that is not shown, so
    /// counting the non-null values gives the rows that are alive.
    /// </summary>
    static int Live(UIRichMultiScroller l) => l.dataItem.Count(kv => kv.Value != null);

    [Fact]
    public void VerticalVisibilityCountsAnItemWithinItsOwnSizeBelowTheView()
    {
        var (ui, list, _) = Build(false, 300, 250);
        // The fixture arrives inside a tuple, so it needs this second variable for the using to
        // dispose it.
        using var __ = ui;
        var a = Template(ui, "A", 300, 100);
        var shown = new List<int>();
        // A row whose script throws is still shown, and so are the rows after it.
        list.SetData(new[] { 100, 100, 100, 100, 100 }, 300, new[] { a, a, a, a, a },
            (_, i) => { shown.Add(i); if (i == 1) throw new InvalidOperationException("script error"); });
        // Row 3 starts at 300, which is 50 past the 250 high view and less than its own size of
        // 100, so it is shown. Row 4 starts at 400, 150 past the view, and stays null. The
        // exception at row 1 must not stop rows 2 and 3.
        Assert.Equal(new[] { 0, 1, 2, 3 }, shown);
        Assert.Null(list.dataItem[4]);
        // The width is the 300 passed to SetData and the height is the sum of the sizes, 5 * 100.
        // Rows run downwards, so row 3 sits at y = -300.
        Assert.Equal(new Vector2(300, 500), list.scrollRect!.content!.SizeDelta);
        Assert.Equal(new Vector3(0, -300, 0), list.dataItem[3]!.Transform.LocalPosition);
    }

    [Fact]
    public void HorizontalItemEndingAtTheLeftEdgeIsStillVisible()
    {
        var (ui, list, scroll) = Build(true, 250, 100);
        using var __ = ui;
        var a = Template(ui, "A", 100, 100);
        list.SetData(new[] { 100, 100, 100, 100 }, 100, new[] { a, a, a, a }, null);
        scroll.content!.AnchoredPosition = new Vector2(-100, 0);
        Assert.True(list.isDataVisible(0));     // -100 + 0 = -s
        // Half a unit further, -100.5 + 0 is below -100, so the item is out. Together the two
        // checks pin the edge as inclusive.
        scroll.content.AnchoredPosition = new Vector2(-100.5f, 0);
        Assert.False(list.isDataVisible(0));
    }

    /// <summary>
    /// Six items of 100 make a content of 600 in a view of 250. A pull counts when it goes more
    /// than 100 past an end: -150 is past the top, while exactly -100 reports nothing. Sideways the
    /// signs turn round, so a positive x pulls past the left end.
    /// </summary>
    [Theory]
    [InlineData(false, 0, -150, "top")]
    [InlineData(false, 0, -100, null)]
    [InlineData(false, 0, 451, "bottom")]    // 451 + 250 - 600 > 100
    [InlineData(true, 101, 0, "left")]
    [InlineData(true, -451, 0, "right")]     // -451 + 600 - 250 < -100
    public void PullPastAnEndIsReportedOnEndDrag(bool horizontal, float x, float y, string? expected)
    {
        var (ui, list, scroll) = Build(horizontal, 250, 250);
        using var __ = ui;
        var a = Template(ui, "A", 100, 100);
        list.SetData(Enumerable.Repeat(100, 6).ToArray(), 250, Enumerable.Repeat(a, 6).ToArray(), null);
        string? got = null;
        list.OnPull = s => got = s;
        scroll.content!.AnchoredPosition = new Vector2(x, y);
        // The drag end is called directly, so no pointer input or movement disturbs the position
        // set just above.
        list.OnEndDrag(new PointerEventData(null));
        Assert.Equal(expected, got);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]      // items renamed by the script still go back to their template's pool
    public void SetDataAgainPoolsAtMostThreePerTemplateAndReusesThem(bool renameItems)
    {
        var (ui, list, _) = Build(false, 300, 1000);
        using var __ = ui;
        var a = Template(ui, "A", 300, 100);
        var b = Template(ui, "B", 300, 50);
        // Renaming breaks any link between an item's current name and its template's name, so the
        // pool key has to come from somewhere other than the item.
        Action<SceneObject, int>? fill = renameItems ? (go, i) => go.Name = "item" + i : null;
        // The rows add up to 450 in a view of 1000, so all five are alive and the second SetData
        // has four "A" items and one "B" to give back.
        list.SetData(new[] { 100, 100, 100, 100, 50 }, 300, new[] { a, a, a, a, b }, fill);
        var first = list.dataItem.Values.Where(v => v != null).ToList();
        list.SetData(new[] { 100, 50, 100 }, 300, new[] { a, b, a }, null);
        ui.Frame();
        Assert.Equal(1, first.Count(o => o!.IsDestroyed));      // the fourth "A" had no room in the pool
        // Three of the four "A" items fit in the pool. The new data takes two of them and the one
        // "B", which leaves one spare "A" and an empty "B" pool, and no shown item is newly made.
        var second = list.dataItem.Values.ToList();
        Assert.All(second, o => Assert.Contains(o, first));
        Assert.Single(list.pools["A"]);
        Assert.Empty(list.pools["B"]);

        // A mismatch keeps what is shown.
        list.SetData(new[] { 100 }, 300, new[] { a, b }, null);
        // One size against two prefabs is the mismatch. The three rows of the call before must
        // still be there.
        Assert.Equal(3, list.dataItem.Count);
    }

    [Fact]
    public void ThousandItemsKeepOnlyTheVisibleOnesAliveAndScrollWithoutAllocatingOnceWarm()
    {
        var (ui, list, scroll) = Build(false, 300, 600);
        using var __ = ui;
        var a = Template(ui, "Row", 300, 80);
        // A pooled row's label goes off and on with its row; that must not cost anything either.
        ui.Rect("Label", 0, 0, 200, 40, a).AddComponent<Text>().TextValue = "row";
        var b = Template(ui, "Header", 300, 40);
        // Every tenth item, starting with 0, is a 40 high header and the others are 80 high rows,
        // so scrolling has to recycle from two pools. The content is 76000 high, far more than the
        // 4200 units the test scrolls.
        var sizes = Enumerable.Range(0, 1000).Select(i => i % 10 == 0 ? 40 : 80).ToArray();
        var prefabs = Enumerable.Range(0, 1000).Select(i => i % 10 == 0 ? b : a).ToArray();
        list.SetData(sizes, 300, prefabs, null);
        ui.Frame();
        // A 600 high view holds about seven or eight rows, and a row just outside either edge may
        // count as visible too. The range leaves room for that and for headers.
        Assert.InRange(Live(list), 7, 12);
        Assert.Equal(1000, list.dataItem.Count);

        // Scroll down steadily by moving the content; the list follows through value-changed.
        var content = scroll.content!;
        void Step()
        {
            content.AnchoredPosition += new Vector2(0, 7);
            ui.Frame();
        }
        // The warm-up travels 300 * 7 = 2100 units, past many headers and rows, so that pools and
        // buffers have grown before anything is measured.
        for (int i = 0; i < 300; i++) Step();
        // The same panel standing still is the baseline: scrolling must add nothing to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) ui.Frame();
        // The counter covers this thread alone. Both averages use integer division, so less than
        // one byte per frame is rounded away: 299 bytes over 300 frames read as 0.
        long staticFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Step();
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300;
        Assert.InRange(Live(list), 7, 12);
        int childCount = content.ChildCount;
        // Twelve live items and three spares for both templates would make 18, so 20 bounds the
        // children. A count that grew with the distance scrolled would mean rows are not being
        // recycled.
        Assert.InRange(childCount, 7, 20);       // live items plus at most three spares per template
        Assert.True(perFrame <= staticFrame, $"scrolling allocates {perFrame} bytes per frame, standing still {staticFrame}");
    }
}

[Collection("UiEvents")]
public class PanelRaycasterTests
{
    /// <summary>
    /// The canvas goes on the panel itself, so the tests can fetch the Pz_GraphicRaycaster from
    /// that same object. The caller disposes the fixture.
    /// </summary>
    static (UiFixture Ui, SceneObject Panel) Panel()
    {
        var ui = new UiFixture();
        var panel = ui.Rect("Panel", 0, 0, 400, 400);
        UIUtil.AddCanvas(panel, 0, 5);
        return (ui, panel);
    }

    [Fact]
    public void OneHitPerCanvasTheDeepestAndOnEqualDepthTheFirstRegistered()
    {
        var (ui, panel) = Panel();
        using var _ = ui;
        var a = ui.ImageAt("A", 0, 0, 100, 100, panel);
        var b = ui.ImageAt("B", 0, 0, 100, 100, panel);
        // The frame draws the graphics and so gives them their depths. Without it there would be
        // no drawing order for the raycast to compare.
        ui.Frame();
        var r = panel.GetComponent<Pz_GraphicRaycaster>()!;
        var hits = new List<RaycastResult>();
        var ev = new PointerEventData(ui.Events) { position = UiFixture.Screen(0, 0) };
        r.Raycast(ev, hits);
        Assert.Equal("B", Assert.Single(hits).gameObject!.Name);    // drawn later: deeper

        // Equal depth (forced): the first registered stays.
        a.Depth = b.Depth = 7;
        // The list is cleared by hand before another raycast, so that a hit left from the last one
        // cannot satisfy or spoil the next assertion. No frame runs after the depths are forced,
        // as drawing could assign them again.
        hits.Clear();
        r.Raycast(ev, hits);
        Assert.Equal("A", Assert.Single(hits).gameObject!.Name);

        // The two ways to drop out are tried at once: A is no raycast target, and B has depth -1,
        // which marks a graphic that is not drawn.
        a.RaycastTarget = false;
        b.Depth = -1;
        hits.Clear();
        r.Raycast(ev, hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void ALabelsHitTestFollowsTheCanvasRendererScriptsGiveIt()
    {
        var (ui, panel) = Panel();
        using var _ = ui;
        var label = ui.Rect("Label", 0, 0, 100, 100, panel).AddComponent<TextLabelEx>();
        var stand = ui.ImageAt("Stand", 0, 0, 100, 100, panel);
        stand.RaycastTarget = false;
        ui.Frame();
        var r = panel.GetComponent<Pz_GraphicRaycaster>()!;
        var hits = new List<RaycastResult>();
        var ev = new PointerEventData(ui.Events) { position = UiFixture.Screen(0, 0) };
        label.Depth = 5;
        stand.Depth = -1;
        // With nothing assigned, the label acts as its own canvas renderer, and its forced depth
        // of 5 makes it hittable.
        Assert.Same(label, label.canvasRenderer);
        r.Raycast(ev, hits);
        Assert.Equal("Label", Assert.Single(hits).gameObject!.Name);

        // a renderer that is not drawn hides the label from hits
        label.canvasRenderer = stand;
        Assert.Same(stand, Pz_GraphicRaycaster.GetGraphicCanvasRenderer(label));
        // The lower-case depth is read through the assigned renderer, so it gives -1 although the
        // label's own Depth is still 5.
        Assert.Equal(-1, label.depth);
        hits.Clear();
        r.Raycast(ev, hits);
        Assert.Empty(hits);

        // Assigning null returns the label to being its own renderer, so depth reads 5 again.
        label.canvasRenderer = null!;
        Assert.Equal(5, label.depth);
    }

    [Fact]
    public void PanelMovedOffScreenGetsNothingUntilItMovesBack()
    {
        var (ui, panel) = Panel();
        using var _ = ui;
        ui.ImageAt("A", 0, 0, 100, 100, panel);
        ui.Frame();
        var r = panel.GetComponent<Pz_GraphicRaycaster>()!;
        Assert.False(r.IsOutScreen);
        ((RectTransform)panel.Transform).AnchoredPosition = new Vector2(1000, 0);
        // IsOutScreen is read after a frame on both moves, so the panel's new place has been taken
        // up by then.
        ui.Frame();
        Assert.True(r.IsOutScreen);
        var hits = new List<RaycastResult>();
        r.Raycast(new PointerEventData(ui.Events) { position = new Vector2(700, 667) }, hits);
        Assert.Empty(hits);
        ((RectTransform)panel.Transform).AnchoredPosition = Vector2.Zero;
        ui.Frame();
        Assert.False(r.IsOutScreen);
        // No frame follows the scaling, so the raycast itself has to refuse a panel of zero scale,
        // at a point where "A" would otherwise lie.
        panel.Transform.LocalScale = Vector3.Zero;
        r.Raycast(new PointerEventData(ui.Events) { position = UiFixture.Screen(0, 0) }, hits);
        Assert.Empty(hits);
    }
}

[Collection("UiEvents")]
public class PanelRaycasterCameraTests
{
    [Fact]
    public void TheFirstEventCameraFoundIsKept()
    {
        using var ui = new UiFixture();
        var cam = ui.UseCameraCanvas();
        var panel = ui.Rect("Panel", 0, 0, 200, 200);
        UIUtil.AddCanvas(panel, 0, 3);
        ui.ImageAt("A", 0, 0, 100, 100, panel);
        ui.Frame();
        var r = panel.GetComponent<Pz_GraphicRaycaster>()!;
        // This read makes sure the camera has been looked up before the canvas is given another
        // one. The second read must then come from the kept value.
        Assert.Same(cam, r.eventCamera);
        Assert.False(r.IsOutScreen);

        // A second camera on the canvas is not seen: the first one found is kept.
        var other = new SceneObject("Other").AddComponent<Camera>();
        ui.Canvas.WorldCamera = other;
        Assert.Same(cam, r.eventCamera);
    }
}

[Collection("UiEvents")]
public class LabelAndSortingTests
{
    /// <summary>
    /// Opens the label's glyph hook to the test. Move builds a 10 by 10 quad round a centre, passes
    /// it through OnFillCharacter and returns the new centre as the midpoint of two opposite
    /// corners.
    /// </summary>
    sealed class VerticalProbe : TextLabelEx
    {
        public Vector3 Move(Vector3 centre)
        {
            Span<UiVertex> q = stackalloc UiVertex[4];
            q[0].Position = centre + new Vector3(-5, -5, 0);
            q[1].Position = centre + new Vector3(-5, 5, 0);
            q[2].Position = centre + new Vector3(5, 5, 0);
            q[3].Position = centre + new Vector3(5, -5, 0);
            OnFillCharacter(0, q);
            Assert.Equal(10f, q[2].Position.X - q[0].Position.X, 4);   // the glyph keeps its size, upright
            return (q[0].Position + q[2].Position) / 2;
        }
    }

    [Fact]
    public void LabelIdAndVerticalGlyphPlacement()
    {
        using var ui = new UiFixture();
        // Lookup is static, so the old one is kept and put back in the finally. Otherwise a failed
        // assertion would leave the fake in place for later tests.
        var old = TextLabelEx.Lookup;
        TextLabelEx.Lookup = id => id == 1015003 ? "开始游戏" : null;
        try
        {
            var label = ui.Rect("L", 0, 0, 200, 100).AddComponent<VerticalProbe>();
            label.TextValue = "authored";
            label.ID = 0;
            Assert.Equal("authored", label.TextValue);   // same id: untouched
            label.ID = 1015003;
            Assert.Equal("开始游戏", label.TextValue);
            // The lookup gives null for 42, and the label shows an empty text instead of keeping
            // the last one.
            label.ID = 42;
            Assert.Equal("", label.TextValue);

            Assert.Equal(new Vector3(-100, 40, 0), label.Move(new Vector3(-100, 40, 0)));  // flag off: unchanged
            label.showVertical = true;
            // The label is 200 by 100, so its edges are at 100 and 50 from the centre. The glyph
            // was 10 below the top edge and ends 10 in from the right edge, x = 90. It was on the
            // left edge and ends on the top edge, y = 50.
            Assert.Equal(new Vector3(90, 50, 0), label.Move(new Vector3(-100, 40, 0)));
        }
        finally
        {
            TextLabelEx.Lookup = old;
        }
    }

    /// <summary>
    /// A bare sorting renderer that holds the two values, so the helper can be checked without any
    /// drawing.
    /// </summary>
    sealed class FakeRenderer : Component, ISortingRenderer
    {
        public int SortingLayerID { get; set; }
        public int SortingOrder { get; set; }
    }

    [Fact]
    public void SortingHelperRebasesAllRenderersIncludingInactiveOnes()
    {
        using var ui = new UiFixture();
        var root = ui.Rect("Effect", 0, 0, 10, 10);
        var orders = new[] { 5, 7, 6 };
        var rs = orders.Select((o, i) =>
        {
            var child = ui.Rect("R" + i, 0, 0, 1, 1, root);
            var r = child.AddComponent<FakeRenderer>();
            r.SortingOrder = o;
            return r;
        }).ToList();
        rs[1].SceneObject.SetActive(false);
        // The engine's own renderers (a particle system's) are re-based with the others.
        var particles = ui.Rect("Particles", 0, 0, 1, 1, root).AddComponent<ParticleSystemRenderer>();
        particles.SortingOrder = 9;
        // The lowest order, 5, becomes the base of 100 and the others keep their distance from it:
        // 7 gives 102, 6 gives 101 and the particles' 9 gives 104. The switched-off child is
        // included.
        UIUtil.SetRenderSortingLayerAndOrder(root, 3, 100, false);
        Assert.Equal(new[] { 100, 102, 101 }, rs.Select(r => r.SortingOrder));
        Assert.All(rs, r => Assert.Equal(3, r.SortingLayerID));
        Assert.Equal((3, 104), (particles.SortingLayerID, particles.SortingOrder));

        var panel = ui.Rect("Panel", 0, 0, 10, 10);
        var canvas = panel.AddComponent<Canvas>();
        canvas.SortingOrder = 40;
        var list = panel.AddComponent<UIStaticEffectList>();
        var e1 = ui.Rect("E1", 0, 0, 1, 1).AddComponent<FakeRenderer>();
        var e2 = ui.Rect("E2", 0, 0, 1, 1).AddComponent<FakeRenderer>();
        e2.SortingOrder = 2;
        list.EffectList = new[] { e1.SceneObject, e2.SceneObject };
        list.AutoSetEffectSorting();
        // The base is the panel canvas's 40 plus one. Both effects land on 41 because they are
        // re-based separately; as one group, e2 would keep its lead of 2 and get 43.
        Assert.Equal((41, 41), (e1.SortingOrder, e2.SortingOrder));
    }

    [Fact]
    public void GuideLiftsAndRestoresEvenWhenAppliedTwice()
    {
        using var ui = new UiFixture();
        var plain = ui.ImageAt("Plain", 0, 0, 10, 10).SceneObject;
        GuideEventListener.GetOrAddGuide(plain, true, 10);
        var c = plain.GetComponent<Canvas>()!;
        // The lift puts the object one above the given order, 10 + 1. It had no canvas or
        // raycaster, so the guide adds both and must take both away again.
        Assert.Equal((true, 11, "guide"), (c.OverrideSorting, c.SortingOrder, c.SortingLayerName));
        Assert.NotNull(plain.GetComponent<Pz_GraphicRaycaster>());
        GuideEventListener.RemoveGuide(plain);
        ui.Frame();
        Assert.Null(plain.GetComponent<Canvas>());
        Assert.Null(plain.GetComponent<Pz_GraphicRaycaster>());
        Assert.Null(plain.GetComponent<GuideEventListener>());

        var own = ui.ImageAt("Own", 0, 0, 10, 10).SceneObject;
        var oc = own.AddComponent<Canvas>();
        oc.SortingOrder = 3;
        GuideEventListener.GetOrAddGuide(own, true, 10);
        GuideEventListener.GetOrAddGuide(own, true, 20);
        Assert.Equal(21, oc.SortingOrder);
        // The values restored are those from before the first lift. If the second lift had saved
        // its own starting point, the order would come back as 11, not 3.
        GuideEventListener.RemoveGuide(own);
        Assert.Equal((3, false, "Default"), (oc.SortingOrder, oc.OverrideSorting, oc.SortingLayerName));

        // A canvas the panel got between a plain guide and the lift is the panel's own and stays.
        var late = ui.ImageAt("Late", 0, 0, 10, 10).SceneObject;
        GuideEventListener.GetOrAddGuide(late);
        var lc = late.AddComponent<Canvas>();
        lc.SortingOrder = 5;
        GuideEventListener.GetOrAddGuide(late, true, 10);
        GuideEventListener.RemoveGuide(late);
        ui.Frame();
        Assert.Same(lc, late.GetComponent<Canvas>());
        Assert.Equal(5, lc.SortingOrder);
    }

    [Fact]
    public void PressButtonTweensOncePerPressAndRestores()
    {
        using var ui = new UiFixture();
        var img = ui.ImageAt("Btn", 0, 0, 100, 100);
        var label = ui.Rect("Label", 0, 0, 100, 20, img.SceneObject).AddComponent<Text>();
        label.Color = new Color(1, 0, 0, 1);
        var b = img.SceneObject.AddComponent<UIButton>();
        b.colorTweenObj = img.SceneObject;
        b.scaleTweenObj = img.SceneObject;
        b.colorTextObjs.Add(label.SceneObject);
        ui.Frame();
        ui.Input.MouseDown(UiFixture.Screen(0, 0)); ui.Frame();
        var first = b.btScale;
        // A second press while the first is still held must not start another scale tween, so
        // btScale has to remain the same object.
        b.pointerDown();
        Assert.Same(first, b.btScale);
        Assert.Equal(Color.White, label.Color);
        // Ten frames give the tween time to finish in both directions, so the exact end scales can
        // be compared.
        for (int i = 0; i < 10; i++) ui.Frame();
        Assert.Equal(new Vector3(1.1f, 1.1f, 1f), img.Transform.LocalScale);
        ui.Input.MouseUp(UiFixture.Screen(0, 0));
        for (int i = 0; i < 10; i++) ui.Frame();
        Assert.Equal(Vector3.One, img.Transform.LocalScale);
        // The label returns to its own red, not to a fixed default, so its colour has to be
        // remembered when the press turns it white.
        Assert.Equal(new Color(1, 0, 0, 1), label.Color);
        Assert.Equal(Color.White, img.Color);
    }

    [Fact]
    public void LinkSelectorCallsEmptyLinkClickBetweenLinksAndNothingWithoutIt()
    {
        using var ui = new UiFixture();
        // The tree of manager, canvas and "pop" is built before the selector is added, and the
        // selector then holds the fixture's canvas in m_Canvas.
        var manager = new SceneObject("UIManager");
        ui.CanvasObject.Transform.SetParent(manager.Transform, false);
        ui.Rect("pop", 0, 0, 750, 1334);
        var label = ui.Rect("Label", 0, 0, 300, 100).AddComponent<TextLabelEx>();
        var sel = label.SceneObject.AddComponent<TextSelectorEx>();
        ui.ImageAt("Hit", 0, 0, 300, 100, label.SceneObject);   // the pointer reaches the label through its child
        Assert.Same(ui.Canvas, sel.m_Canvas);
        int empty = 0;
        sel.onEmptyLinkClick = _ => empty++;
        sel.onPointerClick = _ => Assert.Fail("no link here");
        ui.Frame();
        ui.Click(UiFixture.Screen(0, 0));
        Assert.Equal(1, empty);
        // Clear drops the callbacks, so the second click on the same spot must neither count nor
        // log an error.
        sel.Clear();
        ui.Click(UiFixture.Screen(0, 0));
        Assert.Equal(1, empty);
        Assert.Empty(ui.Errors());
    }
}

[Collection("UiEvents")]
public class UISliderTests
{
    [Fact]
    public void CountsNeverShowMoreThanTheTotalAndMissingTipsLabelIsHarmless()
    {
        using var ui = new UiFixture();
        var bar = ui.Rect("Bar", 0, 0, 400, 30);
        var slider = bar.AddComponent<UISlider>();
        slider.detailTxt = ui.Rect("Detail", 0, 0, 100, 30, bar).AddComponent<Text>();
        slider.InitCountInfo();
        // 34 steps of 3 make 102. CurCount keeps the true sum while the label stops at the total
        // of 100. The tips label is still null here, so the "loading" text has nowhere to go and
        // must do no harm.
        for (int i = 0; i < 34; i++) slider.UpdateByDeltaValue(3, "loading");
        Assert.Equal(102, slider.CurCount);
        Assert.Equal("100/100", slider.detailTxt.TextValue);
        slider.UpdateByValue(37, null);
        Assert.Equal("37/100", slider.detailTxt.TextValue);
        slider.tipsTxt = ui.Rect("Tips", 0, 0, 100, 30, bar).AddComponent<Text>();
        slider.UpdateByDeltaValue(1, "almost");
        Assert.Equal("almost", slider.tipsTxt.TextValue);
    }
}
