using Client.App;
using Client.Lua;
using Client.Backend;

namespace Client.Sdk;

// Chat and friend calls for scripts. The async ones return at once and hand the reply envelope's text to the
// callback on the main thread; the blocking ones hold the frame for the exchange (bounded by the invoker's
// time-out) and return that text.
public sealed partial class SDKManager
{
    /// <summary>Calls <c>ChattingService.GetChatList</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void GetChatListAsync(int chatType, LuaFunctionRef? callback, string? related) =>
        Service<ChattingService>().GetChatListAsync(related, (ChatType)chatType, Reply<GetChatListReply>(callback));

    /// <summary>Calls <c>ChattingService.GetChatList</c> and waits for it (the frame holds, up to the invoker's time-out); returns the reply envelope's JSON text.</summary>
    public string GetChatList(int chatType, string? related) =>
        ReplyText(Service<ChattingService>().GetChatList(related, (ChatType)chatType));

    /// <summary>Calls <c>ChattingService.GetPublicChatList</c> and waits for it (the frame holds, up to the invoker's time-out); returns the reply envelope's JSON text.</summary>
    public string GetPublicChatList(string? related, int page, int pageNum) =>
        ReplyText(Service<ChattingService>().GetPublicChatList(related, page, pageNum));

    /// <summary>Calls <c>ChattingService.GetPublicChatList</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void GetPublicChatListAsync(string? related, int page, int pageNum, LuaFunctionRef? callback) =>
        Service<ChattingService>().GetPublicChatListAsync(related, page, pageNum, Reply<GetPublicChatListReply>(callback));

    /// <summary>Calls <c>ChattingService.SwitchPublicChat</c> and waits for it (the frame holds, up to the invoker's time-out); returns the reply envelope's JSON text.</summary>
    public string SwitchPublicChat(long sid, string? related) =>
        ReplyText(Service<ChattingService>().SwitchPublicChat(sid, related));

    /// <summary>Calls <c>ChattingService.GetChatMembers</c> (<c>members</c>: ids separated by "|") and waits for it (the frame holds, up to the invoker's time-out); returns the reply envelope's JSON text.</summary>
    public string GetChatMembers(long sid, int page, int pageNum, string? members)
    {
        var ids = Ids(members, nameof(members));
        return ReplyText(Service<ChattingService>().GetChatMembers(sid, ids, page, pageNum));
    }

    /// <summary>Calls <c>ChattingService.CreatePrivateChat</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void CreatePrivateChatAsync(string? dstid, LuaFunctionRef? callback, long expireSec) =>
        Service<ChattingService>().CreatePrivateChatAsync(dstid, expireSec, Reply<CreatePrivateChatReply>(callback));

    /// <summary>Calls <c>ChattingService.CreatePrivateChat</c> and waits for it (the frame holds, up to the invoker's time-out); returns the reply envelope's JSON text.</summary>
    public string CreatePrivateChat(string? dstid, long expireSec) =>
        ReplyText(Service<ChattingService>().CreatePrivateChat(dstid, expireSec));

    /// <summary>Calls <c>ChattingService.RenameAlias</c> and waits for it (the frame holds, up to the invoker's time-out); returns the reply envelope's JSON text.</summary>
    public string RenameAlias(long sid, string? alias) =>
        ReplyText(Service<ChattingService>().RenameAlias(sid, alias));

    /// <summary>Calls <c>ChattingService.InviteChat</c> (<c>members</c>: ids separated by "|"); the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void InviteChat(long sid, string? members, LuaFunctionRef? callback)
    {
        var ids = Ids(members, nameof(members));
        Service<ChattingService>().InviteChatAsync(sid, ids, Reply<InviteChatReply>(callback));
    }

    /// <summary>Calls <c>ChattingService.JoinChat</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void JoinChat(long sid, LuaFunctionRef? callback) =>
        Service<ChattingService>().JoinChatAsync(sid, Reply<JoinChatReply>(callback));

