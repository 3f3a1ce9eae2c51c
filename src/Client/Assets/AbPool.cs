/*
 * Tracks bundles, the assets loaded from them and the instances made from those assets as three
 * layers of use-counted records. InitAbDetailsAsync has to finish before CheckMainManifest, which
 * opens the main manifest through the catalogue details and then fills in their dependency lists;
 * InitAbsRelationsAsync supplies the map from asset key to bundle. Loading code resolves a key to
 * a bundle record, hands it to AddAbInfo, and registers what it loads through AddAsset and
 * AddEntity. Release runs the other way through the callbacks given to each record: an instance
 * gives back a use of its asset, and an asset gives back a use of its bundle and that bundle's
 * dependencies. Those callbacks can fire in the middle of a walk, so asset and instance removals
 * are queued and carried out by RefreshStatus.
 */
using Client.Core;
using Engine.Archive;

namespace Client.Assets;

/// <summary>
/// One row of the relation tables, tying an asset key to the bundle that holds it. For the
/// AssetBundle kind the key is the bundle's directory, so a whole bundle is found through the same
/// lookup as a single asset.
/// </summary>
[Serializable]
public class AbRelation : JsonDataBase
{
    public string? assetKey;
    public string? abId;
    public override void Clear() { base.Clear(); assetKey = null; abId = null; }
}

/// <summary>
/// What the pool knows of a bundle without opening it. InitAbDetailsAsync copies type, size and
/// version from the catalogue, and the dependency list stays empty until CheckMainManifest reads
/// the manifest.
/// </summary>
[Serializable]
public class AbDetail : JsonDataBase
{
    public BundleType bundleType = BundleType.Normal;
    public BundleFileType fileType = BundleFileType.Bundle;
    public string? version;
    public long dataSize;
    public bool isDefault;
    /// <summary>
    /// The same list is handed to a bundle record's UpdateDepends in AddAbInfo, so dependencies
    /// merged after a record was added reach it only with the next AddAbInfo call for that bundle
    /// as a non-dependency.
    /// </summary>
    public List<string> depends = new();
    public override void Clear() { base.Clear(); version = null; dataSize = 0; isDefault = false; bundleType = BundleType.Normal; fileType = BundleFileType.Bundle; depends.Clear(); }
}

/// <summary>
/// The store of loaded bundles (fixed slots, slot 0 kept for the main manifest), assets and instances, with the
/// lookup tables and the per-frame refresh of every count-down. Main thread only, except the two table builds,
/// which build new tables on a worker and swap them in when done.
/// </summary>
public sealed class AbPool : ClassExtension, IDisposable
{
    /// <summary>
    /// Starts as a handler that does nothing, so Raise can call it without a null test.
    /// </summary>
    private OnAbAssetStateChanged _onStateChanged = static (_, _, _) => { };
    /// <summary>
    /// Subtracting the last handler from a delegate gives null, so the remover puts an empty
    /// handler back to keep the field callable.
    /// </summary>
    public event OnAbAssetStateChanged OnStateChanged { add => _onStateChanged += value; remove => _onStateChanged = (_onStateChanged - value) ?? (static (_, _, _) => { }); }

    public BundleArchive? MainBundle { get; private set; }
    public BundleManifest? MainManifest { get; private set; }
    /// <summary>Asset key to bundle, per asset kind; read only.</summary>
    public Dictionary<AssetFileType, Dictionary<string, AbRelation>> AbRelations
    {
        get => _abRelations;
        private set { _abRelations = value; _tablesVersion++; }
    }
    /// <summary>Bundle id to its catalogue details; read only.</summary>
    public Dictionary<string, AbDetail> AbDetails
    {
        get => _abDetails;
        private set { _abDetails = value; _tablesVersion++; }
    }
    private Dictionary<AssetFileType, Dictionary<string, AbRelation>> _abRelations = new();
    private Dictionary<string, AbDetail> _abDetails = new(StringComparer.Ordinal);
    // Raised whenever either table is swapped: a key's resolved bundle is only trusted for the tables it was read from.
    private int _tablesVersion;
    /// <summary>
    /// Kept equal to Abs.Length; the constructor and EnsureCapacity set the two together.
    /// </summary>
    public int AbMaxCount { get; private set; }
    /// <summary>The bundle slots; read only: the pool keeps its id table in step with them.</summary>
    public IAbInfo?[] Abs { get; private set; }
    /// <summary>The asset records in load order; read only: the pool keeps its key table in step with them.</summary>
    public List<IAssetInfo> Assets { get; } = new();
    #pragma warning disable IDE1006 // the system's given name
    /// <summary>
    /// Assets waiting to leave the pool, queued by OnAssetReleased or by a removal during the walk.
    /// RefreshAssetsStatus empties it once its walk is over.
    /// </summary>
    private readonly List<IAssetInfo> removeAssets = new();
    #pragma warning restore IDE1006
    /// <summary>
    /// Instances kept alive when Dispose runs without releasing entities. They are outside the
    /// per-frame walk, so their count-downs stand still until ReleaseEntity or
    /// ReleaseAllTempEntities disposes them.
    /// </summary>
    public Dictionary<int, IEntityInfo> TempEntities { get; } = new();
    /// <summary>The instance records by instance id; read only: the pool keeps its walk list in step with them.</summary>
    public Dictionary<int, IEntityInfo> Entities { get; } = new();
    #pragma warning disable IDE1006 // the system's given name
    /// <summary>
    /// Ids queued by OnEntityReleased and worked off at the end of RefreshEntitiesStatus. An id may
    /// be queued although its record is already gone, so the removal has to accept unknown ids.
    /// </summary>
    private readonly List<int> removeEntityIds = new();
    #pragma warning restore IDE1006

