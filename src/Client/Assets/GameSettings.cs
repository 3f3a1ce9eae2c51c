/*
 * Holds the build's settings as nested records and works out the folders that downloading,
 * unpacking and loading bundles use. GameSettings exposes the record through accessors that
 * survive missing parts, ApplyData copies another record into it section by section, and
 * UpdateVersion moves the version numbers on during a run. InitAsset repairs an invalid version,
 * calls InitDirs and then hands over to the base class. The folder properties are static, shared
 * with BundlesResult, and null until InitDirs has run, so InitDirs must come before their first
 * use.
 */
using System.Globalization;
using Client.Core;

namespace Client.Assets;

[Serializable]
public class LogSettings : JsonDataBase
{
    public LogLevel LogLevel = LogLevel.Off;
    public bool LogOutPut;
    public int LogFileSize = 2;
    public bool LogThread;
    /// <summary>Rolled log files kept (0: all) and the megabytes they may take together (0: no bound).</summary>
    public int LogKeepFiles = FileOutput.DefaultKeepFiles;
    /// <summary>
    /// Shifting right by 20 turns bytes into whole megabytes: 67108864 gives 64. A default below
    /// one megabyte would become 0, which means no bound.
    /// </summary>
    public int LogKeepSize = (int)(FileOutput.DefaultKeepBytes >> 20);
    public override void Clear() { base.Clear(); LogLevel = LogLevel.Off; LogOutPut = false; LogFileSize = 2; LogThread = false; LogKeepFiles = FileOutput.DefaultKeepFiles; LogKeepSize = (int)(FileOutput.DefaultKeepBytes >> 20); }
}

[Serializable]
public class ResourceSettings : JsonDataBase
{
    public string? Extension = "bundle";
    public string? Version;
    public int VersionCode;
    public string? DownloadHost;
    public override void Clear() { base.Clear(); Extension = "bundle"; Version = null; VersionCode = 0; DownloadHost = null; }
}

[Serializable]
public class ServerInfo : JsonDataBase
{
    public string? url;
    public override void Clear() { base.Clear(); url = null; }
}

/// <summary>
/// Keeps a set of on/off options as bits of one integer, so an option value is normally a single
/// bit or a union of several.
/// </summary>
[Serializable]
public class OptionsBase : JsonDataBase
{
    public int OptionsValue;
    /// <summary>
    /// Switching on adds the bits and switching off removes just those: with OptionsValue 5,
    /// switching off 4 leaves 1. Option 0 changes nothing.
    /// </summary>
    public void SetOption(int iOption, bool iOnOrOff) { if (iOnOrOff) OptionsValue |= iOption; else OptionsValue &= ~iOption; }
    /// <summary>
    /// Option 0 stands for "no option set" and is true only when the value is 0. It needs its own
    /// case because a test for zero bits could not tell an empty set from a filled one.
    /// </summary>
    public bool IsOptionValid(int iOption) => iOption == 0 ? OptionsValue == 0 : UtilsBytes.CheckBytes(OptionsValue, iOption);
    public override void Clear() { base.Clear(); OptionsValue = 0; }
}

[Serializable]
public class GameOptionsData : OptionsBase { }

[Serializable]
public class GameGeneralData : JsonDataBase
{
    public string? appId;
    public string? appKey;
    public BuildMode buildMode = BuildMode.Test;
    public string? buildId;
    public string? buildName;
    public PlatformType platformType = PlatformType.None;
    public int language = 40;
    public int fps;
    public int sleepTimeOut;
    public LogSettings Log = new();
    public ResourceSettings Resource = new();
    public ServerInfo server = new();

    /// <summary>
    /// Shortcuts into the Resource section. The section can be null after reading a record that
    /// says so; then a read gives null or 0 and a write is lost.
    /// </summary>
    public string? AbExtension { get => Resource?.Extension; set { if (Resource != null) Resource.Extension = value; } }
    public string? ResourceVersion { get => Resource?.Version; set { if (Resource != null) Resource.Version = value; } }
    public int ResourceCode { get => Resource?.VersionCode ?? 0; set { if (Resource != null) Resource.VersionCode = value; } }
    public string? DownloadHost { get => Resource?.DownloadHost; set { if (Resource != null) Resource.DownloadHost = value; } }

