using System.Collections;
using System.Text;
using Client.Core;
using Engine.Archive;

namespace Client.Assets;

public interface ILoadingAsset
{
    string? Name { get; }
    EAssetType AssetType { get; }
    bool LoadCompleted { get; }
}

/// <summary>An item the loading screen waits for.</summary>
public sealed class LoadingAsset : ILoadingAsset
{
    public LoadingAsset(EAssetType iAssetType, string? iName) { AssetType = iAssetType; Name = iName; }
    public static LoadingAsset Create(EAssetType iAssetType, string? iName) => new(iAssetType, iName);
    public string? Name { get; }
    public EAssetType AssetType { get; }
    public bool LoadCompleted { get; set; }
}

/// <summary>
/// The script-facing loading facade. Every load goes to <see cref="AbManager"/>; its per-frame <see cref="Update"/>
/// drives every release count-down. Stepped loads run on <see cref="Host"/> (its own runner until a scene object's
/// runner is given). Main thread only.
/// </summary>
public sealed class LoadingAssetsManager : ClassExtension
{
    private static LoadingAssetsManager? _instance;
    public static LoadingAssetsManager Instance => _instance ??= new LoadingAssetsManager();
    public static void ReleaseInstance() => _instance = null;

    /// <summary>Asks the loading screen to close by its normal rule (the loading-screen manager sets it).</summary>
    public static Action<bool>? DestoryLoadingUI { get; set; }

    /// <summary>The folder of the first preload bundle (three capital letters under "Assets/AssetRes/UI/").</summary>
    public const string FirstUiFolder = "Assets/AssetRes/UI/COM";

    private readonly StringBuilder _AtlasPath = new(512);
    private readonly RoutineRunner _runner = new();
    private readonly List<KeyValuePair<string, bool>> perloadingList = new()
    {
        new(FirstUiFolder, false),
        new("Assets/AssetRes/UI/Main", false),
        new("Assets/AssetRes/UI/MapUI", false),
        new("Assets/AssetRes/Audio/BGM", false),
        new("Assets/AssetRes/Audio/Hero", false),
    };

    public IRoutineHost Host { get; set; }

    private LoadingAssetsManager() { Host = _runner; }

    public void Startup() { }

    /// <summary>The per-frame update: steps its own routines, then refreshes the bundle pool's count-downs.</summary>
    public void Update()
    {
        if (ReferenceEquals(Host, _runner)) _runner.Tick();
        if (AbManager.HasInstance) AbManager.Instance.RefreshStatus();
    }

    public bool IsPerloadingCompleted
    {
        get
        {
            foreach (var p in perloadingList) if (!p.Value) return false;
            return true;
        }
    }

    public IReadOnlyList<KeyValuePair<string, bool>> PerloadingList => perloadingList;

    private void SetPreloaded(string iKey, bool iValue)
    {
        int i = perloadingList.FindIndex(p => p.Key == iKey);
        if (i >= 0) perloadingList[i] = new KeyValuePair<string, bool>(iKey, iValue);
    }

    /// <summary>Starts the five immortal preload loads side by side; reports may arrive during the walk.</summary>
    public void PreloadingAssetBundle()
    {
        foreach (var key in perloadingList.Select(p => p.Key).ToArray())
        {
            string k = key;
            Host.StartRoutine(AbManager.LoadAbAsync(k, LoadOption.AbImmortal, (ok, _) =>
            {
                SetPreloaded(k, ok);
                if (!ok)
                {
                    Loger.Error(string.Format("PreloadingAssetBundle Faild {0}", k));
                    return false;
                }
                if (IsPerloadingCompleted) DestoryLoadingUI?.Invoke(false);
                return true;
            }, 30f, "bundle"));
        }
    }

    // ---------- generic (native callers) ----------

    public T? LoadAssetSync<T>(string? fileName, AssetFileType loadType, LoadOption iLoadOption, float iCountDownTime, bool iAutoInstance) where T : class =>
        AbManager.LoadSync<T>(fileName, iLoadOption, iCountDownTime, loadType, iAutoInstance, LoadPriority.UnKnow);

