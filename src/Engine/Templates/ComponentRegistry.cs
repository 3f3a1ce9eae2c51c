using System.Collections.Concurrent;

namespace Engine.Templates;

/// <summary>
/// The component types templates and scenes may create, by name. Text never names a CLR type directly: a type is
/// created only when it was registered here. Thread-safe; register at start-up.
/// </summary>
public static class ComponentRegistry
{
    private static readonly ConcurrentDictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, string> _byType = new();

    static ComponentRegistry() => Register<Transform>("Transform");

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/> (default: the type's name).</summary>
    public static void Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException("Only concrete component types with a parameterless constructor can be registered: " + type.FullName, nameof(type));
        name ??= type.Name;
        var existing = _byName.GetOrAdd(name, type);
        if (existing != type)
            throw new InvalidOperationException($"Component name '{name}' is already registered for {existing.FullName}.");
        _byType.TryAdd(type, name);
    }

    /// <summary>
    /// Registers an area's types under their own names when its assembly loads. A name already taken by another type
    /// is logged, not thrown: one clash must not stop the rest. A type already registered (under any name, an alias
    /// too) is left as it is. <paramref name="registrar"/> names the caller.
    /// </summary>
    public static void RegisterOrLog(string registrar, params ReadOnlySpan<Type> types)
    {
        foreach (var t in types)
        {
            if (IsRegistered(t)) continue;
            try { Register(t); }
            catch (InvalidOperationException e) { EngineLog.Error(registrar + "::Register():" + e.Message); }
        }
    }

    public static bool TryGetType(string name, out Type type) => _byName.TryGetValue(name, out type!);

    public static bool TryGetName(Type type, out string name) => _byType.TryGetValue(type, out name!);

    public static bool IsRegistered(Type type) => _byType.ContainsKey(type);

    /// <summary>Every registered name with its type, ordered by name (a type registered twice appears under both names).</summary>
    public static IReadOnlyList<(string Name, Type Type)> Registered()
    {
        var list = new List<(string Name, Type Type)>(_byName.Count);
        foreach (var (name, type) in _byName) list.Add((name, type));
        list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return list;
    }

    /// <summary>The fields a template sets on <paramref name="type"/>: public instance fields and [Serialized] ones, base class first.</summary>
    public static IReadOnlyList<System.Reflection.FieldInfo> TemplateFields(Type type) => SerializedFields.For(type);
}
