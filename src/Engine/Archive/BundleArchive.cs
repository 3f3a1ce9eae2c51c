using System.Collections;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Archive;

/// <summary>Kind of a bundle archive, written in its header entry.</summary>
public enum ArchiveKind { Normal = 1, Scene = 2, MainManifest = 3 }

/// <summary>The header entry of every bundle archive: its id, kind and direct dependencies.</summary>
public sealed class BundleHeader
{
    public const string EntryName = ".bundle-header.json";
    public string Id { get; init; } = "";
    public ArchiveKind Kind { get; init; } = ArchiveKind.Normal;
    public IReadOnlyList<string> Dependencies { get; init; } = Array.Empty<string>();

    public byte[] ToJson()
    {
        var o = new JsonObject { ["id"] = Id, ["kind"] = Kind.ToString(), ["dependencies"] = new JsonArray(Dependencies.Select(d => (JsonNode)JsonValue.Create(d)!).ToArray()) };
        return Encoding.UTF8.GetBytes(o.ToJsonString());
    }

    public static BundleHeader? FromJson(byte[] iBytes)
    {
        if (JsonNode.Parse(iBytes) is not JsonObject o) return null;
        var deps = o["dependencies"] is JsonArray a ? a.Select(n => n?.GetValue<string>() ?? "").Where(s => s.Length > 0).ToArray() : Array.Empty<string>();
        return new BundleHeader
        {
            Id = o["id"]?.GetValue<string>() ?? "",
            Kind = Enum.TryParse<ArchiveKind>(o["kind"]?.GetValue<string>(), out var k) ? k : ArchiveKind.Normal,
            Dependencies = deps,
        };
    }
}

/// <summary>
/// The dependency map that the main manifest bundle ("Normal") carries: every bundle id with its direct
/// dependencies, answering the transitive query the bundle pool needs.
/// </summary>
public sealed class BundleManifest
{
    public const string EntryName = ".bundle-manifest.json";
    private readonly SortedDictionary<string, string[]> _direct;

    public BundleManifest(IDictionary<string, string[]> iDirect) { _direct = new SortedDictionary<string, string[]>(iDirect, StringComparer.Ordinal); }

    public IEnumerable<string> GetAllAssetBundles() => _direct.Keys;
    public string[] GetDirectDependencies(string iId) => _direct.TryGetValue(iId, out var d) ? (string[])d.Clone() : Array.Empty<string>();

    /// <summary>Direct and indirect dependencies, depth first in list order, each once, never the bundle itself.</summary>
    public string[] GetAllDependencies(string iId)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { iId };
        var stack = new Stack<(string[] List, int Index)>();
        stack.Push((GetDirectDependencies(iId), 0));
        while (stack.Count > 0)
        {
            var (list, index) = stack.Pop();
            if (index >= list.Length) continue;
            stack.Push((list, index + 1));
            string dep = list[index];
            if (!seen.Add(dep)) continue;
            result.Add(dep);
            stack.Push((GetDirectDependencies(dep), 0));
        }
        return result.ToArray();
    }

    public byte[] ToJson()
    {
        var bundles = new JsonObject();
        foreach (var (id, deps) in _direct) bundles[id] = new JsonArray(deps.Select(d => (JsonNode)JsonValue.Create(d)!).ToArray());
        return Encoding.UTF8.GetBytes(new JsonObject { ["bundles"] = bundles }.ToJsonString());
    }

    public static BundleManifest? FromJson(byte[] iBytes)
    {
        if (JsonNode.Parse(iBytes) is not JsonObject o || o["bundles"] is not JsonObject b) return null;
        var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (id, node) in b)
            map[id] = node is JsonArray a ? a.Select(n => n?.GetValue<string>() ?? "").Where(s => s.Length > 0).ToArray() : Array.Empty<string>();
        return new BundleManifest(map);
    }
}

/// <summary>Why the last open of a file gave no archive.</summary>
public enum ArchiveOpenError { None, Missing, AlreadyOpen, TooLarge, Corrupt, NoHeader }

/// <summary>
/// A bundle archive: a zip of entries named by asset key plus a header entry, behind a 5-byte signature (whose first
/// 32 bytes may be scrambled). One archive per file may be open at a time; a second open of an open file is
/// refused. Unloading with objects destroys every object read from it. Main thread only.
/// </summary>
public sealed class BundleArchive
{
    /// <summary>The 5-byte ASCII signature every archive file begins with.</summary>
    public static readonly byte[] Signature = "GCBND"u8.ToArray();

    private static readonly Dictionary<string, BundleArchive> _open = new(StringComparer.Ordinal);
    static BundleArchive() => ProcessState.Register(nameof(BundleArchive), static () => UnloadAllAssetBundles(true));

