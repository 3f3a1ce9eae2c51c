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
