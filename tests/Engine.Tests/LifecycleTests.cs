/*
 * Checks when the engine calls component hooks and how objects move from creation to destruction.
 * Each test builds a small scene in a headless host and steps frames by hand. It then compares
 * either the shared hook log, whose entries read object.component.hook, or counters kept by small
 * probe components. The host must exist before any scene object is made, and disposing it ends the
 * test's world. Later tests follow the component's life state and its place in the per-frame hook
 * lists.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_engine_order_and_awake_runs_inside_add_component()
    {
        var log = Recorder.Start();
        using var host = Hosts.Headless(fixedStep: 0.02f);
        var o = new SceneObject("a");
        o.AddComponent<Recording>();
        Assert.Equal(["a.Recording.Awake", "a.Recording.OnEnable"], log);

        log.Clear();
        // One frame exactly as long as the fixed step gives one FixedUpdate. Start comes before
        // it, so no update of either sort can see a component that has not started.
        host.Step(0.02f);
        Assert.Equal(["a.Recording.Start", "a.Recording.FixedUpdate", "a.Recording.Update", "a.Recording.LateUpdate"], log);

        log.Clear();
        host.Step(0.01f); // less than a fixed step: no fixed update
        Assert.Equal(["a.Recording.Update", "a.Recording.LateUpdate"], log);

        log.Clear();
        // Quit tears the scene down at once, without another step: the quit hook runs first, while
        // the component is still enabled, then disable, then destroy.
        host.Quit();
        Assert.Equal(["a.Recording.Quit", "a.Recording.OnDisable", "a.Recording.OnDestroy"], log);
        Assert.True(host.IsShutDown);
    }

    [Fact]
    public void Disabled_components_and_inactive_objects_get_no_updates()
    {
        var log = Recorder.Start();
        using var host = Hosts.Headless();
        var o = new SceneObject("a");
        var c = o.AddComponent<Counter>();
        host.Step();
        Assert.Equal(1, c.Updates);

        c.Enabled = false;
        host.Step();
        Assert.Equal(1, c.Updates);

        c.Enabled = true;
        o.SetActive(false);
        host.Step();
        Assert.Equal(1, c.Updates);
        // An inactive object's component leaves the update list altogether; it is not merely
        // skipped during the pass.
        Assert.Equal(0, host.UpdatingComponentCount);

        o.SetActive(true);
        host.Step();
        Assert.Equal(2, c.Updates);
        // Neither re-enabling nor reactivating runs Start again; it happens once in a component's
        // life.
        Assert.Equal(1, c.Starts);
    }

    [Fact]
    public void Awake_on_an_inactive_parent_waits_for_activation_and_start_waits_for_enable()
    {
        var log = Recorder.Start();
        // The long fixed step keeps FixedUpdate out of the log, which is compared entry by entry
        // below.
        using var host = Hosts.Headless(fixedStep: 1f);
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        var r = child.AddComponent<Recording>();
        // Disabling before the first activation separates the hooks: Awake depends only on the
        // object being active in the hierarchy, while OnEnable and Start also need the component
        // enabled.
        r.Enabled = false;
        Assert.Empty(log);

        parent.SetActive(true);
        Assert.Equal(["c.Recording.Awake"], log); // disabled: no OnEnable yet
        host.Step();
        Assert.Equal(["c.Recording.Awake"], log);

        r.Enabled = true;
        host.Step();
        Assert.Equal(["c.Recording.Awake", "c.Recording.OnEnable", "c.Recording.Start", "c.Recording.Update", "c.Recording.LateUpdate"], log);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var log = Recorder.Start();
        using var host = Hosts.Headless(fixedStep: 1f);
        var o = new SceneObject("a");
        var child = new SceneObject("b");
        child.Transform.SetParent(o.Transform);
        var rec = child.AddComponent<Recording>();
        host.Step();
        log.Clear();

        // Destroy only marks the object. Until the frame ends it stays alive, can be found by path
        // and keeps its children.
        EngineObject.Destroy(o);
        Assert.True(o.IsAlive());
        Assert.True(o.IsDestroyRequested);
        Assert.Same(child, SceneObject.Find("a/b"));

        host.Step();
        Assert.False(o.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(rec.IsAlive());
        Assert.Null(SceneObject.Find("a"));
        // Still got this frame's hooks, then disable and destroy at the end.
        Assert.Equal(["b.Recording.Update", "b.Recording.LateUpdate", "b.Recording.OnDisable", "b.Recording.OnDestroy"], log);
        // The destroyed root must also leave the scene's root list, or the scene would keep a dead
        // object.
        Assert.Equal(0, host.Scenes.ActiveScene.RootCount);
        SceneObject? nothing = null;
        // IsAlive accepts a null reference and answers false, so callers need no null check first.
        Assert.False(nothing.IsAlive());
    }

    private sealed class SelfDestroyer : Component
    {
        /// <summary>
        /// Counts runs of OnDestroy; anything above 1 means the nested requests below started the
        /// teardown again.
        /// </summary>
        public int DestroyCalls;
        protected override void OnDestroy()
        {
            DestroyCalls++;
            // Both forms are tried from inside the hook: the immediate one re-enters the teardown
            // in progress, the deferred one asks for another at a frame's end.
            EngineObject.DestroyImmediate(SceneObject); // destroy during destroy
            EngineObject.Destroy(SceneObject);
        }
    }

    [Fact]
    public void Destroy_during_destroy_is_tolerated_and_hooks_run_once()
    {
        using var host = Hosts.Headless();
        var o = new SceneObject("a");
        var c = o.AddComponent<SelfDestroyer>();
        EngineObject.Destroy(o);
        host.Step();
        // The second frame gives a request made during the first teardown the chance to run; the
        // count must still be 1.
        host.Step();
        Assert.Equal(1, c.DestroyCalls);
        Assert.False(o.IsAlive());
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object()
    {
        var log = Recorder.Start();
        using var host = Hosts.Headless();
        var o = new SceneObject("a");
        var r = o.AddComponent<Recording>();
        EngineObject.Destroy(r);
        // Destroying a component is deferred like destroying an object, so the lookup still finds
        // it until the step.
        Assert.NotNull(o.GetComponent<Recording>());
        host.Step();
        Assert.Null(o.GetComponent<Recording>());
        Assert.True(o.IsAlive());
        Assert.Equal("a.Recording.OnDestroy", log[^1]);
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        using var host = Hosts.Headless();
        var root = new SceneObject("root");
        var bad = new SceneObject("bad");
        bad.Transform.SetParent(root.Transform, false);
        bad.AddComponent<Thrower>();
        // Added after the thrower, so two updates in two frames show that an exception ends
        // neither the frame nor the loop.
        var c = new SceneObject("good").AddComponent<Counter>();
        host.Step(frames: 2);
        Assert.Equal(2, c.Updates);
        var errors = host.Console.Snapshot().Where(e => e.Kind == ConsoleEntryKind.Error).ToList();
        // One error for each of the two frames: a component that throws stays enabled and is
        // called again.
        Assert.Equal(2, errors.Count);
        Assert.Contains("boom", errors[0].Text);
        Assert.Contains("Thrower", errors[0].Text);
        // the full path finds the object among same-named ones
        Assert.Contains("'root/bad'", errors[0].Text);
    }

    private sealed class RoutineThrower : Component
    {
        protected override void Start() => StartRoutine(Steps());

        private static IEnumerator Steps()
        {
            // The yield moves the throw out of the Start call and into a later resume, so it is
            // the stepping of routines that has to catch and report it.
            yield return null;
            throw new InvalidOperationException("routine boom");
        }
    }

    [Fact]
    public void An_exception_in_a_routine_step_is_logged_with_the_object_path()
    {
        using var host = Hosts.Headless();
        var parent = new SceneObject("world");
        var o = new SceneObject("walker");
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<RoutineThrower>();
        host.Step(frames: 3);
        // Single also proves that the failed routine is not resumed and reported again in the
        // frames left.
        var error = Assert.Single(host.Console.Snapshot(), e => e.Kind == ConsoleEntryKind.Error);
        Assert.Contains("routine boom", error.Text);
        Assert.Contains("'world/walker'", error.Text);
    }

    private sealed class Spawner : Component
    {
        public Counter? Spawned;
        protected override void Update()
        {
            // Creates the object on the first update only, so both frames of the test look at the
            // same counter.
            Spawned ??= new SceneObject("spawned").AddComponent<Counter>();
        }
    }

    [Fact]
    public void A_component_added_during_update_starts_next_frame()
    {
        using var host = Hosts.Headless();
        var s = new SceneObject("s").AddComponent<Spawner>();
        // The new counter is added while the update pass is running. It must not join that pass,
        // since its Start has not run; both hooks come in the next frame.
        host.Step();
        Assert.Equal(0, s.Spawned!.Starts);
        Assert.Equal(0, s.Spawned.Updates);
        host.Step();
        Assert.Equal(1, s.Spawned.Starts);
        Assert.Equal(1, s.Spawned.Updates);
    }

    [Fact]
    public void Instance_ids_are_unique_and_components_are_found()
    {
        using var host = Hosts.Headless();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(mid.Transform);
        var counter = leaf.AddComponent<Counter>();
        var rec = root.AddComponent<Recording>();

        Assert.NotEqual(root.InstanceId, mid.InstanceId);
        // Components and scene objects draw their ids from one range, so an id identifies either
        // without its type.
        Assert.NotEqual(counter.InstanceId, leaf.InstanceId);
        Assert.Same(counter, root.GetComponentInChildren<Counter>());
        Assert.Same(rec, leaf.GetComponentInParent<Recording>());
        Assert.Same(counter, EngineObject.FindObjectOfType<Counter>());
        Assert.Same(leaf.Transform, leaf.GetComponent<Transform>());

        // Switching off the middle object hides the leaf below it too, although the leaf's own
        // flag is untouched. Searches go by the state in the hierarchy unless told to include
        // inactive objects.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Counter>());
        Assert.Same(counter, root.GetComponentInChildren<Counter>(includeInactive: true));
        Assert.Null(EngineObject.FindObjectOfType<Counter>());
        Assert.Same(counter, EngineObject.FindObjectOfType<Counter>(includeInactive: true));
        var all = new List<Component>();
        root.GetComponentsInChildren(all, includeInactive: true);
        Assert.Equal(5, all.Count); // three transforms, the recorder and the counter
    }
}

/// <summary>
/// Guards the bookkeeping behind the hooks: a component is listed once however often it is toggled,
/// and its life state decides whether Start is still owed.
/// </summary>
public class HookListTests
{
    private sealed class Fixed : Component
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    [Fact]
    public void Toggling_components_while_no_pass_runs_does_not_grow_the_lists()
    {
        using var host = Hosts.Headless();
        var c = new SceneObject("f").AddComponent<Fixed>();
        host.Time.TimeScale = 0f; // no fixed steps: the fixed list is never run
        host.Step();
        // With no fixed pass running, nothing gets a chance to tidy the list between toggles. An
        // entry left behind by each round would be called as well, and Steps would end far above
        // 1.
        for (int i = 0; i < 10_000; i++)
        {
            c.Enabled = false;
            c.Enabled = true;
        }
        host.Time.TimeScale = 1f;
        host.Step(0.02f);
        Assert.Equal(1, c.Steps);
    }

    [Fact]
    public void The_state_walks_created_awake_pending_started_destroyed_and_a_start_skipped_while_disabled_queues_again()
    {
        Recorder.Start();
        using var host = Hosts.Headless();
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var o = new SceneObject("a");
        o.Transform.SetParent(parent.Transform, false);
        var c = o.AddComponent<Counter>();
        Assert.Equal(ComponentState.Created, c.LifeState);

        parent.SetActive(true);
        Assert.Equal(ComponentState.StartPending, c.LifeState);
        // Disabled before its first frame, the component loses its queued Start and falls back to
        // Awake, not to Created, because Awake has already run.
        c.Enabled = false;
        host.Step();
        Assert.Equal(ComponentState.Awake, c.LifeState);
        Assert.Equal(0, c.Starts);

        c.Enabled = true;
        Assert.Equal(ComponentState.StartPending, c.LifeState);
        host.Step();
        Assert.Equal(ComponentState.Started, c.LifeState);
        c.Enabled = false;
        // Once Started, disabling no longer changes the state, so enabling again queues no second
        // Start.
        Assert.Equal(ComponentState.Started, c.LifeState);
        c.Enabled = true;
        host.Step();
        // The two updates come from the two frames in which the component was enabled; the first
        // frame, spent disabled, adds none.
        Assert.Equal((1, 2), (c.Starts, c.Updates));

        EngineObject.Destroy(c);
        host.Step();
        Assert.Equal(ComponentState.Destroyed, c.LifeState);
    }
}
