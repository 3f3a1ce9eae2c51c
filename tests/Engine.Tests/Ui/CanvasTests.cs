/*
 * Tests how canvases are scaled, ordered, clipped, masked and turned into draw commands. A test
 * opens a host with a fixed screen size, builds rects and graphics under a canvas through UiScene,
 * then runs UiSystem.Current.Update, or host.Step for a whole frame. Only after that do meshes,
 * depths and the draw queue show the setup, so a later change needs another pass before it is
 * checked. In the checks a depth of -1 marks a graphic that is not drawn.
 */
using System.Numerics;
using Engine.Ui;
using Engine.Rendering;

namespace Engine.Tests.Ui;

// Switches another graphic off while its own mesh is built.
internal sealed class DisablingImage : Image
{
    /// <summary>
    /// While this is null the component behaves as a plain Image.
    /// </summary>
    public Graphic? Victim;
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // Comes before the base call, so the victim is switched off in the middle of the rebuild
        // pass, while other graphics still wait for their turn.
        if (Victim is not null) Victim.Enabled = false;
        base.OnPopulateMesh(vh);
    }
}

public class CanvasTests
{
    [Fact]
    public void A_graphic_switched_off_during_the_rebuild_pass_costs_no_other_graphic_its_rebuild()
    {
        using var host = UiScene.Host(400, 400);
        var root = (RectTransform)UiScene.Canvas().Transform;
        // The victim is queued (and rebuilt) before the graphic that switches it off.
        var victim = UiScene.Add<Image>(UiScene.Rect(root, "Victim", Vector2.Zero, Vector2.Zero, new(10, 10)));
        var first = UiScene.Add<DisablingImage>(UiScene.Rect(root, "First", Vector2.Zero, Vector2.Zero, new(10, 10)));
        var other = UiScene.Add<Image>(UiScene.Rect(root, "Other", Vector2.Zero, Vector2.Zero, new(10, 10)));
        first.Victim = victim;
        UiSystem.Current.Update();
        // Four vertices are one plain quad, which shows that the graphic queued after the
        // switch-off was still built.
        Assert.Equal(4, other.Mesh.Vertices.Count);
        Assert.True(other.Depth >= 0);
    }

