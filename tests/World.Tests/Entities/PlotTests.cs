/*
 * Tests plots played by an animator and timelines played by a director. The animator test adds
 * events to a controller's clips and then steps the world so that they fire. The timeline tests
 * look clips up through a unit and watch the scale or position of the bound object as frames pass.
 * A fixture step is 0.05 s here, which turns clip times into step counts. Errors and playback
 * callbacks are checked through the host's console.
 */
using System.Numerics;
using Client.World;
using Engine;
using Engine.Animation;
using Engine.Archive;

namespace World.Tests.Entities;

public sealed class PlotTests : IDisposable
{
    private readonly WorldFixture _w = new();

    public void Dispose()
    {
        // Root is static and would outlive the test that sets it, so it is cleared to keep the
        // content folder from reaching later tests.
        BuiltinResources.Root = null;
        _w.Dispose();
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest ancestor holding GameClient.slnx,
    /// so the result does not depend on the working directory. Throws when the top is reached, but
    /// does not check that the content folder exists.
    /// </summary>
    internal static string ContentDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Built anew on each call because events are stored in the clips themselves. Two clips share
    /// the name "again" to show that an event added by name reaches both.
    /// </summary>
    private static AnimatorController Controller() => new()
    {
        clips = [new AnimationClip { name = "enter", length = 1 }, new AnimationClip { name = "again", length = 1 }, new AnimationClip { name = "again", length = 1 },
                 new AnimationClip { name = "leave", length = 2 }],
    };

    [Fact]
    public void Set_animator_marks_the_plot_end_once_per_call_and_the_plot_pauses_and_resumes_at_speed_one()
    {
        var go = new SceneObject("Plot");
        var animator = go.AddComponent<Animator>();
        var plot = go.AddComponent<AnimatorControl>();
        var controller = Controller();
        int actions = 0;
        // Each call adds its own EndPlot event at the clip's length, 2 s, and runs the callback
        // before returning, so a repeated call with the same controller leaves two events and two
        // counts.
        plot.SetAnimator(controller, "leave", () => actions++);
        plot.SetAnimator(controller, "leave", () => actions++);
        var ends = controller.clips[^1].events.Where(e => e.functionName == "EndPlot").ToList();
        Assert.Equal(2, ends.Count);
        Assert.All(ends, e => Assert.Equal((2f, "leave"), (e.time, e.stringParameter)));
        Assert.Equal(2, actions);
        Assert.Same(controller, animator.RuntimeAnimatorController);

        plot.AddEventFuncName("again", "PlayPlot", 0.5f, 4);
        Assert.Equal(2, controller.clips.Count(c => c.events.Any(e => e is { functionName: "PlayPlot", intParameter: 4 })));
        plot.PlayClip("leave");
        // Set to 2 first to show that resuming writes 1 and does not restore the speed from before
        // the pause.
        animator.speed = 2;
        plot.PausePlayPlot();
        Assert.Equal(0f, animator.speed);
        plot.RePlayPlot();
        Assert.Equal(1f, animator.speed);
        // 45 steps are 2.25 s, enough to pass the events at 2 s.
        _w.Step(45);   // past the end of "leave": the EndPlot receivers take the events without a warning
        Assert.DoesNotContain(_w.Host.Console.Snapshot(), l => l.Text.Contains("no receiver"));

        // An object of another type is logged and its callback is not run, so the count stays at
        // 2.
        plot.SetAnimator("not a controller", "x", () => actions++);
        Assert.Equal(2, actions);
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text.Contains("not an animator controller (String)"));
        var bare = new SceneObject("Bare").AddComponent<AnimatorControl>();
        bare.SetAnimator(controller, "x", null);
        bare.AddEventToClip("PlayPlot", 0.2f, 1);
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text.Contains("'Bare' has no animator"));

