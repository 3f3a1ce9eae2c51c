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
        var command = new Command("content", "the content server: version lists and bundles over HTTP") { port, root };
        command.SetAction(r =>
        {
            var dir = Path.GetFullPath(r.GetValue(root)!);
            if (!Directory.Exists(dir)) throw new ProgramError(ExitCodes.FolderUnusable, "--root " + dir + ": no such folder (give the content build's server folder)");
            int p = r.GetValue(port);
            return ServerCommand.Serve("content", p, () => ContentServer.StartAsync(new ContentServerOptions { Root = dir, Port = p }).GetAwaiter().GetResult(),
                s => "content server on " + s.BaseUrl + " serving " + dir,
                s => s.DisposeAsync().AsTask().GetAwaiter().GetResult(), stdout);
        });
        return command;
    }
}
