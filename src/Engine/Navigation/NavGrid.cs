using System.Numerics;
using Engine.Rendering;

namespace Engine.Navigation;

/// <summary>
/// The walkable height grid the nav mesh stands in with: square cells over the build box, each with the top-most
/// source surface above its centre (a plane, so heights inside the cell are exact), walkable when that surface is no
/// steeper than the agent's slope, nothing steep rises through the agent's height above it, and it lies at least
/// the agent's radius from any blocked cell or from a step higher than the agent can climb. One surface per cell: a
/// walkable floor under a bridge is not represented.
/// Built off the main thread from copied triangles (<see cref="Build"/> touches nothing else); after the build it
/// does not change. Queries reuse scratch buffers: call them on one thread (the main thread).
/// </summary>
public sealed class NavGrid
{
    private const byte Surface = 1, Walkable = 2;
    private const float Sqrt2 = 1.41421356f;

    private readonly float[] _a, _b, _c; // surface plane per cell: y = a·x + b·z + c
    private readonly byte[] _flags;

    // A* scratch, made on the first query.
    private float[]? _g;
    private int[]? _parent;
    private int[]? _seen;
    private int _generation;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _cells = new();
    private readonly List<Vector3> _points = new();

    private NavGrid(Vector3 origin, float cellSize, int width, int depth, NavMeshBuildSettings settings)
    {
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        Settings = settings;
        _a = new float[width * depth];
        _b = new float[width * depth];
        _c = new float[width * depth];
        _flags = new byte[width * depth];
    }

