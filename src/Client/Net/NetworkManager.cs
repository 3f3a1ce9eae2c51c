namespace Client.Net;

/// <summary>
/// Holds the one game connection and the one-byte frame serial; pumps the connection once per frame.
/// </summary>
public sealed class NetworkManager
{
    private static NetworkManager? _instance;
    private int _serial;

    /// <summary>The manager; made on first use (main thread, before any connection exists).</summary>
    public static NetworkManager Instance => _instance ??= new NetworkManager();

    /// <summary>The manager when it exists, without making one (any thread).</summary>
    public static NetworkManager? Existing => Volatile.Read(ref _instance);

    /// <summary>Serial of the next outgoing frame; wraps from 255 to 0. Writable by scripts.</summary>
    public byte PackageSerialNumber
    {
        get => unchecked((byte)Volatile.Read(ref _serial));
        set => Volatile.Write(ref _serial, value);
    }

    public Connection? MainConnection { get; set; }

    /// <summary>Takes the serial for one frame and advances it (any thread; atomic).</summary>
    internal static byte TakeSerialNumber()
    {
        var nm = Instance;
        return unchecked((byte)(Interlocked.Increment(ref nm._serial) - 1));
    }

    public Connection CreateConnection() => MainConnection ??= new Connection();

    /// <summary>The main connection's current state; throws when there is no main connection.</summary>
    public ConnectState SocketState =>
        (MainConnection ?? throw new InvalidOperationException("NetworkManager.SocketState: no main connection")).SocketState.connectState;

    public long ClientTimestamp => MainConnection?.ClientTimestamp ?? 0;

    public void Close() => MainConnection?.Close();

    public void StopHeartBeat() => HeartBeat.StopHeartBeat();

    /// <summary>Starts the heartbeat again unless one runs; the name is ignored.</summary>
    public void RestartHeartBeat(string? name) => HeartBeat.StartHeartBeat();

    /// <summary>Per-frame hook (main thread).</summary>
    public void Update() => MainConnection?.Update();

    /// <summary>Destroy hook: closes the main connection.</summary>
    public void OnDestroy() => Close();

    internal static void ResetForTests() => _instance = null;
}
