/*
 * Checks timed notices and chapter cards by advancing the world's clock in chosen steps and
 * reading which objects are still active. The chapter tests start a card through
 * Util.PlayChapterAnimation, from Lua or directly, and count how often its closing function runs.
 * The notice tests call static methods that act on the one live instance, so a frame runs after
 * creation to let it hide itself first. Step lengths are picked to fall just before and just after
 * a deadline.
 */
using Client.Lua;
using Client.Ui;
using Client.Ui.Widgets;
using Engine;
using Engine.Rendering;
using Engine.Animation;
using Engine.Ui;

namespace Ui.Tests;

public sealed class NoticePanelTests : IDisposable
{
    readonly UiWorld _w = new();

    public void Dispose() => _w.Dispose();

    static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    (SceneObject Card, SelectChapterSprite Sprite) Card(float clipSeconds)
    {
        // Built inactive with the script disabled, so nothing plays before the sprites are set.
        // The child names matter: the content is found by paths such as 0/zi/chapter_name.
        var card = new SceneObject("Card");
        card.SetActive(false);
        var first = Child("0", card);
        first.AddComponent<Animator>().states = [new AnimationClipInfo { name = "show", length = clipSeconds }];
        var index = Child("chapter_index", Child("zhangjie", first)).AddComponent<SpriteRenderer>();
        var name = Child("chapter_name", Child("zi", first)).AddComponent<SpriteRenderer>();
        var s = card.AddComponent<SelectChapterSprite>();
        s.Enabled = false;
        var sprite = new Sprite("c0", UiWorld.Texture(4, 4), new Rect(0, 0, 4, 4));
        s.chapter_sprites = [sprite];
        s.chapter_indexs = [sprite];
        return (card, s);
    }

    [Fact]
    public void A_chapter_card_closes_after_half_its_clip_and_tells_its_script_once()
    {
        var (card, sprite) = Card(3f);
        using var lua = new LuaHost();
        Client.App.LuaBindings.Register(lua);
        ToolkitLuaBindings.Register(lua);
        lua.SetGlobal("card", card);
        lua.DoString("closed = 0; Util.PlayChapterAnimation(card, function() closed = closed + 1 end)");
        Assert.True(card.ActiveSelf);
        Assert.Equal(1.5f, sprite.Length);
        Assert.NotNull(card.Transform.Find("0/zi/chapter_name")!.SceneObject.GetComponent<SpriteRenderer>()!.Sprite);
        // Two frames of 0.5 s reach 1.0 s, short of the 1.5 s that is half the 3 s clip; another
        // 0.6 s passes it.
        _w.Frame(0.5f, 2);
        Assert.True(card.ActiveSelf);
        _w.Frame(0.6f);
        Assert.False(card.ActiveSelf);
        Assert.False(sprite.Enabled);
        // Lua integers arrive as long, hence 1L.
        Assert.Equal(1L, lua.GetGlobal("closed"));

        // shown again without a new function: it closes silently
        lua.DoString("Util.PlayChapterAnimation(card, nil)");
        // 2.0 s is past the deadline again, and the unchanged counter shows that the earlier
        // function was not kept.
        _w.Frame(0.5f, 4);
        Assert.False(card.ActiveSelf);
        Assert.Equal(1L, lua.GetGlobal("closed"));
    }

    [Fact]
    public void A_card_without_its_content_is_reported_and_closes()
    {
        var card = new SceneObject("Bare");
        card.SetActive(false);
        var s = card.AddComponent<SelectChapterSprite>();
        Client.App.Util.PlayChapterAnimation(card, null);
        _w.Frame();
        Assert.False(card.ActiveSelf);
        Assert.Contains(_w.Log, l => l.StartsWith("SelectChapterSprite::OnEnable():card content missing", StringComparison.Ordinal));
        Assert.False(s.Enabled);
    }

    [Fact]
    public void The_latest_notice_picture_shows_for_one_second()
    {
        ShowImgUI.ShowImage(true);   // no instance yet: nothing
        var holder = new SceneObject("Notices");
        var panel = Child("Panel", holder);
        var success = Child("success", panel);
        var failure = Child("failure", panel);
        panel.AddComponent<ShowImgUI>();
        _w.Frame();
        Assert.False(success.ActiveSelf || failure.ActiveSelf);
        ShowImgUI.ShowImage(true);
        Assert.True(success.ActiveSelf);
        // 0.8 s into the first notice the second call restarts the time. The picture is still up
        // 0.9 s later, when the first deadline has passed, and gone at 1.1 s.
        _w.Frame(0.4f, 2);
        ShowImgUI.ShowImage(false);
        Assert.False(success.ActiveSelf);
        Assert.True(failure.ActiveSelf);
        _w.Frame(0.5f, 1);
        _w.Frame(0.4f, 1);
        Assert.True(failure.ActiveSelf, "0.9 s after the second call");
        _w.Frame(0.2f);
        Assert.False(failure.ActiveSelf);
    }

    [Fact]
    public void A_notice_text_stays_up_one_second_after_the_latest_call()
    {
        var holder = new SceneObject("Texts", typeof(RectTransform));
        holder.Transform.SetParent(_w.CanvasObject.Transform, false);
        var obj = _w.Rect("Tip", 0, 0, 300, 60, holder);
        var label = obj.AddComponent<Text>();
        obj.AddComponent<ShowTextUI>();
        _w.Frame();
        Assert.False(obj.ActiveSelf);
        ShowTextUI.SetText("saved");
        Assert.True(obj.ActiveSelf);
        Assert.Equal("saved", label.TextValue);
        _w.Frame(0.7f);
        ShowTextUI.SetText("saved again");
        // 1.4 s after the first call but only 0.7 s after the second, so the text must still show;
        // another 0.4 s hides it and empties the label.
        _w.Frame(0.7f);
        Assert.True(obj.ActiveSelf);
        _w.Frame(0.4f);
        Assert.False(obj.ActiveSelf);
        Assert.Equal("", label.TextValue);
    }
}
