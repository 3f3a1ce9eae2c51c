using System.Runtime.CompilerServices;
using Client.World.Scene;
using Engine.Templates;

namespace Client.Ui.Effects;

/// <summary>
/// Makes the render effects and scene pieces known to templates by name, lets data assets store colours, boxes and
/// matrices, and names the layer the roof hides camera effects on.
/// </summary>
public static class EffectsRegistration
{
    static int s_done;

    /// <summary>A second name <see cref="ZorboUvAnimation"/> answers to in templates and scenes.</summary>
    public const string UvScrollAlias = "UvScrollAnimation";

#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Init() => Register();
#pragma warning restore CA2255

    public static void Register()
    {
        if (Interlocked.Exchange(ref s_done, 1) == 1) return;
        Client.Core.EngineJson.RegisterEngineType(typeof(Engine.Color));
        Client.Core.EngineJson.RegisterEngineType(typeof(Engine.Rendering.Bounds));
        Client.Core.EngineJson.RegisterEngineType(typeof(System.Numerics.Matrix4x4));
        if (Engine.LayerMask.LayerToName(SceneNames.InvisibleLayer).Length == 0)
            Engine.LayerMask.Define(SceneNames.InvisibleLayer, SceneNames.InvisibleLayerName);
        foreach (var t in new[]
                 {
                     typeof(CustomRenderTailoring), typeof(CustomRenderTailoringSkeleton), typeof(ParticleMask), typeof(UIMaterialETC1),
                     typeof(UIZTestModify), typeof(UIParticleScale), typeof(FadeInOutEffect), typeof(ZorboUvAnimation),
                     typeof(HideRoof), typeof(TwDissolveEffect), typeof(HeavyShadowItemObj), typeof(HighFog), typeof(Water), typeof(Combine),
                     typeof(SampleWalker), typeof(EffectsSample), typeof(SampleSceneLoader),
                 })
        {
            try { if (!ComponentRegistry.IsRegistered(t)) ComponentRegistry.Register(t); }
            catch (InvalidOperationException e) { Engine.EngineLog.Error("EffectsRegistration::Register():" + e.Message); }
        }
        // The texture scroll's name in templates written before it took its proper name; saved under the proper one.
        try { if (!ComponentRegistry.TryGetType(UvScrollAlias, out _)) ComponentRegistry.Register(typeof(ZorboUvAnimation), UvScrollAlias); }
        catch (InvalidOperationException e) { Engine.EngineLog.Error("EffectsRegistration::Register():" + e.Message); }
    }
}