    /// <summary>
    /// The rows use the two ends of the blend. Match 0 takes the width alone, 1080 / 750 = 1.44;
    /// match 1 takes the height alone, 1920 / 1334 = 1.43928 and 1080 / 1334 = 0.80960.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, 0f, 1f)]
    [InlineData(1500, 2668, 0f, 2f)]
    [InlineData(1080, 1920, 0f, 1.44f)]
    [InlineData(1080, 1920, 1f, 1.4392804f)]
    [InlineData(2340, 1080, 1f, 0.8095952f)]
    public void Scaler_blends_width_and_height_in_log_space(int w, int h, float match, float expected)
    {
        using var host = UiScene.Host(w, h);
        var go = new SceneObject("C", typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750, 1334);
        scaler.MatchWidthOrHeight = match;
        UiSystem.Current.Update();
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        var rt = (RectTransform)go.Transform;
        // The rect is measured in canvas units, which are pixels divided by the factor: 1080 /
        // 1.44 = 750 wide, the reference width.
        Assert.Equal(w / expected, rt.Rect.Width, 2);
        Assert.Equal(h / expected, rt.Rect.Height, 2);
        // The position stays in pixels and lies at the middle of the screen, for example (540,
        // 960, 0) at 1080 by 1920.
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0), rt.Position);
        scaler.Enabled = false; // off: one canvas unit per pixel again
        UiSystem.Current.Update();
        Assert.Equal(1f, canvas.ScaleFactor);
        Assert.Equal(w, rt.Rect.Width, 2);
    }

    [Fact]
    public void Nested_canvases_take_the_root_scalers_reference_pixels_per_unit()
    {
        using var host = UiScene.Host(400, 400);
        var canvas = UiScene.Canvas();
        canvas.SceneObject.AddComponent<CanvasScaler>().ReferencePixelsPerUnit = 50f;
        var panel = UiScene.Rect((RectTransform)canvas.Transform, "Panel", Vector2.Zero, Vector2.One, Vector2.Zero);
        // The panel's own canvas has no scaler, so the image has to get its value from the canvas
        // at the root.
        UiScene.Add<Canvas>(panel).OverrideSorting = true;
        var img = UiScene.Add<Image>(UiScene.Rect(panel, "I", Vector2.Zero, Vector2.Zero, new(10, 10)));
        img.Sprite = Sprite.Create(new Texture2D("t", 4, 4), new Vector4(1, 1, 1, 1));
        UiSystem.Current.Update();
        Assert.Equal(2f, img.PixelsPerUnit); // sprite 100 over the root's 50, as for an image directly on the root
    }

    [Fact]
    public void Graphics_draw_in_hierarchy_order_and_override_canvases_sort_by_layer_and_order()
    {
        using var host = UiScene.Host(400, 400);
        var canvas = UiScene.Canvas();
        var root = (RectTransform)canvas.Transform;
        var a = UiScene.Add<Image>(UiScene.Rect(root, "A", Vector2.Zero, Vector2.Zero, new(10, 10)));
        var popup = UiScene.Rect(root, "Popup", Vector2.Zero, Vector2.Zero, new(10, 10));
        var pc = UiScene.Add<Canvas>(popup);
        pc.OverrideSorting = true;
        pc.SortingOrder = 5;
        var p = UiScene.Add<Image>(UiScene.Rect(popup, "P", Vector2.Zero, Vector2.Zero, new(10, 10)));
        var b = UiScene.Add<Image>(UiScene.Rect(root, "B", Vector2.Zero, Vector2.Zero, new(10, 10)));
        UiSystem.Current.Update();
        // Popup stands between A and B in the hierarchy, but sorts as a canvas of its own and does
        // not disturb their order.
        Assert.True(a.Depth < b.Depth);
        Assert.True(b.Depth < p.Depth); // order 5 above the root's 0
        pc.SortingOrder = -1;
        UiSystem.Current.Update();
        // Order -1 is below the root's 0, so the whole popup now draws before A.
        Assert.True(p.Depth < a.Depth);
        pc.SortingOrder = -1;
        pc.SortingLayerName = "guide";
        UiSystem.Current.Update();
        Assert.True(b.Depth < p.Depth); // the guide layer draws above Default whatever the order
        var q = UiSystem.Current.Queue;
        Assert.Equal(1, q.DrawCalls); // one texture, one material, no clip: one batch across canvases
        // Three images with one quad each, 3 * 4 = 12 vertices.
        Assert.Equal(12, q.Vertices.Count);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_vertex_alpha_and_breaks_no_batch()
    {
        using var host = UiScene.Host(400, 400);
        var canvas = UiScene.Canvas();
        var panel = UiScene.Rect((RectTransform)canvas.Transform, "Panel", Vector2.Zero, Vector2.One, Vector2.Zero);
        var g = UiScene.Add<CanvasGroup>(panel);
        g.Alpha = 0.5f;
        var img = UiScene.Add<Image>(UiScene.Rect(panel, "I", Vector2.Zero, Vector2.One, Vector2.Zero));
        img.Color = new Color(1, 1, 1, 0.5f);
        UiSystem.Current.Update();
        var v = UiSystem.Current.Queue.Vertices[0];
        // Group 0.5 times colour 0.5 is 0.25, and 0.25 * 255 = 63.75 is stored as 64.
        Assert.Equal(64, v.Color.A);
        Assert.Equal(new Vector2(0, 0), v.Position);
        // Anchors from zero to one with no extra size stretch the image over the 400 by 400
        // screen; vertices 0 and 2 are opposite corners.
        Assert.Equal(new Vector2(400, 400), UiSystem.Current.Queue.Vertices[2].Position);
        // A group added before the object's own sorting canvas counts once, not again inside that canvas.
        UiScene.Add<Canvas>(panel).OverrideSorting = true;
        UiSystem.Current.Update();
        // Counting the group twice would give 0.125 * 255, about 32.
        Assert.Equal(64, UiSystem.Current.Queue.Vertices[0].Color.A);
    }

    [Fact]
    public void Rect_mask_clips_children_and_culls_those_outside()
    {
        using var host = UiScene.Host(400, 400);
        var canvas = UiScene.Canvas();
        // The view covers 50 to 150 on both axes of the screen.
        var view = UiScene.Rect((RectTransform)canvas.Transform, "View", Vector2.Zero, Vector2.Zero, new(100, 100), Vector2.Zero, new(50, 50));
        UiScene.Add<RectMask2D>(view);
        // Starts at 50 + 90 = 140 and ends at 160, so it crosses the edge of the view at 150 and
        // is cut, not culled.
        var inside = UiScene.Add<Image>(UiScene.Rect(view, "In", Vector2.Zero, Vector2.Zero, new(20, 20), Vector2.Zero, new(90, 90)));
        // Starts at x = 50 + 150 = 200, wholly past the edge at 150, so it can be left out of the
        // queue.
        var outside = UiScene.Add<Image>(UiScene.Rect(view, "Out", Vector2.Zero, Vector2.Zero, new(20, 20), Vector2.Zero, new(150, 0)));
        UiSystem.Current.Update();
        var q = UiSystem.Current.Queue;
        Assert.True(inside.Depth >= 0);
        Assert.Equal(-1, outside.Depth);
        Assert.True(outside.Culled);
        Assert.Equal(1, q.GraphicsCulled);
        var cmd = Assert.Single(q.Commands);
        Assert.True(cmd.HasClip);
        Assert.Equal(new Rect(50, 50, 100, 100), cmd.ClipRect);
        // Raycasts through the mask: inside the view yes, outside no.
        Assert.True(inside.Raycast(new Vector2(145, 145), null));
        // x = 155 lies on the image, which spans 140 to 160, but outside the view, so it is the
        // mask that rejects this point.
        Assert.False(inside.Raycast(new Vector2(155, 145), null));
    }

    [Fact]
    public void Image_mask_writes_the_stencil_tests_children_and_unwrites()
    {
        using var host = UiScene.Host(400, 400);
        var canvas = UiScene.Canvas();
        var maskRt = UiScene.Rect((RectTransform)canvas.Transform, "Mask", Vector2.Zero, Vector2.Zero, new(100, 100));
        UiScene.Add<Image>(maskRt);
        var mask = UiScene.Add<Mask>(maskRt);
        // Hides the mask's own colour only; its shape still has to reach the stencil, hence the
        // commands with ColorWrite false below.
        mask.ShowMaskGraphic = false;
        UiScene.Add<Image>(UiScene.Rect(maskRt, "Child", Vector2.Zero, Vector2.Zero, new(10, 10)));
        UiScene.Add<Image>(UiScene.Rect((RectTransform)canvas.Transform, "After", Vector2.Zero, Vector2.Zero, new(10, 10)));
        UiSystem.Current.Update();
        var c = UiSystem.Current.Queue.Commands;
        Assert.Equal(4, c.Count);
        Assert.Equal((StencilOp.Write, 1, false), (c[0].Stencil, c[0].StencilRef, c[0].ColorWrite));
        Assert.Equal((StencilOp.Test, 1, true), (c[1].Stencil, c[1].StencilRef, c[1].ColorWrite));
        // The unwrite comes after the children and takes the mask's shape out of the stencil
        // again, so that After can draw without a stencil test.
        Assert.Equal((StencilOp.Unwrite, 1, false), (c[2].Stencil, c[2].StencilRef, c[2].ColorWrite));
        Assert.Equal(StencilOp.None, c[3].Stencil);
    }

    [Fact]
    public void Nested_masks_test_and_write_one_level_deeper()
    {
        using var host = UiScene.Host(400, 400);
        var canvas = UiScene.Canvas();
        var outer = UiScene.Rect((RectTransform)canvas.Transform, "Outer", Vector2.Zero, Vector2.Zero, new(100, 100));
        UiScene.Add<Image>(outer);
        UiScene.Add<Mask>(outer);
        var inner = UiScene.Rect(outer, "Inner", Vector2.Zero, Vector2.Zero, new(50, 50));
        UiScene.Add<Image>(inner);
        UiScene.Add<Mask>(inner);
        var leaf = UiScene.Add<Image>(UiScene.Rect(inner, "Leaf", Vector2.Zero, Vector2.Zero, new(10, 10)));
        leaf.Maskable = true;
        UiSystem.Current.Update();
        var c = UiSystem.Current.Queue.Commands;
        var ops = c.Select(x => (x.Stencil, x.StencilRef)).ToArray();
        // Outer writes level 1 and Inner level 2; Leaf tests against 2, inside both. The levels
        // are then removed innermost first, as each unwrite must undo the latest write.
        Assert.Equal(new[] { (StencilOp.Write, 1), (StencilOp.Write, 2), (StencilOp.Test, 2), (StencilOp.Unwrite, 2), (StencilOp.Unwrite, 1) }, ops);
        leaf.Maskable = false;
        leaf.SetVerticesDirty();
        UiSystem.Current.Update();
        // c was fetched before this last Update, so the check relies on Commands being one list
        // that is refilled in place. Leaf keeps its slot between the writes and the unwrites, but
        // no longer tests the stencil.
        Assert.Equal((StencilOp.None, 0), (c[2].Stencil, c[2].StencilRef));
    }

    [Fact]
    public void A_steady_frame_rebuilds_no_mesh_and_a_resize_rebuilds_only_what_changed_size()
    {
        using var host = UiScene.Host(400, 400);
        var canvas = UiScene.Canvas();
        var fixedImg = UiScene.Add<Image>(UiScene.Rect((RectTransform)canvas.Transform, "F", Vector2.Zero, Vector2.Zero, new(10, 10)));
        var stretched = UiScene.Add<Image>(UiScene.Rect((RectTransform)canvas.Transform, "S", Vector2.Zero, Vector2.One, Vector2.Zero));
        // The first frame builds both meshes; the versions read after it are the baseline for the
        // later checks.
        host.Step();
        var sys = UiSystem.Current;
        int v1 = fixedImg.MeshVersion, v2 = stretched.MeshVersion;
        host.Step();
        Assert.Equal(0, sys.Updates.LastGraphicRebuilds);
        host.Screen.SetSize(500, 300);
        host.Step();
        // An image of fixed size keeps its mesh when the screen changes; only the stretched one
        // gets a new size, and it is rebuilt exactly once.
        Assert.Equal(v1, fixedImg.MeshVersion);
        Assert.Equal(v2 + 1, stretched.MeshVersion);
        // The fixed image owns vertices 0 to 3 and the stretched one 4 to 7, so 6 is its far
        // corner, now at the new screen size.
        Assert.Equal(new Vector2(500, 300), sys.Queue.Vertices[6].Position);
    }

    [Fact]
    public void Missing_sprite_key_draws_nothing_and_logs_once()
    {
        using var host = UiScene.Host(400, 400);
        // Starts before the image exists, so the first failed lookup is captured too.
        var log = EngineLog.Capture();
        var canvas = UiScene.Canvas();
        var img = UiScene.Add<Image>(UiScene.Rect((RectTransform)canvas.Transform, "I", Vector2.Zero, Vector2.Zero, new(10, 10)));
        img.SpriteKey = "Ui/none/missing.png#nothing";
        host.Step(frames: 3);
        // Forces the image to be built again, to show that a failure already logged is not logged
        // a second time.
        img.SetVerticesDirty();
        host.Step();
        Assert.True(img.IsMissing);
        Assert.Equal(-1, img.Depth);
        Assert.Empty(UiSystem.Current.Queue.Commands);
        var line = Assert.Single(log);
        Assert.Contains("Ui/none/missing.png#nothing", line);
        var raw = UiScene.Add<RawImage>(UiScene.Rect((RectTransform)canvas.Transform, "R", Vector2.Zero, Vector2.Zero, new(10, 10)));
        // A key with a step to the parent folder ends up missing like an unknown one and adds one
        // log line, which makes two in all.
        raw.TextureKey = "../etc/passwd";
        host.Step();
        Assert.True(raw.IsMissing);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Mesh_effects_run_after_populate_in_component_order_only_when_enabled()
    {
        using var host = UiScene.Host(400, 400);
        var canvas = UiScene.Canvas();
        var rt = UiScene.Rect((RectTransform)canvas.Transform, "I", Vector2.Zero, Vector2.Zero, new(10, 10));
        var img = UiScene.Add<Image>(rt);
        var outline = UiScene.Add<Outline>(rt);
        host.Step();
        // As a triangle stream a quad takes two triangles of three vertices with none shared, so 5
        // quads give 30.
        Assert.Equal(5 * 6, img.Mesh.Vertices.Count); // four copies and the original, as a triangle stream
        outline.Enabled = false;
        host.Step();
        // With the effect off the mesh is back to one quad of four shared vertices, which also
        // shows that the switch caused a rebuild.
        Assert.Equal(4, img.Mesh.Vertices.Count);
    }

    [Fact]
    public void Raw_image_uses_its_uv_rect()
    {
        using var host = UiScene.Host(400, 400);
        var canvas = UiScene.Canvas();
        var raw = UiScene.Add<RawImage>(UiScene.Rect((RectTransform)canvas.Transform, "R", Vector2.Zero, Vector2.Zero, new(10, 10)));
        raw.Texture = UiScene.Texture(8, 8);
        raw.UvRect = new Rect(0.25f, 0.5f, 0.5f, 0.5f);
        host.Step();
        Assert.Equal(new Vector2(0.25f, 0.5f), raw.Mesh.Vertices[0].Uv0);
        // The far corner is the rect's origin plus its size: 0.25 + 0.5 = 0.75 and 0.5 + 0.5 = 1.
        Assert.Equal(new Vector2(0.75f, 1f), raw.Mesh.Vertices[2].Uv0);
        Assert.Same(raw.Texture, UiSystem.Current.Queue.Commands[0].Texture);
    }
}
