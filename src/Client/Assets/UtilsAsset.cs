/*
 * Finds, reads, writes and deletes configuration JSON files, and loads configuration assets
 * through the bundle manager. The path builders come first: GetAssetFileDir picks the directory,
 * and GetJsonFilePath and GetAssetFilePath add the file name, which defaults to the type's name.
 * ImportByDirSync builds such a path and hands it to ImportByPathSync, which asks the bundle
 * manager first for asset paths and falls back to the disk. ReadSync goes through LoadAssetSync
 * instead and does not parse JSON here. Failures that are handled are logged and mostly show as
 * null, so callers must check results. The only state kept here is the size cap for files read
 * from disk.
 */
using Client.Core;
using Engine.Archive;

namespace Client.Assets;

/// <summary>Reading and writing of configuration JSON files and of the configuration assets themselves.</summary>
public static class UtilsAsset
{
    public const string AssetDataDir = "Resources/Conf";

    /// <summary>Largest configuration JSON file read; larger ones are refused.</summary>
    public static long MaxJsonFileBytes { get; set; } = 64L * 1024 * 1024;

    public static string DataPath => UtilsIo.DataPath;
    public static string GetAssetDataDir() => AssetDataDir;

    public static string? GetAssetFileDir(string? iDir, bool iExistVerify, bool iFullPath)
    {
        // A given directory is returned unchanged, so iFullPath has an effect only on the default
        // directory.
        if (!string.IsNullOrEmpty(iDir))
        {
            if (iExistVerify && !UtilsIo.CheckAndCreateDirByFullDir(iDir)) return null;
            return iDir;
        }
        string full = DataPath + "/" + AssetDataDir;
        // The directory is created from the full path, before the conversion to the asset form
        // below.
        if (iExistVerify && !UtilsIo.CheckAndCreateDirByFullDir(full)) return null;
        if (iFullPath) return full;
        string? asset = UtilsIo.ConvertToAssetPath(full);
        if (string.IsNullOrEmpty(asset))
        {
            Loger.Error("UtilsAsset::GetAssetFileDir():UtilsIo.ConvertToAssetPath Failed!(Dir:" + iDir + ")");
            return null;
        }
        return asset;
    }

    public static string? GetJsonFilePath<T>(string? iDir, string? iFileName, bool iExistVerify, bool iIncludeExtension)
    {
        // Asking for the non-full form makes the default directory an asset path, and that is what
        // lets ImportByPathSync try the bundle manager for it.
        string? dir = GetAssetFileDir(iDir, iExistVerify, false);
        if (dir == null) return null;
        string name = string.IsNullOrEmpty(iFileName) ? typeof(T).Name : iFileName;
        // iIncludeExtension true means that the name already carries its extension, so nothing is
        // added. With iDir "conf", the name "list" and false give "conf/list.json"; "list.json"
        // and true give the same path.
        return dir + "/" + name + (iIncludeExtension ? "" : ".json");
    }

    public static string? GetAssetFilePath<T>(string? iDir, string? iFileName, bool iExistVerify, bool iFullPath)
    {
        string? dir = GetAssetFileDir(iDir, iExistVerify, iFullPath);
        if (dir == null) { Loger.Error("UtilsAsset::GetAssetFilePath():GetAssetFileDir Failed!(Dir:" + iDir + ")"); return null; }
        string path = dir + "/" + (string.IsNullOrEmpty(iFileName) ? typeof(T).Name : iFileName) + ".asset";
        // The key itself is thrown away; the conversion serves only as a check that a path under
        // "Resources/" can be turned into one. Full paths skip the check.
        if (!iFullPath && path.Contains("Resources/") && (!UtilsIo.ConvertToResourcesPath(path, out var key) || string.IsNullOrEmpty(key)))
        {
            Loger.Error("UtilsAsset::GetAssetFilePath():UtilsIo.ConvertToResourcesPath Failed!(AssetKey:" + path + ")");
            return null;
        }
        return path;
    }

