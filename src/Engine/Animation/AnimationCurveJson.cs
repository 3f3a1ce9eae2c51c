/*
 * Converts an AnimationCurve to and from JSON for System.Text.Json, which finds the converter
 * through the attribute on that class. Read accepts either shape and hands the key array to
 * ReadKeys, which validates and collects the keys. The curve's constructor then copies and sorts
 * them by time, so authored keys need not be in order. Write emits the object shape with four
 * numbers per key, which Read accepts again.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Animation;

/// <summary>
/// Curves in data assets: {"keys": [[time, value], [time, value, inTangent, outTangent], ...]}, or the key array
/// alone (the form templates use).
/// </summary>
public sealed class AnimationCurveJsonConverter : JsonConverter<AnimationCurve>
{
    public override AnimationCurve? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType == JsonTokenType.StartArray) return new AnimationCurve(ReadKeys(ref reader));
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a curve is an object with \"keys\" or an array of keys");
        Keyframe[] keys = [];
        // The loop ends on EndObject, the token a converter must stop on. If "keys" appears twice
        // the last array wins; without it the curve is empty and evaluates to 0.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("a curve is an object with \"keys\"");
            bool isKeys = string.Equals(reader.GetString(), "keys", StringComparison.OrdinalIgnoreCase);
            // Steps from the name to its value: ReadKeys must start on the opening bracket, and
            // Skip then passes over a nested object or array whole.
            reader.Read();
            if (isKeys) keys = ReadKeys(ref reader);
            else reader.Skip();
        }
        return new AnimationCurve(keys);
    }

    /// <summary>
    /// Enters on StartArray and leaves on the matching EndArray, so both callers continue from a
    /// known token.
    /// </summary>
    static Keyframe[] ReadKeys(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("curve keys must be an array");
        var keys = new List<Keyframe>();
        // One buffer serves all keys; count tells how many of its numbers belong to the current
        // one.
        Span<float> n = stackalloc float[4];
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a curve key is [time, value] or [time, value, in, out]");
            int count = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // Testing count before the store makes a fifth number a JsonException instead of
                // an index past the buffer.
                if (reader.TokenType != JsonTokenType.Number || count == 4) throw new JsonException("a curve key is [time, value] or [time, value, in, out]");
                n[count++] = reader.GetSingle();
            }
            // One or three numbers are refused, as in [0, 1, 2]. A two-number key gets zero
            // tangents, so the curve is flat there.
            if (count != 2 && count != 4) throw new JsonException("a curve key is [time, value] or [time, value, in, out]");
            keys.Add(count == 4 ? new Keyframe(n[0], n[1], n[2], n[3]) : new Keyframe(n[0], n[1]));
        }
        return keys.ToArray();
    }

    public override void Write(Utf8JsonWriter writer, AnimationCurve value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteStartArray("keys");
        foreach (var k in value.Keys)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(k.time);
            writer.WriteNumberValue(k.value);
            writer.WriteNumberValue(k.inTangent);
            writer.WriteNumberValue(k.outTangent);
            writer.WriteEndArray();
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
    }
}
