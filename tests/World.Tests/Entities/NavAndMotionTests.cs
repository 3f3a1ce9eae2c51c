/*
 * Checks nav mesh loading and editing, Bezier flight, the drag rotation of a model and the summing
 * of local positions up to a root. Tests build their own scene objects and read results straight
 * from the components. xUnit makes a new instance of the class for each case, so each gets a new
 * world fixture. Frames advance through the fixture's Step, while the Bezier test hands its own
 * seconds to the component. Refused edits are read back from the host's console.
 */
using System.Numerics;
using Client.App;
using Client.World;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using Client.Ui;

namespace World.Tests.Entities;

public class NavAndMotionTests : IDisposable
{
    private readonly WorldFixture _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The box is 80 x 20 x 80, so the centre sits on a grid of 8, 2 and 8 and rounds down, not to
    /// the nearest: 15 gives 8, 5 gives 4, and -3 gives -8 because floor(-3 / 8) is -1. Rounding
    /// toward zero would pass the positive values and fail that one.
    /// </summary>
    [Theory]
    [InlineData(13, 5, -3, 8, 4, -8)]
    [InlineData(9, 0, 0, 8, 0, 0)]
    [InlineData(15, 0, 0, 8, 0, 0)]
    [InlineData(16, 0, 0, 16, 0, 0)]
    public void The_build_box_centre_snaps_to_a_tenth_of_its_size(float x, float y, float z, float cx, float cy, float cz)
    {
        var go = new SceneObject("Nav");
        go.Transform.Position = new Vector3(x, y, z);
        var nav = go.AddComponent<LocalNavMeshLoading>();
        var b = nav.QuantizedBounds();
        Assert.Equal(new Vector3(cx, cy, cz), b.Center);
        Assert.Equal(new Vector3(80, 20, 80), b.Size);
    }

    [Fact]
    public void The_scene_loader_rebuilds_asynchronously_and_the_nav_data_is_unregistered_with_the_component()
    {
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Plane(40, 40, 2);
        ground.AddComponent<NavMeshSourceTag>();
        var nav = new SceneObject("Nav").AddComponent<LocalNavMeshLoading>();
        _w.Step();
        Assert.Same(nav, LocalNavMeshLoading.Instance);
        // The hook starts the rebuild and returns a poll that turns true once the build has ended.
        // The loop gives it real time through the sleep and frames through Step. It gives up after
        // 600 rounds, so a hung build fails the assertion instead of blocking the run.
        var done = LoadingSceneManager.UpdateNavMesh!()!;
        for (int i = 0; i < 600 && !done(); i++) { Thread.Sleep(5); _w.Step(); }
        Assert.True(done());
        // The plane lies at height 0, so a point 3 above it samples down to (5, 0, 5) with either
        // value of the flag.
        Assert.Equal(new Vector3(5, 0, 5), Util.samplePosition(new Vector3(5, 3, 5), true));
        Assert.Equal(new Vector3(5, 0, 5), Util.samplePosition(new Vector3(5, 3, 5), false) with { Y = 0 });
        Assert.Equal(new Vector3(5, 0, 5), Util.samplePosition(new Vector3(5, 3, 5), false));
        // No step follows, so the instance and the registration must be gone as soon as the object
        // is destroyed. With no nav data left, samplePosition hands back its input, here (5, 3,
        // 5).
        EngineObject.DestroyImmediate(nav.SceneObject);
        Assert.Null(LocalNavMeshLoading.Instance);
        Assert.Equal(0, NavMesh.RegisteredCount);
        Assert.Equal(new Vector3(5, 3, 5), Util.samplePosition(new Vector3(5, 3, 5), true));
        // A scene without the component: logged, and the loader goes on.
        Assert.Null(LoadingSceneManager.UpdateNavMesh!());
    }

    [Fact]
    public void Editable_nav_triangles_are_kept_once_and_removals_renumber()
    {
        var go = new SceneObject("Edit");
        go.AddComponent<MeshFilter>();
        var edit = go.AddComponent<NavMeshObject>();
        Assert.Equal("NavMeshObject Mesh", edit.mesh!.Name);
        for (int i = 0; i < 4; i++) edit.AddPoint(new Vector3(i, 0, i % 2));
        // One call stores two windings: the indices as given and the same with the first two
        // swapped. The identical second call adds nothing, which leaves six indices rather than
        // twelve.
        edit.AddTriangle([0, 1, 2]);
        edit.AddTriangle([0, 1, 2]);
        Assert.Equal(new[] { 0, 1, 2, 1, 0, 2 }, edit.triangles);
        edit.triangles.Clear();
        // Filled directly so that each triangle has a single winding. Removing point 1 drops (0,
        // 1, 2), which uses it, and lowers the higher indices by one, so (2, 3, 0) becomes (1, 2,
        // 0).
        edit.triangles.AddRange([0, 1, 2, 2, 3, 0]);
        edit.RemovePointAt(1);
        Assert.Equal(new[] { 1, 2, 0 }, edit.triangles);
        Assert.Equal(3, edit.mesh.VertexCount);
        Assert.Equal(3, edit.mesh.IndexCount);
    }

