using System.Numerics;
using Client.Assets;
using Engine;
using Engine.Rendering;
using Engine.Templates;
using Engine.Ui;
using Client.Core;

namespace Client.World.Scene;

/// <summary>
/// A sample scene shown inside the running game: its scene file loaded through the bundles and built under a holder
/// placed at a point away from the world, the world's camera switched off while it shows (the world, its entities and
/// the game link go on). Counts the asset uses its build takes (the scene file and every asset its objects load) and
/// hands each one back when it closes; uses the world takes meanwhile are left alone. Main thread.
/// </summary>
public sealed class WorldSample
{
    private readonly string _key;
    private readonly List<(string Key, AssetFileType Type, int Uses)> _uses;
    private SceneObject? _root;
    private Camera? _worldCamera;

    private WorldSample(string key, SceneObject root, List<(string, AssetFileType, int)> uses, Camera? worldCamera)
    {
        _key = key;
        _root = root;
        _uses = uses;
        _worldCamera = worldCamera;
    }

    /// <summary>The holder of the sample's objects; null once closed.</summary>
    public SceneObject? Root => _root;

    public bool IsOpen => _root.IsAlive();

    /// <summary>Asset uses the build took, handed back on <see cref="Close"/>.</summary>
    public int AssetUses
    {
        get
        {
            int n = 0;
            foreach (var u in _uses) n += u.Uses;
            return n;
        }
    }

    /// <summary>
    /// Builds the scene file <paramref name="sceneKey"/> under a new holder at <paramref name="at"/> (world units), or
    /// null (logged) when the bundles are not running or the scene cannot be loaded or built.
    /// </summary>
    public static WorldSample? Open(string sceneKey, Vector3 at)
    {
        if (!AbManager.HasInstance || AbManager.Instance.AbPool is not { } pool)
        {
            EngineLog.Error("WorldSample::Open():no bundles to load " + sceneKey + " from");
            return null;
        }
        var before = Uses(pool);
        // The world's camera: the main one until the sample's own is built beside it.
        var world = Camera.Main;
        var holder = new SceneObject(Path.GetFileNameWithoutExtension(sceneKey));
        holder.Transform.Position = at;
        try
        {
            if (AbManager.LoadSync<SceneFile>(sceneKey, iDefaultType: AssetFileType.Scene) is not { } file)
            {
                EngineLog.Error("WorldSample::Open():scene missing(" + sceneKey + ")");
                EngineObject.DestroyImmediate(holder);
                GiveBack(Taken(pool, before));
                return null;
            }
            file.Build(holder.Transform, EngineHost.Current.AssetResolver);
        }
        catch (TemplateException e)
        {
            EngineLog.Error("WorldSample::Open():scene refused(" + sceneKey + ") " + e.Message);
            EngineObject.DestroyImmediate(holder);
            GiveBack(Taken(pool, before));
            return null;
        }
        // Images resolve their sprite keys when first drawn: resolve them now, so their uses count with the build.
        foreach (var image in holder.GetComponentsInChildren<Image>(true)) _ = image.Sprite;
        if (world != null) world.Enabled = false;
        var sample = new WorldSample(sceneKey, holder, Taken(pool, before), world);
        EngineLog.Info("WorldSample: opened " + sceneKey + " (" + sample.AssetUses + " asset uses)");
        return sample;
    }

    /// <summary>Removes the sample's objects, hands back the uses its build took and switches the world's camera on again. Once.</summary>
    public void Close()
    {
        if (_root == null) return;
        // Off at once (its camera and fog with it), gone at the end of the frame.
        if (_root.IsAlive())
        {
            _root.SetActive(false);
            EngineObject.Destroy(_root);
        }
        _root = null;
        GiveBack(_uses);
        _uses.Clear();
        if (_worldCamera.IsAlive()) _worldCamera.Enabled = true;
        _worldCamera = null;
        EngineLog.Info("WorldSample: closed " + _key);
    }

    private static Dictionary<(string, AssetFileType), int> Uses(AbPool pool)
    {
        var counts = new Dictionary<(string, AssetFileType), int>();
        foreach (var a in pool.Assets)
            if (a.AssetKey is { } key) counts[(key, a.Type)] = a.ReferenceCount;
        return counts;
    }

    private static List<(string, AssetFileType, int)> Taken(AbPool pool, Dictionary<(string, AssetFileType), int> before)
    {
        var taken = new List<(string, AssetFileType, int)>();
        foreach (var ((key, type), now) in Uses(pool))
        {
            int more = now - before.GetValueOrDefault((key, type));
            if (more > 0) taken.Add((key, type, more));
        }
        return taken;
    }

    private static void GiveBack(List<(string Key, AssetFileType Type, int Uses)> uses)
    {
        if (!AbManager.HasInstance) return;
        foreach (var (key, type, n) in uses)
            for (int i = 0; i < n; i++) AbManager.Instance.ReleaseAsset(key, type);
    }
}

/// <summary>
/// Builds a scene file of the content folder (by its asset key, read as a loose file under the UI content root) as
/// roots of the scene being opened, when this object wakes: a scene opened with --scene that shows a sample kept with
/// the bundled content.
/// </summary>
public sealed class SampleSceneLoader : Component
{
    public string sceneKey = "";

    protected override void Awake()
    {
        var path = UiAssets.IsSafeKey(sceneKey) ? Path.Combine(UiAssets.ContentRoot, sceneKey) : null;
        if (path is null || !File.Exists(path))
        {
            EngineLog.Error("SampleSceneLoader::Awake():scene missing(" + sceneKey + ")");
            return;
        }
        try { SceneFile.Load(path).Build(null, Host.AssetResolver ?? Client.Ui.LooseAssetResolver.Instance); }
        catch (TemplateException e) { EngineLog.Error("SampleSceneLoader::Awake():scene refused(" + sceneKey + ") " + e.Message); }
    }
}
