/*
 * Tests how entities follow positions reported by a server, and how a hero dashes. Moveto, StopAt
 * and Spurt set a target and a speed, and the fixture's steps of 0.05 s then carry the body along.
 * Speeds are in hundredths of a unit per second, so 300 covers 0.15 a step. A walk may end up to
 * one step past its point, which is why several checks use a range.
 */
using System.Numerics;
using Client.World;
using Engine;

namespace World.Tests.Entities;

public class RemoteMovementTests : IDisposable
{
    private readonly WorldFixture _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The step loads the body; the tests use the movement component only after it.
    /// </summary>
    private EntityBehavior Remote(Vector3 at = default)
    {
        var e = _w.Create(200, type: 3, at: at);
        _w.Step();
        return e;
    }

    /// <summary>
    /// At 300 and direction 90 the point moves 6 along +X, to behind + 6. Beyond one unit the speed
    /// is chosen to cover the whole way in 2 s: 7.01 / 2 is 3.505 units per second, or 350.5. At
    /// exactly 1 the state already changes but the speed does not.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 300f, SyncMoveComp.MoveState.NormalMove)]
    [InlineData(1.0f, 300f, SyncMoveComp.MoveState.AdjustMove)]    // exactly 1: the reported speed, but adjusting
    [InlineData(1.01f, 350.5f, SyncMoveComp.MoveState.AdjustMove)] // lagging: reach the point 2 s ahead in 2 s
    public void A_reported_move_is_extrapolated_two_seconds_and_caught_up_beyond_one_unit(float behind, float speed, SyncMoveComp.MoveState state)
    {
        var e = Remote();
        var states = new List<bool>();
        e.onMoveStateChange = states.Add;
        var sm = e.syncMoveComp!;
        sm.Moveto(new Vector3(behind, 0, 0), 300, 90, 0);
        Assert.Equal(behind + 6, sm.tempPos.X, 4);
        Assert.Equal(0f, sm.tempPos.Z, 4);
        Assert.Equal(speed, sm.serverSpeed, 3);
        Assert.Equal(state, sm.moveState);
        // The repeated move arrives while the entity is walking, so the callback is not run again.
        sm.Moveto(new Vector3(behind, 0, 0), 300, 90, 0);
        Assert.Equal(new[] { true }, states); // only the start is told
    }

    [Fact]
    public void The_walk_follows_the_server_speed_stops_past_the_point_and_never_pulls_back()
    {
        var e = Remote();
        var sm = e.syncMoveComp!;
        sm.Moveto(new Vector3(0.5f, 0, 0), 300, 90, 0); // walks to (6.5, 0, 0) at 3 units/s
        _w.Step(20);
        Assert.Equal(3f, e.Transform.Position.X, 3);
        Assert.True(sm.IsMoving);
        // 6.5 units take about 2.17 s, and 2.5 s have now passed. The body rests where its last
        // step left it, and tempPos takes that position so that nothing draws it back.
        _w.Step(30);
        Assert.Equal(SyncMoveComp.MoveState.NotMove, sm.moveState);
        Assert.InRange(e.Transform.Position.X, 6.5f, 6.65f);
        Assert.Equal(e.Transform.Position, sm.tempPos);
        // Facing: moving +x with the right side ahead, never turned.
        Assert.Equal(0f, e.Transform.EulerAngles.Y, 3);
        // A controllable entity ignores the server.
        e.isControlable = true;
        sm.Moveto(new Vector3(-5, 0, 0), 300, 270, 0);
        Assert.Equal(SyncMoveComp.MoveState.NotMove, sm.moveState);
    }

    [Fact]
    public void A_script_that_stops_and_resumes_a_walk_by_its_state_field_stops_and_resumes_the_body_and_its_run()
    {
        _w.Lua.DoString("""
            comps = nil
            EntityBehaviorManager.Instance:CreateEntity(1, "r", 300, "Body", 0, 0, 0, 0, false, 1, 3, 0, 0, function(c) comps = c end)
            """);
        _w.Step();
        var e = _w.Registry.GetEntityByProxyId(300)!;
        // Four steps cover about 0.6, which the ranges allow one step either way.
        _w.Lua.DoString("sm = comps[3]; sm:Moveto(0, 0, 0, 300, 90, 0)");   // towards (6, 0, 0) at 3 units/s
        _w.Step(4);
        float walked = e.Transform.Position.X;
        Assert.InRange(walked, 0.4f, 0.8f);
        Assert.Equal("run", e.animComp!.currentAnim);

        _w.Lua.DoString("sm.moveState = 0");
        _w.Step(4);
        Assert.Equal(walked, e.Transform.Position.X);
        Assert.Equal("idle", e.animComp.currentAnim);

        // No new Moveto is sent: the target and speed outlive the pause, so writing the state is
        // enough to go on.
        _w.Lua.DoString("sm.moveState = 1");
        _w.Step(4);
        Assert.InRange(e.Transform.Position.X, walked + 0.4f, walked + 0.8f);
        Assert.Equal("run", e.animComp.currentAnim);
    }

