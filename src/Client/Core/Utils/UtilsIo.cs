using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Client.Core;

/// <summary>
/// Paths, directories, asset kinds by extension, the MD5 text form and package names. The tables are built once;
/// every member may run on any thread.
/// </summary>
public static partial class UtilsIo
{
    private static readonly (AssetFileType Type, string[] Extensions)[] _assetFileExtensions =
    {
        (AssetFileType.Template, new[] { ".template" }),
        (AssetFileType.Audio, new[] { ".mp3", ".ogg", ".wav" }),
        (AssetFileType.Animation, new[] { ".anim", ".controller", ".skeleton" }),
        (AssetFileType.Mat, new[] { ".mat" }),
        (AssetFileType.Texture, new[] { ".png", ".tga", ".bmp", ".jpg", ".dds" }),
        (AssetFileType.Atlas, new[] { ".spriteatlas" }),
        (AssetFileType.Font, new[] { ".ttf" }),
        (AssetFileType.Model, new[] { ".fbx" }),
        (AssetFileType.Asset, new[] { ".asset" }),
        (AssetFileType.Shader, new[] { ".shader", ".cg", ".cginc", ".shadervariants" }),
        (AssetFileType.Lua, new[] { ".lua", ".lua.bytes" }),
        (AssetFileType.Txt, new[] { ".txt" }),
        (AssetFileType.Json, new[] { ".json" }),
        (AssetFileType.Binary, new[] { ".byte", ".bytes" }),
        (AssetFileType.Scene, new[] { ".scene" }),
    };

    private static readonly Dictionary<Type, AssetFileType> _objectKinds = new() { [typeof(Engine.SceneObject)] = AssetFileType.Template };

    /// <summary>The data path: the application's content root (ends in "Assets").</summary>
    public static string DataPath => CorePlatform.DataPath;

    /// <summary>"\" becomes the separator; a path containing ".." becomes its full, normalised form.</summary>
    public static string VerifyPath(string? iPath)
    {
        if (string.IsNullOrEmpty(iPath))
        {
            return iPath ?? string.Empty;
        }
        var path = iPath.Replace('\\', Path.DirectorySeparatorChar);
        if (path.Contains("..", StringComparison.Ordinal))
        {
            path = Path.GetFullPath(path);
        }
        return path;
    }

    /// <summary><see cref="VerifyPath"/> for directories, with "/" turned into the separator as well.</summary>
    public static string VerifyDir(string? iDir)
    {
        if (string.IsNullOrEmpty(iDir))
        {
            return iDir ?? string.Empty;
        }
        var dir = iDir.Replace('\\', Path.DirectorySeparatorChar).Replace('/', Path.DirectorySeparatorChar);
        if (dir.Contains("..", StringComparison.Ordinal))
        {
            dir = Path.GetFullPath(dir);
        }
        return dir;
    }

    /// <summary>A full path under the data path as an asset path ("Assets/..."); other paths come back verified.</summary>
    public static string? ConvertToAssetPath(string? iPath)
    {
        if (string.IsNullOrEmpty(iPath))
        {
            return null;
        }
        var path = VerifyPath(iPath);
        var dataPath = DataPath;
        if (path.StartsWith(Const.PATH_ASSET_PREFIX, StringComparison.Ordinal) || string.IsNullOrEmpty(dataPath)
            || !path.StartsWith(dataPath, StringComparison.Ordinal))
        {
            return path;
        }
        path = path.Replace(dataPath, string.Empty, StringComparison.Ordinal);
        if (path.StartsWith('/'))
        {
            path = path[1..];
        }
        if (!path.StartsWith(Const.PATH_ASSET_PREFIX, StringComparison.Ordinal))
        {
            path = Const.PATH_ASSET_PREFIX + path;
        }
        return path;
    }

    public static bool IsAssetPath(string? iPath, out string? oAssetPath)
    {
        oAssetPath = iPath;
        if (string.IsNullOrEmpty(iPath))
        {
            return false;
        }
        var dataPath = DataPath;
        if (!iPath.StartsWith(Const.PATH_ASSET_PREFIX, StringComparison.Ordinal)
            && (string.IsNullOrEmpty(dataPath) || !iPath.StartsWith(dataPath, StringComparison.Ordinal)))
        {
            return false;
        }
        oAssetPath = ConvertToAssetPath(iPath);
        return !string.IsNullOrEmpty(oAssetPath) && oAssetPath.StartsWith(Const.PATH_ASSET_PREFIX, StringComparison.Ordinal);
    }

    /// <summary>Assets/Resources/Conf/GameSettings.asset gives Conf/GameSettings (cut after the first "Resources/").</summary>
    public static bool ConvertToResourcesPath(string? iPath, out string? oPath)
    {
        oPath = iPath;
        if (string.IsNullOrEmpty(iPath))
        {
            return false;
        }
        var assetPath = ConvertToAssetPath(iPath);
        if (string.IsNullOrEmpty(assetPath))
        {
            return false;
        }
        var index = assetPath.IndexOf(Const.PATH_RESOURCES_PREFIX, StringComparison.Ordinal);
        if (index < 0)
        {
            return false;
        }
        var rest = assetPath[(index + Const.PATH_RESOURCES_PREFIX.Length)..];
        var dot = rest.LastIndexOf('.');
        oPath = dot >= 0 ? rest[..dot] : rest;
        return true;
    }

