/*
 * Calls the UIUtil helpers directly from C# and compares their results with numbers worked out for
 * a 750 by 1334 design, or for the fixed 1920 by 1080 parent that the anchor helpers assume. Each
 * test builds its objects in its own UiWorld and steps frames where a canvas, an animation or a
 * tween has to run. Point supplies rects for the anchor and pivot tests, and CameraCanvas switches
 * the canvas to camera mode for the position tests. Several tests also fix which bad arguments
 * throw, which only log and which are passed over.
 */
using System.Numerics;
using Client.Ui;
using Client.Ui.Widgets;
using Engine;
using Engine.Rendering;
using Engine.Animation;
using Engine.Ui;
using Engine.Ui.LayoutGroups;
using Engine.Ui.Widgets;

namespace Ui.Tests;

public sealed class UIUtilTests : IDisposable
{
    readonly UiWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Both anchors are the same point, so the rect is 100 by 50 whatever the size of its parent.
    /// </summary>
    RectTransform Point(float ax, float ay, Vector2 pos)
    {
        var o = _w.Rect("E", 0, 0, 100, 50);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(ax, ay);
        rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// The position changes by (old anchor − new anchor) · (1920, 1080). From the centre to (0, 0)
    /// this gives 0.5 · 1920 = 960 and 0.5 · 1080 = 540. A rect whose two anchors differ gets the
    /// new anchors but keeps its position.
    /// </summary>
    [Fact]
    public void Anchoring_between_points_compensates_for_a_fixed_1920_by_1080_parent()
    {
        var rt = Point(0.5f, 0.5f, Vector2.Zero);
        UIUtil.SetRectAnchor(rt.SceneObject, Vector2.Zero, Vector2.Zero);
        Assert.Equal(new Vector2(960, 540), rt.AnchoredPosition);

        var stretched = Point(0, 0, new Vector2(7, 8));
        stretched.AnchorMax = Vector2.One;
        UIUtil.SetRectAnchor(stretched.SceneObject, 0.5f, 0.5f, 0.5f, 0.5f);
        Assert.Equal(new Vector2(7, 8), stretched.AnchoredPosition);
        Assert.Equal(new Vector2(0.5f), stretched.AnchorMax);
    }

    [Theory]
    [InlineData("rt", 1, 1, -960, -540)]
    [InlineData("lb", 0, 0, 960, 540)]
    [InlineData("t", 0.5f, 1, 0, -540)]
    [InlineData("nope", 0.5f, 0.5f, -960, -540)]  // to the centre from (0, 0), compensated once, and left there
    public void Attachment_codes(string code, float ax, float ay, float px, float py)
    {
        // The unknown code starts from (0, 0) because a start at the centre, where it ends, would
        // give a shift of zero and prove nothing.
        var rt = code == "nope" ? Point(0, 0, Vector2.Zero) : Point(0.5f, 0.5f, Vector2.Zero);
        UIUtil.SetRectAttachment(rt.SceneObject, code);
        Assert.Equal(new Vector2(ax, ay), rt.AnchorMin);
        Assert.Equal(new Vector2(ax, ay), rt.AnchorMax);
        MeshAssert.Near(new Vector2(px, py), rt.AnchoredPosition);
    }

    /// <summary>
    /// Moving the pivot of a 100 by 50 rect from its centre to the upper left corner shifts the
    /// anchored position by (−50, +25), from (10, 20) to (−40, 45), while the four corners stay
    /// put.
    /// </summary>
    [Fact]
    public void A_new_pivot_keeps_the_rect_in_place_and_size_needs_a_rect_transform()
    {
        var rt = Point(0.5f, 0.5f, new Vector2(10, 20));
        Span<Vector3> before = stackalloc Vector3[4];
        rt.GetWorldCorners(before);
        UIUtil.SetRectPivot(rt.SceneObject, 0, 1);
        Span<Vector3> after = stackalloc Vector3[4];
        rt.GetWorldCorners(after);
        for (int i = 0; i < 4; i++) MeshAssert.Near(before[i], after[i]);
        Assert.Equal(new Vector2(-40, 45), rt.AnchoredPosition);
        Assert.Throws<InvalidOperationException>(() => UIUtil.SetRectSize(new SceneObject("plain"), 1, 1));
        // Without a RectTransform this call does nothing. There is no assertion because an
        // exception would fail the test by itself.
        UIUtil.SetRectAnchor(new SceneObject("plain"), Vector2.Zero, Vector2.One);
    }

    /// <summary>
    /// A screen narrower than the design keeps the width of 750, so 1080 by 2340 gives 750 · 2340 /
    /// 1080 = 1625 in height. A wider one keeps the height of 1334, so 1536 by 2048 gives 1334 ·
    /// 1536 / 2048 = 1000.5 in width.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 750, 1625)]
    [InlineData(1536, 2048, 1000.5f, 1334)]
    [InlineData(750, 1334, 750, 1334)]
    public void Real_canvas_size_keeps_the_design_width_or_height(int w, int h, float cw, float ch)
    {
        _w.Host.Screen.SetSize(w, h);
        MeshAssert.Near(new Vector2(cw, ch), UIUtil.GetPlatformRealCanvasSize(), 1e-2f);
    }

    [Fact]
    public void Renderer_orders_are_rebased_with_inactive_ones_included()
    {
        var root = _w.Rect("Effect", 0, 0, 10, 10);
        var orders = new[] { 5, 7, 6 };
        var renderers = new List<Renderer>();
        foreach (var o in orders)
        {
            var child = _w.Rect("R" + o, 0, 0, 10, 10, root);
            var r = child.AddComponent<SpriteRenderer>();
            r.SortingOrder = o;
            renderers.Add(r);
        }
        // The renderer with order 7 is switched off to show which helpers still reach it.
        renderers[1].SceneObject.SetActive(false);
        UIUtil.SetRenderSortingLayerAndOrder(root, 0, 100, false);
        // The lowest order, 5, becomes 100 and the others keep their distance from it: 7 gives 102
        // and 6 gives 101.
        Assert.Equal([100, 102, 101], renderers.Select(r => r.SortingOrder));
        // GetRenderArray leaves out the inactive renderer, unlike the rebasing above.
        Assert.Equal(2, UIUtil.GetRenderArray(root).Length);

        UIUtil.AddCanvas(root, 0, 40);
        Assert.True(root.GetComponent<Canvas>()!.OverrideSorting);
        Assert.NotNull(root.GetComponent<Pz_GraphicRaycaster>());
        UIUtil.SetUIRenderLayer(root, "Default", 3, includeInactive: true);
        // SetUIRenderLayer writes the same order to all three renderers, so the distances between
        // them are gone.
        Assert.All(renderers, r => Assert.Equal(3, r.SortingOrder));
    }

    /// <summary>
    /// Puts the canvas under a camera at z = −10 and runs a frame, so that the canvas has taken up
    /// the new mode before a test measures positions.
    /// </summary>
    Camera CameraCanvas()
    {
        var camObj = new SceneObject("UICamera");
        var cam = camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 0, -10);
        _w.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        _w.Canvas.WorldCamera = cam;
        _w.Frame();
        return cam;
    }

