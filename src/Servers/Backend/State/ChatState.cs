/*
 * Keeps each application's chats and answers the chat calls. Handle runs Chatting inside the
 * state's lock; a case first looks its chat up, often through Find or Member, which return null on
 * success and the failure reply otherwise. Changes that the members must hear of go through Log,
 * which numbers an entry, applies the joins and leaves, and queues one push per recipient in the
 * call's push list; Handle hands that list over before the lock is released. Expired chats stay
 * stored, and Alive tells them apart.
 */
namespace Servers.Backend.State;

// Chats: sessions with members and a versioned message log; every change is an entry of the log and is
// pushed to the members as "OnChatEvent".
public sealed partial class BackendState
{
    /// <summary>Chat types as the records number them.</summary>
    public const int CtPrivate = 1, CtGroup = 2, CtChannel = 3;
    /// <summary>
    /// CePublish marks the entries that carry a message: they count as unread and can be blanked by
    /// DeleteChatMessage. The other types record changes of the chat.
    /// </summary>
    private const int CeCreate = 1, CeInvite = 2, CeJoin = 3, CeLeave = 4, CePublish = 5, CeRename = 6, CeForbid = 7, CeFired = 8, CeDisband = 9;
    private const int CmsRemoved = 2;
    private const int NotInChatting = 18001, NotFoundChatting = 18002, SessionMemberForbid = 18003, SessionForbid = 18004,
        ReachMemberLimit = 18008, DisallowInPrivateChat = 18010, ExpiredSession = 18011;
    private const int MaxChatMembers = 500;

    internal sealed class ChatData(long sid, int type)
    {
        public long Sid { get; } = sid;
        public int Type { get; } = type;
        public string? Alias, Related;
        /// <summary>
        /// Ver is the version of the newest log entry, 0 before the first. ExpireAt 0 means no
        /// expiry. UnlockTime counts while Forbid is set, and 0 then means a lock with no end.
        /// </summary>
        public long Time, ExpireAt, Ver, UnlockTime;
        public bool Forbid;
        public string? LockReason;
        public OrderedDictionary<string, ChatMemberData> Members { get; } = new(StringComparer.Ordinal);
        public List<ChatMsg> Msgs { get; } = [];
    }

    internal sealed class ChatMemberData(long time)
    {
        /// <summary>
        /// AckVer starts at 0, so messages of others already in the log count as unread for someone
        /// who joins later.
        /// </summary>
        public long Time = time, UnlockTime, AckVer;
        public bool Forbid;
        public string? LockReason;
    }

    internal sealed class ChatMsg
    {
        public int EventType, State;
        public string? Userid, Text, Parameters, Alias, LockReason;
        public long Time, Ver, UnlockTime;
        public bool Forbid;
        /// <summary>
        /// The users the entry is about, such as those invited, fired or locked; null where the
        /// case sets none, as for a join or a message.
        /// </summary>
        public string?[]? Members;
    }