    /// <summary>Largest archive file opened; larger ones are refused unread.</summary>
    public static long MaxArchiveBytes { get; set; } = 512L * 1024 * 1024;
    /// <summary>Largest single entry read.</summary>
    public static long MaxEntryBytes { get; set; } = 128L * 1024 * 1024;
    /// <summary>The header scramble key; null opens only unscrambled files.</summary>
    public static string? ScrambleKey { get; set; } = HeaderScramble.DefaultKey;
    /// <summary>
    /// Error sink: by default the engine log; the framework points it at its logger (which writes through the engine
    /// log too), so that archive faults get its repeat suppression and its files. Null restores the default.
    /// </summary>
    public static Action<string> Loger { get => _loger; set => _loger = value ?? _defaultLoger; }
    private static readonly Action<string> _defaultLoger = static m => EngineLog.Error(m);
    private static Action<string> _loger = _defaultLoger;

    public static ArchiveOpenError LastError { get; private set; }

    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private readonly Dictionary<string, string> _lowerKeys;
    private readonly Dictionary<(string, Type), object> _loaded = new();
    private ZipArchive? _zip;

    private BundleArchive(string iPath, ZipArchive iZip, BundleHeader iHeader)
    {
        FilePath = iPath; _zip = iZip; Header = iHeader;
        _entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        _lowerKeys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in iZip.Entries)
        {
            if (e.FullName.EndsWith('/')) continue;
            _entries[e.FullName] = e;
            _lowerKeys.TryAdd(e.FullName.ToLowerInvariant(), e.FullName);
        }
    }

    public string FilePath { get; }
    public string Name => Header.Id;
    public BundleHeader Header { get; }
    public bool IsUnloaded => _zip == null;
    public IEnumerable<string> GetAllAssetNames() => _entries.Keys.Where(k => k != BundleHeader.EntryName && k != BundleManifest.EntryName);
    public static IReadOnlyCollection<BundleArchive> GetAllLoadedAssetBundles() => _open.Values.ToArray();

    /// <summary>Opens an archive file, blocking. Null (with a log line and <see cref="LastError"/>) when refused.</summary>
    public static BundleArchive? LoadFromFile(string iPath)
    {
        LastError = ArchiveOpenError.None;
        string full = Path.GetFullPath(iPath);
        if (_open.ContainsKey(full))
        {
            Fail(ArchiveOpenError.AlreadyOpen, "The archive is already open!", full);
            return null;
        }
        var info = new FileInfo(full);
        if (!info.Exists) { Fail(ArchiveOpenError.Missing, "File not exist!", full); return null; }
        if (info.Length > MaxArchiveBytes) { Fail(ArchiveOpenError.TooLarge, "The archive exceeds the size cap of " + MaxArchiveBytes + " bytes!", full); return null; }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(ArchiveOpenError.Missing, "Unreadable file: " + e.Message, full); return null; }
        var archive = Open(full, bytes);
        if (archive != null) _open[full] = archive;
        return archive;
    }

    /// <summary>Opens an archive file as a request that completes when polled (once per frame by a routine).</summary>
    public static ArchiveOpenRequest LoadFromFileAsync(string iPath) => new(iPath);

    private static BundleArchive? Open(string iFull, byte[] iBytes)
    {
        if (!StartsWithSignature(iBytes) && ScrambleKey != null)
        {
            var plain = HeaderScramble.Apply(iBytes, ScrambleKey);
            if (StartsWithSignature(plain)) iBytes = plain;
        }
        if (!StartsWithSignature(iBytes)) { Fail(ArchiveOpenError.Corrupt, "Not a bundle archive (bad signature)!", iFull); return null; }
        try
        {
            var zip = new ZipArchive(new MemoryStream(iBytes, writable: false), ZipArchiveMode.Read);
            var headerEntry = zip.GetEntry(BundleHeader.EntryName);
            if (headerEntry == null || headerEntry.Length > 1024 * 1024) { zip.Dispose(); Fail(ArchiveOpenError.NoHeader, "The archive has no header entry!", iFull); return null; }
            var header = BundleHeader.FromJson(ReadEntry(headerEntry));
            if (header == null) { zip.Dispose(); Fail(ArchiveOpenError.NoHeader, "The archive header is unreadable!", iFull); return null; }
            return new BundleArchive(iFull, zip, header);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException or InvalidOperationException)
        {
            Fail(ArchiveOpenError.Corrupt, "Corrupt or truncated archive: " + e.Message, iFull);
            return null;
        }
    }

    private static bool StartsWithSignature(byte[] iBytes) => iBytes.AsSpan().StartsWith(Signature);

    private static void Fail(ArchiveOpenError iError, string iText, string iPath)
    {
        LastError = iError;
        Loger("BundleArchive.LoadFromFile():" + iText + "(File:" + iPath + ")");
    }

    /// <summary>Reads an entry, never more than its declared size (a lying entry is refused, not followed).</summary>
    private static byte[] ReadEntry(ZipArchiveEntry iEntry)
    {
        long declared = iEntry.Length;
        if (declared > MaxEntryBytes || declared > int.MaxValue) throw new InvalidDataException("entry exceeds the size cap");
        using var s = iEntry.Open();
        var bytes = new byte[declared];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = s.Read(bytes, read, bytes.Length - read);
            if (n == 0) throw new InvalidDataException("entry shorter than declared");
            read += n;
        }
        if (s.ReadByte() != -1) throw new InvalidDataException("entry longer than declared");
        return bytes;
    }

    public bool Contains(string iKey) => ResolveKey(iKey) != null;

    private string? ResolveKey(string iKey)
    {
        if (_zip == null || string.IsNullOrEmpty(iKey)) return null;
        if (_entries.ContainsKey(iKey)) return iKey;
        return _lowerKeys.TryGetValue(iKey.ToLowerInvariant(), out var k) ? k : null;
    }

    /// <summary>The raw bytes of an entry, or null (missing, over the entry cap, unreadable, or unloaded).</summary>
    public byte[]? ReadBytes(string iKey)
    {
        var key = ResolveKey(iKey);
        if (key == null) return null;
        var entry = _entries[key];
        if (entry.Length > MaxEntryBytes) { Loger("BundleArchive.ReadBytes():Entry exceeds the size cap!(Key:" + iKey + " Archive:" + FilePath + ")"); return null; }
        try { return ReadEntry(entry); }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Loger("BundleArchive.ReadBytes():Corrupt entry: " + e.Message + "(Key:" + iKey + " Archive:" + FilePath + ")");
            return null;
        }
    }

    /// <summary>The asset of type T under the key, read once and then the same object, or null. Blocking.</summary>
    public T? LoadAsset<T>(string iKey) where T : class => LoadAsset(iKey, typeof(T)) as T;

    public object? LoadAsset(string iKey, Type iType)
    {
        var key = ResolveKey(iKey);
        if (key == null) return null;
        if (_loaded.TryGetValue((key, iType), out var cached) && ObjectOps.IsAlive(cached)) return cached;
        var bytes = ReadBytes(key);
        if (bytes == null) return null;
        var obj = AssetReaders.Read(new AssetReadContext(key, bytes, iType, ReadBytes, LoadAsset));
        if (obj != null) _loaded[(key, iType)] = obj;
        return obj;
    }

    /// <summary>The asset as a request that completes when polled.</summary>
    public AssetReadRequest LoadAssetAsync<T>(string iKey) where T : class => new(() => LoadAsset(iKey, typeof(T)));

    /// <summary>The dependency map, when this is the main manifest bundle.</summary>
    public BundleManifest? GetManifest()
    {
        var bytes = ReadBytes(BundleManifest.EntryName);
        if (bytes == null) return null;
        try { return BundleManifest.FromJson(bytes); }
        catch (JsonException e) { Loger("BundleArchive.GetManifest():Unreadable manifest: " + e.Message + "(Archive:" + FilePath + ")"); return null; }
    }

    /// <summary>Closes the archive; with <paramref name="iUnloadAllLoadedObjects"/> its objects are destroyed. Safe twice.</summary>
    public void Unload(bool iUnloadAllLoadedObjects)
    {
        if (_zip == null) return;
        if (iUnloadAllLoadedObjects) foreach (var obj in _loaded.Values) ObjectOps.Destroy(obj);
        _loaded.Clear();
        _zip.Dispose();
        _zip = null;
        if (_open.TryGetValue(FilePath, out var a) && ReferenceEquals(a, this)) _open.Remove(FilePath);
    }

    /// <summary>Unloads every open archive.</summary>
    public static void UnloadAllAssetBundles(bool iUnloadAllObjects)
    {
        foreach (var a in _open.Values.ToArray()) a.Unload(iUnloadAllObjects);
    }
}

/// <summary>Base of polled requests: not done until polled once; a routine yields it and polls each frame.</summary>
public abstract class PolledRequest : IEnumerator
{
    public bool IsDone { get; private set; }
    protected abstract void Complete();
    public bool MoveNext()
    {
        if (!IsDone) { Complete(); IsDone = true; }
        return false;
    }
    public void Reset() { }
    public object? Current => null;
}

public sealed class ArchiveOpenRequest : PolledRequest
{
    private readonly string _path;
    internal ArchiveOpenRequest(string iPath) { _path = iPath; }
    public BundleArchive? Archive { get; private set; }
    protected override void Complete() => Archive = BundleArchive.LoadFromFile(_path);
}

public sealed class AssetReadRequest : PolledRequest
{
    private readonly Func<object?> _read;
    public AssetReadRequest(Func<object?> iRead) { _read = iRead; }
    public object? Asset { get; private set; }
    protected override void Complete() => Asset = _read();
}
