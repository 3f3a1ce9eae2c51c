/*
 * Checks how the backend's records turn into JSON and back: key spelling, number forms, omitted
 * defaults, enumerations, lists and names. Most fixtures go through RoundTrip, which calls Read,
 * which finds the record type by name and invokes JsonRules.FromJson through reflection; the
 * result is then written with JsonRules.ToJson and compared as text. Other tests build records in
 * code or inspect single properties after reading. Two more compare the fixtures with the
 * generator's table of key exceptions and probe the decoder lookup in BackendTables. The tests
 * share no changing state, so their order does not matter.
 */
using System.Reflection;
using System.Text.Json;
using Client.Backend;

namespace Backend.Tests;

// Every fixture here is typed by hand from the record tables, never written by the serializer under test:
// reading it and writing it back in the compact form must give the same bytes.
public class RecordJsonTests
{
    /// <summary>
    /// The assembly that declares BaseAttrib, searched for the record types that fixtures give by
    /// name. A record declared in another assembly would not be found here.
    /// </summary>
    private static readonly Assembly _records = typeof(BaseAttrib).Assembly;

    /// <summary>
    /// Turns a fixture's short name into the runtime name by adding the namespace and replacing
    /// dots with '+', the separator reflection uses for nested types: "Outer.Inner" becomes
    /// "Client.Backend.Outer+Inner". A misspelled name throws here instead of passing null on to
    /// MakeGenericMethod.
    /// </summary>
    internal static Type RecordType(string name) =>
        _records.GetType("Client.Backend." + name.Replace('.', '+'), throwOnError: true)!;

    /// <summary>
    /// Reads JSON into a record whose type is known only as text. FromJson takes the type as a
    /// generic argument, so the method is closed over the looked-up type at run time and the result
    /// comes back as a plain object for the caller to cast.
    /// </summary>
    internal static object Read(string typeName, string json)
    {
        // The lookup is by name alone, so it needs FromJson to have a single public overload; a
        // second one would make GetMethod throw an ambiguous match for each fixture that is read.
        var read = typeof(JsonRules).GetMethod(nameof(JsonRules.FromJson))!.MakeGenericMethod(RecordType(typeName));
        try
        {
            // The null target fits a static method, and the brackets build the one-element
            // argument array that Invoke expects.
            return read.Invoke(null, [json])!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Reflection wraps whatever FromJson throws in a TargetInvocationException. Unwrapping
            // it lets callers assert on the real type: PlainNumberSixtyFourBitFields expects a
            // JsonException and would fail on the wrapper.
            throw e.InnerException;
        }
    }

    /// <summary>
    /// Compares text, not values, so a fixture must have no spaces, must list its keys in the order
    /// the record writes them, and must leave out what the compact form drops: null, zero and
    /// false. Empty lists and maps are kept, which is why {"send_applys":[]} and {"meta_data":{}}
    /// can be fixtures.
    /// </summary>
    internal static void RoundTrip(string typeName, string json)
    {
        // The cast is a check too: a type without IJsonWritable cannot be written back and fails
        // here.
        var record = (IJsonWritable)Read(typeName, json);
        Assert.Equal(json, JsonRules.ToJson(record, JsonForm.Compact));
    }

