/*
 * Plays chat, friend, club, ranking, red packet and attribute scenarios as one to three connected
 * users. StartAsync gives each user an invoker and an open push channel; a test then prepares data
 * directly on the server's state, makes calls through Call or the blocking form, and unwraps good
 * replies with Ok. Steps build on the state left by earlier ones, so their order matters. Settle
 * then waits for the pushes, and the lists each Player collected are compared with the events
 * those steps should have caused.
 */
using Client.Backend;
using Servers.Backend.State;

namespace Backend.Tests;

// The calls the scripts' facade makes, end to end over HTTP against the local backend's state, in form 2 and,
// where the facade also blocks, form 5; the push events they cause reach each user once, on the pumping thread.
public class FacadeCallTests
{
    private const string App = Loop.AppId;

    /// <summary>One user of the application: an invoker, its push channel and what the channel delivered.</summary>
    private sealed class Player
    {
        public Player(IHttpServiceInvoker invoker)
        {
            // The handlers are attached here, before StartAsync starts the channel, so no event
            // can arrive unheard.
            Invoker = invoker;
            Channel = new WSCometServiceWrapper(invoker);
            invoker.On<OnChatEvent>(e => Add(Chats, e));
            invoker.On<OnClubEvent>(e => Add(Clubs, e));
            invoker.On<OnFriendEvent>(e => Add(Friends, e));
        }

        public IHttpServiceInvoker Invoker { get; }
        public WSCometServiceWrapper Channel { get; }
        public List<OnChatEvent> Chats { get; } = [];
        public List<OnClubEvent> Clubs { get; } = [];
        public List<OnFriendEvent> Friends { get; } = [];

        /// <summary>The threads the events were delivered on.</summary>
        public HashSet<int> Threads { get; } = [];

