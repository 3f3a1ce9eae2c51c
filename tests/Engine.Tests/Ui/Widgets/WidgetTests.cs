/*
 * Tests the UI widgets end to end: ray casting, buttons, toggles, sliders, input fields,
 * scrolling, layout and listeners loaded from templates. Each test builds a UiFixture, places
 * objects on its canvas, and then either injects input and steps frames or calls the component
 * directly, and checks the resulting state. Positions are canvas units from the centre, which
 * UiFixture.Screen turns into screen points. The test classes share one xUnit collection, so they
 * do not run in parallel with each other; that matters because UiEventBase.LogError and the layout
 * probe's log are static.
 */
using System.Numerics;
using Engine.Ui;
using Engine.Ui.Events;
using Engine.Ui.LayoutGroups;
using Engine.Ui.Widgets;
using Engine.Rendering;

namespace Engine.Tests.Ui.Widgets;

[Collection("UiEvents")]
public class GraphicRaycasterTests
{
    [Fact]
    public void TopMostGraphicTakesTheClickAndNonTargetsAndMasksLetItThrough()
    {
        using var ui = new UiFixture();
        var below = ui.ImageAt("Below", 0, 0, 200, 200).GameObjectButton(out var belowClicks);
        // Added after Below under the same parent, so it lies on top and takes the first click.
        var above = ui.ImageAt("Above", 0, 0, 100, 100).GameObjectButton(out var aboveClicks);
        ui.Frame();
        ui.Click(UiFixture.Screen(0, 0));
        Assert.Equal((0, 1), (belowClicks(), aboveClicks()));

        above.GetComponent<Image>()!.RaycastTarget = false;
        ui.Click(UiFixture.Screen(0, 0));
        Assert.Equal((1, 1), (belowClicks(), aboveClicks()));

        // A rect mask clips its children for ray casts too.
        var masked = ui.Rect("Mask", 300, 0, 50, 50);
        masked.AddComponent<RectMask2D>();
        var inside = ui.ImageAt("Child", 0, 0, 200, 200, masked).GameObjectButton(out var childClicks);
        ui.Frame();
        ui.Click(UiFixture.Screen(300, 0));
        ui.Click(UiFixture.Screen(340, 0));
        Assert.Equal(1, childClicks());

        // With the raycaster disabled the click finds no target, so the count stays at 1.
        ui.CanvasObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        ui.Click(UiFixture.Screen(0, 0));
        Assert.Equal(1, belowClicks());
    }

    [Fact]
    public void HitFollowsTheGraphicAndItsParentMovedBetweenRaycasts()
    {
        using var ui = new UiFixture();
        var group = ui.Rect("Group", 0, 0, 0, 0);
        var image = ui.ImageAt("Image", 0, 0, 100, 100, group);
        // The last frame of this test. The changes below are followed directly by ray casts, so a
        // hit area cached per frame would give wrong answers.
        ui.Frame();
        var raycaster = ui.CanvasObject.GetComponent<GraphicRaycaster>()!;
        var hits = new List<RaycastResult>();
        // True when the image is the sole hit. The list is cleared first so that results of an
        // earlier probe cannot count.
        bool Hit(float x, float y)
        {
            hits.Clear();
            raycaster.Raycast(new PointerEventData(ui.Events) { position = UiFixture.Screen(x, y) }, hits);
            return hits.Count == 1 && hits[0].gameObject == image.SceneObject;
        }

        Assert.True(Hit(0, 0));
        var grt = (RectTransform)group.Transform;
        grt.AnchoredPosition = new Vector2(300, 0);
        Assert.Equal((false, true), (Hit(0, 0), Hit(300, 0)));
        grt.LocalScale = new Vector3(2, 2, 1);
        // Doubling the group makes the image reach 100 from its centre instead of 50, so 90 above
        // is inside and 110 is outside.
        Assert.Equal((true, false), (Hit(300, 90), Hit(300, 110)));
        image.RectTransform.AnchoredPosition = new Vector2(0, 200);
        // The image's offset of 200 is scaled by its parent too, which puts its centre at (300,
        // 400).
        Assert.Equal((false, true), (Hit(300, 0), Hit(300, 400)));
        // Half a turn about the group's origin at (300, 0) mirrors that centre to (300, -400).
        grt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        Assert.Equal((false, true), (Hit(300, 400), Hit(300, -400)));
        image.RectTransform.SizeDelta = new Vector2(300, 100);
        // A width of 300 at scale 2 covers 600 units, from x = 0 to 600, so 20 is inside and -20
        // is outside.
        Assert.Equal((true, false), (Hit(20, -400), Hit(-20, -400)));
    }
}