    [Fact]
    public void Ui_positions_go_through_the_canvas_camera()
    {
        var cam = CameraCanvas();
        var e = _w.Rect("E", 120, -80, 10, 10);
        var rt = (RectTransform)e.Transform;
        MeshAssert.Near(new Vector2(120, -80), UIUtil.GetUIPosition(rt), 0.05f);

        // A z other than 0 is refused: the result is zero and a message is logged, without an
        // exception.
        rt.LocalPosition = new Vector3(1, 2, 3);
        Assert.Equal(Vector2.Zero, UIUtil.GetUIPosition(rt));
        Assert.Contains("RectTransform z坐标必须为0", _w.Log);

        // a world point in front of the camera lands on its screen point; one behind goes to (10000, 10000)
        rt.LocalPosition = Vector3.Zero;
        var front = cam.ScreenToWorldPoint(new Vector3(_w.Screen(50, 60), 5));
        UIUtil.SetUIPosition(cam, front, rt, 1, 2);
        MeshAssert.Near(new Vector2(51, 62), rt.AnchoredPosition, 0.05f);
        UIUtil.SetUIPosition(cam, new Vector3(0, 0, -20), rt, 1, 2);
        // The 10000s are screen coordinates. Taking off half of the 750 by 1334 screen makes them
        // relative to the centre, and the offsets 1 and 2 are then added, giving (9626, 9335).
        var far = new Vector2(10000 - 375 + 1, 10000 - 667 + 2);
        MeshAssert.Near(far, rt.AnchoredPosition, 0.5f);

        // A missing camera or a missing transform is only logged, so callers get no exception to
        // catch.
        UIUtil.SetUIPosition(null, front, rt, 0, 0);
        Assert.Contains("摄像机为空", _w.Log);
        UIUtil.SetUIPosition(cam, front, null, 0, 0);
        Assert.Contains("Transform为空", _w.Log);
    }

