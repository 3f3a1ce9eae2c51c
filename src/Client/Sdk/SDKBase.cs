using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Assets;

namespace Client.Sdk;

/// <summary>The form of a payment.</summary>
public enum SDKPayType
{
    None = 0,
    /// <summary>A product payment: ten arguments with account, role, product and area.</summary>
    Nq = 1,
    /// <summary>A payment of the game's own order: four arguments with the game's order id.</summary>
    CP = 2,
}

/// <summary>The platform SDK object: every operation does nothing here; <see cref="SDKForNq"/> carries them out. Main thread.</summary>
public class SDKBase
{
    public virtual void LoginGame(string? uid, string? sid) { }
    public virtual void CreateRole(string? sid, string? roleid, string? rolename) { }
    public virtual void Nq_Login() { }
    public virtual void Nq_Logout() { }
    public virtual void Nq_Exit() { }
    public virtual void Nq_Pay(SDKPayType payType, string?[]? args) { }
    public virtual void Nq_PlayAd(string? uid) { }
    public virtual void Nq_CheckPlayAd(string? uid) { }
    public virtual void Nq_Log(string? accountId, string? roleId, string? eventId, string? log) { }
    public virtual void Nq_Share(string? title, string? desc, string? image, string? imageUrl, string? thumbImage, string? thumbImageUrl, string? linkUrl, int plaform, int type) { }
    public virtual string? Nq_Query(string? query) => "";
    public virtual void Nq_CheckRealName() { }
    public virtual void Nq_RealNameAuth() { }
    public virtual void Nq_ShowFloatView() { }
    public virtual void Nq_HideFloatView() { }
    public virtual void Nq_TrackData(string? eventName, string? jsonData) { }
    public virtual void Nq_SetTrackUserId(string? userId) { }
    public virtual void Nq_SetGameUserInfo(string? type, string? jsonData) { }
    public virtual void Nq_OpenUserCenter(string? areaId, string? page) { }
    public virtual void Nq_RequireChannelId() { }
    public virtual void Nq_QueryBindPhone(string? str) { }
    public virtual void Nq_SendSMS(string? mobile) { }
    public virtual void Nq_BindPhone(string? mobile, string? code) { }
    public virtual void Nq_Link() { }
    public virtual void Nq_Exec(string? event_type) { }
}

/// <summary>Platforms without the maker's plugin: nothing happens.</summary>
public class SDKForAndroid : SDKBase
{
}

/// <summary>Declared beside the others; nothing creates it.</summary>
public class SDKForIphone : SDKBase
{
}

/// <summary>
/// The maker's channel: every operation goes to the plugin bridge with its parameters built here, on the calling
/// thread, and the SDK manager's sink as the receiver. Main thread.
/// </summary>
public class SDKForNq : SDKBase
{
    static INqSDKEngineCallback Sink => SDKManager.mUnionSdkCallback;

    public override void LoginGame(string? uid, string? sid) { }
    public override void CreateRole(string? sid, string? roleid, string? rolename) { }
    public override void Nq_Login() => NqSDKHelper.login(Sink);
    public override void Nq_Logout() => NqSDKHelper.logout(Sink);
    public override void Nq_Exit() => NqSDKHelper.exit(Sink);

    /// <summary>CP needs 4 elements, Nq 10; fewer (or none) throws before anything is sent; more are ignored; other forms do nothing.</summary>
    public override void Nq_Pay(SDKPayType payType, string?[]? args)
    {
        switch (payType)
        {
            case SDKPayType.CP:
                Need(args, 4, payType);
                PayForCPOnly(args![0], args[1], args[2], args[3]);
                break;
            case SDKPayType.Nq:
                Need(args, 10, payType);
                PayForNqOnly(args![0], args[1], args[2], args[3], args[4], args[5], args[6], args[7], args[8], args[9]);
                break;
        }
    }

    static void Need(string?[]? args, int count, SDKPayType payType)
    {
        if (args == null || args.Length < count)
            throw new ArgumentException("Nq_Pay(): a " + payType + " payment needs " + count + " arguments, not " + (args?.Length ?? 0), nameof(args));
    }

    public void PayForNqOnly(string? accountId, string? accountName, string? roleId, string? proId, string? proNum, string? price, string? currency,
        string? areaId, string? proName, string? extra) =>
        NqSDKHelper.pay(new NqSDKPayInfo
        {
            Uid = accountId, Uname = accountName, RoleId = roleId, ProId = proId, ProNum = proNum, Price = price, Currency = currency,
            AreaId = areaId, ProName = proName, Memo = extra,
        }, Sink);

