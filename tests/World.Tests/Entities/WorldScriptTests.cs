/*
 * Runs the real World.lua inside a WorldFixture and checks that script decisions reach the
 * entities' animations, bullets and effects. The constructor loads the script and then patches a
 * few globals, so that the test can spawn the hero and feed server messages straight to
 * World.OnLuaMessage. Frames advance only through the fixture's Step.
 */
using Client.World;
using Engine.Animation;

namespace World.Tests.Entities;

/// <summary>The world script's fights on real Lua: attacks from the hero, hurts and deaths from the game server's messages.</summary>
public sealed class WorldScriptTests : IDisposable
{
    private readonly WorldFixture _w = new();
    private readonly BodyKit _kit = new();

    public WorldScriptTests()
    {
        // The fixture's constructor has already installed its own loader, so this must come after
        // it; the kit's bodies carry the skeleton animations the test reads.
        EntityBehavior.BodyLoader = _kit;
        var script = Path.Combine(PlotTests.ContentDir(), "Lua", "Logic", "World.lua");
        _w.Lua.DoString(File.ReadAllText(script), "@World.lua");
        // Run after the script, because it adds to the World table the script creates. The hero's
        // callback stores its components under id 1.
        _w.Lua.DoString("""
            World.comps = {}
            MessageAOIManager = { CreateEntities = World.CreateEntities }
            function World.Hero() World.hero = EntityBehaviorManager.Instance:CreateEntity(1, "hero", 1, World.heroRes, 0, 0, -6, 0, false, 1, 35, 0, 0,
                function(comps) World.comps[1] = comps end) end
            """);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Evaluates a Lua expression and gives its first result, or null when there is none.
    /// </summary>
    private object? Lua(string chunk) => _w.Lua.DoString("return " + chunk)?[0];

    [Fact]
    public void A_click_attack_swings_the_hero_and_shoots_and_server_hurts_and_deaths_play_on_the_target()
    {
        _w.Lua.DoString("World.Hero()");
        // One list per column, one entry per entity: id 1001 at x 4, y 0, z 2 with orientation 0.
        _w.Lua.DoString("World.CreateEntities({1001}, {4}, {0}, {2}, {0}, {'{\"type\":3}'}, 1)");
        _w.Step(3);
        var target = _w.Registry.GetEntityByProxyId(1001)!;
        Assert.Equal(true, Lua("World.Attack(1001)"));
        Assert.Equal("att1", _w.Registry.GetEntityByProxyId(1)!.animComp!.currentAnim);
        _w.Step(2);
        var shot = _w.Registry.GetEntityByProxyId(900001);
        Assert.True(shot?.bulletComp?.isRunning, "the arrow flies");
        // No entity has this id, so the attack is refused; the attack count checked at the end
        // stays at 1.
        Assert.Equal(false, Lua("World.Attack(4242)"));

        _w.Lua.DoString("World.OnLuaMessage(9011, '{\"id\":1001,\"hp\":65,\"damage\":35}')");
        Assert.Equal("hurt1", target.animComp!.currentAnim);
        Assert.Contains(_kit.Loads, l => l.StartsWith("Assets/AssetRes/Prefabs/Effects/Sparks.template 0x20202 1", StringComparison.Ordinal));
        _w.Lua.DoString("World.OnLuaMessage(9012, '{\"id\":1001}')");
        Assert.Equal("dead", target.animComp.currentAnim);
        _w.Step(40);   // 2 s: the dead stay dead; the arrow arrived and was recycled
        Assert.Equal("dead", target.animComp.currentAnim);
        Assert.Equal("dead", target.Body!.GetComponent<SkeletonAnimation>()!.CurrentAnimationName);
        Assert.Null(_w.Registry.GetEntityByProxyId(900001));
        Assert.Equal((1L, 1L, 1L), (Convert.ToInt64(Lua("World.counts.attacks")), Convert.ToInt64(Lua("World.counts.hurts")), Convert.ToInt64(Lua("World.counts.deaths"))));
    }
}
