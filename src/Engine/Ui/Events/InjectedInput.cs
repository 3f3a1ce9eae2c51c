using System.Numerics;

namespace Engine.Ui.Events;

/// <summary>
/// A scriptable pointer, touch and key source for tests and headless runs. Fingers stay on the screen from
/// <see cref="TouchDown"/> until the frame after <see cref="TouchUp"/>, with the phases a device reports;
/// <see cref="TouchCount"/> is what the frame will see. Main thread only.
/// </summary>
public sealed class InjectedInput : IInputSource
{
    struct Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 Delta;
        public TouchPhase Phase;
    }

    readonly List<Finger> _fingers = new();
    readonly bool[] _buttons = new bool[3];
    readonly HashSet<KeyCode> _held = new();
    readonly HashSet<KeyCode> _tapped = new();
    string _typed = "";
    Vector2 _scroll;

    public Vector2 MousePosition { get; set; }
    public bool MousePresent { get; set; } = true;
    public int TouchCount => _fingers.Count;

    public void MouseDown(Vector2 position, int button = 0) { MousePosition = position; _buttons[button] = true; }
    public void MouseMove(Vector2 position) => MousePosition = position;
    public void MouseUp(Vector2 position, int button = 0) { MousePosition = position; _buttons[button] = false; }
    public void Scroll(Vector2 delta) => _scroll += delta;

    public void TouchDown(int fingerId, Vector2 position)
    {
        _fingers.RemoveAll(f => f.Id == fingerId);
        _fingers.Add(new Finger { Id = fingerId, Position = position, Phase = TouchPhase.Began });
    }

    public void TouchMove(int fingerId, Vector2 position)
    {
        int i = _fingers.FindIndex(f => f.Id == fingerId);
        if (i < 0) return;
        var f = _fingers[i];
        f.Delta += position - f.Position;
        f.Position = position;
        if (f.Phase != TouchPhase.Began) f.Phase = TouchPhase.Moved;
        _fingers[i] = f;
    }

    public void TouchUp(int fingerId)
    {
        int i = _fingers.FindIndex(f => f.Id == fingerId);
        if (i < 0) return;
        var f = _fingers[i];
        f.Phase = TouchPhase.Ended;
        _fingers[i] = f;
    }

    public void KeyDown(KeyCode key) => _held.Add(key);
    public void KeyUp(KeyCode key) => _held.Remove(key);
    /// <summary>The key is down for the next frame only.</summary>
    public void Tap(KeyCode key) => _tapped.Add(key);
    public void Type(string text) => _typed += text;

    public void Poll(InputState state)
    {
        state.MousePresent = MousePresent;
        state.MousePosition = MousePosition;
        state.MouseScrollDelta = _scroll;
        _scroll = Vector2.Zero;
        for (int b = 0; b < _buttons.Length; b++) state.SetMouseButton(b, _buttons[b]);
        foreach (var k in _keysSeen) state.SetKey(k, _held.Contains(k) || _tapped.Contains(k));
        foreach (var k in _held) { state.SetKey(k, true); _keysSeen.Add(k); }
        foreach (var k in _tapped) { state.SetKey(k, true); _keysSeen.Add(k); }
        _tapped.Clear();
        foreach (var c in _typed) state.AddTypedChar(c);
        _typed = "";
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            state.AddTouch(new Touch(f.Id, f.Position, f.Delta, f.Phase));
        }
        // What the device reports next frame: lifted fingers gone, the others resting until moved.
        for (int i = _fingers.Count - 1; i >= 0; i--)
        {
            var f = _fingers[i];
            if (f.Phase is TouchPhase.Ended or TouchPhase.Canceled) { _fingers.RemoveAt(i); continue; }
            f.Phase = TouchPhase.Stationary;
            f.Delta = Vector2.Zero;
            _fingers[i] = f;
        }
    }

    readonly HashSet<KeyCode> _keysSeen = new();
}
