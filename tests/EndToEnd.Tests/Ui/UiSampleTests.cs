/*
 * Loads the sample scene from disk into an engine without a window and checks the outcome from
 * layers to meshes, camera projection and link hit testing. Sample finds the scene file,
 * UiSceneLoader.Open builds it into the host, and stepping frames lets layout and drawing happen
 * before anything is read. Objects are then looked up by their path in the scene, so renaming a
 * node there breaks these tests. The last test feeds the loader a bad file and a missing one.
 */
using System.Numerics;
using Client.Ui;
using Engine;
using Engine.Ui;
using Engine.Rendering;
using TestCommon;

namespace EndToEnd.Tests.Ui;

/// <summary>
/// Walks up from the test output folder until a parent holds the content folder, so the tests do
/// not depend on the working directory. GetDirectoryName returns null at the root, which ends the
/// loop and leads to the exception.
/// </summary>
internal static class Sample
{
    public static string ScenePath
    {
        get
        {
            for (var d = AppContext.BaseDirectory; d is not null; d = Path.GetDirectoryName(d))
            {
                var p = Path.Combine(d, "content", "Ui", "Sample.scene");
                if (File.Exists(p)) return p;
            }
            throw new FileNotFoundException("content/Ui/Sample.scene not found above " + AppContext.BaseDirectory);
        }
    }
}

public class UiSampleTests
{
    [Fact]
    public void The_sample_scene_builds_headless_with_every_layer_and_draws_meshes()
    {
        // Capturing starts before the host exists, so messages from start-up and loading also
        // count against the Assert.Empty below.
        var log = EngineLog.Capture();
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 375, ScreenHeight = 667 });
        Assert.True(UiSceneLoader.Open(host, Sample.ScenePath), string.Join("\n", host.Console.Snapshot().Select(e => e.Text)));
        host.Step(frames: 3);
        var ui = UIManager.Instance!;
        Assert.NotNull(ui.UICanvas);
        Assert.NotNull(ui.UISceneRoot);
        Assert.NotNull(ui.UIPopRoot);
        Assert.NotNull(ui.UILoadingRoot);
        Assert.NotNull(ui.UINoticeRoot);
        Assert.NotNull(ui._FakeLoadingUI);
        Assert.Null(ui.UINormalRoot);
        Assert.Equal(3, ui.AdaptionCanvasList.Count);
        Assert.True(ui.UIAdaptionRoot!.ActiveSelf); // armed by the sample driver
        Assert.Equal(375f / 667f, ui.AspectScreen);
        Assert.Empty(log);

        var queue = UiSystem.Current.Queue;
        Assert.True(queue.GraphicsDrawn > 15);
        var bar = SceneObject.Find("UIManager/Canvas/base/Sample/Progress")!.GetComponent<Client.Core.UiProgressBar>()!;
        Assert.Equal(3, bar.CurCount);
        Assert.Equal(0.75f, bar.Progress);
        var fill = (RectTransform)SceneObject.Find("UIManager/Canvas/base/Sample/Progress/Fill")!.Transform;
        // Three counts at progress 0.75 mean a total of 4; the full fill is 670 units wide, so
        // 502.5 should be drawn.
        Assert.Equal(670 * 0.75f, fill.Rect.Width, 2);
        var chinese = SceneObject.Find("UIManager/Canvas/base/Sample/Chinese")!.GetComponent<Text>()!;
        var latin = SceneObject.Find("UIManager/Canvas/base/Sample/Latin")!.GetComponent<Text>()!;
        // A glyph is a quad of 4 vertices, so ten characters give 40. The message prints font,
        // line and scale data, because a wrong count can come from a missing font as well as from
        // clipping.
        Assert.True(10 * 4 == chinese.Mesh.Vertices.Count, $"cn {chinese.Mesh.Vertices.Count} latin {latin.Mesh.Vertices.Count} rect {chinese.GetPixelAdjustedRect()} font {chinese.Font?.Name} lines {chinese.CachedTextGenerator.Lines.Count} vis {chinese.CachedTextGenerator.CharacterCountVisible} h {(chinese.CachedTextGenerator.Lines.Count > 0 ? chinese.CachedTextGenerator.Lines[0].Height : -1)} scale {chinese.Canvas?.ScaleFactor}");
        // The canvas is camera-rendered: a canvas point lands on the screen at half scale.
        var simple = (RectTransform)SceneObject.Find("UIManager/Canvas/base/Sample/FillHorizontal")!.Transform;
        var corners = new Vector3[4];
        simple.GetWorldCorners(corners);
        var cam = SceneObject.Find("GameManager/UICamera")!.GetComponent<Camera>()!;
        var s = cam.WorldToScreenPoint(corners[0]);
        // The 375 x 667 screen is half of 750 x 1334, so this corner, at canvas point (40, 900),
        // projects to pixel (20, 450).
        Assert.Equal(20, s.X, 1);
        Assert.Equal(450, s.Y, 1);
    }

    [Fact]
    public void The_link_of_the_sample_label_is_hit_through_the_ui_camera()
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 375, ScreenHeight = 667 });
        Assert.True(UiSceneLoader.Open(host, Sample.ScenePath));
        host.Step();
        var label = SceneObject.Find("UIManager/Canvas/base/Sample/Latin")!.GetComponent<Text>()!;
        var cam = SceneObject.Find("GameManager/UICamera")!.GetComponent<Camera>()!;
        var gen = label.CachedTextGenerator;
        // The link data comes from the text generator, so a frame has to be stepped first. Single
        // fails on zero links and on more than one.
        var link = Assert.Single(gen.Links);
        Assert.Equal("about", link.Id);
        // The middle of the link's first character, in screen pixels through the camera.
        var ch = gen.Characters[link.FirstCharIndex];
        // Half the character's width and 6 units up from the cursor position puts the point inside
        // the glyph rather than on its edge.
        var local = new Vector3(ch.CursorPos.X + ch.CharWidth / 2, ch.CursorPos.Y + 6, 0);
        var screen = cam.WorldToScreenPoint(label.Transform.TransformPoint(local));
        int hit = label.FindIntersectingLink(new Vector2(screen.X, screen.Y), cam);
        Assert.Equal("about", label.GetLinkId(hit));
        // The first character lies outside the link, so the same route through the camera must
        // give -1.
        var first = gen.Characters[0];
        var off = cam.WorldToScreenPoint(label.Transform.TransformPoint(new Vector3(first.CursorPos.X + 1, first.CursorPos.Y + 6, 0)));
        Assert.Equal(-1, label.FindIntersectingLink(new Vector2(off.X, off.Y), cam));
    }

    [Fact]
    public void A_malformed_scene_is_refused_with_its_path_and_reason()
    {
        using var host = new EngineHost();
        var dir = Directory.CreateTempSubdirectory("ui-scene");
        try
        {
            var path = Path.Combine(dir.FullName, "Bad.scene");
            // "sideways" is not an accepted value for m_Type. The loader has to return false
            // rather than throw, and its last console line must name both the file and the field.
            File.WriteAllText(path, "{\"name\":\"Bad\",\"objects\":[{\"name\":\"A\",\"components\":[{\"type\":\"Image\",\"fields\":{\"m_Type\":\"sideways\"}}]}]}");
            Assert.False(UiSceneLoader.Open(host, path));
            var line = host.Console.Snapshot().Last().Text;
            Assert.Contains(path, line);
            Assert.Contains("m_Type", line);
            Assert.False(UiSceneLoader.Open(host, Path.Combine(dir.FullName, "None.scene")));
        }
        finally { dir.Delete(true); }
    }
}
