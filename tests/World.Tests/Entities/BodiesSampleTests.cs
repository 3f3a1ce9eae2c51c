/*
 * Plays the Bodies sample scene without a window for 11 s and checks what its driver recorded and
 * what the renderer was given. The order matters: shared statics and pools are emptied first, then
 * the components are registered, then the scene is opened and stepped. The checks go from the
 * entities through the driver's records to the draw list and the console. The finally block puts
 * the shared state back, so that a failed check does not spill into other tests.
 */
using Client.App;
using Client.Core;
using Client.World;
using Engine;
using Engine.Animation;
using Engine.Archive;
using Engine.Rendering;
using Engine.Ui;

namespace World.Tests.Entities;

public sealed class BodiesSampleTests
{
    [Fact]
    public void The_sample_scene_animates_every_body_effect_and_projectile_kind_headless()
    {
        var assets = AppServices.Assets;
        AppServices.Assets = null;
        // Landscape, as the sample is shown: a portrait view leaves the outer bodies out of the camera's view.
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 800, ScreenHeight = 640 });
        try
        {
            // The manager and the pools are static and outlive a host, so entities or pooled
            // objects left by an earlier test would mix with the scene's own.
            GameSingleton<EntityBehaviorManager>.ResetStatics();
            CustomObjectPoolBase.DisposeAll();
            GameObjPoolPoolBase.DisposeAll();
            Loger.SetInfo(LogLevel.Warning, false, 2, false);
            AppComponents.Register();
            Assert.True(Client.Ui.UiSceneLoader.Open(Path.Combine(PlotTests.ContentDir(), "World", "Bodies.scene"), out var reason), reason);
            host.Step(1 / 30f, 330);   // 11 s: more than a round of the choreography

            var driver = EngineObject.FindObjectOfType<BodiesSampleDriver>()!;
            var m = EntityBehaviorManager.Instance!;
            foreach (var id in new[] { BodiesSampleDriver.HeroId, BodiesSampleDriver.WalkerId, BodiesSampleDriver.GuardId })
                Assert.True(m.GetEntityByProxyId(id)?.Body?.GetComponent<SkeletonAnimation>() is { IsValid: true }, "body " + id);
            // Each entry is a proxy id and a clip name, so this covers attack, skill, hurt, run,
            // death and the return to idle.
            foreach (var expected in new[] { "501:att1", "502:s_skill1", "501:hurt1", "502:run", "503:dead", "503:idle" })
                Assert.Contains(expected, driver.Played);
            Assert.Equal(4, driver.EffectsAdded);
            foreach (var id in new[] { BodiesSampleDriver.LineId, BodiesSampleDriver.CurveId, BodiesSampleDriver.ArcId })
                Assert.True(driver.Flights.GetValueOrDefault(id) >= 1, "flights of " + id);
            Assert.NotNull(m.GetEntityByProxyId(BodiesSampleDriver.WalkerId)!.runtimeAtlas);
            var plot = SceneObject.Find("Plot")!.GetComponent<global::Engine.Animation.Animator>()!;
            Assert.Equal(2, plot.Clips.Count);
            // Either clip is accepted, so the check does not depend on where in the round 11 s
            // falls.
            Assert.Contains(plot.GetCurrentAnimatorStateInfo(0).Name, new[] { "enter", "leave" });
            var pass = Assert.Single(RenderWorld.For(host).Passes);
            Assert.True(pass.Draws.Count(d => d.Quads) >= 10, "bodies, effects and projectiles draw as quads");
            Assert.DoesNotContain(host.Console.Snapshot(), l => l.Kind == ConsoleEntryKind.Error);
        }
        finally
        {
            // Runs while the host is still alive: its using declaration lies outside the try, so
            // it is disposed after this block.
            Loger.SetInfo(LogLevel.Off, false, 2, false);
            AppServices.Assets = assets;
            BuiltinResources.Root = null;
            UiAssets.Reset();
            SkeletonAssets.ClearCache();
            GameSingleton<EntityBehaviorManager>.ResetStatics();
        }
    }
}
