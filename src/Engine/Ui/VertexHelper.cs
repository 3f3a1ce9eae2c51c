using System.Numerics;

namespace Engine.Ui;

/// <summary>One UI vertex: position in the graphic's local space, normal, tangent, colour and four uv channels.</summary>
public struct UiVertex : IEquatable<UiVertex>
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector2 Uv0, Uv1, Uv2, Uv3;

    public static readonly UiVertex Simple = new()
    {
        Position = Vector3.Zero, Normal = new Vector3(0, 0, -1), Tangent = new Vector4(1, 0, 0, -1), Color = new Color32(255, 255, 255, 255),
    };

    public readonly bool Equals(UiVertex o) => Position == o.Position && Normal == o.Normal && Tangent == o.Tangent && Color == o.Color
        && Uv0 == o.Uv0 && Uv1 == o.Uv1 && Uv2 == o.Uv2 && Uv3 == o.Uv3;
    public override readonly bool Equals(object? obj) => obj is UiVertex v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(Position, Color, Uv0);
}

/// <summary>A built UI mesh: vertices plus triangle indices (three per triangle). Owned by its graphic and reused between rebuilds.</summary>
public sealed class UiMesh
{
    public readonly List<UiVertex> Vertices = new();
    public readonly List<int> Indices = new();

    public void Clear() { Vertices.Clear(); Indices.Clear(); }
}

/// <summary>
/// The scratch buffer a graphic fills in its populate step and mesh effects rewrite afterwards.
/// Reused between rebuilds; main thread only.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UiVertex> _verts = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _verts.Count;
    public int CurrentIndexCount => _indices.Count;

    public void Clear() { _verts.Clear(); _indices.Clear(); }

    public void AddVert(in UiVertex v) => _verts.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0)
    {
        var v = UiVertex.Simple;
        v.Position = position; v.Color = color; v.Uv0 = uv0;
        _verts.Add(v);
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1, Vector3 normal, Vector4 tangent)
    {
        var v = new UiVertex { Position = position, Color = color, Uv0 = uv0, Uv1 = uv1, Normal = normal, Tangent = tangent };
        _verts.Add(v);
    }

    public void AddTriangle(int i0, int i1, int i2)
    {
        _indices.Add(i0); _indices.Add(i1); _indices.Add(i2);
    }

    /// <summary>Adds four vertices (BL, TL, TR, BR) and the triangles 0-1-2 and 2-3-0 relative to them.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UiVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("A quad has four vertices.", nameof(quad));
        int start = _verts.Count;
        for (int i = 0; i < 4; i++) _verts.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Appends the given vertices and indices as they are (indices are not offset: call after <see cref="Clear"/>).</summary>
    public void AddUIVertexStream(List<UiVertex> verts, List<int> indices)
    {
        _verts.AddRange(verts);
        _indices.AddRange(indices);
    }

    /// <summary>Clears and refills from a triangle stream (three vertices per triangle, indices 0..n-1).</summary>
    public void AddUIVertexTriangleStream(List<UiVertex> stream)
    {
        Clear();
        _verts.AddRange(stream);
        int n = stream.Count - stream.Count % 3;
        for (int i = 0; i < n; i++) _indices.Add(i);
    }

    /// <summary>Writes the mesh as a triangle stream into <paramref name="stream"/> (cleared first): three vertices per triangle.</summary>
    public void GetUIVertexStream(List<UiVertex> stream)
    {
        stream.Clear();
        for (int i = 0; i < _indices.Count; i++) stream.Add(_verts[_indices[i]]);
    }

    public void PopulateUIVertex(ref UiVertex vertex, int i) => vertex = _verts[i];

    public void SetUIVertex(in UiVertex vertex, int i) => _verts[i] = vertex;

    public UiVertex GetVertex(int i) => _verts[i];
    public int GetIndex(int i) => _indices[i];

    /// <summary>Copies the content into <paramref name="mesh"/>, replacing what it held.</summary>
    public void FillMesh(UiMesh mesh)
    {
        mesh.Clear();
        mesh.Vertices.AddRange(_verts);
        mesh.Indices.AddRange(_indices);
    }
}
