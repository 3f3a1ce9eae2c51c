/*
 * Tests walkable grids built from scene meshes or from bare triangles, and the path, ray and
 * sample queries over them. Scene tests first place tagged ground and obstacles, then collect them
 * as sources, build the data and register it, after which the static queries can see it. The
 * asynchronous test splits those steps to show when the result arrives. The last test builds grids
 * directly, without a host or scene.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Navigation;

public class NavigationTests
{
    // An 80 × 80 ground with two box obstacles, all nav sources.
    internal static void BuildSampleGround()
    {
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Plane(80, 80, 8);
        ground.AddComponent<NavMeshSourceTag>();
        // Position is the centre and size the full extent, so both boxes stand on the ground. A
        // covers x and z from -3 to 3 with its top at y = 2; B covers x from -14 to -10 and z from
        // 3 to 13.
        foreach (var (name, pos, size) in new[] { ("ObstacleA", new Vector3(0, 1, 0), new Vector3(6, 2, 6)), ("ObstacleB", new Vector3(-12, 1.5f, 8), new Vector3(4, 3, 10)) })
        {
            var o = new SceneObject(name);
            o.Transform.Position = pos;
            o.Transform.LocalScale = size;
            o.AddComponent<MeshFilter>().m_Primitive = "Cube";
            o.AddComponent<NavMeshSourceTag>();
        }
    }

    /// <summary>
    /// Builds at once and registers the result, so queries work on return. It needs a live host
    /// with the scene already in place. Without bounds, the build box reaches 40 to each side, just
    /// as far as the ground.
    /// </summary>
    internal static NavMeshData BuildNow(Bounds? bounds = null)
    {
        var sources = new List<NavMeshBuildSource>();
        NavMeshBuilder.CollectSources(sources);
        var data = new NavMeshData();
        NavMeshBuilder.UpdateNavMeshData(data, NavMesh.GetSettingsByID(0), sources, bounds ?? new Bounds(Vector3.Zero, new Vector3(80, 20, 80)));
        NavMesh.AddNavMeshData(data);
        return data;
    }

    /// <summary>
    /// The first row crosses open ground and must give a straight path of two corners. The straight
    /// line of each other row meets an obstacle, so its path needs at least one corner between the
    /// ends.
    /// </summary>
    [Theory]
    [InlineData(10, 0, -10, 30, 0, -30)]
    [InlineData(-8, 0, 0, 8, 0, 0)]     // straight through obstacle A: must go round
    [InlineData(-20, 0, 8, -4, 0, 8)]   // through obstacle B
    [InlineData(30, 0, -30, -30, 0, 30)]
    public void Paths_go_round_obstacles_over_walkable_corners_with_clear_segments(float x0, float y0, float z0, float x1, float y1, float z1)
    {
        using var host = new EngineHost();
        BuildSampleGround();
        var data = BuildNow();
        var grid = data.Grid!;
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        var c = path.Corners;
        Assert.True(c.Count >= 2);
        // The ends are the exact points asked for, not the centres of the grid cells that hold
        // them.
        Assert.Equal(new Vector3(x0, 0, z0), c[0]);
        Assert.Equal(new Vector3(x1, 0, z1), c[^1]);
        foreach (var p in c)
        {
            Assert.True(grid.IsWalkable(p), "corner " + p + " is not walkable");
            // Height 0 at each corner rules out a path that goes over an obstacle's top.
            Assert.Equal(0f, p.Y, 3);
        }
        // Walkable corners are not enough, since the line between two of them could still cut
        // through a box; each segment is therefore cast as a ray.
        for (int i = 0; i + 1 < c.Count; i++)
            Assert.False(NavMesh.Raycast(c[i], c[i + 1], out _, NavMesh.AllAreas), $"segment {c[i]} -> {c[i + 1]} is blocked");
        // String pulling: an open diagonal is one segment.
        if (x0 == 10) Assert.Equal(2, c.Count);
        else Assert.True(c.Count > 2);
    }

    [Fact]
    public void Rays_samples_and_unreachable_targets()
    {
        using var host = new EngineHost();
        BuildSampleGround();
        BuildNow();
        // A ray through obstacle A is blocked before it; one beside it is clear.
        Assert.True(NavMesh.Raycast(new Vector3(-8, 0, 0), new Vector3(8, 0, 0), out var hit, NavMesh.AllAreas));
        // A's face is at x = -3. The ray ends before it because the walkable area keeps a margin
        // from walls.
        Assert.True(hit.Position.X is > -4.5f and < -3f, "stopped at " + hit.Position);
        Assert.False(NavMesh.Raycast(new Vector3(-8, 0, 6), new Vector3(8, 0, 6), out _, NavMesh.AllAreas));
        // Leaving the build box is blocked too.
        Assert.True(NavMesh.Raycast(new Vector3(30, 0, 0), new Vector3(50, 0, 0), out _, NavMesh.AllAreas));

        // Sampling 5 above the ground gives the ground; inside obstacle A, its top is nearest.
        Assert.True(NavMesh.SamplePosition(new Vector3(10, 5, 10), out var s, 20, NavMesh.AllAreas));
        // X and z come back unchanged, so a sample over walkable ground drops straight down.
        Assert.Equal(new Vector3(10, 0, 10), s.Position);
        // The top is 2 above this point, while the nearest open ground lies beyond the face at z =
        // 3, at least 2.5 away.
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, 0.5f), out s, 20, NavMesh.AllAreas));
        Assert.Equal(new Vector3(0, 2, 0.5f), s.Position);
        // The highest surface here is at y = 2, which is 98 below the point and far outside the
        // radius of 20.
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 100, 0), out _, 20, NavMesh.AllAreas));

        var path = new NavMeshPath();
        // The top of obstacle A is an island the agent cannot climb to; the middle of B is not walkable at all.
        Assert.False(NavMesh.CalculatePath(new Vector3(10, 0, 10), new Vector3(0, 2, 0), NavMesh.AllAreas, path));
        Assert.Empty(path.Corners);
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.False(NavMesh.CalculatePath(new Vector3(10, 0, 10), new Vector3(-12, 0, 8), NavMesh.AllAreas, path));
        Assert.False(NavMesh.CalculatePath(new Vector3(100, 0, 0), new Vector3(10, 0, 10), NavMesh.AllAreas, path));
        // The same point: the single start corner.
        Assert.True(NavMesh.CalculatePath(new Vector3(10, 0, 10), new Vector3(10, 0, 10), NavMesh.AllAreas, path));
        Assert.Equal(new[] { new Vector3(10, 0, 10) }, path.Corners);
    }

    [Fact]
    public void The_asynchronous_build_works_on_a_copy_and_lands_on_the_main_thread()
    {
        using var host = new EngineHost();
        BuildSampleGround();
        var sources = new List<NavMeshBuildSource>();
        NavMeshBuilder.CollectSources(sources);
        Assert.Equal(3, sources.Count);
        var data = new NavMeshData();
        // Data may be registered before it has a grid; the finished build then fills the same
        // object.
        NavMesh.AddNavMeshData(data);
        var op = NavMeshBuilder.UpdateNavMeshDataAsync(data, NavMesh.GetSettingsByID(0), sources, new Bounds(Vector3.Zero, new Vector3(80, 20, 80)));
        // The scene changes at once; the build must not see it.
        foreach (var name in new[] { "Ground", "ObstacleA", "ObstacleB" }) SceneObject.DestroyImmediate(SceneObject.Find(name));
        // Emptying a source mesh goes further than destroying its object: a build still reading
        // the mesh would lose its triangles.
        sources[0].SourceObject!.Clear();
        Assert.Null(data.Grid);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Stepping the host is part of the wait, because the result is handed over inside a frame.
        // The deadline turns a build that never finishes into a failed assertion instead of a
        // hang.
        while (!op.IsDone && DateTime.UtcNow < deadline)
        {
            Assert.Null(data.Grid); // only a frame's main-thread queue hands it over
            Thread.Sleep(5);
            host.Step();
        }
        Assert.True(op.IsDone);
        Assert.NotNull(data.Grid);
        // Ground is found at y = 0 though its object is gone, so the grid came from the copied
        // geometry.
        Assert.True(NavMesh.SamplePosition(new Vector3(20, 3, 20), out var s, 20, NavMesh.AllAreas));
        Assert.Equal(0f, s.Position.Y, 3);
        // The instance is made afresh from the data, so removal goes by the data it wraps and not
        // by a handle kept from adding.
        NavMesh.RemoveNavMeshData(new NavMeshDataInstance(data));
        Assert.False(NavMesh.SamplePosition(new Vector3(20, 3, 20), out _, 20, NavMesh.AllAreas));
    }

    [Fact]
    public void Thin_steep_walls_block_and_slopes_within_the_limit_are_walkable()
    {
        var tris = new List<Vector3>();
        // Splits a quad into the triangles a, b, c and a, c, d, so its corners must be given in
        // order round the edge.
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) { tris.AddRange([a, b, c, a, c, d]); }
        Quad(new(-10, 0, -10), new(-10, 0, 10), new(10, 0, 10), new(10, 0, -10));         // floor
        // The wall ends at z = 5 and the floor at z = 10. The ray at z = 0 is stopped, the one at
        // z = 8 passes through the gap, and a path has to bend beyond z = 5.
        Quad(new(0, 0, -10), new(0, 3, -10), new(0, 3, 5), new(0, 0, 5));                  // a wall at x = 0 with no top
        var grid = NavGrid.Build(tris.ToArray(), new NavMeshBuildSettings(), new Bounds(Vector3.Zero, new Vector3(20, 10, 20)));
        Assert.True(grid.Raycast(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), out _));
        Assert.False(grid.Raycast(new Vector3(-5, 0, 8), new Vector3(5, 0, 8), out _));
        var corners = new List<Vector3>();
        Assert.True(grid.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), corners));
        Assert.Contains(corners, c => c.Z > 5);

        var ramp = new List<Vector3>();
        void Q(List<Vector3> l, Vector3 a, Vector3 b, Vector3 c, Vector3 d) { l.AddRange([a, b, c, a, c, d]); }
        Q(ramp, new(-10, 0, -10), new(-10, 0, 10), new(10, 5, 10), new(10, 5, -10));          // ~14°
        var g2 = NavGrid.Build(ramp.ToArray(), new NavMeshBuildSettings(), new Bounds(Vector3.Zero, new Vector3(20, 20, 20)));
        Assert.True(g2.SamplePosition(new Vector3(0, 10, 0), 20, out var p));
        // The ramp rises 5 over a run of 20, or 0.25 per unit from x = -10; at x = 0 that is 2.5.
        // Using the returned x checks the height wherever along the slope the sample landed.
        Assert.Equal((p.X + 10) * 0.25f, p.Y, 3); // on the ramp's surface
        Assert.Equal(0f, p.Z, 3);
        var steep = new List<Vector3>();
        Q(steep, new(-10, 0, -10), new(-10, 0, 10), new(10, 30, 10), new(10, 30, -10));        // ~56°
        // The box reaches y = 40 and the slope only 30, so the count of zero comes from the
        // steepness and not from clipping.
        var g3 = NavGrid.Build(steep.ToArray(), new NavMeshBuildSettings(), new Bounds(Vector3.Zero, new Vector3(20, 80, 20)));
        Assert.Equal(0, g3.WalkableCount);
    }
}
