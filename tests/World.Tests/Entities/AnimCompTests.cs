/*
 * Checks how an entity's AnimComp drives the SkeletonAnimation of its body: which clip plays, for
 * how long, what takes over afterwards, and how a weapon picture gets into the skin. xUnit builds
 * a new instance for each test case, so each has its own WorldFixture and BodyKit. The constructor
 * hands the kit to EntityBehavior, Loaded creates an entity and steps the world until its body is
 * there, and the test then calls animComp and advances time with Step or Seconds. Results are read
 * from AnimComp, from the skeleton itself and from the console log.
 */
using Client.World;
using Engine;
using Engine.Animation;

namespace World.Tests.Entities;

public sealed class AnimCompTests : IDisposable
{
    private readonly WorldFixture _w = new();
    private readonly BodyKit _kit = new();

    /// <summary>
    /// BodyLoader is static, so it has to point at this instance's kit before the first entity is
    /// created; otherwise the load would go to whichever loader was set last.
    /// </summary>
    public AnimCompTests() => EntityBehavior.BodyLoader = _kit;

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Steps at most ten frames and asserts LoadSuc, so that a load which never completes fails
    /// here and not later as a null animComp or Body. A body without a skeleton ("plain") counts as
    /// loaded too.
    /// </summary>
    private EntityBehavior Loaded(uint id, string res = "skel", int type = 3)
    {
        var e = _w.Create(id, type, res: res);
        for (int i = 0; i < 10 && !e.LoadSuc; i++) _w.Step();
        Assert.True(e.LoadSuc);
        return e;
    }

    /// <summary>
    /// Turns seconds into whole frames. At the 0.05 s frame these tests count with (3 steps are
    /// 0.15 s), 0.75 s gives 15 steps; rounding keeps a float error in the division from losing a
    /// frame.
    /// </summary>
    private void Seconds(float s) => _w.Step((int)MathF.Round(s / _w.Frame));

    [Fact]
    public void A_timed_attack_loop_restarts_without_events_then_idle_follows_with_one()
    {
        var e = Loaded(1);
        var anim = e.animComp!;
        var heard = new List<string>();
        anim.OnPlayAnimation = heard.Add;
        var sa = e.Body!.GetComponent<SkeletonAnimation>()!;
        // The result is the length of one swing, 0.6 s, not the 2000 ms for which the swing is to
        // be repeated.
        Assert.Equal(0.6f, anim.PlayAnimation("att1", 2000, true, null, false), 4);
        _w.Step(3);
        // 0.15 s into the swing: the hand half way to −90°.
        Assert.Equal(-45f, sa.Skeleton!.FindBone("hand")!.Rotation, 1);
        int starts = 0;
        // Subscribed after the first start, so the count holds restarts alone.
        sa.State!.Start += entry => { if (entry.Animation.Name == "att1") starts++; };
        _w.Step(35);   // up to 1.9 s
        Assert.Equal("att1", anim.currentAnim);
        Assert.True(starts >= 2, "the swing restarted at 0.6 s and 1.2 s (and 1.8 s): " + starts);
        // OnPlayAnimation tells of a new play, not of another round of the same one, so the
        // restarts leave the list at one entry.
        Assert.Equal(["att1"], heard);
        // 1.9 s + 0.3 s = 2.2 s, past the 2000 ms, so the loop is over and idle is reported like
        // any other play.
        Seconds(0.3f);
        Assert.Equal(["att1", "idle"], heard);
        Assert.Equal("idle", sa.CurrentAnimationName);
        Assert.Equal("", anim.loopAnimName);
        Assert.Equal(0f, sa.Skeleton.FindBone("hand")!.Rotation, 3);
    }

