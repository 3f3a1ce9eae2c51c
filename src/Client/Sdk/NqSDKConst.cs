namespace Client.Sdk;

/// <summary>The request codes that tag every plugin result, and the two result codes. Other result codes pass through.</summary>
public static class NqSDKConst
{
    public const int REQ_INIT = 0;
    public const int REQ_LOGIN = 1;
    public const int REQ_PAY = 2;
    public const int REQ_EXIT = 3;
    public const int REQ_LOGOUT = 4;
    public const int REQ_SHARE = 5;
    public const int REQ_CID = 6;
    public const int REQ_AD = 7;
    public const int REQ_INDULGE = 32;
    public const int REQ_SKUS = 20;
    public const int REQ_QUERY = 21;
    public const int REQ_REALNAMEAUTH = 22;
    public const int REQ_LINK = 23;
    public const int REQ_LINK_INFO = 24;
    public const int REQ_AD_READY = 25;
    public const int REQ_CHEKREAL = 31;
    public const int REQ_FACEBOOK_FRIENDS = 61;
    public const int REQ_QUERY_BIND_PHONE = 101;
    public const int REQ_SEND_SMS = 102;
    public const int REQ_BIND_PHONE = 103;
    public const int REQ_TOOL = 104;
    public const int REQ_EXEC = 99;

    public const int RET_OK = 0;
    public const int RET_FAIL = 1;
}

/// <summary>Targets of a share, carried as plain int32 (not an enum) by the share record and its callers.</summary>
public static class NqSDKSharePlatform
{
    public const int Platform_None = 0;
    public const int Platform_QQ = 1;
    public const int Platform_Wechat_session = 2;
    public const int Platform_Wechat_timeline = 3;
    public const int Platform_Sina = 4;
    public const int Platform_QZone = 5;
}

/// <summary>Kinds of a share, as int32.</summary>
public static class NqSDKShareType
{
    #pragma warning disable IDE1006 // names the scripts use
    public const int shareType_link = 0;
    public const int shareType_image = 1;
    #pragma warning restore IDE1006
}
