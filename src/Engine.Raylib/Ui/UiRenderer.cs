using System.Runtime.InteropServices;
using Engine.Ui;
using Raylib_cs;
using Engine.Rendering;
using RTexture = Raylib_cs.Texture2D;
using Shader = Raylib_cs.Shader;
using Image = Raylib_cs.Image;
using Material = Engine.Rendering.Material;
using UTexture = Engine.Rendering.Texture2D;

namespace Engine.Raylib.Ui;

/// <summary>
/// Draws the UI pass's sorted draw queue in the window: uploads textures (again when their version changes), draws
/// each command with the default UI shader (vertex colour × texture × tint, clip rectangle in window pixels, an
/// alpha-split variant reading alpha from a second texture) and sets the stencil state of image-shaped masks with
/// GL calls on raylib's context (rlgl has none). Queue positions are screen pixels with y up; raylib's 2D space has
/// y down, so y is mirrored here, once. Main thread, inside the window's drawing.
/// </summary>
public sealed class UiRenderer : IDrawLayer, IDrawCounters, IDisposable
{
    private readonly EngineHost _host;
    private sealed class Variant
    {
        public Shader Shader;
        public bool Ok;
        public int Clip, UseClip, UseAlpha, AlphaTex, Tint, AlphaClip;
    }

    private readonly Dictionary<int, Variant> _variants = new();
    private Variant? _current;
    private bool _disposed;

    public UiRenderer(EngineHost host, int order = 100)
    {
        _host = host;
        Order = order;
    }

    public int Order { get; }

    /// <summary>Draw calls made in the last frame.</summary>
    public int LastDrawCalls { get; private set; }
    /// <summary>Textures uploaded or re-uploaded in the last frame.</summary>
    public int LastUploads { get; private set; }

    /// <summary>Draws the per-frame counters (calls, vertices, texture binds, rebuilds, culled) at the top left.</summary>
    public bool ShowStats { get; set; }

    /// <summary>Adds a renderer for <paramref name="window"/>'s host as a draw layer.</summary>
    public static UiRenderer Attach(RaylibWindow window, int order = 100)
    {
        var r = new UiRenderer(window.Host, order);
        window.AddLayer(r);
        return r;
    }

    // Variants are keyed by the bits of the known keywords a material enables; each compiles on first use.
    private Variant GetVariant(Material m)
    {
        int key = 0;
        for (int i = 0; i < UiShaders.Keywords.Length; i++)
            if (m.IsKeywordEnabled(UiShaders.Keywords[i])) key |= 1 << i;
        if (_variants.TryGetValue(key, out var v)) return v;
        v = new Variant();
        var defines = new System.Text.StringBuilder();
        for (int i = 0; i < UiShaders.Keywords.Length; i++)
            if ((key & (1 << i)) != 0) defines.Append("#define ").Append(UiShaders.Keywords[i]).Append('\n');
        v.Shader = Raylib_cs.Raylib.LoadShaderFromMemory(UiShaders.Vertex, UiShaders.Fragment.Replace("#version 330\n", "#version 330\n" + defines));
        v.Ok = v.Shader.Id != 0 && v.Shader.Id != Rlgl.GetShaderIdDefault();
        if (!v.Ok) EngineLog.Error("UiRenderer::GetVariant():the UI shader did not compile (keywords " + key + "); drawing without clipping");
        else
        {
            v.Clip = Raylib_cs.Raylib.GetShaderLocation(v.Shader, "_ClipRect");
            v.UseClip = Raylib_cs.Raylib.GetShaderLocation(v.Shader, "_UseClipRect");
            v.UseAlpha = Raylib_cs.Raylib.GetShaderLocation(v.Shader, "_UseAlphaSplit");
            v.AlphaTex = Raylib_cs.Raylib.GetShaderLocation(v.Shader, "_AlphaTex");
            v.Tint = Raylib_cs.Raylib.GetShaderLocation(v.Shader, "_Color");
            v.AlphaClip = Raylib_cs.Raylib.GetShaderLocation(v.Shader, "_UseAlphaClip");
        }
        _variants[key] = v;
        return v;
    }

    private RTexture Upload(UTexture t) => GpuTextures.Shared.Upload(t);