    // The keys that depart from the first-letter rule, each under its record; the envelope's "data" is tested with the envelope.
    [Theory]
    [InlineData("ClubEvent", "{\"RId\":7}")]
    [InlineData("QueryClubBattleArgs", "{\"page_num\":7}")]
    [InlineData("GetMailPageArgs", "{\"page_num\":7}")]
    [InlineData("GetMailPageV2Args", "{\"page_num\":7}")]
    [InlineData("QueryRankArgs", "{\"page_num\":7}")]
    [InlineData("MetaValue", "{\"val_type\":2}")]
    [InlineData("BaseAttrib", "{\"create_time\":\"7\"}")]
    [InlineData("OnFriendEvent", "{\"friend_event\":7}")]
    [InlineData("FriendList", "{\"send_applys\":[]}")]
    [InlineData("GetApplyListReply", "{\"send_applys\":[]}")]
    [InlineData("OnMailEvent", "{\"mail_event\":1}")]
    [InlineData("MatchSimpleInfo", "{\"meta_data\":{}}")]
    [InlineData("LobbyUser", "{\"meta_data\":{}}")]
    [InlineData("LobbyData", "{\"meta_data\":{}}")]
    [InlineData("LobbySimpleInfo", "{\"meta_data\":{}}")]
    [InlineData("FetchMatchSimpleInfoArgs", "{\"meta_keys\":[\"k\"]}")]
    [InlineData("FetchLobbySimpleInfoArgs", "{\"meta_keys\":[\"k\"]}")]
    [InlineData("MatchStrategy", "{\"per_camp\":5,\"camp_num\":2}")]
    [InlineData("CreateLobbyArgs", "{\"per_camp\":5}")]
    [InlineData("StartMatchingArgs", "{\"lobby_id\":\"7\",\"per_camp\":5,\"camp_num\":2}")]
    [InlineData("LobbyData", "{\"lobby_id\":\"7\"}")]
    [InlineData("LobbySimpleInfo", "{\"lobby_id\":\"7\"}")]
    [InlineData("OnLobbyEvent", "{\"lobby_id\":\"7\",\"lobby_event\":3}")]
    [InlineData("FindAndExecuteArgs", "{\"lobby_id\":\"7\"}")]
    [InlineData("CheckUserReply", "{\"lobby_id\":\"7\"}")]
    [InlineData("MarkLobbySharedArgs", "{\"lobby_id\":\"7\"}")]
    [InlineData("JoinLobbyArgs", "{\"lobby_id\":\"7\"}")]
    [InlineData("LeaveLobbyArgs", "{\"lobby_id\":\"7\"}")]
    [InlineData("SetMetadataArgs", "{\"lobby_id\":\"7\"}")]
    [InlineData("SendDataArgs", "{\"lobby_id\":\"7\"}")]
    [InlineData("StopMatchingArgs", "{\"lobby_id\":\"7\"}")]
    [InlineData("GetLobbyArgs", "{\"lobby_id\":\"7\"}")]
    [InlineData("FirePlayerArgs", "{\"lobby_id\":\"7\"}")]
    [InlineData("SearchLobbyArgs", "{\"per_num\":7}")]
    [InlineData("Comment", "{\"comment_id\":\"7\",\"tar_commentId\":\"6\"}")]
    [InlineData("DelCommentArgs", "{\"moment_id\":\"7\",\"comment_id\":\"6\"}")]
    [InlineData("Moment", "{\"moment_id\":\"7\"}")]
    [InlineData("DelMomentArgs", "{\"moment_id\":\"7\"}")]
    [InlineData("AddCommentArgs", "{\"moment_id\":\"7\",\"tar_cid\":\"6\"}")]
    [InlineData("LikeOpArgs", "{\"moment_id\":\"7\",\"is_like\":true}")]
    [InlineData("NoWatchUserOpArgs", "{\"is_add\":true}")]
    [InlineData("DisallowUserOpArgs", "{\"is_add\":true}")]
    [InlineData("UpdateRankArgs", "{\"is_add\":true}")]
    [InlineData("RankItem", "{\"snap_rank\":7}")]
    [InlineData("QueryRankArgs", "{\"is_asc\":true,\"is_snap\":true}")]
    [InlineData("DeleteRankArgs", "{\"is_asc\":true}")]
    [InlineData("QueryWithScoreArgs", "{\"min_score\":\"1\",\"max_score\":\"9\",\"is_asc\":true}")]
    [InlineData("QueryWithRankArgs", "{\"is_asc\":true}")]
    [InlineData("QueryWithMemberArgs", "{\"is_asc\":true}")]
    [InlineData("QueryRankReply", "{\"total_page\":2,\"member_rank\":3,\"member_score\":\"4\",\"member_metadata\":\"m\"}")]
    // Near misses that follow the rule.
    [InlineData("UpdateRankV2Args", "{\"isAsc\":true}")]
    [InlineData("UpdateRequest", "{\"isAsc\":true}")]
    [InlineData("QueryClubInviteListArgs", "{\"pageNum\":7}")]
    [InlineData("ListAvatarArgs", "{\"pageNum\":7}")]
    [InlineData("FriendList", "{\"applys\":[]}")]
    [InlineData("MatchMember", "{\"metadata\":{}}")]
    [InlineData("Avatar", "{\"avatarURL\":\"u\"}")]
    [InlineData("Value", "{\"vString\":\"s\",\"vInt64\":\"7\"}")]
    [InlineData("CdKeyAlias", "{\"cdKey\":\"K\"}")]
    [InlineData("FetchLobbySimpleInfoArgs", "{\"idList\":[\"7\"]}")]
    public void KeysAsTheRecordsGiveThem(string type, string json) => RoundTrip(type, json);