    /// <summary>
    /// Here the canvas keeps its default setup without a camera, and unlike the logged cases this
    /// one throws.
    /// </summary>
    [Fact]
    public void Positions_without_a_canvas_camera_are_an_error()
    {
        var rt = (RectTransform)_w.Rect("E", 0, 0, 10, 10).Transform;
        Assert.Throws<InvalidOperationException>(() => UIUtil.GetUIPosition(rt));
    }

    [Fact]
    public void Overlap_moves_only_the_second_rect_by_its_and_its_parents_local_positions()
    {
        // Placed at (500, 500) to show that this position is ignored; taken into account, it would
        // keep A clear of B.
        var a = (RectTransform)_w.Rect("A", 500, 500, 100, 100).Transform;
        var holder = _w.Rect("Holder", 30, 0, 10, 10);
        var b = (RectTransform)_w.Rect("B", 40, 0, 100, 100, holder).Transform;
        // A is taken unmoved (−50..50); B is moved by 40 + 30
        Assert.True(UIUtil.RectOverlap(a, b));
        // B now moves by 70 + 30 = 100 and covers 50 to 150.
        b.AnchoredPosition = new Vector2(70, 0);
        Assert.False(UIUtil.RectOverlap(a, b));   // edges touch at x = 50: exclusive
    }

