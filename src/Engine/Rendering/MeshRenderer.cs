using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Holds the mesh a <see cref="MeshRenderer"/> draws. Content names a built-in mesh with <see cref="m_Primitive"/>
/// ("Cube", "Plane", "Quad"); code sets <see cref="SharedMesh"/>.
/// </summary>
public sealed class MeshFilter : Component
{
    public string m_Primitive = "";
    private Mesh? _mesh;
    private string _builtFrom = "";

    public Mesh? SharedMesh
    {
        get
        {
            if (_mesh is null && m_Primitive.Length > 0 && _builtFrom != m_Primitive)
            {
                _builtFrom = m_Primitive;
                _mesh = MeshPrimitives.ByName(m_Primitive);
            }
            return _mesh;
        }
        set { _mesh = value; _builtFrom = m_Primitive; }
    }

    public Mesh? Mesh { get => SharedMesh; set => SharedMesh = value; }
}

/// <summary>
/// Draws its object's <see cref="MeshFilter"/> mesh with its material in the 3D pass of every camera whose culling
/// mask holds the object's layer. Hiding it (<see cref="Component.Enabled"/> false) keeps the object alive.
/// </summary>
public class MeshRenderer : Renderer
{
    public bool m_CastShadows;

    /// <summary>The mesh drawn: the filter's, or one set on the renderer itself (skinned meshes).</summary>
    public virtual Mesh? DrawnMesh => GetComponent<MeshFilter>()?.SharedMesh;

    /// <summary>World-space box around the drawn mesh; a zero box at the object when there is no mesh.</summary>
    public virtual Bounds Bounds
    {
        get
        {
            var mesh = DrawnMesh;
            if (mesh is null) return new Bounds(Transform.Position, Vector3.Zero);
            return mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    public override bool IsVisible => IsActiveAndEnabled && DrawnMesh is { IsDisposed: false };

    /// <summary>How many meshes it draws this frame (renderers with one mesh per texture page draw several).</summary>
    public virtual int DrawCount => 1;

    /// <summary>The mesh and material of draw <paramref name="index"/> (0 ≤ index &lt; <see cref="DrawCount"/>).</summary>
    public virtual void GetDraw(int index, out Mesh? mesh, out Material? material)
    {
        mesh = DrawnMesh;
        material = SharedMaterial;
    }

    /// <summary>Local to world matrix its meshes are drawn with (world-space meshes answer identity).</summary>
    public virtual Matrix4x4 DrawMatrix => Transform.LocalToWorldMatrix;

    /// <summary>
    /// Its meshes are separate quads (four vertices each, triangles 0-1-2 and 0-2-3), so the window may merge
    /// neighbouring draws of one material into one batch.
    /// </summary>
    public virtual bool DrawsQuads => false;

    // Whether a component of the object wants telling before it is drawn, as of components version (plus one).
    internal int WillRenderChecked;
    internal bool HasWillRender;
    // What the 3D pass last read from the scene object (its layer, and that its components had not changed), as of
    // the process-wide change counts then: a steady frame does not reach the scene object at all.
    internal int PassLayer;
    internal int PassLayerSeen = -1;
    internal int PassComponentsSeen = -1;

    /// <summary>
    /// Asks for the memory the 3D pass reads of this renderer's draws (its meshes and what holds them) a few
    /// renderers ahead; only fields of the renderer itself may be read here. Nothing by default.
    /// </summary>
    internal virtual void PrefetchDraws() { }

    // Drawn by the 3D pass, not the UI queue.
    public override void Emit(ScreenDrawList queue) { }

    protected override void OnEnable() => RenderWorld.For(Host).Add(this);
    protected override void OnDisable() => RenderWorld.For(Host).Remove(this);
    protected override void OnDestroy() => RenderWorld.For(Host).Remove(this);
}

/// <summary>A mesh renderer whose mesh is owned by the renderer (bodies deformed by an animation runtime).</summary>
public class SkinnedMeshRenderer : MeshRenderer
{
    public Mesh? SharedMesh { get; set; }

    /// <summary>Local box the animation may fill; when empty the mesh's own bounds count.</summary>
    public Bounds m_LocalBounds;

    public override Mesh? DrawnMesh => SharedMesh ?? base.DrawnMesh;

    public override Bounds Bounds
    {
        get
        {
            if (m_LocalBounds.Extents != Vector3.Zero) return m_LocalBounds.Transformed(Transform.LocalToWorldMatrix);
            return base.Bounds;
        }
    }
}
