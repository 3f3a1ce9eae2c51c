namespace Engine.Ui.Events;

/// <summary>
/// Sends events to handler components. An event goes to every enabled component of the target that
/// implements the handler; a handler that throws is logged with the object's path and the others still run.
/// Main thread only.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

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
        [ThreadStatic] static Stack<List<T>>? _free;
        public static List<T> Get()
        {
            _free ??= new Stack<List<T>>();
            return _free.Count > 0 ? _free.Pop() : new List<T>(4);
        }
        public static void Release(List<T> list) { list.Clear(); _free!.Push(list); }
    }

    static void GetHandlers<T>(SceneObject node, List<T> results) where T : class, IEventSystemHandler
    {
        int n = node.ComponentCount;
        for (int i = 0; i < n; i++)
        {
            var c = node.GetComponentAt(i);
            if (c is T t && c.IsActiveAndEnabled && !c.IsDestroyRequested) results.Add(t);
        }
    }

    /// <summary>Sends the event to every enabled handler on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var handlers = Pool<T>.Get();
        var outer = _target;
        _target = target;
        try
        {
            GetHandlers(target, handlers);
            for (int i = 0; i < handlers.Count; i++)
            {
                var h = handlers[i];
                // An earlier handler may have disabled this one.
                if (i > 0 && h is Component c && (!c.IsActiveAndEnabled || c.IsDestroyRequested)) continue;
                try
                {
                    functor(h, eventData);
                }
                catch (Exception e)
                {
                    LogHandlerError(target, h, typeof(T).Name, e);
                }
            }
            return handlers.Count > 0;
        }
        finally
        {
            _target = outer;
            Pool<T>.Release(handlers);
        }
    }

    [ThreadStatic] static SceneObject? _target;

    /// <summary>The object an event is being sent to right now, if any; widget events name it when a listener throws.</summary>
    public static SceneObject? CurrentTarget => _target;

    /// <summary>Sends the event to the first object from <paramref name="root"/> upwards that handles it; returns
    /// that object, or none.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler == null) return null;
        Execute(handler, eventData, functor);
        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an enabled handler of the kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (root == null) return null;
        for (var t = root.Transform; t != null; t = t.Parent)
            if (CanHandleEvent<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    public static bool CanHandleEvent<T>(SceneObject? node) where T : class, IEventSystemHandler
    {
        if (node == null || node.IsDestroyed || !node.ActiveInHierarchy) return false;
        int n = node.ComponentCount;
        for (int i = 0; i < n; i++)
        {
            var c = node.GetComponentAt(i);
            if (c is T && c.IsActiveAndEnabled && !c.IsDestroyRequested) return true;
        }
        return false;
    }

    internal static string PathOf(SceneObject target)
    {
        try { return target.Transform.GetPath(); }
        catch (Exception) { return target.Name; }
    }

    static void LogHandlerError(SceneObject target, object handler, string what, Exception e)
    {
        string path = PathOf(target);
        target.Host.Console.Add(ConsoleEntryKind.Error,
            "ExecuteEvents.Execute(): " + handler.GetType().Name + " on '" + path + "' threw in " + what + " (" +
            e.GetType().Name + ": " + e.Message + ")\n" + e.StackTrace);
    }
}
