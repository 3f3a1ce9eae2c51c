/*
 * Supplies fixed, authored sizes to LayoutUtility and can take its object out of a group's child
 * list. Nothing is calculated: the properties return the fields, and each setter queues a rebuild.
 * Code that writes the fields directly must arrange that rebuild itself.
 */
namespace Engine.Ui.LayoutGroups;

/// <summary>Authored layout sizes of one object; -1 leaves a value to the other elements.</summary>
public class LayoutElement : UiBehaviour, ILayoutElement, ILayoutIgnorer
{
    public bool m_IgnoreLayout;
    public float m_MinWidth = -1;
    public float m_MinHeight = -1;
    public float m_PreferredWidth = -1;
    public float m_PreferredHeight = -1;
    public float m_FlexibleWidth = -1;
    public float m_FlexibleHeight = -1;
    /// <summary>
    /// At 1 this outranks texts, images and groups with the default priority of 0, even when its
    /// value is smaller. A negative size still lets theirs through.
    /// </summary>
    public int m_LayoutPriority = 1;

    public bool IgnoreLayout { get => m_IgnoreLayout; set { m_IgnoreLayout = value; SetDirty(); } }
    public float MinWidth { get => m_MinWidth; set { m_MinWidth = value; SetDirty(); } }
    public float MinHeight { get => m_MinHeight; set { m_MinHeight = value; SetDirty(); } }
    public float PreferredWidth { get => m_PreferredWidth; set { m_PreferredWidth = value; SetDirty(); } }
    public float PreferredHeight { get => m_PreferredHeight; set { m_PreferredHeight = value; SetDirty(); } }
    public float FlexibleWidth { get => m_FlexibleWidth; set { m_FlexibleWidth = value; SetDirty(); } }
    public float FlexibleHeight { get => m_FlexibleHeight; set { m_FlexibleHeight = value; SetDirty(); } }
    public int LayoutPriority { get => m_LayoutPriority; set { m_LayoutPriority = value; SetDirty(); } }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected override void OnEnable() => SetDirty();
    /// <summary>
    /// Disabling withdraws both the sizes and the ignore flag, so the surrounding layout has to be
    /// recalculated.
    /// </summary>
    protected override void OnDisable() => SetDirty();
    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        SetDirty();
    }

    void SetDirty()
    {
        // Without a rect transform there is nothing to lay out, so the call does nothing.
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
