/*
 * Parses a colour text along one of two paths. A leading '#' selects hex digits, read by TryHex
 * and widened to bytes; other text is matched as a whole against a fixed list of names.
 */
namespace Engine.Ui;

/// <summary>Colour texts of rich text and templates.</summary>
public static class ColorUtility
{
    /// <summary>Parses "#rgb", "#rrggbb", "#rrggbbaa" or a colour name used by rich text; false when unknown.</summary>
    public static bool TryParseHtmlString(ReadOnlySpan<char> text, out Color color)
    {
        // The result stays white on each failing path, because it is overwritten only right before
        // a return of true; a bad digit therefore never leaves a half-read colour.
        color = Color.White;
        if (text.Length == 0) return false;
        if (text[0] == '#')
        {
            var hex = text[1..];
            if (hex.Length is 3 or 4)
            {
                // Alpha is preset to 255, so three digits give an opaque colour and a fourth digit
                // overwrites it.
                Span<byte> v = stackalloc byte[4] { 255, 255, 255, 255 };
                for (int i = 0; i < hex.Length; i++)
                {
                    if (!TryHex(hex[i], out int n)) return false;
                    // Multiplying by 17 repeats the digit: 'a' is 10 and gives 170, the same as
                    // "aa"; 'f' gives 255.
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
                    // Two digits form one byte: "80" gives 8 * 16 + 0 = 128, so "#ff8000" reads as
                    // 255, 128, 0, 255.
                    v[i] = (byte)(hi * 16 + lo);
                }
                color = new Color32(v[0], v[1], v[2], v[3]);
                return true;
            }
            return false;
        }
        // Lower-casing is culture-independent and nothing is trimmed: "Red" matches, " red" does
        // not.
        switch (text.ToString().ToLowerInvariant())
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = new Color(1, 0.92156863f, 0.015686275f, 1); return true;
            case "grey": case "gray": color = new Color(0.5f, 0.5f, 0.5f, 1); return true;
            case "orange": color = new Color32(255, 128, 0, 255); return true;
            case "purple": color = new Color32(160, 32, 240, 255); return true;
            case "clear": color = Color.Clear; return true;
            default: return false;
        }
    }

    private static bool TryHex(char c, out int n)
    {
        // A character outside the three ranges gives -1, which the return line turns into false.
        n = c switch { >= '0' and <= '9' => c - '0', >= 'a' and <= 'f' => c - 'a' + 10, >= 'A' and <= 'F' => c - 'A' + 10, _ => -1 };
        return n >= 0;
    }
}
