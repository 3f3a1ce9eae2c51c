using System.Collections;
using Client.Lua;
using Client.Assets;
using Client.Core;
using Engine;

namespace Client.App;

/// <summary>
/// Fills a loaded scene with its scene elements and empties it again; switches its post-processing profile and
/// lens flare. The routines run on the manager's object. Main thread only.
/// </summary>
public sealed class LoadingSceneManager : GameSingleton<LoadingSceneManager>
{
    public static List<string> excludeScene = new() { "Login", "loading", "ReLogin", "SelectActorScence" };

    public SceneObject? m_Env;
    public Transform? m_Model;
    public Transform? m_Scene;
    public Transform? m_UIModels;
    bool _isloading;
    SceneElementAsset? _sceneAsset;
    string? _sceneAssetKey;
    readonly List<SceneObject> _sceneElementList = new();
    #pragma warning disable IDE1006 // the system's given name
    readonly Dictionary<string, object> profileDic = new();
    SceneObject? m_FlareEffect;
    #pragma warning restore IDE1006

    /// <summary>The world layer's runtime nav-mesh rebuild: started, then waited for until it reports done. Null: none.</summary>
    public static Func<Func<bool>?>? UpdateNavMesh { get; set; }

    /// <summary>Whether the entity registry is empty (the unload waits for it).</summary>
    public static Func<bool> RegistryIsClean { get; set; } = () => true;

    /// <summary>The post-processing volume of "Postprocess": weight and profile; null when the scene has none.</summary>
    public static Func<IPostProcessVolume?> Volume { get; set; } = () => null;

    public bool Isloading => _isloading;
    public SceneElementAsset? SceneAsset => _sceneAsset;
    public IReadOnlyList<SceneObject> SceneElementList => _sceneElementList;

    // the base creation steps do not run: Instance registers the manager
    protected override void Awake() { }

    public static string SceneAssetKey(string name) => "Assets/AssetRes/Assets/SceneElement/" + name + "/" + name + ".asset";

    void LoadEnv()
    {
        if (!m_Env.IsAlive()) m_Env = SceneObject.Find("Enverenment");
        if (!m_Model.IsAlive()) m_Model = m_Env?.Transform.Find("model");
        if (!m_Scene.IsAlive()) m_Scene = m_Env?.Transform.Find("Scene");
        if (!m_UIModels.IsAlive()) m_UIModels = SceneObject.Find("UIModels")?.Transform;
    }

    public void LoadSceneObject(string sceneName, Action? onFinish)
    {
        _isloading = true;
        StartRoutine(LoadSceneElement(sceneName, onFinish));
    }

    public void UnLoadSceneObject(Action? onFinish)
    {
        _isloading = true;
        StartRoutine(UnLoadSceneElement(onFinish));
    }

    public IEnumerator LoadSceneElement(string sceneName, Action? onFinish)
    {
        LoadEnv();
        if (!m_Env.IsAlive() || !m_Model.IsAlive())
        {
            Loger.Error("找不到场景挂载体");
            // callers waiting for the flag or the callback would otherwise wait forever
            _isloading = false;
            onFinish?.Invoke();
            yield break;
        }
        var key = SceneAssetKey(sceneName);
        _sceneAsset = AppServices.Assets?.LoadAssetSync(key, AssetFileType.Asset, 0x20201, 10f) as SceneElementAsset;
        _sceneAssetKey = _sceneAsset != null ? key : null;
        var preload = _sceneAsset?.preload;
        if (preload == null)
        {
            Loger.Error("缺少场景配置 sceneName=" + sceneName);
            preload = new List<PreloadElement>();
        }
        var loading = LoadingUIManager.Instance();
        foreach (var e in preload) loading.AddSceneElementAsset(e.sRes ?? "");
        foreach (var e in preload)
        {
            var go = AppServices.Assets?.LoadPrefabSync("Assets/AssetRes/Scenes/" + e.sRes + ".template", 0x20201, 10f);
            if (go == null) continue;
            _sceneElementList.Add(go);
            go.Transform.SetParent(m_Scene.IsAlive() ? m_Scene : null, true);
            go.Transform.Position = e.position;
            go.Transform.EulerAngles = e.rotation;
            go.Transform.LocalScale = e.scale;
            loading.OnAssetLoadCompleted(EAssetType.SceneElement, e.sRes ?? "");
        }
        var done = UpdateNavMesh?.Invoke();
        if (done != null) yield return new WaitUntil(done);
        onFinish?.Invoke();
        _isloading = false;
    }

    public IEnumerator UnLoadSceneElement(Action? onFinish)
    {
        _isloading = true;
        if (_sceneAsset != null)
        {
            // the key the asset was loaded under, so a scene name that differs from the request does not leak the use
            AppServices.Assets?.ReleaseAsset(_sceneAssetKey ?? SceneAssetKey(_sceneAsset.SceneName ?? ""), AssetFileType.Asset);
            _sceneAsset = null;
            _sceneAssetKey = null;
        }
        foreach (var go in _sceneElementList)
            if (go.IsAlive()) AppServices.Assets?.ReleaseEntity(go);
        _sceneElementList.Clear();
        while (!RegistryIsClean()) yield return null;
        CustomObjectPoolBase.DisposeAll();
        GameObjPoolPoolBase.DisposeAll();
        _isloading = false;
        onFinish?.Invoke();
        Util.ClearMemory();
    }

    public void ChangePostProcessProfile(string profilePath, float profileWeight)
    {
        var v = Volume();
        if (v == null) return;
        v.Weight = profileWeight;
        if (string.IsNullOrEmpty(profilePath))
        {
            v.Profile = null;
            return;
        }
        if (!profileDic.TryGetValue(profilePath, out var profile))
        {
            profile = AppServices.Assets?.LoadAssetSync(profilePath, AssetFileType.Asset, 0x10101, 1f);
            if (profile == null)
            {
                Loger.Error("Load Post process profile fail, path : " + profilePath);
                return;
            }
            profileDic[profilePath] = profile;
        }
        v.Profile = profile;
    }

    public void OpenSceneFlare(int isFlareOpen)
    {
        if (!m_FlareEffect.IsAlive()) m_FlareEffect = SceneObject.Find("Flare");
        m_FlareEffect?.SetActive(isFlareOpen == 1);
    }
}

/// <summary>A post-processing volume: blend weight and profile asset.</summary>
public interface IPostProcessVolume
{
    float Weight { get; set; }
    object? Profile { get; set; }
}
