using System.Collections.Concurrent;
using Client.Core;

namespace Client.Sdk.Desktop;

/// <summary>
/// The stand-in's UI thread: posted runnables run strictly in order on one dedicated thread; a runnable posted from
/// that thread itself runs at once. A failing runnable is logged and the thread goes on. A gate can hold it.
/// </summary>
internal sealed class UiLooper : IDisposable
{
    readonly BlockingCollection<Action> _queue = new();
    readonly ManualResetEventSlim _gate = new(true);
    readonly Thread _thread;
    int _pending;
    int _holds;

    public UiLooper(string name)
    {
        _thread = WorkerThread.Run(name, Loop).Thread;
    }

    public int ThreadId => _thread.ManagedThreadId;
    public bool IsCurrent => Thread.CurrentThread == _thread;
    public int Pending => Volatile.Read(ref _pending);

    public void Post(Action action)
    {
        if (IsCurrent)
        {
            RunLogged(action);
            return;
        }
        Interlocked.Increment(ref _pending);
        try
        {
            _queue.Add(action);
        }
        catch (InvalidOperationException)
        {
            Interlocked.Decrement(ref _pending);
        }
    }

    /// <summary>Holds the thread before its next runnable until the returned handle is disposed.</summary>
    public IDisposable Hold()
    {
        if (Interlocked.Increment(ref _holds) == 1) _gate.Reset();
        return new Release(this);
    }

    void Loop()
    {
        try
        {
            foreach (var action in _queue.GetConsumingEnumerable())
            {
                _gate.Wait();
                RunLogged(action);
                Interlocked.Decrement(ref _pending);
            }
        }
        catch (ObjectDisposedException)
        {
        }
    }

    static void RunLogged(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Loger.Error("DesktopPlugin::UiThread(): a posted action failed (" + e.GetType().Name + ": " + e.Message + ")");
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _gate.Set();
    }

    sealed class Release(UiLooper owner) : IDisposable
    {
        int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0 && Interlocked.Decrement(ref owner._holds) == 0) owner._gate.Set();
        }
    }
}

/// <summary>
/// The plugin's own thread: one worker that runs every result delivery at its due time (earlier due first, equal
/// due in the order scheduled). A failing delivery is logged and the thread goes on.
/// </summary>
internal sealed class PluginWorker : IDisposable
{
    readonly PriorityQueue<Action, (long Due, long Seq)> _queue = new();
    readonly object _lock = new();
    readonly Thread _thread;
    long _seq;
    int _pending;
    bool _stopped;

    public PluginWorker(string name)
    {
        _thread = WorkerThread.Run(name, Loop).Thread;
    }

    public int ThreadId => _thread.ManagedThreadId;
    public int Pending => Volatile.Read(ref _pending);

    public void Schedule(int delayMs, Action action)
    {
        long due = Environment.TickCount64 + Math.Max(0, delayMs);
        lock (_lock)
        {
            if (_stopped) return;
            Interlocked.Increment(ref _pending);
            _queue.Enqueue(action, (due, _seq++));
            Monitor.Pulse(_lock);
        }
    }

    void Loop()
    {
        while (true)
        {
            Action next;
            lock (_lock)
            {
                while (true)
                {
                    if (_stopped) return;
                    if (_queue.TryPeek(out _, out var key))
                    {
                        long wait = key.Due - Environment.TickCount64;
                        if (wait <= 0) break;
                        Monitor.Wait(_lock, (int)Math.Min(wait, int.MaxValue));
                    }
                    else
                    {
                        Monitor.Wait(_lock);
                    }
                }
                next = _queue.Dequeue();
            }
            try
            {
                next();
            }
            catch (Exception e)
            {
                Loger.Error("DesktopPlugin::PluginThread(): a result delivery failed (" + e.GetType().Name + ": " + e.Message + ")");
            }
            Interlocked.Decrement(ref _pending);
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _stopped = true;
            Monitor.PulseAll(_lock);
        }
    }
}
