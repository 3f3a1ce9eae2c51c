/*
 * Checks the vertices, UVs and indices that ImageMesh writes into a VertexHelper for plain,
 * simple, sliced, tiled and filled images. Each test builds a mesh from a rectangle and, where
 * needed, a sprite whose sizes give easily computed results, then reads corners back through P and
 * Uv. Vertex i of quad q is at q * 4 + i, with corners running bottom-left, top-left, top-right,
 * bottom-right in the axis-aligned cases, so the tests usually look at corners 0 and 2.
 * AssertQuadIndices checks the triangle pattern shared by the mesh kinds, and SignedArea checks
 * winding and coverage of radial fills.
 */
using System.Numerics;
using Engine.Ui;
using Engine.Rendering;

namespace Engine.Tests.Ui;

public class ImageMeshTests
{
    private static readonly Color32 _white = new(255, 255, 255, 255);
    /// <summary>
    /// Drops Z, so the position checks say nothing about depth.
    /// </summary>
    private static Vector2 P(VertexHelper vh, int i) { var p = vh.GetVertex(i).Position; return new Vector2(p.X, p.Y); }
    private static Vector2 Uv(VertexHelper vh, int i) => vh.GetVertex(i).Uv0;

    private static void AssertQuadIndices(VertexHelper vh)
    {
        // Four vertices and six indices make one quad, so 36 vertices must come with 54 indices.
        Assert.Equal(vh.CurrentVertCount / 4 * 6, vh.CurrentIndexCount);
        for (int q = 0; q < vh.CurrentVertCount / 4; q++)
        {
            int b = q * 4;
            // The two triangles share the diagonal from b to b + 2. For the second quad b is 4,
            // giving 4, 5, 6, 6, 7, 4.
            int[] expected = { b, b + 1, b + 2, b + 2, b + 3, b };
            for (int k = 0; k < 6; k++) Assert.Equal(expected[k], vh.GetIndex(q * 6 + k));
        }
    }

