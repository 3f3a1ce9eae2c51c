using System.Numerics;
using Client.Core;
using Engine;
using Engine.Ui.Events;

namespace Client.App;

/// <summary>An event with one argument; listeners run in the order they were added.</summary>
public class InputEvent<T>
{
    readonly List<Action<T>> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        if (listener != null) _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T arg)
    {
        // a listener may add or remove listeners while the event runs
        var snapshot = _listeners.Count == 1 ? null : _listeners.ToArray();
        if (snapshot == null)
        {
            _listeners[0](arg);
            return;
        }
        foreach (var l in snapshot) l(arg);
    }
}

public sealed class ClickEvent : InputEvent<Vector2> { }
public sealed class WheelEvent : InputEvent<float> { }
public sealed class KeyCodeEvent : InputEvent<KeyCode> { }

/// <summary>The touches of one frame.</summary>
public interface ITouchSource
{
    bool TouchSupported { get; }
    int TouchCount { get; }
    Touch GetTouch(int index);
}

/// <summary>
/// The engine's touches, or, when the device reports none, the left mouse button as finger 0 with its phases
/// made from the button and position of the last frame (a desktop has no touch screen).
/// </summary>
public sealed class EngineTouchSource : ITouchSource
{
    Touch? _mouse;
    bool _wasDown;
    Vector2 _lastPos;
    int _frame = -1;

    public bool TouchSupported => true;

    public int TouchCount
    {
        get
        {
            var input = EngineHost.Current.Input;
            if (input.TouchCount > 0) return input.TouchCount;
            Refresh(input);
            return _mouse.HasValue ? 1 : 0;
        }
    }

    public Touch GetTouch(int index)
    {
        var input = EngineHost.Current.Input;
        if (input.TouchCount > 0) return input.GetTouch(index);
        Refresh(input);
        return _mouse ?? throw new IndexOutOfRangeException("no touch " + index);
    }

    void Refresh(InputState input)
    {
        int frame = EngineHost.Current.Time.FrameCount;
        if (frame == _frame) return;
        _frame = frame;
        bool down = input.GetMouseButton(0);
        var pos = input.MousePosition;
        _mouse = null;
        if (down && !_wasDown) _mouse = new Touch(0, pos, Vector2.Zero, TouchPhase.Began);
        else if (down) _mouse = new Touch(0, pos, pos - _lastPos, pos != _lastPos ? TouchPhase.Moved : TouchPhase.Stationary);
        else if (_wasDown) _mouse = new Touch(0, pos, pos - _lastPos, TouchPhase.Ended);
        _wasDown = down;
        _lastPos = pos;
    }
}

/// <summary>
/// Turns touches into down, drag and up events: general, and scene or UI by where the finger went down.
/// Events, finger maps and the switch are class-level. Main thread only.
/// </summary>
public sealed class InputManager : GameSingleton<InputManager>
{
    static InputManager() => Engine.ProcessState.Register(nameof(InputManager), ResetInput);

    public static WheelEvent onWheelEvent = new();
    public static KeyCodeEvent onkeyCodeDownEvent = new();
    public static KeyCodeEvent onKeyCodeUpEvent = new();
    public static ClickEvent onDown = new();
    public static ClickEvent onUp = new();
    public static ClickEvent onDrag = new();
    public static ClickEvent onDownScene = new();
    public static ClickEvent onUpScene = new();
    public static ClickEvent onDragScene = new();
    public static ClickEvent onDownUI = new();
    public static ClickEvent onUpUI = new();
    public static ClickEvent onDragUI = new();
    public static Dictionary<int, bool> touchMap = new();
    public static Dictionary<int, bool> touchUIMap = new();
    public static EventSystem? eventSys;
    public static bool touchEnabled = true;
    public const int MAX_SUPPORT_FINGERID = 10;

    /// <summary>The touches read each frame; tests put a scripted source here.</summary>
    public static ITouchSource TouchSource { get; set; } = new EngineTouchSource();

    /// <summary>The over-UI test; by default a ray cast of the current UI event system.</summary>
    public static Func<Vector2, bool>? OverGuiTest { get; set; }

    static readonly List<RaycastResult> _hits = new();

    protected override void Update() => UpdateTouches();

    /// <summary>The per-frame dispatch.</summary>
    public void UpdateTouches()
    {
        var src = TouchSource;
        if (!touchEnabled || !src.TouchSupported || src.TouchCount == 0) return;
        for (int i = 0; i < src.TouchCount; i++)
        {
            var t = src.GetTouch(i);
            int id = t.FingerId;
            if (id > MAX_SUPPORT_FINGERID - 1) break;
            var pos = t.Position;
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (IsOverGUI(pos))
                    {
                        touchUIMap[id] = true;
                        onDownUI?.Invoke(pos);
                    }
                    else
                    {
                        touchMap[id] = true;
                        onDownScene?.Invoke(pos);
                    }
                    onDown?.Invoke(pos);
                    break;
                case TouchPhase.Moved:
                    if (touchMap.ContainsKey(id)) onDragScene?.Invoke(pos);
                    else if (touchUIMap.ContainsKey(id)) onDragUI?.Invoke(pos);
                    onDrag?.Invoke(pos);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (touchMap.Remove(id)) onUpScene?.Invoke(pos);
                    else if (touchUIMap.Remove(id)) onUpUI?.Invoke(pos);
                    onUp?.Invoke(pos);
                    break;
            }
        }
    }

    public static void SetInputEnabled(bool bTouchEnabled)
    {
        touchEnabled = bTouchEnabled;
        if (!eventSys.IsAlive()) eventSys = EventSystem.current;
        if (eventSys.IsAlive()) eventSys.Enabled = bTouchEnabled;
    }

    public static bool GetInputEnabled() => touchEnabled;

    public static bool IsOverGUI(Vector2 position)
    {
        if (OverGuiTest != null) return OverGuiTest(position);
        var es = EventSystem.current;
        if (!es.IsAlive()) return false;
        var data = new PointerEventData(es) { position = position };
        _hits.Clear();
        es.RaycastAll(data, _hits);
        return _hits.Count > 0;
    }

    /// <summary>Tests: empty the class-level maps and listeners.</summary>
    internal static void ResetInput()
    {
        foreach (var e in new[] { onDown, onUp, onDrag, onDownScene, onUpScene, onDragScene, onDownUI, onUpUI, onDragUI }) e.RemoveAllListeners();
        touchMap.Clear();
        touchUIMap.Clear();
        touchEnabled = true;
        eventSys = null;
        TouchSource = new EngineTouchSource();
        OverGuiTest = null;
    }
}
