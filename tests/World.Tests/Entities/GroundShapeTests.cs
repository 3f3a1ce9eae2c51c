/*
 * Checks the flat shapes that bound movement on the ground, barriers and safe areas, and the
 * display that shows a barrier while the player touches it. The shape tests call the geometry
 * directly with points and segments in the x/z plane. Parsing and display tests open their own
 * engine host, because they read its console or need its physics steps and clock.
 */
using System.Numerics;
using Client.Ui;
using Client.World;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Barrier = Client.World.Barrier;

namespace World.Tests.Entities;

public class GroundShapeTests
{
    /// <summary>
    /// The corners come in pairs, not round the outline: the third lies opposite the first and the
    /// fourth opposite the second. The tests share this instance and only read it.
    /// </summary>
    private static readonly Barrier _square = new(1, Vector3.Zero, new Vector3(10, 0, 0), new Vector3(0, 0, 10), new Vector3(10, 0, 10));

    [Theory]
    [InlineData(5, 99, 5, true)]   // height ignored
    [InlineData(10, 0, 5, false)]  // on an edge
    [InlineData(0, 0, 0, false)]   // a corner
    [InlineData(11, 0, 5, false)]
    [InlineData(9.9f, 0, 0.1f, true)]
    public void Barrier_points(float x, float y, float z, bool inside) => Assert.Equal(inside, _square.isInBarrier(new Vector3(x, y, z)));

    [Fact]
    public void Barrier_segments_and_crossed_corners()
    {
        // The segment form asks whether an edge is crossed, not whether the points are inside: two
        // inner points give false, while a segment that enters, or runs right through from outside
        // to outside, gives true.
        Assert.False(_square.isInBarrier(new Vector3(5, 0, 5), new Vector3(6, 0, 6)));
        Assert.True(_square.isInBarrier(new Vector3(-5, 0, 5), new Vector3(5, 0, 5)));
        Assert.True(_square.isInBarrier(new Vector3(5, 0, -1), new Vector3(5, 0, 11)));
        // Corners in a crossing order (left, right, left_end, right_end) describe another shape.
        var crossed = new Barrier(2, Vector3.Zero, new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10));
        Assert.NotEqual(_square.isInBarrier(new Vector3(5, 0, 2)), crossed.isInBarrier(new Vector3(5, 0, 2)));
        Assert.True(_square.Hit(Vector3.Zero, new Vector3(5, 0, 5), out var hit));
        Assert.Equal(Vector3.Zero, hit);
    }

    /// <summary>
    /// Unlike the barrier, the corners run round the outline, and edges are not treated alike: x =
    /// 0 counts as inside, x = 10 and z = 10 as outside.
    /// </summary>
    [Theory]
    [InlineData(5, 99, 5, true)]
    [InlineData(11, 0, 5, false)]  // out by the box
    [InlineData(10, 0, 5, false)]  // in the box, out by the half-open rule
    [InlineData(0, 0, 5, true)]
    [InlineData(5, 0, 10, false)]  // on the top edge: the inclusive box passes it, the strict crossing rule does not
    public void Safe_area_points(float x, float y, float z, bool inside)
        => Assert.Equal(inside, new SafeArea("0*0*0|10*0*0|10*0*10|0*0*10").isInSafeArea(new Vector3(x, y, z)));

    [Fact]
    public void Safe_area_strings_parse_in_the_invariant_culture_and_bad_ones_are_logged()
    {
        using var host = new EngineHost();
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // German notation uses a comma for decimals and the dot for grouping, so parsing "0.5" by
        // the current culture would give a different number.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var area = new SafeArea("0.5*0*0.5|9.5*0*0.5|9.5*0*9.5");
            Assert.Equal(new Vector3(9.5f, 0, 0.5f), area.vertexs[1]);
            Assert.True(area.isInSafeArea(new Vector3(9, 0, 1)));
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests, so it is
            // restored even when an assertion fails.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
        // A single corner is logged and leaves no vertices, so no point is inside.
        var none = new SafeArea("1*2*3");
        Assert.Empty(none.vertexs);
        Assert.False(none.isInSafeArea(Vector3.Zero));
        var partial = new SafeArea("1*0*1|2*0");
        // A corner with too few numbers keeps its place as a zero vector instead of being dropped.
        Assert.Equal(new[] { new Vector3(1, 0, 1), Vector3.Zero }, partial.vertexs);
        Assert.Equal(2, host.Console.Snapshot().Count(l => l.Text.StartsWith("error safe area paras:")));
        // The right number of parts with an unreadable number throws instead of logging, and the
        // message quotes the whole input.
        var e = Assert.Throws<FormatException>(() => new SafeArea("1*0*x|2*0*2"));
        Assert.Contains("1*0*x|2*0*2", e.Message);
    }

    [Fact]
    public void The_barrier_display_shows_while_the_player_stays_and_hides_three_seconds_after_it_leaves()
    {
        using var host = new EngineHost(new EngineOptions { FixedDeltaTime = 0.1f });
        var zone = new SceneObject("Barrier");
        zone.AddComponent<MeshFilter>().m_Primitive = "Cube";
        var renderer = zone.AddComponent<MeshRenderer>();
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        zone.AddComponent<DisplayBarrier>();
        var player = new SceneObject("Hero") { Tag = "Player" };
        player.Transform.Position = new Vector3(5, 0, 0);
        player.AddComponent<BoxCollider>();
        host.Step(0.1f);
        // The display starts hidden, before the player has touched the zone.
        Assert.False(renderer.Enabled);
        player.Transform.Position = Vector3.Zero;
        host.Step(0.1f, 2); // entered, then stays
        Assert.True(renderer.Enabled);
        player.Transform.Position = new Vector3(5, 0, 0);
        host.Step(0.1f, 10);  // left 1 s ago
        player.Transform.Position = Vector3.Zero;
        host.Step(0.1f, 19);  // the hide falls 3 s after leaving, while the player is inside again
        var shown = new List<bool>();
        // 10 + 19 frames of 0.1 s put the clock 2.9 s after leaving, so these four frames span the
        // moment when the delayed hide falls due.
        for (int i = 0; i < 4; i++)
        {
            host.Step(0.1f);
            shown.Add(renderer.Enabled);
        }
        // The hide may be seen for one frame at most, since the player staying inside switches the
        // renderer on again; the last frame must be visible.
        Assert.True(shown.Count(s => !s) <= 1, string.Join(",", shown));
        Assert.True(shown[^1]);
    }
}
