using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Client.Core;
using Engine.Net;

namespace Client.Backend;

/// <summary>Push-channel state.</summary>
public enum CometState
{
    CONNECTING = 0,
    OPEN = 1,
    CLOSED = 2,
}

public delegate void EventCometState(CometState state);

/// <summary>A push channel: connected to the backend, it turns pushed frames into events on the invoker's bus.</summary>
public abstract class PusherService
{
    /// <summary>Optional tap on the raw text of every received frame; runs on the socket's thread.</summary>
    public Action<string>? OnPushMessage { get; set; }

    public abstract bool Connected { get; }
    public abstract IHttpServiceInvoker Invoker { get; }
    public abstract EventCometState? StateChanged { get; set; }
    public abstract void Start();
    public abstract void Stop();
    public abstract void DebugInfo(IDictionary<string, string> info);
}

/// <summary>The push channel <c>AppsManager</c> holds; always a websocket channel.</summary>
public sealed class PusherServiceWrapper
{
    public delegate void EventCallback(object? data);

    #pragma warning disable IDE1006 // the system's given name
    private readonly WSCometServiceWrapper mPusher;
    #pragma warning restore IDE1006

    public PusherServiceWrapper(IHttpServiceInvoker invoker) => mPusher = new WSCometServiceWrapper(invoker);

    /// <summary>The channel itself, for diagnostics and tests.</summary>
    public WSCometServiceWrapper Channel => mPusher;

    public EventCometState? StateChanged
    {
        get => mPusher.StateChanged;
        set => mPusher.StateChanged = value;
    }

    public Action<string>? OnPushMessage
    {
        get => mPusher.OnPushMessage;
        set => mPusher.OnPushMessage = value;
    }

    public void Start() => mPusher.Start();
    public void Stop() => mPusher.Stop();
    public void DebugInfo(IDictionary<string, string> info) => mPusher.DebugInfo(info);

    /// <summary>Registers under ev a handler taking any object; the wrapper made here cannot be removed later.</summary>
    public void On(string ev, EventCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        mPusher.Invoker.On<object>(ev, o => callback(o));
    }

    public void Register<T>(Action<T> cb) => mPusher.Invoker.On(cb);
    public void Unregister<T>(Action<T> cb) => mPusher.Invoker.Off(cb);
}

/// <summary>
/// The websocket push channel: endpoint from the comet service, an authentication frame after each open,
/// an empty binary ping every 10 s while open, a reconnect 3 s after a failure (about 1 s after a close),
/// and a reconnect when nothing arrived for 30 s. Socket callbacks only queue work for the main thread;
/// state, sends on open, teardown and every handler run in the invoker's <c>Update</c>.
/// </summary>
public sealed class WSCometServiceWrapper : PusherService
{
    #pragma warning disable IDE1006 // the system's given name
    private readonly IHttpServiceInvoker invoker;
    private volatile WebSocketClient? mSocket;
    private CometState mState = CometState.CLOSED;
    private float mLastHeartbeat;
    private float mLastConnectTime;
    private float mSendHeartbeat;
    private readonly float mDectedAliveTime = 30f;
    private readonly float mConnectTimeout = 3f;
    private readonly float mSendHeartbeatTime = 10f;
    private string mLastUrl = "";
    private int frame;
    private Exception? latestEx;
    private int connectCount;
    private int numberOfOnOpen, numberOfOnClose, numberOfOnError, numberOfOnMessage;
    #pragma warning restore IDE1006
    private long _serverTime;
    private int _aliveReset;
    private int _attempt;
    private readonly Action<HeartbeatEvent> _onHeartbeat;

    /// <summary>Payload of the ping frame: empty.</summary>
    public static readonly byte[] PingBytes = [];

