using System.Runtime.InteropServices;
using Bench;
using Client.Lua;
using KeraLua;

namespace Json.Bench;

/// <summary>
/// The scripts' cjson (Debian's module behind the host's memory checks and integer results) against the same
/// module opened bare in the same state, so both run under the same allocator and hooks: a small request encoded,
/// a 1 KB reply and a 100 KB list decoded with plenty of room, and a 1 MB list decoded near the memory cap,
/// where the decode's size is counted from the text first.
/// </summary>
public static class Program
{
    const string Scripts = """
        local wrapped, raw = require("cjson"), rawcjson
        local function loop(f, arg) return function(n) for i = 1, n do f(arg) end end end
        local request = { target = 12345, skill = 3, pos = { x = 1.5, z = -2.25 } }
        local reply = wrapped.encode({ code = 0, error = "", data = { members = (function()
          local t = {} for i = 1, 12 do t[i] = { userid = tostring(10000 + i), name = "member " .. i, level = i, score = i * 1.5 } end return t end)() } })
        local list = {} for i = 1, 1000 do list[i] = { id = i, name = "item " .. i, tags = { "a", "b" }, value = i / 7 } end
        local listText = wrapped.encode(list)
        local big = {} for i = 1, 10000 do big[i] = { id = i, name = "item " .. i, tags = { "a", "b" }, value = i / 7 } end
        bigText = wrapped.encode(big)
        EncodeWrapped, EncodeRaw = loop(wrapped.encode, request), loop(raw.encode, request)
        ReplyWrapped, ReplyRaw = loop(wrapped.decode, reply), loop(raw.decode, reply)
        ListWrapped, ListRaw = loop(wrapped.decode, listText), loop(raw.decode, listText)
        BigWrapped, BigRaw = loop(wrapped.decode, bigText), loop(raw.decode, bigText)
        """;

    [DllImport("lua54")] static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);

    public static int Main()
    {
        LuaLimits.TimeCap = TimeSpan.FromMinutes(5);
        using var host = new LuaHost();
        var lib = NativeLibrary.Load(LuaNativeModules.SearchFolders.Select(f => Path.Combine(f, "cjson.so")).First(File.Exists));
        var L = host.MainState;
        lua_pushcclosure(L.Handle, NativeLibrary.GetExport(lib, "luaopen_cjson"), 0);
        if (L.PCall(0, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
        L.SetGlobal("rawcjson");
        if (host.DoString(Scripts) == null) throw new InvalidOperationException("bench scripts failed");
        Console.WriteLine("bigText: " + ((string)host.DoString("return bigText")![0]!).Length / 1024 + " KB");

        Compare(host, "encode a small request", "EncodeWrapped", "EncodeRaw", 20_000);
        Compare(host, "decode a 1 KB reply", "ReplyWrapped", "ReplyRaw", 5_000);
        Compare(host, "decode a 100 KB list", "ListWrapped", "ListRaw", 50);
        // the text is 1 MB: under a 64 MB cap its decode is counted from the text before cjson builds
        LuaLimits.MemoryCapBytes = 64L * 1024 * 1024;
        Compare(host, "decode a 1 MB list near the cap", "BigWrapped", "BigRaw", 5);
        return 0;
    }

    static void Compare(LuaHost host, string what, string framework, string baseline, int calls)
    {
        using var f = host.GetFunction(framework)!;
        using var b = host.GetFunction(baseline)!;
        double Round(LuaFunctionRef fn) => BenchRounds.Ms(() => fn.Call(calls)) * 1e6 / calls;
        BenchRounds.WarmUp(1500, () => Round(f), () => Round(b));
        BenchRounds.Compare(21, () => Round(f), () => Round(b)).Print(what + " (wrapped vs bare cjson)", "ns/op", "0");
    }
}
