using Client.Core;

namespace Client.Assets;

/// <summary>
/// Checks bundle ids that come from downloaded catalogues or scripts before they name a file: no rooted paths, no
/// "..", no separators, only the characters the id rule produces (lower-case letters, digits, "_", "-", ".").
/// The main manifest id "Normal" is the one upper-case exception.
/// </summary>
public static class BundleIds
{
    public const string MainManifestId = "Normal";
    public const int MaxLength = 255;

    public static bool IsPlainId(string? iId)
    {
        if (string.IsNullOrEmpty(iId) || iId.Length > MaxLength) return false;
        if (iId == MainManifestId) return true;
        if (iId.Contains("..") || iId[0] == '.') return false;
        foreach (char c in iId)
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '-' or '.')) return false;
        return true;
    }

    /// <summary>True for a plain id; otherwise logs why the id is refused.</summary>
    public static bool Verify(string? iId, string iWhere)
    {
        if (IsPlainId(iId)) return true;
        Loger.Error(iWhere + "():The bundle id is refused, it is not a plain id!(Id:" + iId + ")");
        return false;
    }
}
