/*
 * Sends client calls to a local HTTP server and compares the JSON that arrives, character for
 * character, with typed texts. The first test takes a case name from Names, looks the case up in
 * _cases, runs its callback call and then its blocking call, and finds both bodies in the server's
 * request log. The callback call must be answered before the blocking one starts, because the
 * bodies are told apart by their place in that log. The second test leaves the table aside and
 * calls overloads that are handed the appid, and where needed the userid, as arguments. Both start
 * a Loop of their own, so one test's requests never show up in another's log.
 */
using Client.Backend;

namespace Backend.Tests;

// Request bodies of the generated clients as the local backend receives them over HTTP: form 2 (full form, the
// invoker's identity) and form 5 (compact form). The expected bodies are typed by hand from the record tables.
public class ServiceFormTests
{
    /// <summary>
    /// One client method in its two call styles. Async gets the invoker and an action to run when
    /// the reply comes, and Blocking returns its reply as object because the reply types differ
    /// from service to service. Full is the body expected from Async and Compact the one from
    /// Blocking. Call has to equal the server's CallName, since the test picks the requests by it.
    /// The two delegates may pass different arguments: "friend truncation" sends ClearType.App in
    /// one and ClearType.Player in the other, so Compact cannot be worked out from Full alone.
    /// </summary>
    public sealed record FormCase(
        string Call,
        Func<IHttpServiceInvoker, Action, HttpRequest> Async,
        Func<IHttpServiceInvoker, object> Blocking,
        string Full,
        string Compact);

    /// <summary>
    /// Four bytes, so the Base64 text needs padding, and the last one brings in a character outside
    /// letters and digits: 1, 2, 3 give "AQID" and 255 gives "/w==". The "lobby data in Base64"
    /// case therefore fails if the encoder drops the padding or uses the URL alphabet.
    /// </summary>
    private static readonly byte[] _bytes = [1, 2, 3, 255];

