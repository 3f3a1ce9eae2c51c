using Client.Core;
using Engine;

namespace Client.App;

// The least the shell needs of later subsystems (start scene, game world, UI widgets, SDK bridge).
// Each is its own class so that those subsystems fill it in rather than replace it.

/// <summary>Body of the view command {commond, eView}; the constructor sets neither.</summary>
public sealed class IViewCommandMessage
{
    public string? commond;
    public StartSceneViewEnum eView;
}

public enum StartSceneViewEnum
{
    None = 0,
    StartSceneUI = 1,
    PopStartSceneUI = 2,
}

/// <summary>"View_Message": opens the start-scene view a body names.</summary>
public sealed class ViewCommand : ControllerCommand
{
    /// <summary>Opens a start-scene view; installed by the start scene.</summary>
    public static Action<StartSceneViewEnum, IViewCommandMessage>? OpenView { get; set; }

    public override void Execute(IMessage message)
    {
        if (message.Body is not IViewCommandMessage body || body.commond != NotiConst.VIEW_MESSAGE_OPEN) return;
        if (body.eView is StartSceneViewEnum.StartSceneUI or StartSceneViewEnum.PopStartSceneUI) OpenView?.Invoke(body.eView, body);
    }
}

/// <summary>The script-facing route to the platform SDK, the login service and the backend; a desktop stand-in for now.</summary>
public sealed class SDKManager : GameSingleton<SDKManager>
{
    // the backend client's queued replies and push-channel timers run on the main thread, once per frame
    protected override void Update() => Client.Backend.AppsManager.Instance.Update(Engine.Time.DeltaTime);
}

/// <summary>The head-up atlas; loaded by later work.</summary>
public sealed class HUDSpriteManager : GameSingleton<HUDSpriteManager>
{
}

/// <summary>The head-up title registry.</summary>
public sealed class HUDTitleRender
{
    static HUDTitleRender? s_instance;
    public static HUDTitleRender Instance => s_instance ??= new HUDTitleRender();

    public bool InGame { get; private set; }

    public void OnEnterGame() => InGame = true;
    public void OnLeaveGame() => InGame = false;
}

/// <summary>The entity registry keyed by the server's entity id.</summary>
public sealed class EntityBehaviorManager : GameSingleton<EntityBehaviorManager>
{
    public int UpdateCount { get; private set; }
    public bool IsClean => true;
    public void UpdateLogic(float deltaTime) => UpdateCount++;
}

/// <summary>The flying-reward animations.</summary>
public sealed class UIBezierManager : Singleton<UIBezierManager>
{
    public int UpdateCount { get; private set; }
    public void UpdateLogic(float deltaTime) => UpdateCount++;
}

/// <summary>Debug overlay: frame rate.</summary>
public sealed class ShowFrame : Component
{
    public string Text { get; private set; } = "";
    float _acc;
    int _frames;

    protected override void Update()
    {
        _acc += Engine.Time.UnscaledDeltaTime;
        _frames++;
        if (_acc < 0.5f) return;
        Text = "FPS: " + (_frames / _acc).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
        _acc = 0;
        _frames = 0;
    }
}
