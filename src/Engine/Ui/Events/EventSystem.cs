/*
 * Polled input becomes handler calls here, in one pass per frame: RunFrame calls Process, which
 * first updates the selected object, then handles touches or else the mouse, and last sends
 * navigation keys. Each pointer has a PointerEventData record that lives across frames and carries
 * its press, drag and hover state. A pointer's position is set first, then RaycastAll finds the
 * object under it, and ProcessPress, ProcessMove and ProcessDrag compare that object with the
 * record to decide which events to send. Delivery goes through ExecuteEvents, which picks the
 * handlers on an object or its ancestors. Selection is separate state, shared by pointer presses
 * and keys.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Ui.Events;

/// <summary>
/// Turns mouse, touch and key input into UI events once per frame, right after input is polled: ray casts
/// through every enabled raycaster, then enter/exit, down, up, click, drag, scroll, submit and cancel.
/// Main thread only. One per host is current; the first enabled one becomes current.
/// </summary>
/// <remarks>
/// A click is sent only when up happens over the object that took the down. When a drag begins and the drag
/// handler is another object (a scroll view around a list item), the pressed object gets up and no click.
/// Touches take precedence over the mouse; each finger is its own pointer.
/// </remarks>
public sealed class EventSystem : Component, IFrameSystem
{
    const float DoubleClickTime = 0.3f;

    /// <summary>
    /// Keyed by pointer id: -1 for the mouse, the finger id for a touch. The mouse record is kept,
    /// while a finger's record is removed in the frame it lifts.
    /// </summary>
    readonly Dictionary<int, PointerEventData> _pointers = new();
    /// <summary>
    /// Scratch list for the per-pointer ray cast, emptied after each use so that it holds no
    /// objects between frames.
    /// </summary>
    readonly List<RaycastResult> _raycastResults = new();
    readonly List<int> _lifted = new();
    /// <summary>
    /// Created on first use and then reused for each base event, so a handler must not keep it
    /// beyond the call.
    /// </summary>
    BaseEventData? _baseEventData;
    AxisEventData? _axisEventData;
    SceneObject? _selected;
    bool _selectionGuard;

    sealed class Holder { public EventSystem? Current; }
    /// <summary>
    /// The table holds its hosts weakly, so an entry does not keep a host alive. The Holder box
    /// lets the current system change without replacing the entry.
    /// </summary>
    static readonly ConditionalWeakTable<EngineHost, Holder> _current = new();

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>The event system processing input in the current host.</summary>
    public static EventSystem? current
    #pragma warning restore IDE1006
    {
        get
        {
            var host = EngineHost.CurrentOrNull;
            return host != null && _current.TryGetValue(host, out var h) ? h.Current : null;
        }
        set
        {
            // A system is stored under its own host; assigning null clears the entry of the host
            // that is current at that moment.
            var host = value?.Host ?? EngineHost.CurrentOrNull;
            if (host != null) _current.GetOrCreateValue(host).Current = value;
        }
    }

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>The frame's polled input (mouse, fingers, keys).</summary>
    public InputState input => Host.Input;
    #pragma warning restore IDE1006

    float UnscaledTime() => Host.Time.UnscaledTimeSinceStart;

    protected override void OnEnable()
    {
        var holder = _current.GetOrCreateValue(Host);
        // A working current system keeps its place; one that is no longer active and enabled is
        // replaced.
        if (holder.Current == null || !holder.Current.IsActiveAndEnabled) holder.Current = this;
        Host.AddSystem(FramePhase.AfterInput, FrameOrder.EventSystem, this);
    }

    protected override void OnDisable()
    {
        Host.RemoveSystem(FramePhase.AfterInput, this);
        // Only the system that holds the slot clears it, so disabling a spare one does not stop
        // input.
        if (_current.TryGetValue(Host, out var h) && h.Current == this) h.Current = null;
    }

    void IFrameSystem.RunFrame(EngineHost host)
    {
        // Each enabled system is registered for the frame, but only the current one does work;
        // otherwise the same input would be sent more than once.
        if (ReferenceEquals(current, this)) Process();
    }

    /// <summary>Pixels a pointer must move from its press position before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;
    /// <summary>
    /// Gates move, submit and cancel only; the per-frame update of the selected object and pointer
    /// events are sent regardless.
    /// </summary>
    public bool SendNavigationEvents { get; set; } = true;

    public SceneObject? CurrentSelectedGameObject => _selected;
    public bool AlreadySelecting => _selectionGuard;

    /// <summary>A fresh pointer record, e.g. to simulate a click from code.</summary>
    public PointerEventData CreatePointerEvent() => new(this);

    /// <summary>
    /// Returns the one shared record, reset and filled with the present selection. The next call
    /// resets it again, so read any result from it before then.
    /// </summary>
    public BaseEventData GetBaseEventData()
    {
        _baseEventData ??= new BaseEventData(this);
        _baseEventData.Reset();
        _baseEventData.SelectedObject = _selected;
        return _baseEventData;
    }

    public void SetSelectedGameObject(SceneObject? selected) => SetSelectedGameObject(selected, GetBaseEventData());

    public void SetSelectedGameObject(SceneObject? selected, BaseEventData pointer)
    {
        // A selection change requested from inside a select or deselect handler is dropped without
        // notice; AlreadySelecting lets callers check for this. Selecting the same object again
        // sends nothing.
        if (_selectionGuard || ReferenceEquals(selected, _selected)) return;
        _selectionGuard = true;
        try
        {
            // During deselect the old object is still reported as selected, and during select the
            // new one is. Either may be null, in which case Execute does nothing.
            ExecuteEvents.Execute(_selected, pointer, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(_selected, pointer, ExecuteEvents.selectHandler);
        }
        finally
        {
            // Released even when something throws, since a guard left set would block later
            // selection changes.
            _selectionGuard = false;
        }
    }

    /// <summary>Every hit under the pointer from every active raycaster, top-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        var modules = RaycasterManager.GetRaycasters(Host);
        for (int i = 0; i < modules.Count; i++)
        {
            var m = modules[i];
            if (!m.IsRaycasterActive) continue;
            m.Raycast(eventData, raycastResults);
        }
        // Raycasters append their hits one after another, so only this sort gives an order across
        // all of them.
        raycastResults.Sort(RaycastComparer.Instance);
    }

    /// <summary>True when the pointer (mouse: -1; a finger: its id) is over an object of some raycaster.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        _pointers.TryGetValue(pointerId, out var p) && p.pointerEnter != null;

    /// <summary>The record of a pointer, if it has been seen.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.TryGetValue(pointerId, out var p) ? p : null;

    /// <summary>One frame of input; the loop calls it after the input poll.</summary>
    public void Process()
    {
        // Runs before pointer handling, so the update goes to the object selected before this
        // frame's presses can change it.
        bool used = SendUpdateEventToSelectedObject();
        // Any touch in the frame, even one just lifting, suppresses the mouse for that frame.
        if (!ProcessTouchEvents() && input.MousePresent) ProcessMouseEvent();
        // Keys already taken by the selected object (an input field) do not navigate or submit.
        if (SendNavigationEvents && !used)
        {
            SendMoveEventToSelectedObject();
            SendSubmitEventToSelectedObject();
        }
    }

    bool SendUpdateEventToSelectedObject()
    {
        if (_selected == null) return false;
        var data = GetBaseEventData();
        ExecuteEvents.Execute(_selected, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    void SendMoveEventToSelectedObject()
    {
        if (_selected == null) return;
        // One direction per frame, the first match winning: Left and Up pressed together send only
        // Left.
        MoveDirection dir =
            input.GetKeyDown(KeyCode.LeftArrow) ? MoveDirection.Left :
            input.GetKeyDown(KeyCode.RightArrow) ? MoveDirection.Right :
            input.GetKeyDown(KeyCode.UpArrow) ? MoveDirection.Up :
            input.GetKeyDown(KeyCode.DownArrow) ? MoveDirection.Down : MoveDirection.None;
        if (dir == MoveDirection.None) return;
        _axisEventData ??= new AxisEventData(this);
        _axisEventData.Reset();
        _axisEventData.SelectedObject = _selected;
        _axisEventData.MoveDir = dir;
        _axisEventData.MoveVector = dir switch
        {
            MoveDirection.Left => new Vector2(-1, 0),
            MoveDirection.Right => new Vector2(1, 0),
            MoveDirection.Up => new Vector2(0, 1),
            _ => new Vector2(0, -1),
        };
        ExecuteEvents.Execute(_selected, _axisEventData, ExecuteEvents.moveHandler);
    }

    /// <summary>
    /// Enter and Escape are tested separately, so both events can go out in one frame. The
    /// selection is read again for cancel: if the submit handler cleared it, Execute receives null
    /// and sends nothing.
    /// </summary>
    void SendSubmitEventToSelectedObject()
    {
        if (_selected == null) return;
        var data = GetBaseEventData();
        if (input.GetKeyDown(KeyCode.Enter))
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.submitHandler);
        if (input.GetKeyDown(KeyCode.Escape))
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.cancelHandler);
    }

    bool ProcessTouchEvents()
    {
        int count = input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            var touch = input.GetTouch(i);
            var data = GetTouchPointerEventData(touch, out bool pressed, out bool released);
            // Press comes first because move and drag rely on the state it sets. A released finger
            // skips both, as ProcessPress has already sent its exits and a move would enter the
            // object again.
            ProcessPress(data, pressed, released, isTouch: true);
            if (!released)
            {
                ProcessMove(data);
                ProcessDrag(data);
            }
            else
            {
                _lifted.Add(touch.FingerId);
            }
        }
        // Records of lifted fingers are forgotten so a new finger with the same id starts clean.
        for (int i = 0; i < _lifted.Count; i++) _pointers.Remove(_lifted[i]);
        _lifted.Clear();
        return count > 0;
    }

    PointerEventData GetTouchPointerEventData(Touch touch, out bool pressed, out bool released)
    {
        bool created = !_pointers.TryGetValue(touch.FingerId, out var data);
        if (created)
        {
            data = new PointerEventData(this) { pointerId = touch.FingerId };
            _pointers.Add(touch.FingerId, data);
        }
        data!.Reset();
        // A finger with no record counts as pressed whatever its phase. If it is first seen as
        // Ended, pressed and released are both true and ProcessPress handles down and up in one
        // call.
        pressed = created || touch.Phase == TouchPhase.Began;
        released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        // Must be computed before position is overwritten: from (100, 50) to (104, 47) gives (4,
        // -3). A new press has no earlier point to compare with and gets zero.
        data.delta = pressed ? Vector2.Zero : touch.Position - data.position;
        data.position = touch.Position;
        data.button = PointerEventData.InputButton.Left;
        data.ScrollDelta = Vector2.Zero;
        RaycastAll(data, _raycastResults);
        data.PointerCurrentRaycast = FirstRaycast(_raycastResults);
        _raycastResults.Clear();
        return data;
    }

    void ProcessMouseEvent()
    {
        // The same id that IsPointerOverGameObject takes as its default.
        const int mouseId = -1;
        bool created = !_pointers.TryGetValue(mouseId, out var data);
        if (created)
        {
            data = new PointerEventData(this) { pointerId = mouseId, position = input.MousePosition };
            _pointers.Add(mouseId, data);
        }
        data!.Reset();
        var pos = input.MousePosition;
        data.delta = created ? Vector2.Zero : pos - data.position;
        data.position = pos;
        data.ScrollDelta = input.MouseScrollDelta;
        data.button = PointerEventData.InputButton.Left;
        // The ray cast reads the position from the record, so it has to follow the assignment
        // above.
        RaycastAll(data, _raycastResults);
        data.PointerCurrentRaycast = FirstRaycast(_raycastResults);
        _raycastResults.Clear();

        // Only button 0 is processed. Down and up within one frame are both passed on, and down is
        // handled first.
        ProcessPress(data, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), isTouch: false);
        ProcessMove(data);
        ProcessDrag(data);

        if (data.IsScrolling())
        {
            // Scroll goes to the nearest handler at or above the object under the pointer, whether
            // or not a button is held.
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(data.PointerCurrentRaycast.gameObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, data, ExecuteEvents.scrollHandler);
        }
    }

    /// <summary>
    /// Expects sorted results and returns the first that has an object. The default result has
    /// none, which later steps treat as the pointer being over nothing.
    /// </summary>
    static RaycastResult FirstRaycast(List<RaycastResult> results)
    {
        for (int i = 0; i < results.Count; i++)
            if (results[i].gameObject != null) return results[i];
        return default;
    }

    void ProcessPress(PointerEventData data, bool pressed, bool released, bool isTouch)
    {
        var currentOverGo = data.PointerCurrentRaycast.gameObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.delta = Vector2.Zero;
            data.dragging = false;
            data.UseDragThreshold = true;
            // Fixed for the whole press; the drag threshold is measured from here, not from the
            // previous frame.
            data.pressPosition = data.position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;

            // Clears an outdated selection before down is sent, so that an object selected by a
            // down handler is not deselected again.
            DeselectIfSelectionChanged(currentOverGo, data);

            // Brings hover up to date first, so a finger that has just landed sends enter before
            // down.
            if (!ReferenceEquals(data.pointerEnter, currentOverGo))
                HandlePointerExitAndEnter(data, currentOverGo);

            var newPressed = ExecuteEvents.ExecuteHierarchy(currentOverGo, data, ExecuteEvents.pointerDownHandler);
            // An object that only handles click still becomes the press object.
            newPressed ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);

            float time = UnscaledTime();
            if (newPressed != null && ReferenceEquals(newPressed, data.pointerPress) && time - data.ClickTime < DoubleClickTime)
                data.clickCount++;
            else
                data.clickCount = 1;
            data.ClickTime = time;

            // Stored only after the down handlers have run; while they run, the record still holds
            // the earlier value.
            data.pointerPress = newPressed;
            data.RawPointerPress = currentOverGo;

            // The nearest drag handler may be an ancestor of the pressed object. It is told before
            // any movement, so it can turn off UseDragThreshold and have the drag begin at the
            // first movement.
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOverGo);
            if (data.pointerDrag != null)
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }

        if (released)
        {
            // Up goes to the pressed object wherever the pointer is now, and before any click.
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);

            // Compares handlers, not the raw objects hit: pressing a button's label and releasing
            // on its icon both lead to the button, so it gets a click. If a child took the down
            // but handles no click, the parent found here differs and no click is sent.
            var pointerUpHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
            if (data.pointerPress != null && ReferenceEquals(data.pointerPress, pointerUpHandler) && data.EligibleForClick)
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
            else if (data.pointerDrag != null && data.dragging)
                ExecuteEvents.ExecuteHierarchy(currentOverGo, data, ExecuteEvents.dropHandler);

            data.EligibleForClick = false;
            data.pointerPress = null;
            data.RawPointerPress = null;

            // End follows drop, so the dragged object's end handler can react to what the drop
            // did. The drag fields are cleared only afterwards, which leaves them readable in both
            // handlers.
            if (data.pointerDrag != null && data.dragging)
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);

            data.dragging = false;
            data.pointerDrag = null;

            // A lifted finger is no longer over anything.
            if (isTouch) HandlePointerExitAndEnter(data, null);
        }
    }

    void ProcessMove(PointerEventData data) =>
        HandlePointerExitAndEnter(data, data.PointerCurrentRaycast.gameObject);

    void ProcessDrag(PointerEventData data)
    {
        // Without movement no drag event is sent, even in the middle of a drag.
        if (data.pointerDrag == null || !data.IsPointerMoving()) return;

        if (!data.dragging && ShouldStartDrag(data.pressPosition, data.position, PixelDragThreshold, data.UseDragThreshold))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            // Set after the begin handlers, which therefore still see dragging as false.
            data.dragging = true;
        }

        if (data.dragging)
        {
            // The drag was taken by another object: the press ends here, without a click.
            if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
            {
                // Sent once: pointerPress is null afterwards, so on later drag frames this call
                // does nothing.
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
                data.EligibleForClick = false;
                data.pointerPress = null;
                data.RawPointerPress = null;
            }
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
        }
    }

    /// <summary>
    /// Compares squared lengths, with the threshold itself included. With 10 pixels, a move of (6,
    /// 8) gives 36 + 64 = 100 and begins the drag; (7, 7) gives 98 and does not.
    /// </summary>
    static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).LengthSquared() >= threshold * threshold;

    void DeselectIfSelectionChanged(SceneObject? currentOverGo, BaseEventData pointerEvent)
    {
        // Pressing a child of the selected object leads back to that object and keeps the
        // selection. Pressing elsewhere only clears it; selecting something new is left to the
        // handlers.
        var selectHandlerGo = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
        if (!ReferenceEquals(selectHandlerGo, _selected))
            SetSelectedGameObject(null, pointerEvent);
    }

    /// <summary>Sends exit to the objects left and enter to the objects entered, along the hierarchy difference
    /// between the old and the new object under the pointer.</summary>
    static void HandlePointerExitAndEnter(PointerEventData data, SceneObject? newEnterTarget)
    {
        if (newEnterTarget == null || data.pointerEnter == null)
        {
            // With no old or no new object there is nothing to compare, so everything still
            // recorded as hovered gets exit.
            for (int i = 0; i < data.Hovered.Count; i++)
                ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.pointerExitHandler);
            data.Hovered.Clear();
            if (newEnterTarget == null)
            {
                data.pointerEnter = null;
                return;
            }
        }

        // A pointer resting on the same object sends no hover events.
        if (ReferenceEquals(data.pointerEnter, newEnterTarget) && data.pointerEnter != null) return;

        // Moving from Panel/A/Icon to Panel/B finds Panel: Icon and A get exit, B gets enter, and
        // Panel gets neither because the pointer never left it.
        var commonRoot = FindCommonRoot(data.pointerEnter, newEnterTarget);

        if (data.pointerEnter != null)
        {
            for (var t = data.pointerEnter.Transform; t != null && !ReferenceEquals(t, commonRoot); t = t.Parent)
            {
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.pointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }

        // Changed between the two loops, so exit handlers see the old object in pointerEnter and
        // enter handlers the new one.
        data.pointerEnter = newEnterTarget;
        for (var t = newEnterTarget.Transform; t != null && !ReferenceEquals(t, commonRoot); t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.pointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }

    /// <summary>
    /// Finds the nearest shared ancestor, which can be one of the two objects itself. Null means
    /// none is shared, and the caller's loops then run up to the root.
    /// </summary>
    static Transform? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var x = a.Transform; x != null; x = x.Parent)
            for (var y = b.Transform; y != null; y = y.Parent)
                if (ReferenceEquals(x, y)) return x;
        return null;
    }
}
