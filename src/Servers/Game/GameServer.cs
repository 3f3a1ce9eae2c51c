using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Servers.Game;

/// <summary>
/// Local game server on 127.0.0.1: unscrambles client frames, answers heartbeats, echoes or scripts replies to
/// script messages, records every frame, and (when enabled) runs a small world around each player. Fault switches
/// drive the client's failure paths. Usable in-process (port 0) or standalone.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly ConcurrentDictionary<int, GameSession> _sessions = new();
    private TcpListener? _listener;
    private readonly PortHold _portHold = new();
    private Thread? _acceptThread;
    private Thread? _worldThread;
    private Timer? _sweeper;
    private volatile bool _running;
    private volatile bool _listening;
    private int _nextSessionId;

    public GameServer(byte scrambleKey = 0x5A) => ScrambleKey = scrambleKey;

    public byte ScrambleKey { get; set; }

    public int Port { get; private set; }

    public string Host => "127.0.0.1";

    /// <summary>The most recent frames received, from any session, in arrival order (at most <see cref="HistoryLimit"/>).</summary>
    public ConcurrentQueue<ReceivedFrame> Received { get; } = new();

    /// <summary>The most recent frames that broke framing or did not parse (for assertions; at most <see cref="HistoryLimit"/>).</summary>
    public ConcurrentQueue<string> Problems { get; } = new();

    /// <summary>How many received frames and problems are kept; older ones are dropped first.</summary>
    public int HistoryLimit { get; set; } = 4096;

    /// <summary>Sessions open at once at most; a connect beyond them is closed at once.</summary>
    public int MaxSessions { get; set; } = 256;

    /// <summary>A write to a session that takes longer (a client that stopped reading) ends that session, in ms.</summary>
    public int SessionWriteTimeoutMs { get; set; } = 10_000;

    /// <summary>
    /// Bytes queued for one session and not yet written at most; a session past it cannot take what it is sent
    /// and is dropped. Writes leave through this queue, never under the world's lock.
    /// </summary>
    public long SessionQueueBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>
    /// A session that sent nothing for this long is dropped, so idle sockets cannot hold the slots (ms). A client
    /// pings every 5 s and gives the link up itself after 20 s without an answer.
    /// </summary>
    public int IdleTimeoutMs { get; set; } = 45_000;

    /// <summary>Where the server's own log lines go (frames it cannot decode, refused connects).</summary>
    public Action<string> Log { get; set; } = line => Console.Error.WriteLine("game server: " + line);

    // ---- behaviour switches ----

    /// <summary>Stop answering pings (the client's heart death).</summary>
    public volatile bool SilentHeartbeat;

    /// <summary>Answer pings with servertime 0 (the client must not answer them).</summary>
    public volatile bool ZeroServerTime;

    /// <summary>Offset of the server's clock against the real one, in ms.</summary>
    public long ClockSkewMs;

    /// <summary>Write each outgoing frame one byte at a time.</summary>
    public volatile bool SplitWrites;

    /// <summary>Send movement messages back as their server-side counterparts.</summary>
    public volatile bool MirrorMovement;

    /// <summary>Script replies by request opcode: reply opcode and body; anything else is echoed.</summary>
    public ConcurrentDictionary<uint, (uint Opcode, byte[] Body)> ScriptReplies { get; } = new();

    /// <summary>The world ticking around each player (off for tests that push by hand).</summary>
    public GameWorld? World { get; set; }

    /// <summary>The movement reports clients sent, oldest first (at most <see cref="HistoryLimit"/>).</summary>
    public ConcurrentQueue<MoveReport> MoveReports { get; } = new();

    /// <summary>Waits until at least <paramref name="count"/> reports arrived; false on time-out.</summary>
    public bool WaitForMoveReports(int count, TimeSpan timeout) => SpinWait.SpinUntil(() => MoveReports.Count >= count, timeout);

    private void Record(MoveReport report) => Keep(MoveReports, report);

    public int WorldTickMs { get; set; } = 200;

    /// <summary>The socket send buffer of each session in bytes.</summary>
    public int SessionSendBufferSize { get; set; } = 64 * 1024;

    public int SessionCount => _sessions.Count;

    public long ServerTimeMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + Interlocked.Read(ref ClockSkewMs);

    public void Start(int port = 0)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _running = true;
        _listening = true;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "GameServer.Accept" };
        _acceptThread.Start();
        _sweeper = new Timer(_ => Sweep(), null, 250, 250);
        if (World != null)
        {
            _worldThread = new Thread(WorldLoop) { IsBackground = true, Name = "GameServer.World" };
            _worldThread.Start();
        }
    }

    /// <summary>Stops listening: new connects are refused; sessions already open stay.</summary>
    public void RefuseConnections()
    {
        _listening = false;
        try
        {
            _listener?.Stop();
        }
        catch (SocketException)
        {
            // Already stopped.
        }
        _portHold.Take(Port);
    }

    /// <summary>Listens again on the same port after <see cref="RefuseConnections"/>: the server comes back.</summary>
    public void AcceptConnections()
    {
        if (!_running) throw new InvalidOperationException("GameServer.AcceptConnections: the server was not started");
        if (_listening) return;
        _acceptThread?.Join(2000);
        _listener = _portHold.ListenAgainAsync(() =>
        {
            var listener = new TcpListener(IPAddress.Loopback, Port);
            try
            {
                listener.Start();
            }
            catch (SocketException)
            {
                listener.Dispose();
                throw;
            }
            return Task.FromResult(listener);
        }).GetAwaiter().GetResult();
        _listening = true;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "GameServer.Accept" };
        _acceptThread.Start();
    }

    /// <summary>Closes every session gracefully (the client reads 0 bytes).</summary>
    public void CloseClients()
    {
        foreach (var s in _sessions.Values) s.CloseGracefully();
    }

    /// <summary>Resets every session (the client's read fails).</summary>
    public void AbortClients()
    {
        foreach (var s in _sessions.Values) s.Close(abort: true);
    }

    public void Dispose()
    {
        _running = false;
        _flooding = false;
        _sweeper?.Dispose();
        RefuseConnections();
        _portHold.Dispose();
        foreach (var s in _sessions.Values) s.Close(abort: false);
        _sessions.Clear();
    }

    /// <summary>Waits until a session is open.</summary>
    public bool WaitForSession(TimeSpan timeout) => SpinWait.SpinUntil(() => !_sessions.IsEmpty, timeout);

    /// <summary>Waits until a frame with this action has been received and returns it.</summary>
    public ReceivedFrame? WaitForFrame(int action, TimeSpan timeout, int skip = 0)
    {
        ReceivedFrame? found = null;
        SpinWait.SpinUntil(() =>
        {
            int seen = 0;
            foreach (var f in Received)
            {
                if (f.Action == action && seen++ == skip)
                {
                    found = f;
                    return true;
                }
            }
            return false;
        }, timeout);
        return found;
    }

    // ---- push API (to every session) ----

    public void Send(int action, byte[] payload) => SendRaw(ServerFrames.Build(action, payload));

    /// <summary>Writes raw bytes as they are (malformed frames, lengths out of range, partial frames).</summary>
    public void SendRaw(byte[] bytes)
    {
        foreach (var s in _sessions.Values) s.Write(bytes, SplitWrites);
    }

    private volatile Thread? _floodThread;
    private volatile bool _flooding;

    /// <summary>Bytes written by the running or last flood.</summary>
    public long FloodBytes => Interlocked.Read(ref _floodBytes);

    private long _floodBytes;

    /// <summary>
    /// Writes the ready-made bytes to every session again and again, as fast as the clients take them, until
    /// <see cref="StopFlood"/>: a peer that floods the client.
    /// </summary>
    public void StartFlood(byte[] batch)
    {
        StopFlood();
        _flooding = true;
        Interlocked.Exchange(ref _floodBytes, 0);
        var thread = new Thread(() =>
        {
            while (_flooding && _running)
            {
                if (_sessions.IsEmpty)
                {
                    Thread.Sleep(1);
                    continue;
                }
                foreach (var s in _sessions.Values) s.WriteWhenRoom(batch, () => _flooding && _running);
                Interlocked.Add(ref _floodBytes, batch.Length);
            }
        }) { IsBackground = true, Name = "GameServer.Flood" };
        _floodThread = thread;
        thread.Start();
    }

    /// <summary>Ends the flood; what it queued still goes out once the clients take it.</summary>
    public void StopFlood()
    {
        _flooding = false;
        _floodThread = null;
    }

    /// <summary>Writes several frames in one write call.</summary>
    public void SendCoalesced(IEnumerable<(int Action, byte[] Payload)> frames)
    {
        using var ms = new MemoryStream();
        foreach (var (a, p) in frames) ms.Write(ServerFrames.Build(a, p));
        foreach (var s in _sessions.Values) s.Write(ms.ToArray(), split: false);
    }

    public void SendLua(uint opcode, byte[]? body) => Send(3, ServerMessages.LuaMessage(opcode, body));

    public void SendMoveSync(uint sceneId, uint proxyId, float x, float y, float z, float orientation, float speed, uint moveType = 0) =>
        Send(5, ServerMessages.MoveSync(sceneId, ServerMessages.Position(proxyId, x, y, z, orientation, speed), (ulong)ServerTimeMs, moveType));

    public void SendStopMove(uint sceneId, params (uint ProxyId, float X, float Y, float Z, float Orientation)[] positions) =>
        Send(7, ServerMessages.StopMoveSync(sceneId, positions.Select(p => ServerMessages.Position(p.ProxyId, p.X, p.Y, p.Z, p.Orientation, 0)),
            (ulong)ServerTimeMs));

    public void SendForceMove(uint sceneId, uint proxyId, float x, float y, float z) => Send(9, ServerMessages.ForceMove(sceneId, proxyId, x, y, z));

    public void SendTurn(uint sceneId, uint proxyId, float x, float y, float z, float direction) =>
        Send(11, ServerMessages.TurnDirection(sceneId, proxyId, x, y, z, direction));

    public void SendCreate(uint sceneId, params ServerMessages.EntityEntry[] entities) => Send(12, ServerMessages.CreateEntity(sceneId, entities));

    public void SendDestroy(uint sceneId, params uint[] proxyIds) => Send(13, ServerMessages.DestroyEntity(sceneId, proxyIds));

    // ---- internals ----

    private void AcceptLoop()
    {
        var listener = _listener!;
        while (_running)
        {
            TcpClient client;
            try
            {
                client = listener.AcceptTcpClient();
            }
            catch (Exception)
            {
                return;
            }
            if (_sessions.Count >= MaxSessions)
            {
                LogCounted(ref _refused, "connect refused: " + MaxSessions + " sessions are open");
                client.Close();
                continue;
            }
            client.NoDelay = true;
            // What one session may hold unsent stays small: a client that reads slowly fills its own queue.
            client.SendBufferSize = SessionSendBufferSize;
            int id = Interlocked.Increment(ref _nextSessionId);
            var session = new GameSession(this, id, client);
            _sessions[id] = session;
            session.Start();
        }
    }

    internal void Forget(GameSession session)
    {
        if (!_sessions.TryRemove(session.Id, out _)) return;
        if (World is { } world)
        {
            lock (world) world.ForgetSession(session.Id);
        }
    }

    private void WorldLoop()
    {
        long last = Environment.TickCount64;
        var outgoing = new List<(GameSession Session, byte[] Frame)>();
        while (_running)
        {
            Thread.Sleep(WorldTickMs);
            long now = Environment.TickCount64;
            var world = World;
            if (world == null) continue;
            // Built under the lock, queued after it: no session's socket can hold the world back.
            lock (world)
            {
                world.Step((now - last) / 1000f);
                foreach (var s in _sessions.Values)
                {
                    foreach (var (action, payload) in world.Observe(s.Id, s.PlayerX, s.PlayerZ, (ulong)ServerTimeMs))
                    {
                        outgoing.Add((s, ServerFrames.Build(action, payload)));
                    }
                }
            }
            foreach (var (session, frame) in outgoing) session.Write(frame, SplitWrites);
            outgoing.Clear();
            last = now;
        }
    }

    // Drops the sessions that stayed idle past the time-out or whose oldest write has not been taken in time.
    private void Sweep()
    {
        long now = Environment.TickCount64;
        foreach (var s in _sessions.Values)
        {
            if (s.WriteStalledMs(now) is var stalled and > 0 && stalled > SessionWriteTimeoutMs)
            {
                Drop(s, "a write was not taken for " + stalled.ToString(CultureInfo.InvariantCulture) + " ms (the client does not read)", abort: true);
            }
            else if (now - s.LastHeardMs > IdleTimeoutMs)
            {
                Drop(s, "idle for " + (now - s.LastHeardMs).ToString(CultureInfo.InvariantCulture) + " ms", abort: false);
            }
        }
    }

    private int _dropped;

    /// <summary>Ends a session that cannot be served, with a (thinned) log line saying why.</summary>
    internal void Drop(GameSession session, string reason, bool abort)
    {
        LogCounted(ref _dropped, "session " + session.Id.ToString(CultureInfo.InvariantCulture) + " dropped: " + reason);
        if (abort) session.Close(abort: true);
        else session.CloseGracefully();
    }

    internal void Handle(GameSession session, ReceivedFrame frame)
    {
        Keep(Received, frame);
        // Every client frame carries flag 1 and reserved 0; anything else did not unscramble as sent.
        if (frame.Flag != 1 || frame.Reserved != 0)
        {
            Problem($"action {frame.Action}: flag {frame.Flag}, reserved {frame.Reserved}");
            Undecodable(session, string.Format(CultureInfo.InvariantCulture,
                "flag 0x{0:X4} and reserved 0x{1:X8} instead of 1 and 0: the client's scramble key differs from this server's", frame.Flag, frame.Reserved));
            return;
        }
        PbMessage msg;
        try
        {
            msg = PbMessage.Parse(frame.Payload);
        }
        catch (Exception e)
        {
            Problem("action " + frame.Action + ": " + e.Message);
            Undecodable(session, "the payload of action " + frame.Action + " does not parse (" + e.Message + ")");
            return;
        }
        switch (frame.Action)
        {
            case 100:
            {
                if (SilentHeartbeat) break;
                ulong serverTime = ZeroServerTime ? 0 : (ulong)ServerTimeMs;
                session.SentServerTimes[serverTime] = 0;
                session.Write(ServerFrames.Build(101, ServerMessages.PingBack(msg.Varint(1), serverTime)), SplitWrites);
                break;
            }
            case 102:
                // The answer must echo a server time this session sent, and never the 0 that asks for no answer.
                if (msg.Varint(2) == 0 || !session.SentServerTimes.ContainsKey(msg.Varint(2)))
                {
                    Problem("action 102 echoes an unknown servertime " + msg.Varint(2));
                }
                break;
            case 2:
            {
                uint opcode = (uint)msg.Varint(1);
                var body = msg.Bytes(2);
                // A player's attack goes to the world, which tells every session that sees the target.
                if (opcode == GameWorld.AttackOpcode && World is { } world)
                {
                    if (AttackTarget(body) is { } target)
                        lock (world) world.Attack(target);
                    else Problem("attack without a target");
                    break;
                }
                var reply = ScriptReplies.TryGetValue(opcode, out var r) ? r : (opcode, body ?? Array.Empty<byte>());
                session.Write(ServerFrames.Build(3, ServerMessages.LuaMessage(reply.Item1, reply.Item2)), SplitWrites);
                break;
            }
            case 4:
            case 6:
            {
                if (msg.Message(1) is { } pos)
                {
                    Record(new MoveReport(frame.Action, (uint)pos.Varint(1), pos.Float(2), pos.Float(3), pos.Float(4), pos.Float(5), pos.Float(6),
                        (uint)msg.Varint(frame.Action == 4 ? 5 : 3), frame.Action == 4 ? (uint)msg.Varint(6) : 0, msg.Varint(2)));
                    session.PlayerX = pos.Float(2);
                    session.PlayerZ = pos.Float(4);
                    if (MirrorMovement)
                    {
                        var p = ServerMessages.Position((uint)pos.Varint(1), pos.Float(2), pos.Float(3), pos.Float(4), pos.Float(5), pos.Float(6));
                        var payload = frame.Action == 4
                            ? ServerMessages.MoveSync((uint)msg.Varint(5), p, (ulong)ServerTimeMs, (uint)msg.Varint(6))
                            : ServerMessages.StopMoveSync((uint)msg.Varint(3), new[] { p }, (ulong)ServerTimeMs);
                        session.Write(ServerFrames.Build(frame.Action + 1, payload), SplitWrites);
                    }
                }
                break;
            }
            case 10:
                Record(new MoveReport(10, (uint)msg.Varint(1), msg.Float(2), msg.Float(3), msg.Float(4), msg.Float(5), 0, (uint)msg.Varint(6), 0, 0));
                if (MirrorMovement)
                {
                    session.Write(ServerFrames.Build(11, ServerMessages.TurnDirection((uint)msg.Varint(6), (uint)msg.Varint(1),
                        msg.Float(2), msg.Float(3), msg.Float(4), msg.Float(5))), SplitWrites);
                }
                break;
        }
    }

    internal void Problem(string text) => Keep(Problems, text);

    // {"target": id}; anything else is no target.
    private static uint? AttackTarget(byte[]? body)
    {
        if (body is null || body.Length == 0) return null;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                   && doc.RootElement.TryGetProperty("target", out var t) && t.TryGetUInt32(out uint id) ? id : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private void Keep<T>(ConcurrentQueue<T> history, T item)
    {
        // Room is made first, under a lock, so the history never holds more than the limit, not even for a moment.
        lock (history)
        {
            while (history.Count >= HistoryLimit && history.TryDequeue(out _))
            {
            }
            history.Enqueue(item);
        }
    }

    private int _refused;

    // The first of a kind is logged with its reason, then the 10th, 100th, ...: a hostile client cannot fill the log.
    private void LogCounted(ref int counter, string text)
    {
        int n = Interlocked.Increment(ref counter);
        if (n == 1) Log(text);
        else if (IsPowerOfTen(n)) Log(text + " (" + n.ToString(CultureInfo.InvariantCulture) + " times)");
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    private void Undecodable(GameSession session, string reason) =>
        LogCounted(ref session.Undecodable, "session " + session.Id.ToString(CultureInfo.InvariantCulture) + ": frame not decodable, " + reason);
}

/// <summary>
/// One client connection of the game server. Its frames are read on a thread of its own; what it is sent waits in
/// a bounded queue that one writer drains, so a client that does not read holds back nobody but itself.
/// </summary>
internal sealed class GameSession
{
    private const int MaxClientFrame = 1024 * 1024;
    private readonly GameServer _server;
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly Channel<Outgoing> _queue = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private long _queued;
    private long _writeStarted;
    private long _lastHeard;

    // Bytes to write, one byte at a time when split; or the end of the stream after what was queued before it.
    private readonly record struct Outgoing(byte[]? Bytes, bool Split);

    public GameSession(GameServer server, int id, TcpClient client)
    {
        _server = server;
        Id = id;
        _client = client;
        _stream = client.GetStream();
        _lastHeard = Environment.TickCount64;
    }

    public int Id { get; }

    public ConcurrentDictionary<ulong, byte> SentServerTimes { get; } = new();

    // Frames of this session that did not decode (the log is thinned by it).
    public int Undecodable;

    public volatile float PlayerX;
    public volatile float PlayerZ;

    /// <summary>When a frame last arrived from the client (or it connected), in <see cref="Environment.TickCount64"/> ms.</summary>
    public long LastHeardMs => Interlocked.Read(ref _lastHeard);

    /// <summary>How long the write under way has waited for the client, or 0 when none waits.</summary>
    public long WriteStalledMs(long now)
    {
        long started = Interlocked.Read(ref _writeStarted);
        return started == 0 ? 0 : Math.Max(1, now - started);
    }

    /// <summary>Bytes queued and not yet written.</summary>
    public long Queued => Interlocked.Read(ref _queued);

    public void Start()
    {
        new Thread(ReadLoop) { IsBackground = true, Name = "GameServer.Session" + Id }.Start();
        _ = Task.Run(WriteLoopAsync);
    }

    /// <summary>
    /// Queues the bytes for the client (any thread, never blocks). A session whose queue is past
    /// <see cref="GameServer.SessionQueueBytes"/> cannot take what it is sent and is dropped. One item alone always goes.
    /// </summary>
    public bool Write(byte[] bytes, bool split)
    {
        // After a graceful close nothing more is written: it would turn the close into a reset.
        if (_closing) return false;
        long queued = Interlocked.Add(ref _queued, bytes.Length);
        if (queued > bytes.Length && queued > _server.SessionQueueBytes)
        {
            Interlocked.Add(ref _queued, -bytes.Length);
            _server.Drop(this, "its write queue is full (" + (queued - bytes.Length).ToString(CultureInfo.InvariantCulture) +
                               " bytes not taken by the client)", abort: true);
            return false;
        }
        if (_queue.Writer.TryWrite(new Outgoing(bytes, split))) return true;
        Interlocked.Add(ref _queued, -bytes.Length);
        return false;
    }

    /// <summary>
    /// Queues the bytes once everything queued before has been written, waiting while <paramref name="goOn"/> holds:
    /// a flood goes as fast as the client takes it, and what is sent after it waits behind one batch at most.
    /// </summary>
    public bool WriteWhenRoom(byte[] bytes, Func<bool> goOn)
    {
        while (!_closing && goOn() && Queued > 0) Thread.Sleep(1);
        return !_closing && goOn() && Write(bytes, split: false);
    }

    private async Task WriteLoopAsync()
    {
        var reader = _queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var item))
                {
                    if (item.Bytes == null)
                    {
                        _client.Client.Shutdown(SocketShutdown.Send);
                        return;
                    }
                    Interlocked.Exchange(ref _writeStarted, Environment.TickCount64);
                    if (!item.Split) await _stream.WriteAsync(item.Bytes).ConfigureAwait(false);
                    else
                    {
                        for (int i = 0; i < item.Bytes.Length; i++)
                        {
                            await _stream.WriteAsync(item.Bytes.AsMemory(i, 1)).ConfigureAwait(false);
                            await Task.Delay(1).ConfigureAwait(false);
                        }
                    }
                    Interlocked.Exchange(ref _writeStarted, 0);
                    Interlocked.Add(ref _queued, -item.Bytes.Length);
                }
            }
        }
        catch (Exception)
        {
            // Gone away, reset or closed by us: the session ends.
            Interlocked.Exchange(ref _writeStarted, 0);
            if (!_closing) Close(abort: true);
        }
    }

    private volatile bool _closing;

    /// <summary>
    /// Sends the end of the stream after what is already queued and keeps reading (and ignoring) what the client
    /// still sends until it closes its end or two seconds pass: a socket closed with unread bytes answers with a
    /// reset, which the client would take for an error instead of a server close.
    /// </summary>
    public void CloseGracefully()
    {
        if (_closing) return;
        _closing = true;
        _queue.Writer.TryWrite(new Outgoing(null, false));
        _queue.Writer.TryComplete();
        _server.Forget(this);
        _ = Task.Delay(TimeSpan.FromSeconds(2)).ContinueWith(_ => _client.Close(), TaskScheduler.Default);
    }

    public void Close(bool abort)
    {
        _closing = true;
        _queue.Writer.TryComplete();
        try
        {
            // A zero linger time makes the close a reset.
            if (abort) _client.Client.Close(0);
            else _client.Client.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // Already closed.
        }
        _client.Close();
        _server.Forget(this);
    }

    private void ReadLoop()
    {
        var lengthBytes = new byte[4];
        try
        {
            while (true)
            {
                if (!ReadExactly(lengthBytes)) break;
                int length = BinaryPrimitives.ReadInt32LittleEndian(lengthBytes);
                if (length < 12 || length > MaxClientFrame)
                {
                    _server.Problem("bad frame length " + length);
                    break;
                }
                var frame = new byte[length + 4];
                lengthBytes.CopyTo(frame, 0);
                if (!ReadExactly(frame.AsSpan(4))) break;
                ServerFrames.Unscramble(frame, _server.ScrambleKey);
                Interlocked.Exchange(ref _lastHeard, Environment.TickCount64);
                if (!_closing) _server.Handle(this, ServerFrames.Parse(frame));
            }
        }
        catch (Exception)
        {
            // Reset or closed by either side.
        }
        _server.Forget(this);
        try
        {
            _client.Close();
        }
        catch (Exception)
        {
            // Already closed.
        }
    }

    private bool ReadExactly(Span<byte> buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = _stream.Read(buffer[got..]);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }
}
