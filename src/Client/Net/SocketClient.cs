using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Client.Net;

/// <summary>
/// The TCP socket under the game connection: connects with a time-out, frames, scrambles and writes outgoing
/// messages, reads the incoming stream asynchronously and cuts it into frames. Reports only through states.
/// </summary>
public sealed class SocketClient
{
    public const int MAX_READ = 60000;
    #pragma warning disable IDE1006 // the system's given name
    public const int messCountBytes = 4;
    #pragma warning restore IDE1006

    private readonly Connection _owner;
    #pragma warning disable IDE1006 // the system's given name
    private byte[] byteBuffer = new byte[MAX_READ];
    #pragma warning restore IDE1006
    private bool _bufferUsed;
    private volatile ReadSession? _session;
    #pragma warning disable IDE1006 // the system's given name
    private volatile TcpClient? tcp;
    #pragma warning restore IDE1006
    private volatile bool _isConnecting;
    private readonly object _sendLock = new();

    // One per connected socket: a read still finishing on an earlier socket never touches the read buffer or the
    // unpack buffer of a newer one, and its frames are not delivered.
    private sealed class ReadSession
    {
        public readonly TcpClient Client;
        public readonly NetworkStream Stream;
        public readonly byte[] Buffer;
        public readonly FrameUnpacker Unpacker = new();
        public readonly Action<int, byte[]> Deliver;
        public readonly Action<Exception> DeliveryFailed;
        public int ReadLength;
        // Set before we close the socket ourselves: the read that then ends is no failure.
        public volatile bool ClosedByUs;
        // A write that met the peer's reset took the socket's error: the read then ends with 0 bytes, as after a
        // clean close, and this is what tells the two apart.
        private volatile string? _resetError;
        private int _writesInFlight;

        public ReadSession(SocketClient owner, TcpClient client, NetworkStream stream, byte[] buffer)
        {
            Client = client;
            Stream = stream;
            Buffer = buffer;
            Deliver = (action, payload) =>
            {
                if (ReferenceEquals(owner.tcp, Client)) owner._owner.OnMessageReceive(action, payload);
                else Protocol.ProtoBytePool.Return(payload);
            };
            DeliveryFailed = e => NetLog.Warning(string.Format(_cultureInfo, "OnReceive Length = {0} Exception = {1}", ReadLength, e.Message));
        }

        private long _outstanding;

        // Set when the peer stopped taking our writes; nothing more is written on this socket.
        public volatile bool Dead;

        public void WriteStarted() => Interlocked.Increment(ref _writesInFlight);

        // A write has finished (or failed): the bytes it held are no longer outstanding.
        public void WriteEnded(int bytes)
        {
            Interlocked.Add(ref _outstanding, -bytes);
            Interlocked.Decrement(ref _writesInFlight);
        }

        /// <summary>Bytes handed to the socket and not yet taken by it, after adding <paramref name="bytes"/>.</summary>
        public long AddOutstanding(long bytes) => Interlocked.Add(ref _outstanding, bytes);

        public long Outstanding => Interlocked.Read(ref _outstanding);

        public void WriteFailed(SocketException se, string message)
        {
            if (se.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted) _resetError ??= message;
        }

        // The reset's text when a write met it. A write still finishing may be the one that took the error, so its
        // end is awaited (it ends at once in practice; the bound only keeps a stuck write from holding the reader).
        public string? ResetError()
        {
            if (_resetError == null) SpinWait.SpinUntil(() => Volatile.Read(ref _writesInFlight) == 0 || _resetError != null, 2000);
            return _resetError;
        }
    }

    #pragma warning disable IDE1006 // names the scripts use
    public int timeoutMSec { get; private set; }
    #pragma warning restore IDE1006

    // Read loops that have ended (tests wait on it).
    internal int ReadsEnded;

    public SocketClient(Connection owner) => _owner = owner;

    #pragma warning disable IDE1006 // names the scripts use
    public bool isConnecting
    #pragma warning restore IDE1006
    {
        get => _isConnecting;
        set => _isConnecting = value;
    }

    /// <summary>Bytes written and not yet taken by the socket of the current connection (any thread).</summary>
    public long SendBytesOutstanding => _session?.Outstanding ?? 0;

    /// <summary>True while the socket is connected (any thread).</summary>
    public bool IsConnected => tcp?.Client is { Connected: true };

