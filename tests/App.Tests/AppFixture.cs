using Client.App;
using Engine;
using Client.World;

namespace App.Tests;

/// <summary>Tests that touch the shell's process-wide state (singletons, the call-out cache, AppConst) run one at a time.</summary>
[CollectionDefinition("App", DisableParallelization = true)]
public sealed class AppCollection;

/// <summary>A headless engine with the sample content's script folders as the script bundles, in a temporary data folder.</summary>
public sealed class AppWorld : IDisposable
{
    public EngineHost Host { get; }
    public string Root { get; }
    public FolderLuaBundleSource Scripts { get; }

    /// <summary>The game port the scripts are pointed at: freed right away, so connecting is refused at once.</summary>
    public int GamePort { get; }

    readonly string _savedGameHost = Client.Net.NetSettings.GameServerHost;
    readonly int _savedGamePort = Client.Net.NetSettings.GameServerPort;

    public AppWorld()
    {
        Client.Core.GameSingletons.ResetForNewRun();
        Root = Path.Combine(Path.GetTempPath(), "app-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        GamePort = TestCommon.LoopbackPorts.Closed();
        Client.Net.NetSettings.GameServerHost = "127.0.0.1";
        Client.Net.NetSettings.GameServerPort = GamePort;
        Host = new EngineHost(new EngineOptions
        {
            PersistentDataPath = Path.Combine(Root, "persistent"),
            TemporaryCachePath = Path.Combine(Root, "cache"),
            DataPath = Path.Combine(Root, "data"),
            PackageContentPath = Path.Combine(Root, "package"),
        });
        Scripts = new FolderLuaBundleSource(Path.Combine(ContentRoot, "Lua"), Path.Combine(ContentRoot, "LuaBinding"));
        LuaManager.DefaultBundleSource = Scripts;
        PlayerPrefsStore.Shared = new PlayerPrefsStore(Path.Combine(Root, "persistent", PlayerPrefsStore.FileName));
    }

    public static string ContentRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (Directory.Exists(Path.Combine(d.FullName, "content", "LuaBinding"))) return Path.Combine(d.FullName, "content");
            throw new DirectoryNotFoundException("content folder not found above " + AppContext.BaseDirectory);
        }
    }

    public void Dispose()
    {
        LuaManager.Current?.Close();
        Host.Dispose();
        LuaManager.DefaultBundleSource = null;
        foreach (var f in LuaManager.MessageCallLuaMethod.Values) f.Dispose();
        LuaManager.MessageCallLuaMethod.Clear();
        Client.Net.NetSettings.GameServerHost = _savedGameHost;
        Client.Net.NetSettings.GameServerPort = _savedGamePort;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