    /// <summary>
    /// The att1 clip lasts 0.6 s, so 0.3 s falls inside it and 0.75 s after it. The dead clip lasts
    /// 1 s: at 2 s it has long played out and still must not give way to run.
    /// </summary>
    [Theory]
    // started, moving, seconds later, playing then
    [InlineData("att1", false, 0.3f, "att1")]   // an attack that has not played out stays
    [InlineData("att1", false, 0.75f, "idle")]  // played out, standing: idle
    [InlineData("att1", true, 0.75f, "run")]    // played out, moving: run
    [InlineData("dead", true, 2f, "dead")]      // death stays, even moving
    [InlineData("idle", true, 0.1f, "run")]     // moving turns idle into run at once
    [InlineData("run", false, 0.1f, "idle")]    // standing turns run into idle at once
    public void The_body_picks_idle_or_run_by_itself_when_nothing_more_specific_plays(string started, bool moving, float later, string expected)
    {
        var e = Loaded(2);
        // The move must still be under way when the last "run" row is checked at 0.75 s, or idle
        // would be picked instead.
        if (moving) e.syncMoveComp!.Moveto(100, 0, 0, 300, 90, 0);
        e.animComp!.PlayAnimation(started, 0, true, null, false);
        Seconds(later);
        Assert.Equal(expected, e.animComp.currentAnim);
        Assert.Equal(expected, e.Body!.GetComponent<SkeletonAnimation>()!.CurrentAnimationName);
    }

