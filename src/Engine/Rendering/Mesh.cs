using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Triangles with per-vertex position, normal, two uv sets and colour, as data. Arrays may be longer than the
/// counts (reused buffers of dynamic meshes); only the first <see cref="VertexCount"/> vertices and
/// <see cref="IndexCount"/> indices count. Every change bumps <see cref="Version"/>, which the renderer compares to
/// re-upload. Main thread only.
/// </summary>
public sealed class Mesh
{
    private static int _nextId;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Unique per mesh while the process runs; renderers key their uploads on it.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);

    public Vector3[] Vertices { get; private set; } = Array.Empty<Vector3>();
    public Vector3[]? Normals { get; private set; }
    public Vector2[]? Uv { get; private set; }
    /// <summary>Second uv set (the head-up display keeps pixel offsets here).</summary>
    public Vector2[]? Uv2 { get; private set; }
    public Color32[]? Colors { get; private set; }
    public int[] Triangles { get; private set; } = Array.Empty<int>();

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    private Bounds _bounds;

    /// <summary>Local-space box around the vertices; kept by <see cref="RecalculateBounds"/> or set by hand.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set
        {
            _bounds = value;
            BoundsRadius = value.Extents.Length();
            BoundsKnown = true;
        }
    }

    /// <summary>Radius of the sphere around <see cref="Bounds"/> (from its centre).</summary>
    public float BoundsRadius { get; private set; }

    /// <summary>
    /// <see cref="Bounds"/> was worked out or set since the vertices last changed, so culling may trust it.
    /// </summary>
    public bool BoundsKnown { get; private set; }

    /// <summary>Hint for the renderer: the data changes often, keep a buffer it can update in place.</summary>
    public bool IsDynamic { get; private set; }

    public int Version { get; private set; } = 1;

    public bool IsDisposed { get; private set; }

    public void MarkDynamic() => IsDynamic = true;

    /// <param name="count">Vertices used; −1 takes the whole array.</param>
    public void SetVertices(Vector3[] vertices, int count = -1)
    {
        Vertices = vertices ?? throw new ArgumentNullException(nameof(vertices));
        VertexCount = count < 0 ? vertices.Length : Math.Min(count, vertices.Length);
        BoundsKnown = false;
        Version++;
    }

    /// <summary>
    /// Grows the position, first uv and colour arrays to hold at least <paramref name="vertices"/> vertices (at
    /// least doubling, contents kept), so a dynamic mesh is written in place each frame: fill
    /// <see cref="Vertices"/>, <see cref="Uv"/> and <see cref="Colors"/>, then <see cref="SetVertexCount"/>.
    /// </summary>
    public void EnsureCapacity(int vertices)
    {
        Vertices = Grown(Vertices, vertices);
        Uv = Grown(Uv, vertices);
        Colors = Grown(Colors, vertices);
    }

    private static T[] Grown<T>(T[]? array, int n)
    {
        int have = array?.Length ?? 0;
        if (have >= n) return array!;
        var next = new T[Math.Max(n, Math.Max(16, have * 2))];
        if (array is not null) Array.Copy(array, next, have);
        return next;
    }

    /// <summary>
    /// Says how many vertices of the arrays count after they were written in place (at most the arrays' length);
    /// set the triangles and bounds after it.
    /// </summary>
    public void SetVertexCount(int count)
    {
        VertexCount = Math.Clamp(count, 0, Vertices.Length);
        BoundsKnown = false;
        Version++;
    }

    public void SetNormals(Vector3[]? normals) { Normals = normals; Version++; }

    /// <param name="channel">0 for the first uv set, 1 for the second.</param>
    public void SetUVs(int channel, Vector2[]? uv)
    {
        if (channel == 0) Uv = uv;
        else if (channel == 1) Uv2 = uv;
        else throw new ArgumentOutOfRangeException(nameof(channel), channel, "Only uv sets 0 and 1 exist.");
        Version++;
    }

    public void SetColors(Color32[]? colors) { Colors = colors; Version++; }

    /// <param name="count">Indices used (a multiple of three); −1 takes the whole array.</param>
    public void SetTriangles(int[] triangles, int count = -1)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        int n = count < 0 ? triangles.Length : Math.Min(count, triangles.Length);
        if (n % 3 != 0) throw new ArgumentException("The index count must be a multiple of three.", nameof(count));
        if (n > 0 && HighestIndex(triangles.AsSpan(0, n)) >= (uint)VertexCount)
        {
            for (int i = 0; i < n; i++)
                if ((uint)triangles[i] >= (uint)VertexCount)
                    throw new ArgumentException($"Index {triangles[i]} at {i} is outside the {VertexCount} vertices.", nameof(triangles));
        }
        Triangles = triangles;
        IndexCount = n;
        Version++;
    }

    // The largest index read as unsigned (a negative one counts as huge); dynamic meshes check their indices every
    // rebuild, so this runs a vector at a time.
    private static uint HighestIndex(ReadOnlySpan<int> indices)
    {
        var u = System.Runtime.InteropServices.MemoryMarshal.Cast<int, uint>(indices);
        uint max = 0;
        int i = 0;
        if (Vector.IsHardwareAccelerated && u.Length >= Vector<uint>.Count * 2)
        {
            var acc = Vector<uint>.Zero;
            for (; i <= u.Length - Vector<uint>.Count; i += Vector<uint>.Count) acc = Vector.Max(acc, new Vector<uint>(u.Slice(i)));
            for (int k = 0; k < Vector<uint>.Count; k++) max = Math.Max(max, acc[k]);
        }
        for (; i < u.Length; i++) max = Math.Max(max, u[i]);
        return max;
    }

    /// <summary>Drops every vertex and index (the arrays are forgotten, not cleared).</summary>
    public void Clear()
    {
        Vertices = Array.Empty<Vector3>();
        Normals = null;
        Uv = Uv2 = null;
        Colors = null;
        Triangles = Array.Empty<int>();
        VertexCount = IndexCount = 0;
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (VertexCount == 0) { Bounds = default; return; }
        Vector3 min = Vertices[0], max = Vertices[0];
        for (int i = 1; i < VertexCount; i++)
        {
            min = Vector3.Min(min, Vertices[i]);
            max = Vector3.Max(max, Vertices[i]);
        }
        Bounds = Bounds.MinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals; a left-handed frame, so clockwise triangles face the viewer.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[VertexCount];
        for (int i = 0; i + 2 < IndexCount; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(n[i]);
        SetNormals(n);
    }

    /// <summary>Marks the mesh released; renderers free its buffers on their next frame.</summary>
    public void Dispose() => IsDisposed = true;

    public override string ToString() => $"{Name} ({VertexCount} vertices, {IndexCount / 3} triangles)";
}