static class ButtonExt
{
    /// <summary>
    /// Adds a Button to the graphic's object and hands back a function that reads its click count.
    /// A plain int would be a copy frozen at setup, and a lambda cannot capture an out parameter,
    /// hence the local counter.
    /// </summary>
    public static SceneObject GameObjectButton(this Graphic g, out Func<int> clicks)
    {
        var b = g.SceneObject.AddComponent<Button>();
        int n = 0;
        b.onClick.AddListener(() => n++);
        clicks = () => n;
        return g.SceneObject;
    }
}

[Collection("UiEvents")]
public class WidgetBehaviourTests
{
    [Fact]
    public void ButtonKeepsAuthoredListenersAndIgnoresClicksWhenNotInteractable()
    {
        using var ui = new UiFixture();
        var b = ui.ImageAt("B", 0, 0, 100, 100).SceneObject.AddComponent<Button>();
        var log = new List<string>();
        b.onClick.AddPersistentListener(() => log.Add("authored"));
        b.onClick.AddListener(() => log.Add("runtime"));
        ui.Frame();
        ui.Click(UiFixture.Screen(0, 0));
        // Removes the runtime listener but keeps the persistent one, so the second click logs
        // "authored" alone. The third click logs nothing because the button is no longer
        // interactable.
        b.onClick.RemoveAllListeners();
        ui.Click(UiFixture.Screen(0, 0));
        b.Interactable = false;
        ui.Click(UiFixture.Screen(0, 0));
        Assert.Equal(new[] { "authored", "runtime", "authored" }, log);
        // The disabled tint fades in over the target graphic.
        ui.Frame(0.2f);
        // The 0.2 s frame is longer than the default fade of 0.1 s, so the tint has fully arrived.
        Assert.Equal(ColorBlock.DefaultColorBlock.disabledColor, b.TargetGraphic!.Color);
    }

    [Fact]
    public void ThrowingClickListenerIsLoggedWithTheButtonsPathAndTheOthersRun()
    {
        using var ui = new UiFixture();
        var b = ui.ImageAt("B", 0, 0, 100, 100).SceneObject.AddComponent<Button>();
        int after = 0;
        // Registered first on purpose: the listener after it can run only if the exception is
        // caught per listener and not around the whole invocation.
        b.onClick.AddListener(() => throw new InvalidOperationException("script error"));
        b.onClick.AddListener(() => after++);
        ui.Frame();
        ui.Click(UiFixture.Screen(0, 0));
        Assert.Equal(1, after);
        var err = Assert.Single(ui.Errors());
        // The logged text carries the object's path in the scene, which tells which button failed.
        Assert.Contains("Canvas/B", err);
        Assert.Contains("script error", err);
    }

