/*
 * Checks the helpers that game code and scripts call: plane geometry, time and hashing, version
 * strings, the main thread watchdog, material properties, curves, tilt and animation lookup. The
 * first class needs no AppWorld and calls static methods directly; the others create a world per
 * test and step it or its components by hand. Several tests replace static delegates or settings,
 * such as the clock, the frame counter or the acceleration source, and must put them back, because
 * those outlive the test.
 */
using System.Numerics;
using Client.App;
using Microsoft.Extensions.Time.Testing;
using Client.World;
using Client.Ui.Widgets;

namespace App.Tests;

[Collection("App")]
public sealed class UtilTests
{
    /// <summary>
    /// Builds a point on the ground plane; the height stays 0, so the cases vary only x and z.
    /// </summary>
    static Vector3 V(float x, float z) => new(x, 0, z);

    /// <summary>
    /// The eight numbers are four (x, z) points: the first segment's ends, then the second's.
    /// Touching at an end counts as crossing, but lying on the same vertical line does not, even
    /// with a shared stretch. In the last row the lines would meet at x = 3.75, past the first
    /// segment's end at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 2, 0, 2, 2, 0, true)]   // diagonals cross at (1, 1)
    [InlineData(0, 0, 2, 0, 0, 1, 2, 1, false)]  // parallel
    [InlineData(1, 0, 1, 2, 1, 1, 1, 3, false)]  // both vertical, overlapping
    [InlineData(0, 0, 2, 2, 2, 2, 3, 0, true)]   // crossing exactly at an end point
    [InlineData(0, 0, 2, 2, 1, -1, 1, 3, true)]  // second one vertical
    [InlineData(0, 0, 1, 1, 3, 0, 4, 5, false)]  // lines meet outside the segments
    public void IsLinesCross(float a, float b, float c, float d, float e, float f, float g, float h, bool expected)
        => Assert.Equal(expected, Util.IsLinesCross(V(a, b), V(c, d), V(e, f), V(g, h)));

    /// <summary>
    /// Arguments are the point, the segment's start and its end. The second row's segment is only
    /// 0.00001 long, so the result is the distance to the start, the root of 16 + 16. In the last
    /// row the triangle has area 15 over a base of 10, so its height is 2 * 15 / 10 = 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 4, 0, 0)]          // on the start
    [InlineData(5, 5, 1, 1, 1.00001f, 1, 5.656854f)] // degenerate segment: distance to the start
    [InlineData(-3, 4, 0, 0, 10, 0, 5)]        // obtuse at the start: the start is nearest
    [InlineData(13, 4, 0, 0, 10, 0, 5)]        // beyond the end
    [InlineData(5, 3, 0, 0, 10, 0, 3)]         // interior, Heron
    public void DistancePointToLine(float px, float pz, float sx, float sz, float ex, float ez, float expected)
        => Assert.Equal(expected, Util.DistancePointToLine(px, pz, sx, sz, ex, ez), 3);

