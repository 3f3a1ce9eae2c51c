using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The displays a window can draw to. The desktop has one, the size of the current screen; a platform with more
/// adds them to <see cref="Secondary"/> and reports which display a pointer is on through <see cref="RelativeMouse"/>.
/// Main thread only.
/// </summary>
public sealed class Display
{
    static readonly Display _main = new(0, 0);

    Display(int width, int height)
    {
        _width = width;
        _height = height;
    }

    readonly int _width, _height;

    /// <summary>Pixels of the display; the main display follows the current screen.</summary>
    public int SystemWidth => this == _main ? EngineHost.Current.Screen.Width : _width;
    public int SystemHeight => this == _main ? EngineHost.Current.Screen.Height : _height;

    /// <summary>Displays after the main one (none on the desktop).</summary>
    public static List<(int Width, int Height)> Secondary { get; } = new();

    /// <summary>The pointer's position on its display as (x, y, display index), or zero when the platform does not
    /// tell (the desktop: every pointer is on the main display).</summary>
    public static Func<Vector3, Vector3>? RelativeMouse { get; set; }

    public static IReadOnlyList<Display> Displays
    {
        get
        {
            var list = new List<Display>(1 + Secondary.Count) { _main };
            foreach (var (w, h) in Secondary) list.Add(new Display(w, h));
            return list;
        }
    }

    public static int Count => 1 + Secondary.Count;

    public static Vector3 RelativeMouseAt(Vector3 inputMousePosition) => RelativeMouse?.Invoke(inputMousePosition) ?? Vector3.Zero;
}
