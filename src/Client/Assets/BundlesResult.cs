/*
 * Keeps a catalogue of bundle files, with size, version and check code, and works out which are
 * still to be downloaded. On the client, Init prepares the directories, UpdateByData or ApplyData
 * brings in entries filtered by PlainEntries, and DownloadTargets lists those that
 * UpdateWhenDownloaded has not ticked off. In the build step, AddTarget measures files in the
 * output directory, SyncCheck drops entries whose bundle is gone and RefreshVersion stamps the
 * changed ones. Both sides work on the one targets list of the data record. RefreshVersion reads
 * the dirty marks, so it has to run before ResetDirty.
 */
using Client.Core;

namespace Client.Assets;

/// <summary>
/// A bundle and its manifest can carry the same id, so the build step tells entries apart by id
/// together with fileType; Compare also asks for the same bundleType.
/// </summary>
[Serializable]
public class BundlesResultItem : JsonDataBase
{
    public string? id;
    public BundleType bundleType = BundleType.Normal;
    public BundleFileType fileType = BundleFileType.Bundle;
    public long dataSize;
    public string? appVersion;
    public string? version;
    /// <summary>
    /// MD5 of the file, or the hash handed to AddTarget when the check mode is EngineHash128;
    /// AddTarget leaves it null when the file is missing.
    /// </summary>
    public string? checkCode;
    public bool downloaded;
    /// <summary>
    /// UpdateByData sets this on the whole list, then clears it for entries the incoming catalogue
    /// names. An entry left true is no longer listed there, and TotalSize and DownloadTargets pass
    /// over it.
    /// </summary>
    public bool scraped;

    public override bool Valid => !string.IsNullOrEmpty(id);

    public override void Clear()
    {
        base.Clear();
        id = null; dataSize = 0; appVersion = null; version = null; checkCode = null; downloaded = false; scraped = false;
        bundleType = BundleType.Normal; fileType = BundleFileType.Bundle;
    }

    /// <summary>True when this local entry is still good against <paramref name="iItem"/>: a newer local file stays.</summary>
    public bool Compare(BundlesResultItem? iItem)
    {
        if (iItem == null || id != iItem.id || bundleType != iItem.bundleType || fileType != iItem.fileType) return false;
        var mine = AssetConfigVersion.Decode(version);
        var theirs = AssetConfigVersion.Decode(iItem.version);
        // The version decides first: a newer local entry wins even if size and check code differ,
        // and an older one loses even if they match.
        if (mine != theirs) return mine > theirs;
        return dataSize == iItem.dataSize && (checkCode ?? "") == (iItem.checkCode ?? "");
    }
}

[Serializable]
public class BundlesResultData : AssetConfigDataBase
{
    public string? buildName;
    public string? fileExtension;
    public CheckMode checkMode = CheckMode.CustomMd5;
    public string? buildTarget;
    public string? appVersion;
    public CompressFormat compressFormat = CompressFormat.None;
    public bool manifestUpload;
    public List<BundlesResultItem> targets = new();

    public override void ClearData()
    {
        buildName = null; fileExtension = null; checkMode = CheckMode.CustomMd5; buildTarget = null; appVersion = null;
        compressFormat = CompressFormat.None; manifestUpload = false; targets.Clear();
    }

    /// <summary>
    /// Counts entries whether downloaded or not, so it is the size of the whole set and not of what
    /// remains. Sizes 100 and 50 plus a scraped 30 give 150.
    /// </summary>
    public long TotalSize
    {
        get
        {
            long sum = 0;
            if (targets == null) return 0;
            foreach (var t in targets) if (t != null && t.Valid && !t.scraped) sum += t.dataSize;
            return sum;
        }
    }
}

/// <summary>
/// The bundle catalogue: one entry per file of the content server. Dynamic: the package copy is replaced by
/// "BundlesResultData.json" in the persistent configuration directory. Entries whose id is not a plain bundle id
/// are dropped on import and merge, so no downloaded id can name a file outside the bundle directories.
/// </summary>
public class BundlesResult : AssetBase<BundlesResult, BundlesResultData>
{
    /// <summary>
    /// Set by InitAsset, which therefore has to run before a call that builds an output path.
    /// </summary>
    public string? BundlesOutputDir;

