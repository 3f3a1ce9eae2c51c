using System.Text;
using Engine;

namespace Client.Net;

/// <summary>
/// Debug read-out of the heartbeat's round trip, added at start-up in builds that are not Release. Each frame it
/// builds its label (text, colour, rectangle); the overlay pass of the window draws it.
/// </summary>
public sealed class ShowNetworkDelay : Component
{
    public const int FontSize = 30;
    public const bool Bold = true;

    // Yellow as the overlay shows it.
    private static readonly Color Yellow = new(1f, 0.92f, 0.016f);

    private readonly StringBuilder networkState = new(512);
    private string _text = "Network: NAN";

    /// <summary>The label's text, e.g. "Network: 150" or "Network: NAN".</summary>
    public string Text => _text;

    public Color TextColor { get; private set; } = Color.Red;

    /// <summary>x, y, width, height in screen pixels; the text is aligned middle-left inside it.</summary>
    public (int X, int Y, int Width, int Height) LabelRect { get; private set; }

    protected override void LateUpdate() => Build();

    /// <summary>Rebuilds the label from the connection's state (main thread).</summary>
    public void Build()
    {
        var connection = NetworkManager.Existing?.MainConnection;
        bool connected = connection != null && connection.SocketState.connectState == ConnectState.Success;
        long delay = HeartBeat.delayTimestamp;
        networkState.Clear();
        if (connected) networkState.Append("Network: ").Append(delay.ToString(System.Globalization.CultureInfo.InvariantCulture));
        else networkState.Append("Network: NAN");
        if (!networkState.Equals(_text)) _text = networkState.ToString();
        TextColor = !connected ? Color.Red : delay < 200 ? Color.Green : delay < 500 ? Yellow : Color.Red;
        LabelRect = (0, Host.Screen.Height / 2, 200, 100);
    }
}
