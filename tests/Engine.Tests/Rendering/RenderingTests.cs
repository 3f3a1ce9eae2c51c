/*
 * Checks the way from scene to screen: projecting points and casting rays through a camera,
 * gathering visible renderers and command buffers into passes, and validating mesh data and
 * bounds. The camera tests use a 400 × 300 screen, so the expected pixels follow from the field of
 * view and the 4:3 shape. Passes are built during a host step, so a change to the scene shows only
 * after another step, and the tests fetch the passes anew each time.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using static TestCommon.SceneKit;

namespace Engine.Tests.Rendering;

public class RenderingTests
{
    [Theory]
    // A camera at the origin looking along +z: straight ahead is the middle; +x is to the right, +y up.
    [InlineData(0, 0, 10, 200, 150)]
    [InlineData(7.698f, 0, 10, 400, 150)] // tan(30°)·10·(4/3): the right edge at fov 60
    [InlineData(0, -5.7735f, 10, 200, 0)]
    public void World_points_project_to_screen_pixels_with_y_up(float x, float y, float z, float sx, float sy)
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 400, ScreenHeight = 300 });
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        host.Step();
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, s.X, 1f);
        Assert.Equal(sy, s.Y, 1f);
        // The third component is the depth in world units; with the camera at the origin looking
        // along +z it equals the point's z.
        Assert.Equal(z, s.Z, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 10, 20)]
    [InlineData(0.25f, 0.1f, 0.5f, 0.8f, 150, 160)]
    public void A_screen_ray_passes_through_the_point_it_was_cast_at_inside_any_viewport(float vx, float vy, float vw, float vh, float px, float py)
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 400, ScreenHeight = 300 });
        var cam = MakeCamera(new Vector3(3, 10, -18.3f), new Vector3(15, 20, 0), 45);
        cam.ViewportRect = new Rect(vx, vy, vw, vh);
        host.Step();
        // The offsets count from the viewport's corner. In the second case the viewport starts at
        // 100, 30, so the ray is cast at pixel 250, 190.
        var screen = new Vector2(cam.PixelRect.X + px, cam.PixelRect.Y + py);
        var ray = cam.ScreenPointToRay(screen);
        // Any point along the ray must project back to the same pixel; 25 units is just one sample
        // in front of the camera.
        var world = ray.GetPoint(25);
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(screen.X, back.X, 0.05f);
        Assert.Equal(screen.Y, back.Y, 0.05f);
    }

    [Fact]
    public void The_frame_builds_a_pass_per_world_camera_with_its_visible_meshes_then_its_command_buffers()
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 400, ScreenHeight = 300 });
        var cam = MakeCamera(new Vector3(0, 5, -10), new Vector3(20, 0, 0));
        // Shows every layer but 5, which is why the box on that layer must be missing from the
        // pass.
        cam.CullingMask = ~(1 << 5);
        var ui = MakeCamera(Vector3.Zero, Vector3.Zero);
        ui.SceneObject.Tag = "Untagged";
        ui.CullingMask = 1 << 6; // sees only a layer no mesh is on: no pass
        ui.Depth = 1;
        var near = MakeBox("near", new Vector3(0, 0, 0), Vector3.One);
        var far = MakeBox("far", new Vector3(0, 0, 30), Vector3.One);
        MakeBox("ui-layer", Vector3.Zero, Vector3.One, layer: 5);
        var hidden = MakeBox("hidden", Vector3.Zero, Vector3.One);
        // It is on a visible layer, so only the disabled renderer keeps it out.
        hidden.Enabled = false;
        var buffer = new CommandBuffer { Name = "hud" };
        buffer.DrawMesh(MeshPrimitives.Quad(1, 1), Matrix4x4.Identity, new Material(Shader.Find("Unlit/Texture")!));
        cam.AddCommandBuffer(CameraEvent.AfterImageEffects, buffer);
        // Added a second time on purpose: the pass must still list the buffer once.
        cam.AddCommandBuffer(CameraEvent.AfterImageEffects, buffer);
        host.Step();

        var passes = RenderWorld.For(host).Passes;
        var pass = Assert.Single(passes);
        Assert.Same(cam, pass.Camera);
        // Without a material a mesh is opaque: near before far.
        Assert.Equal(new[] { near, far }, pass.Draws.Select(d => d.Renderer));
        Assert.Same(buffer, Assert.Single(pass.CommandBuffers));
        // The one recorded draw is still there after the frame, so running a buffer does not empty
        // it.
        Assert.Equal(1, buffer.Count);

        cam.RemoveCommandBuffer(CameraEvent.AfterImageEffects, buffer);
        near.SceneObject.SetActive(false);
        host.Step();
        Assert.Equal(new[] { far }, RenderWorld.For(host).Passes[0].Draws.Select(d => d.Renderer));
        Assert.Empty(RenderWorld.For(host).Passes[0].CommandBuffers);
    }

    [Fact]
    public void Mesh_data_is_checked_and_versioned_and_bounds_follow_the_object()
    {
        using var host = new EngineHost();
        var mesh = new Mesh();
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ]);
        // Three vertices allow indices 0 to 2, so 3 is refused; the next call is refused because
        // two indices make no whole triangle.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 3]));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1]));
        // Read after the refused calls, so the rise checked below comes from the accepted
        // triangles alone.
        int v = mesh.Version;
        mesh.SetTriangles([0, 1, 2]);
        Assert.True(mesh.Version > v);

        var r = MakeBox("b", new Vector3(10, 1, 0), new Vector3(2, 4, 2));
        r.Transform.EulerAngles = new Vector3(0, 90, 0);
        // A quarter turn about y swaps the x and z extents, both 2, and leaves the height of 4
        // alone, so size and centre stay as given.
        var b = r.Bounds;
        Assert.Equal(new Vector3(10, 1, 0), b.Center);
        Assert.Equal(2f, b.Size.X, 4);
        Assert.Equal(4f, b.Size.Y, 4);
    }
}
