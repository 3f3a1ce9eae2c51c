using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Client.App;
using Engine;
using Engine.Ui;
using Engine.Ui.Events;

namespace TestCommon;

/// <summary>One step of a run: <see cref="Act"/> once when it begins, then <see cref="Done"/> after every frame until true.</summary>
public sealed record Step(string Name, Func<SampleProbe, bool> Done, Action<SampleProbe>? Act = null);

/// <summary>
/// One run of the desktop client in this process over the sample content, headless in real time, against the
/// servers it embeds. The steps run in order on the main thread, one check per frame; the run quits (the clean
/// quit of the window's close) after the last step, or fails at the step that did not end within the bound. The
/// bound is counted in frames at the run's rate: a loaded machine that slows the frames gives the client as many.
/// </summary>
public sealed class SampleRun
{
    static readonly Lazy<string> _package = new(BuildPackage);

    /// <summary>The package built from the repository's content, once per test process.</summary>
    public static string Package => _package.Value;

    public string DataDir { get; }
    public int ExitCode { get; private set; }
    public string Output { get; private set; } = "";
    /// <summary>Every console line of the run, in order (main thread, or under its lock).</summary>
    public List<string> Console { get; } = new();
    /// <summary>The steps that ended, with the seconds since the run began.</summary>
    public List<(string Step, double Seconds)> Passed { get; } = new();
    public string? FailedStep { get; private set; }
    public string? FailureState { get; private set; }

    /// <summary>In a real window instead of headless (needs a display).</summary>
    public bool Windowed { get; init; }

    const int Fps = 120;

    /// <summary>From the start to the world with the server's entities walking, as every sample path begins.</summary>
    public static Step[] ToTheWorld() =>
    [
        new("the scripts start", p => p.True("Game and Game.state.inited")),
        new("the SDK initialises and logs in", p => p.True("LoginFlow and LoginFlow.account ~= nil")),
        new("the login service logs in, lists and selects a server", p => p.Text("LoginFlow.state") == "Selected"),
        new("the game server connects", p => p.Text("NetMonitor.state") == "Success"),
        new("the world loads and the hero stands in it", p => p.True("World.loaded") && Client.World.EntityBehaviorManager.Instance?.GetEntityByProxyId(1) is { LoadSuc: true } && p.Logged("[World] hero ready")),
        new("the server's entities walk", p => Client.World.EntityBehaviorManager.Instance!.entityBehaviorsQueue.Any(e => e.proxyId > 1000 && e.syncMoveComp is { IsMoving: true })),
    ];

    public SampleRun(string dataDir) => DataDir = dataDir;

    /// <summary>Runs the client until every step has ended (true) or the bound ran out (false, see <see cref="Transcript"/>).</summary>
    public bool Run(IReadOnlyList<Step> steps, TimeSpan bound, params string[] extraArgs)
    {
        var probe = new SampleProbe(this);
        int index = -1, frames = 0;
        long budget = (long)(bound.TotalSeconds * Fps);
        var clock = Stopwatch.StartNew();
        bool Observe(EngineHost host)
        {
            frames++;
            probe.Attach(host, clock);
            if (probe.PumpInput()) return false;
            while (true)
            {
                if (index >= 0)
                {
                    bool done;
                    try { done = steps[index].Done(probe); }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        FailedStep = steps[index].Name;
                        FailureState = "the check threw " + e;
                        return true;
                    }
                    if (!done)
                    {
                        if (frames <= budget) return false;
                        FailedStep = steps[index].Name;
                        FailureState = probe.State();
                        return true;
                    }
                    Passed.Add((steps[index].Name, clock.Elapsed.TotalSeconds));
                }
                if (++index == steps.Count) return true;
                probe.BeginStep();
                try { steps[index].Act?.Invoke(probe); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    FailedStep = steps[index].Name;
                    FailureState = "the step's action threw " + e;
                    return true;
                }
                if (probe.PumpInput()) return false;
            }
        }