    [Fact]
    public void SkillRanges()
    {
        var b = V(0, 0);
        var toward = V(0, 10);
        Assert.True(Util.IsInSectorSkillRange(V(0, 5), b, toward, 90, 5));          // exactly at the radius
        // This point lies 45 degrees off the direction at distance 5. The angle is given as 90.001
        // so that float rounding cannot push it past the half angle.
        Assert.True(Util.IsInSectorSkillRange(V(3.5355339f, 3.5355339f), b, toward, 90.001f, 5)); // at the half angle
        // The distance is about 5.001, within the radius of 6, so only the angle of nearly 89
        // degrees can reject this point.
        Assert.False(Util.IsInSectorSkillRange(V(5, 0.1f), b, toward, 90, 6));
        Assert.False(Util.IsInSectorSkillRange(V(0, 1), b, b, 90, 5));              // no direction
        // The rectangle runs 10 along the direction and 1 to either side of it, borders included.
        Assert.True(Util.IsInRectSkillRange(V(1, 10), b, toward, 10, 2));           // on the far corner
        Assert.True(Util.IsInRectSkillRange(V(-1, 0), b, toward, 10, 2));           // on the base edge
        Assert.False(Util.IsInRectSkillRange(V(1.1f, 5), b, toward, 10, 2));
        Assert.False(Util.IsInRectSkillRange(V(100, 100), b, b, 10, 2));            // no direction: nothing inside
        Assert.True(Util.IsPosInRange(V(0, 0), V(2, -1), V(2, 0)));
        Assert.True(Util.IsIntersection(V(0, 0), V(2, 2), V(0, 2), V(2, 0)));
        Assert.False(Util.IsIntersection(V(0, 0), V(1, 1), V(3, 0), V(4, 5)));
        Assert.Equal(90f, Util.Vector3GetAngle(1, 0, 0, 0, 0, 5), 3);
        // A zero vector has no angle; the result is 0 rather than NaN.
        Assert.Equal(0f, Util.Vector3GetAngle(0, 0, 0, 0, 0, 5));
        // The last argument picks the component of the cross product: x cross y is (0, 0, 1), so
        // index 2 gives 1. An index outside the vector gives 0.
        Assert.Equal(1f, Util.Vector3GetCross(1, 0, 0, 0, 1, 0, 2), 4);
        Assert.Equal(0f, Util.Vector3GetCross(1, 0, 0, 0, 1, 0, 7));
    }

    [Fact]
    public void TimeHashAndVersions()
    {
        // 12344 ms plus 5000 ticks of 100 ns, which is 12344.5 ms. After one more millisecond,
        // 12345.5 cuts to 12345 but rounds to the even 12346, so the two readings differ only
        // then.
        var clock = new FakeTimeProvider(DateTimeOffset.UnixEpoch.AddTicks(12344 * 10000L + 5000));
        Util.Clock = clock;
        try
        {
            // x.5 ms: GetTime cuts the fraction, ClientTimestamp rounds half to even
            Assert.Equal(12344L, Util.GetTime());
            Assert.Equal(12344L, Util.ClientTimestamp);
            clock.Advance(TimeSpan.FromMilliseconds(1));
            Assert.Equal(12345L, Util.GetTime());
            Assert.Equal(12346L, Util.ClientTimestamp);
        }
        finally
        {
            Util.Clock = TimeProvider.System;
        }
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.md5(""));
        // Together with the prefix check below, the length makes this an exact match of the 32 hex
        // digits.
        Assert.Equal(32, Util.md5("a").Length);
        Assert.StartsWith("0cc175b9c0f1b6a831c399e269772661", Util.md5("a"));
        // The file error reaches the caller as an InvalidOperationException with a fixed prefix,
        // not as the I/O exception itself.
        var ex = Assert.Throws<InvalidOperationException>(() => Util.md5file("/no/such/file"));
        Assert.StartsWith("md5file() fail, error:", ex.Message);
        // Digits are read as red, green, blue, alpha: the final 80 is 128, so alpha is 128 / 255.
        // Too few digits throw.
        var c = Util.HexToColor("FF000080");
        Assert.Equal(1f, c.R);
        Assert.Equal(128 / 255f, c.A);
        Assert.Throws<ArgumentException>(() => Util.HexToColor("FF00"));
        // The answer depends on the machine running the test, so each possible text is accepted.
        Assert.Contains(Util.GetNetworkStatus(), new[] { "不可用", " 4G", "WIFI", "" });
        Assert.InRange(Util.GetBatteryLevel(), 0f, 1f);

