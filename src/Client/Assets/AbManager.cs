/*
 * Loads bundles and assets by key and shares them through one pool. The static helpers go through
 * Instance, whose first use starts the building of the pool's tables and the main manifest check.
 * A load looks in the pool first and takes a use on a hit; otherwise a loader opens what is
 * missing and reports to the receivers here, which add it to the pool. Stepped loads are nested
 * iterators that hand their result to a callback, so the runner must finish an inner routine
 * before resuming the outer one. AssetTypes maps the object types to the file types used in pool
 * lookups.
 */
using System.Collections;
using System.Numerics;
using Client.Core;
using Engine.Archive;

namespace Client.Assets;

public delegate bool AbLoadCompleted(bool iSucceeded, IAbInfo? iAbInfo = null);
/// <summary>
/// A failure is reported with false alone, leaving record and object null. When a load makes an
/// instance, iObj is the copy while iAssetInfo is still the record of the shared asset it was
/// copied from.
/// </summary>
public delegate void OnAssetLoadCompleted<T>(bool iSucceeded, IAssetInfo? iAssetInfo = null, T? iObj = null) where T : class;

/// <summary>
/// The bundle system's single entry: builds the pool's tables, loads bundles and assets blocking or stepped,
/// tracks instances, releases, and refreshes the count-downs once per frame. Main thread only; the two table builds
/// run on the thread pool and their continuations return through the caller's synchronisation context.
/// </summary>
public sealed class AbManager : ClassExtension, IDisposable
{
    private static AbManager? _instance;
    /// <summary>
    /// Starts with a handler that does nothing, and the event's remove falls back to the same, so
    /// the field is never null and can be invoked without a test.
    /// </summary>
    private OnAbAssetStateChanged _onStateChanged = static (_, _, _) => { };
    public event OnAbAssetStateChanged OnStateChanged { add => _onStateChanged += value; remove => _onStateChanged = (_onStateChanged - value) ?? (static (_, _, _) => { }); }

    /// <summary>
    /// While this is set, the load methods of this class refuse with a warning instead of reading
    /// tables in the middle of a rebuild.
    /// </summary>
    public bool MainManifestUpdating { get; private set; }
    /// <summary>
    /// Makes the manifest check a one-time step shared by InitData and the first asset load that
    /// needs it. It is set before the check runs, so a failed check is not repeated until ResetData
    /// clears it.
    /// </summary>
    public bool MainManifestChecked { get; private set; }
    public AbPool? AbPool { get; set; }
    public bool Initialized { get; private set; }
    // the pool is not thread-safe: loads and releases come from the main thread, which created the manager
    private readonly ThreadAffinity _thread = new(nameof(AbManager));
    /// <summary>The start-up task (tables, manifest, then Init); faults are logged and leave Initialized false.</summary>
    public Task? Startup { get; private set; }

    private AbManager()
    {
        // The field must be set before StartAsync, which runs on this same call stack up to its
        // first real wait. If the configuration it loads asks for Instance while the field is
        // still null, a second manager would be built inside the first.
        _instance = this;
        Startup = StartAsync();
    }

    /// <summary>The single instance; reachable while its own construction runs (nested configuration loads).</summary>
    public static AbManager Instance
    {
        get
        {
            // The new object is discarded because the constructor stores itself in the field.
            if (_instance == null) _ = new AbManager();
            return _instance!;
        }
    }

    public static bool HasInstance => _instance != null;

    // it holds the tables as an earlier run loaded them
    static AbManager() => Engine.ProcessState.Register(nameof(AbManager), ReleaseInstance);

    private async Task StartAsync()
    {
        try
        {
            await InitData();
            Init();
            // Set only after both steps, so a true value means that the tables, the manifest pass
            // and Init have all run without an exception.
            Initialized = true;
        }
        catch (Exception e)
        {
            Error("InitData():Failed!(Error:{0})", e.Message);
            // Rethrown after logging so that Startup ends as a faulted task and a caller awaiting
            // it sees the failure.
            throw;
        }
    }

    /// <summary>Builds the tables from the catalogue and the bundle map and reads the main manifest once.</summary>
    public async Task InitData()
    {
        // The pool has to exist with enough slots before the tables are filled, and the manifest
        // is checked last, once relations and details are in place. A missing catalogue counts as
        // 0 slots. Example: 7 catalogue entries, one of them a NormalManifest, give 6 slots.
        var catalogue = BundlesResult.GetInstance();
        // One slot per file that can be open, the main manifest's slot 0 included: the catalogue's count less one
        // leaves the last bundle without a slot, open but not held.
        int slots = catalogue?.Targets?.Count(t => t != null && t.fileType != BundleFileType.NormalManifest) ?? 0;
        // On a rebuild the existing pool object is kept and only its capacity is adjusted, so
        // references to AbPool stay good.
        if (AbPool == null) AbPool = AbPool.Create(slots);
        else AbPool.EnsureCapacity(slots);
        var map = BundlesMap.GetInstance();
        await AbPool.InitAbsRelationsAsync(map);
        await AbPool.InitAbDetailsAsync(catalogue);
        // An asset load may have run the check while the two builds above were awaited; it is then
        // not run again, and only the refusal of loads is lifted.
        if (MainManifestChecked) { MainManifestUpdating = false; return; }
        MainManifestChecked = true;
        if (!AbPool.CheckMainManifest()) Error("InitData():CheckMainManifest() Failed!");
        MainManifestUpdating = false;
    }

