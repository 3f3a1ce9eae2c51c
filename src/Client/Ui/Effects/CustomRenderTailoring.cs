using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace Client.Ui.Effects;

/// <summary>
/// Clips the renderers below it (particles, meshes, skeletons in a panel) to the rectangle of the nearest UI mask
/// above it: writes "_EnableTailoring" and the world bounds "_MinX", "_MinY", "_MaxX", "_MaxY" through property
/// blocks (shared materials kept) or into each renderer's own material instances. Main thread only.
/// </summary>
public sealed class CustomRenderTailoring : Component
{
    public Renderer[]? renders;
    public Mask? mask;
    public MaterialPropertyBlock? block;
    public bool m_setSharedMaterials = true;

    private readonly Vector3[] _corners = new Vector3[4];

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>True: property blocks (shared materials untouched); false: the renderers' material instances.</summary>
    public bool setSharedMaterials => m_setSharedMaterials;
    #pragma warning restore IDE1006

    public void SetSharedMaterials(bool setSharedMaterials) => m_setSharedMaterials = setSharedMaterials;

    protected override void Awake() => AwakeStep();
    protected override void Start() => StartStep();
    protected override void OnEnable() => EnableStep();

    /// <summary>The creation step (scripts may run it again): a fresh property block.</summary>
    public void AwakeStep() => block = new MaterialPropertyBlock();

    /// <summary>The first-frame step: the nearest mask (inactive ones included) and the renderers of the active objects below.</summary>
    public void StartStep()
    {
        mask = GetComponentInParent<Mask>(true);
        renders = GetComponentsInChildren<Renderer>();
    }

    /// <summary>The enable step does nothing.</summary>
    public void EnableStep() { }

    public void SetClip()
    {
        if (mask is null || mask.IsDestroyed) mask = GetComponentInParent<Mask>(true);
        if (renders is null || renders.Length == 0) renders = GetComponentsInChildren<Renderer>(true);
        if (m_setSharedMaterials) UpdateByMaterialPropertyBlock();
        else UpdateByMaterial();
    }

    private bool LiveMask(out Vector3 min, out Vector3 max)
    {
        min = max = default;
        if (mask is null || mask.IsDestroyed || mask.Transform is not RectTransform rt) return false;
        // Corners are bottom-left, top-left, top-right, bottom-right.
        rt.GetWorldCorners(_corners);
        min = _corners[0];
        max = _corners[2];
        return true;
    }

    public void UpdateByMaterialPropertyBlock()
    {
        if (renders is null || renders.Length == 0) return;
        block ??= new MaterialPropertyBlock();
        bool live = LiveMask(out var min, out var max);
        foreach (var r in renders)
        {
            if (r is null || r.IsDestroyed) continue;
            r.GetPropertyBlock(block);
            Write(block.SetFloat, live, min, max);
            r.SetPropertyBlock(block);
        }
    }

    public void UpdateByMaterial()
    {
        if (renders is null || renders.Length == 0) return;
        bool live = LiveMask(out var min, out var max);
        foreach (var r in renders)
        {
            if (r is null || r.IsDestroyed) continue;
            foreach (var m in r.Materials) Write(m.SetFloat, live, min, max);
        }
    }

    // The flag, and with a mask its bounds; without one the bounds are left as they are.
    private static void Write(Action<string, float> set, bool live, Vector3 min, Vector3 max)
    {
        set("_EnableTailoring", live ? 1 : 0);
        if (!live) return;
        set("_MinX", min.X);
        set("_MinY", min.Y);
        set("_MaxX", max.X);
        set("_MaxY", max.Y);
    }
}

/// <summary>
/// Clips a skeletal animation's renderer to a world rectangle given by scripts: "_ClipRect" = (minX, maxX, minY,
/// maxY) in that order and "_ClipEnable", through its property block.
/// </summary>
public sealed class CustomRenderTailoringSkeleton : Component
{
    public MaterialPropertyBlock? block;
    public MeshRenderer? meshRenderer;

    protected override void Awake()
    {
        block = new MaterialPropertyBlock();
        meshRenderer = GetComponent<MeshRenderer>();
    }

    public void OpenClip(float minX, float maxX, float minY, float maxY)
    {
        if (meshRenderer is null || meshRenderer.IsDestroyed || block is null) return;
        meshRenderer.GetPropertyBlock(block);
        block.SetVector("_ClipRect", new Vector4(minX, maxX, minY, maxY));
        block.SetFloat("_ClipEnable", 1);
        meshRenderer.SetPropertyBlock(block);
    }

    public void CloseClip()
    {
        if (meshRenderer is null || meshRenderer.IsDestroyed || block is null) return;
        meshRenderer.GetPropertyBlock(block);
        block.SetFloat("_ClipEnable", 0);
        meshRenderer.SetPropertyBlock(block);
    }
}

/// <summary>
/// Once, at the first frame: clips the renderers below it to the nearest active rect mask above it, writing
/// "_ClipRect" = (minX, minY, maxX, maxY) of the mask's world corners and "_UseClipRect" 1 into their material
/// instances. A mask moved later is not followed.
/// </summary>
public sealed class ParticleMask : Component
{
    protected override void Start()
    {
        var renders = GetComponentsInChildren<Renderer>();
        var mask = GetComponentInParent<RectMask2D>();
        if (mask is null || mask.Transform is not RectTransform rt) return;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var rect = new Vector4(c[0].X, c[0].Y, c[2].X, c[2].Y);
        foreach (var r in renders)
            foreach (var m in r.Materials)
            {
                m.SetVector("_ClipRect", rect);
                m.SetFloat("_UseClipRect", 1);
            }
    }
}
