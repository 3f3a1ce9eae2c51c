using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Ui;

namespace Client.World.Scene;

/// <summary>The project's tags and layer names that the scene pieces rely on.</summary>
public static class SceneNames
{
    public const string PlayerTag = "Player";
    public const string CameraEffectTag = "CameraEffect";
    public const string StaticCombineTag = "StaticCombine";
    public const string InvisibleLayerName = "Invisible";
    /// <summary>The layer cameras leave out of their culling masks, so what is moved there is not drawn.</summary>
    public const int InvisibleLayer = 9;
}

/// <summary>
/// A roof that hides while the player stands under it: a trigger collider whose enter hides the roof renderers and
/// the camera effects (objects tagged "CameraEffect" and all below them move to the layer "Invisible"), whose stay
/// hides them again on every fifth frame, and whose exit shows both again. Each camera-effect object returns to the
/// layer it had when it was hidden (layer 0 for one already on "Invisible").
/// </summary>
public sealed class HideRoof : Component, ITriggerHandler
{
    public MeshRenderer[] roofs = [];

    private readonly Dictionary<SceneObject, int> _hiddenLayers = new();

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(SceneNames.PlayerTag)) return;
        Hide();
    }

    public void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(SceneNames.PlayerTag) || Time.FrameCount % 5 != 0) return;
        Hide();
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(SceneNames.PlayerTag)) return;
        foreach (var r in roofs) if (r is { IsDestroyed: false }) r.Enabled = true;
        ShowCameraEffects();
    }

    private void Hide()
    {
        foreach (var r in roofs) if (r is { IsDestroyed: false, Enabled: true }) r.Enabled = false;
        HideCameraEffects();
    }

    private void HideCameraEffects()
    {
        int invisible = InvisibleLayer();
        if (invisible < 0) return;
        foreach (var o in SceneObject.FindGameObjectsWithTag(SceneNames.CameraEffectTag)) HideTree(o.Transform, invisible);
    }

    private void HideTree(Transform t, int invisible)
    {
        var o = t.SceneObject;
        if (o.Layer != invisible)
        {
            _hiddenLayers[o] = o.Layer;
            o.Layer = invisible;
        }
        for (int i = 0; i < t.ChildCount; i++) HideTree(t.GetChild(i), invisible);
    }

    private void ShowCameraEffects()
    {
        int invisible = InvisibleLayer();
        if (invisible < 0) return;
        foreach (var o in SceneObject.FindGameObjectsWithTag(SceneNames.CameraEffectTag)) ShowTree(o.Transform, invisible);
        _hiddenLayers.Clear();
    }

    private void ShowTree(Transform t, int invisible)
    {
        var o = t.SceneObject;
        if (o.Layer == invisible) o.Layer = _hiddenLayers.TryGetValue(o, out var layer) ? layer : 0;
        for (int i = 0; i < t.ChildCount; i++) ShowTree(t.GetChild(i), invisible);
    }

    private static int InvisibleLayer()
    {
        int l = Engine.LayerMask.NameToLayer(SceneNames.InvisibleLayerName);
        if (l < 0) EngineLog.Error("HideRoof:the layer \"" + SceneNames.InvisibleLayerName + "\" is not defined");
        return l;
    }

    /// <summary>Prepares the object as a roof trigger: its own renderer (hidden) as the roof, its box a trigger, its body still.</summary>
    public void SetPop()
    {
        var own = GetComponent<MeshRenderer>();
        roofs = own is null ? [] : [own];
        if (own is not null) own.Enabled = false;
        if (GetComponent<BoxCollider>() is { } box)
        {
            box.IsTrigger = true;
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "{0}", box.Bounds));
        }
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.UseGravity = false;
            body.m_Constraints = RigidbodyConstraints.FreezeAll;
        }
    }
}

/// <summary>
/// A shadow decal that fades and grows until its delete time: "_AllPower" = time left ÷ duration × the material's
/// own value, scale = <see cref="scale"/> × (1.2 − 0.3 × time left ÷ duration), destroyed when no time is left.
/// </summary>
public sealed class HeavyShadowItemObj : Component
{
    public static Vector3 scale = Vector3.One;

    public float duration = 1f;
    public float deleteTime;
    public MeshRenderer? meshRenderer;
    public MaterialPropertyBlock? block;

    protected override void Start()
    {
        block = new MaterialPropertyBlock();
        meshRenderer?.GetPropertyBlock(block);
    }

    protected override void Update()
    {
        float left = deleteTime - Time.TimeSinceStart;
        if (left <= 0)
        {
            Destroy(SceneObject);
        }
        else if (meshRenderer is { IsDestroyed: false } r && r.SharedMaterial is { } mat && block is not null && duration > 0)
        {
            block.SetFloat("_AllPower", left / duration * mat.GetFloat("_AllPower"));
            r.SetPropertyBlock(block);
        }
        float k = duration > 0 ? left / duration : 0f;
        Transform.LocalScale = scale * (1.2f - 0.3f * k);
    }
}

/// <summary>
/// Height fog: the global keyword "FOG_HIGH" on while it is enabled, with the globals "_HighFogStart",
/// "_HighFogRange" and "_HighFogColor" set from its fields at the first frame.
/// </summary>
public sealed class HighFog : Component
{
    public float HighFogStart = 10f;
    public float HighFogRange = 0.5f;
    public Color HighFogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public int HighFogStartID, HighFogRangeID, HighFogColorID;

    protected override void Start()
    {
        HighFogStartID = Shader.PropertyToID("_HighFogStart");
        HighFogRangeID = Shader.PropertyToID("_HighFogRange");
        HighFogColorID = Shader.PropertyToID("_HighFogColor");
        Shader.EnableKeyword(Shader.HeightFogKeyword);
        Shader.SetGlobalFloat(HighFogStartID, HighFogStart);
        Shader.SetGlobalFloat(HighFogRangeID, HighFogRange);
        Shader.SetGlobalColor(HighFogColorID, HighFogColor);
    }

    protected override void OnEnable()
    {
        if (!Shader.IsKeywordEnabled(Shader.HeightFogKeyword)) Shader.EnableKeyword(Shader.HeightFogKeyword);
    }

    protected override void OnDisable()
    {
        if (Shader.IsKeywordEnabled(Shader.HeightFogKeyword)) Shader.DisableKeyword(Shader.HeightFogKeyword);
    }

    protected override void OnDestroy() => Shader.DisableKeyword(Shader.HeightFogKeyword);
}

/// <summary>Water that needs the scene's depth: the camera about to draw it renders a depth texture.</summary>
public sealed class Water : Component, IWillRenderObject
{
    public void OnWillRenderObject()
    {
        if (!IsActiveAndEnabled) return;
        if (GetComponent<Renderer>() is not { Enabled: true, SharedMaterial: not null }) return;
        if (Camera.Current is not { } cam || !SystemInfo.SupportsImageEffects) return;
        cam.DepthTextureMode |= DepthTextureMode.Depth;
    }
}

/// <summary>At creation, batches the objects tagged "StaticCombine" under this object and logs how long it took.</summary>
public sealed class Combine : Component
{
    protected override void Awake()
    {
        var watch = Stopwatch.StartNew();
        StaticBatchingUtility.Combine(SceneObject.FindGameObjectsWithTag(SceneNames.StaticCombineTag), SceneObject);
        watch.Stop();
        EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "【LoadingScene】[Static Combine]{0}ms", watch.ElapsedMilliseconds));
    }
}
