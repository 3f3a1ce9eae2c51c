/*
 * Checks, for a table of Lua calls on the SDK facade, that each one reaches the local backend as
 * the expected service call with its arguments in the expected body fields. xUnit builds one
 * connected world for the class and hands it to a new test instance for each row, so the rows
 * share one Lua state, one connection and one list of recorded requests. A row clears that list,
 * runs its Lua text, steps frames until the named request is recorded, then compares the body, the
 * authorization header and the identity. The clearing must come first, since several rows name the
 * same call.
 */
using System.Text.Json;

namespace Sdk.Tests.Facade;

/// <summary>One connected world for the whole table.</summary>
public sealed class ConnectedWorld : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so the world with its backend and Lua
    /// state exists by the time Connect is called.
    /// </summary>
    public FacadeWorld World { get; } = new();

    /// <summary>
    /// Connecting once here gives every row the identity and token that the test compares later.
    /// Connect only runs a Lua chunk and steps no frame, so the push channel may still be opening
    /// when the first row starts; rows pick requests by call name and are not disturbed by it.
    /// </summary>
    public ConnectedWorld() => World.Connect();

    /// <summary>
    /// xUnit disposes the fixture after the last row has run; the test class has no Dispose of its
    /// own, so no row tears the shared world down early.
    /// </summary>
    public void Dispose() => World.Dispose();
}

// Every facade operation called from Lua, and the request the backend recorded: the call it names and the body's
// fields (identity aside), in the record's own order. Distinct values show any argument that lands in the wrong field.
public sealed class ArgumentOrderTests(ConnectedWorld fixture) : IClassFixture<ConnectedWorld>
{
    readonly FacadeWorld _w = fixture.World;

