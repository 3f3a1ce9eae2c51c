namespace Engine.Ui;

public enum CanvasUpdate { Prelayout = 0, Layout = 1, PostLayout = 2, PreRender = 3, LatePreRender = 4 }

/// <summary>Something the UI rebuild pass updates: layout elements and graphics.</summary>
public interface ICanvasElement
{
    void Rebuild(CanvasUpdate executing);
    Transform Transform { get; }
    void LayoutComplete();
    void GraphicUpdateComplete();
    bool IsDestroyed { get; }
}

/// <summary>
/// The queues of the UI rebuild pass of one engine host: layout first (elements sorted by depth in the hierarchy,
/// shallow first, for pre-layout, layout and post-layout), then graphics (pre-render, late pre-render).
/// Registering twice is a no-op; registering while that queue is being rebuilt is held for a further round of the
/// same pass (a few rounds at most; what is left runs next frame).
/// </summary>
public sealed class CanvasUpdateRegistry
{
    private readonly List<ICanvasElement> _layoutQueue = new();
    private readonly HashSet<ICanvasElement> _layoutSet = new();
    private readonly List<ICanvasElement> _graphicQueue = new();
    private readonly HashSet<ICanvasElement> _graphicSet = new();
    private readonly List<ICanvasElement> _pendingLayout = new();
    private readonly List<ICanvasElement> _pendingGraphic = new();
    private readonly List<(int depth, int seq, ICanvasElement e)> _sortScratch = new();
    private static readonly Comparison<(int depth, int seq, ICanvasElement e)> _byDepth = static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.seq.CompareTo(b.seq);

    public bool IsRebuildingLayout { get; private set; }
    public bool IsRebuildingGraphics { get; private set; }

    /// <summary>Graphics rebuilt during the last pass (a steady frame rebuilds none).</summary>
    public int LastGraphicRebuilds { get; private set; }
    public int LastLayoutRebuilds { get; private set; }

    /// <summary>The registry of the current host.</summary>
    public static CanvasUpdateRegistry Instance => UiSystem.For(EngineHost.Current).Updates;

    public bool RegisterForLayoutRebuild(ICanvasElement e)
    {
        if (IsRebuildingLayout) { if (!_pendingLayout.Contains(e)) _pendingLayout.Add(e); return false; }
        if (!_layoutSet.Add(e)) return false;
        _layoutQueue.Add(e);
        return true;
    }

    public bool RegisterForGraphicRebuild(ICanvasElement e)
    {
        if (IsRebuildingGraphics) { if (!_pendingGraphic.Contains(e)) _pendingGraphic.Add(e); return false; }
        if (!_graphicSet.Add(e)) return false;
        _graphicQueue.Add(e);
        return true;
    }

    public void Unregister(ICanvasElement e)
    {
        if (_layoutSet.Remove(e)) _layoutQueue.Remove(e);
        // Mid-pass the queue is being walked by index: removing would skip the next graphic and lose its rebuild.
        // The pass skips what is no longer in the set instead.
        if (_graphicSet.Remove(e) && !IsRebuildingGraphics) _graphicQueue.Remove(e);
        _pendingLayout.Remove(e);
        _pendingGraphic.Remove(e);
    }

    public static bool RegisterCanvasElementForLayoutRebuild(ICanvasElement e) => Instance.RegisterForLayoutRebuild(e);
    public static bool RegisterCanvasElementForGraphicRebuild(ICanvasElement e) => Instance.RegisterForGraphicRebuild(e);
    public static void UnRegisterCanvasElementForRebuild(ICanvasElement e) => Instance.Unregister(e);

    /// <summary>Runs the layout and graphic queues; called once per frame by the UI pass.</summary>
    public void PerformUpdate()
    {
        LastLayoutRebuilds = 0;
        LastGraphicRebuilds = 0;
        // Layout may dirty more layout (nested groups); a few rounds settle it.
        for (int round = 0; round < 4 && _layoutQueue.Count > 0; round++)
        {
            IsRebuildingLayout = true;
            _sortScratch.Clear();
            for (int i = 0; i < _layoutQueue.Count; i++)
            {
                var e = _layoutQueue[i];
                if (e.IsDestroyed) continue;
                _sortScratch.Add((Depth(e.Transform), i, e));
            }
            _layoutQueue.Clear();
            _layoutSet.Clear();
            _sortScratch.Sort(_byDepth);
            for (int u = 0; u <= (int)CanvasUpdate.PostLayout; u++)
                for (int i = 0; i < _sortScratch.Count; i++)
                    if (!_sortScratch[i].e.IsDestroyed) Guard(_sortScratch[i].e, (CanvasUpdate)u);
            for (int i = 0; i < _sortScratch.Count; i++) _sortScratch[i].e.LayoutComplete();
            LastLayoutRebuilds += _sortScratch.Count;
            IsRebuildingLayout = false;
            for (int i = 0; i < _pendingLayout.Count; i++) RegisterForLayoutRebuild(_pendingLayout[i]);
            _pendingLayout.Clear();
        }

        // A rebuild can dirty graphics already rebuilt in this pass (a label's new glyphs regrow the font atlas
        // and move every glyph of that font): a further round rebuilds those before anything is drawn.
        for (int round = 0; round < 3 && _graphicQueue.Count > 0; round++)
        {
            IsRebuildingGraphics = true;
            for (int u = (int)CanvasUpdate.PreRender; u <= (int)CanvasUpdate.LatePreRender; u++)
                for (int i = 0; i < _graphicQueue.Count; i++)
                    if (!_graphicQueue[i].IsDestroyed && _graphicSet.Contains(_graphicQueue[i])) Guard(_graphicQueue[i], (CanvasUpdate)u);
            for (int i = 0; i < _graphicQueue.Count; i++)
                if (_graphicSet.Contains(_graphicQueue[i])) _graphicQueue[i].GraphicUpdateComplete();
            LastGraphicRebuilds += _graphicQueue.Count;
            _graphicQueue.Clear();
            _graphicSet.Clear();
            IsRebuildingGraphics = false;
            for (int i = 0; i < _pendingGraphic.Count; i++) RegisterForGraphicRebuild(_pendingGraphic[i]);
            _pendingGraphic.Clear();
        }
    }

    private static void Guard(ICanvasElement e, CanvasUpdate u)
    {
        try { e.Rebuild(u); }
        catch (Exception ex)
        {
            EngineLog.Error("CanvasUpdateRegistry::PerformUpdate():rebuild failed(" + e.Transform.Name + ") " + ex.Message);
        }
        EngineHost.CurrentOrNull?.AllocationProbe?.Charge(e);
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }
}