    /// <summary>Extension of the last path segment, dot included; null with a warning when there is none.</summary>
    public static string? GetFileExtension(string? iFilePath)
    {
        if (string.IsNullOrEmpty(iFilePath))
        {
            Loger.Warning("UtilsIo::GetFileExtension():The file path is null or empty!");
            return null;
        }
        var slash = Math.Max(iFilePath.LastIndexOf('/'), iFilePath.LastIndexOf('\\'));
        var segment = iFilePath[(slash + 1)..];
        var dot = segment.LastIndexOf('.');
        if (dot < 0 || dot == segment.Length - 1)
        {
            Loger.Warning("UtilsIo::GetFileExtension():No valid file extension exist!(Path:" + iFilePath + ")");
            return null;
        }
        return segment[dot..];
    }

    /// <summary>The text after the last "/". Server-given: check the result with <see cref="IsSafeFileName"/> before use.</summary>
    public static string? GetFileNameByUrl(string? iUrl)
    {
        if (string.IsNullOrEmpty(iUrl))
        {
            return null;
        }
        var slash = iUrl.LastIndexOf('/');
        return slash < 0 ? iUrl : iUrl[(slash + 1)..];
    }

    /// <summary>Whether a downloaded or scripted name is usable as one file name: not empty, no separators, not "." or "..".</summary>
    public static bool IsSafeFileName(string? iName)
    {
        if (string.IsNullOrEmpty(iName) || iName == "." || iName == "..")
        {
            return false;
        }
        return iName.IndexOfAny(new[] { '/', '\\', ':', '\0' }) < 0;
    }

    public static AssetFileType GetAssetFileByAssetKey(string? iAssetKey) => GetAssetFileTypeByAssetKey(iAssetKey, out _);

    /// <summary>Kind of a key by its lower-cased extension; a key ending ".lua.bytes" (case-sensitive) is Lua.</summary>
    public static AssetFileType GetAssetFileTypeByAssetKey(string? iAssetKey, out string? oFileExtension)
    {
        oFileExtension = null;
        var extension = GetFileExtension(iAssetKey);
        if (string.IsNullOrEmpty(extension))
        {
            Loger.Error("UtilsIo::GetAssetFileTypeByAssetKey():UnKnow file extension!(AssetKey:"
                + (string.IsNullOrEmpty(iAssetKey) ? "null or empty" : iAssetKey) + ")");
            return AssetFileType.None;
        }
        oFileExtension = extension.ToLowerInvariant();
        foreach (var (type, extensions) in _assetFileExtensions)
        {
            foreach (var candidate in extensions)
            {
                if (string.Equals(candidate, oFileExtension, StringComparison.Ordinal))
                {
                    if (type == AssetFileType.Binary && iAssetKey!.EndsWith(".lua.bytes", StringComparison.Ordinal))
                    {
                        return AssetFileType.Lua;
                    }
                    return type;
                }
            }
        }
        return AssetFileType.None;
    }

    /// <summary>
    /// Registers the asset kind of an engine object type, matched by exact type in
    /// <see cref="GetAssetFileType{T}"/>. The engine layer registers its object kinds at start-up.
    /// </summary>
    public static void RegisterObjectKind(Type iType, AssetFileType iKind)
    {
        lock (_objectKinds)
        {
            _objectKinds[iType] = iKind;
        }
    }

    /// <summary>Kind of the requested object type (exact type, no derived match), else <paramref name="iDefaultType"/>.</summary>
    public static AssetFileType GetAssetFileType<T>(AssetFileType iDefaultType)
    {
        lock (_objectKinds)
        {
            return _objectKinds.TryGetValue(typeof(T), out var kind) ? kind : iDefaultType;
        }
    }

    public static string? RemoveFileExtension(string? iFilePath) => RemoveFileExtension(iFilePath, out string? _, out AssetFileType _);

    public static string? RemoveFileExtension(string? iFilePath, out string? oExtension) =>
        RemoveFileExtension(iFilePath, out oExtension, out AssetFileType _);

    public static string? RemoveFileExtension(string? iFilePath, out AssetFileType oType) =>
        RemoveFileExtension(iFilePath, out string? _, out oType);

    /// <summary>Removes every occurrence of the (lower-cased) extension text; an unknown kind leaves the path.</summary>
    public static string? RemoveFileExtension(string? iFilePath, out string? oExtension, out AssetFileType oType)
    {
        oType = GetAssetFileTypeByAssetKey(iFilePath, out oExtension);
        if (oType == AssetFileType.None || string.IsNullOrEmpty(oExtension))
        {
            return iFilePath;
        }
        return iFilePath!.Replace(oExtension, string.Empty, StringComparison.Ordinal);
    }

    public static bool CheckAndCreateDir(string? iDir)
    {
        if (string.IsNullOrEmpty(iDir))
        {
            return false;
        }
        if (Directory.Exists(iDir))
        {
            return true;
        }
        Directory.CreateDirectory(iDir);
        return Directory.Exists(iDir);
    }

