/*
 * Runs the sample game's social script against a local backend filled with demo data and checks
 * the state tables it leaves behind. For each test the constructor points the process-wide
 * BackendSettings at that test's server, loads Social.lua and calls Social.Connect; Dispose puts
 * the settings back. Tests then call Social functions in Lua, pump the world with Until until the
 * expected state appears, and only then read it through Text, Chat, Friends or Notes. Replies and
 * pushes arrive while pumping, so an assertion placed before its wait would read old state.
 */
using Client.Backend;
using Servers.Backend;

namespace Sdk.Tests.Facade;

// The sample game's social screens (content/Lua/Logic/Social.lua) against the local backend's demo world: what they
// list, what they change, the chat answer and the red packet a demo character hands over, and a failure shown.
public sealed class SocialScreenTests : IDisposable
{
    readonly FacadeWorld _w = new(demoData: true);
    /// <summary>
    /// Field initializers run before the constructor body, so these hold the settings as they were
    /// before this test replaced them, ready for Dispose to restore.
    /// </summary>
    readonly string? _url = BackendSettings.Url, _token = BackendSettings.Token;

    /// <summary>
    /// The settings must name this world's server before Social.Connect runs, because the script is
    /// given no address of its own. The script is read from the repository's content folder, so the
    /// tests exercise the shipped file.
    /// </summary>
    public SocialScreenTests()
    {
        BackendSettings.Use(_w.Server.BaseUrl, FacadeWorld.Token);
        // Climbs from the test output folder to the one holding GameClient.slnx, which makes the
        // test independent of the build configuration's folder depth. Outside the repository dir
        // becomes null and the loop ends in an exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "GameClient.slnx"))) dir = dir.Parent;
        _w.Run(File.ReadAllText(Path.Combine(dir.FullName, "content", "Lua", "Logic", "Social.lua")));
        _w.Run("Social.Connect()");
    }

    public void Dispose()
    {
        _w.Dispose();
        BackendSettings.Use(_url!, _token);
    }

    /// <summary>
    /// Returns the first result of a Lua expression, which has to be a string: the cast fails on a
    /// number. That is why numeric fields are joined with '|' in Lua, giving texts such as "4|100".
    /// </summary>
    string Text(string lua) => (string)_w.Run("return " + lua)[0]!;

    string Chat() => Text("table.concat(Social.state.chat, '\\n')");

    string Friends() => Text("(function() local t = {} for _, f in ipairs(Social.state.friends) do t[#t + 1] = f.name end return table.concat(t, ',') end)()");

    string Notes() => Text("table.concat(Social.state.log, '\\n')");

    /// <summary>
    /// Pumps until the Lua condition is exactly true; nil or another value counts as not yet.
    /// Indexing a nil table would raise an error instead, so conditions on nested fields first test
    /// the parent with "~= nil" or rely on an earlier wait.
    /// </summary>
    void Until(string lua) => _w.PumpUntil(() => _w.Run("return " + lua)[0] is true);

    // The server pushes to the sockets signed in at that moment; a message sent before would miss its own echo.
    void UntilPushesArrive() => _w.PumpUntil(() => _w.Server.OpenConnections > 0);

    [Fact]
    public void TheScreensListTheDemoWorld()
    {
        // The lists are filled by separate replies, so the wait names several of them before
        // anything is compared.
        Until("#Social.state.packets > 0 and #Social.state.ranks > 0 and #Social.state.friends > 0 and #Social.state.chat > 0");
        Assert.Equal("Aster: Welcome to the world chat", Chat());
        Assert.Equal("Aster", Friends());
        Assert.Equal("npc-2", Text("Social.state.applies[1]"));
        Assert.Equal("Founders|Welcome", Text("Social.state.club.name .. '|' .. Social.state.club.notice"));
        Assert.Contains("player-1 (member)", Text("table.concat(Social.state.club.members, ',')"));
        Assert.Equal("#1  Aster  3000", Text("Social.state.ranks[1]"));
        Assert.Equal("4|100", Text("Social.state.myRank.rank .. '|' .. Social.state.myRank.score"));
        Assert.Contains("from npc-1: 60/100 left", Text("table.concat(Social.state.packets, '\\n')"));
    }

    [Fact]
    public void AChatMessageIsPushedBackAndAnsweredByAnotherUser()
    {
        Until("#Social.state.chat > 0");
        UntilPushesArrive();
        _w.Run("Social.SendChat('hi there')");
        // Three lines are the demo greeting, the echo of the player's own message and the other
        // user's answer. Waiting for two would stop before the answer.
        Until("#Social.state.chat == 3");
        Assert.Equal(["Aster: Welcome to the world chat", "player-1: hi there", "Aster: Good to hear from you, player-1. You said: hi there"], Chat().Split('\n'));
    }

    [Fact]
    public void AskingForARedPacketHandsOneOverWithItsRecords()
    {
        Until("Social.state.club ~= nil");
        UntilPushesArrive();
        _w.Run("Social.AskForRedPacket()");
        // The packet, its records and the amount left are awaited separately, since the packet can
        // be present before its details are filled in.
        Until("Social.state.received ~= nil and #Social.state.received.records > 0 and Social.state.received.left ~= nil");
        // The numbers agree with each other: a share of 20 taken from a packet of 100 leaves 80,
        // which the club's list below shows as 80/100 with 4 of 5 shares remaining.
        Assert.Equal("Aster|20|80", Text("Social.state.received.from .. '|' .. Social.state.received.amount .. '|' .. Social.state.received.left"));
        Assert.Equal("player-1 took 20", Text("Social.state.received.records[1]"));
        Assert.Contains("red packet from Aster: you received 20", Notes());
        Assert.True(_w.Log.Any("------军团红包推送------:"));
        // the club's list shows it first among its three
        Until("#Social.state.packets == 3");
        Assert.StartsWith("from npc-1: 80/100 left, 4/5 shares", Text("Social.state.packets[1]"));
    }

    [Fact]
    public void FriendsAreAddedAndRemovedAndTheClubNoticeChanges()
    {
        // Both the club and the single demo friend must be there first: the later counts start
        // from one friend, and the notice condition indexes Social.state.club.
        Until("Social.state.club ~= nil and #Social.state.friends == 1");
        _w.Run("Social.AddFriend('npc-3')");
        Until("#Social.state.friends == 2");
        Assert.Equal("Aster,Cael", Friends());
        _w.Run("Social.RemoveFriend('npc-1')");
        Until("#Social.state.friends == 1");
        Assert.Equal("Cael", Friends());

        _w.Run("Social.SetNotice('Meet at dawn')");
        Until("Social.state.club.notice == 'Meet at dawn'");
        Assert.Equal("Meet at dawn", Text("Social.state.club.notice"));
        // One change of notice must lead to exactly one request, so a repeated send would fail
        // here even though the screen looked right.
        Assert.Single(_w.Requests("ClubService.UpdateNotice"));
    }

    [Fact]
    public void AFailedCallIsShownNotSwallowed()
    {
        // Lets the friend list requested by Connect arrive first. Otherwise that request could use
        // up the one-time fault below, and the old list checked at the end would not exist yet.
        Until("#Social.state.friends == 1");
        _w.Server.FailNext(new BackendFault { Call = "FriendService.GetFriendListV2", Code = 15001, Error = "friend service is down" });
        _w.Run("Social.RefreshFriends()");
        Until("#Social.state.log > 0");
        Assert.Equal("friends failed: friend service is down (code 15001)", Notes());
        // A failed refresh leaves the previous list in place rather than clearing it.
        Assert.Equal("Aster", Friends());
    }
}