        var v = new VersionInfo();
        v.Init(2, 3, 20, "456", 1);
        // The text pads the minor number to two digits. The base number holds major 2, minor 003
        // and revision 456, leaving out the dev and scenario numbers.
        Assert.Equal("1.2.03.20.456", v.GetTxt());
        Assert.Equal(2003456, v.GetBaseInt());
        v.PraseVersion();
        Assert.Equal((1, 2, 3, 20, "456"), (v.DevVer, v.Major, v.Minor, v.Scenario, v.Revision));
        // Three parts are read as major, minor and revision, and the dev and scenario numbers drop
        // to 0.
        v.version = "1.2.3";
        v.PraseVersion();
        Assert.Equal((0, 1, 2, 0, "3"), (v.DevVer, v.Major, v.Minor, v.Scenario, v.Revision));
        v.version = "1.2.3.4.5";
        v.PraseVersion();
        Assert.Equal((1, 2, 3, 4, "5"), (v.DevVer, v.Major, v.Minor, v.Scenario, v.Revision));
        // With only two parts nothing is parsed, and the fields keep the values of the previous
        // version.
        v.version = "1.2";
        v.PraseVersion();
        Assert.Equal((1, 2, 3, 4, "5"), (v.DevVer, v.Major, v.Minor, v.Scenario, v.Revision));
    }

    [Fact]
    public void WatchdogReportsStallsAndRecovery()
    {
        var console = new CapturingConsole();
        Client.Core.CorePlatform.Console = console;
        Client.Core.Loger.SetInfo(Client.Core.LogLevel.All, false, 2, false);
        // Real checks are a second apart; these come at once, and would be counted as repeats.
        Client.Core.LogRepeats.WindowTicks = 0;
        long counter = 0;
        int checks = 0;
        // Calls 0 and 4 move the frame counter. Calls 1, 2, 3 and 5 leave it still, giving four
        // "dead" reports, and call 4 ends a stall, giving the single "Restore". Call 0 follows no
        // stall and so reports nothing.
        var advanceAt = new HashSet<int> { 0, 4 };
        using var done = new ManualResetEventSlim();
        MainThreadDetect.FrameCounter = () => counter;
        MainThreadDetect.Sleep = ct =>
        {
            int n = checks++;
            if (advanceAt.Contains(n)) counter++;
            // Returning false ends the watch loop; the event tells the test that all earlier
            // checks are done.
            if (n == 6) { done.Set(); return false; }
            return !ct.IsCancellationRequested;
        };
        try
        {
            MainThreadDetect.StartWatch();
            // The time limit turns a watchdog that never gets that far into a failed test instead
            // of a hang.
            Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
            MainThreadDetect.Stop();
            var lines = console.Snapshot();
            Assert.Equal(4, lines.Count(l => l.Contains("Engine MainThread dead, ThreadState:")));
            Assert.Equal(4, lines.Count(l => l.Contains("Engine GameManager.IsGamePause:")));
            Assert.Single(lines, l => l.Contains("Engine MainThread Restore life"));
            Assert.Null(MainThreadDetect.DetectThread);
        }
        finally
        {
            Client.Core.LogRepeats.WindowTicks = System.Diagnostics.Stopwatch.Frequency;
            MainThreadDetect.FrameCounter = () => Interlocked.Read(ref GameManager.TotleFrame);
            // WaitOne returns true when the token is cancelled, so the negation stops the loop at
            // once, while an ordinary timeout lets the next check run.
            MainThreadDetect.Sleep = ct => !ct.WaitHandle.WaitOne(MainThreadDetect.check_interval);
            Client.Core.Loger.SetInfo(Client.Core.LogLevel.Off, false, 2, false);
            Client.Core.CorePlatform.Console = Client.Core.EngineCoreConsole.Instance;
        }
    }
}