    private Reply? Chatting(Ctx c, string rpc)
    {
        var a = c.A;
        switch (rpc)
        {
            case "GetChatList":
            {
                var me = c.Me;
                var related = a.Str("related");
                var type = a.Int("chatType");
                var chats = c.App.Chats.Values.Where(s => s.Members.ContainsKey(me.Id) && Alive(c, s)
                    && (string.IsNullOrEmpty(related) || s.Related == related) && (type == 0 || s.Type == type)).ToList();
                return Reply.Ok(JsonOut.Of(o => o.Each("chats", chats, (w, s) => WriteSession(w, c, s, me.Id)).Num("privateLimit", 100)));
            }
            case "GetPublicChatList":
            {
                var related = a.Str("related");
                var chats = c.App.Chats.Values.Where(s => s.Type == CtChannel && Alive(c, s) && (string.IsNullOrEmpty(related) || s.Related == related)).ToList();
                return Reply.Ok(JsonOut.Of(o => o.Num("total", chats.Count)
                    .Each("chats", Page(chats, a.Int("page"), a.Int("pageNum")), (w, s) => WriteSession(w, c, s, null))));
            }
            case "SwitchPublicChat":
            {
                var me = c.Me;
                if (Find(c, a.Long("sid"), out var chat) is { } fail) return fail;
                if (chat.Type != CtChannel) return Reply.Fail(NotFoundChatting, "not a public chat");
                var related = a.Str("related");
                // Entering one channel leaves the caller's other channels, limited to those with
                // the given related when there is one. The leaves are logged first, so clients see
                // them before the join.
                foreach (var other in c.App.Chats.Values.Where(s => s != chat && s.Type == CtChannel && s.Members.ContainsKey(me.Id) && (string.IsNullOrEmpty(related) || s.Related == related)).ToList())
                    Log(c, other, CeLeave, me.Id, m => { }, alsoTo: me.Id, remove: me.Id);
                if (!chat.Members.ContainsKey(me.Id)) Log(c, chat, CeJoin, me.Id, m => { }, add: [me.Id]);
                return Reply.Ok(JsonOut.Of(o => o.One("chat", chat, (w, s) => WriteSession(w, c, s, me.Id))));
            }
            case "GetChatMembers":
            {
                if (Find(c, a.Long("sid"), out var chat) is { } fail) return fail;
                // Empty ids are dropped. Named members are returned all at once; with no name
                // left, the whole member list is paged instead.
                var wanted = (a.Strs("members") ?? []).Where(m => !string.IsNullOrEmpty(m)).ToHashSet(StringComparer.Ordinal);
                var members = chat.Members.Where(m => wanted.Count == 0 || wanted.Contains(m.Key));
                if (wanted.Count == 0) members = Page(members, a.Int("page"), a.Int("pageNum"));
                return Reply.Ok(JsonOut.Of(o => o.Each("members", members.ToList(), (w, m) => w
                    .Str("userid", m.Key).Long("time", m.Value.Time).Bool("forbid", m.Value.Forbid).Long("unlockTime", m.Value.UnlockTime)
                    .Str("lockReason", m.Value.LockReason).One("attrib", User(c.App, m.Key), (x, u) => WriteSimpleAttrib(x, c, u)))));
            }
            case "CreatePrivateChat":
            {
                var me = c.Me;
                var dst = a.Str("dstid") ?? "";
                if (dst.Length == 0 || dst == me.Id) return Reply.Fail(DisallowInPrivateChat, "no private chat with oneself");
                // Gives an unknown partner a profile now, so that the create entry below can carry
                // the profiles of both.
                User(c.App, dst);
                // Both users must still be members, so a repeated call returns the same chat,
                // while after one of them has left a new chat is opened. expireSec applies to a
                // new chat; a chat found here keeps its own expiry.
                var chat = c.App.Chats.Values.FirstOrDefault(s => s.Type == CtPrivate && Alive(c, s) && s.Members.ContainsKey(me.Id) && s.Members.ContainsKey(dst));
                if (chat == null)
                {
                    chat = NewChat(c, CtPrivate, null, null, a.Long("expireSec"));
                    Log(c, chat, CeCreate, me.Id, m => m.Members = [me.Id, dst], add: [me.Id, dst]);
                }
                return Reply.Ok(JsonOut.Of(o => o.One("chat", chat, (w, s) => WriteSession(w, c, s, me.Id))));
            }
            case "RenameAlias":
            {
                if (Member(c, out var chat, out var me) is { } fail) return fail;
                var alias = a.Str("alias");
                chat.Alias = alias;
                Log(c, chat, CeRename, me, m => m.Alias = alias);
                return Reply.Done;
            }
            case "InviteChat":
            {
                if (Member(c, out var chat, out var me) is { } fail) return fail;
                if (chat.Type == CtPrivate) return Reply.Fail(DisallowInPrivateChat, "a private chat takes no members");
                // An empty id (what a trailing separator leaves) names no one.
                var added = (a.Strs("members") ?? []).Where(m => !string.IsNullOrEmpty(m) && !chat.Members.ContainsKey(m)).Select(m => m!).Distinct(StringComparer.Ordinal).ToArray();
                // The limit is tested for the invitation as a whole: with 498 members and 3 new
                // ids, 501 exceeds 500 and no one is added.
                if (chat.Members.Count + added.Length > MaxChatMembers) return Reply.Fail(ReachMemberLimit, "too many members");
                // Profiles must exist before Log runs, because WriteMsg leaves users without one
                // out of memberAttribs.
                foreach (var m in added) User(c.App, m);
                if (added.Length > 0) Log(c, chat, CeInvite, me, m => m.Members = added, add: added);
                return Reply.Ok(JsonOut.Of(o => o.One("chat", chat, (w, s) => WriteSession(w, c, s, me))));
            }
            case "JoinChat":
            {
                var me = c.Me;
                if (Find(c, a.Long("sid"), out var chat) is { } fail) return fail;
                if (chat.Type == CtPrivate) return Reply.Fail(DisallowInPrivateChat, "a private chat takes no members");
                if (!chat.Members.ContainsKey(me.Id))
                {
                    if (chat.Members.Count >= MaxChatMembers) return Reply.Fail(ReachMemberLimit, "too many members");
                    Log(c, chat, CeJoin, me.Id, m => { }, add: [me.Id]);
                }
                return Reply.Ok(JsonOut.Of(o => o.One("chat", chat, (w, s) => WriteSession(w, c, s, me.Id))));
            }
            case "LeaveChat":
            {
                if (Member(c, out var chat, out var me) is { } fail) return fail;
                Log(c, chat, CeLeave, me, m => { }, alsoTo: me, remove: me);
                return Reply.Done;
            }
            case "LeavePrivateChat":
            {
                var me = c.Me;
                var dst = a.Str("dstid") ?? "";
                // Expiry is not tested here, so a chat past its time can still be left. The other
                // user stays a member.
                var chat = c.App.Chats.Values.FirstOrDefault(s => s.Type == CtPrivate && s.Members.ContainsKey(me.Id) && s.Members.ContainsKey(dst));
                if (chat == null) return Reply.Fail(NotFoundChatting, "no private chat with " + dst);
                Log(c, chat, CeLeave, me.Id, m => { }, alsoTo: me.Id, remove: me.Id);
                return Reply.Ok(JsonOut.Of(o => o.Long("sid", chat.Sid)));
            }
            case "SendChat":
                return SendChat(c);
            case "AckChatVer":
            {
                if (Member(c, out var chat, out var me) is { } fail) return fail;
                // Capped at the newest version: acknowledging 12 when the chat is at 9 stores 9,
                // so that messages 10 to 12 count as unread when they arrive.
                chat.Members[me].AckVer = Math.Min(a.Long("ver"), chat.Ver);
                return Reply.Done;
            }
            case "GetChatHistory":
            {
                var me = c.Me;
                if (Find(c, a.Long("sid"), out var chat) is { } fail) return fail;
                if (chat.Type != CtChannel && !chat.Members.ContainsKey(me.Id)) return Reply.Fail(NotInChatting, "not in the chat");
                var ver = a.Long("ver");
                var num = PageSize(a.Int("num"));
                // Both directions return entries in ascending order. With versions 1 to 50, ver 30
                // and the default of 20 entries, forward gives 31 to 50 and backward gives 10 to
                // 29. A backward read with ver 0 or less starts from the newest entry.
                var msgs = a.Bool("forward")
                    ? chat.Msgs.Where(m => m.Ver > ver).Take(num).ToList()
                    : chat.Msgs.Where(m => ver <= 0 || m.Ver < ver).TakeLast(num).ToList();
                return Reply.Ok(JsonOut.Of(o => o.Each("msgs", msgs, (w, m) => WriteMsg(w, c, m))));
            }
            case "MarkChatForbid":
            {
                if (Find(c, a.Long("sid"), out var chat) is { } fail) return fail;
                var forbid = a.Bool("forbid");
                var seconds = a.Int("lockTimeSec");
                // 0 stands for a lock without an end, and for no lock when forbid is false. The
                // long factor keeps the product from overflowing an int.
                var until = forbid && seconds > 0 ? c.Now + seconds * 1000L : 0;
                var reason = a.Str("lockReason");
                // Ids that are not members are dropped. When none remain, the lock is set on the
                // chat itself rather than on members.
                var members = (a.Strs("members") ?? []).Where(m => !string.IsNullOrEmpty(m) && chat.Members.ContainsKey(m!)).ToArray();
                if (members.Length == 0)
                {
                    chat.Forbid = forbid;
                    chat.UnlockTime = until;
                    chat.LockReason = forbid ? reason : null;
                }
                foreach (var id in members)
                {
                    var m = chat.Members[id!];
                    m.Forbid = forbid;
                    m.UnlockTime = until;
                    m.LockReason = forbid ? reason : null;
                }
                // The entry has no actor, so WriteMsg writes a null userAttrib. An empty members
                // list in it tells clients that the whole chat is meant.
                Log(c, chat, CeForbid, null, m =>
                {
                    m.Members = members;
                    m.Forbid = forbid;
                    m.UnlockTime = until;
                    m.LockReason = reason;
                });
                return Reply.Done;
            }
            case "FireChatMembers":
            {
                if (Member(c, out var chat, out var me) is { } fail) return fail;
                var fired = (a.Strs("members") ?? []).Where(m => m != null && m != me && chat.Members.ContainsKey(m)).Select(m => m!).Distinct(StringComparer.Ordinal).ToArray();
                if (fired.Length > 0) Log(c, chat, CeFired, me, m => m.Members = fired, removeAll: fired);
                return Reply.Done;
            }
            case "DeleteChatMessage":
            {
                if (Find(c, a.Long("sid"), out var chat) is { } fail) return fail;
                var dst = a.Str("dstid");
                var version = a.Long("version");
                var removed = 0;
                // Blanks messages in place: the entry keeps its version, so the numbering has no
                // gap. Version 0 and an empty dstid each switch their filter off; when both are
                // given, both must match. Entries already blanked are not counted again. Nothing
                // is logged or pushed, so clients learn of it by reading the history.
                foreach (var m in chat.Msgs)
                {
                    if (m.EventType != CePublish || m.State == CmsRemoved) continue;
                    if (version != 0 && m.Ver != version) continue;
                    if (!string.IsNullOrEmpty(dst) && m.Userid != dst) continue;
                    m.State = CmsRemoved;
                    m.Text = null;
                    m.Parameters = null;
                    removed++;
                }
                return Reply.Ok(JsonOut.Of(o => o.Num("removed", removed)));
            }
            case "DestroyChat":
            {
                if (Find(c, a.Long("sid"), out var chat) is { } fail) return fail;
                if (a.Bool("clearOnly"))
                {
                    // Ver is kept: if the log is cleared at version 9, the next entry gets 10, and
                    // the members' AckVer values stay comparable.
                    chat.Msgs.Clear();
                    return Reply.Done;
                }
                Log(c, chat, CeDisband, null, m => { });
                c.App.Chats.Remove(chat.Sid);
                return Reply.Done;
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// Checks run in a fixed order: expiry, membership, the member's own lock, then the chat's
    /// lock. The message is logged when all of them pass.
    /// </summary>
    private Reply SendChat(Ctx c)
    {
        var me = c.Me;
        var sid = c.A.Long("sid");
        if (!c.App.Chats.TryGetValue(sid, out var chat))
        {
            // A chat the local backend has not heard of opens as a group of the sender: handy for quick runs.
            chat = NewChat(c, CtGroup, null, null, 0, sid);
            // The sender is put in directly, without a join entry, so the message becomes version
            // 1 of the new chat if no lock or expiry applies, and a new chat has neither.
            chat.Members[me.Id] = new ChatMemberData(c.Now);
        }
        if (!Alive(c, chat)) return Reply.Fail(ExpiredSession, "the chat has expired");
        if (!chat.Members.TryGetValue(me.Id, out var member))
        {
            if (chat.Type != CtChannel) return Reply.Fail(NotInChatting, "not in the chat");
            // Anyone may speak in a public chat; speaking joins it.
            Log(c, chat, CeJoin, me.Id, m => { }, add: [me.Id]);
            // Log has just created the record, so it is read again for the lock test below.
            member = chat.Members[me.Id];
        }
        // A timed lock lapses by itself once the clock reaches UnlockTime. These two failures
        // carry data, unlike those from Reply.Fail, so the client can show the reason and the end
        // time.
        if (member.Forbid && (member.UnlockTime == 0 || member.UnlockTime > c.Now))
            return new Reply(SessionMemberForbid, "forbidden in this chat", JsonOut.Of(o => o.Long("unlockTime", member.UnlockTime).Str("lockReason", member.LockReason)));
        if (chat.Forbid && (chat.UnlockTime == 0 || chat.UnlockTime > c.Now))
            return new Reply(SessionForbid, "the chat is forbidden", JsonOut.Of(o => o.Long("unlockTime", chat.UnlockTime).Str("lockReason", chat.LockReason)));
        var text = c.A.Str("text");
        var parameters = c.A.Str("parameters");
        Log(c, chat, CePublish, me.Id, m =>
        {
            m.Text = text;
            m.Parameters = parameters;
        });
        return Reply.Ok(JsonOut.Of(o => o.Long("unlockTime", 0).Str("lockReason", "")));
    }

    private ChatData NewChat(Ctx c, int type, string? alias, string? related, long expireSec, long sid = 0)
    {
        // Chats opened under a sender's own sid may occupy numbers ahead of NextSid, so taken ones
        // are skipped.
        if (sid == 0)
        {
            while (c.App.Chats.ContainsKey(c.App.NextSid)) c.App.NextSid++;
            sid = c.App.NextSid++;
        }
        var chat = new ChatData(sid, type) { Alias = alias, Related = related, Time = c.Now, ExpireAt = expireSec > 0 ? c.Now + expireSec * 1000 : 0 };
        c.App.Chats[sid] = chat;
        return chat;
    }

    private static bool Alive(Ctx c, ChatData chat) => chat.ExpireAt == 0 || chat.ExpireAt > c.Now;

    /// <summary>
    /// Null means success. Callers must return the failure before using chat, which is null when
    /// the sid is unknown.
    /// </summary>
    private static Reply? Find(Ctx c, long sid, out ChatData chat)
    {
        if (!c.App.Chats.TryGetValue(sid, out chat!)) return Reply.Fail(NotFoundChatting, "no such chat");
        return Alive(c, chat) ? null : Reply.Fail(ExpiredSession, "the chat has expired");
    }

    private static Reply? Member(Ctx c, out ChatData chat, out string me)
    {
        me = c.Me.Id;
        if (Find(c, c.A.Long("sid"), out chat) is { } fail) return fail;
        return chat.Members.ContainsKey(me) ? null : Reply.Fail(NotInChatting, "not in the chat");
    }

    /// <summary>
    /// Appends an entry to the chat's log, applies the membership change, and pushes the entry to every member
    /// (before the change for those who leave, after it for those who join).
    /// </summary>
    private static void Log(Ctx c, ChatData chat, int type, string? actor, Action<ChatMsg> fill,
        string[]? add = null, string? remove = null, string[]? removeAll = null, string? alsoTo = null)
    {
        // Versions start at 1 and rise by one per entry, which the history and unread tests rely
        // on.
        var msg = new ChatMsg { EventType = type, Userid = actor, Time = c.Now, Ver = ++chat.Ver };
        fill(msg);
        chat.Msgs.Add(msg);
        // TryAdd leaves an existing member's join time, lock and AckVer alone.
        foreach (var id in add ?? []) chat.Members.TryAdd(id, new ChatMemberData(c.Now));
        // Taken between adding and removing, so newcomers and leavers both hear of it: when A
        // fires B, the list is A and B though A alone remains.
        var to = chat.Members.Keys.ToList();
        if (alsoTo != null && !to.Contains(alsoTo)) to.Add(alsoTo);
        if (remove != null) chat.Members.Remove(remove);
        foreach (var id in removeAll ?? []) chat.Members.Remove(id);
        var data = JsonOut.Of(o => o.Str("appid", c.App.Id).Long("sid", chat.Sid).Num("chatType", chat.Type).Str("related", chat.Related)
            .One("msg", msg, (w, m) => WriteMsg(w, c, m)));
        foreach (var id in to) c.Push(id, "OnChatEvent", data);
    }

    private static void WriteMsg(JsonOut o, Ctx c, ChatMsg m)
    {
        o.Num("eventType", m.EventType).Str("userid", m.Userid).Long("time", m.Time).Long("ver", m.Ver).Str("text", m.Text)
            .Str("parameters", m.Parameters).Str("alias", m.Alias).Bool("forbid", m.Forbid).Long("unlockTime", m.UnlockTime)
            .Str("lockReason", m.LockReason).Strs("members", m.Members);
        if (m.Userid != null && c.App.Users.TryGetValue(m.Userid, out var u)) o.One("userAttrib", u, (w, x) => WriteSimpleAttrib(w, c, x));
        else o.Null("userAttrib");
        // Ids without a profile stay in members but are missing from memberAttribs, so the two
        // lists can differ in length and must not be matched by position.
        if (m.Members == null) o.Null("memberAttribs");
        else o.Each("memberAttribs", m.Members.Where(id => id != null && c.App.Users.ContainsKey(id)).Select(id => c.App.Users[id!]), (w, x) => WriteSimpleAttrib(w, c, x));
        o.Num("state", m.State);
    }

    // One chat as the user sees it; for no user, as a list of public chats shows it.
    private static void WriteSession(JsonOut o, Ctx c, ChatData s, string? user)
    {
        ChatMemberData? me = null;
        if (user != null) s.Members.TryGetValue(user, out me);
        // Counts messages from others after the acknowledged version. With AckVer 3, a join at 4,
        // the user's own message at 5 and another's at 6, unread is 1. Someone who is not a member
        // gets 0.
        var unread = me == null ? 0 : s.Msgs.Count(m => m.Ver > me.AckVer && m.EventType == CePublish && m.Userid != user);
        // The partner in a private chat, or null once the partner has left.
        var dst = s.Type == CtPrivate ? s.Members.Keys.FirstOrDefault(k => k != user) : null;
        // A member's own lock takes precedence over the chat's for the time and reason written
        // below.
        var forbid = s.Forbid || (me?.Forbid ?? false);
        o.Num("chatType", s.Type).Long("sid", s.Sid).Str("alias", s.Alias).Long("time", s.Time).Num("unread", unread).Str("dstid", dst)
            .Str("related", s.Related).Bool("forbid", forbid).Long("unlockTime", me is { Forbid: true } ? me.UnlockTime : s.UnlockTime)
            .Str("lockReason", me is { Forbid: true } ? me.LockReason : s.LockReason)
            .Num("onlineNum", s.Members.Keys.Count(c.Online)).Num("totalNum", s.Members.Count);
    }

    /// <summary>Opens a chat with the given members (no log entry, no push); returns its id.</summary>
    public long AddChat(string appid, int chatType, string? alias, string? related, params string[] members) => Locked(() =>
    {
        var app = App(appid);
        // NewChat needs the context for the application and the clock; the arguments stay default
        // and the push list is thrown away.
        var c = new Ctx(this, app, default, []);
        var chat = NewChat(c, chatType, alias, related, 0);
        foreach (var m in members)
        {
            User(app, m);
            chat.Members.TryAdd(m, new ChatMemberData(Now));
        }
        return chat.Sid;
    });

    /// <summary>The member ids of a chat, or null when there is no such chat.</summary>
    public string[]? ChatMembers(string appid, long sid) => Locked(() => App(appid).Chats.TryGetValue(sid, out var chat) ? chat.Members.Keys.ToArray() : null);
}