    /// <summary>
    /// The returned objects are dropped: the calls are made for their effect, before Initialized is
    /// set.
    /// </summary>
    public void Init()
    {
        GameSettings.GetInstance();
        BundlesMap.GetInstance();
        BundlesResult.GetInstance();
    }

    /// <summary>Rebuilds everything after a content update; asset loads are refused meanwhile.</summary>
    public async Task ResetData()
    {
        _thread.Check(nameof(ResetData));
        // The order matters. Loads are refused before the pool is emptied, and the refusal lasts
        // over the awaits in InitData, which clears it at its end. MainManifestChecked is reset so
        // that InitData reads the manifest again instead of leaving early.
        MainManifestUpdating = true;
        Initialized = false;
        // In the parameter order of Dispose below: entities are not released, the release is
        // forced, and objects already loaded are not unloaded.
        AbPool?.Dispose(false, true, false);
        MainManifestChecked = false;
        await InitData();
        Init();
        Initialized = true;
    }

    /// <summary>
    /// The full release: entities included, forced, and with the loaded objects unloaded.
    /// </summary>
    public void Release() => AbPool?.Dispose(true, true, true);
    public void Dispose(bool iEntityRelease, bool iForce, bool iUnloadAllLoadedObjects) => AbPool?.Dispose(iEntityRelease, iForce, iUnloadAllLoadedObjects);
    public void Dispose() => Release();

    /// <summary>Releases the pool and drops the instance (end of run, tests).</summary>
    public static void ReleaseInstance()
    {
        // Released before the reference is dropped, as the pool is reached through it. The next
        // use of Instance builds a new manager and runs the whole start-up again.
        _instance?.Release();
        _instance = null;
    }

    // ---------- forwards ----------

    public IAbInfo?[]? Abs => AbPool?.Abs;
    public List<IAssetInfo>? Assets => AbPool?.Assets;
    public Dictionary<int, IEntityInfo>? Entities => AbPool?.Entities;
    /// <summary>
    /// The out value is set first because the pool, which would otherwise fill it, is not called
    /// when it does not exist yet.
    /// </summary>
    public bool IsAbLoaded(string? iAbId, out IAbInfo? oAbInfo) { oAbInfo = null; return AbPool != null && AbPool.IsAbLoaded(iAbId, out oAbInfo); }
    public IAbInfo? GetAbInfoById(string? iAbId) => AbPool?.GetAbInfoById(iAbId);
    public IAbInfo? GetAbInfoByAssetKey(string? iAssetKey, LoadOption iLoadOption, float iCountDownTime, AssetFileType iType) =>
        AbPool?.GetAbInfoByAssetKey(iAssetKey, iType, iLoadOption, iCountDownTime);
    public List<IAbInfo>? GetAbInfoOfDependsByAbId(string? iAbId, LoadOption iLoadOption, float iCountDownTime) =>
        AbPool?.GetAbInfoOfDependsByAbId(iAbId, iLoadOption, iCountDownTime);
    public IAbInfo? AddAbInfo(bool iIsDepend, IAbInfo? iAbInfo) => Checked(nameof(AddAbInfo))?.AddAbInfo(iIsDepend, iAbInfo);
    public void UseAb(string? iAbId) => Checked(nameof(UseAb))?.UseAb(iAbId);
    public IAssetInfo? GetAssetInfoByKey(string? iAssetKey, AssetFileType iType) => AbPool?.GetAssetInfoByKey(iAssetKey, iType);
    /// <summary>
    /// Stricter than the pool's own answer: true also guarantees a record in oInfo, which the asset
    /// loads below rely on when they use it without a null test.
    /// </summary>
    public bool IsAssetLoaded(string? iAssetKey, AssetFileType iType, out IAssetInfo? oInfo)
    {
        oInfo = null;
        return AbPool != null && AbPool.IsAssetLoaded(iAssetKey, iType, out oInfo) && oInfo != null;
    }
    public IAssetInfo<T>? AddAsset<T>(string iAssetKey, AssetFileType iType, T? iObj, bool iFromAb, LoadOption iOption, float iCountDown = 30f, string? iAbId = null) where T : class =>
        Checked(nameof(AddAsset))?.AddAsset(iAssetKey, iType, iObj, iFromAb, iOption, iCountDown, iAbId);
    public void AddEntity<T>(LoadOption iOption, string iAssetKey, AssetFileType iType, T? iInstance, float iCountDown = 30f, string? iDesc = null) where T : class =>
        Checked(nameof(AddEntity))?.AddEntity(iOption, iAssetKey, iType, iInstance, iCountDown, iDesc);
    public string? GetAbLoadPath(string? iAbId) => AbPool?.GetAbLoadPath(iAbId);
    public bool CheckMainManifest() => AbPool?.CheckMainManifest() ?? false;
    public bool ReleaseAsset(string? iAssetKey, AssetFileType iType, bool iForce = false) => Checked(nameof(ReleaseAsset))?.ReleaseAsset(iAssetKey, iType, iForce) ?? false;
    public void ReleaseEntity(object? iEntity) { if (iEntity != null) Checked(nameof(ReleaseEntity))?.ReleaseEntity(iEntity); }
    public void ReleaseEntity(int iEntityId) => Checked(nameof(ReleaseEntity))?.ReleaseEntity(iEntityId);
    /// <summary>The per-frame refresh of every count-down and deferred removal.</summary>
    public void RefreshStatus() => Checked(nameof(RefreshStatus))?.RefreshStatus();

