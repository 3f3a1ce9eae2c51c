/*
 * Checks the flights of BulletComp: straight lines, curves through a key point, and arcs under
 * gravity. Bullet creates an entity through the registry and returns its bulletComp; a test starts
 * a flight, steps the world and looks at the transform, at the component's fields and at what the
 * end callback saw. The callback matters because a line goes back to the origin once it has
 * landed, so the landing place can only be read inside it. An arc stays where it ends. One flight
 * runs at a time, and a request made meanwhile is refused.
 */
using System.Numerics;
using Client.World;
using Engine;
using Engine.Animation;

namespace World.Tests.Entities;

public sealed class BulletCompTests : IDisposable
{
    private readonly WorldFixture _w = new();
    private readonly BodyKit _kit = new();

    public BulletCompTests()
    {
        EntityBehavior.BodyLoader = _kit;
        _w.Frame = 0.02f;   // one physics step per frame
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The proxy id is more than a key: the random arc is drawn from it, so tests that compare arcs
    /// must pass the same one. The loop waits for the body, which the flights and the mirror check
    /// need.
    /// </summary>
    private BulletComp Bullet(uint id, bool flip = false)
    {
        var e = _w.Registry.CreateEntity(1, "b" + id, id, "skel", 0, 0, 0, 0, flip, 1, 7, 0, 0, null);
        for (int i = 0; i < 10 && !e.LoadSuc; i++) _w.Step();
        return e.bulletComp!;
    }

    [Fact]
    public void A_line_lands_on_its_end_at_the_first_step_after_its_time_keeping_the_start_depth_on_the_way_then_goes_home()
    {
        var b = Bullet(1);
        var t = b.behavior!.Transform;
        float begin = Time.TimeSinceStart;
        (Vector3 Pos, float Time)? landed = null;
        // The distance is √(8² + 6²) = 10, so speed 5 gives 2 s, and the x part of the direction
        // is 8 / 10 = 0.8. The callback notes position and time at the landing, before the
        // transform is reset.
        b.LineToPos(Vector3.Zero, new Vector3(8, 0, 6), 5f, () => landed = (t.Position, Time.FixedTime));
        Assert.Equal(2f, b.duration, 4);
        Assert.Equal(0.8f, Vector3.Dot(t.Right, Vector3.UnitX), 3);   // right points along the flight
        _w.Step(50);   // 1 s
        // Half the time is x = 4; the range reaches further down than up because the bullet moves
        // in jumps and may lag behind.
        Assert.InRange(t.Position.X, 3.7f, 4.1f);
        Assert.Equal(0f, t.Position.Z);   // the flight keeps the start's depth
        while (landed == null && Time.TimeSinceStart - begin < 3) _w.Step();
        Assert.NotNull(landed);
        Assert.Equal(new Vector3(8, 0, 6), landed.Value.Pos);
        // Landing happens on a fixed step, so it may come up to one step of 0.02 s after the 2 s,
        // but not before.
        Assert.InRange(landed.Value.Time - begin, 2f, 2.02f + 1e-3f);
        Assert.Equal(Vector3.Zero, t.Position);
        Assert.Equal(Vector3.Zero, t.EulerAngles);
        Assert.False(b.isRunning);
    }

    [Fact]
    public void A_slow_line_moves_in_jumps_of_at_least_the_minimum_step()
    {
        var b = Bullet(2);
        var t = b.behavior!.Transform;
        // 2 units at speed 0.5 take 4 s, only 0.01 per frame, so small moves have to be saved up.
        // The 220 frames below are 4.4 s and cover the whole flight.
        b.LineToPos(Vector3.Zero, new Vector3(2, 0, 0), 0.5f, null);
        var seen = new List<float> { 0 };
        for (int i = 0; i < 220; i++)
        {
            _w.Step();
            // Positions after the end are left out: the last piece may be shorter than the
            // minimum, and the return to the origin is a jump backwards.
            if (b.isRunning && t.Position.X != seen[^1]) seen.Add(t.Position.X);
        }
        Assert.True(seen.Count >= 8);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] - seen[i - 1] >= BulletComp.MinLineStep - 1e-4f, $"jump {seen[i - 1]} → {seen[i]}");
    }

    [Theory]
    // p0, p1, p2, t → Bézier point; and the straight line's point
    [InlineData(0, 0, 5, 10, 10, 0, 0.5f, 5, 5, 5, 0)]
    [InlineData(0, 0, 5, 10, 10, 0, 0.25f, 2.5f, 3.75f, 2.5f, 0)]
    [InlineData(0, 0, 5, 10, 10, 0, 1f, 10, 0, 10, 0)]
    [InlineData(2, 2, 4, 2, 6, 2, 0.5f, 4, 2, 4, 2)]   // a key point on the line: straight
    public void Curve_and_line_points_follow_their_formulas(float x0, float y0, float x1, float y1, float x2, float y2, float t,
        float bx, float by, float lx, float ly)
    {
        // Bézier weights are (1−t)², 2t(1−t) and t². For t = 0.25 in the second row: 0.375 · (5,
        // 10) + 0.0625 · (10, 0) = (2.5, 3.75). These values have exact binary forms, so equality
        // needs no tolerance.
        Assert.Equal(new Vector3(bx, by, 0), BulletComp.Bezier_2(new(x0, y0, 0), new(x1, y1, 0), new(x2, y2, 0), t));
        Assert.Equal(new Vector3(lx, ly, 0), Line3DAt(new(x0, y0, 0), new(x2, y2, 0), t));
    }

    private static Vector3 Line3DAt(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    [Fact]
    public void A_curve_through_a_key_point_on_the_line_flies_straight_and_ends_on_its_end()
    {
        var b = Bullet(3);
        var t = b.behavior!.Transform;
        bool done = false;
        // 6 units at speed 3 take 2 s, and 110 frames are 2.2 s. The end is compared inside the
        // callback, before the bullet goes home.
        b.Bezier2ToPosWithKeyPoint(new Vector3(0, 1, 0), new Vector3(3, 1, 0), new Vector3(6, 1, 0), 3f, true,
            () => done = Vector3.Distance(t.Position, new Vector3(6, 1, 0)) < 1e-4f);
        for (int i = 0; i < 110; i++)
        {
            _w.Step();
            if (b.isRunning) Assert.Equal(1f, t.Position.Y, 4);
        }
        Assert.True(done);
    }

    private List<Vector3> Arc(uint id)
    {
        var b = Bullet(id);
        var t = b.behavior!.Transform;
        t.Position = new Vector3(0, 2, 0);
        var path = new List<Vector3>();
        bool ended = false;
        b.Gravity(() => ended = true);
        Assert.Equal((1.22f, 31f, false, 1.39f), (MathF.Round(b.gravityStartXSpeed, 2), b.g, b.xSpeedFlag, MathF.Round(b.horizontalG, 2)));
        int bounces = 0;
        for (int i = 0; i < 400 && !ended; i++)
        {
            float vy = b.gravityStartYSpeed;
            _w.Step();
            // A positive y speed points down, so a change from positive to negative within one
            // step is a bounce.
            if (vy > 0 && b.gravityStartYSpeed < 0) bounces++;
            path.Add(t.Position);
        }
        Assert.True(ended);
        Assert.True(bounces <= b.timeMax, "bounced " + bounces);
        // The entity has to be gone before the next call creates one with the same id; otherwise
        // the second arc would not start from a fresh component.
        _w.Registry.RecyleEntity(id);
        _w.Step(2);
        return path;
    }

    [Fact]
    public void The_random_arc_is_the_same_for_the_same_proxy_id_on_every_run_and_bounces_at_most_once()
    {
        var first = Arc(7);
        var second = Arc(7);
        Assert.Equal(first, second);
        Assert.True(first[^1].Y <= 0.4f, "it ends on the ground");
        Assert.True(first[^1].X < 0, "towards −x, as the draw said");
    }

    [Fact]
    public void An_arc_that_meets_the_ground_slowly_ends_and_one_thrown_from_below_rises_first()
    {
        var b = Bullet(8);
        var t = b.behavior!.Transform;
        t.Position = new Vector3(0, 0.4f, 0);
        int ended = 0;
        // The bullet starts on the ground height 0.4 with a y speed of only 0.04, too slow to
        // bounce, so the first step ends the arc.
        b.Gravity(0, 0.04f, 0.4f, 0, 0, () => ended++);
        _w.Step();
        Assert.Equal(1, ended);
        Assert.Equal(new Vector3(0, 0.4f, 0), t.Position);   // an arc ends where it lands

        t.Position = Vector3.Zero;
        // Starts below the ground height with 5 upwards. After 0.1 s it can have risen 0.5 at
        // most, so more than 0.3 shows that being under the ground while rising is not taken for a
        // landing.
        b.Gravity(0, -5, 0.4f, 10, 0, () => ended++);
        _w.Step(5);
        Assert.True(t.Position.Y > 0.3f, "rising, not bounced down: " + t.Position.Y);
    }

    [Fact]
    public void Bad_requests_are_refused_and_a_callback_may_start_the_next_flight()
    {
        var b = Bullet(9, flip: true);
        var sa = b.behavior!.Body!.GetComponent<SkeletonAnimation>()!;
        Assert.True(sa.Skeleton!.FlipX);
        b.LineToPos(Vector3.Zero, Vector3.UnitX, 0, null);
        b.LineToPos(Vector3.Zero, Vector3.UnitX, -2, null);
        Assert.False(b.isRunning);
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text.Contains("参数不符合要求，请检查！"));

        int legs = 0;
        // Starts the next flight from inside the end callback. This works only if the component
        // has stopped counting as running before it calls back, since a busy one refuses. Three
        // landings of 0.1 s each fit into the 30 frames (0.6 s) below.
        void Leg() { legs++; if (legs < 3) b.LineToPosDuration(Vector3.Zero, new Vector3(legs, 0, 0), 0.1f, Leg); }
        b.LineToPosDuration(Vector3.Zero, new Vector3(5, 0, 0), 0.1f, Leg);
        b.LineToPos(Vector3.Zero, new Vector3(-5, 0, 0), 1, null);
        // The refused request must not touch the flight under way, so the end is still the first
        // one.
        Assert.Equal(new Vector3(5, 0, 0), b.endPos);
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text.Contains("子弹飞行逻辑正在执行，无法添加新的飞行逻辑"));
        _w.Step(30);
        Assert.Equal(3, legs);
        Assert.False(b.isRunning);
        Assert.True(sa.Skeleton.FlipX, "still mirrored as created after the flights");

        // A flight of no length ends on its first step, at its end.
        Vector3? at = null;
        // A duration of 0 is accepted, unlike a speed of 0, and must not lead to a position of 0 /
        // 0.
        b.LineToPosDuration(new Vector3(1, 1, 1), new Vector3(1, 1, 1), 0, () => at = b.behavior!.Transform.Position);
        _w.Step();
        Assert.Equal(new Vector3(1, 1, 1), at);
    }
}
