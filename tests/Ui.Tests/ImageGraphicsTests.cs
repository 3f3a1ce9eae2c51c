/*
 * Builds widgets on a test canvas and compares the vertices, uvs, indices, layout sizes and
 * raycast results they produce with values worked out by hand. A test adds the component under
 * test to an object made through the UiWorld, then either rebuilds the mesh directly or runs a
 * frame when layout, depth or registration is involved. Rects are centred on their own origin, so
 * a 100 wide image spans x from -50 to 50, which the expected positions rely on. xUnit creates a
 * new instance of the class for each test, so a test starts with its own world and disposes it at
 * the end.
 */
using System.Numerics;
using Client.Ui.Widgets;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.LayoutGroups;
using Engine.Ui.Widgets;

namespace Ui.Tests;

public sealed class ImageGraphicsTests : IDisposable
{
    /// <summary>
    /// Not readonly because the mirror sprite test swaps in a world of another size; Dispose then
    /// releases whichever world is held last.
    /// </summary>
    UiWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The rect covers the whole texture, so uvs run from 0 to 1 and a border of b pixels ends at b
    /// / w. In border, X is the left width and Z the right one.
    /// </summary>
    static Sprite SpriteOf(int w, int h, Vector4 border = default, Vector4 padding = default) =>
        new("s", UiWorld.Texture(w, h), new Rect(0, 0, w, h), border, null, 100f, padding);

    Image ImageAt(float w, float h, ImageType type, Sprite? sprite)
    {
        var img = _w.Rect("Img", 0, 0, w, h).AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = type;
        return img;
    }

    /// <summary>
    /// Expands the index list into a flat triangle list, so entries 3k to 3k + 2 are one triangle
    /// and a quad takes six entries. Tests can then count and compare corners without depending on
    /// how vertices are shared.
    /// </summary>
    static List<UiVertex> Stream(Graphic g)
    {
        g.RebuildMeshNow();
        return g.Mesh.Indices.Select(i => g.Mesh.Vertices[i]).ToList();
    }

    /// <summary>
    /// The image is squeezed into one quarter and copied three times: 4 quads × 6 entries = 24.
    /// Entries 0, 6, 12 and 18 are the same source corner in each copy, and s[2] is the corner
    /// opposite s[0], which lands on the centre.
    /// </summary>
    [Fact]
    public void Quarter_mirror_of_a_simple_image_draws_four_copies_meeting_at_the_centre()
    {
        var img = ImageAt(100, 100, ImageType.Simple, SpriteOf(8, 8));
        img.SceneObject.AddComponent<SymmetryImage>().mirrorType = SymmetryImage.MirrorType.Quarter;
        var s = Stream(img);
        Assert.Equal(24, s.Count);
        // the drawn part is the lower-left quarter; copies: right of it, then above both
        MeshAssert.Near(new Vector2(-50, -50), s[0].Xy());
        MeshAssert.Near(new Vector2(0, 0), s[2].Xy());
        MeshAssert.Near(new Vector2(50, -50), s[6].Xy());
        MeshAssert.Near(new Vector2(-50, 50), s[12].Xy());
        MeshAssert.Near(new Vector2(50, 50), s[18].Xy());
        // Only the outer edges and the centre line may occur, so no copy overlaps another or
        // leaves a gap in x.
        Assert.All(s, v => Assert.Contains(v.Position.X, new[] { -50f, 0f, 50f }));
        // copies keep their source's uv
        Assert.Equal(s[2].Uv0, s[8].Uv0);
    }

