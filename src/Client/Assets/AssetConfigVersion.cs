/*
 * Gives configuration records a five-part version with two timestamps, and the base classes that
 * carry it. Text is decoded into a version, compared part by part through one shared ordering, and
 * encoded back with its parts intact. A record owns one version and passes its time and text
 * properties through to it, tolerating a null version. Clearing a record resets both version and
 * content, while ClearData, supplied by the subclass, covers the content alone.
 */
using System.Globalization;
using Client.Core;

namespace Client.Assets;

/// <summary>Five-part version Max.Mid.Min.ShortCode.TotalCode; -1 marks a part unset. Fields keep their JSON order.</summary>
[Serializable]
public class AssetConfigVersion : JsonDataBase<AssetConfigVersion>
{
    public int Min = -1;
    public int Mid = -1;
    public int Max = -1;
    public int ShortCode = -1;
    public int TotalCode = -1;
    /// <summary>
    /// Ticks as supplied by the caller; 0 means not stamped yet. Neither time takes part in
    /// comparison, equality, hashing or CopyParts.
    /// </summary>
    public long createTime;
    public long updateTime;

    public override bool Valid => Min != -1 && Mid != -1 && Max != -1 && ShortCode != -1 && TotalCode != -1;
    public string Version => Valid ? Text : "Invalid";
    private string Text => string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}.{4}", Max, Mid, Min, ShortCode, TotalCode);
    public override string ToString() => Text;

    /// <summary>
    /// Gives a valid 1.0.0.0.0, unlike a new object, whose parts are all -1 and which is therefore
    /// invalid.
    /// </summary>
    public override void Init() { Max = 1; Mid = 0; Min = 0; ShortCode = 0; TotalCode = 0; createTime = 0; updateTime = 0; }
    public override void Clear() { base.Clear(); Init(); }

    public void Update(AssetConfigVersion? iVersion)
    {
        // A partly unset version is ignored here, whereas CopyParts would copy its -1 parts over
        // good ones.
        if (iVersion == null || !iVersion.Valid) return;
        CopyParts(iVersion);
    }

    internal void CopyParts(AssetConfigVersion iVersion)
    {
        Max = iVersion.Max; Mid = iVersion.Mid; Min = iVersion.Min; ShortCode = iVersion.ShortCode; TotalCode = iVersion.TotalCode;
    }

    /// <summary>1 for null, 0 when equal, 1 when this is greater, otherwise -1.</summary>
    public int Compare(AssetConfigVersion? iVersion)
    {
        if (iVersion is null) return 1;
        int c = Order(this, iVersion);
        return c == 0 ? 0 : c > 0 ? 1 : -1;
    }

    /// <summary>
    /// Text that does not decode becomes null, so this version counts as the greater and the result
    /// is 1.
    /// </summary>
    public int Compare(string? iVersion) => Compare(Decode(iVersion));

    /// <summary>
    /// The first differing part decides, compared as numbers: 1.10.0.0.0 ranks above 1.9.0.0.0,
    /// which a text comparison would reverse. An unset part, -1, ranks below 0.
    /// </summary>
    private static int Order(AssetConfigVersion a, AssetConfigVersion b)
    {
        if (a.Max != b.Max) return a.Max.CompareTo(b.Max);
        if (a.Mid != b.Mid) return a.Mid.CompareTo(b.Mid);
        if (a.Min != b.Min) return a.Min.CompareTo(b.Min);
        if (a.ShortCode != b.ShortCode) return a.ShortCode.CompareTo(b.ShortCode);
        return a.TotalCode.CompareTo(b.TotalCode);
    }

    /// <summary>
    /// Uses the raw text rather than Version, so unset parts are written as -1 and can be decoded
    /// again instead of becoming "Invalid".
    /// </summary>
    public static string? Encode(AssetConfigVersion? iVersion) => iVersion?.Text;

    public static string Encode(int iMax, int iMid, int iMin, int iShortCode, int iTotalCode, out AssetConfigVersion oVersion)
    {
        oVersion = new AssetConfigVersion { Max = iMax, Mid = iMid, Min = iMin, ShortCode = iShortCode, TotalCode = iTotalCode };
        return oVersion.Text;
    }

    /// <summary>
    /// Exactly five decimal 32-bit parts, else null. A non-numeric part also gives null (the text comes from
    /// downloaded lists and catalogues; it must not throw into the merge).
    /// </summary>
    public static AssetConfigVersion? Decode(string? iVersionDetail)
    {
        if (string.IsNullOrEmpty(iVersionDetail)) return null;
        var p = iVersionDetail.Split('.');
        if (p.Length != 5) return null;
        var v = new AssetConfigVersion();
        if (!Part(p[0], out v.Max) || !Part(p[1], out v.Mid) || !Part(p[2], out v.Min) || !Part(p[3], out v.ShortCode) || !Part(p[4], out v.TotalCode))
            return null;
        return v;
    }

    /// <summary>Three-part Max.Mid.Min with the two codes given; a code of -1 stays unset.</summary>
    public static AssetConfigVersion? Decode(string? iVersionDetail, int iShortCode, int iTotalCode)
    {
        // For example, "1.2.3" with codes 4 and 5 gives 1.2.3.4.5. With a code of -1 the result is
        // non-null but not Valid, so Update would ignore it.
        if (string.IsNullOrEmpty(iVersionDetail)) return null;
        var p = iVersionDetail.Split('.');
        if (p.Length != 3) return null;
        var v = new AssetConfigVersion { ShortCode = iShortCode, TotalCode = iTotalCode };
        if (!Part(p[0], out v.Max) || !Part(p[1], out v.Mid) || !Part(p[2], out v.Min)) return null;
        return v;
    }

    /// <summary>
    /// The leading sign is allowed so that an encoded -1 reads back as unset; spaces, separators
    /// and overflowing numbers fail.
    /// </summary>
    private static bool Part(string iText, out int oValue) =>
        int.TryParse(iText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out oValue);

    /// <summary>
    /// Null is tested with "is", since == on versions would call this operator again.
    /// </summary>
    public static bool operator ==(AssetConfigVersion? a, AssetConfigVersion? b) =>
        a is null ? b is null : b is not null && Order(a, b) == 0;
    public static bool operator !=(AssetConfigVersion? a, AssetConfigVersion? b) => !(a == b);
    /// <summary>
    /// Null ranks below every version and equals only null; the other three orderings derive from
    /// this one, so null &lt;= null holds.
    /// </summary>
    public static bool operator <(AssetConfigVersion? a, AssetConfigVersion? b) =>
        a is null ? b is not null : b is not null && Order(a, b) < 0;
    public static bool operator >(AssetConfigVersion? a, AssetConfigVersion? b) => b < a;
    public static bool operator <=(AssetConfigVersion? a, AssetConfigVersion? b) => !(a > b);
    public static bool operator >=(AssetConfigVersion? a, AssetConfigVersion? b) => !(a < b);
    public override bool Equals(object? obj) => obj is AssetConfigVersion v && this == v;
    /// <summary>
    /// Hashes the same five mutable parts that equality compares, so they must not change while the
    /// version is a key in a hashed collection.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Max, Mid, Min, ShortCode, TotalCode);
}

