using System.Numerics;
using Client.Core;
using Engine;
using Engine.Navigation;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// Owns the scene's nav data: registered at its first frame, rebuilt on request from every enabled nav source
/// marker inside an 80 × 20 × 80 box around <see cref="m_Tracked"/> (its centre snapped to a tenth of the size, so
/// small moves keep the box), unregistered when destroyed. The scene loader asks for an asynchronous rebuild after
/// placing a scene's elements and waits for it.
/// </summary>
public sealed class LocalNavMeshLoading : Component
{
    public Transform? m_Tracked;
    public Vector3 m_Size = new(80, 20, 80);

    [NonSerialized] public NavMeshData? m_NavMesh;
    [NonSerialized] public NavMeshDataInstance m_Instance;
    [NonSerialized] public readonly List<NavMeshBuildSource> m_Sources = new();

    /// <summary>The live component (the last one made).</summary>
    public static LocalNavMeshLoading? Instance { get; private set; }

    // Known from its creation, so a scene loader that asks in the same frame finds it.
    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        EnsureData();
        if (!m_Tracked.IsAlive()) m_Tracked = Transform;
        Instance = this;
    }

    private NavMeshData EnsureData()
    {
        if (m_NavMesh != null) return m_NavMesh;
        m_NavMesh = new NavMeshData();
        m_Instance = NavMesh.AddNavMeshData(m_NavMesh);
        return m_NavMesh;
    }

    protected override void OnDestroy()
    {
        m_Instance.Remove();
        if (Instance == this) Instance = null;
    }

    /// <summary>Rebuilds the nav data: the operation to wait on when <paramref name="asyncUpdate"/>, else none (built at once).</summary>
    public AsyncOperation? UpdateNavMesh(bool asyncUpdate)
    {
        var data = EnsureData();
        NavMeshBuilder.CollectSources(m_Sources);
        var settings = NavMesh.GetSettingsByID(0);
        var bounds = QuantizedBounds();
        if (asyncUpdate) return NavMeshBuilder.UpdateNavMeshDataAsync(data, settings, m_Sources, bounds);
        NavMeshBuilder.UpdateNavMeshData(data, settings, m_Sources, bounds);
        return null;
    }

    /// <summary>Per axis q × floor(v / q).</summary>
    public static Vector3 Quantize(Vector3 v, Vector3 quant) => new(
        quant.X * MathF.Floor(v.X / quant.X),
        quant.Y * MathF.Floor(v.Y / quant.Y),
        quant.Z * MathF.Floor(v.Z / quant.Z));

    public Bounds QuantizedBounds()
    {
        var center = m_Tracked.IsAlive() ? m_Tracked.Position : Transform.Position;
        return new Bounds(Quantize(center, 0.1f * m_Size), m_Size);
    }
}

/// <summary>An editable point-and-triangle mesh (an editing aid; nothing in the client uses it).</summary>
public sealed class NavMeshObject : Component
{
    public bool editable;
    public List<Vector3> vertices = new();
    public List<int> triangles = new();
    public List<int> selecteds = new();
    public Color normalColor = Color.Black;
    public Color selectedColor = Color.White;
    public Color outlineColor = Color.Black;

    [NonSerialized] private Mesh? _mesh;

    #pragma warning disable IDE1006 // names templates and content use
    public Mesh? mesh => _mesh;
    #pragma warning restore IDE1006

    protected override void Awake()
    {
        _mesh = new Mesh("NavMeshObject Mesh");
        var filter = GetComponent<MeshFilter>();
        if (filter != null) filter.SharedMesh = _mesh;
    }

    protected override void OnDestroy()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter != null) filter.SharedMesh = null;
    }

    public void AddPoint(Vector3 point)
    {
        vertices.Add(Transform.InverseTransformPoint(point));
        UpdateMesh();
    }

    /// <summary>
    /// Adds (i0, i1, i2) and (i1, i0, i2), visible from both sides, unless the same ordered triangle exists. A triangle
    /// that names a vertex not added yet is refused with an error line, and nothing changes.
    /// </summary>
    public void AddTriangle(int[] indices)
    {
        if (indices == null || indices.Length < 3)
        {
            this.Error("AddTriangle needs three vertex indices, got {0}", indices == null ? "none" : indices.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        for (int k = 0; k < 3; k++)
        {
            if ((uint)indices[k] < (uint)vertices.Count) continue;
            this.Error("AddTriangle ({0}, {1}, {2}) refused: vertex {3} does not exist ({4} vertices)", indices[0], indices[1], indices[2], indices[k], vertices.Count);
            return;
        }
        for (int i = 0; i + 2 < triangles.Count; i += 3)
            if (triangles[i] == indices[0] && triangles[i + 1] == indices[1] && triangles[i + 2] == indices[2]) return;
        triangles.AddRange([indices[0], indices[1], indices[2], indices[1], indices[0], indices[2]]);
        UpdateMesh();
    }

    /// <summary>Removes the vertex, every triangle that uses it, and lowers the indices above it.</summary>
    public void RemovePointAt(int index)
    {
        if (index < 0 || index >= vertices.Count) return;
        vertices.RemoveAt(index);
        for (int i = 0; i + 2 < triangles.Count;)
        {
            if (triangles[i] == index || triangles[i + 1] == index || triangles[i + 2] == index) triangles.RemoveRange(i, 3);
            else i += 3;
        }
        for (int i = 0; i < triangles.Count; i++)
            if (triangles[i] > index) triangles[i]--;
        UpdateMesh();
    }

    public void PositionHandleAt(int index, Vector3 delta)
    {
        if (index < 0 || index >= vertices.Count) return;
        vertices[index] += delta;
        UpdateMesh();
    }

    public List<Vector3> TransformPoints()
    {
        var list = new List<Vector3>(vertices.Count);
        foreach (var v in vertices) list.Add(Transform.TransformPoint(v));
        return list;
    }

    /// <summary>Triangles cleared first, then vertices and triangles set, so the mesh never indexes past its vertices.</summary>
    /// <remarks>Stored triangles that name a missing vertex (lists edited by hand) are left out of the mesh with an error line.</remarks>
    public void UpdateMesh()
    {
        if (_mesh == null) return;
        _mesh.SetTriangles(Array.Empty<int>());
        _mesh.SetVertices(vertices.ToArray());
        int whole = triangles.Count - triangles.Count % 3;
        for (int i = 0; i < whole; i++)
        {
            if ((uint)triangles[i] < (uint)vertices.Count) continue;
            this.Error("UpdateMesh: triangle index {0} at {1} names no vertex ({2} vertices); the mesh keeps no triangles", triangles[i], i, vertices.Count);
            whole = 0;
            break;
        }
        _mesh.SetTriangles(triangles.ToArray(), whole);
        _mesh.RecalculateBounds();
    }
}
