using System.Runtime.InteropServices;

namespace Client.Lua;

/// <summary>
/// The Lua API calls of the per-call path, without the runtime's GC transition. Only functions that never allocate,
/// never raise and never call back into managed code may be here (no strings, no tables, no metamethods).
/// </summary>
static unsafe class LuaFast
{
    const string Lib = "lua54";

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    /// <summary>Only while the key on top is one the traversal gave (another key raises).</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_next(IntPtr L, int idx);
    /// <summary>Only to drop values from a native function's own frame, which holds no to-be-closed variable.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    /// <summary>Only on a value known to be a string: a number would be converted in place (an allocation).</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    /// <summary>The bytes of the string at <paramref name="idx"/>, valid while it stays on the stack.</summary>
    public static ReadOnlySpan<byte> StringBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    // May run a collection step (and so finalisers): the normal transition.
    [DllImport(Lib)] static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);

    /// <summary>Pushes bytes as a Lua string without an intermediate array.</summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4, TTable = 5, TUserData = 7;
}
