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

    public static int Main()
    {
        var payload = new byte[64];
        for (int i = 0; i < payload.Length; i++) payload[i] = (byte)(i * 7);
        const string handler = "n = 0 function OnMsg(id, data) n = n + #tostring(data) end";

        // ---- call-outs: native to Lua
        using var host = new LuaHost();
        host.DoString(handler);
        var fn = host.GetFunction("OnMsg")!;
        double layer = Time(CallOuts, () =>
        {
            int top = fn.BeginCall(out var L);
            L.PushInteger(4000000001u);
            L.PushBuffer(payload);
            fn.EndCall(L, top, 2);
        });

        using var nlua = new NLua.Lua();
        nlua.DoString(handler);
        var nfn = (NLua.LuaFunction)nlua["OnMsg"];
        double reflection = Time(CallOuts, () => nfn.Call(4000000001u, payload));

        using var bare = new KeraLua.Lua();
        bare.OpenLibs();
        bare.DoString(handler);
        double keralua = Time(CallOuts, () =>
        {
            bare.GetGlobal("OnMsg");
            bare.PushInteger(4000000001u);
            bare.PushBuffer(payload);
            bare.PCall(2, 0, 0);
        });
        Report("call-out, 64-byte payload", layer, reflection, keralua, CallOuts);

        // ---- member calls: Lua to native
        host.Expose<Target>("Target", b => b.Constructor().Members("Twice"));
        const string loop = "local t = ... local s = 0 for i = 1, N do s = s + t:Twice(i) end return s";
        string code = loop.Replace("N", MemberCalls.ToString(CultureInfo.InvariantCulture));
        host.DoString("target = Target.New()");
        double layerCalls = TimeOnce(() => host.DoString("local f = load([[" + code + "]]) return f(target)"));

        nlua["target"] = new Target();
        double reflectionCalls = TimeOnce(() => nlua.DoString("local f = load([[" + code + "]]) return f(target)"));

        bare.NewTable();
        bare.PushCFunction(s_bareTwice);
        bare.SetField(-2, "Twice");
        bare.SetGlobal("target");
        double bareCalls = TimeOnce(() => bare.DoString("local f = load([[" + code + "]]) return f(target)"));
        Report("Lua-to-native member call", layerCalls, reflectionCalls, bareCalls, MemberCalls);

        // ---- per-frame bridge, 200 listeners
        var bindlua = FindBindlua();
        host.DoString(File.ReadAllText(bindlua), "@bindlua.lua");
        host.DoString("hits = 0 for i = 1, 200 do UpdateBeat:Add(function(dt) hits = hits + 1 end) end");
        using var bridge = new LuaFrameBridge(host);
        long before = GC.GetAllocatedBytesForCurrentThread();
        double frame = Time(Frames, () => bridge.Update(1f / 60f, 1f / 60f));
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        bare.DoString("hits = 0 fs = {} for i = 1, 200 do fs[i] = function(dt) hits = hits + 1 end end " +
                      "function Tick(dt) for i = 1, #fs do fs[i](dt) end end");
        double bareFrame = Time(Frames, () =>
        {
            bare.GetGlobal("Tick");
            bare.PushNumber(1.0 / 60);
            bare.PCall(1, 0, 0);
        });
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "per-frame bridge, 200 listeners: {0:F1} us/frame, {1:F2}x a bare KeraLua loop over the same functions, {2} bytes/frame managed",
            frame * 1e6, frame / bareFrame, bytes / Frames));
        return 0;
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

    static void Report(string what, double layer, double reflection, double bare, int n)
    {
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}: layer {1:F0}/s, NLua reflection {2:F0}/s, bare KeraLua {3:F0}/s; layer is {4:F2}x reflection and {5:F2}x bare",
            what, 1 / layer, 1 / reflection, 1 / bare, reflection / layer, bare / layer));
    }

    // seconds per call
    static double Time(int n, Action a)
    {
        for (int i = 0; i < n / 10; i++) a();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) a();
        return sw.Elapsed.TotalSeconds / n;
    }

    static double TimeOnce(Action a)
    {
        a();
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalSeconds / MemberCalls;
    }
}