    /// <summary>
    /// Ties the fixture table to the generator's exception table by reading the InlineData
    /// attributes of KeysAsTheRecordsGiveThem through reflection. An exception added for a record
    /// that has no row there makes this test fail, and the assertion lists the record's name.
    /// </summary>
    [Fact]
    public void EveryKeyExceptionHasAFixture()
    {
        // The table above covers each of the 64 record keys that break the rule (the 65th is the envelope's).
        var covered = typeof(RecordJsonTests).GetMethod(nameof(KeysAsTheRecordsGiveThem))!.GetCustomAttributes<InlineDataAttribute>()
            .Select(a => (string)a.GetData(null!).First()[0]!).ToHashSet();
        // Exception keys have the form record, dot, key. Cutting at the last dot leaves the record
        // name, so a key such as "LobbyData.x" gives "LobbyData", and a nested name with its own
        // dot stays whole. The comparison is therefore made by record and not by single key. The
        // hand-written exception is filtered out first because it has no row in the table.
        var missing = Tools.BackendGen.Checks.KeyExceptions.Keys.Where(k => k != Tools.BackendGen.Checks.HandWrittenException)
            .Select(k => k[..k.LastIndexOf('.')]).Where(r => !covered.Contains(r)).ToList();
        Assert.Empty(missing);
    }

    // The 64-bit fields that travel as plain numbers, with a value above 2^53.
    [Theory]
    [InlineData("ChatSession", "{\"unread\":9007199254740993}")]
    [InlineData("CreateChatArgs", "{\"expireSec\":9007199254740993}")]
    [InlineData("CreatePrivateChatArgs", "{\"expireSec\":9007199254740993}")]
    [InlineData("CreateGroupChatArgs", "{\"expireSec\":9007199254740993}")]
    [InlineData("CreateChannelChatArgs", "{\"expireSec\":9007199254740993}")]
    [InlineData("DeleteChatMessageArgs", "{\"version\":9007199254740993}")]
    [InlineData("ClubData", "{\"resetWeekTime\":9007199254740993}")]
    [InlineData("ClubMemberWishing", "{\"exp\":9007199254740993}")]
    [InlineData("ClubBattleResult", "{\"time\":9007199254740993}")]
    [InlineData("ConditionRange", "{\"min\":-9007199254740993,\"max\":9007199254740993}")]
    [InlineData("AddActiveScoreArgs", "{\"time\":9007199254740993}")]
    [InlineData("KafkaPushMsg", "{\"time\":9007199254740993}")]
    [InlineData("MatchGroup", "{\"shareTime\":9007199254740993,\"shareList\":[1,9007199254740993]}")]
    [InlineData("MarkMatchSharedArgs", "{\"sid\":9007199254740993}")]
    [InlineData("LobbyData", "{\"shareTime\":9007199254740993,\"shareList\":[1,9007199254740993]}")]
    [InlineData("MarkLobbySharedArgs", "{\"sid\":9007199254740993}")]
    [InlineData("UpdateRankReply", "{\"score\":9007199254740993}")]
    [InlineData("UpdateRankV2Reply", "{\"score\":9007199254740993}")]
    [InlineData("TssSdkParams", "{\"roleid\":18446744073709551615}")]
    public void PlainNumberSixtyFourBitFields(string type, string json)
    {
        // 9007199254740993 is 2^53 + 1, which a double cannot hold: passing through one would give
        // 9007199254740992 and the texts would differ. The TssSdkParams row holds the largest
        // unsigned 64-bit value, which would overflow a signed field.
        RoundTrip(type, json);
        // Their string form is a misfit, unlike the converter fields'.
        var quoted = System.Text.RegularExpressions.Regex.Replace(json, "(-?\\d{6,})", "\"$1\"");
        // The pattern puts quotes round each run of six or more digits together with its minus
        // sign, so {"sid":9007199254740993} becomes {"sid":"9007199254740993"}. Short numbers such
        // as the 1 in shareList stay bare, and one quoted value is enough for the read to be
        // refused.
        Assert.ThrowsAny<JsonException>(() => Read(type, quoted));
    }

