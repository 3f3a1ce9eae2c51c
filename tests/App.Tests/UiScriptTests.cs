using Client.App.Lua;
using Client.Ui;
using Engine;
using Engine.Ui;

namespace App.Tests;

[Collection("App")]
public sealed class UiScriptTests : IDisposable
{
    readonly AppWorld _world = new();
    readonly LuaHost _lua = new();

    public UiScriptTests() => Client.App.LuaBindings.Register(_lua);

    public void Dispose()
    {
        _lua.Dispose();
        _world.Dispose();
    }

    static void Node(string name, Transform parent) => new SceneObject(name, typeof(RectTransform)).Transform.SetParent(parent, false);

    [Fact]
    public void ScriptsRunTheUiRootsCreationAndPerFrameSteps()
    {
        _world.Host.Screen.SetSize(1000, 2000);
        var root = new SceneObject("UIManager");
        root.SetActive(false);
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.Transform.SetParent(root.Transform, false);
        foreach (var n in new[] { "base", "pop", "adaption", "scene", "loading", "notice" }) Node(n, canvas.Transform);
        var ui = root.AddComponent<UIManager>();
        root.SetActive(true);

        _lua.DoString("UIManager.Instance:UpdateAdaption()");
        Assert.True(ui.UIAdaptionRoot!.ActiveSelf);
        // the creation step again: the roots are found anew and the filler bars hide until the next adaption
        _lua.DoString("UIManager.Instance:Awake()");
        Assert.False(ui.UIAdaptionRoot.ActiveSelf);
        Assert.Single(ui.AdaptionCanvasList, a => a.SceneObject.Name == "base");

        // the per-frame step notices the rotated screen (frame 0 is a checking frame)
        _world.Host.Screen.SetSize(2000, 1000);
        Assert.Equal(0, Time.FrameCount % 30);
        _lua.DoString("UIManager.Instance:Update()");
        Assert.Equal(2f, ui.AspectScreen);
        Assert.True(ui.UIAdaptionRoot.ActiveSelf);
    }

    [Fact]
    public void ScriptsSetALabelsCanvasRenderer()
    {
        var label = new SceneObject("Label", typeof(RectTransform)).AddComponent<Client.Ui.Widgets.TextLabelEx>();
        var other = new SceneObject("Other", typeof(RectTransform)).AddComponent<Image>();
        _lua.SetGlobal("label", label);
        _lua.SetGlobal("other", other);
        var r = _lua.DoString("local own = label.canvasRenderer == label; label.canvasRenderer = other; return own, label.depth");
        Assert.NotNull(r);
        Assert.Equal(true, r[0]);
        Assert.Equal((long)other.Depth, Convert.ToInt64(r[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Same(other, label.canvasRenderer);
    }
}
