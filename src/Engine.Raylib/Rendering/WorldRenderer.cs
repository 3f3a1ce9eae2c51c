using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Engine.Rendering;
using Raylib_cs;
using EMesh = Engine.Rendering.Mesh;
using EMaterial = Engine.Rendering.Material;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;
using EBlend = Engine.Rendering.BlendMode;
using RBlend = Raylib_cs.BlendMode;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The 3D pass: for each camera pass the frame built (<see cref="RenderWorld"/>), in depth order, it sets the
/// camera's viewport, clears it by the camera's flags, draws the meshes with their materials' shaders and then
/// replays the camera's command buffers, all before the UI canvases (a lower layer order). The game's frame is
/// left-handed; GL's is right-handed: <see cref="MirroredView"/> flips z once, on the view, and face culling is
/// off because the flip reverses the winding. Main thread, inside the window's drawing.
/// </summary>
public sealed partial class WorldRenderer : IDrawLayer, IDisposable
{
    // raylib's meshes index with 16 bits.
    private const int MaxIndexedVertices = 65535;

    private readonly EngineHost _host;
    private readonly Dictionary<EMesh, GpuMesh> _meshes = new();
    private readonly List<EMesh> _staleMeshes = new();
    private bool _disposed;

    private sealed class GpuMesh
    {
        public int Version;
        public int VertexCount, IndexCount;
        public bool Dynamic;
        public readonly List<RMesh> Parts = new();
        // What each part holds of the engine mesh (same order as Parts).
        public readonly List<Chunk> Chunks = new();
    }

    /// <summary>
    /// A run of triangles drawn as one raylib mesh: indexed, with the vertices from <see cref="VertexStart"/> and
    /// indices rebased to it, or unindexed (each triangle corner a vertex of its own).
    /// </summary>
    internal readonly record struct Chunk(int IndexStart, int IndexCount, int VertexStart, int VertexCount, bool Indexed);

    private readonly List<Chunk> _chunks = new();

    private sealed class CompiledShader
    {
        public RShader Shader;
        public RMaterial Material;
        public string Name = "";
        public int ScreenParams = -1, LightDir = -1, LightColor = -1, Ambient = -1;
        public int AmbientSky = -1, AmbientEquator = -1, AmbientGround = -1, FogColor = -1, FogParams = -1, CameraPos = -1;
        public bool Overlay;
        public readonly HashSet<string> Known = new(StringComparer.Ordinal);
        public readonly List<(string Name, string Type, int Loc)> Uniforms = new();
        public readonly List<(string Name, int Map)> Samplers = new();
    }

    public WorldRenderer(EngineHost host, int order = 0)
    {
        _host = host;
        Order = order;
    }

    public int Order { get; }

    /// <summary>Meshes drawn in the last frame, command-buffer draws included.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Camera passes drawn in the last frame.</summary>
    public int LastPasses { get; private set; }

    public static WorldRenderer Attach(RaylibWindow window, int order = 0)
    {
        var r = new WorldRenderer(window.Host, order);
        window.AddLayer(r);
        return r;
    }

    /// <summary>World to GL eye space (raylib's column-vector convention): the camera's left-handed view with z mirrored.</summary>
    public static Matrix4x4 MirroredView(Matrix4x4 worldToCamera) => ToRaylib(worldToCamera * Matrix4x4.CreateScale(1, 1, -1));

    /// <summary>A row-vector matrix of the engine as raylib takes it (column vectors).</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>GL's projection of the camera (clip w = distance in front), matching the model's screen mapping.</summary>
    public static Matrix4x4 Projection(Camera cam)
    {
        float aspect = cam.Aspect;
        if (cam.Orthographic)
        {
            double hh = cam.OrthographicSize, hw = hh * aspect;
            return Raymath.MatrixOrtho(-hw, hw, -hh, hh, cam.NearClipPlane, cam.FarClipPlane);
        }
        return Raymath.MatrixPerspective(cam.FieldOfView * MathF.PI / 180f, aspect, cam.NearClipPlane, cam.FarClipPlane);
    }

