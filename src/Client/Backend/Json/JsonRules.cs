using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Client.Backend;

/// <summary>
/// The value forms of backend JSON, shared by the generated codecs: strings, booleans, 32-bit and plain
/// 64-bit numbers, enums as integers, byte arrays as Base64, string maps as objects. Any misfit fails the
/// whole document with a <see cref="JsonException"/>.
/// </summary>
public static class JsonRules
{
    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] private static Utf8JsonWriter? _fullWriter;
    [ThreadStatic] private static Utf8JsonWriter? _compactWriter;

    private static readonly JsonReaderOptions _readerOptions = new() { MaxDepth = 64 };

    /// <summary>Writes a record as UTF-8 bytes. Full form escapes nothing outside ASCII, compact escapes all of it.</summary>
    public static byte[] ToUtf8(IJsonWritable record, JsonForm form) => ToUtf8(record, form, escapeNonAscii: form == JsonForm.Compact);

    /// <summary>Writes a record with the form's field rule and the chosen escaping.</summary>
    public static byte[] ToUtf8(IJsonWritable record, JsonForm form, bool escapeNonAscii)
    {
        var (buffer, writer) = Rent(escapeNonAscii);
        try
        {
            record.WriteJson(writer, form);
            writer.Flush();
            return buffer.WrittenSpan.ToArray();
        }
        finally
        {
            writer.Reset();
            buffer.ResetWrittenCount();
        }
    }

    /// <summary>Writes a record as text.</summary>
    public static string ToJson(IJsonWritable record, JsonForm form) => Encoding.UTF8.GetString(ToUtf8(record, form));

    /// <summary>Writes a record as text with the chosen escaping.</summary>
    public static string ToJson(IJsonWritable record, JsonForm form, bool escapeNonAscii) =>
        Encoding.UTF8.GetString(ToUtf8(record, form, escapeNonAscii));

    private static (ArrayBufferWriter<byte>, Utf8JsonWriter) Rent(bool escapeNonAscii)
    {
        _buffer ??= new ArrayBufferWriter<byte>(256);
        if (escapeNonAscii)
        {
            _compactWriter ??= new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = BackendJsonEncoder.Compact, SkipValidation = false });
            return (_buffer, _compactWriter);
        }
        _fullWriter ??= new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = BackendJsonEncoder.Full, SkipValidation = false });
        return (_buffer, _fullWriter);
    }

    /// <summary>Reads a record from UTF-8 text; "null" gives null. Throws <see cref="JsonException"/> on any misfit.</summary>
    public static T? FromUtf8<T>(ReadOnlySpan<byte> utf8) where T : class, IJsonRecord<T>
    {
        // A byte order mark is allowed before a UTF-8 text; it is not part of the document.
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        var reader = new Utf8JsonReader(utf8, _readerOptions);
        if (!reader.Read()) throw new JsonException("empty document");
        T? result = ReadRecord<T>(ref reader);
        if (reader.Read()) throw new JsonException("trailing data after the document");
        return result;
    }

    /// <summary>Reads a record from text.</summary>
    public static T? FromJson<T>(string text) where T : class, IJsonRecord<T> => FromUtf8<T>(Encoding.UTF8.GetBytes(text));

    /// <summary>Reads a nested record or null at the reader's current token.</summary>
    public static T? ReadRecord<T>(ref Utf8JsonReader reader) where T : class, IJsonRecord<T>
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartObject) throw Misfit(ref reader, "an object");
        return T.ReadJson(ref reader);
    }

    /// <summary>Moves from a property name to its value.</summary>
    public static void NextValue(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException("unexpected end of the document");
    }

    /// <summary>Reads the next property name of an object; false at its end.</summary>
    public static bool NextProperty(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException("unexpected end of the document");
        if (reader.TokenType == JsonTokenType.EndObject) return false;
        if (reader.TokenType != JsonTokenType.PropertyName) throw Misfit(ref reader, "a property name");
        return true;
    }

    /// <summary>Skips the value of an unknown member.</summary>
    public static void SkipValue(ref Utf8JsonReader reader)
    {
        NextValue(ref reader);
        reader.Skip();
    }

    public static JsonException Misfit(ref Utf8JsonReader reader, string expected) =>
        new($"expected {expected}, found {reader.TokenType} at byte {reader.TokenStartIndex.ToString(CultureInfo.InvariantCulture)}");

    // ---- strings ----
    public static void WriteString(Utf8JsonWriter w, string? v)
    {
        if (v == null) w.WriteNullValue(); else w.WriteStringValue(v);
    }

    public static string? ReadString(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        if (r.TokenType != JsonTokenType.String) throw Misfit(ref r, "a string");
        return r.GetString();
    }

    // ---- booleans ----
    public static bool ReadBool(ref Utf8JsonReader r) => r.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw Misfit(ref r, "true or false"),
    };

    // ---- numbers ----
    public static int ReadInt32(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out var v)) throw Misfit(ref r, "a 32-bit integer");
        return v;
    }

    public static uint ReadUInt32(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.Number || !r.TryGetUInt32(out var v)) throw Misfit(ref r, "an unsigned 32-bit integer");
        return v;
    }

    /// <summary>A 64-bit field without the string converter: a plain JSON number both ways.</summary>
    public static long ReadInt64Number(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt64(out var v)) throw Misfit(ref r, "a 64-bit integer number");
        return v;
    }

    public static ulong ReadUInt64Number(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.Number || !r.TryGetUInt64(out var v)) throw Misfit(ref r, "an unsigned 64-bit integer number");
        return v;
    }

    public static float ReadSingle(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.Number || !r.TryGetSingle(out var v)) throw Misfit(ref r, "a number");
        return v;
    }

    public static double ReadDouble(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.Number || !r.TryGetDouble(out var v)) throw Misfit(ref r, "a number");
        return v;
    }

    // ---- byte arrays ----
    public static void WriteBytes(Utf8JsonWriter w, byte[]? v)
    {
        if (v == null) w.WriteNullValue(); else w.WriteBase64StringValue(v);
    }

    public static byte[]? ReadBytes(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        if (r.TokenType != JsonTokenType.String || !r.TryGetBytesFromBase64(out var v)) throw Misfit(ref r, "a Base64 string");
        return v;
    }

    // ---- arrays ----
    public delegate T ElementReader<T>(ref Utf8JsonReader reader);

    public static T[]? ReadArray<T>(ref Utf8JsonReader r, ElementReader<T> element)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        if (r.TokenType != JsonTokenType.StartArray) throw Misfit(ref r, "an array");
        var list = new List<T>();
        while (true)
        {
            NextValue(ref r);
            if (r.TokenType == JsonTokenType.EndArray) break;
            list.Add(element(ref r));
        }
        return list.ToArray();
    }

    // ---- maps ----
    public static void WriteStringMap(Utf8JsonWriter w, Dictionary<string, string>? map)
    {
        if (map == null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        foreach (var pair in map)
        {
            w.WritePropertyName(pair.Key);
            WriteString(w, pair.Value);
        }
        w.WriteEndObject();
    }

    public static Dictionary<string, T>? ReadMap<T>(ref Utf8JsonReader r, ElementReader<T> element)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        if (r.TokenType != JsonTokenType.StartObject) throw Misfit(ref r, "an object");
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        while (NextProperty(ref r))
        {
            var key = r.GetString()!;
            NextValue(ref r);
            map[key] = element(ref r);
        }
        return map;
    }
}