    /// <summary>Lower corner of the grid in x and z (y: the bottom of the build box).</summary>
    public Vector3 Origin { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    public NavMeshBuildSettings Settings { get; }

    public int WalkableCount
    {
        get
        {
            int n = 0;
            foreach (var f in _flags) if ((f & Walkable) != 0) n++;
            return n;
        }
    }

    // ---------------------------------------------------------------- build

    /// <summary>
    /// Builds the grid from world-space triangles (three vertices each) inside <paramref name="bounds"/>. Pure: safe
    /// on a worker thread. At most 1024 cells a side; a larger box gets larger cells.
    /// </summary>
    public static NavGrid Build(ReadOnlySpan<Vector3> triangles, NavMeshBuildSettings settings, Bounds bounds)
    {
        float cell = settings.CellSize > 0.01f ? settings.CellSize : 0.25f;
        var size = bounds.Size;
        cell = MathF.Max(cell, MathF.Max(size.X, size.Z) / 1024f);
        int w = Math.Max(1, (int)MathF.Ceiling(size.X / cell));
        int d = Math.Max(1, (int)MathF.Ceiling(size.Z / cell));
        var grid = new NavGrid(bounds.Min, cell, w, d, settings);
        var top = new float[w * d];
        Array.Fill(top, float.NegativeInfinity);
        var steepTop = new float[w * d];
        var steepBottom = new float[w * d];
        Array.Fill(steepTop, float.NegativeInfinity);
        Array.Fill(steepBottom, float.PositiveInfinity);
        var walkableTop = new bool[w * d];
        float minY = bounds.Min.Y, maxY = bounds.Max.Y;
        float cosSlope = MathF.Cos(Math.Clamp(settings.AgentSlope, 0f, 89.9f) * MathF.PI / 180f);

        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            Vector3 p0 = triangles[t], p1 = triangles[t + 1], p2 = triangles[t + 2];
            if (MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y)) < minY || MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y)) > maxY) continue;
            var n = Vector3.Cross(p1 - p0, p2 - p0);
            float len = n.Length();
            if (len < 1e-9f) continue;
            bool walkable = MathF.Abs(n.Y) / len >= cosSlope;
            // Plane in x–z: y = a·x + b·z + c (only for triangles that are not vertical).
            float det = (p1.X - p0.X) * (p2.Z - p0.Z) - (p2.X - p0.X) * (p1.Z - p0.Z);
            if (MathF.Abs(det) > 1e-9f)
            {
                float a = ((p1.Y - p0.Y) * (p2.Z - p0.Z) - (p2.Y - p0.Y) * (p1.Z - p0.Z)) / det;
                float b = ((p2.Y - p0.Y) * (p1.X - p0.X) - (p1.Y - p0.Y) * (p2.X - p0.X)) / det;
                float c = p0.Y - a * p0.X - b * p0.Z;
                grid.CellRange(MathF.Min(p0.X, MathF.Min(p1.X, p2.X)), MathF.Min(p0.Z, MathF.Min(p1.Z, p2.Z)),
                    MathF.Max(p0.X, MathF.Max(p1.X, p2.X)), MathF.Max(p0.Z, MathF.Max(p1.Z, p2.Z)), out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        float cx = grid.Origin.X + (x + 0.5f) * cell, cz = grid.Origin.Z + (z + 0.5f) * cell;
                        if (!InTriangle(cx, cz, p0, p1, p2)) continue;
                        float h = a * cx + b * cz + c;
                        if (h < minY || h > maxY) continue;
                        int i = z * w + x;
                        if (h <= top[i]) continue;
                        top[i] = h;
                        walkableTop[i] = walkable;
                        grid._a[i] = a; grid._b[i] = b; grid._c[i] = c;
                    }
            }
            if (!walkable)
            {
                // Steep faces block where they stand: mark the cells under their edges with their height span.
                float lo = MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y)), hi = MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y));
                grid.MarkSegment(p0, p1, lo, hi, steepTop, steepBottom);
                grid.MarkSegment(p1, p2, lo, hi, steepTop, steepBottom);
                grid.MarkSegment(p2, p0, lo, hi, steepTop, steepBottom);
            }
        }

        int count = w * d;
        var blocked = new bool[count];
        for (int i = 0; i < count; i++)
        {
            if (float.IsNegativeInfinity(top[i])) { blocked[i] = true; continue; }
            grid._flags[i] = Surface;
            float h = top[i];
            bool wall = steepTop[i] > h + settings.AgentClimb && steepBottom[i] < h + settings.AgentHeight;
            blocked[i] = !walkableTop[i] || wall;
        }
        // Distance (in cells) from each cell centre to the nearest boundary; then erode by the agent radius.
        var dist = new float[count];
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                if (blocked[i]) { dist[i] = -0.5f; continue; }
                bool edge = false;
                for (int k = 0; k < 4 && !edge; k++)
                {
                    int nx = x + (k == 0 ? 1 : k == 1 ? -1 : 0), nz = z + (k == 2 ? 1 : k == 3 ? -1 : 0);
                    if (nx < 0 || nz < 0 || nx >= w || nz >= d) { edge = true; break; }
                    int j = nz * w + nx;
                    if (!blocked[j] && MathF.Abs(top[j] - top[i]) > settings.AgentClimb) edge = true;
                }
                dist[i] = edge ? 0.5f : float.PositiveInfinity;
            }
        Chamfer(dist, w, d);
        float radiusCells = settings.AgentRadius / cell;
        for (int i = 0; i < count; i++)
            if (!blocked[i] && dist[i] >= radiusCells) grid._flags[i] |= Walkable;
        return grid;
    }

    private static void Chamfer(float[] dist, int w, int d)
    {
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                float v = dist[i];
                if (x > 0) v = MathF.Min(v, dist[i - 1] + 1);
                if (z > 0)
                {
                    v = MathF.Min(v, dist[i - w] + 1);
                    if (x > 0) v = MathF.Min(v, dist[i - w - 1] + Sqrt2);
                    if (x < w - 1) v = MathF.Min(v, dist[i - w + 1] + Sqrt2);
                }
                dist[i] = v;
            }
        for (int z = d - 1; z >= 0; z--)
            for (int x = w - 1; x >= 0; x--)
            {
                int i = z * w + x;
                float v = dist[i];
                if (x < w - 1) v = MathF.Min(v, dist[i + 1] + 1);
                if (z < d - 1)
                {
                    v = MathF.Min(v, dist[i + w] + 1);
                    if (x < w - 1) v = MathF.Min(v, dist[i + w + 1] + Sqrt2);
                    if (x > 0) v = MathF.Min(v, dist[i + w - 1] + Sqrt2);
                }
                dist[i] = v;
            }
    }

    private static bool InTriangle(float px, float pz, Vector3 a, Vector3 b, Vector3 c)
    {
        float d1 = (px - b.X) * (a.Z - b.Z) - (a.X - b.X) * (pz - b.Z);
        float d2 = (px - c.X) * (b.Z - c.Z) - (b.X - c.X) * (pz - c.Z);
        float d3 = (px - a.X) * (c.Z - a.Z) - (c.X - a.X) * (pz - a.Z);
        const float e = 1e-6f;
        bool neg = d1 < -e || d2 < -e || d3 < -e;
        bool pos = d1 > e || d2 > e || d3 > e;
        return !(neg && pos);
    }

    private void MarkSegment(Vector3 a, Vector3 b, float lo, float hi, float[] steepTop, float[] steepBottom)
    {
        float len = MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (CellSize * 0.5f)));
        for (int s = 0; s <= steps; s++)
        {
            float t = (float)s / steps;
            if (!TryCell(a.X + (b.X - a.X) * t, a.Z + (b.Z - a.Z) * t, out int x, out int z)) continue;
            int i = z * Width + x;
            steepTop[i] = MathF.Max(steepTop[i], hi);
            steepBottom[i] = MathF.Min(steepBottom[i], lo);
        }
    }

    private void CellRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((minX - Origin.X) / CellSize), 0, Width - 1);
        z0 = Math.Clamp((int)MathF.Floor((minZ - Origin.Z) / CellSize), 0, Depth - 1);
        x1 = Math.Clamp((int)MathF.Floor((maxX - Origin.X) / CellSize), 0, Width - 1);
        z1 = Math.Clamp((int)MathF.Floor((maxZ - Origin.Z) / CellSize), 0, Depth - 1);
        if (maxX < Origin.X || maxZ < Origin.Z || minX > Origin.X + Width * CellSize || minZ > Origin.Z + Depth * CellSize)
        {
            x1 = x0 - 1;
            z1 = z0 - 1;
        }
    }

    // ---------------------------------------------------------------- cells

    public bool TryCell(float x, float z, out int cx, out int cz)
    {
        float fx = (x - Origin.X) / CellSize, fz = (z - Origin.Z) / CellSize;
        cx = (int)MathF.Floor(fx);
        cz = (int)MathF.Floor(fz);
        return !(float.IsNaN(fx) || float.IsNaN(fz)) && cx >= 0 && cz >= 0 && cx < Width && cz < Depth;
    }

    public bool IsWalkable(int cx, int cz) => cx >= 0 && cz >= 0 && cx < Width && cz < Depth && (_flags[cz * Width + cx] & Walkable) != 0;

    /// <summary>Whether a point lies over a walkable cell (height not checked).</summary>
    public bool IsWalkable(Vector3 p) => TryCell(p.X, p.Z, out int x, out int z) && IsWalkable(x, z);

    /// <summary>The surface height of the cell's plane at (x, z).</summary>
    public float HeightAt(int cx, int cz, float x, float z)
    {
        int i = cz * Width + cx;
        return _a[i] * x + _b[i] * z + _c[i];
    }

    public Vector3 CellCenter(int cx, int cz)
    {
        float x = Origin.X + (cx + 0.5f) * CellSize, z = Origin.Z + (cz + 0.5f) * CellSize;
        return new Vector3(x, HeightAt(cx, cz, x, z), z);
    }

    private bool Connected(int ax, int az, int bx, int bz)
    {
        if (!IsWalkable(ax, az) || !IsWalkable(bx, bz)) return false;
        return MathF.Abs(CellCenter(ax, az).Y - CellCenter(bx, bz).Y) <= Settings.AgentClimb + 1e-4f;
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// The nearest walkable point to <paramref name="p"/> within <paramref name="maxDistance"/> (3D distance to the
    /// surface; a ring search outwards from p's cell), with the height of the cell's surface.
    /// </summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 result)
        => FindNearest(p, maxDistance, float.PositiveInfinity, out result);

    internal bool FindNearest(Vector3 p, float maxDistance, float maxVertical, out Vector3 result)
    {
        result = p;
        if (!(maxDistance >= 0) || float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z)) return false;
        int pcx = (int)MathF.Floor((p.X - Origin.X) / CellSize), pcz = (int)MathF.Floor((p.Z - Origin.Z) / CellSize);
        int rings = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        float best = float.PositiveInfinity;
        for (int r = 0; r <= rings; r++)
        {
            // Every cell of ring r lies at least (r − 1) cells away horizontally.
            if (best <= (r - 1) * CellSize) break;
            for (int dz = -r; dz <= r; dz++)
            {
                int step = (dz == -r || dz == r) ? 1 : 2 * r;
                for (int dx = -r; dx <= r; dx += Math.Max(step, 1))
                {
                    int cx = pcx + dx, cz = pcz + dz;
                    if (!IsWalkable(cx, cz)) continue;
                    float x0 = Origin.X + cx * CellSize, z0 = Origin.Z + cz * CellSize;
                    float qx = Math.Clamp(p.X, x0, x0 + CellSize), qz = Math.Clamp(p.Z, z0, z0 + CellSize);
                    float qy = HeightAt(cx, cz, qx, qz);
                    if (MathF.Abs(qy - p.Y) > maxVertical) continue;
                    float dd = MathF.Sqrt((qx - p.X) * (qx - p.X) + (qy - p.Y) * (qy - p.Y) + (qz - p.Z) * (qz - p.Z));
                    if (dd < best && dd <= maxDistance)
                    {
                        best = dd;
                        result = new Vector3(qx, qy, qz);
                    }
                }
            }
        }
        return !float.IsPositiveInfinity(best);
    }

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> to <paramref name="to"/> over the cells (x–z); true
    /// (blocked) when it leaves the walkable cells or meets a step the agent cannot climb, with
    /// <paramref name="hit"/> the last walkable point. A start off the grid is blocked at once.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out Vector3 hit)
    {
        hit = from;
        if (!TryCell(from.X, from.Z, out int x, out int z) || !IsWalkable(x, z)) return true;
        float dx = to.X - from.X, dz = to.Z - from.Z;
        if (!TryCell(to.X, to.Z, out int ex, out int ez)) { ex = -1; ez = -1; }
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tDeltaX = sx != 0 ? CellSize / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = sz != 0 ? CellSize / MathF.Abs(dz) : float.PositiveInfinity;
        float bx = Origin.X + (x + (sx > 0 ? 1 : 0)) * CellSize, bz = Origin.Z + (z + (sz > 0 ? 1 : 0)) * CellSize;
        float tMaxX = sx != 0 ? (bx - from.X) / dx : float.PositiveInfinity;
        float tMaxZ = sz != 0 ? (bz - from.Z) / dz : float.PositiveInfinity;
        int guard = Width + Depth + 4;
        while (guard-- > 0)
        {
            float t = MathF.Min(tMaxX, tMaxZ);
            if (t > 1f || (x == ex && z == ez)) break;
            int nx = x, nz = z;
            bool corner = MathF.Abs(tMaxX - tMaxZ) < 1e-6f;
            if (corner)
            {
                // Through a corner: both side cells must be passable too.
                if (!Connected(x, z, x + sx, z) || !Connected(x, z, x, z + sz) || !Connected(x + sx, z, x + sx, z + sz) || !Connected(x, z + sz, x + sx, z + sz))
                {
                    hit = Lerp(from, to, t, x, z);
                    return true;
                }
                nx += sx; nz += sz;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ) { nx += sx; tMaxX += tDeltaX; }
            else { nz += sz; tMaxZ += tDeltaZ; }
            if (!Connected(x, z, nx, nz))
            {
                hit = Lerp(from, to, t, x, z);
                return true;
            }
            x = nx; z = nz;
        }
        hit = to;
        return false;
    }

    private Vector3 Lerp(Vector3 from, Vector3 to, float t, int cx, int cz)
    {
        var p = from + (to - from) * Math.Clamp(t, 0f, 1f);
        return new Vector3(p.X, HeightAt(cx, cz, p.X, p.Z), p.Z);
    }

    /// <summary>
    /// A path from <paramref name="from"/> to <paramref name="to"/> as corners (start first, end last), each end
    /// snapped to the nearest walkable point within the agent's radius and a cell (and its height). A* over the 8
    /// neighbours (no corner cutting, no step above the agent's climb), then line-of-sight string pulling with
    /// <see cref="Raycast"/>, so every segment passes the nav ray cast. False with no corners when either end is
    /// off the grid or no walkable route joins them. Equal ends give the single start corner.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        float snap = Settings.AgentRadius + CellSize;
        if (!FindNearest(from, snap, Settings.AgentHeight, out var start) || !FindNearest(to, snap, Settings.AgentHeight, out var end))
            return false;
        TryCell(start.X, start.Z, out int sx, out int sz);
        TryCell(end.X, end.Z, out int ex, out int ez);
        if (Vector3.DistanceSquared(start, end) < 1e-8f)
        {
            corners.Add(start);
            return true;
        }
        if (sx == ex && sz == ez)
        {
            corners.Add(start);
            corners.Add(end);
            return true;
        }
        if (!AStar(sz * Width + sx, ez * Width + ex, _cells)) return false;
        // Path points: exact start, the cells' centres (start and end cells included), exact end.
        var pts = _points;
        pts.Clear();
        pts.Add(start);
        foreach (var c in _cells) pts.Add(CellCenter(c % Width, c / Width));
        pts.Add(end);
        corners.Add(start);
        int anchor = 0;
        while (anchor < pts.Count - 1)
        {
            int next = anchor + 1;
            for (int j = pts.Count - 1; j > anchor + 1; j--)
            {
                if (!Raycast(pts[anchor], pts[j], out _)) { next = j; break; }
            }
            corners.Add(pts[next]);
            anchor = next;
        }
        return true;
    }

    /// <summary>A* over the cells without string pulling: the cells from start to goal, inclusive.</summary>
    public bool AStar(int startCell, int goalCell, List<int> cells)
    {
        cells.Clear();
        int count = Width * Depth;
        _g ??= new float[count];
        _parent ??= new int[count];
        _seen ??= new int[count];
        if (++_generation == int.MaxValue) { Array.Clear(_seen); _generation = 1; }
        int gen = _generation, closedMark = -gen;
        _open.Clear();
        int gx = goalCell % Width, gz = goalCell / Width;
        _g[startCell] = 0;
        _parent[startCell] = -1;
        _seen[startCell] = gen;
        _open.Enqueue(startCell, Heuristic(startCell % Width, startCell / Width, gx, gz));
        while (_open.TryDequeue(out int cur, out _))
        {
            if (_seen[cur] == closedMark) continue;
            _seen[cur] = closedMark;
            if (cur == goalCell)
            {
                for (int c = cur; c >= 0; c = _parent[c]) cells.Add(c);
                cells.Reverse();
                return true;
            }
            int cx = cur % Width, cz = cur / Width;
            for (int k = 0; k < 8; k++)
            {
                int ox = k switch { 0 => 1, 1 => -1, 4 => 1, 5 => -1, 6 => 1, 7 => -1, _ => 0 };
                int oz = k switch { 2 => 1, 3 => -1, 4 => 1, 5 => 1, 6 => -1, 7 => -1, _ => 0 };
                int nx = cx + ox, nz = cz + oz;
                if (!Connected(cx, cz, nx, nz)) continue;
                float cost = 1f;
                if (ox != 0 && oz != 0)
                {
                    // No corner cutting: both orthogonal cells must join both ends.
                    if (!Connected(cx, cz, nx, cz) || !Connected(cx, cz, cx, nz) || !Connected(nx, cz, nx, nz) || !Connected(cx, nz, nx, nz)) continue;
                    cost = Sqrt2;
                }
                int n = nz * Width + nx;
                if (_seen[n] == closedMark) continue;
                float g = _g[cur] + cost;
                if (_seen[n] == gen && g >= _g[n]) continue;
                _seen[n] = gen;
                _g[n] = g;
                _parent[n] = cur;
                _open.Enqueue(n, g + Heuristic(nx, nz, gx, gz));
            }
        }
        return false;
    }

    private static float Heuristic(int ax, int az, int bx, int bz)
    {
        int dx = Math.Abs(ax - bx), dz = Math.Abs(az - bz);
        return Math.Max(dx, dz) + (Sqrt2 - 1) * Math.Min(dx, dz);
    }
}
