using System.Globalization;
using Client.Core;

namespace Client.Lua;

/// <summary>What the watchdog saw when it gave up on reaching a script call.</summary>
/// <param name="StopRequested">The call was to end for a stop request (else it overran its time cap).</param>
/// <param name="OverdueMs">How long the call has been past its cap or the stop request, in milliseconds.</param>
public readonly record struct LuaStuckCall(bool StopRequested, long OverdueMs, string Reason);

/// <summary>
/// One thread outside the VM that watches every Lua host's running call and times it (the main thread reads no clock
/// per call): when a call is past its time cap or a stop was asked, it arms the count hook on the state's threads (so the steady path runs with no hook at all); when Lua
/// has turned hooks off there (a finaliser, a message handler inside the hook) it turns them back on; and when even
/// that does not reach the call for <see cref="LuaLimits.StuckGrace"/> (a script stuck inside one C call), it raises
/// <see cref="Stuck"/> once for that call, for the application to end the run in order.
/// </summary>
public static class LuaWatchdog
{
    /// <summary>How often the watchdog looks, in milliseconds.</summary>
    public const int PollMs = 10;

    // the hook gets this long to act after arming before the watchdog turns hooks back on
    const int ReopenAfterMs = 30;

    internal sealed class Slot(LuaHost host)
    {
        public readonly LuaHost Host = host;
        public volatile bool Armed;
        public int Seq;
        public long ArmedAt, QuietSince;
        public int Stops;
        public bool Reported;
        public int IdleSeq = -1;
        public long IdleSince;
        public int SeenSeq = -1;
        public long SeenAt;
    }

    static readonly List<Slot> _slots = new();
    static Thread? _thread;

    /// <summary>
    /// Raised on the watchdog's thread, at most once per call, when a script call could not be reached: the main
    /// thread is inside a C function that does not come back. The handler must not touch the engine or Lua; without
    /// one the watchdog logs the call and goes on waiting for it.
    /// </summary>
    public static event Action<LuaStuckCall>? Stuck;

    internal static void Watch(LuaHost host)
    {
        lock (_slots)
        {
            var slot = new Slot(host);
            host.WatchSlot = slot;
            _slots.Add(slot);
            if (_thread != null) return;
            _thread = WorkerThread.Run("LuaWatchdog", Run, ThreadPriority.AboveNormal).Thread;
        }
    }

    /// <summary>Main thread, before the state closes: once this returns the watchdog no longer touches the host.</summary>
    internal static void Forget(LuaHost host)
    {
        lock (_slots)
        {
            if (host.WatchSlot is { } slot) _slots.Remove(slot);
            host.WatchSlot = null;
        }
    }

    static void Run()
    {
        var stuck = new List<LuaStuckCall>();
        while (true)
        {
            Thread.Sleep(PollMs);
            long now = Environment.TickCount64;
            lock (_slots)
                foreach (var slot in _slots)
                    if (Visit(slot, now) is { } call) stuck.Add(call);
            foreach (var call in stuck) Report(call);
            stuck.Clear();
        }
    }

    static LuaStuckCall? Visit(Slot s, long now)
    {
        var h = s.Host;
        int seq = h.CallSeq;
        if (!h.InCall)
        {
            s.Armed = false;
            VisitIdle(s, seq, now);
            return null;
        }
        // the call is timed from the first look that saw it: it gets its cap and at most one poll more
        if (seq != s.SeenSeq)
        {
            s.SeenSeq = seq;
            s.SeenAt = now;
        }
        long capMs = LuaLimits.TimeCap.Ticks / TimeSpan.TicksPerMillisecond;
        if (capMs > 0 && now - s.SeenAt >= capMs) h.MarkOverdue(seq);
        var reason = h.OverdueReason();
        if (reason == null)
        {
            s.Armed = false;
            return null;
        }
        if (!s.Armed || s.Seq != seq)
        {
            s.Seq = seq;
            s.ArmedAt = s.QuietSince = now;
            s.Stops = h.HookStops;
            s.Reported = false;
            s.Armed = true;
            h.ArmHooks();
            return null;
        }
        int stops = h.HookStops;
        // the hook is ending instructions, or a native member has yet to return to Lua: the call is being reached
        if (stops != s.Stops || h.InNative)
        {
            s.Stops = stops;
            s.QuietSince = now;
            return null;
        }
        if (now - s.QuietSince >= ReopenAfterMs)
        {
            // an arm can be lost to the main thread's own hook change: arm again, then reopen what Lua closed
            h.ArmHooks();
            h.ReopenHooks();
        }
        if (s.Reported || now - s.QuietSince < LuaLimits.StuckGrace.TotalMilliseconds) return null;
        s.Reported = true;
        return new LuaStuckCall(h.StopAsked, now - s.ArmedAt, reason);
    }

    // Between calls Lua code runs only in finalisers, started by a collection step of some native push, with hooks
    // off: a main thread that has begun no call for longer than the cap may be looping in one.
    static void VisitIdle(Slot s, int seq, long now)
    {
        var h = s.Host;
        long capMs = LuaLimits.TimeCap.Ticks / TimeSpan.TicksPerMillisecond;
        if (seq != s.IdleSeq || capMs <= 0)
        {
            s.IdleSeq = seq;
            s.IdleSince = now;
            return;
        }
        if (now - s.IdleSince < capMs) return;
        int stops = h.HookStops;
        if (!h.Stalled)
        {
            h.Stalled = true;
            s.Stops = stops;
            s.QuietSince = now;
            h.ArmHooks();
        }
        else if (stops != s.Stops) { s.Stops = stops; s.QuietSince = now; }
        else if (now - s.QuietSince >= ReopenAfterMs)
        {
            h.ArmHooks();
            h.ReopenHooks();
            s.QuietSince = now;
        }
    }

    static void Report(LuaStuckCall call)
    {
        Loger.Error(string.Create(CultureInfo.InvariantCulture,
            $"LuaWatchdog::Run(): a script call cannot be reached for {call.OverdueMs} ms after it was to end ({call.Reason}); it is stuck inside a native function"));
        try { Stuck?.Invoke(call); }
        catch (Exception e) { Loger.Error("LuaWatchdog::Run(): the stuck-call handler failed: " + e.Message); }
    }
}
