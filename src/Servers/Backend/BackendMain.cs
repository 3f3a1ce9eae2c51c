using System.Globalization;

namespace Servers.Backend;

/// <summary>The standalone local backend: backend --port N --token T [--token T2] [--base-path /api].</summary>
public static class BackendMain
{
    public static int Run(string[] args)
    {
        var options = new BackendServerOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535:
                    options.Port = port; i++; break;
                case "--token" when !string.IsNullOrEmpty(value):
                    options.Tokens.Add(value); i++; break;
                case "--base-path" when value != null && value.StartsWith('/'):
                    options.BasePath = value; i++; break;
                default:
                    Console.Error.WriteLine("backend: unknown or incomplete option " + args[i]);
                    return 2;
            }
        }
        // The key for minted tokens is a setting of the environment, never an option on the command line.
        options.AppKey = Environment.GetEnvironmentVariable("BACKEND_APP_KEY");
        if (options.Tokens.Count == 0 && string.IsNullOrEmpty(options.AppKey))
        {
            Console.Error.WriteLine("backend: give at least one --token T (or BACKEND_APP_KEY for signed tokens)");
            return 2;
        }
        var server = BackendServer.StartAsync(options).GetAwaiter().GetResult();
        Console.WriteLine("backend: listening on " + server.BaseUrl + " (push " + server.CometUrl + ")");
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        stop.Wait();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }
}
