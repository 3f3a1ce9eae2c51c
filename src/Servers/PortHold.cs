using System.Net;
using System.Net.Sockets;

namespace Servers;

/// <summary>
/// Keeps a stopped server's loopback port from being taken while it is down. The port was picked from the ephemeral
/// range, so any connection made meanwhile (by the client or another process) may get it as its local port, and the
/// server could not listen there again. A socket bound but not listening holds it: connects are still refused.
/// </summary>
static class PortHold
{
    const int RetryMs = 50, GiveUpMs = 5000;

    /// <summary>A socket holding the port, or null if it is held elsewhere already (the next listen retries).</summary>
    public static Socket? Take(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // The old server's connections may linger in TIME_WAIT on it.
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return socket;
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }
    }

    /// <summary>Lets the port go and runs <paramref name="listen"/> on it, retrying for a few seconds while it is in use.</summary>
    public static async Task<T> ListenAgainAsync<T>(Socket? hold, Func<Task<T>> listen)
    {
        hold?.Dispose();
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
