using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>Median and range of one figure over the rounds.</summary>
public readonly record struct Spread(double Median, double Min, double Max)
{
    public static Spread Of(IReadOnlyList<double> iValues)
    {
        var sorted = iValues.OrderBy(v => v).ToArray();
        double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        return new Spread(median, sorted[0], sorted[^1]);
    }

    public string Format(string iFormat) =>
        string.Format(CultureInfo.InvariantCulture, "{0} [{1} .. {2}]", Median.ToString(iFormat, CultureInfo.InvariantCulture),
            Min.ToString(iFormat, CultureInfo.InvariantCulture), Max.ToString(iFormat, CultureInfo.InvariantCulture));
}

/// <summary>A framework figure against its baseline, measured in alternating rounds, with the ratio per round.</summary>
public sealed record Comparison(Spread Framework, Spread Baseline, Spread Ratio)
{
    public void Print(string iLabel, string iUnit, string iFormat = "0.00")
    {
        Console.WriteLine($"{iLabel}: {Framework.Format(iFormat)} {iUnit}, baseline {Baseline.Format(iFormat)} {iUnit}, ratio {Ratio.Format("0.000")}");
    }
}

/// <summary>
/// Rounds for the benchmarks: a warm-up that runs until the runtime has stopped compiling (the optimising tier has
/// replaced the first code), then framework and baseline rounds taken in turn, so that a change of machine load
/// hits both.
/// </summary>
public static class BenchRounds
{
    /// <summary>
    /// Runs the actions in turn until no method has been compiled for a quiet spell (at least <paramref name="iMinMs"/>,
    /// at most 15 s), so that later rounds measure the optimised code.
    /// </summary>
    public static void WarmUp(int iMinMs, params Action[] iActions)
    {
        var total = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (total.ElapsedMilliseconds < 15_000)
        {
            foreach (var a in iActions) a();
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled) { compiled = now; quiet.Restart(); }
            if (total.ElapsedMilliseconds >= iMinMs && quiet.ElapsedMilliseconds >= 500) break;
            // Tier-up happens on a background thread after a short delay: give it room.
            if (quiet.ElapsedMilliseconds < 500) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// <paramref name="iRounds"/> pairs of rounds, framework first in even rounds and baseline first in odd ones.
    /// Each function runs one round and returns its figure (time per operation, rate...); the ratio is framework over
    /// baseline per round.
    /// </summary>
    public static Comparison Compare(int iRounds, Func<double> iFramework, Func<double> iBaseline)
    {
        var f = new List<double>();
        var b = new List<double>();
        var r = new List<double>();
        for (int i = 0; i < iRounds; i++)
        {
            double fv, bv;
            if (i % 2 == 0) { fv = iFramework(); bv = iBaseline(); }
            else { bv = iBaseline(); fv = iFramework(); }
            f.Add(fv); b.Add(bv);
            r.Add(bv == 0 ? double.PositiveInfinity : fv / bv);
        }
        return new Comparison(Spread.Of(f), Spread.Of(b), Spread.Of(r));
    }

    /// <summary>
    /// <paramref name="iRounds"/> rounds of every contender, the order turned by one each round so that none is always
    /// first or last. Each function runs one round and returns its figure; the ratio of a contender is its figure over
    /// the first contender's in the same round (1 for the first).
    /// </summary>
    public static (Spread Figure, Spread Ratio)[] CompareAll(int iRounds, params Func<double>[] iContenders)
    {
        int n = iContenders.Length;
        var figures = new List<double>[n];
        var ratios = new List<double>[n];
        for (int k = 0; k < n; k++) { figures[k] = new(); ratios[k] = new(); }
        var round = new double[n];
        for (int r = 0; r < iRounds; r++)
        {
            for (int j = 0; j < n; j++)
            {
                int k = (r + j) % n;
                round[k] = iContenders[k]();
            }
            for (int k = 0; k < n; k++)
            {
                figures[k].Add(round[k]);
                ratios[k].Add(round[0] == 0 ? double.PositiveInfinity : round[k] / round[0]);
            }
        }
        var result = new (Spread, Spread)[n];
        for (int k = 0; k < n; k++) result[k] = (Spread.Of(figures[k]), Spread.Of(ratios[k]));
        return result;
    }

    /// <summary>Nanoseconds per call of <paramref name="iAction"/> over <paramref name="iCount"/> calls.</summary>
    public static double NsPerCall(int iCount, Action<int> iAction)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iCount; i++) iAction(i);
        return sw.Elapsed.TotalMilliseconds * 1e6 / iCount;
    }

    /// <summary>Milliseconds of one run of <paramref name="iAction"/>.</summary>
    public static double Ms(Action iAction)
    {
        var sw = Stopwatch.StartNew();
        iAction();
        return sw.Elapsed.TotalMilliseconds;
    }
}
