/*
 * Answers leaderboard and red packet queries from per-app state and offers the methods that fill
 * that state. Ranking and RedPacket each take the request context and an rpc name, and return null
 * for a name they do not handle. Boards store entries unsorted; Ordered sorts them anew for each
 * query, while a snapshot keeps only the member names in their order at that moment. SetScore,
 * Snapshot, AddRedPacket and ReceiveRedPacket change the state inside Locked. SetScore must have
 * created a board before Snapshot can freeze it, and a packet must be added before it can be
 * received.
 */
namespace Servers.Backend.State;

// Leaderboards (highest score first unless a query asks ascending, ties by the earlier entry) and red packets.
public sealed partial class BackendState
{
    private const int RankNotExist = 11001;
    private const int PacketNotFound = 15001;

    internal sealed class BoardData
    {
        /// <summary>
        /// Time is when the member first got a score here, not when the score last changed; it
        /// settles ties.
        /// </summary>
        public OrderedDictionary<string, (long Score, string? Metadata, long Time)> Entries { get; } = new(StringComparer.Ordinal);
        /// <summary>
        /// Each list holds member names, best first. Insertion order matters, since the last
        /// snapshot is read as the latest.
        /// </summary>
        public OrderedDictionary<string, List<string>> Snapshots { get; } = new(StringComparer.Ordinal);
    }

    internal sealed class PacketData(long rid)
    {
        public long Rid { get; } = rid;
        public string? Sender, Param, Related;
        /// <summary>
        /// Exp is an absolute time on the same clock as Time; the page query takes 0 as no expiry.
        /// </summary>
        public long Time, Exp;
        public int ResId, Amount, RemainAmount, Num, RemainNum, Type;
        public bool TokenRequired;
        public List<(string Receiver, long Time, int Amount, bool IsLucky)> Records { get; } = [];
    }

    /// <summary>
    /// Builds a sorted copy and leaves the board alone. List.Sort is not stable, so the final
    /// comparison by name is what makes the order, and with it ranks and pages, repeatable.
    /// Ascending flips only the score comparison; the earlier time wins a tie either way.
    /// </summary>
    private static List<KeyValuePair<string, (long Score, string? Metadata, long Time)>> Ordered(BoardData board, bool asc)
    {
        var list = board.Entries.ToList();
        list.Sort((x, y) =>
        {
            var byScore = asc ? x.Value.Score.CompareTo(y.Value.Score) : y.Value.Score.CompareTo(x.Value.Score);
            if (byScore != 0) return byScore;
            var byTime = x.Value.Time.CompareTo(y.Value.Time);
            return byTime != 0 ? byTime : string.CompareOrdinal(x.Key, y.Key);
        });
        return list;
    }

