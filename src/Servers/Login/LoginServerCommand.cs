/*
 * Builds the login subcommand, which works in two phases. While the command line is parsed,
 * validators refuse bad option text; then the action copies the parsed values into
 * LoginServerOptions and hands start, ready line and stop to ServerCommand.Serve. Both phases
 * share the parsers TryHostPort and LoginFault.TryParse, so a rule changed there changes in both.
 */
using System.CommandLine;
using System.Globalization;
using Programs;

namespace Servers.Login;

/// <summary>The standalone "login" subcommand: login --port N --token T [--game-server HOST:PORT] [--fault ROUTE=KIND].</summary>
public static class LoginServerCommand
{
    public static Command Create(TextWriter stdout)
    {
        var port = ProgramCommandLine.PortOption(8091);
        var tokens = new Option<string[]>("--token")
        {
            Description = "an account token a login may carry (repeat for more)",
            HelpName = "T",
            Arity = ArgumentArity.OneOrMore,
            Required = true,
        };
        tokens.Validators.Add(r =>
        {
            if (r.Tokens.Any(t => t.Value.Length == 0)) r.AddError("--token needs a non-empty token");
        });
        var game = ProgramCommandLine.TextOption("--game-server", "HOST:PORT", "the game server the server list names (default 127.0.0.1:7100)",
            v => TryHostPort(v, out _, out _) ? null : "needs HOST:PORT with a port of 1-65535, not '" + v + "'");
        var faults = new Option<string[]>("--fault")
        {
            Description = "make every request of a route fail (repeatable; * is every route): status:N, empty, delay:MS, abort",
            HelpName = "ROUTE=KIND[:ARG]",
            AllowMultipleArgumentsPerToken = false,
        };
        faults.Validators.Add(r =>
        {
            foreach (var t in r.Tokens)
                if (!LoginFault.TryParse(t.Value, out _, out var error)) r.AddError("--fault " + t.Value + ": " + error);
        });
        var command = new Command("login", "the login service: login, server list and server selection over HTTP JSON") { port, tokens, game, faults };
        command.SetAction(r =>
        {
            var options = new LoginServerOptions { Port = r.GetValue(port) };
            foreach (var t in r.GetValue(tokens) ?? []) options.Tokens.Add(t);
            // Without --game-server the value is null, and the host and port that
            // LoginServerOptions starts with stay in force.
            if (r.GetValue(game) is { } hostPort && TryHostPort(hostPort, out var host, out var gamePort)) (options.GameHost, options.GamePort) = (host, gamePort);
            foreach (var f in r.GetValue(faults) ?? [])
                if (LoginFault.TryParse(f, out var fault, out _)) options.Faults.Add(fault!);
            // Serve is synchronous and blocks until a stop signal, so start and stop are waited on
            // here. GetResult rethrows the original exception, not an AggregateException, and
            // Serve tests it for a taken port.
            return ServerCommand.Serve("login", options.Port, () => LoginServer.StartAsync(options).GetAwaiter().GetResult(),
                s => "login service on " + s.BaseUrl + " (server list names " + options.GameHost + ":" + options.GamePort.ToString(CultureInfo.InvariantCulture) + ")",
                s => s.DisposeAsync().AsTask().GetAwaiter().GetResult(), stdout);
        });
        return command;
    }

    static bool TryHostPort(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        // Splits at the last colon, so "[::1]:7100" gives "[::1]" and 7100; ":7100" has no host
        // and is refused.
        int colon = text.LastIndexOf(':');
        if (colon <= 0) return false;
        host = text[..colon];
        // NumberStyles.None takes digits only: "+80", " 80" and an empty port fail. The host is
        // already set by then, so callers must go by the result.
        return int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535;
    }
}
