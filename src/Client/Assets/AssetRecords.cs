/*
 * Keeps the records of loaded assets and of the instances made from them, and decides when each is
 * let go. An asset record lives by Use and UnUse, an instance record until its Dispose; both can
 * add a count-down, which moves when UpdateLoadTimeCounter is called with the frame time in
 * AssetClock. A count-down that runs out disposes its record. The owner learns of releases through
 * OnReleased, which is where the bundle or asset use is given back. Asset and entity records read
 * separate LoadOption flags.
 */
using Client.Core;
using Engine.Archive;

namespace Client.Assets;

public interface IAssetInfo : IReference, IAssetBase
{
    string? AbId { get; }
    string? AssetKey { get; }
    bool IsFromAb { get; }
    bool Valid { get; }
    void Dispose(bool iForce);
    OnAssetReleased? OnReleased { get; }
    object? AssetObject { get; }
}

public interface IAssetInfo<T> : IAssetInfo where T : class
{
    T? Asset { get; set; }
}

public interface IEntityInfo : IAssetBase
{
    string? AssetKey { get; }
    bool Valid { get; }
    int EntityId { get; }
    OnAssetReleased? OnReleased { get; }
}

public interface IObjEntity<T> : IEntityInfo where T : class
{
    T? Instance { get; }
}

/// <summary>One loaded asset with its use count; Delay is always 30 s. Main thread only.</summary>
public sealed class AssetInfo<T> : ReferenceBase, IAssetInfo<T> where T : class
{
    public int Index { get; set; } = -1;
    public string? Key { get; private set; }
    public string? AbId { get; private set; }
    public AssetFileType Type { get; private set; }
    public T? Asset { get; set; }
    public bool IsFromAb { get; private set; }
    public LoadOption Option { get; private set; }
    /// <summary>
    /// Means that the count-down has run out, not that it is running; isCounting tells the latter.
    /// </summary>
    public bool IsCountDown { get; set; }
    public float CoolDownTime { get; set; }
    public TimeCounter? LoadTimeCounter { get; private set; }
    /// <summary>
    /// The second argument is true when called from Dispose and false when Use cancels a running
    /// count-down.
    /// </summary>
    public OnAssetReleased? OnReleased { get; private set; }

    public string? AssetKey => Key;
    public object? AssetObject => Asset;
    /// <summary>
    /// A reference that is not null is not enough: the object must also pass IsAlive.
    /// </summary>
    public bool Valid => !string.IsNullOrEmpty(Key) && ObjectOps.IsAlive(Asset);
    public bool Auto => Option.Has(LoadOption.AssetAuto);
    public bool Delay => Option.Has(LoadOption.AssetDelay);
    public bool Immortal => Option.Has(LoadOption.AssetImmortal);
    /// <summary>
    /// Zero can mean no counter as well as no time left, so read it together with isCounting.
    /// </summary>
    public float RestTime => LoadTimeCounter?.Value ?? 0f;
    public bool isCounting => LoadTimeCounter?.IsCounting ?? false;

    /// <summary>
    /// The counter is created but not started; UnUse starts it once the last use is gone.
    /// </summary>
    public static IAssetInfo<T>? Create(string? iAbId, string iAssetKey, AssetFileType iType, T? iAsset, bool iIsFromAb, LoadOption iLoadOption,
        float iCoolDownTime, OnAssetReleased? iOnReleased, string? iDesc)
    {
        var r = new AssetInfo<T>
        {
            AbId = iAbId, Key = iAssetKey, Type = iType, Asset = iAsset, IsFromAb = iIsFromAb, OnReleased = iOnReleased, Option = iLoadOption,
        };
        if (r.Delay)
        {
            r.LoadTimeCounter = RecordCounter.CreateCounter(DelayDisposeCountDown, r.OnLoadTimeCounterCountDown);
            r.CoolDownTime = DelayDisposeCountDown;
        }
        return r;
    }

