/*
 * Checks how clip animation drives scene objects: the Animator with its controller, crossfades,
 * events and authored states, and the older per-object Animation component. A test builds clips in
 * code, hangs them on scene objects and moves time only through EngineHost.Step, so results follow
 * from the summed step lengths and not from a real clock. Poses are read back from transforms.
 * Event calls are read from the list that PlotReceiver fills, in the order they arrived.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Keyframe = Engine.Animation.Keyframe;

namespace Engine.Tests.Animation;

/// <summary>Receives the events the tests' clips send.</summary>
internal sealed class PlotReceiver : Component
{
    /// <summary>
    /// Holds one entry per call, in call order, so a test can compare order, count and parameter at
    /// once. It is cleared between the phases of a test.
    /// </summary>
    public readonly List<string> Told = new();

    /// <summary>
    /// The signature picks the parameter: Ev fills in both an int and a string, and this receiver
    /// gets the string while PlayPlot gets the int. Being private does not keep a marked method
    /// from being called.
    /// </summary>
    [AnimationEventReceiver] private void EndPlot(string clipName) => Told.Add("EndPlot " + clipName);
    [AnimationEventReceiver] private void PlayPlot(int index) => Told.Add("PlayPlot " + index);
    [AnimationEventReceiver] public void Hit() => Told.Add("Hit");
    // Not marked: clip data must not reach it.
    public void Secret() => Told.Add("Secret");
}

public class AnimatorTests
{
    /// <summary>
    /// Without loop the clip plays once and then ends. Events go in through AddEvent, in the order
    /// they are given, which need not be time order.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop = false, params AnimationEvent[] events)
    {
        var c = new AnimationClip { name = name, length = length, wrapMode = loop ? AnimationWrapMode.Loop : AnimationWrapMode.Once };
        foreach (var e in events) c.AddEvent(e);
        return c;
    }

    private static AnimationEvent Ev(string f, float t, int i = 0, string s = "") => new() { functionName = f, time = t, intParameter = i, stringParameter = s };

    [Fact]
    public void Clips_move_objects_below_the_animator_and_a_crossfade_blends_the_two_poses()
    {
        using var host = new EngineHost();
        var root = new SceneObject("Plot");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        var raise = Clip("raise", 1f);
        raise.curves = [new CurveBinding { path = "Arm", property = "localPosition.y", keys = [new Keyframe(0, 0), new Keyframe(1, 2)] }];
        var lower = Clip("lower", 1f);
        lower.curves = [new CurveBinding { path = "Arm", property = "localPosition.y", keys = [new Keyframe(0, -2), new Keyframe(1, -2)] },
                        new CurveBinding { path = "", property = "localEulerAngles.y", keys = [new Keyframe(0, 0), new Keyframe(1, 90)] }];
        var animator = root.AddComponent<Animator>();
        animator.RuntimeAnimatorController = new AnimatorController { clips = [raise, lower] };

        // Two steps make 0.5 s, and raise goes from 0 to 2 in one second, so the arm stands at 1.
        host.Step(0.25f, 2);   // first state plays by itself
        Assert.Equal(1f, arm.Transform.LocalPosition.Y, 3);
        animator.CrossFade("lower", 0.5f);   // half of lower's second
        host.Step(0.25f);
        // raise at 0.75 → 1.5, lower → −2, half way: −0.25.
        Assert.Equal(-0.25f, arm.Transform.LocalPosition.Y, 3);
        // The second quarter second completes the 0.5 s fade, so nothing of raise is left. Lower
        // has now played 0.5 s of its second, which puts its 0 to 90 turn at 45. That curve has an
        // empty path and so turns the animator's own object.
        host.Step(0.25f);
        Assert.Equal(-2f, arm.Transform.LocalPosition.Y, 3);
        Assert.Equal(45f, root.Transform.LocalEulerAngles.Y, 2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("lower"));

        // At speed 0 a step passes without moving the state: it stays at 0.5 of its length.
        animator.speed = 0;
        host.Step(0.25f);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void Events_reach_marked_receivers_by_name_with_their_parameter_once_per_cycle()
    {
        using var host = new EngineHost();
        var go = new SceneObject("Plot");
        var rec = go.AddComponent<PlotReceiver>();
        // The events are listed out of time order, yet Hit at 0 must come before PlayPlot at 0.5
        // in each cycle. Over 2.5 s Hit falls at 0, 1 and 2 and PlayPlot at 0.5, 1.5 and 2.5, so
        // an event on the very end of a step counts.
        var loop = Clip("loop", 1f, true, Ev("PlayPlot", 0.5f, 3), Ev("Hit", 0f), Ev("Secret", 0.2f));
        var end = Clip("end", 1f, false, Ev("EndPlot", 1f, s: "end"));
        var animator = go.AddComponent<Animator>();
        animator.RuntimeAnimatorController = new AnimatorController { clips = [loop, end] };
        host.Step(0.25f, 10);   // 2.5 s of the loop
        Assert.Equal(["Hit", "PlayPlot 3", "Hit", "PlayPlot 3", "Hit", "PlayPlot 3"], rec.Told);
        // The unmarked method was never called; its name logged one warning, not one per cycle.
        Assert.Single(host.Console.Snapshot(), e => e.Text.Contains("'Secret'") && e.Text.Contains("no receiver"));

        rec.Told.Clear();
        animator.Play("end");
        // Two seconds of a one-second clip that plays once: the event sits exactly at the clip's
        // length and must be told, but not again while the clip stays ended.
        host.Step(0.5f, 4);
        Assert.Equal(["EndPlot end"], rec.Told);

        // Events added at run time to a shared clip reach it; playing backwards tells nothing.
        end.AddEvent(Ev("Hit", 0.5f));
        // AddEvent keeps the list in time order: 0.5 was added last and stands before 1.
        Assert.Equal([0.5f, 1f], end.events.Select(e => e.time));
        rec.Told.Clear();
        animator.Play("end");
        host.Step(0.6f);
        Assert.Equal(["Hit"], rec.Told);
        animator.speed = -1;
        // Time runs back from 0.6 to 0.1 and crosses the event at 0.5, which must stay silent.
        host.Step(0.5f);
        Assert.Equal(["Hit"], rec.Told);
    }

    [Fact]
    public void Setting_a_controller_or_rebinding_starts_over_and_authored_states_still_play()
    {
        using var host = new EngineHost();
        var go = new SceneObject("Card");
        var a = go.AddComponent<Animator>();
        // States can be given directly, without a controller: 0.25 s of a 0.5 s state is a
        // normalized time of 0.5.
        a.states = [new AnimationClipInfo { name = "flip", length = 0.5f }];
        host.Step(0.25f);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        a.RuntimeAnimatorController = new AnimatorController { clips = [Clip("a", 1), Clip("b", 2)] };
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("a"));
        // Starts b part of the way in, so that Rebind has both a state and a time to put back.
        a.Play("b", 0, 0.5f);
        a.Rebind();
        Assert.Equal(("a", 0f), (a.GetCurrentAnimatorStateInfo(0).Name, a.GetCurrentAnimatorStateInfo(0).NormalizedTime));
        // Playing an unknown name must not throw.
        a.Play("missing");
        Assert.True(a.HasState("b") && !a.HasState("missing"));
    }

    [Fact]
    public void The_legacy_animation_plays_its_default_clip_with_per_state_speed_curves_and_events()
    {
        using var host = new EngineHost();
        var go = new SceneObject("Fx");
        // The object stays inactive while the component is filled in, so the clips, the default
        // and the automatic play are all in place when it is activated.
        go.SetActive(false);
        var rec = go.AddComponent<PlotReceiver>();
        var anim = go.AddComponent<global::Engine.Animation.Animation>();
        // The default is listed second, so taking the first clip would fail the test. Its curve
        // names no path and scales the component's own object.
        anim.clips =
        [
            new AnimationClipInfo { name = "other", length = 1 },
            new AnimationClipInfo
            {
                name = "spin", length = 1, wrapMode = AnimationWrapMode.Loop,
                curves = [new CurveBinding { property = "localScale.x", keys = [new Keyframe(0, 1), new Keyframe(1, 3)] }],
            },
        ];
        anim.defaultClip = "spin";
        anim.playAutomatically = true;
        go.SetActive(true);
        Assert.Equal("spin", anim.clip!.name);
        anim.clip.AddEvent(Ev("PlayPlot", 0.5f, 9));
        // Speed belongs to the state found by clip name. Two steps of 0.125 s at speed 2 reach 0.5
        // s, where the scale is half way from 1 to 3 and the event at 0.5 is just reached.
        anim[anim.clip.name]!.speed = 2f;
        host.Step(0.125f, 2);   // 0.5 s of the clip at double speed
        Assert.True(anim.IsPlaying("spin"));
        Assert.Equal(2f, go.Transform.LocalScale.X, 3);
        Assert.Equal(["PlayPlot 9"], rec.Told);
    }
}
