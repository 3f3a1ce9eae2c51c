using System.Globalization;
using System.Text.RegularExpressions;
using static EndToEnd.Tests.Window.HalfSizeWindow;
using static EndToEnd.Tests.Window.WidgetsWindowTests;
using TestCommon;

namespace EndToEnd.Tests.Window;

/// The UI gallery in a real window: a dropdown choice, a drag-to-reorder and a flying reward made with X mouse
/// events, then checked on a screenshot taken with F12.
public class GalleryWindowTests
{
    [XdotoolFact]
    public void A_dropdown_choice_a_reordering_drag_and_a_flying_reward_show_on_screen()
    {
        var dir = Directory.CreateTempSubdirectory("gallery-window-").FullName;
        var shot = Path.Combine(dir, "gallery.png");
        using var desktop = ProgramProcess.Desktop(
            "--scene", Scene(), "--width", X(Width), "--height", X(Height), "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
        try
        {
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

            // The first tile dragged onto the third: they swap colours. A drag the client did not see whole (its press
            // or release fell in one long frame under load) swaps nothing and is made again; one that ended early over
            // another tile swapped those two, so the tiles' colours are followed from every swap line and each drag
            // moves a colour that is still out of place (the client handles drags in order, so once the lines show
            // the wanted order no earlier drag is still pending).
            desktop.Until("the first tile to swap with the third", TimeSpan.FromSeconds(90), () =>
            {
                var colours = TileColours(desktop.Lines());
                if (colours[1] == 3 && colours[3] == 1) return true;
                int want = colours[1] != 3 ? 1 : 3, holder = Array.IndexOf(colours, want == 1 ? 3 : 1);
                int before = DropLines(desktop.Lines());
                DragTile(window, holder, want);
                desktop.Wait(_ => DropLines(desktop.Lines()) > before, TimeSpan.FromSeconds(10));
                colours = TileColours(desktop.Lines());
                return colours[1] == 3 && colours[3] == 1;
            });
            // Coins fly to the wallet, which turns gold when they land.
            var (cx, cy) = Screen(-300, 335);
            Click(window, cx, cy);
            desktop.Expect("GallerySample: coins arrived 10");

            var image = HalfSizeWindow.Screenshot(desktop, window, shot);
            void Near((int R, int G, int B) want, float canvasX, float canvasY, string what) => HalfSizeWindow.Near(image, shot, want, canvasX, canvasY, what);
            Near((38, 77, 242), 120, 560, "the chosen colour");
            Near((38, 77, 242), -255, 440, "the first tile");
            Near((230, 38, 38), 85, 440, "the third tile");
            Near((255, 204, 25), -290, 250, "the wallet");
            Directory.Delete(dir, true);
        }
        finally
        {
            desktop.Dispose();
        }
    }

    // Tiles sit 170 canvas units apart from -255 along the row at 440.
    static void DragTile(string window, int from, int to)
    {
        var (fx, fy) = Screen(-255 + 170 * (from - 1), 440);
        var (tx, _) = Screen(-255 + 170 * (to - 1), 440);
        int step = tx > fx ? 10 : -10;
        Xdotool("mousemove", "--window", window, X(fx), X(fy), "sleep", "0.3", "mousedown", "1", "sleep", "0.3");
        for (int x = fx + step; step > 0 ? x <= tx : x >= tx; x += step) Xdotool("mousemove", "--window", window, X(x), X(fy), "sleep", "0.03");
        Xdotool("mousemove", "--window", window, X(tx), X(fy), "sleep", "0.3", "mouseup", "1", "sleep", "0.3");
    }

    // Which first colour each tile (1 to 4) shows after every swap the client reported so far.
    static int[] TileColours(IEnumerable<string> lines)
    {
        int[] colours = [0, 1, 2, 3, 4];
        foreach (var line in lines)
        {
            var m = Regex.Match(line, @"GallerySample: swapped (\d) and (\d)");
            if (!m.Success) continue;
            int a = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), b = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            (colours[a], colours[b]) = (colours[b], colours[a]);
        }
        return colours;
    }

    static int DropLines(IEnumerable<string> lines) =>
        lines.Count(l => l.Contains("GallerySample: swapped ", StringComparison.Ordinal) || l.Contains("GallerySample: dropped ", StringComparison.Ordinal));

    static string Scene()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return Path.Combine(d.FullName, "content", "Ui", "gallery.scene");
        throw new InvalidOperationException("repository not found above " + AppContext.BaseDirectory);
    }
}
