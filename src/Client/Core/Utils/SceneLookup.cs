using Engine;

namespace Client.Core;

/// <summary>Component access by object and "/" path, for every subsystem (the scripts reach it as Util.Get and Util.Add).</summary>
public static class SceneLookup
{
    /// <summary>The T of the object, or of its child at the "/" path; null when a step is missing.</summary>
    public static T? Get<T>(SceneObject? go, string? subnode) where T : class
    {
        if (go == null) return null;
        if (string.IsNullOrEmpty(subnode)) return go.GetComponent<T>();
        return go.Transform.Find(subnode)?.SceneObject.GetComponent<T>();
    }

    public static T? Get<T>(Transform? t, string? subnode) where T : class => t == null ? null : Get<T>(t.SceneObject, subnode);

    public static T? Get<T>(Component c, string? subnode) where T : class => Get<T>(c.Transform, subnode);

    /// <summary>Destroys every T already on the object at once, then adds one and returns it.</summary>
    public static T? Add<T>(SceneObject? go) where T : Component, new()
    {
        if (go == null) return null;
        foreach (var old in go.GetComponents<T>()) EngineObject.DestroyImmediate(old);
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? t) where T : Component, new() => t == null ? null : Add<T>(t.SceneObject);
}
