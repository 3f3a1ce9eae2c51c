using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Assets;

/// <summary>One light's stored values (a scene's lighting asset holds one); nothing in the client reads them.</summary>
[Serializable]
public class LightData
{
    public Vector3 position;
    public Vector3 rotation;
    public Color color;
    public float intensity;
    public float bounceIntensity;
    public float range;
    public LightShadows shadows;
    public float shadowStrength;
    public LightShadowResolution shadowResolution;
    public float shadowNormalBias;
    public float shadowNearPlane;
    public LightRenderMode renderMode;
    public int cullingMask;
}
