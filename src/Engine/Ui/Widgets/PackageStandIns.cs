using System.Numerics;

namespace Engine.Ui.Widgets;

/// <summary>A renderer drawn in the UI's sorted queue whose sorting layer and order can be set (particles,
/// meshes and skeletons in panels).</summary>
public interface ISortingRenderer
{
    int SortingLayerID { get; set; }
    int SortingOrder { get; set; }
}

/// <summary>
/// Stand-in for the package component that draws particle systems inside a canvas: it keeps the settings the
/// toolkit sets (maskable, ignore canvas scaler, uniform or per-axis scale) and takes part in sorting. The engine
/// has no particle systems yet, so it draws nothing.
/// </summary>
public sealed class UiParticleRenderer : UiBehaviour, ISortingRenderer
{
    public bool maskable = true;
    public bool ignoreCanvasScaler;
    public float scale = 1f;
    public Vector3 scale3D = Vector3.One;
    public int m_SortingLayerID;
    public int m_SortingOrder;

    public int SortingLayerID { get => m_SortingLayerID; set => m_SortingLayerID = value; }
    public int SortingOrder { get => m_SortingOrder; set => m_SortingOrder = value; }

    /// <summary>How often the particle list was gathered again.</summary>
    public int RefreshCount { get; private set; }

    /// <summary>Gathers the particle systems below the object again.</summary>
    public void RefreshParticles() => RefreshCount++;
}

/// <summary>
/// Stand-in for the scroll-list package's looping list view, so the toolkit can find it on panels; it adds
/// nothing to the scroll view it sits on until scripts use more of it.
/// </summary>
public sealed class LoopListView : UiBehaviour
{
    public ScrollRect? ScrollRect => GetComponent<ScrollRect>();
}