    // Lookup tables kept in step with the slots and the records, so that a lookup costs a hash, not a scan.
    // Per bundle id, the record in a slot (if any); a cell lives on after its record leaves, to be filled again.
    private sealed class AbCell { public IAbInfo? Held; }
    private readonly Dictionary<string, AbCell> _abCells = new(StringComparer.Ordinal);
    // Per asset key: its loaded records in load order (usually one; several when one key is loaded as several
    // kinds), and its bundle as last resolved from the tables.
    private sealed class KeyEntry
    {
        public readonly List<IAssetInfo> Records = new(1);
        /// <summary>
        /// Table versions count up from 0, so -1 marks an entry that has records but has not been
        /// resolved against the tables yet.
        /// </summary>
        public int Version = -1;
        public AssetFileType Kind;
        public AbRelation? Relation;
        public AbDetail? Detail;
        /// <summary>
        /// Shared with _abCells rather than copied, so a bundle that enters or leaves a slot shows
        /// up here without resolving the key again.
        /// </summary>
        public AbCell? Cell;
    }
    private readonly Dictionary<string, KeyEntry> _keys = new(StringComparer.Ordinal);

    /// <summary>
    /// Key entries hold on to the cell returned here, so a cell must be emptied or refilled in
    /// place; putting a new one under the same id would leave those entries reading the old one.
    /// </summary>
    private AbCell CellOf(string iAbId)
    {
        if (!_abCells.TryGetValue(iAbId, out var cell)) _abCells[iAbId] = cell = new AbCell();
        return cell;
    }

    private KeyEntry EntryOf(string iAssetKey)
    {
        if (!_keys.TryGetValue(iAssetKey, out var entry)) _keys[iAssetKey] = entry = new KeyEntry();
        return entry;
    }
    // The instance records in registration order, walked each frame; removals while walking leave a null behind.
    private readonly List<IEntityInfo?> _entityWalk = new();
    /// <summary>
    /// While a walking flag is set, removals must not shift the list being walked. _entityHoles
    /// records that at least one null was left in _entityWalk and has to be squeezed out.
    /// </summary>
    private bool _walkingAssets, _walkingEntities, _entityHoles;

    /// <summary>
    /// A negative count becomes 0 slots; bundles can then be added only after EnsureCapacity has
    /// grown the array.
    /// </summary>
    private AbPool(int iAbMaxCount) { AbMaxCount = Math.Max(iAbMaxCount, 0); Abs = new IAbInfo?[AbMaxCount]; }
    public static AbPool Create(int iAbMaxCount) => new(iAbMaxCount);

    /// <summary>Grows the slots to at least <paramref name="iCount"/> (a content update that adds bundles).</summary>
    internal void EnsureCapacity(int iCount)
    {
        // The slots only grow. Records keep their positions in the copy, so each stored Index
        // stays right: growing from 4 to 6 leaves slots 0 to 3 as they were and adds two empty
        // ones.
        if (iCount <= AbMaxCount) return;
        var a = new IAbInfo?[iCount];
        Array.Copy(Abs, a, Abs.Length);
        Abs = a; AbMaxCount = iCount;
    }

    private void Raise(AbAssetState iState, IAssetBase? iTarget, string? iDesc = null) => _onStateChanged(iState, iTarget, iDesc);

    // ---------- tables ----------

    public async Task InitAbsRelationsAsync(BundlesMap? iBundlesMap)
    {
        // The old table goes before the build starts, so a lookup made during the await finds
        // nothing instead of a relation from the previous map.
        AbRelations = new Dictionary<AssetFileType, Dictionary<string, AbRelation>>();
        if (iBundlesMap == null || iBundlesMap.Count <= 0) return;
        // The snapshot is taken before the worker starts, so the worker does not enumerate a
        // collection that the caller may still change.
        var maps = iBundlesMap.Maps!.ToArray();
        // ConfigureAwait(true) resumes on the caller's context where there is one, so the swap and
        // its version step happen there and not on the worker.
        AbRelations = await Task.Run(() => BuildRelations(maps)).ConfigureAwait(true);
    }

    /// <summary>
    /// Runs on the worker and fills only its own local table. If two bundles claim the same key and
    /// kind, the first in map order keeps it and the second is logged. The same key may appear once
    /// under each kind.
    /// </summary>
    private Dictionary<AssetFileType, Dictionary<string, AbRelation>> BuildRelations(BundleMap?[] iMaps)
    {
        var table = new Dictionary<AssetFileType, Dictionary<string, AbRelation>>();
        Dictionary<string, AbRelation> Inner(AssetFileType t)
        {
            if (!table.TryGetValue(t, out var m)) table[t] = m = new Dictionary<string, AbRelation>(StringComparer.Ordinal);
            return m;
        }
        foreach (var e in iMaps)
        {
            if (e == null || string.IsNullOrEmpty(e.id)) continue;
            if (!string.IsNullOrEmpty(e.dir))
            {
                if (!Inner(AssetFileType.AssetBundle).TryAdd(e.dir, new AbRelation { assetKey = e.dir, abId = e.id }))
                    Error("InitAbsRelationsAsync():This assetbundle had been exist!(Type:{0}, Asset:{1})", AssetFileType.AssetBundle, e.dir);
            }
            if (e.subAssets == null) continue;
            foreach (var key in e.subAssets)
            {
                if (string.IsNullOrEmpty(key)) continue;
                var kind = UtilsIo.GetAssetFileTypeByAssetKey(key, out _);
                if (kind == AssetFileType.None) continue;
                if (!Inner(kind).TryAdd(key, new AbRelation { assetKey = key, abId = e.id }))
                    Error("InitAbsRelationsAsync():This asset had been exist!(Type:{0}, Asset:{1})", kind, key);
            }
        }
        return table;
    }

    public async Task InitAbDetailsAsync(BundlesResult? iBundlesResult)
    {
        BundleArchive.UnloadAllAssetBundles(false);
        // Downloaded copies are checked again against the catalogue the details are now built from.
        _checkedCopies.Clear();
        AbDetails = new Dictionary<string, AbDetail>(StringComparer.Ordinal);
        if (iBundlesResult == null || iBundlesResult.Count <= 0) return;
        var items = iBundlesResult.Targets!.ToArray();
        // Both directories are read before the worker starts, and the same values are used for the
        // precheck after the await.
        string? normals = GameSettings.LoadRemoteDirOfNormals, scenes = GameSettings.LoadRemoteDirOfScenes;
        AbDetails = await Task.Run(() =>
        {
            var table = new Dictionary<string, AbDetail>(StringComparer.Ordinal);
            foreach (var t in items)
            {
                // Entries of kind NormalManifest, like those without an id, get no detail, so a
                // later lookup of such an id reports it as not existing.
                if (t == null || t.fileType == BundleFileType.NormalManifest || string.IsNullOrEmpty(t.id)) continue;
                // A catalogue naming one id twice keeps the first entry instead of failing start-up.
                if (!table.TryAdd(t.id, new AbDetail { bundleType = t.bundleType, fileType = t.fileType, dataSize = t.dataSize, version = t.version }))
                    Error("InitAbDetailsAsync():This assetbundle had been exist!(AbId:{0})", t.id);
            }
            return table;
        }).ConfigureAwait(true);
        // Started but not awaited: the table build counts as finished while the hashing is still
        // running.
        PrecheckDownloadedCopies(AbDetails, normals, scenes);
    }

