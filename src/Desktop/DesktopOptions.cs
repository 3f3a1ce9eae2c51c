using System.Globalization;
using System.Text;

namespace Desktop;

/// <summary>
/// Command-line options of the desktop client. Every option is one line of <see cref="Table"/>; an option that only
/// carries a value can store it in <see cref="Values"/> under its name without a property of its own.
/// </summary>
public sealed class DesktopOptions
{
    public const string AppName = "GameClient";

    public bool Help { get; set; }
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

    /// <param name="Argument">Null for a flag; else the value's placeholder shown by --help.</param>
    public sealed record Option(string Name, string? Argument, string Help, Action<DesktopOptions, string> Apply);

    // One line per option. Value options may use Values: new("--scene", "NAME", "...", (o, v) => o.Values["scene"] = v).
    public static readonly List<Option> Table =
    [
        new("--help", null, "list the options and exit", (o, _) => o.Help = true),
        new("--headless", null, "run the frame loop in real time without a window", (o, _) => o.Headless = true),
        new("--frames", "N", "quit after N frames", (o, v) => o.Frames = PositiveInt("--frames", v)),
        new("--screenshot", "PATH", "write a PNG of the last frame before quitting, and on F12 (needs the window)", (o, v) => o.ScreenshotPath = v),
        new("--data-dir", "DIR", "persistent-data root (default: " + DefaultDataDir() + ")", (o, v) => { o.DataDir = v; o.DataDirGiven = true; }),
        new("--content-dir", "DIR", "a built package to run as it is (default: the package built from --source)", (o, v) => { o.ContentDir = v; o.ContentDirGiven = true; }),
        new("--source", "DIR", "game content to build the package from when it is missing or older (default: the repository's content/)", (o, v) => o.SourceDir = v),
        new("--width", "W", "window width in pixels (default: the design size fitted to the screen)", (o, v) => o.Width = PositiveInt("--width", v)),
        new("--height", "H", "window height in pixels", (o, v) => o.Height = PositiveInt("--height", v)),
        new("--fps", "N", "target frame rate (default 60)", (o, v) => o.TargetFrameRate = PositiveInt("--fps", v)),
        new("--backend", "URL", "backend base URL (default: the embedded local backend)", (o, v) => o.Values["backend"] = v),
        new("--game-server", "HOST:PORT", "game server to connect to (default: an embedded one on 127.0.0.1)",
            (o, v) => o.Values["game-server"] = Client.Net.NetSettings.TryParseHostPort(v, out _, out _) ? v : throw new FormatException("--game-server needs HOST:PORT, not '" + v + "'")),
        new("--scramble-key", "K", "one-byte key of the game frames' scramble, 0x5A or 90 (default 0x5A)",
            (o, v) => o.Values["scramble-key"] = Client.Net.NetSettings.TryParseScrambleKey(v, out _) ? v : throw new FormatException("--scramble-key needs a byte, not '" + v + "'")),
        new("--scene", "PATH", "open a UI scene file (.scene) instead of the launch scene", (o, v) => o.Values["scene"] = v),
        new("--stats", null, "show the per-frame counters (draw calls, vertices, texture binds, frame time, collections) at the top left", (o, _) => o.Flags.Add("stats")),
        new("--safe-area", "L,B,R,T", "simulated safe-area insets in pixels (default none)",
            (o, v) => o.Values["safe-area"] = Engine.Ui.UiScreen.TryParseInsets(v, out _) ? v : throw new FormatException("--safe-area needs four numbers L,B,R,T, not '" + v + "'")),
        new("--lua-time-cap", "MS", "longest one call into the scripts may run before it ends with a Lua error (default 5000)",
            (o, v) => o.Values["lua-time-cap"] = PositiveInt("--lua-time-cap", v).ToString(CultureInfo.InvariantCulture)),
        new("--lua-memory-cap", "MB", "most memory the scripts may hold (default 512)",
            (o, v) => o.Values["lua-memory-cap"] = PositiveInt("--lua-memory-cap", v).ToString(CultureInfo.InvariantCulture)),
    ];

    /// <summary>Parses "--name value" and "--name=value". Returns null and an error text for a bad command line.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            var option = Table.Find(x => x.Name == name);
            if (option is null)
            {
                error = "Unknown option: " + arg;
                return null;
            }
            string value = "";
            if (option.Argument is not null)
            {
                if (inline is not null) value = inline;
                else if (i + 1 < args.Count) value = args[++i];
                else
                {
                    error = option.Name + " needs " + option.Argument;
                    return null;
                }
            }
            else if (inline is not null)
            {
                error = option.Name + " takes no value";
                return null;
            }
            try
            {
                option.Apply(o, value);
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        return o;
    }

    public static string Usage()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Usage: Desktop [options]");
        sb.AppendLine();
        foreach (var o in Table)
        {
            var left = o.Argument is null ? o.Name : o.Name + " " + o.Argument;
            sb.Append("  ").Append(left.PadRight(24)).AppendLine(o.Help);
        }
        return sb.ToString();
    }

    public static int PositiveInt(string option, string text)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0) return v;
        throw new FormatException(option + " needs a positive whole number, not '" + text + "'");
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
