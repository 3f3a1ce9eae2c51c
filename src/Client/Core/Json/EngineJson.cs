using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Client.Core;

/// <summary>
/// The engine's JSON utility for plain records, on System.Text.Json. Members are the public instance fields that
/// are neither read-only nor constant (no properties), plus non-public fields marked to be stored ([Serialized] or
/// [JsonInclude]) and minus fields marked [NonSerialized] or [JsonIgnore], base-class fields first, keyed by their
/// exact names. A null
/// text is written as "", enums as integers, numbers in invariant form, output compact. A field holding a record is
/// written only when the field's declared type carries <see cref="SerializableAttribute"/> (not inherited); nested
/// fields use the declared type, the top level the run-time type. Reading ignores unknown keys and leaves fields
/// without a key at their initial values. Any thread.
/// </summary>
public static class EngineJson
{
    private static readonly ConcurrentDictionary<Type, bool> _writableFieldTypes = new();

    // Engine value types the utility writes although they carry no marker.
    private static readonly ConcurrentDictionary<Type, bool> _engineTypes = new()
    {
        [typeof(System.Numerics.Vector2)] = true,
        [typeof(System.Numerics.Vector3)] = true,
        [typeof(System.Numerics.Vector4)] = true,
        [typeof(System.Numerics.Quaternion)] = true,
    };

    private static readonly JsonSerializerOptions _options = CreateOptions();

    /// <summary>
    /// Lets fields of an engine type without the marker (a colour, a rectangle...) be written like marked records.
    /// Call at start-up, before the first conversion that meets the type.
    /// </summary>
    public static void RegisterEngineType(Type iType)
    {
        _engineTypes[iType] = true;
        _writableFieldTypes.TryRemove(iType, out _);
    }

    /// <summary>Compact JSON of the object's run-time type; null for a null object.</summary>
    public static string? ToJson(object? iObject)
    {
        if (iObject == null)
        {
            return null;
        }
        return JsonSerializer.Serialize(iObject, iObject.GetType(), _options);
    }

    /// <summary>A new <typeparamref name="T"/> filled from the text; default for empty text. Malformed text throws <see cref="JsonException"/>.</summary>
    public static T? FromJson<T>(string? iJson)
    {
        if (string.IsNullOrEmpty(iJson))
        {
            return default;
        }
        return JsonSerializer.Deserialize<T>(iJson, _options);
    }

