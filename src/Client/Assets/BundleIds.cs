using System.Text;
using Client.Core;

namespace Client.Assets;

/// <summary>
/// Checks bundle ids that come from downloaded catalogues or scripts before they name a file. Only what could leave
/// the bundle folders or break a file name is refused: separators, "..", rooted paths, control characters and
/// names longer than a file name may be. Any other character a folder name can hold (CJK, "+", "(", "@", ...)
/// gives a legitimate id through the id rule.
/// </summary>
public static class BundleIds
{
    public const string MainManifestId = "Normal";
    /// <summary>The longest file name in UTF-8 bytes; the ".manifest" suffix of a bundle's own manifest included.</summary>
    public const int MaxLength = 255 - 9;

    public static bool IsSafe(string? iId)
    {
        if (string.IsNullOrEmpty(iId) || iId == ".") return false;
        if (iId.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(iId)) return false;
        foreach (char c in iId)
            if (c is '/' or '\\' || char.IsControl(c)) return false;
        return Encoding.UTF8.GetByteCount(iId) <= MaxLength;
    }

    /// <summary>True for a safe id; otherwise logs why the id is refused.</summary>
    public static bool Verify(string? iId, string iWhere)
    {
        if (IsSafe(iId)) return true;
        Loger.Error(iWhere + "():The bundle id is refused, it could name a file outside the bundle folders!(Id:" + iId + ")");
        return false;
    }
}
