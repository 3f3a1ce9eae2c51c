/*
 * Checks the 3D pass against the camera model in a real window: world points are projected with
 * WorldToScreenPoint and the screenshot must show the expected colour at each. One test covers a
 * still scene seen through a partial viewport, the other a dynamic mesh whose size changes between
 * pictures. Both step the host, request a screenshot and step once more, since the picture is
 * taken during that following frame. The tests need a display.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using TestCommon;

namespace World.Tests.Window;

public class WorldWindowTests
{
    /// <summary>
    /// Unlit material, so a pixel shows the material's colour without shading and can be compared
    /// directly: a channel of 0.2 becomes 0.2 × 255 = 51.
    /// </summary>
    private static MeshRenderer Unlit(string name, Vector3 position, Vector3 scale, Color colour, string primitive = "Cube")
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().m_Primitive = primitive;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = colour };
        return r;
    }

    [DisplayFact]
    public void The_3D_pass_draws_ground_obstacles_and_bodies_where_the_camera_model_projects_them()
    {
        var dir = Directory.CreateTempSubdirectory("world-window-").FullName;
        var shot = Path.Combine(dir, "world.png");
        // Host screen and window have the same size, so a projected point is also the pixel to
        // read in the picture.
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 480, ScreenHeight = 360 });
        using var window = RaylibWindow.Open(host, new WindowOptions { Width = 480, Height = 360, ConsoleLines = 0, Resizable = false });
        Assert.NotNull(window);
        using var world = WorldRenderer.Attach(window!);

        var camGo = new SceneObject("CameraObj") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 8, -18.3f);
        camGo.Transform.EulerAngles = new Vector3(20, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 45;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
        // The right half of the window only: the viewport mapping is part of what is checked.
        cam.ViewportRect = new global::Engine.Rect(0.25f, 0, 0.75f, 1);

        var ground = Unlit("Ground", Vector3.Zero, Vector3.One, new Color(0.2f, 0.6f, 0.2f), "Plane");
        // Replaces the primitive that Unlit chose with a plane of 80 × 80 units.
        ground.GetComponent<MeshFilter>()!.SharedMesh = MeshPrimitives.Plane(80, 80, 4);
        var obstacle = Unlit("Obstacle", new Vector3(-4, 1, 2), new Vector3(2, 2, 2), new Color(0.8f, 0.1f, 0.1f));
        Unlit("Body", new Vector3(5, 0.75f, -2), new Vector3(1, 1.5f, 1), new Color(0.1f, 0.2f, 0.9f));
        // A right-handed renderer without the mirror would show this box on the left.
        var marker = Unlit("RightMarker", new Vector3(9, 0.5f, 4), Vector3.One, new Color(0.95f, 0.85f, 0.1f));

        host.Step(1 / 60f, 2);
        window!.RequestScreenshot(shot);
        host.Step(1 / 60f);
        Assert.True(File.Exists(shot), window.LastScreenshotError ?? "no screenshot");

        var check = new ScreenshotCheck(shot);
        Assert.Equal((480, 360), (check.Width, check.Height));
        // The samples lie on surfaces facing the camera, not at object centres: the obstacle is 2
        // deep around z 2, so its front is at z 1, and the body, 1 deep around z -2, has its front
        // at -2.5. The viewport starts at 0.25 × 480 = 120 pixels, so the sample at x 40 falls
        // outside it.
        check.Expect(cam.WorldToScreenPoint(new Vector3(0, 0, -8)), (51, 153, 51), "ground");
        check.Expect(cam.WorldToScreenPoint(new Vector3(-4, 1.2f, 1)), (204, 25, 25), "obstacle");
        check.Expect(cam.WorldToScreenPoint(new Vector3(5, 0.75f, -2.5f)), (25, 51, 229), "body");
        check.Expect(cam.WorldToScreenPoint(new Vector3(9, 0.5f, 3.5f)), (242, 217, 25), "right marker");
        check.Expect(cam.WorldToScreenPoint(new Vector3(0, 30, 60)), (25, 25, 25), "sky (camera clear colour)");
        // Left of the viewport the window's own clear colour stays.
        check.Expect(new Vector3(40, 180, 0), (31, 36, 46), "outside the viewport");
        check.Verify();
        // Tests the projection by itself, without pixels: world x 9 must come out to the right of
        // world x -4. If both the projection and the drawing were mirrored, the colour checks
        // alone could still pass.
        Assert.True(cam.WorldToScreenPoint(marker.Transform.Position).X > cam.WorldToScreenPoint(obstacle.Transform.Position).X);
        Directory.Delete(dir, true);
    }

    [DisplayFact]
    public void A_dynamic_mesh_draws_just_what_it_holds_as_its_count_shrinks_and_grows_within_its_buffers_and_past_them()
    {
        var dir = Directory.CreateTempSubdirectory("world-window-").FullName;
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 480, ScreenHeight = 360 });
        using var window = RaylibWindow.Open(host, new WindowOptions { Width = 480, Height = 360, ConsoleLines = 0, Resizable = false });
        Assert.NotNull(window);
        using var world = WorldRenderer.Attach(window!);
        var camGo = new SceneObject("CameraObj") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 0, -20);
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);

        // Twenty quads in a row, of which the mesh holds a varying number; the rest of the arrays keep old quads.
        const int all = 20;
        // Centres run from x -9.5 for quad 0 to 9.5 for quad 19, one unit apart; quads are 0.8
        // wide, so a gap of 0.2 keeps neighbours from touching.
        Vector3 Centre(int q) => new(-9.5f + q, 0, 0);
        var v = new Vector3[all * 4];
        var tri = new int[all * 6];
        for (int q = 0; q < all; q++)
        {
            var c = Centre(q);
            v[q * 4] = c + new Vector3(-0.4f, -0.4f, 0);
            v[q * 4 + 1] = c + new Vector3(-0.4f, 0.4f, 0);
            v[q * 4 + 2] = c + new Vector3(0.4f, 0.4f, 0);
            v[q * 4 + 3] = c + new Vector3(0.4f, -0.4f, 0);
            int o = q * 4;
            // Two triangles share the diagonal from corner 0 to corner 2; for quad 1 the indices
            // are 4, 5, 6 and 4, 6, 7. The order runs clockwise as seen from the camera.
            tri[q * 6] = o; tri[q * 6 + 1] = o + 1; tri[q * 6 + 2] = o + 2; tri[q * 6 + 3] = o; tri[q * 6 + 4] = o + 2; tri[q * 6 + 5] = o + 3;
        }
        var mesh = new Mesh("row");
        mesh.MarkDynamic();
        var go = new SceneObject("Row");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = new Color(0.9f, 0.9f, 0.1f) };

        int shot = 0;
        // The order matters: 3 to 1 shrinks, 5 and then 20 each exceed every count before them,
        // and 20 to 2 leaves the most old data behind the part in use.
        foreach (int count in new[] { 3, 1, 5, 20, 2 })
        {
            // The full arrays are passed each time and the count alone limits what is used: for 3
            // quads, 12 vertices and 18 indices.
            mesh.SetVertices(v, count * 4);
            mesh.SetTriangles(tri, count * 6);
            // Comes after both setters, so the bounds follow the new content; bounds kept from a
            // smaller count could get the larger row culled.
            mesh.RecalculateBounds();
            // The same count twice, then a picture.
            host.Step(1 / 60f, 2);
            var path = Path.Combine(dir, "row" + shot++ + ".png");
            window!.RequestScreenshot(path);
            host.Step(1 / 60f);
            Assert.True(File.Exists(path), window.LastScreenshotError ?? "no screenshot");
            var check = new ScreenshotCheck(path);
            // Positions past the count are checked too and must show the background, which is what
            // catches stale quads: with 2 held, quads 2 to 19 must be gone.
            for (int q = 0; q < all; q++)
                check.Expect(cam.WorldToScreenPoint(Centre(q)), q < count ? (230, 230, 25) : (25, 25, 25), $"quad {q} of {count}");
            check.Verify();
        }
        // Reached only when the checks have passed, so a failed run leaves its pictures in the
        // temporary directory.
        Directory.Delete(dir, true);
    }
}