    /// <summary>
    /// Gate for the forwards that change the pool: the calling thread is checked before the pool is
    /// handed out. It returns null while there is no pool, and the forwards then do nothing or give
    /// null or false.
    /// </summary>
    private AbPool? Checked(string iWhat)
    {
        _thread.Check(iWhat);
        return AbPool;
    }

    /// <summary>
    /// Works out the bundle id from the key and the extension and looks that id up. The overload
    /// above instead passes the key, type and load option on to the pool.
    /// </summary>
    public IAbInfo? GetAbInfoByAssetKey(string? iAssetKey, string iFileExtension = "bundle")
    {
        string? id = BundlesMap.GenerateAbId(iAssetKey, iFileExtension);
        return string.IsNullOrEmpty(id) ? null : GetAbInfoById(id);
    }

    public static bool VerifyAbLoaded(string? iAbId, out IAbInfo? oAbInfo) => Instance.IsAbLoaded(iAbId, out oAbInfo);

    /// <summary>
    /// Returns the key unchanged, or null if it is empty. The type comes from T where a kind is
    /// known for it and otherwise from iDefaultType, so callers must use oType, not the default
    /// they passed, for all later pool calls.
    /// </summary>
    public static string? VerifyAssetKey<T>(string? iAssetKey, AssetFileType iDefaultType, out AssetFileType oType)
    {
        oType = iDefaultType;
        if (string.IsNullOrEmpty(iAssetKey)) return null;
        oType = AssetTypes.GetAssetFileType<T>(iDefaultType);
        return iAssetKey;
    }

    // ---------- receivers ----------

    private bool OnAbLoadCompleted(AssetLoadState iState, bool iIsDepend, IAbInfo? iTarget, IAbLoader? iLoader)
    {
        if (iLoader == null) { Error("OnAbLoadCompleted():The loader is null!"); return false; }
        // Only these two states carry a bundle that can be pooled. The result tells whether the
        // pool accepted the record, and LoadAbAsync takes it as the success of the step.
        if (iState is AssetLoadState.AbLoadSucceeded or AssetLoadState.AbMultipleLoaded) return AddAbInfo(iIsDepend, iTarget) != null;
        return false;
    }

    private bool OnAssetLoaderCompleted<T>(AssetLoadState iState, bool iIsDepend, IAbInfo? iTarget, IAssetLoader<T>? iLoader) where T : class
    {
        if (iLoader == null) { Error("OnAssetLoaderCompleted():The loader is null!"); return false; }
        switch (iState)
        {
            // An asset load reports through this one receiver both the bundles it opens and the
            // asset itself. A bundle report returns true without looking at what AddAbInfo gave.
            case AssetLoadState.AbLoadSucceeded or AssetLoadState.AbMultipleLoaded:
                AddAbInfo(iIsDepend, iTarget);
                return true;
            case AssetLoadState.AssetLoadSucceeded:
                // An asset without a key cannot be filed in the pool, so it is skipped while the
                // load still counts as completed.
                if (iLoader.AssetKey != null)
                    AddAsset(iLoader.AssetKey, iLoader.FileType, iLoader.Asset, iLoader.Status.IsFromAb, iLoader.LoadOption, iLoader.CountDownTime, iLoader.AbId);
                return true;
            default:
                return false;
        }
    }

    // ---------- bundle loads ----------

    public static IAbInfo? LoadAbSync(string? iAssetKey, LoadOption iLoadOption, float iCountDownTime = 30f, string iFileExtension = "bundle") =>
        Instance.LoadAbSync(iAssetKey, iLoadOption, AssetFileType.AssetBundle, iCountDownTime, iFileExtension);

    /// <summary>
    /// Returns the pooled record after taking a use, or else opens the bundle with its
    /// dependencies. Null means a refused load or an unknown key. After a failed open the unopened
    /// record is returned, so Valid, not a null test, tells whether there is an archive.
    /// </summary>
    public IAbInfo? LoadAbSync(string? iAssetKey, LoadOption iLoadOption, AssetFileType iType, float iCountDownTime = 30f, string iFileExtension = "bundle")
    {
        _thread.Check(nameof(LoadAbSync));
        if (string.IsNullOrEmpty(iAssetKey)) return null;
        if (MainManifestUpdating)
        {
            // The tables are being rebuilt; a bundle load now would read half-built state.
            Warning("LoadAbSync():Android Manifest Updating!(AssetKey:{0} Type:{1})", iAssetKey, iType);
            return null;
        }
        string? id = BundlesMap.GenerateAbId(iAssetKey, iFileExtension);
        // An open bundle is only given one more use; no loader runs, so the option and count-down
        // time passed here have no effect on it.
        if (IsAbLoaded(id, out var held)) { UseAb(id); return held; }
        var record = GetAbInfoByAssetKey(iAssetKey, iLoadOption, iCountDownTime, iType);
        if (record == null) { Error("LoadAbSync():This assetbundle is invalid or not exist!(AssetKey:{0})", iAssetKey); return null; }
        var depends = GetAbInfoOfDependsByAbId(record.AbId, iLoadOption, iCountDownTime);
        var loader = AbLoader.LoadAbSync(iLoadOption, record, OnAbLoadCompleted, iCountDownTime, depends);
        if (loader == null) return record;
        // Taken before Dispose, which sets the loader's AbInfo to null.
        var result = loader.AbInfo;
        loader.Dispose();
        return result;
    }

