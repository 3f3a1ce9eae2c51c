/*
 * Runs the client's start-up through its message router and reads the outcome from captured log
 * lines, recorded asset calls and the Lua state. The constructor puts the console, log level,
 * assets and settings in place and resets the controller; Dispose undoes the static ones. Start-up
 * tests call InitFramework before they send START_UP, since that message is what sets the managers
 * going. Further tests cover the router's commands and views, the overlays chosen by build mode,
 * and the pause signal to scripts. The shared static state is why the class belongs to the "App"
 * collection.
 */
using System.Globalization;
using Client.App;
using Client.Assets;
using Client.Core;
using Client.World;

namespace App.Tests;

[Collection("App")]
public sealed class StartUpTests : IDisposable
{
    readonly AppWorld _world = new();
    readonly CapturingConsole _console = new();
    readonly FakeAssets _assets = new();

    public StartUpTests()
    {
        CorePlatform.Console = _console;
        // The start-up tests read their results from log lines, so logging is opened fully here
        // and shut off again in Dispose.
        Loger.SetInfo(LogLevel.All, false, 2, false);
        AppServices.Assets = _assets;
        AppServices.Settings = () => new AppSettingsInfo(BuildMode.Dev, "1.0.0.0.0", "1.0.0.0.1");
        Controller.ResetForTests();
    }

    public void Dispose()
    {
        Loger.SetInfo(LogLevel.Off, false, 2, false);
        CorePlatform.Console = EngineCoreConsole.Instance;
        AppServices.Assets = null;
        AppServices.Settings = () => null;
        _world.Dispose();
    }

    /// <summary>
    /// Reads the number between the prefix and the next opening bracket: "StartUp：12.5(" gives
    /// 12.5. The line must contain the prefix, and the number is read with a dot whatever the
    /// machine's culture.
    /// </summary>
    static double Ms(string line, string prefix)
    {
        int i = line.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length;
        int j = line.IndexOf('(', i);
        return double.Parse(line[i..j], CultureInfo.InvariantCulture);
    }

    [Fact]
    public void InitResStartsTheManagersInOrderWithTimingLinesAndHandsOverToTheScripts()
    {
        AppFacade.Instance().InitFramework();
        AppFacade.Instance().SendMessageCommand(NotiConst.START_UP, NotiConst.STARTUP_INIT_RES);
        var lines = _console.Snapshot();
        // The expected order of the managers; the loop below compares it position by position with
        // the logged lines.
        string[] timed = ["ProtoBufSerializer", "LuaManager", "SoundManager", "TimerManager", "NetworkManager", "SDKManager", "GameManager", "InputManager", "HUDSpriteManager"];
        // The game manager logs an SDKManager line of its own, which would match as a second
        // SDKManager start and is therefore left out.
        var startUps = lines.Where(l => !l.Contains("GameManager SDKManager") && timed.Any(t => l.Contains(" " + t + " StartUp："))).ToList();
        Assert.Equal(timed.Length, startUps.Count);
        for (int i = 0; i < timed.Length; i++) Assert.Contains(timed[i] + " StartUp：", startUps[i]);
        Assert.All(startUps, l => Assert.EndsWith("(毫秒)", l));
        var sum = startUps.Sum(l => Ms(l, "StartUp："));
        var all = lines.Single(l => l.Contains("InitRest AllTime "));
        Assert.EndsWith("(秒)", all);
        // The parts are in milliseconds and the total in seconds, so 1500 in parts must read 1.5;
        // the two are compared to six decimals.
        Assert.Equal(sum / 1000, Ms(all, "InitRest AllTime "), 6);
        // no binary noise such as 2.0811200000000003
        Assert.Matches(@"AllTime \d+(\.\d{1,6})?\(", all);

        string[] gm = ["GameManager LuaManager InitStart：", "GameManager SDKManager StartUp：", "GameManager LuaManager DoFile Game：",
            "GameManager Util.CallMethod OnInitOK：", "GameManager UI_STARTSCENEUI_CLOSE："];
        var gmLines = gm.Select(g => lines.Single(l => l.Contains(g))).ToList();
        // Sorting the lines by their place in the log must change nothing, which means the steps
        // were logged in the order of the array.
        Assert.Equal(gmLines.OrderBy(lines.IndexOf), gmLines);
        var gmAll = lines.Single(l => l.Contains("GameManager AllTime "));
        Assert.Equal(gmLines.Select((l, i) => Ms(l, gm[i])).Sum(), Ms(gmAll, "GameManager AllTime "), 6);
        // The game manager is one of the timed managers, so its own total is logged before the
        // total over all of them.
        Assert.True(lines.IndexOf(gmAll) < lines.IndexOf(all));

        Assert.Contains("Preload", _assets.Calls);
        Assert.True(AppConst.IsLuaManagerInited);
        Assert.Equal(true, LuaManager.Current!.lua!.DoString("return Game.state.inited")![0]);

        // the sample's timer and click run through the frame loop
        _world.Host.Step(0.25f, 5);
        Assert.Equal(1L, LuaManager.Current.lua.DoString("return Game.state.seconds")![0]);
        Assert.Equal(5, EntityBehaviorManager.Instance!.UpdateCount);

        // a second Startup of the game manager does not run the scripts again
        GameManager.Instance!.Startup();
        // A second run would log this total again, so one line shows that the scripts were not
        // started twice.
        Assert.Single(_console.Snapshot(), l => l.Contains("GameManager AllTime "));
    }