    public void Draw(RaylibWindow window)
    {
        var queue = UiSystem.For(_host).Queue;
        LastDrawCalls = 0;
        LastUploads = 0;
        GpuTextures.Shared.BeginFrame(_host.Time.FrameCount);
        if (queue.Commands.Count == 0) return;
        int uploadsBefore = GpuTextures.Shared.Uploads;
        float h = Raylib_cs.Raylib.GetScreenHeight();
        var verts = queue.Vertices;
        var idx = queue.Indices;

        Rlgl.DrawRenderBatchActive();
        // UI quads wind clockwise on screen (bottom-left, top-left, top-right): nothing is culled.
        Rlgl.DisableBackfaceCulling();
        Gl.ClearStencil(0);
        Gl.Clear(Gl.StencilBufferBit);
        _current = null;
        bool stencilOn = false;
        bool depthOn = false;
        foreach (var cmd in queue.Commands)
        {
            if (cmd.Texture.IsDisposed) continue;
            var tex = Upload(cmd.Texture);
            // Uniforms and GL state apply to the whole pending batch: flush before changing them.
            Rlgl.DrawRenderBatchActive();
            var variant = GetVariant(cmd.Material);
            if (variant != _current)
            {
                if (_current is { Ok: true }) Raylib_cs.Raylib.EndShaderMode();
                if (variant.Ok) Raylib_cs.Raylib.BeginShaderMode(variant.Shader);
                _current = variant;
            }
            if (variant.Ok)
            {
                var sh = variant.Shader;
                Raylib_cs.Raylib.SetShaderValue(sh, variant.UseClip, cmd.HasClip ? 1 : 0, ShaderUniformDataType.Int);
                if (cmd.HasClip)
                {
                    var c = cmd.ClipRect;
                    Raylib_cs.Raylib.SetShaderValue(sh, variant.Clip, new System.Numerics.Vector4(c.XMin, c.YMin, c.XMax, c.YMax), ShaderUniformDataType.Vec4);
                }
                var tint = cmd.Material.Color;
                Raylib_cs.Raylib.SetShaderValue(sh, variant.Tint, new System.Numerics.Vector4(tint.R, tint.G, tint.B, tint.A), ShaderUniformDataType.Vec4);
                // Alpha split: the sprite's alpha companion, else the material's "_AlphaTex" under its keyword.
                var alphaTex = cmd.AlphaTexture ?? (cmd.Material.IsKeywordEnabled("ETC1_EXTERNAL_ALPHA") ? cmd.Material.GetTexture("_AlphaTex") : null);
                bool split = alphaTex is { IsDisposed: false };
                Raylib_cs.Raylib.SetShaderValue(sh, variant.UseAlpha, split ? 1 : 0, ShaderUniformDataType.Int);
                if (split) Raylib_cs.Raylib.SetShaderValueTexture(sh, variant.AlphaTex, Upload(alphaTex!));
                // A mask shape writes the stencil only where it is visible: transparent texels are dropped.
                bool alphaClip = cmd.Stencil is StencilOp.Write or StencilOp.Unwrite || cmd.Material.IsKeywordEnabled("UNITY_UI_ALPHACLIP");
                Raylib_cs.Raylib.SetShaderValue(sh, variant.AlphaClip, alphaClip ? 1 : 0, ShaderUniformDataType.Int);
            }
            ApplyStencil(cmd, ref stencilOn);
            ApplyZTest((int)cmd.Material.GetFloat(Engine.Rendering.Shader.UiZTestProperty), ref depthOn);
            int end = cmd.FirstIndex + cmd.IndexCount;
            for (int start = cmd.FirstIndex; start < end; start += 3000)
            {
                int stop = Math.Min(end, start + 3000);
                Rlgl.CheckRenderBatchLimit(stop - start);
                Rlgl.Begin(DrawMode.Triangles);
                // After Begin: a change of draw mode starts a batch entry with the default texture.
                Rlgl.SetTexture(tex.Id);
                for (int i = start; i < stop; i++)
                {
                    var v = verts[idx[i]];
                    Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                    Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                    Rlgl.Vertex2f(v.Position.X, h - v.Position.Y);
                }
                Rlgl.End();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            LastDrawCalls++;
        }
        if (stencilOn)
        {
            Gl.Disable(Gl.StencilTest);
            Gl.ColorMask(true, true, true, true);
        }
        if (depthOn) ApplyZTest(8, ref depthOn);
        if (_current is { Ok: true }) Raylib_cs.Raylib.EndShaderMode();
        _current = null;
        Rlgl.EnableBackfaceCulling();
        LastUploads = GpuTextures.Shared.Uploads - uploadsBefore;
        if (ShowStats) DrawStats(queue);
    }

    private readonly System.Text.StringBuilder _stats = new();
    private string _statsText = "";
    private int _statsKey = -1;

    private void DrawStats(UiDrawQueue queue)
    {
        var sys = UiSystem.For(_host);
        int key = HashCode.Combine(LastDrawCalls, queue.Vertices.Count, queue.TextureBinds, sys.Updates.LastGraphicRebuilds, queue.GraphicsCulled, LastUploads);
        if (key != _statsKey)
        {
            // Rebuilt only when a counter changed: a steady frame allocates nothing.
            _statsKey = key;
            _stats.Clear().Append("UI ").Append(LastDrawCalls).Append(" calls ").Append(queue.Vertices.Count).Append(" verts ")
                .Append(queue.TextureBinds).Append(" binds ").Append(sys.Updates.LastGraphicRebuilds).Append(" rebuilt ")
                .Append(queue.GraphicsCulled).Append(" culled ").Append(LastUploads).Append(" uploads");
            _statsText = _stats.ToString();
        }
        Raylib_cs.Raylib.DrawText(_statsText, 8, 8, 16, new Raylib_cs.Color(255, 255, 0, 255));
    }

    // The UI z-test property holds a compare function (1 never ... 8 always; 0 off): anything but always or off
    // tests the UI against the depth the 3D pass left, without writing it.
    private static void ApplyZTest(int f, ref bool on)
    {
        bool want = f is >= 1 and <= 7;
        if (want)
        {
            if (!on) { Rlgl.EnableDepthTest(); Rlgl.DisableDepthMask(); on = true; }
            Gl.DepthFunc(Gl.Never + (uint)(f - 1));
        }
        else if (on)
        {
            Gl.DepthFunc(Gl.LessEqual);
            Rlgl.DisableDepthTest();
            Rlgl.EnableDepthMask();
            on = false;
        }
    }

    private static void ApplyStencil(in ScreenDrawCommand cmd, ref bool on)
    {
        if (cmd.Stencil == StencilOp.None)
        {
            if (on) { Gl.Disable(Gl.StencilTest); on = false; }
            Gl.ColorMask(true, true, true, true);
            return;
        }
        if (!on) { Gl.Enable(Gl.StencilTest); on = true; }
        Gl.StencilMask(0xFF);
        switch (cmd.Stencil)
        {
            case StencilOp.Test:
                Gl.StencilFunc(Gl.Equal, cmd.StencilRef, 0xFF);
                Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Keep);
                break;
            case StencilOp.Write:
                Gl.StencilFunc(Gl.Equal, cmd.StencilRef - 1, 0xFF);
                Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Incr);
                break;
            case StencilOp.Unwrite:
                Gl.StencilFunc(Gl.Equal, cmd.StencilRef, 0xFF);
                Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Decr);
                break;
        }
        bool c = cmd.ColorWrite;
        Gl.ColorMask(c, c, c, c);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        GpuTextures.Shared.Dispose();
        foreach (var v in _variants.Values) if (v.Ok) Raylib_cs.Raylib.UnloadShader(v.Shader);
        _variants.Clear();
    }

    // The few GL calls rlgl does not offer, on the context raylib made current.
    private static class Gl
    {
        private const string Lib = "libGL.so.1";
        public const uint StencilTest = 0x0B90, StencilBufferBit = 0x00000400, Equal = 0x0202, Keep = 0x1E00, Incr = 0x1E02, Decr = 0x1E03;
        public const uint Never = 0x0200, LessEqual = 0x0203;
        [DllImport(Lib, EntryPoint = "glDepthFunc")] public static extern void DepthFunc(uint func);

        [DllImport(Lib, EntryPoint = "glEnable")] public static extern void Enable(uint cap);
        [DllImport(Lib, EntryPoint = "glDisable")] public static extern void Disable(uint cap);
        [DllImport(Lib, EntryPoint = "glClear")] public static extern void Clear(uint mask);
        [DllImport(Lib, EntryPoint = "glClearStencil")] public static extern void ClearStencil(int s);
        [DllImport(Lib, EntryPoint = "glStencilFunc")] public static extern void StencilFunc(uint func, int refValue, uint mask);
        [DllImport(Lib, EntryPoint = "glStencilOp")] public static extern void StencilOp(uint sfail, uint dpfail, uint dppass);
        [DllImport(Lib, EntryPoint = "glStencilMask")] public static extern void StencilMask(uint mask);
        [DllImport(Lib, EntryPoint = "glColorMask")] private static extern void ColorMaskRaw(byte r, byte g, byte b, byte a);
        public static void ColorMask(bool r, bool g, bool b, bool a) => ColorMaskRaw((byte)(r ? 1 : 0), (byte)(g ? 1 : 0), (byte)(b ? 1 : 0), (byte)(a ? 1 : 0));
    }
}

