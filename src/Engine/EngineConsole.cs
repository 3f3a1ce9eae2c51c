namespace Engine;

public enum ConsoleEntryKind
{
    Log,
    Warning,
    Error,
}

public readonly record struct ConsoleEntry(ConsoleEntryKind Kind, string Text, DateTime TimeUtc)
{
    /// <summary>Where the text after a logger's header (time, cost, number, level tag) begins; 0 when there is none.</summary>
    public int BodyStart { get; init; }

    /// <summary>The scripts' own output (their print): the terminal shows it even when it leaves plain lines out.</summary>
    public bool FromScript { get; init; }

    /// <summary>The text without the logger's header: what tells two lines apart.</summary>
    public ReadOnlySpan<char> Body => Text.AsSpan(Math.Clamp(BodyStart, 0, Text.Length));
}

/// <summary>One line of the folded console: an entry and how many entries of the same kind and text it stands for.</summary>
public readonly record struct FoldedEntry(ConsoleEntry Entry, int Count);

/// <summary>
/// A script error as the window's error panel shows it: the message, the script's file and line when known, and
/// the traceback's lines. <see cref="Repeats"/> counts the same error raised again while it is shown.
/// </summary>
public sealed record ScriptErrorReport(string Message, string? Location, IReadOnlyList<string> Traceback)
{
    public int Repeats { get; init; }
}

/// <summary>
/// The engine's console: plain, warning and error entries, keeping the last <see cref="Capacity"/>.
/// Callable from any thread. Optionally echoes to stdout (plain) and stderr (warnings, errors): see
/// <see cref="EchoInfo"/> and <see cref="FoldRepeats"/> for what a quiet terminal leaves out. The player log and the
/// terminal are written by a writer thread of the console's own, in the order the entries were added, so that a
/// long line costs the adding thread (often the frame) no disk or terminal write; its queue is bounded (an adder
/// waits for room rather than lose a line). <see cref="Flush"/> waits for it; closing the log, disposing the host,
/// the process's exit and an unhandled exception flush it.
/// </summary>
public sealed class EngineConsole
{
    private static readonly EngineConsole _fallback = new(200, echo: true);

    private readonly object _lock = new();
    private readonly ConsoleEntry[] _ring;
    private int _start, _count;
    private long _version;
    // The player log: written by the writer thread only, swapped under _fileLock.
    private readonly object _fileLock = new();
    private StreamWriter? _file;
    private long _fileBytes;
    // Entries for the player log and the terminal, in the order they were added; guarded by _lock, which the writer
    // also waits on. _queued counts entries ever queued, _written those the writer has finished.
    private readonly Queue<Pending> _pending = new();
    private long _queued, _written;
    private Thread? _writer;
    private readonly List<Pending> _batch = new();

    /// <summary>Entries the writer may have waiting; an adder past it waits until the writer took some.</summary>
    public const int QueueCapacity = 8192;
    // A writer with nothing to do for this long ends; the next entry starts another (which costs its adder a thread
    // start, so not after every pause).
    private const int WriterIdleMs = 30_000;

    // An entry as it was added: whether the player log was open then, and what the terminal is to print for it
    // (decided when it was added, so the echo settings and the fold of that moment hold).
    private readonly record struct Pending(ConsoleEntry Entry, bool ToFile, string? Out, string? Err, string? Err2);
    private string? _pinned;
    private ScriptErrorReport? _scriptError;
    private readonly TerminalFold _fold = new();

    public EngineConsole(int capacity = 200, bool echo = false)
    {
        _ring = new ConsoleEntry[Math.Max(1, capacity)];
        Echo = echo;
    }

    public int Capacity => _ring.Length;

    public bool Echo { get; set; }

    /// <summary>
    /// Whether the echo also prints plain entries that are not the scripts' output (the default). Off, the terminal
    /// gets warnings, errors and the scripts' print only; the player log still gets everything.
    /// </summary>
    public bool EchoInfo { get; set; } = true;

    /// <summary>
    /// Whether the echo folds repeats: a warning or error whose text (without the logger's header) was printed in
    /// the last <see cref="FoldWindow"/> is only counted, and the count is printed as one line when the text comes
    /// again after that. Only the terminal is folded; the console keeps every entry, the player log too.
    /// </summary>
    public bool FoldRepeats { get; set; }