    // A sample of the converter fields: a number on the wire reads, and is written back as a decimal string.
    [Theory]
    [InlineData("ClubRedPacket", "{\"time\":1700000000000,\"exp\":9007199254740993}", "{\"time\":\"1700000000000\",\"exp\":\"9007199254740993\"}")]
    [InlineData("FriendItem", "{\"time\":5}", "{\"time\":\"5\"}")]
    [InlineData("ChatMessage", "{\"time\":\"-1\",\"ver\":12}", "{\"time\":\"-1\",\"ver\":\"12\"}")]
    [InlineData("MarkReadArgs", "{\"ids\":[5,\"6\"]}", "{\"ids\":[\"5\",\"6\"]}")]
    [InlineData("ListAvatarArgs", "{\"startTime\":1,\"stopTime\":2}", "{\"startTime\":\"1\",\"stopTime\":\"2\"}")]
    [InlineData("AckSessionVerReply", "{\"version\":9007199254740993}", "{\"version\":\"9007199254740993\"}")]
    [InlineData("RedPacketInfo", "{\"rid\":3,\"time\":4,\"exp\":5}", "{\"rid\":\"3\",\"time\":\"4\",\"exp\":\"5\"}")]
    [InlineData("CdKeyActivity", "{\"beginTime\":1,\"endTime\":2}", "{\"beginTime\":\"1\",\"endTime\":\"2\"}")]
    [InlineData("LobbyUser", "{\"score\":1200}", "{\"score\":\"1200\"}")]
    [InlineData("GetUUIDReply", "{\"id\":9007199254740993}", "{\"id\":\"9007199254740993\"}")]
    public void ConverterFieldsReadNumbersAndWriteStrings(string type, string given, string written) =>
        Assert.Equal(written, JsonRules.ToJson((IJsonWritable)Read(type, given), JsonForm.Compact));

