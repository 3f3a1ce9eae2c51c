/*
 * Plays the sample client up to the login or the world, then causes a fault and undoes it. A step
 * is a name, a condition polled until it holds and an optional action that runs first; faults and
 * repairs are those actions, so the order of steps is the order of events. Conditions read script
 * state through the probe, the panel's net label and the entity queue. The heartbeat's clock is
 * static state that one test swaps, so Dispose puts it back for the tests that follow.
 */
using System.Numerics;
using Client.World;
using Engine;
using TestCommon;

namespace EndToEnd.Tests.Sample;

/// <summary>
/// The sample game's run with each local server's fault switch turned on during it: every fault ends in the state
/// the player is shown, nothing crashes or hangs, and the run goes on once the server is back.
/// </summary>
public sealed class SampleFaultTests() : SampleTest("sample-faults-")
{
    static readonly TimeSpan _bound = TimeSpan.FromSeconds(40);

    public override void Dispose()
    {
        Client.Net.HeartBeat.Clock = TimeProvider.System;
        base.Dispose();
    }

    /// <summary>
    /// Each call gets its own data folder, so no run sees what another stored. It returns only
    /// after the steps passed and the client quit with code 0.
    /// </summary>
    SampleRun Run(IReadOnlyList<Step> steps)
    {
        var run = new SampleRun(Path.Combine(_root, "data-" + Guid.NewGuid().ToString("N")[..8]));
        Assert.True(run.Run(steps, _bound), run.Transcript());
        Assert.Equal(0, run.ExitCode);
        // With SAMPLE_DUMP set to 1 a run that passed is failed on purpose, so that its transcript
        // is shown.
        if (Environment.GetEnvironmentVariable("SAMPLE_DUMP") == "1") Assert.Fail(run.Transcript());
        return run;
    }

    /// <summary>
    /// A missing object or component gives null, which counts as false in the conditions, so a step
    /// keeps waiting until the panel is there.
    /// </summary>
    static string? NetLabel() => SceneObject.Find("UIManager/Canvas/base/MainView/Net")?.GetComponent<Engine.Ui.Text>()?.TextValue;

    /// <summary>
    /// The hero has proxyId 1; ids above 1000 are taken as the server's. Entities already marked to
    /// go can still sit in the queue, so they are left out of the count.
    /// </summary>
    static int RemoteEntities() => EntityBehaviorManager.Instance!.entityBehaviorsQueue.Count(e => e.proxyId > 1000 && e.eLifeState is not (EEntityLifeState.NeedDestroy or EEntityLifeState.NeedRecyle));

    static bool RemoteWalking() => EntityBehaviorManager.Instance!.entityBehaviorsQueue.Any(e => e.proxyId > 1000 && e.syncMoveComp is { IsMoving: true });

    /// <summary>
    /// The fault is set while the scripts start, before the login that meets it. The first two
    /// steps stand in for the first two of ToTheWorld, hence Skip(2); the rest of that list needs
    /// the following login to succeed.
    /// </summary>
    [Fact]
    public void A_refused_login_shows_its_failure_and_the_next_try_gets_to_the_world()
    {
        var run = Run(
        [
            new("the servers run", _ => Desktop.Program.Embedded?.Login != null),
            new("the scripts start", p => p.True("Game and Game.state.inited"),
                p => p.Servers.Login!.FailNext(new Servers.Login.LoginFault { Route = "Login", Status = 401 })),
            new("the login service refuses and the panel says so",
                p => p.Text("LoginFlow.statusText") == "login: Failed (login refused)" && NetLabel() == "login: Failed (login refused)",
                p => p.Do("LoginFlow.retryAfter = 1")),
            .. SampleRun.ToTheWorld().Skip(2),
        ]);
        Assert.Contains(run.Lines(), l => l.Contains("step Login failed (HTTP/1.1 401", StringComparison.Ordinal));
    }

