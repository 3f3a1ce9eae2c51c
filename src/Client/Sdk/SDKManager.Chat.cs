using Client.App;
using Client.App.Lua;
using Client.Backend;

namespace Client.Sdk;

// Chat and friend calls for scripts. The async ones return at once and hand the reply envelope's text to the
// callback on the main thread; the blocking ones hold the frame for the exchange (bounded by the invoker's
// time-out) and return that text.
public sealed partial class SDKManager
{
    public void GetChatListAsync(int chatType, LuaFunctionRef? callback, string? related) =>
        Service<ChattingService>().GetChatListAsync(related, (ChatType)chatType, Reply<GetChatListReply>(callback));

    public string GetChatList(int chatType, string? related) =>
        ReplyText(Service<ChattingService>().GetChatList(related, (ChatType)chatType));

    public string GetPublicChatList(string? related, int page, int pageNum) =>
        ReplyText(Service<ChattingService>().GetPublicChatList(related, page, pageNum));

    public void GetPublicChatListAsync(string? related, int page, int pageNum, LuaFunctionRef? callback) =>
        Service<ChattingService>().GetPublicChatListAsync(related, page, pageNum, Reply<GetPublicChatListReply>(callback));

    public string SwitchPublicChat(long sid, string? related) =>
        ReplyText(Service<ChattingService>().SwitchPublicChat(sid, related));

    public string GetChatMembers(long sid, int page, int pageNum, string? members)
    {
        var ids = Ids(members, nameof(members));
        return ReplyText(Service<ChattingService>().GetChatMembers(sid, ids, page, pageNum));
    }

    public void CreatePrivateChatAsync(string? dstid, LuaFunctionRef? callback, long expireSec) =>
        Service<ChattingService>().CreatePrivateChatAsync(dstid, expireSec, Reply<CreatePrivateChatReply>(callback));

    public string CreatePrivateChat(string? dstid, long expireSec) =>
        ReplyText(Service<ChattingService>().CreatePrivateChat(dstid, expireSec));

    public string RenameAlias(long sid, string? alias) =>
        ReplyText(Service<ChattingService>().RenameAlias(sid, alias));

    public void InviteChat(long sid, string? members, LuaFunctionRef? callback)
    {
        var ids = Ids(members, nameof(members));
        Service<ChattingService>().InviteChatAsync(sid, ids, Reply<InviteChatReply>(callback));
    }

    public void JoinChat(long sid, LuaFunctionRef? callback) =>
        Service<ChattingService>().JoinChatAsync(sid, Reply<JoinChatReply>(callback));

    public void LeaveChat(long sid, LuaFunctionRef? callback) =>
        Service<ChattingService>().LeaveChatAsync(sid, Reply<LeaveChatReply>(callback));

    public void LeavePrivateChat(string? dstid, LuaFunctionRef? callback) =>
        Service<ChattingService>().LeavePrivateChatAsync(dstid, Reply<LeavePrivateChatReply>(callback));

    public void SendChat(long sid, string? text, string? parameter, LuaFunctionRef? callback) =>
        Service<ChattingService>().SendChatAsync(sid, text, parameter, Reply<SendChatReply>(callback));

    public void AckChatVer(long sid, long ver, LuaFunctionRef? callback) =>
        Service<ChattingService>().AckChatVerAsync(sid, ver, Reply<AckChatVerReply>(callback));

    public string GetChatHistory(long sid, long ver, bool forward, int num) =>
        ReplyText(Service<ChattingService>().GetChatHistory(sid, ver, forward, num));

    public void GetChatHistoryAsync(long sid, long ver, bool forward, int num, LuaFunctionRef? callback) =>
        Service<ChattingService>().GetChatHistoryAsync(sid, ver, forward, num, Reply<GetChatHistoryReply>(callback));

    public void MarkChatForbid(long sid, bool forbid, string? members, int lockTimeSec, string? lockReason, LuaFunctionRef? callback)
    {
        var ids = Ids(members, nameof(members));
        Service<ChattingService>().MarkChatForbidAsync(sid, forbid, ids, lockTimeSec, lockReason, Reply<MarkChatForbidReply>(callback));
    }

