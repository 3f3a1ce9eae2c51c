using System.Runtime.InteropServices;
using Client.Core;
using KeraLua;

namespace Client.App.Lua;

/// <summary>
/// C modules that take the Lua API from the process (they link no Lua library of their own), opened by the host
/// with their opener called as a C function. Scripts cannot load native code themselves: package.loadlib is gone.
/// </summary>
public static class LuaNativeModules
{
    /// <summary>Where the LPeg module is looked for, first hit wins (Debian's lua-lpeg first).</summary>
    public static List<string> LpegPaths { get; } =
    [
        "/usr/lib/x86_64-linux-gnu/lua/5.4/lpeg.so",
        "/usr/lib/aarch64-linux-gnu/lua/5.4/lpeg.so",
        "/usr/local/lib/lua/5.4/lpeg.so",
        "/usr/lib/lua/5.4/lpeg.so",
    ];

    const int RTLD_NOW = 2, RTLD_NOLOAD = 4, RTLD_GLOBAL = 0x100;
    static readonly object s_lock = new();
    static IntPtr s_lpegOpen;
    static string? s_failure;

    /// <summary>Why LPeg could not be opened, or null.</summary>
    public static string? Failure => s_failure;

    /// <summary>Opens LPeg on the state: the module table on the stack and true, or nothing pushed and false (logged once).</summary>
    internal static bool PushLpeg(KeraLua.Lua L)
    {
        var open = LpegOpener(out var failure);
        if (open == IntPtr.Zero)
        {
            lock (s_lock)
            {
                if (s_failure == null) Loger.Warning("LuaNativeModules::PushLpeg(): lpeg is not available (" + failure + ")");
                s_failure = failure;
            }
            return false;
        }
        int top = L.GetTop();
        lua_pushcclosure(L.Handle, open, 0);
        L.PushString("lpeg");
        if (L.PCall(1, 1, 0) != LuaStatus.OK || L.Type(-1) != LuaType.Table)
        {
            Loger.Warning("LuaNativeModules::PushLpeg(): luaopen_lpeg failed (" + L.ToString(-1) + ")");
            L.SetTop(top);
            return false;
        }
        return true;
    }

    static IntPtr LpegOpener(out string failure)
    {
        failure = "";
        lock (s_lock)
        {
            if (s_lpegOpen != IntPtr.Zero) return s_lpegOpen;
            var path = LpegPaths.FirstOrDefault(File.Exists);
            if (path == null)
            {
                failure = "no lpeg.so in " + string.Join(", ", LpegPaths);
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
            s_lpegOpen = dlsym(lib, "luaopen_lpeg");
            if (s_lpegOpen == IntPtr.Zero) failure = path + " has no luaopen_lpeg";
            return s_lpegOpen;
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
