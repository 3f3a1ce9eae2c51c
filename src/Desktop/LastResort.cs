using Programs;

namespace Desktop;

/// <summary>
/// Ends the run from outside the main thread when the main thread cannot come back to end it in order: a script
/// stuck inside one native call (the Lua watchdog reports it), a stop signal the loop has not answered within
/// <see cref="StopDeadline"/>, or a second stop signal. What can be done off the main thread is done first: the
/// preferences written, the reason on the console and in the player log. It may act off the main thread because it
/// touches neither Lua nor the scene nor the bundles: only the preferences file and the console, both safe from any
/// thread, and then the process ends.
/// </summary>
internal static class LastResort
{
    // named by the run: a signal's, a timer's or the watchdog's thread has no current engine host of its own
    private static volatile Engine.EngineConsole? _console;

    /// <summary>The run's console, which gets the reason line (and with it the player log).</summary>
    public static void ReportTo(Engine.EngineConsole console) => _console = console;

    /// <summary>How long the loop has to end the run in order after a stop signal.</summary>
    public static readonly TimeSpan StopDeadline = TimeSpan.FromSeconds(10);

    private static int _ending;
    private static Timer? _deadline;

    /// <summary>Takes the watchdog's reports for this run; disposing stops taking them.</summary>
    public static IDisposable Watch()
    {
        Client.Lua.LuaWatchdog.Stuck += OnStuck;
        return new Unwatch();
    }

    private sealed class Unwatch : IDisposable
    {
        public void Dispose() => Client.Lua.LuaWatchdog.Stuck -= OnStuck;
    }

    private static void OnStuck(Client.Lua.LuaStuckCall call) =>
        EndNow(call.StopRequested ? ExitCodes.Ok : ExitCodes.Failed, "a script call is stuck inside a native function (" + call.Reason + ")");

    /// <summary>Starts the stop deadline (once); any thread.</summary>
    public static void Arm()
    {
        if (_deadline != null) return;
        _deadline = new Timer(_ => EndNow(ExitCodes.Ok, "the run did not end within " + StopDeadline.TotalSeconds + " s of the stop signal"),
            null, StopDeadline, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Saves what can be saved off the main thread and ends the process with <paramref name="code"/>; any thread, once.</summary>
    public static void EndNow(int code, string why)
    {
        if (Interlocked.Exchange(ref _ending, 1) != 0) return;
        var line = DesktopOptions.AppName + ": " + why + "; ending the run without the main thread (preferences saved)";
        try
        {
            (_console ?? Engine.EngineConsole.Current).Add(Engine.ConsoleEntryKind.Error, line);
            // the main thread is inside a script, not in the preferences: they are as the scripts left them
            Client.App.PlayerPrefsStore.Shared.Save();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(DesktopOptions.AppName + ": while ending: " + e.Message);
        }
        finally
        {
            Engine.EngineConsole.FlushAll(TimeSpan.FromSeconds(2));
            Console.Out.Flush();
            Console.Error.Flush();
            Environment.Exit(code);
        }
    }
}
