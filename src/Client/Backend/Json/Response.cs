using System.Text;
using System.Text.Json;

namespace Client.Backend;

/// <summary>
/// The reply envelope {code, error, data} of every backend call. Owned by whoever receives it.
/// </summary>
public sealed class Response<T> : IJsonRecord<Response<T>> where T : class, IJsonRecord<T>
{
    /// <summary>0 on success; a service error code, or a transport code (500, 504, an HTTP status).</summary>
    public int Code { get; set; }

    /// <summary>Error text; empty or null on success.</summary>
    public string? Error { get; set; }

    /// <summary>The reply record as received (key "data").</summary>
    public T? RawData { get; set; }

    /// <summary>
    /// The reply record whenever one was received, whatever the code; without one, raises
    /// <see cref="ServiceException"/> for a non-zero code and a null-data error for code 0.
    /// </summary>
    public T Data
    {
        get
        {
            if (RawData != null) return RawData;
            if (Code != 0) throw new ServiceException(Code, Error);
            throw new NullReferenceException("null data");
        }
    }

    public static Response<T> Failure(int code, string? error) => new() { Code = code, Error = error };

    public void WriteJson(Utf8JsonWriter writer, JsonForm form)
    {
        writer.WriteStartObject();
        if (form == JsonForm.Full || Code != 0) writer.WriteNumber("code"u8, Code);
        if (form == JsonForm.Full || Error != null)
        {
            writer.WritePropertyName("error"u8);
            JsonRules.WriteString(writer, Error);
        }
        if (form == JsonForm.Full || RawData != null)
        {
            writer.WritePropertyName("data"u8);
            if (RawData == null) writer.WriteNullValue(); else RawData.WriteJson(writer, form);
        }
        writer.WriteEndObject();
    }

    public static Response<T> ReadJson(ref Utf8JsonReader reader)
    {
        var v = new Response<T>();
        while (JsonRules.NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("code"u8)) { JsonRules.NextValue(ref reader); v.Code = JsonRules.ReadInt32(ref reader); }
            else if (reader.ValueTextEquals("error"u8)) { JsonRules.NextValue(ref reader); v.Error = JsonRules.ReadString(ref reader); }
            else if (reader.ValueTextEquals("data"u8)) { JsonRules.NextValue(ref reader); v.RawData = JsonRules.ReadRecord<T>(ref reader); }
            else JsonRules.SkipValue(ref reader);
        }
        return v;
    }

    /// <summary>
    /// Reads an envelope. Empty text and "null" give null (no envelope); anything that does not fit
    /// throws <see cref="JsonException"/>.
    /// </summary>
    public static Response<T>? Decode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        return JsonRules.FromUtf8<Response<T>>(Encoding.UTF8.GetBytes(text));
    }
}

/// <summary>The body {error, code} a server may send with a failed HTTP status.</summary>
public sealed class ResponseError : IJsonRecord<ResponseError>
{
    public string? Error { get; set; }
    public int Code { get; set; }

    public void WriteJson(Utf8JsonWriter writer, JsonForm form)
    {
        writer.WriteStartObject();
        if (form == JsonForm.Full || Error != null)
        {
            writer.WritePropertyName("error"u8);
            JsonRules.WriteString(writer, Error);
        }
        if (form == JsonForm.Full || Code != 0) writer.WriteNumber("code"u8, Code);
        writer.WriteEndObject();
    }

    public static ResponseError ReadJson(ref Utf8JsonReader reader)
    {
        var v = new ResponseError();
        while (JsonRules.NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("error"u8)) { JsonRules.NextValue(ref reader); v.Error = JsonRules.ReadString(ref reader); }
            else if (reader.ValueTextEquals("code"u8)) { JsonRules.NextValue(ref reader); v.Code = JsonRules.ReadInt32(ref reader); }
            else JsonRules.SkipValue(ref reader);
        }
        return v;
    }
}

/// <summary>A service failure: message "{code}: {error}", the error text kept verbatim.</summary>
public sealed class ServiceException : Exception
{
    public ServiceException(int code, string? error)
        : base(code.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + error)
    {
        Code = code;
        Error = error;
    }

    public int Code { get; }
    public string? Error { get; }
}
