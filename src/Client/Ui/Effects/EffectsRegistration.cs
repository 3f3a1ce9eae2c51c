using System.Runtime.CompilerServices;
using Engine.Templates;

namespace Client.Ui.Effects;

/// <summary>
/// Makes the render effects known to templates by name and lets data assets store colours, boxes and matrices (the
/// world's scene pieces register theirs in SceneEffectsRegistration).
/// </summary>
public static class EffectsRegistration
{
    static int _done;

    /// <summary>A second name <see cref="ZorboUvAnimation"/> answers to in templates and scenes.</summary>
    public const string UvScrollAlias = "UvScrollAnimation";

#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Init() => Register();
#pragma warning restore CA2255

    public static void Register()
    {
        if (Interlocked.Exchange(ref _done, 1) == 1) return;
        Client.Core.EngineJson.RegisterEngineType(typeof(Engine.Color));
        Client.Core.EngineJson.RegisterEngineType(typeof(Engine.Rendering.Bounds));
        Client.Core.EngineJson.RegisterEngineType(typeof(System.Numerics.Matrix4x4));
        ComponentRegistry.RegisterOrLog(nameof(EffectsRegistration),
        [
            typeof(CustomRenderTailoring), typeof(CustomRenderTailoringSkeleton), typeof(ParticleMask), typeof(UIMaterialETC1),
            typeof(UIZTestModify), typeof(UIParticleScale), typeof(FadeInOutEffect), typeof(ZorboUvAnimation),
        ]);
        // The texture scroll's name in templates written before it took its proper name; saved under the proper one.
        try { if (!ComponentRegistry.TryGetType(UvScrollAlias, out _)) ComponentRegistry.Register(typeof(ZorboUvAnimation), UvScrollAlias); }
        catch (InvalidOperationException e) { Engine.EngineLog.Error("EffectsRegistration::Register():" + e.Message); }
    }
}
