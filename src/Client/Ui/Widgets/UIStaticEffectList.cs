using Engine;
using Engine.Ui;

namespace Client.Ui.Widgets;

/// <summary>Keeps the listed effects just above their panel's canvas.</summary>
public sealed class UIStaticEffectList : Component
{
    public int sortingOrderAdd = 1;
    public SceneObject[]? EffectList;

    /// <summary>Scripts call this after the panel got its sorting order.</summary>
    public void AutoSetEffectSorting()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null || EffectList == null) return;
        foreach (var effect in EffectList)
        {
            if (effect == null || effect.IsDestroyed) continue;
            UIUtil.SetRenderSortingLayerAndOrder(effect, canvas.SortingLayerID, canvas.SortingOrder + sortingOrderAdd, false);
        }
    }
}
