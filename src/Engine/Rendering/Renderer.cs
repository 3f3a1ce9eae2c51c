using System.Numerics;

namespace Engine.Rendering;

/// <summary>Per-renderer property overrides that leave the material alone.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public bool IsEmpty => _vectors.Count == 0 && _textures.Count == 0;
    public void Clear() { _vectors.Clear(); _textures.Clear(); }
    public void SetFloat(string name, float v) => _vectors[name] = new Vector4(v, 0, 0, 0);
    public void SetVector(string name, Vector4 v) => _vectors[name] = v;
    public void SetColor(string name, Color c) => _vectors[name] = new Vector4(c.R, c.G, c.B, c.A);
    public void SetTexture(string name, Texture2D? t) => _textures[name] = t;
    public float GetFloat(string name) => _vectors.GetValueOrDefault(name).X;
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    public Texture2D? GetTexture(string name) => _textures.GetValueOrDefault(name);
    public bool HasProperty(string name) => _vectors.ContainsKey(name) || _textures.ContainsKey(name);
    public bool HasVector(string name) => _vectors.ContainsKey(name);
    public bool HasTexture(string name) => _textures.ContainsKey(name);
    internal Dictionary<string, Vector4>.KeyCollection VectorNames => _vectors.Keys;
    internal Dictionary<string, Texture2D?>.KeyCollection TextureNames => _textures.Keys;

    public void CopyTo(MaterialPropertyBlock other)
    {
        other.Clear();
        foreach (var kv in _vectors) other._vectors[kv.Key] = kv.Value;
        foreach (var kv in _textures) other._textures[kv.Key] = kv.Value;
    }
}

/// <summary>
/// Base of renderers outside the canvas tree (particles, skeletons, sprites, meshes in panels): sorting layer and
/// order, shared materials versus instances made on first access to <see cref="Material"/>, and a property block.
/// While enabled it joins the sorted screen queue through <see cref="Emit"/>.
/// </summary>
public abstract class Renderer : Component, IScreenDrawSource
{
    public int m_SortingLayerID;
    public int m_SortingOrder;
    public Material? m_SharedMaterial;
    private Material? _instance;
    private readonly MaterialPropertyBlock _block = new();

    public int SortingLayerID { get => m_SortingLayerID; set => m_SortingLayerID = value; }
    public string SortingLayerName { get => SortingLayer.IDToName(m_SortingLayerID); set => m_SortingLayerID = SortingLayer.NameToID(value); }
    public int SortingOrder { get => m_SortingOrder; set => m_SortingOrder = value; }

    /// <summary>The material shared with other renderers (changing it changes them all).</summary>
    public Material? SharedMaterial { get => m_SharedMaterial; set { m_SharedMaterial = value; _instance = null; } }

    /// <summary>This renderer's own copy of the shared material, made on first access.</summary>
    public Material? Material
    {
        get
        {
            if (_instance is null && m_SharedMaterial is not null)
            {
                _instance = new Material(m_SharedMaterial) { DontSave = true };
                m_SharedMaterial = _instance;
            }
            return _instance;
        }
        set { _instance = value; m_SharedMaterial = value; }
    }

    /// <summary>The shared material as an array (a new one per call; empty without a material).</summary>
    public Material[] SharedMaterials => m_SharedMaterial is null ? [] : [m_SharedMaterial];

    /// <summary>This renderer's own material instances (made on first access; a new array per call).</summary>
    public Material[] Materials => Material is { } m ? [m] : [];

    /// <summary>True once <see cref="Material"/> made (or was given) this renderer's own copy.</summary>
    public bool HasMaterialInstance => _instance is not null;

    /// <summary>The renderer's own block, read by the window's renderer; callers change it only through <see cref="SetPropertyBlock"/>.</summary>
    internal MaterialPropertyBlock Block => _block;

    public bool HasPropertyBlock => !_block.IsEmpty;
    public void GetPropertyBlock(MaterialPropertyBlock into) => _block.CopyTo(into);
    public void SetPropertyBlock(MaterialPropertyBlock? block) { if (block is null) _block.Clear(); else block.CopyTo(_block); }

    /// <summary>The camera drawing it (null: overlay, with the overlay canvases).</summary>
    public virtual Camera? Camera => null;
    public virtual bool IsVisible => IsActiveAndEnabled;
    public abstract void Emit(ScreenDrawList queue);

    /// <summary>
    /// The screen clip the panel effects asked for: "_EnableTailoring" with the world rect "_MinX", "_MinY", "_MaxX",
    /// "_MaxY", "_ClipEnable" with "_ClipRect" as (minX, maxX, minY, maxY), or "_UseClipRect" with "_ClipRect" as
    /// (minX, minY, maxX, maxY); from the property block, else the material.
    /// </summary>
    protected bool TryGetClip(out Rect screenClip)
    {
        screenClip = default;
        float Get(string n) => _block.HasProperty(n) ? _block.GetFloat(n) : m_SharedMaterial?.GetFloat(n) ?? 0f;
        Vector4 GetV(string n) => _block.HasProperty(n) ? _block.GetVector(n) : m_SharedMaterial?.GetVector(n) ?? default;
        float x0, x1, y0, y1;
        if (Get("_EnableTailoring") > 0) { x0 = Get("_MinX"); y0 = Get("_MinY"); x1 = Get("_MaxX"); y1 = Get("_MaxY"); }
        else if (Get("_ClipEnable") > 0) { var r = GetV("_ClipRect"); x0 = r.X; x1 = r.Y; y0 = r.Z; y1 = r.W; }
        // The particle mask writes the corners in the other order: (minX, minY, maxX, maxY).
        else if (Get("_UseClipRect") > 0) { var r = GetV("_ClipRect"); x0 = r.X; y0 = r.Y; x1 = r.Z; y1 = r.W; }
        else return false;
        float z = Transform.Position.Z;
        var a = ToScreen(new Vector3(x0, y0, z));
        var b = ToScreen(new Vector3(x1, y1, z));
        screenClip = Rect.MinMax(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
        return true;
    }

    /// <summary>Screen point of a world point for this renderer's camera (overlay: x and y as they are).</summary>
    protected Vector2 ToScreen(Vector3 world)
    {
        if (Camera is not { IsDestroyed: false } cam) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    protected override void OnEnable() => RenderRegistry.For(Host).AddSource(this);
    protected override void OnDisable() => RenderRegistry.For(Host).RemoveSource(this);
    protected override void OnDestroy() => RenderRegistry.For(Host).RemoveSource(this);
}
