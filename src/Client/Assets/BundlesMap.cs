/*
 * Stores which asset keys belong to which bundle and derives bundle ids from asset paths. Data
 * comes in by two ways: ApplyData merges entries into the present ones through MergeTarget, while
 * UpdateByData empties the list and refills it; both pass each entry through Accept. Lookups go
 * from BundlesMap to BundlesMapData by id, then to BundleMap by key. During a build,
 * PushBundleResult copies the entries of one bundle type from the loaded map into the
 * BundlesResult catalogue, so both must exist by then.
 */
using Client.Core;

namespace Client.Assets;

[Serializable]
public class BundleMap : JsonDataBase
{
    public string? id;
    public string? dir;
    public BundleType type = BundleType.Normal;
    public List<string> subAssets = new();
    private bool _isDefault;
    #pragma warning disable IDE1006 // the system's given name
    public bool isDefault { get => _isDefault; set => _isDefault = value; }
    #pragma warning restore IDE1006

    public override void Clear() { base.Clear(); type = BundleType.Normal; id = null; dir = null; subAssets.Clear(); _isDefault = false; }

    /// <summary>Compares keys with their extensions removed, exactly; gives the stored key.</summary>
    public bool IsSubAssetExist(string? iAssetKey, out string? oTarget)
    {
        oTarget = null;
        if (string.IsNullOrEmpty(iAssetKey) || subAssets == null) return false;
        // With "ui/icon.png" stored, a query for "ui/icon.prefab" matches and gives "ui/icon.png".
        // Letter case still counts.
        string? bare = UtilsIo.RemoveFileExtension(iAssetKey);
        foreach (var s in subAssets)
            if (!string.IsNullOrEmpty(s) && UtilsIo.RemoveFileExtension(s) == bare) { oTarget = s; return true; }
        return false;
    }

    /// <summary>
    /// Keys that differ in extension alone count as one, so the first one added stays.
    /// </summary>
    public void AddSubAsset(string? iAssetKey) { if (!string.IsNullOrEmpty(iAssetKey) && !IsSubAssetExist(iAssetKey, out _)) subAssets.Add(iAssetKey); }
    /// <summary>
    /// Removes the stored key that was found, which may have another extension than the one passed
    /// in.
    /// </summary>
    public void RemoveSubAsset(string? iAssetKey) { if (IsSubAssetExist(iAssetKey, out var t)) subAssets.Remove(t!); }
}

[Serializable]
public class BundlesMapData : AssetConfigDataBase
{
    public string? FileExtension;
    public List<string> LuaRootDirs = new();
    public List<BundleMap> maps = new();

    public override void ClearData() { FileExtension = null; LuaRootDirs.Clear(); maps.Clear(); }

    /// <summary>
    /// Ids are compared exactly and the first match wins; null entries are skipped, and an empty id
    /// finds nothing.
    /// </summary>
    public bool IsBundleMapExist(string? iAbId, out BundleMap? oTargetMap)
    {
        oTargetMap = null;
        if (string.IsNullOrEmpty(iAbId)) return false;
        foreach (var m in maps) if (m != null && m.id == iAbId) { oTargetMap = m; return true; }
        return false;
    }
}

/// <summary>
/// The bundle map: per bundle, the folder it was built from and its asset keys; and the bundle id rule.
/// Entries whose id is not a plain bundle id are dropped on import and replacement.
/// </summary>
public class BundlesMap : AssetReadOnlyBase<BundlesMap, BundlesMapData>
{
    public override bool Static => false;
    public override string? GetJsonDataFileDynamicDir() => GameSettings.LoadRemoteDirOfConf;

    public int Count => data?.maps?.Count ?? 0;
    /// <summary>
    /// The setter ignores null, and does nothing while no data is loaded.
    /// </summary>
    public List<BundleMap>? Maps { get => data?.maps; set { if (data != null && value != null) data.maps = value; } }
    public string? FileExtension { get => data?.FileExtension; set { if (data != null) data.FileExtension = value; } }

    /// <summary>The id rule: one trailing "/" dropped, path normalised, "/", "." and " " to "_", lower-cased, plus ".ext".</summary>
    public static string? GenerateAbId(string? iAssetKey, string? iFileExtension)
    {
        if (string.IsNullOrEmpty(iAssetKey)) return null;
        string k = iAssetKey.EndsWith('/') ? iAssetKey[..^1] : iAssetKey;
        k = UtilsIo.VerifyPath(k);
        k = k.Replace("/", "_").Replace(".", "_").Replace(" ", "_").ToLowerInvariant();
        if (!string.IsNullOrEmpty(iFileExtension)) k += "." + iFileExtension.ToLowerInvariant();
        return k;
    }

    /// <summary>
    /// Depends on the loaded FileExtension; without data, or with an empty extension, the id has no
    /// suffix.
    /// </summary>
    public string? GetAbId(string? iAssetKey) => GenerateAbId(iAssetKey, FileExtension);
    public string? GetAbFileNameById(string? iAbId) => iAbId;
    public string? GetManifestFileNameById(string? iAbId) => string.IsNullOrEmpty(iAbId) ? null : iAbId + ".manifest";

    public bool IsTargetExist(string? iTargetId, out BundleMap? oTarget)
    {
        oTarget = null;
        return data != null && data.IsBundleMapExist(iTargetId, out oTarget);
    }

