/*
 * Fits a rect to the size LayoutUtility reports for it, one axis per SetLayout call, and marks the
 * rect for a layout rebuild whenever a mode, the enabled state or the dimensions change.
 */
namespace Engine.Ui.LayoutGroups;

/// <summary>Sizes its own rect to the minimum or preferred layout size of its content, per axis.</summary>
public class ContentSizeFitter : UiBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    public FitMode m_HorizontalFit = FitMode.Unconstrained;
    public FitMode m_VerticalFit = FitMode.Unconstrained;

    public FitMode HorizontalFit { get => m_HorizontalFit; set { m_HorizontalFit = value; SetDirty(); } }
    public FitMode VerticalFit { get => m_VerticalFit; set { m_VerticalFit = value; SetDirty(); } }

    public void SetLayoutHorizontal() => Fit(0);
    public void SetLayoutVertical() => Fit(1);

    void Fit(int axis)
    {
        var rt = RectTransform;
        if (rt == null) return;
        var mode = axis == 0 ? m_HorizontalFit : m_VerticalFit;
        // An unconstrained axis keeps whatever size it already has.
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();

    protected internal override void OnRectTransformDimensionsChange()
    {
        // Resizing in Fit can itself raise this callback during a rebuild; marking the rect again
        // then would have each layout pass request another.
        if (CanvasUpdateRegistry.Instance.IsRebuildingLayout) return;
        SetDirty();
    }

    void SetDirty()
    {
        // Without a RectTransform there is nothing to lay out, so the request is dropped.
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
