using System.Numerics;

namespace Client.Ui.Widgets;

/// <summary>Clipping of convex polygons, the even-odd point test and segment intersection, with the tolerances the
/// polygon masks were authored against.</summary>
public static class ImageUtil
{
    /// <summary>The overlap of two polygons as the convex hull of their edge crossings and contained corners (exact for
    /// convex input; closed with its start point repeated). False, and an empty result, when either polygon has fewer
    /// than three points or nothing overlaps.</summary>
    public static bool PolygonClip(List<Vector2> poly1, List<Vector2> poly2, out List<Vector2> interPoly)
    {
        interPoly = new List<Vector2>();
        if (poly1.Count < 3 || poly2.Count < 3) return false;
        for (int i = 0; i < poly1.Count; i++)
        {
            var a = poly1[i];
            var b = poly1[(i + 1) % poly1.Count];
            for (int j = 0; j < poly2.Count; j++)
                if (GetIntersection(a, b, poly2[j], poly2[(j + 1) % poly2.Count], out var p)) interPoly.Add(p);
        }
        foreach (var p in poly1) if (Contains(p, poly2)) interPoly.Add(p);
        foreach (var p in poly2) if (Contains(p, poly1)) interPoly.Add(p);
        if (interPoly.Count == 0) return false;
        interPoly = EdgeUtil.CreateConvexOutside(interPoly);
        return true;
    }

    /// <summary>Even-odd crossing test against the horizontal line through <paramref name="p"/>.</summary>
    public static bool Contains(Vector2 p, List<Vector2> vertices)
    {
        bool inside = false;
        for (int i = 0, n = vertices.Count; i < n; i++)
        {
            var a = vertices[i];
            var b = vertices[(i + 1) % n];
            if ((a.Y > p.Y) == (b.Y > p.Y)) continue;
            float x = a.X + (p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
            if (p.X < x) inside = !inside;
        }
        return inside;
    }

    /// <summary>Where segments p1-p2 and p3-p4 cross. A segment counts as vertical below 1e-6 of x difference; two
    /// vertical or parallel segments never cross, even when they overlap.</summary>
    public static bool GetIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, out Vector2 interPoint)
    {
        interPoint = Vector2.Zero;
        bool v1 = MathF.Abs(p1.X - p2.X) < 1e-6f, v2 = MathF.Abs(p3.X - p4.X) < 1e-6f;
        if (v1 && v2) return false;
        if (v1)
        {
            float x = p1.X;
            if (!Between(x, p3.X, p4.X)) return false;
            float y = p3.Y + (p1.X - p3.X) * ((p4.Y - p3.Y) / (p4.X - p3.X));
            if (!Between(y, p1.Y, p2.Y)) return false;
            interPoint = new Vector2(x, y);
            return true;
        }
        if (v2)
        {
            float x = p3.X;
            if (!Between(x, p1.X, p2.X)) return false;
            float y = p2.Y + (p2.Y - p1.Y) / (p2.X - p1.X) * (p3.X - p2.X);
            if (!Between(y, p3.Y, p4.Y)) return false;
            interPoint = new Vector2(x, y);
            return true;
        }
        float k1 = (p2.Y - p1.Y) / (p2.X - p1.X), k2 = (p4.Y - p3.Y) / (p4.X - p3.X);
        if (MathF.Abs(k1 - k2) < 1e-6f) return false;
        float ix = ((p3.Y - p1.Y) - (p3.X * k2 - p1.X * k1)) / (k1 - k2);
        if (!Between(ix, p1.X, p2.X) || !Between(ix, p3.X, p4.X)) return false;
        interPoint = new Vector2(ix, p1.Y + k1 * (ix - p1.X));
        return true;
    }

    /// <summary>Whether <paramref name="a"/> lies between the two bounds in either order, with the slightly uneven
    /// tolerances the masks rely on.</summary>
    public static bool Between(float a, float X0, float X1)
    {
        double v = a, lo = X0, hi = X1;
        return (v - lo < 1e-8 && v - hi > -1e-8) || (v - hi < 1e-6 && v - lo > -1e-8);
    }
}

