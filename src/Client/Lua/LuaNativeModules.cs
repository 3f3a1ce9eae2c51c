using System.Runtime.InteropServices;
using Client.Core;
using KeraLua;

namespace Client.Lua;

/// <summary>
/// The system's Lua 5.4 C modules (Debian's lua-lpeg, lua-cjson, lua-bitop) that take the Lua API from the process
/// (they link no Lua library of their own), opened by the host with their opener called as a C function. Scripts
/// cannot load native code themselves: package.loadlib and the C searchers are gone.
/// </summary>
public static class LuaNativeModules
{
    /// <summary>Folders the module files are looked for in, first hit wins (Debian's multiarch folders first).</summary>
    public static List<string> SearchFolders { get; } =
    [
        "/usr/lib/x86_64-linux-gnu/lua/5.4",
        "/usr/lib/aarch64-linux-gnu/lua/5.4",
        "/usr/local/lib/lua/5.4",
        "/usr/lib/lua/5.4",
    ];

    const int RTLD_NOW = 2, RTLD_NOLOAD = 4, RTLD_GLOBAL = 0x100;
    static readonly object _lock = new();
    static readonly Dictionary<string, IntPtr> _openers = new();
    static readonly Dictionary<string, string> _failures = new();

    /// <summary>Why modules could not be opened (one line each), or null when all could.</summary>
    public static string? Failure
    {
        get
        {
            lock (_lock) return _failures.Count == 0 ? null : string.Join("\n", _failures.Values);
        }
    }

    /// <summary>
    /// Opens a module on the state by calling <paramref name="opener"/> of <paramref name="file"/> with the module
    /// name: the module's value on the stack and true, or nothing pushed and false (logged once per opener).
    /// </summary>
    internal static bool Push(KeraLua.Lua L, string file, string opener, string moduleName)
    {
        var open = Opener(file, opener, out var failure);
        if (open == IntPtr.Zero)
        {
            lock (_lock)
            {
                if (_failures.TryAdd(opener, moduleName + ": " + failure))
                    Loger.Warning("LuaNativeModules::Push(): " + moduleName + " is not available (" + failure + ")");
            }
            return false;
        }
        int top = L.GetTop();
        lua_pushcclosure(L.Handle, open, 0);
        L.PushString(moduleName);
        if (L.PCall(1, 1, 0) != LuaStatus.OK || L.Type(-1) != LuaType.Table)
        {
            Loger.Warning("LuaNativeModules::Push(): " + opener + " failed (" + L.ToString(-1) + ")");
            L.SetTop(top);
            return false;
        }
        return true;
    }

    static IntPtr Opener(string file, string opener, out string failure)
    {
        failure = "";
        lock (_lock)
        {
            if (_openers.TryGetValue(opener, out var known)) return known;
            string? path = null;
            foreach (var folder in SearchFolders)
            {
                var candidate = Path.Combine(folder, file);
                if (File.Exists(candidate))
                {
                    path = candidate;
                    break;
                }
            }
            if (path == null)
            {
                failure = "no " + file + " in " + string.Join(", ", SearchFolders);
                return IntPtr.Zero;
            }
            // the module resolves lua_* from the global scope: make the loaded Lua core's symbols global first
            var core = LuaCorePath();
            if (core == null || dlopen(core, RTLD_NOW | RTLD_GLOBAL | RTLD_NOLOAD) == IntPtr.Zero)
            {
                failure = "the Lua core could not be made global: " + DlError();
                return IntPtr.Zero;
            }
            var lib = dlopen(path, RTLD_NOW);
            if (lib == IntPtr.Zero)
            {
                failure = path + ": " + DlError();
                return IntPtr.Zero;
            }
            var fn = dlsym(lib, opener);
            if (fn == IntPtr.Zero)
            {
                failure = path + " has no " + opener;
                return IntPtr.Zero;
            }
            _openers[opener] = fn;
            return fn;
        }
    }

    // the file the runtime loaded KeraLua's Lua core from
    static string? LuaCorePath()
    {
        if (!NativeLibrary.TryLoad("lua54", typeof(KeraLua.Lua).Assembly, null, out var handle)) return null;
        if (!NativeLibrary.TryGetExport(handle, "lua_gettop", out var symbol)) return null;
        return dladdr(symbol, out var info) != 0 && info.dli_fname != IntPtr.Zero ? Marshal.PtrToStringUTF8(info.dli_fname) : null;
    }

    static string DlError() => Marshal.PtrToStringUTF8(dlerror()) ?? "unknown";

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public IntPtr dli_fname, dli_fbase, dli_sname, dli_saddr;
    }

    [DllImport("libc")] static extern IntPtr dlopen([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int mode);
    [DllImport("libc")] static extern IntPtr dlsym(IntPtr handle, [MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport("libc")] static extern IntPtr dlerror();
    [DllImport("libc")] static extern int dladdr(IntPtr addr, out DlInfo info);
    [DllImport("lua54")] static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
}