    /// <summary>
    /// Full bodies write nulls, zeros and false; compact ones leave them out, also inside nested
    /// objects, but keep empty lists. QueryClubBattle(3, null, false, 0, 10) thus shrinks to appid,
    /// id and page_num. An enum member worth 0 goes the same way, as chatType does for CT_None.
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so a detour through floating point
    /// would change its last digit; most ids travel as strings, while version in DeleteChatMessage
    /// stays a number. Give a new case a fresh key: the indexer syntax silently replaces an entry
    /// whose key is repeated.
    /// </summary>
    private static readonly Dictionary<string, FormCase> _cases = new()
    {
        ["club page size under page_num"] = new("ClubService.QueryClubBattle",
            (i, d) => new ClubService(i).QueryClubBattleAsync(3, null, false, 0, 10, _ => d()),
            i => new ClubService(i).QueryClubBattle(3, null, false, 0, 10),
            "{\"appid\":\"app1\",\"id\":3,\"dstid\":null,\"querySeason\":false,\"page\":0,\"page_num\":10}",
            "{\"appid\":\"app1\",\"id\":3,\"page_num\":10}"),
        ["club query"] = new("ClubService.QueryClub",
            (i, d) => new ClubService(i).QueryClubAsync("", 0, 20, null, null, null, _ => d()),
            i => new ClubService(i).QueryClub("", 0, 20, null, null, null),
            "{\"appid\":\"app1\",\"userid\":\"u1\",\"query\":\"\",\"page\":0,\"pageNum\":20,\"conditions\":null,\"conditions1\":null,\"conditions2\":null}",
            "{\"appid\":\"app1\",\"userid\":\"u1\",\"query\":\"\",\"pageNum\":20}"),
        ["club member without userid"] = new("ClubService.GetClubMember",
            (i, d) => new ClubService(i).GetClubMemberAsync("u2", _ => d()),
            i => new ClubService(i).GetClubMember("u2"),
            "{\"appid\":\"app1\",\"member\":\"u2\"}", "{\"appid\":\"app1\",\"member\":\"u2\"}"),
        ["club user removal carries the identity only"] = new("ClubService.DelUser",
            (i, d) => new ClubService(i).DelUserAsync(_ => d()), i => new ClubService(i).DelUser(),
            "{\"appid\":\"app1\",\"userid\":\"u1\"}", "{\"appid\":\"app1\",\"userid\":\"u1\"}"),
        ["chat list with no chat type"] = new("ChattingService.GetChatList",
            (i, d) => new ChattingService(i).GetChatListAsync("world", ChatType.CT_None, _ => d()),
            i => new ChattingService(i).GetChatList("world", ChatType.CT_None),
            "{\"appid\":\"app1\",\"userid\":\"u1\",\"related\":\"world\",\"chatType\":0}", "{\"appid\":\"app1\",\"userid\":\"u1\",\"related\":\"world\"}"),
        ["public chats without userid"] = new("ChattingService.GetPublicChatList",
            (i, d) => new ChattingService(i).GetPublicChatListAsync("world", 1, 0, _ => d()),
            i => new ChattingService(i).GetPublicChatList("world", 1, 0),
            "{\"appid\":\"app1\",\"related\":\"world\",\"page\":1,\"pageNum\":0}", "{\"appid\":\"app1\",\"related\":\"world\",\"page\":1}"),
        ["chat message deletion with a plain-number version"] = new("ChattingService.DeleteChatMessage",
            (i, d) => new ChattingService(i).DeleteChatMessageAsync(9007199254740993, "u2", 9007199254740993, _ => d()),
            i => new ChattingService(i).DeleteChatMessage(9007199254740993, "u2", 9007199254740993),
            "{\"appid\":\"app1\",\"sid\":\"9007199254740993\",\"dstid\":\"u2\",\"version\":9007199254740993}",
            "{\"appid\":\"app1\",\"sid\":\"9007199254740993\",\"dstid\":\"u2\",\"version\":9007199254740993}"),
        ["session data without userid"] = new("ChatService.GetSessionData",
            (i, d) => new ChatService(i).GetSessionDataAsync(9007199254740993, _ => d()),
            i => new ChatService(i).GetSessionData(9007199254740993),
            "{\"appid\":\"app1\",\"sessid\":\"9007199254740993\"}", "{\"appid\":\"app1\",\"sessid\":\"9007199254740993\"}"),
        ["session list carries the identity only"] = new("ChatService.GetSessionList",
            (i, d) => new ChatService(i).GetSessionListAsync(_ => d()), i => new ChatService(i).GetSessionList(),
            "{\"appid\":\"app1\",\"userid\":\"u1\"}", "{\"appid\":\"app1\",\"userid\":\"u1\"}"),
        ["friend answers for several"] = new("FriendService.AnswerAddFriendV2",
            (i, d) => new FriendService(i).AnswerAddFriendV2Async(["a", "b", ""], true, false, _ => d()),
            i => new FriendService(i).AnswerAddFriendV2(["a", "b", ""], true, false),
            "{\"appid\":\"app1\",\"userid\":\"u1\",\"friends\":[\"a\",\"b\",\"\"],\"accept\":true,\"addToBlack\":false}",
            "{\"appid\":\"app1\",\"userid\":\"u1\",\"friends\":[\"a\",\"b\",\"\"],\"accept\":true}"),
        ["friend truncation"] = new("FriendService.Truncate",
            (i, d) => new FriendService(i).TruncateAsync(TruncateArgs.ClearType.App, _ => d()),
            i => new FriendService(i).Truncate(TruncateArgs.ClearType.Player),
            "{\"appid\":\"app1\",\"userid\":\"u1\",\"type\":1}", "{\"appid\":\"app1\",\"userid\":\"u1\"}"),
        ["mail ids as strings"] = new("MailService.MarkRead",
            (i, d) => new MailService(i).MarkReadAsync([5, 6], _ => d()), i => new MailService(i).MarkRead([5, 6]),
            "{\"appid\":\"app1\",\"userid\":\"u1\",\"ids\":[\"5\",\"6\"]}", "{\"appid\":\"app1\",\"userid\":\"u1\",\"ids\":[\"5\",\"6\"]}"),
        ["mail page of new mails"] = new("MailService.GetMailPage",
            (i, d) => new MailService(i).GetMailPageAsync(1, 10, MailState.New, _ => d()), i => new MailService(i).GetMailPage(1, 10, MailState.New),
            "{\"appid\":\"app1\",\"userid\":\"u1\",\"page\":1,\"page_num\":10,\"state\":0}", "{\"appid\":\"app1\",\"userid\":\"u1\",\"page\":1,\"page_num\":10}"),
        ["custom mail without userid"] = new("MailService.SendCustomMail",
            (i, d) => new MailService(i).SendCustomMailAsync(77, "gm", "u2", "t", "c", null, 1, 1700000000000, 3600, _ => d()),
            i => new MailService(i).SendCustomMail(77, "gm", "u2", "t", "c", null, 1, 1700000000000, 3600),
            "{\"appid\":\"app1\",\"id\":\"77\",\"from\":\"gm\",\"receiver\":\"u2\",\"title\":\"t\",\"content\":\"c\",\"attachment\":null,\"type\":1,\"time\":\"1700000000000\",\"expireAt\":3600}",
            "{\"appid\":\"app1\",\"id\":\"77\",\"from\":\"gm\",\"receiver\":\"u2\",\"title\":\"t\",\"content\":\"c\",\"type\":1,\"time\":\"1700000000000\",\"expireAt\":3600}"),
        ["avatar list with pending reviews"] = new("AvatarService.ListAvatar",
            (i, d) => new AvatarService(i).ListAvatarAsync(ReviewType.Pending, ReviewType.Pending, 1, 2, null, 1, 10, _ => d()),
            i => new AvatarService(i).ListAvatar(ReviewType.Pending, ReviewType.Pending, 1, 2, null, 1, 10),
            "{\"appid\":\"app1\",\"apiReview\":0,\"manualReview\":0,\"startTime\":\"1\",\"stopTime\":\"2\",\"uploadId\":null,\"page\":1,\"pageNum\":10}",
            "{\"appid\":\"app1\",\"startTime\":\"1\",\"stopTime\":\"2\",\"page\":1,\"pageNum\":10}"),
        ["rank query keys"] = new("RankingService.QueryRank",
            (i, d) => new RankingService(i).QueryRankAsync("level", 1, 10, false, "u1", null, false, true, _ => d()),
            i => new RankingService(i).QueryRank("level", 1, 10, false, "u1", null, false, true),
            "{\"appid\":\"app1\",\"rank\":\"level\",\"page\":1,\"page_num\":10,\"is_asc\":false,\"member\":\"u1\",\"snap\":null,\"is_snap\":false,\"incAttrib\":true}",
            "{\"appid\":\"app1\",\"rank\":\"level\",\"page\":1,\"page_num\":10,\"member\":\"u1\",\"incAttrib\":true}"),
        ["rank update with a string score"] = new("RankingService.UpdateRankV2",
            (i, d) => new RankingService(i).UpdateRankV2Async("level", "u1", 9007199254740993, UpdateMode.Highest, null, false, true, _ => d()),
            i => new RankingService(i).UpdateRankV2("level", "u1", 9007199254740993, UpdateMode.Highest, null, false, true),
            "{\"appid\":\"app1\",\"rank\":\"level\",\"member\":\"u1\",\"score\":\"9007199254740993\",\"mode\":2,\"metadata\":null,\"relate\":false,\"isAsc\":true}",
            "{\"appid\":\"app1\",\"rank\":\"level\",\"member\":\"u1\",\"score\":\"9007199254740993\",\"mode\":2,\"isAsc\":true}"),
        ["rank blacklist with appid alone"] = new("RankingService.GetBlackList",
            (i, d) => new RankingService(i).GetBlackListAsync(_ => d()), i => new RankingService(i).GetBlackList(),
            "{\"appid\":\"app1\"}", "{\"appid\":\"app1\"}"),
        ["match info keys"] = new("MatchService.FetchMatchSimpleInfo",
            (i, d) => new MatchService(i).FetchMatchSimpleInfoAsync([3], ["k"], _ => d()), i => new MatchService(i).FetchMatchSimpleInfo([3], ["k"]),
            "{\"appid\":\"app1\",\"idList\":[3],\"meta_keys\":[\"k\"]}", "{\"appid\":\"app1\",\"idList\":[3],\"meta_keys\":[\"k\"]}"),
        ["match metadata with a text value"] = new("MatchService.SetMatchMetadata",
            (i, d) => new MatchService(i).SetMatchMetadataAsync(MetaUpdater.MU_MatchGroup,
                [new MetaKvAction { Key = "elo", Value = new MetaValue { ValType = MetaValue.ValueType.Integer, Value = "42" } }], _ => d()),
            i => new MatchService(i).SetMatchMetadata(MetaUpdater.MU_Member, [new MetaKvAction { Key = "elo", Value = new MetaValue { Value = "42" } }]),
            "{\"appid\":\"app1\",\"userid\":\"u1\",\"target\":1,\"actions\":[{\"action\":0,\"key\":\"elo\",\"value\":{\"val_type\":1,\"value\":\"42\"},\"checksum\":0}]}",
            "{\"appid\":\"app1\",\"userid\":\"u1\",\"actions\":[{\"key\":\"elo\",\"value\":{\"value\":\"42\"}}]}"),
        ["lobby data in Base64"] = new("MatchmakerService.SendData",
            (i, d) => new MatchmakerService(i).SendDataAsync(9007199254740993, "t", _bytes, _ => d()),
            i => new MatchmakerService(i).SendData(9007199254740993, "t", []),
            "{\"appid\":\"app1\",\"userid\":\"u1\",\"lobby_id\":\"9007199254740993\",\"text\":\"t\",\"data\":\"AQID/w==\"}",
            "{\"appid\":\"app1\",\"userid\":\"u1\",\"lobby_id\":\"9007199254740993\",\"text\":\"t\",\"data\":\"\"}"),
        ["lobby ids as strings"] = new("MatchmakerService.FetchLobbySimpleInfo",
            (i, d) => new MatchmakerService(i).FetchLobbySimpleInfoAsync([9007199254740993], null, _ => d()),
            i => new MatchmakerService(i).FetchLobbySimpleInfo([9007199254740993], null),
            "{\"appid\":\"app1\",\"idList\":[\"9007199254740993\"],\"meta_keys\":null}", "{\"appid\":\"app1\",\"idList\":[\"9007199254740993\"]}"),
        ["lock refresh by token alone"] = new("LockerService.RefreshLock",
            (i, d) => new LockerService(i).RefreshLockAsync("lock-1", _ => d()), i => new LockerService(i).RefreshLock("lock-1"),
            "{\"token\":\"lock-1\"}", "{\"token\":\"lock-1\"}"),
        ["lock acquisition"] = new("LockerService.AcquireLock",
            (i, d) => new LockerService(i).AcquireLockAsync("k", 30, _ => d()), i => new LockerService(i).AcquireLock("k", 30),
            "{\"appid\":\"app1\",\"lockKey\":\"k\",\"ttl\":30}", "{\"appid\":\"app1\",\"lockKey\":\"k\",\"ttl\":30}"),
        ["key-value pairs under paris"] = new("KVStoreService.SetValuesV2",
            (i, d) => new KVStoreService(i).SetValuesV2Async([new KeyValuePairs { Userid = "u2", Pairs = [new Client.Backend.KeyValuePair { Key = "k", Val = "v" }] }], _ => d()),
            i => new KVStoreService(i).SetValuesV2([new KeyValuePairs { Userid = "u2", Pairs = [] }]),
            "{\"appid\":\"app1\",\"paris\":[{\"userid\":\"u2\",\"pairs\":[{\"key\":\"k\",\"val\":\"v\"}]}]}",
            "{\"appid\":\"app1\",\"paris\":[{\"userid\":\"u2\",\"pairs\":[]}]}"),
        ["gift code use"] = new("CdKeyService.UseCdKey",
            (i, d) => new CdKeyService(i).UseCdKeyAsync("AB12", _ => d()), i => new CdKeyService(i).UseCdKey("AB12"),
            "{\"appid\":\"app1\",\"userid\":\"u1\",\"cdKey\":\"AB12\"}", "{\"appid\":\"app1\",\"userid\":\"u1\",\"cdKey\":\"AB12\"}"),
        ["gift code export with appid alone"] = new("CdKeyService.ExportCdKey",
            (i, d) => new CdKeyService(i).ExportCdKeyAsync(9, 0, 10, _ => d()), i => new CdKeyService(i).ExportCdKey(9, 0, 10),
            "{\"appid\":\"app1\",\"actId\":9,\"page\":0,\"pageNum\":10}", "{\"appid\":\"app1\",\"actId\":9,\"pageNum\":10}"),
        ["moment comment keys"] = new("MomentsService.AddComment",
            (i, d) => new MomentsService(i).AddCommentAsync(7, 6, "nice", _ => d()), i => new MomentsService(i).AddComment(7, 0, "nice"),
            "{\"appid\":\"app1\",\"userid\":\"u1\",\"moment_id\":\"7\",\"tar_cid\":\"6\",\"content\":\"nice\"}",
            "{\"appid\":\"app1\",\"userid\":\"u1\",\"moment_id\":\"7\",\"content\":\"nice\"}"),
        ["moment without data"] = new("MomentsService.AddMoment",
            (i, d) => new MomentsService(i).AddMomentAsync((byte[]?)null, _ => d()), i => new MomentsService(i).AddMoment((byte[]?)null),
            "{\"appid\":\"app1\",\"userid\":\"u1\",\"data\":null}", "{\"appid\":\"app1\",\"userid\":\"u1\"}"),
        ["filter reload with appid alone"] = new("WordFilterService.ReloadFilter",
            (i, d) => new WordFilterService(i).ReloadFilterAsync(_ => d()), i => new WordFilterService(i).ReloadFilter(),
            "{\"appid\":\"app1\"}", "{\"appid\":\"app1\"}"),
        ["push without userid"] = new("PushService.PushUsers",
            (i, d) => new PushService(i).PushUsersAsync(["u2"], "e", "d", false, _ => d()), i => new PushService(i).PushUsers(["u2"], "e", "d", true),
            "{\"appid\":\"app1\",\"users\":[\"u2\"],\"event\":\"e\",\"data\":\"d\",\"disableSensitive\":false}",
            "{\"appid\":\"app1\",\"users\":[\"u2\"],\"event\":\"e\",\"data\":\"d\",\"disableSensitive\":true}"),
        ["broadcast channels carry the identity only"] = new("BroadcastService.GetChannel",
            (i, d) => new BroadcastService(i).GetChannelAsync(_ => d()), i => new BroadcastService(i).GetChannel(),
            "{\"appid\":\"app1\",\"userid\":\"u1\"}", "{\"appid\":\"app1\",\"userid\":\"u1\"}"),
        ["red packet id as a string"] = new("RedPacketService.GetRedPacket",
            (i, d) => new RedPacketService(i).GetRedPacketAsync(9007199254740993, _ => d()), i => new RedPacketService(i).GetRedPacket(9007199254740993),
            "{\"appid\":\"app1\",\"userid\":\"u1\",\"rid\":\"9007199254740993\"}", "{\"appid\":\"app1\",\"userid\":\"u1\",\"rid\":\"9007199254740993\"}"),
        ["attributes of users with appid alone"] = new("AttribService.GetAttrib",
            (i, d) => new AttribService(i).GetAttribAsync(["u2", null!], _ => d()), i => new AttribService(i).GetAttrib(["u2"]),
            "{\"appid\":\"app1\",\"users\":[\"u2\",null]}", "{\"appid\":\"app1\",\"users\":[\"u2\"]}"),
        ["attribute user removal"] = new("AttribService.DelUser",
            (i, d) => new AttribService(i).DelUserAsync(_ => d()), i => new AttribService(i).DelUser(),
            "{\"appid\":\"app1\",\"userid\":\"u1\"}", "{\"appid\":\"app1\",\"userid\":\"u1\"}"),
        ["comet channel insertion"] = new("CometService.InsetChannel",
            (i, d) => new CometService(i).InsetChannelAsync(["c"], ["u2"], true, _ => d()), i => new CometService(i).InsetChannel(["c"], ["u2"], false),
            "{\"appid\":\"app1\",\"channels\":[\"c\"],\"users\":[\"u2\"],\"interrupted\":true}", "{\"appid\":\"app1\",\"channels\":[\"c\"],\"users\":[\"u2\"]}"),
        ["token check without identity"] = new("NSAuthService.VerifyToken",
            (i, d) => new NSAuthService(i).VerifyTokenAsync("tok-2", _ => d()), i => new NSAuthService(i).VerifyToken("tok-2"),
            "{\"token\":\"tok-2\"}", "{\"token\":\"tok-2\"}"),
    };

