using Engine;
using Engine.Raylib;

namespace Desktop;

/// <summary>
/// Draws the network-delay read-out that development builds add to the main object, as a label over the UI.
/// The component builds its text, colour and rectangle each frame; nothing is drawn while there is none.
/// </summary>
public sealed class DebugOverlayLayer : IDrawLayer
{
    private Client.Net.ShowNetworkDelay? _delay;
    private int _sinceSearch = 29;

    public int Order => 1000;

    public static DebugOverlayLayer Attach(RaylibWindow window)
    {
        var layer = new DebugOverlayLayer();
        window.AddLayer(layer);
        return layer;
    }

    public void Draw(RaylibWindow window)
    {
        // searched for twice a second at most while there is none (Release builds never add one)
        if ((_delay is null || _delay.IsDestroyed) && ++_sinceSearch >= 30)
        {
            _sinceSearch = 0;
            _delay = EngineObject.FindObjectOfType<Client.Net.ShowNetworkDelay>();
        }
        if (_delay is null || !_delay.IsActiveAndEnabled) return;
        var (x, y, _, h) = _delay.LabelRect;
        int size = Client.Net.ShowNetworkDelay.FontSize;
        // middle-left in its rectangle; the label rectangle counts from the top like the window
        Raylib_cs.Raylib.DrawText(_delay.Text, x, y + (h - size) / 2, size, RaylibWindow.ToRaylib(_delay.TextColor));
    }
}