/// <summary>GLSL of the default UI shader ("UI/Default"); a material's keywords among <see cref="Keywords"/> become #defines.</summary>
public static class UiShaders
{
    public static readonly string[] Keywords = { "ETC1_EXTERNAL_ALPHA", "UNITY_UI_ALPHACLIP", "UNITY_UI_CLIP_RECT" };

    public const string Vertex = """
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

    // gl_FragCoord has its origin at the window's lower left, as the queue's clip rects do.
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _AlphaTex;
        uniform vec4 _Color;
        uniform vec4 _ClipRect;
        uniform int _UseClipRect;
        uniform int _UseAlphaSplit;
        uniform int _UseAlphaClip;
        out vec4 finalColor;
        void main()
        {
        #ifdef UNITY_UI_CLIP_RECT
            bool clip = true;
        #else
            bool clip = _UseClipRect == 1;
        #endif
            if (clip)
            {
                vec2 p = gl_FragCoord.xy;
                if (p.x < _ClipRect.x || p.y < _ClipRect.y || p.x >= _ClipRect.z || p.y >= _ClipRect.w) discard;
            }
            vec4 c = texture(texture0, fragTexCoord);
            if (_UseAlphaSplit == 1) c.a = texture(_AlphaTex, fragTexCoord).r;
            finalColor = c * fragColor * _Color;
            if (_UseAlphaClip == 1 && finalColor.a < 0.001) discard;
        }
        """;
}