    /// <summary>Blocks the caller while resolving and connecting; raises Success or Failed on the connection.</summary>
    public void ConnectServer(string host, int port, int timeout)
    {
        try
        {
            Clear();
            timeoutMSec = timeout * 1000;
            IPAddress[] addresses;
            try
            {
                addresses = Dns.GetHostAddresses(host);
            }
            catch (Exception e)
            {
                NetLog.Warning("ConnectServer failed! msg=" + e.Message);
                _owner.SocketState = new SocketState(ConnectState.Failed, e.Message);
                return;
            }
            if (addresses.Length == 0)
            {
                NetLog.Error("host invalid");
                NetLog.Warning(string.Format(_cultureInfo, "ConnectServer failed! host invalid {0}", host));
                _owner.SocketState = new SocketState(ConnectState.Failed, "");
                return;
            }
            var family = addresses[0].AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
            var client = new TcpClient(family) { SendTimeout = 1000, ReceiveTimeout = 1000, NoDelay = true };
            // A fixed window: what the peer may have in flight to us stays small, so a flood queues at the peer.
            if (NetSettings.SocketReceiveBufferSize > 0) client.ReceiveBufferSize = NetSettings.SocketReceiveBufferSize;
            tcp = client;
            NetLog.Warning(string.Format(_cultureInfo, "ConnectServer ip={0} port={1} IPAddress={2}", host, port, family));
            isConnecting = true;
            var attempt = client.ConnectAsync(host, port);
            bool done;
            try
            {
                done = attempt.Wait(timeoutMSec);
            }
            catch (AggregateException ae)
            {
                foreach (var inner in ae.InnerExceptions) NetLog.Warning("ConnectServer failed! msg=" + inner);
                _owner.SocketState = new SocketState(ConnectState.Failed, ae.Message);
                return;
            }
            if (!done)
            {
                // Not cancelled: the next Clear closes the socket of this attempt.
                NetLog.Warning("OnConnectedFailed! 连接超时");
                _owner.SocketState = new SocketState(ConnectState.Failed, "OnConnectedFailed! 连接超时");
                return;
            }
            OnConnected(client);
        }
        catch (Exception e)
        {
            NetLog.Warning("ConnectServer failed! msg=" + e.Message);
            _owner.SocketState = new SocketState(ConnectState.Failed, e.Message);
        }
        finally
        {
            isConnecting = false;
        }
    }

    private void OnConnected(TcpClient client)
    {
        try
        {
            if (client.Client == null)
            {
                NetLog.Warning("SocketClient OnConnected tcpClient == null || tcpClient.Client == null");
                return;
            }
            NetLog.Warning("connect succeed!");
            _owner.SocketState = new SocketState(ConnectState.Success, "connect succeed!");
            // The first socket reads into the buffer made by the constructor; later ones get their own.
            if (_bufferUsed) byteBuffer = new byte[MAX_READ];
            _bufferUsed = true;
            var stream = client.GetStream();
            var session = new ReadSession(this, client, stream, byteBuffer);
            _session = session;
            Array.Clear(session.Buffer);
            // Off the connecting thread: a peer that is already sending must not hold the caller in the loop.
            _ = Task.Run(() => ReadLoop(session));
        }
        catch (SocketException e)
        {
            NetLog.Warning(string.Format(_cultureInfo, "OnConnected SocketException = {0}", e.SocketErrorCode));
        }
        catch (Exception e)
        {
            NetLog.Warning(string.Format(_cultureInfo, "OnConnected Exception = {0}", e.Message));
            _owner.SocketState = new SocketState(ConnectState.Failed, e.Message);
        }
    }

    // One loop per socket: a read that completes at once goes round the loop instead of nesting a callback, so a
    // peer sending faster than we read cannot grow the stack. Before each read it waits for room in the receive
    // queue, so a flood is slowed by TCP instead of growing the queues.
    private async Task ReadLoop(ReadSession session)
    {
        var client = session.Client;
        var stream = session.Stream;
        try
        {
            while (true)
            {
                while (_owner.ReceiveQueueFull && !session.ClosedByUs)
                {
                    var room = _owner.ArmReceiveRoom();
                    if (!_owner.ReceiveQueueFull || session.ClosedByUs) break;
                    await room.ConfigureAwait(false);
                }
                if (session.ClosedByUs) return;
                var state = _owner.SocketState.connectState;
                if (state != ConnectState.Success)
                {
                    NetLog.Warning(string.Format(_cultureInfo, "OnRead failed! connection.SocketState.connectState={0}", state));
                    return;
                }
                if (!ReferenceEquals(client, tcp) || !client.Connected)
                {
                    NetLog.Warning("OnRead failed! tcp == null || !tcp.Connected");
                    // Our own socket lost its peer (a reset): report it rather than going silent until heart death.
                    if (ReferenceEquals(client, tcp)) _owner.SocketState = new SocketState(ConnectState.Error, ReadError(session));
                    return;
                }
                int bytesRead = await stream.ReadAsync(session.Buffer.AsMemory(0, MAX_READ)).ConfigureAwait(false);
                if (session.ClosedByUs) return;
                if (bytesRead < 1)
                {
                    NetLog.Warning("OnRead bytesRead < 1");
                    if (session.ResetError() is { } reset) _owner.SocketState = new SocketState(ConnectState.Error, reset);
                    else _owner.SocketState = new SocketState(ConnectState.ServerClose, "SERVER_CLOSE");
                    return;
                }
                if (!OnMessageUnpacking(session, bytesRead)) return;
                Array.Clear(session.Buffer, 0, bytesRead);
            }
        }
        catch (Exception) when (session.ClosedByUs)
        {
            // closed by us while this read was finishing
        }
        catch (ObjectDisposedException e)
        {
            NetLog.Warning(string.Format(_cultureInfo, "OnRead ObjectDisposedException = {0}", e.ObjectName));
        }
        catch (Exception e)
        {
            NetLog.Warning(string.Format(_cultureInfo, "OnRead Exception = {0}", e.Message));
            // A socket of an earlier attempt says nothing about the current one.
            if (ReferenceEquals(client, tcp)) _owner.SocketState = new SocketState(ConnectState.Error, e.Message);
        }
        finally
        {
            Interlocked.Increment(ref ReadsEnded);
        }
    }