    public void LoadAssetSync<T>(string? fileName, AssetFileType loadType, LoadOption iLoadOption, float iCountDownTime, bool iAutoInstance, Action<T?>? iCallback) where T : class
    {
        var r = LoadAssetSync<T>(fileName, loadType, iLoadOption, iCountDownTime, iAutoInstance);
        iCallback?.Invoke(r);
    }

    public void LoadAssetAsync<T>(string? fileName, AssetFileType loadType, LoadOption iLoadOption, float iCountDownTime, bool iAutoInstance, Action<T?>? luaCallback) where T : class =>
        Host.StartRoutine(AbManager.LoadAsync<T>(fileName, (_, _, o) => luaCallback?.Invoke(o), iLoadOption, iCountDownTime, loadType, iAutoInstance));

    // ---------- typed blocking ----------

    public MaterialAsset? LoadMatSync(string? assetName, LoadOption option = LoadOption.DefaultAuto, float time = 30f) => AbManager.LoadMatSync(assetName, false, option, time);
    public FontAsset? LoadFontSync(string? fileName, LoadOption option = LoadOption.DefaultAuto, float time = 30f) => AbManager.LoadFontSync(fileName, option, time);
    public TextAsset? LoadTextAssetSync(string? fileName, LoadOption option = LoadOption.DefaultAuto, float time = 30f) =>
        AbManager.LoadTextAssetSync(fileName, option, time, TextKind(fileName));

    /// <summary>
    /// The kind a text load looks the key up under: its extension's text kind (".txt", ".json", ".bytes",
    /// ".lua.bytes"), else Asset. The bundle map files text keys under those kinds, so a fixed Asset kind would
    /// never find a text file in a bundle.
    /// </summary>
    private static AssetFileType TextKind(string? iKey)
    {
        var k = string.IsNullOrEmpty(iKey) ? AssetFileType.None : UtilsIo.GetAssetFileByAssetKey(iKey);
        return k is AssetFileType.Txt or AssetFileType.Json or AssetFileType.Binary or AssetFileType.Lua ? k : AssetFileType.Asset;
    }
    public object? LoadPrefabSync(string? assetName, LoadOption option = LoadOption.DefaultAuto, float time = 30f) => AbManager.LoadPrefabSync(assetName, null, option, time);
    public void LoadPrefabSync(string? assetName, LoadOption option, float time, Action<object?>? callback) => callback?.Invoke(LoadPrefabSync(assetName, option, time));
    public SpriteAsset? LoadSpriteSync(string? assetName, LoadOption option = LoadOption.DefaultAuto, float time = 30f) => AbManager.LoadSpriteSync(assetName, false, option, time);
    public SpriteAtlasAsset? LoadAtlasSync(string? assetName, LoadOption option = LoadOption.DefaultAuto, float time = 30f) => AbManager.LoadAtlasSync(assetName, option, time);
    public void LoadAtlasSync(string? assetName, LoadOption option, float time, Action<SpriteAtlasAsset?>? callback) => callback?.Invoke(LoadAtlasSync(assetName, option, time));
    public SpriteAsset? LoadSpriteFromAtlasSync(string? spriteHalfPath, LoadOption option = LoadOption.DefaultAuto, float time = 30f) =>
        AbManager.LoadSpriteSync(MergeAtlasAndSpriteName(spriteHalfPath), false, option, time);
    public void LoadSpriteFromAtlasSync(string? spriteHalfPath, LoadOption option, float time, Action<SpriteAsset?>? callback) =>
        callback?.Invoke(LoadSpriteFromAtlasSync(spriteHalfPath, option, time));
    public TextureAsset? LoadTextureSync(string? assetName, LoadOption option = LoadOption.DefaultAuto, float time = 30f) => AbManager.LoadTextureSync(assetName, false, option, time);
    public void LoadTextureSync(string? assetName, LoadOption option, float time, Action<TextureAsset?>? callback) => callback?.Invoke(LoadTextureSync(assetName, option, time));
    public AudioClipAsset? LoadAudioClipSync(string? assetName, LoadOption option = LoadOption.DefaultAuto, float time = 30f) => AbManager.LoadAudioClipSync(assetName, false, option, time);
    public void LoadAudioClipSync(string? assetName, LoadOption option, float time, Action<AudioClipAsset?>? callback) => callback?.Invoke(LoadAudioClipSync(assetName, option, time));