    public bool IsDefaultAbExist() => data?.maps.Any(m => m.isDefault) ?? false;

    /// <summary>
    /// True for an unknown id, with oOldTarget null, which MergeTarget takes as the sign to add.
    /// For a known id the type and the keys are compared, and the same keys in another order count
    /// as a change.
    /// </summary>
    public bool IsTargetChanged(BundleMap iNewTarget, out BundleMap? oOldTarget)
    {
        if (!IsTargetExist(iNewTarget.id, out oOldTarget)) return true;
        if (oOldTarget!.type != iNewTarget.type) return true;
        return !oOldTarget.subAssets.SequenceEqual(iNewTarget.subAssets, StringComparer.Ordinal);
    }

    /// <summary>
    /// Merging does not take keys away: stored [a, b] with new [b, c] becomes [a, b, c]. For a
    /// known id just type and subAssets are updated. An unknown entry is added as the same object,
    /// so later changes to iNewTarget show in the map.
    /// </summary>
    public void MergeTarget(BundleMap? iNewTarget)
    {
        if (iNewTarget == null || data == null || !IsTargetChanged(iNewTarget, out var old)) return;
        if (old != null)
        {
            old.type = iNewTarget.type;
            // The old keys first, then the new ones not yet present, each once and none empty.
            old.subAssets = UtilsArray.Merge(old.subAssets, iNewTarget.subAssets) ?? new List<string>();
        }
        else data.maps.Add(iNewTarget);
    }

    /// <summary>
    /// A new entry is not put into the map; the caller has to pass it to MergeTarget for that.
    /// iIsDefault has no effect on an entry that already exists.
    /// </summary>
    public static BundleMap GetOrCreateBundlesMap(string iAbId, bool iIsDefault)
    {
        if (_instance != null && _instance.IsTargetExist(iAbId, out var m)) return m!;
        return new BundleMap { id = iAbId, isDefault = iIsDefault };
    }

    /// <summary>
    /// A null entry is dropped silently, and an entry with an empty id passes without a check.
    /// Other ids go through Verify, which logs each refusal.
    /// </summary>
    private static bool Accept(BundleMap? iMap, string iWhere) =>
        iMap != null && (string.IsNullOrEmpty(iMap.id) || BundleIds.Verify(iMap.id, iWhere));

    /// <summary>Replaces the map with a downloaded one (no merging).</summary>
    public override void UpdateByData(BundlesMapData? iData)
    {
        if (iData == null || data == null) return;
        ApplyVersionData(iData.version);
        data.FileExtension = iData.FileExtension;
        // The list is emptied before iData is read, so iData must not share its maps list with
        // data.
        data.maps.Clear();
        foreach (var m in iData.maps) if (Accept(m, "UpdateByData")) data.maps.Add(m);
    }

    /// <summary>
    /// Entries missing from iData stay in the map, and FileExtension is overwritten even when the
    /// new value is null.
    /// </summary>
    public override void ApplyData(BundlesMapData? iData)
    {
        if (iData == null || data == null) return;
        data.FileExtension = iData.FileExtension;
        foreach (var m in iData.maps) if (Accept(m, "ApplyData")) MergeTarget(m);
    }

    public override bool Init(string? iAssetFileDir)
    {
        // The directories come first, because GetJsonDataFileDynamicDir takes its answer from
        // GameSettings.
        if (!GameSettings.IsDirInitialized) GameSettings.InitDirs();
        return base.Init(iAssetFileDir);
    }

    // ---- build step ----

    public static string? GetCheckCodeOfBundle(IDictionary<string, string>? iCheckCodes, string? iBundleId) =>
        iCheckCodes == null || string.IsNullOrEmpty(iBundleId) || !iCheckCodes.TryGetValue(iBundleId, out var c) ? null : c;

    /// <summary>
    /// Does nothing unless both the catalogue and a loaded map exist. For Normal bundles the main
    /// manifest is added first. With ManifestUpload on, three Normal bundles then give six
    /// AddTarget calls, a bundle and a manifest for each; Scene bundles get no manifest entry.
    /// </summary>
    public static void PushBundleResult(string? iAppVersion, string? iResVersion, BundleType iBundleType, bool iIsFullResApp, IDictionary<string, string>? iCheckCodes)
    {
        var catalogue = BundlesResult.GetInstance();
        var map = _instance;
        if (catalogue == null || map?.data == null) return;
        if (iBundleType == BundleType.Normal) catalogue.AddMainManifestAssetsTarget(iAppVersion, iResVersion);
        if (iCheckCodes != null && iCheckCodes.Count > 0) catalogue.SyncCheck(iBundleType, iCheckCodes.Keys.ToList()!);
        foreach (var m in map.data.maps.Where(m => m.type == iBundleType))
        {
            // A bundle without a check code is still added, with null as its code.
            catalogue.AddTarget(iIsFullResApp, m.id, m.type, BundleFileType.Bundle, iAppVersion, iResVersion, GetCheckCodeOfBundle(iCheckCodes, m.id));
            if (catalogue.ManifestUpload && iBundleType != BundleType.Scene)
                catalogue.AddTarget(iIsFullResApp, m.id, m.type, BundleFileType.NormalManifest, iAppVersion, iResVersion, null);
        }
    }
}