[Collection("App")]
public sealed class MaterialHelperTests : IDisposable
{
    readonly AppWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void PropertiesRoundHalfToEvenAndBadColoursAreLeftAlone()
    {
        var console = _world.Host.Console;
        var go = new Engine.SceneObject("Hero");
        var r = go.AddComponent<Engine.Rendering.ParticleSystemRenderer>();
        Util.ChangeMatPropertyOutLineColor(go, "#FF0000", 0.5, 3L);
        // 2.5 is rounded to the even 2, while 3.5 goes in unrounded as _Color1Value. The
        // unreadable colour does not stop the later ones from being set.
        Util.ChangeMatPropertyChangeColor(go, 2.5, 3.5, "not a colour", 0.25, 0.75, 1L, "#00FF00", 1.0, 1.0, 0L, "#0000FF", 1.0, 1.0, 0.5);
        var block = new Engine.Rendering.MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        Assert.Equal(2f, block.GetFloat("_ChangeColor"));
        Assert.Equal(3.5f, block.GetFloat("_Color1Value"));
        Assert.False(block.HasProperty("ChangeColor1"));
        Assert.Equal(1f, block.GetVector("_ChangeColor2").Y);
        Assert.Equal(0f, block.GetFloat("_EmColorOpen"));
        // This red comes from the outline call made first, so the second call must add to the
        // renderer's property block, not replace it.
        Assert.Equal(1f, block.GetVector("_BianyuanColor").X);
        // A null object, or one without a renderer, is only logged; neither call may throw.
        Util.ChangeMatPropertyChangeColor(null, 1);
        Util.ChangeMatPropertyOutLineColor(new Engine.SceneObject("Bare"), "#FFFFFF", 1, 1);
        var texts = console.Snapshot().Select(e => e.Text).ToList();
        Assert.Contains("ChangeMatPropertyChangeColor : obj is null", texts);
        Assert.Contains("ChangeMatPropertyOutLineColor : can't get meshRenderer!", texts);
    }
}

[Collection("App")]
public sealed class CurveTests : IDisposable
{
    readonly AppWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void CurvesMoveOverTheirTimeAndFollowTheTarget()
    {
        var go = new Engine.SceneObject("Flyer");
        // With control points at x = 0, 1 and 2 the curve reduces to x = 2t, so two steps of 0.25
        // over one second give t = 0.5 and x = 1.
        Util.Beizer2(go, 1f, Vector3.Zero, new Vector3(1, 0, 0), new Vector3(2, 0, 0), null);
        _world.Host.Step(0.25f, 2);
        Assert.Equal(1f, go.Transform.Position.X, 3);
        _world.Host.Step(0.25f, 4);
        // The parameter is not clamped: the last step (t = 1.25) lies past the end.
        Assert.Equal(2.5f, go.Transform.Position.X, 3);
        Assert.False(go.GetComponent<Bezier>()!.IsMoving);

        var target = new Engine.SceneObject("Target");
        target.Transform.Position = new Vector3(0, 0, 10);
        // The control points all start at the origin, so any movement comes from the target. Two
        // steps of 0.25 use up the 0.5 seconds, and the flyer arrives at z = 10.
        Util.Beizer3(go, 0.5f, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, target.Transform);
        _world.Host.Step(0.25f, 2);
        // The end point chases the target, 1.5 above it.
        Assert.Equal(new Vector3(0, 1.5f, 10), go.GetComponent<Bezier>()!.p3);
        Assert.Equal(10f, go.Transform.Position.Z, 3);
        Util.Beizer3(null, 1, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, null);
    }
}

[Collection("App")]
public sealed class TiltTests : IDisposable
{
    readonly AppWorld _world = new();

    public void Dispose()
    {
        // The acceleration source is static, so a reading left behind would tilt later tests.
        Mobileacceleration.Acceleration = () => System.Numerics.Vector3.Zero;
        _world.Dispose();
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]        // flat: no push, target scale 1
    [InlineData(0f, -0.5f, 0f, 1.05f)]  // tipped forward: halfway toward 1.1
    [InlineData(0.25f, 0f, 20f, 1f)]    // half a reading to the side: the full push along x
    public void TiltPushesTheBodyAndSwellsTheImage(float ax, float ay, float pushX, float scale)
    {
        var go = new Engine.SceneObject("Tilt");
        var image = new Engine.SceneObject("Image");
        var tilt = go.AddComponent<Mobileacceleration>();
        tilt.image = image;
        Mobileacceleration.Acceleration = () => new System.Numerics.Vector3(ax, ay, 0);
        // The steps are called by hand, once each: the physics step sets the push, and the late
        // step scales the image. A single late step is why the scale gets only halfway to its
        // target.
        tilt.PhysicsStep();
        tilt.LateStep();
        Assert.Equal(pushX, tilt.rigid!.RelativeForce.X, 2);
        Assert.Equal(0f, tilt.rigid.RelativeForce.Y, 4);
        Assert.Equal(0f, tilt.dir.Y, 4);
        Assert.Equal(scale, image.Transform.LocalScale.X, 4);
        Assert.Equal((1f, 0.1f, 0.1f, 1f), (tilt.rigid.gravityScale, tilt.rigid.drag, tilt.rigid.angularDrag, tilt.Maxangle / 180f));
    }
}

