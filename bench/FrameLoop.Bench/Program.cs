using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

namespace FrameLoop.Bench;

// The per-object work, shared by the engine component and the baseline loop.
public sealed class Spinner : Component
{
    public float Angle;
    public Vector3 Position;

    protected override void Update() => Tick(Time.DeltaTime);

    public void Tick(float dt)
    {
        Angle += 90f * dt;
        if (Angle > 360f) Angle -= 360f;
        Position.X = MathF.Sin(Angle * 0.0174533f);
    }
}

public static class Program
{
    private const int Warmup = 120;
    private const int Frames = 600;
    private const float Dt = 1f / 60f;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "client")
        {
            bool byPart = args.Contains("--by-part");
            var rest = args.Skip(1).Where(a => a != "--by-part").ToArray();
            int skip = rest.Length > 0 ? int.Parse(rest[0], CultureInfo.InvariantCulture) : 2700;
            return ClientFrames.Run(1000, skip, byPart);
        }
        int objects = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 1000;
        Console.WriteLine($"Frame loop: {Frames} headless frames after {Warmup} warm-up frames, dt {Dt:F4} s");

        var empty = MeasureEngine(0);
        var loaded = MeasureEngine(objects);
        var baseline = MeasureBaseline(objects);

        Print("engine, empty scene", empty);
        Print($"engine, {objects} objects with one updating component", loaded);
        Print($"baseline, {objects} Tick calls through a list", baseline);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio engine/baseline time per frame ({objects} objects): {loaded.NsPerFrame / Math.Max(baseline.NsPerFrame, 1):F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio engine/baseline bytes per frame: {loaded.BytesPerFrame:F1} / {baseline.BytesPerFrame:F1}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"empty scene allocates {empty.BytesPerFrame:F1} bytes per frame after warm-up"));
        return 0;
    }

    private readonly record struct Result(double NsPerFrame, double BytesPerFrame);

    private static void Print(string what, Result r)
        => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what,-55} {r.NsPerFrame / 1000.0,10:F2} us/frame {r.BytesPerFrame,10:F1} B/frame"));

    private static Result MeasureEngine(int objects)
    {
        using var host = new EngineHost(new EngineOptions());
        for (int i = 0; i < objects; i++) new SceneObject("o" + i).AddComponent<Spinner>();
        host.Step(Dt, Warmup);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Frames; i++) host.RunFrame(Dt);
        long end = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return new Result(Stopwatch.GetElapsedTime(start, end).TotalNanoseconds / Frames, (double)allocated / Frames);
    }

    private static Result MeasureBaseline(int objects)
    {
        using var host = new EngineHost(new EngineOptions());
        var list = new List<Spinner>(objects);
        for (int i = 0; i < objects; i++)
        {
            var s = new SceneObject("o" + i).AddComponent<Spinner>();
            s.Enabled = false; // the engine leaves it alone; the plain loop drives it
            list.Add(s);
        }
        void Frame()
        {
            for (int k = 0; k < list.Count; k++) list[k].Tick(Dt);
        }
        for (int i = 0; i < Warmup; i++) Frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Frames; i++) Frame();
        long end = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return new Result(Stopwatch.GetElapsedTime(start, end).TotalNanoseconds / Frames, (double)allocated / Frames);
    }
}
