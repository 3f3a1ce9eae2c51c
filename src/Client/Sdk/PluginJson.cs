/*
 * Builds the JSON text for payment, share and advert records and for lists of product ids. A
 * record's toJson collects its fields, in a fixed order, into a local list through PluginJson.Text
 * and PluginJson.Int, and PluginJson.Object then writes that list out, escaping keys and values on
 * the way. NqSDKHelper calls toJson and SkuArray inside the actions it posts, so a record is read
 * when the action runs on the UI thread, not when the request is made. PluginJson keeps no state
 * between calls; the records are plain mutable holders without locking.
 */
using System.Globalization;
using System.Text;

namespace Client.Sdk;

/// <summary>
/// The plugin's JSON object text, written by hand: members joined by ", ", no blank around ':', every value a
/// string. Only backslash, quote, backspace, tab, line feed, form feed and carriage return are escaped; every
/// other character, other control characters included, is copied as it is (the plugin reads exactly this).
/// </summary>
public static class PluginJson
{
    /// <summary>"{" + "\"k\":\"v\"" joined by ", " + "}"; "{}" for no members.</summary>
    public static string Object(IReadOnlyList<KeyValuePair<string, string>> members)
    {
        // The capacity is only an estimate, 64 characters for two members; longer text makes the
        // builder grow and never cuts anything off.
        var sb = new StringBuilder(16 + members.Count * 24);
        sb.Append('{');
        for (int i = 0; i < members.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append('"');
            Escape(sb, members[i].Key);
            // Closes the key and opens the value in one step, so the value is quoted whatever it
            // holds: key "type" with value "1" gives {"type":"1"}.
            sb.Append("\":\"");
            Escape(sb, members[i].Value);
            sb.Append('"');
        }
        return sb.Append('}').ToString();
    }

    /// <summary>
    /// Appends the escaped text without surrounding quotes, which the caller adds. Each source
    /// character is looked at once and the output is never rescanned, so an added backslash is not
    /// escaped again: the three characters a"b become the four a\"b. The text must not be null,
    /// since the loop would throw.
    /// </summary>
    public static void Escape(StringBuilder sb, string text)
    {
        foreach (char c in text)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                default: sb.Append(c); break;
            }
        }
    }

    /// <summary>The product-id array of "querySkus": "[ " + escaped strings joined by ", " + " ]"; "[  ]" when empty.</summary>
    public static string SkuArray(IReadOnlyList<string?>? ids)
    {
        // The opening and closing pieces each bring their own blank, which is why a null list,
        // like an empty one, gives two blanks between the brackets.
        var sb = new StringBuilder("[ ");
        if (ids != null)
            for (int i = 0; i < ids.Count; i++)
            {
                if (i > 0) sb.Append(", ");
                sb.Append('"');
                // A null id is written as an empty string, so the array keeps one element per list
                // entry; Escape could not take the null.
                Escape(sb, ids[i] ?? "");
                sb.Append('"');
            }
        return sb.Append(" ]").ToString();
    }

    // Record members: a null or empty text is left out; an int is always present, as its decimal text.
    internal static void Text(List<KeyValuePair<string, string>> into, string key, string? value)
    {
        // Only null and empty are left out; a text of blanks is still written.
        if (!string.IsNullOrEmpty(value)) into.Add(new(key, value));
    }

    /// <summary>
    /// The invariant culture keeps the sign of a negative number independent of the device's
    /// language. Object quotes the result like any text, so 2 arrives as "2".
    /// </summary>
    internal static void Int(List<KeyValuePair<string, string>> into, string key, int value) =>
        into.Add(new(key, value.ToString(CultureInfo.InvariantCulture)));
}

/// <summary>A payment request. The field order is the order of the JSON members.</summary>
public sealed class NqSDKPayInfo
{
    #pragma warning disable IDE1006 // the system's given name
    /// <summary>
    /// These names are the JSON keys, taken by nameof in toJson, so renaming a field changes the
    /// text the plugin receives.
    /// </summary>
    private string? uid, uname, roleId, roleLevel, areaId, proId, proName, proNum, price, currency;
    /// <summary>
    /// A record whose Memo is never assigned sends "memo":"memo". Assigning null or an empty text
    /// removes the member, which happens when SDKForNq passes on a null extra.
    /// </summary>
    private string? memo = "memo";
    private string? sdk_memo, rate, cpOrderId;
    #pragma warning restore IDE1006

