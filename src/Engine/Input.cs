using System.Numerics;

namespace Engine;

/// <summary>Keys the input sources report. Values are stable (they index state arrays).</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Enter = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One touch in screen pixels (origin bottom left, y up).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// Polled input of one frame. Positions are screen pixels with the origin at the bottom left and y up; input sources
/// convert once. Sources write between <see cref="BeginFrame"/> and the frame's hooks; hooks read. Main thread only.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = 512;
    private const int ButtonCount = 8;
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _prevKeys = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _prevButtons = new bool[ButtonCount];
    private readonly List<Touch> _touches = new();
    private readonly System.Text.StringBuilder _typed = new();
    private string _inputString = "";

    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel movement this frame (y: positive away from the user).</summary>
    public Vector2 MouseScrollDelta { get; set; }

    /// <summary>False when no mouse is present (headless without a source).</summary>
    public bool MousePresent { get; set; }

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Characters typed this frame.</summary>
    public string InputString => _inputString;

    public bool AnyKey
    {
        get
        {
            for (int i = 0; i < KeyCount; i++) if (_keys[i]) return true;
            for (int i = 0; i < ButtonCount; i++) if (_buttons[i]) return true;
            return false;
        }
    }

    public bool GetKey(KeyCode key) => Index(key) is int i && _keys[i];
    public bool GetKeyDown(KeyCode key) => Index(key) is int i && _keys[i] && !_prevKeys[i];
    public bool GetKeyUp(KeyCode key) => Index(key) is int i && !_keys[i] && _prevKeys[i];

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => (uint)button < ButtonCount && _buttons[button];
    public bool GetMouseButtonDown(int button) => (uint)button < ButtonCount && _buttons[button] && !_prevButtons[button];
    public bool GetMouseButtonUp(int button) => (uint)button < ButtonCount && !_buttons[button] && _prevButtons[button];

    // ---- written by sources ----
    public void SetKey(KeyCode key, bool down)
    {
        if (Index(key) is int i) _keys[i] = down;
    }

    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button < ButtonCount) _buttons[button] = down;
    }

    public void AddTouch(Touch touch) => _touches.Add(touch);

    public void AddTypedChar(char c) => _typed.Append(c);

    /// <summary>Starts a frame: the current state becomes the previous one; per-frame values are cleared.</summary>
    public void BeginFrame()
    {
        Array.Copy(_keys, _prevKeys, KeyCount);
        Array.Copy(_buttons, _prevButtons, ButtonCount);
        _touches.Clear();
        _typed.Clear();
        MouseScrollDelta = Vector2.Zero;
    }

    internal void EndPoll() => _inputString = _typed.Length == 0 ? "" : _typed.ToString();

    private static int? Index(KeyCode key) => (uint)key < KeyCount ? (int)key : null;
}

/// <summary>Fills the frame's input state; polled once at the start of every frame on the main thread.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>An input source driven by code (tests, scripted runs): what is set here is reported every frame.</summary>
public sealed class ManualInputSource : IInputSource
{
    private static readonly KeyCode[] _allKeys = Enum.GetValues<KeyCode>();
    private readonly HashSet<KeyCode> _keys = new();
    private readonly bool[] _buttons = new bool[8];
    private readonly List<Touch> _touches = new();

    public Vector2 MousePosition { get; set; }
    public Vector2 ScrollOnce { get; set; }
    public string TypeOnce { get; set; } = "";

    public void SetKey(KeyCode key, bool down)
    {
        if (down) _keys.Add(key);
        else _keys.Remove(key);
    }

    public void SetMouseButton(int button, bool down) => _buttons[button] = down;

    /// <summary>Touches reported in the next frame only.</summary>
    public void AddTouchOnce(Touch touch) => _touches.Add(touch);

    public void Poll(InputState state)
    {
        state.MousePresent = true;
        state.MousePosition = MousePosition;
        state.MouseScrollDelta = ScrollOnce;
        ScrollOnce = Vector2.Zero;
        foreach (var k in _allKeys) state.SetKey(k, _keys.Contains(k));
        for (int i = 0; i < _buttons.Length; i++) state.SetMouseButton(i, _buttons[i]);
        foreach (var t in _touches) state.AddTouch(t);
        _touches.Clear();
        foreach (var c in TypeOnce) state.AddTypedChar(c);
        TypeOnce = "";
    }
}

/// <summary>Static access to the current host's input state.</summary>
public static class Input
{
    private static InputState S => EngineHost.Current.Input;

    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseScrollDelta => S.MouseScrollDelta;
    public static bool MousePresent => S.MousePresent;
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static string InputString => S.InputString;
    public static bool AnyKey => S.AnyKey;
    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
}
