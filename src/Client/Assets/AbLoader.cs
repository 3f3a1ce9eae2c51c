/*
 * Opens one bundle after the bundles it depends on, either in one blocking call or as a routine
 * stepped over several frames. The static entry points create a loader, fill it through Init and
 * run the instance method of the same name. That method walks Depends, opens each file by the path
 * the pool gives, and then opens the own bundle. Opened settles the outcome of both ways, and
 * UpdateStatus stores it in Status before passing it to the callback. The loader itself adds
 * nothing to the pool, so a caller without a callback gets unregistered bundles.
 */
using System.Collections;
using Client.Core;
using Engine.Archive;

namespace Client.Assets;

public delegate bool OnAbLoadCompleted(AssetLoadState iState, bool iIsDepend, IAbInfo? iTarget, IAbLoader iLoader);

public interface IAbLoader
{
    bool Async { get; }
    LoadOption LoadOption { get; }
    float CountDownTime { get; }
    AssetLoadResult Status { get; }
    bool IsOk { get; }
    IAbInfo? AbInfo { get; }
    string? AbId { get; }
    AssetFileType FileType { get; }
    BundleArchive? Ab { get; }
    List<IAbInfo> Depends { get; }
    List<string?> DependIds { get; }
    bool IsDependsExist { get; }
    OnAbLoadCompleted? OnAbLoadCompleted { get; }
}

/// <summary>
/// One request to open a bundle and the bundles it depends on, blocking or stepped. It reports every bundle it
/// opened, found open or failed to open through its callback; the receiver registers them. Main thread only.
/// </summary>
public class AbLoader : ClassExtension, IAbLoader, IDisposable, IEnumerator
{
    public bool Async { get; private set; }
    public LoadOption LoadOption { get; protected set; } = LoadOption.DefaultAuto;
    public float CountDownTime { get; protected set; } = 30f;
    /// <summary>
    /// One status object serves the loader and each step overwrites it, so it tells only the latest
    /// outcome; Dispose clears it.
    /// </summary>
    public AssetLoadResult Status { get; } = new() { Code = (int)AssetLoadState.Invalid };
    public IAbInfo? AbInfo { get; protected set; }
    public virtual AssetFileType FileType { get; set; } = AssetFileType.AssetBundle;
    public List<IAbInfo> Depends { get; } = new();
    public OnAbLoadCompleted? OnAbLoadCompleted { get; protected set; }
    public bool IsCompleted { get; protected set; }

    public bool IsOk => AssetLoadStates.IsOk(Status.Code);
    public string? AbId => AbInfo?.AbId;
    public BundleArchive? Ab => AbInfo?.Ab;
    public List<string?> DependIds => Depends.Select(d => d?.AbId).ToList();
    public bool IsDependsExist => Depends.Count > 0;

    /// <summary>
    /// The loader is returned only on success, and the caller then reads what it needs and disposes
    /// it. On failure it is disposed here, so the reason can be learnt only from the callback.
    /// </summary>
    public static AbLoader? LoadAbSync(LoadOption iLoadOption, IAbInfo? iAbInfo, OnAbLoadCompleted? iOnCompleted, float iCountDownTime = 30f, List<IAbInfo>? iDepends = null)
    {
        var loader = new AbLoader();
        loader.Init(iLoadOption, iAbInfo, iCountDownTime, iDepends);
        loader.OnAbLoadCompleted = iOnCompleted;
        if (loader.LoadAbSync()) return loader;
        loader.Dispose();
        return null;
    }

    /// <summary>
    /// Being an iterator, this does nothing until it is first stepped. The loader is not returned;
    /// a caller gets hold of it only as the callback's last argument.
    /// </summary>
    public static IEnumerator LoadAbAsync(LoadOption iLoadOption, IAbInfo? iAbInfo, OnAbLoadCompleted? iOnCompleted, float iCountDownTime = 30f, List<IAbInfo>? iDepends = null)
    {
        var loader = new AbLoader();
        loader.Init(iLoadOption, iAbInfo, iCountDownTime, iDepends);
        loader.OnAbLoadCompleted = iOnCompleted;
        yield return loader.LoadAbAsync(null);
    }

