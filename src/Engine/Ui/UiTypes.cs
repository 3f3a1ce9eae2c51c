/*
 * Holds the small value types that UI geometry and vertex colours are made of: a y-up rectangle
 * kept as corner plus size, a float colour and its byte counterpart. The two colour types convert
 * into each other implicitly; going to bytes clamps and rounds, going back divides by 255.
 * TryParseHtml builds hex colours and some named ones as bytes first and relies on that conversion
 * for its float result. Equality compares the stored fields exactly, with no tolerance.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.Ui;

/// <summary>An axis-aligned rectangle: (x, y) is the lower-left corner in a y-up frame.</summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>
    /// Width and height may be negative and are stored as given, so XMax can lie below XMin.
    /// </summary>
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    /// <summary>
    /// The corners are not reordered: MinMax(5, 0, 2, 1) gives X 5 and Width -3.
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
        // Sorting the edges makes a negative size work: x 10 with width -4 covers 6 up to, but not
        // including, 10. A zero size contains no point.
        float x0 = Math.Min(XMin, XMax), x1 = Math.Max(XMin, XMax), y0 = Math.Min(YMin, YMax), y1 = Math.Max(YMin, YMax);
        return p.X >= x0 && p.X < x1 && p.Y >= y0 && p.Y < y1;
    }

    /// <summary>
    /// Strict comparisons mean that touching is not overlapping: spans 0..10 and 10..20 fail
    /// because 10 &lt; 10 is false. The edges are used unsorted here, unlike in Contains, so the
    /// test expects sizes that are not negative.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.XMax > XMin && o.XMin < XMax && o.YMax > YMin && o.YMin < YMax;

    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"(x:{X}, y:{Y}, w:{Width}, h:{Height})");
}

/// <summary>Linear RGBA colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// Not clamped on construction or by multiplication; values outside 0..1 last until the
    /// conversion to bytes.
    /// </summary>
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    /// <summary>
    /// Green and blue are 235/255 and 4/255, so this converts to the bytes 255, 235, 4 rather than
    /// to pure yellow.
    /// </summary>
    public static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping rules out extrapolation: a t of 1.5 gives b.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    /// <summary>
    /// Clamps first because the byte cast would not saturate. Math.Round sends halves to the even
    /// neighbour: 0.5 * 255 = 127.5 becomes 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R}, {G}, {B}, {A})");

    /// <summary>Parses "#rgb", "#rrggbb", "#rrggbbaa" or a colour name used by rich text; false when unknown.</summary>
    public static bool TryParseHtml(ReadOnlySpan<char> text, out Color color)
    {
        // Set before any check, so a failed parse leaves white; only the return value tells
        // failure from a parsed white.
        color = White;
        if (text.Length == 0) return false;
        if (text[0] == '#')
        {
            var hex = text[1..];
            if (hex.Length is 3 or 4)
            {
                // Alpha starts at 255, so three digits give an opaque colour and a fourth digit
                // replaces it.
                Span<byte> v = stackalloc byte[4] { 255, 255, 255, 255 };
                for (int i = 0; i < hex.Length; i++)
                {
                    if (!TryHex(hex[i], out int n)) return false;
                    // Times 17 doubles the digit: 8 becomes 136, which is hex 88, and f becomes
                    // 255.
                    v[i] = (byte)(n * 17);
                }
                color = new Color32(v[0], v[1], v[2], v[3]);
                return true;
            }
            if (hex.Length is 6 or 8)
            {
                Span<byte> v = stackalloc byte[4] { 255, 255, 255, 255 };
                for (int i = 0; i < hex.Length / 2; i++)
                {
                    if (!TryHex(hex[2 * i], out int hi) || !TryHex(hex[2 * i + 1], out int lo)) return false;
                    // Two digits form one byte, high digit first: "80" gives 8 * 16 + 0 = 128.
                    v[i] = (byte)(hi * 16 + lo);
                }
                color = new Color32(v[0], v[1], v[2], v[3]);
                return true;
            }
            // Reached by a bare "#" and by digit counts other than 3, 4, 6 and 8.
            return false;
        }
        // Names match in any case, but surrounding spaces are not trimmed and make a name unknown.
        switch (text.ToString().ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = Red; return true;
            case "green": color = Green; return true;
            case "blue": color = Blue; return true;
            case "yellow": color = Yellow; return true;
            case "grey": case "gray": color = Gray; return true;
            // Given in bytes and converted, so green ends as 128/255, about 0.502.
            case "orange": color = new Color32(255, 128, 0, 255); return true;
            case "purple": color = new Color32(160, 32, 240, 255); return true;
            case "clear": color = Clear; return true;
            default: return false;
        }
    }

    private static bool TryHex(char c, out int n)
    {
        // -1 marks a character that is no hex digit, and n keeps that value when the method
        // returns false.
        n = c switch { >= '0' and <= '9' => c - '0', >= 'a' and <= 'f' => c - 'a' + 10, >= 'A' and <= 'F' => c - 'A' + 10, _ => -1 };
        return n >= 0;
    }
}

/// <summary>RGBA colour with byte channels, as stored in UI vertices.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a) { R = r; G = g; B = b; A = a; }

    public static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>
    /// 255 maps to exactly 1, and converting the result back rounds to the same byte.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public readonly bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Each channel has its own eight bits, so different colours never share a hash code.
    /// </summary>
    public override readonly int GetHashCode() => R | (G << 8) | (B << 16) | (A << 24);
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R}, {G}, {B}, {A})");
}
