namespace Client.Core;

/// <summary>A use count; <see cref="UnUse"/> always hands over to <see cref="Dispose"/>, where the owner decides.</summary>
public interface IReference : IDisposable
{
    int ReferenceCount { get; }
    void Use();
    void UnUse(bool iForce);
}

/// <summary>Use count behind the bundle and asset records. Not clamped: it goes negative when over-released. Main thread.</summary>
public class ReferenceBase : ClassExtension, IReference
{
    /// <summary>Seconds the bundle records count down before releasing.</summary>
    public const float DelayDisposeCountDown = 30.0f;

    public virtual int ReferenceCount { get; protected set; }

    public virtual void Use() => ReferenceCount++;

    /// <summary>0 when forced, else one less; then <see cref="Dispose"/> whatever the new count.</summary>
    public virtual void UnUse(bool iForce)
    {
        if (iForce)
        {
            ReferenceCount = 0;
        }
        else
        {
            ReferenceCount--;
        }
        Dispose();
    }

    /// <summary>Nothing in the base; a record's override releases itself from its count and state.</summary>
    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
