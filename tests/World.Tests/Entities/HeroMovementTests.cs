/*
 * Checks how the controlled hero moves and what it reports to the server: moves, stops and turns,
 * with their timing and payloads. Hero prepares a loaded, controllable entity and empties the
 * fixture's list of sent messages. Tests then start a move, step the world frame by frame and
 * decode what was sent, with action 4 for a move, 6 for a stop and 10 for a turn. Frames last 0.05
 * s unless a test sets another length, so the expected counts depend on that number. The last
 * tests check headings and the facing of the sprite without sending anything.
 */
using System.Numerics;
using Client.Net.Protocol;
using Client.World;
using Engine;

namespace World.Tests.Entities;

public class HeroMovementTests : IDisposable
{
    private readonly WorldFixture _w = new();
    /// <summary>
    /// Frame numbers at which move reports went out, one entry per report. StepRecording fills it,
    /// and a test clears it before it measures something new.
    /// </summary>
    private readonly List<int> _reportFrames = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The step lets the body load, as the move component is needed right after. The hero must be
    /// both controllable and syncable to move and report. Clearing the list last makes index 0 the
    /// first message a test itself causes.
    /// </summary>
    private EntityBehavior Hero(Vector3 at, float speed = 5f)
    {
        var hero = _w.Create(100, type: 35, at: at);
        _w.Step();
        hero.isControlable = true;
        hero.isSyncable = true;
        hero.moveComp!.speed = speed;
        _w.Sent.Clear();
        return hero;
    }

    /// <summary>
    /// Reads message i as a move for action 4 and as a stop for anything else, so it must not be
    /// used on turn reports. Move is null for a stop.
    /// </summary>
    private (int Action, Position Pos, CS_CLIENT_MOVE? Move, uint Scene) Decode(int i)
    {
        var (action, payload) = _w.Sent[i];
        if (action == 4)
        {
            var m = ProtoBufSerializer.DeserializeBytes<CS_CLIENT_MOVE>(payload, 0, payload.Length);
            return (4, m.MyPostion!, m, m.SceneID);
        }
        var s = ProtoBufSerializer.DeserializeBytes<CS_STOP_MOVE>(payload, 0, payload.Length);
        return (action, s.MyPostion!, null, s.SceneID);
    }

