using Client.Assets;
using Client.Core;
using Engine;

namespace Client.App;

/// <summary>What the shell needs of the UI root: start-up, the loading layer and the screen adaption.</summary>
public interface IUiRoot
{
    void StartUp();
    Transform? UILoadingRoot { get; }
    void UpdateAdaption();
}

/// <summary>
/// Root component of the scene "Start": keeps the listed objects across scene loads, adds the debug overlays
/// outside Release, lets the UI root start and sends the first "StartUp".
/// </summary>
public sealed class Main : Component
{
    public List<SceneObject> DontDestroyObjects = new();
    public bool IsShowHUDText;

    /// <summary>The UI root; installed by the client boot once the UI layer exists.</summary>
    public static IUiRoot? UiRoot { get; set; }

    /// <summary>The overlays of the other subsystems a build other than Release adds after the frame rate (the game link's round trip); the boot fills it.</summary>
    public static readonly List<Action<SceneObject>> DevOverlays = new();

    protected override void Awake()
    {
        foreach (var o in DontDestroyObjects)
            if (o.IsAlive()) SceneObject.KeepAcrossSceneLoads(o);
        SceneObject.KeepAcrossSceneLoads(this);
        Host.RunInBackground = true;
        var settings = AppServices.Settings();
        if (settings != null && settings.BuildMode != BuildMode.Release)
        {
            SceneObject.AddComponent<ShowFrame>();
            foreach (var add in DevOverlays) add(SceneObject);
        }
    }

    protected override void Start()
    {
        EngineConsole.Log("-------Main CurrentThreadID" + Environment.CurrentManagedThreadId);
        UiRoot?.StartUp();
        AppFacade.Instance().InitFramework();
        AppFacade.Instance().StartUp();
    }

    protected override void Update()
    {
        if (IsShowHUDText != AppConst.ShowHUDTest) AppConst.ShowHUDTest = IsShowHUDText;
    }
}