    [Fact]
    public void ToggleGroupKeepsExactlyOneOn()
    {
        using var ui = new UiFixture();
        var group = ui.Rect("Group", 0, 0, 10, 10).AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (int i = 0; i < 3; i++)
        {
            var t = ui.ImageAt("T" + i, -200 + i * 200, 0, 100, 100).SceneObject.AddComponent<Toggle>();
            t.group = group;
            toggles.Add(t);
        }
        // Switched on before the listeners are attached, so the setup leaves no entry in changes.
        toggles[0].isOn = true;
        ui.Frame();
        var changes = new List<string>();
        // A for loop has one variable for all its iterations, so each lambda needs its own copy k;
        // capturing i would print 3 for every toggle.
        for (int i = 0; i < 3; i++) { int k = i; toggles[i].onValueChanged.AddListener(v => changes.Add(k + ":" + v)); }
        // Hits the third toggle at x = 200. It turns on and the group turns the first one off, and
        // both report the change.
        ui.Click(UiFixture.Screen(200, 0));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        Assert.Contains("2:True", changes);
        Assert.Contains("0:False", changes);
        ui.Click(UiFixture.Screen(200, 0));      // switching the only one off is refused
        Assert.True(toggles[2].isOn);
        // Lifts the rule that one toggle must stay on, so the same click that was refused before
        // now leaves none on.
        group.allowSwitchOff = true;
        ui.Click(UiFixture.Screen(200, 0));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void SliderFollowsPressAndDragAndMovesItsFill()
    {
        using var ui = new UiFixture();
        var s = ui.ImageAt("Slider", 0, 0, 400, 40).SceneObject.AddComponent<Slider>();
        var area = ui.Rect("Fill Area", 0, 0, 400, 40, s.SceneObject);
        var fill = (RectTransform)ui.Rect("Fill", 0, 0, 0, 0, area).Transform;
        // With no size of its own the fill takes its extent from its anchors, which the slider
        // moves: AnchorMax.X follows the normalized value.
        fill.SizeDelta = Vector2.Zero;
        s.FillRect = fill;
        s.minValue = 0;
        s.maxValue = 10;
        var values = new List<float>();
        s.onValueChanged.AddListener(values.Add);
        ui.Frame();
        // The slider spans -200 to 200, so x = 100 is 300 / 400 = 0.75, or 7.5 on the range 0 to
        // 10.
        ui.Click(UiFixture.Screen(100, 0));       // 3/4 along
        Assert.Equal(7.5f, s.value, 3);
        Assert.Equal(0.75f, fill.AnchorMax.X, 3);
        // The drag ends 100 units beyond the left edge, and the value is clamped to the minimum.
        ui.Drag(UiFixture.Screen(100, 0), UiFixture.Screen(-300, 0));
        Assert.Equal(0f, s.value);
        s.wholeNumbers = true;
        // Rounded to 3 before it is stored, and the listener receives the rounded value as well.
        s.value = 3.4f;
        Assert.Equal(3f, s.value);
        Assert.Equal(3f, values[^1]);
        // Arrow keys go to the selected object, so the slider is selected first. With whole
        // numbers one press moves it by 1, from 3 to 4.
        ui.Events.SetSelectedGameObject(s.SceneObject);
        ui.Input.Tap(KeyCode.RightArrow); ui.Frame();
        Assert.Equal(4f, s.value);
    }

    [Fact]
    public void InputFieldTypesEditsAndEndsOnEnter()
    {
        using var ui = new UiFixture();
        var label = ui.Rect("Text", 0, 0, 300, 40).AddComponent<Text>();
        var field = ui.ImageAt("Input", 0, 100, 300, 40).SceneObject.AddComponent<InputField>();
        field.TextComponent = label;
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        ui.Frame();
        // The click gives the field focus, which it needs before it accepts typing.
        ui.Click(UiFixture.Screen(0, 100));
        Assert.True(field.isFocused);
        ui.Input.Type("héllo"); ui.Frame();
        ui.Input.Tap(KeyCode.Backspace); ui.Frame();
        ui.Input.Tap(KeyCode.LeftArrow); ui.Frame();
        ui.Input.Type("X"); ui.Frame();
        Assert.Equal("hélXl", field.text);
        Assert.Equal("hélXl", label.TextValue);
        // One entry for each edit that changed the text. The arrow key moved the caret alone and
        // raised no event.
        Assert.Equal(new[] { "héllo", "héll", "hélXl" }, changes);
        // A held key repeats after a delay.
        ui.Input.Type("abc"); ui.Frame();
        // The caret stands after the X, so the text is now "hélXabcl", and three deletions take
        // out exactly "abc".
        ui.Input.KeyDown(KeyCode.Backspace);
        for (int i = 0; i < 30; i++) ui.Frame(0.02f);   // 0.6 s: one press, then two repeats
        ui.Input.KeyUp(KeyCode.Backspace); ui.Frame();
        Assert.Equal("hélXl", field.text);
        changes.RemoveRange(3, changes.Count - 3);
        // Enter ends the edit: the field loses focus and onEndEdit fires once with the final text.
        ui.Input.Tap(KeyCode.Enter); ui.Frame();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "hélXl" }, ends);
        // Typing after the edit ended changes nothing.
        ui.Input.Type("zz"); ui.Frame();
        Assert.Equal("hélXl", field.text);
        // Lowering the limit trims the text already in the field, not just later input.
        field.characterLimit = 3;
        Assert.Equal("hél", field.text);

        // Typed markup is shown as typed, one character per typed character.
        field.characterLimit = 0;
        field.text = "";
        ui.Click(UiFixture.Screen(0, 100));
        ui.Input.Type("<color=red>x"); ui.Frame();
        Assert.Equal("<color=red>x", label.CachedTextGenerator.PlainText);
    }
}

