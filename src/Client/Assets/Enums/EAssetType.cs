namespace Client.Assets;

/// <summary>Kind of an item the loading screen waits for.</summary>
public enum EAssetType
{
    None = 0,
    Config = 1,
    SceneElement = 2,
    UI = 3,
    AOI = 4,
}