    /// <summary>
    /// The result differs from a new object: buildMode becomes Dev instead of Test, fps 60 instead
    /// of 0 and sleepTimeOut -1 instead of 0. The nested sections are cleared in place, so
    /// references to them stay good.
    /// </summary>
    public override void Clear()
    {
        base.Clear();
        appId = null; appKey = null; buildMode = BuildMode.Dev; buildId = null; buildName = null; platformType = PlatformType.None;
        language = 40; fps = 60; sleepTimeOut = -1;
        Log?.Clear(); Resource?.Clear(); server?.Clear();
    }
}

/// <summary>
/// The shortcuts give null when a section on the way is missing, so callers need no checks of their
/// own.
/// </summary>
[Serializable]
public class GameSettingsData : OptionsDataBase<GameGeneralData, GameOptionsData>
{
    public string? AppId => General?.appId;
    public string? AppKey => General?.appKey;
    public string? Url => General?.server?.url;
}

/// <summary>
/// The build's settings and the client's directory set. Static: the values in force are the built-in asset's, changed
/// afterwards in memory only. The directory set is computed once per run.
/// </summary>
public class GameSettings : AssetOptionsBase<GameSettings, GameSettingsData, GameGeneralData, GameOptionsData>
{
    /// <summary>
    /// The folder set is filled by InitDirs. The reset registered in the static constructor leaves
    /// these strings as they are, so they hold the previous run's paths until InitDirs runs again.
    /// </summary>
    public static string? DownloadRootDir { get; set; }
    public static string? DownloadDir { get; set; }
    public static string? DownloadDirOfNormals { get; set; }
    public static string? DownloadDirOfScenes { get; set; }
    public static string? LoadLocalDir { get; set; }
    public static string? LoadLocalDirOfNormals { get; set; }
    public static string? LoadLocalDirOfScenes { get; set; }
    public static string? LoadRemoteDir { get; set; }
    public static string? LoadRemoteDirOfConf { get; set; }
    public static string? LoadRemoteDirOfNormals { get; set; }
    public static string? LoadRemoteDirOfScenes { get; set; }
    public static string? DecompressedDir { get; set; }
    public static string? DecompressedDirOfNormals { get; set; }
    public static string? DecompressedDirOfScenes { get; set; }
    /// <summary>
    /// While true, InitDirs returns at once. Setting it back to false is what makes the paths be
    /// computed again.
    /// </summary>
    public static bool IsDirInitialized { get; set; }
    public static bool AbDebug { get; set; }

    // the folders are worked out again for the next run's data folder
    static GameSettings() => Engine.ProcessState.Register(nameof(GameSettings) + " folders", static () => { IsDirInitialized = false; AbDebug = false; });

    /// <summary>
    /// The accessors built on this fall back to a default when the record or a section is missing,
    /// and their setters then do nothing. A caller cannot tell a dropped write except by reading
    /// the value back.
    /// </summary>
    private GameGeneralData? G => data?.General;

    public string? BuildId { get => G?.buildId; set { if (G != null) G.buildId = value; } }
    public string? BuildName { get => G?.buildName; set { if (G != null) G.buildName = value; } }
    public PlatformType PlatformType { get => G?.platformType ?? PlatformType.None; set { if (G != null) G.platformType = value; } }
    public BuildMode BuildMode { get => G?.buildMode ?? BuildMode.Dev; set { if (G != null) G.buildMode = value; } }
    public ResourceSettings? Resource => G?.Resource;
    public string? AppVersion => data?.version?.Version;
    public string? ResourceVersion { get => G?.ResourceVersion; set { if (G != null) G.ResourceVersion = value; } }
    public int ResourceCode { get => G?.ResourceCode ?? 0; set { if (G != null) G.ResourceCode = value; } }
    public string? AbExtension { get => G?.AbExtension; set { if (G != null) G.AbExtension = value; } }
    public string? DownloadHost { get => G?.DownloadHost; set { if (G != null) G.DownloadHost = value; } }
    public LogLevel LogLevel { get => G?.Log?.LogLevel ?? LogLevel.Off; set { if (G?.Log != null) G.Log.LogLevel = value; } }
    public bool LogOutPut { get => G?.Log?.LogOutPut ?? false; set { if (G?.Log != null) G.Log.LogOutPut = value; } }
    public bool LogThread { get => G?.Log?.LogThread ?? false; set { if (G?.Log != null) G.Log.LogThread = value; } }
    public int LogFileSize => G?.Log?.LogFileSize ?? 2;
    public int LogKeepFiles => G?.Log?.LogKeepFiles ?? FileOutput.DefaultKeepFiles;
    public int LogKeepSize => G?.Log?.LogKeepSize ?? (int)(FileOutput.DefaultKeepBytes >> 20);