    public string? Uid { get => uid; set => uid = value; }
    public string? Uname { get => uname; set => uname = value; }
    public string? RoleId { get => roleId; set => roleId = value; }
    public string? RoleLevel { get => roleLevel; set => roleLevel = value; }
    public string? AreaId { get => areaId; set => areaId = value; }
    public string? ProId { get => proId; set => proId = value; }
    public string? ProName { get => proName; set => proName = value; }
    public string? ProNum { get => proNum; set => proNum = value; }
    public string? Price { get => price; set => price = value; }
    public string? Currency { get => currency; set => currency = value; }
    public string? Memo { get => memo; set => memo = value; }
    public string? SdkMemo { get => sdk_memo; set => sdk_memo = value; }
    public string? Rate { get => rate; set => rate = value; }
    public string? CPOrderId { get => cpOrderId; set => cpOrderId = value; }

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>
    /// With only Uid "u1" and Price "6" set, the result is {"uid":"u1", "price":"6",
    /// "memo":"memo"}: unset fields vanish and the memo default stays.
    /// </summary>
    public string toJson()
    #pragma warning restore IDE1006
    {
        var m = new List<KeyValuePair<string, string>>(14);
        PluginJson.Text(m, nameof(uid), uid);
        PluginJson.Text(m, nameof(uname), uname);
        PluginJson.Text(m, nameof(roleId), roleId);
        PluginJson.Text(m, nameof(roleLevel), roleLevel);
        PluginJson.Text(m, nameof(areaId), areaId);
        PluginJson.Text(m, nameof(proId), proId);
        PluginJson.Text(m, nameof(proName), proName);
        PluginJson.Text(m, nameof(proNum), proNum);
        PluginJson.Text(m, nameof(price), price);
        PluginJson.Text(m, nameof(currency), currency);
        PluginJson.Text(m, nameof(memo), memo);
        PluginJson.Text(m, nameof(sdk_memo), sdk_memo);
        PluginJson.Text(m, nameof(rate), rate);
        PluginJson.Text(m, nameof(cpOrderId), cpOrderId);
        return PluginJson.Object(m);
    }
}

/// <summary>A share request; <see cref="Platform"/> and <see cref="Type"/> take the constants of <see cref="NqSDKSharePlatform"/> and <see cref="NqSDKShareType"/>.</summary>
public sealed class NqSDKShareContent
{
    #pragma warning disable IDE1006 // the system's given name
    private string? title, desc, image, imageUrl, thumbImage, thumbImageUrl, linkUrl;
    /// <summary>
    /// Platform and type are written even when untouched, so an otherwise empty share gives
    /// {"platform":"0", "type":"0"}.
    /// </summary>
    private int platform = NqSDKSharePlatform.Platform_None;
    private int type = NqSDKShareType.shareType_link;
    #pragma warning restore IDE1006

    public string? Title { get => title; set => title = value; }
    public string? Desc { get => desc; set => desc = value; }
    public string? Image { get => image; set => image = value; }
    public string? ImageUrl { get => imageUrl; set => imageUrl = value; }
    public string? ThumbImage { get => thumbImage; set => thumbImage = value; }
    public string? ThumbImageUrl { get => thumbImageUrl; set => thumbImageUrl = value; }
    public string? LinkUrl { get => linkUrl; set => linkUrl = value; }
    public int Platform { get => platform; set => platform = value; }
    public int Type { get => type; set => type = value; }

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>
    /// The seven texts come first and may be missing; the two numbers always close the object.
    /// Their values are not checked against the constants and go out as given.
    /// </summary>
    public string toJson()
    #pragma warning restore IDE1006
    {
        var m = new List<KeyValuePair<string, string>>(9);
        PluginJson.Text(m, nameof(title), title);
        PluginJson.Text(m, nameof(desc), desc);
        PluginJson.Text(m, nameof(image), image);
        PluginJson.Text(m, nameof(imageUrl), imageUrl);
        PluginJson.Text(m, nameof(thumbImage), thumbImage);
        PluginJson.Text(m, nameof(thumbImageUrl), thumbImageUrl);
        PluginJson.Text(m, nameof(linkUrl), linkUrl);
        PluginJson.Int(m, nameof(platform), platform);
        PluginJson.Int(m, nameof(type), type);
        return PluginJson.Object(m);
    }
}

/// <summary>An advert request; nothing in the game sends it (adverts go as a text map).</summary>
public sealed class NqSDKAdInfo
{
    #pragma warning disable IDE1006 // the system's given name
    private string? uid;
    private int adType;
    #pragma warning restore IDE1006

    public string? Uid { get => uid; set => uid = value; }
    public int AdType { get => adType; set => adType = value; }

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>
    /// Without a uid and with AdType 1 the result is {"adType":"1"}; the number is present even at
    /// its default of 0.
    /// </summary>
    public string toJson()
    #pragma warning restore IDE1006
    {
        var m = new List<KeyValuePair<string, string>>(2);
        PluginJson.Text(m, nameof(uid), uid);
        PluginJson.Int(m, nameof(adType), adType);
        return PluginJson.Object(m);
    }
}