    public void Draw(RaylibWindow window)
    {
        LastDrawCalls = 0;
        LastPasses = 0;
        LastBatchedQuads = 0;
        GpuTextures.Shared.BeginFrame(_host.Time.FrameCount);
        ReleaseDisposedMeshes();
        var passes = RenderWorld.For(_host).Passes;
        if (passes.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        int fbw = Raylib_cs.Raylib.GetRenderWidth(), fbh = Raylib_cs.Raylib.GetRenderHeight();
        float sx = window.Width > 0 ? (float)fbw / window.Width : 1f, sy = window.Height > 0 ? (float)fbh / window.Height : 1f;
        Rlgl.DisableBackfaceCulling();
        try
        {
            // Index loops: the lists come as interfaces, whose enumerators would allocate every frame.
            for (int pi = 0; pi < passes.Count; pi++)
            {
                var pass = passes[pi];
                var cam = pass.Camera;
                if (cam.IsDestroyed) continue;
                var r = pass.PixelRect;
                int x = (int)MathF.Round(r.X * sx), y = (int)MathF.Round(r.Y * sy);
                int w = (int)MathF.Round(r.Width * sx), h = (int)MathF.Round(r.Height * sy);
                if (w <= 0 || h <= 0) continue;
                LastPasses++;
                Rlgl.Viewport(x, y, w, h);
                Clear(cam, x, y, w, h);
                Rlgl.SetMatrixProjection(Projection(cam));
                Rlgl.SetMatrixModelView(MirroredView(pass.View));
                Rlgl.EnableDepthTest();
                Rlgl.EnableDepthMask();
                var screen = new Vector4(r.Width, r.Height, 1 + 1 / MathF.Max(r.Width, 1), 1 + 1 / MathF.Max(r.Height, 1));
                _cameraPos = cam.Transform.Position;
                for (int i = 0; i < pass.DrawCount;)
                {
                    ref readonly var d = ref pass.DrawAt(i);
                    SetDrawState(d.Material, d.Queue, d.Quads);
                    if (d.Quads) { i = DrawQuadRun(pass, i, screen); continue; }
                    DrawOne(d.Mesh, d.Matrix, d.Material, screen, d.Renderer);
                    i++;
                }
                SetDrawState(null, 2000);
                var buffers = pass.CommandBuffers;
                for (int b = 0; b < buffers.Count; b++)
                {
                    var commands = buffers[b].Commands;
                    for (int ci = 0; ci < commands.Count; ci++)
                    {
                        var c = commands[ci];
                        SetDrawState(c.Material, c.Material?.RenderQueue ?? 2000);
                        DrawOne(c.Mesh, c.Matrix, c.Material, screen);
                    }
                }
                SetDrawState(null, 2000);
                Rlgl.DrawRenderBatchActive();
            }
        }
        finally
        {
            SetDrawState(null, 2000);
            Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.Viewport(0, 0, fbw, fbh);
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
        }
    }

    private static void Clear(Camera cam, int x, int y, int w, int h)
    {
        if (cam.ClearFlags == CameraClearFlags.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (cam.ClearFlags == CameraClearFlags.Depth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            Color32 c = cam.BackgroundColor;
            Rlgl.ClearColor(c.R, c.G, c.B, 255);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
    }

    private bool _depthWrites = true;
    private EBlend _blend = EBlend.Alpha;

    // Quads of transparent queues (bodies, particles) test depth but do not write it, so the overlapping quads of one
    // body keep their draw order; other meshes write depth as before.
    private void SetDrawState(EMaterial? material, int queue, bool quads = false)
    {
        bool writes = !quads || queue < 2500;
        var blend = material?.Blend ?? EBlend.Alpha;
        if (writes == _depthWrites && blend == _blend) return;
        Rlgl.DrawRenderBatchActive();
        if (writes) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(blend == EBlend.Additive ? RBlend.Additive : RBlend.Alpha);
        _depthWrites = writes;
        _blend = blend;
    }

    /// <summary>Quads drawn through the batch in the last frame.</summary>
    public int LastBatchedQuads { get; private set; }

    /// <summary>
    /// Draws the run of quad meshes that starts at <paramref name="start"/> and shares its material through rlgl's
    /// batch (vertices moved to world space here), so bodies and particles of one atlas cost one draw call.
    /// Returns the index after the run.
    /// </summary>
    private int DrawQuadRun(CameraPass pass, int start, Vector4 screen)
    {
        var material = pass.DrawAt(start).Material;
        // A renderer with its own property block (a clip, a dissolve step) batches only with itself.
        var blockOwner = pass.DrawAt(start).Renderer is { HasPropertyBlock: true } owner ? owner : null;
        int end = start + 1;
        while (end < pass.DrawCount && pass.DrawAt(end).Quads && ReferenceEquals(pass.DrawAt(end).Material, material)
               && ReferenceEquals(pass.DrawAt(end).Renderer is { HasPropertyBlock: true } o ? o : null, blockOwner)) end++;
        var shader = ShaderFor(material);
        if (shader is null) return end;
        Rlgl.DrawRenderBatchActive();
        var block = blockOwner?.Block;
        ApplyMaterial(shader, material, screen, batched: true, block);
        Raylib_cs.Raylib.BeginShaderMode(shader.Shader);
        // The batch's vertices are in world space already.
        SetModelMatrix(shader, Matrix4x4.Identity);
        var main = MainTextureOf(material, block);
        uint texId = GpuTextures.Shared.Upload(main).Id;
        Color32 tint = material?.Color ?? Color.White;
        Rlgl.SetTexture(texId);
        Rlgl.Begin((int)DrawMode.Quads);
        LastDrawCalls++;
        for (int i = start; i < end; i++)
        {
            ref readonly var d = ref pass.DrawAt(i);
            var mesh = d.Mesh;
            if (mesh.IsDisposed) continue;
            var v = mesh.Vertices;
            var uv = mesh.Uv;
            var col = mesh.Colors;
            var m = d.Matrix;
            bool identity = m.IsIdentity;
            int quads = Math.Min(mesh.VertexCount, v.Length) / 4;
            for (int q = 0; q < quads; q++)
            {
                if (Rlgl.CheckRenderBatchLimit(4)) LastDrawCalls++;
                for (int k = q * 4; k < q * 4 + 4; k++)
                {
                    var c = col is not null && k < col.Length ? col[k] : new Color32(255, 255, 255, 255);
                    Rlgl.Color4ub((byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255), (byte)(c.A * tint.A / 255));
                    var t0 = uv is not null && k < uv.Length ? uv[k] : Vector2.Zero;
                    Rlgl.TexCoord2f(t0.X, t0.Y);
                    var p = identity ? v[k] : Vector3.Transform(v[k], m);
                    Rlgl.Vertex3f(p.X, p.Y, p.Z);
                }
                LastBatchedQuads++;
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib_cs.Raylib.EndShaderMode();
        return end;
    }

    private void DrawOne(EMesh mesh, Matrix4x4 matrix, EMaterial? material, Vector4 screen, MeshRenderer? renderer = null)
    {
        if (mesh.IsDisposed || mesh.VertexCount == 0) return;
        var gpu = Upload(mesh);
        if (gpu.Parts.Count == 0) return;
        var shader = ShaderFor(material);
        if (shader is null) return;
        ApplyMaterial(shader, material, screen, false, renderer is { HasPropertyBlock: true } ? renderer.Block : null);
        var model = ToRaylib(matrix);
        if (shader.Overlay)
        {
            Rlgl.DisableDepthTest();
            Rlgl.DisableDepthMask();
        }
        for (int i = 0; i < gpu.Parts.Count; i++)
        {
            // A dynamic part may have room past what it holds now: draw only what it holds.
            var part = gpu.Parts[i];
            var c = gpu.Chunks[i];
            if (c.Indexed) part.TriangleCount = c.IndexCount / 3;
            else part.VertexCount = c.IndexCount;
            Raylib_cs.Raylib.DrawMesh(part, shader.Material, model);
            LastDrawCalls++;
        }
        if (shader.Overlay)
        {
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
        }
    }

    private Vector3 _cameraPos;

    private static Engine.Rendering.Texture2D MainTextureOf(EMaterial? m, MaterialPropertyBlock? block)
    {
        if (block is not null && block.HasTexture("_MainTex") && block.GetTexture("_MainTex") is { IsDisposed: false } b) return b;
        return m?.MainTexture is { IsDisposed: false } t ? t : Engine.Rendering.Texture2D.WhiteTexture;
    }

    // A value as the shader sees it: the renderer's block, the material, the global value, then the shader's default.
    private static Vector4 ValueOf(string name, EMaterial? m, MaterialPropertyBlock? block)
    {
        if (block is not null && block.HasVector(name)) return block.GetVector(name);
        if (m is not null && m.HasProperty(name)) return m.GetVector(name);
        if (Engine.Rendering.Shader.HasGlobal(name)) return Engine.Rendering.Shader.GetGlobalVector(name);
        // Tiling is 1 unless something says otherwise.
        return name == "_MainTex_ST" ? new Vector4(1, 1, 0, 0) : default;
    }

    private static unsafe void SetModelMatrix(CompiledShader s, Matrix4x4 rowVector)
    {
        int model = s.Shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        if (model >= 0) Raylib_cs.Raylib.SetShaderValueMatrix(s.Shader, model, ToRaylib(rowVector));
        int normal = s.Shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        if (normal >= 0) Raylib_cs.Raylib.SetShaderValueMatrix(s.Shader, normal, ToRaylib(rowVector));
    }

    private unsafe void ApplyMaterial(CompiledShader s, EMaterial? m, Vector4 screen, bool batched = false, MaterialPropertyBlock? block = null)
    {
        var main = MainTextureOf(m, block);
        s.Material.Maps[0].Texture = GpuTextures.Shared.Upload(main);
        Color32 tint = block is not null && block.HasVector("_Color") ? ToColor(block.GetVector("_Color")) : m?.Color ?? Color.White;
        s.Material.Maps[0].Color = new Raylib_cs.Color(tint.R, tint.G, tint.B, tint.A);
        foreach (var (name, map) in s.Samplers)
        {
            var tex = block is not null && block.HasTexture(name) ? block.GetTexture(name) : m?.GetTexture(name);
            if (tex is null || tex.IsDisposed) tex = Engine.Rendering.Texture2D.WhiteTexture;
            var gpu = GpuTextures.Shared.Upload(tex);
            s.Material.Maps[map].Texture = gpu;
            // The batch binds extra samplers from the shader's own table, not from a material.
            if (batched) Raylib_cs.Raylib.SetShaderValueTexture(s.Shader, s.Shader.Locs[(int)ShaderLocationIndex.MapDiffuse + map], gpu);
        }
        var sh = s.Shader;
        if (s.ScreenParams >= 0) Raylib_cs.Raylib.SetShaderValue(sh, s.ScreenParams, screen, ShaderUniformDataType.Vec4);
        if (s.CameraPos >= 0) Raylib_cs.Raylib.SetShaderValue(sh, s.CameraPos, _cameraPos, ShaderUniformDataType.Vec3);
        if (s.LightDir >= 0 || s.LightColor >= 0 || s.Ambient >= 0 || s.AmbientSky >= 0)
        {
            var sun = RenderSettings.Sun is { IsActiveAndEnabled: true } l ? l : null;
            var dir = sun?.Direction ?? Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
            var col = sun is null ? new Vector3(0.75f) : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
            var (sky, equator, ground) = Ambient(RenderRegistry.For(_host).RenderSettings);
            if (s.LightDir >= 0) Raylib_cs.Raylib.SetShaderValue(sh, s.LightDir, dir, ShaderUniformDataType.Vec3);
            if (s.LightColor >= 0) Raylib_cs.Raylib.SetShaderValue(sh, s.LightColor, col, ShaderUniformDataType.Vec3);
            if (s.Ambient >= 0) Raylib_cs.Raylib.SetShaderValue(sh, s.Ambient, equator, ShaderUniformDataType.Vec3);
            if (s.AmbientSky >= 0) Raylib_cs.Raylib.SetShaderValue(sh, s.AmbientSky, sky, ShaderUniformDataType.Vec3);
            if (s.AmbientEquator >= 0) Raylib_cs.Raylib.SetShaderValue(sh, s.AmbientEquator, equator, ShaderUniformDataType.Vec3);
            if (s.AmbientGround >= 0) Raylib_cs.Raylib.SetShaderValue(sh, s.AmbientGround, ground, ShaderUniformDataType.Vec3);
        }
        if (s.FogParams >= 0 || s.FogColor >= 0)
        {
            var rs = RenderRegistry.For(_host).RenderSettings;
            var fog = new Vector4(rs.Fog ? (int)rs.FogMode : 0, rs.FogDensity, rs.FogStartDistance, rs.FogEndDistance);
            if (s.FogParams >= 0) Raylib_cs.Raylib.SetShaderValue(sh, s.FogParams, fog, ShaderUniformDataType.Vec4);
            if (s.FogColor >= 0) Raylib_cs.Raylib.SetShaderValue(sh, s.FogColor, new Vector4(rs.FogColor.R, rs.FogColor.G, rs.FogColor.B, rs.FogColor.A), ShaderUniformDataType.Vec4);
        }
        foreach (var (name, type, loc) in s.Uniforms)
        {
            var v = ValueOf(name, m, block);
            switch (type)
            {
                case "float": Raylib_cs.Raylib.SetShaderValue(sh, loc, v.X, ShaderUniformDataType.Float); break;
                case "int": Raylib_cs.Raylib.SetShaderValue(sh, loc, (int)v.X, ShaderUniformDataType.Int); break;
                case "vec2": Raylib_cs.Raylib.SetShaderValue(sh, loc, new Vector2(v.X, v.Y), ShaderUniformDataType.Vec2); break;
                case "vec3": Raylib_cs.Raylib.SetShaderValue(sh, loc, new Vector3(v.X, v.Y, v.Z), ShaderUniformDataType.Vec3); break;
                case "vec4": Raylib_cs.Raylib.SetShaderValue(sh, loc, v, ShaderUniformDataType.Vec4); break;
            }
        }
        if (m is not null) ReportUnknownProperties(s, m, block);
    }

    private static Color32 ToColor(Vector4 v) => new Color(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// The ambient light a lit shader blends by the normal's height: sky above, equator at the horizon, ground below,
    /// scaled by the ambient intensity. A flat or skybox source lights all three alike; with no sky to sample, the
    /// skybox source keeps unlit sides readable with a floor of 0.35.
    /// </summary>
    internal static (Vector3 Sky, Vector3 Equator, Vector3 Ground) Ambient(RenderSettingsData rs)
    {
        static Vector3 V(Color c) => new(c.R, c.G, c.B);
        float k = rs.AmbientIntensity;
        switch (rs.AmbientMode)
        {
            case AmbientMode.Trilight:
                return (V(rs.AmbientSkyColor) * k, V(rs.AmbientEquatorColor) * k, V(rs.AmbientGroundColor) * k);
            case AmbientMode.Skybox:
                var floor = Vector3.Max(V(rs.AmbientLight), new Vector3(0.35f));
                return (floor, floor, floor);
            default:
                var flat = V(rs.AmbientLight) * k;
                return (flat, flat, flat);
        }
    }

    // Names a material may carry that no uniform declares: the main texture and colour are bound by their own
    // slots, and the blend is drawing state.
    private static readonly string[] _boundNames = { "_MainTex", "_Color", "_Blend" };
    private readonly ConditionalWeakTable<EMaterial, StrongBox<(int Version, CompiledShader? Shader)>> _checked = new();
    private readonly HashSet<(string Shader, string Property)> _reported = new();

    // One console line per shader and property that a material or block sets but the GLSL lacks; the draw goes on
    // with the shader's default for it.
    private void ReportUnknownProperties(CompiledShader s, EMaterial m, MaterialPropertyBlock? block)
    {
        var box = _checked.GetOrCreateValue(m);
        if (box.Value.Version == m.Version && ReferenceEquals(box.Value.Shader, s) && block is null) return;
        box.Value = (m.Version, s);
        foreach (var n in m.VectorNames) CheckKnown(s, n);
        foreach (var n in m.TextureNames) CheckKnown(s, n);
        if (block is null) return;
        foreach (var n in block.VectorNames) CheckKnown(s, n);
        foreach (var n in block.TextureNames) CheckKnown(s, n);
    }

    private void CheckKnown(CompiledShader s, string name)
    {
        if (s.Known.Contains(name) || Array.IndexOf(_boundNames, name) >= 0 || !_reported.Add((s.Name, name))) return;
        _host.Console.Add(ConsoleEntryKind.Warning, "WorldRenderer: the shader \"" + s.Name + "\" has no property \"" + name + "\"; it draws with its default.");
    }

    // Declared uniforms: "uniform <type> <name>;" in either stage.
    [GeneratedRegex(@"uniform\s+(float|int|vec2|vec3|vec4|sampler2D|mat4)\s+(\w+)\s*;")]
    private static partial Regex UniformPattern();

    // Keywords a source tests: "#ifdef K", "#ifndef K", "defined(K)".
    [GeneratedRegex(@"#\s*ifn?def\s+(\w+)|defined\s*\(\s*(\w+)\s*\)")]
    private static partial Regex KeywordPattern();

    private static readonly HashSet<string> _builtins = new(StringComparer.Ordinal)
    {
        "mvp", "matModel", "matView", "matProjection", "matNormal", "colDiffuse", "texture0", "_ScreenParams", "_LightDir", "_LightColor", "_Ambient",
        "_AmbientSky", "_AmbientEquator", "_AmbientGround", "_FogColor", "_FogParams", "_WorldSpaceCameraPos",
    };

    /// <summary>A shader's sources and the keywords they test (at most 64; the rest are ignored).</summary>
    private sealed class ShaderSource
    {
        public string Name = "";
        public string Vertex = "", Fragment = "";
        public string[] Keywords = [];
    }

    private readonly Dictionary<string, ShaderSource?> _sources = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Name, ulong Keywords), CompiledShader?> _shaders = new();
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);

    private ShaderSource? SourceFor(string name)
    {
        if (_sources.TryGetValue(name, out var src)) return src;
        if (WorldShaders.TryGet(name, out var code))
        {
            var keywords = new List<string>();
            foreach (Match k in KeywordPattern().Matches(code.Vertex + "\n" + code.Fragment))
            {
                var kw = k.Groups[1].Success ? k.Groups[1].Value : k.Groups[2].Value;
                if (!keywords.Contains(kw) && keywords.Count < 64) keywords.Add(kw);
            }
            src = new ShaderSource { Name = name, Vertex = code.Vertex, Fragment = code.Fragment, Keywords = keywords.ToArray() };
        }
        _sources[name] = src;
        return src;
    }

    /// <summary>
    /// The compiled variant for a material: its shader with the keywords it tests that the material or the global
    /// keyword set enables, each variant compiled once and cached by its keyword set. A shader without GLSL draws
    /// with "Standard" (one console line per name).
    /// </summary>
    private CompiledShader? ShaderFor(EMaterial? material)
    {
        var name = material?.Shader.Name ?? WorldShaders.StandardName;
        var src = SourceFor(name);
        if (src is null)
        {
            if (_missing.Add(name))
                _host.Console.Add(ConsoleEntryKind.Warning, "WorldRenderer: no GLSL for the shader \"" + name + "\"; its materials draw with Standard.");
            src = SourceFor(WorldShaders.StandardName);
            if (src is null) return null;
        }
        ulong mask = 0;
        var kws = src.Keywords;
        for (int i = 0; i < kws.Length; i++)
            if ((material is not null && material.IsKeywordEnabled(kws[i])) || Engine.Rendering.Shader.IsKeywordEnabled(kws[i])) mask |= 1UL << i;
        if (_shaders.TryGetValue((src.Name, mask), out var s)) return s;
        s = Compile(src, mask);
        if (s is null && !(src.Name == WorldShaders.StandardName && mask == 0))
        {
            _host.Console.Add(ConsoleEntryKind.Error, "WorldRenderer: the shader \"" + src.Name + "\" did not compile; its materials draw with Standard.");
            s = ShaderFor(null);
        }
        _shaders[(src.Name, mask)] = s;
        return s;
    }

    /// <summary>Keywords the compiled variant of <paramref name="material"/> would define (tests and diagnostics).</summary>
    internal IReadOnlyList<string> VariantKeywords(EMaterial material)
    {
        var src = SourceFor(material.Shader.Name) ?? SourceFor(WorldShaders.StandardName);
        var list = new List<string>();
        if (src is null) return list;
        foreach (var k in src.Keywords)
            if (material.IsKeywordEnabled(k) || Engine.Rendering.Shader.IsKeywordEnabled(k)) list.Add(k);
        return list;
    }

    /// <summary>Variants compiled so far.</summary>
    public int CompiledVariants => _shaders.Count;

    private static string WithDefines(string source, ShaderSource src, ulong mask)
    {
        if (mask == 0) return source;
        var defines = new System.Text.StringBuilder();
        for (int i = 0; i < src.Keywords.Length; i++)
            if ((mask & (1UL << i)) != 0) defines.Append("#define ").Append(src.Keywords[i]).Append('\n');
        // The defines go right after the version line, which must stay first.
        int nl = source.StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n') + 1 : 0;
        return source[..nl] + defines + source[nl..];
    }

    private unsafe CompiledShader? Compile(ShaderSource src, ulong mask)
    {
        string vs = WithDefines(src.Vertex, src, mask), fs = WithDefines(src.Fragment, src, mask);
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(vs, fs);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        string name = src.Name;
        var s = new CompiledShader { Shader = shader, Material = Raylib_cs.Raylib.LoadMaterialDefault(), Overlay = WorldShaders.IsOverlay(name) };
        s.Name = name;
        s.Material.Shader = shader;
        s.ScreenParams = Raylib_cs.Raylib.GetShaderLocation(shader, "_ScreenParams");
        s.LightDir = Raylib_cs.Raylib.GetShaderLocation(shader, "_LightDir");
        s.LightColor = Raylib_cs.Raylib.GetShaderLocation(shader, "_LightColor");
        s.Ambient = Raylib_cs.Raylib.GetShaderLocation(shader, "_Ambient");
        s.AmbientSky = Raylib_cs.Raylib.GetShaderLocation(shader, "_AmbientSky");
        s.AmbientEquator = Raylib_cs.Raylib.GetShaderLocation(shader, "_AmbientEquator");
        s.AmbientGround = Raylib_cs.Raylib.GetShaderLocation(shader, "_AmbientGround");
        s.FogColor = Raylib_cs.Raylib.GetShaderLocation(shader, "_FogColor");
        s.FogParams = Raylib_cs.Raylib.GetShaderLocation(shader, "_FogParams");
        s.CameraPos = Raylib_cs.Raylib.GetShaderLocation(shader, "_WorldSpaceCameraPos");
        int nextMap = 1;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match match in UniformPattern().Matches(src.Vertex + "\n" + src.Fragment))
        {
            string type = match.Groups[1].Value, uname = match.Groups[2].Value;
            s.Known.Add(uname);
            // Tiling and offset are the main texture's: "_MainTex_ST" counts as declared with it.
            if (_builtins.Contains(uname) || !seen.Add(uname)) continue;
            int loc = Raylib_cs.Raylib.GetShaderLocation(shader, uname);
            if (loc < 0) continue;
            if (type == "sampler2D")
            {
                if (nextMap > 2) continue;
                // Extra samplers ride on the material's second and third maps, which raylib binds for the draw.
                shader.Locs[(int)ShaderLocationIndex.MapDiffuse + nextMap] = loc;
                s.Samplers.Add((uname, nextMap++));
            }
            else if (type != "mat4") s.Uniforms.Add((uname, type, loc));
        }
        s.Material.Shader = shader;
        return s;
    }

    private unsafe GpuMesh Upload(EMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var g) && g.Version == mesh.Version) return g;
        if (g is null) { g = new GpuMesh(); _meshes[mesh] = g; }
        _chunks.Clear();
        if (mesh.IndexCount >= 3) Split(mesh, _chunks);
        if (g.Dynamic && mesh.IsDynamic && Fits(g.Parts, g.Chunks, _chunks))
        {
            // A dynamic mesh that fits the buffers it has: what it holds now is written over their front.
            for (int i = 0; i < g.Parts.Count; i++)
            {
                var part = g.Parts[i];
                var c = _chunks[i];
                Fill(ref part, mesh, c);
                int vc = c.Indexed ? c.VertexCount : c.IndexCount;
                Raylib_cs.Raylib.UpdateMeshBuffer(part, 0, part.Vertices, vc * 3 * sizeof(float), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(part, 1, part.TexCoords, vc * 2 * sizeof(float), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(part, 2, part.Normals, vc * 3 * sizeof(float), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(part, 3, part.Colors, vc * 4, 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(part, 5, part.TexCoords2, vc * 2 * sizeof(float), 0);
                if (part.Indices != null) Raylib_cs.Raylib.UpdateMeshBuffer(part, 6, part.Indices, c.IndexCount * sizeof(ushort), 0);
                g.Parts[i] = part;
                g.Chunks[i] = c;
            }
        }
        else
        {
            Unload(g);
            foreach (var c in _chunks)
            {
                g.Parts.Add(Build(mesh, c, mesh.IsDynamic));
                g.Chunks.Add(c);
            }
        }
        g.Version = mesh.Version;
        g.VertexCount = mesh.VertexCount;
        g.IndexCount = mesh.IndexCount;
        g.Dynamic = mesh.IsDynamic;
        return g;
    }

    // Whether the new runs fit the parts made for the old ones: as many, indexed alike, each within its part's room.
    private static bool Fits(List<RMesh> parts, List<Chunk> old, List<Chunk> now)
    {
        if (parts.Count != now.Count || parts.Count == 0) return false;
        for (int i = 0; i < now.Count; i++)
        {
            var c = now[i];
            if (c.Indexed != old[i].Indexed) return false;
            if (c.Indexed ? c.VertexCount > parts[i].VertexCount || c.IndexCount / 3 > parts[i].TriangleCount : c.IndexCount > parts[i].VertexCount)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Cuts the triangles, in order, into runs whose vertices lie within 65,535 slots, so each run indexes with 16
    /// bits (a mesh of quads splits about every 16,383 quads). Triangles that jump across the whole mesh would make many
    /// tiny runs; such a mesh is drawn unindexed in runs of at most 65,535 corners instead.
    /// </summary>
    internal static void Split(EMesh mesh, List<Chunk> into)
    {
        var tri = mesh.Triangles;
        int count = mesh.IndexCount - mesh.IndexCount % 3;
        if (mesh.VertexCount <= MaxIndexedVertices)
        {
            into.Add(new Chunk(0, count, 0, mesh.VertexCount, true));
            return;
        }
        int start = 0, lo = int.MaxValue, hi = -1;
        int limit = 4 * (mesh.VertexCount / MaxIndexedVertices + 1);
        bool local = true;
        for (int i = 0; i < count && local; i += 3)
        {
            int a = tri[i], b = tri[i + 1], c = tri[i + 2];
            int tlo = Math.Min(a, Math.Min(b, c)), thi = Math.Max(a, Math.Max(b, c));
            if (thi - tlo + 1 > MaxIndexedVertices) { local = false; break; }
            if (Math.Max(hi, thi) - Math.Min(lo, tlo) + 1 > MaxIndexedVertices)
            {
                into.Add(new Chunk(start, i - start, lo, hi - lo + 1, true));
                local = into.Count <= limit;
                start = i;
                lo = tlo;
                hi = thi;
            }
            else
            {
                lo = Math.Min(lo, tlo);
                hi = Math.Max(hi, thi);
            }
        }
        if (local)
        {
            if (count > start) into.Add(new Chunk(start, count - start, lo, hi - lo + 1, true));
            return;
        }
        into.Clear();
        for (int s = 0; s < count; s += MaxIndexedVertices - MaxIndexedVertices % 3)
            into.Add(new Chunk(s, Math.Min(MaxIndexedVertices - MaxIndexedVertices % 3, count - s), 0, 0, false));
    }

    /// <summary>
    /// A raylib mesh for one run. A dynamic mesh's part gets room to grow (its counts rounded up to a power of two,
    /// within the 16-bit limit), so a count that changes from frame to frame rewrites the buffers in place.
    /// </summary>
    private static unsafe RMesh Build(EMesh mesh, Chunk c, bool dynamic)
    {
        int vc = c.Indexed ? c.VertexCount : c.IndexCount;
        int tc = c.IndexCount / 3;
        if (dynamic)
        {
            int limit = c.Indexed ? MaxIndexedVertices : MaxIndexedVertices - MaxIndexedVertices % 3;
            vc = Math.Min(limit, Math.Max(vc, RoundUp(vc)));
            if (!c.Indexed) vc -= vc % 3;
            tc = Math.Max(tc, RoundUp(tc));
        }
        var part = new RMesh(vc, c.Indexed ? tc : vc / 3);
        part.AllocVertices();
        part.AllocTexCoords();
        part.AllocTexCoords2();
        part.AllocNormals();
        part.AllocColors();
        if (c.Indexed) part.AllocIndices();
        Fill(ref part, mesh, c);
        Raylib_cs.Raylib.UploadMesh(ref part, dynamic);
        return part;
    }

    private static int RoundUp(int n) => n <= 16 ? 16 : (int)Math.Min(int.MaxValue / 2, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n));

    // Copies one run of the engine mesh into the front of raylib's buffers; absent channels get uv 0, normal up,
    // colour white.
    private static unsafe void Fill(ref RMesh part, EMesh mesh, Chunk chunk)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uv;
        var uv2 = mesh.Uv2;
        var col = mesh.Colors;
        var tri = mesh.Triangles;
        int count = chunk.Indexed ? chunk.VertexCount : chunk.IndexCount;
        for (int k = 0; k < count; k++)
        {
            int i = chunk.Indexed ? chunk.VertexStart + k : tri[chunk.IndexStart + k];
            part.Vertices[k * 3] = v[i].X; part.Vertices[k * 3 + 1] = v[i].Y; part.Vertices[k * 3 + 2] = v[i].Z;
            var nn = n is not null && i < n.Length ? n[i] : Vector3.UnitY;
            part.Normals[k * 3] = nn.X; part.Normals[k * 3 + 1] = nn.Y; part.Normals[k * 3 + 2] = nn.Z;
            var t0 = uv is not null && i < uv.Length ? uv[i] : Vector2.Zero;
            part.TexCoords[k * 2] = t0.X; part.TexCoords[k * 2 + 1] = t0.Y;
            var t1 = uv2 is not null && i < uv2.Length ? uv2[i] : Vector2.Zero;
            part.TexCoords2[k * 2] = t1.X; part.TexCoords2[k * 2 + 1] = t1.Y;
            var c = col is not null && i < col.Length ? col[i] : new Color32(255, 255, 255, 255);
            part.Colors[k * 4] = c.R; part.Colors[k * 4 + 1] = c.G; part.Colors[k * 4 + 2] = c.B; part.Colors[k * 4 + 3] = c.A;
        }
        if (chunk.Indexed && part.Indices != null)
            for (int k = 0; k < chunk.IndexCount; k++) part.Indices[k] = (ushort)(tri[chunk.IndexStart + k] - chunk.VertexStart);
    }

    private static void Unload(GpuMesh g)
    {
        foreach (var p in g.Parts) Raylib_cs.Raylib.UnloadMesh(p);
        g.Parts.Clear();
        g.Chunks.Clear();
    }

    private void ReleaseDisposedMeshes()
    {
        _staleMeshes.Clear();
        foreach (var kv in _meshes) if (kv.Key.IsDisposed) _staleMeshes.Add(kv.Key);
        foreach (var m in _staleMeshes)
        {
            Unload(_meshes[m]);
            _meshes.Remove(m);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        foreach (var g in _meshes.Values) Unload(g);
        _meshes.Clear();
        foreach (var s in _shaders.Values)
        {
            if (s is null || s.Shader.Id == 0) continue;
            Raylib_cs.Raylib.UnloadShader(s.Shader);
            s.Shader.Id = 0;
        }
        _shaders.Clear();
    }
}
