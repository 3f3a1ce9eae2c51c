/*
 * Draws a title with a bar and a name over a box in a real window and compares screenshots with
 * the places computed from the title's own quads. The helpers turn a quad's anchor and offsets
 * into a screen point, and ScreenshotCheck gathers expected colours until Verify. The camera then
 * moves to twice the distance and a second shot must show the bar at a new height but with the
 * same pixel width.
 */
using System.Numerics;
using Client.World;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using TestCommon;

namespace Hud.Tests.Window;

/// <summary>Titles drawn in a real window: at the screen place the model computes, the same pixel size at any distance.</summary>
public class HudWindowTests
{
    /// <summary>
    /// The unlit shader keeps the colour independent of lighting, so a pixel can be compared with
    /// it. A cube scaled to 1.4 and centred at 0.7 stands from 0 to 1.4, below the title's anchor
    /// at 1.6.
    /// </summary>
    private static MeshRenderer Box(Vector3 at, Color colour)
    {
        var go = new SceneObject("Body");
        go.Transform.Position = at;
        go.Transform.LocalScale = new Vector3(1, 1.4f, 1);
        go.AddComponent<MeshFilter>().m_Primitive = "Cube";
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = colour };
        return r;
    }

    // The screen point of a quad's offset (pixels, y up) from its anchor.
    private static Vector3 At(Camera cam, HUDVertex q, Vector2 offset)
    {
        var s = cam.WorldToScreenPoint(q.WorldPos);
        return new Vector3(s.X + offset.X, s.Y + offset.Y, 0);
    }

    /// <summary>
    /// The middle of two opposite corners is the quad's centre. Corners and Offset are in design
    /// units and scale with k, while Move is added in unscaled pixels.
    /// </summary>
    private static Vector2 Centre(HUDVertex q, float k) => (q.vecRU + q.vecLD) * 0.5f * k + q.Offset * k + q.Move;

    /// <summary>
    /// Counts red pixels in one row, with to left out. They need not adjoin, so the count equals
    /// the bar's width only while nothing else on that row is red.
    /// </summary>
    private static int RedRun(ScreenshotCheck shot, int y, int from, int to)
    {
        int n = 0;
        for (int x = from; x < to; x++)
        {
            var p = shot.At(x, y);
            if (p.R > 180 && p.G < 80 && p.B < 80) n++;
        }
        return n;
    }

    [DisplayFact]
    public void A_title_bar_and_name_stand_above_the_entity_where_the_model_puts_them_at_the_same_size_near_and_far()
    {
        var dir = Directory.CreateTempSubdirectory("hud-window-").FullName;
        using var f = new HudFixture(750, 600);
        using var window = RaylibWindow.Open(f.Host, new WindowOptions { Width = 750, Height = 600, ConsoleLines = 0, Resizable = false });
        Assert.NotNull(window);
        using var world = WorldRenderer.Attach(window!);
        // The real font goes in before any text is shown, because the name must be laid out with
        // glyphs that can be drawn.
        f.HudFont.mDynamicFont = EngineDynamicFont.For(Engine.Rendering.Font.Default!);
        var cam = f.Camera;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
        cam.Transform.Position = new Vector3(0, 3, -8);
        cam.Transform.EulerAngles = new Vector3(10, 0, 0);
        Box(new Vector3(0, 0.7f, 0), new Color(0.1f, 0.2f, 0.9f));
        var hud = f.Hud(Vector3.Zero, offsetY: 1.6f);
        hud.ShowHpBar(HUDTitleType.BloodRed, 10, 10, 0, 0);
        hud.ShowText(HUDTitleType.PlayerName, "HERO 勇者", 0);

        string Shot(string name)
        {
            var path = Path.Combine(dir, name);
            // Two frames run first so that a changed title or camera is in the picture. The
            // request then needs one more frame, after which the file must exist.
            f.Host.Step(1 / 60f, 2);
            window!.RequestScreenshot(path);
            f.Host.Step(1 / 60f);
            Assert.True(File.Exists(path), window.LastScreenshotError ?? "no screenshot");
            return path;
        }

        var near = new ScreenshotCheck(Shot("near.png"));
        // the design width: a screen scale of 1
        float k = MathF.Max(750 / 750f, 600 / 1334f);
        // 750/750 is 1 and 600/1334 is about 0.45; the larger one wins, so k is 1.
        Assert.Equal(k, HUDMesh.CameraScaleX);
        var quads = hud.hudTitleInfo!.HUDVertexList;
        var background = quads[0];
        var fill = quads[5];
        // The fill (8 high) stands on the background's base line (12 high): the background shows above it.
        near.Expect(At(cam, background, Centre(background, k) + new Vector2(0, 4 * k)), (40, 40, 40), "bar background above the fill");
        near.Expect(At(cam, fill, Centre(fill, k)), (230, 30, 30), "hit-point fill");
        // The material's colour times 255: 0.1, 0.2 and 0.9 become about 25, 51 and 229.
        near.Expect(cam.WorldToScreenPoint(new Vector3(0, 0.7f, 0)), (25, 51, 229), "the entity below");
        near.Expect(At(cam, background, Centre(background, k) + new Vector2(0, 40 * k)), (25, 25, 25), "clear sky above the name's top");
        // The name's glyphs: bright pixels inside the line's box over the dark background.
        var line = hud.hudTitleInfo.titleLines[1]!;
        var first = line.HUDVertexList[0];
        var origin = At(cam, first, first.Offset * k);
        int bright = 0;
        for (int y = (int)origin.Y - 2; y < origin.Y + 20 * k; y++)
            for (int x = (int)origin.X; x < origin.X + line.Width * k; x++)
                if (near.At(x, y).R > 150) bright++;
        Assert.True(bright > 40, "the name is drawn (" + bright + " bright pixels)");
        near.Verify();

        int barY = (int)MathF.Round(At(cam, fill, Centre(fill, k)).Y);
        int nearWidth = RedRun(near, barY, 0, 750);
        // The bar is full, 10 of 10, so the red fill spans its whole width of 100 design units,
        // give or take two pixels at the edges.
        Assert.InRange(nearWidth, 100 * k - 2, 100 * k + 2);

        // Twice as far: the anchor moves, the bar keeps its pixel width.
        cam.Transform.Position = new Vector3(0, 3, -16);
        var far = new ScreenshotCheck(Shot("far.png"));
        far.Expect(At(cam, fill, Centre(fill, k)), (230, 30, 30), "hit-point fill, far");
        far.Verify();
        int farY = (int)MathF.Round(At(cam, fill, Centre(fill, k)).Y);
        // The row must differ, or the width check below would say nothing about distance.
        Assert.NotEqual(barY, farY);
        Assert.InRange(RedRun(far, farY, 0, 750), nearWidth - 1, nearWidth + 1);
        // Reached only when the checks above have passed, so a failed run leaves its screenshots
        // behind.
        Directory.Delete(dir, true);
    }
}
