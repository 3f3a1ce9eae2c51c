/*
 * Exercises the manager that clones an icon and flies the clones along curves to a target,
 * covering flight timing, start positions, pooling and configuration. The constructor installs a
 * fixed configuration and random seed, and the tests launch flights and collect the clones through
 * the callback. Frame then advances the manager and the engine together by the same time step.
 * Finished clones are deactivated and pooled by flight kind and source icon, and idle ones are
 * later destroyed.
 */
using System.Numerics;
using Client.Ui;
using Client.Ui.Widgets;
using Engine;
using Engine.Rendering;
using Engine.Animation;
using Engine.Ui;

namespace Ui.Tests;

public sealed class FlyingRewardTests : IDisposable
{
    readonly UiWorld _w = new();
    readonly UIBezierManager _m;
    readonly SceneObject _coin;

    public FlyingRewardTests()
    {
        var cfg = new UIBezierAnimConfig();
        // The nine numbers follow the order of the JSON asset's fields: duration, delay range,
        // width range, height range, start scale range. Width 0.1 thus puts the left line at 75 of
        // 750.
        cfg.SetInfo(1f, 0f, 0.2f, 0.1f, 0.9f, 0.2f, 0.8f, 0.5f, 1.5f,
            [AnimationCurve.Linear(0, 1, 1, 1)], [AnimationCurve.Linear(0, 0, 1, 1)],
            [AnimationCurve.Linear(0, 0, 1, 1)], [AnimationCurve.Linear(0, 0, 1, 1)]);
        // The loader is replaced before Instance is called, so the manager gets this configuration
        // whenever it asks for one.
        UIBezierManager.ConfigLoader = _ => cfg;
        _m = UIBezierManager.Instance();
        // A fixed seed makes the random delays and positions repeat from run to run.
        _m.Random.Reseed(7);
        _coin = _w.Rect("Coin", 100, 100, 40, 40);
        _coin.AddComponent<Pz_Image>();
    }

    public void Dispose() => _w.Dispose();

