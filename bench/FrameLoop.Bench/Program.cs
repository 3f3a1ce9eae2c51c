/*
 * Runs one of two benchmarks: with "client" as first argument it hands over to ClientFrames,
 * otherwise it times the engine's frame loop. For the latter, three contenders (a loaded engine, a
 * plain loop over the same components, an empty engine) go through BenchRounds.CompareAll, which
 * returns time per frame while the contenders' functions add up allocated bytes on the side.
 * Spinner.Tick is the work both the engine and the plain loop carry out.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bench;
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
        // One subtraction is enough while a step adds at most 360 degrees, that is for dt up to 4
        // s; at 1/60 s it adds 1.5.
        if (Angle > 360f) Angle -= 360f;
        Position.X = MathF.Sin(Angle * 0.0174533f);
    }
}

public static class Program
{
    private const int Frames = 600;
    private const float Dt = 1f / 60f;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "client")
        {
            bool byPart = args.Contains("--by-part");
            // The switch may stand anywhere after "client"; it is taken out before the skip count
            // is read by position.
            var rest = args.Skip(1).Where(a => a != "--by-part").ToArray();
            int skip = rest.Length > 0 ? int.Parse(rest[0], CultureInfo.InvariantCulture) : 2700;
            return ClientFrames.Run(1000, skip, byPart);
        }
        // NumberStyles.None accepts digits only, so "-5" or "abc" falls back to 1000 objects.
        int objects = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 1000;
        Console.WriteLine($"Frame loop: {Rounds} alternating rounds of {Frames} headless frames each after the warm-up, dt {Dt:F4} s");

        using var empty = new EngineHost(new EngineOptions());
        using var loaded = new EngineHost(new EngineOptions());
        // The objects are created without naming a host, so this loop has to stay after loaded is
        // made and before Baseline makes a host of its own.
        for (int i = 0; i < objects; i++) new SceneObject("o" + i).AddComponent<Spinner>();
        var baseline = Baseline(objects, out var baselineHost);
        using (baselineHost)
        {
            var contenders = new (string Name, Action Frame)[]
            {
                ($"engine, {objects} objects with one updating component", () => loaded.RunFrame(Dt)),
                ($"baseline, {objects} Tick calls through a list", baseline),
                ("engine, empty scene", () => empty.RunFrame(Dt)),
            };
            BenchRounds.WarmUp(1500, contenders.Select(c => c.Frame).ToArray());
            var bytes = new long[contenders.Length];
            var results = BenchRounds.CompareAll(Rounds, contenders.Select((c, k) => (Func<double>)(() =>
            {
                // one frame first: switching to another host sets its async-local slot, an allocation of the switch
                c.Frame();
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                for (int f = 0; f < Frames; f++) c.Frame();
                double ns = Stopwatch.GetElapsedTime(start).TotalNanoseconds / Frames;
                // Summed over all rounds, hence the division by Frames * Rounds when printing.
                bytes[k] += GC.GetAllocatedBytesForCurrentThread() - before;
                return ns;
            })).ToArray());
            for (int k = 0; k < contenders.Length; k++)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{contenders[k].Name,-55} {new Spread(results[k].Figure.Median / 1000, results[k].Figure.Min / 1000, results[k].Figure.Max / 1000).Format("0.00")} us/frame {(double)bytes[k] / ((long)Frames * Rounds),8:F1} B/frame"));
            // the engine over the baseline, round by round
            var r = results[1].Ratio;
            // CompareAll gives ratios over the first contender, so r is baseline over engine and
            // is inverted here. Inverting swaps the ends: a range of 0.25 to 0.5 becomes 2 to 4.
            // The inverted median is exact because Rounds is odd; an even number would average two
            // middle values.
            Console.WriteLine($"ratio engine/baseline time per frame ({objects} objects): " + new Spread(1 / r.Median, 1 / r.Max, 1 / r.Min).Format("0.00"));
        }
        return 0;
    }

    private const int Rounds = 9;

    // The same per-object work without the engine: the components sit on disabled objects and a plain loop ticks them.
    private static Action Baseline(int objects, out EngineHost host)
    {
        host = new EngineHost(new EngineOptions());
        var list = new List<Spinner>(objects);
        for (int i = 0; i < objects; i++)
        {
            var s = new SceneObject("b" + i).AddComponent<Spinner>();
            s.Enabled = false; // the engine leaves it alone; the plain loop drives it
            list.Add(s);
        }
        return () =>
        {
            for (int k = 0; k < list.Count; k++) list[k].Tick(Dt);
        };
    }
}
