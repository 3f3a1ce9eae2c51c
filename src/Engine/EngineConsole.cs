namespace Engine;

public enum ConsoleEntryKind
{
    Log,
    Warning,
    Error,
}

public readonly record struct ConsoleEntry(ConsoleEntryKind Kind, string Text, DateTime TimeUtc);

/// <summary>
/// The engine's console: plain, warning and error entries, keeping the last <see cref="Capacity"/>.
/// Callable from any thread. Optionally echoes to stdout (plain) and stderr (warnings, errors).
/// </summary>
public sealed class EngineConsole
{
    private static readonly EngineConsole Fallback = new(200, echo: true);

    private readonly object _lock = new();
    private readonly ConsoleEntry[] _ring;
    private int _start, _count;
    private long _version;
    private StreamWriter? _file;
    private long _fileBytes;
    private string? _pinned;

    public EngineConsole(int capacity = 200, bool echo = false)
    {
        _ring = new ConsoleEntry[Math.Max(1, capacity)];
        Echo = echo;
    }

    public int Capacity => _ring.Length;

    public bool Echo { get; set; }

    /// <summary>Raised after an entry was added, on the adding thread.</summary>
    public event Action<ConsoleEntry>? EntryAdded;

    /// <summary>Changes with every entry; a window redraws its log when it changed.</summary>
    public long Version => Interlocked.Read(ref _version);

    public int Count
    {
        get { lock (_lock) return _count; }
    }

    /// <summary>Total entries ever added.</summary>
    public long TotalCount => Version;

    /// <summary>The player log this console also writes to, or null.</summary>
    public string? LogFilePath { get; private set; }

    /// <summary>Bytes the player log may reach; past it one closing line is written and nothing more.</summary>
    public long LogFileLimitBytes { get; set; } = 32L * 1024 * 1024;

    /// <summary>
    /// Also writes every entry (time, kind, full text with any traceback) to <paramref name="path"/>, flushed per
    /// entry. The previous run's file is kept beside it as "-prev". False, with the reason, when it cannot be opened.
    /// </summary>
    public bool OpenLogFile(string path, out string? error)
    {
        error = null;
        lock (_lock)
        {
            CloseLogFileLocked();
            try
            {
                var full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                if (File.Exists(full))
                    File.Move(full, Path.Combine(Path.GetDirectoryName(full)!, Path.GetFileNameWithoutExtension(full) + "-prev" + Path.GetExtension(full)), true);
                _file = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), new System.Text.UTF8Encoding(false)) { AutoFlush = true };
                _fileBytes = 0;
                LogFilePath = full;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                return false;
            }
        }
    }

    public void CloseLogFile()
    {
        lock (_lock) CloseLogFileLocked();
    }

    private void CloseLogFileLocked()
    {
        _file?.Dispose();
        _file = null;
        LogFilePath = null;
    }

    private void WriteFileLocked(in ConsoleEntry entry)
    {
        if (_file == null) return;
        try
        {
            if (_fileBytes >= LogFileLimitBytes)
            {
                _file.WriteLine("(player log full at " + LogFileLimitBytes + " bytes; later entries are on the console only)");
                CloseLogFileLocked();
                return;
            }
            var tag = entry.Kind switch { ConsoleEntryKind.Error => " [E] ", ConsoleEntryKind.Warning => " [W] ", _ => " " };
            var line = entry.TimeUtc.ToLocalTime().ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + tag + entry.Text;
            _file.WriteLine(line);
            _fileBytes += line.Length + 1;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // a full or vanished disk must not take the console down with it
            CloseLogFileLocked();
        }
    }

    /// <summary>
    /// An error that stopped something the player waits for (the game's start): the window keeps it on screen above
    /// the scrolling lines until it is replaced or cleared (null).
    /// </summary>
    public string? Pinned
    {
        get { lock (_lock) return _pinned; }
        set
        {
            lock (_lock)
            {
                _pinned = value;
                _version++;
            }
        }
    }

    public void Add(ConsoleEntryKind kind, string? text)
    {
        var entry = new ConsoleEntry(kind, text ?? "", DateTime.UtcNow);
        lock (_lock)
        {
            int slot = (_start + _count) % _ring.Length;
            _ring[slot] = entry;
            if (_count < _ring.Length) _count++;
            else _start = (_start + 1) % _ring.Length;
            _version++;
            WriteFileLocked(entry);
        }
        if (Echo)
        {
            if (kind == ConsoleEntryKind.Log) System.Console.Out.WriteLine(entry.Text);
            else System.Console.Error.WriteLine(entry.Text);
        }
        EntryAdded?.Invoke(entry);
    }

    /// <summary>Copies the last <paramref name="max"/> entries, oldest first, into <paramref name="into"/> (cleared first).</summary>
    public void CopyLast(int max, List<ConsoleEntry> into)
    {
        into.Clear();
        lock (_lock)
        {
            int n = Math.Min(max, _count);
            for (int i = _count - n; i < _count; i++) into.Add(_ring[(_start + i) % _ring.Length]);
        }
    }

    public ConsoleEntry[] Snapshot()
    {
        var list = new List<ConsoleEntry>();
        CopyLast(int.MaxValue, list);
        return list.ToArray();
    }

    public void Clear()
    {
        lock (_lock)
        {
            _start = 0;
            _count = 0;
            Array.Clear(_ring);
        }
    }

    /// <summary>The console of the current host, or a process-wide one that echoes when no host exists.</summary>
    public static EngineConsole Current => EngineHost.CurrentOrNull?.Console ?? Fallback;

    public static void Log(string? text) => Current.Add(ConsoleEntryKind.Log, text);

    public static void LogWarning(string? text) => Current.Add(ConsoleEntryKind.Warning, text);

    public static void LogError(string? text) => Current.Add(ConsoleEntryKind.Error, text);
}