    public override bool Static => false;
    public override string? GetJsonDataFileDynamicDir() => GameSettings.LoadRemoteDirOfConf;

    public int Count => data?.targets?.Count ?? 0;
    public List<BundlesResultItem>? Targets => data?.targets;
    public long TotalSize => data?.TotalSize ?? 0;

    /// <summary>
    /// Null means the catalogue has no entries, while an empty list means nothing is left to fetch.
    /// The list is new on each read but holds the catalogue's own entries, so changing one changes
    /// the catalogue.
    /// </summary>
    public List<BundlesResultItem>? DownloadTargets
    {
        get
        {
            if (Count <= 0) return null;
            var list = new List<BundlesResultItem>();
            foreach (var t in data.targets) if (t != null && !t.scraped && !t.downloaded) list.Add(t);
            return list;
        }
    }

    /// <summary>
    /// These accessors tolerate a missing data record: a read gives null or the default, and a
    /// write is silently dropped.
    /// </summary>
    public string? BuildName { get => data?.buildName; set { if (data != null) data.buildName = value; } }
    public string? FileExtension { get => data?.fileExtension; set { if (data != null) data.fileExtension = value; } }
    public CheckMode CheckMode { get => data?.checkMode ?? CheckMode.CustomMd5; set { if (data != null) data.checkMode = value; } }
    public string? BuildTarget { get => data?.buildTarget; set { if (data != null) data.buildTarget = value; } }
    public string? AppVersion { get => data?.appVersion; set { if (data != null) data.appVersion = value; } }
    public CompressFormat CompressFormat { get => data?.compressFormat ?? CompressFormat.None; set { if (data != null) data.compressFormat = value; } }
    public bool ManifestUpload { get => data?.manifestUpload ?? false; set { if (data != null) data.manifestUpload = value; } }

    /// <summary>
    /// Takes the first entry with this id, whatever its file type. Where a bundle and its manifest
    /// share an id, the overload with the file type is the one that tells them apart.
    /// </summary>
    public bool IsTargetExist(string? iTargetId, out BundlesResultItem? oTarget)
    {
        oTarget = null;
        if (string.IsNullOrEmpty(iTargetId) || data?.targets == null) return false;
        foreach (var t in data.targets) if (t != null && t.id == iTargetId) { oTarget = t; return true; }
        return false;
    }

    public bool IsTargetExist(string? iTargetId, BundleFileType iFileType, out BundlesResultItem? oTarget)
    {
        oTarget = null;
        if (string.IsNullOrEmpty(iTargetId) || data?.targets == null) return false;
        foreach (var t in data.targets) if (t != null && t.id == iTargetId && t.fileType == iFileType) { oTarget = t; return true; }
        return false;
    }

    public void UpdateWhenDownloaded(string? iAbId) { if (IsTargetExist(iAbId, out var t)) t!.downloaded = true; }
    public void ResetDownloadTargets() { }

    /// <summary>
    /// Only a bundle's own manifest gets an ending: the id "ui" gives "ui.manifest" for
    /// NormalManifest and plain "ui" for the other two types.
    /// </summary>
    public static string GetAssetBundleFileName(string iAbId, BundleFileType iFileType) =>
        iFileType == BundleFileType.NormalManifest ? iAbId + ".manifest" : iAbId;

    /// <summary>
    /// Runs lazily, so each id is verified as the caller's loop reaches it. Null entries are
    /// skipped, and an entry with an empty id is passed on without the check.
    /// </summary>
    private static IEnumerable<BundlesResultItem> PlainEntries(IEnumerable<BundlesResultItem?>? iItems, string iWhere)
    {
        if (iItems == null) yield break;
        foreach (var t in iItems)
        {
            if (t == null) continue;
            if (!string.IsNullOrEmpty(t.id) && !BundleIds.Verify(t.id, iWhere)) continue;
            yield return t;
        }
    }

