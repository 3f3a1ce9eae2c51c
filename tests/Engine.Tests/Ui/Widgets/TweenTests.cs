/*
 * Exercises tweens, easing functions, animation curves and the two clip players by stepping time
 * by hand and comparing with worked values. The TweenRunner tests pass a scaled and an unscaled
 * time step to Update and need no host, while the UI tween tests step a UiFixture and the clip
 * player tests step an EngineHost. Tweens read and write their values through getter and setter
 * lambdas over locals, so a test sees each write at once.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Ui;

namespace Engine.Tests.Ui.Widgets;

public class TweenTests
{
    /// <summary>
    /// Unset and the undefined value 999 both fall back to OutQuad: 1 - (1 - 0.5)^2 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Unset, 0.5f, 0.75f)]
    [InlineData((Ease)999, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    public void EaseValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);

    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseFunctions.Evaluate(e, 0f));
            Assert.Equal(1f, EaseFunctions.Evaluate(e, 1f));
            // Compared to one decimal just before the end, so a curve that merely special-cases t
            // = 1 and jumps there would fail.
            Assert.Equal(1f, EaseFunctions.Evaluate(e, 0.9999f), 1);
        }
    }

    [Fact]
    public void BackEasesOvershoot()
    {
        Assert.True(EaseFunctions.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.8f) > 1f);
    }

    [Fact]
    public void TweenTakesStartValueWhenDelayEndsAndSnaps()
    {
        var run = new TweenRunner();
        var v = new Vector2(0, 0);
        var tw = run.To(() => v, x => v = x, new Vector2(100, 10), 1f);
        tw.SetEase(Ease.Linear).SetDelay(0.5f).SetSnapping(true);
        v = new Vector2(50, 0); // changed before the delay ends: the tween starts from here
        // Uses up exactly the delay: the start value is read now as (50, 0), and nothing has moved
        // yet.
        run.Update(0.5f, 0.5f);
        Assert.Equal(new Vector2(50, 0), v);
        run.Update(0.3f, 0.3f);
        // 0.3 of the way from (50, 0) to (100, 10): 50 + 15 = 65 and 0 + 3 = 3.
        Assert.Equal(new Vector2(65, 3), v);
        // Runs to 1.3 s of a 1 s tween; the value stops at the target and the finished tween
        // leaves the runner.
        run.Update(1f, 1f);
        Assert.Equal(new Vector2(100, 10), v);
        Assert.True(tw.IsComplete());
        Assert.Equal(0, run.Count);
    }

    [Fact]
    public void KillWithAndWithoutCompletion()
    {
        var run = new TweenRunner();
        float a = 0, b = 0;
        int doneA = 0, doneB = 0;
        var ta = run.To(() => a, x => a = x, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => doneA++);
        var tb = run.To(() => b, x => b = x, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => doneB++);
        run.Update(0.5f, 0.5f);
        // A plain kill freezes the value at 5 and skips OnComplete; Kill(true) jumps to the end
        // value and calls it once.
        ta.Kill();
        tb.Kill(true);
        run.Update(0.5f, 0.5f);
        Assert.Equal(5f, a, 3);
        Assert.Equal(0, doneA);
        Assert.Equal(TweenState.Killed, ta.State);
        Assert.Equal(10f, b);
        Assert.Equal(1, doneB);
        tb.Kill(true); // a second kill does nothing
        Assert.Equal(1, doneB);
    }

    [Fact]
    public void UnscaledTweensIgnoreScaledTimeAndKillByTarget()
    {
        var run = new TweenRunner();
        float a = 0, b = 0;
        var owner = new object();
        run.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        run.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear).SetTarget(owner);
        // Scaled time stands still while unscaled time advances 0.5 s, so the tween with
        // SetUpdate(true) gets halfway and the other stays at 0.
        run.Update(0f, 0.5f);
        Assert.Equal(0.5f, a, 3);
        Assert.Equal(0f, b);
        // Kill by target returns how many tweens it ended; the first tween has no such target and
        // stays in the runner.
        Assert.Equal(1, run.Kill(owner));
        Assert.Equal(1, run.Count);
    }

    [Fact]
    public void ThrowingCallbackEndsOnlyItsTweenAndTweensAddedInCallbacksStartNextFrame()
    {
        var run = new TweenRunner();
        var errors = new List<Exception>();
        run.OnError = (_, e) => errors.Add(e);
        float a = 0, c = 0;
        // The setter throws on its first write. The runner reports it through OnError, drops this
        // tween and still updates the next one.
        run.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        run.To(() => a, x => a = x, 1f, 0.1f).SetEase(Ease.Linear)
            .OnComplete(() => run.To(() => c, x => c = x, 1f, 0f));
        // Finishes the 0.1 s tween, whose callback adds another. Even with zero duration the new
        // tween waits for the next Update, so c is still 0 here.
        run.Update(0.2f, 0.2f);
        Assert.Single(errors);
        Assert.Equal(1f, a);
        Assert.Equal(0f, c);
        run.Update(0.1f, 0.1f);
        Assert.Equal(1f, c);
    }

    [Fact]
    public void SteadyFramesDoNotAllocate()
    {
        var run = new TweenRunner();
        float a = 0;
        // The long duration keeps the tween running through all the measured frames, which add up
        // to about 1 s.
        run.To(() => a, x => a = x, 1f, 1000f);
        // The first update reads the start value and does any one-time work, so it is kept outside
        // the measurement.
        run.Update(0.01f, 0.01f);
        // The counter covers the current thread alone, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) run.Update(0.01f, 0.01f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void LinearCurveIsClampedOutside(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 1).Evaluate(t), 5);

    [Fact]
    public void HermiteSegmentUsesOutAndInTangents()
    {
        // Flat tangents: smoothstep 3s^2 - 2s^3.
        var c = new AnimationCurve(new Keyframe(0, 0), new Keyframe(2, 10));
        // The segment is 2 long, so t = 0.5 gives s = 0.25, s^2 = 0.0625 and s^3 = 0.015625: 10 *
        // 0.15625 = 1.5625.
        Assert.Equal(10f * (3 * 0.0625f - 2 * 0.015625f), c.Evaluate(0.5f), 4);
        // Slope 1 out of the first key, 0 into the second, over a unit segment from 0 to 0:
        // h10 = s^3 - 2s^2 + s at s = 0.5 is 0.125.
        var d = new AnimationCurve(new Keyframe(0, 0, 0, 1), new Keyframe(1, 0, 0, 0));
        Assert.Equal(0.125f, d.Evaluate(0.5f), 5);
        // An infinite out tangent makes a step: the segment holds 3 until the next key. A curve
        // without keys evaluates to 0.
        var step = new AnimationCurve(new Keyframe(0, 3, 0, float.PositiveInfinity), new Keyframe(1, 7));
        Assert.Equal(3f, step.Evaluate(0.9f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
    }

    [Fact]
    public void KeysAreKeptInTimeOrder()
    {
        var c = new AnimationCurve(new Keyframe(1, 10), new Keyframe(0, 0));
        // AddKey returns the index where the key landed, or -1 when a key with that time exists,
        // in which case nothing is added.
        Assert.Equal(1, c.AddKey(0.5f, 5f));
        Assert.Equal(-1, c.AddKey(0.5f, 6f));
        Assert.Equal(new[] { 0f, 0.5f, 1f }, c.Keys.Select(k => k.time).ToArray());
    }
}

[Collection("UiEvents")]
public class UiTweenTests
{
    [Fact]
    public void SizeDeltaSnapsAndBacksOffAndGraphicTweensCombine()
    {
        using var ui = new UiFixture();
        var img = ui.ImageAt("Img", 0, 0, 100, 100);
        var rt = img.RectTransform!;
        bool done = false;
        var t = UiTweens.SizeDelta(rt, new Vector2(300, 50), 1f, snapping: true).SetEase(Ease.OutBack).OnComplete(() => done = true);
        float maxX = 0;
        // 70 frames of 1/60 s are about 1.17 s, enough to finish the 1 s tween.
        for (int i = 0; i < 70; i++)
        {
            ui.Frame();
            Assert.Equal(MathF.Round(rt.SizeDelta.X), rt.SizeDelta.X);
            maxX = MathF.Max(maxX, rt.SizeDelta.X);
        }
        Assert.True(done);
        Assert.True(maxX > 300, "max " + maxX);     // out-back overshoots before settling
        Assert.Equal(new Vector2(300, 50), rt.SizeDelta);

        img.Color = new Color(0, 0, 0, 1);
        // Blendable tweens each add their own change instead of writing an absolute colour, so red
        // 0.5 and green 0.25 both survive although they run together.
        UiTweens.BlendableColor(img, new Color(0.5f, 0, 0, 1), 0.1f);
        UiTweens.BlendableColor(img, new Color(0, 0.25f, 0, 1), 0.1f);
        for (int i = 0; i < 10; i++) ui.Frame();
        Assert.Equal(0.5f, img.Color.R, 3);
        Assert.Equal(0.25f, img.Color.G, 3);
        UiTweens.Fade(img, 0f, 0.1f);
        for (int i = 0; i < 10; i++) ui.Frame();
        Assert.Equal(0f, img.Color.A);

        // Destroying the object stops its tweens where they are.
        var moving = UiTweens.AnchoredPosition(rt, new Vector2(500, 0), 1f);
        ui.Frame();
        EngineObject.Destroy(img.SceneObject);
        ui.Frame();
        ui.Frame();
        Assert.Equal(TweenState.Killed, moving.State);
        // The size tween had finished before the object was destroyed, so it stays Completed and
        // does not turn into Killed.
        Assert.Equal(TweenState.Completed, t.State);
    }
}

public class AnimationModelTests
{
    [Fact]
    public void ReversedIdleStatePlaysBackFromItsEndAndCrossFadeStopsTheOther()
    {
        using var host = new EngineHost();
        var anim = new SceneObject("Chapter").AddComponent<Engine.Animation.Animation>();
        anim.clips = new[]
        {
            new AnimationClipInfo { name = "open", length = 1f },
            new AnimationClipInfo { name = "idle", length = 2f, wrapMode = AnimationWrapMode.Loop },
        };
        var open = anim["open"]!;
        Assert.False(open.enabled);
        // What a reversed play of an idle state does: start at the clip end, negative speed.
        open.time = open.length;
        open.speed = -1f;
        // The cross-fade must keep the time set above: from 1 s at speed -1, five steps of 0.1 s
        // leave about 0.5 s.
        anim.CrossFade("open", 0.2f);
        host.Step(0.1f, 5);
        Assert.InRange(open.time, 0.45f, 0.55f);
        // Six more steps run past the start; the state stops and its time is held at 0.
        host.Step(0.1f, 6);
        Assert.False(anim.IsPlaying("open"));
        Assert.Equal(0f, open.time);

        anim.Play("idle");
        host.Step(0.5f, 5);
        Assert.True(anim.IsPlaying("idle"));
        Assert.InRange(anim["idle"]!.time, 0.49f, 0.51f);   // 2.5 s into a 2 s loop
        Assert.Null(anim["missing"]);
    }

    [Fact]
    public void AnimatorCrossFadesBySpeedAndReportsTheClipLength()
    {
        using var host = new EngineHost();
        var a = new SceneObject("Card").AddComponent<Animator>();
        a.states = new[] { new AnimationClipInfo { name = "flip", length = 0.5f } };
        a.CrossFade("flip", 0.1f);
        // The length is available straight after CrossFade, before any step.
        Assert.Equal(0.5f, a.CurrentClipLength);
        host.Step(0.125f, 2);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        a.speed = -1;
        // Half a second backwards from 0.25 s would end below zero; the normalized time is clamped
        // to 0 and the state remains current.
        host.Step(0.125f, 4);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("flip"));
    }
}
