using System.Text;
using Client.Core;
using System.Text.RegularExpressions;

namespace Client.Assets;

/// <summary>
/// Configuration JSON files ("Resources/Conf" under the data path, or a given directory). Asset paths
/// ("Assets/...") are resolved against the folder that holds the data path. The routes through the bundle manager
/// live beside the bundle manager; without them the files are read from disk. Main thread when the bundle manager
/// is involved; otherwise any thread.
/// </summary>
public static partial class UtilsAsset
{
    private static readonly UTF8Encoding _utf8 = new(false);

    /// <summary>The data path: the application's content root (ends in "Assets").</summary>
    public static string DataPath => CorePlatform.DataPath;

    public static string GetAssetDataDir() => "Resources/Conf";

    /// <summary>
    /// A given directory as it is (created when <paramref name="iExistVerify"/>); otherwise the data path's
    /// "Resources/Conf", full or as its asset path. Null when the directory cannot be made.
    /// </summary>
    public static string? GetAssetFileDir(string? iDir, bool iExistVerify, bool iFullPath)
    {
        if (!string.IsNullOrEmpty(iDir))
        {
            if (iExistVerify && !UtilsIo.CheckAndCreateDirByFullDir(ResolveAssetFile(iDir)))
            {
                return null;
            }
            return iDir;
        }
        var dir = DataPath + "/" + GetAssetDataDir();
        if (iExistVerify && !UtilsIo.CheckAndCreateDirByFullDir(dir))
        {
            return null;
        }
        if (iFullPath)
        {
            return dir;
        }
        var assetPath = UtilsIo.ConvertToAssetPath(dir);
        if (string.IsNullOrEmpty(assetPath))
        {
            Loger.Error("UtilsAsset::GetAssetFileDir():UtilsIo.ConvertToAssetPath Failed!(Dir:" + iDir + ")");
            return null;
        }
        return assetPath;
    }

    /// <summary>Directory + "/" + file name (default the type's name) + ".json" (unless the name carries its extension).</summary>
    public static string? GetJsonFilePath<T>(string? iDir, string? iFileName, bool iExistVerify, bool iIncludeExtension)
    {
        var dir = GetAssetFileDir(iDir, iExistVerify, false);
        if (dir == null)
        {
            return null;
        }
        var name = string.IsNullOrEmpty(iFileName) ? typeof(T).Name : iFileName;
        return dir + "/" + name + (iIncludeExtension ? string.Empty : ".json");
    }

    /// <summary>Directory + "/" + file name (default the type's name) + ".asset"; a non-full path must have a resources key.</summary>
    public static string? GetAssetFilePath<T>(string? iDir, string? iFileName, bool iExistVerify, bool iFullPath)
    {
        var dir = GetAssetFileDir(iDir, iExistVerify, iFullPath);
        if (dir == null)
        {
            Loger.Error("UtilsAsset::GetAssetFilePath():GetAssetFileDir Failed!(Dir:" + iDir + ")");
            return null;
        }
        var name = string.IsNullOrEmpty(iFileName) ? typeof(T).Name : iFileName;
        var path = dir + "/" + name + Const.ASSET_CONFIG_FILE_EXTENSION;
        if (!iFullPath && path.Contains(Const.PATH_RESOURCES_PREFIX, StringComparison.Ordinal)
            && (!UtilsIo.ConvertToResourcesPath(path, out var key) || string.IsNullOrEmpty(key)))
        {
            Loger.Error("UtilsAsset::GetAssetFilePath():UtilsIo.ConvertToResourcesPath Failed!(AssetKey:" + path + ")");
            return null;
        }
        return path;
    }

    public static T? ImportByDirSync<T>(string? iDir, out bool iIsFileExist, string? iFileName = null) where T : class
    {
        iIsFileExist = false;
        var path = GetJsonFilePath<T>(iDir, iFileName, false, false);
        if (string.IsNullOrEmpty(path))
        {
            Loger.Error("UtilsAsset::ImportByDirSync():GetJsonFilePath Failed!!!(Dir:" + iDir + " Type:" + typeof(T).Name + ")");
            return null;
        }
        return ImportByPathSync<T>(path, out iIsFileExist, true);
    }