    /// <summary>How long a printed warning or error holds back its repeats when <see cref="FoldRepeats"/> is on.</summary>
    public TimeSpan FoldWindow { get => _fold.Window; set => _fold.Window = value; }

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
    /// Also writes every entry (time, kind, full text with any traceback) to <paramref name="path"/>, by the writer
    /// thread, flushed after each batch it takes. The previous run's file is kept beside it as "-prev". False, with the reason, when it cannot be opened.
    /// The file this console already writes is kept as it is (a later step of the same start asking again).
    /// </summary>
    public bool OpenLogFile(string path, out string? error)
    {
        error = null;
        // What was added before goes to the file open then.
        Flush(_flushTimeout);
        lock (_fileLock)
        {
            if (_file != null && LogFilePath == Path.GetFullPath(path)) return true;
            CloseLogFileLocked();
            try
            {
                var full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                if (File.Exists(full))
                    File.Move(full, Path.Combine(Path.GetDirectoryName(full)!, Path.GetFileNameWithoutExtension(full) + "-prev" + Path.GetExtension(full)), true);
                _file = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), new System.Text.UTF8Encoding(false));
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

    /// <summary>Writes what was added so far, then closes the player log.</summary>
    public void CloseLogFile()
    {
        Flush(_flushTimeout);
        lock (_fileLock) CloseLogFileLocked();
    }

    private static readonly TimeSpan _flushTimeout = TimeSpan.FromSeconds(10);

    private void CloseLogFileLocked()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // the disk went away: what was written stays
        }
        Volatile.Write(ref _file, null);
        LogFilePath = null;
    }

    // Writer thread, under _fileLock.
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

    /// <summary>
    /// The script error the window shows in its panel until <see cref="DismissScriptError"/> or the next error;
    /// null when there is none.
    /// </summary>
    public ScriptErrorReport? ScriptError
    {
        get { lock (_lock) return _scriptError; }
    }

    /// <summary>Shows a script error in the panel, replacing the one shown; the same error again counts a repeat.</summary>
    public void ShowScriptError(ScriptErrorReport report)
    {
        lock (_lock)
        {
            var shown = _scriptError;
            _scriptError = shown != null && shown.Message == report.Message && shown.Location == report.Location
                ? shown with { Repeats = shown.Repeats + 1 }
                : report;
            _version++;
        }
    }

    public void DismissScriptError()
    {
        lock (_lock)
        {
            if (_scriptError == null) return;
            _scriptError = null;
            _version++;
        }
    }

    public void Add(ConsoleEntryKind kind, string? text) => Add(kind, text, 0, false);

    /// <summary>
    /// Adds an entry. <paramref name="bodyStart"/>: where the text after a logger's header begins (repeats are told
    /// apart by what follows it); <paramref name="fromScript"/>: the scripts' own output.
    /// </summary>
    public void Add(ConsoleEntryKind kind, string? text, int bodyStart, bool fromScript = false)
    {
        var entry = new ConsoleEntry(kind, text ?? "", DateTime.UtcNow) { BodyStart = bodyStart, FromScript = fromScript };
        lock (_lock)
        {
            // folded under the same lock as the queue, so that the terminal's counts follow the order of the lines
            string? outLine = null, err = null, err2 = null;
            if (Echo) EchoLines(entry, out outLine, out err, out err2);
            int slot = (_start + _count) % _ring.Length;
            _ring[slot] = entry;
            if (_count < _ring.Length) _count++;
            else _start = (_start + 1) % _ring.Length;
            _version++;
            bool toFile = Volatile.Read(ref _file) != null;
            if (toFile || outLine != null || err != null || err2 != null)
            {
                // A full queue holds the adder back until the writer made room (never the writer itself).
                while (_pending.Count >= QueueCapacity && _writer != null && _writer != Thread.CurrentThread) Monitor.Wait(_lock, 100);
                _pending.Enqueue(new Pending(entry, toFile, outLine, err, err2));
                _queued++;
                if (_writer == null) StartWriterLocked();
                else if (_pending.Count == 1) Monitor.PulseAll(_lock);
            }
        }
        EntryAdded?.Invoke(entry);
    }

    private void StartWriterLocked()
    {
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "EngineConsole" };
        _writer.Start();
        Live.Register(this);
    }

    // Takes what was queued in batches and writes it: the player log first, flushed once a batch, then the terminal.
    private void WriterLoop()
    {
        while (true)
        {
            lock (_lock)
            {
                while (_pending.Count == 0)
                {
                    if (!Monitor.Wait(_lock, WriterIdleMs) && _pending.Count == 0)
                    {
                        _writer = null;
                        return;
                    }
                }
                while (_pending.Count > 0 && _batch.Count < 256) _batch.Add(_pending.Dequeue());
                // room for adders waiting on a full queue
                Monitor.PulseAll(_lock);
            }
            try
            {
                lock (_fileLock)
                {
                    bool wrote = false;
                    foreach (var p in _batch)
                    {
                        if (!p.ToFile) continue;
                        WriteFileLocked(p.Entry);
                        wrote = true;
                    }
                    if (wrote) FlushFileLocked();
                }
                foreach (var p in _batch)
                {
                    if (p.Out != null) System.Console.Out.WriteLine(p.Out);
                    if (p.Err != null) System.Console.Error.WriteLine(p.Err);
                    if (p.Err2 != null) System.Console.Error.WriteLine(p.Err2);
                }
            }
            catch (Exception)
            {
                // a broken terminal must not end the writer: the player log and the console go on
            }
            lock (_lock)
            {
                _written += _batch.Count;
                _batch.Clear();
                Monitor.PulseAll(_lock);
            }
        }
    }

    private void FlushFileLocked()
    {
        try
        {
            _file?.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            CloseLogFileLocked();
        }
    }

    /// <summary>
    /// Waits until every entry added so far is in the player log and on the terminal, at most
    /// <paramref name="timeout"/>; true when it is. Any thread (the console's writer itself returns at once).
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_lock)
        {
            if (_writer == Thread.CurrentThread) return false;
            long target = _queued;
            while (_written < target)
            {
                if (_writer == null) StartWriterLocked();
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_lock, left < TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100));
            }
            return true;
        }
    }

    // What the terminal prints for an entry: plain lines on stdout, the rest on stderr, folded when asked (a count
    // evicted from the fold comes first).
    private void EchoLines(in ConsoleEntry entry, out string? outLine, out string? err, out string? err2)
    {
        outLine = err = err2 = null;
        if (entry.Kind == ConsoleEntryKind.Log)
        {
            if (entry.FromScript || EchoInfo) outLine = entry.Text;
            return;
        }
        if (!FoldRepeats)
        {
            err = entry.Text;
            return;
        }
        var line = _fold.Take(entry, DateTime.UtcNow, out var evicted);
        if (evicted != null)
        {
            err = evicted;
            err2 = line;
        }
        else err = line;
    }

    /// <summary>Prints the counts of folded repeats not printed yet (the end of a run), after what was added before.</summary>
    public void WriteRepeatCounts()
    {
        Flush(_flushTimeout);
        foreach (var line in _fold.TakeCounts(DateTime.UtcNow)) System.Console.Error.WriteLine(line);
    }

    /// <summary>Flushes every console that has a writer (the process's exit, an unhandled exception, an end from outside the main thread).</summary>
    public static void FlushAll(TimeSpan timeout) => Live.FlushAll(timeout);

    // The consoles whose writer ran, held weakly, flushed when the process exits or crashes.
    private static class Live
    {
        private static readonly List<WeakReference<EngineConsole>> _consoles = new();
        private static bool _hooked;

        public static void Register(EngineConsole console)
        {
            lock (_consoles)
            {
                _consoles.RemoveAll(w => !w.TryGetTarget(out var c) || ReferenceEquals(c, console));
                _consoles.Add(new WeakReference<EngineConsole>(console));
                if (_hooked) return;
                _hooked = true;
            }
            AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushAll(TimeSpan.FromSeconds(2));
            AppDomain.CurrentDomain.UnhandledException += (_, _) => FlushAll(TimeSpan.FromSeconds(2));
        }

        public static void FlushAll(TimeSpan timeout)
        {
            EngineConsole[] all;
            lock (_consoles)
            {
                all = _consoles.Select(w => w.TryGetTarget(out var c) ? c : null).OfType<EngineConsole>().ToArray();
            }
            foreach (var c in all) c.Flush(timeout);
        }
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

    /// <summary>
    /// The console as its on-screen view shows it: the entries kept, oldest first, each kind and text (without the
    /// logger's header) once, at its first entry, with the number of entries it stands for; of those the last
    /// <paramref name="max"/> go into <paramref name="into"/> (cleared first). <paramref name="problemsOnly"/> leaves
    /// the plain entries out.
    /// </summary>
    public void CopyFolded(bool problemsOnly, int max, List<FoldedEntry> into)
    {
        into.Clear();
        lock (_lock)
        {
            _foldIndex.Clear();
            for (int i = 0; i < _count; i++)
            {
                var e = _ring[(_start + i) % _ring.Length];
                if (problemsOnly && e.Kind == ConsoleEntryKind.Log) continue;
                var key = new FoldKey(e.Kind, e.Text, Math.Clamp(e.BodyStart, 0, e.Text.Length));
                if (_foldIndex.TryGetValue(key, out int at)) into[at] = into[at] with { Count = into[at].Count + 1 };
                else
                {
                    _foldIndex.Add(key, into.Count);
                    into.Add(new FoldedEntry(e, 1));
                }
            }
            _foldIndex.Clear();
        }
        if (into.Count > max) into.RemoveRange(0, into.Count - Math.Max(0, max));
    }

    private readonly Dictionary<FoldKey, int> _foldIndex = new(FoldKey.Comparer);

    // The kind and the text after the header, compared in place (no substring per entry).
    private readonly record struct FoldKey(ConsoleEntryKind Kind, string Text, int Start)
    {
        public static readonly IEqualityComparer<FoldKey> Comparer = new BodyComparer();

        private sealed class BodyComparer : IEqualityComparer<FoldKey>
        {
            public bool Equals(FoldKey a, FoldKey b) => a.Kind == b.Kind && a.Text.AsSpan(a.Start).SequenceEqual(b.Text.AsSpan(b.Start));

            public int GetHashCode(FoldKey k) => HashCode.Combine(k.Kind, string.GetHashCode(k.Text.AsSpan(k.Start)));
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
    public static EngineConsole Current => EngineHost.CurrentOrNull?.Console ?? _fallback;

    // The static lines go through the engine's log seam, which ends here at the current console.
    public static void Log(string? text) => EngineLog.Write(ConsoleEntryKind.Log, text, 0);

    /// <summary>A line of the scripts' own output (their print).</summary>
    public static void Print(string? text) => EngineLog.Write(ConsoleEntryKind.Log, text, 0, fromScript: true);

    public static void LogWarning(string? text) => EngineLog.Write(ConsoleEntryKind.Warning, text, 0);

    public static void LogError(string? text) => EngineLog.Write(ConsoleEntryKind.Error, text, 0);
}

/// <summary>
/// The terminal's fold of repeated warnings and errors: the first of a text is printed; its repeats within the
/// window are counted, and the count is printed with the repeat that comes after the window (so a line that repeats
/// every few seconds costs one line a window). The least recently seen of <see cref="Tracked"/> texts makes room for
/// a new one, its count printed first. Any thread.
/// </summary>
internal sealed class TerminalFold
{
    public const int Tracked = 32;

    private sealed class Text
    {
        public ConsoleEntryKind Kind;
        public string Body = "";
        public DateTime Printed;
        public DateTime Seen;
        public int Repeats;
        public string LastLine = "";
        public int LastBodyStart;
    }

    private readonly object _lock = new();
    private readonly List<Text> _texts = new(Tracked);
    private TimeSpan _window = TimeSpan.FromMinutes(1);

    public TimeSpan Window
    {
        get { lock (_lock) return _window; }
        set { lock (_lock) _window = value; }
    }

    /// <summary>The line to print for this entry, or null when it is only counted; <paramref name="evicted"/>: a count to print first.</summary>
    public string? Take(in ConsoleEntry entry, DateTime now, out string? evicted)
    {
        evicted = null;
        var body = entry.Body;
        lock (_lock)
        {
            Text? text = null;
            for (int i = 0; i < _texts.Count; i++)
            {
                if (_texts[i].Kind == entry.Kind && body.SequenceEqual(_texts[i].Body)) { text = _texts[i]; break; }
            }
            if (text != null)
            {
                text.Seen = now;
                text.LastLine = entry.Text;
                text.LastBodyStart = entry.BodyStart;
                if (now - text.Printed < _window)
                {
                    text.Repeats++;
                    return null;
                }
                if (text.Repeats == 0)
                {
                    text.Printed = now;
                    return entry.Text;
                }
                // this one and those held back since the text was last printed
                var summary = CountLine(text, text.Repeats + 1, now);
                text.Printed = now;
                text.Repeats = 0;
                return summary;
            }
            if (_texts.Count >= Tracked)
            {
                int oldest = 0;
                for (int i = 1; i < _texts.Count; i++) if (_texts[i].Seen < _texts[oldest].Seen) oldest = i;
                text = _texts[oldest];
                if (text.Repeats > 0) evicted = CountLine(text, text.Repeats, now);
            }
            else
            {
                text = new Text();
                _texts.Add(text);
            }
            text.Kind = entry.Kind;
            text.Body = body.ToString();
            text.Printed = text.Seen = now;
            text.Repeats = 0;
            text.LastLine = entry.Text;
            text.LastBodyStart = entry.BodyStart;
            return entry.Text;
        }
    }

    /// <summary>The counts not printed yet, each as its line; they are then forgotten.</summary>
    public List<string> TakeCounts(DateTime now)
    {
        var lines = new List<string>();
        lock (_lock)
        {
            foreach (var text in _texts)
            {
                if (text.Repeats == 0) continue;
                lines.Add(CountLine(text, text.Repeats, now));
                text.Repeats = 0;
                text.Printed = now;
            }
        }
        return lines;
    }

    // The latest line's header, the count and the text: "12:00:05.00 +(0 ms) [9] [W] (repeated 12 times in 60 s) text".
    private static string CountLine(Text text, int count, DateTime now)
    {
        int start = Math.Clamp(text.LastBodyStart, 0, text.LastLine.Length);
        long seconds = (long)Math.Round((now - text.Printed).TotalSeconds);
        return string.Concat(text.LastLine.AsSpan(0, start),
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"(repeated {count} times in {seconds} s) "), text.Body);
    }
}
