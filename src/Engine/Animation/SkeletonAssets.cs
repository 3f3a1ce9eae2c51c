using Engine.Rendering;

namespace Engine.Animation;

/// <summary>
/// Resolves the skeleton keys that bodies name (<see cref="SkeletonAnimation.skeletonDataKey"/>): by default a
/// loose ".skeleton" file under <see cref="RenderAssets.ContentRoot"/> (its pictures beside it), read once per key so
/// every body of a key shares its data and atlas; the asset layer replaces <see cref="Resolver"/> with bundle loads.
/// Unsafe keys (rooted, "..") are refused. Main thread only.
/// </summary>
public static class SkeletonAssets
{
    private static readonly Dictionary<string, SkeletonData?> _loose = new(StringComparer.Ordinal);

    public static Func<string, SkeletonData?> Resolver { get; set; } = LoadLoose;

    public static SkeletonData? Load(string key) => string.IsNullOrEmpty(key) ? null : Resolver(key);

    public static void ClearCache() => _loose.Clear();

    private static SkeletonData? LoadLoose(string key)
    {
        if (_loose.TryGetValue(key, out var cached)) return cached;
        SkeletonData? data = null;
        if (!RenderAssets.IsSafeKey(key)) EngineConsole.LogError("SkeletonAssets: unsafe skeleton key refused (" + key + ")");
        else
        {
            var path = Path.Combine(RenderAssets.ContentRoot, key);
            try
            {
                data = SkeletonJson.Read(File.ReadAllText(path), key, image =>
                    RenderAssets.IsSafeKey(image) && File.Exists(Path.Combine(RenderAssets.ContentRoot, image))
                        ? Rendering.Texture2D.Load(Path.Combine(RenderAssets.ContentRoot, image)) : null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SkeletonFormatException)
            {
                EngineConsole.LogError("SkeletonAssets: " + key + " could not be read: " + e.Message);
            }
        }
        _loose[key] = data;
        return data;
    }
}
