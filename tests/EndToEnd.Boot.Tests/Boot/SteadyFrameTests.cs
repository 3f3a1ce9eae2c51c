using System.Globalization;
using System.Text;
using Client.App;
using Engine;

namespace EndToEnd.Tests.Boot;

/// <summary>
/// Counts main-thread bytes per frame of the running client once it is steady: after the boot and the first seconds
/// of the world (the first message of each kind is logged once, the title's digits meet the font once), and away
/// from entities entering or leaving view, from the link's label growing past its longest text (its buffers grow
/// once) and from frames over the slow-frame limit (each logs a line). The test project compiles optimised code
/// from the first call: quick unoptimised code boxes what optimised code keeps on the stack, and on a loaded
/// machine the background recompilation lags hundreds of frames behind. A pool meeting a new high (more quads or
/// messages at once than ever) grows once and holds: a whole window of frames must come clean, and a part that
/// keeps allocating fails every window.
/// </summary>
public sealed class SteadyFrames
{
    public const int Frames = 1000, Windows = 3;
    // The sample world's first dash comes about 8 s after start; its first entity leaves view after about 25 s.
    public static readonly TimeSpan Settle = TimeSpan.FromSeconds(11);
    // After an entity came or went: its body is built, loads and starts, and its title joins a batch at the title
    // renderer's next once-a-second check.
    const int AfterPopulationChange = 120;
    static readonly TimeSpan _afterPopulationChangeTime = TimeSpan.FromSeconds(2.5);
    // The sample's seconds counter on its label gains a digit at 10 (the label's buffers grow once).
    const long SettledSeconds = 11;
    // After everything the other tests wait for was seen: the replies and pushes of the backend calls made then.
    static readonly TimeSpan _afterBoot = TimeSpan.FromSeconds(2);

    public readonly FrameAllocationProbe Probe = new();
    public readonly List<(int Frame, long Bytes, int SinceChange, double At)> Allocating = new();
    public int Steady { get; private set; }
    /// <summary>Steady frames in a row that allocated nothing, up to the latest.</summary>
    public int Clean { get; private set; }
    bool _measuring;
    int _frame, _quietSince, _slowFrames;
    TimeSpan _changedAt, _bootSeenAt = TimeSpan.MinValue;
    long _probeBytes;
    long _population = -1;
    int _longestNetLabel;

    /// <summary>Main thread, after each frame, with the bytes the frame allocated; true once enough frames were counted.</summary>
    public bool Check(EngineHost host, long bytes, TimeSpan sinceStart)
    {
        _frame++;
        if (_bootSeenAt == TimeSpan.MinValue) _bootSeenAt = sinceStart;
        long now = Population();
        int netLabel = NetLabelLength();
        if (now != _population || netLabel > _longestNetLabel)
        {
            _population = now;
            _longestNetLabel = Math.Max(_longestNetLabel, netLabel);
            _quietSince = _frame;
            _changedAt = sinceStart;
        }
        if (!_measuring)
        {
            if (sinceStart < Settle || sinceStart - _bootSeenAt < _afterBoot || Seconds() < SettledSeconds) return false;
            _measuring = true;
            _slowFrames = host.SlowFrameCount;
            host.AllocationProbe = Probe;
            return false;
        }
        // the probe's own records are not the client's
        bytes -= Probe.OwnBytes - _probeBytes;
        _probeBytes = Probe.OwnBytes;
        if (_frame - _quietSince <= AfterPopulationChange || sinceStart - _changedAt < _afterPopulationChangeTime) return false;
        if (host.SlowFrameCount != _slowFrames)
        {
            _slowFrames = host.SlowFrameCount;
            return false;
        }
        Steady++;
        if (bytes != 0)
        {
            Allocating.Add((_frame, bytes, _frame - _quietSince, sinceStart.TotalSeconds));
            Clean = 0;
        }
        else Clean++;
        if (Clean < Frames && Steady < Windows * Frames) return false;
        host.AllocationProbe = null;
        return true;
    }

    static int NetLabelLength() =>
        SceneObject.Find("UIManager/Canvas/base/MainView/Net")?.GetComponent<Engine.Ui.Text>()?.TextValue?.Length ?? 0;

    static long Seconds() => LuaManager.Current?.lua is { IsOpen: true } lua
        ? Convert.ToInt64(lua.GetGlobal("Game.state.seconds") ?? 0L, CultureInfo.InvariantCulture) : 0;

    // Entities created plus entities removed so far, from the scripts' own counts.
    static long Population()
    {
        var lua = LuaManager.Current?.lua;
        if (lua is not { IsOpen: true }) return -1;
        return Convert.ToInt64(lua.GetGlobal("NetMonitor.counts.create") ?? 0L, CultureInfo.InvariantCulture)
             + Convert.ToInt64(lua.GetGlobal("NetMonitor.counts.destroy") ?? 0L, CultureInfo.InvariantCulture);
    }

    public string Failure()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"no {Frames} clean steady frames in a row: {Allocating.Count} of {Steady} steady frames allocated on the main thread, {Allocating.Sum(a => a.Bytes)} bytes in all ");
        text.Append("(largest: ").AppendJoin(", ", Allocating.OrderByDescending(a => a.Bytes).Take(6).Select(a => $"frame {a.Frame} at {a.At:F1} s, {a.SinceChange} frames after an entity came or went: {a.Bytes} B")).AppendLine(").");
        text.AppendLine("By part of the frame (component, frame system or pass):");
        foreach (var (part, bytes, frames) in Probe.Report()) text.AppendLine(CultureInfo.InvariantCulture, $"  {bytes,8} B in {frames,4} frames: {part}");
        text.Append("Bytes no part shows were allocated between the frame's passes or by the loop. To narrow a part down, run ")
            .Append("`dotnet run --project bench/FrameLoop.Bench -c Release -- client 2700 --by-part` and measure inside the named component ")
            .Append("with GC.GetAllocatedBytesForCurrentThread() around its calls (native members called from Lua count to the component that runs the script).");
        return text.ToString();
    }
}
