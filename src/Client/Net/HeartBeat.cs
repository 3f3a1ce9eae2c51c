using System.Globalization;
using Client.Core;
using Client.Net.Protocol;

namespace Client.Net;

/// <summary>
/// The process-wide heartbeat: pings every 5 s while the connection is up, declares it dead after 20 s without an
/// answer, and keeps the round trip and the server clock offset.
/// </summary>
public static class HeartBeat
{
    public const int SendIntervalMs = 5000;
    public const int DeathIntervalMs = 20000;

    /// <summary>Silence after which the link counts as unanswered: at least two pings had no answer.</summary>
    public const int UnansweredMs = SendIntervalMs + 2000;

    // One registered run at a time; a run that is still finishing only resets state while it is the registered one.
    private sealed class Run
    {
        public readonly ManualResetEventSlim Wake = new(false);
        public volatile bool Stopped;
        // 1 while a tick runs: a stop from another thread waits for it, so nothing is sent after the stop returns.
        public int InTick;
        public Thread? Thread;
    }

    private static Run? _current;
    #pragma warning disable IDE1006 // the system's given name
    private static long lastUpdateTime;
    private static long sendTimestamp;
    #pragma warning restore IDE1006
    private static long _delayTimestamp;
    private static long _sendInterval;
    private static long _receiveInterval;
    private static int _fluctuationTime;
    private static int _deltaTime;
    private static volatile bool _isStop;

    /// <summary>The clock of the client; a test may set a fake one.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Wait between ticks in ms (1000); tests may shorten it.</summary>
    public static int TickIntervalMs { get; set; } = 1000;

    #pragma warning disable IDE1006 // the system's given name
    public static Thread? threadHandler => Volatile.Read(ref _current)?.Thread;

    public static bool isStop => _isStop;
    #pragma warning restore IDE1006

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>Round trip of the last answer in ms; writable by scripts.</summary>
    public static long delayTimestamp
    #pragma warning restore IDE1006
    {
        get => Interlocked.Read(ref _delayTimestamp);
        set => Interlocked.Exchange(ref _delayTimestamp, value);
    }

    #pragma warning disable IDE1006 // names the scripts use
    public static long sendHeartIntervalTime => Interlocked.Read(ref _sendInterval);

    public static long receiveHeartIntervalTime => Interlocked.Read(ref _receiveInterval);

    public static int fluctuationTime => Volatile.Read(ref _fluctuationTime);

    /// <summary>Server clock offset in ms: server clock = client clock + deltaTime.</summary>
    public static int deltaTime => Volatile.Read(ref _deltaTime);
    #pragma warning restore IDE1006

    /// <summary>UTC ms since 1970, rounded to the nearest ms.</summary>
    public static long ClientTimestamp => (Clock.GetUtcNow().UtcTicks - DateTime.UnixEpoch.Ticks + 5000) / 10000;

    public static int ClientTimestampSec => checked((int)(ClientTimestamp / 1000));

    public static long ServerTimestamp => ClientTimestamp + deltaTime;

    public static int ServerSecondTimestamp => unchecked((int)(ServerTimestamp / 1000));

    /// <summary>
    /// True while the heartbeat runs and its pings have gone unanswered for <see cref="UnansweredMs"/> or more: the
    /// socket is up but the server does not answer (it may not decode our frames). Any thread.
    /// </summary>
    public static bool IsUnanswered => Volatile.Read(ref _current) != null && receiveHeartIntervalTime >= UnansweredMs;

    public static void StartHeartBeat()
    {
        if (Volatile.Read(ref _current) != null) return;
        var run = new Run();
        if (Interlocked.CompareExchange(ref _current, run, null) != null) return;
        _isStop = false;
        var worker = WorkerThread.Create("HeartBeat", () => RunLoop(run));
        run.Thread = worker.Thread;
        worker.Start();
        NetLog.Warning("启动心跳检测");
    }

    /// <summary>Ends the heartbeat at once (its wait is cut) and zeroes the counters and the clock offset. Any thread.</summary>
    public static void StopHeartBeat()
    {
        var run = Interlocked.Exchange(ref _current, null);
        if (run != null)
        {
            try
            {
                run.Stopped = true;
                Thread.MemoryBarrier();
                run.Wake.Set();
                if (!ReferenceEquals(Thread.CurrentThread, run.Thread)) SpinWait.SpinUntil(() => Volatile.Read(ref run.InTick) == 0, 1000);
            }
            catch (Exception e)
            {
                NetLog.Warning("======================>> StopHeartBeat Exception=" + e.Message);
            }
        }
        NetLog.Warning("======================>> StopHeartBeat Reset");
        _isStop = true;
        ResetCounters();
    }

    private static void ResetCounters()
    {
        Interlocked.Exchange(ref lastUpdateTime, 0);
        Interlocked.Exchange(ref _sendInterval, 0);
        Interlocked.Exchange(ref _receiveInterval, 0);
        Volatile.Write(ref _fluctuationTime, 0);
        Volatile.Write(ref _deltaTime, 0);
    }

