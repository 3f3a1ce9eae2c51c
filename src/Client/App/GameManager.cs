using System.Diagnostics;
using System.Globalization;
using Client.Core;

namespace Client.App;

/// <summary>
/// Hands the game to the scripts, then drives the entity registry, the fly animations and the timers each frame,
/// forwards pauses to the scripts and closes the connection and the Lua state at exit. Main thread only.
/// </summary>
public sealed class GameManager : GameSingleton<GameManager>, Client.Ui.IFlyAnimationDriver
{
    public static bool IsGamePause;
    static GameManager() => Engine.ProcessState.Register(nameof(GameManager) + " pause", static () => IsGamePause = false);
    /// <summary>Frame counter; advanced natively each frame (the watchdog reads it) and writable by scripts.</summary>
    public static long TotleFrame;
    bool _started;

    /// <summary>
    /// What the subsystems above the shell do at the game's start, each frame and at its end, in the overview's
    /// order; the boot fills it. Main thread.
    /// </summary>
    public static readonly GameSteps Steps = new();

    // the base creation steps do not run: the slot is filled by Instance
    protected override void Awake() { }

    public override void Startup()
    {
        if (_started)
        {
            Loger.Warning("GameManager::Startup(): already started");
            return;
        }
        _started = true;
        AppServices.Assets?.PreloadingAssetBundle();
        double total = 0;
        total += Timed("GameManager LuaManager InitStart：{0}(毫秒)", () => PinFailure("Main.lua", () => LuaManager.Instance?.InitStart()));
        foreach (var (name, run) in Steps.Startup) total += Timed("GameManager " + name + " StartUp：{0}(毫秒)", run);
        total += Timed("GameManager LuaManager DoFile Game：{0}(毫秒)", () => PinFailure("Logic/Game", () => LuaManager.Instance?.DoFile("Logic/Game")));
        total += Timed("GameManager Util.CallMethod OnInitOK：{0}(毫秒)", () => PinFailure("Game.OnInitOK", () => Util.CallMethod("Game", "OnInitOK")));
        total += Timed("GameManager UI_STARTSCENEUI_CLOSE：{0}(毫秒)", () => AppFacade.Instance().SendMessageCommand(NotiConst.UI_STARTSCENEUI_CLOSE));
        Loger.Warning(string.Format(CultureInfo.InvariantCulture, "GameManager AllTime {0}(毫秒)", Math.Round(total, 3)));
    }

    // A script error in a start step leaves the game without its screens: keep the error (file and line) on screen
    // instead of a blank window, until a later start step replaces it.
    void PinFailure(string step, Action run)
    {
        var lua = LuaManager.Current?.lua;
        int before = lua?.ErrorCount ?? 0;
        run();
        lua = LuaManager.Current?.lua;
        if (lua == null || lua.ErrorCount == before || Host.Console.Pinned != null) return;
        var text = lua.LastError ?? "";
        int newline = text.IndexOf('\n');
        Host.Console.Pinned = "The game did not start (" + step + "): " + (newline >= 0 ? text[..newline] : text);
    }

    static double Timed(string format, Action step)
    {
        var sw = Stopwatch.StartNew();
        step();
        // three decimals: a cost, not float noise
        double ms = Math.Round(sw.Elapsed.TotalMilliseconds, 3);
        Loger.Warning(string.Format(CultureInfo.InvariantCulture, format, ms));
        return ms;
    }

    protected override void Start()
    {
        foreach (var enter in Steps.Enter) enter();
    }

    protected override void Update()
    {
        TotleFrame++;
        var frame = Steps.Frame;
        for (int i = 0; i < frame.Count; i++) frame[i](Engine.Time.DeltaTime);
        Client.Ui.UIBezierManager.Instance().UpdateLogic(Engine.Time.DeltaTime);
        var timers = TimerManager.Instance;
        if (timers != null) timers.Run(Engine.Time.DeltaTime);
    }

    protected override void OnApplicationPause(bool paused)
    {
        Loger.Error("OnApplicationPause " + (paused ? "True" : "False"));
        IsGamePause = paused;
        if (!AppConst.IsLuaManagerInited) return;
        Util.CallLua_OnApplicationPause(paused);
    }

    protected override void OnDestroy()
    {
        foreach (var leave in Steps.Leave) leave();
        LuaManager.Current?.Close();
        base.OnDestroy();
    }

    /// <summary>Opens an http or https address with the system's handler; anything else is refused.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Loger.Error("GameManager::OpenUrl(): refused, not an http(s) address (" + url + ")");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var _ = Process.Start(psi);
            return true;
        }
        catch (Exception e)
        {
            Loger.Error("GameManager::OpenUrl(): " + e.Message);
            return false;
        }
    }
}

/// <summary>The steps <see cref="GameManager"/> runs for the subsystems above the shell, each list in order.</summary>
public sealed class GameSteps
{
    /// <summary>Timed start-up steps after Main.lua, before "Logic/Game" (named in the start-up's timing lines).</summary>
    public readonly List<(string Name, Action Run)> Startup = new();
    /// <summary>Run when the game's first frame starts.</summary>
    public readonly List<Action> Enter = new();
    /// <summary>Run each frame with the frame's delta time, before the fly animations and the timers.</summary>
    public readonly List<Action<float>> Frame = new();
    /// <summary>Run when the game ends, before the Lua state closes.</summary>
    public readonly List<Action> Leave = new();
}
