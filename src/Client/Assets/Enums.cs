using Client.Core;

namespace Client.Assets;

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

public enum BundleType { None = 0, Normal = 1, Scene = 2 }
public enum BundleFileType { MainManifest = 0, NormalManifest = 1, Bundle = 2 }
public enum CheckMode { EngineHash128 = 0, CustomMd5 = 1 }
public enum CompressFormat { None = 0, Zip = 1, LZ4 = 2 }

public static class AssetLoadStates
{
    /// <summary>A loader succeeded exactly for 10, 11 and 30.</summary>
    public static bool IsOk(int iCode) => iCode is (int)AssetLoadState.AbLoadSucceeded or (int)AssetLoadState.AbAlreadyLoaded or (int)AssetLoadState.AssetLoadSucceeded;
}
