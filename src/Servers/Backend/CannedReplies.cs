using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Servers.Backend;

/// <summary>
/// The reply data of every call the local backend keeps no state for, typed by hand per call and shipped
/// inside the assembly: each generated client can be called end to end against it.
/// </summary>
public static class CannedReplies
{
    private static readonly JsonSerializerOptions _compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Call name to the data object's text, without blanks.</summary>
    public static IReadOnlyDictionary<string, string> Table { get; } = Load();

    private static Dictionary<string, string> Load()
    {
        using var stream = typeof(CannedReplies).Assembly.GetManifestResourceStream("Servers.Backend.CannedReplies.json")
            ?? throw new InvalidOperationException("the canned replies are missing from the assembly");
        var root = JsonNode.Parse(stream)!.AsObject();
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (call, data) in root) table[call] = data!.ToJsonString(_compact);
        return table;
    }
}
