/*
 * Checks that the draw queue is reused while the UI stands still and rebuilt after a change. Make
 * builds one small scene with an image, a mask with a child, and a group with a label; Apply makes
 * the change named by the test case. The queue's Version tells the two apart: it stays equal over
 * an unchanged update and must differ after a change. A forced rebuild then has to give the same
 * vertices and commands.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>A frame in which nothing the queue reads has changed draws the last build again; any change builds anew.</summary>
public class DrawQueueReuseTests
{
    private sealed class Panel
    {
        public required RectTransform Root;
        public required Canvas Canvas;
        public required Image Image;
        public required Image Masked;
        public required Mask Mask;
        public required CanvasGroup Group;
        public required Text Label;
    }

    private static Panel Make()
    {
        var canvas = UiScene.Canvas();
        var root = (RectTransform)canvas.Transform;
        var image = UiScene.Add<Image>(UiScene.Rect(root, "Image", Vector2.Zero, Vector2.Zero, new(40, 40), pos: new(100, 100)));
        var maskRt = UiScene.Rect(root, "Mask", Vector2.Zero, Vector2.Zero, new(80, 80), pos: new(200, 200));
        UiScene.Add<Image>(maskRt);
        var mask = UiScene.Add<Mask>(maskRt);
        var masked = UiScene.Add<Image>(UiScene.Rect(maskRt, "Masked", Vector2.Zero, Vector2.Zero, new(20, 20)));
        var group = UiScene.Add<CanvasGroup>(UiScene.Rect(root, "Group", Vector2.Zero, Vector2.Zero, new(10, 10)));
        // The label sits under the group so that a change of the group's alpha reaches something
        // that is drawn.
        var label = UiScene.Add<Text>(UiScene.Rect(group.Transform as RectTransform ?? root, "Label", Vector2.Zero, Vector2.Zero, new(100, 30)));
        label.Font = Font.Default;
        label.TextValue = "hello";
        return new Panel { Root = root, Canvas = canvas, Image = image, Masked = masked, Mask = mask, Group = group, Label = label };
    }

    /// <summary>
    /// Each name here needs a case in Apply. A name without one changes nothing, so the version
    /// stays equal and the test fails.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move", "resize", "colour", "sprite", "text", "deactivate", "disable", "add", "destroy", "reparent", "sibling",
        "sorting order", "group alpha", "mask graphic", "maskable", "screen",
    };

    private static void Apply(string iChange, Panel p, EngineHost host)
    {
        switch (iChange)
        {
            case "move": p.Image.Transform.LocalPosition += new Vector3(5, 0, 0); break;
            case "resize": ((RectTransform)p.Image.Transform).SizeDelta = new Vector2(60, 60); break;
            case "colour": p.Image.Color = new Color(1, 0, 0, 1); break;
            case "sprite": p.Image.Sprite = Sprite.Create(new Texture2D("other", 8, 8)); break;
            case "text": p.Label.TextValue = "changed"; break;
            case "deactivate": p.Image.SceneObject.SetActive(false); break;
            case "disable": p.Image.Enabled = false; break;
            case "add": UiScene.Add<Image>(UiScene.Rect(p.Root, "New", Vector2.Zero, Vector2.Zero, new(10, 10))); break;
            // Runs a whole frame so that the removal has gone through before the test's own
            // Update.
            case "destroy": EngineObject.Destroy(p.Image.SceneObject); host.Step(); break;
            case "reparent": p.Image.Transform.SetParent(p.Mask.Transform, false); break;
            // The root has three children, so 5 lies past the last index, 2; the call has to
            // accept that and still change the order.
            case "sibling": p.Image.Transform.SetSiblingIndex(5); break;
            // There is only one canvas, so the drawing order stays as it was, yet the queue is
            // expected to build anew.
            case "sorting order": p.Canvas.SortingOrder = 3; break;
            case "group alpha": p.Group.Alpha = 0.5f; break;
            case "mask graphic": p.Mask.ShowMaskGraphic = false; break;
            case "maskable": p.Masked.Maskable = false; break;
            case "screen": host.Screen.SetSize(500, 500); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_static_frame_reuses_the_last_build_and_a_change_builds_the_queue_anew(string iChange)
    {
        using var host = UiScene.Host(400, 400);
        var panel = Make();
        var ui = UiSystem.Current;
        ui.Update();
        ui.Update();
        int version = ui.Queue.Version;
        // Copies, because the queue may refill its lists in place and would then be compared with
        // itself.
        var vertices = ui.Queue.Vertices.ToArray();
        var commands = ui.Queue.Commands.ToArray();
        ui.Update();
        Assert.Equal(version, ui.Queue.Version);
        Assert.Equal(vertices, ui.Queue.Vertices);
        Assert.Equal(commands, ui.Queue.Commands);

        Apply(iChange, panel, host);
        ui.Update();
        Assert.NotEqual(version, ui.Queue.Version);

        // The build after the change matches one made from scratch.
        var after = ui.Queue.Vertices.ToArray();
        var afterCommands = ui.Queue.Commands.ToArray();
        // Forces a full build of an unchanged scene. If the build before it had kept something
        // stale, the two results would differ.
        ui.Queue.Invalidate();
        ui.Update();
        Assert.Equal(after, ui.Queue.Vertices);
        Assert.Equal(afterCommands, ui.Queue.Commands);
    }
}
