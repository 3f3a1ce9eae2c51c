namespace Engine.Templates;

/// <summary>
/// Turns asset keys in templates into loaded assets and back. The bundle layer supplies one; without it, asset
/// fields are left at their defaults with a warning.
/// </summary>
public interface IAssetResolver
{
    /// <summary>True when fields of <paramref name="type"/> hold assets this resolver knows.</summary>
    bool CanResolve(Type type);

    /// <summary>The asset of type <paramref name="type"/> under <paramref name="key"/>, or null when there is none.</summary>
    object? Resolve(Type type, string key);

    /// <summary>The key of a loaded asset, or null when it has none.</summary>
    string? GetKey(object asset);
}
