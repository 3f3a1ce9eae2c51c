/*
 * Exposes the render effects and the lighting preset to Lua scripts through the given LuaHost.
 * Where scripts use an engine step's name, a small wrapper finds the calling object with Self and
 * runs its public step method.
 */
using Client.Lua;

namespace Client.Ui.Effects;

/// <summary>What the scripts may call of the render effects and the lighting preset.</summary>
public static class EffectsLuaBindings
{
    public static void Register(LuaHost host)
    {
        // The component's own Awake, Start and OnEnable are protected, hence the wrappers; 0 means
        // no Lua results.
        host.Expose<CustomRenderTailoring>("CustomRenderTailoring", b => b
            .Members("SetSharedMaterials", "SetClip", "UpdateByMaterialPropertyBlock", "UpdateByMaterial", "AwakeStep", "StartStep", "EnableStep")
            .ReadOnly("setSharedMaterials")
            // the engine steps under the names scripts know them by
            .Method("Awake", (h, L) => { ((CustomRenderTailoring)h.Self(L, typeof(CustomRenderTailoring))).AwakeStep(); return 0; })
            .Method("Start", (h, L) => { ((CustomRenderTailoring)h.Self(L, typeof(CustomRenderTailoring))).StartStep(); return 0; })
            .Method("OnEnable", (h, L) => { ((CustomRenderTailoring)h.Self(L, typeof(CustomRenderTailoring))).EnableStep(); return 0; }));
        host.Expose<CustomRenderTailoringSkeleton>("CustomRenderTailoringSkeleton", b => b.Members("OpenClip", "CloseClip"));
        host.Expose<UIParticleScale>("UIParticleScale", b => b
            .Members("UpdateScale", "DisableStep")
            .Method("OnDisable", (h, L) => { ((UIParticleScale)h.Self(L, typeof(UIParticleScale))).DisableStep(); return 0; }));
        // Start decides once whether each fade runs, so raising FadeInSpeed from 0 to 2 afterwards
        // starts no fade-in.
        host.Expose<FadeInOutEffect>("FadeInOutEffect", b => b
            .Members("ShaderColorName", "StartDelay", "FadeInSpeed", "FadeOutDelay", "FadeOutSpeed", "UseSharedMaterial", "FadeOutAfterCollision", "UseHideStatus"));
        // Load comes first: UseUILightSetting and ResetUILightSetting act on the active preset and
        // do nothing while there is none.
        host.Expose<UILightSetting>("UILightSetting", b => b
            .Constructor()
            .Members("getinstance", "UseUILightSetting", "ResetUILightSetting", "Load", "path"));
    }
}