    public WSCometServiceWrapper(IHttpServiceInvoker invoker)
    {
        this.invoker = invoker ?? throw new ArgumentNullException(nameof(invoker));
        _onHeartbeat = OnHeartbeatEvent;
        _ping = new PingWork(this);
        invoker.On<UpdateEvent>(Update);
    }

    /// <summary>
    /// Extra time an attempt still connecting gets before it is abandoned, so a slow endpoint call plus
    /// handshake is not cut off and restarted forever.
    /// </summary>
    public float HandshakeTimeout { get; set; } = 10f;

    public bool Enabled { get; private set; }
    public CometState State => mState;
    public int ConnectCount => connectCount;
    public string LastUrl => mLastUrl;
    public Exception? LatestException => Volatile.Read(ref latestEx);
    public int MessageCount => Volatile.Read(ref numberOfOnMessage);

    /// <summary>Server time of the last heartbeat or token renewal (milliseconds as the server sends them).</summary>
    public long ServerTime
    {
        get => Interlocked.Read(ref _serverTime);
        private set => Interlocked.Exchange(ref _serverTime, value);
    }

    public override bool Connected => mState == CometState.OPEN && mSocket?.IsOpen == true;
    public override IHttpServiceInvoker Invoker => invoker;
    public override EventCometState? StateChanged { get; set; }

    public override void Start()
    {
        Enabled = true;
        mLastConnectTime = 0;
        mLastHeartbeat = 0;
        mSendHeartbeat = 0;
        Interlocked.Exchange(ref _aliveReset, 0);
        if (mSocket != null)
        {
            Close();
            SetState(CometState.CLOSED);
        }
        SetState(CometState.CONNECTING);
        var attempt = ++_attempt;
        new CometService(invoker).GetEndpointAsync(reply => OnEndpoint(attempt, reply));
    }

    public override void Stop()
    {
        Enabled = false;
        _attempt++;
        Close();
    }