    /// <summary>
    /// Hands xUnit the keys instead of the cases. Strings can be serialised and the delegates in
    /// FormCase cannot, so the runner can list and rerun each case by its name. A case added to
    /// _cases is picked up here without further work.
    /// </summary>
    public static TheoryData<string> Names => [.. _cases.Keys];

    /// <summary>
    /// Runs one case in both styles against a fresh server. The callback call comes first and is
    /// waited for, which fixes the order of the two log entries: index 0 is the full body, index 1
    /// the compact one. Swapping the calls would make the later comparisons check the wrong texts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public async Task BodiesOfTheAsynchronousAndTheBlockingForms(string name)
    {
        // The name comes from the keys of this same dictionary, so the lookup cannot miss.
        var c = _cases[name];
        // A server per case keeps the log short enough to count: what it holds for this call name
        // was sent by the two calls below. It is shut down when the method leaves, also after a
        // failed assertion.
        await using var loop = await Loop.StartAsync();
        // Counts callbacks, not requests. It needs no lock because replies are run by the thread
        // that pumps, which is this one.
        var replies = 0;
        // Only starts the request. The reply itself is thrown away by the case's lambda, which
        // just runs the action given here.
        c.Async(loop.Invoker, () => replies++);
        // Without this wait the blocking request could reach the server before the one already
        // under way, and bodies[0] might then be the compact body.
        loop.PumpUntil(() => replies == 1);
        // Reading the result as an IJsonWritable proves that the call returned a reply object and
        // not null. The reply's code is not looked at, as the subject here is what was sent.
        Assert.IsAssignableFrom<IJsonWritable>(c.Blocking(loop.Invoker));
        // Filters by call name and copies the matches into a list, so the count and the indexes
        // below refer to the same snapshot. A Call that does not match the server's name shows up
        // as a count of 0.
        var bodies = loop.Server.Requests.Where(r => r.CallName == c.Call).ToList();
        // Checked before the list is indexed, so a lost or repeated request is reported as a wrong
        // count and not as an index error.
        Assert.Equal(2, bodies.Count);
        // The two paths differ in their headers as well as in their bodies: the callback path
        // declares JSON, the blocking path sends no content type at all. This also confirms that
        // the first entry came from the callback call.
        Assert.Equal("application/json", bodies[0].ContentType);
        // Compared as text and not as parsed JSON, so the order of the keys, the spacing and the
        // choice between number and string all count. For "mail ids as strings" the list [5, 6]
        // has to arrive as ["5","6"].
        Assert.Equal(c.Full, bodies[0].BodyText);
        // A blocking request that began to send a content type would fail here even with a correct
        // body.
        Assert.Null(bodies[1].ContentType);
        // Here default values must be missing. GetPublicChatList("world", 1, 0) keeps "page":1 but
        // has no pageNum, and AddComment(7, 0, "nice") has no tar_cid, although that field is
        // written as a string when it is not zero.
        Assert.Equal(c.Compact, bodies[1].BodyText);
        // Looked at again after the blocking call, which must not have run the first call's
        // callback a second time.
        Assert.Equal(1, replies);
    }

