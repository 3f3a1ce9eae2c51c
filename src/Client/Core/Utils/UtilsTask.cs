namespace Client.Core;

/// <summary>
/// Runs work on the thread pool and hands back a task. Continuations and the function overloads' callbacks run in
/// the caller's synchronisation context: on the main thread that is the engine's per-frame queue, so they come
/// back on the main thread in a later frame. Work, running checks and the retry loop run on pool threads and must
/// not touch scene objects or Lua. Nothing here logs; failures fault the returned task.
/// </summary>
public static class UtilsTask
{
    public delegate bool RunningCheck();

    public delegate void TaskAction(ref bool iSucceeded);

    public delegate void OnTaskCompleted(bool iSucceeded);

    private const int PollIntervalMs = 100;

    public static async Task RunTaskAsync(Action iAction, string? iTag)
    {
        _ = iTag;
        await Task.Run(iAction);
    }

    /// <summary>Runs the action, then waits (100 ms sleeps, on the pool) while the check is true.</summary>
    public static async Task RunTaskAsync(Action iAction, RunningCheck iRunningCheck, string? iTag)
    {
        _ = iTag;
        ArgumentNullException.ThrowIfNull(iRunningCheck);
        await Task.Run(() =>
        {
            iAction();
            WaitWhile(iRunningCheck);
        });
    }

    /// <summary>
    /// Up to <paramref name="iRetry"/> attempts; <paramref name="iOnCompleted"/> is called exactly once, on the pool
    /// thread, before the task completes (false at once for a retry count of 0 or less).
    /// </summary>
    public static async Task RunTaskAsync(TaskAction iTaskAction, RunningCheck iRunningCheck, OnTaskCompleted iOnCompleted, int iRetry,
        string? iTag)
    {
        _ = iTag;
        ArgumentNullException.ThrowIfNull(iRunningCheck);
        ArgumentNullException.ThrowIfNull(iOnCompleted);
        await Task.Run(() =>
        {
            var succeeded = false;
            var left = iRetry;
            while (left > 0)
            {
                iTaskAction(ref succeeded);
                WaitWhile(iRunningCheck);
                if (succeeded)
                {
                    iOnCompleted(true);
                    break;
                }
                left--;
            }
            if (!succeeded)
            {
                iOnCompleted(false);
            }
        });
    }

    public static Task<bool> RunTaskAsync(Func<bool> iAction, string? iTag, Action<bool>? iOnCompleted = null) =>
        RunFunctionAsync(iAction, iOnCompleted);

    public static Task<string> RunTaskAsync(Func<string> iAction, string? iTag, Action<string>? iOnCompleted = null) =>
        RunFunctionAsync(iAction, iOnCompleted);

    public static Task<int> RunTaskAsync(Func<int> iAction, string? iTag, Action<int>? iOnCompleted = null) =>
        RunFunctionAsync(iAction, iOnCompleted);

    public static Task<float> RunTaskAsync(Func<float> iAction, string? iTag, Action<float>? iOnCompleted = null) =>
        RunFunctionAsync(iAction, iOnCompleted);

    // The callback runs where the caller resumes, before the returned task completes.
    private static async Task<T> RunFunctionAsync<T>(Func<T> iAction, Action<T>? iOnCompleted)
    {
        var result = await Task.Run(iAction);
        iOnCompleted?.Invoke(result);
        return result;
    }

    private static void WaitWhile(RunningCheck iRunningCheck)
    {
        while (iRunningCheck())
        {
            Thread.Sleep(PollIntervalMs);
        }
    }
}