    /// <summary>
    /// Sets the two output forms side by side on the same records. The full form writes fields that
    /// hold zero, false or null; the compact form leaves them out. The literals also fix the order
    /// of the keys, so reordering a record's fields breaks this test.
    /// </summary>
    [Fact]
    public void ZeroFalseAndEnumZeroInTheTwoForms()
    {
        // MailState.New has the value 0, so setting it cannot be told from leaving it unset: the
        // full form writes "state":0 and the compact form writes nothing.
        var page = new GetMailPageArgs { Appid = "A", Userid = "U", State = MailState.New };
        Assert.Equal("{\"appid\":\"A\",\"userid\":\"U\",\"page\":0,\"page_num\":0,\"state\":0}", JsonRules.ToJson(page, JsonForm.Full));
        Assert.Equal("{\"appid\":\"A\",\"userid\":\"U\"}", JsonRules.ToJson(page, JsonForm.Compact));
        // Any is -1. The compact form drops a value for being zero, not for being special, so this
        // one is written.
        page.State = MailState.Any;
        Assert.Equal("{\"appid\":\"A\",\"userid\":\"U\",\"state\":-1}", JsonRules.ToJson(page, JsonForm.Compact));

        // The two times are converter fields, so in the full form their zero is the string "0",
        // while page and pageNum write a bare 0. The compact form still treats the quoted kind as
        // zero and drops it.
        var avatars = new ListAvatarArgs { Appid = "A", ApiReview = ReviewType.Pending, ManualReview = ReviewType.Pending };
        Assert.Equal("{\"appid\":\"A\",\"apiReview\":0,\"manualReview\":0,\"startTime\":\"0\",\"stopTime\":\"0\",\"uploadId\":null,\"page\":0,\"pageNum\":0}",
            JsonRules.ToJson(avatars, JsonForm.Full));
        Assert.Equal("{\"appid\":\"A\"}", JsonRules.ToJson(avatars, JsonForm.Compact));

        // A record with nothing set shows both extremes: each field at its default in the full
        // form, and a bare pair of braces in the compact form.
        Assert.Equal("{\"operator\":0,\"pair\":null}", JsonRules.ToJson(new ValueOperator(), JsonForm.Full));
        Assert.Equal("{}", JsonRules.ToJson(new ValueOperator(), JsonForm.Compact));

        // The chosen form carries down into nested records. In the full form the unset defence is
        // null and offensive lists its own empty fields; in the compact form offensive shrinks to
        // its id and time. The time here is one of the plain-number fields, hence no quotes.
        var battle = new PostClubBattleArgs { Appid = "A", Offensive = new ClubBattleResult { Id = 2, Time = 1700000000 } };
        Assert.Equal("{\"appid\":\"A\",\"defence\":null,\"offensive\":{\"id\":2,\"dstid\":null,\"time\":1700000000,\"result\":0,\"medal\":0},\"condExpr\":null,"
            + "\"defenceMaxResult\":0,\"normalTicket\":0,\"mainTicket\":0,\"totalTicket\":0,\"normalMedal\":0,\"mainMedal\":0}", JsonRules.ToJson(battle, JsonForm.Full));
        Assert.Equal("{\"appid\":\"A\",\"offensive\":{\"id\":2,\"time\":1700000000}}", JsonRules.ToJson(battle, JsonForm.Compact));

        // This record brings together a negative enumeration value, text outside ASCII and an
        // unsigned maximum. The full form writes é as it is.
        var filter = new WordFilterArgs { Appid = "A", Userid = "U", Filter = Filter.Configured, Text = "hé", TssParams = new TssSdkParams { Roleid = ulong.MaxValue } };
        Assert.Equal("{\"appid\":\"A\",\"userid\":\"U\",\"filter\":-1,\"text\":\"hé\",\"disableChain\":false,\"tssParams\":{\"openid\":null,\"platid\":0,\"worldid\":0,"
            + "\"roleid\":18446744073709551615,\"rolelevel\":0,\"clientip\":null,\"rolename\":null,\"channel\":0},\"shumeiParams\":null,\"byteParams\":null,\"neteaseParam\":null}",
            JsonRules.ToJson(filter, JsonForm.Full));
        Assert.Equal("{\"appid\":\"A\",\"userid\":\"U\",\"filter\":-1,\"text\":\"h\\u00e9\",\"tssParams\":{\"roleid\":18446744073709551615}}", JsonRules.ToJson(filter, JsonForm.Compact));
    }

