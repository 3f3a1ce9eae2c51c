/*
 * Runs one asset load from its start to a final status. The two static entry points create a
 * loader, call Init and hand over to the blocking LoadAssetSync or the stepped LoadAssetAsync. The
 * blocking path tries both sources in the order LoadPriority gives. The stepped path reads
 * built-in resources alone under AssetFirst; otherwise it goes to the bundle and falls back to
 * built-in resources when the bundle lacks the asset. Results pass through UpdateStatus, which
 * writes Status and calls the callback, so Asset and Status.IsFromAb must be set before it is
 * called.
 */
using System.Collections;
using Client.Core;
using Engine.Archive;

namespace Client.Assets;

/// <summary>
/// Can fire several times in one load, failures of single steps included, so a handler must go by
/// iState and not take the first call as the end. iTarget is null for a failed state.
/// </summary>
public delegate bool OnAssetLoaderCompleted<T>(AssetLoadState iState, bool iIsDepend, IAbInfo? iTarget, IAssetLoader<T> iLoader) where T : class;

public interface IAssetLoader<T> : IAbLoader where T : class
{
    LoadPriority LoadPriority { get; }
    string? AssetKey { get; }
    bool NeedLoadAb { get; }
    T? Asset { get; }
    OnAssetLoaderCompleted<T>? OnAssetLoadCompleted { get; }
}

/// <summary>
/// Loads one asset of type T from its bundle or from the built-in resources, blocking or stepped, reporting every
/// status (the bundle steps included) through its callback once each. Main thread only.
/// </summary>
public sealed class AssetLoader<T> : AbLoader, IAssetLoader<T> where T : class
{
    public LoadPriority LoadPriority { get; private set; } = LoadPriority.UnKnow;
    public string? AssetKey { get; private set; }
    private AssetFileType _fileType;
    public override AssetFileType FileType { get => _fileType; set => _fileType = value; }
    public T? Asset { get; private set; }
    public OnAssetLoaderCompleted<T>? OnAssetLoadCompleted { get; private set; }
    /// <summary>
    /// False when the bundle is already loaded, so the load then goes straight to Ab. Also false
    /// without an AbInfo or an id, in which case no bundle load is tried.
    /// </summary>
    public bool NeedLoadAb => AbInfo != null && !AbInfo.Loaded && !string.IsNullOrEmpty(AbId);
    public override object? Current => Asset;

    /// <summary>
    /// The final bracket closes the one each message opens before the key, as in (File:x
    /// LoadPriority:AbFirst(AbDebug:True)).
    /// </summary>
    private string Tail => string.Format(System.Globalization.CultureInfo.InvariantCulture, " LoadPriority:{0}(AbDebug:{1}))", LoadPriority, GameSettings.AbDebug ? "True" : "False");

    public static AssetLoader<T>? LoadAssetSync(LoadOption iLoadOption, string? iAssetKey, AssetFileType iLoadType, OnAssetLoaderCompleted<T>? iOnLoadCompleted,
        float iCoolDownTime, IAbInfo? iAbInfo, List<IAbInfo>? iDepends, LoadPriority iLoadPriority)
    {
        var loader = new AssetLoader<T>();
        if (!loader.Init(iLoadOption, iAssetKey, iLoadType, iOnLoadCompleted, iCoolDownTime, iAbInfo, iDepends, iLoadPriority)) { loader.Dispose(); return null; }
        return loader.LoadAssetSync() ? loader : null;
    }

    /// <summary>
    /// Being an iterator, it does nothing, Init included, until it is first stepped. The loader is
    /// not returned: the caller gets it from the callback's iLoader, and a failed Init ends the
    /// routine without that callback.
    /// </summary>
    public static IEnumerator LoadAssetAsync(LoadOption iLoadOption, string? iAssetKey, AssetFileType iLoadType, OnAssetLoaderCompleted<T>? iOnLoadCompleted,
        float iCountDownTime, IAbInfo? iAbInfo, List<IAbInfo>? iDepends, LoadPriority iLoadPriority)
    {
        var loader = new AssetLoader<T>();
        if (!loader.Init(iLoadOption, iAssetKey, iLoadType, iOnLoadCompleted, iCountDownTime, iAbInfo, iDepends, iLoadPriority)) { loader.Dispose(); yield break; }
        yield return loader.LoadAssetAsync();
    }

