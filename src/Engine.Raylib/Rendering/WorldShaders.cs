namespace Engine.Raylib.Rendering;

/// <summary>
/// GLSL of the world's shaders by shader name. A material whose shader has no source here draws with "Standard".
/// The vertex stage gets raylib's attribute names (vertexPosition, vertexTexCoord, vertexTexCoord2, vertexNormal,
/// vertexColor) and matrices (mvp, matModel, matNormal); the renderer also fills, when declared, colDiffuse (the
/// material colour), texture0 (its main texture), _ScreenParams (viewport width, height, 1 + 1/width, 1 + 1/height),
/// _LightDir and _LightColor (the scene's sun), _Ambient, and every other uniform from the material property of the
/// same name or else the global shader value (float, vec2, vec3, vec4, int; up to two more sampler2D). Register
/// before the first frame that uses the name.
/// </summary>
public static class WorldShaders
{
    public const string StandardName = "Standard";

    private static readonly Dictionary<string, (string Vertex, string Fragment)> Sources = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Overlays = new(StringComparer.Ordinal);

    static WorldShaders()
    {
        Register(StandardName, LitVertex, LitFragment);
        Register("Unlit/Texture", UnlitVertex, UnlitFragment);
        Register("Unlit/Color", UnlitVertex, UnlitFragment);
        Register("Unlit/Transparent", UnlitVertex, UnlitFragment);
        Register(Engine.Rendering.Shader.HudSpriteName, HudVertex, HudSpriteFragment, overlay: true);
        Register(Engine.Rendering.Shader.HudFontName, HudVertex, HudFontFragment, overlay: true);
    }

    /// <param name="overlay">Draws neither test nor write depth: they lie over the scene in the order recorded.</param>
    public static void Register(string shaderName, string vertex, string fragment, bool overlay = false)
    {
        lock (Sources)
        {
            Sources[shaderName] = (vertex, fragment);
            if (overlay) Overlays.Add(shaderName);
            else Overlays.Remove(shaderName);
        }
    }

    public static bool IsOverlay(string shaderName)
    {
        lock (Sources) return Overlays.Contains(shaderName);
    }

    public static bool TryGet(string shaderName, out (string Vertex, string Fragment) source)
    {
        lock (Sources) return Sources.TryGetValue(shaderName, out source);
    }

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lambert from one directional light plus ambient; normals are in the game's world frame.
    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 _LightDir;
        uniform vec3 _LightColor;
        uniform vec3 _Ambient;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float lambert = max(dot(normalize(fragNormal), -normalize(_LightDir)), 0.0);
            finalColor = vec4(c.rgb * (_Ambient + _LightColor * lambert), c.a);
        }
        """;

    public const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    // The anchor projects as any point; the corner's pixel offset (second uv set, y up) is added in clip space,
    // scaled by w, so the quad keeps its pixel size at any distance.
    public const string HudVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 _ScreenParams;
        uniform vec4 _MainTex_ST;
        uniform float _ReverseY;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            clip.xy += vertexTexCoord2 * 2.0 / _ScreenParams.xy * clip.w * vec2(1.0, _ReverseY);
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            gl_Position = clip;
        }
        """;

    public const string HudSpriteFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    // Glyph atlases hold coverage in alpha.
    public const string HudFontFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragColor.rgb, fragColor.a * texture(texture0, fragTexCoord).a);
        }
        """;
}