    private Reply? Ranking(Ctx c, string rpc)
    {
        var a = c.A;
        if (rpc == "QueryRankList")
        {
            var match = a.Str("match");
            var names = c.App.Boards.Keys.Where(n => Glob(match, n)).ToList();
            // The minimum is taken as uint before the cast, so a huge cursor lands at the end of
            // the list instead of turning negative.
            var start = (int)Math.Min(a.UInt("cursor"), (uint)names.Count);
            // A missing or zero count means 10, and larger requests are capped at 200.
            var count = a.UInt("count") is > 0 and var n ? (int)Math.Min(n, 200u) : 10;
            var slice = names.Skip(start).Take(count).ToList();
            // The cursor is the index of the next name, with 0 meaning nothing is left. With 25
            // names and a count of 10, the answers carry 10, 20 and then 0.
            var next = start + slice.Count < names.Count ? (uint)(start + slice.Count) : 0u;
            return Reply.Ok(JsonOut.Of(o => o.Num("cursor", next).Each("records", slice, (w, name) =>
                w.Str("rank", name).Str("latest", c.App.Boards[name].Snapshots.Keys.LastOrDefault() ?? ""))));
        }
        if (rpc is not ("QueryRank" or "QueryWithScore" or "QueryWithRank" or "QueryWithMember")) return null;
        if (!c.App.Boards.TryGetValue(a.Str("rank") ?? "", out var board)) return Reply.Fail(RankNotExist, "no such leaderboard");
        var order = Ordered(board, a.Bool("is_asc"));
        var position = new Dictionary<string, int>(StringComparer.Ordinal);
        // Ranks start at 1 and follow the requested direction, so with is_asc rank 1 is the lowest
        // score.
        for (var i = 0; i < order.Count; i++) position[order[i].Key] = i + 1;
        var withAttrib = a.Bool("incAttrib");
        // Writes one entry for the three QueryWith calls. Their hits are all taken from order, so
        // the position lookup finds every key.
        void Data(JsonOut w, KeyValuePair<string, (long Score, string? Metadata, long Time)> e)
        {
            w.Str("member", e.Key).Num("rank", position[e.Key]).Long("score", e.Value.Score).Str("metadata", e.Value.Metadata);
            if (withAttrib) WriteAttribOf(w, c, "attrib", e.Key);
            else w.Null("attrib");
        }
        switch (rpc)
        {
            case "QueryRank":
            {
                var snapped = order;
                if (a.Bool("is_snap"))
                {
                    if (!board.Snapshots.TryGetValue(a.Str("snap") ?? "", out var frozen)) return Reply.Fail(RankNotExist, "no such snapshot");
                    // A snapshot supplies only the order: scores and metadata are the current
                    // ones, and members no longer on the board are skipped.
                    snapped = frozen.Where(board.Entries.ContainsKey).Select(m => new KeyValuePair<string, (long, string?, long)>(m, board.Entries[m])).ToList();
                }
                // snap_rank refers to the last snapshot added, whichever one is_snap asked for; a
                // member absent from it gets -1 + 1 = 0.
                var snapRank = board.Snapshots.Count == 0 ? null : board.Snapshots.GetAt(board.Snapshots.Count - 1).Value;
                var member = a.Str("member");
                var has = member != null && board.Entries.TryGetValue(member, out _);
                var size = PageSize(a.Int("page_num"));
                return Reply.Ok(JsonOut.Of(o =>
                {
                    // The page count rounds up: 21 members at 10 a page give 30 / 10 = 3. The size
                    // must not be 0 here.
                    o.Num("total", snapped.Count).Num("total_page", (snapped.Count + size - 1) / size).Each("members", Page(snapped, a.Int("page"), size), (w, e) =>
                    {
                        w.Str("member", e.Key).Long("score", e.Value.Score).Num("snap_rank", snapRank == null ? 0 : snapRank.IndexOf(e.Key) + 1).Str("metadata", e.Value.Metadata);
                        if (withAttrib) WriteAttribOf(w, c, "attrib", e.Key);
                        else w.Null("attrib");
                    });
                    // The asked member's own rank comes from the live order, even when the page
                    // follows a snapshot.
                    o.Num("member_rank", has ? position[member!] : 0).Long("member_score", has ? board.Entries[member!].Score : 0)
                        .Str("member_metadata", has ? board.Entries[member!].Metadata : null);
                }));
            }
            case "QueryWithScore":
            {
                var min = a.Long("min_score");
                var max = a.Long("max_score");
                var limit = a.Int("limit");
                // Both bounds are inclusive, and a bound left out reads as 0 instead of being
                // open. The limit cuts after sorting, so the front of the order is kept; 0 or less
                // means no limit.
                var hits = order.Where(e => e.Value.Score >= min && e.Value.Score <= max).Take(limit > 0 ? limit : int.MaxValue).ToList();
                return Reply.Ok(JsonOut.Of(o => o.Each("datas", hits, Data)));
            }
            case "QueryWithRank":
            {
                // Results follow the request, repeats included, and ranks off the board are
                // dropped: ranks 3, 1, 9 on a board of three give the third entry, then the first.
                var hits = (a.Ints("ranks") ?? []).Where(r => r >= 1 && r <= order.Count).Select(r => order[r - 1]).ToList();
                return Reply.Ok(JsonOut.Of(o => o.Each("datas", hits, Data)));
            }
            default:
            {
                // Walking the order instead of the request returns members by rank, each once, and
                // passes over unknown names.
                var hits = order.Where(e => (a.Strs("members") ?? []).Contains(e.Key)).ToList();
                return Reply.Ok(JsonOut.Of(o => o.Each("datas", hits, Data)));
            }
        }
    }

