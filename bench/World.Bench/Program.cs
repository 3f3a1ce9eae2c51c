/*
 * Times two things headless and prints the medians: whole world frames against a bare loop over
 * the same number of walkers, and nav path queries against plain A*. `Frames` starts a local game
 * server, connects to it, and lets its messages reach the entity registry through
 * `DirectCallOuts`, while `Driver` advances that registry once per frame. `BareWorld` copies the
 * registry's loaded entities once and then moves them by itself. The parts meet in statics
 * (`EntityBehaviorManager.Instance`, `EntityBehavior.BodyLoader`, `MessageHandler.CallOuts`), so
 * those are set before the connection opens. `NavQueries` then builds the same ground again in a
 * host of its own.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bench;
using Client.Core;
using Client.Net;
using Client.World;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Servers.Game;

namespace World.Bench;

/// <summary>Box bodies made on the spot (what the content's stand-in bodies are).</summary>
internal sealed class BoxBodies : IEntityBodyLoader
{
    private readonly Material _material = new(Shader.Find("Standard")!);

    /// <summary>
    /// Calls `done` before returning, so a body is ready at once; `res` only names the object, and
    /// the load option and countdown are not used.
    /// </summary>
    public void LoadPrefab(string res, int loadOption, float countDown, Action<SceneObject?> done)
    {
        var body = new SceneObject(res);
        body.AddComponent<BoxCollider>().Size = new Vector3(1, 1.6f, 1);
        // `BareWorld` finds this child by the name "Box" to read its offset and scale, so a rename
        // here must be made there too.
        var box = new SceneObject("Box");
        box.Transform.SetParent(body.Transform, false);
        box.AddComponent<MeshFilter>().m_Primitive = "Cube";
        box.AddComponent<MeshRenderer>().SharedMaterial = _material;
        done(body);
    }

    public void ReleaseEntity(SceneObject instance) => EngineObject.Destroy(instance);
}

/// <summary>The server's area-of-interest messages straight into the registry (what the sample scripts do in Lua).</summary>
internal sealed class DirectCallOuts : INetScriptCallOuts
{
    /// <summary>
    /// Only ever grows; `Frames` takes the difference of two readings to count the moves of the
    /// measured stretch.
    /// </summary>
    public int Moves;

    public void OnLuaMessage(uint opcode, byte[] parameters) { }

    /// <summary>
    /// The arrays run in parallel, one index per entity, and `proxyId` sets the count, so the
    /// position and orientation arrays must be at least as long. `info` is not read.
    /// </summary>
    public void CreateEntities(uint[] proxyId, float[] posX, float[] posY, float[] posZ, float[] orientation, byte[][] info, int sceneId)
    {
        for (int i = 0; i < proxyId.Length; i++)
            EntityBehaviorManager.Instance!.CreateEntity((uint)sceneId, "e", proxyId[i], "Walker", posX[i], posY[i], posZ[i], orientation[i], false, 1, 3, 0, 0, null);
    }

    public void DestroyEntities(IReadOnlyList<uint> proxyIds, int sceneId)
    {
        foreach (var id in proxyIds) EntityBehaviorManager.Instance!.RecyleEntity(id);
    }

    /// <summary>
    /// Counts the message before looking the entity up, so a move for an id that is no longer
    /// registered still adds to `Moves` but moves nothing.
    /// </summary>
    public void EntityMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float speed, float rotation, int delayTime)
    {
        Moves++;
        EntityBehaviorManager.Instance!.GetEntityByProxyId(proxyId)?.syncMoveComp?.Moveto(posX, posY, posZ, speed, rotation, delayTime);
    }

    public void EntityStopMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float rotation)
        => EntityBehaviorManager.Instance!.GetEntityByProxyId(proxyId)?.syncMoveComp?.StopAt(posX, posY, posZ, rotation);

    public void EntitySetPosition(int sceneId, uint proxyId, float posX, float posY, float posZ)
        => EntityBehaviorManager.Instance!.GetEntityByProxyId(proxyId)?.syncMoveComp?.SetPosition(posX, posY, posZ);
}

/// <summary>
/// Ties the registry to the host's frame loop: with this component in the scene, each host frame
/// also pays for `UpdateLogic`, which is part of what is measured.
/// </summary>
internal sealed class Driver : Component
{
    protected override void Update() => EntityBehaviorManager.Instance?.UpdateLogic(Host.Time.DeltaTime);
}

public static class Program
{
    /// <summary>
    /// Both the world and the bare loop advance by this step, so a walker covers comparable ground
    /// per frame in either.
    /// </summary>
    private const float Dt = 1f / 60f;

    public static int Main(string[] args)
    {
        // `NumberStyles.None` takes digits only: "200" gives 200, while "-5", "1,000" or a padded
        // number falls back to 500.
        int entities = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 500;
        Frames(entities);
        NavQueries();
        return 0;
    }

    /// <summary>
    /// Tagged meshes come first and the nav mesh update last, so that the update finds them. Each
    /// obstacle's centre is at half its height, which stands it on the ground: the first, at y 1
    /// and 2 high, spans y 0 to 2 and x -7 to -3.
    /// </summary>
    private static void BuildGround()
    {
        var ground = new SceneObject("Ground") { Layer = 11 };
        ground.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Plane(80, 80, 8);
        ground.AddComponent<NavMeshSourceTag>();
        foreach (var (pos, size) in new[] { (new Vector3(-5, 1, 4), new Vector3(4, 2, 4)), (new Vector3(7, 1.5f, 10), new Vector3(3, 3, 8)) })
        {
            var o = new SceneObject("Obstacle");
            o.Transform.Position = pos;
            o.Transform.LocalScale = size;
            o.AddComponent<MeshFilter>().m_Primitive = "Cube";
            o.AddComponent<NavMeshSourceTag>();
        }
        var nav = new SceneObject("Nav").AddComponent<LocalNavMeshLoading>();
        nav.UpdateNavMesh(false);
    }

    // ---------------------------------------------------------------- frames

    private static void Frames(int entities)
    {
        Console.WriteLine($"World frames: {entities} entities with box bodies walking on the nav grid, moves from the local game server; headless");
        using var server = new GameServer { World = new GameWorld(seed: 3, count: entities) { AoiRadius = 1000 }, WorldTickMs = 100 };
        server.Start();
        Client.Net.Protocol.ProtoBufSerializer.Instance();

        using var world = new EngineHost(new EngineOptions { ScreenWidth = 750, ScreenHeight = 1334 });
        WorldSetup.Install();
        EntityBehavior.BodyLoader = new BoxBodies();
        var callOuts = new DirectCallOuts();
        MessageHandler.CallOuts = callOuts;
        BuildGround();
        new SceneObject("Driver").AddComponent<Driver>();
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 30, -40);
        cam.Transform.EulerAngles = new Vector3(30, 0, 0);
        cam.AddComponent<Camera>();
        var connection = NetworkManager.Instance!.CreateConnection();
        connection.Connect("127.0.0.1", server.Port, 5, null, null, null, null, null, null);
        // Waits for four fifths of the walkers, 400 of 500, but no longer than 30 seconds; after
        // that the run goes on with however many have registered.
        var deadline = Stopwatch.StartNew();
        // Walkers leave and come back now and then: most of them are in at any time.
        while (EntityBehaviorManager.Instance!.Count < entities * 8 / 10 && deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            world.RunFrame(Dt);
            Thread.Sleep(1);
        }
        Console.WriteLine($"  entities registered: {EntityBehaviorManager.Instance!.Count}");

        // The bodies load in the frames after their entities came.
        world.Step(Dt, 60);
        // Has to come after the 60 frames above, because the copy takes only entities whose body
        // has loaded. A null grid is accepted: the bare walkers then keep their starting height.
        var bare = new BareWorld(world, LocalNavMeshLoading.Instance?.m_NavMesh?.Grid);
        BenchRounds.WarmUp(3000, () => world.Step(Dt, 30), () => { for (int i = 0; i < 30; i++) bare.Frame(); });

        // Read after the warm-up, so earlier moves are left out. The clock started next also runs
        // through the bare rounds, so the printed rate is per elapsed second, not per second of
        // world frames.
        int movesBefore = callOuts.Moves;
        var clock = Stopwatch.StartNew();
        var worldTimes = new List<double>();
        var bareTimes = new List<double>();
        long worldBytes = 0, worldFrames = 0;
        // The bare loop's allocations go into throwaway locals; only the world's bytes and frames
        // add up across rounds for the report.
        var cmp = BenchRounds.Compare(10,
            () => Round(() => world.RunFrame(Dt), worldTimes, ref worldBytes, ref worldFrames),
            () => { long b = 0, f = 0; return Round(bare.Frame, bareTimes, ref b, ref f); });
        cmp.Print("  median frame time, world vs the same moves, matrices, view test and sort in a bare loop", "us");
        var pass = RenderWorld.For(world).Passes[0];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  world frames: median {Percentile(worldTimes, 0.5):F1} us, p95 {Percentile(worldTimes, 0.95):F1} us; bare loop: median {Percentile(bareTimes, 0.5):F1} us, p95 {Percentile(bareTimes, 0.95):F1} us"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  main-thread bytes allocated per world frame after warm-up: {(double)worldBytes / Math.Max(1, worldFrames):F1}; server moves applied: {(callOuts.Moves - movesBefore) / clock.Elapsed.TotalSeconds:F0} per second; draws {pass.DrawCount} ({pass.Culled} culled), bare loop {bare.Drawn}"));
        // Closed while the server still runs; the `using` declarations then dispose the host first
        // and the server after it.
        connection.Close();
    }

    /// <summary>
    /// The same world drawn without the framework: each walker's latest server move followed as the remote movement
    /// does (a step towards the extrapolated point at the server's speed, kept on the ground by the nav grid), its
    /// object's and its box's world matrices worked out plainly, the distance to the camera, a view test of the box,
    /// and one draw per box sorted by distance. No components, registry, animation state, frame loop or meshes.
    /// </summary>
    private sealed class BareWorld
    {
        private readonly NavGrid? _grid;
        private readonly Vector3[] _position, _target, _home;
        private readonly float[] _speed;
        private readonly Quaternion[] _rotation;
        private readonly Matrix4x4[] _world;
        private readonly Vector3 _boxOffset, _boxScale;
        private readonly Matrix4x4 _view;
        private readonly float _tanY, _tanX;
        private readonly Vector3 _camPos;
        /// <summary>
        /// The first `Drawn` entries hold this frame's sort keys, with `_order` carrying the
        /// matching walker indices; entries beyond them are left from earlier frames.
        /// </summary>
        private readonly long[] _keys;
        private readonly int[] _order;
        private int _frame;
        public int Drawn;

        /// <summary>
        /// Takes a snapshot: walkers that join or leave the registry later do not change the
        /// arrays. Needs a main camera in the scene, whose view is read once and assumed to stay
        /// still.
        /// </summary>
        public BareWorld(EngineHost host, NavGrid? grid)
        {
            _grid = grid;
            var entities = EntityBehaviorManager.Instance!.entityBehaviorsQueue.Where(e => e.LoadSuc && e.Body != null).ToList();
            int n = entities.Count;
            _position = new Vector3[n];
            _target = new Vector3[n];
            _home = new Vector3[n];
            _speed = new float[n];
            _rotation = new Quaternion[n];
            _world = new Matrix4x4[n];
            _keys = new long[n];
            _order = new int[n];
            for (int i = 0; i < n; i++)
            {
                _position[i] = _home[i] = entities[i].Transform.Position;
                // Spreads the first targets by index, up to 3 units in x and 2 in z: walker 9 gets
                // (2 - 3, 4 - 2), so (-1, 2) from home.
                _target[i] = _position[i] + new Vector3((i % 7) - 3, 0, (i % 5) - 2);
                // Hundredths of a unit per second: 300 / 100 / 60 makes a step of 0.05 units a
                // frame.
                _speed[i] = 300;
                _rotation[i] = entities[i].Transform.Rotation;
            }
            // The first entity's box stands for all of them, since `BoxBodies` builds every body
            // alike; with no entities the defaults are never used for drawing.
            var box = entities.Count > 0 ? entities[0].Body!.Transform.Find("Box") : null;
            _boxOffset = box?.LocalPosition ?? Vector3.Zero;
            _boxScale = box?.LocalScale ?? Vector3.One;
            var cam = Camera.Main!;
            _view = cam.WorldToCameraMatrix;
            _camPos = cam.Transform.Position;
            // Degrees times pi / 360 is half the field of view in radians, so a 60 degree view
            // gives tan 30, about 0.577. Multiplied by a depth, it gives half the view's height
            // there.
            _tanY = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
            _tanX = _tanY * cam.Aspect;
        }

        public void Frame()
        {
            // Adding the index to the frame number staggers the new targets, so about one walker
            // in sixty turns each frame. Walker 7 turns at frame 53: 60 % 9 - 4 = 2 and 74 % 7 - 3
            // = 1, so it heads for home plus (2, 0, 1). Targets start from home, not from the
            // current position, which keeps walkers from drifting away.
            _frame++;
            int n = _position.Length, drawn = 0;
            for (int i = 0; i < n; i++)
            {
                // A new move now and then, as the server's come.
                if ((i + _frame) % 60 == 0) _target[i] = _home[i] + new Vector3(((i + _frame) % 9) - 4, 0, ((i * 3 + _frame) % 7) - 3);
                var p = _position[i];
                var dir = _target[i] - p;
                // Height is left out of the direction, so a slope neither shortens the step nor
                // keeps a walker from arriving.
                dir.Y = 0;
                // Walking until the point is reached, as the remote movement stops there.
                float step = _speed[i] / 100f * Dt;
                // Within one step of the target the walker stays where it is. The strict
                // comparison also keeps a zero vector from `Normalize`, which would return NaN.
                if (dir.LengthSquared() > step * step)
                {
                    var next = p + Vector3.Normalize(dir) * step;
                    if (_grid != null && _grid.SamplePosition(next, 20f, out var hit)) next.Y = hit.Y;
                    _position[i] = next;
                    // Yaw 0 faces +Z, hence x before z: a direction of (1, 0, 0) gives a quarter
                    // turn.
                    _rotation[i] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
                }
                // System.Numerics multiplies row vectors, so the leftmost matrix applies first:
                // turn, then move. The box's own scale and offset therefore stand before the
                // walker's matrix.
                var world = Matrix4x4.CreateFromQuaternion(_rotation[i]) * Matrix4x4.CreateTranslation(_position[i]);
                var boxWorld = Matrix4x4.CreateScale(_boxScale) * Matrix4x4.CreateTranslation(_boxOffset) * world;
                _world[i] = boxWorld;
                // The unit box's centre and reach in camera space, against the view.
                var c = Vector3.Transform(Vector3.Zero, boxWorld * _view);
                // Half the box's diagonal, the radius of a sphere that holds it however it is
                // turned; a unit box gives about 0.866.
                float r = _boxScale.Length() * 0.5f;
                // Reads Z as depth ahead of the camera. The radius counts on both sides of each
                // comparison, so a box is dropped only when its centre lies more than two radii
                // past a side limit. There is no far limit.
                if (c.Z + r < 0.3f || c.X - r > c.Z * _tanX + r || c.X + r < -c.Z * _tanX - r || c.Y - r > c.Z * _tanY + r || c.Y + r < -c.Z * _tanY - r) continue;
                float d = Vector3.DistanceSquared(_camPos, _position[i]);
                // The bits of non-negative floats sort like integers, so the squared distance in
                // the upper half orders boxes nearest first: 4 is 0x40800000 and 9 is 0x41100000.
                // The index in the lower half breaks ties.
                _keys[drawn] = ((long)BitConverter.SingleToInt32Bits(d) << 32) | (uint)i;
                _order[drawn] = i;
                drawn++;
            }
            Array.Sort(_keys, _order, 0, drawn);
            Drawn = drawn;
        }
    }

    // One round of 300 frames: the median frame time in microseconds; frame times and allocations are collected.
    private static double Round(Action frame, List<double> times, ref long bytes, ref long frames)
    {
        // Sized for all 300 entries before the byte count is read, so the list never grows while
        // allocations are measured; `times` is extended only after the count is taken.
        var local = new List<double>(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            local.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        frames += 300;
        times.AddRange(local);
        return Percentile(local, 0.5);
    }

    private static double Percentile(List<double> values, double p)
    {
        // Takes the value at the rounded-down rank without averaging: 300 values at 0.5 give the
        // element at index 150. An empty list gives 0, and the cap keeps `p` = 1 inside the array.
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }

    // ---------------------------------------------------------------- nav queries

    private static void NavQueries()
    {
        Console.WriteLine("Nav path queries on the sample ground (80 x 80, two obstacles, 0.25 cells)");
        using var host = new EngineHost();
        BuildGround();
        var grid = LocalNavMeshLoading.Instance?.m_NavMesh?.Grid ?? FindGrid();
        // The fixed seed repeats the same pairs on each run over the same grid.
        var rng = new Random(11);
        var pairs = new List<(Vector3 A, Vector3 B)>();
        // Draws points within 35 units of the origin until 64 pairs have both ends walkable, so it
        // ends only if the grid has walkable cells there.
        while (pairs.Count < 64)
        {
            var a = new Vector3((float)rng.NextDouble() * 70 - 35, 0, (float)rng.NextDouble() * 70 - 35);
            var b = new Vector3((float)rng.NextDouble() * 70 - 35, 0, (float)rng.NextDouble() * 70 - 35);
            if (grid.IsWalkable(a) && grid.IsWalkable(b)) pairs.Add((a, b));
        }
        // Both lists are handed to every query, which spares a new list per call.
        var corners = new List<Vector3>();
        var cells = new List<int>();
        // Row by row index: x 3, z 2 on a grid 320 wide gives 643. The result of `TryCell` can go
        // unread because the pairs were checked as walkable.
        int Cell(Vector3 p) { grid.TryCell(p.X, p.Z, out int x, out int z); return z * grid.Width + x; }
        // 256 calls go through each pair four times, and the division turns nanoseconds into
        // microseconds. `AStar` below also turns both points into cells inside the timed call, so
        // that cost is in its figure.
        double Path() => BenchRounds.NsPerCall(pairs.Count * 4, i => grid.CalculatePath(pairs[i % pairs.Count].A, pairs[i % pairs.Count].B, corners)) / 1000.0;
        double AStar() => BenchRounds.NsPerCall(pairs.Count * 4, i => grid.AStar(Cell(pairs[i % pairs.Count].A), Cell(pairs[i % pairs.Count].B), cells)) / 1000.0;
        BenchRounds.WarmUp(2000, () => Path(), () => AStar());
        var cmp = BenchRounds.Compare(10, Path, AStar);
        cmp.Print("  path with string pulling vs plain A* over the same grid", "us/query");
    }

    /// <summary>
    /// Searches nothing: it stops the run with a clear message when the ground gave no grid, and
    /// its return type lets it stand after `??`.
    /// </summary>
    private static NavGrid FindGrid() => throw new InvalidOperationException("no nav grid was built");
}
