/*
 * Writes JSON answers and reads JSON request bodies for the local backend. JsonOut passes chained
 * calls straight to one Utf8JsonWriter over an in-memory buffer, so the order of calls is the
 * order of members, and whatever is opened must be closed before the text is read. Of covers a
 * whole answer: it opens the root object, runs the caller's body, closes the object and returns
 * the text. Args wraps one JsonElement; its readers look a key up through Get and fall back to a
 * default instead of throwing.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Servers.Backend.State;

/// <summary>
/// The local backend's own JSON writing, independent of the client's codecs: keys typed here, every member
/// written, 64-bit ids as decimal strings unless a record says plain number.
/// </summary>
internal sealed class JsonOut
{
    #pragma warning disable IDE1006 // the system's given name
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    #pragma warning restore IDE1006
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly Utf8JsonWriter _w;

    public JsonOut() => _w = new Utf8JsonWriter(_buffer, Options);

    /// <summary>
    /// Opens an object without a key, so it fits only the root or an array element; directly inside
    /// an object the writer throws, because a key is expected there.
    /// </summary>
    public JsonOut Obj()
    {
        _w.WriteStartObject();
        return this;
    }

    public JsonOut Obj(string key)
    {
        _w.WriteStartObject(key);
        return this;
    }

    public JsonOut End()
    {
        _w.WriteEndObject();
        return this;
    }

    public JsonOut Arr(string key)
    {
        _w.WriteStartArray(key);
        return this;
    }

    public JsonOut EndArr()
    {
        _w.WriteEndArray();
        return this;
    }

    public JsonOut Null(string key)
    {
        _w.WriteNull(key);
        return this;
    }

    public JsonOut Str(string key, string? value)
    {
        if (value == null) _w.WriteNull(key);
        else _w.WriteString(key, value);
        return this;
    }

    public JsonOut Num(string key, long value)
    {
        _w.WriteNumber(key, value);
        return this;
    }

    /// <summary>A 64-bit value in its decimal-string form.</summary>
    public JsonOut Long(string key, long value)
    {
        // The string form keeps every digit for readers that hold JSON numbers as doubles, which
        // are exact only up to 2^53.
        _w.WriteString(key, value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    public JsonOut Bool(string key, bool value)
    {
        _w.WriteBoolean(key, value);
        return this;
    }

    /// <summary>
    /// A null list becomes null and an empty one []; null elements keep their place as null.
    /// </summary>
    public JsonOut Strs(string key, IEnumerable<string?>? values)
    {
        if (values == null) return Null(key);
        _w.WriteStartArray(key);
        foreach (var v in values)
        {
            if (v == null) _w.WriteNullValue();
            else _w.WriteStringValue(v);
        }
        _w.WriteEndArray();
        return this;
    }

    public JsonOut Map(string key, IReadOnlyDictionary<string, string>? map)
    {
        if (map == null) return Null(key);
        _w.WriteStartObject(key);
        foreach (var (k, v) in map) _w.WriteString(k, v);
        _w.WriteEndObject();
        return this;
    }

    /// <summary>Writes each item as an object through the writer given; null writes null.</summary>
    public JsonOut Each<T>(string key, IEnumerable<T>? items, Action<JsonOut, T> write)
    {
        if (items == null) return Null(key);
        _w.WriteStartArray(key);
        foreach (var item in items)
        {
            _w.WriteStartObject();
            // The callback adds members to the object already open. It must close whatever it
            // opens itself, or the end call below closes the wrong level.
            write(this, item);
            _w.WriteEndObject();
        }
        _w.WriteEndArray();
        return this;
    }

    /// <summary>Writes one nested object, or null.</summary>
    public JsonOut One<T>(string key, T? item, Action<JsonOut, T> write) where T : class
    {
        if (item == null) return Null(key);
        _w.WriteStartObject(key);
        write(this, item);
        _w.WriteEndObject();
        return this;
    }

    public string Text
    {
        get
        {
            // The writer holds bytes back until flushed, so without this the buffer would lack the
            // latest output.
            _w.Flush();
            return Encoding.UTF8.GetString(_buffer.WrittenSpan);
        }
    }

    /// <summary>One object built by the action, as text.</summary>
    public static string Of(Action<JsonOut> body)
    {
        var o = new JsonOut().Obj();
        body(o);
        return o.End().Text;
    }
}

/// <summary>
/// Lenient reading of a request body: what is missing, null or of another kind reads as the default, and a
/// 64-bit value may come as a number or as a decimal string.
/// </summary>
internal readonly struct Args(JsonElement root)
{
    /// <summary>
    /// An element is a view into its JsonDocument unless cloned, so that document must not be
    /// disposed while these args are in use.
    /// </summary>
    public JsonElement Root { get; } = root;

    private bool Get(string key, out JsonElement value)
    {
        // Set first because a root that is not an object skips the lookup; TryGetProperty would
        // throw on such a root.
        value = default;
        return Root.ValueKind == JsonValueKind.Object && Root.TryGetProperty(key, out value);
    }

    public string? Str(string key) => Get(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public string App => Str("appid") ?? "";

    public string User => Str("userid") ?? "";

    /// <summary>
    /// Only a JSON number that fits counts: "5" as a string, 1.5 and 3000000000 all give 0, just
    /// like a missing key.
    /// </summary>
    public int Int(string key) => Get(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : 0;

    public uint UInt(string key) => Get(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetUInt32(out var n) ? n : 0;

    public long Long(string key) => Get(key, out var v) ? AsLong(v) : 0;

    public bool Bool(string key) => Get(key, out var v) && v.ValueKind == JsonValueKind.True;

    public string?[]? Strs(string key)
    {
        if (!Get(key, out var v) || v.ValueKind != JsonValueKind.Array) return null;
        var list = new List<string?>();
        // Elements of another kind turn into null instead of being dropped, so indexes still match
        // the request: ["a", 1] gives "a", null.
        foreach (var e in v.EnumerateArray()) list.Add(e.ValueKind == JsonValueKind.String ? e.GetString() : null);
        return [.. list];
    }

    public int[]? Ints(string key)
    {
        if (!Get(key, out var v) || v.ValueKind != JsonValueKind.Array) return null;
        var list = new List<int>();
        foreach (var e in v.EnumerateArray()) list.Add(e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) ? n : 0);
        return [.. list];
    }

    /// <summary>The objects of an array member, each as its own args.</summary>
    public Args[] Objs(string key)
    {
        if (!Get(key, out var v) || v.ValueKind != JsonValueKind.Array) return [];
        var list = new List<Args>();
        foreach (var e in v.EnumerateArray())
        {
            // Unlike Strs and Ints, this drops elements of another kind, so indexes may shift
            // against the request.
            if (e.ValueKind == JsonValueKind.Object) list.Add(new Args(e));
        }
        return [.. list];
    }

    public Args? Obj(string key) => Get(key, out var v) && v.ValueKind == JsonValueKind.Object ? new Args(v) : null;

    private static long AsLong(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)) return n;
        // Only a leading sign and digits parse: "-12" gives -12, while "1.5", " 12" and values
        // beyond 64 bits give 0.
        return v.ValueKind == JsonValueKind.String && long.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s) ? s : 0;
    }
}
