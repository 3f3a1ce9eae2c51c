using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Navigation;

public enum NavMeshPathStatus { PathComplete = 0, PathPartial = 1, PathInvalid = 2 }

/// <summary>A path's corners, start first; reused across queries.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> CornerList = new();

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public IReadOnlyList<Vector3> Corners => CornerList;

    public int CornerCount => CornerList.Count;

    /// <summary>Copies the corners into <paramref name="results"/>; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, CornerList.Count);
        for (int i = 0; i < n; i++) results[i] = CornerList[i];
        return n;
    }

    public void ClearCorners()
    {
        CornerList.Clear();
        Status = NavMeshPathStatus.PathInvalid;
    }
}

/// <summary>Result of a nav query: the point found (or where a ray stopped) and its distance.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public float Distance;
    public bool Hit;
}

/// <summary>The agent a nav mesh is built for. Lengths in world units, the slope in degrees.</summary>
public struct NavMeshBuildSettings
{
    public NavMeshBuildSettings() { }

    public int AgentTypeId { get; set; }
    public float AgentRadius { get; set; } = 0.5f;
    public float AgentHeight { get; set; } = 2f;
    public float AgentSlope { get; set; } = 45f;
    public float AgentClimb { get; set; } = 0.4f;
    /// <summary>Side of a grid cell.</summary>
    public float CellSize { get; set; } = 0.25f;
}

public enum NavMeshBuildSourceShape { Mesh = 0, Box = 2 }

/// <summary>One piece of walkable or blocking geometry: a mesh (or a box) placed by a world matrix.</summary>
public struct NavMeshBuildSource
{
    public NavMeshBuildSourceShape Shape;
    /// <summary>Local to world, row-vector.</summary>
    public Matrix4x4 Transform;
    public Mesh? SourceObject;
    /// <summary>Size of a box source, centred on its transform.</summary>
    public Vector3 Size;
    public int Area;
}

/// <summary>
/// Navigation data: the grid of its last build (none before). Registered with <see cref="NavMesh.AddNavMeshData"/>
/// to be queried. The grid is replaced whole when a build finishes.
/// </summary>
public sealed class NavMeshData
{
    private volatile NavGrid? _grid;

    public NavGrid? Grid { get => _grid; internal set => _grid = value; }

    /// <summary>The box of the last build.</summary>
    public Bounds SourceBounds { get; internal set; }

    internal int BuildVersion;
}

/// <summary>Handle of registered navigation data.</summary>
public readonly record struct NavMeshDataInstance(NavMeshData? Data)
{
    public bool Valid => Data is not null && NavMesh.IsRegistered(Data);

    public void Remove() => NavMesh.RemoveNavMeshData(this);
}

/// <summary>An operation that finishes later; <see cref="IsDone"/> turns true on the main thread.</summary>
public sealed class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Called on the main thread when done (at once when already done).</summary>
    public event Action<AsyncOperation>? Completed
    {
        add { if (IsDone) value?.Invoke(this); else _completed += value; }
        remove => _completed -= value;
    }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}

/// <summary>
/// The nav queries over the registered navigation data of the current host (the newest data whose grid holds
/// the query point answers). Main thread only.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    private static readonly ConditionalWeakTable<EngineHost, List<NavMeshData>> _registered = new();

    private static List<NavMeshData> Datas => _registered.GetValue(EngineHost.Current, static _ => new List<NavMeshData>());

    public static NavMeshDataInstance AddNavMeshData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var list = Datas;
        if (!list.Contains(data)) list.Add(data);
        return new NavMeshDataInstance(data);
    }

    public static void RemoveNavMeshData(NavMeshDataInstance instance)
    {
        if (instance.Data is { } d) Datas.Remove(d);
    }

    public static bool IsRegistered(NavMeshData data) => Datas.Contains(data);

    public static int RegisteredCount => Datas.Count;

    public static NavMeshBuildSettings GetSettingsByID(int agentTypeId) => new() { AgentTypeId = agentTypeId };

    private static NavGrid? GridFor(Vector3 p)
    {
        var list = Datas;
        NavGrid? any = null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var g = list[i].Grid;
            if (g is null) continue;
            any ??= g;
            if (g.TryCell(p.X, p.Z, out _, out _)) return g;
        }
        return any;
    }

    /// <summary>A complete path into <paramref name="path"/>; false (and status invalid) when there is none.</summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        var grid = GridFor(source);
        if (grid is null || !grid.CalculatePath(source, target, path.CornerList))
        {
            path.CornerList.Clear();
            return false;
        }
        path.Status = NavMeshPathStatus.PathComplete;
        return true;
    }

    /// <summary>True when the straight move from source to target is blocked; the hit is where it stops.</summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        hit = new NavMeshHit { Position = sourcePosition };
        var grid = GridFor(sourcePosition);
        if (grid is null) { hit.Hit = true; return true; }
        bool blocked = grid.Raycast(sourcePosition, targetPosition, out var p);
        hit.Position = p;
        hit.Distance = Vector3.Distance(sourcePosition, p);
        hit.Hit = blocked;
        return blocked;
    }

    /// <summary>The nearest nav point within <paramref name="maxDistance"/>; false when there is none.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        var grid = GridFor(sourcePosition);
        if (grid is null || !grid.SamplePosition(sourcePosition, maxDistance, out var p)) return false;
        hit.Position = p;
        hit.Distance = Vector3.Distance(sourcePosition, p);
        hit.Hit = true;
        return true;
    }
}

