using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Client.Backend;

/// <summary>
/// Escaping of backend JSON texts. The built-in encoders always escape HTML-sensitive characters and
/// (even the relaxed one) characters outside the basic plane, so exact bytes need encoders of our own.
/// </summary>
public sealed class BackendJsonEncoder : JavaScriptEncoder
{
    /// <summary>Full form: only quote, backslash and control characters are escaped; the rest is raw UTF-8.</summary>
    public static readonly BackendJsonEncoder Full = new(escapeNonAscii: false);

    /// <summary>Compact form: as full, and every UTF-16 unit outside ASCII as a \u escape.</summary>
    public static readonly BackendJsonEncoder Compact = new(escapeNonAscii: true);

    private readonly bool _escapeNonAscii;

    private BackendJsonEncoder(bool escapeNonAscii) => _escapeNonAscii = escapeNonAscii;

    public override int MaxOutputCharactersPerInputCharacter => 12;

    public override bool WillEncode(int unicodeScalar)
    {
        if (unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\') return true;
        return _escapeNonAscii && unicodeScalar > 0x7F;
    }

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (var i = 0; i < textLength; i++)
        {
            var c = text[i];
            if (c < 0x20 || c == '"' || c == '\\' || (_escapeNonAscii && c > 0x7F)) return i;
            // A lone surrogate cannot be written raw; let the encoder replace it.
            if (!_escapeNonAscii && char.IsSurrogate(c))
            {
                if (char.IsHighSurrogate(c) && i + 1 < textLength && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
                return i;
            }
        }
        return -1;
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        Span<char> dest = new(buffer, bufferLength);
        numberOfCharactersWritten = 0;
        string? shortForm = unicodeScalar switch
        {
            '"' => "\\\"",
            '\\' => "\\\\",
            '\n' => "\\n",
            '\r' => "\\r",
            '\t' => "\\t",
            '\b' => "\\b",
            '\f' => "\\f",
            _ => null,
        };
        if (shortForm != null)
        {
            if (dest.Length < 2) return false;
            shortForm.AsSpan().CopyTo(dest);
            numberOfCharactersWritten = 2;
            return true;
        }
        if (unicodeScalar < 0x10000)
        {
            if (!WillEncode(unicodeScalar))
            {
                if (dest.Length < 1) return false;
                dest[0] = (char)unicodeScalar;
                numberOfCharactersWritten = 1;
                return true;
            }
            return WriteEscape((char)unicodeScalar, dest, ref numberOfCharactersWritten);
        }
        // Outside the basic plane: raw pair in the full form, two escapes in the compact form.
        var rune = new System.Text.Rune(unicodeScalar);
        Span<char> pair = stackalloc char[2];
        rune.EncodeToUtf16(pair);
        if (!_escapeNonAscii)
        {
            if (dest.Length < 2) return false;
            pair.CopyTo(dest);
            numberOfCharactersWritten = 2;
            return true;
        }
        return WriteEscape(pair[0], dest, ref numberOfCharactersWritten)
            && WriteEscape(pair[1], dest[numberOfCharactersWritten..], ref numberOfCharactersWritten);
    }

    private static bool WriteEscape(char c, Span<char> dest, ref int written)
    {
        if (dest.Length < 6) return false;
        const string hex = "0123456789abcdef";
        dest[0] = '\\';
        dest[1] = 'u';
        dest[2] = hex[(c >> 12) & 0xF];
        dest[3] = hex[(c >> 8) & 0xF];
        dest[4] = hex[(c >> 4) & 0xF];
        dest[5] = hex[c & 0xF];
        written += 6;
        return true;
    }
}
