using Client.Core;

namespace Client.Assets;

/// <summary>The routes of the configuration utilities through the bundle manager. Main thread.</summary>
public static partial class UtilsAsset
{
    /// <summary>The configuration asset itself, through the bundle manager with the built-in copy first.</summary>
    public static T? ReadSync<T>(string? iDir) where T : class
    {
        string? key = GetAssetFilePath<T>(iDir, null, false, true);
        if (string.IsNullOrEmpty(key))
        {
            Loger.Error("UtilsAsset::ReadSync():GetAssetFilePath():Failed!!!(Dir:" + (iDir ?? "null") + ")");
            return null;
        }
        try { return LoadAssetSync<T>(key); }
        catch (DirectoryNotFoundException e)
        {
            Loger.Fatal("UtilsAsset::ReadSync()::Failed! DetailInfo ClassName:" + typeof(T).Name + " \n AssetFile:" + key + " \n Error:" + e.Message);
            return null;
        }
    }

    /// <summary>An asset through the bundle manager, built-in first and kept for good.</summary>
    public static T? LoadAssetSync<T>(string iAssetKey) where T : class
    {
        string path = UtilsIo.ConvertToAssetPath(iAssetKey) ?? iAssetKey;
        var result = AbManager.LoadSync<T>(path, LoadOption.AIAIEI, 30f, AssetFileType.Asset, false, LoadPriority.AssetFirst);
        if (result == null) Loger.Error("UtilsAsset::LoadAssetSync():Failed!(AssetKey:" + iAssetKey + ")");
        return result;
    }

    /// <summary>The text of the JSON asset the bundle manager gives for the key, or null.</summary>
    public static string? ImportByAbManager(string iAssetKey) => AbManager.LoadJsonFileSync(iAssetKey, LoadOption.DefaultAuto, 30f)?.Text;

    static partial void ImportByAbManagerRoute(string iAssetKey, ref string? oText)
    {
        if (UtilsIo.IsAssetPath(iAssetKey, out var asset) && !string.IsNullOrEmpty(asset)) oText = ImportByAbManager(asset);
    }
}