    public static IEnumerator LoadAbAsync(string? iAssetKey, LoadOption iLoadOption, AbLoadCompleted iOnCompleted, float iCountDownTime = 30f, string iFileExtension = "bundle")
    {
        yield return Instance.LoadAbAsync(iAssetKey, iLoadOption, iOnCompleted, AssetFileType.AssetBundle, iCountDownTime, iFileExtension);
    }

    public IEnumerator LoadAbAsync(string? iAssetKey, LoadOption iLoadOption, AbLoadCompleted iOnCompleted, AssetFileType iType, float iCountDownTime = 30f, string iFileExtension = "bundle")
    {
        // This is an iterator, so the thread check and the tests below run at the first step, not
        // when the method is called.
        _thread.Check(nameof(LoadAbAsync));
        if (string.IsNullOrEmpty(iAssetKey)) yield break;
        if (MainManifestUpdating)
        {
            Warning("LoadAbAsync():Android Manifest Updating!(AssetKey:{0} Type:{1})", iAssetKey, iType);
            iOnCompleted(false);
            yield break;
        }
        string? id = BundlesMap.GenerateAbId(iAssetKey, iFileExtension);
        if (IsAbLoaded(id, out var held))
        {
            // The use is taken before the callback and the waits that follow, so a release
            // elsewhere during those frames does not count this caller out.
            UseAb(id);
            iOnCompleted(true, held);
            yield return AssetRoutines.EndOfFrame();
            yield return AssetRoutines.EndOfFrame();
            yield break;
        }
        var record = GetAbInfoByAssetKey(iAssetKey, iLoadOption, iCountDownTime, iType);
        if (record == null)
        {
            Error("LoadAbAsync():This assetbundle is invalid or not exist!(AssetKey:{0})", iAssetKey);
            iOnCompleted(false);
            yield break;
        }
        var depends = GetAbInfoOfDependsByAbId(record.AbId, iLoadOption, iCountDownTime);
        bool completed = false, succeeded = false;
        IAbLoader? last = null;
        // This runs for each report, dependencies included, and overwrites the values each time.
        // After the routine they describe the last report, which is the own bundle's when
        // everything went well.
        var routine = AbLoader.LoadAbAsync(iLoadOption, record, (s, dep, target, loader) =>
        {
            succeeded = OnAbLoadCompleted(s, dep, target, loader);
            last = loader;
            completed = true;
            return succeeded;
        }, iCountDownTime, depends);
        yield return routine;
        // An own bundle already open under another id reports nothing: that counts as a failure, not a hang.
        completed = true;
        yield return AssetRoutines.WaitUntil(() => completed);
        // Success needs three things: the last report was accepted, the pool now holds the own
        // bundle, and the loader ended on AbLoadSucceeded. The callback is given the pool's
        // record, which need not be the object the load started with.
        if (succeeded && IsAbLoaded(record.AbId, out var now) && (last == null || last.Status.Code == (int)AssetLoadState.AbLoadSucceeded))
        {
            iOnCompleted(true, now);
            (last as IDisposable)?.Dispose();
            yield return AssetRoutines.EndOfFrame();
            yield break;
        }
        Error("LoadAbAsync():AbLoader.LoadAbAsync() Failed!(AssetKey:{0})", iAssetKey);
        iOnCompleted(false);
    }

    // ---------- asset cores ----------

    private bool CheckManifestDuringLoad(string iWhere)
    {
        // Needed when an asset is requested before InitData has come to its manifest check. The
        // outcome goes only to the load that ran the check; later calls pass this line at once.
        if (MainManifestChecked) return true;
        // Both flags are set before the check, so a load started from inside it is refused and
        // cannot begin the check a second time.
        MainManifestUpdating = true; MainManifestChecked = true;
        bool ok = CheckMainManifest();
        if (!ok) Error(iWhere + "():CheckMainManifest() Failed!");
        MainManifestUpdating = false;
        return ok;
    }

    /// <summary>
    /// Returns the record, not the asset, with one use taken for the caller. A pool hit ends early;
    /// otherwise AssetLoader runs, its reports fill the pool through OnAssetLoaderCompleted, and
    /// the record is then fetched back from the pool.
    /// </summary>
    public IAssetInfo<T>? LoadAssetSync<T>(string? iAssetKey, LoadOption iLoadOption, float iCountDownTime, AssetFileType iType, LoadPriority iPriority) where T : class
    {
        _thread.Check(nameof(LoadAssetSync));
        if (MainManifestUpdating) { Warning("LoadAssetSync():Android Manifest Updating!(AssetKey:{0} Type:{1})", iAssetKey, iType); return null; }
        if (string.IsNullOrEmpty(iAssetKey)) { Error("LoadAssetSync():The assetKey is null or empty!(Type:{0})", iType); return null; }
        var record = GetAbInfoByAssetKey(iAssetKey, iLoadOption, iCountDownTime, iType);
        if (IsAssetLoaded(iAssetKey, iType, out var loaded))
        {
            // A record of another asset type is no result, and so takes no use.
            if (!loaded!.Valid || loaded is not IAssetInfo<T>) return null;
            // A hit takes a use of the asset and also one of the bundle it came from. Without the
            // second, the bundle could be unloaded while this asset is still in use.
            loaded.Use();
            _onStateChanged(AbAssetState.AssetUpdate, loaded, null);
            if (loaded.IsFromAb && !string.IsNullOrEmpty(loaded.AbId)) UseAb(loaded.AbId);
            return loaded as IAssetInfo<T>;
        }
        List<IAbInfo>? depends = null;
        bool hadLoaded = false;
        if (record != null)
        {
            if (!string.IsNullOrEmpty(record.AbId)) depends = GetAbInfoOfDependsByAbId(record.AbId, iLoadOption, iCountDownTime);
            if (!CheckManifestDuringLoad("LoadAssetSync")) return null;
            // Has to be read before the load: the loader opens the archive, and after that a
            // bundle that was open all along looks the same as one just opened.
            hadLoaded = record.Valid;
        }
        var loader = AssetLoader<T>.LoadAssetSync(iLoadOption, iAssetKey, iType, OnAssetLoaderCompleted, iCountDownTime, record, depends, iPriority);
        if (loader == null) return null;
        IAssetInfo? result = null;
        // The pooled record is preferred, as it is the one that later loads and releases find. If
        // the asset was loaded but not pooled, the caller gets a record of its own that the pool
        // does not know.
        if (IsAssetLoaded(iAssetKey, iType, out var pooled)) result = pooled;
        else if (loader.Asset != null)
            result = AssetInfo<T>.Create(loader.AbId, iAssetKey, loader.FileType, loader.Asset, false, iLoadOption, iCountDownTime, null, null);
        // A bundle opened by this load has been registered by the receiver. One that was open
        // before needs its use taken here, and only for a record that the pool returned and whose
        // asset came from the bundle.
        if (hadLoaded && result != null && result.Valid && loader.Status.IsFromAb && pooled != null) UseAb(result.AbId);
        loader.Dispose();
        return result as IAssetInfo<T>;
    }

