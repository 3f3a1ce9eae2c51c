using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;

// Compiled into each program (desktop, servers, tools), so that all of them speak one command-line style.
namespace Programs;

/// <summary>Exit codes of the desktop, the servers and the tools; each program's --help lists the ones it uses.</summary>
internal static class ExitCodes
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadCommandLine = 2;
    public const int NoWindow = 3;
    public const int FolderUnusable = 4;
    public const int ContentInvalid = 5;
    public const int PortTaken = 6;

    public static readonly (int Code, string Meaning) OkLine = (Ok, "done (or stopped by SIGTERM or SIGINT)");
    public static readonly (int Code, string Meaning) FailedLine = (Failed, "failed while running (the reason is on stderr)");
    public static readonly (int Code, string Meaning) BadCommandLineLine = (BadCommandLine, "bad command line");
    public static readonly (int Code, string Meaning) NoWindowLine = (NoWindow, "no window could be opened");
    public static readonly (int Code, string Meaning) FolderUnusableLine = (FolderUnusable, "a folder or file cannot be used (missing, unreadable or not writable)");
    public static readonly (int Code, string Meaning) ContentInvalidLine = (ContentInvalid, "content is missing or invalid (the file, line and reason are on stderr)");
    public static readonly (int Code, string Meaning) PortTakenLine = (PortTaken, "the port is in use or cannot be listened on");
}

/// <summary>A failure the user can mend: one line for stderr and the exit code that goes with it.</summary>
internal sealed class ProgramError(int exitCode, string message) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>Parsing, help and errors in the one style of every program here.</summary>
internal static class ProgramCommandLine
{
    /// <summary>
    /// Parses and runs <paramref name="root"/>. A bad command line is one line on stderr and exit 2; a
    /// <see cref="ProgramError"/> is its line and code; nothing ends in a stack trace.
    /// </summary>
    /// <param name="program">The program's name in help and error lines (the process may be "dotnet" or a test host).</param>
    public static int Run(RootCommand root, string program, IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, params (int Code, string Meaning)[] exitCodes)
    {
        root.HelpName = program;
        AddExitCodesToHelp(root, exitCodes);
        // "@file" would read arguments from a file: not wanted from a launcher or a script.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        var name = result.CommandResult.Command == root ? program : program + " " + result.CommandResult.Command.Name;
        if (result.Action is ParseErrorAction)
        {
            stderr.WriteLine(name + ": " + FirstError(result) + " (see " + name + " --help)");
            return ExitCodes.BadCommandLine;
        }
        try
        {
            return result.Invoke(new InvocationConfiguration
            {
                Output = stdout,
                Error = stderr,
                EnableDefaultExceptionHandler = false,
                // The programs take SIGTERM and SIGINT themselves (StopSignal) and shut down in order.
                ProcessTerminationTimeout = null,
            });
        }
        catch (ProgramError e)
        {
            stderr.WriteLine(name + ": " + e.Message);
            return e.ExitCode;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of the program itself: still one line, with where it happened.
            var at = new System.Diagnostics.StackTrace(e, false).GetFrame(0)?.GetMethod();
            stderr.WriteLine(name + ": internal error: " + e.GetType().Name + ": " + e.Message
                             + (at is null ? "" : " (at " + at.DeclaringType?.Name + "." + at.Name + ")"));
            return ExitCodes.Failed;
        }
    }

    private static string FirstError(ParseResult result)
    {
        // A word that is not a command says more than the missing command it stands in for.
        var error = result.Errors.FirstOrDefault(e => result.UnmatchedTokens.Any(t => e.Message.Contains("'" + t + "'", StringComparison.Ordinal)))?.Message
                    ?? (result.Errors.Count > 0 ? result.Errors[0].Message : "bad command line");
        return error.TrimEnd('.');
    }

    private static void AddExitCodesToHelp(RootCommand root, (int Code, string Meaning)[] exitCodes)
    {
        foreach (var help in root.Options.OfType<HelpOption>())
            if (help.Action is HelpAction action) help.Action = new HelpWithExitCodes(action, exitCodes);
    }

