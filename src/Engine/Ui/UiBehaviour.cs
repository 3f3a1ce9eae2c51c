namespace Engine.Ui;

/// <summary>Base of UI components: adds the rect, canvas and canvas-group notifications to the component hooks.</summary>
public abstract class UiBehaviour : Component
{
    /// <summary>Active in the hierarchy and enabled.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;

    /// <summary>The object's rect transform, or null when it has a plain transform.</summary>
    public RectTransform? RectTransform => OwnerOrNull?.Transform as RectTransform;

    /// <summary>Called when the rect of this object changed size or place (also through an ancestor).</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    /// <summary>Called when the canvas above this object may have changed (re-parenting, canvas added or removed).</summary>
    protected internal virtual void OnCanvasHierarchyChanged() { }

    /// <summary>Called when a canvas group above this object changed.</summary>
    protected internal virtual void OnCanvasGroupChanged() { }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        OnCanvasHierarchyChanged();
    }

    /// <summary>Calls <see cref="OnCanvasHierarchyChanged"/> on every UI behaviour at or below <paramref name="t"/>.</summary>
    internal static void NotifyCanvasHierarchy(Transform t)
    {
        var so = t.SceneObject;
        for (int i = 0; i < so.ComponentCount; i++)
            if (so.GetComponentAt(i) is UiBehaviour ub && !ub.IsDestroyed) ub.OnCanvasHierarchyChanged();
        for (int i = 0; i < t.ChildCount; i++) NotifyCanvasHierarchy(t.GetChild(i));
    }

    internal static void NotifyCanvasGroup(Transform t)
    {
        SceneChanges.Touch();
        var so = t.SceneObject;
        for (int i = 0; i < so.ComponentCount; i++)
            if (so.GetComponentAt(i) is UiBehaviour ub && !ub.IsDestroyed) ub.OnCanvasGroupChanged();
        for (int i = 0; i < t.ChildCount; i++) NotifyCanvasGroup(t.GetChild(i));
    }
}
