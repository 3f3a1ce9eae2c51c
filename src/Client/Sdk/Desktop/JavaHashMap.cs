namespace Client.Sdk.Desktop;

/// <summary>
/// The stand-in's "java.util.HashMap" of texts. It enumerates in key order, not in the order of the puts, as a
/// platform map gives no order; it remembers the threads it was built and filled on, for tests.
/// </summary>
public sealed class JavaHashMap
{
    readonly SortedDictionary<string, string?> _map = new(StringComparer.Ordinal);
    readonly List<int> _putThreads = new();

    public int CreatedOnThread { get; } = Environment.CurrentManagedThreadId;

    /// <summary>The threads of the puts, in order.</summary>
    public IReadOnlyList<int> PutThreads
    {
        get { lock (_map) return _putThreads.ToArray(); }
    }

    /// <summary>Stores the value and returns the one it replaced.</summary>
    public string? Put(string? key, string? value)
    {
        if (key == null) throw new Interop.JavaException("NullPointerException: HashMap.put with a null key");
        lock (_map)
        {
            _putThreads.Add(Environment.CurrentManagedThreadId);
            _map.TryGetValue(key, out var previous);
            _map[key] = value;
            return previous;
        }
    }

    public string? Get(string key)
    {
        lock (_map) return _map.TryGetValue(key, out var v) ? v : null;
    }

    public IReadOnlyDictionary<string, string?> Snapshot()
    {
        lock (_map) return new SortedDictionary<string, string?>(_map, StringComparer.Ordinal);
    }
}
