using System.Text;
using Engine;

namespace Client.Net;

/// <summary>
/// Debug read-out of the heartbeat's round trip, added at start-up in builds that are not Release. Each frame it
/// builds its label (text, colour, rectangle) and puts it on the host's debug overlay, which the window draws.
/// </summary>
public sealed class ShowNetworkDelay : Component
{
    public const int FontSize = 30;
    public const bool Bold = true;

    // Yellow as the overlay shows it.
    private static readonly Color _yellow = new(1f, 0.92f, 0.016f);

    #pragma warning disable IDE1006 // the system's given name
    private readonly StringBuilder networkState = new(512);
    #pragma warning restore IDE1006
    // The overlay draws the built characters: a new delay makes no string.
    private readonly OverlayText _built = new(64);
    private string? _text;

    public ShowNetworkDelay() => _built.Begin().Append("Network: NAN");

    /// <summary>The label's text, e.g. "Network: 150", "Network: no answer" or "Network: NAN" (made when read).</summary>
    public string Text => _text ??= new string(_built.Built.Span);

    public Color TextColor { get; private set; } = Color.Red;

    /// <summary>x, y, width, height in screen pixels; the text is aligned middle-left inside it.</summary>
    public (int X, int Y, int Width, int Height) LabelRect { get; private set; }

    protected override void LateUpdate()
    {
        Build();
        var r = LabelRect;
        DebugOverlay.For(Host).AddLabel(_built.Built, TextColor, r.X, r.Y, r.Width, r.Height, FontSize, Engine.TextAnchor.MiddleLeft, Bold);
    }

    /// <summary>Rebuilds the label from the connection's state (main thread).</summary>
    public void Build()
    {
        var connection = NetworkManager.Existing?.MainConnection;
        bool connected = connection != null && connection.SocketState.connectState == ConnectState.Success;
        long delay = HeartBeat.delayTimestamp;
        // Connected but never answered is no round trip at all: showing the last one would read as healthy.
        bool unanswered = connected && HeartBeat.IsUnanswered;
        networkState.Clear();
        if (unanswered) networkState.Append("Network: no answer");
        else if (connected) networkState.Append(System.Globalization.CultureInfo.InvariantCulture, $"Network: {delay}");
        else networkState.Append("Network: NAN");
        var t = _built.Begin();
        foreach (var chunk in networkState.GetChunks()) t.Append(chunk.Span);
        _text = null;
        TextColor = !connected || unanswered ? Color.Red : delay < 200 ? Color.Green : delay < 500 ? _yellow : Color.Red;
        LabelRect = (0, Host.Screen.Height / 2, 200, 100);
    }
}