    /// <summary>
    /// mirrorType is left at its default, which the result shows to be the left-right mirror. The
    /// original fills x from -50 to 0, and the copy keeps the vertex order while x changes sign, so
    /// (0, 20) on the seam maps to itself.
    /// </summary>
    [Fact]
    public void Horizontal_mirror_of_a_sliced_image_without_border_is_the_simple_rule()
    {
        var sliced = ImageAt(100, 40, ImageType.Sliced, SpriteOf(8, 8));
        sliced.SceneObject.AddComponent<SymmetryImage>();
        var a = Stream(sliced).Select(v => v.Xy()).ToList();
        Assert.Equal(12, a.Count);
        Assert.Equal([new(-50, -20), new(-50, 20), new(0, 20), new(0, 20), new(0, -20), new(-50, -20)], a.Take(6).ToList());
        Assert.Equal([new(50, -20), new(50, 20), new(0, 20)], a.Skip(6).Take(3).ToList());
    }

    [Fact]
    public void Triangles_the_sliced_squeeze_collapses_are_gone_before_mirroring()
    {
        // a left border wider than half the rect pins every vertex right of the centre onto it: the middle and
        // right columns collapse, the left column's six triangles survive and are mirrored
        var img = ImageAt(100, 40, ImageType.Sliced, SpriteOf(100, 30, new Vector4(80, 10, 20, 10)));
        img.SceneObject.AddComponent<SymmetryImage>();
        var s = Stream(img);
        // The surviving left column has three rows of two triangles, 3 × 2 × 3 = 18 entries, and
        // the mirror doubles them.
        Assert.Equal(2 * 18, s.Count);
        // No two corners of a triangle may coincide; the squared limit 1e-10 stands for a distance
        // of 1e-5.
        for (int i = 0; i < s.Count; i += 3)
        {
            var (a, b, c) = (s[i].Position, s[i + 1].Position, s[i + 2].Position);
            Assert.True(Vector3.DistanceSquared(a, b) >= 1e-10f && Vector3.DistanceSquared(b, c) >= 1e-10f && Vector3.DistanceSquared(a, c) >= 1e-10f);
        }
        // The first 18 entries are the source half, ending at the centre; the rest are the copy,
        // reaching the right edge at 50.
        Assert.Equal(0f, s.Take(18).Max(v => v.Position.X), 4);
        Assert.Equal(50f, s.Skip(18).Max(v => v.Position.X), 4);
    }

    /// <summary>
    /// A 60 wide rect with a 20 wide sprite gives three tiles of six entries each, and only the
    /// middle one is flipped.
    /// </summary>
    [Fact]
    public void Tiled_mirror_flips_every_second_tile_column()
    {
        var img = ImageAt(60, 20, ImageType.Tiled, SpriteOf(20, 20));
        img.SceneObject.AddComponent<SymmetryImage>();
        var s = Stream(img);
        Assert.Equal(3 * 6, s.Count);
        for (int i = 0; i < s.Count; i += 3)
        {
            var tri = s.Skip(i).Take(3).ToList();
            // The middle of the triangle's x range is the tile's centre, -20, 0 or 20, which gives
            // (cx + 30) / 20 = 0.5, 1.5 or 2.5. Flooring that yields column 0, 1 or 2 without
            // landing on a tile boundary.
            float cx = (tri.Max(v => v.Position.X) + tri.Min(v => v.Position.X)) / 2;
            int column = (int)MathF.Floor((cx + 30) / 20);
            var left = tri.OrderBy(v => v.Position.X).First();
            // the left edge of an unflipped tile shows u = 0, of a flipped one u = 1
            Assert.Equal(column == 1 ? 1f : 0f, left.Uv0.X, 4);
        }
    }

    /// <summary>
    /// The size comes from the 30 × 20 sprite on each call and not from the current rect. Vertical
    /// doubles the height to 40; Quarter then gives 60 × 40, where doubling the previous result
    /// would have given 60 × 80.
    /// </summary>
    [Fact]
    public void Native_size_of_a_mirrored_image_doubles_the_mirrored_axes()
    {
        var img = ImageAt(10, 10, ImageType.Simple, SpriteOf(30, 20));
        var sym = img.SceneObject.AddComponent<SymmetryImage>();
        sym.mirrorType = SymmetryImage.MirrorType.Vertical;
        sym.SetNativeSize();
        Assert.Equal(new Vector2(30, 40), img.RectTransform.SizeDelta);
        sym.mirrorType = SymmetryImage.MirrorType.Quarter;
        sym.SetNativeSize();
        Assert.Equal(new Vector2(60, 40), img.RectTransform.SizeDelta);
    }

