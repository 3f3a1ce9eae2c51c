using Client.App;
using Client.Core;
using Engine;
using Engine.Archive;
using Engine.Ui;
using Engine.Rendering;
using Client.Assets;
using Client.Lua;
using Client.Update;

namespace Client.App;

/// <summary>
/// Plugs the bundle system into the client boot: roots from the host's paths (the package is the folder holding
/// the data path), the engine's object types, the shell's asset and script-bundle seams, and the launch scene's
/// wait for the tables. Assign <see cref="Install"/> to <c>ClientBootHooks.Install</c>. Main thread.
/// </summary>
public static class AssetBoot
{
    public static void Install(EngineHost iHost)
    {
        string data = iHost.Paths.DataPath.Replace('\\', '/').TrimEnd('/');
        string package = Path.GetDirectoryName(data) ?? data;
        AssetRoots.Configure(package, iHost.Paths.PersistentDataPath, iHost.Paths.TemporaryCachePath);
        EngineAssets.Install(iHost);
        AppServices.Assets = new BundleAppAssets();
        AppServices.Settings = static () =>
        {
            var s = GameSettings.GetInstance();
            return s == null ? null : new AppSettingsInfo(s.BuildMode, s.AppVersion ?? "", s.ResourceVersion ?? "")
            {
                LogLevel = s.LogLevel, LogOutPut = s.LogOutPut, LogFileSize = s.LogFileSize, LogThread = s.LogThread,
                LogKeepFiles = s.LogKeepFiles, LogKeepSize = s.LogKeepSize, PlatformType = s.PlatformType,
            };
        };
        // The manager is made on the first wait, inside the frame loop, so its awaits resume on the main thread.
        StartScenes.BundlesReady = static () => AbManager.Instance.Initialized;
        LuaManager.DefaultBundleSource = new BundleLuaSource();
    }
}

/// <summary>The shell's asset seam over the loading facade.</summary>
public sealed class BundleAppAssets : IAppAssets
{
    private static LoadingAssetsManager Facade => LoadingAssetsManager.Instance;

    public void StartFacade()
    {
        _ = LoadingAssetsDriver.Instance;
        Facade.Startup();
    }

    public void PreloadingAssetBundle() => Facade.PreloadingAssetBundle();
    public bool IsPerloadingCompleted => Facade.IsPerloadingCompleted;
    public SceneObject? LoadPrefabSync(string key, int option, float countDown) => Facade.LoadPrefabSync(key, (LoadOption)option, countDown) as SceneObject;
    /// <summary>
    /// Pictures and clips come as the engine's objects of the kind asked for (an untyped read of a picture would give
    /// the archive's decoded texture), and share their records with the engine's own loads of the same keys.
    /// </summary>
    public object? LoadAssetSync(string key, AssetFileType kind, int option, float countDown) => kind switch
    {
        AssetFileType.Sprite => Facade.LoadAssetSync<Sprite>(key, kind, (LoadOption)option, countDown, false),
        AssetFileType.Texture => Facade.LoadAssetSync<Texture2D>(key, kind, (LoadOption)option, countDown, false),
        AssetFileType.Audio => Facade.LoadAssetSync<Engine.Audio.AudioClip>(key, kind, (LoadOption)option, countDown, false),
        AssetFileType.Asset when key.StartsWith(SceneElementFolder, StringComparison.Ordinal) =>
            Facade.LoadAssetSync<SceneElementAsset>(key, kind, (LoadOption)option, countDown, false),
        AssetFileType.Asset when key == LocationAsset.AssetKey => Facade.LoadAssetSync<LocationAsset>(key, kind, (LoadOption)option, countDown, false),
        _ => Facade.LoadAssetSync<object>(key, kind, (LoadOption)option, countDown, false),
    };

    /// <summary>Where the scene-element assets lie; a data asset's file does not name its class, its folder does.</summary>
    public const string SceneElementFolder = "Assets/AssetRes/Assets/SceneElement/";
    public Engine.Audio.AudioClip? LoadAudioClipSync(string key, int option, float countDown) =>
        AbManager.LoadSync<Engine.Audio.AudioClip>(key, (LoadOption)option, countDown, AssetFileType.Audio);
    public void ReleaseEntity(SceneObject instance) => Facade.ReleaseEntity(instance);
    public void ReleaseAsset(string key, AssetFileType kind) => Facade.ReleaseAsset(key, kind);
}

/// <summary>The script loader's bundle source: the two script bundles and their chunks through the bundle manager.</summary>
public sealed class BundleLuaSource : ILuaBundleSource
{
    public IReadOnlyCollection<string>? AddBundle(string bundleAssetKey)
    {
        var record = AbManager.LoadAbSync(bundleAssetKey, LoadOption.DefaultAuto, 30f);
        return record?.Ab == null ? null : record.Ab.GetAllAssetNames().Select(n => n.ToLowerInvariant()).ToArray();
    }

    public byte[]? ReadChunk(string chunkKey)
    {
        // The use the load took is given back at once; the delayed policy frees the chunk after its count-down,
        // so a script required again soon is not read from the archive twice.
        var text = AbManager.LoadLuaFileSync(chunkKey, LoadOption.DefaultDelay, 10f);
        if (text == null) return null;
        AbManager.Instance.GetAssetInfoByKey(chunkKey, AssetFileType.Lua)?.UnUse(false);
        return text.Bytes;
    }
}
