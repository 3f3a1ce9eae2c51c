using System.Globalization;
using Client.App;
using Client.Assets;
using Client.Core;
using Engine;

namespace App.Tests;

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
        ClientBootHooks.Install = _ => StartScenes.BundlesReady = () => true;
        ClientBoot.Start(_world.Host);
        _world.Host.Step(1f / 30f, 300);
        // the logger's lines and the engine console's own entries, in order of arrival
        var lines = _merged.ToList();
        int Index(string text) => lines.FindIndex(l => l.Contains(text));
        string[] steps = ["launch scene requested", "loading scene Start", "-------Main CurrentThreadID", "StartInitRes", "ProtoBufSerializer StartUp：",
            "LuaManager StartUp：", "bindlua.DoFile bindlua.lua", "Main.lua Main()", "GameManager LuaManager DoFile Game：",
            "Game.OnInitOK()", "GameManager AllTime", "InitRest AllTime", "Game: 1 s"];
        var at = steps.Select(Index).ToArray();
        Assert.All(at.Zip(steps), p => Assert.True(p.First >= 0, "missing: " + p.Second));
        Assert.Equal(at.OrderBy(i => i), at);
        Assert.Equal(StartScenes.StartScene, _world.Host.Scenes.ActiveScene.Name);
        Assert.NotNull(Client.Ui.UIManager.Instance?.UIBaseRoot);
        Assert.False(SceneObject.Find("StartSceneUI")?.ActiveSelf ?? false);
        Assert.DoesNotContain(lines, l => l.Contains("Lua error"));
        Assert.True(GameManager.TotleFrame > 0);
        // the network monitor dials the test's closed port, never the default game server
        Assert.Contains(lines, l => l.Contains("Connecting (127.0.0.1:" + _world.GamePort.ToString(CultureInfo.InvariantCulture) + ")"));
    }
}
