using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
public enum OriginHorizontal { Left = 0, Right = 1 }
public enum OriginVertical { Bottom = 0, Top = 1 }
public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>
/// Mesh generation of the image types, written into a <see cref="VertexHelper"/>. Every quad is four vertices in the
/// order bottom-left, top-left, top-right, bottom-right with triangles (0, 1, 2) and (2, 3, 0).
/// Sliced: a 4 x 4 grid of positions, quads column by column from the left, each column bottom to top (9, or 8 without
/// the centre). Tiled: centre tiles row by row from the bottom, then the left and right edge tiles, the bottom and top
/// edge tiles, then the corners (bottom-left, bottom-right, top-left, top-right); partial tiles are cut with their uv.
/// Radial fills: one quad per 90-degree cell around the pivot, in sweep order; empty cells add nothing, a partial cell
/// is the pivot, the two swept corners and the cut point (a triangle repeats its cut point).
/// </summary>
public static class ImageMesh
{
    /// <summary>The default graphic quad over <paramref name="rect"/> with uv (0,0) (0,1) (1,1) (1,0).</summary>
    public static void Quad(VertexHelper vh, Rect rect, Color32 color)
    {
        vh.Clear();
        AddQuad(vh, rect.Min, rect.Max, color, Vector2.Zero, Vector2.One);
    }