    /// <summary>
    /// A bar splits a member list and empty pieces are kept, so 'a||b|' is expected as four entries
    /// and '' as one empty entry. The id 9007199254740993 is 2^53 + 1, which a double cannot hold,
    /// so it shows that such an id crosses from Lua as an exact integer and leaves as a quoted
    /// string. In UpdateMetaAsync 'hp|5' gives name hp and value 5, while 'banner' without a bar
    /// serves as both. UpdateClubAsync is expected as UpdateNotice, carrying just the notice and
    /// the fifth argument as minPost. In QueryRankAsync the sixth argument, false, must arrive as
    /// is_asc.
    /// </summary>
    public static TheoryData<string, string, string> Calls => new()
    {
        // chat
        { "Sdk:GetChatListAsync(2, nil, 'rel')", "ChattingService.GetChatList", """{"related":"rel","chatType":2}""" },
        { "return Sdk:GetChatList(3, 'rel2')", "ChattingService.GetChatList", """{"related":"rel2","chatType":3}""" },
        { "return Sdk:GetPublicChatList('pub', 2, 30)", "ChattingService.GetPublicChatList", """{"related":"pub","page":2,"pageNum":30}""" },
        { "Sdk:GetPublicChatListAsync('pub', 3, 40, nil)", "ChattingService.GetPublicChatList", """{"related":"pub","page":3,"pageNum":40}""" },
        { "return Sdk:SwitchPublicChat(9007199254740993, 'sw')", "ChattingService.SwitchPublicChat", """{"sid":"9007199254740993","related":"sw"}""" },
        { "return Sdk:GetChatMembers(7, 2, 30, 'a||b|')", "ChattingService.GetChatMembers", """{"sid":"7","members":["a","","b",""],"page":2,"pageNum":30}""" },
        { "Sdk:CreatePrivateChatAsync('dst', nil, 3600)", "ChattingService.CreatePrivateChat", """{"dstid":"dst","expireSec":3600}""" },
        { "return Sdk:CreatePrivateChat('dst2', 60)", "ChattingService.CreatePrivateChat", """{"dstid":"dst2","expireSec":60}""" },
        { "return Sdk:RenameAlias(8, 'alias')", "ChattingService.RenameAlias", """{"sid":"8","alias":"alias"}""" },
        { "Sdk:InviteChat(9, 'a|b|', nil)", "ChattingService.InviteChat", """{"sid":"9","members":["a","b",""]}""" },
        { "Sdk:InviteChat(9, '', nil)", "ChattingService.InviteChat", """{"sid":"9","members":[""]}""" },
        { "Sdk:JoinChat(10, nil)", "ChattingService.JoinChat", """{"sid":"10"}""" },
        { "Sdk:LeaveChat(11, nil)", "ChattingService.LeaveChat", """{"sid":"11"}""" },
        { "Sdk:LeavePrivateChat('dst3', nil)", "ChattingService.LeavePrivateChat", """{"dstid":"dst3"}""" },
        { "Sdk:SendChat(12, 'héllo 𝄞', 'p=1', nil)", "ChattingService.SendChat", """{"sid":"12","text":"héllo 𝄞","parameters":"p=1"}""" },
        { "Sdk:AckChatVer(13, 14, nil)", "ChattingService.AckChatVer", """{"sid":"13","ver":"14"}""" },
        { "return Sdk:GetChatHistory(15, 16, true, 17)", "ChattingService.GetChatHistory", """{"sid":"15","ver":"16","forward":true,"num":17}""" },
        { "Sdk:GetChatHistoryAsync(18, 19, false, 20, nil)", "ChattingService.GetChatHistory", """{"sid":"18","ver":"19","forward":false,"num":20}""" },
        { "Sdk:MarkChatForbid(21, true, 'm1|m2', 60, 'spam', nil)", "ChattingService.MarkChatForbid", """{"sid":"21","forbid":true,"members":["m1","m2"],"lockTimeSec":60,"lockReason":"spam"}""" },
        { "Sdk:FireChatMembers(22, 'm3', nil)", "ChattingService.FireChatMembers", """{"sid":"22","members":["m3"]}""" },
        { "Sdk:DeleteChatMessage(23, 'dst4', 24, nil)", "ChattingService.DeleteChatMessage", """{"sid":"23","dstid":"dst4","version":24}""" },
        { "Sdk:DestroyChat(25, true, nil)", "ChattingService.DestroyChat", """{"sid":"25","clearOnly":true}""" },
        // friends
        { "return Sdk:GetFriendListV2(2, 30)", "FriendService.GetFriendListV2", """{"page":2,"pageNum":30}""" },
        { "Sdk:GetFriendListV2Async(3, 40, nil)", "FriendService.GetFriendListV2", """{"page":3,"pageNum":40}""" },
        { "return Sdk:GetApplyList()", "FriendService.GetApplyList", "{}" },
        { "Sdk:GetApplyListAsync(nil)", "FriendService.GetApplyList", "{}" },
        { "return Sdk:GetBlackList()", "FriendService.GetBlackList", "{}" },
        { "Sdk:GetBlackListAsync(nil)", "FriendService.GetBlackList", "{}" },
        { "Sdk:ApplyAddFriendAsync('f1', nil)", "FriendService.ApplyAddFriend", """{"friendid":"f1"}""" },
        { "Sdk:AnswerAddFriendAsync('f2', true, false, nil)", "FriendService.AnswerAddFriend", """{"friendid":"f2","accept":true,"addToBlack":false}""" },
        { "Sdk:AnswerAddFriendV2Async('f3|f4', false, true, nil)", "FriendService.AnswerAddFriendV2", """{"friends":["f3","f4"],"accept":false,"addToBlack":true}""" },
        { "Sdk:DeleteFriendAsync('f5', true, nil)", "FriendService.DeleteFriend", """{"friendid":"f5","addToBlack":true}""" },
        { "Sdk:AddFriendAsync('f6', nil)", "FriendService.AddFriend", """{"friendid":"f6"}""" },
        { "Sdk:AddBlacklistAsync('f7', nil)", "FriendService.AddBlacklist", """{"friendid":"f7"}""" },
        { "Sdk:RemoveBlacklistAsync('f8', nil)", "FriendService.RemoveBlacklist", """{"friendid":"f8"}""" },
        { "Sdk:UpdateLimitParam(100, 50, 20, nil)", "FriendService.UpdateLimitParam", """{"friendNum":100,"applyNum":50,"blackNum":20}""" },
        { "Sdk:ForwardMsgAsync('f9|', 'msg', nil)", "FriendService.ForwardMsg", """{"friendIds":["f9",""],"message":"msg"}""" },
        // clubs
        { """Sdk:QueryClubAsync(2, 30, nil, 'q', '{"key":"level","condEqual":{"value":"3"}}')""", "ClubService.QueryClub",
            """{"query":"q","page":2,"pageNum":30,"conditions":[{"key":"level","condIn":null,"condEqual":{"value":"3"},"condRange":null}],"conditions1":null,"conditions2":null}""" },
        { "Sdk:QueryClubAsync(1, 10, nil, 'q2', '')", "ClubService.QueryClub", """{"query":"q2","page":1,"pageNum":10,"conditions":[null],"conditions1":null,"conditions2":null}""" },
        { "Sdk:GetClubAsync(5, nil)", "ClubService.GetClub", """{"id":5}""" },
        { "Sdk:GetClubMemberAsync('mem', nil)", "ClubService.GetClubMember", """{"member":"mem"}""" },
        { "Sdk:UpdateClubAsync('newname', 'desc', 'notice', 1, 2, true, nil)", "ClubService.UpdateNotice", """{"notice":"notice","minPost":2}""" },
        { "Sdk:UpdateMetaAsync('hp|5', 2, nil)", "ClubService.UpdateMeta",
            """{"operators":[{"operator":0,"pair":{"name":"hp","value":{"type":0,"vString":"5","vInt64":"0"}}}],"minPost":2,"condExpr":null}""" },
        { "Sdk:UpdateMetaAsync('banner', 1, nil)", "ClubService.UpdateMeta",
            """{"operators":[{"operator":0,"pair":{"name":"banner","value":{"type":0,"vString":"banner","vInt64":"0"}}}],"minPost":1,"condExpr":null}""" },
        { "Sdk:ChangePostAsync('dst5', 1, 'expr', nil)", "ClubService.ChangePost", """{"dstid":"dst5","dstPost":1,"condExpr":"expr"}""" },
        { "Sdk:DemiseToAsync('dst6', nil)", "ClubService.DemiseTo", """{"dstid":"dst6"}""" },
        { "Sdk:ImpeachPresidentAsync(7, nil)", "ClubService.ImpeachPresident", """{"day":7}""" },
        { "Sdk:CancelApplyJoinClubAsync(8, nil)", "ClubService.CancelApplyJoinClub", """{"id":8}""" },
        { "Sdk:QueryClubInviteListAsync(9, 2, 30, nil)", "ClubService.QueryClubInviteList", """{"id":9,"page":2,"pageNum":30}""" },
        { "Sdk:QueryUserInviteListAsync(3, 40, nil)", "ClubService.QueryUserInviteList", """{"page":3,"pageNum":40}""" },
        // red packets and attributes
        { "Sdk:GetRedPacketPageAsync(2, 30, 'club:1', true, false, true, nil)", "RedPacketService.GetRedPacketPage",
            """{"page":2,"pageNum":30,"related":"club:1","incExpired":true,"incComplete":false,"incToken":true}""" },
        { "Sdk:LatestRedPacketAsync(5, 'club:2', nil)", "RedPacketService.LatestRedPacket", """{"num":5,"related":"club:2"}""" },
        { "Sdk:GetRedPacketAsync(9007199254740993, nil)", "RedPacketService.GetRedPacket", """{"rid":"9007199254740993"}""" },
        { "Sdk:GetRecvRecordPageAsync(31, 2, 30, nil)", "RedPacketService.GetRecvRecordPage", """{"rid":"31","page":2,"pageNum":30}""" },
        { "Sdk:GetAttribAsync('someone', nil)", "AttribService.GetAttrib", """{"users":["someone"]}""" },
        { "Sdk:GetAttribAsync(nil, nil)", "AttribService.GetAttrib", """{"users":[null]}""" },
        // rankings: the service's order, not the facade's
        { "Sdk:QueryRankAsync('level', 2, 30, true, nil, false, 'mem', 'snap1', true)", "RankingService.QueryRank",
            """{"rank":"level","page":2,"page_num":30,"is_asc":false,"member":"mem","snap":"snap1","is_snap":true,"incAttrib":true}""" },
        { "Sdk:QueryWithScoreAsync('level', -5, 500, 7, true, false, nil)", "RankingService.QueryWithScore",
            """{"rank":"level","min_score":"-5","max_score":"500","is_asc":true,"limit":7,"incAttrib":false}""" },
        { "Sdk:QueryWithRankAsync('level', {1, 3}, false, true, nil)", "RankingService.QueryWithRank", """{"rank":"level","ranks":[1,3],"is_asc":false,"incAttrib":true}""" },
        { "Sdk:QueryWithMemberAsync('level', {'a', 'b'}, true, true, nil)", "RankingService.QueryWithMember", """{"rank":"level","members":["a","b"],"is_asc":true,"incAttrib":true}""" },
        { "Sdk:QueryRankListAsync('lev*', 3, 4000000000, nil)", "RankingService.QueryRankList", """{"match":"lev*","cursor":3,"count":4000000000}""" },
    };