    // The standard help, then the exit codes.
    private sealed class HelpWithExitCodes(HelpAction help, (int Code, string Meaning)[] exitCodes) : SynchronousCommandLineAction
    {
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            var rc = help.Invoke(parseResult);
            var output = parseResult.InvocationConfiguration.Output;
            output.WriteLine("Exit codes:");
            foreach (var (code, meaning) in exitCodes)
                output.WriteLine("  " + code.ToString(CultureInfo.InvariantCulture).PadRight(4) + meaning);
            output.WriteLine();
            return rc;
        }
    }

    /// <summary>A whole number in [min, max], refused with a message naming the option, the text and the range.</summary>
    public static Option<int> IntOption(string name, string helpName, string description, int min, int max, int? defaultValue = null)
    {
        var option = new Option<int>(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                {
                    r.AddError(name + " needs a whole number, not '" + text + "'");
                    return 0;
                }
                if (v < min || v > max)
                {
                    r.AddError(name + " " + text + " is out of range (" + min.ToString(CultureInfo.InvariantCulture) + "-" + max.ToString(CultureInfo.InvariantCulture) + ")");
                    return 0;
                }
                return v;
            },
        };
        if (defaultValue is { } d) option.DefaultValueFactory = _ => d;
        return option;
    }

    /// <summary>A port for a server to listen on: 0 picks a free one.</summary>
    public static Option<int> PortOption(int defaultPort) =>
        IntOption("--port", "N", "port on 127.0.0.1 to listen on (0 picks a free one)", 0, 65535, defaultPort);

    /// <summary>A text option checked by <paramref name="check"/>: null when good, else the reason (it follows the option's name).</summary>
    public static Option<string> TextOption(string name, string helpName, string description, Func<string, string?>? check = null)
    {
        var option = new Option<string>(name) { Description = description, HelpName = helpName };
        if (check != null)
            option.Validators.Add(r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (check(text) is { } reason) r.AddError(name + " " + reason);
            });
        return option;
    }

    /// <summary>True when the exception says the address is taken.</summary>
    public static bool IsAddressInUse(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse or SocketError.AccessDenied or SocketError.AddressNotAvailable }) return true;
        // Kestrel reports a taken port as its own IOException around the socket error.
        return e is IOException && e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The one line of a server that cannot listen on its port.</summary>
    public static ProgramError PortError(int port, Exception e)
    {
        var reason = e is SocketException s ? s.Message : e.InnerException?.Message ?? e.Message;
        return new ProgramError(ExitCodes.PortTaken, "cannot listen on 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + ": " + reason.TrimEnd('.'));
    }
}

/// <summary>
/// SIGTERM and SIGINT as a request to stop in order instead of the end of the process. A second signal while
/// stopping ends the process at once, for a shutdown that hangs, unless <c>onRepeat</c> takes it.
/// </summary>
internal sealed class StopSignal : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly PosixSignalRegistration[] _registrations;
    private readonly Action? _onSignal;
    private readonly Action? _onRepeat;

    /// <param name="onSignal">Called on the signal's thread at each signal, e.g. to end a long call early.</param>
    /// <param name="onRepeat">Called on the signal's thread at a second signal in place of the default end.</param>
    public StopSignal(Action? onSignal = null, Action? onRepeat = null)
    {
        _onSignal = onSignal;
        _onRepeat = onRepeat;
        _registrations = [Register(PosixSignal.SIGTERM), Register(PosixSignal.SIGINT)];
    }

    private PosixSignalRegistration Register(PosixSignal signal) => PosixSignalRegistration.Create(signal, ctx =>
    {
        bool repeat = _stop.IsCancellationRequested;
        ctx.Cancel = !repeat || _onRepeat != null;
        _stop.Cancel();
        _onSignal?.Invoke();
        if (repeat) _onRepeat?.Invoke();
    });

    /// <summary>Set once a signal came; any thread may read it.</summary>
    public bool Requested => _stop.IsCancellationRequested;

    public CancellationToken Token => _stop.Token;

    /// <summary>Blocks until a signal comes.</summary>
    public void Wait() => _stop.Token.WaitHandle.WaitOne();

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _stop.Dispose();
    }
}