    /// <summary>
    /// Immortal records are not counted here or in UnUse, so the two stay balanced.
    /// </summary>
    public override void Use()
    {
        if (Immortal) return;
        ReferenceCount++;
        if (LoadTimeCounter is { IsCounting: true })
        {
            RecordCounter.StopAndRewind(LoadTimeCounter);
            // The count-down held one bundle use; this load counted another.
            OnReleased?.Invoke(this, false);
        }
    }

    /// <summary>
    /// Each call that does not start the count-down gives one use back through Dispose. Example
    /// with Delay and two uses: the first UnUse leaves 1, calls OnReleased with true and keeps
    /// Asset; the second leaves 0 and starts the 30 s without calling OnReleased. If they run out,
    /// Dispose(true) calls OnReleased and clears Asset. A Use before that brings the count to 1 and
    /// cancels the count-down. iForce skips the decrement, because Dispose(true) sets the count to
    /// 0 itself.
    /// </summary>
    public override void UnUse(bool iForce)
    {
        if (Immortal) return;
        if (!iForce) ReferenceCount--;
        RecordCounter.StopAndRewind(LoadTimeCounter);
        if (ReferenceCount > 0 || !Delay) Dispose(iForce);
        else LoadTimeCounter?.Start();
    }

    public void Dispose(bool iForce)
    {
        // Must come before Dispose, which keeps Asset while the count is above 0.
        if (iForce) ReferenceCount = 0;
        Dispose();
    }

    /// <summary>
    /// OnReleased runs before Asset is cleared, so the handler can still reach the object. Nothing
    /// guards against repeats: each call reports one more release, which UnUse relies on while uses
    /// remain.
    /// </summary>
    public override void Dispose()
    {
        OnReleased?.Invoke(this, true);
        if (ReferenceCount <= 0) Asset = null;
    }

    private void OnLoadTimeCounterCountDown(float iCurValue, float iMaxValue, CounterType iType, CounterState iState, bool iLoop)
    {
        // Both conditions are needed: a counter ended early with 12 s left must not release the
        // asset.
        if (iCurValue > 0f || iState != CounterState.End) return;
        IsCountDown = true;
        Dispose(true);
    }

    /// <summary>
    /// Has to be called once per frame; a second call in the same frame would take DeltaTime off
    /// twice.
    /// </summary>
    public void UpdateLoadTimeCounter() => LoadTimeCounter?.Update(AssetClock.DeltaTime);
    public void RestartLoadTimeCounter() { if (LoadTimeCounter == null) return; IsCountDown = false; LoadTimeCounter.Restart(); }
    public void StopLoadTimeCounter() => LoadTimeCounter?.End();
    public void ResetLoadOption(LoadOption iLoadOption) => Option = iLoadOption;
    /// <summary>
    /// Compares under the asset mask, so options that differ in entity flags alone do not count as
    /// different.
    /// </summary>
    public bool DiffLoadOption(LoadOption iLoadOption) => LoadOptionBits.Differs(Option, iLoadOption, LoadOptionBits.AssetMask);
}

/// <summary>An instance made from a loaded template; no use count. Delay counts the load's own time from registration.</summary>
public class EntityInfo : ClassExtension, IEntityInfo
{
    public string? Key { get; private set; }
    public AssetFileType Type { get; protected set; }
    public LoadOption Option { get; private set; }
    public bool IsCountDown { get; set; }
    public float CoolDownTime { get; set; }
    public TimeCounter? LoadTimeCounter { get; private set; }
    public OnAssetReleased? OnReleased { get; private set; }

    public string? AssetKey => Key;
    public virtual bool Valid => !string.IsNullOrEmpty(Key);
    public virtual int EntityId => -1;
    public bool Auto => Option.Has(LoadOption.EntityAuto);
    public bool Delay => Option.Has(LoadOption.EntityDelay);
    public bool Immortal => Option.Has(LoadOption.EntityImmortal);
    public float RestTime => LoadTimeCounter?.Value ?? 0f;
    public bool isCounting => LoadTimeCounter?.IsCounting ?? false;

