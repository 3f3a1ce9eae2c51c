
namespace Engine.Rendering;

public enum FilterMode { Point = 0, Bilinear = 1 }
public enum WrapMode { Repeat = 0, Clamp = 1 }

/// <summary>
/// An RGBA8 texture held in memory. Rows are stored bottom row first, so pixel (0, 0) is the lower-left corner and
/// uv (0, 0) samples it; the PNG loader flips once on load (the one place where texture v is converted).
/// The renderer uploads the pixels and re-uploads when <see cref="Version"/> changes. Main thread only.
/// </summary>
public sealed class Texture2D
{
    private static Texture2D? _white;

    public Texture2D(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(pixels));
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>RGBA bytes, bottom row first. Call <see cref="Apply"/> after writing to them.</summary>
    public byte[] Pixels { get; private set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public WrapMode WrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>Bumped by <see cref="Apply"/> and <see cref="Resize"/>; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Unique per texture while the process runs; batching keys on it.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    private static int _nextId;

    public bool IsDisposed { get; private set; }

    /// <summary>The shared 4 x 4 opaque white texture that untextured graphics draw with.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            return LazyInitializer.EnsureInitialized(ref _white, static () =>
            {
                var px = new byte[4 * 4 * 4];
                Array.Fill(px, (byte)255);
                return new Texture2D("White", 4, 4, px);
            });
        }
    }

    public void Apply() => Version++;

    /// <summary>Resizes to a new size, clearing the pixels.</summary>
    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Version++;
    }

    public Color32 GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    public void Dispose() => IsDisposed = true;

    /// <summary>Decodes a PNG (or any format StbImageSharp reads) and flips it to bottom-row-first.</summary>
    public static Texture2D FromImageBytes(string name, byte[] data)
    {
        var img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        int w = img.Width, h = img.Height, stride = w * 4;
        var px = new byte[stride * h];
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(img.Data, y * stride, px, (h - 1 - y) * stride, stride);
        return new Texture2D(name, w, h, px);
    }

    /// <summary>Loads a texture file; returns null and logs one line when it is missing or unreadable.</summary>
    public static Texture2D? Load(string path)
    {
        try
        {
            return FromImageBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            EngineLog.Error("Texture2D::Load():texture missing or unreadable(" + path + ") " + e.Message);
            return null;
        }
    }
}
