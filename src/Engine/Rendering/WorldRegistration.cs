using System.Runtime.CompilerServices;
using Engine.Templates;

namespace Engine.Rendering;

/// <summary>Makes the rendering component types (cameras, lights, meshes, particles, sprites) known to templates when the assembly loads.</summary>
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
        ComponentRegistry.RegisterOrLog(nameof(WorldRegistration),
        [
            typeof(Camera), typeof(Light), typeof(MeshFilter), typeof(MeshRenderer),
            typeof(SkinnedMeshRenderer), typeof(ParticleBillboardRenderer), typeof(ParticleSystem),
            typeof(ParticleSystemRenderer), typeof(SpriteRenderer),
        ]);
    }
}
