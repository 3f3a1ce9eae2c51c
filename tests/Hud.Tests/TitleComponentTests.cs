/*
 * Checks the lines and quads that a HUDComponent builds for bars, buff icons and names, and what
 * updates, restarts and destruction do to them. A test creates a component through the fixture,
 * calls its Show and Update methods and reads the quads back through the Quads helper. Bars have a
 * fixed layout that the indices rely on: quad 0 is the background, quads 1–9 the first part and
 * quads 10–18 the second, if there is one. The last test measures memory allocation over many
 * titles.
 */
using System.Numerics;
using Client.App;
using Client.World;
using Engine;

namespace Hud.Tests;

public class TitleComponentTests : IDisposable
{
    private readonly HudFixture _f = new();

    public void Dispose()
    {
        // The flag is static and one test turns it on; left on, it would add value lines to the
        // bars of later tests.
        AppConst.ShowHUDTest = false;
        _f.Dispose();
    }

    /// <summary>
    /// Fetches the nth line of a type. The type must have been shown before, since the lookup gives
    /// null for one that was not.
    /// </summary>
    private static BufferList Quads(HUDComponent hud, HUDTitleType type, int nth = 0)
    {
        var t = hud.hudTitleInfo!;
        return new BufferList(t.titleLines[t.GetTitleTypeLines(type)![nth]]!.HUDVertexList);
    }

    internal readonly record struct BufferList(Client.Core.BufferList<HUDVertex> List)
    {
        public int Count => List.size;
        public HUDVertex this[int i] => List[i];
        /// <summary>
        /// Measures the drawn width between the corners of a part's middle quad: 5 for the first
        /// part, 14 for the second. This differs from the quad's width field, which holds the full
        /// width of the part.
        /// </summary>
        public float Visible(int middle) => List[middle].vecRU.X - List[middle].vecLU.X;
    }

    /// <summary>
    /// The parts share 100 units in proportion to their maxima, so 100 and 100 give P = 50, and 50
    /// of 100 hit points fill 25 of it. The shield part starts after a border of 2, at 2 + 50 = 52.
    /// Edge cases: both maxima at zero give P = 0 and no fill, and 150 of 100 stops at the full
    /// 100.
    /// </summary>
    [Theory]
    // hp, max, shield, max → hit-point part width P, its visible fill, where the shield part starts, its visible fill
    [InlineData(50, 100, 0, 100, 50, 25, 52, 0)]
    [InlineData(100, 100, 50, 100, 50, 50, 52, 25)]
    [InlineData(0, 0, 0, 0, 0, 0, 2, 0)]
    [InlineData(30, 90, 0, 0, 100, 33, 102, 0)]
    [InlineData(150, 100, 0, 0, 100, 100, 102, 0)]
    public void A_hit_point_bar_shares_its_width_between_hit_points_and_shield_by_their_maxima(int hp, int hpMax, int sh, int shMax, int p, int hpFill, int shieldX, int shieldFill)
    {
        var hud = _f.Hud(Vector3.Zero);
        hud.ShowHpBar(HUDTitleType.BloodRed, hp, hpMax, sh, shMax);
        var q = Quads(hud, HUDTitleType.BloodRed);
        Assert.Equal(19, q.Count);
        Assert.Equal("bar_bg", q[0].SpriteName);
        // The line is the background's width, centred: everything moves by −52.
        Assert.Equal(-52f, q[0].Offset.X);
        Assert.Equal(p, q[1].width);
        Assert.Equal((hpFill, 2 - 52f), (q.Visible(5), q[5].Offset.X));
        Assert.Equal(100 - p, q[10].width);
        Assert.Equal((shieldFill, shieldX - 52f), (q.Visible(14), q[14].Offset.X));
        Assert.Equal("bar_shield", q[14].SpriteName);
    }