    /// <summary>The configuration asset itself, through the bundle manager with the built-in copy first. Main thread.</summary>
    public static T? ReadSync<T>(string? iDir) where T : class
    {
        // The null file name makes the type's name the asset name, so T decides which asset is
        // loaded. The full path asked for here is turned back into an asset path by LoadAssetSync.
        string? key = GetAssetFilePath<T>(iDir, null, false, true);
        if (string.IsNullOrEmpty(key))
        {
            Loger.Error("UtilsAsset::ReadSync():GetAssetFilePath():Failed!!!(Dir:" + (iDir ?? "null") + ")");
            return null;
        }
        // Only a missing directory is caught and turned into null; other exceptions from the load
        // reach the caller.
        try { return LoadAssetSync<T>(key); }
        catch (DirectoryNotFoundException e)
        {
            Loger.Fatal("UtilsAsset::ReadSync()::Failed! DetailInfo ClassName:" + typeof(T).Name + " \n AssetFile:" + key + " \n Error:" + e.Message);
            return null;
        }
    }

    public static T? LoadAssetSync<T>(string iAssetKey) where T : class
    {
        // A key that cannot be converted (null) is passed to the bundle manager as it was given.
        string path = UtilsIo.ConvertToAssetPath(iAssetKey) ?? iAssetKey;
        var result = AbManager.LoadSync<T>(path, LoadOption.AIAIEI, 30f, AssetFileType.Asset, false, LoadPriority.AssetFirst);
        if (result == null) Loger.Error("UtilsAsset::LoadAssetSync():Failed!(AssetKey:" + iAssetKey + ")");
        return result;
    }

    public static T? ImportByDirSync<T>(string? iDir, out bool iIsFileExist, string? iFileName) where T : class
    {
        iIsFileExist = false;
        string? path = GetJsonFilePath<T>(iDir, iFileName, false, false);
        if (string.IsNullOrEmpty(path))
        {
            Loger.Error("UtilsAsset::ImportByDirSync():GetJsonFilePath Failed!!!(Dir:" + iDir + " Type:" + typeof(T).Name + ")");
            return null;
        }
        // The last argument allows the bundle manager, so its text wins over a file on disk for
        // asset paths.
        return ImportByPathSync<T>(path, out iIsFileExist, true);
    }

    public static T? ImportByPathSync<T>(string iFilePath, out bool iFileExist, bool iFromAbManager) where T : class
    {
        // iFileExist and the result answer different questions. False with null means that nothing
        // was found, while true with null means that a source was found but was empty, too large
        // or did not convert.
        iFileExist = false;
        try
        {
            string? text;
            if (UtilsIo.IsAssetPath(iFilePath, out string asset))
            {
                if (string.IsNullOrEmpty(asset)) return null;
                text = null;
                if (iFromAbManager)
                {
                    text = ImportByAbManager(asset);
                    if (text != null) iFileExist = true;
                }
                // The disk is read only when the bundle manager gave null. An empty text from it
                // is kept, so the file is not tried, iFileExist stays true and the method returns
                // null below.
                text ??= ImportByLoadFile(iFilePath, out iFileExist);
            }
            else
            {
                if (string.IsNullOrEmpty(iFilePath)) return null;
                text = ImportByLoadFile(iFilePath, out iFileExist);
            }
            // An empty text is what ExportSync writes for a null record, so it reads back as null
            // without an error line.
            if (string.IsNullOrEmpty(text)) return null;
            var record = ConfJson.Deserialize<T>(text);
            Loger.LInfo("UtilsAsset::ImportByPathSync(). <- AssetPath:" + iFilePath);
            return record;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            // iFileExist keeps the value it had when the exception came, so malformed JSON gives
            // true with a null result. Exception types outside the filter go on to the caller.
            Loger.Fatal("UtilsAsset::ImportByPathSync()::Failed!!! \n " + string.Format("ClassName:{0} \n AssetFile:{1} \n ", typeof(T).Name, iFilePath ?? "null") +
                        "Exception:" + e.Message + " \n StackTrace:" + e.StackTrace);
            return null;
        }
    }

