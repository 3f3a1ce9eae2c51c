using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, assets). Identity is the instance id;
/// destruction is deferred to the end of the frame unless asked otherwise. Main thread only.
/// </summary>
public abstract class EngineObject
{
    private string _name;

    protected EngineObject(string name)
    {
        Host = EngineHost.Current;
        InstanceId = Host.NextInstanceId();
        _name = name ?? "";
    }

    /// <summary>The host that created this object.</summary>
    public EngineHost Host { get; }

    /// <summary>Unique within the host; never reused.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has really been destroyed (after the end-of-frame pass or an immediate destroy).</summary>
    public bool IsDestroyed { get; private protected set; }

    /// <summary>True from the moment a destroy was requested.</summary>
    public bool IsDestroyRequested { get; private protected set; }

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delaySeconds"/> of scaled time).</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.Host.RequestDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys the object now. Prefer <see cref="Destroy"/> inside frame hooks.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    internal void MarkDestroyRequested() => IsDestroyRequested = true;

    // Scene objects and components run their hooks here; other engine objects (assets) just end.
    internal virtual void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroyRequested = true;
        IsDestroyed = true;
        OnObjectDestroyed();
    }

    /// <summary>Called once when a non-scene engine object (an asset) is destroyed; release what it holds here.</summary>
    protected virtual void OnObjectDestroyed() { }

    /// <summary>First component of type T in the loaded scenes (active objects only unless asked).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => EngineHost.Current.Scenes.FindComponent<T>(includeInactive);

    /// <summary>Fills <paramref name="into"/> with every component of type T in the loaded scenes.</summary>
    public static void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
        => EngineHost.Current.Scenes.FindComponents(into, includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        EngineHost.Current.Scenes.FindComponents(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Makes the deep copies <see cref="Instantiate(SceneObject, Transform?)"/> returns. The templates area fills it
    /// when the assembly loads: a copy takes the path a template file takes.
    /// </summary>
    internal static Func<SceneObject, Transform?, SceneObject> Cloner { get; set; } =
        static (_, _) => throw new InvalidOperationException("No object cloner is registered.");

    /// <summary>Deep-copies an object tree; references inside it point into the copy, others are shared.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) => Cloner(original, parent);

    /// <summary>Deep-copies the component's object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var owner = original.SceneObject;
        int index = 0;
        for (int i = 0; i < owner.ComponentCount && owner.GetComponentAt(i) != original; i++) index++;
        return (T)Cloner(owner, parent).GetComponentAt(index);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>Null-safe liveness test: false for null and for destroyed objects.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