    /// <summary>
    /// The stepped twin of the blocking load, with the same uses taken. Each way out calls
    /// iOnCompleted once, which the wrapper below depends on when it waits for the answer.
    /// </summary>
    public IEnumerator LoadAssetAsync<T>(string? iAssetKey, OnAssetLoadCompleted<T> iOnCompleted, LoadOption iLoadOption, float iCountDownTime, AssetFileType iType) where T : class
    {
        _thread.Check(nameof(LoadAssetAsync));
        if (MainManifestUpdating)
        {
            Warning("LoadAssetAsync():Android Manifest Updating!(AssetKey:{0} Type:{1})", iAssetKey, iType);
            iOnCompleted(false);
            yield break;
        }
        var record = GetAbInfoByAssetKey(iAssetKey, iLoadOption, iCountDownTime, iType);
        IAssetInfo? result = null;
        if (IsAssetLoaded(iAssetKey, iType, out var loaded))
        {
            if (!loaded!.Valid)
            {
                Error("LoadAssetAsync():The asset is already exist but invalid!(AssetKey:{0})", iAssetKey);
                iOnCompleted(false);
                yield break;
            }
            // A record of another asset type is no result, and so takes no use.
            if (loaded is not IAssetInfo<T>)
            {
                Error("LoadAssetAsync():Invalid Asset Type!(AssetKey:{0})", iAssetKey);
                iOnCompleted(false);
                yield break;
            }
            // The use is taken and announced before the frame wait, so the asset is already held
            // for this caller when other code runs in between.
            loaded.Use();
            _onStateChanged(AbAssetState.AssetUpdate, loaded, null);
            if (loaded.IsFromAb && !string.IsNullOrEmpty(loaded.AbId)) UseAb(loaded.AbId);
            result = loaded;
            yield return AssetRoutines.EndOfFrame();
        }
        else
        {
            List<IAbInfo>? depends = null;
            if (record != null)
            {
                if (!string.IsNullOrEmpty(record.AbId)) depends = GetAbInfoOfDependsByAbId(record.AbId, iLoadOption, iCountDownTime);
                if (!CheckManifestDuringLoad("LoadAssetAsync")) { iOnCompleted(false); yield break; }
                yield return AssetRoutines.EndOfFrame();
            }
            // Read after the frame wait above, because another load may have opened the bundle in
            // that frame. An earlier reading would then miss the extra use taken further down.
            bool hadLoaded = record != null && record.Valid;
            bool completed = false, succeeded = false;
            IAssetLoader<T>? last = null;
            // Reports for dependencies, own bundle and asset all arrive here and the last one
            // wins, so the test below sees the final state of the load.
            yield return AssetLoader<T>.LoadAssetAsync(iLoadOption, iAssetKey, iType, (s, dep, target, loader) =>
            {
                succeeded = OnAssetLoaderCompleted(s, dep, target, loader);
                last = loader;
                completed = true;
                return succeeded;
            }, iCountDownTime, record, depends, LoadPriority.UnKnow);
            // A loader that ended without any report (refused at its start) ends the wait as a failure.
            completed = true;
            yield return AssetRoutines.WaitUntil(() => completed);
            if (!succeeded || last == null || !last.IsOk)
            {
                Error("LoadAssetAsync():AssetLoader<T>.LoadAssetAsync() Failed!(AssetKey:{0})", iAssetKey);
                iOnCompleted(false);
                yield break;
            }
            // The receiver has already stored the asset, so it is read back from the pool. If it
            // is not there, result is null and the load ends as a failure below.
            IsAssetLoaded(iAssetKey, iType, out result);
            // The same rule as in the blocking load: a bundle that was open beforehand gets its
            // use here. The loader is disposed only after its Status has been read.
            if (hadLoaded && result != null && result.Valid && last.Status.IsFromAb) UseAb(result.AbId);
            (last as IDisposable)?.Dispose();
            yield return AssetRoutines.EndOfFrame();
        }
        if (result is IAssetInfo<T> typed)
        {
            // The record can exist without its object, so the asset is tested separately; true is
            // never reported with a null object.
            if (typed.Asset != null)
            {
                iOnCompleted(true, typed, typed.Asset);
                yield return AssetRoutines.EndOfFrame();
                yield break;
            }
            Error("LoadAssetAsync():The asset which had been loaded is null!(AssetKey:{0})", iAssetKey);
        }
        else Error("LoadAssetAsync():Invalid Asset Type!(AssetKey:{0})", iAssetKey);
        iOnCompleted(false);
    }