    /// <summary>The background hashing of downloaded copies started by the last table build (tests wait on it).</summary>
    internal Task? Prechecks { get; private set; }

    // Hashes the downloaded copies on a worker, so that a first open on the main thread finds their check codes
    // remembered instead of reading a whole bundle in the frame.
    private void PrecheckDownloadedCopies(Dictionary<string, AbDetail> iDetails, string? iNormals, string? iScenes)
    {
        if (string.IsNullOrEmpty(iNormals) && string.IsNullOrEmpty(iScenes)) return;
        var paths = new List<string>();
        foreach (var (id, detail) in iDetails)
        {
            string? dir = detail.bundleType == BundleType.Scene ? iScenes : detail.bundleType == BundleType.Normal ? iNormals : null;
            // The id becomes part of a file path below, so one that BundleIds.IsSafe rejects is
            // left out here. A bundle type other than Scene or Normal has no download directory
            // and drops out as well.
            if (string.IsNullOrEmpty(dir) || !BundleIds.IsSafe(id)) continue;
            // Built in the same form as in GetAbLoadPath, so both hand CheckCodes.OfFile the same
            // path string.
            paths.Add(dir + "/" + BundlesResult.GetAssetBundleFileName(id, detail.fileType));
        }
        if (paths.Count == 0) return;
        Prechecks = Task.Run(() =>
        {
            foreach (var path in paths) if (File.Exists(path)) CheckCodes.OfFile(path);
        });
    }

    /// <summary>
    /// Each swap steps the table version, so bundles remembered in _keys stop being used although
    /// their entries remain. The loaded records and slots are not touched.
    /// </summary>
    public void ClearDepends()
    {
        AbRelations = new Dictionary<AssetFileType, Dictionary<string, AbRelation>>();
        AbDetails = new Dictionary<string, AbDetail>(StringComparer.Ordinal);
    }

    /// <summary>
    /// Needs the detail table in place, since both the manifest bundle and the list of bundles to
    /// ask about come from it. A false return leaves the dependency lists as they were.
    /// </summary>
    public bool CheckMainManifest()
    {
        if (MainBundle != null) { MainBundle.Unload(true); MainBundle = null; MainManifest = null; }
        // The manifest bundle's id is the enum member's name as text, so renaming
        // BundleType.Normal would break this lookup.
        string id = BundleType.Normal.ToString();
        MainBundle = LoadMainManifestById(id);
        if (MainBundle == null) { Error("CheckMainManifest():ManifestBundle load failed!!!(BundleId:{0})", id); return false; }
        MainManifest = MainBundle.GetManifest();
        if (MainManifest == null)
        {
            Error("CheckMainManifest():ManifestBundle load failed!!!(BundleId:{0})", id);
            MainBundle.Unload(true);
            return false;
        }
        foreach (var (abId, detail) in AbDetails)
        {
            if (detail == null || string.IsNullOrEmpty(abId)) continue;
            if (detail.bundleType == BundleType.Normal && detail.fileType == BundleFileType.MainManifest) continue;
            var all = MainManifest.GetAllDependencies(abId);
            if (all.Length == 0) continue;
            // Merging skips names already present, so calling this again adds no duplicates: a
            // list of a, b and a manifest answer of b, c gives a, b, c. Names that the manifest no
            // longer reports stay until the details are rebuilt.
            foreach (var d in all) if (!detail.depends.Contains(d, StringComparer.Ordinal)) detail.depends.Add(d);
        }
        return true;
    }

    /// <summary>
    /// Opens the manifest bundle synchronously under an immortal record, which the refresh passes
    /// over. The result is null when the id has no detail or the loader fails.
    /// </summary>
    private BundleArchive? LoadMainManifestById(string iAbId)
    {
        if (!AbDetails.TryGetValue(iAbId, out var detail)) { Error("LoadMainManifestById():The assetbundle is not exist!(AbId:{0})", iAbId); return null; }
        if (detail == null) { Error("LoadMainManifestById():The assetbundle is invalid or null!(AbId:{0})", iAbId); return null; }
        var record = AbInfo.Create(iAbId, detail.dataSize, detail.version, detail.isDefault, LoadOption.AbImmortal, OnAbReleased, 30f);
        var loader = AbLoader.LoadAbSync(LoadOption.AbImmortal, record, null, 30f, null);
        if (loader == null) { Error("LoadMainManifestById():OpenBundleFile() Failed!(ab:{0})", iAbId); return null; }
        var ab = loader.Ab;
        // AddAbInfo takes the lowest free slot, so the manifest lands in slot 0 only if it is
        // loaded before any other bundle. The record is added while the loader still exists, as it
        // is read from the loader.
        if (ab != null && loader.AbInfo != null) AddAbInfo(false, loader.AbInfo);
        loader.Dispose();
        return ab;
    }

