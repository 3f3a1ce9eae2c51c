namespace Client.Assets;

/// <summary>Outcome code of a loader; only 10, 11 and 30 count as success.</summary>
public enum AssetLoadState
{
    Invalid = -1,
    AbLoadSucceeded = 10,
    AbAlreadyLoaded = 11,
    AbLoadFailed = 12,
    AbInvalidOrNotLoaded = 13,
    AbMultipleLoaded = 14,
    AssetLoadSucceeded = 30,
    AssetLoadFailed = 31,
    AssetKeyInvalid = 32,
    FileNotExist = 90,
    AssetBundleInvalid = 91,
    LoadFailed = 99,
}
