namespace Engine;

// Components that receive one per-frame hook, in registration order. Removal leaves a hole that is compacted
// after the pass, so hooks may add or remove components while the list is being run.
internal sealed class HookList
{
    private readonly int _slot;
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    public HookList(int slot) => _slot = slot;

    public int Count => _count - _holes;

    /// <summary>Set while a pass runs the list; compaction waits for the end of the pass.</summary>
    public bool Iterating { get; set; }

    public void Add(Component c)
    {
        if (c.Slots[_slot] >= 0) return;
        // Holes left while this list was not run (e.g. no fixed steps while paused) are reused before growing.
        if (_count == _items.Length && _holes > 0 && !Iterating) Compact();
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        c.Slots[_slot] = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int i = c.Slots[_slot];
        if (i < 0) return;
        _items[i] = null;
        c.Slots[_slot] = -1;
        _holes++;
    }

    public int Snapshot => _count;

    public Component? this[int i] => _items[i];

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var c = _items[i];
            if (c is null) continue;
            c.Slots[_slot] = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
