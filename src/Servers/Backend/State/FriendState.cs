/*
 * Answers the friend calls and keeps the relations between users. Each friendship is stored on
 * both users, and each request sits in the receiver's Applies and the sender's SendApplies, so a
 * change has to touch both sides; a blacklist entry lives on its owner only. Friend picks the
 * action by rpc name and leaves the shared writes to Answer, Befriend and Block, then FriendEvent
 * tells the other user. The public methods at the end change or read the same state under Locked
 * and push no events.
 */
namespace Servers.Backend.State;

// Friends: both sides of a friendship, requests received and sent, blacklists and limits; each change is
// pushed to the other user as "OnFriendEvent".
public sealed partial class BackendState
{
    /// <summary>
    /// Sent to clients as "friend_event". FeAccept covers a refusal too; the "accept" flag tells
    /// the two apart.
    /// </summary>
    private const int FeApply = 1, FeAccept = 2, FeDeleted = 3, FeBlocked = 4, FeMessage = 5, FeForceAdd = 7;
    /// <summary>
    /// FriendNotExists also serves for naming oneself, for a request that is not there and for a
    /// missing blacklist entry.
    /// </summary>
    private const int AlreadyInApply = 4001, FriendCapFull = 4002, FriendNotExists = 4003, AlreadyInFriends = 4004, ApplyCapFull = 4006, BlackCapFull = 4007;