    /// <summary>
    /// Reads a JSON file into a new <typeparamref name="T"/>: through the bundle manager first when allowed and the
    /// path is an asset path, else from disk. Null when there is no file (<paramref name="iFileExist"/> false) or
    /// its text does not convert (a fatal line follows).
    /// </summary>
    public static T? ImportByPathSync<T>(string? iFilePath, out bool iFileExist, bool iFromAbManager) where T : class
    {
        iFileExist = false;
        try
        {
            string? text;
            if (UtilsIo.IsAssetPath(iFilePath, out var assetPath))
            {
                if (string.IsNullOrEmpty(assetPath))
                {
                    return null;
                }
                text = null;
                if (iFromAbManager)
                {
                    ImportByAbManagerRoute(iFilePath!, ref text);
                    iFileExist = text != null;
                }
                if (text == null)
                {
                    text = ImportByLoadFile(iFilePath, out iFileExist);
                }
            }
            else
            {
                if (string.IsNullOrEmpty(iFilePath))
                {
                    return null;
                }
                text = ImportByLoadFile(iFilePath, out iFileExist);
            }
            if (string.IsNullOrEmpty(text))
            {
                return null;
            }
            // Configuration records read the legacy "Version" key from downloaded files as from built-in ones.
            var record = typeof(AssetConfigDataBase).IsAssignableFrom(typeof(T)) ? ConfJson.Deserialize<T>(text) : UtilsJson<T>.ConvertFromJsonString(text);
            Loger.LInfo("UtilsAsset::ImportByPathSync(). <- AssetPath:" + iFilePath);
            if (LogLevel.LInfo >= Loger.Level) Loger.LInfo("UtilsAsset::ImportByPathSync. <- Data:" + RedactSecrets(text));
            return record;
        }
        catch (Exception e)
        {
            Loger.Fatal("UtilsAsset::ImportByPathSync()::Failed!!! \n " + string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "ClassName:{0} \n AssetFile:{1} \n ", typeof(T).Name, iFilePath ?? "null") + "Exception:" + e.Message + " \n StackTrace:" + e.StackTrace);
            return null;
        }
    }

    /// <summary>The whole file as text, or null with a warning when it does not exist.</summary>
    public static string? ImportByLoadFile(string? iFilePath, out bool iFileExist)
    {
        var file = ResolveAssetFile(iFilePath);
        if (string.IsNullOrEmpty(file) || !File.Exists(file))
        {
            iFileExist = false;
            Loger.Warning("UtilsAsset::ImportByLoadFile():File not exist!!!(File:" + iFilePath + ")");
            return null;
        }
        iFileExist = true;
        Loger.LInfo("UtilsAsset::ImportByLoadFile(): <- " + iFilePath);
        return File.ReadAllText(file, Encoding.UTF8);
    }

    /// <summary>
    /// Writes the record's JSON (a null record gives an empty file) into a temporary file beside the target, flushes
    /// it to the disk and renames it over the old one, so a failed write leaves the old file as it was. Returns the
    /// path, or null when no path could be made or the write failed (a fatal line says why).
    /// </summary>
    public static string? ExportSync<T>(T? iInstance, string? iDir, string? iFileName, bool iIncludeExtension) where T : class =>
        ExportSync(iInstance, iDir, iFileName, iIncludeExtension, false);

    /// <summary>
    /// As <see cref="ExportSync{T}(T, string, string, bool)"/>; with <paramref name="iFlushLater"/> (a save inside a
    /// frame) the whole file is renamed in place at once and flushed to the disk afterwards on a thread-pool thread,
    /// so that the caller does not wait for the disk (only a power cut in that moment could lose the new file), and
    /// the data line gives the text's length instead of the text: a catalogue's JSON copied into an info line cost
    /// the frame more than the save itself.
    /// </summary>
    public static string? ExportSync<T>(T? iInstance, string? iDir, string? iFileName, bool iIncludeExtension, bool iFlushLater) where T : class
    {
        string? path = null;
        string? temp = null;
        var written = false;
        try
        {
            path = GetJsonFilePath<T>(iDir, iFileName, true, iIncludeExtension);
            if (path == null)
            {
                return null;
            }
            Loger.LInfo("UtilsAsset::ExportSync(). -> AssetPath:" + path);
            var text = iInstance == null ? string.Empty : UtilsJson<T>.ConvertToJsonString(iInstance) ?? string.Empty;
            // the masking reads the whole text: only when the line is written
            if (LogLevel.LInfo >= Loger.Level)
                Loger.LInfo(iFlushLater ? "UtilsAsset::ExportSync(). -> Data: " + text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters"
                    : "UtilsAsset::ExportSync(). -> Data:" + RedactSecrets(text));
            var file = ResolveAssetFile(path)!;
            temp = WriteTemporarySync(file, text, !iFlushLater);
            File.Move(temp, file, true);
            temp = null;
            written = true;
            if (iFlushLater) ThreadPool.UnsafeQueueUserWorkItem(static f => FlushToDisk(f), file, preferLocal: false);
        }
        catch (Exception e)
        {
            Loger.Fatal("UtilsAsset::ExportSync()::Failed!!! \n " + string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "ClassName:{0} \n AssetFile:{1} \n ", typeof(T).Name, path ?? "null") + "Exception:" + e.Message + " \n StackTrace:" + e.StackTrace);
        }
        finally
        {
            if (temp != null)
            {
                TryDelete(temp);
            }
        }
        if (path != null && File.Exists(ResolveAssetFile(path)))
        {
            Loger.LInfo("UtilsAsset::ExportData(). -> " + path);
        }
        return written ? path : null;
    }

    /// <summary>
    /// Writes the text as UTF-8 into a new temporary file beside <paramref name="iFile"/> and flushes it to the disk,
    /// so that renaming it over the file replaces the whole file or nothing. Gives the temporary file's path; the
    /// caller renames or deletes it. Throws what the file system throws. Any thread.
    /// </summary>
    public static string WriteTemporarySync(string iFile, string iText) => WriteTemporarySync(iFile, iText, true);

    private static string WriteTemporarySync(string iFile, string iText, bool iFlush)
    {
        string temp = iFile + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            using var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            var bytes = _utf8.GetBytes(iText);
            stream.Write(bytes, 0, bytes.Length);
            stream.Flush(iFlush);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        return temp;
    }

    private static void FlushToDisk(string iFile)
    {
        try
        {
            using var stream = new FileStream(iFile, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            stream.Flush(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // replaced or removed meanwhile: whoever did that wrote it
        }
    }

    public static void DeleteFileSync<T>(string? iDir, string? iFileName)
    {
        var path = GetJsonFilePath<T>(iDir, iFileName, false, false);
        var file = ResolveAssetFile(path);
        if (!string.IsNullOrEmpty(file) && File.Exists(file))
        {
            File.Delete(file);
        }
    }

    /// <summary>Development-tool hook; nothing at run time.</summary>
    public static T? CreateAsset<T>(string? iDirPath) where T : class
    {
        _ = iDirPath;
        return null;
    }

    /// <summary>Development-tool hook; nothing at run time.</summary>
    public static void SetAssetDirty(object? target)
    {
        _ = target;
    }

    /// <summary>Development-tool hook; nothing at run time.</summary>
    public static void AutoSave(object? target)
    {
        _ = target;
    }

    /// <summary>Development-tool hook; nothing at run time.</summary>
    public static void AssetsRefresh()
    {
    }

    /// <summary>Development-tool hook; nothing at run time.</summary>
    public static void StartBuildBundles()
    {
    }

    /// <summary>Development-tool hook; nothing at run time.</summary>
    public static void EndBuildBundles()
    {
    }

    /// <summary>
    /// An asset path ("Assets/...") as a file under the folder that holds the data path; other paths as given.
    /// </summary>
    public static string? ResolveAssetFile(string? iPath) => UtilsIo.ResolveAssetFile(iPath);

    // Configuration records carry application keys and the like; their values never reach the log in the clear.
    [GeneratedRegex("\"([^\"]*(?:[Kk]ey|[Tt]oken|[Ss]ecret|[Pp]assword)[^\"]*)\"\\s*:\\s*\"(?:[^\"\\\\]|\\\\.)*\"")]
    private static partial Regex SecretMember();

    /// <summary>The JSON text with the values of key, token, secret and password members masked.</summary>
    public static string RedactSecrets(string? iJson) =>
        string.IsNullOrEmpty(iJson) ? string.Empty : SecretMember().Replace(iJson, "\"$1\":\"***\"");

    /// <summary>
    /// Text of a JSON asset from the bundle manager; the bundle manager supplies it. Without it the text stays null
    /// and the file is read from disk.
    /// </summary>
    static partial void ImportByAbManagerRoute(string iAssetKey, ref string? oText);

    private static void TryDelete(string iPath)
    {
        try
        {
            File.Delete(iPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a temporary file is left behind.
        }
    }
}
