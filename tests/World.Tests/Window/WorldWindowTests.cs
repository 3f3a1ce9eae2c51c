using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Rendering;
using Engine.Rendering;

namespace World.Tests.Window;

public class WorldWindowTests
{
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
        cam.ViewportRect = new global::Engine.Ui.Rect(0.25f, 0, 0.75f, 1);

        var ground = Unlit("Ground", Vector3.Zero, Vector3.One, new Color(0.2f, 0.6f, 0.2f), "Plane");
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
        check.Expect(cam.WorldToScreenPoint(new Vector3(0, 0, -8)), (51, 153, 51), "ground");
        check.Expect(cam.WorldToScreenPoint(new Vector3(-4, 1.2f, 1)), (204, 25, 25), "obstacle");
        check.Expect(cam.WorldToScreenPoint(new Vector3(5, 0.75f, -2.5f)), (25, 51, 229), "body");
        check.Expect(cam.WorldToScreenPoint(new Vector3(9, 0.5f, 3.5f)), (242, 217, 25), "right marker");
        check.Expect(cam.WorldToScreenPoint(new Vector3(0, 30, 60)), (25, 25, 25), "sky (camera clear colour)");
        // Left of the viewport the window's own clear colour stays.
        check.Expect(new Vector3(40, 180, 0), (31, 36, 46), "outside the viewport");
        check.Verify();
        Assert.True(cam.WorldToScreenPoint(marker.Transform.Position).X > cam.WorldToScreenPoint(obstacle.Transform.Position).X);
        Directory.Delete(dir, true);
    }
}