    public void PayForCPOnly(string? accountId, string? CPOrderId, string? Price, string? Extra) =>
        NqSDKHelper.pay(new NqSDKPayInfo { Uid = accountId, CPOrderId = CPOrderId, Price = Price, Memo = Extra }, Sink);

    /// <summary>Stops the game connection's heartbeat first; the advert's result restarts it.</summary>
    public override void Nq_PlayAd(string? uid)
    {
        SDKManager.HeartBeat.StopHeartBeat();
        NqSDKHelper.playAd(NqParam.Builder().put("uid", uid).put("adType", "1").put("event_type", "playAd").toDictionary(), Sink);
    }

    public override void Nq_CheckPlayAd(string? uid) =>
        NqSDKHelper.playAd(NqParam.Builder().put("uid", uid).put("adType", "1").put("event_type", "couldPlayAd").toDictionary(), Sink);

    public override void Nq_Log(string? accountId, string? roleId, string? eventId, string? log)
    {
        if (!SDKManager.IsMakerPlatform(GameSettings.GetInstance()?.PlatformType ?? PlatformType.None)) return;
        NqSDKHelper.log(eventId, NqParam.Builder().put("log", log).put("account_id", accountId).put("role_id", roleId).toDictionary());
    }

    public override void Nq_Share(string? title, string? desc, string? image, string? imageUrl, string? thumbImage, string? thumbImageUrl, string? linkUrl, int plaform, int type) =>
        NqSDKHelper.share(new NqSDKShareContent
        {
            Title = title, Desc = desc, Image = image, ImageUrl = imageUrl, ThumbImage = thumbImage, ThumbImageUrl = thumbImageUrl, LinkUrl = linkUrl,
            Platform = plaform, Type = type,
        }, Sink);

    public override string? Nq_Query(string? query) => NqSDKHelper.query(query);
    public override void Nq_CheckRealName() => NqSDKHelper.checkRealName(Sink);
    public override void Nq_RealNameAuth() => NqSDKHelper.realNameAuth(Sink);
    public override void Nq_ShowFloatView() => NqSDKHelper.showFloat(Sink);
    public override void Nq_HideFloatView() => NqSDKHelper.hideFloat(Sink);

    /// <summary>
    /// The event under its own name, with the JSON object's top-level members as texts (strings as they are, other
    /// values as their JSON). No JSON gives an empty map; JSON that is not an object throws and sends nothing.
    /// </summary>
    public override void Nq_TrackData(string? eventName, string? jsonData) => NqSDKHelper.track(eventName, TrackMap(jsonData));

    internal static Dictionary<string, string?> TrackMap(string? jsonData)
    {
        var map = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (string.IsNullOrWhiteSpace(jsonData)) return map;
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(jsonData);
        }
        catch (JsonException e)
        {
            throw new ArgumentException("Nq_TrackData(): the event data is not JSON (" + e.Message + ")", nameof(jsonData));
        }
        if (root is not JsonObject o) throw new ArgumentException("Nq_TrackData(): the event data must be a JSON object", nameof(jsonData));
        foreach (var (k, v) in o)
            map[k] = v is JsonValue s && s.GetValueKind() == JsonValueKind.String ? s.GetValue<string>() : v?.ToJsonString();
        return map;
    }

    public override void Nq_SetTrackUserId(string? userId) => NqSDKHelper.setTrackUserId(userId);
    public override void Nq_SetGameUserInfo(string? type, string? jsonData) => NqSDKHelper.setGameUserInfo(type, jsonData);
    public override void Nq_OpenUserCenter(string? areaId, string? page) => NqSDKHelper.openUserCenter(NqJsonParam.Builder().put("areaId", areaId).put("page", page).toJson());
    public override void Nq_RequireChannelId() => NqSDKHelper.getChannelId(Sink);
    public override void Nq_QueryBindPhone(string? str) => NqSDKHelper.queryBindPhone(str, Sink);
    public override void Nq_SendSMS(string? mobile) => NqSDKHelper.sendSMS(NqJsonParam.Builder().put("mobile", mobile).toJson(), Sink);
    public override void Nq_BindPhone(string? mobile, string? code) => NqSDKHelper.bindPhone(NqJsonParam.Builder().put("mobile", mobile).put("code", code).toJson(), Sink);
    public override void Nq_Link() => NqSDKHelper.link(Sink);
    public override void Nq_Exec(string? event_type) => NqSDKHelper.exec(event_type, Sink);
}
