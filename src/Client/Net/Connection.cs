using System.Collections.Concurrent;
using Client.Net.Protocol;

namespace Client.Net;

/// <summary>
/// The game connection as the scripts see it: stores their six callbacks, turns states raised on any thread into
/// callbacks on the main thread (at most one per frame), queues received frames for the decoder and sends.
/// </summary>
public sealed class Connection
{
    public readonly ConcurrentQueue<(int Action, byte[] Payload)> receiveMsgQueue = new();
    #pragma warning disable IDE1006 // the system's given name
    private SocketState curSocketState = new(ConnectState.Unknown, "");
    #pragma warning restore IDE1006
    private readonly RoomSignal _receiveRoom = new();

    public Connection() => socketClient = new SocketClient(this);

    #pragma warning disable IDE1006 // names the scripts use
    public string? ip { get; set; }

    public int port { get; set; }
    #pragma warning restore IDE1006

    public Action<string>? OnConnectSucceed { get; private set; }
    public Action<string>? OnConnectFailed { get; private set; }
    public Action<string>? OnSocketError { get; private set; }
    public Action<string>? OnConnectClose { get; private set; }
    public Action<string>? OnServerClose { get; private set; }
    public Action<string>? OnHeartDeath { get; private set; }

    #pragma warning disable IDE1006 // names the scripts use
    public SocketClient socketClient { get; set; }

    /// <summary>A slot never filled: received messages are dispatched by the decoder's own handler.</summary>
    public MessageHandler? msgHandler { get; set; }
    #pragma warning restore IDE1006

    private ConcurrentQueue<SocketState> _socketStateQueue = new();

    /// <summary>States raised on any thread, held for the main thread's pump. Scripts may replace it, never with none.</summary>
    public ConcurrentQueue<SocketState> SocketStateQueue
    {
        get => _socketStateQueue;
        set => _socketStateQueue = value ?? throw new ArgumentNullException(nameof(value), "Connection.SocketStateQueue cannot be nil");
    }

    #pragma warning disable IDE1006 // names the scripts use
    public bool isConnecting => socketClient?.isConnecting ?? false;
    #pragma warning restore IDE1006

