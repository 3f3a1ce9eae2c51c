using System.Security.Cryptography;

namespace Servers.Backend;

/// <summary>
/// The backend a desktop run talks to: the one named on the command line, or else a local backend started
/// in-process on a free port with a fresh random token (held in memory only, never printed).
/// </summary>
public sealed class EmbeddedBackend : IDisposable
{
    private readonly BackendServer? _server;

    private EmbeddedBackend(BackendServer? server, string baseUrl, string? token)
    {
        _server = server;
        BaseUrl = baseUrl;
        Token = token;
    }

    public string BaseUrl { get; }

    /// <summary>The token the embedded backend accepts; null for a backend named on the command line.</summary>
    public string? Token { get; }

    public bool IsEmbedded => _server != null;

    /// <summary>The embedded backend itself (its fault switches), or null.</summary>
    public BackendServer? Server => _server;

    /// <summary>Uses url when given, else starts the local backend.</summary>
    public static EmbeddedBackend Start(string? url)
    {
        if (!string.IsNullOrEmpty(url)) return new EmbeddedBackend(null, url, null);
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var options = new BackendServerOptions();
        options.Tokens.Add(token);
        var server = BackendServer.StartAsync(options).GetAwaiter().GetResult();
        return new EmbeddedBackend(server, server.BaseUrl, token);
    }

    public void Dispose() => _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
