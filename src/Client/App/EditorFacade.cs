using Client.Core;
using Engine;

namespace Client.App;

/// <summary>The skill editor's stand-in for the game manager: an empty per-frame hook.</summary>
public sealed class EditorGameManager : Manager
{
}

/// <summary>
/// The skill editor's boot: a keyed registry of manager components on the holder "GameManager", the Lua host and
/// the timers without the rest of the application. Main thread only.
/// </summary>
public sealed class EditorFacade
{
    static EditorFacade? _instance;
    readonly Dictionary<string, Component> _managers = new();
    #pragma warning disable IDE1006 // the system's given name
    LuaManager? m_LuaMgr;
    #pragma warning restore IDE1006
    TimerManager? _timerMgr;

    public static EditorFacade Instance => _instance ??= new EditorFacade();

    internal static void ResetForTests() => _instance = null;

    public LuaManager? LuaManager => m_LuaMgr ??= GetManager<LuaManager>(ManagerName.Lua);
    #pragma warning disable IDE1006 // the system's given name
    public TimerManager? timerManager => _timerMgr ??= GetManager<TimerManager>(ManagerName.Timer);
    #pragma warning restore IDE1006

    public void InitFramework() { }

    public void RegisterCommand(string commandName, Type commandType) => Controller.Instance.RegisterCommand(commandName, commandType);
    public void RemoveCommand(string commandName) => Controller.Instance.RemoveCommand(commandName);
    public bool HasCommand(string commandName) => Controller.Instance.HasCommand(commandName);

    /// <summary>Adds the manager under the name, or returns the one already there.</summary>
    public T AddManager<T>(string name) where T : Component, new()
    {
        if (_managers.TryGetValue(name, out var c) && c.IsAlive() && c is T existing) return existing;
        var holder = Holder();
        var added = holder.GetComponent<T>() ?? holder.AddComponent<T>();
        _managers[name] = added;
        return added;
    }

    public T? GetManager<T>(string name) where T : Component => _managers.TryGetValue(name, out var c) && c.IsAlive() ? c as T : null;

    static SceneObject Holder()
    {
        var holder = SceneObject.Find(GameSingleton<LuaManager>.HolderName);
        if (holder == null)
        {
            holder = new SceneObject(GameSingleton<LuaManager>.HolderName);
            SceneObject.KeepAcrossSceneLoads(holder);
        }
        return holder;
    }

    public void StartUp()
    {
        var lua = AddManager<LuaManager>(ManagerName.Lua);
        AddManager<TimerManager>(ManagerName.Timer);
        AddManager<EditorGameManager>(ManagerName.Game);
        m_LuaMgr = lua;
        lua.InitStart();
        lua.DoFile("Logic/SkillEditor/EditorGame");
        Util.CallMethod("EditorGame", "OnInitOk");
    }
}