    // ---------- wrappers ----------

    public static T? LoadAssetSync<T>(string? iAssetKey, LoadOption iLoadOption, float iCountDownTime, bool iMakeInstance, AssetFileType iDefaultType, LoadPriority iPriority) where T : class
    {
        var key = VerifyAssetKey<T>(iAssetKey, iDefaultType, out var type);
        if (key == null)
        {
            Loger.Error(string.Format("AbManager::LoadAssetSync():VerifyAssetKey() The assetKey is invalid!(AssetKey:{0} DefaultType:{1})", iAssetKey, iDefaultType));
            return null;
        }
        var record = Instance.LoadAssetSync<T>(key, iLoadOption, iCountDownTime, type, iPriority);
        if (record?.Asset == null)
        {
            Loger.Warning(string.Format("AbManager::LoadAssetSync():LoadAssetSync() Failed!(AssetKey:{0} Type:{1})", key, type));
            return null;
        }
        // From here on the record's own type counts, since releasing the asset or adding an
        // instance must name the type under which the asset is filed.
        type = record.Type;
        if (!iMakeInstance) return record.Asset;
        if (ObjectOps.Clone(record.Asset) is not T copy)
        {
            Loger.Error(string.Format("AbManager::LoadAssetSync():CloneObject() Failed!(AssetKey:{0} Type:{1})", key, type));
            // The load above took a use of the asset. With no copy to hand out, that use is given
            // back, or the asset would stay loaded without a user.
            Instance.ReleaseAsset(key, type, false);
            return null;
        }
        // The copy is registered under the key and type of its source, so it can later be given
        // back through ReleaseEntity.
        Instance.AddEntity(iLoadOption, record.AssetKey ?? key, type, copy, iCountDownTime, null);
        return copy;
    }

    /// <summary>
    /// The same load with defaults and a different parameter order: here iMakeInstance comes after
    /// the default type.
    /// </summary>
    public static T? LoadSync<T>(string? iAssetKey, LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f,
        AssetFileType iDefaultType = AssetFileType.None, bool iMakeInstance = false, LoadPriority iPriority = LoadPriority.UnKnow) where T : class =>
        LoadAssetSync<T>(iAssetKey, iLoadOption, iCountDownTime, iMakeInstance, iDefaultType, iPriority);

    /// <summary>
    /// The stepped form of the wrapper above. The inner result is carried over in local variables,
    /// and iOnCompleted is called once, with either false alone or the record and the object.
    /// </summary>
    public static IEnumerator LoadAssetAsync<T>(string? iAssetKey, OnAssetLoadCompleted<T> iOnCompleted, LoadOption iLoadOption, float iCountDownTime,
        AssetFileType iDefaultType, bool iMakeInstance) where T : class
    {
        var key = VerifyAssetKey<T>(iAssetKey, iDefaultType, out var type);
        if (key == null)
        {
            Loger.Error(string.Format("AbManager::LoadAssetAsync():VerifyAssetKey() The assetKey is invalid!(AssetKey:{0} DefaultType:{1})", iAssetKey, iDefaultType));
            iOnCompleted(false);
            yield break;
        }
        bool completed = false, ok = false;
        IAssetInfo? rec = null;
        T? obj = null;
        // The inner callback only stores its values. The caller is answered further down, after
        // the optional copy is made, so it never sees the shared asset when it asked for an
        // instance.
        yield return Instance.LoadAssetAsync<T>(key, (s, r, o) => { ok = s; rec = r; obj = o; completed = true; }, iLoadOption, iCountDownTime, type);
        yield return AssetRoutines.WaitUntil(() => completed);
        if (!ok || obj == null || rec == null)
        {
            Loger.Error(string.Format("AbManager::LoadAssetAsync():LoadAssetAsync() Failed!(AssetKey:{0} Type:{1})", key, type));
            iOnCompleted(false);
            yield break;
        }
        type = rec.Type;
        if (iMakeInstance)
        {
            if (ObjectOps.Clone(obj) is not T copy)
            {
                // Gives back the use taken by the load, as there is no instance to keep it for.
                Instance.ReleaseAsset(key, type, false);
                iOnCompleted(false);
                yield break;
            }
            // Registered before the callback, so the receiver may release the instance straight
            // away.
            Instance.AddEntity(iLoadOption, key, type, copy, iCountDownTime, null);
            obj = copy;
        }
        iOnCompleted(true, rec, obj);
        yield return AssetRoutines.EndOfFrame();
    }

    public static IEnumerator LoadAsync<T>(string? iAssetKey, OnAssetLoadCompleted<T> iOnCompleted, LoadOption iLoadOption = LoadOption.DefaultAuto,
        float iCountDownTime = 30f, AssetFileType iDefaultType = AssetFileType.None, bool iMakeInstance = false) where T : class
    {
        yield return LoadAssetAsync(iAssetKey, iOnCompleted, iLoadOption, iCountDownTime, iDefaultType, iMakeInstance);
    }