    /// <summary>
    /// Either end state is accepted for the reset, but the label must name the one the script state
    /// holds. SessionCount must end at 1, so a second session left behind would not pass.
    /// </summary>
    [Fact]
    public void A_game_server_that_resets_and_refuses_then_comes_back_is_connected_again_with_its_world()
    {
        Run(
        [
            .. SampleRun.ToTheWorld(),
            new("the server resets the link: the panel shows the error and the server's entities leave",
                p => p.Text("NetMonitor.state") is "Error" or "ServerClose" && NetLabel()?.StartsWith("game server: " + p.Text("NetMonitor.state"), StringComparison.Ordinal) == true
                     && RemoteEntities() == 0,
                p =>
                {
                    // Refusing comes first: if the links were cut while the server still accepted,
                    // the client could be back at once and never reach Failed.
                    p.Servers.Game!.RefuseConnections();
                    p.Servers.Game.AbortClients();
                }),
            new("connecting again fails while the server is away", p => p.Text("NetMonitor.state") == "Failed"),
            new("the server comes back: connected again, its entities walk again",
                p => p.Text("NetMonitor.state") == "Success" && RemoteWalking() && p.Servers.Game!.SessionCount == 1,
                p => p.Servers.Game!.AcceptConnections()),
        ]);
    }

    [Fact]
    public void A_silent_game_server_ends_in_heart_death_and_the_link_is_made_again_when_it_answers()
    {
        var fast = new FastClock();
        Run(
        [
            .. SampleRun.ToTheWorld(),
            new("the server stops answering pings: the panel says so",
                p => p.True("NetMonitor.unanswered") && NetLabel()?.Contains("no answer to pings", StringComparison.Ordinal) == true,
                p =>
                {
                    p.Servers.Game!.SilentHeartbeat = true;
                    // The heartbeat's own clock runs eight times faster, so its 20 s take a few.
                    fast.Factor = 8;
                    Client.Net.HeartBeat.Clock = fast;
                }),
            new("the silence ends in heart death", p => p.Text("NetMonitor.state") == "HeartDeath"),
            new("the server answers again: connected again",
                p => p.Text("NetMonitor.state") == "Success" && !p.True("NetMonitor.unanswered") && RemoteWalking(),
                p =>
                {
                    // The clock returns to real speed before the answers resume. It keeps the time
                    // it has gained, so the heartbeat does not see it step back.
                    fast.Factor = 1;
                    p.Servers.Game!.SilentHeartbeat = false;
                }),
        ]);
    }

    [Fact]
    public void With_the_backend_down_the_social_screens_note_each_failed_call_and_fill_in_once_it_is_back()
    {
        var run = Run(
        [
            .. SampleRun.ToTheWorld(),
            new("the backend goes down and the social screens open: each call's failure is noted",
                p => p.True("Social ~= nil and #Social.state.log > 0") && p.LoggedSinceStep("SocialView: opened") && p.LoggedSinceStep("Social: friends failed"),
                p =>
                {
                    // Off the main thread: the server's stop must not wait on the frame loop it would block.
                    Task.Run(() => p.Servers.Backend!.StopListeningAsync()).Wait();
                    // The stop has been waited for, so the screens' first calls already find the
                    // backend gone.
                    Assert.True(p.ClickUi("UIManager/Canvas/base/MainView/Social"), "no social button on the main panel");
                }),
            new("the backend is back: a refresh lists the demo world",
                p => p.True("#Social.state.friends > 0 and #Social.state.chat > 0 and Social.state.club ~= nil"),
                p =>
                {
                    Task.Run(() => p.Servers.Backend!.ResumeAsync()).Wait();
                    p.Do("Social.RefreshAll()");
                }),
            // The world went on meanwhile.
            new("the game link stayed up", p => p.Text("NetMonitor.state") == "Success" && RemoteWalking()),
        ]);
        Assert.DoesNotContain(run.Lines(), l => l.Contains("Lua error", StringComparison.Ordinal));
    }

