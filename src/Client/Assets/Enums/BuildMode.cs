namespace Client.Assets;

/// <summary>Build mode of the package; every mode but <see cref="Release"/> is a development build.</summary>
public enum BuildMode
{
    Test = 0,
    Dev = 1,
    Release = 2,
    ReleaseForRunning = 3,
    ReleaseForProfiling = 4,
    Production = 5,
    Store = 6,
    Max = 7,
}
