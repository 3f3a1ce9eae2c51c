/*
 * Runs the sample's WorldHud.lua on a real Lua host and checks the titles it builds through the
 * bindings. The constructor registers both sets of bindings before it runs the script, and the
 * tests then call the script's functions by name or by short Lua snippets. Results are read on
 * both sides: the title lines and quads in C#, and the hits, hit points and entries in the
 * script's own tables. Another test measures the sample bodies against the title height the script
 * sets.
 */
using System.Numerics;
using Client.App;
using Client.Lua;
using Client.World;
using Engine;

namespace Hud.Tests;

/// <summary>The sample's title script on real Lua through the client's bindings.</summary>
public class ScriptTests : IDisposable
{
    private readonly HudFixture _f = new();
    private readonly LuaHost _lua = new();

    public ScriptTests()
    {
        LuaBindings.Register(_lua);
        WorldLuaBindings.Register(_lua);
        var path = Path.Combine(HudFixture.RepoRoot, "content", "Lua", "Logic", "WorldHud.lua");
        _lua.DoString(File.ReadAllText(path), "@WorldHud.lua");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _f.Dispose();
    }

    private EntityBehavior Entity(string name, Vector3 at)
    {
        var e = _f.Entity(name, at).AddComponent<EntityBehavior>();
        return e;
    }

    /// <summary>
    /// Names the line types in display order; only the first TitleLineNumber slots of the array are
    /// in use. Callers apply Distinct because one type can fill several lines.
    /// </summary>
    private static string[] Types(HUDTitleInfo t) =>
        t.titleLines.Take(t.TitleLineNumber).Select(l => l!.TitleType.ToString()).ToArray();

    [Fact]
    public void Every_entity_gets_a_level_a_bar_a_name_in_latin_and_chinese_and_buffs_and_hits_fly_numbers()
    {
        var hero = Entity("hero", new Vector3(0, 0, 4));
        var walker = Entity("walker", new Vector3(3, 0, 6));
        // A global wrapper, because GetFunction is given a plain global name here and Attach is a
        // field of the WorldHud table.
        _lua.DoString("function Attach(id, e, isHero) WorldHud.Attach(id, e, isHero) end");
        _lua.GetFunction("Attach")!.Call(1L, hero, true);
        _lua.GetFunction("Attach")!.Call(1001L, walker, false);

        var h = hero.hudComp!.hudTitleInfo!;
        // Short stacks, so that neighbours overlap less: bars, the name line with the level, one row of buffs.
        Assert.Equal(["BloodGreen", "Magic", "Energy", "PlayerName", "BuffIcon"], Types(h).Distinct());
        // GetTitleTypeLines returns slot numbers into titleLines, not the lines themselves.
        var name = h.titleLines[h.GetTitleTypeLines(HUDTitleType.PlayerName)![0]]!;
        Assert.Equal("Lv.30 Aria 艾莉亚", name.ParsedText);
        // The Chinese half carries the colour its markup gives.
        Assert.Equal(new Color32(120, 220, 255, 255), name.HUDVertexList[name.HUDVertexList.size - 1].vertexColor);
        var w = walker.hudComp!.hudTitleInfo!;
        Assert.Equal(["BloodRed", "MonsterName", "BuffIcon"], Types(w).Distinct());
        var walkerName = w.titleLines[w.GetTitleTypeLines(HUDTitleType.MonsterName)![0]]!;
        Assert.Matches(@"^Lv\.\d+ Aria 艾莉亚$", walkerName.ParsedText);
        var colours = Enumerable.Range(0, walkerName.HUDVertexList.size).Select(i => walkerName.HUDVertexList[i].vertexColor).ToList();
        Assert.Contains(new Color32(255, 230, 102, 255), colours);   // the level, in gold
        Assert.Single(w.GetTitleTypeLines(HUDTitleType.BuffIcon)!);
        Assert.Single(h.GetTitleTypeLines(HUDTitleType.BuffIcon)!);

        // Taken before the hits and read after them, so the check below also shows that the
        // script's updates refill the quads already there.
        var bar = w.titleLines[w.GetTitleTypeLines(HUDTitleType.BloodRed)![0]]!.HUDVertexList;
        for (int i = 0; i < 6; i++) _lua.DoString("WorldHud.Hit(1001)");
        _f.Step();
        Assert.True(HUDNumberRender.NumberEntryList.size >= 1);
        Assert.Equal(6L, _lua.DoString("return WorldHud.hits")![0]);
        // Lua integers arrive as boxed long, so they must be unboxed as long before any other
        // conversion.
        long hp = (long)_lua.DoString("return WorldHud.entries[1001].hp")![0]!;
        long max = (long)_lua.DoString("return WorldHud.entries[1001].max")![0]!;
        // The bar shows what the script holds: the hit-point part (quads 1-9, its width P) filled to hp / max.
        Assert.Equal((int)((float)hp / max * bar[1].width + 0.5f), bar[5].vecRU.X - bar[5].vecLU.X);

        // The names the scripts know, misspellings included.
        Assert.Equal(9L, _lua.DoString("return HUDNumberRenderType.HUB_SHOW_JianShe")![0]);
        _lua.DoString("function Gone(e) e.hudComp:Destory() WorldHud.Detach(1001) end");
        // Read before the call, since the id is needed to look the title up after the component
        // has released it.
        int id = walker.hudComp.HUDTitleInfoId;
        _lua.GetFunction("Gone")!.Call(walker);
        Assert.Null(HUDTitleRender.Instance.GetTitle(id));
        Assert.Equal(1L, _lua.DoString("return #WorldHud.order")![0]);
    }

    [Theory]
    [InlineData("Hero")]
    [InlineData("Walker")]
    public void The_titles_start_above_the_heads_of_the_sample_bodies(string body)
    {
        WorldSetup.RegisterComponents();
        // The content root is static and shared with other tests, so it is put back in the finally
        // block even when an assertion fails. The skeleton cache is cleared there as well, so
        // nothing loaded from this root outlives the test.
        var root = Engine.Ui.UiAssets.ContentRoot;
        Engine.Ui.UiAssets.ContentRoot = Path.Combine(HudFixture.RepoRoot, "content");
        try
        {
            var go = Engine.Templates.Template.Load(Path.Combine(Engine.Ui.UiAssets.ContentRoot, "Assets", "AssetRes", "Prefabs", "Bodies", body + ".template")).Instantiate();
            var anim = go.GetComponent<Engine.Animation.SkeletonAnimation>()!;
            float top = 0;
            // through a whole idle loop: the head bobs
            for (int i = 0; i < 60; i++)
            {
                _f.Step();
                top = MathF.Max(top, anim.Bounds.Max.Y);
            }
            // The number may come back as a long or a double, depending on how the script writes
            // it; Convert accepts both.
            var offset = Convert.ToSingle(_lua.DoString("return WorldHud.titleOffset")![0], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(top > 2f, body + " is " + top + " high: not the body the sample shows");
            // The margin is strict: a head reaching 2.20 needs titles to start above 2.25.
            Assert.True(offset > top + 0.05f, $"titles at {offset} start inside the {body}'s head, whose top is at {top}");
        }
        finally
        {
            Engine.Ui.UiAssets.ContentRoot = root;
            Engine.Animation.SkeletonAssets.ClearCache();
        }
    }
}