    /// <summary>
    /// Null has two meanings that the out values tell apart. With both set, the key is known and
    /// its bundle is merely not in a slot; with oDetail null, the key could not be resolved to a
    /// usable bundle.
    /// </summary>
    private IAbInfo? GetAbInfoByAssetKey(string? iAssetKey, AssetFileType iFileType, out AbRelation? oRelation, out AbDetail? oDetail)
    {
        oRelation = null; oDetail = null;
        if (string.IsNullOrEmpty(iAssetKey)) return null;
        // Sprite and Texture requests for one key become the same kind, so they share one
        // remembered result instead of overwriting each other's.
        var kind = iFileType == AssetFileType.Sprite ? AssetFileType.Texture : iFileType;
        // An entry remembers one kind at a time. Asking for the same key under another kind fails
        // this test, resolves again from the tables and replaces what was remembered.
        if (_keys.TryGetValue(iAssetKey, out var known) && known.Version == _tablesVersion && known.Kind == kind && known.Relation != null)
        {
            oRelation = known.Relation; oDetail = known.Detail;
            // Cell is set together with Relation, so it is not null here. Held is read afresh
            // because the bundle may have been loaded or released since the key was resolved.
            return known.Cell!.Held;
        }
        if (!AbRelations.TryGetValue(kind, out var inner) || inner == null) return null;
        if (!inner.TryGetValue(iAssetKey, out oRelation) || oRelation == null) return null;
        if (string.IsNullOrEmpty(oRelation.abId) || !AbDetails.TryGetValue(oRelation.abId, out oDetail))
        {
            Error("GetAbInfoByAssetKey():The assetbundle is not exist!(AbId:{0})", oRelation.abId);
            return null;
        }
        if (oDetail == null) { Error("GetAbInfoByAssetKey():The assetbundle is invalid or null!(AbId:{0})", oRelation.abId); return null; }
        // Only keys the tables know are remembered, so the entries stay bounded by the bundle map.
        var entry = known ?? EntryOf(iAssetKey);
        entry.Version = _tablesVersion; entry.Kind = kind; entry.Relation = oRelation; entry.Detail = oDetail; entry.Cell = CellOf(oRelation.abId);
        return entry.Cell.Held;
    }

    /// <summary>
    /// A bundle that is not loaded gets a new record that sits in no slot yet. Two calls before
    /// AddAbInfo therefore give two separate records, of which the first one added becomes the
    /// pool's.
    /// </summary>
    public IAbInfo? GetAbInfoByAssetKey(string? iAssetKey, AssetFileType iAssetFileType, LoadOption iLoadOption, float iCountDownTime)
    {
        var held = GetAbInfoByAssetKey(iAssetKey, iAssetFileType, out var relation, out var detail);
        if (held != null) return held;
        if (relation == null || detail == null || string.IsNullOrEmpty(relation.abId)) return null;
        return AbInfo.Create(relation.abId, detail.dataSize, detail.version, detail.isDefault, iLoadOption, OnAbReleased, iCountDownTime);
    }

    /// <summary>
    /// Gives null both when there are no dependencies and when one of them is missing from the
    /// catalogue, with only the second logged. The list can mix records already in slots with new
    /// ones that still have to go through AddAbInfo.
    /// </summary>
    public List<IAbInfo>? GetAbInfoOfDependsByAbId(string? iAbId, LoadOption iLoadOption, float iCountDownTime)
    {
        if (AbDetails.Count == 0 || string.IsNullOrEmpty(iAbId) || !AbDetails.TryGetValue(iAbId, out var detail) || detail?.depends == null || detail.depends.Count == 0)
            return null;
        var result = new List<IAbInfo>();
        foreach (var dep in detail.depends)
        {
            if (string.IsNullOrEmpty(dep)) continue;
            if (IsAbLoaded(dep, out var held))
            {
                // An immortal bundle is never demoted by another bundle's load option.
                if (!held!.Immortal && held.DiffLoadOption(iLoadOption)) { held.ResetLoadOption(iLoadOption); held.CoolDownTime = 30f; }
                result.Add(held);
                continue;
            }
            if (!AbDetails.TryGetValue(dep, out var d)) { Error("GetAbInfoOfDependsByAbId():The assetbundle is not exist!(AbId:{0})", dep); return null; }
            if (d == null) { Error("GetAbInfoOfDependsByAbId():The assetbundle is invalid or null!(AbId:{0})", dep); return null; }
            result.Add(AbInfo.Create(dep, d.dataSize, d.version, d.isDefault, iLoadOption, OnAbReleased, iCountDownTime));
        }
        return result;
    }

    /// <summary>
    /// Prefers a downloaded copy that passes RemoteCopyMatches and otherwise returns the local
    /// path, without testing whether that local file exists.
    /// </summary>
    public string? GetAbLoadPath(string? iAbId)
    {
        if (string.IsNullOrEmpty(iAbId)) { Error("GetAbLoadPath():The assetbundle id is null or empty!"); return null; }
        if (!AbDetails.TryGetValue(iAbId, out var detail)) { Error("GetAbLoadPath():This assetbundle is not exist!(Id:{0})", iAbId); return null; }
        if (detail == null) return null;
        // Has to come before the id is joined into a path below.
        if (!BundleIds.Verify(iAbId, "GetAbLoadPath")) return null;
        string name = BundlesResult.GetAssetBundleFileName(iAbId, detail.fileType);
        if (GameSettings.GetInstance() == null) { Error("GetAbLoadPath():GameSettings.GetInstance() Failed!(Id:{0})", iAbId); return null; }
        switch (detail.bundleType)
        {
            case BundleType.Normal:
            {
                string remote = GameSettings.LoadRemoteDirOfNormals + "/" + name;
                return File.Exists(remote) && RemoteCopyMatches(iAbId, detail.fileType, remote) ? remote : GameSettings.LoadLocalDirOfNormals + "/" + name;
            }
            case BundleType.Scene:
            {
                string remote = GameSettings.LoadRemoteDirOfScenes + "/" + name;
                return File.Exists(remote) && RemoteCopyMatches(iAbId, detail.fileType, remote) ? remote : GameSettings.LoadLocalDirOfScenes + "/" + name;
            }
            default:
                Error("GetAbLoadPath():Invalid Bundle Type!(Id:{0} Type:{1})", iAbId, detail.bundleType);
                return null;
        }
    }

    /// <summary>
    /// Keyed by path and valid for one length and write time. Failed checks are remembered too, so
    /// a bad copy is hashed and logged once and not at each load.
    /// </summary>
    private readonly Dictionary<string, (long Length, DateTime Time, bool Ok)> _checkedCopies = new(StringComparer.Ordinal);