    /// <summary>
    /// An empty key returns false with nothing set. With Delay the counter starts here and runs for
    /// iCoolDownTime, whereas an asset record waits for its last UnUse.
    /// </summary>
    public bool Init(string? iAssetKey, AssetFileType iType, LoadOption iLoadOption, OnAssetReleased? iOnReleased, float iCoolDownTime, string? iDesc)
    {
        if (string.IsNullOrEmpty(iAssetKey)) return false;
        Key = iAssetKey; Type = iType; OnReleased = iOnReleased; Option = iLoadOption;
        if (Delay)
        {
            LoadTimeCounter = RecordCounter.CreateCounter(iCoolDownTime, OnLoadTimeCounterCountDown);
            LoadTimeCounter.Start();
            CoolDownTime = iCoolDownTime;
            IsCountDown = false;
        }
        return true;
    }

    private void OnLoadTimeCounterCountDown(float iCurValue, float iMaxValue, CounterType iType, CounterState iState, bool iLoop)
    {
        if (iCurValue > 0f || iState != CounterState.End) return;
        IsCountDown = true;
        // Dispose is virtual, so for an ObjEntity this gives the asset use back and destroys the
        // instance.
        Dispose();
    }

    /// <summary>
    /// The base record holds no instance and does not call OnReleased; ObjEntity replaces this
    /// method without calling it.
    /// </summary>
    public virtual void Dispose() => Type = AssetFileType.None;

    public void UpdateLoadTimeCounter() => LoadTimeCounter?.Update(AssetClock.DeltaTime);
    public void RestartLoadTimeCounter() { if (LoadTimeCounter == null) return; IsCountDown = false; LoadTimeCounter.Restart(); }
    public void StopLoadTimeCounter() => LoadTimeCounter?.End();
    public void ResetLoadOption(LoadOption iLoadOption) => Option = iLoadOption;
    public bool DiffLoadOption(LoadOption iLoadOption) => LoadOptionBits.Differs(Option, iLoadOption, LoadOptionBits.EntityMask);
}

/// <summary>The instance record that holds the instance and destroys it when released.</summary>
public sealed class ObjEntity<T> : EntityInfo, IObjEntity<T>, IRegisteredEntityId where T : class
{
    public T? Instance { get; private set; }
    private int _id = -1;
    private bool _disposed;

    public override bool Valid => base.Valid && ObjectOps.IsAlive(Instance);
    /// <summary>
    /// Turns to -1 as soon as the instance is cleared or no longer alive, while _id keeps its
    /// value.
    /// </summary>
    public override int EntityId => Instance != null && ObjectOps.IsAlive(Instance) ? _id : -1;

    /// <summary>
    /// Returns null for an empty key or a null instance. OnReleased is not called in that case, so
    /// the caller still has to give back the asset use it took.
    /// </summary>
    public static ObjEntity<T>? Create(LoadOption iLoadOption, string? iAssetKey, AssetFileType iFileType, T? iInstance, OnAssetReleased? iOnReleased, float iCoolDownTime, string? iDesc)
    {
        var r = new ObjEntity<T>();
        if (!r.Init(iAssetKey, iFileType, iLoadOption, iOnReleased, iCoolDownTime, iDesc) || iInstance == null) return null;
        r.Instance = iInstance;
        // Read now, while the instance exists, because the id is still wanted after it has been
        // destroyed.
        r._id = ObjectOps.GetInstanceId(iInstance);
        return r;
    }

    /// <summary>Gives the asset use back once, then destroys the instance.</summary>
    public override void Dispose()
    {
        if (!_disposed)
        {
            // Set before the callback, so a handler that calls Dispose again cannot give the use
            // back twice.
            _disposed = true;
            OnReleased?.Invoke(this, true);
        }
        if (Instance != null)
        {
            ObjectOps.Destroy(Instance);
            Instance = null;
        }
    }

    /// <summary>The instance id even after the instance is gone (for the pool's bookkeeping).</summary>
    public int RegisteredId => _id;
}
