using StbImageSharp;
using static EndToEnd.Tests.Window.WidgetsWindowTests;
using TestCommon;

namespace EndToEnd.Tests.Window;

/// <summary>A window of half the design size: one canvas unit is half a pixel, the canvas centre is the window's.</summary>
internal static class HalfSizeWindow
{
    public const int Width = 375, Height = 667;

    public static (int X, int Y) Screen(float cx, float cy) =>
        ((int)MathF.Round(Width / 2f + cx / 2f), (int)MathF.Round(Height / 2f - cy / 2f));

    /// <summary>
    /// Presses F12 (the pointer out of the way) and reads the screenshot once it is written: a new time-stamped
    /// file beside <paramref name="shot"/> (the run's --screenshot), named after it.
    /// </summary>
    public static ImageResult Screenshot(ProgramProcess desktop, string window, string shot)
    {
        var folder = Path.GetDirectoryName(shot)!;
        var pattern = Path.GetFileNameWithoutExtension(shot) + "-*.png";
        var before = Directory.GetFiles(folder, pattern).ToHashSet();
        Xdotool("mousemove", "--window", window, X(Width - 5), X(5), "key", "--window", window, "F12");
        string? written = null;
        desktop.Until("the screenshot", TimeSpan.FromSeconds(20), () =>
        {
            Thread.Sleep(200);
            written = Directory.GetFiles(folder, pattern).FirstOrDefault(f => !before.Contains(f));
            return written != null;
        });
        var image = ImageResult.FromMemory(File.ReadAllBytes(written!), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        return image;
    }

    /// <summary>Asserts the screenshot's pixel at a canvas point is within 40 of a colour on each channel.</summary>
    public static void Near(ImageResult image, string shot, (int R, int G, int B) want, float canvasX, float canvasY, string what)
    {
        var (x, y) = Screen(canvasX, canvasY);
        int i = (y * image.Width + x) * 4;
        var got = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        Assert.True(Math.Abs(got.Item1 - want.R) <= 40 && Math.Abs(got.Item2 - want.G) <= 40 && Math.Abs(got.Item3 - want.B) <= 40,
            $"{what} at canvas ({canvasX}, {canvasY}) is {got}, not near {want}; see {shot}");
    }
}