    /// <summary>
    /// The three elements are stacked, so the width is the largest minimum, 30, and not a sum,
    /// while the height is 3 · 20 = 60. A rect without a fitter reports its own size.
    /// </summary>
    [Fact]
    public void Content_size_fitter_measures_min_or_preferred_per_axis()
    {
        var group = _w.Rect("Group", 0, 0, 10, 10);
        var layout = group.AddComponent<VerticalLayoutGroup>();
        var fitter = group.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.MinSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 3; i++)
        {
            var el = _w.Rect("C" + i, 0, 0, 10, 10, group).AddComponent<LayoutElement>();
            el.MinWidth = 30;
            el.PreferredWidth = 80;
            el.PreferredHeight = 20;
        }
        var rt = (RectTransform)group.Transform;
        Assert.Equal(new Vector2(30, 60), UIUtil.GetContentSizeFitterPreferredSize(rt));
        var plain = (RectTransform)_w.Rect("Plain", 0, 0, 12, 34).Transform;
        Assert.Equal(new Vector2(12, 34), UIUtil.GetContentSizeFitterPreferredSize(plain));
    }

    [Fact]
    public void Rotating_about_a_circle_and_positions_to_a_root()
    {
        var circle = new SceneObject("Circle");
        var obj = new SceneObject("Obj");
        obj.Transform.Position = new Vector3(10, 0, 0);
        UIUtil.TransRotateSelfSpace(obj, circle, 90);
        // A positive angle turns clockwise as seen with y up: a quarter turn takes (10, 0) to (0,
        // −10).
        MeshAssert.Near(new Vector3(0, -10, 0), obj.Transform.Position);

        var root = new SceneObject("Root");
        var mid = new SceneObject("Mid");
        mid.Transform.SetParent(root.Transform, false);
        mid.Transform.LocalPosition = new Vector3(1, 2, 3);
        mid.Transform.LocalScale = new Vector3(5);
        var leaf = new SceneObject("Leaf");
        leaf.Transform.SetParent(mid.Transform, false);
        leaf.Transform.LocalPosition = new Vector3(10, 0, 0);
        // Only local positions are added up, 10 + 1 in x. The scale of 5 on Mid is left out; with
        // it x would be 51.
        Assert.Equal(new Vector3(11, 2, 3), UIUtil.GetAbsPositionToRoot(root, leaf));
    }

    /// <summary>
    /// Reversing a clip that is not playing has to start it at its end, here 2, since from 0 there
    /// would be nothing left to play backwards. After 0.5 s it stands at 1.5, and turning it
    /// forward changes the speed but not the time.
    /// </summary>
    [Fact]
    public void Legacy_animation_reversed_from_idle_plays_from_its_end()
    {
        var anim = new SceneObject("A").AddComponent<Engine.Animation.Animation>();
        anim.clips = [new AnimationClipInfo { name = "open", length = 2f }];
        UIUtil.PlayAnimation(anim, "open", 1f, 0f, reverse: true);
        var s = anim["open"]!;
        Assert.Equal(2f, s.time);
        Assert.Equal(-1f, s.speed);
        _w.Frame(0.5f);
        Assert.Equal(1.5f, s.time, 3);
        // a playing state keeps its time when turned forward again
        UIUtil.PlayAnimation(anim, "open", 1f, 0f);
        Assert.Equal(1.5f, s.time, 3);
        Assert.Equal(1f, s.speed);
        // An unknown clip name is passed over without an exception.
        UIUtil.PlayAnimation(anim, "missing", 1f, 0f);

        var animator = new SceneObject("B").AddComponent<Animator>();
        animator.states = [new AnimationClipInfo { name = "a", length = 1 }, new AnimationClipInfo { name = "b", length = 1 }];
        UIUtil.PlayAnimator(animator, "b", 2f, 0.1f, reverse: true);
        // For an Animator the reversal is a negative speed on the component as a whole, not on one
        // state.
        Assert.Equal(-2f, animator.speed);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("b"));
    }

    [Fact]
    public void Scroll_view_size_tween_ends_in_whole_units_and_calls_back()
    {
        var o = _w.Rect("View", 0, 0, 100, 100);
        int done = 0;
        var t = UIUtil.SetScrollViewDynamicEffect(o, 300.4f, 50, 0.5f, isOut: true, () => done++);
        Assert.Equal(Ease.OutBack, t.Ease);
        float maxWidth = 0;
        // 40 frames of 1/60 s are about 0.67 s, enough for the tween of 0.5 s to finish and for a
        // second callback to show up if there were one.
        for (int i = 0; i < 40; i++)
        {
            _w.Frame(1 / 60f);
            var size = ((RectTransform)o.Transform).SizeDelta;
            // The size is rounded on each step and not just at the end, where 300.4 becomes 300.
            Assert.Equal(MathF.Round(size.X), size.X);
            maxWidth = MathF.Max(maxWidth, size.X);
        }
        Assert.Equal(new Vector2(300, 50), ((RectTransform)o.Transform).SizeDelta);
        Assert.True(maxWidth > 300, "out-back overshoots the end");
        Assert.Equal(1, done);
        Assert.Equal(Ease.InBack, UIUtil.SetScrollViewDynamicEffect(o, 10, 10, 0.5f, isOut: false).Ease);
    }

    [Fact]
    public void Ui_particles_restart_and_take_the_canvas_settings()
    {
        var fx = _w.Rect("Fx", 0, 0, 10, 10);
        var ps = fx.AddComponent<ParticleSystem>();
        // With play on awake off, the system can only be playing because ResetShowEffect started
        // it.
        ps.m_PlayOnAwake = false;
        _w.Frame(0.5f);
        UIUtil.ResetShowEffect(fx);
        Assert.True(ps.IsPlaying);
        Assert.Equal(0f, ps.Time);
        UIUtil.AddUIParticleEffect(fx, false, false, 2f);
        var r = fx.GetComponent<UiParticleRenderer>()!;
        Assert.Equal((false, false, 2f, 1), (r.maskable, r.ignoreCanvasScaler, r.scale, r.RefreshCount));
        // The second call works on the same renderer, as RefreshCount reaching 2 shows. Its single
        // flag is expected with ignoreCanvasScaler true, although the first call had set that to
        // false.
        UIUtil.AddUIParticleEffect3D(fx, true, new Vector3(1, 2, 3));
        Assert.Equal((true, true, new Vector3(1, 2, 3), 2), (r.maskable, r.ignoreCanvasScaler, r.scale3D, r.RefreshCount));
    }

    /// <summary>
    /// The number for an origin depends on the method: left is 1 for radial180 but 3 for radial360.
    /// An unknown origin or method leaves the earlier values, set in the body to Radial360 and 2,
    /// as they are.
    /// </summary>
    [Theory]
    [InlineData("horizontal", "right", FillMethod.Horizontal, 1)]
    [InlineData("vertical", "top", FillMethod.Vertical, 1)]
    [InlineData("radial90", "bottom_right", FillMethod.Radial90, 3)]
    [InlineData("radial180", "left", FillMethod.Radial180, 1)]
    [InlineData("radial360", "left", FillMethod.Radial360, 3)]
    [InlineData("radial360", "right", FillMethod.Radial360, 1)]
    [InlineData("radial360", "middle", FillMethod.Radial360, 2)]   // unknown origin keeps the old one
    [InlineData("spiral", "left", FillMethod.Radial360, 2)]        // unknown method keeps method and origin
    public void Fill_types_by_name(string method, string origin, FillMethod expected, int expectedOrigin)
    {
        var img = _w.Rect("I", 0, 0, 10, 10).AddComponent<Pz_Image>();
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = 2;
        // Starts as true so that the change to false made by the radial methods can be seen.
        img.FillClockwise = true;
        UIUtil.SetImageFillType(img.SceneObject, method, origin);
        // The type becomes Filled even when the method name is unknown.
        Assert.Equal(ImageType.Filled, img.Type);
        Assert.Equal(expected, img.FillMethod);
        Assert.Equal(expectedOrigin, img.FillOrigin);
        if (method.StartsWith("radial", StringComparison.Ordinal)) Assert.False(img.FillClockwise);
    }

    /// <summary>
    /// Each option is a sum of a row and a column: 257 = 256 + 1 is upper left, 514 = 512 + 2 is
    /// middle centre and 1028 = 1024 + 4 is lower right. 4097 = 4096 + 1 keeps the left column and
    /// maps to the middle row, as an anchor has only three rows.
    /// </summary>
    [Theory]
    [InlineData(257, TextAnchor.UpperLeft)]
    [InlineData(514, TextAnchor.MiddleCenter)]
    [InlineData(1028, TextAnchor.LowerRight)]
    [InlineData(4097, TextAnchor.MiddleLeft)]
    public void Label_alignment_options_map_to_anchors(int option, TextAnchor anchor) =>
        Assert.Equal(anchor, TextAlignmentOptionsMap.ToAnchor(option));
}