    private static void RunLoop(Run run)
    {
        try
        {
            while (!run.Stopped)
            {
                Interlocked.Exchange(ref run.InTick, 1);
                bool goOn;
                try
                {
                    goOn = !run.Stopped && Tick(run);
                }
                finally
                {
                    Volatile.Write(ref run.InTick, 0);
                }
                if (!goOn) break;
                run.Wake.Wait(TickIntervalMs);
            }
        }
        catch (Exception e)
        {
            NetLog.Warning("======================>> UpdateHeartBeat Exception=" + e.Message);
        }
        finally
        {
            NetLog.Warning("======================>> UpdateHeartBeat Reset");
            // Only the registered run resets: a newer heartbeat started meanwhile keeps its state.
            if (ReferenceEquals(Interlocked.CompareExchange(ref _current, null, run), run))
            {
                _isStop = true;
                ResetCounters();
            }
        }
    }

    /// <summary>One tick of the heartbeat, without a thread (scripts, tests). Errors reach the caller.</summary>
    public static void UpdateHeartBeat() => Tick(null);

    // False when the heartbeat has ended itself.
    private static bool Tick(Run? run)
    {
        // A connection that already died of something else gets no heart death on top of it.
        var state = (NetworkManager.Existing ?? throw new InvalidOperationException("no network manager")).SocketState;
        if (state is ConnectState.Error or ConnectState.ServerClose or ConnectState.Close)
        {
            StopIfCurrent(run);
            return false;
        }
        long now = ClientTimestamp;
        if (Interlocked.Read(ref lastUpdateTime) == 0) Interlocked.Exchange(ref lastUpdateTime, now);
        long elapsed = now - Interlocked.Exchange(ref lastUpdateTime, now);
        long send = Interlocked.Add(ref _sendInterval, elapsed);
        long receive = Interlocked.Add(ref _receiveInterval, elapsed);
        if (run is { Stopped: true }) return false;
        if (send >= SendIntervalMs || send == 0)
        {
            SendHeartBeatMessage();
            Interlocked.Exchange(ref _sendInterval, 0);
        }
        if (receive >= UnansweredMs && receive - elapsed < UnansweredMs)
        {
            NetLog.Warning(string.Format(CultureInfo.InvariantCulture,
                "HeartBeat::Tick():no answer to pings for {0} ms: the game server does not answer this client's frames (is its scramble key the same?)", receive));
        }
        if (receive >= DeathIntervalMs)
        {
            NetworkManager.Existing!.MainConnection!.SocketState =
                new SocketState(ConnectState.HeartDeath, receive.ToString(CultureInfo.InvariantCulture));
            StopIfCurrent(run);
            return false;
        }
        return true;
    }

    private static void StopIfCurrent(Run? run)
    {
        if (run == null || ReferenceEquals(Volatile.Read(ref _current), run)) StopHeartBeat();
    }

    /// <summary>Sends one ping when the connection is up (heartbeat thread).</summary>
    public static void SendHeartBeatMessage()
    {
        var nm = NetworkManager.Existing ?? throw new InvalidOperationException("no network manager");
        if (nm.SocketState != ConnectState.Success) return;
        Interlocked.Exchange(ref sendTimestamp, ClientTimestamp);
        var ping = ProtoFactory.Get<CS_PING>();
        try
        {
            ping.clienttime = (ulong)ClientTimestamp;
            nm.MainConnection!.SendMessage((int)MESSAGE_OPCODE.CLIENT_MESSAGE_OPCODE_PING, ProtoBufSerializer.SerializeToBytes(ping), 0);
        }
        finally
        {
            ProtoFactory.Recycle(ping);
        }
        NetLog.Warning("======================>> SendHeartBeatMessage " + nameof(MESSAGE_OPCODE.CLIENT_MESSAGE_OPCODE_PING));
    }

    /// <summary>Handles an action-101 payload on the read thread: resets the death count before decoding.</summary>
    public static void OnReceiveHeartBeat(byte[] data)
    {
        NetLog.Warning("======================>> OnReceiveHeartBeat");
        Interlocked.Exchange(ref _receiveInterval, 0);
        long now = ClientTimestamp;
        delayTimestamp = now - Interlocked.Read(ref sendTimestamp);
        var back = ProtoBufSerializer.DeserializeBytes<SC_PING_BACK>(data, 0, data.Length);
        try
        {
            int fluctuation = (int)((now - (long)back.clienttime) / 2);
            Volatile.Write(ref _fluctuationTime, fluctuation);
            // 32-bit wrap-around arithmetic on the low bits, exact while the clocks are within ~24 days.
            Volatile.Write(ref _deltaTime, unchecked(fluctuation + (int)back.servertime - (int)now));
            SendHeartBeatBackMessage(back.servertime);
        }
        finally
        {
            ProtoFactory.Recycle(back);
        }
    }

    /// <summary>Answers the server's ping-back (read thread); nothing when serverTime is 0 or the link is not up.</summary>
    public static void SendHeartBeatBackMessage(ulong serverTime)
    {
        var nm = NetworkManager.Existing;
        if (serverTime == 0 || nm?.MainConnection == null || nm.SocketState != ConnectState.Success) return;
        var answer = ProtoFactory.Get<CS_PING_BACK_BACK>();
        try
        {
            answer.servertime = serverTime;
            answer.clienttime = (ulong)ClientTimestamp;
            nm.MainConnection.SendMessage((int)MESSAGE_OPCODE.CLIENT_MESSAGE_OPCODE_PING_BACK, ProtoBufSerializer.SerializeToBytes(answer), 0);
        }
        finally
        {
            ProtoFactory.Recycle(answer);
        }
        NetLog.Warning("======================>> SendHeartBeatBackMessage " + nameof(MESSAGE_OPCODE.CLIENT_MESSAGE_OPCODE_PING_BACK));
    }
}