    public static string? ImportByAbManager(string iAssetKey)
    {
        var text = AbManager.LoadJsonFileSync(iAssetKey, LoadOption.DefaultAuto, 30f);
        return text?.Text;
    }

    public static string? ImportByLoadFile(string iFilePath, out bool iFileExist)
    {
        iFileExist = false;
        // An asset path has its "Assets/" replaced by the data path: with DataPath
        // "D:/game/Assets", "Assets/Resources/Conf/A.json" becomes
        // "D:/game/Assets/Resources/Conf/A.json". A path that already starts with the data path is
        // used as it is, since cutting its first characters would spoil it.
        string path = UtilsIo.IsAssetPath(iFilePath, out _) && !iFilePath.StartsWith(DataPath, StringComparison.Ordinal)
            ? DataPath + "/" + iFilePath["Assets/".Length..] : iFilePath;
        var info = new FileInfo(path);
        // Existence is tested before Length is read, because FileInfo.Length throws for a missing
        // file.
        if (!info.Exists)
        {
            Loger.Warning("UtilsAsset::ImportByLoadFile():File not exist!!!(File:" + iFilePath + ")");
            return null;
        }
        iFileExist = true;
        // The size is checked before the text is loaded, so a refused file costs no memory. A file
        // of exactly MaxJsonFileBytes is still read. The cap covers this disk route, not text from
        // the bundle manager.
        if (info.Length > MaxJsonFileBytes)
        {
            Loger.Error("UtilsAsset::ImportByLoadFile():File exceeds the size cap!(File:" + iFilePath + " Size:" + info.Length + ")");
            return null;
        }
        Loger.LInfo("UtilsAsset::ImportByLoadFile(): <- " + iFilePath);
        return File.ReadAllText(path);
    }

    /// <summary>Writes the record as JSON through a temporary file and a rename, so a failed write keeps the old file.</summary>
    public static string? ExportSync<T>(T? iInstance, string? iDir, string? iFileName, bool iIncludeExtension) where T : class
    {
        // Passing true for iExistVerify creates the directory first, so that the temporary file
        // has a folder to go into.
        string? path = GetJsonFilePath<T>(iDir, iFileName, true, iIncludeExtension);
        if (path == null) return null;
        // The same mapping as in ImportByLoadFile gives the real file for the writes, while path
        // keeps its asset form for the log and the return value.
        string full = UtilsIo.IsAssetPath(path, out _) && !path.StartsWith(DataPath, StringComparison.Ordinal) ? DataPath + "/" + path["Assets/".Length..] : path;
        try
        {
            Loger.LInfo("UtilsAsset::ExportSync(). -> AssetPath:" + path);
            // The runtime type is serialised, not T, so members of a derived record are written
            // even when T is its base class.
            string text = iInstance == null ? "" : ConfJson.Serialize(iInstance, iInstance.GetType());
            // The temporary file lies beside the target, which keeps the move a rename within one
            // folder. Its name is fixed, so one left by an interrupted write is overwritten by the
            // next.
            string tmp = full + ".tmp";
            File.WriteAllText(tmp, text);
            File.Move(tmp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Loger.Fatal("UtilsAsset::ExportSync()::Failed!!! \n " + string.Format("ClassName:{0} \n AssetFile:{1} \n ", typeof(T).Name, path) +
                        "Exception:" + e.Message + " \n StackTrace:" + e.StackTrace);
        }
        if (File.Exists(full)) Loger.LInfo("UtilsAsset::ExportData(). -> " + path);
        return path;
    }

    public static void DeleteFileSync<T>(string? iDir, string? iFileName)
    {
        // The name is built with ".json" added, so iFileName is given without its extension, and
        // an empty one means the type's name.
        string? path = GetJsonFilePath<T>(iDir, iFileName, false, false);
        if (path != null && File.Exists(path)) File.Delete(path);
    }
}