    /// <summary>
    /// The current state (any thread). Setting raises a state: a repeat of the current one is dropped, otherwise it
    /// becomes current at once and is queued for the main thread's pump.
    /// </summary>
    public SocketState SocketState
    {
        get => Volatile.Read(ref curSocketState);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            while (true)
            {
                var current = Volatile.Read(ref curSocketState);
                if (current.connectState == value.connectState) return;
                if (ReferenceEquals(Interlocked.CompareExchange(ref curSocketState, value, current), current))
                {
                    SocketStateQueue.Enqueue(value);
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Main thread. Connects, blocking while the host is resolved and for up to <paramref name="timeout"/> seconds;
    /// the callbacks run on later frames from <see cref="Update"/>. An empty host or a port of 0 or less is ignored.
    /// </summary>
    public void Connect(string? ip, int port, int timeout, Action<string>? onConSucceed, Action<string>? onConFailed,
        Action<string>? onSocketErr, Action<string>? onConClose, Action<string>? onHeartDeath, Action<string>? onServerClose)
    {
        if (port <= 0 || string.IsNullOrEmpty(ip)) return;
        HeartBeat.StopHeartBeat();
        OnConnectSucceed = onConSucceed;
        OnConnectFailed = onConFailed;
        OnSocketError = onSocketErr;
        OnConnectClose = onConClose;
        OnHeartDeath = onHeartDeath;
        OnServerClose = onServerClose;
        DropReceived();
        ReleaseReader();
        // States still queued belong to the previous attempt and must not reach the new callbacks.
        SocketStateQueue.Clear();
        this.ip = ip;
        this.port = port;
        Volatile.Write(ref curSocketState, new SocketState(ConnectState.Unknown, ""));
        socketClient.ConnectServer(ip, port, timeout);
    }

    /// <summary>Main thread. Closes the socket and forgets the callbacks, so no callback runs for this close.</summary>
    public void Close()
    {
        HeartBeat.StopHeartBeat();
        socketClient?.Close();
        OnConnectSucceed = OnConnectFailed = OnSocketError = OnConnectClose = OnServerClose = OnHeartDeath = null;
        DropReceived();
        ReleaseReader();
        ProtoBufThread.Instance().Clear();
    }

    /// <summary>Main thread, once per frame: one state and its callback, or else the received messages.</summary>
    public void Update()
    {
        if (SocketStateQueue.TryDequeue(out var state))
        {
            // The setter already made it current; putting it back here would hide a newer state from other threads.
            Action<string>? callback = null;
            switch (state.connectState)
            {
                case ConnectState.Success:
                    HeartBeat.StartHeartBeat();
                    callback = OnConnectSucceed;
                    break;
                case ConnectState.Failed: callback = OnConnectFailed; break;
                case ConnectState.Error: callback = OnSocketError; break;
                case ConnectState.Close: callback = OnConnectClose; break;
                case ConnectState.ServerClose: callback = OnServerClose; break;
                case ConnectState.HeartDeath: callback = OnHeartDeath; break;
            }
            if (callback != null)
            {
                try
                {
                    callback(state.message);
                }
                catch (Exception e)
                {
                    NetLog.Error("Connection::Update():state callback failed (" + state.connectState + ") " + e);
                }
            }
            return;
        }
        var decoder = ProtoBufThread.Instance();
        decoder.UnDeserializeMessage(receiveMsgQueue);
        decoder.ProcessReceiveMessage();
        if (!ReceiveQueueFull) _receiveRoom.Set();
    }

    /// <summary>
    /// True while the receive queue holds its capacity or more, or the payloads received and not yet handed to the
    /// scripts reach <see cref="NetSettings.MaxPendingBytes"/>; the socket is then not read.
    /// </summary>
    internal bool ReceiveQueueFull =>
        receiveMsgQueue.Count >= NetSettings.ReceiveQueueCapacity || ProtoBufThread.PendingBytes >= NetSettings.MaxPendingBytes;

    private void DropReceived()
    {
        while (receiveMsgQueue.TryDequeue(out var item))
        {
            ProtoBufThread.Settle(item.Payload.Length);
            ProtoBytePool.Return(item.Payload);
        }
    }

    /// <summary>Armed by the reader before it re-checks <see cref="ReceiveQueueFull"/> and waits.</summary>
    internal Task ArmReceiveRoom() => _receiveRoom.Arm();

    /// <summary>Wakes a reader waiting for room (after the queue was emptied, or its socket closed).</summary>
    internal void ReleaseReader() => _receiveRoom.Set();

    /// <summary>Any thread. Frames and writes at once; false when the socket is not connected and nothing was written.</summary>
    public bool SendMessage(int action, byte[]? data, int serviceType) => socketClient.SendMessage(action, data, serviceType);

    /// <summary>Main thread. Sends a script message (action 2); the caller keeps its array.</summary>
    public void RunLuaRequest(uint opcode, byte[]? data, int serverType)
    {
        var request = ProtoFactory.Get<CS_Lua_RunRequest>();
        try
        {
            request.opcode = opcode;
            // A copy from the byte pool: the request's bytes go back to that pool, the caller's array must not.
            if (data != null)
            {
                var copy = ProtoBytePool.Get(data.Length);
                Buffer.BlockCopy(data, 0, copy, 0, data.Length);
                request.parameters = copy;
            }
            using var ms = new MemoryStream();
            ProtoBufSerializer.Serialize(ms, request);
            socketClient.SendMessage((int)MESSAGE_OPCODE.CLIENT_MESSAGE_LUA_MESSAGE, ms.ToArray(), serverType);
        }
        finally
        {
            ProtoFactory.Recycle(request);
        }
    }

    /// <summary>Read thread. Heartbeat answers are handled at once; every other frame is queued for the main thread.</summary>
    public void OnMessageReceive(int action, byte[] payload)
    {
        if (action == (int)MESSAGE_OPCODE.SERVER_MESSAGE_OPCODE_PING_BACK)
        {
            try
            {
                HeartBeat.OnReceiveHeartBeat(payload);
            }
            finally
            {
                ProtoBytePool.Return(payload);
            }
            return;
        }
        ProtoBufThread.Receive(payload.Length);
        receiveMsgQueue.Enqueue((action, payload));
    }

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>The server clock offset in ms (server = client + offset); not the round trip.</summary>
    public int delayTime => HeartBeat.deltaTime;
    #pragma warning restore IDE1006

    public long ServerTimestamp => HeartBeat.ServerTimestamp;

    public int ServerTimestampSec => HeartBeat.ServerSecondTimestamp;

    public long ClientTimestamp => HeartBeat.ClientTimestamp;

    public int ClientTimestampSec => HeartBeat.ClientTimestampSec;

    /// <summary>ServerTimestamp − serverTime in ms; throws OverflowException outside the int32 range.</summary>
    public int GetDeltaServerTimestamp(long serverTime) => checked((int)(ServerTimestamp - serverTime));
}