    /// <summary>
    /// Creates a directory and its missing parents segment by segment. Directories inside the installed package
    /// are taken as existing. File-system errors reach the caller.
    /// </summary>
    public static bool CheckAndCreateDirByFullDir(string? iDir)
    {
        if (string.IsNullOrEmpty(iDir))
        {
            Loger.Error("UtilsIo::CheckAndCreateDirByFullDir():The dir is null or empty!");
            return false;
        }
        if (iDir.StartsWith("jar:file://", StringComparison.Ordinal) || iDir.Contains("/base.apk!/", StringComparison.Ordinal)
            || iDir.Contains("/base.apk/", StringComparison.Ordinal))
        {
            Loger.Warning("UtilsIo::CheckAndCreateDirByFullDir():Make sure the dir is exit!(Dir:" + iDir + ")");
            return true;
        }
        if (CheckAndCreateDir(iDir))
        {
            return true;
        }
        var names = new List<string>();
        var info = new DirectoryInfo(iDir);
        while (info != null)
        {
            names.Add(info.Name);
            info = info.Parent;
        }
        names.Reverse();
        var prefix = names[0];
        for (var i = 1; i < names.Count; i++)
        {
            prefix = i == 1 ? prefix + names[i] : string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", prefix, Path.DirectorySeparatorChar, names[i]);
            if (!CheckAndCreateDir(prefix))
            {
                return false;
            }
        }
        return Directory.Exists(iDir);
    }

    /// <summary>
    /// The MD5 text form: each digest byte as unpadded lower-case hex ("abc" gives a 31-character text). The file is
    /// read through a fixed buffer (<see cref="CheckCodes"/>), so memory does not grow with it.
    /// </summary>
    public static string? GetMd5ByFilePath(string? iFilePath)
    {
        if (string.IsNullOrEmpty(iFilePath) || !File.Exists(iFilePath))
        {
            Loger.Error("UtilsIo::GetMd5ByFilePath():File:" + iFilePath);
            return null;
        }
        var code = CheckCodes.Compute(iFilePath, out var error);
        if (code == null)
        {
            Loger.Error("UtilsIo::GetMd5ByFilePath():File:" + iFilePath + " " + error);
        }
        return code;
    }

    /// <summary>The unpadded hex form of a digest (the catalogue's check-code form).</summary>
    public static string ConvertToMd5Text(ReadOnlySpan<byte> iDigest)
    {
        Span<char> text = stackalloc char[64];
        int n = 0;
        foreach (var b in iDigest)
        {
            if (n + 2 > text.Length)
            {
                return ConvertToMd5TextLong(iDigest);
            }
            if (b >= 0x10)
            {
                text[n++] = HexDigit(b >> 4);
            }
            text[n++] = HexDigit(b & 0xF);
        }
        return new string(text[..n]);
    }

    private static char HexDigit(int iValue) => (char)(iValue < 10 ? '0' + iValue : 'a' + iValue - 10);

    private static string ConvertToMd5TextLong(ReadOnlySpan<byte> iDigest)
    {
        var builder = new StringBuilder(iDigest.Length * 2);
        foreach (var b in iDigest)
        {
            builder.Append(b.ToString("x", CultureInfo.InvariantCulture));
        }
        return builder.ToString();
    }

    /// <summary>The usual two-digit-per-byte lower-case hex form of an MD5 digest of a text (UTF-8).</summary>
    public static string GetMd5HexByText(string? iText) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(iText ?? string.Empty)));

    /// <summary>
    /// An asset path ("Assets/...") as a file under the folder that holds the data path; other paths as given.
    /// </summary>
    public static string? ResolveAssetFile(string? iPath)
    {
        if (string.IsNullOrEmpty(iPath) || !iPath.StartsWith(Const.PATH_ASSET_PREFIX, StringComparison.Ordinal))
        {
            return iPath;
        }
        var dataPath = CorePlatform.DataPath;
        var root = string.IsNullOrEmpty(dataPath) ? null : Path.GetDirectoryName(dataPath.TrimEnd('/', '\\'));
        return string.IsNullOrEmpty(root) ? iPath : Path.Combine(root, iPath);
    }
}

/// <summary>The framework's path constants.</summary>
public static class Const
{
    public const string PATH_ASSET_PREFIX = "Assets/";
    public const string PATH_RESOURCES_PREFIX = "Resources/";
    public const string ASSET_CONFIG_FILE_EXTENSION = ".asset";

    /// <summary>(label, comma-separated extensions) pairs of the tools' file browser; unused at run time.</summary>
    public static readonly (string Label, string Extensions)[] FileBrowsePanelFilters =
    {
        ("All Files", "*"),
        ("Property List", "plist"),
        ("Image Files", "png,jpg,jpeg,tga,bmp"),
        ("Data Files", "txt,json,xml,csv,bytes"),
        ("Source Files", "cs,lua"),
        ("Native Libraries", "a,so,dll"),
        ("Bundles", "bundle"),
    };

}
