/*
 * Keeps each application's clubs and answers the club calls, which Handle runs inside the state's
 * lock. Calls that need a post go through Officer, which finds the caller's club, notes the
 * activity and tests the post; they then edit the records and let ClubEvent store and push the
 * news. Queries filter with Matches and page their results. The public Add methods put in clubs,
 * members, applications and invitations; they take the lock themselves and push nothing.
 */
using System.Globalization;

namespace Servers.Backend.State;

// Clubs: members with posts, meta values, applications, invitations and an event log; changes are pushed to
// the members as "OnClubEvent".
public sealed partial class BackendState
{
    /// <summary>Club posts as the records number them.</summary>
    public const int PostMember = 0, PostDirector = 1, PostVice = 2, PostPresident = 3;
    private const int EtChange = 3, EtDemised = 5, EtImpeach = 6, EtMaxLog = 30, EtMetaUpdate = 34, EtNoticeUpdate = 36;
    private const int NotFoundClub = 13001, NotInClub = 13002, PermissionDenied = 13005, NotInClubApply = 13007, ActivePresident = 13018;
    private const int OpAssign = 0, OpInc = 1, OpUnset = 2;
    private const int ValueString = 0, ValueInteger = 1;

    internal sealed class ClubData(int id)
    {
        public int Id { get; } = id;
        /// <summary>
        /// Owner must name the member whose post is PostPresident, so a change of president writes
        /// both.
        /// </summary>
        public string? Name, Desc, Notice, Owner;
        public long Time, ResetWeekTime;
        public int Type, HistoryScore, TotalScore, WeekScore;
        public List<MetaData> Meta { get; } = [];
        public OrderedDictionary<string, ClubMemberData> Members { get; } = new(StringComparer.Ordinal);
        public OrderedDictionary<string, (long Time, string? Metadata)> Applies { get; } = new(StringComparer.Ordinal);
        public OrderedDictionary<string, string?> Invites { get; } = new(StringComparer.Ordinal);
        public List<ClubEventData> Events { get; } = [];
    }

    internal sealed class MetaData(string? name)
    {
        public string? Name = name, VString;
        /// <summary>
        /// Decides which of VString and VInt64 holds the value.
        /// </summary>
        public int Type;
        public long VInt64;

        /// <summary>
        /// The form that query conditions compare with: the integer 42 is matched as the text "42".
        /// </summary>
        public string? Text => Type == ValueInteger ? VInt64.ToString(CultureInfo.InvariantCulture) : VString;
    }

    internal sealed class ClubMemberData(int post, long time)
    {
        public int Post = post;
        /// <summary>
        /// LastActive starts at the given time and is renewed by Officer; ImpeachPresident measures
        /// the president's idle time from it.
        /// </summary>
        public long Time = time, LastActive = time;
    }

    internal sealed class ClubEventData
    {
        /// <summary>
        /// For a change of post, DstPost is the target's post after it and DstPost2 the one before.
        /// </summary>
        public int Type, SrcPost, DstPost, DstPost2;
        public long Time;
        public string? Src, Dst, Notice;
        public List<MetaData>? Meta;
    }

