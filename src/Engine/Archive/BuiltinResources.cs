namespace Engine.Archive;

/// <summary>
/// The read-only resources built into the package, addressed by key without extension ("Conf/GameSettings" is the
/// file Conf/GameSettings.* under <see cref="Root"/>). Reads are typed as for archives and cached per key and type.
/// Main thread only.
/// </summary>
public static class BuiltinResources
{
    private static readonly Dictionary<(string, Type), object> _loaded = new();
    private static readonly Dictionary<string, (string Name, byte[] Bytes)> _registered = new(StringComparer.Ordinal);
    private static string? _root;

    // What a run registered and read goes with the run; the package folder is set by each start anew.
    static BuiltinResources() => ProcessState.Register(nameof(BuiltinResources), ClearRegistered);

    /// <summary>The package's resources folder; null means no folder (only registered entries).</summary>
    public static string? Root
    {
        get => _root;
        set { _root = value; _loaded.Clear(); }
    }

    /// <summary>Adds an in-memory resource (tests, generated content); <paramref name="iFileName"/> gives the extension.</summary>
    public static void Register(string iKey, string iFileName, byte[] iBytes) { _registered[iKey] = (iFileName, iBytes); DropCached(iKey); }
    public static void Unregister(string iKey) { _registered.Remove(iKey); DropCached(iKey); }
    public static void ClearRegistered() { _registered.Clear(); _loaded.Clear(); }

    private static void DropCached(string iKey)
    {
        foreach (var k in _loaded.Keys.Where(k => k.Item1 == iKey).ToArray()) _loaded.Remove(k);
    }

    /// <summary>Finds the file of a key: (path with extension for the readers, bytes), or null.</summary>
    private static (string Name, byte[] Bytes)? Find(string iKey)
    {
        if (string.IsNullOrEmpty(iKey)) return null;
        if (_registered.TryGetValue(iKey, out var r)) return r;
        if (_root == null || !IsPlainKey(iKey)) return null;
        string dir = Path.Combine(_root, Path.GetDirectoryName(iKey) ?? "");
        string name = Path.GetFileName(iKey);
        if (!Directory.Exists(dir)) return null;
        string? file = Directory.EnumerateFiles(dir, name + ".*").Where(f => Path.GetFileNameWithoutExtension(f) == name || Path.GetFileName(f).StartsWith(name + ".", StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
        if (file == null) return null;
        var info = new FileInfo(file);
        if (info.Length > BundleArchive.MaxEntryBytes) return null;
        return (iKey + Path.GetExtension(file), File.ReadAllBytes(file));
    }

    /// <summary>A key never leaves the resources folder: relative, no "..", no backslash.</summary>
    public static bool IsPlainKey(string iKey) =>
        !Path.IsPathRooted(iKey) && !iKey.Contains("..") && !iKey.Contains('\\') && !iKey.StartsWith('/');

    public static bool Exists(string iKey) => Find(iKey) != null;

    /// <summary>The resource of type T under the key, or null. Blocking.</summary>
    public static T? Load<T>(string iKey) where T : class => Load(iKey, typeof(T)) as T;

    public static object? Load(string iKey, Type iType)
    {
        if (_loaded.TryGetValue((iKey, iType), out var cached) && ObjectOps.IsAlive(cached)) return cached;
        var found = Find(iKey);
        if (found == null) return null;
        var (name, bytes) = found.Value;
        var obj = AssetReaders.Read(new AssetReadContext(name, bytes, iType,
            k => k == name ? bytes : Find(k)?.Bytes,
            (k, t) => k == name ? AssetReaders.Read(new AssetReadContext(name, bytes, t, _ => null, (_, _) => null)) : Load(k, t)));
        if (obj != null) _loaded[(iKey, iType)] = obj;
        return obj;
    }

    /// <summary>The resource as a request that completes when polled.</summary>
    public static AssetReadRequest LoadAsync<T>(string iKey) where T : class => new(() => Load(iKey, typeof(T)));
}