    /// <summary>
    /// Rows starting with return use the blocking form and the others pass a nil callback, so
    /// replies are not looked at; the recorded request alone decides.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void EachOperationSendsItsArgumentsInTheServicesFields(string lua, string call, string body)
    {
        // Without this, the GetChatList request of the first row would still be listed for the
        // second, the count would reach two and the wait below would time out.
        _w.Server.ClearRequests();
        // Run throws when the chunk raises a Lua error, so a refused argument fails here with its
        // text instead of as a time-out.
        _w.Run(lua);
        // The condition asks for exactly one: a call recorded twice before the first check never
        // satisfies it and ends in a TimeoutException.
        _w.PumpUntil(() => _w.Requests(call).Length == 1);
        var sent = _w.Requests(call)[0];
        // The comparison is on text, so field order, nulls and number forms count too: a sid must
        // be quoted and a page must not be. WithoutIdentity first drops the leading appid and
        // userid, which turns {"appid":"app1","userid":"u1","page":2} into {"page":2}, and a body
        // with nothing else into {}.
        Assert.Equal(body, FacadeWorld.WithoutIdentity(sent.BodyText));
        Assert.Equal("Bearer " + FacadeWorld.Token, sent.Authorization);
        using var doc = JsonDocument.Parse(sent.Body);
        // the identity comes from the connection; records without a user field carry the application alone
        Assert.Equal(FacadeWorld.AppId, doc.RootElement.GetProperty("appid").GetString());
        if (doc.RootElement.TryGetProperty("userid", out var user)) Assert.Equal(FacadeWorld.UserId, user.GetString());
    }
}
