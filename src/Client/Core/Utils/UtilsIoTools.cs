/*
 * Lists, filters, copies and renames files on disk for the content build, and adds two general
 * helpers: object creation by registered name and a reflective deep copy. GetAllFiles drops
 * excluded paths and returns asset paths where it can, so both CopyDir overloads turn a listed
 * path back into a disk path before copying. The AbBuild checks choose the files and folders that
 * take part and hand out their asset paths. BackupFile with RestoreBackupFile, and RenameLuaFile
 * with ResumeLuaFileFormerName, work as pairs, and the caller keeps the returned path in between.
 * The factory table is shared and locked, and a class must be registered before CreateInstance can
 * make it.
 */
using System.Collections;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Client.Core;

/// <summary>Accepts a directory for a bundle build and gives its asset path.</summary>
public delegate bool AbBuildDirFilter(string iFilePath, out string? oAssetDir);

// File operations of the content-build tools: listings with exclusions, filters, copies, backups, Lua renames.
// Name removals cut suffixes and prefixes only, so a name that also appears in a parent folder is left alone.
public static partial class UtilsIo
{
    /// <summary>
    /// GetAllFiles matches these against a lower-cased path, so a pattern with capitals would never
    /// match. The entries without "^" and "$" hit anywhere in the path: a folder named
    /// "readme_images" hides the files below it.
    /// </summary>
    private static readonly string[] _fileExcludes = { "^.*.meta$", "^.*.mdown$", "^.*.pdf$", ".ds_store", "makefile", "readme" };
    #pragma warning disable IDE1006 // the system's given name
    /// <summary>
    /// Compared with a lower-cased Path.GetExtension result, so it must stay lower case and keep
    /// its dot.
    /// </summary>
    private const string _BUNDLE_FILE_EXTENSION = ".bundle";
    #pragma warning restore IDE1006
    private static readonly string[] _libFileExtensions = { ".a" };

    /// <summary>
    /// Endings and parts are tested on a lower-cased path with "/" separators, so new entries must
    /// be written that way.
    /// </summary>
    private static readonly string[] _invalidTargetEndings = { ".ds_store", ".meta", "_.gitkeep" };
    /// <summary>
    /// Matched as substrings with a leading slash, so "/.git" also rejects "/x/.gitignore" and
    /// "/x/.github/a", while a relative path that starts with ".git" has no slash in front and
    /// passes.
    /// </summary>
    private static readonly string[] _invalidTargetParts = { "/.svn", "/.vscode", "/.vs", "/.idea", "/.git" };
    private static readonly string[] _invalidDirParts = { "/.git", "/.idea", "/.svn", "/.vs", "/.vscode" };

    /// <summary>
    /// Compared with the end of the whole lower-cased path, not with its extension. That is how the
    /// dotless "makefile" works, and it also rejects a name such as "old_makefile".
    /// </summary>
    private static readonly string[] _notBundledEndings =
    {
        ".bat", ".sh", ".py", ".cmd", "makefile", ".mingw",
        ".md", ".markdown", ".mdown", ".html", ".xhtml",
        ".c", ".cc", ".cpp", ".cxx", ".m", ".mm", ".cs", ".java", ".h", ".hpp", ".hxx",
        ".exe", ".dll", ".pdb", ".sln", ".csproj", ".vcxproj", ".luaprj", ".pb", ".proto",
    };

    /// <summary>
    /// Keys are "namespace.class" with case ignored. The dictionary is also its own lock object, so
    /// each access has to be made inside a lock on it.
    /// </summary>
    private static readonly Dictionary<string, Func<object?[], object?>> _instanceFactories = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The default exclusion patterns of file listings, in order.</summary>
    public static IReadOnlyList<string> DefaultFileExcludes => _fileExcludes;

    /// <summary>
    /// "Editor" is looked for anywhere and with case, so a resource whose folder or file name
    /// merely contains that word is rejected too.
    /// </summary>
    public static bool IsResourcePath(string? iPath) =>
        !string.IsNullOrEmpty(iPath) && !iPath.Contains("Editor", StringComparison.Ordinal)
        && iPath.StartsWith(Const.PATH_RESOURCES_PREFIX, StringComparison.Ordinal);

    public static string? GetFileNameByPath(string? iFilePath, bool iExistCheck)
    {
        if (string.IsNullOrEmpty(iFilePath))
        {
            Loger.Error("UtilsIo::GetFileNameByPath():The path is null or empty!");
            return null;
        }
        // Without the check the disk is not touched, so names of files that are still to be
        // written can be cut out as well.
        if (iExistCheck && !File.Exists(iFilePath))
        {
            Loger.Error("UtilsIo::GetFileNameByPath():The file is not exist!(path:" + iFilePath + ")");
            return null;
        }
        return Path.GetFileName(iFilePath);
    }

