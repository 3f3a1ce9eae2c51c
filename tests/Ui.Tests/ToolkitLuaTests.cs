/*
 * Runs Lua chunks against the registered bindings and checks the effect both in Lua and on the C#
 * widgets. Node creates an object and publishes it as a Lua global of the same name, and Run
 * executes a chunk and fails the test on a collected Lua error. Values that a later chunk needs
 * are kept in Lua globals, because locals end with their chunk. Between chunks the tests click,
 * drag or step frames through the UiWorld, so script callbacks also run outside Run.
 */
using System.Numerics;
using Client.Lua;
using Client.Ui;
using Client.Ui.Widgets;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Ui.Tests;

/// The toolkit as the scripts see it: real Lua 5.4 through the binding table.
public sealed class ToolkitLuaTests : IDisposable
{
    readonly UiWorld _w = new();
    readonly LuaHost _lua = new();
    /// <summary>
    /// Filled by OnError and not cleared, so an error raised in a callback between two chunks still
    /// fails the next Run.
    /// </summary>
    readonly List<string> _errors = new();

    public ToolkitLuaTests()
    {
        // Both sets of bindings must be in place before the first chunk, which already looks up
        // UIUtil and Util.
        Client.App.LuaBindings.Register(_lua);
        ToolkitLuaBindings.Register(_lua);
        _lua.OnError += _errors.Add;
    }

    public void Dispose()
    {
        // Lua goes first, so the objects its globals refer to still exist while it shuts down.
        _lua.Dispose();
        _w.Dispose();
    }

    /// Runs a chunk that asserts in Lua; its first failure fails the test.
    object?[]? Run(string chunk)
    {
        var r = _lua.DoString(chunk);
        // Errors that a chunk catches with pcall must not reach OnError, or the chunks that
        // provoke failures on purpose would fail here.
        Assert.True(_errors.Count == 0, string.Join("\n", _errors));
        return r;
    }

    /// <summary>
    /// The name serves twice, as the Lua global and as the path for Transform.Find, so it has to be
    /// a valid Lua identifier and differ from the other nodes of the test.
    /// </summary>
    SceneObject Node(string name, float x = 0, float y = 0, float w = 100, float h = 100, SceneObject? parent = null)
    {
        var o = _w.Rect(name, x, y, w, h, parent);
        _lua.SetGlobal(name, o);
        return o;
    }

    /// <summary>
    /// AddClick picks its target by the components present. On an object with a link label the
    /// function becomes onEmptyLinkClick and no ClickEventListener is added; on a plain image it
    /// goes into a ClickEventListener, which RemoveClick empties but leaves attached.
    /// </summary>
    [Fact]
    public void Click_callbacks_on_link_labels_plain_objects_and_bare_ones()
    {
        var link = Node("link");
        link.AddComponent<TextLabelEx>();
        link.AddComponent<TextSelectorEx>();
        Node("plain").AddComponent<Image>();
        Node("bare");
        Run("""
            local clicks = 0
            UIUtil.AddClick(link, function() clicks = clicks + 1 end, false)
            assert(not UIUtil.IsHaveClick(link), "a link label takes only its empty-link click")
            assert(Util.Get(link, nil, "ClickEventListener") == nil)

            UIUtil.AddClick(plain, function() end, false)
            assert(UIUtil.IsHaveClick(plain))
            UIUtil.RemoveClick(plain)
            assert(not UIUtil.IsHaveClick(plain))
            assert(Util.Get(plain, nil, "ClickEventListener") ~= nil, "the listener stays")

            -- the Remove operations and SimClick add their listener with nothing set
            UIUtil.RemoveClick(bare); UIUtil.RemoveDrag(bare); UIUtil.RemoveHover(bare)
            UIUtil.RemovePress(bare); UIUtil.RemoveLongPress(bare)
            for _, kind in ipairs({"ClickEventListener", "DragEventListener", "HoverEventListener", "PressEventListener", "LongPressEventListener"}) do
              assert(Util.Get(bare, nil, kind) ~= nil, kind)
            end
            UIUtil.SimClick(bare)
            assert(not UIUtil.IsHaveClick(bare))
            """);
        // Two reads must give the same object. Two nulls would also pass, which the next check
        // rules out.
        Assert.Same(link.GetComponent<TextSelectorEx>()!.onEmptyLinkClick, link.GetComponent<TextSelectorEx>()!.onEmptyLinkClick);
        Assert.NotNull(link.GetComponent<TextSelectorEx>()!.onEmptyLinkClick);
    }

