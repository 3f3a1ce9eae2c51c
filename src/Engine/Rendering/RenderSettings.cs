/*
 * Holds scene-wide ambient, reflection and fog values plus a component that describes a light, all
 * as plain data with no drawing done here. One RenderSettingsData belongs to each host's
 * RenderRegistry, and the static RenderSettings forwards every read and write to the one of the
 * current host. Values are therefore shared by all code running under that host and separate
 * between hosts. A Light carries its own values and reaches the settings only when something
 * assigns it as Sun.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The numbers skip 2, so a cast from 2 gives a value with no name.
/// </summary>
public enum AmbientMode { Skybox = 0, Trilight = 1, Flat = 3, Custom = 4 }
public enum DefaultReflectionMode { Skybox = 0, Custom = 1 }
/// <summary>
/// Starts at 1, so a zeroed FogMode matches no member; RenderSettingsData sets its field
/// explicitly.
/// </summary>
public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }
public enum LightType { Spot = 0, Directional = 1, Point = 2 }
public enum LightShadows { None = 0, Hard = 1, Soft = 2 }
/// <summary>
/// A zeroed value means Low, not FromQualitySettings, which is -1.
/// </summary>
public enum LightShadowResolution { FromQualitySettings = -1, Low = 0, Medium = 1, High = 2, VeryHigh = 3 }
public enum LightRenderMode { Auto = 0, ForcePixel = 1, ForceVertex = 2 }

/// <summary>Scene-wide lighting and fog values of one engine host, as data (the desktop renderer reads what it needs).</summary>
public sealed class RenderSettingsData
{
    public Color AmbientEquatorColor = new(0.114f, 0.125f, 0.133f);
    public Color AmbientGroundColor = new(0.047f, 0.043f, 0.035f);
    public Color AmbientSkyColor = new(0.212f, 0.227f, 0.259f);
    /// <summary>
    /// Starts equal to AmbientSkyColor but is stored separately, so setting one leaves the other as
    /// it was.
    /// </summary>
    public Color AmbientLight = new(0.212f, 0.227f, 0.259f);
    public float AmbientIntensity = 1f;
    public AmbientMode AmbientMode = AmbientMode.Skybox;
    /// <summary>A cube map of the content, kept as an opaque reference.</summary>
    public object? CustomReflection;
    public DefaultReflectionMode DefaultReflectionMode = DefaultReflectionMode.Skybox;
    public int DefaultReflectionResolution = 128;
    public float ReflectionIntensity = 1f;
    /// <summary>The light-probe set of the scene, kept as an opaque reference.</summary>
    public object? LightProbes;
    public bool Fog;
    public Color FogColor = new(0.5f, 0.5f, 0.5f);
    public FogMode FogMode = FogMode.ExponentialSquared;
    public float FogDensity = 0.01f;
    public float FogStartDistance;
    public float FogEndDistance = 300f;
    /// <summary>
    /// Null until assigned from outside; an enabled Light does not put itself here.
    /// </summary>
    public Light? Sun;
}

/// <summary>The current host's render settings.</summary>
public static class RenderSettings
{
    /// <summary>
    /// Looked up again on each access, so a change of current host redirects the next one. Even a
    /// read makes the host's registry if there is none yet, which raises RenderRegistry.Created.
    /// </summary>
    public static RenderSettingsData Current => RenderRegistry.Current.RenderSettings;

    public static Color AmbientEquatorColor { get => Current.AmbientEquatorColor; set => Current.AmbientEquatorColor = value; }
    public static Color AmbientGroundColor { get => Current.AmbientGroundColor; set => Current.AmbientGroundColor = value; }
    public static Color AmbientSkyColor { get => Current.AmbientSkyColor; set => Current.AmbientSkyColor = value; }
    public static Color AmbientLight { get => Current.AmbientLight; set => Current.AmbientLight = value; }
    public static float AmbientIntensity { get => Current.AmbientIntensity; set => Current.AmbientIntensity = value; }
    public static AmbientMode AmbientMode { get => Current.AmbientMode; set => Current.AmbientMode = value; }
    public static object? CustomReflection { get => Current.CustomReflection; set => Current.CustomReflection = value; }
    public static DefaultReflectionMode DefaultReflectionMode { get => Current.DefaultReflectionMode; set => Current.DefaultReflectionMode = value; }
    public static int DefaultReflectionResolution { get => Current.DefaultReflectionResolution; set => Current.DefaultReflectionResolution = value; }
    public static float ReflectionIntensity { get => Current.ReflectionIntensity; set => Current.ReflectionIntensity = value; }
    public static object? LightProbes { get => Current.LightProbes; set => Current.LightProbes = value; }
    public static bool Fog { get => Current.Fog; set => Current.Fog = value; }
    public static Color FogColor { get => Current.FogColor; set => Current.FogColor = value; }
    public static FogMode FogMode { get => Current.FogMode; set => Current.FogMode = value; }
    /// <summary>
    /// A compound change looks the host up twice, once to read and once to write: doubling the
    /// starting 0.01 reads it, then stores 0.02.
    /// </summary>
    public static float FogDensity { get => Current.FogDensity; set => Current.FogDensity = value; }
    public static float FogStartDistance { get => Current.FogStartDistance; set => Current.FogStartDistance = value; }
    public static float FogEndDistance { get => Current.FogEndDistance; set => Current.FogEndDistance = value; }
    public static Light? Sun { get => Current.Sun; set => Current.Sun = value; }
}

/// <summary>A light as data: type, colour, intensity, range, spot angle and shadows.</summary>
public sealed class Light : Component
{
    public LightType m_Type = LightType.Directional;
    public Color m_Color = Color.White;
    public float m_Intensity = 1f;
    public float m_Range = 10f;
    public float m_SpotAngle = 30f;
    public LightShadows m_Shadows = LightShadows.None;
    /// <summary>
    /// -1 has all 32 bits set, so it holds every layer: -1 &amp; (1 &lt;&lt; 5) gives 32, not zero.
    /// </summary>
    public int m_CullingMask = -1;

    public LightType Type { get => m_Type; set => m_Type = value; }
    public Color Color { get => m_Color; set => m_Color = value; }
    /// <summary>
    /// Negative values become 0 (-2 is stored as 0) and there is no upper limit; writing
    /// m_Intensity directly bypasses this clamp.
    /// </summary>
    public float Intensity { get => m_Intensity; set => m_Intensity = Math.Max(0f, value); }
    public float Range { get => m_Range; set => m_Range = value; }
    public float SpotAngle { get => m_SpotAngle; set => m_SpotAngle = value; }
    public LightShadows Shadows { get => m_Shadows; set => m_Shadows = value; }
    public int CullingMask { get => m_CullingMask; set => m_CullingMask = value; }
    /// <summary>
    /// Read from the transform on each call, so it follows rotation and cannot be set here.
    /// </summary>
    public Vector3 Direction => Transform.Forward;
}
