using System.Globalization;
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
    /// <summary>The one facade, made on first use.</summary>
    public static LoadingAssetsManager Instance => _instance ??= new LoadingAssetsManager();
    public static void ReleaseInstance() => _instance = null;

    /// <summary>Asks the loading screen to close by its normal rule (the loading-screen manager sets it).</summary>
    public static Action<bool>? DestoryLoadingUI { get; set; }

    /// <summary>The folder of the first preload bundle (three capital letters under "Assets/AssetRes/UI/").</summary>
    public const string FirstUiFolder = "Assets/AssetRes/UI/COM";

    #pragma warning disable IDE1006 // the system's given name
    private readonly StringBuilder _AtlasPath = new(512);
    #pragma warning restore IDE1006
    private readonly RoutineRunner _runner = new();
    #pragma warning disable IDE1006 // the system's given name
    private readonly List<KeyValuePair<string, bool>> perloadingList = new()
    {
        new(FirstUiFolder, false),
        new("Assets/AssetRes/UI/Main", false),
        new("Assets/AssetRes/UI/MapUI", false),
        new("Assets/AssetRes/Audio/BGM", false),
        new("Assets/AssetRes/Audio/Hero", false),
    };
    #pragma warning restore IDE1006

    public IRoutineHost Host { get; set; }

    private LoadingAssetsManager() { Host = _runner; }

    /// <summary>Nothing to start: the facade is ready once made.</summary>
    public void Startup() { }

    /// <summary>The per-frame update: steps its own routines, then refreshes the bundle pool's count-downs.</summary>
    public void Update()
    {
        if (ReferenceEquals(Host, _runner)) _runner.Tick();
        if (AbManager.HasInstance) AbManager.Instance.RefreshStatus();
    }

    /// <summary>True once the five preload bundles (the first UI folder, UI/Main, UI/MapUI, Audio/BGM, Audio/Hero) have loaded.</summary>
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
                    // Straight to the engine console: the logger's default level would drop it.
                    CorePlatform.Console.LogError(string.Format(CultureInfo.InvariantCulture, "PreloadingAssetBundle Faild {0}", k));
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

    /// <summary>
    /// One asset kind's object type and its loads. Typed loads ask for the archive's own types until the engine
    /// installs its readers (<see cref="UseObjectType{T}"/>); then they ask for the engine's, so a key loaded by the
    /// UI and through the facade is one record and one object.
    /// </summary>
    private sealed class Kind
    {
        public required Type Type { get; init; }
        public required Func<string?, LoadOption, float, AssetFileType, object?> Sync { get; init; }
        public required Func<string?, Action<object?>, LoadOption, float, AssetFileType, IEnumerator> Async { get; init; }

        public static Kind Of<T>() where T : class => new()
        {
            Type = typeof(T),
            Sync = static (k, o, t, kind) => AbManager.LoadSync<T>(k, o, t, kind),
            Async = static (k, cb, o, t, kind) => AbManager.LoadAsync<T>(k, (_, _, x) => cb(x), o, t, kind),
        };
    }

    private static readonly AssetFileType[] _typedKinds = { AssetFileType.Mat, AssetFileType.Font, AssetFileType.Sprite, AssetFileType.Texture, AssetFileType.Audio };
    private static readonly Dictionary<AssetFileType, Kind> _kinds = new();

    static LoadingAssetsManager()
    {
        ResetObjectTypes();
        Engine.ProcessState.Register(nameof(LoadingAssetsManager), ReleaseInstance);
    }

    /// <summary>Typed loads of <paramref name="iKind"/> give <typeparamref name="T"/> from now on.</summary>
    public static void UseObjectType<T>(AssetFileType iKind) where T : class
    {
        if (Array.IndexOf(_typedKinds, iKind) < 0) throw new ArgumentException("not a typed load kind: " + iKind, nameof(iKind));
        _kinds[iKind] = Kind.Of<T>();
    }

    /// <summary>Back to the archive's own types (runs without an engine host).</summary>
    public static void ResetObjectTypes()
    {
        _kinds[AssetFileType.Mat] = Kind.Of<MaterialAsset>();
        _kinds[AssetFileType.Font] = Kind.Of<FontAsset>();
        _kinds[AssetFileType.Sprite] = Kind.Of<SpriteAsset>();
        _kinds[AssetFileType.Texture] = Kind.Of<TextureAsset>();
        _kinds[AssetFileType.Audio] = Kind.Of<AudioClipAsset>();
    }

    /// <summary>The object type the typed loads of <paramref name="iKind"/> give.</summary>
    public static Type ObjectTypeOf(AssetFileType iKind) => _kinds.TryGetValue(iKind, out var k) ? k.Type : typeof(object);

    private static object? Typed(AssetFileType iKind, string? iKey, LoadOption iOption, float iTime) => _kinds[iKind].Sync(iKey, iOption, iTime, iKind);

    /// <summary>A material by key, blocking: the object, or null when the key is in no bundle or does not load; <c>option</c> and <c>time</c> say when its bundle is released (<c>time</c> in seconds for the delayed options).</summary>
    public object? LoadMatSync(string? assetName, LoadOption option = LoadOption.DefaultAuto, float time = 30f) => Typed(AssetFileType.Mat, assetName, option, time);
    /// <summary>A font by key, blocking: the object, or null when the key is in no bundle or does not load; <c>option</c> and <c>time</c> say when its bundle is released (<c>time</c> in seconds for the delayed options).</summary>
    public object? LoadFontSync(string? fileName, LoadOption option = LoadOption.DefaultAuto, float time = 30f) => Typed(AssetFileType.Font, fileName, option, time);
    /// <summary>A text asset by key (".txt", ".json", ".bytes", ".lua.bytes"), blocking: the object, or null when the key is in no bundle or does not load; <c>option</c> and <c>time</c> say when its bundle is released (<c>time</c> in seconds for the delayed options).</summary>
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
    /// <summary>A new instance of the template at the key, blocking: the object, or null when the key is in no bundle or does not load; <c>option</c> and <c>time</c> say when its bundle is released (<c>time</c> in seconds for the delayed options); give it back with <see cref="ReleaseEntity(object?)"/>.</summary>
    public object? LoadPrefabSync(string? assetName, LoadOption option = LoadOption.DefaultAuto, float time = 30f) => AbManager.LoadPrefabSync(assetName, null, option, time);
    /// <summary><see cref="LoadPrefabSync(string?, LoadOption, float)"/>, its result handed to <c>callback</c> at once.</summary>
    public void LoadPrefabSync(string? assetName, LoadOption option, float time, Action<object?>? callback) => callback?.Invoke(LoadPrefabSync(assetName, option, time));
    /// <summary>A sprite by key, blocking: the object, or null when the key is in no bundle or does not load; <c>option</c> and <c>time</c> say when its bundle is released (<c>time</c> in seconds for the delayed options).</summary>
    public object? LoadSpriteSync(string? assetName, LoadOption option = LoadOption.DefaultAuto, float time = 30f) => Typed(AssetFileType.Sprite, assetName, option, time);
    /// <summary>A sprite atlas (".spriteatlas") by key, blocking: the object, or null when the key is in no bundle or does not load; <c>option</c> and <c>time</c> say when its bundle is released (<c>time</c> in seconds for the delayed options).</summary>
    public SpriteAtlasAsset? LoadAtlasSync(string? assetName, LoadOption option = LoadOption.DefaultAuto, float time = 30f) => AbManager.LoadAtlasSync(assetName, option, time);
    /// <summary><see cref="LoadAtlasSync(string?, LoadOption, float)"/>, its result handed to <c>callback</c> at once.</summary>
    public void LoadAtlasSync(string? assetName, LoadOption option, float time, Action<SpriteAtlasAsset?>? callback) => callback?.Invoke(LoadAtlasSync(assetName, option, time));
    /// <summary>A picture's sprite by its half path ("Hero/Icon01" for "Assets/AssetRes/Picture/Hero/Icon01.png"), blocking: the object, or null when the key is in no bundle or does not load; <c>option</c> and <c>time</c> say when its bundle is released (<c>time</c> in seconds for the delayed options).</summary>
    public object? LoadSpriteFromAtlasSync(string? spriteHalfPath, LoadOption option = LoadOption.DefaultAuto, float time = 30f) =>
        Typed(AssetFileType.Sprite, MergeAtlasAndSpriteName(spriteHalfPath), option, time);
    /// <summary><see cref="LoadSpriteFromAtlasSync(string?, LoadOption, float)"/>, its result handed to <c>callback</c> at once.</summary>
    public void LoadSpriteFromAtlasSync(string? spriteHalfPath, LoadOption option, float time, Action<object?>? callback) =>
        callback?.Invoke(LoadSpriteFromAtlasSync(spriteHalfPath, option, time));
    /// <summary>A texture by key, blocking: the object, or null when the key is in no bundle or does not load; <c>option</c> and <c>time</c> say when its bundle is released (<c>time</c> in seconds for the delayed options).</summary>
    public object? LoadTextureSync(string? assetName, LoadOption option = LoadOption.DefaultAuto, float time = 30f) => Typed(AssetFileType.Texture, assetName, option, time);
    /// <summary><see cref="LoadTextureSync(string?, LoadOption, float)"/>, its result handed to <c>callback</c> at once.</summary>
    public void LoadTextureSync(string? assetName, LoadOption option, float time, Action<object?>? callback) => callback?.Invoke(LoadTextureSync(assetName, option, time));
    /// <summary>An audio clip by key, blocking: the object, or null when the key is in no bundle or does not load; <c>option</c> and <c>time</c> say when its bundle is released (<c>time</c> in seconds for the delayed options).</summary>
    public object? LoadAudioClipSync(string? assetName, LoadOption option = LoadOption.DefaultAuto, float time = 30f) => Typed(AssetFileType.Audio, assetName, option, time);
    /// <summary><see cref="LoadAudioClipSync(string?, LoadOption, float)"/>, its result handed to <c>callback</c> at once.</summary>
    public void LoadAudioClipSync(string? assetName, LoadOption option, float time, Action<object?>? callback) => callback?.Invoke(LoadAudioClipSync(assetName, option, time));

    // ---------- typed stepped: the callback gets the object alone, null on failure ----------

    private void Start<T>(Func<OnAssetLoadCompleted<T>, IEnumerator> iStart, Action<T?>? iCallback) where T : class =>
        Host.StartRoutine(iStart((_, _, o) => iCallback?.Invoke(o)));

    private void StartTyped(AssetFileType iKind, string? iKey, LoadOption iOption, float iTime, Action<object?>? iCallback) =>
        Host.StartRoutine(_kinds[iKind].Async(iKey, o => iCallback?.Invoke(o), iOption, iTime, iKind));

    /// <summary>A material by key, stepped across frames: <c>luaCallback</c> gets the object, or null on failure, on a later frame.</summary>
    public void LoadMatAsync(string? key, LoadOption option, float time, Action<object?>? luaCallback) => StartTyped(AssetFileType.Mat, key, option, time, luaCallback);
    /// <summary>A font by key, stepped across frames: <c>luaCallback</c> gets the object, or null on failure, on a later frame.</summary>
    public void LoadFontAsync(string? key, LoadOption option, float time, Action<object?>? luaCallback) => StartTyped(AssetFileType.Font, key, option, time, luaCallback);
    /// <summary>A text asset by key, stepped across frames: <c>luaCallback</c> gets the object, or null on failure, on a later frame.</summary>
    public void LoadTextAssetAsync(string? key, LoadOption option, float time, Action<TextAsset?>? luaCallback) =>
        Start<TextAsset>(c => AbManager.LoadTextAssetAsync(key, c, option, time, TextKind(key)), luaCallback);
    /// <summary>A new instance of the template at the key, stepped across frames: <c>luaCallback</c> gets the object, or null on failure, on a later frame.</summary>
    public void LoadPrefabAsync(string? key, LoadOption option, float time, Action<object?>? luaCallback) => Start<object>(c => AbManager.LoadPrefabAsync(key, c, null, option, time), luaCallback);
    /// <summary>A sprite by key, stepped across frames: <c>luaCallback</c> gets the object, or null on failure, on a later frame.</summary>
    public void LoadSpriteAsync(string? key, LoadOption option, float time, Action<object?>? luaCallback) => StartTyped(AssetFileType.Sprite, key, option, time, luaCallback);
    /// <summary>A sprite atlas by key, stepped across frames: <c>luaCallback</c> gets the object, or null on failure, on a later frame.</summary>
    public void LoadAtlasAsync(string? key, LoadOption option, float time, Action<SpriteAtlasAsset?>? luaCallback) => Start<SpriteAtlasAsset>(c => AbManager.LoadAtlasAsync(key, c, option, time), luaCallback);
    /// <summary>Loads <paramref name="spriteName"/> as the key; <paramref name="assetName"/> is not used.</summary>
    public void LoadSpriteFromAtlasAsync(string? assetName, string? spriteName, LoadOption option, float time, Action<object?>? luaCallback) =>
        StartTyped(AssetFileType.Sprite, spriteName, option, time, luaCallback);
    /// <summary>The half path is used unchanged as the key (unlike the blocking form).</summary>
    public void LoadSpriteFromAtlasAsync(string? spriteHalfPath, LoadOption option, float time, Action<object?>? luaCallback) =>
        StartTyped(AssetFileType.Sprite, spriteHalfPath, option, time, luaCallback);
    /// <summary>A texture by key, stepped across frames: <c>luaCallback</c> gets the object, or null on failure, on a later frame.</summary>
    public void LoadTextureAsync(string? key, LoadOption option, float time, Action<object?>? luaCallback) => StartTyped(AssetFileType.Texture, key, option, time, luaCallback);
    /// <summary>An audio clip by key, stepped across frames: <c>luaCallback</c> gets the object, or null on failure, on a later frame.</summary>
    public void LoadAudioClipAsync(string? key, LoadOption option, float time, Action<object?>? luaCallback) => StartTyped(AssetFileType.Audio, key, option, time, luaCallback);

    // ---------- others ----------

    /// <summary>The bundle that holds the key, loaded (with its dependencies) and released by the default rule; null when none holds it.</summary>
    public BundleArchive? LoadAssetBundle(string? assetsKey) => AbManager.LoadAbSync(assetsKey, LoadOption.DefaultAuto, 30f, "bundle")?.Ab;

    /// <summary>Gives back an instance made by a template load (destroyed, and its template's use handed back); a number is taken as the instance's id.</summary>
    public void ReleaseEntity(object? entity)
    {
        // Scripts reach both forms through one name, so a number here is an instance id, never an instance.
        if (entity is long or int)
        {
            long id = Convert.ToInt64(entity, System.Globalization.CultureInfo.InvariantCulture);
            if (id is >= int.MinValue and <= int.MaxValue) ReleaseEntity((int)id);
            return;
        }
        AbManager.Instance.ReleaseEntity(entity);
    }
    /// <summary>Gives back the template instance with this id.</summary>
    public void ReleaseEntity(int entityId) => AbManager.Instance.ReleaseEntity(entityId);
    /// <summary>Gives back one use of the asset at the key; false when it holds none.</summary>
    public bool ReleaseAsset(string? assetName, AssetFileType iType) => AbManager.Instance.ReleaseAsset(assetName, iType, false);
    /// <summary>Gives back one use of the sprite at the half path (as <see cref="LoadSpriteFromAtlasSync(string?, LoadOption, float)"/> names it).</summary>
    public bool ReleaseSpriteFromAtlas(string? spriteHalfPath) => AbManager.Instance.ReleaseAsset(MergeAtlasAndSpriteName(spriteHalfPath), AssetFileType.Sprite, false);

    /// <summary>The full key of a half path: "Assets/AssetRes/Picture/" + the half path + ".png".</summary>
    public string MergeAtlasAndSpriteName(string? iHalfPath)
    {
        _AtlasPath.Clear();
        _AtlasPath.Append("Assets/AssetRes/Picture/").Append(iHalfPath).Append(".png");
        return _AtlasPath.ToString();
    }
}
