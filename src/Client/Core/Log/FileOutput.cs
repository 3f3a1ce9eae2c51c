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
/// touches its files. The current file stays open between lines and each line reaches the file with one write;
/// after each roll-over the oldest rolled files beyond <see cref="KeepFiles"/> or <see cref="KeepBytes"/> are removed.
/// </summary>
public class FileOutput : Threader, IFileOutput
{
    /// <summary>Roll-over sizes are kept in 1..2047 MB: the byte size is a 32-bit shift, and 0 would never roll.</summary>
    public const int MinFileMaxSize = 1;
    public const int MaxFileMaxSize = 2047;

    // The writer's thread waits a while for the next lines before it ends: a line logged in a frame would otherwise
    // often pay for starting a thread (a millisecond or more).
    protected override int LingerMs => 5000;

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
    // The open file, its length as written by this writer, and the local-time hour its name holds for.
    private FileStream? _stream;
    private string? _streamPath;
    private long _streamLength;
    private DateTime _nameFrom = DateTime.MaxValue, _nameUntil = DateTime.MinValue;
    private string? _nameDir;
    private int _nameNo = -1;
    private byte[] _bytes = new byte[1024];
    private volatile int _keepFiles = DefaultKeepFiles;
    private long _keepBytes = DefaultKeepBytes;

    /// <summary>Rolled files kept beside the current one by default.</summary>
    public const int DefaultKeepFiles = 20;
    /// <summary>Bytes the rolled files may take together by default.</summary>
    public const long DefaultKeepBytes = 64L << 20;

    /// <summary>Rolled files kept beside the current one; 0 or less keeps every file. Any thread.</summary>
    public int KeepFiles { get => _keepFiles; set => _keepFiles = value; }

    /// <summary>Bytes the rolled files may take together; 0 or less sets no bound. Any thread.</summary>
    public long KeepBytes { get => Interlocked.Read(ref _keepBytes); set => Interlocked.Exchange(ref _keepBytes, value); }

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
        CloseStream();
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
        string? path = _streamPath;
        try
        {
            var now = UtilsTime.GetLocalNow();
            bool opened = false;
            // The name is made again only when the hour, the directory or the number has changed.
            if (_stream == null || now < _nameFrom || now >= _nameUntil || !ReferenceEquals(_dir, _nameDir) || _nameNo != _fileNo)
            {
                path = GenerateLogFilePath(false);
                if (path == null)
                {
                    CloseStream();
                    return false;
                }
                _nameFrom = new DateTime(now.Year, now.Month, now.Day, now.Hour, 0, 0, now.Kind);
                _nameUntil = _nameFrom.AddHours(1);
                _nameDir = _dir;
                _nameNo = _fileNo;
                if (path != _streamPath)
                {
                    OpenStream(path);
                    opened = true;
                }
            }
            while (_streamLength >= _fileMaxSize)
            {
                CloseStream();
                path = GenerateLogFilePath(true);
                if (path == null)
                {
                    return false;
                }
                _nameNo = _fileNo;
                OpenStream(path);
                opened = true;
            }
            var text = iLine ?? string.Empty;
            int max = _utf8.GetMaxByteCount(text.Length) + 1;
            if (_bytes.Length < max)
            {
                _bytes = new byte[Math.Max(max, _bytes.Length * 2)];
            }
            int n = _utf8.GetBytes(text, _bytes);
            _bytes[n++] = _lineFeed[0];
            // One write of the whole line: the stream has no buffer of its own, so nothing waits for a flush.
            _stream!.Write(_bytes, 0, n);
            _streamLength += n;
            // A new file in use (first line, new hour, roll-over) leaves the others rolled.
            if (opened)
            {
                RemoveOldFiles(System.IO.Path.GetDirectoryName(path!)!, path!);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The line is lost; the writer goes on with the next one, opening the file again.
            CloseStream();
            LogData.WriteConsole(LogLevel.Error, ClassName + " CurExecute():Write failed!(Path:" + path + ") " + e.Message);
            return false;
        }
    }

    private void OpenStream(string iPath)
    {
        CloseStream();
        var stream = new FileStream(iPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
        _stream = stream;
        _streamPath = iPath;
        _streamLength = stream.Length;
    }

    private void CloseStream()
    {
        var stream = _stream;
        _stream = null;
        _streamPath = null;
        _nameUntil = DateTime.MinValue;
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // Every line was written when it was taken; nothing is left to lose.
        }
    }

    /// <summary>The extension of this writer's files, for retention ("*" + it is what it may remove).</summary>
    protected virtual string FileExtension => ".txt";

    // Oldest first by write time; the file in use is never removed.
    private void RemoveOldFiles(string iDir, string iCurrent)
    {
        int keepFiles = _keepFiles;
        long keepBytes = KeepBytes;
        if (keepFiles <= 0 && keepBytes <= 0)
        {
            return;
        }
        var current = System.IO.Path.GetFullPath(iCurrent);
        var rolled = new List<FileInfo>();
        foreach (var f in new DirectoryInfo(iDir).EnumerateFiles("*" + FileExtension))
        {
            if (IsOwnName(f.Name) && f.FullName != current)
            {
                rolled.Add(f);
            }
        }
        rolled.Sort(static (a, b) => a.LastWriteTimeUtc != b.LastWriteTimeUtc
            ? a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc)
            : string.CompareOrdinal(a.Name, b.Name));
        long total = 0;
        foreach (var f in rolled)
        {
            total += f.Length;
        }
        int count = rolled.Count;
        foreach (var f in rolled)
        {
            if ((keepFiles <= 0 || count <= keepFiles) && (keepBytes <= 0 || total <= keepBytes))
            {
                break;
            }
            long length = f.Length;
            try
            {
                f.Delete();
                count--;
                total -= length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogData.WriteConsole(LogLevel.Error, ClassName + " RemoveOldFiles():Delete failed!(Path:" + f.FullName + ") " + e.Message);
            }
        }
    }

    // Only names this writer makes ("{yyyyMMddHH}_{n}" + extension) are removed, whatever else shares the folder.
    private bool IsOwnName(string iName)
    {
        var stem = iName.AsSpan(0, iName.Length - FileExtension.Length);
        if (stem.Length < 12 || stem[10] != '_')
        {
            return false;
        }
        foreach (var c in stem[..10])
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        foreach (var c in stem[11..])
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        return true;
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

    protected override string FileExtension => ".log";
}
