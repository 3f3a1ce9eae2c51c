using System.Text.Json;
using Client.App;
using Client.Lua;
using Client.Backend;
using Client.Core;

namespace Client.Sdk;

// Club, red-packet, attribute and ranking calls for scripts, all asynchronous. Where the scripts' argument order
// differs from the service's, the service's order is the one written here.
public sealed partial class SDKManager
{
    /// <summary>Calls <c>ClubService.QueryClub</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void QueryClubAsync(int page, int pageNum, LuaFunctionRef? callback, string? qurey, string? serverJson)
    {
        var condition = ConditionOf(serverJson);
        Service<ClubService>().QueryClubAsync(qurey, page, pageNum, [condition!], null, null, Reply<QueryClubReply>(callback));
    }

    // The empty text stands for no condition (one null entry); nil and text that is no condition record are refused.
    static Condition? ConditionOf(string? serverJson)
    {
        ArgumentNullException.ThrowIfNull(serverJson);
        if (serverJson.Length == 0) return null;
        try
        {
            return JsonRules.FromJson<Condition>(serverJson);
        }
        catch (JsonException e)
        {
            throw new ArgumentException("serverJson is not a condition record (" + e.Message + ")", nameof(serverJson));
        }
    }

    /// <summary>Calls <c>ClubService.GetClub</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void GetClubAsync(int id, LuaFunctionRef? callback) =>
        Service<ClubService>().GetClubAsync(id, Reply<GetClubReply>(callback));

    /// <summary>Calls <c>ClubService.GetClubMember</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void GetClubMemberAsync(string? member, LuaFunctionRef? callback) =>
        Service<ClubService>().GetClubMemberAsync(member, Reply<GetClubMemberReply>(callback));

    /// <summary>Sets the club's notice and the post needed to change it; the other arguments do not reach the backend.</summary>
    public void UpdateClubAsync(string? name, string? desc, string? notice, int joinType, int minpost, bool nameUnique, LuaFunctionRef? callback)
    {
        // The call changes the notice only: say so when a script hands a name or description that will not be applied.
        if (!string.IsNullOrEmpty(name) || !string.IsNullOrEmpty(desc))
            Loger.Warning("SDKManager::UpdateClubAsync(): only the notice and the minimum post are updated; name, description, join type and name check are not sent");
        Service<ClubService>().UpdateNoticeAsync(notice, (ClubPost)minpost, Reply<UpdateNoticeReply>(callback));
    }

    /// <summary>One assignment from "name|value" (the value is the name when no second part is given).</summary>
    public void UpdateMetaAsync(string? operators, int minPost, LuaFunctionRef? callback)
    {
        var parts = Ids(operators, nameof(operators));
        var op = new ValueOperator
        {
            Operator = OperatorType.Assign,
            Pair = new ValuePair { Name = parts[0], Value = new Value { VString = parts.Length > 1 ? parts[1] : parts[0] } },
        };
        Service<ClubService>().UpdateMetaAsync([op], (ClubPost)minPost, null, Reply<UpdateMetaReply>(callback));
    }

    /// <summary>Calls <c>ClubService.ChangePost</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void ChangePostAsync(string? dstid, int dstPost, string? condExpr, LuaFunctionRef? callback) =>
        Service<ClubService>().ChangePostAsync(dstid, (ClubPost)dstPost, condExpr, Reply<ChangePostReply>(callback));

    /// <summary>Calls <c>ClubService.DemiseTo</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void DemiseToAsync(string? dstid, LuaFunctionRef? callback) =>
        Service<ClubService>().DemiseToAsync(dstid, Reply<DemiseToReply>(callback));

    /// <summary>Calls <c>ClubService.ImpeachPresident</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void ImpeachPresidentAsync(int day, LuaFunctionRef? callback) =>
        Service<ClubService>().ImpeachPresidentAsync(day, Reply<ImpeachPresidentReply>(callback));

    /// <summary>Calls <c>ClubService.CancelApplyJoinClub</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void CancelApplyJoinClubAsync(int id, LuaFunctionRef? callback) =>
        Service<ClubService>().CancelApplyJoinClubAsync(id, Reply<CancelApplyJoinClubReply>(callback));

    /// <summary>Not carried out by this client: <c>callback</c> gets, on the main thread, an envelope with code <see cref="NotSupportedCode"/> naming the call.</summary>
    public void InviteClubAsync(int id, string? inviter, string? dstid, LuaFunctionRef? callback) =>
        NotSupported(nameof(InviteClubAsync), callback);

