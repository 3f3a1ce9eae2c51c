/*
 * Reads DISPLAY, splits it into host and display number, and looks for the server at a local Unix
 * socket or a TCP port, depending on the host. Windows and macOS pass without a look. The reason
 * is empty on success and otherwise a short phrase naming what was missing.
 */
using System.Globalization;
using System.Net.Sockets;

namespace Engine.Raylib;

/// <summary>
/// Whether an X display can be reached. Checked before the window opens because the native library does not
/// survive a failed platform start.
/// </summary>
public static class DisplayCheck
{
    public static bool IsAvailable(out string reason)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            reason = "";
            return true;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        // Splits at the last colon: ":0" gives an empty host and "0", "localhost:10.0" gives
        // "localhost" and "10.0", whose screen part is cut below to leave 10.
        int colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            reason = "DISPLAY '" + display + "' is not host:number";
            return false;
        }
        var host = display[..colon];
        var numberText = display[(colon + 1)..];
        int dot = numberText.IndexOf('.');
        if (dot >= 0) numberText = numberText[..dot];
        // NumberStyles.None takes digits only, so an empty number, a sign or a space is refused.
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            reason = "DISPLAY '" + display + "' has no display number";
            return false;
        }
        if (host.Length == 0 || host == "unix" || host.StartsWith('/'))
        {
            // A host starting with a slash makes the whole value the socket path, colon and number
            // included; otherwise display 0 means /tmp/.X11-unix/X0.
            var socket = host.StartsWith('/') ? display : "/tmp/.X11-unix/X" + number;
            // An existing path is enough; a connection is tried only when the path is not found
            // but its folder exists.
            if (File.Exists(socket) || Directory.Exists(Path.GetDirectoryName(socket)) && ProbeUnix(socket))
            {
                reason = "";
                return true;
            }
            reason = "no X server socket at " + socket;
            return false;
        }
        try
        {
            using var client = new TcpClient();
            // Display n listens on TCP port 6000 + n, so 10 means 6010. A refused connection
            // surfaces from Wait as an AggregateException, and both that and a timeout after one
            // second end in the reason below.
            if (client.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(1)) && client.Connected)
            {
                reason = "";
                return true;
            }
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
        }
        reason = "the X server at " + display + " does not answer";
        return false;
    }

    private static bool ProbeUnix(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
