/*
 * Checks how an entity is built from its type, stepped, measured, recycled and given another body.
 * Each test creates entities through the world fixture and steps the world once so that the body
 * loads and the components exist before it looks at them. Component order, script slots, sizes and
 * reset values are then compared with fixed expectations. The recycling test also reads shared
 * object pools, where released components and the entity itself must turn up.
 */
using System.Numerics;
using Client.Core;
using Client.World;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace World.Tests.Entities;

public class EntityModelTests : IDisposable
{
    private readonly WorldFixture _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The second column is the step order, the third the array handed to scripts with one
    /// character per slot and '-' for an empty one. The two orders differ: for type 35,
    /// SyncMoveComp steps last but sits in slot 2, while MoveComp steps fifth and sits in slot 6.
    /// </summary>
    [Theory]
    [InlineData(-1, "", "-------")]
    [InlineData(0, "", "-------")]
    [InlineData(3, "EffectComp AnimComp SyncMoveComp", "EAS----")]
    [InlineData(7, "EffectComp BulletComp", "E---B--")]
    [InlineData(35, "EffectComp AnimComp SpurtComp SyncComp MoveComp SyncMoveComp", "EASD-RM")]
    [InlineData(99, "EffectComp", "E------")]
    public void Entity_types_choose_the_components_their_step_order_and_the_script_array(int type, string order, string slots)
    {
        // Filled by the body callback during loading; the later NotNull check proves that the
        // callback came.
        EntityComp?[]? array = null;
        var e = _w.Create(1, type: type, onBody: a => array = a);
        _w.Step();
        Assert.True(e.LoadSuc);
        Assert.Equal(order, string.Join(" ", e.EntityCompList.Select(c => c.GetType().Name)));
        Assert.NotNull(array);
        Assert.Equal(7, array!.Length);
        // effect, animation, remote movement, dash, projectile, movement report, local movement
        var kinds = new[] { typeof(EffectComp), typeof(AnimComp), typeof(SyncMoveComp), typeof(SpurtComp), typeof(BulletComp), typeof(SyncComp), typeof(MoveComp) };
        for (int i = 0; i < 7; i++)
        {
            // Only '-' has a meaning here. The letters are for the reader, and the component type
            // is checked against kinds at the same index.
            Assert.Equal(slots[i] != '-', array[i] != null);
            if (array[i] != null) Assert.IsType(kinds[i], array[i]);
        }
        Assert.Equal(type == 35, e.isHero);
    }

    /// <summary>
    /// Records the step lengths it is given, so that scaled and unscaled time can be told apart.
    /// </summary>
    private sealed class Probe : EntityComp
    {
        public readonly List<float> Updates = new(), Fixed = new();
        public override void OnUpdate(float deltaTime) => Updates.Add(deltaTime);
        public override void OnFixedUpdate(float fixedDeltaTime) => Fixed.Add(fixedDeltaTime);
    }

    [Fact]
    public void Logic_speed_scales_the_frame_step_but_not_the_fixed_step()
    {
        var e = _w.Create(1, type: 99);
        _w.Step();
        var probe = new Probe();
        // Type 99 brings only an effect component, so the projectile slot is free for the probe.
        e.AddEntityComp(EEntityCompType.BulletComp, probe);
        e.SetLogicSpeed(2f, false);
        // With false as second argument the new speed is passed on to the effect component; with
        // true, below, effects keep their old speed.
        Assert.Equal(2f, e.effectComp!.Speed);
        e.SetLogicSpeed(0.5f, true);
        Assert.Equal(2f, e.effectComp.Speed);
        _w.Step();
        // A frame of 0.05 s at logic speed 0.5 gives 0.025. The fixed step stays at 0.02.
        Assert.Equal(0.025f, Assert.Single(probe.Updates), 5);
        Assert.All(probe.Fixed, f => Assert.Equal(0.02f, f, 5));
        Assert.NotEmpty(probe.Fixed);
    }

