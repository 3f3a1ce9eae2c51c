/*
 * Times one frame of listener calls in two separate Lua states that hold the same counting
 * function. Run loads bindlua.lua, adds the listeners through UpdateBeat and then builds the
 * bridge, while the bare state gets a hand-written Tick. Both frames are warmed up and alternated
 * by BenchRounds, and the host's hit counter is checked at the end.
 */
using Bench;
using Client.Lua;

namespace Lua.Bench;

/// <summary>
/// The per-frame bridge raising UpdateBeat with 200 listeners (one protected call each from native code, each with
/// its own time cap) against a bare KeraLua state whose Lua loop calls the same 200 functions with the same two
/// arguments. Run with the argument "bridge".
/// </summary>
public static class BridgeBench
{
    const int Listeners = 200, FramesPerRound = 2_000, Rounds = 15;
    /// <summary>
    /// One source text pasted into both scripts, so the listener bodies cannot drift apart.
    /// </summary>
    const string Listener = "function(dt, udt) hits = hits + 1 end";

    public static int Run()
    {
        using var host = new LuaHost();
        host.DoString(File.ReadAllText(FindBindlua()), "@bindlua.lua");
        host.DoString("hits = 0 for i = 1, " + Listeners + " do UpdateBeat:Add(" + Listener + ") end");
        using var bridge = new LuaFrameBridge(host);

        using var bare = new KeraLua.Lua();
        bare.OpenLibs();
        bare.DoString("hits = 0 local fs = {} for i = 1, " + Listeners + " do fs[i] = " + Listener + " end " +
                      "function Tick(dt, udt) for i = 1, #fs do local f = fs[i] if f then f(dt, udt) end end end");

        void Layer() => bridge.Update(1f / 60f, 1f / 60f);
        // PCall takes the function and both arguments off the stack and asks for no results, so a
        // successful frame leaves the stack level.
        void Bare()
        {
            bare.GetGlobal("Tick");
            bare.PushNumber(1.0 / 60);
            bare.PushNumber(1.0 / 60);
            bare.PCall(2, 0, 0);
        }

        BenchRounds.WarmUp(2000, () => { for (int i = 0; i < 100; i++) Layer(); }, () => { for (int i = 0; i < 100; i++) Bare(); });
        // Taken after warm-up and for this thread only. The difference is spread over both
        // contenders' frames: 2 * 15 * 2000 = 60000.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var c = BenchRounds.Compare(Rounds,
            () => BenchRounds.NsPerCall(FramesPerRound, _ => Layer()) / 1000,
            () => BenchRounds.NsPerCall(FramesPerRound, _ => Bare()) / 1000);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        c.Print("per-frame bridge, " + Listeners + " listeners (" + Rounds + " alternating rounds)", "us/frame");
        Console.WriteLine("  managed bytes per frame, both contenders: " + ((double)bytes / (2L * Rounds * FramesPerRound)).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        // The counter starts at 0 and grows by 1, so it stays a Lua integer and unboxes as long.
        // Zero would mean the bridge was timed doing nothing.
        long hits = (long)host.DoString("return hits")![0]!;
        if (hits == 0) throw new InvalidOperationException("the listeners never ran");
        return 0;
    }

    static string FindBindlua()
    {
        // Climbs from the build output towards the drive root, so the depth of the output folder
        // doesn't matter; Parent is null at the root, which ends the search.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "content", "LuaBinding", "bindlua.lua");
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException("content/LuaBinding/bindlua.lua");
    }
}
