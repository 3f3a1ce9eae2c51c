using System.Globalization;

namespace Servers.Game;

/// <summary>The standalone "game" subcommand: runs the server with its world until stopped.</summary>
public static class GameServerCommand
{
    public static int Run(string[] args)
    {
        int port = 7100;
        byte key = 0x5A;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int p)) port = p;
            else if (args[i] == "--scramble-key" && i + 1 < args.Length)
            {
                string k = args[++i];
                bool ok = k.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                    ? byte.TryParse(k.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out key)
                    : byte.TryParse(k, NumberStyles.Integer, CultureInfo.InvariantCulture, out key);
                if (!ok)
                {
                    Console.Error.WriteLine("game: --scramble-key wants a byte (0x5A or 90)");
                    return 2;
                }
            }
        }
        using var server = new GameServer(key) { World = new GameWorld() };
        server.Start(port);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "game server listening on {0}:{1}", server.Host, server.Port));
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        stop.Wait();
        return 0;
    }
}
