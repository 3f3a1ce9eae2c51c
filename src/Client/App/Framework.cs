using Client.Core;
using Engine;

namespace Client.App;

/// <summary>A message of the command router: name, body, type.</summary>
public interface IMessage
{
    string Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
}

public sealed class Message(string name, object? body = null, string? type = null) : IMessage
{
    public string Name { get; } = name;
    public object? Body { get; set; } = body;
    public string? Type { get; set; } = type;
    public override string ToString() => "Message(" + Name + ")";
}

/// <summary>A notification record {evName, evParam}.</summary>
public sealed class NotiData(string evName, object? evParam)
{
    public string evName = evName;
    public object? evParam = evParam;
}

/// <summary>Base of commands: a fresh instance runs for each message.</summary>
public class ControllerCommand
{
    public virtual void Execute(IMessage message) { }
}

/// <summary>Base component of views, told of the messages they were registered for.</summary>
public class View : Component
{
    public virtual void OnMessage(IMessage message) { }
}

/// <summary>A view whose path and flag are set by scripts.</summary>
public class LuaBehaviour : View
{
    public string FullPath = "";
    public bool component;

    /// <summary><see cref="FullPath"/> without its last four characters (".lua"); shorter texts come back empty.</summary>
    public string GetPathWithoutExtension() => FullPath.Length >= 4 ? FullPath[..^4] : "";
}

/// <summary>A component with empty start and per-frame hooks.</summary>
public class Manager : Component
{
}

/// <summary>
/// The command router: command types and views by message name. Execution is synchronous on the calling thread;
/// the lock guards only the tables, so a command may send further messages.
/// </summary>
public sealed class Controller
{
    static Controller? _instance;
    readonly object _lock = new();
    readonly Dictionary<string, Type> _commands = new();
    readonly Dictionary<string, List<View>> _views = new();

    public static Controller Instance => _instance ??= new Controller();
    static Controller() => Engine.ProcessState.Register(nameof(Controller), ResetForTests);

    internal static void ResetForTests() => _instance = null;

    public void RegisterCommand(string name, Type commandType)
    {
        if (!typeof(ControllerCommand).IsAssignableFrom(commandType)) throw new ArgumentException(commandType.Name + " is not a command");
        lock (_lock) _commands[name] = commandType;
    }

    public void RemoveCommand(string name)
    {
        lock (_lock) _commands.Remove(name);
    }

    public bool HasCommand(string name)
    {
        lock (_lock) return _commands.ContainsKey(name);
    }

    public void RegisterViewCommand(View view, IEnumerable<string> names)
    {
        lock (_lock)
            foreach (var n in names)
            {
                if (!_views.TryGetValue(n, out var list)) _views[n] = list = new();
                if (!list.Contains(view)) list.Add(view);
            }
    }

    public void RemoveViewCommand(View view, IEnumerable<string> names)
    {
        lock (_lock)
            foreach (var n in names)
                if (_views.TryGetValue(n, out var list)) list.Remove(view);
    }

    public void ExecuteCommand(IMessage message)
    {
        Type? type;
        View[]? views = null;
        lock (_lock)
        {
            _commands.TryGetValue(message.Name, out type);
            if (type == null && _views.TryGetValue(message.Name, out var list)) views = list.ToArray();
        }
        if (type != null)
        {
            ((ControllerCommand)Activator.CreateInstance(type)!).Execute(message);
            return;
        }
        if (views == null) return;
        foreach (var v in views)
            if (v.IsAlive()) v.OnMessage(message);
    }
}

/// <summary>The single front of the command router.</summary>
public sealed class AppFacade : Singleton<AppFacade>
{
    #pragma warning disable IDE1006 // the system's given name
    Controller? m_controller;
    #pragma warning restore IDE1006

    public override void Init() => m_controller = Controller.Instance;

    Controller Router => m_controller ??= Controller.Instance;

    /// <summary>
    /// The commands the framework starts with, in order ("StartUp", then the views'): their types live above the
    /// shell, so the boot names them. Main thread.
    /// </summary>
    public static readonly List<(string Name, Type Command)> FrameworkCommands = new();

    public void InitFramework()
    {
        foreach (var (name, command) in FrameworkCommands) RegisterCommand(name, command);
    }

    public override void StartUp() => SendMessageCommand(NotiConst.START_UP, NotiConst.STARTUP_INIT_VIEW);

    public void RegisterCommand(string commandName, Type commandType) => Router.RegisterCommand(commandName, commandType);
    public void RemoveCommand(string commandName) => Router.RemoveCommand(commandName);
    public bool HasCommand(string commandName) => Router.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var n in commandNames) Router.RegisterCommand(n, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var n in commandNames) Router.RemoveCommand(n);
    }

    public void RegisterViewCommand(View view, params string[] names) => Router.RegisterViewCommand(view, names);
    public void RemoveViewCommand(View view, params string[] names) => Router.RemoveViewCommand(view, names);

    public void SendMessageCommand(string message, object? body = null) => Router.ExecuteCommand(new Message(message, body));
}

/// <summary>Message names of the command flow.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string STARTUP_INIT_VIEW = "Startup_Init_View";
    public const string STARTUP_INIT_RES = "Startup_Init_Res";
    public const string VIEW_MESSAGE = "View_Message";
    public const string VIEW_MESSAGE_OPEN = "View_Message_Open";
    public const string UI_STARTSCENEUI_OPEN = "UI_StartSceneUI_Open";
    public const string UI_STARTSCENEUI_CLOSE = "UI_StartSceneUI_Close";
    public const string UI_STARTSCENEUI_DOWNLOAD_TIPS = "UI_StartSceneUI_DownLoad_Tips";
    public const string UI_STARTSCENEUI_DOWNLOAD_RETRY = "UI_StartSceneUI_Download_Retry";
    public const string UI_STARTSCENEUI_DOWNLOAD_SERVERCONFIG_RETRY = "UI_StartSceneUI_Download_ServerConfig_Retry";
    public const string UI_POP_STARTSCENEUI_OPEN = "UI_Pop_StartSceneUI_Open";
    public const string UI_POP_STARTSCENEUI_CLOSE = "UI_Pop_StartSceneUI_Close";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgressDownLoad";
    public const string UPDATE_FAIL = "UpdateFail";
    public const string UPDATE_EXTRACT = "UpdateExtract";
}

/// <summary>Manager names; the skill-editor facade uses the first three as registry keys.</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Timer = "TimeManager";
    public const string Game = "GameManager";
    public const string Sound = "SoundManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string AssetsLoader = "AssetsLoaderManager";
    public const string BGDownLoader = "BGDownLoadmanager";
    public const string SDK = "SDKManager";
    public const string Input = "InputManager";
    public const string Atlas = "AtlasManager";
}