    /// <summary>Merges a downloaded catalogue: versions always, header when newer, entries by id; nothing is removed.</summary>
    public override void UpdateByData(BundlesResultData? iData)
    {
        if (iData == null || data == null) return;
        ApplyVersionData(iData.version);
        if (iData.UpdateTime > UpdateTime)
        {
            CopyHeader(iData);
            CreateTime = iData.CreateTime; UpdateTime = iData.UpdateTime;
        }
        // Has to come before the loop: the whole list starts as unlisted and the loop takes the
        // mark back for what it meets, so only entries the new catalogue left out stay marked.
        foreach (var t in data.targets) t.scraped = true;
        foreach (var item in PlainEntries(iData.targets, "UpdateByData"))
        {
            if (!IsTargetExist(item.id, out var local))
            {
                // The incoming object itself joins the list, not a copy. Its flags are reset
                // because AddTarget may have set downloaded during the build, which says nothing
                // about this client's disk.
                item.downloaded = false; item.scraped = false;
                data.targets.Add(item);
            }
            else if (local!.Compare(item)) local.scraped = false;
            else
            {
                // Compare refused the local entry, so it takes the new values and goes back into
                // DownloadTargets. In the branch above, downloaded is left alone, so a file that
                // is still good is not fetched again.
                local.dataSize = item.dataSize; local.appVersion = item.appVersion; local.version = item.version; local.checkCode = item.checkCode;
                local.downloaded = false; local.scraped = false;
            }
        }
    }

    private void CopyHeader(BundlesResultData iData)
    {
        data.buildName = iData.buildName; data.appVersion = iData.appVersion; data.buildTarget = iData.buildTarget;
        data.fileExtension = iData.fileExtension; data.checkMode = iData.checkMode; data.compressFormat = iData.compressFormat;
        data.manifestUpload = iData.manifestUpload;
    }

    /// <summary>
    /// Appends to the list without clearing it or matching ids, so applying to a filled catalogue
    /// leaves duplicates, of which IsTargetExist finds the first. The argument must be another
    /// record than data, since a list cannot grow while it is being enumerated.
    /// </summary>
    public override void ApplyData(BundlesResultData? iData)
    {
        if (iData == null || data == null) return;
        CopyHeader(iData);
        data.targets.AddRange(PlainEntries(iData.targets, "ApplyData"));
    }

    /// <summary>
    /// GetJsonDataFileDynamicDir gives null until InitDirs has filled LoadRemoteDirOfConf, so the
    /// directories are set up before the base class starts.
    /// </summary>
    public override bool Init(string? iAssetFileDir)
    {
        if (!GameSettings.IsDirInitialized) GameSettings.InitDirs();
        return base.Init(iAssetFileDir);
    }

    public override bool InitAsset()
    {
        BundlesOutputDir = GameSettings.LoadLocalDir ?? AssetRoots.StreamingDir;
        return base.InitAsset();
    }

    // ---- build step ----

    public string? BundlesOutputDirOfNormal => OutputDir(BundleType.Normal);
    public string? BundlesOutputDirOfScene => OutputDir(BundleType.Scene);

    /// <summary>
    /// Creates the directory if needed, so merely reading BundlesOutputDirOfNormal or
    /// BundlesOutputDirOfScene touches the disk. The last part is the enum name, as in
    /// "&lt;root&gt;/Scene"; null means the directory could not be made.
    /// </summary>
    private string? OutputDir(BundleType iType)
    {
        string dir = string.Format("{0}/{1}", BundlesOutputDir, iType);
        return UtilsIo.CheckAndCreateDirByFullDir(dir) ? dir : null;
    }

    public static string? GetAssetBundlePath(string iAbId, BundleFileType iFileType, bool iIsScene)
    {
        var c = _instance;
        if (c == null) return null;
        return (iIsScene ? c.BundlesOutputDirOfScene : c.BundlesOutputDirOfNormal) + "/" + GetAssetBundleFileName(iAbId, iFileType);
    }

    public static string? GetSceneAssetBundlePath(string iAbId) => GetAssetBundlePath(iAbId, BundleFileType.Bundle, true);

    /// <summary>
    /// With no instance the middle parts are empty instead of failing, because a null string joins
    /// as nothing.
    /// </summary>
    public static string GetBundleRelativePath(bool iIsScene) =>
        "bundles/" + _instance?.BuildTarget + "/" + _instance?.AppVersion + "/" + (iIsScene ? BundleType.Scene : BundleType.Normal);

    /// <summary>
    /// The main manifest is named after its folder, so the file looked for is
    /// "&lt;root&gt;/Normal/Normal". If it is not there, no entry is made.
    /// </summary>
    public void AddMainManifestAssetsTarget(string? iAppVersion, string? iVersion)
    {
        string id = BundleType.Normal.ToString();
        if (File.Exists(BundlesOutputDirOfNormal + "/" + id))
            AddTarget(true, id, BundleType.Normal, BundleFileType.MainManifest, iAppVersion, iVersion, null);
    }

