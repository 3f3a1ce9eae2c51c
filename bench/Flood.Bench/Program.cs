/*
 * Starts a game server inside the process, connects one client to it over loopback and steps the
 * engine until the connection is up. Main's local function Run then plays timed rounds of frames,
 * with or without the flood, and reduces each to a Round; Spread turns the collected rounds into
 * medians and ranges. The host, the Lua state, the connection and the call counter are shared by
 * all rounds, so a flooded round has to drain its backlog before it returns.
 */
using System.Diagnostics;
using System.Globalization;
using Bench;
using Client.Net;
using Client.Net.Protocol;
using KeraLua;
using Servers.Game;

// The client's 60 Hz frame loop with a peer that floods it with movement messages as fast as it takes them, against
// the same client with an idle connection, in alternating rounds: messages handed to a real Lua function per
// second, and the worst and the median frame time.
namespace FloodBench;

public static class Program
{
    public static int Main(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 6;
        double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 2;
        using var host = new Engine.EngineHost();
        _ = ProtoBufSerializer.Instance();
        using var lua = new Lua();
        lua.DoString("n = 0 MessageAOIManager = { EntityMove = function(scene, id, x, y, z, speed, rot, delay) n = n + 1 end }");
        var callOuts = new LuaCallOuts(lua);
        MessageHandler.CallOuts = callOuts;
        using var server = new GameServer { Log = _ => { } };
        server.Start();
        var network = NetworkManager.Instance!;
        var connection = network.CreateConnection();
        bool up = false;
        connection.Connect("127.0.0.1", server.Port, 5, _ => up = true, null, null, null, null, null);
        while (!up) host.Step();
        var batch = Batch();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} rounds of {1} s at 60 frames/s each; budget {2} messages per frame; flood of {3}-byte batches of 500 moves",
            rounds, seconds, NetSettings.MaxMessagesPerFrame, batch.Length));

        Round Run(bool flood)
        {
            // Reset before the flood starts, so that the rate covers this round alone.
            callOuts.Count = 0;
            if (flood) server.StartFlood(batch);
            var frames = new List<double>();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                long start = Stopwatch.GetTimestamp();
                host.Step();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                frames.Add(ms);
                // Sleeps for the rest of the 16.67 ms frame: a 4 ms step is followed by about
                // 12.67 ms, a step over the budget by none. The sleep comes after ms is taken, so
                // the frame list holds only the work of the step.
                if (ms < 1000.0 / 60) Thread.Sleep(TimeSpan.FromMilliseconds(1000.0 / 60 - ms));
            }
            // Divides by the time really spent, which can run past the requested seconds by the
            // last frame and its sleep. It is read before the drain below, whose messages would
            // otherwise raise the rate.
            double rate = callOuts.Count / clock.Elapsed.TotalSeconds;
            if (flood)
            {
                server.StopFlood();
                // The backlog is taken before the next round; it is not measured.
                long seen;
                do
                {
                    seen = callOuts.Count;
                    for (int i = 0; i < 30; i++) host.Step();
                } while (callOuts.Count != seen);
            }
            return new Round(rate, frames.Max(), Spread.Of(frames).Median);
        }

        // One discarded round of each kind, so that compilation and first-use costs stay out of
        // the measured ones.
        Run(true);
        Run(false);
        var flooded = new List<Round>();
        var idle = new List<Round>();
        for (int i = 0; i < rounds; i++)
        {
            if (i % 2 == 0) { flooded.Add(Run(true)); idle.Add(Run(false)); }
            else { idle.Add(Run(false)); flooded.Add(Run(true)); }
        }
        Console.WriteLine("flooded: messages to Lua per second " + Spread.Of(flooded.Select(r => r.Rate).ToList()).Format("N0"));
        Console.WriteLine("flooded: worst frame ms " + Spread.Of(flooded.Select(r => r.Worst).ToList()).Format("0.00") +
                          ", median frame ms " + Spread.Of(flooded.Select(r => r.Median).ToList()).Format("0.000"));
        Console.WriteLine("idle:    worst frame ms " + Spread.Of(idle.Select(r => r.Worst).ToList()).Format("0.00") +
                          ", median frame ms " + Spread.Of(idle.Select(r => r.Median).ToList()).Format("0.000"));
        // Each pass of the loop adds one round to both lists, so equal indexes are neighbours in
        // time and the ratio compares rounds under similar machine load.
        var ratios = flooded.Zip(idle, (f, d) => f.Worst / d.Worst).ToList();
        Console.WriteLine("worst frame, flooded / idle: " + Spread.Of(ratios).Format("0.00"));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "peer wrote {0:F1} MB in the last flood; connection {1}",
            server.FloodBytes / 1e6, connection.SocketState.connectState));
        connection.Close();
        return 0;
    }

    private sealed record Round(double Rate, double Worst, double Median);

    /// <summary>
    /// Joins 500 framed moves into one array; the first Position argument runs from 1000 to 1499,
    /// so each message has its own.
    /// </summary>
    private static byte[] Batch()
    {
        using var ms = new MemoryStream();
        for (int i = 0; i < 500; i++)
        {
            ms.Write(ServerFrames.Build(5, ServerMessages.MoveSync(1, ServerMessages.Position((uint)(1000 + i), i, 0, -i, 90, 350), 1, 0)));
        }
        return ms.ToArray();
    }
}