    /// <summary>
    /// A downloaded copy is opened only when its size and check code match the catalogue's entry (whose catalogue
    /// the hot update verified); otherwise the package copy is used. Checked once per file version.
    /// </summary>
    private bool RemoteCopyMatches(string iAbId, BundleFileType iFileType, string iPath)
    {
        var info = new FileInfo(iPath);
        if (_checkedCopies.TryGetValue(iPath, out var c) && c.Length == info.Length && c.Time == info.LastWriteTimeUtc) return c.Ok;
        var catalogue = BundlesResult.GetInstance();
        // The size is compared before the check code, so a cut-off download is turned down without
        // reading it: an entry of 1000 bytes against a file of 900 fails before OfFile is called.
        bool ok = catalogue != null && catalogue.IsTargetExist(iAbId, iFileType, out var entry) && entry!.dataSize == info.Length
                  && (catalogue.CheckMode == CheckMode.EngineHash128 || entry.checkCode == CheckCodes.OfFile(iPath));
        if (!ok) Error("GetAbLoadPath():The downloaded copy does not match the catalogue, the package copy is used!(Id:{0} File:{1})", iAbId, iPath);
        _checkedCopies[iPath] = (info.Length, info.LastWriteTimeUtc, ok);
        return ok;
    }

    // ---------- bundle slots ----------

    public bool IsAbLoaded(string? iAbId, out IAbInfo? oAbInfo)
    {
        // True means that a record holds a slot, not that the record is valid; AddAbInfo tests
        // Valid on its own for that reason.
        oAbInfo = null;
        if (string.IsNullOrEmpty(iAbId) || !_abCells.TryGetValue(iAbId, out var cell)) return false;
        oAbInfo = cell.Held;
        return oAbInfo != null;
    }

    public IAbInfo? GetAbInfoById(string? iAbId) => IsAbLoaded(iAbId, out var a) ? a : null;

    /// <summary>
    /// Counts one use and returns the record the pool goes by, which is the one already held if the
    /// id is loaded. Callers must carry on with the returned record, because the one they passed
    /// may not have been stored.
    /// </summary>
    public IAbInfo? AddAbInfo(bool iIsDepend, IAbInfo? iAbInfo)
    {
        if (iAbInfo == null || !iAbInfo.Valid) return null;
        IAbInfo result;
        if (IsAbLoaded(iAbInfo.AbId, out var held))
        {
            if (held!.Valid) { held.Use(); Raise(AbAssetState.AbUpdate, held); }
            result = held;
        }
        else
        {
            MoveToAbs(iAbInfo);
            iAbInfo.Use();
            Raise(AbAssetState.AbAdd, iAbInfo);
            result = iAbInfo;
        }
        // A bundle loaded as a dependency does not get its own list here; only a bundle asked for
        // directly is given one, which UseAb and UnUseAb then follow.
        if (!iIsDepend && result.Valid && result.AbId != null && AbDetails.TryGetValue(result.AbId, out var d) && d?.depends.Count > 0)
            result.UpdateDepends(d.depends);
        return result;
    }

    /// <summary>
    /// The record's Index, the slot and the id's cell must change together: removal finds the
    /// record by Index, and lookups by id go through the cell.
    /// </summary>
    private bool MoveToAbs(IAbInfo iAbInfo)
    {
        int idx = GetIdleIndexFromAbs();
        if (idx < 0) { Error("MoveToAbs():There is no idle position in ab array!(AbId:{0})", iAbInfo.AbId); return false; }
        iAbInfo.Index = idx;
        Abs[idx] = iAbInfo;
        if (iAbInfo.AbId != null) CellOf(iAbInfo.AbId).Held = iAbInfo;
        return true;
    }

    /// <summary>
    /// Returns the lowest empty slot, or -1 when all are taken.
    /// </summary>
    private int GetIdleIndexFromAbs()
    {
        for (int i = 0; i < Abs.Length; i++) if (Abs[i] == null) return i;
        return -1;
    }

    /// <summary>
    /// Returns true when the slot is already empty, as there is nothing left to remove, and false
    /// when the index is out of range or the slot belongs to another bundle.
    /// </summary>
    private bool RemoveFromAbs(IAbInfo? iAbInfo)
    {
        if (iAbInfo == null) return false;
        if (iAbInfo.Index < 0) { Error("RemoveFromAbs():The index of ab is invalid!(AbId:{0} Index:{1})", iAbInfo.AbId, iAbInfo.Index); return false; }
        if (iAbInfo.Index >= Abs.Length) { Error("RemoveFromAbs():The index of ab is invalid!(AbId:{0} Index:{1} Abs Length:{2})", iAbInfo.AbId, iAbInfo.Index, Abs.Length); return false; }
        var slot = Abs[iAbInfo.Index];
        if (slot == null) { Warning("RemoveFromAbs():This ab info had been removed already!(AbId:{0})", iAbInfo.AbId); return true; }
        if (slot.AbId != iAbInfo.AbId)
        {
            Error("RemoveFromAbs():This index of ab is different with the one in ab list!(AbId:{0}/{1} Index:{2})", slot.AbId, iAbInfo.AbId, iAbInfo.Index);
            return false;
        }
        // Copied first because Index is set to -1 before the gap at this position is closed.
        int at = iAbInfo.Index;
        Abs[at] = null;
        // The cell is emptied only if it still points at this very record, so another record with
        // the same id is not lost from the lookup.
        if (slot.AbId != null && _abCells.TryGetValue(slot.AbId, out var cell) && ReferenceEquals(cell.Held, slot)) cell.Held = null;
        iAbInfo.Index = -1;
        ResetAbArray(Abs, at);
        return true;
    }

    /// <summary>Closes the gap from <paramref name="iStartIndex"/> on; never moves a record into slot 0.</summary>
    private static void ResetAbArray(IAbInfo?[] iArray, int iStartIndex)
    {
        int L = iArray.Length;
        // A gap at slot 0 is left open on purpose, so no other bundle slides into the manifest's
        // place.
        if (iStartIndex <= 0 || iStartIndex >= L) return;
        for (int c = iStartIndex; c < L; c++)
        {
            // Example with M, A, null, C, D and start 2: the next record is at 3, so the step is 1
            // and the tail moves down to give M, A, C, D, null. At c = 3 the next record is at 3
            // itself, the step is 0 and the loop ends.
            if (!IsArrayAllNullAfterIndex(iArray, c, out int next) || next < 0) return;
            int step = next - c;
            if (step < 1 || step > L - iStartIndex) return;
            MoveArrayForward(iArray, next, step);
        }
    }

