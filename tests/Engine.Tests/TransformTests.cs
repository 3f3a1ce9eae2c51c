/*
 * Tests the transform hierarchy: Euler conversion, parenting, lookup by name or path, change
 * notifications and replacing a transform by a derived type. Tests that build objects open a
 * headless host first, because new scene objects land in its active scene. The last group works
 * out world values from the locals alone (PlainWorld, PlainRotation), and MatchesPlain compares
 * them with what the transforms report, before and after a change.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Measures the length of the difference, not each component, so errors on several axes add up
    /// against eps.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // yaw right: forward turns to +x
    [InlineData(90, 0, 0, 0, -1, 0)]  // pitch down: forward turns to -y
    [InlineData(0, 0, 90, 0, 0, 1)]   // roll keeps forward
    public void Euler_rotates_forward_in_a_left_handed_y_up_frame(float x, float y, float z, float fx, float fy, float fz)
    {
        using var host = Hosts.Headless();
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        var q = Transform.FromEuler(new Vector3(30, 40, 50));
        // A quaternion product applies its right operand first, so Y * X * Z rolls about Z, then
        // pitches about X, then yaws about Y.
        var byAxes = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40 * MathF.PI / 180)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathF.PI / 180)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50 * MathF.PI / 180);
        // Three different non-zero components, so a swapped axis or a wrong order shows up in the
        // result.
        var v = new Vector3(0.3f, -0.7f, 1.1f);
        Near(Vector3.Transform(v, byAxes), Vector3.Transform(v, q));
        // Z first: rolling (1,0,0) by 90 gives (0,1,0); then yaw 90 leaves it; pitch 0.
        Near(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, Transform.FromEuler(new Vector3(0, 90, 90))));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 0, 45)]
    [InlineData(0, 270, 180)]
    [InlineData(45, 135, 225)]
    public void Euler_round_trips(float x, float y, float z)
    {
        var e = Transform.ToEuler(Transform.FromEuler(new Vector3(x, y, z)));
        var a = Transform.FromEuler(e);
        var b = Transform.FromEuler(new Vector3(x, y, z));
        // Euler angles are not unique: (45, 135, 225) and (135, 315, 45) are the same rotation.
        // The test therefore compares rotations, not angles, and takes the absolute dot product
        // because q and -q also rotate alike.
        Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f, $"{e}");
        Assert.InRange(e.X, 0f, 360f);
    }

    [Fact]
    public void Set_parent_keeps_world_values_or_local_values()
    {
        using var host = Hosts.Headless();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var child = new SceneObject("c").Transform;
        child.Position = new Vector3(10, 0, 5);
        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(10, 0, 5), child.Position);
        Near(new Vector3(-2.5f, 0, 0), child.LocalPosition); // parent's +x is world -z after the yaw, halved by scale
        // World scale 1 under a parent of scale 2 needs a local scale of 1 / 2.
        Near(Vector3.One * 0.5f, child.LocalScale);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, child.Rotation)) > 0.9999f); // world rotation kept

        var other = new SceneObject("o").Transform;
        other.LocalPosition = new Vector3(1, 0, 0);
        other.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), other.LocalPosition);
        // Local (1, 0, 0) is scaled to (2, 0, 0), yawed by 90 to (0, 0, -2) and moved by the
        // parent's (10, 0, 0).
        Near(new Vector3(10, 0, -2), other.Position);
        Near(new Vector3(10, 0, -2), parent.TransformPoint(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(other.Position));

        // No second argument here: the check below shows that the default keeps the world
        // position.
        child.SetParent(null);
        Near(new Vector3(10, 0, 5), child.Position);
        // The roots are p and the detached c; o still hangs under p.
        Assert.Equal(2, host.Scenes.ActiveScene.RootCount);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        using var host = Hosts.Headless();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // Both this call and the next would close a loop, so they must leave the hierarchy as it
        // is. Each leaves one console entry, which gives the count of 2 below.
        a.SetParent(b);
        a.SetParent(a);
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
        Assert.Equal(2, host.Console.Count);
    }

    [Fact]
    public void Find_by_name_and_path_and_sibling_order()
    {
        using var host = Hosts.Headless();
        var root = new SceneObject("Root");
        var ui = new SceneObject("UI");
        ui.Transform.SetParent(root.Transform);
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        a.Transform.SetParent(ui.Transform);
        b.Transform.SetParent(ui.Transform);

        // A bare name matches at any depth, while a name with slashes is walked down from a root.
        Assert.Same(b, SceneObject.Find("B"));
        Assert.Same(b, SceneObject.Find("Root/UI/B"));
        Assert.Same(b, SceneObject.Find("/Root/UI/B"));
        Assert.Null(SceneObject.Find("UI/B")); // a path starts at a root
        // This path is relative to the transform it is called on, so it leaves out "Root".
        Assert.Same(b.Transform, root.Transform.Find("UI/B"));
        Assert.Null(root.Transform.Find("UI/C"));
        Assert.Equal("Root/UI/B", b.Transform.GetPath());

        Assert.Equal(1, b.Transform.GetSiblingIndex());
        b.Transform.SetAsFirstSibling();
        Assert.Same(b.Transform, ui.Transform.GetChild(0));
        // Moving B to the front pushes A from index 0 to 1.
        Assert.Equal(1, a.Transform.GetSiblingIndex());

        ui.SetActive(false);
        // B's own active flag is untouched; it drops out of the search because its parent is
        // inactive.
        Assert.Null(SceneObject.Find("B"));
        Assert.Same(b.Transform, root.Transform.Find("UI/B")); // transform find sees inactive children
    }

    private sealed class ParentWatcher : Component
    {
        public int ParentChanges, ChildrenChanges;
        protected override void OnTransformParentChanged() => ParentChanges++;
        protected override void OnTransformChildrenChanged() => ChildrenChanges++;
    }

    private sealed class CustomTransform : Transform
    {
    }

    [Fact]
    public void Parent_change_notifies_and_a_transform_can_be_replaced_by_a_derived_one()
    {
        using var host = Hosts.Headless();
        var p = new SceneObject("p");
        var pw = p.AddComponent<ParentWatcher>();
        var c = new SceneObject("c");
        var cw = c.AddComponent<ParentWatcher>();
        var gc = new SceneObject("gc");
        gc.Transform.SetParent(c.Transform);
        gc.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Added after gc was put under c, so that first move is not in its count.
        var gcw = gc.AddComponent<ParentWatcher>();

        c.Transform.SetParent(p.Transform);
        Assert.Equal((1, 1), (cw.ParentChanges, pw.ChildrenChanges));
        // gc keeps its direct parent, yet it is told as well, because the chain above it changed.
        Assert.Equal(1, gcw.ParentChanges);

        // Adding a component derived from Transform replaces the object's transform instead of
        // standing beside it. The new one must take over the parent, the local values and the
        // place among the siblings.
        var custom = gc.AddComponent<CustomTransform>();
        Assert.Same(custom, gc.Transform);
        Assert.Same(c.Transform, custom.Parent);
        Assert.Equal(new Vector3(1, 2, 3), custom.LocalPosition);
        Assert.Same(custom, c.Transform.GetChild(0));

        var rectLike = new SceneObject("r", typeof(CustomTransform));
        Assert.IsType<CustomTransform>(rectLike.Transform);
    }

    // World values worked out from the locals alone, the way the chain composes them.
    private static Matrix4x4 PlainWorld(Transform t)
    {
        // System.Numerics multiplies row vectors, so the left factor acts first: scale, then
        // rotation, then translation. For the same reason the parent's matrix goes on the right in
        // the next line.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * PlainWorld(t.Parent);
    }

    /// <summary>
    /// Quaternions compose the other way round from the matrices above: the parent's rotation
    /// stands on the left, so that the local one is applied first.
    /// </summary>
    private static Quaternion PlainRotation(Transform t) => t.Parent is null ? t.LocalRotation : PlainRotation(t.Parent) * t.LocalRotation;

    private static void MatchesPlain(Transform t)
    {
        var m = PlainWorld(t);
        Near(m.Translation, t.Position);
        Near(m.Translation, t.LocalToWorldMatrix.Translation);
        Near(Vector3.Transform(Vector3.UnitX, m), t.TransformPoint(Vector3.UnitX));
        // The inverse exists only while no scale in the chain is zero, so the test data must keep
        // the scales non-zero.
        Assert.True(Matrix4x4.Invert(m, out var inv));
        Near(Vector3.Transform(Vector3.One, inv), t.InverseTransformPoint(Vector3.One));
        Assert.True(MathF.Abs(Quaternion.Dot(PlainRotation(t), t.Rotation)) > 0.9999f, $"{t.Name}: rotation {t.Rotation}");
        // Expected world scale is the plain component product down the chain. It is not read from
        // the matrix, which can be skewed when a rotated child sits under an uneven scale.
        var s = t.Parent is null ? t.LocalScale : t.Parent.LossyScale * t.LocalScale;
        Near(s, t.LossyScale);
        // Walks down the live child list, so a check started at the top covers whatever now hangs
        // below it.
        for (int i = 0; i < t.ChildCount; i++) MatchesPlain(t.GetChild(i));
    }

    [Theory]
    [InlineData("root position")]
    [InlineData("middle rotation")]
    [InlineData("middle scale")]
    [InlineData("leaf world position")]
    [InlineData("reparent keeping world")]
    [InlineData("reparent keeping local")]
    [InlineData("to the root and back")]
    [InlineData("replace the middle transform")]
    [InlineData("middle local position and rotation")]
    public void World_values_read_before_a_change_follow_it_through_the_whole_subtree(string change)
    {
        using var host = Hosts.Headless();
        var root = new SceneObject("root").Transform;
        var middle = new SceneObject("middle").Transform;
        var leaf = new SceneObject("leaf").Transform;
        var other = new SceneObject("other").Transform;
        middle.SetParent(root, false);
        leaf.SetParent(middle, false);
        root.LocalPosition = new Vector3(1, 2, 3);
        root.LocalEulerAngles = new Vector3(0, 30, 0);
        middle.LocalPosition = new Vector3(0, 1, 2);
        // The uneven scale above a rotated leaf skews the leaf's matrix, a case that even scales
        // would not cover.
        middle.LocalScale = new Vector3(2, 1, 1);
        leaf.LocalPosition = new Vector3(1, 0, 0);
        leaf.LocalEulerAngles = new Vector3(10, 0, 20);
        other.LocalPosition = new Vector3(-5, 0, 0);
        other.LocalEulerAngles = new Vector3(0, 0, 90);
        // Every world value is read (and kept) before the change.
        MatchesPlain(root);
        MatchesPlain(other);
        var leafWorld = leaf.Position;

        switch (change)
        {
            case "root position": root.Position = new Vector3(4, 5, 6); break;
            case "middle rotation": middle.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f); break;
            case "middle scale": middle.LocalScale = new Vector3(3, 3, 3); break;
            case "leaf world position": leaf.Position = new Vector3(7, 7, 7); Near(new Vector3(7, 7, 7), leaf.Position); break;
            // The middle keeps its world placement under a rotated parent, so the leaf below it
            // must not move either.
            case "reparent keeping world": middle.SetParent(other, true); Near(leafWorld, leaf.Position); break;
            case "reparent keeping local": middle.SetParent(other, false); break;
            // The check in between reads the leaf's world values while middle is a root, so the
            // move back has to replace those too.
            case "to the root and back": middle.SetParent(null, false); MatchesPlain(leaf); middle.SetParent(root, false); break;
            case "replace the middle transform":
                Assert.IsType<CustomTransform>(middle.SceneObject.AddComponent<CustomTransform>());
                // Moves the root after the swap, to show that the new transform and the leaf below
                // it still follow. The variable middle holds the old transform; the final check
                // reaches the new one through the root's children.
                root.LocalPosition = new Vector3(9, 0, 0);
                break;
            case "middle local position and rotation": middle.SetLocalPositionAndRotation(new Vector3(0, -3, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f)); break;
        }
        MatchesPlain(root);
        // In the two reparent cases the middle and the leaf hang under other by now, so only this
        // call reaches them.
        MatchesPlain(other);
    }
}
