/*
 * Opens the gallery scene in a host without a window and works its widgets as a user would, by
 * injected mouse input at fixed screen points. Results are read from the scene's objects and from
 * the lines its script writes to the console. Click and Drag step the host between pointer
 * changes, and longer waits let animations finish before the next action. The steps of the long
 * test build on one another, because the scene and its console output carry over from step to
 * step.
 */
using System.Numerics;
using Client.Ui;
using Client.Ui.Widgets;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Events;

namespace Ui.Tests;

/// The gallery scene headless, driven by injected pointer input: every widget it shows answers.
public sealed class GallerySceneTests : IDisposable
{
    readonly EngineHost _host = new(new EngineOptions { ScreenWidth = 750, ScreenHeight = 1334 });
    readonly InjectedInput _input = new();
    /// <summary>
    /// A scratch buffer that Lines refills on each call; use the list Lines returns, not this one.
    /// </summary>
    readonly List<ConsoleEntry> _log = new();
    readonly SceneObject _gallery;

    /// <summary>
    /// Walks up from the test binaries to the folder holding the solution file, so the content path
    /// does not depend on the build output's depth.
    /// </summary>
    static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository not found above " + AppContext.BaseDirectory);
    }

    public GallerySceneTests()
    {
        _host.AddInputSource(_input);
        // These caches are static and may hold objects from another test's host, so they are
        // cleared before the scene opens and again in Dispose.
        UIUtil.ResetCache();
        UIBezierManager.Release();
        Assert.True(UiSceneLoader.Open(_host, Path.Combine(Repo(), "content", "Ui", "gallery.scene")));
        // A few frames let the scene start up before its objects are looked for.
        _host.Step(1f / 60, 3);
        _gallery = SceneObject.Find("UIManager/Canvas/pop/Gallery")!;
        // On failure the message lists the console errors, which usually say why the scene did not
        // load.
        Assert.True(_gallery != null, string.Join("\n", Lines(ConsoleEntryKind.Error)));
    }

    public void Dispose()
    {
        // Static state is dropped while the host still exists, and running tweens are killed so
        // that none carries on into the next test.
        UIBezierManager.Release();
        UIUtil.ResetCache();
        UiAssets.Reset();
        Engine.Animation.TweenRunner.Default.KillAll();
        _host.Dispose();
    }

    /// <summary>
    /// Turns coordinates measured from the centre into screen points; half of 750 x 1334 is 375,
    /// 667.
    /// </summary>
    static Vector2 Screen(float x, float y) => new(375 + x, 667 + y);

    void Frames(int n = 1, float dt = 1f / 60) => _host.Step(dt, n);

    void Click(Vector2 p)
    {
        // Hover, press and release each get their own frames, so the event system sees them as
        // separate steps.
        _input.MouseMove(p); Frames(2);
        _input.MouseDown(p); Frames(2);
        _input.MouseUp(p); Frames(2);
    }

    void Drag(Vector2 from, Vector2 to)
    {
        _input.MouseMove(from); Frames(2);
        _input.MouseDown(from); Frames(2);
        // Ten small moves with a frame each produce a continuous drag; a path of 340 advances 34
        // per frame.
        for (int i = 1; i <= 10; i++) { _input.MouseMove(Vector2.Lerp(from, to, i / 10f)); Frames(); }
        _input.MouseUp(to); Frames(2);
    }

    /// <summary>
    /// Copies up to the last 2000 entries each time, so earlier lines of the same test are found
    /// again and counts in them keep rising.
    /// </summary>
    List<string> Lines(ConsoleEntryKind kind)
    {
        _log.Clear();
        _host.Console.CopyLast(2000, _log);
        return _log.Where(e => e.Kind == kind).Select(e => e.Text).ToList();
    }

    Image ImageAt(string path) => _gallery.Transform.Find(path)!.SceneObject.GetComponent<Image>()!;

    [Fact]
    public void The_open_dropdown_list_takes_the_clicks_over_the_tiles_that_follow_it()
    {
        // a point of the second option's row that lies over the first tile while the list is closed
        var over = Screen(-255, 452);
        // Checked while the list is closed: without this, the later hit on the list would not
        // prove that it covers the tile.
        Assert.StartsWith("UIManager/Canvas/pop/Gallery/Drag/Slot1", TopHit(over));
        Click(Screen(-170, 560));
        var dd = _gallery.Transform.Find("Dropdown/Colour")!.SceneObject.GetComponent<DropdownEx>()!;
        Assert.True(dd.IsExpanded);
        // the list sorts above the panel, so the option is what the click hits
        Assert.Contains("/Dropdown List/", TopHit(over));
        Click(over);
        Assert.Contains("GallerySample: dropdown chose Green", Lines(ConsoleEntryKind.Log));
    }

    string TopHit(Vector2 at)
    {
        var hits = new List<RaycastResult>();
        EventSystem.current!.RaycastAll(new PointerEventData(EventSystem.current) { position = at }, hits);
        Assert.NotEmpty(hits);
        var names = new List<string>();
        // Climbs from the topmost hit to the root, inserting each name at the front so that the
        // path reads from the root down.
        for (var t = hits[0].gameObject!.Transform; t != null; t = t.Parent) names.Insert(0, t.SceneObject.Name);
        return string.Join("/", names);
    }

    [Fact]
    public void The_gallery_opens_without_errors_and_answers_its_pointer()
    {
        Assert.Empty(Lines(ConsoleEntryKind.Error));
        Assert.Contains("GallerySample: ready", Lines(ConsoleEntryKind.Log));
        Assert.NotNull(_gallery.Transform.Find("Images/Icon")!.SceneObject.GetComponent<Pz_Image>()!.Sprite);
        Assert.NotEmpty(_gallery.Transform.Find("Masks/Masked/Photo")!.SceneObject.GetComponent<Image>()!.Mesh.Vertices);

        // a dropdown choice
        Click(Screen(-170, 560));
        var dd = _gallery.Transform.Find("Dropdown/Colour")!.SceneObject.GetComponent<DropdownEx>()!;
        Assert.True(dd.IsExpanded);
        Click(Screen(-170, 398));
        Assert.Contains("GallerySample: dropdown chose Blue", Lines(ConsoleEntryKind.Log));
        Assert.Equal(ImageAt("Dropdown/Chosen").Color, new Color(0.15f, 0.3f, 0.95f, 1));
        // Twenty frames, a third of a second, let the list fade away before the drag begins on the
        // tiles it covered.
        Frames(20);

        // a drag-to-reorder
        var red = ImageAt("Drag/Slot1/item").Color;
        var blue = ImageAt("Drag/Slot3/item").Color;
        Drag(Screen(-255, 440), Screen(85, 440));
        Assert.Contains("GallerySample: swapped 1 and 3", Lines(ConsoleEntryKind.Log));
        Assert.Equal(blue, ImageAt("Drag/Slot1/item").Color);
        Assert.Equal(red, ImageAt("Drag/Slot3/item").Color);

        // flying rewards: coins, a burst and items, each landing
        Click(Screen(-300, 335));
        Frames(10);
        var flying = _gallery.Transform.Find("Rewards")!;
        // Rewards holds other children too, so the clones in flight are counted by their
        // component.
        Assert.True(Enumerable.Range(0, flying.ChildCount).Count(i => flying.GetChild(i).SceneObject.GetComponent<TwUIBezier_MoneyCommon>() != null) == 10);
        Frames(90);
        Assert.Contains("GallerySample: coins arrived 10", Lines(ConsoleEntryKind.Log));
        Assert.Equal(GallerySample.Gold, ImageAt("Rewards/Wallet").Color);
        Click(Screen(-180, 335));
        Click(Screen(-60, 335));
        Frames(120);
        // The count runs on from the 10 coins before, so 22 means that the burst added 12.
        Assert.Contains("GallerySample: coins arrived 22", Lines(ConsoleEntryKind.Log));
        Assert.Contains(Lines(ConsoleEntryKind.Log), l => l.StartsWith("GallerySample: items arrived 8", StringComparison.Ordinal));

        // notices and the chapter card
        Click(Screen(60, 335));
        Assert.True(_gallery.Transform.Find("Notices/Pictures/success")!.SceneObject.ActiveSelf);
        Click(Screen(180, 335));
        Assert.True(_gallery.Transform.Find("Notices/Tips/Tip")!.SceneObject.ActiveSelf);
        Click(Screen(300, 335));
        // The card closes without another click, within these 80 frames or about 1.3 seconds.
        Frames(80);
        Assert.Contains("GallerySample: chapter card closed", Lines(ConsoleEntryKind.Log));

        // the carousel turns a page; the mask's resize handle and the switch answer
        Drag(Screen(-100, -205), Screen(150, -205));
        Frames(60);
        // The page number is left open; the log line alone shows that the swipe turned a page.
        Assert.Contains(Lines(ConsoleEntryKind.Log), l => l.StartsWith("GallerySample: carousel turned to page", StringComparison.Ordinal));
        var panel = (RectTransform)_gallery.Transform.Find("Masks/Resizable")!;
        Drag(Screen(105, -500), Screen(255, -560));
        Assert.Equal(new Vector2(320, 130), panel.SizeDelta);
        Click(Screen(270, -460));
        Assert.True(_gallery.Transform.Find("Masks/Switch/Off")!.SceneObject.ActiveSelf);
        // Covers the errors logged since the scene opened, not just those of the last step.
        Assert.Empty(Lines(ConsoleEntryKind.Error));
    }
}
