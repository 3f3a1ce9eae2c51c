using System.Runtime.CompilerServices;

namespace Client.Core;

/// <summary>
/// The thread an object that is not thread-safe belongs to (the main thread, which created it), and the check its
/// entry points make: a call from any other thread fails with a message that names both threads, instead of racing
/// the frame's own calls.
/// </summary>
public readonly struct ThreadAffinity
{
    private readonly string _owner;

    /// <summary>Belongs to the calling thread; <paramref name="owner"/> names the object in the message.</summary>
    public ThreadAffinity(string owner)
    {
        _owner = owner;
        ThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Managed id of the owning thread.</summary>
    public int ThreadId { get; }

    public bool IsOwnerThread => Environment.CurrentManagedThreadId == ThreadId;

    /// <summary>Throws unless called on the owning thread; <paramref name="what"/> names the entry point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Check(string what)
    {
        if (Environment.CurrentManagedThreadId != ThreadId) Throw(what);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Throw(string what) =>
        throw new InvalidOperationException(_owner + "." + what + " was called from thread " + Environment.CurrentManagedThreadId
            + ", but " + _owner + " belongs to the main thread (thread " + ThreadId
            + "): a worker posts its work to the main thread through EngineHost.SyncContext.");
}
