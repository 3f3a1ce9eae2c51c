using System.Diagnostics;
using System.Globalization;
using Bench;
using Client.App;
using Engine;

namespace Sample.Bench;

/// <summary>
/// The sample game's world with 200 titled, animated entities walking about and the main panel open, against an
/// empty scene, both the running client in this process (headless unless --window): frame work time median and
/// p95, bytes allocated on the main thread per frame after warm-up, peak working set; in the window also the
/// draw calls per frame. Rounds alternate world and empty runs. "soak [MINUTES]" runs the fault soak instead.
/// </summary>
public static class Program
{
    const int Entities = 200;
    static int _warmup = 900, _frames = 900, _rounds = 3;
    // --by-part: which part of the frame allocated, over the world runs.
    static bool _byPart;
    static readonly FrameAllocationProbe _allocationProbe = new();

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "soak")
            return Soak.Run(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 30);
        bool window = args.Contains("--window");
        if (args.Contains("--quick")) (_warmup, _frames, _rounds) = (300, 300, 1);
        _byPart = args.Contains("--by-part");
        string root = Directory.CreateTempSubdirectory("sample-bench-").FullName;
        try
        {
            string repo = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(repo, "GameClient.slnx"))) repo = Path.GetDirectoryName(repo) ?? throw new DirectoryNotFoundException("repository");
            string package = Tools.Content.ContentBuilder.PreparePackage(Path.Combine(repo, "content"), Path.Combine(root, "built"));
            string empty = Path.Combine(root, "empty.scene");
            File.WriteAllText(empty, """{ "name": "Empty", "objects": [ { "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera" } ] } ] }""");
            Console.WriteLine($"Sample world: {Entities} titled, animated entities walking, the main panel open, {(window ? "in the window" : "headless")}; " +
                              $"{_frames} frames measured after {_warmup} warm-up frames, {_rounds} rounds each, alternating");

            var world = new List<Result>();
            var bare = new List<Result>();
            for (int i = 0; i < _rounds; i++)
            {
                if (i % 2 == 0) { world.Add(RunWorld(root, package, window)); bare.Add(RunEmpty(root, empty, window)); }
                else { bare.Add(RunEmpty(root, empty, window)); world.Add(RunWorld(root, package, window)); }
            }
            Print("world", world);
            Console.WriteLine($"the same world written plainly (posing, meshes, particles, head-up quads, sort, matrices), after each world run: " +
                              $"median {Spread.Of(world.Select(x => x.BareMedianMs).ToList()).Format("0.0000")} ms, p95 {Spread.Of(world.Select(x => x.BareP95Ms).ToList()).Format("0.0000")} ms");
            Console.WriteLine("ratio world/bare, median frame time: " + Spread.Of(world.Select(x => x.MedianMs / Math.Max(x.BareMedianMs, 1e-6)).ToList()).Format("0.00"));
            Print("empty scene", bare);
            var ratio = Spread.Of(world.Zip(bare, (w, b) => w.MedianMs / Math.Max(b.MedianMs, 1e-6)).ToList());
            Console.WriteLine("ratio world/empty, median frame time: " + ratio.Format("0.0"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak working set of the process: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024):0} MB"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    readonly record struct Result(double MedianMs, double P95Ms, double BytesPerFrame, int AllocatingFrames, double DrawCalls, long WorkingSetMb, int Titles)
    {
        /// <summary>The same world's work written plainly, timed right after the world's frames (world runs only).</summary>
        public double BareMedianMs { get; init; }
        public double BareP95Ms { get; init; }
    }

    static void Print(string what, List<Result> r)
    {
        Console.WriteLine($"{what}: frame time median {Spread.Of(r.Select(x => x.MedianMs).ToList()).Format("0.0000")} ms, " +
                          $"p95 {Spread.Of(r.Select(x => x.P95Ms).ToList()).Format("0.0000")} ms, " +
                          $"{Spread.Of(r.Select(x => x.BytesPerFrame).ToList()).Format("0.0")} B/frame on the main thread " +
                          $"({r.Sum(x => x.AllocatingFrames)} of {r.Count * _frames} frames allocated)" +
                          (r[0].DrawCalls >= 0 ? $", {Spread.Of(r.Select(x => x.DrawCalls).ToList()).Format("0")} draw calls/frame" : "") +
                          $", working set at the end {r.Max(x => x.WorkingSetMb)} MB, entities {r[0].Titles}");
    }

    static string[] Args(string root, bool window, params string[] more) =>
    [
        .. window ? new[] { "--width", "750", "--height", "1334" } : ["--headless"],
        "--data-dir", Path.Combine(root, "data"), "--fps", "1000", .. more,
    ];

    static Result RunWorld(string root, string package, bool window)
    {
        int phase = 0, frame = 0, titles = 0;
        var probe = new Measure(_frames);
        var bareTimes = new List<double>();
        var o = new StringWriter();
        Desktop.Program.Run(Args(root, window, "--content-dir", package), o, o, host =>
        {
            var lua = LuaManager.Current?.lua;
            switch (phase)
            {
                case 0:
                    if (lua is not { IsOpen: true } || lua.DoString("return World ~= nil and World.loaded == true and WorldHud ~= nil")?[0] is not true) return false;
                    lua.DoString(Spawn);
                    phase = 1;
                    return false;
                case 1:
                    if (lua!.DoString("return World.BenchReady()")?[0] is not true) return ++frame > 20000 && Fail("the bench entities did not load", o);
                    phase = 2;
                    frame = 0;
                    return false;
                case 2:
                    if (frame % 60 == 0) lua!.DoString("World.BenchWalk()");
                    if (++frame < _warmup) return false;
                    phase = 3;
                    if (_byPart) host.AllocationProbe = _allocationProbe;
                    probe.Start();
                    return false;
                default:
                    // The frame is counted first; the driver's own call into the scripts is left out of the next.
                    bool done = probe.Frame(host);
                    if (frame++ % 60 == 0) lua!.DoString("World.BenchWalk()");
                    if (frame == _warmup + 1) titles = Client.World.EntityBehaviorManager.Instance?.Count ?? 0;
                    // Then the same world's work written plainly, as many frames after a warm-up, before the run ends
                    // (timing both in turn, a block at a time, would stall the link and the frames after each block).
                    if (done)
                    {
                        var bare = new Bare(host);
                        bare.Frames(_frames, null);
                        bare.Frames(_frames, bareTimes);
                    }
                    probe.Mark();
                    return done;
            }
        });
        if (!probe.Complete) Fail("the world run ended after " + frame + " frames", o);
        if (_byPart)
            foreach (var (part, bytes, frames) in _allocationProbe.Report())
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {bytes,8} B in {frames,4} frames: {part}"));
        var sorted = bareTimes.OrderBy(v => v).ToArray();
        return probe.Result(titles) with { BareMedianMs = sorted[sorted.Length / 2], BareP95Ms = sorted[(int)(sorted.Length * 0.95)] };
    }

    /// <summary>
    /// The sample world's posing, meshes, particles, head-up quads, draw sort and transform math written plainly
    /// (<see cref="BareBodies"/>, <see cref="BareHud"/>), over what the running world holds when it is made.
    /// </summary>
    sealed class Bare(EngineHost host)
    {
        readonly BareBodies _bodies = new(host, 1 / 60f);
        readonly BareHud _hud = new();

        public void Frames(int n, List<double>? times)
        {
            for (int i = 0; i < n; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                _bodies.Frames(1);
                _hud.Frame();
                times?.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
    }

    static Result RunEmpty(string root, string scene, bool window)
    {
        int frame = 0;
        var probe = new Measure(_frames);
        var o = new StringWriter();
        int code = Desktop.Program.Run(Args(root, window, "--scene", scene), o, o, host =>
        {
            if (++frame < _warmup) return false;
            if (frame == _warmup) probe.Start();
            return probe.Frame(host);
        });
        if (code != 0 || !probe.Complete) Fail("the empty scene run ended with " + code + " after " + frame + " frames", o);
        return probe.Result(0);
    }

    static bool Fail(string why, StringWriter o)
    {
        Console.Error.WriteLine(why + ":\n" + o);
        Environment.Exit(1);
        return true;
    }

    // The entities of the bench: a grid over the ground, then a few sent walking to new places every second.
    const string Spawn = """
        local ids, xs, ys, zs, rs, infos = {}, {}, {}, {}, {}, {}
        for i = 1, 200 do
          ids[i] = 50000 + i
          xs[i] = ((i - 1) % 20 - 9.5) * 3
          ys[i] = 0
          zs[i] = ((i - 1) // 20 - 4.5) * 3
          rs[i] = 0
          infos[i] = '{"type":3}'
        end
        MessageAOIManager.CreateEntities(ids, xs, ys, zs, rs, infos, 1)
        local step = 0
        function World.BenchReady()
          local n = 0
          for i = 1, 200 do if WorldHud.entries[50000 + i] then n = n + 1 end end
          return n == 200
        end
        function World.BenchWalk()
          step = step + 1
          for k = 1, 40 do
            local i = (step * 40 + k) % 200 + 1
            local x = ((i * 7 + step) % 20 - 9.5) * 3
            local z = ((i * 3 + step) % 10 - 4.5) * 3
            MessageAOIManager.EntityMove(1, 50000 + i, x, 0, z, 3, 0, 0)
          end
        end
        """;

    /// <summary>Per-frame work time, main-thread bytes and (in the window) draw calls over a fixed count of frames.</summary>
    sealed class Measure(int frames)
    {
        readonly double[] _ms = new double[frames];
        readonly long[] _bytes = new long[frames];
        readonly int[] _calls = new int[frames];
        int _n = -1;
        long _last, _probeOwn;

        public bool Complete => _n >= _ms.Length;

        /// <summary>Frames counted so far.</summary>
        public int Counted => Math.Max(0, _n);

        public void Start()
        {
            _n = 0;
            _last = GC.GetAllocatedBytesForCurrentThread();
            _probeOwn = _allocationProbe.OwnBytes;
            if (_byPart) _allocationProbe.Reset();
        }

        /// <summary>Starts the next frame's count here, after the driver's own work.</summary>
        public void Mark() => _last = GC.GetAllocatedBytesForCurrentThread();

        // Called after each frame; true once every frame is taken.
        public bool Frame(EngineHost host)
        {
            if (_n < 0 || _n >= _ms.Length) return _n >= _ms.Length;
            long now = GC.GetAllocatedBytesForCurrentThread();
            // The probe's own records are not the client's.
            long own = _allocationProbe.OwnBytes - _probeOwn;
            _probeOwn = _allocationProbe.OwnBytes;
            _bytes[_n] = now - _last - own;
            _last = now;
            _ms[_n] = host.LastFrameSeconds * 1000;
            _calls[_n] = DrawCalls();
            return ++_n >= _ms.Length;
        }

        static int DrawCalls()
        {
            if (Engine.Raylib.RaylibWindow.Current is not { } w) return -1;
            int n = 0;
            foreach (var layer in w.Layers)
            {
                if (layer is Engine.Raylib.Rendering.WorldRenderer r) n += r.LastDrawCalls;
                else if (layer is Engine.Raylib.Ui.UiRenderer u) n += u.LastDrawCalls;
            }
            return n;
        }

        public Result Result(int titles)
        {
            var sorted = _ms.OrderBy(v => v).ToArray();
            var calls = _calls.OrderBy(v => v).ToArray();
            return new Result(sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.95)], _bytes.Average(), _bytes.Count(b => b != 0), calls[calls.Length / 2],
                Environment.WorkingSet / (1024 * 1024), titles);
        }
    }
}