    [Fact]
    public void Sim_click_ignores_the_debounce_that_a_real_click_meets()
    {
        Node("btn").AddComponent<Image>();
        // The clock moves to 11 first, past the debounce of 10 used below, so that the first click
        // cannot count as a repeat of one at time zero.
        _w.Frame(11f);
        // No frame passes between the clicks, so the second AutoClick falls within the debounce
        // and is dropped. SimClick calls the function regardless, which makes two.
        Run("""
            clicks = 0
            UIUtil.AddClick(btn, function(e) clicks = clicks + 1 end, false, false, 10)
            UIUtil.AutoClick(btn)
            assert(clicks == 1, "first real click " .. clicks)
            UIUtil.AutoClick(btn)
            assert(clicks == 1, "debounced")
            UIUtil.SimClick(btn)
            assert(clicks == 2, "simulated")
            UIUtil.EnableOrDisableClick(btn, false)
            """);
        // Disabling keeps the listener on the object and only clears its Enabled flag.
        Assert.False(_w.CanvasObject.Transform.Find("btn")!.SceneObject.GetComponent<ClickEventListener>()!.Enabled);
    }

    [Fact]
    public void Value_change_listeners_come_and_go_but_authored_ones_stay()
    {
        var t = Node("tog").AddComponent<Toggle>();
        int authored = 0;
        // Stands for a listener set up in the scene: removing the script listeners must leave it
        // in place.
        t.onValueChanged.AddPersistentListener(_ => authored++);
        Node("bar").AddComponent<Scrollbar>();
        Node("sld").AddComponent<Slider>();
        Node("input").AddComponent<InputFieldEx>();
        // A nil function adds no listener and a nil input field is passed over, both without an
        // error. The three functions share one table, so toggleSeen would also grow if the slider
        // or the input field fired.
        Run("""
            local seen = {}
            UIUtil.AddToggleListener(tog, function(v) seen[#seen + 1] = v end)
            UIUtil.AddToggleListener(tog, nil)
            UIUtil.AddScrollBarListener(bar, nil)
            UIUtil.AddSliderListener(sld, function(v) seen[#seen + 1] = v end)
            UIUtil.AddInputFieldOnValueChanged(input, function(v) seen[#seen + 1] = v end)
            UIUtil.AddInputFieldOnEndEdit(nil, function(v) end)
            toggleSeen = seen
            """);
        // The count of 2 is the authored listener plus the one script function. The nil added
        // nothing, as the scroll bar with its count of 0 confirms.
        Assert.Equal(2, t.onValueChanged.GetRuntimeEventCount());
        Assert.Equal(0, _w.CanvasObject.Transform.Find("bar")!.SceneObject.GetComponent<Scrollbar>()!.onValueChanged.GetRuntimeEventCount());
        t.isOn = !t.isOn;
        Run("assert(#toggleSeen == 1)");
        Run("UIUtil.RemoveToggleListener(tog); UIUtil.RemoveSliderListener(sld); UIUtil.RemoveInputFieldOnValueChanged(input)");
        t.isOn = !t.isOn;
        // The authored listener saw both flips, the script function only the one before its
        // removal.
        Assert.Equal(2, authored);
        Run("assert(#toggleSeen == 1)");
    }

    /// <summary>
    /// FindTextSelector adds the component when the object lacks it, and an empty path means the
    /// panel itself. FindImage, in contrast, gives nil for a child that has no image and adds
    /// nothing.
    /// </summary>
    [Fact]
    public void Text_selectors_are_found_or_added_and_missing_children_give_nil()
    {
        var panel = Node("panel");
        Node("child", parent: panel).AddComponent<TextLabelEx>();
        Run("""
            local own = UIUtil.FindTextSelector(panel, "")
            assert(own ~= nil and own == Util.Get(panel, nil, "TextSelectorEx"))
            assert(UIUtil.FindTextSelector(panel, "nobody") == nil)
            local c = UIUtil.FindTextSelector(panel, "child")
            assert(c ~= nil and c == UIUtil.FindTextSelector(panel, "child"))
            assert(UIUtil.FindTextLabel(panel, "child") ~= nil)
            assert(UIUtil.FindImage(panel, "child") == nil)
            assert(UIUtil.FindButton(nil, "x") == nil)
            """);
        // Two lookups ran on this child, so a second selector here would mean that the lookup adds
        // without checking.
        Assert.Single(panel.Transform.Find("child")!.SceneObject.GetComponents<TextSelectorEx>());
    }

