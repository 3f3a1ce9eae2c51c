/*
 * Checks the frame loop: the order of phases and systems, fixed steps, time, input edges, the
 * console buffer, options, thread checks and the real-time loop. Tests build a host, add
 * components or systems, and call Step with a chosen delta, so results don't depend on the
 * machine's speed. Order is checked through Recorder, whose log starts with Recorder.Start and is
 * filled by the test systems and components as they run.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class FrameTests
{
    /// <summary>
    /// Serves as either a system or an input source, so input polling and system phases land in the
    /// same log under a given name.
    /// </summary>
    private sealed class Phase(string name) : IFrameSystem, IInputSource
    {
        public void RunFrame(EngineHost host) => Recorder.Add(name);
        public void Poll(InputState state) => Recorder.Add(name);
    }

    private sealed class Everything : Recording
    {
        protected override void Start()
        {
            base.Start();
            StartRoutine(Loop());
            InvokeRepeating("Invoked", 0f, 0.001f);
        }

        private void Invoked() => Recorder.Add("invoke");

        /// <summary>
        /// Each pass covers three points of a frame: the normal routine resume, a callback posted
        /// to the synchronization context, and the end of the frame.
        /// </summary>
        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                Recorder.Add("routine");
                SynchronizationContext.Current!.Post(_ => Recorder.Add("posted"), null);
                yield return WaitForEndOfFrame.Instance;
                Recorder.Add("endOfFrame");
            }
        }
    }

    [Fact]
    public void A_frame_runs_its_phases_in_the_documented_order()
    {
        var log = Recorder.Start();
        using var host = Hosts.Headless(fixedStep: 0.01f);
        host.AddInputSource(new Phase("input"));
        host.AddSystem(FramePhase.AfterInput, new Phase("afterInput"));
        host.AddSystem(FramePhase.UiRebuild, new Phase("ui"));
        host.AddSystem(FramePhase.Render, new Phase("render"));
        host.AddSystem(FramePhase.AfterRender, new Phase("audio"));
        var o = new SceneObject("x");
        o.AddComponent<Everything>();
        // A warm-up frame gets Start and the first wait of the routine out of the way; the log is
        // then cleared so only a steady frame is compared.
        host.Step(0.02f);
        log.Clear();
        // Destroyed before the frame, yet the object still gets the whole frame: OnDisable and
        // OnDestroy come last, after endOfFrame. The 0.02 delta with a 0.01 fixed step gives the
        // two FixedUpdate entries, while the 0.001 repeat fires just once.
        EngineObject.Destroy(o);
        host.Step(0.02f);
        Assert.Equal([
            "input", "afterInput",
            "x.Everything.FixedUpdate", "x.Everything.FixedUpdate",
            "x.Everything.Update",
            "invoke", "routine", "posted",
            "x.Everything.LateUpdate",
            "ui", "render", "audio",
            "endOfFrame",
            "x.Everything.OnDisable", "x.Everything.OnDestroy",
        ], log);
    }

    // Runs, then does what it was told to the phase's list: adds a system or removes one (itself too).
    private sealed class Mutating(string name, Action<EngineHost>? once) : IFrameSystem
    {
        private Action<EngineHost>? _once = once;
        public void RunFrame(EngineHost host)
        {
            Recorder.Add(name);
            // Cleared before the call, so the action runs a single time even though the system
            // runs again in later frames.
            var a = _once; _once = null;
            a?.Invoke(host);
        }
    }

    [Fact]
    public void Systems_run_in_their_declared_order_whatever_order_they_were_made_in()
    {
        var log = Recorder.Start();
        using var host = Hosts.Headless();
        // The engine's own, made in the reverse of their schedule, beside one added without an order.
        host.AddSystem(FramePhase.AfterInput, new Phase("plain"));
        var tweens = Engine.Animation.TweenRunner.Default;
        // The setter logs on each tween update; ten seconds keeps the tween alive through the
        // single step.
        tweens.To(() => 0f, _ => Recorder.Add("tweens"), 1f, 10f);
        host.AddSystem(FramePhase.AfterInput, FrameOrder.EventSystem, new Phase("events"));
        var overlay = DebugOverlay.For(host);
        host.AddSystem(FramePhase.AfterInput, FrameOrder.DebugOverlay, new Phase("after overlay"));
        overlay.AddLabel("stale", Color.White, 0, 0, 10, 10, 10, TextAnchor.UpperLeft);
        // Shares its order value with the overlay and "after overlay", and runs after both because
        // equal orders keep the order of adding. By then the stale label is gone, so the count is
        // 0.
        host.AddSystem(FramePhase.AfterInput, FrameOrder.DebugOverlay, new Mutating("overlay check", _ => Recorder.Add("entries " + overlay.Count)));
        host.Step();
        // "plain" was added first but has no order, and comes after the ordered systems.
        Assert.Equal(["after overlay", "overlay check", "entries 0", "events", "tweens", "plain"], log);
    }

    [Fact]
    public void A_system_added_or_removed_while_its_phase_runs_neither_runs_twice_nor_skips_another()
    {
        var log = Recorder.Start();
        using var host = Hosts.Headless();
        var late = new Phase("late");
        // Declared before it is assigned because the lambda below captures it to remove itself.
        IFrameSystem? self = null;
        host.AddSystem(FramePhase.AfterInput, 10, new Phase("first"));
        // Adds one before itself, then removes itself: the one after it still runs once.
        self = new Mutating("adder", h =>
        {
            h.AddSystem(FramePhase.AfterInput, 5, new Phase("early"));
            h.RemoveSystem(FramePhase.AfterInput, self!);
        });
        host.AddSystem(FramePhase.AfterInput, 20, self);
        host.AddSystem(FramePhase.AfterInput, 30, new Mutating("next", h => h.AddSystem(FramePhase.AfterInput, 40, late)));
        host.Step();
        // "early" has order 5, which the pass has already gone by at 20, so it waits for the next
        // frame. "late" has order 40, still ahead of "next" at 30, so it runs in this one.
        Assert.Equal(["first", "adder", "next", "late"], log);
        log.Clear();
        host.Step();
        // "adder" has removed itself, and "next" has used up its action, so "late" is not added
        // twice.
        Assert.Equal(["early", "first", "next", "late"], log);
    }

    private sealed class FixedWhenAsked : Component
    {
        public int Fixed, Updates;
        /// <summary>
        /// Exposes the component's protected FixedUpdateActive switch to the test.
        /// </summary>
        public bool Wants { get => FixedUpdateActive; set => FixedUpdateActive = value; }
        protected override void FixedUpdate() => Fixed++;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void A_component_that_leaves_the_fixed_pass_gets_no_fixed_steps_until_it_asks_again_even_across_a_disable()
    {
        using var host = Hosts.Headless(fixedStep: 0.01f);
        var c = new SceneObject("f").AddComponent<FixedWhenAsked>();
        // 0.02 at a fixed step of 0.01 makes two fixed steps per frame, so Fixed grows by 2
        // whenever the component takes part.
        host.Step(0.02f);
        Assert.Equal(2, c.Fixed);
        c.Wants = false;
        host.Step(0.02f);
        Assert.Equal(2, c.Fixed);
        Assert.Equal(2, c.Updates);
        // Enabling again keeps it out; asking while disabled takes effect once enabled.
        c.Enabled = false;
        c.Enabled = true;
        host.Step(0.02f);
        Assert.Equal(2, c.Fixed);
        c.Enabled = false;
        c.Wants = true;
        host.Step(0.02f);
        Assert.Equal(2, c.Fixed);
        c.Enabled = true;
        host.Step(0.02f);
        Assert.Equal(4, c.Fixed);
        // From inside a fixed step: the next fixed step of the same frame no longer calls it.
        var other = new SceneObject("g").AddComponent<StopsInFixed>();
        // The frame has two fixed steps, but the component opts out in the first, so the count is
        // 1.
        host.Step(0.02f);
        Assert.Equal(1, other.Fixed);
    }

    private sealed class StopsInFixed : Component
    {
        public int Fixed;
        protected override void FixedUpdate()
        {
            Fixed++;
            FixedUpdateActive = false;
        }
    }

    [Fact]
    public void Time_advances_by_the_stepped_delta_with_scale_and_fixed_steps()
    {
        using var host = Hosts.Headless(fixedStep: 0.02f);
        var time = host.Time;
        // Three frames of 0.1 give 0.3 seconds, or fifteen fixed steps of 0.02.
        host.Step(0.1f, 3);
        Assert.Equal(3, time.FrameCount);
        Assert.Equal(0.3f, time.TimeSinceStart, 4);
        Assert.Equal(0.3f, time.RealtimeSinceStartup, 4);
        Assert.Equal(0.3f, time.FixedTime, 4);

        // Zero scale stops scaled and fixed time, while unscaled time keeps moving from 0.3 to
        // 0.4.
        time.TimeScale = 0f;
        host.Step(0.1f);
        Assert.Equal(0f, time.DeltaTime);
        Assert.Equal(0.1f, time.UnscaledDeltaTime, 4);
        Assert.Equal(0.3f, time.TimeSinceStart, 4);
        Assert.Equal(0.4f, time.UnscaledTimeSinceStart, 4);
        Assert.Equal(0.3f, time.FixedTime, 4); // no fixed steps while paused

        time.TimeScale = 1f;
        host.Step(5f); // a long frame feeds at most MaximumDeltaTime to fixed steps
        // The lower margin of 0.03 allows for a remainder shorter than one 0.02 step that stays
        // unspent, plus rounding.
        Assert.InRange(time.FixedTime, 0.3f + time.MaximumDeltaTime - 0.03f, 0.3f + time.MaximumDeltaTime + 0.001f);
        // A NaN delta counts as zero, so it can't spread into the accumulated times.
        host.Step(float.NaN);
        Assert.Equal(0f, time.UnscaledDeltaTime);
    }

    [Fact]
    public void Real_time_comes_from_the_injected_clock()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        using var host = new EngineHost(new EngineOptions { RealClock = clock });
        // With a clock injected, stepping doesn't move real time; only advancing the clock does.
        host.Step(0.5f);
        Assert.Equal(0f, host.Time.RealtimeSinceStartup);
        clock.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal(3f, host.Time.RealtimeSinceStartup, 3);
    }

    [Fact]
    public void Input_sources_are_polled_with_edges_per_frame()
    {
        using var host = Hosts.Headless();
        var src = new ManualInputSource();
        host.AddInputSource(src);
        src.SetKey(KeyCode.Space, true);
        src.SetMouseButton(0, true);
        src.MousePosition = new(10, 20);
        host.Step();
        Assert.True(host.Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new System.Numerics.Vector2(10, 20), Input.MousePosition);
        // The key is still held in the source, so GetKey stays true, but the down edge lasted for
        // one frame only.
        host.Step();
        Assert.False(host.Input.GetKeyDown(KeyCode.Space));
        Assert.True(host.Input.GetKey(KeyCode.Space));
        src.SetKey(KeyCode.Space, false);
        host.Step();
        Assert.True(host.Input.GetKeyUp(KeyCode.Space));
    }

    [Fact]
    public void Console_keeps_the_last_entries_and_takes_entries_from_many_threads()
    {
        var console = new EngineConsole(capacity: 50);
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 100; i++) console.Add(ConsoleEntryKind.Warning, t + ":" + i);
        });
        // Eight workers add 100 entries each: the total counts all 800, while the buffer keeps its
        // capacity of 50. A lost update under contention would show in the total.
        Assert.Equal(50, console.Count);
        Assert.Equal(800, console.TotalCount);
        var last = new List<ConsoleEntry>();
        console.CopyLast(5, last);
        Assert.Equal(5, last.Count);
        Assert.All(last, e => Assert.Equal(ConsoleEntryKind.Warning, e.Kind));
    }

    [Fact]
    public void Paths_and_screen_come_from_the_options()
    {
        var dir = Path.Combine(Path.GetTempPath(), "engine-paths-" + Guid.NewGuid().ToString("N"));
        using var host = new EngineHost(new EngineOptions
        {
            PersistentDataPath = dir + "/p", TemporaryCachePath = dir + "/t", PackageContentPath = dir + "/c",
            DataPath = dir + "/Assets", ScreenWidth = 320, ScreenHeight = 480, TargetFrameRate = 30,
        });
        Assert.Equal(dir + "/p", Application.PersistentDataPath);
        Assert.Equal(dir + "/t", Application.TemporaryCachePath);
        Assert.Equal(dir + "/c", Application.PackageContentPath);
        Assert.Equal(dir + "/Assets", Application.DataPath);
        Assert.Equal((320, 480), (Screen.Width, Screen.Height));
        Assert.Equal(30, Application.TargetFrameRate);
        int resized = 0;
        host.Screen.Resized += (_, _) => resized++;
        host.Screen.SetSize(640, 480);
        // Same size as the call before, so no second Resized event is raised.
        host.Screen.SetSize(640, 480);
        Assert.Equal(1, resized);
    }
}

public class ThreadCheckTests
{
    private sealed class WorkerToucher : Component
    {
        public Exception? Seen;
        protected override void Update()
        {
            // One attempt is enough; once an exception is kept, later frames skip the thread.
            if (Seen is not null) return;
            var t = new Thread(() =>
            {
                // Caught on the worker itself, because an unhandled exception on a thread would
                // end the test process.
                try { new SceneObject("from worker"); }
                catch (Exception e) { Seen = e; }
            });
            t.Start();
            // Joining keeps the frame open while the worker runs, so the access happens during
            // Update, and Seen is set before the method returns.
            t.Join();
        }
    }

    [Fact]
    public void A_worker_touching_scene_objects_during_a_frame_is_refused()
    {
        using var host = Hosts.Headless();
        var c = new SceneObject("a").AddComponent<WorkerToucher>();
        host.Step();
        Assert.IsType<InvalidOperationException>(c.Seen);
        Assert.Null(SceneObject.Find("from worker"));
    }

    [Fact]
    public void Strict_mode_fixes_the_main_thread_to_the_creating_one()
    {
        using var host = new EngineHost(new EngineOptions { StrictMainThread = true });
        Exception? create = null, step = null;
        var t = new Thread(() =>
        {
            // Each call has its own try, so a refused creation doesn't prevent the step from being
            // tested.
            try { new SceneObject("x"); } catch (Exception e) { create = e; }
            try { host.Step(); } catch (Exception e) { step = e; }
        });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(create);
        Assert.IsType<InvalidOperationException>(step);
        host.Step();
        // The count is 1 after the creating thread's step, so the refused one didn't advance the
        // frame.
        Assert.Equal(1, host.Time.FrameCount);
    }
}

public class RealTimeLoopTests
{
    [Fact]
    public void Runs_the_given_frames_or_until_stopped_then_quits()
    {
        var log = Recorder.Start();
        using var host = new EngineHost(new EngineOptions { TargetFrameRate = 0, RealClock = TimeProvider.System });
        var c = new SceneObject("a").AddComponent<Counter>();
        new SceneObject("r").AddComponent<Recording>();
        Assert.Equal(3, RealTimeLoop.Run(host, maxFrames: 3));
        Assert.Equal(3, c.Updates);
        // The loop shuts the host down itself, which also sends Quit to components; the using
        // declaration then disposes a host that is already shut down.
        Assert.True(host.IsShutDown);
        Assert.Contains("r.Recording.Quit", log);

        using var other = new EngineHost(new EngineOptions { TargetFrameRate = 1000 });
        int polls = 0;
        // The fifth poll returns true and five frames are reported, which fits one poll after each
        // frame; polling beforehand would give four.
        Assert.Equal(5, RealTimeLoop.Run(other, stop: () => ++polls >= 5));
        Assert.True(other.IsShutDown);
    }
}
