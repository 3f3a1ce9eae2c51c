namespace Engine.Raylib.Rendering;

/// <summary>
/// GLSL of the world's shaders by shader name. A material whose shader has no source here draws with "Standard".
/// The vertex stage gets raylib's attribute names (vertexPosition, vertexTexCoord, vertexTexCoord2, vertexNormal,
/// vertexColor) and matrices (mvp, matModel, matNormal); the renderer also fills, when declared, colDiffuse (the
/// material colour), texture0 (its main texture), _ScreenParams (viewport width, height, 1 + 1/width, 1 + 1/height),
/// _LightDir and _LightColor (the scene's sun), _Ambient, _AmbientSky, _AmbientEquator and _AmbientGround (the render
/// settings' ambient, by source mode and intensity), _FogColor and _FogParams (mode 0 off, 1 linear, 2 exponential,
/// 3 squared; density, start, end), _WorldSpaceCameraPos, and every other uniform from the renderer's property block,
/// else the material property of the same name, else the global shader value (float, vec2, vec3, vec4, int; up to
/// two more sampler2D). Keywords a source tests with #ifdef become #defines of a variant compiled per keyword set
/// (the material's and the global ones). Register before the first frame that uses the name.
/// </summary>
public static class WorldShaders
{
    public const string StandardName = "Standard";

    private static readonly Dictionary<string, (string Vertex, string Fragment)> _sources = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _overlays = new(StringComparer.Ordinal);

    static WorldShaders()
    {
        EffectShaderSources.RegisterAll();
        Register(StandardName, LitVertex, LitFragment);
        Register("Unlit/Texture", UnlitVertex, UnlitFragment);
        Register("Unlit/Color", UnlitVertex, UnlitFragment);
        Register("Unlit/Transparent", UnlitVertex, UnlitFragment);
        Register(Engine.Rendering.Shader.HudSpriteName, HudVertex, HudSpriteFragment, overlay: true);
        Register(Engine.Rendering.Shader.HudFontName, HudVertex, HudFontFragment, overlay: true);
        Register("Unlit/Cutout", UnlitVertex, CutoutFragment);
    }

    /// <param name="overlay">Draws neither test nor write depth: they lie over the scene in the order recorded.</param>
    public static void Register(string shaderName, string vertex, string fragment, bool overlay = false)
    {
        lock (_sources)
        {
            _sources[shaderName] = (vertex, fragment);
            if (overlay) _overlays.Add(shaderName);
            else _overlays.Remove(shaderName);
        }
    }

    public static bool IsOverlay(string shaderName)
    {
        lock (_sources) return _overlays.Contains(shaderName);
    }

