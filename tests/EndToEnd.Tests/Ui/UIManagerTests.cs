/*
 * Builds a small UI root in code and checks how UIManager fits it to the screen: canvas scaling,
 * safe-area insets, re-adaption after a resize and the fake loading view. Tests create an
 * EngineHost before they build anything, since it fixes the screen size. Build then assembles the
 * hierarchy with Node and activates it, and a test drives the manager by calling UpdateAdaption or
 * by stepping frames. Results are read back from the nodes' anchors, the static UIConfig values
 * and the manager's own properties.
 */
using System.Numerics;
using Client.Core;
using Client.Ui;
using Engine;
using Engine.Ui;
using TestCommon;

namespace EndToEnd.Tests.Ui;

public class UIManagerTests
{
    /// <summary>
    /// Anchors from zero to one with no size delta make the node fill its parent. Later assertions
    /// rely on this start: an anchor that still reads (0, 0) or (1, 1) was left alone.
    /// </summary>
    private static RectTransform Node(string name, Transform? parent)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        if (parent is not null) rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return rt;
    }

    // The UI root as the start scene provides it, built inactive and then activated like a loaded scene.
    private static (UIManager ui, RectTransform top, RectTransform bottom, Dictionary<string, RectTransform> layers) Build(params UILayoutType[] panels)
    {
        var rootGo = new SceneObject("UIManager");
        // The root stays inactive while the tree is put together, so start-up code runs at
        // SetActive(true) below, when the canvas, layers and panels exist.
        rootGo.SetActive(false);
        var canvas = Node("Canvas", rootGo.Transform);
        canvas.SceneObject.AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<CanvasScaler>();
        var layers = new Dictionary<string, RectTransform>();
        // UIManager is handed no references in this method, so it has to find these nodes itself.
        // Renaming or re-nesting them would leave its roots unset.
        foreach (var n in new[] { "base", "pop", "adaption", "scene", "loading", "notice" }) layers[n] = Node(n, canvas);
        var panel = Node("AdaptionUI", layers["adaption"]);
        var top = Node("Top", panel);
        var bottom = Node("Bottom", panel);
        var adaption = panel.SceneObject.AddComponent<AdaptionUI>();
        adaption.TopRect = top.SceneObject;
        adaption.BottomRect = bottom.SceneObject;
        Node("FakeLoadingUI", layers["base"]).SceneObject.AddComponent<FakeLoadingUI>();
        int i = 0;
        // Panels go under "pop" in argument order, which lets a test fetch them with
        // GetChild(index).
        foreach (var t in panels)
        {
            var p = Node("Panel" + i++, layers["pop"]);
            p.SceneObject.AddComponent<FixRectTransformAnchors>().uiLayoutType = t;
        }
        var ui = rootGo.AddComponent<UIManager>();
        rootGo.SetActive(true);
        return (ui, top, bottom, layers);
    }

    /// <summary>
    /// The ratio 750 / 1334 (about 0.5622) is the dividing line and itself counts as Width. 1080 x
    /// 1920 is 0.5625, just wider, and already switches to Height, while 720 x 1600 (0.45) stays on
    /// Width.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, eScreenMatchType.Width, "0")]
    [InlineData(1080, 1920, eScreenMatchType.Height, "0")]
    [InlineData(2340, 1080, eScreenMatchType.Height, "2")]
    [InlineData(720, 1600, eScreenMatchType.Width, "0")]
    public void Match_type_and_logged_aspect_by_screen(int w, int h, eScreenMatchType match, string aspect)
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = w, ScreenHeight = h });
        var (ui, _, _, _) = Build();
        Assert.Equal(match, UIConfig.ScreenMatchType);
        var scaler = ui.UICanvas!.GetComponent<CanvasScaler>()!;
        Assert.Equal(match == eScreenMatchType.Height ? 1f : 0f, scaler.MatchWidthOrHeight);
        Assert.Equal(new Vector2(750, 1334), scaler.ReferenceResolution);
        Assert.Equal(CanvasScaler.ScaleMode.ScaleWithScreenSize, scaler.UiScaleMode);
        // Integer division drops the fraction, so 2340 / 1080 gives "2" and the portrait sizes
        // give "0"; AspectScreen below keeps the full float ratio.
        Assert.Equal(aspect, (w / h).ToString(System.Globalization.CultureInfo.InvariantCulture));
        ui.UpdateAdaption();
        Assert.Equal((float)w / h, ui.AspectScreen);
    }

    [Fact]
    public void Notch_insets_move_layers_bars_and_fight_anchors()
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 1000, ScreenHeight = 2000 });
        UiScreen.SafeAreaInsets = new Vector4(0, 50, 0, 100);
        var (ui, top, bottom, layers) = Build(UILayoutType.FightScreen, UILayoutType.FullScreenExcludeTop, UILayoutType.TopAndFightScreen, UILayoutType.TopScreen);
        Assert.False(ui.UIAdaptionRoot!.ActiveSelf);
        ui.UpdateAdaption();
        Assert.True(ui.UIAdaptionRoot.ActiveSelf);
        // The inset vector holds the bottom in Y and the top in W, in pixels. Divided by the 2000
        // px height they become anchor fractions: 0.05 at the top and 0.025 at the bottom.
        float up = 100f / 2000f, down = 50f / 2000f;
        Assert.Equal(up, UIConfig.SafeAreaToUp, 6);
        Assert.Equal(down, UIConfig.SafeAreaToBottom, 6);
        foreach (var name in new[] { "base", "pop", "notice" })
        {
            Assert.Equal(new Vector2(0, down), layers[name].AnchorMin);
            Assert.Equal(new Vector2(1, 1 - up), layers[name].AnchorMax);
        }
        Assert.Equal(Vector2.Zero, layers["scene"].AnchorMin); // the scene and loading layers are not adapted
        Assert.Equal(new Vector2(0, 1 - up), top.AnchorMin);
        Assert.Equal(new Vector2(1, down), bottom.AnchorMax);
        // 1000 x 2000 (0.5) matches width: canvas height 1500, safe part 1500 x (1 - 0.075).
        float h = 750f / 1000f * 2000f * (1 - up - down);
        Assert.Equal(h, UIConfig.CanvasScreenHeighSafeArea, 3);
        var pop = layers["pop"];
        var fight = (RectTransform)pop.GetChild(0);
        Assert.Equal(new Vector2(0, 0.573f), fight.AnchorMin);
        // The top offset is 76 canvas units turned into a fraction of the safe height: h is
        // 1387.5, so the anchor lands near 1 - 0.0548 = 0.9452.
        Assert.Equal(1 - 76f / h, fight.AnchorMax.Y, 5);
        Assert.Equal(Vector2.Zero, ((RectTransform)pop.GetChild(1)).AnchorMin);
        Assert.Equal(new Vector2(1, 1 - up), ((RectTransform)pop.GetChild(2)).AnchorMax);
        Assert.Equal(Vector2.Zero, ((RectTransform)pop.GetChild(3)).AnchorMin); // TopScreen keeps its anchors
        Assert.Equal(Vector2.One, ((RectTransform)pop.GetChild(3)).AnchorMax);
    }

    [Fact]
    public void Periodic_check_waits_for_the_first_adaption_and_re_adapts_on_resize_only_when_the_ratio_changed()
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 750, ScreenHeight = 1334 });
        var (ui, _, _, layers) = Build();
        // The resize comes before any UpdateAdaption call, so 60 frames must pass with the ratio
        // still 0 and the adaption root hidden.
        host.Screen.SetSize(1334, 750);
        host.Step(frames: 60);
        Assert.Equal(0, ui.AspectScreen);
        Assert.False(ui.UIAdaptionRoot!.ActiveSelf);
        ui.UpdateAdaption();
        Assert.Equal(1334f / 750f, ui.AspectScreen);
        UiScreen.SafeAreaInsets = new Vector4(0, 0, 0, 75);
        ui.UpdateAdaption(); // same ratio: nothing re-laid out
        Assert.Equal(Vector2.One, layers["base"].AnchorMax);
        // The ratio goes from about 1.78 to 1.33, so the periodic check adapts within 30 frames.
        // Only now does the inset set earlier take effect: 75 / 750 = 0.1, which leaves the top
        // anchor at 0.9.
        host.Screen.SetSize(1000, 750);
        host.Step(frames: 30);
        Assert.Equal(1000f / 750f, ui.AspectScreen);
        Assert.Equal(0.9f, layers["base"].AnchorMax.Y, 5);
    }

    [Fact]
    public void Close_fake_loading_hides_it_and_a_missing_one_is_only_logged()
    {
        using var host = new EngineHost();
        var (ui, _, _, _) = Build();
        Assert.NotNull(ui._FakeLoadingUI);
        ui.CloseFakeLoadingUI();
        Assert.False(ui._FakeLoadingUI!.SceneObject.ActiveSelf);
        Assert.Same(ui, UIManager.Instance);
        // A second host gives the bare manager its own engine. With no child nodes its lookups
        // stay null, and closing the loading view must return without throwing.
        using var other = new EngineHost();
        var bare = new SceneObject("UIManager").AddComponent<UIManager>();
        bare.CloseFakeLoadingUI();
        Assert.Null(bare._FakeLoadingUI);
        Assert.Null(bare.UICanvas);
    }
}