    [Fact]
    public void Size_height_and_the_stable_hash()
    {
        // Must be set before the entity is created, since the collider comes with the loaded body.
        _w.Loader.ColliderSize = new Vector3(1, 3, 4);
        var e = _w.Create(1, scale: 2);
        _w.Step();
        // (collider x, the entity's scale x, collider z): the middle value is the scale by definition.
        Assert.Equal(new Vector3(1, 2, 4), e.ModelSize);
        // -100 is the answer when no ground is found below the entity.
        Assert.Equal(-100f, e.GetCurrentHighAboveGround());
        var ground = new SceneObject("Ground") { Layer = 11 };
        ground.Transform.Position = new Vector3(0, -3, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
        // The box is 1 high and centred at y = -3, so its top is at -2.5, which is 2.5 below the
        // entity at height 0.
        Assert.Equal(2.5f, e.GetCurrentHighAboveGround(), 4);
        ground.Tag = "Player";
        Assert.Equal(-100f, e.GetCurrentHighAboveGround());
        // The tag is put back first, so that the wrong layer alone explains the next miss.
        ground.Tag = "Untagged";
        ground.Layer = 0;
        Assert.Equal(-100f, e.GetCurrentHighAboveGround());

        // Without a skinned renderer the height is 0. The one added below is 1.5 high and counts
        // with the entity's scale: 1.5 × 2 = 3.
        Assert.Equal(0f, e.GetModelHeight());
        var skin = new SceneObject("Skin");
        skin.Transform.SetParent(e.Body!.Transform, false);
        skin.AddComponent<SkinnedMeshRenderer>().m_LocalBounds = new Bounds(Vector3.Zero, new Vector3(1, 1.5f, 1));
        Assert.Equal(3f, e.GetModelHeight(), 4); // scaled by 2

        // FNV-1a of the UTF-8 text: the same in every process.
        Assert.Equal(unchecked((int)0xE40C292Cu), EntityBehavior.StableHash("a"));
        Assert.Equal(EntityBehavior.StableHash("Body"), e.resHash);
        Assert.Equal(0, EntityBehavior.StableHash(""));
    }

    [Fact]
    public void A_recycled_entity_is_blank_and_its_components_are_back_in_their_pools()
    {
        var e = _w.Create(1, type: 35);
        _w.Step();
        e.triggerAreaId = 4;
        e.taskTriggerAreaId = 5;
        e.isControlable = true;
        e.GetHUDComp(true, 2.5f);
        Assert.Equal(2.5f, e.hudComp!.hudTitleInfo!.OffsetY);
        // A child the entity did not create itself; recycling must clear it too, or it would
        // reappear with the next user of the pooled entity.
        var extra = new SceneObject("Effect");
        extra.Transform.SetParent(e.Transform, false);
        _w.Registry.RecyleEntity(1u);
        _w.Step();
        // Ids go back to 0 but the trigger areas to -1.
        Assert.Equal((0u, 0u, -1, -1, -1), (e.proxyId, e.sceneid, e.triggerAreaId, e.taskTriggerAreaId, e.step_dailog_trigger_area_Id));
        Assert.Equal((EEntityLifeState.None, false, false, "", 0), (e.eLifeState, e.LoadSuc, e.isControlable, e.res, e.entityType));
        Assert.Equal(0, e.Transform.ChildCount);
        Assert.Empty(e.EntityCompList);
        Assert.Null(e.GetComponent<HUDComponent>());
        Assert.Equal(1, _w.Loader.Released);
        Assert.Single(CustomObjectPool<MoveComp>.instance.pool);
        Assert.Single(CustomObjectPool<SyncComp>.instance.pool);
        // A pooled component must let go of its entity, otherwise its next owner would start with
        // a link to the old one.
        Assert.Null(CustomObjectPool<MoveComp>.instance.pool.Peek().behavior);
        Assert.Single(GameObjPool<EntityBehavior>.instance.pool);
    }

    [Fact]
    public void Swapping_the_body_keeps_the_components()
    {
        var e = _w.Create(1, type: 3);
        _w.Step();
        // A copy, because the live list would only be compared with itself after the swap.
        var comps = e.EntityCompList.ToArray();
        var oldBody = e.Body!;
        bool? result = null;
        e.UpdateSkeletonBody("Other", new Vector3(3, 0, 4), 2f, ok => result = ok);
        Assert.True(result);
        Assert.True(oldBody.IsDestroyed);
        Assert.Equal("@Body_Entity@", e.Body!.Name);
        Assert.Equal(new Vector3(3, 0, 4), e.Transform.Position);
        Assert.Equal(comps, e.EntityCompList);
        Assert.Equal(EntityBehavior.StableHash("Other"), e.resHash);
        // A failed load reports false and still leaves the entity with a body. The earlier result
        // was true, so false also proves that this second callback ran.
        e.UpdateSkeletonBody("missing-x", Vector3.Zero, 1, ok => result = ok);
        Assert.False(result);
        Assert.NotNull(e.Body);
    }
}
