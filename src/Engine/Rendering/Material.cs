using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A shader as data: a name, its declared properties with defaults, and the keywords it knows. The renderer maps
/// a name and an enabled keyword set to a compiled program (one variant per set, compiled on demand).
/// </summary>
public sealed partial class Shader
{
    private static readonly Dictionary<string, Shader> _registry = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _globalKeywords = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Vector4> _globalValues = new(StringComparer.Ordinal);
    #pragma warning disable IDE1006 // the system's given name
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    #pragma warning restore IDE1006
    private readonly Dictionary<string, Vector4> _defaults = new(StringComparer.Ordinal);

    public Shader(string name)
    {
        Name = name;
        MovesVertices = name is HudSpriteName or HudFontName;
    }

    public string Name { get; }

    /// <summary>
    /// The shader places vertices away from the mesh's positions (the head-up quads' screen offsets), so a mesh's
    /// bounds do not tell where it draws.
    /// </summary>
    public bool MovesVertices { get; }
    public IReadOnlyDictionary<string, Vector4> Defaults => _defaults;

    public Shader WithProperty(string name, Vector4 value) { _defaults[name] = value; return this; }

    public bool HasProperty(string name) => _defaults.ContainsKey(name);

    /// <summary>Registers a shader under its name (replacing one of the same name).</summary>
    public static Shader Register(Shader shader) { lock (_registry) _registry[shader.Name] = shader; return shader; }

    /// <summary>The registered shader, or null when none has that name.</summary>
    public static Shader? Find(string name)
    {
        EnsureBuiltins();
        lock (_registry) return _registry.GetValueOrDefault(name);
    }

    /// <summary>A stable id per property name for the lifetime of the process.</summary>
    public static int PropertyToID(string name)
    {
        lock (Ids)
        {
            if (!Ids.TryGetValue(name, out int id)) { id = Ids.Count + 1; Ids[name] = id; }
            return id;
        }
    }

    /// <summary>The name a <see cref="PropertyToID"/> id stands for, or null for an id never handed out.</summary>
    public static string? IDToProperty(int id)
    {
        lock (Ids)
            foreach (var kv in Ids) if (kv.Value == id) return kv.Key;
        return null;
    }

    /// <summary>Bumped whenever the set of enabled global keywords changes (renderers key their variants on it).</summary>
    public static int GlobalKeywordsVersion { get; private set; }
    public static IReadOnlyCollection<string> EnabledGlobalKeywords => _globalKeywords;

    public static void EnableKeyword(string keyword) { if (_globalKeywords.Add(keyword)) GlobalKeywordsVersion++; }
    public static void DisableKeyword(string keyword) { if (_globalKeywords.Remove(keyword)) GlobalKeywordsVersion++; }
    public static bool IsKeywordEnabled(string keyword) => _globalKeywords.Contains(keyword);
    public static void SetGlobalFloat(string name, float v) => _globalValues[name] = new Vector4(v, 0, 0, 0);
    public static void SetGlobalVector(string name, Vector4 v) => _globalValues[name] = v;
    public static void SetGlobalColor(string name, Color c) => _globalValues[name] = new Vector4(c.R, c.G, c.B, c.A);
    public static void SetGlobalFloat(int id, float v) => SetGlobalFloat(NameOf(id), v);
    public static void SetGlobalVector(int id, Vector4 v) => SetGlobalVector(NameOf(id), v);
    public static void SetGlobalColor(int id, Color c) => SetGlobalColor(NameOf(id), c);
    public static bool HasGlobal(string name) => _globalValues.ContainsKey(name);
    public static float GetGlobalFloat(string name) => _globalValues.TryGetValue(name, out var v) ? v.X : 0f;
    public static Vector4 GetGlobalVector(string name) => _globalValues.GetValueOrDefault(name);
    public static Color GetGlobalColor(string name) { var v = GetGlobalVector(name); return new Color(v.X, v.Y, v.Z, v.W); }

    internal static string NameOf(int id) => IDToProperty(id) ?? throw new ArgumentException("no shader property has the id " + id, nameof(id));

    /// <summary>The default UI shader: vertex colour times texture times tint, clip rectangle, alpha-split and z-test.</summary>
    public const string DefaultUiName = "UI/Default";

    /// <summary>Head-up sprites: texture times vertex colour, drawn over the scene at constant pixel size.</summary>
    public const string HudSpriteName = "Unlit/HUDSprite";

    /// <summary>Head-up glyphs: the vertex colour with the font texture's alpha.</summary>
    public const string HudFontName = "Unlit/HUDFont";

    private static bool _builtins;
    private static void EnsureBuiltins()
    {
        lock (_registry) EnsureBuiltinsLocked();
    }

