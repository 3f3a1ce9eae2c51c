/*
 * Runs Lua scripts against the SDK facade and a local backend, and checks what the script, the
 * server and the log each see. Every test builds its own FacadeWorld, usually connects it, runs a
 * chunk, steps frames until a reply, push or log line appears, and then asserts on what was
 * recorded. Where something must not happen, a test usually pumps for a fixed time first, since an
 * absence checked at once would prove little. Connected tests that expect no request at all wait
 * for the push channel to open before they clear the record.
 */
using System.Text.Json;
using Client.Backend;
using Servers.Backend;

namespace Sdk.Tests.Facade;

// The facade as scripts see it: reply texts, failures, push forwarding, the push channel's state lines and the
// connection's life cycle, from real Lua against the local backend.
public sealed class FacadeTests : IDisposable
{
    readonly FacadeWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Clone detaches the root from the document, which is disposed on return; without it the
    /// caller would read a disposed document.
    /// </summary>
    static JsonElement Parse(string? text)
    {
        Assert.NotNull(text);
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.Clone();
    }

    [Fact]
    public void RepliesReachTheCallbackOnceAsTheWholeEnvelope()
    {
        _w.Connect();
        var sid = _w.Server.State.AddChat(FacadeWorld.AppId, 2, "team", "r", "u2");
        _w.Run($"Sdk:JoinChat({sid}, Rec.cb('join')) Sdk:JoinChat(424242, Rec.cb('missing')) Sdk:JoinChat({sid}, nil)");
        // Run steps no frame, so this shows that the callback is not called from inside JoinChat.
        Assert.Null(_w.Reply("join"));
        _w.PumpUntil(() => _w.Reply("join") != null && _w.Reply("missing") != null && _w.Requests("ChattingService.JoinChat").Length == 3);
        // A second callback could come after the wait above has ended, so time is given for it
        // before the counts are read.
        _w.Pump(100);
        Assert.Equal(1, _w.Count("join"));
        Assert.Equal(1, _w.Count("missing"));

        var ok = Parse(_w.Reply("join"));
        // The names are compared in order, so reordering the envelope fails the test as well as
        // adding to it.
        Assert.Equal(["code", "error", "data"], ok.EnumerateObject().Select(p => p.Name));
        Assert.Equal(0, ok.GetProperty("code").GetInt32());
        var chat = ok.GetProperty("data").GetProperty("chat");
        Assert.Equal(sid.ToString(System.Globalization.CultureInfo.InvariantCulture), chat.GetProperty("sid").GetString());
        Assert.Equal(["chatType", "sid", "alias", "time", "unread", "dstid", "related", "forbid", "unlockTime", "lockReason", "onlineNum", "totalNum"],
            chat.EnumerateObject().Select(p => p.Name));

        // A refusal uses the same envelope, with a nonzero code, an error text, and data present
        // as null rather than left out.
        var refused = Parse(_w.Reply("missing"));
        Assert.NotEqual(0, refused.GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrEmpty(refused.GetProperty("error").GetString()));
        Assert.Equal(JsonValueKind.Null, refused.GetProperty("data").ValueKind);
    }

