using System.Runtime.CompilerServices;
using Client.Core;
using Engine;
using Client.Lua;

namespace Client.App;

/// <summary>
/// A scene's behaviour written in Lua: when the scene starts, runs <see cref="script"/> (a path under the UI
/// content root, e.g. "Ui/widgets.lua") in the Lua host; the chunk returns a function that is called with this
/// component's scene object. Main thread.
/// </summary>
public sealed class LuaSceneScript : Component
{
    public string script = "";

#pragma warning disable CA2255
    // templates and scenes name it without a set-up call in every host (a UI scene opens without the boot)
    [ModuleInitializer]
    internal static void Init()
    {
        if (!Engine.Templates.ComponentRegistry.IsRegistered(typeof(LuaSceneScript))) Engine.Templates.ComponentRegistry.Register<LuaSceneScript>();
    }
#pragma warning restore CA2255

    protected override void Start()
    {
        var lua = LuaManager.Instance?.lua;
        if (lua is not { IsOpen: true })
        {
            Loger.Error("LuaSceneScript::Start(): no Lua state (" + script + ")");
            return;
        }
        // the name comes from a scene file: it stays inside the content folder
        var roots = SandboxPaths.RootsOf((Engine.Ui.UiAssets.ContentRoot, false));
        var full = SandboxPaths.TryResolve(Path.Combine(Engine.Ui.UiAssets.ContentRoot, script), SandboxPaths.Access.Read, roots, out var error);
        if (full == null || !File.Exists(full))
        {
            Host.Console.Add(ConsoleEntryKind.Error, "LuaSceneScript::Start(): script not found (" + script + ") " + error);
            return;
        }
        var results = lua.DoBuffer(File.ReadAllBytes(full), "@" + script.Replace('\\', '/'));
        if (results is [Lua.LuaFunctionRef start, ..])
        {
            start.Call(SceneObject);
            start.Dispose();
        }
        else Host.Console.Add(ConsoleEntryKind.Error, "LuaSceneScript::Start(): " + script + " gave no function to start the scene");
    }
}