    /// <summary>
    /// With ShowHUDTest on, a bar takes three slots: the bar itself, the shield value and the
    /// hit-point value, in that order. The flag must be set before the bar is shown, as that is
    /// when the extra lines are made.
    /// </summary>
    [Fact]
    public void Updating_a_bar_refills_its_quads_in_place_and_its_value_lines_follow()
    {
        AppConst.ShowHUDTest = true;
        var hud = _f.Hud(Vector3.Zero);
        hud.ShowText(HUDTitleType.PlayerName, "a", 0);
        hud.ShowHpBar(HUDTitleType.BloodRed, 100, 100, 0, 100);
        var t = hud.hudTitleInfo!;
        var slots = t.GetTitleTypeLines(HUDTitleType.BloodRed)!;
        Assert.Equal(3, slots.Count);
        Assert.Equal(["0/100", "100/100"], new[] { t.titleLines[slots[1]]!.WholeText, t.titleLines[slots[2]]!.WholeText });
        var q = Quads(hud, HUDTitleType.BloodRed);
        var first = q[5];
        var y = q[0].Offset.Y;
        hud.UpdateHpBar(HUDTitleType.BloodRed, 20, 100, 50, 100);
        // The same quad object must survive, so a list fetched before an update shows the new
        // values afterwards. With P = 50, 20 of 100 fills 10 and 50 of 100 fills 25.
        Assert.Same(first, q[5]);
        Assert.Equal(19, q.Count);
        Assert.Equal((10f, 25f), (q.Visible(5), q.Visible(14)));
        Assert.Equal((-52f, y), (q[0].Offset.X, q[0].Offset.Y));
        Assert.Equal(["50/100", "20/100"], new[] { t.titleLines[slots[1]]!.WholeText, t.titleLines[slots[2]]!.WholeText });

        // Updates of types this component never showed do nothing.
        int quads = t.HUDVertexList.size;
        hud.UpdateHpBar(HUDTitleType.BloodGreen, 1, 2, 0, 0);
        hud.UpdateText(HUDTitleType.MonsterName, "x", 0);
        hud.UpdateMagicBar(1, 2);
        Assert.Equal(quads, t.HUDVertexList.size);
    }

    /// <summary>
    /// A maximum of zero leaves no line at all, so the lookup gives null and not an empty list. A
    /// negative value still builds the bar's ten quads, with the fill held at 0.
    /// </summary>
    [Fact]
    public void A_magic_bar_with_no_maximum_is_not_shown_and_a_negative_value_shows_an_empty_fill()
    {
        var hud = _f.Hud(Vector3.Zero);
        hud.ShowMagicBar(5, 0);
        Assert.Null(hud.hudTitleInfo!.GetTitleTypeLines(HUDTitleType.Magic));
        hud.ShowMagicBar(-5, 10);
        var q = Quads(hud, HUDTitleType.Magic);
        Assert.Equal(10, q.Count);
        Assert.Equal(0f, q.Visible(5));
        hud.UpdateMagicBar(7, 10);
        Assert.Equal(70f, q.Visible(5));

        hud.ShowEnergyBar(1, 4);
        var e = Quads(hud, HUDTitleType.Energy);
        Assert.Equal(19, e.Count);
        // An energy bar uses its second part for a picture over the full width of 104, so an
        // update changes only the first part: 3 of 4 fills 75.
        Assert.Equal(("Tw_Energy_Bg", 104f), (e[14].SpriteName, e.Visible(14)));
        hud.UpdateEnergyBar(3, 4);
        Assert.Equal(75f, e.Visible(5));
    }

    /// <summary>
    /// Icons are 16 wide with a gap of 4, so a full row measures 4 × 16 + 3 × 4 = 76 and starts at
    /// −38, with steps of 20. A single icon is centred by itself and starts at −8. The second row
    /// sits 16 higher.
    /// </summary>
    [Fact]
    public void Buff_icons_come_in_rows_of_four_each_starting_at_the_left_and_a_missing_sprite_leaves_a_gap()
    {
        var hud = _f.Hud(Vector3.Zero);
        var t = hud.hudTitleInfo!;
        hud.ShowBuffIcons(["buff_a", "buff_b", "buff_a", "buff_b", "buff_a"]);
        var rows = t.GetTitleTypeLines(HUDTitleType.BuffIcon)!;
        Assert.Equal(2, rows.Count);
        var first = Quads(hud, HUDTitleType.BuffIcon, 0);
        Assert.Equal([-38f, -18f, 2f, 22f], Enumerable.Range(0, 4).Select(i => first[i].Offset.X));
        var second = Quads(hud, HUDTitleType.BuffIcon, 1);
        Assert.Equal((1, -8f, 16f), (second.Count, second[0].Offset.X, second[0].Offset.Y));

        // Showing icons again replaces the old rows, so there are two and not four. A missing
        // sprite keeps its step of 20, which puts the next icon 40 away, but one at the end adds
        // nothing: the width is 40 + 16 = 56.
        hud.ShowBuffIcons(["buff_a", "nope", "buff_b", "nope", "buff_a"]);
        rows = t.GetTitleTypeLines(HUDTitleType.BuffIcon)!;
        Assert.Equal(2, rows.Count);
        var gap = Quads(hud, HUDTitleType.BuffIcon, 0);
        Assert.Equal(2, gap.Count);
        Assert.Equal(40f, gap[1].Offset.X - gap[0].Offset.X);
        Assert.Equal(56f, t.titleLines[rows[0]]!.Width);
        Assert.Equal(1, Quads(hud, HUDTitleType.BuffIcon, 1).Count);
    }