[Collection("UiEvents")]
public class ScrollRectTests
{
    // A 300 x 300 view with a vertical content of 1000, pinned to the top.
    static (UiFixture Ui, ScrollRect Scroll, RectTransform Content, SceneObject Item) Build()
    {
        // The fixture is handed to the caller, who must dispose it.
        var ui = new UiFixture();
        var view = ui.ImageAt("Scroll", 0, 0, 300, 300).SceneObject;
        var scroll = view.AddComponent<ScrollRect>();
        var contentObj = ui.Rect("Content", 0, 0, 300, 1000, view);
        var content = (RectTransform)contentObj.Transform;
        // With anchor and pivot at the top left, an anchored Y of 0 shows the top and a growing Y
        // scrolls down, to at most 1000 - 300 = 700.
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        scroll.content = content;
        scroll.horizontal = false;
        var item = ui.ImageAt("Item", 150, -50, 280, 80, contentObj).SceneObject;
        var itemRt = (RectTransform)item.Transform;
        // ImageAt anchors to the parent's centre, so the item is moved to the content's top left
        // corner. Its centre then lies 50 below the top, at canvas y = 100.
        itemRt.AnchorMin = itemRt.AnchorMax = new Vector2(0, 1);
        itemRt.AnchoredPosition = new Vector2(150, -50);
        ui.Frame();
        return (ui, scroll, content, item);
    }

    [Fact]
    public void ListItemClicksOnTapAndTheScrollTakesADrag()
    {
        var (ui, scroll, content, item) = Build();
        using var _ = ui;
        int clicks = 0;
        item.AddComponent<Button>().onClick.AddListener(() => clicks++);
        var at = UiFixture.Screen(0, 100);   // over the item (the view's top is at +150)
        ui.Click(at);
        Assert.Equal(1, clicks);

        // Starts on the button but travels far enough to become a drag: the scroll view takes it
        // over, the content follows upwards and no second click is raised.
        ui.Drag(at, at + new Vector2(0, 200));
        Assert.Equal(1, clicks);
        Assert.True(content.AnchoredPosition.Y > 150);
    }

    [Fact]
    public void ElasticOverscrollIsDampedAndSpringsBack()
    {
        var (ui, scroll, content, _) = Build();
        using var __ = ui;
        // Without inertia the elastic spring is what moves the content after release.
        scroll.inertia = false;
        var at = UiFixture.Screen(0, 0);
        // The button stays down so that the overscroll can be read while it is still held, before
        // the spring pulls it back.
        ui.Drag(at, at - new Vector2(0, 200), release: false);
        float pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -199f, -1f);   // pulled down past the top, less than the finger moved
        ui.Input.MouseUp(at - new Vector2(0, 200));
        // 120 frames are 2 s, time for the spring to settle. At rest at the top, the normalized
        // position is 1.
        for (int i = 0; i < 120; i++) ui.Frame();
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 2);
    }

    [Fact]
    public void InertiaCarriesAFlickAndNormalisedPositionAndValueChangedWork()
    {
        var (ui, scroll, content, _) = Build();
        using var __ = ui;
        var positions = new List<Vector2>();
        scroll.onValueChanged.AddListener(positions.Add);
        var at = UiFixture.Screen(0, -100);
        // Three steps of 50 units in consecutive frames give the content speed at release, and it
        // must keep moving in the ten frames that follow.
        ui.Drag(at, at + new Vector2(0, 150), steps: 3);
        float atRelease = content.AnchoredPosition.Y;
        for (int i = 0; i < 10; i++) ui.Frame();
        Assert.True(content.AnchoredPosition.Y > atRelease + 1);
        Assert.NotEmpty(positions);
        // Ends the remaining glide, which would otherwise shift the exact positions checked below.
        scroll.StopMovement();
        // 0 is the bottom, so the content sits at its full scroll range of 700.
        scroll.verticalNormalizedPosition = 0;
        Assert.Equal(700f, content.AnchoredPosition.Y, 1);
        // A positive wheel step scrolls towards the top: 700 - 50 = 650.
        ui.Input.Scroll(new Vector2(0, 50)); ui.Input.MouseMove(UiFixture.Screen(0, 0)); ui.Frame();
        Assert.Equal(650f, content.AnchoredPosition.Y, 1);
    }
}

