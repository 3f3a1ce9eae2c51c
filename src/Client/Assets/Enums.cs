using Client.Core;

namespace Client.Assets;

/// <summary>
/// Release policy bits per level (instance, asset, bundle) and their 27 named combinations. Several names share a
/// value (<see cref="DefaultAuto"/> is <see cref="ADADEA"/>), so log the number, not the name.
/// </summary>
[Flags]
public enum LoadOption
{
    UnKnow = 0,
    EntityAuto = 0x1, EntityDelay = 0x2, EntityImmortal = 0x4,
    AssetAuto = 0x100, AssetDelay = 0x200, AssetImmortal = 0x400,
    AbAuto = 0x10000, AbDelay = 0x20000, AbImmortal = 0x40000,
    AAAAEA = 0x10101, AAAAED = 0x10102, AAAAEI = 0x10104,
    AAADEA = 0x10201, AAADED = 0x10202, AAADEI = 0x10204,
    AAAIEA = 0x10401, AAAIED = 0x10402, AAAIEI = 0x10404,
    ADAAEA = 0x20101, ADAAED = 0x20102, ADAAEI = 0x20104,
    ADADEA = 0x20201, ADADED = 0x20202, ADADEI = 0x20204,
    ADAIEA = 0x20401, ADAIED = 0x20402, ADAIEI = 0x20404,
    AIAAEA = 0x40101, AIAAED = 0x40102, AIAAEI = 0x40104,
    AIADEA = 0x40201, AIADED = 0x40202, AIADEI = 0x40204,
    AIAIEA = 0x40401, AIAIED = 0x40402, AIAIEI = 0x40404,
    DefaultAuto = 0x20201,
    DefaultDelay = 0x20202,
}

public static class LoadOptionBits
{
    /// <summary>A flag counts as set only when all of its bits are set.</summary>
    public static bool Has(this LoadOption iOption, LoadOption iFlag) => UtilsBytes.CheckBytes((int)iOption, (int)iFlag);
    public const LoadOption EntityMask = LoadOption.EntityAuto | LoadOption.EntityDelay | LoadOption.EntityImmortal;
    public const LoadOption AssetMask = LoadOption.AssetAuto | LoadOption.AssetDelay | LoadOption.AssetImmortal;
    public const LoadOption AbMask = LoadOption.AbAuto | LoadOption.AbDelay | LoadOption.AbImmortal;
    /// <summary>True when any bit of <paramref name="iMask"/> is set in one option and not in the other.</summary>
    public static bool Differs(LoadOption iA, LoadOption iB, LoadOption iMask) => ((iA ^ iB) & iMask) != 0;
}

public enum AssetLoadState
{
    Invalid = -1,
    AbLoadSucceeded = 10, AbAlreadyLoaded = 11, AbLoadFailed = 12, AbInvalidOrNotLoaded = 13, AbMultipleLoaded = 14,
    AssetLoadSucceeded = 30, AssetLoadFailed = 31, AssetKeyInvalid = 32,
    FileNotExist = 90, AssetBundleInvalid = 91, LoadFailed = 99,
}

public enum LoadPriority { AbFirst = 0, AssetFirst = 1, UnKnow = 9999 }

public enum AbAssetState
{
    AbAdd = 1000, AbUpdate = 1001, AbRemove = 1002, AbCounterTimeUpdate = 1003,
    AssetAdd = 2000, AssetUpdate = 2001, AssetCounterTimeUpdate = 2002, AssetRemove = 2003,
    EntityAdd = 3000, EntityRemove = 3001, EntityCounterTimeUpdate = 3002,
}

public enum EAssetType { None = 0, Config = 1, SceneElement = 2, UI = 3, AOI = 4 }

public enum BundleType { None = 0, Normal = 1, Scene = 2 }
public enum BundleFileType { MainManifest = 0, NormalManifest = 1, Bundle = 2 }
public enum CheckMode { EngineHash128 = 0, CustomMd5 = 1 }
public enum CompressFormat { None = 0, Zip = 1, LZ4 = 2 }

public static class AssetLoadStates
{
    /// <summary>A loader succeeded exactly for 10, 11 and 30.</summary>
    public static bool IsOk(int iCode) => iCode is (int)AssetLoadState.AbLoadSucceeded or (int)AssetLoadState.AbAlreadyLoaded or (int)AssetLoadState.AssetLoadSucceeded;
}