    public void FireChatMembers(long sid, string? members, LuaFunctionRef? callback)
    {
        var ids = Ids(members, nameof(members));
        Service<ChattingService>().FireChatMembersAsync(sid, ids, Reply<FireChatMembersReply>(callback));
    }

    public void DeleteChatMessage(long sid, string? dstid, long version, LuaFunctionRef? callback) =>
        Service<ChattingService>().DeleteChatMessageAsync(sid, dstid, version, Reply<DeleteChatMessageReply>(callback));

    public void DestroyChat(long sid, bool clearOnly, LuaFunctionRef? callback) =>
        Service<ChattingService>().DestroyChatAsync(sid, clearOnly, Reply<DestroyChatReply>(callback));

    public string GetFriendListV2(int page, int pageNum) =>
        ReplyText(Service<FriendService>().GetFriendListV2(page, pageNum));

    public void GetFriendListV2Async(int page, int pageNum, LuaFunctionRef? callback) =>
        Service<FriendService>().GetFriendListV2Async(page, pageNum, Reply<GetFriendListV2Reply>(callback));

    public string GetApplyList() => ReplyText(Service<FriendService>().GetApplyList());

    public void GetApplyListAsync(LuaFunctionRef? callback) =>
        Service<FriendService>().GetApplyListAsync(Reply<GetApplyListReply>(callback));

    public string GetBlackList() => ReplyText(Service<FriendService>().GetBlackList());

    public void GetBlackListAsync(LuaFunctionRef? callback) =>
        Service<FriendService>().GetBlackListAsync(Reply<GetBlackListReply>(callback));

    public void ApplyAddFriendAsync(string? friendid, LuaFunctionRef? callback) =>
        Service<FriendService>().ApplyAddFriendAsync(friendid, Reply<ApplyAddFriendReply>(callback));

    public void AnswerAddFriendAsync(string? friendid, bool accept, bool addToBlack, LuaFunctionRef? callback) =>
        Service<FriendService>().AnswerAddFriendAsync(friendid, accept, addToBlack, Reply<AnswerAddFriendReply>(callback));

    public void AnswerAddFriendV2Async(string? friendid, bool accept, bool addToBlack, LuaFunctionRef? callback)
    {
        var ids = Ids(friendid, nameof(friendid));
        Service<FriendService>().AnswerAddFriendV2Async(ids, accept, addToBlack, Reply<AnswerAddFriendV2Reply>(callback));
    }

    public void DeleteFriendAsync(string? friendid, bool addToBlack, LuaFunctionRef? callback) =>
        Service<FriendService>().DeleteFriendAsync(friendid, addToBlack, Reply<DeleteFriendReply>(callback));

    public void AddFriendAsync(string? friendid, LuaFunctionRef? callback) =>
        Service<FriendService>().AddFriendAsync(friendid, Reply<AddFriendReply>(callback));

    public void AddBlacklistAsync(string? friendid, LuaFunctionRef? callback) =>
        Service<FriendService>().AddBlacklistAsync(friendid, Reply<AddBlacklistReply>(callback));

    public void RemoveBlacklistAsync(string? friendid, LuaFunctionRef? callback) =>
        Service<FriendService>().RemoveBlacklistAsync(friendid, Reply<RemoveBlacklistReply>(callback));

    public void UpdateLimitParam(int friendNum, int applyNum, int blackNum, LuaFunctionRef? callback) =>
        Service<FriendService>().UpdateLimitParamAsync(friendNum, applyNum, blackNum, Reply<UpdateLimitParamReply>(callback));

    public void ForwardMsgAsync(string? friendIds, string? message, LuaFunctionRef? callback)
    {
        var ids = Ids(friendIds, nameof(friendIds));
        Service<FriendService>().ForwardMsgAsync(ids, message, Reply<ForwardMsgReply>(callback));
    }
}