    // ---------- typed blocking loads ----------

    /// <summary>
    /// A new tracked instance of a template. Template loads all use the object type, so the record of a template key
    /// is one record whatever the engine's template type is.
    /// </summary>
    public static object? LoadSync(string? iAssetKey, LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f) =>
        LoadAssetSync<object>(iAssetKey, iLoadOption, iCountDownTime, true, AssetFileType.Template, LoadPriority.UnKnow);

    public static object? LoadPrefabSync(string? iAssetKey, object? iParent = null, LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f) =>
        LoadPrefabSync(iAssetKey, Vector3.Zero, iParent, iLoadOption, iCountDownTime);

    /// <summary>
    /// Returns a new tracked instance, already placed, or null if the load or the copy failed. A
    /// null parent leaves the instance where the copy was made, but the position is still applied.
    /// </summary>
    public static object? LoadPrefabSync(string? iAssetKey, Vector3 iLocalPosition, object? iParent = null, LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f)
    {
        var instance = LoadAssetSync<object>(iAssetKey, iLoadOption, iCountDownTime, true, AssetFileType.Template, LoadPriority.UnKnow);
        if (instance == null) return null;
        // The parent comes first: a local position is relative to it, and setting the position
        // last means it holds whatever the change of parent did.
        if (iParent != null) ObjectOps.SetParent(instance, iParent);
        ObjectOps.SetLocalPosition(instance, iLocalPosition);
        return instance;
    }

    /// <summary>
    /// Materials, textures, sprites and audio clips come as the shared asset unless iMakeInstance
    /// asks for a copy. Fonts, texts and atlases have no such choice and are always shared.
    /// </summary>
    public static MaterialAsset? LoadMatSync(string? iAssetKey, bool iMakeInstance = false, LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f) =>
        LoadAssetSync<MaterialAsset>(iAssetKey, iLoadOption, iCountDownTime, iMakeInstance, AssetFileType.Mat, LoadPriority.UnKnow);
    public static FontAsset? LoadFontSync(string? iAssetKey, LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f) =>
        LoadAssetSync<FontAsset>(iAssetKey, iLoadOption, iCountDownTime, false, AssetFileType.Font, LoadPriority.UnKnow);
    /// <summary>
    /// AssetTypes registers no kind for TextAsset, so the type passed here is what tells one sort
    /// of text from another; the Lua and Json loads below differ only in it.
    /// </summary>
    public static TextAsset? LoadTextAssetSync(string? iAssetKey, LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f, AssetFileType iDefaultType = AssetFileType.None) =>
        LoadAssetSync<TextAsset>(iAssetKey, iLoadOption, iCountDownTime, false, iDefaultType, LoadPriority.UnKnow);
    public static TextAsset? LoadLuaFileSync(string? iAssetKey, LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f) =>
        LoadAssetSync<TextAsset>(iAssetKey, iLoadOption, iCountDownTime, false, AssetFileType.Lua, LoadPriority.UnKnow);
    public static TextAsset? LoadJsonFileSync(string? iAssetKey, LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f) =>
        LoadAssetSync<TextAsset>(iAssetKey, iLoadOption, iCountDownTime, false, AssetFileType.Json, LoadPriority.UnKnow);
    public static TextureAsset? LoadTextureSync(string? iAssetKey, bool iMakeInstance = false, LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f) =>
        LoadAssetSync<TextureAsset>(iAssetKey, iLoadOption, iCountDownTime, iMakeInstance, AssetFileType.Texture, LoadPriority.UnKnow);
    public static SpriteAsset? LoadSpriteSync(string? iAssetKey, bool iMakeInstance = false, LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f) =>
        LoadAssetSync<SpriteAsset>(iAssetKey, iLoadOption, iCountDownTime, iMakeInstance, AssetFileType.Sprite, LoadPriority.UnKnow);
    public static SpriteAtlasAsset? LoadAtlasSync(string? iAssetKey, LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f) =>
        LoadAssetSync<SpriteAtlasAsset>(iAssetKey, iLoadOption, iCountDownTime, false, AssetFileType.Atlas, LoadPriority.UnKnow);
    public static AudioClipAsset? LoadAudioClipSync(string? iAssetKey, bool iMakeInstance = false, LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f) =>
        LoadAssetSync<AudioClipAsset>(iAssetKey, iLoadOption, iCountDownTime, iMakeInstance, AssetFileType.Audio, LoadPriority.UnKnow);

    // ---------- typed stepped loads ----------

