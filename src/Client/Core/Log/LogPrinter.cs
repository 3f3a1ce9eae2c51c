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
    private ILogData? _curLog;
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
        if (!Initialized || Paused || _logs.IsEmpty)
        {
            return true;
        }
        if (!_logs.TryDequeue(out _curLog))
        {
            return true;
        }
        if (_curLog == null)
        {
            Interlocked.Decrement(ref _pending);
            return true;
        }
        return false;
    }

    public override bool CurExecute()
    {
        var record = _curLog;
        if (record == null)
        {
            return false;
        }
        try
        {
            var lines = LogData.GenerateLog(record.No, record.Level, record.Log, CostTime);
            _popUp?.Invoke(lines);
            _curLog = null;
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
        if (!_logs.IsEmpty && Initialized)
        {
            Execute();
        }
    }

    protected override bool HasPendingWork() => !_logs.IsEmpty;

    // Through the logger itself a failing printer would feed itself.
    protected override void OnStepException(Exception iException) =>
        LogData.WriteConsole(LogLevel.Error, ClassName + " Execute():Step failed! Exception:" + iException);

    /// <summary>Prints every queued record on the calling thread; for shutdown, once the printer's thread has ended.</summary>
    internal void Drain()
    {
        while (_logs.TryDequeue(out var record))
        {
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
