using Client.Core;

namespace Client.Net;

/// <summary>
/// Holds the one game connection and the one-byte frame serial; pumps the connection once per frame and closes it
/// when destroyed. Created by the start-up command on the main thread before any connection exists.
/// </summary>
public sealed class NetworkManager : GameSingleton<NetworkManager>
{
    // The live manager for the socket, heartbeat and decoder threads: plain field reads, no engine calls.
    private static NetworkManager? _live;
    static NetworkManager() => Engine.ProcessState.Register(nameof(NetworkManager), ResetForTests);
    private static int _orphanSerial;
    private int _serial;

    /// <summary>The live manager without creating one (any thread).</summary>
    public static NetworkManager? Existing => Volatile.Read(ref _live);

    /// <summary>Serial of the next outgoing frame; wraps from 255 to 0. Writable by scripts.</summary>
    public byte PackageSerialNumber
    {
        get => unchecked((byte)Volatile.Read(ref _serial));
        set => Volatile.Write(ref _serial, value);
    }

    public Connection? MainConnection { get; set; }

    public override void Init()
    {
        base.Init();
        Volatile.Write(ref _live, this);
    }

    /// <summary>Takes the serial for one frame and advances it (any thread; atomic).</summary>
    internal static byte TakeSerialNumber()
    {
        var nm = Existing;
        // Frames sent before the manager exists (a connection made by hand) still take serials of their own.
        if (nm == null) return unchecked((byte)(Interlocked.Increment(ref _orphanSerial) - 1));
        return unchecked((byte)(Interlocked.Increment(ref nm._serial) - 1));
    }

    /// <summary>Main thread. The main connection, made on first use.</summary>
    public Connection CreateConnection() => MainConnection ??= new Connection();

    /// <summary>The main connection's current state; throws when there is no main connection.</summary>
    public ConnectState SocketState =>
        (MainConnection ?? throw new InvalidOperationException("NetworkManager.SocketState: no main connection")).SocketState.connectState;

    public long ClientTimestamp => MainConnection?.ClientTimestamp ?? 0;

    public void Close() => MainConnection?.Close();

    public void StopHeartBeat() => HeartBeat.StopHeartBeat();

    /// <summary>Starts the heartbeat again unless one runs; the name is ignored.</summary>
    public void RestartHeartBeat(string? name) => HeartBeat.StartHeartBeat();

    protected override void Update() => MainConnection?.Update();

    protected override void OnDestroy()
    {
        Close();
        Interlocked.CompareExchange(ref _live, null, this);
        base.OnDestroy();
    }

    /// <summary>For tests: forgets the live manager and the singleton slot.</summary>
    internal static void ResetForTests()
    {
        Volatile.Write(ref _live, null);
        ResetStatics();
    }
}
