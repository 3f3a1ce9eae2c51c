using System.Diagnostics;
using System.Globalization;
using Client.Core;
using KeraLua;

namespace Client.App.Lua;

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
        L.LoadString(LoaderBoot, "=loader");
        PushRawMemberFunction(AddMember(ReadChunk));
        L.PCall(1, 0, 0);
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
        if (L.LoadBuffer(bytes, chunkName, "t") != LuaStatus.OK)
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
