using Client.App;
using Client.Lua;

namespace Client.Update;

/// <summary>What the scripts may reach of the hot update: the server list's row, the older server-list model and the script-driven downloader.</summary>
public static class UpdateLuaBindings
{
    public static void Register(LuaHost host)
    {
        host.Expose<ServerConf>("ServerConf", b => b
            .ReadOnly("Platfrom", "AppVersion", "ResVersion", "ForceVersion", "LoginUrl")
            .Members("GetExtraParam"));
        host.Expose<VersionManager>("VersionManager", b => b
            .ReadOnly("Instance", "ApplicationIsQuit", "MyServer", "ServerListJson", "Platfrom", "BuildMode", "CommonLoginUrl")
            .Members("GetServerInfoByPlatform", "GetMyServerInfo", "InitMyServerConfig", "GetExtraParam", "CheckPackageUpdate",
                "Startup", "DestroySelf", "Dispose"));
        host.Expose<LocalServerInfo>("LocalServerInfo", b => b
            .Constructor()
            .Members("server_id", "server_name", "ip", "port", "newState", "busyState", "recommendState", "appVersion", "resVersion",
                "announce_name", "announce_data", "Init")
            .ReadOnly("AppVersion", "ResVersion"));
        host.Expose<LocalVersionManager>("LocalVersionManager", b => b.ReadOnly("Instance"));
        host.Expose<NotiData>("NotiData", b => b.ReadOnly("evName", "evParam"));
        // ThreadEvent has no binding: scripts queue a download with AddDownloadEvent(url, path, listener)
        host.Expose<ThreadManager>("ThreadManager", b => b
            .ReadOnly("Instance", "ApplicationIsQuit", "IsDownloading")
            .Members("Stop", "Close", "AddDownloadEvent", "ForceFullSpeed", "Startup", "DestroySelf", "Dispose"));
    }
}