/// <summary>
/// Builds navigation data from sources. The sources' triangles are copied to world space on the calling (main)
/// thread; the asynchronous build then runs on a worker task over that copy alone and hands the grid back through
/// the host's main-thread queue, where the data takes it and the operation turns done.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>Builds at once; false when the sources hold no triangle.</summary>
    public static bool UpdateNavMeshData(NavMeshData data, NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources, Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(data);
        var tris = CopyTriangles(sources);
        data.BuildVersion++;
        data.Grid = NavGrid.Build(tris, settings, bounds);
        data.SourceBounds = bounds;
        return tris.Length > 0;
    }

    public static AsyncOperation UpdateNavMeshDataAsync(NavMeshData data, NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources, Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(data);
        var host = EngineHost.Current;
        host.CheckMainThread("NavMeshBuilder.UpdateNavMeshDataAsync");
        var tris = CopyTriangles(sources);
        int version = ++data.BuildVersion;
        var op = new AsyncOperation();
        var context = host.SyncContext;
        Task.Run(() => NavGrid.Build(tris, settings, bounds)).ContinueWith(t =>
        {
            context.Post(_ =>
            {
                if (t.IsCompletedSuccessfully && data.BuildVersion == version)
                {
                    data.Grid = t.Result;
                    data.SourceBounds = bounds;
                }
                else if (t.Exception is { } e) host.Console.Add(ConsoleEntryKind.Error, "NavMeshBuilder: the build failed: " + e.GetBaseException().Message);
                op.Finish();
            }, null);
        }, TaskScheduler.Default);
        return op;
    }

    /// <summary>World-space triangles of the sources, three vertices each.</summary>
    public static Vector3[] CopyTriangles(IReadOnlyList<NavMeshBuildSource> sources)
    {
        int count = 0;
        foreach (var s in sources)
            count += s.Shape == NavMeshBuildSourceShape.Box ? 36 : s.SourceObject?.IndexCount ?? 0;
        var result = new Vector3[count];
        int k = 0;
        foreach (var s in sources)
        {
            var mesh = s.Shape == NavMeshBuildSourceShape.Box ? MeshPrimitives.Box(s.Size) : s.SourceObject;
            if (mesh is null) continue;
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            for (int i = 0; i < mesh.IndexCount; i++) result[k++] = Vector3.Transform(v[t[i]], s.Transform);
        }
        return result;
    }

    /// <summary>
    /// The sources of every enabled <see cref="NavMeshSourceTag"/> in the loaded scenes: its mesh filter's mesh,
    /// else its box collider as a box.
    /// </summary>
    public static void CollectSources(List<NavMeshBuildSource> results)
    {
        results.Clear();
        foreach (var tag in NavMeshSourceTag.Active(EngineHost.Current))
        {
            if (!tag.IsActiveAndEnabled) continue;
            var mesh = tag.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is not null)
            {
                results.Add(new NavMeshBuildSource { Shape = NavMeshBuildSourceShape.Mesh, SourceObject = mesh, Transform = tag.Transform.LocalToWorldMatrix });
                continue;
            }
            if (tag.GetComponent<BoxCollider>() is { } box)
            {
                results.Add(new NavMeshBuildSource
                {
                    Shape = NavMeshBuildSourceShape.Box,
                    Size = box.Size,
                    Transform = Matrix4x4.CreateTranslation(box.Center) * tag.Transform.LocalToWorldMatrix,
                });
            }
        }
    }
}

/// <summary>The nav source marker: its object's mesh (or box collider) goes into nav builds while it is enabled.</summary>
public sealed class NavMeshSourceTag : Component
{
    private static readonly ConditionalWeakTable<EngineHost, List<NavMeshSourceTag>> _tags = new();

    internal static List<NavMeshSourceTag> Active(EngineHost host) => _tags.GetValue(host, static _ => new List<NavMeshSourceTag>());

    protected override void OnEnable()
    {
        var list = Active(Host);
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => Active(Host).Remove(this);
    protected override void OnDestroy() => Active(Host).Remove(this);
}
