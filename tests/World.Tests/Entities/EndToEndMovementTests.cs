using System.Numerics;
using Client.Net;
using Client.World;
using Servers.Game;

namespace World.Tests.Entities;

/// <summary>The hero's reports over a real socket to the local game server, which records them.</summary>
public class EndToEndMovementTests : IDisposable
{
    private readonly WorldFixture _w = new();
    private readonly GameServer _server = new();

    public EndToEndMovementTests()
    {
        HeartBeat.StopHeartBeat();
        NetworkManager.ResetForTests();
        _server.Start();
    }

    public void Dispose()
    {
        NetworkManager.Existing?.Close();
        HeartBeat.StopHeartBeat();
        _server.Dispose();
        // The host's quit marks the manager as quitting: forget it afterwards, so a later client can make one.
        _w.Dispose();
        NetworkManager.ResetForTests();
    }

    [Fact]
    public void A_path_move_reaches_the_server_throttled_with_its_speed_in_hundredths_and_ends_with_a_stop()
    {
        _w.FlatGround();
        var connection = NetworkManager.Instance!.CreateConnection();
        connection.Connect("127.0.0.1", _server.Port, 5, null, null, null, null, null, null);
        for (int i = 0; i < 500 && _server.SessionCount == 0; i++) { Thread.Sleep(10); _w.Step(); }
        Assert.Equal(1, _server.SessionCount);
        SyncComp.Transport = null; // the real game connection

        var hero = _w.Create(100, type: 35, at: new Vector3(-4, 0, 0));
        _w.Step();
        hero.isControlable = hero.isSyncable = true;
        hero.moveComp!.speed = 4f;
        bool? arrived = null;
        hero.moveComp.Moveto(new Vector3(4, 0, 0), 0, ok => arrived = ok);
        // 8 units at 4 units/s: 2 s of 0.05 s frames, and a little more.
        for (int i = 0; i < 45; i++) _w.Step();
        Assert.True(arrived);
        Assert.True(_server.WaitForMoveReports(1, TimeSpan.FromSeconds(10)));
        for (int i = 0; i < 200 && !_server.MoveReports.Any(r => r.Action == 6); i++) Thread.Sleep(10);

        var reports = _server.MoveReports.ToArray();
        var moves = reports.Where(r => r.Action == 4).ToArray();
        // One at once, then one per 0.2 s of logic time: 1 + 2 s / 0.2 s, give or take the last frame.
        Assert.InRange(moves.Length, 9, 12);
        Assert.All(moves, m =>
        {
            Assert.Equal((100u, 1u, 0u, 400f), (m.ProxyId, m.SceneId, m.MoveType, m.Speed));
            Assert.Equal(90f, m.Orientation, 3);
            Assert.True(m.ClientTime > 1_600_000_000_000UL);
        });
        for (int i = 1; i < moves.Length; i++) Assert.True(moves[i].X > moves[i - 1].X);
        var stop = Assert.Single(reports, r => r.Action == 6);
        Assert.Equal(4f, stop.X, 3);
        Assert.Equal(400f, stop.Speed);
        Assert.Equal(6, reports[^1].Action); // nothing after the stop: the arrival step reports mode None, which sends nothing
    }
}
