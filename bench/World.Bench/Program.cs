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

    public void LoadPrefab(string res, int loadOption, float countDown, Action<SceneObject?> done)
    {
        var body = new SceneObject(res);
        body.AddComponent<BoxCollider>().Size = new Vector3(1, 1.6f, 1);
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
    public int Moves;

    public void OnLuaMessage(uint opcode, byte[] parameters) { }

    public void CreateEntities(uint[] proxyId, float[] posX, float[] posY, float[] posZ, float[] orientation, byte[][] info, int sceneId)
    {
        for (int i = 0; i < proxyId.Length; i++)
            EntityBehaviorManager.Instance!.CreateEntity((uint)sceneId, "e", proxyId[i], "Walker", posX[i], posY[i], posZ[i], orientation[i], false, 1, 3, 0, 0, null);
    }

    public void DestroyEntities(IReadOnlyList<uint> proxyIds, int sceneId)
    {
        foreach (var id in proxyIds) EntityBehaviorManager.Instance!.RecyleEntity(id);
    }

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

internal sealed class Driver : Component
{
    protected override void Update() => EntityBehaviorManager.Instance?.UpdateLogic(Host.Time.DeltaTime);
}

public static class Program
{
    private const float Dt = 1f / 60f;

    public static int Main(string[] args)
    {
        int entities = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 500;
        Frames(entities);
        NavQueries();
        return 0;
    }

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
        var deadline = Stopwatch.StartNew();
        // Walkers leave and come back now and then: most of them are in at any time.
        while (EntityBehaviorManager.Instance!.Count < entities * 8 / 10 && deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            world.RunFrame(Dt);
            Thread.Sleep(1);
        }
        Console.WriteLine($"  entities registered: {EntityBehaviorManager.Instance!.Count}");

        using var empty = new EngineHost(new EngineOptions());
        BenchRounds.WarmUp(3000, () => world.Step(Dt, 30), () => empty.Step(Dt, 30));

        int movesBefore = callOuts.Moves;
        var clock = Stopwatch.StartNew();
        var worldTimes = new List<double>();
        var emptyTimes = new List<double>();
        long worldBytes = 0, worldFrames = 0;
        var cmp = BenchRounds.Compare(10,
            () => Round(world, worldTimes, ref worldBytes, ref worldFrames),
            () => { long b = 0, f = 0; return Round(empty, emptyTimes, ref b, ref f); });
        cmp.Print("  median frame time, world vs empty frame", "us");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  world frames: median {Percentile(worldTimes, 0.5):F1} us, p95 {Percentile(worldTimes, 0.95):F1} us; empty frame: median {Percentile(emptyTimes, 0.5):F1} us, p95 {Percentile(emptyTimes, 0.95):F1} us"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  main-thread bytes allocated per world frame after warm-up: {(double)worldBytes / Math.Max(1, worldFrames):F1}; server moves applied: {(callOuts.Moves - movesBefore) / clock.Elapsed.TotalSeconds:F0} per second"));
        connection.Close();
    }

    // One round of 300 frames: the median frame time in microseconds; frame times and allocations are collected.
    private static double Round(EngineHost host, List<double> times, ref long bytes, ref long frames)
    {
        var local = new List<double>(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(Dt);
            local.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        frames += 300;
        times.AddRange(local);
        return Percentile(local, 0.5);
    }

    private static double Percentile(List<double> values, double p)
    {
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
        var rng = new Random(11);
        var pairs = new List<(Vector3 A, Vector3 B)>();
        while (pairs.Count < 64)
        {
            var a = new Vector3((float)rng.NextDouble() * 70 - 35, 0, (float)rng.NextDouble() * 70 - 35);
            var b = new Vector3((float)rng.NextDouble() * 70 - 35, 0, (float)rng.NextDouble() * 70 - 35);
            if (grid.IsWalkable(a) && grid.IsWalkable(b)) pairs.Add((a, b));
        }
        var corners = new List<Vector3>();
        var cells = new List<int>();
        int Cell(Vector3 p) { grid.TryCell(p.X, p.Z, out int x, out int z); return z * grid.Width + x; }
        double Path() => BenchRounds.NsPerCall(pairs.Count * 4, i => grid.CalculatePath(pairs[i % pairs.Count].A, pairs[i % pairs.Count].B, corners)) / 1000.0;
        double AStar() => BenchRounds.NsPerCall(pairs.Count * 4, i => grid.AStar(Cell(pairs[i % pairs.Count].A), Cell(pairs[i % pairs.Count].B), cells)) / 1000.0;
        BenchRounds.WarmUp(2000, () => Path(), () => AStar());
        var cmp = BenchRounds.Compare(10, Path, AStar);
        cmp.Print("  path with string pulling vs plain A* over the same grid", "us/query");
    }

    private static NavGrid FindGrid() => throw new InvalidOperationException("no nav grid was built");
}
