using System.Collections.Concurrent;

namespace Engine.Templates;

/// <summary>
/// The component types templates and scenes may create, by name. Text never names a CLR type directly: a type is
/// created only when it was registered here. Thread-safe; register at start-up.
/// </summary>
public static class ComponentRegistry
{
    private static readonly ConcurrentDictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, string> ByType = new();

    static ComponentRegistry() => Register<Transform>("Transform");

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/> (default: the type's name).</summary>
    public static void Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException("Only concrete component types with a parameterless constructor can be registered: " + type.FullName, nameof(type));
        name ??= type.Name;
        var existing = ByName.GetOrAdd(name, type);
        if (existing != type)
            throw new InvalidOperationException($"Component name '{name}' is already registered for {existing.FullName}.");
        ByType.TryAdd(type, name);
    }

    public static bool TryGetType(string name, out Type type) => ByName.TryGetValue(name, out type!);

    public static bool TryGetName(Type type, out string name) => ByType.TryGetValue(type, out name!);

    public static bool IsRegistered(Type type) => ByType.ContainsKey(type);
}