    /// <summary>
    /// Despite its name, returns true when a record is found at or after iIndex, with its position
    /// in the out value, and false when the rest is empty. The array must not be empty, since
    /// Math.Clamp would throw; the range check in ResetAbArray ensures that.
    /// </summary>
    private static bool IsArrayAllNullAfterIndex(IAbInfo?[] iArray, int iIndex, out int oNextNotNullIndex)
    {
        oNextNotNullIndex = -1;
        for (int i = Math.Clamp(iIndex, 0, iArray.Length - 1); i < iArray.Length; i++)
            if (iArray[i] != null) { oNextNotNullIndex = i; return true; }
        return false;
    }

    /// <summary>
    /// Moves the whole tail down by iStep, front to back, so each target is already vacated. The
    /// iStep slots before iIndex must be empty or their records are overwritten. A step of 0 would
    /// write each record onto itself and then erase it, so ResetAbArray stops before that.
    /// </summary>
    private static void MoveArrayForward(IAbInfo?[] iArray, int iIndex, int iStep)
    {
        int L = iArray.Length;
        if (iIndex < 1 || iIndex >= L || iIndex - iStep < 1 || iIndex - iStep >= L) return;
        for (int j = iIndex; j < L; j++)
        {
            var r = iArray[j];
            iArray[j - iStep] = r;
            // Index has to follow the move, or RemoveFromAbs would later look in the wrong slot.
            if (r != null) r.Index = j - iStep;
            iArray[j] = null;
        }
    }

    /// <summary>
    /// Adds one use to the bundle and one to each dependency that is loaded, without following the
    /// dependencies' own lists. UnUseAb takes the same uses back, so the two calls must be paired.
    /// </summary>
    public void UseAb(string? iAbId)
    {
        if (!IsAbLoaded(iAbId, out var a)) return;
        a!.Use(); Raise(AbAssetState.AbUpdate, a);
        var depends = a.Depends;
        for (int i = 0; i < depends.Count; i++)
            if (IsAbLoaded(depends[i], out var dep)) { dep!.Use(); Raise(AbAssetState.AbUpdate, dep); }
    }

    public void UnUseAb(string? iAbId, bool iActivateCounter, bool iForce)
    {
        if (!IsAbLoaded(iAbId, out var a)) return;
        // A record's dependency list only ever grows, and its own release leaves it as it is.
        var depends = a!.Depends;
        int count = depends.Count;
        a.UnUse(iActivateCounter, iForce); Raise(AbAssetState.AbUpdate, a);
        // Dependencies are looked up by id on each pass, because a release can empty a slot and
        // shift the records behind it.
        for (int i = 0; i < count; i++)
            if (IsAbLoaded(depends[i], out var dep)) { dep!.UnUse(iActivateCounter, iForce); Raise(AbAssetState.AbUpdate, dep); }
    }

    /// <summary>
    /// The release callback given to the bundle records created here. The removal is announced
    /// while the record is still in its slot, and the Index test skips a record that RemoveFromAbs
    /// has already taken out and marked with -1.
    /// </summary>
    private void OnAbReleased(IAssetBase iTarget, bool iActivateCounter)
    {
        if (iTarget is not IAbInfo ab) return;
        if (ab.ReferenceCount > 0) { Raise(AbAssetState.AbUpdate, ab); return; }
        Raise(AbAssetState.AbRemove, ab);
        if (ab.Index >= 0) RemoveFromAbs(ab);
    }

    /// <summary>
    /// Applies the load options once per call: immortal bundles are passed over, automatic ones go
    /// as soon as they have no uses, and delayed ones only move their count-down on. Slots are read
    /// by index because a release changes the array during the loop.
    /// </summary>
    public void RefreshAbsStatus()
    {
        for (int i = 0; i < Abs.Length; i++)
        {
            var a = Abs[i];
            if (a == null || !a.Valid || a.Immortal) continue;
            if (a.Auto)
            {
                if (a.ReferenceCount > 0) continue;
                // An automatic bundle at 0 uses is disposed, so its archive closes with its slot (the release
                // callback raises the removal).
                a.Dispose(true, true);
            }
            else if (a.Delay && a.isCounting)
            {
                a.UpdateLoadTimeCounter();
                Raise(AbAssetState.AbCounterTimeUpdate, a);
            }
        }
    }

    // ---------- assets ----------

    public bool IsAssetLoaded(string? iAssetKey, AssetFileType iType, out IAssetInfo? oInfo)
    {
        oInfo = null;
        if (string.IsNullOrEmpty(iAssetKey) || !_keys.TryGetValue(iAssetKey, out var entry)) return false;
        var records = entry.Records;
        for (int i = 0; i < records.Count; i++)
        {
            var a = records[i];
            // None matches any kind, so the earliest loaded record of the key answers. With a
            // Texture and then a Sprite record, asking for Sprite passes over the first and
            // returns the second.
            if (iType != AssetFileType.None && a.Type != iType) continue;
            if (a.Valid) { oInfo = a; return true; }
            // The first record of the key and kind decides: a dead one is dropped and the asset counts as not loaded.
            RemoveAssetRecord(a);
            return false;
        }
        return false;
    }

    /// <summary>
    /// If the key and kind are already loaded, the held record gains one use and the new object,
    /// load option and count-down are ignored. The result is null when the held record was made for
    /// a different T.
    /// </summary>
    public IAssetInfo<T>? AddAsset<T>(string iAssetKey, AssetFileType iLoadType, T? iAssetObj, bool iIsFromAb, LoadOption iLoadOption, float iCountDownTime, string? iAbId) where T : class
    {
        if (IsAssetLoaded(iAssetKey, iLoadType, out var found))
        {
            if (found is not IAssetInfo<T> typed) return null;
            typed.Use(); Raise(AbAssetState.AssetUpdate, typed);
            return typed;
        }
        var rec = AssetInfo<T>.Create(iAbId, iAssetKey, iLoadType, iAssetObj, iIsFromAb, iLoadOption, iCountDownTime, OnAssetReleased, null);
        if (rec == null) return null;
        // Counted as used before it is listed and announced, so handlers of AssetAdd already see
        // the use.
        rec.Use();
        AddAssetRecord(rec);
        Raise(AbAssetState.AssetAdd, rec);
        return rec;
    }

