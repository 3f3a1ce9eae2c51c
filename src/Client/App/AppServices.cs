using Client.Assets;
using Engine;
using Client.Core;

namespace Client.App;

/// <summary>
/// What the shell needs of the loading facade and the game settings, as one seam. The client boot installs the
/// bundle-backed implementation; tests install their own. Main thread only.
/// </summary>
public interface IAppAssets
{
    /// <summary>The loading facade's instance and start-up hook.</summary>
    void StartFacade();

    /// <summary>Loads the fixed preload bundles.</summary>
    void PreloadingAssetBundle();

    bool IsPerloadingCompleted { get; }

    /// <summary>Loads a template and makes an instance (tracked by the bundle system); null on failure.</summary>
    SceneObject? LoadPrefabSync(string key, int option, float countDown);

    /// <summary>Loads an asset blocking; null on failure. <paramref name="kind"/> is the asset kind.</summary>
    object? LoadAssetSync(string key, AssetFileType kind, int option, float countDown);

    /// <summary>Loads an audio clip as a playable clip (one per loaded asset); null on failure.</summary>
    Engine.Audio.AudioClip? LoadAudioClipSync(string key, int option, float countDown);

    void ReleaseEntity(SceneObject instance);

    void ReleaseAsset(string key, AssetFileType kind);
}

/// <summary>The game settings the shell reads.</summary>
public sealed record AppSettingsInfo(BuildMode BuildMode, string AppVersion, string ResourceVersion)
{
    public Client.Core.LogLevel LogLevel { get; init; } = Client.Core.LogLevel.Off;
    public bool LogOutPut { get; init; }
    public int LogFileSize { get; init; } = 2;
    public bool LogThread { get; init; }
    public int LogKeepFiles { get; init; } = Client.Core.FileOutput.DefaultKeepFiles;
    public int LogKeepSize { get; init; } = (int)(Client.Core.FileOutput.DefaultKeepBytes >> 20);
    public PlatformType PlatformType { get; init; } = PlatformType.None;
}

public static class AppServices
{
    /// <summary>The loading facade; null until the client boot installs it.</summary>
    public static IAppAssets? Assets { get; set; }

    /// <summary>The game-settings asset, or null when it is missing.</summary>
    public static Func<AppSettingsInfo?> Settings { get; set; } = () => null;

    /// <summary>Unload unused engine assets (memory clean-up).</summary>
    public static Action? UnloadUnusedAssets { get; set; }
}
