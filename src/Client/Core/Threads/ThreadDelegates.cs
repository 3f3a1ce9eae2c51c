using System.Collections.Concurrent;
using System.Diagnostics;

namespace Client.Core;

/// <summary>Previous step of a worker pass: true means idle (sleep 100 ms and ask again).</summary>
public delegate bool ThreadPrevOperation();

/// <summary>Current step: one unit of work; the result is stored as <c>Succeeded</c>.</summary>
public delegate bool ThreadCurOperation();

/// <summary>Next step: true runs another pass, false ends the worker's thread.</summary>
public delegate bool ThreadNextOperation(bool iIsLastSucceed);

/// <summary>A worker owning at most one background thread at a time, restartable with <see cref="Execute"/>.</summary>
public interface IThreader : IDisposable
{
    int ThreadId { get; }
    string? ThreadName { get; }
    bool Initialized { get; }
    bool Valid { get; }
    Stopwatch TimeWatch { get; }
    Thread? Executor { get; }
    ThreadPriority Priority { get; }
    long CostTime { get; }
    bool Executing { get; }
    bool Sleeping { get; }
    bool Activated { get; }
    bool Stopped { get; }
    bool Succeeded { get; }
    string GetThreaderName();
    ThreadPrevOperation? PrevOperation { get; }
    ThreadCurOperation? CurOperation { get; }
    ThreadNextOperation? NextOperation { get; }
    void Execute();
    bool Paused { get; set; }
    void Pause();
    void Resume();
    bool Canceled { get; }
    void Cancel();
    bool Interrupted { get; }
    void Stop();
}

/// <summary>A worker that supervises child workers: it reaps (removes and disposes) children whose threads ended.</summary>
public interface IDirectorThreader : IThreader
{
    ConcurrentDictionary<int, IThreader> Children { get; }
    int MaxCount { get; }
    int CurMaxCount { get; }
    int RunningCount { get; }
    bool AllPaused { get; }
    bool AllCanceled { get; }
    bool AllInterrupted { get; }
    bool IsThreadExist(int iChildThreaderId, out IThreader? iThreader);
    IThreader? GetChildThread(int iChildThreaderId);
    void StartListen();
    int StartThread(IThreader? iChildThreader);
    bool PauseThread(int iThreaderId);
    bool ResumeThread(int iThreaderId);
    bool CancelThread(int iThreaderId);
    bool StopThread(int iThreaderId);
}

/// <summary>Drains a concurrent queue; items added during the drain may remain.</summary>
public static class ConcurrentQueueExtensions
{
    // Not an extension method: ConcurrentQueue has an instance Clear() that would win anyway.
    public static void Clear<T>(ConcurrentQueue<T>? iQueue)
    {
        if (iQueue == null)
        {
            return;
        }
        while (iQueue.TryDequeue(out _))
        {
        }
    }
}

/// <summary>Twin of <see cref="ConcurrentQueueExtensions"/>, kept for the callers that use this name.</summary>
public static class ConcurrentQueueEx
{
    public static void Clear<T>(ConcurrentQueue<T>? iQueue) => ConcurrentQueueExtensions.Clear(iQueue);
}

/// <summary>An event queued by the script-facing downloader; the key and parameters belong to that component.</summary>
public class ThreadEvent
{
    public string? Key;
    public List<object?> evParams = new();
}