    /// <summary>
    /// Each name needs a case in the switch below: a name without one sets no fault, and the
    /// nonzero code asserted later would have no cause.
    /// </summary>
    public static TheoryData<string> Faults => ["down", "slow", "service error", "http 500"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void ABackendThatFailsReachesTheScriptAsThatFailureOnce(string fault)
    {
        _w.Connect();
        _w.PumpUntil(() => _w.Server.OpenConnections == 1);
        // every wait below is bounded by this time-out, far below the stall
        AppsManager.Instance.Invoker!.TimeoutMS = 1000;
        // Each queued fault is added twice because two calls follow, one asynchronous and one
        // blocking. The slow one delays by 30 seconds against a time-out of 1000 ms, so the
        // time-out ends the call.
        switch (fault)
        {
            case "down": _w.Wait(_w.Server.StopListeningAsync()); break;
            case "slow":
                _w.Server.FailNext(new BackendFault { Call = "FriendService.GetFriendListV2", Delay = TimeSpan.FromSeconds(30) });
                _w.Server.FailNext(new BackendFault { Call = "FriendService.GetFriendListV2", Delay = TimeSpan.FromSeconds(30) });
                break;
            case "service error":
                _w.Server.FailNext(new BackendFault { Call = "FriendService.GetFriendListV2", Code = 13001, Error = "club is full" });
                _w.Server.FailNext(new BackendFault { Call = "FriendService.GetFriendListV2", Code = 13001, Error = "club is full" });
                break;
            case "http 500":
                _w.Server.FailNext(new BackendFault { Call = "FriendService.GetFriendListV2", Status = 500, Body = "oops" });
                _w.Server.FailNext(new BackendFault { Call = "FriendService.GetFriendListV2", Status = 500, Body = "oops" });
                break;
        }
        _w.Server.ClearRequests();

        _w.Run("Sdk:GetFriendListV2Async(1, 10, Rec.cb('async'))");
        _w.PumpUntil(() => _w.Reply("async") != null);
        var blocking = (string)_w.Run("return Sdk:GetFriendListV2(1, 10)")[0]!;
        _w.Pump(100);

        // Both forms must report the failure alike. The exact code is fixed for the service error
        // (13001) and for HTTP (the status, 500); a stopped or slow backend need only give a
        // nonzero one.
        foreach (var text in new[] { _w.Reply("async"), blocking })
        {
            var e = Parse(text);
            var code = e.GetProperty("code").GetInt32();
            Assert.NotEqual(0, code);
            if (fault == "service error")
            {
                Assert.Equal(13001, code);
                Assert.Equal("club is full", e.GetProperty("error").GetString());
            }
            if (fault == "http 500") Assert.Equal(500, code);
            Assert.Equal(JsonValueKind.Null, e.GetProperty("data").ValueKind);
        }
        Assert.Equal(1, _w.Count("async"));
        // nothing retried behind the script's back
        if (fault != "down") Assert.Equal(2, _w.Requests("FriendService.GetFriendListV2").Length);
    }

    [Fact]
    public void BeforeTheFirstConnectEveryCallRaisesAndNothingIsSent()
    {
        foreach (var call in new[] { "Sdk:JoinChat(1, Rec.cb('x'))", "return Sdk:GetChatList(1, 'r')", "Sdk:GetClubAsync(1, nil)", "Sdk:RegisterEvents()" })
            Assert.Contains("not initialised", _w.ErrorOf(call));
        _w.Pump(50);
        Assert.Empty(_w.Server.Requests);
        Assert.Null(_w.Reply("x"));
    }

    /// <summary>
    /// The second column is a text the error must contain. The last three rows separate nil, broken
    /// JSON, and valid JSON that is an array instead of an object.
    /// </summary>
    public static TheoryData<string, string> RefusedArguments => new()
    {
        { "Sdk:InviteChat(1, nil, Rec.cb('x'))", "members" },
        { "return Sdk:GetChatMembers(1, 1, 10, nil)", "members" },
        { "Sdk:MarkChatForbid(1, true, nil, 60, 'r', nil)", "members" },
        { "Sdk:FireChatMembers(1, nil, nil)", "members" },
        { "Sdk:AnswerAddFriendV2Async(nil, true, false, nil)", "friendid" },
        { "Sdk:ForwardMsgAsync(nil, 'm', nil)", "friendIds" },
        { "Sdk:UpdateMetaAsync(nil, 0, nil)", "operators" },
        { "Sdk:QueryClubAsync(1, 10, nil, 'q', nil)", "serverJson" },
        { "Sdk:QueryClubAsync(1, 10, nil, 'q', '{bad')", "serverJson" },
        { "Sdk:QueryClubAsync(1, 10, nil, 'q', '[1]')", "serverJson" },
    };

    [Theory]
    [MemberData(nameof(RefusedArguments))]
    public void ABadArgumentRaisesBeforeAnythingIsSent(string call, string argument)
    {
        _w.Connect();
        // Opening the channel makes requests of its own, such as CometService.GetEndpoint;
        // clearing before they are done would leave them to break the Empty check.
        _w.PumpUntil(() => _w.Server.OpenConnections == 1);
        _w.Server.ClearRequests();
        Assert.Contains(argument, _w.ErrorOf(call));
        _w.Pump(50);
        Assert.Empty(_w.Server.Requests);
    }

    [Theory]
    [InlineData("Sdk:InviteClubAsync(1, 'me', 'u2', Rec.cb('x'))", "InviteClubAsync")]
    [InlineData("Sdk:DelClubInviteAsync('u2', 1, Rec.cb('x'))", "DelClubInviteAsync")]
    [InlineData("Sdk:AcceptClubInviteAsync(1, Rec.cb('x'))", "AcceptClubInviteAsync")]
    public void TheInviteOperationsSendNothingAndAnswerWithAFailureInALaterFrame(string call, string operation)
    {
        _w.Connect();
        _w.PumpUntil(() => _w.Server.OpenConnections == 1);
        _w.Server.ClearRequests();
        _w.Run(call);
        // The failure must not arrive inside the call, even though nothing is sent for it.
        Assert.Null(_w.Reply("x"));
        _w.PumpUntil(() => _w.Reply("x") != null);
        _w.Pump(50);
        var e = Parse(_w.Reply("x"));
        Assert.Equal(Client.Sdk.SDKManager.NotSupportedCode, e.GetProperty("code").GetInt32());
        Assert.Contains(operation, e.GetProperty("error").GetString());
        Assert.Equal(JsonValueKind.Null, e.GetProperty("data").ValueKind);
        Assert.Equal(1, _w.Count("x"));
        Assert.Empty(_w.Server.Requests);
        Assert.True(_w.Log.Any("SDKManager::" + operation + "():"));
    }

    [Fact]
    public void PushEventsReachTheirCallOutsAsTheParts()
    {
        _w.ConnectAndOpen();
        // Replaces the recorder's call-out with one that also logs, so that the log shows when the
        // script was called relative to the line checked at the end; the push is still recorded in
        // the same form.
        _w.Run("""
            SDKCallLua.SystemLegionRedPacketRet = function(text)
              Util.LogWarning('red packet call-out')
              Rec.pushes[#Rec.pushes + 1] = 'SystemLegionRedPacketRet=' .. text
            end
            """);
        const string chat = """{"appid":"app1","sid":"9007199254740993","chatType":2,"related":"r","msg":{"eventType":1,"userid":"u2","time":"5","ver":"6","text":"hi 𝄞"}}""";
        const string club = """{"event":{"type":3,"src":"u2","notice":"new notice"}}""";
        _w.Wait(_w.Server.PushAsync(FacadeWorld.UserId, "OnChatEvent", chat));
        _w.Wait(_w.Server.PushAsync(FacadeWorld.UserId, "system_notice", "notice \"as sent\""));
        _w.Wait(_w.Server.PushAsync(FacadeWorld.UserId, "OnClubEvent", club));
        _w.Wait(_w.Server.PushAsync(FacadeWorld.UserId, "system_legion", "{\"legion\":1}"));
        _w.Wait(_w.Server.PushAsync(FacadeWorld.UserId, "system_red_packet", "{\"rid\":\"7\"}"));
        _w.Wait(_w.Server.PushAsync(FacadeWorld.UserId, "system_legion_occupy", "occupied"));
        // Pushes joins the entries with newlines and splits them again, so the count of six holds
        // only while no payload contains a line break.
        _w.PumpUntil(() => _w.Pushes().Length == 6);

        var pushes = _w.Pushes();
        // The typed events reach Lua rewritten in the full form, not as sent: userAttrib is absent
        // from the pushed text but appears as null. The pushes whose names start with system_ are
        // expected unchanged.
        var chatText = JsonRules.ToJson(JsonRules.FromJson<OnChatEvent>(chat)!, JsonForm.Full);
        Assert.Equal("ChatMessageRet=" + chatText, pushes[0]);
        Assert.Contains("\"text\":\"hi 𝄞\"", chatText);
        Assert.Contains("\"userAttrib\":null", chatText);
        Assert.Equal("SystemNoticeMessageRet=notice \"as sent\"", pushes[1]);
        Assert.Equal("ClubInfoRet=" + JsonRules.ToJson(JsonRules.FromJson<OnClubEvent>(club)!, JsonForm.Full), pushes[2]);
        Assert.Equal("SystemLegionMessageRet={\"legion\":1}", pushes[3]);
        Assert.Equal("SystemLegionRedPacketRet={\"rid\":\"7\"}", pushes[4]);
        Assert.Equal("SystemLegionOccupyRet=occupied", pushes[5]);

        Assert.True(_w.Log.Any("OnChatMessagePushedFromServer:+" + chatText));
        // Chat text is logged, while the contents of the notice and of the club event must stay
        // out of the log.
        Assert.False(_w.Log.Any("as sent"));
        Assert.False(_w.Log.Any("new notice"));
        var redLine = _w.Log.IndexOf("------军团红包推送------:{\"rid\":\"7\"}");
        // If the call-out logged at index 12, the red packet line must lie from 0 to 11, that is,
        // before the script was called.
        Assert.InRange(redLine, 0, _w.Log.IndexOf("red packet call-out") - 1);
    }

    [Fact]
    public void PushChannelStatesAreLoggedWithoutTheToken()
    {
        _w.ConnectAndOpen();
        Assert.True(_w.Log.Any("开始连接公共服"));
        Assert.True(_w.Log.Any("ListenServerState():Comet State => {0}:OPEN"));
        // a dropped socket: closed, then the channel's own reconnect
        _w.Wait(_w.Server.CloseConnectionsAsync());
        // The first OPEN comes from ConnectAndOpen, the second from the reconnect, which the test
        // does not ask for itself.
        _w.PumpUntil(() => _w.LogCount("ListenServerState():Comet State => {0}:OPEN") == 2);
        var closed = _w.Log.IndexOf("ListenServerState():Comet State => {0}:CLOSED");
        // CLOSED must come before the DebugInfo line and before CONNECTING; no order is fixed
        // between those two.
        Assert.InRange(closed, 0, _w.Log.IndexOf("DebugInfo:") - 1);
        Assert.InRange(_w.Log.IndexOf("ListenServerState():Comet State => {0}:CONNECTING"), closed + 1, int.MaxValue);
        Assert.True(_w.Log.Any("Token: ***("));
        Assert.False(_w.Log.Any(FacadeWorld.Token));
    }

    [Fact]
    public void AReconnectWithoutDisconnectLogsEachStateOncePerConnect()
    {
        _w.ConnectAndOpen();
        var before = _w.LogCount("Comet State => {0}:OPEN");
        _w.Connect();
        // Two more lines, not one: two connects have been made by now, and the new opening is
        // expected once for each. The pump afterwards gives a third line time to show.
        _w.PumpUntil(() => _w.LogCount("Comet State => {0}:OPEN") == before + 2);
        _w.Pump(100);
        Assert.Equal(before + 2, _w.LogCount("Comet State => {0}:OPEN"));
    }

    [Fact]
    public void AfterDisconnectPushesStopButCallsStillGoOutWithTheOldIdentity()
    {
        _w.ConnectAndOpen();
        _w.Run("Sdk:CommonServerDisconnect()");
        // The push is sent only when the server has no connection left, so it cannot slip through
        // a socket that is still closing.
        _w.PumpUntil(() => _w.Server.OpenConnections == 0);
        _w.Wait(_w.Server.PushAsync(FacadeWorld.UserId, "OnChatEvent", """{"sid":"1","msg":{"text":"late"}}"""));
        _w.Server.ClearRequests();
        _w.Run("Sdk:GetClubAsync(3, Rec.cb('club'))");
        _w.PumpUntil(() => _w.Reply("club") != null);
        _w.Pump(100);
        Assert.Empty(_w.Pushes());
        var sent = _w.Requests("ClubService.GetClub").Single();
        Assert.Equal("Bearer " + FacadeWorld.Token, sent.Authorization);
        // The raw text is checked here, since WithoutIdentity would strip the very fields in
        // question.
        Assert.StartsWith("{\"appid\":\"app1\",\"userid\":\"u1\",", sent.BodyText);
    }

    [Fact]
    public void UpdateClubSaysWhenANameOrDescriptionIsNotSent()
    {
        _w.Connect();
        _w.Run("Sdk:UpdateClubAsync('', '', 'n1', 0, 0, false, nil)");
        Assert.False(_w.Log.Any("SDKManager::UpdateClubAsync():"));
        _w.Run("Sdk:UpdateClubAsync('New name', '', 'n2', 0, 0, true, nil)");
        // Read without stepping a frame, so the line must be written during the call, and only
        // once, because the first call had neither name nor description to leave out.
        Assert.Equal(1, _w.LogCount("SDKManager::UpdateClubAsync(): only the notice and the minimum post are updated"));
        _w.PumpUntil(() => _w.Requests("ClubService.UpdateNotice").Length == 2);
        Assert.Empty(_w.Requests("ClubService.UpdateClub"));
    }

    [Fact]
    public void SetCommonTokenLeavesTheConnectTokenInUseAndSaysSo()
    {
        _w.Connect();
        _w.Run("Sdk:SetCommonToken('other') Sdk:GetClubAsync(3, Rec.cb('club'))");
        _w.PumpUntil(() => _w.Reply("club") != null);
        // SetCommonToken ran before this call in the same chunk, yet the header must still carry
        // the token given to Connect.
        Assert.Equal("Bearer " + FacadeWorld.Token, _w.Requests("ClubService.GetClub").Single().Authorization);
        Assert.True(_w.Log.Any("SDKManager::SetCommonToken():"));
        Assert.False(_w.Log.Any("other"));
    }

    [Fact]
    public void ABlockingCallReturnsItsTextAndPushesNothing()
    {
        _w.ConnectAndOpen();
        var sid = _w.Server.State.AddChat(FacadeWorld.AppId, 2, "team", "mine", FacadeWorld.UserId);
        var text = (string)_w.Run("return Sdk:GetChatList(2, 'mine')")[0]!;
        var list = Parse(text);
        Assert.Equal(0, list.GetProperty("code").GetInt32());
        Assert.Contains(sid.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        _w.Pump(100);
        Assert.Empty(_w.Pushes());
    }

    [Fact]
    public void WithAnEmptyTokenRepliesArriveButThePushChannelNeverOpens()
    {
        // This token is not the one the world registers with the backend, so requests are refused;
        // the 401 still reaches the callback as the envelope's code.
        _w.Connect(token: "");
        _w.Run("Sdk:GetClubAsync(1, Rec.cb('club'))");
        _w.PumpUntil(() => _w.Reply("club") != null);
        _w.Wait(_w.Server.PushAsync(FacadeWorld.UserId, "system_notice", "unseen"));
        _w.Pump(300);
        Assert.Equal(401, Parse(_w.Reply("club")).GetProperty("code").GetInt32());
        // the refused endpoint request closes the channel; the invoker is not pumped, so it never retries or opens
        Assert.False(_w.Log.Any("{0}:OPEN"));
        // Accepted and refused requests are counted together, so a single endpoint request across
        // both lists shows that none was repeated.
        Assert.Single(_w.Requests("CometService.GetEndpoint").Concat(_w.Server.RefusedRequests.Where(r => r.CallName == "CometService.GetEndpoint")));
        Assert.Empty(_w.Pushes());
    }

    [Fact]
    public void ARedPacketIsLoggedByItsExactIdBeforeItIsAskedFor()
    {
        _w.Connect();
        _w.Run("Sdk:GetRedPacketAsync(9007199254740993, Rec.cb('rp'))");
        // Checked before any frame is stepped. The id is 2^53 + 1, and a trip through a double
        // would turn it into 9007199254740992.
        Assert.True(_w.Log.Any("----rid---：9007199254740993"));
        _w.PumpUntil(() => _w.Reply("rp") != null);
        Assert.Contains("9007199254740993", _w.Requests("RedPacketService.GetRedPacket").Single().BodyText);
    }
}