    /// <summary>A new object of <paramref name="iType"/> filled from the text; null for empty text.</summary>
    public static object? FromJson(string? iJson, Type iType)
    {
        if (string.IsNullOrEmpty(iJson))
        {
            return null;
        }
        return JsonSerializer.Deserialize(iJson, iType, _options);
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var fallback = new DefaultJsonTypeInfoResolver();
        fallback.Modifiers.Add(FieldsOnly);
        var resolver = new RecordResolver(fallback);
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = resolver,
            WriteIndented = false,
            PropertyNameCaseInsensitive = false,
            IncludeFields = true,
            // A NaN or infinite float must not make a record's text (and so a log line) throw.
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            AllowTrailingCommas = false,
            ReadCommentHandling = JsonCommentHandling.Disallow,
        };
        options.Converters.Add(new NullAsEmptyStringConverter());
        options.MakeReadOnly();
        return options;
    }

    // A record class starts from a blank contract that FieldsOnly fills: the default resolver would first build every
    // public property and field (emitting an accessor for each) only for FieldsOnly to drop them, which was most of a
    // record type's first use (the start reads its first records before it can show anything). Types the default
    // resolver treats otherwise (collections, converters named on the type, no parameterless constructor, the
    // platform's own) still go through it.
    private sealed class RecordResolver(DefaultJsonTypeInfoResolver iFallback) : IJsonTypeInfoResolver
    {
        public JsonTypeInfo? GetTypeInfo(Type iType, JsonSerializerOptions iOptions)
        {
            if (iType.IsClass && !iType.IsAbstract && iType.Assembly != typeof(object).Assembly && !typeof(IEnumerable).IsAssignableFrom(iType)
                && !iType.IsDefined(typeof(JsonConverterAttribute), true)
                && iType.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
            {
                var info = JsonTypeInfo.CreateJsonTypeInfo(iType, iOptions);
                if (info.Kind == JsonTypeInfoKind.Object)
                {
                    FieldsOnly(info);
                    return info;
                }
            }
            return iFallback.GetTypeInfo(iType, iOptions);
        }
    }

    private static void FieldsOnly(JsonTypeInfo iTypeInfo)
    {
        if (iTypeInfo.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }
        var type = iTypeInfo.Type;
        iTypeInfo.Properties.Clear();
        if (iTypeInfo.CreateObject == null && !type.IsAbstract && !type.IsInterface)
        {
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (ctor != null)
            {
                iTypeInfo.CreateObject = () => ctor.Invoke(null);
            }
            else if (type.IsValueType)
            {
                iTypeInfo.CreateObject = () => Activator.CreateInstance(type)!;
            }
        }
        var order = 0;
        foreach (var field in FieldsBaseFirst(type))
        {
            var property = iTypeInfo.CreateJsonPropertyInfo(field.FieldType, field.Name);
            var fieldType = field.FieldType;
            property.Get = owner => field.GetValue(owner) ?? DefaultForNull(fieldType);
            property.Set = (owner, value) => field.SetValue(owner, value);
            property.Order = order++;
            iTypeInfo.Properties.Add(property);
        }
    }

    private static IEnumerable<FieldInfo> FieldsBaseFirst(Type iType)
    {
        var chain = new List<Type>();
        for (var t = iType; t != null && t != typeof(object); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();
        foreach (var t in chain)
        {
            var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // Reflection returns fields in declaration order within one type.
            Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var field in fields)
            {
                if (field.IsInitOnly || field.IsLiteral || IsNonSerialized(field) || !IsSerializedMember(field)
                    || !IsWritableType(field.FieldType))
                {
                    continue;
                }
                yield return field;
            }
        }
    }

    /// <summary>Primitives, texts, enums, arrays and lists of writable types, and records marked serialisable.</summary>
    private static bool IsWritableType(Type iType) => _writableFieldTypes.GetOrAdd(iType, ComputeWritable);

    private static bool ComputeWritable(Type iType)
    {
        if (iType.IsPrimitive || iType.IsEnum || iType == typeof(string) || iType == typeof(decimal) || _engineTypes.ContainsKey(iType))
        {
            return true;
        }
        if (iType.IsArray)
        {
            return iType.GetArrayRank() == 1 && IsWritableType(iType.GetElementType()!);
        }
        if (iType.IsGenericType && iType.GetGenericTypeDefinition() == typeof(List<>))
        {
            return IsWritableType(iType.GetGenericArguments()[0]);
        }
        // The platform's own types (object, dates, exceptions...) carry the marker too, but are no records.
        if (iType.IsPointer || iType.IsByRef || iType.IsInterface || iType.IsAbstract || typeof(Delegate).IsAssignableFrom(iType)
            || typeof(IEnumerable).IsAssignableFrom(iType) || Nullable.GetUnderlyingType(iType) != null
            || iType.Assembly == typeof(object).Assembly)
        {
            return false;
        }
        return IsMarkedSerializable(iType);
    }

    // The marker is the type flag behind [Serializable]; it is not inherited, which the records rely on.
#pragma warning disable SYSLIB0050
    private static bool IsMarkedSerializable(Type iType) => (iType.Attributes & TypeAttributes.Serializable) != 0;

    private static bool IsNonSerialized(FieldInfo iField) => (iField.Attributes & FieldAttributes.NotSerialized) != 0;
#pragma warning restore SYSLIB0050

    // Public fields unless marked to be ignored; other fields only when marked to be stored (the utility's
    // serialise-this-field marker: the engine's [Serialized] or [JsonInclude]), as records keep stored state private.
    private static bool IsSerializedMember(FieldInfo iField)
    {
        if (iField.IsDefined(typeof(JsonIgnoreAttribute), false))
        {
            return false;
        }
        return iField.IsPublic || iField.IsDefined(typeof(JsonIncludeAttribute), false)
            || iField.IsDefined(typeof(Engine.Templates.SerializedAttribute), false);
    }

    // The engine utility has no null for records and lists: it writes an empty one.
    private static object? DefaultForNull(Type iType)
    {
        if (iType == typeof(string))
        {
            return null;
        }
        if (iType.IsArray)
        {
            return Array.CreateInstance(iType.GetElementType()!, 0);
        }
        if (iType.IsValueType)
        {
            return null;
        }
        var ctor = iType.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return ctor?.Invoke(null);
    }

    private sealed class NullAsEmptyStringConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.Null ? null : reader.GetString();

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value ?? string.Empty);
    }
}

/// <summary>Conversions between a record and compact JSON text by the engine's JSON utility.</summary>
public static class UtilsJson<T>
{
    /// <summary>Null for empty text; malformed text throws <see cref="JsonException"/>.</summary>
    public static T? ConvertFromJsonString(string? iJsonStr) => EngineJson.FromJson<T>(iJsonStr);

    /// <summary>Null for a null object; otherwise the JSON of the object's run-time type.</summary>
    public static string? ConvertToJsonString(T? iObject) => EngineJson.ToJson(iObject);
}
