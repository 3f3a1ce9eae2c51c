/*
 * Checks the loading screen and the scene loader against FakeAssets, stepping the engine by hand
 * so that each wait can be seen from outside. The screen closes by itself only when the bar has
 * run out, the scripts have reported completion and preloading is done; a forced call skips those
 * conditions. The scene loader feeds the screen's element counts, then holds its callbacks until a
 * polled delegate returns true. LoadingUIManager is a singleton, so it is released around each
 * test, and StartUp comes before a screen is created.
 */
using System.Numerics;
using Client.App;
using Client.Assets;
using Engine;
using Client.World;

namespace App.Tests;

[Collection("App")]
public sealed class LoadingTests : IDisposable
{
    readonly AppWorld _world = new();
    readonly FakeAssets _assets = new();

    public LoadingTests()
    {
        AppServices.Assets = _assets;
        LoadingUIManager.Release();
        _assets.Prefab = key =>
        {
            var go = new SceneObject(Path.GetFileNameWithoutExtension(key));
            if (key == LoadingUIManager.TemplateKey)
            {
                var loading = new SceneObject("@loading");
                loading.Transform.SetParent(go.Transform, false);
                var slider = new SceneObject("@slider");
                slider.Transform.SetParent(loading.Transform, false);
                slider.AddComponent<Engine.Ui.Widgets.Slider>();
                var tip = new SceneObject("@tip");
                tip.Transform.SetParent(loading.Transform, false);
                tip.AddComponent<Engine.Ui.Text>();
                var bg = new SceneObject("@bg");
                bg.Transform.SetParent(go.Transform, false);
                bg.AddComponent<Engine.Ui.Image>();
            }
            return go;
        };
    }

    public void Dispose()
    {
        AppServices.Assets = null;
        LoadingUIManager.Release();
        _world.Dispose();
    }

    /// <summary>
    /// Each row orders the three conditions differently and names the one whose arrival closes the
    /// screen. Only that step makes the unforced close call; in the "bar" row nobody calls it, so
    /// the bar's own update has to close the screen.
    /// </summary>
    [Theory]
    [InlineData("bar,lua,preload", "preload")]   // the last preload success closes it
    [InlineData("preload,lua,bar", "bar")]       // the bar closes it at 102
    [InlineData("bar,preload,lua", "lua")]       // only the scripts' own call can close it
    public void ClosesWhenAllThreeHold(string order, string closer)
    {
        var m = LoadingUIManager.Instance();
        m.StartUp();
        m.CreateLoadingUI("", "tip");
        Assert.True(m.IsLoading);
        Assert.Equal("tip", m.UILoading!.tip!.TextValue);
        Assert.True(m.UILoading.tip.SceneObject.ActiveSelf);
        foreach (var step in order.Split(','))
        {
            // Runs before every step, so it proves that one or two conditions are not enough.
            Assert.True(m.IsLoading, "closed before " + step);
            switch (step)
            {
                case "bar":
                    // The bar gains 3 a frame, so 34 frames bring it to 102, past its maximum of
                    // 100.
                    _world.Host.Step(1f / 30f, 34);
                    break;
                case "lua":
                    m.LuaLoadingCompleted = true;
                    if (closer == "lua") m.DestoryLoadingUI(false);
                    break;
                case "preload":
                    _assets.Preloaded = true;
                    if (closer == "preload") m.DestoryLoadingUI(false);
                    break;
            }
        }
        Assert.False(m.IsLoading);
    }

    [Fact]
    public void BarBookkeepingAndForce()
    {
        var m = LoadingUIManager.Instance();
        m.StartUp();
        Assert.Equal(0f, m.LoadingProgress);
        m.AddSceneElementAsset("a");
        m.AddSceneElementAsset("b");
        // The repeated "a" counts as a third registration, which matters for the percentage below.
        m.AddSceneElementAsset("a");
        m.OnAssetLoadCompleted(EAssetType.SceneElement, "a");
        Assert.Equal(0, m.GetLoadComletedCount(EAssetType.SceneElement));   // no screen: nothing recorded
        m.CreateLoadingUI("", "");
        m.LuaLoadingCompleted = true;
        // Creating the screen while it is already up must not reset the scripts' completion flag.
        m.CreateLoadingUI("", "");
        Assert.True(m.LuaLoadingCompleted);
        m.OnAssetLoadCompleted(EAssetType.SceneElement, "a");
        m.OnAssetLoadCompleted(EAssetType.SceneElement, "a");
        m.OnAssetLoadCompleted(EAssetType.SceneElement, "b");
        m.OnAssetLoadCompleted(EAssetType.UI, "b");
        // Three registrations against two distinct completions, since the second "a" is not
        // counted again: 2 / 3 * 100 = 66.667.
        Assert.Equal(200f / 3f, m.LoadingSceneElementProgress, 3);
        Assert.Equal(0, m.GetLoadComletedCount(EAssetType.UI));
        // 33 frames * 3 = 99, the last value before the bar passes its maximum.
        _world.Host.Step(1f / 30f, 33);
        Assert.Equal(99f, m.UILoading!.progressValue);
        Assert.Equal(99f, m.UILoading.slider!.value);
        Assert.Equal(100f, m.UILoading.slider.maxValue);
        Assert.False(m.UILoading.tip!.SceneObject.ActiveSelf);
        Assert.True(m.IsLoading);
        // Preloading was never completed here, so only the forced call can close the screen. The
        // repeated call below shows that forcing with no screen up is harmless.
        m.DestoryLoadingUI(true);
        Assert.False(m.IsLoading);
        m.DestoryLoadingUI(true);

        _assets.Missing.Add(LoadingUIManager.TemplateKey);
        m.CreateLoadingUI("", "");
        Assert.False(m.IsLoading);
    }

