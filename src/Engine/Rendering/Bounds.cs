/*
 * Keeps a box as centre and half-size, and computes its corners from them on each read. Growing
 * goes through the corners: the old and new ones are merged, then turned back into centre and
 * half-size by MinMax. The containment, box and ray tests only read the box, and Transformed
 * returns a new one.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>An axis-aligned box in world or local units: centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    /// <summary>
    /// Passes the full size, which the constructor halves: 0 to 4 on an axis gives centre 2 and
    /// extent 2.
    /// </summary>
    public static Bounds MinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public void Encapsulate(Vector3 p)
    {
        // A default box is a point at the origin, which the result will include; to enclose a set
        // of points, start from the first one.
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        this = MinMax(min, max);
    }

    public void Encapsulate(Bounds b)
    {
        var min = Vector3.Min(Min, b.Min);
        var max = Vector3.Max(Max, b.Max);
        this = MinMax(min, max);
    }

    /// <summary>Inclusive of the faces.</summary>
    public readonly bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        Vector3 a0 = Min, a1 = Max, b0 = o.Min, b1 = o.Max;
        // The boxes must meet on all three axes; touching faces count.
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>Slab test; <paramref name="distance"/> is 0 when the origin is inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        // Starting at 0 rules out hits behind the origin. The ray is inside the box between tMin
        // and tMax, and each axis narrows that span.
        float tMin = 0f, tMax = float.PositiveInfinity;
        Vector3 min = Min, max = Max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = axis == 0 ? ray.Direction.X : axis == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                // A ray parallel to this slab can't be divided by d; it misses if it starts
                // outside, otherwise the axis sets no limit.
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            // A negative direction reaches the high face first, so the pair is ordered as entry,
            // then exit.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        // For a slab from 2 to 4 and a ray along +x from 0, this is 2; from 3, entry is -1 and the
        // result stays 0. Distances are in multiples of the direction's length.
        distance = tMin;
        return true;
    }

    /// <summary>The box around this one after <paramref name="m"/> (row-vector, local to world).</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        // Translation moves only the centre; the extents use just the 3x3 part.
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        // Half-size of the transformed box: |M| applied to the extents.
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        // Set by field, since the constructor would halve the extents again.
        return new Bounds { Center = c, Extents = ex };
    }

    public readonly bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"(center {Center}, size {Size})");
}