    /// <summary>
    /// Both lists must receive the record: the refresh walks Assets, while lookups by key see only
    /// the entry.
    /// </summary>
    private void AddAssetRecord(IAssetInfo iRecord)
    {
        Assets.Add(iRecord);
        EntryOf(iRecord.AssetKey!).Records.Add(iRecord);
    }

    // Out of the key table at once; out of the walked list now, or after the walk when one is running.
    private void RemoveAssetRecord(IAssetInfo iRecord)
    {
        string? key = iRecord.AssetKey;
        if (key != null && _keys.TryGetValue(key, out var entry))
        {
            var records = entry.Records;
            for (int i = 0; i < records.Count; i++)
                if (ReferenceEquals(records[i], iRecord)) { records.RemoveAt(i); break; }
            // An entry whose bundle has been resolved is kept for the next lookup. One that only
            // held records is dropped, so keys unknown to the tables do not pile up.
            if (records.Count == 0 && entry.Relation == null) _keys.Remove(key);
        }
        if (_walkingAssets) { if (!removeAssets.Contains(iRecord)) removeAssets.Add(iRecord); }
        else Assets.Remove(iRecord);
    }

    /// <summary>
    /// Also requires the asset's bundle to be in a slot, so an asset whose key is not in the
    /// relation tables gives null here even if a record for it exists.
    /// </summary>
    public IAssetInfo? GetAssetInfoByKey(string? iAssetKey, AssetFileType iLoadType)
    {
        if (GetAbInfoByAssetKey(iAssetKey, iLoadType, out _, out _) == null) return null;
        return IsAssetLoaded(iAssetKey, iLoadType, out var a) ? a : null;
    }

    /// <summary>
    /// True means that the last use is gone. False covers an unknown key, an asset or bundle that
    /// is not loaded, an immortal asset, and one that gave up a use but still has others.
    /// </summary>
    public bool ReleaseAsset(string? iAssetKey, AssetFileType iType, bool iForce)
    {
        if (GetAbInfoByAssetKey(iAssetKey, iType, out _, out _) == null || !IsAssetLoaded(iAssetKey, iType, out var a)) return false;
        // An immortal asset keeps its record: reporting its last use as gone would be a failure read as success.
        if (a!.Immortal) return false;
        a.UnUse(iForce);
        if (a.ReferenceCount <= 0) { Raise(AbAssetState.AssetRemove, a); return true; }
        Raise(AbAssetState.AssetUpdate, a);
        return false;
    }

    private void UnUseAsset(string? iAssetKey, AssetFileType iFileType, bool iForce)
    {
        if (IsAssetLoaded(iAssetKey, iFileType, out var a)) a!.UnUse(iForce);
    }

    /// <summary>
    /// Hands one use back to the asset's bundle and its dependencies, then queues the record if no
    /// uses remain. It is queued, not removed, because this can be called while Assets is being
    /// walked; until the next refresh the record stays in the list.
    /// </summary>
    private void OnAssetReleased(IAssetBase iTarget, bool iActivateCounter)
    {
        if (iTarget is not IAssetInfo a) return;
        if (a.IsFromAb && !string.IsNullOrEmpty(a.AbId)) UnUseAb(a.AbId, iActivateCounter, false);
        if (a.ReferenceCount > 0) { Raise(AbAssetState.AssetUpdate, a); return; }
        Raise(AbAssetState.AssetRemove, a);
        if (!removeAssets.Contains(a)) removeAssets.Add(a);
    }

    public void RefreshAssetsStatus()
    {
        // Walked in place: records added meanwhile are appended (and seen), removals wait for the end of the walk.
        _walkingAssets = true;
        try
        {
            for (int i = 0; i < Assets.Count; i++)
            {
                var a = Assets[i];
                if (!a.Valid || a.Immortal || !a.Delay || !a.isCounting) continue;
                a.UpdateLoadTimeCounter();
                Raise(AbAssetState.AssetCounterTimeUpdate, a);
            }
        }
        finally { _walkingAssets = false; }
        if (removeAssets.Count == 0) return;
        // Runs after the flag is cleared, so RemoveAssetRecord now takes the records out of Assets
        // directly.
        for (int i = 0; i < removeAssets.Count; i++) RemoveAssetRecord(removeAssets[i]);
        removeAssets.Clear();
    }

    // ---------- instances ----------

    public bool IsEntityLoaded(int iEntityId, out IEntityInfo? oInfo)
    {
        // A record that is no longer valid is removed on sight and reported as not loaded, so its
        // id can be registered again.
        if (!Entities.TryGetValue(iEntityId, out oInfo) || oInfo == null) { oInfo = null; return false; }
        if (oInfo.Valid) return true;
        RemoveEntityRecord(iEntityId);
        oInfo = null;
        return false;
    }

    /// <summary>
    /// Registers an instance under the engine's instance id. A null instance is ignored, and one
    /// that is already registered is logged and left with its first record.
    /// </summary>
    public void AddEntity<T>(LoadOption iLoadOption, string iAssetKey, AssetFileType iFileType, T? iEntity, float iCountDownTime, string? iDesc) where T : class
    {
        if (iEntity == null) return;
        int id = ObjectOps.GetInstanceId(iEntity);
        if (IsEntityLoaded(id, out _)) { Error("AddEntity():The entity had been added already!(AssetKey:{0} Type:{1})", iAssetKey, iFileType); return; }
        var rec = ObjEntity<T>.Create(iLoadOption, iAssetKey, iFileType, iEntity, OnEntityReleased, iCountDownTime, iDesc);
        if (rec == null) return;
        // The dictionary and the walk list must gain the record together: the first serves lookups
        // by id, the second the count-downs.
        Entities[id] = rec;
        _entityWalk.Add(rec);
        Raise(AbAssetState.EntityAdd, rec, iDesc);
    }

    public void ReleaseEntity(object? iEntity)
    {
        if (iEntity == null) return;
        ReleaseEntity(ObjectOps.GetInstanceId(iEntity));
    }

