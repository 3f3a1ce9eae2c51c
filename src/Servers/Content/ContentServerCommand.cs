/*
 * Builds the command that serves a content folder over HTTP until stopped. Create only declares
 * the options and registers an action. When the command runs, that action checks the folder,
 * parses the faults, and only then passes start, banner and stop callbacks to ServerCommand.Serve,
 * so bad input ends in a ProgramError before a server starts.
 */
using System.CommandLine;
using Programs;

namespace Servers.Content;

/// <summary>The "content" subcommand: serve a content build's server tree until stopped.</summary>
public static class ContentServerCommand
{
    public static Command Create(TextWriter stdout)
    {
        var port = ProgramCommandLine.PortOption(8090);
        var root = new Option<string>("--root")
        {
            Description = "the content build's server folder (e.g. build/content/server)",
            HelpName = "DIR",
            Required = true,
        };
        // Each value needs its own --fault: "--fault a=status:503,times:2 --fault b=abort" gives
        // two texts, the first holding both kinds.
        var faults = new Option<string[]>("--fault")
        {
            Description = "make the requests whose path contains PATH fail (repeatable; * matches every path): status:N, length:±N, corrupt, truncate, abort, "
                          + "delay:MS, stall:BYTES[:MS], cut:BYTES, rate:BYTES_PER_SECOND, drip:BYTES[:MS], times:N",
            HelpName = "PATH=KIND[:ARG],...",
            AllowMultipleArgumentsPerToken = false,
        };
        var command = new Command("content", "the content server: version lists and bundles over HTTP") { port, root, faults };
        command.SetAction(r =>
        {
            // Made absolute against the current directory, so the error and the banner name the
            // full folder.
            var dir = Path.GetFullPath(r.GetValue(root)!);
            if (!Directory.Exists(dir)) throw new ProgramError(ExitCodes.FolderUnusable, "--root " + dir + ": no such folder (give the content build's server folder)");
            int p = r.GetValue(port);
            var set = new List<ContentFault>();
            // Without --fault the set stays empty; the first text that does not parse ends the
            // command.
            foreach (var text in r.GetValue(faults) ?? [])
            {
                if (!ContentFault.TryParse(text, out var fault, out var error)) throw new ProgramError(ExitCodes.BadCommandLine, "--fault " + text + ": " + error);
                set.Add(fault!);
            }
            // The callbacks are synchronous, so GetResult blocks and rethrows the task's own
            // exception, not an AggregateException.
            return ServerCommand.Serve("content", p, () => ContentServer.StartAsync(new ContentServerOptions { Root = dir, Port = p, Faults = set }).GetAwaiter().GetResult(),
                s => "content server on " + s.BaseUrl + " serving " + dir,
                s => s.DisposeAsync().AsTask().GetAwaiter().GetResult(), stdout);
        });
        return command;
    }
}