    // Replies and events as the backend sends them, one or more per service.
    [Theory]
    [InlineData("GetClubReply", "{\"club\":{\"id\":1,\"name\":\"Founders\",\"time\":\"1700000000000\",\"type\":1,\"meta\":[{\"name\":\"level\",\"value\":{\"type\":1,\"vInt64\":\"3\"}}],"
        + "\"memberList\":[{\"userid\":\"u1\",\"post\":3,\"attrib\":{\"uid\":\"u1\",\"create_time\":\"1\"},\"isOnline\":true}],\"eventList\":[{\"type\":7,\"RId\":2}],\"resetWeekTime\":1700600000}}")]
    [InlineData("OnClubEvent", "{\"event\":{\"type\":36,\"time\":\"1700000000000\",\"src\":\"u1\",\"srcPost\":2,\"notice\":\"hello\"}}")]
    [InlineData("QueryClubInviteListReply", "{\"total\":1,\"page\":[{\"userid\":\"u2\",\"metadata\":\"m\"}]}")]
    [InlineData("QueryUserInviteListReply", "{\"total\":1,\"page\":[{\"club\":{\"id\":2,\"name\":\"Wanderers\",\"inApply\":true}}]}")]
    [InlineData("QueryWishingHistoryReply", "{\"items\":[{\"wid\":4,\"donor\":\"npc-1\",\"time\":\"5\"}]}")]
    [InlineData("GetChatListReply", "{\"chats\":[{\"chatType\":3,\"sid\":\"9007199254740993\",\"unread\":2}],\"privateLimit\":4000000000}")]
    [InlineData("OnChatEvent", "{\"appid\":\"app1\",\"sid\":\"9007199254740993\",\"chatType\":2,\"related\":\"club:7\",\"msg\":{\"eventType\":5,\"userid\":\"u2\",\"time\":\"1700000000000\","
        + "\"ver\":\"12\",\"text\":\"hi\",\"members\":[\"u2\"],\"userAttrib\":{\"uid\":\"u2\",\"level\":3,\"online\":true,\"ext\":{\"k\":\"v\"}},\"memberAttribs\":[{\"uid\":\"u3\"}],\"state\":1}}")]
    [InlineData("TakeEventsReply", "{\"total\":1,\"events\":[{\"userid\":\"u1\",\"sessid\":\"9\",\"version\":\"4\",\"type\":6,\"dstid\":\"u2\"}]}")]
    [InlineData("OnSessionEvent", "{\"sessid\":\"9\",\"version\":\"4\",\"type\":4,\"data\":\"hi\"}")]
    [InlineData("GetApplyListReply", "{\"applys\":[{\"friendid\":\"u2\",\"time\":\"5\",\"online\":true}],\"send_applys\":[{\"friendid\":\"u3\"}],\"applyLimit\":50}")]
    [InlineData("OnFriendEvent", "{\"friend_event\":7,\"friendid\":\"u2\",\"accept\":true,\"friendAttrib\":{\"uid\":\"u2\"}}")]
    [InlineData("GetMailPageReply", "{\"total\":1,\"mails\":[{\"id\":\"9007199254740993\",\"from\":\"system\",\"state\":-1,\"expireAt\":\"1700600000000\"}]}")]
    [InlineData("OnMailEvent", "{\"mail_event\":1,\"id\":\"5\",\"from\":\"npc-1\"}")]
    [InlineData("GetAvatarReply", "{\"avatars\":[{\"userid\":\"u1\",\"review\":2,\"avatarURL\":\"http://127.0.0.1/a.png\"}]}")]
    [InlineData("QueryRankListReply", "{\"cursor\":4000000000,\"records\":[{\"rank\":\"level\",\"latest\":\"s1\"}]}")]
    [InlineData("QueryWithScoreReply", "{\"datas\":[{\"member\":\"u1\",\"rank\":1,\"score\":\"1500\",\"attrib\":{\"uid\":\"u1\"}}]}")]
    [InlineData("GetMatchGroupReply", "{\"group\":{\"id\":3,\"metadata\":{\"elo\":{\"val_type\":1,\"value\":\"42\"}},\"shareList\":[11]}}")]
    [InlineData("OnMatchEvent", "{\"eventType\":8,\"id\":3,\"target\":1,\"actions\":[{\"action\":1,\"key\":\"k\",\"value\":{\"value\":\"v\"},\"checksum\":4000000000}],\"camps\":[{\"members\":[{\"userid\":\"u1\"}]}],\"time\":\"5\"}")]
    [InlineData("OnLobbyEvent", "{\"appid\":\"A\",\"lobby_id\":\"9007199254740993\",\"lobby_event\":8,\"score\":\"3\",\"data\":\"AQID/w==\",\"camps\":[{\"users\":[{\"userid\":\"u1\",\"meta_data\":{}}]}],"
        + "\"server\":{\"address\":\"10.0.0.1:7000\",\"token\":\"t\"},\"target\":1,\"memberNum\":2}")]
    [InlineData("SendDataArgs", "{\"lobby_id\":\"7\",\"data\":\"\"}")]
    [InlineData("FindAndExecuteReply", "{\"reply\":{},\"error\":{\"errno\":2,\"stacktrace\":\"AQ==\"}}")]
    [InlineData("AcquireLockReply", "{\"token\":\"lock-1\"}")]
    [InlineData("GetValuesV2Reply", "{\"pairs\":[{\"userid\":\"u1\",\"pairs\":[{\"key\":\"k\",\"val\":\"v\"}]}]}")]
    [InlineData("SetValuesArgs", "{\"appid\":\"A\",\"paris\":[{\"key\":\"k\",\"val\":\"v\"}]}")]
    [InlineData("TruncateArgs", "{\"type\":1}")]
    [InlineData("ListActivityReply", "{\"total\":1,\"activitys\":[{\"actId\":9,\"alias\":[{\"alias\":\"A\",\"cdKey\":\"K\"}],\"keyNumber\":3}]}")]
    [InlineData("QueryMomentsReply", "{\"moments\":[{\"moment_id\":\"9007199254740993\",\"data\":\"aGk=\",\"comments\":[{\"comment_id\":\"2\",\"uid\":\"u2\",\"tar_commentId\":\"1\"}],\"likes\":[\"u3\"]}]}")]
    [InlineData("WordFilterReply", "{\"text\":\"h*\",\"dirty\":true,\"provider\":6,\"queryNumber\":1}")]
    [InlineData("OnBroadcastEvent", "{\"channel\":7,\"data\":\"d\"}")]
    [InlineData("GetChannelReply", "{\"channels\":[1,-2]}")]
    [InlineData("KafkaPushMsg", "{\"msgType\":2,\"users\":[\"u1\"],\"time\":5}")]
    [InlineData("GetRedPacketReply", "{\"packet\":{\"rid\":\"9007199254740993\",\"type\":2,\"tokenRequired\":true,\"luckyRecord\":{\"receiver\":\"u2\",\"isLucky\":true},\"record\":{\"receiver\":\"u1\",\"amount\":5}}}")]
    [InlineData("GetAttribReply", "{\"attribList\":[{\"uid\":\"u1\",\"create_time\":\"1700000000000\",\"subChannel\":\"s\",\"os\":\"android\",\"ext\":{}}]}")]
    [InlineData("StatChannelsReply", "{\"stats\":[{\"channel\":\"world\",\"num\":2,\"onlineNum\":1}]}")]
    public void RecordsAsTheBackendSendsThem(string type, string json) => RoundTrip(type, json);

