/*
 * Checks that Lua scripts can drive the UI through the registered bindings: the root manager's
 * lifecycle steps, a label's renderer, and widgets added at run time. Each test has its own Lua
 * host beside an AppWorld, and the bindings are registered in the constructor before any script
 * runs. Objects are built in C#, handed over as Lua globals or reached through UIManager.Instance,
 * and the results are compared on the C# side.
 */
using Client.Lua;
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
        // The Lua host is disposed first, while the world that its globals point into still
        // exists.
        _lua.Dispose();
        _world.Dispose();
    }

    static void Node(string name, Transform parent) => new SceneObject(name, typeof(RectTransform)).Transform.SetParent(parent, false);

    [Fact]
    public void ScriptsRunTheUiRootsCreationAndPerFrameSteps()
    {
        _world.Host.Screen.SetSize(1000, 2000);
        var root = new SceneObject("UIManager");
        // The root stays inactive while the tree is built, so that its creation step runs on
        // activation, when the named roots it looks for are already there.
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
        // A precondition for the next call: the per-frame step looks at the screen size only on
        // checking frames, so another frame count would leave the old aspect. The new one is 2000
        // / 1000 = 2.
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
        // A label starts as its own canvas renderer, so that is compared before the assignment.
        // Afterwards depth is read from the assigned image.
        var r = _lua.DoString("local own = label.canvasRenderer == label; label.canvasRenderer = other; return own, label.depth");
        Assert.NotNull(r);
        Assert.Equal(true, r[0]);
        Assert.Equal((long)other.Depth, Convert.ToInt64(r[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Same(other, label.canvasRenderer);
    }

    [Fact]
    public void ScriptsWireTheWidgetsTheyAdd()
    {
        var panel = new SceneObject("Panel", typeof(RectTransform));
        _lua.SetGlobal("panel", panel);
        // All widgets sit on the one panel, so Util.Get with a nil path finds the slider there.
        // RemoveListener needs the same function value that was added, which is why onClick is a
        // named local; the second Invoke then records nothing. The other entries come from setting
        // a property to a new value, which raises onValueChanged.
        var r = _lua.DoString("""
            local got = {}
            local button = Util.Add(panel, "Button")
            local function onClick() got[#got + 1] = "click" end
            button.onClick:AddListener(onClick)
            button.onClick:Invoke()
            button.onClick:RemoveListener(onClick)
            button.onClick:Invoke()
            local toggle = Util.Add(panel, "Toggle")
            toggle.onValueChanged:AddListener(function(on) got[#got + 1] = "toggle " .. tostring(on) end)
            toggle.isOn = true
            local slider = Util.Add(panel, "Slider")
            slider.onValueChanged:AddListener(function(v) got[#got + 1] = string.format("slider %.1f", v) end)
            slider.value = 0.5
            local input = Util.Add(panel, "InputField")
            input.onValueChanged:AddListener(function(t) got[#got + 1] = "text " .. t end)
            input.text = "hi"
            button.Interactable = false
            return table.concat(got, ","), button:IsInteractable(), Util.Get(panel, nil, "Slider").value
            """);
        Assert.NotNull(r);
        Assert.Equal("click,toggle true,slider 0.5,text hi", r[0]);
        Assert.Equal(false, r[1]);
        Assert.Equal(0.5, r[2]);
    }
}