    // ---------- typed stepped: the callback gets the object alone, null on failure ----------

    private void Start<T>(Func<OnAssetLoadCompleted<T>, IEnumerator> iStart, Action<T?>? iCallback) where T : class =>
        Host.StartRoutine(iStart((_, _, o) => iCallback?.Invoke(o)));

    public void LoadMatAsync(string? key, LoadOption option, float time, Action<MaterialAsset?>? luaCallback) => Start<MaterialAsset>(c => AbManager.LoadMatAsync(key, c, false, option, time), luaCallback);
    public void LoadFontAsync(string? key, LoadOption option, float time, Action<FontAsset?>? luaCallback) => Start<FontAsset>(c => AbManager.LoadFontAsync(key, c, option, time), luaCallback);
    public void LoadTextAssetAsync(string? key, LoadOption option, float time, Action<TextAsset?>? luaCallback) =>
        Start<TextAsset>(c => AbManager.LoadTextAssetAsync(key, c, option, time, TextKind(key)), luaCallback);
    public void LoadPrefabAsync(string? key, LoadOption option, float time, Action<object?>? luaCallback) => Start<object>(c => AbManager.LoadPrefabAsync(key, c, null, option, time), luaCallback);
    public void LoadSpriteAsync(string? key, LoadOption option, float time, Action<SpriteAsset?>? luaCallback) => Start<SpriteAsset>(c => AbManager.LoadSpriteAsync(key, c, false, option, time), luaCallback);
    public void LoadAtlasAsync(string? key, LoadOption option, float time, Action<SpriteAtlasAsset?>? luaCallback) => Start<SpriteAtlasAsset>(c => AbManager.LoadAtlasAsync(key, c, option, time), luaCallback);
    /// <summary>Loads <paramref name="spriteName"/> as the key; <paramref name="assetName"/> is not used.</summary>
    public void LoadSpriteFromAtlasAsync(string? assetName, string? spriteName, LoadOption option, float time, Action<SpriteAsset?>? luaCallback) =>
        Start<SpriteAsset>(c => AbManager.LoadSpriteAsync(spriteName, c, false, option, time), luaCallback);
    /// <summary>The half path is used unchanged as the key (unlike the blocking form).</summary>
    public void LoadSpriteFromAtlasAsync(string? spriteHalfPath, LoadOption option, float time, Action<SpriteAsset?>? luaCallback) =>
        Start<SpriteAsset>(c => AbManager.LoadSpriteAsync(spriteHalfPath, c, false, option, time), luaCallback);
    public void LoadTextureAsync(string? key, LoadOption option, float time, Action<TextureAsset?>? luaCallback) => Start<TextureAsset>(c => AbManager.LoadTextureAsync(key, c, false, option, time), luaCallback);
    public void LoadAudioClipAsync(string? key, LoadOption option, float time, Action<AudioClipAsset?>? luaCallback) => Start<AudioClipAsset>(c => AbManager.LoadAudioClipAsync(key, c, false, option, time), luaCallback);

    // ---------- others ----------

    public BundleArchive? LoadAssetBundle(string? assetsKey) => AbManager.LoadAbSync(assetsKey, LoadOption.DefaultAuto, 30f, "bundle")?.Ab;

    public void ReleaseEntity(object? entity) => AbManager.Instance.ReleaseEntity(entity);
    public void ReleaseEntity(int entityId) => AbManager.Instance.ReleaseEntity(entityId);
    public bool ReleaseAsset(string? assetName, AssetFileType iType) => AbManager.Instance.ReleaseAsset(assetName, iType, false);
    public bool ReleaseSpriteFromAtlas(string? spriteHalfPath) => AbManager.Instance.ReleaseAsset(MergeAtlasAndSpriteName(spriteHalfPath), AssetFileType.Sprite, false);

    public string MergeAtlasAndSpriteName(string? iHalfPath)
    {
        _AtlasPath.Clear();
        _AtlasPath.Append("Assets/AssetRes/Picture/").Append(iHalfPath).Append(".png");
        return _AtlasPath.ToString();
    }
}