    // "*" stands for any run of characters; an empty pattern matches every name.
    private static bool Glob(string? pattern, string name)
    {
        if (string.IsNullOrEmpty(pattern)) return true;
        var parts = pattern.Split('*');
        if (parts.Length == 1) return name == pattern;
        if (!name.StartsWith(parts[0], StringComparison.Ordinal) || !name.EndsWith(parts[^1], StringComparison.Ordinal)) return false;
        var at = parts[0].Length;
        // Taking the leftmost match for each middle piece leaves the most room for the pieces
        // after it.
        for (var i = 1; i < parts.Length - 1; i++)
        {
            var found = name.IndexOf(parts[i], at, StringComparison.Ordinal);
            if (found < 0) return false;
            at = found + parts[i].Length;
        }
        // The tail must not overlap what is already matched: "ab*ba" against "aba" passes both end
        // checks, but 2 <= 3 - 2 is false.
        return at <= name.Length - parts[^1].Length;
    }

    private Reply? RedPacket(Ctx c, string rpc)
    {
        var a = c.A;
        var me = c.Me;
        switch (rpc)
        {
            case "GetRedPacketPage":
            {
                var related = a.Str("related");
                // Each flag widens the result; by default expired, fully claimed and token-only
                // packets are left out. The total counts what passes these filters, before paging.
                var list = Newest(c, related).Where(p => (a.Bool("incExpired") || p.Exp == 0 || p.Exp > c.Now) && (a.Bool("incComplete") || p.RemainNum > 0)
                    && (a.Bool("incToken") || !p.TokenRequired)).ToList();
                return Reply.Ok(JsonOut.Of(o => o.Num("total", list.Count).Each("packets", Page(list, a.Int("page"), a.Int("pageNum")), (w, p) => WritePacket(w, c, p, me.Id))));
            }
            case "LatestRedPacket":
            {
                // No filter on expiry, remaining shares or token applies here, unlike the page
                // query.
                var list = Newest(c, a.Str("related")).Take(a.Int("num") > 0 ? a.Int("num") : 10).ToList();
                return Reply.Ok(JsonOut.Of(o => o.Each("packets", list, (w, p) => WritePacket(w, c, p, me.Id))));
            }
            case "GetRedPacket":
                return c.App.Packets.TryGetValue(a.Long("rid"), out var one)
                    ? Reply.Ok(JsonOut.Of(o => o.One("packet", one, (w, p) => WritePacket(w, c, p, me.Id))))
                    : Reply.Fail(PacketNotFound, "no such red packet");
            case "GetRecvRecordPage":
                if (!c.App.Packets.TryGetValue(a.Long("rid"), out var packet)) return Reply.Fail(PacketNotFound, "no such red packet");
                return Reply.Ok(JsonOut.Of(o => o.Num("total", packet.Records.Count)
                    .Each("records", Page(packet.Records, a.Int("page"), a.Int("pageNum")), (w, r) => WriteRecord(w, c, r))));
            default:
                return null;
        }
    }

    /// <summary>
    /// Packets created at the same time fall back to the higher rid, which is the later one because
    /// rids count up. A null or empty related matches every packet.
    /// </summary>
    private static IEnumerable<PacketData> Newest(Ctx c, string? related) =>
        c.App.Packets.Values.Where(p => string.IsNullOrEmpty(related) || p.Related == related).OrderByDescending(p => p.Time).ThenByDescending(p => p.Rid);

    private void WriteRecord(JsonOut o, Ctx c, (string Receiver, long Time, int Amount, bool IsLucky) r)
    {
        o.Str("receiver", r.Receiver).Long("time", r.Time).Num("amount", r.Amount).Bool("isLucky", r.IsLucky);
        WriteAttribOf(o, c, "attrib", r.Receiver);
    }

