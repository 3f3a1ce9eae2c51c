using System.Diagnostics;

namespace Client.Core;

/// <summary>
/// A worker that owns at most one background thread at a time. The thread repeats previous/current/next steps
/// until the next step declines or a flag ends it; <see cref="Execute"/> starts it again afterwards.
/// Flags and <see cref="Execute"/> may be used from any thread.
/// </summary>
public abstract class Threader : ClassExtension, IThreader
{
    private const int IdleWaitMs = 100;

    // Guards the start and the end of a run, so that at most one thread runs the loop and no start is lost.
    private readonly object _gate = new();
    private readonly ManualResetEventSlim _wake = new(false);
    private volatile bool _initialized;
    private volatile bool _executing;
    private volatile bool _sleeping = true;
    private volatile bool _stopped;
    private volatile bool _succeeded;
    private volatile bool _paused;
    private volatile bool _canceled;
    private volatile bool _interrupted;
    private volatile ThreadPriority _priority = ThreadPriority.Normal;
    private volatile Thread? _executor;
    private volatile ThreadPrevOperation? _prevOperation;
    private volatile ThreadCurOperation? _curOperation;
    private volatile ThreadNextOperation? _nextOperation;
    private long _costTime = -1;
    private bool _threadAlive;
    private bool _restartPending;

    public virtual int ThreadId => _executor?.ManagedThreadId ?? -1;

    public virtual string? ThreadName => _executor?.Name;

    public virtual bool Initialized
    {
        get => _initialized;
        protected set => _initialized = value;
    }

    public virtual bool Valid => _executor != null && ThreadId != -1;

    /// <summary>Times each pass; touched by the worker's own thread.</summary>
    public virtual Stopwatch TimeWatch { get; } = new();

    public virtual Thread? Executor => _executor;

    public virtual ThreadPriority Priority
    {
        get => _priority;
        protected set => _priority = value;
    }

    /// <summary>Milliseconds of the last working pass: -1 before the first, 0 after <see cref="Dispose()"/>.</summary>
    public virtual long CostTime
    {
        get => Volatile.Read(ref _costTime);
        protected set => Volatile.Write(ref _costTime, value);
    }

    public virtual bool Executing
    {
        get => _executing;
        protected set => _executing = value;
    }

    public virtual bool Sleeping => _sleeping;

    /// <summary>Where the run is now. Any thread.</summary>
    public ThreaderState State
    {
        get
        {
            lock (_gate)
            {
                if (!_threadAlive) return ThreaderState.Idle;
                if (!_executing) return ThreaderState.Ending;
                return _sleeping ? ThreaderState.Sleeping : ThreaderState.Running;
            }
        }
    }

    /// <summary>Sleeping, executing or with a live thread; a worker that never ran counts as activated.</summary>
    public virtual bool Activated => _sleeping || _executing || (_executor?.IsAlive ?? false);

    /// <summary>Set when a run ends; the base never clears it.</summary>
    public virtual bool Stopped
    {
        get => _stopped;
        protected set => _stopped = value;
    }

    public virtual bool Succeeded
    {
        get => _succeeded;
        protected set => _succeeded = value;
    }

    public virtual ThreadPrevOperation? PrevOperation => _prevOperation;

    public virtual ThreadCurOperation? CurOperation => _curOperation;

    public virtual ThreadNextOperation? NextOperation => _nextOperation;

    public virtual bool Paused
    {
        get => _paused;
        set
        {
            _paused = value;
            if (!value)
            {
                _wake.Set();
            }
        }
    }

    public virtual bool Canceled
    {
        get => _canceled;
        protected set => _canceled = value;
    }

    public virtual bool Interrupted
    {
        get => _interrupted;
        protected set => _interrupted = value;
    }

    /// <summary>Name given to each new thread: the run-time class name by default.</summary>
    public virtual string GetThreaderName() => ClassName;

    /// <summary>Default previous step: idle while not initialised or paused.</summary>
    public virtual bool PrevExecute() => !Initialized || Paused;

    public abstract bool CurExecute();

    /// <summary>Default next step: go on unless stopped, canceled or interrupted.</summary>
    public virtual bool NextExecute(bool iIsLastSucceed) => !(Stopped || Canceled || Interrupted);

    /// <summary>Installs the steps (a missing one binds to this worker's own) and marks the worker initialised.</summary>
    public virtual bool Init(ThreadCurOperation? iCurrent, ThreadPrevOperation? iPrev, ThreadNextOperation? iNext)
    {
        InitOperations(iCurrent, iPrev, iNext);
        Initialized = true;
        return CurOperation != null;
    }

    protected void InitOperations(ThreadCurOperation? iCurrent = null, ThreadPrevOperation? iPrev = null,
        ThreadNextOperation? iNext = null)
    {
        _curOperation = iCurrent ?? CurExecute;
        _prevOperation = iPrev ?? PrevExecute;
        _nextOperation = iNext ?? NextExecute;
    }