    // The text of the failure that ended a read on a socket no longer connected.
    private static string ReadError(ReadSession session) => session.ResetError() ?? "connection lost";

    // False when the stream broke framing: the connection is then in Error and the socket closed.
    private bool OnMessageUnpacking(ReadSession session, int bytesRead)
    {
        bool ok;
        string? error;
        try
        {
            session.ReadLength = bytesRead;
            ok = session.Unpacker.Append(session.Buffer.AsSpan(0, bytesRead), NetSettings.MaxFrameLength, session.Deliver, out error,
                session.DeliveryFailed);
        }
        catch (Exception e)
        {
            NetLog.Warning(string.Format(_cultureInfo, "OnReceive Length = {0} Exception = {1}", bytesRead, e.Message));
            return true;
        }
        if (ok) return true;
        NetLog.Error("SocketClient::OnMessageUnpacking():" + error + ", connection closed");
        if (ReferenceEquals(session.Client, tcp)) _owner.SocketState = new SocketState(ConnectState.Error, error!);
        try
        {
            session.Client.Close();
        }
        catch (Exception)
        {
            // Closing a broken socket may fail; the state is already raised.
        }
        return false;
    }

    /// <summary>Frames, scrambles and writes one message on the caller's thread. False when nothing was written.</summary>
    public bool SendMessage(int action, byte[]? data, int serviceType)
    {
        var frame = Frames.Build(action, data ?? ReadOnlySpan<byte>.Empty, serviceType, 0);
        Frames.Scramble(frame, NetSettings.ScrambleKey);
        // The serial is taken and the frame handed to the socket under one lock, so frames leave in serial order
        // whichever threads send together.
        lock (_sendLock)
        {
            Frames.StampSerial(frame, NetworkManager.TakeSerialNumber());
            return WriteMessage(frame);
        }
    }

    private bool WriteMessage(byte[] frame)
    {
        var session = _session;
        if (session == null || session.Dead || !session.Client.Connected) return false;
        var stream = session.Stream;
        // Bytes the socket has not taken yet are held by us: past the cap the peer is taken for dead rather than
        // letting a peer that never reads grow the client. One frame alone always goes.
        long outstanding = session.AddOutstanding(frame.Length);
        if (outstanding > frame.Length && outstanding > NetSettings.MaxSendBytesOutstanding)
        {
            session.AddOutstanding(-frame.Length);
            SendSideFull(session, outstanding - frame.Length);
            return false;
        }
        // Counted before the socket sees it, so a read that ends meanwhile can wait for its outcome.
        session.WriteStarted();
        try
        {
            lock (stream) stream.BeginWrite(frame, 0, frame.Length, OnWrite, new PendingWrite(session, frame.Length));
            return true;
        }
        catch (ObjectDisposedException e)
        {
            session.WriteEnded(frame.Length);
            NetLog.Warning("EndWrite ObjectDisposedException error! msg = " + e.Message);
        }
        catch (IOException e) when (e.InnerException is SocketException se)
        {
            session.WriteFailed(se, e.Message);
            session.WriteEnded(frame.Length);
            NetLog.Warning(string.Format(_cultureInfo, "EndWrite SocketException = {0} SocketErrorCode = {1}", e.Message, se.SocketErrorCode));
            if (ReferenceEquals(session.Client, tcp)) _owner.SocketState = new SocketState(ConnectState.Error, e.Message);
        }
        catch (SocketException se)
        {
            session.WriteFailed(se, se.Message);
            session.WriteEnded(frame.Length);
            NetLog.Warning(string.Format(_cultureInfo, "EndWrite SocketException = {0} SocketErrorCode = {1}", se.Message, se.SocketErrorCode));
            if (ReferenceEquals(session.Client, tcp)) _owner.SocketState = new SocketState(ConnectState.Error, se.Message);
        }
        catch (Exception e)
        {
            session.WriteEnded(frame.Length);
            NetLog.Warning("EndWrite Exception error! msg = " + e.Message);
        }
        return false;
    }

