namespace Servers.Backend;

/// <summary>
/// The most recent items, at most <see cref="MaxCount"/> of them and <see cref="MaxBytes"/> by their sizes: the
/// oldest go first. Keeps what a test looks at without growing under a flood. Thread-safe.
/// </summary>
public sealed class RecentHistory<T>(int maxCount, long maxBytes, Func<T, long> size)
{
    private readonly LinkedList<T> _items = new();
    private long _bytes;

    public int MaxCount { get; } = maxCount;
    public long MaxBytes { get; } = maxBytes;

    public int Count
    {
        get { lock (_items) return _items.Count; }
    }

    /// <summary>Bytes held by the kept items.</summary>
    public long Bytes
    {
        get { lock (_items) return _bytes; }
    }

    public void Add(T item)
    {
        long n = size(item);
        lock (_items)
        {
            // One item larger than the whole budget is not kept at all.
            if (n > MaxBytes || MaxCount <= 0) return;
            _items.AddLast(item);
            _bytes += n;
            while (_items.Count > MaxCount || _bytes > MaxBytes)
            {
                _bytes -= size(_items.First!.Value);
                _items.RemoveFirst();
            }
        }
    }

    public T[] ToArray()
    {
        lock (_items) return _items.ToArray();
    }

    public void Clear()
    {
        lock (_items)
        {
            _items.Clear();
            _bytes = 0;
        }
    }
}