    public bool Init(LoadOption iLoadOption, string? iAssetKey, AssetFileType iFileType, OnAssetLoaderCompleted<T>? iOnLoadCompleted, float iCountDownTime,
        IAbInfo? iAbInfo, List<IAbInfo>? iDepends, LoadPriority iLoadPriority)
    {
        // The callback is stored after the base Init has passed, so a false return here is not
        // reported through it.
        if (!Init(iLoadOption, iAbInfo, iCountDownTime, iDepends)) return false;
        // UnKnow becomes AbFirst here, and the load methods test for AssetFirst alone.
        LoadPriority = iLoadPriority == LoadPriority.UnKnow ? LoadPriority.AbFirst : iLoadPriority;
        AssetKey = iAssetKey; FileType = iFileType; OnAssetLoadCompleted = iOnLoadCompleted;
        return true;
    }

    /// <summary>
    /// False when the key has no resources path or an empty one; oKey is non-null even then.
    /// </summary>
    private bool ResourceKey(out string oKey) { bool ok = UtilsIo.ConvertToResourcesPath(AssetKey ?? "", out var k) && !string.IsNullOrEmpty(k); oKey = k ?? ""; return ok; }

    /// <summary>
    /// A miss returns false without a status, which leaves the caller free to try the bundle or to
    /// report the final failure.
    /// </summary>
    private bool LoadBuiltIn()
    {
        if (!ResourceKey(out var key)) return false;
        var obj = BuiltinResources.Load<T>(key);
        if (obj == null) return false;
        Asset = obj;
        Status.IsFromAb = false;
        UpdateStatus(AssetLoadState.AssetLoadSucceeded);
        return true;
    }

    /// <summary>
    /// Reports nothing itself when Ab is null; an asset missing from a loaded bundle is reported by
    /// LoadAssetFromAbSync.
    /// </summary>
    private bool BundleStep()
    {
        if (NeedLoadAb && !LoadAbSync()) return false;
        if (Ab == null) return false;
        return LoadAssetFromAbSync();
    }

    /// <summary>
    /// Each source reports for itself. With AbFirst, an asset missing from the bundle but present
    /// as built-in gives AssetLoadFailed and then AssetLoadSucceeded, and the method returns true.
    /// If both miss, the last status is AssetKeyInvalid, or LoadFailed under AssetFirst.
    /// </summary>
    public bool LoadAssetSync()
    {
        Status.IsFromAb = false;
        if (!UtilsIo.IsAssetPath(AssetKey ?? "", out _))
        {
            UpdateStatus(AssetLoadState.AssetKeyInvalid, null, "Invalid AssetKey!(File:" + AssetKey + Tail);
            return false;
        }
        if (LoadPriority == LoadPriority.AssetFirst)
        {
            if (LoadBuiltIn() || BundleStep()) return true;
            UpdateStatus(AssetLoadState.LoadFailed, null, "No target to load!(File:" + AssetKey + Tail);
            return false;
        }
        if (BundleStep() || LoadBuiltIn()) return true;
        UpdateStatus(AssetLoadState.AssetKeyInvalid, null, "Invalid AssetKey!(File:" + AssetKey + Tail);
        return false;
    }

    public bool LoadAssetFromAbSync()
    {
        var obj = Ab?.LoadAsset<T>(AssetKey!);
        if (obj != null)
        {
            Asset = obj;
            Status.IsFromAb = true;
            UpdateStatus(AssetLoadState.AssetLoadSucceeded);
            return true;
        }
        UpdateStatus(AssetLoadState.AssetLoadFailed, null, "ReadBundleAsset() Failed!(AssetKey:" + AssetKey + Tail);
        Warning("LoadAssetFromAbSync():Failed!(AssetKey:{0} AbId:{1} LoadPriority:{2}(AbDebug:{3}))", AssetKey, AbId, LoadPriority, GameSettings.AbDebug ? "True" : "False");
        return false;
    }