    [Fact]
    public void Default_quad_is_bl_tl_tr_br_with_triangles_012_230()
    {
        var vh = new VertexHelper();
        ImageMesh.Quad(vh, new Rect(-50, -25, 100, 50), _white);
        Assert.Equal(new[] { new Vector2(-50, -25), new Vector2(-50, 25), new Vector2(50, 25), new Vector2(50, -25) },
            Enumerable.Range(0, 4).Select(i => P(vh, i)));
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            Enumerable.Range(0, 4).Select(i => Uv(vh, i)));
        AssertQuadIndices(vh);
        var stream = new List<UiVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal(6, stream.Count);
        // The stream holds one vertex per index, in the order 0, 1, 2, 2, 3, 0. Entries 2 and 3
        // are therefore the same corner, and so are entries 0 and 5.
        Assert.Equal(stream[2], stream[3]);
        Assert.Equal(stream[0], stream[5]);
    }

    [Fact]
    public void Simple_uses_the_sprite_outer_uv_and_preserves_aspect_around_the_pivot()
    {
        var tex = new Texture2D("t", 200, 100);
        // The sprite covers x 100 to 200 of a 200 wide texture and y 0 to 50 of a 100 high one, so
        // its UVs run from (0.5, 0) to (1, 0.5).
        var sprite = new Sprite("s", tex, new Rect(100, 0, 100, 50));
        var vh = new VertexHelper();
        ImageMesh.Simple(vh, new Rect(0, 0, 100, 100), sprite, _white, true, new Vector2(0.5f, 0f));
        // 2:1 sprite in a square: full width, half height, kept at the bottom (pivot y 0).
        Assert.Equal(new Vector2(0, 0), P(vh, 0));
        Assert.Equal(new Vector2(100, 50), P(vh, 2));
        Assert.Equal(new Vector2(0.5f, 0), Uv(vh, 0));
        Assert.Equal(new Vector2(1, 0.5f), Uv(vh, 2));
    }

    [Fact]
    public void Padding_insets_the_quad_and_its_uv_alike_so_the_texels_keep_their_place()
    {
        // The padding order is left, bottom, right, top. The quad runs from (10, 5) to (100 - 20,
        // 50 - 15) = (80, 35), and dividing by the 100 x 50 size gives UVs from (0.1, 0.1) to
        // (0.8, 0.7).
        var sprite = new Sprite("s", new Texture2D("t", 100, 50), new Rect(0, 0, 100, 50), padding: new Vector4(10, 5, 20, 15));
        var vh = new VertexHelper();
        ImageMesh.Simple(vh, new Rect(0, 0, 100, 50), sprite, _white, false, new Vector2(0.5f));
        Assert.Equal(new Vector2(10, 5), P(vh, 0));
        Assert.Equal(new Vector2(80, 35), P(vh, 2));
        Assert.Equal(new Vector2(0.1f, 0.1f), Uv(vh, 0));
        Assert.Equal(new Vector2(0.8f, 0.7f), Uv(vh, 2));
    }

    [Fact]
    public void Sliced_makes_nine_quads_column_by_column_and_eight_without_centre()
    {
        var tex = new Texture2D("t", 100, 100);
        // The border order is left, bottom, right, top, and four different widths expose any
        // mix-up of sides.
        var sprite = new Sprite("s", tex, new Rect(0, 0, 100, 100), new Vector4(10, 20, 30, 40));
        var vh = new VertexHelper();
        ImageMesh.Sliced(vh, new Rect(0, 0, 200, 300), sprite, _white, true, 1f, new Vector2(0.5f));
        Assert.Equal(36, vh.CurrentVertCount);
        AssertQuadIndices(vh);
        // Borders keep their size and the centre takes the rest: 200 - 30 = 170 across and 300 -
        // 40 = 260 up. The UV cuts come from the 100 pixel texture instead: 1 - 0.3 = 0.7 and 1 -
        // 0.4 = 0.6.
        float[] xs = { 0, 10, 170, 200 }, ys = { 0, 20, 260, 300 };
        float[] us = { 0, 0.1f, 0.7f, 1 }, vs = { 0, 0.2f, 0.6f, 1 };
        int q = 0;
        // The y loop is the inner one, so quad q is x * 3 + y and the centre piece is quad 4.
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++, q++)
            {
                Assert.Equal(new Vector2(xs[x], ys[y]), P(vh, q * 4));
                Assert.Equal(new Vector2(xs[x], ys[y + 1]), P(vh, q * 4 + 1));
                Assert.Equal(new Vector2(xs[x + 1], ys[y + 1]), P(vh, q * 4 + 2));
                Assert.Equal(new Vector2(xs[x + 1], ys[y]), P(vh, q * 4 + 3));
                Assert.Equal(us[x], Uv(vh, q * 4).X, 5);
                Assert.Equal(vs[y], Uv(vh, q * 4).Y, 5);
                Assert.Equal(us[x + 1], Uv(vh, q * 4 + 2).X, 5);
                Assert.Equal(vs[y + 1], Uv(vh, q * 4 + 2).Y, 5);
            }
        // The same helper is used again and ends with 32 vertices rather than 36 + 32, so a mesh
        // call replaces what the helper held.
        ImageMesh.Sliced(vh, new Rect(0, 0, 200, 300), sprite, _white, false, 1f, new Vector2(0.5f));
        Assert.Equal(32, vh.CurrentVertCount);
    }

    [Fact]
    public void Sliced_borders_squeeze_proportionally_and_divide_by_pixels_per_unit()
    {
        // The left border is three times the right one, so a squeeze that split the width evenly
        // would give 10 + 10 and fail. The scale is 20 / 40 = 0.5, which turns 30 and 10 into 15
        // and 5.
        var sprite = new Sprite("s", new Texture2D("t", 100, 100), new Rect(0, 0, 100, 100), new Vector4(30, 10, 10, 10));
        var vh = new VertexHelper();
        // 20 wide rect with 40 px of horizontal border: squeezed to 15 + 5.
        ImageMesh.Sliced(vh, new Rect(0, 0, 20, 100), sprite, _white, true, 1f, new Vector2(0.5f));
        Assert.Equal(15, P(vh, 3 * 4).X, 4); // first quad of the middle column starts at the left border
        Assert.Equal(15, P(vh, 3 * 4 + 2).X, 4); // ...and the middle column has zero width
        // ppu 2 halves the borders.
        ImageMesh.Sliced(vh, new Rect(0, 0, 200, 200), sprite, _white, true, 2f, new Vector2(0.5f));
        // Here the rectangle has ample room, so only the division counts: 30 / 2 = 15 for the left
        // border. Vertex 1 is the top-left of the bottom-left corner piece, so its Y is the bottom
        // border, 10 / 2 = 5.
        Assert.Equal(15, P(vh, 3 * 4).X, 4);
        Assert.Equal(5, P(vh, 1).Y, 4);
    }

    [Fact]
    public void Sliced_without_border_is_simple()
    {
        var sprite = new Sprite("s", new Texture2D("t", 10, 10), new Rect(0, 0, 10, 10));
        var vh = new VertexHelper();
        ImageMesh.Sliced(vh, new Rect(0, 0, 50, 50), sprite, _white, true, 1f, new Vector2(0.5f));
        Assert.Equal(4, vh.CurrentVertCount);
    }

    [Fact]
    public void Tiled_adds_whole_and_cut_tiles_as_separate_quads()
    {
        var sprite = new Sprite("s", new Texture2D("t", 64, 64), new Rect(0, 0, 64, 64));
        var vh = new VertexHelper();
        ImageMesh.Tiled(vh, new Rect(0, 0, 100, 64), sprite, _white, true, 1f);
        Assert.Equal(8, vh.CurrentVertCount); // one whole tile and one of 36/64
        AssertQuadIndices(vh);
        // Vertex 4 opens the second tile, which starts where the whole one ends. Its right side
        // stops at the rectangle's edge, 100, and its U stops at 36 / 64 = 0.5625, so the image is
        // cut and not squeezed.
        Assert.Equal(new Vector2(64, 0), P(vh, 4));
        Assert.Equal(new Vector2(100, 64), P(vh, 6));
        Assert.Equal(36f / 64f, Uv(vh, 6).X, 5);
        Assert.Equal(1f, Uv(vh, 6).Y, 5);
    }


    [Fact]
    public void Tiled_span_of_whole_tiles_adds_no_sliver_tile_from_rounding()
    {
        // 7-pixel tiles at 3 pixels per unit: six tiles of 7/3 fill 14 units exactly, though six float steps fall short.
        var sprite = new Sprite("s", new Texture2D("t", 7, 7), new Rect(0, 0, 7, 7));
        var vh = new VertexHelper();
        ImageMesh.Tiled(vh, new Rect(0, 0, 14, 7f / 3f), sprite, _white, true, 3f);
        // A sliver left by rounding would show up as a seventh quad.
        Assert.Equal(6 * 4, vh.CurrentVertCount);
        // Vertex 22 is 5 * 4 + 2, the top-right of the sixth tile. Its X is compared without
        // tolerance, so the last tile must end on the rectangle's edge, and its U must still reach
        // 1.
        Assert.Equal(14f, P(vh, 22).X);
        Assert.Equal(1f, Uv(vh, 22).X, 5);
    }
    [Fact]
    public void Tiled_with_borders_adds_edges_and_corners()
    {
        // Borders of 10 on each side leave a 10 x 10 centre in the sprite and 30 x 30 in the
        // rectangle.
        var sprite = new Sprite("s", new Texture2D("t", 30, 30), new Rect(0, 0, 30, 30), new Vector4(10, 10, 10, 10));
        var vh = new VertexHelper();
        ImageMesh.Tiled(vh, new Rect(0, 0, 50, 50), sprite, _white, true, 1f);
        // Centre 30 x 30 with 10 x 10 tiles = 9, edges 3 each x 4 = 12, corners 4.
        Assert.Equal((9 + 12 + 4) * 4, vh.CurrentVertCount);
    }

    [Theory]
    [InlineData(0, 0f, 0f, 40f, 50f)]   // left origin: grows right
    [InlineData(1, 60f, 0f, 100f, 50f)] // right origin: grows left
    public void Filled_horizontal_cuts_positions_and_uvs(int origin, float x0, float y0, float x1, float y1)
    {
        var vh = new VertexHelper();
        // An amount of 0.4 keeps 40 of the 100 units, so the right origin starts at 100 - 40 = 60.
        // With no sprite the UVs span 0 to 1 over the full rectangle, hence the expected U is x /
        // 100.
        ImageMesh.Filled(vh, new Rect(0, 0, 100, 50), null, _white, FillMethod.Horizontal, origin, true, 0.4f, false, new Vector2(0.5f));
        Assert.Equal(4, vh.CurrentVertCount);
        Assert.Equal(new Vector2(x0, y0), P(vh, 0));
        Assert.Equal(new Vector2(x1, y1), P(vh, 2));
        Assert.Equal(x0 / 100f, Uv(vh, 0).X, 5);
        Assert.Equal(x1 / 100f, Uv(vh, 2).X, 5);
    }

    [Fact]
    public void Filled_vertical_from_top()
    {
        var vh = new VertexHelper();
        // Origin 1 is the top here: a quarter of 100 is 25, so the strip runs from y 75 to 100.
        ImageMesh.Filled(vh, new Rect(0, 0, 10, 100), null, _white, FillMethod.Vertical, 1, true, 0.25f, false, new Vector2(0.5f));
        Assert.Equal(new Vector2(0, 75), P(vh, 0));
        Assert.Equal(new Vector2(10, 100), P(vh, 2));
    }

    [Fact]
    public void Filled_nothing_below_a_thousandth()
    {
        var vh = new VertexHelper();
        // The amount 0.0005 is above zero yet yields no vertices at all, so callers must expect an
        // empty mesh for tiny fills.
        ImageMesh.Filled(vh, new Rect(0, 0, 10, 10), null, _white, FillMethod.Radial360, 0, true, 0.0005f, false, new Vector2(0.5f));
        Assert.Equal(0, vh.CurrentVertCount);
    }

    [Fact]
    public void Radial90_half_fill_is_the_triangle_under_the_diagonal()
    {
        var vh = new VertexHelper();
        // Bottom-left origin, counter-clockwise: sweeps from the bottom edge up; half fills below the diagonal.
        ImageMesh.Filled(vh, new Rect(0, 0, 100, 100), null, _white, FillMethod.Radial90, 0, false, 0.5f, false, new Vector2(0.5f));
        Assert.Equal(4, vh.CurrentVertCount);
        AssertQuadIndices(vh);
        var pts = Enumerable.Range(0, 4).Select(i => P(vh, i)).ToArray();
        Assert.Equal(new Vector2(0, 0), pts[0]);
        Assert.Contains(new Vector2(100, 0), pts);
        // The triangle is still written as four vertices, with two of them meeting at (100, 100),
        // so the quad index pattern stays valid.
        Assert.Equal(2, pts.Count(p => Vector2.Distance(p, new Vector2(100, 100)) < 1e-3f));
        // Clockwise winding like the engine's quads (signed area negative in a y-up frame).
        Assert.True(SignedArea(pts) < 0);
        // Clockwise from the same origin starts at the left edge: same triangle mirrored over the diagonal.
        ImageMesh.Filled(vh, new Rect(0, 0, 100, 100), null, _white, FillMethod.Radial90, 0, true, 0.25f, false, new Vector2(0.5f));
        pts = Enumerable.Range(0, 4).Select(i => P(vh, i)).ToArray();
        Assert.Contains(new Vector2(0, 100), pts);
        // A quarter of the 90 degree sweep is 22.5 degrees from the left edge. The ray meets the
        // top edge at x = 100 * tan(22.5°), about 41.4.
        float tan = MathF.Tan(MathF.PI / 8) * 100;
        Assert.Contains(pts, p => Math.Abs(p.X - tan) < 1e-3f && Math.Abs(p.Y - 100) < 1e-3f);
        Assert.True(SignedArea(pts) < 0);
    }

    /// <summary>
    /// The quad count is the number of quarter turns touched, rounded up. Radial360 at 0.6 sweeps
    /// 2.4 quarters and gives 3 quads, while 0.25 ends exactly on a boundary and must not add an
    /// empty second quad.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial90, 1f, 1)]
    [InlineData(FillMethod.Radial180, 1f, 2)]
    [InlineData(FillMethod.Radial180, 0.5f, 1)]
    [InlineData(FillMethod.Radial360, 1f, 4)]
    [InlineData(FillMethod.Radial360, 0.6f, 3)]
    [InlineData(FillMethod.Radial360, 0.25f, 1)]
    public void Radial_fills_one_quad_per_swept_quarter(FillMethod method, float amount, int quads)
    {
        var vh = new VertexHelper();
        ImageMesh.Filled(vh, new Rect(0, 0, 100, 100), null, _white, method, 0, true, amount, false, new Vector2(0.5f));
        Assert.Equal(quads * 4, vh.CurrentVertCount);
        AssertQuadIndices(vh);
    }

    [Fact]
    public void Radial360_full_covers_the_four_quarters_around_the_centre()
    {
        var vh = new VertexHelper();
        ImageMesh.Filled(vh, new Rect(0, 0, 100, 100), null, _white, FillMethod.Radial360, 0, true, 1f, false, new Vector2(0.5f));
        float area = 0;
        for (int q = 0; q < 4; q++)
        {
            var pts = Enumerable.Range(0, 4).Select(i => P(vh, q * 4 + i)).ToArray();
            // Each quarter is 50 x 50 = 2500, so four of them must add up to 10000. Every quarter
            // must also touch the centre, which a wrong split with the right total area would
            // miss.
            area += Math.Abs(SignedArea(pts));
            Assert.Contains(new Vector2(50, 50), pts);
        }
        Assert.Equal(10000, area, 2);
        // Bottom origin, counter-clockwise: the first quarter swept is the bottom-right one.
        ImageMesh.Filled(vh, new Rect(0, 0, 100, 100), null, _white, FillMethod.Radial360, (int)Origin360.Bottom, false, 0.25f, false, new Vector2(0.5f));
        // Reads the first four vertices only. The quarter must lie within x 50 to 100 and y 0 to
        // 50.
        var first = Enumerable.Range(0, 4).Select(i => P(vh, i)).ToArray();
        Assert.All(first, p => Assert.True(p.X >= 50 && p.Y <= 50));
    }

    /// <summary>
    /// Shoelace sum over the polygon's edges, with the modulo closing the last edge back to the
    /// first point. The result is negative for clockwise order with y up: (0,0), (0,1), (1,1),
    /// (1,0) sums to -2 and returns -1. Repeated points add nothing, so collapsed quads work too.
    /// </summary>
    private static float SignedArea(Vector2[] p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++) { var u = p[i]; var v = p[(i + 1) % p.Length]; a += u.X * v.Y - v.X * u.Y; }
        return a / 2;
    }
}