    private Reply? Club(Ctx c, string rpc)
    {
        var a = c.A;
        switch (rpc)
        {
            case "QueryClub":
            {
                var me = c.Me;
                var query = a.Str("query");
                var conditions = a.Objs("conditions").Concat(a.Objs("conditions1")).Concat(a.Objs("conditions2")).ToList();
                // The query is a part of the name, ignoring case, or the exact id: "12" finds club
                // 12 and a club named Top12, but not club 123 by its id.
                var clubs = c.App.Clubs.Values.Where(k => (string.IsNullOrEmpty(query) || (k.Name ?? "").Contains(query, StringComparison.OrdinalIgnoreCase)
                    || k.Id.ToString(CultureInfo.InvariantCulture) == query) && conditions.All(x => Matches(k, x))).ToList();
                return Reply.Ok(JsonOut.Of(o => o.Num("total", clubs.Count)
                    .Each("pages", Page(clubs, a.Int("page"), a.Int("pageNum")), (w, k) => WriteClubSimple(w, c, k, me.Id))));
            }
            case "GetClub":
            {
                // Reading Me makes the caller known before the lookup, so in the demo world its
                // seeding is done by the time the club is read.
                c.Me.Seen = true;
                if (!c.App.Clubs.TryGetValue(a.Int("id"), out var club)) return Reply.Fail(NotFoundClub, "no such club");
                return Reply.Ok(JsonOut.Of(o => o.One("club", club, (w, k) => WriteClub(w, c, k))));
            }
            case "GetClubMember":
            {
                var member = a.Str("member") ?? "";
                // Looks up the member asked for, not the caller. Since ClubOf found the user in
                // this club, the Members lookup below cannot fail.
                var club = ClubOf(c.App, member);
                if (club == null) return Reply.Fail(NotInClub, member + " is in no club");
                return Reply.Ok(JsonOut.Of(o => o.Num("id", club.Id).One("member", club, (w, k) => WriteMember(w, c, member, k.Members[member]))));
            }
            case "UpdateNotice":
            {
                if (Officer(c, a.Int("minPost"), out var club, out var me, out var post) is { } fail) return fail;
                club.Notice = a.Str("notice");
                ClubEvent(c, club, new ClubEventData { Type = EtNoticeUpdate, Src = me, SrcPost = post, Notice = club.Notice });
                return Reply.Done;
            }
            case "UpdateMeta":
            {
                if (Officer(c, a.Int("minPost"), out var club, out var me, out var post) is { } fail) return fail;
                // Operators run in the order sent, each on the result of the one before: assigning
                // the integer 5 and then increasing by 2 leaves 7.
                foreach (var op in a.Objs("operators")) Apply(club.Meta, op);
                ClubEvent(c, club, new ClubEventData { Type = EtMetaUpdate, Src = me, SrcPost = post, Meta = club.Meta });
                return Reply.Ok(JsonOut.Of(o => o.Num("id", club.Id).Each("meta", club.Meta, WriteMeta).Num("checkFailIdx", -1)));
            }
            case "CancelApplyJoinClub":
            {
                var me = c.Me;
                if (!c.App.Clubs.TryGetValue(a.Int("id"), out var club)) return Reply.Fail(NotFoundClub, "no such club");
                if (!club.Applies.Remove(me.Id)) return Reply.Fail(NotInClubApply, "no application to cancel");
                return Reply.Done;
            }
            case "ChangePost":
            {
                if (Officer(c, PostVice, out var club, out var me, out var post) is { } fail) return fail;
                var dst = a.Str("dstid") ?? "";
                var to = a.Int("dstPost");
                if (!club.Members.TryGetValue(dst, out var target)) return Reply.Fail(NotInClub, dst + " is not in the club");
                // Posts can be given and taken strictly below the caller's own, and not to
                // oneself. A vice (2) may make a member (0) a director (1), but may not name
                // another vice nor change one. The presidency is excluded here; DemiseTo hands it
                // over.
                if (dst == me || to is < PostMember or >= PostPresident || to >= post || target.Post >= post) return Reply.Fail(PermissionDenied, "the post is not yours to give");
                var before = target.Post;
                target.Post = to;
                ClubEvent(c, club, new ClubEventData { Type = EtChange, Src = me, SrcPost = post, Dst = dst, DstPost = to, DstPost2 = before });
                return Reply.Ok(JsonOut.Of(o => o.Num("id", club.Id)));
            }
            case "DemiseTo":
            {
                if (Officer(c, PostPresident, out var club, out var me, out _) is { } fail) return fail;
                var dst = a.Str("dstid") ?? "";
                // Refusing the caller as target matters: the two post writes below would otherwise
                // hit one record and leave the club without a president.
                if (dst == me || !club.Members.TryGetValue(dst, out var target)) return Reply.Fail(NotInClub, dst + " is not in the club");
                var before = target.Post;
                target.Post = PostPresident;
                club.Members[me].Post = PostMember;
                club.Owner = dst;
                ClubEvent(c, club, new ClubEventData { Type = EtDemised, Src = me, SrcPost = PostPresident, Dst = dst, DstPost = PostPresident, DstPost2 = before });
                return Reply.Ok(JsonOut.Of(o => o.Num("id", club.Id)));
            }
            case "ImpeachPresident":
            {
                // Any member may try. Officer has just renewed the caller's own LastActive, which
                // does not affect the idle test, as a calling president is turned away next.
                if (Officer(c, PostMember, out var club, out var me, out var post) is { } fail) return fail;
                if (post == PostPresident) return Reply.Fail(PermissionDenied, "the president cannot impeach");
                // With no president, FirstOrDefault gives a default pair whose key and value are
                // null; the caller then takes the vacant post and dstid is null.
                var president = club.Members.FirstOrDefault(m => m.Value.Post == PostPresident);
                // An idle time of exactly the given days is enough: for 7 days the limit is
                // 604,800,000 ms, and a president last active 6 days ago keeps the post. The long
                // factor avoids int overflow.
                if (president.Value != null && c.Now - president.Value.LastActive < a.Int("day") * 86400000L)
                    return Reply.Fail(ActivePresident, "the president is active");
                if (president.Value != null) president.Value.Post = PostMember;
                club.Members[me].Post = PostPresident;
                club.Owner = me;
                ClubEvent(c, club, new ClubEventData { Type = EtImpeach, Src = me, SrcPost = post, Dst = president.Key, DstPost = PostMember, DstPost2 = PostPresident });
                return Reply.Ok(JsonOut.Of(o => o.Str("dstid", president.Key)));
            }
            case "QueryClubInviteList":
            {
                if (!c.App.Clubs.TryGetValue(a.Int("id"), out var club)) return Reply.Fail(NotFoundClub, "no such club");
                return Reply.Ok(JsonOut.Of(o => o.Num("total", club.Invites.Count).Each("page", Page(club.Invites, a.Int("page"), a.Int("pageNum")),
                    (w, i) => { w.Str("userid", i.Key).Str("metadata", i.Value); WriteAttribOf(w, c, "attrib", i.Key); })));
            }
            case "QueryUserInviteList":
            {
                var me = c.Me;
                var clubs = c.App.Clubs.Values.Where(k => k.Invites.ContainsKey(me.Id)).ToList();
                return Reply.Ok(JsonOut.Of(o => o.Num("total", clubs.Count).Each("page", Page(clubs, a.Int("page"), a.Int("pageNum")),
                    (w, k) => w.One("club", k, (x, y) => WriteClubSimple(x, c, y, me.Id)))));
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// Scans in ascending club id and returns the first match, or null. The calls take a user to be
    /// in one club at a time, which AddClubMember keeps by removing the user elsewhere.
    /// </summary>
    private static ClubData? ClubOf(AppData app, string user) => app.Clubs.Values.FirstOrDefault(k => k.Members.ContainsKey(user));

    // The caller's club, when the caller holds at least the post asked for.
    private static Reply? Officer(Ctx c, int minPost, out ClubData club, out string me, out int post)
    {
        // On success the method returns null with all three out values set. Without a club, club
        // is null, so callers must return the failure before using it.
        me = c.Me.Id;
        post = 0;
        club = ClubOf(c.App, me)!;
        if (club == null) return Reply.Fail(NotInClub, "not in a club");
        var member = club.Members[me];
        // Counts as activity even when the post turns out too low.
        member.LastActive = c.Now;
        post = member.Post;
        return post >= minPost ? null : Reply.Fail(PermissionDenied, "the post is too low");
    }

    private static bool Matches(ClubData club, Args condition)
    {
        var key = condition.Str("key");
        // The built-in keys win over meta entries of the same name. A meta name the club lacks
        // gives null.
        string? text = key switch
        {
            "id" => club.Id.ToString(CultureInfo.InvariantCulture),
            "name" => club.Name,
            "type" => club.Type.ToString(CultureInfo.InvariantCulture),
            "memberNum" => club.Members.Count.ToString(CultureInfo.InvariantCulture),
            _ => club.Meta.FirstOrDefault(m => m.Name == key)?.Text,
        };
        // Each kind of test present must hold, and a condition with none of the three accepts the
        // club.
        if (condition.Obj("condEqual") is { } eq && text != eq.Str("value")) return false;
        if (condition.Obj("condIn") is { } any && !(any.Strs("values") ?? []).Contains(text)) return false;
        if (condition.Obj("condRange") is { } range)
        {
            // Text that is not a whole number, or is missing, fails a range. Both bounds are
            // inclusive.
            if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return false;
            if (n < range.Long("min") || n > range.Long("max")) return false;
        }
        return true;
    }

    private static void Apply(List<MetaData> meta, Args op)
    {
        var pair = op.Obj("pair");
        var name = pair?.Str("name");
        if (name == null) return;
        var value = pair!.Value.Obj("value");
        var entry = meta.FirstOrDefault(m => m.Name == name);
        switch (op.Int("operator"))
        {
            case OpAssign:
                if (entry == null) meta.Add(entry = new MetaData(name));
                // Assigning replaces the type and both value fields, so nothing of the old value
                // is left. Without a value the entry becomes a string with null text.
                entry.Type = value?.Int("type") ?? ValueString;
                entry.VString = value?.Str("vString");
                entry.VInt64 = value?.Long("vInt64") ?? 0;
                break;
            case OpInc:
                // A missing entry starts as an integer 0, so increasing it by 5 gives 5. An
                // existing entry keeps its type.
                if (entry == null) meta.Add(entry = new MetaData(name) { Type = ValueInteger });
                entry.VInt64 += value?.Long("vInt64") ?? 0;
                break;
            case OpUnset:
                if (entry != null) meta.Remove(entry);
                break;
        }
    }

    /// <summary>
    /// Call it after the change: recipients and JSON are taken from the club as it stands now.
    /// </summary>
    private static void ClubEvent(Ctx c, ClubData club, ClubEventData ev)
    {
        ev.Time = c.Now;
        // With 30 as the bound, post changes (3), demises (5) and impeachments (6) are stored,
        // while meta (34) and notice (36) updates are pushed without being stored.
        if (ev.Type < EtMaxLog) club.Events.Add(ev);
        var data = JsonOut.Of(o => o.One("event", ev, (w, e) => WriteEvent(w, club, e)));
        foreach (var id in club.Members.Keys) c.Push(id, "OnClubEvent", data);
    }

    private static void WriteMeta(JsonOut o, MetaData m) =>
        o.Str("name", m.Name).Obj("value").Num("type", m.Type).Str("vString", m.VString).Long("vInt64", m.VInt64).End();

    /// <summary>
    /// Name, description, scores and owner come from the club at the time of writing, so a stored
    /// event read later shows the current ones. The notice does too unless the event has its own.
    /// </summary>
    private static void WriteEvent(JsonOut o, ClubData club, ClubEventData e) => o
        .Num("type", e.Type).Long("time", e.Time).Str("src", e.Src).Num("srcPost", e.SrcPost).Str("dst", e.Dst).Num("dstPost", e.DstPost)
        .Num("dstPost2", e.DstPost2).Num("RId", 0).Str("name", club.Name).Str("desc", club.Desc).Str("notice", e.Notice ?? club.Notice)
        .Each("meta", e.Meta, WriteMeta).Num("historyScore", club.HistoryScore).Num("totalScore", club.TotalScore).Num("curScore", 0)
        .Num("weekScore", club.WeekScore).Str("owner", club.Owner).Num("itemId", 0).Num("itemNum", 0);

    /// <summary>
    /// The constant zeros and the null fill fields of the record for which the state keeps no
    /// value.
    /// </summary>
    private void WriteMember(JsonOut o, Ctx c, string id, ClubMemberData m)
    {
        o.Str("userid", id).Num("post", m.Post).Long("time", m.Time).Null("actives").Num("score", 0).Num("weekScore", 0)
            .Num("historyScore", 0).Num("medal", 0).Num("roundMedal", 0).Num("winNum", 0).Long("winTime", 0);
        WriteAttribOf(o, c, "attrib", id);
        o.Bool("isOnline", c.Online(id));
    }

    private void WriteClub(JsonOut o, Ctx c, ClubData k)
    {
        o.Num("id", k.Id).Str("name", k.Name).Str("desc", k.Desc).Str("notice", k.Notice).Str("owner", k.Owner).Long("time", k.Time)
            .Num("type", k.Type).Each("meta", k.Meta, WriteMeta)
            .Each("memberList", k.Members, (w, m) => WriteMember(w, c, m.Key, m.Value))
            .Each("applyList", k.Applies, (w, p) =>
            {
                w.Str("userid", p.Key).Long("time", p.Value.Time).Str("metadata", p.Value.Metadata).Bool("isOnline", c.Online(p.Key));
                WriteAttribOf(w, c, "attrib", p.Key);
            })
            .Each("eventList", k.Events, (w, e) => WriteEvent(w, k, e))
            .Num("historyScore", k.HistoryScore).Num("totalScore", k.TotalScore).Num("curScore", 0).Num("weekScore", k.WeekScore)
            .Num("resetWeekTime", k.ResetWeekTime).Num("totalMedal", 0).Num("roundMedal", 0);
    }

    /// <summary>
    /// The short record for lists: it counts the members instead of listing them, and tells whether
    /// the given user has applied.
    /// </summary>
    private void WriteClubSimple(JsonOut o, Ctx c, ClubData k, string? user)
    {
        o.Num("id", k.Id).Str("name", k.Name).Str("desc", k.Desc).Str("notice", k.Notice).Str("owner", k.Owner).Long("time", k.Time)
            .Num("type", k.Type).Each("meta", k.Meta, WriteMeta).Num("memberNum", k.Members.Count).Num("historyScore", k.HistoryScore)
            .Num("totalScore", k.TotalScore).Num("curScore", 0).Num("weekScore", k.WeekScore).Num("totalMedal", 0)
            .Num("roundMedal", 0);
        WriteAttribOf(o, c, "ownerAttrib", k.Owner);
        o.Bool("inApply", user != null && k.Applies.ContainsKey(user));
    }

    /// <summary>Founds a club with its president; returns its id (0 picks the next free one).</summary>
    public int AddClub(string appid, int id, string name, string president, int joinType = 0) => Locked(() =>
    {
        var app = App(appid);
        // Ids given by callers do not move NextClub, so taken numbers are skipped: after clubs 1
        // and 2 were added by id, 0 yields 3.
        if (id == 0)
        {
            while (app.Clubs.ContainsKey(app.NextClub)) app.NextClub++;
            id = app.NextClub++;
        }
        var club = new ClubData(id) { Name = name, Owner = president, Time = Now, Type = joinType, Notice = "" };
        app.Clubs[id] = club;
        User(app, president);
        club.Members[president] = new ClubMemberData(PostPresident, Now);
        return id;
    });

    /// <summary>Puts a user into a club with a post (0 member … 3 president), taking it out of any other club.</summary>
    public void AddClubMember(string appid, int clubId, string userid, int post = PostMember, long lastActive = 0) => Locked(() =>
    {
        var app = App(appid);
        User(app, userid);
        // The target club is covered too, so adding a member again starts a fresh record at the
        // end of the list.
        foreach (var other in app.Clubs.Values) other.Members.Remove(userid);
        // The club must exist, or the indexer throws. A lastActive in the past sets up an idle
        // president for ImpeachPresident.
        app.Clubs[clubId].Members[userid] = new ClubMemberData(post, Now) { LastActive = lastActive == 0 ? Now : lastActive };
    });

    public void AddClubApply(string appid, int clubId, string userid, string? metadata = null) => Locked(() =>
    {
        var app = App(appid);
        User(app, userid);
        app.Clubs[clubId].Applies[userid] = (Now, metadata);
    });

    public void AddClubInvite(string appid, int clubId, string userid, string? metadata = null) => Locked(() =>
    {
        var app = App(appid);
        User(app, userid);
        // A second invitation of the same user to this club replaces the metadata of the first.
        app.Clubs[clubId].Invites[userid] = metadata;
    });

    /// <summary>Sets a meta value of a club: a string, or a 64-bit integer when given one.</summary>
    public void SetClubMeta(string appid, int clubId, string name, object value) => Locked(() =>
    {
        var meta = App(appid).Clubs[clubId].Meta;
        var entry = meta.FirstOrDefault(m => m.Name == name);
        if (entry == null) meta.Add(entry = new MetaData(name));
        // int and long become integers; a value of another type is stored as its invariant text,
        // so true becomes "True".
        if (value is long or int)
        {
            entry.Type = ValueInteger;
            entry.VInt64 = Convert.ToInt64(value, CultureInfo.InvariantCulture);
        }
        else
        {
            entry.Type = ValueString;
            entry.VString = Convert.ToString(value, CultureInfo.InvariantCulture);
        }
    });

    /// <summary>A member's post, or -1 when the user is not in that club.</summary>
    public int ClubPost(string appid, int clubId, string userid) => Locked(() =>
        App(appid).Clubs.TryGetValue(clubId, out var club) && club.Members.TryGetValue(userid, out var m) ? m.Post : -1);
}
