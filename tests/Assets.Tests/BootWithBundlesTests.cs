using Client.App;
using Client.Assets;
using Client.Core;
using Engine;
using Client.Update;

namespace Assets.Tests;

/// <summary>The client boots headless from the built package: tables, preload and scripts all out of bundles.</summary>
[Collection("Assets")]
public sealed class BootWithBundlesTests : IDisposable
{
    private sealed class Lines : ICoreConsole
    {
        public readonly List<string> All = new();
        public void Log(string iText) { lock (All) All.Add(iText); }
        public void LogWarning(string iText) => Log(iText);
        public void LogError(string iText) => Log(iText);
    }

    private readonly Lines _lines = new();
    private readonly string _savedGameHost = Client.Net.NetSettings.GameServerHost;
    private readonly int _savedGamePort = Client.Net.NetSettings.GameServerPort;
    private readonly int _gamePort = TestCommon.LoopbackPorts.Closed();

    public BootWithBundlesTests()
    {
        TestEnv.ResetStatics();
        CorePlatform.Console = _lines;
        Loger.SetInfo(LogLevel.All, false, 2, false);
        // the scripts' network monitor connects at start: point it at a port that refuses, not the default server
        Client.Net.NetSettings.GameServerHost = "127.0.0.1";
        Client.Net.NetSettings.GameServerPort = _gamePort;
        // the start scene reads the bundles as shipped; its content update is tested with a content server of its own
        GameSettings.AbDebug = true;
    }

    public void Dispose()
    {
        Loger.SetInfo(LogLevel.Off, false, 2, false);
        CorePlatform.Console = EngineCoreConsole.Instance;
        AppServices.Assets = null;
        AppServices.Settings = () => null;
        StartScenes.BundlesReady = () => true;
        LuaManager.DefaultBundleSource = null;
        ClientBootHooks.Install = null;
        Main.UiRoot = null;
        EngineAssets.Uninstall();
        TestEnv.ResetStatics();
        Client.Net.NetSettings.GameServerHost = _savedGameHost;
        Client.Net.NetSettings.GameServerPort = _savedGamePort;
        Client.Sdk.SDKManager.LoginServiceUrl = null;
        Client.Sdk.Desktop.DesktopPlugin.DefaultLoginToken = null;
        Client.Sdk.Desktop.DesktopPlugin.Active?.Dispose();
        Client.Sdk.NqSDKHelper.ResetForTests();
        Client.Sdk.Interop.JavaVM.ResetCurrent();
    }

    [Fact]
    public async Task The_scripts_run_from_the_script_bundles_and_the_preload_completes()
    {
        using var host = new EngineHost(new EngineOptions
        {
            DataPath = Path.Combine(TestEnv.PackageDir, "Assets"), PackageContentPath = Path.Combine(TestEnv.PackageDir, "StreamingAssets"),
            PersistentDataPath = TestEnv.NewTempDir("boot-persistent"), TemporaryCachePath = TestEnv.NewTempDir("boot-cache"),
        });
        host.Console.EntryAdded += e => _lines.Log(e.Text);
        // the scripts log in through the desktop SDK plugin and a login service whose server list names the closed port
        var options = new Servers.Login.LoginServerOptions { GameHost = "127.0.0.1", GamePort = _gamePort };
        options.Tokens.Add("T-boot");
        await using var login = await Servers.Login.LoginServer.StartAsync(options);
        Client.Sdk.Desktop.DesktopPlugin.DefaultLoginToken = "T-boot";
        Client.Sdk.SDKManager.LoginServiceUrl = login.BaseUrl;
        ClientBootHooks.Install = AssetBoot.Install;
        ClientBoot.Start(host);
        // The table builds run on the thread pool, the login on the plugin's threads and HTTP: step frames until the
        // scripts dialled the game server, with a generous real-time bound.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        bool Done() { lock (_lines.All) return _lines.All.Any(l => l.Contains("game server: Connecting")); }
        while (!Done() && DateTime.UtcNow < deadline) { host.Step(1f / 30f); Thread.Sleep(1); }
        host.Step(1f / 30f, 30);
        var lines = _lines.All.ToList();
        Assert.True(AbManager.Instance.Initialized, string.Join("\n", lines.Take(60)));
        Assert.IsType<BundleLuaSource>(LuaManager.DefaultBundleSource);
        Assert.Contains(lines, l => l.Contains("Game.OnInitOK()"));
        Assert.DoesNotContain(lines, l => l.Contains("Lua error"));
        Assert.Contains(lines, l => l.Contains("Connecting (127.0.0.1:" + _gamePort.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")"));
        Assert.True(LoadingAssetsManager.Instance.IsPerloadingCompleted);
        Assert.NotNull(AbManager.Instance.GetAbInfoById("assets_luabundles_lua.bundle"));
    }
}