    /// <summary>
    /// A bundle that fails to load ends this routine, where the blocking path would go on to the
    /// built-in resources. The fallback here covers a loaded bundle whose asset could not be read.
    /// </summary>
    public IEnumerator LoadAssetAsync()
    {
        bool completed = false, succeeded = false;
        Status.IsFromAb = false;
        if (!UtilsIo.IsAssetPath(AssetKey ?? "", out _))
        {
            UpdateStatus(AssetLoadState.AssetKeyInvalid, null, "Invalid AssetKey!(AssetKey:" + AssetKey + Tail);
            yield break;
        }
        if (LoadPriority == LoadPriority.AssetFirst)
        {
            if (!ResourceKey(out var rk)) { Fail(); yield break; }
            var req = BuiltinResources.LoadAsync<T>(rk);
            yield return req;
            if (req.Asset is T found) { Asset = found; Status.IsFromAb = false; UpdateStatus(AssetLoadState.AssetLoadSucceeded); }
            else Fail();
            yield break;
        }
        if (NeedLoadAb)
        {
            yield return LoadAbAsync(s => { succeeded = s.Code == (int)AssetLoadState.AbLoadSucceeded; completed = true; });
            // Waits for the callback as well as the routine, since succeeded means nothing until
            // the callback has run.
            yield return AssetRoutines.WaitUntil(() => completed);
            if (!succeeded) { Fail(); yield break; }
        }
        if (Ab == null)
        {
            UpdateStatus(AssetLoadState.AbInvalidOrNotLoaded, null, "Ab is invalid or null!(AssetKey:" + AssetKey + Tail);
            yield break;
        }
        // Both flags are still true after a bundle load; without the reset the next WaitUntil
        // could pass before the asset read has reported.
        completed = false; succeeded = false;
        yield return LoadAssetFromAbAsync(s => { Status.Code = s.Code; succeeded = s.Code == (int)AssetLoadState.AssetLoadSucceeded; completed = true; });
        yield return AssetRoutines.WaitUntil(() => completed);
        if (succeeded) { yield return AssetRoutines.EndOfFrame(); yield break; }
        if (ResourceKey(out var key))
        {
            var req = BuiltinResources.LoadAsync<T>(key);
            yield return req;
            if (req.Asset is T found) { Asset = found; Status.IsFromAb = false; UpdateStatus(AssetLoadState.AssetLoadSucceeded); }
            else
            {
                UpdateStatus(AssetLoadState.AssetLoadFailed, null, "ReadBuiltInAssetAsync() Failed!(AssetKey:" + AssetKey + Tail);
                UpdateStatus(AssetLoadState.LoadFailed, null, "Asset Load Failed!(File:" + AssetKey + Tail);
            }
        }
        else UpdateStatus(AssetLoadState.LoadFailed, null, "Asset Load Failed!(File:" + AssetKey + Tail);
        yield return AssetRoutines.EndOfFrame();
    }

    private void Fail() => UpdateStatus(AssetLoadState.AbLoadFailed, null, "LoadAbAsync() Failed!(AssetKey:" + AssetKey + Tail);

    public IEnumerator LoadAssetFromAbAsync(Action<StatusInfo>? iOnCompleted)
    {
        var ab = Ab;
        // With no bundle an empty request is used, so its null result takes the normal failure
        // path and iOnCompleted is still called.
        var req = ab != null ? ab.LoadAssetAsync<T>(AssetKey!) : new AssetReadRequest(() => null);
        yield return req;
        if (req.Asset is T found)
        {
            Asset = found;
            Status.IsFromAb = true;
            UpdateStatus(AssetLoadState.AssetLoadSucceeded);
            iOnCompleted?.Invoke(Status);
            yield return AssetRoutines.EndOfFrame();
            yield break;
        }
        UpdateStatus(AssetLoadState.AssetLoadFailed, null, "ReadBundleAssetAsync() Failed!(AssetKey:" + AssetKey + Tail);
        iOnCompleted?.Invoke(Status);
    }

    /// <summary>
    /// Overrides the base report, so bundle steps and asset steps reach one callback. Status is
    /// written first, so a handler that looks at the loader finds the new code.
    /// </summary>
    public override void UpdateStatus(AssetLoadState iState, IAbInfo? iTarget = null, string? iDesc = null, bool iIsDepend = false)
    {
        Status.Code = (int)iState;
        Status.Desc = iDesc;
        if (!IsOk) Error("UpdateStatus():{0} - {1}", iState, iDesc);
        OnAssetLoadCompleted?.Invoke(iState, iIsDepend, IsOk ? iTarget : null, this);
    }

    /// <summary>
    /// The callback is cleared after the base has finished, so a status reported during
    /// base.Dispose would still reach it.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        AssetKey = null; Asset = null; OnAssetLoadCompleted = null;
    }
}
