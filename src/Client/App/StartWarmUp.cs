using System.Diagnostics;
using System.Globalization;
using Client.App.Lua;
using Client.Core;

namespace Client.App;

/// <summary>
/// The one-time costs of the start's heaviest frame (the managers' start after the content update: the Lua state
/// with every binding, the boot scripts' first data assets) paid on a worker while the launch and start scenes run:
/// a throwaway Lua state made and registered like the real one, and the data-asset records read once, so that the
/// runtime has loaded their types, compiled their code and built their lookups before the main thread needs them.
/// Nothing it makes is kept; the main thread never waits for it.
/// </summary>
public static class StartWarmUp
{
    static Task? s_task;

    /// <summary>Starts the worker, once per process. Main thread (the boot calls it once its registrations are in).</summary>
    public static void Begin()
    {
        if (s_task != null) return;
        s_task = Task.Run(Run);
    }

    /// <summary>The worker, null before <see cref="Begin"/> (tests wait on it).</summary>
    public static Task? Running => s_task;

    /// <summary>What stopped the worker short, if anything (the main thread then did the work itself).</summary>
    public static Exception? Failure { get; private set; }

    static void Run()
    {
        var clock = Stopwatch.StartNew();
        try
        {
            using (var host = new LuaHost())
            {
                host.InstallLoader();
                LuaBindings.Register(host);
            }
            double lua = clock.Elapsed.TotalMilliseconds;
            int records = WarmDataAssets();
            Loger.LInfo(string.Format(CultureInfo.InvariantCulture, "StartWarmUp::Run(): Lua bindings {0:0.0} ms, {1} data-asset records {2:0.0} ms",
                lua, records, clock.Elapsed.TotalMilliseconds - lua));
        }
        catch (Exception e)
        {
            // only a head start is lost: the main thread does the same work itself
            Failure = e;
            Loger.Warning("StartWarmUp::Run(): " + e.GetType().Name + ": " + e.Message);
        }
    }

    // The records are read by the framework's own reader; "{}" builds each type's metadata and reading code.
    static int WarmDataAssets()
    {
        int n = 0;
        foreach (var t in typeof(StartWarmUp).Assembly.GetTypes())
        {
            if (!typeof(Engine.Archive.DataAsset).IsAssignableFrom(t) || t.IsAbstract || t.GetConstructor(Type.EmptyTypes) == null) continue;
            try
            {
                Client.Assets.ConfJson.Deserialize("{}", t);
                n++;
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NotSupportedException)
            {
                Loger.Warning("StartWarmUp::WarmDataAssets(): " + t.Name + ": " + e.Message);
            }
        }
        return n;
    }
}
