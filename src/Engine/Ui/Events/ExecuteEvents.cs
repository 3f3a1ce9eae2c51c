namespace Engine.Ui.Events;

/// <summary>
/// What the event system needs of the object hierarchy: parents, the enabled handler components of an
/// object, and a path for log lines.
/// </summary>
public interface IEventTree
{
    object? GetParent(object node);
    /// <summary>False for a destroyed object or one inactive in the hierarchy.</summary>
    bool IsActive(object node);
    /// <summary>Appends the components of <paramref name="node"/> implementing <typeparamref name="T"/> that are
    /// enabled and active, in component order.</summary>
    void GetHandlers<T>(object node, List<T> results) where T : class, IEventSystemHandler;
    /// <summary>Whether a handler collected earlier may still receive events (not disabled meanwhile).</summary>
    bool IsHandlerActive(object handler);
    /// <summary>The object's path from its root, for log lines.</summary>
    string GetPath(object node);
}

/// <summary>
/// Sends events to handler components. An event goes to every enabled component of the target that
/// implements the handler; a handler that throws is logged with the object's path and the others still run.
/// Main thread only.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    /// <summary>The hierarchy adapter; set once by the engine's UI set-up (or a test).</summary>
    public static IEventTree? Tree { get; set; }

    /// <summary>Where handler exceptions are reported.</summary>
    public static Action<string> LogError { get; set; } = s => Console.Error.WriteLine("[E] " + s);

    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = (h, e) => h.OnPointerExit((PointerEventData)e);
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = (h, e) => h.OnPointerDown((PointerEventData)e);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = (h, e) => h.OnPointerUp((PointerEventData)e);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = (h, e) => h.OnPointerClick((PointerEventData)e);
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static readonly EventFunction<IDragHandler> dragHandler = (h, e) => h.OnDrag((PointerEventData)e);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = (h, e) => h.OnEndDrag((PointerEventData)e);
    public static readonly EventFunction<IDropHandler> dropHandler = (h, e) => h.OnDrop((PointerEventData)e);
    public static readonly EventFunction<IScrollHandler> scrollHandler = (h, e) => h.OnScroll((PointerEventData)e);
    public static readonly EventFunction<ISelectHandler> selectHandler = (h, e) => h.OnSelect(e);
    public static readonly EventFunction<IDeselectHandler> deselectHandler = (h, e) => h.OnDeselect(e);
    public static readonly EventFunction<IUpdateSelectedHandler> updateSelectedHandler = (h, e) => h.OnUpdateSelected(e);
    public static readonly EventFunction<IMoveHandler> moveHandler = (h, e) => h.OnMove((AxisEventData)e);
    public static readonly EventFunction<ISubmitHandler> submitHandler = (h, e) => h.OnSubmit(e);
    public static readonly EventFunction<ICancelHandler> cancelHandler = (h, e) => h.OnCancel(e);

    // Lists are taken from a stack so handlers may send events of their own while one is being sent.
    static class Pool<T> where T : class, IEventSystemHandler
    {
        static readonly Stack<List<T>> s_free = new();
        public static List<T> Get() => s_free.Count > 0 ? s_free.Pop() : new List<T>(4);
        public static void Release(List<T> list) { list.Clear(); s_free.Push(list); }
    }

    /// <summary>Sends the event to every enabled handler on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(object? target, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        var tree = Tree;
        if (target == null || tree == null || !tree.IsActive(target)) return false;
        var handlers = Pool<T>.Get();
        try
        {
            tree.GetHandlers(target, handlers);
            for (int i = 0; i < handlers.Count; i++)
            {
                var h = handlers[i];
                if (i > 0 && !tree.IsHandlerActive(h)) continue;
                try
                {
                    functor(h, eventData);
                }
                catch (Exception e)
                {
                    LogError("ExecuteEvents.Execute(): " + h.GetType().Name + " on " + SafePath(tree, target) +
                             " threw while handling " + typeof(T).Name + " (" + e.GetType().Name + ": " + e.Message + ")");
                }
            }
            return handlers.Count > 0;
        }
        finally
        {
            Pool<T>.Release(handlers);
        }
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> upwards that handles it; returns
    /// that object, or none.</summary>
    public static object? ExecuteHierarchy<T>(object? root, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler == null) return null;
        Execute(handler, eventData, functor);
        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an enabled handler of the kind.</summary>
    public static object? GetEventHandler<T>(object? root) where T : class, IEventSystemHandler
    {
        var tree = Tree;
        if (root == null || tree == null) return null;
        for (object? t = root; t != null; t = tree.GetParent(t))
            if (CanHandleEvent<T>(t)) return t;
        return null;
    }

    public static bool CanHandleEvent<T>(object? node) where T : class, IEventSystemHandler
    {
        var tree = Tree;
        if (node == null || tree == null || !tree.IsActive(node)) return false;
        var handlers = Pool<T>.Get();
        tree.GetHandlers(node, handlers);
        bool any = handlers.Count > 0;
        Pool<T>.Release(handlers);
        return any;
    }

    static string SafePath(IEventTree tree, object node)
    {
        try { return tree.GetPath(node); }
        catch (Exception) { return node.ToString() ?? "?"; }
    }
}
