using System.Diagnostics;
using System.Globalization;
using Client.App.Lua;
using KeraLua;

namespace Lua.Bench;

public sealed class Target
{
    public int Twice(int x) => x * 2;
}

/// <summary>
/// Native-to-Lua call-outs with a 64-byte payload and Lua-to-native member calls through the registration layer,
/// each against plain NLua reflection and a bare KeraLua push-and-call measured in the same run; then the
/// per-frame bridge with 200 Lua update listeners.
/// </summary>
public static class Program
{
    const int CallOuts = 200_000;
    const int MemberCalls = 200_000;
    const int Frames = 2_000;

    static readonly KeraLua.LuaFunction s_bareTwice = BareTwice;

    public static int Main(string[] args)
    {
        if (args is ["bridge"]) return BridgeBench.Run();
        var payload = new byte[64];
        for (int i = 0; i < payload.Length; i++) payload[i] = (byte)(i * 7);
        const string handler = "n = 0 function OnMsg(id, data) n = n + #tostring(data) end";

        // ---- call-outs: native to Lua
        using var host = new LuaHost();
        host.DoString(handler);
        var fn = host.GetFunction("OnMsg")!;
        using var nlua = new NLua.Lua();
        nlua.DoString(handler);
        var nfn = (NLua.LuaFunction)nlua["OnMsg"];
        using var bare = new KeraLua.Lua();
        bare.OpenLibs();
        bare.DoString(handler);
        Compare("call-out, 64-byte payload", CallOuts,
            ("layer", () =>
            {
                int top = fn.BeginCall(out var L);
                L.PushInteger(4000000001u);
                L.PushBuffer(payload);
                fn.EndCall(L, top, 2);
            }),
            ("NLua reflection", () => nfn.Call(4000000001u, payload)),
            ("bare KeraLua", () =>
            {
                bare.GetGlobal("OnMsg");
                bare.PushInteger(4000000001u);
                bare.PushBuffer(payload);
                bare.PCall(2, 0, 0);
            }));

        // ---- member calls: Lua to native, the same Lua loop over each kind of binding; the layer once with the
        // default limits (the time cap's count hook makes the VM check every instruction) and once without a time cap
        host.Expose<Target>("Target", b => b.Constructor().Members("Twice"));
        host.DoString("target = Target.New()");
        var savedCap = LuaLimits.TimeCap;
        LuaLimits.TimeCap = TimeSpan.Zero;
        using var uncapped = new LuaHost();
        LuaLimits.TimeCap = savedCap;
        uncapped.Expose<Target>("Target", b => b.Constructor().Members("Twice"));
        uncapped.DoString("target = Target.New()");
        nlua["target"] = new Target();
        bare.NewTable();
        bare.PushCFunction(s_bareTwice);
        bare.SetField(-2, "Twice");
        bare.SetGlobal("target");
        string loop = "function Loop(n) local t = target local s = 0 for i = 1, n do s = s + t:Twice(i) end return s end";
        host.DoString(loop);
        uncapped.DoString(loop);
        var uncappedLoop = uncapped.GetFunction("Loop")!;
        nlua.DoString(loop);
        bare.DoString(loop);
        // the floor the time cap sets: the same bare loop with a count hook like the cap's
        using var bareHooked = new KeraLua.Lua();
        bareHooked.OpenLibs();
        bareHooked.NewTable();
        bareHooked.PushCFunction(s_bareTwice);
        bareHooked.SetField(-2, "Twice");
        bareHooked.SetGlobal("target");
        bareHooked.DoString(loop);
        bareHooked.DoString("debug.sethook(function() end, '', 10000)");
        var hostLoop = host.GetFunction("Loop")!;
        var nluaLoop = (NLua.LuaFunction)nlua["Loop"];
        Compare("Lua-to-native member call", MemberCalls, [
            ("layer", () => hostLoop.Call1(MemberCalls)),
            ("layer, no cap", () => uncappedLoop.Call1(MemberCalls)),
            ("NLua reflection", () => nluaLoop.Call(MemberCalls)),
            ("bare KeraLua", () =>
            {
                bare.GetGlobal("Loop");
                bare.PushInteger(MemberCalls);
                bare.PCall(1, 0, 0);
            }),
            ("bare KeraLua, count hook", () =>
            {
                bareHooked.GetGlobal("Loop");
                bareHooked.PushInteger(MemberCalls);
                bareHooked.PCall(1, 0, 0);
            })], perCallOf: 1);

        // ---- per-frame bridge, 200 listeners
        var bindlua = FindBindlua();
        host.DoString(File.ReadAllText(bindlua), "@bindlua.lua");
        host.DoString("hits = 0 for i = 1, 200 do UpdateBeat:Add(function(dt) hits = hits + 1 end) end");
        using var bridge = new LuaFrameBridge(host);
        bare.DoString("hits = 0 fs = {} for i = 1, 200 do fs[i] = function(dt) hits = hits + 1 end end " +
                      "function Tick(dt) for i = 1, #fs do fs[i](dt) end end");
        Compare("per-frame bridge, 200 listeners", Frames,
            ("layer", () => bridge.Update(1f / 60f, 1f / 60f)),
            ("bare KeraLua", () =>
            {
                bare.GetGlobal("Tick");
                bare.PushNumber(1.0 / 60);
                bare.PCall(1, 0, 0);
            }));
        return 0;
    }