    [Fact]
    public void Speed_divides_play_lengths_run_resets_it_and_a_frozen_body_never_reports_nan()
    {
        var e = Loaded(3);
        var anim = e.animComp!;
        var sa = e.Body!.GetComponent<SkeletonAnimation>()!;
        // Half speed doubles the play length: 0.6 s / 0.5 = 1.2 s. The checks below sit on both
        // sides of that end, at 1.15 s and 1.25 s.
        anim.SetAnimSpeed("att1", 0.5f);
        Assert.Equal(1.2f, anim.PlayAnimation("att1", 0, false, null, false), 4);
        Seconds(1.15f);
        Assert.False(anim.isCurrentPlayOver);
        Assert.Equal("att1", anim.currentAnim);
        Seconds(0.1f);
        Assert.Equal("idle", anim.currentAnim);
        anim.PlayAnimation("run", 0, true, null, false);
        Assert.Equal(1f, sa.timeScale);

        // The speed acts on the whole skeleton, not on the named clip: set through "idle", it
        // makes the length of att1 0.6 / 0 = infinity. An unknown clip has no length to divide,
        // and gives 0 and a log line.
        anim.SetAnimSpeed("idle", 0);
        Assert.Equal(float.PositiveInfinity, anim.PlayAnimation("att1", 0, false, null, false));
        Assert.Equal(0f, anim.PlayAnimation("nothing", 0, false, null, false));
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text.Contains("无法获取到动画:nothing"));
        anim.SetAnimSpeed("missing", 3);   // an unknown clip changes nothing
        Assert.Equal(0f, sa.timeScale);
    }

    [Fact]
    public void Pass_time_is_the_fraction_of_the_clip_since_the_play()
    {
        var e = Loaded(4);
        e.animComp!.PlayAnimation("dead", 0, false, null, false);
        Seconds(1.25f);
        // 1.25 s into a 1 s clip is 1.25 rounds; whole rounds are dropped, which leaves 0.25.
        Assert.Equal(0.25f, e.animComp.GetCurrentPassTime(), 2);
        Assert.Equal("dead", e.animComp.GetCurrentAnimInfo()!.name);
        Assert.Equal(1f, e.animComp.GetAnimationLength("dead"));
    }

    /// <summary>
    /// The near misses carry the rule: "idle_att" and "behurt" hold the word but not at the start,
    /// and "skill" lacks the "s_" in front. Null and empty names must be accepted and answer false.
    /// </summary>
    [Theory]
    [InlineData("att1", true, false)]
    [InlineData("attack_heavy", true, false)]
    [InlineData("s_skill1", true, false)]
    [InlineData("", false, false)]
    [InlineData(null, false, false)]
    [InlineData("idle_att", false, false)]
    [InlineData("skill", false, false)]
    [InlineData("hurt1", false, true)]
    [InlineData("behurt", false, false)]
    public void Attack_skill_and_hurt_names_are_told_by_their_beginning(string? name, bool attack, bool hurt)
    {
        Assert.Equal(attack, AnimComp.IsAttackOrSkillAnim(name));
        Assert.Equal(hurt, AnimComp.IsBeHitAnim(name));
    }

    [Fact]
    public void A_body_without_a_skeleton_logs_once_and_answers_nothing_but_the_entity_goes_on()
    {
        var e = Loaded(5, "plain");
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text.Contains("获取不到动画组件"));
        var anim = e.animComp!;
        // Every query has to give a neutral answer here (0, false or null) without throwing,
        // because callers do not ask first whether the body has a skeleton.
        Assert.Equal(0f, anim.PlayAnimation("att1", 2000, true, null, false));
        Assert.False(anim.HasAnimation("idle"));
        Assert.Equal(0f, anim.GetAnimationLength("idle"));
        Assert.Null(anim.GetCurrentAnimInfo());
        Assert.Equal(0f, anim.GetCurrentPassTime());
        _w.Step(5);
        Assert.Equal(EEntityLifeState.LoadingCompleted, e.eLifeState);
    }

    [Fact]
    public void Init_anims_takes_the_scripts_names_and_keeps_a_default_for_what_is_not_a_name()
    {
        var e = Loaded(6);
        _w.Lua.SetGlobal("anim", e.animComp);
        // The table is read by position: idle, run, die. The number 5 in second place is logged
        // with Lua's index, counted from 1, and runAnimation keeps "run". The new idle clip plays
        // at once, with no step in between.
        _w.Lua.DoString("anim:InitAnims({'att1', 5, 'dead'}, 1.5, true)");
        var anim = e.animComp!;
        Assert.Equal(("att1", "run", "dead", 1.5f), (anim.idleAnimation, anim.runAnimation, anim.dieAnimation, anim.attackAnimSpeed));
        Assert.Equal("att1", anim.currentAnim);
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text.Contains("element 2 is not a name"));
    }

    [Fact]
    public void The_weapon_swap_shows_the_picture_in_one_repacked_atlas_and_keeps_the_character_skin()
    {
        var e = Loaded(7);
        var sa = e.Body!.GetComponent<SkeletonAnimation>()!;
        e.UpdateSkeletonSkin("skin2", "Weapons/axe");
        var weapon = (RegionAttachment)sa.Skeleton!.FindSlot("weapon")!.Attachment!;
        Assert.Same(e.runtimeAtlas, weapon.Region.Texture);
        var r = weapon.Region.Rect;
        // The point (4, 30) lies inside the 16 × 64 picture, so green there shows that the pixels
        // were copied into the atlas and not just the region renamed.
        Assert.Equal(BodyKit.Green, e.runtimeAtlas!.GetPixel((int)r.X + 4, (int)r.Y + 30));
        // skin2's own head stays (the default skin only fills the gaps), and the whole body draws from one page.
        Assert.Equal("sword2", ((RegionAttachment)sa.Skeleton.FindSlot("head")!.Attachment!).Region.Name);
        _w.Step();
        Assert.Equal(1, sa.SectionCount);
        Assert.Equal("skin2", e.currentSkinName);
        Assert.Equal(0, e.equipSkin!.Count);

        // Failures change nothing on the skeleton.
        var before = sa.Skeleton.Skin;
        // The kit has no sprite but "Weapons/axe", so this call fails on the picture; the next one
        // has the picture but no such slot. Both must leave the very same Skin object in place.
        e.UpdateSkeletonSkin("default", "Weapons/none");
        e.weaponSlotName = "shield";
        e.UpdateSkeletonSkin("default", "Weapons/axe");
        Assert.Same(before, sa.Skeleton.Skin);
        var log = _w.Host.Console.Snapshot();
        Assert.Contains(log, l => l.Text.Contains("ChangeSkeletonWeapon cannot find sprite Weapons/none"));
        Assert.Contains(log, l => l.Text.Contains("ChangeSkeletonWeapon cannot find slotName shield"));

        SkeletonSkinUtil.UpdateSkeletonSkin(e.Body, "nope", "Weapons/axe");
        Assert.Contains(_w.Host.Console.Snapshot(), l => l.Text.Contains("UpdateSkeletonWeapon cannot find skin nope"));
        // The static helper is handed only the body, and it succeeds while e.weaponSlotName still
        // reads "shield".
        SkeletonSkinUtil.UpdateSkeletonSkin(e.Body, "default", "Weapons/axe");
        Assert.NotSame(before, sa.Skeleton.Skin);
        Assert.Equal("RepackedSkin", sa.Skeleton.Skin!.Name);
    }
}
