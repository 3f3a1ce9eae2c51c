namespace Engine.Ui.LayoutGroups;

/// <summary>
/// What a layout reads of one element. Negative values mean "no opinion"; among the elements of one object the
/// highest <see cref="LayoutPriority"/> with an opinion wins. The two calculations run bottom-up before any layout
/// is set.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Sets sizes and positions, horizontal first, top-down after all inputs are calculated.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Controls its children's rects.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>Controls its own rect (run before the groups of the same object).</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An element that layout groups skip.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Padding in pixels.</summary>
[Serializable]
public struct RectOffset
{
    public int left, right, top, bottom;

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    #pragma warning disable IDE1006 // names the scripts use
    public readonly int horizontal => left + right;
    public readonly int vertical => top + bottom;
    #pragma warning restore IDE1006
}
