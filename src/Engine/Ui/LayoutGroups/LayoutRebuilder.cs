namespace Engine.Ui.LayoutGroups;

/// <summary>
/// Rebuilds the layout of one root in the UI pass: every element's inputs bottom-up (children before parents),
/// then every controller top-down, horizontal before vertical. A root is the top-most object of an unbroken chain
/// of layout groups above a changed rect. Main thread only.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    static readonly Dictionary<RectTransform, LayoutRebuilder> _pending = new();
    [ThreadStatic] static Stack<List<Component>>? _lists;

    readonly RectTransform _root;

    static LayoutRebuilder()
    {
        // Graphics report size changes (text, sprite) through this event.
        Graphic.LayoutDirtied += MarkLayoutForRebuild;
    }

    LayoutRebuilder(RectTransform root) => _root = root;

    public Transform Transform => _root;
    public bool IsDestroyed => _root.IsDestroyed;

    /// <summary>Queues the layout root above <paramref name="rect"/> for the next UI pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect == null || rect.IsDestroyed) return;
        var root = rect;
        // Walk up while the parent lays out its children.
        for (var t = rect.Parent as RectTransform; t != null; t = t.Parent as RectTransform)
        {
            if (!HasActive<ILayoutGroup>(t)) break;
            root = t;
        }
        if (root == rect && !HasActive<ILayoutController>(rect)) return;
        if (_pending.ContainsKey(root)) return;
        var r = new LayoutRebuilder(root);
        if (CanvasUpdateRegistry.Instance.RegisterForLayoutRebuild(r)) _pending[root] = r;
    }

    /// <summary>Lays out <paramref name="layoutRoot"/> and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot == null || layoutRoot.IsDestroyed) return;
        Rebuild(layoutRoot);
    }

    void ICanvasElement.Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Layout) Rebuild(_root);
    }

    void ICanvasElement.LayoutComplete() => _pending.Remove(_root);
    void ICanvasElement.GraphicUpdateComplete() { }

    static void Rebuild(RectTransform root)
    {
        CalculateInputs(root, 0);
        Control(root, 0);
        CalculateInputs(root, 1);
        Control(root, 1);
    }

    static void CalculateInputs(RectTransform rect, int axis)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        var elements = GetList();
        Collect<ILayoutElement>(rect, elements);
        // Children first, but only below objects that lay out their children.
        if (HasActive<ILayoutGroup>(rect))
        {
            for (int i = 0; i < rect.ChildCount; i++)
                if (rect.GetChild(i) is RectTransform child) CalculateInputs(child, axis);
        }
        for (int i = 0; i < elements.Count; i++)
        {
            var e = (ILayoutElement)elements[i];
            if (axis == 0) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
        Release(elements);
    }

    static void Control(RectTransform rect, int axis)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        var controllers = GetList();
        Collect<ILayoutController>(rect, controllers);
        // Self controllers (fitters) first: the groups need the final own size.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < controllers.Count; i++)
            {
                var c = (ILayoutController)controllers[i];
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                if (axis == 0) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
        }
        Release(controllers);
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform child) Control(child, axis);
    }

    static bool HasActive<T>(Transform t) where T : class
    {
        var so = t.SceneObject;
        for (int i = 0; i < so.ComponentCount; i++)
            if (so.GetComponentAt(i) is T && so.GetComponentAt(i).IsActiveAndEnabled) return true;
        return false;
    }

    static void Collect<T>(Transform t, List<Component> into) where T : class
    {
        var so = t.SceneObject;
        for (int i = 0; i < so.ComponentCount; i++)
        {
            var c = so.GetComponentAt(i);
            if (c is T && c.IsActiveAndEnabled) into.Add(c);
        }
    }

    static List<Component> GetList()
    {
        _lists ??= new Stack<List<Component>>();
        return _lists.Count > 0 ? _lists.Pop() : new List<Component>(4);
    }

    static void Release(List<Component> list)
    {
        list.Clear();
        _lists!.Push(list);
    }
}