    public static IEnumerator LoadMatAsync(string? iAssetKey, OnAssetLoadCompleted<MaterialAsset> iOnCompleted, bool iMakeInstance = false, LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f) =>
        LoadAssetAsync(iAssetKey, iOnCompleted, iLoadOption, iCountDownTime, AssetFileType.Mat, iMakeInstance);
    public static IEnumerator LoadFontAsync(string? iAssetKey, OnAssetLoadCompleted<FontAsset> iOnCompleted, LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f) =>
        LoadAssetAsync(iAssetKey, iOnCompleted, iLoadOption, iCountDownTime, AssetFileType.Font, false);
    public static IEnumerator LoadTextAssetAsync(string? iAssetKey, OnAssetLoadCompleted<TextAsset> iOnCompleted, LoadOption iLoadOption, float iCountDownTime, AssetFileType iDefaultType) =>
        LoadAssetAsync(iAssetKey, iOnCompleted, iLoadOption, iCountDownTime, iDefaultType, false);
    /// <summary>
    /// Without a type the stepped text load asks for Json, whereas the blocking LoadTextAssetSync
    /// defaults to None.
    /// </summary>
    public static IEnumerator LoadTextAssetAsync(string? iAssetKey, OnAssetLoadCompleted<TextAsset> iOnCompleted, LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f) =>
        LoadTextAssetAsync(iAssetKey, iOnCompleted, iLoadOption, iCountDownTime, AssetFileType.Json);
    public static IEnumerator LoadLuaFileAsync(string? iAssetKey, OnAssetLoadCompleted<TextAsset> iOnCompleted, LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f) =>
        LoadTextAssetAsync(iAssetKey, iOnCompleted, iLoadOption, iCountDownTime, AssetFileType.Lua);
    public static IEnumerator LoadTextureAsync(string? iAssetKey, OnAssetLoadCompleted<TextureAsset> iOnCompleted, bool iMakeInstance = false, LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f) =>
        LoadAssetAsync(iAssetKey, iOnCompleted, iLoadOption, iCountDownTime, AssetFileType.Texture, iMakeInstance);
    public static IEnumerator LoadSpriteAsync(string? iAssetKey, OnAssetLoadCompleted<SpriteAsset> iOnCompleted, bool iMakeInstance = false, LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f) =>
        LoadAssetAsync(iAssetKey, iOnCompleted, iLoadOption, iCountDownTime, AssetFileType.Sprite, iMakeInstance);
    public static IEnumerator LoadAtlasAsync(string? iAssetKey, OnAssetLoadCompleted<SpriteAtlasAsset> iOnCompleted, LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f) =>
        LoadAssetAsync(iAssetKey, iOnCompleted, iLoadOption, iCountDownTime, AssetFileType.Atlas, false);
    public static IEnumerator LoadAudioClipAsync(string? iAssetKey, OnAssetLoadCompleted<AudioClipAsset> iOnCompleted, bool iMakeInstance = false, LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f) =>
        LoadAssetAsync(iAssetKey, iOnCompleted, iLoadOption, iCountDownTime, AssetFileType.Audio, iMakeInstance);

    public static IEnumerator LoadPrefabAsync(string? iAssetKey, OnAssetLoadCompleted<object> iOnCompleted, object? iParent = null, LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f) =>
        LoadPrefabAsync(iAssetKey, iOnCompleted, Vector3.Zero, iParent, iLoadOption, iCountDownTime);

    /// <summary>
    /// Asks for an instance like the blocking version, then places it before the callback, so the
    /// receiver gets the object with its parent and position set.
    /// </summary>
    public static IEnumerator LoadPrefabAsync(string? iAssetKey, OnAssetLoadCompleted<object> iOnCompleted, Vector3 iLocalPosition, object? iParent = null,
        LoadOption iLoadOption = LoadOption.DefaultAuto, float iCountDownTime = 30f)
    {
        bool completed = false, ok = false;
        IAssetInfo? rec = null;
        object? obj = null;
        yield return LoadAssetAsync<object>(iAssetKey, (s, r, o) => { ok = s; rec = r; obj = o; completed = true; }, iLoadOption, iCountDownTime, AssetFileType.Template, true);
        // The wrapped load calls back on each of its ways out, so completed is already true here
        // and the wait ends at once.
        yield return AssetRoutines.WaitUntil(() => completed);
        if (ok && obj != null)
        {
            if (iParent != null) ObjectOps.SetParent(obj, iParent);
            ObjectOps.SetLocalPosition(obj, iLocalPosition);
            iOnCompleted(true, rec, obj);
            yield return AssetRoutines.EndOfFrame();
            yield break;
        }
        Loger.Error("AbManager::LoadPrefabAsync():LoadPrefabAsync() Failed!(AssetKey:" + iAssetKey + ")");
        iOnCompleted(false);
    }
}

/// <summary>The asset kinds of this layer's object types, registered with the key utilities.</summary>
public static class AssetTypes
{
    /// <summary>
    /// Set on the first registration, so the kinds are registered once however often a type is
    /// looked up.
    /// </summary>
    private static bool _registered;

    public static void RegisterDefaults()
    {
        if (_registered) return;
        _registered = true;
        UtilsIo.RegisterObjectKind(typeof(TemplateAsset), AssetFileType.Template);
        UtilsIo.RegisterObjectKind(typeof(AudioClipAsset), AssetFileType.Audio);
        UtilsIo.RegisterObjectKind(typeof(MaterialAsset), AssetFileType.Mat);
        UtilsIo.RegisterObjectKind(typeof(TextureAsset), AssetFileType.Texture);
        UtilsIo.RegisterObjectKind(typeof(SpriteAsset), AssetFileType.Sprite);
        UtilsIo.RegisterObjectKind(typeof(SpriteAtlasAsset), AssetFileType.Atlas);
        UtilsIo.RegisterObjectKind(typeof(FontAsset), AssetFileType.Font);
    }

    /// <summary>
    /// Registers the kinds before the lookup, so the first typed load works without a separate
    /// set-up call. The type object is not registered here, which is why template loads pass
    /// AssetFileType.Template as their default.
    /// </summary>
    public static AssetFileType GetAssetFileType<T>(AssetFileType iDefaultType)
    {
        RegisterDefaults();
        return UtilsIo.GetAssetFileType<T>(iDefaultType);
    }
}