    private void OnEndpoint(int attempt, Response<GetEndpointReply> reply)
    {
        // A reply to an older attempt, or one after Stop, must not leave a socket behind.
        if (attempt != _attempt || !Enabled) return;
        if (reply.Code != 0)
        {
            SetError(new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "GetEndpoint: {0}, {1}", reply.Code, reply.Error)));
            SetState(CometState.CLOSED);
            return;
        }
        try
        {
            var url = reply.Data.Endpoint ?? throw new InvalidOperationException("GetEndpoint: no endpoint");
            if (!IHttpServiceInvoker.IsTransportAllowed(url, out var why)) throw new InvalidOperationException("GetEndpoint: " + why);
            Connect(url);
        }
        catch (Exception e)
        {
            SetError(e);
            SetState(CometState.CLOSED);
        }
    }

    /// <summary>Opens a socket to url, replacing any previous one. Main thread.</summary>
    public void Connect(string url)
    {
        Close();
        var socket = new WebSocketClient(url);
        socket.OnOpen = () => OnOpen(socket);
        socket.OnClose = (code, message) => OnClose(socket, code, message);
        socket.OnError = reason => OnError(socket, reason);
        socket.OnMessage = text => OnMessage(socket, text);
        socket.OnBinMessage = bytes => OnBinMessage(socket, bytes);
        mSocket = socket;
        socket.Open();
        connectCount++;
        mLastUrl = url;
        invoker.On(_onHeartbeat);
    }

    /// <summary>Detaches and closes the socket; the state is left as it is. Main thread.</summary>
    public void Close()
    {
        var socket = mSocket;
        if (socket == null) return;
        socket.OnOpen = null;
        socket.OnClose = null;
        socket.OnError = null;
        socket.OnMessage = null;
        socket.OnBinMessage = null;
        socket.Close();
        mSocket = null;
        invoker.Off(_onHeartbeat);
    }

    private void SetState(CometState state)
    {
        if (state == mState) return;
        mState = state;
        try
        {
            StateChanged?.Invoke(state);
        }
        catch (Exception e)
        {
            SetError(e);
        }
    }

    private void SetError(Exception e) => Volatile.Write(ref latestEx, e);

    /// <summary>The per-frame step, run by the invoker's UpdateEvent. Main thread.</summary>
    public void Update(UpdateEvent ev)
    {
        frame++;
        if (!Enabled) return;
        var dt = ev.deltaTime;
        if (Interlocked.Exchange(ref _aliveReset, 0) != 0) mLastHeartbeat = 0;
        mLastHeartbeat += dt;
        if (mState != CometState.OPEN || mLastHeartbeat >= mDectedAliveTime)
        {
            mLastConnectTime += dt;
            var limit = mState == CometState.CONNECTING ? mConnectTimeout + HandshakeTimeout : mConnectTimeout;
            if (mLastConnectTime >= limit) Start();
        }
        mSendHeartbeat += dt;
        if (mState == CometState.OPEN && mSendHeartbeat >= mSendHeartbeatTime)
        {
            mSendHeartbeat = 0;
            if (mSocket is not { } socket)
            {
                SetError(new InvalidOperationException("no socket"));
                SetState(CometState.CLOSED);
                return;
            }
            _ping.Socket = socket;
            ThreadPool.UnsafeQueueUserWorkItem(_ping, preferLocal: false);
        }
    }

    private readonly PingWork _ping;

    // The ping goes out on a pool thread through one reusable work item: sent from the frame, the send's pending
    // continuation would allocate on the main thread whenever the socket does not take the frame at once.
    private sealed class PingWork(WSCometServiceWrapper owner) : IThreadPoolWorkItem
    {
        public volatile WebSocketClient? Socket;

        public void Execute()
        {
            var socket = Socket;
            if (socket is null) return;
            try
            {
                socket.SendBinary(PingBytes);
            }
            catch (Exception e)
            {
                owner.SetError(e);
                owner.invoker.Invoke(() =>
                {
                    if (socket == owner.mSocket) owner.SetState(CometState.CLOSED);
                });
            }
        }
    }

    // ---- socket callbacks: the socket's own thread; they only count, decode and queue ----
    private void OnOpen(WebSocketClient socket)
    {
        Interlocked.Increment(ref numberOfOnOpen);
        invoker.Invoke(() =>
        {
            if (socket != mSocket || !socket.IsOpen) return;
            try
            {
                socket.SendText(AuthFrame(invoker.Token, invoker.AppId, invoker.UserId));
                SetState(CometState.OPEN);
            }
            catch (Exception e)
            {
                SetError(e);
                SetState(CometState.CLOSED);
            }
        });
    }

    private void OnClose(WebSocketClient socket, int code, string message)
    {
        Interlocked.Increment(ref numberOfOnClose);
        invoker.Invoke(() => Closed(socket));
    }

    private void OnError(WebSocketClient socket, string reason)
    {
        Interlocked.Increment(ref numberOfOnError);
        if (!string.IsNullOrEmpty(reason)) SetError(new IOException(reason));
        Interlocked.Increment(ref numberOfOnClose);
        invoker.Invoke(() => Closed(socket));
    }

    // Tagged with its socket: a close queued by an old socket must not tear down a fresh one.
    private void Closed(WebSocketClient socket)
    {
        if (socket != mSocket) return;
        Close();
        SetState(CometState.CLOSED);
        mLastConnectTime = mConnectTimeout - 1;
    }

    private void OnBinMessage(WebSocketClient socket, byte[] bytes) => OnMessage(socket, Encoding.UTF8.GetString(bytes));

    private void OnMessage(WebSocketClient socket, string text)
    {
        Interlocked.Increment(ref numberOfOnMessage);
        // A frame still in flight on a socket already replaced is dropped: no event arrives twice.
        if (socket != mSocket) return;
        Interlocked.Exchange(ref _aliveReset, 1);
        if (string.IsNullOrEmpty(text)) return;
        var tap = OnPushMessage;
        if (tap != null)
        {
            try
            {
                tap(text);
            }
            catch (Exception e)
            {
                SetError(e);
                Console.WriteLine("OnPushMessage failed: " + e.Message);
            }
        }
        try
        {
            var envelope = Response<StreamEventsReply>.Decode(text) ?? throw new JsonException("no envelope in the frame");
            if (envelope.Code != 0) return;
            var ev = envelope.Data;
            var name = ev.Event;
            if (string.IsNullOrEmpty(name)) return;
            var decoder = BackendTables.FindDecoder(name) ?? BackendTables.FindDecoder("pbs." + name);
            IMessage? record = null;
            if (decoder != null) record = decoder(ev.Data ?? throw new JsonException("event " + name + " without data"));
            if (record is RenewTokenEvent renew && name == nameof(RenewTokenEvent))
                invoker.Invoke(() => OnRenewTokenEvent(socket, renew));
            invoker.FireObject(name, record, ev.Data);
        }
        catch (Exception e)
        {
            SetError(e);
        }
    }

    // Only the renewal event of the channel's own, current connection may replace the token; a record
    // of that name fired on the bus by anything else changes nothing.
    private void OnRenewTokenEvent(WebSocketClient socket, RenewTokenEvent ev)
    {
        if (socket != mSocket || string.IsNullOrEmpty(ev.Token)) return;
        ServerTime = ev.ServerTime;
        invoker.Token = ev.Token;
        mLastHeartbeat = 0;
    }

    private void OnHeartbeatEvent(HeartbeatEvent ev)
    {
        ServerTime = ev.ServerTime;
        mLastHeartbeat = 0;
    }

    /// <summary>The authentication frame: {"token","appid","userid"} in full form, in that order.</summary>
    public static string AuthFrame(string? token, string? appid, string? userid)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = BackendJsonEncoder.Full }))
        {
            w.WriteStartObject();
            w.WritePropertyName("token"u8);
            JsonRules.WriteString(w, token);
            w.WritePropertyName("appid"u8);
            JsonRules.WriteString(w, appid);
            w.WritePropertyName("userid"u8);
            JsonRules.WriteString(w, userid);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // Credentials a server may put in the endpoint's query string stay out of the log.
    private static string WithoutQuery(string url)
    {
        var q = url.IndexOfAny(['?', '#']);
        return q < 0 ? url : url[..q] + "?***";
    }

    public override void DebugInfo(IDictionary<string, string> info)
    {
        static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        var socket = mSocket;
        info["Type"] = GetType().Name;
        info["Connected"] = Connected ? "True" : "False";
        info["URL"] = WithoutQuery(mLastUrl);
        info["Enabled"] = Enabled ? "True" : "False";
        info["State"] = mState.ToString();
        info["wsState"] = socket == null ? "null" : socket.StateName;
        info["wsConnected"] = socket?.IsOpen == true ? "True" : "False";
        info["Frame"] = I(frame);
        info["ConnectNum"] = I(connectCount);
        info["OnOpen"] = I(Volatile.Read(ref numberOfOnOpen));
        info["OnClose"] = I(Volatile.Read(ref numberOfOnClose));
        info["OnError"] = I(Volatile.Read(ref numberOfOnError));
        info["OnMessage"] = I(Volatile.Read(ref numberOfOnMessage));
        info["SendHeartbeat"] = F(mSendHeartbeat);
        info["LastHeartbeat"] = F(mLastHeartbeat);
        info["LastConnectTime"] = F(mLastConnectTime);
        info["DectedAliveTime"] = F(mDectedAliveTime);
        info["ConnectTimeout"] = F(mConnectTimeout);
        info["SendHeartbeatTime"] = F(mSendHeartbeatTime);
        var ex = LatestException;
        info["LatestException"] = ex == null ? "null" : ex.Message + " stackTrace: " + ex.StackTrace;
    }
}
