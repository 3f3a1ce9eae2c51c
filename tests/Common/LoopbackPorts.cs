namespace TestCommon;

public static class LoopbackPorts
{
    /// <summary>A loopback port nothing listens on (bound, read and freed), so a connection to it is refused at once.</summary>
    public static int Closed()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