    [Fact]
    public void Mirror_sprite_appends_a_reflected_quad_with_the_seam_pulled_in()
    {
        // The expected uv inset is a fraction of 1080, so the test needs a world of that width.
        // The first world is disposed here because Dispose will only see its replacement.
        _w.Dispose();
        _w = new UiWorld(1080, 1920);
        var img = ImageAt(100, 40, ImageType.Simple, SpriteOf(8, 8));
        img.SceneObject.AddComponent<UIMirrorSprite>();
        img.RebuildMeshNow();
        var v = img.Mesh.Vertices;
        Assert.Equal(8, v.Count);
        // The reflected quad has its own four vertices and repeats the first quad's indices
        // shifted by 4.
        Assert.Equal([0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7], img.Mesh.Indices);
        // The seam's u is pulled in by 5 / 1080, about 0.0046, so the right edge samples at about
        // 0.9954 while the left edge stays at 0.
        float du = 5f / 1080;
        Assert.Equal(0f, v[0].Uv0.X, 6);
        Assert.Equal(1f - du, v[2].Uv0.X, 6);
        Assert.Equal(1f - du, v[3].Uv0.X, 6);
        // reflected about the right edge: x' = 2 · xMax − x
        MeshAssert.Near(new Vector2(150, -20), v[4].Xy());
        // The seam corner at x = 50 reflects to 2 · 50 − 50 = 50, so both quads meet there with
        // the same uv.
        MeshAssert.Near(new Vector2(50, 20), v[6].Xy());
        Assert.Equal(v[2].Uv0, v[6].Uv0);
    }

    [Fact]
    public void Mirror_sprite_leaves_other_image_types_unchanged()
    {
        var img = ImageAt(100, 40, ImageType.Filled, SpriteOf(8, 8));
        img.FillAmount = 0.5f;
        // ToList copies the positions before the component is added, so the second rebuild can't
        // change the baseline.
        var plain = Stream(img).Select(v => v.Position).ToList();
        img.SceneObject.AddComponent<UIMirrorSprite>();
        Assert.Equal(plain, Stream(img).Select(v => v.Position).ToList());
    }

    /// <summary>
    /// The borders need 60 + 60 = 120 but the rect is 100 wide. The left border keeps its full 60,
    /// from -50 to 10, and the right one gets the remaining 40, so it shows only 40 / 60 = 2/3 of
    /// its texture part.
    /// </summary>
    [Fact]
    public void A_narrow_fill_image_crops_its_right_border_instead_of_squeezing()
    {
        var sprite = SpriteOf(150, 30, new Vector4(60, 0, 60, 0));
        var img = _w.Rect("Fill", 0, 0, 100, 30).AddComponent<Custom_FillImage>();
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        img.RebuildMeshNow();
        var v = img.Mesh.Vertices;
        // Nine cells with four vertices of their own, the empty ones included. The cell in column
        // c and row r starts at 4 · (3c + r), so the middle row starts at 4, 16 and 28.
        Assert.Equal(9 * 4, v.Count);
        // column by column, each bottom to top; the middle row of each column is the visible one
        var left = v.Skip(4).Take(4).ToList();
        var middle = v.Skip(16).Take(4).ToList();
        var right = v.Skip(28).Take(4).ToList();
        MeshAssert.Near(new Vector2(-50, -15), left[0].Xy());
        MeshAssert.Near(new Vector2(10, 15), left[2].Xy());
        MeshAssert.Near(new Vector2(0, 0), left[0].Uv0);
        Assert.Equal(60f / 150, left[2].Uv0.X, 5);
        // The middle column has no width left, so its left and right edges coincide.
        Assert.Equal(middle[0].Position.X, middle[2].Position.X);
        MeshAssert.Near(new Vector2(10, -15), right[0].Xy());
        MeshAssert.Near(new Vector2(50, 15), right[2].Xy());
        // The right border starts at u = (150 − 60) / 150 = 0.6 and is cut off at 0.6 + 0.4 · 2/3,
        // about 0.867, instead of reaching 1.
        float inner = 90f / 150;
        Assert.Equal(inner, right[0].Uv0.X, 5);
        Assert.Equal(inner + (1 - inner) * 2 / 3, right[2].Uv0.X, 5);
        Assert.All(v, p => Assert.False(float.IsNaN(p.Uv0.X) || float.IsNaN(p.Uv0.Y)));
    }