    /// <summary>
    /// Shows that enumeration fields are read by number. The casts compare by value, so those
    /// checks hold whether or not the enumeration declares a name for the number.
    /// </summary>
    [Fact]
    public void AnyIntegerReadsIntoAnEnumeration()
    {
        var ev = (OnClubEvent)Read("OnClubEvent", "{\"event\":{\"type\":7}}");
        Assert.Equal((ClubEventType)7, ev.Event!.Type);
        // Also fixes FE_ForceAdd at 7, the number that travels on the wire; renumbering the
        // enumeration would break the exchange with the backend.
        Assert.Equal(FriendEventType.FE_ForceAdd, ((OnFriendEvent)Read("OnFriendEvent", "{\"friend_event\":7}")).FriendEvent);
        Assert.Equal((LobbyEvent)4, ((OnLobbyEvent)Read("OnLobbyEvent", "{\"lobby_event\":4}")).LobbyEvent);
    }

    /// <summary>
    /// Callers must be ready for a null list: an absent key and an explicit null both read as null,
    /// and just [] gives an empty list. Creating lists by default in the records would blur that
    /// difference and fail here.
    /// </summary>
    [Fact]
    public void MissingListsReadAsNullAndEmptyOnesAsEmpty()
    {
        // sharingValues is left out of this input on purpose, so one read gives both an empty list
        // and a missing one.
        var item = (FriendItem)Read("FriendItem", "{\"friendid\":\"u2\",\"values\":[]}");
        Assert.NotNull(item.Values);
        Assert.Empty(item.Values);
        Assert.Null(item.SharingValues);
        Assert.Null(((GetChatListReply)Read("GetChatListReply", "{\"chats\":null}")).Chats);
    }