    /// <summary>
    /// Three vertices make 0 to 2 the valid range; the rows put a bad index in each of the three
    /// positions. The six indices stored before must survive the refusal in both the list and the
    /// mesh.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 3, "vertex 3 does not exist (3 vertices)")]
    [InlineData(-1, 1, 2, "vertex -1 does not exist (3 vertices)")]
    [InlineData(0, 7, 2, "vertex 7 does not exist (3 vertices)")]
    public void A_triangle_naming_a_vertex_not_added_is_refused_with_an_error_line(int a, int b, int c, string reason)
    {
        var go = new SceneObject("Edit");
        go.AddComponent<MeshFilter>();
        var edit = go.AddComponent<NavMeshObject>();
        for (int i = 0; i < 3; i++) edit.AddPoint(new Vector3(i, 0, i % 2));
        edit.AddTriangle([0, 1, 2]);
        edit.AddTriangle([a, b, c]);
        Assert.Equal(new[] { 0, 1, 2, 1, 0, 2 }, edit.triangles);
        Assert.Equal(6, edit.mesh!.IndexCount);
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Kind == ConsoleEntryKind.Error && l.Text.Contains($"AddTriangle ({a}, {b}, {c}) refused: " + reason));
    }

    [Fact]
    public void Too_few_indices_and_a_list_edited_past_the_vertices_leave_the_mesh_whole()
    {
        var go = new SceneObject("Edit");
        go.AddComponent<MeshFilter>();
        var edit = go.AddComponent<NavMeshObject>();
        for (int i = 0; i < 3; i++) edit.AddPoint(new Vector3(i, 0, i % 2));
        edit.AddTriangle([0, 1, 2]);
        edit.AddTriangle([0, 1]);
        Assert.Equal(6, edit.triangles.Count);
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text.Contains("AddTriangle needs three vertex indices, got 2"));
        // a stored list edited by hand past the vertices: the mesh keeps no triangles instead of throwing
        edit.triangles.AddRange([0, 1, 9]);
        // Six stored indices fill positions 0 to 5, so the 9 added by hand sits at position 8, as
        // the message says. The valid triangles leave the mesh too, but its vertices stay.
        edit.UpdateMesh();
        Assert.Equal(0, edit.mesh!.IndexCount);
        Assert.Equal(3, edit.mesh.VertexCount);
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text.Contains("UpdateMesh: triangle index 9 at 8 names no vertex (3 vertices)"));
    }

    [Fact]
    public void Bezier_curves_place_by_time_chase_a_target_and_overshoot_the_last_step()
    {
        var go = new SceneObject("Flyer");
        var b = go.AddComponent<Bezier>();
        b.Bezier2(Vector3.Zero, new Vector3(5, 10, 0), new Vector3(10, 0, 0), 2f);
        // After 1 s of 2 s, t is 0.5 and the quadratic gives 0.5 x (5, 10, 0) + 0.25 x (10, 0, 0)
        // = (5, 5, 0).
        b.Step(1f);
        Assert.Equal(new Vector3(5, 5, 0), go.Transform.Position);
        // t is not clamped: X becomes -3.125 + 15.625 = 12.5, beyond the end point at 10. The step
        // that passes the end still places the object.
        b.Step(1.5f); // past the end: t = 1.25
        Assert.False(b.active);
        Assert.True(go.Transform.Position.X > 10f);

        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(3, 0, 4);
        // The component already on the object is reused, and the step takes p3 from the target's
        // position raised by 1.5.
        Util.Beizer3(go, 1f, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, target.Transform);
        b.Step(0.5f);
        Assert.Equal(new Vector3(3, 1.5f, 4), b.p3);
        b.totalTime = 0;
        b.active = true;
        b.Step(0.1f);
        Assert.Equal(new Vector3(3, 1.5f, 4), go.Transform.Position); // no division by zero
    }

    [Fact]
    public void A_drag_turns_the_model_a_fixed_step_and_positions_add_up_to_the_root()
    {
        var model = new SceneObject("Model").AddComponent<RotationModel>();
        _w.Step();
        Assert.Equal(21f, model.speed);
        // The sign of the movement since the last x decides the turn, not its length: 1 and then
        // 300 to the right each take 21 degrees off, an unchanged x does nothing, and a move left
        // adds 21.
        model.downX = 100;
        model.Drag(101);
        Assert.Equal(360f - 21f, model.Transform.EulerAngles.Y, 3);
        model.Drag(401);
        Assert.Equal(360f - 42f, model.Transform.EulerAngles.Y, 3);
        model.Drag(401);
        Assert.Equal(360f - 42f, model.Transform.EulerAngles.Y, 3);
        model.Drag(0);
        Assert.Equal(360f - 21f, model.Transform.EulerAngles.Y, 3);

        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        a.Transform.SetParent(root.Transform, false);
        b.Transform.SetParent(a.Transform, false);
        c.Transform.SetParent(b.Transform, false);
        a.Transform.LocalPosition = new Vector3(1, 0, 0);
        b.Transform.LocalPosition = new Vector3(0, 2, 0);
        c.Transform.LocalPosition = new Vector3(0, 0, 3);
        // The rotation and the scale must not count: the result is the plain sum of the local
        // positions, whereas a full transform would stretch c's 3 to 15 and turn it.
        a.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        b.Transform.LocalScale = new Vector3(5, 5, 5);
        Assert.Equal(new Vector3(1, 2, 3), CoordinateTransformation.GetAbsPositionToRoot(root, c));
        // A root that is not an ancestor: the walk stops at the top instead of failing.
        Assert.Equal(new Vector3(1, 2, 3), CoordinateTransformation.GetAbsPositionToRoot(new SceneObject("Elsewhere"), c));
    }
}
