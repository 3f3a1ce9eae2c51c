/*
 * Turns the "game" command line into a running server. Create declares the port and key options,
 * and its action passes ServerCommand.Serve a factory that builds a GameServer with its own
 * GameWorld and starts it.
 */
using System.CommandLine;
using System.Globalization;
using Programs;

namespace Servers.Game;

/// <summary>The standalone "game" subcommand: runs the server with its world until stopped.</summary>
public static class GameServerCommand
{
    public static Command Create(TextWriter stdout)
    {
        var port = ProgramCommandLine.PortOption(7100);
        var key = ProgramCommandLine.TextOption("--scramble-key", "K", "one-byte key of the frames' scramble, 0x5A or 90 (default 0x5A)",
            v => TryParseKey(v, out _) ? null : "needs a byte (0x00-0xFF or 0-255), not '" + v + "'");
        var command = new Command("game", "the game server: framed protobuf over TCP, with a small world") { port, key };
        command.SetAction(r =>
        {
            byte k = 0x5A;
            // Without the option k stays 0x5A. The option's check uses the same parser, so the
            // result is not tested again.
            if (r.GetValue(key) is { } text) TryParseKey(text, out k);
            int p = r.GetValue(port);
            return ServerCommand.Serve("game", p, () =>
            {
                var server = new GameServer(k) { World = new GameWorld() };
                // When Start throws, no server is returned for the dispose callback below, so it
                // is released here first.
                try
                {
                    server.Start(p);
                }
                catch
                {
                    server.Dispose();
                    throw;
                }
                return server;
            }, s => string.Format(CultureInfo.InvariantCulture, "game server listening on {0}:{1}", s.Host, s.Port), s => s.Dispose(), stdout);
        });
        return command;
    }

    /// <summary>
    /// The prefix picks the base: "0x5A" and "90" both give 90, while "5A" fails.
    /// </summary>
    private static bool TryParseKey(string k, out byte key) =>
        k.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? byte.TryParse(k.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out key)
            : byte.TryParse(k, NumberStyles.Integer, CultureInfo.InvariantCulture, out key);
}
