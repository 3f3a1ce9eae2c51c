using Client.App;
using Client.Assets;
using Client.Core;
using Client.Update;
using Engine;
using Servers.Content;

namespace Update.Tests;

/// <summary>
/// The client booted headless from the built package as the desktop boots it (launch scene, "Start", the start
/// view from its template, the scripts), against a content server over a private copy of the server tree.
/// Frames are stepped in real time by the test.
/// </summary>
public sealed class FlowRig : IAsyncDisposable
{
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    private readonly string _savedGameHost = Client.Net.NetSettings.GameServerHost;
    private readonly int _savedGamePort = Client.Net.NetSettings.GameServerPort;

    public EngineHost Host { get; }
    public ContentServer Server { get; }
    public string ServerRoot { get; }
    public string PersistentDir { get; }
    public LogLines Lines { get; } = new();
    public List<string> Opened { get; } = new();

    private FlowRig(string iTree, ContentServer iServer, string iPersistent)
    {
        ServerRoot = iTree;
        Server = iServer;
        PersistentDir = iPersistent;
        Host = UpdateEnv.NewPackageHost(Lines, iPersistent, UpdateEnv.NewTempDir("cache"));
        Host.Console.EntryAdded += e => Lines.Log(e.Text);
        PlayerPrefsStore.Shared = new PlayerPrefsStore(Path.Combine(iPersistent, PlayerPrefsStore.FileName));
        PopStartSceneUI.OpenUrl = url => { lock (Opened) Opened.Add(url); return true; };
    }

    /// <summary>Boots the client; <paramref name="iEditTree"/> may change the served tree first.</summary>
    public static Task<FlowRig> StartAsync(Action<string>? iEditTree = null, bool iAbDebug = false, string? iPersistent = null)
    {
        // built on the test's own flow and thread: a host made inside an async method would not stay current for the test
        UpdateEnv.ResetStatics();
        string tree = UpdateEnv.CopyServerTree();
        iEditTree?.Invoke(tree);
        var server = ContentServer.StartAsync(new ContentServerOptions { Root = tree }).GetAwaiter().GetResult();
        var rig = new FlowRig(tree, server, iPersistent ?? UpdateEnv.NewTempDir("persistent"));
        Client.Net.NetSettings.GameServerHost = "127.0.0.1";
        Client.Net.NetSettings.GameServerPort = TestCommon.LoopbackPorts.Closed();
        DownloadManager.DownloadHostOverride = server.BaseUrl;
        GameSettings.AbDebug = iAbDebug;
        ClientBootHooks.Install = AssetBoot.Install;
        ClientBoot.Start(rig.Host);
        return Task.FromResult(rig);
    }

    /// <summary>Steps frames until the condition holds, with a generous real-time bound.</summary>
    public void RunUntil(Func<bool> iDone, string iWhat, int iTimeoutMs = 30000) => UpdateEnv.RunUntil(Host, Lines, iDone, iWhat, iTimeoutMs);

    public void Step(int iFrames) { for (int i = 0; i < iFrames; i++) { Host.Step(1f / 60f); Thread.Sleep(1); } }

    public bool ScriptsRan => Lines.Any("Game.OnInitOK()");

    /// <summary>The popup that shows a case, once it is open.</summary>
    public PopStartSceneUI? Popup => EngineObject.FindObjectOfType<PopStartSceneUI>();

    public PopStartSceneUI WaitForPopup(string iWhat)
    {
        RunUntil(() => Popup?.eResult != null, iWhat + " popup");
        return Popup!;
    }

    public List<string> BundleRequests() => Server.Requests.Where(r => r.Contains("/Normals/") || r.Contains("/Scenes/")).ToList();

    public async ValueTask DisposeAsync()
    {
        LuaManager.Current?.Close();
        Host.Dispose();
        // nothing pumps the host's queue any more: the awaits below must not post to it
        SynchronizationContext.SetSynchronizationContext(_previous);
        await Server.DisposeAsync();
        foreach (var f in LuaManager.MessageCallLuaMethod.Values) f.Dispose();
        LuaManager.MessageCallLuaMethod.Clear();
        CorePlatform.Console = EngineCoreConsole.Instance;
        Loger.SetInfo(LogLevel.Off, false, 2, false);
        AppServices.Assets = null;
        AppServices.Settings = () => null;
        StartScenes.BundlesReady = () => true;
        LuaManager.DefaultBundleSource = null;
        ClientBootHooks.Install = null;
        Main.UiRoot = null;
        PopStartSceneUI.OpenUrl = GameManager.OpenUrl;
        EngineAssets.Uninstall();
        Client.Net.NetSettings.GameServerHost = _savedGameHost;
        Client.Net.NetSettings.GameServerPort = _savedGamePort;
        UpdateEnv.ResetStatics();
    }
}