    /// <summary>The file's name, without its extension unless asked for.</summary>
    public static string? GetFileName(string? iFullPath, bool iIsIncludeExtension)
    {
        if (string.IsNullOrEmpty(iFullPath) || !File.Exists(iFullPath))
        {
            Loger.Error("UtilsIo::GetFileName():The File is not exist!(path:" + iFullPath + ")");
            return null;
        }
        var name = Path.GetFileName(iFullPath);
        if (iIsIncludeExtension)
        {
            return name;
        }
        // Only the last extension goes: "m.lua.bytes" gives "m.lua".
        var extension = Path.GetExtension(name);
        return string.IsNullOrEmpty(extension) ? name : name[..^extension.Length];
    }

    /// <summary>The directory part of a file path (with its trailing separator, or checked and without it).</summary>
    public static string? GetDirByPath(string? iFullPath, bool iExistCheck)
    {
        if (string.IsNullOrEmpty(iFullPath))
        {
            return null;
        }
        var name = Path.GetFileName(iFullPath);
        // A path ending in a separator has no file name. Path.GetDirectoryName then just drops
        // that separator, so "a/b/" gives "a/b", and iExistCheck plays no part.
        if (string.IsNullOrEmpty(name))
        {
            return Path.GetDirectoryName(iFullPath);
        }
        // Cutting by length keeps the separator: "a/b.txt" gives "a/". A bare "b.txt" gives an
        // empty string, which the existence check below turns into null.
        var dir = iFullPath[..^name.Length];
        if (!iExistCheck)
        {
            return dir;
        }
        if (!Directory.Exists(dir))
        {
            Loger.Error("UtilsIo::GetFileDirByFilePath():The directory of file is not exist!(path:" + iFullPath + ")");
            return null;
        }
        return dir.TrimEnd('/', '\\');
    }

    /// <summary>
    /// Falls back to the data path when the path is empty or its directory does not exist, so
    /// callers get a usable directory instead of an error. Compare the result with the input where
    /// that difference matters.
    /// </summary>
    public static string? GetFileDirByPath(string? iFilePath, bool iExistCheck)
    {
        string? dir;
        if (string.IsNullOrEmpty(iFilePath))
        {
            Loger.Warning("UtilsIo::GetFileDirByPath():Because the path is empty or invalid, set it to the datapath of application instead!");
            dir = DataPath;
        }
        else
        {
            var full = Path.GetFullPath(VerifyPath(iFilePath));
            dir = Path.GetDirectoryName(full);
            if (string.IsNullOrEmpty(dir) || (!Directory.Exists(dir) && !(iExistCheck && File.Exists(full))))
            {
                dir = DataPath;
            }
        }
        // The fallback passes through here too, so the data path may also come back in its asset
        // form.
        return IsAssetPath(dir, out var assetPath) && !string.IsNullOrEmpty(assetPath) ? assetPath : dir;
    }

    /// <summary>
    /// Gives the last folder's name, unlike Path.GetDirectoryName, which gives the parent path:
    /// "a/b/" and "a/b" both give "b". Just one trailing separator is dropped, and a name without
    /// separators comes back as it is.
    /// </summary>
    public static string? GetDirectoryName(string? iDir)
    {
        if (string.IsNullOrEmpty(iDir))
        {
            return null;
        }
        var dir = iDir.EndsWith('/') || iDir.EndsWith('\\') ? iDir[..^1] : iDir;
        var slash = Math.Max(dir.LastIndexOf('/'), dir.LastIndexOf('\\'));
        return slash < 0 ? dir : dir[(slash + 1)..];
    }

    public static string? ConvertToShellDir(string? iDir) => string.IsNullOrEmpty(iDir) ? null : VerifyDir(iDir);

    public static bool IsSceneFile(string? iFilePath) => IsFileOfType(iFilePath, true, AssetFileType.Scene);

    /// <summary>
    /// Scene and texture checks require the file to exist. Here the caller decides, so Lua keys
    /// that are not on disk can be classified too.
    /// </summary>
    public static bool IsLuaFile(string? iFilePath, bool iFileExistCheck) => IsFileOfType(iFilePath, iFileExistCheck, AssetFileType.Lua);

    public static bool IsTextureFile(string? iFilePath) => IsFileOfType(iFilePath, true, AssetFileType.Texture);

    /// <summary>
    /// Judges by extension alone, with case ignored. The file need not exist.
    /// </summary>
    public static bool IsBundleFile(string? iFilePath)
    {
        var extension = string.IsNullOrEmpty(iFilePath) ? null : Path.GetExtension(iFilePath);
        return !string.IsNullOrEmpty(extension) && extension.ToLowerInvariant() == _BUNDLE_FILE_EXTENSION;
    }