    [Fact]
    public void SceneElementsLoadInOrderAndUnloadWaitsForAnEmptyRegistry()
    {
        // Elements have to end up under "Scene", and the "model" sibling is there to show they are
        // not simply attached to the root or its first child.
        var env = new SceneObject("Enverenment");
        new SceneObject("model").Transform.SetParent(env.Transform, false);
        var sceneRoot = new SceneObject("Scene");
        sceneRoot.Transform.SetParent(env.Transform, false);
        var asset = new SceneElementAsset { SceneName = "T", preload = new() };
        for (int i = 0; i < 3; i++)
            asset.preload.Add(new PreloadElement { sRes = "E" + i, position = new Vector3(i, 0, 0), rotation = new Vector3(0, 90, 0), scale = new Vector3(2, 2, 2) });
        _assets.AssetOf = key => key == LoadingSceneManager.SceneAssetKey("T") ? asset : null;
        bool navDone = false;
        // The outer call starts the update and returns a poll; the load callback is held back
        // until that poll gives true.
        LoadingSceneManager.UpdateNavMesh = () => () => navDone;
        var ui = LoadingUIManager.Instance();
        ui.StartUp();
        ui.CreateLoadingUI("", "");
        var lsm = LoadingSceneManager.Instance!;
        bool? loadingInside = null;
        // The nullable result separates "not called yet" (null) from the state seen inside the
        // callback, which must still be loading.
        lsm.LoadSceneObject("T", () => loadingInside = lsm.Isloading);
        _world.Host.Step(1f / 30f, 3);
        Assert.Null(loadingInside);
        Assert.Equal(3, ui.LoadingSceneElementList.Count);
        Assert.Equal(100f, ui.LoadingSceneElementProgress);
        Assert.Equal(new[] { "E0", "E1", "E2" }, lsm.SceneElementList.Select(e => e.Name));
        Assert.All(lsm.SceneElementList, e => Assert.Same(sceneRoot.Transform, e.Transform.Parent));
        Assert.Equal(new Vector3(2, 0, 0), lsm.SceneElementList[2].Transform.Position);
        navDone = true;
        _world.Host.Step();
        Assert.Equal(true, loadingInside);
        Assert.False(lsm.Isloading);

        bool clean = false;
        LoadingSceneManager.RegistryIsClean = () => clean;
        var order = new List<string>();
        lsm.UnLoadSceneObject(() => order.Add("finish:" + lsm.Isloading));
        _world.Host.Step(1f / 30f, 3);
        // The scene asset is already released at this point, but the callback waits while the
        // registry reports entities left.
        Assert.Empty(order);
        Assert.Contains("ReleaseAsset " + LoadingSceneManager.SceneAssetKey("T"), _assets.Calls);
        clean = true;
        _world.Host.Step();
        // Unlike the load callback, this one runs after Isloading has been cleared.
        Assert.Equal(new[] { "finish:False" }, order);
        // With nothing loaded any more, a second unload must still call back.
        lsm.UnLoadSceneObject(() => order.Add("again"));
        _world.Host.Step();
        Assert.Equal("again", order[^1]);
        // Both delegates are static and outlive the test, so they are put back; a missing
        // EntityBehaviorManager counts as clean.
        LoadingSceneManager.RegistryIsClean = () => EntityBehaviorManager.Instance?.IsClean ?? true;
        LoadingSceneManager.UpdateNavMesh = null;
    }

    /// <summary>
    /// AssetOf is not set, so the scene asset loads as null. The callback must still arrive within
    /// one frame, or whoever waits for the scene would hang.
    /// </summary>
    [Fact]
    public void MissingEnvironmentStillFinishes()
    {
        var lsm = LoadingSceneManager.Instance!;
        bool finished = false;
        lsm.LoadSceneObject("Nowhere", () => finished = true);
        _world.Host.Step();
        Assert.True(finished);
        Assert.False(lsm.Isloading);
    }
}
