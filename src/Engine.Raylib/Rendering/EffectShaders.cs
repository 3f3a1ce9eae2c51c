namespace Engine.Raylib.Rendering;

/// <summary>GLSL of the scene effects' shaders: the dissolving body and the shadow decal, on the world's stages.</summary>
public static class EffectShaderSources
{
    internal static void RegisterAll()
    {
        WorldShaders.Register(Engine.Rendering.Shader.DissolveName, WorldShaders.LitVertex, DissolveFragment);
        WorldShaders.Register(Engine.Rendering.Shader.ShadowDecalName, WorldShaders.UnlitVertex, ShadowDecalFragment);
    }

    // "_step" 0.5 keeps the whole body, 2 removes it: texels whose mask is at or below step − 1 are cut, and a band
    // just above the cut glows in "_EdgeColor".
    public const string DissolveFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorldPos;
        uniform sampler2D texture0;
        uniform sampler2D _MaskTex;
        uniform vec4 colDiffuse;
        uniform float _step;
        uniform vec4 _EdgeColor;
        out vec4 finalColor;
        """ + "\n" + WorldShaders.SceneCommon + "\n" + WorldShaders.LitCommon + "\n" + """
        void main()
        {
            clipWorld(fragWorldPos);
            float cut = _step - 1.0;
            float m = texture(_MaskTex, fragUv).r;
            if (m <= cut) discard;
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float edge = 1.0 - clamp((m - cut) / 0.08, 0.0, 1.0);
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
