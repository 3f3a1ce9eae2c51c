namespace Engine;

/// <summary>
/// Main-thread bytes allocated by each part of the frame (each component's hooks, each frame system, the
/// invocations, routines and main-thread queue), while it is set as <see cref="EngineHost.AllocationProbe"/>.
/// A diagnosis tool: it allocates itself, but keeps its own bytes out of the figures. Main thread only.
/// </summary>
public sealed class FrameAllocationProbe
{
    private readonly Dictionary<string, Part> _parts = new();
    private readonly Dictionary<object, string> _labels = new(ReferenceEqualityComparer.Instance);
    private long _mark;
    private int _frame;

    /// <summary>Frames seen since the probe was set.</summary>
    public int Frames => _frame;

    internal void BeginFrame()
    {
        _frame++;
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Charges the bytes since the last mark to <paramref name="part"/> (a label, a component or a system).</summary>
    public void Charge(object part)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        long bytes = now - _mark;
        if (bytes != 0)
        {
            string label = part as string ?? LabelOf(part);
            ref var p = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_parts, label, out _);
            p.Bytes += bytes;
            if (p.LastFrame != _frame) { p.Frames++; p.LastFrame = _frame; }
        }
        _mark = GC.GetAllocatedBytesForCurrentThread();
        OwnBytes += _mark - now;
    }

    /// <summary>What the probe's own records allocated so far (frame totals that include them can take it out).</summary>
    public long OwnBytes { get; private set; }

    /// <summary>Forgets what was counted (after a warm-up).</summary>
    public void Reset() => _parts.Clear();

    /// <summary>Each part that allocated: its bytes and the number of frames it allocated in, largest first.</summary>
    public IReadOnlyList<(string Part, long Bytes, int Frames)> Report()
    {
        var list = new List<(string, long, int)>();
        foreach (var (k, v) in _parts) list.Add((k, v.Bytes, v.Frames));
        list.Sort((a, b) => b.Item2.CompareTo(a.Item2));
        return list;
    }

    private string LabelOf(object part)
    {
        if (_labels.TryGetValue(part, out var label)) return label;
        label = part is Component c
            ? c.GetType().Name + " on '" + (c.OwnerOrNull is { } o ? o.Transform.GetPath() : c.Name) + "'"
            : part.GetType().FullName ?? part.GetType().Name;
        _labels[part] = label;
        return label;
    }

    private struct Part
    {
        public long Bytes;
        public int Frames;
        public int LastFrame;
    }
}
