using System.Runtime.CompilerServices;
using Client.Net;
using Client.Sdk;
using Client.Update;
using Client.World;

namespace Client.App;

/// <summary>
/// What the shell runs but cannot name, because it lives in the subsystems above it: the framework's commands, the
/// game's start, frame and end steps in the overview's order, the development overlays, the start scene's event
/// log and the scene loader's wait for the entity registry. Installed once, as this assembly loads.
/// </summary>
public static class ClientWiring
{
    static int _done;

#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Init() => Install();
#pragma warning restore CA2255

    /// <summary>A type of each client subsystem's assembly, in the order of building, this one last.</summary>
    public static readonly Type[] Subsystems =
    {
        typeof(Client.Core.Loger), typeof(Client.Assets.AbManager), typeof(Client.Lua.LuaHost), typeof(Client.Ui.UIManager),
        typeof(GameManager), typeof(DownloadManager), typeof(NetworkManager), typeof(WorldSetup), typeof(Client.Backend.AppsManager),
        typeof(SDKManager), typeof(ClientWiring),
    };

    /// <summary>
    /// Runs every subsystem's module initializers (each registers the component types its scenes and templates
    /// name by text), so that a scene loaded by name finds them whichever subsystem was touched first.
    /// </summary>
    public static void RunModuleInitializers()
    {
        foreach (var t in Subsystems) RuntimeHelpers.RunModuleConstructor(t.Module.ModuleHandle);
    }

    public static void Install()
    {
        if (Interlocked.Exchange(ref _done, 1) == 1) return;
        RunModuleInitializers();
        AppFacade.FrameworkCommands.Add((NotiConst.START_UP, typeof(StartUpCommand)));
        AppFacade.FrameworkCommands.Add((NotiConst.VIEW_MESSAGE, typeof(ViewCommand)));

        var steps = GameManager.Steps;
        steps.Startup.Add(("SDKManager", static () => SDKManager.Instance?.Startup()));
        steps.Enter.Add(static () => HUDTitleRender.Instance.OnEnterGame());
        steps.Frame.Add(static dt => EntityBehaviorManager.Instance?.UpdateLogic(dt));
        steps.Leave.Add(static () => HUDTitleRender.Instance.OnLeaveGame());
        steps.Leave.Add(static () => NetworkManager.Existing?.Close());

        Main.DevOverlays.Add(static o => o.AddComponent<ShowNetworkDelay>());
        StartScenes.ReportGameEvent = NqSDKHelper.log;
        LoadingSceneManager.RegistryIsClean = static () => EntityBehaviorManager.Instance?.IsClean ?? true;
    }
}
