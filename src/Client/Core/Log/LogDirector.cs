namespace Client.Core;

public interface ILogDirector : IDirectorThreader
{
    LogLevel Level { get; }
    string? LogDir { get; }
    bool FileOutput { get; }
    IFileOutput? Output { get; }
    string? CurLogFile { get; }
    int LogFileMaxSize { get; }
    void LogPopUp(List<string> iLogs);
    ILogPrinter? Printer { get; }
    void ResetInfo(LogLevel iLevel, bool iFileOutput, string? iLogDir, int iLogFileSize);
    void OutputLog(LogLevel iLevel, string? iLog);
}

/// <summary>
/// Supervises the logger's printer and file writer. The printer is registered under -1 (it has not run yet) and
/// the writer, finding -1 taken, runs unregistered and is never reaped: a disposed writer would lose its directory.
/// </summary>
public class LogDirector : DirectorThreader, ILogDirector
{
    private volatile LogLevel _level = LogLevel.Off;
    private volatile bool _fileOutput;
    private volatile string? _logDir;
    private volatile IFileOutput? _output;
    private volatile ILogPrinter? _printer;

    public virtual LogLevel Level => _level;

    public virtual string? LogDir => _logDir;

    public virtual bool FileOutput => _fileOutput;

    public virtual IFileOutput? Output => _output;

    public virtual string? CurLogFile => _output?.Path;

    public virtual int LogFileMaxSize => _output?.FileMaxSize ?? 0;

    public virtual ILogPrinter? Printer => _printer;

    /// <summary>Makes and initialises a director and starts its thread; null when initialising fails.</summary>
    public static LogDirector? Create(LogLevel iLevel, bool iFileOutput, string? iLogDir, int iLogFileSize)
    {
        var director = new LogDirector();
        if (!director.Init(iLevel, iFileOutput, iLogDir, iLogFileSize))
        {
            director.Dispose();
            return null;
        }
        director.StartListen();
        return director;
    }

    public virtual bool Init(LogLevel iLevel, bool iFileOutput, string? iLogDir, int iLogFileSize)
    {
        InitOperations();
        _level = iLevel;
        _logDir = iLogDir;
        _fileOutput = iFileOutput;
        MaxCount = 2;
        Priority = ThreadPriority.AboveNormal;
        var printer = LogPrinter.Create(LogPopUp);
        _printer = printer;
        if (StartThread(printer) == -1)
        {
            return false;
        }
        if (iFileOutput)
        {
            var output = LogFileOutput.Create(iLogDir, iLogFileSize);
            _output = output;
            if (StartThread(output) == -1)
            {
                return false;
            }
            Unsupervise(output);
        }
        Initialized = true;
        return true;
    }

    public virtual void ResetInfo(LogLevel iLevel, bool iFileOutput, string? iLogDir, int iLogFileSize)
    {
        _level = iLevel;
        _logDir = iLogDir;
        _fileOutput = iFileOutput;
        if (!iFileOutput)
        {
            return;
        }
        var output = _output;
        if (output != null)
        {
            output.ResetInfo(iLogDir, iLogFileSize);
            return;
        }
        output = LogFileOutput.Create(iLogDir, iLogFileSize);
        _output = output;
        if (StartThread(output) == -1)
        {
            Error("ResetInfo():StartThread() Failed!");
            return;
        }
        Unsupervise(output);
    }

    // A reaped writer would be disposed and lose its directory. The writer normally finds -1 taken by the printer;
    // once the printer has been reaped it would be registered, so it is taken out again.
    private void Unsupervise(IThreader? iChild)
    {
        foreach (var pair in Children)
        {
            if (ReferenceEquals(pair.Value, iChild))
            {
                Children.TryRemove(pair);
            }
        }
    }

    /// <summary>Threaded path: numbers the record on the calling thread and queues it for the printer.</summary>
    public virtual void OutputLog(LogLevel iLevel, string? iLog) => _printer?.OutPut(Loger.GenerateLogData(iLevel, iLog));

    /// <summary>Passes lines to the file writer when file output is on.</summary>
    public virtual void LogPopUp(List<string> iLogs)
    {
        var output = _output;
        if (_fileOutput && output != null)
        {
            output.Output(iLogs);
        }
    }

    /// <summary>Stops the director and its children, the unregistered writer and printer included.</summary>
    public override void Dispose()
    {
        base.Dispose();
        _printer?.Stop();
        _output?.Stop();
    }

    /// <summary>Waits until the printer and the writer have handed on every queued record; true when done in time.</summary>
    internal bool Flush(TimeSpan iTimeout)
    {
        var printer = _printer as LogPrinter;
        var output = _output as FileOutput;
        var deadline = DateTime.UtcNow + iTimeout;
        var spin = new SpinWait();
        while ((printer?.Pending ?? 0) > 0 || (output?.Pending ?? 0) > 0)
        {
            if (DateTime.UtcNow >= deadline)
            {
                return false;
            }
            spin.SpinOnce(sleep1Threshold: 10);
        }
        return true;
    }

    /// <summary>Waits a bounded time for the workers' threads to end after <see cref="Dispose"/>.</summary>
    internal void JoinWorkers(TimeSpan iTimeout)
    {
        _printer?.Executor?.Join(iTimeout);
        _output?.Executor?.Join(iTimeout);
        Executor?.Join(iTimeout);
    }

    /// <summary>After the workers stopped: prints and writes what is still queued, in order, on the calling thread.</summary>
    internal void DrainStopped()
    {
        (_printer as LogPrinter)?.Drain();
        (_output as FileOutput)?.Drain();
    }
}