    private static void EnsureBuiltinsLocked()
    {
        if (_builtins) return;
        _builtins = true;
        // The world's shaders: lit, and unlit textured; both tint by "_Color".
        foreach (var world in new[] { "Standard", "Unlit/Texture", "Unlit/Color", "Unlit/Transparent", "Unlit/Cutout" })
            _registry.TryAdd(world, new Shader(world).WithProperty("_MainTex", Vector4.Zero).WithProperty("_Color", Vector4.One));
        // The head-up display's quads: anchor in world space, corner offset in screen pixels (second uv set).
        foreach (var hud in new[] { HudSpriteName, HudFontName })
            _registry.TryAdd(hud, new Shader(hud)
                .WithProperty("_MainTex", Vector4.Zero)
                .WithProperty("_MainTex_ST", new Vector4(1, 1, 0, 0))
                .WithProperty("_ReverseY", Vector4.UnitX));
        _registry.TryAdd(DefaultUiName, new Shader(DefaultUiName)
            .WithProperty("_MainTex", Vector4.Zero)
            .WithProperty("_AlphaTex", Vector4.Zero)
            .WithProperty("_Color", Vector4.One)
            .WithProperty("_ClipRect", new Vector4(-32767, -32767, 32767, 32767))
            .WithProperty("_UseClipRect", Vector4.Zero)
            .WithProperty("_UseAlphaClip", Vector4.Zero)
            .WithProperty("_ZTest", new Vector4(8, 0, 0, 0))
            .WithProperty("_Stencil", Vector4.Zero)
            .WithProperty("_StencilComp", new Vector4(8, 0, 0, 0))
            .WithProperty("_ColorMask", new Vector4(15, 0, 0, 0))
            // World-space clipping written by the panel effects for renderers inside masks.
            .WithProperty("_EnableTailoring", Vector4.Zero)
            .WithProperty("_MinX", Vector4.Zero)
            .WithProperty("_MinY", Vector4.Zero)
            .WithProperty("_MaxX", Vector4.Zero)
            .WithProperty("_MaxY", Vector4.Zero)
            .WithProperty("_ClipEnable", Vector4.Zero));
        AddEffectBuiltins();
    }
}

/// <summary>Blending of transparent draws: source alpha over the target, or added to it.</summary>
public enum BlendMode { Alpha = 0, Additive = 1 }

/// <summary>
/// A shader plus named properties (float, vector, colour, texture) and keywords. Graphics share one material unless
/// a caller asks for an instance (<see cref="Material(Material)"/> copies). Main thread only.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(Shader shader) { Shader = shader; Name = shader.Name; }

    /// <summary>A copy of <paramref name="source"/>: same shader, properties and keywords.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name + " (Instance)";
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
        RenderQueue = source.RenderQueue;
    }

    public string Name { get; set; }
    public Shader Shader { get; set; }
    public int RenderQueue { get; set; } = 3000;
    /// <summary>Set on run-time copies that are never written to content.</summary>
    public bool DontSave { get; set; }
    /// <summary>Bumped on every change; renderers compare it to refresh uniforms and batch keys.</summary>
    public int Version { get; private set; }
    /// <summary>A number of its own for the life of the process (draw order groups draws by it).</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    private static int _nextId;

    public IEnumerable<string> Keywords => _keywords;
    internal HashSet<string> KeywordSet => _keywords;
    internal Dictionary<string, Vector4>.KeyCollection VectorNames => _vectors.Keys;
    internal Dictionary<string, Texture2D?>.KeyCollection TextureNames => _textures.Keys;
    public int KeywordCount => _keywords.Count;

    public bool HasProperty(string name) => _vectors.ContainsKey(name) || _textures.ContainsKey(name) || Shader.HasProperty(name);

    public void SetFloat(string name, float v) { _vectors[name] = new Vector4(v, 0, 0, 0); Version++; }
    public void SetInt(string name, int v) => SetFloat(name, v);
    public void SetVector(string name, Vector4 v) { _vectors[name] = v; Version++; }
    public void SetColor(string name, Color c) { _vectors[name] = new Vector4(c.R, c.G, c.B, c.A); Version++; }
    public void SetTexture(string name, Texture2D? t) { _textures[name] = t; Version++; }
    public bool HasProperty(int id) => HasProperty(Shader.NameOf(id));
    public void SetFloat(int id, float v) => SetFloat(Shader.NameOf(id), v);
    public void SetInt(int id, int v) => SetFloat(Shader.NameOf(id), v);
    public float GetFloat(int id) => GetFloat(Shader.NameOf(id));

    public float GetFloat(string name) => GetVector(name).X;
    public int GetInt(string name) => (int)GetFloat(name);
    public Vector4 GetVector(string name)
        => _vectors.TryGetValue(name, out var v) ? v : Shader.Defaults.GetValueOrDefault(name);
    public Color GetColor(string name) { var v = GetVector(name); return new Color(v.X, v.Y, v.Z, v.W); }
    public Texture2D? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public Texture2D? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Color Color { get => _vectors.ContainsKey("_Color") ? GetColor("_Color") : Color.White; set => SetColor("_Color", value); }
    public Vector2 MainTextureScale { get { var v = GetVector("_MainTex_ST"); return v == Vector4.Zero ? Vector2.One : new Vector2(v.X, v.Y); } set { var o = MainTextureOffset; SetVector("_MainTex_ST", new Vector4(value.X, value.Y, o.X, o.Y)); } }
    public Vector2 MainTextureOffset { get { var v = GetVector("_MainTex_ST"); return new Vector2(v.Z, v.W); } set { var s = MainTextureScale; SetVector("_MainTex_ST", new Vector4(s.X, s.Y, value.X, value.Y)); } }

    /// <summary>How the 3D pass blends it over what is drawn ("_Blend": 0 alpha, 1 additive); transparent queues only.</summary>
    public BlendMode Blend { get => (BlendMode)(int)GetFloat("_Blend"); set => SetFloat("_Blend", (int)value); }

    public void EnableKeyword(string k) { if (_keywords.Add(k)) Version++; }
    public void DisableKeyword(string k) { if (_keywords.Remove(k)) Version++; }
    public bool IsKeywordEnabled(string k) => _keywords.Contains(k);

    public void CopyPropertiesFromMaterial(Material other)
    {
        _vectors.Clear(); _textures.Clear(); _keywords.Clear();
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        foreach (var k in other._keywords) _keywords.Add(k);
        Version++;
    }

    private static Material? _defaultUi;
    /// <summary>The shared material of graphics that have none.</summary>
    public static Material DefaultUi => LazyInitializer.EnsureInitialized(ref _defaultUi, static () => new Material(Shader.Find(Shader.DefaultUiName)!) { Name = "Default UI Material" });
}
