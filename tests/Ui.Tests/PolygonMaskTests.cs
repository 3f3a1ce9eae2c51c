/*
 * Checks the polygon helpers behind masked images, then the mask components built on them, along
 * with a toggle helper and a resize handle. The geometry tests need no world: they clip,
 * intersect, hull and triangulate small shapes whose results can be worked out by hand. In the
 * mask tests a MeshMask on a parent links itself to the effects below it when it is added, so the
 * images and effects have to exist first. The polygon is then read when the image's mesh is
 * rebuilt.
 */
using System.Numerics;
using Client.Ui.Widgets;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Events;
using Engine.Ui.Widgets;

namespace Ui.Tests;

public sealed class PolygonMathTests
{
    /// <summary>
    /// Corners run clockwise from the lower left, with y pointing up.
    /// </summary>
    static List<Vector2> Square(float x0, float y0, float x1, float y1) => [new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0)];

    [Fact]
    public void Clipping_overlapping_squares_gives_their_common_square_closed_with_its_start()
    {
        Assert.True(ImageUtil.PolygonClip(Square(0, 0, 2, 2), Square(1, 1, 3, 3), out var inter));
        Assert.Equal(inter[0], inter[^1]);
        // The closing point repeats the first one and is dropped; the corners are compared as a
        // set because the order is checked separately.
        var corners = inter.Take(inter.Count - 1).ToHashSet();
        Assert.Equal(new HashSet<Vector2> { new(1, 1), new(1, 2), new(2, 2), new(2, 1) }, corners);
        // the walk starts at the first left-most point collected (an edge crossing) and turns right from "up"
        Assert.Equal(new Vector2(1, 2), inter[0]);
        Assert.Equal(new Vector2(2, 2), inter[1]);
    }

    [Fact]
    public void Clipping_fails_for_too_few_points_and_for_disjoint_shapes()
    {
        // Both kinds of failure return false together with an empty list, never null.
        Assert.False(ImageUtil.PolygonClip([new(0, 0), new(1, 1)], Square(0, 0, 2, 2), out var few));
        Assert.Empty(few);
        Assert.False(ImageUtil.PolygonClip(Square(0, 0, 1, 1), Square(5, 5, 6, 6), out var none));
        Assert.Empty(none);
    }

    /// <summary>
    /// A row holds two segments, whether they meet, and the point. In the last row the lines meet
    /// at (1, 1), which ends the first segment but lies left of the second, whose x starts at 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 0, 1, 0, 3, 0, false, 0, 0)]        // parallel and overlapping
    [InlineData(0, 0, 0, 2, 1, 0, 1, 2, false, 0, 0)]        // both vertical
    [InlineData(1, -1, 1, 1, 0, 0, 2, 0, true, 1, 0)]        // first vertical
    [InlineData(0, 0, 2, 2, 1, -5, 1, 5, true, 1, 1)]        // second vertical
    [InlineData(0, 0, 2, 2, 0, 2, 2, 0, true, 1, 1)]         // a cross
    [InlineData(0, 0, 1, 1, 2, 0, 3, -1, false, 0, 0)]       // lines meet outside both segments
    public void Segment_intersections(float x1, float y1, float x2, float y2, float x3, float y3, float x4, float y4, bool hit, float ix, float iy)
    {
        Assert.Equal(hit, ImageUtil.GetIntersection(new(x1, y1), new(x2, y2), new(x3, y3), new(x4, y4), out var p));
        // The point is compared on a miss as well, where it has to be (0, 0).
        MeshAssert.Near(new Vector2(ix, iy), p);
    }

    [Fact]
    public void Between_takes_either_order_with_its_small_tolerances()
    {
        // The value comes first, then the two ends in either order.
        Assert.True(ImageUtil.Between(1, 0, 2));
        Assert.True(ImageUtil.Between(1, 2, 0));
        Assert.True(ImageUtil.Between(2.0000005f, 0, 2));   // within 1e-6 above the upper end
        Assert.False(ImageUtil.Between(2.1f, 0, 2));
        Assert.False(ImageUtil.Between(-0.01f, 0, 2));
    }

    [Fact]
    public void Even_odd_test_of_a_concave_polygon()
    {
        // A U shape with its notch between x = 1 and 2 above y = 1. From (1.5, 2) in the notch a
        // ray to the right crosses two edges, an even count, so it is outside; from (0.5, 2) it
        // crosses three, so it is inside.
        List<Vector2> u = [new(0, 0), new(0, 3), new(1, 3), new(1, 1), new(2, 1), new(2, 3), new(3, 3), new(3, 0)];
        Assert.True(ImageUtil.Contains(new(0.5f, 2), u));
        Assert.False(ImageUtil.Contains(new(1.5f, 2), u));
        Assert.True(ImageUtil.Contains(new(1.5f, 0.5f), u));
        Assert.False(ImageUtil.Contains(new(4, 1), u));
    }

    [Fact]
    public void Hull_drops_collinear_and_inner_points_and_ends_with_its_start()
    {
        // (1, 0) and (0, 1) lie on edges and (1, 1) lies inside, which leaves four corners. The
        // count of 5 is those corners plus the repeated start.
        List<Vector2> pts = [new(0, 0), new(1, 0), new(2, 0), new(2, 2), new(1, 1), new(0, 2), new(0, 1)];
        var hull = EdgeUtil.CreateConvexOutside(pts);
        Assert.Equal(hull[0], hull[^1]);
        Assert.Equal(new HashSet<Vector2> { new(0, 0), new(0, 2), new(2, 2), new(2, 0) }, hull.ToHashSet());
        Assert.Equal(5, hull.Count);
    }

    /// <summary>
    /// Identical or collinear points leave no area to walk around, so the point here is that the
    /// walk ends at all. Empty input gives an empty hull.
    /// </summary>
    [Fact]
    public void Hull_of_degenerate_input_ends()
    {
        var same = EdgeUtil.CreateConvexOutside([new(1, 1), new(1, 1), new(1, 1)]);
        Assert.Equal(new Vector2(1, 1), same[^1]);
        var line = EdgeUtil.CreateConvexOutside([new(0, 0), new(1, 1), new(2, 2), new(3, 3)]);
        Assert.Equal(line[0], line[^1]);
        Assert.Empty(EdgeUtil.CreateConvexOutside([]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_square_in_either_winding_becomes_two_triangles_covering_it(bool clockwise)
    {
        List<Vector2> sq = clockwise ? [new(0, 0), new(0, 1), new(1, 1), new(1, 0)] : [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        var tris = new Triangulator(sq).Triangulate();
        Assert.Equal(6, tris.Length);
        float area = 0;
        for (int i = 0; i < 6; i += 3)
        {
            // The indices refer to the list as passed in, whichever way it winds. Half the
            // absolute cross product is a triangle's area, so two triangles must add up to the
            // unit square's 1.
            var (a, b, c) = (sq[tris[i]], sq[tris[i + 1]], sq[tris[i + 2]]);
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;
        }
        Assert.Equal(1f, area, 4);
    }

    [Fact]
    public void Triangulating_a_concave_polygon_and_degenerate_input()
    {
        List<Vector2> l = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        // A simple polygon of n corners splits into n − 2 triangles: 6 corners give 4 triangles
        // and 12 indices.
        Assert.Equal(12, new Triangulator(l).Triangulate().Length);
        Assert.Empty(new Triangulator([new(0, 0), new(1, 1)]).Triangulate());
        // all on one line: no ear, the walk gives up with nothing found
        Assert.Empty(new Triangulator([new(0, 0), new(1, 1), new(2, 2), new(3, 3)]).Triangulate());
    }
}

public sealed class PolygonMaskTests : IDisposable
{
    readonly UiWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_mask_polygon_replaces_the_image_rect_with_the_picture_kept_in_place()
    {
        var maskObj = _w.Rect("Mask", 0, 0, 400, 400);
        var imgObj = _w.Rect("Pic", 10, 0, 200, 100, maskObj);
        var img = imgObj.AddComponent<Image>();
        img.Sprite = new Sprite("s", UiWorld.Texture(64, 64), new Rect(0, 0, 64, 64));
        var effect = imgObj.AddComponent<MeshImage>();
        var bare = _w.Rect("NoImage", 0, 0, 10, 10, maskObj).AddComponent<MeshRawImage>();
        // at creation the mask hands itself to the effects below it whose objects carry an image
        var mask = maskObj.AddComponent<MeshMask>();
        // Set after the mask has linked itself; the effect reads the polygon at the rebuild, so
        // the link need not be made again.
        mask.vertices = [new(-50, -50), new(0, 50), new(50, -50)];
        mask.triangles = [0, 1, 2];
        Assert.Same(mask, effect.mask);
        Assert.Null(bare.mask);

        img.RebuildMeshNow();
        var v = img.Mesh.Vertices;
        Assert.Equal(3, v.Count);
        Assert.Equal([0, 1, 2], img.Mesh.Indices);
        // mask-local to own-local: the image sits 10 to the right of the mask's origin
        MeshAssert.Near(new Vector2(-60, -50), v[0].Xy());
        MeshAssert.Near(new Vector2(-10, 50), v[1].Xy());
        // uv = inner min + inner size × pivot + inner size / rect size × p (whole sprite: inner = (0, 0)-(1, 1))
        MeshAssert.Near(new Vector2(0.5f - 60f / 200, 0.5f - 50f / 100), v[0].Uv0);
        // Worked out, v[0] gets uv (0.2, 0) and v[1] gets (0.45, 1).
        MeshAssert.Near(new Vector2(0.5f - 10f / 200, 1f), v[1].Uv0);
    }

    [Fact]
    public void Rebuilding_clips_the_polygon_to_the_own_rect_and_triangulates_anew()
    {
        var maskObj = _w.Rect("Mask", 0, 0, 400, 400);
        var imgObj = _w.Rect("Pic", 0, 0, 100, 100, maskObj);
        var img = imgObj.AddComponent<Image>();
        var effect = imgObj.AddComponent<MeshImage>();
        // With this flag the mask's own triangles aren't used as they are: the ±100 square is
        // clipped to the image's ±50 rect, and the result is triangulated into two new triangles.
        effect.isRebuildMeshMask = true;
        var mask = maskObj.AddComponent<MeshMask>();
        mask.vertices = [new(-100, -100), new(-100, 100), new(100, 100), new(100, -100)];
        mask.triangles = [0, 1, 2, 2, 3, 0];
        Assert.Same(mask, effect.mask);
        img.RebuildMeshNow();
        // the clipped polygon is the rect itself, its closing point dropped
        Assert.Equal(4, img.Mesh.Vertices.Count);
        Assert.All(img.Mesh.Vertices, p => Assert.True(MathF.Abs(p.Position.X) <= 50.0001f && MathF.Abs(p.Position.Y) <= 50.0001f));
        Assert.Equal(6, img.Mesh.Indices.Count);

        effect.mask = null;
        img.RebuildMeshNow();
        // Without a mask the effect leaves an empty mesh, not the plain image.
        Assert.Empty(img.Mesh.Vertices);
    }

    [Fact]
    public void A_raw_image_takes_its_uv_rect_and_keeps_the_last_polygon()
    {
        var maskObj = _w.Rect("Mask", 0, 0, 400, 400);
        var imgObj = _w.Rect("Raw", 0, 0, 100, 100, maskObj);
        imgObj.AddComponent<Image>().Enabled = false;   // the link needs an engine image on the object
        var raw = imgObj.AddComponent<RawImage>();
        raw.Texture = UiWorld.Texture(8, 8);
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 1);
        var effect = imgObj.AddComponent<MeshRawImage>();
        var mask = maskObj.AddComponent<MeshMask>();
        mask.vertices = [new(-50, -50), new(-50, 50), new(50, 50)];
        mask.triangles = [0, 1, 2];
        raw.RebuildMeshNow();
        Assert.Equal(3, effect.vertices.Count);
        // The uv rect covers the right half of the texture, so u runs from 0.5 at the left edge to
        // 1 at the right edge.
        MeshAssert.Near(new Vector2(0.5f, 0), raw.Mesh.Vertices[0].Uv0);
        MeshAssert.Near(new Vector2(1f, 1), raw.Mesh.Vertices[2].Uv0);
    }

    [Fact]
    public void Moving_the_image_asks_for_a_new_mesh()
    {
        var imgObj = _w.Rect("Pic", 0, 0, 100, 100);
        var img = imgObj.AddComponent<Image>();
        imgObj.AddComponent<MeshImage>();
        _w.Frame();
        int version = img.MeshVersion;
        // A second frame with nothing moved must keep the version, which shows that the mesh isn't
        // rebuilt per frame; only the rotation raises it.
        _w.Frame();
        Assert.Equal(version, img.MeshVersion);
        imgObj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        _w.Frame();
        Assert.True(img.MeshVersion > version);
    }

    [Fact]
    public void The_toggle_helper_shows_one_list_and_hides_the_other()
    {
        var t = _w.Rect("Toggle", 0, 0, 50, 50);
        var toggle = t.AddComponent<Toggle>();
        toggle.isOn = true;
        var on = new SceneObject("On");
        var off = new SceneObject("Off");
        // The object is inactive while the helper is added, so the lists are filled before
        // enabling applies the toggle's state. Later changes of isOn swap the two lists at once.
        t.SetActive(false);
        var helper = t.AddComponent<UIToggle>();
        helper.activeObject.Add(on);
        helper.deactiveObject.Add(off);
        t.SetActive(true);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        toggle.isOn = false;
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
    }

    [Fact]
    public void The_resize_handle_follows_the_pointer_within_its_limits()
    {
        var panel = _w.Rect("Panel", 0, 0, 200, 200);
        var handle = _w.Rect("Handle", 90, -90, 20, 20, panel);
        handle.AddComponent<Image>();
        handle.AddComponent<ResizePanel>();
        var rt = (RectTransform)panel.Transform;
        // The size grows by the pointer's movement since the press: (140 − 90, −60 + 90) = (50,
        // 30) added to 200 × 200. The button stays down so the following moves continue the same
        // drag.
        _w.Drag(_w.Screen(90, -90), _w.Screen(140, -60), release: false);
        MeshAssert.Near(new Vector2(250, 230), rt.SizeDelta);
        // 500 further than the press in both axes would give 700, so the upper limit of 400
        // applies; the next move runs into the lower limit of 100.
        _w.Input.MouseMove(_w.Screen(590, 410));
        _w.Frame();
        MeshAssert.Near(new Vector2(400, 400), rt.SizeDelta);
        _w.Input.MouseMove(_w.Screen(-500, -500));
        _w.Frame();
        MeshAssert.Near(new Vector2(100, 100), rt.SizeDelta);
        _w.Input.MouseUp(_w.Screen(-500, -500));
        _w.Frame();
    }
}
