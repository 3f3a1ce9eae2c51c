using System.Runtime.CompilerServices;

namespace Client.World.Scene;

/// <summary>
/// Makes the scene pieces and the scene samples known to templates by name, and names the layer the roof hides
/// camera effects on.
/// </summary>
public static class SceneEffectsRegistration
{
    static int _done;

#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Init() => Register();
#pragma warning restore CA2255

    public static void Register()
    {
        if (Interlocked.Exchange(ref _done, 1) == 1) return;
        // the effects' own types and the colour, box and matrix records first, as the scenes use both
        Client.Ui.Effects.EffectsRegistration.Register();
        if (Engine.LayerMask.LayerToName(SceneNames.InvisibleLayer).Length == 0)
            Engine.LayerMask.Define(SceneNames.InvisibleLayer, SceneNames.InvisibleLayerName);
        Engine.Templates.ComponentRegistry.RegisterOrLog(nameof(SceneEffectsRegistration),
        [
            typeof(HideRoof), typeof(TwDissolveEffect), typeof(HeavyShadowItemObj), typeof(HighFog), typeof(Water), typeof(Combine),
            typeof(SampleWalker), typeof(EffectsSample), typeof(SampleSceneLoader),
        ]);
    }
}