        /// <summary>
        /// The set keeps distinct thread ids, so a set holding just the test's own thread proves
        /// that no event was delivered elsewhere.
        /// </summary>
        private void Add<T>(List<T> list, T e)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            list.Add(e);
        }
    }

    /// <summary>
    /// Starts without the demo data, so that the totals and lists asserted later contain only what
    /// a test adds. The caller must dispose the returned loop.
    /// </summary>
    private static async Task<(Loop Loop, Player[] Players)> StartAsync(params string[] users)
    {
        var loop = await Loop.StartAsync(demoData: false);
        // The loop's own user takes the loop's invoker; other users get one from Peer against the
        // same server.
        var players = users.Select(u => new Player(u == Loop.UserId ? loop.Invoker : loop.Peer(u))).ToArray();
        foreach (var p in players)
        {
            loop.Server.State.Know(App, p.Invoker.UserId!);
            p.Channel.Start();
        }
        // Waits for both ends of each connection: a push made while the server still lacks a
        // user's socket could be lost, and the exact event lists would then fail.
        loop.PumpUntil(() => players.All(p => p.Channel.State == CometState.OPEN) && loop.Server.OpenConnections == players.Length);
        return (loop, players);
    }

    // Form 2 of a call: the reply arrives on the pumping thread.
    private static Response<T> Call<T>(Loop loop, Func<Action<Response<T>>, HttpRequest> start) where T : class, IJsonRecord<T>
    {
        Response<T>? reply = null;
        // Starts at -1, which no managed thread has, so the later check cannot pass by accident.
        var thread = -1;
        start(r =>
        {
            reply = r;
            thread = Environment.CurrentManagedThreadId;
        });
        loop.PumpUntil(() => reply != null);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        return reply!;
    }

    private static T Ok<T>(Response<T> r) where T : class, IJsonRecord<T>
    {
        // The message carries code and error, since a bare failed comparison would not tell which
        // refusal came back.
        Assert.True(r.Code == 0, r.Code + " " + r.Error);
        return r.Data;
    }

    // Waits until every push expected has come, then a little longer, so a second copy would show.
    private static void Settle(Loop loop, Func<bool> arrived)
    {
        loop.PumpUntil(arrived);
        // Twenty frames with 5 ms pauses give a duplicate at least 100 ms to appear; the exact
        // counts are asserted after this.
        for (var i = 0; i < 20; i++)
        {
            loop.Frame();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public async Task ChatCalls()
    {
        var (loop, p) = await StartAsync("u1", "u2", "u3");
        await using var _ = loop;
        var state = loop.Server.State;
        // Chats added on the state write no message to the history, which is why the group's
        // history further down begins with the invitation.
        var world = state.AddChat(App, BackendState.CtChannel, "world", "world", "npc-1");
        var (u1, u2, u3) = (new ChattingService(p[0].Invoker), new ChattingService(p[1].Invoker), new ChattingService(p[2].Invoker));

        var created = Ok(Call<CreatePrivateChatReply>(loop, cb => u1.CreatePrivateChatAsync("u2", 0, cb))).Chat!;
        // A double cannot hold every integer above 2^53, so an id this large also shows that the
        // JSON code keeps all its digits.
        Assert.True(created.Sid > 1L << 53);
        Assert.Equal((ChatType.CT_Private, "u2"), (created.ChatType, created.Dstid));
        // Opening the same private chat again returns the existing one; opening one with oneself
        // is refused.
        Assert.Equal(created.Sid, Ok(u1.CreatePrivateChat("u2", 0)).Chat!.Sid);
        Assert.Equal(DisallowInPrivateChat, u1.CreatePrivateChat("u1", 0).Code);

        // An empty context and CT_None filter nothing, while CT_Group on the next line leaves the
        // private chat out.
        Assert.Equal([created.Sid], Ok(Call<GetChatListReply>(loop, cb => u1.GetChatListAsync("", ChatType.CT_None, cb))).Chats!.Select(c => c.Sid));
        Assert.Empty(Ok(u1.GetChatList("", ChatType.CT_Group)).Chats!);
        var publics = Ok(u2.GetPublicChatList("world", 1, 10));
        Assert.Equal((1, world), (publics.Total, publics.Chats!.Single().Sid));
        Assert.Equal(world, Ok(Call<GetPublicChatListReply>(loop, cb => u2.GetPublicChatListAsync("", 1, 10, cb))).Chats!.Single().Sid);
        // The owner npc-1 and the newly joined u2 make two; this join is also the one world event
        // that u2 is expected to see at the end.
        Assert.Equal(2, Ok(u2.SwitchPublicChat(world, "world")).Chat!.TotalNum);

        var group = state.AddChat(App, BackendState.CtGroup, "g", "club:7", "u1");
        // The empty id a trailing separator leaves is no member.
        var invited = Ok(Call<InviteChatReply>(loop, cb => u1.InviteChatAsync(group, ["u2", ""], cb))).Chat!;
        Assert.Equal(2, invited.TotalNum);
        Ok(u2.RenameAlias(group, "party"));
        Ok(Call<JoinChatReply>(loop, cb => u3.JoinChatAsync(group, cb)));
        var sent = Call<SendChatReply>(loop, cb => u1.SendChatAsync(group, "hi", "p", cb));
        Assert.Equal(0, sent.Code);
        // A null filter lists the members in order of joining. The next call filters by id
        // instead, ignores the empty id and takes 0, 0 for the page.
        var members = Ok(u1.GetChatMembers(group, null, 1, 10)).Members!;
        Assert.Equal(["u1", "u2", "u3"], members.Select(m => m.Userid));
        Assert.Equal("u2", Ok(u1.GetChatMembers(group, ["u2", ""], 0, 0)).Members!.Single().Attrib!.Uid);

        var history = Ok(u2.GetChatHistory(group, 0, false, 10)).Msgs!;
        Assert.Equal([ChatEventType.CE_Invite, ChatEventType.CE_RenameAlias, ChatEventType.CE_Join, ChatEventType.CE_Publish], history.Select(m => m.EventType));
        var hi = history[^1];
        Assert.Equal(("hi", "p", "u1"), (hi.Text, hi.Parameters, hi.UserAttrib!.Uid));
        // Reading forward from one version below gives the message itself, so the start version is
        // not included in the result.
        Assert.Equal([hi.Ver], Ok(Call<GetChatHistoryReply>(loop, cb => u2.GetChatHistoryAsync(group, hi.Ver - 1, true, 1, cb))).Msgs!.Select(m => m.Ver));
        Ok(Call<AckChatVerReply>(loop, cb => u2.AckChatVerAsync(group, hi.Ver, cb)));
        // Having acknowledged the latest version, u2 has nothing unread; u3 acknowledged nothing
        // and still has the text message.
        Assert.Equal(0, Ok(u2.GetChatList("club:7", ChatType.CT_Group)).Chats!.Single().Unread);
        Assert.Equal(1, Ok(u3.GetChatList("club:7", ChatType.CT_None)).Chats!.Single().Unread);

        Ok(Call<MarkChatForbidReply>(loop, cb => u1.MarkChatForbidAsync(group, true, ["u2"], 60, "spam", cb)));
        var refused = Call<SendChatReply>(loop, cb => u2.SendChatAsync(group, "again", "", cb));
        Assert.Equal(SessionMemberForbid, refused.Code);
        // A refused send still carries data: the reason and the time at which the lock ends.
        Assert.Equal("spam", refused.Data.LockReason);
        Assert.True(refused.Data.UnlockTime > 0);
        Assert.Equal(1, Ok(Call<DeleteChatMessageReply>(loop, cb => u1.DeleteChatMessageAsync(group, "u1", hi.Ver, cb))).Removed);
        // Deleting marks the message and leaves it in the history, where its version still finds
        // it.
        Assert.Equal(ChatMsgState.CMS_Removed, Ok(u1.GetChatHistory(group, 0, false, 20)).Msgs!.Single(m => m.Ver == hi.Ver).State);
        Ok(Call<FireChatMembersReply>(loop, cb => u1.FireChatMembersAsync(group, ["u2"], cb)));
        Ok(Call<LeaveChatReply>(loop, cb => u3.LeaveChatAsync(group, cb)));
        Assert.Equal(NotInChatting, Call<LeaveChatReply>(loop, cb => u3.LeaveChatAsync(group, cb)).Code);
        // A private chat is left by naming the other user, and the reply tells which chat that
        // was.
        Assert.Equal(created.Sid, Ok(Call<LeavePrivateChatReply>(loop, cb => u2.LeavePrivateChatAsync("u1", cb))).Sid);
        Ok(Call<DestroyChatReply>(loop, cb => u1.DestroyChatAsync(group, false, cb)));
        // After the chat is destroyed the code is 18002, chat not found, and not the 18001 given
        // for a user outside an existing chat.
        Assert.Equal(NotFoundChatting, Call<JoinChatReply>(loop, cb => u1.JoinChatAsync(group, cb)).Code);

        // What each member saw of the group, once each: u3 from its joining on, u2 until it was fired.
        static ChatEventType[] Seen(Player x, long sid) => x.Chats.Where(e => e.Sid == sid).Select(e => e.Msg!.EventType).ToArray();
        ChatEventType[] forU2 =
        [
            ChatEventType.CE_Invite, ChatEventType.CE_RenameAlias, ChatEventType.CE_Join, ChatEventType.CE_Publish, ChatEventType.CE_Forbid, ChatEventType.CE_Fired,
        ];
        // The owner sees u2's six events plus the leaving of u3 and the disbanding, eight in all;
        // u3 sees five, from its own joining to its own leaving. The refused send, the
        // acknowledgement and the deletion add none.
        Settle(loop, () => Seen(p[0], group).Length == 8 && Seen(p[1], group).Length == forU2.Length && Seen(p[2], group).Length == 5);
        Assert.Equal(forU2, Seen(p[1], group));
        Assert.Equal(
            [ChatEventType.CE_Invite, ChatEventType.CE_RenameAlias, ChatEventType.CE_Join, ChatEventType.CE_Publish, ChatEventType.CE_Forbid, ChatEventType.CE_Fired, ChatEventType.CE_Leave, ChatEventType.CE_Disband],
            Seen(p[0], group));
        Assert.Equal([ChatEventType.CE_Join, ChatEventType.CE_Publish, ChatEventType.CE_Forbid, ChatEventType.CE_Fired, ChatEventType.CE_Leave], Seen(p[2], group));
        // The creation was pushed once although the chat was requested twice.
        Assert.Equal([ChatEventType.CE_Create, ChatEventType.CE_Leave], Seen(p[1], created.Sid));
        Assert.Equal([ChatEventType.CE_Join], Seen(p[1], world));
        Assert.Equal("hi", p[1].Chats.Single(e => e.Msg!.EventType == ChatEventType.CE_Publish).Msg!.Text);
        Assert.All(p, x => Assert.Equal([Environment.CurrentManagedThreadId], x.Threads));
    }

    private const int NotInChatting = 18001, NotFoundChatting = 18002, SessionMemberForbid = 18003, DisallowInPrivateChat = 18010;

    [Fact]
    public async Task FriendCalls()
    {
        var (loop, p) = await StartAsync("u1", "u2", "u3");
        await using var _ = loop;
        var (u1, u2) = (new FriendService(p[0].Invoker), new FriendService(p[1].Invoker));

        Ok(Call<ApplyAddFriendReply>(loop, cb => u1.ApplyAddFriendAsync("u2", cb)));
        // A second application while the first is open is refused with 4001.
        Assert.Equal(4001, Call<ApplyAddFriendReply>(loop, cb => u1.ApplyAddFriendAsync("u2", cb)).Code);
        Assert.Equal("u1", Ok(u2.GetApplyList()).Applys!.Single().Friendid);
        // Applys holds applications received and SendApplys those sent, so one application shows
        // up in a different list for each user.
        Assert.Equal("u2", Ok(Call<GetApplyListReply>(loop, cb => u1.GetApplyListAsync(cb))).SendApplys!.Single().Friendid);
        Ok(Call<AnswerAddFriendReply>(loop, cb => u2.AnswerAddFriendAsync("u1", true, false, cb)));
        var friends = Ok(Call<GetFriendListV2Reply>(loop, cb => u1.GetFriendListV2Async(1, 10, cb)));
        // u2 counts as online because its push channel is open.
        Assert.Equal((1, "u2", true), (friends.Total, friends.Friends![0].Friendid, friends.Friends[0].Online));
        Assert.Equal("u2", Ok(u1.GetFriendListV2(1, 10)).Friends!.Single().Attrib!.Uid);
        Ok(Call<DeleteFriendReply>(loop, cb => u1.DeleteFriendAsync("u2", false, cb)));
        Assert.Equal(4003, Call<DeleteFriendReply>(loop, cb => u1.DeleteFriendAsync("u2", false, cb)).Code);
        // Needs no application or answer: the friendship holds at once, and from u2's side too.
        Ok(Call<AddFriendReply>(loop, cb => u1.AddFriendAsync("u2", cb)));
        Assert.True(loop.Server.State.AreFriends(App, "u2", "u1"));

        // Put straight into the state, so u1 gets no push for it and its event count below stays
        // at one.
        loop.Server.State.AddFriendApply(App, "u3", "u1");
        // Only ids with an open application are answered, so "nobody" and the empty id are missing
        // from the reply. The flags refuse u3 and put it on the blacklist, as the next line shows.
        Assert.Equal(["u3"], Ok(Call<AnswerAddFriendV2Reply>(loop, cb => u1.AnswerAddFriendV2Async(["u3", "nobody", ""], false, true, cb))).Friends!);
        Assert.Equal("u3", Ok(u1.GetBlackList()).Blacks!.Single().Friendid);
        Ok(Call<RemoveBlacklistReply>(loop, cb => u1.RemoveBlacklistAsync("u3", cb)));
        Assert.Empty(Ok(Call<GetBlackListReply>(loop, cb => u1.GetBlackListAsync(cb))).Blacks!);
        Ok(Call<AddBlacklistReply>(loop, cb => u1.AddBlacklistAsync("u2", cb)));
        // Blacklisting a friend also ends the friendship, for both sides.
        Assert.False(loop.Server.State.AreFriends(App, "u2", "u1"));

        // The first value limits the number of friends. u1 has none left at this point, so u3 fits
        // under the limit of 1 and u4 is refused with 4002.
        Ok(Call<UpdateLimitParamReply>(loop, cb => u1.UpdateLimitParamAsync(1, 5, 5, cb)));
        Ok(Call<AddFriendReply>(loop, cb => u1.AddFriendAsync("u3", cb)));
        Assert.Equal(4002, Call<AddFriendReply>(loop, cb => u1.AddFriendAsync("u4", cb)).Code);
        // Of the three receivers only the friend u3 gets the text; u2 is blocked and the empty id
        // is ignored.
        Ok(Call<ForwardMsgReply>(loop, cb => u1.ForwardMsgAsync(["u3", "u2", ""], "hello", cb)));

        // u2 expects four events, u3 three and u1 one. Taking u3 off the blacklist, the refused
        // calls and the new limit push nothing.
        Settle(loop, () => p[1].Friends.Count == 4 && p[2].Friends.Count == 3 && p[0].Friends.Count == 1);
        Assert.Equal([FriendEventType.FE_Apply, FriendEventType.FE_Deleted, FriendEventType.FE_ForceAdd, FriendEventType.FE_Blocked], p[1].Friends.Select(e => e.FriendEvent));
        // An event names the user who acted, not the one who receives it.
        Assert.All(p[1].Friends, e => Assert.Equal(("u1", "u1"), (e.Friendid, e.FriendAttrib!.Uid)));
        Assert.Equal((FriendEventType.FE_Accept, true, "u2"), (p[0].Friends[0].FriendEvent, p[0].Friends[0].Accept, p[0].Friends[0].Friendid));
        Assert.Equal([FriendEventType.FE_Accept, FriendEventType.FE_ForceAdd, FriendEventType.FE_Message], p[2].Friends.Select(e => e.FriendEvent));
        // A refusal arrives as FE_Accept too, so a handler has to read the Accept flag.
        Assert.False(p[2].Friends[0].Accept);
        Assert.Equal("hello", p[2].Friends[2].Message);
        Assert.All(p, x => Assert.Equal([Environment.CurrentManagedThreadId], x.Threads));
    }

    [Fact]
    public async Task ClubCalls()
    {
        var (loop, p) = await StartAsync("u1", "u2", "u3");
        await using var _ = loop;
        var state = loop.Server.State;
        var alpha = state.AddClub(App, 0, "Alpha", "u1");
        state.AddClubMember(App, alpha, "u2");
        state.AddClubMember(App, alpha, "u3");
        state.SetClubMeta(App, alpha, "level", 3L);
        var beta = state.AddClub(App, 0, "Beta", "npc-1");
        // u2 is both invited to Beta and applying to it, so the two lists can be checked and the
        // application cancelled without touching the invitation.
        state.AddClubInvite(App, beta, "u2", "join us");
        state.AddClubApply(App, beta, "u2");
        var (u1, u2, u3) = (new ClubService(p[0].Invoker), new ClubService(p[1].Invoker), new ClubService(p[2].Invoker));

        var inRange = new Condition { Key = "level", CondRange = new ConditionRange { Min = 1, Max = 5 } };
        // The name matches in part and without regard to case, and Alpha's level of 3 lies within
        // 1 to 5. The equality query after it asks for 4 and finds nothing.
        var found = Ok(Call<QueryClubReply>(loop, cb => u1.QueryClubAsync("alp", 1, 10, [inRange], null, null, cb)));
        Assert.Equal((1, "Alpha", 3), (found.Total, found.Pages![0].Name, found.Pages[0].MemberNum));
        Assert.Equal(0, Ok(Call<QueryClubReply>(loop, cb => u1.QueryClubAsync("", 1, 10, [new Condition { Key = "level", CondEqual = new ConditionEqual { Value = "4" } }], null, null, cb))).Total);
        // InApply describes the caller: u2 has an open application to Beta.
        Assert.True(Ok(Call<QueryClubReply>(loop, cb => u2.QueryClubAsync("Beta", 1, 10, null, null, null, cb))).Pages!.Single().InApply);
        var club = Ok(Call<GetClubReply>(loop, cb => u1.GetClubAsync(alpha, cb))).Club!;
        Assert.Equal(["u1", "u2", "u3"], club.MemberList!.Select(m => m.Userid));
        Assert.Equal(13001, Call<GetClubReply>(loop, cb => u1.GetClubAsync(99, cb)).Code);
        // The call names only a user; the reply tells which club that user belongs to.
        var member = Ok(Call<GetClubMemberReply>(loop, cb => u1.GetClubMemberAsync("u2", cb)));
        Assert.Equal((alpha, ClubPost.Member), (member.Id, member.Member!.Post));

        // u3 is a plain member, below the Director post passed with the call, and is refused; the
        // president's update on the next line goes through.
        Assert.Equal(13005, Call<UpdateNoticeReply>(loop, cb => u3.UpdateNoticeAsync("mine", ClubPost.Director, cb)).Code);
        Ok(Call<UpdateNoticeReply>(loop, cb => u1.UpdateNoticeAsync("hello", ClubPost.Director, cb)));
        var assign = new ValueOperator { Operator = OperatorType.Assign, Pair = new ValuePair { Name = "banner", Value = new Client.Backend.Value { VString = "red" } } };
        var meta = Ok(Call<UpdateMetaReply>(loop, cb => u1.UpdateMetaAsync([assign], ClubPost.Member, null, cb))).Meta!;
        // Assigning a name that is not there yet appends it, and the seeded level stays in front.
        Assert.Equal(["level", "banner"], meta.Select(m => m.Name));
        Assert.Equal("red", meta[1].Value!.VString);
        Ok(Call<ChangePostReply>(loop, cb => u1.ChangePostAsync("u2", ClubPost.VicePresident, "", cb)));
        // As vice president, u2 cannot raise another member to that same post.
        Assert.Equal(13005, Call<ChangePostReply>(loop, cb => u2.ChangePostAsync("u3", ClubPost.VicePresident, "", cb)).Code);
        Ok(Call<DemiseToReply>(loop, cb => u1.DemiseToAsync("u2", cb)));
        Assert.Equal(3, state.ClubPost(App, alpha, "u2"));
        // u2 became president by the handover just above, so it is the one removed here. Swapping
        // the two calls would change the outcome.
        Assert.Equal("u2", Ok(Call<ImpeachPresidentReply>(loop, cb => u3.ImpeachPresidentAsync(0, cb))).Dstid);
        Assert.Equal(13018, Call<ImpeachPresidentReply>(loop, cb => u1.ImpeachPresidentAsync(30, cb)).Code);

        var invites = Ok(Call<QueryClubInviteListReply>(loop, cb => u1.QueryClubInviteListAsync(beta, 1, 10, cb)));
        Assert.Equal((1, "u2", "join us"), (invites.Total, invites.Page![0].Userid, invites.Page[0].Metadata));
        Assert.Equal("Beta", Ok(Call<QueryUserInviteListReply>(loop, cb => u2.QueryUserInviteListAsync(1, 10, cb))).Page!.Single().Club!.Name);
        Ok(Call<CancelApplyJoinClubReply>(loop, cb => u2.CancelApplyJoinClubAsync(beta, cb)));
        // The first cancel removed the application, so the second finds none and gives 13007.
        Assert.Equal(13007, Call<CancelApplyJoinClubReply>(loop, cb => u2.CancelApplyJoinClubAsync(beta, cb)).Code);

        // One event for each change that succeeded, in call order; the refused attempts leave no
        // trace. The three members must see the same five.
        ClubEventType[] expected = [ClubEventType.ET_NoticeUpdate, ClubEventType.ET_MetaUpdate, ClubEventType.ET_Change, ClubEventType.ET_Demised, ClubEventType.ET_Impeach];
        Settle(loop, () => p.All(x => x.Clubs.Count == expected.Length));
        Assert.All(p, x => Assert.Equal(expected, x.Clubs.Select(e => e.Event!.Type)));
        var impeach = p[0].Clubs[^1].Event!;
        Assert.Equal(("u3", "u2", ClubPost.President), (impeach.Src, impeach.Dst, impeach.DstPost2));
        Assert.Equal("hello", p[1].Clubs[0].Event!.Notice);
        // Changes of post are logged with the club; notices and meta values are pushed only.
        Assert.Equal([ClubEventType.ET_Change, ClubEventType.ET_Demised, ClubEventType.ET_Impeach], Ok(u1.GetClub(alpha)).Club!.EventList!.Select(e => e.Type));
        Assert.All(p, x => Assert.Equal([Environment.CurrentManagedThreadId], x.Threads));
    }

    [Fact]
    public async Task RankingRedPacketAndAttributeCalls()
    {
        var (loop, p) = await StartAsync("u1");
        await using var _ = loop;
        var state = loop.Server.State;
        // By falling score the board reads u1, u3, u2. Only u1 connects; the others exist just in
        // the state.
        state.SetScore(App, "level", "u1", 1500, "m1");
        state.SetScore(App, "level", "u2", 900);
        state.SetScore(App, "level", "u3", 1200);
        state.SetScore(App, "lobby", "u1", 1);
        state.SetAttrib(App, "u2", "Brin", 22, new Dictionary<string, string> { ["title"] = "captain" });
        var ranks = new RankingService(p[0].Invoker);

        var page = Ok(Call<QueryRankReply>(loop, cb => ranks.QueryRankAsync("level", 1, 2, false, "u2", null, false, true, cb)));
        // Three entries in pages of two make two pages. The rank and score of u2 come back
        // although it is third and so not on this page.
        Assert.Equal((3, 2, 3, 900L), (page.Total, page.TotalPage, page.MemberRank, page.MemberScore));
        Assert.Equal(["u1", "u3"], page.Members!.Select(m => m.Member));
        Assert.Equal(("m1", "u1"), (page.Members![0].Metadata, page.Members[0].Attrib!.Uid));
        Assert.Equal(11001, Call<QueryRankReply>(loop, cb => ranks.QueryRankAsync("none", 1, 2, false, null, null, false, false, cb)).Code);
        var scored = Ok(Call<QueryWithScoreReply>(loop, cb => ranks.QueryWithScoreAsync("level", 1000, 2000, false, 10, false, cb))).Datas!;
        // Scores from 1000 to 2000 take in 1500 and 1200 but not 900; the last flag is false, so
        // attributes stay null.
        Assert.Equal([("u1", 1), ("u3", 2)], scored.Select(d => (d.Member!, d.Rank)));
        Assert.Null(scored[0].Attrib);
        // Rank 9 lies beyond the three entries and is left out without an error.
        Assert.Equal(["u3"], Ok(Call<QueryWithRankReply>(loop, cb => ranks.QueryWithRankAsync("level", [2, 9], true, false, cb))).Datas!.Select(d => d.Member));
        var mine = Ok(Call<QueryWithMemberReply>(loop, cb => ranks.QueryWithMemberAsync("level", ["u1"], false, true, cb))).Datas!.Single();
        Assert.Equal((1, 1500L, "u1"), (mine.Rank, mine.Score, mine.Attrib!.Uid));
        var first = Ok(Call<QueryRankListReply>(loop, cb => ranks.QueryRankListAsync("l*", 0, 1, cb)));
        // A cursor other than 0 means more boards follow. Passing it back gives the next one, and
        // 0 then marks the end.
        Assert.Equal((1u, "level"), (first.Cursor, first.Records!.Single().Rank));
        var next = Ok(Call<QueryRankListReply>(loop, cb => ranks.QueryRankListAsync("l*", first.Cursor, 1, cb)));
        Assert.Equal((0u, "lobby"), (next.Cursor, next.Records!.Single().Rank));

        var rid = state.AddRedPacket(App, "u2", 100, 4, "club:1", type: 1);
        state.ReceiveRedPacket(App, rid, "u1", 30, lucky: true);
        // A negative lifetime makes the packet expired from the start.
        var spent = state.AddRedPacket(App, "u2", 10, 1, "club:1", expireInMs: -1);
        var packets = new RedPacketService(p[0].Invoker);
        var listed = Ok(Call<GetRedPacketPageReply>(loop, cb => packets.GetRedPacketPageAsync(1, 10, "club:1", false, false, false, cb)));
        // The expired packet is hidden until the flags of the next call ask for it, which raises
        // the total from 1 to 2.
        Assert.Equal((1, rid), (listed.Total, listed.Packets!.Single().Rid));
        Assert.Equal(2, Ok(Call<GetRedPacketPageReply>(loop, cb => packets.GetRedPacketPageAsync(1, 10, "club:1", true, true, false, cb))).Total);
        var info = listed.Packets![0];
        // One of four shares was taken, 30 of 100, which leaves 70 in three shares.
        Assert.Equal((70, 3, RedPacketType.Lucky, 30, "u1"), (info.RemainAmount, info.RemainNum, info.Type, info.Record!.Amount, info.LuckyRecord!.Receiver));
        // The latest list puts the newest first and includes the expired packet.
        Assert.Equal([spent, rid], Ok(Call<LatestRedPacketReply>(loop, cb => packets.LatestRedPacketAsync(5, "", cb))).Packets!.Select(x => x.Rid));
        Assert.Equal("u2", Ok(Call<GetRedPacketReply>(loop, cb => packets.GetRedPacketAsync(rid, cb))).Packet!.Sender);
        var missing = Call<GetRedPacketReply>(loop, cb => packets.GetRedPacketAsync(12345, cb));
        // A failed lookup sends null as its data, which RawData shows as it is.
        Assert.Equal((15001, null), (missing.Code, missing.RawData));
        var records = Ok(Call<GetRecvRecordPageReply>(loop, cb => packets.GetRecvRecordPageAsync(rid, 1, 10, cb)));
        Assert.Equal((1, "u1", true), (records.Total, records.Records![0].Receiver, records.Records[0].IsLucky));

        // The null id and the unknown user are left out of the reply without an error, so only u2
        // remains.
        var attribs = Ok(Call<GetAttribReply>(loop, cb => new AttribService(p[0].Invoker).GetAttribAsync(["u2", null!, "nobody"], cb))).AttribList!;
        var u2 = attribs.Single();
        Assert.Equal(("u2", "Brin", 22, "captain"), (u2.Uid, u2.Name, u2.Level, u2.Ext!["title"]));
    }

    [Fact]
    public async Task TheDemoWorldGivesANewCallerSomethingToSee()
    {
        // Unlike the other tests, this one keeps the default demo data and prepares nothing
        // itself.
        await using var loop = await Loop.StartAsync();
        var inv = loop.Invoker;
        var channel = new WSCometServiceWrapper(inv);
        var chats = new List<OnChatEvent>();
        inv.On<OnChatEvent>(chats.Add);
        channel.Start();
        loop.PumpUntil(() => channel.State == CometState.OPEN && loop.Server.OpenConnections == 1);
        // Taken in when its push channel opened, before any call named it.
        Assert.Equal(BackendState.DemoClub, Ok(new ClubService(inv).GetClubMember("u1")).Id);
        Assert.Equal(BackendState.WorldChat, Ok(new ChattingService(inv).GetChatList("world", ChatType.CT_Channel)).Chats!.Single().Sid);
        Assert.Equal("npc-1", Ok(new FriendService(inv).GetFriendListV2(1, 10)).Friends!.Single().Friendid);
        Assert.Equal("npc-2", Ok(new FriendService(inv).GetApplyList()).Applys!.Single().Friendid);
        Assert.Equal("Wanderers", Ok(new ClubService(inv).QueryUserInviteList(1, 10)).Page!.Single().Club!.Name);
        Assert.Equal(4, Ok(new RankingService(inv).QueryRank(BackendState.DemoBoard, 1, 10, false, "u1", null, false, true)).Total);
        Assert.Single(Ok(new RedPacketService(inv).GetRedPacketPage(1, 10, "club:1", false, false, false)).Packets!);
        // A chat the backend has not heard of opens for the sender, which hears its own message.
        Assert.Equal(0, new ChattingService(inv).SendChat(77, "first", null).Code);
        // One connected user and one message must give exactly one event; Settle leaves time for a
        // second copy to show up.
        Settle(loop, () => chats.Count == 1);
        Assert.Equal((77L, ChatType.CT_Group, "first"), (chats[0].Sid, chats[0].ChatType, chats[0].Msg!.Text));
    }
}
