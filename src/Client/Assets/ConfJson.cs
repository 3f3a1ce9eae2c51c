using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Client.Assets;

/// <summary>
/// The configuration JSON rules: one compact object of the public, writable fields in declaration order with base
/// classes first; enums as integers; null texts written as ""; missing keys keep the constructor's value and
/// unknown keys are ignored. A record without a "version" key takes a legacy "Version" key.
/// </summary>
public static class ConfJson
{
    public static readonly JsonSerializerOptions Options = Create();

    private static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { Modify } },
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            MaxDepth = 64,
        };
        o.Converters.Add(new NullAsEmptyString());
        return o;
    }

    public static string Serialize(object iValue, Type iType) => JsonSerializer.Serialize(iValue, iType, Options);
    public static string Serialize<T>(T iValue) => JsonSerializer.Serialize(iValue, typeof(T), Options);
    public static object? Deserialize(string iText, Type iType) => JsonSerializer.Deserialize(iText, iType, Options);
    public static T? Deserialize<T>(string iText) => (T?)JsonSerializer.Deserialize(iText, typeof(T), Options);

    private static int Depth(Type? t) { int d = 0; for (; t != null; t = t.BaseType) d++; return d; }

    private static void Modify(JsonTypeInfo iInfo)
    {
        if (iInfo.Kind != JsonTypeInfoKind.Object) return;
        var fields = iInfo.Properties
            .Where(p => p.AttributeProvider is FieldInfo f && !f.IsInitOnly && !f.IsLiteral && !f.IsStatic)
            .OrderBy(p => Depth(((FieldInfo)p.AttributeProvider!).DeclaringType))
            .ThenBy(p => ((FieldInfo)p.AttributeProvider!).MetadataToken)
            .ToList();
        iInfo.Properties.Clear();
        int order = 0;
        foreach (var p in fields) { p.Order = order++; iInfo.Properties.Add(p); }

        if (typeof(AssetConfigDataBase).IsAssignableFrom(iInfo.Type))
        {
            var version = fields.FirstOrDefault(p => p.Name == "version");
            if (version?.Set is { } set)
                version.Set = (obj, val) => { set(obj, val); ((AssetConfigDataBase)obj).VersionKeySeen = true; };
            var legacy = iInfo.CreateJsonPropertyInfo(typeof(AssetConfigVersion), "Version");
            legacy.Get = null;
            legacy.Set = (obj, val) => ((AssetConfigDataBase)obj).LegacyVersion = val as AssetConfigVersion;
            legacy.Order = order;
            iInfo.Properties.Add(legacy);
            iInfo.OnDeserialized = obj => ((AssetConfigDataBase)obj).ApplyLegacyVersion();
        }
    }

    private sealed class NullAsEmptyString : JsonConverter<string>
    {
        public override bool HandleNull => true;
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.Null ? null : reader.GetString();
        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value ?? "");
    }
}
