/*
 * Turns the backend command line into BackendServerOptions and hands ServerCommand.Serve the
 * callbacks that start, announce and stop a BackendServer. Create only builds the command; the
 * check that some credential was given, and the start itself, run in its action after parsing.
 */
using System.CommandLine;
using Programs;

namespace Servers.Backend;

/// <summary>The standalone local backend: backend --port N --token T [--token T2] [--base-path /api] [--no-demo].</summary>
public static class BackendMain
{
    public static Command Create(TextWriter stdout)
    {
        var port = ProgramCommandLine.PortOption(0);
        var tokens = new Option<string[]>("--token")
        {
            Description = "a bearer token the backend accepts (repeat for more; or set BACKEND_APP_KEY for signed tokens)",
            HelpName = "T",
            Arity = ArgumentArity.OneOrMore,
        };
        tokens.Validators.Add(r =>
        {
            // IsValidToken refuses an empty token, so a listed one could never match, yet it would
            // satisfy the count check in the action.
            if (r.Tokens.Any(t => t.Value.Length == 0)) r.AddError("--token needs a non-empty token");
        });
        // BaseUrl joins this value straight onto the port, so the slash is needed: "api" on port
        // 5000 would read 5000api.
        var basePath = ProgramCommandLine.TextOption("--base-path", "PATH", "path the call names follow (default /api)",
            v => v.StartsWith('/') ? null : "needs a path beginning with '/', not '" + v + "'");
        var noDemo = new Option<bool>("--no-demo") { Description = "start every application empty instead of with the demo world", Arity = ArgumentArity.Zero };
        var command = new Command("backend", "the backend services: HTTP JSON calls and the websocket push endpoint") { port, tokens, basePath, noDemo };
        command.SetAction(r =>
        {
            var options = new BackendServerOptions { Port = r.GetValue(port), DemoData = !r.GetValue(noDemo) };
            foreach (var t in r.GetValue(tokens) ?? []) options.Tokens.Add(t);
            if (r.GetValue(basePath) is { } path) options.BasePath = path;
            // The key for minted tokens is a setting of the environment, never an option on the command line.
            options.AppKey = Environment.GetEnvironmentVariable("BACKEND_APP_KEY");
            // With neither a token nor a key, IsValidToken would refuse every caller, so the start
            // fails here instead.
            if (options.Tokens.Count == 0 && string.IsNullOrEmpty(options.AppKey))
                throw new ProgramError(ExitCodes.BadCommandLine, "give at least one --token T (or BACKEND_APP_KEY for signed tokens)");
            // The announced URL comes from the started server, which knows the bound port even
            // when 0 was asked for.
            return ServerCommand.Serve("backend", options.Port, () => BackendServer.StartAsync(options).GetAwaiter().GetResult(),
                s => "backend: listening on " + s.BaseUrl + " (push " + s.CometUrl + ")",
                s => s.DisposeAsync().AsTask().GetAwaiter().GetResult(), stdout);
        });
        return command;
    }
}
