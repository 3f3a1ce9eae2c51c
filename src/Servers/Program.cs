/*
 * Registers one subcommand per server on a root command, then lets ProgramCommandLine.Run parse
 * the arguments, invoke the chosen one and turn failures into exit codes.
 */
using System.CommandLine;
using Programs;

namespace Servers;

public static class Program
{
    public const string Name = "Servers";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// The subcommands are handed stdout only; ProgramCommandLine.Run writes the error lines to
    /// stderr.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var root = new RootCommand("The local servers on 127.0.0.1; each serves until SIGTERM or SIGINT.");
        // One line per server: a new one adds its command here.
        root.Add(Game.GameServerCommand.Create(stdout));
        root.Add(Backend.BackendMain.Create(stdout));
        root.Add(Content.ContentServerCommand.Create(stdout));
        root.Add(Login.LoginServerCommand.Create(stdout));
        return ProgramCommandLine.Run(root, Name, args, stdout, stderr, ServerCommand.ExitCodeLines);
    }
}