    /// <summary>
    /// Starts a run unless one is executing. Safe against concurrent callers and against the end of a run:
    /// a start that meets a thread still winding down makes that thread run another loop instead.
    /// </summary>
    public virtual void Execute()
    {
        lock (_gate)
        {
            if (_executing)
            {
                return;
            }
            _executing = true;
            _interrupted = false;
            if (_threadAlive)
            {
                _restartPending = true;
                _wake.Set();
                return;
            }
            TimeWatch.Stop();
            var worker = WorkerThread.Create(GetThreaderName(), RunThread, _priority);
            _executor = worker.Thread;
            _threadAlive = true;
            try
            {
                worker.Start();
            }
            catch (Exception)
            {
                _executor = null;
                _threadAlive = false;
                _executing = false;
                throw;
            }
        }
    }

    public virtual void Pause() => Paused = true;

    public virtual void Resume() => Paused = false;

    public virtual void Cancel()
    {
        _canceled = true;
        _wake.Set();
    }

    public virtual void Stop()
    {
        _interrupted = true;
        _sleeping = false;
        _wake.Set();
    }

    public virtual void Dispose()
    {
        TimeWatch.Stop();
        CostTime = 0;
        _executing = false;
        _canceled = false;
        _interrupted = false;
        Stop();
        GC.SuppressFinalize(this);
    }

    /// <summary>Whether work is queued; checked after a run ends so that work queued meanwhile is not left behind.</summary>
    protected virtual bool HasPendingWork() => false;

    /// <summary>Whether a step that throws leaves the run going (after an idle wait) or ends it.</summary>
    protected virtual bool ContinueAfterStepException => false;

    /// <summary>Reports a step that threw. Called on the worker's thread.</summary>
    protected virtual void OnStepException(Exception iException)
    {
        Error("Execute():Step failed!(Thread:" + GetThreaderName() + ") Exception:" + iException);
    }

    /// <summary>Cuts an idle wait short, e.g. when work has just been queued.</summary>
    protected void Wake() => _wake.Set();

    private void RunThread()
    {
        bool again;
        do
        {
            RunLoop();
            again = EndRun();
        }
        while (again);
    }

    private void RunLoop()
    {
        while (!_interrupted && !_canceled)
        {
            try
            {
                if (!RunPass())
                {
                    return;
                }
            }
            catch (Exception e)
            {
                try
                {
                    OnStepException(e);
                }
                catch (Exception)
                {
                    // Reporting must not take the thread down either.
                }
                if (!ContinueAfterStepException)
                {
                    return;
                }
                IdleWait();
            }
        }
    }

    // One pass; false leaves the loop.
    private bool RunPass()
    {
        TimeWatch.Restart();
        var prev = _prevOperation;
        if (prev != null)
        {
            _sleeping = prev();
        }
        if (_sleeping)
        {
            IdleWait();
            return true;
        }
        // No flag check here: a previous step that said "work" may have taken it (a queued record), and leaving
        // now would drop it. A flag set meanwhile ends the run right after the current step.
        var cur = _curOperation;
        _succeeded = cur != null && cur();
        if (_interrupted || _canceled)
        {
            RecordCost();
            return false;
        }
        var next = _nextOperation;
        var ok = next != null && next(_succeeded);
        RecordCost();
        return ok;
    }

    // Waits up to LingerMs for a start; true when one came.
    private bool Linger()
    {
        var until = Environment.TickCount64 + LingerMs;
        while (!_canceled && !_interrupted)
        {
            lock (_gate)
            {
                if (_restartPending)
                {
                    _restartPending = false;
                    return true;
                }
            }
            long left = until - Environment.TickCount64;
            if (left <= 0) return false;
            if (_wake.Wait((int)Math.Min(left, IdleWaitMs))) _wake.Reset();
        }
        return false;
    }

    private void IdleWait()
    {
        if (_wake.Wait(IdleWaitMs))
        {
            _wake.Reset();
        }
    }

    private void RecordCost()
    {
        TimeWatch.Stop();
        CostTime = TimeWatch.ElapsedMilliseconds;
    }

    /// <summary>
    /// How long a thread whose run ended waits for the next start before it ends (0, the default: at once). A worker
    /// started for every burst of work (a log writer) would otherwise make each burst's first caller start a thread.
    /// </summary>
    protected virtual int LingerMs => 0;

    // End-of-run bookkeeping; true when a start arrived while this thread was winding down (or lingering).
    private bool EndRun()
    {
        lock (_gate)
        {
            RecordCost();
            _stopped = true;
            if (_restartPending)
            {
                _restartPending = false;
                return true;
            }
            // not executing while it lingers: a start finds the thread alive and wakes it (see Execute)
            _executing = false;
        }
        if (LingerMs > 0 && Linger()) return true;
        lock (_gate)
        {
            if (_restartPending)
            {
                _restartPending = false;
                return true;
            }
            _executor = null;
            _sleeping = false;
            _executing = false;
            _threadAlive = false;
        }
        if (!_canceled && !_interrupted && HasPendingWork())
        {
            Execute();
        }
        return false;
    }
}
