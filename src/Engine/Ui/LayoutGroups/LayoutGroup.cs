/*
 * Collects the children a group lays out, stores the sizes the group reports upward and offers
 * derived groups the helpers that place children. CalculateLayoutInputHorizontal rebuilds the
 * child list, and the three later passes rely on it, so overrides must call the base before using
 * the list. Derived groups hand their totals to SetLayoutInputForAxis, from where the size
 * properties read them. Changes to settings, children, enabled state or dimensions queue a rebuild
 * through SetDirty.
 */
using System.Numerics;

namespace Engine.Ui.LayoutGroups;

/// <summary>Base of the groups: padding, child alignment, the active children it lays out and its own
/// layout sizes.</summary>
public abstract class LayoutGroup : UiBehaviour, ILayoutElement, ILayoutGroup
{
    public RectOffset m_Padding;
    public TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;

    protected readonly List<RectTransform> rectChildren = new();
    /// <summary>
    /// X holds the width values and Y the height values, each as of the last input pass for that
    /// axis.
    /// </summary>
    Vector2 _min, _preferred, _flexible;

    public RectOffset Padding { get => m_Padding; set { m_Padding = value; SetDirty(); } }
    public TextAnchor ChildAlignment { get => m_ChildAlignment; set { m_ChildAlignment = value; SetDirty(); } }

    public float MinWidth => _min.X;
    public float PreferredWidth => _preferred.X;
    public float FlexibleWidth => _flexible.X;
    public float MinHeight => _min.Y;
    public float PreferredHeight => _preferred.Y;
    public float FlexibleHeight => _flexible.Y;
    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        // Clearing comes before the null check, so a group without a rect transform ends up with
        // no children rather than stale ones.
        rectChildren.Clear();
        var rt = RectTransform;
        if (rt == null) return;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveInHierarchy) continue;
            // The ignorer counts only while its component is active and enabled; a disabled one
            // leaves the child in the layout.
            if (child.SceneObject.GetComponent<ILayoutIgnorer>() is { } ig && ig is Component c && c.IsActiveAndEnabled && ig.IgnoreLayout) continue;
            rectChildren.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        // Only the given axis is written, so the vertical pass leaves the widths from the
        // horizontal pass intact.
        if (axis == 0) { _min.X = min; _preferred.X = preferred; _flexible.X = flexible; }
        else { _min.Y = min; _preferred.Y = preferred; _flexible.Y = flexible; }
    }

    /// <summary>0 start, 0.5 middle, 1 end of the axis (top is the start of the vertical axis).</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)m_ChildAlignment % 3) * 0.5f : ((int)m_ChildAlignment / 3) * 0.5f;

    /// <summary>Places a child <paramref name="pos"/> from the start edge; null size keeps the child's own.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        // The current size must be passed on because the call below sets inset and size together.
        float s = size ?? (axis == 0 ? child.Rect.Width : child.Rect.Height);
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, s);
    }

    protected float RectSize(int axis)
    {
        // Assumes a rect transform exists; callers get the size as it is now, so a width read in
        // the vertical passes includes what the horizontal pass set.
        var r = RectTransform!.Rect;
        return axis == 0 ? r.Width : r.Height;
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();

    protected internal override void OnRectTransformDimensionsChange()
    {
        // Size changes on an inactive group are dropped here; OnEnable queues a rebuild later.
        if (!IsActiveAndEnabled) return;
        // Laying out our own rect must not loop back into another rebuild.
        if (CanvasUpdateRegistry.Instance.IsRebuildingLayout) return;
        SetDirty();
    }

    protected override void OnTransformChildrenChanged() => SetDirty();

    protected void SetDirty()
    {
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

}