    public static bool TryGet(string shaderName, out (string Vertex, string Fragment) source)
    {
        lock (_sources) return _sources.TryGetValue(shaderName, out source);
    }

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 _MainTex_ST;
        out vec2 fragTexCoord;
        out vec2 fragUv;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragWorldPos;
        void main()
        {
            fragUv = vertexTexCoord;
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // World-space clipping for renderers inside UI masks, the scene fog and the height fog; shared by the world's
    // fragment stages (inserted after their inputs).
    public const string SceneCommon = """
        uniform float _EnableTailoring;
        uniform float _MinX;
        uniform float _MinY;
        uniform float _MaxX;
        uniform float _MaxY;
        uniform float _ClipEnable;
        uniform float _UseClipRect;
        uniform vec4 _ClipRect;
        uniform vec4 _FogColor;
        uniform vec4 _FogParams;
        uniform vec3 _WorldSpaceCameraPos;
        #ifdef FOG_HIGH
        uniform float _HighFogStart;
        uniform float _HighFogRange;
        uniform vec4 _HighFogColor;
        #endif
        void clipWorld(vec3 p)
        {
            if (_EnableTailoring > 0.5 && (p.x < _MinX || p.x > _MaxX || p.y < _MinY || p.y > _MaxY)) discard;
            // The skeleton's rectangle is (minX, maxX, minY, maxY), the particles' (minX, minY, maxX, maxY).
            if (_ClipEnable > 0.5 && (p.x < _ClipRect.x || p.x > _ClipRect.y || p.y < _ClipRect.z || p.y > _ClipRect.w)) discard;
            if (_UseClipRect > 0.5 && (p.x < _ClipRect.x || p.y < _ClipRect.y || p.x > _ClipRect.z || p.y > _ClipRect.w)) discard;
        }
        vec3 applyFog(vec3 c, vec3 p)
        {
            float d = distance(p, _WorldSpaceCameraPos);
            int mode = int(_FogParams.x + 0.5);
            float keep = 1.0;
            if (mode == 1) keep = clamp((_FogParams.w - d) / max(_FogParams.w - _FogParams.z, 0.0001), 0.0, 1.0);
            else if (mode == 2) keep = exp(-_FogParams.y * d);
            else if (mode == 3) keep = exp(-(_FogParams.y * d) * (_FogParams.y * d));
            c = mix(_FogColor.rgb, c, keep);
        #ifdef FOG_HIGH
            // Thicker the further below the start height, at the range's rate per unit.
            float h = clamp((_HighFogStart - p.y) * _HighFogRange, 0.0, 1.0);
            c = mix(c, _HighFogColor.rgb, h * _HighFogColor.a);
        #endif
            return c;
        }
        """;

    // Lambert from one directional light plus an ambient blended by the normal: ground, equator, sky. Shared by the
    // lit fragment stages (inserted after their inputs).
    public const string LitCommon = """
        uniform vec3 _LightDir;
        uniform vec3 _LightColor;
        uniform vec3 _AmbientSky;
        uniform vec3 _AmbientEquator;
        uniform vec3 _AmbientGround;
        vec3 lit(vec3 albedo, vec3 normal)
        {
            vec3 n = normalize(normal);
            vec3 ambient = n.y >= 0.0 ? mix(_AmbientEquator, _AmbientSky, n.y) : mix(_AmbientEquator, _AmbientGround, -n.y);
            return albedo * (ambient + _LightColor * max(dot(n, -normalize(_LightDir)), 0.0));
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorldPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        """ + "\n" + SceneCommon + "\n" + LitCommon + "\n" + """
        void main()
        {
            clipWorld(fragWorldPos);
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(applyFog(lit(c.rgb, fragNormal), fragWorldPos), c.a);
        }
        """;

    public const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 _MainTex_ST;
        out vec2 fragTexCoord;
        out vec2 fragUv;
        out vec4 fragColor;
        out vec3 fragWorldPos;
        void main()
        {
            fragUv = vertexTexCoord;
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static readonly string UnlitFragment = TexturedFragment("");

    // The textured, clipped and fogged fragment shader; alphaTest runs on the sampled colour c before it is written,
    // with the GLSL of extra (uniforms, functions) in scope.
    private static string TexturedFragment(string alphaTest, string extra = "") => """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragWorldPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        """ + "\n" + SceneCommon + "\n" + extra + "\n" + """
        void main()
        {
            clipWorld(fragWorldPos);
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        """ + "\n" + alphaTest + "\n" + """
            finalColor = vec4(applyFog(c.rgb, fragWorldPos), c.a);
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

    // Pixels under half alpha are dropped, so cut-out sprites write depth and need no sorting among themselves.
    // Bodies dissolve as lit ones do.
    public static readonly string CutoutFragment = TexturedFragment("""
            if (c.a < 0.5) discard;
            c.rgb = mix(c.rgb, _EdgeColor.rgb, dissolveEdge(fragUv) * _EdgeColor.a);
        """, DissolveCommon);

    // "_step" 0.5 keeps the whole body, 2 removes it: texels whose mask is at or below step − 1 are cut, and a band
    // just above the cut takes "_EdgeColor" by the returned weight.
    public const string DissolveCommon = """
        uniform sampler2D _MaskTex;
        uniform float _step;
        uniform vec4 _EdgeColor;
        float dissolveEdge(vec2 uv)
        {
            float cut = _step - 1.0;
            if (cut <= -0.5) return 0.0;
            float m = texture(_MaskTex, uv).r;
            if (m <= cut) discard;
            return 1.0 - clamp((m - cut) / 0.08, 0.0, 1.0);
        }
        """;
}