        // Once the object also has a legacy Animation, the event lands on that component's clip.
        var legacy = go.AddComponent<global::Engine.Animation.Animation>();
        legacy.clips = [new AnimationClipInfo { name = "main", length = 1 }];
        plot.AddEventToClip("PlayPlot", 0.25f, 7);
        Assert.Equal(7, Assert.Single(legacy.clip!.events).intParameter);
    }

    /// <summary>
    /// Both clips are named "a" on one track, so a lookup by name has to choose: the first wins.
    /// The second starts at 3 s, after the test has stopped stepping.
    /// </summary>
    private const string Twins = """
    { "tracks": [
        {"name": "t", "type": "Playable", "clips": [
            {"displayName": "a", "start": 0.5, "duration": 1, "asset": {"type": "MoveObjPlayableAsset", "fields": {"scale": [2, 2, 2], "s": "first"}}},
            {"displayName": "a", "start": 3, "duration": 1, "asset": {"type": "MoveObjPlayableAsset", "fields": {"s": "second"}}}]}
    ] }
    """;

    [Fact]
    public void A_unit_indexes_clips_by_track_and_name_and_the_scale_clip_scales_while_it_plays()
    {
        var go = new SceneObject("Stage");
        var unit = new TimelineUnit();
        unit.Init("twins", go.AddComponent<PlayableDirector>(), TimelineAsset.Parse(Twins, "twins"));
        var a = unit.GetClip<MoveObjPlayableAsset>("t", "a")!;
        Assert.Equal("first", a.s);
        // An unknown clip and an unknown track both give null and the same form of error line.
        Assert.Null(unit.GetClip<MoveObjPlayableAsset>("t", "b"));
        Assert.Null(unit.GetClip<MoveObjPlayableAsset>("u", "a"));
        var log = _w.Host.Console.Snapshot();
        Assert.Contains(log, l => l.Text.EndsWith("GetClip Error, Track does not contain clip, trackName: t, clipName: b", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Text.EndsWith("GetClip Error, Track does not contain clip, trackName: u, clipName: a", StringComparison.Ordinal));
        Assert.NotNull(unit.GetTrack<TrackAsset>("t"));
        unit.SetBinding("nope", go);
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text.Contains("no track nope in twins"));

        a.go = go;
        // The clip runs from 0.5 s to 1.5 s, so the scale is still one at the start, two at 0.6 s
        // and back to one at 1.6 s.
        unit.Play();
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        _w.Step(12);   // 0.6 s
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
        _w.Step(20);   // 1.6 s: the clip ended
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        var lines = _w.Host.Console.Snapshot().Select(l => l.Text).Where(t => t.EndsWith("=======================", StringComparison.Ordinal)).ToList();
        // Graph start and delay are reported for both clips, play and pause just for the first,
        // since the second is not reached.
        Assert.Equal(["OnGraphStart=======================", "OnGraphStart=======================", "OnBehaviourDelay=======================",
            "OnBehaviourDelay=======================", "OnBehaviourPlay=======================", "OnBehaviourPause======================="], lines);
    }

    [Fact]
    public void The_demonstration_loops_my_timeline_from_the_built_in_resources_on_its_object()
    {
        BuiltinResources.Root = Path.Combine(ContentDir(), "Resources");
        var go = new SceneObject("Stage");
        var demo = go.AddComponent<TimelineManager>();
        _w.Step();
        var unit = demo.Unit!;
        Assert.Equal(DirectorWrapMode.Loop, unit.director!.extrapolationMode);
        Assert.Same(go, unit.GetClip<MoveObjPlayableAsset>("myPlayable", "b")!.go);
        float lowest = float.MaxValue, highest = float.MinValue;
        bool scaled = false;
        // Running past two rounds shows that the timeline wraps: without the loop the time could
        // not still be below 3 at the end.
        for (int i = 0; i < 140; i++)   // 7 s: more than two rounds of 3 s
        {
            _w.Step();
            lowest = MathF.Min(lowest, go.Transform.LocalPosition.Y);
            highest = MathF.Max(highest, go.Transform.LocalPosition.Y);
            scaled |= go.Transform.LocalScale.X > 1.5f;
        }
        Assert.True(highest - lowest > 0.5f, "the track \"at\" moves its bound object");
        Assert.True(scaled);
        Assert.True(unit.director.time < 3);
        Assert.Null(TimelineHelper.AddTimeline(go, "noTimeline"));
    }
}
