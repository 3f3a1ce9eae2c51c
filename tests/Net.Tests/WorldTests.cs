using Client.Net;
using Servers.Game;

namespace Net.Tests;

public class WorldTests : NetTestBase
{
    [Fact]
    public void EntitiesAppearMoveStopAndLeaveAroundThePlayer()
    {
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
                if (action == 12) creates += m.Fields[2].Count;
                if (action == 13) destroys += m.Fields[2].Count;
            }
        }
        Assert.Equal(new[] { 3, 5, 7, 11, 12, 13 }, seen.OrderBy(a => a));
        Assert.True(creates > 6 && destroys > 0, $"creates {creates}, destroys {destroys}");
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
        Assert.StartsWith("CreateEntities", recorder.Calls.First());
    }
}