    /// <summary>
    /// The 300 × 80 rect has room for borders of 120 × 20 in total, so nothing is cropped. The
    /// meshes must match element by element, order included.
    /// </summary>
    [Fact]
    public void A_fill_image_at_least_as_large_as_its_borders_draws_like_the_sliced_image()
    {
        var sprite = SpriteOf(150, 30, new Vector4(60, 10, 60, 10));
        var fill = _w.Rect("Fill", 0, 0, 300, 80).AddComponent<Custom_FillImage>();
        fill.Sprite = sprite;
        fill.Type = ImageType.Sliced;
        var plain = ImageAt(300, 80, ImageType.Sliced, sprite);
        fill.RebuildMeshNow();
        plain.RebuildMeshNow();
        Assert.Equal(plain.Mesh.Vertices, fill.Mesh.Vertices);
        Assert.Equal(plain.Mesh.Indices, fill.Mesh.Indices);
    }

    /// <summary>
    /// Border minus padding is 20 − 20 = 0, and the 30 wide rect is narrower than both borders
    /// together. A ratio taken over that zero width would be NaN or infinite, so the uvs are
    /// checked for being finite.
    /// </summary>
    [Fact]
    public void A_border_equal_to_its_padding_gives_no_nan_uvs()
    {
        var sprite = SpriteOf(150, 30, new Vector4(20, 0, 20, 0), padding: new Vector4(20, 0, 20, 0));
        var fill = _w.Rect("Fill", 0, 0, 30, 30).AddComponent<Custom_FillImage>();
        fill.Sprite = sprite;
        fill.Type = ImageType.Sliced;
        fill.RebuildMeshNow();
        Assert.NotEmpty(fill.Mesh.Vertices);
        Assert.All(fill.Mesh.Vertices, p => Assert.True(float.IsFinite(p.Uv0.X) && float.IsFinite(p.Uv0.Y)));
    }

    [Fact]
    public void A_panel_image_holds_one_key_at_a_time_and_releases_it_when_destroyed()
    {
        var log = new List<string>();
        var a = SpriteOf(4, 4);
        // Both hooks write to one log, so it also shows their order: the old key is released
        // before the new one is loaded. Any key but Atlas/A loads as null.
        UiAtlasSprites.Load = k => { log.Add("load " + k); return k == "Atlas/A" ? a : null; };
        UiAtlasSprites.Release = k => log.Add("release " + k);
        var img = _w.Rect("Pz", 0, 0, 10, 10).AddComponent<Pz_Image>();
        img.SetSprite("Atlas/A");
        Assert.Same(a, img.Sprite);
        img.SetSprite("Atlas/B");
        Assert.Null(img.Sprite);
        Assert.Equal("Atlas/B", img.assetKey);
        // An empty key releases the held one and loads nothing. Atlas/B is released although its
        // load gave no sprite.
        img.SetSprite("");
        Assert.Equal("", img.assetKey);
        Assert.Equal(["load Atlas/A", "release Atlas/A", "load Atlas/B", "release Atlas/B"], log);
        // With the key already empty, destroying the object must not add a second release.
        EngineObject.DestroyImmediate(img.SceneObject);
        Assert.Equal(4, log.Count);

        var other = _w.Rect("Pz2", 0, 0, 10, 10).AddComponent<Pz_Image>();
        other.SetSprite("Atlas/A");
        other.assetKey = "Atlas/C";   // writing the key only stores it
        EngineObject.DestroyImmediate(other.SceneObject);
        // Destruction releases whatever key is stored at that moment, here Atlas/C, not the key
        // that was loaded.
        Assert.Equal("release Atlas/C", log[^1]);
    }

