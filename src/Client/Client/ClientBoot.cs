using Client.Core;
using Client.Update;
using Engine;

namespace Client.App;

/// <summary>Hands the game-server messages to the scripts through the typed call-outs of <see cref="Util"/>.</summary>
public sealed class UtilNetCallOuts : Client.Net.INetScriptCallOuts
{
    public void OnLuaMessage(uint opcode, byte[] parameters) => Util.CallMethod_MessageManager_OnLuaMessage(opcode, parameters);

    public void DestroyEntities(IReadOnlyList<uint> proxyIds, int sceneId)
        => Util.CallMethod_AOIManager_DestroyEntities(proxyIds as uint[] ?? proxyIds.ToArray(), sceneId);

    public void CreateEntities(uint[] proxyId, float[] posX, float[] posY, float[] posZ, float[] orientation, byte[][] info, int sceneId)
        => Util.CallMethod_AOIManager_CreateEntities(proxyId, posX, posY, posZ, orientation, info, sceneId);

    public void EntityMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float speed, float rotation, int delayTime)
        => Util.CallMethod_AOIManager_EntityMove(sceneId, proxyId, posX, posY, posZ, speed, rotation, delayTime);

    public void EntityStopMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float rotation)
        => Util.CallMethod_AOIManager_EntityStopMove(sceneId, proxyId, posX, posY, posZ, rotation);

    public void EntitySetPosition(int sceneId, uint proxyId, float posX, float posY, float posZ)
        => Util.CallMethod_AOIManager_EntitySetPosition(sceneId, proxyId, posX, posY, posZ);
}

/// <summary>
/// Wires the shell into a running engine and opens the launch scene. The desktop calls it once before its loop.
/// </summary>
public static class ClientBoot
{
    /// <summary>The player log in the persistent-data folder: every console entry of the run, tracebacks included.</summary>
    public const string PlayerLogName = "Player.log";

    public static void Start(EngineHost host)
    {
        ClientWiring.Install();
        if (!host.Console.OpenLogFile(Path.Combine(host.Paths.PersistentDataPath, PlayerLogName), out var logError))
            host.Console.Add(ConsoleEntryKind.Warning, "ClientBoot::Start(): no player log (" + logError + ")");
        // A new run in this process (in-process tests): nothing of an earlier run's managers or preferences stays.
        GameSingletons.ResetManagers();
        PlayerPrefsStore.Shared = new PlayerPrefsStore(Path.Combine(host.Paths.PersistentDataPath, PlayerPrefsStore.FileName));
        AppComponents.Register();
        Client.World.WorldSetup.Install();
        Client.Net.MessageHandler.CallOuts = new UtilNetCallOuts();
        LuaBindings.AddClientRegistrations();
        // the one-time costs of the start's heaviest frame are paid on a worker while the launch and start scenes run
        StartWarmUp.Begin();
        Main.UiRoot ??= new UiRootAdapter();
        (ClientBootHooks.Install ?? Client.App.AssetBoot.Install)(host);
        if (LuaManager.DefaultBundleSource == null)
        {
            // development run from a source tree: the script folders stand in for the script bundles
            var content = host.Paths.PackageContentPath;
            var lua = Path.Combine(content, "Lua");
            if (Directory.Exists(lua)) LuaManager.DefaultBundleSource = new FolderLuaBundleSource(lua, Path.Combine(content, "LuaBinding"));
        }
        StartScenes.OnBundlesReady ??= ConfigureLogger;
        StartScenes.Register(host);
        host.Scenes.LoadScene(StartScenes.LaunchScene);
        Loger.Warning("ClientBoot::Start(): launch scene requested");
    }

    // The logger takes its settings once the bundle manager has read them.
    private static void ConfigureLogger()
    {
        var settings = AppServices.Settings();
        if (settings == null) return;
        Loger.SetRetention(settings.LogKeepFiles, settings.LogKeepSize);
        Loger.SetInfo(settings.LogLevel, settings.LogOutPut, settings.LogFileSize, settings.LogThread);
    }
}

/// <summary>The shell's components that scenes, templates and scripts may name.</summary>
public static class AppComponents
{
    public static void Register()
    {
        foreach (var t in new[] { typeof(Engine.Audio.AudioSource), typeof(Main), typeof(LuaBehaviour), typeof(PlaySoundComponent),
                     typeof(SoundClickEventListener), typeof(ShowFrame), typeof(Client.Net.ShowNetworkDelay), typeof(LaunchSceneUI), typeof(StartSceneUI), typeof(PopStartSceneUI), typeof(DownloadManager), typeof(UiDownloadBar), typeof(UiDownloadExBar), typeof(Body2D), typeof(Mobileacceleration) })
            if (!Engine.Templates.ComponentRegistry.IsRegistered(t)) Engine.Templates.ComponentRegistry.Register(t);
        Client.World.WorldSetup.RegisterComponents();
    }
}

/// <summary>The UI root of the UI layer as the shell sees it.</summary>
public sealed class UiRootAdapter : IUiRoot
{
    public void StartUp() => Client.Ui.UIManager.Instance?.StartUp();
    public Transform? UILoadingRoot => Client.Ui.UIManager.Instance?.UILoadingRoot?.Transform;
    public void UpdateAdaption() => Client.Ui.UIManager.Instance?.UpdateAdaption();
}

/// <summary>Where the asset layer plugs its loading facade and settings into the boot.</summary>
public static class ClientBootHooks
{
    public static Action<EngineHost>? Install { get; set; }
}
