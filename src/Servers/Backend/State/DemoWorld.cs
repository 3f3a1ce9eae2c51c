/*
 * Fills an application with three characters, two clubs, a chat, a leaderboard and two red
 * packets, then ties a newcomer into them. SeedApp writes the tables directly, so counters, totals
 * and records have to agree by hand. SeedCaller later finds the same objects through the shared id
 * constants. Neither method takes the lock itself.
 */
namespace Servers.Backend.State;

// The demo world every application starts with when demo data is on, and what a new caller is given in it.
public sealed partial class BackendState
{
    /// <summary>
    /// SeedApp sets NextClub just past these ids, and its packets spell the first one out as
    /// "club:1", so change them together.
    /// </summary>
    public const int DemoClub = 1, DemoOtherClub = 2;
    public const long WorldChat = 1;
    public const string DemoBoard = "level";

    private void SeedApp(AppData app)
    {
        var now = Now;
        (string Id, string Name, int Level)[] people = [("npc-1", "Aster", 30), ("npc-2", "Brin", 22), ("npc-3", "Cael", 18)];
        foreach (var (id, name, level) in people)
        {
            var u = User(app, id);
            u.Seen = true;
            u.Name = name;
            u.Level = level;
            u.Zone = "east";
        }

        // Now counts milliseconds, but ResetWeekTime is in seconds: now / 1000 plus 7 * 86400 is
        // seven days ahead.
        var founders = new ClubData(DemoClub) { Name = "Founders", Desc = "The first club", Notice = "Welcome", Owner = "npc-1", Time = now, Type = 1, HistoryScore = 300, TotalScore = 120, WeekScore = 30, ResetWeekTime = now / 1000 + 7 * 86400 };
        // Thirty days in milliseconds is 2,592,000,000, more than an int holds, hence the L.
        founders.Members["npc-1"] = new ClubMemberData(PostPresident, now) { LastActive = now - 30L * 86400000 };
        founders.Members["npc-2"] = new ClubMemberData(PostVice, now);
        founders.Meta.Add(new MetaData("level") { Type = ValueInteger, VInt64 = 3 });
        founders.Meta.Add(new MetaData("banner") { VString = "blue" });
        app.Clubs[DemoClub] = founders;
        var wanderers = new ClubData(DemoOtherClub) { Name = "Wanderers", Desc = "Always on the road", Notice = "", Owner = "npc-3", Time = now };
        wanderers.Members["npc-3"] = new ClubMemberData(PostPresident, now);
        app.Clubs[DemoOtherClub] = wanderers;
        app.NextClub = 3;

        var world = new ChatData(WorldChat, CtChannel) { Alias = "world", Related = "world", Time = now };
        world.Members["npc-1"] = new ChatMemberData(now);
        // Raising Ver inside the initializer gives the message and the chat the same version.
        world.Msgs.Add(new ChatMsg { EventType = CePublish, Userid = "npc-1", Time = now, Ver = ++world.Ver, Text = "Welcome to the world chat" });
        app.Chats[WorldChat] = world;

        var board = new BoardData();
        // The score is a hundred times the level, so level 30 enters with 3000.
        foreach (var (id, _, level) in people) board.Entries[id] = (level * 100L, null, now);
        app.Boards[DemoBoard] = board;

        var rid = app.NextRid++;
        // The remainders must match the records below: 100 - 30 - 10 = 60 left, and 5 - 2 = 3
        // shares.
        var lucky = new PacketData(rid) { Sender = "npc-1", Time = now, Exp = now + 86400000, Amount = 100, RemainAmount = 60, Num = 5, RemainNum = 3, Type = 1, Related = "club:1", ResId = 1 };
        lucky.Records.Add(("npc-2", now, 30, true));
        lucky.Records.Add(("npc-3", now, 10, false));
        app.Packets[rid] = lucky;
        rid = app.NextRid++;
        // Sent two days ago and expired one day ago with nothing taken, so it has no records.
        app.Packets[rid] = new PacketData(rid) { Sender = "npc-2", Time = now - 2 * 86400000L, Exp = now - 86400000L, Amount = 50, RemainAmount = 50, Num = 5, RemainNum = 5, Related = "club:1", ResId = 2 };
    }

    // A new caller joins the first club and the world chat, is invited to the second club, has one friend
    // and one friend request, and a place on the leaderboard.
    private void SeedCaller(AppData app, UserData u)
    {
        // Without an id there is no key to store memberships under.
        if (u.Id.Length == 0) return;
        var now = Now;
        // The demo world may have been changed since: skip what is gone.
        if (ClubOf(app, u.Id) == null && app.Clubs.TryGetValue(DemoClub, out var first)) first.Members[u.Id] = new ClubMemberData(PostMember, now);
        if (app.Clubs.TryGetValue(DemoOtherClub, out var second)) second.Invites.TryAdd(u.Id, "come along");
        if (app.Chats.TryGetValue(WorldChat, out var world)) world.Members.TryAdd(u.Id, new ChatMemberData(now));
        Befriend(u, User(app, "npc-1"), now);
        // A request is kept on both users, so the next line writes the sender's half.
        u.Applies.TryAdd("npc-2", now);
        User(app, "npc-2").SendApplies.TryAdd(u.Id, now);
        // TryAdd leaves a score that is already on the board alone.
        if (app.Boards.TryGetValue(DemoBoard, out var board)) board.Entries.TryAdd(u.Id, (u.Level * 100L, null, now));
    }
}
