/*
 * Keeps process-wide settings in static fields and derives the data paths on demand from the
 * current engine host.
 */
namespace Client.App;

/// <summary>Application settings shared across subsystems; scripts read them all and write the non-constant ones.</summary>
public static class AppConst
{
    public static bool HeartBeatEnable = true;
    public static bool IsVsCodeDebug = false;
    public const string GameFrameRate = "30";
    public const string AppName = "LuaScripts";
    public const string AssetDir = "StreamingAssets";
    public static bool ShowHUDTest = false;
    public static bool IsLuaManagerInited = false;
    /// <summary>
    /// Reading a constant does not trigger this constructor; the registered callback clears only
    /// this flag, so the other settings keep their values.
    /// </summary>
    static AppConst() => Engine.ProcessState.Register(nameof(AppConst), static () => IsLuaManagerInited = false);
    public static int TestLoginOrder = 0;
    public static int ScreenWidth = 0;
    public static int ScreenHeigh = 0;
    public static string Version = "";

    /// <summary>
    /// Evaluated on each read: without a current host it gives the program's base directory, so a
    /// path cached early can differ later.
    /// </summary>
    static string DataPath => Engine.EngineHost.CurrentOrNull?.Paths.DataPath ?? AppContext.BaseDirectory;

    public static string FrameworkRoot => DataPath + "/" + AppName;
    public static string ResourcePath => DataPath + "/AssetRes";
    public static bool IsTestLoginMode => TestLoginOrder == 5;
}
