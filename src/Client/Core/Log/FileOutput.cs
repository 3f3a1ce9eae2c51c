using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Client.Core;

public interface IFileOutput : IThreader
{
    string? Dir { get; }
    string? Path { get; }
    int FileMaxSize { get; }
    int FileNo { get; }
    ConcurrentQueue<string> Contents { get; }
    void ResetInfo(string? iOutputDir, int iLogFileSize);
    void Output(List<string>? iLogs);
}

/// <summary>
/// Line-to-file writer: appends queued lines to "{0:yyyyMMddHH}_{1}.txt" files in <see cref="Dir"/>, a new file
/// each hour and when the current one has reached <see cref="FileMaxSize"/> megabytes. It is the only thread that
/// touches its files; each line is opened, appended, flushed and closed.
/// </summary>
public class FileOutput : Threader, IFileOutput
{
    /// <summary>Roll-over sizes are kept in 1..2047 MB: the byte size is a 32-bit shift, and 0 would never roll.</summary>
    public const int MinFileMaxSize = 1;
    public const int MaxFileMaxSize = 2047;

    private static readonly UTF8Encoding _utf8 = new(false);
    private static readonly byte[] _lineFeed = { (byte)'\n' };
    private readonly ConcurrentQueue<string> _contents = new();
    private volatile string? _dir;
    private volatile string? _path;
    private volatile int _fileMaxSizeMb = 2;
    private long _fileMaxSize = -1;
    private volatile int _fileNo;
    // Taken by the previous step; kept when a flag ends the pass before the current step.
    private volatile string? _curLog;
    private long _pending;

    public virtual string? Dir => _dir;

    public virtual string? Path => _path;

    public virtual int FileMaxSize => _fileMaxSizeMb;

    public virtual int FileNo => _fileNo;

    public virtual ConcurrentQueue<string> Contents => _contents;

    public virtual bool Init(string? iOutputDir, int iFileMaxSize, ThreadPriority iPriority)
    {
        InitOperations();
        _dir = iOutputDir;
        Priority = iPriority;
        _fileMaxSizeMb = iFileMaxSize;
        Initialized = true;
        return true;
    }

    /// <summary>Sets the directory and size only; the byte limit fixed at the first write stays.</summary>
    public virtual void ResetInfo(string? iOutputDir, int iLogFileSize)
    {
        _dir = iOutputDir;
        _fileMaxSizeMb = iLogFileSize;
    }

    /// <summary>Queues the lines in order and makes sure the writer runs. Any thread.</summary>
    public virtual void Output(List<string>? iLogs)
    {
        if (iLogs == null || iLogs.Count == 0)
        {
            return;
        }
        foreach (var line in iLogs)
        {
            Interlocked.Increment(ref _pending);
            _contents.Enqueue(line);
        }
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
        if (!_contents.TryDequeue(out var line))
        {
            return true;
        }
        // A taken but empty line is dropped.
        if (string.IsNullOrEmpty(line))
        {
            Interlocked.Decrement(ref _pending);
            return true;
        }
        _curLog = line;
        return false;
    }

    public override bool CurExecute()
    {
        var line = _curLog;
        _curLog = null;
        try
        {
            return WriteLine(line);
        }
        finally
        {
            Interlocked.Decrement(ref _pending);
        }
    }

    public override bool NextExecute(bool iIsLastSucceed) => !_contents.IsEmpty;

    public override void Dispose()
    {
        base.Dispose();
        _dir = null;
        _fileMaxSizeMb = 0;
        if (_curLog != null)
        {
            _curLog = null;
            Interlocked.Decrement(ref _pending);
        }
        while (_contents.TryDequeue(out _))
        {
            Interlocked.Decrement(ref _pending);
        }
    }

    /// <summary>Name of the next file: the current local date-hour and <see cref="FileNo"/> (first raised when asked).</summary>
    public virtual string GenerateLogFileName(bool iIncrease)
    {
        if (iIncrease)
        {
            IncreaseFileNo();
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:yyyyMMddHH}_{1}.txt", UtilsTime.GetLocalNow(), _fileNo);
    }

    /// <summary>Raises <see cref="FileNo"/>; it never goes back.</summary>
    protected void IncreaseFileNo() => _fileNo++;

    /// <summary>Full path of the file to write, or null when there is no usable directory or name.</summary>
    protected string? GenerateLogFilePath(bool iIncrease)
    {
        var dir = _dir;
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(UtilsIo.VerifyDir(dir)))
        {
            return null;
        }
        var name = GenerateLogFileName(iIncrease);
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        var path = dir.EndsWith('/') ? dir + name : dir + "/" + name;
        _path = path;
        return path;
    }

    protected override bool HasPendingWork() => !_contents.IsEmpty || _curLog != null;

    protected override void OnStepException(Exception iException) =>
        LogData.WriteConsole(LogLevel.Error, ClassName + " Execute():Step failed! Exception:" + iException);

    /// <summary>Writes every queued line on the calling thread; for shutdown, once the writer's thread has ended.</summary>
    internal void Drain()
    {
        var kept = _curLog;
        _curLog = null;
        while (kept != null || _contents.TryDequeue(out kept))
        {
            var line = kept;
            kept = null;
            try
            {
                if (!string.IsNullOrEmpty(line))
                {
                    WriteLine(line);
                }
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        }
    }

    /// <summary>Lines queued and not yet written (or dropped).</summary>
    internal long Pending => Interlocked.Read(ref _pending);

    private bool WriteLine(string? iLine)
    {
        if (_fileMaxSize < 0)
        {
            var mb = Math.Clamp(_fileMaxSizeMb, MinFileMaxSize, MaxFileMaxSize);
            _fileMaxSize = mb << 20;
        }
        var path = GenerateLogFilePath(false);
        if (path == null)
        {
            return false;
        }
        try
        {
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            try
            {
                while (stream.Length >= _fileMaxSize)
                {
                    stream.Dispose();
                    path = GenerateLogFilePath(true);
                    if (path == null)
                    {
                        return false;
                    }
                    stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                }
                var bytes = _utf8.GetBytes(iLine ?? string.Empty);
                stream.Write(bytes, 0, bytes.Length);
                stream.Write(_lineFeed, 0, 1);
                stream.Flush();
            }
            finally
            {
                stream.Dispose();
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The line is lost; the writer goes on with the next one.
            LogData.WriteConsole(LogLevel.Error, ClassName + " CurExecute():Write failed!(Path:" + path + ") " + e.Message);
            return false;
        }
    }
}

/// <summary>The logger's file writer: "{0:yyyyMMddHH}_{1}.log" files.</summary>
public class LogFileOutput : FileOutput
{
    public static LogFileOutput? Create(string? iOutputDir, int iLogFileSize)
    {
        var output = new LogFileOutput();
        if (!output.Init(iOutputDir, iLogFileSize, ThreadPriority.Normal))
        {
            output.Dispose();
            return null;
        }
        return output;
    }

    public override string GenerateLogFileName(bool iIncrease)
    {
        if (iIncrease)
        {
            IncreaseFileNo();
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:yyyyMMddHH}_{1}.log", UtilsTime.GetLocalNow(), FileNo);
    }
}
