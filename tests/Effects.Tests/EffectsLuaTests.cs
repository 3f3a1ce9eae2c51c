/*
 * Runs a Lua chunk against live effect components and then checks from C# what the chunk changed.
 * The constructor registers the app's bindings and the effects' own on one host and collects
 * script errors in a list. Run executes a chunk and fails on any collected error, so a failed
 * assert inside the Lua text fails the test too.
 */
using System.Numerics;
using Client.Lua;
using Client.Ui.Effects;
using Engine;
using Engine.Rendering;

namespace Effects.Tests;

/// The effects as the scripts see them: real Lua 5.4 through the binding table.
public sealed class EffectsLuaTests : IDisposable
{
    readonly EffectsWorld _w = new();
    readonly LuaHost _lua = new();
    readonly List<string> _errors = new();

    public EffectsLuaTests()
    {
        Client.App.LuaBindings.Register(_lua);
        EffectsLuaBindings.Register(_lua);
        _lua.OnError += _errors.Add;
    }

    public void Dispose()
    {
        // The light preset is held in a static field, so it is cleared here to keep one test's
        // preset out of the next.
        UILightSetting.instance = null;
        _lua.Dispose();
        _w.Dispose();
    }

    void Run(string chunk)
    {
        _lua.DoString(chunk);
        Assert.True(_errors.Count == 0, string.Join("\n", _errors));
    }

    [Fact]
    public void Scripts_clip_a_skeleton_set_fade_settings_and_switch_a_preset_they_made()
    {
        var body = EffectsWorld.Box("Body", Vector3.Zero);
        var clip = body.SceneObject.AddComponent<CustomRenderTailoringSkeleton>();
        var fade = new SceneObject("Fade").AddComponent<FadeInOutEffect>();
        var tailoring = new SceneObject("Tailoring").AddComponent<CustomRenderTailoring>();
        _lua.SetGlobal("clip", clip);
        _lua.SetGlobal("fade", fade);
        _lua.SetGlobal("tailoring", tailoring);
        // A marker colour: the script calls UseUILightSetting while no instance exists and then
        // makes a preset, and neither may change the ambient light.
        RenderSettings.AmbientGroundColor = Color.Blue;
        Run("""
            clip:OpenClip(0, 100, 10, 50)
            fade.FadeOutSpeed = 0.5
            fade.ShaderColorName = "_TintColor"
            assert(fade.FadeOutSpeed == 0.5)
            assert(tailoring.setSharedMaterials == true)
            tailoring:SetSharedMaterials(false)
            tailoring:Start()
            tailoring:SetClip()
            assert(UILightSetting.getinstance() == nil)
            UILightSetting.UseUILightSetting()
            local preset = UILightSetting.New()
            assert(preset ~= nil and preset.path == "")
            """);
        var block = new MaterialPropertyBlock();
        body.GetPropertyBlock(block);
        // OpenClip's four arguments arrive in the vector in the order the script gave them.
        Assert.Equal(new Vector4(0, 100, 10, 50), block.GetVector("_ClipRect"));
        Assert.Equal((0.5f, "_TintColor"), (fade.FadeOutSpeed, fade.ShaderColorName));
        Assert.False(tailoring.setSharedMaterials);
        Assert.Equal(Color.Blue, RenderSettings.AmbientGroundColor);
    }
}