    [Fact]
    public void Stops_and_corrections()
    {
        var e = Remote();
        var sm = e.syncMoveComp!;
        sm.Moveto(new Vector3(0.5f, 0, 0), 300, 90, 0);
        // The stop point is just 0.15 away, so the body halts where it stands instead of being
        // moved there.
        sm.StopAt(new Vector3(0.15f, 0, 0), 0);
        Assert.Equal(SyncMoveComp.MoveState.NotMove, sm.moveState);
        Assert.Equal(Vector3.Zero, e.Transform.Position);

        sm.Moveto(new Vector3(0.5f, 0, 0), 300, 90, 0);
        sm.StopAt(new Vector3(0.8f, 0, 0), 0);
        // 0.8 units in 0.4 s are 2 units per second, hence 200.
        Assert.Equal(200f, sm.serverSpeed, 3);
        _w.Step(10);
        Assert.Equal(SyncMoveComp.MoveState.NotMove, sm.moveState);
        Assert.InRange(e.Transform.Position.X, 0.8f, 0.95f);

        // At rest, a stop point 2 away is still walked to, within the 0.4 s.
        var states = new List<bool>();
        e.onMoveStateChange = states.Add;
        sm.StopAt(new Vector3(2.8f, 0, 0), 0);
        _w.Step(10);
        Assert.Equal(2.8f, e.Transform.Position.X, 1);
        // A correction walked from rest does not report a change of state.
        Assert.Empty(states);

        // A point 0.4 away leaves the height at 0 in spite of its Y of 50, while one several units
        // away is taken as given.
        sm.SetPosition(new Vector3(e.Transform.Position.X + 0.4f, 50, 0));
        Assert.Equal(0f, e.Transform.Position.Y);
        sm.SetPosition(new Vector3(10, 0, 0));
        Assert.Equal(new Vector3(10, 0, 0), e.Transform.Position);
    }

    [Fact]
    public void A_dash_runs_once_at_a_time_and_stopping_it_leaves_the_hero_where_it_is()
    {
        var hero = _w.Create(1, type: 35);
        _w.Step();
        var spurt = hero.spurtComp!;
        spurt.Spurt(1f, new Vector3(10, 0, 0), 1);
        Assert.True(hero.IsOnSpurt);
        // Refused while the first dash runs. X near 5 after half of the 1 s shows that the first
        // target still holds.
        spurt.Spurt(1f, new Vector3(-10, 0, 0), 1);
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text.Contains("do spurt when last spurt is not finished!"));
        _w.Step(10);
        Assert.Equal(5f, hero.Transform.Position.X, 1);
        spurt.StopMove();
        Assert.False(hero.IsOnSpurt);
        var mid = hero.Transform.Position;
        _w.Step(20);
        Assert.Equal(mid, hero.Transform.Position);

        // The target is a position, not an offset: the hero starts near X 5 and ends exactly at
        // (0, 0, 3), with no overshoot.
        spurt.Spurt(0.2f, new Vector3(0, 0, 3), 1);
        _w.Step(6);
        Assert.False(hero.IsOnSpurt);
        Assert.Equal(new Vector3(0, 0, 3), hero.Transform.Position);
    }

    [Fact]
    public void Zero_directions_and_speeds_divide_by_nothing()
    {
        var e = Remote(new Vector3(2, 0, 2));
        e.syncMoveComp!.Moveto(new Vector3(2, 0, 2), 0, 0, 0);      // here, standing
        e.syncMoveComp.StopAt(new Vector3(2, 0, 2.5f), 0);            // a stop 0.5 away while at rest
        var hero = _w.Create(2, type: 35, at: new Vector3(-3, 0, 0));
        _w.Step();
        hero.isControlable = true;
        hero.moveComp!.Movedir(Vector3.Zero);                         // no direction at speed 0
        hero.moveComp.pathCorners.Add(hero.Transform.Position);       // a corner where it stands
        _w.Step(10);
        // A zero length or speed used as a divisor would give NaN or infinity, which spreads
        // through positions without an exception, so finiteness is checked for each coordinate.
        foreach (var p in new[] { e.Transform.Position, hero.Transform.Position })
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), "not finite: " + p);
        Assert.False(hero.moveComp.IsMoving);
        Assert.Equal(2.5f, e.Transform.Position.Z, 2);
    }
}
