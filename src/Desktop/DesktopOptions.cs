using System.CommandLine;
using System.Globalization;

namespace Desktop;

/// <summary>
/// Command-line options of the desktop client. Every option is one line of <see cref="Table"/>; an option that only
/// carries a value can store it in <see cref="Values"/> under its name without a property of its own.
/// </summary>
public sealed class DesktopOptions
{
    public const string AppName = "GameClient";
    public const string ProgramName = "Desktop";

    public bool Headless { get; set; }
    /// <summary>Quit after this many frames; 0 runs until closed.</summary>
    public int Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>Persistent-data root.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>True when --data-dir was given: the cache then lives under it, so a test run touches nothing else.</summary>
    public bool DataDirGiven { get; set; }
    /// <summary>The package's content folder (its "Assets" folder is the data path).</summary>
    public string ContentDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>True when --content-dir was given: a ready package is used as it is and nothing is built.</summary>
    public bool ContentDirGiven { get; set; }

    /// <summary>The game content the package is built from; null: the repository's content/ when there is one.</summary>
    public string? SourceDir { get; set; }
    public int? Width { get; set; }
    public int? Height { get; set; }
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Values of options that keep no property, by option name without dashes (e.g. "scene").</summary>
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>Flags that keep no property, by name without dashes.</summary>
    public HashSet<string> Flags { get; } = new(StringComparer.Ordinal);

    public string? Get(string name) => Values.TryGetValue(name, out var v) ? v : null;

    public bool Has(string name) => Flags.Contains(name);

    /// <summary>One option of the command line and how its value lands in the options when it was given.</summary>
    public sealed record Entry(Option Option, Action<DesktopOptions, ParseResult> Apply)
    {
        public string Name => Option.Name;
    }

    public static Entry Flag(string name, string description, Action<DesktopOptions> apply)
    {
        var option = new Option<bool>(name) { Description = description, Arity = ArgumentArity.Zero };
        return new Entry(option, (o, r) => { if (r.GetValue(option)) apply(o); });
    }

    public static Entry Value<T>(Option<T> option, Action<DesktopOptions, T> apply) =>
        new(option, (o, r) => { if (r.GetResult(option) is { Implicit: false }) apply(o, r.GetValue(option)!); });

    private static Option<int> Count(string name, string helpName, string description, int max) =>
        Programs.ProgramCommandLine.IntOption(name, helpName, description, 1, max);

    private static Option<string> Text(string name, string helpName, string description, Func<string, string?>? check = null) =>
        Programs.ProgramCommandLine.TextOption(name, helpName, description, check);

    // One line per option. Value options may use Values: Value(Text("--scene", "PATH", "..."), (o, v) => o.Values["scene"] = v).
    public static readonly List<Entry> Table =
    [
        Flag("--headless", "run the frame loop in real time without a window", o => o.Headless = true),
        Value(Count("--frames", "N", "quit after N frames", int.MaxValue), (o, v) => o.Frames = v),
        Value(Text("--screenshot", "PATH", "write a PNG of the last frame before quitting (needs the window); F12 then writes its own beside it"), (o, v) => o.ScreenshotPath = v),
        Flag("--console", "show the on-screen console from the start (" + ConsoleKeyName + " steps it: all lines, warnings and errors, hidden)", o => o.Flags.Add("console")),
        Flag("--verbose", "print every console line on the terminal (by default: warnings, errors and the scripts' print; Player.log has all)", o => o.Flags.Add("verbose")),
        Value(Text("--data-dir", "DIR", "persistent-data root (default: " + DefaultDataDir() + ")", NotEmpty), (o, v) => { o.DataDir = v; o.DataDirGiven = true; }),
        Value(Text("--content-dir", "DIR", "a built package to run as it is (default: the package built from --source)", NotEmpty), (o, v) => { o.ContentDir = v; o.ContentDirGiven = true; }),
        Value(Text("--source", "DIR", "game content to build the package from when it is missing or older (default: the repository's content/)", NotEmpty), (o, v) => o.SourceDir = v),
        Value(Count("--width", "W", "window width in pixels (default: the design size fitted to the screen)", 16384), (o, v) => o.Width = v),
        Value(Count("--height", "H", "window height in pixels", 16384), (o, v) => o.Height = v),
        Value(Count("--fps", "N", "target frame rate (default 60)", 1000), (o, v) => o.TargetFrameRate = v),
        Value(Text("--backend", "URL", "backend base URL, http:// or https:// (default: the embedded local backend)", CheckUrl), (o, v) => o.Values["backend"] = v),
        Value(Text("--content-host", "URL", "content server the hot update fetches from, http:// or https:// (default: an embedded one over the built server tree)", CheckUrl),
            (o, v) => o.Values["content-host"] = v),
        Value(Text("--login-service", "URL", "login service base URL, http:// or https:// (default: the embedded local login service)", CheckUrl), (o, v) => o.Values["login-service"] = v),
        Value(Text("--account-token", "T", "account token the desktop SDK stand-in logs in with: one of the login service's --token values (default: a new one per run, which only the embedded service accepts)", NotBlank),
            (o, v) => o.Values["account-token"] = v),
        Value(Text("--backend-token", "T", "bearer token for the backend given by --backend: one of its --token values (default: none; the embedded backend's own)", NotBlank),
            (o, v) => o.Values["backend-token"] = v),
        Value(Text("--sdk-plugin", "FILE", "scripted outcomes of the desktop SDK plugin, JSON (default: " + Client.Sdk.Desktop.DesktopPlugin.SettingsFileName + " in the data folder when there)", NotEmpty),
            (o, v) => o.Values["sdk-plugin"] = v),
        Value(Text("--game-server", "HOST:PORT", "game server to connect to (default: an embedded one on 127.0.0.1)", CheckHostPort), (o, v) => o.Values["game-server"] = v),
        Value(Text("--scramble-key", "K", "one-byte key of the game frames' scramble, 0x5A or 90 (default 0x5A)",
            v => Client.Net.NetSettings.TryParseScrambleKey(v, out _) ? null : "needs a byte (0x00-0xFF or 0-255), not '" + v + "'"), (o, v) => o.Values["scramble-key"] = v),
        Value(Text("--scene", "PATH", "open a UI scene file (.scene) instead of the launch scene", NotEmpty), (o, v) => o.Values["scene"] = v),
        Flag("--stats", "show the per-frame counters (draw calls, vertices, texture binds, frame time, collections) at the top left", o => o.Flags.Add("stats")),
        Value(Text("--safe-area", "L,B,R,T", "simulated safe-area insets in pixels (default none)",
            v => Engine.Ui.UiScreen.TryParseInsets(v, out _) ? null : "needs four numbers L,B,R,T, not '" + v + "'"), (o, v) => o.Values["safe-area"] = v),
        Value(Count("--lua-time-cap", "MS", "longest one call into the scripts may run before it ends with a Lua error (default 5000)", int.MaxValue),
            (o, v) => o.Values["lua-time-cap"] = v.ToString(CultureInfo.InvariantCulture)),
        Value(Count("--lua-memory-cap", "MB", "most memory the scripts may hold (default 512)", 1024 * 1024),
            (o, v) => o.Values["lua-memory-cap"] = v.ToString(CultureInfo.InvariantCulture)),
    ];

