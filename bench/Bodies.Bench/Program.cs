using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bench;
using Client.App;
using Client.Core;
using Client.World;
using Engine;
using Engine.Animation;
using Engine.Raylib;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using Engine.Ui;

namespace Bodies.Bench;

internal sealed class Driver : Component
{
    protected override void Update() => EntityBehaviorManager.Instance?.UpdateLogic(Host.Time.DeltaTime);
}

/// <summary>
/// Run with <c>dotnet run --project bench/Bodies.Bench -c Release [bodies]</c> (under <c>xvfb-run -a</c> for the window part).
/// Skeletal bodies and effects: headless frame time and allocations of 500 animating bodies with 50 effects, against
/// the same posing and quad building done in a bare loop; then, in a window when there is a display, draw calls per
/// frame against the number of distinct atlases the bodies use.
/// </summary>
public static class Program
{
    private const float Dt = 1f / 60f;
    private const string Bodies = "Assets/AssetRes/Prefabs/Bodies/";
    private const string Fx = "Assets/AssetRes/Prefabs/Effects/";
    private static readonly string[] Templates = ["Hero.template", "Walker.template", "Guard.template"];
    private static readonly string[] Clips = ["idle", "run", "att1"];

    public static int Main(string[] args)
    {
        int bodies = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 500;
        UiAssets.ContentRoot = ContentDir();
        Loger.SetInfo(LogLevel.Off, false, 2, false);
        AppComponents.Register();
        EntityBehavior.BodyLoader = new LooseTemplateLoader();
        Headless(bodies, 50);
        if (DisplayCheck.IsAvailable(out var why)) DrawCalls(bodies);
        else Console.WriteLine("Draw calls: skipped, no display (" + why + "); run under xvfb-run");
        return 0;
    }