[Collection("UiEvents")]
public class LayoutTests
{
    [Fact]
    public void VerticalGroupStacksChildrenAndTheFitterSizesTheContent()
    {
        using var ui = new UiFixture();
        var box = ui.Rect("Box", 0, 0, 200, 10);
        var group = box.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(5, 5, 10, 10);
        group.spacing = 4;
        // Keeps the children at their preferred heights instead of stretching them over spare
        // space.
        group.ChildForceExpandHeight = false;
        // The fitter replaces the authored height of 10 with the group's preferred one: paddings,
        // children and gaps add up to 128.
        box.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var kids = new List<RectTransform>();
        foreach (var h in new[] { 30f, 50f, 20f })
        {
            var k = ui.Rect("K" + h, 0, 0, 10, 10, box);
            k.AddComponent<LayoutElement>().PreferredHeight = h;
            kids.Add((RectTransform)k.Transform);
        }
        ui.Frame();
        var boxRt = (RectTransform)box.Transform;
        Assert.Equal(10 + 30 + 4 + 50 + 4 + 20 + 10, boxRt.Rect.Height);
        Assert.Equal(new[] { 30f, 50f, 20f }, kids.Select(k => k.Rect.Height));
        Assert.Equal(190f, kids[0].Rect.Width);          // width stretched inside the padding
        // Second child's top is 10 + 30 + 4 below the box's top.
        Assert.Equal(-(10 + 30 + 4) - 25f, kids[1].AnchoredPosition.Y);

        kids[2].SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 100;
        // Rebuilds at once, so the new height of 208 can be read without stepping a frame.
        LayoutRebuilder.ForceRebuildLayoutImmediate(boxRt);
        Assert.Equal(10 + 30 + 4 + 50 + 4 + 100 + 10, boxRt.Rect.Height);
    }

    [Fact]
    public void GridPlacesCellsInRows()
    {
        using var ui = new UiFixture();
        var box = ui.Rect("Grid", 0, 0, 320, 500);
        var grid = box.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 10);
        // ToList runs the query once; left lazy, every enumeration would create another five
        // children.
        var kids = Enumerable.Range(0, 5).Select(i => (RectTransform)ui.Rect("C" + i, 0, 0, 1, 1, box).Transform).ToList();
        ui.Frame();
        // Three columns fit in 320; the fourth child starts the second row.
        Assert.Equal(new Vector2(100, 50), kids[4].Rect.Size);
        // Index 4 is the second column of the second row. Its centre is half a cell plus one cell
        // and one gap from the left: 50 + 110 = 160, and likewise 25 + 60 = 85 down.
        Assert.Equal(50f + 110f, kids[4].AnchoredPosition.X, 3);
        Assert.Equal(-(25f + 60f), kids[4].AnchoredPosition.Y, 3);
    }
}

[Collection("UiEvents")]
public class CameraCanvasTests
{
    [Fact]
    public void CameraRenderedCanvasIsHitThroughItsCamera()
    {
        using var ui = new UiFixture();
        var cam = ui.UseCameraCanvas();
        var target = ui.ImageAt("Target", 200, -300, 100, 100).GameObjectButton(out var clicks);
        ui.ImageAt("Other", 0, 0, 100, 100).GameObjectButton(out var other);
        ui.Frame();
        ui.Click(UiFixture.Screen(200, -300));
        ui.Click(UiFixture.Screen(0, 0));
        // An empty spot, which must not count for either button.
        ui.Click(UiFixture.Screen(300, 300));
        Assert.Equal((1, 1), (clicks(), other()));
        var raycaster = ui.CanvasObject.GetComponent<GraphicRaycaster>()!;
        Assert.Same(cam, raycaster.eventCamera);
        var hits = new List<RaycastResult>();
        raycaster.Raycast(new PointerEventData(ui.Events) { position = UiFixture.Screen(200, -300) }, hits);
        // The distance comes out near 100, although the camera stands just 10 units from the world
        // origin.
        Assert.InRange(Assert.Single(hits).distance, 99f, 101f);
    }

    [Fact]
    public void CameraRenderedCanvasWithoutItsCameraIsHitLikeAnOverlayNotThroughTheSceneCamera()
    {
        using var ui = new UiFixture();
        var sceneCam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        sceneCam.AddComponent<Camera>();
        sceneCam.Transform.Position = new Vector3(0, 1, -10);
        // The canvas asks for a camera but none is assigned. The tagged scene camera must not step
        // in: the event camera stays null and the click maps as on an overlay.
        ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        ui.ImageAt("Target", 200, -300, 100, 100).GameObjectButton(out var clicks);
        ui.Frame();
        ui.Click(UiFixture.Screen(200, -300));
        Assert.Equal(1, clicks());
        Assert.Null(ui.CanvasObject.GetComponent<GraphicRaycaster>()!.eventCamera);
    }
}

