/*
 * Checks how RectTransform derives its rectangle and local position from anchors, pivot, size
 * delta and anchored position, and how the reverse setters, reparenting and screen conversion keep
 * those values in step. Each test opens a UiScene host first and holds it until the end, then
 * builds parents of known size and children through UiScene.Rect. Rect is measured from the
 * element's own pivot, while LocalPosition is the pivot measured from the parent's pivot, so
 * expected numbers often combine both. The camera canvas tests also need UiSystem.Current.Update
 * after the canvas is set up and before points are converted.
 */
using System.Numerics;
using Engine.Ui;
using Engine.Rendering;

namespace Engine.Tests.Ui;

public class RectTransformTests
{
    /// <summary>
    /// Size is the anchor span times the parent size plus the size delta; the rectangle starts at
    /// minus pivot times size. In the third row the size is 400 - 20 by 200 - 10 = 380 x 190, and
    /// with pivot (0, 0) the position is the parent's bottom-left (-200, -100) plus (10, 5), which
    /// is (-190, -95).
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, sizeDelta, pivot, anchoredPos -> rect x, y, w, h and local position
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0.5f, 0.5f, 0, 0, -50, -25, 100, 50, 0, 0)]
    [InlineData(0f, 0f, 1f, 1f, 0, 0, 0.5f, 0.5f, 0, 0, -200, -100, 400, 200, 0, 0)]
    [InlineData(0f, 0f, 1f, 1f, -20, -10, 0f, 0f, 10, 5, 0, 0, 380, 190, -190, -95)]
    [InlineData(0f, 1f, 0f, 1f, 40, 30, 0f, 1f, 5, -5, 0, -30, 40, 30, -195, 95)]
    [InlineData(0.25f, 0f, 0.75f, 0f, 0, 20, 0.5f, 0f, 0, 0, -100, 0, 200, 20, 0, -100)]
    public void Rect_and_local_position_follow_anchors_pivot_and_size(float aminX, float aminY, float amaxX, float amaxY, float sdx, float sdy,
        float px, float py, float apx, float apy, float rx, float ry, float rw, float rh, float lx, float ly)
    {
        using var host = UiScene.Host();
        var parent = new SceneObject("P", typeof(RectTransform));
        // The cast holds because the object was created with a RectTransform as its transform.
        var prt = (RectTransform)parent.Transform;
        prt.SizeDelta = new Vector2(400, 200);
        var rt = UiScene.Rect(prt, "C", new(aminX, aminY), new(amaxX, amaxY), new(sdx, sdy), new(px, py), new(apx, apy));
        Assert.Equal(new Rect(rx, ry, rw, rh), rt.Rect);
        Assert.Equal(new Vector3(lx, ly, 0), rt.LocalPosition);
    }

    [Fact]
    public void World_corners_are_bottom_left_top_left_top_right_bottom_right()
    {
        using var host = UiScene.Host();
        var canvas = UiScene.Canvas();
        var rt = UiScene.Rect((RectTransform)canvas.Transform, "A", new(0, 0), new(0, 0), new(100, 50), new(0, 0), new(10, 20));
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        // The canvas has its bottom-left at the world origin here, so the anchored position (10,
        // 20) is also the first corner, and adding the size gives (110, 70) opposite.
        Assert.Equal(new Vector3(10, 20, 0), c[0]);
        Assert.Equal(new Vector3(10, 70, 0), c[1]);
        Assert.Equal(new Vector3(110, 70, 0), c[2]);
        Assert.Equal(new Vector3(110, 20, 0), c[3]);
    }

    [Fact]
    public void Resizing_the_parent_moves_and_stretches_children()
    {
        using var host = UiScene.Host();
        var parent = (RectTransform)new SceneObject("P", typeof(RectTransform)).Transform;
        parent.SizeDelta = new Vector2(100, 100);
        var stretch = UiScene.Rect(parent, "S", Vector2.Zero, Vector2.One, Vector2.Zero);
        var corner = UiScene.Rect(parent, "C", Vector2.One, Vector2.One, new(10, 10), new(1, 1));
        // A grandchild, so the new size has to pass through the stretched child before it gets
        // here.
        var grand = UiScene.Rect(stretch, "G", Vector2.Zero, Vector2.One, new(-10, -10));
        parent.SizeDelta = new Vector2(300, 200);
        // The values are read straight after the resize, with no update in between. The corner
        // child sits at half the new size, (150, 100), and the grandchild is 300 - 10 by 200 - 10.
        Assert.Equal(new Rect(-150, -100, 300, 200), stretch.Rect);
        Assert.Equal(new Vector3(150, 100, 0), corner.LocalPosition);
        Assert.Equal(290, grand.Rect.Width);
        Assert.Equal(190, grand.Rect.Height);
    }

    [Fact]
    public void Offsets_size_helpers_and_edges()
    {
        using var host = UiScene.Host();
        var parent = (RectTransform)new SceneObject("P", typeof(RectTransform)).Transform;
        parent.SizeDelta = new Vector2(200, 100);
        var rt = UiScene.Rect(parent, "A", Vector2.Zero, Vector2.One, Vector2.Zero);
        // OffsetMin runs from the lower-left anchor to the lower-left corner, OffsetMax from the
        // upper-right anchor to the upper-right corner. In the 200 x 100 parent the edges become x
        // -90 to 70 and y -30 to 10, so the size is 160 x 40 and the centre pivot makes the
        // rectangle start at (-80, -20).
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Rect(-80, -20, 160, 40), rt.Rect);
        // Setting one offset must leave the other alone, although both are expressed through the
        // same position and size delta.
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);

        // The anchors still span the 200 wide parent, so a width of 50 needs a size delta of -150,
        // not 50.
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 50);
        Assert.Equal(50, rt.Rect.Width);

        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Right, 5, 30);
        // Pinning to the right edge moves the minimum X anchor from 0 to 1, while the Y anchor
        // keeps its 0.
        Assert.Equal(new Vector2(1, 0), new Vector2(rt.AnchorMin.X, rt.AnchorMin.Y));
        Assert.Equal(30, rt.Rect.Width);
        var corners = new Vector3[4];
        // Local corners are relative to the pivot, so the local position is added to compare them
        // with the parent's edge.
        rt.GetLocalCorners(corners);
        // Right edge 5 units inside the parent's right edge (x = 100).
        Assert.Equal(95, rt.LocalPosition.X + corners[2].X, 3);
    }

    [Fact]
    public void Setting_local_position_moves_the_anchored_position()
    {
        using var host = UiScene.Host();
        var parent = (RectTransform)new SceneObject("P", typeof(RectTransform)).Transform;
        parent.SizeDelta = new Vector2(200, 100);
        var rt = UiScene.Rect(parent, "A", new(1, 1), new(1, 1), new(10, 10));
        // The anchors sit at the parent's top-right, (100, 50), so the anchored position becomes
        // (50 - 100, 25 - 50) = (-50, -25). Z has no anchor and passes through unchanged.
        rt.LocalPosition = new Vector3(50, 25, 3);
        Assert.Equal(new Vector2(-50, -25), rt.AnchoredPosition);
        Assert.Equal(3, rt.AnchoredPosition3D.Z);
    }

    [Fact]
    public void Flip_on_axis_mirrors_pivot_anchors_and_position()
    {
        using var host = UiScene.Host();
        var parent = (RectTransform)new SceneObject("P", typeof(RectTransform)).Transform;
        var rt = UiScene.Rect(parent, "A", new(0.1f, 0.2f), new(0.3f, 0.4f), new(10, 10), new(0.25f, 0.5f), new(7, 8));
        // Mirroring swaps the anchors as well as inverting them, which keeps the minimum below the
        // maximum: 1 - 0.3 = 0.7 and 1 - 0.1 = 0.9. The pivot becomes 1 - 0.25 = 0.75, and Y
        // values stay as they were.
        RectTransformUtility.FlipLayoutOnAxis(rt, 0, false, false);
        Assert.Equal(0.75f, rt.Pivot.X);
        Assert.Equal(0.7f, rt.AnchorMin.X, 5);
        Assert.Equal(0.9f, rt.AnchorMax.X, 5);
        Assert.Equal(-7, rt.AnchoredPosition.X);
        Assert.Equal(8, rt.AnchoredPosition.Y);
        // With the third argument true the anchors are kept: a mirrored minimum would be 1 - 0.4 =
        // 0.6 rather than 0.2. The pivot check cannot tell the difference, since 0.5 mirrors onto
        // itself.
        RectTransformUtility.FlipLayoutOnAxis(rt, 1, true, false);
        Assert.Equal(0.5f, rt.Pivot.Y);
        Assert.Equal(0.2f, rt.AnchorMin.Y, 5);
    }

    [Fact]
    public void Screen_points_convert_to_local_points_on_overlay_and_camera_canvases()
    {
        using var host = UiScene.Host(800, 600);
        var canvas = UiScene.Canvas();
        var rt = UiScene.Rect((RectTransform)canvas.Transform, "A", new(0, 0), new(0, 0), new(100, 100), new(0, 0), new(100, 100));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(150, 120), null, out var local));
        // The pivot is the bottom-left corner at screen (100, 100), so local coordinates are the
        // screen point minus that.
        Assert.Equal(new Vector2(50, 20), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(199, 199), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(201, 150), null));

        // A camera-rendered canvas: the same screen point lands on the same local point.
        var camGo = new SceneObject("Cam");
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3;
        // The camera is away from the origin, so a canvas that did not follow it would miss the
        // expected points.
        camGo.Transform.Position = new Vector3(5, 1, -10);
        canvas.m_RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.m_Camera = cam;
        canvas.PlaneDistance = 10;
        // Runs after the mode, camera and distance are all set, so the canvas is laid out for the
        // camera before the conversions below.
        UiSystem.Current.Update();
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(150, 120), cam, out local));
        Assert.Equal(50, local.X, 2);
        Assert.Equal(20, local.Y, 2);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // The round trip back to the screen must find the element's corner at (100, 100), with Z
        // equal to the plane distance of 10.
        var s = cam.WorldToScreenPoint(corners[0]);
        Assert.Equal(100, s.X, 2);
        Assert.Equal(100, s.Y, 2);
        Assert.Equal(10, s.Z, 3);
    }

    [Fact]
    public void A_camera_canvas_under_a_parent_faces_a_turned_camera()
    {
        using var host = UiScene.Host(800, 600);
        var camGo = new SceneObject("Cam");
        var cam = camGo.AddComponent<Camera>();
        // A quarter turn about Y: a canvas that kept its parent's orientation would be edge-on to
        // this camera.
        camGo.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var root = new SceneObject("UIManager");
        var go = new SceneObject("Canvas", typeof(RectTransform));
        go.Transform.SetParent(root.Transform, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.m_RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.m_Camera = cam;
        // The canvas is placed before the child exists, so the child is added to a canvas already
        // turned towards the camera.
        UiSystem.Current.Update();
        var rt = UiScene.Rect((RectTransform)go.Transform, "A", new(0, 0), new(0, 0), new(100, 100), new(0, 0), new(100, 100));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(150, 120), cam, out var local));
        Assert.Equal(50, local.X, 2);
        Assert.Equal(20, local.Y, 2);
    }

    [Fact]
    public void Parallel_ray_fails_the_conversion()
    {
        using var host = UiScene.Host();
        var canvas = UiScene.Canvas();
        var rt = UiScene.Rect((RectTransform)canvas.Transform, "A", new(0, 0), new(0, 0), new(100, 100));
        // Turned a quarter about Y, the rectangle's plane contains the viewing direction. The ray
        // never crosses it at a single point, so the method reports false.
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(10, 10), null, out _));
    }

    [Fact]
    public void Reparenting_keeps_the_anchored_position_or_the_world_position_as_asked()
    {
        using var host = UiScene.Host();
        var a = (RectTransform)new SceneObject("A", typeof(RectTransform)).Transform;
        a.SizeDelta = new Vector2(200, 200);
        var b = (RectTransform)new SceneObject("B", typeof(RectTransform)).Transform;
        b.SizeDelta = new Vector2(100, 100);
        b.LocalPosition = new Vector3(300, 0, 0);
        // Placed against the top-right corner of a, so its local position there is (100 - 20, 100
        // - 30) = (80, 70).
        var c = UiScene.Rect(a, "C", new(1, 1), new(1, 1), new(10, 10), null, new(-20, -30));
        c.SetParent(b, false);
        Assert.Equal(new Vector2(-20, -30), c.AnchoredPosition);
        // With the anchored position kept, the element moves to the new parent's corner: (50 - 20,
        // 50 - 30) = (30, 20).
        Assert.Equal(new Vector3(30, 20, 0), c.LocalPosition);
        var world = c.Position;
        c.SetParent(a, true);
        Assert.Equal(world, c.Position);
        // In the world the element is at 300 + 30 = 330 across and 20 up. The top-right anchor of
        // a is at (100, 100), and the difference becomes the anchored position.
        Assert.Equal(new Vector2(330 - 100, 20 - 100), c.AnchoredPosition);
    }

    /// <summary>
    /// In the first row the local position stays (80, 70) and the new corner is (50, 30), so the
    /// anchored position becomes (30, 40). In the third row the 180 x 180 size must survive in a
    /// 100 x 60 parent, so the size delta grows to (80, 120). The last row keeps the size delta at
    /// -20 instead, so the element shrinks to 80 x 40.
    /// </summary>
    [Theory]
    // Both parents sit at the world origin, so keeping the world position leaves the local position as it was.
    // keepWorld, stretch (else top-right corner anchors) -> anchored position, size delta, offset min, offset max, local position
    [InlineData(true, false, 30, 40, 10, 10, 25, 35, 35, 45, 80, 70)]
    [InlineData(false, false, -20, -30, 10, 10, -25, -35, -15, -25, 30, 0)]
    [InlineData(true, true, 5, 5, 80, 120, -35, -55, 45, 65, 5, 5)]
    [InlineData(false, true, 5, 5, -20, -20, 15, 15, -5, -5, 5, 5)]
    public void Reparenting_under_a_parent_of_another_size_at_the_same_place_follows_the_asked_mode(bool keepWorld, bool stretch,
        float apx, float apy, float sdx, float sdy, float minX, float minY, float maxX, float maxY, float lx, float ly)
    {
        using var host = UiScene.Host();
        var a = (RectTransform)new SceneObject("A", typeof(RectTransform)).Transform;
        a.SizeDelta = new Vector2(200, 200);
        var b = (RectTransform)new SceneObject("B", typeof(RectTransform)).Transform;
        b.SizeDelta = new Vector2(100, 60);
        var c = stretch
            ? UiScene.Rect(a, "C", Vector2.Zero, Vector2.One, new(-20, -20), null, new(5, 5))
            : UiScene.Rect(a, "C", Vector2.One, Vector2.One, new(10, 10), null, new(-20, -30));
        var before = new Vector3[4];
        // Taken before the move, since the corners cannot be recovered afterwards.
        c.GetWorldCorners(before);

        c.SetParent(b, keepWorld);

        Assert.Equal((new Vector2(apx, apy), new Vector2(sdx, sdy)), (c.AnchoredPosition, c.SizeDelta));
        Assert.Equal((new Vector2(minX, minY), new Vector2(maxX, maxY)), (c.OffsetMin, c.OffsetMax));
        Assert.Equal(new Vector3(lx, ly, 0), c.LocalPosition);
        if (keepWorld)
        {
            // Comparing all four corners covers size as well as position, which matters for the
            // stretched case. Without keepWorld the element is expected to move or shrink, so
            // there is nothing to compare.
            var after = new Vector3[4];
            c.GetWorldCorners(after);
            Assert.Equal(before, after);
        }
    }
}