/// <summary>Meshes the content and tests build from a few numbers.</summary>
public static class MeshPrimitives
{
    /// <summary>A box of <paramref name="size"/> centred on the origin, four vertices per face with face normals.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var v = new Vector3[24];
        var nv = new Vector3[24];
        var uv = new Vector2[24];
        var tri = new int[36];
        for (int f = 0; f < 6; f++)
        {
            var n = normals[f];
            // Two axes across the face, chosen so (u × w) points along the normal in this frame.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            for (int k = 0; k < 4; k++)
            {
                float su = k is 1 or 2 ? 1 : -1, sw = k >= 2 ? 1 : -1;
                v[f * 4 + k] = (n + u * su + w * sw) * h;
                nv[f * 4 + k] = n;
                uv[f * 4 + k] = new Vector2((su + 1) * 0.5f, (sw + 1) * 0.5f);
            }
            int b = f * 4;
            tri[f * 6 + 0] = b; tri[f * 6 + 1] = b + 1; tri[f * 6 + 2] = b + 2;
            tri[f * 6 + 3] = b; tri[f * 6 + 4] = b + 2; tri[f * 6 + 5] = b + 3;
        }
        var mesh = new Mesh(name);
        mesh.SetVertices(v);
        mesh.SetNormals(nv);
        mesh.SetUVs(0, uv);
        mesh.SetTriangles(tri);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A flat grid in the x–z plane at height 0, centred on the origin, facing up.</summary>
    public static Mesh Plane(float width, float depth, int segments = 1, string name = "Plane")
    {
        segments = Math.Clamp(segments, 1, 200);
        int n = segments + 1;
        var v = new Vector3[n * n];
        var nv = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float fx = (float)x / segments, fz = (float)z / segments;
                v[z * n + x] = new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth);
                nv[z * n + x] = Vector3.UnitY;
                uv[z * n + x] = new Vector2(fx, fz);
            }
        var tri = new int[segments * segments * 6];
        int t = 0;
        for (int z = 0; z < segments; z++)
            for (int x = 0; x < segments; x++)
            {
                int i = z * n + x;
                tri[t++] = i; tri[t++] = i + n; tri[t++] = i + n + 1;
                tri[t++] = i; tri[t++] = i + n + 1; tri[t++] = i + 1;
            }
        var mesh = new Mesh(name);
        mesh.SetVertices(v);
        mesh.SetNormals(nv);
        mesh.SetUVs(0, uv);
        mesh.SetTriangles(tri);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A quad in the x–y plane facing −z (towards a camera that looks along +z), centred on the origin.</summary>
    public static Mesh Quad(float width, float height, string name = "Quad")
    {
        float w = width * 0.5f, h = height * 0.5f;
        var mesh = new Mesh(name);
        mesh.SetVertices([new(-w, -h, 0), new(-w, h, 0), new(w, h, 0), new(w, -h, 0)]);
        mesh.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        mesh.SetUVs(0, [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A built-in mesh by name: "Cube", "Plane" (10 × 10), "Quad"; null for another name.</summary>
    public static Mesh? ByName(string name) => name switch
    {
        "Cube" => Box(Vector3.One, "Cube"),
        "Plane" => Plane(10, 10, 10, "Plane"),
        "Quad" => Quad(1, 1, "Quad"),
        _ => null,
    };
}
