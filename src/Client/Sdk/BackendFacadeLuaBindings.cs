using Client.App;
using Client.Lua;
using Client.Backend;

namespace Client.Sdk;

/// <summary>What the scripts reach of the backend: the SDK manager's facade operations (in the manager's one binding) and where this run's backend is.</summary>
public static class BackendFacadeLuaBindings
{
    /// <summary>The facade's script-visible members of <see cref="SDKManager"/>, for the manager's one binding.</summary>
    public static readonly string[] Members =
    [
        "CommonServerConnect", "CommonServerDisconnect", "RegisterEvents", "RemoveEvents", "UpdateCommonService", "SetCommonToken",
        "OnChatMessagePushedFromServer", "OnSystemNoticePushedFromServer", "OnClubPushedFromServer", "OnSystemLegionPushedFromServer",
        "OnSystemLegionRedPushedFromServer", "OnSystemLegionOccupyPushedFromServer",
        "GetChatListAsync", "GetChatList", "GetPublicChatList", "GetPublicChatListAsync", "SwitchPublicChat", "GetChatMembers",
        "CreatePrivateChatAsync", "CreatePrivateChat", "RenameAlias", "InviteChat", "JoinChat", "LeaveChat", "LeavePrivateChat",
        "SendChat", "AckChatVer", "GetChatHistory", "GetChatHistoryAsync", "MarkChatForbid", "FireChatMembers", "DeleteChatMessage",
        "DestroyChat",
        "GetFriendListV2", "GetFriendListV2Async", "GetApplyList", "GetApplyListAsync", "GetBlackList", "GetBlackListAsync",
        "ApplyAddFriendAsync", "AnswerAddFriendAsync", "AnswerAddFriendV2Async", "DeleteFriendAsync", "AddFriendAsync",
        "AddBlacklistAsync", "RemoveBlacklistAsync", "UpdateLimitParam", "ForwardMsgAsync",
        "QueryClubAsync", "GetClubAsync", "GetClubMemberAsync", "UpdateClubAsync", "UpdateMetaAsync", "ChangePostAsync", "DemiseToAsync",
        "ImpeachPresidentAsync", "CancelApplyJoinClubAsync", "InviteClubAsync", "QueryClubInviteListAsync", "QueryUserInviteListAsync",
        "DelClubInviteAsync", "AcceptClubInviteAsync",
        "GetRedPacketPageAsync", "LatestRedPacketAsync", "GetRedPacketAsync", "GetRecvRecordPageAsync",
        "GetAttribAsync",
        "QueryRankAsync", "QueryWithScoreAsync", "QueryWithRankAsync", "QueryWithMemberAsync", "QueryRankListAsync",
    ];

    /// <summary>Where this run's backend is: the sample game connects with it; the token is held in memory only and never logged.</summary>
    public static void Register(LuaHost host) => host.Expose(typeof(BackendSettings), "BackendSettings", b => b.ReadOnly("Url", "Token"));
}
