using System.Runtime.CompilerServices;
using Engine.Templates;

namespace Engine.Rendering;

/// <summary>Makes the 3D component types (meshes, colliders, nav sources) known to templates when the assembly loads.</summary>
public static class WorldRegistration
{
    private static int _done;

    // A library initializer on purpose, as for the UI types: templates must know these without a set-up call.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Init() => Register();
#pragma warning restore CA2255

    public static void Register()
    {
        if (Interlocked.Exchange(ref _done, 1) == 1) return;
        Safe<MeshFilter>();
        Safe<MeshRenderer>();
        Safe<SkinnedMeshRenderer>();
        Safe<ParticleBillboardRenderer>();
        Safe<Physics.BoxCollider>();
        Safe<Physics.MeshCollider>();
        Safe<Physics.Rigidbody>();
        Safe<Physics.PhysicsRaycaster>();
        Safe<Navigation.NavMeshSourceTag>();
    }

    private static void Safe<T>() where T : Component, new()
    {
        try { ComponentRegistry.Register<T>(); }
        catch (InvalidOperationException e) { Ui.UiLog.Error("WorldRegistration::Register():" + e.Message); }
    }
}
