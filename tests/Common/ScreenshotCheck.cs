using System.Numerics;
using Engine.Raylib;
using StbImageSharp;
using StbImageWriteSharp;

namespace TestCommon;

/// <summary>A fact that is skipped, not failed, when no X display can be reached.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayCheck.IsAvailable(out var reason)) Skip = "No display: " + reason;
    }
}

/// <summary>
/// Pixels of a screenshot at screen points (y up, as the model computes them) against expected colours with a
/// tolerance. On a mismatch it writes a difference image beside the shot: the shot dimmed, each checked place
/// framed green when it matched and red when it did not.
/// </summary>
public sealed class ScreenshotCheck
{
    private readonly ImageResult _image;
    private readonly string _path;
    private readonly List<(int X, int Y, bool Ok, string What)> _checks = new();

    public ScreenshotCheck(string path)
    {
        _path = path;
        _image = ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
    }

    public int Width => _image.Width;
    public int Height => _image.Height;

    public (int R, int G, int B) At(int x, int yUp)
    {
        int y = _image.Height - 1 - yUp;
        int i = (y * _image.Width + x) * 4;
        return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
    }

    /// <summary>Checks the pixel nearest to a screen point (y up) against a colour, each channel within <paramref name="tolerance"/>.</summary>
    public void Expect(Vector3 screen, (int R, int G, int B) colour, string what, int tolerance = 24)
    {
        int x = Math.Clamp((int)MathF.Round(screen.X), 0, Width - 1), y = Math.Clamp((int)MathF.Round(screen.Y), 0, Height - 1);
        var p = At(x, y);
        bool ok = Math.Abs(p.R - colour.R) <= tolerance && Math.Abs(p.G - colour.G) <= tolerance && Math.Abs(p.B - colour.B) <= tolerance;
        _checks.Add((x, y, ok, $"{what} at ({x}, {y}) is {p}, expected {colour}"));
    }

    /// <summary>Checks that some pixel within 2 pixels of a screen point (y up) passes <paramref name="colour"/>.</summary>
    public void ExpectWhere(Vector3 screen, Func<(int R, int G, int B), bool> colour, string what)
    {
        int x = Math.Clamp((int)MathF.Round(screen.X), 0, Width - 1), y = Math.Clamp((int)MathF.Round(screen.Y), 0, Height - 1);
        bool ok = false;
        for (int dy = -2; dy <= 2 && !ok; dy++)
            for (int dx = -2; dx <= 2 && !ok; dx++)
            {
                int xx = Math.Clamp(x + dx, 0, Width - 1), yy = Math.Clamp(y + dy, 0, Height - 1);
                ok = colour(At(xx, yy));
            }
        _checks.Add((x, y, ok, $"{what} at ({x}, {y}) is {At(x, y)}, not the expected colour"));
    }

    /// <summary>Fails with every mismatch and the path of the difference image.</summary>
    public void Verify()
    {
        var bad = _checks.Where(c => !c.Ok).ToList();
        if (bad.Count == 0) return;
        var diff = Path.ChangeExtension(_path, ".diff.png");
        WriteDiff(diff);
        Assert.Fail(string.Join("\n", bad.Select(b => b.What)) + "\nshot: " + _path + "\ndiff: " + diff);
    }

    private void WriteDiff(string path)
    {
        var px = (byte[])_image.Data.Clone();
        for (int i = 0; i < px.Length; i += 4) { px[i] /= 3; px[i + 1] /= 3; px[i + 2] /= 3; }
        foreach (var (x, yUp, ok, _) in _checks)
        {
            int y = Height - 1 - yUp;
            for (int dy = -4; dy <= 4; dy++)
                for (int dx = -4; dx <= 4; dx++)
                {
                    if (Math.Abs(dx) != 4 && Math.Abs(dy) != 4) continue;
                    int xx = x + dx, yy = y + dy;
                    if (xx < 0 || yy < 0 || xx >= Width || yy >= Height) continue;
                    int i = (yy * Width + xx) * 4;
                    px[i] = (byte)(ok ? 0 : 255); px[i + 1] = (byte)(ok ? 255 : 0); px[i + 2] = 0; px[i + 3] = 255;
                }
        }
        using var s = File.Create(path);
        new ImageWriter().WritePng(px, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s);
    }
}
