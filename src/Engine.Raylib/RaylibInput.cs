using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Mouse and keyboard of the raylib window. Mouse positions are converted once to bottom-left origin, y up.</summary>
public sealed class RaylibInput : IInputSource
{
    #pragma warning disable IDE1006 // the system's given name
    private static readonly (KeyCode Engine, KeyboardKey Raylib)[] Keys = BuildKeys();
    #pragma warning restore IDE1006
    private static readonly MouseButton[] _buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private readonly HashSet<int> _tapped = new();
    private readonly Queue<bool>[] _pending = [new(), new(), new()];
    private readonly bool[] _reported = new bool[3];
    private readonly WindowCallbacks.ButtonEvent[] _events = new WindowCallbacks.ButtonEvent[64];

    public void Poll(InputState state)
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        int height = Raylib_cs.Raylib.GetScreenHeight();
        state.MousePresent = true;
        state.MousePosition = new Vector2(mouse.X, height - mouse.Y);
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        state.MouseScrollDelta = new Vector2(wheel.X, wheel.Y);
        int n = WindowCallbacks.Installed ? WindowCallbacks.Drain(_events) : 0;
        for (int i = 0; i < n; i++) _pending[_events[i].Button].Enqueue(_events[i].Down);
        for (int b = 0; b < _buttons.Length; b++)
        {
            bool polled = Raylib_cs.Raylib.IsMouseButtonDown(_buttons[b]);
            _reported[b] = WindowCallbacks.Installed ? NextButtonState(_pending[b], _reported[b], polled) : polled;
            state.SetMouseButton(b, _reported[b]);
        }
        _tapped.Clear();
        for (int k = Raylib_cs.Raylib.GetKeyPressed(); k > 0; k = Raylib_cs.Raylib.GetKeyPressed()) _tapped.Add(k);
        ApplyKeys(state, key => Raylib_cs.Raylib.IsKeyDown(key), _tapped);
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c > 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            if (c <= 0xFFFF) state.AddTypedChar((char)c);
            else foreach (var ch in char.ConvertFromUtf32(c)) state.AddTypedChar(ch);
        }
    }

    /// <summary>
    /// A key pressed and released between two polls is no longer down when polled, yet raylib queued its press:
    /// it counts as down for this frame (and up the next), so a quick tap of Enter or Backspace is not lost.
    /// </summary>
    public static void ApplyKeys(InputState state, Func<KeyboardKey, bool> isDown, IReadOnlySet<int> pressedSincePoll)
    {
        foreach (var (engineKey, raylibKey) in Keys)
            state.SetKey(engineKey, isDown(raylibKey) || pressedSincePoll.Contains((int)raylibKey));
    }

    /// <summary>
    /// The button state for this frame: every press and release the window system reported is shown for at least
    /// one frame, in order (a press and release between two polls is down this frame and up the next), so a quick
    /// click is not lost; with nothing pending the polled state holds.
    /// </summary>
    public static bool NextButtonState(Queue<bool> pending, bool reported, bool polledDown)
    {
        // A burst far beyond a human's clicks keeps only its latest changes.
        while (pending.Count > 16) pending.Dequeue();
        while (pending.Count > 0)
        {
            bool next = pending.Dequeue();
            if (next != reported) return next;
        }
        return polledDown;
    }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Enter, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
