/*
 * Holds the expected shape of the backend schema as tables and constants, and compares a parsed
 * schema with them, gathering errors instead of stopping at the first. Run goes through services
 * and calls, then records and fields, then walks the two field tables the other way to find
 * entries the schema does not honour. Counters filled in the field pass feed the closing totals,
 * which are compared once no service of the table is missing. Until then the missing ones are
 * listed in the report, so a partly written schema can pass. Field types and call identities must
 * already be resolved by SchemaParser.
 */
using System.Globalization;

namespace Tools.BackendGen;

/// <summary>
/// The totals the backend's documentation states, checked against the schema. Per service the call and
/// identity counts must match as soon as the service is in the schema; the whole-set totals (calls,
/// identities, methods, 64-bit fields, key exceptions) are checked once all 21 services are.
/// </summary>
public static class Checks
{
    /// <summary>Calls, app+user, app only, none; per service.</summary>
    public static readonly IReadOnlyDictionary<string, (int Calls, int AppUser, int App, int None)> Services =
        new Dictionary<string, (int, int, int, int)>(StringComparer.Ordinal)
        {
            // In each row the last three numbers add up to the first, here 40 + 10 + 0 = 50,
            // because a call has exactly one identity.
            ["ClubService"] = (50, 40, 10, 0),
            ["ChattingService"] = (24, 16, 8, 0),
            ["FriendService"] = (21, 21, 0, 0),
            ["ChatService"] = (18, 14, 4, 0),
            ["RankingService"] = (16, 1, 15, 0),
            ["MailService"] = (15, 13, 2, 0),
            ["MatchmakerService"] = (15, 14, 1, 0),
            ["KVStoreService"] = (14, 8, 6, 0),
            ["MatchService"] = (12, 10, 2, 0),
            ["MomentsService"] = (11, 11, 0, 0),
            ["CometService"] = (7, 3, 3, 1),
            ["CdKeyService"] = (7, 1, 6, 0),
            ["RedPacketService"] = (6, 6, 0, 0),
            ["AttribService"] = (6, 3, 3, 0),
            ["AvatarService"] = (4, 1, 3, 0),
            ["BroadcastService"] = (4, 4, 0, 0),
            ["PushService"] = (3, 0, 3, 0),
            ["LockerService"] = (3, 0, 1, 2),
            ["WordFilterService"] = (2, 1, 1, 0),
            ["NSAuthService"] = (1, 0, 0, 1),
            ["SnowflakeService"] = (1, 0, 0, 1),
        };

    /// <summary>
    /// These are the column sums of the table above, and 167 + 68 + 5 = 240, so they must move
    /// together with the rows.
    /// </summary>
    public const int TotalCalls = 240, TotalAppUser = 167, TotalApp = 68, TotalNone = 5;
    /// <summary>
    /// The method total follows from the call totals, as Run counts 3 methods for a call without
    /// identity and 5 for any other: 5 * 3 + 235 * 5 = 1190. The 22 and 65 equal the entry counts
    /// of PlainLongs and KeyExceptions, so adding an entry there means raising the number here.
    /// </summary>
    public const int TotalMethods = 1190, TotalStringLongs = 163, TotalPlainLongs = 22, TotalKeyExceptions = 65;
    /// <summary>
    /// Shown in the closing report line and not compared with anything; the record check uses
    /// TotalRecords.
    /// </summary>
    public const int StatedRecords = 589;

    /// <summary>What the record lists add up to (one more than the stated total), and the schema's enumerations
    /// (the push channel's state is the 42nd, written by hand).</summary>
    public const int TotalRecords = 590, TotalEnums = 41, TotalErrorEnums = 14;

    /// <summary>The one key exception outside the schema: the envelope's "data", written by hand.</summary>
    public const string HandWrittenException = "Response.RawData";

    /// <summary>Every field whose key departs from the first-letter rule, with its key.</summary>
    public static readonly IReadOnlyDictionary<string, string> KeyExceptions = BuildKeyExceptions();

