/*
 * Builds a screen whose buttons send one of two fixed tracking events straight through
 * NqSDKHelper, or load the UIMain scene by name. Awake lays everything out once from the host's
 * screen size, and clicks change no state here. Neither event passes a result callback, so a click
 * gives no message on this screen.
 */
using Engine;

namespace Client.Sdk.Samples;

/// <summary>The SDK sample's second screen: two tracking events with sample values, and the way back.</summary>
public sealed class NqLog : Component
{
    public const string SceneName = "SdkSampleLog";
    public const string Title = "SDK Tracking Sample";

    protected override void Awake()
    {
        // Back loads its scene by name, so that name must be registered even if UIMain's own Awake
        // has not run; names already registered are skipped.
        UIMain.RegisterScenes(Host);
        // Integer division into nine rows: a height of 1080 gives h = 120, so buttons are 110 high
        // and "ups log" starts at y = 610.
        int w = Host.Screen.Width, h = Host.Screen.Height / 9;
        var canvas = SampleGui.Canvas("NqLogCanvas");
        canvas.Transform.SetParent(SceneObject.Transform, false);
        SampleGui.Label(canvas, Title, 50, 10, w - 100, h - 10, UIMain.LabelFontSize);
        SampleGui.Button(canvas, "Back", 50, h + 10, w - 100, h - 10, UIMain.ButtonFontSize, () => Host.Scenes.LoadScene(UIMain.SceneName));
        SampleGui.Button(canvas, "ups log", 50, 5 * h + 10, w - 100, h - 10, UIMain.ButtonFontSize, UpsLog);
        SampleGui.Button(canvas, "fps log", 50, 6 * h + 10, w - 100, h - 10, UIMain.ButtonFontSize, FpsLog);
    }

    public static void UpsLog() => NqSDKHelper.track("ups_delay", NqParam.Builder()
        .put("fps", "60").put("zid", "1").put("server_id", "1").put("role_id", "10001").put("user_id", "10001").put("scene", "main")
        .put("scene_id", "1").put("server_ip", "127.0.0.1").put("server_port", "7100").put("avg_ping", "20").put("min_ping", "10")
        .put("max_ping", "40").put("server_respond_avg", "5").put("server_respond_max", "9").put("server_respond_min", "2")
        .put("netspeed_state", "1").put("netspeed_ip", "10.0.0.1").put("netspeed_type", "wifi").put("track_platform", "velmora").toDictionary());

    public static void FpsLog() => NqSDKHelper.track("ups_fps", NqParam.Builder()
        .put("zid", "1").put("server_id", "1").put("role_id", "10001").put("user_id", "10001").put("scene", "main").put("scene_id", "1")
        .put("under30_cnt", "3").put("under30_fps_avg", "25").put("under30_fps_max", "29").put("under30_fps_min", "18").toDictionary());
}
