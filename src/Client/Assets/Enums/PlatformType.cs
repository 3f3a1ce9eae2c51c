namespace Client.Assets;

/// <summary>Platform (and channel) a build was made for.</summary>
public enum PlatformType
{
    None = 0,
    iOS = 1,
    Android = 2,
    Huawei = 3,
    Android_Nq = 4,
    Test = 5,
}
