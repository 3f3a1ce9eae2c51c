using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Core;

namespace Client.Assets;

/// <summary>
/// The configuration JSON rules over the engine JSON utility, plus the one reading rule of configuration records:
/// a record without a "version" key takes a legacy "Version" key.
/// </summary>
public static class ConfJson
{
    public static string Serialize(object iValue, Type iType) => EngineJson.ToJson(iValue) ?? "";
    public static string Serialize<T>(T iValue) where T : notnull => EngineJson.ToJson(iValue) ?? "";
    public static T? Deserialize<T>(string iText) where T : class => Deserialize(iText, typeof(T)) as T;

    public static object? Deserialize(string iText, Type iType)
    {
        if (typeof(AssetConfigDataBase).IsAssignableFrom(iType) && iText.Contains("\"Version\"", StringComparison.Ordinal)
            && MayTakeLegacyVersion(iText) && JsonNode.Parse(iText) is JsonObject o && !o.ContainsKey("version") && o.ContainsKey("Version"))
        {
            var v = o["Version"];
            o.Remove("Version");
            o["version"] = v;
            iText = o.ToJsonString();
        }
        return EngineJson.FromJson(iText, iType);
    }

    // Whether the top level may have "Version" without "version" (a nested "Version", as the settings' resource
    // version, does not count): a scan of the top-level keys instead of a whole tree built for nothing, which cost
    // the start's first settings read tens of milliseconds. Text the scan cannot read goes the tree's way, as before.
    private static bool MayTakeLegacyVersion(string iText)
    {
        try
        {
            var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(iText));
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return true;
            bool legacy = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("version")) return false;
                if (reader.ValueTextEquals("Version")) legacy = true;
                reader.Read();
                reader.Skip();
            }
            return legacy;
        }
        catch (JsonException)
        {
            return true;
        }
    }
}