        var o = new StringWriter();
        string[] args = [.. Windowed ? Array.Empty<string>() : ["--headless"], "--data-dir", DataDir, "--content-dir", Package, "--fps", Fps.ToString(CultureInfo.InvariantCulture), .. extraArgs];
        ExitCode = Desktop.Program.Run(args, o, o, Observe);
        Client.Core.Loger.Flush(TimeSpan.FromSeconds(5));
        Output = o.ToString();
        bool passed = FailedStep == null && index == steps.Count;
        // The whole console of a failed run, for a look by hand (a failure message keeps only its last lines).
        if (!passed && Environment.GetEnvironmentVariable("SAMPLE_LOG_DIR") is { Length: > 0 } logDir)
        {
            Directory.CreateDirectory(logDir);
            lock (Console) File.WriteAllLines(Path.Combine(logDir, "run-" + Guid.NewGuid().ToString("N")[..8] + ".log"), Console);
        }
        return passed;
    }

    /// <summary>What went wrong and the run's last lines, for assertion messages.</summary>
    public string Transcript()
    {
        var passed = string.Join(", ", Passed.Select(p => p.Step + " " + p.Seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s"));
        var summary = "failed at: " + (FailedStep ?? "(none)") + "\n" + FailureState + "\npassed: " + passed + "\nexit " + ExitCode;
        // The summary ends the text too: a runner that keeps only the tail of a long message still shows it.
        lock (Console)
            return summary + "\n" + Output + "\n" + string.Join("\n", Console.TakeLast(100)) + "\n" + summary;
    }

    public List<string> Lines()
    {
        lock (Console) return Console.ToList();
    }

    static string BuildPackage()
    {
        var dir = Directory.CreateTempSubdirectory("sample-package-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
        return Tools.Content.ContentBuilder.PreparePackage(Repo.Content, dir);
    }
}

/// <summary>What a step sees and does: the scripts' state, the console, the embedded servers, the pointer.</summary>
public sealed class SampleProbe
{
    readonly SampleRun _run;
    readonly Queue<Action> _input = new();
    EngineHost? _host;
    Stopwatch? _clock;
    int _stepLine;
    double _stepStart;

    internal SampleProbe(SampleRun run) => _run = run;

    public EngineHost Host => _host!;
    public InjectedInput Input { get; } = new();
    public Desktop.Program.EmbeddedServers Servers => Desktop.Program.Embedded!;
    /// <summary>Seconds since the current step began.</summary>
    public double StepSeconds => _clock!.Elapsed.TotalSeconds - _stepStart;
    /// <summary>Free for a step's own bookkeeping between its frames.</summary>
    public Dictionary<string, object?> Notes { get; } = new();

    internal void Attach(EngineHost host, Stopwatch clock)
    {
        if (_host != null) return;
        _host = host;
        _clock = clock;
        lock (_run.Console) _run.Console.AddRange(host.Console.Snapshot().Select(e => e.Text));
        host.Console.EntryAdded += e => { lock (_run.Console) _run.Console.Add(e.Text); };
        host.AddInputSource(Input);
    }

    internal void BeginStep()
    {
        lock (_run.Console) _stepLine = _run.Console.Count;
        _stepStart = _clock!.Elapsed.TotalSeconds;
    }

    // One queued pointer action per frame; true while some are left.
    internal bool PumpInput()
    {
        if (_input.Count == 0) return false;
        _input.Dequeue()();
        return true;
    }

    public Client.Lua.LuaHost? Lua => LuaManager.Current?.lua is { IsOpen: true } lua ? lua : null;

    /// <summary>The first value of a Lua expression, or null before the scripts run.</summary>
    public object? Eval(string expression) => Lua?.DoString("return " + expression)?.FirstOrDefault();

    public string? Text(string expression) => Eval(expression) as string;
    public bool True(string expression) => Eval(expression) is true;
    public double Number(string expression) => Eval(expression) is { } v and not bool and not string ? Convert.ToDouble(v, CultureInfo.InvariantCulture) : double.NaN;
    public void Do(string chunk) => Lua!.DoString(chunk);

    /// <summary>A console line holding the text was written since the current step began.</summary>
    public bool LoggedSinceStep(string text) => LineSince(_stepLine, text) != null;

    public bool Logged(string text) => LineSince(0, text) != null;

    public string? LineSince(int from, string text)
    {
        lock (_run.Console)
            for (int i = from; i < _run.Console.Count; i++)
                if (_run.Console[i].Contains(text, StringComparison.Ordinal)) return _run.Console[i];
        return null;
    }

    /// <summary>Moves the pointer over the point, presses and releases it, one frame each (screen space, origin bottom left).</summary>
    public void Click(Vector2 screen) => Click(() => screen);

    // The point is taken again each frame: a camera still easing after the hero moves it between them.
    void Click(Func<Vector2> screen)
    {
        _input.Enqueue(() => Input.MouseMove(screen()));
        _input.Enqueue(() => Input.MouseDown(screen()));
        _input.Enqueue(() => Input.MouseUp(screen()));
    }

    /// <summary>Clicks the middle of a UI object by its path; false when it is not there.</summary>
    public bool ClickUi(string path) => ClickUi(SceneObject.Find(path));

    /// <summary>Clicks the middle of a UI object; false when it is gone or not a UI object.</summary>
    public bool ClickUi(SceneObject? target)
    {
        if (target?.Transform is not RectTransform rect) return false;
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var middle = (corners[0] + corners[2]) / 2;
        var canvas = Canvas.FindFor(rect);
        Click(canvas != null ? canvas.WorldToScreen(middle) : new Vector2(middle.X, middle.Y));
        return true;
    }

    /// <summary>Clicks where the main camera sees a world point.</summary>
    public void ClickWorld(Vector3 world)
    {
        Click(() =>
        {
            var s = Engine.Rendering.Camera.Main!.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        });
    }

    /// <summary>The scripts' state that tells where a run stands, for failure messages.</summary>
    internal string State()
    {
        try
        {
            return "login: " + Text("LoginFlow and LoginFlow.statusText") + "; net: " + Text("NetMonitor and NetMonitor.statusText")
                   + "; world loaded: " + Eval("World and World.loaded") + "; entities: " + Client.World.EntityBehaviorManager.Instance?.Count
                   + "; start popup: " + (EngineObject.FindObjectOfType<Client.Update.PopStartSceneUI>()?.eResult?.messageEnum.ToString() ?? "none");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return "state unreadable: " + e.Message;
        }
    }
}

/// <summary>A temporary folder per test for the runs' data, removed afterwards.</summary>
public abstract class SampleTest : IDisposable
{
    protected readonly string _root;

    protected SampleTest(string prefix) => _root = Directory.CreateTempSubdirectory(prefix).FullName;

    public virtual void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
