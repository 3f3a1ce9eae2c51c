using System.Text.Json;

namespace Client.Backend;

/// <summary>The two writing forms of backend JSON texts.</summary>
public enum JsonForm
{
    /// <summary>Every field written, nulls and zeros included.</summary>
    Full = 0,

    /// <summary>Fields at their default value left out.</summary>
    Compact = 1,
}

/// <summary>Marker of the backend service clients.</summary>
public interface IService
{
}

/// <summary>Marker of every backend record.</summary>
public interface IMessage
{
}

/// <summary>A record that writes itself as one JSON object.</summary>
public interface IJsonWritable
{
    /// <summary>Writes the record's object; the caller's writer decides the escaping.</summary>
    void WriteJson(Utf8JsonWriter writer, JsonForm form);
}

/// <summary>A record that can also be read back; the generated codec implements it.</summary>
public interface IJsonRecord<TSelf> : IJsonWritable where TSelf : class, IJsonRecord<TSelf>
{
    /// <summary>Reads one object; the reader stands on its StartObject token.</summary>
    static abstract TSelf ReadJson(ref Utf8JsonReader reader);
}
