using Programs;

namespace Servers;

/// <summary>How each server runs from the command line: start, one ready line, serve until SIGTERM or SIGINT, stop.</summary>
internal static class ServerCommand
{
    /// <param name="what">The server's name in its lines ("game", "backend", ...).</param>
    /// <param name="start">Starts listening on <paramref name="port"/>; a taken port ends the run with exit 6.</param>
    public static int Serve<T>(string what, int port, Func<T> start, Func<T, string> ready, Action<T> stop, TextWriter stdout)
    {
        using var signal = new StopSignal();
        T server;
        try
        {
            server = start();
        }
        catch (Exception e) when (ProgramCommandLine.IsAddressInUse(e))
        {
            throw ProgramCommandLine.PortError(port, e);
        }
        try
        {
            stdout.WriteLine(ready(server));
            stdout.Flush();
            signal.Wait();
            stdout.WriteLine(what + ": stopping");
        }
        finally
        {
            stop(server);
        }
        return ExitCodes.Ok;
    }

    public static readonly (int Code, string Meaning)[] ExitCodeLines =
    [
        ExitCodes.OkLine, ExitCodes.FailedLine, ExitCodes.BadCommandLineLine, ExitCodes.FolderUnusableLine, ExitCodes.PortTakenLine,
    ];
}
