/*
 * Checks what GameWorld tells an observer, first by stepping the world directly and then through a
 * server and a connected client. In the direct tests Step advances time and Observe returns pairs
 * of an action number and a payload, which PbMessage parses. Observe remembers what the session
 * already knows, so the order of Step, Attack and Observe calls decides what is reported.
 */
using Client.Net;
using Servers.Game;

namespace Net.Tests;

public class WorldTests : NetTestBase
{
    [Fact]
    public void EntitiesAppearMoveStopAndLeaveAroundThePlayer()
    {
        // The fixed seed repeats the same world, and 600 steps of 0.2 s cover 120 s of its time,
        // enough for entities to come and go.
        var world = new GameWorld(seed: 7, count: 6);
        var seen = new HashSet<int>();
        int creates = 0, destroys = 0;
        for (int step = 0; step < 600; step++)
        {
            world.Step(0.2f);
            foreach (var (action, payload) in world.Observe(1, 0, 0, 1))
            {
                seen.Add(action);
                var m = PbMessage.Parse(payload);
                // One message can carry several entities, so the entries in field 2 are counted
                // and not the messages.
                if (action == 12) creates += m.Fields[2].Count;
                if (action == 13) destroys += m.Fields[2].Count;
            }
        }
        Assert.Equal(new[] { 3, 5, 7, 11, 12, 13 }, seen.OrderBy(a => a));
        // With six entities, more than six creates means that at least one came back after
        // leaving.
        Assert.True(creates > 6 && destroys > 0, $"creates {creates}, destroys {destroys}");
        // The difference is the number still in view: 9 creates and 5 destroys leave 4. Below 0 or
        // above 6 an entity was reported twice or lost.
        Assert.InRange(creates - destroys, 0, 6);
    }

    [Fact]
    public void AConnectedClientReceivesTheWorld()
    {
        using var server = new GameServer { World = new GameWorld(), WorldTickMs = 20 };
        server.Start();
        var recorder = new CallRecorder();
        MessageHandler.CallOuts = recorder;
        var c = NetworkManager.Instance!.CreateConnection();
        c.Connect("127.0.0.1", server.Port, 5, null, null, null, null, null, null);
        Assert.True(Wait.Pump(c, () => recorder.Calls.Any(x => x.StartsWith("CreateEntities", StringComparison.Ordinal))
                                    && recorder.Calls.Any(x => x.StartsWith("EntityMove", StringComparison.Ordinal))));
        // Scripts must hear of an entity before it moves, so a create has to be the very first
        // call.
        Assert.StartsWith("CreateEntities", recorder.Calls.First());
    }

    [Fact]
    public void AttacksHurtThenKillAndTheDeadLieStillLeaveAndComeBackWhole()
    {
        var world = new GameWorld(seed: 7, count: 1) { AoiRadius = 1000 };
        world.Observe(1, 0, 0, 1);   // the session knows the entity
        var told = new List<string>();
        bool created = false, destroyed = false;
        // Adds to told and sets the flags without clearing them, so each check sees all that has
        // happened since the last Clear.
        void Watch()
        {
            foreach (var (action, payload) in world.Observe(1, 0, 0, 1))
            {
                if (action == 12) created = true;
                if (action == 13) destroyed = true;
                if (action != 3) continue;
                var m = PbMessage.Parse(payload);
                uint opcode = (uint)m.Varint(1);
                if (opcode is GameWorld.HurtOpcode or GameWorld.DeathOpcode) told.Add(opcode + " " + System.Text.Encoding.UTF8.GetString(m.Bytes(2)!));
            }
        }
        Assert.False(world.Attack(4242));
        Assert.True(world.Attack(1001));
        Watch();
        Assert.Equal(["9011 {\"id\":1001,\"hp\":65,\"damage\":35}"], told);
        // The hits take 35 each: 100, 65, 30, then 0. The last one reports a damage of 30, because
        // no more was left.
        world.Attack(1001);
        world.Attack(1001);
        Assert.False(world.Attack(1001));   // already dead
        Watch();
        Assert.Equal(["9011 {\"id\":1001,\"hp\":65,\"damage\":35}", "9011 {\"id\":1001,\"hp\":30,\"damage\":35}",
            "9011 {\"id\":1001,\"hp\":0,\"damage\":30}", "9012 {\"id\":1001}"], told);
        world.Step(1f);
        Watch();
        Assert.False(destroyed);   // lies still first
        // Up to 60 steps of 0.25 s, so 15 s of world time. The first Observe was discarded, so
        // created can only come from the return.
        for (int i = 0; i < 60 && !(destroyed && created); i++) { world.Step(0.25f); Watch(); }
        Assert.True(destroyed && created, "left and came back");
        told.Clear();
        Assert.True(world.Attack(1001));
        Watch();
        // 100 - 35 = 65 shows that it returned with full health.
        Assert.Contains("\"hp\":65", told[0]);
    }
}
