/*
 * Checks ray casts and trigger callbacks against small scenes whose distances can be worked out by
 * hand. Each test creates a host first, then places colliders, and either casts a ray at once or
 * steps the host and reads the recorded callbacks. In the trigger tests the step length equals the
 * fixed step, so one host step stands for one round of overlap checks. Moves made between steps
 * are therefore noticed in the following step.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Physics;

// inside the Engine namespace the bare name would be the Engine.Physics namespace
using Physics = global::Engine.Physics.Physics;

public class PhysicsTests
{
    /// <summary>
    /// Keeps all three callbacks in one list, so a test can check their order across kinds and not
    /// just their number.
    /// </summary>
    private sealed class TriggerLog : Component, ITriggerHandler
    {
        public readonly List<string> Events = new();
        public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
        public void OnTriggerStay(Collider other) => Events.Add("stay " + other.Name);
        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
    }

    /// <summary>
    /// The box is centred on the position, and its size is in local units, so a later scale or
    /// rotation of the transform changes its extent in the world.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 pos, Vector3 size, int layer = 0)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = pos;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    [Theory]
    // ground on layer 11, a wall on layer 0 in front of it
    [InlineData(1 << 11, "ground", 10f)]
    [InlineData(1, "wall", 4.5f)]
    [InlineData(-1, "wall", 4.5f)]
    [InlineData(1 << 3, null, 0f)]
    public void Ray_casts_take_the_nearest_collider_in_the_layer_mask(int mask, string? expected, float distance)
    {
        using var host = new EngineHost();
        // The ground's top is at −0.5 + 0.5 = 0, 10 below the ray's start; the wall's top is at
        // 5.5, so it is met after 4.5. A mask of −1 has every layer bit set, and layer 3 holds
        // nothing.
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), layer: 11);
        Box("wall", new Vector3(0, 5, 0), new Vector3(1, 1, 1));
        bool hit = Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var h, 100, mask);
        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, h.Collider!.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(Vector3.UnitY, h.Normal);
    }

    [Fact]
    public void Rotated_scaled_boxes_and_mesh_colliders_are_hit_where_they_are()
    {
        using var host = new EngineHost();
        var box = Box("box", new Vector3(10, 0, 0), new Vector3(1, 1, 1));
        box.Transform.LocalScale = new Vector3(4, 1, 1);
        box.Transform.EulerAngles = new Vector3(0, 90, 0); // 4 long along z now
        Assert.True(Physics.Raycast(new Vector3(10, 0, -10), Vector3.UnitZ, out var h));
        // Scaled to 4 and turned along z, the box starts at z = −2, which is 8 from −10. A limit
        // of 7.9 stops just short of it.
        Assert.Equal(8f, h.Distance, 3);
        Assert.False(Physics.Raycast(new Vector3(10, 0, -10), Vector3.UnitZ, out _, 7.9f));

        var go = new SceneObject("tri");
        go.Transform.Position = new Vector3(0, 0, 20);
        var mesh = MeshPrimitives.Quad(2, 2);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        // The collider is given no mesh of its own; the hit shows that it uses the filter's. The
        // quad spans −1 to 1, so x = 0.5 hits and x = 1.5 misses.
        go.AddComponent<MeshCollider>();
        Assert.True(Physics.Raycast(new Vector3(0.5f, 0.5f, 0), Vector3.UnitZ, out h));
        Assert.Equal("tri", h.Collider!.Name);
        Assert.Equal(new Vector3(0.5f, 0.5f, 20), h.Point);
        Assert.False(Physics.Raycast(new Vector3(1.5f, 0, 0), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Triggers_report_enter_stay_and_exit_per_fixed_step_for_bodies_and_the_player_only()
    {
        using var host = new EngineHost(new EngineOptions { FixedDeltaTime = 0.1f });
        var trigger = Box("zone", Vector3.Zero, new Vector3(4, 4, 4));
        trigger.IsTrigger = true;
        var log = trigger.SceneObject.AddComponent<TriggerLog>();
        var player = Box("player", new Vector3(10, 0, 0), Vector3.One);
        player.SceneObject.Tag = "Player";
        var playerLog = player.SceneObject.AddComponent<TriggerLog>();
        var bystander = Box("rock", new Vector3(0, 0, 0), Vector3.One); // no body, not the player: ignored
        var body = Box("crate", new Vector3(10, 0, 10), Vector3.One);
        body.SceneObject.AddComponent<Rigidbody>();

        host.Step(0.1f);
        Assert.Empty(log.Events);
        // The player now spans 1.9 to 2.9 and the zone ends at 2. At 2.6 it starts at 2.1 and is
        // outside again.
        player.Transform.Position = new Vector3(2.4f, 0, 0); // overlapping by 0.1
        host.Step(0.1f);
        host.Step(0.1f);
        body.Transform.Position = new Vector3(0, 2, 0);
        host.Step(0.1f);
        player.Transform.Position = new Vector3(2.6f, 0, 0);
        host.Step(0.1f);
        // Deactivating an object that is still inside must also end the overlap with an exit.
        body.SceneObject.SetActive(false);
        host.Step(0.1f);

        // The step that reports an enter gives no stay for the same pair. The fourth step yields
        // "stay player" and "enter crate", the fifth "stay crate" and "exit player".
        Assert.Equal(new[]
        {
            "enter player", "stay player", "stay player", "enter crate", "stay crate", "exit player", "exit crate",
        }, log.Events);
        // The player's collider is not a trigger, yet its object is told about the zone as well.
        Assert.Equal(new[] { "enter zone", "stay zone", "stay zone", "exit zone" }, playerLog.Events);
        Assert.DoesNotContain(log.Events, e => e.Contains("rock"));
        _ = bystander;
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(45f, 2.2f, true)]   // the rotated corner reaches past 2.0
    [InlineData(0f, 2.2f, false)]
    public void Oriented_boxes_overlap_by_their_rotation(float yaw, float x, bool overlap)
    {
        using var host = new EngineHost(new EngineOptions { FixedDeltaTime = 0.1f });
        var a = Box("a", Vector3.Zero, new Vector3(2, 2, 2));
        a.IsTrigger = true;
        var log = a.SceneObject.AddComponent<TriggerLog>();
        var b = Box("b", new Vector3(x, 0, 0), new Vector3(2, 2, 2));
        b.SceneObject.Tag = "Player";
        // Turned by 45°, the box reaches √2 ≈ 1.41 from its centre, so at 2.2 its corner comes to
        // 0.79, inside the other box's face at 1. Unturned, it only reaches 1.2.
        b.Transform.EulerAngles = new Vector3(0, yaw, 0);
        host.Step(0.1f);
        Assert.Equal(overlap, log.Events.Contains("enter b"));
    }
}