    [Fact]
    public void Panel_images_that_are_no_raycast_target_stay_out_of_the_registry_and_report_their_depth()
    {
        var img = _w.Rect("Pz", 0, 0, 10, 10).AddComponent<Pz_Image>();
        img.RaycastTarget = false;
        // Switching the object off and on runs its enabling again, which must not register the
        // image while RaycastTarget is false. Setting the flag on the active image registers it at
        // once.
        img.SceneObject.SetActive(false);
        img.SceneObject.SetActive(true);
        Assert.DoesNotContain(img, GraphicRegistry.GetGraphicsForCanvas(_w.Canvas));
        img.RaycastTarget = true;
        Assert.Contains(img, GraphicRegistry.GetGraphicsForCanvas(_w.Canvas));
        _w.Frame();
        Assert.True(img.depth >= 0);
        Assert.Equal(img.depth, Pz_GraphicRaycaster.GetGraphicDepth(img));
        var stand = _w.Rect("Stand", 0, 0, 10, 10).AddComponent<Image>();
        // Once a canvasRenderer is assigned, the raycaster's lookup has to return that very
        // object.
        img.canvasRenderer = stand;
        Assert.Same(stand, Pz_GraphicRaycaster.GetGraphicCanvasRenderer(img));
    }

    /// <summary>
    /// The image gets no reference to the slider, which sits two levels above it. After the resize,
    /// UvRect has the slider's 0.25 as its width and the full height, with no frame in between.
    /// </summary>
    [Fact]
    public void A_segment_image_shows_the_slider_value_of_its_texture_width()
    {
        var sliderObj = _w.Rect("Slider", 0, 0, 200, 20);
        var slider = sliderObj.AddComponent<Slider>();
        slider.value = 0.25f;
        var fillArea = _w.Rect("Fill Area", 0, 0, 200, 20, sliderObj);
        var seg = _w.Rect("Seg", 0, 0, 100, 20, fillArea).AddComponent<SegmetImage>();
        seg.Texture = UiWorld.Texture(8, 8);
        seg.RectTransform.SizeDelta = new Vector2(50, 20);
        Assert.Equal(new Rect(0, 0, 0.25f, 1), seg.UvRect);
    }

    /// <summary>
    /// Without a sprite the preferred width is 0; with one it is the sprite's pixel size. The
    /// override sprite takes precedence over sprite, so the preferred width drops from 200 to 50.
    /// </summary>
    [Fact]
    public void A_base_image_reports_layout_sizes_from_its_sprite()
    {
        var img = _w.Rect("Base", 0, 0, 10, 10).AddComponent<BaseImage>();
        Assert.Equal(0, img.PreferredWidth);
        img.sprite = SpriteOf(200, 100);
        Assert.Equal(200, img.PreferredWidth);
        Assert.Equal(100, img.PreferredHeight);
        Assert.Equal(-1, img.FlexibleWidth);
        // The point lies far outside the 10 × 10 rect and is still accepted, so callers must test
        // the rect themselves.
        Assert.True(img.IsRaycastLocationValid(new Vector2(-1000, -1000), null));
        img.SetNativeSizeTest();
        Assert.Equal(new Vector2(200, 100), img.RectTransform.SizeDelta);
        var over = SpriteOf(50, 50);
        img.overrideSprite = over;
        Assert.Same(over, img.activeSprite);
        Assert.Equal(50, img.PreferredWidth);
    }
}

