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

    static WorldShaders()
    {
        Register(StandardName, LitVertex, LitFragment);
        Register("Unlit/Texture", UnlitVertex, UnlitFragment);
        Register("Unlit/Color", UnlitVertex, UnlitFragment);
        Register("Unlit/Transparent", UnlitVertex, UnlitFragment);
        Register("Unlit/Cutout", UnlitVertex, CutoutFragment);
    }

    public static void Register(string shaderName, string vertex, string fragment)
    {
        lock (Sources) Sources[shaderName] = (vertex, fragment);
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

    // Pixels under half alpha are dropped, so cut-out sprites write depth and need no sorting among themselves.
    public const string CutoutFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (c.a < 0.5) discard;
            finalColor = c;
        }
        """;
}
