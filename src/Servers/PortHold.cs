using System.Net;
using System.Net.Sockets;

namespace Servers;

/// <summary>
/// Keeps a stopped server's loopback port from being taken while it is down. The port was picked from the ephemeral
/// range, so any connection made meanwhile (by the client or another process) may get it as its local port, and the
/// server could not listen there again. A socket bound but not listening holds it: connects are still refused.
/// </summary>
sealed class PortHold : IDisposable
{
    const int RetryMs = 50, GiveUpMs = 5000;

    Socket? _socket;

    /// <summary>Holds the port; if it is held elsewhere already, the next listen retries.</summary>
    public void Take(int port)
    {
        if (_socket != null) return;
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // The old server's connections may linger in TIME_WAIT on it.
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            _socket = socket;
        }
        catch (SocketException)
        {
            socket.Dispose();
        }
    }

    /// <summary>Lets the port go and runs <paramref name="listen"/> on it, retrying for a few seconds while it is in use.</summary>
    public async Task<T> ListenAgainAsync<T>(Func<Task<T>> listen)
    {
        Dispose();
        var until = Environment.TickCount64 + GiveUpMs;
        while (true)
        {
            try
            {
                return await listen().ConfigureAwait(false);
            }
            catch (Exception e) when (InUse(e) && Environment.TickCount64 < until)
            {
                await Task.Delay(RetryMs).ConfigureAwait(false);
            }
        }
    }

    public Task ListenAgainAsync(Func<Task> listen) => ListenAgainAsync(async () =>
    {
        await listen().ConfigureAwait(false);
        return true;
    });

    public void Dispose()
    {
        _socket?.Dispose();
        _socket = null;
    }

    static bool InUse(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }) return true;
            if (x is Microsoft.AspNetCore.Connections.AddressInUseException) return true;
        }
        return false;
    }
}
