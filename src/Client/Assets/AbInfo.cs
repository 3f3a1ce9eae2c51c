/*
 * Keeps the record of one opened bundle: how many users it has and when its archive may be
 * unloaded. AbInfo.Create builds a record, Use and UnUse move its count, and Dispose tells the
 * OnReleased receiver, then unloads the archive once the count is zero or less. With the delay
 * option the last UnUse starts a count-down instead, which UpdateLoadTimeCounter advances and a
 * new Use rewinds. The interfaces are the contract that the loaders and the manager work against,
 * and RecordCounter holds the counter handling.
 */
using Client.Core;
using Engine.Archive;

namespace Client.Assets;

public delegate void OnAbAssetStateChanged(AbAssetState iState, IAssetBase? iTarget, string? iDescInfo);
public delegate void OnAssetReleased(IAssetBase iTarget, bool iActivateCounter);

/// <summary>Common to bundle, asset and instance records.</summary>
public interface IAssetBase : IDisposable
{
    string? Key { get; }
    AssetFileType Type { get; }
    LoadOption Option { get; }
    bool Auto { get; }
    bool Delay { get; }
    bool Immortal { get; }
    bool DiffLoadOption(LoadOption iLoadOption);
    void ResetLoadOption(LoadOption iLoadOption);
    float CoolDownTime { get; set; }
    float RestTime { get; }
    TimeCounter? LoadTimeCounter { get; }
    void UpdateLoadTimeCounter();
    void RestartLoadTimeCounter();
    void StopLoadTimeCounter();
    bool IsCountDown { get; set; }
    #pragma warning disable IDE1006 // the system's given name
    bool isCounting { get; }
    #pragma warning restore IDE1006
}

public interface IAbInfo : IReference, IAssetBase
{
    int Index { get; set; }
    string? AbId { get; }
    bool Valid { get; }
    BundleArchive? Ab { get; set; }
    bool New { get; set; }
    bool IsDefault { get; }
    bool Loaded { get; set; }
    long DataSize { get; }
    string? Version { get; }
    List<string> Depends { get; }
    void UpdateDepends(IEnumerable<string>? iDepends);
    void UnUse(bool iActivateCounter, bool iForce);
    OnAssetReleased? OnReleased { get; }
    void Dispose(bool iForce, bool iUnloadAllLoadedObjects);
}

/// <summary>A loader's status: the load state code plus whether the asset came out of a bundle.</summary>
public class AssetLoadResult : StatusInfo
{
    public bool IsFromAb;
    public override void Clear() { base.Clear(); IsFromAb = false; }
}

/// <summary>Unused record of a scene bundle's scene paths.</summary>
public sealed class SceneBundleInfo
{
    public string? BundleId;
    private readonly List<string> _targets = new();
    public void Init(string iBundleId) => BundleId = iBundleId;
    /// <summary>
    /// Empty paths and exact repeats are dropped; the ordinal comparison keeps two paths that
    /// differ only in case as separate targets.
    /// </summary>
    public void AddTarget(string? iScenePath) { if (!string.IsNullOrEmpty(iScenePath) && !_targets.Contains(iScenePath, StringComparer.Ordinal)) _targets.Add(iScenePath); }
    /// <summary>
    /// Gives null instead of an empty array when nothing was added, otherwise a fresh copy that the
    /// caller may change without touching the record.
    /// </summary>
    public string[]? GetAllTargets() => _targets.Count == 0 ? null : _targets.ToArray();
}

/// <summary>Shared count-down mechanics of the three record kinds.</summary>
public abstract class RecordCounter
{
    public static TimeCounter CreateCounter(float iSeconds, TimeCounter.OnCounterEvent iHandler) =>
        TimeCounter.Create(iSeconds, iHandler, CounterMode.CountDown, false, 100);

    /// <summary>Ends and rewinds a running counter (the end event carries time left and is ignored).</summary>
    public static void StopAndRewind(TimeCounter? iCounter)
    {
        // An idle counter is left alone, so it raises no end event and callers need not test its
        // state first.
        if (iCounter == null || !iCounter.IsCounting) return;
        iCounter.End();
        iCounter.Reset();
    }
}

/// <summary>The loaded-bundle record. Main thread only.</summary>
public sealed class AbInfo : ReferenceBase, IAbInfo
{
    /// <summary>
    /// Starts at -1, which is no valid array index, so a record without a slot cannot pass for the
    /// one in slot 0.
    /// </summary>
    public int Index { get; set; } = -1;
    public string? Key { get; private set; }
    public BundleArchive? Ab { get; set; }
    public bool New { get; set; }
    public bool IsDefault { get; private set; }
    public bool IsFromAb { get; } = true;
    public bool Loaded { get; set; }
    public long DataSize { get; private set; }
    public string? Version { get; private set; }
    public List<string> Depends { get; } = new();
    public LoadOption Option { get; private set; }
    public bool IsCountDown { get; set; }
    public float CoolDownTime { get; set; }
    public TimeCounter? LoadTimeCounter { get; private set; }
    public OnAssetReleased? OnReleased { get; private set; }

    public AssetFileType Type => AssetFileType.AssetBundle;
    public string? AbId => Key;
    public bool Valid => !string.IsNullOrEmpty(Key) && Ab != null && !Ab.IsUnloaded;
    public bool Auto => Option.Has(LoadOption.AbAuto);
    public bool Delay => Option.Has(LoadOption.AbDelay);
    public bool Immortal => Option.Has(LoadOption.AbImmortal);
    public float RestTime => LoadTimeCounter?.Value ?? 0f;
    public bool isCounting => LoadTimeCounter?.IsCounting ?? false;

