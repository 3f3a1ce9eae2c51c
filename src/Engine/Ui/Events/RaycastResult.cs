using System.Numerics;

namespace Engine.Ui.Events;

/// <summary>One hit of a ray cast, as a raycaster reports it.</summary>
public struct RaycastResult
{
    public SceneObject? gameObject;
    public IRaycaster? module;
    public float distance;
    /// <summary>Position of the hit in the raycaster's list when it was appended.</summary>
    public float index;
    /// <summary>Draw depth of the hit graphic; larger is drawn later (on top).</summary>
    public int depth;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;
    public int displayIndex;

    public readonly bool IsValid => module != null && gameObject != null;

    public void Clear() => this = default;

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{gameObject?.Name} depth {depth} layer {sortingLayer} order {sortingOrder} distance {distance} index {index}");
}

/// <summary>
/// The merge order of ray-cast-all: camera depth (higher first), sort-order priority, render-order priority,
/// sorting layer (the layer drawn later first), sorting order, depth (higher first), distance (nearer first), index.
/// </summary>
public sealed class RaycastComparer : IComparer<RaycastResult>
{
    /// <summary>Maps a sorting layer id to its draw position; the ui layer's sorting-layer table supplies it.</summary>
    public static Func<int, int> SortingLayerValue { get; set; } = id => id;

    public static readonly RaycastComparer Instance = new();

    public int Compare(RaycastResult lhs, RaycastResult rhs)
    {
        if (!ReferenceEquals(lhs.module, rhs.module) && lhs.module != null && rhs.module != null)
        {
            float? lDepth = lhs.module.EventCameraDepth;
            float? rDepth = rhs.module.EventCameraDepth;
            if (lDepth.HasValue && rDepth.HasValue && lDepth.Value != rDepth.Value)
                return rDepth.Value.CompareTo(lDepth.Value);
            if (lhs.module.sortOrderPriority != rhs.module.sortOrderPriority)
                return rhs.module.sortOrderPriority.CompareTo(lhs.module.sortOrderPriority);
            if (lhs.module.renderOrderPriority != rhs.module.renderOrderPriority)
                return rhs.module.renderOrderPriority.CompareTo(lhs.module.renderOrderPriority);
        }
        if (lhs.sortingLayer != rhs.sortingLayer)
            return SortingLayerValue(rhs.sortingLayer).CompareTo(SortingLayerValue(lhs.sortingLayer));
        if (lhs.sortingOrder != rhs.sortingOrder)
            return rhs.sortingOrder.CompareTo(lhs.sortingOrder);
        if (lhs.depth != rhs.depth)
            return rhs.depth.CompareTo(lhs.depth);
        if (lhs.distance != rhs.distance)
            return lhs.distance.CompareTo(rhs.distance);
        return lhs.index.CompareTo(rhs.index);
    }
}
