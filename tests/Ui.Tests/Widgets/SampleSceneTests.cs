/*
 * Opens the sample widget scene in an engine host and drives it the way a user would, with
 * injected mouse and key input. ScenePath finds the scene file by walking up from the test
 * binaries, and At turns points measured from the canvas centre into screen points. Nothing moves
 * by itself: input takes effect when the test steps a frame. The scene's Status text is the shared
 * witness that the widgets write to and the test reads after each action. The steps run in one
 * host and build on each other, so their order matters.
 */
using System.Numerics;
using Engine;
using Client.Ui.Widgets;
using Engine.Templates;
using Engine.Ui;
using Engine.Ui.Events;
using Engine.Ui.Widgets;

namespace Ui.Tests.Widgets;

/// <summary>
/// The UiEvents collection is defined with DisableParallelization, so this class does not run
/// beside tests of other collections.
/// </summary>
[Collection("UiEvents")]
public class SampleSceneTests
{
    static string ScenePath()
    {
        // Parent is null above the drive or file system root, which ends the walk and leads to the
        // exception below.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return Path.Combine(d.FullName, "content", "Ui", "widgets.scene");
        throw new InvalidOperationException("repository root not found");
    }

    // The canvas scaler keeps 750 x 1334 at this screen size, so canvas points map as in UiFixture.
    static Vector2 At(float x, float y) => new(375 + x, 667 + y);

    [Fact]
    public void TheWidgetsSampleCanBeClickedTypedIntoAndScrolled()
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 750, ScreenHeight = 1334 });
        var input = new InjectedInput();
        host.AddInputSource(input);
        // the scene names the shell's script component, registered as its assembly loads
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(Client.App.LuaSceneScript).Module.ModuleHandle);
        Assert.True(Client.Ui.UiSceneLoader.Open(host, ScenePath()));
        host.Step(1f / 60f, 2);
        var status = SceneObject.Find("UIManager/Canvas/Status")!.GetComponent<Text>()!;
        void Frame() => host.Step(1f / 60f);
        // Press and release get a frame each, so the UI sees the button down in one frame and up
        // in a later one.
        void Click(Vector2 p) { input.MouseDown(p); Frame(); input.MouseUp(p); Frame(); }

        Click(At(-180, 480));
        Assert.Equal("button clicked 1", status.TextValue);

        Click(At(180, 480));
        Assert.Equal("toggle off", status.TextValue);

        Click(At(150, 380));                   // 3/4 along the slider
        Assert.Equal("slider 0.75", status.TextValue);

        Click(At(0, 290));
        var caret = SceneObject.Find("UIManager/Canvas/InputField/Text/Caret")!.GetComponent<Image>()!;
        Frame();
        // Read after the click has given the field focus and one more frame has run, so that it is
        // the resting place of the caret in the empty field.
        float caretStart = ((RectTransform)caret.Transform).AnchoredPosition.X;
        input.Type("hi"); Frame();
        Assert.Equal("typing: hi", status.TextValue);
        Frame(); Frame();
        Assert.True(((RectTransform)caret.Transform).AnchoredPosition.X > caretStart + 5, "the caret moves after the typed text");
        var selection = SceneObject.Find("UIManager/Canvas/InputField/Selection")!.GetComponent<Image>()!;
        // Shift stays down while Home is tapped, which selects from the caret back to the start;
        // End without Shift drops the selection again.
        input.KeyDown(KeyCode.LeftShift); input.Tap(KeyCode.Home); Frame(); input.KeyUp(KeyCode.LeftShift); Frame();
        Assert.True(selection.Enabled && ((RectTransform)selection.Transform).SizeDelta.X > 5, "the selection covers the text");
        input.Tap(KeyCode.End); Frame(); Frame();
        Assert.False(selection.Enabled);
        input.Tap(KeyCode.Enter); Frame();
        Assert.Equal("entered: hi", status.TextValue);

        // The link: find where the label lays out "terms", click there, then between the links.
        var label = SceneObject.Find("UIManager/Canvas/Link")!.GetComponent<TextLabelEx>()!;
        // NaN stands for "not found yet" and also stops the scan at its first hit, so linkX is the
        // leftmost hit in steps of 2.
        float linkX = float.NaN;
        for (float x = -300; x <= 300 && float.IsNaN(linkX); x += 2)
            if (label.FindIntersectingLink(At(x, 210), null) == 0) linkX = x;
        Assert.False(float.IsNaN(linkX), "no link laid out");
        Click(At(linkX, 210));
        Assert.Equal("link terms", status.TextValue);
        Click(At(linkX - 60, 210));
        Assert.Equal("no link there", status.TextValue);

        var list = SceneObject.Find("UIManager/Canvas/List")!.GetComponent<UIRichMultiScroller>()!;
        Assert.Equal(1000, list.dataItem.Count);
        // dataItem keeps an entry for all 1000 items, but the value is null for an item without a
        // live view. The count therefore shows that views exist for just a screenful.
        int live = list.dataItem.Values.Count(v => v != null);
        Assert.InRange(live, 9, 14);

        // Item 1 sits below the first header near the top of the list.
        Click(At(0, 120 - 40 - 40));
        Assert.Equal("item 1 clicked", status.TextValue);

        // A drag upwards scrolls the list and does not click.
        status.TextValue = "";
        var from = At(0, -400);
        input.MouseDown(from); Frame();
        // Ten moves of 40 units, one a frame, make a drag of 400 from y = -400 up to y = 0.
        for (int i = 1; i <= 10; i++) { input.MouseMove(from + new Vector2(0, 40 * i)); Frame(); }
        input.MouseUp(from + new Vector2(0, 400)); Frame();
        for (int i = 0; i < 30; i++) Frame();
        // The text was emptied before the drag, so a click raised by the release would show up
        // here.
        Assert.Equal("", status.TextValue);
        Assert.True(list.scrollRect!.content!.AnchoredPosition.Y > 300);
        Assert.InRange(list.dataItem.Values.Count(v => v != null), 9, 14);
        Assert.False(list.dataItem[0] != null);
    }
}