    /// <summary>
    /// The faults pile up: each step saves the good value beside the one it breaks, and nothing is
    /// restored until the last step. The field name in a condition tells the new error from those
    /// of handlers broken earlier.
    /// </summary>
    [Fact]
    public void Errors_in_the_sample_handlers_are_logged_with_a_traceback_and_the_frames_go_on()
    {
        var target = new Vector3(-2, 0, 3);
        var run = Run(
        [
            .. SampleRun.ToTheWorld(),
            // Each handler meets state it cannot use: a click, a frame update, a timer tick and the server's moves.
            new("no walker stands where the click goes", p => !SamplePathTests.WalkerAt(p, target)),
            new("a failing click handler",
                p => p.LoggedSinceStep("sample click fault") && p.LoggedSinceStep("stack traceback"),
                p =>
                {
                    p.Do("World.savedMove = World.MoveHeroTo; World.MoveHeroTo = function() error('sample click fault') end");
                    p.ClickWorld(target);
                }),
            new("a failing frame handler", p => p.LoggedSinceStep("(field 'clock')") && p.LoggedSinceStep("stack traceback"),
                p => p.Do("LoginFlow.savedClock = LoginFlow.clock; LoginFlow.clock = nil")),
            new("a failing timer", p => p.LoggedSinceStep("(field 'seconds')") && p.LoggedSinceStep("stack traceback"),
                p => p.Do("Game.state.savedSeconds = Game.state.seconds; Game.state.seconds = nil")),
            new("a failing message handler", p => p.LoggedSinceStep("(field 'counts')") && p.LoggedSinceStep("stack traceback"),
                p => p.Do("World.savedCounts = World.counts; World.counts = nil")),
            new("no walker stands where the hero will walk", p => !SamplePathTests.WalkerAt(p, target)),
            new("the frames went on: with the state back, the hero walks where clicked",
                p => Vector3.Distance(SampleHero().Transform.Position with { Y = 0 }, target) < 0.3f && SampleHero().moveComp is { IsMoving: false },
                p =>
                {
                    p.Do("World.MoveHeroTo = World.savedMove; LoginFlow.clock = LoginFlow.savedClock; Game.state.seconds = Game.state.savedSeconds; World.counts = World.savedCounts");
                    p.ClickWorld(target);
                }),
        ]);
        var lines = run.Lines();
        // One entry must hold all three, so the traceback is the click error's own and leads to
        // World.lua.
        Assert.Contains(lines, l => l.Contains("sample click fault", StringComparison.Ordinal) && l.Contains("World.lua", StringComparison.Ordinal) && l.Contains("stack traceback", StringComparison.Ordinal));
    }

    static EntityBehavior SampleHero() => EntityBehaviorManager.Instance!.GetEntityByProxyId(1)!;

    /// <summary>A clock that runs <see cref="Factor"/> times faster than the real one from the moment it is set, without jumps.</summary>
    sealed class FastClock : TimeProvider
    {
        readonly object _lock = new();
        /// <summary>
        /// A pair: the clock reads _base at the real time _realBase and runs on from there at
        /// _factor. Only GetUtcNow is overridden, so timestamps and timers taken from this provider
        /// keep real speed.
        /// </summary>
        DateTimeOffset _realBase = DateTimeOffset.UtcNow, _base = DateTimeOffset.UtcNow;
        double _factor = 1;

        public double Factor
        {
            set
            {
                lock (_lock)
                {
                    var now = DateTimeOffset.UtcNow;
                    // At still needs the old base and factor, so this comes before the other two
                    // are replaced. For example, 3 s at factor 8 put the clock 24 s on; setting 1
                    // makes that point the new base, and a second later it reads 25 s on.
                    _base = At(now);
                    _realBase = now;
                    _factor = value;
                }
            }
        }

        /// <summary>
        /// Call it with the lock held: a new base read with an old factor would give a wrong time.
        /// </summary>
        DateTimeOffset At(DateTimeOffset real) => _base + (real - _realBase) * _factor;

        public override DateTimeOffset GetUtcNow()
        {
            lock (_lock) return At(DateTimeOffset.UtcNow);
        }
    }
}