    private void StepRecording(int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            // Comparing the count before and after the step ties each report to the frame that
            // sent it.
            int before = _w.Sent.Count;
            _w.Step();
            for (int k = before; k < _w.Sent.Count; k++) if (_w.Sent[k].Action == 4) _reportFrames.Add(_w.Host.Time.FrameCount);
        }
    }

    [Fact]
    public void A_path_move_reports_every_fifth_of_a_second_and_a_turn_at_once()
    {
        _w.FlatGround();
        var hero = Hero(Vector3.Zero);
        // At speed 5 a frame covers 0.25 units, so 20 frames cover 5 of the 20 units and the hero
        // is still on its way for the second part.
        hero.moveComp!.Moveto(new Vector3(20, 0, 0), 0, null);
        StepRecording(20);
        Assert.True(_reportFrames.Count >= 4, "reports: " + _reportFrames.Count);
        for (int i = 1; i < _reportFrames.Count; i++)
            Assert.InRange(_reportFrames[i] - _reportFrames[i - 1], 4, 5); // 0.2 s of 0.05 s frames, not sooner
        var (action, pos, move, scene) = Decode(0);
        Assert.Equal(4, action);
        // Speed travels in hundredths, so 5 becomes 500. Heading 90 is the +x direction.
        Assert.Equal((500f, 90f, 1u, 0u, 100u), (pos.Speed, pos.Orientation, scene, move!.moveType, pos.ProxyID));
        Assert.True(move.clienttime > 1_600_000_000_000UL);

        // A new destination to the north: the heading turns 90° and is reported in the next frame.
        _reportFrames.Clear();
        // The recorder reads the frame count after stepping, so the next frame carries the current
        // number plus one.
        int turnFrame = _w.Host.Time.FrameCount + 1;
        // Relative to the present position, so the path runs exactly along +z and the heading is
        // 0.
        hero.moveComp.Moveto(hero.Transform.Position + new Vector3(0, 0, 10), 0, null);
        StepRecording(1);
        Assert.Equal(new[] { turnFrame }, _reportFrames);
        Assert.Equal(0f, Decode(_w.Sent.Count - 1).Pos.Orientation, 3);
    }

    [Fact]
    public void In_direction_mode_a_blocked_hero_reports_speed_zero_and_a_speed_change_forces_a_report()
    {
        _w.FlatGround((new Vector3(4, 1, 0), new Vector3(2, 2, 20)));
        var hero = Hero(new Vector3(1, 0, 0));
        _w.Frame = 0.02f; // the 0.1 s report interval is five frames
        for (int f = 0; f < 40; f++)
        {
            // Given anew before each step, as a held stick would do.
            hero.moveComp!.Movedir(Vector3.UnitX);
            _w.Step();
        }
        var moves = Enumerable.Range(0, _w.Sent.Count).Select(Decode).ToList();
        Assert.All(moves, m => Assert.Equal(4, m.Action));
        Assert.Equal(500f, moves[0].Pos.Speed);
        Assert.Equal(0f, moves[^1].Pos.Speed);
        // Unhindered, 40 frames of 0.02 s at speed 5 would carry the hero 4 units, to x = 5. The
        // obstacle is centred at x = 4 and 2 wide, so its near face is at 3 and the hero must stop
        // short of it.
        Assert.True(hero.Transform.Position.X < 2.6f, "walked into the obstacle: " + hero.Transform.Position);
        // Standing at the wall: speed 0, reported by the 0.1 s timer only.
        int n = _w.Sent.Count;
        for (int f = 0; f < 20; f++)
        {
            hero.moveComp!.Movedir(Vector3.UnitX);
            _w.Step();
        }
        var standing = Enumerable.Range(n, _w.Sent.Count - n).Select(Decode).ToList();
        // 20 frames of 0.02 s are 0.4 s, so about four reports at one per 0.1 s, with one either
        // way for where the timer stood.
        Assert.InRange(standing.Count, 3, 5);
        Assert.All(standing, m => Assert.Equal(0f, m.Pos.Speed));

        // Walking away: right after a report, a new speed is reported in the very next frame.
        do
        {
            // Taken anew on each pass, so the loop ends only on a frame that itself sent a report
            // with a speed other than zero. The timer has then just restarted, and a report in the
            // next frame can only come from the changed speed.
            n = _w.Sent.Count;
            hero.moveComp!.Movedir(-Vector3.UnitX);
            _w.Step();
        } while (_w.Sent.Count == n || Decode(_w.Sent.Count - 1).Pos.Speed == 0);
        n = _w.Sent.Count;
        hero.moveComp!.speed = 2f;
        hero.moveComp.Movedir(-Vector3.UnitX);
        _w.Step();
        Assert.Equal(n + 1, _w.Sent.Count);
        Assert.Equal(200f, Decode(n).Pos.Speed);
    }

    [Fact]
    public void Moving_to_where_the_hero_stands_stops_at_once_without_a_state_change()
    {
        _w.FlatGround();
        var hero = Hero(new Vector3(3, 0, 3));
        var states = new List<bool>();
        hero.onMoveStateChange = states.Add;
        bool? arrived = null;
        hero.moveComp!.Moveto(new Vector3(3, 0, 3), 0, ok => arrived = ok);
        // No step has run since the call, so the arrival is reported from inside Moveto.
        Assert.True(arrived);
        Assert.Empty(states);
        Assert.Equal(MoveType.None, hero.moveComp.moveType);
        var stop = Assert.Single(_w.Sent);
        Assert.Equal(6, stop.Action);
        // A stop carries the place where the hero stands and its set speed, not zero.
        Assert.Equal((3f, 3f, 500f), (Decode(0).Pos.DestX, Decode(0).Pos.DestZ, Decode(0).Pos.Speed));

        // No path: the error, a stop, and the arrival callback with false.
        hero.moveComp.Moveto(new Vector3(300, 0, 0), 0, ok => arrived = ok);
        // The value was true from the first move, so false shows that the failed search called
        // back as well.
        Assert.False(arrived);
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text.Contains("没有找到路径"));

        // Refusals leave the move alone.
        hero.isControlable = false;
        hero.moveComp.Moveto(new Vector3(5, 0, 5), 0, null);
        hero.moveComp.StopMove(true);
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text.Contains("move failed! entity is not controllable"));
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text.Contains("stop move failed! entity is not controllable"));
    }

    [Fact]
    public void A_step_whose_nav_ray_is_blocked_moves_only_two_hundredths_of_the_speed()
    {
        _w.FlatGround((new Vector3(3, 1, 0), new Vector3(0.2f, 2, 30)));
        var hero = Hero(Vector3.Zero);
        // One second at speed 5 would take the hero to x = 5, beyond the wall, whose faces are at
        // 2.9 and 3.1.
        _w.Frame = 1f; // one long step would cross the wall
        // Writes the corner and the mode directly instead of calling Moveto, so no path search can
        // lead round the wall and the step heads straight at it.
        hero.moveComp!.pathCorners.Add(new Vector3(6, 0, 0));
        hero.moveComp.moveType = MoveType.Pos;
        _w.Step();
        // 0.02 × speed 5 = 0.1, whatever the length of the frame.
        Assert.Equal(0.1f, hero.Transform.Position.X, 4);
        Assert.Equal(0f, hero.Transform.Position.Z, 4);
    }

    [Fact]
    public void Turn_reports_are_dropped_within_half_a_second()
    {
        var hero = Hero(Vector3.Zero);
        var sync = hero.syncComp!;
        sync.SyncSetRotation(Vector3.One, 30);
        Assert.Empty(_w.Sent);       // the first 0.5 s after the component was added
        // Ten frames of 0.05 s complete the 0.5 s, so the next turn goes out.
        _w.Step(10);
        sync.SyncSetRotation(Vector3.One, 30);
        _w.Step(6);                   // 0.3 s
        sync.SyncSetRotation(Vector3.One, 60);
        _w.Step(5);
        sync.SyncSetRotation(Vector3.One, 90);
        // The turn to 60 came 0.3 s after the last report and is lost, not queued. The turn to 90
        // comes 0.55 s after it and is sent, so the second message holds 90.
        Assert.Equal(new[] { 10, 10 }, _w.Sent.Select(s => s.Action));
        var turn = ProtoBufSerializer.DeserializeBytes<CS_TURN_DIRECTION>(_w.Sent[1].Payload, 0, _w.Sent[1].Payload.Length);
        Assert.Equal((90f, 100u, 1u, 1f), (turn.Direction, turn.ProxyID, turn.SceneID, turn.DestX));
    }

    [Fact]
    public void After_an_arrival_the_next_move_waits_for_its_first_report_but_after_a_script_stop_it_does_not()
    {
        _w.FlatGround();
        var hero = Hero(Vector3.Zero);
        hero.moveComp!.Moveto(new Vector3(0.5f, 0, 0), 0, null);
        // 0.5 units take two frames at 0.25 each; four steps cover the arrival and the step after
        // it.
        _w.Step(4);
        Assert.Equal(MoveType.None, hero.moveComp.moveType);
        Assert.Equal(6, _w.Sent[^1].Action);
        Assert.False(hero.syncComp!.isStopState); // the arrival step's own report cleared it
        int n = _w.Sent.Count;
        hero.moveComp.Moveto(new Vector3(10, 0, 0), 0, null);
        _w.Step();
        // The first frame of the new move sends nothing, because the stop state has already been
        // cleared and the move has to wait for its report interval.
        Assert.Equal(n, _w.Sent.Count);

        hero.moveComp.StopMove(false);
        Assert.True(hero.syncComp.isStopState);
        // Read after the stop, so that the stop's own message is not taken for the first report of
        // the next move.
        n = _w.Sent.Count;
        hero.moveComp.Moveto(new Vector3(10, 0, 10), 0, null);
        _w.Step();
        Assert.Equal(4, _w.Sent[n].Action);
    }

    [Fact]
    public void A_move_started_from_the_arrival_callback_keeps_its_own_callback()
    {
        _w.FlatGround();
        var hero = Hero(Vector3.Zero);
        var heard = new List<string>();
        hero.moveComp!.Moveto(new Vector3(1, 0, 0), 0, ok =>
        {
            heard.Add("first " + ok);
            // Runs while the first arrival is still being handled. If the component cleared its
            // stored callback after calling it, this new one would be wiped out and "second" never
            // heard.
            hero.moveComp.Moveto(new Vector3(1, 0, 1), 0, ok2 => heard.Add("second " + ok2));
        });
        // Two legs of 1 unit need about eight frames at 0.25 units each; the rest is slack.
        _w.Step(20);
        Assert.Equal(new[] { "first True", "second True" }, heard);
        Assert.Equal(MoveType.None, hero.moveComp.moveType);
    }

    [Fact]
    public void Without_a_connection_reports_are_dropped_and_the_move_goes_on()
    {
        _w.FlatGround();
        var hero = Hero(Vector3.Zero);
        SyncComp.Transport = null;
        hero.moveComp!.Moveto(new Vector3(5, 0, 0), 0, null);
        _w.Step(10);
        // Ten frames at 0.25 units give about 2.5, so the hero has kept walking although nothing
        // could be sent.
        Assert.True(hero.Transform.Position.X > 2f);
        Assert.DoesNotContain(_w.Host.Console.Snapshot(), l => l.Text.Contains("UpdateLogic state"));
    }

    [Theory]
    // the game's frame: forward +z is heading 0, right +x is 90, and so on clockwise seen from above
    [InlineData(0, 1, 0f)]
    [InlineData(1, 0, 90f)]
    [InlineData(0, -1, 180f)]
    [InlineData(-1, 0, 270f)]
    [InlineData(1, 1, 45f)]
    [InlineData(-1, -1, 225f)]
    public void Headings_sent_to_the_server_follow_the_game_frame(float dx, float dz, float heading)
    {
        // Headings run from 0 up to 360 and are never negative: (-1, 0) gives 270, not -90.
        Assert.Equal(heading, MoveComp.Heading(dx, dz), 3);
        // The Euler read-back of a turn to that heading is the same number.
        using var host = new EngineHost();
        var go = new SceneObject("e");
        go.Transform.EulerAngles = new Vector3(0, heading, 0);
        Assert.Equal(heading, go.Transform.EulerAngles.Y, 3);
        var fwd = go.Transform.Forward;
        // The direction is brought to length 1 before comparing, as (1, 1) has to match a forward
        // vector of about (0.707, 0.707).
        Assert.Equal(Vector3.Normalize(new Vector3(dx, 0, dz)).X, fwd.X, 4);
        Assert.Equal(Vector3.Normalize(new Vector3(dx, 0, dz)).Z, fwd.Z, 4);
    }

    /// <summary>
    /// The entity either keeps its angle or turns by 180°. At 180° its right side points to -x, so
    /// moving left needs no turn while moving right brings it back to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 0, 0f)]      // moving right: the right side already faces the motion
    [InlineData(0f, -1, 0, 180f)]   // moving left: turned round
    [InlineData(180f, -1, 0, 180f)]
    [InlineData(180f, 1, 0, 0f)]
    [InlineData(450f, 1, 0, 90f)]   // 450 reads back as 90; facing the motion, its right side is square to it: no turn
    public void The_turn_keeps_the_right_side_on_the_motion(float startY, float dx, float dz, float endY)
    {
        var e = _w.Create(1, type: 3);
        _w.Step();
        e.SetRotateY(startY);
        MoveComp.ChangeDirection(e, new Vector3(dx, 0, dz));
        Assert.Equal(endY, e.Transform.EulerAngles.Y, 3);
    }
}
