/*
 * Checks how routines started on a component advance when a test steps the host by hand. A
 * headless host is created first, then a scene object with a component, and the routine starts
 * before or during a call to Step. Steps and the local iterators write entries to a list, many
 * with the frame count attached, so comparing the list proves both the order and the frame of each
 * resume. Returned routine handles and host.Routines.Count show how a routine ended and whether
 * the host still holds it.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class RoutineTests
{
    private sealed class Host : Component
    {
    }

    private static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        log.Add("begin@" + Time.FrameCount);
        foreach (var w in waits)
        {
            yield return w;
            log.Add(w?.GetType().Name + "@" + Time.FrameCount);
        }
        log.Add("end@" + Time.FrameCount);
    }

    [Fact]
    public void Runs_synchronously_to_the_first_wait_then_once_per_frame()
    {
        using var host = Hosts.Headless();
        var c = new SceneObject("r").AddComponent<Host>();
        var log = new List<string>();
        var r = c.StartRoutine(Steps(log, null, null));
        // An iterator body does not run until it is first advanced, so "begin@0" proves that
        // StartRoutine itself runs it to the first yield, before any frame.
        Assert.Equal(["begin@0"], log);
        host.Step();
        Assert.Equal(["begin@0", "@1"], log);
        host.Step();
        // The second wait ends in frame 2 and nothing is left to yield, so "end" carries the same
        // frame number.
        Assert.Equal(["begin@0", "@1", "@2", "end@2"], log);
        Assert.Equal(RoutineState.Finished, r!.State);
        Assert.Equal(0, host.Routines.Count);
    }

    private sealed class EndOfFrameProbe : Component
    {
        public readonly List<string> Log = new();
        protected override void LateUpdate() => Log.Add("late");
    }

    /// <summary>
    /// Writes to the component's own log, so late update, render and routine entries interleave in
    /// one list.
    /// </summary>
    private sealed class EndOfFrameSystem(List<string> log) : IFrameSystem
    {
        public void RunFrame(EngineHost host) => log.Add("render");
    }

    [Fact]
    public void End_of_frame_resumes_after_render_in_the_same_frame()
    {
        using var host = Hosts.Headless();
        var c = new SceneObject("r").AddComponent<EndOfFrameProbe>();
        host.AddSystem(FramePhase.Render, new EndOfFrameSystem(c.Log));
        // This warm-up frame is frame 1. Its "late" and "render" entries are cleared, which is why
        // the expected list starts at frame 2.
        host.Step();
        c.Log.Clear();
        IEnumerator Body()
        {
            yield return WaitForEndOfFrame.Instance;
            c.Log.Add("eof@" + Time.FrameCount);
            // This wait is yielded during the end-of-frame pass of frame 2 and must hold until
            // frame 3. Resuming it in the same pass would put two "eof@2" entries side by side.
            yield return WaitForEndOfFrame.Instance;
            c.Log.Add("eof@" + Time.FrameCount);
        }
        c.StartRoutine(Body());
        host.Step(frames: 2);
        Assert.Equal(["late", "render", "eof@2", "late", "render", "eof@3"], c.Log);
    }

    [Fact]
    public void Seconds_waits_follow_scaled_and_real_time()
    {
        using var host = Hosts.Headless();
        var c = new SceneObject("r").AddComponent<Host>();
        var scaled = new List<string>();
        var real = new List<string>();
        // A log holds one entry while its routine waits ("begin") and three once it is done
        // ("begin", the wait, "end"), so the counts below tell the two states apart.
        c.StartRoutine(Steps(scaled, new WaitForSeconds(1f)));
        c.StartRoutine(Steps(real, new WaitForSecondsRealtime(1f)));
        host.Time.TimeScale = 0.5f;
        host.Step(0.25f, 4); // real 1.0, scaled 0.5
        Assert.Single(scaled);
        Assert.Equal(3, real.Count);
        // Each step adds 0.125 scaled seconds, so seven steps give 0.875, one step short of the
        // limit. These fractions are exact in binary, so the eighth step reaches 1.0 without
        // rounding error.
        host.Step(0.25f, 3); // scaled 0.875
        Assert.Single(scaled);
        host.Step(0.25f); // scaled 1.0
        Assert.Equal(3, scaled.Count);
    }

    private sealed class ZeroWaiter : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Start runs inside a frame, so the wait is created at frame count 1 and not between
        /// frames. It must still last until frame 2, although zero seconds have passed by then.
        /// </summary>
        protected override void Start() => StartRoutine(Steps(Log, new WaitForSeconds(0f)));
    }

    [Fact]
    public void A_zero_second_wait_started_in_a_frame_ends_in_the_next_one()
    {
        using var host = Hosts.Headless();
        var c = new SceneObject("z").AddComponent<ZeroWaiter>();
        host.Step();
        Assert.Equal(["begin@1"], c.Log);
        host.Step();
        Assert.Equal(["begin@1", "WaitForSeconds@2", "end@2"], c.Log);
    }

    [Fact]
    public void Conditions_nested_routines_and_tasks_are_awaited()
    {
        using var host = Hosts.Headless();
        var c = new SceneObject("r").AddComponent<Host>();
        var log = new List<string>();
        bool go = false;
        // Lets the test complete the awaited task at a chosen point between two steps.
        var tcs = new TaskCompletionSource();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }
        IEnumerator Instant()
        {
            log.Add("instant");
            yield break;
        }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => go);
            log.Add("go");
            yield return Instant(); // finishes at once: no frame lost
            log.Add("after instant");
            yield return Inner();
            log.Add("after inner@" + Time.FrameCount);
            yield return tcs.Task;
            log.Add("task");
        }
        c.StartRoutine(Outer());
        // The condition is false in frames 1 and 2, so Outer stays at its first yield and logs
        // nothing.
        host.Step(frames: 2);
        Assert.Empty(log);
        go = true;
        host.Step(); // frame 3
        // One step carries the chain through the condition, the whole of Instant and into Inner,
        // stopping only at Inner's own null wait.
        Assert.Equal(["go", "instant", "after instant", "inner"], log);
        host.Step(); // frame 4: the child resumes and finishes, the parent continues in the same frame
        Assert.Equal("after inner@4", log[^1]);
        // The task is still pending in this step. Outer goes on only in the step after SetResult.
        host.Step();
        tcs.SetResult();
        host.Step();
        Assert.Equal("task", log[^1]);
    }

    [Fact]
    public void Stop_all_and_deactivation_end_routines_and_a_throwing_routine_is_logged()
    {
        using var host = Hosts.Headless();
        var o = new SceneObject("r");
        var c = o.AddComponent<Host>();
        var log = new List<string>();
        var a = c.StartRoutine(Steps(log, null, null, null));
        var b = c.StartRoutine(Steps(log, null, null, null));
        c.StopAllRoutines();
        host.Step();
        Assert.Equal(RoutineState.Stopped, a!.State);
        Assert.Equal(RoutineState.Stopped, b!.State);
        Assert.Equal(2, log.Count);

        var d = c.StartRoutine(Steps(log, null, null));
        o.SetActive(false);
        // Deactivation stops the routine at once, since no step lies between the two lines.
        Assert.Equal(RoutineState.Stopped, d!.State);
        Assert.Null(c.StartRoutine(Steps(log, WaitForNextFrame.Instance)));

        // The object must be active again here. On an inactive one StartRoutine returns null, as
        // just asserted, and reading e.State would throw.
        o.SetActive(true);
        IEnumerator Bad()
        {
            // Yielding first moves the exception into host.Step, which must record it as Faulted
            // and log it without rethrowing.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        var e = c.StartRoutine(Bad());
        host.Step();
        Assert.Equal(RoutineState.Faulted, e!.State);
        Assert.Contains(host.Console.Snapshot(), x => x.Text.Contains("routine failed"));
    }

    [Fact]
    public void Stopping_the_parent_stops_the_child()
    {
        using var host = Hosts.Headless();
        var c = new SceneObject("r").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Outer()
        {
            yield return Steps(log, null, null, null);
            log.Add("outer after");
        }
        var r = c.StartRoutine(Outer());
        host.Step();
        // The handle belongs to Outer, while Steps runs as its child. Three further steps add no
        // entry, so the child is no longer advanced either, and the count of zero covers both.
        c.StopRoutine(r);
        host.Step(frames: 3);
        Assert.Equal(["begin@0", "@1"], log);
        Assert.Equal(0, host.Routines.Count);
    }
}