public sealed class TextAndChartTests : IDisposable
{
    readonly UiWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Character i owns the four vertices from 4i on. Corners 0 and 2 are opposite, so their mean
    /// is the centre. A line break takes a quad too, which puts the "c" of "ab\nc" at index 3.
    /// </summary>
    static Vector3 Centre(UiMesh m, int i) => (m.Vertices[4 * i].Position + m.Vertices[4 * i + 2].Position) / 2;

    [Fact]
    public void Vertical_text_puts_characters_down_a_column_and_lines_leftwards()
    {
        var label = _w.Rect("Label", 0, 0, 100, 200).AddComponent<Text>();
        label.FontSize = 20;
        label.TextValue = "ab\nc";
        label.SceneObject.AddComponent<VerticalText>();
        // Adding VerticalText has already changed the label: it takes no raycasts and overflows
        // horizontally.
        Assert.False(label.RaycastTarget);
        Assert.Equal(HorizontalWrapMode.Overflow, label.HorizontalOverflow);
        label.RebuildMeshNow();
        var breakBefore = Centre(label.Mesh, 2);
        // x offset 100/2 − 10, y offset 200/2 − 10; columns 20 apart, characters 20 apart
        MeshAssert.Near(new Vector3(40, 90, 0), Centre(label.Mesh, 0));
        MeshAssert.Near(new Vector3(40, 70, 0), Centre(label.Mesh, 1));
        MeshAssert.Near(new Vector3(20, 90, 0), Centre(label.Mesh, 3));
        // With the effect off, the break's quad has the same centre as before, so the effect moves
        // visible characters only.
        label.SceneObject.GetComponent<VerticalText>()!.Enabled = false;
        label.RebuildMeshNow();
        Assert.Equal(breakBefore, Centre(label.Mesh, 2));
    }

    /// <summary>
    /// Each value is drawn at value / maximum × 100 from the centre, beginning at the top and going
    /// clockwise. A convex outline needs no centre vertex: four corners give two triangles that
    /// share corner 0.
    /// </summary>
    [Fact]
    public void Radar_of_equal_values_is_a_square_fanned_from_its_first_corner()
    {
        var radar = _w.Rect("Radar", 0, 0, 200, 200).AddComponent<PropertyRadar>();
        Assert.Empty(radar.GetMaxPoints());
        radar.ShowInfo([5, 5, 5, 5], 5, 100, Color.Red);
        radar.RebuildMeshNow();
        var v = radar.Mesh.Vertices;
        Assert.Equal(4, v.Count);
        MeshAssert.Near(new Vector3(0, 100, 0), v[0].Position);
        MeshAssert.Near(new Vector3(100, 0, 0), v[1].Position);
        MeshAssert.Near(new Vector3(0, -100, 0), v[2].Position);
        MeshAssert.Near(new Vector3(-100, 0, 0), v[3].Position);
        Assert.Equal([0, 1, 2, 0, 2, 3], radar.Mesh.Indices);
        Assert.All(v, p => Assert.Equal(Vector2.Zero, p.Uv0));
        Assert.Equal(4, radar.GetMaxPoints().Length);

        // 5 of 10 puts the first corner at 50, while the maximum points stay on the full radius of
        // 100.
        radar.ShowInfo([5, 2, 5], 10, 100, Color.Red);
        radar.RebuildMeshNow();
        MeshAssert.Near(new Vector3(0, 50, 0), radar.Mesh.Vertices[0].Position);
        MeshAssert.Near(new Vector3(0, 100, 0), radar.GetMaxPoints()[0]);
    }

