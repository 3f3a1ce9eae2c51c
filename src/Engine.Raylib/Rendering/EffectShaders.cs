/*
 * Supplies the GLSL for two scene effects as compile-time strings joined from shared WorldShaders
 * snippets, and registers each with a vertex stage under its shader name, by which WorldRenderer
 * looks it up, compiles it and caches it.
 */
namespace Engine.Raylib.Rendering;

/// <summary>GLSL of the scene effects' shaders: the dissolving body and the shadow decal, on the world's stages.</summary>
public static class EffectShaderSources
{
    /// <summary>
    /// Must run before either name is first drawn: WorldRenderer.SourceFor caches a failed lookup
    /// too, and would keep drawing with Standard.
    /// </summary>
    internal static void RegisterAll()
    {
        WorldShaders.Register(Engine.Rendering.Shader.DissolveName, WorldShaders.LitVertex, DissolveFragment);
        WorldShaders.Register(Engine.Rendering.Shader.ShadowDecalName, WorldShaders.UnlitVertex, ShadowDecalFragment);
    }

    /// <summary>
    /// The "\n" joins matter because raw strings end without a newline. The edge colour is mixed in
    /// after lighting, so it stays unshaded, but before fog: edge 1 with _EdgeColor.a 0.5 gives
    /// half lit colour, half edge colour.
    /// </summary>
    public const string DissolveFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorldPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        """ + "\n" + WorldShaders.SceneCommon + "\n" + WorldShaders.LitCommon + "\n" + WorldShaders.DissolveCommon + "\n" + """
        void main()
        {
            clipWorld(fragWorldPos);
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float edge = dissolveEdge(fragUv);
            finalColor = vec4(applyFog(mix(lit(c.rgb, fragNormal), _EdgeColor.rgb, edge * _EdgeColor.a), fragWorldPos), c.a);
        }
        """;

    // The decal's alpha fades with "_AllPower" (1 full, 0 gone).
    public const string ShadowDecalFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragWorldPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _AllPower;
        out vec4 finalColor;
        """ + "\n" + WorldShaders.SceneCommon + "\n" + """
        void main()
        {
            clipWorld(fragWorldPos);
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(applyFog(c.rgb, fragWorldPos), c.a * clamp(_AllPower, 0.0, 1.0));
        }
        """;
}
