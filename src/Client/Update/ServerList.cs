using System.Text.Json.Nodes;
using Client.App;
using Client.Assets;
using Client.Core;
using Engine;

namespace Client.Update;

/// <summary>One row of the server list: the versions the content server holds for a platform, and the login address.</summary>
[Serializable]
public class ServerConf : JsonDataBase
{
    public PlatformType Platfrom = PlatformType.Android_Nq;
    public string? AppVersion;
    public string? ResVersion;
    public string? ForceVersion;
    public string? LoginUrl;
    public List<string> ExtraParams = new();

    /// <summary>The value at the index; null for a negative index or one beyond the list.</summary>
    public string? GetExtraParam(int index) => index < 0 || ExtraParams == null || index >= ExtraParams.Count ? null : ExtraParams[index];

    public override void Clear()
    {
        base.Clear();
        Platfrom = PlatformType.Android_Nq;
        AppVersion = null; ResVersion = null; ForceVersion = null; LoginUrl = null;
        ExtraParams ??= new();
        ExtraParams.Clear();
    }
}

/// <summary>The server list "ServersConf.json": its version record, then the rows.</summary>
[Serializable]
public class ServersConf : AssetConfigDataBase
{
    public List<ServerConf> Servers = new();

    /// <summary>The first row of the platform, or null.</summary>
    public ServerConf? GetServerConf(PlatformType iPlatform)
    {
        if (Servers == null) return null;
        foreach (var s in Servers) if (s != null && s.Platfrom == iPlatform) return s;
        return null;
    }

    /// <summary>Every row of the platform in list order; null when the list is empty.</summary>
    public List<ServerConf>? GetServersConf(PlatformType iPlatform)
    {
        if (Servers == null || Servers.Count == 0) return null;
        var list = new List<ServerConf>();
        foreach (var s in Servers) if (s != null && s.Platfrom == iPlatform) list.Add(s);
        return list;
    }

    public override void ClearData() => Servers?.Clear();
}

/// <summary>
/// The server-list configuration singleton: the built-in rows overlaid by the stored "ServersConf.json" of the
/// persistent configuration directory, replaced by each server-list stage of the hot update.
/// </summary>
public class ServersConfig : AssetBase<ServersConfig, ServersConf>
{
    public override bool Static => false;

    public override string? GetJsonDataFileDynamicDir() => GameSettings.LoadRemoteDirOfConf;

    public override bool Init(string? iAssetFileDir)
    {
        if (!GameSettings.IsDirInitialized) GameSettings.InitDirs();
        return base.Init(iAssetFileDir);
    }

    public ServerConf? GetServerConf(PlatformType iPlatform) => data?.GetServerConf(iPlatform);

    public List<ServerConf>? GetServerConfList(PlatformType iPlatform) => data?.GetServersConf(iPlatform);

    /// <summary>Takes over a downloaded list: its version record, then its rows in place of ours.</summary>
    public override void UpdateByData(ServersConf? iData)
    {
        if (iData == null) return;
        ApplyVersionData(iData.version);
        data?.Servers?.Clear();
        ApplyData(iData);
    }

    public override void ApplyData(ServersConf? iData)
    {
        if (iData == null || data == null) return;
        data.Servers ??= new();
        data.Servers.Clear();
        if (iData.Servers != null) data.Servers.AddRange(iData.Servers.Where(s => s != null));
    }

    /// <summary>Sets both versions on every row of the platform; true when a row matched.</summary>
    public bool UpdateVersion(PlatformType iPlatform, string? iAppVersion, string? iResVersion)
    {
        bool any = false;
        if (data?.Servers == null) return false;
        foreach (var s in data.Servers)
        {
            if (s == null || s.Platfrom != iPlatform) continue;
            s.AppVersion = iAppVersion;
            s.ResVersion = iResVersion;
            any = true;
        }
        return any;
    }
}

/// <summary>
/// This platform's row of the server list for the start scene and the scripts: the forced-update test and the
/// login-service address. Main thread.
/// </summary>
public sealed class VersionManager : GameSingleton<VersionManager>
{
    /// <summary>This platform's row as last looked up; null until <see cref="InitMyServerConfig"/> or <see cref="CheckPackageUpdate"/>.</summary>
    public ServerConf? MyServer;

    /// <summary>The rows as a JSON array of objects keyed by the row fields.</summary>
    public string ServerListJson
    {
        get
        {
            var array = new JsonArray();
            var rows = ServersConfig.GetInstance()?.data?.Servers;
            if (rows != null)
                foreach (var s in rows)
                {
                    if (s == null) continue;
                    var extra = new JsonArray();
                    foreach (var e in s.ExtraParams ?? new()) extra.Add(e);
                    array.Add(new JsonObject
                    {
                        ["Platfrom"] = (int)s.Platfrom, ["AppVersion"] = s.AppVersion, ["ResVersion"] = s.ResVersion,
                        ["ForceVersion"] = s.ForceVersion, ["LoginUrl"] = s.LoginUrl, ["ExtraParams"] = extra,
                    });
                }
            return array.ToJsonString();
        }
    }

    /// <summary>In test-login mode the platform of the row for <see cref="PlatformType.None"/>, else <see cref="MyServer"/>'s.</summary>
    public PlatformType Platfrom =>
        AppConst.IsTestLoginMode ? ServersConfig.GetInstance()?.GetServerConf(PlatformType.None)?.Platfrom ?? PlatformType.None
            : MyServer?.Platfrom ?? PlatformType.None;

