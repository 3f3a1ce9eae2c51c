using System.Globalization;
using System.Text;

namespace Client.Sdk;

// Chained builders for plugin parameters. Each is one shared instance; Builder() gives it a fresh container and
// never clears the old one, so a map or text already handed to the bridge stays as it was. Main thread only.

/// <summary>A text map: <c>NqParam.Builder().put("k", "v").toDictionary()</c>.</summary>
public sealed class NqParam
{
    static readonly NqParam _shared = new();
    Dictionary<string, string?> _paramsDic = new();

    NqParam() { }

    public static NqParam Builder()
    {
        _shared._paramsDic = new Dictionary<string, string?>();
        return _shared;
    }

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>Adds one entry; a key already held throws <see cref="ArgumentException"/> and keeps its first value.</summary>
    public NqParam put(string key, string? value)
    #pragma warning restore IDE1006
    {
        _paramsDic.Add(key, value);
        return this;
    }

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>The map itself (not a copy); it enumerates in the order of the puts.</summary>
    public Dictionary<string, string?> toDictionary() => _paramsDic;
    #pragma warning restore IDE1006
}

/// <summary>A JSON object of string values in the plugin's text form: <c>NqJsonParam.Builder().put("mobile", m).toJson()</c>.</summary>
public sealed class NqJsonParam
{
    static readonly NqJsonParam _shared = new();
    List<KeyValuePair<string, string?>> _json = new();

    NqJsonParam() { }

    public static NqJsonParam Builder()
    {
        _shared._json = new List<KeyValuePair<string, string?>>();
        return _shared;
    }

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>Adds a member; a repeated key takes the new value in the first member's place.</summary>
    public NqJsonParam put(string key, string? value)
    #pragma warning restore IDE1006
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("NqJsonParam.put(): a member needs a non-empty key", nameof(key));
        for (int i = 0; i < _json.Count; i++)
        {
            if (_json[i].Key != key) continue;
            _json[i] = new(key, value);
            return this;
        }
        _json.Add(new(key, value));
        return this;
    }

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>Adds a member whose value is the decimal text of <paramref name="value"/>.</summary>
    public NqJsonParam put(string key, int value) => put(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The object's text; a member with a null value throws <see cref="InvalidOperationException"/> and nothing is written.</summary>
    public string toJson()
    #pragma warning restore IDE1006
    {
        var members = new List<KeyValuePair<string, string>>(_json.Count);
        foreach (var (k, v) in _json)
            members.Add(new(k, v ?? throw new InvalidOperationException("NqJsonParam.toJson(): the member " + k + " has a null value")));
        return PluginJson.Object(members);
    }
}

/// <summary>A JSON array of strings: <c>["a","b"]</c>, or the empty text when it has no element.</summary>
public sealed class NqArrayParam
{
    static readonly NqArrayParam _shared = new();
    List<string?> _list = new();

    NqArrayParam() { }

    public static NqArrayParam Builder()
    {
        _shared._list = new List<string?>();
        return _shared;
    }

    #pragma warning disable IDE1006 // the system's given name
    public NqArrayParam put(string? value)
    #pragma warning restore IDE1006
    {
        _list.Add(value);
        return this;
    }

    // Elements are escaped like every other plugin text: copied raw, a quote inside one would end it early and
    // let the element add members of its own to a text the plugin parses.
    #pragma warning disable IDE1006 // the system's given name
    public string toJson()
    #pragma warning restore IDE1006
    {
        if (_list.Count == 0) return "";
        var sb = new StringBuilder("[");
        for (int i = 0; i < _list.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('"');
            PluginJson.Escape(sb, _list[i] ?? "");
            sb.Append('"');
        }
        return sb.Append(']').ToString();
    }
}
