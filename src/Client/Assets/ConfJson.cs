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
            && JsonNode.Parse(iText) is JsonObject o && !o.ContainsKey("version") && o.ContainsKey("Version"))
        {
            var v = o["Version"];
            o.Remove("Version");
            o["version"] = v;
            iText = o.ToJsonString();
        }
        return EngineJson.FromJson(iText, iType);
    }
}