    public static void AddQuad(VertexHelper vh, Vector2 posMin, Vector2 posMax, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int s = vh.CurrentVertCount;
        vh.AddVert(new Vector3(posMin.X, posMin.Y, 0), color, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(posMin.X, posMax.Y, 0), color, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(posMax.X, posMax.Y, 0), color, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(posMax.X, posMin.Y, 0), color, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(s, s + 1, s + 2);
        vh.AddTriangle(s + 2, s + 3, s);
    }

    private static void AddQuad(VertexHelper vh, ReadOnlySpan<Vector2> pos, ReadOnlySpan<Vector2> uv, Color32 color)
    {
        int s = vh.CurrentVertCount;
        for (int i = 0; i < 4; i++) vh.AddVert(new Vector3(pos[i].X, pos[i].Y, 0), color, uv[i]);
        vh.AddTriangle(s, s + 1, s + 2);
        vh.AddTriangle(s + 2, s + 3, s);
    }

    /// <summary>
    /// The drawn area of a sprite inside <paramref name="rect"/>: padding removed, and with <paramref name="preserveAspect"/>
    /// shrunk to the sprite's aspect around <paramref name="pivot"/>. Returned as (xMin, yMin, xMax, yMax).
    /// </summary>
    public static Vector4 DrawingDimensions(Rect rect, Sprite? sprite, bool preserveAspect, Vector2 pivot)
    {
        if (sprite is null) return new Vector4(rect.XMin, rect.YMin, rect.XMax, rect.YMax);
        Vector4 padding = sprite.Padding;
        Vector2 size = new(sprite.Rect.Width, sprite.Rect.Height);
        float sw = Math.Max(size.X, 1e-6f), sh = Math.Max(size.Y, 1e-6f);
        var v = new Vector4(padding.X / sw, padding.Y / sh, (size.X - padding.Z) / sw, (size.Y - padding.W) / sh);
        if (preserveAspect && size.LengthSquared() > 0f) rect = PreserveAspect(rect, size, pivot);
        return new Vector4(rect.X + rect.Width * v.X, rect.Y + rect.Height * v.Y, rect.X + rect.Width * v.Z, rect.Y + rect.Height * v.W);
    }

    /// <summary>Shrinks <paramref name="rect"/> to the aspect of <paramref name="size"/>, keeping the point at <paramref name="pivot"/> fixed.</summary>
    public static Rect PreserveAspect(Rect rect, Vector2 size, Vector2 pivot)
    {
        if (size.Y == 0 || rect.Height == 0) return rect;
        float spriteRatio = size.X / size.Y, rectRatio = rect.Width / rect.Height;
        if (spriteRatio > rectRatio)
        {
            float old = rect.Height;
            rect.Height = rect.Width / spriteRatio;
            rect.Y += (old - rect.Height) * pivot.Y;
        }
        else
        {
            float old = rect.Width;
            rect.Width = rect.Height * spriteRatio;
            rect.X += (old - rect.Width) * pivot.X;
        }
        return rect;
    }

    public static void Simple(VertexHelper vh, Rect rect, Sprite? sprite, Color32 color, bool preserveAspect, Vector2 pivot)
    {
        vh.Clear();
        var d = DrawingDimensions(rect, sprite, preserveAspect, pivot);
        var uv = sprite?.OuterUv ?? new Vector4(0, 0, 1, 1);
        AddQuad(vh, new Vector2(d.X, d.Y), new Vector2(d.Z, d.W), color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }

    /// <summary>Borders shrunk proportionally on an axis where they do not fit into the rect.</summary>
    public static Vector4 AdjustedBorders(Vector4 border, Rect rect)
    {
        float w = Math.Abs(rect.Width), h = Math.Abs(rect.Height);
        float sx = border.X + border.Z, sy = border.Y + border.W;
        if (w < sx && sx != 0) { float k = w / sx; border.X *= k; border.Z *= k; }
        if (h < sy && sy != 0) { float k = h / sy; border.Y *= k; border.W *= k; }
        return border;
    }

    /// <param name="pixelsPerUnit">The image's pixels per unit: sprite ppu divided by the canvas's reference ppu.</param>
    public static void Sliced(VertexHelper vh, Rect rect, Sprite? sprite, Color32 color, bool fillCenter, float pixelsPerUnit, Vector2 pivot)
    {
        if (sprite is null || !sprite.HasBorder) { Simple(vh, rect, sprite, color, false, pivot); return; }
        vh.Clear();
        float ppu = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        Vector4 outer = sprite.OuterUv, inner = sprite.InnerUv;
        Vector4 padding = sprite.Padding / ppu;
        Vector4 border = AdjustedBorders(sprite.Border / ppu, rect);

        Span<Vector2> pos = stackalloc Vector2[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        pos[0] = new Vector2(padding.X, padding.Y);
        pos[3] = new Vector2(rect.Width - padding.Z, rect.Height - padding.W);
        pos[1] = new Vector2(border.X, border.Y);
        pos[2] = new Vector2(rect.Width - border.Z, rect.Height - border.W);
        for (int i = 0; i < 4; i++) pos[i] += rect.Position;
        uv[0] = new Vector2(outer.X, outer.Y);
        uv[1] = new Vector2(inner.X, inner.Y);
        uv[2] = new Vector2(inner.Z, inner.W);
        uv[3] = new Vector2(outer.Z, outer.W);

        for (int x = 0; x < 3; x++)
        {
            int x2 = x + 1;
            for (int y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1) continue;
                int y2 = y + 1;
                AddQuad(vh, new Vector2(pos[x].X, pos[y].Y), new Vector2(pos[x2].X, pos[y2].Y), color,
                    new Vector2(uv[x].X, uv[y].Y), new Vector2(uv[x2].X, uv[y2].Y));
            }
        }
    }

    /// <summary>Upper bound on tile quads; beyond it tiles are enlarged so that a mesh stays within 16-bit indices.</summary>
    public const int MaxTileQuads = 16000;

    public static void Tiled(VertexHelper vh, Rect rect, Sprite? sprite, Color32 color, bool fillCenter, float pixelsPerUnit)
    {
        vh.Clear();
        float ppu = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        Vector4 outer, inner, border;
        Vector2 spriteSize;
        if (sprite is null)
        {
            outer = inner = new Vector4(0, 0, 1, 1);
            border = Vector4.Zero;
            spriteSize = rect.Size;
            ppu = 1f;
        }
        else
        {
            outer = sprite.OuterUv;
            inner = sprite.InnerUv;
            border = sprite.Border;
            spriteSize = sprite.Rect.Size;
        }
        float tileW = (spriteSize.X - border.X - border.Z) / ppu;
        float tileH = (spriteSize.Y - border.Y - border.W) / ppu;
        border = AdjustedBorders(border / ppu, rect);

        float xMin = border.X, xMax = rect.Width - border.Z, yMin = border.Y, yMax = rect.Height - border.W;
        if (tileW <= 0) tileW = Math.Max(xMax - xMin, 1e-3f);
        if (tileH <= 0) tileH = Math.Max(yMax - yMin, 1e-3f);
        // Too many tiles: grow the tile size so the quad count stays bounded.
        double cols = Math.Ceiling((xMax - xMin) / tileW), rows = Math.Ceiling((yMax - yMin) / tileH);
        double total = Math.Max(cols, 0) * Math.Max(rows, 0) + 2 * (Math.Max(cols, 0) + Math.Max(rows, 0)) + 4;
        if (total > MaxTileQuads)
        {
            double k = Math.Sqrt(total / MaxTileQuads) * 1.01;
            tileW = (float)(tileW * k);
            tileH = (float)(tileH * k);
        }

        Vector2 o = rect.Position;
        var uvMin = new Vector2(inner.X, inner.Y);
        var uvMaxFull = new Vector2(inner.Z, inner.W);

        int nx = TileCount(xMax - xMin, tileW), ny = TileCount(yMax - yMin, tileH);
        if (fillCenter)
        {
            for (int j = 0; j < ny; j++)
            {
                var (y1, y2, vMax) = Tile(yMin, yMax, tileH, j, ny, uvMin.Y, uvMaxFull.Y);
                for (int i = 0; i < nx; i++)
                {
                    var (x1, x2, uMax) = Tile(xMin, xMax, tileW, i, nx, uvMin.X, uvMaxFull.X);
                    AddQuad(vh, new Vector2(x1, y1) + o, new Vector2(x2, y2) + o, color, uvMin, new Vector2(uMax, vMax));
                }
            }
        }
        if (border == Vector4.Zero) return;

        // Left and right edges, tiled vertically.
        for (int j = 0; j < ny; j++)
        {
            var (y1, y2, vMax) = Tile(yMin, yMax, tileH, j, ny, uvMin.Y, uvMaxFull.Y);
            if (border.X > 0)
                AddQuad(vh, new Vector2(0, y1) + o, new Vector2(xMin, y2) + o, color, new Vector2(outer.X, uvMin.Y), new Vector2(uvMin.X, vMax));
            if (border.Z > 0)
                AddQuad(vh, new Vector2(xMax, y1) + o, new Vector2(rect.Width, y2) + o, color, new Vector2(uvMaxFull.X, uvMin.Y), new Vector2(outer.Z, vMax));
        }
        // Bottom and top edges, tiled horizontally.
        for (int i = 0; i < nx; i++)
        {
            var (x1, x2, uMax) = Tile(xMin, xMax, tileW, i, nx, uvMin.X, uvMaxFull.X);
            if (border.Y > 0)
                AddQuad(vh, new Vector2(x1, 0) + o, new Vector2(x2, yMin) + o, color, new Vector2(uvMin.X, outer.Y), new Vector2(uMax, uvMin.Y));
            if (border.W > 0)
                AddQuad(vh, new Vector2(x1, yMax) + o, new Vector2(x2, rect.Height) + o, color, new Vector2(uvMin.X, uvMaxFull.Y), new Vector2(uMax, outer.W));
        }
        // Corners.
        if (border.X > 0 && border.Y > 0)
            AddQuad(vh, o, new Vector2(xMin, yMin) + o, color, new Vector2(outer.X, outer.Y), new Vector2(inner.X, inner.Y));
        if (border.Z > 0 && border.Y > 0)
            AddQuad(vh, new Vector2(xMax, 0) + o, new Vector2(rect.Width, yMin) + o, color, new Vector2(inner.Z, outer.Y), new Vector2(outer.Z, inner.Y));
        if (border.X > 0 && border.W > 0)
            AddQuad(vh, new Vector2(0, yMax) + o, new Vector2(xMin, rect.Height) + o, color, new Vector2(outer.X, inner.W), new Vector2(inner.X, outer.W));
        if (border.Z > 0 && border.W > 0)
            AddQuad(vh, new Vector2(xMax, yMax) + o, new Vector2(rect.Width, rect.Height) + o, color, new Vector2(inner.Z, inner.W), new Vector2(outer.Z, outer.W));
    }

    // Tiles counted up front: stepping a float position by the tile size can leave a sliver tile of rounding error
    // when the span is a whole number of tiles. A remainder under a thousandth of a tile joins the last tile.
    private static int TileCount(float span, float tile)
    {
        if (!(span > 0) || !(tile > 0)) return 0;
        return Math.Max(1, (int)Math.Ceiling(span / tile - 1e-3));
    }

    // Tile i of n along one axis: its two edges and the uv reached at its far edge (cut in proportion when partial).
    private static (float a, float b, float uvEnd) Tile(float min, float max, float tile, int i, int n, float uv0, float uv1)
    {
        float a = min + i * tile;
        float b = i == n - 1 ? max : Math.Min(a + tile, max);
        float f = Math.Min((b - a) / tile, 1f);
        return (a, b, uv0 + (uv1 - uv0) * f);
    }

    /// <param name="origin">The fill origin as the number of the method's origin enumeration.</param>
    public static void Filled(VertexHelper vh, Rect rect, Sprite? sprite, Color32 color, FillMethod method, int origin,
        bool clockwise, float amount, bool preserveAspect, Vector2 pivot)
    {
        vh.Clear();
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount < 0.001f) return;
        var d = DrawingDimensions(rect, sprite, preserveAspect, pivot);
        var uv = sprite?.OuterUv ?? new Vector4(0, 0, 1, 1);

        if (method is FillMethod.Horizontal or FillMethod.Vertical)
        {
            float x0 = d.X, y0 = d.Y, x1 = d.Z, y1 = d.W;
            float u0 = uv.X, v0 = uv.Y, u1 = uv.Z, v1 = uv.W;
            if (method == FillMethod.Horizontal)
            {
                float w = (x1 - x0) * amount, tw = (u1 - u0) * amount;
                if (origin == (int)OriginHorizontal.Right) { x0 = x1 - w; u0 = u1 - tw; }
                else { x1 = x0 + w; u1 = u0 + tw; }
            }
            else
            {
                float h = (y1 - y0) * amount, th = (v1 - v0) * amount;
                if (origin == (int)OriginVertical.Top) { y0 = y1 - h; v0 = v1 - th; }
                else { y1 = y0 + h; v1 = v0 + th; }
            }
            AddQuad(vh, new Vector2(x0, y0), new Vector2(x1, y1), color, new Vector2(u0, v0), new Vector2(u1, v1));
            return;
        }

        // Pivot, start direction (counter-clockwise sweep) and range in quarter turns, in the unit square of the drawn area.
        Vector2 p;
        int start; // direction index: 0 +x, 1 +y, 2 -x, 3 -y (counter-clockwise order)
        int quarters;
        switch (method)
        {
            case FillMethod.Radial90:
                quarters = 1;
                (p, start) = (origin & 3) switch
                {
                    0 => (new Vector2(0, 0), 0),
                    1 => (new Vector2(0, 1), 3),
                    2 => (new Vector2(1, 1), 2),
                    _ => (new Vector2(1, 0), 1),
                };
                break;
            case FillMethod.Radial180:
                quarters = 2;
                (p, start) = (origin & 3) switch
                {
                    0 => (new Vector2(0.5f, 0), 0),
                    1 => (new Vector2(0, 0.5f), 3),
                    2 => (new Vector2(0.5f, 1), 2),
                    _ => (new Vector2(1, 0.5f), 1),
                };
                break;
            default:
                quarters = 4;
                p = new Vector2(0.5f, 0.5f);
                start = (origin & 3) switch { 0 => 3, 1 => 0, 2 => 1, _ => 2 };
                break;
        }
        // A clockwise sweep starts at the other end of the range and turns the other way.
        int dir = 1;
        if (clockwise) { start = (start + quarters) & 3; dir = -1; }

        float swept = amount * quarters;
        Span<Vector2> poly = stackalloc Vector2[4];
        Span<Vector2> pos = stackalloc Vector2[4];
        Span<Vector2> tex = stackalloc Vector2[4];
        for (int k = 0; k < quarters; k++)
        {
            float g = Math.Clamp(swept - k, 0f, 1f);
            if (g <= 0f) break;
            Vector2 dIn = Dir(start + dir * k), dOut = Dir(start + dir * (k + 1));
            float a = Extent(p, dIn), b = Extent(p, dOut);
            if (g >= 0.999f)
            {
                Vector2 c0 = p, c1 = p + dIn * a + dOut * b;
                var min = Vector2.Min(c0, c1);
                var max = Vector2.Max(c0, c1);
                poly[0] = min; poly[1] = new Vector2(min.X, max.Y); poly[2] = max; poly[3] = new Vector2(max.X, min.Y);
            }
            else
            {
                double theta = g * Math.PI / 2;
                poly[0] = p;
                poly[1] = p + dIn * a;
                if (theta <= Math.PI / 4)
                {
                    float t = (float)Math.Tan(theta);
                    poly[2] = p + dIn * a + dOut * (b * t);
                    poly[3] = poly[2];
                }
                else
                {
                    float t = (float)(1 / Math.Tan(theta));
                    poly[2] = p + dIn * a + dOut * b;
                    poly[3] = p + dIn * (a * t) + dOut * b;
                }
                // Keep the engine's clockwise quad winding (as BL, TL, TR, BR is in a y-up frame).
                if (Cross(dIn, dOut) > 0) (poly[1], poly[3]) = (poly[3], poly[1]);
            }
            for (int i = 0; i < 4; i++)
            {
                pos[i] = new Vector2(d.X + (d.Z - d.X) * poly[i].X, d.Y + (d.W - d.Y) * poly[i].Y);
                tex[i] = new Vector2(uv.X + (uv.Z - uv.X) * poly[i].X, uv.Y + (uv.W - uv.Y) * poly[i].Y);
            }
            AddQuad(vh, pos, tex, color);
        }
    }

    private static Vector2 Dir(int i) => (i & 3) switch { 0 => Vector2.UnitX, 1 => Vector2.UnitY, 2 => -Vector2.UnitX, _ => -Vector2.UnitY };

    private static float Extent(Vector2 p, Vector2 d)
        => d.X > 0 ? 1 - p.X : d.X < 0 ? p.X : d.Y > 0 ? 1 - p.Y : p.Y;

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