    /// <summary>
    /// Returns null for an rpc name it does not handle, which is different from a failed reply.
    /// </summary>
    private Reply? Friend(Ctx c, string rpc)
    {
        var a = c.A;
        var me = c.Me;
        switch (rpc)
        {
            case "GetFriendListV2":
                // The total counts the whole list, while "friends" holds just the requested page.
                return Reply.Ok(JsonOut.Of(o => o.Num("total", me.Friends.Count)
                    .Each("friends", Page(me.Friends, a.Int("page"), a.Int("pageNum")), (w, f) => WriteFriend(w, c, f.Key, f.Value))
                    .Num("friendLimit", me.FriendLimit)));
            case "GetApplyList":
                return Reply.Ok(JsonOut.Of(o => o.Each("applys", me.Applies, (w, p) => WriteApply(w, c, p.Key, p.Value))
                    .Each("send_applys", me.SendApplies, (w, p) => WriteApply(w, c, p.Key, p.Value)).Num("applyLimit", me.ApplyLimit)));
            case "GetBlackList":
                return Reply.Ok(JsonOut.Of(o => o.Each("blacks", me.Blacks, (w, b) =>
                {
                    w.Str("friendid", b.Key).Long("time", b.Value);
                    WriteAttribOf(w, c, "attrib", b.Key);
                }).Num("blackLimit", me.BlackLimit)));
            case "ApplyAddFriend":
            {
                var dst = User(c.App, a.Str("friendid"));
                // Without this check a user would end up in their own Applies and SendApplies.
                if (dst == me) return Reply.Fail(FriendNotExists, "no friendship with oneself");
                if (me.Friends.ContainsKey(dst.Id)) return Reply.Fail(AlreadyInFriends, "already friends");
                if (dst.Applies.ContainsKey(me.Id)) return Reply.Fail(AlreadyInApply, "already asked");
                // The limit is the receiver's. A repeated request is caught one line earlier, so
                // it reports AlreadyInApply even when the list is full.
                if (dst.Applies.Count >= dst.ApplyLimit) return Reply.Fail(ApplyCapFull, "too many requests");
                dst.Applies[me.Id] = c.Now;
                me.SendApplies[dst.Id] = c.Now;
                FriendEvent(c, dst.Id, FeApply, me, accept: false, message: null);
                return Reply.Done;
            }
            case "AnswerAddFriend":
            {
                // A missing id becomes "" because a dictionary lookup with a null key throws.
                var from = a.Str("friendid") ?? "";
                if (!me.Applies.ContainsKey(from)) return Reply.Fail(FriendNotExists, "no request from " + from);
                return Answer(c, me, from, a.Bool("accept"), a.Bool("addToBlack")) ?? Reply.Done;
            }
            case "AnswerAddFriendV2":
            {
                // Collects the ids that were really answered; the others are left out without an
                // error. A repeated id counts once, since the first Answer removes its request:
                // "a", "a", "b" with a request from "a" alone gives just "a".
                var done = new List<string>();
                foreach (var from in a.Strs("friends") ?? [])
                {
                    if (from == null || !me.Applies.ContainsKey(from)) continue;
                    if (Answer(c, me, from, a.Bool("accept"), a.Bool("addToBlack")) == null) done.Add(from);
                }
                return Reply.Ok(JsonOut.Of(o => o.Strs("friends", done)));
            }
            case "DeleteFriend":
            {
                var dst = User(c.App, a.Str("friendid"));
                // Remove doubles as the membership test, so a stranger's id fails before the other
                // side is touched.
                if (!me.Friends.Remove(dst.Id)) return Reply.Fail(FriendNotExists, "not a friend");
                dst.Friends.Remove(me.Id);
                if (a.Bool("addToBlack") && Block(me, dst.Id, c.Now) is { } fail) return fail;
                FriendEvent(c, dst.Id, FeDeleted, me, accept: false, message: null);
                return Reply.Done;
            }
            case "AddFriend":
            {
                var dst = User(c.App, a.Str("friendid"));
                if (dst == me) return Reply.Fail(FriendNotExists, "no friendship with oneself");
                if (me.Friends.ContainsKey(dst.Id)) return Reply.Fail(AlreadyInFriends, "already friends");
                // Both lists grow by one, so both users need room.
                if (me.Friends.Count >= me.FriendLimit || dst.Friends.Count >= dst.FriendLimit) return Reply.Fail(FriendCapFull, "the friend list is full");
                // No consent is needed here; Befriend also clears requests pending between the
                // two.
                Befriend(me, dst, c.Now);
                FriendEvent(c, dst.Id, FeForceAdd, me, accept: true, message: null);
                return Reply.Done;
            }
            case "AddBlacklist":
            {
                var dst = User(c.App, a.Str("friendid"));
                // Blocking comes first, so a full blacklist leaves the friendship as it was.
                if (Block(me, dst.Id, c.Now) is { } fail) return fail;
                // The result is ignored because someone who is not a friend can be blocked too.
                me.Friends.Remove(dst.Id);
                dst.Friends.Remove(me.Id);
                FriendEvent(c, dst.Id, FeBlocked, me, accept: false, message: null);
                return Reply.Done;
            }
            case "RemoveBlacklist":
                return me.Blacks.Remove(a.Str("friendid") ?? "") ? Reply.Done : Reply.Fail(FriendNotExists, "not on the blacklist");
            case "UpdateLimitParam":
                // Zero or a negative number keeps the current limit. Lowering a limit below the
                // current count removes nobody; it just stops further additions.
                if (a.Int("friendNum") > 0) me.FriendLimit = a.Int("friendNum");
                if (a.Int("applyNum") > 0) me.ApplyLimit = a.Int("applyNum");
                if (a.Int("blackNum") > 0) me.BlackLimit = a.Int("blackNum");
                return Reply.Done;
            case "ForwardMsg":
            {
                var message = a.Str("message");
                // Distinct sends one message per friend even if an id is repeated; ids that are
                // not friends are skipped silently.
                foreach (var id in (a.Strs("friendIds") ?? []).Distinct(StringComparer.Ordinal))
                {
                    if (id != null && me.Friends.ContainsKey(id)) FriendEvent(c, id, FeMessage, me, accept: false, message: message);
                }
                return Reply.Done;
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// Returns null on success and the failed reply otherwise. Everything that can fail runs before
    /// the request is removed, so a failed answer leaves it pending and it can be answered again.
    /// </summary>
    private Reply? Answer(Ctx c, UserData me, string from, bool accept, bool addToBlack)
    {
        var other = User(c.App, from);
        // A refusal needs no room, so the limits count only when accepting.
        if (accept && (me.Friends.Count >= me.FriendLimit || other.Friends.Count >= other.FriendLimit)) return Reply.Fail(FriendCapFull, "the friend list is full");
        if (addToBlack && Block(me, from, c.Now) is { } fail) return fail;
        me.Applies.Remove(from);
        other.SendApplies.Remove(me.Id);
        if (accept) Befriend(me, other, c.Now);
        FriendEvent(c, from, FeAccept, me, accept, message: null);
        return null;
    }

    /// <summary>
    /// Checks no limits; callers that care do so first. Requests are cleared in both directions
    /// because either user may have asked. Repeating it on existing friends replaces both entries
    /// and so resets their time.
    /// </summary>
    private static void Befriend(UserData a, UserData b, long now)
    {
        a.Friends[b.Id] = new FriendData(now);
        b.Friends[a.Id] = new FriendData(now);
        a.Applies.Remove(b.Id);
        b.Applies.Remove(a.Id);
        a.SendApplies.Remove(b.Id);
        b.SendApplies.Remove(a.Id);
    }

    /// <summary>
    /// Null means the user is now on the blacklist. An existing entry is tested before the limit,
    /// so blocking someone again succeeds even on a full list and keeps the first time. It leaves
    /// friendships and requests to the caller.
    /// </summary>
    private static Reply? Block(UserData me, string who, long now)
    {
        if (me.Blacks.ContainsKey(who)) return null;
        if (me.Blacks.Count >= me.BlackLimit) return Reply.Fail(BlackCapFull, "the blacklist is full");
        me.Blacks[who] = now;
        return null;
    }

    // The event as the other user sees it: who acted, and that user's profile.
    private void FriendEvent(Ctx c, string to, int type, UserData actor, bool accept, string? message)
    {
        var data = JsonOut.Of(o =>
        {
            // Both "friendid" and "online" describe the actor, not the receiver of the push.
            o.Num("friend_event", type).Str("friendid", actor.Id).Bool("accept", accept).Str("message", message).Bool("online", c.Online(actor.Id));
            o.One("friendAttrib", actor, (w, u) => WriteAttrib(w, c, u));
        });
        c.Push(to, "OnFriendEvent", data);
    }

    /// <summary>
    /// The null fields are written so that their keys are present; the profile goes under "attrib".
    /// </summary>
    private void WriteFriend(JsonOut o, Ctx c, string id, FriendData f)
    {
        o.Str("friendid", id).Null("nickname").Long("time", f.Time).Bool("online", c.Online(id)).Null("values").Null("sharingValues");
        WriteAttribOf(o, c, "attrib", id);
    }

    /// <summary>
    /// The id is the other party: the sender for a received request, the receiver for a sent one,
    /// so one writer serves both lists.
    /// </summary>
    private void WriteApply(JsonOut o, Ctx c, string id, long time)
    {
        o.Str("friendid", id).Long("time", time).Bool("online", c.Online(id));
        WriteAttribOf(o, c, "attrib", id);
    }

    /// <summary>
    /// Goes past the friend limits that the "AddFriend" call checks.
    /// </summary>
    public void AddFriends(string appid, string a, string b) => Locked(() =>
    {
        var app = App(appid);
        Befriend(User(app, a), User(app, b), Now);
    });

    /// <summary>
    /// Writes both halves of the request without looking at limits or an existing friendship; a
    /// repeat just renews the time.
    /// </summary>
    public void AddFriendApply(string appid, string from, string to) => Locked(() =>
    {
        var app = App(appid);
        User(app, to).Applies[from] = Now;
        User(app, from).SendApplies[to] = Now;
    });

    /// <summary>
    /// Unlike "AddBlacklist", this keeps any friendship between the two.
    /// </summary>
    public void AddBlack(string appid, string owner, string blocked) => Locked(() => Block(User(App(appid), owner), blocked, Now));

    /// <summary>
    /// Looking at one side is enough as long as each change is written to both.
    /// </summary>
    public bool AreFriends(string appid, string a, string b) => Locked(() => User(App(appid), a).Friends.ContainsKey(b));
}