    /// <summary>
    /// Covers a field that accepts an object of arbitrary shape but does not keep what was inside
    /// it.
    /// </summary>
    [Fact]
    public void AnyTakesEveryObjectAndWritesNone()
    {
        // The nested array, object and null must be skipped up to the matching brace. If the
        // reader stopped early or went too far, the spread key that follows would be misread.
        var args = (FindAndExecuteArgs)Read("FindAndExecuteArgs", "{\"args\":{\"x\":[1,{\"y\":2}],\"z\":null},\"spread\":true}");
        Assert.NotNull(args.Args);
        // The content of args is gone, yet the key is still written as {} because the field itself
        // is not null. Whoever reads such a record and sends it on loses the contents.
        Assert.Equal("{\"args\":{},\"spread\":true}", JsonRules.ToJson(args, JsonForm.Compact));
    }

    /// <summary>
    /// Guards public names that look like misspellings against being tidied up. The typeof names
    /// would fail to compile after a rename; the ones given as strings are looked up at run time,
    /// where GetProperty returns null for a changed name and the test throws.
    /// </summary>
    [Fact]
    public void NamesKeptAsTheBackendSpellsThem()
    {
        Assert.Equal("ClubWisingHistory", typeof(ClubWisingHistory).Name);
        Assert.Equal("Paris", typeof(SetValuesV2Args).GetProperty("Paris")!.Name);
        Assert.Equal("Activitys", typeof(ListActivityReply).GetProperty("Activitys")!.Name);
        Assert.Equal("Lobbys", typeof(SearchLobbyReply).GetProperty("Lobbys")!.Name);
        Assert.Equal("Datas", typeof(QueryWithRankReply).GetProperty("Datas")!.Name);
        // The lookup needs this exact list of parameter types, so changing the signature makes it
        // return null just as renaming the method does.
        Assert.NotNull(typeof(CometService).GetMethod("InsetChannel", [typeof(string), typeof(string[]), typeof(string[]), typeof(bool)]));
        // The nested enumerations stand apart from the top-level ones of the same name.
        Assert.Equal(2, (int)MetaValue.ValueType.Float);
        // The full name is needed to tell this enumeration from System.ValueType and from the one
        // nested in MetaValue, where 2 stands for Float.
        Assert.Equal(1, (int)Client.Backend.ValueType.Integer);
        Assert.Equal(1, (int)TruncateArgs.ClearType.App);
    }

    /// <summary>
    /// FindDecoder maps a message name to a function from JSON text to a record, and gives null for
    /// a name it does not hold. The nested entry names must stay unknown to it, while event names
    /// must resolve.
    /// </summary>
    [Fact]
    public void NestedEntryRecordsStayOutOfTheNameTable()
    {
        Assert.Null(BackendTables.FindDecoder("MetadataEntry"));
        Assert.Null(BackendTables.FindDecoder("MetaDataEntry"));
        Assert.Null(BackendTables.FindDecoder("LobbyCamp"));
        // The name is accepted with the "pbs." prefix here and without it on the next line, so
        // both spellings have to keep working. The decoder is then run, to prove that it builds
        // the right type.
        Assert.IsType<OnLobbyEvent>(BackendTables.FindDecoder("pbs.OnLobbyEvent")!("{\"lobby_id\":\"5\"}"));
        Assert.IsType<OnMatchEvent>(BackendTables.FindDecoder("OnMatchEvent")!("{}"));
        // An exact count, so adding or removing a service means changing this number together with
        // the table.
        Assert.Equal(21, BackendTables.ServiceNames.Length);
    }
}