    /// <summary>Every 64-bit field that travels as a plain number.</summary>
    public static readonly IReadOnlySet<string> PlainLongs = new HashSet<string>(StringComparer.Ordinal)
    {
        "ChatSession.Unread", "CreateChatArgs.ExpireSec", "CreatePrivateChatArgs.ExpireSec", "CreateGroupChatArgs.ExpireSec",
        "CreateChannelChatArgs.ExpireSec", "DeleteChatMessageArgs.Version", "ClubData.ResetWeekTime", "ClubMemberWishing.Exp",
        "ClubBattleResult.Time", "ConditionRange.Min", "ConditionRange.Max", "AddActiveScoreArgs.Time", "KafkaPushMsg.Time",
        "MatchGroup.ShareTime", "MatchGroup.ShareList", "MarkMatchSharedArgs.Sid", "LobbyData.ShareTime", "LobbyData.ShareList",
        "MarkLobbySharedArgs.Sid", "UpdateRankReply.Score", "UpdateRankV2Reply.Score", "TssSdkParams.Roleid",
    };

    /// <summary>
    /// Runs from a static initialiser, so a repeated id, on which Dictionary.Add throws, fails the
    /// initialisation of the type before Run can check anything.
    /// </summary>
    private static Dictionary<string, string> BuildKeyExceptions()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        // Takes the JSON key first, then the field, then the records that share both: the
        // "camp_num" line below yields "MatchStrategy.CampNum" and "StartMatchingArgs.CampNum",
        // each mapped to "camp_num".
        void Add(string key, string field, params string[] records)
        {
            foreach (var r in records) d.Add(r + "." + field, key);
        }
        d.Add(HandWrittenException, "data");
        // An exception although key and field look alike: the first-letter rule would turn RId
        // into "rId".
        Add("RId", "RId", "ClubEvent");
        Add("page_num", "PageNum", "QueryClubBattleArgs", "GetMailPageArgs", "GetMailPageV2Args", "QueryRankArgs");
        Add("val_type", "ValType", "MetaValue");
        Add("create_time", "CreateTime", "BaseAttrib");
        Add("friend_event", "FriendEvent", "OnFriendEvent");
        Add("send_applys", "SendApplys", "FriendList", "GetApplyListReply");
        Add("mail_event", "MailEvent", "OnMailEvent");
        Add("meta_data", "MetaData", "MatchSimpleInfo", "LobbyUser", "LobbyData", "LobbySimpleInfo");
        Add("meta_keys", "MetaKeys", "FetchMatchSimpleInfoArgs", "FetchLobbySimpleInfoArgs");
        Add("per_camp", "PerCamp", "MatchStrategy", "CreateLobbyArgs", "StartMatchingArgs");
        Add("camp_num", "CampNum", "MatchStrategy", "StartMatchingArgs");
        Add("lobby_id", "LobbyId", "LobbyData", "LobbySimpleInfo", "OnLobbyEvent", "FindAndExecuteArgs", "CheckUserReply",
            "MarkLobbySharedArgs", "JoinLobbyArgs", "LeaveLobbyArgs", "SetMetadataArgs", "SendDataArgs", "StartMatchingArgs",
            "StopMatchingArgs", "GetLobbyArgs", "FirePlayerArgs");
        Add("lobby_event", "LobbyEvent", "OnLobbyEvent");
        Add("per_num", "PerNum", "SearchLobbyArgs");
        Add("comment_id", "CommentId", "Comment", "DelCommentArgs");
        // The key mixes an underscore with a capital I, so a snake-case conversion of the field
        // name would not produce it.
        Add("tar_commentId", "TarCommentId", "Comment");
        Add("moment_id", "MomentId", "Moment", "DelMomentArgs", "AddCommentArgs", "DelCommentArgs", "LikeOpArgs");
        Add("tar_cid", "TarCid", "AddCommentArgs");
        Add("is_like", "IsLike", "LikeOpArgs");
        Add("is_add", "IsAdd", "NoWatchUserOpArgs", "DisallowUserOpArgs", "UpdateRankArgs");
        Add("snap_rank", "SnapRank", "RankItem");
        Add("is_asc", "IsAsc", "QueryRankArgs", "DeleteRankArgs", "QueryWithScoreArgs", "QueryWithRankArgs", "QueryWithMemberArgs");
        Add("is_snap", "IsSnap", "QueryRankArgs");
        Add("total_page", "TotalPage", "QueryRankReply");
        Add("member_rank", "MemberRank", "QueryRankReply");
        Add("member_score", "MemberScore", "QueryRankReply");
        Add("member_metadata", "MemberMetadata", "QueryRankReply");
        Add("min_score", "MinScore", "QueryWithScoreArgs");
        Add("max_score", "MaxScore", "QueryWithScoreArgs");
        return d;
    }

    /// <summary>Runs every check; errors make the generator fail, the report says what is transcribed so far.</summary>
    public static (List<string> Errors, List<string> Report) Run(Schema schema)
    {
        var errors = new List<string>();
        var report = new List<string>();
        var present = new HashSet<string>(StringComparer.Ordinal);

        foreach (var s in schema.Services)
        {
            // A service skipped here or on the next check has no counts compared, yet its calls
            // still enter the count over the whole schema further down.
            if (!Services.TryGetValue(s.Name, out var want)) { errors.Add($"line {s.Line}: {s.Name} is not one of the 21 services"); continue; }
            if (!present.Add(s.Name)) { errors.Add($"line {s.Line}: {s.Name} declared twice"); continue; }
            // Tuples compare by position, so the order of the four counts must stay that of the
            // table's columns.
            var got = (s.Calls.Count, Count(s, Identity.AppUser), Count(s, Identity.App), Count(s, Identity.None));
            if (got != want)
                errors.Add($"{s.Name}: calls/app+user/app/none are {Fmt(got)}, expected {Fmt(want)}");
            // Call names are unique within their service; the same name in two services is
            // accepted.
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var c in s.Calls)
            {
                if (!names.Add(c.Name)) errors.Add($"line {c.Line}: call {c.CallName} declared twice");
            }
        }

        var longs = 0;
        var plain = 0;
        var exceptionsInSchema = 0;
        foreach (var r in schema.Records)
        {
            // Holds final keys, not field names, so an explicit key that collides with a derived
            // one is found too, such as a field PageNum beside another with key=pageNum.
            var keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var f in r.Fields)
            {
                var id = r.Name + "." + f.Name;
                if (!keys.Add(f.Key)) errors.Add($"line {f.Line}: key \"{f.Key}\" twice in {r.Name}");
                // An explicit key passes when the table lists this field with the same key. One
                // equal to the derived key is refused, so that key= marks real departures: for
                // QueryRankArgs.PageNum, key=page_num is counted and key=pageNum is an error.
                if (f.ExplicitKey != null)
                {
                    if (f.ExplicitKey == FieldDef.RuleKey(f.Name)) errors.Add($"line {f.Line}: {id} names the key the rule gives anyway");
                    else if (!KeyExceptions.TryGetValue(id, out var k) || k != f.ExplicitKey) errors.Add($"line {f.Line}: {id} key \"{f.ExplicitKey}\" is not a known key exception");
                    else exceptionsInSchema++;
                }
                // One array level is taken off, so long[] counts like long and longnum[] like
                // longnum. A map stays as it is, so map<string,long> enters neither counter.
                var scalar = f.Type.Kind == TypeKind.Array ? f.Type.Element! : f.Type;
                if (scalar.Kind == TypeKind.Long) longs++;
                // Type and table must agree in both directions: a plain-number type needs an entry
                // in PlainLongs, and a listed field of another type ends in the else branch.
                if (scalar.Kind is TypeKind.LongNumber or TypeKind.ULong)
                {
                    plain++;
                    if (!PlainLongs.Contains(id)) errors.Add($"line {f.Line}: {id} is a plain-number 64-bit field but should carry the string form");
                }
                else if (PlainLongs.Contains(id))
                {
                    errors.Add($"line {f.Line}: {id} must be a plain-number 64-bit field (longnum)");
                }
            }
        }
        // The field pass looks at explicit keys, so a listed field that lacks its key= passes it
        // unnoticed. Here Key falls back to the derived form and the mismatch shows: "pageNum" is
        // not "page_num".
        foreach (var (id, key) in KeyExceptions)
        {
            // This id stands for no schema record; it comes back as the + 1 in the counts below.
            if (id == HandWrittenException) continue;
            // The split is at the last dot because a nested record has dots in its own name:
            // "Outer.Inner.Field" gives the record "Outer.Inner" and the field "Field".
            var dot = id.LastIndexOf('.');
            // An absent record is no error, as the schema may still be incomplete.
            if (!schema.RecordsByName.TryGetValue(id[..dot], out var rec)) continue;
            var f = rec.Fields.FirstOrDefault(x => x.Name == id[(dot + 1)..]);
            if (f == null || f.Key != key) errors.Add($"{id} must travel under the key \"{key}\"");
        }
        // The type of a listed field was checked in the field pass. What is left to find is a
        // record that exists without the field; an absent record is passed over again.
        foreach (var id in PlainLongs)
        {
            var dot = id.LastIndexOf('.');
            if (schema.RecordsByName.TryGetValue(id[..dot], out var rec) && rec.Fields.All(x => x.Name != id[(dot + 1)..]))
                errors.Add($"{id} is missing from its record");
        }

        var calls = schema.Services.SelectMany(s => s.Calls).ToList();
        var methods = calls.Sum(c => c.Identity == Identity.None ? 3 : 5);
        // Sorted so that the report does not depend on the order of the dictionary.
        var pending = Services.Keys.Where(k => !present.Contains(k)).OrderBy(k => k, StringComparer.Ordinal).ToList();
        report.Add(string.Create(CultureInfo.InvariantCulture,
            $"transcribed: {present.Count} of 21 services ({string.Join(", ", schema.Services.Select(s => s.Name))}); {calls.Count} of {TotalCalls} calls"));
        report.Add(string.Create(CultureInfo.InvariantCulture,
            $"identities app+user/app/none: {calls.Count(c => c.Identity == Identity.AppUser)}/{calls.Count(c => c.Identity == Identity.App)}/{calls.Count(c => c.Identity == Identity.None)}; methods: {methods}"));
        report.Add(string.Create(CultureInfo.InvariantCulture,
            $"records: {schema.Records.Count}, enums: {schema.Enums.Count}; 64-bit fields as strings/numbers: {longs}/{plain}; key exceptions: {exceptionsInSchema + 1} (the envelope's \"data\" included)"));

        // The set of present names takes in known services alone, so an empty pending list means
        // that all 21 were seen. Comparing the totals earlier would fail a schema that is still
        // being filled in.
        if (pending.Count == 0)
        {
            void Total(string what, int got, int want)
            {
                if (got != want) errors.Add(string.Create(CultureInfo.InvariantCulture, $"whole set: {what} is {got}, expected {want}"));
            }
            Total("calls", calls.Count, TotalCalls);
            Total("app+user calls", calls.Count(c => c.Identity == Identity.AppUser), TotalAppUser);
            Total("app-only calls", calls.Count(c => c.Identity == Identity.App), TotalApp);
            Total("calls without identity", calls.Count(c => c.Identity == Identity.None), TotalNone);
            Total("methods", methods, TotalMethods);
            Total("64-bit fields as strings", longs, TotalStringLongs);
            Total("64-bit fields as numbers", plain, TotalPlainLongs);
            Total("key exceptions", exceptionsInSchema + 1, TotalKeyExceptions);
            Total("records", schema.Records.Count, TotalRecords);
            Total("enumerations", schema.Enums.Count, TotalEnums);
            // Told apart by the prefix "Err" of the full name, case-sensitive, so an enum nested
            // in a record is judged by the start of the outer record's name.
            Total("error-code enumerations", schema.Enums.Count(e => e.Name.StartsWith("Err", StringComparison.Ordinal)), TotalErrorEnums);
            report.Add(string.Create(CultureInfo.InvariantCulture, $"whole set checked; records {schema.Records.Count} against the stated {StatedRecords}"));
        }
        else
        {
            report.Add("pending (whole-set totals checked once these are in): " + string.Join(", ", pending));
        }
        return (errors, report);
    }

    private static int Count(ServiceDef s, Identity id) => s.Calls.Count(c => c.Identity == id);

    /// <summary>
    /// Joins the numbers in tuple order, so the ClubService row reads 50/40/10/0 in an error
    /// message.
    /// </summary>
    private static string Fmt((int, int, int, int) t) => string.Create(CultureInfo.InvariantCulture, $"{t.Item1}/{t.Item2}/{t.Item3}/{t.Item4}");
}
