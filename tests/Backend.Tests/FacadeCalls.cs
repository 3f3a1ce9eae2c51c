/*
 * Lists the remote calls made by the scripts' facade as plain "Service.Method" strings, the same
 * form that the invoker's ApiURL appends to its base address. The class holds data only: code that
 * walks the list can put each name to a backend and see whether it gets an answer. Nothing ties an
 * entry to a generated method at compile time, so a misspelt or renamed call shows up only at run
 * time.
 */
namespace Backend.Tests;

/// <summary>The calls the scripts' facade makes, which the local backend answers from its state.</summary>
public static class FacadeCalls
{
    /// <summary>
    /// Entries are grouped by service, and the part before the dot has to match the service name
    /// exactly. The readonly modifier fixes the reference but not the elements, so callers share
    /// one array and must not write to it.
    /// </summary>
    public static readonly string[] Names =
    [
        "ClubService.QueryClub", "ClubService.GetClub", "ClubService.GetClubMember", "ClubService.UpdateNotice", "ClubService.UpdateMeta",
        "ClubService.CancelApplyJoinClub", "ClubService.ChangePost", "ClubService.DemiseTo", "ClubService.ImpeachPresident",
        "ClubService.QueryClubInviteList", "ClubService.QueryUserInviteList",
        "ChattingService.GetChatList", "ChattingService.GetPublicChatList", "ChattingService.SwitchPublicChat", "ChattingService.GetChatMembers",
        "ChattingService.CreatePrivateChat", "ChattingService.RenameAlias", "ChattingService.InviteChat", "ChattingService.JoinChat",
        "ChattingService.LeaveChat", "ChattingService.LeavePrivateChat", "ChattingService.SendChat", "ChattingService.AckChatVer",
        "ChattingService.GetChatHistory", "ChattingService.MarkChatForbid", "ChattingService.FireChatMembers", "ChattingService.DeleteChatMessage",
        "ChattingService.DestroyChat",
        "FriendService.GetFriendListV2", "FriendService.GetApplyList", "FriendService.GetBlackList", "FriendService.ApplyAddFriend",
        "FriendService.AnswerAddFriend", "FriendService.AnswerAddFriendV2", "FriendService.DeleteFriend", "FriendService.AddFriend",
        "FriendService.AddBlacklist", "FriendService.RemoveBlacklist", "FriendService.UpdateLimitParam", "FriendService.ForwardMsg",
        "RankingService.QueryRank", "RankingService.QueryWithScore", "RankingService.QueryWithRank", "RankingService.QueryWithMember",
        "RankingService.QueryRankList",
        "RedPacketService.GetRedPacketPage", "RedPacketService.LatestRedPacket", "RedPacketService.GetRedPacket", "RedPacketService.GetRecvRecordPage",
        "AttribService.GetAttrib",
    ];
}
