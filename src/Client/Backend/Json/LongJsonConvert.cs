/*
 * Formats each long into a JSON string and reads it back by token type, with strings going through
 * a strict digit parser. The array methods apply the single-value rules to each element. Reads
 * expect the reader to stand on the value already, and a misfit ends in the exception built by
 * JsonRules.Misfit.
 */
using System.Globalization;
using System.Text.Json;

namespace Client.Backend;

/// <summary>
/// Carries a 64-bit integer as a decimal string: written as "42", read from a number or a decimal string.
/// Null, out-of-range or non-decimal input fails the whole document.
/// </summary>
public static class LongJsonConvert
{
    public static bool CanConvert(Type type) => type == typeof(long) || type == typeof(long[]);

    public static void WriteJson(Utf8JsonWriter writer, long value)
    {
        // Twenty characters hold the longest value, long.MinValue: a minus and 19 digits.
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
        writer.WriteStringValue(digits[..n]);
    }

    public static void WriteJson(Utf8JsonWriter writer, long[]? values)
    {
        if (values == null) { writer.WriteNullValue(); return; }
        writer.WriteStartArray();
        foreach (var v in values) WriteJson(writer, v);
        writer.WriteEndArray();
    }

    public static long ReadJson(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                if (reader.TryGetInt64(out var n)) return n;
                break;
            case JsonTokenType.String:
                if (TryParseDecimal(reader.ValueIsEscaped ? System.Text.Encoding.UTF8.GetBytes(reader.GetString()!) : reader.ValueSpan, out var s)) return s;
                break;
        }
        throw JsonRules.Misfit(ref reader, "a 64-bit integer as a number or a decimal string");
    }

    /// <summary>
    /// A null token gives a null array, but a null element throws.
    /// </summary>
    public static long[]? ReadArray(ref Utf8JsonReader reader) => JsonRules.ReadArray(ref reader, ReadJson);

    // Digits with an optional leading minus; nothing else (no blanks, no plus, no separators).
    private static bool TryParseDecimal(ReadOnlySpan<byte> text, out long value)
    {
        value = 0;
        if (text.IsEmpty) return false;
        var negative = text[0] == (byte)'-';
        var digits = negative ? text[1..] : text;
        if (digits.IsEmpty) return false;
        ulong acc = 0;
        foreach (var b in digits)
        {
            if (b < (byte)'0' || b > (byte)'9') return false;
            var d = (ulong)(b - '0');
            // Tested before multiplying, since ulong would wrap: after 1844674407370955161 a 5
            // still fits, a 6 is rejected.
            if (acc > (ulong.MaxValue - d) / 10) return false;
            acc = acc * 10 + d;
        }
        if (negative)
        {
            if (acc > 9223372036854775808UL) return false;
            // This magnitude is one above long.MaxValue, so it has no positive long to negate.
            value = acc == 9223372036854775808UL ? long.MinValue : -(long)acc;
        }
        else
        {
            if (acc > long.MaxValue) return false;
            value = (long)acc;
        }
        return true;
    }
}
