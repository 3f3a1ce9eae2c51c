using System.Collections.Concurrent;

namespace Client.Core;

public interface ILogPrinter : IThreader
{
    ConcurrentQueue<ILogData> Logs { get; }
    LogPopup? PopUp { get; }
    void OutPut(ILogData? iData);
}

/// <summary>
/// The threaded path's worker: formats queued records in order, hands each line to its owner (the file writer)
/// and writes it to the console. Its thread ends when the queue runs empty; the next record starts it again.
/// </summary>
public class LogPrinter : Threader, ILogPrinter
{
    private readonly ConcurrentQueue<ILogData> _logs = new();
    // Taken by the previous step; kept when a flag ends the pass before the current step, so it is never lost.
    private volatile ILogData? _curLog;
    private LogPopup? _popUp;
    private long _pending;

    public virtual ConcurrentQueue<ILogData> Logs => _logs;

    public virtual LogPopup? PopUp => _popUp;

    public static LogPrinter Create(LogPopup? iPopUp)
    {
        var printer = new LogPrinter();
        printer.InitOperations();
        printer._popUp = iPopUp;
        printer.Initialized = true;
        return printer;
    }

    /// <summary>Queues a record and makes sure the printer runs. Any thread.</summary>
    public virtual void OutPut(ILogData? iData)
    {
        if (iData == null)
        {
            return;
        }
        Interlocked.Increment(ref _pending);
        _logs.Enqueue(iData);
        if (Executing)
        {
            Wake();
        }
        else
        {
            Execute();
        }
    }

    public override bool PrevExecute()
    {
        if (!Initialized || Paused)
        {
            return true;
        }
        if (_curLog != null)
        {
            return false;
        }
        if (!_logs.TryDequeue(out var record))
        {
            return true;
        }
        if (record == null)
        {
            Interlocked.Decrement(ref _pending);
            return true;
        }
        _curLog = record;
        return false;
    }

    public override bool CurExecute()
    {
        var record = _curLog;
        _curLog = null;
        if (record == null)
        {
            return false;
        }
        try
        {
            var lines = LogData.GenerateLog(record.No, record.Level, record.Log, CostTime);
            _popUp?.Invoke(lines);
            foreach (var line in lines)
            {
                LogData.WriteConsole(record.Level, line);
            }
        }
        finally
        {
            Interlocked.Decrement(ref _pending);
        }
        return true;
    }

    public override bool NextExecute(bool iIsLastSucceed) => !_logs.IsEmpty;

    /// <summary>
    /// Stops the printer. Queued records are kept and printed by a new run: the director reaps the printer while
    /// producers may still be queueing to it.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        if (HasPendingWork() && Initialized)
        {
            Execute();
        }
    }

    protected override bool HasPendingWork() => !_logs.IsEmpty || _curLog != null;

    // Through the logger itself a failing printer would feed itself.
    protected override void OnStepException(Exception iException) =>
        LogData.WriteConsole(LogLevel.Error, ClassName + " Execute():Step failed! Exception:" + iException);

    /// <summary>Prints every queued record on the calling thread; for shutdown, once the printer's thread has ended.</summary>
    internal void Drain()
    {
        var kept = _curLog;
        _curLog = null;
        while (kept != null || _logs.TryDequeue(out kept))
        {
            var record = kept;
            kept = null;
            try
            {
                if (record == null)
                {
                    continue;
                }
                var lines = LogData.GenerateLog(record.No, record.Level, record.Log, CostTime);
                _popUp?.Invoke(lines);
                foreach (var line in lines)
                {
                    LogData.WriteConsole(record.Level, line);
                }
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        }
    }

    /// <summary>Records queued and not yet handed on.</summary>
    internal long Pending => Interlocked.Read(ref _pending);
}