    /// <summary>The exit codes the desktop uses, as its --help lists them.</summary>
    internal static readonly (int Code, string Meaning)[] ExitCodes =
    [
        Programs.ExitCodes.OkLine, (Programs.ExitCodes.Failed, "failed while running (e.g. the screenshot could not be written)"),
        Programs.ExitCodes.BadCommandLineLine, Programs.ExitCodes.NoWindowLine, Programs.ExitCodes.FolderUnusableLine,
        (Programs.ExitCodes.ContentInvalid, "content or the --scene file is missing or invalid"),
    ];

    /// <summary>The command line's grammar: every option of <see cref="Table"/>, plus -h/--help and --version.</summary>
    public static RootCommand CreateCommand()
    {
        var root = new RootCommand("The game client: boots the content, runs its Lua scripts and draws in a window (or headless).");
        foreach (var e in Table) root.Add(e.Option);
        return root;
    }

    public static DesktopOptions FromParse(ParseResult result)
    {
        var o = new DesktopOptions();
        foreach (var e in Table) e.Apply(o, result);
        return o;
    }

    /// <summary>Parses without running; null and the first error for a bad command line.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var result = CreateCommand().Parse(args);
        error = result.Errors.Count > 0 ? result.Errors[0].Message : null;
        return error is null ? FromParse(result) : null;
    }

    private static string? NotEmpty(string v) => v.Trim().Length > 0 ? null : "needs a path, not an empty text";

    private static string? NotBlank(string v) => v.Trim().Length == v.Length && v.Length > 0 ? null : "needs a token without blanks around it, not '" + v + "'";

    /// <summary>The key that steps the on-screen console, as --help and the console's heading name it.</summary>
    public const string ConsoleKeyName = "F1";

    /// <summary>The folder F12's screenshots go to without --screenshot, under the data folder.</summary>
    public const string ScreenshotFolderName = "Screenshots";

    internal static string? CheckUrl(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0
            ? null
            : "needs an http:// or https:// URL, not '" + v + "'";

    internal static string? CheckHostPort(string v)
    {
        int colon = v.LastIndexOf(':');
        if (colon <= 0 || colon == v.Length - 1) return "needs HOST:PORT, not '" + v + "'";
        if (!long.TryParse(v.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long port))
            return "needs a whole-number port in HOST:PORT, not '" + v + "'";
        if (port is < 1 or > 65535) return "port " + v[(colon + 1)..] + " is out of range (1-65535) in '" + v + "'";
        return Client.Net.NetSettings.TryParseHostPort(v, out _, out _) ? null : "needs HOST:PORT, not '" + v + "'";
    }

    /// <summary>$XDG_DATA_HOME/GameClient, else ~/.local/share/GameClient.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppName);
    }

    /// <summary>$XDG_CACHE_HOME/GameClient, else ~/.cache/GameClient.</summary>
    public static string DefaultCacheDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".cache", AppName);
    }
}
