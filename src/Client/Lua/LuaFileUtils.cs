using System.Text;
using Client.Core;

namespace Client.Lua;

/// <summary>Where the loader gets script bundles and chunks from (the bundle manager in the client).</summary>
public interface ILuaBundleSource
{
    /// <summary>Loads a script bundle and keeps its use; its lower-case asset names, or null when it could not be loaded.</summary>
    IReadOnlyCollection<string>? AddBundle(string bundleAssetKey);

    /// <summary>Reads one chunk by key and gives its use back at once; null when the load failed.</summary>
    byte[]? ReadChunk(string chunkKey);
}

/// <summary>
/// The script loader: loose files on the search paths first, then the game-script bundle, then the binding
/// layer's bundle. Main thread only (the key builders share one buffer).
/// </summary>
public class LuaFileUtils : IDisposable
{
    static LuaFileUtils? _instance;

    protected bool beZip;
    protected readonly List<string> searchPaths = new();
    protected readonly Dictionary<string, object> zipMap = new();
    /// <summary>Every asset name listed by the added bundles (lower case).</summary>
    public readonly Dictionary<string, bool> LuaAbDict = new(StringComparer.OrdinalIgnoreCase);
    #pragma warning disable IDE1006 // the system's given name
    static readonly StringBuilder _LuaPath = new(512);
    #pragma warning restore IDE1006

    /// <summary>Chunk source of the bundle path; set by the host before bundles are added.</summary>
    public ILuaBundleSource? BundleSource { get; set; }

    public LuaFileUtils()
    {
        _instance = this;
    }

    /// <summary>The current loader; a plain one (bundle mode off) when none exists.</summary>
    public static LuaFileUtils Instance => _instance ??= new LuaFileUtils();

    internal static LuaFileUtils? CurrentOrNull => _instance;

    public bool BeZip => beZip;

    public IReadOnlyList<string> SearchPaths => searchPaths;

    public static string GetOSDir() => LuaConst.osDir;

    public bool AddSearchPath(string path, bool front = false)
    {
        if (searchPaths.Contains(path)) return false;
        if (front) searchPaths.Insert(0, path);
        else searchPaths.Add(path);
        return true;
    }

    public bool RemoveSearchPath(string path) => searchPaths.Remove(path);

    public void AddSearchBundle(string name, object bundle) => zipMap[name] = bundle;

    public void AddBundle(string bundleAssetKey)
    {
        var names = BundleSource?.AddBundle(bundleAssetKey);
        if (names == null)
        {
            // later chunk misses would otherwise name the wrong bundle
            Loger.Error("LuaFileUtils::AddBundle(): script bundle could not be loaded (" + bundleAssetKey + ")");
            return;
        }
        zipMap[bundleAssetKey] = names;
        foreach (var n in names) LuaAbDict[n] = true;
    }

    /// <summary>
    /// A loose chunk file: a rooted name only inside a search folder (unchecked for existence), otherwise the first
    /// pattern hit that stays inside its folder once links are resolved. Names with ".." never leave the folders.
    /// </summary>
    public string? FindFile(string fileName)
    {
        if (fileName == "") return "";
        if (RefusalOf(fileName) != null) return null;
        if (Path.IsPathRooted(fileName))
            return fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        if (fileName.EndsWith(".lua", StringComparison.Ordinal)) fileName = fileName[..^4];
        foreach (var pattern in searchPaths)
        {
            var full = pattern.Replace("?", fileName);
            if (File.Exists(full) && SandboxPaths.TryResolve(full, SandboxPaths.Access.Read, SandboxPaths.RootsOf((FolderOf(pattern), false)), out _) != null)
                return full;
        }
        return null;
    }

    /// <summary>Why a chunk name may not be loaded (outside the script folders), or null when it may.</summary>
    public string? RefusalOf(string fileName)
    {
        if (fileName.IndexOf('\0') >= 0 || fileName.IndexOf('\\') >= 0) return "'" + fileName + "' is not a chunk name";
        if (Path.IsPathRooted(fileName))
        {
            var folders = new (string, bool)[searchPaths.Count];
            for (int i = 0; i < folders.Length; i++) folders[i] = (FolderOf(searchPaths[i]), false);
            var name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
            return SandboxPaths.TryResolve(name, SandboxPaths.Access.Read, SandboxPaths.RootsOf(folders), out _) == null
                ? "'" + fileName + "' is outside the script folders" : null;
        }
        foreach (var part in fileName.Split('/'))
            if (part == "..") return "'" + fileName + "' leaves the script folders";
        return null;
    }

    // "dir/?.lua" -> "dir"
    static string FolderOf(string pattern)
    {
        int q = pattern.IndexOf('?');
        var head = q < 0 ? pattern : pattern[..q];
        int slash = head.LastIndexOf('/');
        return slash <= 0 ? "/nonexistent-search-folder" : head[..slash];
    }

    public virtual byte[]? ReadFile(string fileName)
    {
        if (RefusalOf(fileName) != null) return null;
        var path = FindFile(fileName);
        if (!string.IsNullOrEmpty(path) && File.Exists(path)) return File.ReadAllBytes(path);
        return beZip ? ReadZipFile(fileName) : null;
    }

    byte[]? ReadZipFile(string fileName)
    {
        string m = fileName.ToLowerInvariant();
        string key = GetLuaAssetKey(m);
        if (!LuaAbDict.ContainsKey(key)) key = GetBindluaAssetKey(m);
        return BundleSource?.ReadChunk(key);
    }

    public virtual string FindFileError(string fileName)
    {
        if (Path.IsPathRooted(fileName)) return fileName;
        if (fileName.EndsWith(".lua", StringComparison.Ordinal)) fileName = fileName[..^4];
        var sb = new StringBuilder();
        foreach (var pattern in searchPaths) sb.Append("\n\tno file '").Append(pattern).Append('\'');
        sb.Replace("?", fileName);
        int slash = fileName.LastIndexOf('/');
        if (beZip && slash > 0)
        {
            sb.Append("\n\tno file '").Append(fileName, slash + 1, fileName.Length - slash - 1).Append(".lua' in ")
              .Append("lua_").Append(fileName[..slash].Replace('/', '_')).Append(".bundle");
        }
        else
        {
            sb.Append("\n\tno file '").Append(fileName).Append(".lua' in lua.bundle");
        }
        return sb.ToString();
    }

    public string GetLuaAssetKey(string shortName) => BuildKey(LuaConst.luaZipDir, shortName);

    public string GetBindluaAssetKey(string shortName) => BuildKey(LuaConst.bindluaZipDir, shortName);

    static string BuildKey(string prefix, string shortName)
    {
        _LuaPath.Clear();
        _LuaPath.Append(prefix).Append('/').Append(shortName);
        _LuaPath.Append(shortName.EndsWith(".lua", StringComparison.Ordinal) ? ".bytes" : ".lua.bytes");
        return _LuaPath.ToString();
    }

    public virtual void Dispose()
    {
        if (_instance != this) return;
        _instance = null;
        searchPaths.Clear();
        zipMap.Clear();
    }
}

/// <summary>The host's loader: bundle mode on.</summary>
public sealed class LuaLoader : LuaFileUtils
{
    public LuaLoader()
    {
        beZip = true;
    }

    public override byte[]? ReadFile(string fileName) => base.ReadFile(fileName);
}
