namespace Engine.Ui.LayoutGroups;

/// <summary>
/// What a layout reads of one element. Negative values mean "no opinion"; among the elements of one object the
/// highest <see cref="layoutPriority"/> with an opinion wins. The two calculations run bottom-up before any layout
/// is set.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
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
    bool ignoreLayout { get; }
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

    public readonly int horizontal => left + right;
    public readonly int vertical => top + bottom;
}