[Collection("UiEvents")]
public class AuthoredListenerTests
{
    /// <summary>
    /// Gives the template's listeners something to call. Its public methods are looked up by name,
    /// and the two fields record what arrived.
    /// </summary>
    public sealed class Counter : Component
    {
        public int Count;
        public string Last = "";
        public void Bump() => Count++;
        public void Note(string s) => Last = s;
    }

    [Fact]
    public void TemplateListenersSurviveRemoveAllAndFollowTheirTargetIntoAClone()
    {
        using var ui = new UiFixture();
        // The template refers to the component by this name, so it is registered before the JSON
        // is parsed.
        Engine.Templates.ComponentRegistry.Register<Counter>("TestCounter");
        // Four persistent calls on the button. Mode 1 passes no argument, 4 the string and 5 the
        // bool. An empty ref points to the panel itself, "Btn" to its child. The last call names a
        // method that Counter does not declare itself.
        const string json = """
        {"name": "Panel", "rectTransform": {"sizeDelta": [200, 200]}, "components": [{"type": "TestCounter"}],
         "children": [
          {"name": "Btn", "rectTransform": {"sizeDelta": [100, 100]}, "components": [{"type": "Image"},
            {"type": "Button", "fields": {"m_OnClick": {"m_PersistentCalls": [
              {"target": {"ref": ""}, "component": "TestCounter", "method": "Bump", "mode": 1},
              {"target": {"ref": ""}, "component": "TestCounter", "method": "Note", "mode": 4, "stringArgument": "hi"},
              {"target": {"ref": "Btn"}, "component": "SceneObject", "method": "SetActive", "mode": 5, "boolArgument": true},
              {"target": {"ref": ""}, "component": "TestCounter", "method": "Destroy", "mode": 1}]}}}]}]}
        """;
        var panel = Engine.Templates.Template.Parse(json, "test").Instantiate(ui.CanvasObject.Transform);
        var button = panel.Transform.Find("Btn")!.SceneObject.GetComponent<Button>()!;
        var errors = new List<string>();
        // The error sink is static and outlives the test, so the old one is kept and put back in
        // the finally block even when an assertion fails.
        var old = UiEventBase.LogError;
        UiEventBase.LogError = errors.Add;
        try
        {
            // Gives RemoveAllListeners a runtime listener to drop; the four calls from the
            // template must remain.
            button.onClick.AddListener(() => { });
            button.onClick.RemoveAllListeners();
            Assert.Equal(4, button.onClick.GetPersistentEventCount());
            button.onClick.Invoke();
            var counter = panel.GetComponent<Counter>()!;
            Assert.Equal((1, "hi"), (counter.Count, counter.Last));
            Assert.Single(errors);                  // the engine's own methods cannot be named
            Assert.Contains("Destroy", errors[0]);

            // References inside the copied panel are redirected to the copy. The clone's button
            // therefore raises the clone's counter from 1 to 2 and leaves the original at 1.
            var copy = EngineObject.Instantiate(panel, ui.CanvasObject.Transform);
            copy.Transform.Find("Btn")!.SceneObject.GetComponent<Button>()!.onClick.Invoke();
            Assert.Equal(2, copy.GetComponent<Counter>()!.Count);   // the copy starts from the copied count
            Assert.Equal(1, counter.Count);
        }
        finally
        {
            UiEventBase.LogError = old;
        }
    }
}