    /// <summary>
    /// Looks among the registered instances first and then among those kept over a reset. An id
    /// found in neither is ignored.
    /// </summary>
    public void ReleaseEntity(int iEntityId)
    {
        if (IsEntityLoaded(iEntityId, out var e))
        {
            e!.Dispose();
            RemoveEntityRecord(iEntityId);
            Raise(AbAssetState.EntityRemove, e);
            return;
        }
        if (TempEntities.TryGetValue(iEntityId, out var t))
        {
            t?.Dispose();
            Raise(AbAssetState.EntityRemove, t);
            TempEntities.Remove(iEntityId);
        }
    }

    private void OnEntityReleased(IAssetBase iTarget, bool iActivateCounter)
    {
        if (iTarget is not IEntityInfo e) return;
        int id = e is IRegisteredEntityId b ? b.RegisteredId : e.EntityId;
        // Queued only, because this callback can come from a count-down running inside the walk
        // over the instances.
        removeEntityIds.Add(id);
        Raise(AbAssetState.EntityRemove, e);
        // An instance kept over a reset lost its asset record then; a record loaded since under the same key is not its.
        if (TempEntities.TryGetValue(id, out var kept) && ReferenceEquals(kept, e)) return;
        UnUseAsset(e.AssetKey, e.Type, false);
    }

    private void RemoveEntity(int iEntityId)
    {
        // IsEntityLoaded itself drops an invalid record, so the explicit removal is needed only
        // for one that is still valid.
        if (IsEntityLoaded(iEntityId, out _)) RemoveEntityRecord(iEntityId);
    }

    private void RemoveEntityRecord(int iEntityId)
    {
        if (!Entities.Remove(iEntityId, out var rec)) return;
        int at = _entityWalk.IndexOf(rec);
        if (at < 0) return;
        // Shifting the list during the walk would skip a record: with the walk at position 2,
        // removing position 1 moves the record from 3 to 2, and the next step reads 3.
        if (_walkingEntities) { _entityWalk[at] = null; _entityHoles = true; }
        else _entityWalk.RemoveAt(at);
    }

    /// <summary>
    /// TryAdd keeps the record already stored under an id, so a second one with the same id is not
    /// taken over.
    /// </summary>
    public void SaveTempEntity(int iId, IEntityInfo iEntity) => TempEntities.TryAdd(iId, iEntity);

    public void ReleaseAllTempEntities()
    {
        // Works on a snapshot, since a handler may change TempEntities. The entries are still in
        // the dictionary during Dispose, which is how OnEntityReleased recognises them and leaves
        // the asset's use count alone.
        foreach (var e in TempEntities.Values.ToArray()) { e?.Dispose(); Raise(AbAssetState.EntityRemove, e); }
    }

    public void RefreshEntitiesStatus()
    {
        // Walked in place, like the assets: a removal meanwhile leaves a hole that is closed after the walk.
        _walkingEntities = true;
        try
        {
            for (int i = 0; i < _entityWalk.Count; i++)
            {
                var e = _entityWalk[i];
                if (e == null || !e.Valid || e.Immortal || !e.Delay || !e.isCounting) continue;
                e.UpdateLoadTimeCounter();
                Raise(AbAssetState.EntityCounterTimeUpdate, e);
            }
        }
        finally { _walkingEntities = false; }
        if (_entityHoles) { _entityWalk.RemoveAll(static e => e == null); _entityHoles = false; }
        if (removeEntityIds.Count == 0) return;
        // The walking flag is already down, so these removals shorten the walk list directly and
        // leave no holes.
        for (int i = 0; i < removeEntityIds.Count; i++) RemoveEntity(removeEntityIds[i]);
        removeEntityIds.Clear();
    }

    /// <summary>The per-frame refresh: instances, then assets, then bundles.</summary>
    public void RefreshStatus()
    {
        // The order lets a release pass through all three layers in one call: an instance that
        // runs out gives back its asset's last use, the asset gives back its bundle's, and an
        // automatic bundle now at 0 uses is disposed in the last step.
        RefreshEntitiesStatus();
        RefreshAssetsStatus();
        RefreshAbsStatus();
    }

    // ---------- disposal ----------

    public void Dispose(bool iEntityRelease, bool iForce, bool iUnloadAllLoadedObjects)
    {
        // Takes the layers down from the top, instances, assets, tables and then bundles, so the
        // uses that instances and assets give back still find their bundles in the slots.
        if (Entities.Count > 0)
        {
            foreach (var (id, e) in Entities.ToArray())
            {
                // With iEntityRelease false the instances live on: their records move to
                // TempEntities and leave the pool's own lists without being disposed.
                if (iEntityRelease) { Raise(AbAssetState.EntityRemove, e); e.Dispose(); }
                else SaveTempEntity(id, e);
            }
            Entities.Clear();
            _entityWalk.Clear();
        }
        if (Assets.Count > 0)
        {
            // Walks a copy, because disposing a record can call back into the pool and change
            // Assets.
            foreach (var a in Assets.ToArray()) { Raise(AbAssetState.AssetRemove, a); a.Dispose(iForce); }
            Assets.Clear();
            _keys.Clear();
            // Disposing the assets may have queued them through OnAssetReleased. They have just
            // been cleared from the lists, so the queue is dropped too.
            removeAssets.Clear();
        }
        ClearDepends();
        // A forced release unloads the loaded objects as well, whatever iUnloadAllLoadedObjects
        // says.
        ReleaseAllAbs(iForce, iForce || iUnloadAllLoadedObjects);
        MainBundle = null; MainManifest = null;
    }

    public void Dispose() => Dispose(true, true, true);

    private void ReleaseAllAbs(bool iForce, bool iUnloadAllLoadedObjects)
    {
        // The copy is needed because each release closes the gap in Abs; walking the live array
        // would miss the records that move down.
        foreach (var a in Abs.Where(a => a != null).ToArray())
        {
            if (iForce)
            {
                if (a is AbInfo info) info.ForceRelease(); else a!.Dispose(true, true);
            }
            else a!.Dispose();
        }
        BundleArchive.UnloadAllAssetBundles(iUnloadAllLoadedObjects);
    }
}

/// <summary>Lets the pool read an instance record's registered id after its instance is gone.</summary>
internal interface IRegisteredEntityId { int RegisteredId { get; } }
