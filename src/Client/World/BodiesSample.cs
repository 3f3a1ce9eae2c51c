/*
 * Plays a looping showcase of entities whose templates are read straight from disk. When no asset
 * service exists, Start swaps the static body loader for the loose-file one, then asks the entity
 * manager for three bodies and three projectiles. Their components arrive through creation
 * callbacks, which attach effects, record animation names and launch the flights. From then on two
 * loops run side by side: Update fires a timetable of half-second steps on the bodies, while each
 * projectile relaunches itself from its own completion callback. OnDestroy puts the earlier loader
 * back.
 */
using System.Numerics;
using Client.App;
using Client.Core;
using Engine;
using Engine.Archive;
using Engine.Templates;
using Engine.Ui;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// Bodies, effects and weapon pictures from loose files under the content folder (<see cref="UiAssets.ContentRoot"/>),
/// for scenes opened without bundles. Templates are read once per key; unsafe keys are refused. Main thread only.
/// </summary>
public sealed class LooseTemplateLoader : IEntityBodyLoader
{
    /// <summary>
    /// A null value records a key that was refused, missing or failed to load, so later requests
    /// for it neither touch the disk nor log again.
    /// </summary>
    private readonly Dictionary<string, Template?> _templates = new(StringComparer.Ordinal);

    /// <summary>
    /// Works synchronously: done has already run when this returns, with null if the template could
    /// not be found or instantiated. The load option and countdown are ignored.
    /// </summary>
    public void LoadPrefab(string res, int loadOption, float countDown, Action<SceneObject?> done)
    {
        var template = Find(res);
        SceneObject? instance = null;
        try { instance = template?.Instantiate(null, EngineHost.Current.AssetResolver); }
        catch (TemplateException e) { Loger.Error("LooseTemplateLoader: " + e.Message); }
        // Called outside the try, so a TemplateException thrown by the callback itself is not
        // logged as a failed instantiation.
        done(instance);
    }

    private Template? Find(string res)
    {
        if (_templates.TryGetValue(res, out var t)) return t;
        t = null;
        // The check must come before Path.Combine, which drops the content root when its second
        // argument is a rooted path.
        if (!UiAssets.IsSafeKey(res)) Loger.Error("LooseTemplateLoader: unsafe key refused (" + res + ")");
        else
        {
            var path = Path.Combine(UiAssets.ContentRoot, res);
            // The listed exceptions turn into a null template and are cached as such; any other
            // exception leaves the method before the cache is written, so that key would be tried
            // again.
            try { t = File.Exists(path) ? Template.Load(path) : null; }
            catch (Exception e) when (e is TemplateException or IOException or UnauthorizedAccessException) { Loger.Error("LooseTemplateLoader: " + e.Message); }
            if (t == null) Loger.Error("LooseTemplateLoader: no template " + res);
        }
        _templates[res] = t;
        return t;
    }

    public void ReleaseEntity(SceneObject instance) => EngineObject.Destroy(instance);

    public Sprite? LoadSprite(string halfPath, int loadOption, float countDown) => UiAssets.LoadSprite("Assets/AssetRes/Picture/" + halfPath + ".png");

    /// <summary>
    /// Templates stay cached for as long as the loader lives, so there is nothing to release per
    /// key.
    /// </summary>
    public void ReleaseTemplate(string res) { }
}

/// <summary>
/// The bodies sample: three skeletal bodies playing idle, run, attack (in a timed loop), skill, hurt and death
/// with a weapon swap; an emitter, a skeletal, an animator-driven and a legacy-animation effect on them; a line, a
/// curve and an arc projectile flying over and over; the plot animator and the timeline demonstration. Opened with
/// <c>--scene content/World/Bodies.scene</c>; without bundles it reads the content's loose files.
/// </summary>
public sealed class BodiesSampleDriver : Component
{
    public const string HeroRes = "Assets/AssetRes/Prefabs/Bodies/Hero.template";
    public const string WalkerRes = "Assets/AssetRes/Prefabs/Bodies/Walker.template";
    public const string GuardRes = "Assets/AssetRes/Prefabs/Bodies/Guard.template";
    public const string Fx = "Assets/AssetRes/Prefabs/Effects/";
    public const uint HeroId = 501, WalkerId = 502, GuardId = 503, LineId = 601, CurveId = 602, ArcId = 603;