    [Fact]
    public void StartUpWithoutSettingsOrWithAnotherBodyDoesNothing()
    {
        AppFacade.Instance().InitFramework();
        // The message is known but its body is not, so no asset is requested.
        AppFacade.Instance().SendMessageCommand(NotiConst.START_UP, "Something_Else");
        Assert.Empty(_assets.Calls);
        // From here on the body is valid and only the settings are missing; start-up must stop
        // before it loads assets or makes a Lua manager, and say so in the log.
        AppServices.Settings = () => null;
        AppFacade.Instance().SendMessageCommand(NotiConst.START_UP, NotiConst.STARTUP_INIT_VIEW);
        AppFacade.Instance().SendMessageCommand(NotiConst.START_UP, NotiConst.STARTUP_INIT_RES);
        Assert.Empty(_assets.Calls);
        Assert.Null(LuaManager.Current);
        Assert.Contains(_console.Snapshot(), l => l.Contains("game settings asset missing"));
    }

    sealed class Nested : ControllerCommand
    {
        /// <summary>
        /// Static because the router creates the command objects itself and the test never holds
        /// one.
        /// </summary>
        public static List<string> Log = new();
        public static int Instances;
        public Nested() => Instances++;
        public override void Execute(IMessage message)
        {
            Log.Add(message.Name);
            // Sends only on "outer", so the nesting ends after one level.
            if (message.Name == "outer") AppFacade.Instance().SendMessageCommand("inner");
        }
    }

    sealed class Listener : View
    {
        public readonly List<string> Seen = new();
        public override void OnMessage(IMessage message) => Seen.Add(message.Name + ":" + message.Body);
    }

    [Fact]
    public void RouterRunsFreshCommandsSynchronouslyAndNotifiesViews()
    {
        // The static counters may hold values from an earlier use, so they are cleared before the
        // router runs.
        Nested.Log.Clear();
        Nested.Instances = 0;
        AppFacade.Instance().RegisterMultiCommand(typeof(Nested), "outer", "inner");
        AppFacade.Instance().SendMessageCommand("outer");
        AppFacade.Instance().SendMessageCommand("outer");
        // Each inner command has run by the time the next outer one starts, and four executions
        // made four objects, so no instance is reused.
        Assert.Equal(new[] { "outer", "inner", "outer", "inner" }, Nested.Log);
        Assert.Equal(4, Nested.Instances);

        var a = new Engine.SceneObject("a").AddComponent<Listener>();
        var b = new Engine.SceneObject("b").AddComponent<Listener>();
        AppFacade.Instance().RegisterViewCommand(a, "news");
        AppFacade.Instance().RegisterViewCommand(b, "news", "other");
        AppFacade.Instance().SendMessageCommand("news", 7);
        // Only a is taken off the list; b must go on receiving the same message.
        AppFacade.Instance().RemoveViewCommand(a, "news");
        AppFacade.Instance().SendMessageCommand("news", 8);
        Assert.Equal(new[] { "news:7" }, a.Seen);
        Assert.Equal(new[] { "news:7", "news:8" }, b.Seen);
        AppFacade.Instance().RemoveMultiCommand("outer", "inner");
        Assert.False(AppFacade.Instance().HasCommand("outer"));
    }

    /// <summary>
    /// Release is the only mode listed without the overlays.
    /// </summary>
    [Theory]
    [InlineData(BuildMode.Test, true)]
    [InlineData(BuildMode.Dev, true)]
    [InlineData(BuildMode.Release, false)]
    [InlineData(BuildMode.ReleaseForRunning, true)]
    [InlineData(BuildMode.ReleaseForProfiling, true)]
    [InlineData(BuildMode.Production, true)]
    [InlineData(BuildMode.Store, true)]
    public void OverlaysOutsideReleaseFrameRateFirst(BuildMode mode, bool overlays)
    {
        AppServices.Settings = () => new AppSettingsInfo(mode, "", "");
        var go = new Engine.SceneObject("Main");
        go.SetActive(false);
        go.AddComponent<Main>();
        go.SetActive(true);
        // Components are listed in the order they were added and other types are dropped, so the
        // comparison also checks that the frame rate comes before the network delay.
        var kinds = Enumerable.Range(0, go.ComponentCount).Select(i => go.GetComponentAt(i).GetType()).Where(t => t == typeof(ShowFrame) || t == typeof(Client.Net.ShowNetworkDelay)).ToArray();
        Assert.Equal(overlays ? new[] { typeof(ShowFrame), typeof(Client.Net.ShowNetworkDelay) } : Array.Empty<Type>(), kinds);
    }

    [Fact]
    public void PauseReachesTheScriptsOnlyOnceTheHostIsReady()
    {
        var gm = GameManager.Instance!;
        // No script state is ready yet, so this pause only sets the flag and writes a log line.
        _world.Host.SetPaused(true);
        Assert.True(GameManager.IsGamePause);
        Assert.Contains(_console.Snapshot(), l => l.Contains("OnApplicationPause True"));
        var m = LuaManager.Instance!;
        m.InitStart();
        m.lua!.DoString("paused = {} EngineCallLua = { OnApplicationPause = function(p) paused[#paused + 1] = p end }");
        _world.Host.SetPaused(false);
        _world.Host.SetPaused(true);
        // Two entries, false and then true: the pause from before the scripts were ready is not
        // delivered later.
        Assert.Equal(new object?[] { 2L, false, true }, m.lua.DoString("return #paused, paused[1], paused[2]"));
        // Disposing the host must also let go of the Lua manager and leave the in-game flag false.
        _world.Host.Dispose();
        Assert.Null(LuaManager.Current);
        Assert.False(Client.World.HUDMesh.IsEnterGame);
    }
}