    /// <summary>
    /// An offset of 0 is stored as 0.5, and the 2 passed to the second start is ignored because the
    /// title already exists. That start clears lines and quads but keeps the id.
    /// </summary>
    [Fact]
    public void A_second_start_keeps_the_title_and_its_height_and_clears_it_and_destroying_the_component_releases_it()
    {
        var hud = _f.Hud(Vector3.Zero, offsetY: 0);
        var registry = HUDTitleRender.Instance;
        int id = hud.HUDTitleInfoId;
        Assert.Equal(0.5f, hud.hudTitleInfo!.OffsetY);
        hud.ShowText(HUDTitleType.PlayerName, "ab", 0);
        hud.StartTitle(2);
        Assert.Equal((id, 0.5f, 0, 0), (hud.HUDTitleInfoId, hud.hudTitleInfo!.OffsetY, hud.hudTitleInfo.TitleLineNumber, hud.hudTitleInfo.HUDVertexList.size));
        // Shown again because the restart emptied the title; the step gives its quads a mesh whose
        // count can be watched after the destruction.
        hud.ShowText(HUDTitleType.PlayerName, "ab", 0);
        _f.Step();
        var mesh = hud.hudTitleInfo.HUDVertexList[0].HudMesh!;
        EngineObject.DestroyImmediate(hud.SceneObject);
        Assert.Null(registry.GetTitle(id));
        Assert.Equal(0, hud.HUDTitleInfoId);
        // Releasing the title takes effect in the registry at once, but its quads leave the mesh
        // only during the next step.
        _f.Step();
        Assert.Equal(0, mesh.SpriteNumb);
        // Ids are never reused.
        Assert.Equal(id + 1, _f.Hud(Vector3.One).HUDTitleInfoId);
    }

    [Fact]
    public void Once_the_display_is_warm_the_first_update_of_each_title_and_its_numbers_allocate_nothing()
    {
        // Many titles, each updated for the first time long after the display warmed up on others: what one title
        // keeps for its updates must be ready before its first one (a hit in a crowd is often a title's first).
        var huds = new List<HUDComponent>();
        for (int i = 0; i < 60; i++)
        {
            var hud = _f.Hud(new Vector3(i % 10, 0, 5 + i / 10));
            hud.ShowText(HUDTitleType.Level, "Lv.12", 0);
            hud.ShowHpBar(HUDTitleType.BloodRed, 100, 100, 50, 100);
            hud.ShowMagicBar(80, 100);
            hud.ShowEnergyBar(3, 5);
            hud.ShowText(HUDTitleType.MonsterName, "Aria 艾莉亚", 0);
            huds.Add(hud);
        }
        // Uses string literals and plain arithmetic, so the calls themselves allocate nothing that
        // would be counted against the display.
        void Update(HUDComponent h, int k)
        {
            h.UpdateHpBar(HUDTitleType.BloodRed, 100 - k % 90, 100, k % 50, 100);
            h.UpdateMagicBar(k % 100, 100);
            h.UpdateEnergyBar(k % 5, 5);
            h.UpdateText(HUDTitleType.MonsterName, k % 2 == 0 ? "Aria 艾莉亚" : "Borin 博林", 0);
            h.ShowFlyWords(HUDNumberRenderType.HUD_SHOW_BeHurt, 10 + k % 300, 0);
            h.Transform.Position += new Vector3(0.01f, 0, 0);
        }
        for (int k = 0; k < 300; k++)
        {
            // Warms up on the first five titles only, 60 updates each. Since 5 is odd, each of
            // them sees both names. The values for k up to 59, used again below, have all occurred
            // here, so what is new there is the title and not the text or number.
            Update(huds[k % 5], k);
            _f.Host.Step(1 / 60f);
        }
        var allocating = new List<string>();
        for (int k = 5; k < huds.Count; k++)
        {
            // Counts this thread only, so tests running in parallel do not disturb it. The
            // difference is taken before the message is built, which keeps the message's own
            // memory out of the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Update(huds[k], k);
            _f.Host.Step(1 / 60f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) allocating.Add($"title {k}: {bytes} B");
        }
        Assert.True(allocating.Count == 0, string.Join(", ", allocating));
    }
}
