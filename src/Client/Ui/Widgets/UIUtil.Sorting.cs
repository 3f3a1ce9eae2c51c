using Engine;
using Engine.Ui;
using Client.Ui.Widgets;
using Engine.Ui.Widgets;

namespace Client.Ui;

/// <summary>The draw-order part of the scripts' UI toolkit (the rest of the toolkit adds to this partial class).</summary>
public static partial class UIUtil
{
    /// <summary>Gets or adds an override-sorted canvas with the layer and order, plus the panel raycaster so the
    /// panel still receives pointer events. Nothing for an empty object.</summary>
    public static void AddCanvas(SceneObject? goRoot, int sortingLayerId, int sortingOrder)
    {
        if (goRoot == null || goRoot.IsDestroyed) return;
        var canvas = goRoot.GetComponent<Canvas>() ?? goRoot.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingLayerID = sortingLayerId;
        canvas.SortingOrder = sortingOrder;
        if (goRoot.GetComponent<Pz_GraphicRaycaster>() == null) goRoot.AddComponent<Pz_GraphicRaycaster>();
    }

    /// <summary>Re-bases every renderer at or below the object, inactive ones included: the lowest order lands on
    /// <paramref name="sortingOrder"/> and the relative order inside stays.</summary>
    public static void SetRenderSortingLayerAndOrder(SceneObject? goRoot, int sortingLayerId, int sortingOrder, bool addCanvas)
    {
        if (goRoot == null || goRoot.IsDestroyed) return;
        if (addCanvas) AddCanvas(goRoot, sortingLayerId, sortingOrder);
        var renderers = new List<ISortingRenderer>();
        goRoot.GetComponentsInChildren(renderers, true);
        if (renderers.Count == 0) return;
        int min = int.MaxValue;
        foreach (var r in renderers) min = Math.Min(min, r.SortingOrder);
        foreach (var r in renderers)
        {
            int own = r.SortingOrder;
            r.SortingLayerID = sortingLayerId;
            r.SortingOrder = sortingOrder + (own - min);
        }
    }
}

