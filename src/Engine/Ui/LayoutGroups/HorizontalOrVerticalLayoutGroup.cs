/*
 * Measures and places a row or column of children, with LayoutMath doing the arithmetic. Each pass
 * first gathers the children's sizes for its axis into shared buffers, then either totals them for
 * the parent or distributes the group's actual size among them. The two concrete groups differ
 * only in IsVertical, which decides whether an axis is the stacking axis or the one across it. The
 * horizontal input pass must run first because it alone refills the child list.
 */
namespace Engine.Ui.LayoutGroups;

/// <summary>Lays children out one after the other along one axis and fits them across the other.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float m_Spacing;
    public bool m_ChildForceExpandWidth = true;
    public bool m_ChildForceExpandHeight = true;
    public bool m_ChildControlWidth = true;
    public bool m_ChildControlHeight = true;

    LayoutItem[] _items = new LayoutItem[8];
    /// <summary>
    /// These run parallel to _items, one entry per child, and hold a single axis at a time. Only
    /// the first rectChildren.Count entries are current.
    /// </summary>
    float[] _pos = new float[8], _size = new float[8], _current = new float[8];

    #pragma warning disable IDE1006 // names templates and scenes use
    public float spacing { get => m_Spacing; set { m_Spacing = value; SetDirty(); } }
    #pragma warning restore IDE1006
    public bool ChildForceExpandWidth { get => m_ChildForceExpandWidth; set { m_ChildForceExpandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => m_ChildForceExpandHeight; set { m_ChildForceExpandHeight = value; SetDirty(); } }
    public bool ChildControlWidth { get => m_ChildControlWidth; set { m_ChildControlWidth = value; SetDirty(); } }
    public bool ChildControlHeight { get => m_ChildControlHeight; set { m_ChildControlHeight = value; SetDirty(); } }

    protected abstract bool IsVertical { get; }

    void Ensure(int n)
    {
        // Checking one array is enough because all four are replaced together at the same length.
        // Old contents are lost, so this must run before any entry is written.
        if (_items.Length >= n) return;
        int m = Math.Max(n, _items.Length * 2);
        _items = new LayoutItem[m];
        _pos = new float[m];
        _size = new float[m];
        _current = new float[m];
    }

    void Gather(int axis)
    {
        // An uncontrolled child enters with its current size as both minimum and preferred, so the
        // distribution treats it as rigid unless expansion is forced.
        bool control = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool expand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        int n = rectChildren.Count;
        Ensure(n);
        for (int i = 0; i < n; i++)
        {
            var c = rectChildren[i];
            float cur = axis == 0 ? c.Rect.Width : c.Rect.Height;
            _current[i] = cur;
            LayoutItem it = control
                ? new LayoutItem(LayoutUtility.GetMinSize(c, axis), LayoutUtility.GetPreferredSize(c, axis), LayoutUtility.GetFlexibleSize(c, axis))
                : new LayoutItem(cur, cur, 0f);
            // Forced expansion gives each child a share of at least 1 in the surplus, yet a larger
            // flexible value still earns more.
            if (expand) it.Flexible = MathF.Max(it.Flexible, 1f);
            _items[i] = it;
        }
    }

    protected void CalcAlongAxis(int axis)
    {
        Gather(axis);
        float pad = axis == 0 ? m_Padding.horizontal : m_Padding.vertical;
        // True when the axis runs across the stacking direction: axis 1 for a horizontal group,
        // axis 0 for a vertical one. Across, the largest child decides the total; along, sizes and
        // spacing add up.
        bool across = IsVertical ^ (axis == 1);
        var span = new ReadOnlySpan<LayoutItem>(_items, 0, rectChildren.Count);
        var t = across ? LayoutMath.CombineAcross(span, pad) : LayoutMath.CombineAlong(span, pad, m_Spacing);
        SetLayoutInputForAxis(t.Min, t.Preferred, t.Flexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis)
    {
        Gather(axis);
        int n = rectChildren.Count;
        bool control = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        float size = RectSize(axis);
        float padStart = axis == 0 ? m_Padding.left : m_Padding.top;
        float padEnd = axis == 0 ? m_Padding.right : m_Padding.bottom;
        bool across = IsVertical ^ (axis == 1);
        var items = new ReadOnlySpan<LayoutItem>(_items, 0, n);
        if (across)
            LayoutMath.DistributeAcross(items, size, padStart, padEnd, GetAlignmentOnAxis(axis), control,
                new ReadOnlySpan<float>(_current, 0, n), _pos.AsSpan(0, n), _size.AsSpan(0, n));
        else
            LayoutMath.DistributeAlong(items, size, padStart, padEnd, m_Spacing, GetAlignmentOnAxis(axis), _pos.AsSpan(0, n), _size.AsSpan(0, n));
        // A null size keeps an uncontrolled child's own size while its slot may still grow. Two
        // such children of 50 with forced expansion in a width of 300, without padding or spacing,
        // get slots of 150: they sit at 0 and 150 and stay 50 wide.
        for (int i = 0; i < n; i++)
            SetChildAlongAxis(rectChildren[i], axis, _pos[i], control ? _size[i] : null);
    }
}

public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;

    public override void CalculateLayoutInputHorizontal()
    {
        // The base call collects the active children, so it must come before they are measured.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0);
    }

    /// <summary>
    /// Reuses the children collected by the horizontal pass and does not look for new ones.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);
}

public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;

    public override void CalculateLayoutInputHorizontal()
    {
        // As in the horizontal group, the child list has to be refilled before CalcAlongAxis reads
        // it.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);
}
