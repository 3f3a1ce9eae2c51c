/*
 * Turns byte counts and progress values into display texts, and compares, merges and extends lists
 * of texts, next to small bit-flag, text and response-code checks. The static classes keep no
 * state beyond constants, so calls need no order. A size text takes its unit from
 * GetUnitByDataSize, and GetDataSize scales by that same unit. On lists, Diff and Exist copy to
 * arrays and use the array overloads, and Merge asks Diff first so that equal inputs cost no new
 * collection. Text comparison is ordinal throughout, so case counts.
 */
using System.Globalization;

namespace Client.Core;

/// <summary>Byte sizes as display texts, unit conversions, percent texts and small number tests. Any thread.</summary>
public static class UtilsMath
{
    public const float KB_BYTES = 1024f;
    public const float MB_BYTES = 1048576f;
    public const float GB_BYTES = 1073741824f;
    public const string BYTE_TXT_BYTES = "Bytes";
    public const string KB_TXT_BYTES = "Kb";
    public const string MB_TXT_BYTES = "Mb";
    public const string GB_TXT_BYTES = "Gb";

    /// <summary>The unit by the size in single precision: "Gb" above 1 GiB, "Mb" above 1 MiB, "Bytes" up to 1 KiB, else "Kb".</summary>
    public static string GetUnitByDataSize(long iDataSize)
    {
        // The float conversion rounds large sizes before the comparisons: 1,073,741,825 becomes
        // 1,073,741,824, which is not above the limit, so it still counts as "Mb" and displays as
        // "1,024.00 Mb".
        var size = (float)iDataSize;
        if (size > GB_BYTES)
        {
            return GB_TXT_BYTES;
        }
        if (size > MB_BYTES)
        {
            return MB_TXT_BYTES;
        }
        // The limits are exclusive, so 1,024 is still "Bytes" and 1,025 is "Kb". Zero and negative
        // sizes also end here as "Bytes".
        return size <= KB_BYTES ? BYTE_TXT_BYTES : KB_TXT_BYTES;
    }

    public static float GetDataSize(long iTotalSize)
    {
        var size = (float)iTotalSize;
        // Switching on the unit text keeps number and unit in step: 1,536 gives "Kb" and 1.5. A
        // new unit needs an arm here as well, or its sizes come back unscaled.
        return GetUnitByDataSize(iTotalSize) switch
        {
            GB_TXT_BYTES => size / GB_BYTES,
            MB_TXT_BYTES => size / MB_BYTES,
            KB_TXT_BYTES => size / KB_BYTES,
            _ => size,
        };
    }

    /// <summary>"{0:N2} {1}" in the invariant culture, e.g. "1,024.00 Kb" for 1 MiB.</summary>
    public static string GetDataDisplaySize(long iTotalSize) =>
        string.Format(CultureInfo.InvariantCulture, "{0:N2} {1}", GetDataSize(iTotalSize), GetUnitByDataSize(iTotalSize));

    /// <summary>
    /// Negative counts become 0 here, whereas GetDataSize passes them through with their sign.
    /// </summary>
    public static float ConvertByteToKb(long iBytes) => iBytes <= 0 ? 0f : iBytes / KB_BYTES;

    public static float ConvertByteToMb(long iBytes) => iBytes <= 0 ? 0f : iBytes / MB_BYTES;

    public static float ConvertByteToGb(long iBytes) => iBytes <= 0 ? 0f : iBytes / GB_BYTES;

    /// <summary>Computed in single precision and truncated, so values above 16,777,216 lose their low digits.</summary>
    public static long ConvertKbToBytes(long iKb) => (long)(iKb * KB_BYTES);

    public static long ConvertMbToBytes(long iMb) => (long)(iMb * MB_BYTES);

    /// <summary>
    /// The input must stay well below 8,589,934,592 (2^33), where the product reaches 2^63 and no
    /// longer fits a long. Negative input is not clamped.
    /// </summary>
    public static long ConvertGbToBytes(long iGb) => (long)(iGb * GB_BYTES);

    /// <summary>
    /// Takes a ratio, not a percentage: 0.256 gives "26%". A custom format receives the value
    /// already multiplied by 100, so a "P" specifier in it would scale twice. Nothing is clamped,
    /// and 12.5 gives "1,250%".
    /// </summary>
    public static string GetPercentText0(float iProgress, string? iFormat) =>
        string.Format(CultureInfo.InvariantCulture, string.IsNullOrEmpty(iFormat) ? "{0:N0}%" : iFormat, iProgress * 100f);

    public static string GetPercentText1(float iProgress) => GetPercentText0(iProgress, "{0:N1}%");

    /// <summary><paramref name="iFormat"/> is not used.</summary>
    public static string GetPercentText2(float iProgress, string? iFormat = null)
    {
        _ = iFormat;
        return GetPercentText0(iProgress, "{0:N2}%");
    }