    // The game manager's per-frame call, then the frame.
    void Frame(float dt = 1f / 30, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // Flights move in UpdateLogic, so running engine frames alone would leave them where
            // they are.
            _m.UpdateLogic(dt);
            _w.Frame(dt);
        }
    }

    [Fact]
    public void Coins_start_within_their_delays_and_all_arrive_by_the_duration()
    {
        var clones = new List<SceneObject>();
        float t0 = _w.Host.Time.TimeSinceStart;
        _m.MoneyCommonUIBezierAnim(_coin, new Vector2(600, 1200), 8, 4f, clones.Add, isStartPosRandom: true);
        Assert.Equal(8, clones.Count);
        // Launching shrinks the source icon to nothing; from here on the clones are what is seen.
        Assert.Equal(Vector3.Zero, _coin.Transform.LocalScale);
        var flights = clones.Select(c => c.GetComponent<TwUIBezier_MoneyCommon>()!).ToList();
        Assert.All(flights, f =>
        {
            // Clones start at different moments in the first second but share one end time, so a
            // late starter has a shorter flight.
            Assert.InRange(f.startTime - t0, 0f, 1f);
            Assert.Equal(t0 + 4f, f.endTime, 3);
            Assert.InRange(f.startPos.X, 375 - 75, 375 + 75);
            // The first key point lies 14 below the midpoint of start and end height, which bends
            // the path.
            Assert.Equal(-14f, f.keyPos1.Y - (f.startPos.Y + f.endPos.Y) / 2, 3);
        });
        Assert.All(clones, c => Assert.Same(_coin.Transform.Parent, c.Transform.Parent));
        // Thirty frames make one second, by which time the delays are over. The 95 after them
        // bring the total to about 4.17 seconds, just past the end at 4.
        Frame(1 / 30f, 30);
        Assert.Contains(clones, c => c.Transform.LocalScale == Vector3.One);
        Frame(1 / 30f, 95);
        Assert.All(clones, c => Assert.False(c.ActiveSelf));
        Assert.Equal(8, _m.PooledCount);
    }

    [Fact]
    public void A_burst_spreads_round_a_ring_then_flies_and_pops()
    {
        var clones = new List<SceneObject>();
        var start = new Vector2(375, 667);
        _m.MoneyStartBoomUIBezierAnim(_coin, 2f, start, new Vector2(700, 1300), 4, 2f, clones.Add);
        var flights = clones.Select(c => c.GetComponent<TwUIBezier_MoneyStartBoom>()!).ToList();
        for (int i = 0; i < 4; i++)
        {
            var d = flights[i].randomPos - start;
            float angle = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
            // Four clones are spaced 360 / 4 = 90 degrees apart. Atan2 gives -90 for the last one,
            // which adding 360 turns into 270.
            Assert.Equal(90f * i, (angle + 360) % 360, 2);
            // Both bounds are integer divisions, so the radius is checked against 7 to 107.
            Assert.InRange(d.Length(), 750 / 100, 750 / 7);
            var f = flights[i];
            Assert.InRange(f.startTime - _w.Host.Time.TimeSinceStart, 0, 0.5f);
            // The phases are shares of the clone's own flight time: 35% spreading, no pause, 55%
            // moving and the last 10% popping. A flight of 2 seconds would spend 0.7, 0, 1.1 and
            // 0.2 seconds on them.
            float d2 = f.endTime - f.startTime;
            Assert.Equal(f.startTime + 0.35f * d2, f.boomEndTime, 4);
            Assert.Equal(f.boomEndTime, f.pauseEndTime);
            Assert.Equal(f.pauseEndTime + 0.55f * d2, f.curveEndTime, 4);
        }
        var first = flights[0];
        var clone = clones[0];
        // Gives the time left until t, or 0 once t has passed, so a frame never runs backwards.
        float Until(float t) => MathF.Max(0, t - _w.Host.Time.TimeSinceStart);
        Frame(Until(first.startTime + 0.01f) + 0.001f);
        Assert.Equal(new Vector3(2f), clone.Transform.LocalScale);
        Frame(Until(first.curveEndTime + 0.1f * (first.endTime - first.startTime) / 2));
        Assert.Equal(4f, clone.Transform.LocalScale.X, 1);   // twice the origin scale at the pop's middle
        // Five milliseconds before the end the pop has nearly shrunk the clone away; the next
        // frame passes the end and deactivates it.
        Frame(Until(first.endTime - 0.005f));
        Assert.InRange(clone.Transform.LocalScale.X, 0f, 0.3f);
        Frame(0.05f);
        Assert.False(clone.ActiveSelf);
    }

    [Fact]
    public void Missing_burst_curves_are_reported_and_the_flight_still_ends()
    {
        // A null array and an empty one both count as missing. Each is logged, and the clone still
        // has to finish so that it does not stay on screen.
        _m.msbBoomCurves = null;
        _m.msbMoveCurves = [];
        var clones = new List<SceneObject>();
        _m.MoneyStartBoomUIBezierAnim(_coin, 1f, new Vector2(100, 100), new Vector2(200, 200), 1, 0.5f, clones.Add);
        Assert.Contains(" boomCurve is nil 测试日志 EEEEEEEEEEE !!!", _w.Log);
        Assert.Contains(" moveCurve is nil 测试日志 FFFFFFFFFFF !!!", _w.Log);
        Frame(0.1f, 12);
        Assert.False(clones[0].ActiveSelf);
    }

    [Fact]
    public void Items_come_from_all_four_sides_once_per_run_of_four()
    {
        var sides = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            var p = _m.GetItemCommonRandomPosition(i);
            // The side is recognised by exact equality with the manager's border value. A point on
            // none of the four borders gives -1 and fails the comparison below.
            sides.Add(p.X == _m.itbLeftWidth ? 0 : p.X == _m.itbRightWidth ? 1 : p.Y == _m.itbTopHeight ? 2 : p.Y == _m.itbBotHeight ? 3 : -1);
        }
        // The order within a run is random, so the sides are sorted before comparing; a repeated
        // side would still show up.
        Assert.Equal([0, 1, 2, 3], sides.Take(4).Order());
        Assert.Equal([0, 1, 2, 3], sides.Skip(4).Order());
        Assert.Equal(75f, _m.itbLeftWidth, 3);
        Assert.Equal(1334 * 0.2f, _m.itbTopHeight, 3);

        var numbered = new List<int>();
        SceneObject? one = null;
        // Clones are numbered from 1 in the callback, and the first is kept for the checks that
        // follow.
        _m.ItemCommonUIBezierAnim(_coin, new Vector2(0, 0), 3, (c, n) => { numbered.Add(n); one ??= c; }, true);
        Assert.Equal([1, 2, 3], numbered);
        var img = one!.GetComponent<Pz_Image>()!;
        var flight = one.GetComponent<TwUIBezier_ItemCommon>()!;
        Frame(MathF.Max(0, flight.startTime - _w.Host.Time.TimeSinceStart) + 0.05f);
        Assert.InRange(flight.startScale, 0.5f, 1.5f);
        Assert.Equal(one.Transform.LocalScale.X, img.Color.A, 4);   // alpha follows the scale
    }

    [Fact]
    public void Finished_clones_are_reused_oldest_first_and_swept_after_thirty_idle_seconds()
    {
        var first = new List<SceneObject>();
        _m.MoneyCommonUIBezierAnim(_coin, Vector2.Zero, 2, 0.2f, first.Add, false);
        Frame(0.1f, 4);
        Assert.Equal(2, _m.PooledCount);
        var again = new List<SceneObject>();
        _m.MoneyCommonUIBezierAnim(_coin, Vector2.Zero, 1, 0.2f, again.Add, false);
        // Find returns null for a clone that is not in the first batch, so this passes only if the
        // object was reused.
        Assert.Same(first.Find(c => c == again[0]), again[0]);
        Assert.True(again[0].ActiveSelf);
        Frame(0.1f, 4);

        // A count of 0 makes no clones and accepts a null callback, yet the source icon is still
        // hidden.
        _m.MoneyCommonUIBezierAnim(_coin, Vector2.Zero, 0, 0.2f, null, false);
        Assert.Equal(Vector3.Zero, _coin.Transform.LocalScale);
        // Thirty-one seconds of idling pass the limit of thirty, so the pool is emptied and its
        // objects destroyed. The next launch must then build a new clone.
        Frame(1f, 31);
        Assert.Equal(0, _m.PooledCount);
        Assert.All(first, c => Assert.True(c.IsDestroyed));
        var fresh = new List<SceneObject>();
        _m.MoneyCommonUIBezierAnim(_coin, Vector2.Zero, 1, 0.2f, fresh.Add, false);
        Assert.False(fresh[0].IsDestroyed);
        Assert.DoesNotContain(fresh[0], first);
    }

    [Fact]
    public void Each_icon_reuses_only_its_own_clones()
    {
        var gem = _w.Rect("Gem", -100, 100, 40, 40);
        gem.AddComponent<Pz_Image>();
        var coins = new List<SceneObject>();
        _m.MoneyCommonUIBezierAnim(_coin, Vector2.Zero, 1, 0.1f, coins.Add, false);
        Frame(0.1f, 3);
        var gems = new List<SceneObject>();
        // A finished coin clone is waiting in the pool, but the gem must get a copy of its own,
        // since a reused coin would show the wrong picture.
        _m.MoneyCommonUIBezierAnim(gem, Vector2.Zero, 1, 0.1f, gems.Add, false);
        Assert.NotSame(coins[0], gems[0]);
        Assert.Equal("Gem", gems[0].Name);
        Assert.Single(_m.GetPool(UIBezierType.Money_Common, _coin)!);
    }

    [Fact]
    public void Unknown_kinds_are_refused_and_a_script_may_destroy_its_clone()
    {
        _m.RecycleBezierElement(UIBezierType.None, new UIBezierElement(null, 0, null, UIBezierType.None));
        Assert.Contains("[UIBezierManager] itemStack is nil, please check!", _w.Log);
        // The callback destroys each clone as it is handed over. The manager must drop these
        // flights without pooling dead objects or logging errors.
        _m.MoneyCommonUIBezierAnim(_coin, Vector2.Zero, 3, 0.2f, c => EngineObject.Destroy(c), true);
        Frame(0.1f, 5);
        Assert.Equal(0, _m.PooledCount);
        Assert.Empty(_w.Errors());
    }

    [Fact]
    public void The_configuration_asset_reads_its_curves()
    {
        // A key is written as time and value, optionally followed by the in and out tangents, so
        // [0, 0, 0, 2] leaves with slope 2. Curve lists that are left out stay null.
        const string json = """
            {"duration": 1.2, "minDelay": 0, "maxDelay": 0.3, "minWidthFromPoint": 0.1, "maxWidthFromPoint": 0.9,
             "minHeightFromPoint": 0.2, "maxHeightFromPoint": 0.8, "minBeginScale": 0.8, "maxBeginScale": 1.2,
             "scaleCurves": [{"keys": [[0, 0], [0.5, 1.2], [1, 1]]}],
             "moveCurves": [{"keys": [[0, 0, 0, 2], [1, 1, 0, 0]]}]}
            """;
        var cfg = (UIBezierAnimConfig)Client.Assets.ConfJson.Deserialize(json, typeof(UIBezierAnimConfig))!;
        Assert.Equal(1.2f, cfg.duration);
        Assert.Equal(1.2f, cfg.scaleCurves![0].Evaluate(0.5f), 4);
        Assert.Equal(2f, cfg.moveCurves![0][0].outTangent);
        Assert.Null(cfg.msbBoomCurves);
    }
}
