using Engine;
using Engine.Ui;
using Client.Ui.Widgets;
using Engine.Ui.Widgets;
using Engine.Rendering;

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
        // Engine renderers (particles, sprites, meshes) and the package stand-ins that sort with them.
        var found = new List<Component>();
        goRoot.GetComponentsInChildren(found, true);
        int min = int.MaxValue;
        bool any = false;
        foreach (var c in found)
        {
            if (OrderOf(c) is not { } o) continue;
            any = true;
            min = Math.Min(min, o);
        }
        if (!any) return;
        foreach (var c in found)
        {
            switch (c)
            {
                case Renderer r:
                    int own = r.SortingOrder;
                    r.SortingLayerID = sortingLayerId;
                    r.SortingOrder = sortingOrder + (own - min);
                    break;
                case ISortingRenderer s:
                    int sOwn = s.SortingOrder;
                    s.SortingLayerID = sortingLayerId;
                    s.SortingOrder = sortingOrder + (sOwn - min);
                    break;
            }
        }
    }

    static int? OrderOf(Component c) => c switch
    {
        Renderer r => r.SortingOrder,
        ISortingRenderer s => s.SortingOrder,
        _ => null,
    };
}

