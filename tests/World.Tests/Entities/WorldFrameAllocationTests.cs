using System.Globalization;
using System.Text;
using Client.App;
using Client.World;
using Engine;

namespace World.Tests.Entities;

/// <summary>
/// The desktop client's world sample, headless, with 200 more titled, animated entities that keep walking (sent by
/// the scripts' movement handler, as the game server's moves are) while the server's own entities walk and fight,
/// titles move and numbers fly: once warm, no frame allocates on the main thread. Frames within two seconds of an
/// entity coming or going are left out (a body is built then), and so are frames that log a line (the line is
/// text; the scripts' link monitor logs one when the view changed), and a label growing to a new longest text
/// (its buffers grow once, then hold); each part that allocated is named in the message. A pool or queue meeting a
/// new high (more messages or numbers in one frame than ever, as a loaded machine's longer frames bring) grows once
/// and holds: the frames must come clean for a whole window, and a part that keeps allocating fails every window.
/// </summary>
public sealed class WorldFrameAllocationTests
{
    const int WarmUp = 900, Measured = 1800, Windows = 3;
    static readonly TimeSpan _afterPopulationChange = TimeSpan.FromSeconds(2);

    // Two hundred entities in a grid over the ground; every call sends forty of them walking somewhere new.
    const string Spawn = """
        local ids, xs, ys, zs, rs, infos = {}, {}, {}, {}, {}, {}
        for i = 1, 200 do
          ids[i] = 50000 + i
          xs[i] = ((i - 1) % 20 - 9.5) * 3
          ys[i] = 0
          zs[i] = ((i - 1) // 20 - 4.5) * 3
          rs[i] = 0
          infos[i] = '{"type":3}'
        end
        MessageAOIManager.CreateEntities(ids, xs, ys, zs, rs, infos, 1)
        local step = 0
        function World.TestReady()
          local n = 0
          for i = 1, 200 do if WorldHud.entries[50000 + i] then n = n + 1 end end
          return n == 200
        end
        function World.TestWalk()
          step = step + 1
          for k = 1, 40 do
            local i = (step * 40 + k) % 200 + 1
            local x = ((i * 7 + step) % 20 - 9.5) * 3
            local z = ((i * 3 + step) % 10 - 4.5) * 3
            MessageAOIManager.EntityMove(1, 50000 + i, x, 0, z, 3, 0, 0)
          end
        end
        """;

    static long Seconds(Client.Lua.LuaHost lua) => Convert.ToInt64(lua.GetGlobal("Game.state.seconds") ?? 0L, CultureInfo.InvariantCulture);

    // A label's buffers grow to its longest text once (see the summary).
    static bool Excused(string part) =>
        part.StartsWith("Text on", StringComparison.Ordinal);

    [Fact]
    public void Busy_world_frames_with_moves_hits_and_flying_numbers_allocate_nothing_on_the_main_thread()
    {
        var dir = Directory.CreateTempSubdirectory("world-frames-").FullName;
        var probe = new FrameAllocationProbe();
        var frames = new List<(int Frame, long Bytes, string Parts)>();
        // Each part's bytes so far, to tell which parts allocated in a frame.
        var seen = new Dictionary<string, long>();
        int phase = 0, frame = 0, measured = 0, clean = 0, skipped = 0, walks = 0, entities = 0;
        long mark = 0, probeOwn = 0, population = -1, logNo = 0;
        int logged = 0;
        TimeSpan changedAt = TimeSpan.Zero;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string? failure = null;

        bool Step(EngineHost host)
        {
            // This frame's bytes, from the end of the last call to now, without the probe's own records.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - mark - (probe.OwnBytes - probeOwn);
            probeOwn = probe.OwnBytes;
            var lua = LuaManager.Current?.lua;
            bool done = false;
            frame++;
            if (clock.Elapsed > TimeSpan.FromMinutes(5))
            {
                failure = $"step {phase} did not end in 5 minutes ({frame} frames)";
                return true;
            }
            switch (phase)
            {
                case 0:
                    if (lua is { IsOpen: true } && lua.DoString("return World ~= nil and World.loaded == true and WorldHud ~= nil")?[0] is true)
                    {
                        lua.DoString(Spawn);
                        phase = 1;
                    }
                    break;
                case 1:
                    if (lua!.DoString("return World.TestReady()")?[0] is true) { phase = 2; frame = 0; }
                    break;
                default:
                    long now = EntityBehaviorManager.Instance?.Count ?? -1;
                    if (now != population) { population = now; changedAt = clock.Elapsed; }
                    // The panel's seconds label gains a digit at 10 s (its buffers grow once): measure after it.
                    if (phase == 2 && frame >= WarmUp && (frame % 30 != 0 || Seconds(lua!) < 11)) { }
                    else if (phase == 2 && frame >= WarmUp)
                    {
                        phase = 3;
                        logNo = Client.Core.Loger.LogNo;
                        host.AllocationProbe = probe;
                        probe.Reset();
                        break;
                    }
                    if (phase == 3)
                    {
                        var parts = new StringBuilder();
                        bool world = false;
                        foreach (var (part, total, _) in probe.Report())
                        {
                            long delta = total - seen.GetValueOrDefault(part);
                            if (delta == 0) continue;
                            seen[part] = total;
                            world |= !Excused(part);
                            parts.Append(CultureInfo.InvariantCulture, $" {delta} B {part}{(Excused(part) ? " (not the world's)" : "")};");
                        }
                        long records = Client.Core.Loger.LogNo;
                        if (records != logNo) { logNo = records; logged++; }
                        else if (clock.Elapsed - changedAt < _afterPopulationChange) skipped++;
                        else
                        {
                            measured++;
                            entities = (int)now;
                            if (bytes != 0) frames.Add((frame, world ? bytes : 0, parts.ToString()));
                            clean = bytes != 0 && world ? 0 : clean + 1;
                        }
                        done = clean >= Measured || measured >= Windows * Measured;
                    }
                    if (frame % 30 == 0)
                    {
                        lua!.DoString("World.TestWalk()");
                        walks++;
                    }
                    break;
            }
            if (done) host.AllocationProbe = null;
            mark = GC.GetAllocatedBytesForCurrentThread();
            return done;
        }

        var o = new StringWriter();
        int code = Desktop.Program.Run(["--headless", "--fps", "1000", "--frames", "100000", "--data-dir", Path.Combine(dir, "data")], o, o, Step);
        Assert.True(failure == null, failure + "\n" + o);
        Assert.Equal(0, code);
        Assert.True(entities >= 200, $"{entities} entities in the world");
        Assert.True(walks >= Measured / 30, $"{walks} walking orders");

        var world = frames.Where(f => f.Bytes != 0).ToList();
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"no {Measured} clean frames in a row within {measured}: {world.Count} frames allocated in the world ({frames.Count} in all; {skipped} left out after entities came or went, {logged} that logged):\n");
        foreach (var f in frames.Take(20)) text.Append(CultureInfo.InvariantCulture, $"  frame {f.Frame}:{f.Parts}\n");
        Assert.True(clean >= Measured, text.ToString());
        Directory.Delete(dir, true);
    }
}