    const int Rounds = 9;

    /// <summary>
    /// Warms every contender past the optimising compiler, then alternates rounds of them; prints each one's median
    /// time per operation with the spread over the rounds, its managed bytes per operation, and the ratios to the first.
    /// </summary>
    /// <param name="perCallOf">Each action runs <paramref name="ops"/> operations itself (a Lua loop): call it this many times per round.</param>
    static void Compare(string what, int ops, params (string Name, Action Run)[] contenders) => Compare(what, ops, contenders, 0);

    static void Compare(string what, int ops, (string Name, Action Run) a, (string Name, Action Run) b, (string Name, Action Run) c,
        (string Name, Action Run) d, int perCallOf) => Compare(what, ops, [a, b, c, d], perCallOf);

    static void Compare(string what, int ops, (string Name, Action Run)[] contenders, int perCallOf)
    {
        int repeats = perCallOf > 0 ? perCallOf : ops;
        int divisor = perCallOf > 0 ? ops * perCallOf : ops;
        // tiered compilation promotes hot methods after ~30 calls and a background delay: run well past both
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(1.5))
            foreach (var (_, run) in contenders)
                for (int i = 0; i < Math.Max(1, repeats / 10); i++) run();
        Thread.Sleep(200);
        var times = new double[contenders.Length][];
        var bytes = new long[contenders.Length];
        for (int k = 0; k < contenders.Length; k++) times[k] = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            for (int k = 0; k < contenders.Length; k++)
            {
                var run = contenders[k].Run;
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < repeats; i++) run();
                sw.Stop();
                bytes[k] += GC.GetAllocatedBytesForCurrentThread() - before;
                times[k][r] = sw.Elapsed.TotalSeconds * 1e9 / divisor;
            }
        }
        Console.WriteLine(what + " (" + Rounds + " alternating rounds, median and min-max):");
        double baseMedian = Median(times[0]);
        for (int k = 0; k < contenders.Length; k++)
        {
            var t = times[k];
            double med = Median(t);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "  {0,-24} {1,9:F1} ns/op  [{2:F1} - {3:F1}]  {4,6:F1} bytes/op  {5}",
                contenders[k].Name, med, t.Min(), t.Max(), (double)bytes[k] / ((long)divisor * Rounds),
                k == 0 ? "" : string.Format(CultureInfo.InvariantCulture, "{0:F2}x the layer's time", med / baseMedian)));
        }
    }

    static double Median(double[] xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }

    static int BareTwice(IntPtr p)
    {
        var L = KeraLua.Lua.FromIntPtr(p);
        L.PushInteger(L.ToInteger(2) * 2);
        return 1;
    }

    static string FindBindlua()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "content", "LuaBinding", "bindlua.lua");
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException("content/LuaBinding/bindlua.lua");
    }

}
