namespace Engine.Rendering;

/// <summary>What the graphics device offers; the desktop renderer has every feature the content asks about.</summary>
public static class SystemInfo
{
    public static bool SupportsImageEffects => true;
}

/// <summary>
/// Static batching: merging the meshes of objects that never move into shared buffers. The desktop renderer draws
/// such objects as they are, so combining only checks its arguments and counts the objects it was handed.
/// </summary>
public static class StaticBatchingUtility
{
    /// <summary>Objects handed to <see cref="Combine"/> since the process started.</summary>
    public static int CombinedObjects { get; private set; }

    /// <summary>Combines the meshes of <paramref name="objects"/> under <paramref name="root"/> (null entries are skipped).</summary>
    public static void Combine(SceneObject?[] objects, SceneObject? root)
    {
        ArgumentNullException.ThrowIfNull(objects);
        foreach (var o in objects) if (o is { IsDestroyed: false }) CombinedObjects++;
    }
}

/// <summary>
/// A component told, once per camera pass that will draw a renderer on its object, just before the pass is built;
/// <see cref="Camera.Current"/> is that camera meanwhile.
/// </summary>
public interface IWillRenderObject
{
    void OnWillRenderObject();
}