    /// <summary>count / max × 100 as a float ratio (0 when max ≤ 0).</summary>
    public static string GetPercentText(int iCount, int iMaxCount, string? iFormat)
    {
        // The cast applies to iCount before the division, which keeps the fraction: 1 of 3 gives
        // 33.3, where integer division would give 0. Counts above the maximum give more than 100.
        var percent = iMaxCount <= 0 ? 0f : (float)iCount / iMaxCount * 100f;
        return string.Format(CultureInfo.InvariantCulture, string.IsNullOrEmpty(iFormat) ? "{0:N0}%" : iFormat, percent);
    }

    /// <summary>Perfect square by subtracting the odd numbers; 0 is one, negatives are not.</summary>
    public static bool IsSquare(int iNum)
    {
        // The first n odd numbers add up to n², so a square lands exactly on 0: 9 goes 8, 5, 0,
        // while 8 goes 7, 4, -1. A negative number skips the loop and fails the final test. The
        // loop runs about √iNum times.
        var rest = iNum;
        var odd = 1;
        while (rest > 0)
        {
            rest -= odd;
            odd += 2;
        }
        return rest == 0;
    }

    /// <summary>
    /// Subtracting 1 and masking clears the lowest set bit, so only a single-bit number leaves 0: 8
    /// &amp; 7 is 0, 12 &amp; 11 is 8. The lower bound is needed because 0 and int.MinValue would
    /// pass the mask test too.
    /// </summary>
    public static bool IsPowerOf2(int iNum) => iNum >= 1 && (iNum & (iNum - 1)) == 0;

    /// <summary>
    /// Accepts ASCII digits only; char.IsDigit would also take digits of other scripts.
    /// </summary>
    public static bool IsNumber(char iC) => iC >= '0' && iC <= '9';
}

/// <summary>Difference, merge, append, membership and add on lists and arrays of texts (exact comparison).</summary>
public static class UtilsArray
{
    public static bool Diff(List<string>? iArray1, List<string>? iArray2) => Diff(iArray1?.ToArray(), iArray2?.ToArray());

