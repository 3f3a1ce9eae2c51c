using System.Globalization;
using Client.App;
using Client.Lua;
using Client.Backend;
using Client.Core;

namespace Client.Sdk;

// The scripts' facade over the backend client: connection, push forwarding and the pattern every call follows.
// It keeps no state of its own: the invoker, the push channel, the clients and the registrations live in
// AppsManager. Main thread only: scripts call it there, and replies and pushes are delivered there.
public sealed partial class SDKManager
{
    /// <summary>Code of the envelope an operation this client does not carry out answers with.</summary>
    public const int NotSupportedCode = 501;

    // Cached so that removal finds exactly what was registered, and a reconnect allocates nothing.
    Action<OnChatEvent>? _onChat;
    Action<string>? _onNotice;
    Action<OnClubEvent>? _onClub;
    Action<string>? _onLegion;
    Action<string>? _onLegionRed;
    Action<string>? _onLegionOccupy;
    EventCometState? _onState;

    /// <summary>Connects the backend client with these ids, token and base URL, then registers the push handlers.</summary>
    public void CommonServerConnect(string? Appid, string? userid, string? token, string? url)
    {
        AppsManager.Instance.Init(url ?? "", Appid ?? "", userid ?? "", token ?? "", true);
        RegisterEvents();
        Loger.Info("开始连接公共服");
    }

    /// <summary>Removes the push handlers and tears the push channel and the clients down; the invoker stays.</summary>
    public void CommonServerDisconnect()
    {
        RemoveEvents();
        AppsManager.Instance.Destroy();
    }

    /// <summary>Registers the six push handlers, then the push-channel state listener. Raises before the first connect.</summary>
    public void RegisterEvents()
    {
        var apps = AppsManager.Instance;
        apps.Register(_onChat ??= OnChatMessagePushedFromServer);
        apps.Register("system_notice", _onNotice ??= OnSystemNoticePushedFromServer);
        apps.Register(_onClub ??= OnClubPushedFromServer);
        apps.Register("system_legion", _onLegion ??= OnSystemLegionPushedFromServer);
        apps.Register("system_red_packet", _onLegionRed ??= OnSystemLegionRedPushedFromServer);
        apps.Register("system_legion_occupy", _onLegionOccupy ??= OnSystemLegionOccupyPushedFromServer);
        apps.StateChanged += _onState ??= ListenServerState;
    }

    /// <summary>Removes what <see cref="RegisterEvents"/> registered, in the same order.</summary>
    public void RemoveEvents()
    {
        var apps = AppsManager.Instance;
        if (_onChat != null) apps.Unregister(_onChat);
        if (_onNotice != null) apps.Unregister("system_notice", _onNotice);
        if (_onClub != null) apps.Unregister(_onClub);
        if (_onLegion != null) apps.Unregister("system_legion", _onLegion);
        if (_onLegionRed != null) apps.Unregister("system_red_packet", _onLegionRed);
        if (_onLegionOccupy != null) apps.Unregister("system_legion_occupy", _onLegionOccupy);
        if (_onState != null) apps.StateChanged -= _onState;
    }

    /// <summary>One pump of the backend client with the frame's duration; run each frame after the SDK results.</summary>
    public void UpdateCommonService() => AppsManager.Instance.Update(Engine.Time.DeltaTime);

    /// <summary>Has no effect on the backend client: the token given to <see cref="CommonServerConnect"/> stays in use.</summary>
    public void SetCommonToken(string? token)
    {
        // A silent no-op would let a script believe its token was renewed.
        Loger.Warning("SDKManager::SetCommonToken(): the backend token is not changed; connect again to use a new one");
    }

    /// <summary>A pushed chat event: its record as JSON text to "SDKCallLua.ChatMessageRet".</summary>
    public void OnChatMessagePushedFromServer(OnChatEvent? e)
    {
        var json = RecordText(e);
        Loger.Info("OnChatMessagePushedFromServer:+" + json);
        Util.CallLua_Json(LuaFunctionType.ChatMessageRet, json);
    }