/// <summary>Base of configuration records: <c>version</c> is always the first field.</summary>
[Serializable]
public abstract class AssetConfigDataBase : JsonDataBase
{
    public AssetConfigVersion version = new();

    public long CreateTime { get => version?.createTime ?? 0; set { if (version != null) version.createTime = value; } }
    public long UpdateTime { get => version?.updateTime ?? 0; set { if (version != null) version.updateTime = value; } }

    public string? VersionInfo
    {
        get => version?.Version;
        set
        {
            var v = AssetConfigVersion.Decode(value);
            // Undecodable text, including the "Invalid" that the getter can return, leaves the
            // version as it was; the times are kept either way.
            if (v != null && version != null) version.CopyParts(v);
        }
    }

    public void UpdateCreateDateTime(long iCreateTime)
    {
        // Stamps only once: times already set, such as those applied by an import, survive a later
        // initialisation.
        if (version == null || version.createTime != 0) return;
        version.createTime = iCreateTime; version.updateTime = iCreateTime;
    }

    /// <summary>
    /// The version goes back to 1.0.0.0.0 with zero times, so the next UpdateCreateDateTime stamps
    /// it again.
    /// </summary>
    public override void Clear() { Dirty = false; version?.Clear(); ClearData(); }
    public abstract void ClearData();
}

/// <summary>A configuration record made of a general part and an options part.</summary>
public abstract class OptionsDataBase<T1, T2> : AssetConfigDataBase where T1 : JsonDataBase, new() where T2 : JsonDataBase, new()
{
    public T1 General = new();
    public T2 Options = new();
    /// <summary>
    /// Both parts are cleared in place, so references held to them stay attached to this record.
    /// </summary>
    public override void ClearData() { General.Clear(); Options.Clear(); }
}