    /// <summary>Calls <c>ChattingService.LeaveChat</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void LeaveChat(long sid, LuaFunctionRef? callback) =>
        Service<ChattingService>().LeaveChatAsync(sid, Reply<LeaveChatReply>(callback));

    /// <summary>Calls <c>ChattingService.LeavePrivateChat</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void LeavePrivateChat(string? dstid, LuaFunctionRef? callback) =>
        Service<ChattingService>().LeavePrivateChatAsync(dstid, Reply<LeavePrivateChatReply>(callback));

    /// <summary>Calls <c>ChattingService.SendChat</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void SendChat(long sid, string? text, string? parameter, LuaFunctionRef? callback) =>
        Service<ChattingService>().SendChatAsync(sid, text, parameter, Reply<SendChatReply>(callback));

    /// <summary>Calls <c>ChattingService.AckChatVer</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void AckChatVer(long sid, long ver, LuaFunctionRef? callback) =>
        Service<ChattingService>().AckChatVerAsync(sid, ver, Reply<AckChatVerReply>(callback));

    /// <summary>Calls <c>ChattingService.GetChatHistory</c> and waits for it (the frame holds, up to the invoker's time-out); returns the reply envelope's JSON text.</summary>
    public string GetChatHistory(long sid, long ver, bool forward, int num) =>
        ReplyText(Service<ChattingService>().GetChatHistory(sid, ver, forward, num));

    /// <summary>Calls <c>ChattingService.GetChatHistory</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void GetChatHistoryAsync(long sid, long ver, bool forward, int num, LuaFunctionRef? callback) =>
        Service<ChattingService>().GetChatHistoryAsync(sid, ver, forward, num, Reply<GetChatHistoryReply>(callback));

    /// <summary>Calls <c>ChattingService.MarkChatForbid</c> (<c>members</c>: ids separated by "|"); the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void MarkChatForbid(long sid, bool forbid, string? members, int lockTimeSec, string? lockReason, LuaFunctionRef? callback)
    {
        var ids = Ids(members, nameof(members));
        Service<ChattingService>().MarkChatForbidAsync(sid, forbid, ids, lockTimeSec, lockReason, Reply<MarkChatForbidReply>(callback));
    }

    /// <summary>Calls <c>ChattingService.FireChatMembers</c> (<c>members</c>: ids separated by "|"); the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void FireChatMembers(long sid, string? members, LuaFunctionRef? callback)
    {
        var ids = Ids(members, nameof(members));
        Service<ChattingService>().FireChatMembersAsync(sid, ids, Reply<FireChatMembersReply>(callback));
    }

    /// <summary>Calls <c>ChattingService.DeleteChatMessage</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void DeleteChatMessage(long sid, string? dstid, long version, LuaFunctionRef? callback) =>
        Service<ChattingService>().DeleteChatMessageAsync(sid, dstid, version, Reply<DeleteChatMessageReply>(callback));

    /// <summary>Calls <c>ChattingService.DestroyChat</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void DestroyChat(long sid, bool clearOnly, LuaFunctionRef? callback) =>
        Service<ChattingService>().DestroyChatAsync(sid, clearOnly, Reply<DestroyChatReply>(callback));

    /// <summary>Calls <c>FriendService.GetFriendListV2</c> and waits for it (the frame holds, up to the invoker's time-out); returns the reply envelope's JSON text.</summary>
    public string GetFriendListV2(int page, int pageNum) =>
        ReplyText(Service<FriendService>().GetFriendListV2(page, pageNum));

    /// <summary>Calls <c>FriendService.GetFriendListV2</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void GetFriendListV2Async(int page, int pageNum, LuaFunctionRef? callback) =>
        Service<FriendService>().GetFriendListV2Async(page, pageNum, Reply<GetFriendListV2Reply>(callback));

