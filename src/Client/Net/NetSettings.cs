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

    /// <summary>Received messages handed to the scripts per frame at most; the rest wait for the next frames.</summary>
    public static int MaxMessagesPerFrame
    {
        get => _maxMessagesPerFrame;
        set => _maxMessagesPerFrame = Math.Max(1, value);
    }

    /// <summary>
    /// Milliseconds of a frame the pump may spend handing messages to the scripts; once used, the rest wait for the
    /// next frames. Bounds the frame when each message costs much (entity creates), where a count cannot.
    /// </summary>
    public static double MaxDispatchMsPerFrame
    {
        get => Volatile.Read(ref _maxDispatchMsPerFrame);
        set => Volatile.Write(ref _maxDispatchMsPerFrame, Math.Max(0, value));
    }

    public const double DefaultMaxDispatchMsPerFrame = 4;
    private static double _maxDispatchMsPerFrame = DefaultMaxDispatchMsPerFrame;

    /// <summary>
    /// Entities handed to the scripts in one create or destroy call at most; a longer list goes in consecutive
    /// parts, in order, possibly over several frames, and nothing received after it is dispatched in between.
    /// </summary>
    public static int MaxEntitiesPerCall
    {
        get => _maxEntitiesPerCall;
        set => _maxEntitiesPerCall = Math.Max(1, value);
    }

    public const int DefaultMaxEntitiesPerCall = 256;
    private static volatile int _maxEntitiesPerCall = DefaultMaxEntitiesPerCall;

    /// <summary>
    /// Frames held for the main thread at most. When it is full the socket is not read until there is room, so a
    /// peer that sends faster than the scripts take is slowed by TCP instead of growing the client.
    /// </summary>
    public static int ReceiveQueueCapacity
    {
        get => _receiveQueueCapacity;
        set => _receiveQueueCapacity = Math.Max(1, value);
    }

    /// <summary>Payloads waiting for the decoder, and decoded messages waiting for the main thread, at most (each).</summary>
    public static int DecodeQueueCapacity
    {
        get => _decodeQueueCapacity;
        set => _decodeQueueCapacity = Math.Max(1, value);
    }

    /// <summary>
    /// The socket's receive buffer in bytes (0: the system's own, which grows to megabytes). Bounds how much a flood
    /// can hold in the kernel ahead of a later message; a game's traffic needs far less.
    /// </summary>
    public static int SocketReceiveBufferSize { get; set; } = DefaultSocketReceiveBufferSize;

    public const int DefaultSocketReceiveBufferSize = 64 * 1024;

    /// <summary>
    /// Payload bytes received and not yet handed to the scripts at most (all queues together); past it the socket
    /// is not read, as for a full receive queue. Counts bound the queues for small messages, this for large ones.
    /// </summary>
    public static long MaxPendingBytes
    {
        get => Interlocked.Read(ref _maxPendingBytes);
        set => Interlocked.Exchange(ref _maxPendingBytes, Math.Max(1, value));
    }

    public const long DefaultMaxPendingBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Bytes written to the game socket and not yet taken by it at most. A server that stops reading leaves our
    /// writes waiting; past this the connection is closed as dead (Error) instead of holding them without end.
    /// A game's traffic stays far below it while the server reads.
    /// </summary>
    public static long MaxSendBytesOutstanding
    {
        get => Interlocked.Read(ref _maxSendBytesOutstanding);
        set => Interlocked.Exchange(ref _maxSendBytesOutstanding, Math.Max(1, value));
    }

    public const long DefaultMaxSendBytesOutstanding = 4 * 1024 * 1024;
    private static long _maxSendBytesOutstanding = DefaultMaxSendBytesOutstanding;
    private static long _maxPendingBytes = DefaultMaxPendingBytes;

    public const int DefaultMaxMessagesPerFrame = 1000;
    public const int DefaultReceiveQueueCapacity = 4096;
    public const int DefaultDecodeQueueCapacity = 4096;

    private static volatile int _maxMessagesPerFrame = DefaultMaxMessagesPerFrame;
    private static volatile int _receiveQueueCapacity = DefaultReceiveQueueCapacity;
    private static volatile int _decodeQueueCapacity = DefaultDecodeQueueCapacity;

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
