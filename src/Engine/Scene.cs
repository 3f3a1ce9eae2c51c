namespace Engine;

/// <summary>A loaded scene: a name and its root objects in order. Main thread only.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int handle, bool persistent)
    {
        Name = name;
        Handle = handle;
        IsPersistent = persistent;
        IsLoaded = true;
    }

    public string Name { get; }

    /// <summary>Unique per load; a scene loaded twice gets two handles.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>The scene of objects kept across scene loads.</summary>
    public bool IsPersistent { get; }

    public int RootCount => _roots.Count;

    public SceneObject GetRoot(int index) => _roots[index];

    /// <summary>Appends the root objects to <paramref name="into"/>.</summary>
    public void GetRootObjects(List<SceneObject> into) => into.AddRange(_roots);

    internal List<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o)
    {
        o.RootScene = this;
        _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        _roots.Remove(o);
        if (o.RootScene == this) o.RootScene = null;
    }

    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    public override string ToString() => Name;
}

public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene (except the persistent one) first.</summary>
    Single,
    /// <summary>Add the scene beside the loaded ones.</summary>
    Additive,
}

/// <summary>Supplies scene builders by name (e.g. scene files from content), consulted after the registry.</summary>
public interface ISceneSource
{
    /// <summary>Returns a builder that creates the scene's objects into the scene it is given, or null.</summary>
    Action<Scene>? FindScene(string name);
}

/// <summary>A pending scene load; done once the scene is built at the start of a later frame.</summary>
public sealed class SceneLoadOperation : IRoutineWait
{
    internal SceneLoadOperation(string name, LoadSceneMode mode)
    {
        SceneName = name;
        Mode = mode;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }
    internal Action<Scene> Builder = null!;

    bool IRoutineWait.KeepWaiting => !IsDone;
}
