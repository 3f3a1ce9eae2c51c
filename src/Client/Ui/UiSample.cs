using Client.Core;
using Engine;
using Engine.Templates;
using Engine.Ui;
using Engine.Rendering;

namespace Client.Ui;

/// <summary>
/// Drives the UI sample scene: arms the UI root's adaption at start and fills the progress bar by one count per
/// frame up to <see cref="totalCount"/>.
/// </summary>
public sealed class UiSampleDriver : Component
{
    public UiProgressBar? bar;
    public int totalCount = 100;

    protected override void Start()
    {
        bar?.InitCountInfo(totalCount);
        UIManager.Instance?.UpdateAdaption();
    }

    protected override void Update()
    {
        if (bar is not null && !bar.IsDestroyed && bar.CurCount < totalCount) bar.UpdateByDeltaValue(1, null);
    }
}

/// <summary>Opens a UI scene file (".scene") in the running host.</summary>
public static class UiSceneLoader
{
    /// <summary>
    /// Builds the scene's objects in the active scene. Asset keys in it are relative to the nearest enclosing folder
    /// named "content" (else the folder above the scene's own). False, with the path and reason on the console, when
    /// the file is missing or malformed.
    /// </summary>
    public static bool Open(EngineHost host, string path)
    {
        if (Open(path, out var reason)) return true;
        host.Console.Add(ConsoleEntryKind.Error, "UiSceneLoader::Open():scene refused(" + Path.GetFullPath(path) + ") " + reason);
        return false;
    }

    /// <param name="reason">Why the scene was refused, for the caller to report; null when it opened.</param>
    public static bool Open(string path, out string? reason)
    {
        var full = Path.GetFullPath(path);
        reason = null;
        try
        {
            var file = File.Exists(full) ? SceneFile.Load(full) : throw new TemplateException(full, Directory.Exists(full) ? "it is a folder, not a scene file" : "no such file");
            UiAssets.ContentRoot = ContentRootFor(full);
            file.Build(EngineHost.CurrentOrNull?.AssetResolver ?? LooseAssetResolver.Instance);
        }
        catch (TemplateException e)
        {
            reason = e.Reason;
            return false;
        }
        return true;
    }

    public static string ContentRootFor(string scenePath)
    {
        var dir = Path.GetDirectoryName(scenePath);
        for (var d = dir; d is not null; d = Path.GetDirectoryName(d))
            if (string.Equals(Path.GetFileName(d), "content", StringComparison.Ordinal)) return d;
        return Path.GetDirectoryName(dir) ?? dir ?? ".";
    }
}

/// <summary>
/// Resolves the asset keys of a scene opened from a file against the loose files under the UI content root:
/// textures, sprites and materials (".mat" files, read as the bundles read them). Main thread only.
/// </summary>
public sealed class LooseAssetResolver : IAssetResolver
{
    public static readonly LooseAssetResolver Instance = new();

    private readonly Dictionary<string, Engine.Rendering.Material?> _materials = new(StringComparer.Ordinal);
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, string> _keys = new();

    public bool CanResolve(Type type) => type == typeof(Engine.Rendering.Texture2D) || type == typeof(Sprite) || type == typeof(Engine.Rendering.Material);

    public object? Resolve(Type type, string key)
    {
        object? obj = type == typeof(Engine.Rendering.Texture2D) ? UiAssets.LoadTexture(key)
            : type == typeof(Sprite) ? UiAssets.LoadSprite(key)
            : type == typeof(Engine.Rendering.Material) ? LoadMaterial(key) : null;
        if (obj is not null) _keys.AddOrUpdate(obj, key);
        return obj;
    }

    public string? GetKey(object asset) => _keys.TryGetValue(asset, out var k) ? k : null;

    private Engine.Rendering.Material? LoadMaterial(string key)
    {
        var cacheKey = UiAssets.ContentRoot + "|" + key;
        if (_materials.TryGetValue(cacheKey, out var m)) return m;
        var path = UiAssets.IsSafeKey(key) ? Path.Combine(UiAssets.ContentRoot, key) : null;
        try { m = path is not null && File.Exists(path) ? Client.Assets.EngineAssets.ParseMaterial(File.ReadAllText(path), key) : null; }
        catch (System.Text.Json.JsonException e) { EngineLog.Error("LooseAssetResolver::LoadMaterial():" + key + " unreadable: " + e.Message); }
        if (m is null) EngineLog.Error("LooseAssetResolver::LoadMaterial():material missing(" + key + ")");
        _materials[cacheKey] = m;
        return m;
    }
}