    private static string ContentDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }

    /// <summary>The camera over the grid and the registry's driver.</summary>
    private static void Stage()
    {
        new SceneObject("Driver").AddComponent<Driver>();
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 12, -45);
        cam.Transform.EulerAngles = new Vector3(12, 0, 0);
        cam.AddComponent<Camera>().FieldOfView = 50;
    }

    /// <summary>A grid of bodies playing idle, a looped run and a timed attack loop, and effects on the first ones.</summary>
    private static List<EntityBehavior> Populate(int bodies, int effects, int atlases, int swapped, uint firstId = 1)
    {
        var m = EntityBehaviorManager.Instance!;
        var list = new List<EntityBehavior>();
        for (int i = 0; i < bodies; i++)
        {
            float x = (i % 25 - 12) * 1.6f, z = (i / 25) * 1.4f;
            list.Add(m.CreateEntity(1, "b", firstId + (uint)i, Bodies + Templates[i % atlases], x, 0, z, 0, false, 1, 3, 0, 0, null));
        }
        for (int f = 0; f < 5; f++) m.UpdateLogic(Dt);
        for (int i = 0; i < list.Count; i++)
        {
            var anim = list[i].animComp!;
            var clip = Clips[i % 3];
            anim.PlayAnimation(clip, clip == "idle" ? 0 : 1e9f, false, null, false);
            if (i < swapped) list[i].UpdateSkeletonSkin("default", "Weapons/axe");
            if (i >= effects) continue;
            var fx = list[i].effectComp!;
            switch (i % 4)
            {
                case 0: fx.AddEffect(Fx + "Sparks.template", "Attach", 0, new Vector3(0, 1.2f, -0.1f), Vector3.One, false, 1, false, null); break;
                case 1: fx.AddEffect(Fx + "Slash.template", EntityBehavior.BodyName, 0, new Vector3(0.6f, 1.1f, -0.1f), Vector3.One, false, 1, false, null); break;
                case 2: fx.AddEffect(Fx + "Ring.template", "", 0, new Vector3(0, 0.1f, -0.1f), Vector3.One, true, 1, false, null); break;
                default: fx.AddEffect(Fx + "Pulse.template", "Attach", 0, new Vector3(0, 2.2f, -0.1f), Vector3.One, false, 1, false, null); break;
            }
        }
        return list;
    }

    // Between hosts: pools, cached skeletons, and the registry singleton, which refuses to come back once its host
    // quit (the reset the tests use, reached by name since it is internal).
    private static void Reset()
    {
        CustomObjectPoolBase.DisposeAll();
        GameObjPoolPoolBase.DisposeAll();
        SkeletonAssets.ClearCache();
        typeof(GameSingleton<EntityBehaviorManager>).GetMethod("ResetStatics", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)
            ?.Invoke(null, null);
    }

    // ---------------------------------------------------------------- headless

    private static void Headless(int bodies, int effects)
    {
        Console.WriteLine($"Bodies headless: {bodies} skeletal bodies (3 atlases) animating, {effects} effects (emitters, skeletal, animator, legacy)");
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        Stage();
        Populate(bodies, effects, 3, 0);
        host.Step(Dt, 30);
        var baseline = new BareBodies(host);
        BenchRounds.WarmUp(3000, () => host.Step(Dt, 20), () => baseline.Frames(20));
        long bytes = 0, frames = 0;
        var cmp = BenchRounds.Compare(10, () => Round(host, ref bytes, ref frames), () => baseline.Round());
        cmp.Print("  median frame time, framework vs the same posing, meshes, particles and sort in a bare loop", "us", "0");
        var pass = RenderWorld.For(host).Passes[0];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  main-thread bytes allocated per frame after warm-up: {(double)bytes / Math.Max(1, frames):F1}; bare loop: {baseline.Bodies} skeletons, {baseline.Emitters} emitters, {baseline.Quads} quads per frame; framework: {pass.DrawCount} draws, {pass.Culled} culled"));
        Reset();
    }

    private static double Round(EngineHost host, ref long bytes, ref long frames)
    {
        var times = new double[120];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(Dt);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        frames += times.Length;
        Array.Sort(times);
        return times[times.Length / 2];
    }

    /// <summary>
    /// The same bodies and effects drawn without the framework: each skeleton (bodies and skeletal effects) posed by
    /// its clip at its time, its object's world matrix worked out from position, rotation and scale, its quads
    /// written into its own position, uv and colour arrays (with indices, bounds and one draw per page run), the
    /// particles of each emitter moved and written as camera-facing quads sorted back to front, then every draw
    /// sorted by material and distance. No components, frame loop, registry, state machine, culling or meshes.
    /// </summary>
    private sealed class BareBodies
    {
        private sealed class Body
        {
            public required Skeleton Skeleton;
            public required SkeletonClip Clip;
            public Vector3 Position, Scale;
            public Quaternion Rotation;
            public Vector3[] Vertices = new Vector3[16];
            public Vector2[] Uv = new Vector2[16];
            public Color32[] Colors = new Color32[16];
            public int[] Triangles = [];
            public Matrix4x4 World;
            public Vector3 Min, Max;
        }

        private sealed class Emitter
        {
            public Vector3[] Position = [], Velocity = [], Vertices = [];
            public float[] Age = [], Life = [], Depth = [];
            public int[] Order = [];
            public Vector2[] Uv = [];
            public Color32[] Colors = [];
            public int[] Triangles = [];
            public float Size;
        }

        private readonly List<Body> _bodies = new();
        private readonly List<Emitter> _emitters = new();
        private readonly Vector3 _camPos, _camRight, _camUp, _camForward;
        private long[] _drawKeys = new long[64];
        private int[] _drawIndex = new int[64];
        private float _time;
        public int Quads;

        public BareBodies(EngineHost host)
        {
            var world = RenderWorld.For(host);
            foreach (var r in world.Renderers)
            {
                if (r is SkeletonAnimation { Skeleton: { } s } sa)
                {
                    var clip = sa.State?.GetCurrent(0)?.Animation ?? s.Data.Animations[0];
                    var t = sa.Transform;
                    _bodies.Add(new Body { Skeleton = new Skeleton(s.Data), Clip = clip, Position = t.Position, Rotation = t.Rotation, Scale = t.LossyScale });
                }
                else if (r.GetComponent<ParticleSystem>() is { } ps)
                {
                    int n = Math.Max(1, ps.ParticleCount);
                    var rng = new Random(n);
                    var e = new Emitter
                    {
                        Position = new Vector3[n], Velocity = new Vector3[n], Age = new float[n], Life = new float[n], Depth = new float[n], Order = new int[n],
                        Vertices = new Vector3[n * 4], Uv = new Vector2[n * 4], Colors = new Color32[n * 4], Triangles = new int[n * 6], Size = ps.m_StartSize,
                    };
                    var origin = r.Transform.Position;
                    for (int i = 0; i < n; i++)
                    {
                        int o = i * 4;
                        e.Triangles[i * 6] = o; e.Triangles[i * 6 + 1] = o + 1; e.Triangles[i * 6 + 2] = o + 2;
                        e.Triangles[i * 6 + 3] = o; e.Triangles[i * 6 + 4] = o + 2; e.Triangles[i * 6 + 5] = o + 3;
                        e.Position[i] = origin;
                        e.Velocity[i] = new Vector3((float)rng.NextDouble() - 0.5f, 1, (float)rng.NextDouble() - 0.5f) * ps.m_StartSpeed;
                        e.Life[i] = Math.Max(0.1f, ps.m_StartLifetime);
                        e.Age[i] = (float)rng.NextDouble() * e.Life[i];
                    }
                    _emitters.Add(e);
                }
            }
            var cam = Camera.Main!.Transform;
            _camPos = cam.Position;
            _camRight = cam.Right;
            _camUp = cam.Up;
            _camForward = cam.Forward;
        }

        public int Bodies => _bodies.Count;
        public int Emitters => _emitters.Count;

        public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

        public double Round()
        {
            var times = new double[120];
            for (int i = 0; i < times.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Frame();
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            Array.Sort(times);
            return times[times.Length / 2];
        }

        private void Frame()
        {
            _time += Dt;
            int quads = 0, draws = 0;
            for (int b = 0; b < _bodies.Count; b++)
            {
                var body = _bodies[b];
                var s = body.Skeleton;
                s.SetBonesToSetupPose();
                body.Clip.Apply(s, body.Clip.Duration > 0 ? _time % body.Clip.Duration : 0);
                s.UpdateWorldTransform();
                body.World = Matrix4x4.CreateScale(body.Scale) * Matrix4x4.CreateFromQuaternion(body.Rotation) * Matrix4x4.CreateTranslation(body.Position);
                float distance = Vector3.DistanceSquared(_camPos, body.World.Translation);
                var order = s.DrawOrder;
                int q = 0;
                Texture2D? page = null;
                var min = new Vector3(float.PositiveInfinity);
                var max = new Vector3(float.NegativeInfinity);
                for (int k = 0; k < order.Count; k++)
                {
                    var slot = order[k];
                    if (slot.Attachment is not RegionAttachment ra) continue;
                    if ((q + 1) * 4 > body.Vertices.Length)
                    {
                        Array.Resize(ref body.Vertices, body.Vertices.Length * 2);
                        Array.Resize(ref body.Uv, body.Uv.Length * 2);
                        Array.Resize(ref body.Colors, body.Colors.Length * 2);
                    }
                    if (ra.Region.Texture != page)
                    {
                        page = ra.Region.Texture;
                        AddDraw(draws++, page.GetHashCode(), distance, b);
                    }
                    var c = ra.Corners;
                    var bone = slot.Bone;
                    var col = (Color32)(s.Color * slot.Color * ra.Color);
                    float z = -quads * 0.002f;
                    for (int j = 0; j < 4; j++)
                    {
                        var p = bone.LocalToWorld(c[j]);
                        var v = new Vector3(p.X, p.Y, z);
                        body.Vertices[q * 4 + j] = v;
                        body.Colors[q * 4 + j] = col;
                        min = Vector3.Min(min, v);
                        max = Vector3.Max(max, v);
                    }
                    var uv = ra.Region.Uv;
                    body.Uv[q * 4] = new Vector2(uv.X, uv.Y);
                    body.Uv[q * 4 + 1] = new Vector2(uv.X, uv.W);
                    body.Uv[q * 4 + 2] = new Vector2(uv.Z, uv.W);
                    body.Uv[q * 4 + 3] = new Vector2(uv.Z, uv.Y);
                    q++;
                    quads++;
                }
                body.Min = min;
                body.Max = max;
                if (body.Triangles.Length < q * 6)
                {
                    body.Triangles = new int[q * 6];
                    for (int t = 0; t < q; t++)
                    {
                        int o = t * 4;
                        body.Triangles[t * 6] = o; body.Triangles[t * 6 + 1] = o + 1; body.Triangles[t * 6 + 2] = o + 2;
                        body.Triangles[t * 6 + 3] = o; body.Triangles[t * 6 + 4] = o + 2; body.Triangles[t * 6 + 5] = o + 3;
                    }
                }
            }
            for (int i = 0; i < _emitters.Count; i++)
            {
                quads += Particles(_emitters[i]);
                AddDraw(draws++, -1, 0, _bodies.Count + i);
            }
            Array.Sort(_drawKeys, _drawIndex, 0, draws);
            Quads = quads;
        }

        private void AddDraw(int at, int material, float distance, int owner)
        {
            if (at == _drawKeys.Length)
            {
                Array.Resize(ref _drawKeys, at * 2);
                Array.Resize(ref _drawIndex, at * 2);
            }
            _drawKeys[at] = ((long)material << 32) | (uint)BitConverter.SingleToInt32Bits(distance);
            _drawIndex[at] = owner;
        }

        // Moves the particles, then writes them back to front as quads facing the camera.
        private int Particles(Emitter e)
        {
            int n = e.Position.Length;
            for (int i = 0; i < n; i++)
            {
                e.Age[i] += Dt;
                if (e.Age[i] >= e.Life[i]) e.Age[i] -= e.Life[i];
                e.Position[i] += e.Velocity[i] * Dt;
                e.Depth[i] = -Vector3.Dot(e.Position[i] - _camPos, _camForward);
                e.Order[i] = i;
            }
            Array.Sort(e.Depth, e.Order);
            var right = _camRight * (e.Size * 0.5f);
            var up = _camUp * (e.Size * 0.5f);
            for (int k = 0; k < n; k++)
            {
                int i = e.Order[k];
                var p = e.Position[i];
                float fade = 1 - e.Age[i] / e.Life[i];
                var col = (Color32)new Color(1, 1, 1, fade);
                e.Vertices[k * 4] = p - right - up;
                e.Vertices[k * 4 + 1] = p - right + up;
                e.Vertices[k * 4 + 2] = p + right + up;
                e.Vertices[k * 4 + 3] = p + right - up;
                e.Uv[k * 4] = new Vector2(0, 0);
                e.Uv[k * 4 + 1] = new Vector2(0, 1);
                e.Uv[k * 4 + 2] = new Vector2(1, 1);
                e.Uv[k * 4 + 3] = new Vector2(1, 0);
                for (int j = 0; j < 4; j++) e.Colors[k * 4 + j] = col;
            }
            return n;
        }
    }

    // ---------------------------------------------------------------- window

    private static void DrawCalls(int bodies)
    {
        Console.WriteLine($"Bodies in the window: {bodies} bodies and 5 effects, draw calls per frame against the distinct atlases of the bodies");
        Reset();
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        using var window = RaylibWindow.Open(host, new WindowOptions { Width = 1280, Height = 720, ConsoleLines = 0, Resizable = false });
        if (window == null) { Console.WriteLine("  no window"); return; }
        using var world = WorldRenderer.Attach(window);
        Stage();
        uint first = 10_000;
        foreach (var (atlases, swapped) in new[] { (1, 0), (3, 0), (3, 20) })
        {
            var list = Populate(bodies, 5, atlases, swapped, first);
            host.Step(Dt, 30);
            var calls = new List<double>();
            for (int i = 0; i < 120; i++)
            {
                host.RunFrame(Dt);
                calls.Add(world.LastDrawCalls);
            }
            int distinct = atlases + swapped;
            var c = Spread.Of(calls);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {distinct} body atlases: draw calls {c.Format("0")} ({c.Median - distinct:F0} of them the effects'), quads batched {world.LastBatchedQuads}"));
            foreach (var e in list) EntityBehaviorManager.Instance!.RecyleEntity(e.proxyId);
            host.Step(Dt, 5);
            first += (uint)bodies;
        }
    }
}
