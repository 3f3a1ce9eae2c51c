using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Templates;

// The fields a template carries for a type: public instance fields and fields marked [Serialized], base class first,
// never read-only, const or [NonSerialized] ones, never the engine's own base-class state.
internal static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _cache = new();

    public static FieldInfo[] For(Type type) => _cache.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var b = t; b is not null && b != typeof(object) && b != typeof(Component) && b != typeof(Transform) && b != typeof(EngineObject); b = b.BaseType)
            chain.Add(b);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var c in chain)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializedAttribute))) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
