using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;
using UTexture = Engine.Rendering.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// The window's copies of engine textures, shared by the 3D pass and the UI pass: uploaded on first use, updated in
/// place when the texture's version changes, freed when it is disposed. Engine textures keep their bottom row first,
/// which is GL's v = 0, so no flip happens here. Main thread, inside the window's drawing.
/// </summary>
public sealed class GpuTextures : IDisposable
{
    private readonly Dictionary<UTexture, (RTexture Tex, int Version, int Sampler)> _textures = new();
    private readonly List<UTexture> _stale = new();

    /// <summary>The one set of the process's window.</summary>
    public static GpuTextures Shared { get; private set; } = new();

    /// <summary>Uploads done so far (a running count).</summary>
    public int Uploads { get; private set; }

    public int Count => _textures.Count;

    public unsafe RTexture Upload(UTexture t)
    {
        if (_textures.TryGetValue(t, out var e) && e.Version == t.Version)
        {
            // Filter and wrap may change after the upload (a scrolled texture repeats): only the sampler follows.
            if (e.Sampler != SamplerOf(t))
            {
                ApplySampler(e.Tex, t);
                _textures[t] = (e.Tex, e.Version, SamplerOf(t));
            }
            return e.Tex;
        }
        Uploads++;
        fixed (byte* p = t.Pixels)
        {
            if (e.Tex.Id != 0 && e.Tex.Width == t.Width && e.Tex.Height == t.Height)
            {
                Raylib_cs.Raylib.UpdateTexture(e.Tex, p);
                if (e.Sampler != SamplerOf(t)) ApplySampler(e.Tex, t);
                _textures[t] = (e.Tex, t.Version, SamplerOf(t));
                return e.Tex;
            }
            if (e.Tex.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.Tex);
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib_cs.Raylib.LoadTextureFromImage(img);
            ApplySampler(tex, t);
            _textures[t] = (tex, t.Version, SamplerOf(t));
            return tex;
        }
    }

    private static int SamplerOf(UTexture t) => (int)t.FilterMode | (int)t.WrapMode << 1;

    private static void ApplySampler(RTexture tex, UTexture t)
    {
        Raylib_cs.Raylib.SetTextureFilter(tex, t.FilterMode == Engine.Rendering.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, t.WrapMode == Engine.Rendering.WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    private int _frame = -1;

    /// <summary>Once per frame, whichever pass draws first: frees the copies of disposed textures.</summary>
    public void BeginFrame(int frame)
    {
        if (frame == _frame) return;
        _frame = frame;
        ReleaseDisposed();
    }

    /// <summary>Frees the copies of disposed textures.</summary>
    public void ReleaseDisposed()
    {
        _stale.Clear();
        foreach (var kv in _textures) if (kv.Key.IsDisposed) _stale.Add(kv.Key);
        foreach (var t in _stale)
        {
            Raylib_cs.Raylib.UnloadTexture(_textures[t].Tex);
            _textures.Remove(t);
        }
    }

    /// <summary>Drops every entry without GL calls: for a new window, whose context knows none of the old ids.</summary>
    public void Forget()
    {
        _textures.Clear();
        _frame = -1;
    }

    public void Dispose()
    {
        if (Raylib_cs.Raylib.IsWindowReady())
            foreach (var kv in _textures) Raylib_cs.Raylib.UnloadTexture(kv.Value.Tex);
        _textures.Clear();
        if (ReferenceEquals(this, Shared)) Shared = new GpuTextures();
    }
}
