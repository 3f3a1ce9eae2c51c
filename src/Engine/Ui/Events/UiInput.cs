using System.Numerics;

namespace Engine.Ui.Events;

public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>One finger on the screen in this frame. Positions are screen pixels, origin bottom left, y up.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>Keys the UI reads.</summary>
public enum UiKey
{
    None = 0, Return, KeypadEnter, Escape, Backspace, Delete, Tab,
    LeftArrow, RightArrow, UpArrow, DownArrow, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, A, C, V, X,
}

/// <summary>
/// What the UI reads of mouse, touch and keyboard for one frame. The window backend supplies one; tests and
/// headless runs inject theirs. Edge queries (down, up) are true only in the frame the edge happened.
/// </summary>
public interface IUiInput
{
    bool mousePresent { get; }
    Vector2 mousePosition { get; }
    /// <summary>Wheel movement this frame; y positive away from the user.</summary>
    Vector2 mouseScrollDelta { get; }
    bool GetMouseButtonDown(int button);
    bool GetMouseButtonUp(int button);
    bool GetMouseButton(int button);

    /// <summary>Fingers on the screen this frame, including those lifted this frame.</summary>
    int touchCount { get; }
    Touch GetTouch(int index);

    bool GetKeyDown(UiKey key);
    bool GetKey(UiKey key);
    /// <summary>Characters typed this frame (no control characters).</summary>
    string inputString { get; }
    /// <summary>The system clipboard, or a process-local one where there is none.</summary>
    string clipboard { get; set; }
}

/// <summary>
/// A scriptable input source: tests and the headless loop inject mouse, fingers and keys, and call
/// <see cref="NextFrame"/> after each frame so edges last exactly one frame.
/// </summary>
public sealed class InjectedInput : IUiInput
{
    readonly bool[] _held = new bool[3];
    readonly bool[] _down = new bool[3];
    readonly bool[] _up = new bool[3];
    readonly List<Touch> _touches = new();
    readonly HashSet<UiKey> _keysHeld = new();
    readonly HashSet<UiKey> _keysDown = new();
    string _typed = "";

    public bool mousePresent { get; set; } = true;
    public Vector2 mousePosition { get; set; }
    public Vector2 mouseScrollDelta { get; set; }
    public string inputString => _typed;
    public string clipboard { get; set; } = "";

    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _down[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && _up[button];
    public bool GetMouseButton(int button) => (uint)button < 3 && _held[button];

    public int touchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    public bool GetKeyDown(UiKey key) => _keysDown.Contains(key);
    public bool GetKey(UiKey key) => _keysHeld.Contains(key);

    public void MouseDown(Vector2 position, int button = 0)
    {
        mousePosition = position;
        _held[button] = true;
        _down[button] = true;
    }

    public void MouseMove(Vector2 position) => mousePosition = position;

    public void MouseUp(Vector2 position, int button = 0)
    {
        mousePosition = position;
        _held[button] = false;
        _up[button] = true;
    }

    public void Scroll(Vector2 delta) => mouseScrollDelta = delta;

    public void TouchDown(int fingerId, Vector2 position) =>
        SetTouch(new Touch { fingerId = fingerId, position = position, phase = TouchPhase.Began });

    public void TouchMove(int fingerId, Vector2 position)
    {
        int i = Find(fingerId);
        if (i < 0) return;
        var t = _touches[i];
        t.deltaPosition = position - t.position;
        t.position = position;
        if (t.phase != TouchPhase.Began) t.phase = TouchPhase.Moved;
        _touches[i] = t;
    }

    public void TouchUp(int fingerId)
    {
        int i = Find(fingerId);
        if (i < 0) return;
        var t = _touches[i];
        t.phase = TouchPhase.Ended;
        _touches[i] = t;
    }

    public void KeyDown(UiKey key)
    {
        _keysHeld.Add(key);
        _keysDown.Add(key);
    }

    public void KeyUp(UiKey key) => _keysHeld.Remove(key);

    /// <summary>Presses and releases a key within the frame.</summary>
    public void Tap(UiKey key)
    {
        _keysDown.Add(key);
    }

    public void Type(string text) => _typed += text;

    /// <summary>Ends the frame: clears edges, drops lifted fingers, turns new fingers stationary.</summary>
    public void NextFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        _keysDown.Clear();
        _typed = "";
        mouseScrollDelta = Vector2.Zero;
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) { _touches.RemoveAt(i); continue; }
            t.phase = TouchPhase.Stationary;
            t.deltaPosition = Vector2.Zero;
            _touches[i] = t;
        }
    }

    void SetTouch(Touch t)
    {
        int i = Find(t.fingerId);
        if (i >= 0) _touches[i] = t;
        else _touches.Add(t);
    }

    int Find(int fingerId)
    {
        for (int i = 0; i < _touches.Count; i++)
            if (_touches[i].fingerId == fingerId) return i;
        return -1;
    }
}
