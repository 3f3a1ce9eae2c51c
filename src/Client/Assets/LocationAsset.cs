using System.Globalization;
using System.Numerics;
using Client.Core;
using Engine.Archive;

namespace Client.Assets;

/// <summary>Device-language codes of the engine's language enumeration; the desktop maps its UI culture.</summary>
public static class DeviceLanguage
{
    public const int Chinese = 6, Japanese = 22, Korean = 23, Vietnamese = 39, ChineseSimplified = 40, ChineseTraditional = 41, English = 10;

    /// <summary>Overrides the detected language (tests, options); null detects from the UI culture.</summary>
    public static int? Override { get; set; }

    public static int Current => Override ?? FromCulture(CultureInfo.CurrentUICulture);

    public static int FromCulture(CultureInfo iCulture)
    {
        string n = iCulture.Name;
        if (n.StartsWith("zh-Hant", StringComparison.OrdinalIgnoreCase) || n is "zh-TW" or "zh-HK" or "zh-MO") return ChineseTraditional;
        return iCulture.TwoLetterISOLanguageName switch
        {
            "zh" => ChineseSimplified, "ja" => Japanese, "ko" => Korean, "vi" => Vietnamese, _ => English,
        };
    }
}

[Serializable]
public class LocationTable
{
    public int ID;
    public string? Module;
    public string? SimplifiedChinese;
    public string? TraditionalChinese;
    public string? English;
    public string? Japanese;
    public string? Korean;
    public string? Vietnamese;

    /// <summary>The text for the device language, asked anew on every read; Korean falls back to English.</summary>
    public string? Text => DeviceLanguage.Current switch
    {
        DeviceLanguage.Chinese or DeviceLanguage.ChineseSimplified => SimplifiedChinese,
        DeviceLanguage.Japanese => Japanese,
        DeviceLanguage.Vietnamese => Vietnamese,
        DeviceLanguage.ChineseTraditional => TraditionalChinese,
        _ => English,
    };
}

/// <summary>The localisation table, loaded through the facade and re-loaded once the bundle system has let it go.</summary>
public class LocationAsset : DataAsset
{
    public const string AssetKey = "Assets/AssetRes/Assets/Location/Location.asset";
    #pragma warning disable IDE1006 // the system's given name
    private static LocationAsset? instance;
    #pragma warning restore IDE1006
    static LocationAsset() => Engine.ProcessState.Register(nameof(LocationAsset), Forget);
    public List<LocationTable> List = new();
    private Dictionary<int, LocationTable> _dictionary = new();
    public Dictionary<int, LocationTable> Dictionary { get => _dictionary; set => _dictionary = value; }

    public static LocationAsset? Instance
    {
        get
        {
            if (instance == null || !ObjectOps.IsAlive(instance)) Startup();
            return instance;
        }
    }

    public static void Startup()
    {
        if (instance != null && ObjectOps.IsAlive(instance)) return;
        instance = LoadingAssetsManager.Instance.LoadAssetSync<LocationAsset>(AssetKey, AssetFileType.Asset, LoadOption.DefaultAuto, 10f, false);
        if (instance == null) return;
        instance.Dictionary = new Dictionary<int, LocationTable>();
        foreach (var row in instance.List)
        {
            if (row == null) continue;
            // A repeated id keeps its first row; the table must not throw into the scripts.
            if (!instance.Dictionary.TryAdd(row.ID, row)) Loger.Error("LocationAsset.Startup():Repeated ID!(ID:" + row.ID + ")");
        }
    }

    public static LocationTable? GetTable(int id) => Instance?.Dictionary.TryGetValue(id, out var t) == true ? t : null;

    public static void Refresh() => Loger.Warning("LocationAsset.Refresh 毫秒");

    /// <summary>Drops the held asset (tests).</summary>
    internal static void Forget() => instance = null;
}

[Serializable]
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;
}

[Serializable]
public class PreloadElement
{
    public EResType sResType;
    public string? sRes;
    public Vector3 position;
    public Vector3 rotation;
    public Vector3 scale = Vector3.One;
}

public interface ISceneElement { Bounds Bounds { get; } string ToString(); }
public interface IIDHandler { int UID { get; } }

[Serializable]
public class SceneElement : ISceneElement, IIDHandler
{
    public int ID;
    public EResType sResType;
    public int order;
    public int sResPathIndex;
    public Vector3 position;
    public Vector3 rotation;
    public Vector3 scale = Vector3.One;
    public List<int> lightmapIndex = new();
    public List<Vector4> lightmapOffset = new();
    [System.Text.Json.Serialization.JsonInclude] internal Bounds m_Bounds;
    public bool IsHide = true;
    [System.Text.Json.Serialization.JsonIgnore] public bool IsLoading;
    [System.Text.Json.Serialization.JsonIgnore] public object? go;

    public int UID => ID;
    public Bounds Bounds { get => m_Bounds; set => m_Bounds = value; }
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}: \n Position: {1}", sResPathIndex, position);
}

/// <summary>A scene's content: templates to place at load, placed elements, resource paths.</summary>
public class SceneElementAsset : DataAsset
{
    public string? SceneName;
    public Bounds Bounds;
    public List<PreloadElement>? preload = new();
    public List<SceneElement>? content = new();
    public List<string>? pathList = new();
    /// <summary>The scene's grass instances, created on the first <see cref="AddGrassElement"/>.</summary>
    public GrassTree? grassTree;

    public void Add(SceneElement element) => (content ??= new()).Add(element);
    public void Add(PreloadElement element) => (preload ??= new()).Add(element);

    public void AddGrassElement(System.Numerics.Matrix4x4 matrix, Engine.Rendering.Mesh? mesh, Engine.Rendering.Material? mat, Vector3 pos)
        => (grassTree ??= new GrassTree()).AddGrassElement(matrix, mesh, mat, pos);

    public int GetPathIndex(string path)
    {
        pathList ??= new();
        int i = pathList.IndexOf(path);
        if (i >= 0) return i;
        pathList.Add(path);
        return pathList.Count - 1;
    }
}

/// <summary>A scene's lighting and fog settings, carried as data; nothing in the client reads them.</summary>
public class SceneInfoAssets : DataAsset
{
    public LightData lightData = new();
    public Engine.Rendering.AmbientMode ambientMode;
    public float ambientIntensity;
    public Engine.Color ambientLight;
    public Engine.Color ambientSkyColor;
    public Engine.Color ambientGroundColor;
    public Engine.Color ambientEquatorColor;
    /// <summary>A material of the content; the record format stores no material reference.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public Engine.Rendering.Material? skyBox;
    public Engine.Rendering.DefaultReflectionMode reflectionMode;
    /// <summary>A cube map of the content, not stored.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public object? customReflection;
    public float reflectionIntensity;
    public int reflectionBounces;
    public bool fog;
    public Engine.Color fogColor;
    public Engine.Rendering.FogMode fogMode;
    public float fogStartDistance;
    public float fogEndDistance;
    public float haloStrength;
    public float flareFadeSpeed;
    public float flareStrength;
}

/// <summary>A file-list record; nothing creates one beyond its constructor.</summary>
public class FilesConfig
{
    public string? VerRevision;
    public bool AutoUpdate = true;
    public string PatchUrl = "";
    public List<ResInfo> mShardInfos = new();
}
