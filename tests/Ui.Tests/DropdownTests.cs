/*
 * Checks the dropdown's value rules, its popup list, the blocker behind that list and its handling
 * of bad templates. Build assembles a complete control while it is inactive, lets a test alter it
 * through tweak, and then activates it. The tests open the list by a click or by Show, find
 * options under the list's Content child and run frames to let the fade finish. Blocker and list
 * have different lifetimes: closing removes the blocker at once, while the list stays until its
 * fade ends.
 */
using System.Numerics;
using Client.Ui.Widgets;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Ui.Tests;

public sealed class DropdownTests : IDisposable
{
    readonly UiWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// A 300 x 60 control at (0, y) whose 200-high template hangs below it: Template / Content / Item (toggle) / Label.
    DropdownEx Build(float y = 300, bool activate = true, Action<DropdownEx, SceneObject, SceneObject>? tweak = null)
    {
        var root = _w.Rect("Dropdown", 0, y, 300, 60);
        // The control stays inactive until its references are set and tweak has run, so a broken
        // template is already in place when the control first becomes active.
        root.SetActive(false);
        root.AddComponent<Image>();
        var caption = _w.Rect("Label", 0, 0, 280, 50, root).AddComponent<TextLabelEx>();
        var captionImage = _w.Rect("Icon", -120, 0, 40, 40, root).AddComponent<Image>();
        var template = _w.Rect("Template", 0, 0, 0, 200, root);
        var trt = (RectTransform)template.Transform;
        // Anchored to the control's bottom edge with its pivot at the top, the template hangs
        // downwards. Its width of 0 is added to the stretched anchors, giving the control's 300,
        // and the offset of 2 makes it overlap the control slightly.
        trt.AnchorMin = new Vector2(0, 0);
        trt.AnchorMax = new Vector2(1, 0);
        trt.Pivot = new Vector2(0.5f, 1);
        trt.AnchoredPosition = new Vector2(0, 2);
        template.AddComponent<Image>();
        var content = _w.Rect("Content", 0, 0, 0, 56, template);
        var crt = (RectTransform)content.Transform;
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.AnchoredPosition = Vector2.Zero;
        var item = _w.Rect("Item", 0, 0, 0, 40, content);
        var irt = (RectTransform)item.Transform;
        // The item is centred in Content, so the 16 units by which 56 exceeds 40 split into 8
        // above and 8 below. The list keeps this padding when it sizes itself to its options.
        irt.AnchorMin = new Vector2(0, 0.5f);
        irt.AnchorMax = new Vector2(1, 0.5f);
        item.AddComponent<Image>();
        item.AddComponent<Toggle>();
        var itemLabel = _w.Rect("ItemLabel", 0, 0, 200, 30, item).AddComponent<TextLabelEx>();
        var dd = root.AddComponent<DropdownEx>();
        dd.m_Template = trt;
        dd.m_CaptionText = caption;
        dd.m_CaptionImage = captionImage;
        dd.m_ItemText = itemLabel;
        tweak?.Invoke(dd, template, item);
        if (activate) root.SetActive(true);
        return dd;
    }

    static Sprite Icon() => new("icon", UiWorld.Texture(4, 4), new Rect(0, 0, 4, 4));

    [Fact]
    public void Setting_values_follows_its_rules()
    {
        var dd = Build();
        var events = new List<int>();
        dd.onValueChanged.AddListener(events.Add);
        _w.Frame();
        Assert.Equal("", dd.captionText!.TextValue);
        Assert.False(dd.captionImage!.Enabled);
        // With no options the value has nothing to point at, so it stays 0 and raises no event.
        dd.value = 1;
        Assert.Equal(0, dd.value);
        Assert.Empty(events);

        dd.AddOptions(new List<string> { "a", "b", "c" });
        // This call appends, giving four options with indices 0 to 3, the last one with an icon.
        dd.AddOptions(new List<DropdownEx.OptionData> { new("d", Icon()) });
        dd.value = 2;
        Assert.Equal("c", dd.captionText.TextValue);
        // Setting the current value again is silent until onValueUnchangedCanCallBack is set. The
        // same assignment then raises a second event with 2.
        dd.value = 2;
        Assert.Equal([2], events);
        dd.onValueUnchangedCanCallBack = true;
        dd.value = 2;
        Assert.Equal([2, 2], events);
        // An index past the end is clamped to the last option, 3, and the event carries the
        // clamped value. That option has a sprite, so the caption image is switched on.
        dd.value = 99;
        Assert.Equal(3, dd.value);
        Assert.True(dd.captionImage.Enabled);
        dd.SetValueWithoutNotify(0);
        Assert.Equal([2, 2, 3], events);
        // Clearing brings the value to 0 and empties the caption without raising an event.
        dd.ClearOptions();
        Assert.Equal(0, dd.value);
        Assert.Equal([2, 2, 3], events);
        Assert.Equal("", dd.captionText.TextValue);
    }

