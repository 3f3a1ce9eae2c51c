/*
 * Checks that names used by the C# effects also exist in the GLSL text, since no compiler compares
 * the two. Glsl fetches a shader's source, and Declares and Tests search it with regular
 * expressions for uniforms and keyword tests. The shader tests combine these with the engine's own
 * Shader data, so a property must be known on both sides. The last test covers the other names
 * that effects rely on, layers and tags.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.Raylib.Rendering;
using Engine.Raylib.Ui;
using Engine.Rendering;

namespace Effects.Tests;

/// What the effects write must exist in the GLSL that ships: uniforms by name, keywords as #ifdef tests.
public class ShaderContractTests
{
    /// <summary>
    /// Joins both stages, so a uniform counts as declared when either one has it.
    /// </summary>
    static string Glsl(string shader)
    {
        Assert.True(WorldShaders.TryGet(shader, out var src), "no GLSL for " + shader);
        return src.Vertex + "\n" + src.Fragment;
    }

    /// <summary>
    /// Matches one type word, the exact name and a semicolon, so _MinX is not found inside a longer
    /// name. Lists such as "uniform float a, b;" or arrays do not match, and GLSL written that way
    /// fails these tests.
    /// </summary>
    static bool Declares(string glsl, string uniform) => Regex.IsMatch(glsl, @"uniform\s+\w+\s+" + Regex.Escape(uniform) + @"\s*;");
    /// <summary>
    /// Only the #ifdef form counts; "#if defined(...)" does not match.
    /// </summary>
    static bool Tests(string glsl, string keyword) => Regex.IsMatch(glsl, @"#\s*ifdef\s+" + Regex.Escape(keyword) + @"\b");

    /// <summary>
    /// Without its trailing underscore this name would hide the WorldShaders class that Glsl calls.
    /// </summary>
    public static TheoryData<string> WorldShaders_ => new(Shader.WorldShaderNames);

    [Theory]
    [MemberData(nameof(WorldShaders_))]
    public void Every_world_shader_clips_scrolls_and_fogs_and_declares_each_property_it_is_given(string name)
    {
        var glsl = Glsl(name);
        foreach (var u in new[] { "_EnableTailoring", "_MinX", "_MinY", "_MaxX", "_MaxY", "_ClipEnable", "_ClipRect", "_UseClipRect", "_MainTex_ST",
                     "_HighFogStart", "_HighFogRange", "_HighFogColor", "_FogColor", "_FogParams" })
            Assert.True(Declares(glsl, u), name + " lacks " + u);
        Assert.True(Tests(glsl, Shader.HeightFogKeyword), name + " does not test " + Shader.HeightFogKeyword);
        // The main texture and colour ride on raylib's own slots.
        foreach (var p in Shader.Find(name)!.Defaults.Keys)
            if (p is not "_MainTex" and not "_Color") Assert.True(Declares(glsl, p), name + " declares no " + p);
    }

    /// <summary>
    /// A component's write needs both halves: the uniform in the GLSL and the property in the
    /// engine's Shader.
    /// </summary>
    [Theory]
    [InlineData(Shader.DissolveName, "_MaskTex")]
    [InlineData(Shader.DissolveName, "_step")]
    [InlineData(Shader.CutoutName, "_MaskTex")]
    [InlineData(Shader.CutoutName, "_step")]
    [InlineData(Shader.ShadowDecalName, "_AllPower")]
    public void The_effect_shaders_read_what_their_components_write(string shader, string uniform)
    {
        Assert.True(Declares(Glsl(shader), uniform));
        Assert.True(Shader.Find(shader)!.HasProperty(uniform));
    }

    [Fact]
    public void The_ui_shader_samples_the_alpha_texture_under_its_keyword_and_knows_the_z_test()
    {
        var glsl = UiShaders.Vertex + UiShaders.Fragment;
        Assert.True(Declares(glsl, "_AlphaTex"));
        Assert.Contains("ETC1_EXTERNAL_ALPHA", UiShaders.Keywords);
        var ui = Shader.Find(Shader.DefaultUiName)!;
        Assert.True(ui.HasProperty("_AlphaTex"));
        // Defaults are stored as vectors, and a single number sits in X.
        Assert.Equal(8f, ui.Defaults[Shader.UiZTestProperty].X);
    }

    [Fact]
    public void Layers_are_named_and_tags_found_in_tree_order()
    {
        // the world names the roof's layer (with the effects' own registrations)
        Client.World.Scene.SceneEffectsRegistration.Register();
        Assert.Equal(Client.World.Scene.SceneNames.InvisibleLayer, LayerMask.NameToLayer("Invisible"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nowhere"));
        // The result is 32 + 512 = 544. An unknown name must be skipped, because in C# shifting 1
        // by its -1 would set bit 31.
        Assert.Equal((1 << 5) | (1 << 9), LayerMask.GetMask("UI", "Invisible", "Nowhere"));
        using var host = new EngineHost();
        var a = new SceneObject("A") { Tag = "Fx" };
        var b = new SceneObject("B") { Tag = "Fx" };
        b.Transform.SetParent(a.Transform, false);
        // C is inactive, so the search below must leave it out, while the child B follows its
        // parent A.
        new SceneObject("C") { Tag = "Fx" }.SetActive(false);
        Assert.Equal([a, b], SceneObject.FindGameObjectsWithTag("Fx"));
        Assert.Empty(SceneObject.FindGameObjectsWithTag("None"));
    }
}