    /// <summary>Step the registry here (nothing else does in a scene opened on its own).</summary>
    public bool stepRegistry = true;
    /// <summary>Seconds of one round of the choreography.</summary>
    public float cycle = 8f;

    /// <summary>
    /// Stays null when Start did not swap the loader, which tells OnDestroy to leave the current
    /// one alone.
    /// </summary>
    private IEntityBodyLoader? _previousLoader;
    private float _time;
    /// <summary>
    /// Starts at -1, which no step equals, so step 0 counts as a change on the first frame.
    /// </summary>
    private int _lastSecond = -1;

    /// <summary>Every animation started with events on, as "proxy id:name".</summary>
    public readonly List<string> Played = new();
    /// <summary>Effects attached (non-null instances handed back).</summary>
    public int EffectsAdded { get; private set; }
    /// <summary>Flights ended, per projectile id.</summary>
    public readonly Dictionary<uint, int> Flights = new();

    protected override void Start()
    {
        if (AppServices.Assets == null)
        {
            _previousLoader = EntityBehavior.BodyLoader;
            EntityBehavior.BodyLoader = new LooseTemplateLoader();
        }
        BuiltinResources.Root ??= Path.Combine(UiAssets.ContentRoot, "Resources");
        var m = EntityBehaviorManager.Instance;
        if (m == null) return;
        Body(m, HeroId, HeroRes, -3.5f, false, comps =>
        {
            Effects(comps)?.AddEffect(Fx + "Sparks.template", EffectComp.MountName, 0, new Vector3(0.5f, 1.3f, -0.1f), Vector3.One, false, 1, false, Added);
            Effects(comps)?.AddEffect(Fx + "Pulse.template", EffectComp.MountName, 0, new Vector3(0, 2.3f, -0.1f), Vector3.One, false, 2, false, Added);
        });
        Body(m, WalkerId, WalkerRes, 0, true, comps =>
        {
            Effects(comps)?.behavior?.UpdateSkeletonSkin("skin2", "Weapons/axe");
            Effects(comps)?.AddEffect(Fx + "Slash.template", EntityBehavior.BodyName, 0, new Vector3(0.7f, 1.1f, -0.1f), Vector3.One, false, 1, true, Added);
        });
        Body(m, GuardId, GuardRes, 3.5f, false, comps =>
            Effects(comps)?.AddEffect(Fx + "Ring.template", "", 0, new Vector3(0, 0.15f, -0.1f), Vector3.One, true, 1, false, Added));
        Projectile(m, LineId, Fx + "Arrow.template", Line);
        Projectile(m, CurveId, Fx + "Arrow.template", Curve);
        Projectile(m, ArcId, Fx + "Orb.template", Arc);
        StartPlot();
    }

    private void Added(SceneObject? instance) { if (instance != null) EffectsAdded++; }

    /// <summary>
    /// Relies on the effect component being in slot 0 of the creation callback's array. An empty
    /// array or another type there gives null, which callers skip with a null-conditional call.
    /// </summary>
    private static EffectComp? Effects(EntityComp?[] comps) => comps.Length > 0 ? comps[0] as EffectComp : null;

    private void Body(EntityBehaviorManager m, uint id, string res, float x, bool flip, Action<EntityComp?[]> ready)
    {
        m.CreateEntity(1, "sample-" + id, id, res, x, 0, 0, 0, flip, 1, 3, 0, 0, comps =>
        {
            // The recorder is hooked up before ready runs, so animations started from that
            // callback on are captured.
            if (comps.Length > 1 && comps[1] is AnimComp anim) anim.OnPlayAnimation = name => Played.Add(id + ":" + name);
            ready(comps);
        });
    }

    private void Projectile(EntityBehaviorManager m, uint id, string res, Action<BulletComp> fly)
    {
        m.CreateEntity(1, "sample-" + id, id, res, 0, 1, 0, 0, false, 1, 7, 0, 0, comps =>
        {
            if (comps.Length > 4 && comps[4] is BulletComp bullet) fly(bullet);
        });
    }

