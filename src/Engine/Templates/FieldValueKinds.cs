using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Engine.Templates;

/// <summary>
/// Value types of other areas that templates carry as JSON (an animation curve as its keys): each area registers
/// its own when the assembly loads, and fields of those types are then read, written and cloned. Thread-safe.
/// </summary>
public static class FieldValueKinds
{
    public delegate object? Reader(FieldReader reader, JsonNode? node, string where);
    public delegate JsonNode? Writer(object value);

    private static readonly ConcurrentDictionary<Type, (Reader Read, Writer Write)> _kinds = new();

    public static void Register(Type type, Reader read, Writer write) => _kinds[type] = (read, write);

    internal static bool TryGet(Type type, out (Reader Read, Writer Write) kind) => _kinds.TryGetValue(type, out kind);
}
