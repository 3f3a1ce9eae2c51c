using System.Globalization;
using System.Text.Json.Nodes;

namespace Client.Sdk.Desktop;

/// <summary>
/// How the stand-in answers one request code: the result code (0 success, 1 failure, anything else passes through,
/// e.g. <see cref="CancelCode"/>), the data (the default payload unless set; null allowed), a delay, the text form of
/// the request code, a second answer, or no answer at all.
/// </summary>
public sealed record PluginOutcome
{
    /// <summary>The result code the stand-in uses for a cancelled request.</summary>
    public const int CancelCode = 2;

    readonly string? _data;

    public int ResultCode { get; init; } = NqSDKConst.RET_OK;

    /// <summary>The result data; setting it (null included) replaces the default payload.</summary>
    public string? Data
    {
        get => _data;
        init
        {
            _data = value;
            SetsData = true;
        }
    }

    public bool SetsData { get; private init; }

    /// <summary>Milliseconds before the answer; null keeps the stand-in's default.</summary>
    public int? DelayMs { get; init; }

    public bool NoAnswer { get; init; }

    /// <summary>Answer through the text-code form of the callback (the request code as decimal text).</summary>
    public bool TextForm { get; init; }

    /// <summary>Answer twice, one right after the other.</summary>
    public bool Twice { get; init; }

    public static PluginOutcome Ok(string? data) => new() { Data = data };
    public static PluginOutcome Fail(string? data = "") => new() { ResultCode = NqSDKConst.RET_FAIL, Data = data };
    public static PluginOutcome Cancel => new() { ResultCode = CancelCode, Data = "" };
    public static PluginOutcome Silent => new() { NoAnswer = true };

    /// <summary>
    /// Reads one entry of the settings file: {"result": "ok"|"fail"|"cancel"|N, "data": text or null, "delayMs": N,
    /// "text": bool, "twice": bool, "noAnswer": bool}. Null and a reason when it is malformed.
    /// </summary>
    public static PluginOutcome? FromJson(JsonNode? node, out string? error)
    {
        error = null;
        if (node is not JsonObject o)
        {
            error = "an outcome must be an object";
            return null;
        }
        var outcome = new PluginOutcome();
        foreach (var (key, value) in o)
        {
            switch (key)
            {
                case "result":
                    int? code = value is JsonValue v && v.TryGetValue<int>(out var n) ? n
                        : (value?.GetValueKind() == System.Text.Json.JsonValueKind.String ? value.GetValue<string>() : null) switch
                        {
                            "ok" => NqSDKConst.RET_OK,
                            "fail" => NqSDKConst.RET_FAIL,
                            "cancel" => CancelCode,
                            _ => null,
                        };
                    if (code == null)
                    {
                        error = "\"result\" takes ok, fail, cancel or a whole number";
                        return null;
                    }
                    outcome = outcome with { ResultCode = code.Value };
                    break;
                case "data":
                    if (value != null && value.GetValueKind() != System.Text.Json.JsonValueKind.String)
                    {
                        error = "\"data\" takes a text or null";
                        return null;
                    }
                    outcome = outcome with { Data = value?.GetValue<string>() };
                    break;
                case "delayMs":
                    if (value is not JsonValue d || !d.TryGetValue<int>(out var ms) || ms < 0)
                    {
                        error = "\"delayMs\" takes a whole number of milliseconds, 0 or more";
                        return null;
                    }
                    outcome = outcome with { DelayMs = ms };
                    break;
                case "text":
                case "twice":
                case "noAnswer":
                    if (value?.GetValueKind() is not (System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False))
                    {
                        error = "\"" + key + "\" takes true or false";
                        return null;
                    }
                    bool b = value.GetValue<bool>();
                    outcome = key switch
                    {
                        "text" => outcome with { TextForm = b },
                        "twice" => outcome with { Twice = b },
                        _ => outcome with { NoAnswer = b },
                    };
                    break;
                default:
                    error = "unknown key \"" + key + "\" (result, data, delayMs, text, twice, noAnswer)";
                    return null;
            }
        }
        return outcome;
    }

    internal static bool TryParseCode(string text, out int code) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out code);
}

/// <summary>One call the plugin received: method, arguments in order (maps as <see cref="RecordedMap"/>, texts verbatim), thread.</summary>
public sealed record PluginCall(string Method, IReadOnlyList<object?> Args, int ThreadId)
{
    public string? Text(int index) => Args[index] as string;

    public RecordedMap? Map(int index) => Args[index] as RecordedMap;
}

/// <summary>A map argument as the plugin received it: its entries as a set, and the threads it was built and filled on.</summary>
public sealed record RecordedMap(IReadOnlyDictionary<string, string?> Entries, int CreatedOnThread, IReadOnlyList<int> PutThreads);
