using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Client.Backend;

/// <summary>A failed operation of <see cref="KVStoreServiceWrapper"/>; the message names the operation.</summary>
public sealed class KVStoreException(string message, int code) : Exception(message)
{
    /// <summary>The reply's code (0 when the reply said success but carried an error text).</summary>
    public int Code { get; } = code;
}

/// <summary>
/// Typed values under keys of the invoker's current user: object values (texts, records, arrays, maps) are
/// stored as full-form JSON, plain values (numbers, booleans, enumerations, dates) as their invariant text.
/// The blocking operations hold the calling thread for the whole exchange; the callbacks of the asynchronous
/// ones run where the invoker delivers replies (the main thread for the application's invoker).
/// </summary>
public sealed class KVStoreServiceWrapper
{
    #pragma warning disable IDE1006 // the system's given name
    private static readonly JsonSerializerOptions Json = new()
    {
        Encoder = BackendJsonEncoder.Full,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        Converters = { new RecordConverterFactory() },
    };

    private readonly KVStoreService mService;
    #pragma warning restore IDE1006

    /// <summary>Builds a client of its own over the invoker, apart from the one the registry hands out.</summary>
    public KVStoreServiceWrapper(IHttpServiceInvoker invoker) => mService = new KVStoreService(invoker);

    /// <summary>The value under key; a missing key gives the first default when there is one.</summary>
    public T Get<T>(string key, params T[] defaults)
    {
        var reply = mService.GetValue(key);
        if (Succeeded(reply)) return Deseralize<T>(reply.Data.Value);
        if (Missing(reply) && defaults is { Length: > 0 }) return defaults[0];
        throw Failure("Get", reply);
    }

    public void Set<T>(string key, T value)
    {
        var reply = mService.SetValue(key, Seralize(value));
        if (!Succeeded(reply)) throw Failure("Set", reply);
    }

    public void Del(params string[] keys)
    {
        var reply = mService.DelValue(keys);
        if (!Succeeded(reply)) throw Failure("Del", reply);
    }

    public string[] Keys()
    {
        var reply = mService.GetKeys();
        if (!Succeeded(reply)) throw Failure("Keys", reply);
        return reply.Data.Keys ?? [];
    }

    /// <summary>
    /// Reads the value under key; the callback gets the error text (null or empty on success) and the value,
    /// or the first default for a missing key. Every failure reaches the callback as text.
    /// </summary>
    public void GetAsync<T>(string key, Action<string?, T?>? callback, params T[]? defaults)
    {
        mService.GetValueAsync(key, reply =>
        {
            if (callback == null) return;
            if (!Succeeded(reply) && Missing(reply) && defaults is { Length: > 0 })
            {
                callback(null, defaults[0]);
                return;
            }
            T? value = default;
            string? error = Succeeded(reply) ? reply.Error : ErrorText(reply);
            try
            {
                if (Succeeded(reply) || reply.RawData != null) value = Deseralize<T>(reply.Data.Value);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException or NullReferenceException)
            {
                error = e.Message;
                value = default;
            }
            callback(error, value);
        });
    }

    /// <summary>Stores the value; the text is made before anything is sent. The callback, if any, gets the error text.</summary>
    public void SetAsync<T>(string key, T value, Action<string?>? callback = null)
    {
        var text = Seralize(value);
        mService.SetValueAsync(key, text, reply => callback?.Invoke(Succeeded(reply) ? reply.Error ?? "" : ErrorText(reply)));
    }

    // A failed call with an empty error text still failed: the code says so.
    private static bool Succeeded<TReply>(Response<TReply> r) where TReply : class, IJsonRecord<TReply> => r.Code == 0 && string.IsNullOrEmpty(r.Error);

    // Only the store's own missing-key answer counts as missing; an unknown application or user is a failure.
    private static bool Missing(Response<GetValueReply> r) =>
        r.Code == (int)ErrKvStore.KeyNotFound && r.Error != null && r.Error.Contains("not found", StringComparison.Ordinal);

    private static string ErrorText<TReply>(Response<TReply> r) where TReply : class, IJsonRecord<TReply> =>
        string.IsNullOrEmpty(r.Error) ? "error code " + r.Code.ToString(CultureInfo.InvariantCulture) : r.Error;

    private static KVStoreException Failure<TReply>(string operation, Response<TReply> r) where TReply : class, IJsonRecord<TReply> =>
        new("KVStoreService." + operation + ": " + ErrorText(r), r.Code);

    private static Type Plain(Type t) => Nullable.GetUnderlyingType(t) ?? t;

    private static bool IsPlain(Type t)
    {
        t = Plain(t);
        return t.IsPrimitive || t.IsEnum || t == typeof(decimal) || t == typeof(DateTime);
    }

    private static string Seralize<T>(T value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var type = value.GetType();
        if (!IsPlain(type)) return value is IJsonWritable record ? JsonRules.ToJson(record, JsonForm.Full) : JsonSerializer.Serialize(value, type, Json);
        return value switch
        {
            DateTime d => d.ToString("O", CultureInfo.InvariantCulture),
            Enum e => e.ToString(),
            _ => Convert.ToString(value, CultureInfo.InvariantCulture)
                 ?? throw new ArgumentException("the value has no text form: " + type.Name, nameof(value)),
        };
    }

    private static T Deseralize<T>(string? text)
    {
        if (!IsPlain(typeof(T))) return JsonSerializer.Deserialize<T>(text ?? "", Json)!;
        ArgumentNullException.ThrowIfNull(text);
        var t = Plain(typeof(T));
        object value = t.IsEnum ? Enum.Parse(t, text, ignoreCase: false)
            : t == typeof(DateTime) ? DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)
            : Convert.ChangeType(text, t, CultureInfo.InvariantCulture);
        return (T)value;
    }

    // Backend records inside other values keep their own JSON rules.
    private sealed class RecordConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) =>
            typeToConvert.IsClass && typeToConvert.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IJsonRecord<>) && i.GetGenericArguments()[0] == typeToConvert);

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(RecordConverter<>).MakeGenericType(typeToConvert))!;
    }

    private sealed class RecordConverter<TRecord> : JsonConverter<TRecord> where TRecord : class, IJsonRecord<TRecord>
    {
        public override TRecord? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => JsonRules.ReadRecord<TRecord>(ref reader);

        public override void Write(Utf8JsonWriter writer, TRecord value, JsonSerializerOptions options) => value.WriteJson(writer, JsonForm.Full);
    }
}
