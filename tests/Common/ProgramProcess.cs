using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TestCommon;

/// <summary>
/// One of the built programs (Desktop, Servers, Tools: copied beside the tests by the build) run as its own process,
/// its output lines collected as they come.
/// </summary>
public sealed partial class ProgramProcess : IDisposable
{
    public const int SIGINT = 2, SIGTERM = 15;

    readonly Process _p;
    readonly List<string> _lines = new();
    readonly List<string> _errors = new();

    public ProgramProcess(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        // A suite started as a background job ignores SIGINT, and an ignored signal stays ignored in every child
        // (the programs rightly keep it so): the child starts with the default handling, as from a terminal.
        if (IgnoresStopSignals())
        {
            psi.FileName = "env";
            psi.ArgumentList.Add("--default-signal=INT,TERM");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program + ".dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        _p = new Process { StartInfo = psi };
        _p.OutputDataReceived += (_, e) => Add(e.Data, false);
        _p.ErrorDataReceived += (_, e) => Add(e.Data, true);
        _p.Start();
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
    }

    public static ProgramProcess Desktop(params string[] args) => new("Desktop", args);

    /// <summary>Runs the desktop client to its end: its exit code and its output, stdout then stderr.</summary>
    public static (int ExitCode, string Output) RunDesktop(params string[] args)
    {
        var (code, stdout, stderr) = Run("Desktop", args);
        return (code, stdout + stderr);
    }

    // SIGINT or SIGTERM in this process's ignored set (the mask's bit n-1 is signal n).
    static bool IgnoresStopSignals()
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (line is null) return false;
        ulong mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
        return (mask & (1UL << (SIGINT - 1) | 1UL << (SIGTERM - 1))) != 0;
    }

    /// <summary>Runs a program to its end; the run is killed and the test fails after <paramref name="timeout"/>.</summary>
    public static (int ExitCode, string Stdout, string Stderr) Run(string program, IEnumerable<string> args, TimeSpan? timeout = null)
    {
        using var p = new ProgramProcess(program, args);
        var limit = timeout ?? TimeSpan.FromSeconds(60);
        if (!p.WaitForExit(limit)) throw new TimeoutException(program + " did not end within " + limit + ":\n" + p.Output());
        return (p.ExitCode, string.Join('\n', p.Lines(false)), string.Join('\n', p.Lines(true)));
    }

    public int Id => _p.Id;

    public int ExitCode => _p.ExitCode;

    void Add(string? line, bool error)
    {
        if (line is null) return;
        lock (_lines)
        {
            _lines.Add(line);
            if (error) _errors.Add(line);
            Monitor.PulseAll(_lines);
        }
    }

    /// <summary>Every line so far, stdout and stderr in the order they came.</summary>
    public string[] Lines()
    {
        lock (_lines) return _lines.ToArray();
    }

    string[] Lines(bool errors)
    {
        lock (_lines) return errors ? _errors.ToArray() : _lines.Except(_errors).ToArray();
    }

    public string Output() => string.Join('\n', Lines());

    public bool Wait(Func<string, bool> match, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_lines)
        {
            while (true)
            {
                if (_lines.Any(match)) return true;
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _p.HasExited) return _lines.Any(match);
                Monitor.Wait(_lines, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    public void Expect(string text) => Expect(l => l.Contains(text, StringComparison.Ordinal), "\"" + text + "\"");

    public void Expect(Func<string, bool> match, string what) =>
        Assert.True(Wait(match, TimeSpan.FromSeconds(20)), "waited for " + what + "; output:\n" + Output());

    public void Until(string what, TimeSpan timeout, Func<bool> attempt)
    {
        var end = DateTime.UtcNow + timeout;
        while (!attempt())
            Assert.True(DateTime.UtcNow < end && !_p.HasExited, "waited for " + what + "; output:\n" + Output());
    }

    /// <summary>Waits for the end, and for the last output lines to be read.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_p.WaitForExit(timeout)) return false;
        _p.WaitForExit();
        return true;
    }

    public void Signal(int signal) => Assert.True(kill(_p.Id, signal) == 0, "kill " + signal + " failed: " + Marshal.GetLastPInvokeError());

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);

    public void Dispose()
    {
        try
        {
            if (!_p.HasExited) _p.Kill(entireProcessTree: true);
            _p.WaitForExit(10000);
        }
        catch (InvalidOperationException) { }
        _p.Dispose();
    }
}