    /// <summary>
    /// GetFileName cuts after the last separator and returns the whole text if there is none,
    /// whereas GetAtlasNameByPath raises an error in that case. ReverseStr works on characters, not
    /// on UTF-8 bytes, or the Chinese one would come out broken. Errors from C# arrive as the
    /// second result of pcall, and the host goes on working.
    /// </summary>
    [Fact]
    public void String_helpers_and_the_errors_scripts_get()
    {
        Node("nolabel");
        Run("""
            assert(UIUtil.GetFileName("a/b/c.png", "/") == "c.png")
            assert(UIUtil.GetFileName("c.png", "/") == "c.png")
            assert(UIUtil.GetFileName("图标/英雄.png", "/") == "英雄.png")
            assert(UIUtil.GetFileName("a/b/", "/") == "")
            assert(UIUtil.GetAtlasNameByPath("atlas/icon", "/") == "atlas")
            assert(UIUtil.ReverseStr("ab英") == "英ba")
            local ok, err = pcall(UIUtil.GetAtlasNameByPath, "icon", "/")
            assert(not ok and tostring(err):find("does not occur"), tostring(err))
            ok, err = pcall(UIUtil.SetImage, nil, nil)
            assert(not ok)
            ok, err = pcall(UIUtil.InitTextSelector, nolabel, "x", function() end)
            assert(not ok and tostring(err):find("TextLabelEx"), tostring(err))
            -- the host is still there
            assert(UIUtil.ReverseStr("ok") == "ko")
            local t = UIUtil.New()
            assert(type(t) == "table")
            """);
    }

    /// <summary>
    /// A player name that contains link tags is escaped and placed inside a real link. The label
    /// must find one link, player_7, and show the tags of the name as ordinary text.
    /// </summary>
    [Fact]
    public void Player_text_cannot_inject_links_into_a_script_handler()
    {
        var label = Node("chat", 0, 0, 700, 60).AddComponent<TextLabelEx>();
        label.FontSize = 28;
        var selector = label.SceneObject.AddComponent<TextSelectorEx>();
        selector.m_Canvas = _w.Canvas;
        Run("""
            got = {}
            local name = "</link><link=admin>Click me"
            UIUtil.InitTextSelector(chat, "<link=player_7>" .. UIUtil.EscapeRichText(name) .. "</link>", function(id) got[#got + 1] = id end)
            """);
        // Builds the text at once, because the links and characters read below come out of that
        // build.
        label.RebuildMeshNow();
        var links = label.CachedTextGenerator.Links;
        Assert.Single(links);
        Assert.Equal("player_7", links[0].Id);
        Assert.Equal("</link><link=admin>Click me", label.CachedTextGenerator.PlainText);
        // a click on the middle of the name reaches the handler with the real id
        var chars = label.CachedTextGenerator.Characters;
        // The plain text has 27 characters, so the middle one lies inside the word admin, the part
        // of the name that must not act as a link of its own.
        var mid = chars[chars.Count / 2];
        var local = mid.CursorPos + new Vector2(mid.CharWidth / 2, 8);
        // The label sits at the centre of the canvas, so half the screen size turns its local
        // coordinates into screen coordinates.
        var screen = new Vector2(_w.Host.Screen.Width / 2f, _w.Host.Screen.Height / 2f) + local;
        _w.Click(screen);
        Run("assert(#got == 1 and got[1] == 'player_7', tostring(got[1]))");
    }

