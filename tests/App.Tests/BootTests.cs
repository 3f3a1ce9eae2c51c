/*
 * Boots the client through ClientBoot.Start on a headless engine and judges the start by the text
 * it leaves behind. Logger lines and the engine console's entries go into one shared list, so a
 * test can compare the order of messages from both sources. Each test installs its boot hook,
 * starts the client, steps 300 frames and only then reads the list, the scene state, the Lua
 * globals or the log on disk. Console, settings and hooks are static, so the constructor sets them
 * and Dispose puts neutral values back.
 */
using System.Globalization;
using Client.App;
using Client.Assets;
using Client.Core;
using Engine;
using Client.Update;

namespace App.Tests;

/// <summary>
/// Locks the caller's list itself, the same monitor the EntryAdded handler takes, so logger lines
/// and engine entries never interleave a write and keep their order of arrival.
/// </summary>
sealed class MergingConsole(List<string> into) : ICoreConsole
{
    public void Log(string iText) { lock (into) into.Add(iText); }
    public void LogWarning(string iText) { lock (into) into.Add(iText); }
    public void LogError(string iText) { lock (into) into.Add(iText); }
}

[Collection("App")]
public sealed class BootTests : IDisposable
{
    readonly AppWorld _world = new();
    readonly CapturingConsole _console = new();
    readonly List<string> _merged = new();

    /// <summary>
    /// AppWorld is a field initializer and therefore already built here, which gives the console
    /// handler a host to attach to.
    /// </summary>
    public BootTests()
    {
        CorePlatform.Console = new MergingConsole(_merged);
        _world.Host.Console.EntryAdded += e => { lock (_merged) _merged.Add(e.Text); };
        Loger.SetInfo(LogLevel.All, false, 2, false);
        AppServices.Assets = new FakeAssets();
        AppServices.Settings = () => new AppSettingsInfo(BuildMode.Dev, "1", "1") { LogLevel = LogLevel.All };
        Controller.ResetForTests();
        AppFacade.Release();
    }

    public void Dispose()
    {
        Loger.SetInfo(LogLevel.Off, false, 2, false);
        CorePlatform.Console = EngineCoreConsole.Instance;
        AppServices.Assets = null;
        AppServices.Settings = () => null;
        Main.UiRoot = null;
        ClientBootHooks.Install = null;
        _world.Dispose();
    }

    [Fact]
    public void LaunchSceneToTheScriptsInThreeHundredFrames()
    {
        // The hook replaces the bundle readiness check with one that is true at once, so the start
        // scene has no bundles to wait for. It must be set before ClientBoot.Start.
        ClientBootHooks.Install = _ => StartScenes.BundlesReady = () => true;
        ClientBoot.Start(_world.Host);
        // 300 frames of 1/30 s are ten simulated seconds, enough for the script timer checked
        // below to pass one.
        _world.Host.Step(1f / 30f, 300);
        // the logger's lines and the engine console's own entries, in order of arrival
        var lines = _merged.ToList();
        int Index(string text) => lines.FindIndex(l => l.Contains(text));
        string[] steps = ["launch scene requested", "loading scene Start", "-------Main CurrentThreadID", "StartInitRes", "ProtoBufSerializer StartUp：",
            "LuaManager StartUp：", "bindlua.DoFile bindlua.lua", "Main.lua Main()", "GameManager LuaManager DoFile Game：",
            "Game.OnInitOK()", "GameManager AllTime", "InitRest AllTime"];
        var at = steps.Select(Index).ToArray();
        // Checked before the order, because a text not found gives -1, and a -1 in first place
        // would still count as sorted.
        Assert.All(at.Zip(steps), p => Assert.True(p.First >= 0, "missing: " + p.Second));
        Assert.Equal(at.OrderBy(i => i), at);
        Assert.Equal(StartScenes.StartScene, _world.Host.Scenes.ActiveScene.Name);
        Assert.NotNull(Client.Ui.UIManager.Instance?.UIBaseRoot);
        Assert.False(SceneObject.Find("StartSceneUI")?.ActiveSelf ?? false);
        Assert.DoesNotContain(lines, l => l.Contains("Lua error"));
        Assert.True(GameManager.TotleFrame > 0);
        // the sample's timer has counted seconds on its title
        Assert.True(Convert.ToInt64(LuaManager.Current!.lua!.GetGlobal("Game.state.seconds"), CultureInfo.InvariantCulture) >= 1);
        // the scripts log in before they connect: with no login service here, no game server is dialled at all
        Assert.Contains(lines, l => l.Contains("[Login] login: SdkLogin"));
        Assert.DoesNotContain(lines, l => l.Contains("game server: Connecting"));
    }

    [Fact]
    public void AScriptErrorThatStopsTheStartStaysOnScreenAndEveryErrorReachesThePlayerLog()
    {
        var scripts = Path.Combine(_world.Root, "scripts");
        // Copies the sample scripts into the temporary folder, so the two overwrites below leave
        // the shared content untouched.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(AppWorld.ContentRoot, "Lua"), "*.lua", SearchOption.AllDirectories))
        {
            var to = Path.Combine(scripts, Path.GetRelativePath(Path.Combine(AppWorld.ContentRoot, "Lua"), f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), "function Main() UpdateBeat:Add(function() error('listener broke') end) end");
        // The doubled equals sign is a syntax error on the second line, which is where the
        // expected "Logic/Game.lua:2:" comes from. Main.lua still loads, and its listener throws
        // at run time instead.
        File.WriteAllText(Path.Combine(scripts, "Logic", "Game.lua"), "Game = {}\nlocal x = = 1\n");
        LuaManager.DefaultBundleSource = new FolderLuaBundleSource(scripts, Path.Combine(AppWorld.ContentRoot, "LuaBinding"));
        ClientBootHooks.Install = _ => StartScenes.BundlesReady = () => true;
        ClientBoot.Start(_world.Host);
        _world.Host.Step(1f / 30f, 300);

        var pinned = _world.Host.Console.Pinned;
        Assert.NotNull(pinned);
        Assert.Contains("(Logic/Game)", pinned);
        Assert.Contains("Logic/Game.lua:2:", pinned);
        // the frames went on, and the listener's error with its traceback is on disk
        Assert.True(_world.Host.Console.Flush(TimeSpan.FromSeconds(10)));
        var log = File.ReadAllText(Path.Combine(_world.Root, "persistent", ClientBoot.PlayerLogName));
        Assert.Contains("listener broke", log);
        Assert.Contains("stack traceback", log);
        // Lets go of the log before AppWorld.Dispose deletes the folder that holds it.
        _world.Host.Console.CloseLogFile();
    }
}
