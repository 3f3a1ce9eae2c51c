using System.Numerics;
using Client.Assets;
using Client.Core;
using Engine;
using Engine.Archive;
using Engine.Rendering;
using Engine.Ui;

namespace Client.Ui.Effects;

/// <summary>
/// A lighting preset for 3D models shown in panels (a data asset). Applying the active preset captures the scene's
/// ambient, reflection and light-probe settings into a hidden copy (<see cref="origin"/>), writes the preset's, and
/// gives "UICamera/UI Light" under the game manager the preset's colour, intensity and rotation; resetting writes the
/// captured settings back. The scene fog is off while a preset is applied and comes back as it was on reset. Main
/// thread only.
/// </summary>
public class UILightSetting : DataAsset
{
    /// <summary>The preset the two script calls act on; <see cref="Load"/> sets it.</summary>
    public static UILightSetting? instance;

    public string path = "";
    public Color lightColor = Color.White;
    public float lightIntensity = 1f;
    public Quaternion localRotation = Quaternion.Identity;
    public Color ambientEquatorColor;
    public Color ambientGroundColor;
    public float ambientIntensity = 1f;
    public AmbientMode ambientMode = AmbientMode.Trilight;
    public Color ambientSkyColor;
    /// <summary>A cube map of the content, as the render settings hold it.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public object? customReflection;
    public DefaultReflectionMode defaultReflectionMode;
    public int defaultReflectionResolution = 128;
    public float reflectionIntensity = 1f;
    [System.Text.Json.Serialization.JsonIgnore] public UILightSetting? origin;
    [System.Text.Json.Serialization.JsonIgnore] public object? DefaultoriginProbes;

    // The scene fog when captured: switched off while the preset shows, given back by the reset.
    private bool _capturedFog;

    #pragma warning disable IDE1006 // names the scripts use
    public static UILightSetting? getinstance() => instance;
    #pragma warning restore IDE1006

    public static void UseUILightSetting()
    {
        if (instance is not null) ApplyUISetting();
    }

    public static void ResetUILightSetting()
    {
        if (instance is not null) ResetUISetting();
    }

    /// <summary>
    /// Loads the preset at <paramref name="key"/> (through the bundles while they run, else the loose file under the
    /// UI content root) and makes it the active one; null, with the active preset unchanged, when it cannot be read.
    /// </summary>
    public static UILightSetting? Load(string key)
    {
        UILightSetting? preset = null;
        if (AbManager.HasInstance)
            preset = LoadingAssetsManager.Instance.LoadAssetSync<UILightSetting>(key, AssetFileType.Asset, LoadOption.DefaultAuto, 10f, false);
        else if (UiAssets.IsSafeKey(key) && File.Exists(Path.Combine(UiAssets.ContentRoot, key)))
        {
            try { preset = ConfJson.Deserialize<UILightSetting>(File.ReadAllText(Path.Combine(UiAssets.ContentRoot, key))); }
            catch (System.Text.Json.JsonException e) { EngineLog.Error("UILightSetting::Load():" + key + " unreadable: " + e.Message); }
        }
        if (preset is null)
        {
            EngineLog.Error("UILightSetting::Load():preset missing(" + key + ")");
            return null;
        }
        if (preset.path.Length == 0) preset.path = key;
        instance = preset;
        return preset;
    }

    private static void ApplyUISetting()
    {
        var preset = instance;
        if (preset is null || preset.origin is not null) return;
        var copy = new UILightSetting { HideFlags = HideFlags.HideAndDontSave };
        var sun = RenderSettings.Sun;
        if (sun is { IsDestroyed: false })
        {
            copy.lightColor = sun.Color;
            copy.lightIntensity = sun.Intensity;
            copy.localRotation = sun.Transform.LocalRotation;
        }
        copy.ambientEquatorColor = RenderSettings.AmbientEquatorColor;
        copy.ambientGroundColor = RenderSettings.AmbientGroundColor;
        copy.ambientSkyColor = RenderSettings.AmbientSkyColor;
        copy.ambientMode = RenderSettings.AmbientMode;
        copy.ambientIntensity = RenderSettings.AmbientIntensity;
        copy.customReflection = RenderSettings.CustomReflection;
        copy.defaultReflectionMode = RenderSettings.DefaultReflectionMode;
        copy.reflectionIntensity = RenderSettings.ReflectionIntensity;
        copy.defaultReflectionResolution = RenderSettings.DefaultReflectionResolution;
        copy.DefaultoriginProbes = RenderSettings.LightProbes;
        copy._capturedFog = RenderSettings.Fog;
        RenderSettings.Fog = false;

        var uiLight = SceneObject.Find("GameManager")?.Transform.Find("UICamera/UI Light");
        if (uiLight is not null)
        {
            uiLight.LocalRotation = preset.localRotation;
            if (uiLight.GetComponent<Light>() is { } light)
            {
                light.Color = preset.lightColor;
                light.Intensity = preset.lightIntensity;
            }
        }
        preset.origin = copy;
        WriteScene(preset);
        RenderSettings.Fog = false;
    }

    private static void ResetUISetting()
    {
        var preset = instance;
        if (preset?.origin is not { } captured) return;
        WriteScene(captured);
        preset.origin = null;
        RenderSettings.Fog = captured._capturedFog;
        preset.DefaultoriginProbes = null;
    }

    // The order the scene's settings are written in.
    private static void WriteScene(UILightSetting s)
    {
        RenderSettings.AmbientEquatorColor = s.ambientEquatorColor;
        RenderSettings.AmbientGroundColor = s.ambientGroundColor;
        RenderSettings.AmbientMode = s.ambientMode;
        RenderSettings.AmbientIntensity = s.ambientIntensity;
        RenderSettings.AmbientSkyColor = s.ambientSkyColor;
        RenderSettings.CustomReflection = s.customReflection;
        RenderSettings.DefaultReflectionMode = s.defaultReflectionMode;
        RenderSettings.ReflectionIntensity = s.reflectionIntensity;
        RenderSettings.DefaultReflectionResolution = s.defaultReflectionResolution;
        RenderSettings.LightProbes = s.DefaultoriginProbes;
    }
}

/// <summary>Named shader values of an effect, as the content stores them; nothing in the client reads them.</summary>
public class FlashLightSetting : DataAsset
{
    public List<VectorInfo> VectorInfoList = new();
    public List<FloatInfo> FloatInfoList = new();
    public List<TextureInfo> TextureInfoList = new();
}

[Serializable]
public struct VectorInfo
{
    public string name;
    public Vector4 info;
}

[Serializable]
public struct FloatInfo
{
    public string name;
    public float info;
}

[Serializable]
public struct TextureInfo
{
    public string name;
    public Texture2D? info;
}