    /// <summary>
    /// Null before InitDirs has run, which is why InitAsset calls InitDirs ahead of the base class.
    /// </summary>
    public override string? GetJsonDataFileDynamicDir() => LoadRemoteDirOfConf;

    /// <summary>The application key stays out of the written copy: nothing reads it back, and it is a secret.</summary>
    protected override GameSettingsData RecordForExport()
    {
        // Writing to JSON and reading back gives a separate copy with its own General section.
        // Clearing the key on the live record instead would take it from the running client.
        var copy = ConfJson.Deserialize<GameSettingsData>(ConfJson.Serialize(data)) ?? new GameSettingsData();
        copy.General.appKey = null;
        return copy;
    }

    public override bool InitAsset()
    {
        // An invalid version is reset before the base class goes on, so later steps do not start
        // from it.
        if (data?.version != null && !data.version.Valid) data.version.Reset();
        InitDirs();
        return base.InitAsset();
    }

    /// <summary>
    /// Copies values into the existing sections instead of swapping the objects, so references to
    /// them keep working. A section missing on either side keeps its current values. A new setting
    /// has to be added here too, or it will not be carried over.
    /// </summary>
    public override void ApplyData(GameSettingsData? iData)
    {
        if (iData == null || data == null) return;
        ApplyVersionData(iData.version);
        var s = iData.General; var d = data.General;
        // Without a General section on both sides the copy stops here: the version has been
        // applied by then, but the options at the end have not.
        if (s == null || d == null) return;
        d.appId = s.appId; d.appKey = s.appKey; d.buildMode = s.buildMode; d.buildName = s.buildName; d.platformType = s.platformType;
        d.language = s.language; d.fps = s.fps; d.sleepTimeOut = s.sleepTimeOut;
        if (s.Log != null && d.Log != null) { d.Log.LogLevel = s.Log.LogLevel; d.Log.LogOutPut = s.Log.LogOutPut; d.Log.LogFileSize = s.Log.LogFileSize; d.Log.LogThread = s.Log.LogThread; d.Log.LogKeepFiles = s.Log.LogKeepFiles; d.Log.LogKeepSize = s.Log.LogKeepSize; }
        if (s.Resource != null && d.Resource != null)
        {
            d.Resource.Extension = s.Resource.Extension; d.Resource.Version = s.Resource.Version;
            d.Resource.VersionCode = s.Resource.VersionCode; d.Resource.DownloadHost = s.Resource.DownloadHost;
        }
        if (s.server != null && d.server != null) d.server.url = s.server.url;
        if (iData.Options != null && data.Options != null) data.Options.OptionsValue = iData.Options.OptionsValue;
    }

    /// <summary>
    /// Takes over new version numbers; an empty argument leaves its part alone. The resource code
    /// is the fifth piece of the resource version, so "1.2.0.7.35" sets it to 35, and further
    /// pieces are ignored.
    /// </summary>
    public void UpdateVersion(string? iAppVersion, string? iResVersion)
    {
        if (!string.IsNullOrEmpty(iAppVersion) && data != null) data.VersionInfo = iAppVersion;
        if (string.IsNullOrEmpty(iResVersion)) return;
        // Stored before the string is checked, so after an error ResourceVersion holds the new
        // text while ResourceCode keeps its old number. With "1.2.3", which has three pieces, just
        // the text changes.
        ResourceVersion = iResVersion;
        var pieces = iResVersion.Split('.');
        if (pieces.Length < 5)
        {
            Error("UpdateVersion():The version of resource is invalid!(Version:{0})", iResVersion);
            return;
        }
        // A non-numeric fifth piece leaves the code as it was instead of throwing into the hot update.
        if (int.TryParse(pieces[4], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int code)) ResourceCode = code;
        else Error("UpdateVersion():The version of resource is invalid!(Version:{0})", iResVersion);
    }