    public static bool IsLibraryFile(string? iFilePath)
    {
        var extension = string.IsNullOrEmpty(iFilePath) ? null : Path.GetExtension(iFilePath);
        return !string.IsNullOrEmpty(extension) && Array.IndexOf(_libFileExtensions, extension.ToLowerInvariant()) >= 0;
    }

    /// <summary>Deletes the files of the tree; with <paramref name="iSelfDel"/> the directories as well.</summary>
    public static void ClearDirectory(string? iDir, bool iSelfDel)
    {
        if (string.IsNullOrEmpty(iDir) || !Directory.Exists(iDir))
        {
            return;
        }
        foreach (var file in Directory.GetFiles(iDir))
        {
            File.Delete(file);
        }
        foreach (var sub in Directory.GetDirectories(iDir))
        {
            // The flag is passed down, so subdirectories remove themselves before their parent is
            // deleted. With false the whole folder structure stays, emptied of files.
            ClearDirectory(sub, iSelfDel);
        }
        if (iSelfDel)
        {
            // The non-recursive delete throws if anything is left inside, so it has to come after
            // the files and subdirectories.
            Directory.Delete(iDir, false);
        }
    }

    /// <summary>
    /// Files of a directory minus the exclusions (regular expressions joined with "|", matched anywhere in the
    /// lower-cased path); a given but empty list receives the defaults. Asset paths where possible.
    /// </summary>
    public static List<string>? GetAllFiles(string? iDir, string? iSearchPattern = null, List<string>? iExcludes = null,
        SearchOption iSearchOptions = SearchOption.AllDirectories)
    {
        // Null means the directory could not be listed at all, while an empty list means nothing
        // passed the filters. Callers in this class handle both.
        if (string.IsNullOrEmpty(iDir) || IsSvnPath(iDir) || !Directory.Exists(iDir))
        {
            return null;
        }
        var dir = Path.GetFullPath(iDir);
        var excludes = iExcludes ?? new List<string>(_fileExcludes);
        // Joining no patterns would give an empty regular expression, which matches every path and
        // would exclude everything. The defaults are added to the caller's own list, so the caller
        // sees them afterwards.
        if (excludes.Count == 0)
        {
            excludes.AddRange(_fileExcludes);
        }
        var joined = string.Join("|", excludes);
        var pattern = string.IsNullOrEmpty(iSearchPattern) ? "*.*" : iSearchPattern;
        var result = new List<string>();
        try
        {
            // Built inside the try because a malformed pattern throws an ArgumentException, which
            // is then logged like a directory failure.
            var regex = new Regex(joined, RegexOptions.CultureInvariant);
            foreach (var file in Directory.EnumerateFiles(dir, pattern, iSearchOptions))
            {
                var path = VerifyPath(file);
                if (string.IsNullOrEmpty(path))
                {
                    continue;
                }
                var lower = path.ToLowerInvariant();
                if (regex.IsMatch(lower) || IsSvnPath(lower))
                {
                    continue;
                }
                // Asset paths and plain paths can both end up in the result, so code that opens
                // the files has to resolve them first, as the CopyDir overloads do.
                result.Add(IsAssetPath(path, out var assetPath) && !string.IsNullOrEmpty(assetPath) ? assetPath : path);
            }
        }
        catch (Exception e) when (e is DirectoryNotFoundException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Loger.Fatal(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "UtilsIo::GetAllFiles():Failed!(Dir:{0} Excludes:{1} SearchPattern:{2} Options:{3} detail:{4})", dir, joined, pattern,
                iSearchOptions, e.Message));
        }
        // After a logged failure this holds whatever was collected before it, possibly nothing,
        // and the return value does not tell the caller that the listing is incomplete.
        return result;
    }

    /// <summary>Copies the directory into <paramref name="iToDir"/>/its name, every file but ".meta" ones, overwriting.</summary>
    public static void CopyDirectory(string iFromDir, string iToDir)
    {
        // The trailing separator must go first, since Path.GetFileName("a/ui/") is empty and the
        // files would land directly in iToDir. With it trimmed, copying "a/ui/" to "out" fills
        // "out/ui".
        var target = Path.Combine(iToDir, Path.GetFileName(iFromDir.TrimEnd('/', '\\')));
        // The target is created before the source's subdirectories are listed, so iToDir must lie
        // outside iFromDir. Otherwise the new folder would be listed and copied into itself again
        // and again.
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(iFromDir))
        {
            if (!file.EndsWith(".meta", StringComparison.Ordinal))
            {
                File.Copy(file, Path.Combine(target, Path.GetFileName(file)), true);
            }
        }
        foreach (var sub in Directory.GetDirectories(iFromDir))
        {
            // Passes the target and not a joined path, because the call appends the subdirectory's
            // name itself.
            CopyDirectory(sub, target);
        }
    }

    /// <summary>
    /// Copies the files of <paramref name="iCurDir"/> (which may end in a name pattern such as "dir/ui*") into
    /// <paramref name="iDstDir"/>/its last folder name, then its subdirectories whole unless top level only.
    /// </summary>
    public static bool CopyDir(string? iCurDir, string? iDstDir, List<string>? iExcludes, bool iIsTopDirOnly, bool iIsDstToLower,
        bool iClear, bool iForce)
    {
        if (string.IsNullOrEmpty(iCurDir) || string.IsNullOrEmpty(iDstDir))
        {
            return false;
        }
        var source = iCurDir;
        var pattern = "*";
        // "dir/ui*" splits into source "dir" and pattern "ui*". The pattern holds for the top
        // level only, since the recursion below passes plain directories. A pattern without any
        // separator is not split and fails the existence check.
        if (source.EndsWith('*'))
        {
            var slash = Math.Max(source.LastIndexOf('/'), source.LastIndexOf('\\'));
            if (slash >= 0)
            {
                pattern = source[(slash + 1)..];
                source = source[..slash];
            }
            if (string.IsNullOrEmpty(pattern))
            {
                pattern = "*";
            }
        }
        source = VerifyDir(source);
        if (!Directory.Exists(source))
        {
            Loger.Error("CopyDir():The dir is not exist!(Dir:" + source + ")");
            return false;
        }
        var folder = GetDirectoryName(source) ?? string.Empty;
        if (iIsDstToLower)
        {
            folder = folder.ToLowerInvariant();
        }
        // The source's own folder name is appended: "art/UI" copied to "out" gives "out/UI", or
        // "out/ui" with iIsDstToLower.
        var target = VerifyDir(iDstDir).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar + folder;
        // Clears only the folder named after the source, so its siblings in iDstDir survive. It
        // must run before the creation step, because clearing with true removes the folder itself.
        if (iClear && Directory.Exists(target))
        {
            ClearDirectory(target, true);
        }
        if (!CheckAndCreateDirByFullDir(target))
        {
            Loger.Error("CopyDir():CheckAndCreateDirByFullDir() Failed!(Dir:" + target + ")");
            return false;
        }
        foreach (var listed in GetAllFiles(source, pattern, iExcludes, SearchOption.TopDirectoryOnly) ?? new List<string>())
        {
            // The listing may hold asset paths, which need not be valid from the current
            // directory, so these are resolved to a disk path.
            var file = File.Exists(listed) ? listed : ResolveAssetFile(listed)!;
            var name = Path.GetFileName(file);
            // A non-empty iExcludes replaces the defaults, so ".ds_store" files can still be
            // listed and are dropped here.
            if (!File.Exists(file) || string.IsNullOrEmpty(name) || name.ToLowerInvariant().EndsWith(".ds_store", StringComparison.Ordinal))
            {
                continue;
            }
            var destination = Path.Combine(target, iIsDstToLower ? name.ToLowerInvariant() : name);
            if (File.Exists(destination))
            {
                // Without iForce an existing file is kept and only a warning is logged. The method
                // still returns true, so success does not mean that every file was written.
                if (!iForce)
                {
                    Loger.Warning("CopyDir():The dst file is exist!(file=" + destination + ")");
                    continue;
                }
                // The copy below does not overwrite and would throw on an existing file, so the
                // old one has to be gone first.
                File.Delete(destination);
                if (File.Exists(destination))
                {
                    Loger.Error("CopyDir():File Delete Failed!(file=" + destination + ")");
                    return false;
                }
            }
            File.Copy(file, destination);
            if (!File.Exists(destination))
            {
                Loger.Error("CopyDir():File Copy Failed!(" + file + " -> " + destination + ")");
                return false;
            }
        }
        if (!iIsTopDirOnly)
        {
            foreach (var sub in Directory.GetDirectories(source))
            {
                // The target becomes the destination and each call adds its own folder name.
                // iClear is false because the top call has already cleared the tree. The first
                // failure ends the copy and leaves what was copied so far.
                if (!CopyDir(sub, target, iExcludes, false, iIsDstToLower, false, iForce))
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>Copies the files of <paramref name="iCurDir"/> straight into <paramref name="iDstDir"/>; subdirectories under their names.</summary>
    public static bool CopyDir(string? iCurDir, string? iDstDir, out string? oDstDir, List<string>? iExcludes, bool iIsTopDirOnly,
        bool iIsDstToLower, bool iClear, bool iForce)
    {
        // The argument has no effect in this overload: files are listed through
        // GetAllFilesForAbBuild, which applies the default exclusions.
        _ = iExcludes;
        oDstDir = null;
        if (string.IsNullOrEmpty(iCurDir) || string.IsNullOrEmpty(iDstDir) || !Directory.Exists(iCurDir))
        {
            return false;
        }
        // Set before anything is created, so a false result can still come with a directory here.
        // It stays null only when the arguments are rejected.
        oDstDir = iDstDir;
        if (iClear && Directory.Exists(iDstDir))
        {
            ClearDirectory(iDstDir, true);
        }
        if (!CheckAndCreateDirByFullDir(iDstDir))
        {
            Loger.Error("MoveDir():CheckAndCreateDirByFullDir() Failed!(Dir:" + iDstDir + ")");
            return false;
        }
        foreach (var listed in GetAllFilesForAbBuild(iCurDir, true, "*.*") ?? new List<string>())
        {
            var file = File.Exists(listed) ? listed : ResolveAssetFile(listed)!;
            var name = Path.GetFileName(file);
            var destination = iDstDir + "/" + (iIsDstToLower ? name.ToLowerInvariant() : name);
            // An existing file is kept silently unless iForce is set, with no warning as in the
            // other overload.
            if (iForce || !File.Exists(destination))
            {
                File.Copy(file, destination, true);
            }
        }
        if (!iIsTopDirOnly)
        {
            foreach (var sub in Directory.GetDirectories(iCurDir))
            {
                // Version-control and editor folders, and folders that IsAssetPath rejects, are
                // skipped without failing the copy.
                if (!IsAbBuildValidDir(sub, out _))
                {
                    continue;
                }
                var name = GetDirectoryName(sub);
                // The subfolder's name is joined on here because this overload copies straight
                // into its destination. iIsDstToLower affects file names only, so folder names
                // keep their case.
                var into = sub.EndsWith('/') ? iDstDir + name : iDstDir + "/" + name;
                if (!CopyDir(sub, into, out _, null, false, iIsDstToLower, false, iForce))
                {
                    return false;
                }
            }
        }
        return true;
    }

    public static List<string>? GetAllFilesForAbBuild(string? iDir, bool iIsTopDirOnly, string? iSearchPattern = "*.*") =>
        GetAllFiles(iDir, iSearchPattern, null, iIsTopDirOnly ? SearchOption.TopDirectoryOnly : SearchOption.AllDirectories);

    /// <summary>
    /// Lists parents before their children. A rejected directory takes its whole subtree with it,
    /// since the recursion only enters accepted ones.
    /// </summary>
    public static List<string> GetAllChildDirectoriesForAbBuild(string? iDir, AbBuildDirFilter? iDirFilter = null, bool iIsTopDirOnly = false)
    {
        var result = new List<string>();
        if (string.IsNullOrEmpty(iDir))
        {
            return result;
        }
        // The given filter judges the direct children. Deeper levels are listed with a null filter
        // and so use IsAbBuildValidDir.
        var filter = iDirFilter ?? IsAbBuildValidDir;
        try
        {
            foreach (var sub in Directory.GetDirectories(iDir))
            {
                if (!filter(VerifyDir(sub), out var assetDir) || string.IsNullOrEmpty(assetDir))
                {
                    continue;
                }
                result.Add(assetDir);
                if (!iIsTopDirOnly)
                {
                    // Each level catches its own errors, so an unreadable subdirectory is logged
                    // and its siblings are still listed.
                    result.AddRange(GetAllChildDirectoriesForAbBuild(sub, null, false));
                }
            }
        }
        catch (Exception e) when (e is DirectoryNotFoundException or IOException or UnauthorizedAccessException)
        {
            Loger.Fatal("GetAllChildDirectoriesForAbBuild() Failed!(dir:" + iDir + " detail:" + e.Message + ")");
        }
        return result;
    }

    public static bool IsValidTargetFile(string? iFilePath)
    {
        if (string.IsNullOrEmpty(iFilePath))
        {
            return false;
        }
        var lower = iFilePath.Replace('\\', '/').ToLowerInvariant();
        foreach (var ending in _invalidTargetEndings)
        {
            if (lower.EndsWith(ending, StringComparison.Ordinal))
            {
                return false;
            }
        }
        foreach (var part in _invalidTargetParts)
        {
            if (lower.Contains(part, StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    public static bool IsAbBuildValidTargetFile(string? iFilePath, out string? oAssetPath)
    {
        // On rejection by name the out value is the input path itself, so it means something only
        // when the method returns true.
        oAssetPath = iFilePath;
        if (!IsValidTargetFile(iFilePath))
        {
            return false;
        }
        // The null-forgiving mark holds because IsValidTargetFile has already returned false for
        // null and empty paths.
        var lower = iFilePath!.ToLowerInvariant();
        foreach (var ending in _notBundledEndings)
        {
            if (lower.EndsWith(ending, StringComparison.Ordinal))
            {
                return false;
            }
        }
        return IsAssetPath(iFilePath, out oAssetPath);
    }

    public static bool IsAbBuildValidDir(string iDir, out string? oAssetDir)
    {
        // As with files, a rejected directory hands back its input path, so callers must look at
        // the return value first.
        oAssetDir = iDir;
        if (string.IsNullOrEmpty(iDir))
        {
            return false;
        }
        var lower = iDir.Replace('\\', '/').ToLowerInvariant();
        foreach (var part in _invalidDirParts)
        {
            if (lower.Contains(part, StringComparison.Ordinal))
            {
                return false;
            }
        }
        return IsAssetPath(iDir, out oAssetDir);
    }

    public static List<string>? GetFileFullPathByName(string? iDir, string? iFileName, SearchOption iSearchOptions = SearchOption.AllDirectories,
        List<string>? iExcludes = null)
    {
        if (string.IsNullOrEmpty(iFileName))
        {
            return null;
        }
        var files = GetAllFiles(iDir, "*.*", iExcludes, iSearchOptions);
        // Null means that no file was listed. If files were listed but none fits, the result is an
        // empty list.
        if (files == null || files.Count == 0)
        {
            return null;
        }
        // Compares the end of the path with case, so "b.lua" also finds "ab.lua", while "/b.lua"
        // finds only the exact name. Files hit by the exclusions, such as ".meta" ones by default,
        // cannot be found.
        return files.Where(f => f.EndsWith(iFileName, StringComparison.Ordinal)).Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// The pattern may match anywhere in the path unless it is anchored. An empty path or pattern
    /// gives false.
    /// </summary>
    public static bool CheckFilePath(string? iPath, string? iPattern) =>
        !string.IsNullOrEmpty(iPath) && !string.IsNullOrEmpty(iPattern) && Regex.IsMatch(iPath, iPattern, RegexOptions.CultureInvariant);

    /// <summary>The target's name prefixed by its parents' names up to the folder named like the data path's last folder.</summary>
    public static string? CheckMatchPath(string? iTargetPath)
    {
        if (string.IsNullOrEmpty(iTargetPath))
        {
            return null;
        }
        var stop = GetDirectoryName(DataPath);
        var path = iTargetPath.Replace('\\', '/').TrimEnd('/');
        var slash = path.LastIndexOf('/');
        var result = slash < 0 ? path : path[(slash + 1)..];
        var parent = slash <= 0 ? null : path[..slash];
        // Climbs one folder per round. With a data path ending in "Assets", "/p/Assets/UI/a.png"
        // grows from "a.png" to "UI/a.png" to "Assets/UI/a.png" and stops. If no parent has that
        // name it climbs to the top, so "/x/y/a" gives "x/y/a" without the leading slash.
        while (!string.IsNullOrEmpty(parent))
        {
            var cut = parent.LastIndexOf('/');
            var name = cut < 0 ? parent : parent[(cut + 1)..];
            // A name ending in ":" is a drive such as "C:", above which there is no folder.
            if (name.EndsWith(':'))
            {
                result = name + "/" + result;
                break;
            }
            result = name + "/" + result;
            if (name == stop)
            {
                break;
            }
            parent = cut <= 0 ? null : parent[..cut];
        }
        return result;
    }

    /// <summary>The data path without its trailing "/Assets".</summary>
    public static string GetAppRootDir()
    {
        var dir = DataPath.TrimEnd('/');
        return dir.EndsWith("/Assets", StringComparison.Ordinal) ? dir[..^"/Assets".Length] : dir;
    }

    public static string? GenerateHistorySaveDir(string? iRootDir = null)
    {
        var root = string.IsNullOrEmpty(iRootDir) ? GetAppRootDir() : iRootDir;
        // Only builds the path and creates nothing. With the default root, a data path of
        // "/p/Game/Assets" gives "/p/Game/History".
        return string.IsNullOrEmpty(root) ? null : root.TrimEnd('/') + "/History";
    }

    public static string? GetUploadDirOfAb(string? iRootDir)
    {
        if (string.IsNullOrEmpty(iRootDir))
        {
            return null;
        }
        var dir = iRootDir.EndsWith('/') ? iRootDir + "Abs" : iRootDir + "/Abs";
        return IsAssetPath(dir, out var assetPath) && !string.IsNullOrEmpty(assetPath) ? assetPath : dir;
    }

    /// <summary>A key under <paramref name="iDir"/> without that prefix and one leading "/"; other keys as they are.</summary>
    public static string? ConvertAssetKey(string? iDir, string? iAssetKey)
    {
        if (string.IsNullOrEmpty(iAssetKey))
        {
            return null;
        }
        if (string.IsNullOrEmpty(iDir) || !iAssetKey.StartsWith(iDir, StringComparison.Ordinal))
        {
            return iAssetKey;
        }
        // "Assets/UI" and "Assets/UI/a.png" leave "/a.png", which becomes "a.png". A key equal to
        // iDir gives an empty string, not null.
        var key = iAssetKey[iDir.Length..];
        return key.StartsWith('/') ? key[1..] : key;
    }

    /// <summary><see cref="ConvertAssetKey"/>, then without the key's extension.</summary>
    public static string? GetShortAssetKey(string? iDir, string? iAssetKey)
    {
        var key = string.IsNullOrEmpty(iDir) ? iAssetKey : ConvertAssetKey(iDir, iAssetKey);
        if (string.IsNullOrEmpty(key))
        {
            return key;
        }
        var extension = Path.GetExtension(key);
        // Cuts the last extension only, so "ui/m.lua.bytes" becomes "ui/m.lua".
        return string.IsNullOrEmpty(extension) ? key : key[..^extension.Length];
    }

    public static string? BackupFile(string? iFilePath, string iBackUpExtension)
    {
        if (string.IsNullOrEmpty(iFilePath) || !File.Exists(iFilePath))
        {
            return null;
        }
        // The extension is given without its dot: "a.txt" with "bak" becomes "a.txt.bak".
        var backup = iFilePath + "." + iBackUpExtension;
        // The file is moved, not copied, so nothing is left at the first path until the backup is
        // restored. An older backup of the same name is replaced.
        File.Move(iFilePath, backup, true);
        return backup;
    }

    /// <summary>Moves a backup back; a backup whose path lacks "." + extension is left alone (null).</summary>
    public static string? RestoreBackupFile(string? iBackupPath, string iBackUpExtension)
    {
        if (string.IsNullOrEmpty(iBackupPath) || !File.Exists(iBackupPath))
        {
            return null;
        }
        var index = iBackupPath.IndexOf("." + iBackUpExtension, StringComparison.Ordinal);
        if (index <= 0)
        {
            return null;
        }
        var target = iBackupPath[..index];
        // A file that has meanwhile been written at the target path is replaced by the backup.
        File.Move(iBackupPath, target, true);
        return target;
    }

    /// <summary>An existing Lua file in the ".lua.bytes" form (m.LUA becomes m.lua.bytes); null for anything else.</summary>
    public static string? RenameLuaFile(string? iFilePath)
    {
        if (string.IsNullOrEmpty(iFilePath) || !File.Exists(iFilePath))
        {
            return null;
        }
        if (GetAssetFileTypeByAssetKey(iFilePath, out var extension) != AssetFileType.Lua || string.IsNullOrEmpty(extension))
        {
            return null;
        }
        // Swaps the path's ending for the reported extension, which relies on both having the same
        // length: "m.LUA" with ".lua" gives "m.lua".
        var lowered = iFilePath[..^extension.Length] + extension;
        // A path already in the final form is returned without touching the disk, so a second call
        // on the result changes nothing.
        if (lowered.EndsWith(".lua.bytes", StringComparison.Ordinal))
        {
            return lowered;
        }
        var renamed = lowered + ".bytes";
        // Moves from the path as given, since the lowered spelling need not exist on a
        // case-sensitive file system.
        File.Move(iFilePath, renamed, true);
        return File.Exists(renamed) ? renamed : null;
    }

    /// <summary>
    /// Undoes RenameLuaFile. The caller has to remember the former path, because its letter case
    /// cannot be told from the new name. A file already at that path is replaced.
    /// </summary>
    public static bool ResumeLuaFileFormerName(string? iFormerPath, string? iNewPath)
    {
        if (string.IsNullOrEmpty(iFormerPath) || string.IsNullOrEmpty(iNewPath) || !File.Exists(iNewPath))
        {
            return false;
        }
        File.Move(iNewPath, iFormerPath, true);
        return true;
    }

    /// <summary>Writes the tree's directories and files to the log at level Error.</summary>
    public static void ShowDirDetail(string? iDir, string? iParentDir = null)
    {
        if (string.IsNullOrEmpty(iDir) || !Directory.Exists(iDir))
        {
            Loger.Error("UtilsIo::ShowDirDetail():There is no directory exist!(dir:" + iDir + ")");
            return;
        }
        var name = GetDirectoryName(iDir) ?? string.Empty;
        // The relative name grows with the depth, for example "Assets/UI/Icons", so each log line
        // shows its place below the starting folder.
        var relative = string.IsNullOrEmpty(iParentDir) ? name : iParentDir + "/" + name;
        Loger.Error("UtilsIo::ShowDirDetail():CurDir - > " + relative + " : " + iDir);
        foreach (var file in Directory.GetFiles(iDir))
        {
            Loger.Error("UtilsIo::ShowDirDetail():File - > " + relative + " : " + file);
        }
        foreach (var sub in Directory.GetDirectories(iDir))
        {
            ShowDirDetail(sub, relative);
        }
    }

    /// <summary>
    /// Registers how a class named "namespace.class" (case ignored) is made for <see cref="CreateInstance{T}"/>.
    /// Only registered classes can be made: a name from text never reaches arbitrary types.
    /// </summary>
    public static void RegisterInstanceFactory(string iFullName, Func<object?[], object?> iFactory)
    {
        lock (_instanceFactories)
        {
            // A later registration under the same name replaces the earlier one without notice.
            _instanceFactories[iFullName] = iFactory;
        }
    }

    public static T? CreateInstance<T>(string? iNameSpace, string? iClassName, params object?[] iParams) where T : class
    {
        Func<object?[], object?>? factory;
        lock (_instanceFactories)
        {
            // The name must be registered exactly as it is joined here. Without a namespace the
            // key still starts with the dot, as in ".Foo".
            _instanceFactories.TryGetValue(iNameSpace + "." + iClassName, out factory);
        }
        // An unregistered class gives null without a log entry, unlike a factory that fails.
        if (factory == null)
        {
            return null;
        }
        try
        {
            // Runs outside the lock, so a slow factory does not hold up other threads. A null
            // result, an object of another type and an exception all end in the same log entry and
            // null.
            if (factory(iParams) is T made)
            {
                return made;
            }
        }
        catch (Exception)
        {
            // Reported below like an object of the wrong type.
        }
        Loger.Fatal("UtilsIo::CreateInstance():Failed!!!(NameSpace:" + iNameSpace + " ClassName:" + iClassName + ")");
        return null;
    }

    /// <summary>A member-by-member copy: public fields and writable public properties, cloneables cloned, cycles kept.</summary>
    public static object? DeepCopy(object? iObj) => DeepCopy(iObj, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));

    private static object? DeepCopy(object? iObj, Dictionary<object, object> iCopies)
    {
        // Strings are immutable and can be shared. A struct is returned as it is, so references
        // held inside it still point to the source's objects.
        if (iObj == null || iObj is string || iObj.GetType().IsValueType)
        {
            return iObj;
        }
        // Keys are compared by reference, so an object reached twice gives the same copy, and
        // equal but distinct objects stay distinct.
        if (iCopies.TryGetValue(iObj, out var done))
        {
            return done;
        }
        var type = iObj.GetType();
        // Array.Clone is shallow, so the elements of a cloned array are shared with the source.
        if (iObj is ICloneable cloneable && (type.IsArray || type.GetConstructor(Type.EmptyTypes) == null))
        {
            return cloneable.Clone();
        }
        // Needs a public parameterless constructor and throws without one. Only cloneable types
        // avoid this, through the branch above.
        var copy = Activator.CreateInstance(type);
        if (copy == null)
        {
            return null;
        }
        // Must be recorded before the members are copied. In a cycle A to B to A, the second visit
        // to A finds this unfinished copy instead of recursing without end.
        iCopies[iObj] = copy;
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!field.IsInitOnly)
            {
                field.SetValue(copy, CopyValue(field.GetValue(iObj), iCopies));
            }
        }
        foreach (var property in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            // Indexers are left out because they cannot be read without arguments. List items are
            // copied separately below.
            if (!property.CanRead || !property.CanWrite || property.GetIndexParameters().Length > 0)
            {
                continue;
            }
            // Getters and setters may throw. Such a property is logged and keeps the value the
            // constructor gave it, and the rest is still copied.
            try
            {
                property.SetValue(copy, CopyValue(property.GetValue(iObj), iCopies));
            }
            catch (Exception e)
            {
                Loger.Fatal("UtilsIo::DeepCopy():Exception:" + e.Message + "\n" + e.StackTrace);
            }
        }
        // A list's items are not reachable as plain fields or properties, so they are added one by
        // one. The check for an empty target avoids doubled items when the constructor or a
        // property has already filled it.
        if (iObj is IList source && copy is IList target && target.Count == 0 && !type.IsArray)
        {
            foreach (var item in source)
            {
                target.Add(CopyValue(item, iCopies));
            }
        }
        return copy;
    }

    /// <summary>
    /// Member values and list items that are cloneable are cloned at once, even where DeepCopy
    /// would go member by member. These clones are not recorded, so two members sharing one
    /// cloneable object get separate clones.
    /// </summary>
    private static object? CopyValue(object? iValue, Dictionary<object, object> iCopies) =>
        iValue is ICloneable cloneable and not string ? cloneable.Clone() : DeepCopy(iValue, iCopies);

    /// <summary>
    /// Needs a separator on both sides, so it matches what lies inside a ".svn" folder and not a
    /// path that ends in "/.svn".
    /// </summary>
    private static bool IsSvnPath(string iPath) =>
        iPath.Contains("/.svn/", StringComparison.Ordinal) || iPath.Contains("\\.svn\\", StringComparison.Ordinal);

    private static bool IsFileOfType(string? iFilePath, bool iExistCheck, AssetFileType iType)
    {
        // The existence test comes last, so the disk is read only for paths that pass the cheaper
        // checks.
        if (string.IsNullOrEmpty(iFilePath) || IsSvnPath(iFilePath) || (iExistCheck && !File.Exists(iFilePath)))
        {
            return false;
        }
        return GetAssetFileTypeByAssetKey(iFilePath, out _) == iType;
    }
}