[Collection("App")]
public sealed class AnimationHelperTests : IDisposable
{
    readonly AppWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// One recorder plays legacy animation, animator and chapter card, so calls through different
    /// interfaces land in one list and their order can be checked.
    /// </summary>
    sealed class Clips : Engine.Component, ILegacyAnimation, IAnimatorPlayer, IChapterCard
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// A null length means an unknown clip, which the script must see as 0.
        /// </summary>
        public float? ClipLength(string clipName) => clipName == "idle" ? 1.5f : null;
        public void SetClipState(string clipName, float speed, float normalizedTime) => Calls.Add($"state {clipName} {speed} {normalizedTime}");
        public void Play(string clipName) => Calls.Add("play " + clipName);
        public IReadOnlyList<float> ClipLengths => [2.25f, 1f];
        public float Speed { get; set; }
        /// <summary>
        /// Records Speed as it stands at this moment, which shows whether it was set before
        /// playing.
        /// </summary>
        public void Play(string stateName, int layer, float normalizedTime) => Calls.Add($"animator {stateName} {layer} {normalizedTime} {Speed}");
        public void Update(float deltaTime) => Calls.Add("update " + deltaTime);
        public Action? Callback { get; set; }
    }

    [Fact]
    public void ScriptsPoseClipsAndAnimatorsFoundInChildrenAndMissingOnesGiveNothing()
    {
        var root = new Engine.SceneObject("Hero");
        var body = new Engine.SceneObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var clips = body.AddComponent<Clips>();
        var card = new Engine.SceneObject("Card");
        var cardClips = card.AddComponent<Clips>();
        // The card starts disabled and inactive, so the later check proves that playing the
        // chapter animation switches both on.
        cardClips.Enabled = false;
        card.SetActive(false);
        var lua = LuaManager.Instance!.lua!;
        lua.SetGlobal("hero", root);
        lua.SetGlobal("body", body);
        lua.SetGlobal("card", card);
        lua.SetGlobal("empty", new Engine.SceneObject("Empty"));
        // The calls on "empty" must pass without an error. "done" is left global so that a later
        // script can read it.
        var r = lua.DoString("""
            Util.SetAnimationState(hero, "idle", 0.5)
            Util.SetAnimatorState(hero, "run", 1, 0.25, 2)
            Util.SetAnimationState(empty, "idle", 0.5)
            Util.PlayChapterAnimation(card, function() done = (done or 0) + 1 end)
            local anim = Util.GetAnimationInChildren(hero)
            return Util.GetAnimationLength(anim, "idle"), Util.GetAnimationLength(anim, "none"), Util.GetAnimationLength(nil, "idle"),
                   Util.GetAnimationLength(body), Util.GetAnimationLength(empty), Util.GetAnimationInChildren(empty)
            """)!;
        // Without a clip name the length is the first in ClipLengths, 2.25. A missing clip, a nil
        // animation and an object without one all give 0.
        Assert.Equal(new object?[] { 1.5, 0.0, 0.0, 2.25, 0.0, null }, r);
        // The legacy clip is set to speed 0 at 0.5 and then played, which holds the pose. The
        // animator gets speed 2 before Play, and an update of 0 follows, passing no time.
        Assert.Equal(["state idle 0 0.5", "play idle", "animator run 1 0.25 2", "update 0"], clips.Calls);
        Assert.True(cardClips.Enabled && card.ActiveSelf);
        // Stands in for the end of the animation: calling the stored callback must run the Lua
        // function, which raises "done" from nil to 1.
        cardClips.Callback!();
        Assert.Equal(1L, lua.DoString("return done")![0]);
    }
}
