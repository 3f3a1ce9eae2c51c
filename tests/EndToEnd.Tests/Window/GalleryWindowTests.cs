/*
 * Drives the gallery scene in a started client and judges it twice: by the lines the client logs
 * and by the colours in one screenshot. Screen turns canvas points into window pixels both for
 * aiming the mouse and for reading the picture, so a click and a check at one canvas point meet at
 * the same pixel. Order matters: the window is found, the ready line awaited, the three gestures
 * confirmed by their log lines, and only then is the picture taken.
 */
using System.Globalization;
using StbImageSharp;
using static EndToEnd.Tests.Window.WidgetsWindowTests;

namespace EndToEnd.Tests.Window;

/// The UI gallery in a real window: a dropdown choice, a drag-to-reorder and a flying reward made with X mouse
/// events, then checked on a screenshot taken with F12.
public class GalleryWindowTests
{
    // Half the design size: one canvas unit is half a pixel, the canvas centre is the window's.
    const int Width = 375, Height = 667;
    /// <summary>
    /// Canvas y grows upwards and window y downwards, hence the minus. Canvas (-255, 440) gives
    /// 187.5 - 127.5 = 60 and 333.5 - 220 = 113.5, which rounds to 114.
    /// </summary>
    static (int X, int Y) Screen(float cx, float cy) =>
        ((int)MathF.Round(Width / 2f + cx / 2f), (int)MathF.Round(Height / 2f - cy / 2f));

    [XdotoolFact]
    public void A_dropdown_choice_a_reordering_drag_and_a_flying_reward_show_on_screen()
    {
        var dir = Directory.CreateTempSubdirectory("gallery-window-").FullName;
        var shot = Path.Combine(dir, "gallery.png");
        using var desktop = Programs.ProgramProcess.Desktop(
            "--scene", Scene(), "--width", X(Width), "--height", X(Height), "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
        try
        {
            // The search can print several window ids, one to a line; the first receives the
            // input.
            var window = Xdotool("search", "--sync", "--onlyvisible", "--pid", X(desktop.Id)).Split('\n')[0].Trim();
            desktop.Expect("GallerySample: ready");

            // The dropdown: opened by its caption, then the third option picked.
            desktop.Until("the dropdown to choose Blue", TimeSpan.FromSeconds(40), () =>
            {
                var (dx, dy) = Screen(-170, 560);
                Click(window, dx, dy);
                var (ix, iy) = Screen(-170, 398);
                Click(window, ix, iy);
                return desktop.Wait(l => l.Contains("GallerySample: dropdown chose Blue"), TimeSpan.FromSeconds(3));
            });

            // The first tile dragged onto the third: they swap colours.
            var (fx, fy) = Screen(-255, 440);
            var (tx, _) = Screen(85, 440);
            Xdotool("mousemove", "--window", window, X(fx), X(fy), "sleep", "0.3", "mousedown", "1", "sleep", "0.3");
            // From x 60 to 230 in 17 moves of 10 pixels; the distance is a multiple of 10, so the
            // last move lands on the third tile's point before the button is released.
            for (int x = fx + 10; x <= tx; x += 10) Xdotool("mousemove", "--window", window, X(x), X(fy), "sleep", "0.03");
            Xdotool("sleep", "0.3", "mouseup", "1", "sleep", "0.3");
            desktop.Expect("GallerySample: swapped 1 and 3");

            // Coins fly to the wallet, which turns gold when they land.
            var (cx, cy) = Screen(-300, 335);
            Click(window, cx, cy);
            desktop.Expect("GallerySample: coins arrived 10");

            // The corner (370, 5) keeps the pointer off the points sampled below.
            Xdotool("mousemove", "--window", window, X(Width - 5), X(5), "key", "--window", window, "F12");
            desktop.Until("the screenshot", TimeSpan.FromSeconds(20), () =>
            {
                Thread.Sleep(200);
                return File.Exists(shot);
            });
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((Width, Height), (image.Width, image.Height));
            (int R, int G, int B) Pixel(float canvasX, float canvasY)
            {
                var (x, y) = Screen(canvasX, canvasY);
                // Four bytes a pixel, rows top to bottom; the alpha byte is not read.
                int i = (y * image.Width + x) * 4;
                return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }
            void Near((int R, int G, int B) want, float canvasX, float canvasY, string what)
            {
                var got = Pixel(canvasX, canvasY);
                Assert.True(Math.Abs(got.R - want.R) <= 40 && Math.Abs(got.G - want.G) <= 40 && Math.Abs(got.B - want.B) <= 40,
                    $"{what} at canvas ({canvasX}, {canvasY}) is {got}, not near {want}; see {shot}");
            }
            Near((38, 77, 242), 120, 560, "the chosen colour");
            Near((38, 77, 242), -255, 440, "the first tile");
            Near((230, 38, 38), 85, 440, "the third tile");
            Near((255, 204, 25), -290, 250, "the wallet");
            // Reached only when the checks pass, so a failure leaves the picture its message
            // names.
            Directory.Delete(dir, true);
        }
        finally
        {
            desktop.Dispose();
        }
    }

    static string Scene()
    {
        // Climbs from the test binaries to the folder with the solution file; Parent is null at
        // the root, which ends the loop and leads to the throw.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return Path.Combine(d.FullName, "content", "Ui", "gallery.scene");
        throw new InvalidOperationException("repository not found above " + AppContext.BaseDirectory);
    }
}