/// <summary>Convex hulls by gift wrapping.</summary>
public static class EdgeUtil
{
    /// <summary>
    /// The convex hull of <paramref name="corners"/>, from the left-most point with the smallest turn each step and
    /// ending with the start point again. The points taken are removed from <paramref name="corners"/>. The walk is
    /// capped at one step per point, so degenerate input (all points equal, no way back) ends instead of spinning.
    /// </summary>
    public static List<Vector2> CreateConvexOutside(List<Vector2> corners)
    {
        var hull = new List<Vector2>();
        if (corners.Count == 0) return hull;
        int startIndex = 0;
        for (int i = 1; i < corners.Count; i++) if (corners[i].X < corners[startIndex].X) startIndex = i;
        var start = corners[startIndex];
        var current = start;
        var dir = new Vector2(0, 1);
        hull.Add(start);
        int steps = corners.Count + 1;
        while (steps-- > 0)
        {
            int best = -1;
            float bestAngle = float.MaxValue;
            for (int i = 0; i < corners.Count; i++)
            {
                if (Same(corners[i], current)) continue;
                float a = Angle(dir, corners[i] - current);
                if (a < bestAngle) { bestAngle = a; best = i; }
            }
            if (best < 0) break;
            var next = corners[best];
            if (hull.Count >= 2)
            {
                var prev = hull[^2];
                if (Angle(next - prev, hull[^1] - prev) == 0f) hull.RemoveAt(hull.Count - 1);
            }
            hull.Add(next);
            corners.RemoveAt(best);
            dir = next - current;
            current = next;
            if (Same(current, start)) return hull;
        }
        // Cut short: close the outline so callers still see a start point repeated at the end.
        if (!Same(hull[^1], start) || hull.Count == 1) hull.Add(start);
        return hull;
    }

    internal static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;

    /// <summary>Unsigned angle in degrees; 0 when either vector is (nearly) zero.</summary>
    internal static float Angle(Vector2 from, Vector2 to)
    {
        float d = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (d < 1e-15f) return 0f;
        float c = Math.Clamp(Vector2.Dot(from, to) / d, -1f, 1f);
        return MathF.Acos(c) * (180f / MathF.PI);
    }
}

/// <summary>Ear-clipping triangulation of a simple polygon.</summary>
public sealed class Triangulator
{
    #pragma warning disable IDE1006 // the system's given name
    readonly List<Vector2> m_points;
    #pragma warning restore IDE1006

    public Triangulator(IEnumerable<Vector2> points) => m_points = new List<Vector2>(points);

    /// <summary>Index triples into the points. A polygon without an ear within twice its remaining corners ends the
    /// walk early with the triangles found so far (in walk order; a finished walk comes reversed).</summary>
    public int[] Triangulate()
    {
        var indices = new List<int>();
        int n = m_points.Count;
        if (n < 3) return indices.ToArray();
        var order = new int[n];
        bool forward = Area() > 0;
        for (int i = 0; i < n; i++) order[i] = forward ? i : n - 1 - i;
        int remaining = n;
        int budget = 2 * remaining;
        int v = remaining - 1;
        while (remaining > 2)
        {
            if (budget-- <= 0) return indices.ToArray();
            int u = v < remaining ? v : 0;
            v = u + 1 < remaining ? u + 1 : 0;
            int w = v + 1 < remaining ? v + 1 : 0;
            if (!IsEar(u, v, w, remaining, order)) continue;
            indices.Add(order[u]);
            indices.Add(order[v]);
            indices.Add(order[w]);
            for (int s = v; s + 1 < remaining; s++) order[s] = order[s + 1];
            remaining--;
            budget = 2 * remaining;
        }
        indices.Reverse();
        return indices.ToArray();
    }

    float Area()
    {
        float a = 0;
        for (int p = m_points.Count - 1, q = 0; q < m_points.Count; p = q++)
            a += m_points[p].X * m_points[q].Y - m_points[q].X * m_points[p].Y;
        return a * 0.5f;
    }

    bool IsEar(int u, int v, int w, int remaining, int[] order)
    {
        var a = m_points[order[u]];
        var b = m_points[order[v]];
        var c = m_points[order[w]];
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) < float.Epsilon) return false;
        for (int p = 0; p < remaining; p++)
        {
            if (p == u || p == v || p == w) continue;
            if (InsideOrOn(a, b, c, m_points[order[p]])) return false;
        }
        return true;
    }

    static bool InsideOrOn(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        float ab = (c.X - b.X) * (p.Y - b.Y) - (c.Y - b.Y) * (p.X - b.X);
        float bc = (a.X - c.X) * (p.Y - c.Y) - (a.Y - c.Y) * (p.X - c.X);
        float ca = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        return ab >= 0 && bc >= 0 && ca >= 0;
    }
}