    /// <summary>
    /// The count goes up before the relaunch because Arc reads it to choose its next kind of
    /// flight.
    /// </summary>
    private void Landed(BulletComp b, uint id, Action<BulletComp> again)
    {
        Flights[id] = Flights.GetValueOrDefault(id) + 1;
        again(b);
    }

    private void Line(BulletComp b) => b.LineToPos(new Vector3(-3.5f, 1.2f, -0.5f), new Vector3(3.5f, 1.2f, -0.5f), 4f, () => Landed(b, LineId, Line));

    private void Curve(BulletComp b) =>
        b.Bezier2ToPosWithKeyPoint(new Vector3(3.5f, 1.4f, -0.5f), new Vector3(0, 4.5f, -0.5f), new Vector3(-3.5f, 1.4f, -0.5f), 4f, true, () => Landed(b, CurveId, Curve));

    private void Arc(BulletComp b)
    {
        // Neither Gravity call below is given a start point, unlike the line and curve flights, so
        // the entity is moved back to its launch position first.
        if (b.behavior is { } e) e.Transform.Position = new Vector3(-1.5f, 1.5f, -0.6f);
        // Flights alternate by parity: with 0 landed the explicit parameters are used, with 1
        // landed the callback-only overload, with 2 the explicit ones again.
        if (Flights.GetValueOrDefault(ArcId) % 2 == 0) b.Gravity(3f, -9f, 0.4f, 25f, 0.8f, () => Landed(b, ArcId, Arc));
        else b.Gravity(() => Landed(b, ArcId, Arc));
    }

    private void StartPlot()
    {
        var plot = SceneObject.Find("Plot")?.GetComponent<AnimatorControl>();
        if (plot == null) return;
        plot.SetAnimator(AnimatorControl.LoadController("Plot/PlotController"), "leave", () => plot.PlayClip("enter"));
    }

    protected override void Update()
    {
        float dt = Host.Time.DeltaTime;
        // Runs on each frame, ahead of the early return below, so entities keep moving between
        // timetable steps.
        if (stepRegistry) EntityBehaviorManager.Instance?.UpdateLogic(dt);
        _time += dt;
        float t = _time % cycle;
        // With the default cycle of 8 the steps run from 0 to 15: a time of 9.3 wraps to 1.3,
        // doubles to 2.6 and gives step 2, the walker's skill. A cycle of 4 would end at step 7
        // and never reach the walker's moves or the guard's death.
        int second = (int)MathF.Floor(t * 2);   // half seconds
        // Lets each step fire once instead of on each frame of its half second; the wrap from 15
        // to 0 also counts as a change.
        if (second == _lastSecond) return;
        _lastSecond = second;
        var m = EntityBehaviorManager.Instance;
        // Entities are looked up afresh at each step, and one that is not there yet simply misses
        // its cue.
        var hero = m?.GetEntityByProxyId(HeroId)?.animComp;
        var walker = m?.GetEntityByProxyId(WalkerId);
        var guard = m?.GetEntityByProxyId(GuardId)?.animComp;
        switch (second)
        {
            case 1: hero?.PlayAnimation("att1", 2000, true, null, false); break;
            case 2: walker?.animComp?.PlayAnimation("s_skill1", 0, true, null, false); break;
            case 7: hero?.PlayAnimation("hurt1", 0, true, null, false); break;
            case 8: walker?.syncMoveComp?.Moveto(1.5f, 0, 0, 150, 90, 0); break;
            case 10: guard?.PlayAnimation("dead", 0, true, null, false); break;
            case 12: walker?.syncMoveComp?.StopAt(1.5f, 0, 0, 90); break;
            case 13: walker?.syncMoveComp?.Moveto(0, 0, 0, 150, -90, 0); break;
            // The last step restores the opening state for the next round: the walker is stopped
            // back at x 0 after leaving at step 8, and the guard, dead since step 10, returns to
            // idle.
            case 15:
                walker?.syncMoveComp?.StopAt(0, 0, 0, -90);
                guard?.PlayAnimation("idle", 0, true, null, false);
                break;
        }
    }

    protected override void OnDestroy()
    {
        // The loader is static and would otherwise outlive this scene.
        if (_previousLoader != null) EntityBehavior.BodyLoader = _previousLoader;
    }
}