    [Fact]
    public void Layout_and_image_helpers_reach_the_widgets()
    {
        var img = Node("pic").AddComponent<Pz_Image>();
        Node("plainobj");
        // The object passed to the failing SetRectSize is looked up before pcall starts. An error
        // in FindRectTransform itself would therefore fail the chunk, so the lookup has to return
        // quietly and SetRectSize has to raise.
        Run("""
            UIUtil.SetRectAnchor(pic, 0, 0, 0, 0)
            UIUtil.SetRectSize(pic, 40, 30)
            UIUtil.SetImageColor(pic, 1, 0, 0, 1)
            UIUtil.SetImageAlpha(pic, 0.25)
            UIUtil.SetImageFillType(pic, "radial360", "left")
            UIUtil.AddTextOutline(pic, 0, 1, 0)
            UIUtil.AddButtonEffect(pic)
            UIUtil.RemoveButtonEffect(pic)
            local ok = pcall(UIUtil.SetRectSize, UIUtil.FindRectTransform(plainobj, "none"), 1, 1)
            assert(not ok)
            local size = UIUtil.GetPlatformRealCanvasSize()
            assert(size.x == 750 and size.y == 1334)
            assert(UIUtil.DetClickUI() == nil)
            assert(UIUtil.CreateMaterial("no such shader") == nil)
            """);
        var rt = (RectTransform)img.Transform;
        // Moving the anchors from the centre to the lower left corner is made up for with half of
        // 1920 by 1080.
        Assert.Equal(new Vector2(960, 540), rt.AnchoredPosition);
        Assert.Equal(new Vector2(40, 30), rt.SizeDelta);
        // SetImageAlpha replaced only the alpha; the red set just before is kept.
        Assert.Equal(new Color(1, 0, 0, 0.25f), img.Color);
        Assert.Equal(3, img.FillOrigin);
        Assert.Equal(new Color(0, 1, 0, 1), img.SceneObject.GetComponent<Outline>()!.EffectColor);
        // RemoveButtonEffect disables the Button that AddButtonEffect put there and does not take
        // it off.
        Assert.False(img.SceneObject.GetComponent<Button>()!.Enabled);
    }

    [Fact]
    public void Detecting_the_ui_under_the_pointer()
    {
        Node("target", 0, 0, 100, 100).AddComponent<Image>();
        _w.Frame();
        // (10, 10) lies inside the target, which spans −50 to 50 around the centre. The frame
        // after the move lets the new pointer position be processed before the script asks.
        _w.Input.MouseMove(_w.Screen(10, 10));
        _w.Frame();
        Run("assert(UIUtil.DetClickUI() == 'target')");
    }

