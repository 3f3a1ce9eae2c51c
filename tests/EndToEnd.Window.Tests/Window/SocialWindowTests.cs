using static EndToEnd.Tests.Window.HalfSizeWindow;
using static EndToEnd.Tests.Window.WidgetsWindowTests;
using TestCommon;

namespace EndToEnd.Tests.Window;

/// The sample game's social screens in a real window on the embedded backend: opened from the main panel, a chat
/// message typed and answered by a demo character, a red packet asked for and received, then a screenshot.
public class SocialWindowTests
{
    [XdotoolFact]
    public void Chat_and_a_red_packet_work_in_the_window()
    {
        var dir = Directory.CreateTempSubdirectory("social-window-").FullName;
        var shot = Path.Combine(dir, "social.png");
        var package = Tools.Content.ContentBuilder.PreparePackage(Repo.Content, Path.Combine(dir, "built"));
        using var desktop = ProgramProcess.Desktop(
            "--content-dir", package, "--width", X(Width), "--height", X(Height), "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
        var window = Xdotool("search", "--sync", "--onlyvisible", "--pid", X(desktop.Id)).Split('\n')[0].Trim();
        desktop.Expect("Game.OnInitOK()");

        // The main panel holds the top sixth of the canvas; its Social button sits 40 above the panel's bottom.
        desktop.Until("the social screens", TimeSpan.FromSeconds(40), () =>
        {
            var (sx, sy) = Screen(250, 1334 * 0.84f - 667 + 40);
            Click(window, sx, sy);
            return desktop.Wait(l => l.Contains("SocialView: opened"), TimeSpan.FromSeconds(3));
        });

        // Keys typed before a click under load has given the field its focus are lost (only the last letters
        // arrive), so the field is emptied, typed into and sent again until the whole line shows in the chat.
        var (ix, iy) = Screen(0, -480);
        var (ax, ay) = Screen(-240, -570);
        desktop.Until("the chat line", TimeSpan.FromSeconds(40), () =>
        {
            Click(window, ix, iy);
            Xdotool(["key", "--window", window, "--delay", "20", .. Enumerable.Repeat("BackSpace", 16)]);
            Xdotool("type", "--window", window, "--delay", "60", "hello aster");
            Click(window, ax, ay);
            return desktop.Wait(l => l.Contains("Social: chat player-1: hello aster"), TimeSpan.FromSeconds(5));
        });
        desktop.Expect("Social: chat Aster: Good to hear from you, player-1. You said: hello aster");

        // The action button follows the tab: the ask is clicked only once the view says the tab changed (a click
        // seen in a long frame under load lands later), and asked again until the request shows in the chat.
        var (px, py) = Screen(288, 490);
        desktop.Until("the Packets tab", TimeSpan.FromSeconds(40), () =>
        {
            Click(window, px, py);
            return desktop.Wait(l => l.Contains("SocialView: tab Packets"), TimeSpan.FromSeconds(3));
        });
        desktop.Until("the red packet request", TimeSpan.FromSeconds(40), () =>
        {
            Click(window, ax, ay);
            return desktop.Wait(l => l.Contains("Social: chat player-1: May I have a red packet, please?"), TimeSpan.FromSeconds(5));
        });
        desktop.Expect("Social: red packet from Aster: you received 20");

        var image = HalfSizeWindow.Screenshot(desktop, window, shot);
        void Near((int R, int G, int B) want, float canvasX, float canvasY, string what) => HalfSizeWindow.Near(image, shot, want, canvasX, canvasY, what);
        Near((115, 64, 64), 232, 620, "the close button");
        Near((26, 28, 38), -350, 650, "the view's background");
        Near((41, 43, 56), 330, 150, "the list's panel");
        Near((64, 77, 115), 228, 490, "the Packets tab");
        Directory.Delete(dir, true);
    }
}
