using System.Globalization;
using Client.Core;
using Engine.Archive;

namespace Client.Assets;

public interface IAssetConfig : IDisposable
{
    AssetConfigVersion? Version { get; }
    bool Static { get; }
    bool Dynamic { get; }
    long CreateTime { get; set; }
    long UpdateTime { get; set; }
    bool Init(string? iAssetFileDir);
    void Clear(bool iForceClear, string? iJsonDir);
    void ClearData();
    string Dir { get; }
    string GetJsonDataFileStaticDir(string? iAssetFileDir);
    string? GetJsonDataFileDynamicDir();
    void ClearJsonFile(bool iClearStatic);
    void ClearJsonFile();
    bool ImportSync(string? iFileName);
    bool ImportByDirSync(string? iDir, string? iFileName);
    string? ExportSync(string? iFileName);
    string? ExportByDirSync(string? iExportDir, string? iFileName);
}

/// <summary>
/// A configuration singleton shipped as the built-in asset "Assets/Resources/Conf/{class}.asset" whose record can be
/// imported from, and exported to, a JSON file named after the record type. Main thread only.
/// </summary>
public abstract class AssetBase<T1, T2> : DataAsset, IAssetConfig
    where T1 : AssetBase<T1, T2> where T2 : AssetConfigDataBase, new()
{
    // the framework's object log helpers: the type name in square brackets first
    protected void Warning(string iFormat, params object?[] iArgs) => SObjectEx.Warning(this, iFormat, iArgs);
    protected void Error(string iFormat, params object?[] iArgs) => SObjectEx.Error(this, iFormat, iArgs);
    protected void LInfo(string iFormat, params object?[] iArgs) => SObjectEx.LInfo(this, iFormat, iArgs);

    protected static T1? _instance;

    static AssetBase() => Engine.ProcessState.Register(typeof(T1).Name, ReleaseInstance);
    private string? _className;
    public T2 data = new();
    protected string? _dir;

    protected string ClassName => _className ??= GetType().Name;
    protected virtual bool ReadOnlyTwin => false;

    /// <summary>The held instance, reading the built-in asset and initialising it on first use; null on failure.</summary>
    public static T1? GetInstance(string? iDir = null)
    {
        if (_instance != null) return _instance;
        var read = UtilsAsset.ReadSync<T1>(iDir);
        string name = typeof(T1).Name;
        if (read == null)
        {
            Loger.Error("GetInstance()::" + name + " - Failed!" + (string.IsNullOrEmpty(iDir) ? "" : "(Dir:" + iDir + ")"));
            return null;
        }
        _instance = read;
        if (!read.Init(read.ReadOnlyTwin ? null : iDir))
        {
            Loger.Error("GetInstance()::" + name + " - Failed!" + (string.IsNullOrEmpty(iDir) ? "" : "(Dir:" + iDir + ")"));
            return null;
        }
        return _instance;
    }

    /// <summary>Drops the held instance (tests and resets of the whole run only).</summary>
    public static void ReleaseInstance() => _instance = null;

    /// <summary>Holds a given instance (the content build fills a fresh catalogue and map this way).</summary>
    public static void SetInstance(T1? iInstance) => _instance = iInstance;

    public virtual string Dir
    {
        get
        {
            if (string.IsNullOrEmpty(_dir)) _dir = UtilsAsset.GetAssetFileDir(null, false, true) ?? "";
            return _dir;
        }
        set => _dir = value;
    }

    public virtual bool Static => true;
    public bool Dynamic => !Static;
    public AssetConfigVersion? Version => data?.version;
    public long CreateTime { get => data?.CreateTime ?? 0; set { if (data != null) data.CreateTime = value; } }
    public long UpdateTime { get => data?.UpdateTime ?? 0; set { if (data != null) data.UpdateTime = value; } }

    public void ClearData() => data?.ClearData();

    public void ApplyAssetTime(long iCreateTime, long iUpdateTime)
    {
        if (data?.version == null) return;
        long now = UtilsTime.GetCurDateTimeTicks();
        data.version.createTime = iCreateTime <= 0 ? now : iCreateTime;
        data.version.updateTime = iUpdateTime <= 0 ? now : iUpdateTime;
    }

    public void UpdateCreateTime(long iCreateTime) => data?.UpdateCreateDateTime(iCreateTime);

    public virtual void ApplyVersionData(AssetConfigVersion? iVersion)
    {
        if (iVersion == null || data == null) return;
        data.version ??= new AssetConfigVersion();
        data.version.CopyParts(iVersion);
    }

    public virtual string GetJsonDataFileStaticDir(string? iAssetFileDir) => (string.IsNullOrEmpty(iAssetFileDir) ? Dir : iAssetFileDir) + "/Json";
    public virtual string? GetJsonDataFileDynamicDir() => UtilsAsset.GetAssetFileDir(null, false, false);

    public virtual bool Init(string? iAssetFileDir)
    {
        if (Dynamic)
        {
            string? dir = GetJsonDataFileDynamicDir();
            if (!ImportByDirSync(dir, null))
                Warning("Init():ImportByDirSync() Failed!(Dir:{0} Dynamic\uFF1A{1})", dir, Dynamic ? "True" : "False");
        }
        return InitAsset();
    }

    public virtual void Clear(bool iForceClear, string? iJsonDir)
    {
        ClearData();
        if (iForceClear) UtilsAsset.DeleteFileSync<T2>(string.IsNullOrEmpty(iJsonDir) ? GetJsonDataFileStaticDir(null) : iJsonDir, null);
    }

    public bool ImportSync(string? iFileName) => ImportByDirSync(GetJsonDataFileStaticDir(null), iFileName);

    public bool ImportByDirSync(string? iImportDir, string? iFileName)
    {
        if (string.IsNullOrEmpty(iImportDir)) iImportDir = GetJsonDataFileStaticDir(null);
        var imported = UtilsAsset.ImportByDirSync<T2>(iImportDir, out bool exist, iFileName);
        if (imported != null)
        {
            if (ReadOnlyTwin) ClearData(); else Clear(false, null);
            ApplyAssetTime(imported.CreateTime, imported.UpdateTime);
            ApplyVersionData(imported.version);
            ApplyData(imported);
            return true;
        }
        if (exist) return false;
        Error("ImportByDirSync():File Not Exist!(Path:{0} File:{1})", iImportDir, string.IsNullOrEmpty(iFileName) ? typeof(T2).Name + ".json" : iFileName);
        return false;
    }

    public virtual string? ExportSync(string? iFileName) => ExportByDirSync(GetJsonDataFileStaticDir(null), iFileName);

    public string? ExportByDirSync(string? iExportDir, string? iFileName) => ExportByDirSync(iExportDir, iFileName, false);

    /// <summary>As the other form; with <paramref name="iFlushLater"/> the file is flushed to the disk after this returns (a frame's save).</summary>
    public string? ExportByDirSync(string? iExportDir, string? iFileName, bool iFlushLater) =>
        UtilsAsset.ExportSync(RecordForExport(), string.IsNullOrEmpty(iExportDir) ? GetJsonDataFileStaticDir(null) : iExportDir, iFileName, false, iFlushLater);

    /// <summary>The record as written to files; a class leaves out what must not be stored in the clear.</summary>
    protected virtual T2 RecordForExport() => data;

    public void ClearJsonFile(bool iClearStatic)
    {
        string? dir = iClearStatic ? GetJsonDataFileStaticDir(null) : GetJsonDataFileDynamicDir();
        if (string.IsNullOrEmpty(dir)) return;
        string? path = UtilsAsset.GetJsonFilePath<T2>(dir, null, false, false);
        if (path != null && File.Exists(path)) File.Delete(path);
    }

    public void ClearJsonFile() => ClearJsonFile(false);

    public virtual bool InitAsset() { UpdateCreateTime(UtilsTime.GetCurDateTimeTicks()); return true; }
    public virtual void UpdateByData(T2 iData) { }
    public abstract void ApplyData(T2 iData);

    /// <summary>
    /// Nothing is written: exporting to the static directory would overwrite the package's shipped copy, and the
    /// dynamic copies are written by the hot update when it means to.
    /// </summary>
    public virtual void Dispose() { }
}

/// <summary>The read-only twin: Init always gets null, imports only clear the record's own data.</summary>
public abstract class AssetReadOnlyBase<T1, T2> : AssetBase<T1, T2>
    where T1 : AssetReadOnlyBase<T1, T2> where T2 : AssetConfigDataBase, new()
{
    protected override bool ReadOnlyTwin => true;

    public static new T1? GetInstance(string? iPath = null)
    {
        if (_instance != null) return _instance;
        var read = UtilsAsset.ReadSync<T1>(iPath);
        string name = typeof(T1).Name;
        if (read == null || !(_instance = read).Init(null))
        {
            Loger.Error(name + " GetInstance()::Failed!" + (string.IsNullOrEmpty(iPath) ? "" : "(AssetPath:" + iPath + ")"));
            return null;
        }
        return _instance;
    }
}

/// <summary>A configuration asset whose record holds a general part and an options part.</summary>
public abstract class AssetOptionsBase<T1, T2, T3, T4> : AssetBase<T1, T2>
    where T1 : AssetOptionsBase<T1, T2, T3, T4> where T2 : OptionsDataBase<T3, T4>, new()
    where T3 : JsonDataBase, new() where T4 : JsonDataBase, new()
{
}
