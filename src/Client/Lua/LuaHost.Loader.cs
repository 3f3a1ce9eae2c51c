using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Client.Core;
using KeraLua;

namespace Client.Lua;

public sealed partial class LuaHost
{
    const string LoaderBoot = """
        local read = ...
        local type, error = type, error
        local searchers = package.searchers
        searchers[#searchers + 1] = function(name)
          local f, err = read(name, "Loader")
          if type(f) == "function" then return f, name end
          return err
        end
        dofile = function(name)
          local f, err = read(name, "DoFile")
          if type(f) ~= "function" then error(err, 2) end
          return f()
        end
        loadfile = function(name, mode, ...)
          local f, err = read(name, "LoadFile", ...)
          if type(f) ~= "function" then return nil, err end
          return f
        end
        """;

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern unsafe int luaL_loadbufferx(IntPtr L, byte* buff, nuint size, byte* name, byte* mode);

    // The normal transition: converting a number in place allocates.
    [DllImport("lua54", EntryPoint = "lua_tolstring", CallingConvention = CallingConvention.Cdecl)]
    static extern unsafe byte* ToLString(IntPtr L, int idx, nuint* len);

    /// <summary>
    /// The one way a chunk enters the state: compiled as text only (mode "t": the VM itself refuses a binary chunk,
    /// whose bytecode it does not verify) and under the memory cap (compiling is protected, so a refused allocation
    /// stays a load error). Pushes the function, or the error message. <paramref name="name"/> ends with a zero byte.
    /// </summary>
    unsafe LuaStatus LoadText(KeraLua.Lua L, ReadOnlySpan<byte> chunk, byte* name)
    {
        if (_callDepth == 0) _budget.Cap = LuaLimits.MemoryCapBytes;
        bool saved = _budget.Refuse;
        _budget.Refuse = true;
        try
        {
            fixed (byte* p = chunk)
            fixed (byte* mode = "t\0"u8)
                return (LuaStatus)luaL_loadbufferx(L.Handle, p, (nuint)chunk.Length, name, mode);
        }
        finally { _budget.Refuse = saved; }
    }

    internal unsafe LuaStatus LoadText(KeraLua.Lua L, ReadOnlySpan<byte> chunk, string name)
    {
        int max = Encoding.UTF8.GetMaxByteCount(name.Length) + 1;
        byte[]? rented = null;
        Span<byte> z = max <= 512 ? stackalloc byte[max] : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max));
        try
        {
            int n = Encoding.UTF8.GetBytes(name, z);
            z[n] = 0;
            fixed (byte* pz = z) return LoadText(L, chunk, pz);
        }
        finally
        {
            if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Compiles one of the host's own sources through the one loader; the function is left on the stack.</summary>
    internal void LoadBoot(string source, string name)
    {
        var L = MainState;
        if (LoadText(L, Encoding.UTF8.GetBytes(source), name) != LuaStatus.OK)
        {
            string msg = L.ToString(-1) ?? "?";
            L.Pop(1);
            throw new InvalidOperationException("Lua boot script " + name + " does not compile: " + msg);
        }
    }

    // load(chunk [, chunkname [, mode [, env]]]) for a chunk given as text; a reader's pieces are joined in Lua
    // first (see the sandbox). The mode argument is not passed on: text is the only mode there is.
    static unsafe int LoadMember(LuaHost h, KeraLua.Lua L)
    {
        IntPtr p = L.Handle;
        int top = L.GetTop();
        var t = L.Type(1);
        if (t is not (LuaType.String or LuaType.Number))
            throw new LuaArgumentException("bad argument #1 to 'load' (function expected, got " + L.TypeName(t) + ")");
        nuint len;
        byte* text = ToLString(p, 1, &len);
        // Lua strings end with a zero byte: the chunk is its own default name, as the VM's load has it
        byte* name = text;
        var nt = L.Type(2);
        if (nt is LuaType.String or LuaType.Number) name = ToLString(p, 2, null);
        else if (nt is not (LuaType.Nil or LuaType.None))
            throw new LuaArgumentException("bad argument #2 to 'load' (string expected, got " + L.TypeName(nt) + ")");
        if (h.LoadText(L, new ReadOnlySpan<byte>(text, checked((int)len)), name) != LuaStatus.OK)
        {
            L.PushNil();
            L.Insert(-2);
            return 2;
        }
        if (top >= 4)
        {
            L.PushCopy(4);
            if (L.SetUpValue(-2, 1) == null) L.Pop(1);
        }
        return 1;
    }

    bool _loaderInstalled;

    /// <summary>
    /// Routes require, dofile and loadfile to the current <see cref="LuaFileUtils"/>. The VM's default module
    /// path is emptied and not taken as search paths: it comes from the environment and the working folder.
    /// </summary>
    public void InstallLoader()
    {
        if (_loaderInstalled) return;
        _loaderInstalled = true;
        var L = MainState;
        L.GetGlobal("package");
        L.PushString("");
        L.SetField(-2, "path");
        L.Pop(1);
        LoadBoot(LoaderBoot, "=loader");
        PushRawMemberFunction(AddMember(ReadChunk));
        if (L.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
    }

    // read(name, what[, env]) -> compiled chunk, or nil and the error text
    static int ReadChunk(LuaHost host, KeraLua.Lua L)
    {
        string name = L.ToString(1, false) ?? "";
        string what = L.ToString(2, false) ?? "DoFile";
        bool hasEnv = L.GetTop() >= 3;
        var loader = LuaFileUtils.Instance;
        var sw = Stopwatch.StartNew();
        string moduleName = name;
        if (what == "Loader") name = name.Replace('.', '/');
        if (loader.RefusalOf(name) is { } refusal)
        {
            L.PushNil();
            L.PushString(refusal);
            return 2;
        }
        var bytes = loader.ReadFile(name);
        if (bytes == null)
        {
            L.PushNil();
            L.PushString(what == "Loader" ? loader.FindFileError(name) : "cannot open " + name + loader.FindFileError(name));
            return 2;
        }
        var found = loader.FindFile(name);
        string chunkName = "@" + (string.IsNullOrEmpty(found) ? (name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua") : found);
        if (host.LoadText(L, bytes, chunkName) != LuaStatus.OK)
        {
            string err = L.ToString(-1, false) ?? "load error";
            L.PushNil();
            L.PushString(err);
            return 2;
        }
        if (hasEnv)
        {
            L.PushCopy(3);
            if (L.SetUpValue(-2, 1) == null) L.Pop(1);
        }
        Loger.Warning(string.Format(CultureInfo.InvariantCulture, "bindlua.{0} {1}：{2}(毫秒)", what, moduleName, Math.Round(sw.Elapsed.TotalMilliseconds, 3)));
        return 1;
    }

    /// <summary>Runs a chunk through the loader (as dofile does); false when it is missing or fails (logged).</summary>
    public object?[]? DoFile(string name)
    {
        CheckThread(nameof(DoFile));
        if (_disposed) return null;
        var L = State;
        int top = L.GetTop();
        // raw: a script's strict-mode metatable on _G must not raise outside a protected call
        if (PushPath(L, "dofile") != LuaType.Function)
        {
            L.SetTop(top);
            return null;
        }
        L.PushString(name);
        return PCallCollect(L, top, 1);
    }
}