    [Fact]
    public void A_click_opens_the_list_another_closes_it_and_the_fade_keeps_it_expanded()
    {
        var dd = Build();
        dd.AddOptions(new List<string> { "red", "green", "blue" });
        _w.Click(_w.Screen(0, 300));
        Assert.True(dd.IsExpanded);
        var list = dd.DropdownList!;
        Assert.Equal("Dropdown List", list.Name);
        var content = list.Transform.Find("Content")!;
        // The copied template item remains as an inactive first child, so option i is found at
        // child i + 1.
        Assert.Equal(["Item", "Item 0: red", "Item 1: green", "Item 2: blue"], Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).SceneObject.Name));
        Assert.False(content.GetChild(0).SceneObject.ActiveSelf);
        // Child 1 is option 0, the current value, so its toggle starts on.
        Assert.True(content.GetChild(1).SceneObject.GetComponent<Toggle>()!.isOn);
        Assert.Equal("green", content.GetChild(2).SceneObject.GetComponentInChildren<TextLabelEx>()!.TextValue);
        // the copy's item points at the copy's parts, not the template's
        var copyItem = content.GetChild(2).SceneObject.GetComponent<DropdownEx.DropdownItem>()!;
        Assert.Same(content.GetChild(2).SceneObject.GetComponent<Toggle>(), copyItem.toggle);
        Assert.NotNull(dd.Blocker);

        // the list shrank to its items: three of 40, the template item's 8 of padding kept
        Assert.Equal(3 * 40 + 16f, ((RectTransform)content).Rect.Height, 3);
        Assert.Equal(136f, ((RectTransform)list.Transform).Rect.Height, 3);

        _w.Click(_w.Screen(0, 300));
        Assert.Null(dd.Blocker);
        Assert.True(dd.IsExpanded, "still fading out");
        // Show during the fade must not build a second list; the one fading out is still the
        // current list.
        dd.Show();
        Assert.Same(list, dd.DropdownList);
        // Two frames of 0.2 seconds are enough to finish the fade, after which IsExpanded turns
        // false.
        _w.Frame(0.2f);
        _w.Frame(0.2f);
        Assert.False(dd.IsExpanded);
    }

    [Fact]
    public void Picking_an_item_sets_the_value_and_a_blocker_click_just_closes()
    {
        var dd = Build();
        dd.AddOptions(new List<string> { "red", "green", "blue" });
        var events = new List<int>();
        dd.onValueChanged.AddListener(events.Add);
        _w.Click(_w.Screen(0, 300));
        // Child 3 is option 2, "blue". Its world position is turned into a screen point so that
        // the click goes through the real raycast.
        var third = (RectTransform)dd.DropdownList!.Transform.Find("Content")!.GetChild(3);
        var p = RectTransformUtility.WorldToScreenPoint(null, third.Position);
        _w.Click(p);
        Assert.Equal([2], events);
        Assert.Equal("blue", dd.captionText!.TextValue);
        Assert.Null(dd.Blocker);
        // The fade must be over before the next click, because a list that is still fading would
        // be kept instead of a new one opening.
        _w.Frame(0.5f, 2);

        _w.Click(_w.Screen(0, 300));
        var same = (RectTransform)dd.DropdownList!.Transform.Find("Content")!.GetChild(3);
        _w.Click(RectTransformUtility.WorldToScreenPoint(null, same.Position));
        Assert.Equal([2], events);   // the same option again: no event without the flag
        // The clicked toggle was already on, and a plain click would turn it off; picking the
        // current option has to leave it on.
        Assert.True(same.SceneObject.GetComponent<Toggle>()!.isOn);
        _w.Frame(0.5f, 2);

        _w.Click(_w.Screen(0, 300));
        Assert.NotNull(dd.Blocker);
        // The point lies far below both the control and its list, so the click closes the list
        // without choosing anything.
        _w.Click(_w.Screen(0, -500));
        Assert.Null(dd.Blocker);
        Assert.Equal([2], events);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("no toggle")]
    [InlineData("toggle on the template")]
    [InlineData("text outside the item")]
    [InlineData("image outside the item")]
    public void A_malformed_template_is_reported_and_shows_no_list(string fault)
    {
        // Each fault is applied before activation. For "toggle on the template" the item's own
        // toggle is removed first, so the one left sits on the template itself, which is not
        // accepted as an item.
        var dd = Build(tweak: (d, template, item) =>
        {
            switch (fault)
            {
                case "none": d.m_Template = null; break;
                case "no toggle": EngineObject.DestroyImmediate(item.GetComponent<Toggle>()); break;
                case "toggle on the template":
                    EngineObject.DestroyImmediate(item.GetComponent<Toggle>());
                    template.AddComponent<Toggle>();
                    break;
                case "text outside the item": d.m_ItemText = _w.Rect("Stray", 0, 0, 1, 1).AddComponent<TextLabelEx>(); break;
                case "image outside the item": d.m_ItemImage = _w.Rect("Stray", 0, 0, 1, 1).AddComponent<Image>(); break;
            }
        });
        dd.AddOptions(new List<string> { "a" });
        dd.Show();
        Assert.False(dd.IsExpanded);
        Assert.Null(dd.Blocker);
        Assert.Contains(_w.Log, l => l.StartsWith("DropdownEx::SetupTemplate():", StringComparison.Ordinal));
        // The "none" case has no template to inspect. In the others the rejected template must be
        // left hidden.
        if (dd.template != null) Assert.False(dd.template.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_list_that_would_leave_the_canvas_at_the_bottom_opens_upwards()
    {
        // The control's bottom edge is at -630, so a list for three options, 136 high with its top
        // at -628, would reach -764. A canvas 1334 high ends at -667, so the list has to flip.
        var dd = Build(y: -600);
        dd.AddOptions(new List<string> { "a", "b", "c" });
        dd.Show();
        var list = (RectTransform)dd.DropdownList!.Transform;
        // The template's pivot of 1 has become 0, so the list now grows upwards from its anchor.
        Assert.Equal(0f, list.Pivot.Y);
        Span<Vector3> corners = stackalloc Vector3[4];
        list.GetWorldCorners(corners);
        Assert.True(corners[0].Y >= 0, "bottom edge " + corners[0].Y);
        Assert.True(corners[0].Y > RectTransformUtility.WorldToScreenPoint(null, dd.Transform.Position).Y);
    }

    /// <summary>
    /// The blocker takes the list's order minus one, which keeps it under the list but over what
    /// sorts lower. It overrides sorting in both cases, even when the list does not.
    /// </summary>
    [Theory]
    [InlineData(false, 0, -1)]
    [InlineData(true, 30000, 29999)]
    public void The_blocker_sorts_just_below_the_list(bool overrideSorting, int listOrder, int blockerOrder)
    {
        var dd = Build(tweak: (d, _, _) => d.overrideSorting = overrideSorting);
        dd.AddOptions(new List<string> { "a" });
        dd.Show();
        var listCanvas = dd.DropdownList!.GetComponent<Canvas>()!;
        Assert.Equal(overrideSorting, listCanvas.OverrideSorting);
        Assert.Equal(listOrder, listCanvas.SortingOrder);
        var blocker = dd.Blocker!.GetComponent<Canvas>()!;
        Assert.True(blocker.OverrideSorting);
        Assert.Equal(blockerOrder, blocker.SortingOrder);
        // Its parent is the canvas and not the control, so its area is not tied to the control's
        // small rectangle.
        Assert.Same(_w.CanvasObject.Transform, dd.Blocker.Transform.Parent);
    }

    [Fact]
    public void Disabling_destroys_the_list_at_once_and_a_listener_may_destroy_the_control()
    {
        var dd = Build();
        dd.AddOptions(new List<string> { "a", "b" });
        dd.Show();
        var list = dd.DropdownList!;
        // Deactivation skips the fade: the control lets go of the list immediately, and the object
        // is gone after the next frame.
        dd.SceneObject.SetActive(false);
        Assert.False(dd.IsExpanded);
        _w.Frame();
        Assert.True(list.IsDestroyed);

        dd.SceneObject.SetActive(true);
        dd.onValueChanged.AddListener(_ => EngineObject.Destroy(dd.SceneObject));
        _w.Click(_w.Screen(0, 300));
        // Child 2 is option 1. It differs from the current value 0, so the click raises the event
        // whose listener destroys the control while the selection is still being handled.
        var item = (RectTransform)dd.DropdownList!.Transform.Find("Content")!.GetChild(2);
        _w.Click(RectTransformUtility.WorldToScreenPoint(null, item.Position));
        _w.Frame(0.5f, 2);
        Assert.True(dd.IsDestroyed);
        Assert.Empty(_w.Errors());
    }
}
