/*
 * Stores a rectangle as corner plus size and derives its edges, centre and corners on each read,
 * so changing a field moves them all at once. Sizes are kept as given, negative ones included, and
 * each test decides how to read them.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned rectangle: (x, y) is the lower-left corner in a y-up frame.</summary>
[Serializable]
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    /// <summary>
    /// The size is the difference of the corners: (2, 3) to (10, 7) gives width 8 and height 4.
    /// Swapped corners give a negative size.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Position => new(X, Y);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Inclusive of the lower edges, exclusive of the upper ones; a negative size is read as its mirror.</summary>
    public readonly bool Contains(Vector2 p)
    {
        // Sorting the edges handles negative sizes: X 10 with width -4 spans 6 to 10, so 6 is
        // inside and 10 is not. A zero width or height contains nothing.
        float x0 = Math.Min(XMin, XMax), x1 = Math.Max(XMin, XMax), y0 = Math.Min(YMin, YMax), y1 = Math.Max(YMin, YMax);
        return p.X >= x0 && p.X < x1 && p.Y >= y0 && p.Y < y1;
    }

    /// <summary>
    /// Strict comparisons, so rectangles that merely share an edge do not overlap. Edges are taken
    /// as stored, without the sorting done in Contains.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.XMax > XMin && o.XMin < XMax && o.YMax > YMin && o.YMin < YMax;

    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"(x:{X}, y:{Y}, w:{Width}, h:{Height})");
}