    /// <summary>
    /// Position matters, so "a","b" against "b","a" differs. A null array equals only another null
    /// one: null against an empty array counts as a difference, unlike the text comparison in
    /// UtilsString.
    /// </summary>
    public static bool Diff(string[]? iArray1, string[]? iArray2)
    {
        if (iArray1 == null && iArray2 == null)
        {
            return false;
        }
        if (iArray1 == null || iArray2 == null)
        {
            return true;
        }
        if (iArray1.Length == 0 && iArray2.Length == 0)
        {
            return false;
        }
        if (iArray1.Length != iArray2.Length)
        {
            return true;
        }
        for (var i = 0; i < iArray1.Length; i++)
        {
            if (!string.Equals(iArray1[i], iArray2[i], StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Gives null when neither side has items. With one side missing, the other goes through
    /// Distinct, which keeps an empty text; with two differing sides the array overload drops empty
    /// texts.
    /// </summary>
    public static List<string>? Merge(List<string>? iSelf, List<string>? iNew)
    {
        if (iSelf == null || iSelf.Count == 0)
        {
            return iNew == null || iNew.Count == 0 ? null : Distinct(iNew);
        }
        if (iNew == null || iNew.Count == 0)
        {
            return Distinct(iSelf);
        }
        // Equal lists return iSelf itself, duplicates included, so a caller that changes the
        // result changes iSelf too.
        if (!Diff(iSelf, iNew))
        {
            return iSelf;
        }
        var merged = Merge(iSelf.ToArray(), iNew.ToArray());
        return merged == null || merged.Length == 0 ? null : new List<string>(merged);
    }

    /// <summary>The distinct non-empty texts of the first, then the new non-empty texts of the second; the first itself when equal.</summary>
    public static string[]? Merge(string[]? iSelf, string[]? iNew)
    {
        if (!Diff(iSelf, iNew))
        {
            return iSelf;
        }
        var result = new List<string>();
        // One set spans both loops, so "a","b" merged with "b","c" gives "a","b","c" in order of
        // first appearance.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in iSelf ?? Array.Empty<string>())
        {
            if (!string.IsNullOrEmpty(item) && seen.Add(item))
            {
                result.Add(item);
            }
        }
        foreach (var item in iNew ?? Array.Empty<string>())
        {
            if (!string.IsNullOrEmpty(item) && seen.Add(item))
            {
                result.Add(item);
            }
        }
        return result.ToArray();
    }

    /// <summary>
    /// A null iSelf stays null even when iNew has items. With nothing to add, the same instance
    /// comes back; otherwise a new list does, duplicates kept, and iSelf is unchanged.
    /// </summary>
    public static List<string>? Append(List<string>? iSelf, List<string>? iNew)
    {
        if (iSelf == null || iNew == null || iNew.Count == 0)
        {
            return iSelf;
        }
        var result = new List<string>(iSelf);
        result.AddRange(iNew);
        return result;
    }

    public static string[]? Append(string[]? iSelf, string[]? iNew)
    {
        if (iSelf == null || iNew == null || iNew.Length == 0)
        {
            return iSelf;
        }
        return iSelf.Concat(iNew).ToArray();
    }

    public static bool Exist(List<string>? iArray, string? iElement) => Exist(iArray?.ToArray(), iElement);

    /// <summary>
    /// An empty or null element is never found, even if the array holds one.
    /// </summary>
    public static bool Exist(string[]? iArray, string? iElement)
    {
        if (iArray == null || iArray.Length == 0 || string.IsNullOrEmpty(iElement))
        {
            return false;
        }
        foreach (var item in iArray)
        {
            if (!string.IsNullOrEmpty(item) && string.Equals(item, iElement, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// True means the list and element were usable, not that something was added: an element
    /// already present also returns true. The caller's list is changed in place.
    /// </summary>
    public static bool Add(List<string>? iArray, string? iElement, bool iExistCheck)
    {
        if (iArray == null || string.IsNullOrEmpty(iElement))
        {
            return false;
        }
        if (!iExistCheck || !Exist(iArray, iElement))
        {
            iArray.Add(iElement);
        }
        return true;
    }

    public static bool Add(List<string>? iArray, List<string>? iElements, bool iExistCheck)
    {
        if (iArray == null || iElements == null || iElements.Count == 0)
        {
            return false;
        }
        var all = true;
        foreach (var element in iElements)
        {
            // The &= operator does not short-circuit, so "a","","b" adds both "a" and "b" and
            // still returns false. With iExistCheck, elements added earlier in this call count as
            // present. Adding to the list being enumerated would throw, so iElements should be a
            // different list.
            all &= Add(iArray, element, iExistCheck);
        }
        return all;
    }

    private static List<string> Distinct(List<string> iItems)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<string>();
        foreach (var item in iItems)
        {
            if (seen.Add(item))
            {
                result.Add(item);
            }
        }
        return result;
    }
}

/// <summary>Bit-flag test and set on 32-bit integers.</summary>
public static class UtilsBytes
{
    /// <summary>With a flag of 0: whether the value is 0; otherwise whether every bit of the flag is set.</summary>
    public static bool CheckBytes(int iDstVale, int iCheckByte) =>
        iCheckByte == 0 ? iDstVale == 0 : (iDstVale & iCheckByte) == iCheckByte;

    /// <summary>
    /// Only the bits in iBytesValue change: 5 with 2 on gives 7, and 7 with 2 off gives 5. The
    /// caller must store the returned value.
    /// </summary>
    public static int SetBytes(int iDstVale, int iBytesValue, bool iOnOrOff) =>
        iOnOrOff ? iDstVale | iBytesValue : iDstVale & ~iBytesValue;
}

public static class UtilsString
{
    /// <summary>False when both are empty (missing counts as empty); otherwise whether they differ.</summary>
    public static bool Diff(string? iStrA, string? iStrB)
    {
        var emptyA = string.IsNullOrEmpty(iStrA);
        var emptyB = string.IsNullOrEmpty(iStrB);
        if (emptyA && emptyB)
        {
            return false;
        }
        if (emptyA != emptyB)
        {
            return true;
        }
        return !string.Equals(iStrA, iStrB, StringComparison.Ordinal);
    }
}

public static class UtilsNetwork
{
    /// <summary>True for code 0; otherwise logs the error with the code (and tag) and returns false.</summary>
    public static bool CheckResponseStatus(int iCode, string? iError, string? iTag = null)
    {
        if (iCode == 0)
        {
            return true;
        }
        var text = string.Format(CultureInfo.InvariantCulture, "UtilsNetwork::CheckResponseStatus():Code:{0} Error:{1}", iCode, iError);
        if (!string.IsNullOrEmpty(iTag))
        {
            // The tag is joined after formatting, so braces in it are not read as placeholders.
            text += " Tag:" + iTag;
        }
        Loger.Error(text);
        return false;
    }
}

public static class UtilsAudio
{
    /// <summary>Returns nothing.</summary>
    public static string? ConvertToBase64(Engine.Audio.AudioClip? iClip)
    {
        _ = iClip;
        return null;
    }

    /// <summary>Returns nothing.</summary>
    public static Engine.Audio.AudioClip? ConvertFormBase64(string? iBase64Txt)
    {
        _ = iBase64Txt;
        return null;
    }
}

public class UtilsTools : ClassExtension
{
}
