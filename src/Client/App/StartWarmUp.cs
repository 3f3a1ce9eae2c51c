using System.Diagnostics;
using System.Globalization;
using Client.Lua;
using Client.Core;

namespace Client.App;

/// <summary>
/// One-time costs of the start paid on workers before the main thread meets them: a throwaway Lua state made and
/// registered like the real one (for the managers' start after the content update, the start's heaviest frame), and
/// every data-asset record type read once (the settings and tables the boot reads first, the assets the boot
/// scripts load), so that the runtime has loaded their types, compiled their code and built their lookups.
/// Nothing they make is kept; the main thread never waits for them.
/// </summary>
public static class StartWarmUp
{
    static Task? _task, _records;

    /// <summary>Starts the Lua part on a worker, once per process. Main thread (the boot calls it once its registrations are in).</summary>
    public static void Begin()
    {
        BeginRecords();
        _task ??= Task.Run(Run);
    }

    /// <summary>
    /// Starts the data-asset part on a worker, once per process: it needs nothing else, so a program may begin it
    /// first thing (the desktop does, beside its command line and its content check, which read such records too).
    /// </summary>
    public static void BeginRecords() => _records ??= Task.Run(WarmDataAssets);

    /// <summary>The Lua part's worker, null before <see cref="Begin"/> (tests wait on it).</summary>
    public static Task? Running => _task;

    /// <summary>What stopped a worker short, if anything (the main thread then did the work itself).</summary>
    public static Exception? Failure { get; private set; }

    static void Run()
    {
        var clock = Stopwatch.StartNew();
        try
        {
            using (var host = new LuaHost())
            {
                host.InstallLoader();
                ShellLuaBindings.Register(host);
                // the paths every script run takes: a chunk, a function looked up and called, a protected error
                host.DoString("function WarmUp(x) return x end");
                using (var f = host.GetFunction("WarmUp")) f?.Call(1);
                host.DoString("pcall(error, 'warm-up')");
            }
            // the invokers the boot scripts will call, compiled now rather than on their first call in the start's frame
            LuaInvokers.PrepareGenerated();
            Loger.LInfo(string.Format(CultureInfo.InvariantCulture, "StartWarmUp::Run(): Lua bindings {0:0.0} ms", clock.Elapsed.TotalMilliseconds));
        }
        catch (Exception e)
        {
            // only a head start is lost: the main thread does the same work itself
            Failure = e;
            Loger.Warning("StartWarmUp::Run(): " + e.GetType().Name + ": " + e.Message);
        }
    }

    // The records are read by the framework's own reader; "{}" builds each type's metadata and reading code. The
    // three the start reads first (settings, catalogue, bundle map) come first.
    static void WarmDataAssets()
    {
        var first = new[] { typeof(Client.Assets.GameSettings), typeof(Client.Assets.BundlesResult), typeof(Client.Assets.BundlesMap) };
        var rest = typeof(StartWarmUp).Assembly.GetTypes()
            .Where(t => typeof(Engine.Archive.DataAsset).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null && !first.Contains(t))
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var t in first.Concat(rest))
        {
            try
            {
                Client.Assets.ConfJson.Deserialize("{}", t);
            }
            catch (Exception e)
            {
                Failure = e;
                Loger.Warning("StartWarmUp::WarmDataAssets(): " + t.Name + ": " + e.GetType().Name + ": " + e.Message);
            }
        }
    }
}
