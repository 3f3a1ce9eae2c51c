namespace Client.Net;

/// <summary>
/// Wakes one asynchronous waiter when a bounded queue has room again. Any thread; setting it when nobody waits
/// costs one read. The waiter arms it, checks its condition once more, then awaits, so no wake-up is lost.
/// </summary>
internal sealed class RoomSignal
{
    private TaskCompletionSource? _waiter;

    public Task Arm()
    {
        var fresh = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return (Interlocked.CompareExchange(ref _waiter, fresh, null) ?? fresh).Task;
    }

    // The waiter's continuation runs on the thread pool, never inline on the caller (the main thread).
    public void Set()
    {
        if (Volatile.Read(ref _waiter) == null) return;
        Interlocked.Exchange(ref _waiter, null)?.TrySetResult();
    }
}