    /// <summary>A pushed system notice: its text to "SDKCallLua.SystemNoticeMessageRet".</summary>
    public void OnSystemNoticePushedFromServer(string? text) => Util.CallLua_Json(LuaFunctionType.SystemNoticeMessageRet, text!);

    /// <summary>A pushed club event: its record as JSON text to "SDKCallLua.ClubInfoRet".</summary>
    public void OnClubPushedFromServer(OnClubEvent? e) => Util.CallLua_Json(LuaFunctionType.ClubInfoRet, RecordText(e));

    /// <summary>A pushed legion message: its text to "SDKCallLua.SystemLegionMessageRet".</summary>
    public void OnSystemLegionPushedFromServer(string? text) => Util.CallLua_Json(LuaFunctionType.SystemLegionMessageRet, text!);

    /// <summary>A pushed legion red packet: its text to "SDKCallLua.SystemLegionRedPacketRet".</summary>
    public void OnSystemLegionRedPushedFromServer(string? text)
    {
        Loger.Info("------军团红包推送------:" + text);
        Util.CallLua_Json(LuaFunctionType.SystemLegionRedPacketRet, text!);
    }

    /// <summary>A pushed legion occupation: its text to "SDKCallLua.SystemLegionOccupyRet".</summary>
    public void OnSystemLegionOccupyPushedFromServer(string? text) => Util.CallLua_Json(LuaFunctionType.SystemLegionOccupyRet, text!);

    void ListenServerState(CometState state)
    {
        switch (state)
        {
            case CometState.CONNECTING:
            case CometState.OPEN:
                // The placeholder stays unfilled: the line is the scripts' and the log readers' as it stands.
                Loger.Info("ListenServerState():Comet State => {0}:" + StateName(state));
                break;
            case CometState.CLOSED:
                Loger.Info("ListenServerState():Comet State => {0}:CLOSED");
                Loger.Info("DebugInfo:" + AppsManager.Instance.DebugInfo());
                break;
        }
    }

    static string StateName(CometState state) => state == CometState.OPEN ? "OPEN" : "CONNECTING";

    static string RecordText(IJsonWritable? record) => record == null ? "null" : JsonRules.ToJson(record, JsonForm.Full);

    /// <summary>The reply text: the whole envelope in the full form.</summary>
    internal static string ReplyText<T>(Response<T> reply) where T : class, IJsonRecord<T> => JsonRules.ToJson(reply, JsonForm.Full);

    /// <summary>A reply callback that hands the envelope text to the script's function once and releases it; nil drops the reply.</summary>
    static Action<Response<T>> Reply<T>(LuaFunctionRef? callback) where T : class, IJsonRecord<T>
    {
        if (callback == null) return Dropped<T>.Callback;
        return reply =>
        {
            using (callback) callback.CallVoid(ReplyText(reply));
        };
    }

    static class Dropped<T> where T : class, IJsonRecord<T>
    {
        public static readonly Action<Response<T>> Callback = _ => { };
    }

    /// <summary>An id list from a script: split at every "|", empty items kept; nil is refused before anything is sent.</summary>
    static string[] Ids(string? ids, string name) =>
        ids?.Split('|') ?? throw new ArgumentNullException(name, name + " is nil: an id list is a text of ids separated by \"|\"");

    static T Service<T>() where T : class, IService => AppsManager.Instance.Service<T>();

    /// <summary>Answers an operation this client does not carry out with a failure envelope in a later frame; nothing is sent.</summary>
    static void NotSupported(string operation, LuaFunctionRef? callback)
    {
        var error = operation + " is not supported by this client; nothing was sent";
        Loger.Warning("SDKManager::" + operation + "(): " + error);
        if (callback == null) return;
        var text = ReplyText(Response<EmptyRecord>.Failure(NotSupportedCode, error));
        void Deliver()
        {
            using (callback) callback.CallVoid(text);
        }
        var engine = Engine.EngineHost.CurrentOrNull;
        if (engine is { IsShutDown: false }) engine.SyncContext.Post(_ => Deliver(), null);
        else Deliver();
    }

    static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);
}
