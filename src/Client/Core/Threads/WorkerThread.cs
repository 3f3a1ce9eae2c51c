namespace Client.Core;

/// <summary>Where a worker thread is in its life; it only moves forward.</summary>
public enum WorkerState
{
    /// <summary>Made, not started.</summary>
    Created,
    /// <summary>Its body runs.</summary>
    Running,
    /// <summary>Its body returned.</summary>
    Ended,
    /// <summary>Its body threw; the exception was logged and the thread ended (the process goes on).</summary>
    Faulted,
}

/// <summary>
/// The one way the client starts a thread of its own: a background thread with a name and a priority whose state is
/// written down and whose escaping exception is logged instead of ending the process. Workers never touch scene
/// objects or Lua; their results reach the main thread through a queue the main thread drains (the engine's
/// <c>SyncContext</c>, or the owner's own queue read in its update). Any thread.
/// </summary>
public sealed class WorkerThread
{
    private static int _live;
    private readonly Action _body;
    private int _state;

    private WorkerThread(string name, Action body, ThreadPriority priority)
    {
        _body = body;
        Thread = new Thread(Run) { IsBackground = true, Name = name };
        try
        {
            Thread.Priority = priority;
        }
        catch (Exception)
        {
            // some platforms refuse priorities without privileges; the default one serves
        }
    }

    /// <summary>A worker made but not started (<see cref="Start"/>).</summary>
    public static WorkerThread Create(string name, Action body, ThreadPriority priority = ThreadPriority.Normal) => new(name, body, priority);

    /// <summary>A worker made and started.</summary>
    public static WorkerThread Run(string name, Action body, ThreadPriority priority = ThreadPriority.Normal)
    {
        var worker = new WorkerThread(name, body, priority);
        worker.Start();
        return worker;
    }

    /// <summary>Workers whose body runs now, process-wide.</summary>
    public static int LiveCount => Volatile.Read(ref _live);

    public Thread Thread { get; }

    public WorkerState State => (WorkerState)Volatile.Read(ref _state);

    public string Name => Thread.Name ?? "";

    public int ManagedThreadId => Thread.ManagedThreadId;

    public bool IsCurrent => Thread.CurrentThread == Thread;

    public bool IsAlive => Thread.IsAlive;

    /// <summary>Starts the body; a second start fails.</summary>
    public void Start()
    {
        if (Interlocked.CompareExchange(ref _state, (int)WorkerState.Running, (int)WorkerState.Created) != (int)WorkerState.Created)
            throw new InvalidOperationException("Worker thread " + Name + " was started twice.");
        Interlocked.Increment(ref _live);
        try
        {
            Thread.Start();
        }
        catch (Exception)
        {
            Interlocked.Decrement(ref _live);
            Volatile.Write(ref _state, (int)WorkerState.Ended);
            throw;
        }
    }

    public bool Join(int millisecondsTimeout) => Thread.Join(millisecondsTimeout);

    private void Run()
    {
        var end = WorkerState.Ended;
        try
        {
            _body();
        }
        catch (Exception e)
        {
            end = WorkerState.Faulted;
            try
            {
                Loger.Error("WorkerThread::Run(): " + Name + " failed and ended: " + e);
            }
            catch (Exception)
            {
                // reporting must not take the process down either
            }
        }
        finally
        {
            Volatile.Write(ref _state, (int)end);
            Interlocked.Decrement(ref _live);
        }
    }
}
