using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Templates;

/// <summary>
/// A scene file (".scene"): {"name": "...", "objects": [node, ...]} with nodes as in templates. References inside a
/// scene are paths from a root object ("Canvas/Bar/Fill"). Checked when read; built into a scene by
/// <see cref="Build"/>, usually through the scene registry.
/// </summary>
public sealed class SceneFile
{
    public const string FileExtension = ".scene";

    private readonly JsonObject[] _objects;

    private SceneFile(string source, string name, JsonObject[] objects)
    {
        Source = source;
        Name = name;
        _objects = objects;
    }

    public string Source { get; }

    public string Name { get; }

    public int RootCount => _objects.Length;

    public static SceneFile Parse(string json, string source)
    {
        var root = Template.ParseObject(json, source);
        if (FieldReader.Kind(root["name"]) != JsonValueKind.String) throw new TemplateException(source, "\"name\" must be a string");
        var objects = root["objects"] as JsonArray ?? (root.ContainsKey("objects")
            ? throw new TemplateException(source, "\"objects\" must be an array")
            : new JsonArray());
        var list = new JsonObject[objects.Count];
        for (int i = 0; i < objects.Count; i++)
        {
            Template.CheckNode(objects[i], source, "objects[" + i + "]");
            list[i] = (JsonObject)objects[i]!;
        }
        return new SceneFile(source, (string)root["name"]!, list);
    }

    public static SceneFile Load(string path, long? maxBytes = null) => Parse(Template.ReadCapped(path, maxBytes), path);

    /// <summary>Creates the scene's objects (as roots of the scene being built or the active scene).</summary>
    public List<SceneObject> Build(IAssetResolver? assets = null) => Build(null, assets);

    /// <summary>Creates the scene's objects under <paramref name="parent"/> (null: as roots), their transforms local to it.</summary>
    public List<SceneObject> Build(Transform? parent, IAssetResolver? assets)
        => Template.BuildAll(Source, _objects, parent, roots => path => Resolve(roots, path), null, assets);

    /// <summary>Registers this scene's builder under its name; a build failure is logged by the scene manager.</summary>
    public void Register(SceneManager scenes) => scenes.Register(Name, _ => Build());

    private static SceneObject? Resolve(List<SceneObject> roots, string path)
    {
        var trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var r in roots)
        {
            if (r.Name != rootName) continue;
            return slash < 0 ? r : Template.ResolvePath(r, trimmed[(slash + 1)..]);
        }
        return null;
    }
}

/// <summary>Serves "name.scene" files of a folder to the scene manager; a malformed file is logged and not loaded.</summary>
public sealed class SceneFolderSource(string folder, EngineConsole? console = null) : ISceneSource
{
    public Action<Scene>? FindScene(string name)
    {
        if (!IsPlainName(name)) return null;
        var path = Path.Combine(folder, name + SceneFile.FileExtension);
        if (!File.Exists(path)) return null;
        try
        {
            var file = SceneFile.Load(path);
            return _ => file.Build();
        }
        catch (TemplateException e)
        {
            (console ?? EngineConsole.Current).Add(ConsoleEntryKind.Error, e.Message);
            return null;
        }
    }

    // Scene names come from code and scripts: keep them inside the folder.
    private static bool IsPlainName(string name)
        => name.Length > 0 && name.IndexOfAny(['/', '\\', ':']) < 0 && name != "." && name != ".." && !name.Contains("..");
}
