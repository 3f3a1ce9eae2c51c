namespace Client.Assets;

/// <summary>Which source an asset loader tries first; <see cref="UnKnow"/> is treated as <see cref="AbFirst"/>.</summary>
public enum LoadPriority
{
    AbFirst = 0,
    AssetFirst = 1,
    UnKnow = 9999,
}