    [Fact]
    public void Radar_with_too_few_values_draws_no_triangle_and_a_concave_one_fans_from_the_centre()
    {
        var radar = _w.Rect("Radar", 0, 0, 200, 200).AddComponent<PropertyRadar>();
        radar.ShowInfo([5, 5], 5, 100, Color.Red);
        radar.RebuildMeshNow();
        Assert.Empty(radar.Mesh.Indices);

        // The radii alternate between 100 and 20, which makes the outline concave. The centre is
        // appended as vertex 5 and starts each of the five triangles, giving 15 indices.
        radar.ShowInfo([5, 1, 5, 1, 5], 5, 100, Color.Red);
        radar.RebuildMeshNow();
        var v = radar.Mesh.Vertices;
        Assert.Equal(6, v.Count);
        Assert.Equal(Vector3.Zero, v[5].Position);
        Assert.Equal(15, radar.Mesh.Indices.Count);
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(5, radar.Mesh.Indices[3 * i]));

        // A maximum of 0 would make value / maximum infinite; the positions must stay finite.
        radar.ShowInfo([5, 5, 5], 0, 100, Color.Red);
        radar.RebuildMeshNow();
        Assert.All(radar.Mesh.Vertices, p => Assert.True(float.IsFinite(p.Position.X)));
    }

    /// <summary>
    /// Three children in two columns fill two rows, 2 · 100 by 2 · 50; five children need a third
    /// row, so the height becomes 150. The sizes are read after a frame, once layout has run.
    /// </summary>
    [Fact]
    public void The_custom_grid_sizes_itself_to_its_children()
    {
        var gridObj = _w.Rect("Grid", 0, 0, 10, 10);
        var grid = gridObj.AddComponent<CustomGridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        for (int i = 0; i < 3; i++) _w.Rect("Cell" + i, 0, 0, 10, 10, gridObj);
        _w.Frame();
        var rt = (RectTransform)gridObj.Transform;
        Assert.Equal(new Vector2(200, 100), rt.Rect.Size);
        for (int i = 3; i < 5; i++) _w.Rect("Cell" + i, 0, 0, 10, 10, gridObj);
        _w.Frame();
        Assert.Equal(new Vector2(200, 150), rt.Rect.Size);
    }
}

public sealed class PanelRaycasterTests : IDisposable
{
    readonly UiWorld _w = new();

    /// <summary>
    /// The display settings are static and outlive the world, so they are reset here, where xUnit
    /// gets to even after a failed assertion.
    /// </summary>
    public void Dispose()
    {
        Display.RelativeMouse = null;
        Display.Secondary.Clear();
        _w.Dispose();
    }

    [Fact]
    public void A_pointer_on_another_display_misses_the_panel_and_a_panel_image_is_hit_by_its_depth()
    {
        var panel = _w.Rect("Panel", 0, 0, 300, 300);
        // AddCanvas supplies the Canvas and the Pz_GraphicRaycaster that are fetched from the
        // panel below.
        Client.Ui.UIUtil.AddCanvas(panel, 0, 5);
        var img = _w.Rect("Pic", 0, 0, 100, 100, panel).AddComponent<Pz_Image>();
        _w.Frame();
        var raycaster = panel.GetComponent<Pz_GraphicRaycaster>()!;
        var hits = new List<Engine.Ui.Events.RaycastResult>();
        var data = new Engine.Ui.Events.PointerEventData(_w.Events) { position = _w.Screen(10, 10) };
        raycaster.Raycast(data, hits);
        Assert.Single(hits);
        Assert.Equal(img.depth, hits[0].depth);

        Display.Secondary.Add((1000, 1400));
        panel.GetComponent<Canvas>()!.TargetDisplay = 1;
        // The Z of the relative mouse position is the display index. The canvas targets display 1,
        // so a pointer on display 0 misses, and the same position on display 1 hits.
        Display.RelativeMouse = p => new Vector3(p.X, p.Y, 0);
        hits.Clear();
        raycaster.Raycast(data, hits);
        Assert.Empty(hits);
        Display.RelativeMouse = p => new Vector3(p.X, p.Y, 1);
        raycaster.Raycast(data, hits);
        Assert.Single(hits);
    }
}