    /// <summary>Calls <c>FriendService.GetApplyList</c> and waits for it (the frame holds, up to the invoker's time-out); returns the reply envelope's JSON text.</summary>
    public string GetApplyList() => ReplyText(Service<FriendService>().GetApplyList());

    /// <summary>Calls <c>FriendService.GetApplyList</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void GetApplyListAsync(LuaFunctionRef? callback) =>
        Service<FriendService>().GetApplyListAsync(Reply<GetApplyListReply>(callback));

    /// <summary>Calls <c>FriendService.GetBlackList</c> and waits for it (the frame holds, up to the invoker's time-out); returns the reply envelope's JSON text.</summary>
    public string GetBlackList() => ReplyText(Service<FriendService>().GetBlackList());

    /// <summary>Calls <c>FriendService.GetBlackList</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void GetBlackListAsync(LuaFunctionRef? callback) =>
        Service<FriendService>().GetBlackListAsync(Reply<GetBlackListReply>(callback));

    /// <summary>Calls <c>FriendService.ApplyAddFriend</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void ApplyAddFriendAsync(string? friendid, LuaFunctionRef? callback) =>
        Service<FriendService>().ApplyAddFriendAsync(friendid, Reply<ApplyAddFriendReply>(callback));

    /// <summary>Calls <c>FriendService.AnswerAddFriend</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void AnswerAddFriendAsync(string? friendid, bool accept, bool addToBlack, LuaFunctionRef? callback) =>
        Service<FriendService>().AnswerAddFriendAsync(friendid, accept, addToBlack, Reply<AnswerAddFriendReply>(callback));

    /// <summary>Calls <c>FriendService.AnswerAddFriendV2</c> (<c>friendid</c>: ids separated by "|"); the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void AnswerAddFriendV2Async(string? friendid, bool accept, bool addToBlack, LuaFunctionRef? callback)
    {
        var ids = Ids(friendid, nameof(friendid));
        Service<FriendService>().AnswerAddFriendV2Async(ids, accept, addToBlack, Reply<AnswerAddFriendV2Reply>(callback));
    }

    /// <summary>Calls <c>FriendService.DeleteFriend</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void DeleteFriendAsync(string? friendid, bool addToBlack, LuaFunctionRef? callback) =>
        Service<FriendService>().DeleteFriendAsync(friendid, addToBlack, Reply<DeleteFriendReply>(callback));

    /// <summary>Calls <c>FriendService.AddFriend</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void AddFriendAsync(string? friendid, LuaFunctionRef? callback) =>
        Service<FriendService>().AddFriendAsync(friendid, Reply<AddFriendReply>(callback));

    /// <summary>Calls <c>FriendService.AddBlacklist</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void AddBlacklistAsync(string? friendid, LuaFunctionRef? callback) =>
        Service<FriendService>().AddBlacklistAsync(friendid, Reply<AddBlacklistReply>(callback));

    /// <summary>Calls <c>FriendService.RemoveBlacklist</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void RemoveBlacklistAsync(string? friendid, LuaFunctionRef? callback) =>
        Service<FriendService>().RemoveBlacklistAsync(friendid, Reply<RemoveBlacklistReply>(callback));

    /// <summary>Calls <c>FriendService.UpdateLimitParam</c>; the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void UpdateLimitParam(int friendNum, int applyNum, int blackNum, LuaFunctionRef? callback) =>
        Service<FriendService>().UpdateLimitParamAsync(friendNum, applyNum, blackNum, Reply<UpdateLimitParamReply>(callback));

    /// <summary>Calls <c>FriendService.ForwardMsg</c> (<c>friendIds</c>: ids separated by "|"); the reply envelope's JSON text goes to <c>callback</c> on the main thread.</summary>
    public void ForwardMsgAsync(string? friendIds, string? message, LuaFunctionRef? callback)
    {
        var ids = Ids(friendIds, nameof(friendIds));
        Service<FriendService>().ForwardMsgAsync(ids, message, Reply<ForwardMsgReply>(callback));
    }
}
