/*
 * Holds asset keys, folder names and switches as static fields that can be changed at run time,
 * and builds the disk paths from them and the engine's folders on each read.
 */
namespace Client.Lua;

/// <summary>Script bundle keys and script folders of the Lua host.</summary>
public static class LuaConst
{
    /// <summary>
    /// LuaFileUtils builds chunk keys from it: "main" becomes
    /// "Assets/LuaBundles/lua/main.lua.bytes".
    /// </summary>
    public static string luaZipDir = "Assets/LuaBundles/lua";
    public static string bindluaZipDir = "Assets/LuaBundles/bindlua";
    public static string luaZipDirTemp = "Assets/LuaBundles/lua/main.lua.bytes";
    public static string bindluaZipDirTemp = "Assets/LuaBundles/bindlua/bindlua.lua.bytes";
    public static string osDir = "Android";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger = false;

    /// <summary>
    /// Without a current engine host the program's own folder is used, so a path stored before the
    /// host exists may differ from one read later.
    /// </summary>
    static string DataPath => Engine.EngineHost.CurrentOrNull?.Paths.DataPath ?? AppContext.BaseDirectory;
    static string PersistentPath => Engine.EngineHost.CurrentOrNull?.Paths.PersistentDataPath ?? AppContext.BaseDirectory;

    #pragma warning disable IDE1006 // the system's given name
    public static string luaDir => DataPath + "/LuaScripts/Lua";
    public static string bindluaDir => DataPath + "/LuaScripts/bindlua/Lua";
    public static string luaResDir => PersistentPath + "/" + osDir + "/Lua";
    public static string luaLogDir => PersistentPath + "/";
    #pragma warning restore IDE1006
    public static string RemoteDebugDir => luaResDir + "/remotedebug/";
}
