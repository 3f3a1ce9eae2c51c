using System.Globalization;

namespace Client.Assets;

/// <summary>The names and download addresses of application packages, by the platform and build mode of the settings.</summary>
public static class AppPackageNames
{
    /// <summary>"{0}_{1}_{2}_{3}_v{4}_r{5}" (+ "_" + build time unless simplified) + ".ipa" for iOS, else ".apk".</summary>
    public static string GenerateAppFileName(string? iProjectName, PlatformType iPlatform, string? iBuildId, BuildMode iBuildMode,
        string? iAppVersion, string? iResVersion, bool iSimplifyBuild, string? iBuildTime)
    {
        var name = string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}_{3}_v{4}_r{5}", iProjectName, iPlatform, iBuildId,
            iBuildMode, iAppVersion, iResVersion);
        if (!iSimplifyBuild)
        {
            name += "_" + iBuildTime;
        }
        return name + (iPlatform == PlatformType.iOS ? ".ipa" : ".apk");
    }

    public static string GenerateAppDownloadUrl(string? iDownloadHost, string? iAppFileName) => iDownloadHost + "/pkg/" + iAppFileName;
}