    public static AbInfo Create(string iAbId, long iDataSize, string? iVersion, bool iIsDefault, LoadOption iLoadOption, OnAssetReleased? iOnReleased, float iCoolDownTime)
    {
        var r = new AbInfo();
        r.Init(iAbId, iDataSize, iVersion, iIsDefault, iLoadOption, iOnReleased, iCoolDownTime);
        return r;
    }

    private void Init(string iAbId, long iDataSize, string? iVersion, bool iIsDefault, LoadOption iLoadOption, OnAssetReleased? iOnReleased, float iCoolDownTime)
    {
        // Option has to be stored before Delay is read below, because Delay is worked out from it.
        Key = iAbId; New = false; DataSize = iDataSize; Version = iVersion; OnReleased = iOnReleased; IsDefault = iIsDefault; Option = iLoadOption;
        if (Delay)
        {
            // Bundles always count down the fixed delay, whatever the load passed.
            InitLoadTimeCounter(DelayDisposeCountDown);
            CoolDownTime = DelayDisposeCountDown;
            IsCountDown = false;
        }
    }

    public void InitLoadTimeCounter(float iDelayTime)
    {
        // The first counter wins: Init has already made one for a delayed record, so a later call
        // with another time changes nothing. Without the delay option no counter is created.
        if (!Delay || LoadTimeCounter != null) return;
        LoadTimeCounter = RecordCounter.CreateCounter(iDelayTime, OnLoadTimeCounterCountDown);
    }

    public override void Use()
    {
        // Immortal records are left uncounted here and in UnUse, so no UnUse, forced or not, gets
        // as far as Dispose for them.
        if (Immortal) return;
        ReferenceCount++;
        if (Delay) RecordCounter.StopAndRewind(LoadTimeCounter);
    }

    public override void UnUse(bool iForce) => UnUse(true, iForce);

    /// <summary>
    /// Example with the delay option and a count of 2: the first UnUse(true, false) leaves 1 and
    /// goes on to Dispose, which only notifies the receiver; the second leaves 0, starts the
    /// counter and returns with the archive still open. Without the delay option the second call
    /// unloads at once.
    /// </summary>
    public void UnUse(bool iActivateCounter, bool iForce)
    {
        if (Immortal) return;
        if (!iForce) ReferenceCount--;
        if (Delay)
        {
            RecordCounter.StopAndRewind(LoadTimeCounter);
            if (!iActivateCounter) return;
            if (ReferenceCount <= 0) { LoadTimeCounter?.Start(); return; }
        }
        // A forced release is not decremented above; the count is cleared here, so Dispose unloads
        // however many users remain.
        if (iForce) ReferenceCount = 0;
        Dispose();
    }

    public override void Dispose()
    {
        // The receiver is told first, while Ab is still set, and even when users remain; only the
        // unload depends on the count. Ab is cleared afterwards, so a repeated Dispose does not
        // unload twice.
        OnReleased?.Invoke(this, true);
        if (ReferenceCount <= 0 && Ab != null)
        {
            Ab.Unload(true);
            Ab = null;
        }
    }

    public void Dispose(bool iForce, bool iUnloadAllLoadedObjects)
    {
        if (iForce) ReferenceCount = 0;
        Dispose();
    }

    /// <summary>Forces the count to 0 (immortal records included) for a disposal of the whole pool.</summary>
    internal void ForceRelease()
    {
        ReferenceCount = 0;
        Dispose();
    }

    private void OnLoadTimeCounterCountDown(float iCurValue, float iMaxValue, CounterType iType, CounterState iState, bool iLoop)
    {
        // Only an end at zero is an expiry. The count is then cleared so that Dispose unloads, and
        // IsCountDown is set before it so that the release receiver can see that the delay ran
        // out.
        if (iCurValue > 0f || iState != CounterState.End) return;
        ReferenceCount = 0;
        IsCountDown = true;
        Dispose();
    }

    public bool IsDependExist(string? iDepend) => !string.IsNullOrEmpty(iDepend) && Depends.Contains(iDepend, StringComparer.Ordinal);

    /// <summary>
    /// Merges into the list: empty and known ids are skipped and nothing is removed, so a second
    /// call with the same ids changes nothing.
    /// </summary>
    public void UpdateDepends(IEnumerable<string>? iDepends)
    {
        if (iDepends == null) return;
        foreach (var d in iDepends) if (!string.IsNullOrEmpty(d) && !IsDependExist(d)) Depends.Add(d);
    }

    public void UpdateLoadTimeCounter() => LoadTimeCounter?.Update(AssetClock.DeltaTime);
    public void RestartLoadTimeCounter() { if (LoadTimeCounter == null) return; IsCountDown = false; LoadTimeCounter.Restart(); }
    public void StopLoadTimeCounter() => LoadTimeCounter?.End();
    /// <summary>
    /// Swaps the flags only; a counter is neither created nor dropped to match them.
    /// </summary>
    public void ResetLoadOption(LoadOption iLoadOption) => Option = iLoadOption;
    /// <summary>
    /// Compares just the bits under the bundle mask, so options that differ only in other bits
    /// count as equal.
    /// </summary>
    public bool DiffLoadOption(LoadOption iLoadOption) => LoadOptionBits.Differs(Option, iLoadOption, LoadOptionBits.AbMask);
}
