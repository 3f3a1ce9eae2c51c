using System.Numerics;
using Client.Update;
using Engine;
using Engine.Raylib;
using Engine.Ui;
using Servers.Content;
using TestCommon;

namespace EndToEnd.Tests.Sample;

/// <summary>
/// The start scene's hot update as a player sees it in the window: the download bar fills as far as its label says
/// while a bundle crawls, and a broken bundle's retry popup is drawn over the start view, text and button, and its
/// button finishes the update once the server is back. Each look is a screenshot of the frame that drew it.
/// </summary>
public sealed class SampleDownloadWindowTests() : SampleTest("sample-download-window-")
{
    const int Width = 450, Height = 800;
    const string Crawling = "assets_luabundles_lua.bundle", Broken = "assets_assetres_data_news.bundle";

    static bool Green((int R, int G, int B) p) => p.G > p.R + 60 && p.G > p.B + 40;
    static bool NotGreen((int R, int G, int B) p) => !Green(p);
    static bool White((int R, int G, int B) p) => p.R > 200 && p.G > 200 && p.B > 200;

    static StartSceneUI? View() => EngineObject.FindObjectOfType<StartSceneUI>();
    static PopStartSceneUI? Popup() => EngineObject.FindObjectOfType<PopStartSceneUI>();

    // A UI rectangle on the screen (origin bottom left), as the frame just drawn placed it.
    readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public Vector2 Centre => (Min + Max) / 2;

        public static Box Of(SceneObject o)
        {
            var rect = (RectTransform)o.Transform;
            var corners = new Vector3[4];
            rect.GetWorldCorners(corners);
            var canvas = Canvas.FindFor(rect)!;
            Vector2 a = canvas.WorldToScreen(corners[0]), b = canvas.WorldToScreen(corners[2]);
            return new Box(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    // The screenshot of the next frame drawn, and what that frame showed once it is on disk.
    static Step Shot(string name, string path, Action<SampleProbe> record) =>
        new(name, p =>
        {
            if (!File.Exists(path)) return false;
            record(p);
            return true;
        }, _ => RaylibWindow.Current!.RequestScreenshot(path));

    [DisplayFact]
    public void The_bar_fills_as_far_as_it_says_and_a_broken_bundles_popup_is_drawn_over_the_start_view_and_its_button_finishes_the_update()
    {
        // kept, with their difference images, when a check fails
        string shots = Directory.CreateTempSubdirectory("sample-download-shots-").FullName;
        string barShot = Path.Combine(shots, "bar.png"), popupShot = Path.Combine(shots, "popup.png");
        Box bar = default, fill = default, button = default, label = default, text = default, title = default, panel = default;
        float fraction = 0;
        var run = new SampleRun(Path.Combine(_root, "data")) { Windowed = true };
        Step[] steps =
        [
            new("one bundle crawls and another arrives altered", _ => true, p =>
            {
                p.Servers.Content!.SetFault(new ContentFault { PathContains = Crawling, BytesPerSecond = 3000 });
                p.Servers.Content!.SetFault(new ContentFault { PathContains = Broken, Corrupt = true });
            }),
            new("the bar stands part way while the crawling bundle comes", _ =>
                View()?.downloadBar is { } b && b.SceneObject.ActiveInHierarchy && b.Progress > 0 && b.Progress < 1),
            Shot("a screenshot of the bar part way", barShot, _ =>
            {
                var b = View()!.downloadBar!;
                fraction = b.Progress;
                bar = Box.Of(b.bgImg!.SceneObject);
                fill = Box.Of(b.fillImg!.SceneObject);
                Assert.InRange(fraction, 0.01f, 0.99f);
            }),
            new("the download-error popup shows", _ => Popup() is { eResult.messageEnum: PopStartSceneUIMessageEnum.DownloadError } pop && pop.SceneObject.ActiveInHierarchy),
            Shot("a screenshot of the popup", popupShot, _ =>
            {
                var pop = Popup()!;
                button = Box.Of(pop.BtnMiddle!);
                label = Box.Of(pop.TextMiddle!.SceneObject);
                text = Box.Of(pop.TextContext!.SceneObject);
                title = Box.Of(pop.TextTitle!.SceneObject);
                panel = Box.Of(pop.TextTitle.SceneObject.Transform.Parent!.SceneObject);
            }),
            new("with the server back the popup's button finishes the update and the scripts start", p => p.True("Game and Game.state.inited"), p =>
            {
                p.Servers.Content!.ClearFaults();
                Assert.True(p.ClickUi(Popup()!.BtnMiddle), "no popup button");
            }),
        ];
        Assert.True(run.Run(steps, TimeSpan.FromSeconds(60), "--width", Width.ToString(), "--height", Height.ToString()), run.Transcript());
        Assert.Equal(0, run.ExitCode);

        // The fill runs from the bar's left edge for the shown fraction of its width, the rest is the bar's ground.
        var barCheck = new ScreenshotCheck(barShot);
        Assert.Equal((Width, Height), (barCheck.Width, barCheck.Height));
        float y = bar.Centre.Y, end = bar.Min.X + fraction * (bar.Max.X - bar.Min.X);
        Assert.Equal(end, fill.Max.X, 1.5f);
        barCheck.ExpectWhere(new Vector3((bar.Min.X + end) / 2, y, 0), Green, "the fill's middle");
        barCheck.ExpectWhere(new Vector3(end - 3, y, 0), Green, "the fill just before the fraction");
        barCheck.ExpectWhere(new Vector3(end + 4, y, 0), NotGreen, "the bar just after the fraction");
        barCheck.ExpectWhere(new Vector3((end + bar.Max.X) / 2, y, 0), NotGreen, "the rest of the bar");
        barCheck.Verify();

        // The popup's panel, button, and the texts on them are what the frame shows, not the start view.
        var check = new ScreenshotCheck(popupShot);
        check.Expect(new Vector3(button.Min.X + 6, button.Centre.Y, 0), (64, 140, 217), "the button's left end", 30);
        check.Expect(new Vector3(panel.Max.X - 6, panel.Centre.Y, 0), (31, 33, 43), "the panel's right edge", 24);
        foreach (var (box, what) in new[] { (label, "the button's label"), (text, "the popup's text"), (title, "the popup's title") })
            check.ExpectWhere(WhitePixelIn(check, box) ?? new Vector3(box.Centre, 0), White, what);
        check.Verify();
        Directory.Delete(shots, true);
    }

    // The first light pixel inside a box, or null: text is drawn there only when the popup is on top.
    static Vector3? WhitePixelIn(ScreenshotCheck check, Box box)
    {
        for (int y = (int)box.Min.Y + 1; y < (int)box.Max.Y; y++)
            for (int x = (int)box.Min.X + 1; x < (int)box.Max.X; x++)
                if (x >= 0 && y >= 0 && x < check.Width && y < check.Height && White(check.At(x, y))) return new Vector3(x, y, 0);
        return null;
    }
}