    public bool Init(LoadOption iLoadOption, IAbInfo? iAbInfo, float iCountDownTime = 30f, List<IAbInfo>? iDepends = null)
    {
        LoadOption = iLoadOption; AbInfo = iAbInfo; CountDownTime = iCountDownTime;
        InitDepends(iDepends);
        return true;
    }

    public void InitDepends(List<IAbInfo>? iDepends)
    {
        // A null or empty list keeps the present dependencies. Otherwise the entries are copied,
        // so LoadAbSync can replace one without altering the caller's list.
        if (iDepends == null || iDepends.Count == 0) return;
        Depends.Clear();
        Depends.AddRange(iDepends);
    }

    private static AbPool? Pool => AbManager.Instance.AbPool;

    public bool LoadAbByIdSync(string? iAbId, bool iIsDepend = false)
    {
        // An empty id, a missing pool and an id without a path all give a null or empty path, so
        // the single test below reports all three.
        string? path = string.IsNullOrEmpty(iAbId) ? null : Pool?.GetAbLoadPath(iAbId);
        if (string.IsNullOrEmpty(path))
        {
            UpdateStatus(AssetLoadState.AbInvalidOrNotLoaded, null, "The path or ab is null!(AbId:" + iAbId + ")", iIsDepend);
            return false;
        }
        var ab = BundleArchive.LoadFromFile(path);
        return Opened(iAbId!, path, ab, iIsDepend);
    }

    private bool Opened(string iAbId, string iPath, BundleArchive? iAb, bool iIsDepend)
    {
        // A null archive is a failure only if the pool has no live copy under this id. If it has
        // one, two reports go out: AbMultipleLoaded, then AbLoadSucceeded with the held archive.
        if (iAb == null)
        {
            if (!AbManager.VerifyAbLoaded(iAbId, out var held) || held?.Ab == null || held.Ab.IsUnloaded)
            {
                UpdateStatus(AssetLoadState.AbLoadFailed, held, "OpenBundleFile() Failed!(File:" + iPath + ")" + OpenErrorText(), iIsDepend);
                return false;
            }
            UpdateStatus(AssetLoadState.AbMultipleLoaded, held, "OpenBundleFile() (File:" + iPath + ")", iIsDepend);
            iAb = held.Ab;
        }
        if (iIsDepend) UpdateStatus(AssetLoadState.AbLoadSucceeded, UpdateDepend(iAbId, iAb), null, true);
        else
        {
            // The record gets its archive before the report, because the receiver is handed this
            // same record to register.
            if (AbInfo != null) { AbInfo.Ab = iAb; AbInfo.Loaded = true; }
            UpdateStatus(AssetLoadState.AbLoadSucceeded, AbInfo, null, false);
        }
        return true;
    }

    private static string OpenErrorText() => BundleArchive.LastError == ArchiveOpenError.None ? "" : " " + BundleArchive.LastError;

    public IEnumerator LoadAbByIdAsync(string? iAbId, bool iIsDepend = false, Action<StatusInfo>? iOnCompleted = null)
    {
        string? path = string.IsNullOrEmpty(iAbId) ? null : Pool?.GetAbLoadPath(iAbId);
        if (string.IsNullOrEmpty(path))
        {
            UpdateStatus(AssetLoadState.AbInvalidOrNotLoaded, null, "The path or ab is null!(AbId:" + iAbId + ")", iIsDepend);
            iOnCompleted?.Invoke(Status);
            yield break;
        }
        var request = BundleArchive.LoadFromFileAsync(path);
        // The runner must finish the yielded request before it steps this routine again, as
        // request.Archive is read straight afterwards.
        yield return request;
        if (!Opened(iAbId!, path, request.Archive, iIsDepend))
        {
            iOnCompleted?.Invoke(Status);
            yield break;
        }
        iOnCompleted?.Invoke(Status);
        yield return AssetRoutines.EndOfFrame();
    }

    /// <summary>
    /// Finds the dependency by exact id. An entry already marked Loaded is returned as it is and
    /// iAb is ignored; otherwise the archive is attached and New marks the entry as just opened.
    /// Null means that no entry matched or that the match has no archive.
    /// </summary>
    public IAbInfo? UpdateDepend(string? iAbId, BundleArchive? iAb = null)
    {
        if (string.IsNullOrEmpty(iAbId) || Depends.Count == 0) return null;
        foreach (var d in Depends)
        {
            if (d?.AbId == null || d.AbId != iAbId) continue;
            if (d.Loaded) return d;
            if (iAb != null) { d.Ab = iAb; d.New = true; }
            if (d.Ab != null) { d.Loaded = true; return d; }
            Error("UpdateDepend():The assetbundle had been loaded but null!(Id:{0})", iAbId);
        }
        return null;
    }