    /// <summary>
    /// Adds or refreshes the entry for one built file. A missing file only gives a warning: the
    /// entry is still written, with size 0 and no check code.
    /// </summary>
    public void AddTarget(bool iIsFullResApp, string? iAbId, BundleType iBundleType, BundleFileType iFileType, string? iAppVersion, string? iVersion, string? iCheckCode)
    {
        if (string.IsNullOrEmpty(iAbId) || data == null) return;
        string? path = GetAssetBundlePath(iAbId, iFileType, iBundleType == BundleType.Scene);
        string? code = iCheckCode;
        long size = 0;
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Warning("AddTarget()::Target File is not exist!!!(ProjectName:{0})", path);
            code = null;
        }
        else
        {
            // The caller's hash is kept only in EngineHash128 mode and when it is not empty;
            // otherwise the MD5 of the file replaces it.
            if (CheckMode != CheckMode.EngineHash128 || string.IsNullOrEmpty(code)) code = UtilsIo.GetMd5ByFilePath(path);
            size = new FileInfo(path).Length;
        }
        if (IsTargetExist(iAbId, iFileType, out var t))
        {
            // An unchanged file keeps its old version and only loses its dirty mark, so clients
            // holding it need not fetch it again. A file of the same size but with another check
            // code takes the new version.
            if (t!.dataSize == size && (string.IsNullOrEmpty(code) || code == t.checkCode)) t.ResetDirty();
            else { t.version = iVersion; t.checkCode = code; t.dataSize = size; t.appVersion = iAppVersion; }
        }
        else
        {
            t = CreateBundleItem(iAbId, iBundleType, iFileType);
            t.version = iVersion; t.checkCode = code; t.dataSize = size; t.appVersion = iAppVersion;
        }
        if (iIsFullResApp) t.downloaded = true;
    }

    public void AddTarget(BundlesResultItem? iTarget) { if (iTarget != null) data?.targets.Add(iTarget); }

    public BundlesResultItem CreateBundleItem(string iTargetId, BundleType iBundleType, BundleFileType iFileType)
    {
        var item = new BundlesResultItem { id = iTargetId, bundleType = iBundleType, fileType = iFileType };
        data.targets.Add(item);
        return item;
    }

    /// <summary>
    /// Drops entries of one bundle type whose id is not in the list: with a and b given, c goes. A
    /// null or empty list removes nothing, so it cannot wipe the catalogue.
    /// </summary>
    public void SyncCheck(BundleType iType, List<string?>? iAbIds)
    {
        if (iAbIds == null || iAbIds.Count == 0 || data == null) return;
        var keep = new HashSet<string>(iAbIds.Where(i => !string.IsNullOrEmpty(i))!, StringComparer.Ordinal);
        // The main manifest is spared because AddMainManifestAssetsTarget adds it under the
        // folder's name, not a bundle id. ToList finishes the query first, since removing from the
        // list during it would throw.
        var gone = data.targets.Where(t => t.bundleType == iType && !string.IsNullOrEmpty(t.id) && !keep.Contains(t.id!)
                                           && !(t.fileType == BundleFileType.MainManifest && t.bundleType == BundleType.Normal))
            .Select(t => t.id!).ToList();
        foreach (var id in gone) if (IsTargetExist(id, out var t)) data.targets.Remove(t!);
    }

    public List<BundlesResultItem>? DirtyTargets => data?.targets.Where(t => t.Dirty && t.fileType != BundleFileType.MainManifest).ToList();
    public bool CurrentDirty => data?.targets.Any(t => t.Dirty) ?? false;
    public void ResetDirty() { if (data != null) foreach (var t in data.targets) t.ResetDirty(); }

    /// <summary>
    /// The main manifest takes the new version on each call, as it describes the whole set; other
    /// entries take it only while dirty.
    /// </summary>
    public void RefreshVersion(string? iVersion)
    {
        if (data == null) return;
        foreach (var t in data.targets) if (t.fileType == BundleFileType.MainManifest || t.Dirty) t.version = iVersion;
    }
}