    public BuildMode BuildMode => GameSettings.GetInstance()?.BuildMode ?? BuildMode.Dev;

    /// <summary>The login service's base address: the row for None in test-login mode, else <see cref="MyServer"/>'s; null without that row.</summary>
    public string? CommonLoginUrl =>
        AppConst.IsTestLoginMode ? ServersConfig.GetInstance()?.GetServerConf(PlatformType.None)?.LoginUrl : MyServer?.LoginUrl;

    public ServerConf? GetServerInfoByPlatform(PlatformType iPlatform)
    {
        var row = ServersConfig.GetInstance()?.GetServerConf(iPlatform);
        if (row == null) Loger.Error("Cannot Get ServerConfig by PlatformType = " + iPlatform);
        return row;
    }

    public ServerConf? GetMyServerInfo() => GetServerInfoByPlatform(GameSettings.GetInstance()?.PlatformType ?? PlatformType.None);

    public void InitMyServerConfig() => MyServer = GetMyServerInfo();

    public string? GetExtraParam(int index) => MyServer == null ? "" : MyServer.GetExtraParam(index);

    /// <summary>
    /// True when the installed application version is below this platform's forced version, or when the list has no
    /// row for the platform. A forced version that is not five integers forces nothing.
    /// </summary>
    public bool CheckPackageUpdate()
    {
        var local = GameSettings.GetInstance()?.data?.version;
        MyServer = GetMyServerInfo();
        return IsPackageUpdateNeeded(MyServer, local);
    }

    public static bool IsPackageUpdateNeeded(ServerConf? iRow, AssetConfigVersion? iLocal)
    {
        if (iRow == null) return true;
        var force = AssetConfigVersion.Decode(iRow.ForceVersion);
        if (force == null) return false;
        if (iLocal == null || !iLocal.Valid) return true;
        return iLocal < force;
    }
}

// ---- the older server-list model, offered to the scripts; nothing in the start flow uses it ----

/// <summary>A game-server entry of the older server list.</summary>
[Serializable]
public class LocalServerInfoJson
{
    public int server_id;
    public string server_name = "";
    public string ip = "";
    public List<int> port = new();
    public int newState;
    public int busyState;
    public int recommendState;
    public string appVersion = "";
    public string resVersion = "";
    public string? announce_name;
    public string? announce_data;
}

public interface IServerListInfo
{
    string? AppVersion { get; }
    string? ResVersion { get; }
    void Init();
}

public interface IVersionInfo
{
    string? VersionCode { get; }
}

[Serializable]
public class LocalServerInfo : LocalServerInfoJson, IServerListInfo
{
    public AssetConfigVersion? AppVersionInfo;
    public AssetConfigVersion? ResVersionInfo;

    public string? AppVersion => AssetConfigVersion.Encode(AppVersionInfo);
    public string? ResVersion => AssetConfigVersion.Encode(ResVersionInfo);

    public void Init()
    {
        AppVersionInfo = AssetConfigVersion.Decode(appVersion);
        ResVersionInfo = AssetConfigVersion.Decode(resVersion);
    }
}

/// <summary>Group name to its servers.</summary>
[Serializable]
public class LocalServerListConfigJson : Dictionary<string, List<LocalServerInfo>>
{
}

public class LocalServerListConfig : LocalServerListConfigJson
{
    public const string ServerNamePref = "ServerName";

    public LocalServerInfo? CurrentServerInfo;
    public string ServerListJson = "";

    /// <summary>Stores the text and decodes the versions of every server; whoever deserialised the list filled it.</summary>
    public void Init(string? iText)
    {
        ServerListJson = iText ?? "";
        foreach (var group in Values)
            if (group != null)
                foreach (var s in group) s?.Init();
    }

    /// <summary>The server of that name, else the first server of the first group that has one; it becomes current.</summary>
    public LocalServerInfo? GetServerInfo(string? iServerName)
    {
        LocalServerInfo? fallback = null;
        foreach (var group in Values)
        {
            if (group == null) continue;
            foreach (var s in group)
            {
                if (s == null) continue;
                fallback ??= s;
                if (s.server_name == iServerName) return CurrentServerInfo = s;
            }
        }
        return CurrentServerInfo = fallback;
    }

    public LocalServerInfo? GetDefaultServerInfo() =>
        GetServerInfo(PlayerPrefsManager.Instance?.GetPlayerPrefsString(ServerNamePref) ?? "");
}

public enum StartSceneUIResultEum
{
    None = 0,
    DownloadServerListError = 1,
    GameSettingIsNotExist = 2,
    DownloadABError = 3,
}

public enum VersionEnum
{
    None = 0,
    AppVersion = 1,
    ResVersion = 1,
}

/// <summary>The older model's manager: its list and a file read stepped once per frame.</summary>
public sealed class LocalVersionManager : GameSingleton<LocalVersionManager>
{
    public delegate void OnLoadVersionCompleted(IVersionInfo iVersionInfo);

    public delegate void OnLoadServerListCompleted(StartSceneUIResultEum iResult, LocalServerInfo? iServerInfo);

    public LocalServerListConfig? ServerList;

    /// <summary>Reads the address with the engine's web request and hands its text to the callback when done.</summary>
    public System.Collections.IEnumerator LoadFile(string iPath, Action<string?> iCallback)
    {
        using var request = new Engine.Net.WebRequest(iPath, "GET");
        request.SendWebRequest();
        yield return new WaitUntil(() => request.IsDone);
        iCallback?.Invoke(request.DownloadText);
    }
}
