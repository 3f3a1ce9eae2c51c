/*
 * Handles the start-up message in two phases chosen by its string body. The first starts the asset
 * facade and asks for the start-scene UI to open; the second runs the managers' start-up calls one
 * after another on the calling thread and logs how long they take. Both phases are refused while
 * the game settings are missing.
 */
using System.Diagnostics;
using System.Globalization;
using Client.Core;
using Client.Update;
using Client.World;

namespace Client.App;

/// <summary>"StartUp": the loading facade and start-scene UI first, then, after the content update, every manager in order.</summary>
public sealed class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (AppServices.Settings() == null)
        {
            // without this line the app would sit silently on an empty start scene
            Loger.Error("StartUpCommand::Execute(): game settings asset missing, start-up stops (" + message.Body + ")");
            return;
        }
        // A body that is not a string, or is any other string, matches no case and does nothing.
        switch (message.Body as string)
        {
            case NotiConst.STARTUP_INIT_VIEW:
                AppServices.Assets?.StartFacade();
                AppFacade.Instance().SendMessageCommand(NotiConst.VIEW_MESSAGE,
                    new IViewCommandMessage { eView = StartSceneViewEnum.StartSceneUI, commond = NotiConst.VIEW_MESSAGE_OPEN });
                break;
            case NotiConst.STARTUP_INIT_RES:
                InitRes();
                break;
        }
    }

    static void InitRes()
    {
        // Milliseconds; the two calls below made without Timed are left out of this sum.
        double total = 0;
        total += Timed("ProtoBufSerializer", () => Client.Net.Protocol.ProtoBufSerializer.Instance().StartUp());
        LoadingUIManager.Instance().StartUp();
        PlayerPrefsManager.Instance?.Startup();
        // A null Instance skips that manager's Startup, yet Timed still logs its line. Nothing is
        // caught here, so an exception in one step keeps the later managers from starting.
        total += Timed("LuaManager", () => LuaManager.Instance?.Startup());
        total += Timed("SoundManager", () => SoundManager.Instance?.Startup());
        total += Timed("TimerManager", () => TimerManager.Instance?.Startup());
        total += Timed("NetworkManager", () => Client.Net.NetworkManager.Instance?.Startup());
        total += Timed("SDKManager", () => Client.Sdk.SDKManager.Instance?.Startup());
        total += Timed("GameManager", () => GameManager.Instance?.Startup());
        total += Timed("InputManager", () => InputManager.Instance?.Startup());
        total += Timed("HUDSpriteManager", () => HUDSpriteManager.Instance?.Startup());
        // The sum is in milliseconds, so 1234.5 is logged as 1.2345 seconds.
        Loger.Warning(string.Format(CultureInfo.InvariantCulture, "InitRest AllTime {0}(秒)", Math.Round(total / 1000, 6)));
    }

    // the stopwatch starts before the instance is fetched, so creating the manager counts
    static double Timed(string name, Action step)
    {
        var sw = Stopwatch.StartNew();
        step();
        sw.Stop();
        // Rounded before it is returned, so the total adds up the same figures that were logged.
        double ms = Math.Round(sw.Elapsed.TotalMilliseconds, 3);
        Loger.Warning(string.Format(CultureInfo.InvariantCulture, "{0} StartUp：{1}(毫秒)", name, ms));
        return ms;
    }
}
