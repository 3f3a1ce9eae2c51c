using Client.Core;
using Engine.Archive;

namespace Client.Assets;

/// <summary>
/// The three platform directories the bundle system works from: the package (data path, built-in resources under
/// "Resources", built-in content under "StreamingAssets"), persistent storage and the temporary cache. Set once at
/// start, before the first configuration asset is read.
/// </summary>
public static class AssetRoots
{
    public const string ResourcesFolder = "Assets/Resources";
    public const string StreamingFolder = "StreamingAssets";

    public static string PackageDir { get; private set; } = Norm(Path.Combine(AppContext.BaseDirectory, "package"));
    public static string PersistentDir { get; private set; } = Norm(Path.Combine(Path.GetTempPath(), "gameclient", "persistent"));
    public static string TemporaryCacheDir { get; private set; } = Norm(Path.Combine(Path.GetTempPath(), "gameclient", "cache"));
    public static string StreamingDir => PackageDir + "/" + StreamingFolder;

    private static string Norm(string iPath) => Path.GetFullPath(iPath).Replace('\\', '/').TrimEnd('/');

    /// <summary>Points the data path, the built-in resources and the archive logs at the given roots.</summary>
    public static void Configure(string iPackageDir, string iPersistentDir, string iTemporaryCacheDir)
    {
        PackageDir = Norm(iPackageDir);
        PersistentDir = Norm(iPersistentDir);
        TemporaryCacheDir = Norm(iTemporaryCacheDir);
        // The data path ends in "Assets"; asset paths resolve against the package folder that holds it.
        string data = PackageDir + "/Assets", persistent = PersistentDir;
        CorePlatform.DataPathSource = () => data;
        CorePlatform.PersistentDataPathSource = () => persistent;
        BuiltinResources.Root = PackageDir + "/" + ResourcesFolder;
        AssetTypes.RegisterDefaults();
        BundleArchive.Loger = Loger.Error;
        AssetReaders.Loger = Loger.Error;
        DataAsset.Deserializer = ConfJson.Deserialize;
    }
}