    /// <summary>The package's address on <paramref name="iDownloadHost"/>, or on the settings' host when none is given.</summary>
    public string? GenerateDownloadUrlForApp(string? iAppVersion, string? iResVersion, string? iBundleIdentifier, string? iDownloadHost = null)
    {
        // The package name is built from the settings in force plus the versions passed in, so
        // BuildName, PlatformType and BuildMode must already be loaded.
        string name = AppPackageNames.GenerateAppFileName(BuildName, PlatformType, iBundleIdentifier, BuildMode, iAppVersion, iResVersion, true, null);
        if (string.IsNullOrEmpty(name)) { Error("GenerateDownloadUrlForApp():AppPackageNames.GenerateAppFileName() Failed!"); return null; }
        // Only null falls back to the settings' host. An empty string counts as given and ends in
        // the error below with a null result.
        string? host = iDownloadHost ?? DownloadHost;
        if (string.IsNullOrEmpty(host)) { Error("GenerateDownloadUrlForApp():The host of download is null or empty!"); return null; }
        return AppPackageNames.GenerateAppDownloadUrl(host, name);
    }

    /// <summary>Computes and creates the directory set once per run.</summary>
    public static void InitDirs()
    {
        if (IsDirInitialized) return;
        // Set before the work, not after it, so a folder that could not be made is not tried again
        // by later calls in the same run.
        IsDirInitialized = true;
        // F names a folder by the enum value, as in "Downloads/Normal", while Fs adds an "s", as
        // in "Bundles/Normals". Only the LoadRemote folders use Fs, although the property names
        // are plural throughout; mixing the two up would look in the wrong folder.
        string F(string a, BundleType t) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", a, t);
        string Fs(string a, BundleType t) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}s", a, t);
        // A failure is logged and the setup goes on. The path property is set all the same, so a
        // path that is not null does not prove that the folder exists.
        void Make(string d) { if (!UtilsIo.CheckAndCreateDirByFullDir(d)) Loger.Error("GameSettings::InitAsset():CheckAndCreateDirByFullDir() Failed!(Dir:" + d + ")"); }

        DownloadRootDir = AssetRoots.TemporaryCacheDir;
        // Each path builds on the one assigned before it, and a parent is made before its
        // children, so the order of these lines matters.
        DownloadDir = DownloadRootDir + "/Downloads"; Make(DownloadDir);
        DownloadDirOfNormals = F(DownloadDir, BundleType.Normal); Make(DownloadDirOfNormals);
        DownloadDirOfScenes = F(DownloadDir, BundleType.Scene); Make(DownloadDirOfScenes);
        LoadLocalDir = AssetRoots.StreamingDir;
        // The local folders are only named here and not created. BundlesResult takes LoadLocalDir
        // as its output root, so its "Normal" and "Scene" folders match these two.
        LoadLocalDirOfNormals = F(LoadLocalDir, BundleType.Normal);
        LoadLocalDirOfScenes = F(LoadLocalDir, BundleType.Scene);
        // Kept under the persistent directory, unlike the downloads and unpacked files, which sit
        // under the temporary cache. Its "Json" folder is the dynamic configuration directory of
        // both GameSettings and BundlesResult.
        LoadRemoteDir = AssetRoots.PersistentDir + "/Bundles"; Make(LoadRemoteDir);
        LoadRemoteDirOfConf = LoadRemoteDir + "/Json"; Make(LoadRemoteDirOfConf);
        LoadRemoteDirOfNormals = Fs(LoadRemoteDir, BundleType.Normal); Make(LoadRemoteDirOfNormals);
        LoadRemoteDirOfScenes = Fs(LoadRemoteDir, BundleType.Scene); Make(LoadRemoteDirOfScenes);
        DecompressedDir = DownloadRootDir + "/Decompressed"; Make(DecompressedDir);
        DecompressedDirOfNormals = F(DecompressedDir, BundleType.Normal); Make(DecompressedDirOfNormals);
        DecompressedDirOfScenes = F(DecompressedDir, BundleType.Scene); Make(DecompressedDirOfScenes);
    }
}