    /// <summary>
    /// The record member is the asking user's own receipt, so the same packet reads differently for
    /// different users. If several records match, the first one is used, for the lucky record too.
    /// </summary>
    private void WritePacket(JsonOut o, Ctx c, PacketData p, string user)
    {
        o.Long("rid", p.Rid).Str("sender", p.Sender).Long("time", p.Time).Long("exp", p.Exp).Str("param", p.Param).Num("resId", p.ResId)
            .Num("amount", p.Amount).Num("remainAmount", p.RemainAmount).Num("num", p.Num).Num("remainNum", p.RemainNum).Num("type", p.Type)
            .Bool("tokenRequired", p.TokenRequired);
        var lucky = p.Records.FindIndex(r => r.IsLucky);
        if (lucky < 0) o.Null("luckyRecord");
        else o.Obj("luckyRecord").Also(w => WriteRecord(w, c, p.Records[lucky])).End();
        o.Str("related", p.Related);
        var mine = p.Records.FindIndex(r => r.Receiver == user);
        if (mine < 0) o.Null("record");
        else o.Obj("record").Also(w => WriteRecord(w, c, p.Records[mine])).End();
    }

    /// <summary>Sets a member's score on a leaderboard, creating the board.</summary>
    public void SetScore(string appid, string rank, string member, long score, string? metadata = null) => Locked(() =>
    {
        var app = App(appid);
        if (!app.Boards.TryGetValue(rank, out var board)) app.Boards[rank] = board = new BoardData();
        User(app, member);
        // An existing member keeps the first time: one who joined at 100 and improves at 200 still
        // wins a tie against one who joined at 150.
        var time = board.Entries.TryGetValue(member, out var old) ? old.Time : Now;
        // The whole entry is replaced, so leaving out metadata clears what was stored.
        board.Entries[member] = (score, metadata, time);
    });

    /// <summary>Freezes the board's current order under a snapshot name.</summary>
    public void Snapshot(string appid, string rank, string snap) => Locked(() =>
    {
        var board = App(appid).Boards[rank];
        // Snapshots are taken highest first, whatever direction later queries ask for; reusing a
        // name replaces its list.
        board.Snapshots[snap] = Ordered(board, asc: false).Select(e => e.Key).ToList();
    });

    /// <summary>Puts up a red packet; returns its id.</summary>
    public long AddRedPacket(string appid, string sender, int amount, int num, string? related = null, int type = 0, long expireInMs = 86400000,
        bool tokenRequired = false, int resId = 1, string? param = null) => Locked(() =>
    {
        var app = App(appid);
        User(app, sender);
        // Exp is Now plus the given span, so an expireInMs of 0 does not mean no expiry.
        var packet = new PacketData(app.NextRid++)
        {
            Sender = sender, Time = Now, Exp = Now + expireInMs, Amount = amount, RemainAmount = amount, Num = num, RemainNum = num,
            Related = related, Type = type, TokenRequired = tokenRequired, ResId = resId, Param = param,
        };
        app.Packets[packet.Rid] = packet;
        return packet.Rid;
    });

    /// <summary>Records a receipt of a red packet.</summary>
    public void ReceiveRedPacket(string appid, long rid, string receiver, int amount, bool lucky = false) => Locked(() =>
    {
        var app = App(appid);
        User(app, receiver);
        var p = app.Packets[rid];
        p.Records.Add((receiver, Now, amount, lucky));
        // The caller decides the amount; no split is computed here. Both remainders stop at 0:
        // receiving 50 with 30 left gives 0, not -20.
        p.RemainAmount = Math.Max(0, p.RemainAmount - amount);
        p.RemainNum = Math.Max(0, p.RemainNum - 1);
    });
}

internal static class JsonOutExtensions
{
    /// <summary>
    /// Runs a body in the middle of a call chain, so an object opened by Obj can be filled by a
    /// method that returns nothing and then closed by End.
    /// </summary>
    public static JsonOut Also(this JsonOut o, Action<JsonOut> body)
    {
        body(o);
        return o;
    }
}