    // The peer has not taken what we wrote: the link is dead. Its socket is closed, which ends the writes still
    // queued on it and hands their buffers back; the scripts hear Error and may connect again, on a fresh session.
    private void SendSideFull(ReadSession session, long outstanding)
    {
        if (session.Dead) return;
        session.Dead = true;
        string message = string.Format(_cultureInfo,
            "send side full: {0} bytes not taken by the server (cap {1}), connection closed", outstanding, NetSettings.MaxSendBytesOutstanding);
        NetLog.Error("SocketClient::WriteMessage():" + message);
        if (ReferenceEquals(session.Client, tcp)) _owner.SocketState = new SocketState(ConnectState.Error, message);
        session.ClosedByUs = true;
        try
        {
            session.Client.Close();
        }
        catch (Exception)
        {
            // Closing a dead socket may fail; the state is already raised.
        }
        _owner.ReleaseReader();
    }

    // What a write completion needs: its session and the bytes it held.
    private sealed record PendingWrite(ReadSession Session, int Bytes);

    private void OnWrite(IAsyncResult ar)
    {
        var pending = (PendingWrite)ar.AsyncState!;
        var session = pending.Session;
        var client = session.Client;
        bool connected = client.Connected;
        try
        {
            // A failed write marks the socket not connected before this runs. It is still finished: a reset it met
            // is for the read to report, which then ends as if the server had closed.
            if (!connected) NetLog.Warning("OnWrite failed! client.Connected is false");
            session.Stream.EndWrite(ar);
        }
        catch (Exception) when (session.ClosedByUs)
        {
            // closed by us while this write was finishing
        }
        catch (ObjectDisposedException e)
        {
            NetLog.Warning(string.Format(_cultureInfo, "OnWrite ObjectDisposedException = {0}", e.ObjectName));
        }
        catch (IOException e) when (e.InnerException is SocketException se)
        {
            session.WriteFailed(se, e.Message);
            NetLog.Warning(string.Format(_cultureInfo, "OnWrite SocketException = {0} SocketErrorCode = {1}", e.Message, se.SocketErrorCode));
            if (connected && ReferenceEquals(client, tcp)) _owner.SocketState = new SocketState(ConnectState.Error, e.Message);
        }
        catch (Exception e)
        {
            NetLog.Warning(string.Format(_cultureInfo, "OnWrite Exception = {0}", e.Message));
        }
        finally
        {
            session.WriteEnded(pending.Bytes);
        }
    }

    /// <summary>Closes and drops the socket of the current or last attempt.</summary>
    public void Clear()
    {
        var session = _session;
        _session = null;
        if (session != null) session.ClosedByUs = true;
        var client = tcp;
        tcp = null;
        if (client != null)
        {
            try
            {
                if (client.Client is { Connected: true }) client.GetStream().Close();
                client.Close();
            }
            catch (Exception e)
            {
                NetLog.Warning("SocketClient::Clear():" + e.Message);
            }
        }
        // A read loop waiting for room wakes, sees its socket closed and ends.
        _owner.ReleaseReader();
        if (session != null && session.Unpacker.Pending > 0)
        {
            NetLog.Warning(string.Format(_cultureInfo,
                "SocketClient::Clear():dropped {0} bytes of an unfinished frame (Length = {1})", session.Unpacker.Pending, session.Unpacker.PendingLength));
        }
        isConnecting = false;
    }

    /// <summary>Closes the socket and raises (Close, "client close"), unless there is none or it is closed already.</summary>
    public void Close()
    {
        if (tcp == null || _owner.SocketState.connectState == ConnectState.Close) return;
        Clear();
        NetLog.Warning("socket client close");
        _owner.SocketState = new SocketState(ConnectState.Close, "client close");
    }

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>Gzip of the bytes behind their uncompressed length (4 bytes, little-endian). No frame uses it.</summary>
    public static byte[] compress(byte[] data)
    #pragma warning restore IDE1006
    {
        using var ms = new MemoryStream();
        Span<byte> len = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(len, data.Length);
        ms.Write(len);
        using (var gz = new System.IO.Compression.GZipStream(ms, System.IO.Compression.CompressionLevel.Optimal, true)) gz.Write(data);
        return ms.ToArray();
    }

    /// <summary>The read buffer as upper-case hex (diagnostics).</summary>
    public string GetBytes()
    {
        var sb = new StringBuilder(byteBuffer.Length * 2);
        foreach (byte b in byteBuffer) sb.Append(b.ToString("X2", _cultureInfo));
        return sb.ToString();
    }

    private static readonly System.Globalization.CultureInfo _cultureInfo = System.Globalization.CultureInfo.InvariantCulture;
}
