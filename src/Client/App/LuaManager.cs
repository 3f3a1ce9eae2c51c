using Client.Lua;
using Client.Core;
using Engine;

namespace Client.App;

/// <summary>
/// The Lua host: the one state, its loader, the per-frame bridge and the cache of the fixed call-outs.
/// Main thread only.
/// </summary>
public sealed class LuaManager : GameSingleton<LuaManager>
{
    public LuaHost? lua;
    public LuaLoader? loader;
    public LuaLooper? loop;
    bool _started;

    /// <summary>The call-out cache: only functions that were found; emptied when the state closes.</summary>
    public static readonly Dictionary<LuaFunctionType, LuaFunctionRef> MessageCallLuaMethod = new();

    /// <summary>Where the loader reads script bundles from; the client sets the bundle manager's source.</summary>
    public static ILuaBundleSource? DefaultBundleSource { get; set; }

    /// <summary>The live host without creating one (late platform results must not start Lua early).</summary>
    public static LuaManager? Current { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        CreateState();
    }

    protected override void OnDestroy()
    {
        Close();
        if (Current == this) Current = null;
        base.OnDestroy();
    }

    void CreateState()
    {
        Current = this;
        loader = new LuaLoader { BundleSource = DefaultBundleSource };
        lua = new LuaHost();
        lua.OnError += ScriptErrors.Show;
        LuaConst.openLuaSocket = true;
        lua.InstallLoader();
        ShellLuaBindings.Register(lua);
    }

    /// <summary>Adds the script bundles, runs "bindlua.lua", "Main.lua" and its Main(), attaches the per-frame bridge. Once.</summary>
    public void InitStart()
    {
        if (lua == null || loader == null)
        {
            Loger.Error("LuaManager::InitStart(): the Lua state is closed");
            return;
        }
        if (_started)
        {
            Loger.Warning("LuaManager::InitStart(): already started");
            return;
        }
        _started = true;
        if (!loader.BeZip)
        {
            string configPath = PlayerPrefsStore.Shared.GetString("ConfigPath", "");
            if (configPath != "" && Path.IsPathRooted(configPath))
            {
                var folder = configPath.Replace('\\', '/');
                if (!folder.EndsWith('/')) folder += "/";
                loader.AddSearchPath(folder + "?.lua");
            }
        }
        else
        {
            loader.AddBundle(LuaConst.luaZipDir);
            loader.AddBundle(LuaConst.bindluaZipDir);
        }
        lua.DoFile("bindlua.lua");
        lua.DoFile("Main.lua");
        var main = lua.GetFunction("Main");
        main?.Call0();
        main?.Dispose();
        AttachBridge();
        AppConst.IsLuaManagerInited = true;
    }

    public LuaHost? GetLuaState() => lua;

    public void DoFile(string filename) => lua?.DoFile(filename);

    /// <summary>Calls the global function at a dotted path; its results, or null when it is missing or the state is closed.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        if (lua is not { IsOpen: true }) return null;
        using var f = lua.GetFunction(funcName);
        return f?.Call(args);
    }

    /// <summary>The table at the dotted path, or null (logged when asked to).</summary>
    public LuaTableRef? GetTable(string fullPath, bool beLogMiss = true) => lua is { IsOpen: true } ? lua.GetTable(fullPath, beLogMiss) : null;

    /// <summary>The cached function of a call-out; looked up (and cached when found) on a miss. Null once closed.</summary>
    public LuaFunctionRef? GetCustomFunction(LuaFunctionType functionType)
    {
        if (lua is not { IsOpen: true }) return null;
        if (MessageCallLuaMethod.TryGetValue(functionType, out var cached)) return cached;
        var name = LuaFunctionNames.Of(functionType);
        if (name == null) return null;
        var f = lua.GetFunction(name);
        if (f != null) MessageCallLuaMethod[functionType] = f;
        return f;
    }

    public void LuaGC() => lua?.FullGC();

    /// <summary>Destroys the bridge, closes the state and drops the loader and the call-out cache. Twice is harmless.</summary>
    public void Close()
    {
        if (loop.IsAlive())
        {
            loop.Bridge?.Dispose();
            loop.Bridge = null;
            EngineObject.Destroy(loop);
        }
        loop = null;
        foreach (var f in MessageCallLuaMethod.Values) f.Dispose();
        MessageCallLuaMethod.Clear();
        lua?.Dispose();
        lua = null;
        loader?.Dispose();
        loader = null;
    }

    void AttachBridge()
    {
        loop = SceneObject.AddComponent<LuaLooper>();
        loop.Bridge = new LuaFrameBridge(lua!);
    }
}