    public virtual void UpdateStatus(AssetLoadState iState, IAbInfo? iTarget = null, string? iDesc = null, bool iIsDepend = false)
    {
        // Status is filled before the callback because receivers read it from the loader. For a
        // state that is not OK the callback gets a null target, whatever iTarget was.
        Status.Code = (int)iState;
        Status.Desc = iDesc;
        if (AssetLoadStates.IsOk((int)iState)) { OnAbLoadCompleted?.Invoke(iState, iIsDepend, iTarget, this); return; }
        Error("UpdateStatus():{0} - {1}", iState, iDesc);
        OnAbLoadCompleted?.Invoke(iState, iIsDepend, null, this);
    }

    public bool LoadAbSync()
    {
        // One failed dependency ends the load before the own bundle is opened. Looping by index
        // allows an entry to be replaced on the way; a foreach over the list would throw after
        // such a change.
        for (int i = 0; i < Depends.Count; i++)
        {
            var d = Depends[i];
            if (d == null || string.IsNullOrEmpty(d.AbId)) continue;
            // Nothing is opened for a loaded dependency, but it is still reported, so the receiver
            // learns that this request relies on it.
            if (d.Loaded) { UpdateStatus(AssetLoadState.AbLoadSucceeded, d, null, false); continue; }
            if (LoadAbByIdSync(d.AbId, true)) continue;
            // A dependency that is only available as the pool's open copy counts as loaded.
            if (!AbManager.VerifyAbLoaded(d.AbId, out var held) || held == null || !held.Valid) return false;
            Depends[i] = held;
        }
        // Status is set directly here, not through UpdateStatus, so an own bundle that was already
        // open triggers no callback. Callers see it from the return value, AbInfo or Status.
        if (AbInfo != null && AbInfo.Valid)
        {
            AbInfo.Loaded = true;
            Status.Code = (int)AssetLoadState.AbAlreadyLoaded;
            Status.Desc = "Ab:" + AbInfo.AbId;
            return true;
        }
        return LoadAbByIdSync(AbId, false);
    }

    public IEnumerator LoadAbAsync(Action<StatusInfo>? iOnCompleted = null)
    {
        bool failed = false;
        // The routine spans frames, so it walks a snapshot: a change to Depends between two steps,
        // such as the clearing in Dispose, would break a live enumeration.
        foreach (var d in Depends.ToArray())
        {
            if (d == null || string.IsNullOrEmpty(d.AbId)) continue;
            if (d.Loaded) { UpdateStatus(AssetLoadState.AbLoadSucceeded, d, null, false); continue; }
            yield return LoadAbByIdAsync(d.AbId, true, null);
            // The nested routine has ended by now, so Status holds this dependency's outcome. It
            // was given no completion action, which leaves iOnCompleted to fire once, for the
            // whole request.
            if (!IsOk) { failed = true; break; }
        }
        if (failed) { iOnCompleted?.Invoke(Status); yield break; }
        if (AbInfo != null && AbInfo.Valid)
        {
            AbInfo.Loaded = true;
            Status.Code = (int)AssetLoadState.AbAlreadyLoaded;
            Status.Desc = "Ab:" + AbInfo.AbId;
            iOnCompleted?.Invoke(Status);
            yield break;
        }
        yield return LoadAbByIdAsync(AbId, false, iOnCompleted);
    }

    public virtual void Dispose()
    {
        // The callback and all results are dropped, so AbInfo and Status must be read first. The
        // bundle records and their archives stay open; only the references to them go.
        Async = false; AbInfo = null; Status.Clear(); Depends.Clear(); OnAbLoadCompleted = null; IsCompleted = false;
    }

    public virtual void Dispose(bool iForce) => Dispose();

    public bool MoveNext() => !IsCompleted;
    public virtual object? Current => Ab;
    public void Reset() => Dispose();
}