    /// <summary>Calls <c>ClubService.QueryClubInviteList</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void QueryClubInviteListAsync(int id, int page, int pageNum, LuaFunctionRef? callback) =>
        Service<ClubService>().QueryClubInviteListAsync(id, page, pageNum, Reply<QueryClubInviteListReply>(callback));

    /// <summary>Calls <c>ClubService.QueryUserInviteList</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void QueryUserInviteListAsync(int page, int pageNum, LuaFunctionRef? callback) =>
        Service<ClubService>().QueryUserInviteListAsync(page, pageNum, Reply<QueryUserInviteListReply>(callback));

    /// <summary>Not carried out by this client: <c>callback</c> gets, on the main thread, an envelope with code <see cref="NotSupportedCode"/> naming the call.</summary>
    public void DelClubInviteAsync(string? dstid, int id, LuaFunctionRef? callback) =>
        NotSupported(nameof(DelClubInviteAsync), callback);

    /// <summary>Not carried out by this client: <c>callback</c> gets, on the main thread, an envelope with code <see cref="NotSupportedCode"/> naming the call.</summary>
    public void AcceptClubInviteAsync(int id, LuaFunctionRef? callback) =>
        NotSupported(nameof(AcceptClubInviteAsync), callback);

    /// <summary>Calls <c>RedPacketService.GetRedPacketPage</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void GetRedPacketPageAsync(int page, int pageNum, string? related, bool incExpired, bool incComplete, bool incToken, LuaFunctionRef? callback) =>
        Service<RedPacketService>().GetRedPacketPageAsync(page, pageNum, related, incExpired, incComplete, incToken, Reply<GetRedPacketPageReply>(callback));

    /// <summary>Calls <c>RedPacketService.LatestRedPacket</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void LatestRedPacketAsync(int num, string? related, LuaFunctionRef? callback) =>
        Service<RedPacketService>().LatestRedPacketAsync(num, related, Reply<LatestRedPacketReply>(callback));

    /// <summary>Calls <c>RedPacketService.GetRedPacket</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void GetRedPacketAsync(long rid, LuaFunctionRef? callback)
    {
        var client = Service<RedPacketService>();
        Loger.Info("----rid---：" + Decimal(rid));
        client.GetRedPacketAsync(rid, Reply<GetRedPacketReply>(callback));
    }

    /// <summary>Calls <c>RedPacketService.GetRecvRecordPage</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void GetRecvRecordPageAsync(long rid, int page, int pageNum, LuaFunctionRef? callback) =>
        Service<RedPacketService>().GetRecvRecordPageAsync(rid, page, pageNum, Reply<GetRecvRecordPageReply>(callback));

    // nil gives a list of one null user, as sent
    /// <summary>Calls <c>AttribService.GetAttrib</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void GetAttribAsync(string? id, LuaFunctionRef? callback) =>
        Service<AttribService>().GetAttribAsync([id!], Reply<GetAttribReply>(callback));

    /// <summary>Calls <c>RankingService.QueryRank</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void QueryRankAsync(string? rank, int page, int page_num, bool incAttrib, LuaFunctionRef? callback, bool is_asc, string? member, string? snap, bool is_snap) =>
        Service<RankingService>().QueryRankAsync(rank, page, page_num, is_asc, member, snap, is_snap, incAttrib, Reply<QueryRankReply>(callback));

    /// <summary>Calls <c>RankingService.QueryWithScore</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void QueryWithScoreAsync(string? rank, long min_score, long max_score, int limit, bool is_asc, bool incAttrib, LuaFunctionRef? callback) =>
        Service<RankingService>().QueryWithScoreAsync(rank, min_score, max_score, is_asc, limit, incAttrib, Reply<QueryWithScoreReply>(callback));

    /// <summary>Calls <c>RankingService.QueryWithRank</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void QueryWithRankAsync(string? rank, int[]? ranks, bool is_asc, bool incAttrib, LuaFunctionRef? callback) =>
        Service<RankingService>().QueryWithRankAsync(rank, ranks, is_asc, incAttrib, Reply<QueryWithRankReply>(callback));

    /// <summary>Calls <c>RankingService.QueryWithMember</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void QueryWithMemberAsync(string? rank, string[]? members, bool is_asc, bool incAttrib, LuaFunctionRef? callback) =>
        Service<RankingService>().QueryWithMemberAsync(rank, members, is_asc, incAttrib, Reply<QueryWithMemberReply>(callback));

    /// <summary>Calls <c>RankingService.QueryRankList</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void QueryRankListAsync(string? match, uint cursor, uint count, LuaFunctionRef? callback) =>
        Service<RankingService>().QueryRankListAsync(match, cursor, count, Reply<QueryRankListReply>(callback));
}
