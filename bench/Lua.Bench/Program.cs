using System.Diagnostics;
using System.Globalization;
using Bench;
using Client.Lua;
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

    static readonly KeraLua.LuaFunction _bareTwice = BareTwice;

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
        bare.PushCFunction(_bareTwice);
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
        bareHooked.PushCFunction(_bareTwice);
        bareHooked.SetField(-2, "Twice");
        bareHooked.SetGlobal("target");
        bareHooked.DoString(loop);
        bareHooked.DoString("debug.sethook(function() end, '', 10000)");
        var hostLoop = host.GetFunction("Loop")!;
        var nluaLoop = (NLua.LuaFunction)nlua["Loop"];
        Compare("Lua-to-native member call, a member compiled on its first call", MemberCalls, [
            ("layer, no cap", () => uncappedLoop.Call1(MemberCalls)),
            ("layer", () => hostLoop.Call1(MemberCalls)),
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

        // ---- the same through members of the client's binding tables, against bare closures doing the same work
        GeneratedCalls.Run(MemberCalls);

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
    /// Warms every contender until the runtime has stopped compiling, then runs alternating rounds of them (the order
    /// turned each round); prints each one's median time per operation with its range over the rounds, its managed
    /// bytes per operation, and the first contender's time over each other's, round by round.
    /// </summary>
    /// <param name="perCallOf">Each action runs <paramref name="ops"/> operations itself (a Lua loop): call it this many times per round.</param>
    internal static void Compare(string what, int ops, params (string Name, Action Run)[] contenders) => Compare(what, ops, contenders, 0);

    internal static void Compare(string what, int ops, (string Name, Action Run)[] contenders, int perCallOf)
    {
        int repeats = perCallOf > 0 ? perCallOf : ops;
        int divisor = perCallOf > 0 ? ops * perCallOf : ops;
        var warm = contenders.Select(c => (Action)(() => { for (int i = 0; i < Math.Max(1, repeats / 10); i++) c.Run(); })).ToArray();
        BenchRounds.WarmUp(1500, warm);
        var bytes = new long[contenders.Length];
        var rounds = contenders.Select((c, k) => (Func<double>)(() =>
        {
            var run = c.Run;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < repeats; i++) run();
            sw.Stop();
            bytes[k] += GC.GetAllocatedBytesForCurrentThread() - before;
            return sw.Elapsed.TotalSeconds * 1e9 / divisor;
        })).ToArray();
        var results = BenchRounds.CompareAll(Rounds, rounds);
        Console.WriteLine(what + " (" + Rounds + " alternating rounds, median [min .. max]):");
        for (int k = 0; k < contenders.Length; k++)
        {
            var (time, ratio) = results[k];
            // the first contender over this one, per round: 1.3 reads "the first takes 1.3 times as long"
            var over = new Spread(1 / ratio.Median, 1 / ratio.Max, 1 / ratio.Min);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-24} {1} ns/op  {2,6:F1} bytes/op  {3}",
                contenders[k].Name, time.Format("0.0"), (double)bytes[k] / ((long)divisor * Rounds),
                k == 0 ? "" : "(" + contenders[0].Name + ") / this: " + over.Format("0.00")));
        }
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
