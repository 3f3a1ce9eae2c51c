using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>What a ray hit: the point, the surface normal, the distance along the ray and the collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly Transform? Transform => Collider?.Transform;
}

/// <summary>
/// A shape on its object for ray casts and trigger volumes. Listed with the host's physics while enabled and
/// active. A trigger collider reports enter, stay and exit to <see cref="ITriggerHandler"/> components once per
/// fixed step. Main thread only.
/// </summary>
public abstract class Collider : Component
{
    public bool m_IsTrigger;

    public bool IsTrigger { get => m_IsTrigger; set => m_IsTrigger = value; }

    /// <summary>The rigid body on this object or above it, or null.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Nearest hit of <paramref name="ray"/> (unit direction) within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    // The oriented box the trigger test uses: centre, three unit axes, half-sizes along them.
    internal abstract void GetBox(out Vector3 center, out Matrix3 axes, out Vector3 half);

    protected override void OnEnable() => PhysicsWorld.For(Host).Add(this);
    protected override void OnDisable() => PhysicsWorld.For(Host).Remove(this);
    protected override void OnDestroy() => PhysicsWorld.For(Host).Remove(this);
}

/// <summary>Three unit axes of an oriented box.</summary>
internal struct Matrix3
{
    public Vector3 X, Y, Z;
    public readonly Vector3 this[int i] => i == 0 ? X : i == 1 ? Y : Z;
}

/// <summary>A box of <see cref="m_Size"/> around <see cref="m_Center"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 m_Center;
    public Vector3 m_Size = Vector3.One;

    public Vector3 Center { get => m_Center; set => m_Center = value; }
    public Vector3 Size { get => m_Size; set => m_Size = value; }

    public override Bounds Bounds => new Bounds(m_Center, m_Size).Transformed(Transform.LocalToWorldMatrix);

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toWorld = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        // The ray in local space keeps its parameter: a point at t in world is the point at t in local.
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var box = new Bounds(m_Center, m_Size);
        if (!box.IntersectRay(new Ray(o, d), out float t) || t > maxDistance) return false;
        var local = o + d * t;
        hit.Point = Vector3.Transform(local, toWorld);
        hit.Distance = t;
        hit.Normal = Vector3.Normalize(Vector3.TransformNormal(FaceNormal(local - m_Center, m_Size * 0.5f), Transposed(toLocal)));
        hit.Collider = this;
        return true;
    }

    private static Matrix4x4 Transposed(Matrix4x4 m) => Matrix4x4.Transpose(m);

    private static Vector3 FaceNormal(Vector3 p, Vector3 half)
    {
        float dx = MathF.Abs(MathF.Abs(p.X) - half.X), dy = MathF.Abs(MathF.Abs(p.Y) - half.Y), dz = MathF.Abs(MathF.Abs(p.Z) - half.Z);
        if (dx <= dy && dx <= dz) return new Vector3(MathF.Sign(p.X) == 0 ? 1 : MathF.Sign(p.X), 0, 0);
        if (dy <= dz) return new Vector3(0, MathF.Sign(p.Y) == 0 ? 1 : MathF.Sign(p.Y), 0);
        return new Vector3(0, 0, MathF.Sign(p.Z) == 0 ? 1 : MathF.Sign(p.Z));
    }

    internal override void GetBox(out Vector3 center, out Matrix3 axes, out Vector3 half)
    {
        var m = Transform.LocalToWorldMatrix;
        center = Vector3.Transform(m_Center, m);
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        axes = new Matrix3
        {
            X = lx > 0 ? ax / lx : Vector3.UnitX,
            Y = ly > 0 ? ay / ly : Vector3.UnitY,
            Z = lz > 0 ? az / lz : Vector3.UnitZ,
        };
        half = Vector3.Abs(m_Size) * 0.5f * new Vector3(lx, ly, lz);
    }
}

/// <summary>Ray casts against the triangles of a mesh (its own, or the object's <see cref="MeshFilter"/> mesh).</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    public Mesh? SharedMesh { get => _mesh ?? GetComponent<MeshFilter>()?.SharedMesh; set => _mesh = value; }

    public override Bounds Bounds
    {
        get
        {
            var mesh = SharedMesh;
            return mesh is null ? new Bounds(Transform.Position, Vector3.Zero) : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var mesh = SharedMesh;
        if (mesh is null || mesh.IndexCount == 0) return false;
        var toWorld = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        float best = maxDistance;
        int bestTri = -1;
        var v = mesh.Vertices;
        var tri = mesh.Triangles;
        for (int i = 0; i + 2 < mesh.IndexCount; i += 3)
        {
            if (IntersectTriangle(o, d, v[tri[i]], v[tri[i + 1]], v[tri[i + 2]], out float t) && t <= best)
            {
                best = t;
                bestTri = i;
            }
        }
        if (bestTri < 0) return false;
        var a = v[tri[bestTri]]; var b = v[tri[bestTri + 1]]; var c = v[tri[bestTri + 2]];
        var a2 = Vector3.Transform(a, toWorld); var b2 = Vector3.Transform(b, toWorld); var c2 = Vector3.Transform(c, toWorld);
        var n = Vector3.Normalize(Vector3.Cross(b2 - a2, c2 - a2));
        if (Vector3.Dot(n, ray.Direction) > 0) n = -n;
        hit.Point = ray.GetPoint(best);
        hit.Distance = best;
        hit.Normal = n;
        hit.Collider = this;
        return true;
    }

    // Möller–Trumbore, both faces.
    internal static bool IntersectTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(d, q) * inv;
        if (w < 0 || u + w > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    internal override void GetBox(out Vector3 center, out Matrix3 axes, out Vector3 half)
    {
        var b = Bounds;
        center = b.Center;
        axes = new Matrix3 { X = Vector3.UnitX, Y = Vector3.UnitY, Z = Vector3.UnitZ };
        half = b.Extents;
    }
}

/// <summary>
/// Marks an object as a moving body: a trigger reports the colliders that carry one (or are tagged "Player").
/// Nothing here integrates forces.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool m_IsKinematic = true;
    public bool m_UseGravity;

    public RigidbodyConstraints m_Constraints;

    public bool IsKinematic { get => m_IsKinematic; set => m_IsKinematic = value; }
    public bool UseGravity { get => m_UseGravity; set => m_UseGravity = value; }
    /// <summary>Axes the body may not move or turn on (kept as data: no dynamics here).</summary>
    public RigidbodyConstraints Constraints { get => m_Constraints; set => m_Constraints = value; }
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
}

/// <summary>Told by the physics step about the colliders overlapping a trigger, once per fixed step.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerStay(Collider other);
    void OnTriggerExit(Collider other);
}