[Collection("UiEvents")]
public class ScrollbarTests
{
    [Fact]
    public void ScrollbarDragsItsHandleAndDrivesTheScrollView()
    {
        using var ui = new UiFixture();
        var view = ui.ImageAt("View", -100, 0, 300, 300).SceneObject;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.inertia = false;
        var content = (RectTransform)ui.Rect("Content", 0, 0, 300, 900, view).Transform;
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        scroll.content = content;

        var barObj = ui.ImageAt("Bar", 200, 0, 20, 300).SceneObject;
        var bar = barObj.AddComponent<Scrollbar>();
        // Value 1 stands for the upper end, which matches the scroll view's normalized position at
        // the top.
        bar.direction = Scrollbar.Direction.BottomToTop;
        var handle = (RectTransform)ui.Rect("Handle", 0, 0, 0, 0, barObj).Transform;
        handle.GameObjectImage();
        bar.HandleRect = handle;
        scroll.m_VerticalScrollbar = bar;
        scroll.Enabled = false;
        scroll.Enabled = true;       // re-bind to the scrollbar
        ui.Frame();
        ui.Frame();
        // The handle's share is view over content, 300 / 900. At the top it fills the upper third
        // of the bar, so its lower anchor is at 2/3.
        Assert.Equal(1f / 3f, bar.size, 3);
        Assert.Equal(1f, bar.value, 3);            // at the top
        Assert.Equal(2f / 3f, handle.AnchorMin.Y, 3);

        bar.value = 0;                             // drives the view to the bottom
        // Read without a frame in between, so setting the bar must move the content at once, over
        // the full range of 900 - 300 = 600.
        Assert.Equal(600f, content.AnchoredPosition.Y, 1);
        ui.Frame();
        // Three steps allow the values 0, 0.5 and 1, and 0.4 snaps to the nearest.
        bar.numberOfSteps = 3;
        bar.value = 0.4f;
        Assert.Equal(0.5f, bar.value, 3);
    }
}

static class ImageExt
{
    public static Image GameObjectImage(this RectTransform rt) => rt.SceneObject.AddComponent<Image>();
}

[Collection("UiEvents")]
public class WidgetTemplateTests
{
    [Fact]
    public void PartlyAuthoredColoursKeepTheirDefaults()
    {
        using var ui = new UiFixture();
        // Authors a single colour of the block, so reading it must merge into the defaults and not
        // start from an empty block.
        const string json = """
        {"name": "B", "rectTransform": {"sizeDelta": [10, 10]}, "components": [{"type": "Image"},
          {"type": "Button", "fields": {"m_Colors": {"pressedColor": [1, 0, 0, 1]}}}]}
        """;
        var b = Engine.Templates.Template.Parse(json, "test").Instantiate(ui.CanvasObject.Transform).GetComponent<Button>()!;
        Assert.Equal(new Color(1, 0, 0, 1), b.Colors.pressedColor);
        Assert.Equal(Color.White, b.Colors.normalColor);
        Assert.Equal(0.1f, b.Colors.fadeDuration);
        Assert.Equal(Engine.Ui.Widgets.Navigation.Mode.Explicit, b.Navigation.mode);
    }
}

[Collection("UiEvents")]
public class LayoutOrderTests
{
    /// <summary>
    /// Acts as both layout element and layout group, so a rebuild calls it in the input passes and
    /// the placement passes. It reports zero sizes and just logs each call with its object's name.
    /// </summary>
    public sealed class Probe : UiBehaviour, ILayoutElement, ILayoutGroup
    {
        /// <summary>
        /// Static so that the calls of both probes land in one list and their relative order shows.
        /// </summary>
        public static readonly List<string> Log = new();
        public void CalculateLayoutInputHorizontal() => Log.Add("inH:" + Name);
        public void CalculateLayoutInputVertical() => Log.Add("inV:" + Name);
        public void SetLayoutHorizontal() => Log.Add("setH:" + Name);
        public void SetLayoutVertical() => Log.Add("setV:" + Name);
        public float MinWidth => 0; public float PreferredWidth => 0; public float FlexibleWidth => 0;
        public float MinHeight => 0; public float PreferredHeight => 0; public float FlexibleHeight => 0;
        public int LayoutPriority => 0;
    }

    [Fact]
    public void InputsRunBottomUpThenLayoutTopDownHorizontalFirst()
    {
        using var ui = new UiFixture();
        var outer = ui.Rect("Outer", 0, 0, 100, 100);
        var inner = ui.Rect("Inner", 0, 0, 50, 50, outer);
        outer.AddComponent<Probe>();
        inner.AddComponent<Probe>();
        // Drops whatever was logged before the rebuild under test, since the list is shared by all
        // instances.
        Probe.Log.Clear();
        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)outer.Transform);
        // Inputs run children first because a parent's size can depend on theirs; placement runs
        // parents first because children are sized within them. The vertical passes come last,
        // when widths are already settled.
        Assert.Equal(new[]
        {
            "inH:Inner", "inH:Outer", "setH:Outer", "setH:Inner",
            "inV:Inner", "inV:Outer", "setV:Outer", "setV:Inner",
        }, Probe.Log);
    }
}