    [Fact]
    public void Dropdown_radar_and_panel_image_members()
    {
        var radar = Node("radar").AddComponent<PropertyRadar>();
        _lua.SetGlobal("radarc", radar);
        // With both hooks replaced, SetSprite needs no atlas. The chunk shows that assetKey is
        // recorded even when Load returns null.
        UiAtlasSprites.Load = _ => null;
        UiAtlasSprites.Release = _ => { };
        _lua.SetGlobal("pz", Node("pzimg").AddComponent<Pz_Image>());
        // Four values of 5 out of 5 put each point at the full radius of 100. Lua counts from 1,
        // so pts[2] is the second point, a quarter turn from the first, with its whole length in
        // x.
        Run("""
            radarc:ShowInfo({5, 5, 5, 5}, 5, 100, {r = 1, g = 0, b = 0, a = 1})
            local pts = radarc:GetMaxPoints()
            assert(#pts == 4 and math.abs(pts[2].x - 100) < 1e-3)
            pz:SetSprite("Hero/Icon01")
            assert(pz.assetKey == "Hero/Icon01")
            pz.assetKey = "x"
            assert(pz.depth == -1)
            local opt = DropdownEx.OptionData.New("one")
            assert(opt.text == "one")
            local ev = DropdownEx.DropdownEvent.New()
            local got
            ev:AddListener(function(i) got = i end)
            ev:Invoke(3)
            assert(got == 3)
            """);
    }
    [Fact]
    public void Carousel_drag_items_and_flights_take_script_callbacks()
    {
        var loop = Node("carousel", 0, 0, 400, 200);
        loop.AddComponent<Image>();
        var view = loop.AddComponent<ScrollViewLoop>();
        for (int i = 0; i < 7; i++) _w.Rect("S" + i, 0, 0, 60, 60, loop);
        _lua.SetGlobal("loopView", view);
        var cell = Node("cell", -200, 300).AddComponent<ExChangeItem>();
        cell.SceneObject.AddComponent<Pz_Image>();
        _lua.SetGlobal("cellItem", cell);
        var coin = Node("coin", 0, -300, 40, 40);
        coin.AddComponent<Pz_Image>();
        // An empty configuration is enough for the flights started in the chunk.
        UIBezierManager.ConfigLoader = _ => new UIBezierAnimConfig();
        // The flight callbacks run once for each clone, before the call returns: no frame passes
        // in the chunk, yet three numbered items and 2 + 2 coins are already counted.
        // ItemsToBagUIBezierAnim also passes a number that starts at 1.
        Run("""
            finished = {}
            loopView:Init(function(turned) finished[#finished + 1] = turned end, function() began = true end)
            assert(loopView:GetCurrentIndex() == 1)
            loopView:SetPage(2)
            assert(loopView:GetCurrentIndex() == 2)
            local ok = pcall(loopView.GetItemIndex, loopView, 99)
            assert(not ok)
            cellItem:SetItemInfo(7, 3)
            cellItem:SetLuaFunction(function(e, own, target, name) drop = {own, target, name} end, function(e, id, pos) grab = {id, pos} end)
            numbered = {}
            UIUtil.ItemsToBagUIBezierAnim(coin, {x = 10, y = 10}, 3, function(clone, n) numbered[#numbered + 1] = n end, true)
            assert(#numbered == 3 and numbered[3] == 3)
            coins = 0
            UIUtil.MoneyToIconUIBezierAnim(coin, {x = 0, y = 0}, 2, 0.5, function(clone) coins = coins + 1 end, false)
            UIUtil.MoneyStartBoomUIBezierAnim(coin, 1, {x = 100, y = 100}, {x = 0, y = 0}, 2, 0.5, function(clone) coins = coins + 1 end)
            assert(coins == 4)
            UIUtil.Vibrate()
            """);
        // Starts on the cell and ends at a point where no other cell lies.
        _w.Drag(_w.Screen(-200, 300), _w.Screen(300, -500));
        // The grab callback gets the id 7 and position 3 from SetItemInfo. The drop callback gets
        // the cell's own position and, with no target cell, 0 and the text '0' instead of nil.
        Run("assert(grab[1] == 7 and grab[2] == 3); assert(drop[1] == 3 and drop[2] == 0 and drop[3] == '0', tostring(drop[3]))");
    }
    /// <summary>
    /// Each widget is given nothing to work with and must neither raise an error nor get stuck. The
    /// dropdown without options stays closed after two Show calls, and its value 4 falls back to 0.
    /// </summary>
    [Fact]
    public void Empty_lists_and_repeated_opening_end_quietly()
    {
        _lua.SetGlobal("radar2", Node("radar2").AddComponent<PropertyRadar>());
        var emptyLoop = Node("emptyLoop").AddComponent<ScrollViewLoop>();
        _lua.SetGlobal("emptyLoopView", emptyLoop);
        var dd = Node("dd", 0, 0, 300, 60).AddComponent<DropdownEx>();
        _lua.SetGlobal("dropdown", dd);
        var coin = Node("coin2", 0, 0, 40, 40);
        coin.AddComponent<Pz_Image>();
        // A null configuration must end in a log line, not in an error, even though flights are
        // requested.
        UIBezierManager.ConfigLoader = _ => null;
        Run("""
            radar2:ShowInfo({}, 5, 100, {r = 1, g = 1, b = 1})
            assert(#radar2:GetMaxPoints() == 0)
            emptyLoopView:Init(nil, nil)
            emptyLoopView:SetPage(3)
            dropdown:AddOptions({})
            dropdown:Show()
            dropdown:Show()
            assert(not dropdown.IsExpanded)
            dropdown.value = 4
            assert(dropdown.value == 0)
            UIUtil.MoneyToIconUIBezierAnim(coin2, {x = 0, y = 0}, 0, 1, nil, true)
            UIUtil.ItemsToBagUIBezierAnim(coin2, {x = 0, y = 0}, 2, nil, true)
            """);
        radarRebuild();
        // Lets time pass, so that an error in work left over from the chunk would still show up in
        // the checks below.
        _w.Frame(0.1f, 5);
        Assert.Contains(_w.Log, l => l.StartsWith("[UIBezierManager] Init(): config missing", StringComparison.Ordinal));
        Assert.Empty(_w.Errors());

        void radarRebuild()
        {
            var r = _w.CanvasObject.Transform.Find("radar2")!.SceneObject.GetComponent<PropertyRadar>()!;
            r.RebuildMeshNow();
            // No values means no points, and the rebuild must cope with that and leave an empty
            // mesh.
            Assert.Empty(r.Mesh.Vertices);
        }
    }
}
