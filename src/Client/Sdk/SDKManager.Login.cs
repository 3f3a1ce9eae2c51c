using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Client.App;
using Client.Assets;
using Client.Core;
using Engine;
using Engine.Net;

namespace Client.Sdk;

/// <summary>The login step reported to the scripts.</summary>
public enum ENqLoginStep
{
    None = 0,
    Login = 1,
    GetServerList = 2,
    SelectServer = 3,
}

// The two body records keep the service's own lower-case names.
#pragma warning disable CS8981
#pragma warning disable IDE1006 // the system's given name
/// <summary>Body of the server-list step.</summary>
public sealed class servelist
#pragma warning restore IDE1006
{
    public string? token;
}

#pragma warning disable IDE1006 // the system's given name
/// <summary>Body of the select step; the members go in this order.</summary>
public sealed class select
#pragma warning restore IDE1006
{
    public string? token;
    public string? zone;
    public string? server;
}
#pragma warning restore CS8981

/// <summary>The platform the application runs on, as the login body numbers it.</summary>
public enum RuntimePlatform
{
    Android = 0,
    IPhonePlayer = 1,
    WebGLPlayer = 2,
    LinuxEditor = 3,
    WindowsEditor = 4,
    Switch = 5,
    LinuxPlayer = 6,
    WindowsPlayer = 7,
    OSXPlayer = 8,
}

public sealed partial class SDKManager
{
    static readonly JsonWriterOptions _bodyWriter = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = false };

    /// <summary>The platform this process runs on; a desktop player unless a test says otherwise.</summary>
    public static RuntimePlatform RunningPlatform { get; set; } =
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    /// <summary>The login service's base address in place of the server list's, when set (the desktop's embedded service).</summary>
    public static string? LoginServiceUrl { get; set; }

    /// <summary>Seconds a login-service call may take before it fails; 0 waits without end.</summary>
    public static int LoginTimeoutSeconds { get; set; } = 15;

    /// <summary>The login body's platform number: a desktop player counts as "any other" (1).</summary>
    public static int GetPlaform() => RunningPlatform switch
    {
        RuntimePlatform.Android => 1,
        RuntimePlatform.IPhonePlayer => 2,
        RuntimePlatform.WebGLPlayer => 3,
        RuntimePlatform.LinuxEditor => 4,
        RuntimePlatform.WindowsEditor => 5,
        RuntimePlatform.Switch => 6,
        _ => 1,
    };

    /// <summary>Does nothing.</summary>
    public void AwakeLoginService()
    {
    }

    /// <summary>The login body that <see cref="LoginServiceLogin"/> sends, without sending anything.</summary>
    public string GetHttpJsonLoginServiceLogin(string? uid, string? token, string? chanId, string? loginType)
    {
        var platform = GameSettings.GetInstance()?.PlatformType ?? PlatformType.None;
        bool testShape = AppConst.IsTestLoginMode || platform is PlatformType.None or PlatformType.Test;
        if (!testShape && !IsMakerPlatform(platform)) return "";
        return Write(w =>
        {
            w.WriteNumber("channel", testShape ? 1 : 5);
            w.WriteString("uid", uid ?? "");
            w.WriteString("token", token ?? "");
            w.WriteStartObject("extends");
            w.WriteNumber("platID", GetPlaform());
            if (!testShape)
            {
                w.WriteString("chanId", chanId ?? "");
                w.WriteString("loginType", loginType ?? "");
            }
            w.WriteEndObject();
        });
    }

    /// <summary>Starts the login step; its outcome reaches "SDKCallLua.LoginServiceCallback" on a later frame.</summary>
    public void LoginServiceLogin(string? uid, string? token, string? chanId, string? loginType)
    {
        var body = GetHttpJsonLoginServiceLogin(uid, token, chanId, loginType);
        Loger.Warning(string.Format("IELoginServiceLogin:{0}", body.Length == 0 ? body : GetHttpJsonLoginServiceLogin(uid, SdkLog.Mask, chanId, loginType)));
        StartRoutine(IELoginService(ENqLoginStep.Login, "/LoginService.Login", body));
    }

    /// <summary>Starts the server-list step: body {"token"}.</summary>
    public void LoginServiceServerlist(string? token)
    {
        var body = new servelist { token = token };
        StartRoutine(IELoginService(ENqLoginStep.GetServerList, "/LoginService.ServerList", Write(w => w.WriteString("token", body.token ?? ""))));
    }

    /// <summary>Starts the select step; the body orders its members token, zone, server.</summary>
    public void LoginServiceSelectServer(string? zone, string? server, string? token)
    {
        var body = new select { token = token, zone = zone, server = server };
        StartRoutine(IELoginService(ENqLoginStep.SelectServer, "/LoginService.Select", Write(w =>
        {
            w.WriteString("token", body.token ?? "");
            w.WriteString("zone", body.zone ?? "");
            w.WriteString("server", body.server ?? "");
        })));
    }

    static string Write(Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer, _bodyWriter))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // One POST across frames; success is exactly status 200. A missing or unusable base address fails the step on
    // the next frame, as a request that could not be sent.
    IEnumerator IELoginService(ENqLoginStep step, string path, string body)
    {
        var baseUrl = LoginServiceUrl ?? Client.Update.VersionManager.Instance?.CommonLoginUrl;
        if (!Uri.TryCreate(baseUrl + path, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
        {
            Loger.Warning("SDKManager::IELoginService(): no usable login-service address (" + (baseUrl ?? "none") + "); step " + step + " fails");
            yield return null;
            SdkCallouts.LoginServiceCallback(false, step, "");
            yield break;
        }
        bool success;
        string text;
        using (var request = new WebRequest(url.AbsoluteUri, "POST") { UploadData = Encoding.UTF8.GetBytes(body), Timeout = Math.Max(0, LoginTimeoutSeconds) })
        {
            request.SetRequestHeader("Content-Type", "application/json");
            request.SendWebRequest();
            while (!request.IsDone) yield return null;
            success = request.Result == WebRequestResult.Success && request.ResponseCode == 200;
            text = success ? request.DownloadText ?? "" : "";
            if (!success)
                Loger.Warning("SDKManager::IELoginService(): step " + step + " failed (" + (request.Error ?? "HTTP " + request.ResponseCode) + ")");
        }
        SdkCallouts.LoginServiceCallback(success, step, text);
    }
}
