using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Engine.Templates;

/// <summary>Reads the extra keys of a transform node (after position, rotation and scale were applied).</summary>
public delegate void TransformNodeReader(Transform transform, JsonObject node, FieldReader reader);

/// <summary>Writes the extra keys of a transform into its node (position, rotation and scale are already there).</summary>
public delegate void TransformNodeWriter(Transform transform, JsonObject node, FieldWriter writer);

/// <summary>
/// The node keys that carry a transform: "transform" for the plain one; another layer (e.g. UI's "rectTransform")
/// registers its key, its transform type and how its extra values are read and written. Without a reader and writer
/// the transform type's serialized fields are used.
/// </summary>
public static class TransformKinds
{
    public sealed record Kind(string Key, Type TransformType, TransformNodeReader? Reader, TransformNodeWriter? Writer);

    public const string DefaultKey = "transform";

    private static readonly ConcurrentDictionary<string, Kind> _byKey = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, Kind> _byType = new();

    static TransformKinds() => Register(DefaultKey, typeof(Transform));

    public static void Register(string key, Type transformType, TransformNodeReader? reader = null, TransformNodeWriter? writer = null)
    {
        if (!typeof(Transform).IsAssignableFrom(transformType) || transformType.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException("Not a transform type with a parameterless constructor: " + transformType.FullName, nameof(transformType));
        var kind = new Kind(key, transformType, reader, writer);
        _byKey[key] = kind;
        _byType[transformType] = kind;
    }

    public static bool TryGet(string key, out Kind kind) => _byKey.TryGetValue(key, out kind!);

    /// <summary>The kind for a transform's run-time type (the nearest registered base type).</summary>
    public static Kind For(Type transformType)
    {
        for (var t = transformType; t is not null; t = t.BaseType)
            if (_byType.TryGetValue(t, out var k)) return k;
        return _byKey[DefaultKey];
    }

    internal static IEnumerable<Kind> All => _byKey.Values;
}