    /// <summary>
    /// Covers the overloads whose leading arguments name the identity. The values differ from the
    /// invoker's own app1 and u1, so a body that fell back on the invoker would be noticed. Two
    /// calls go through callbacks and two block, and the four bodies are then compared together.
    /// </summary>
    [Fact]
    public async Task FormsThreeAndFourTakeTheIdentityGiven()
    {
        // The invoker that comes with the loop carries an identity of its own, which none of the
        // expected bodies below may contain.
        await using var loop = await Loop.StartAsync();
        // Shared by both callbacks, which is enough because the test only needs to know that two
        // replies have come, not which came first.
        var done = 0;
        // Takes appid and userid, and both must appear in the body.
        new ClubService(loop.Invoker).DelUserAsync("a2", "u9", _ => done++);
        // This call has no userid in its body, so its overload takes the appid alone. The 5 is the
        // sid and arrives as the string "5".
        new ChattingService(loop.Invoker).DestroyChatAsync("a2", 5, true, _ => done++);
        // Both requests are in flight together, so the server may log them in either order. The
        // pump goes on until both are answered, so neither can be missing from the log.
        loop.PumpUntil(() => done == 2);
        // The blocking calls need no pump, since they return only once they have their reply.
        new MailService(loop.Invoker).RemoveReadMails("a3", "u8");
        // 4000000000 is above int.MaxValue (2147483647), so a cursor squeezed into 32 bits would
        // arrive changed. It is expected as a plain number, unlike the sid above.
        new RankingService(loop.Invoker).QueryRankList("a3", "*", 4000000000, 2);
        // The received lines are sorted because the arrival order of the two callback requests is
        // open. Ordinal sorting does not depend on the machine's culture, and the expected lines
        // must be kept in that order: "Ch" before "Cl", then "Ma" and "Ra". Comparing whole arrays
        // also fails on a fifth request.
        Assert.Equal(
            [
                "ChattingService.DestroyChat {\"appid\":\"a2\",\"sid\":\"5\",\"clearOnly\":true}",
                "ClubService.DelUser {\"appid\":\"a2\",\"userid\":\"u9\"}",
                "MailService.RemoveReadMails {\"appid\":\"a3\",\"userid\":\"u8\"}",
                "RankingService.QueryRankList {\"appid\":\"a3\",\"match\":\"*\",\"cursor\":4000000000,\"count\":2}",
            ],
            loop.Server.Requests.Select(r => r.CallName + " " + r.BodyText).Order(StringComparer.Ordinal).ToArray());
    }
}
