using Client.Lua;
namespace Client.App;

/// <summary>
/// Script chunks read from two source folders laid out like the script bundles (game scripts and binding
/// scripts; file names compared without case). For development runs and tests before bundles are built.
/// </summary>
public sealed class FolderLuaBundleSource : ILuaBundleSource
{
    readonly Dictionary<string, string> _files = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, List<string>> _bundles = new(StringComparer.OrdinalIgnoreCase);

    public FolderLuaBundleSource(string luaFolder, string bindluaFolder)
    {
        Index(LuaConst.luaZipDir, luaFolder);
        Index(LuaConst.bindluaZipDir, bindluaFolder);
    }

    public int ChunkReads { get; private set; }

    void Index(string bundleKey, string folder)
    {
        var names = new List<string>();
        _bundles[bundleKey] = names;
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, "*.lua", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(folder, file).Replace('\\', '/');
            var key = (bundleKey + "/" + rel + ".bytes").ToLowerInvariant();
            _files[key] = file;
            names.Add(key);
        }
    }

    public IReadOnlyCollection<string>? AddBundle(string bundleAssetKey) => _bundles.TryGetValue(bundleAssetKey, out var n) ? n : null;

    public byte[]? ReadChunk(string chunkKey)
    {
        ChunkReads++;
        return _files.TryGetValue(chunkKey, out var f) ? File.ReadAllBytes(f) : null;
    }
}
