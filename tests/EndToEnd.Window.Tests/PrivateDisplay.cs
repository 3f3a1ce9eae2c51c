using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace EndToEnd.Tests.Window;

/// <summary>
/// These tests move the pointer and press keys: on a display that other test assemblies share, a window they map
/// on top takes the clicks. When Xvfb is installed, this assembly starts one of its own before any test and points
/// DISPLAY at it, so the clients and xdotool it starts use it; without Xvfb the display given stays.
/// </summary>
static class PrivateDisplay
{
    static Process? _server;

    [ModuleInitializer]
    internal static void Start()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process server;
        try { server = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { return; }
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // -displayfd writes the display's number once the server accepts connections
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || number.Result is not { } n || !int.TryParse(n, out _))
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            return;
        }
        _server = server;
        Environment.SetEnvironmentVariable("DISPLAY", ":" + n.Trim());
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { _server.Kill(); _server.WaitForExit(5000); }
            catch (InvalidOperationException) { }
        };
    }
}
