namespace Client.Net;

/// <summary>Settings of the game connection. Set on the main thread before connecting.</summary>
public static class NetSettings
{
    /// <summary>The value the client and the game server have always shared.</summary>
    public const byte DefaultScrambleKey = 0x5A;

    public const int DefaultMaxFrameLength = 1024 * 1024;

    /// <summary>The one-byte key of the outgoing frame scramble; the game server must use the same value.</summary>
    public static byte ScrambleKey { get; set; } = DefaultScrambleKey;

    /// <summary>
    /// Largest length field accepted from the server (12-byte header plus payload). A longer frame is refused as a
    /// protocol error instead of being buffered.
    /// </summary>
    public static int MaxFrameLength { get; set; } = DefaultMaxFrameLength;

    /// <summary>The game server the scripts connect to when they name none (set by the executable at start).</summary>
    public static string GameServerHost { get; set; } = "127.0.0.1";

    public static int GameServerPort { get; set; } = 7100;

    /// <summary>Parses "HOST:PORT" (the port 1..65535; an IPv6 host in brackets).</summary>
    public static bool TryParseHostPort(string? text, out string host, out int port)
    {
        host = "";
        port = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        int colon = text.LastIndexOf(':');
        if (colon <= 0) return false;
        host = text[..colon].Trim('[', ']');
        return host.Length > 0 && int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535;
    }

    /// <summary>Parses a key given as "0x5A", "5A" with a 0x prefix, or a decimal byte ("90").</summary>
    public static bool TryParseScrambleKey(string? text, out byte key)
    {
        key = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            return byte.TryParse(text.AsSpan(2), System.Globalization.NumberStyles.HexNumber,
                System.Globalization.CultureInfo.InvariantCulture, out key);
        }
        return byte.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out key);
    }
}
